using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The desktop's ad-unit network: loads answer after each unit's delay, filled at its fill rate; full-window
/// ads and the banner are drawn on the shared <see cref="AdScreen"/>; native ads are the game's house ads, laid out by
/// the game; a click on an ad opens the house ad's page through the allowed links.</summary>
/// <remarks>
/// Time is real time. Every answer and event is delivered at the input point of a frame, before any behaviour runs,
/// in the order it happened; one raised while delivering waits for the next frame.
/// </remarks>
public sealed class SimulatedAdUnitNetwork : IAdUnitNetwork, IAdUnitBackend, IEngineSystem, IFullWindowAdOwner
{
    const int FillSeed = 0xAD5;
    // What an impression pays in the simulation, in millionths of the currency.
    const long BannerMicros = 1_000, InterstitialMicros = 20_000, RewardedMicros = 40_000;
    const string Currency = "USD";

    readonly GameEngine _engine;
    readonly AdScreen _screen;
    readonly Func<string, Sprite?>? _loadSprite;
    readonly Random _fill = new(FillSeed);
    readonly Dictionary<string, AdPlacementSettings> _units = new(StringComparer.Ordinal);
    readonly List<PendingLoad> _loads = new();
    readonly Queue<Action> _events = new();
    readonly Texture _adChoices = AdChoicesLogo.Create();
    (FullWindowAd ad, Action<Reward>? onReward)? _showing;
    int _nextNative;

    /// <param name="loadSprite">Loads the native house ads' pictures by resource path; without it they have none.</param>
    public SimulatedAdUnitNetwork(GameEngine engine, AdUnitNetworkSettings settings, AdScreen screen, Func<string, Sprite?>? loadSprite = null)
    {
        _engine = engine;
        _screen = screen;
        _loadSprite = loadSprite;
        this.settings = settings;
        foreach (var u in settings.units)
            if (!_units.TryAdd(u.id, u)) throw new InvalidDataException($"Ad unit {u.id} is listed twice.");
    }

    /// <summary>Creates the network over a screen, hooks it into the engine's frame and registers it as the engine's <see cref="IAdUnitNetwork"/>.</summary>
    public static SimulatedAdUnitNetwork Install(GameEngine engine, AdUnitNetworkSettings settings, AdScreen screen, Func<string, Sprite?>? loadSprite = null)
    {
        var network = new SimulatedAdUnitNetwork(engine, settings, screen, loadSprite);
        engine.AddSystem(network);
        engine.services.Register<IAdUnitNetwork>(network);
        return network;
    }

    public AdUnitNetworkSettings settings { get; }

    /// <summary>Loads asked for and not answered yet.</summary>
    public int pendingLoads => _loads.Count;

    double now => _engine.time.realtimeSinceStartup;

    public void Initialize(Action<bool> onComplete) => _events.Enqueue(() => onComplete(true));

