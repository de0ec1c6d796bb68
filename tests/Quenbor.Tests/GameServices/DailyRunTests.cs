/*
 * Checks that the day's run does not depend on how the game was started. The first test reduces a
 * run to four numbers with Daily and compares them between two offline fixtures and one signed in
 * to a server. The second records a day's run in a headless host, then has the game replay the
 * file and looks at its exit code.
 */
using System.Numerics;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Playfield;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The day's run is one game for everyone: offline from the date, online from the day's ticket, the same.</summary>
public sealed class DailyRunTests
{
    /// <summary>
    /// Passed to RoundFixture as its sign-in step. A step follows each typed text so that the
    /// dialog takes it in before the focus moves on.
    /// </summary>
    static void SignIn(RoundFixture f, SignInDialog dialog)
    {
        // The control's local origin is carried through its canvas into view coordinates, which is
        // where the host clicks.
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
        // The last two values are drawn after the balls and advance the generator. They catch runs
        // that show the same balls but have drawn a different count of numbers or hold another
        // state.
        return (f.round.nCurrentBall, f.round.nNextBall, f.engine.random.Range(0, int.MaxValue), f.engine.random.Range(0, int.MaxValue));
    }

    [Fact]
    public void The_days_run_is_the_same_game_offline_and_online_whatever_the_run_began_with()
    {
        (int, int, int, int) offline, online;
        // Seeds 11, 12 and 13 differ on purpose: if the fixture's own seed reached the day's run,
        // the four numbers would be expected to differ.
        using (var f = new RoundFixture(seed: 11)) offline = Daily(f);
        using (var g = new RoundFixture(seed: 12)) Assert.Equal(offline, Daily(g));
        using var server = new GameServer(new Dictionary<string, string?> { ["Leaderboards:AcceptUnproven"] = "false" });
        using var dir = new TempDir();
        using (var h = new RoundFixture(dir.path, SignIn, seed: 13, settings: $"GameServices:ServerUrl={server.address}"))
        {
            // Makes sure the third run really is signed in; otherwise it would only repeat the
            // offline case.
            Assert.True(Quenbor.Playerdata.TopData.Instance.CheckLogin());
            online = Daily(h);
        }
        Assert.Equal(offline, online);
    }

    [Fact]
    public void A_days_run_started_in_a_recorded_run_plays_from_the_runs_seed_so_that_its_replay_plays_the_same_game()
    {
        using var dir = new TempDir();
        var file = dir.File("daily.rpl");
        using (var run = new PlayRun { recordPath = file, tables = ReplayFile.TablesChecksum(new ResourceLoader()) })
        {
            var options = run.Prepare(new HostOptions { seed = 5, skipDrawing = true });
            using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
            {
                Program.RegisterScenes(e);
                run.Attach(e);
            });
            Program.Begin(host.engine, GameScenes.Game);
            Manager_InGame? Round() => host.engine.singles.Get<Manager_InGame>();
            // The player closes the start screen's advertisement, as soon as it lets them.
            bool StartScreen()
            {
                // Runs at each check of the wait below, so an advertisement that comes late is
                // closed as well. The start screen counts as ready only when no advertisement and
                // no popup covers it.
                if (host.engine.GetSystem<AdScreen>() is { shown: not null, canClose: true } ad) ad.CloseShownAd();
                return Round() is { isReady: true, bGamePlaying: false } r && r.OBJ_StartGroup.activeInHierarchy
                    && host.engine.GetSystem<AdScreen>()?.shown is null && Quenbor.Popups.PopupManager.PopUpCheck();
            }
            // The advertisement comes a moment after the start screen.
            int still = 0;
            // Counts checks in a row and falls back to 0 whenever the screen is covered. It takes
            // 301 good ones together, so a screen that is free only until the advertisement
            // arrives does not pass.
            Assert.True(host.RunUntil(() => (still = StartScreen() ? still + 1 : 0) > 300, 6000), "no start screen");
            host.Press(Key.Y);
            Assert.True(host.RunUntil(() => Round()!.bGamePlaying, 600), "the day's run did not start");
            // Five presses of Space with 120 steps before each and 120 after the last give the
            // recording some play to reproduce.
            for (int i = 0; i < 5; i++)
            {
                host.Run(120);
                host.Press(Key.Space);
            }
            host.Run(120);
            Assert.Equal(0, run.Finish(host.engine, options.seed, TextWriter.Null, TextWriter.Null));
        }
        // Runs only after the host and the recording run have been disposed by the block above.
        // Exit code 0 is the proof that the replay agreed.
        var replayed = Quenbor.Tests.Support.GameRun.Game("--headless", "--replay", file);
        Assert.True(replayed.code == 0, replayed.errors);
    }
}
