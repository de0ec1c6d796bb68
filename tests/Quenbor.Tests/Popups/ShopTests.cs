/*
 * Tests the shop from the tables to the saved player record: which rows each tab lists, what a
 * purchase costs and grants, when a product is sold out, and how the lists scroll. Rows are named
 * by their nIndex in the shop table, and Cell turns that into a tab, a list position and a visible
 * cell. The lists reuse a few cells for many rows, so a cell is valid for a row only until the
 * list scrolls; the helpers look it up again for each use. Open or OpenSmall must come first,
 * since a tab's cells are made only when it is shown.
 */
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Popups;
using Quenbor.Services;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Popups;

public class ShopTests
{
    /// <summary>Opens the shop at a tab and waits until its cells are built and it takes input.</summary>
    static POP_Shop Open(PopupRun run, ESHOP tab)
    {
        var shop = run.manager.PopUpShop(run.Report, tab);
        // The page comes on in the fifth frame and its tab in the sixth, so eight frames cover
        // both. Grown then lets the popup take clicks and keys.
        run.Frames(8);
        run.Grown();
        return shop;
    }

    /// <summary>
    /// The POINT rows live under the skin tab. Any value not named here falls to the gold tab.
    /// </summary>
    static Toggle Tab(POP_Shop shop, ESHOP tab) => tab switch
    {
        ESHOP.SPECIAL => shop.TOG_Special, ESHOP.POINT => shop.TOG_Skin, ESHOP.ITEM => shop.TOG_Item, _ => shop.TOG_Gold,
    };

    /// <summary>Shows the tab of shop row <paramref name="index"/>, scrolls the row into view and returns the cell showing it.</summary>
    static POP_ShopChild Cell(PopupRun run, POP_Shop shop, int index)
    {
        // Single throws when the table lacks the row or holds it twice, so a wrong number in a
        // test fails here and not on some other product.
        var tab = (ESHOP)run.tables.cTableShopList.Single(r => r.nIndex == index).nType;
        if (shop.eShop != tab) run.Click(Tab(shop, tab));
        // The position in the list differs from the table's nIndex, because rows switched off are
        // left out and each tab counts from 0. Row 305, for one, is the last but one of the item
        // tab.
        int row = shop.Rows(tab).ToList().FindIndex(r => r.nIndex == index);
        var cell = shop.List(tab)!.ShowRow(row)!;
        run.Frames(1);
        // Guards the callers against a reused cell that still shows another row.
        Assert.Equal(index, cell.cShop.nIndex);
        return cell;
    }

    /// <summary>Clicks the buy button of shop row <paramref name="index"/> as a player would, its tab shown and the row scrolled into view.</summary>
    static void Buy(PopupRun run, POP_Shop shop, int index) => run.Click(Cell(run, shop, index).BTN_Buy);

    /// <summary>Opens the shop and shows the item tab with its view shrunk to about two rows, so its list makes fewer cells than it has rows.</summary>
    static (POP_Shop shop, ScrollRect scroll, RecyclingList<POP_ShopChild> list) OpenSmall(PopupRun run)
    {
        // Opened at another tab on purpose: the item list has made no cells yet, so it is first
        // built for the shrunken view. Opening at ITEM would build it for the full height.
        var shop = Open(run, ESHOP.SPECIAL);
        var scroll = shop.SCROLL_Item;
        scroll.rectTransform.Stretch(0, scroll.rectTransform.size.Y - 500, 0, 0);
        run.Click(shop.TOG_Item);
        run.Frames(1);
        return (shop, scroll, shop.List(ESHOP.ITEM)!);
    }

    /// <summary>Turns the wheel over a view, a notch a frame, until its list has reached the top (<paramref name="up"/>) or the bottom.</summary>
    static void WheelToEnd(PopupRun run, ScrollRect scroll, bool up)
    {
        // The wheel acts on what lies under the pointer, so the pointer is first moved over the
        // view, with its button up.
        run.host.Pointer(Vector2.Transform(Vector2.Zero, scroll.canvas!.LocalToView(scroll.transform)), false);
        // Position 1 is the top and 0 the bottom. The limit of 40 notches turns a list that does
        // not scroll into a failed assertion and not an endless loop.
        for (int i = 0; i < 40 && Math.Abs(scroll.verticalNormalizedPosition - (up ? 1 : 0)) > 0.001f; i++)
        {
            run.host.Scroll(up ? 1 : -1);
            run.Frames(1);
        }
        Assert.Equal(up ? 1 : 0, scroll.verticalNormalizedPosition, 3);
    }

