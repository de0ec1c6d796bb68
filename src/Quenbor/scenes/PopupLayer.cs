using Quenbor.Platform.Engine;
using Quenbor.Platform.Resources;
using Quenbor.Platform.UI;
using Quenbor.Popups;

namespace Quenbor.Scenes;

/// <summary>The play screen's topmost canvas: the top bar, then the popups over it, then the toasts over everything.</summary>
public static class PopupLayer
{
    /// <summary>Drawn over the play field and its interface.</summary>
    public const int SortingOrder = 30;

    /// <summary>Builds the canvas with the top bar and the popup manager with its templates.</summary>
    public static PopupManager Build(GameEngine engine)
    {
        var kit = new UiKitSprites(engine.services.Get<ResourceLoader>());
        var canvas = Canvas.Create(engine, "PopupCanvas", SortingOrder);
        PopupTemplates.TopBar(kit).Instantiate(canvas.transform);
        var layer = canvas.transform.AddRect("PopupManager", UiPlace.Fill());
        var manager = layer.gameObject.AddComponent<PopupManager>();
        manager.prb_Default = PopupTemplates.Default(kit);
        manager.prb_Result = PopupTemplates.Result(kit);
        manager.prb_ManualSetting = ManualSettingTemplate.Build(kit);
        return manager;
    }
}
