using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Playfield;

using static Quenbor.Scenes.Words;

namespace Quenbor.Scenes;

/// <summary>Builds the replay viewer's controls: a panel near the top with a line of status over a row of buttons (close,
/// pause, one frame, ×1/×2/×4), over everything of the watched game.</summary>
public static class WatchLayer
{
    /// <summary>Over the play screen and its popups, so the watched game's own buttons are never pressed.</summary>
    public const int SortingOrder = 40;

    static readonly Color Strip = Color.FromHex("#2D2440").WithAlpha(0.92f);

    public static ReplayViewer Build(GameEngine engine)
    {
        var kit = new UiKitSprites(engine.services.Get<ResourceLoader>());
        var canvas = Canvas.Create(engine, "ReplayViewer", SortingOrder);
        canvas.gameObject.AddComponent<DontDestroy>();
        var root = canvas.transform;
        // A clear cover: clicks on the watched game land here, not on its buttons. The controls lie over the item bar,
        // which a replay never uses, so the score, the dropper and the whole box stay in sight.
        root.AddImage("Cover", UiPlace.Fill(), Color.FromHex("#000000").WithAlpha(0f));
        var bar = root.AddImage("OBJ_Controls", UiPlace.At(new Vector2(1040, 215), new Vector2(0.5f, 1), new Vector2(0, -340)), Strip, kit.Inner).transform;
        canvas.gameObject.SetActive(false);
        var viewer = canvas.gameObject.AddComponent<ReplayViewer>();
        viewer.TXT_Status = PopupTemplates.Fitted(bar, "TXT_Status", UiPlace.Top(66, down: 8, sideMargin: 30), Blank, 40, 20, Color.white);
        var row = new Vector2(0, 0);
        const float y = 72;
        viewer.BTN_Close = bar.AddButton("BTN_Close", UiPlace.At(new Vector2(110, 110), row, new Vector2(75, y)), Color.white, kit.Load("Sprite/UI/Close"), null);
        (viewer.BTN_Pause, viewer.TXT_Pause) = PopupTemplates.KitButton(bar, "BTN_Pause", UiPlace.At(new Vector2(255, 116), row, new Vector2(285, y)), kit.Green, Key("일시정지"), 40);
        (viewer.BTN_Step, viewer.TXT_Step) = PopupTemplates.KitButton(bar, "BTN_Step", UiPlace.At(new Vector2(255, 116), row, new Vector2(555, y)), kit.Blue, Key("한 프레임"), 40);
        viewer.BTN_Speeds = new Button[ReplayViewer.Speeds.Length];
        for (int i = 0; i < ReplayViewer.Speeds.Length; i++)
            (viewer.BTN_Speeds[i], _) = PopupTemplates.KitButton(bar, "BTN_Speed" + ReplayViewer.Speeds[i], UiPlace.At(new Vector2(105, 116), row, new Vector2(750 + 115 * i, y)),
                kit.Orange, AsIs("×" + ReplayViewer.Speeds[i]), 40);
        PopupTemplates.TranslateFixedLabels(root);
        canvas.gameObject.SetActive(true);
        return viewer;
    }
}