    /// <summary>
    /// AddItem adds a difference, so going from 299 to 300 gold adds 1. A target below the present
    /// amount takes gold away.
    /// </summary>
    static void SetGold(PopupRun run, int gold) => run.top.AddItem(EITEM_ID.GOLD, gold - run.gold, false);

    [Fact]
    public void Each_tab_lists_its_rows_on_sale_in_table_order_and_a_row_switched_off_has_no_cell()
    {
        using var run = new PopupRun();
        var shop = Open(run, ESHOP.SPECIAL);
        foreach (var tab in Enum.GetValues<ESHOP>())
        {
            var expected = run.tables.cTableShopList.Where(r => r.nType == (int)tab && r.bUse).Select(r => r.nIndex).ToList();
            Assert.Equal(expected, shop.Rows(tab).Select(r => r.nIndex));
            // Asking for the cell of each expected row brings it into view in turn, which proves
            // that every row on sale can be reached and not only those visible at first.
            Assert.Equal(expected, expected.Select(index => Cell(run, shop, index).cShop.nIndex));
        }
        Assert.DoesNotContain(shop.Rows(ESHOP.SPECIAL), r => r.nIndex == 104); // the launch gift is switched off
        // The desktop has no store: rows priced in cash or points say they are free here, not a phone store's price.
        var point = run.tables.cTableShopList.First(r => r.bUse && r.ePriceType == EPRICE_TYPE.POINT);
        Assert.All([Cell(run, shop, 101), Cell(run, shop, point.nIndex)], c => Assert.Equal(QZ_Util.GetString("데스크톱에서는 무료"), c.TXT_Price.text));
        Assert.True(Cell(run, shop, 101).Obj_AdDesc!.activeSelf);
        Assert.False(Cell(run, shop, 102).Obj_AdDesc!.activeSelf);
        Assert.Equal("FREE", Cell(run, shop, 103).TXT_Free!.text);
        // Gold prices go into the second price text, next to the coin, and leave the first one
        // empty.
        Assert.Equal(("", "1,500"), (Cell(run, shop, 305).TXT_Price.text, Cell(run, shop, 305).TXT_Price_2!.text));
        Assert.Equal("12,000", Cell(run, shop, 404).TXT_Reward!.text);
    }

    [Fact]
    public void The_product_that_removes_the_ads_is_the_one_the_setting_names()
    {
        // The setting moves the ad removal from row 101 to row 102, so the description, and the
        // flag set by buying, must both follow.
        using var run = new PopupRun(settings: ["Shop:NoAdsPriceId=quenbor_starter"]);
        var shop = Open(run, ESHOP.SPECIAL);
        Assert.False(Cell(run, shop, 101).Obj_AdDesc!.activeSelf);
        Assert.True(Cell(run, shop, 102).Obj_AdDesc!.activeSelf);
        Buy(run, shop, 102);
        Assert.True(run.top.cPlayerData.bNoAds);
    }

    [Fact]
    public void The_ad_removal_which_grants_no_item_is_still_confirmed_by_one_toast()
    {
        using var run = new PopupRun();
        var shop = Open(run, ESHOP.SPECIAL);
        Buy(run, shop, 101);
        Assert.True(run.top.cPlayerData.bNoAds);
        Assert.Equal((1, QZ_Util.GetString("상품을 구입하였습니다")), (UI_Top.Instance.liveToasts, LastToast()));
    }

    [Fact]
    public void Opening_at_the_gold_tab_shows_only_the_gold_page_its_tab_turned_on_a_frame_later_and_makes_no_cells_for_the_others()
    {
        using var run = new PopupRun();
        // Opens the shop directly because Open would run past the very frames that are counted
        // here.
        var shop = run.manager.PopUpShop(run.Report, ESHOP.GOLD);
        var pages = new[] { shop.OBJ_Special, shop.OBJ_Skin, shop.OBJ_Item, shop.OBJ_Gold };
        run.Frames(4);
        Assert.Equal([false, false, false, false], pages.Select(o => o.activeSelf));
        run.Frames(1);
        Assert.Equal([false, false, false, true], pages.Select(o => o.activeSelf));
        // For one frame the page is on while its tab is still off, so the page does not wait for
        // the toggle.
        Assert.False(shop.TOG_Gold.isOn);
        run.Frames(1);
        Assert.Equal([false, false, false, true], pages.Select(o => o.activeSelf));
        Assert.True(shop.TOG_Gold.isOn);
        Assert.Equal(ESHOP.GOLD, shop.eShop);
        // list_Shop holds cells for the gold rows alone, since the other tabs have not been shown.
        Assert.Equal(shop.Rows(ESHOP.GOLD).Select(r => r.nIndex), shop.list_Shop.Select(c => c.cShop.nIndex));
    }

