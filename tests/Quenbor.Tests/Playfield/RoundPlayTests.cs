/*
 * Drives the play scene with pointer input through the fixture's host, once for a single drop and
 * once for a soak of up to sixty. Each test builds its own RoundFixture, calls StartGame before
 * touching the round, and ends by requiring an empty engine exception list. The soak calls
 * AssertConsistent after nearly all of its steps, so a misplaced ball is reported close to the
 * step that misplaced it.
 */
using System.Numerics;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playfield;
using Quenbor.Scenes;
using Quenbor.Tests.Foundation;

namespace Quenbor.Tests.Playfield;

public class RoundPlayTests
{
    [Fact]
    public void A_pressed_moved_and_released_ball_eases_to_the_release_point_falls_and_lands()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.DropAt(1.5f, fromX: -1f);
        Assert.Contains(ball, f.round.list_Ball);
        Assert.False(ball.bOnStage);
        f.WaitLanded(ball);
        Assert.InRange(ball.transform.position.X, 1.3f, 1.7f);
        Assert.True(ball.transform.position.Y < PlayScene.FloorTop + 1f, $"landed at {ball.transform.position}");
        var next = f.WaitNextBall();
        Assert.NotSame(ball, next);
        // The release and the first landing are heard, and the landing asks the (recording) motor for 200 ms.
        var played = f.host.audio.played.Select(p => p.clip).ToList();
        Assert.Contains("BGM_Main_1", played);
        // IndexOf gives -1 for a clip that was not played, so the first test is needed: without it
        // a missing "Drop" would let any "Attach1" pass as later.
        Assert.True(played.IndexOf("Drop") >= 0 && played.IndexOf("Attach1") > played.IndexOf("Drop"), string.Join(",", played));
        Assert.Equal(new[] { 200 }, ((RecordingVibration)f.engine.services.Get<IVibration>()).requests);
        Assert.Empty(f.engine.exceptions);
    }
}

public class RoundSoakTests
{
    [Fact]
    public void Sixty_drops_anywhere_keep_every_ball_either_in_the_pool_on_the_dropper_listed_or_being_removed()
    {
        using var f = new RoundFixture(seed: 7);
        f.StartGame();
        var rnd = new Random(11);
        int drops = 0;
        while (drops < 60 && !f.round.bGameOver)
        {
            // A ball still growing below scale 0.2, or none on stage, costs one step and no drop.
            // The loop therefore ends only when balls keep coming or the round is over.
            if (f.round.cLastBall is not { bOnStage: true } ball || ball.transform.localScale.X < 0.2f) { f.host.Step(); f.AssertConsistent(); continue; }
            float x = (float)(rnd.NextDouble() * 8 - 4);
            f.host.Pointer(f.ViewAt(x), true);
            for (int i = 0; i < 8; i++) { f.host.Step(); f.AssertConsistent(); }
            f.host.Pointer(f.ViewAt(x), false);
            f.host.Step();
            drops++;
            for (int i = 0; i < 25; i++) { f.host.Step(); f.AssertConsistent(); }
        }
        // The round may fill up and end before sixty drops, but fewer than twenty would make the
        // soak too short to prove much.
        Assert.True(drops >= 20, $"only {drops} drops before the game ended");
        Assert.True(f.round.nMaxLevel >= 2);
        Assert.Empty(f.engine.exceptions);
    }
}
