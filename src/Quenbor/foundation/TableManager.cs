using System.Collections;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Foundation;

/// <summary>Reads every game table once per run, builds the look-up maps the rest of the game reads, then opens the play scene.</summary>
/// <remarks>
/// Lives on a persistent object of "Scene_First". When a table breaks the rules, start-up stops here:
/// <see cref="cStartupFailure"/> says which table, row and column, a console line reports it, and a headless run quits.
/// </remarks>
public sealed class TableManager : SingletonBehaviour<TableManager>
{
    public const string SELECT_TABLE = "Quenbor_SelectTableIndex";
    public const string PHYSICS_TABLE = "Quenbor_PhysicsData";
    public const string BALL_TABLE = "Quenbor_BallData";
    public const string SHOP_TABLE = "Quenbor_ShopData";
    public const string INVENTORY_TABLE = "Quenbor_InventoryData";


    /// <summary>The table parser; set in the scene.</summary>
    public TableLoad cTableLoad = null!;

    public List<Table_PhysicsData> cTablePhysicsList = new();
    public Dictionary<int, Table_PhysicsData> cPhysicsDic = new();
    public List<Table_BallData> cTableBallList = new();
    /// <summary>Ball rows by skin number, then by ball category (1–11 levels, 91 background; skin 0 holds 10002 and 10003).</summary>
    public Dictionary<int, Dictionary<int, Table_BallData>> cBallDic = new();
    public Dictionary<int, Table_BallData> cBallAllDic = new();
    public List<Table_ShopData> cTableShopList = new();
    public Dictionary<int, Table_ShopData> cShopDic = new();
    public List<Table_InventoryData> cTableInventoryList = new();
    public Dictionary<int, Table_InventoryData> cInventoryDic = new();
    /// <summary>The <c>nIndex</c> of the physics row in force.</summary>
    public int nSelectTableIndex = 0;
    /// <summary>True once every table is loaded and the play scene has been requested.</summary>
    public bool bOnLoad = false;

    /// <summary>Set when start-up stopped on a broken table or a failed download; null while all is well.</summary>
    public StartupFailure? cStartupFailure;

    protected override void Awake()
    {
        cTablePhysicsList.Clear();
    }

    /// <summary>The physics row in force once the tables are read; the player state takes its own copy of it as
    /// <c>TopData.cPhysics</c>.</summary>
    public Observable<Table_PhysicsData?> cSelectedPhysics { get; } = new(null);

    protected override void Start() => StartCoroutine(TestBuild.TablesFromSheets(engine) ? LoadWeb() : LoadLocal());

    /// <summary>Normal build: every table from the game's files, all in the first step.</summary>
    IEnumerator LoadLocal()
    {
        bool ok = Guarded(() =>
        {
            nSelectTableIndex = cTableLoad.Load_SelectTableIndex(SELECT_TABLE);
            cTableLoad.Load_BallData(cTableBallList, BALL_TABLE);
            cTableLoad.Load_PhysicsData(cTablePhysicsList, PHYSICS_TABLE);
            cTableLoad.Load_ShopData(cTableShopList, SHOP_TABLE);
            cTableLoad.Load_InventoryData(cTableInventoryList, INVENTORY_TABLE);
            MapAndSelectPhysics();
        });
        if (!ok) yield break;
        LogLoaded();
        bOnLoad = true;
        engine.scenes.LoadScene(SceneNames.Game);
    }

    /// <summary>Test build: the five sheets downloaded one after another, then one frame before the play scene is requested.</summary>
    IEnumerator LoadWeb()
    {
        var sheets = new TableDownloads(engine.services.Get<GameSettings>());
        var steps = new (string table, Action<string> parse)[]
        {
            (SELECT_TABLE, body => nSelectTableIndex = cTableLoad.Load_SelectTableIndex_Web(body)),
            (PHYSICS_TABLE, body => cTableLoad.Load_PhysicsData_Web(cTablePhysicsList, body)),
            (BALL_TABLE, body => cTableLoad.Load_BallData_Web(cTableBallList, body)),
            (SHOP_TABLE, body => cTableLoad.Load_ShopData_Web(cTableShopList, body)),
            (INVENTORY_TABLE, body => cTableLoad.Load_InventoryData_Web(cTableInventoryList, body)),
        };
        foreach (var (table, parse) in steps)
        {
            var request = sheets.Get(table);
            yield return new WaitUntil(() => request.IsCompleted);
            var result = request.Result;
            if (result.cFailure is { } failed) { Fail(failed); yield break; }
            if (!Guarded(() => parse(result.sBody))) yield break;
        }
        if (!Guarded(MapAndSelectPhysics)) yield break;
        LogLoaded();
        yield return null;
        bOnLoad = true;
        engine.scenes.LoadScene(SceneNames.Game);
        yield return null;
    }

    void LogLoaded() => DevConsole.Log(
        $"Tables read: {cTablePhysicsList.Count} physics rows (row {nSelectTableIndex} in force), {cTableBallList.Count} ball rows, " +
        $"{cTableShopList.Count} shop rows, {cTableInventoryList.Count} inventory rows.");

