using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quenbor.GameServices.Runs;

/// <summary>One game process that plays replays one after another (the game's <c>--serve-replays</c>), with the memory
/// limit of the runtime's hard heap limit. A replay that takes too long, a crash or a broken answer ends the process; the
/// verifier then starts another for the next replay.</summary>
sealed class VerifierWorker : IDisposable
{
    readonly Process _process;
    readonly string _dir;
    readonly Queue<string> _errors = new();
    bool _gone;

    VerifierWorker(Process process, string dir)
    {
        _process = process;
        _dir = dir;
    }

    /// <summary>Replays this process has played.</summary>
    public int played { get; private set; }

    /// <summary>The last replay broke the process (a crash, memory run out, a broken answer) rather than being judged or
    /// running out of time.</summary>
    public bool broke { get; private set; }

    /// <summary>Whether it has grown past half of <paramref name="megabytes"/>: the game keeps some memory of every
    /// replay it played, so a worker is replaced before it could run out in the middle of an honest one.</summary>
    public bool Swollen(int megabytes)
    {
        try
        {
            _process.Refresh();
            return _process.WorkingSet64 > (long)megabytes * 1024 * 1024 / 2;
        }
        catch (InvalidOperationException) { return true; } // gone
    }

    /// <summary>Whether it may play another: it has neither failed nor been stopped.</summary>
    public bool usable => !_gone && !_process.HasExited;

    public static VerifierWorker Start(RunSettings settings)
    {
        var dir = Directory.CreateTempSubdirectory("quenbor-verify-").FullName;
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir,
        };
        var game = settings.game!;
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            psi.ArgumentList.Add(game);
        }
        else psi.FileName = game;
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--serve-replays");
        // The game's own settings only: nothing of this server's environment reaches the game.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("QUENBOR", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(key);
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)settings.megabytes * 1024 * 1024).ToString("x", CultureInfo.InvariantCulture);
        psi.Environment["TMPDIR"] = dir;
        // Replays are short: profiling the code for a later, better tier costs more than that tier gives back within
        // a worker's life (a quarter less processor time over fifteen replays; the game plays the same).
        psi.Environment["DOTNET_TieredPGO"] = "0";
        Process process;
        try { process = Process.Start(psi) ?? throw new InvalidOperationException("the game could not be started"); }
        catch
        {
            Directory.Delete(dir, true);
            throw;
        }
        // Proving waits well; saves and sign-ins do not: the workers yield the processor to the server's requests.
        try { process.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { } // gone already, or not allowed here
        var worker = new VerifierWorker(process, dir);
        process.ErrorDataReceived += (_, e) => worker.KeepError(e.Data);
        process.BeginErrorReadLine();
        return worker;
    }

    // The last few lines of the error stream name what went wrong when the process dies.
    void KeepError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_errors)
        {
            _errors.Enqueue(line.Trim());
            if (_errors.Count > 8) _errors.Dequeue();
        }
    }

    /// <summary>Plays one replay within <paramref name="limit"/>; the process is stopped when it takes longer, breaks or
    /// answers nonsense.</summary>
    public async Task<Verdict> Play(byte[] replay, TimeSpan limit)
    {
        played++;
        var clock = Stopwatch.StartNew();
        try
        {
            // Bounded as a whole: a game that stops reading or answering blocks the pipe, which a token does not undo.
            var line = await Exchange(replay).WaitAsync(limit).ConfigureAwait(false);
            return Answer(line, clock.Elapsed) ?? Broke(await Death().ConfigureAwait(false), clock.Elapsed);
        }
        catch (TimeoutException)
        {
            return Failed($"the replay took longer than {limit.TotalSeconds:0} s to play", clock.Elapsed);
        }
        catch (IOException)
        {
            return Broke(await Death().ConfigureAwait(false), clock.Elapsed);
        }
    }

    async Task<string?> Exchange(byte[] replay)
    {
        var input = _process.StandardInput.BaseStream;
        try
        {
            await input.WriteAsync(Encoding.ASCII.GetBytes($"replay {replay.Length.ToString(CultureInfo.InvariantCulture)}\n")).ConfigureAwait(false);
            await input.WriteAsync(replay).ConfigureAwait(false);
            await input.FlushAsync().ConfigureAwait(false);
        }
        // A game that refused the request before taking all of it has said why, and gone.
        catch (IOException) { }
        return await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false);
    }

    Verdict Broke(string why, TimeSpan took)
    {
        broke = true;
        return Failed(why, took);
    }

    Verdict Failed(string why, TimeSpan took)
    {
        Stop();
        return new Verdict(false, 0, "", why, took, TimeSpan.Zero);
    }

    /// <summary>The verdict in an answer line; null when there is none (the process ended) or it makes no sense.</summary>
    Verdict? Answer(string? line, TimeSpan took)
    {
        var words = line?.Split(' ', 4) ?? [];
        if (words is not ["verdict", var c, var kind, var rest]
            || !double.TryParse(c, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)) return null;
        var cpu = TimeSpan.FromSeconds(seconds);
        switch (kind)
        {
            case "played" when rest.Split(' ') is [var s, var hash] && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long score):
                return new Verdict(true, score, hash, null, took, cpu);
            case "refused":
                return new Verdict(false, 0, "", rest, took, cpu);
            case "failed":
                broke = true;
                Stop();
                return new Verdict(false, 0, "", rest, took, cpu);
            default:
                return null;
        }
    }

    /// <summary>Why the process ended without an answer.</summary>
    async Task<string> Death()
    {
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try { await _process.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        if (!_process.HasExited) return "the game gave no answer";
        bool outOfMemory;
        lock (_errors) outOfMemory = _errors.Any(l => l.Contains("OutOfMemory", StringComparison.Ordinal));
        // The runtime names an exhausted heap; anything else is the exit code.
        return outOfMemory
            ? "the replay needed more memory than a game may use"
            : $"the game stopped with code {_process.ExitCode}";
    }

    void Stop()
    {
        _gone = true;
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // already gone
    }

    public void Dispose()
    {
        if (!_gone && !_process.HasExited)
        {
            // Its input closed, the game ends by itself; one that does not is stopped.
            try { _process.StandardInput.Close(); }
            catch (IOException) { }
            if (!_process.WaitForExit(TimeSpan.FromSeconds(5))) Stop();
        }
        else Stop();
        _process.WaitForExit();
        _process.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
