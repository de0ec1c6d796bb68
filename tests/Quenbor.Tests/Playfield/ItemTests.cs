/*
 * Plays the item bar in a real play scene: buttons, keys, pad and pointer go in through
 * RoundFixture, and the tests read the round's flags, the held ball, the overlays and the stock.
 * The stock lives in the TopData singleton, so Stock and StockOf reach it without the fixture,
 * while ads and the shop are handled by PressAndWatch and CloseShop. Effects that need frames are
 * awaited with RunUntil and a limit, so a stuck state fails the test instead of hanging it. The
 * last class mixes random drops and items and checks the bookkeeping of the balls after its steps.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Popups;

namespace Quenbor.Tests.Playfield;

/// <summary>The four items of the item bar, their ads and the shop, and the further item operations, played in the real play scene.</summary>
public class ItemTests
{
    /// <summary>
    /// The failed-ad case below spells the same id inside its FillRate setting, so the two have to
    /// change together.
    /// </summary>
    const string RewardPlacement = "5103";

    /// <summary>
    /// Writes the dictionary entry itself instead of calling AddItem, then runs the round's
    /// CheckItem, so that overlays and counts can be asserted straight after the call.
    /// </summary>
    static void Stock(RoundFixture f, EITEM_ID id, int amount)
    {
        TopData.Instance.cPlayerData.dic_Item[(int)id] = amount;
        f.round.CheckItem();
    }

    static int StockOf(EITEM_ID id) => TopData.Instance.CheckItem(id);

    /// <summary>
    /// Only a difference between two calls means anything: an unchanged count after a press shows
    /// that the press made no click sound.
    /// </summary>
    static int Clicks(RoundFixture f) => f.host.audio.played.Count(p => p.clip == "Click");

    /// <summary>Whether the shop is open (still a notice that it is coming).</summary>
    static bool ShopShown(RoundFixture f) => PopupManager.cStack.Peek() is POP_Shop;

    /// <summary>Sees the shop on its item tab, closes it by its button and sees the item bar refreshed by its answer.</summary>
    static void CloseShop(RoundFixture f)
    {
        // The cast fails the test here if another kind of popup lies on top of the stack.
        var shop = (POP_Shop)PopupManager.cStack.Peek()!;
        // The exit button is pressed only once the shop takes input and has its item page up, so
        // the tab is checked in its final state.
        Assert.True(f.host.RunUntil(() => shop.bInputPossible && shop.OBJ_Item.activeSelf, 60));
        Assert.Equal(ESHOP.ITEM, shop.eShop);
        // A marker that no stock count would produce: any other text afterwards proves that
        // closing the shop refilled the bar, even if the count itself did not change.
        f.round.TXT_Item_UpBall.text = "stale";
        f.Click(shop.BTN_Exit);
        Assert.True(f.host.RunUntil(() => PopupManager.PopUpCheck(), 60));
        Assert.NotEqual("stale", f.round.TXT_Item_UpBall.text);
    }

    /// <summary>Presses an item button and, when an ad comes, watches it to the end.</summary>
    static bool PressAndWatch(RoundFixture f, Quenbor.Engine.UI.Button button)
    {
        // Waiting for a loaded ad before the press gives the result its meaning: when false comes
        // back, the round chose not to show an ad, and not merely because none was ready.
        Assert.True(f.host.RunUntil(() => f.ads.IsAvailable(RewardPlacement), 300), "the rewarded ad did not load again");
        f.Click(button);
        // Has to be read between the click and CloseAds, while the ad is still up. The step after
        // closing gives the round a frame to act on the outcome.
        bool ad = f.ads.shown is not null;
        f.CloseAds();
        f.host.Step();
        return ad;
    }

    [Fact]
    public void The_top_bar_and_the_item_bar_follow_the_stock_wherever_it_changes()
    {
        using var f = new RoundFixture();
        // Both texts are spoiled first, so a match at the end can only come from a refresh caused
        // by AddItem.
        f.round.TXT_Item_UpBall.text = UI_Top.Instance.TXT_Gold.text = "stale";
        int gold = StockOf(EITEM_ID.GOLD);
        // Bought, won or restored elsewhere: nothing here asks the bars to refresh.
        TopData.Instance.AddItem(EITEM_ID.GOLD, 1_500, false);
        // The up count is compared with the stock read back afterwards, the gold with the amount
        // read before plus 1,500, so a lost or doubled gold addition would show too.
        TopData.Instance.AddItem(EITEM_ID.UP, 2, false);
        Assert.Equal(QZ_Util.GetCommaText(gold + 1_500), UI_Top.Instance.TXT_Gold.text);
        Assert.Equal(QZ_Util.GetCommaText(StockOf(EITEM_ID.UP)), f.round.TXT_Item_UpBall.text);
    }

    [Fact]
    public void A_restarted_play_scene_shows_the_stock_on_every_item_button_and_follows_it()
    {
        using var f = new RoundFixture();
        TopData.Instance.AddItem(EITEM_ID.SHAKE, 5, false);
        // The old controller is kept because f.round yields the new one after the reload;
        // comparing the two tells when the scene has really been replaced.
        var before = f.round;
        before.Reset();
        // The record is loaded already: the new scene's bar is filled as the controller wakes.
        Assert.True(f.host.RunUntil(() => Manager_InGame.Exists && f.round != before && f.round.isReady, 300));
        var r = f.round;
        // Checks the filling at start-up, with the buttons in bar order: keep, up, delete-all,
        // shake.
        Assert.Equal(new[] { EITEM_ID.KEEP, EITEM_ID.UP, EITEM_ID.DELETE_ALL, EITEM_ID.SHAKE }.Select(id => QZ_Util.GetCommaText(StockOf(id))),
            new[] { r.TXT_Item_KeepBall_B, r.TXT_Item_UpBall, r.TXT_Item_DeleteAllBall, r.TXT_Item_ShakeBox }.Select(t => t.text));
        // A second change after the reload shows that the new scene's bar follows the stock and
        // was not just filled once.
        TopData.Instance.AddItem(EITEM_ID.KEEP, 1, false);
        Assert.Equal(QZ_Util.GetCommaText(StockOf(EITEM_ID.KEEP)), r.TXT_Item_KeepBall_B.text);
    }

    /// <summary>
    /// With a stock of 0, each watched ad raises CheckItemCount by one. After use 1 the ad overlay
    /// is still on and the shop overlay off; after use 2 they have swapped, and press 3 opens the
    /// shop although an ad is loaded.
    /// </summary>
    [Theory]
    [InlineData(1)] // up
    [InlineData(2)] // delete-all
    [InlineData(3)] // shake
    public void Without_stock_two_uses_come_for_an_ad_each_and_the_third_press_opens_the_shop(int slot)
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        // Each tuple ties a button to its stock id, its use counter and its overlays. The last arm
        // takes slot 3 and any other number, so a new InlineData value without its own arm would
        // test the shake again.
        var (button, id, kind, adOverlay, shopOverlay, count) = slot switch
        {
            1 => (r.BTN_Item_UpBall, EITEM_ID.UP, EITEM.UP, r.OBJ_Item_UpBall, r.OBJ_Shop_UpBall, r.TXT_Item_UpBall),
            2 => (r.BTN_Item_DeleteAllBall, EITEM_ID.DELETE_ALL, EITEM.DELETE_ALL, r.OBJ_Item_DeleteAllBall, r.OBJ_Shop_DeleteAllBall, r.TXT_Item_DeleteAllBall),
            _ => (r.BTN_Item_ShakeBox, EITEM_ID.SHAKE, EITEM.SHAKE, r.OBJ_Item_ShakeBox, r.OBJ_Shop_ShakeBox, r.TXT_Item_ShakeBox),
        };
        Stock(f, id, 0);
        Assert.True(adOverlay.activeSelf);
        // An empty stock is shown as no text at all, not as "0"; the ad overlay stands in its
        // place.
        Assert.Equal("", count.text);

        for (int use = 1; use <= 2; use++)
        {
            Assert.True(PressAndWatch(f, button), $"use {use} showed no ad");
            Assert.Equal(use, r.CheckItemCount(kind));
            // A use has to be finished before the next press. The shake leaves the ball alone and
            // ends with its window; the other two change the held ball, which must be dropped and
            // replaced before another item is accepted.
            if (slot == 3)
            {
                Assert.True(r.bShake);
                f.host.Click(f.ViewAt(2)); // the first tap opens the window, which closes 3 s later
                Assert.True(f.host.RunUntil(() => !r.bShake, 400));
            }
            else
            {
                Assert.Equal(slot == 1 ? EBALLTYPE.UP : EBALLTYPE.DELETE_ALL, r.cLastBall!.eType);
                f.DropAt(0);
                f.WaitNextBall();
            }
            // From the second grant on, the button points to the shop.
            Assert.Equal(use == 2, shopOverlay.activeSelf);
            Assert.Equal(use < 2, adOverlay.activeSelf);
        }
        Assert.False(PressAndWatch(f, button), "a third use came for an ad");
        Assert.True(ShopShown(f));
        CloseShop(f);
        // Closing the shop must not start the item that was asked for: no shake runs, the held
        // ball is an ordinary one, and the stock is still 0 after two uses by ad.
        Assert.False(r.bShake);
        Assert.Equal(EBALLTYPE.DEFAULT, r.cLastBall!.eType);
        Assert.Equal(0, StockOf(id));
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// Three presses on a stock of 2: the first stores the ball (2 to 1), the second takes it back
    /// at no cost (still 1), the third stores it again (1 to 0).
    /// </summary>
    [Fact]
    public void Keep_with_stock_2_stores_the_ball_then_takes_it_back_without_spending_then_stores_again()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        Stock(f, EITEM_ID.KEEP, 2);
        var ball = r.cLastBall!;
        Assert.Equal(0, ball.nLevel);
        // Sets the coming ball to level 3, so that it cannot be mistaken for the level 0 ball
        // about to be stored.
        r.nNextBall = 3;

        f.Click(r.BTN_Item_KeepBall);
        Assert.True(r.bKeep);
        Assert.Equal(1, StockOf(EITEM_ID.KEEP));
        Assert.Equal(0, r.nSaveBall);
        // The dropper keeps the same object: storing rewrites its level and skin instead of
        // fetching another ball. Code that holds a reference to the ball therefore sees its level
        // change.
        Assert.Same(ball, r.cLastBall);
        Assert.Equal((3, 4), (ball.nLevel, ball.nSkin)); // the next ball came forward
        Assert.True(r.SR_KeepBall.gameObject.activeSelf);
        // Skins and sprite keys are one above the level, so the stored level 0 ball is drawn with
        // sprite 1, and the level 3 ball above has skin 4.
        Assert.Same(r.dic_BallSprite[1], r.SR_KeepBall.sprite);
        Assert.True(r.IMG_Keep_B.gameObject.activeSelf && r.TXT_KeepBall_Release.gameObject.activeSelf && r.OBJ_KeepBall_Check.activeSelf);
        // While a ball is stored, the button offers the release, so the keep caption and the stock
        // count give way to the release caption and the check mark.
        Assert.False(r.TXT_KeepBall_B.gameObject.activeSelf || r.TXT_Item_KeepBall_B.gameObject.activeSelf);
        // Read after the first press, which used up the 3 set above. Taking the ball back must
        // leave this value alone, so the ball that had come forward does not return to the queue.
        int next = r.nNextBall;

        f.Click(r.BTN_Item_KeepBall);
        Assert.False(r.bKeep);
        Assert.Equal(1, StockOf(EITEM_ID.KEEP));
        Assert.Equal((0, 1), (ball.nLevel, ball.nSkin));
        Assert.Equal(next, r.nNextBall);
        Assert.False(r.SR_KeepBall.gameObject.activeSelf);
        Assert.True(r.TXT_KeepBall_B.gameObject.activeSelf && r.TXT_Item_KeepBall_B.gameObject.activeSelf);
        // The count is visible again and shows the stock left by the single payment.
        Assert.Equal("1", r.TXT_Item_KeepBall_B.text);

        f.Click(r.BTN_Item_KeepBall);
        Assert.True(r.bKeep);
        Assert.Equal(0, StockOf(EITEM_ID.KEEP));
        // Grown into its new size, the ball drops as any other.
        f.host.RunSeconds(0.5f);
        var dropped = f.DropAt(1);
        Assert.Contains(dropped, r.list_Ball);
        f.AssertConsistent();
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// An up ball on the dropper blocks delete-all and keep until it falls. The refusal must cost
    /// no stock, make no click and call up no ad.
    /// </summary>
    [Fact]
    public void A_changed_ball_refuses_the_other_items_silently_until_it_is_dropped()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        f.Click(r.BTN_Item_UpBall);
        var ball = r.cLastBall!;
        Assert.Equal(EBALLTYPE.UP, ball.eType);
        Assert.True(r.bUseItem);
        // The round starts with 3 of each item pressed here, so one accepted press leaves 2, while
        // the refused items are still at 3 below.
        Assert.Equal(2, StockOf(EITEM_ID.UP));
        // Taken after the accepted press, so that its own click sound does not count against the
        // silent ones.
        int clicks = Clicks(f);

        f.Click(r.BTN_Item_DeleteAllBall);
        f.Click(r.BTN_Item_KeepBall);
        Assert.Equal(EBALLTYPE.UP, ball.eType);
        Assert.False(r.bKeep);
        Assert.Equal((3, 3), (StockOf(EITEM_ID.DELETE_ALL), StockOf(EITEM_ID.KEEP)));
        Assert.Equal(clicks, Clicks(f));
        Assert.Null(f.ads.shown);

        // The drop clears bUseItem at once, but the next item needs a ball to change, hence the
        // wait for the next one.
        f.DropAt(0);
        Assert.False(r.bUseItem);
        var next = f.WaitNextBall();
        f.Click(r.BTN_Item_DeleteAllBall);
        Assert.Equal(EBALLTYPE.DELETE_ALL, next.eType);
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// Tenths are cut off, not rounded: 2537 ms gives 2.5, and 999 ms gives 0.9 where rounding
    /// would give 1.0. A negative rest, as when a frame comes late, is held at 0.0.
    /// </summary>
    [Theory]
    [InlineData(2537, "2.5")]
    [InlineData(3000, "3.0")]
    [InlineData(999, "0.9")]
    [InlineData(0, "0.0")]
    [InlineData(-120, "0.0")]
    public void The_shake_countdown_shows_seconds_and_tenths_left_and_never_below_zero(double msLeft, string text) =>
        Assert.Equal(text, Controller_Shake.TimeLeftText(msLeft));

    /// <summary>
    /// The shake is opened but never tapped, so the hints are shown for the whole measurement and
    /// no ball is dropped that could draw a number.
    /// </summary>
    [Fact]
    public void The_tap_hints_hop_on_the_frames_without_drawing_from_the_game_s_dice()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        f.host.Press(Key.Four);
        Assert.True(r.bShakeWait);
        // The next balls and the box's jolts come from the seeded dice on the physics steps; hints drawn from them on
        // the frames would make a game played at another frame rate, or replayed, go another way.
        f.engine.random.Reseed(5);
        // The index of the one hint showing, or -1 if none is; a change of index from one frame to
        // the next counts as a hop.
        int hops = 0, shown = Array.FindIndex(r.cShake.OBJ_Tap, o => o.activeSelf);
        for (int i = 0; i < 120; i++)
        {
            f.host.Step();
            int now = Array.FindIndex(r.cShake.OBJ_Tap, o => o.activeSelf);
            if (now != shown) hops++;
            shown = now;
        }
        Assert.True(hops >= 4, $"the hints hopped {hops} times in 2 s");
        // The first number from a fresh Random(5) equals the engine's next draw only if nothing
        // drew from the engine's dice during the 120 frames. A single draw by the hints would
        // shift the sequence.
        Assert.Equal(new Random(5).Next(0, 1_000_000), f.engine.random.Range(0, 1_000_000));
    }

    /// <summary>
    /// Two clocks are at work: the end of the window is measured in engine time, the countdown text
    /// in device time. The test holds the device clock by hand so that each can be checked alone.
    /// </summary>
    [Fact]
    public void During_the_shake_taps_shake_the_box_but_neither_move_nor_drop_the_ball_and_the_window_ends_3_s_after_the_first_tap()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        var clock = new ManualDeviceClock(new DateTime(2026, 5, 1, 12, 0, 0));
        f.engine.deviceClock = clock;
        var ball = r.cLastBall!;
        float ballX = ball.transform.position.X;

        // Key 4 opens the shake in its waiting state and spends the item right away (3 to 2),
        // before any tap has started the countdown.
        f.host.Press(Key.Four);
        Assert.True(r.bShake && r.bShakeWait);
        Assert.Equal(2, StockOf(EITEM_ID.SHAKE));
        Assert.True(r.cShake.gameObject.activeSelf);
        Assert.Equal(QZ_Util.GetString("화면을 터치"), r.cShake.TXT_Time.text);

        // The tap lies well to the side, at x = 3, so a ball that followed the pointer would
        // betray itself in the position check below.
        f.host.Click(f.ViewAt(3f));
        // A tap takes effect at the next physics step.
        Assert.True(f.host.RunUntil(() => !r.bShakeWait, 2));
        Assert.True(r.bShakePlay);
        // The 3 s are counted from here, the moment the tap was taken, and not from the key press
        // that opened the window.
        float started = f.engine.time.time;
        var box = r.OBJ_Box.transform;
        Assert.True(f.host.RunUntil(() => Vector2.Distance(box.position, r.vInitialPos) > 0.05f, 30), "the box did not move");
        // The device clock stands still apart from this step, so the text must be 3000 - 463 =
        // 2537 ms, shown as 2.5.
        clock.Advance(TimeSpan.FromMilliseconds(463));
        f.host.Step();
        Assert.Equal("2.5", r.cShake.TXT_Time.text);
        Assert.Same(ball, r.cLastBall);
        Assert.Equal(ballX, ball.transform.position.X, 2);
        Assert.True(ball.bOnStage);

        // A tap late in the window starts a shake that outlasts it.
        f.host.RunSeconds(2.7f - (f.engine.time.time - started));
        // The first shake has run out by 2.7 s, so the next press really starts a second one.
        // Space is also the drop key, which is why the ball is checked as well.
        Assert.False(r.bShakePlay);
        f.host.Press(Key.Space);
        Assert.True(r.bShakePlay);
        Assert.True(ball.bOnStage, "the drop key dropped the ball during the shake");
        Assert.True(f.host.RunUntil(() => !r.bShake, 60));
        Assert.InRange(f.engine.time.time - started, 3f, 3.1f);
        // bShake stands for the window and bShakePlay for the box's motion; the second may outlive
        // the first, so code that waits for a still box has to look at bShakePlay.
        Assert.True(r.bShakePlay);
        // The closing writes 0.0 itself: by the hand-held device clock there would still be 2.5 s
        // left.
        Assert.Equal("0.0", r.cShake.TXT_Time.text);
        Assert.True(f.host.RunUntil(() => !r.cShake.gameObject.activeSelf, 30), "the overlay stayed");
        Assert.True(f.host.RunUntil(() => !r.bShakePlay, 120));
        // Back at the box's own pace from wherever the last jolt left it.
        Assert.True(f.host.RunUntil(() => Vector2.Distance(box.position, r.vInitialPos) < 1e-3f, 20), $"the box stayed at {box.position}");

        // With the window over and the box at rest, the same ball that sat through the shake can
        // be dropped as usual.
        f.DropAt(-1);
        Assert.Contains(ball, r.list_Ball);
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// Three punches on three balls: level 2 goes to 1, level 0 is removed, level 4 goes to 3. A
    /// tap that hits no ball uses up none of them.
    /// </summary>
    [Fact]
    public void A_punch_lowers_the_ball_tapped_removes_a_level_0_ball_ignores_empty_taps_and_ends_with_its_last_count()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        var cam = Camera.Main(f.engine)!;
        // The balls are placed well apart, so each tap can hit only one of them and no two merge
        // in between.
        var small = f.Float(0, new Vector2(-2, -4));
        var big = f.Float(2, new Vector2(2, -4));
        var other = f.Float(4, new Vector2(0, -1));
        Stock(f, EITEM_ID.PUNCH, 1);

        r.Click_Punch();
        // The round and the punch overlay each hold a bPunch flag. The overlay's falls with the
        // last punch, the round's is awaited afterwards along with the overlay's disappearance.
        Assert.True(r.bPunch && r.cPunch.bPunch);
        Assert.Equal(0, StockOf(EITEM_ID.PUNCH));
        Assert.True(r.cPunch.gameObject.activeSelf && r.cPunch.OBJ_Count[0].activeSelf);
        Assert.Equal(QZ_Util.GetString("작게 만들 볼을 선택하세요"), r.cPunch.TXT_Desc.text);

        f.host.Click(cam.WorldToScreenPoint(new Vector2(-3.5f, 1.5f))); // nothing there
        Assert.Equal(0, r.cPunch.nCnt);

        f.host.Click(cam.WorldToScreenPoint(big.transform.position));
        // The level alone is not enough: bMerge must be false again too, which marks the end of
        // the ball's change.
        Assert.True(f.host.RunUntil(() => big is { nLevel: 1, bMerge: false }, 60));
        Assert.True(r.cPunch.OBJ_Count[1].activeSelf && !r.cPunch.OBJ_Count[0].activeSelf);

        f.host.Click(cam.WorldToScreenPoint(small.transform.position));
        // The ball leaves list_Ball at once, while its object stays active a little longer. The
        // list, not the object's state, says which balls are in play.
        Assert.DoesNotContain(small, r.list_Ball);
        Assert.True(f.host.RunUntil(() => !small.gameObject.activeSelf, 60));
        // Removing a ball by punch earns no score.
        Assert.Equal(0, r.nScore);
        Assert.True(r.bPunch);

        f.host.Click(cam.WorldToScreenPoint(other.transform.position));
        Assert.True(f.host.RunUntil(() => other.nLevel == 3, 60));
        Assert.False(r.cPunch.bPunch);
        Assert.True(f.host.RunUntil(() => !r.bPunch && !r.cPunch.gameObject.activeSelf, 60));
        // Taps reach the dropper again.
        f.DropAt(0);
        f.AssertConsistent();
        Assert.Empty(f.engine.exceptions);
    }

    [Fact]
    public void A_punch_that_takes_the_last_ball_ends_at_once_with_punches_left()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        var only = f.Float(0, new Vector2(1, -4));
        // Starts the punch directly, without the button's check of balls and stock.
        r.PunchSet();
        f.host.Click(Camera.Main(f.engine)!.WorldToScreenPoint(only.transform.position));
        Assert.Empty(r.list_Ball);
        // One punch has been used, but the box is empty, so the punch ends early and every count
        // mark goes out.
        Assert.False(r.cPunch.bPunch);
        Assert.All(r.cPunch.OBJ_Count, c => Assert.False(c.activeSelf));
        Assert.True(f.host.RunUntil(() => !r.bPunch, 20));
        r.Click_Punch(); // no ball in the box: nothing to punch, nothing spent
        Assert.False(r.bPunch);
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// Both ways of missing the reward must end alike. With a fill rate of 0 no ad comes up at all;
    /// with a 30 s countdown the ad comes up, but CloseAds shuts it before the reward is earned.
    /// </summary>
    [Theory]
    [InlineData("Ads:Placements:5103:FillRate=0", false)] // no ad to show: failed
    [InlineData("Ads:RewardCountdownSeconds=30", true)] // closed before its reward: skipped
    public void A_failed_or_skipped_item_ad_grants_nothing_and_opens_the_shop(string setting, bool shown)
    {
        using var f = new RoundFixture(1, false, setting);
        f.StartGame();
        var r = f.round;
        // Both stocks are emptied, since a press with stock would use the item and never ask for
        // an ad.
        Stock(f, EITEM_ID.UP, 0);
        Stock(f, EITEM_ID.KEEP, 0);
        foreach (var button in new[] { r.BTN_Item_UpBall, r.BTN_Item_KeepBall })
        {
            // Only the skipped case can wait for an ad; with a fill rate of 0 the wait would run
            // to its limit and fail.
            if (shown) Assert.True(f.host.RunUntil(() => f.ads.IsAvailable(RewardPlacement), 300));
            f.Click(button);
            Assert.Equal(shown, f.ads.shown is not null);
            f.CloseAds();
            f.host.Step();
            Assert.True(ShopShown(f));
            CloseShop(f);
        }
        Assert.Equal(EBALLTYPE.DEFAULT, r.cLastBall!.eType);
        Assert.False(r.bKeep || r.bUseItem);
        // A missed reward does not use up one of the item's ad uses.
        Assert.Equal((0, 0), (r.CheckItemCount(EITEM.UP), r.CheckItemCount(EITEM.KEEP)));
        // The failed keep switches the keep toggle off and lets that switch-off pass without taking anything back.
        Assert.True(r.bTog);
        Assert.False(r.TOG_Item_KeepBall.isOn);
        int level = r.cLastBall.nLevel;
        r.Click_KeepBall(false);
        // The flag covers a single switch-off and is cleared by it.
        Assert.False(r.bTog);
        Assert.Equal(level, r.cLastBall.nLevel);
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// Click_KeepBall(true) stores and Click_KeepBall(false) takes back. The next ball is set to
    /// level 2 so that the swap from level 0 and back can be read from the level.
    /// </summary>
    [Fact]
    public void The_keep_toggle_keeps_and_takes_back_and_shows_the_kept_ball()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        Stock(f, EITEM_ID.KEEP, 1);
        r.nNextBall = 2;
        r.Click_KeepBall(true);
        Assert.True(r.bKeep);
        Assert.Equal(2, r.cLastBall!.nLevel);
        Assert.True(r.IMG_Keep.gameObject.activeSelf);
        Assert.Same(r.dic_BallSprite[1], r.IMG_Keep.sprite);
        // The stock is 0 already, yet the ad overlay stays hidden as long as a ball is kept,
        // because the button then serves to take it back.
        Assert.False(r.OBJ_Item_KeepBall.activeSelf);
        r.Click_KeepBall(false);
        Assert.False(r.bKeep);
        Assert.Equal(0, r.cLastBall.nLevel);
        Assert.False(r.IMG_Keep.gameObject.activeSelf);
        Assert.True(r.OBJ_Item_KeepBall.activeSelf); // no stock left: the ad is offered
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// These operations change the ball or the box without going through the item bar, so bUseItem
    /// stays false and the stock must come out as it went in.
    /// </summary>
    [Fact]
    public void The_down_delete_and_small_ball_operations_change_the_box_without_spending_stock()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        // The round has no rows for the down and delete balls; a table that gives them would look like this.
        foreach (var key in new[] { ESPECIAL_BALL.DOWN, ESPECIAL_BALL.DELETE })
        {
            // The up ball's row and sprite are borrowed, so the special balls have a size and a
            // picture to be built from.
            r.cPlayBallDic[(int)key] = r.cPlayBallDic[(int)ESPECIAL_BALL.UP];
            r.dic_BallSprite[(int)key] = r.dic_BallSprite[(int)ESPECIAL_BALL.UP];
        }
        // ToDictionary makes a copy; a plain reference would be compared with itself at the end
        // and could never differ.
        var stock = TopData.Instance.cPlayerData.dic_Item.ToDictionary();
        var target = f.Place(3, new Vector2(0, -5));
        f.host.RunSeconds(0.5f);

        r.Click_DownBall();
        Assert.Equal(EBALLTYPE.DOWN, r.cLastBall!.eType);
        Assert.False(r.bUseItem);
        f.host.Run(2);
        f.DropAt(0);
        // The down ball takes one level off the ball it meets, 3 to 2; the wait also covers the
        // time in which that ball is still marked as merging.
        Assert.True(f.host.RunUntil(() => target is { nLevel: 2, bMerge: false }, 400));

        f.WaitNextBall();
        f.host.RunSeconds(0.3f);
        r.Click_DeleteBall();
        Assert.Equal(EBALLTYPE.DELETE, r.cLastBall!.eType);
        f.host.Run(2);
        f.DropAt(0);
        Assert.True(f.host.RunUntil(() => !target.gameObject.activeSelf, 400));
        Assert.Empty(r.list_Ball);

        f.WaitNextBall();
        var a = f.Place(5, new Vector2(-2, -5));
        f.host.RunSeconds(0.5f);
        r.Click_SmallBall();
        Assert.True(a.bMerge);
        Assert.True(f.host.RunUntil(() => !a.bMerge, 60));
        // Rows are keyed by level + 1, so a level 5 ball starts at row 6 and takes the size of the
        // row nContinueSize below it. With a value of 2, say, that would be row 4. Only the size
        // shrinks; the level stays 5.
        Assert.Equal(r.cPlayBallDic[6 - TopData.Instance.cPhysics.nContinueSize].fSize, a.transform.localScale.X, 3);
        Assert.Equal(5, a.nLevel);
        Assert.Equal(stock, TopData.Instance.cPlayerData.dic_Item);
        Assert.Empty(f.engine.exceptions);
    }

    /// <summary>
    /// Keys and pad must lead to the same operations as the buttons, including what they cost.
    /// </summary>
    [Fact]
    public void Keys_1_to_4_and_the_gamepad_use_the_items_and_each_button_shows_its_key()
    {
        using var f = new RoundFixture();
        f.StartGame();
        var r = f.round;
        var hands = r.gameObject.GetComponent<BallControl>()!;
        Assert.Equal(new[] { "1", "2", "3", "4" }, hands.TXT_ItemKeys.Select(t => t.text));

        f.host.Press(Key.Two);
        Assert.Equal(EBALLTYPE.UP, r.cLastBall!.eType);
        // A toast with the item's picture says what was used.
        var toast = f.engine.Objects.FindObjectOfType<ToastItemUse>();
        Assert.NotNull(toast);
        Assert.Equal(QZ_Util.GetString("레벨업"), toast.TXT_Content.text);
        Assert.True(toast.IMG_Item.gameObject.activeSelf && toast.IMG_Item.sprite is not null);
        f.DropAt(0);
        f.WaitNextBall();
        // Press and release each get a frame of their own, so that both are seen.
        f.host.Pad(PadButton.LeftShoulder, true);
        f.host.Step();
        f.host.Pad(PadButton.LeftShoulder, false);
        f.host.Step();
        Assert.True(r.bKeep);
        // The up item works while a ball is kept: keeping does not block the other items the way a
        // changed ball does.
        f.host.Pad(PadButton.West, true);
        f.host.Run(2);
        Assert.Equal(EBALLTYPE.UP, r.cLastBall!.eType);
        // Out of 3 each: one keep leaves 2, and the two ups, by key and by pad, leave 1.
        Assert.Equal((2, 1), (StockOf(EITEM_ID.KEEP), StockOf(EITEM_ID.UP)));
        Assert.Empty(f.engine.exceptions);
    }
}

/// <summary>
/// Plays one long game from fixed seeds, so a failure can be repeated. Each pass of the loop may
/// use an item, then serves a running punch, waits, or drops a ball, with AssertConsistent run
/// throughout.
/// </summary>
public class ItemSoakTests
{
    [Fact]
    public void A_game_of_drops_and_random_items_keeps_every_ball_either_in_the_pool_on_the_dropper_listed_or_being_removed()
    {
        using var f = new RoundFixture(seed: 5);
        f.StartGame();
        var r = f.round;
        // 99 of each is more than the game will use, so presses spend stock and no ad or shop gets
        // in the way.
        foreach (var id in new[] { EITEM_ID.KEEP, EITEM_ID.UP, EITEM_ID.DELETE_ALL, EITEM_ID.SHAKE, EITEM_ID.PUNCH })
            TopData.Instance.cPlayerData.dic_Item[(int)id] = 99;
        // The choices come from the test's own generator, which leaves the engine's dice to the
        // game.
        var rnd = new Random(3);
        var keys = new[] { Key.One, Key.Two, Key.Three, Key.Four };
        var cam = Camera.Main(f.engine)!;
        int drops = 0, items = 0;
        var log = new List<string>();
        while (drops < 50 && !r.bGameOver)
        {
            // About one pass in four presses a random item key; the press may be refused, so items
            // counts presses, not uses.
            if (rnd.Next(4) == 0)
            {
                int k = rnd.Next(keys.Length);
                f.host.Press(keys[k]);
                log.Add($"item{k} d{drops} t{f.engine.time.time:F1}");
                items++;
                if (rnd.Next(6) == 0 && r.list_Ball.Count > 0) r.Click_Punch();
                f.AssertConsistent();
            }
            // Comes before the drop because a running punch takes the taps. Each pass punches one
            // random ball until the punch is over.
            if (r.bPunch && r.list_Ball.Count > 0)
            {
                f.host.Click(cam.WorldToScreenPoint(r.list_Ball[rnd.Next(r.list_Ball.Count)].transform.position));
                f.AssertConsistent();
                continue;
            }
            // No drop is tried without a ball on the dropper, while the ball is still growing
            // (scale under 0.2) or during a shake. A shake must be tapped here, since its window
            // does not start to run out before the first tap.
            if (r.cLastBall is not { bOnStage: true } ball || ball.transform.localScale.X < 0.2f || r.bShake)
            {
                if (r.bShake) f.host.Click(f.ViewAt(0));
                f.host.Step();
                f.AssertConsistent();
                continue;
            }
            // Spreads the drops over x from -4 up to 4.
            float x = (float)(rnd.NextDouble() * 8 - 4);
            // Holding the pointer for 8 frames moves the ball to its place, and letting go drops
            // it.
            f.host.Pointer(f.ViewAt(x), true);
            for (int i = 0; i < 8; i++) { f.host.Step(); f.AssertConsistent(); }
            f.host.Pointer(f.ViewAt(x), false);
            f.host.Step();
            drops++;
            for (int i = 0; i < 25; i++) { f.host.Step(); f.AssertConsistent(); }
        }
        // The box may fill up before 50 drops, so 20 are enough; the log of items tells what led
        // to an early end.
        Assert.True(drops >= 20, $"only {drops} drops before the game ended: {string.Join(", ", log)} score {r.nScore} balls {string.Join(";", r.list_Ball.Select(b => b.nLevel + "@" + b.transform.position))}");
        Assert.True(items >= 5);
        Assert.True(TopData.Instance.CheckItem(EITEM_ID.UP) < 99 && TopData.Instance.CheckItem(EITEM_ID.SHAKE) < 99, "the items were not used");
        // Every pool ball is accounted for once the box has come to rest.
        f.host.RunSeconds(2);
        f.AssertConsistent();
        // A pool ball is either inactive, listed as in the box, or the one on the dropper. Balls
        // being removed are active but unlisted, hence the 2 s of rest before this sum is taken.
        Assert.Equal(r.BallPool.Count, r.BallPool.Count(b => !b.gameObject.activeSelf) + r.list_Ball.Count + (r.cLastBall is { bOnStage: true } ? 1 : 0));
        Assert.Empty(f.engine.exceptions);
    }
}
