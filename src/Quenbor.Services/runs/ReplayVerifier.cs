using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quenbor.GameServices.Runs;

/// <summary>How runs are proven: which game plays them, and the bounds of each play and of the queue.</summary>
/// <param name="game">The game's program (Quenbor.dll, or a native executable); null when this server holds none.</param>
/// <param name="workers">Replays played at once.</param>
/// <param name="queueLimit">Replays that may wait for a worker; past that a submission is refused with 429.</param>
/// <param name="seconds">Wall-clock time one replay may take before its worker is stopped.</param>
/// <param name="megabytes">Memory one worker may use (the runtime's hard heap limit).</param>
/// <param name="maxTicks">The longest game accepted, in ticks.</param>
/// <param name="maxBytes">The biggest replay accepted.</param>
/// <param name="ticketLifetime">How long a ticket may wait for its score.</param>
public sealed record RunSettings(string? game, int workers, int queueLimit, TimeSpan seconds, int megabytes, int maxTicks, int maxBytes, TimeSpan ticketLifetime);

/// <summary>The end a replay played to, or why it did not play.</summary>
public sealed record Verdict(bool played, long score, string hash, string? problem, TimeSpan took);

/// <summary>Plays replays with the game's own simulation, each in a worker process of its own (the game headless,
/// replaying the file), so a replay that hangs, eats memory or crashes costs its worker and never the server. Workers
/// are few and the queue in front of them bounded: a flood of submissions waits there or is turned away, and saves
/// and sign-ins go on.</summary>
public sealed partial class ReplayVerifier : IDisposable
{
    readonly SemaphoreSlim _workers;
    int _waiting;

    public ReplayVerifier(RunSettings settings)
    {
        this.settings = settings;
        _workers = new SemaphoreSlim(settings.workers, settings.workers);
        version = settings.game is { } g && File.Exists(g) ? FileVersionInfo.GetVersionInfo(g).ProductVersion : null;
    }

    public RunSettings settings { get; }

    /// <summary>The version of the game this server plays replays with; null when it holds none.</summary>
    public string? version { get; }

    /// <summary>Takes a place in the queue; false when it is full (the caller answers 429).</summary>
    public bool TryEnter()
    {
        if (Interlocked.Increment(ref _waiting) <= settings.workers + settings.queueLimit) return true;
        Interlocked.Decrement(ref _waiting);
        return false;
    }

    /// <summary>Gives back a place taken by <see cref="TryEnter"/> without playing.</summary>
    public void Leave() => Interlocked.Decrement(ref _waiting);

    /// <summary>Plays a replay in a worker, once a place taken with <see cref="TryEnter"/> reaches one.</summary>
    public async Task<Verdict> Play(byte[] replay)
    {
        try
        {
            await _workers.WaitAsync().ConfigureAwait(false);
            try { return await Run(replay).ConfigureAwait(false); }
            finally { _workers.Release(); }
        }
        finally { Leave(); }
    }

    async Task<Verdict> Run(byte[] replay)
    {
        var dir = Directory.CreateTempSubdirectory("quenbor-verify-").FullName;
        try
        {
            var file = Path.Combine(dir, "run.rpl");
            await File.WriteAllBytesAsync(file, replay).ConfigureAwait(false);
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            var game = settings.game!;
            if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            {
                psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
                psi.ArgumentList.Add(game);
            }
            else psi.FileName = game;
            foreach (var a in new[] { "--headless", "--replay", file }) psi.ArgumentList.Add(a);
            // The game's own settings only: nothing of this server's environment reaches the game.
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("QUENBOR", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(key);
            psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)settings.megabytes * 1024 * 1024).ToString("x", CultureInfo.InvariantCulture);
            psi.Environment["TMPDIR"] = dir;
            // A worker lives for one replay: its loops are compiled optimised at once rather than first quickly and
            // instrumented for a later tier it hardly reaches (a third less processor time; the game plays the same).
            psi.Environment["DOTNET_TC_QuickJitForLoops"] = "0";
            psi.Environment["DOTNET_TieredPGO"] = "0";
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game could not be started");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(settings.seconds);
            try { await p.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync().ConfigureAwait(false);
                return new Verdict(false, 0, "", $"the replay took longer than {settings.seconds.TotalSeconds:0} s to play", clock.Elapsed);
            }
            var took = clock.Elapsed;
            var output = await stdout.ConfigureAwait(false);
            var errors = (await stderr.ConfigureAwait(false)).Trim();
            var end = EndLine().Match(output);
            if (p.ExitCode != 0 || !end.Success)
                return new Verdict(false, 0, "", FirstLine(errors) ?? $"the game stopped with code {p.ExitCode}", took);
            return new Verdict(true, long.Parse(end.Groups["score"].Value, CultureInfo.InvariantCulture), end.Groups["hash"].Value, null, took);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>The game's refusal, without the file's temporary path.</summary>
    static string? FirstLine(string errors)
    {
        if (errors.Length == 0) return null;
        var line = errors.Split('\n')[0].Trim();
        return TempPath().Replace(line, "the replay");
    }

    public void Dispose() => _workers.Dispose();

    [GeneratedRegex(@"^replay: hash (?<hash>[0-9a-f]+), score (?<score>-?\d+), drops \d+$", RegexOptions.Multiline)]
    private static partial Regex EndLine();

    [GeneratedRegex(@"\S*quenbor-verify-\S*run\.rpl")]
    private static partial Regex TempPath();
}
