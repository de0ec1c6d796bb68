using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;
using Quenbor.Popups;
using static Quenbor.Scenes.PopupTemplates;

using static Quenbor.Scenes.Words;

namespace Quenbor.Scenes;

/// <summary>Templates of the shop and the skin inventory: a tall panel with a row of tabs, one scrolling page per tab and
/// the cell template of each page.</summary>
public static class ShopTemplates
{
    const float CellHeight = 250, InventoryCellHeight = 210, Spacing = 16;

    /// <summary>The row of tabs under the title, each tab an equal part of it; one tab is on at a time.</summary>
    static (Transform row, ToggleGroup group) Tabs(Transform panel, float sideMargin)
    {
        var row = panel.AddRow("Tabs", UiPlace.Top(110, down: 170, sideMargin: sideMargin), 12);
        (row.shareLength, row.stretchAcross, row.padding) = (true, true, new Padding(6, 6, 0, 0));
        return (row.transform, row.gameObject.AddComponent<ToggleGroup>());
    }

    /// <summary>A tab: the off picture, the on picture over it while on, and its label; in <paramref name="group"/>.</summary>
    static Toggle Tab(Transform row, string name, Words label, UiKitSprites kit, ToggleGroup group)
    {
        var off = row.AddImage(name, UiPlace.Fill(), Color.white, kit.Sliced("Sprite/UI/Tab_Off", 40));
        var on = off.transform.AddImage("On", UiPlace.Fill(), Color.white, kit.Sliced("Sprite/UI/Tab_On", 40));
        on.raycastTarget = false;
        var label_ = Fitted(off.transform, "Label", UiPlace.Fill(16, 10, 16, 8), label, 44, 20, Ink);
        label_.raycastTarget = false;
        var toggle = off.gameObject.AddComponent<Toggle>();
        toggle.graphic = on;
        toggle.group = group;
        return toggle;
    }

    /// <summary>A page holding a vertical scroll view clipped to its rectangle, its content stacking every cell; returns the
    /// page, the view and its content.</summary>
    static (GameObject page, ScrollRect scroll, Transform content) Page(Transform parent, string suffix, UiPlace listPlace)
    {
        var (page, scroll, content) = EmptyPage(parent, suffix, listPlace);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Spacing;
        layout.fitContent = true;
        layout.padding = ListPadding;
        return (page, scroll, content);
    }

    static readonly Padding ListPadding = new(8, 8, 8, 8);

    /// <summary>A shop page: its list keeps a cell only for the rows that can show and is hidden until its tab is chosen,
    /// so a tab never shown makes no cells.</summary>
    static (GameObject page, ScrollRect scroll, Transform content) ShopPage(Transform parent, string suffix, UiPlace listPlace)
    {
        var (page, scroll, content) = EmptyPage(parent, suffix, listPlace);
        var list = content.gameObject.AddComponent<RecyclingList<POP_ShopChild>>();
        list.scroll = scroll;
        list.rowHeight = CellHeight;
        list.spacing = Spacing;
        list.padding = ListPadding;
        page.SetActive(false);
        return (page, scroll, content);
    }

    static (GameObject page, ScrollRect scroll, Transform content) EmptyPage(Transform parent, string suffix, UiPlace listPlace)
    {
        var page = parent.AddRect("OBJ_" + suffix, UiPlace.Fill());
        var view = page.transform.AddRect("SCROLL_" + suffix, listPlace);
        view.gameObject.AddComponent<RectMask>();
        // An invisible backdrop so a drag or the wheel between cells still reaches the view.
        view.transform.AddImage("Hit", UiPlace.Fill(), new Color(1, 1, 1, 0));
        var content = view.transform.AddRect("TRM_" + suffix, UiPlace.Top(0));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        return (page.gameObject, scroll, content.transform);
    }

    // ---------------------------------------------------------------- the shop

