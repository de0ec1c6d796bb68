using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playfield;
using Quenbor.Popups;
using static Quenbor.Scenes.PopupTemplates;

using static Quenbor.Scenes.Words;

namespace Quenbor.Scenes;

/// <summary>Templates of the menu popups: the daily roulette, the options with their language panel, the guide and the
/// terms consent.</summary>
public static class MenuPopupTemplates
{
    /// <summary>
    /// Anchors at the middle of the bottom and top edges. Offsets count upwards, so controls hung
    /// from Bottom take positive y values and those hung from TopMid negative ones.
    /// </summary>
    static readonly Vector2 Bottom = new(0.5f, 0), TopMid = new(0.5f, 1);

    // ---------------------------------------------------------------- roulette

    /// <summary>Prize kind and amount of each sector, sector k centred 45 × k degrees clockwise from the top of the wheel.</summary>
    public static readonly (EROULETTE kind, int amount)[] Sectors =
    [
        (EROULETTE.GOLD, 100), (EROULETTE.KEEP, 1), (EROULETTE.GOLD, 300), (EROULETTE.UP, 1),
        (EROULETTE.GOLD, 500), (EROULETTE.DLELTE_ALL, 1), (EROULETTE.SHAKE, 1), (EROULETTE.PACKAGE, 1),
    ];

    /// <summary>The picture of each kind of prize, in the order of <see cref="EROULETTE"/>: the wheel's sectors and the prize
    /// popup show the same ones.</summary>
    public static Sprite?[] PrizePictures(UiKitSprites kit) =>
    [
        kit.Load("Sprite/Coin/Coin_1"), kit.Load("Sprite/Item/Item_Keep"), kit.Load("Sprite/Item/Item_Up"),
        kit.Load("Sprite/Item/Item_DeleteAll"), kit.Load("Sprite/Item/Item_Shake"), kit.Load("Sprite/Item/Item_Package"),
    ];

