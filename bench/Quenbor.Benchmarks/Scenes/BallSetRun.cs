using System.Diagnostics;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>A measured run: the bot plays headless wearing one ball set, and the run prints what a player of that set
/// gets: games, drops, merges, balls found outside the box, the pool's size, and the fastest upward push a merge gave a
/// neighbour (a settled ball touching the growing one) beside the fastest upward speed of a settled ball otherwise.</summary>
public static class BallSetRun
{
    public static void Run(int set, double minutes, int seed)
    {
        var data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        try
        {
            var bot = new AutoPlayer();
            RoundInput? session = null;
            using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = seed, dataDir = data, skipDrawing = true, settingArgs = ["--set", "Ads:RewardCountdownSeconds=0"] },
                (engine, _) =>
                {
                    Program.RegisterScenes(engine);
                    session = RoundInput.Attach(engine, bot: bot);
                });
            Program.Begin(host.engine, GameScenes.Game);
            Manager_InGame? Round() => host.engine.singles.Get<Manager_InGame>();
            if (!host.RunUntil(() => Round() is not null && TopData.Instance.bLoad, 1200)) throw new InvalidOperationException("the play scene did not load");
            Wear(Round()!, set);
            float mergePush = 0, quiet = 0;
            int frames = (int)(minutes * 60 / HeadlessHost.FrameSeconds), pool = 0;
            var clock = Stopwatch.StartNew();
            var allocated = new long[frames];
            var ticks = new long[frames];
            var inPlay = new bool[frames];
            for (int i = 0; i < frames; i++)
            {
                var was = Round() is { bGamePlaying: true } r ? r : null;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                host.Step();
                ticks[i] = Stopwatch.GetTimestamp() - start;
                allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                if (Round() is not { bGamePlaying: true } round) continue;
                // A frame of play: the same game ran before and after it (not the result, the restart or the start screen).
                inPlay[i] = round == was;
                pool = Math.Max(pool, round.BallPool.Count);
                foreach (var ball in round.list_Ball)
                {
                    if (!ball.bAttach || ball.bMerge || !ball.cRigid.simulated) continue;
                    float up = ball.cRigid.velocity.Y;
                    if (up <= 0) continue;
                    if (TouchesGrowing(round, ball)) mergePush = MathF.Max(mergePush, up);
                    else quiet = MathF.Max(quiet, up);
                }
            }
            bot.Finish();
            // The first minute pays the first calls of everything; play after it is what a long game costs.
            int warm = Math.Min(frames - 1, (int)(60 / HeadlessHost.FrameSeconds));
            var played = allocated[warm..];
            var playing = allocated[warm..].Where((_, i) => inPlay[warm + i]).Select(b => (double)b).DefaultIfEmpty().ToArray();
            Array.Sort(played);
            var times = ticks[warm..].Select(t => t * 1e6 / Stopwatch.Frequency).OrderBy(t => t).ToArray();
            double mean = played.Average(), zero = played.Count(b => b == 0) / (double)played.Length;
            Console.WriteLine($"ball set {set}, seed {seed}, {minutes:0.#} game-minutes in {clock.Elapsed.TotalSeconds:0.0} s: " +
                bot.Summary(session!.drops, host.engine.exceptions.Count) +
                $"; largest pool {pool}; fastest upward push of a merge on a neighbour {mergePush:0.00} units/s, of a settled ball otherwise {quiet:0.00}" +
                $"; after the first minute a frame took median {times[times.Length / 2]:0} us, mean {times.Average():0} us, 99th percentile {times[(int)(times.Length * 0.99)]:0} us" +
                $" and allocated median {played[played.Length / 2]} B, mean {mean:0} B, {zero:P0} of frames none" +
                $"; frames of a game in play ({playing.Length}) allocated mean {playing.Average():0.0} B, {playing.Count(b => b == 0) / (double)playing.Length:P1} none, at most {playing.Max():0} B");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Equips a ball set and its background for the player, then restarts the play field dressed in them.</summary>
    static void Wear(Manager_InGame round, int set)
    {
        var record = TopData.Instance.cPlayerData;
        record.dic_Skin[set] = ESKIN.BALL | ESKIN.SKIN;
        record.nSelectBall = set;
        record.nSelectSkin = set;
        round.WriteSelectedSkinToSlot();
        round.Reset();
    }

    /// <summary>Whether a ball touches (or nearly) a ball that is growing into the next level.</summary>
    static bool TouchesGrowing(Manager_InGame round, Controller_Ball ball)
    {
        float r = Controller_Ball.ColliderDiameter / 2 * ball.transform.localScale.X;
        foreach (var other in round.list_Ball)
        {
            if (other == ball || !other.bMerge || !other.cRigid.simulated) continue;
            float reach = r + Controller_Ball.ColliderDiameter / 2 * other.transform.localScale.X + 0.1f;
            if (Vector2.DistanceSquared(ball.transform.position, other.transform.position) < reach * reach) return true;
        }
        return false;
    }
}