    [Fact]
    public void Gold_short_by_one_buys_nothing_and_says_so_but_exactly_enough_buys_and_leaves_none()
    {
        using var run = new PopupRun();
        var shop = Open(run, ESHOP.ITEM);
        const int stopwatches = 301; // 300 gold for 3 stopwatches
        int keep = run.top.CheckItem(EITEM_ID.KEEP);
        // One below the price of 300. The refusal must leave the gold, the stopwatches and the
        // purchase record untouched, and the single toast is the message about the missing gold.
        SetGold(run, 299);
        Buy(run, shop, stopwatches);
        Assert.Equal((299, keep, 1), (run.gold, run.top.CheckItem(EITEM_ID.KEEP), UI_Top.Instance.liveToasts));
        Assert.Equal(QZ_Util.GetString("골드가 부족합니다"), LastToast());
        Assert.False(run.top.cPlayerData.dic_BuyShop.ContainsKey(301));

        SetGold(run, 300);
        Buy(run, shop, stopwatches);
        // The price is taken in full, 300 - 300 = 0, three stopwatches are added, and the record
        // counts one purchase, not three items.
        Assert.Equal((0, keep + 3, 1), (run.gold, run.top.CheckItem(EITEM_ID.KEEP), run.top.cPlayerData.dic_BuyShop[301]));
        Assert.Equal(QZ_Util.GetString("상품을 구입하였습니다"), LastToast());
    }

    /// <summary>
    /// A new toast comes after the older ones under the canvas, so the last one found is the
    /// newest. Last throws when no toast is alive.
    /// </summary>
    static string LastToast() =>
        UI_Top.Instance.transform.parent!.gameObject.GetComponentsInChildren<QZ_Toast>().Last().TXT_Message.text;

    [Fact]
    public void A_product_of_limit_one_is_sold_out_after_one_purchase_and_stays_so_when_the_shop_opens_again()
    {
        using var run = new PopupRun();
        SetGold(run, 10_000);
        var shop = Open(run, ESHOP.POINT);
        const int dessertSet = 201; // 3,000 gold, once
        Buy(run, shop, dessertSet);
        // The second attempt meets a disabled button. Had it gone through, the gold would be 4,000
        // and not 7,000.
        Buy(run, shop, dessertSet);
        var dessert = Cell(run, shop, dessertSet);
        Assert.Equal(7_000, run.gold);
        Assert.Equal(1, run.top.cPlayerData.dic_BuyShop[201]);
        Assert.True(dessert.OBJ_Limit.activeSelf);
        Assert.False(dessert.BTN_Buy.interactable);
        Assert.Same(dessert.SPR_Buy[3], dessert.BTN_Buy.GetComponent<Image>()!.sprite);

        shop.PopUpExit();
        run.Grown();
        Assert.Equal([EDelegate.CLOSE], run.results);
        var again = Open(run, ESHOP.POINT);
        Assert.True(Cell(run, again, 201).OBJ_Limit.activeSelf);
        // A neighbouring product that was not bought stays on sale, so the limit belongs to the
        // row and not to the tab.
        Assert.False(Cell(run, again, 202).OBJ_Limit.activeSelf);
    }

