using System.Collections;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.UI;

namespace Quenbor.Popups;

/// <summary>The shop: four tabs (special offers, skins, items, gold), each a scrolling list of product cells built from
/// the shop table's rows of that tab that are on sale.</summary>
/// <remarks>Each tab's list holds a cell only for the rows that can show (made from the tab's template the first time the
/// tab is shown) and fills a cell again with the row scrolling under it. Keys: the focus moves through every product
/// of the tab (the list scrolls to keep the focused one in view), <c>Q</c>/<c>E</c>, <c>PageUp</c>/<c>PageDown</c> or the
/// gamepad's shoulder buttons switch tabs.</remarks>
public sealed class POP_Shop : IPOP
{
    public Button BTN_Exit = null!;
    public Text TXT_Exit = null!;
    public Toggle TOG_Special = null!, TOG_Skin = null!, TOG_Item = null!, TOG_Gold = null!;
    public GameObject OBJ_Special = null!, OBJ_Skin = null!, OBJ_Item = null!, OBJ_Gold = null!;
    public Transform TRM_Special = null!, TRM_Skin = null!, TRM_Item = null!, TRM_Gold = null!;
    public Template<POP_ShopChild> PRB_Special = null!, PRB_Skin = null!, PRB_Item = null!, PRB_Gold = null!;
    public ScrollRect SCROLL_Special = null!, SCROLL_Skin = null!, SCROLL_Item = null!, SCROLL_Gold = null!;
    /// <summary>Opens the skin inventory from the skin tab (absent in a template without it).</summary>
    public Button? BTN_Inventory;
    /// <summary>The tab shown.</summary>
    public ESHOP eShop = ESHOP.SPECIAL;
    /// <summary>Every cell built, all tabs (each shows one row of its tab at a time).</summary>
    public readonly List<POP_ShopChild> list_Shop = new();

    /// <summary>The rows on sale of each tab, in table order, by the tab's place in <see cref="TabOrder"/>.</summary>
    readonly List<Table_ShopData>[] _rows = [[], [], [], []];

    /// <summary>Tabs in the order the tab keys step through them.</summary>
    static readonly ESHOP[] TabOrder = [ESHOP.SPECIAL, ESHOP.POINT, ESHOP.ITEM, ESHOP.GOLD];

    protected override void Awake()
    {
        base.Awake();
        BTN_Exit.onClick.AddListener(PopUpExit);
        TOG_Special.onValueChanged.AddListener(b => { if (b) Click_Shop(ESHOP.SPECIAL); });
        TOG_Skin.onValueChanged.AddListener(b => { if (b) Click_Shop(ESHOP.POINT); });
        TOG_Item.onValueChanged.AddListener(b => { if (b) Click_Shop(ESHOP.ITEM); });
        TOG_Gold.onValueChanged.AddListener(b => { if (b) Click_Shop(ESHOP.GOLD); });
        BTN_Inventory?.onClick.AddListener(Click_Inventory);
        TXT_Exit.text = QZ_Util.GetString("BACK");
    }

    /// <summary>Opens the shop at tab <paramref name="_e"/>; it reports only <see cref="EDelegate.CLOSE"/>.</summary>
    public void PopUpShop(EnumDelegate? _cFunc, ESHOP _e)
    {
        PopUpStart(_cFunc, false, false);
        StartCoroutine(Build(_e));
    }

    IEnumerator Build(ESHOP _e)
    {
        list_Shop.Clear();
        Fill(ESHOP.SPECIAL, PRB_Special);
        yield return null;
        Fill(ESHOP.POINT, PRB_Skin);
        yield return null;
        Fill(ESHOP.ITEM, PRB_Item);
        yield return null;
        Fill(ESHOP.GOLD, PRB_Gold);
        yield return null;
        foreach (var s in new[] { SCROLL_Special, SCROLL_Skin, SCROLL_Item, SCROLL_Gold }) s.verticalNormalizedPosition = 1;
        yield return null;
        // The page asked for shows at once (the special page for no tab), so no other tab makes cells it does not show.
        var first = Page(_e) is null ? ESHOP.SPECIAL : _e;
        foreach (var tab in TabOrder) Page(tab)!.SetActive(tab == first);
        yield return null;
        if (Toggle(_e) is { } t) t.isOn = true;
        yield return null;
    }

    /// <summary>Gives the tab's list its rows on sale; its cells are made when the tab first shows.</summary>
    void Fill(ESHOP tab, Template<POP_ShopChild> template)
    {
        var rows = _rows[Array.IndexOf(TabOrder, tab)];
        rows.Clear();
        foreach (var row in TableManager.Instance.cTableShopList)
            if (row.nType == (int)tab && row.bUse) rows.Add(row);
        List(tab)!.SetRows(rows.Count, content =>
        {
            var cell = template.Instantiate(content);
            list_Shop.Add(cell);
            return cell;
        }, (cell, i) => cell.SetData(this, rows[i], tab));
    }

