using System.Diagnostics;
using System.Globalization;
using Quenbor.GameServices.Runs;

namespace Quenbor.Benchmarks.GameServices;

/// <summary>A measured run of what proving a score costs the server: the bot plays whole games with the built game (each
/// recorded on its own, as a player's is), then the server's verifier plays each one in its worker process, and the
/// processor time of those workers is set against the game time they covered.</summary>
public static class VerifyCostRun
{
    /// <param name="verifierGame">The game the verifier plays with (a published build, as a server holds); the built one
    /// beside the benchmarks when null. The bot always plays with the built one.</param>
    public static void Run(int frames, string? verifierGame)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Quenbor.dll");
        var data = Directory.CreateTempSubdirectory("quenbor-verify-bench-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--headless", "--autoplay", "--seed", "9", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
            }
            var files = Directory.GetFiles(Path.Combine(data, "replays"), "*.rpl").Order(StringComparer.Ordinal)
                .Select(File.ReadAllBytes).Where(b => System.Text.Encoding.UTF8.GetString(b).Contains("\nended left\n", StringComparison.Ordinal)).ToList();
            using var verifier = new ReplayVerifier(new RunSettings(verifierGame is null ? game : Path.GetFullPath(verifierGame), 1, 0, TimeSpan.FromMinutes(5), 768, int.MaxValue, int.MaxValue, TimeSpan.FromHours(1)));
            double cpuTotal = 0, minutesTotal = 0;
            int proven = 0;
            foreach (var replay in files)
            {
                var facts = ReplayFacts.Read(replay).facts!;
                double minutes = facts.ticks * 0.02 / 60;
                double before = ChildCpuSeconds();
                if (!verifier.TryEnter()) throw new InvalidOperationException("the verifier is busy");
                var verdict = verifier.Play(replay).GetAwaiter().GetResult();
                double cpu = ChildCpuSeconds() - before;
                bool ok = verdict.played && verdict.score == facts.score && verdict.hash == facts.hash;
                if (ok) proven++;
                cpuTotal += cpu;
                minutesTotal += minutes;
                Console.WriteLine($"game of {minutes:0.00} min, score {facts.score}: {(ok ? "proven" : "NOT proven: " + verdict.problem)} in " +
                    $"{verdict.took.TotalSeconds:0.00} s, {cpu:0.00} s of processor time ({cpu / minutes:0.000} s per game-minute)");
            }
            if (files.Count == 0) throw new InvalidOperationException("the bot finished no game");
            Console.WriteLine($"verified {proven} of {files.Count} games, {minutesTotal:0.0} game-minutes: {cpuTotal / minutesTotal:0.000} s of processor time " +
                $"per game-minute, {60 * files.Count / cpuTotal:0.0} proven runs per minute per core");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Processor time of the child processes this one has waited for, user and system (Linux).</summary>
    static double ChildCpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // cutime and cstime are fields 16 and 17 of the line, 14 and 15 after the name; in clock ticks of 1/100 s.
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }
}
