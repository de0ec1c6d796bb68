/*
 * Turns CSV text into typed records through one path shared by both sources. CSVReader.Read splits
 * the text, CheckHeader vets the column names, and Fill wraps each data row in a TableRowReader
 * whose typed getters fill one record. The public loaders come in pairs that differ in where the
 * text comes from and which table name errors carry; both halves of a pair use the same row
 * reader, so a new column is added once. Rows are checked one at a time here: TableManager looks
 * for repeated indexes and missing skin rows after the lists are filled, and catches the
 * TableException that stops start-up.
 */
using Quenbor.Engine;
using Quenbor.Engine.Resources;

namespace Quenbor.Foundation;

/// <summary>Turns the five game tables into rows: from the game's files (resource "Table/" + name) or from downloaded text.</summary>
/// <remarks>
/// Each loader empties the list it is given, then appends one record per data row in row order.
/// A row that breaks the table rules throws a <see cref="TableException"/> naming the table, line and column.
/// </remarks>
public sealed class TableLoad : Behaviour
{
    /// <summary>The <c>select_index</c> of the first data row; a table without one is an error rather than a silent row 0.</summary>
    public int Load_SelectTableIndex(string _sPath) => SelectIndex(_sPath, ReadResource(_sPath));

    /// <summary>
    /// Takes the downloaded text itself, not a path, so errors are reported under the table
    /// constant.
    /// </summary>
    public int Load_SelectTableIndex_Web(string _sData) => SelectIndex(TableManager.SELECT_TABLE, CSVReader.Read(_sData));

    public void Load_PhysicsData(List<Table_PhysicsData> _cTable, string _sPath) => Fill(_cTable, _sPath, ReadResource(_sPath), ReadPhysics);

    public void Load_PhysicsData_Web(List<Table_PhysicsData> _cTable, string _sData) => Fill(_cTable, TableManager.PHYSICS_TABLE, CSVReader.Read(_sData), ReadPhysics);

    public void Load_BallData(List<Table_BallData> _cTable, string _sPath) => Fill(_cTable, _sPath, ReadResource(_sPath), ReadBall);

    public void Load_BallData_Web(List<Table_BallData> _cTable, string _sData) => Fill(_cTable, TableManager.BALL_TABLE, CSVReader.Read(_sData), ReadBall);

    public void Load_ShopData(List<Table_ShopData> _cTable, string _sPath) => Fill(_cTable, _sPath, ReadResource(_sPath), ReadShop);

    public void Load_ShopData_Web(List<Table_ShopData> _cTable, string _sData) => Fill(_cTable, TableManager.SHOP_TABLE, CSVReader.Read(_sData), ReadShop);

    public void Load_InventoryData(List<Table_InventoryData> _cTable, string _sPath) => Fill(_cTable, _sPath, ReadResource(_sPath), ReadInventory);

    public void Load_InventoryData_Web(List<Table_InventoryData> _cTable, string _sData) => Fill(_cTable, TableManager.INVENTORY_TABLE, CSVReader.Read(_sData), ReadInventory);

    /// <summary>
    /// Runs while the caller's arguments are evaluated, before Fill starts, so a missing file
    /// throws with the target list still untouched.
    /// </summary>
    CsvTable ReadResource(string _sPath)
    {
        var asset = engine.services.Get<ResourceLoader>().LoadText("Table/" + _sPath)
            ?? throw new TableException(new StartupFailure(_sPath, "", "", $"the file Table/{_sPath} is missing from the game's assets"));
        return CSVReader.Read(asset);
    }

    /// <summary>
    /// Reads the first data row alone and ignores later ones. The result is matched against a
    /// physics row's nIndex, not its position in the list; TableManager checks that such a row
    /// exists.
    /// </summary>
    static int SelectIndex(string _sTable, CsvTable _rows)
    {
        // Checked before the row count and the cell, so a bad header is reported as itself and not
        // as missing rows or a missing column.
        CheckHeader(_sTable, _rows);
        if (_rows.Count == 0) throw NoRows(_sTable);
        return new TableRowReader(_sTable, _rows[0]).Int("select_index");
    }

