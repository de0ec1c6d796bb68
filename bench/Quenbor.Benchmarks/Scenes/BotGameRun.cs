using System.Diagnostics;
using Quenbor.Engine.Hosting;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>A measured run: whole bot games headless, each from its start button to the restart after its final result,
/// timed against the game time they cover, drawn as a command-line headless run is (not at all). The first game pays
/// the first calls of everything it meets.</summary>
public static class BotGameRun
{
    /// <summary>Plays <paramref name="games"/> games and prints a line for each, with the factor over real time.</summary>
    public static void Run(int games)
    {
        var data = Directory.CreateTempSubdirectory("quenbor-bench-").FullName;
        try
        {
            var bot = new AutoPlayer();
            using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 3, dataDir = data, skipDrawing = true }, (engine, _) =>
            {
                Program.RegisterScenes(engine);
                RoundInput.Attach(engine, bot: bot);
            });
            Program.Begin(host.engine, GameScenes.Game);
            Manager_InGame? Round() => host.engine.singles.Get<Manager_InGame>();
            if (!host.RunUntil(() => Round() is { bGamePlaying: true })) throw new InvalidOperationException("the bot did not start a game");
            for (int game = 1; game <= games; game++)
            {
                var round = Round()!;
                int frames = 0;
                var clock = Stopwatch.StartNew();
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                // The game is over once its scene has been reloaded and the next one waits on the start screen.
                while (Round() == round)
                {
                    host.Step();
                    frames++;
                }
                host.RunUntil(() => Round() is { bGamePlaying: true });
                clock.Stop();
                // Processor time too: on a busy machine the wall clock also counts the time other programs had.
                double used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
                double gameSeconds = frames * HeadlessHost.FrameSeconds;
                Console.WriteLine($"bot game {game}: score {round.nScore}, {frames} frames ({gameSeconds:0.0} s of game time) in " +
                    $"{clock.Elapsed.TotalSeconds:0.000} s of real time: {gameSeconds / clock.Elapsed.TotalSeconds:0}x faster than real time " +
                    $"({used:0.000} s of processor time, {gameSeconds / used:0}x)");
            }
            if (host.engine.exceptions.Count > 0) Console.WriteLine($"exceptions: {host.engine.exceptions.Count}");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
