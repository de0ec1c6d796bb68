using System.Diagnostics;
using System.Globalization;
using Quenbor.GameServices.Runs;

namespace Quenbor.Benchmarks.GameServices;

/// <summary>A measured run of what proving a score costs the server: the bot plays whole games with the built game (each
/// recorded on its own, as a player's is), then the server's verifier plays each one, first in a process of its own
/// each, then all in one warm worker, and the processor time the workers spent is set against the game time covered.</summary>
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
            if (files.Count == 0) throw new InvalidOperationException("the bot finished no game");
            var verifying = verifierGame is null ? game : Path.GetFullPath(verifierGame);
            Measure("a process for each replay", files, verifying, replaysPerWorker: 1);
            Measure("one warm worker", files, verifying, replaysPerWorker: int.MaxValue);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Proves every game in turn with the verifier's workers, and prints what each and all cost: the first
    /// replay of a worker pays for its start-up, the others only for playing.</summary>
    static void Measure(string how, List<byte[]> files, string game, int replaysPerWorker)
    {
        Console.WriteLine($"{how}:");
        using var verifier = new ReplayVerifier(new RunSettings(game, 1, 0, TimeSpan.FromMinutes(5), 768, replaysPerWorker, int.MaxValue, int.MaxValue, TimeSpan.FromHours(1)));
        double cpuTotal = 0, minutesTotal = 0, cpuWarm = 0, minutesWarm = 0;
        int proven = 0;
        var perMinute = new List<double>();
        for (int i = 0; i < files.Count; i++)
        {
            var facts = ReplayFacts.Read(files[i]).facts!;
            double minutes = facts.ticks * 0.02 / 60;
            if (!verifier.TryEnter()) throw new InvalidOperationException("the verifier is busy");
            var verdict = verifier.Play(files[i]).GetAwaiter().GetResult();
            double cpu = verdict.cpu.TotalSeconds;
            bool ok = verdict.played && verdict.score == facts.score && verdict.hash == facts.hash;
            if (ok) proven++;
            cpuTotal += cpu;
            perMinute.Add(cpu / minutes);
            minutesTotal += minutes;
            if (i > 0)
            {
                cpuWarm += cpu;
                minutesWarm += minutes;
            }
            Console.WriteLine($"  game of {minutes:0.00} min, score {facts.score}: {(ok ? "proven" : "NOT proven: " + verdict.problem)} in " +
                $"{verdict.took.TotalSeconds:0.00} s, {cpu:0.000} s of processor time ({cpu / minutes:0.000} s per game-minute)");
        }
        Console.WriteLine($"  verified {proven} of {files.Count} games, {minutesTotal:0.0} game-minutes: {cpuTotal / minutesTotal:0.000} s of processor time " +
            $"per game-minute, {60 * files.Count / cpuTotal:0.0} proven runs per minute per core");
        if (files.Count > 1)
        {
            Console.WriteLine($"  after the first: {cpuWarm / minutesWarm:0.000} s per game-minute, {60 * (files.Count - 1) / cpuWarm:0.0} proven runs per minute per core");
            var rest = perMinute.Skip(1).Order().ToList();
            Console.WriteLine($"  median after the first: {rest[rest.Count / 2]:0.000} s per game-minute");
        }
    }
}
