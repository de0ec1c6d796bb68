using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Popups;

using static Quenbor.Scenes.Words;

namespace Quenbor.Scenes;

/// <summary>The interface kit's pictures with their nine-slice borders, and the few shapes drawn in code.</summary>
public class UiKitSprites(ResourceLoader resources)
{
    /// <summary>
    /// Keyed by path with exact, case-sensitive comparison. A null is stored as well, so a picture
    /// that failed to load is not asked for again by this kit.
    /// </summary>
    readonly Dictionary<string, Sprite?> _sliced = new(StringComparer.Ordinal);

    /// <summary>A kit picture as it is.</summary>
    public Sprite? Load(string path) => resources.LoadSprite(path);

    /// <summary>A kit picture cut into nine parts at <paramref name="border"/> pixels from each edge.</summary>
    public Sprite? Sliced(string path, int border)
    {
        // A stored null also counts as found and is returned here, which is why the lookup tests
        // the key and not the value.
        if (_sliced.TryGetValue(path, out var made)) return made;
        var s = resources.LoadSprite(path);
        // The new sprite uses the same texture object and rectangle as the loaded one and differs
        // in its border, so no pixels are copied.
        made = s is null ? null : new Sprite(s.texture, s.name, s.pixelsPerUnit, s.pivot, s.rect, new Border(border, border, border, border));
        return _sliced[path] = made;
    }

    /// <summary>A kit picture greyed and faded: the "off" look of an icon.</summary>
    public Sprite? Faded(Sprite? s)
    {
        // Null passes through, so the result of Load or Sliced can be handed in unchecked. Nothing
        // is cached: each call with a sprite allocates a new texture, so callers should keep the
        // result.
        if (s is null) return null;
        var src = s.texture.pixels;
        // Written to a fresh array because the source pixels belong to a texture that other
        // sprites may share. The whole texture is converted, not just the sprite's rectangle, so
        // the same rectangle stays valid on the copy.
        var px = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            // The weights add up to 100, so the result stays within 0 to 255 and the cast loses
            // nothing but the fraction. Pure red (255, 0, 0) gives 7650 / 100 = 76; white stays
            // 255.
            byte grey = (byte)((src[i] * 30 + src[i + 1] * 59 + src[i + 2] * 11) / 100);
            px[i] = px[i + 1] = px[i + 2] = grey;
            // Alpha drops to two fifths, multiplied before dividing to keep precision: 255 becomes
            // 102, and 0 stays 0, so the outline of the icon is kept.
            px[i + 3] = (byte)(src[i + 3] * 2 / 5);
        }
        return new Sprite(new Texture(s.texture.width, s.texture.height, px), s.name + "_Off", s.pixelsPerUnit, s.pivot, s.rect, s.border);
    }

    /// <summary>
    /// These properties go through the cache in Sliced, so reading one repeatedly returns the same
    /// sprite object, or null if its picture is missing. The border has to cover the rounded
    /// corners, otherwise they stretch with the panel.
    /// </summary>
    public Sprite? Panel => Sliced("Sprite/UI/Panel", 64);
    public Sprite? Inner => Sliced("Sprite/UI/Panel_Inner", 40);
    public Sprite? Orange => Sliced("Sprite/UI/Button", 48);
    public Sprite? Green => Sliced("Sprite/UI/Button_Green", 48);
    public Sprite? Gray => Sliced("Sprite/UI/Button_Gray", 48);
    public Sprite? Blue => Sliced("Sprite/UI/Button_Blue", 48);

    /// <summary>A white rounded outline, nine-sliced: the keyboard focus around a button.</summary>
    public Sprite FocusRing => _ring ??= MakeRing();
    /// <summary>
    /// Filled on the first read of FocusRing, then reused for the life of the kit, so the pixel
    /// loop runs once for it.
    /// </summary>
    Sprite? _ring;

    /// <summary>
    /// Computes each pixel's alpha from its distance to a rounded square: coverage of the outer
    /// shape minus coverage of the same shape shrunk by the line width. What remains is the
    /// outline, with soft edges and an empty middle.
    /// </summary>
    static Sprite MakeRing()
    {
        // Twice the radius must stay below the size: 128 - 2 * 52 leaves a 24 pixel middle for the
        // nine-slice to stretch, and Clamp below throws if its lower bound passes its upper one.
        const int size = 128, radius = 52, width = 10;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The nearest point of the inner square from 52 to 76 on both axes, measured from
                // the pixel's centre. Along a straight side just one axis differs, so the distance
                // is straight; in a corner both differ, which makes the curve round.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The half pixel turns the distance into a one pixel wide ramp for smooth edges.
                // In column 64, row 0 has d = 51.5, so outer is 1 and inner 0: opaque. Row 10 has
                // d = 41.5, so both are 1 and cancel out: clear. Rows 0 to 9 make the 10 pixel
                // line.
                float outer = Math.Clamp(radius - d + 0.5f, 0, 1), inner = Math.Clamp(radius - width - d + 0.5f, 0, 1);
                int i = (y * size + x) * 4;
                // White even where the alpha is 0, so the colour of the image showing the ring
                // decides its tint and blending at the edges brings in no dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)((outer - inner) * 255);
            }
        // The border equals the corner radius, so the curved corners keep their shape while the
        // straight sides stretch to the size of the target.
        return new Sprite(new Texture(size, size, px), "FocusRing", border: new Border(radius, radius, radius, radius));
    }
}

