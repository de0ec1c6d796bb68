using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Playfield;
using Quenbor.Popups;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>"Scene_Game": the box and its zones, the dropper, the start screen, the in-game interface and the round controller.</summary>
/// <remarks>Layout lives here; the behaviours hold the logic. World units: the view is 20 high (camera size 10) and 9.47 wide.</remarks>
public static partial class PlayScene
{
    /// <summary>
    /// Serves as the camera's clear colour, the start screen's veil at 55% opacity and the opaque
    /// loading cover, so a change here shows in all three.
    /// </summary>
    static readonly Color Background = Color.FromHex("#FFF6E9");
    static readonly Color Ink = Color.FromHex("#4A3B5C");
    static readonly Color Cream = Color.FromHex("#FFF6E8");

    /// <summary>The box's art spans this width; its walls (44 of 800 px) leave ±4.1 inside, the dropper's range.</summary>
    public const float BoxWidth = 9.213f;
    public const float BoxHeight = BoxWidth * 1000f / 800f;
    /// <summary>World y of the box's bottom edge and of the floor's top.</summary>
    public const float BoxBottom = -8.55f, FloorTop = BoxBottom + BoxHeight * 64f / 1000f;
    public const float BoxTop = BoxBottom + BoxHeight;
    /// <summary>World y of the dropper (the balls' parent) and of the finish line.</summary>
    public const float DropperY = 4.75f, LineY = BoxTop - 0.25f;
    const float WallThickness = BoxWidth * 44f / 800f;
    /// <summary>Depth of the walls' and the floor's solids behind their inner faces, far more than a ball moves in a step.</summary>
    public const float SolidDepth = 12f;
    /// <summary>Canvas units per world unit (a 2280-high canvas over a 20-high view).</summary>
    const float CanvasPerWorld = 114f;
    /// <summary>The floating effects are laid out for a smaller canvas; this scales them to ours.</summary>
    const float EffectScale = 2.4f;

