using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;

namespace Quenbor.Tests.Physics;

/// <summary>An engine with physics, driven one physics step per frame, and builders for a box and balls.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene(int seed = 1)
    {
        engine = new GameEngine(seed);
        world = PhysicsWorld2D.Of(engine);
    }

    public GameEngine engine { get; }
    public PhysicsWorld2D world { get; }
    public float dt => engine.time.fixedDeltaTime;

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) engine.RunFrame(dt, dt);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / dt));

    /// <summary>An open box: the floor's top at y = 0, the walls' inner faces at ±width/2.</summary>
    public GameObject Box(float width = 8.2f, float height = 12f, float thickness = 1f, RigidbodyType2D? body = null)
    {
        var box = new GameObject(engine, "Box");
        if (body is { } type) box.AddComponent<Rigidbody2D>().bodyType = type;
        Part(box, "Floor", new Vector2(0, -thickness / 2), new Vector2(width + 2 * thickness, thickness));
        Part(box, "Wall", new Vector2(-(width + thickness) / 2, height / 2), new Vector2(thickness, height));
        Part(box, "Wall", new Vector2((width + thickness) / 2, height / 2), new Vector2(thickness, height));
        return box;
    }

    public BoxCollider2D Part(GameObject parent, string tag, Vector2 position, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(engine, tag, parent.transform) { tag = tag };
        go.transform.localPosition = position;
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A dynamic ball of radius 0.5 × scale.</summary>
    public Rigidbody2D Ball(Vector2 position, float scale = 1f, string name = "Ball")
    {
        var go = new GameObject(engine, name) { tag = "Ball" };
        go.transform.position = position;
        go.transform.localScale = new Vector2(scale);
        go.AddComponent<CircleCollider2D>();
        return go.AddComponent<Rigidbody2D>();
    }
}

/// <summary>Writes down every contact and trigger event its object receives, with the step it came in.</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<(int step, string kind, GameObject other)> events = new();

    /// <summary>Called after an event is written down (kind, the other object).</summary>
    public Action<string, GameObject>? then;

    int step => PhysicsWorld2D.Of(engine).stepCount;

    void Add(string kind, GameObject other)
    {
        events.Add((step, kind, other));
        then?.Invoke(kind, other);
    }

    public IEnumerable<int> StepsOf(string kind, GameObject other) => events.Where(e => e.kind == kind && e.other == other).Select(e => e.step);

    public int Count(string kind, GameObject other) => events.Count(e => e.kind == kind && e.other == other);

    protected override void OnCollisionEnter2D(Collision2D c) => Add("Enter", c.gameObject);
    protected override void OnCollisionStay2D(Collision2D c) => Add("Stay", c.gameObject);
    protected override void OnCollisionExit2D(Collision2D c) => Add("Exit", c.gameObject);
    protected override void OnTriggerEnter2D(Collider2D other) => Add("TriggerEnter", other.gameObject);
    protected override void OnTriggerStay2D(Collider2D other) => Add("TriggerStay", other.gameObject);
    protected override void OnTriggerExit2D(Collider2D other) => Add("TriggerExit", other.gameObject);
}
