using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Platform.Resources;
using Quenbor.Platform.Services;
using Quenbor.Platform.Storage;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>A test scene of the popups, the top bar and toasts over an empty field: the setting "Test:Popup" names what
/// opens at the start (base, notice, coming, freeskin, roulette, result, result2, tuning, toasts); Escape with nothing open asks
/// whether to quit. The day's first-open interstitial is skipped.</summary>
public static class PopupShowcaseScene
{
    public const string Name = "Test_Popups";

    public static void Register(GameEngine engine) => engine.scenes.Register(Name, Build);

    static void Build(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.FromHex("#FFF6E9");
        var top = new GameObject(engine, "TopData").AddComponent<TopData>();
        top.SetChangeLanguage(top.eLang, true);
        // The day's first-open interstitial would cover what this scene is for.
        XJ_Ads.StoreDay(engine.services.Get<IPreferences>(), engine.deviceClock.Now);
        new GameObject(engine, "XJ_Ads").AddComponent<XJ_Ads>();
        var manager = PopupLayer.Build(engine);
        string which = engine.services.TryGet<GameSettings>()?.Get("Test:Popup", "base") ?? "base";
        top.TermsCheckAndLoad(() =>
        {
            UI_Top.Instance.CheckGold();
            UI_Top.Instance.SetTop("Quenbor");
            Open(manager, which);
        });
    }

    /// <summary>A game of about four minutes that reached level 8, with a new best.</summary>
    public static RoundSummary SampleGame(GameEngine engine) => new(12345, 12345, 287, 7,
        [0, 96, 51, 27, 14, 7, 3, 1, 0, 0, 0], 6, 252, true,
        engine.services.Get<ResourceLoader>().LoadSprite("Sprite/Ball/Skin1/Ball_07"));

    static void Open(PopupManager m, string which)
    {
        switch (which)
        {
            case "notice": m.PopUpNotice(null, QZ_Util.GetString("업데이트"), QZ_Util.GetString("새로운 업데이트 버젼이 있습니다. 업데이트 하시겠습니까?")); break;
            case "coming": m.PopUpShop(null, ESHOP.GOLD); break;
            case "tuning": m.PopUpManualSetting(null); break;
            case "freeskin":
                m.PopUpFreeSkin(null, new Table_BallData { sName = "귀염 동물", sIconPath = "Sprite/Icon/", sIcon = "Icon_Skin_3" });
                break;
            case "roulette": m.PopUpRewardRoulette(null, EROULETTE.PACKAGE, 1); break;
            case "result": m.PopUpResult(null, true, SampleGame(m.engine)); break;
            case "result2": m.PopUpResult(null, false, SampleGame(m.engine) with { bNewBest = false, nMaxScore = 20480 }); break;
            case "toasts":
                UI_Top.Instance.CreateToast(QZ_Util.GetString("골드가 부족합니다"));
                UI_Top.Instance.CreateToast(QZ_Util.GetString("데이터 불러오기에 실패했습니다"), 0.5f);
                break;
            default: m.BackKey(); break;
        }
    }
}
