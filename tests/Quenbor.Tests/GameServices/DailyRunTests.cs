using System.Numerics;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playfield;
using Quenbor.Tests.Playfield;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The day's run is one game for everyone: offline from the date, online from the day's ticket, the same.</summary>
public sealed class DailyRunTests
{
    static void SignIn(RoundFixture f, SignInDialog dialog)
    {
        void ClickOn(Selectable control) => f.host.Click(Vector2.Transform(Vector2.Zero, control.canvas!.LocalToView(control.transform)));
        f.host.Step();
        ClickOn(dialog.nameField);
        f.host.Type("Mina");
        f.host.Step();
        ClickOn(dialog.passwordField!);
        f.host.Type("correct horse");
        f.host.Step();
        ClickOn(dialog.createButton!);
    }

    /// <summary>Starts the day's run from the start screen, and what the game drew: the first two balls and the
    /// generator's next numbers.</summary>
    static (int, int, int, int) Daily(RoundFixture f)
    {
        ProvenRound.Attach(f.engine, RoundInput.Attach(f.engine, answerForPlayer: false, waitForServices: false), null);
        f.Click(f.round.BTN_Start.transform.parent!.Find("BTN_Daily")!.gameObject.GetComponent<Button>()!);
        Assert.True(f.RunUntilAnswered(() => f.round.bGamePlaying), "the day's run did not start");
        f.DeclineFreeSkin();
        f.WaitNextBall();
        return (f.round.nCurrentBall, f.round.nNextBall, f.engine.random.Range(0, int.MaxValue), f.engine.random.Range(0, int.MaxValue));
    }

    [Fact]
    public void The_days_run_is_the_same_game_offline_and_online_whatever_the_run_began_with()
    {
        (int, int, int, int) offline, online;
        using (var f = new RoundFixture(seed: 11)) offline = Daily(f);
        using (var g = new RoundFixture(seed: 12)) Assert.Equal(offline, Daily(g));
        using var server = new GameServer(new Dictionary<string, string?> { ["Leaderboards:AcceptUnproven"] = "false" });
        using var dir = new TempDir();
        using (var h = new RoundFixture(dir.path, SignIn, seed: 13, settings: $"GameServices:ServerUrl={server.address}"))
        {
            Assert.True(Quenbor.Playerdata.TopData.Instance.CheckLogin());
            online = Daily(h);
        }
        Assert.Equal(offline, online);
    }
}