/// <summary>Templates of the popups, the top bar and the toast: a dimming backdrop, a rounded panel from the kit and the
/// game font; the behaviours find every control in the fields set here.</summary>
public static class PopupTemplates
{
    public static readonly Color Ink = Color.FromHex("#4A2C5E");
    /// <summary>The quieter ink of captions and descriptions: still above 4.5:1 on the cream panels.</summary>
    public static readonly Color SoftInk = Color.FromHex("#654778");
    static readonly Color DarkRim = Color.FromHex("#2B1838");
    static readonly Color LightRim = Color.FromHex("#FFF6E8");

    /// <summary>A dark rim around a light text: white on the kit's bright buttons, badges and wheel stands out from them.</summary>
    internal static Text Rimmed(this Text t)
    {
        t.outlineColor = DarkRim;
        t.outlineWidth = MathF.Max(3.5f, t.fontSize / 12f);
        return t;
    }

    /// <summary>A light rim around a dark text that sits on the skins' backgrounds, pale or dark.</summary>
    internal static Text LightRimmed(this Text t)
    {
        t.outlineColor = LightRim;
        t.outlineWidth = MathF.Max(5f, t.fontSize / 9f);
        return t;
    }
    static readonly Color Backdrop = new(0, 0, 0, 0.5f);
    static readonly Color FocusColour = Color.FromHex("#3FA7FF");

    /// <summary>A text that shrinks to fit its box, down to <paramref name="min"/>; words that are a key are marked as one.</summary>
    internal static Text Fitted(Transform parent, string name, UiPlace place, Words words, int size, int min, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = parent.AddText(name, place, words.text, size, color, align);
        t.ShrinkToFit(min);
        if (words.isKey) t.gameObject.AddComponent<KeyedText>().key = words.text;
        return t;
    }

    /// <summary>A kit button with a centred label that shrinks to fit; returns the button and its label.</summary>
    internal static (Button button, Text label) KitButton(Transform parent, string name, UiPlace place, Sprite? sprite, Words label,
        int size = 52, Sprite? icon = null)
    {
        var button = parent.AddButton(name, place, Color.white, sprite, null);
        float left = icon is null ? 28 : 120;
        if (icon is not null)
            button.transform.AddImage("Icon", UiPlace.At(new Vector2(84, 84), anchor: new Vector2(0, 0.5f), position: new Vector2(72, 4)), Color.white, icon);
        var text = Fitted(button.transform, "Label", UiPlace.Fill(left, 18, 28, 14), label, size, 24, Color.white).Rimmed();
        return (button, text);
    }

