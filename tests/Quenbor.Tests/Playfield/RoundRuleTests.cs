/*
 * Checks the round's rules by setting up balls, stepping the host until a condition holds, and
 * reading the result from f.round. DropAt sends down the ball on the dropper, while Place and
 * Float put a ball of a chosen level at a chosen point. Where nothing should happen there is no
 * condition to wait for, so those tests run for a fixed time instead. NextBallTests covers when
 * the dropper is refilled and what coming back from a pause opens. Each test builds its own
 * RoundFixture and starts the game first.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Physics;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Services;
using Quenbor.Engine;
using Quenbor.Tests.Foundation;

namespace Quenbor.Tests.Playfield;

/// <summary>The merge rule, the special balls and the finish zones, played in the real play scene.</summary>
public class RoundRuleTests
{
    [Fact]
    public void Two_level_0_balls_dropped_on_each_other_merge_into_a_level_1_ball_that_opens_a_combo_and_score_nothing()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var first = f.DropAt(0);
        f.WaitLanded(first);
        f.WaitNextBall();
        Assert.Equal(0, f.round.cLastBall!.nLevel);
        f.DropAt(0.1f);
        // The count falls to 1 once one twin is gone; asking for bMerge to be false as well waits
        // until the survivor has finished merging, so the checks below do not read a half-done
        // merge.
        Assert.True(f.host.RunUntil(() => f.round.list_Ball.Count == 1 && f.round.list_Ball[0] is { nLevel: 1, bMerge: false }, 300));
        Assert.Equal(0, f.round.nScore);
        Assert.True(f.round.bCombo);
        f.AssertConsistent();
        Assert.Empty(f.engine.exceptions);
    }

    [Theory]
    [InlineData(-0.6f, 0f, 0.6f, 0f, 1)] // equal heights: the right one survives
    [InlineData(0.6f, -1f, -0.6f, 0f, 0)] // the lower one survives, whatever its side
    public void Of_two_touching_twins_exactly_one_acts_and_survives(float ax, float ay, float bx, float by, int survivor)
    {
        using var f = new RoundFixture();
        f.StartGame();
        var balls = new[] { f.Place(2, new Vector2(ax, ay)), f.Place(2, new Vector2(bx, by)) };
        // With simulation off, physics cannot move the balls or report a contact of its own. The
        // two CollisionCheck calls below stand for both sides of one contact, and only one of them
        // may take effect.
        foreach (var b in balls) b.cRigid.simulated = false;
        balls[0].CollisionCheck(balls[1].gameObject);
        balls[1].CollisionCheck(balls[0].gameObject);
        var kept = balls[survivor];
        // The index flips between 0 and 1: survivor 1 keeps balls[1] and expects balls[0] to go.
        var gone = balls[1 - survivor];
        Assert.True(f.host.RunUntil(() => !gone.gameObject.activeSelf && !kept.bMerge, 120));
        Assert.Equal(3, kept.nLevel);
        Assert.Equal(new[] { kept }, f.round.list_Ball);
        Assert.Equal(4, f.round.nScore); // the removed level-2 ball
    }

    [Fact]
    public void Two_level_10_balls_vanish_together_scoring_1024_each_with_no_level_up_or_combo()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var a = f.Place(10, new Vector2(-1.3f, -4f));
        var b = f.Place(10, new Vector2(1.3f, -1f));
        Assert.True(f.host.RunUntil(() => !a.gameObject.activeSelf && !b.gameObject.activeSelf, 300));
        f.host.RunSeconds(1.5f); // a combo window, had one opened, would have closed and paid by now
        // A removed ball scores 2 to the power of its level here, so 2^10 = 1024 for each and 2048
        // for the pair.
        Assert.Equal(2048, f.round.nScore);
        Assert.Empty(f.round.list_Ball);
        Assert.False(f.round.bCombo);
        // Placing level-10 balls does not raise nMaxLevel by itself, so 0 shows that no merge
        // reported a new level.
        Assert.Equal(0, f.round.nMaxLevel);
    }

    [Fact]
    public void An_up_ball_landing_on_a_level_10_ball_removes_it_for_1024_and_itself_for_nothing()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var big = f.Place(10, new Vector2(0, -5f));
        // The big ball gets half a second to come to rest before the special ball is dropped on it
        // at the same x.
        f.host.RunSeconds(0.5f);
        var up = f.round.cLastBall!;
        Assert.True(up.Ball_Change(EBALLTYPE.UP));
        Assert.False(up.Ball_Change(EBALLTYPE.DELETE_ALL)); // already special
        f.host.Run(2);
        f.DropAt(0);
        Assert.True(f.host.RunUntil(() => !big.gameObject.activeSelf && !up.gameObject.activeSelf, 400));
        Assert.Equal(1024, f.round.nScore);
        Assert.Empty(f.round.list_Ball);
        Assert.Empty(f.engine.exceptions);
    }

    [Fact]
    public void Three_twins_touching_in_one_step_make_exactly_one_merge()
    {
        using var f = new RoundFixture();
        f.StartGame();
        f.Place(0, new Vector2(0, -6f));
        f.Place(0, new Vector2(0.4f, -6f));
        f.Place(0, new Vector2(0.2f, -5.7f));
        f.host.RunSeconds(1.5f);
        // Which pair merges depends on the contacts, so the levels are sorted. One merge of three
        // level-0 balls leaves a 1 and a 0, which differ and cannot merge again.
        var levels = f.round.list_Ball.Select(b => b.nLevel).OrderBy(l => l).ToArray();
        Assert.Equal(new[] { 0, 1 }, levels);
        f.AssertConsistent();
    }

    [Fact]
    public void A_ball_held_over_the_line_turns_red_and_ends_the_round_after_its_dead_end_time_then_one_continue_and_a_final_result()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var p = TopData.Instance.cPhysics;
        var ball = f.Float(3, new Vector2(0, PlayScene.LineY + 1.5f));
        // The clock is read right after the ball is put over the line, so the difference taken at
        // the game over covers the whole time it spent there.
        float t0 = f.engine.time.time;
        // The tint is read only once fDeadTime is 0.05 past fDeadWait; earlier the ball may not
        // have turned red yet. Red shows as a green channel of 0.2.
        Assert.True(f.host.RunUntil(() => ball.fDeadTime > p.fDeadWait + 0.05f, 200));
        Assert.Equal(0.2f, ball.cSpritePlay.color.g, 0.01f);
        Assert.True(f.host.RunUntil(() => f.round.bGameOver, 200));
        Assert.InRange(f.engine.time.time - t0, p.fDeadEnd, p.fDeadEnd + 0.1f);
        // The end of the round freezes the ball and switches the zone off, so the same ball cannot
        // trigger a second end while the result is open.
        Assert.False(ball.cRigid.simulated);
        Assert.False(f.round.OBJ_FinishOver.activeSelf);
        var result = f.WaitResult();
        Assert.True(result.OBJ_First.activeSelf);

        // Continue: the ball goes on, smaller, its timer cleared; the over-the-line zone returns after 1.5 s.
        float size = ball.transform.localScale.X;
        f.Click(result.BTN_Continue);
        // Continuing goes through an ad, so the round resumes only after the ad has been closed.
        f.CloseAds();
        f.host.RunSeconds(0.3f);
        Assert.True(f.round.bContinue);
        Assert.False(f.round.bGameOver);
        Assert.Null(f.result);
        Assert.True(ball.cRigid.simulated);
        Assert.Equal(0, ball.fDeadTime);
        f.host.RunSeconds(0.5f);
        Assert.True(ball.transform.localScale.X < size);
        // About 0.8 s have passed since the continue (0.3 + 0.5), still short of the 1.5 s after
        // which the zone returns.
        Assert.False(f.round.OBJ_FinishOver.activeSelf);
        Assert.True(f.host.RunUntil(() => f.round.OBJ_FinishOver.activeSelf, 120));

        // The second end pops every ball first, then shows the final result without a continue.
        Assert.True(f.host.RunUntil(() => f.round.bGameOver, 200));
        // No ball was dropped in between: the same floating ball runs out its time again. With
        // bContinue already set, this end leads to the final result.
        var final = f.WaitResult();
        Assert.True(final.OBJ_Second.activeSelf);
        Assert.False(final.OBJ_First.activeSelf);
        Assert.DoesNotContain(f.round.BallPool, b => b.gameObject.activeSelf);
        Assert.Empty(f.engine.exceptions);
    }

    [Fact]
    public void A_ball_inside_the_exempt_zone_never_ends_the_round()
    {
        using var f = new RoundFixture();
        f.StartGame();
        f.Float(3, new Vector2(2.5f, PlayScene.DropperY + 4.5f));
        f.host.RunSeconds(3f);
        Assert.False(f.round.bGameOver);
    }

    [Fact]
    public void Leaving_the_final_result_restarts_the_scene_with_the_player_state_kept_and_not_loaded_again()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var first = f.round;
        TopData.Instance.cPlayerData.sNickName = "unsaved"; // only in memory: a second load would replace it
        f.Float(4, new Vector2(0, PlayScene.LineY + 1.5f));
        var result = f.WaitResult();
        // BTN_NoThanks is not shown at once when the result opens, so the click has to wait until
        // the button is active.
        Assert.True(f.host.RunUntil(() => result.BTN_NoThanks.gameObject.activeSelf, 300));
        f.Click(result.BTN_NoThanks);
        // A restart is recognised by a new Manager_InGame instance, which is why the old round was
        // kept in first.
        Assert.True(f.host.RunUntil(() => Manager_InGame.Instance != first, 600));
        f.host.Run(2);
        Assert.Equal("unsaved", TopData.Instance.cPlayerData.sNickName);
        Assert.Equal(1, TopData.Instance.nCnt);
        Assert.True(f.round.OBJ_StartGroup.activeInHierarchy);
        Assert.False(f.round.OBJ_Load.activeSelf);
        Assert.Equal(QZ_Util.GetString("다시하기"), f.round.TXT_ReTry.text);
        Assert.Empty(f.engine.exceptions);
    }

    [Fact]
    public void A_delete_all_ball_removes_every_ball_of_the_level_it_lands_on_with_score()
    {
        using var f = new RoundFixture();
        f.StartGame();
        // The three level-2 balls lie 3 units apart, with a level-1 ball between two of them, so
        // they do not merge before the special ball arrives.
        var twos = new[] { f.Place(2, new Vector2(-3f, -7f)), f.Place(2, new Vector2(0f, -7f)), f.Place(2, new Vector2(3f, -7f)) };
        var other = f.Place(1, new Vector2(-1.5f, -7f));
        f.host.RunSeconds(1f);
        var bomb = f.round.cLastBall!;
        Assert.True(bomb.Ball_Change(EBALLTYPE.DELETE_ALL));
        f.host.Run(2);
        f.DropAt(0);
        Assert.True(f.host.RunUntil(() => twos.All(b => !b.gameObject.activeSelf) && !bomb.gameObject.activeSelf, 400));
        // Three level-2 balls at 2^2 = 4 each make 12; the special ball adds nothing, and the
        // level-1 ball stays in the list.
        Assert.Equal(12, f.round.nScore);
        Assert.Equal(new[] { other }, f.round.list_Ball);
    }

    [Fact]
    public void A_skin_tried_for_free_brings_its_traced_balls_for_this_game_only()
    {
        using var f = new RoundFixture();
        f.StartGame();
        f.round.nRndSkin = 3; // the animals: polygon balls traced from their sprites
        f.round.Delegate_FreeSkin(EDelegate.CHANGE, []);
        Assert.Equal(3, f.round.cPlayBallDic[1].nSkinNumber);
        // The ball already on the dropper keeps its set; the next ones are traced animals.
        var first = f.DropAt(-2f);
        f.WaitLanded(first);
        var animal = f.WaitNextBall();
        // The collider is polled because the traced polygon may not be in place yet when the ball
        // first appears on the dropper.
        Assert.True(f.host.RunUntil(() => animal.cCollider is PolygonCollider2D, 60));
        f.host.RunSeconds(0.3f);
        f.DropAt(2f);
        f.WaitLanded(animal);
        Assert.True(animal.transform.position.Y < PlayScene.FloorTop + 1.5f);
        Assert.Empty(f.engine.exceptions);
        Assert.NotEqual(3, TopData.Instance.cPlayerData.nSelectBall); // the player's own set is unchanged
    }
}

public class NextBallTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_ball_comes_after_the_release_or_only_after_the_first_landing(bool direct)
    {
        using var f = new RoundFixture();
        f.StartGame();
        // The rules are replaced after StartGame so that the flag under test holds for the coming
        // drop; the delay and combo time keep the round's own values.
        f.round.cRound.SetRules(direct, f.round.fCreateDelay, f.round.fComboTime);
        var ball = f.DropAt(0);
        f.host.RunSeconds(f.round.fCreateDelay + 0.1f);
        Assert.False(ball.bAttach); // still falling
        // When the next ball waits for the landing, cLastBall still holds the released ball, so
        // the pattern matches but next != ball is false. In direct mode a new ball is there
        // already.
        Assert.Equal(direct, f.round.cLastBall is { } next && next != ball);
        f.WaitLanded(ball);
        Assert.True(f.host.RunUntil(() => f.round.cLastBall is { } n && n != ball, 120));
    }

    [Fact]
    public void A_late_first_landing_of_an_older_ball_does_not_bring_a_second_ball_to_the_dropper()
    {
        using var f = new RoundFixture();
        f.StartGame();
        // Landings bring the next ball only with this flag off, so the old ball's landing gets its
        // chance to refill the dropper wrongly.
        f.round.cRound.SetRules(false, f.round.fCreateDelay, f.round.fComboTime);
        var held = f.round.cLastBall!;
        var old = f.Place(1, new Vector2(2.5f, -2f)); // released earlier, lands only now
        f.WaitLanded(old);
        f.host.RunSeconds(1f);
        Assert.Same(held, f.round.cLastBall);
        // Checking cLastBall alone would miss a second ball brought out beside it, so the active
        // pool balls still on stage are counted too.
        Assert.Single(f.round.BallPool, b => b.gameObject.activeSelf && b.bOnStage);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("XJ_Ads", false)]
    [InlineData("QZ_Ads", false)]
    public void Coming_back_to_the_game_offers_the_options_unless_an_ad_is_on_screen(string? adShowing, bool offered)
    {
        using var f = new RoundFixture();
        f.StartGame();
        // Each ad class carries its own bAdOn flag, and either one must hold the options back;
        // with null neither is set and they must open.
        if (adShowing == "XJ_Ads") XJ_Ads.Instance.bAdOn = true;
        if (adShowing == "QZ_Ads") new GameObject(f.engine, "QZ_Ads").AddComponent<QZ_Ads>().bAdOn = true;
        f.engine.SetPaused(true);
        // A step between pausing and resuming lets the game run while paused, so the resume is
        // seen as a real return.
        f.host.Step();
        f.engine.SetPaused(false);
        f.host.Step();
        Assert.Equal(offered, PopupManager.cStack.Peek() is POP_Option);
    }
}
