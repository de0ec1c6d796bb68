using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;

namespace Quenbor.Engine;

/// <summary>One running game: its objects, clocks, scenes, routines and platform systems, advanced one frame at a time by a host.</summary>
public sealed class GameEngine
{
    // Who runs on this thread (see Running): the engine whose frame, scene build or shutdown is under way, and the
    // innermost scope entered. Thread-static, not process-wide: each thread that runs a game sees its own, and a
    // thread that runs none sees none.
    [ThreadStatic] static GameEngine? _working;
    [ThreadStatic] static EnteredScope? _innermost;

    // Replaced, never changed in place, when a system is added: a system added during a pass joins at the next one.
    IEngineSystem[] _systems = [];
    IEngineSystem[][] _atPhase;
    readonly List<GameObject> _removals = new();
    readonly List<GameObject> _removalBatch = new();
    readonly List<Behaviour> _behaviourRemovals = new();
    readonly List<Behaviour> _behaviourBatch = new();
    readonly List<Exception> _exceptions = new();
    bool _removedInStep;

    /// <summary>Bumped whenever a transform changes parent: what depends on the chain above an object (which body a
    /// collider belongs to) needs looking at again only then.</summary>
    internal int hierarchyVersion;

    /// <summary>Bumped by whatever can move an interface rectangle (a rectangle's settings, an interface object moved,
    /// the tree or its activity changed): the interface lays itself out again only then.</summary>
    internal int layoutVersion;

    /// <summary>Bumped by what changes which graphic lies under a point without moving a rectangle (an interface object
    /// turned or scaled, a behaviour switched on or off, a group faded out): the pointer is cast again only then.</summary>
    internal int pointerVersion;

    /// <param name="systems">Which systems the frame calls, where and in what order; the engine's own when null.</param>
    public GameEngine(int seed = 0, IDeviceClock? clock = null, SystemSchedule? systems = null)
    {
        schedule = systems ?? FrameSystems.Engine;
        _atPhase = new IEngineSystem[Enum.GetValues<SystemPhase>().Length][];
        Array.Fill(_atPhase, []);
        random = new GameRandom(seed);
        deviceClock = clock ?? new SystemDeviceClock();
        Objects = new ObjectRegistry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Tweens = new TweenRunner(this);
        scenes = new SceneManager(this);
    }

    /// <summary>The engine whose code runs on this thread: the one whose frame, scene build or shutdown is running;
    /// between those, the innermost one entered (<see cref="Enter"/>; a host enters its engine for its life); null
    /// where none is. Making an engine does not enter it.</summary>
    /// <remarks>What reaches the engine through a static name (the game's class-wide instances, its debug log) finds
    /// it here; code that holds an object of the engine takes the engine from that object instead.</remarks>
    public static GameEngine? Running
    {
        get
        {
            if (_working is { } working) return working;
            // Scopes left (in any order, on any thread) drop off once they are innermost.
            while (_innermost is { left: true } done) _innermost = done.outer;
            for (var scope = _innermost; scope is not null; scope = scope.outer)
                if (!scope.left) return scope.engine;
            return null;
        }
    }

    /// <summary>Makes this engine the running one on this thread until the returned scope is disposed; scopes may end
    /// in any order, and on another thread (after an await).</summary>
    public IDisposable Enter() => _innermost = new EnteredScope(this, WithoutLeft(_innermost));

    /// <summary>The chain of scopes with those already left taken out: a thread that enters engine after engine (a
    /// verifier playing replay after replay, a test run after run) would otherwise keep every engine it ever entered.</summary>
    static EnteredScope? WithoutLeft(EnteredScope? scope)
    {
        while (scope is { left: true }) scope = scope.outer;
        for (var at = scope; at is not null; at = at.outer)
            while (at.outer is { left: true } gone) at.outer = gone.outer;
        return scope;
    }

    sealed class EnteredScope(GameEngine engine, EnteredScope? outer) : IDisposable
    {
        public readonly GameEngine engine = engine;
        // Changed only on the thread whose chain it is, to drop scopes left further in (see WithoutLeft).
        public EnteredScope? outer = outer;
        volatile bool _left;

        public bool left => _left;

        public void Dispose() => _left = true;
    }

    /// <summary>Runs part of the engine's own work (a frame, a scene build, a shutdown) as the running engine.</summary>
    GameEngine? BeginWork()
    {
        var outer = _working;
        _working = this;
        return outer;
    }

