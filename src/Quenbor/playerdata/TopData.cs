using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Playerdata;

/// <summary>The player state service: the live player record and the physics setting in force. Lives for the whole run on a persistent object.</summary>
/// <remarks>Every other part of the game reads and changes the player's state through this one service, which saves on every change.</remarks>
public sealed partial class TopData : SingletonBehaviour<TopData>
{

    /// <summary>Test build: the tables are downloaded instead of read from the game's files, and sign-in and the cloud save are skipped. The build setting <c>Tables:Test</c>; never changed in play.</summary>
    public bool bTest;

    /// <summary>True once the first load has completed; a restarted play scene then skips the load sequence.</summary>
    public bool bLoad;

    /// <summary>Set by the round controller once a round has started; from then on a round start may show an interstitial.</summary>
    public bool bAd;

    /// <summary>Rounds started in this run.</summary>
    public int nCnt;

    /// <summary>The interface language.</summary>
    public ELANG eLang;

    /// <summary>The physics setting in force: a copy of the selected physics row, edited by the tuning panel.</summary>
    public Table_PhysicsData cPhysics = new();

    /// <summary>The live player record; a base record until the first load.</summary>
    public PlayerData cPlayerData = new(false);

    /// <summary>Title artwork shown while the language is Korean (set by the scene builder).</summary>
    public GameObject? OBJ_Title_Kor;

    /// <summary>Title artwork shown for every other language (set by the scene builder).</summary>
    public GameObject? OBJ_Title_Eng;

    /// <summary>Called once the load sequence has loaded the player's record.</summary>
    public VoidDelegate? cLoad;

    /// <summary>Callback of the load in progress.</summary>
    public BoolDelegate? cFunc;

    /// <summary>Every item id a completed record carries: the whole range from the package id up to the gold id.</summary>
    public const int FirstItemId = (int)EITEM_ID.PACKAGE, LastItemId = (int)EITEM_ID.MAX - 1;

    readonly PlayerDataJson _json = new();
    IPreferences _prefs = null!;
    IApplicationServices _app = null!;
    SaveNotice _notice = null!;
    Routine? _daily;

    /// <summary>The interface language, read or written without any other effect.</summary>
    public ELANG LANG { get => eLang; set => eLang = value; }

    protected override void Awake()
    {
        bTest = TestBuild.TablesFromSheets(engine);
        _prefs = engine.services.Get<IPreferences>();
        _app = engine.services.Get<IApplicationServices>();
        _app.targetFrameRate = 60;
        _app.screenMaySleep = false;
        _notice = SaveNotice.Create(engine, _prefs);
        if (_prefs.movedAsidePath is { } aside)
            _notice.Tell($"Your saved data was damaged and could not be read. It is kept as {aside}; the game starts afresh.");

        eLang = ForcedLanguage() ?? (ELANG)_prefs.GetInt(PrefKey.LANG);
        if (eLang == ELANG.DEF)
        {
            eLang = DetectLanguage(_app.systemLanguage);
            _prefs.SetInt(PrefKey.LANG, (int)eLang);
        }
    }

    protected override void Start()
    {
        SetChangeLanguage(eLang, true);
        // The physics row in force, copied so that tuning it leaves the tables as they were; whenever the tables are read.
        if (TableManager.Exists) TableManager.Instance.cSelectedPhysics.Bind(this, row => { if (row is not null) cPhysics = row.Copy(); });
    }

    protected override void OnDestroy() => QZ_Util.LogEvent("Game", "Exit", nCnt);

    // ---------------------------------------------------------------- language

    /// <summary>The interface language of a system language code ("de", "zh-Hant", "pt_BR"); English for every language the game has no texts of.</summary>
    public static ELANG DetectLanguage(string systemLanguage)
    {
        var code = systemLanguage.Split('-', '_', '.')[0].ToLowerInvariant();
        return code switch
        {
            "zh" => ELANG.TW,
            "de" => ELANG.DE,
            "fr" => ELANG.FR,
            "it" => ELANG.IT,
            "ja" => ELANG.JP,
            "ko" => ELANG.KR,
            "pt" => ELANG.PT,
            "ru" => ELANG.RU,
            "es" => ELANG.ES,
            "th" => ELANG.TH,
            "vi" => ELANG.VI,
            _ => ELANG.EN,
        };
    }

