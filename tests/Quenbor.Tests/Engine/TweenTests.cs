/*
 * Tests tweens by stepping a GameEngine through fixed frames and reading the scales, positions and
 * values they leave behind. Run turns seconds into frames, and callbacks passed to Then record
 * which steps finished and when. The tests cover duration scaling, replacement of a running tween,
 * pooling, chained sequences, pausing and killing. Expected times are worked out from the
 * durations and delays, so changing a length in one call usually means changing the Run calls
 * after it.
 */
using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Tests.Engine;

public class TweenTests
{
    const float Frame = 1f / 60f;

    static void Run(GameEngine e, float seconds)
    {
        // Rounding keeps a float error from losing a frame: 0.45 s must give 27 frames, even if
        // the division comes out slightly below 27.
        for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++) e.RunFrame(Frame, Frame);
    }

    [Fact]
    public void A_motion_scale_shortens_new_tweens_and_their_delays_but_not_a_kept_one_nor_one_already_running()
    {
        var e = new GameEngine();
        GameObject Obj(string name) => new(e, name);
        var (early, shown, kept) = (Obj("early"), Obj("shown"), Obj("kept"));
        var done = new List<string>();
        // Started before the scale is set, so it keeps its full 0.5 s.
        early.transform.ScaleTo(Vector2.Zero, 0.5f).Then(() => done.Add("early"));
        e.motion.tweenDurationScale = 0.4f;
        shown.transform.ScaleTo(Vector2.Zero, 0.5f).Delay(0.5f).Then(() => done.Add("shown")); // 0.2 s + 0.2 s
        kept.transform.ScaleTo(Vector2.Zero, 0.5f).KeepDuration().Then(() => done.Add("kept"));
        // After 0.45 s the shortened tween is over, having needed 0.4 s. The other two still need
        // 0.5 s and finish in the next run, which ends at 0.55 s.
        Run(e, 0.45f);
        Assert.Equal(["shown"], done);
        Run(e, 0.1f);
        Assert.Equal(["shown", "early", "kept"], done);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.motion.tweenDurationScale = 0);
    }

    [Fact]
    public void A_second_scale_in_over_a_running_one_replaces_it_and_settles_at_the_objects_own_scale()
    {
        var e = new GameEngine();
        var popup = new GameObject(e, "popup").transform;
        popup.ScaleFrom(Vector2.Zero, 0.3f, Ease.OutBack);
        Run(e, 0.2f); // overshooting
        // ScaleFrom ends at the object's own scale. Had this second call taken the overshot scale
        // of the moment as its goal, the popup would settle off 1.
        popup.ScaleFrom(Vector2.Zero, 0.3f, Ease.OutBack);
        Run(e, 1f);
        Assert.Equal(Vector2.One, popup.localScale);
    }

    [Theory]
    [InlineData(true)]  // recycled by deactivating it
    [InlineData(false)] // recycled in place, its tweens killed
    public void A_pooled_ball_recycled_mid_growth_and_reset_stays_as_reset(bool deactivate)
    {
        var e = new GameEngine();
        var ball = new GameObject(e, "ball");
        bool grown = false;
        ball.transform.ScaleFrom(Vector2.Zero, 0.5f).Then(() => grown = true);
        Run(e, 0.1f);
        if (deactivate) ball.SetActive(false);
        else Assert.Equal(1, ball.KillTweens());
        // Written after the growth was stopped; a tween still alive would overwrite this zero in
        // the frames that follow.
        ball.transform.localScale = Vector2.Zero;
        Run(e, 0.1f);
        // Waking the ball must not resume the old growth. In the row that never deactivated it,
        // this call finds the ball already active.
        ball.SetActive(true); // taken again, before its next growth
        Run(e, 1f);
        Assert.Equal(Vector2.Zero, ball.transform.localScale);
        Assert.False(grown);
        Assert.Equal(0, ball.KillTweens());
    }

    [Fact]
    public void Tweens_of_different_properties_run_side_by_side_and_a_value_tween_is_its_own_property()
    {
        var e = new GameEngine();
        var cell = new GameObject(e, "cell");
        float alpha = 0, count = 0;
        cell.transform.ScaleTo(new Vector2(2), 0.5f);
        cell.transform.MoveTo(new Vector2(3, 4), 0.5f);
        cell.TweenValue("alpha", 0, 1, 0.5f, a => alpha = a, Ease.Linear);
        cell.TweenValue("count", 0, 100, 1f, c => count = c, Ease.Linear);
        Run(e, 0.25f);
        // Halfway through a linear 0.5 s, so alpha is 0.5.
        Assert.Equal(0.5f, alpha, 3);
        // The count stands near 25 here and now heads for 10. If the old tween survived, it would
        // go on towards 100 and the two would fight over the same variable.
        cell.TweenValue("count", count, 10, 0.5f, c => count = c, Ease.Linear); // replaces the running count only
        Run(e, 1f);
        Assert.Equal(new Vector2(2), cell.transform.localScale);
        Assert.Equal(new Vector2(3, 4), cell.transform.localPosition);
        Assert.Equal(1f, alpha);
        Assert.Equal(10f, count);
    }

    [Fact]
    public void A_popup_scales_in_then_calls_back_and_a_sequence_with_a_delay_runs_in_order_on_game_time()
    {
        var e = new GameEngine();
        var popup = new GameObject(e, "popup");
        var t = popup.transform;
        var log = new List<string>();
        t.localScale = Vector2.Zero;
        var open = t.ScaleTo(Vector2.One, 0.3f, Ease.OutExpo).Then(() => log.Add($"open {e.time.time:0.00}"));
        // A Then whose function returns a tween waits for that tween before the next step. The
        // timeline is 0.3 s opening, 1 s delay and 0.2 s closing, so the last callback comes at
        // 1.5 s.
        var close = open
            .Then(() => t.ScaleTo(Vector2.Zero, 0.2f, Ease.InExpo).Delay(1f))
            .Then(() => log.Add($"closed {e.time.time:0.00}"));
        Run(e, 0.05f);
        // A linear tween would be at about 0.17 after 0.05 s of 0.3 s.
        Assert.True(t.localScale.X > 0.5f, $"ease-out exponential covers most of the way early: {t.localScale.X}");

        e.SetPaused(true); // standing still: game time stops, so do tweens
        Run(e, 2f);
        Assert.Empty(log);
        e.SetPaused(false);

        Run(e, 0.3f);
        Assert.Equal(["open 0.30"], log);
        Assert.Equal(Vector2.One, t.localScale);
        // Game time goes from 0.35 s to 1.25 s, just short of the delay's end at 1.3 s. The two
        // paused seconds do not count.
        Run(e, 0.9f);
        Assert.Equal(Vector2.One, t.localScale); // still waiting out the delay
        Assert.False(close.isDone);
        Run(e, 0.5f);
        Assert.Equal(["open 0.30", "closed 1.50"], log);
        Assert.Equal(Vector2.Zero, t.localScale);
        Assert.True(close.isDone);
    }

    [Fact]
    public void Killing_a_sequence_stops_it_wherever_it_is()
    {
        var e = new GameEngine();
        var toast = new GameObject(e, "toast");
        var t = toast.transform;
        var log = new List<string>();
        // A local function, so that the second half of the test can start the same chain afresh.
        Tween Sequence() => t.ScaleFrom(Vector2.Zero, 0.2f)
            .Then(() => t.MoveTo(new Vector2(0, 100), 0.5f))
            .Then(() => log.Add("gone"));

        var first = Sequence();
        Run(e, 0.1f);
        toast.KillTweens(); // in its first step
        Run(e, 1f);
        Assert.True(first.isDone);
        // The move belongs to the second step, so an untouched position shows that killing the
        // first step did not let the chain go on.
        Assert.Equal(Vector2.Zero, t.localPosition);

        var second = Sequence();
        Run(e, 0.4f);
        // The scale step took 0.2 s, so the move is about 0.2 s into its 0.5 s. Killing the handle
        // returned by the last Then must also stop the move that an earlier step started.
        second.Kill(); // in its second step
        var stoppedAt = t.localPosition;
        Run(e, 1f);
        Assert.Equal(stoppedAt, t.localPosition);
        Assert.True(stoppedAt.Y is > 0 and < 100, $"{stoppedAt}");
        Assert.Empty(log);
    }

    [Fact]
    public void A_tween_on_an_inactive_object_is_refused_and_touches_nothing()
    {
        var e = new GameEngine();
        var spare = new GameObject(e, "spare");
        spare.SetActive(false);
        spare.transform.localScale = new Vector2(0.5f);
        var t = spare.transform.ScaleFrom(Vector2.Zero, 0.2f);
        // A refused tween comes back already done rather than as null, so the caller still gets an
        // object to query.
        Assert.True(t.isDone);
        spare.SetActive(true);
        // Activating the object must not start the refused tween late, and its starting scale of
        // zero must not have been written.
        Run(e, 0.5f);
        Assert.Equal(new Vector2(0.5f), spare.transform.localScale);
    }
}
