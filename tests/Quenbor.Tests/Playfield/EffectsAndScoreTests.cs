/*
 * Checks the effect pool, the combo and score rules, the result popup, the best-score bar, the
 * camera size and a ball's collision mode. Tests that need a running round build their own
 * RoundFixture and advance its host by seconds, frames or fixed steps, so effects and combo
 * windows progress under the test's control. Pool and player data are reached through static
 * instances, so they are read after the fixture exists. The pure rules (GoldFor, GetAspectRatio,
 * DetectionFor) are called directly with tables of cases.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Tests.Foundation;

namespace Quenbor.Tests.Playfield;

/// <summary>The effect pool, the floating effects, combos and the best-score bar.</summary>
public class EffectsAndScoreTests
{
    [Fact]
    public void Ten_copies_are_pooled_before_play_an_eleventh_is_made_on_demand_and_kept_and_foreign_objects_are_ignored()
    {
        using var f = new RoundFixture();
        var pool = ObjectPool.Instance;
        var score = ObjectPoolManager.Instance.ScoreAction;
        Assert.Equal(10, pool.FreeCount(score));
        Assert.Equal(10, pool.FreeCount(ObjectPoolManager.Instance.ComboAction));
        // The first ten spawns empty the free list, so the eleventh has to be created. ToList
        // makes the spawns happen once; a lazy query would spawn again on each later enumeration.
        var shown = Enumerable.Range(0, 11).Select(i => pool.Spawn(score, pool.transform, Vector2.Zero, 0, Vector2.One)!).ToList();
        foreach (var s in shown) s.SetData("8", 25, 200);
        Assert.Equal(11, shown.Distinct().Count());
        Assert.Equal(0, pool.FreeCount(score));
        f.host.RunSeconds(1f); // each fades in about 0.83 s and recycles itself
        // Eleven rather than ten: the copy made on demand joins the free list instead of being
        // destroyed.
        Assert.Equal(11, pool.FreeCount(score));
        Assert.Equal(0, pool.TakenCount(score));
        pool.Recycle(f.round.gameObject); // never handed out: ignored
        Assert.True(f.round.gameObject.activeSelf);
        // This template was never registered with the pool, so Spawn answers null instead of
        // creating copies of it.
        var neverPooled = Quenbor.Scenes.PlayFieldTemplates.ScoreEffect("Other", new Quenbor.Engine.Render.Sprite?[5], new Quenbor.Engine.Render.Sprite?[3]);
        Assert.Null(pool.Spawn(neverPooled, pool.transform, Vector2.Zero, 0, Vector2.One));
    }

    [Fact]
    public void A_combo_step_shows_at_most_the_fifth_image_and_a_recycled_one_starts_from_its_recorded_place()
    {
        using var f = new RoundFixture();
        var pool = ObjectPool.Instance;
        var combo = ObjectPoolManager.Instance.ComboAction;
        var step = pool.Spawn(combo, f.round.TRM_Combo_Pos, f.round.TRM_Combo_Pos.position, 0, Vector2.One)!;
        // Read before SetData, which moves the image; this is the place recycling must restore.
        var home = step.IMG_Combo.transform.localPosition;
        step.SetData(7, "", new Quenbor.Engine.Render.Color(1, 0, 1), 25, 450);
        // Step 7 is past the five images, so the index stops at 4.
        Assert.Same(step.SPR_Combo[4], step.IMG_Combo.sprite);
        // Proves the image really moved; otherwise the equality after recycling would hold
        // trivially.
        Assert.NotEqual(home, step.IMG_Combo.transform.localPosition);
        step.RecycleObject();
        Assert.Equal(home, step.IMG_Combo.transform.localPosition);
        Assert.False(step.IMG_Combo.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(9, 3)]
    public void A_combo_end_pays_gold_by_its_length(int count, int gold) => Assert.Equal(gold, RoundRules.GoldFor(count));

    [Fact]
    public void Merges_within_the_combo_time_form_one_combo_paid_when_its_window_closes()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        // Keeps the two creation rules and sets only the combo time, to 1 second.
        r.cRound.SetRules(r.bCreateDirect, r.fCreateDelay, 1);
        // The stock may already hold gold, so the payment is checked as a difference.
        int gold = TopData.Instance.CheckItem(EITEM_ID.GOLD);
        r.ComboCheck(2); // opens the window, not counted
        f.host.RunSeconds(0.5f);
        r.ComboCheck(4);
        f.host.RunSeconds(0.7f);
        // This comes 1.2 s after the opening but 0.7 s after the last merge: each merge restarts
        // the window, so the combo is still alive.
        r.ComboCheck(8);
        Assert.Equal(2, r.nComboCnt);
        // The uncounted opening merge adds nothing: 4 + 8 = 12.
        Assert.Equal(12, r.nAddScore);
        f.host.RunSeconds(0.9f);
        Assert.True(r.bCombo);
        // 0.9 + 0.2 = 1.1 s since the last merge, past the 1 s window.
        f.host.RunSeconds(0.2f);
        Assert.False(r.bCombo);
        // Twice the collected 12, for two counted merges.
        Assert.Equal(24, r.nScore);
        f.host.Run(2); // the combo end's coins are paid as its effect appears
        Assert.Equal(1, r.nGold);
        Assert.Equal(gold + 1, TopData.Instance.CheckItem(EITEM_ID.GOLD));
    }

    [Fact]
    public void A_combo_window_lasts_the_same_steps_however_long_the_run_went_before_it()
    {
        // A replay meets the game after another stretch of logo and start screen than its recording did.
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        r.cRound.SetRules(r.bCreateDirect, r.fCreateDelay, 1);
        var lengths = new List<int>();
        for (int offset = 0; offset < 40; offset++)
        {
            // A different idle stretch before each combo starts its window at a different clock
            // time, where rounding in an absolute time comparison could gain or lose a step.
            for (int i = 0; i < offset; i++) f.host.Step(0.02f);
            r.ComboCheck(2);
            r.ComboCheck(4);
            int from = f.engine.time.tick;
            while (r.bCombo) f.host.Step(0.02f);
            lengths.Add(f.engine.time.tick - from);
        }
        // 1 s of combo time at 0.02 s a step is 50 steps.
        Assert.All(lengths, n => Assert.Equal(50, n));
    }

    [Fact]
    public void What_the_round_still_pays_after_its_end_shows_on_the_result()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        r.ComboCheck(2);
        r.ComboCheck(4);
        r.ComboCheck(8);   // a combo window open at the game over pays its bonus a moment later
        r.GameOver();
        var result = f.WaitResult();
        // Leaves time for the window to close and its effect to pay while the result is up, so the
        // texts must follow the late change.
        f.host.RunSeconds(2f);
        Assert.Equal(24, r.nScore);
        Assert.Equal(1, r.nGold);
        Assert.Equal("24", result.TXT_Score.text);
        Assert.Equal("1", result.TXT_Gold.text);
        // The stored best may be above this game's 24, so the larger of the two is expected.
        Assert.Equal(Math.Max(24, TopData.Instance.cPlayerData.nBestScore).ToString(System.Globalization.CultureInfo.InvariantCulture), result.TXT_BestScore.text);
    }

    [Fact]
    public void The_best_score_bar_fills_towards_the_best_and_gives_way_to_the_badge_once_it_is_reached()
    {
        using var f = new RoundFixture();
        var r = f.round;
        r.cRound.Open(200);
        r.cRound.score.value = 50;
        r.MaxScoreCheck();
        Assert.Equal(0.25f, r.IMG_HighScore.fillAmount, 0.001f);
        Assert.True(r.IMG_HighScore.gameObject.activeSelf);
        Assert.False(r.OBJ_HighScore.activeSelf);
        float w = r.IMG_HighScore.rectTransform.rect.width;
        // Positions count from the bar's middle: its left edge is at -w/2, so a quarter filled
        // puts the marker at -w/4.
        Assert.Equal(0.25f * w - w / 2, r.TRM_HighScore.localPosition.X, 0.01f);
        // Equalling the best is enough to swap the bar for the badge.
        r.cRound.score.value = 200;
        r.MaxScoreCheck();
        Assert.False(r.IMG_HighScore.gameObject.activeSelf);
        Assert.True(r.OBJ_HighScore.activeSelf);
    }

    /// <summary>
    /// 1140/540 gives 10. Against that ratio 2340/1080 is 1.0263 times as tall, hence 10.263, and
    /// 1920/1440 is 0.6316 times, hence 6.316. 1920/1080 does not follow the proportion, which
    /// would give 8.42, but stays at 10.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 10f)]
    [InlineData(1080, 2340, 10.263f)]
    [InlineData(1440, 1920, 6.316f)]
    [InlineData(540, 1140, 10f)]
    public void The_camera_fits_the_screen_shape(int w, int h, float size) => Assert.Equal(size, Manager_InGame.GetAspectRatio(w, h), 0.01f);

    /// <summary>
    /// A global DEFUALT lets the ball's row decide; another global value overrides the row, as in
    /// Resume with DISCRETE over CONTINUOUS. The moment matters too: RETRY is discrete at Attach
    /// but continuous at Resume, and DISCRETE is continuous before attaching yet discrete at
    /// Resume.
    /// </summary>
    [Theory]
    [InlineData(Controller_Ball.DetectionMoment.BeforeAttach, ECOLLISION_TYPE.DEFUALT, ECOLLISION_TYPE.DEFUALT, false)]
    [InlineData(Controller_Ball.DetectionMoment.BeforeAttach, ECOLLISION_TYPE.DEFUALT, ECOLLISION_TYPE.DISCRETE, true)]
    [InlineData(Controller_Ball.DetectionMoment.BeforeAttach, ECOLLISION_TYPE.DISCRETE, ECOLLISION_TYPE.DEFUALT, true)]
    [InlineData(Controller_Ball.DetectionMoment.Attach, ECOLLISION_TYPE.DEFUALT, ECOLLISION_TYPE.RETRY, false)]
    [InlineData(Controller_Ball.DetectionMoment.Attach, ECOLLISION_TYPE.CONTINUOUS, ECOLLISION_TYPE.DISCRETE, true)]
    [InlineData(Controller_Ball.DetectionMoment.Resume, ECOLLISION_TYPE.DEFUALT, ECOLLISION_TYPE.RETRY, true)]
    [InlineData(Controller_Ball.DetectionMoment.Resume, ECOLLISION_TYPE.RETRY, ECOLLISION_TYPE.DISCRETE, true)]
    [InlineData(Controller_Ball.DetectionMoment.Resume, ECOLLISION_TYPE.DISCRETE, ECOLLISION_TYPE.CONTINUOUS, false)]
    [InlineData(Controller_Ball.DetectionMoment.ReleasePoint, ECOLLISION_TYPE.DISCRETE, ECOLLISION_TYPE.DISCRETE, true)]
    public void Collision_detection_follows_the_global_setting_or_the_ball_row(Controller_Ball.DetectionMoment moment, ECOLLISION_TYPE global, ECOLLISION_TYPE row, bool continuous)
        => Assert.Equal(continuous ? Quenbor.Engine.Physics.CollisionDetectionMode2D.Continuous : Quenbor.Engine.Physics.CollisionDetectionMode2D.Discrete,
            Controller_Ball.DetectionFor(moment, global, row));

    [Fact]
    public void A_setting_beyond_the_known_ones_leaves_the_detection_as_it_is()
    {
        // Null means no change. An unknown global value does not fall back to the valid row; the
        // next case needs a DEFUALT global so that the unknown row is reached.
        Assert.Null(Controller_Ball.DetectionFor(Controller_Ball.DetectionMoment.Attach, (ECOLLISION_TYPE)4, ECOLLISION_TYPE.DISCRETE));
        Assert.Null(Controller_Ball.DetectionFor(Controller_Ball.DetectionMoment.Resume, ECOLLISION_TYPE.DEFUALT, (ECOLLISION_TYPE)7));
    }

    [Fact]
    public void A_ball_made_continuous_by_the_continue_goes_back_to_the_pool_discrete_and_comes_out_so()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var ball = f.Float(0, new Vector2(-2, -6)); // level 0 of the first set: a circle whose row asks for continuous
        ball.BallStop(true);
        // Resuming after the stop is what applies the row's continuous mode.
        ball.BallStop(false);
        Assert.Equal(Quenbor.Engine.Physics.CollisionDetectionMode2D.Continuous, ball.cRigid.collisionDetectionMode);
        f.round.BallDelete(ball);
        ball.Hide(ball.transform.position, false);
        // Hide deactivates the ball only after some frames, so the mode is checked once it is
        // inactive.
        Assert.True(f.host.RunUntil(() => !ball.gameObject.activeSelf, 60));
        Assert.Equal(Quenbor.Engine.Physics.CollisionDetectionMode2D.Discrete, ball.cRigid.collisionDetectionMode);

        // Taken again for the dropper, as the next ball.
        ball.gameObject.SetActive(true);
        // A few frames let whatever runs on activation finish; none of it may bring the continuous
        // mode back.
        f.host.Run(3);
        Assert.Equal(Quenbor.Engine.Physics.CollisionDetectionMode2D.Discrete, ball.cRigid.collisionDetectionMode);
    }
}
