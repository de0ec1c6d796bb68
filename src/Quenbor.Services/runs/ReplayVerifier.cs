using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quenbor.GameServices.Runs;

/// <summary>How runs are proven: which game plays them, and the bounds of each play and of the queue.</summary>
/// <param name="game">The game's program (Quenbor.dll, or a native executable); null when this server holds none.</param>
/// <param name="workers">Replays played at once.</param>
/// <param name="queueLimit">Replays that may wait for a worker; past that a submission is refused with 429.</param>
/// <param name="seconds">Wall-clock time one replay may take before its worker is stopped.</param>
/// <param name="megabytes">Memory one worker may use (the runtime's hard heap limit).</param>
/// <param name="replaysPerWorker">Replays one worker process plays before it is replaced by a fresh one.</param>
/// <param name="maxTicks">The longest game accepted, in ticks.</param>
/// <param name="maxBytes">The biggest replay accepted.</param>
/// <param name="ticketLifetime">How long a ticket may wait for its score.</param>
public sealed record RunSettings(string? game, int workers, int queueLimit, TimeSpan seconds, int megabytes, int replaysPerWorker, int maxTicks, int maxBytes, TimeSpan ticketLifetime);

/// <summary>The end a replay played to, or why it did not play; how long it took, and the processor time the worker
/// spent on it (its start-up included when it was the worker's first).</summary>
public sealed record Verdict(bool played, long score, string hash, string? problem, TimeSpan took, TimeSpan cpu);

/// <summary>Plays replays with the game's own simulation in worker processes (the game headless, serving replays one
/// after another), so a replay that hangs, eats memory or crashes costs its worker and never the server. A worker
/// stays up between replays, so that only its first pays for starting the game, and is replaced after a failure or its
/// share of replays. Workers are few and the queue in front of them bounded: a flood of submissions waits there or is
/// turned away, and saves and sign-ins go on.</summary>
public sealed class ReplayVerifier : IDisposable
{
    readonly SemaphoreSlim _workers;
    readonly ConcurrentBag<VerifierWorker> _idle = [];
    int _waiting;
    volatile bool _disposed;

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
        bool fresh = !_idle.TryTake(out var worker);
        if (fresh) worker = Start();
        if (worker is null) return new Verdict(false, 0, "", "the game could not be started", TimeSpan.Zero, TimeSpan.Zero);
        var (verdict, broke) = await Play(worker, replay).ConfigureAwait(false);
        // A worker that broke after earlier replays may have broken of them (memory they left behind): the replay is
        // judged again by a fresh one, and refused only if it breaks that one too.
        if (!broke || fresh || Start() is not { } again) return verdict;
        return (await Play(again, replay).ConfigureAwait(false)).verdict;
    }

    VerifierWorker? Start()
    {
        try { return VerifierWorker.Start(settings); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return null; }
    }

    async Task<(Verdict verdict, bool broke)> Play(VerifierWorker worker, byte[] replay)
    {
        try
        {
            var verdict = await worker.Play(replay, settings.seconds).ConfigureAwait(false);
            return (verdict, worker.broke);
        }
        finally
        {
            // A worker goes back for the next replay until it has played its share; one that failed is replaced.
            if (worker.usable && worker.played < settings.replaysPerWorker && !worker.Swollen(settings.megabytes) && !_disposed) _idle.Add(worker);
            // Its ending (input closed, a wait for the process) is not the answer's to wait for.
            else _ = Task.Run(worker.Dispose);
            // Put back while the verifier was being disposed: ended here instead.
            if (_disposed) Dispose();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var worker)) worker.Dispose();
    }
}
