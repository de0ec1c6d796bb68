using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quenbor.Benchmarks.Physics;

/// <summary>
/// One physics step while 80 balls of mixed sizes fall into the box and settle: the engine's physics (body and
/// collider syncing, transforms, contact and trigger events to a ball behaviour) against a bare world stepping
/// the same bodies, which is the baseline of the ratio.
/// </summary>
[Config(typeof(SettleConfig)), MedianColumn, MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    const int Balls = 80, Steps = 400;
    const float Dt = 0.02f, BoxWidth = 8.2f, WallHeight = 60f;

    sealed class SettleConfig : ManualConfig
    {
        // Every iteration starts from the same drop, so each one is built fresh and measured once.
        public SettleConfig() => AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(10).WithIterationCount(40));
    }

    /// <summary>What a ball's game logic does with its contacts: look at the other side's tag.</summary>
    sealed class BallLogic : Behaviour
    {
        public int balls;
        protected override void OnCollisionEnter2D(Collision2D c) { if (c.tag == "Ball") balls++; }
        protected override void OnCollisionStay2D(Collision2D c) { if (c.tag == "Ball") balls++; }
    }

    [Params("circle", "polygon")]
    public string balls = "circle";

    static readonly SpriteAlphaMask Apple = AppleMask();
    IEngineSystem _physics = null!;
    World _bare = null!;

    static (Vector2 position, float scale)[] Drop()
    {
        var rng = new Random(42);
        var drop = new (Vector2, float)[Balls];
        for (int i = 0; i < Balls; i++)
            drop[i] = (new Vector2(-2.55f + (i % 4) * 1.7f + rng.NextSingle() * 0.1f, 1f + (i / 4) * 1.75f), 0.5f + rng.NextSingle() * 1.1f);
        return drop;
    }

    static (Vector2 centre, Vector2 size)[] BoxParts() =>
    [
        (new Vector2(0, -0.5f), new Vector2(BoxWidth + 2, 1)),
        (new Vector2(-(BoxWidth + 1) / 2, WallHeight / 2), new Vector2(1, WallHeight)),
        (new Vector2((BoxWidth + 1) / 2, WallHeight / 2), new Vector2(1, WallHeight)),
    ];

    /// <summary>A round fruit with a notch at the top, 128 pixels at 100 a unit: concave, so it splits into several pieces.</summary>
    static SpriteAlphaMask AppleMask()
    {
        const int n = 128;
        var alpha = new byte[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, n - y - 0.5f);
                bool inside = Vector2.Distance(p, new Vector2(64, 64)) <= 58 && Vector2.Distance(p, new Vector2(64, 126)) > 18;
                alpha[y * n + x] = inside ? (byte)255 : (byte)0;
            }
        return new SpriteAlphaMask(n, n, alpha, 100f);
    }

    [IterationSetup(Target = nameof(Engine))]
    public void BuildEngineScene()
    {
        var engine = new GameEngine(1);
        var physics = PhysicsWorld2D.Of(engine);
        var box = new GameObject(engine, "Box");
        foreach (var (centre, size) in BoxParts())
        {
            var part = new GameObject(engine, "Wall", box.transform) { tag = "Wall" };
            part.transform.localPosition = centre;
            part.AddComponent<BoxCollider2D>().size = size;
        }
        foreach (var (position, scale) in Drop())
        {
            var ball = new GameObject(engine, "Ball") { tag = "Ball" };
            ball.transform.position = position;
            ball.transform.localScale = new Vector2(scale);
            // The body first, so that bodies join the world in the same order as in the bare world.
            ball.AddComponent<Rigidbody2D>();
            if (balls == "circle") ball.AddComponent<CircleCollider2D>();
            else ball.AddComponent<PolygonCollider2D>().CreateFromSprite(Apple);
            ball.AddComponent<BallLogic>();
        }
        _physics = physics;
    }

    [IterationSetup(Target = nameof(BareWorld))]
    public void BuildBareWorld()
    {
        _bare = new World(new AVec(0f, -9.81f));
        foreach (var (centre, size) in BoxParts())
        {
            var wall = _bare.CreateBody(centre.ToAether(), 0f, BodyType.Static);
            wall.IgnoreCCD = true;
            wall.CreateRectangle(size.X, size.Y, 0f, AVec.Zero).Friction = 0.4f;
        }
        foreach (var (position, scale) in Drop())
        {
            var body = _bare.CreateBody(position.ToAether(), 0f, BodyType.Dynamic);
            body.IgnoreCCD = true;
            body.AngularDamping = 0.05f;
            var shapes = new List<Shape>();
            if (balls == "circle") shapes.Add(new CircleShape(0.5f * scale, 1f));
            else
                foreach (var part in Apple.convexParts)
                {
                    var v = new nkast.Aether.Physics2D.Common.Vertices();
                    if (ColliderShapes.TryConvex(part, Matrix3x2.CreateScale(scale), v)) shapes.Add(new PolygonShape(v, 1f));
                }
            // Summed in single precision, as the engine does, so both worlds get the very same densities.
            float area = 0f;
            foreach (var s in shapes) area += s is CircleShape c ? MathF.PI * c.Radius * c.Radius : ((PolygonShape)s).Vertices.GetArea();
            foreach (var s in shapes)
            {
                s.Density = 1f / area;
                body.CreateFixture(s).Friction = 0.4f;
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BareWorld()
    {
        for (int i = 0; i < Steps; i++) _bare.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Engine()
    {
        for (int i = 0; i < Steps; i++) _physics.OnPhysicsStep(Dt);
    }
}

/// <summary>
/// One physics step of 80 balls resting in the box, kept awake as a box being filled is: round balls on circle
/// colliders against the game's polygon balls (the animal set and the gems but the two boxes) on colliders traced
/// from their sprites. The ratio is what a box of polygon balls costs over a box of circles.
/// </summary>
[Config(typeof(RestConfig)), MedianColumn, MemoryDiagnoser]
public class PhysicsRestBenchmarks
{
    const int Balls = 80, SettleSteps = 600, Steps = 200;
    const float Dt = 0.02f, BoxWidth = 8.2f, WallHeight = 60f;

    sealed class RestConfig : ManualConfig
    {
        // Each iteration settles a fresh box and then measures it once.
        public RestConfig() => AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5).WithIterationCount(30));
    }

    /// <summary>The traced sprites, one unit across like the circle balls.</summary>
    static readonly SpriteAlphaMask[] PolygonBalls = LoadPolygonBalls();

    IEngineSystem _physics = null!;
    readonly List<Rigidbody2D> _bodies = new();

    static SpriteAlphaMask[] LoadPolygonBalls()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "Sprite", "Ball");
        var files = Enumerable.Range(0, 11).Select(i => Path.Combine(folder, "Skin3", $"Ball_{i:00}.png"))
            .Concat(new[] { 0, 2, 3, 4, 5, 6, 8, 9, 10 }.Select(i => Path.Combine(folder, "Skin4", $"Ball_{i:00}.png")));
        return files.Select(f =>
        {
            var t = ResourceLoader.DecodeTexture(f);
            var sprite = new Sprite(t, Path.GetFileNameWithoutExtension(f), pixelsPerUnit: t.width);
            return SpriteAlphaMask.Of(sprite);
        }).ToArray();
    }

    void Build(bool polygons)
    {
        var engine = new GameEngine(1);
        var physics = PhysicsWorld2D.Of(engine);
        var box = new GameObject(engine, "Box");
        foreach (var (centre, size) in new[]
        {
            (new Vector2(0, -0.5f), new Vector2(BoxWidth + 2, 1)),
            (new Vector2(-(BoxWidth + 1) / 2, WallHeight / 2), new Vector2(1, WallHeight)),
            (new Vector2((BoxWidth + 1) / 2, WallHeight / 2), new Vector2(1, WallHeight)),
        })
        {
            var part = new GameObject(engine, "Wall", box.transform) { tag = "Wall" };
            part.transform.localPosition = centre;
            part.AddComponent<BoxCollider2D>().size = size;
        }
        var rng = new Random(42);
        _bodies.Clear();
        for (int i = 0; i < Balls; i++)
        {
            var ball = new GameObject(engine, "Ball") { tag = "Ball" };
            ball.transform.position = new Vector2(-2.55f + (i % 4) * 1.7f + rng.NextSingle() * 0.1f, 1f + (i / 4) * 1.75f);
            ball.transform.localScale = new Vector2(0.5f + rng.NextSingle() * 1.1f);
            _bodies.Add(ball.AddComponent<Rigidbody2D>());
            if (polygons) ball.AddComponent<PolygonCollider2D>().CreateFromSprite(PolygonBalls[i % PolygonBalls.Length]);
            else ball.AddComponent<CircleCollider2D>();
        }
        _physics = physics;
        for (int i = 0; i < SettleSteps; i++) _physics.OnPhysicsStep(Dt);
    }

    [IterationSetup(Target = nameof(Circles))]
    public void BuildCircles() => Build(polygons: false);

    [IterationSetup(Target = nameof(Polygons))]
    public void BuildPolygons() => Build(polygons: true);

    void Run()
    {
        for (int i = 0; i < Steps; i++)
        {
            // A pile left alone falls asleep and costs nothing; the game keeps dropping into it.
            foreach (var rb in _bodies) rb.EnsureBody().Awake = true;
            _physics.OnPhysicsStep(Dt);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void Circles() => Run();

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Polygons() => Run();
}
