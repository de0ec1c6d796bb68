using System.Collections;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Services;

/// <summary>Where a native ad's layout sits.</summary>
public enum ENATIVE { CENTER = 0, TOP = 1, QUIT = 2 }

/// <summary>The assets of one native ad, copied out of the network's ad.</summary>
public sealed class NativeAdClass
{
    /// <summary>The ad's first main image.</summary>
    public Texture? TEX_Main;

    /// <summary>The ad's icon.</summary>
    public Texture? TEX_Logo;

    /// <summary>The ad-choices (privacy information) logo.</summary>
    public Texture? TEX_Info;

    public string sHeadline = "";
    public string sAdvertiser = "";

    /// <summary>Call-to-action text.</summary>
    public string sCall = "";
}

/// <summary>The wrapper of the ad-unit network: it preloads a banner, an interstitial, a rewarded ad and native ads and
/// keeps reloading them after use; it shows them under the same reward contract as <see cref="XJ_Ads"/>, and lays
/// native ads out on layouts chosen by position, in a stack where closing the top one reveals the one below.</summary>
/// <remarks>
/// The game's own screens show their ads through <see cref="XJ_Ads"/>; this wrapper's show operations are for the
/// layouts' own exit buttons and the ads test scene.
/// A failed load is tried again after 2 s, then 4, 8 … up to a minute, so one offline moment does not end ads for the run.
/// </remarks>
public sealed class QZ_Ads : SingletonBehaviour<QZ_Ads>
{
    /// <summary>Reward callback: the result and a one-element list holding the <see cref="EAdsType"/> asked for.</summary>
    public delegate void EventMessage(AdsResultType _Type, List<object> _value);

    /// <summary>Native ad callback: whether a layout was made, and the layout.</summary>
    public delegate void NativeEventMessage(bool _bSuccess, QZ_NativeObj? _go);

    /// <summary>Seconds before the first retry of a failed load; each further failure doubles it, up to <see cref="MaxRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 2f, MaxRetrySeconds = 60f;

    /// <summary>The pending reward callback; it holds at most one.</summary>
    public readonly Stack<EventMessage> cEventStack = new();

    /// <summary>Callback of the current native request.</summary>
    public NativeEventMessage? cNativeEventMsg;

    /// <summary>What the rewarded ad on screen is for.</summary>
    public EAdsType eAdsType = EAdsType.NONE;

    /// <summary>A rewarded ad request is in progress, as <see cref="XJ_Ads.bAdOn"/>: an ad, not the player, stopped the game.</summary>
    public bool bAdOn;

    /// <summary>Ad unit identifiers used for loading (settings "AdUnits:Android:*").</summary>
    public string android_banner_id = "", android_interstitial_id = "", android_rewardAd_id = "", android_nativeAd_id = "";

    /// <summary>Layout templates for CENTER, TOP and QUIT, set by the scene builder.</summary>
    public Template<QZ_NativeObj>? Obj_Native, Obj_Native_Top, Obj_Native_Quit;

    /// <summary>Parent of the native ad layouts, set by the scene builder.</summary>
    public Transform? TRM_NativePos;

    /// <summary>A native ad has loaded at least once.</summary>
    public bool bNativeOn;

    /// <summary>The native loader is idle, so a new load may start.</summary>
    public bool bNativeLoad = true;

    /// <summary>A freshly loaded native ad waits to be copied.</summary>
    public bool nativeAdLoaded;

    /// <summary>The last loaded native ad.</summary>
    public NativeAd? nativeAd;

    public BannerView? cBannerView;
    public InterstitialAd? cInterstitialAd;
    public RewardedAd? cRewardAd;

    /// <summary>Raised each time a banner loads.</summary>
    public event Action? onBannerLoad;

    /// <summary>Raised once when a rewarded ad loads, then cleared.</summary>
    public Action? onLoaded;

    public NativeAdLoader? adLoader;

    /// <summary>Assets of the last successfully loaded native ad.</summary>
    public NativeAdClass? cNAC;

    /// <summary>The last native layout made.</summary>
    public QZ_NativeObj? copyNativeObj;

    /// <summary>Native layouts on screen; the top one's content is visible.</summary>
    public readonly Stack<QZ_NativeObj> cStack = new();

    /// <summary>Close callback of the interstitial on screen.</summary>
    public VoidDelegate? cVoid;

    IAdUnitNetwork _network = null!;
    readonly Dictionary<Format, int> _failures = new();

    enum Format { Banner, Interstitial, Rewarded, Native }

    static bool AdsOff => TopData.Instance.cPlayerData.bNoAds;

