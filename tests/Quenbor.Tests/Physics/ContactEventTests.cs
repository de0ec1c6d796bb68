/*
 * Checks when contact and trigger events are delivered, how often, and to whom, including when a
 * side vanishes in the middle of a step or between frames. EventLog components sit on the game
 * objects and record each event's kind, other object and step number, and the tests compare those
 * steps with world.stepCount. A log's then hook lets a test change the scene from inside a
 * callback. The common pattern is one Enter, a Stay at each following step, and one Exit. Logs
 * hear only what happens after they are added, so some tests let the balls settle first.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;

namespace Quenbor.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void Contact_stay_repeats_at_every_step_while_touching()
    {
        var s = new PhysicsScene();
        var box = s.Box();
        var floor = box.transform.Find("Floor")!.gameObject;
        // The ball starts 0.1 above the floor, so the Enter comes a few steps in and the test has
        // to look its step up.
        var ball = s.Ball(new Vector2(0, 0.6f));
        var log = ball.gameObject.AddComponent<EventLog>();
        s.Steps(100);

        int enter = Assert.Single(log.StepsOf("Enter", floor));
        // Stays must fill all steps after the Enter up to the hundredth, also once the ball lies
        // still. With an Enter at step 10 this expects 11 to 100, which is 90 entries.
        Assert.Equal(Enumerable.Range(enter + 1, 100 - enter), log.StepsOf("Stay", floor));
        Assert.Equal(0, log.Count("Exit", floor));
        // The other side is named by the object that carries the collider, the Floor part, and not
        // by the box that holds it.
        Assert.Equal("Floor", log.events[0].other.tag);
    }

    [Fact]
    public void A_listener_added_to_a_touching_ball_hears_its_stays_from_the_next_step_and_a_removed_one_no_more()
    {
        var s = new PhysicsScene();
        var floor = s.Box().transform.Find("Floor")!.gameObject;
        var ball = s.Ball(new Vector2(0, 0.6f));
        var first = ball.gameObject.AddComponent<EventLog>();
        // Long enough for the ball to be touching the floor, so the second log misses the Enter
        // and can only hear stays.
        s.Steps(30);
        var late = ball.gameObject.AddComponent<EventLog>();
        int added = s.world.stepCount;
        s.Steps(10);
        // With added at 30 the stays are expected at 31 to 40: a late listener needs no new Enter
        // to be served.
        Assert.Equal(Enumerable.Range(added + 1, 10), late.StepsOf("Stay", floor));
        s.engine.Destroy(first);
        // One step runs before the count is taken, so that the removal has taken effect and heard
        // is the final number.
        s.Steps(1);
        int removed = s.world.stepCount;
        int heard = first.events.Count;
        // Switched off, a listener hears nothing; back on, it hears the stays again.
        late.enabled = false;
        s.Steps(5);
        late.enabled = true;
        s.Steps(5);
        Assert.Equal(heard, first.events.Count);
        // The late log hears steps 31 to 41, misses the five while it is disabled, and resumes at
        // removed + 6: with removed at 41 that is 47 to 51.
        Assert.Equal(Enumerable.Range(added + 1, removed - added).Concat(Enumerable.Range(removed + 6, 5)), late.StepsOf("Stay", floor));
    }

    [Fact]
    public void Trigger_stay_arrives_at_every_step_of_the_overlap_and_exit_once_after_it()
    {
        var s = new PhysicsScene();
        var zoneRoot = new GameObject(s.engine, "Zones");
        var zone = s.Part(zoneRoot, "Finish", Vector2.Zero, new Vector2(10, 1), trigger: true).gameObject;
        var zoneLog = zone.AddComponent<EventLog>();
        // Scale 0.4 gives radius 0.2, and the zone reaches 0.5 to either side of y = 0, so they
        // overlap while |y| is below 0.7.
        var ball = s.Ball(new Vector2(0, 3), 0.4f);
        var log = ball.gameObject.AddComponent<EventLog>();

        // Which steps the ball really overlaps the zone (|y| < 0.5 + radius), measured after each step.
        var overlapping = new List<int>();
        // Stepping one at a time lets the position be noted under the number of the step that
        // produced it.
        for (int i = 0; i < 80; i++)
        {
            s.Steps(1);
            if (MathF.Abs(ball.position.Y) < 0.5f + 0.2f) overlapping.Add(s.world.stepCount);
        }

        // A step's events describe where the bodies stood when it began, that is after the step before.
        Assert.True(overlapping.Count > 3);
        // Example: overlaps measured after steps 20 to 23 give the Enter at 21, stays at 22, 23
        // and 24, and the Exit at 25, because the first place outside is reached in step 24 and
        // reported one step later.
        int enter = Assert.Single(log.StepsOf("TriggerEnter", zone));
        Assert.Equal(overlapping[0] + 1, enter);
        Assert.Equal(overlapping.Skip(1).Select(step => step + 1), log.StepsOf("TriggerStay", zone));
        Assert.Equal([overlapping[^1] + 2], log.StepsOf("TriggerExit", zone));
        // The zone hears the same about the ball.
        Assert.Equal(log.events.Select(e => (e.step, e.kind)), zoneLog.events.Select(e => (e.step, e.kind)));
    }

    [Fact]
    public void A_zone_of_two_pieces_gives_one_stay_per_step_and_no_exit_while_one_piece_still_overlaps()
    {
        var s = new PhysicsScene();
        var zone = new GameObject(s.engine, "Zone");
        var outline = zone.AddComponent<PolygonCollider2D>();
        outline.isTrigger = true;
        outline.pathCount = 2;
        // The two paths share the edge y = 0, the first covering 0 to 1 and the second -1 to 0. A
        // ball of radius 0.2 crossing that edge overlaps both at once, which must not double the
        // stays.
        outline.SetPath(0, [new(-5, 0), new(5, 0), new(5, 1), new(-5, 1)]);
        outline.SetPath(1, [new(-5, -1), new(5, -1), new(5, 0), new(-5, 0)]);
        var ball = s.Ball(new Vector2(0, 4), 0.4f);
        var log = ball.gameObject.AddComponent<EventLog>();

        var leftUpperPiece = new List<int>(); // steps after which the ball is clear of the upper piece but inside the lower
        for (int i = 0; i < 90; i++)
        {
            s.Steps(1);
            if (ball.position.Y < -0.3f && ball.position.Y > -1f) leftUpperPiece.Add(s.world.stepCount);
        }

        // One enter, then exactly one stay at every step until the single exit, which comes only once the ball has
        // left the lower piece too.
        int enter = Assert.Single(log.StepsOf("TriggerEnter", zone));
        int exit = Assert.Single(log.StepsOf("TriggerExit", zone));
        // The count leaves out both ends: an Enter at 30 and an Exit at 40 expect the nine stays
        // from 31 to 39. A gap or a repeat at the change of pieces would break the equality.
        Assert.Equal(Enumerable.Range(enter + 1, exit - enter - 1), log.StepsOf("TriggerStay", zone));
        Assert.NotEmpty(leftUpperPiece);
        // After the last noted step the ball was still inside, so the following step must still
        // bring a Stay and the Exit can come at last + 2 at the earliest.
        Assert.True(exit > leftUpperPiece[^1] + 1, $"exit at step {exit}, still inside the lower piece after step {leftUpperPiece[^1]}");
    }

    /// <summary>
    /// The ways B's side of the contact can go away: through its collider, its body or its whole
    /// object. RebuildCollider is the odd one, since B is touchable again straight afterwards.
    /// </summary>
    public enum Action2D { DisableCollider, RemoveObject, Deactivate, StopBody, RebuildCollider }

    /// <summary>
    /// Two identical drops land in the same step: A on B, D on C. A's enter callback does something to B; nothing
    /// crashes, B hears nothing once it is gone, A hears the contact end once, and the other pair is untouched.
    /// </summary>
    [Theory]
    [InlineData(Action2D.DisableCollider)]
    [InlineData(Action2D.RemoveObject)]
    [InlineData(Action2D.Deactivate)]
    [InlineData(Action2D.StopBody)]
    [InlineData(Action2D.RebuildCollider)]
    public void A_callback_may_change_the_other_side_mid_step(Action2D action)
    {
        var s = new PhysicsScene();
        // Wide enough for two separate pairs at x = -2 and 2, so that what happens to B cannot
        // disturb C and D.
        s.Box(width: 12f);
        var b = s.Ball(new Vector2(-2, 0.5f), name: "B");
        var c = s.Ball(new Vector2(2, 0.5f), name: "C");
        // B and C settle before the others are dropped, so A and D fall the same distance onto
        // balls at rest and land in the same step.
        s.Seconds(1f);
        var a = s.Ball(new Vector2(-2, 2.5f), name: "A");
        var d = s.Ball(new Vector2(2, 2.5f), name: "D");
        var logA = a.gameObject.AddComponent<EventLog>();
        var logB = b.gameObject.AddComponent<EventLog>();
        var logD = d.gameObject.AddComponent<EventLog>();
        // Stays at -1 until the callback has acted and then holds the step of A's landing, which
        // the checks below count from.
        int actedAt = -1;
        logA.then = (kind, other) =>
        {
            // The last condition makes the action happen once. Without it, the Enter from a
            // rebuilt collider would trigger another rebuild.
            if (kind != "Enter" || other != b.gameObject || actedAt >= 0) return;
            actedAt = s.world.stepCount;
            var bCollider = b.GetComponent<CircleCollider2D>()!;
            switch (action)
            {
                case Action2D.DisableCollider: bCollider.enabled = false; break;
                case Action2D.RemoveObject: s.engine.Destroy(b.gameObject); break;
                case Action2D.Deactivate: b.gameObject.SetActive(false); break;
                case Action2D.StopBody: b.simulated = false; break;
                case Action2D.RebuildCollider:
                    s.engine.Destroy(bCollider);
                    b.gameObject.AddComponent<CircleCollider2D>().radius = 0.5f;
                    break;
            }
        };
        s.Seconds(2f);

        // The engine collects exceptions in this list, so an error raised in a callback would
        // otherwise pass unnoticed.
        Assert.Empty(s.engine.exceptions);
        Assert.True(actedAt > 0, "A never landed on B");
        int enterD = Assert.Single(logD.StepsOf("Enter", c.gameObject));
        Assert.Equal(actedAt, enterD);
        // The untouched pair must keep its unbroken run of stays up to the last step, including
        // the step in which A's callback made its change.
        Assert.Equal(Enumerable.Range(enterD + 1, s.world.stepCount - enterD), logD.StepsOf("Stay", c.gameObject));

        // The first Stay would have been due at actedAt + 1, but the contact it belonged to has
        // ended by then.
        Assert.DoesNotContain(logA.events, e => e.other == b.gameObject && e.kind == "Stay" && e.step <= actedAt + 1);
        Assert.Equal(1, logA.Count("Exit", b.gameObject));
        // B's own Enter for the same landing is allowed, since it may be delivered before A's
        // callback acts; any later kind would mean that a removed object was still being called.
        if (action is Action2D.RemoveObject or Action2D.Deactivate)
            Assert.DoesNotContain(logB.events, e => e.step >= actedAt && e.other == a.gameObject && e.kind != "Enter");
        if (action == Action2D.RebuildCollider)
        {
            // The new collider touches A anew from the next step on.
            Assert.Equal(2, logA.Count("Enter", b.gameObject));
            Assert.Contains(logA.events, e => e.other == b.gameObject && e.kind == "Stay" && e.step > actedAt + 1);
        }
    }

    /// <summary>
    /// Only the two deactivations can be undone, so the second half of the test applies to them
    /// alone.
    /// </summary>
    public enum ZoneChange { RemoveBall, DeactivateBall, RemoveZone, DeactivateZone }

    /// <summary>A ball resting in a trigger zone; the game takes one side away between frames, then brings a deactivated one back.</summary>
    [Theory]
    [InlineData(ZoneChange.RemoveBall)]
    [InlineData(ZoneChange.DeactivateBall)]
    [InlineData(ZoneChange.RemoveZone)]
    [InlineData(ZoneChange.DeactivateZone)]
    public void The_side_that_stays_hears_the_trigger_exit_and_a_returning_side_enters_anew(ZoneChange change)
    {
        var s = new PhysicsScene();
        var zone = s.Part(new GameObject(s.engine, "Zones"), "Finish", Vector2.Zero, new Vector2(10, 4), trigger: true).gameObject;
        var zoneLog = zone.AddComponent<EventLog>();
        var ball = s.Ball(Vector2.Zero);
        // Without gravity the ball stays at the zone's centre, so an Exit can come only from the
        // change made below.
        ball.gravityScale = 0f;
        var ballLog = ball.gameObject.AddComponent<EventLog>();
        s.Steps(5);
        // Names the side that is taken away, and staysLog the log on the other side, so the same
        // checks serve all four cases.
        var gone = change is ZoneChange.RemoveBall or ZoneChange.DeactivateBall ? ball.gameObject : zone;
        var staysLog = gone == zone ? ballLog : zoneLog;
        if (change is ZoneChange.RemoveBall or ZoneChange.RemoveZone) s.engine.Destroy(gone);
        else gone.SetActive(false);
        s.Steps(3);

        Assert.Empty(s.engine.exceptions);
        // Nothing moved apart, yet the remaining side must be told exactly once that the overlap
        // ended.
        int exitStep = Assert.Single(staysLog.StepsOf("TriggerExit", gone));
        Assert.DoesNotContain(staysLog.events, e => e.other == gone && e.step > exitStep);
        if (change is ZoneChange.RemoveBall or ZoneChange.RemoveZone) return;

        gone.SetActive(true);
        s.Steps(3);
        // The log on the returning side was switched off with its object and must work again, so
        // both logs hold the first Enter and the new one.
        Assert.Equal(2, zoneLog.Count("TriggerEnter", ball.gameObject));
        Assert.Equal(2, ballLog.Count("TriggerEnter", zone));
        int again = staysLog.StepsOf("TriggerEnter", gone).Last();
        // Stays from before the change are filtered out. If the new Enter is at step 10 and the
        // count stands at 11, the expected run is just step 11.
        Assert.Equal(Enumerable.Range(again + 1, s.world.stepCount - again), staysLog.StepsOf("TriggerStay", gone).Where(step => step > again));
    }

    [Fact]
    public void A_callback_that_removes_a_third_object_stops_its_events_but_not_the_others()
    {
        var s = new PhysicsScene();
        s.Box();
        var bottom = s.Ball(new Vector2(0, 0.5f), name: "bottom");
        s.Seconds(1f);
        // Two balls land on the bottom one in the same step; the first callback removes the second ball.
        var left = s.Ball(new Vector2(-0.45f, 2f), name: "left");
        // The two start at equal height and mirror each other about the bottom ball, so they reach
        // it in the same step.
        var right = s.Ball(new Vector2(0.45f, 2f), name: "right");
        // Added after the bottom ball has settled, so its Enter with the floor is not in the log
        // and the first Enter recorded is one of the two falling balls.
        var logBottom = bottom.gameObject.AddComponent<EventLog>();
        var logRight = right.gameObject.AddComponent<EventLog>();
        bool removed = false;
        logBottom.then = (kind, other) =>
        {
            // Which of the two is reported first is left open: whichever it is, the other one is
            // destroyed while its own Enter is still due in that step.
            if (kind == "Enter" && !removed) { removed = true; s.engine.Destroy(other == left.gameObject ? right.gameObject : left.gameObject); }
        };
        s.Seconds(1f);

        Assert.Empty(s.engine.exceptions);
        Assert.True(removed);
        // The first Enter tells which ball was reported, so the checks follow the order that
        // really occurred.
        var survivor = logBottom.events.First(e => e.kind == "Enter").other;
        var gone = survivor == left.gameObject ? right.gameObject : left.gameObject;
        Assert.True(gone.isGone);
        Assert.DoesNotContain(logBottom.events, e => e.other == gone);
        Assert.Contains(logBottom.events, e => e.other == survivor && e.kind == "Stay");
        // The right ball's log says something only when that ball was the one removed; as the
        // survivor it rightly hears the bottom ball.
        if (gone == right.gameObject) Assert.DoesNotContain(logRight.events, e => e.other == bottom.gameObject);
    }

    [Fact]
    public void Events_reach_the_body_object_of_a_child_collider_and_tell_the_other_side_its_tag()
    {
        var s = new PhysicsScene();
        s.Box();
        var ball = s.Ball(new Vector2(0, 1f));
        var zone = new GameObject(s.engine, "Overlap", ball.transform) { tag = "BallOverlap" };
        // The child has no body of its own, so its trigger belongs to the ball's body, and its
        // events go to the ball's object.
        zone.AddComponent<CircleCollider2D>().isTrigger = true;
        zone.transform.localScale = new Vector2(1.2f);
        var ballLog = ball.gameObject.AddComponent<EventLog>();
        // The centres are 1.1 apart and the radii are 0.5 each, so the solid circles leave a gap
        // of 0.1 and only the child's trigger can report an overlap.
        var other = s.Ball(new Vector2(1.1f, 1f), name: "other");
        var otherLog = other.gameObject.AddComponent<EventLog>();
        other.gravityScale = 0f;
        ball.gravityScale = 0f;
        s.Steps(3);

        // The other ball is told of the child that holds the trigger, by its tag, and not of the
        // body above it.
        Assert.Contains(otherLog.events, e => e.kind == "TriggerEnter" && e.other.tag == "BallOverlap");
        // In the opposite direction the log sits on the body's object, not on the child, and still
        // receives the child's event.
        Assert.Contains(ballLog.events, e => e.kind == "TriggerEnter" && e.other == other.gameObject);
    }
}
