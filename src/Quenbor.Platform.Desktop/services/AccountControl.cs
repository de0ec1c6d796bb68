namespace Quenbor.Platform.Desktop.Services;

/// <summary>What a player controls of a server account beyond signing in and out. Each result comes on the main
/// thread: whether it worked, and the server's reason when it did not. After signing out everywhere or deleting the
/// account, this machine is signed out too.</summary>
public interface IAccountControl
{
    /// <summary>Ends every session of the account, on every machine.</summary>
    void SignOutEverywhere(Action<bool, string?> done);

    /// <summary>Sets a new password; every other session of the account ends, this one stays.</summary>
    void ChangePassword(string password, string newPassword, Action<bool, string?> done);

    /// <summary>Deletes the account with its saved games, scores and sessions.</summary>
    void DeleteAccount(string password, Action<bool, string?> done);
}

/// <summary>The wording of the account dialog: text keys the engine's catalogues translate; plain English by default.</summary>
public sealed record AccountTexts(
    string title = "Account",
    string password = "Password",
    string newPassword = "New password",
    string changePassword = "Change password",
    string changed = "The password was changed; other devices are signed out",
    string signOutEverywhere = "Sign out everywhere",
    string deleteAccount = "Delete account",
    string confirmDelete = "Press again to delete the account with its saved games and scores",
    string needPassword = "Enter your password first",
    string busy = "Please wait...",
    string failed = "That did not work",
    string close = "Close");
