using BenchmarkDotNet.Attributes;
using Quenbor.Foundation;

namespace Quenbor.Benchmarks;

/// <summary>Start-up cost of the tables: reading the five shipped files, parsing them into rows and building the maps.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class TableBenchmarks
{
    readonly TableLoad _load = new();
    readonly TableManager _tm = new();
    string _folder = "";

    [GlobalSetup]
    public void Setup() => _folder = Path.Combine(AppContext.BaseDirectory, "assets", "Table");

    string Text(string table) => File.ReadAllText(Path.Combine(_folder, table + ".csv"));

    [Benchmark]
    public int ReadAndMapShippedTables()
    {
        _tm.nSelectTableIndex = _load.Load_SelectTableIndex_Web(Text(TableManager.SELECT_TABLE));
        _load.Load_BallData_Web(_tm.cTableBallList, Text(TableManager.BALL_TABLE));
        _load.Load_PhysicsData_Web(_tm.cTablePhysicsList, Text(TableManager.PHYSICS_TABLE));
        _load.Load_ShopData_Web(_tm.cTableShopList, Text(TableManager.SHOP_TABLE));
        _load.Load_InventoryData_Web(_tm.cTableInventoryList, Text(TableManager.INVENTORY_TABLE));
        _tm.DataInit();
        return _tm.cBallAllDic.Count + _tm.cPhysicsDic[_tm.nSelectTableIndex].nIndex;
    }
}

/// <summary>Splitting one very long row into cells: a row of a million cells, half of them quoted with a comma inside.</summary>
/// <remarks>Time must grow with the length of the row, not with its square.</remarks>
[MemoryDiagnoser]
[MedianColumn]
public class CellSplitBenchmarks
{
    string _row = "";

    [Params(1_000_000)]
    public int cells;

    [GlobalSetup]
    public void Setup() => _row = string.Join(',', Enumerable.Range(0, cells).Select(i => i % 2 == 0 ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"a,b\""));

    [Benchmark]
    public int SplitOneRow() => CSVReader.SplitCells(_row).Length;
}
