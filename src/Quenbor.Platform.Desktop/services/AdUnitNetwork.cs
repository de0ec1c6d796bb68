using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string message)
{
    public override string ToString() => message;
}

/// <summary>What an impression earned: an amount in millionths of the currency, and the currency's code.</summary>
public readonly record struct AdEarning(long micros, string currency);

/// <summary>What a rewarded ad grants once watched.</summary>
public readonly record struct Reward(string type, double amount);

/// <summary>What a load asks for. The game only ever sends the empty request: no targeting, no keywords.</summary>
public sealed record AdRequest
{
    public static readonly AdRequest Empty = new();
}

/// <summary>The banner sizes a banner view can have.</summary>
public enum BannerSize { Standard }

/// <summary>The ad network that works with ad unit identifiers and ad objects: banner views, full-screen ads loaded one
/// at a time, and a loader of native ads whose assets the game lays out itself.</summary>
/// <remarks>Every answer and event arrives on the main thread.</remarks>
public interface IAdUnitNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> hears whether it is ready (loads work either way).</summary>
    void Initialize(Action<bool> onComplete);

    /// <summary>A banner view for an ad unit, shown at a position once it has loaded, until it is hidden.</summary>
    BannerView CreateBanner(string adUnitId, BannerSize size, BannerPosition position);

    /// <summary>Loads an interstitial; <paramref name="onLoaded"/> gets the ad, or null and the error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onLoaded);

    /// <summary>Loads a rewarded ad; <paramref name="onLoaded"/> gets the ad, or null and the error.</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onLoaded);

    /// <summary>A loader of native ads for an ad unit.</summary>
    NativeAdLoader CreateNativeLoader(string adUnitId);
}

/// <summary>What the ad objects ask of the network behind them.</summary>
internal interface IAdUnitBackend
{
    void LoadBanner(BannerView view);
    void BannerVisibilityChanged(BannerView view);
    void BannerDestroyed(BannerView view);
    void BannerShown(BannerView view);
    void BannerClicked(BannerView view);
    void Show(FullWindowAd ad, Action<Reward>? onUserEarnedReward);
    void LoadNative(NativeAdLoader loader);
    void NativeClicked(NativeAd ad);
}

/// <summary>A banner of one ad unit: loaded, then drawn at its position while visible.</summary>
public sealed class BannerView : IBannerSource
{
    readonly IAdUnitBackend _backend;

    internal BannerView(IAdUnitBackend backend, string adUnitId, BannerSize size, BannerPosition position)
    {
        _backend = backend;
        this.adUnitId = adUnitId;
        this.size = size;
        this.position = position;
    }

    public string adUnitId { get; }
    public BannerSize size { get; }
    public BannerPosition position { get; }

    /// <summary>An ad has loaded into the view.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>Shown (the default) or hidden; a hidden view keeps its ad.</summary>
    public bool isVisible { get; private set; } = true;

    public bool isDestroyed { get; private set; }

    /// <summary>What the network said about the last loaded ad.</summary>
    public string response { get; internal set; } = "";

    public event Action? loaded;
    public event Action<AdError>? loadFailed;
    public event Action<AdEarning>? paid;
    public event Action? opened;
    public event Action? closed;

    public void Load(AdRequest request)
    {
        if (!isDestroyed) _backend.LoadBanner(this);
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    /// <summary>Takes the view off the screen for good; it loads and shows nothing more.</summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        _backend.BannerDestroyed(this);
    }

    void SetVisible(bool visible)
    {
        if (isDestroyed || isVisible == visible) return;
        isVisible = visible;
        _backend.BannerVisibilityChanged(this);
    }

    internal void RaiseLoaded(string response)
    {
        isLoaded = true;
        this.response = response;
        loaded?.Invoke();
    }

    internal void RaiseLoadFailed(AdError error) => loadFailed?.Invoke(error);
    internal void RaisePaid(AdEarning value) => paid?.Invoke(value);
    internal void RaiseOpened() => opened?.Invoke();
    internal void RaiseClosed() => closed?.Invoke();

