using Quenbor.Foundation;
using Quenbor.Popups;

namespace Quenbor.Playerdata;

/// <summary>Where the player state service meets pieces of the game that are still to come: the terms popup, sign-in with
/// the cloud save and the leaderboard, and the displays of gold and items. Kept in one place so the joins are easy to find.</summary>
public sealed partial class TopData
{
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

    /// <summary>The signed-in player's name. Called only while <see cref="CheckLogin"/> holds.</summary>
    static string SignedInUserName() => throw new InvalidOperationException("Nobody is signed in.");

    /// <summary>Reports a best score to the leaderboard. Called only while <see cref="CheckLogin"/> holds.</summary>
    static void ReportBestScore(int score) => throw new InvalidOperationException("Nobody is signed in.");

    /// <summary>Writes the cloud copy of the record. Called only while <see cref="CheckLogin"/> holds.</summary>
    static void WriteCloudSave() => throw new InvalidOperationException("Nobody is signed in.");

    /// <summary>Shows the new gold balance in the top bar, when the play screen has one.</summary>
    static void RefreshGold()
    {
        if (UI_Top.Exists) UI_Top.Instance.CheckGold();
    }

    /// <summary>Shows the new item stock on the round controller's item bar, when the play scene is up.</summary>
    static void RefreshItems()
    {
        if (Playfield.Manager_InGame.Exists) Playfield.Manager_InGame.Instance.CheckItem();
    }
}
