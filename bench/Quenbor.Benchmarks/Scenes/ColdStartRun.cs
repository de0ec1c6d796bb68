using System.Diagnostics;
using System.Globalization;

namespace Quenbor.Benchmarks.Scenes;

/// <summary>A measured run of the cold start, as whole processes in a window (run it under a display, Xvfb will do):
/// the game's first window frame (<c>--frames 1</c>) against the bare window yardstick, taken in turn, and the start
/// screen with the logo skipped (<c>--scene Scene_First --frames 3</c>). Both programs are published builds; the
/// game's player data lives in a fresh folder whose first run (the record made) is not counted.</summary>
public static class ColdStartRun
{
    public static void Run(string game, string bare, int runs)
    {
        var data = Directory.CreateTempSubdirectory("quenbor-cold-").FullName;
        try
        {
            Time(game, "--frames", "1", "--data-dir", data);
            Time(bare);
            var first = new List<double>();
            var yardstick = new List<double>();
            var start = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                first.Add(Time(game, "--frames", "1", "--data-dir", data));
                yardstick.Add(Time(bare));
                start.Add(Time(game, "--scene", "Scene_First", "--frames", "3", "--data-dir", data));
            }
            var ratios = first.Zip(yardstick, (a, b) => a / b).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first window frame {Median(first):F3} s, bare window {Median(yardstick):F3} s, ratio {Median(ratios):F2} (median of {runs} pairs)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start screen, logo skipped {Median(start):F3} s (median of {runs})"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Wall-clock seconds of one whole process, from its start to its exit.</summary>
    static double Time(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} exited with {p.ExitCode}: {errors.Result}{output.Result}");
        return seconds;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
