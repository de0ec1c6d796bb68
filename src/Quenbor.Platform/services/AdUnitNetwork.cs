using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;

namespace Quenbor.Platform.Services;

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(string message)
{
    public override string ToString() => message;
}

/// <summary>What an impression earned: an amount in millionths of the currency, and the currency's code.</summary>
public readonly record struct AdValue(long valueMicros, string currencyCode);

/// <summary>What a rewarded ad grants once watched.</summary>
public readonly record struct Reward(string type, double amount);

/// <summary>What a load asks for. The game only ever sends the empty request: no targeting, no keywords.</summary>
public sealed record AdRequest
{
    public static readonly AdRequest Empty = new();
}

/// <summary>The banner sizes a banner view can have.</summary>
public enum AdSize { Banner }

/// <summary>The ad network that works with ad unit identifiers and ad objects: banner views, full-screen ads loaded one
/// at a time, and a loader of native ads whose assets the game lays out itself.</summary>
/// <remarks>Every answer and event arrives on the main thread.</remarks>
public interface IAdUnitNetwork
{
    /// <summary>Starts the network; <paramref name="onComplete"/> hears whether it is ready (loads work either way).</summary>
    void Initialize(Action<bool> onComplete);

    /// <summary>A banner view for an ad unit, shown at a position once it has loaded, until it is hidden.</summary>
    BannerView CreateBannerView(string adUnitId, AdSize size, BannerPosition position);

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
    void Show(FullScreenAd ad, Action<Reward>? onUserEarnedReward);
    void LoadNative(NativeAdLoader loader);
    void NativeClicked(NativeAd ad);
}

/// <summary>A banner of one ad unit: loaded, then drawn at its position while visible.</summary>
public sealed class BannerView : IBannerSource
{
    readonly IAdUnitBackend _backend;

    internal BannerView(IAdUnitBackend backend, string adUnitId, AdSize size, BannerPosition position)
    {
        _backend = backend;
        this.adUnitId = adUnitId;
        this.size = size;
        this.position = position;
    }

    public string adUnitId { get; }
    public AdSize size { get; }
    public BannerPosition position { get; }

    /// <summary>An ad has loaded into the view.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>Shown (the default) or hidden; a hidden view keeps its ad.</summary>
    public bool isVisible { get; private set; } = true;

    public bool isDestroyed { get; private set; }

    /// <summary>What the network said about the last loaded ad.</summary>
    public string responseInfo { get; internal set; } = "";

    public event Action? onBannerAdLoaded;
    public event Action<AdError>? onBannerAdLoadFailed;
    public event Action<AdValue>? onAdPaid;
    public event Action? onAdFullScreenContentOpened;
    public event Action? onAdFullScreenContentClosed;

    public void LoadAd(AdRequest request)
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
        responseInfo = response;
        onBannerAdLoaded?.Invoke();
    }

    internal void RaiseLoadFailed(AdError error) => onBannerAdLoadFailed?.Invoke(error);
    internal void RaisePaid(AdValue value) => onAdPaid?.Invoke(value);
    internal void RaiseOpened() => onAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => onAdFullScreenContentClosed?.Invoke();

    bool IBannerSource.bannerReady => isLoaded && isVisible && !isDestroyed;
    BannerPosition IBannerSource.bannerPosition => position;
    void IBannerSource.OnBannerShown() => _backend.BannerShown(this);
    void IBannerSource.OnBannerClicked() => _backend.BannerClicked(this);
}

/// <summary>A loaded full-window ad of one ad unit; it shows once.</summary>
public abstract class FullScreenAd
{
    readonly IAdUnitBackend _backend;

    private protected FullScreenAd(IAdUnitBackend backend, string adUnitId, string responseInfo)
    {
        _backend = backend;
        this.adUnitId = adUnitId;
        this.responseInfo = responseInfo;
    }

    public string adUnitId { get; }

    /// <summary>What the network said about the loaded ad.</summary>
    public string responseInfo { get; }

    public abstract AdPlacementKind kind { get; }

    /// <summary>It has been shown (or asked to show); an ad shows once.</summary>
    public bool hasShown { get; internal set; }

    public bool isDestroyed { get; private set; }

    public event Action? onAdFullScreenContentOpened;
    public event Action? onAdFullScreenContentClosed;
    public event Action<AdError>? onAdFullScreenContentFailed;
    public event Action<AdValue>? onAdPaid;
    public event Action? onAdImpressionRecorded;
    public event Action? onAdClicked;

    /// <summary>True while the ad can still be shown: not shown yet and not destroyed.</summary>
    public bool CanShowAd() => !hasShown && !isDestroyed;

    public void Destroy() => isDestroyed = true;

    private protected void ShowAd(Action<Reward>? onUserEarnedReward) => _backend.Show(this, onUserEarnedReward);

    internal void RaiseOpened() => onAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => onAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError error) => onAdFullScreenContentFailed?.Invoke(error);
    internal void RaisePaid(AdValue value) => onAdPaid?.Invoke(value);
    internal void RaiseImpression() => onAdImpressionRecorded?.Invoke();
    internal void RaiseClicked() => onAdClicked?.Invoke();
}

/// <summary>A loaded interstitial: closable after its wait.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(IAdUnitBackend backend, string adUnitId, string responseInfo) : base(backend, adUnitId, responseInfo) { }

    public override AdPlacementKind kind => AdPlacementKind.Interstitial;

    public void Show() => ShowAd(null);
}

/// <summary>A loaded rewarded ad: the reward is earned the moment its countdown ends.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(IAdUnitBackend backend, string adUnitId, string responseInfo) : base(backend, adUnitId, responseInfo) { }

    public override AdPlacementKind kind => AdPlacementKind.Rewarded;

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when the player has watched long enough.</summary>
    public void Show(Action<Reward> onUserEarnedReward) => ShowAd(onUserEarnedReward);
}

/// <summary>Loads native ads of one ad unit, one per <see cref="LoadAd"/>, and reports what the player does with them.</summary>
public sealed class NativeAdLoader
{
    readonly IAdUnitBackend _backend;

    internal NativeAdLoader(IAdUnitBackend backend, string adUnitId)
    {
        _backend = backend;
        this.adUnitId = adUnitId;
    }

    public string adUnitId { get; }

    public event Action<NativeAd>? onNativeAdLoaded;
    public event Action<AdError>? onAdFailedToLoad;
    public event Action? onNativeAdClicked;
    public event Action? onNativeAdOpening;
    public event Action? onNativeAdClosed;
    public event Action? onNativeAdImpression;

    public void LoadAd(AdRequest request) => _backend.LoadNative(this);

    internal void RaiseLoaded(NativeAd ad) => onNativeAdLoaded?.Invoke(ad);
    internal void RaiseFailed(AdError error) => onAdFailedToLoad?.Invoke(error);
    internal void RaiseClicked() => onNativeAdClicked?.Invoke();
    internal void RaiseOpening() => onNativeAdOpening?.Invoke();
    internal void RaiseClosed() => onNativeAdClosed?.Invoke();
    internal void RaiseImpression() => onNativeAdImpression?.Invoke();
}

/// <summary>The assets of one native ad as the network hands them over: texts already in the player's language.</summary>
public sealed record NativeAdAssets(string headline, string advertiser, string callToAction, Texture? icon, Texture? adChoicesLogo,
    IReadOnlyList<Texture> images);
