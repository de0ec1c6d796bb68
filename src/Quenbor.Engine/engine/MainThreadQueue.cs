using System.Collections.Concurrent;

namespace Quenbor.Engine;

/// <summary>Brings work finished on other threads back to the engine's thread: callbacks posted from anywhere run at the
/// input point of the next frame, in the order they were posted.</summary>
/// <remarks>The game is single-threaded; a service that waits for the network in the background answers through this
/// queue, so its callback may touch scene objects like any other. A frame with nothing posted allocates nothing.</remarks>
public sealed class MainThreadQueue : IEngineSystem
{
    readonly GameEngine _engine;
    readonly ConcurrentQueue<Action> _posted = new();

    MainThreadQueue(GameEngine engine) => _engine = engine;

    /// <summary>The queue of an engine, created on first use (call it on the engine's thread, then post from any thread).</summary>
    public static MainThreadQueue Of(GameEngine engine) => engine.GetOrAddSystem(static e => new MainThreadQueue(e));

    /// <summary>Callbacks waiting for the next frame.</summary>
    public int pendingCount => _posted.Count;

    /// <summary>Runs the callback on the engine's thread at the start of the next frame. Safe to call from any thread.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _posted.Enqueue(callback);
    }

    void IEngineSystem.OnInput()
    {
        if (_posted.IsEmpty) return;
        // Only what was posted before this point: a callback that posts again runs in the next frame, never in a loop here.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var callback); n--)
        {
            try { callback(); }
            catch (Exception e) { _engine.ReportException(e, null); }
        }
    }
}