    public BannerView CreateBanner(string adUnitId, BannerSize size, BannerPosition position)
    {
        var view = new BannerView(this, adUnitId, size, position);
        // A new view is visible: it takes the strip as soon as it has loaded.
        _screen.AskForStrip(view);
        return view;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onLoaded) =>
        Load(adUnitId, AdPlacementKind.Interstitial, error => onLoaded(error is null ? new InterstitialAd(this, adUnitId, Response(adUnitId)) : null, error));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onLoaded) =>
        Load(adUnitId, AdPlacementKind.Rewarded, error => onLoaded(error is null ? new RewardedAd(this, adUnitId, Response(adUnitId)) : null, error));

    public NativeAdLoader CreateNativeLoader(string adUnitId) => new(this, adUnitId);

    void IAdUnitBackend.LoadBanner(BannerView view) =>
        Load(view.adUnitId, AdPlacementKind.Banner, error =>
        {
            if (view.isDestroyed) return;
            if (error is null) view.RaiseLoaded(Response(view.adUnitId));
            else view.RaiseLoadFailed(error);
        });

    void IAdUnitBackend.BannerVisibilityChanged(BannerView view)
    {
        if (view.isVisible) _screen.AskForStrip(view);
        else _screen.LeaveStrip(view);
    }

    void IAdUnitBackend.BannerDestroyed(BannerView view) => _screen.LeaveStrip(view);

    void IAdUnitBackend.BannerShown(BannerView view) => _events.Enqueue(() => view.RaisePaid(new AdEarning(BannerMicros, Currency)));

    void IAdUnitBackend.BannerClicked(BannerView view)
    {
        // The landing page opens outside the game; the banner's full-screen moment is over as soon as it has.
        _events.Enqueue(view.RaiseOpened);
        OpenLink();
        _events.Enqueue(view.RaiseClosed);
    }

    void IAdUnitBackend.Show(FullWindowAd ad, Action<Reward>? onUserEarnedReward)
    {
        if (!ad.CanShow())
        {
            _events.Enqueue(() => ad.RaiseFailed(new AdError(ad.isDestroyed ? "The ad was destroyed." : "The ad was shown already.")));
            return;
        }
        float wait = ad.kind == AdPlacementKind.Rewarded ? settings.rewardCountdownSeconds : settings.interstitialCloseSeconds;
        // One full-window ad at a time, whichever network shows it.
        if (!_screen.TryOpen(new ShownAd(ad.adUnitId, ad.kind, now, wait) { owner = this }))
        {
            _events.Enqueue(() => ad.RaiseFailed(new AdError("Another ad is on screen.")));
            return;
        }
        ad.hasShown = true;
        _showing = (ad, onUserEarnedReward);
        long micros = ad.kind == AdPlacementKind.Rewarded ? RewardedMicros : InterstitialMicros;
        _events.Enqueue(ad.RaiseOpened);
        _events.Enqueue(ad.RaiseImpression);
        _events.Enqueue(() => ad.RaisePaid(new AdEarning(micros, Currency)));
    }

    void IAdUnitBackend.LoadNative(NativeAdLoader loader) =>
        Load(loader.adUnitId, AdPlacementKind.Native, error =>
        {
            if (error is not null) { loader.RaiseFailed(error); return; }
            if (settings.nativeAds.Count == 0) { loader.RaiseFailed(new AdError("No native house ad in the settings.")); return; }
            var house = settings.nativeAds[_nextNative++ % settings.nativeAds.Count];
            loader.RaiseLoaded(new NativeAd(this, loader, Assets(house)));
        });

    void IAdUnitBackend.NativeClicked(NativeAd ad)
    {
        _events.Enqueue(ad.loader.RaiseClicked);
        _events.Enqueue(ad.loader.RaiseOpening);
        OpenLink();
        _events.Enqueue(ad.loader.RaiseClosed);
    }

    void IFullWindowAdOwner.OnRewardEarned(ShownAd shown)
    {
        if (_showing is ({ } ad, { } onReward) && ad.adUnitId == shown.placement) _events.Enqueue(() => onReward(new Reward("Reward", 1)));
    }

    void IFullWindowAdOwner.OnClosed(ShownAd shown, bool rewarded)
    {
        if (_showing is not ({ } ad, _)) return;
        _showing = null;
        _events.Enqueue(ad.RaiseClosed);
    }

    void OpenLink()
    {
        if (settings.link is { } link) _engine.services.TryGet<IApplicationServices>()?.OpenURL(link);
        else DevConsole.Warn("Ad unit network: the house ad has no link (Ads:HouseAd:Link).");
    }

    NativeAdAssets Assets(NativeHouseAd house)
    {
        string Text(string key) => key.Length == 0 ? "" : _screen.localize(key, []);
        Texture? Picture(string? path) => path is not null && _loadSprite?.Invoke(path) is { } s ? s.texture : null;
        var image = Picture(house.image);
        return new NativeAdAssets(Text(house.headline), Text(house.advertiser), Text(house.callToAction), Picture(house.icon), _adChoices,
            image is null ? [] : [image]);
    }

    static string Response(string adUnitId) => $"simulated ad unit {adUnitId}";

    /// <summary>Answers after the unit's delay: null when filled, else why not.</summary>
    void Load(string adUnitId, AdPlacementKind kind, Action<AdError?> answer)
    {
        if (!_units.TryGetValue(adUnitId, out var unit) || unit.kind != kind)
        {
            _events.Enqueue(() => answer(new AdError($"No {kind} ad unit {adUnitId} in the settings.")));
            return;
        }
        _loads.Add(new PendingLoad(now + unit.loadDelaySeconds, unit, answer));
    }

    void IEngineSystem.OnInput()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (now < load.readyAt) continue;
            _loads.RemoveAt(i--);
            bool filled = load.unit.fillRate >= 1f || _fill.NextDouble() < load.unit.fillRate;
            _events.Enqueue(() => load.answer(filled ? null : new AdError("No fill.")));
        }
        for (int n = _events.Count; n > 0; n--) _engine.Guard(_events.Dequeue());
    }

    sealed record PendingLoad(double readyAt, AdPlacementSettings unit, Action<AdError?> answer);
}

/// <summary>The small "i" in a disc that marks a native ad and leads to why it is shown.</summary>
internal static class AdChoicesLogo
{
    const int Size = 48;

    public static Texture Create()
    {
        var px = new byte[Size * Size * 4];
        float r = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float disc = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // The letter: a dot above a stem, in white on blue.
                bool dot = dx * dx + (dy + 10) * (dy + 10) < 16;
                bool stem = MathF.Abs(dx) < 3.5f && dy > -3 && dy < 13;
                int i = (y * Size + x) * 4;
                (px[i], px[i + 1], px[i + 2]) = dot || stem ? ((byte)255, (byte)255, (byte)255) : ((byte)0x4D, (byte)0x96, (byte)0xFF);
                px[i + 3] = (byte)MathF.Round(disc * 255);
            }
        return new Texture(Size, Size, px);
    }
}