    [Fact]
    public void A_daily_product_is_sold_out_for_the_rest_of_the_day_and_buyable_again_after_midnight()
    {
        // One minute before midnight, so that the purchase and the later look at the shop fall on
        // different dates.
        using var run = new PopupRun(now: new DateTime(2024, 5, 1, 23, 59, 0));
        var shop = Open(run, ESHOP.SPECIAL);
        const int gift = 103; // one a day, for an ad
        run.AdReady();
        Buy(run, shop, gift);
        run.FinishAd(watched: true);
        Assert.True(Cell(run, shop, gift).bSoldOut);
        shop.PopUpExit();
        run.Grown();

        // The date is moved by hand, and the new day takes effect only when the running game next
        // checks it, hence the wait before the shop is opened again.
        run.clock.Now = new DateTime(2024, 5, 2, 0, 0, 30);
        run.Seconds(1.1f); // the daily check runs every second
        var next = Open(run, ESHOP.SPECIAL);
        Assert.False(Cell(run, next, gift).bSoldOut);
        Assert.True(Cell(run, next, gift).BTN_Buy.interactable);
    }

    [Theory]
    [InlineData("no ad loaded")]
    [InlineData("closed early")]
    public void An_ad_that_fails_or_is_closed_early_grants_nothing_and_counts_nothing(string how)
    {
        using var run = new PopupRun();
        var shop = Open(run, ESHOP.GOLD);
        const int handful = 401; // 100 gold for an ad
        if (how == "closed early") run.AdReady();
        Buy(run, shop, handful);
        if (how == "closed early") run.FinishAd(watched: false);
        // Gives the outcome of the ad a little time to be handled, so that a wrongful grant would
        // show in the assertions.
        run.Frames(2);
        Assert.Equal(0, run.gold);
        Assert.False(run.top.cPlayerData.dic_BuyShop.ContainsKey(401));
        // With no ad to be had the player is told so; an ad closed early was the player's own choice.
        if (how == "no ad loaded") Assert.Equal((1, QZ_Util.GetString("광고를 불러오지 못했습니다")), (UI_Top.Instance.liveToasts, LastToast()));
        else Assert.Equal(0, UI_Top.Instance.liveToasts);
        run.Seconds(3);                                  // the toast has gone

        // The failed attempt has not used the product up: the same row still sells, and a fully
        // watched ad grants its 100 gold.
        run.AdReady();
        Buy(run, shop, handful);
        run.FinishAd(watched: true);
        Assert.Equal(100, run.gold);
    }

    /// <summary>
    /// ESKIN values are flags that can be combined. Row 201 sets both for skin 2, while rows 203
    /// and 204 set one each for skin 4.
    /// </summary>
    [Theory]
    [InlineData(201, 2, ESKIN.BALL | ESKIN.SKIN)] // a set: balls and background
    [InlineData(203, 4, ESKIN.BALL)] // granted directly
    [InlineData(204, 4, ESKIN.SKIN)]
    public void A_skin_product_unlocks_its_ball_set_its_background_or_both(int row, int skin, ESKIN flags)
    {
        using var run = new PopupRun();
        SetGold(run, 10_000);
        var shop = Open(run, ESHOP.POINT);
        Buy(run, shop, row);
        Assert.Equal(flags, run.top.cPlayerData.dic_Skin[skin]);
        // After 203 comes 204, and after any other row 203. For skin 4 the new flag must be added
        // to the old one; replacing it would lose the half bought first.
        Buy(run, shop, row == 203 ? 204 : 203); // the other half of skin 4 keeps what was owned
        if (skin == 4) Assert.Equal(ESKIN.BALL | ESKIN.SKIN, run.top.cPlayerData.dic_Skin[4]);
    }

    [Fact]
    public void Buying_while_a_toast_shows_adds_one_toast_per_granted_item_above_it()
    {
        using var run = new PopupRun();
        // Exactly the price of row 305, so the purchase goes through with nothing to spare.
        SetGold(run, 1_500);
        var shop = Open(run, ESHOP.ITEM);
        UI_Top.Instance.CreateToast(QZ_Util.GetString("골드가 부족합니다"));
        int[] before = [.. Items(run)];
        Buy(run, shop, 305); // 3 of each of the four items
        // One toast was already there and the bundle adds one for each of its four items: 1 + 4 =
        // 5.
        Assert.Equal(5, UI_Top.Instance.liveToasts);
        Assert.Equal(before.Select(n => n + 3), Items(run));
        run.Seconds(4.5f); // toasts at half speed last twice as long, then go
        Assert.Equal(0, UI_Top.Instance.liveToasts);
    }

