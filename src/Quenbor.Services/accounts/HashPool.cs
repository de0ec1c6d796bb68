using System.Collections.Concurrent;

namespace Quenbor.GameServices.Accounts;

/// <summary>Password hashing on a few threads of its own with a bounded queue. A hash costs about a tenth of a second
/// of CPU by design; on the request threads a burst of sign-ins would hold every core and stall saves and reads. Here
/// at most <c>threads</c> hashes run at once, and past <c>queueLimit</c> waiting ones the caller is told to come back.</summary>
public sealed class HashPool : IDisposable
{
    readonly BlockingCollection<Action> _queue;
    readonly Thread[] _threads;
    int _running;

    public HashPool(int threads, int queueLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLimit, 1);
        this.threads = threads;
        this.queueLimit = queueLimit;
        _queue = new BlockingCollection<Action>(queueLimit);
        _threads = Enumerable.Range(0, threads).Select(i => new Thread(Work) { IsBackground = true, Name = $"password hash {i}", Priority = ThreadPriority.BelowNormal }).ToArray();
        foreach (var t in _threads) t.Start();
    }

    /// <summary>The threads given at most to hashing (no more than the cores).</summary>
    public int threads { get; }

    public int queueLimit { get; }

    /// <summary>Hashes waiting for a thread.</summary>
    public int queued => _queue.Count;

    /// <summary>Hashes being computed.</summary>
    public int running => Volatile.Read(ref _running);

    /// <summary>The default size: a quarter of the cores, so the rest serve every other request during a burst.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>The default queue: about four seconds of hashing at most, well inside a client's time-out; a caller
    /// past it hears at once when to come back instead of waiting for nothing.</summary>
    public static int DefaultQueueLimit(int threads) => Math.Max(16, threads * 40);

    /// <summary>Runs the work on the pool; null when the queue is full (the caller answers 429).</summary>
    public Task<T>? TryRun<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Item()
        {
            Interlocked.Increment(ref _running);
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
            finally { Interlocked.Decrement(ref _running); }
        }
        try { return _queue.TryAdd(Item) ? done.Task : null; }
        catch (InvalidOperationException) { return null; } // shutting down
    }

    void Work()
    {
        Lower();
        foreach (var item in _queue.GetConsumingEnumerable()) item();
    }

    /// <summary>On Linux a thread has its own nice value: a hash thread runs at 10, so when the cores are busy the
    /// scheduler serves the request threads first and the hashes take the time that is left. Elsewhere the thread
    /// priority stands in for it.</summary>
    static void Lower()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(0, 0, 10); } // PRIO_PROCESS of "0", which Linux takes as the calling thread
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority")]
    static extern int SetPriority(int which, int who, int prio);

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var t in _threads) t.Join();
        _queue.Dispose();
    }
}
