using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Tuning;
using static Quenbor.Scenes.PopupTemplates;

using static Quenbor.Scenes.Words;

namespace Quenbor.Scenes;

/// <summary>The tuning panel's template: two columns of parameter cells (name and value, a step down, the field, a step up
/// and, for some, a slider), the create-direct switch, reset and apply.</summary>
/// <remarks>The panel hangs from the top of the screen and its backdrop is light, so the lower part of the box stays in sight
/// while the game runs under it.</remarks>
public static class ManualSettingTemplate
{
    const float CellWidth = 470, CellHeight = 104, GridTop = 150;
    static readonly Color FieldInk = Color.FromHex("#2D2440");

    /// <summary>Builds the panel; the parameter cells follow <see cref="POP_ManualSetting.Parameters"/>'s order.</summary>
    public static Template<POP_ManualSetting> Build(UiKitSprites kit) => new("POP_ManualSetting", (engine, parent) =>
    {
        var parameters = POP_ManualSetting.Parameters(static () => Playerdata.TopData.Instance);
        int rows = (parameters.Length + 1) / 2;
        var size = new Vector2(1020, GridTop + rows * CellHeight + 250);
        var (pop, p) = Popup<POP_ManualSetting>(parent!, size, kit);
        pop.IMG_Black.color = new Color(0, 0, 0, 0.2f);
        pop.TRM_MainPanel.gameObject.GetComponent<RectTransform>()!.SetPlace(UiPlace.At(size, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(0.5f, 1)));

        Title(p, Key("물리 설정"));
        pop.BTN_Exit = ExitButton(p, kit);

        // The parameters run down the left column, then down the right one; the grid fills row by row.
        var grid = p.AddGrid("Parameters", UiPlace.Fill(top: GridTop), 2, new Vector2(CellWidth, CellHeight), new Vector2(10, 0)).transform;
        for (int row = 0; row < rows; row++)
            for (int i = row; i < parameters.Length; i += rows)
                pop.dic_Row[parameters[i].sName] = Cell(grid, parameters[i], kit);

        var bottom = new Vector2(0.5f, 0);
        var direct = p.AddRect("CreateDirect", UiPlace.At(new Vector2(940, 80), bottom, new Vector2(0, 200)));
        Fitted(direct.transform, "Caption", UiPlace.Span(Vector2.Zero, new Vector2(0.7f, 1)), AsIs("CreateDirect"), 34, 20, SoftInk, TextAnchor.MiddleLeft);
        var box = direct.transform.AddImage("TOG_CreateDirect", UiPlace.At(new Vector2(140, 77), new Vector2(1, 0.5f), new Vector2(-80, 0)),
            Color.white, kit.Load("Sprite/UI/Toggle_Off"));
        var on = box.transform.AddImage("On", UiPlace.Fill(), Color.white, kit.Load("Sprite/UI/Toggle_On"));
        on.raycastTarget = false;
        pop.TOG_CreateDirect = box.gameObject.AddComponent<Toggle>();
        pop.TOG_CreateDirect.graphic = on;

        var buttons = ButtonRow(p, 90, 130).transform;
        (pop.BTN_Reset, _) = KitButton(buttons, "BTN_Reset", UiPlace.At(new Vector2(400, 130)), kit.Gray, Key("초기화"), 48);
        (pop.BTN_Check, _) = KitButton(buttons, "BTN_Check", UiPlace.At(new Vector2(400, 130)), kit.Green, Key("적용"), 48);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    /// <summary>One parameter: its name and value on top, then the step down, the field, the step up and its slider.</summary>
    static ManualSettingRow Cell(Transform grid, TuningParameter parameter, UiKitSprites kit)
    {
        string n = parameter.sName;
        var cell = grid.AddRect("Cell_" + n, UiPlace.At(new Vector2(CellWidth, CellHeight)));
        var c = cell.transform;
        var r = new ManualSettingRow();
        // The name is the table's column name: a designer's word, the same in every language.
        var name = c.AddText("Name_" + n, UiPlace.At(new Vector2(290, 40), new Vector2(0, 1), new Vector2(145, -20)), n, 28, SoftInk, TextAnchor.MiddleLeft);
        name.ShrinkToFit(16);
        r.TXT_Value = c.AddText("TXT_" + n, UiPlace.At(new Vector2(170, 40), Vector2.One, new Vector2(-85, -20)), "", 28, Ink, TextAnchor.MiddleRight);
        r.TXT_Value.ShrinkToFit(16);

        float y = -70;
        r.BTN_Left = StepButton(c, "BTN_Left_" + n, new Vector2(30, y), "-", kit);
        // Without a slider the field takes its room too: the enumerations' names are long.
        float wide = parameter.bSlider ? 0 : 170;
        var field = c.AddImage("INPUT_" + n, UiPlace.At(new Vector2(150 + wide, 58), new Vector2(0, 1), new Vector2(140 + wide / 2, y)), Color.white, kit.Inner);
        field.pixelsPerUnitMultiplier = 2.5f;
        var fieldText = field.transform.AddText("Text", UiPlace.Fill(12, 4, 12, 4), "", 30, FieldInk);
        r.INPUT_Value = field.gameObject.AddComponent<InputField>();
        r.INPUT_Value.textComponent = fieldText;
        r.INPUT_Value.contentType = ContentType.DecimalNumber;
        r.INPUT_Value.characterLimit = 12;
        r.INPUT_Value.caretColor = FieldInk;
        r.BTN_Right = StepButton(c, "BTN_Right_" + n, new Vector2(250 + wide, y), "+", kit);
        if (parameter.bSlider) r.SLD_Value = Slider(c, "SLD_" + n, new Vector2(375, y), kit);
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
