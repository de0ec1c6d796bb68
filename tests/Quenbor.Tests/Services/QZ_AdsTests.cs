/*
 * Exercises QZ_Ads, the ad-unit wrapper, over a scripted network in a headless host, so a test
 * decides when a load is answered, an ad closes or a reward is earned. UnitAdsRun builds the host,
 * player state, canvas and wrapper, and collects callbacks and analytics events. The test classes
 * cover loading and retries, rewarded and interstitial ads, banners, removal of the wrapper, and
 * native layouts. A test typically answers a pending load through run.network, calls the wrapper,
 * then checks the network's call log, the recorded callbacks or the wrapper's own fields.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Scenes;
using Quenbor.Services;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Services;

/// <summary>The ad-unit wrapper with the player state service and the real native layouts, over a scripted ad-unit network, headless.</summary>
sealed class UnitAdsRun : IDisposable
{
    /// <summary>
    /// Constants, so that InlineData can build expected calls from them, and all different, so that
    /// the call log tells the formats apart.
    /// </summary>
    public const string Banner = "b-unit", Interstitial = "i-unit", Rewarded = "r-unit", Native = "n-unit";

    readonly TempDir _dir = new();

    /// <param name="initialize">Completes the network's initialisation, which preloads every format.</param>
    public UnitAdsRun(bool initialize = true)
    {
        // The unit ids go in as setting overrides, each a "--set" followed by key=value; the
        // network's call log then shows which id the wrapper used for which format.
        string[] ids = ["--set", "AdUnits:Android:BannerId=" + Banner, "--set", "AdUnits:Android:InterstitialId=" + Interstitial,
            "--set", "AdUnits:Android:RewardedId=" + Rewarded, "--set", "AdUnits:Android:NativeId=" + Native];
        // Field initialisers run before the constructor body, so network and analytics already
        // exist when this callback registers them, and they are in place before the wrapper is
        // created below.
        host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1, settingArgs = ids }, (engine, _) =>
        {
            engine.services.Register<IAdUnitNetwork>(network);
            engine.services.Register<IAnalytics>(analytics);
        });
        top = new GameObject(host.engine, "TopData").AddComponent<TopData>();
        var canvas = Canvas.Create(host.engine, "Canvas");
        ads = new GameObject(host.engine, "QZ_Ads").AddComponent<QZ_Ads>();
        // Comes before initialisation completes, because completing it sets off the preloads, the
        // native one included.
        NativeAdLayouts.Attach(ads, canvas.transform, host.engine.services.Get<ResourceLoader>());
        // Without this the call log holds only Initialize, and no banner view exists until a test
        // asks for one.
        if (initialize) network.CompleteInitialization();
        host.Step();
    }

    public readonly ScriptedAdUnitNetwork network = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly HeadlessHost host;
    public readonly TopData top;
    public readonly QZ_Ads ads;

    /// <summary>Every reward callback so far.</summary>
    public readonly List<(AdsResultType result, List<object> values)> rewards = new();

    /// <summary>Every native callback so far.</summary>
    public readonly List<(bool success, QZ_NativeObj? layout)> natives = new();

    public void AdReturn(AdsResultType _Type, List<object> _value) => rewards.Add((_Type, _value));

    /// <summary>Records the answer and shows the layout, as a caller of a native request does.</summary>
    public void Delegate_Native(bool _bSuccess, QZ_NativeObj? _go)
    {
        natives.Add((_bSuccess, _go));
        // A request answered without an ad passes a null layout, so there may be nothing to show.
        _go?.ShowNative(true);
    }

    /// <summary>
    /// Evaluated again on each read, so it reflects the events recorded up to that moment.
    /// </summary>
    public IEnumerable<string> events => analytics.events.Select(e => e.name);

    /// <summary>Answers the native load with an ad whose headline is given, and returns the ad.</summary>
    public NativeAd LoadNative(string headline)
    {
        // Set before the answer, so that the ad the answer delivers carries this headline; the
        // other assets keep their values.
        network.nativeAssets = network.nativeAssets with { headline = headline };
        network.Answer(AdPlacementKind.Native, filled: true);
        return ads.nativeAd!;
    }

    public void Dispose()
    {
        // The host goes first because its data directory lies in the temporary directory deleted
        // next.
        host.Dispose();
        _dir.Dispose();
    }
}

public class QZ_AdsLoadingTests
{
    [Fact]
    public void Once_initialised_every_format_is_preloaded_the_banner_hidden_and_only_one_native_load_goes_out()
    {
        using var run = new UnitAdsRun();
        Assert.Same(run.ads, QZ_Ads.Instance);
        // The comparison includes the order: HideBanner follows the loads, so the preloaded banner
        // stays out of sight until a caller shows it.
        Assert.Equal(["Initialize", $"CreateBanner {UnitAdsRun.Banner} Bottom", "LoadBanner " + UnitAdsRun.Banner,
            "LoadInterstitial " + UnitAdsRun.Interstitial, "LoadRewarded " + UnitAdsRun.Rewarded, "CreateNativeLoader " + UnitAdsRun.Native,
            "LoadNative " + UnitAdsRun.Native, "HideBanner " + UnitAdsRun.Banner], run.network.calls);
        // The flag is false while a native load is out and true again once the load has been
        // answered, even by a failure.
        Assert.False(run.ads.bNativeLoad);
        Assert.Equal(1, run.network.Pending(AdPlacementKind.Native));
    }

    /// <summary>
    /// The wait is two to the power of the failures, cut at 60 seconds: 3 failures give 8, while 6
    /// would give 64 and so give 60. The row with 40 checks that the cap still holds where the
    /// power no longer fits an int.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(6, 60f)]
    [InlineData(40, 60f)]
    public void A_failed_load_waits_longer_after_each_failure_in_a_row_up_to_a_minute(int failures, float seconds) =>
        Assert.Equal(seconds, QZ_Ads.RetryDelay(failures));

    [Fact]
    public void A_failed_load_is_retried_after_two_seconds_then_four_and_a_success_starts_the_count_again()
    {
        using var run = new UnitAdsRun();
        string load = "LoadRewarded " + UnitAdsRun.Rewarded;
        run.network.Answer(AdPlacementKind.Rewarded, filled: false);
        // The two steps straddle the wait: nothing new at 1.9 seconds, the retry by 2.1.
        run.host.RunSeconds(1.9f);
        Assert.Equal(1, run.network.Count(load));
        run.host.RunSeconds(0.2f);
        Assert.Equal(2, run.network.Count(load));

        run.network.Answer(AdPlacementKind.Rewarded, filled: false);
        // The second wait runs from the second failure and has doubled to 4 seconds, so the retry
        // falls between 3.9 and 4.1.
        run.host.RunSeconds(3.9f);
        Assert.Equal(2, run.network.Count(load));
        run.host.RunSeconds(0.2f);
        Assert.Equal(3, run.network.Count(load));

        run.network.Answer(AdPlacementKind.Rewarded, filled: true);
        Assert.True(run.ads.IsLoaded());
        run.ads.ShowReward(run.AdReturn, EAdsType.NONE);
        // Closing the used ad asks for the next one, which is the fourth load; the answer below
        // fails that one.
        run.network.Close(run.ads.cRewardAd ?? throw new Xunit.Sdk.XunitException("the shown ad is kept until it closes"));
        run.network.Answer(AdPlacementKind.Rewarded, filled: false);
        run.host.RunSeconds(2.1f);
        // Three loads before the success, one after the close and one retry make five. Had the
        // failure count not restarted, the wait would be 8 seconds and the total still 4.
        Assert.Equal(5, run.network.Count(load));
    }

    /// <summary>
    /// The rewarded format is absent because the test above covers its retries in more detail.
    /// </summary>
    [Theory]
    [InlineData(AdPlacementKind.Banner, "LoadBanner " + UnitAdsRun.Banner)]
    [InlineData(AdPlacementKind.Interstitial, "LoadInterstitial " + UnitAdsRun.Interstitial)]
    [InlineData(AdPlacementKind.Native, "LoadNative " + UnitAdsRun.Native)]
    public void Every_format_tries_a_failed_load_again(AdPlacementKind kind, string load)
    {
        using var run = new UnitAdsRun();
        run.network.Answer(kind, filled: false);
        run.host.RunSeconds(2.1f);
        // The preload and one retry, since the first wait is 2 seconds and 2.1 have passed.
        Assert.Equal(2, run.network.Count(load));
    }
}

public class QZ_AdsRewardAndInterstitialTests
{
    [Fact]
    public void The_reward_is_delivered_the_moment_it_is_earned_while_the_ad_is_still_on_screen()
    {
        using var run = new UnitAdsRun();
        run.network.Answer(AdPlacementKind.Rewarded, filled: true);
        var ad = run.ads.cRewardAd!;
        Assert.True(run.ads.ShowReward(run.AdReturn, EAdsType.DELETE_ALL));
        // Earning and closing are separate network events, so the checks up to the close see the
        // state in between.
        run.network.EarnReward(ad);
        Assert.Equal(AdsResultType.SUCCESS, Assert.Single(run.rewards).result);
        Assert.True(run.ads.bAdOn);
        run.network.Close(ad);
        // Closing after an earned reward must not add a second callback, such as the FAIL that an
        // early close gives.
        Assert.Single(run.rewards);
        Assert.False(run.ads.bAdOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interstitial_that_closes_or_fails_to_open_runs_its_callback_once_and_loads_the_next(bool opens)
    {
        using var run = new UnitAdsRun();
        run.network.Answer(AdPlacementKind.Interstitial, filled: true);
        var ad = run.ads.cInterstitialAd!;
        int closed = 0;

        Assert.True(run.ads.ShowInterstitial(() => closed++));
        Assert.Equal(0, closed);
        if (opens) run.network.Close(ad);
        else run.network.FailToOpen(ad);
        // A late, duplicate ending in both cases: a second close, or a close after the failure to
        // open. The callback and the next load must still happen once.
        run.network.Close(ad);

        Assert.Equal(1, closed);
        // The pending callback is dropped once it has run, which keeps a repeated ending from
        // running it again.
        Assert.Null(run.ads.cVoid);
        Assert.True(ad.isDestroyed);
        Assert.Equal(2, run.network.Count("LoadInterstitial " + UnitAdsRun.Interstitial));
        // Both endings log the same two events, so the success event tells that a loaded ad was
        // handed over to be shown, not that it opened.
        Assert.Equal(["Ads_Interstitial_Request", "Ads_Interstitial_Success"], run.events);
    }

    /// <summary>
    /// With ads on and nothing loaded the refusal is logged as a failure; with ads switched off no
    /// event is logged at all, hence the null.
    /// </summary>
    [Theory]
    [InlineData(false, "Ads_Interstitial_Fail")]
    [InlineData(true, null)]
    public void An_interstitial_that_cannot_be_shown_calls_back_inside_ShowInterstitial(bool adsOff, string? lastEvent)
    {
        using var run = new UnitAdsRun();
        run.top.cPlayerData.bNoAds = adsOff;
        run.network.Answer(AdPlacementKind.Interstitial, filled: adsOff); // loaded only where ads are off: it is still not shown
        bool returned = false, calledBeforeReturn = false;
        // The lambda reads returned at the time it runs, so calledBeforeReturn turns true only for
        // a callback made inside the call; a late or missing one leaves it false.
        Assert.False(run.ads.ShowInterstitial(() => calledBeforeReturn = !returned));
        returned = true;
        Assert.True(calledBeforeReturn);
        Assert.Equal(0, run.network.Count("Show " + UnitAdsRun.Interstitial));
        Assert.Equal(lastEvent, run.events.LastOrDefault());
    }
}

public class QZ_AdsBannerTests
{
    [Fact]
    public void ShowBanner_before_any_banner_view_only_makes_and_loads_one()
    {
        using var run = new UnitAdsRun(initialize: false);
        // With no view yet the call creates and loads one but sends no ShowBanner; the later
        // calls, with a view in place, do show and hide it.
        run.ads.ShowBanner(true, false);
        Assert.Equal(["Initialize", $"CreateBanner {UnitAdsRun.Banner} Bottom", "LoadBanner " + UnitAdsRun.Banner], run.network.calls);

        run.ads.ShowBanner(false, false);
        Assert.Equal("HideBanner " + UnitAdsRun.Banner, run.network.calls[^1]);
        run.ads.ShowBanner(true, false);
        Assert.Equal("ShowBanner " + UnitAdsRun.Banner, run.network.calls[^1]);
        // The no-ads state outranks the request: asking to show now hides the banner.
        run.top.cPlayerData.bNoAds = true;
        run.ads.ShowBanner(true, true);
        Assert.Equal("HideBanner " + UnitAdsRun.Banner, run.network.calls[^1]);
    }

    [Fact]
    public void A_banner_that_comes_back_from_full_screen_is_replaced_by_a_new_view_and_the_old_one_destroyed()
    {
        using var run = new UnitAdsRun();
        int loads = 0;
        // The preload has not been answered yet, so the counter sees the first load too. The
        // handler sits on the wrapper, not on the view, and so also counts the load of the
        // replacement view.
        run.ads.onBannerLoad += () => loads++;
        var first = run.ads.cBannerView!;
        run.network.Answer(AdPlacementKind.Banner, filled: true);
        Assert.Equal(1, loads);
        run.ads.ShowBanner(true, false);

        run.network.OpenAndCloseBanner(first);
        Assert.True(first.isDestroyed);
        Assert.False(first.isVisible);
        var second = run.ads.cBannerView!;
        Assert.NotSame(first, second);
        Assert.Equal(2, run.network.banners.Count);
        // The preload of the first view and the load of its replacement.
        Assert.Equal(2, run.network.Count("LoadBanner " + UnitAdsRun.Banner));
        run.network.Answer(AdPlacementKind.Banner, filled: true);
        Assert.Equal(2, loads);
    }
}

public class QZ_AdsRemovalTests
{
    [Fact]
    public void A_removed_wrapper_leaves_no_banner_on_the_shared_strip()
    {
        using var run = new UnitAdsRun();
        // Taken before the wrapper is destroyed, so that the view's own state can be checked
        // afterwards.
        var view = run.ads.cBannerView!;
        run.host.engine.Destroy(run.ads.gameObject);
        run.host.Step();
        Assert.True(view.isDestroyed);
        // Answers still on their way find nothing to break.
        run.network.Answer(AdPlacementKind.Banner, filled: true);
        // The start-up loads of the banner and the native ad were never answered, so both answers
        // arrive after their wrapper is gone.
        run.network.Answer(AdPlacementKind.Native, filled: true);
        run.host.Step();
        Assert.Empty(run.host.engine.exceptions);
    }
}

public class QZ_AdsNativeTests
{
    [Theory]
    [InlineData(ENATIVE.TOP)]
    [InlineData(ENATIVE.QUIT)]
    public void A_native_request_for_the_top_or_quit_layout_is_refused_with_no_callback(ENATIVE position)
    {
        using var run = new UnitAdsRun();
        // An ad is ready, so the refusal can come only from the requested position.
        run.LoadNative("Ad");
        Assert.False(run.ads.NativeDelegate(run.Delegate_Native, position, Vector3.One));
        // A few frames give a delayed callback the chance to show up before the lists are checked.
        run.host.Run(3);
        Assert.Empty(run.natives);
        Assert.Empty(run.ads.cStack);
    }

    [Fact]
    public void A_native_request_before_any_native_ad_loaded_calls_back_empty_and_starts_a_load_once_the_loader_is_idle()
    {
        using var run = new UnitAdsRun();
        string load = "LoadNative " + UnitAdsRun.Native;
        // True means the request was accepted, not that an ad was there: the callback still
        // reports failure with no layout.
        Assert.True(run.ads.NativeDelegate(run.Delegate_Native, ENATIVE.CENTER, new Vector3(1, 2, 3)));
        Assert.Equal([(false, (QZ_NativeObj?)null)], run.natives);
        // The requested position is stored even though no layout could be placed.
        Assert.Equal(new Vector3(1, 2, 3), run.ads.vPos);
        // The first load is still out: no second one.
        Assert.Equal(1, run.network.Count(load));

        run.network.Answer(AdPlacementKind.Native, filled: false);
        Assert.Null(run.ads.cNAC);
        Assert.True(run.ads.NativeDelegate(run.Delegate_Native, ENATIVE.CENTER, Vector3.Zero));
        Assert.Equal(2, run.natives.Count);
        Assert.False(run.natives[1].success);
        // No time has passed since the failure, so this load comes from the request itself and not
        // from the timed retry.
        Assert.Equal(2, run.network.Count(load));
    }

    [Fact]
    public void A_failed_native_load_keeps_the_last_good_ad()
    {
        using var run = new UnitAdsRun();
        run.LoadNative("First");
        // Puts a second load out while the first ad is held, so that the failure has something to
        // overwrite.
        run.ads.LoadNativeAd();
        run.network.Answer(AdPlacementKind.Native, filled: false);
        Assert.Equal("First", run.ads.cNAC!.sHeadline);
        Assert.True(run.ads.bNativeOn);
        // The failed answer leaves the loader free for another load, while the old ad stays
        // usable.
        Assert.True(run.ads.bNativeLoad);
    }

    [Fact]
    public void Two_native_ads_stack_closing_the_top_one_reveals_the_lower_one()
    {
        using var run = new UnitAdsRun();
        run.LoadNative("First");
        Assert.True(run.ads.NativeDelegate(run.Delegate_Native, ENATIVE.CENTER, Vector3.Zero));
        var lower = run.natives[^1].layout!;
        Assert.Equal("First", lower.ugui_TXT_Headline!.text);
        Assert.True(lower.ugui_OBJ_Native!.activeSelf);

        // A new ad arrives between the two requests, so the second layout shows it while the lower
        // one keeps the first.
        run.LoadNative("Second");
        run.ads.NativeDelegate(run.Delegate_Native, ENATIVE.CENTER, Vector3.Zero);
        var upper = run.natives[^1].layout!;
        Assert.Equal("Second", upper.ugui_TXT_Headline!.text);
        Assert.True(upper.ugui_OBJ_Native!.activeSelf);
        Assert.False(lower.ugui_OBJ_Native.activeSelf);
        // The stack lists its top first, so the newest layout comes before the one it covers.
        Assert.Equal([upper, lower], run.ads.cStack);
        Assert.Same(upper, run.ads.copyNativeObj);

        // The exit button as the player clicks it.
        run.host.Click(Centre(upper.transform.Find("OBJ_Native/Card/BTN_Exit")!));
        Assert.True(upper.gameObject.isDestroyed);
        Assert.True(lower.ugui_OBJ_Native.activeSelf);
        Assert.Equal([lower], run.ads.cStack);
    }

    [Fact]
    public void A_native_ad_shown_on_two_layouts_answers_clicks_on_the_visible_one_only()
    {
        using var run = new UnitAdsRun();
        var ad = run.LoadNative("Only");
        run.ads.NativeDelegate(run.Delegate_Native, ENATIVE.CENTER, Vector3.Zero);
        var lower = run.natives[^1].layout!;
        run.ads.NativeDelegate(run.Delegate_Native, ENATIVE.CENTER, Vector3.Zero);
        var upper = run.natives[^1].layout!;
        Assert.Same(ad, upper.cNative);
        Assert.Equal([upper.ugui_TXT_Call!.gameObject], ad.ViewsOf(NativeAdViewKind.CallToAction));
        // One ad serves both layouts, so its views are registered for the visible layout and the
        // covered one is unbound; otherwise a click could count for a hidden control.
        Assert.Null(lower.ugui_TXT_Call!.gameObject.GetComponent<NativeAdView>()!.ad);

        run.host.Click(Centre(upper.ugui_TXT_Call.transform));
        Assert.Equal(1, run.network.Count("ClickNative " + UnitAdsRun.Native));

        upper.Click_Exit();
        // Closing the upper layout binds the ad to the lower one again, at once and without a new
        // load.
        Assert.Equal([lower.ugui_TXT_Call.gameObject], ad.ViewsOf(NativeAdViewKind.CallToAction));
        run.host.Step();
        run.host.Click(Centre(lower.ugui_TXT_Call.transform));
        // One click for each layout; the count is a running total.
        Assert.Equal(2, run.network.Count("ClickNative " + UnitAdsRun.Native));
    }

    /// <summary>The centre of a control, in view pixels.</summary>
    static Vector2 Centre(Transform t)
    {
        // The rect is in the control's own coordinates and its origin need not be a corner: x -50
        // with width 100 has its centre at 0. The canvas matrix then takes that point to view
        // pixels, so the control must sit under a Canvas.
        var rt = RectTransform.Of(t.gameObject);
        var r = rt.rect;
        var toView = t.gameObject.GetComponentInParent<Canvas>()!.LocalToView(t);
        return Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), toView);
    }
}
