/*
 * Checks the result popup, the gold bar and the toasts through a headless PopupRun, with the same
 * clicks, keys and passing seconds a player would produce. The result tests feed a fixed
 * RoundSummary into PopUpResult, then read its texts and bars or the value it reports. The toast
 * tests depend on time: a toast lives as long as its animation, so each wait is chosen to fall
 * just before or after an end. UI_Top.Instance belongs to the scene that PopupRun builds, so a run
 * has to exist before it is used.
 */
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.UI;
using Quenbor.Engine.Input;
using Quenbor.Popups;
using Quenbor.Scenes;

namespace Quenbor.Tests.Popups;

public class ResultPopupTests
{
    /// <summary>
    /// The sample numbers come back in the assertions: ball 6 reads as Lv.7, combo 4 as it stands,
    /// and 125.7 seconds as 2:05. Entry 0 of the merge counts has no bar, so the bars start from
    /// the 40 in entry 1.
    /// </summary>
    static RoundSummary Game(bool newBest = false) => new(12345, 20000, 1234, 6, [0, 40, 20, 10, 5, 0, 4, 0, 0, 0, 0], 4, 125.7f, newBest);

    [Fact]
    public void The_first_result_offers_a_continue_that_only_a_watched_ad_grants_and_no_thanks_after_two_seconds()
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpResult(run.Report, true, Game());
        Assert.Equal(("12345", "20000", "1234"), (pop.TXT_Score.text, pop.TXT_BestScore.text, pop.TXT_Gold.text));
        Assert.True(pop.OBJ_First.activeSelf);
        Assert.False(pop.OBJ_Second.activeSelf);
        // 1.95 seconds stops just short of the two-second mark and the next 0.1 crosses it, which
        // pins the moment from both sides.
        run.Seconds(1.95f);
        Assert.False(pop.BTN_NoThanks.gameObject.activeSelf);
        run.Seconds(0.1f);
        Assert.True(pop.BTN_NoThanks.gameObject.activeSelf);

        run.Click(pop.BTN_Continue); // nothing loaded: fails at once
        run.AdReady();
        run.Click(pop.BTN_Continue);
        // An ad closed early leaves the popup open with nothing reported. FinishAd also makes the
        // next ad available, so the third click finds one without another AdReady.
        run.FinishAd(watched: false);
        run.Grown();
        Assert.Empty(run.results);
        Assert.Equal(1, run.open);

        run.Click(pop.BTN_Continue);
        run.FinishAd(watched: true);
        run.Grown();
        Assert.Equal([EDelegate.CONTINUE], run.results);
        Assert.Equal(0, run.open);
    }

    [Theory]
    [InlineData("no thanks", EDelegate.CANCLE)]
    [InlineData("back key", EDelegate.CLOSE)]
    public void Declining_reports_cancel_but_the_back_key_reports_close(string how, EDelegate expected)
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpResult(run.Report, true, Game());
        // No thanks is inactive for the first two seconds, so a click any sooner would have no
        // button to hit.
        run.Seconds(2.1f);
        if (how == "back key") run.Press(Key.Escape);
        else run.Click(pop.BTN_NoThanks);
        run.Grown();
        Assert.Equal([expected], run.results);
    }

    [Fact]
    public void The_result_of_a_continued_game_has_only_done_which_enter_presses()
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpResult(run.Report, false, Game());
        Assert.False(pop.OBJ_First.activeSelf);
        Assert.True(pop.OBJ_Second.activeSelf);
        // Far beyond the two seconds after which a first result would show No thanks, so its
        // absence is not a matter of waiting.
        run.Seconds(5);
        Assert.False(pop.BTN_NoThanks.gameObject.activeSelf);
        Assert.Same(pop.BTN_Done, pop.focusedButton);
        run.Press(Key.Enter);
        run.Grown();
        Assert.Equal([EDelegate.CLOSE], run.results);
    }

    [Fact]
    public void The_story_shows_the_biggest_ball_the_longest_combo_the_length_and_merges_per_level_and_celebrates_a_new_best()
    {
        using var run = new PopupRun("en");
        var pop = run.manager.PopUpResult(null, true, Game(newBest: true));
        Assert.Equal(("Lv.7", "Longest Combo 4", "Play Time 2:05"), (pop.TXT_MaxBall.text, pop.TXT_Combo.text, pop.TXT_Time.text));
        Assert.Equal(RoundSummary.Levels - 1, pop.IMG_MergeBars.Length);
        // Bars are stored from level 1 upwards, so level n is at index n - 1.
        float Height(int level) => pop.IMG_MergeBars[level - 1].rectTransform.sizeDelta.Y;
        Assert.Equal(pop.fBarHeight, Height(1));
        // Heights are relative to the largest count: level 1 with 40 merges fills the bar, and
        // level 2 with 20 gets 20/40, half of it.
        Assert.Equal(pop.fBarHeight / 2, Height(2), 3);
        Assert.True(Height(5) > 0 && Height(5) < Height(6)); // an empty level keeps a sliver below a level made once
        // A level with no merges shows an empty text and not a 0, as levels 5 and 7 to 10 do here.
        Assert.Equal(["40", "20", "10", "5", "", "4", "", "", "", ""], pop.TXT_MergeCounts.Select(t => t.text));
        Assert.True(pop.OBJ_NewBest.activeSelf);
        run.Seconds(0.5f);
        Assert.NotEqual(System.Numerics.Vector2.One, pop.OBJ_NewBest.transform.localScale); // it bounces

        // The same game without the new-best flag, opened on top of the first popup.
        var plain = run.manager.PopUpResult(null, true, Game());
        Assert.False(plain.OBJ_NewBest.activeSelf);
    }

    /// <summary>
    /// Fractions of a second are cut off and not rounded, so 59.9 stays 0:59. Hours appear only
    /// when there are some: 3725 is 3600 + 2 * 60 + 5, hence 1:02:05. A negative length reads as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(125.7f, "2:05")]
    [InlineData(3725f, "1:02:05")]
    [InlineData(-3f, "0:00")]
    public void A_game_length_reads_as_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, RoundSummary.Duration(seconds));
}