    /// <summary>Builds the maps, then offers the selected physics row to the player state service.</summary>
    void MapAndSelectPhysics()
    {
        DataInit();
        CheckSkins();
        if (!cPhysicsDic.TryGetValue(nSelectTableIndex, out var selected))
            throw new TableException(new StartupFailure(SELECT_TABLE, "first data row", "select_index",
                $"no row of {PHYSICS_TABLE} has index {nSelectTableIndex}"));
        cSelectedPhysics.value = selected;
    }

    /// <summary>Rebuilds the five maps from the four lists; a repeated key is a table error, never an overwrite.</summary>
    public void DataInit()
    {
        cPhysicsDic.Clear();
        foreach (var row in cTablePhysicsList) AddUnique(cPhysicsDic, row.nIndex, row, PHYSICS_TABLE);

        cBallDic.Clear();
        cBallAllDic.Clear();
        foreach (var row in cTableBallList)
        {
            if (!cBallDic.TryGetValue(row.nSkinNumber, out var skin)) cBallDic[row.nSkinNumber] = skin = new Dictionary<int, Table_BallData>();
            if (skin.TryGetValue(row.nBallCategory, out var first))
                throw new TableException(new StartupFailure(BALL_TABLE, $"row of index {row.nIndex}", "ball_category",
                    $"skin {row.nSkinNumber} already has a row of category {row.nBallCategory} (index {first.nIndex})"));
            skin.Add(row.nBallCategory, row);
            AddUnique(cBallAllDic, row.nIndex, row, BALL_TABLE);
        }

        cShopDic.Clear();
        foreach (var row in cTableShopList) AddUnique(cShopDic, row.nIndex, row, SHOP_TABLE);

        cInventoryDic.Clear();
        foreach (var row in cTableInventoryList) AddUnique(cInventoryDic, row.nIndex, row, INVENTORY_TABLE);
    }

    /// <summary>Ball categories 1 to 11 are the eleven levels of a ball set; 91 is the background of its skin.</summary>
    static readonly int[] SkinCategories = [.. Enumerable.Range(1, 11), (int)ESKIN_CATEGORY.SKIN];

    /// <summary>Skin 0 holds the up ball and the delete-all ball.</summary>
    static readonly int[] SpecialCategories = [(int)EITEM_ID.UP, (int)EITEM_ID.DELETE_ALL];

    /// <summary>Every skin the play field may equip needs all its levels and its background, and skin 0 the two special balls.</summary>
    void CheckSkins()
    {
        cBallDic.TryGetValue(0, out var specials);
        foreach (int category in SpecialCategories)
            if (specials is null || !specials.ContainsKey(category)) throw MissingSkinRow(0, category);
        foreach (var (skin, rows) in cBallDic)
        {
            // Skin 0 may hold the special balls alone; once it has any level or a background it is a full skin too.
            if (skin == 0 && !rows.Keys.Any(SkinCategories.Contains)) continue;
            foreach (int category in SkinCategories)
                if (!rows.ContainsKey(category)) throw MissingSkinRow(skin, category);
        }
    }

    static TableException MissingSkinRow(int _nSkin, int _nCategory) => new(new StartupFailure(BALL_TABLE, $"skin {_nSkin}", "ball_category",
        $"skin {_nSkin} has no row of category {_nCategory} ({CategoryName(_nCategory)})"));

    static string CategoryName(int _nCategory) => _nCategory switch
    {
        (int)ESKIN_CATEGORY.SKIN => "its background",
        (int)EITEM_ID.UP => "the up ball",
        (int)EITEM_ID.DELETE_ALL => "the delete-all ball",
        _ => $"ball level {_nCategory - 1}",
    };

    static void AddUnique<T>(Dictionary<int, T> _dic, int _nKey, T _row, string _sTable)
    {
        if (!_dic.TryAdd(_nKey, _row))
            throw new TableException(new StartupFailure(_sTable, $"row of index {_nKey}", "index", $"index {_nKey} appears more than once"));
    }

    /// <summary>Runs a step of loading; a table error stops start-up instead of escaping.</summary>
    bool Guarded(Action _step)
    {
        try
        {
            _step();
            return true;
        }
        catch (TableException e)
        {
            Fail(e.cFailure);
            return false;
        }
    }

    /// <summary>Raised once when start-up stops; the scene shows the failure to the player.</summary>
    public event Action<StartupFailure>? onStartupFailed;

    void Fail(StartupFailure _cFailure)
    {
        cStartupFailure = _cFailure;
        DevConsole.Error($"Start-up stopped. {_cFailure.sMessage}");
        onStartupFailed?.Invoke(_cFailure);
        // Without a window nobody can read the error screen: end the run so the exit code reports it.
        if (engine.services.TryGet<HostInfo>() is { windowed: false })
            engine.services.Get<IApplicationServices>().Quit();
    }
}
