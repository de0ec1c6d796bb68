/*
 * Plays the roulette, terms and guide popups through PopupRun, with clicks, keys, the mouse wheel
 * and ads, and checks saved counters, texts and the stack of open popups. A roulette spin runs
 * from the start button to a prize popup laid on top of the wheel, and counts towards two a day.
 * The terms hold back loading until consent is given. The guide moves through five pages with a
 * snapping scroll view, whose position from 0 to 1 gives the page. Popups need time to open or
 * move, so the tests call Grown, Seconds or Frames before reading them.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Scenes;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Popups;

/// <summary>
/// The tests do not choose where the wheel stops, so the prize and stock are worked out from the
/// angle it lands on.
/// </summary>
public class RouletteTests
{
    /// <summary>
    /// Eight sectors of 45 degrees, with sector 0 centred on the zero angle, so the borders fall at
    /// 23, 68 and so on to 338. The fraction is dropped first: 22.9 counts as 22 and stays in
    /// sector 0. Turns wrap both ways: 765 is 45 after two turns, sector 1, and -45 is 315, sector
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(22.9f, 0)]
    [InlineData(23.0f, 1)]
    [InlineData(67.9f, 1)]
    [InlineData(68f, 2)]
    [InlineData(180f, 4)]
    [InlineData(337.5f, 7)]
    [InlineData(338.0f, 0)]
    [InlineData(359.99f, 0)]
    [InlineData(-45f, 7)]
    [InlineData(-3600f + 90f, 2)]
    [InlineData(765f, 1)]
    public void The_sector_under_the_pointer_follows_the_wheel_angle_in_whole_degrees(float degrees, int sector) =>
        Assert.Equal(sector, POP_Roulette.SectorAt(degrees));

    /// <summary>
    /// FINISH is also the state at rest, so call this once a spin has begun; bStop is asked for as
    /// well.
    /// </summary>
    static void WaitSpin(PopupRun run, POP_Roulette wheel) =>
        Assert.True(run.host.RunUntil(() => wheel.eState == EROULETTE_STATE.FINISH && wheel.bStop, 600), "the wheel did not stop");

    [Fact]
    public void Two_spins_a_day_the_first_free_the_second_for_a_watched_ad_each_paying_the_sector_under_the_pointer_and_a_third_refused()
    {
        using var run = new PopupRun("en");
        var wheel = run.manager.PopUpRoulette();
        Assert.True(wheel.OBJ_Free.activeSelf && !wheel.OBJ_Ad.activeSelf && !wheel.OBJ_Limit.activeSelf);
        run.Grown();

        int gold = run.gold;
        float started = run.engine.time.time;
        run.Click(wheel.BTN_Start);
        Assert.False(wheel.BTN_Exit.interactable || wheel.BTN_Start.interactable);
        run.Press(Key.Escape); // never during a spin
        Assert.Equal(1, run.open);
        // Slowing over a little more than three seconds, then a second's pause before the pay-out.
        Assert.True(run.host.RunUntil(() => wheel.eState == EROULETTE_STATE.FINISH, 600));
        float took = run.engine.time.time - started;
        Assert.InRange(took, 4.1f, 4.9f);
        // Worked out again from the resting angle, so the number the wheel chose must match what
        // the player sees.
        int sector = POP_Roulette.SectorAt(wheel.TRM_Rotate.localRotation);
        Assert.Equal(sector, wheel.nSelectRoulette);
        var (kind, amount) = MenuPopupTemplates.Sectors[sector];
        var prize = Assert.IsType<POP_Default>(PopupManager.cStack.Peek());
        Assert.Equal((kind, amount), (prize.cRoulette.eItem, prize.cRoulette.nEA));
        // A package pays into each power-up; the keep stock stands for them.
        int paidInto = kind == EROULETTE.PACKAGE ? (int)EITEM_ID.KEEP : QZ_Util.ReturnItem((int)kind);
        // Gold adds to the balance read before the spin; the other items start at zero, so the
        // stock equals the amount.
        Assert.Equal(kind == EROULETTE.GOLD ? gold + amount : amount, run.top.CheckItem(paidInto));
        Assert.Equal(1, run.top.cPlayerData.nRouletteCount);
        Assert.True(wheel.OBJ_Ad.activeSelf && !wheel.OBJ_Free.activeSelf);
        Assert.Single(run.analytics.events, e => e.name == "Roulette_Free");

        // Closing the prize without doubling keeps the prize.
        run.Seconds(2.1f);
        // Clickable because the 2.1 seconds outlast the two for which the prize hides its close
        // button.
        run.Click(prize.cRoulette.BTN_Close);
        run.Grown();
        Assert.Equal(1, run.open);

        // The ad spin: no ad to show, then one closed early, leave the wheel at rest.
        float angle = wheel.TRM_Rotate.localRotation;
        run.Click(wheel.BTN_Start);
        run.AdReady();
        run.Click(wheel.BTN_Start);
        run.FinishAd(watched: false);
        run.Seconds(0.5f);
        // Neither attempt counts as a spin or moves the wheel: the count stays 1 and the angle is
        // the very one read before.
        Assert.Equal((1, angle, EROULETTE_STATE.FINISH), (run.top.cPlayerData.nRouletteCount, wheel.TRM_Rotate.localRotation, wheel.eState));
        Assert.True(wheel.BTN_Start.interactable);

        run.Click(wheel.BTN_Start);
        run.FinishAd(watched: true);
        Assert.Equal(EROULETTE_STATE.ROTATE, wheel.eState);
        WaitSpin(run, wheel);
        Assert.Equal(2, run.top.cPlayerData.nRouletteCount);
        Assert.Single(run.analytics.events, e => e.name == "Roulette_Ad");
        Assert.False(wheel.BTN_Start.interactable);
        Assert.True(wheel.OBJ_Limit.activeSelf);
        Assert.Equal("You've claimed all of today's bonuses", wheel.TXT_Desc.text);

        // A third spin: the button is disabled and a call by code does nothing either.
        run.Seconds(2.1f);
        ((POP_Default)PopupManager.cStack.Peek()!).PopUpExit();
        run.Grown();
        wheel.Click_Start();
        run.Seconds(0.5f);
        Assert.Equal((2, EROULETTE_STATE.FINISH), (run.top.cPlayerData.nRouletteCount, wheel.eState));
    }

    [Fact]
    public void Without_ads_the_second_spin_is_free_and_the_daily_reset_gives_both_back()
    {
        using var run = new PopupRun("kr");
        // Set before the popup opens, as if one spin were used; without ads the free button stands
        // where the ad button would be.
        run.top.cPlayerData.nRouletteCount = 1;
        run.top.cPlayerData.bNoAds = true;
        var wheel = run.manager.PopUpRoulette();
        Assert.True(wheel.OBJ_Free.activeSelf && !wheel.OBJ_Ad.activeSelf);
        run.Grown();
        run.Click(wheel.BTN_Start);
        WaitSpin(run, wheel);
        Assert.Single(run.analytics.events, e => e.name == "Roulette_Subscribe");
        Assert.Equal("오늘의 보너스를 모두 받았습니다", wheel.TXT_Desc.text);

        // The next day (the stored date is yesterday's) the count starts again.
        var yesterday = run.engine.deviceClock.Now.AddDays(-1);
        // Counted back from the engine's device clock with AddDays, so the first of a month gives
        // the last day of the month before.
        run.top.cPlayerData.list_Daily = [yesterday.Year, yesterday.Month, yesterday.Day, 23];
        run.top.DailyCheck();
        Assert.Equal(0, run.top.cPlayerData.nRouletteCount);
        // The wheel left open over midnight offers the free spin again.
        run.Frames(1);
        // One frame is enough: the open wheel picks up the new count by itself, without being
        // opened again.
        Assert.True(wheel.OBJ_Free.activeSelf && !wheel.OBJ_Limit.activeSelf && wheel.BTN_Start.interactable);
        Assert.Equal("룰렛을 돌려 보상을 획득하세요", wheel.TXT_Desc.text);
    }
}

/// <summary>
/// A run with consented false starts with the terms on top of the stack, and run.loaded stays false
/// until consent is given.
/// </summary>
public class TermsTests
{
    [Fact]
    public void The_terms_cannot_be_left_without_consent_and_do_not_return_after_it()
    {
        using var dir = new TempDir();
        // The first run is disposed at the end of this block, before the second opens the same
        // directory.
        using (var run = new PopupRun("en", consented: false, dataDir: dir.path))
        {
            var terms = Assert.IsType<POP_Terms>(PopupManager.cStack.Peek());
            Assert.Equal(("Terms", "I agree"), (terms.TXT_Title.text, terms.TXT_Check.text));
            run.Grown();
            run.Press(Key.Escape); // hides, never closes
            run.Grown();
            Assert.Equal(1, run.open);
            Assert.True(terms.BTN_Re.gameObject.activeSelf);
            // Hidden means scaled to 0: the popup still counts as open.
            Assert.Equal(0, terms.TRM_MainPanel.localScale.X);
            Assert.False(run.loaded);

            run.Click(terms.BTN_Re);
            run.Grown();
            Assert.Equal(1, terms.TRM_MainPanel.localScale.X, 3);
            Assert.False(terms.BTN_Re.gameObject.activeSelf);

            run.Click(terms.BTN_Service);
            run.Click(terms.BTN_Policy);
            Assert.Equal(["https://quenbor.example/terms", "https://quenbor.example/privacy"], run.links);
            Assert.Equal(1, run.open);

            // Switching the toggle is the consent: it closes the popup, lets loading go on and
            // stores 1 under TERMS.
            run.Click(terms.TOG_Terms);
            run.Grown();
            Assert.Equal(0, run.open);
            Assert.True(run.loaded);
            Assert.Equal(1, run.engine.services.Get<IPreferences>().GetInt(PrefKey.TERMS));
        }
        // Again without preset consent, so the stored value alone keeps the terms from returning.
        using var again = new PopupRun("en", consented: false, dataDir: dir.path);
        Assert.True(again.loaded);
        Assert.Equal(0, again.open);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_consent_is_given_by_a_click_on_its_words_or_by_the_keys_alone(bool keys)
    {
        using var run = new PopupRun("en", consented: false);
        var terms = Assert.IsType<POP_Terms>(PopupManager.cStack.Peek());
        run.Grown();
        if (keys)
        {
            // Hidden, the keys reach only the button that brings it back.
            run.Press(Key.Escape);
            run.Grown();
            run.Press(Key.Tab);
            // The focus ring is moved under the focused control, so its parent tells where the
            // focus is.
            Assert.Same(terms.BTN_Re.transform, terms.IMG_Focus!.transform.parent);
            run.Press(Key.Enter);
            run.Grown();
            Assert.Equal(1, terms.TRM_MainPanel.localScale.X, 3);
            // At most eight presses, so a toggle out of reach fails the check below and does not
            // loop for ever.
            for (int i = 0; i < 8 && terms.focused != terms.TOG_Terms; i++) run.Press(Key.Tab);
            Assert.Same(terms.TOG_Terms, terms.focused);
            Assert.Same(terms.TOG_Terms.transform, terms.IMG_Focus!.transform.parent);
            run.Press(Key.Enter);
        }
        else run.Click(terms.TXT_Check);
        run.Grown();
        Assert.True(run.loaded);
        Assert.Equal(0, run.open);
    }
}

/// <summary>
/// A page change gets at least 0.6 seconds to come to rest before the page is read.
/// </summary>
public class GuideTests
{
    [Fact]
    public void The_guide_pages_from_1_of_5_to_the_last_and_its_check_button_closes_it_there()
    {
        using var run = new PopupRun("en");
        var guide = run.manager.PopUpGuide();
        run.Frames(1);
        Assert.Equal(("1/5", false, true), (guide.TXT_Page.text, guide.BTN_Prev.gameObject.activeSelf, guide.BTN_Next.gameObject.activeSelf));
        run.Grown();
        run.Press(Key.Right);
        run.Seconds(0.6f);
        Assert.Equal("2/5", guide.TXT_Page.text);
        Assert.True(guide.BTN_Prev.gameObject.activeSelf);
        run.host.Scroll(1); // the wheel away from the player goes back
        run.Seconds(0.6f);
        Assert.Equal("1/5", guide.TXT_Page.text);
        // Four clicks lead from page 1 to 5; the fifth, further down, closes the guide.
        for (int i = 0; i < 4; i++)
        {
            run.Click(guide.BTN_Check);
            run.Seconds(0.6f);
        }
        Assert.Equal(("5/5", false), (guide.TXT_Page.text, guide.BTN_Next.gameObject.activeSelf));
        Assert.Equal(1, run.open);
        run.Click(guide.BTN_Check);
        run.Grown();
        Assert.Equal(0, run.open);
    }

    [Fact]
    public void The_arrows_and_the_wheel_stop_at_the_last_page_and_only_the_check_button_closes_the_guide_there()
    {
        using var run = new PopupRun("en");
        var guide = run.manager.PopUpGuide();
        run.Grown();
        // Six presses are two more than the four steps to the last page, so the extra ones meet
        // the end.
        for (int i = 0; i < 6; i++)
        {
            run.Press(Key.Right);
            run.Seconds(0.6f);
        }
        run.host.Scroll(-1);
        run.Press(Key.Tab);
        run.Seconds(0.6f);
        Assert.Equal(("5/5", 1), (guide.TXT_Page.text, run.open));
        run.Press(Key.Enter);
        run.Grown();
        Assert.Equal(0, run.open);
    }

    /// <summary>
    /// Five pages sit 0.25 apart, so the page is the position times 4, rounded: 0.62 gives 2.48 and
    /// page 2, 0.9 gives 3.6 and page 4. A half goes to the even page: 0.375 gives 1.5 and page 2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.125f, 0)] // half-way: the even page
    [InlineData(0.375f, 2)]
    [InlineData(0.62f, 2)]
    [InlineData(0.9f, 4)]
    public void A_released_drag_snaps_to_the_nearer_page_halves_to_the_even_one(float released, int page)
    {
        using var run = new PopupRun("en");
        var guide = run.manager.PopUpGuide();
        run.Grown();
        var snap = guide.cDrag;
        // Placing the view and calling OnEndDrag stands for a drag, with no pointer needed.
        snap.scrollRect!.horizontalNormalizedPosition = released;
        snap.OnEndDrag();
        run.Seconds(0.6f);
        Assert.Equal(page, snap.GetCurrentitemCount());
        Assert.Equal(page * 0.25f, snap.scrollRect.horizontalNormalizedPosition, 3);
        Assert.Equal($"{page + 1}/5", guide.TXT_Page.text);
    }

    [Fact]
    public void Next_on_the_last_page_overshoots_and_comes_back_the_page_staying_the_last()
    {
        using var run = new PopupRun("en");
        var guide = run.manager.PopUpGuide();
        run.Grown();
        var snap = guide.cDrag;
        snap.scrollRect!.horizontalNormalizedPosition = 1;
        var reported = new List<int>();
        snap.cFunc = reported.Add;
        snap.NextSnap();
        run.Seconds(1);
        // One report of index 4, the fifth page: the overshoot names no page beyond it and the
        // return adds no second report.
        Assert.Equal([4], reported);
        Assert.Equal(4, snap.GetCurrentitemCount());
        Assert.Equal(1, snap.scrollRect.horizontalNormalizedPosition, 2);
    }
}