    /// <summary>A popup's frame, named after its kind: the backdrop over the whole canvas holding the popup, the panel on
    /// it and the keyboard focus ring; returns the popup and the panel its controls go on.</summary>
    internal static (T pop, Transform panel) Popup<T>(Transform parent, Vector2 panelSize, UiKitSprites kit) where T : IPOP, new()
    {
        var black = parent.AddImage(typeof(T).Name, UiPlace.Fill(), Backdrop);
        var panel = black.transform.AddImage("MainPanel", UiPlace.At(panelSize), Color.white, kit.Panel);
        var focus = panel.transform.AddImage("Focus", UiPlace.Fill(), FocusColour, kit.FocusRing);
        focus.raycastTarget = false;
        var pop = black.gameObject.AddComponent<T>();
        (pop.IMG_Black, pop.TRM_MainPanel, pop.IMG_Focus) = (black, panel.transform, focus);
        return (pop, panel.transform);
    }

    /// <summary>
    /// Anchored to the top right corner of the group and moved 40 inwards on both axes. Each group
    /// that needs a close button gets its own, so it appears and disappears with that group.
    /// </summary>
    internal static Button ExitButton(Transform group, UiKitSprites kit) =>
        group.AddButton("BTN_Exit", UiPlace.At(new Vector2(110, 110), anchor: Vector2.One, position: new Vector2(-40, -40)),
            Color.white, kit.Load("Sprite/UI/Close"), null);

    internal static Text Title(Transform group) => Title(group, Blank);

    internal static Text Title(Transform group, Words words) =>
        Fitted(group, "TXT_Title", UiPlace.Top(110, down: 44, sideMargin: 130), words, 66, 34, Ink);

    /// <summary>
    /// An empty rectangle as large as the panel: controls inside it are placed as if directly on
    /// the panel, yet can be switched together through one object.
    /// </summary>
    internal static GameObject Group(Transform panel, string name) => panel.AddRect(name, UiPlace.Fill()).gameObject;

    /// <summary>One face of a popup with several: a group over the whole panel with its own close mark and title.</summary>
    internal static (GameObject group, Button exit, Text title) Face(Transform panel, string name, UiKitSprites kit)
    {
        var group = Group(panel, name);
        return (group, ExitButton(group.transform, kit), Title(group.transform));
    }

    /// <summary>A row of buttons across the panel, centred <paramref name="up"/> above its bottom edge.</summary>
    internal static HorizontalLayoutGroup ButtonRow(Transform panel, float up, float height = 150, float spacing = 40) =>
        panel.AddRow("Buttons", UiPlace.Span(Vector2.Zero, new Vector2(1, 0), new Vector2(0, height), new Vector2(0, up)), spacing);

    /// <summary>A popup's question: the words under the title and, under them, the answers.</summary>
    internal static Text Question(Transform group) =>
        Fitted(group, "TXT_Info", UiPlace.Fill(70, 250, 70, 180), Blank, 50, 28, SoftInk);

    // ---------------------------------------------------------------- the general popup

