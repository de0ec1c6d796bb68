using System.Globalization;
using System.Text;
using System.Text.Json;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;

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
        PublishStock();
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
        return AskBoth(cloudText, game, keepCloud =>
        {
            if (!keepCloud)
            {
                LocalDataLoad();
                Save(true, false);
            }
            LoadComplete(true);
        });
    }

    /// <summary>Both copies changed since they last met: the player chooses, and the other copy is kept aside. A copy
    /// that is no record is kept aside by the reading, and the readable one goes on without a question.</summary>
    /// <param name="then">After the choice: true when the cloud copy was installed; false when this machine's record
    /// goes on and is to be sent up (the cloud copy it replaces is then the one synced with).</param>
    /// <returns>true when the player is asked; false when the answer was plain and <paramref name="then"/> is not called.</returns>
    bool AskBoth(string cloudText, SavedGame game, Action<bool> then)
    {
        var local = _prefs.GetString(PrefKey.SaveData);
        PlayerData? cloud = null, here = null;
        try { cloud = JsonToOject(cloudText); } catch (JsonException) { }
        try { here = JsonToOject(local); } catch (JsonException) { }
        if (cloud is null || here is null)
        {
            if (cloud is null)
            {
                // The unreadable cloud copy is kept aside; this machine's record goes on and replaces it.
                DataLoadSetting(cloudText);
                CloudMark.Write(_prefs, games?.userId, game.metadata.version, game.metadata.progress, 0);
            }
            else InstallCloud(cloudText, game);
            return false;
        }
        SaveChoiceDialog.Open(engine, here, LocalSaveTime(), cloud, game.metadata.savedAt.ToLocalTime().DateTime, keepCloud =>
        {
            KeepAside(keepCloud ? local : cloudText, keepCloud ? "local" : "cloud");
            if (keepCloud) InstallCloud(cloudText, game);
            // The cloud copy the player set aside is replaced with the chosen one, which counts from the cloud's progress.
            else CloudMark.Write(_prefs, games?.userId, game.metadata.version, game.metadata.progress, 0);
            then(keepCloud);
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

    /// <summary>The saved game is open for writing: commit the record against the copy this machine last synced with
    /// (the local copy is written in any case). When the cloud copy moved on since, another machine saved meanwhile:
    /// nothing is committed until the two are reconciled (<see cref="CloudMoved"/>).</summary>
    public void OnSavedGameOpenedToSave(SavedGameStatus status, SavedGame? game)
    {
        UDL.Log(EORDER.LV6, "OnSavedGameOpenedToSave 1", status);
        bool committing = false, moved = false;
        if (status == SavedGameStatus.Success && game is not null)
        {
            var mark = CloudMark.Read(_prefs, games?.userId);
            moved = game.metadata.version != (mark?.version ?? 0);
            if (!moved && NextProgress(game.metadata.progress) is { } progress)
            {
                var bytes = _json.WriteUtf8(cPlayerData).ToArray();
                UDL.Log(EORDER.LV6, "OnSavedGameOpenedToSave 2", bytes.Length);
                _sent = bytes;
                committing = true;
                SaveGame(game, bytes, progress);
            }
            else if (!moved)
            {
                UDL.Log(EORDER.LV6, "OnSavedGameOpenedToSave counter at its end", game.metadata.progress);
                Toast("데이터 저장에 실패했습니다");
            }
        }
        else
        {
            UDL.Log(EORDER.LV6, "저장실패");
            Toast("저장실패");
        }
        LocalDataSave();
        _writtenCount = _prefs.GetInt(PrefKey.SaveCount);
        if (moved) CloudMoved(game!);
        else if (!committing) FinishCloudWrite();
    }

    /// <summary>The save counter after <paramref name="progress"/>; null when it cannot grow any more (a counter the
    /// client would otherwise send past <see cref="long.MaxValue"/>).</summary>
    public static long? NextProgress(long progress) => progress is >= 0 and < long.MaxValue ? progress + 1 : null;

    /// <summary>The save time sent with a commit: the device's clock while it reads a plausible time, otherwise the time
    /// of the copy being replaced, so that a clock set to year 9999 can never make a save look later than it is.</summary>
    public static DateTimeOffset SaneSaveTime(DateTimeOffset now, DateTimeOffset replaced) =>
        now >= EarliestSave && now < LatestSave ? now : replaced >= EarliestSave && replaced < LatestSave ? replaced : EarliestSave;

    static readonly DateTimeOffset EarliestSave = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero), LatestSave = new(2100, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Commits the bytes with their description and save counter.</summary>
    public void SaveGame(SavedGame game, byte[] savedData, long nProgress)
    {
        var now = engine.deviceClock.Now;
        var update = new SavedGameUpdate("Saved game at " + now.ToString(CultureInfo.CurrentCulture), nProgress,
            SaneSaveTime(new DateTimeOffset(now), game.metadata.savedAt));
        if (games is not { } g)
        {
            OnSavedGameWritten(SavedGameStatus.AuthenticationError, null);
            return;
        }
        g.CommitSavedGame(game, update, savedData, OnSavedGameWritten);
    }

    /// <summary>The result of a commit. A commit refused because another copy was committed meanwhile is reconciled
    /// like a copy that moved on before the commit.</summary>
    public void OnSavedGameWritten(SavedGameStatus status, SavedGame? game)
    {
        if (status == SavedGameStatus.Success && game is not null)
        {
            UDL.Log(QZ_Util.GetString("데이터 저장이 완료되었습니다"));
            CloudMark.Write(_prefs, games?.userId, game.metadata.version, game.metadata.progress, _writtenCount);
            _sent = null;
        }
        else if (status == SavedGameStatus.ConflictKeptOther && game is not null)
        {
            UDL.Log(EORDER.LV6, "OnSavedGameWritten kept the other copy", game.metadata.version);
            CloudMoved(game);
            return;
        }
        else
        {
            var text = QZ_Util.GetString("데이터 저장에 실패했습니다");
            Toast("데이터 저장에 실패했습니다");
            UDL.Log(text, status);
        }
        FinishCloudWrite();
    }

    /// <summary>The bytes of the latest commit whose answer has not come back as a success: when the answer was lost on
    /// the way (a connection cut after the server stored it), the cloud copy that looks new is this machine's own.</summary>
    byte[]? _sent;

    /// <summary>The cloud copy moved on since this machine last synced with it. When it holds what this machine sent
    /// (an answer lost on the way) or what it holds now, it is this machine's own and the write goes on against it;
    /// otherwise both changed, and the player chooses as at start-up, the other copy kept aside.</summary>
    void CloudMoved(SavedGame current)
    {
        UDL.Log(EORDER.LV6, "CloudMoved", current.metadata.version);
        if (games is not { } g)
        {
            FinishCloudWrite();
            return;
        }
        g.ReadSavedGame(current, (status, data) =>
        {
            if (status != SavedGameStatus.Success)
            {
                // Tried again with the next save; nothing was committed over the other copy.
                Toast("데이터 저장에 실패했습니다");
                FinishCloudWrite();
                return;
            }
            var local = _json.WriteUtf8(cPlayerData);
            if (data.Length == 0 || (_sent is not null && data.AsSpan().SequenceEqual(_sent)) || data.AsSpan().SequenceEqual(local))
            {
                CloudMark.Write(_prefs, games?.userId, current.metadata.version, current.metadata.progress, _writtenCount);
                _sent = null;
                WriteAgain();
                return;
            }
            bool asked = AskBoth(Encoding.UTF8.GetString(data), current, keepCloud =>
            {
                if (keepCloud)
                {
                    PublishStock();
                    FinishCloudWrite();
                }
                else WriteAgain();
            });
            if (!asked)
            {
                PublishStock();
                WriteAgain();
            }
        });
    }

    /// <summary>Ends the write under way and starts another of the latest record.</summary>
    void WriteAgain()
    {
        _cloudWriting = false;
        _cloudPending = false;
        if (CheckLogin() && !bTest) WriteCloudSave();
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
        public static CloudMark? Read(Quenbor.Platform.Desktop.Storage.IPreferences prefs, string? userId)
        {
            var parts = prefs.GetString(PrefKey.CloudSync).Split(' ');
            if (userId is null || parts.Length != 4 || parts[0] != userId) return null;
            var inv = CultureInfo.InvariantCulture;
            return long.TryParse(parts[1], NumberStyles.None, inv, out long v) && long.TryParse(parts[2], NumberStyles.None, inv, out long p)
                && int.TryParse(parts[3], NumberStyles.None, inv, out int n) ? new CloudMark(userId, v, p, n) : null;
        }

        public static void Write(Quenbor.Platform.Desktop.Storage.IPreferences prefs, string? userId, long version, long progress, int saveCount)
        {
            if (userId is null) return;
            prefs.SetString(PrefKey.CloudSync, string.Create(CultureInfo.InvariantCulture, $"{userId} {version} {progress} {saveCount}"));
        }
    }
}