    /// <summary>The code of a language's text set; null for values without one (<see cref="ELANG.DEF"/>, <see cref="ELANG.MAX"/>).</summary>
    public static string? LanguageCode(ELANG lang) => lang switch
    {
        ELANG.EN => "en",
        ELANG.KR => "ko",
        ELANG.DE => "de",
        ELANG.JP => "ja",
        ELANG.TW => "zh-TW",
        ELANG.HI_IN => "hi-IN",
        ELANG.FR => "fr",
        ELANG.ES => "es",
        ELANG.PT => "pt",
        ELANG.IT => "it",
        ELANG.RU => "ru",
        ELANG.UR => "ur",
        ELANG.TH => "th",
        ELANG.VI => "vi",
        ELANG.FIL => "fil",
        _ => null,
    };

    /// <summary>The language given on the command line (<c>--lang de</c>, <c>--lang hi-in</c>), when one was given and is known.</summary>
    ELANG? ForcedLanguage()
    {
        var code = engine.services.TryGet<HostInfo>()?.options.language;
        if (string.IsNullOrWhiteSpace(code)) return null;
        if (!int.TryParse(code, out _) && Enum.TryParse(code.Replace('-', '_'), ignoreCase: true, out ELANG lang) && LanguageCode(lang) is not null)
            return lang;
        DevConsole.Warn($"Unknown interface language \"{code}\" on the command line; using the stored or detected one.");
        return null;
    }

    /// <summary>Switches the interface language and stores it.</summary>
    /// <param name="p_contrytype">The language to switch to.</param>
    /// <param name="p_direct">Switch (and reload the texts) even when it is the current language.</param>
    /// <returns>false when nothing changed or the value has no text set.</returns>
    public bool SetChangeLanguage(ELANG p_contrytype, bool p_direct)
    {
        // The text sets are a platform service that lives for the whole run, so nothing has to be kept across scene loads here.
        if (p_contrytype == eLang && !p_direct) return false;
        eLang = p_contrytype;
        bool korean = eLang == ELANG.KR;
        OBJ_Title_Kor?.SetActive(korean);
        OBJ_Title_Eng?.SetActive(!korean);
        _prefs.SetInt(PrefKey.LANG, (int)eLang);
        var code = LanguageCode(eLang);
        if (code is null)
        {
            DevConsole.Error($"Change Lange OverType : {eLang}");
            return false;
        }
        engine.services.TryGet<Localization>()?.Load(code);
        return true;
    }

    // ---------------------------------------------------------------- load sequence

    /// <summary>Starts the load sequence of the first play scene: terms consent, sign-in, load; <paramref name="_cLoad"/> is called once the record is loaded.</summary>
    public void TermsCheckAndLoad(VoidDelegate _cLoad)
    {
        cLoad = _cLoad;
        if (_prefs.GetInt(PrefKey.TERMS) != 0) DataLoad();
        else OpenTerms(Delegate_Terms);
    }

    /// <summary>Result of the terms popup: consent goes on loading, anything else quits.</summary>
    public void Delegate_Terms(EDelegate _eD, object[] value)
    {
        if (_eD == EDelegate.CHECK) DataLoad();
        else _app.Quit();
    }

    /// <summary>Load step: goes on with <see cref="DataCheck"/>.</summary>
    public void DataLoad()
    {
        UDL.Log("DataLoad");
        DataCheck();
    }

    /// <summary>Load step: hands over to sign-in, which loads the record and ends in <see cref="LoadComplete"/>. A scene
    /// without the sign-in wrapper (a test scene) plays as a guest.</summary>
    public void DataCheck()
    {
        UDL.Log("DataCheck");
        if (QZ_Login.Exists) QZ_Login.Instance.Login(Login);
        else Load(Login);
    }

    /// <summary>Sign-in finished (or failed): starts the daily check, once per run. The flag is not used.</summary>
    public void Login(bool _bLogin)
    {
        if (_daily is { isDone: false }) return;
        _daily = StartCoroutine(DailyRoutine());
    }

    /// <summary>End of a load: the load's callback, then the play scene's.</summary>
    public void LoadComplete(bool _bSuccess)
    {
        var func = cFunc;
        cFunc = null;
        func?.Invoke(_bSuccess);
        bLoad = true;
        var load = cLoad;
        cLoad = null;
        load?.Invoke();
    }

    // ---------------------------------------------------------------- daily reset

    IEnumerator DailyRoutine()
    {
        var second = new WaitForSecondsRealtime(1);
        while (true)
        {
            DailyCheck();
            yield return second;
        }
    }

    /// <summary>Whether a new day has begun since the last daily reset (by the device's local calendar).</summary>
    public bool Daily0Check()
    {
        var daily = cPlayerData.list_Daily;
        if (daily.Count == 0)
        {
            daily.AddRange([0, 0, 0, 0]);
            return true;
        }
        // A stored date that is no calendar date (a damaged record) is treated like none: the reset runs and stores today.
        if (daily.Count < 3 || !TryDate(daily[0], daily[1], daily[2], out var last)) return true;
        return (engine.deviceClock.Now.Date - last).TotalDays >= 1;
    }