    /// <summary>Reads every row; a table without data rows is an error, since the game cannot play without any of its tables.</summary>
    static void Fill<T>(List<T> _cTable, string _sTable, CsvTable _rows, Func<TableRowReader, T> _read)
    {
        // Cleared before the checks, so a failed load does not keep the old rows: a bad third row
        // leaves the first two records in the list. Callers must not use the list after an
        // exception.
        _cTable.Clear();
        CheckHeader(_sTable, _rows);
        if (_rows.Count == 0) throw NoRows(_sTable);
        foreach (var row in _rows) _cTable.Add(_read(new TableRowReader(_sTable, row)));
    }

    /// <summary>
    /// Row and column stay empty because the fault concerns the whole table. It returns the
    /// exception and leaves the throw to the caller.
    /// </summary>
    static TableException NoRows(string _sTable) =>
        new(new StartupFailure(_sTable, "", "", "the table has no data rows; it needs at least one row below the header line"));

    /// <summary>The header (line 2) must name each column once, and must directly follow the description line.</summary>
    static void CheckHeader(string _sTable, CsvTable _rows)
    {
        if (_rows.header is [""])
            throw new TableException(new StartupFailure(_sTable, "line 2", "",
                "the header line is blank; the column names must be on the line right after the description line"));
        // Cells are looked up by column name, so a repeated name would be ambiguous. The name
        // comes from the table text and is cut to keep the message short.
        if (_rows.RepeatedColumn() is { } repeated)
            throw new TableException(new StartupFailure(_sTable, "line 2", TableRowReader.Cut(repeated),
                "the header names this column more than once"));
    }

    /// <summary>
    /// Cells are fetched by name, so column order in the table is free, but a missing column
    /// throws. Getters run top to bottom, so the first bad cell in this order is the one reported.
    /// </summary>
    internal static Table_PhysicsData ReadPhysics(TableRowReader r) => new()
    {
        nIndex = r.Int("index"),
        nContinueSize = r.Int("continue_resize"),
        eRigidbodyInterpolation = r.Enum<ERIGIDBODY_INTERPOLATION>("rigidbody_interpolation"),
        // A detection mode above the named ones leaves a ball's mode as it is; the table may hold one.
        eCollisionDetection = r.AnyEnum<ECOLLISION_TYPE>("collision_detection"),
        fShakePower = r.Float("shake_power"),
        fShakeTime = r.Float("shake_time"),
        fDownRandom = r.Float("down_random"),
        fSmallSize = r.Float("small_size"),
        fComboTime = r.Float("combo_time"),
        fDeadWait = r.Float("dead_wait_time"),
        fDeadEnd = r.Float("dead_end_time"),
        bCreateDirect = r.Bool("create_direct"),
        fCreateDelay = r.Float("create_delay"),
        fHideSpeed = r.Float("hide_speed"),
        fLevelUpTime = r.Float("lvup_time"),
        fCreateTime = r.Float("create_time"),
        fMass = r.Float("mass"),
        fLinearDrag = r.Float("linear_drag"),
        fAngularDrag = r.Float("angular_drag"),
        fGravityScale = r.Float("gravity_scale"),
        vVelocity = r.Vector("velocity"),
        fAngularVelocity = r.Float("angular_velocity"),
        fFriction = r.Float("friction"),
        fBounciness = r.Float("bounciness"),
        fGravity = r.Float("gravity"),
        nVelocityIterations = r.Int("velocity_iterations"),
        nPositionIterations = r.Int("position_iterations"),
        fMaxLinearCorrection = r.Float("max_linear_correction"),
        fMaxAngularCorrection = r.Float("max_angular_correction"),
        fMaxTranslationSpeed = r.Float("max_translation_speed"),
        fMaxRotationSpeed = r.Float("max_rotation_speed"),
        fPhysicsSec = r.Float("physics_sec"),
    };

