using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class PoseInterpolationTests
{
    const float Step = 0.02f;

    /// <summary>Moved one unit right at every physics step, as the game moves a held ball.</summary>
    sealed class Pushed : Behaviour
    {
        protected override void FixedUpdate() => transform.localPosition += Vector2.UnitX;
    }

    /// <summary>Notes where the object is while the frame is drawn.</summary>
    sealed class Camera(Transform watched) : IEngineSystem
    {
        public readonly List<float> drawnX = new();
        public void OnDraw() => drawnX.Add(watched.position.X);
    }

    static (GameEngine engine, Transform moved, Camera camera) Scene()
    {
        var e = new GameEngine(systems: new SystemSchedule(
            (SystemPhase.PhysicsStep, [typeof(PoseInterpolation)]),
            (SystemPhase.Draw, [typeof(PoseInterpolation), typeof(Camera)]),
            (SystemPhase.AfterDraw, [typeof(PoseInterpolation)])));
        var parent = new GameObject(e, "Dropper");
        parent.transform.localPosition = new Vector2(0, 5);
        var ball = new GameObject(e, "Ball", parent.transform);
        ball.AddComponent<Pushed>();
        ball.AddComponent<InterpolatedTransform>();
        var camera = new Camera(ball.transform);
        e.AddSystem(camera);
        return (e, ball.transform, camera);
    }

    [Theory]
    [InlineData(144)]
    [InlineData(240)]
    public void Above_the_step_rate_the_object_moves_every_frame_and_the_game_reads_only_the_steps_places(int hertz)
    {
        var (e, moved, camera) = Scene();
        float frame = 1f / hertz;
        for (int i = 0; i < hertz; i++)
        {
            e.RunFrame(frame, frame);
            Assert.Equal((float)e.time.tick, moved.localPosition.X); // one unit a step, never a drawn place
        }
        // From the second step on it is drawn one step behind, moved on by the same share of a step every frame.
        var drawn = camera.drawnX.SkipWhile(x => x < 1).ToList();
        Assert.True(drawn.Count > hertz / 2);
        float share = frame / Step;
        for (int i = 1; i < drawn.Count; i++) Assert.InRange(drawn[i] - drawn[i - 1], share - 1e-3f, share + 1e-3f);
    }

    [Fact]
    public void A_move_outside_the_steps_is_drawn_where_it_was_put_and_a_switched_off_one_is_drawn_as_it_stands()
    {
        var (e, moved, camera) = Scene();
        for (int i = 0; i < 10; i++) e.RunFrame(1f / 144, 1f / 144);
        moved.localPosition = new Vector2(-20, 0);
        e.RunFrame(0.001f, 0.001f); // no step: nothing between the old place and the new
        Assert.Equal(-20f, camera.drawnX[^1]);

        moved.gameObject.GetComponent<InterpolatedTransform>()!.enabled = false;
        e.RunFrame(1f / 144, 1f / 144);
        e.RunFrame(1f / 144, 1f / 144);
        Assert.Equal(moved.position.X, camera.drawnX[^1]);
    }
}