    /// <summary>The top and bottom edge of a rectangle on screen, in view pixels (y down).</summary>
    static (float top, float bottom) Vertical(RectTransform rt, Canvas canvas)
    {
        var r = rt.rect;
        var m = canvas.LocalToView(rt.transform);
        // Local Y points up and view Y points down, so the lower local edge comes out with the
        // larger number. Sorting the two afterwards gives top and bottom whichever way the axis
        // runs.
        float a = Vector2.Transform(new Vector2(r.x, r.y), m).Y, b = Vector2.Transform(new Vector2(r.x, r.yMax), m).Y;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    /// <summary>
    /// Evaluated anew each time it is read, so a caller who wants the counts from before a purchase
    /// must copy them into an array first. KEEP comes first, and a later test relies on that
    /// through before[0].
    /// </summary>
    static IEnumerable<int> Items(PopupRun run) =>
        new[] { EITEM_ID.KEEP, EITEM_ID.UP, EITEM_ID.DELETE_ALL, EITEM_ID.SHAKE }.Select(id => run.top.CheckItem(id));

    [Fact]
    public void Removing_the_ads_switches_the_banner_off_and_every_product_bought_once_is_in_the_record_after_a_restart()
    {
        using var dir = new TempDir();
        const int startGold = 100_000;
        Dictionary<int, int> expected;
        PlayerData bought;
        // A block of its own, so that the first run is disposed before the second one opens the
        // same folder.
        using (var run = new PopupRun(dataDir: dir.path))
        {
            SetGold(run, startGold);
            XJ_Ads.Instance.ShowBanner();
            Assert.NotNull(run.network.bannerShown);
            // A copy taken after the gold was set, so it starts from 100,000 and does not move
            // along with the live record. The loop below does the shop's sums on it independently.
            expected = new Dictionary<int, int>(run.top.cPlayerData.dic_Item);
            var shop = Open(run, ESHOP.SPECIAL);
            // One call is enough for all the ad rows, because FinishAd readies the next ad each
            // time.
            run.AdReady();
            var onSale = Enum.GetValues<ESHOP>().SelectMany(tab => shop.Rows(tab)).ToList();
            foreach (var row in onSale)
            {
                Buy(run, shop, row.nIndex);
                if (row.ePriceType == EPRICE_TYPE.AD) run.FinishAd(watched: true);
                if (row.ePriceType == EPRICE_TYPE.GOLD) expected[(int)EITEM_ID.GOLD] -= row.nPriceGold;
                // Index and value lists run in parallel. PACKAGE entries are left out, as they do
                // not count as an amount of an item.
                for (int i = 0; i < row.list_ItemIndex.Count; i++)
                    if (row.list_ItemIndex[i] != (int)EITEM_ID.PACKAGE) expected[row.list_ItemIndex[i]] += row.list_ItemValue[i];
            }
            bought = run.top.cPlayerData;
            Assert.True(bought.bNoAds);
            // The banner shown before the purchases is gone, without the test asking for it to be
            // hidden.
            Assert.Null(run.network.bannerShown);
            Assert.Equal(onSale.Select(r => r.nIndex).Order(), bought.dic_BuyShop.Keys.Order());
            Assert.All(bought.dic_BuyShop.Values, n => Assert.Equal(1, n));
            Assert.Equal(expected, bought.dic_Item);
            Assert.Equal(ESKIN.BALL | ESKIN.SKIN, bought.dic_Skin[5]);
        }
        // A new run on the same folder has only what was saved there. The comparison is with the
        // first run's record, which is still held in memory.
        using var restarted = new PopupRun(dataDir: dir.path);
        var record = restarted.top.cPlayerData;
        Assert.Equal(expected, record.dic_Item);
        Assert.Equal(bought.dic_BuyShop, record.dic_BuyShop);
        Assert.Equal(bought.dic_Skin, record.dic_Skin);
        Assert.True(record.bNoAds);
    }

    [Fact]
    public void The_longest_list_scrolls_by_wheel_drag_and_keys_and_the_focused_product_is_kept_in_view()
    {
        using var run = new PopupRun();
        var shop = Open(run, ESHOP.ITEM);
        var scroll = shop.SCROLL_Item;
        var content = scroll.content!;
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
        var viewCentre = Vector2.Transform(Vector2.Zero, scroll.canvas!.LocalToView(scroll.transform));

        run.host.Pointer(viewCentre, false);
        // A negative turn scrolls towards the end of the list, which moves the content up and
        // raises its anchored Y.
        run.host.Scroll(-2);
        run.Frames(1);
        float afterWheel = content.anchoredPosition.Y;
        Assert.True(afterWheel > 0, "the wheel towards the player did not move the list up");

        run.host.Pointer(viewCentre, true);
        run.Frames(1);
        // The drag goes in ten steps of 8 pixels, 80 in all, with a frame after each, so the view
        // sees a movement and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            run.host.Pointer(viewCentre + new Vector2(0, 8 * i), true); // downwards on screen pulls the list back down
            run.Frames(1);
        }
        run.host.Pointer(viewCentre + new Vector2(0, 80), false);
        run.Seconds(1);
        Assert.True(content.anchoredPosition.Y < afterWheel, "the drag did not move the list");

        // Back to the top, so that the keys alone have to bring the last product into view. Six
        // presses are needed for six products, as the first only shows the focus.
        scroll.verticalNormalizedPosition = 1;
        for (int i = 0; i < 6; i++) run.Press(Key.Down); // the first press shows the focus on the first product
        var last = shop.List(ESHOP.ITEM)!.CellAt(shop.Rows(ESHOP.ITEM).Count - 1)!;
        Assert.Same(last.BTN_Buy, shop.focusedButton);
        Assert.True(shop.IMG_Focus!.gameObject.activeInHierarchy);
        Assert.Same(last.BTN_Buy.transform, shop.IMG_Focus.transform.parent);
        var (cellTop, cellBottom) = Vertical(last.GetComponent<RectTransform>()!, scroll.canvas!);
        var (viewTop, viewBottom) = Vertical(scroll.rectTransform, scroll.canvas!);
        Assert.InRange(cellTop, viewTop, viewBottom); // the last product is wholly in view
        Assert.InRange(cellBottom, viewTop, viewBottom + 0.5f);

        run.Press(Key.E); // the next tab
        Assert.Equal(ESHOP.GOLD, shop.eShop);
        // Two steps back from GOLD pass ITEM and end on POINT.
        run.Press(Key.Q);
        run.Press(Key.Q);
        Assert.Equal(ESHOP.POINT, shop.eShop);
    }

