using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>Test scenes of both ad services over the desktop ad networks: an empty play field with the banner at the
/// bottom. The keys bound in the settings' "Input:Keys" drive them: "AdsReward" (F1), "AdsInterstitial" (F2),
/// "AdsTestSuite" (F3) and "AdsBanner" (Space) the advertising service; "AdsUnitReward" (F8), "AdsUnitInterstitial" (F9)
/// and "AdsUnitBanner" (B) the ad-unit wrapper; "AdsNative" (F5), "AdsNativeTop" (F6) and "AdsNativeQuit" (F7) open a
/// native ad on its layout, over the ones already open; each layout's exit button closes it.</summary>
public static class AdsShowcaseScene
{
    /// <summary>The banner over the play field.</summary>
    public const string Banner = "Test_Ads";

    /// <summary>The same, with a rewarded ad opened as soon as one has loaded.</summary>
    public const string Reward = "Test_Ads_Reward";

    /// <summary>The same, with a native ad opened on one layout as soon as one has loaded.</summary>
    public const string NativeCenter = "Test_Ads_Native", NativeTop = "Test_Ads_NativeTop", NativeQuit = "Test_Ads_NativeQuit";

    /// <summary>The same, with two native ads opened on the centre layout, one over the other, as soon as each has loaded.</summary>
    public const string NativeStack = "Test_Ads_NativeStack";

    /// <summary>What a scene opens by itself.</summary>
    public enum Opening { None, Reward, NativeCenter, NativeTop, NativeQuit, NativeStack }

    public static void Register(GameEngine engine)
    {
        engine.scenes.Register(Banner, e => Build(e, Opening.None));
        engine.scenes.Register(Reward, e => Build(e, Opening.Reward));
        engine.scenes.Register(NativeCenter, e => Build(e, Opening.NativeCenter));
        engine.scenes.Register(NativeTop, e => Build(e, Opening.NativeTop));
        engine.scenes.Register(NativeQuit, e => Build(e, Opening.NativeQuit));
        engine.scenes.Register(NativeStack, e => Build(e, Opening.NativeStack));
    }

    public static void Build(GameEngine engine, Opening opening)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.FromHex("#2B2440");
        // The walls of an empty box, so the banner is seen over a play field.
        Wall(engine, new Vector2(-2.1f, -0.6f), new Vector2(0.14f, 5.2f));
        Wall(engine, new Vector2(2.1f, -0.6f), new Vector2(0.14f, 5.2f));
        Wall(engine, new Vector2(0, -3.2f), new Vector2(4.34f, 0.14f));

        new GameObject(engine, "TopData").AddComponent<TopData>();
        var ads = new GameObject(engine, "XJ_Ads");
        ads.AddComponent<XJ_Ads>();
        ads.AddComponent<Showcase>().opening = opening;

        var canvas = Canvas.Create(engine, "Canvas");
        var unitAds = new GameObject(engine, "QZ_Ads").AddComponent<QZ_Ads>();
        NativeAdLayouts.Attach(unitAds, canvas.transform, engine.services.Get<ResourceLoader>());
    }

    static void Wall(GameEngine engine, Vector2 at, Vector2 size)
    {
        var go = new GameObject(engine, "Wall");
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(Texture.White, "white", pixelsPerUnit: 1f);
        sr.color = Color.FromHex("#D8CFC0");
        sr.drawSize = size;
    }

    /// <summary>Drives both ad services from the keyboard and reports every result on the console.</summary>
    sealed class Showcase : Behaviour
    {
        public Opening opening;
        bool _bannerOn = true, _unitBannerOn;
        // The native ad behind the last layout the scene opened by itself, so the stack waits for a fresh one.
        NativeAd? _openedWith;

        protected override void Start() => XJ_Ads.Instance.ShowBanner(true, false);

        protected override void Update()
        {
            var ads = XJ_Ads.Instance;
            var unit = QZ_Ads.Instance;
            var input = engine.input;
            OpenByItself(ads, unit);
            if (input.GetActionDown("AdsReward")) ads.ShowReward(AdReturn_Showcase, EAdsType.KEEP);
            if (input.GetActionDown("AdsInterstitial")) ads.ShowInterstitial(() => DevConsole.Log("Interstitial closed"));
            if (input.GetActionDown("AdsTestSuite")) ads.ShowTestSuite();
            if (input.GetActionDown("AdsBanner"))
            {
                _bannerOn = !_bannerOn;
                if (_bannerOn) ads.ShowBanner(true, false);
                else ads.HideBanner();
            }
            if (input.GetActionDown("AdsUnitReward")) unit.ShowReward(AdReturn_Showcase, EAdsType.UP);
            if (input.GetActionDown("AdsUnitInterstitial")) unit.ShowInterstitial(() => DevConsole.Log("Ad-unit interstitial closed"));
            if (input.GetActionDown("AdsUnitBanner"))
            {
                _unitBannerOn = !_unitBannerOn;
                unit.ShowBanner(_unitBannerOn, false);
            }
            if (input.GetActionDown("AdsNative")) unit.NativeDelegate(Delegate_Native, ENATIVE.CENTER, Vector3.Zero);
            if (input.GetActionDown("AdsNativeTop")) Open(unit, ENATIVE.TOP);
            if (input.GetActionDown("AdsNativeQuit")) Open(unit, ENATIVE.QUIT);
        }

        void OpenByItself(XJ_Ads ads, QZ_Ads unit)
        {
            switch (opening)
            {
                case Opening.Reward when engine.services.Get<IAdNetwork>().IsAvailable(ads.REWARD_ID):
                    opening = Opening.None;
                    ads.ShowReward(AdReturn_Showcase, EAdsType.NONE);
                    break;
                case Opening.NativeCenter or Opening.NativeTop or Opening.NativeQuit when unit.cNAC is not null:
                    Open(unit, opening switch { Opening.NativeTop => ENATIVE.TOP, Opening.NativeQuit => ENATIVE.QUIT, _ => ENATIVE.CENTER });
                    opening = Opening.None;
                    break;
                case Opening.NativeStack when unit.cNAC is not null && unit.nativeAd != _openedWith:
                    _openedWith = unit.nativeAd;
                    Open(unit, ENATIVE.CENTER);
                    if (unit.cStack.Count == 2) opening = Opening.None;
                    break;
            }
        }

        /// <summary>The centre goes through the wrapper's request; the top and quit layouts, which it refuses, through its display routine.</summary>
        void Open(QZ_Ads unit, ENATIVE position)
        {
            if (position == ENATIVE.CENTER) { unit.NativeDelegate(Delegate_Native, position, Vector3.Zero); return; }
            unit.cNativeEventMsg = Delegate_Native;
            unit.StartCoroutine(unit.NativeShow(position));
        }

        void Delegate_Native(bool _bSuccess, QZ_NativeObj? _go)
        {
            DevConsole.Log($"Native ad: {(_bSuccess ? "shown" : "none loaded")}");
            _go?.ShowNative(true);
        }

        void AdReturn_Showcase(AdsResultType _Type, List<object> _value) => DevConsole.Log($"Rewarded ad: {_Type} for {_value[0]}");
    }
}
