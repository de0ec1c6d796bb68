using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Engine.UI;
using Quenbor.Services;

namespace Quenbor.Scenes;

/// <summary>The three native ad layouts, as templates: a card over a dimmed screen (centre), a strip across the top,
/// and a card for the quit question's lower half. Each has the ad's pictures, headline, advertiser, a call to action,
/// the ad badge and an exit button.</summary>
public static class NativeAdLayouts
{
    static readonly Color Ink = Color.FromHex("#1B1633");
    static readonly Color Cream = Color.FromHex("#FFF6DF");
    static readonly Color Muted = Color.FromHex("#7A6E91");
    static readonly Color Inset = Color.FromHex("#F1E4C8");
    static readonly Color Yellow = Color.FromHex("#FFD23F");

    /// <summary>The kit's sprites the layouts use, sliced as the asset notes give them.</summary>
    sealed record Kit(Sprite? panel, Sprite? inner, Sprite? button, Sprite? close);

    /// <summary>Sets the three layout templates and their parent on the wrapper.</summary>
    public static void Attach(QZ_Ads ads, Transform parent, ResourceLoader resources)
    {
        var kit = new Kit(Sliced(resources, "Sprite/UI/Panel", 64), Sliced(resources, "Sprite/UI/Panel_Inner", 40),
            Sliced(resources, "Sprite/UI/Button_Red", 48), resources.LoadSprite("Sprite/UI/Close"));
        ads.Obj_Native = Center(kit);
        ads.Obj_Native_Top = Top(kit);
        ads.Obj_Native_Quit = Quit(kit);
        ads.TRM_NativePos = parent;
    }

    static Sprite? Sliced(ResourceLoader resources, string path, float border) =>
        resources.LoadSprite(path) is { } s ? new Sprite(s.texture, s.name, s.pixelsPerUnit, rect: s.rect, border: new Border(border, border, border, border)) : null;

    /// <summary>A card in the middle of a dimmed screen: the main picture large, then icon, headline and advertiser, then the call to action.</summary>
    static Template<QZ_NativeObj> Center(Kit kit) => new("NativeAd_Center", (engine, parent) =>
    {
        var (obj, content) = Root(parent!, "NativeAd_Center");
        content.AddImage("Dim", UiPlace.Fill(), Ink.WithAlpha(0.72f));
        var card = content.AddImage("Card", UiPlace.At(new Vector2(900, 1400), position: new Vector2(0, 20)), Cream, kit.panel).transform;
        Picture(obj, card, kit, UiPlace.At(new Vector2(780, 780), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(0.5f, 1)));
        Badge(card, kit, new Vector2(60, -40));
        obj.ugui_IMG_Info = card.AddRawImage("IMG_Info", UiPlace.At(new Vector2(56, 56), Vector2.One, new Vector2(-72, -68)));
        Identity(obj, card, UiPlace.At(new Vector2(780, 170), new Vector2(0.5f, 0), new Vector2(0, 370), new Vector2(0.5f, 0)), 150, 58);
        CallToAction(obj, card, kit, UiPlace.At(new Vector2(700, 150), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(0.5f, 0)), 60);
        Exit(obj, card, kit, new Vector2(112, 112));
        return obj;
    });

    /// <summary>A strip across the top of the screen: icon, headline and advertiser, the call to action on the right.</summary>
    static Template<QZ_NativeObj> Top(Kit kit) => new("NativeAd_Top", (engine, parent) =>
    {
        var (obj, content) = Root(parent!, "NativeAd_Top");
        var strip = content.AddImage("Strip", UiPlace.Top(300, down: 40, sideMargin: 30), Cream, kit.panel).transform;
        Badge(strip, kit, new Vector2(40, -26), small: true);
        obj.ugui_IMG_Info = strip.AddRawImage("IMG_Info", UiPlace.At(new Vector2(44, 44), new Vector2(1, 0), new Vector2(-44, 40)));
        Identity(obj, strip, UiPlace.Span(new Vector2(0, 0), new Vector2(0.64f, 1), new Vector2(-70, -110), new Vector2(35, -14)), 170, 52);
        CallToAction(obj, strip, kit, UiPlace.At(new Vector2(300, 130), new Vector2(1, 0.5f), new Vector2(-40, -16), new Vector2(1, 0.5f)), 44);
        Exit(obj, strip, kit, new Vector2(84, 84));
        return obj;
    });

