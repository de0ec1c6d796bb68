/*
 * Tests how rigid bodies and colliders behave in a stepped 2D world: falling, stacking, mass,
 * materials, queries, tunnelling, interpolation and changes of parent or body. Each test builds
 * its own PhysicsScene, sets bodies up before the first step, advances the scene with Steps or
 * Seconds, and then compares transform and body positions with worked numbers. Where drawing
 * matters, the test calls RunFrame with fractions of a step, so that a frame can be drawn without
 * the physics moving. The small helper classes record poses during Update, drawing and end of
 * frame, because those moments cannot be observed from the test body itself.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;

namespace Quenbor.Tests.Physics;

/// <summary>
/// The numbers in these tests share a few measures: a ball of scale 1 has radius 0.5, the floor's
/// top is at y = 0, and the default box has its inner side faces at x = -4.1 and 4.1. Changing any
/// of them in the scene helper shifts the expected values here.
/// </summary>
public class BodyTests
{
    [Fact]
    public void A_dropped_circle_comes_to_rest_on_the_floor()
    {
        var s = new PhysicsScene();
        s.Box();
        // The small x offset does not matter for the result; a ball of radius 0.5 resting on a
        // floor at 0 must have its centre at 0.5.
        var ball = s.Ball(new Vector2(0.3f, 6f));
        s.Seconds(4f);
        Assert.Equal(0.5f, ball.transform.position.Y, 0.02f);
        Assert.True(ball.velocity.Length() < 0.01f, $"still moving at {ball.velocity}");
        // Compared exactly, since the transform must hold the body's own place once the steps are
        // done, with no drawn offset left in it.
        Assert.Equal(ball.position, ball.transform.position);
    }

    [Fact]
    public void A_stack_of_mixed_circles_stays_inside_the_walls()
    {
        var s = new PhysicsScene();
        s.Box();
        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 40; i++)
        {
            // Gives scales from 0.5 up to about 2, so radii from 0.25 to about 1. Columns are only
            // 1.5 apart, so large neighbours can start overlapped and the solver has to separate
            // them without pushing one through a wall.
            float scale = 0.5f + s.engine.random.Range(0, 100) / 100f * 1.5f;
            // i % 5 picks the column (x from -3 to 3) and the integer division i / 5 the row. Ball
            // 7, for example, starts at x = 0 and y = 3.2.
            balls.Add(s.Ball(new Vector2(-3f + (i % 5) * 1.5f, 1.5f + (i / 5) * 1.7f), scale));
        }
        s.Seconds(6f);
        foreach (var b in balls)
        {
            // The radius follows from the scale, so the allowed range narrows for big balls: with
            // scale 2, r is 1 and x must lie within 3.1 of the centre, plus 0.05 for solver
            // softness.
            float r = 0.5f * b.transform.localScale.X, x = b.transform.position.X, y = b.transform.position.Y;
            Assert.InRange(x, -4.1f + r - 0.05f, 4.1f - r + 0.05f);
            Assert.True(y > r - 0.05f, $"ball below the floor at {y}");
        }
    }

    [Fact]
    public void Gravity_scale_four_falls_four_times_as_fast_as_one()
    {
        // No box is built and the balls start 10 apart, so nothing but gravity acts on them.
        var s = new PhysicsScene();
        var normal = s.Ball(new Vector2(-5, 100));
        var heavy = s.Ball(new Vector2(5, 100));
        heavy.gravityScale = 4f;
        var floating = s.Ball(new Vector2(15, 100));
        floating.gravityScale = 0f;
        s.Steps(25);
        Assert.Equal(4f, heavy.velocity.Y / normal.velocity.Y, 1e-4f);
        // The distance fallen is proportional to the acceleration when both start at rest and take
        // the same steps, so the factor of 4 must show in position as well as in velocity.
        Assert.Equal(4f, (100 - heavy.position.Y) / (100 - normal.position.Y), 1e-3f);
        // Speed grows by 9.81 * dt at each step, which also pins down that there is no damping by
        // default.
        Assert.Equal(-9.81f * 25 * s.dt, normal.velocity.Y, 1e-3f);
        Assert.Equal(Vector2.Zero, floating.velocity);
        Assert.Equal(100f, floating.position.Y);
    }

    [Fact]
    public void A_mass_of_zero_becomes_the_smallest_mass_and_the_ball_still_lands()
    {
        var s = new PhysicsScene();
        s.Box();
        var light = s.Ball(new Vector2(-2, 3));
        // Zero is raised to MinimumMass rather than stored, which the read-back below checks; the
        // ball must then still collide normally beside one of mass 5.
        light.mass = 0f;
        var heavy = s.Ball(new Vector2(2, 3));
        heavy.mass = 5f;
        s.Seconds(3f);
        Assert.Equal(Rigidbody2D.MinimumMass, light.mass);
        Assert.Equal(0.5f, light.transform.position.Y, 0.02f);
        Assert.Equal(0.5f, heavy.transform.position.Y, 0.02f);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(3f, 0.25f)]
    public void The_simulated_mass_is_the_mass_set_whatever_the_ball_size(float scale, float mass)
    {
        var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 5), scale);
        ball.mass = mass;
        s.Steps(1);
        // The integer 4 means decimal places here, unlike the float tolerances elsewhere. If mass
        // came from area, scale 3 would give nine times the mass of scale 1, so the two cases
        // would not match the set values.
        Assert.Equal(mass, ball.EnsureBody().Mass, 4);
    }

    [Theory]
    [InlineData(CollisionDetectionMode2D.Discrete, true)]
    [InlineData(CollisionDetectionMode2D.Continuous, false)]
    public void A_fast_small_ball_passes_a_thin_wall_only_with_discrete_detection(CollisionDetectionMode2D mode, bool passes)
    {
        var s = new PhysicsScene();
        var wallRoot = new GameObject(s.engine, "Walls");
        // The wall is 0.05 thick and the ball 0.1 wide, so a step that carries the ball more than
        // 0.15 can leave it clear on either side with no overlap in between.
        s.Part(wallRoot, "Wall", new Vector2(0, 0), new Vector2(0.05f, 4f));
        var ball = s.Ball(new Vector2(-2, 0), 0.1f);
        ball.gravityScale = 0f;
        ball.collisionDetectionMode = mode;
        // Set after gravity is turned off, so the path stays on y = 0 and cannot miss the wall,
        // which reaches from -2 to 2.
        ball.velocity = new Vector2(80f, 0f);
        s.Steps(10);
        Assert.Equal(passes, ball.position.X > 0f);
    }

    [Fact]
    public void An_unsimulated_body_does_not_move_and_touches_nothing_until_it_is_simulated_again()
    {
        var s = new PhysicsScene();
        s.Box();
        // At y = 0.4 a ball of radius 0.5 is 0.1 deep in the floor. If it were still simulated it
        // would be pushed up and log an Enter, so the start place itself makes the checks below
        // meaningful.
        var held = s.Ball(new Vector2(0, 0.4f));
        var log = held.gameObject.AddComponent<EventLog>();
        held.simulated = false;
        s.Steps(20);
        Assert.Equal(new Vector2(0, 0.4f), held.transform.position);
        Assert.Empty(log.events);
        Assert.Null(s.world.OverlapPoint(new Vector2(0, 0.4f)));
        // The collider's own point test must agree with the world query, although the point lies
        // inside the circle.
        Assert.False(held.GetComponent<CircleCollider2D>()!.OverlapPoint(new Vector2(0, 0.4f)));

        // The game moves it while it is out of the world; it falls from there.
        held.transform.position = new Vector2(2, 5);
        s.Steps(5);
        Assert.Equal(new Vector2(2, 5), held.transform.position);
        held.simulated = true;
        s.Steps(1);
        Assert.True(held.transform.position.Y < 5f);
        // Falling straight from the new x shows that the body picked up the moved transform
        // instead of resuming from its old place at x = 0.
        Assert.Equal(2f, held.transform.position.X, 1e-4f);
        s.Seconds(3f);
        Assert.Equal(0.5f, held.transform.position.Y, 0.02f);
        // The only Enter is the landing at the end; the earlier overlap with the floor must not
        // have left one behind.
        Assert.Single(log.events, e => e.kind == "Enter");
    }

    [Fact]
    public void Balls_in_a_shaken_kinematic_box_follow_it_and_stay_inside()
    {
        var s = new PhysicsScene();
        // The box needs a kinematic body because MovePosition is called on it below; a kinematic
        // body pushes the balls without being pushed back.
        var box = s.Box(height: 6f, body: RigidbodyType2D.Kinematic);
        var boxBody = box.GetComponent<Rigidbody2D>()!;
        var balls = new List<Rigidbody2D>();
        // Scales cycle through 0.8, 1.0 and 1.2, so the largest radius is 0.6 and the lowest row,
        // at y = 0.6, starts just touching the floor.
        for (int i = 0; i < 20; i++) balls.Add(s.Ball(new Vector2(-3f + (i % 5) * 1.5f, 0.6f + (i / 5) * 1.2f), 0.8f + (i % 3) * 0.2f));
        s.Seconds(2f);

        // Every step, jolt the box to a random point within 0.3 of its rest place, as the shake item does.
        var rng = new Random(7);
        for (int i = 0; i < 150; i++)
        {
            // The square root spreads the points evenly over the disc instead of crowding them at
            // the centre: a draw of 0.25 gives 0.5 * 0.3 = 0.15. Two successive targets can be as
            // much as 0.6 apart, which is the hardest jolt.
            float a = rng.NextSingle() * MathF.Tau, d = MathF.Sqrt(rng.NextSingle()) * 0.3f;
            boxBody.MovePosition(new Vector2(MathF.Cos(a), MathF.Sin(a)) * d);
            s.Steps(1);
        }
        // Bringing the box back to the origin lets the wall and floor limits below be used without
        // an offset.
        boxBody.MovePosition(Vector2.Zero);
        s.Seconds(2f);

        Assert.Equal(Vector2.Zero, box.transform.position, new ToleranceComparer(1e-4f));
        foreach (var b in balls)
        {
            float r = 0.5f * b.transform.localScale.X;
            var p = b.transform.position;
            Assert.InRange(p.X, -4.1f + r - 0.05f, 4.1f - r + 0.05f);
            Assert.True(p.Y > r - 0.05f, $"ball fell through the floor: {p}");
        }
    }

    [Fact]
    public void A_ball_growing_under_a_tween_pushes_its_neighbour_away_and_keeps_touching_it()
    {
        var s = new PhysicsScene();
        s.Box();
        var grower = s.Ball(new Vector2(0, 0.5f));
        // The radii add up to 1.0, so the surfaces start 0.01 apart.
        var neighbour = s.Ball(new Vector2(1.01f, 0.5f));
        var log = neighbour.gameObject.AddComponent<EventLog>();
        s.Seconds(1f);
        // Growing to scale 2 takes the radius from 0.5 to 1, so the centres must end at least 1 +
        // 0.5 = 1.5 apart.
        grower.transform.ScaleTo(new Vector2(2f), 0.3f, Ease.Linear);
        s.Seconds(2f);

        var gap = Vector2.Distance(grower.transform.position, neighbour.transform.position);
        Assert.True(gap > 1.5f - 0.02f, $"balls overlap: centres {gap} apart");
        // The collider's own radius stays in local units; the world radius is that value times the
        // scale, 0.5 * 2 = 1.
        Assert.Equal(1f, grower.GetComponent<CircleCollider2D>()!.radius * grower.transform.localScale.X, 1e-4f);
        // If resizing replaced the contact instead of updating it, the neighbour would hear an
        // Exit during the growth.
        Assert.True(log.Count("Exit", grower.gameObject) == 0, "the contact broke while the ball grew");
    }

    [Theory]
    [InlineData(RigidbodyInterpolation2D.None)]
    [InlineData(RigidbodyInterpolation2D.Interpolate)]
    [InlineData(RigidbodyInterpolation2D.Extrapolate)]
    public void Drawing_between_steps_places_the_transform_as_the_interpolation_says(RigidbodyInterpolation2D mode)
    {
        var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 50));
        ball.gravityScale = 0f;
        ball.velocity = new Vector2(10f, 0f);
        ball.interpolation = mode;
        var drawn = new DrawProbe(ball.transform);
        RenderSystem.Of(s.engine).AddLayer(drawn);
        s.Steps(3);
        // Half a step more: no physics step runs, only drawing.
        s.engine.RunFrame(s.dt / 2, s.dt / 2);
        // The body's position stays at the last step while the probe holds what was drawn; per is
        // the distance covered in one step.
        float x = drawn.position.X, stepX = ball.position.X, per = 10f * s.dt;
        // Interpolation draws between the last two steps, so half a step later it stands at stepX
        // - per + per / 2. Extrapolation runs ahead from the last step by the same half.
        float expected = mode switch
        {
            RigidbodyInterpolation2D.Interpolate => stepX - per / 2,
            RigidbodyInterpolation2D.Extrapolate => stepX + per / 2,
            _ => stepX,
        };
        Assert.Equal(expected, x, 1e-4f);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation2D.Interpolate)]
    [InlineData(RigidbodyInterpolation2D.Extrapolate)]
    public void The_game_reads_the_body_place_from_the_transform_in_every_frame_and_at_its_end_whatever_was_drawn(RigidbodyInterpolation2D mode)
    {
        var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 50));
        ball.interpolation = mode;
        var reader = ball.gameObject.AddComponent<PoseReader>();
        // Frames shorter than a step: some run a step, some only draw.
        for (int i = 0; i < 30; i++) s.engine.RunFrame(s.dt * 0.6f, s.dt * 0.6f);
        // One reading per frame, not per step: 30 frames of 0.6 steps hold only about 18 steps, so
        // many readings fall in frames that only draw.
        Assert.Equal(30, reader.transformY.Count);
        // Exact equality is wanted, since a leftover drawn pose would differ from the body's by a
        // fraction of a step.
        Assert.Equal(reader.bodyY, reader.transformY);
        // Routines waiting for the end of the frame run after drawing: the drawn pose is already gone.
        Assert.Equal(30, reader.endOfFrameTransformY.Count);
        Assert.Equal(reader.endOfFrameBodyY, reader.endOfFrameTransformY);
        Assert.Equal(ball.position, ball.transform.position);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation2D.Interpolate)]
    [InlineData(RigidbodyInterpolation2D.Extrapolate)]
    public void A_teleport_between_steps_is_kept_by_interpolation_and_moves_the_body(RigidbodyInterpolation2D mode)
    {
        var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 50));
        ball.gravityScale = 0f;
        ball.velocity = new Vector2(10f, 0f);
        ball.interpolation = mode;
        s.Steps(3);
        // This half step and the two quarters below add up to one whole step, so only the last
        // frame moves the physics.
        s.engine.RunFrame(s.dt / 2, s.dt / 2);
        ball.transform.position = new Vector2(-20, 10);
        // A frame with drawing only, then one that steps: the ball goes on from where the game put it.
        s.engine.RunFrame(s.dt / 4, s.dt / 4);
        Assert.Equal(new Vector2(-20, 10), ball.transform.position);
        s.engine.RunFrame(s.dt / 4, s.dt / 4);
        // One step at speed 10 from x = -20: the velocity survives the teleport and the old
        // position has no part in the result.
        Assert.Equal(-20f + 10f * s.dt, ball.position.X, 1e-4f);
        Assert.Equal(10f, ball.position.Y, 1e-4f);
    }

    [Fact]
    public void A_collider_moved_under_another_body_moves_with_that_body()
    {
        var s = new PhysicsScene();
        var a = s.Ball(new Vector2(0, 50));
        var b = s.Ball(new Vector2(10, 50));
        a.gravityScale = 0f;
        b.gravityScale = 0f;
        var part = new GameObject(s.engine, "part", a.transform);
        part.transform.localPosition = new Vector2(0, 2);
        // The part has no body of its own, so its collider attaches to the one found on its
        // parent.
        var c = part.AddComponent<CircleCollider2D>();
        s.Steps(1);
        Assert.Same(a, c.attachedRigidbody);

        // Without worldPositionStays the local offset (0, 2) is kept, so the part jumps from (0,
        // 52) to (10, 52), and the queries below check both places.
        part.transform.SetParent(b.transform);
        s.Steps(1);
        Assert.Same(b, c.attachedRigidbody);
        Assert.Same(c, s.world.OverlapPoint(new Vector2(10, 52)));
        Assert.Null(s.world.OverlapPoint(new Vector2(0, 52)));

        // Out from under every body it stands where it is left.
        part.transform.SetParent(null, worldPositionStays: true);
        s.Steps(1);
        Assert.Null(c.attachedRigidbody);
        Assert.Same(c, s.world.OverlapPoint(new Vector2(10, 52)));
    }

    [Fact]
    public void A_shared_material_change_reaches_colliders_already_in_the_world()
    {
        var s = new PhysicsScene();
        s.Box();
        var material = new PhysicsMaterial2D(0.4f, 0f);
        var ball = s.Ball(new Vector2(0, 4));
        ball.sharedMaterial = material;
        s.Steps(1);
        // Changed only after a step has put the ball in the world with bounciness 0, so the value
        // must be looked up from the shared object again and not kept from when the collider was
        // created.
        material.bounciness = 1f;
        // Dropped 3.5 above the floor, it lands after about 0.85 s; fully bouncy, it is well up again 0.45 s later.
        s.Seconds(1.3f);
        // A full bounce would bring it to roughly y = 3.2 by now, while a dead landing leaves it
        // at 0.5, so 2 separates the two clearly.
        Assert.True(ball.transform.position.Y > 2f, $"the ball did not bounce: {ball.transform.position}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_colliders_own_material_wins_over_its_bodys(bool bouncyCollider, bool bounces)
    {
        var s = new PhysicsScene();
        s.Box();
        var ball = s.Ball(new Vector2(0, 4));
        // The body's material has bounciness 0 in both cases, so a bounce can come only from the
        // collider's own material.
        ball.sharedMaterial = new PhysicsMaterial2D(0.4f, 0f);
        if (bouncyCollider) ball.GetComponent<CircleCollider2D>()!.sharedMaterial = new PhysicsMaterial2D(0.4f, 1f);
        s.Seconds(1.3f);
        Assert.Equal(bounces, ball.transform.position.Y > 2f);
    }

    [Fact]
    public void A_collider_joins_a_body_added_after_it_and_turns_static_when_the_body_is_removed()
    {
        var s = new PhysicsScene();
        var go = new GameObject(s.engine, "late");
        go.transform.position = new Vector2(0, 10);
        var c = go.AddComponent<CircleCollider2D>();
        Assert.Null(c.attachedRigidbody);
        var rb = go.AddComponent<Rigidbody2D>();
        // The attachment is checked before any step, so it must happen when the body is added.
        Assert.Same(rb, c.attachedRigidbody);
        s.Steps(10);
        Assert.True(go.transform.position.Y < 10f);
        var y = go.transform.position.Y;
        // Only the body component goes; the collider remains and must be rebuilt as a fixed one at
        // the height it had reached.
        s.engine.Destroy(rb);
        s.Steps(10);
        Assert.Null(c.attachedRigidbody);
        Assert.Equal(y, go.transform.position.Y, 0.05f);
        Assert.Same(c, s.world.OverlapPoint(go.transform.position));
    }

    [Fact]
    public void The_point_query_finds_the_collider_under_a_point_preferring_a_solid_one()
    {
        var s = new PhysicsScene();
        var ball = s.Ball(new Vector2(0, 0));
        ball.gravityScale = 0f;
        var zone = new GameObject(s.engine, "Zone") { tag = "FinishOver" };
        s.Part(zone, "FinishOver", Vector2.Zero, new Vector2(4, 4), trigger: true);
        s.Steps(1);
        // The point lies inside both the ball and the zone, so the trigger must give way to the
        // solid collider.
        Assert.Same(ball.gameObject, s.world.OverlapPoint(new Vector2(0.2f, 0.2f))!.gameObject);
        // This point is about 2.1 from the ball's centre but within the zone, which spans -2 to 2
        // on both axes; a trigger is returned when no solid collider is there.
        Assert.Equal("FinishOver", s.world.OverlapPoint(new Vector2(1.5f, 1.5f))!.tag);
        Assert.Null(s.world.OverlapPoint(new Vector2(3f, 3f)));
    }

    /// <summary>Writes down, in every Update and at every end of frame, where the transform and the body are.</summary>
    sealed class PoseReader : Behaviour
    {
        /// <summary>
        /// The lists are filled in pairs, transform beside body, so that whole lists can be
        /// compared entry by entry.
        /// </summary>
        public readonly List<float> transformY = new(), bodyY = new(), endOfFrameTransformY = new(), endOfFrameBodyY = new();

        /// <summary>
        /// Started in Awake so that the first frame is recorded too, which the count of 30 relies
        /// on.
        /// </summary>
        protected override void Awake() => StartCoroutine(ReadAtEndOfFrame());

        protected override void Update()
        {
            transformY.Add(transform.position.Y);
            bodyY.Add(GetComponent<Rigidbody2D>()!.position.Y);
        }

        System.Collections.IEnumerator ReadAtEndOfFrame()
        {
            while (true)
            {
                // Waiting comes before reading; otherwise an entry would be taken inside Awake,
                // outside the end of a frame.
                yield return WaitForEndOfFrame.Instance;
                endOfFrameTransformY.Add(transform.position.Y);
                endOfFrameBodyY.Add(GetComponent<Rigidbody2D>()!.position.Y);
            }
        }
    }

    /// <summary>Notes where a transform stands while the frame is drawn (after the physics placed it, before the sprites read it).</summary>
    sealed class DrawProbe(Transform target) : IDrawLayer
    {
        public Vector2 position { get; private set; }
        public int layer => 0;
        /// <summary>
        /// Each drawing overwrites the last, so a test reads the pose of the most recent frame.
        /// </summary>
        public void Draw(DrawList list) => position = target.position;
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Static)]
    [InlineData(null)]
    public void A_polygon_falling_close_along_a_thin_wall_far_from_its_body_origin_is_not_pushed_through_it(RigidbodyType2D? wallBody)
    {
        // A wall of a box whose origin lies far below and to the side of it, as the play field's box is built.
        var s = new PhysicsScene();
        var box = new GameObject(s.engine, "Box");
        box.transform.position = new Vector2(0, -8.55f);
        // A null case adds no body at all, so the wall is a collider standing on its own; the
        // other two put it under a kinematic or static body.
        if (wallBody is { } type) box.AddComponent<Rigidbody2D>().bodyType = type;
        // The wall is 0.507 wide, so its inner face is at -4.353 + 0.2535, about -4.1.
        s.Part(box, "Wall", new Vector2(-4.353f, 12f), new Vector2(0.507f, 24f));
        var ball = new GameObject(s.engine, "Ball");
        ball.transform.position = new Vector2(-3.75f, 4f); // 0.05 clear of the wall's inner face at -4.1
        ball.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        var body = ball.AddComponent<Rigidbody2D>();
        body.gravityScale = 4;
        for (int i = 0; i < 60; i++)
        {
            s.Steps(1);
            // At x = -3.8 the ball's left side, 0.3 further out, would reach the wall's face.
            // Checking after each step catches a brief push that a final check could miss.
            Assert.True(body.position.X > -3.8f, $"step {i}: the ball was moved to {body.position}");
        }
    }
}
