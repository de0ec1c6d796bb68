/*
 * Drives the ball through the input devices of a RoundFixture's host and compares where it hangs,
 * lands and is guided with positions worked out from the play's own constants. The tests run
 * frames between an input and its check, since the ball and the popups follow over time. The first
 * two cover moving and dropping, the third the landing guide, and the last the key that answers
 * the result panel.
 */
using System.Numerics;
using Quenbor.Engine.Input;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Tests.Foundation;

namespace Quenbor.Tests.Playfield;

/// <summary>Keyboard and gamepad move and drop the ball through the same path as the mouse.</summary>
public class BallControlTests
{
    /// <summary>
    /// Thirty frames at 60 a second are half a second, so a held key moves the ball by its speed ×
    /// 0.5 from the centre. The stick is pushed only halfway, which halves the speed and gives ×
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData("right", 30, BallControl.KeySpeed * 0.5f)]
    [InlineData("d+shift", 30, BallControl.FineSpeed * 0.5f)]
    [InlineData("a", 30, -BallControl.KeySpeed * 0.5f)]
    [InlineData("stick", 30, BallControl.KeySpeed * 0.25f)]
    [InlineData("dpad", 30, BallControl.KeySpeed * 0.5f)]
    public void Held_keys_and_the_gamepad_move_the_ball_at_a_steady_speed_and_drop_it_where_it_is(string how, int frames, float expectedX)
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.round.cLastBall!;
        var h = f.host;
        void Hold(bool down)
        {
            switch (how)
            {
                case "right": h.Key(Key.Right, down); break;
                case "a": h.Key(Key.A, down); break;
                case "d+shift": h.Key(Key.D, down); h.Key(Key.LeftShift, down); break;
                case "stick": h.PadStick(down ? 0.5f : 0); break;
                case "dpad": h.Pad(PadButton.DPadRight, down); break;
            }
        }
        Hold(true);
        h.Run(frames);
        Hold(false);
        h.Run(20); // the ball catches up with where the keys left it
        Assert.Equal(expectedX, f.round.vTouchWorld.X, 0.05f);
        Assert.Equal(expectedX, ball.transform.position.X, 0.05f);
        if (how is "stick" or "dpad")
        {
            // South stays down for one step so that a frame sees the press before the release.
            h.Pad(PadButton.South, true);
            h.Step();
            h.Pad(PadButton.South, false);
        }
        else h.Press(Key.Space);
        Assert.Contains(ball, f.round.list_Ball);
        f.WaitLanded(ball);
        // The tolerance is wider than before the drop because the ball may roll a little as it
        // lands.
        Assert.Equal(expectedX, ball.transform.position.X, 0.3f);
    }

    [Fact]
    public void Enter_starts_a_game_on_the_start_screen_and_Down_drops_the_ball_where_it_hangs_at_the_walls_limit()
    {
        using var f = new RoundFixture();
        f.host.Press(Key.Enter);
        Assert.True(f.round.bGamePlaying);
        f.DeclineFreeSkin();
        var ball = f.WaitNextBall();
        f.host.RunSeconds(0.3f);
        f.host.Key(Key.Right, true);
        f.host.RunSeconds(2f); // far beyond the wall: held at the range of its size
        f.host.Key(Key.Right, false);
        f.host.Press(Key.Down);
        f.WaitLanded(ball);
        // 99 lies far beyond the right wall, so ClampX returns the right-hand limit for a ball of
        // this scale, which is where two seconds of holding Right must have stopped it.
        Assert.Equal(Controller_Ball.ClampX(99, ball.transform.localScale.X), ball.transform.position.X, 0.15f);
        Assert.True(ball.transform.position.Y < PlayScene.FloorTop + 1);
    }

    [Fact]
    public void While_a_ball_is_held_the_guide_marks_where_its_edge_first_touches_the_floor_or_a_ball()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var held = f.round.cLastBall!;
        var guide = held.OBJ_Line.GetComponent<DropGuide>()!;
        f.host.Pointer(f.ViewAt(-2f), true);
        f.host.Run(20);
        Assert.True(held.OBJ_Line.activeSelf);
        Assert.Equal(PlayScene.FloorTop, guide.vLanding!.Value.Y, 0.05f);
        var below = f.Place(5, new Vector2(2f, -6.5f));
        f.host.RunSeconds(1.5f);
        f.host.Pointer(f.ViewAt(2f), true);
        f.host.Run(30);
        // The centre plus the scaled collider radius is the top of the settled ball. The held ball
        // hangs straight above it, so their first contact is at that height.
        float top = below.transform.position.Y + Controller_Ball.ColliderDiameter / 2 * below.transform.localScale.X;
        Assert.Equal(top, guide.vLanding!.Value.Y, 0.08f);
        Assert.Equal(2f, guide.vLanding!.Value.X, 0.1f);
        f.host.Pointer(f.ViewAt(2f), false);
        f.host.Step();
        Assert.False(held.OBJ_Line.activeSelf);
    }

    [Fact]
    public void Keys_answer_the_result_only_once_it_has_been_open_a_moment_Enter_continuing_for_an_ad()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.Float(3, new Vector2(2.5f, PlayScene.LineY + 1.5f));
        // Above the finish line the ball's dead time counts up; passing 0.5 shows that the count
        // is running before the wait for the result begins.
        Assert.True(f.host.RunUntil(() => ball.fDeadTime > 0.5f, 200));
        Assert.True(f.host.RunUntil(() => f.result is not null, 300));
        f.host.Press(Key.Enter); // a drop key hit just as the game ends must not answer
        Assert.NotNull(f.result);
        Assert.Null(f.ads.shown);
        f.host.RunSeconds(PopupManager.KeyGuardSeconds);
        f.host.Press(Key.Enter);
        Assert.NotNull(f.ads.shown);
        f.CloseAds();
        f.host.RunSeconds(0.3f);
        Assert.True(f.round.bContinue);
        Assert.Null(f.result);
    }
}
