using Quenbor.Foundation;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Playfield;

public sealed partial class Manager_InGame
{
    static PopupManager Popups => PopupManager.Instance;

    // The popup layer is built after the controller, so the inventory's answer is handed over once the scene stands.
    protected override void Start() => Popups.cInventoryReturn = Delegate_Inventory;

    /// <summary>The inventory's answer: on <see cref="EDelegate.CHANGE"/> the equipped ball set and background go into the
    /// slot in use, the record is saved and the play field restarts dressed in them; a game in progress (the inventory
    /// reached through the item shop) plays on and the next one wears them.</summary>
    public void Delegate_Inventory(EDelegate _eD, object[] value)
    {
        if (_eD != EDelegate.CHANGE) return;
        WriteSelectedSkinToSlot();
        // The popup itself only changes the live record; saving here keeps the choice past a quit.
        Top.Save(true, false);
        // A restart would throw the player's game away without a word.
        if (bGamePlaying && !bGameOver) return;
        Reset();
    }

    /// <summary>Writes the levels of the equipped ball set, then the equipped background (when the tables have one for
    /// it), into slot 1, the slot in use.</summary>
    public void WriteSelectedSkinToSlot()
    {
        var data = Top.cPlayerData;
        var slot = data.dic_Slot[data.nCurSlot];
        var rows = TableManager.Instance.cTableBallList;
        foreach (var row in rows)
            if (row.nSkinNumber == data.nSelectBall && row.nBallCategory != (int)ESKIN_CATEGORY.SKIN) slot[row.nBallCategory] = row.nIndex;
        // The tuning panel can name a set number that has no background of its own.
        if (rows.FirstOrDefault(r => r.nSkinNumber == data.nSelectSkin && r.nBallCategory == (int)ESKIN_CATEGORY.SKIN) is { } background)
            slot[background.nBallCategory] = background.nIndex;
    }

    /// <summary>Physics tuning panel.</summary>
    public void Click_Setting()
    {
        SFXPlay(ESFX.Click, false);
        Popups.PopUpManualSetting(Delegate_ManualSetting);
    }

    /// <summary>The tuning panel closed: reset goes back to the table row, check equips the chosen ball set; both restart.
    /// Exit keeps the edits in force for the balls to come.</summary>
    public void Delegate_ManualSetting(EDelegate _eD, object[] value)
    {
        var tables = TableManager.Instance;
        switch (_eD)
        {
            case EDelegate.RESET:
                Top.cPhysics = tables.cPhysicsDic[tables.nSelectTableIndex].Copy();
                Reset();
                break;
            case EDelegate.CHECK:
                WriteSelectedSkinToSlot();
                Reset();
                break;
        }
    }

    /// <summary>Options (also on resume during a game).</summary>
    public void Click_Option() => Popups.PopUpOption(Delegate_Option);

    /// <summary>Home in the options restarts the play scene.</summary>
    public void Delegate_Option(EDelegate _eD, object[] value)
    {
        if (_eD == EDelegate.RESET) Reset();
    }

    /// <summary>How-to-play guide.</summary>
    public void Click_Guide()
    {
        SFXPlay(ESFX.Click, false);
        Popups.PopUpGuide();
    }

    /// <summary>Daily roulette; its badge goes.</summary>
    public void Click_Bonus()
    {
        SFXPlay(ESFX.Click, false);
        Popups.PopUpRoulette();
        OBJ_RouletteNotice.SetActive(false);
    }

    /// <summary>Shop on its special tab.</summary>
    public void Click_Shop()
    {
        SFXPlay(ESFX.Click, false);
        Popups.PopUpShop(Delegate_Shop, ESHOP.SPECIAL);
    }

    /// <summary>Shop on its special tab, without a click sound.</summary>
    public void Click_Ad() => Popups.PopUpShop(Delegate_Shop, ESHOP.SPECIAL);

    /// <summary>Leaderboard: at once when signed in; otherwise after the local save the player is asked to sign in, and
    /// the leaderboard shows whatever the answer.</summary>
    public void Click_Ranking()
    {
        SFXPlay(ESFX.Click, false);
        if (Top.CheckLogin())
        {
            Top.ShowLeaderboard();
            return;
        }
        Top.Save(false, false);
        QZ_Login.Instance.SignIn(_ => Top.ShowLeaderboard());
    }
}
