/*
 * Lets the bot play a game to its result, clicks Watch, and operates the viewer that opens as a
 * second host, host.borrowed, with its own engine and data folder. Stepping the player's host also
 * advances the borrowed viewer, so the test sends input to the viewer and then runs frames on the
 * host. Score, ticks and file hashes taken before and after show that the player's game and data
 * stood still meanwhile. A separate theory gives altered file texts to ReplayWatch.Read and
 * compares the refusal.
 */
using System.Numerics;
using System.Security.Cryptography;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>"Watch" on the result plays the game just played in the viewer, which pauses, steps and speeds it, ends on
/// the recorded score and leaves the player's data as it was.</summary>
public class ReplayViewerTests
{
    /// <summary>
    /// Used both for recording and for reading, since a file whose checksum differs from the
    /// reader's is refused.
    /// </summary>
    static readonly string Tables = ReplayFile.TablesChecksum(new ResourceLoader());

    /// <summary>
    /// Clicks the middle of the control's rectangle, wherever its pivot lies: x = -50 with width
    /// 100 gives 0. The walk up the parents keeps the last canvas found, which is the outermost
    /// one. The closing step lets the click take effect before the caller looks.
    /// </summary>
    static void ClickOn(HeadlessHost host, Behaviour control)
    {
        host.Step(); // laid out
        var rt = RectTransform.Of(control.gameObject);
        Canvas? canvas = null;
        for (var p = control.transform; p is not null; p = p.parent) canvas = p.gameObject.GetComponent<Canvas>() ?? canvas;
        var r = rt.rect;
        host.Click(Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), canvas!.LocalToView(rt.transform)));
        host.Step();
    }

    /// <summary>
    /// Maps relative path to content hash, so comparing two snapshots reveals added, removed and
    /// changed files alike.
    /// </summary>
    static Dictionary<string, string> Snapshot(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Watch_on_the_result_replays_the_game_in_the_same_window_with_pause_step_and_speed_to_its_recorded_score_touching_no_player_data()
    {
        using var dir = new TempDir();
        // Signed in to this machine's profile: the game runs on a ticket, and watching it still reports it.
        File.WriteAllText(dir.File(Quenbor.Platform.Desktop.Services.LocalGameServices.ProfilesFile), """{"current":"p1","players":{"p1":"Mina"}}""");
        using var run = new PlayRun { autoplay = true, tables = Tables };
        var options = run.Prepare(new HostOptions { seed = 21, dataDir = dir.path, skipDrawing = true });
        using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
        {
            Program.RegisterScenes(e);
            run.Attach(e);
            e.services.Register(new ReplayWatch(e));
        });
        Program.Begin(host.engine, GameScenes.Game);
        // Null until the result is on top and takes input, because a click before that would be
        // too early.
        POP_Result? Shown() => PopupManager.cStack.Peek() as POP_Result is { bInputPossible: true } r ? r : null;
        Assert.True(host.RunUntil(() => Shown() is not null, 12000), "no result");
        var result = Shown()!;
        Assert.True(result.BTN_Watch.gameObject.activeInHierarchy);
        var file = host.engine.services.Get<GameRecorder>().current!;
        ClickOn(host, result.BTN_Watch);
        // Loaded after the click on Watch; by then the recording must have been closed as a
        // finished game.
        var game = ReplayFile.Load(file, Tables);
        Assert.False(game.unfinished);
        Assert.True(game.score > 0);
        Assert.NotNull(host.borrowed);
        // Watched from its result, the game is over all the same: it is proven and ranked (off the main thread,
        // while the player's game stands still).
        var board = dir.File(Quenbor.Platform.Desktop.Services.LocalGameServices.LeaderboardFile);
        // Waits by the clock and not by frames, as the work runs on another thread. The comma
        // after the score keeps 12 from matching 120. On a timeout the loop just ends and the
        // check below fails.
        for (var until = DateTime.UtcNow.AddSeconds(60); !(File.Exists(board) && File.ReadAllText(board).Contains($"\"score\": {game.score},")) && DateTime.UtcNow < until;)
            Thread.Sleep(20);
        Assert.Contains("\"proven\": true", File.ReadAllText(board));
        // Taken only once the leaderboard is written; earlier, that write would look like a change
        // made by the viewer.
        var before = Snapshot(dir.path);
        var round = host.engine.singles.Get<Manager_InGame>()!;
        int playerScore = round.nScore;

        var viewer = host.borrowed!;
        var engine = viewer.engine;
        Assert.NotEqual(dir.path, engine.services.Get<Quenbor.Platform.Desktop.Storage.DataFolders>().root);
        var session = engine.services.Get<RoundInput>();
        Assert.True(host.RunUntil(() => session.tick > 50, 3000), "the replay does not play");
        var controls = engine.services.Get<ReplayViewer>();

        ClickOn(viewer, controls.BTN_Pause);
        Assert.True(controls.paused);
        // While paused, 60 frames must not move the tick. The Right key and then the step button
        // add exactly one tick each, even though several frames run after them.
        int held = session.tick;
        host.Run(60);
        Assert.Equal(held, session.tick);
        viewer.Press(Key.Right);
        host.Run(5);
        Assert.Equal(held + 1, session.tick);
        ClickOn(viewer, controls.BTN_Step);
        host.Run(5);
        Assert.Equal(held + 2, session.tick);

        viewer.Press(Key.Space);
        host.Step();
        Assert.False(controls.paused);
        // Ticks passed in 60 frames at normal speed are the measure for the fast run, so the test
        // does not depend on how many ticks a frame holds.
        int from = session.tick;
        host.Run(60);
        int normal = session.tick - from;
        ClickOn(viewer, controls.BTN_Speeds[^1]);
        Assert.Equal(4, controls.speed);
        // Read again because ClickOn steps the viewer and so moves the tick. The range leaves room
        // around four times: if normal were 50, anything from 150 to 250 passes.
        from = session.tick;
        host.Run(60);
        Assert.InRange(session.tick - from, normal * 3, normal * 5);

        Assert.True(host.RunUntil(() => controls.finished, 60000), "the replay does not end");
        Assert.Null(controls.departure);
        Assert.Equal(game.score, engine.singles.Get<Manager_InGame>()!.nScore);
        Assert.Contains(game.score.ToString(System.Globalization.CultureInfo.InvariantCulture), controls.TXT_Status.text);
        // It stays at its end until the player goes back; the player's game stood still all along.
        host.Run(30);
        Assert.True(controls.finished);
        Assert.Equal(playerScore, round.nScore);
        viewer.Key(Key.Escape, true);
        host.Step();
        Assert.Null(host.borrowed);
        Assert.Equal(before, Snapshot(dir.path));
        // The window is the player's again, and the player's game goes on.
        Assert.Same(host.engine, Quenbor.Engine.GameEngine.Running);
        Assert.False(host.engine.isPaused);
        // This is the input of the player's own engine, not the viewer's session above; its tick
        // must grow again after the return.
        var live = host.engine.services.Get<RoundInput>();
        int tick = live.tick;
        host.Run(30);
        Assert.True(live.tick > tick, "the player's game does not go on");
    }

    /// <summary>
    /// A name for the failure message, the file text and the expected refusal, null meaning
    /// accepted. The "with" cases are written anew and so are intact files with a foreign game
    /// version or tables; the Replace cases alter finished text. A different format number counts
    /// as another version, while a changed seed makes the file unreadable.
    /// </summary>
    public static TheoryData<string, string, string?> Refusals()
    {
        var good = new ReplayFile(7, Tables, 100, []) { game = "1.0.0", hash = "0", record = "{}" };
        return new()
        {
            { "this build's", good.Write(), null },
            { "another version", (good with { game = "9.9.9" }).Write(), ReplayWatch.OtherVersion },
            { "other tables", (good with { tables = "0000000000000000" }).Write(), ReplayWatch.OtherVersion },
            { "another format", good.Write().Replace("Quenbor replay 2", "Quenbor replay 1"), ReplayWatch.OtherVersion },
            { "edited", good.Write().Replace("seed 7", "seed 8"), ReplayWatch.Unreadable },
            { "not a replay", "garbage", ReplayWatch.Unreadable },
        };
    }

    /// <summary>
    /// The "1.0.0" passed as this build's version must equal the game value of the good file in
    /// Refusals, or the accepted case would be refused too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_this_build_cannot_play_as_it_was_played_is_refused_in_a_sentence(string what, string text, string? refusal) =>
        Assert.True(refusal == ReplayWatch.Read(System.Text.Encoding.UTF8.GetBytes(text), "1.0.0", Tables).refusal, what);
}
