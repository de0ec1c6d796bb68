using Quenbor.Foundation;

namespace Quenbor.Playerdata;

/// <summary>Where the player state service meets pieces of the game that are still to come: the terms popup, the toasts
/// of the top bar, and the displays of gold and items. Kept in one place so the joins are easy to find.</summary>
public sealed partial class TopData
{
    /// <summary>The terms consent. No popup yet: the sequence goes on as after consent, storing nothing.</summary>
    static void OpenTerms(EnumDelegate result) => result(EDelegate.CHECK, []);

    /// <summary>A toast with the localized text of a key. No toasts yet: the line at the top of the screen says it.</summary>
    void Toast(string key) => _notice.Tell(QZ_Util.GetString(key));

    /// <summary>Shows the new gold balance in the top bar (none yet).</summary>
    static void RefreshGold() { }

    /// <summary>Shows the new item stock on the round controller's item bar (none yet).</summary>
    static void RefreshItems() { }
}
