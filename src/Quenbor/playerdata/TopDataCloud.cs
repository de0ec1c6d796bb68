using System.Globalization;
using System.Text;
using System.Text.Json;
using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Services;

namespace Quenbor.Playerdata;

/// <summary>The cloud save of the player record and the leaderboard: the signed-in player's saved game
/// "&lt;user id&gt;SaveData" holds the record's JSON text; the local copy is always written too.</summary>
/// <remarks>
/// Which copy wins: each commit carries a save counter that only grows, so a later save always beats an earlier one
/// (the time of day would let a save of last night beat one of this morning). On load the cloud copy is taken only
/// when the local copy holds nothing the cloud has not seen; when only the local copy changed (cloud writes failed, or
/// guest play before a late sign-in) it stays and goes to the cloud; when both changed the player chooses, and the
/// other copy is kept aside in the data folder. One cloud write is in flight at a time; saves meanwhile are folded into
/// one more write of the latest record. Neither the record text nor the account name goes to the debug log.
/// </remarks>
public sealed partial class TopData
{
    /// <summary>The leaderboard of best scores when the settings name none (<c>GameServices:LeaderboardId</c>).</summary>
    public const string DefaultLeaderboardId = "quenbor_best";

    IGameServices? _games;
    bool _cloudWriting, _cloudPending;
    int _writtenCount;

    /// <summary>The game services, or null where the platform has none.</summary>
    IGameServices? games => _games ??= engine.services.TryGet<IGameServices>();

    /// <summary>The leaderboard of best scores (a setting).</summary>
    public string LeaderboardId => engine.services.TryGet<GameSettings>()?.Get("GameServices:LeaderboardId", DefaultLeaderboardId) ?? DefaultLeaderboardId;

    /// <summary>Whether the player is signed in to the game services.</summary>
    public bool CheckLogin() => games?.isAuthenticated ?? false;

    /// <summary>The signed-in player's name.</summary>
    string SignedInUserName() => games?.userName ?? QZ_Util.GetString("게스트");

    /// <summary>The saved game of the signed-in player.</summary>
    string CloudSaveName => games?.userId + "SaveData";

    /// <summary>Whether a cloud write is under way (one at a time).</summary>
    public bool isCloudWriting => _cloudWriting;

    /// <summary>Reports a best score to the leaderboard; the result is not used.</summary>
    void ReportBestScore(int score) => games?.ReportScore(LeaderboardId, score);

    /// <summary>Shows the leaderboard of best scores on screen.</summary>
    public void ShowLeaderboard() => games?.ShowLeaderboard(LeaderboardId);

    // ---------------------------------------------------------------- load

    /// <summary>Loads the record: from the cloud when signed in (and not a test build), else locally; ends in <see cref="LoadComplete"/>.</summary>
    public void Load(BoolDelegate? _cFunc)
    {
        cFunc = _cFunc;
        DevConsole.Log($"Authenticated : {CheckLogin()}");
        if (!CheckLogin() || bTest)
        {
            LocalDataLoad();
            LoadComplete(false);
            return;
        }
        UDL.Log(EORDER.LV8, "QZLOGIN", "LoadFromCloud", 1);
        OpenSavedGame(CloudSaveName, false);
    }

    /// <summary>Opens the player's saved game for a write (<paramref name="bSave"/>) or a read.</summary>
    public void OpenSavedGame(string filename, bool bSave)
    {
        UDL.Log(EORDER.LV8, "QZLOGIN", "OpenSavedGame", filename);
        DevConsole.Log("OpenSavedGame: " + filename);
        if (games is not { } g)
        {
            if (bSave) OnSavedGameOpenedToSave(SavedGameStatus.AuthenticationError, null);
            else OnSavedGameOpenedToRead(SavedGameStatus.AuthenticationError, null);
            return;
        }
        if (bSave) g.OpenSavedGame(filename, OnSavedGameOpenedToSave);
        else g.OpenSavedGame(filename, OnSavedGameOpenedToRead);
    }

    /// <summary>The saved game is open for reading: read it, or fall back to the local record.</summary>
    public void OnSavedGameOpenedToRead(SavedGameStatus status, SavedGame? game)
    {
        UDL.Log(EORDER.LV8, "QZLOGIN", "SavedGameRequestStatus", status);
        DevConsole.Log($"SavedGameRequestStatus: {status}");
        if (status == SavedGameStatus.Success && game is not null)
        {
            LoadGameData(game);
            return;
        }
        Toast("데이터 불러오기에 실패했습니다");
        LoadFailLoad();
        LoadComplete(true);
    }