    /// <summary>A card for the lower half of the quit question: a smaller picture beside the headline, the call to action below.</summary>
    static Template<QZ_NativeObj> Quit(Kit kit) => new("NativeAd_Quit", (engine, parent) =>
    {
        var (obj, content) = Root(parent!, "NativeAd_Quit");
        var card = content.AddImage("Card", UiPlace.At(new Vector2(900, 820), new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(0.5f, 0)), Cream, kit.panel).transform;
        Badge(card, kit, new Vector2(60, -40));
        obj.ugui_IMG_Info = card.AddRawImage("IMG_Info", UiPlace.At(new Vector2(52, 52), Vector2.One, new Vector2(-66, -62)));
        Picture(obj, card, kit, UiPlace.At(new Vector2(420, 420), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(0.5f, 1)));
        Identity(obj, card, UiPlace.At(new Vector2(780, 130), new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(0.5f, 0)), 120, 50);
        CallToAction(obj, card, kit, UiPlace.At(new Vector2(620, 120), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0.5f, 0)), 50);
        Exit(obj, card, kit, new Vector2(100, 100));
        return obj;
    });

    /// <summary>The layout's root over the whole canvas, and its content root (switched off in the stack).</summary>
    static (QZ_NativeObj obj, Transform content) Root(Transform parent, string name)
    {
        var root = parent.AddRect(name, UiPlace.Fill());
        var obj = root.gameObject.AddComponent<QZ_NativeObj>();
        var content = root.transform.AddRect("OBJ_Native", UiPlace.Fill());
        obj.ugui_OBJ_Native = content.gameObject;
        return (obj, content.transform);
    }

    static void Picture(QZ_NativeObj obj, Transform card, Kit kit, UiPlace place)
    {
        var frame = card.AddImage("Frame", place, Inset, kit.inner);
        obj.ugui_IMG_Main = frame.transform.AddRawImage("IMG_Main", UiPlace.Fill(40, 40, 40, 40));
    }

    /// <summary>Icon on the left; headline above the advertiser on its right.</summary>
    static void Identity(QZ_NativeObj obj, Transform card, UiPlace place, float icon, int headlineSize)
    {
        var row = card.AddRect("Identity", place).transform;
        obj.ugui_IMG_Logo = row.AddRawImage("IMG_Logo", UiPlace.At(new Vector2(icon, icon), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(0, 0.5f)));
        var texts = UiPlace.Span(Vector2.Zero, Vector2.One, new Vector2(-icon - 30, 0), new Vector2((icon + 30) / 2, 0));
        var column = row.AddRect("Texts", texts).transform;
        obj.ugui_TXT_Headline = column.AddText("TXT_Headline", UiPlace.Span(new Vector2(0, 0.45f), Vector2.One), "", headlineSize, Ink, TextAnchor.LowerLeft);
        obj.ugui_TXT_Headline.horizontalOverflow = HorizontalWrapMode.Overflow;
        obj.ugui_TXT_Headline.resizeTextForBestFit = true;
        obj.ugui_TXT_Headline.resizeTextMinSize = 24;
        obj.ugui_TXT_Headline.resizeTextMaxSize = headlineSize;
        obj.ugui_TXT_Advertiser = column.AddText("TXT_Advertiser", UiPlace.Span(Vector2.Zero, new Vector2(1, 0.4f)), "", headlineSize * 2 / 3, Muted, TextAnchor.UpperLeft);
    }

    static void CallToAction(QZ_NativeObj obj, Transform card, Kit kit, UiPlace place, int fontSize)
    {
        var button = card.AddImage("Call", place, Color.white, kit.button);
        obj.ugui_TXT_Call = button.transform.AddText("TXT_Call", UiPlace.Fill(), "", fontSize, Color.white);
    }

    static void Badge(Transform card, Kit kit, Vector2 at, bool small = false)
    {
        var size = small ? new Vector2(110, 40) : new Vector2(136, 50);
        var badge = card.AddImage("Badge", UiPlace.At(size, new Vector2(0, 1), at + new Vector2(size.X / 2, -size.Y / 2)), Yellow, kit.inner);
        int fontSize = small ? 26 : 32;
        var label = badge.transform.AddText("Label", UiPlace.Fill(10, 0, 10, 0), QZ_Util.GetString("광고"), fontSize, Ink);
        // One line in every language: a longer word shrinks rather than wraps.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 14;
        label.resizeTextMaxSize = fontSize;
    }

    /// <summary>The exit button, centred a little inside the card's top right corner.</summary>
    static void Exit(QZ_NativeObj obj, Transform card, Kit kit, Vector2 size) =>
        card.AddButton("BTN_Exit", UiPlace.At(size, Vector2.One, -size * 0.2f), Color.white, kit.close, obj.Click_Exit);

    static RawImage AddRawImage(this Transform parent, string name, UiPlace place)
    {
        var image = parent.AddRect(name, place).gameObject.AddComponent<RawImage>();
        image.color = Color.white;
        return image;
    }
}
