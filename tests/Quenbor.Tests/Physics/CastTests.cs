using System.Numerics;
using Quenbor.Engine.Physics;

namespace Quenbor.Tests.Physics;

public class CastTests
{
    [Fact]
    public void Ray_and_circle_casts_meet_the_nearest_solid_collider_where_it_is_and_pass_triggers_and_the_start_overlap()
    {
        var s = new PhysicsScene();
        s.Box(width: 8f);
        var ball = s.Ball(new Vector2(1f, 3f), scale: 2f); // radius 1, centre at (1, 3)
        ball.bodyType = RigidbodyType2D.Static;
        var zone = new Quenbor.Engine.GameObject(s.engine, "Zone");
        s.Part(zone, "Zone", new Vector2(0, 6), new Vector2(8, 1), trigger: true);
        s.Steps(1);

        // Straight down through the trigger band onto the ball's top.
        var ray = s.world.RayCast(new Vector2(1, 9), -Vector2.UnitY, 20)!.Value;
        Assert.Same(ball.gameObject, ray.collider.gameObject);
        Assert.Equal(4f, ray.point.Y, 0.01f);
        Assert.Equal(5f, ray.distance, 0.01f);

        // A circle of radius 0.5 beside the ball's axis: it touches the ball where their centres are 1.5 apart.
        var circle = s.world.CircleCast(new Vector2(2f, 9), 0.5f, -Vector2.UnitY, 20)!.Value;
        Assert.Same(ball.gameObject, circle.collider.gameObject);
        float expectedY = 3 + MathF.Sqrt(1.5f * 1.5f - 1f);
        Assert.Equal(expectedY, circle.centroid.Y, 0.01f);
        Assert.Equal(1f, Vector2.Distance(circle.point, new Vector2(1, 3)), 0.01f);

        // Missing the ball, it stops on the floor (top at 0).
        var floor = s.world.CircleCast(new Vector2(-3f, 9), 0.5f, -Vector2.UnitY, 20)!.Value;
        Assert.Equal(0.5f, floor.centroid.Y, 0.02f); // polygons keep a thin skin
        Assert.Equal("Floor", floor.collider.gameObject.tag);

        // Starting inside the ball it is not in the way; a filter can leave a collider out; too short a reach meets nothing.
        Assert.Equal("Floor", s.world.CircleCast(new Vector2(1f, 3f), 0.5f, -Vector2.UnitY, 20)!.Value.collider.gameObject.tag);
        Assert.Equal("Floor", s.world.RayCast(new Vector2(1, 9), -Vector2.UnitY, 20, c => c.gameObject != ball.gameObject)!.Value.collider.gameObject.tag);
        Assert.Null(s.world.CircleCast(new Vector2(-3f, 9), 0.5f, -Vector2.UnitY, 2));
        Assert.Null(s.world.RayCast(new Vector2(-3f, 9), Vector2.Zero, 20));
    }
}

public class StaticColliderWakeTests
{
    [Fact]
    public void A_trigger_switched_back_on_over_a_body_at_rest_reports_it()
    {
        var s = new PhysicsScene();
        s.Box();
        var ball = s.Ball(new Vector2(0, 0.5f));
        var log = ball.gameObject.AddComponent<EventLog>();
        var zoneObject = new Quenbor.Engine.GameObject(s.engine, "ZoneRoot");
        var zone = s.Part(zoneObject, "Zone", new Vector2(0, 1), new Vector2(4, 4), trigger: true);
        s.Seconds(3); // the ball comes to rest on the floor and sleeps
        zoneObject.SetActive(false);
        s.Steps(2);
        int before = log.Count("TriggerEnter", zone.gameObject);
        zoneObject.SetActive(true);
        s.Steps(3);
        Assert.Equal(before + 1, log.Count("TriggerEnter", zone.gameObject));
    }
}
