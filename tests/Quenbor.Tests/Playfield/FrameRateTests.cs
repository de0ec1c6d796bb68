using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using static Quenbor.Tests.Support.GameRun;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Playfield;

/// <summary>The game plays on physics steps: the same actions give the same game at any frame rate and with uneven
/// frames, so a game recorded at one rate replays at every other.</summary>
public class FrameRateTests
{
    static readonly string Tables = ReplayFile.TablesChecksum(new ResourceLoader());

    /// <summary>Records the bot's play (two games with a continue and a restart in seed 21's run) at a fixed frame length.</summary>
    static (string file, string line) Record(TempDir dir, float frameSeconds, int frames)
    {
        var file = dir.File($"bot-{frameSeconds:R}.rpl");
        using var run = new PlayRun { recordPath = file, autoplay = true, tables = Tables };
        var options = run.Prepare(new HostOptions { seed = 21, skipDrawing = true, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] });
        using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
        {
            Program.RegisterScenes(e);
            run.Attach(e);
        });
        Program.Begin(host.engine, GameScenes.Game);
        for (int i = 0; i < frames; i++) host.Step(frameSeconds);
        var output = new StringWriter();
        Assert.Equal(0, run.Finish(host.engine, options.seed, output, TextWriter.Null));
        return (file, ReplayLine(output.ToString()));
    }

    /// <summary>Plays a replay with frames of the given lengths until it ends by itself; its closing line.</summary>
    static string Replay(string file, Func<int, float> frameSeconds)
    {
        using var run = new PlayRun { replay = ReplayFile.Load(file, Tables), tables = Tables };
        var options = run.Prepare(new HostOptions { skipDrawing = true });
        using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
        {
            Program.RegisterScenes(e);
            run.Attach(e);
        });
        Program.Begin(host.engine, GameScenes.Game);
        for (int i = 0; !host.context.quitRequested; i++)
        {
            Assert.True(i < 500_000, "the replay never ended");
            host.Step(frameSeconds(i));
        }
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.True(run.Finish(host.engine, options.seed, output, errors) == 0, errors.ToString());
        return ReplayLine(output.ToString());
    }

    public static TheoryData<string> Rates => new() { "30", "60", "144", "240", "jittered" };

    static Func<int, float> Frames(string rate)
    {
        if (rate != "jittered") return _ => 1f / int.Parse(rate);
        // Frames from 4 ms to 45 ms in no order, as a busy machine gives them.
        var random = new Random(3);
        return _ => 0.004f + 0.041f * random.NextSingle();
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_game_recorded_at_60_Hz_replays_to_the_same_state_at_any_frame_rate(string rate)
    {
        using var dir = new TempDir();
        var (file, line) = Record(dir, 1f / 60, 5400);
        Assert.Matches(@"score [1-9]\d*, drops [1-9]\d*$", line);
        Assert.Equal(line, Replay(file, Frames(rate)));
    }

    [Fact]
    public void A_game_recorded_at_144_Hz_and_one_at_30_Hz_replay_at_60_Hz()
    {
        using var dir = new TempDir();
        foreach (var (seconds, frames) in new[] { (1f / 144, 144 * 80), (1f / 30, 30 * 80) })
        {
            var (file, line) = Record(dir, seconds, frames);
            Assert.Equal(line, Replay(file, Frames("60")));
        }
    }

    /// <summary>Plays a game by hand at 60 Hz through the round's live input, as the mouse would: a few drops, then the
    /// punch armed and pressed on nothing and on landed balls, more drops, the hammer armed and tapped, more drops. The
    /// two items' overlays animate on the frames while they wait for those presses.</summary>
    static (string file, string line) RecordWithPunchAndHammer(TempDir dir)
    {
        var file = dir.File("punch.rpl");
        using var run = new PlayRun { recordPath = file, tables = Tables };
        var options = run.Prepare(new HostOptions { seed = 9, skipDrawing = true, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] });
        using var host = new HeadlessHost(DesktopPlatform.Default, options, (e, _) =>
        {
            Program.RegisterScenes(e);
            run.Attach(e);
        });
        var engine = host.engine;
        Program.Begin(engine, GameScenes.Game);
        var ads = engine.GetSystem<AdScreen>;
        int drops = 0, punches = 0, taps = 0, wait = 0;
        bool started = false, armed = false, hammer = false;
        for (int frame = 0; frame < 60 * 90 && drops < 14; frame++)
        {
            host.Step(1f / 60);
            if (ads() is { shown: not null } screen)
            {
                if (screen.canClose && screen.rewardEarned || screen.canClose && screen.shown!.kind != AdPlacementKind.Rewarded) screen.CloseShownAd();
                continue;
            }
            if (engine.singles.Get<Manager_InGame>() is not { isReady: true } round || --wait > 0) continue;
            wait = 20;
            if (RoundPanels.AskOpen()) RoundInput.Live(engine, EPlayerAction.No);
            else if (!started && round.OBJ_StartGroup.activeInHierarchy)
            {
                RoundInput.Live(engine, EPlayerAction.Start);
                started = true;
            }
            else if (round.bPunch && round.list_Ball.Find(b => b.bAttach && !b.bMerge) is { } landed)
            {
                // First on nothing, which changes nothing; then on landed balls until the punches are spent.
                var target = punches == 0 ? new System.Numerics.Vector2(-3.9f, 9) : landed.transform.position;
                RoundInput.Live(engine, EPlayerAction.Punch, target.X, target.Y);
                punches++;
            }
            else if (drops == 6 && !armed && round.list_Ball.Count(b => b.bAttach && !b.bMerge) >= 2)
            {
                RoundInput.Live(engine, EPlayerAction.Item, 4);
                armed = true;
            }
            else if (drops == 10 && !hammer)
            {
                RoundInput.Live(engine, EPlayerAction.Item, 3);
                hammer = true;
            }
            else if (round.bShake)
            {
                RoundInput.Live(engine, EPlayerAction.Tap);
                taps++;
                wait = 25;
            }
            else if (round.bGamePlaying && !round.bPunch && round.cLastBall is { bOnStage: true } ball && ball.transform.localScale.X > 0.29f
                && (drops != 6 || armed) && (drops != 10 || hammer))
            {
                float x = -3f + 6f * (drops * 5 % 11) / 10f;
                RoundInput.Live(engine, EPlayerAction.Press, x);
                RoundInput.Live(engine, EPlayerAction.Release);
                drops++;
                wait = 60;
            }
        }
        Assert.True(punches >= 2 && taps >= 3 && drops == 14, $"{punches} punches, {taps} taps of the hammer, {drops} drops");
        host.Run(240);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.True(run.Finish(engine, options.seed, output, errors) == 0, errors.ToString());
        Assert.Empty(engine.exceptions);
        return (file, ReplayLine(output.ToString()));
    }

    [Fact]
    public void A_game_with_the_punch_and_the_hammer_recorded_at_60_Hz_replays_to_the_same_state_at_30_and_144_Hz_and_uneven_frames()
    {
        using var dir = new TempDir();
        var (file, line) = RecordWithPunchAndHammer(dir);
        var text = File.ReadAllText(file);
        Assert.Matches(@"\n\d+ item 4\n", text);
        Assert.Matches(@"\n\d+ item 3\n", text);
        Assert.True(System.Text.RegularExpressions.Regex.Matches(text, @"(?m)^\d+ punch -?[\d.E-]+ -?[\d.E-]+$").Count >= 2);
        foreach (var rate in new[] { "30", "144", "jittered" }) Assert.Equal(line, Replay(file, Frames(rate)));
    }
}
