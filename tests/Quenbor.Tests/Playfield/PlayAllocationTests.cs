using System.Numerics;
using Quenbor.Engine.Physics;

namespace Quenbor.Tests.Playfield;

/// <summary>A frame of play with nothing happening makes no garbage: garbage made every frame turns into collections
/// and stutter in a long game.</summary>
public class PlayAllocationTests
{
    [Fact]
    public void Frames_of_a_settled_box_after_a_continue_with_a_ball_held_and_moved_allocate_nothing()
    {
        using var f = new RoundFixture();
        f.StartGame();
        // Small balls (whose rows ask for continuous detection after a continue) resting around a larger one.
        for (int i = 0; i < 8; i++) f.Place(i % 3 == 0 ? 3 : i % 2, new Vector2(-3.2f + i * 0.9f, -6.5f));
        f.host.RunSeconds(3);
        foreach (var ball in f.round.list_Ball) ball.BallStop(true);
        foreach (var ball in f.round.list_Ball) ball.BallStop(false);
        Assert.Contains(f.round.list_Ball, b => b.cRigid.collisionDetectionMode == CollisionDetectionMode2D.Continuous);
        f.host.RunSeconds(3);

        // The next ball held over the box, the pointer going back and forth.
        var held = f.WaitNextBall();
        f.host.Pointer(f.ViewAt(-2), true);
        f.host.Run(30);
        long allocated = 0;
        var frames = new List<string>();
        // The first pass pays what is made once (lists reaching their size); the second is measured.
        for (int i = -300; i < 300; i++)
        {
            f.host.Pointer(f.ViewAt(-2 + MathF.Sin(i * 0.05f) * 0.5f), true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.host.Step();
            long a = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i < 0) continue;
            if (a > 0) frames.Add($"{i}:{a}");
            allocated += a;
        }
        Assert.True(held.bOnStage && f.round.list_Ball.Count == 8, "the set-up changed while measured");
        Assert.True(allocated == 0, $"300 frames allocated {allocated} B ({string.Join(", ", frames)})");
    }
}
