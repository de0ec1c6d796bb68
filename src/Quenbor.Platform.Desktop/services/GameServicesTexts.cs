namespace Quenbor.Platform.Desktop.Services;

/// <summary>The wording of the game services' sign-in dialog and leaderboard: text keys the engine's catalogues
/// translate (the game hands its keys in the settings section <c>GameServices:Texts</c>); plain English by default.</summary>
public sealed record GameServicesTexts(
    string signIn = "Sign in",
    string name = "Name",
    string nameHint = "Enter your name",
    string password = "Password",
    string createAccount = "Create account",
    string cancel = "Cancel",
    string busy = "Signing in...",
    string failed = "Sign-in failed",
    string leaderboard = "Leaderboard",
    string empty = "No scores yet",
    string loading = "Loading",
    string close = "Close",
    string watch = "Watch",
    string fetching = "Downloading the replay",
    string noReplay = "Couldn't download the replay")
{
    /// <summary>The texts of the settings section (keys <c>SignIn</c>, <c>Name</c>, … <c>Close</c>, <c>Watch</c>, <c>Fetching</c>, <c>NoReplay</c>), each missing one in English.</summary>
    public static GameServicesTexts From(GameSettings settings, string section = "GameServices:Texts")
    {
        var d = new GameServicesTexts();
        string Get(string key, string fallback) => settings.Get($"{section}:{key}", fallback);
        return new GameServicesTexts(Get("SignIn", d.signIn), Get("Name", d.name), Get("NameHint", d.nameHint),
            Get("Password", d.password), Get("CreateAccount", d.createAccount), Get("Cancel", d.cancel),
            Get("Busy", d.busy), Get("Failed", d.failed), Get("Leaderboard", d.leaderboard),
            Get("Empty", d.empty), Get("Loading", d.loading), Get("Close", d.close),
            Get("Watch", d.watch), Get("Fetching", d.fetching), Get("NoReplay", d.noReplay));
    }
}
