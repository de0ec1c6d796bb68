using System.Numerics;
using Quenbor.Foundation;

namespace Quenbor.Tests.Foundation;

public class TableLoadTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no loader state passes from
    /// one case to the next.
    /// </summary>
    readonly TableLoad _load = new();

    /// <summary>
    /// These 19 names must stay in step with the cells that ShopRow writes, which are matched to
    /// them by position.
    /// </summary>
    const string ShopHeader = "d\nindex,type,position,skin_number,skin_type,category,name,desc,use,limit,today,valuetype,price_id,cash_cost,gold_cost,itemid,item_value,path,icon_name\n";

    /// <summary>
    /// The price_id and cash_cost cells are left blank and the row still loads, so a blank is
    /// accepted in those columns, unlike skin_number of the inventory table. The index is fixed at
    /// 7; a test that wants another one replaces it in the finished text.
    /// </summary>
    static string ShopRow(string itemid, string values, string valuetype = "2", string use = "TRUE") =>
        $"7,3,1,0,0,item,이름,설명,{use},0,0,{valuetype},,,300,{itemid},{values},Sprite/Item/,Item_Keep\n";

    /// <summary>
    /// The index cell goes in exactly as given, so a value with a comma must bring its own quotes
    /// or it would shift the cells after it.
    /// </summary>
    static string InventoryTable(string index) => $"d\nindex,skin_number,skin_category,name,path,icon_name\n{index},1,99,이름,Sprite/Icon/,Icon_Ball_1\n";

    /// <summary>
    /// A tie goes to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2, while 2.6 is
    /// no tie and gives 3. The quotes keep "1,000" in one cell, and its comma is then read as a
    /// thousands separator.
    /// </summary>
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

    /// <summary>
    /// Case and surrounding blanks do not matter for the words. A number is true when it is not
    /// zero, tested without rounding: 0.5 is true, although the rule for int columns would round it
    /// to 0.
    /// </summary>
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
        // Replace turns the index of the second row from 7 into 8; "7," occurs nowhere else in
        // that row.
        _load.Load_ShopData_Web(list, ShopHeader + ShopRow("10001_10003", "3_1") + ShopRow("20001", "500").Replace("7,", "8,"));
        // Both cells are split at the underscore and paired by position: 10001 gets 3 and 10003
        // gets 1. The two lists keep that same order next to the dictionary.
        Assert.Equal(new Dictionary<int, int> { [10001] = 3, [10003] = 1 }, list[0].dic_Item);
        Assert.Equal([10001, 10003], list[0].list_ItemIndex);
        Assert.Equal([3, 1], list[0].list_ItemValue);
        Assert.Equal(new Dictionary<int, int> { [20001] = 500 }, list[1].dic_Item);
        // ShopRow writes valuetype 2 unless told otherwise, and 2 is GOLD.
        Assert.Equal(EPRICE_TYPE.GOLD, list[0].ePriceType);
    }

    [Fact]
    public void Every_loader_empties_its_list_first()
    {
        // Two blank rows are already in the list. Had the loader appended, three rows would remain
        // and Single would fail.
        var list = new List<Table_InventoryData> { new(), new() };
        _load.Load_InventoryData_Web(list, InventoryTable("5"));
        Assert.Equal(5, Assert.Single(list).nIndex);
    }

    [Fact]
    public void A_ball_row_takes_its_sprite_name_from_skin_name_0()
    {
        // The blank skin_name_1 to skin_name_3 cells must load as empty strings, not fail. The
        // value 2 stands in two enumeration columns and means CONTINUOUS in collision_detection
        // and POLYGON in collider_type.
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

    /// <summary>
    /// The first two parts count and a third is ignored, so "1_2_3" gives (1, 2). A cell with a
    /// single part is refused, as the Broken cases show.
    /// </summary>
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
    public void The_select_index_is_the_first_data_row()
    {
        // The 7 on the second data row is ignored and raises no error.
        Assert.Equal(2, _load.Load_SelectTableIndex_Web("d\nselect_index\n2\n7\n"));
    }

    /// <summary>
    /// The number is cast to the enumeration and kept, here 4 and 9. This holds for these two
    /// columns and not for every enumeration: rigidbody_interpolation refuses 3, as a Broken case
    /// shows.
    /// </summary>
    [Fact]
    public void Enumeration_values_the_game_handles_beyond_their_names_load_as_they_stand()
    {
        var physics = new List<Table_PhysicsData>();
        _load.Load_PhysicsData_Web(physics, TableTexts.PhysicsTable(("collision_detection", "4")));
        Assert.Equal((ECOLLISION_TYPE)4, physics[0].eCollisionDetection);
        var shop = new List<Table_ShopData>();
        _load.Load_ShopData_Web(shop, ShopHeader + ShopRow("20001", "500", valuetype: "9"));
        Assert.Equal((EPRICE_TYPE)9, shop[0].ePriceType);
    }

    /// <summary>A physics row whose every cell differs from every other, so a column read into the wrong field shows.</summary>
    [Fact]
    public void Every_physics_column_lands_in_its_own_field()
    {
        // The cells are later compared as text with the fields, so a value must be written the way
        // .NET prints it back: 0.21 works, while 0.20 would come back as 0.2 and fail. A new field
        // of Table_PhysicsData needs an entry here and one at the same place in the second list,
        // or the count check at the end fails.
        var cells = new (string column, string value)[]
        {
            ("index", "7"), ("continue_resize", "3"), ("rigidbody_interpolation", "2"), ("collision_detection", "1"),
            ("shake_power", "0.11"), ("shake_time", "0.12"), ("down_random", "0.13"), ("small_size", "0.14"), ("combo_time", "0.15"),
            ("dead_wait_time", "0.16"), ("dead_end_time", "0.17"), ("create_direct", "FALSE"), ("create_delay", "0.18"),
            ("hide_speed", "0.19"), ("lvup_time", "0.21"), ("create_time", "0.22"), ("mass", "0.23"), ("linear_drag", "0.24"),
            ("angular_drag", "0.25"), ("gravity_scale", "0.26"), ("velocity", "0.27_0.28"), ("angular_velocity", "0.29"),
            ("friction", "0.31"), ("bounciness", "0.32"), ("gravity", "0.33"), ("velocity_iterations", "11"),
            ("position_iterations", "12"), ("max_linear_correction", "0.34"), ("max_angular_correction", "0.35"),
            ("max_translation_speed", "0.36"), ("max_rotation_speed", "0.37"), ("physics_sec", "0.38"),
        };
        var list = new List<Table_PhysicsData>();
        _load.Load_PhysicsData_Web(list, TableTexts.PhysicsTable(cells.Select(c => (c.column, (string?)c.value)).ToArray()));
        var r = Assert.Single(list);
        // Enumerations are cast to int because they would otherwise print as names and not as the
        // numbers in the cells. The vector is joined with an underscore to match its cell.
        var read = new (string column, object value)[]
        {
            ("index", r.nIndex), ("continue_resize", r.nContinueSize), ("rigidbody_interpolation", (int)r.eRigidbodyInterpolation),
            ("collision_detection", (int)r.eCollisionDetection), ("shake_power", r.fShakePower), ("shake_time", r.fShakeTime),
            ("down_random", r.fDownRandom), ("small_size", r.fSmallSize), ("combo_time", r.fComboTime), ("dead_wait_time", r.fDeadWait),
            ("dead_end_time", r.fDeadEnd), ("create_direct", r.bCreateDirect), ("create_delay", r.fCreateDelay), ("hide_speed", r.fHideSpeed),
            ("lvup_time", r.fLevelUpTime), ("create_time", r.fCreateTime), ("mass", r.fMass), ("linear_drag", r.fLinearDrag),
            ("angular_drag", r.fAngularDrag), ("gravity_scale", r.fGravityScale), ("velocity", $"{r.vVelocity.X}_{r.vVelocity.Y}"),
            ("angular_velocity", r.fAngularVelocity), ("friction", r.fFriction), ("bounciness", r.fBounciness), ("gravity", r.fGravity),
            ("velocity_iterations", r.nVelocityIterations), ("position_iterations", r.nPositionIterations),
            ("max_linear_correction", r.fMaxLinearCorrection), ("max_angular_correction", r.fMaxAngularCorrection),
            ("max_translation_speed", r.fMaxTranslationSpeed), ("max_rotation_speed", r.fMaxRotationSpeed), ("physics_sec", r.fPhysicsSec),
        };
        // The loop below pairs both lists by position, so they must name the same columns in the
        // same order before values are compared.
        Assert.Equal(cells.Select(c => c.column), read.Select(c => c.column));
        for (int i = 0; i < cells.Length; i++)
        {
            // A bool prints as "False" in .NET while the table writes FALSE; this is the only cell
            // whose text differs from what its field prints.
            string expected = cells[i].value == "FALSE" ? "False" : cells[i].value;
            Assert.True(expected == Convert.ToString(read[i].value, System.Globalization.CultureInfo.InvariantCulture),
                $"column {cells[i].column}: cell {cells[i].value}, field {read[i].value}");
        }
        // Every field of the record is one of the columns above: none is left at its default by accident.
        Assert.Equal(typeof(Table_PhysicsData).GetFields().Length, cells.Length);
    }

    public static TheoryData<string, string, string, string> Broken => new()
    {
        // table text, table named, column named, words of the reason
        { ShopHeader + ShopRow("10001_10002", "3"), TableManager.SHOP_TABLE, "item_value", "only 1 amounts" },
        { ShopHeader + ShopRow("10001_10001", "3_3"), TableManager.SHOP_TABLE, "itemid", "appears twice" },
        { ShopHeader + ShopRow("10001__10002", "3_3_3"), TableManager.SHOP_TABLE, "itemid", "not a list" },
        { ShopHeader + ShopRow("", ""), TableManager.SHOP_TABLE, "itemid", "not a list" },
        { ShopHeader + ShopRow("20001", "500", use: "yes"), TableManager.SHOP_TABLE, "use", "not True or False" },
        { InventoryTable("abc"), TableManager.INVENTORY_TABLE, "index", "not a whole number" },
        { "d\nindex,skin_number,skin_category,name,path,icon_name\n1,,99,n,p,i\n", TableManager.INVENTORY_TABLE, "skin_number", "not a whole number" },
        { InventoryTable("1e12"), TableManager.INVENTORY_TABLE, "index", "does not fit" },
        { "d\nindex,skin_number\n1,1\n", TableManager.INVENTORY_TABLE, "skin_category", "missing" },
        { "d\nindex,skin_number,skin_category,name,path,icon_name\n1,1\n", TableManager.INVENTORY_TABLE, "skin_category", "missing" },
        { TableTexts.PhysicsTable(("velocity", "0")), TableManager.PHYSICS_TABLE, "velocity", "not x_y" },
        { TableTexts.PhysicsTable(("velocity", "a_1")), TableManager.PHYSICS_TABLE, "velocity", "not x_y" },
        { TableTexts.PhysicsTable(("mass", "heavy")), TableManager.PHYSICS_TABLE, "mass", "not a number" },
        { TableTexts.PhysicsTable(("rigidbody_interpolation", "3")), TableManager.PHYSICS_TABLE, "rigidbody_interpolation", "ERIGIDBODY_INTERPOLATION" },
        // Numbers a field cannot hold: not-a-number, infinities, and values beyond the field's type.
        { TableTexts.PhysicsTable(("mass", "NaN")), TableManager.PHYSICS_TABLE, "mass", "not a finite number" },
        { TableTexts.PhysicsTable(("friction", "Infinity")), TableManager.PHYSICS_TABLE, "friction", "not a finite number" },
        { TableTexts.PhysicsTable(("gravity", "-Infinity")), TableManager.PHYSICS_TABLE, "gravity", "not a finite number" },
        { TableTexts.PhysicsTable(("bounciness", "1e40")), TableManager.PHYSICS_TABLE, "bounciness", "range of a 32-bit float" },
        { TableTexts.PhysicsTable(("velocity", "NaN_0")), TableManager.PHYSICS_TABLE, "velocity", "not x_y" },
        { InventoryTable("-2147483649"), TableManager.INVENTORY_TABLE, "index", "does not fit" },
        { InventoryTable("2147483648"), TableManager.INVENTORY_TABLE, "index", "does not fit" },
        { InventoryTable("1e40"), TableManager.INVENTORY_TABLE, "index", "does not fit" },
        { InventoryTable("1e-50"), TableManager.INVENTORY_TABLE, "index", "does not fit" },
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
        // The message shown to people must carry the column as well, in quotes, not just the
        // separate sColumn field.
        Assert.Contains($"column \"{column}\"", e.cFailure.sMessage);
    }

    public static TheoryData<string, string, string, string, string> BrokenTables => new()
    {
        // table text, table named, row named, column named, words of the reason
        { "d\nindex,skin_number,skin_category,name,path,icon_name\n", TableManager.INVENTORY_TABLE, "", "", "no data rows" },
        { "", TableManager.INVENTORY_TABLE, "", "", "no data rows" },
        { ShopHeader, TableManager.SHOP_TABLE, "", "", "no data rows" },
        { "d\nindex,size,ball_category\n\n\n", TableManager.BALL_TABLE, "", "", "no data rows" },
        { "physics\n" + TableTexts.PhysicsTable().Split('\n')[1] + "\n", TableManager.PHYSICS_TABLE, "", "", "no data rows" },
        { "d\nselect_index\n", TableManager.SELECT_TABLE, "", "", "no data rows" },
        { "d\nindex,skin_number,index,skin_category,name,path,icon_name\n1,1,2,99,n,p,i\n", TableManager.INVENTORY_TABLE, "line 2", "index", "more than once" },
        { "d\n\nindex,skin_number,skin_category,name,path,icon_name\n1,1,99,n,p,i\n", TableManager.INVENTORY_TABLE, "line 2", "", "header line is blank" },
        { "d\n\nselect_index\n0\n", TableManager.SELECT_TABLE, "line 2", "", "header line is blank" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_that_breaks_the_rules_as_a_whole_says_so(string text, string table, string row, string column, string reason)
    {
        var e = Assert.Throws<TableException>(() => LoadWeb(table, text));
        // Row and column are compared whole, so a failure that names a column where none is to
        // blame also fails the test.
        Assert.Equal((table, row, column), (e.cFailure.sTable, e.cFailure.sRow, e.cFailure.sColumn));
        Assert.Contains(reason, e.cFailure.sReason);
    }

    [Fact]
    public void A_message_quotes_at_most_eighty_characters_of_a_cell()
    {
        // The cell is far longer than the limit, so the reason must hold its first 80 characters,
        // an ellipsis and the full length of 100000. The bound of 300 on the message shows that
        // the cell is not repeated in full elsewhere in it.
        var huge = new string('x', 100_000);
        var e = Assert.Throws<TableException>(() => LoadWeb(TableManager.PHYSICS_TABLE, TableTexts.PhysicsTable(("mass", huge))));
        Assert.Contains("\"" + new string('x', 80) + "…\" (100000 characters)", e.cFailure.sReason);
        Assert.True(e.cFailure.sMessage.Length < 300, e.cFailure.sMessage.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The loaded rows are thrown away, since callers only want the exception. A table name without
    /// its own case goes to the ball loader, so a new table needs a case here or its text would be
    /// read as balls.
    /// </summary>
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