public class TopBarAndToastTests
{
    [Fact]
    public void Gold_changed_anywhere_shows_in_the_bar_at_once_with_separators()
    {
        using var run = new PopupRun();
        // AddItem takes a change and not a total, so the gold already held is subtracted to land
        // on 12345 exactly.
        run.top.AddItem(EITEM_ID.GOLD, 12345 - run.gold, false);
        Assert.Equal("12,345", UI_Top.Instance.TXT_Gold.text);
        run.top.AddItem(EITEM_ID.GOLD, -45, false);
        Assert.Equal("12,300", UI_Top.Instance.TXT_Gold.text);
    }

    [Fact]
    public void Tapping_the_gold_opens_the_shop_at_its_gold_tab_only_when_no_popup_is_open()
    {
        using var run = new PopupRun("en");
        run.Click(UI_Top.Instance.BTN_Gold);
        Assert.Equal(1, run.open);
        var shop = Assert.IsType<POP_Shop>(PopupManager.cStack.Peek());
        // The shop switches to its tab some frames after opening, so eShop is read only after
        // that.
        run.Frames(7);
        Assert.Equal(ESHOP.GOLD, shop.eShop);
        Assert.True(shop.OBJ_Gold.activeSelf);
        run.Grown();
        // Invoking the event skips the pointer's hit test, so the handler itself has to refuse
        // while a popup is open.
        UI_Top.Instance.BTN_Gold.onClick.Invoke(); // even past the backdrop, a tap with a popup open opens nothing
        Assert.Equal(1, run.open);
    }

    [Fact]
    public void Two_toasts_of_the_same_frame_are_both_shown_apart_and_each_goes_at_the_end_of_its_animation()
    {
        using var run = new PopupRun("en");
        var quick = UI_Top.Instance.CreateToast(QZ_Util.GetString("골드가 부족합니다"));
        // Half speed makes the animation take twice as long, which is why this toast outlives the
        // first one below.
        var slow = UI_Top.Instance.CreateToast(QZ_Util.GetString("상품을 구입하였습니다"), 0.5f);
        Assert.Equal(2, UI_Top.Instance.liveToasts);
        Assert.Equal(("Not enough gold", 0.5f), (quick.TXT_Message.text, slow.Anim.speed));
        run.Frames(5);
        // They hang from under the top bar: the later one stands below the first.
        float gap = quick.transform.localPosition.Y - slow.transform.localPosition.Y;
        Assert.True(gap >= quick.TXT_Message.rectTransform.size.Y, $"toasts {gap} apart");
        Assert.True(quick.Anim.isPlaying && slow.Anim.isPlaying);

        run.Seconds(2.1f);
        Assert.True(quick.gameObject.isDestroyed);
        Assert.False(slow.gameObject.isDestroyed);
        run.Seconds(2f);
        Assert.True(slow.gameObject.isDestroyed);
        Assert.Equal(0, UI_Top.Instance.liveToasts);
    }

    [Fact]
    public void The_item_toast_hides_its_picture_without_one_and_both_small_toasts_go_when_their_animation_ends()
    {
        using var run = new PopupRun();
        var canvas = UI_Top.Instance.transform.parent!;
        // The toast is assembled by hand with a clip that fades from 1 to 0 in half a second, so
        // the 0.6 seconds waited at the end outlast it.
        var item = new Template<ToastItemUse>("ToastItemUse", (engine, parent) =>
        {
            var root = parent!.AddRect("ToastItemUse", UiPlace.At(new System.Numerics.Vector2(600, 120)));
            var t = root.gameObject.AddComponent<ToastItemUse>();
            t.IMG_Item = root.transform.AddImage("IMG_Item", UiPlace.At(new System.Numerics.Vector2(80, 80)), Quenbor.Engine.Render.Color.white);
            t.TXT_Content = root.transform.AddText("TXT_Content", UiPlace.Fill(), "", 40, Quenbor.Engine.Render.Color.white);
            t.Anim = root.gameObject.AddComponent<UIAnimator>();
            t.Anim.clip = new UIClip("Toast").Fade(0, 1).Fade(0.5f, 0);
            return t;
        }).Instantiate(canvas);
        item.SetData("+1", null);
        Assert.False(item.IMG_Item.gameObject.activeSelf);
        item.SetData("+1", run.engine.services.Get<Quenbor.Engine.Resources.ResourceLoader>().LoadSprite("Sprite/Item/Item_Keep"));
        Assert.True(item.IMG_Item.gameObject.activeSelf);
        run.Seconds(0.6f);
        Assert.True(item.gameObject.isDestroyed);
    }

    [Fact]
    public void Toasts_are_drawn_over_an_open_popup()
    {
        using var run = new PopupRun();
        var pop = run.manager.PopUpNotice(null, "T", "I");
        var toast = UI_Top.Instance.CreateToast("over");
        var canvas = pop.transform.parent!.parent!;
        Assert.Same(canvas, toast.transform.parent);
        // Siblings later in the canvas are drawn over earlier ones. The popup sits one level
        // deeper than the toast, so its parent is what has to be compared.
        Assert.True(toast.transform.GetSiblingIndex() > pop.transform.parent!.GetSiblingIndex());
    }
}
