using Quenbor.Foundation;
using Quenbor.Popups;

namespace Quenbor.Playerdata;

/// <summary>Where the player state service meets other pieces of the game: the terms popup, the toasts and gold of the
/// top bar, and the item bar. Kept in one place so the joins are easy to find.</summary>
public sealed partial class TopData
{
    /// <summary>The terms consent popup; it stores the consent itself and reports it.</summary>
    static void OpenTerms(EnumDelegate result) => PopupManager.Instance.PopUpTerms(result);

    /// <summary>A toast of the top bar with the localized text of a key; before the play screen has a top bar (a load at
    /// start), the line at the top of the screen says it.</summary>
    void Toast(string key)
    {
        var text = QZ_Util.GetString(key);
        if (UI_Top.Exists) UI_Top.Instance.CreateToast(text);
        else _notice.Tell(text);
    }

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
