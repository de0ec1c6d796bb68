using System.Numerics;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Input;
using Quenbor.Platform.Render;
using Quenbor.Platform.Resources;

namespace Quenbor.Platform.Services;

/// <summary>The desktop's ad network: ads load after a delay with a fill rate, and are shown in the game window
/// over everything else, where the player watches and closes them.</summary>
/// <remarks>
/// Time is real time. Listener events are delivered at the input point of a frame, before any behaviour runs:
/// a close clicked in a frame is heard in that frame, a failed show is heard in the next one.
/// While a full-window ad or the test suite is open, <see cref="blocksPointer"/> is true and the overlay takes every press.
/// </remarks>
public sealed class SimulatedAdNetwork : IAdNetwork, IEngineSystem, IDrawLayer, IPointerOverlay
{
    /// <summary>Draw layer of the overlay: above every layer of the game.</summary>
    public const int OverlayLayer = 100_000;

    const int FillSeed = 0x5EED;

    readonly GameEngine _engine;
    readonly Random _fill;
    readonly List<Placement> _placements = new();
    readonly Dictionary<string, Placement> _byId = new(StringComparer.Ordinal);
    readonly Dictionary<AdPlacementKind, IAdNetworkListener> _listeners = new();
    readonly Queue<Action> _events = new();
    readonly AdOverlayPainter _painter;
    OverlayButton _armed;

    /// <param name="loadSprite">Loads the house ad's pictures by resource path, on first need; without it none are shown.</param>
    public SimulatedAdNetwork(GameEngine engine, AdNetworkSettings settings, Func<string, Sprite?>? loadSprite = null)
    {
        _engine = engine;
        this.settings = settings;
        // A generator of its own with a fixed seed: ads never shift the game's random sequence, and runs repeat.
        _fill = new Random(FillSeed);
        foreach (var p in settings.placements)
        {
            if (_byId.ContainsKey(p.id)) throw new InvalidDataException($"Ad placement {p.id} is listed twice.");
            var placement = new Placement(p);
            _placements.Add(placement);
            _byId.Add(p.id, placement);
        }
        _painter = new AdOverlayPainter(engine, settings.content, loadSprite);
        localize = (key, values) => _engine.services.TryGet<Localization>()?.Format(key, values) ?? Localization.FormatText(key, values);
    }

    /// <summary>Creates the network from the settings, hooks it into the engine's frame and drawing, and registers it as the
    /// engine's <see cref="IAdNetwork"/> and <see cref="IPointerOverlay"/>.</summary>
    public static SimulatedAdNetwork Install(GameEngine engine, GameSettings settings, ResourceLoader? resources = null)
    {
        var network = new SimulatedAdNetwork(engine, AdNetworkSettings.From(settings), resources is null ? null : resources.LoadSprite);
        engine.AddSystem(network);
        RenderSystem.Of(engine).AddLayer(network);
        engine.services.Register<IAdNetwork>(network);
        engine.services.Register<IPointerOverlay>(network);
        return network;
    }

    public AdNetworkSettings settings { get; }

    /// <summary>The application identifier the network was started with; null before it starts.</summary>
    public string? appId { get; private set; }

    /// <summary>Turns a text key and its values into the text shown: by default through the engine's text catalogues,
    /// or the key itself, formatted, when none is registered.</summary>
    public Func<string, object?[], string> localize { get; set; }

    /// <summary>The full-window ad on screen, if any.</summary>
    public ShownAd? shown { get; private set; }

    /// <summary>The banner placement on screen (once loaded), if any.</summary>
    public string? bannerPlacement { get; private set; }

    public BannerPosition bannerPosition { get; private set; } = BannerPosition.Bottom;

    public bool isTestSuiteOpen { get; private set; }

    /// <summary>True while a full-window ad or the test suite is open: every pointer press belongs to the overlay.</summary>
    public bool blocksPointer => shown is not null || isTestSuiteOpen;

    /// <summary>Whether a press at a view pixel belongs to the overlay (also the banner's strip).</summary>
    public bool BlocksPointerAt(Vector2 viewPixel) =>
        blocksPointer || (isBannerVisible && layout.Banner(bannerPosition).Contains(viewPixel));

    /// <summary>True when the banner is asked for and loaded, so it is drawn.</summary>
    public bool isBannerVisible => bannerPlacement is { } b && _byId[b].state == AdLoadState.Loaded;

    /// <summary>Where the overlay's parts sit in the current view.</summary>
    public AdOverlayLayout layout => new(_engine.screen.width, _engine.screen.height);

    double now => _engine.time.realtimeSinceStartup;

    /// <summary>The placements and their load state, in settings order (what the test suite lists).</summary>
    public IEnumerable<(AdPlacementSettings placement, AdLoadState state)> placements =>
        _placements.Select(p => (p.settings, p.state));

    public AdLoadState StateOf(string placement) => _byId.TryGetValue(placement, out var p) ? p.state : AdLoadState.NotRequested;

    public void Start(string appId)
    {
        if (appId.Length == 0 || !appId.All(char.IsAsciiDigit))
        {
            DevConsole.Error($"Ad network: the application identifier must be numeric, got \"{appId}\"; ads stay off.");
            return;
        }
        this.appId = appId;
    }

    public void SetListener(AdPlacementKind kind, IAdNetworkListener? listener)
    {
        if (listener is null) _listeners.Remove(kind);
        else _listeners[kind] = listener;
    }

