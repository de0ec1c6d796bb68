using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Tuning;
using static Quenbor.Scenes.PopupTemplates;

namespace Quenbor.Scenes;

/// <summary>The tuning panel's template: two columns of parameter cells (name and value, a step down, the field, a step up
/// and, for some, a slider), the create-direct switch, reset and apply.</summary>
/// <remarks>The panel hangs from the top of the screen and its backdrop is light, so the lower part of the box stays in sight
/// while the game runs under it.</remarks>
public static class ManualSettingTemplate
{
    const float CellWidth = 470, CellHeight = 104, GridTop = 150, ColumnX = 240;
    static readonly Color FieldInk = Color.FromHex("#2D2440");

    /// <summary>Builds the panel; the parameter cells follow <see cref="POP_ManualSetting.Parameters"/>'s order.</summary>
    public static Template<POP_ManualSetting> Build(UiKitSprites kit) => new("POP_ManualSetting", (engine, parent) =>
    {
        var parameters = POP_ManualSetting.Parameters(static () => Playerdata.TopData.Instance);
        int rows = (parameters.Length + 1) / 2;
        var size = new Vector2(1020, GridTop + rows * CellHeight + 250);
        var (root, black, panel, focus) = Frame(parent!, "POP_ManualSetting", size, kit);
        black.color = new Color(0, 0, 0, 0.2f);
        panel.rectTransform.SetPlace(UiPlace.At(size, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(0.5f, 1)));
        var pop = root.AddComponent<POP_ManualSetting>();
        Wire(pop, black, panel, focus);
        var p = panel.transform;

        Title(p).text = "물리 설정";
        pop.BTN_Exit = ExitButton(p, kit);

        for (int i = 0; i < parameters.Length; i++)
        {
            int column = i / rows, row = i % rows;
            var at = new Vector2(column == 0 ? -ColumnX : ColumnX, -GridTop - row * CellHeight - CellHeight / 2);
            pop.dic_Row[parameters[i].sName] = Cell(p, parameters[i], at, kit);
        }

        var bottom = new Vector2(0.5f, 0);
        var direct = p.AddRect("CreateDirect", UiPlace.At(new Vector2(940, 80), bottom, new Vector2(0, 200)));
        Fitted(direct.transform, "Caption", UiPlace.Span(Vector2.Zero, new Vector2(0.7f, 1)), "CreateDirect", 34, 20, SoftInk, TextAnchor.MiddleLeft);
        var box = direct.transform.AddImage("TOG_CreateDirect", UiPlace.At(new Vector2(140, 77), new Vector2(1, 0.5f), new Vector2(-80, 0)),
            Color.white, kit.Load("Sprite/UI/Toggle_Off"));
        var on = box.transform.AddImage("On", UiPlace.Fill(), Color.white, kit.Load("Sprite/UI/Toggle_On"));
        on.raycastTarget = false;
        pop.TOG_CreateDirect = box.gameObject.AddComponent<Toggle>();
        pop.TOG_CreateDirect.graphic = on;

        (pop.BTN_Reset, _) = KitButton(p, "BTN_Reset", UiPlace.At(new Vector2(400, 130), bottom, new Vector2(-220, 90)), kit.Gray, "초기화", 48);
        (pop.BTN_Check, _) = KitButton(p, "BTN_Check", UiPlace.At(new Vector2(400, 130), bottom, new Vector2(220, 90)), kit.Green, "적용", 48);
        TranslateFixedLabels(root.transform);
        return pop;
    });

    /// <summary>One parameter: its name and value on top, then the step down, the field, the step up and its slider.</summary>
    static ManualSettingRow Cell(Transform panel, TuningParameter parameter, Vector2 at, UiKitSprites kit)
    {
        string n = parameter.sName;
        var cell = panel.AddRect("Cell_" + n, UiPlace.At(new Vector2(CellWidth, CellHeight), new Vector2(0.5f, 1), at));
        var c = cell.transform;
        var r = new ManualSettingRow();
        // The name is the table's column name: a designer's word, the same in every language.
        var name = c.AddText("Name_" + n, UiPlace.At(new Vector2(290, 40), new Vector2(0, 1), new Vector2(145, -20)), n, 28, SoftInk, TextAnchor.MiddleLeft);
        name.ShrinkToFit(16);
        r.TXT = c.AddText("TXT_" + n, UiPlace.At(new Vector2(170, 40), Vector2.One, new Vector2(-85, -20)), "", 28, Ink, TextAnchor.MiddleRight);
        r.TXT.ShrinkToFit(16);

        float y = -70;
        r.BTN_Left = StepButton(c, "BTN_Left_" + n, new Vector2(30, y), "-", kit);
        // Without a slider the field takes its room too: the enumerations' names are long.
        float wide = parameter.bSlider ? 0 : 170;
        var field = c.AddImage("INPUT_" + n, UiPlace.At(new Vector2(150 + wide, 58), new Vector2(0, 1), new Vector2(140 + wide / 2, y)), Color.white, kit.Inner);
        field.pixelsPerUnitMultiplier = 2.5f;
        var fieldText = field.transform.AddText("Text", UiPlace.Fill(12, 4, 12, 4), "", 30, FieldInk);
        r.INPUT = field.gameObject.AddComponent<InputField>();
        r.INPUT.textComponent = fieldText;
        r.INPUT.contentType = ContentType.DecimalNumber;
        r.INPUT.characterLimit = 12;
        r.INPUT.caretColor = FieldInk;
        r.BTN_Right = StepButton(c, "BTN_Right_" + n, new Vector2(250 + wide, y), "+", kit);
        if (parameter.bSlider) r.SLD = Slider(c, "SLD_" + n, new Vector2(375, y), kit);
        return r;
    }

    static Button StepButton(Transform cell, string name, Vector2 at, string label, UiKitSprites kit)
    {
        var b = cell.AddButton(name, UiPlace.At(new Vector2(58, 58), new Vector2(0, 1), at), Color.white, kit.Blue, null, label, 40);
        b.GetComponent<Image>()!.pixelsPerUnitMultiplier = 2.5f;
        b.GetComponentInChildren<Text>()?.Rimmed();
        return b;
    }

    static Slider Slider(Transform cell, string name, Vector2 at, UiKitSprites kit)
    {
        var back = cell.AddImage(name, UiPlace.At(new Vector2(170, 58), new Vector2(0, 1), at), Color.white.WithAlpha(0));
        var track = back.transform.AddImage("Track", UiPlace.Fill(0, 19, 0, 19), Color.white, kit.Load("Sprite/UI/Slider_Back"));
        track.type = ImageType.Simple;
        var fillArea = back.transform.AddRect("FillArea", UiPlace.Fill(0, 19, 0, 19));
        var fill = fillArea.transform.AddImage("Fill", UiPlace.Fill(), Color.white, kit.Load("Sprite/UI/Slider_Fill"));
        // The slider stretches its handle over the height of this area: the area is the handle's height.
        var handleArea = back.transform.AddRect("HandleArea", UiPlace.Fill(20, 7, 20, 7));
        var handle = handleArea.transform.AddImage("Handle", UiPlace.At(new Vector2(44, 0)), Color.white, kit.Load("Sprite/UI/Slider_Handle"));
        var s = back.gameObject.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.targetGraphic = handle;
        return s;
    }
}