    /// <summary>Asks for the opened saved game's bytes.</summary>
    public void LoadGameData(SavedGame game)
    {
        UDL.Log(EORDER.LV8, "QZLOGIN", "LoadGameData", 1);
        UDL.Log(EORDER.LV8, "QZLOGIN", "LoadGameData", 2);
        if (games is not { } g)
        {
            OnSavedGameDataRead(SavedGameStatus.AuthenticationError, [], game);
            return;
        }
        g.ReadSavedGame(game, (status, data) => OnSavedGameDataRead(status, data, game));
    }

    /// <summary>The saved game's bytes arrived: install the record they hold, or load the local one.</summary>
    public void OnSavedGameDataRead(SavedGameStatus status, byte[] data, SavedGame game)
    {
        UDL.Log(EORDER.LV8, "QZLOGIN", "OnSavedGameDataRead", status);
        if (status == SavedGameStatus.Success && data.Length > 0)
        {
            UDL.Log(EORDER.LV8, "QZLOGIN", "OnSavedGameDataRead", "data.Length", data.Length);
            UDL.Log(EORDER.LV8, "QZLOGIN", "OnSavedGameDataRead", "데이터 읽기에 성공했습니다");
            DevConsole.Log($"데이터 읽기에 성공했습니다. ({data.Length} bytes)");
            // When the player has to choose between two copies, the load completes with the choice.
            if (ChooseCopy(Encoding.UTF8.GetString(data), game)) return;
        }
        else if (status == SavedGameStatus.Success) LoadFailLoad();
        else
        {
            DevConsole.Log("//읽기에 실패 했습니다. 오류메시지를 출력하던지 합니다.");
            LoadFailLoad();
        }
        LoadComplete(true);
    }

    /// <summary>Falls back to the local record.</summary>
    public void LoadFailLoad()
    {
        UDL.Log(EORDER.LV8, "QZLOGIN", "LoadFailLoad");
        LocalDataLoad();
    }

    /// <summary>Installs a record read from its JSON text and completes it. A text that is not a record is kept aside
    /// and the local record is loaded instead.</summary>
    /// <returns>Whether the text was installed.</returns>
    public bool DataLoadSetting(string _s)
    {
        if (ReadStored(_s, cloud: true, out _) is not { } read)
        {
            LoadFailLoad();
            return false;
        }
        cPlayerData = read;
        MyInfoSetting(cPlayerData);
        return true;
    }

    /// <summary>Decides between the cloud copy and the local one (see the class remarks).</summary>
    /// <returns>true when the player is asked, and the load completes once they choose.</returns>
    bool ChooseCopy(string cloudText, SavedGame game)
    {
        var mark = CloudMark.Read(_prefs, games?.userId);
        int saves = _prefs.GetInt(PrefKey.SaveCount);
        // A record only made on this machine and never changed holds no progress of its own.
        bool localChanged = _prefs.HasKey(PrefKey.SaveData) && saves > (mark?.saveCount ?? 1);
        bool cloudChanged = mark is null || mark.version != game.metadata.version;
        if (!localChanged)
        {
            InstallCloud(cloudText, game);
            return false;
        }
        if (!cloudChanged)
        {
            UDL.Log(EORDER.LV8, "QZLOGIN", "LocalIsNewer");
            LocalDataLoad();
            Save(true, false);
            return false;
        }
        var local = _prefs.GetString(PrefKey.SaveData);
        PlayerData? cloud = null, here = null;
        try { cloud = JsonToOject(cloudText); } catch (JsonException) { }
        try { here = JsonToOject(local); } catch (JsonException) { }
        // One of them unreadable: the readable one goes on, the other is kept aside by the usual paths.
        if (cloud is null || here is null)
        {
            if (cloud is null) DataLoadSetting(cloudText);
            else InstallCloud(cloudText, game);
            return false;
        }
        SaveChoiceDialog.Open(engine, here, LocalSaveTime(), cloud, game.metadata.savedAt.ToLocalTime().DateTime, keepCloud =>
        {
            KeepAside(keepCloud ? local : cloudText, keepCloud ? "local" : "cloud");
            if (keepCloud) InstallCloud(cloudText, game);
            else
            {
                LocalDataLoad();
                // The cloud copy the player set aside is replaced with the chosen one, which counts from the cloud's progress.
                CloudMark.Write(_prefs, games?.userId, game.metadata.version, game.metadata.progress, 0);
                Save(true, false);
            }
            LoadComplete(true);
        });
        return true;
    }

    void InstallCloud(string cloudText, SavedGame game)
    {
        if (!DataLoadSetting(cloudText)) return;
        // The local copy mirrors what was installed, so a start without the cloud finds the same record.
        LocalDataSave();
        CloudMark.Write(_prefs, games?.userId, game.metadata.version, game.metadata.progress, _prefs.GetInt(PrefKey.SaveCount));
    }