    static void EndWork(GameEngine? outer) => _working = outer;

    public GameTime time { get; } = new();
    public GameRandom random { get; }
    public IDeviceClock deviceClock { get; set; }
    public InputState input { get; } = new();
    public Screen screen { get; } = new();
    public SceneManager scenes { get; }
    public ServiceRegistry services { get; } = new();

    /// <summary>How much the picture moves (tweens, particle bursts, interface clips); the game sets it.</summary>
    public MotionSettings motion { get; } = new();

    /// <summary>Which systems the frame calls at each of its phases, and in what order.</summary>
    public SystemSchedule schedule { get; }

    /// <summary>What this engine holds once per type: the objects behind the game's class-wide <c>Instance</c> properties.</summary>
    public SingleInstances singles { get; } = new();

    public ObjectRegistry Objects { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCalls Delayed { get; }
    internal TweenRunner Tweens { get; }

    readonly HashSet<object> _frozenBy = new();

    /// <summary>True between the host's pause and resume notifications (the application left the foreground).</summary>
    public bool isPaused { get; private set; }

    /// <summary>True while something covers the game inside its window (a full-window ad).</summary>
    public bool isFrozen => _frozenBy.Count > 0;

    /// <summary>Raised when the game starts or stops standing still under a cover.</summary>
    public event Action<bool>? frozenChanged;

    /// <summary>While paused or frozen the game stands still: the game clock stops, nothing moves and no behaviour,
    /// routine, tween or delayed call runs. Input systems, drawing and real time go on.</summary>
    public bool isStandingStill => isPaused || isFrozen;

    /// <summary>Where the frame is, for diagnostics and for systems that must know.</summary>
    public FramePhase phase { get; private set; } = FramePhase.Idle;

    /// <summary>Called at the start of every frame's input phase, before the systems, also while the game stands still: a
    /// scripted player (a replay, a bot) acts here, at one fixed point of the frame.</summary>
    public event Action? inputStarting;

    /// <summary>Called at the start of every physics step, before anything moves: the simulation's input boundary, where
    /// a player's actions (live, replayed or the bot's) take effect, so they meet the same step at any frame rate.</summary>
    public event Action? tickStarting;

    /// <summary>Called at the end of every physics step, once what it removed is gone.</summary>
    public event Action? tickEnded;

    /// <summary>While it answers true, no physics step runs (a replay that reached its end); frames, drawing and the
    /// interface go on.</summary>
    public Func<bool>? simulationHeld { get; set; }

    /// <summary>Exceptions thrown by behaviours, routines and callbacks; each was logged and the game went on.</summary>
    public IReadOnlyList<Exception> exceptions => _exceptions;

    public int behaviourUpdateCount => Lifecycle.UpdateCount;
    public int routineCount => Routines.Count;

    /// <summary>Adds a system at the places the schedule gives its type.</summary>
    public void AddSystem(IEngineSystem system)
    {
        var type = system.GetType();
        if (!schedule.Lists(type)) throw new InvalidOperationException($"{type.Name} is not in the frame's system list; the host lists which systems run where.");
        var all = (IEngineSystem[])[.. _systems, system];
        var atPhase = new IEngineSystem[_atPhase.Length][];
        for (int p = 0; p < atPhase.Length; p++)
            atPhase[p] = schedule[(SystemPhase)p].SelectMany(t => all.Where(s => s.GetType() == t)).ToArray();
        _systems = all;
        _atPhase = atPhase;
    }

    /// <summary>The systems called at a phase, in the order they run.</summary>
    public IReadOnlyList<IEngineSystem> SystemsAt(SystemPhase phase) => _atPhase[(int)phase];

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>The engine's system of type T, made by <paramref name="create"/> and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<GameEngine, T> create) where T : class, IEngineSystem
    {
        if (GetSystem<T>() is { } existing) return existing;
        var made = create(this);
        AddSystem(made);
        return made;
    }

    /// <summary>Runs one frame, in the one order the game relies on.</summary>
    /// <param name="frameSeconds">Game seconds this frame covers.</param>
    /// <param name="realSeconds">Real seconds since the previous frame.</param>
    public void RunFrame(float frameSeconds, double realSeconds)
    {
        var outer = BeginWork();
        try { RunFrameEntered(frameSeconds, realSeconds); }
        finally { EndWork(outer); }
    }

    void RunFrameEntered(float frameSeconds, double realSeconds)
    {
        bool still = isStandingStill;
        time.BeginFrame(still ? 0f : frameSeconds, realSeconds);

        // 1. input (the host filled the state before this call)
        phase = FramePhase.Input;
        if (inputStarting is { } script) Guard(script);
        CallSystems(SystemPhase.Input, static s => s.OnInput());

        // 2. to 6.: the world moves, unless the game stands still (paused or covered)
        if (!still) RunWorld();

        // 7. drawing; what only drawing needed (interpolated poses) is undone at once
        phase = FramePhase.Draw;
        CallSystems(SystemPhase.Draw, static s => s.OnDraw());
        CallSystems(SystemPhase.AfterDraw, static s => s.OnAfterDraw());

        // 8. routines waiting for the end of the frame
        if (!still)
        {
            phase = FramePhase.EndOfFrame;
            Routines.RunEndOfFrame();
        }

        // 9. removals, then 10. a requested scene load
        phase = FramePhase.Removals;
        FlushRemovals();
        phase = FramePhase.SceneLoad;
        scenes.ApplyRequest();
        CallSystems(SystemPhase.EndOfFrame, static s => s.OnEndOfFrame());
        phase = FramePhase.Idle;
    }

    /// <summary>Steps 2 to 6 of a frame: physics steps, per-frame calls, routines and tweens, delayed calls, after-frame calls.</summary>
    void RunWorld()
    {
        Lifecycle.FlushStarts();

        // 2. the physics steps the fixed clock owes
        int steps = time.TakeOwedSteps();
        for (int i = 0; i < steps; i++)
        {
            // A step that covered the game (an ad opened) or reached a held simulation's end is the last one: the
            // steps still owed are dropped, so the game stands at the same step whatever the frame held.
            if (isStandingStill || simulationHeld?.Invoke() == true) break;
            phase = FramePhase.PhysicsStep;
            time.EnterFixedStep();
            if (tickStarting is { } tickInput) Guard(tickInput);
            Routines.BeginFixedStep();
            Lifecycle.FlushStarts();
            Lifecycle.RunFixedUpdate();
            Routines.RunFixedStep();
            CallSystems(SystemPhase.PhysicsStep, static (s, dt) => s.OnPhysicsStep(dt), time.fixedDeltaTime);
            time.ExitFixedStep();
            // What a step removed is gone before the next one, not at the end of a frame that may hold several steps.
            if (_removedInStep)
            {
                _removedInStep = false;
                phase = FramePhase.Removals;
                FlushRemovals();
            }
            if (tickEnded is { } ended) Guard(ended);
        }

        // 3. per-frame calls
        phase = FramePhase.Update;
        Lifecycle.FlushStarts();
        Lifecycle.RunUpdate();

        // 4. routines waiting a frame or a time, then tweens on game time
        phase = FramePhase.Routines;
        Routines.RunFrame();
        Tweens.Run();

        // 5. delayed calls
        phase = FramePhase.DelayedCalls;
        Delayed.Run();

        // 6. after-frame calls
        phase = FramePhase.LateUpdate;
        Lifecycle.RunLateUpdate();
    }

    /// <summary>Builds a scene at once, outside a frame (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        var outer = BeginWork();
        try { scenes.LoadNow(name); }
        finally { EndWork(outer); }
    }