    [Fact]
    public void A_cell_the_list_shows_again_for_another_row_takes_that_rows_price_and_sold_out_state_both_ways()
    {
        using var run = new PopupRun();
        // Written into the record before the shop opens, so that the last row is sold out from the
        // start without three ads being watched.
        run.top.cPlayerData.dic_BuyShop[306] = 3; // the free stopwatch, three a day: none left today
        var (shop, scroll, list) = OpenSmall(run);
        var rows = shop.Rows(ESHOP.ITEM);
        var firstCell = list.CellAt(0)!;

        WheelToEnd(run, scroll, up: false);
        Assert.InRange(list.cells.Count, 1, list.capacity);
        // There are fewer cells than rows, so reaching the end forces cells made for the top to
        // take other rows.
        Assert.True(list.capacity < rows.Count);
        var gift = list.CellAt(rows.Count - 1)!;  // an ad price, sold out
        Assert.Equal(306, gift.cShop.nIndex);
        // A reused cell must also undo what the earlier row showed: the coin and the gold price
        // vanish, and the ad icon comes on.
        Assert.Equal((true, false, false, true, ""), (gift.OBJ_Limit.activeSelf, gift.BTN_Buy.interactable,
            gift.IMG_Gold!.gameObject.activeSelf, gift.OBJ_Icon!.activeSelf, gift.TXT_Price_2!.text));
        Assert.Same(gift.SPR_Buy[3], gift.BTN_Buy.GetComponent<Image>()!.sprite);
        var bundle = list.CellAt(rows.Count - 2)!; // a gold price
        Assert.Equal((305, "1,500", true, false), (bundle.cShop.nIndex, bundle.TXT_Price_2!.text, bundle.IMG_Gold!.gameObject.activeSelf, bundle.OBJ_Icon!.activeSelf));

        WheelToEnd(run, scroll, up: true);
        var top = list.CellAt(0)!;
        // The way back is the opposite change: the sold-out mark, the dead button and its picture
        // have to be cleared again for a row that can be bought.
        Assert.Equal((301, "300", true, false), (top.cShop.nIndex, top.TXT_Price_2!.text, top.IMG_Gold!.gameObject.activeSelf, top.OBJ_Icon!.activeSelf));
        Assert.Equal((false, true), (top.OBJ_Limit.activeSelf, top.BTN_Buy.interactable));
        Assert.Same(firstCell.SPR_Default, top.BTN_Buy.GetComponent<Image>()!.sprite);
        // Each cell is checked against the row the list believes it shows, so that the list's
        // bookkeeping and the cells' contents cannot drift apart.
        Assert.All(list.cells, c => Assert.Equal(shop.Rows(ESHOP.ITEM)[list.RowOf(c)], c.cShop));
    }

