/*
 * Drives the shared reward popup through its roulette-prize and free-skin panels. PopupRun opens
 * the popup through its manager, plays the ads and collects what run.Report receives, so the tests
 * compare texts, gold and results. An ad needs AdReady before the click and FinishAd after it; one
 * AdReady serves a second click when the first ad was closed early. An ad closed early pays and
 * reports nothing.
 */
using Quenbor.Foundation;
using Quenbor.Popups;

namespace Quenbor.Tests.Popups;

public class DefaultPopupTests
{
    [Fact]
    public void The_roulette_prize_shows_its_close_button_only_after_two_seconds_and_doubles_once_for_a_watched_ad()
    {
        using var run = new PopupRun("en");
        var pop = run.manager.PopUpRewardRoulette(run.Report, EROULETTE.GOLD, 100);
        var r = pop.cRoulette;
        Assert.Equal(("Congratulations!", "100 Gold", "x2", ""), (r.TXT_Title.text, r.TXT_Info.text, r.TXT_Ad.text, r.TXT_Check.text));
        Assert.Same(r.SPR_Item[0], r.IMG_Item.sprite);
        // 1.95 and then 2.05 seconds close in on the two-second wait from either side.
        run.Seconds(1.95f);
        Assert.False(r.BTN_Close.gameObject.activeSelf);
        run.Seconds(0.1f);
        Assert.True(r.BTN_Close.gameObject.activeSelf);

        // Read with the popup already open, so it measures what the ad adds: 100 more, while the
        // text shows the doubled 200.
        int before = run.gold;
        run.Click(r.BTN_Check); // no ad loaded: it fails at once
        run.AdReady();
        run.Click(r.BTN_Check);
        run.FinishAd(watched: false); // closed early
        Assert.Equal(before, run.gold);
        Assert.True(r.OBJ_Ad.activeSelf && r.BTN_Check.gameObject.activeSelf);
        Assert.Equal("100 Gold", r.TXT_Info.text);

        run.Click(r.BTN_Check);
        run.FinishAd(watched: true);
        Assert.Equal(before + 100, run.gold);
        Assert.True(r.bAd);
        Assert.False(r.OBJ_Ad.activeSelf || r.BTN_Check.gameObject.activeSelf);
        Assert.Equal(("200 Gold", "OK"), (r.TXT_Info.text, r.TXT_Check.text));
        // The button was clicked three times, but just the watched ad is logged.
        Assert.Single(run.analytics.events, e => e.name == "Roulette_Reward2X");

        // Pressed again by keys (it is hidden, so the keys reach the close buttons): no second grant.
        run.Press(Quenbor.Engine.Input.Key.Enter);
        run.Grown();
        Assert.Equal(before + 100, run.gold);
        Assert.Equal([EDelegate.CLOSE], run.results);
    }

    /// <summary>
    /// The casts 6 and -1 lie one past either end of the valid 0 to 5; there the text is empty and
    /// the icon hidden, and nothing throws.
    /// </summary>
    [Theory]
    [InlineData(EROULETTE.KEEP, 3, "Stopwatch x3")]
    [InlineData(EROULETTE.PACKAGE, 1, "Gift Box x1\nContains one of every item")]
    [InlineData((EROULETTE)6, 5, "")]
    [InlineData((EROULETTE)(-1), 5, "")]
    public void The_prize_text_names_the_kind_with_its_amount_and_is_empty_outside_the_six(EROULETTE kind, int amount, string expected)
    {
        using var run = new PopupRun("en");
        var pop = run.manager.PopUpRewardRoulette(null, kind, amount);
        Assert.Equal(expected, pop.cRoulette.TXT_Info.text);
        Assert.Equal((int)kind is >= 0 and <= 5, pop.cRoulette.IMG_Item.gameObject.activeSelf);
    }

    [Fact]
    public void The_free_skin_offer_reports_change_only_for_an_ad_watched_to_the_end()
    {
        using var run = new PopupRun("de");
        var skin = new Table_BallData { sName = "귀염 동물", sIconPath = "Sprite/Icon/", sIcon = "Icon_Skin_3" };
        var pop = run.manager.PopUpFreeSkin(run.Report, skin);
        var f = pop.cFreeSkin;
        Assert.Equal(EDEFAULT_TYPE.FREESKIN, pop.eType);
        Assert.NotNull(f.IMG_Skin.sprite);
        // sName is Korean and the expected text German, so the name is translated too before it
        // goes into the sentence.
        Assert.Equal(("Glückwunsch!", "Süße Tiere ausprobieren"), (f.TXT_Title.text, f.TXT_Info.text));
        Assert.True(f.OBJ_FreeSkin.activeSelf);
        Assert.False(pop.cBase.OBJ_Base.activeSelf || pop.cNotice.OBJ_Notice.activeSelf || pop.cRoulette.OBJ_Roulette.activeSelf);

        run.Grown();
        run.AdReady();
        run.Click(f.BTN_Ad);
        run.FinishAd(watched: false);
        run.Grown();
        // The popup stays open after the early close, so the same button can be tried again.
        Assert.Empty(run.results);
        Assert.Equal(1, run.open);

        run.Click(f.BTN_Ad);
        run.FinishAd(watched: true);
        run.Grown();
        Assert.Equal([EDelegate.CHANGE], run.results);
        Assert.Equal(0, run.open);
    }
}
