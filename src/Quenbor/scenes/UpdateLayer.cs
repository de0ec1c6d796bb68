using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>Builders of the update check's canvases (kept for the whole run) and of the start-up gate's progress line.</summary>
public static class UpdateLayer
{
    /// <summary>The update's popups and progress: over the play screen's popups, under a full-window ad.</summary>
    public const int SortingOrder = 35;

    /// <summary>The update button: with the play screen's interface, under its popups, which dim it and take its clicks as
    /// they do the rest of the screen's.</summary>
    public const int ButtonSortingOrder = PopupLayer.SortingOrder - 1;

    static readonly Color Strip = Color.FromHex("#2D2440").WithAlpha(0.92f);

    /// <summary>The update check: its popups' place, the update button and the progress strip.</summary>
    public static UpdateCheck Build(GameEngine engine)
    {
        var kit = new UiKitSprites(engine.services.Get<ResourceLoader>());
        var buttonCanvas = Canvas.Create(engine, "UpdateButton", ButtonSortingOrder);
        buttonCanvas.gameObject.AddComponent<DontDestroy>();
        var button = buttonCanvas.transform.AddButton("BTN_Update", UiPlace.At(new Vector2(220, 92), new Vector2(0, 1), new Vector2(305, -106)), Color.white, kit.Blue, null);
        var label = button.transform.AddText("TXT_Update", UiPlace.Fill(20, 12, 20, 10), "", 40, Color.white).Rimmed();
        label.ShrinkToFit(20);
        var canvas = Canvas.Create(engine, "UpdateCheck", SortingOrder);
        var root = canvas.transform;
        var popups = root.AddRect("Popups", UiPlace.Fill());
        var progress = ProgressStrip(root, kit);
        // The check's Awake reads its fields, so they are set while the object is still asleep.
        canvas.gameObject.SetActive(false);
        var check = canvas.gameObject.AddComponent<UpdateCheck>();
        check.TRM_PopUp = popups.transform;
        check.PRB_PopUp = PopupTemplates.Update(kit);
        check.BTN_Update = button;
        check.TXT_Update = label;
        check.m_txtProgressMsg = progress;
        canvas.gameObject.SetActive(true);
        return check;
    }

    /// <summary>The logo scene's gate with the line that shows an immediate update's progress.</summary>
    public static UpdateGame BuildGate(GameEngine engine)
    {
        var kit = new UiKitSprites(engine.services.Get<ResourceLoader>());
        var canvas = Canvas.Create(engine, "UpdateGate", SortingOrder);
        var text = ProgressStrip(canvas.transform, kit);
        // A close mark at the strip's end stops the download (so does Escape); it needs no words before a language is loaded.
        var cancel = text.transform.parent!.AddButton("BTN_Cancel", UiPlace.At(new Vector2(90, 90), new Vector2(1, 0.5f), new Vector2(-10, 0)),
            Color.white, kit.Load("Sprite/UI/Close"), null);
        canvas.gameObject.SetActive(false);
        var gate = canvas.gameObject.AddComponent<UpdateGame>();
        gate.TXT_Progress = text;
        gate.BTN_Cancel = cancel;
        canvas.gameObject.SetActive(true);
        return gate;
    }

    /// <summary>A dark pill low on the screen holding one line of progress.</summary>
    static Text ProgressStrip(Transform parent, UiKitSprites kit)
    {
        var pill = parent.AddImage("OBJ_Progress", UiPlace.At(new Vector2(820, 110), new Vector2(0.5f, 0), new Vector2(0, 300)), Strip, kit.Inner);
        pill.raycastTarget = false;
        var text = pill.transform.AddText("m_txtProgressMsg", UiPlace.Fill(30, 12, 30, 10), "", 44, Color.white);
        text.ShrinkToFit(22);
        return text;
    }
}
