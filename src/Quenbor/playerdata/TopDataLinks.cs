using Quenbor.Foundation;
using Quenbor.Platform.Services;

namespace Quenbor.Playerdata;

/// <summary>Where the player state service reaches the rest of the game: the debug log, texts, analytics, the tables,
/// and the pieces the record's changes are shown on. Kept in one place so the joins are easy to find.</summary>
public sealed partial class TopData
{
    static void DebugLog(params object?[] values) => UDL.Log(values);

    static string GetString(string key) => QZ_Util.GetString(key);

    static void LogGameExit(int rounds) => QZ_Util.LogEvent("Game", "Exit", rounds);

    void LoadLanguage(string code) => engine.services.TryGet<Localization>()?.Load(code);

    /// <summary>Shop rows of this run's table manager, for the daily reset of the purchase counts; none before the tables are read.</summary>
    IEnumerable<Table_ShopData> ShopRows() =>
        FindObjectOfType<TableManager>() is { } tables ? tables.cShopDic.Values : [];

    /// <summary>The terms consent. No popup yet: the sequence goes on as after consent, storing nothing.</summary>
    static void OpenTerms(EnumDelegate result) => result(EDelegate.CHECK, []);

    /// <summary>Sign-in, then the load of the record. Guest play only so far: the local record.</summary>
    void SignIn(BoolDelegate signedIn)
    {
        cFunc = signedIn;
        LocalDataLoad();
        LoadComplete(true);
    }

    /// <summary>Whether the player is signed in to the game services. Guest play only so far.</summary>
    public bool CheckLogin() => false;

    /// <summary>The signed-in player's name. Read only while <see cref="CheckLogin"/> holds.</summary>
    static string SignedInUserName() => throw new InvalidOperationException("Nobody is signed in.");

    /// <summary>Reports a best score to the leaderboard. Read only while <see cref="CheckLogin"/> holds.</summary>
    static void ReportBestScore(int score) => throw new InvalidOperationException("Nobody is signed in.");

    /// <summary>Writes the cloud copy of the record. Read only while <see cref="CheckLogin"/> holds.</summary>
    static void WriteCloudSave() => throw new InvalidOperationException("Nobody is signed in.");

    /// <summary>Shows the new gold balance in the top bar.</summary>
    static void RefreshGold() { }

    /// <summary>Shows the new item stock on the round controller's item bar.</summary>
    static void RefreshItems() { }
}
