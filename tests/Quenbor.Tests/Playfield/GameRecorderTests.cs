using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Resources;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using static Quenbor.Tests.Support.GameRun;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>Every game is recorded into the data folder as it goes, and each such file plays its game again.</summary>
public class GameRecorderTests
{
    static readonly string Tables = ReplayFile.TablesChecksum(new ResourceLoader());

    [Fact]
    public void Each_game_of_a_run_is_a_file_that_replays_that_game_alone_to_its_recorded_end()
    {
        using var dir = new TempDir();
        // Two games: the first played to its end and left, the second cut short by the end of the run.
        var run = Game("--headless", "--autoplay", "--seed", "21", "--frames", "9000", "--data-dir", dir.path, "--set", "Ads:RewardCountdownSeconds=0");
        Assert.True(run.code == 0, run.errors);
        var files = Directory.GetFiles(Path.Combine(dir.path, GameRecorder.Folder), "*.rpl").Order().ToArray();
        Assert.Equal(2, files.Length);
        var games = files.Select(f => ReplayFile.Load(f, Tables)).ToArray();
        Assert.Equal([true, false], games.Select(g => g.left));
        Assert.All(games, g => Assert.NotNull(g.record));
        Assert.Equal([false, true], games.Select(g => g.runAd));
        for (int i = 0; i < files.Length; i++)
        {
            var replayed = Game("--headless", "--replay", files[i]);
            Assert.True(replayed.code == 0, replayed.errors);
            Assert.StartsWith($"replay: hash {games[i].hash}, score {games[i].score}, drops ", ReplayLine(replayed.output));
        }
    }