    /// <summary>The shop: title, four tabs, four pages (the skin page also opens the inventory) and the back button.</summary>
    public static Template<POP_Shop> Shop(UiKitSprites kit) => new("POP_Shop", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Shop>(parent!, new Vector2(1000, 1900), kit);
        Fitted(p, "Title", UiPlace.Top(110, down: 40, sideMargin: 80), Key("상점"), 66, 34, Ink);
        var (tabs, group) = Tabs(p, 40);
        pop.TOG_Special = Tab(tabs, "TOG_Special", Key("스페셜"), kit, group);
        pop.TOG_Skin = Tab(tabs, "TOG_Skin", Key("스킨"), kit, group);
        pop.TOG_Item = Tab(tabs, "TOG_Item", Key("아이템"), kit, group);
        pop.TOG_Gold = Tab(tabs, "TOG_Gold", Key("골드"), kit, group);

        var pages = p.AddRect("Pages", UiPlace.Fill(40, 210, 40, 300));
        var list = UiPlace.Fill();
        (pop.OBJ_Special, pop.SCROLL_Special, pop.TRM_Special) = ShopPage(pages.transform, "Special", list);
        (pop.OBJ_Skin, pop.SCROLL_Skin, pop.TRM_Skin) = ShopPage(pages.transform, "Skin", UiPlace.Fill(0, 0, 0, 120));
        (pop.BTN_Inventory, _) = KitButton(pop.OBJ_Skin.transform, "BTN_Inventory", UiPlace.Top(100, sideMargin: 170), kit.Blue, Key("인벤토리"), 44,
            kit.Load("Sprite/UI/Icon_Inventory"));
        (pop.OBJ_Item, pop.SCROLL_Item, pop.TRM_Item) = ShopPage(pages.transform, "Item", list);
        (pop.OBJ_Gold, pop.SCROLL_Gold, pop.TRM_Gold) = ShopPage(pages.transform, "Gold", list);
        pop.PRB_Special = ShopCell("Special", kit, adNote: true, reward: false);
        pop.PRB_Skin = ShopCell("Skin", kit, adNote: false, reward: false);
        pop.PRB_Item = ShopCell("Item", kit, adNote: false, reward: false);
        pop.PRB_Gold = ShopCell("Gold", kit, adNote: false, reward: true);

        (pop.BTN_Exit, pop.TXT_Exit) = KitButton(p, "BTN_Exit", UiPlace.At(new Vector2(420, 140), new Vector2(0.5f, 0), new Vector2(0, 130)), kit.Gray, Key("BACK"), 52);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    /// <summary>A product cell: picture, name and description (or, on the gold page, the amount), the buy button with its
    /// three price looks (text, coin and amount, ad icon and "free") and the sold-out mark.</summary>
    static Template<POP_ShopChild> ShopCell(string tab, UiKitSprites kit, bool adNote, bool reward) => new("POP_ShopChild_" + tab, (engine, parent) =>
    {
        var cell = parent!.AddImage("Cell_" + tab, UiPlace.At(new Vector2(0, CellHeight)), Color.white, kit.Inner);
        var go = cell.gameObject;
        var c = go.AddComponent<POP_ShopChild>();
        var t = cell.transform;
        var left = new Vector2(0, 0.5f);
        c.IMG_Item = t.AddImage("IMG_Item", UiPlace.At(new Vector2(190, 190), left, new Vector2(125, 0)), Color.white);
        c.IMG_Item.preserveAspect = true;
        c.IMG_Item.raycastTarget = false;
        // The words sit between the picture and the button.
        const float textLeft = 240, textRight = 290;
        c.TXT_Name = Fitted(t, "TXT_Name", UiPlace.Fill(textLeft, CellHeight - 110, textRight, 22), Blank, 46, 22, Ink, TextAnchor.MiddleLeft);
        if (reward)
        {
            var line = t.AddRect("Reward", UiPlace.Fill(textLeft, 26, textRight, 122));
            line.transform.AddImage("Coin", UiPlace.At(new Vector2(64, 64), left, new Vector2(32, 0)), Color.white, kit.Load("Sprite/Coin/Coin_1")).raycastTarget = false;
            c.TXT_Reward = Fitted(line.transform, "TXT_Reward", UiPlace.Fill(76, 0, 0, 0), Blank, 52, 24, Ink, TextAnchor.MiddleLeft);
        }
        else
        {
            float bottom = adNote ? 62 : 22;
            c.TXT_Bonus = Fitted(t, "TXT_Bonus", UiPlace.Fill(textLeft, bottom, textRight, 120), Blank, 34, 14, SoftInk, TextAnchor.UpperLeft);
        }
        if (adNote)
        {
            var note = t.AddRect("Obj_AdDesc", UiPlace.Fill(textLeft, 16, textRight, CellHeight - 60));
            c.Obj_AdDesc = note.gameObject;
            c.TXT_AdDesc = Fitted(note.transform, "TXT_AdDesc", UiPlace.Fill(), Blank, 30, 16, Color.FromHex("#B02A2A"), TextAnchor.MiddleLeft);
        }

        var buy = t.AddButton("BTN_Buy", UiPlace.At(new Vector2(250, 130), new Vector2(1, 0.5f), new Vector2(-150, 0)), Color.white, kit.Orange, null);
        c.BTN_Buy = buy;
        var b = buy.transform;
        c.TXT_Price = Fitted(b, "TXT_Price", UiPlace.Fill(22, 16, 22, 12), Blank, 46, 20, Color.white).Rimmed();
        var coin = b.AddImage("IMG_Gold", UiPlace.At(new Vector2(64, 64), left, new Vector2(50, 2)), Color.white, kit.Load("Sprite/Coin/Coin_1"));
        coin.raycastTarget = false;
        coin.gameObject.SetActive(false);
        c.IMG_Gold = coin;
        c.TXT_Price_2 = Fitted(b, "TXT_Price_2", UiPlace.Fill(88, 16, 22, 12), Blank, 46, 20, Color.white).Rimmed();
        var icon = b.AddRect("OBJ_Icon", UiPlace.Fill());
        icon.gameObject.SetActive(false);
        c.OBJ_Icon = icon.gameObject;
        icon.transform.AddImage("Ad", UiPlace.At(new Vector2(76, 76), left, new Vector2(54, 2)), Color.white, kit.Load("Sprite/UI/Icon_Ad")).raycastTarget = false;
        c.TXT_Free = Fitted(icon.transform, "TXT_Free", UiPlace.Fill(96, 16, 22, 12), Blank, 46, 20, Color.white).Rimmed();

        // Inside the cell's top edge, so the list's clipping never cuts it.
        var limit = t.AddImage("OBJ_Limit", UiPlace.At(new Vector2(200, 62), new Vector2(1, 1), new Vector2(-150, -36)), Color.white,
            kit.Sliced("Sprite/UI/Button_Red", 38));
        limit.raycastTarget = false;
        Fitted(limit.transform, "Label", UiPlace.Fill(22, 10, 22, 8), Key("품절"), 36, 16, Color.white).Rimmed().raycastTarget = false;
        limit.gameObject.SetActive(false);
        c.OBJ_Limit = limit.gameObject;
        c.SPR_Buy = [kit.Orange, kit.Green, kit.Blue, kit.Gray];
        // Right to left the picture goes to the right, the button to the left, and the coin or ad icon after the price.
        foreach (var rect in t.gameObject.GetComponentsInChildren<RectTransform>(true))
            if (rect.transform != t) c.cMirror.Add(rect);
        TranslateFixedLabels(t);
        return c;
    });

    // ---------------------------------------------------------------- the inventory

    /// <summary>The inventory: title, the ball-set and background tabs, their pages and the close button.</summary>
    public static Template<POP_Inventory> Inventory(UiKitSprites kit) => new("POP_Inventory", (engine, parent) =>
    {
        var (pop, p) = Popup<POP_Inventory>(parent!, new Vector2(960, 1700), kit);
        Fitted(p, "Title", UiPlace.Top(110, down: 40, sideMargin: 150), Key("인벤토리"), 66, 34, Ink);
        pop.BTN_Exit = ExitButton(p, kit);
        var (tabs, group) = Tabs(p, 60);
        pop.TOG_Ball = Tab(tabs, "TOG_Ball", Key("볼"), kit, group);
        pop.TOG_Skin = Tab(tabs, "TOG_Skin", Key("배경"), kit, group);
        var pages = p.AddRect("Pages", UiPlace.Fill(40, 60, 40, 300));
        (pop.OBJ_Ball, pop.SCROLL_Ball, pop.TRM_Ball) = Page(pages.transform, "Ball", UiPlace.Fill());
        (pop.OBJ_Skin, pop.SCROLL_Skin, pop.TRM_Skin) = Page(pages.transform, "Skin", UiPlace.Fill());
        // One skin equipped per tab: turning one on turns the one before off.
        pop.TRM_Ball.gameObject.AddComponent<ToggleGroup>();
        pop.TRM_Skin.gameObject.AddComponent<ToggleGroup>();
        pop.PRB_Ball = InventoryCell("Ball", kit);
        pop.PRB_Skin = InventoryCell("Skin", kit);
        TranslateFixedLabels(pop.transform);
        return pop;
    });

    /// <summary>An owned skin: the whole cell a button, its picture and name, and the equip toggle on the right.</summary>
    static Template<POP_InventoryChild> InventoryCell(string tab, UiKitSprites kit) => new("POP_InventoryChild_" + tab, (engine, parent) =>
    {
        var cell = parent!.AddButton("Cell_" + tab, UiPlace.At(new Vector2(0, InventoryCellHeight)), Color.white, kit.Inner, null);
        var go = cell.gameObject;
        var c = go.AddComponent<POP_InventoryChild>();
        c.BTN_Buy = cell;
        var t = cell.transform;
        c.IMG_Item = t.AddImage("IMG_Item", UiPlace.At(new Vector2(170, 170), new Vector2(0, 0.5f), new Vector2(115, 0)), Color.white);
        c.IMG_Item.preserveAspect = true;
        c.IMG_Item.raycastTarget = false;
        c.TXT_Name = Fitted(t, "TXT_Name", UiPlace.Fill(230, 20, 330, 20), Blank, 48, 22, Ink, TextAnchor.MiddleLeft);
        c.TXT_Name.raycastTarget = false;
        var off = t.AddImage("TOG_Equip", UiPlace.At(new Vector2(290, 120), new Vector2(1, 0.5f), new Vector2(-170, 0)), Color.white, kit.Gray);
        var on = off.transform.AddImage("On", UiPlace.Fill(), Color.white, kit.Green);
        on.raycastTarget = false;
        c.TXT_Equip = Fitted(off.transform, "TXT_Equip", UiPlace.Fill(22, 16, 22, 12), Blank, 42, 18, Color.white).Rimmed();
        c.TXT_Equip.raycastTarget = false;
        c.TOG_Equip = off.gameObject.AddComponent<Toggle>();
        c.TOG_Equip.graphic = on;
        foreach (var rect in t.gameObject.GetComponentsInChildren<RectTransform>(true))
            if (rect.transform != t) c.cMirror.Add(rect);
        return c;
    });
}