    DateTime? LocalSaveTime() =>
        long.TryParse(_prefs.GetString(PrefKey.SaveTime), NumberStyles.None, CultureInfo.InvariantCulture, out long ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().DateTime : null;

    /// <summary>Keeps a copy the player did not choose in the data folder, and says where.</summary>
    void KeepAside(string text, string which)
    {
        try
        {
            var path = WriteAsideFile(text, $"SaveData-{which}-not-chosen");
            _notice.Tell($"The {which} record you did not choose is kept in {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            DevConsole.Error($"The {which} record that was not chosen could not be kept ({e.Message}).");
        }
    }

    // ---------------------------------------------------------------- write

    /// <summary>Writes the cloud copy; while a write is under way, one more write of the latest record follows it.</summary>
    void WriteCloudSave()
    {
        if (_cloudWriting)
        {
            _cloudPending = true;
            return;
        }
        _cloudWriting = true;
        OpenSavedGame(CloudSaveName, true);
    }

    /// <summary>The saved game is open for writing: commit the record (the local copy is written in any case).</summary>
    public void OnSavedGameOpenedToSave(SavedGameStatus status, SavedGame? game)
    {
        UDL.Log(EORDER.LV6, "OnSavedGameOpenedToSave 1", status);
        if (status == SavedGameStatus.Success && game is not null)
        {
            var bytes = _json.WriteUtf8(cPlayerData).ToArray();
            UDL.Log(EORDER.LV6, "OnSavedGameOpenedToSave 2", bytes.Length);
            var mark = CloudMark.Read(_prefs, games?.userId);
            SaveGame(game, bytes, Math.Max(game.metadata.progress, mark?.progress ?? 0) + 1);
        }
        else
        {
            UDL.Log(EORDER.LV6, "저장실패");
            Toast("저장실패");
        }
        LocalDataSave();
        _writtenCount = _prefs.GetInt(PrefKey.SaveCount);
        if (status != SavedGameStatus.Success || game is null) FinishCloudWrite();
    }

    /// <summary>Commits the bytes with their description and save counter.</summary>
    public void SaveGame(SavedGame game, byte[] savedData, long nProgress)
    {
        var now = engine.deviceClock.Now;
        var update = new SavedGameUpdate("Saved game at " + now.ToString(CultureInfo.CurrentCulture), nProgress, new DateTimeOffset(now));
        if (games is not { } g)
        {
            OnSavedGameWritten(SavedGameStatus.AuthenticationError, null);
            return;
        }
        g.CommitSavedGame(game, update, savedData, OnSavedGameWritten);
    }

    /// <summary>The result of a commit.</summary>
    public void OnSavedGameWritten(SavedGameStatus status, SavedGame? game)
    {
        if (status == SavedGameStatus.Success && game is not null)
        {
            UDL.Log(QZ_Util.GetString("데이터 저장이 완료되었습니다"));
            CloudMark.Write(_prefs, games?.userId, game.metadata.version, game.metadata.progress, _writtenCount);
        }
        else
        {
            var text = QZ_Util.GetString("데이터 저장에 실패했습니다");
            Toast("데이터 저장에 실패했습니다");
            UDL.Log(text, status);
        }
        FinishCloudWrite();
    }

    void FinishCloudWrite()
    {
        _cloudWriting = false;
        if (!_cloudPending) return;
        _cloudPending = false;
        if (CheckLogin() && !bTest) WriteCloudSave();
    }

    /// <summary>What this machine last exchanged with the cloud: whose saved game, at which version and save counter,
    /// and how many local saves had been made then.</summary>
    sealed record CloudMark(string userId, long version, long progress, int saveCount)
    {
        public static CloudMark? Read(Platform.Storage.IPreferences prefs, string? userId)
        {
            var parts = prefs.GetString(PrefKey.CloudSync).Split(' ');
            if (userId is null || parts.Length != 4 || parts[0] != userId) return null;
            var inv = CultureInfo.InvariantCulture;
            return long.TryParse(parts[1], NumberStyles.None, inv, out long v) && long.TryParse(parts[2], NumberStyles.None, inv, out long p)
                && int.TryParse(parts[3], NumberStyles.None, inv, out int n) ? new CloudMark(userId, v, p, n) : null;
        }

        public static void Write(Platform.Storage.IPreferences prefs, string? userId, long version, long progress, int saveCount)
        {
            if (userId is null) return;
            prefs.SetString(PrefKey.CloudSync, string.Create(CultureInfo.InvariantCulture, $"{userId} {version} {progress} {saveCount}"));
        }
    }
}