    protected override void Awake()
    {
        var settings = engine.services.Get<GameSettings>();
        android_app_id = settings.Get("AdUnits:Android:AppId", "");
        android_banner_id = Required(settings, "AdUnits:Android:BannerId");
        android_interstitial_id = Required(settings, "AdUnits:Android:InterstitialId");
        android_rewardAd_id = Required(settings, "AdUnits:Android:RewardedId");
        android_nativeAd_id = Required(settings, "AdUnits:Android:NativeId");
        ios_app_id = settings.Get("AdUnits:Ios:AppId", "");
        ios_banner_id = settings.Get("AdUnits:Ios:BannerId", "");
        ios_interstitial_id = settings.Get("AdUnits:Ios:InterstitialId", "");
        ios_rewardAd_id = settings.Get("AdUnits:Ios:RewardedId", "");
        ios_nativeAd_id = settings.Get("AdUnits:Ios:NativeId", "");
        _network = engine.services.Get<IAdUnitNetwork>();
        // Whatever the answer, loading works: every format is preloaded once initialisation is over.
        _network.Initialize(_ => RequestAllAds());
    }

    static string Required(GameSettings settings, string key) =>
        settings.Get(key) is { Length: > 0 } v ? v : throw new InvalidOperationException($"The setting {key} is missing; the ad units cannot load without it.");

    protected override void OnDestroy()
    {
        // The network outlives the scene: a removed wrapper leaves no banner on the strip and keeps no ad.
        cBannerView?.Destroy();
        cInterstitialAd?.Destroy();
        cRewardAd?.Destroy();
    }

    /// <summary>Preloads every format: a hidden banner, an interstitial, a rewarded ad and a native ad.</summary>
    public void RequestAllAds()
    {
        UDL.Log(EORDER.LV9, "QZ_Ads", "RequestAllAds");
        RequestBanner();
        RequestInterstitial();
        RequestRewarded();
        RequestNativeAd();
        HideBanner();
        // The loader is busy with the load above, so this starts no second one.
        LoadNativeAd();
    }

    // ---------------------------------------------------------------- banner

    /// <summary>A fresh bottom banner in place of the current one, which is destroyed so two never stack up.</summary>
    void RequestBanner()
    {
        cBannerView?.Destroy();
        var view = _network.CreateBanner(android_banner_id, BannerSize.Standard, BannerPosition.Bottom);
        cBannerView = view;
        view.loaded += () =>
        {
            DevConsole.Log("Banner view loaded an ad with response : " + view.response);
            _failures.Remove(Format.Banner);
            onBannerLoad?.Invoke();
        };
        view.loadFailed += error =>
        {
            DevConsole.Error("Banner view failed to load an ad with error : " + error);
            if (cBannerView == view) RetryLater(Format.Banner, () => view.Load(AdRequest.Empty));
        };
        view.paid += value => DevConsole.Log($"Banner view paid {value.micros} {value.currency}.");
        view.opened += () =>
        {
            DevConsole.Log("Banner view full screen content opened.");
            HideBanner();
        };
        view.closed += () =>
        {
            DevConsole.Log("Banner view full screen content closed.");
            RequestBanner();
        };
        view.Load(AdRequest.Empty);
    }

    /// <summary>Shows or hides the banner (<paramref name="_bTop"/> is ignored); with no banner view yet it only makes and loads one.</summary>
    public void ShowBanner(bool _bShow, bool _bTop = false)
    {
        if (cBannerView is null)
        {
            RequestBanner();
            // A new view shows itself once loaded; a player without ads must not see it.
            if (AdsOff) cBannerView!.Hide();
            return;
        }
        if (AdsOff) cBannerView.Hide();
        else if (_bShow) cBannerView.Show();
        else cBannerView.Hide();
    }

    /// <summary>Hides the banner, if there is one.</summary>
    public void HideBanner() => cBannerView?.Hide();

    // ---------------------------------------------------------------- interstitial

    void RequestInterstitial() => _network.LoadInterstitial(android_interstitial_id, AdRequest.Empty, (ad, error) =>
    {
        cInterstitialAd = ad;
        if (error is not null) DevConsole.Log("## Failed to load InterstitialAd : " + error);
        if (ad is null)
        {
            RetryLater(Format.Interstitial, RequestInterstitial);
            return;
        }
        _failures.Remove(Format.Interstitial);
        ad.closed += () => InterstitialOver(ad);
        // Failing to open ends the interstitial as a close does: its callback runs and the next one loads.
        ad.failedToOpen += e =>
        {
            DevConsole.Error("Interstitial ad failed to open full screen content with error : " + e);
            InterstitialOver(ad);
        };
    });

    void InterstitialOver(InterstitialAd ad)
    {
        var closed = cVoid;
        cVoid = null;
        closed?.Invoke();
        ad.Destroy();
        if (cInterstitialAd == ad) cInterstitialAd = null;
        RequestInterstitial();
    }

