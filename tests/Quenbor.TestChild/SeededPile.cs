using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;

namespace Quenbor.TestChild;

/// <summary>The engine's determinism check: sixty circles, boxes and pentagons of seeded sizes, spins and places fall
/// into an open box onto each other; a third of them grow a step at a time as they fall, and the whole box stands
/// shifted and turned under a parent, so world poses, growth and shapes all go through the engine's arithmetic.</summary>
public static class SeededPile
{
    /// <summary>The pile's state after 10 s (500 steps of 0.02 s). Changes only with a deliberate change to the simulation.</summary>
    public const ulong StoredHash = 0x903d6611daf5aff4UL;

    public const int Bodies = 60;
    public const float GameSeconds = 10f;

    /// <summary>Grows its object's scale a share of the way to a target at every physics step.</summary>
    sealed class Growth : Behaviour
    {
        public Vector2 target;
        protected override void FixedUpdate() => transform.localScale = StrictMath.Lerp(transform.localScale, target, 0.03f);
    }

    public static (GameEngine engine, List<Rigidbody2D> bodies) Build(int seed = 7)
    {
        var engine = new GameEngine(seed);
        PhysicsWorld2D.Of(engine);
        var stage = new GameObject(engine, "Stage");
        stage.transform.localPosition = new Vector2(0.37f, -0.21f);
        stage.transform.localRotation = 7.5f;
        Part(stage, new Vector2(0, -0.5f), new Vector2(10.2f, 1));
        Part(stage, new Vector2(-4.6f, 6), new Vector2(1, 12));
        Part(stage, new Vector2(4.6f, 6), new Vector2(1, 12));
        var random = engine.random;
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject($"Body{i}", stage.transform);
            go.transform.localPosition = new Vector2(random.Range(-3.4f, 3.4f), 1f + i * 0.9f);
            go.transform.localRotation = random.Range(0f, 360f);
            float scale = random.Range(0.5f, 1.3f);
            go.transform.localScale = new Vector2(scale);
            switch (i % 3)
            {
                case 0: go.AddComponent<CircleCollider2D>(); break;
                case 1: go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.6f); break;
                default:
                    go.AddComponent<PolygonCollider2D>().points = Enumerable.Range(0, 5)
                        .Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 5), MathF.Sin(k * MathF.Tau / 5)) * 0.5f).ToArray();
                    break;
            }
            if (i % 3 == i % 2) go.AddComponent<Growth>().target = new Vector2(scale * 1.25f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.angularVelocity = random.Range(-90f, 90f);
            bodies.Add(rb);
        }
        return (engine, bodies);
    }

    static void Part(GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject("Part", parent.transform);
        go.transform.localPosition = position;
        go.AddComponent<BoxCollider2D>().size = size;
    }

    /// <summary>Runs the pile for <see cref="GameSeconds"/> at a frame rate and returns its hash.</summary>
    public static ulong Run(int hertz, int seed = 7)
    {
        var (engine, bodies) = Build(seed);
        float frame = 1f / hertz;
        int frames = (int)MathF.Round(GameSeconds * hertz);
        for (int i = 0; i < frames; i++) engine.RunFrame(frame, frame);
        return Hash(bodies);
    }

    /// <summary>FNV-1a over the bits of every body's position, rotation and velocities, in creation order.</summary>
    public static ulong Hash(IEnumerable<Rigidbody2D> bodies)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int b = 0; b < 4; b++) h = (h ^ ((bits >> (8 * b)) & 0xFF)) * 1099511628211UL;
        }
        foreach (var rb in bodies)
        {
            Add(rb.position.X); Add(rb.position.Y); Add(rb.rotation);
            Add(rb.velocity.X); Add(rb.velocity.Y); Add(rb.angularVelocity);
        }
        return h;
    }
}