    /// <summary>The general popup with its four groups: yes/no, notice, free skin, roulette prize.</summary>
    public static Template<POP_Default> Default(UiKitSprites kit) => new("POP_Default", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Default>(parent!, new Vector2(900, 820), kit);
        var bottom = new Vector2(0.5f, 0);

        var b = pop.cBase;
        (b.OBJ_Base, b.BTN_Exit, b.TXT_Title) = Face(p, "OBJ_Base", kit);
        b.TXT_Info = Question(b.OBJ_Base.transform);
        var answers = ButtonRow(b.OBJ_Base.transform, 130).transform;
        (b.BTN_No, b.TXT_No) = KitButton(answers, "BTN_No", UiPlace.At(new Vector2(340, 150)), kit.Gray, Blank);
        (b.BTN_Yes, b.TXT_Yes) = KitButton(answers, "BTN_Yes", UiPlace.At(new Vector2(340, 150)), kit.Green, Blank);

        var n = pop.cNotice;
        (n.OBJ_Notice, n.BTN_Exit, n.TXT_Title) = Face(p, "OBJ_Notice", kit);
        n.TXT_Info = Question(n.OBJ_Notice.transform);
        (n.BTN_Check, n.TXT_Check) = KitButton(ButtonRow(n.OBJ_Notice.transform, 130).transform, "BTN_Check", UiPlace.At(new Vector2(420, 150)), kit.Orange, Blank);

        var f = pop.cFreeSkin;
        (f.OBJ_FreeSkin, f.BTN_Exit, f.TXT_Title) = Face(p, "OBJ_FreeSkin", kit);
        f.IMG_Skin = f.OBJ_FreeSkin.transform.AddImage("IMG_Skin", UiPlace.At(new Vector2(240, 240), position: new Vector2(0, 125)), Color.white);
        f.IMG_Skin.preserveAspect = true;
        f.TXT_Info = Fitted(f.OBJ_FreeSkin.transform, "TXT_Info", UiPlace.Row(0.36f, 110, 70), Blank, 50, 28, SoftInk);
        (f.BTN_Ad, _) = KitButton(f.OBJ_FreeSkin.transform, "BTN_Ad", UiPlace.At(new Vector2(580, 150), bottom, new Vector2(0, 110)), kit.Green,
            Key("광고 보기"), icon: kit.Load("Sprite/UI/Icon_Ad"));

        var r = pop.cRoulette;
        (r.OBJ_Roulette, r.BTN_Exit, r.TXT_Title) = Face(p, "OBJ_Roulette", kit);
        r.IMG_Item = r.OBJ_Roulette.transform.AddImage("IMG_Item", UiPlace.At(new Vector2(180, 180), position: new Vector2(0, 165)), Color.white);
        r.IMG_Item.preserveAspect = true;
        r.TXT_Info = Fitted(r.OBJ_Roulette.transform, "TXT_Info", UiPlace.Row(0.47f, 130, 70), Blank, 48, 20, SoftInk);
        (r.BTN_Check, _) = KitButton(r.OBJ_Roulette.transform, "BTN_Check", UiPlace.At(new Vector2(620, 140), bottom, new Vector2(0, 230)), kit.Green,
            Key("광고 보고 2배 받기"), 44, kit.Load("Sprite/UI/Icon_Ad"));
        r.TXT_Check = Fitted(r.BTN_Check.transform, "TXT_Check", UiPlace.Fill(120, 18, 28, 14), Blank, 44, 24, Color.white).Rimmed();
        var badge = r.BTN_Check.transform.AddImage("OBJ_Ad", UiPlace.At(new Vector2(110, 110), anchor: Vector2.One, position: new Vector2(-6, -6)),
            Color.white, kit.Load("Sprite/UI/Badge"));
        r.OBJ_Ad = badge.gameObject;
        r.TXT_Ad = Fitted(badge.transform, "TXT_Ad", UiPlace.Fill(14, 14, 14, 14), Blank, 40, 20, Color.white).Rimmed();
        (r.BTN_Close, _) = KitButton(r.OBJ_Roulette.transform, "BTN_Close", UiPlace.At(new Vector2(340, 110), bottom, new Vector2(0, 80)), kit.Gray, Key("닫기"), 44);
        r.SPR_Item = MenuPopupTemplates.PrizePictures(kit);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    // ---------------------------------------------------------------- the update popup

    /// <summary>The update popup, compulsory or optional: title, question, cancel on the left, confirm on the right.</summary>
    public static Template<POP_Update> Update(UiKitSprites kit) => new("POP_Update", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Update>(parent!, new Vector2(900, 760), kit);
        pop.TXT_Title = Fitted(p, "TXT_Title", UiPlace.Top(110, down: 44, sideMargin: 80), Blank, 66, 34, Ink);
        pop.TXT_Info = Question(p);
        var answers = ButtonRow(p, 120).transform;
        (pop.BTN_Cancle, pop.TXT_Cancle) = KitButton(answers, "BTN_Cancle", UiPlace.At(new Vector2(340, 150)), kit.Gray, Blank);
        (pop.BTN_Check, pop.TXT_Check) = KitButton(answers, "BTN_Check", UiPlace.At(new Vector2(340, 150)), kit.Green, Blank);
        return pop;
    });

    // ---------------------------------------------------------------- the result

