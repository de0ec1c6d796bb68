/*
 * Records games and checks that playing the file back headless prints the same closing "replay:"
 * line. Two tests record a bot game through the command line and replay the file, one of them once
 * per instruction-set switch; a third drives a host by hand through PlayByHand, so real pointer
 * and key input reaches the recording. The remaining tests play nothing: they take the small file
 * text built by Recording, alter it or leave it whole, and check what ReplayFile.Parse or the
 * launch makes of it. ReplayLine picks the compared line out of the output, so a recording and its
 * replay must agree on hash, score and drops together.
 */
using Quenbor.Foundation;
using System.Numerics;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using static Quenbor.Tests.Support.GameRun;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>Recording a game and playing it back: the same closing line, and files that cannot be replayed refused.</summary>
public class ReplayTests
{
    [Fact]
    public void A_recorded_bot_game_replays_headless_to_the_same_line()
    {
        using var dir = new TempDir();
        var file = dir.File("bot.rpl");
        var recorded = Game("--headless", "--autoplay", "--seed", "21", "--frames", "4800", "--record", file, "--set", "Ads:RewardCountdownSeconds=0");
        Assert.True(recorded.code == 0, recorded.errors);
        var line = ReplayLine(recorded.output);
        // The drops count must start with 1 to 9, so a bot game that dropped nothing fails here
        // instead of matching an equally empty replay.
        Assert.Matches(@"^replay: hash [0-9a-f]{16}, score \d+, drops [1-9]\d*$", line);
        Assert.Contains("autoplay: games ", recorded.output);

        // The replay needs nothing but the file (the countdown setting is the same as in the recording).
        var replayed = Game("--headless", "--replay", file, "--set", "Ads:RewardCountdownSeconds=0");
        Assert.True(replayed.code == 0, replayed.errors);
        Assert.Equal(line, ReplayLine(replayed.output));
        // Together with the check on the recording's output, this shows that the file drives the
        // second run and not the bot.
        Assert.DoesNotContain("autoplay:", replayed.output);
    }

    [Fact]
    public void A_recorded_bot_game_replays_to_the_same_line_without_each_instruction_set()
    {
        using var dir = new TempDir();
        var file = dir.File("bot.rpl");
        var recorded = Game("--headless", "--autoplay", "--seed", "7", "--frames", "3000", "--record", file);
        Assert.True(recorded.code == 0, recorded.errors);
        var line = ReplayLine(recorded.output);
        // Each switch goes into the environment of a new dotnet process, because the runtime reads
        // such switches as it starts. The recording is made once, without them, so every pass is
        // compared with the same line.
        foreach (var (variable, value) in Physics.DeterminismTests.Switches)
        {
            var (code, output, errors) = ChildProcess.Run("dotnet", new Dictionary<string, string> { [variable] = value }, TimeSpan.FromMinutes(2),
                Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"), "--headless", "--replay", file);
            Assert.True(code == 0, $"{variable}={value}: {errors}");
            Assert.Equal(line, ReplayLine(output));
        }
    }

    [Fact]
    public void A_game_played_with_mouse_keys_and_buttons_replays_to_the_same_line()
    {
        using var dir = new TempDir();
        var file = dir.File("played.rpl");
        var output = new StringWriter();
        using (var run = new PlayRun { recordPath = file, tables = ReplayFile.TablesChecksum(new ResourceLoader()) })
        {
            var options = run.Prepare(new HostOptions { seed = 8, frames = 3000 });
            // Scenes are registered and the recorder attached while the host is being built,
            // before Program.Begin opens the game scene, so the recording covers the game from its
            // first action.
            using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
            {
                Program.RegisterScenes(e);
                run.Attach(e);
            });
            Program.Begin(host.engine, GameScenes.Game);
            PlayByHand(host);
            Assert.Equal(0, run.Finish(host.engine, options.seed, output, TextWriter.Null));
        }
        var line = ReplayLine(output.ToString());
        // The pattern needs the space before the 0, so "drops 10" passes and only "drops 0" fails.
        Assert.DoesNotMatch("drops 0$", line);
        // Read only after the using block has disposed the host and then the run. Actions without
        // a value end their line (" start\n"), while a press or move is followed by its position.
        var text = File.ReadAllText(file);
        foreach (var action in new[] { " closead ", " start\n", " press ", " move ", " release\n" }) Assert.Contains(action, text);

        var replayed = Game("--headless", "--replay", file);
        Assert.True(replayed.code == 0, replayed.errors);
        Assert.Equal(line, ReplayLine(replayed.output));
    }

