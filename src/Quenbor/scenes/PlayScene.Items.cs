using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Playfield;

namespace Quenbor.Scenes;

// The item bar above the box, the hidden keep toggle, and the overlays of the shake and the punch.
public static partial class PlayScene
{
    /// <summary>World units from the dropper's middle to the kept ball beside it.</summary>
    const float KeptBallSide = 1.6f;

    const float ItemSize = 140, ItemGap = 155, ItemBarY = 775;

    static readonly Color Coral = Color.FromHex("#FF6B4A");

    static void BuildItemBar(Transform ingame, Manager_InGame round, Kit kit)
    {
        var keep = ItemButton(ingame, "KeepBall", 0, kit, out var keepCount, out var keepAd, out var keepShop);
        round.BTN_Item_KeepBall = keep;
        round.TXT_Item_KeepBall_B = keepCount;
        round.OBJ_Item_KeepBall_B = keepAd;
        round.OBJ_Shop_KeepBall = keepShop;
        // The stopwatch belongs to the "store" caption, so that it gives way to the kept ball with it.
        round.TXT_KeepBall_B = Caption(keep.transform, "보관");
        Icon(round.TXT_KeepBall_B.transform, kit.Load("Sprite/Item/Item_Keep"), new Vector2(0, 58));
        round.TXT_KeepBall_Release = Caption(keep.transform, "꺼내기");
        round.IMG_Keep_B = Img(keep.transform, "KeptBall", null, new Vector2(0, 14), new Vector2(80, 80));
        round.IMG_Keep_B.preserveAspect = true;
        round.IMG_Keep_BMark = MarkOver(round.IMG_Keep_B);
        round.OBJ_KeepBall_Check = Corner(keep.transform, "Check", kit, Color.FromHex("#5BC26A"), kit.Load("Sprite/UI/Check"));

        var items = new (string name, string icon, string caption)[]
        {
            ("UpBall", "Item_Up", "레벨업"), ("DeleteAllBall", "Item_DeleteAll", "삭제"), ("ShakeBox", "Item_Shake", "망치"),
        };
        var built = new (Button button, Text count, GameObject ad, GameObject shop, Text caption)[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var b = ItemButton(ingame, items[i].name, i + 1, kit, out var count, out var ad, out var shop);
            Icon(b.transform, kit.Load("Sprite/Item/" + items[i].icon), new Vector2(0, 14));
            built[i] = (b, count, ad, shop, Caption(b.transform, items[i].caption));
        }
        (round.BTN_Item_UpBall, round.TXT_Item_UpBall, round.OBJ_Item_UpBall, round.OBJ_Shop_UpBall, round.TXT_UpBall) = built[0];
        (round.BTN_Item_DeleteAllBall, round.TXT_Item_DeleteAllBall, round.OBJ_Item_DeleteAllBall, round.OBJ_Shop_DeleteAllBall, round.TXT_DeleteAllBall) = built[1];
        (round.BTN_Item_ShakeBox, round.TXT_Item_ShakeBox, round.OBJ_Item_ShakeBox, round.OBJ_Shop_ShakeBox, round.TXT_ShakeBox) = built[2];

        // The keep toggle: a further form of the keep item that the screen does not offer; nothing is attached to it.
        var toggleBack = Img(ingame, "TOG_Item_KeepBall", kit.Sliced("Sprite/UI/Panel_Inner", 40), new Vector2(-400, ItemBarY), new Vector2(ItemSize, ItemSize));
        toggleBack.type = ImageType.Sliced;
        var toggle = toggleBack.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = toggleBack;
        round.TOG_Item_KeepBall = toggle;
        round.IMG_Keep = Img(toggleBack.transform, "Kept", null, Vector2.Zero, new Vector2(80, 80));
        round.IMG_KeepMark = MarkOver(round.IMG_Keep);
        round.OBJ_Item_KeepBall = Corner(toggleBack.transform, "Ad", kit, Coral, kit.Load("Sprite/UI/Icon_Ad"));
        round.TXT_Item_KeepBall = Label(toggleBack.transform, "Count", "0", 28, Ink, new Vector2(0, -48), new Vector2(120, 36));
        toggleBack.gameObject.SetActive(false);
    }

    /// <summary>An item button: cream square, a count badge in its top-right corner with the ad and shop badges over it,
    /// and the key that uses it in the top-left corner.</summary>
    static Button ItemButton(Transform parent, string name, int slot, Kit kit, out Text count, out GameObject ad, out GameObject shop)
    {
        var at = new Vector2((slot - 1.5f) * ItemGap, ItemBarY);
        var back = Img(parent, "BTN_Item_" + name, kit.Sliced("Sprite/UI/Panel_Inner", 40), at, new Vector2(ItemSize, ItemSize));
        back.type = ImageType.Sliced;
        back.color = Cream;
        back.raycastTarget = true;
        var button = back.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        var chip = Img(back.transform, "Key", kit.disc, new Vector2(-52, 52), new Vector2(44, 44));
        chip.color = Ink.WithAlpha(0.85f);
        Label(chip.transform, "Text", "", 28, Color.white, new Vector2(0, 1), new Vector2(40, 40)).Rimmed();
        var badge = Img(back.transform, "CountBadge", kit.disc, new Vector2(52, 52), new Vector2(54, 54));
        badge.color = Color.FromHex("#3D8BFF");
        count = Label(badge.transform, "Count", "0", 28, Color.white, new Vector2(0, 1), new Vector2(50, 40)).Rimmed();
        ad = Corner(back.transform, "Ad", kit, Coral, kit.Load("Sprite/UI/Icon_Ad"));
        shop = Corner(back.transform, "Shop", kit, Color.FromHex("#9B6BFF"), kit.Load("Sprite/UI/Icon_Shop"));
        shop.SetActive(false);
        return button;
    }

