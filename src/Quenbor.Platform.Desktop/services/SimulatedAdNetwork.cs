using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The desktop's ad network: ads load after a delay with a fill rate, and are shown in the game window
/// over everything else (on the <see cref="AdScreen"/>), where the player watches and closes them.</summary>
/// <remarks>
/// Time is real time. Listener events are delivered at the input point of a frame, before any behaviour runs:
/// a close clicked in a frame is heard in that frame, a failed show is heard in the next one.
/// </remarks>
public sealed class SimulatedAdNetwork : IAdNetwork, IEngineSystem, IFullWindowAdOwner, IBannerSource
{
    const int FillSeed = 0x5EED;

    readonly GameEngine _engine;
    readonly Random _fill;
    readonly List<Placement> _placements = new();
    readonly Dictionary<string, Placement> _byId = new(StringComparer.Ordinal);
    readonly Dictionary<AdPlacementKind, IAdNetworkListener> _listeners = new();
    readonly Queue<Action> _events = new();

    public SimulatedAdNetwork(GameEngine engine, AdNetworkSettings settings, AdScreen screen)
    {
        _engine = engine;
        this.settings = settings;
        this.screen = screen;
        // A generator of its own with a fixed seed: ads never shift the game's random sequence, and runs repeat.
        _fill = new Random(FillSeed);
        foreach (var p in settings.placements)
        {
            if (_byId.ContainsKey(p.id)) throw new InvalidDataException($"Ad placement {p.id} is listed twice.");
            var placement = new Placement(p);
            _placements.Add(placement);
            _byId.Add(p.id, placement);
        }
    }

    /// <summary>Creates the network over a screen, hooks it into the engine's frame and registers it as the engine's <see cref="IAdNetwork"/>.</summary>
    public static SimulatedAdNetwork Install(GameEngine engine, AdNetworkSettings settings, AdScreen screen)
    {
        var network = new SimulatedAdNetwork(engine, settings, screen);
        engine.AddSystem(network);
        engine.services.Register<IAdNetwork>(network);
        return network;
    }

    public AdNetworkSettings settings { get; }

    /// <summary>Where the network's ads are drawn, shared with every other simulated network.</summary>
    public AdScreen screen { get; }

    /// <summary>The application identifier the network was started with; null before it starts.</summary>
    public string? appId { get; private set; }

    /// <summary>This network's full-window ad on screen, if any.</summary>
    public ShownAd? shown => screen.shown is { } s && s.owner == this ? s : null;

    /// <summary>The banner placement asked for (drawn once loaded), if any.</summary>
    public string? bannerPlacement { get; private set; }

    public BannerPosition bannerPosition { get; private set; } = BannerPosition.Bottom;

    public bool isTestSuiteOpen => screen.testSuite == this;

    /// <summary>True when this network's banner is on the strip.</summary>
    public bool isBannerVisible => screen.visibleBanner == this;

    bool IBannerSource.bannerReady => bannerPlacement is { } b && _byId[b].state == AdLoadState.Loaded;

    void IBannerSource.OnBannerShown() { }

    void IBannerSource.OnBannerClicked() { }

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
        float wait = p.settings.kind == AdPlacementKind.Rewarded ? settings.rewardCountdownSeconds : settings.interstitialCloseSeconds;
        // Another ad on screen, of this network or another, fails the show like an ad that is not loaded.
        if (p.state != AdLoadState.Loaded || !screen.TryOpen(new ShownAd(placement, p.settings.kind, now, wait) { owner = this }))
        {
            var impression = new AdImpressionData(placement, p.settings.kind);
            Post(p.settings.kind, l => l.OnAdShowFailed(placement, impression));
            return;
        }
        p.state = AdLoadState.Showing;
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
        screen.AskForStrip(this);
        if (p.state is AdLoadState.NotRequested or AdLoadState.NoFill) Request(placement);
    }

    public void HideBanner(string placement)
    {
        if (bannerPlacement != placement) return;
        bannerPlacement = null;
        screen.LeaveStrip(this);
    }

    public void ShowTestSuite() => screen.OpenTestSuite(this);

    /// <summary>Closes this network's shown ad as its close button does (see <see cref="AdScreen.CloseShownAd"/>).</summary>
    public bool CloseShownAd() => shown is not null && screen.CloseShownAd();

    void IFullWindowAdOwner.OnRewardEarned(ShownAd ad) { }

    // A rewarded ad completes (rewarded once its countdown ended), then hides.
    void IFullWindowAdOwner.OnClosed(ShownAd ad, bool rewarded)
    {
        _byId[ad.placement].state = AdLoadState.NotRequested;
        if (ad.kind == AdPlacementKind.Rewarded) Post(ad.kind, l => l.OnAdCompleted(ad.placement, rewarded));
        Post(ad.kind, l => l.OnAdHidden(ad.placement));
    }

    void IEngineSystem.OnInput()
    {
        foreach (var p in _placements)
            if (p.state == AdLoadState.Loading && now >= p.readyAt)
                p.state = p.settings.fillRate >= 1f || _fill.NextDouble() < p.settings.fillRate ? AdLoadState.Loaded : AdLoadState.NoFill;
        // Events posted by a listener while delivering wait for the next frame, like any other answer.
        for (int n = _events.Count; n > 0; n--) _engine.Guard(_events.Dequeue());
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

    sealed class Placement(AdPlacementSettings settings)
    {
        public readonly AdPlacementSettings settings = settings;
        public AdLoadState state;
        public double readyAt;
    }
}