    public void Request(string placement)
    {
        if (Find(placement, nameof(Request)) is not { } p) return;
        if (p.state is AdLoadState.Loading or AdLoadState.Loaded or AdLoadState.Showing) return;
        p.state = AdLoadState.Loading;
        p.readyAt = now + p.settings.loadDelaySeconds;
    }

    public bool IsAvailable(string placement) => _byId.TryGetValue(placement, out var p) && p.state == AdLoadState.Loaded;

    public void Show(string placement)
    {
        if (Find(placement, nameof(Show)) is not { } p) return;
        if (p.settings.kind == AdPlacementKind.Banner) { ShowBanner(placement, BannerPosition.Bottom); return; }
        if (p.state != AdLoadState.Loaded || blocksPointer)
        {
            var impression = new AdImpressionData(placement, p.settings.kind);
            Post(p.settings.kind, l => l.OnAdShowFailed(placement, impression));
            return;
        }
        p.state = AdLoadState.Showing;
        shown = new ShownAd(placement, p.settings.kind, now);
        _armed = OverlayButton.None;
        // Nothing moves under a full-window ad: a round must not go on while the player watches.
        _engine.Freeze(this);
    }

    public void ShowBanner(string placement, BannerPosition position)
    {
        if (Find(placement, nameof(ShowBanner)) is not { } p) return;
        if (p.settings.kind != AdPlacementKind.Banner)
        {
            DevConsole.Warn($"Ad network: placement {placement} is not a banner.");
            return;
        }
        bannerPlacement = placement;
        bannerPosition = position;
        if (p.state is AdLoadState.NotRequested or AdLoadState.NoFill) Request(placement);
    }

    public void HideBanner(string placement)
    {
        if (bannerPlacement == placement) bannerPlacement = null;
    }

    public void ShowTestSuite()
    {
        isTestSuiteOpen = true;
        _armed = OverlayButton.None;
        _engine.Freeze(_testSuiteCover);
    }

    // The test suite covers the whole window too; it stands the game still on its own account.
    readonly object _testSuiteCover = new();

    /// <summary>Seconds the shown ad has been open.</summary>
    public float secondsOpen => shown is { } s ? (float)(now - s.openedAt) : 0f;

    /// <summary>Whether the shown ad can be closed now (an interstitial only after its wait).</summary>
    public bool canClose => shown is { } s && (s.kind == AdPlacementKind.Rewarded || secondsOpen >= settings.interstitialCloseSeconds);

    /// <summary>Whether the shown rewarded ad has been open long enough to earn its reward.</summary>
    public bool rewardEarned => shown is { kind: AdPlacementKind.Rewarded } && secondsOpen >= settings.rewardCountdownSeconds;

    /// <summary>Closes the shown ad as its close button does: a rewarded ad completes (rewarded once its countdown ended), then hides.</summary>
    /// <returns>False when nothing is shown or an interstitial is still in its wait.</returns>
    public bool CloseShownAd()
    {
        if (shown is not { } s || !canClose) return false;
        bool rewarded = rewardEarned;
        shown = null;
        _engine.Thaw(this);
        _byId[s.placement].state = AdLoadState.NotRequested;
        if (s.kind == AdPlacementKind.Rewarded) Post(s.kind, l => l.OnAdCompleted(s.placement, rewarded));
        Post(s.kind, l => l.OnAdHidden(s.placement));
        return true;
    }

    public void CloseTestSuite()
    {
        isTestSuiteOpen = false;
        _engine.Thaw(_testSuiteCover);
    }

    void IEngineSystem.OnInput()
    {
        foreach (var p in _placements)
            if (p.state == AdLoadState.Loading && now >= p.readyAt)
                p.state = p.settings.fillRate >= 1f || _fill.NextDouble() < p.settings.fillRate ? AdLoadState.Loaded : AdLoadState.NoFill;
        ReadPointer();
        // Events posted by a listener while delivering wait for the next frame, like any other answer.
        for (int n = _events.Count; n > 0; n--) _engine.Guard(_events.Dequeue());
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
            if (released == OverlayButton.CloseAd) CloseShownAd();
            else CloseTestSuite();
        }
        _armed = OverlayButton.None;
    }

    OverlayButton ButtonAt(Vector2 at)
    {
        var l = layout;
        // The test suite opens over an ad, so it answers first.
        if (isTestSuiteOpen) return l.testSuiteClose.Contains(at) ? OverlayButton.CloseTestSuite : OverlayButton.None;
        if (shown is not null && l.adClose.Contains(at)) return OverlayButton.CloseAd;
        return OverlayButton.None;
    }

    void Post(AdPlacementKind kind, Action<IAdNetworkListener> call) =>
        _events.Enqueue(() => { if (_listeners.TryGetValue(kind, out var l)) call(l); });

    Placement? Find(string placement, string operation)
    {
        if (appId is null)
        {
            DevConsole.Warn($"Ad network: {operation}({placement}) before the network was started.");
            return null;
        }
        if (_byId.TryGetValue(placement, out var p)) return p;
        DevConsole.Warn($"Ad network: {operation}: no placement {placement} in the settings.");
        return null;
    }

    int IDrawLayer.layer => OverlayLayer;

    void IDrawLayer.Draw(DrawList list) => _painter.Draw(list, this);

    sealed class Placement(AdPlacementSettings settings)
    {
        public readonly AdPlacementSettings settings = settings;
        public AdLoadState state;
        public double readyAt;
    }

    enum OverlayButton { None, CloseAd, CloseTestSuite }
}

/// <summary>A full-window ad on screen: its placement, kind and the real time it opened.</summary>
public sealed record ShownAd(string placement, AdPlacementKind kind, double openedAt);
