namespace Quenbor.Platform.Engine;

/// <summary>A platform subsystem the engine calls at its fixed points of the frame (physics, pointer routing, drawing).</summary>
/// <remarks>Every call has an empty default, so a system overrides only the points it needs.</remarks>
public interface IEngineSystem
{
    /// <summary>Order among systems at the same point; lower first.</summary>
    int Order => 0;

    /// <summary>After the host filled the input state, before physics.</summary>
    void OnInput() { }

    /// <summary>Moves the world by one fixed step and delivers its events.</summary>
    void OnPhysicsStep(float dt) { }

    /// <summary>After every after-frame call: collect what is drawn.</summary>
    void OnDraw() { }

    /// <summary>Last point of a frame, after removals and a scene load: persist what the frame changed.</summary>
    void OnEndOfFrame() { }

    /// <summary>Objects are about to be removed for good.</summary>
    void OnRemoving(GameObject go) { }
}

/// <summary>Services the platform provides, reachable by type (preferences, resources, audio, ads, …).</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class => TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