    /// <summary>Closes the day's first advertisement with its button, starts with the start button, drops two balls
    /// with the mouse and one with the keys, and plays on to the run's end.</summary>
    static void PlayByHand(HeadlessHost host)
    {
        var engine = host.engine;
        var ads = ((SimulatedAdNetwork)engine.services.Get<IAdNetwork>()).screen;
        Manager_InGame Round() => engine.singles.Get<Manager_InGame>()!;
        Assert.True(host.RunUntil(() => ads.shown is not null && ads.canClose, 600), "the day's first advertisement did not come");
        var close = ads.layout.adClose;
        // adClose is given by its corner, so half the width and height are added to hit the
        // middle.
        host.Click(new Vector2(close.x + close.width / 2, close.y + close.height / 2));
        Assert.True(host.RunUntil(() => ads.shown is null, 5));
        var start = Round().BTN_Start;
        host.Click(Vector2.Transform(Vector2.Zero, start.canvas!.LocalToView(start.transform)));
        host.Step();
        host.Run(30);
        // The free skin offer does not have to appear. It is declined only when it is the topmost
        // popup, after the 30 frames above have given it time to open.
        if (Quenbor.Popups.PopupManager.cStack.Peek() is Quenbor.Popups.POP_Default { eType: Quenbor.Popups.EDEFAULT_TYPE.FREESKIN } offer)
        {
            var no = offer.cFreeSkin.BTN_Exit;
            host.Click(Vector2.Transform(Vector2.Zero, no.canvas!.LocalToView(no.transform)));
        }
        // Aims two world units below the dropper, so the pointer is over the box; x is the world
        // position where the ball should fall.
        Vector2 View(float x) => Camera.Main(engine)!.WorldToScreenPoint(new Vector2(x, PlayScene.DropperY - 2));
        foreach (float x in new[] { -2.5f, 1.5f })
        {
            // A ball that exists but is still at scale 0.29 or less does not count as ready.
            Assert.True(host.RunUntil(() => Round().cLastBall is { } b && b.transform.localScale.X > 0.29f, 600), "no ball came");
            host.Pointer(View(0), true);
            host.Step();
            // Moves in ten equal parts, one frame apart: for x = -2.5 the pointer goes to -0.25,
            // -0.5 and so on to -2.5. Stepping between them lets the game see a drag, not a jump.
            for (int i = 1; i <= 10; i++)
            {
                host.Pointer(View(x * i / 10), true);
                host.Step();
            }
            host.Pointer(View(x), false);
            host.Step();
        }
        Assert.True(host.RunUntil(() => Round().cLastBall is { } b && b.transform.localScale.X > 0.29f, 600), "no ball came");
        host.Key(Key.Right, true);
        host.RunSeconds(0.3f);
        host.Key(Key.Right, false);
        host.Press(Key.Space);
        // Fills the run up to 3000 frames in total, however many the waits above took. The number
        // must stay equal to the frames given to HostOptions.
        host.Run(3000 - engine.time.frameCount);
    }