    /// <summary>Ends the run: every object, surviving ones included, is removed (OnDisable, OnDestroy) and the systems persist.</summary>
    /// <remarks>Hosts call it before they release the platform services, so a behaviour's removal can still save or report.</remarks>
    public void Shutdown()
    {
        var outer = BeginWork();
        try
        {
            phase = FramePhase.Removals;
            foreach (var root in Objects.Roots.ToList()) Destroy(root);
            FlushRemovals();
            CallSystems(SystemPhase.EndOfFrame, static s => s.OnEndOfFrame());
            phase = FramePhase.Idle;
        }
        finally { EndWork(outer); }
    }

    /// <summary>Host side: the application lost or regained the foreground; running behaviours hear it.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == isPaused) return;
        isPaused = paused;
        foreach (var go in Objects.All.ToList())
        {
            if (!go.activeInHierarchy || go.isDestroyed) continue;
            foreach (var b in go.behaviours.ToList())
                if (b.isActiveAndEnabled) Guard(() => b.CallOnApplicationPause(paused), b);
        }
    }

    /// <summary>Something covers the game inside its window (a full-window ad): the game stands still until the same
    /// source thaws it. The application stays in the foreground, so behaviours hear no pause.</summary>
    public void Freeze(object source)
    {
        if (_frozenBy.Add(source) && _frozenBy.Count == 1) frozenChanged?.Invoke(true);
    }

    public void Thaw(object source)
    {
        if (_frozenBy.Remove(source) && _frozenBy.Count == 0) frozenChanged?.Invoke(false);
    }

    /// <summary>Removes an object and everything under it at the end of the frame; it gets no further calls or events from now on.</summary>
    public void Destroy(GameObject? go, float delaySeconds = 0)
    {
        if (go is null || go.isDestroyed) return;
        if (delaySeconds > 0) { Delayed.Add(() => Destroy(go), delaySeconds, null); return; }
        MarkDestroyed(go);
        _removals.Add(go);
        _removedInStep |= time.inFixedTimeStep;
    }

    static void MarkDestroyed(GameObject go)
    {
        go.isDestroyed = true;
        foreach (var c in go.transform.children) MarkDestroyed(c.gameObject);
    }

    /// <summary>Removes one behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour? b)
    {
        if (b is null || b.isRemoved) return;
        _behaviourRemovals.Add(b);
        _removedInStep |= time.inFixedTimeStep;
    }

    void RemoveBehaviour(Behaviour b)
    {
        Lifecycle.Remove(b);
        b.gameObject.DetachBehaviour(b);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent is not null) root = root.parent;
        root.gameObject.persistent = true;
    }

    internal void FlushRemovals()
    {
        // A removal's OnDestroy may remove more; those go in the same flush.
        while (_removals.Count > 0 || _behaviourRemovals.Count > 0)
        {
            _behaviourBatch.AddRange(_behaviourRemovals);
            _behaviourRemovals.Clear();
            foreach (var b in _behaviourBatch) RemoveBehaviour(b);
            _behaviourBatch.Clear();
            _removalBatch.AddRange(_removals);
            _removals.Clear();
            foreach (var go in _removalBatch) RemoveNow(go);
            _removalBatch.Clear();
        }
    }

    void RemoveNow(GameObject go)
    {
        if (go.isGone) return;
        go.isDestroyed = true; // also for an object that joined a removed parent after the parent was removed
        // Children first, so a parent's OnDestroy still finds nothing half-removed below it.
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--) RemoveNow(children[i].gameObject);
        CallSystems(SystemPhase.Removing, static (s, g) => s.OnRemoving(g), go);
        foreach (var b in go.behaviours.ToArray()) Lifecycle.Remove(b);
        go.transform.SetParent(null);
        go.isGone = true;
        Objects.Unregister(go);
    }

    // Static lambdas, so calling the systems allocates nothing; what one system throws is reported and the others go on.
    void CallSystems(SystemPhase at, Action<IEngineSystem> call)
    {
        var systems = _atPhase[(int)at];
        for (int i = 0; i < systems.Length; i++)
        {
            try { call(systems[i]); }
            catch (Exception e) { ReportException(e, null); }
        }
    }

    void CallSystems<T>(SystemPhase at, Action<IEngineSystem, T> call, T arg)
    {
        var systems = _atPhase[(int)at];
        for (int i = 0; i < systems.Length; i++)
        {
            try { call(systems[i], arg); }
            catch (Exception e) { ReportException(e, null); }
        }
    }

    internal void Guard(Action call, Behaviour? owner = null)
    {
        try { call(); }
        catch (Exception e) { ReportException(e, owner); }
    }

    /// <summary>Calls one of a behaviour's callbacks through a static delegate: a method group bound to the behaviour
    /// would be a new delegate at every call, and behaviours are enabled and disabled all through play.</summary>
    internal void Guard(Action<Behaviour> call, Behaviour owner)
    {
        try { call(owner); }
        catch (Exception e) { ReportException(e, owner); }
    }

    /// <summary>Notes an exception (or a bug found by the game) with the behaviour it came from: logged, counted in
    /// <see cref="exceptions"/>, and the game goes on.</summary>
    public void ReportException(Exception e, Behaviour? owner)
    {
        _exceptions.Add(e);
        DevConsole.Error($"{(owner is null ? "" : owner.GetType().Name + " on " + owner.gameObject.name + ": ")}{e}");
    }
}

public enum FramePhase { Idle, Input, PhysicsStep, Update, Routines, DelayedCalls, LateUpdate, Draw, EndOfFrame, Removals, SceneLoad }
