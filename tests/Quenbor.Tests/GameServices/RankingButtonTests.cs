using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Tests.Playfield;

namespace Quenbor.Tests.GameServices;

/// <summary>The ranking button of the start screen: the leaderboard at once when signed in, else a sign-in first.</summary>
public class RankingButtonTests
{
    [Fact]
    public void A_guest_is_asked_to_sign_in_and_then_sees_the_leaderboard()
    {
        using var f = new RoundFixture();
        Assert.False(TopData.Instance.CheckLogin());
        f.Click(f.round.BTN_Rank);
        SignInDialog? dialog = null;
        Assert.True(f.RunUntilAnswered(() => (dialog = f.engine.Objects.FindObjectOfType<SignInDialog>()) is not null));
        dialog!.nameField.text = "Mina";
        dialog.Submit(create: false);
        LeaderboardView? view = null;
        // No game has ended with a new best yet: the board says it has no scores.
        Assert.True(f.RunUntilAnswered(() => (view = f.engine.Objects.FindObjectOfType<LeaderboardView>()) is { } v && v.status.text == QZ_Util.GetString("아직 기록이 없습니다")));
        Assert.True(TopData.Instance.CheckLogin());
        Assert.Equal(0, f.engine.services.Get<Quenbor.Platform.Desktop.Storage.IPreferences>().GetInt(PrefKey.AutoLogin));
        view!.Close();
        f.host.Step();

        // Signed in now: the button shows the board straight away.
        f.Click(f.round.BTN_Rank);
        Assert.True(f.RunUntilAnswered(() => f.engine.Objects.FindObjectOfType<LeaderboardView>() is not null, 5));
        Assert.Null(f.engine.Objects.FindObjectOfType<SignInDialog>());
    }

    [Fact]
    public void A_cancelled_sign_in_still_shows_the_leaderboard()
    {
        using var f = new RoundFixture();
        f.Click(f.round.BTN_Rank);
        SignInDialog? dialog = null;
        Assert.True(f.RunUntilAnswered(() => (dialog = f.engine.Objects.FindObjectOfType<SignInDialog>()) is not null));
        dialog!.Cancel();
        Assert.True(f.RunUntilAnswered(() => f.engine.Objects.FindObjectOfType<LeaderboardView>() is not null));
        Assert.False(TopData.Instance.CheckLogin());
    }

    [Fact]
    public void Escape_closes_the_sign_in_dialog_and_then_the_leaderboard_and_asks_nothing_else()
    {
        using var f = new RoundFixture();
        f.Click(f.round.BTN_Rank);
        Assert.True(f.RunUntilAnswered(() => f.engine.Objects.FindObjectOfType<SignInDialog>() is not null));
        f.host.Press(Quenbor.Engine.Input.Key.Escape);
        Assert.True(f.RunUntilAnswered(() => f.engine.Objects.FindObjectOfType<LeaderboardView>() is not null));
        Assert.Null(f.engine.Objects.FindObjectOfType<SignInDialog>());
        f.host.Press(Quenbor.Engine.Input.Key.Escape);
        f.host.Run(3);
        Assert.Null(f.engine.Objects.FindObjectOfType<LeaderboardView>());
        // The key that closed a dialog is not heard again by the popups: no quit question, and no game started.
        Assert.True(Quenbor.Popups.PopupManager.PopUpCheck());
        Assert.False(f.round.bGamePlaying);
    }
}
