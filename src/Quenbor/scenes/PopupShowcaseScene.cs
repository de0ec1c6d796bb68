using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>A test scene of the popups, the top bar and toasts over an empty field: the setting "Test:Popup" names what
/// opens at the start (base, notice, freeskin, roulette, wheel, spin, options, language, guide, terms, result, result2,
/// tuning, toasts, shop-special, shop-skin, shop-item, shop-gold, inventory-ball, inventory-skin); Escape with nothing open
/// asks whether to quit. The day's first-open interstitial is skipped. The shop and the inventory show a player with some
/// gold, a few skins and two products bought.</summary>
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
        LoadTables(engine);
        var manager = PopupLayer.Build(engine);
        string which = engine.services.TryGet<GameSettings>()?.Get("Test:Popup", "base") ?? "base";
        // The record loads without the consent step: the terms popup is one of the things this scene shows by itself.
        top.cLoad = () =>
        {
            UI_Top.Instance.CheckGold();
            UI_Top.Instance.SetTop("Quenbor");
            Open(manager, which);
        };
        top.DataLoad();
    }

    /// <summary>The shipped ball, shop and inventory tables on a table manager that loads nothing by itself and opens no scene.</summary>
    public static TableManager LoadTables(GameEngine engine)
    {
        var holder = new GameObject(engine, "TableManager");
        var load = holder.AddComponent<TableLoad>();
        var tables = holder.AddComponent<TableManager>();
        tables.enabled = false;
        tables.cTableLoad = load;
        load.Load_BallData(tables.cTableBallList, TableManager.BALL_TABLE);
        load.Load_ShopData(tables.cTableShopList, TableManager.SHOP_TABLE);
        load.Load_InventoryData(tables.cTableInventoryList, TableManager.INVENTORY_TABLE);
        tables.DataInit();
        return tables;
    }

    /// <summary>What the shop and inventory pictures show: gold, three more skins (one only as a ball set), two products bought.</summary>
    static void SampleShopper(TopData top)
    {
        var data = top.cPlayerData;
        data.dic_Item[(int)EITEM_ID.GOLD] = 12345;
        data.dic_Skin[2] = ESKIN.BALL | ESKIN.SKIN;
        data.dic_Skin[3] = ESKIN.BALL | ESKIN.SKIN;
        data.dic_Skin[4] = ESKIN.BALL;
        data.nSelectBall = 2;
        data.dic_BuyShop[102] = 1;
        data.dic_BuyShop[201] = 1;
        UI_Top.Instance.CheckGold();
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
            case "tuning": m.PopUpManualSetting(null); break;
            case "freeskin":
                m.PopUpFreeSkin(null, new Table_BallData { sName = "귀염 동물", sIconPath = "Sprite/Icon/", sIcon = "Icon_Skin_3" });
                break;
            case "roulette": m.PopUpRewardRoulette(null, EROULETTE.PACKAGE, 1); break;
            case "wheel": m.PopUpRoulette(); break;
            case "spin": m.PopUpRoulette().ReadyRoulette(); break;
            case "options": m.PopUpOption(null); break;
            case "language": m.PopUpOption(null).cLang.OBJ_Lang.SetActive(true); break;
            case "guide": m.PopUpGuide(); break;
            case "terms": m.PopUpTerms(null); break;
            case "result": m.PopUpResult(null, true, SampleGame(m.engine)); break;
            case "result2": m.PopUpResult(null, false, SampleGame(m.engine) with { bNewBest = false, nMaxScore = 20480 }); break;
            case "toasts":
                UI_Top.Instance.CreateToast(QZ_Util.GetString("골드가 부족합니다"));
                UI_Top.Instance.CreateToast(QZ_Util.GetString("데이터 불러오기에 실패했습니다"), 0.5f);
                break;
            case "shop-special": SampleShopper(TopData.Instance); m.PopUpShop(null, ESHOP.SPECIAL); break;
            case "shop-skin": SampleShopper(TopData.Instance); m.PopUpShop(null, ESHOP.POINT); break;
            case "shop-item": SampleShopper(TopData.Instance); m.PopUpShop(null, ESHOP.ITEM); break;
            case "shop-gold": SampleShopper(TopData.Instance); m.PopUpShop(null, ESHOP.GOLD); break;
            case "inventory-ball": SampleShopper(TopData.Instance); m.PopUpInventory(null, ESKIN_CATEGORY.BALL); break;
            case "inventory-skin": SampleShopper(TopData.Instance); m.PopUpInventory(null, ESKIN_CATEGORY.SKIN); break;
            default: m.BackKey(); break;
        }
    }
}
