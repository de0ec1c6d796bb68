using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Playerdata;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>Test scenes of the advertising service over the desktop ad network: an empty play field with the banner at the
/// bottom. The keys bound to "AdsReward" (F1), "AdsInterstitial" (F2), "AdsTestSuite" (F3) and "AdsBanner" (Space) in the
/// settings' "Input:Keys" ask for a rewarded ad, an interstitial, open the test suite and show or hide the banner.</summary>
public static class AdsShowcaseScene
{
    /// <summary>The banner over the play field.</summary>
    public const string Banner = "Test_Ads";

    /// <summary>The same, with a rewarded ad opened as soon as one has loaded.</summary>
    public const string Reward = "Test_Ads_Reward";

    public static void Register(GameEngine engine)
    {
        engine.scenes.Register(Banner, e => Build(e, openReward: false));
        engine.scenes.Register(Reward, e => Build(e, openReward: true));
    }

    public static void Build(GameEngine engine, bool openReward)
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
        ads.AddComponent<Showcase>().openReward = openReward;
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

    /// <summary>Drives the advertising service from the keyboard and reports every result on the console.</summary>
    sealed class Showcase : Behaviour
    {
        public bool openReward;
        bool _bannerOn = true;

        protected override void Start() => XJ_Ads.Instance.ShowBanner(true, false);

        protected override void Update()
        {
            var ads = XJ_Ads.Instance;
            var input = engine.input;
            if (openReward && engine.services.Get<Platform.Services.IAdNetwork>().IsAvailable(ads.REWARD_ID))
            {
                openReward = false;
                ads.ShowReward(AdReturn_Showcase, EAdsType.NONE);
            }
            if (input.GetActionDown("AdsReward")) ads.ShowReward(AdReturn_Showcase, EAdsType.KEEP);
            if (input.GetActionDown("AdsInterstitial")) ads.ShowInterstitial(() => DevConsole.Log("Interstitial closed"));
            if (input.GetActionDown("AdsTestSuite")) ads.ShowTestSuite();
            if (input.GetActionDown("AdsBanner"))
            {
                _bannerOn = !_bannerOn;
                if (_bannerOn) ads.ShowBanner(true, false);
                else ads.HideBanner();
            }
        }

        void AdReturn_Showcase(AdsResultType _Type, List<object> _value) => DevConsole.Log($"Rewarded ad: {_Type} for {_value[0]}");
    }
}
