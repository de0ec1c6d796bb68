using Quenbor.Foundation;
using Quenbor.Popups;

namespace Quenbor.Playfield;

// The popups these buttons open (tuning, options, guide, roulette) come later; until then the popup manager opens
// a notice saying so. The leaderboard and the items are not popups: a toast says they are coming.
public sealed partial class Manager_InGame
{
    static PopupManager Popups => PopupManager.Instance;

    // The popup layer is built after the controller, so the inventory's answer is handed over once the scene stands.
    protected override void Start() => Popups.cInventoryReturn = Delegate_Inventory;

    /// <summary>The inventory's answer: on <see cref="EDelegate.CHANGE"/> the equipped ball set and background go into the
    /// slot in use, the record is saved and the play field restarts dressed in them.</summary>
    public void Delegate_Inventory(EDelegate _eD, object[] value)
    {
        if (_eD != EDelegate.CHANGE) return;
        WriteSelectedSkinToSlot();
        // The popup itself only changes the live record; saving here keeps the choice past a quit.
        Top.Save(true, false);
        Reset();
    }

    /// <summary>Writes the levels of the equipped ball set, then the equipped background, into slot 1.</summary>
    public void WriteSelectedSkinToSlot()
    {
        var data = Top.cPlayerData;
        var slot = data.dic_Slot[data.nCurSlot];
        var rows = TableManager.Instance.cTableBallList;
        foreach (var row in rows)
            if (row.nSkinNumber == data.nSelectBall && row.nBallCategory != (int)ESKIN_CATEGORY.SKIN) slot[row.nBallCategory] = row.nIndex;
        var background = rows.First(r => r.nSkinNumber == data.nSelectSkin && r.nBallCategory == (int)ESKIN_CATEGORY.SKIN);
        slot[background.nBallCategory] = background.nIndex;
    }

    /// <summary>Physics tuning panel.</summary>
    public void Click_Setting()
    {
        SFXPlay(ESFX.Click, false);
        Popups.PopUpManualSetting(null);
    }

    /// <summary>Options (also on resume during a game).</summary>
    public void Click_Option() => Popups.PopUpOption(null);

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
        Popups.PopUpShop(null, ESHOP.SPECIAL);
    }

    /// <summary>Shop on its special tab, without a click sound.</summary>
    public void Click_Ad() => Popups.PopUpShop(null, ESHOP.SPECIAL);

    /// <summary>Leaderboard.</summary>
    public void Click_Ranking()
    {
        SFXPlay(ESFX.Click, false);
        UI_Top.Instance.CreateToast(QZ_Util.GetString("준비 중입니다"));
    }
}