    [Fact]
    public void Keys_walk_every_product_of_a_list_longer_than_its_view_scrolling_each_in_with_a_cell_then_the_back_button()
    {
        using var run = new PopupRun();
        var (shop, scroll, list) = OpenSmall(run);
        int count = shop.Rows(ESHOP.ITEM).Count;
        var (viewTop, viewBottom) = Vertical(scroll.rectTransform, scroll.canvas!);
        for (int row = 0; row < count; row++)
        {
            // One press moves one product on, except that the first only shows the focus on row 0.
            // The press number and the row therefore agree.
            run.Press(Key.Down);
            var cell = list.CellAt(row);
            Assert.NotNull(cell);
            Assert.Same(cell.BTN_Buy, shop.focusedButton);
            Assert.Same(cell.BTN_Buy.transform, shop.IMG_Focus!.transform.parent);
            var (cellTop, cellBottom) = Vertical(cell.GetComponent<RectTransform>()!, scroll.canvas!);
            // Half a pixel of tolerance, because an edge lined up with the view's border may miss
            // it by a rounding error.
            Assert.InRange(cellTop, viewTop - 0.5f, viewBottom);
            Assert.InRange(cellBottom, viewTop, viewBottom + 0.5f);
        }
        Assert.InRange(list.cells.Count, 1, list.capacity);
        run.Press(Key.Down);
        Assert.Same(shop.BTN_Exit, shop.focusedButton);
        run.Press(Key.Down); // round to the first product, scrolled back in
        Assert.Same(list.CellAt(0)!.BTN_Buy, shop.focusedButton);
        Assert.InRange(Vertical(list.CellAt(0)!.GetComponent<RectTransform>()!, scroll.canvas!).top, viewTop - 0.5f, viewBottom);
        // From the first product one step up leads round to the back button and the second to the
        // last product, which has to be scrolled in from the far end.
        run.Press(Key.Up);
        run.Press(Key.Up);
        Assert.Same(list.CellAt(count - 1)!.BTN_Buy, shop.focusedButton);
    }

    [Fact]
    public void Buying_through_a_cell_shown_again_for_another_row_grants_that_row_and_an_ad_grants_the_row_tapped()
    {
        using var run = new PopupRun();
        SetGold(run, 1_500);
        var (shop, scroll, list) = OpenSmall(run);
        // A copy of the cells made for the top rows, to prove below that the bundle's cell is one
        // of them and not a new one.
        var firstCells = list.cells.ToList();
        WheelToEnd(run, scroll, up: false);
        var bundle = list.CellAt(shop.Rows(ESHOP.ITEM).Count - 2)!;
        Assert.Contains(bundle, firstCells); // made for a row at the top
        int[] before = [.. Items(run)];
        run.Click(bundle.BTN_Buy);
        Assert.Equal(before.Select(n => n + 3), Items(run));
        Assert.Equal(0, run.gold);
        // Only row 305 is recorded. A button still bound to the row its cell was made for would
        // record that one.
        Assert.Equal([305], run.top.cPlayerData.dic_BuyShop.Keys);

        var gift = list.CellAt(shop.Rows(ESHOP.ITEM).Count - 1)!; // a stopwatch for an ad
        run.AdReady();
        run.Click(gift.BTN_Buy);
        // The purchase has to remember the row that was tapped, since the cell itself shows
        // something else by the time the ad's result arrives.
        scroll.verticalNormalizedPosition = 1; // the cell shows another row before the ad ends
        run.Frames(1);
        Assert.NotEqual(306, gift.cShop.nIndex);
        run.FinishAd(watched: true);
        // Three stopwatches from the bundle and one from the ad make four more than at the start.
        Assert.Equal(before[0] + 4, run.top.CheckItem(EITEM_ID.KEEP));
        Assert.Equal([305, 306], run.top.cPlayerData.dic_BuyShop.Keys.Order());
    }
}