    /// <summary>The rows on sale of a tab, in table order.</summary>
    public IReadOnlyList<Table_ShopData> Rows(ESHOP e)
    {
        int i = Array.IndexOf(TabOrder, e);
        return i < 0 ? [] : _rows[i];
    }

    /// <summary>The list of a tab's cells.</summary>
    public RecyclingList<POP_ShopChild>? List(ESHOP e) => Content(e)?.gameObject.GetComponent<RecyclingList<POP_ShopChild>>();

    Transform? Content(ESHOP e) => e switch
    {
        ESHOP.SPECIAL => TRM_Special,
        ESHOP.POINT => TRM_Skin,
        ESHOP.ITEM => TRM_Item,
        ESHOP.GOLD => TRM_Gold,
        _ => null,
    };

    Toggle? Toggle(ESHOP e) => e switch
    {
        ESHOP.SPECIAL => TOG_Special,
        ESHOP.POINT => TOG_Skin,
        ESHOP.ITEM => TOG_Item,
        ESHOP.GOLD => TOG_Gold,
        _ => null,
    };

    /// <summary>The page of a tab.</summary>
    public GameObject? Page(ESHOP e) => e switch
    {
        ESHOP.SPECIAL => OBJ_Special,
        ESHOP.POINT => OBJ_Skin,
        ESHOP.ITEM => OBJ_Item,
        ESHOP.GOLD => OBJ_Gold,
        _ => null,
    };

    /// <summary>Shows the page of tab <paramref name="_e"/> only.</summary>
    public void Click_Shop(ESHOP _e)
    {
        PopupSound.Play(ESFX.Click);
        eShop = _e;
        if (Page(_e) is null) return;
        foreach (var tab in TabOrder) Page(tab)!.SetActive(tab == _e);
    }

    /// <summary>Refreshes the buy state of every cell.</summary>
    public void BuyCheck()
    {
        foreach (var cell in list_Shop) cell.BuyCheck();
    }

    void Click_Inventory()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        var m = PopupManager.Instance;
        m.PopUpInventory(m.cInventoryReturn, ESKIN_CATEGORY.BALL);
    }

    public override void PopUpExit()
    {
        if (!bInputPossible) return;
        PopupSound.Play(ESFX.Click);
        Close(EDelegate.CLOSE);
    }

    protected override void Update()
    {
        if (PopupManager.cStack.Peek() != this || !bInputPossible) return;
        var input = engine.input;
        int step = input.GetKeyDown(Key.E) || input.GetKeyDown(Key.PageDown) || input.GetPadButtonDown(PadButton.RightShoulder) ? 1
            : input.GetKeyDown(Key.Q) || input.GetKeyDown(Key.PageUp) || input.GetPadButtonDown(PadButton.LeftShoulder) ? -1 : 0;
        if (step == 0) return;
        int i = Array.IndexOf(TabOrder, eShop);
        Toggle(TabOrder[((i < 0 ? 0 : i) + step + TabOrder.Length) % TabOrder.Length])!.isOn = true;
    }

    /// <summary>Moves the focus through the tab's products that can be bought (scrolling each into view, so one that had
    /// no cell gets one), then the popup's other buttons, wrapping round.</summary>
    public override void MoveFocus(int step)
    {
        var list = List(eShop);
        var rows = Rows(eShop);
        // Each stop is a row of the list, or a button outside the lists.
        var stops = new List<(int row, Button? button)>();
        for (int r = 0; r < rows.Count; r++)
            if (!POP_ShopChild.SoldOut(rows[r])) stops.Add((r, null));
        foreach (var b in ReachableButtons())
            if (CellOf(b) is null) stops.Add((-1, b));
        if (stops.Count == 0) return;
        var focused = focusedButton;
        int at = focused is null ? -1 : CellOf(focused) is { } cell ? stops.FindIndex(s => s.row == list?.RowOf(cell))
            : stops.FindIndex(s => s.button == focused);
        // The first move only shows where the focus is: the first product.
        int i = !bFocusShown || at < 0 ? 0 : ((at + step) % stops.Count + stops.Count) % stops.Count;
        var (row, button) = stops[i];
        if (button is null && list?.ShowRow(row) is { } shown) button = shown.BTN_Buy;
        if (button is not null) FocusOn(button);
    }

    /// <summary>The cell a button belongs to, when it is a product's buy button.</summary>
    POP_ShopChild? CellOf(Button _button)
    {
        foreach (var cell in list_Shop)
            if (cell.BTN_Buy == _button) return cell;
        return null;
    }
}