    /// <summary>Shows the loaded interstitial; the callback runs when it closes, or at once when nothing is shown. True when shown.</summary>
    public bool ShowInterstitial(VoidDelegate? _cVoid = null)
    {
        if (AdsOff)
        {
            cVoid = null;
            _cVoid?.Invoke();
            return false;
        }
        cVoid = _cVoid;
        QZ_Util.LogEvent("Ads_Interstitial_Request");
        if (cInterstitialAd is { } ad && ad.CanShow())
        {
            QZ_Util.LogEvent("Ads_Interstitial_Success");
            ad.Show();
            return true;
        }
        QZ_Util.LogEvent("Ads_Interstitial_Fail");
        cVoid = null;
        _cVoid?.Invoke();
        return false;
    }

    // ---------------------------------------------------------------- rewarded

    void RequestRewarded() => _network.LoadRewarded(android_rewardAd_id, AdRequest.Empty, (ad, error) =>
    {
        if (error is not null || ad is null)
        {
            DevConsole.Error("Rewarded ad failed to load an ad with error : " + error);
            RetryLater(Format.Rewarded, RequestRewarded);
            return;
        }
        _failures.Remove(Format.Rewarded);
        DevConsole.Log("Rewarded ad loaded with response : " + ad.response);
        cRewardAd = ad;
        var loaded = onLoaded;
        onLoaded = null;
        loaded?.Invoke();
        ad.paid += value => DevConsole.Log($"Rewarded ad paid {value.micros} {value.currency}.");
        ad.impression += () => DevConsole.Log("Rewarded ad recorded an impression.");
        ad.clicked += () => DevConsole.Log("Rewarded ad was clicked.");
        ad.opened += () => DevConsole.Log("Rewarded ad full screen content opened.");
        ad.closed += () => RewardedOver(ad);
        ad.failedToOpen += e =>
        {
            DevConsole.Error("Rewarded ad failed to open full screen content with error : " + e);
            RewardedOver(ad);
        };
    });

    /// <summary>The rewarded ad closed or could not open: a reward still pending was not earned, so it fails, and the next loads.</summary>
    void RewardedOver(RewardedAd ad)
    {
        ad.Destroy();
        if (cRewardAd == ad) cRewardAd = null;
        RequestRewarded();
        bAdOn = false;
        Deliver(AdsResultType.FAIL);
    }

    /// <summary>True when a rewarded ad is loaded and can be shown.</summary>
    public bool IsLoaded() => cRewardAd is { } ad && ad.CanShow();

    /// <summary>Shows a rewarded ad. Returns true when it is being shown; exactly one callback follows (SUCCESS the moment
    /// the reward is earned, FAIL when the ad closes or fails first), unless a rewarded ad is already pending, in which
    /// case this one is refused (false) and its callback never runs.</summary>
    /// <remarks>When no ad is loaded the FAIL callback, with the type asked for, runs before this returns false.</remarks>
    public bool ShowReward(EventMessage _Func, EAdsType _eType)
    {
        QZ_Util.LogEvent("Ads_Reward_Request");
        if (cEventStack.Count > 0) return false;
        if (!IsLoaded())
        {
            _Func(AdsResultType.FAIL, [_eType]);
            QZ_Util.LogEvent("Ads_Reward_Fail");
            Toasts.Tell(engine, "광고를 불러오지 못했습니다");
            return false;
        }
        bAdOn = true;
        cEventStack.Push(_Func);
        eAdsType = _eType;
        cRewardAd!.Show(_ => Deliver(AdsResultType.SUCCESS));
        return true;
    }

    /// <summary>Hands a result to the pending reward callback, if any; the ad may still be on screen.</summary>
    void Deliver(AdsResultType result)
    {
        // Popped before the call, so a callback that asks for the next ad is not refused as a double request.
        if (cEventStack.Count > 0) cEventStack.Pop().Invoke(result, [eAdsType]);
    }

    // ---------------------------------------------------------------- native

    /// <summary>Builds the native loader, hooks its events and loads a native ad.</summary>
    public void RequestNativeAd()
    {
        adLoader = _network.CreateNativeLoader(android_nativeAd_id);
        adLoader.loaded += HandleNativeAdLoaded;
        adLoader.loadFailed += HandleNativeAdFailedToLoad;
        bNativeLoad = false;
        adLoader.Load(AdRequest.Empty);
    }

    /// <summary>Loads another native ad, only when the loader is idle.</summary>
    public void LoadNativeAd()
    {
        if (!bNativeLoad || adLoader is null) return;
        bNativeLoad = false;
        adLoader.Load(AdRequest.Empty);
    }