    /// <summary>A round badge in the top-right corner of a button, with an icon.</summary>
    static GameObject Corner(Transform button, string name, Kit kit, Color color, Sprite? icon)
    {
        var badge = Img(button, name, kit.disc, new Vector2(52, 52), new Vector2(58, 58));
        badge.color = color;
        Img(badge.transform, "Icon", icon, Vector2.Zero, new Vector2(38, 38)).preserveAspect = true;
        return badge.gameObject;
    }

    static Text Caption(Transform button, string key) =>
        Label(button, "Caption", QZ_Util.GetString(key), 28, Ink, new Vector2(0, -44), new Vector2(132, 36));

    static void Icon(Transform parent, Sprite? sprite, Vector2 at) =>
        Img(parent, "Icon", sprite, at, new Vector2(78, 78)).preserveAspect = true;

    /// <summary>The key captions of the four item buttons, in the bar's order.</summary>
    static Text[] ItemKeyCaptions(Manager_InGame round) =>
        new[] { round.BTN_Item_KeepBall, round.BTN_Item_UpBall, round.BTN_Item_DeleteAllBall, round.BTN_Item_ShakeBox }
            .Select(b => b.transform.Find("Key")!.Find("Text")!.gameObject.GetComponent<Text>()!).ToArray();

    // ---------------------------------------------------------------- overlays

    static void BuildItemOverlays(Transform canvas, Manager_InGame round, Kit kit)
    {
        var shake = Overlay(canvas, "Shake", kit, out var shakeText);
        var cShake = shake.AddComponent<Controller_Shake>();
        cShake.OBJ_Tap = TapHints(shake.transform, kit);
        cShake.OBJ_Text = shakeText.gameObject;
        cShake.TXT_Time = Label(shakeText.transform, "Time", "", 80, Color.white, Vector2.Zero, new Vector2(560, 110));
        round.cShake = cShake;

        var punch = Overlay(canvas, "Punch", kit, out var punchText);
        var cPunch = punch.AddComponent<Controller_Punch>();
        cPunch.OBJ_Tap = TapHints(punch.transform, kit);
        cPunch.OBJ_Text = punchText.gameObject;
        cPunch.TXT_Desc = Label(punchText.transform, "Desc", "", 46, Color.white, Vector2.Zero, new Vector2(560, 110));
        // One glove per punch, shown one at a time, each with the punches left.
        const int punches = 3;
        cPunch.OBJ_Count = Enumerable.Range(0, punches).Select(i =>
        {
            var glove = Img(punch.transform, "Count " + i, kit.Load("Sprite/Item/Item_Punch"), new Vector2(0, 330), new Vector2(120, 120));
            glove.preserveAspect = true;
            Label(glove.transform, "Left", (punches - i).ToString(), 48, Coral, new Vector2(56, -44), new Vector2(60, 60));
            return glove.gameObject;
        }).ToArray();
        round.cPunch = cPunch;
        shake.SetActive(false);
        punch.SetActive(false);
    }

    /// <summary>An overlay over the box that lets every tap through, with a caption pill above the box.</summary>
    static GameObject Overlay(Transform canvas, string name, Kit kit, out Image caption)
    {
        var root = RectTransform.CreateStretched(name, canvas).gameObject;
        caption = Img(root.transform, "Text", kit.Sliced("Sprite/UI/Panel_Inner", 40), new Vector2(0, 190), new Vector2(600, 130));
        caption.type = ImageType.Sliced;
        caption.color = Ink.WithAlpha(0.85f);
        return root;
    }

    /// <summary>Three rings over the box, one shown at a time, inviting taps.</summary>
    static GameObject[] TapHints(Transform overlay, Kit kit) =>
        new[] { new Vector2(-250, -250), new Vector2(40, -520), new Vector2(280, -150) }.Select((at, i) =>
        {
            var ring = Img(overlay, "Tap " + i, kit.disc, at, new Vector2(160, 160));
            ring.color = Coral.WithAlpha(0.3f);
            Img(ring.transform, "Core", kit.disc, Vector2.Zero, new Vector2(70, 70)).color = Coral.WithAlpha(0.9f);
            ring.gameObject.SetActive(false);
            return ring.gameObject;
        }).ToArray();
}
