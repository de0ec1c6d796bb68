using System.Collections;
using Quenbor.Engine.Physics;

namespace Quenbor.Engine;

/// <summary>Game logic attached to a scene object. Override the lifecycle calls you need.</summary>
/// <remarks>
/// Order: <see cref="Awake"/> when the object first becomes active, <see cref="OnEnable"/> each time it is
/// enabled, <see cref="Start"/> once before its first frame or physics step, then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, every physics step <see cref="FixedUpdate"/>;
/// <see cref="OnDisable"/> when disabled or deactivated and <see cref="OnDestroy"/> at removal.
/// </remarks>
public abstract class Behaviour
{
    bool _enabled = true;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public GameEngine engine => gameObject.engine;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public GameTime Time => engine.time;
    public GameRandom Random => engine.random;

    internal bool awoken, started, isEnabledState, isRemoved;
    /// <summary>Bumped whenever the behaviour stops running, so routines started before that end quietly.</summary>
    internal int runEpoch;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    /// <summary>Which stay callbacks this kind of behaviour has, found on first need by the contact tracker.</summary>
    internal byte stayCallbacks;

    internal void Attach(GameObject go) => gameObject = go;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject is null || !gameObject.activeInHierarchy || isRemoved) return;
            // Before its Awake it is enabled by its own creation; once disabled it gets no second OnDisable.
            if (value) { if (awoken && !isEnabledState && !gameObject.isDestroyed) engine.Lifecycle.Enable(this); }
            else if (isEnabledState) engine.Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => isEnabledState && !isRemoved;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called with true when the application is paused (window hidden or focus lost) and false on resume.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }


    // The engine calls the lifecycle through these, so subclasses in any assembly override plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnCollisionEnter2D(Collision2D collision) => OnCollisionEnter2D(collision);
    internal void CallOnCollisionStay2D(Collision2D collision) => OnCollisionStay2D(collision);
    internal void CallOnCollisionExit2D(Collision2D collision) => OnCollisionExit2D(collision);
    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallOnTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    internal void CallOnTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Behaviour, new() => gameObject.AddComponent<T>();

    /// <summary>Runs a routine now up to its first wait; it ends when this behaviour's object is deactivated or removed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => engine.Routines.Start(routine, this);
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => runEpoch++;

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless this behaviour is removed first.</summary>
    public ScheduledCall Invoke(Action action, float seconds) => engine.Delayed.Add(action, seconds, this);

    public void Destroy(GameObject? target, float delaySeconds = 0) => engine.Destroy(target, delaySeconds);
    public void Destroy(Behaviour? target) => engine.Destroy(target);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => engine.Objects.FindObjectOfType<T>(includeInactive);
    public void DontDestroyOnLoad(GameObject target) => engine.DontDestroyOnLoad(target);
}
