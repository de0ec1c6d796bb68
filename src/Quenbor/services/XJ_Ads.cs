using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Services;

/// <summary>Result handed to a reward callback. This service only ever delivers <see cref="FAIL"/> and <see cref="SUCCESS"/>.</summary>
public enum AdsResultType { FAIL = 0, SUCCESS = 1, SKIP = 2, NONE = 3 }

/// <summary>What a rewarded ad is for; handed back unchanged with its result, so one handler can serve several buttons.</summary>
public enum EAdsType { NONE = 0, KEEP = 1, UP = 2, DELETE_ALL = 3, PUNCH = 4, SHAKE = 5, RANK = 6 }

/// <summary>The game's advertising service: every rewarded ad, interstitial and banner goes through it, and it shows
/// an interstitial on the first start of each day.</summary>
/// <remarks>
/// The reward contract: <see cref="ShowReward"/> either refuses (false, no callback, while another rewarded ad is pending)
/// or leads to exactly one callback carrying the <see cref="EAdsType"/> it was asked with. Players who bought the
/// ad removal see no banners and no interstitials; rewarded ads are still offered to them.
/// </remarks>
public sealed class XJ_Ads : SingletonBehaviour<XJ_Ads>, IAdNetworkListener
{
    /// <summary>Reward callback: the result and a one-element list holding the <see cref="EAdsType"/> asked for.</summary>
    public delegate void EventMessage(AdsResultType _Type, List<object> _value);

    /// <summary>Preference keys of the day of the last daily first-open interstitial (integers, 0 when absent).</summary>
    public const string PP_DAILYBONUS_Y = "PP_DAILYBONUS_Y", PP_DAILYBONUS_M = "PP_DAILYBONUS_M", PP_DAILYBONUS_D = "PP_DAILYBONUS_D";


    /// <summary>Application identifier for the ad network (setting "Ads:PublisherAppId").</summary>
    public string PUBLISHER_APP_ID { get; private set; } = "";

    /// <summary>Banner placement (setting "Ads:BannerId").</summary>
    public string BANNER_ID { get; private set; } = "";

    /// <summary>Interstitial placement (setting "Ads:InterstitialId").</summary>
    public string INTERSTITIAL_ID { get; private set; } = "";

    /// <summary>Rewarded placement (setting "Ads:RewardId").</summary>
    public string REWARD_ID { get; private set; } = "";

    /// <summary>The pending reward callback; it holds at most one.</summary>
    public readonly Stack<EventMessage> cEventStack = new();

    /// <summary>A rewarded ad request is in progress (the round controller reads it on resume, to tell an ad from a real pause).</summary>
    public bool bAdOn;

    /// <summary>Close callback of the interstitial on screen.</summary>
    public VoidDelegate? cVoid;

    /// <summary>What the rewarded ad on screen is for.</summary>
    public EAdsType eAdsType = EAdsType.NONE;

    IAdNetwork _network = null!;
    IPreferences _prefs = null!;

    // What this service reads of the player: whether the record has loaded, and whether ads are switched off for them.
    static bool RecordLoaded => TopData.Instance.bLoad;
    static bool AdsOff => TopData.Instance.cPlayerData.bNoAds;

    protected override void Awake()
    {
        var settings = engine.services.Get<GameSettings>();
        PUBLISHER_APP_ID = Required(settings, "Ads:PublisherAppId");
        BANNER_ID = Required(settings, "Ads:BannerId");
        INTERSTITIAL_ID = Required(settings, "Ads:InterstitialId");
        REWARD_ID = Required(settings, "Ads:RewardId");
        _network = engine.services.Get<IAdNetwork>();
        _prefs = engine.services.Get<IPreferences>();
    }

    static string Required(GameSettings settings, string key) =>
        settings.Get(key) is { Length: > 0 } v ? v : throw new InvalidOperationException($"The setting {key} is missing; the ad placements cannot be shown without it.");

    protected override void Start()
    {
        _network.Start(PUBLISHER_APP_ID);
        _network.SetListener(AdPlacementKind.Banner, this);
        _network.SetListener(AdPlacementKind.Interstitial, this);
        _network.SetListener(AdPlacementKind.Rewarded, this);
        _network.Request(INTERSTITIAL_ID);
        _network.Request(REWARD_ID);
        StartCoroutine(DailyFirstOpen());
    }

    protected override void OnDestroy()
    {
        // A removed service must hear nothing more; a newer one registers itself when it starts.
        _network.SetListener(AdPlacementKind.Banner, null);
        _network.SetListener(AdPlacementKind.Interstitial, null);
        _network.SetListener(AdPlacementKind.Rewarded, null);
    }

    /// <summary>Shows a rewarded ad. Returns true when it is being shown; exactly one callback follows, unless a rewarded ad
    /// is already pending, in which case this one is refused (false) and its callback never runs.</summary>
    /// <remarks>When no ad is loaded the FAIL callback runs before this returns false.</remarks>
    public bool ShowReward(EventMessage _Func, EAdsType _eType)
    {
        QZ_Util.LogEvent("Ads_Reward_Request");
        // Refuse first: a second tap while one is pending must neither call back nor clear the request in progress.
        if (cEventStack.Count > 0) return false;
        bAdOn = true;
        if (!_network.IsAvailable(REWARD_ID))
        {
            bAdOn = false;
            _Func(AdsResultType.FAIL, [_eType]);
            QZ_Util.LogEvent("Ads_Reward_Fail");
            Toasts.Tell(engine, "광고를 불러오지 못했습니다");
            _network.Request(REWARD_ID);
            return false;
        }
        cEventStack.Push(_Func);
        RewardVideo(_eType);
        return true;
    }

