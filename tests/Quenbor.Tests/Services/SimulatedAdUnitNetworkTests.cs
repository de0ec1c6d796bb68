/*
 * Drives the simulated ad-unit network together with the placement network on the one AdScreen
 * they share, in a headless engine with the game's settings. Units are loaded through callbacks,
 * so the helpers step the host until an ad arrives and write events to one list, which the tests
 * compare in order. The tests cover rewards, the rule of one full-window ad at a time, the handing
 * over of the banner strip, and native ads whose click opens a link. The opener is replaced by a
 * recorder, so links end up in a list.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Services;

/// <summary>The desktop's ad-unit network beside the placement network, headless, with the game's settings: both draw on
/// one screen, and a click on an ad goes through the allowed links.</summary>
public sealed class SimulatedAdUnitNetworkTests : IDisposable
{
    const string Link = "https://quenbor.example/store";

    readonly TempDir _dir = new();
    readonly HeadlessHost _host;
    readonly SimulatedAdUnitNetwork _units;
    readonly SimulatedAdNetwork _placements;
    readonly AdScreen _screen;
    readonly List<string> _opened = new();
    /// <summary>
    /// Shared by load errors, ad events, rewards and native clicks, so a comparison of the whole
    /// list also proves that nothing else was heard.
    /// </summary>
    readonly List<string> _heard = new();

    public SimulatedAdUnitNetworkTests()
    {
        // Adds a native unit that never fills; the other units used below are not set here. The
        // countdown is fixed at 3 seconds for the reward test.
        string[] settings = ["--set", "Ads:RewardCountdownSeconds=3", "--set", "AdUnits:Units:empty:Kind=Native", "--set", "AdUnits:Units:empty:FillRate=0"];
        // The opener given to DesktopApplication notes the address and returns true, which reports
        // the link as opened without starting a browser.
        _host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1, settingArgs = settings }, (engine, _) =>
            engine.services.Register<IApplicationServices>(new DesktopApplication(engine.services.Get<GameSettings>(), "1", false, uri => { _opened.Add(uri.AbsoluteUri); return true; })));
        _units = (SimulatedAdUnitNetwork)_host.engine.services.Get<IAdUnitNetwork>();
        _placements = (SimulatedAdNetwork)_host.engine.services.Get<IAdNetwork>();
        _screen = _host.engine.services.Get<AdScreen>();
        _placements.Start("418207");
        // The headline and button checks compare English words, so the language must be loaded
        // before any native ad is.
        Assert.True(_host.engine.services.Get<Localization>().Load("en"));
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    static Vector2 Centre(RectF r) => new(r.x + r.width / 2, r.y + r.height / 2);

    /// <summary>
    /// Turns a callback load into a plain return value: it starts the load, then steps the host
    /// until the callback has set the local. An error leaves the local null and goes to the shared
    /// list, which becomes the failure message when the limit is reached.
    /// </summary>
    T Loaded<T>(Action<Action<T?, AdError?>> load) where T : class
    {
        T? loaded = null;
        load((ad, error) => { loaded = ad; if (error is not null) _heard.Add("error " + error); });
        Assert.True(_host.RunUntil(() => loaded is not null, 200), string.Join(", ", _heard));
        return loaded!;
    }

    /// <summary>
    /// Subscribes before the ad is shown, and puts the name in front so that events of several ads
    /// can be told apart.
    /// </summary>
    void Hear(FullWindowAd ad, string name)
    {
        ad.opened += () => _heard.Add(name + " opened");
        ad.closed += () => _heard.Add(name + " closed");
        ad.failedToOpen += e => _heard.Add($"{name} failed: {e}");
    }

    sealed class Clock : Behaviour
    {
        public readonly List<bool> pauses = new();
        protected override void OnApplicationPause(bool paused) => pauses.Add(paused);
    }

    [Fact]
    public void A_rewarded_ad_earns_its_reward_when_the_countdown_ends_stands_the_game_still_and_closes_from_its_button()
    {
        var clock = new GameObject(_host.engine, "clock").AddComponent<Clock>();
        var ad = Loaded<RewardedAd>(done => _units.LoadRewarded("test-rewarded", AdRequest.Empty, done));
        Hear(ad, "rewarded");
        ad.Show(r => _heard.Add($"reward {r.amount}"));
        float gameTime = _host.engine.time.time;
        // 2.9 and then 0.2 more seconds make 3.1, on either side of the countdown. The reward
        // comes at its end while the ad is still open, unlike the placement network, which reports
        // the outcome on closing.
        _host.RunSeconds(2.9f);
        Assert.Equal(["rewarded opened"], _heard);
        _host.RunSeconds(0.2f);
        Assert.Equal(["rewarded opened", "reward 1"], _heard);
        Assert.Equal(gameTime, _host.engine.time.time);
        // An ad object is good for one showing, so it can't be shown again even before it is
        // closed.
        Assert.False(ad.CanShow());

        _host.Click(Centre(_screen.layout.adClose));
        Assert.Equal(["rewarded opened", "reward 1", "rewarded closed"], _heard);
        Assert.Null(_screen.shown);
        Assert.Empty(clock.pauses);
    }

    [Fact]
    public void One_full_window_ad_at_a_time_whichever_network_shows_it()
    {
        _placements.Request("5103");
        Assert.True(_host.RunUntil(() => _placements.IsAvailable("5103"), 200));
        var interstitial = Loaded<InterstitialAd>(done => _units.LoadInterstitial("test-interstitial", AdRequest.Empty, done));
        Hear(interstitial, "interstitial");

        _placements.Show("5103");
        // The unit ad is loaded, so the placement's ad on the shared screen is what makes it fail.
        // The error is looked for after a step.
        interstitial.Show();
        _host.Step();
        Assert.Equal(["interstitial failed: Another ad is on screen."], _heard);
        Assert.Same(_placements.shown, _screen.shown);
        // Refused, not spent: once the screen is free it shows.
        Assert.True(interstitial.CanShow());
        Assert.True(_placements.CloseShownAd());

        interstitial.Show();
        _host.Step();
        Assert.Equal("interstitial opened", _heard[^1]);
        Assert.Equal(AdPlacementKind.Interstitial, _screen.shown?.kind);
        _placements.Show("5103");
        _host.Step();
        Assert.Equal(AdPlacementKind.Interstitial, _screen.shown?.kind);
    }

    [Fact]
    public void The_latest_banner_takes_the_strip_and_the_one_before_comes_back_when_it_goes()
    {
        _placements.ShowBanner("5101", BannerPosition.Bottom);
        Assert.True(_host.RunUntil(() => _placements.isBannerVisible, 200));
        var view = _units.CreateBanner("test-banner", BannerSize.Standard, BannerPosition.Bottom);
        var paid = new List<AdEarning>();
        view.paid += paid.Add;
        // Load alone puts the banner on display; no Show is needed. It covers the placement's
        // banner, which is hidden but not dropped, and one display pays once.
        view.Load(AdRequest.Empty);
        Assert.True(_host.RunUntil(() => view.isLoaded, 200));
        _host.Step();
        Assert.False(_placements.isBannerVisible);
        Assert.Single(paid);

        view.Hide();
        Assert.True(_placements.isBannerVisible);
        // Show takes the strip again, so that Destroy is tested on a visible banner: it must hand
        // the strip back just as Hide did.
        view.Show();
        view.Destroy();
        Assert.True(_placements.isBannerVisible);
        _placements.HideBanner("5101");
        // With both banners gone, nothing holds the strip and the position is null.
        Assert.Null(_screen.bannerPosition);
    }

    [Fact]
    public void Native_ads_are_the_house_ads_in_turn_and_a_click_on_a_registered_view_opens_the_allowed_link()
    {
        var loader = _units.CreateNativeLoader("test-native");
        var ads = new List<NativeAd>();
        loader.loaded += ads.Add;
        loader.clicked += () => _heard.Add("clicked");
        loader.Load(AdRequest.Empty);
        // Two loads on one loader give two ads, and the house ads are handed out in turn, so the
        // second has a different headline.
        loader.Load(AdRequest.Empty);
        Assert.True(_host.RunUntil(() => ads.Count == 2, 200));
        // The catalogue's words in the player's language (English here), the skins' pictures, the ad-choices logo.
        Assert.Equal(["Sweet Dessert Set", "Cute Animals Set"], ads.Select(a => a.headline));
        Assert.Equal("Install", ads[0].callToAction);
        Assert.Equal("Quenbor", ads[0].advertiser);
        Assert.NotNull(ads[0].icon);
        Assert.NotNull(ads[0].adChoicesLogo);
        Assert.Equal(256, Assert.Single(ads[0].images).width);

        var canvas = Canvas.Create(_host.engine);
        var call = canvas.transform.AddText("Call", UiPlace.At(new Vector2(400, 200)), "Install", 40, Color.white);
        // Ties the text object to the ad. The click below must land on this object for the loader
        // to raise clicked and the link to open.
        Assert.True(ads[0].RegisterCallToAction(call.gameObject));
        _host.Click(new Vector2(_host.engine.screen.width / 2f, _host.engine.screen.height / 2f));
        _host.Step();
        Assert.Equal([Link], _opened);
        Assert.Equal(["clicked"], _heard);
    }

    [Fact]
    public void A_unit_without_fill_or_unknown_answers_every_load_with_an_error()
    {
        var errors = new List<string>();
        var empty = _units.CreateNativeLoader("empty");
        empty.loadFailed += e => errors.Add(e.message);
        empty.Load(AdRequest.Empty);
        // This unit exists but is native, so asking for a rewarded ad fails over its kind. That
        // error is first in the list although the load was asked for second: the lack of fill is
        // only reported later, while the host runs.
        _units.LoadRewarded("test-native", AdRequest.Empty, (ad, e) => errors.Add(ad is null ? e!.message : "loaded"));
        _host.RunSeconds(1f);
        Assert.Equal(["No Rewarded ad unit test-native in the settings.", "No fill."], errors);
    }

    [Fact]
    public void A_unit_with_a_bad_setting_is_a_clear_error()
    {
        // Video is not a kind of ad unit, and the message must name the full key so that the
        // setting can be found.
        var settings = GameSettings.FromValues(new Dictionary<string, string?> { ["AdUnits:Units:u:Kind"] = "Video" });
        var e = Assert.Throws<SettingsException>(() => AdUnitNetworkSettings.From(settings));
        Assert.Contains("AdUnits:Units:u:Kind", e.Message);
    }
}