    /// <summary>
    /// A small valid recording, with its actions in tick order. The damage tests search its text
    /// for "seed 5", "press -1.25" and "130 release", so changing those values turns their Replace
    /// calls into no-ops and the expected refusals fail to come. Values such as 0.1f and -1.3f have
    /// no exact binary form, which tests that enough digits are written to restore them.
    /// </summary>
    static string Recording(string tables) => new ReplayFile(5, tables, 600,
    [
        new PlayerAction(10, EPlayerAction.Start, 0),
        new PlayerAction(100, EPlayerAction.Press, -1.25f),
        new PlayerAction(101, EPlayerAction.Move, 0.1f),
        new PlayerAction(130, EPlayerAction.Release, 0),
        new PlayerAction(180, EPlayerAction.Punch, -1.3f, 0.1f + 0.2f),
    ]) { game = "1.0.0", physics = "0 0123456789abcdef", settings = ["Bot:UseItems=true"], score = 12, hash = "00000000000000ff" }.Write();

    [Fact]
    public void A_written_replay_reads_back_action_for_action()
    {
        var tables = ReplayFile.TablesChecksum(new ResourceLoader());
        var read = ReplayFile.Parse(Recording(tables), "r", tables);
        Assert.Equal((5, 600, 12, "00000000000000ff"), (read.seed, read.ticks, read.score, read.hash));
        // Recording sets no step, so 0.02 is the value a replay file has by default.
        Assert.Equal(("1.0.0", "0 0123456789abcdef", 0.02f), (read.game, read.physics, read.step));
        Assert.Equal(["Bot:UseItems=true"], read.settings);
        Assert.Equal(new PlayerAction(101, EPlayerAction.Move, 0.1f), read.actions[2]);
        Assert.Equal(new PlayerAction(180, EPlayerAction.Punch, -1.3f, 0.1f + 0.2f), read.actions[4]); // both numbers, bit for bit
        Assert.Equal(5, read.actions.Count);
    }

    /// <summary>
    /// The first string selects a case of the switch in the test below and the second must occur in
    /// the message. A name the switch does not know falls through to the empty text.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        // what is done to a good file, words of the refusal
        { "number changed", "damaged" },
        { "cut short", "damaged" },
        { "line added", "damaged" },
        { "other tables", "other game tables" },
        { "other version", "another version" },
        { "a picture", "not a Quenbor replay" },
        { "empty", "not a Quenbor replay" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_or_foreign_replay_is_refused_in_one_sentence(string damage, string words)
    {
        var tables = ReplayFile.TablesChecksum(new ResourceLoader());
        var good = Recording(tables);
        // "other tables" is written afresh with a different checksum, so it is intact and fails
        // only on its tables. "other version" is an edited text, yet must be reported as a version
        // and not as damage, so the version has to be judged first. The added line has tick 131,
        // between 130 and 180, so the order of ticks stays valid.
        var text = damage switch
        {
            "number changed" => good.Replace("press -1.25", "press -1.35"),
            "cut short" => good[..(good.Length / 2)],
            "line added" => good.Replace("130 release\n", "130 release\n131 press 2\n"),
            "other tables" => Recording("0000000000000000"),
            "other version" => good.Replace("Quenbor replay 2", "Quenbor replay 7"),
            "a picture" => "\x89PNG\r\n\x1a\n",
            _ => "",
        };
        // Assert.Throws accepts exactly LaunchRefused, not a type derived from it. The name passed
        // to Parse has to come back in the message, so the player can tell which file was refused.
        var refused = Assert.Throws<LaunchRefused>(() => ReplayFile.Parse(text, "r.rpl", tables));
        Assert.Contains(words, refused.Message);
        Assert.Contains("r.rpl", refused.Message);
        Assert.DoesNotContain("\n", refused.Message);
    }

    [Fact]
    public void A_damaged_replay_stops_the_launch_with_exit_code_2()
    {
        using var dir = new TempDir();
        var file = dir.File("bad.rpl");
        // The seed stays a readable number, so the launch has to notice the edit itself. The
        // reason goes to the error output and standard output stays empty.
        File.WriteAllText(file, Recording(ReplayFile.TablesChecksum(new ResourceLoader())).Replace("seed 5", "seed 6"));
        var (code, output, errors) = Game("--headless", "--replay", file);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("damaged", errors);
    }
}
