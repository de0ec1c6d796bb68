namespace Quenbor.Engine;

/// <summary>A platform subsystem the engine calls at its fixed points of the frame (physics, pointer routing, drawing).</summary>
/// <remarks>Every call has an empty default, so a system implements only the points it needs; the engine's
/// <see cref="SystemSchedule"/> says at which points it is called, and in what order among the others.</remarks>
public interface IEngineSystem
{
    /// <summary>After the host filled the input state, before physics.</summary>
    void OnInput() { }

    /// <summary>Moves the world by one fixed step and delivers its events.</summary>
    void OnPhysicsStep(float dt) { }

    /// <summary>After every after-frame call: collect what is drawn.</summary>
    void OnDraw() { }

    /// <summary>Right after drawing, before routines waiting for the end of the frame: undo what only drawing needed.</summary>
    void OnAfterDraw() { }

    /// <summary>Objects are about to be removed for good.</summary>
    void OnRemoving(GameObject go) { }

    /// <summary>Last point of a frame, after removals and a scene load: persist what the frame changed.</summary>
    void OnEndOfFrame() { }
}

/// <summary>The points of a frame at which the engine calls its systems, in the order they come.</summary>
public enum SystemPhase { Input, PhysicsStep, Draw, AfterDraw, Removing, EndOfFrame }

/// <summary>Which systems a frame calls at each of its phases, and in what order: the one place that says so.</summary>
/// <remarks>
/// A system is called at exactly the phases it is listed at, in the order listed there; systems of one type run in
/// the order they joined. The list is checked when it is made: a system listed at a phase it has no call for, or
/// with a call at a phase it is not listed at, is refused, so the list cannot drift from the systems.
/// </remarks>
public sealed class SystemSchedule
{
    static readonly SystemPhase[] Phases = Enum.GetValues<SystemPhase>();

    readonly Type[][] _phases = new Type[Phases.Length][];

    public SystemSchedule(params (SystemPhase phase, Type[] systems)[] phases)
    {
        foreach (var (phase, systems) in phases)
        {
            if (_phases[(int)phase] is not null) throw new InvalidOperationException($"The {phase} phase is listed twice.");
            _phases[(int)phase] = [.. systems];
        }
        foreach (var p in Phases) _phases[(int)p] ??= [];
        foreach (var type in _phases.SelectMany(static t => t).Distinct()) Check(type);
    }

    /// <summary>A copy of this schedule with more systems at a phase, placed before the first listed system of type
    /// <paramref name="before"/>, or after the phase's last when it is null.</summary>
    /// <exception cref="InvalidOperationException"><paramref name="before"/> is not listed at the phase, or the new list
    /// fails the schedule's checks.</exception>
    public SystemSchedule With(SystemPhase phase, Type? before, params Type[] systems)
    {
        var listed = _phases[(int)phase];
        int at = before is null ? listed.Length : Array.IndexOf(listed, before);
        if (at < 0) throw new InvalidOperationException($"{before!.Name} is not listed at the {phase} phase.");
        return new SystemSchedule(Phases.Select(p => (p, p == phase ? [.. listed[..at], .. systems, .. listed[at..]] : _phases[(int)p])).ToArray());
    }

    /// <summary>The systems called at a phase, in order.</summary>
    public IReadOnlyList<Type> this[SystemPhase phase] => _phases[(int)phase];

    /// <summary>True when systems of this type have a place in the frame.</summary>
    public bool Lists(Type system)
    {
        foreach (var types in _phases)
            if (Array.IndexOf(types, system) >= 0) return true;
        return false;
    }

    void Check(Type type)
    {
        if (!typeof(IEngineSystem).IsAssignableFrom(type)) throw new InvalidOperationException($"{type.Name} is no engine system.");
        var implemented = Implemented(type);
        foreach (var phase in Phases)
        {
            var listed = _phases[(int)phase];
            int count = listed.Count(t => t == type);
            string call = CallOf(phase);
            if (count > 1) throw new InvalidOperationException($"{type.Name} is listed at the {phase} phase twice.");
            if (count == 1 && !implemented.Contains(call)) throw new InvalidOperationException($"{type.Name} is listed at the {phase} phase but has no {call}.");
            if (count == 0 && implemented.Contains(call)) throw new InvalidOperationException($"{type.Name} has {call} but is not listed at the {phase} phase.");
        }
    }

    /// <summary>The calls a system type implements itself (not left to the interface's empty default).</summary>
    static HashSet<string> Implemented(Type type)
    {
        var map = type.GetInterfaceMap(typeof(IEngineSystem));
        var names = new HashSet<string>();
        for (int i = 0; i < map.TargetMethods.Length; i++)
            if (map.TargetMethods[i].DeclaringType != typeof(IEngineSystem)) names.Add(map.InterfaceMethods[i].Name);
        return names;
    }

    static string CallOf(SystemPhase phase) => phase switch
    {
        SystemPhase.Input => nameof(IEngineSystem.OnInput),
        SystemPhase.PhysicsStep => nameof(IEngineSystem.OnPhysicsStep),
        SystemPhase.Draw => nameof(IEngineSystem.OnDraw),
        SystemPhase.AfterDraw => nameof(IEngineSystem.OnAfterDraw),
        SystemPhase.Removing => nameof(IEngineSystem.OnRemoving),
        _ => nameof(IEngineSystem.OnEndOfFrame),
    };
}

/// <summary>Services the platform provides, reachable by type (preferences, resources, audio, ads, …).</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class => TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
