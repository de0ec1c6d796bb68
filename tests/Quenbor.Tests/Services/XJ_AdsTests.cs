/*
 * Checks the advertising service in two settings. AdsRun builds a headless game around a scripted
 * network, recorded analytics and a manual clock, so that a test decides when an ad is available,
 * hidden or failed and which day it is. The last class drives the desktop's simulated network
 * instead, where an ad freezes the game and is closed by a click. The rule for the daily ad is
 * also tested by itself, through DailyCheck and StoreDay over a bare preferences file.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Services;
using Quenbor.Tests.Foundation;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Services;

/// <summary>The advertising service with the player state service, over a scripted ad network, headless.</summary>
sealed class AdsRun : IDisposable
{
    public const string App = "77", Banner = "1", Interstitial = "2", Reward = "3";

    readonly TempDir _dir = new();

    /// <summary>
    /// The order matters: the seed writes its preferences before the service exists, so the service
    /// starts with them in place, and the player state is added before the service. The network and
    /// analytics are declared further down, but field initialisers run before this body, so the
    /// callback can already register them.
    /// </summary>
    public AdsRun(DateTime? now = null, Action<IPreferences>? seed = null)
    {
        // Tests that pass no time rely on this day, 1 May 2024, when they seed or compare a stored
        // day.
        clock = new ManualDeviceClock(now ?? new DateTime(2024, 5, 1, 12, 0, 0));
        string[] ids = ["--set", "Ads:PublisherAppId=" + App, "--set", "Ads:BannerId=" + Banner,
            "--set", "Ads:InterstitialId=" + Interstitial, "--set", "Ads:RewardId=" + Reward];
        host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1, clock = clock, settingArgs = ids }, (engine, _) =>
        {
            // With no such registration the host supplies the SimulatedAdNetwork, which the last
            // class uses.
            engine.services.Register<IAdNetwork>(network);
            engine.services.Register<IAnalytics>(analytics);
        });
        prefs = host.engine.services.Get<IPreferences>();
        seed?.Invoke(prefs);
        top = new GameObject(host.engine, "TopData").AddComponent<TopData>();
        ads = new GameObject(host.engine, "XJ_Ads").AddComponent<XJ_Ads>();
        // One frame lets the service start; its start-up calls are on the network's list before a
        // test begins, so later counts include them.
        host.Step();
    }

    public readonly ScriptedAdNetwork network = new(new Dictionary<string, AdPlacementKind>
    {
        [Banner] = AdPlacementKind.Banner, [Interstitial] = AdPlacementKind.Interstitial, [Reward] = AdPlacementKind.Rewarded,
    });
    public readonly RecordingAnalytics analytics = new();
    public readonly HeadlessHost host;
    public readonly ManualDeviceClock clock;
    public readonly IPreferences prefs;
    public readonly TopData top;
    public readonly XJ_Ads ads;

    /// <summary>Every reward callback so far: its result and the values it carried.</summary>
    public readonly List<(AdsResultType result, List<object> values)> rewards = new();

    public void AdReturn(AdsResultType _Type, List<object> _value) => rewards.Add((_Type, _value));

    public IEnumerable<string> events => analytics.events.Select(e => e.name);

    /// <summary>
    /// Reads (0, 0, 0) as long as no day has been stored.
    /// </summary>
    public (int y, int m, int d) storedDay =>
        (prefs.GetInt(XJ_Ads.PP_DAILYBONUS_Y), prefs.GetInt(XJ_Ads.PP_DAILYBONUS_M), prefs.GetInt(XJ_Ads.PP_DAILYBONUS_D));

    public void Dispose()
    {
        // The host keeps its data in the directory, so it has to go first.
        host.Dispose();
        _dir.Dispose();
    }
}

public class XJ_AdsRewardTests
{
    [Fact]
    public void Start_up_starts_the_network_and_requests_the_interstitial_then_the_rewarded_ad()
    {
        using var run = new AdsRun();
        Assert.Same(run.ads, XJ_Ads.Instance);
        // The whole list is compared, so the order counts and one call too many fails the test.
        Assert.Equal(["Start " + AdsRun.App, "Request " + AdsRun.Interstitial, "Request " + AdsRun.Reward], run.network.calls);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_does_not_touch_a_pending_reward()
    {
        using var run = new AdsRun();
        run.network.SetAvailable(AdsRun.Reward, true);
        // No Hide follows for this ad, so its reward stays pending for the rest of the test.
        run.ads.ShowReward(run.AdReturn, EAdsType.PUNCH);
        run.network.FailShow(AdsRun.Interstitial);
        Assert.Empty(run.rewards);
        Assert.True(run.ads.bAdOn);
        // The waiting entry must still be there, or the rewarded ad could not report its result
        // later.
        Assert.Single(run.ads.cEventStack);
    }
}

public class XJ_AdsInterstitialAndBannerTests
{
    [Fact]
    public void A_shown_interstitial_calls_back_when_it_is_hidden_and_is_requested_again()
    {
        using var run = new AdsRun();
        run.network.SetAvailable(AdsRun.Interstitial, true);
        int closed = 0;

        Assert.True(run.ads.ShowInterstitial(() => closed++));
        Assert.Equal(0, closed);
        // Hiding another placement must not run the interstitial's callback.
        run.network.Hide(AdsRun.Reward);
        Assert.Equal(0, closed);
        run.network.Hide(AdsRun.Interstitial);
        // One request came from start-up, the second from hiding the ad.
        Assert.Equal(2, run.network.Requests(AdsRun.Interstitial));
        // A repeated hide finds no callback left: cVoid is cleared once used, so the count stays
        // at 1.
        run.network.Hide(AdsRun.Interstitial);

        Assert.Equal(1, closed);
        Assert.Null(run.ads.cVoid);
        Assert.Equal(["Ads_Interstitial_Request", "Ads_Interstitial_Success"], run.events);
    }

    [Fact]
    public void An_interstitial_that_cannot_be_shown_calls_back_inside_ShowInterstitial()
    {
        using var run = new AdsRun();
        bool returned = false, calledBeforeReturn = false;
        // Nothing was made available, so the show fails. The lambda stores true only if it runs
        // while returned is still false, that is, before ShowInterstitial has come back; a later
        // call would store false.
        bool shown = run.ads.ShowInterstitial(() => calledBeforeReturn = !returned);
        returned = true;

        Assert.False(shown);
        Assert.True(calledBeforeReturn);
        Assert.Equal(0, run.network.Shows(AdsRun.Interstitial));
        // The start-up request is followed by another one after the failed show.
        Assert.Equal(2, run.network.Requests(AdsRun.Interstitial));
        Assert.Equal(["Ads_Interstitial_Request", "Ads_Interstitial_Fail"], run.events);
    }

    [Fact]
    public void With_ads_switched_off_interstitials_are_refused_at_once_and_rewarded_ads_still_shown()
    {
        using var run = new AdsRun();
        run.top.cPlayerData.bNoAds = true;
        run.network.SetAvailable(AdsRun.Interstitial, true);
        run.network.SetAvailable(AdsRun.Reward, true);
        int closed = 0;

        Assert.False(run.ads.ShowInterstitial(() => closed++));
        // A refused caller still gets its callback, so game flow that waits for the ad to close
        // can go on.
        Assert.Equal(1, closed);
        Assert.Equal(0, run.network.Shows(AdsRun.Interstitial));

        Assert.True(run.ads.ShowReward(run.AdReturn, EAdsType.UP));
        Assert.Equal(1, run.network.Shows(AdsRun.Reward));
    }

    [Theory]
    [InlineData(false, "ShowBanner " + AdsRun.Banner + " Bottom")]
    [InlineData(true, "HideBanner " + AdsRun.Banner)]
    public void ShowBanner_shows_at_the_bottom_unless_ads_are_off_whatever_it_is_asked(bool noAds, string expected)
    {
        using var run = new AdsRun();
        run.top.cPlayerData.bNoAds = noAds;
        // Both rows pass the same arguments; bNoAds alone decides which call is expected.
        run.ads.ShowBanner(false, true);
        // The start-up calls come earlier in the list, so only the last entry is looked at.
        Assert.Equal(expected, run.network.calls[^1]);
        run.ads.HideBanner();
        Assert.Null(run.network.bannerShown);
    }
}

public class XJ_AdsDailyTests
{
    /// <summary>
    /// Each row is a stored day, checked first late on 1 May 2024 and then just after midnight on 2
    /// May. Zeros stand for no stored day and pass, as do earlier days; 1 May passes only at the
    /// second check, and 2 May at neither. 30 February is no real date and a DateTime built from it
    /// would throw, yet the check has to answer, and here it passes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(2024, 4, 30, true)]
    [InlineData(2024, 5, 1, false)]
    [InlineData(2024, 5, 2, false)]
    [InlineData(2023, 5, 1, true)]
    [InlineData(2024, 2, 30, true)]
    public void The_daily_check_passes_from_the_day_after_the_stored_day(int y, int m, int d, bool passes)
    {
        using var dir = new TempDir();
        using var prefs = new SqlitePreferences(dir.File("p.db"));
        prefs.SetInt(XJ_Ads.PP_DAILYBONUS_Y, y);
        prefs.SetInt(XJ_Ads.PP_DAILYBONUS_M, m);
        prefs.SetInt(XJ_Ads.PP_DAILYBONUS_D, d);
        Assert.Equal(passes, XJ_Ads.DailyCheck(prefs, new DateTime(2024, 5, 1, 23, 59, 0)));
        // Just after midnight the stored day of yesterday passes.
        Assert.Equal(passes || (y, m, d) == (2024, 5, 1), XJ_Ads.DailyCheck(prefs, new DateTime(2024, 5, 2, 0, 0, 1)));
    }

    /// <summary>
    /// The pairs cross a year's end, a month's end and the leap day of 2024, where comparing day
    /// numbers alone would go wrong: 1 is less than 31, yet 1 January is the later day.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01", "2024-01-02")]
    [InlineData("2024-12-31", "2025-01-01")]
    [InlineData("2024-04-30", "2024-05-01")]
    [InlineData("2024-02-29", "2024-03-01")]
    public void A_day_stored_today_is_not_due_on_month_and_year_edges_and_the_next_day_is(string today, string tomorrow)
    {
        using var dir = new TempDir();
        using var prefs = new SqlitePreferences(dir.File("p.db"));
        var now = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture).AddHours(7);
        XJ_Ads.StoreDay(prefs, now);
        Assert.False(XJ_Ads.DailyCheck(prefs, now));
        // One tick before the next midnight is still the stored day.
        Assert.False(XJ_Ads.DailyCheck(prefs, now.Date.AddDays(1).AddTicks(-1)));
        Assert.True(XJ_Ads.DailyCheck(prefs, DateTime.Parse(tomorrow, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_daily_interstitial_waits_for_the_player_record_then_shows_once_and_stores_the_day()
    {
        using var run = new AdsRun(now: new DateTime(2024, 5, 1, 8, 30, 0));
        run.network.SetAvailable(AdsRun.Interstitial, true);
        // The ad is ready, but bLoad is still false, so nothing may be shown or stored.
        run.host.Run(30);
        Assert.Equal(0, run.network.Shows(AdsRun.Interstitial));
        Assert.Equal((0, 0, 0), run.storedDay);

        run.top.bLoad = true;
        // Many more frames than one show needs, so a second show would be counted.
        run.host.Run(30);
        Assert.Equal(1, run.network.Shows(AdsRun.Interstitial));
        Assert.Equal((2024, 5, 1), run.storedDay);
    }

    [Fact]
    public void The_daily_interstitial_waits_for_one_to_load()
    {
        using var run = new AdsRun();
        run.top.bLoad = true;
        run.host.Run(30);
        Assert.Equal(0, run.network.Shows(AdsRun.Interstitial));
        // The ad arrives after the record here, the reverse of the test before; the service must
        // still be waiting for it.
        run.network.SetAvailable(AdsRun.Interstitial, true);
        run.host.Run(2);
        Assert.Equal(1, run.network.Shows(AdsRun.Interstitial));
    }

    [Theory]
    [InlineData("ads off")]
    [InlineData("shown today")]
    public void The_daily_interstitial_is_not_shown(string why)
    {
        // Stored at 7:00 for a run whose clock stands at 12:00 on the same day, so the daily ad is
        // not due.
        using var run = new AdsRun(seed: p => { if (why == "shown today") XJ_Ads.StoreDay(p, new DateTime(2024, 5, 1, 7, 0, 0)); });
        run.top.cPlayerData.bNoAds = why == "ads off";
        run.network.SetAvailable(AdsRun.Interstitial, true);
        run.top.bLoad = true;
        run.host.Run(30);
        Assert.Equal(0, run.network.Shows(AdsRun.Interstitial));
        // With ads off no day is stored at all; otherwise the seeded day is left as it was.
        Assert.Equal(why == "ads off" ? (0, 0, 0) : (2024, 5, 1), run.storedDay);
    }
}

/// <summary>The advertising service over the desktop ad network, under whose full-window ads the game stands still.</summary>
public class XJ_AdsOnTheDesktopNetworkTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly ManualDeviceClock _clock = new(new DateTime(2024, 5, 1, 12, 0, 0));
    readonly HeadlessHost _host;
    readonly SimulatedAdNetwork _net;
    readonly TopData _top;
    readonly XJ_Ads _ads;
    readonly PauseProbe _probe;

    public XJ_AdsOnTheDesktopNetworkTests()
    {
        _host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1, clock = _clock });
        _net = (SimulatedAdNetwork)_host.engine.services.Get<IAdNetwork>();
        _top = new GameObject(_host.engine, "TopData").AddComponent<TopData>();
        _ads = new GameObject(_host.engine, "XJ_Ads").AddComponent<XJ_Ads>();
        // No frame is run here, so each test can still set the clock, preferences and handlers
        // before the service starts.
        _probe = new GameObject(_host.engine, "Probe").AddComponent<PauseProbe>();
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>Hears application pauses (a desktop ad sends none) and what the advertising service says then.</summary>
    sealed class PauseProbe : Behaviour
    {
        public readonly List<(bool paused, bool adOn)> heard = new();

        protected override void OnApplicationPause(bool paused) => heard.Add((paused, XJ_Ads.Instance.bAdOn));
    }

    [Fact]
    public void The_game_stands_still_under_a_rewarded_ad_without_a_pause_and_then_hears_its_result()
    {
        // The simulated network needs time to load an ad, and showing one before that could not
        // succeed.
        Assert.True(_host.RunUntil(() => _net.IsAvailable(_ads.REWARD_ID), 120));
        var results = new List<(AdsResultType result, List<object> values)>();
        Assert.True(_ads.ShowReward((r, v) => results.Add((r, v)), EAdsType.UP));
        float gameTime = _host.engine.time.time;
        _host.RunSeconds(5.2f);
        // The host's seconds pass while the engine's clock stands still, so the two readings must
        // be exactly equal.
        Assert.Equal(gameTime, _host.engine.time.time);
        var close = _net.screen.layout.adClose;
        _host.Click(new Vector2(close.x + close.width / 2, close.y + close.height / 2));

        // No pause and resume: the play scene must not mistake the ad for the player coming back.
        Assert.Empty(_probe.heard);
        var (result, values) = Assert.Single(results);
        Assert.Equal(AdsResultType.SUCCESS, result);
        Assert.Equal([EAdsType.UP], values);
        Assert.False(_ads.bAdOn);
    }

    /// <summary>
    /// The check sees 23:59:59 on 1 May, then the freeze moves the clock to 00:00:01 on 2 May. The
    /// stored day must come from the time that was checked; a second reading of the clock would
    /// store 2 May, and the ad due on that day would be lost.
    /// </summary>
    [Fact]
    public void The_daily_interstitial_stores_the_day_it_was_checked_on_even_when_midnight_passes_as_it_opens()
    {
        _clock.Now = new DateTime(2024, 5, 1, 23, 59, 59);
        var prefs = _host.engine.services.Get<IPreferences>();
        // Yesterday's date makes the ad due on 1 May.
        XJ_Ads.StoreDay(prefs, new DateTime(2024, 4, 30));
        // Midnight passes the moment the ad covers the game, between the day's check and its storing.
        _host.engine.frozenChanged += frozen => { if (frozen) _clock.Now = new DateTime(2024, 5, 2, 0, 0, 1); };
        // Set last, because this releases the daily ad and the handler must be listening by then.
        _top.bLoad = true;

        Assert.True(_host.RunUntil(() => _net.shown is not null, 120));
        Assert.Equal(AdPlacementKind.Interstitial, _net.shown!.kind);
        // Tomorrow's first start is still a new day.
        Assert.Equal((2024, 5, 1), (prefs.GetInt(XJ_Ads.PP_DAILYBONUS_Y), prefs.GetInt(XJ_Ads.PP_DAILYBONUS_M), prefs.GetInt(XJ_Ads.PP_DAILYBONUS_D)));
    }
}
