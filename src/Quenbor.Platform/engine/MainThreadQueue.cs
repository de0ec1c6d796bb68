using System.Collections.Concurrent;

namespace Quenbor.Platform.Engine;

/// <summary>Hands results of background work (network answers, file writes) to the engine's main thread: what is posted
/// from any thread runs at the input point of the next frame, in the order it was posted.</summary>
public sealed class MainThreadQueue : IEngineSystem
{
    readonly ConcurrentQueue<Action> _calls = new();

    /// <summary>The engine's queue, made on first need.</summary>
    public static MainThreadQueue Of(GameEngine engine) => engine.GetOrAddSystem(static _ => new MainThreadQueue());

    /// <summary>Runs <paramref name="call"/> on the main thread at the next frame's input point.</summary>
    public void Post(Action call) => _calls.Enqueue(call);

    /// <summary>Calls waiting for the next frame.</summary>
    public int pending => _calls.Count;

    public void OnInput()
    {
        // Only what was there when the frame began: a call that posts again runs in the next frame.
        for (int n = _calls.Count; n > 0 && _calls.TryDequeue(out var call); n--) call();
    }
}