    /// <summary>The result: title, score, best and gold, the story of the game, and the two groups of buttons.</summary>
    public static Template<POP_Result> Result(UiKitSprites kit) => new("POP_Result", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Result>(parent!, new Vector2(940, 1560), kit);
        var top = new Vector2(0.5f, 1);

        Fitted(p, "Title", UiPlace.Top(110, down: 46, sideMargin: 80), Key("게임 오버"), 72, 36, Ink);
        var newBest = p.AddImage("OBJ_NewBest", UiPlace.At(new Vector2(440, 96), top, new Vector2(0, -204)), Color.white, kit.Sliced("Sprite/UI/Button_Red", 48));
        pop.OBJ_NewBest = newBest.gameObject;
        Fitted(newBest.transform, "Label", UiPlace.Fill(28, 16, 28, 12), Key("새 최고 기록!"), 44, 22, Color.white).Rimmed();

        Fitted(p, "ScoreCaption", UiPlace.At(new Vector2(700, 60), top, new Vector2(0, -300)), Key("점수"), 44, 24, SoftInk);
        pop.TXT_Score = Fitted(p, "TXT_Score", UiPlace.At(new Vector2(760, 130), top, new Vector2(0, -392)), Blank, 110, 48, Ink);

        var stats = p.AddRow("Stats", UiPlace.Top(150, down: 465), 10).transform;
        pop.TXT_BestScore = StatBox(stats, "Best", Key("최고 점수"), "TXT_BestScore", null, kit);
        pop.TXT_Gold = StatBox(stats, "Gold", Key("획득 골드"), "TXT_Gold", kit.Load("Sprite/Coin/Coin_1"), kit);

        // The story of the game: biggest ball, longest combo and length on one line, merges per level under it.
        var story = p.AddImage("Story", UiPlace.At(new Vector2(800, 520), top, new Vector2(0, -910)), Color.white, kit.Inner);
        var s = story.transform;
        pop.IMG_MaxBall = s.AddImage("IMG_MaxBall", UiPlace.At(new Vector2(130, 130), new Vector2(0, 1), new Vector2(100, -95)), Color.white);
        pop.IMG_MaxBall.preserveAspect = true;
        pop.TXT_MaxBall = Fitted(s, "TXT_MaxBall", UiPlace.At(new Vector2(160, 44), new Vector2(0, 1), new Vector2(100, -185)), Blank, 34, 20, Ink);
        var lines = s.AddStack("Lines", UiPlace.Fill(200, 0, 40, 35), 10).transform;
        pop.TXT_Combo = Fitted(lines, "TXT_Combo", UiPlace.At(new Vector2(0, 70)), Blank, 42, 22, Ink, TextAnchor.MiddleLeft);
        pop.TXT_Time = Fitted(lines, "TXT_Time", UiPlace.At(new Vector2(0, 70)), Blank, 42, 22, Ink, TextAnchor.MiddleLeft);
        Fitted(s, "ChartCaption", UiPlace.At(new Vector2(700, 44), top, new Vector2(0, -240)), Key("합치기"), 32, 18, SoftInk);
        const int bars = RoundSummary.Levels - 1;
        pop.IMG_MergeBars = new Image[bars];
        pop.TXT_MergeCounts = new Text[bars];
        var chart = s.AddRow("Chart", UiPlace.Span(Vector2.Zero, new Vector2(1, 0), new Vector2(0, MergeColumnHeight), new Vector2(0, MergeColumnHeight / 2)), 0).transform;
        for (int i = 0; i < bars; i++)
            (pop.IMG_MergeBars[i], pop.TXT_MergeCounts[i]) = MergeColumn(chart, i + 1);

        var bottom = new Vector2(0.5f, 0);
        pop.OBJ_First = Group(p, "OBJ_First");
        (pop.BTN_Continue, _) = KitButton(pop.OBJ_First.transform, "BTN_Continue", UiPlace.At(new Vector2(620, 160), bottom, new Vector2(0, 270)), kit.Green,
            Key("이어하기"), 60, kit.Load("Sprite/UI/Icon_Ad"));
        (pop.BTN_NoThanks, _) = KitButton(pop.OBJ_First.transform, "BTN_NoThanks", UiPlace.At(new Vector2(400, 110), bottom, new Vector2(-215, 110)), kit.Gray, Key("괜찮습니다"), 44);
        pop.OBJ_Second = Group(p, "OBJ_Second");
        (pop.BTN_Done, _) = KitButton(pop.OBJ_Second.transform, "BTN_Done", UiPlace.At(new Vector2(560, 160), bottom, new Vector2(0, 236)), kit.Orange, Key("완료"), 60);
        (pop.BTN_SaveReplay, _) = KitButton(pop.OBJ_Second.transform, "BTN_SaveReplay", UiPlace.At(new Vector2(400, 96), bottom, new Vector2(-215, 92)), kit.Gray, Key("리플레이 저장"), 40);
        (pop.BTN_Watch, _) = KitButton(p, "BTN_Watch", UiPlace.At(new Vector2(400, 104), bottom, new Vector2(215, POP_Result.SecondRowY)), kit.Blue, Key("리플레이 보기"), 40);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    /// <summary>A box of the result with a caption over a number, and a picture left of the number when given.</summary>
    static Text StatBox(Transform row, string name, Words caption, string valueName, Sprite? icon, UiKitSprites kit)
    {
        var box = row.AddImage(name, UiPlace.At(new Vector2(390, 150)), Color.white, kit.Inner).transform;
        Fitted(box, "Caption", UiPlace.Top(50, down: 14, sideMargin: 20), caption, 36, 16, SoftInk);
        if (icon is not null) box.AddImage("Coin", UiPlace.At(new Vector2(60, 60), new Vector2(0, 0.5f), new Vector2(60, -24)), Color.white, icon);
        return Fitted(box, valueName, UiPlace.Fill(icon is null ? 20 : 96, 12, 20, 64), Blank, 56, 28, Ink);
    }

    const float MergeColumnHeight = 300;

    /// <summary>One level's column of the merge chart: the level under a bar in its colour, the count on top of the bar;
    /// the result sets the bar's height.</summary>
    static (Image bar, Text count) MergeColumn(Transform chart, int index)
    {
        var column = chart.AddRect("Merges" + index, UiPlace.At(new Vector2(70, MergeColumnHeight))).transform;
        var bottom = new Vector2(0.5f, 0);
        var bar = column.AddImage("Bar" + index, new UiPlace(bottom, bottom, new Vector2(44, 6), new Vector2(0, 70), bottom), LevelColour(index));
        var count = Fitted(bar.transform, "Count", UiPlace.At(new Vector2(68, 34), new Vector2(0.5f, 1), new Vector2(0, 20)), Blank, 26, 14, Ink);
        Fitted(column, "Level" + index, UiPlace.At(new Vector2(64, 36), bottom, new Vector2(0, 44)), AsIs((index + 1).ToString()), 26, 14, SoftInk);
        return (bar, count);
    }

    /// <summary>
    /// The arms are tested from the top, so each upper limit also excludes the levels before it: 2
    /// is still the first colour, 3 to 5 the second, 6 to 8 the third, and 9 upwards the last.
    /// </summary>
    static Color LevelColour(int level) => level switch
    {
        <= 2 => Color.FromHex("#FFB347"),
        <= 5 => Color.FromHex("#5CCB6B"),
        <= 8 => Color.FromHex("#5A84FF"),
        _ => Color.FromHex("#F2A516"),
    };

    /// <summary>Shows the labels the template marked as keys (captions, button words) in the player's language; numbers,
    /// signs and names stay as they are.</summary>
    internal static void TranslateFixedLabels(Transform root) => KeyedText.TranslateAll(root);

    // ---------------------------------------------------------------- top bar and toast

    /// <summary>The toast: a dark pill under the top bar that pops in, waits, rises and fades (2 s at speed 1). Up there it
    /// covers only titles: the buttons of the popups (the shop's BACK among them) sit lower.</summary>
    public static Template<QZ_Toast> Toast(UiKitSprites kit) => new("QZ_Toast", (engine, parent) =>
    {
        var (pill, message, anim) = Pill(parent!, "QZ_Toast", UiPlace.At(new Vector2(820, 130), new Vector2(0.5f, 1), new Vector2(0, -330)),
            "TXT_Message", 36, 1.6f, 2f, kit);
        var toast = pill.gameObject.AddComponent<QZ_Toast>();
        (toast.TXT_Message, toast.Anim) = (message, anim);
        return toast;
    });

    /// <summary>The item toast: the toast's pill with the item's picture at its left and a quicker fade, high in the box
    /// under the finish line, where the pile rarely reaches, rather than over the balls at its bottom.</summary>
    public static Template<ToastItemUse> ItemToast(UiKitSprites kit) => new("ToastItemUse", (engine, parent) =>
    {
        var (pill, content, anim) = Pill(parent!, "ToastItemUse", UiPlace.At(new Vector2(640, 130), new Vector2(0.5f, 0), new Vector2(0, 1250)),
            "TXT_Content", 150, 1.2f, 1.5f, kit);
        var toast = pill.gameObject.AddComponent<ToastItemUse>();
        toast.IMG_Item = pill.transform.AddImage("IMG_Item", UiPlace.At(new Vector2(96, 96), new Vector2(0, 0.5f), new Vector2(80, 0)), Color.white);
        toast.IMG_Item.preserveAspect = true;
        toast.IMG_Item.raycastTarget = false;
        (toast.TXT_Content, toast.Anim) = (content, anim);
        return toast;
    });

    /// <summary>A toast's pill with its line of text: it pops in, holds until <paramref name="fadeFrom"/> seconds, then rises
    /// and fades until <paramref name="gone"/>; pointers pass through it.</summary>
    static (Image pill, Text message, UIAnimator anim) Pill(Transform parent, string name, UiPlace place, string textName, float textLeft, float fadeFrom, float gone,
        UiKitSprites kit)
    {
        var pill = parent.AddImage(name, place, Color.FromHex("#2D2440").WithAlpha(0.92f), kit.Inner);
        pill.raycastTarget = false;
        var message = Fitted(pill.transform, textName, UiPlace.Fill(textLeft, 16, 36, 14), Blank, 46, 24, Color.white);
        var anim = pill.gameObject.AddComponent<UIAnimator>();
        anim.clip = new UIClip("Toast")
            .Scale(0, new Vector2(0.6f)).Scale(0.22f, Vector2.One, Ease.OutBack)
            .Fade(0, 0).Fade(0.15f, 1).Fade(fadeFrom, 1).Fade(gone, 0)
            .Move(0, Vector2.Zero).Move(fadeFrom, Vector2.Zero).Move(gone, new Vector2(0, 60), Ease.OutQuad);
        return (pill, message, anim);
    }

    /// <summary>The top bar: a title in the middle and the gold on the right.</summary>
    public static Template<UI_Top> TopBar(UiKitSprites kit) => new("UI_Top", (engine, canvas) =>
    {
        var bar = canvas!.AddRect("UI_Top", UiPlace.Fill());
        var top = bar.gameObject.AddComponent<UI_Top>();
        top.OBJ_Top = bar.transform.AddRect("OBJ_Top", UiPlace.Top(150, down: 40, sideMargin: 40)).gameObject;
        var t = top.OBJ_Top.transform;
        top.TXT_Title = Fitted(t, "TXT_Title", UiPlace.Span(new Vector2(0.3f, 0), new Vector2(0.6f, 1)), Blank, 52, 26, Ink);
        var gold = t.AddButton("BTN_Gold", UiPlace.At(new Vector2(330, 100), new Vector2(1, 0.5f), new Vector2(-165, 0)), Color.white, kit.Inner, null);
        top.BTN_Gold = gold;
        gold.transform.AddImage("Coin", UiPlace.At(new Vector2(80, 80), new Vector2(0, 0.5f), new Vector2(45, 0)), Color.white, kit.Load("Sprite/Coin/Coin_1"));
        top.TXT_Gold = Fitted(gold.transform, "TXT_Gold", UiPlace.Fill(96, 10, 24, 10), AsIs("0"), 50, 24, Ink, TextAnchor.MiddleRight);
        top.pfb_Toast = Toast(kit);
        return top;
    });
}
