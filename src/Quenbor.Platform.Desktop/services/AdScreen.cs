using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>A full-window ad on screen: its placement (or ad unit), kind, the real time it opened and its wait: the
/// countdown of a rewarded ad or the close delay of an interstitial.</summary>
public sealed record ShownAd(string placement, AdPlacementKind kind, double openedAt, float waitSeconds)
{
    /// <summary>The network that put the ad on screen; it hears the reward and the close.</summary>
    internal IFullWindowAdOwner? owner { get; init; }
}

/// <summary>What a network hears from the screen about the full-window ad it showed.</summary>
internal interface IFullWindowAdOwner
{
    /// <summary>The rewarded ad's countdown ended while it was open (heard once, before the close).</summary>
    void OnRewardEarned(ShownAd ad);

    /// <summary>The player closed the ad; <paramref name="rewarded"/> says whether its countdown had ended.</summary>
    void OnClosed(ShownAd ad, bool rewarded);
}

/// <summary>A banner that asks for the strip: it is drawn while it is the latest one asking and is loaded.</summary>
internal interface IBannerSource
{
    /// <summary>Loaded, so there is something to draw.</summary>
    bool bannerReady { get; }

    BannerPosition bannerPosition { get; }

    /// <summary>The banner came on the strip (an impression).</summary>
    void OnBannerShown();

    /// <summary>The player clicked the banner.</summary>
    void OnBannerClicked();
}

/// <summary>The part of the window every simulated ad network draws on, so that they never fight over it: one
/// full-window ad at a time (a second asking fails), one banner strip (the latest banner asking is drawn; when it goes,
/// the one before comes back), and the test suite over both.</summary>
/// <remarks>
/// A full-window ad or the test suite stands the game still (<see cref="GameEngine.Freeze"/>) without pausing the
/// application, whichever network showed it. Time is real time. While either is open every pointer press belongs to
/// the screen; otherwise only presses on the banner's strip do.
/// </remarks>
public sealed class AdScreen : IEngineSystem, IDrawLayer, IPointerOverlay
{
    /// <summary>Draw layer of the overlay: above every layer of the game.</summary>
    public const int OverlayLayer = 100_000;

    readonly GameEngine _engine;
    readonly AdOverlayPainter _painter;
    readonly List<IBannerSource> _banners = new();
    // The test suite covers the whole window too; it stands the game still on its own account.
    readonly object _testSuiteCover = new();
    IBannerSource? _lastDrawnBanner;
    OverlayButton _armed;

    /// <param name="loadSprite">Loads the house ad's pictures by resource path, on first need; without it none are shown.</param>
    public AdScreen(GameEngine engine, AdOverlayContent content, Func<string, Sprite?>? loadSprite = null)
    {
        _engine = engine;
        this.content = content;
        _painter = new AdOverlayPainter(engine, content, loadSprite);
        localize = (key, values) => _engine.services.TryGet<Localization>()?.Format(key, values) ?? Localization.FormatText(key, values);
    }

    /// <summary>Creates the screen, hooks it into the engine's frame and drawing, and registers it as the engine's
    /// <see cref="AdScreen"/> and <see cref="IPointerOverlay"/>.</summary>
    public static AdScreen Install(GameEngine engine, AdOverlayContent content, Func<string, Sprite?>? loadSprite = null)
    {
        var screen = new AdScreen(engine, content, loadSprite);
        engine.AddSystem(screen);
        RenderSystem.Of(engine).AddLayer(screen);
        engine.services.Register(screen);
        engine.services.Register<IPointerOverlay>(screen);
        return screen;
    }

    /// <summary>The house ad's pictures and the overlay's wording.</summary>
    public AdOverlayContent content { get; }

    /// <summary>Turns a text key and its values into the text shown: by default through the engine's text catalogues,
    /// or the key itself, formatted, when none is registered.</summary>
    public Func<string, object?[], string> localize { get; set; }

    /// <summary>The full-window ad on screen, if any.</summary>
    public ShownAd? shown { get; private set; }

    /// <summary>The network whose test suite is open, if any.</summary>
    public SimulatedAdNetwork? testSuite { get; private set; }

    public bool isTestSuiteOpen => testSuite is not null;

    /// <summary>True while a full-window ad or the test suite is open: every pointer press belongs to the overlay.</summary>
    public bool blocksPointer => shown is not null || isTestSuiteOpen;

    /// <summary>Where the overlay's parts sit in the current view.</summary>
    public AdOverlayLayout layout => new(_engine.screen.width, _engine.screen.height);

    double now => _engine.time.realtimeSinceStartup;

    /// <summary>Whether a press at a view pixel belongs to the overlay (also the banner's strip).</summary>
    public bool BlocksPointerAt(Vector2 viewPixel) =>
        blocksPointer || (visibleBanner is { } b && layout.Banner(b.bannerPosition).Contains(viewPixel));

    /// <summary>The banner drawn on the strip: the latest one asking that has loaded.</summary>
    internal IBannerSource? visibleBanner
    {
        get
        {
            for (int i = _banners.Count - 1; i >= 0; i--)
                if (_banners[i].bannerReady) return _banners[i];
            return null;
        }
    }

    /// <summary>Where the visible banner sits, or null when none is drawn.</summary>
    public BannerPosition? bannerPosition => visibleBanner?.bannerPosition;

