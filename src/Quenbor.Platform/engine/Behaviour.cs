using System.Collections;
using Quenbor.Platform.Physics;

namespace Quenbor.Platform.Engine;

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

    internal void Attach(GameObject go) => gameObject = go;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject is null || !gameObject.activeInHierarchy || isRemoved) return;
            if (value) engine.Lifecycle.Enable(this);
            else engine.Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => isEnabledState && !isRemoved;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Called with true when the application is paused (window hidden or focus lost) and false on resume.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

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