    /// <summary>
    /// collider_type must be a named value, 0 to 2, while collision_detection accepts any whole
    /// number.
    /// </summary>
    internal static Table_BallData ReadBall(TableRowReader r)
    {
        var row = new Table_BallData
        {
            nIndex = r.Int("index"),
            fSize = r.Float("size"),
            nBallCategory = r.Int("ball_category"),
            bUse = r.Bool("use"),
            sName = r.Text("name"),
            sAnimal = r.Text("animal"),
            eCollisionDetection = r.AnyEnum<ECOLLISION_TYPE>("collision_detection"),
            nBallType = r.Int("ball_type"),
            nOverlapDelete = r.Int("overlap_delete"),
            nColliderType = r.Enum<ECOLLIDER_TYPE>("collider_type"),
            fShapeSize = r.Float("shape_size"),
            nSkinNumber = r.Int("skin_number"),
            sPath = r.Text("path"),
            sSkin0 = r.Text("skin_name_0"),
            sSkin1 = r.Text("skin_name_1"),
            sSkin2 = r.Text("skin_name_2"),
            sSkin3 = r.Text("skin_name_3"),
            sIconPath = r.Text("icon_path"),
            sIcon = r.Text("icon"),
        };
        // Copied afterwards because an object initializer cannot read the members it is setting.
        row.sSkin = row.sSkin0;
        return row;
    }

    /// <summary>
    /// Type and skin_type stay plain ints and are not checked against ESHOP or ESKIN_TYPE. The item
    /// columns pair by position: itemid "10001_10003" with item_value "5_2" grants 5 of 10001 and 2
    /// of 10003.
    /// </summary>
    internal static Table_ShopData ReadShop(TableRowReader r)
    {
        var row = new Table_ShopData
        {
            nIndex = r.Int("index"),
            nType = r.Int("type"),
            nPosition = r.Int("position"),
            nSkinNumber = r.Int("skin_number"),
            nSkinType = r.Int("skin_type"),
            sCategory = r.Text("category"),
            sName = r.Text("name"),
            sDesc = r.Text("desc"),
            bUse = r.Bool("use"),
            nLimit = r.Int("limit"),
            nToday = r.Int("today"),
            // The shop treats a price type outside the named ones as free of any action; the table may hold one.
            ePriceType = r.AnyEnum<EPRICE_TYPE>("valuetype"),
            sPriceID = r.Text("price_id"),
            sPriceCash = r.Text("cash_cost"),
            nPriceGold = r.Int("gold_cost"),
            sPath = r.Text("path"),
            sIcon = r.Text("icon_name"),
        };
        // An empty text splits into one empty part, which IntList refuses, so a product must list
        // at least one item.
        var ids = r.IntList("itemid");
        var amounts = r.IntList("item_value");
        // Guards the amounts[k] access below. Surplus amounts pass: two ids with three amounts is
        // accepted.
        if (amounts.Count < ids.Count)
            throw r.RowError("item_value", $"{ids.Count} items in \"itemid\" but only {amounts.Count} amounts");
        for (int k = 0; k < ids.Count; k++)
        {
            // TryAdd refuses a repeated id, so "10001_10001" stops the load instead of one amount
            // replacing the other.
            if (!row.dic_Item.TryAdd(ids[k], amounts[k]))
                throw r.RowError("itemid", $"item {ids[k]} appears twice");
            row.list_ItemIndex.Add(ids[k]);
        }
        // Copies surplus amounts too, so this list can be longer than list_ItemIndex; walk the
        // pairs by the length of list_ItemIndex.
        row.list_ItemValue.AddRange(amounts);
        return row;
    }

    /// <summary>
    /// skin_category is kept as a plain int, so a number outside ESKIN_CATEGORY loads without an
    /// error.
    /// </summary>
    internal static Table_InventoryData ReadInventory(TableRowReader r) => new()
    {
        nIndex = r.Int("index"),
        nSkinNumber = r.Int("skin_number"),
        nSkinCategory = r.Int("skin_category"),
        sName = r.Text("name"),
        sPath = r.Text("path"),
        sIcon = r.Text("icon_name"),
    };
}
