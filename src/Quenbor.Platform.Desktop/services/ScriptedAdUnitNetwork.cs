using Quenbor.Engine.Render;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>An ad-unit network a test drives: it records every call, answers no load by itself, and plays the answers
/// and events the test asks for, at once and in the order asked.</summary>
public sealed class ScriptedAdUnitNetwork : IAdUnitNetwork, IAdUnitBackend
{
    readonly List<Action> _initializations = new();
    readonly List<(AdPlacementKind kind, string unit, Action<bool> answer)> _loads = new();
    readonly Dictionary<FullWindowAd, Action<Reward>?> _shown = new();

    /// <summary>Every call in order: "Initialize", "CreateBanner unit Bottom", "LoadBanner unit", "ShowBanner unit",
    /// "HideBanner unit", "DestroyBanner unit", "LoadInterstitial unit", "LoadRewarded unit", "CreateNativeLoader unit",
    /// "LoadNative unit", "Show unit", "ClickNative unit".</summary>
    public List<string> calls { get; } = new();

    /// <summary>Every banner view made, oldest first.</summary>
    public List<BannerView> banners { get; } = new();

    /// <summary>How often a call was made.</summary>
    public int Count(string call) => calls.Count(c => c == call);

    /// <summary>Loads of a kind not answered yet.</summary>
    public int Pending(AdPlacementKind kind) => _loads.Count(l => l.kind == kind);

    public void Initialize(Action<bool> onComplete)
    {
        calls.Add("Initialize");
        _initializations.Add(() => onComplete(true));
    }

    /// <summary>Completes every initialization asked for.</summary>
    public void CompleteInitialization()
    {
        var waiting = _initializations.ToList();
        _initializations.Clear();
        foreach (var done in waiting) done();
    }

    public BannerView CreateBanner(string adUnitId, BannerSize size, BannerPosition position)
    {
        calls.Add($"CreateBanner {adUnitId} {position}");
        var view = new BannerView(this, adUnitId, size, position);
        banners.Add(view);
        return view;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onLoaded)
    {
        calls.Add("LoadInterstitial " + adUnitId);
        _loads.Add((AdPlacementKind.Interstitial, adUnitId,
            fill => onLoaded(fill ? new InterstitialAd(this, adUnitId, "scripted") : null, fill ? null : new AdError("No fill."))));
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onLoaded)
    {
        calls.Add("LoadRewarded " + adUnitId);
        _loads.Add((AdPlacementKind.Rewarded, adUnitId,
            fill => onLoaded(fill ? new RewardedAd(this, adUnitId, "scripted") : null, fill ? null : new AdError("No fill."))));
    }

    public NativeAdLoader CreateNativeLoader(string adUnitId)
    {
        calls.Add("CreateNativeLoader " + adUnitId);
        return new NativeAdLoader(this, adUnitId);
    }

    /// <summary>Answers the oldest load of a kind: filled, or failing with "No fill.".</summary>
    /// <exception cref="InvalidOperationException">No load of that kind is waiting.</exception>
    public void Answer(AdPlacementKind kind, bool filled)
    {
        int i = _loads.FindIndex(l => l.kind == kind);
        if (i < 0) throw new InvalidOperationException($"No {kind} load is waiting.");
        var load = _loads[i];
        _loads.RemoveAt(i);
        load.answer(filled);
    }

    /// <summary>The assets a filled native load hands over; a test may change them before answering.</summary>
    public NativeAdAssets nativeAssets { get; set; } = new("Headline", "Advertiser", "Install", new Texture(2, 2, new byte[16]),
        new Texture(2, 2, new byte[16]), [new Texture(4, 2, new byte[32])]);

    void IAdUnitBackend.LoadBanner(BannerView view)
    {
        calls.Add("LoadBanner " + view.adUnitId);
        _loads.Add((AdPlacementKind.Banner, view.adUnitId, fill =>
        {
            if (fill) view.RaiseLoaded("scripted");
            else view.RaiseLoadFailed(new AdError("No fill."));
        }));
    }

    void IAdUnitBackend.BannerVisibilityChanged(BannerView view) => calls.Add((view.isVisible ? "ShowBanner " : "HideBanner ") + view.adUnitId);

    void IAdUnitBackend.BannerDestroyed(BannerView view) => calls.Add("DestroyBanner " + view.adUnitId);

    void IAdUnitBackend.BannerShown(BannerView view) { }

    void IAdUnitBackend.BannerClicked(BannerView view) { }

    void IAdUnitBackend.Show(FullWindowAd ad, Action<Reward>? onUserEarnedReward)
    {
        calls.Add("Show " + ad.adUnitId);
        if (!ad.CanShow()) { ad.RaiseFailed(new AdError("The ad cannot be shown.")); return; }
        ad.hasShown = true;
        _shown[ad] = onUserEarnedReward;
        ad.RaiseOpened();
    }

    void IAdUnitBackend.LoadNative(NativeAdLoader loader)
    {
        calls.Add("LoadNative " + loader.adUnitId);
        _loads.Add((AdPlacementKind.Native, loader.adUnitId, fill =>
        {
            if (fill) loader.RaiseLoaded(new NativeAd(this, loader, nativeAssets));
            else loader.RaiseFailed(new AdError("No fill."));
        }));
    }

    void IAdUnitBackend.NativeClicked(NativeAd ad)
    {
        calls.Add("ClickNative " + ad.loader.adUnitId);
        ad.loader.RaiseClicked();
    }

    /// <summary>Plays the reward of a shown rewarded ad.</summary>
    public void EarnReward(RewardedAd ad)
    {
        if (_shown.TryGetValue(ad, out var onReward)) onReward?.Invoke(new Reward("Reward", 1));
    }

    /// <summary>Plays the close of a shown full-window ad.</summary>
    public void Close(FullWindowAd ad)
    {
        if (_shown.Remove(ad)) ad.RaiseClosed();
    }

    /// <summary>Plays a full-window ad failing to open (the show was asked, the screen was not free).</summary>
    public void FailToOpen(FullWindowAd ad)
    {
        _shown.Remove(ad);
        ad.RaiseFailed(new AdError("Scripted failure to open."));
    }

    /// <summary>Plays a click on a shown full-window ad.</summary>
    public void Click(FullWindowAd ad) => ad.RaiseClicked();

    /// <summary>Plays a banner's full-screen moment: opened, then closed.</summary>
    public void OpenAndCloseBanner(BannerView view)
    {
        view.RaiseOpened();
        view.RaiseClosed();
    }
}