    bool IBannerSource.bannerReady => isLoaded && isVisible && !isDestroyed;
    BannerPosition IBannerSource.bannerPosition => position;
    void IBannerSource.OnBannerShown() => _backend.BannerShown(this);
    void IBannerSource.OnBannerClicked() => _backend.BannerClicked(this);
}

/// <summary>A loaded full-window ad of one ad unit; it shows once.</summary>
public abstract class FullWindowAd
{
    readonly IAdUnitBackend _backend;

    private protected FullWindowAd(IAdUnitBackend backend, string adUnitId, string response)
    {
        _backend = backend;
        this.adUnitId = adUnitId;
        this.response = response;
    }

    public string adUnitId { get; }

    /// <summary>What the network said about the loaded ad.</summary>
    public string response { get; }

    public abstract AdPlacementKind kind { get; }

    /// <summary>It has been shown (or asked to show); an ad shows once.</summary>
    public bool hasShown { get; internal set; }

    public bool isDestroyed { get; private set; }

    public event Action? opened;
    public event Action? closed;
    public event Action<AdError>? failedToOpen;
    public event Action<AdEarning>? paid;
    public event Action? impression;
    public event Action? clicked;

    /// <summary>True while the ad can still be shown: not shown yet and not destroyed.</summary>
    public bool CanShow() => !hasShown && !isDestroyed;

    public void Destroy() => isDestroyed = true;

    private protected void ShowAd(Action<Reward>? onUserEarnedReward) => _backend.Show(this, onUserEarnedReward);

    internal void RaiseOpened() => opened?.Invoke();
    internal void RaiseClosed() => closed?.Invoke();
    internal void RaiseFailed(AdError error) => failedToOpen?.Invoke(error);
    internal void RaisePaid(AdEarning value) => paid?.Invoke(value);
    internal void RaiseImpression() => impression?.Invoke();
    internal void RaiseClicked() => clicked?.Invoke();
}

/// <summary>A loaded interstitial: closable after its wait.</summary>
public sealed class InterstitialAd : FullWindowAd
{
    internal InterstitialAd(IAdUnitBackend backend, string adUnitId, string response) : base(backend, adUnitId, response) { }

    public override AdPlacementKind kind => AdPlacementKind.Interstitial;

    public void Show() => ShowAd(null);
}

/// <summary>A loaded rewarded ad: the reward is earned the moment its countdown ends.</summary>
public sealed class RewardedAd : FullWindowAd
{
    internal RewardedAd(IAdUnitBackend backend, string adUnitId, string response) : base(backend, adUnitId, response) { }

    public override AdPlacementKind kind => AdPlacementKind.Rewarded;

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when the player has watched long enough.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowAd(onUserEarnedReward);
}

/// <summary>Loads native ads of one ad unit, one per <see cref="Load"/>, and reports what the player does with them.</summary>
public sealed class NativeAdLoader
{
    readonly IAdUnitBackend _backend;

    internal NativeAdLoader(IAdUnitBackend backend, string adUnitId)
    {
        _backend = backend;
        this.adUnitId = adUnitId;
    }

    public string adUnitId { get; }

    public event Action<NativeAd>? loaded;
    public event Action<AdError>? loadFailed;
    public event Action? clicked;
    public event Action? opening;
    public event Action? closed;
    public event Action? impression;

    public void Load(AdRequest request) => _backend.LoadNative(this);

    internal void RaiseLoaded(NativeAd ad) => loaded?.Invoke(ad);
    internal void RaiseFailed(AdError error) => loadFailed?.Invoke(error);
    internal void RaiseClicked() => clicked?.Invoke();
    internal void RaiseOpening() => opening?.Invoke();
    internal void RaiseClosed() => closed?.Invoke();
    internal void RaiseImpression() => impression?.Invoke();
}

/// <summary>The assets of one native ad as the network hands them over: texts already in the player's language.</summary>
public sealed record NativeAdAssets(string headline, string advertiser, string callToAction, Texture? icon, Texture? adChoicesLogo,
    IReadOnlyList<Texture> images);
