namespace Quenbor.Playerdata;

/// <summary>The game's keys in the persistent preferences.</summary>
public static class PrefKey
{
    /// <summary>Text: the player record as JSON; absent or empty means no local record.</summary>
    public const string SaveData = "VESKA_SaveData";
    /// <summary>Int: the <c>ELANG</c> value of the interface language; 0 or absent means not chosen yet.</summary>
    public const string LANG = "VESKA_LANG";
    /// <summary>Int: 1 once the player accepted the terms.</summary>
    public const string TERMS = "VESKA_TERMS";
    /// <summary>Text: "GUEST" or "LOGIN", the sign-in mode chosen at the latest start.</summary>
    public const string LOGIN = "VESKA_LOGIN";
    /// <summary>Int: 1 when the player switched push notifications off.</summary>
    public const string PUSH = "VESKA_PUSH";
    /// <summary>Int: 1 to play as guest at start instead of signing in.</summary>
    public const string AutoLogin = "VESKA_AutoLogin";
    /// <summary>Int: how many times the record was saved locally on this machine.</summary>
    public const string SaveCount = "VESKA_SaveCount";
    /// <summary>Text: when the record was last saved locally, in Unix milliseconds (UTC).</summary>
    public const string SaveTime = "VESKA_SaveTime";
    /// <summary>Text: the user id, saved-game version, save counter and local save count of the last exchange with the cloud.</summary>
    public const string CloudSync = "VESKA_CloudSync";
    /// <summary>Text: a stored record that could not be read, kept for the player when no file could hold it.</summary>
    public const string SaveDataUnreadable = "VESKA_SaveData_Unreadable";
}