    public static void Build(GameEngine engine)
    {
        var cam = new GameObject(engine, "Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 10f;
        cam.backgroundColor = Background;
        var res = engine.services.Get<ResourceLoader>();
        new GameObject(engine, "XJ_Ads").AddComponent<XJ_Ads>();
        var kit = new Kit(res);

        var pool = new GameObject(engine, "ObjectPool").AddComponent<ObjectPool>();
        var control = new GameObject(engine, "Manager_InGame");
        control.SetActive(false); // woken once every reference below is set
        var round = control.AddComponent<Manager_InGame>();

        BuildField(engine, round, kit);
        var canvas = Canvas.Create(engine, "Canvas", 10);
        BuildInterface(canvas, round, kit);
        BuildItemOverlays(canvas.transform, round, kit);
        round.PRB_ToastItemUse = PopupTemplates.ItemToast(new UiKitSprites(res));
        PopupLayer.Build(engine);
        // The start screen's gold is the top bar's: one display, which also opens the shop.
        round.BTN_Gold = UI_Top.Instance.BTN_Gold;
        round.TXT_Gold = UI_Top.Instance.TXT_Gold;

        // Floating effects: under the interface canvas, scaled up to it.
        var fx = RectTransform.CreateStretched("Effects", canvas.transform);
        pool.transform.SetParent(fx.transform);
        pool.transform.localScale = new Vector2(EffectScale);
        var combo = Enumerable.Range(1, 5).Select(i => res.LoadSprite($"Sprite/Combo/Combo_{i}")).ToArray();
        var coins = Enumerable.Range(1, 3).Select(i => res.LoadSprite($"Sprite/Coin/Coin_{i}")).ToArray();
        var scoreTemplate = PlayFieldTemplates.ScoreEffect("ScoreAction", combo, coins);
        var comboTemplate = PlayFieldTemplates.ScoreEffect("ComboAction", combo, coins);
        var manager = new GameObject(engine, "ObjectPoolManager").AddComponent<ObjectPoolManager>();
        manager.ScoreAction = scoreTemplate;
        manager.ComboAction = comboTemplate;
        manager.Fill();
        round.ComboActonPrb = comboTemplate;
        round.TRM_Combo_Pos = Anchor(fx.transform, "Combo_Pos", new Vector2(0, 260));
        round.TRM_Gold_Pos = Anchor(fx.transform, "Gold_Pos", new Vector2(300, 640));

        var material = new PhysicsMaterial2D();
        round.PRB_Ball = PlayFieldTemplates.Ball(scoreTemplate, material, kit.white, kit.disc);
        round.PRB_Effect = PlayFieldTemplates.Effect(kit.disc);
        round.TRM_EffectParent = new GameObject(engine, "Effects").transform;

        BuildAudio(control, round, res);
        BuildFeedback(engine, round, kit, res);
        control.AddComponent<BoxContainment>();
        var hands = control.AddComponent<BallControl>();
        hands.cTouchArea = round.OBJ_IngameGroup.transform.Find("TouchArea")!.gameObject.GetComponent<TouchArea>()!;
        hands.TXT_ItemKeys = ItemKeyCaptions(round);
        control.SetActive(true);
    }

    /// <summary>
    /// Makes a 10 by 10 marker whose position is in canvas units. Its own scale of 2.4 does not
    /// move it; it enlarges what is parented to it, matching the pool's scale.
    /// </summary>
    static Transform Anchor(Transform parent, string name, Vector2 at)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(10, 10), at);
        rt.transform.localScale = new Vector2(EffectScale);
        return rt.transform;
    }

    // ---------------------------------------------------------------- the play field (world)

    static void BuildField(GameEngine engine, Manager_InGame round, Kit kit)
    {
        // Pattern tiles behind everything.
        var tiles = new List<SpriteRenderer>();
        const float tile = 3.2f;
        for (int y = -4; y <= 3; y++)
            for (int x = -2; x <= 1; x++)
            {
                var t = new GameObject(engine, "Pattern").AddComponent<SpriteRenderer>();
                t.transform.localPosition = new Vector2((x + 0.5f) * tile, (y + 0.5f) * tile);
                t.drawSize = new Vector2(tile);
                t.sortingOrder = -100;
                t.color = Color.white.WithAlpha(0.55f);
                tiles.Add(t);
            }
        round.cSpriteBG_Pattern = tiles.ToArray();

        var box = new GameObject(engine, "Box");
        box.transform.localPosition = new Vector2(0, BoxBottom);
        var body = box.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        round.OBJ_Box = box;
        float inner = BoxWidth / 2 - WallThickness, wallHeight = 24f, floorTop = FloorTop - BoxBottom;
        // The solids reach far beyond the drawn walls and floor: a ball pressed into one in a step (a jolt of the
        // shaken box, a push from a growing neighbour) stays nearer the inner face and is pushed back inside.
        Solid(box, "Wall_Left", PlayTags.Wall, new Vector2(-inner - SolidDepth / 2, wallHeight / 2), new Vector2(SolidDepth, wallHeight));
        Solid(box, "Wall_Right", PlayTags.Wall, new Vector2(inner + SolidDepth / 2, wallHeight / 2), new Vector2(SolidDepth, wallHeight));
        var floor = Solid(box, "Bottom", "Untagged", new Vector2(0, floorTop - SolidDepth / 2), new Vector2(2 * (inner + SolidDepth), SolidDepth));
        floor.SetActive(false);
        round.OBJ_Bottom = floor;
        round.cSpriteBG_Back = BoxArt(box, "BoxBack", -10);
        round.cSpriteBG_Front = BoxArt(box, "BoxFront", 25);

        // The finish line and its four zones (each a trigger band across the box).
        var line = new GameObject(engine, "FinishLine");
        line.transform.localPosition = new Vector2(0, LineY);
        var lineSprite = line.AddComponent<SpriteRenderer>();
        lineSprite.sprite = kit.white;
        lineSprite.drawSize = new Vector2(inner * 2, 0.1f);
        lineSprite.color = Color.FromHex("#FF5A5A").WithAlpha(0.35f);
        lineSprite.sortingOrder = 24;
        var finish = line.AddComponent<FinishLine>();
        finish.cSR = lineSprite;
        line.SetActive(false);
        round.OBJ_Line = line;
        round.cFinish = finish;
        Zone(engine, PlayTags.Finish1, LineY - 2.6f, 14f);
        Zone(engine, PlayTags.Finish2, LineY - 1.3f, 14f);
        round.OBJ_FinishOver = Zone(engine, PlayTags.FinishOver, LineY, 14f);
        Zone(engine, PlayTags.Finish, DropperY + 3.5f, 14f);

        // The dropper: the balls hang from it; its graphic follows the ball's x.
        var parent = new GameObject(engine, "Balls");
        parent.transform.localPosition = new Vector2(0, DropperY);
        round.TRM_Parent = parent.transform;
        var mover = new GameObject(engine, "Mover");
        mover.transform.localPosition = new Vector2(0, DropperY + 0.95f);
        var dropper = mover.AddComponent<SpriteRenderer>();
        dropper.drawSize = new Vector2(2.4f, 1.5f);
        // In front of the ball it holds (whose order is at most 20): a large ball hangs behind the dropper's lower half
        // instead of covering its face.
        dropper.sortingOrder = 22;
        round.OBJ_Mover = mover;
        mover.AddComponent<InterpolatedTransform>(); // it follows the held ball on the steps: drawn between them as the ball is
        round.cSpriteController = dropper;
        var kept = new GameObject("KeepBall", mover.transform).AddComponent<SpriteRenderer>();
        kept.transform.localPosition = new Vector2(KeptBallSide, 0.1f);
        kept.drawSize = new Vector2(0.75f);
        kept.sortingOrder = 23;
        kept.gameObject.SetActive(false);
        round.SR_KeepBall = kept;
        var keptMark = new GameObject("Mark", kept.transform).AddComponent<SpriteRenderer>();
        keptMark.transform.localScale = new Vector2(BallMarks.WorldWidth(kept.drawSize.Value.X / Controller_Ball.ColliderDiameter));
        keptMark.sortingOrder = kept.sortingOrder;
        keptMark.enabled = false;
        round.SR_KeepBallMark = keptMark;
    }

    /// <summary>
    /// Position and size are in the box's local space, with the position at the collider's centre,
    /// not its corner.
    /// </summary>
    static GameObject Solid(GameObject box, string name, string tag, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, box.transform) { tag = tag };
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider2D>().size = size;
        return go;
    }

    static SpriteRenderer BoxArt(GameObject box, string name, int order)
    {
        var sr = new GameObject(name, box.transform).AddComponent<SpriteRenderer>();
        sr.transform.localPosition = new Vector2(0, BoxHeight / 2);
        sr.drawSize = new Vector2(BoxWidth, BoxHeight);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>A trigger band from <paramref name="bottom"/> up, across the box.</summary>
    static GameObject Zone(GameEngine engine, string tag, float bottom, float height)
    {
        var go = new GameObject(engine, "Zone_" + tag) { tag = tag };
        // The collider is centred on its object, so half the height is added to put the lower edge
        // at bottom: 2.716 + 7 gives 9.716.
        go.transform.localPosition = new Vector2(0, bottom + height / 2);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(BoxWidth, height);
        c.isTrigger = true;
        return go;
    }

    // ---------------------------------------------------------------- sound

    static void BuildAudio(GameObject control, Manager_InGame round, ResourceLoader res)
    {
        round.cBGM = control.AddComponent<AudioSource>();
        // Six separate sources on the controller's object, apart from the one for music. ToArray
        // runs the lazy query once; without it each enumeration would add six more.
        round.cSFX = Enumerable.Range(0, 6).Select(_ => control.AddComponent<AudioSource>()).ToArray();
        // The enum member's name is the file name, so renaming a member means renaming its sound.
        // Members must run from 0 without gaps, with END last, and the clip arrays must already
        // have room for them.
        for (int i = 0; i < (int)EBGM.END; i++) round.cBGMClip[i] = res.Load<AudioClip>("Sound/BGM/" + (EBGM)i);
        for (int i = 0; i < (int)ESFX.END; i++) round.cSFXClip[i] = res.Load<AudioClip>("Sound/SFX/" + (ESFX)i);
    }

    // ---------------------------------------------------------------- the interface

    static void BuildInterface(Canvas canvas, Manager_InGame round, Kit kit)
    {
        var root = canvas.transform;

        // In-game group: touch area over the box, score, best-score bar, next ball, item bar.
        var ingame = RectTransform.CreateStretched("IngameGroup", root).gameObject;
        round.OBJ_IngameGroup = ingame;
        var touch = RectTransform.CreateStretched("TouchArea", ingame.transform, 0, 170, 0, 420).gameObject.AddComponent<TouchArea>();
        touch.color = Color.clear;

        // The score sits on a cream plate like the next ball's, so it reads on the pale skins and the dark one alike.
        var plate = Img(ingame.transform, "ScorePanel", kit.Sliced("Sprite/UI/Panel_Inner", 40), new Vector2(0, 1003), new Vector2(580, 215));
        plate.type = ImageType.Sliced;
        plate.color = Cream.WithAlpha(0.92f);
        var scoreCaption = Label(ingame.transform, "ScoreCaption", QZ_Util.GetString("점수"), 42, Ink, new Vector2(0, 1050), new Vector2(500, 60)).LightRimmed();
        round.TXT_ScoreMax = scoreCaption;
        round.TXT_Score = Label(ingame.transform, "Score", "0", 110, Ink, new Vector2(0, 965), new Vector2(700, 120)).LightRimmed();

        var bar = Img(ingame.transform, "BestBar", kit.Sliced("Sprite/UI/Slider_Back", 20), new Vector2(0, 875), new Vector2(520, 40));
        bar.type = ImageType.Sliced;
        var fill = Img(bar.transform, "Fill", kit.Sliced("Sprite/UI/Slider_Fill", 20), Vector2.Zero, new Vector2(520, 40));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        round.IMG_HighScore = fill;
        var marker = Img(fill.transform, "Marker", kit.Load("Sprite/UI/Badge"), Vector2.Zero, new Vector2(54, 54));
        round.TRM_HighScore = marker.transform;
        // Once the best is reached the badge covers the bar on a pill of its own, its words no longer on the bar's track.
        var bestPill = RectTransform.Create("BestBadge", ingame.transform, new Vector2(560, 64), new Vector2(0, 875)).gameObject.AddComponent<Image>();
        bestPill.sprite = kit.Sliced("Sprite/UI/Button_Red", 32);
        bestPill.type = ImageType.Sliced;
        bestPill.raycastTarget = false;
        var best = bestPill.gameObject;
        var badge = best.AddComponent<Controller_HighScore>();
        badge.OBJ_Text =
        [
            Label(best.transform, "Best", QZ_Util.GetString("최고 점수"), 44, Color.white, Vector2.Zero, new Vector2(500, 56)).Rimmed().gameObject,
            Label(best.transform, "Congrats", QZ_Util.GetString("축하합니다"), 44, Color.white, Vector2.Zero, new Vector2(500, 56)).Rimmed().gameObject,
        ];
        badge.OBJ_Text[1].SetActive(false);
        round.OBJ_HighScore = best;

        var next = Img(ingame.transform, "NextPanel", kit.Sliced("Sprite/UI/Panel_Inner", 40), new Vector2(405, 975), new Vector2(190, 220));
        next.type = ImageType.Sliced;
        next.color = Cream;
        Label(next.transform, "NextCaption", QZ_Util.GetString("다음"), 36, Ink, new Vector2(0, 72), new Vector2(180, 50));
        round.IMG_Next = Img(next.transform, "Next", null, new Vector2(0, -18), new Vector2(120, 120));
        round.IMG_Next.preserveAspect = true;
        round.IMG_NextMark = MarkOver(round.IMG_Next);

        round.BTN_Setting = IconButton(ingame.transform, "BTN_Setting", kit, "Sprite/UI/Icon_Settings", new Vector2(-430, 1035), 110);

        BuildItemBar(ingame.transform, round, kit);
        ingame.SetActive(false);

        // Start screen: title, best score, the start button, the menus and the gold.
        var start = RectTransform.CreateStretched("StartGroup", root).gameObject;
        round.OBJ_StartGroup = start;
        var dim = RectTransform.CreateStretched("Veil", start.transform).gameObject.AddComponent<Image>();
        dim.color = Background.WithAlpha(0.55f);
        dim.raycastTarget = false;
        round.OBJ_Title_Kor = Img(start.transform, "Title_KR", kit.Load("Sprite/Title/Title_KR"), new Vector2(0, 720), new Vector2(900, 352)).gameObject;
        round.OBJ_Title_Eng = Img(start.transform, "Title_EN", kit.Load("Sprite/Title/Title_EN"), new Vector2(0, 720), new Vector2(900, 352)).gameObject;

        var bestPanel = Img(start.transform, "BestPanel", kit.Sliced("Sprite/UI/Panel", 64), new Vector2(0, 400), new Vector2(640, 200));
        bestPanel.type = ImageType.Sliced;
        Label(bestPanel.transform, "Caption", QZ_Util.GetString("최고 점수"), 44, Ink, new Vector2(0, 45), new Vector2(600, 60));
        round.TXT_StartBestScore = Label(bestPanel.transform, "Best", "0", 80, Ink, new Vector2(0, -30), new Vector2(600, 100));

        var play = Img(start.transform, "BTN_Start", kit.Sliced("Sprite/UI/Button_Green", 48), new Vector2(0, 120), new Vector2(560, 190));
        play.type = ImageType.Sliced;
        play.raycastTarget = true;
        round.BTN_Start = play.gameObject.AddComponent<Button>();
        round.BTN_Start.targetGraphic = play;
        round.TXT_ReTry = Label(play.transform, "Caption", QZ_Util.GetString("터치하여 시작"), 64, Color.white, new Vector2(0, 6), new Vector2(540, 150)).Rimmed();
        round.TXT_ReTry.gameObject.AddComponent<TweenTextAlpha>();
        // The day's run: a button of its own under the start, its caption rimmed to read on the blue.
        var dailyBack = Img(start.transform, "BTN_Daily", kit.Sliced("Sprite/UI/Button_Blue", 48), new Vector2(-150, -32), new Vector2(360, 96));
        dailyBack.type = ImageType.Sliced;
        dailyBack.raycastTarget = true;
        Label(dailyBack.transform, "Text", QZ_Util.GetString("오늘의 도전"), 44, Color.white, new Vector2(0, 4), new Vector2(320, 76)).Rimmed();
        // Beside it, how the day stands: the player's best of the day and the day's board.
        DayBoardPanel.Build(start.transform, kit.Sliced("Sprite/UI/Panel_Inner", 40), new Vector2(190, -32), new Vector2(300, 104), Ink);
        var daily = dailyBack.gameObject.AddComponent<Button>();
        daily.targetGraphic = dailyBack;
        daily.gameObject.AddComponent<DailyButton>().BTN_Daily = daily;

        var menus = new (string name, string icon)[]
        {
            ("BTN_Shop", "Icon_Shop"), ("BTN_Bonus", "Icon_Roulette"), ("BTN_Rank", "Icon_Ranking"), ("BTN_Ad", "Icon_Ad"), ("BTN_Guide", "Icon_Guide"),
        };
        var menuButtons = new Button[menus.Length];
        for (int i = 0; i < menus.Length; i++)
            menuButtons[i] = IconButton(start.transform, menus[i].name, kit, "Sprite/UI/" + menus[i].icon, new Vector2(-400 + 200 * i, -170), 150);
        round.BTN_Shop = menuButtons[0];
        round.BTN_Bonus = menuButtons[1];
        round.BTN_Rank = menuButtons[2];
        round.BTN_Ad = menuButtons[3];
        round.BTN_Guide = menuButtons[4];
        var notice = Img(menuButtons[1].transform, "Notice", kit.Load("Sprite/UI/Badge"), new Vector2(52, 52), new Vector2(46, 46));
        notice.gameObject.AddComponent<ObjectAlpha>().IMG_Object = notice;
        round.OBJ_RouletteNotice = notice.gameObject;
        // The wheel on the roulette button turns slowly, inviting a spin.
        menuButtons[1].transform.Find("Icon")!.gameObject.AddComponent<ObjectRotate>().fSpeed = 20;
        round.BTN_Option = IconButton(start.transform, "BTN_Option", kit, "Sprite/UI/Icon_Settings", new Vector2(-430, 1035), 110);

        round.IMG_Skin = Img(start.transform, "Skin", null, new Vector2(0, -390), new Vector2(170, 170));
        round.IMG_Skin.preserveAspect = true;

        var load = RectTransform.CreateStretched("Load", root).gameObject.AddComponent<Image>();
        load.color = Background;
        round.OBJ_Load = load.gameObject;
    }

    // ---------------------------------------------------------------- small builders

    /// <summary>The colour-blind mark over a ball picture: centred, half the picture's width, off until the round shows it.</summary>
    static Image MarkOver(Image picture)
    {
        // Taken once at build time, so resizing the picture later leaves the mark at its old size.
        var size = picture.rectTransform.sizeDelta * 0.5f;
        var mark = Img(picture.transform, "Mark", null, Vector2.Zero, size);
        mark.enabled = false;
        return mark;
    }

    /// <summary>
    /// Turns raycastTarget off so that decoration does not catch taps. A button built on the result
    /// has to turn it on again, as IconButton does.
    /// </summary>
    static Image Img(Transform parent, string name, Sprite? sprite, Vector2 at, Vector2 size)
    {
        var img = RectTransform.Create(name, parent, size, at).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 at, Vector2 box)
    {
        var t = RectTransform.Create(name, parent, box, at).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.resizeTextForBestFit = true;
        // Down to a third: Urdu's tall Nastaliq needs it in the small captions; the other languages fit long before.
        t.resizeTextMinSize = Math.Max(10, size / 3);
        t.resizeTextMaxSize = size;
        return t;
    }

    /// <summary>
    /// The icon takes 72% of the side, 108 of 150. Its child must keep the name "Icon", which
    /// BuildInterface looks up to make the roulette's wheel turn.
    /// </summary>
    static Button IconButton(Transform parent, string name, Kit kit, string icon, Vector2 at, float size)
    {
        var back = Img(parent, name, kit.Sliced("Sprite/UI/Panel_Inner", 40), at, new Vector2(size, size));
        back.type = ImageType.Sliced;
        back.color = Cream;
        back.raycastTarget = true;
        Img(back.transform, "Icon", kit.Load(icon), Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f)).preserveAspect = true;
        var b = back.gameObject.AddComponent<Button>();
        b.targetGraphic = back;
        return b;
    }

    static Button TextButton(Transform parent, string name, Kit kit, string sprite, string text, Vector2 at, Vector2 size)
    {
        var back = Img(parent, name, kit.Sliced(sprite, 48), at, size);
        back.type = ImageType.Sliced;
        back.raycastTarget = true;
        Label(back.transform, "Text", text, (int)(size.Y * 0.4f), Color.white, new Vector2(0, 4), size - new Vector2(40, 20)).Rimmed();
        var b = back.gameObject.AddComponent<Button>();
        b.targetGraphic = back;
        return b;
    }

    /// <summary>The sprites the scene builds or slices once.</summary>
    sealed class Kit(ResourceLoader res) : UiKitSprites(res)
    {
        public readonly Sprite white = new(Texture.White, "White", 1f);
        public readonly Sprite disc = Disc();

        /// <summary>
        /// Draws a white disc, so that an image's colour tints it to any shade; the badges, rings
        /// and key chips all use it.
        /// </summary>
        static Sprite Disc()
        {
            const int size = 32;
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Distance from the pixel's centre, hence the 0.5, to the middle of the 32 px
                    // square.
                    float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
                    // Four bytes per pixel, row by row: colour in the first three, alpha in the
                    // fourth.
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    // Alpha falls from full to none over the last pixel of the radius, which
                    // smooths the rim. At x = 31, y = 16 the distance is about 15.51, so 0.49 *
                    // 255 gives 125; in the corners the clamp keeps it at 0, where the cast to
                    // byte would otherwise get a negative number.
                    px[i + 3] = (byte)(Math.Clamp(size / 2f - d, 0, 1) * 255);
                }
            return new Sprite(new Texture(size, size, px), "Disc", size);
        }
    }
}
