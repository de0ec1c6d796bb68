namespace Quenbor.Engine;

/// <summary>Scenes registered by name; loading one removes every object not marked to survive and builds the new one.</summary>
public sealed class SceneManager(GameEngine engine)
{
    readonly Dictionary<string, Action<GameEngine>> _builders = new();
    string? _requested;

    /// <summary>Name of the scene built last.</summary>
    public string? activeScene { get; private set; }

    /// <summary>Scene requested during this frame; it is built at the end of the frame.</summary>
    public string? pendingScene => _requested;

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? sceneLoaded;

    public void Register(string name, Action<GameEngine> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in the order they were registered.</summary>
    public IEnumerable<string> names => _builders.Keys;

    /// <summary>Asks for a scene; the switch happens at the end of the frame, the last request of a frame wins.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene \"{name}\".", nameof(name));
        _requested = name;
    }

    /// <summary>Builds a scene at once (start-up, tests); objects of the scene before it are removed first.</summary>
    internal void LoadNow(string name)
    {
        _requested = null;
        foreach (var root in engine.Objects.Roots.ToList())
            if (!root.persistent) engine.Destroy(root);
        engine.FlushRemovals();
        activeScene = name;
        _builders[name](engine);
        sceneLoaded?.Invoke(name);
    }

    /// <summary>Builds the requested scene; a scene that fails to build is reported and the frame goes on.</summary>
    internal void ApplyRequest()
    {
        if (_requested is not { } name) return;
        try { LoadNow(name); }
        catch (Exception e) { engine.ReportException(e, null); }
    }
}
