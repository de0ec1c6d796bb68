/*
 * Drives the simulated ad network inside a headless engine and checks load states, pointer
 * blocking, closing rules and the events sent to a listener. The constructor sets up four
 * placements, starts the network and registers one listener for all placement kinds, so events
 * from different ads land in a single ordered list. A typical test loads a placement, shows it,
 * runs some seconds, clicks the close button by its layout rectangle and then reads that list.
 * Loading has to come before showing, because a placement that isn't loaded is refused and a shown
 * one has to be requested again.
 */
using Quenbor.Engine.Input;
using System.Numerics;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Services;

/// <summary>The desktop ad network as the player uses it: headless, clicked through its overlay, with its events recorded.</summary>
public sealed class SimulatedAdNetworkTests : IDisposable
{
    /// <summary>
    /// The ids are two characters long, which the test suite's listing test relies on to pick them
    /// out from longer ids.
    /// </summary>
    const string Banner = "11", Interstitial = "12", Reward = "13", Empty = "14";

    readonly TempDir _dir = new();
    readonly HeadlessHost _host;
    readonly SimulatedAdNetwork _net;
    readonly Listener _heard = new();

    public SimulatedAdNetworkTests()
    {
        // The countdown and the delay are fixed here because the tests step just short of and just
        // past them: 3 seconds to earn a reward, 1 second to load it. A fill rate of 0 makes the
        // last placement fail to load without relying on chance.
        string[] settings =
        [
            "--set", "Ads:RewardCountdownSeconds=3",
            "--set", $"Ads:Placements:{Banner}:Kind=Banner",
            "--set", $"Ads:Placements:{Interstitial}:Kind=Interstitial",
            "--set", $"Ads:Placements:{Reward}:Kind=Rewarded",
            "--set", $"Ads:Placements:{Reward}:LoadDelaySeconds=1",
            "--set", $"Ads:Placements:{Empty}:Kind=Rewarded",
            "--set", $"Ads:Placements:{Empty}:FillRate=0",
        ];
        _host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _dir.path, seed = 1, settingArgs = settings });
        _net = (SimulatedAdNetwork)_host.engine.services.Get<IAdNetwork>();
        _net.Start("900");
        // One listener hears all the kinds, so the tests can also check the order of events
        // between an interstitial and a rewarded ad.
        foreach (var kind in Enum.GetValues<AdPlacementKind>()) _net.SetListener(kind, _heard);
    }

    public void Dispose()
    {
        // The host goes first, since its data directory is the one deleted after it.
        _host.Dispose();
        _dir.Dispose();
    }

    sealed class Listener : IAdNetworkListener
    {
        public readonly List<string> events = new();
        public void OnAdHidden(string placement) => events.Add("hidden " + placement);
        public void OnAdShowFailed(string placement, AdImpressionData impression) => events.Add($"failed {placement} {impression.placementKind}");
        public void OnAdCompleted(string placement, bool rewarded) => events.Add($"completed {placement} {rewarded}");
    }

    Vector2 Centre(RectF r) => new(r.x + r.width / 2, r.y + r.height / 2);

    /// <summary>
    /// Requests the placement and steps the host until it is available, failing the test if the
    /// limit of 200 is reached. Show needs this first, and again for a second showing of the same
    /// placement.
    /// </summary>
    void Load(string placement)
    {
        _net.Request(placement);
        Assert.True(_host.RunUntil(() => _net.IsAvailable(placement), 200));
    }

    [Fact]
    public void A_request_loads_after_its_delay_and_a_placement_without_fill_never_becomes_available()
    {
        _net.Request(Reward);
        _net.Request(Empty);
        Assert.Equal(AdLoadState.Loading, _net.StateOf(Reward));
        // 0.9 and then 0.2 more seconds make 1.1, so the two checks lie on either side of the 1
        // second load delay.
        _host.RunSeconds(0.9f);
        Assert.False(_net.IsAvailable(Reward));
        _host.RunSeconds(0.2f);
        Assert.True(_net.IsAvailable(Reward));
        Assert.Equal(AdLoadState.NoFill, _net.StateOf(Empty));

        // No fill is not final: a new request goes back to Loading. Neither the load nor the lack
        // of fill is reported to the listener, so its list stays empty.
        _net.Request(Empty);
        Assert.Equal(AdLoadState.Loading, _net.StateOf(Empty));
        Assert.Empty(_heard.events);
    }

    /// <summary>
    /// With a countdown of 3 seconds, closing at 2.8 must report False and closing at 3.1 must
    /// report True. The ad can be closed in both cases; only the reward differs.
    /// </summary>
    [Theory]
    [InlineData(2.8f, false)]
    [InlineData(3.1f, true)]
    public void Closing_a_rewarded_ad_completes_it_rewarded_only_after_the_countdown(float openFor, bool rewarded)
    {
        Load(Reward);
        _net.Show(Reward);
        Assert.True(_net.screen.blocksPointer);
        Assert.True(_net.screen.BlocksPointerAt(new Vector2(10, 500)));
        // Showing uses up the load at once, not when the ad closes.
        Assert.False(_net.IsAvailable(Reward));
        _host.RunSeconds(openFor);
        Assert.Empty(_heard.events);

        _host.Click(Centre(_net.screen.layout.adClose));
        // The completion comes before the hide, so a game that resumes on the hide already knows
        // whether the reward was earned.
        Assert.Equal([$"completed {Reward} {rewarded}", $"hidden {Reward}"], _heard.events);
        Assert.Null(_net.shown);
        Assert.False(_net.screen.blocksPointer);
        Assert.Equal(AdLoadState.NotRequested, _net.StateOf(Reward));
    }

    [Fact]
    public void A_press_that_starts_off_the_close_button_does_not_close_the_ad()
    {
        Load(Reward);
        _net.Show(Reward);
        // Press and release are put in separate steps so that the press is seen at its own
        // position. Releasing over the close button is not enough: the press must have started
        // there too.
        _host.Pointer(new Vector2(20, 600), true);
        _host.Step();
        _host.Pointer(Centre(_net.screen.layout.adClose), false);
        _host.Step();
        Assert.NotNull(_net.shown);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_two_seconds_and_then_only_hides()
    {
        Load(Interstitial);
        _net.Show(Interstitial);
        // The first click comes at 1 second and is ignored; the second comes at 2.1 seconds, past
        // the wait. An interstitial sends no completed event, so the list holds the hide alone.
        _host.RunSeconds(1f);
        _host.Click(Centre(_net.screen.layout.adClose));
        Assert.NotNull(_net.shown);

        _host.RunSeconds(1.1f);
        _host.Click(Centre(_net.screen.layout.adClose));
        Assert.Equal([$"hidden {Interstitial}"], _heard.events);
        Assert.Null(_net.shown);
    }

    [Fact]
    public void The_back_key_or_the_pads_east_button_closes_an_ad_once_it_may_close_on_a_press_made_over_it()
    {
        Load(Interstitial);
        // The key goes down before the ad is shown and comes up 2.5 seconds into it. The wait is
        // over by then, so only the early press can be what keeps the ad open.
        _host.Key(Key.Escape, true);
        _host.Step();
        _net.Show(Interstitial);
        _host.RunSeconds(2.5f);
        _host.Key(Key.Escape, false);
        _host.Step();
        Assert.NotNull(_net.shown);   // held from before the ad: not a press over it

        _host.RunSeconds(0.5f);
        // Closes the ad from code to clear the screen for the next case, which is where the first
        // of the two interstitial hides in the final list comes from.
        _net.screen.CloseShownAd();
        Load(Interstitial);
        _net.Show(Interstitial);
        _host.RunSeconds(1f);
        _host.Press(Key.Escape);
        Assert.NotNull(_net.shown);   // still in its wait
        _host.RunSeconds(1.1f);
        _host.Press(Key.Escape);
        Assert.Null(_net.shown);

        Load(Reward);
        // A rewarded ad has no such wait, so the pad closes it straight away. The countdown has
        // not run out, hence the False in its completed event.
        _net.Show(Reward);
        _host.Pad(PadButton.East, true);
        _host.Step();
        Assert.NotNull(_net.shown);   // on the release, not the press
        _host.Pad(PadButton.East, false);
        _host.Step();
        Assert.Null(_net.shown);
        Assert.Equal([$"hidden {Interstitial}", $"hidden {Interstitial}", $"completed {Reward} False", $"hidden {Reward}"], _heard.events);
    }

    [Fact]
    public void Showing_what_is_not_loaded_or_over_another_ad_fails_on_the_next_frame_with_the_placement_kind()
    {
        // The refusal is not raised inside Show: the list is still empty after the call and filled
        // one step later.
        _net.Show(Reward);
        Assert.Empty(_heard.events);
        _host.Step();
        Assert.Equal([$"failed {Reward} Rewarded"], _heard.events);

        Load(Interstitial);
        Load(Reward);
        // Both ads are loaded, so the only reason to refuse the second is that the first is on
        // screen. The first stays there.
        _net.Show(Reward);
        _net.Show(Interstitial);
        _host.Step();
        Assert.Equal($"failed {Interstitial} Interstitial", _heard.events[^1]);
        Assert.Equal(Reward, _net.shown?.placement);
    }

    [Fact]
    public void The_banner_shows_once_loaded_takes_presses_on_its_strip_only_and_hides()
    {
        // ShowBanner needs no earlier Request: it starts the load itself and the banner appears
        // when that is done, within the 0.6 seconds run here.
        _net.ShowBanner(Banner, BannerPosition.Bottom);
        Assert.False(_net.isBannerVisible);
        _host.RunSeconds(0.6f);
        Assert.True(_net.isBannerVisible);
        var strip = _net.screen.layout.Banner(BannerPosition.Bottom);
        // Screen y grows downward, so the strip's yMax equals the screen height and the point 10
        // above strip.y lies over the game.
        Assert.Equal(_host.engine.screen.height, strip.yMax);
        Assert.True(_net.screen.BlocksPointerAt(Centre(strip)));
        Assert.False(_net.screen.BlocksPointerAt(new Vector2(strip.x + 10, strip.y - 10)));
        // blocksPointer speaks for the whole window and stays false for a banner; only
        // BlocksPointerAt knows about the strip.
        Assert.False(_net.screen.blocksPointer);

        // Drawn at the bottom in the banner's cream, over the game's background.
        using var skia = new SkiaRenderBackend();
        skia.Render(RenderSystem.Of(_host.engine).drawList, _host.engine.screen.width, _host.engine.screen.height);
        var pixels = skia.ReadPixels(out int w, out _);
        var (r, g, b) = Pixel(pixels, w, (int)(w * 0.5f), (int)(strip.y + strip.height * 0.2f));
        Assert.True(r > 240 && g > 230 && b > 200, $"banner cream expected, got {(r, g, b)}");

        _net.HideBanner(Banner);
        Assert.False(_net.isBannerVisible);
        Assert.False(_net.screen.BlocksPointerAt(Centre(strip)));
    }

    /// <summary>
    /// Reads a tightly packed buffer of four bytes per pixel, rows following one another without
    /// padding. For width 100, x 5 and y 2 the index is (2 * 100 + 5) * 4 = 820. x must be below
    /// width, or the read moves into the next row.
    /// </summary>
    static (byte r, byte g, byte b) Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public void The_test_suite_lists_every_placement_with_its_state_and_closes_from_its_button()
    {
        Load(Reward);
        _net.ShowTestSuite();
        Assert.True(_net.screen.blocksPointer);
        // The length filter keeps the four ids set up in the constructor and leaves out longer
        // ones from the settings. Only the placement loaded above may be in another state than
        // NotRequested.
        var listed = _net.placements.Where(p => p.placement.id.Length == 2).Select(p => (p.placement.id, p.state)).ToList();
        Assert.Equal([(Banner, AdLoadState.NotRequested), (Interstitial, AdLoadState.NotRequested), (Reward, AdLoadState.Loaded), (Empty, AdLoadState.NotRequested)], listed);

        _host.Click(Centre(_net.screen.layout.testSuiteClose));
        Assert.False(_net.isTestSuiteOpen);
        Assert.False(_net.screen.blocksPointer);
    }

    /// <summary>
    /// The cases are an unknown kind, a kind that a placement does not accept, a fill rate above 1
    /// and a negative delay.
    /// </summary>
    [Theory]
    [InlineData("Kind", "Video")]
    [InlineData("Kind", "Native")]
    [InlineData("FillRate", "1.5")]
    [InlineData("LoadDelaySeconds", "-1")]
    public void A_placement_with_a_bad_setting_is_a_clear_error(string field, string value)
    {
        // The indexer form lets the second line replace the first when the field is Kind; for the
        // other fields the kind stays valid, so the field under test is the only bad one.
        var settings = GameSettings.FromValues(new Dictionary<string, string?>
        {
            ["Ads:Placements:5:Kind"] = "Banner",
            ["Ads:Placements:5:" + field] = value,
        });
        var e = Assert.Throws<SettingsException>(() => AdNetworkSettings.From(settings));
        Assert.Contains("Ads:Placements:5:" + field, e.Message);
    }

    /// <summary>
    /// Counts the updates it gets and records pause messages, to tell a game that stands still from
    /// an application that was paused.
    /// </summary>
    sealed class Clock : Quenbor.Engine.Behaviour
    {
        public int frames;
        public readonly List<bool> pauses = new();
        protected override void Update() => frames++;
        protected override void OnApplicationPause(bool paused) => pauses.Add(paused);
    }

    [Fact]
    public void The_game_stands_still_under_a_full_window_ad_and_goes_on_after_it()
    {
        var clock = new Quenbor.Engine.GameObject(_host.engine, "clock").AddComponent<Clock>();
        Load(Reward);
        _net.Show(Reward);
        // The baselines are read after Show, and the later comparison is exact: not one frame of
        // game time may pass in 4 seconds of ad.
        float gameTime = _host.engine.time.time;
        int frames = clock.frames;
        _host.RunSeconds(4); // past the countdown: the reward is earned on real time
        Assert.Equal(gameTime, _host.engine.time.time);
        Assert.Equal(frames, clock.frames);
        Assert.True(_net.screen.rewardEarned);
        Assert.True(_net.CloseShownAd());
        // The game needs frames after the close before the clock can count again.
        _host.Run(2);
        Assert.True(clock.frames > frames);
        Assert.Empty(clock.pauses); // the application never left the foreground
        Assert.Contains($"completed {Reward} True", _heard.events);
    }
}
