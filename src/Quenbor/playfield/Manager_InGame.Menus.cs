using Quenbor.Foundation;
using Quenbor.Playerdata;

namespace Quenbor.Playfield;

// The panels these buttons open (tuning, options, guide, roulette, shop) come later; until then each one says so
// with a short notice, so that no button of the screen is dead.
public sealed partial class Manager_InGame
{
    /// <summary>Physics tuning panel.</summary>
    public void Click_Setting() => Coming(ESFX.Click);

    /// <summary>Options (also on resume during a game).</summary>
    public void Click_Option() => cNotices.Coming();

    /// <summary>How-to-play guide.</summary>
    public void Click_Guide() => Coming(ESFX.Click);

    /// <summary>Daily roulette; its badge goes.</summary>
    public void Click_Bonus()
    {
        Coming(ESFX.Click);
        OBJ_RouletteNotice.SetActive(false);
    }

    /// <summary>Shop on its special tab.</summary>
    public void Click_Shop() => Coming(ESFX.Click);

    /// <summary>Shop on its special tab, without a click sound.</summary>
    public void Click_Ad() => cNotices.Coming();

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

    void Coming(ESFX sound)
    {
        SFXPlay(sound, false);
        cNotices.Coming();
    }
}
