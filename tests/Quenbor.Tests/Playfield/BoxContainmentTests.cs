/*
 * Checks what the BoxContainment component does with balls that get out of the box, and that a
 * ball caught in mid-release by a game over still lands inside it. The tests place balls or move
 * their bodies, run frames so that the round can react, then read the round's lists, the ball's
 * state and the log.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor.Tests.Playfield;

/// <summary>A released ball found outside the box leaves the round's books and goes back to the pool.</summary>
public class BoxContainmentTests
{
    [Theory]
    [InlineData(-5.2f, -4f, true)]  // beyond the left wall
    [InlineData(5.2f, -4f, true)]   // beyond the right wall
    [InlineData(0f, -9.5f, true)]   // under the floor
    [InlineData(3.6f, -6f, false)]  // inside, by the right wall
    public void A_ball_outside_the_box_is_taken_off_the_lists_and_pooled_with_a_log_line(float x, float y, bool outside)
    {
        using var f = new RoundFixture();
        f.StartGame();
        var inside = f.Place(1, new Vector2(-1, -6));
        var ball = f.Place(2, new Vector2(x, y));
        f.round.Finish2(ball);
        // The log keeps its earlier text, so its length is noted here and only what is added
        // afterwards is searched.
        int logged = UDL.sLog.Length;
        f.host.Run(2);

        var guard = f.round.gameObject.GetComponent<BoxContainment>()!;
        Assert.Equal(outside ? 1 : 0, guard.nEscaped);
        Assert.Equal(!outside, f.round.list_Ball.Contains(ball));
        Assert.Equal(!outside, f.round.list_Finish.Contains(ball));
        // A pooled ball may at once be taken out again as the next one on the dropper, so being
        // active and on stage also counts as returned.
        Assert.True(outside ? !ball.gameObject.activeSelf || ball.bOnStage : ball.gameObject.activeSelf, "the ball is neither in the box nor back in the pool");
        Assert.Contains(inside, f.round.list_Ball);
        Assert.Equal(outside, UDL.sLog[logged..].Contains($"BoxContainment : ball outside the box : {ball.name} : level : 2 :"));
        f.AssertConsistent();
    }

    [Fact]
    public void A_ball_the_round_waits_for_that_leaves_the_box_lets_the_next_ball_come()
    {
        using var f = new RoundFixture();
        f.StartGame();
        f.round.cRound.SetRules(false, f.round.fCreateDelay, f.round.fComboTime);
        var ball = f.DropAt(0);
        Assert.Same(ball, f.round.cLastBall);
        // Until its body is simulated the ball is still on its way to the release point, so it is
        // moved out of the box only after that.
        Assert.True(f.host.RunUntil(() => ball.cRigid.simulated, 120));
        ball.cRigid.position = new Vector2(0, PlayScene.BoxBottom - 2);
        Assert.True(f.host.RunUntil(() => f.round.cLastBall is { } next && next != ball && next.bOnStage, 120), "no next ball came");
        Assert.False(ball.gameObject.activeSelf && !ball.bOnStage);
    }

    [Fact]
    public void A_ball_on_its_way_to_the_release_point_at_the_game_over_waits_there_and_falls_whole_after_the_continue()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.round.cLastBall!;
        f.host.Pointer(f.ViewAt(-3f), true);
        f.host.Run(30);
        // Let go over the far side: the ball eases there for a few frames before it falls.
        f.round.FingerAt(3f);
        Assert.True(f.round.TouchUp());
        f.host.Pointer(f.ViewAt(-3f), false);
        f.host.Step();
        Assert.Equal(EDRAGDROP.MOVE, ball.eDrop);
        f.round.GameOver();
        f.host.Run(30);
        // Simulation must still be off although the ball has had time to reach the release point:
        // the game over holds it there until the continue.
        Assert.False(ball.cRigid.simulated, "a ball frozen by the game over fell");
        Assert.Equal(PlayScene.DropperY, ball.transform.position.Y, 0.001f);

        // The continue is handed to the round directly, in place of a click on the result panel;
        // bAttach then serves as the sign of landing.
        f.round.Delegate_Result(EDelegate.CONTINUE, []);
        Assert.True(f.host.RunUntil(() => ball.bAttach, 300), "the ball never landed");
        Assert.True(ball.cCollider!.enabled);
        Assert.False(BoxContainment.IsOutside(ball.transform.position - f.round.OBJ_Box.transform.position));
    }
}
