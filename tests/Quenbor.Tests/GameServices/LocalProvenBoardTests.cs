using System.Text;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>Without a server, this machine's board obeys the server's rule: a score ranks only once the game has played
/// its replay again to that score, and the row keeps the replay, which is watched in the player's own window.</summary>
public class LocalProvenBoardTests
{
    static readonly string Tables = ReplayFile.TablesChecksum(new ResourceLoader());

    [Fact]
    public void A_local_best_ranks_only_proven_by_its_replay_and_its_row_is_watched_in_the_same_window_to_its_score()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(LocalGameServices.ProfilesFile), """{"current":"p1","players":{"p1":"Mina"}}""");
        var board = dir.File(LocalGameServices.LeaderboardFile);
        using (var bot = new PlayRun { autoplay = true, tables = Tables })
        {
            using var played = new HeadlessHost(DesktopPlatform.Default, bot.Prepare(new HostOptions { seed = 21, dataDir = dir.path, skipDrawing = true }), (e, _) =>
            {
                Program.RegisterScenes(e);
                bot.Attach(e);
            });
            Program.Begin(played.engine, GameScenes.Game);
            bool? bare = null;
            played.engine.services.Get<IGameServices>().ReportScore("quenbor_best", 999_999, ok => bare = ok);
            Assert.True(Await(played, () => bare is not null));
            Assert.False(bare, "a bare score was ranked");
            // The bot plays until one of its games, started on a ticket, is proven and ranked.
            int frame = 0;
            Assert.True(Await(played, () => ++frame % 60 == 0 && File.Exists(board) && File.ReadAllText(board).Contains("\"proven\": true"), 240), "no run was proven");
        }

        // The player comes back to the board in a game of their own.
        using var run = new PlayRun { tables = Tables };
        using var host = new HeadlessHost(DesktopPlatform.Default, run.Prepare(new HostOptions { seed = 3, dataDir = dir.path, skipDrawing = true }), (e, _) =>
        {
            Program.RegisterScenes(e);
            run.Attach(e);
        });
        Program.Begin(host.engine, GameScenes.Game);
        var games = (LocalGameServices)host.engine.services.Get<IGameServices>();
        Assert.True(Await(host, () => games.isAuthenticated && host.engine.singles.Get<Manager_InGame>() is { isReady: true }), "the game did not start");
        games.ShowLeaderboard("quenbor_best");
        var view = games.leaderboardView!;
        Assert.True(Await(host, () => view.watchButtons.Any(b => b is not null)));
        var row = view.shown[0];
        Assert.True(row.proven);
        Assert.DoesNotContain(view.shown, r => r.score == 999_999);
        host.Press(Key.Down);
        host.Press(Key.Enter);
        Assert.True(Await(host, () => host.borrowed is not null), view.status.text);

        var viewer = host.borrowed!;
        var controls = viewer.engine.services.Get<ReplayViewer>();
        viewer.Key(Key.Four, true);
        Assert.True(host.RunUntil(() => controls.finished, 60000), "the watched run does not end");
        Assert.Null(controls.departure);
        Assert.Equal(row.score, controls.finalScore);
        viewer.Key(Key.Escape, true);
        host.Step();
        Assert.Null(host.borrowed);
        Assert.False(view.gameObject.isDestroyed);

        // What the server refuses, this board refuses too.
        var kept = File.ReadAllBytes(Directory.GetFiles(dir.File(LocalGameServices.ReplaysFolder), "*.rpl", SearchOption.AllDirectories).Single());
        RunTicket? ticket = null;
        games.StartRun(false, t => ticket = t);
        Assert.True(Await(host, () => ticket is not null));
        var cases = new (string what, RunTicket ticket, byte[] replay, string reason)[]
        {
            ("another seed", ticket!, kept, "another seed"),
            ("a spent ticket", ticket!, kept, "already reported"),
            ("never asked", ticket! with { ticket = "0123" }, kept, "never asked"),
        };
        foreach (var c in cases)
        {
            RunVerdict? verdict = null;
            games.ReportRun(c.ticket, row.score, c.replay, v => verdict = v);
            Assert.True(Await(host, () => verdict is not null), c.what);
            Assert.True(!verdict!.proven && verdict.reason!.Contains(c.reason, StringComparison.Ordinal), $"{c.what}: {verdict.reason}");
        }
    }

    /// <summary>Runs frames until the condition holds or the seconds run out: what other threads do (the proof, the
    /// services' files) takes real time, however fast the frames go.</summary>
    static bool Await(HeadlessHost host, Func<bool> condition, int seconds = 120)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        for (int frame = 0; DateTime.UtcNow < until; frame++)
        {
            if (condition()) return true;
            host.Step();
            // A moment now and then for the other threads, without slowing the frames to a crawl.
            if (frame % 200 == 199) Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void A_replay_that_does_not_play_to_its_end_is_not_proven()
    {
        var good = new ReplayFile(7, Tables, 100, []) { game = "1.0.0", hash = "0123456789abcdef" };
        var end = ReplayProof.PlayNow(Encoding.UTF8.GetBytes(good.Write()), new DecodedImages());
        Assert.False(end.played);
        Assert.Equal(7, end.seed);
        Assert.False(ReplayProof.PlayNow(Encoding.UTF8.GetBytes("garbage"), new DecodedImages()).played);
    }
}
