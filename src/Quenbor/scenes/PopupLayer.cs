using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;
using Quenbor.Popups;

namespace Quenbor.Scenes;

/// <summary>The play screen's topmost canvas: the top bar, then the popups over it, then the toasts over everything.</summary>
public static class PopupLayer
{
    /// <summary>Drawn over the play field and its interface.</summary>
    public const int SortingOrder = 30;

    /// <summary>Dresses the sign-in and leaderboard dialogs of the game services in the popups' panel and buttons.</summary>
    public static void RegisterDialogLook(GameEngine engine, UiKitSprites kit)
    {
        if (kit.Panel is { } panel && kit.Inner is { } inner && kit.Green is { } green && kit.Gray is { } gray)
            engine.services.Register(new DialogLook(panel, inner, green, gray, PopupTemplates.Ink, PopupTemplates.SoftInk, Color.FromHex("#2B1838")));
    }

    /// <summary>Builds the canvas with the top bar and the popup manager with its templates.</summary>
    public static PopupManager Build(GameEngine engine)
    {
        var kit = new UiKitSprites(engine.services.Get<ResourceLoader>());
        RegisterDialogLook(engine, kit);
        var canvas = Canvas.Create(engine, "PopupCanvas", SortingOrder);
        PopupTemplates.TopBar(kit).Instantiate(canvas.transform);
        var layer = canvas.transform.AddRect("PopupManager", UiPlace.Fill());
        var manager = layer.gameObject.AddComponent<PopupManager>();
        manager.prb_Default = PopupTemplates.Default(kit);
        manager.prb_Result = PopupTemplates.Result(kit);
        manager.prb_ManualSetting = ManualSettingTemplate.Build(kit);
        manager.prb_Roulette = MenuPopupTemplates.Roulette(kit);
        manager.prb_Terms = MenuPopupTemplates.Terms(kit);
        manager.prb_Guide = MenuPopupTemplates.Guide(kit);
        manager.prb_Option = MenuPopupTemplates.Option(kit);
        manager.prb_Shop = ShopTemplates.Shop(kit);
        manager.prb_Inventory = ShopTemplates.Inventory(kit);
        return manager;
    }
}