    static bool TryDate(int year, int month, int day, out DateTime date)
    {
        bool valid = year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month);
        date = valid ? new DateTime(year, month, day) : default;
        return valid;
    }

    /// <summary>How many daily resets this run has made, as a value to watch: a screen showing what a reset gives back
    /// (the roulette's spins, its badge) binds to it, and so follows midnight while it stays open.</summary>
    public Observable<int> cDailyResets { get; } = new(0);

    /// <summary>How many daily resets this run has made.</summary>
    public int nDailyResets => cDailyResets.value;

    /// <summary>On a new day: remembers the date, gives back the roulette spins and clears the counts of daily-limited products. Saves nothing.</summary>
    public void DailyCheck()
    {
        if (!Daily0Check()) return;
        var now = engine.deviceClock.Now;
        var daily = cPlayerData.list_Daily;
        while (daily.Count < 4) daily.Add(0);
        daily[0] = now.Year;
        daily[1] = now.Month;
        daily[2] = now.Day;
        daily[3] = now.Hour;
        cPlayerData.nRouletteCount = 0;
        var bought = cPlayerData.dic_BuyShop;
        // This run's table manager (none before the tables are read).
        if (FindObjectOfType<TableManager>() is { } tables)
            foreach (var row in tables.cShopDic.Values)
                if (row.nToday > 0 && bought.ContainsKey(row.nIndex)) bought[row.nIndex] = 0;
        // Told last, so whoever watches sees the whole reset.
        cDailyResets.value++;
    }

    // ---------------------------------------------------------------- items, gold, shop, score

    /// <summary>The amount of an item owned; 0 when it has no entry.</summary>
    public int CheckItem(int _eItem) => cPlayerData.dic_Item.TryGetValue(_eItem, out int n) ? n : 0;

    /// <inheritdoc cref="CheckItem(int)"/>
    public int CheckItem(EITEM_ID _eItem) => CheckItem((int)_eItem);

    /// <summary>Whether at least <paramref name="_nEA"/> of an item is owned; false when asked for none.</summary>
    public bool CheckItem(int _eItem, int _nEA)
    {
        var items = cPlayerData.dic_Item;
        if (!items.TryGetValue(_eItem, out int have)) items[_eItem] = 0;
        return _nEA != 0 && have >= _nEA;
    }

    /// <inheritdoc cref="CheckItem(int, int)"/>
    public bool CheckItem(EITEM_ID _eItem, int _nEA) => CheckItem((int)_eItem, _nEA);

    /// <summary>Adds an amount of an item (negative to spend) and saves; the package id adds it to each of the four power-ups.</summary>
    /// <param name="_b">Save the cloud copy too.</param>
    /// <returns>false, changing nothing, for an amount of 0 or when the stock would go below 0.</returns>
    public bool AddItem(int _eItem, int _nEA, bool _b)
    {
        if (_nEA == 0) return false;
        if (_eItem == (int)EITEM_ID.PACKAGE)
        {
            AddItem(EITEM_ID.KEEP, _nEA, _b);
            AddItem(EITEM_ID.UP, _nEA, _b);
            AddItem(EITEM_ID.DELETE_ALL, _nEA, _b);
            AddItem(EITEM_ID.SHAKE, _nEA, _b);
            Save(true, false);
            return true;
        }
        var items = cPlayerData.dic_Item;
        if (!items.TryGetValue(_eItem, out int have)) items[_eItem] = 0;
        long sum = (long)have + _nEA;
        // Below zero the player cannot pay; beyond the int range the stock would wrap round to a negative amount.
        if (sum < 0 || sum > int.MaxValue) return false;
        items[_eItem] = (int)sum;
        PublishStock();
        Save(_b, false);
        return true;
    }

    /// <inheritdoc cref="AddItem(int, int, bool)"/>
    public bool AddItem(EITEM_ID _eItem, int _nEA, bool _b) => AddItem((int)_eItem, _nEA, _b);

    /// <summary>Counts one purchase of a shop row; the shop grants the row's items itself.</summary>
    public void AddShop(int _nIndex)
    {
        var bought = cPlayerData.dic_BuyShop;
        bought[_nIndex] = bought.TryGetValue(_nIndex, out int n) ? n + 1 : 1;
    }

    /// <summary>Stores a new best score, saves locally and reports it to the leaderboard when signed in and not playing a custom skin.</summary>
    public void SetBestScore(int _nScore, bool _bCustom)
    {
        cPlayerData.nBestScore = _nScore;
        LocalDataSave();
        if (CheckLogin() && !_bCustom) ReportBestScore(_nScore);
    }

    /// <summary>The one save of the game: always the local copy, the cloud copy too when <paramref name="_b"/> is set (signed in, not a test build).</summary>
    /// <param name="_bBuy">Not used; every caller passes false.</param>
    public void Save(bool _b, bool _bBuy)
    {
        LocalDataSave();
        if (!_b) return;
        if (CheckLogin() && !bTest) WriteCloudSave();
    }

    // ---------------------------------------------------------------- the record and its local copy

    /// <summary>Writes the live record to the preferences (on disk by the end of the frame).</summary>
    /// <remarks>The record's UTF-8 bytes go to the store as they are: a string of the whole text (some 300 KB, on the
    /// large-object heap) on every coin would cost a full collection every few saves.</remarks>
    public void LocalDataSave()
    {
        _prefs.SetUtf8String(PrefKey.SaveData, _json.WriteUtf8(cPlayerData));
        // Counted, with the time, so a load can tell whether this copy holds progress the cloud copy has not seen.
        _prefs.SetInt(PrefKey.SaveCount, _prefs.GetInt(PrefKey.SaveCount) + 1);
        _prefs.SetString(PrefKey.SaveTime, new DateTimeOffset(engine.deviceClock.Now).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Loads the local record, or starts a new one (saved at once), then completes it.</summary>
    /// <remarks>A stored text that is not a record (not JSON, empty, or holding none of the record's members) is kept
    /// aside for the player and a new record begins; a record with values that cannot be used is mended value by value,
    /// saved mended, and its text as it was kept aside (<see cref="ReadStored"/>).</remarks>
    public void LocalDataLoad()
    {
        UDL.Log($"############### PlayerDataStart : {Stamp()}");
        var text = _prefs.GetString(PrefKey.SaveData);
        PlayerData? stored = null;
        bool mended = false;
        if (text.Length > 0 || _prefs.HasKey(PrefKey.SaveData)) stored = ReadStored(text, cloud: false, out mended);
        if (stored is null)
        {
            cPlayerData = new PlayerData(true);
            LocalDataSave();
        }
        else cPlayerData = stored;
        MyInfoSetting(cPlayerData);
        PublishStock();
        if (mended) LocalDataSave();
        UDL.Log($"############### PlayerDataEnd : {Stamp()}");
    }

    /// <summary>Reads a stored record text: null when it is no record (then kept aside and told). Values it holds that
    /// cannot be used, or that name what the ball table lacks, are mended one by one and everything else is kept; the
    /// text as it was is then kept aside and the player told what was mended.</summary>
    PlayerData? ReadStored(string text, bool cloud, out bool mended)
    {
        var names = new List<string>();
        PlayerData read;
        mended = false;
        try { read = PlayerDataJson.Read(text, names); }
        catch (JsonException e)
        {
            KeepUnreadable(text, text.Length == 0 ? "the text is empty" : e.Message, cloud);
            return null;
        }
        PlayerDataCheck.Mend(read, names);
        if (FindObjectOfType<TableManager>() is { } tables) PlayerDataCheck.MendAgainstTables(read, tables.cBallDic, tables.cBallAllDic, names);
        if (names.Count == 0) return read;
        mended = true;
        KeepMended(text, cloud, names.Distinct().ToList());
        return read;
    }

    /// <summary>What a player calls a value of the record ("dic_Item[20001]" is their gold).</summary>
    static string PlainName(string field) => field.Split('[')[0] switch
    {
        "sNickName" => "name",
        "bNoAds" => "ad removal",
        "nBestScore" => "best score",
        "nSelectSkin" => "background",
        "nSelectBall" => "ball set",
        "nRouletteCount" => "roulette spins",
        "dic_Item" when field == $"dic_Item[{(int)EITEM_ID.GOLD}]" => "gold",
        "dic_Item" => "items",
        "dic_ItemCnt" => "item counters",
        "dic_BuyShop" or "dic_Shop" => "shop purchases",
        "dic_Skin" => "owned skins",
        "dic_Slot" or "nCurSlot" => "equipped balls",
        "fBGMVolume" => "music volume",
        "fSNEFVolume" => "sound volume",
        "bNotification" => "notifications",
        "bVibration" => "vibration",
        "list_Daily" => "daily reset",
        "bReducedMotion" => "reduced motion",
        "bBallMarks" => "level marks",
        _ => field,
    };

    /// <summary>How many mended values a console line names before it only counts the rest.</summary>
    const int NamedMends = 6;

    void KeepMended(string text, bool cloud, List<string> names)
    {
        var list = string.Join(", ", names.Take(NamedMends)) + (names.Count > NamedMends ? $" and {names.Count - NamedMends} more" : "");
        var told = string.Join(", ", names.Select(PlainName).Distinct());
        string kept;
        try { kept = WriteAsideFile(text, "SaveData-mended"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            kept = $"nowhere (no file: {e.Message})";
        }
        DevConsole.Warn($"The {(cloud ? "cloud copy of the " : "")}player record held values that could not be used ({list}); they were mended, and the record as it was is kept in {kept}.");
        _notice.Tell($"Some of your saved values could not be used and were mended: {told}. Everything else is kept; the record as it was is in {kept}.");
        UDL.Log("PlayerData mended record", names.Count, kept);
    }

    string Stamp() => string.Create(CultureInfo.InvariantCulture,
        $"{Time.realtimeSinceStartup:0.000} _ {engine.deviceClock.Now:yyyy-MM-dd HH:mm:ss}");

    /// <summary>Keeps a stored text that could not be read: in a file of the data folder, or in a preference when no file can be written.</summary>
    void KeepUnreadable(string text, string reason, bool cloud)
    {
        string kept;
        try { kept = WriteAsideFile(text, "SaveData-unreadable"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _prefs.SetString(PrefKey.SaveDataUnreadable, text);
            kept = $"the preference {PrefKey.SaveDataUnreadable} (no file: {e.Message})";
        }
        // A cloud copy that is no record leaves this computer's record in play; a local one starts a new record.
        var then = cloud ? "this computer's record goes on" : "a new record begins";
        DevConsole.Error($"The {(cloud ? "cloud copy of the " : "stored ")}player record could not be read ({reason}); it is kept in {kept} and {then}.");
        _notice.Tell($"Your {(cloud ? "cloud " : "saved ")}record could not be read. It is kept in {kept}; {then}.");
        UDL.Log("PlayerData unreadable", reason, kept);
    }

    /// <summary>Writes a record text to a new file of the data folder, named by <paramref name="prefix"/> and the time; never overwrites one.</summary>
    string WriteAsideFile(string text, string prefix)
    {
        var folders = engine.services.TryGet<DataFolders>() ?? throw new InvalidOperationException("no data folder");
        var stamp = engine.deviceClock.Now.ToString("yyyyMMdd-HHmmss.fff", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var path = folders.File(n == 1 ? $"{prefix}-{stamp}.json" : $"{prefix}-{stamp}-{n}.json");
            if (File.Exists(path)) continue;
            FileStream file;
            try { file = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
            catch (IOException) when (File.Exists(path)) { continue; } // taken in the meantime: never overwritten
            // Fully on disk before the new record can replace the old text in the preferences.
            using var _ = file;
            using (var writer = new StreamWriter(file, leaveOpen: true)) writer.Write(text);
            file.Flush(flushToDisk: true);
            return path;
        }
    }

    /// <summary>The JSON text of the live record.</summary>
    public string SaveData() => ObjectToJson(cPlayerData);

    /// <summary>The JSON text of a record.</summary>
    public string ObjectToJson(PlayerData obj) => _json.Write(obj);

    /// <summary>Reads a record from its JSON text onto a base record.</summary>
    /// <exception cref="JsonException">The text is not a player record.</exception>
    public PlayerData JsonToOject(string jsonData) => PlayerDataJson.Read(jsonData);

    /// <summary>Completes the live record and sets its display name: the signed-in name, or the localized guest name.</summary>
    /// <param name="_cInfo">Not used; the live record is completed.</param>
    public void MyInfoSetting(PlayerData _cInfo)
    {
        CheckNewData(cPlayerData);
        cPlayerData.sNickName = CheckLogin() ? SignedInUserName() : QZ_Util.GetString("게스트");
    }

    /// <summary>Adds every missing item id (the whole range up to gold) with 0, and the package counter; existing entries stay.</summary>
    /// <param name="_cInfo">Not used; the live record is completed.</param>
    public void CheckNewData(PlayerData _cInfo)
    {
        var items = cPlayerData.dic_Item;
        items.EnsureCapacity(LastItemId - FirstItemId + 1);
        for (int id = FirstItemId; id <= LastItemId; id++) items.TryAdd(id, 0);
        cPlayerData.dic_ItemCnt.TryAdd((int)EITEM.PACKAGE, 0);
    }

    /// <summary>Replaces the live record by a new player's record; saved only by the next save.</summary>
    public void DataReset()
    {
        cPlayerData = new PlayerData(true);
        PublishStock();
    }
}
