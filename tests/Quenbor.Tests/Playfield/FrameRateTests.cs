/*
 * Times a drop and a ball's removal at 30, 60 and 144 steps a second and requires nearly equal
 * game time. Measure plays both in a fresh round, reading the engine's clock instead of counting
 * frames, and the test holds the other rates against the 60 Hz run.
 */
using System.Numerics;
using Quenbor.Playfield;
using Quenbor.Tests.Foundation;
using Xunit.Abstractions;

namespace Quenbor.Tests.Playfield;

/// <summary>The ball's per-frame easing is applied per 1/60 s of game time: the game plays at the same speed at any frame rate.</summary>
public class FrameRateTests(ITestOutputHelper output)
{
    static (float land, float shrink, float removal) Measure(float hz)
    {
        using var f = new RoundFixture();
        f.StartGame();
        float dt = 1f / hz;
        var time = f.engine.time;
        var ball = f.round.cLastBall!;
        f.host.Pointer(f.ViewAt(0), true);
        // The hover is counted in seconds, so the ball has the same time to settle at each rate.
        for (float t = 0; t < 0.3f; t += dt) f.host.Step(dt);
        f.host.Pointer(f.ViewAt(2.5f), true);
        f.host.Step(dt);
        f.host.Pointer(f.ViewAt(2.5f), false);
        f.host.Step(dt);
        float released = time.time;
        for (int i = 0; i < 2000 && !ball.bAttach; i++) f.host.Step(dt);
        float land = time.time - released;

        var gone = f.Place(3, new Vector2(-2.5f, -6f));
        // Without simulation the ball cannot fall or be pushed while its removal is timed.
        gone.cRigid.simulated = false;
        f.host.Step(dt);
        float hidden = time.time, start = gone.transform.localScale.X, shrink = float.NaN;
        gone.Hide(gone.transform.position + new Vector2(0.5f, 0.5f), true);
        for (int i = 0; i < 2000 && gone.gameObject.activeSelf; i++)
        {
            f.host.Step(dt);
            // NaN means 1 % has not been reached yet, so only the first crossing is recorded.
            if (float.IsNaN(shrink) && gone.transform.localScale.X < start * 0.01f) shrink = time.time - hidden;
        }
        return (land, shrink, time.time - hidden);
    }

    [Fact]
    public void Drop_to_land_and_the_removal_take_the_same_game_time_at_30_60_and_144_frames_a_second()
    {
        var at60 = Measure(60);
        Assert.InRange(at60.removal, Controller_Ball.HideSeconds - 0.001f, Controller_Ball.HideSeconds + 0.001f);
        foreach (var hz in new[] { 30f, 144f })
        {
            var m = Measure(hz);
            output.WriteLine($"{hz} Hz: land {m.land:F3} s (60 Hz {at60.land:F3}), shrink to 1 % {m.shrink:F3} s (60 Hz {at60.shrink:F3}), removal {m.removal:F3} s (60 Hz {at60.removal:F3})");
            // Times can only end on a whole step, 33 ms at 30 Hz, so a 5 % margin is allowed.
            Assert.InRange(m.land, at60.land * 0.95f, at60.land * 1.05f);
            Assert.InRange(m.shrink, at60.shrink * 0.95f, at60.shrink * 1.05f);
            Assert.InRange(m.removal, at60.removal * 0.95f, at60.removal * 1.05f);
        }
    }
}
