using System.Numerics;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Physics;

namespace Quenbor.Tests.Physics;

/// <summary>
/// The same seed gives the same simulation, bit for bit, whatever the frame rate: physics runs on its own fixed steps.
/// A stored hash of a pile's state locks the simulation in; a change to the physics or its clock shows here first.
/// </summary>
public class DeterminismTests
{
    /// <summary>The pile's state after 10 s (500 steps of 0.02 s). Changes only with a deliberate change to the simulation.</summary>
    const ulong StoredHash = 0x1b936aea0e9e97d5UL;

    const int Bodies = 60;
    const float GameSeconds = 10f;

    /// <summary>Sixty circles, boxes and pentagons of seeded sizes, spins and places, falling into the box onto each other.</summary>
    static (PhysicsScene scene, List<Rigidbody2D> bodies) Pile(int seed = 7)
    {
        var s = new PhysicsScene(seed);
        s.Box();
        var random = s.engine.random;
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject(s.engine, $"Body{i}");
            go.transform.position = new Vector2(random.Range(-3.4f, 3.4f), 1f + i * 0.9f);
            go.transform.rotation = random.Range(0f, 360f);
            go.transform.localScale = new Vector2(random.Range(0.5f, 1.3f));
            switch (i % 3)
            {
                case 0: go.AddComponent<CircleCollider2D>(); break;
                case 1: go.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.6f); break;
                default:
                    go.AddComponent<PolygonCollider2D>().points = Enumerable.Range(0, 5)
                        .Select(k => new Vector2(MathF.Cos(k * MathF.Tau / 5), MathF.Sin(k * MathF.Tau / 5)) * 0.5f).ToArray();
                    break;
            }
            var rb = go.AddComponent<Rigidbody2D>();
            rb.angularVelocity = random.Range(-90f, 90f);
            bodies.Add(rb);
        }
        return (s, bodies);
    }

    /// <summary>FNV-1a over the bits of every body's position, rotation and velocities, in creation order.</summary>
    static ulong Hash(IEnumerable<Rigidbody2D> bodies)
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

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Ten_seconds_of_a_seeded_pile_give_the_stored_state_at_any_frame_rate(int hertz)
    {
        var (s, bodies) = Pile();
        float frame = 1f / hertz;
        int frames = (int)MathF.Round(GameSeconds * hertz);
        for (int i = 0; i < frames; i++) s.engine.RunFrame(frame, frame);

        Assert.Equal((int)MathF.Round(GameSeconds / s.dt), s.world.stepCount);
        Assert.Equal($"{StoredHash:x16}", $"{Hash(bodies):x16}");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void An_hour_of_frames_keeps_game_time_and_the_fixed_clock_on_the_frames_sum(int hertz)
    {
        var engine = new GameEngine();
        float frame = 1f / hertz;
        const int Seconds = 3600;
        for (int i = 0; i < Seconds * hertz; i++) engine.RunFrame(frame, frame);

        // Added up in single precision, each frame's rounding at an hour's magnitude pulls the clock away by seconds.
        Assert.Equal(Seconds, engine.time.time, 0.001f);
        Assert.Equal(Seconds, engine.time.fixedTime, 0.001f);
    }

    [Fact]
    public void Another_seed_gives_another_state()
    {
        var (a, first) = Pile(seed: 7);
        var (b, second) = Pile(seed: 8);
        a.Steps(50);
        b.Steps(50);
        Assert.NotEqual(Hash(first), Hash(second));
    }
}
