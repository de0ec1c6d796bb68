namespace Quenbor.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and the behaviours attached to it.</summary>
public sealed class GameObject
{
    readonly List<Behaviour> _behaviours = new();
    bool _activeSelf = true;

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the current scene of <see cref="GameEngine.Running"/> (the engine whose code runs on this thread).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(parent?.gameObject.engine ?? GameEngine.Running
               ?? throw new InvalidOperationException("No engine is running on this thread."), name, parent) { }

    public GameObject(GameEngine engine, string name, Transform? parent = null)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
        engine.Objects.Register(this);
        if (parent is not null) transform.SetParent(parent);
    }

    public GameEngine engine { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }

    /// <summary>Whether this object survives scene loads (only roots are asked).</summary>
    public bool persistent { get; internal set; }

    /// <summary>Set from the moment the object is removed until the removal takes effect at the end of the frame.</summary>
    public bool isDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            engine.layoutVersion++;
        }
    }
    bool _destroyed;

    /// <summary>True once the removal took effect; the object is gone.</summary>
    public bool isGone { get; internal set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && !isStaged && !isGone && (transform.parent?.gameObject.activeInHierarchy ?? true);

    /// <summary>True while a template builds the object: it sleeps until the whole copy is complete.</summary>
    internal bool isStaged;

    /// <summary>The template build the object was made in (0 for none).</summary>
    internal int stagingBatch;

    /// <summary>The object's running tweens, at most one per property.</summary>
    internal List<Tween>? tweens;

    public IReadOnlyList<Behaviour> behaviours => _behaviours;

    /// <summary>Counts the changes of <see cref="behaviours"/> (one added or detached), for what is kept about them.</summary>
    internal int behavioursVersion { get; private set; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || isGone) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        engine.layoutVersion++;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        if (now) engine.Lifecycle.Activate(this);
        else engine.Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Attaches a behaviour built elsewhere; it is created (and enabled) at once when the object is active.</summary>
    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.gameObject is not null) throw new InvalidOperationException("The behaviour is attached already.");
        behaviour.Attach(this);
        _behaviours.Add(behaviour);
        behavioursVersion++;
        if (activeInHierarchy) engine.Lifecycle.Awaken(behaviour);
        return behaviour;
    }

    internal void DetachBehaviour(Behaviour b)
    {
        if (_behaviours.Remove(b)) behavioursVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var b in _behaviours) if (b is T t && !b.isRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var b in _behaviours) if (b is T t && !b.isRemoved) into.Add(t);
    }

    /// <summary>First behaviour of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in transform.children)
        {
            var found = c.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every behaviour of type T on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        foreach (var c in transform.children) c.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string other) => tag == other;

    public override string ToString() => $"GameObject({name})";
}