    /// <summary>The wheel under a pointer, the spin button with its free and ad badges, and the limit mark.</summary>
    public static Template<POP_Roulette> Roulette(UiKitSprites kit) => new("POP_Roulette", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Roulette>(parent!, new Vector2(940, 1440), kit);
        pop.BTN_Exit = ExitButton(p, kit);
        pop.TXT_Title = Title(p, Key("룰렛"));
        pop.TXT_Desc = Fitted(p, "TXT_Desc", UiPlace.Top(70, down: 160, sideMargin: 70), Blank, 42, 22, SoftInk);

        var wheel = p.AddImage("TRM_Rotate", UiPlace.At(new Vector2(760, 760), position: new Vector2(0, 60)), Color.white, kit.Load("Sprite/Roulette/Wheel"));
        pop.TRM_Rotate = wheel.transform;
        var pictures = PrizePictures(kit);
        for (int k = 0; k < Sectors.Length; k++)
        {
            var (kind, amount) = Sectors[k];
            float a = 45 * k * MathF.PI / 180;
            var (sector, img, label) = PrizeCell(wheel.transform, "Sector" + k, pictures[(int)kind], kind == EROULETTE.GOLD ? amount.ToString() : "x" + amount);
            sector.anchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 205;
            sector.transform.localRotation = -45 * k;
            pop.list_IMG_Roulette.Add(img);
            pop.list_TXT_Roulette.Add(label);
            pop.list_eRoulette.Add(kind);
            pop.list_Roulette_Value.Add(amount);
        }
        var pointer = p.AddImage("Pointer", UiPlace.At(new Vector2(96, 132), position: new Vector2(0, 60 + 380 - 30)), Color.white, kit.Load("Sprite/Roulette/Pointer"));
        pointer.raycastTarget = false;

        (pop.BTN_Start, _) = KitButton(p, "BTN_Start", UiPlace.At(new Vector2(560, 160), Bottom, new Vector2(0, 150)), kit.Green, Key("돌리기"), 58);
        var free = pop.BTN_Start.transform.AddImage("OBJ_Free", UiPlace.At(new Vector2(170, 80), Vector2.One, new Vector2(-10, -4)), Color.white, kit.Sliced("Sprite/UI/Button_Red", 40));
        pop.OBJ_Free = free.gameObject;
        Fitted(free.transform, "Label", UiPlace.Fill(24, 10, 24, 8), Key("무료"), 38, 18, Color.white).Rimmed();
        var ad = pop.BTN_Start.transform.AddImage("OBJ_Ad", UiPlace.At(new Vector2(96, 96), new Vector2(0, 0.5f), new Vector2(70, 4)), Color.white, kit.Load("Sprite/UI/Icon_Ad"));
        pop.OBJ_Ad = ad.gameObject;
        var limit = p.AddImage("OBJ_Limit", UiPlace.At(new Vector2(96, 96), Bottom, new Vector2(300, 150)), Color.white, kit.Load("Sprite/UI/Lock"));
        pop.OBJ_Limit = limit.gameObject;
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    /// <summary>A prize: its picture over its amount (a sum of gold, or "x" and a count of items).</summary>
    static (RectTransform cell, Image picture, Text amount) PrizeCell(Transform parent, string name, Sprite? picture, string amount)
    {
        var cell = parent.AddRect(name, UiPlace.At(new Vector2(150, 200)));
        var img = cell.transform.AddImage("IMG", UiPlace.At(new Vector2(100, 100), position: new Vector2(0, 30)), Color.white, picture);
        img.preserveAspect = true;
        img.raycastTarget = false;
        var label = Fitted(cell.transform, "TXT", UiPlace.At(new Vector2(150, 56), position: new Vector2(0, -50)), AsIs(amount), 44, 22, Color.white).Rimmed();
        return (cell, img, label);
    }

    // ---------------------------------------------------------------- terms

    /// <summary>The consent: both documents as links, a consent switch, and the button that brings a hidden popup back.</summary>
    public static Template<POP_Terms> Terms(UiKitSprites kit) => new("POP_Terms", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Terms>(parent!, new Vector2(900, 980), kit);
        pop.BTN_Exit = ExitButton(p, kit);
        pop.TXT_Title = Title(p);
        Fitted(p, "Intro", UiPlace.Top(150, down: 170, sideMargin: 70), Key("게임을 시작하려면 약관에 동의해 주세요"), 44, 24, SoftInk);
        var documents = p.AddStack("Documents", UiPlace.Fill(top: 355), 25, stretchAcross: false).transform;
        (pop.BTN_Service, pop.TXT_Service) = KitButton(documents, "BTN_Service", UiPlace.At(new Vector2(700, 130)), kit.Blue, Blank, 46);
        (pop.BTN_Policy, pop.TXT_Policy) = KitButton(documents, "BTN_Policy", UiPlace.At(new Vector2(700, 130)), kit.Blue, Blank, 46);

        // The whole row switches, its words too, as the player reads "I agree" as the thing to press.
        var row = p.AddImage("TOG_Terms", UiPlace.At(new Vector2(700, 150), Bottom, new Vector2(0, 130)), Color.white, kit.Inner);
        var box = row.transform.AddImage("Box", UiPlace.At(new Vector2(96, 96), new Vector2(0, 0.5f), new Vector2(80, 0)), Color.FromHex("#D8C9B4"), kit.Inner);
        box.raycastTarget = false;
        var check = box.transform.AddImage("Check", UiPlace.Fill(8, 8, 8, 8), Color.white, kit.Load("Sprite/UI/Check"));
        check.raycastTarget = false;
        pop.TOG_Terms = row.gameObject.AddComponent<Toggle>();
        pop.TOG_Terms.graphic = check;
        pop.TOG_Terms.SetIsOnWithoutNotify(false);
        pop.TXT_Check = Fitted(row.transform, "TXT_Check", UiPlace.Fill(150, 10, 30, 10), Blank, 50, 26, Ink, TextAnchor.MiddleLeft);

        // Outside the panel: it stays while the panel has shrunk away.
        (pop.BTN_Re, _) = KitButton(pop.transform, "BTN_Re", UiPlace.At(new Vector2(560, 150), Bottom, new Vector2(0, 260)), kit.Orange, Key("약관"), 52);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    // ---------------------------------------------------------------- guide

    /// <summary>The guide's pages side by side in a clipped view: the ball ladder, then one page per item.</summary>
    public static Template<POP_Guide> Guide(UiKitSprites kit) => new("POP_Guide", (engine, parent) =>
    {
        const float pageW = 820, pageH = 900;
        var (pop, p) = Popup<POP_Guide>(parent!, new Vector2(940, 1420), kit);
        pop.TXT_HowTo = Title(p);

        var view = p.AddImage("Pages", UiPlace.At(new Vector2(pageW, pageH), position: new Vector2(0, 60)), Color.white, kit.Inner);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.scrollSensitivity = 0; // the guide turns one page per wheel notch itself
        // The pages side by side, the content as wide as they are together.
        var pages = view.transform.AddRow("Content", new UiPlace(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f)), 0, LayoutAlign.Start);
        pages.fitContent = true;
        var content = pages.rectTransform;
        scroll.content = content;
        Transform Page(int i) => content.transform.AddRect("Page" + i, UiPlace.At(new Vector2(pageW, pageH))).transform;

        var ladder = Page(0);
        Fitted(ladder, "Caption", UiPlace.Top(80, down: 30, sideMargin: 40), Key("같은 볼 둘이 닿으면 다음 볼로 합쳐집니다"), 40, 22, SoftInk);
        // A rising ladder: small balls at the top left, the largest last, each centred in its cell.
        var cells = ladder.AddGrid("Ladder", UiPlace.Fill(), 4, new Vector2(190, 230));
        cells.padding = new Padding(0, 0, 115, 0);
        pop.IMG_Ball = new Image[11];
        pop.IMG_BallMark = new Image[11];
        for (int k = 0; k < 11; k++)
        {
            float size = 120 + 8 * k;
            var cell = cells.transform.AddRect("Cell" + k, UiPlace.At(new Vector2(190, 230))).transform;
            var img = cell.AddImage("IMG_Ball" + k, UiPlace.At(new Vector2(size, size)), Color.white);
            img.preserveAspect = true;
            pop.IMG_Ball[k] = img;
            var mark = img.transform.AddImage("Mark", UiPlace.At(new Vector2(size * 0.45f)), Color.white, BallMarks.Of(engine).For(k));
            mark.raycastTarget = false;
            pop.IMG_BallMark[k] = mark;
        }
        // One page per item, named as on the item bar (the hammer too).
        pop.TXT_Keep = ItemPage(Page(1), "Item_Keep", Key("스톱 워치"), kit);
        pop.TXT_Up = ItemPage(Page(2), "Item_Up", Key("마법의 알"), kit);
        pop.TXT_DeleteAll = ItemPage(Page(3), "Item_DeleteAll", Key("해적 폭탄"), kit);
        pop.TXT_Shake = ItemPage(Page(4), "Item_Shake", Key("망치"), kit);

        var snapper = view.gameObject.AddComponent<DragSnapper>();
        snapper.scrollRect = scroll;
        snapper.Content = content.transform;
        snapper.SetItem();
        pop.cDrag = snapper;

        // The arrows come and go at the first and last page; the page number stays in the middle.
        var row = ButtonRow(p, 260, 130, 105);
        row.keepHiddenPlaces = true;
        var pager = row.transform;
        (pop.BTN_Prev, _) = KitButton(pager, "BTN_Prev", UiPlace.At(new Vector2(150, 130)), kit.Blue, AsIs("◀"), 52);
        pop.TXT_Page = Fitted(pager, "TXT_Page", UiPlace.At(new Vector2(300, 100)), Blank, 56, 28, Ink);
        (pop.BTN_Next, _) = KitButton(pager, "BTN_Next", UiPlace.At(new Vector2(150, 130)), kit.Blue, AsIs("▶"), 52);
        (pop.BTN_Check, _) = KitButton(p, "BTN_Check", UiPlace.At(new Vector2(460, 140), Bottom, new Vector2(0, 100)), kit.Orange, Key("확인"), 56);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    /// <summary>A page of the guide about one item: its picture, its name and what it does (the text the guide fills in).</summary>
    static Text ItemPage(Transform page, string icon, Words name, UiKitSprites kit)
    {
        page.AddImage("Icon", UiPlace.At(new Vector2(300, 300), position: new Vector2(0, 200)), Color.white, kit.Load("Sprite/Item/" + icon)).preserveAspect = true;
        Fitted(page, "Name", UiPlace.At(new Vector2(740, 90), position: new Vector2(0, -20)), name, 58, 30, Ink);
        return Fitted(page, "Text", UiPlace.At(new Vector2(720, 300), position: new Vector2(0, -250)), Blank, 44, 24, SoftInk);
    }

    // ---------------------------------------------------------------- options

    /// <summary>The options: volumes, switches, language, sign-in, links, quit and home; the language panel over them.</summary>
    public static Template<POP_Option> Option(UiKitSprites kit) => new("POP_Option", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Option>(parent!, new Vector2(960, 1900), kit);
        var s = pop.cSetting;
        s.BTN_Exit = ExitButton(p, kit);
        s.TXT_Title = Title(p);

        // Seven setting rows, then the buttons, top to bottom; a right-to-left language mirrors every row and pair.
        var mirror = pop.cMirror;
        var list = p.AddStack("Settings", UiPlace.Fill(top: 173), 16, new Padding(60, 60, 0, 0)).transform;
        (Image row, Image icon, Text label) Row(string name, Sprite? iconSprite, float labelEnd)
        {
            var row = list.AddImage(name, UiPlace.At(new Vector2(0, 104)), Color.white, kit.Inner);
            var icon = row.transform.AddImage("IMG", UiPlace.At(new Vector2(76, 76), new Vector2(0, 0.5f), new Vector2(66, 0)), Color.white, iconSprite);
            icon.preserveAspect = true;
            var label = Fitted(row.transform, "TXT", UiPlace.Span(Vector2.Zero, new Vector2(labelEnd, 1), new Vector2(-130, -24), new Vector2(65, 0)), Blank, 42, 20, Ink, TextAnchor.MiddleLeft);
            mirror.Add(icon.rectTransform);
            mirror.Add(label.rectTransform);
            return (row, icon, label);
        }
        // A slider's row keeps the right half for the slider; a switch's row gives the label all but the switch.
        const float SliderLabel = 0.5f, SwitchLabel = 0.76f;
        Slider SliderIn(Image row)
        {
            var back = row.transform.AddImage("SLD", UiPlace.Span(new Vector2(0.52f, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 40), new Vector2(-30, 0)), Color.white, kit.Sliced("Sprite/UI/Slider_Back", 18));
            var slider = back.gameObject.AddComponent<Slider>();
            var fillArea = back.transform.AddRect("Fill Area", UiPlace.Fill());
            var fill = fillArea.transform.AddImage("Fill", UiPlace.Fill(), Color.white, kit.Sliced("Sprite/UI/Slider_Fill", 18));
            fill.raycastTarget = false;
            slider.fillRect = fill.rectTransform;
            var handleArea = back.transform.AddRect("Handle Area", UiPlace.Fill());
            var handle = handleArea.transform.AddImage("Handle", new UiPlace(Vector2.Zero, new Vector2(0, 1), new Vector2(76, 36), Vector2.Zero, new Vector2(0.5f)), Color.white, kit.Load("Sprite/UI/Slider_Handle"));
            slider.handleRect = handle.rectTransform;
            mirror.Add(back.rectTransform);
            mirror.Add(slider);
            return slider;
        }
        Toggle SwitchIn(Image row)
        {
            var back = row.transform.AddImage("TOG", UiPlace.At(new Vector2(150, 82), new Vector2(1, 0.5f), new Vector2(-105, 0)), Color.white, kit.Load("Sprite/UI/Toggle_Off"));
            var on = back.transform.AddImage("On", UiPlace.Fill(), Color.white, kit.Load("Sprite/UI/Toggle_On"));
            on.raycastTarget = false;
            var toggle = back.gameObject.AddComponent<Toggle>();
            toggle.graphic = on;
            // Moved, not turned over: the switch's picture carries its ON and OFF words.
            mirror.Add(back.rectTransform);
            return toggle;
        }
        Sprite? sound = kit.Load("Sprite/UI/Icon_Sound"), music = kit.Load("Sprite/UI/Icon_Music"), bell = kit.Load("Sprite/UI/Icon_Settings");
        s.SPR_Sound = [sound, kit.Faded(sound)];
        s.SPR_Music = [music, kit.Faded(music)];
        s.SPR_Notification = [bell, kit.Faded(bell)];
        s.SPR_Vibration = [bell, kit.Faded(bell)];

        Image row;
        (row, s.IMG_Sound, s.TXT_Sound) = Row("Sound", sound, SliderLabel);
        s.SLD_Sound = SliderIn(row);
        (row, s.IMG_Music, s.TXT_Music) = Row("Music", music, SliderLabel);
        s.SLD_Music = SliderIn(row);
        (row, s.IMG_Notification, s.TXT_Notification) = Row("Notification", bell, SwitchLabel);
        s.TOG_Notification = SwitchIn(row);
        (row, s.IMG_Vibration, s.TXT_Vibration) = Row("Vibration", bell, SwitchLabel);
        s.TOG_Vibration = SwitchIn(row);
        (row, _, s.TXT_Fullscreen) = Row("Fullscreen", bell, SwitchLabel);
        s.TOG_Fullscreen = SwitchIn(row);
        (row, _, s.TXT_ReducedMotion) = Row("ReducedMotion", bell, SwitchLabel);
        s.TOG_ReducedMotion = SwitchIn(row);
        // The marks' row shows a mark as its icon.
        (row, _, s.TXT_BallMarks) = Row("BallMarks", BallMarks.Of(engine).For(0), SwitchLabel);
        s.TOG_BallMarks = SwitchIn(row);

        // The buttons: whole rows and pairs. The documents get whole rows, their names are long words in several languages.
        var wide = UiPlace.At(new Vector2(0, 116));
        Transform Pair(string name)
        {
            var pair = list.AddRow(name, wide, 20);
            mirror.Add(pair);
            return pair.transform;
        }
        var half = UiPlace.At(new Vector2(410, 116));
        (s.BTN_Langauge, s.TXT_Langauge) = KitButton(list, "BTN_Langauge", wide, kit.Blue, Blank, 46);
        // The sign-in button gives up half of its row while the account's button shows beside it.
        var signIn = Pair("SignIn");
        (s.BTN_Login, s.TXT_Login) = KitButton(signIn, "BTN_Login", UiPlace.At(new Vector2(840, 116)), kit.Green, Blank, 46);
        (s.BTN_Account, s.TXT_Account) = KitButton(signIn, "BTN_Account", half, kit.Blue, Blank, 40);
        s.BTN_Account.gameObject.SetActive(false);
        var links = Pair("Links");
        (s.BTN_Evaluation, s.TXT_Evaluation) = KitButton(links, "BTN_Evaluation", half, kit.Orange, Blank, 40);
        (s.BTN_MoreGame, s.TXT_MoreGame) = KitButton(links, "BTN_MoreGame", half, kit.Orange, Blank, 40);
        (s.BTN_Service, s.TXT_Service) = KitButton(list, "BTN_Service", wide, kit.Gray, Blank, 38);
        (s.BTN_Policy, s.TXT_Policy) = KitButton(list, "BTN_Policy", wide, kit.Gray, Blank, 38);
        (s.BTN_License, s.TXT_License) = KitButton(list, "BTN_License", wide, kit.Gray, Blank, 38);
        var leave = Pair("Leave");
        (s.BTN_Home, _) = KitButton(leave, "BTN_Home", half, kit.Green, Key("처음으로"), 44);
        (s.BTN_Quit, _) = KitButton(leave, "BTN_Quit", half, kit.Sliced("Sprite/UI/Button_Red", 48), Key("게임 종료"), 44);
        s.TXT_Version = Fitted(p, "TXT_Version", UiPlace.At(new Vector2(600, 50), Bottom, new Vector2(0, 44)), Blank, 30, 16, SoftInk);

        // The language panel covers the settings until a language is chosen or it is closed.
        var l = pop.cLang;
        var lang = p.AddImage("OBJ_Lang", UiPlace.Fill(), Color.white, kit.Panel);
        l.OBJ_Lang = lang.gameObject;
        l.BTN_Exit = ExitButton(lang.transform, kit);
        Title(lang.transform, Key("언어"));
        var grid = lang.transform.AddGrid("TRM_Content", UiPlace.Fill(40, 60, 40, 190), 2, new Vector2(420, 180), new Vector2(20, 22));
        mirror.Add(grid);
        l.cGroup = grid.gameObject.AddComponent<ToggleGroup>();
        l.TRM_Content = grid.transform;
        l.PRB_Lang = LanguageRow(kit);
        l.OBJ_Lang.SetActive(false);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    /// <summary>One language: its own name beside a check that is on for the current language; the whole row switches.</summary>
    static Template<POP_Option_LangChild> LanguageRow(UiKitSprites kit) => new("POP_Option_LangChild", (engine, parent) =>
    {
        var row = parent!.AddImage("Lang", UiPlace.At(new Vector2(420, 180)), Color.white, kit.Inner);
        var child = row.gameObject.AddComponent<POP_Option_LangChild>();
        var box = child.IMG_Box = row.transform.AddImage("Box", UiPlace.At(new Vector2(80, 80), new Vector2(0, 0.5f), new Vector2(62, 0)), Color.FromHex("#D8C9B4"), kit.Inner);
        box.raycastTarget = false;
        var check = box.transform.AddImage("Check", UiPlace.Fill(6, 6, 6, 6), Color.white, kit.Load("Sprite/UI/Check"));
        check.raycastTarget = false;
        child.TOG_Lang = row.gameObject.AddComponent<Toggle>();
        child.TOG_Lang.graphic = check;
        child.TXT_Lang = Fitted(row.transform, "TXT_Lang", UiPlace.Fill(116, 14, 20, 14), Blank, 48, 22, Ink, TextAnchor.MiddleLeft);
        return child;
    });
}