    /// <summary>Shows an interstitial; the callback runs when it closes, or at once when nothing is shown. True when shown.</summary>
    public bool ShowInterstitial(VoidDelegate? _cVoid = null)
    {
        if (AdsOff)
        {
            cVoid = null;
            _cVoid?.Invoke();
            return false;
        }
        QZ_Util.LogEvent("Ads_Interstitial_Request");
        if (_network.IsAvailable(INTERSTITIAL_ID))
        {
            QZ_Util.LogEvent("Ads_Interstitial_Success");
            cVoid = _cVoid;
            _network.Show(INTERSTITIAL_ID);
            return true;
        }
        _network.Request(INTERSTITIAL_ID);
        QZ_Util.LogEvent("Ads_Interstitial_Fail");
        cVoid = null;
        _cVoid?.Invoke();
        return false;
    }

    /// <summary>Shows the banner at the bottom of the screen, or hides it when ads are switched off; both arguments are ignored.</summary>
    public void ShowBanner(bool _bShow = true, bool _bTop = false)
    {
        if (AdsOff) _network.HideBanner(BANNER_ID);
        else _network.ShowBanner(BANNER_ID, BannerPosition.Bottom);
    }

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => _network.HideBanner(BANNER_ID);

    /// <summary>Delivers a result to the pending reward callback, if any; the request is over in any case.</summary>
    public void AdsCallback(EAdsType _eType, AdsResultType _eReusltType)
    {
        bAdOn = false;
        // Popped before the call, so a callback that asks for the next ad is not refused as a double request.
        if (cEventStack.Count > 0) cEventStack.Pop().Invoke(_eReusltType, [_eType]);
    }

    /// <summary>Remembers what the rewarded ad is for and asks the network to show it.</summary>
    public void RewardVideo(EAdsType _eAdsType)
    {
        eAdsType = _eAdsType;
        _network.Show(REWARD_ID);
    }

    /// <summary>Opens the ad network's test suite (a diagnostic screen).</summary>
    public void ShowTestSuite() => _network.ShowTestSuite();

    // ---------------------------------------------------------------- network events

    void IAdNetworkListener.OnAdCompleted(string placement, bool rewarded)
    {
        AdsCallback(eAdsType, rewarded ? AdsResultType.SUCCESS : AdsResultType.FAIL);
        _network.Request(REWARD_ID);
    }

    void IAdNetworkListener.OnAdShowFailed(string placement, AdImpressionData impression)
    {
        if (impression.placementKind == AdPlacementKind.Rewarded) AdsCallback(eAdsType, AdsResultType.FAIL);
    }

    void IAdNetworkListener.OnAdHidden(string placement)
    {
        DevConsole.Log($"Ad hidden: {placement}");
        if (placement != INTERSTITIAL_ID) return;
        var closed = cVoid;
        cVoid = null;
        closed?.Invoke();
        _network.Request(INTERSTITIAL_ID);
        bAdOn = false;
    }

    // ---------------------------------------------------------------- daily first-open interstitial

    // Once a game has begun the day's first ad is not shown: it would cover the play.
    bool GameBegun => Answerers.Find<IRoundStatus>(engine)?.isPlaying == true;

    IEnumerator DailyFirstOpen()
    {
        yield return null;
        while (!RecordLoaded) yield return null;
        if (AdsOff) yield break;
        while (!_network.IsAvailable(INTERSTITIAL_ID))
        {
            if (GameBegun) yield break;
            yield return null;
        }
        if (GameBegun) yield break;
        // One reading of the clock: the day checked is the day stored, even when midnight passes while the ad opens.
        var today = engine.deviceClock.Now;
        if (!DailyCheck(_prefs, today)) yield break;
        ShowInterstitial();
        StoreDay(_prefs, today);
    }

    /// <summary>True when no day is stored, or today (local date) is at least one calendar day after the stored day.</summary>
    /// <remarks>A stored day that is no date at all passes too, so the interstitial is not lost for good over one bad value.</remarks>
    public static bool DailyCheck(IPreferences prefs, DateTime now)
    {
        int y = prefs.GetInt(PP_DAILYBONUS_Y), m = prefs.GetInt(PP_DAILYBONUS_M), d = prefs.GetInt(PP_DAILYBONUS_D);
        if (y == 0 && m == 0 && d == 0) return true;
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return true;
        return now.Date > new DateTime(y, m, d);
    }

    /// <summary>Stores today's local year, month and day as the day of the last daily interstitial.</summary>
    public static void StoreDay(IPreferences prefs, DateTime now)
    {
        prefs.SetInt(PP_DAILYBONUS_Y, now.Year);
        prefs.SetInt(PP_DAILYBONUS_M, now.Month);
        prefs.SetInt(PP_DAILYBONUS_D, now.Day);
    }
}
