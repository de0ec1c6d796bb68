/*
 * Loads the shipped tables the way the game does, by running the first scene for one step over a
 * copy of the assets, and then checks the rows against rules that other code depends on. The
 * constructor keeps only the TableManager; the tests read its lists and dictionaries and change
 * nothing. A failure here usually means that a table row, an enum, a setting or the translation
 * list was changed without its counterpart. Row identifiers, sprite paths and shop products are
 * checked by pattern, so new rows must follow the same numbering and naming.
 */
using System.Text.RegularExpressions;
using Quenbor.Foundation;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playerdata;
using Quenbor.Scenes;

namespace Quenbor.Tests.Foundation;

/// <summary>The tables the game ships: they load cleanly and hold what the rest of the game relies on.</summary>
public class ShippedTablesTests : IDisposable
{
    readonly AssetCopy _assets = new();
    readonly TableManager _tm;

    /// <summary>
    /// The host is disposed when the constructor ends, yet the tests go on reading the manager's
    /// tables, so that data must outlive its engine. The startup failure is checked first, because
    /// it says more than a load flag that is still false.
    /// </summary>
    public ShippedTablesTests()
    {
        using var host = _assets.Host();
        host.engine.LoadSceneNow(GameScenes.First);
        host.Step();
        _tm = AssetCopy.Manager(host);
        Assert.Null(_tm.cStartupFailure);
        Assert.True(_tm.bOnLoad);
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// The defaults are the values a new Table_PhysicsData starts with. Reflection compares its
    /// public fields, so a field added to the class is covered without touching this test, and
    /// changing a default in code means changing row 0 as well.
    /// </summary>
    [Fact]
    public void Row_0_is_selected_and_holds_the_tuned_defaults_with_alternatives_beside_it()
    {
        Assert.Equal(0, _tm.nSelectTableIndex);
        Assert.True(_tm.cTablePhysicsList.Count >= 3);
        var defaults = new Table_PhysicsData();
        foreach (var f in typeof(Table_PhysicsData).GetFields())
            Assert.True(Equals(f.GetValue(defaults), f.GetValue(_tm.cPhysicsDic[0])), $"{f.Name} of row 0 differs from the default");
        // At least two alternatives must exist, and each has to differ from the defaults in some
        // field besides nIndex; a mere copy under a new index fails.
        foreach (var alt in _tm.cTablePhysicsList.Skip(1))
            Assert.Contains(typeof(Table_PhysicsData).GetFields(), f => f.Name != "nIndex" && !Equals(f.GetValue(defaults), f.GetValue(alt)));
    }

    /// <summary>
    /// The long identifiers are 1000000 + 100 · skin + category, here for skin 1: 1000101 is its
    /// first ball and 1000191 its background. 10002 and 10003 are bonus balls that belong to no
    /// skin and are filed under skin 0.
    /// </summary>
    [Fact]
    public void Every_slot_row_of_a_new_player_exists()
    {
        int[] slot = [1000101, 1000102, 1000103, 1000104, 1000105, 1000106, 1000107, 1000108, 1000109, 1000110, 1000111, 1000191, 10002, 10003];
        foreach (var index in slot) Assert.True(_tm.cBallAllDic.ContainsKey(index), $"no ball row {index}");
        Assert.Equal(10002, _tm.cBallDic[0][10002].nIndex);
        Assert.Equal(10003, _tm.cBallDic[0][10003].nIndex);
    }

    /// <summary>
    /// Each skin has exactly the categories 1 to 11 plus 91, so skin 3 category 7 must be row
    /// 1000307. Sizes must rise strictly from one category to the next. The fit check requires 1.1
    /// · fSize &lt; 4.1, which limits the largest ball to a size just under 3.73.
    /// </summary>
    [Fact]
    public void Five_ball_sets_grow_level_by_level_and_the_largest_ball_fits_the_box()
    {
        for (int skin = 1; skin <= 5; skin++)
        {
            var set = _tm.cBallDic[skin];
            Assert.Equal([.. Enumerable.Range(1, 11), 91], set.Keys.Order());
            foreach (var (category, row) in set) Assert.Equal(1000000 + 100 * skin + category, row.nIndex);
            for (int c = 2; c <= 11; c++) Assert.True(set[c].fSize > set[c - 1].fSize, $"skin {skin} category {c} is not larger");
            // The dropper keeps a ball's centre within ±(4.1 − 1.1·s); that range must not be empty.
            Assert.True(4.1f - 1.1f * set[11].fSize > 0, $"the largest ball of skin {skin} does not fit");
        }
    }

    [Fact]
    public void The_sets_use_every_collider_both_detections_an_overlap_rule_and_free_backgrounds()
    {
        var balls = _tm.cTableBallList.Where(r => r.nBallCategory is >= 1 and <= 11).ToList();
        // Compared with the whole enum, so adding a collider type without a ball that uses it
        // fails here.
        Assert.Equal(Enum.GetValues<ECOLLIDER_TYPE>(), balls.Select(r => r.nColliderType).Distinct().Order());
        Assert.Contains(balls, r => r.eCollisionDetection == ECOLLISION_TYPE.DISCRETE);
        Assert.Contains(balls, r => r.eCollisionDetection == ECOLLISION_TYPE.CONTINUOUS);
        // One skin must be made wholly of polygon balls, with overlap deletion set on some of its
        // rows and zero on others.
        var polygonSets = balls.Where(r => r.nColliderType == ECOLLIDER_TYPE.POLYGON).GroupBy(r => r.nSkinNumber).ToList();
        Assert.Contains(polygonSets, g => g.Count() == 11 && g.Any(r => r.nOverlapDelete > 0) && g.Any(r => r.nOverlapDelete == 0));
        var backgrounds = _tm.cTableBallList.Where(r => r.nBallCategory == 91).ToList();
        Assert.Contains(backgrounds, r => r.bUse);
        Assert.Contains(backgrounds, r => !r.bUse);
    }

    /// <summary>
    /// Ball pictures are numbered from zero with two digits, one below the category: category 1
    /// uses Ball_00 and category 11 uses Ball_10. Path and name are joined without a separator, so
    /// the path column must end in a slash.
    /// </summary>
    [Fact]
    public void Sprite_paths_follow_the_asset_convention()
    {
        foreach (var r in _tm.cTableBallList)
        {
            string expected = r.nBallCategory switch
            {
                91 => $"Sprite/Skin/Skin{r.nSkinNumber}/Dropper",
                10002 => "Sprite/Ball/Bonus/Ball_Up",
                10003 => "Sprite/Ball/Bonus/Ball_DeleteAll",
                _ => $"Sprite/Ball/Skin{r.nSkinNumber}/Ball_{r.nBallCategory - 1:00}",
            };
            Assert.Equal(expected, r.sPath + r.sSkin);
            if (r.nBallCategory == 91) Assert.Equal(["BoxFront", "BoxBack", "Pattern"], new[] { r.sSkin1, r.sSkin2, r.sSkin3 });
            Assert.Matches(@"^Sprite/(Icon/Icon_(Ball|Skin)_[1-5]|Item/Item_(Up|DeleteAll))$", r.sIconPath + r.sIcon);
        }
        foreach (var r in _tm.cTableShopList)
            Assert.Matches(@"^Sprite/(Shop/Shop_(Gold_[1-4]|Package_[1-3]|NoAds|Skin_[1-5])|Item/Item_(Keep|Up|DeleteAll|Shake|Punch|Package)|Icon/Icon_Skin_[1-5])$", r.sPath + r.sIcon);
        foreach (var r in _tm.cTableInventoryList)
            Assert.Equal($"Sprite/Icon/Icon_{(r.nSkinCategory == 99 ? "Ball" : "Skin")}_{r.nSkinNumber}", r.sPath + r.sIcon);
    }

    /// <summary>
    /// Only rows in use count towards the four tabs, while price types may also come from unused
    /// rows. The limit checks need one product with a total limit and another that has only a daily
    /// one.
    /// </summary>
    [Fact]
    public void The_shop_covers_every_tab_price_type_limit_and_the_ad_removal_product()
    {
        var shop = _tm.cTableShopList;
        Assert.Equal([1, 2, 3, 4], shop.Where(r => r.bUse).Select(r => r.nType).Distinct().Order());
        Assert.Equal(Enum.GetValues<EPRICE_TYPE>(), shop.Select(r => r.ePriceType).Distinct().Order());
        Assert.Contains(shop, r => r.nLimit > 0);
        Assert.Contains(shop, r => r.nLimit <= 0 && r.nToday > 0);
        Assert.Contains(shop, r => r.list_ItemIndex.Count >= 4 && r.list_ItemIndex.All(id => id is >= 10001 and <= 10004));
        Assert.Contains(shop, r => r.nType == (int)ESHOP.GOLD && r.dic_Item.ContainsKey((int)EITEM_ID.GOLD));
        // The expected list must stand in the enum's numeric order, because the found values are
        // sorted before the comparison.
        Assert.Equal([ESKIN_TYPE.ALL, ESKIN_TYPE.BALL, ESKIN_TYPE.SKIN],
            shop.Where(r => r.nSkinNumber > 0).Select(r => (ESKIN_TYPE)r.nSkinType).Distinct().Order());
        // The shake item is sold under the name its bar button and the guide give it.
        Assert.Contains("망치", Assert.Single(shop, r => r.nType == (int)ESHOP.ITEM && r.list_ItemIndex.SequenceEqual([(int)EITEM_ID.SHAKE])).sName);
        // Skin products side by side tell a ball set from a background by their pictures.
        var skinProducts = shop.Where(r => r.nSkinNumber > 0 && r.bUse).ToList();
        // Equal counts mean that no two skin products on sale share a picture.
        Assert.Equal(skinProducts.Count, skinProducts.Select(r => r.sPath + r.sIcon).Distinct().Count());
        // A skin product unlocks only when it grants something besides the package marker.
        Assert.All(shop.Where(r => r.nSkinNumber > 0), r => Assert.Contains(r.list_ItemIndex, id => id != (int)EITEM_ID.PACKAGE));

        // The ad-removal identifier comes from the settings, so settings and shop table must
        // change together. Exactly one row may carry it, priced in cash and limited to one
        // purchase.
        var settings = GameSettings.Load(AppContext.BaseDirectory, null);
        var noAdsId = settings.Get("Shop:NoAdsPriceId");
        Assert.False(string.IsNullOrEmpty(noAdsId));
        var noAds = Assert.Single(shop, r => r.sPriceID == noAdsId);
        Assert.Equal(EPRICE_TYPE.CASH, noAds.ePriceType);
        Assert.Equal(1, noAds.nLimit);
    }

    /// <summary>
    /// Each skin needs one row of category 99 and one of 91; a missing or a duplicate row both
    /// fail.
    /// </summary>
    [Fact]
    public void The_inventory_has_both_entries_of_every_skin()
    {
        for (int skin = 1; skin <= 5; skin++)
            foreach (var category in new[] { 99, 91 })
                Assert.Single(_tm.cTableInventoryList, r => r.nSkinNumber == skin && r.nSkinCategory == category);
    }

    /// <summary>
    /// A key passes with at least one Hangul syllable and may hold other characters too. It must
    /// also fill a table cell of its own in the list, with one space on each side, so a key found
    /// only inside a longer one does not count.
    /// </summary>
    [Fact]
    public void Every_text_key_of_the_tables_is_korean_and_listed_for_translation()
    {
        var keys = _tm.cTableBallList.Select(r => r.sName)
            .Concat(_tm.cTableShopList.SelectMany(r => new[] { r.sName, r.sDesc }))
            .Concat(_tm.cTableInventoryList.Select(r => r.sName))
            .Distinct().ToList();
        var listed = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "table-keys.md"));
        foreach (var key in keys)
        {
            Assert.Matches(new Regex(@"\p{IsHangulSyllables}"), key);
            Assert.Contains($"| {key} |", listed);
        }
    }

    /// <summary>
    /// Climbs from the test output folder until it meets the solution file. Parent is null above
    /// the drive root, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quenbor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