    [Fact]
    public void A_left_game_whose_replay_never_leaves_it_stops_past_its_recorded_end_and_says_so()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Game("--headless", "--autoplay", "--seed", "21", "--frames", "9000", "--data-dir", dir.path, "--set", "Ads:RewardCountdownSeconds=0").code);
        var file = Directory.GetFiles(Path.Combine(dir.path, GameRecorder.Folder), "*.rpl").Order().First();
        var game = ReplayFile.Load(file, Tables);
        Assert.True(game.left);
        // Without the answer that left the game, its replay waits on the result for ever.
        var stuck = dir.File("stuck.rpl");
        (game with { actions = game.actions.SkipLast(1).ToList() }).Save(stuck);

        var replayed = Game("--headless", "--replay", stuck);
        Assert.Equal(Program.ExitRefused, replayed.code);
        Assert.Contains($"the recording left its game at tick {game.ticks}, the replay was still playing it", replayed.errors);
    }

    [Fact]
    public void A_game_played_with_overrides_that_leave_its_outcome_alone_replays_elsewhere_without_them_from_a_record_of_the_items_held()
    {
        using var dir = new TempDir();
        // Overrides from the environment that change nothing of the game's outcome: the bot's use of items (its
        // choices are recorded), the ads' countdown (an ad stands the game still) and the frame rate.
        var env = new Dictionary<string, string>
        {
            ["QUENBOR_Bot__UseItems"] = "true", ["QUENBOR_Ads__RewardCountdownSeconds"] = "0", ["QUENBOR_Window__FrameRate"] = "30",
        };
        var (code, _, errors) = ChildProcess.Run("dotnet", env, TimeSpan.FromSeconds(120), Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"),
            "--headless", "--autoplay", "--seed", "21", "--frames", "9000", "--data-dir", dir.path);
        Assert.True(code == 0, errors);
        var file = Directory.GetFiles(Path.Combine(dir.path, GameRecorder.Folder), "*.rpl").Order().First();
        var game = ReplayFile.Load(file, Tables);
        Assert.True(game.left && game.score > 0);
        Assert.Empty(game.settings);
        // The record names only the items held: a few hundred bytes, not the stock's ten thousand zeros.
        Assert.InRange(File.ReadLines(file).Single(l => l.StartsWith("record ", StringComparison.Ordinal)).Length, 1, 8_000);

        var replayed = Game("--headless", "--replay", file);
        Assert.True(replayed.code == 0, replayed.errors);
        Assert.StartsWith($"replay: hash {game.hash}, score {game.score}, drops ", ReplayLine(replayed.output));

        // The same game from the record as older replays kept it (every zero of the stock), and with reduced motion
        // switched: it plays to the same end.
        var record = System.Text.Json.Nodes.JsonNode.Parse(game.record!)!.AsObject();
        var items = record["dic_Item"]!.AsObject();
        for (int id = 0; id < 10_000; id++)
            if (!items.ContainsKey(id.ToString(System.Globalization.CultureInfo.InvariantCulture))) items[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = 0;
        record["bReducedMotion"] = record["bReducedMotion"] is not { } on || !on.GetValue<bool>();
        var older = dir.File("older.rpl");
        (game with { record = record.ToJsonString() }).Save(older);
        replayed = Game("--headless", "--replay", older);
        Assert.True(replayed.code == 0, replayed.errors);
        Assert.StartsWith($"replay: hash {game.hash}, score {game.score}, drops ", ReplayLine(replayed.output));
    }

    [Fact]
    public void A_game_cut_off_by_a_kill_replays_to_its_last_action_and_a_damaged_one_is_refused()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Game("--headless", "--autoplay", "--seed", "4", "--frames", "2400", "--data-dir", dir.path).code);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(dir.path, GameRecorder.Folder)));
        var text = File.ReadAllText(file);
        var cut = dir.File("cut.rpl");
        // What a kill leaves: the lines written so far, the last one perhaps half written.
        File.WriteAllText(cut, text[..text.LastIndexOf("\nended ", StringComparison.Ordinal)] + "\n61");
        var game = ReplayFile.Load(cut, Tables);
        Assert.True(game.unfinished);
        Assert.Equal(game.actions[^1].tick + 1, game.ticks);
        var replayed = Game("--headless", "--replay", cut);
        Assert.True(replayed.code == 0, replayed.errors);
        Assert.Contains("drops ", ReplayLine(replayed.output));

        File.WriteAllText(cut, text.Replace(" press ", " prez "));
        Assert.Contains("damaged", Assert.Throws<LaunchRefused>(() => ReplayFile.Load(cut, Tables)).Message);
    }

    [Fact]
    public void Save_replay_on_the_result_keeps_the_game_among_the_saved_replays_once_it_ends()
    {
        using var dir = new TempDir();
        using var run = new PlayRun { autoplay = true, tables = Tables };
        var options = run.Prepare(new HostOptions { seed = 21, dataDir = dir.path, skipDrawing = true, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] });
        using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
        {
            Program.RegisterScenes(e);
            run.Attach(e);
        });
        Program.Begin(host.engine, GameScenes.Game);
        // The result of the continued game: the bot reads it a moment before it closes it.
        POP_Result? Final() => PopupManager.cStack.Peek() as POP_Result is { OBJ_Second.activeSelf: true, bInputPossible: true } r ? r : null;
        Assert.True(host.RunUntil(() => Final() is not null, 12000), "no final result");
        var result = Final()!;
        Assert.True(result.BTN_SaveReplay.gameObject.activeInHierarchy);
        result.Click_SaveReplay();
        Assert.False(result.BTN_SaveReplay.gameObject.activeSelf);
        var saved = Path.Combine(dir.path, GameRecorder.Folder, GameRecorder.SavedFolder);
        Assert.False(Directory.Exists(saved)); // copied whole, once the game has ended
        Assert.True(host.RunUntil(() => Directory.Exists(saved) && Directory.GetFiles(saved).Length == 1, 1200), "nothing saved");
        var copy = Assert.Single(Directory.GetFiles(saved));
        Assert.Equal(File.ReadAllText(Path.Combine(dir.path, GameRecorder.Folder, Path.GetFileName(copy))), File.ReadAllText(copy));
        Assert.True(ReplayFile.Load(copy, Tables).left);
    }

    [Fact]
    public void Pruning_keeps_the_newest_games_and_the_best_one()
    {
        using var dir = new TempDir();
        // Named by the time they were played; the oldest has the best score, one is cut off (no end).
        for (int i = 0; i < 25; i++)
            File.WriteAllText(dir.File($"20270101-0000{i:00}-000.rpl"), i == 24 ? "Quenbor replay 2\n" : $"Quenbor replay 2\nended left\nend 10 score {(i == 0 ? 900 : i)} hash 0\n");
        GameRecorder.Prune(dir.path, 20);
        var kept = Directory.GetFiles(dir.path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(21, kept.Length);
        Assert.Equal("20270101-000000-000.rpl", kept[0]);
        Assert.Equal("20270101-000005-000.rpl", kept[1]);
    }
}