    void HandleNativeAdLoaded(NativeAd ad)
    {
        DevConsole.Log("Native ad loaded.");
        bNativeOn = true;
        bNativeLoad = true;
        nativeAdLoaded = true;
        nativeAd = ad;
        _failures.Remove(Format.Native);
        DevConsole.Log("Native ad : " + ad.headline);
        CopyNativeAd();
    }

    void HandleNativeAdFailedToLoad(AdError error)
    {
        DevConsole.Log("Native ad failed to load: " + error);
        bNativeLoad = true;
        nativeAdLoaded = false;
        DevConsole.Log("Native ad kept : " + (cNAC?.sHeadline ?? "none"));
        CopyNativeAd();
        RetryLater(Format.Native, LoadNativeAd);
    }

    /// <summary>Copies a freshly loaded ad's assets into <see cref="cNAC"/>; a failed load keeps the last good ones.</summary>
    void CopyNativeAd()
    {
        DevConsole.Log("Native ad to copy : " + nativeAdLoaded);
        if (nativeAdLoaded && nativeAd is { } ad)
        {
            var images = ad.images;
            cNAC = new NativeAdClass
            {
                TEX_Logo = ad.icon,
                TEX_Info = ad.adChoicesLogo,
                sHeadline = ad.headline,
                sAdvertiser = ad.advertiser,
                sCall = ad.callToAction,
                TEX_Main = images.Count > 0 ? images[0] : null,
            };
        }
        nativeAdLoaded = false;
    }

    /// <summary>Asks for a native ad layout at a position. TOP and QUIT are refused (false, no callback); otherwise the
    /// callback hears whether a layout was made, and true is returned.</summary>
    public bool NativeDelegate(NativeEventMessage _Func, ENATIVE _eType, Vector3 _vPos)
    {
        if (_eType is ENATIVE.TOP or ENATIVE.QUIT) return false;
        cNativeEventMsg = _Func;
        vPos = _vPos;
        StartCoroutine(NativeShow(_eType));
        return true;
    }

    /// <summary>The display routine: makes a layout for the position from the last good native ad, hides the content of
    /// the layout below and pushes the new one, tells the current callback, then loads the next native ad.</summary>
    /// <remarks><see cref="NativeDelegate"/> starts it for the centre; the ads test scene starts it for every position.</remarks>
    public IEnumerator NativeShow(ENATIVE _eType)
    {
        var callback = cNativeEventMsg;
        var template = _eType switch { ENATIVE.TOP => Obj_Native_Top, ENATIVE.QUIT => Obj_Native_Quit, _ => Obj_Native };
        if (cNAC is { } assets && template is not null && TRM_NativePos is not null)
        {
            var copy = template.Instantiate(TRM_NativePos);
            copyNativeObj = copy;
            copy.uguiSetNative(assets, nativeAd);
            callback?.Invoke(true, copy);
            if (cStack.Count > 0) cStack.Peek().ugui_OBJ_Native?.SetActive(false);
            cStack.Push(copy);
        }
        else callback?.Invoke(false, null);
        LoadNativeAd();
        yield return null;
    }

    /// <summary>A layout closed: it leaves the stack, and the layout below shows its content again and takes its ad's views back.</summary>
    public void NativeCheck()
    {
        if (cStack.Count == 0) return;
        cStack.Pop();
        if (cStack.Count == 0) return;
        var top = cStack.Peek();
        top.ugui_OBJ_Native?.SetActive(true);
        top.RegisterViews();
    }

    // ---------------------------------------------------------------- retries

    /// <summary>Seconds before the next try after a number of failures in a row: 2, 4, 8 … up to a minute.</summary>
    public static float RetryDelay(int failures) => MathF.Min(MaxRetrySeconds, FirstRetrySeconds * MathF.Pow(2, Math.Max(0, failures - 1)));

    void RetryLater(Format format, Action load)
    {
        int failures = _failures[format] = _failures.GetValueOrDefault(format) + 1;
        StartCoroutine(After(RetryDelay(failures), load));
    }

    static IEnumerator After(float seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }

    #region Kept surface
    // The ads wrapper's design names these, but no step of the game reads them; kept so the templates and callers
    // written against the names keep working.

    /// <summary>Identifiers kept for the application and the other platform (settings "AdUnits:Android:AppId", "AdUnits:Ios:*"); not read here.</summary>
    public string android_app_id = "", ios_app_id = "", ios_banner_id = "", ios_interstitial_id = "", ios_rewardAd_id = "", ios_nativeAd_id = "";

    /// <summary>Position given with the last native request (kept only).</summary>
    public Vector3 vPos;

    #endregion
}
