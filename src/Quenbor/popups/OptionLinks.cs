using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Popups;

/// <summary>The pages the options and the terms send the player to, by their names in the settings section "Links"; the
/// application opens only links that section lists.</summary>
public static class OptionLinks
{
    /// <summary>The game's page in the store (rate the game).</summary>
    public const string Store = "Store";
    /// <summary>The maker's page of other games.</summary>
    public const string MoreGames = "MoreGames";
    /// <summary>The terms of service.</summary>
    public const string Terms = "Terms";
    /// <summary>The privacy policy.</summary>
    public const string Privacy = "Privacy";
    /// <summary>The licence page.</summary>
    public const string Licence = "Licence";

    /// <summary>Opens the named page in the player's browser; false, said in a toast, when it is not set, not allowed or
    /// the desktop could not open it.</summary>
    public static bool Open(GameEngine engine, string name)
    {
        var url = engine.services.TryGet<GameSettings>()?.Get("Links:" + name, "") ?? "";
        if (url.Length == 0) DevConsole.Warn($"No link set for {name} (settings Links:{name}).");
        bool opened = url.Length > 0 && engine.services.Get<IApplicationServices>().OpenURL(url);
        if (!opened) UI_Top.Tell("페이지를 열 수 없습니다");
        return opened;
    }
}