    /// <summary>Puts a banner on top of the strip's queue (again, if it was there).</summary>
    internal void AskForStrip(IBannerSource banner)
    {
        _banners.Remove(banner);
        _banners.Add(banner);
    }

    /// <summary>Takes a banner off the strip; the one asking before it comes back.</summary>
    internal void LeaveStrip(IBannerSource banner) => _banners.Remove(banner);

    /// <summary>Puts a full-window ad on screen and stands the game still; false (nothing changes) when one is there already
    /// or the test suite is open.</summary>
    internal bool TryOpen(ShownAd ad)
    {
        if (blocksPointer) return false;
        shown = ad with { openedAt = now };
        _armed = OverlayButton.None;
        // Nothing moves under a full-window ad: a round must not go on while the player watches.
        _engine.Freeze(this);
        return true;
    }

    /// <summary>Seconds the shown ad has been open.</summary>
    public float secondsOpen => shown is { } s ? (float)(now - s.openedAt) : 0f;

    /// <summary>Whether the shown ad can be closed now (an interstitial only after its wait).</summary>
    public bool canClose => shown is { } s && (s.kind == AdPlacementKind.Rewarded || secondsOpen >= s.waitSeconds);

    /// <summary>Whether the shown rewarded ad has been open long enough to earn its reward.</summary>
    public bool rewardEarned => shown is { kind: AdPlacementKind.Rewarded } s && secondsOpen >= s.waitSeconds;

    bool _rewardHeard;

    /// <summary>Closes the shown ad as its close button does; its network hears whether the reward was earned.</summary>
    /// <returns>False when nothing is shown or an interstitial is still in its wait.</returns>
    public bool CloseShownAd()
    {
        if (shown is not { } s || !canClose) return false;
        bool rewarded = rewardEarned;
        HearReward();
        shown = null;
        _rewardHeard = false;
        _engine.Thaw(this);
        s.owner?.OnClosed(s, rewarded);
        return true;
    }

    /// <summary>Opens a network's test suite over everything, the shown ad included.</summary>
    public void OpenTestSuite(SimulatedAdNetwork network)
    {
        testSuite = network;
        _armed = OverlayButton.None;
        _engine.Freeze(_testSuiteCover);
    }

    public void CloseTestSuite()
    {
        testSuite = null;
        _engine.Thaw(_testSuiteCover);
    }

    void HearReward()
    {
        if (_rewardHeard || !rewardEarned || shown is not { } s) return;
        _rewardHeard = true;
        s.owner?.OnRewardEarned(s);
    }

    void IEngineSystem.OnInput()
    {
        HearReward();
        ReadPointer();
        ReadBackKey();
        var banner = visibleBanner;
        if (banner != _lastDrawnBanner && banner is not null) banner.OnBannerShown();
        _lastDrawnBanner = banner;
    }

    /// <summary>A button acts on release inside it, after a press that began inside it.</summary>
    void ReadPointer()
    {
        var input = _engine.input;
        var at = input.mousePosition;
        if (input.GetMouseButtonDown(0)) _armed = ButtonAt(at);
        if (!input.GetMouseButtonUp(0)) return;
        var released = ButtonAt(at);
        if (released != OverlayButton.None && released == _armed)
        {
            switch (released)
            {
                case OverlayButton.CloseAd: CloseShownAd(); break;
                case OverlayButton.CloseTestSuite: CloseTestSuite(); break;
                default: visibleBanner?.OnBannerClicked(); break;
            }
        }
        _armed = OverlayButton.None;
    }

    bool _backArmed;

    /// <summary>The back key (Escape, the gamepad's east button) closes what the close mark would. Like the mark it acts
    /// on the release of a press made over the ad: the game stands still while the key is held, so the press never
    /// reaches the popups as the game goes on.</summary>
    void ReadBackKey()
    {
        var input = _engine.input;
        bool covered = isTestSuiteOpen || shown is not null;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East)) _backArmed = covered;
        if (!input.GetKeyUp(Key.Escape) && !input.GetPadButtonUp(PadButton.East)) return;
        bool armed = _backArmed;
        _backArmed = false;
        if (!armed) return;
        if (isTestSuiteOpen) CloseTestSuite();
        else if (shown is not null) CloseShownAd();
    }

    OverlayButton ButtonAt(Vector2 at)
    {
        var l = layout;
        // The test suite opens over an ad, so it answers first.
        if (isTestSuiteOpen) return l.testSuiteClose.Contains(at) ? OverlayButton.CloseTestSuite : OverlayButton.None;
        if (shown is not null) return l.adClose.Contains(at) ? OverlayButton.CloseAd : OverlayButton.None;
        if (visibleBanner is { } b && l.Banner(b.bannerPosition).Contains(at)) return OverlayButton.Banner;
        return OverlayButton.None;
    }

    int IDrawLayer.layer => OverlayLayer;

    void IDrawLayer.Draw(DrawList list) => _painter.Draw(list, this);

    /// <summary>Each text the overlay drew in its last frame, with its box and the room its lines took.</summary>
    internal IReadOnlyList<(string text, RectF box, RectF drawn)> textsDrawn => _painter.textsDrawn;

    enum OverlayButton { None, CloseAd, CloseTestSuite, Banner }
}
