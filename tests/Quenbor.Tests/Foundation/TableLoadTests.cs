using System.Numerics;
using Quenbor.Foundation;

namespace Quenbor.Tests.Foundation;

public class TableLoadTests
{
    readonly TableLoad _load = new();

    const string ShopHeader = "d\nindex,type,position,skin_number,skin_type,category,name,desc,use,limit,today,valuetype,price_id,cash_cost,gold_cost,itemid,item_value,path,icon_name\n";

    static string ShopRow(string itemid, string values, string valuetype = "2", string use = "TRUE") =>
        $"7,3,1,0,0,item,이름,설명,{use},0,0,{valuetype},,,300,{itemid},{values},Sprite/Item/,Item_Keep\n";

    static string InventoryTable(string index) => $"d\nindex,skin_number,skin_category,name,path,icon_name\n{index},1,99,이름,Sprite/Icon/,Icon_Ball_1\n";

    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("2.6", 3)]
    [InlineData("\"1,000\"", 1000)]
    [InlineData("12", 12)]
    public void An_int_column_rounds_a_float_to_the_nearest_even_on_ties(string cell, int expected)
    {
        var list = new List<Table_InventoryData>();
        _load.Load_InventoryData_Web(list, InventoryTable(cell));
        Assert.Equal(expected, list[0].nIndex);
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData(" false ", false)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("0.5", true)]
    public void A_bool_column_reads_numbers_and_true_or_false(string cell, bool expected)
    {
        var list = new List<Table_ShopData>();
        _load.Load_ShopData_Web(list, ShopHeader + ShopRow("20001", "500", use: cell));
        Assert.Equal(expected, list[0].bUse);
    }

    [Fact]
    public void Item_lists_pair_ids_with_amounts_in_column_order()
    {
        var list = new List<Table_ShopData>();
        _load.Load_ShopData_Web(list, ShopHeader + ShopRow("10001_10003", "3_1") + ShopRow("20001", "500").Replace("7,", "8,"));
        Assert.Equal(new Dictionary<int, int> { [10001] = 3, [10003] = 1 }, list[0].dic_Item);
        Assert.Equal([10001, 10003], list[0].list_ItemIndex);
        Assert.Equal([3, 1], list[0].list_ItemValue);
        Assert.Equal(new Dictionary<int, int> { [20001] = 500 }, list[1].dic_Item);
        Assert.Equal(EPRICE_TYPE.GOLD, list[0].ePriceType);
    }

    [Fact]
    public void Every_loader_empties_its_list_first()
    {
        var list = new List<Table_InventoryData> { new(), new() };
        _load.Load_InventoryData_Web(list, InventoryTable("5"));
        Assert.Equal(5, Assert.Single(list).nIndex);
    }

    [Fact]
    public void A_ball_row_takes_its_sprite_name_from_skin_name_0()
    {
        var text = "d\nindex,size,ball_category,use,name,animal,collision_detection,ball_type,overlap_delete,collider_type,shape_size,skin_number,path,skin_name_0,skin_name_1,skin_name_2,skin_name_3,icon_path,icon\n" +
                   "1000101,0.3,1,TRUE,이름,dot,2,0,0,2,1,1,Sprite/Ball/Skin1/,Ball_00,,,,Sprite/Icon/,Icon_Ball_1\n";
        var list = new List<Table_BallData>();
        _load.Load_BallData_Web(list, text);
        var row = Assert.Single(list);
        Assert.Equal("Ball_00", row.sSkin);
        Assert.Equal(ECOLLIDER_TYPE.POLYGON, row.nColliderType);
        Assert.Equal(ECOLLISION_TYPE.CONTINUOUS, row.eCollisionDetection);
        Assert.Equal("", row.sSkin1);
    }

    [Theory]
    [InlineData("0_0", 0f, 0f)]
    [InlineData("0.5_-1", 0.5f, -1f)]
    [InlineData("1_2_3", 1f, 2f)]
    public void A_velocity_cell_is_x_underscore_y(string cell, float x, float y)
    {
        var list = new List<Table_PhysicsData>();
        _load.Load_PhysicsData_Web(list, TableTexts.PhysicsTable(("velocity", cell)));
        Assert.Equal(new Vector2(x, y), list[0].vVelocity);
    }

    [Fact]
    public void A_select_index_table_without_rows_selects_zero()
    {
        Assert.Equal(0, _load.Load_SelectTableIndex_Web("d\nselect_index\n"));
        Assert.Equal(2, _load.Load_SelectTableIndex_Web("d\nselect_index\n2\n7\n"));
    }

    public static TheoryData<string, string, string, string> Broken => new()
    {
        // table text, table named, column named, words of the reason
        { ShopHeader + ShopRow("10001_10002", "3"), TableManager.SHOP_TABLE, "item_value", "only 1 amounts" },
        { ShopHeader + ShopRow("10001_10001", "3_3"), TableManager.SHOP_TABLE, "itemid", "appears twice" },
        { ShopHeader + ShopRow("10001__10002", "3_3_3"), TableManager.SHOP_TABLE, "itemid", "not a list" },
        { ShopHeader + ShopRow("", ""), TableManager.SHOP_TABLE, "itemid", "not a list" },
        { ShopHeader + ShopRow("20001", "500", valuetype: "9"), TableManager.SHOP_TABLE, "valuetype", "not a value of EPRICE_TYPE" },
        { ShopHeader + ShopRow("20001", "500", use: "yes"), TableManager.SHOP_TABLE, "use", "not True or False" },
        { InventoryTable("abc"), TableManager.INVENTORY_TABLE, "index", "not a whole number" },
        { "d\nindex,skin_number,skin_category,name,path,icon_name\n1,,99,n,p,i\n", TableManager.INVENTORY_TABLE, "skin_number", "not a whole number" },
        { InventoryTable("1e12"), TableManager.INVENTORY_TABLE, "index", "does not fit" },
        { "d\nindex,skin_number\n1,1\n", TableManager.INVENTORY_TABLE, "skin_category", "missing" },
        { "d\nindex,skin_number,skin_category,name,path,icon_name\n1,1\n", TableManager.INVENTORY_TABLE, "skin_category", "missing" },
        { TableTexts.PhysicsTable(("velocity", "0")), TableManager.PHYSICS_TABLE, "velocity", "not x_y" },
        { TableTexts.PhysicsTable(("velocity", "a_1")), TableManager.PHYSICS_TABLE, "velocity", "not x_y" },
        { TableTexts.PhysicsTable(("mass", "heavy")), TableManager.PHYSICS_TABLE, "mass", "not a number" },
        { TableTexts.PhysicsTable(("collision_detection", "4")), TableManager.PHYSICS_TABLE, "collision_detection", "ECOLLISION_TYPE" },
        { TableTexts.PhysicsTable(("physics_sec", null)), TableManager.PHYSICS_TABLE, "physics_sec", "missing" },
        { "d\nselect_index\nfirst\n", TableManager.SELECT_TABLE, "select_index", "not a whole number" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_row_that_breaks_the_rules_names_table_line_and_column(string text, string table, string column, string reason)
    {
        var e = Assert.Throws<TableException>(() => LoadWeb(table, text));
        Assert.Equal(table, e.cFailure.sTable);
        Assert.Equal("line 3", e.cFailure.sRow);
        Assert.Equal(column, e.cFailure.sColumn);
        Assert.Contains(reason, e.cFailure.sReason);
        Assert.Contains($"column \"{column}\"", e.cFailure.sMessage);
    }

    void LoadWeb(string table, string text)
    {
        switch (table)
        {
            case TableManager.SELECT_TABLE: _load.Load_SelectTableIndex_Web(text); break;
            case TableManager.PHYSICS_TABLE: _load.Load_PhysicsData_Web(new(), text); break;
            case TableManager.SHOP_TABLE: _load.Load_ShopData_Web(new(), text); break;
            case TableManager.INVENTORY_TABLE: _load.Load_InventoryData_Web(new(), text); break;
            default: _load.Load_BallData_Web(new(), text); break;
        }
    }
}
