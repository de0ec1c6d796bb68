using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Scenes;

/// <summary>The screen shown when the game data cannot be read: which table, row and column, and what is wrong.</summary>
/// <remarks>
/// Shown instead of the play scene. It speaks to whoever installed or edited the data, so it is written in English
/// and names things exactly as they stand in the table files.
/// </remarks>
public static class StartupErrorScreen
{
    /// <summary>Shown when the shipped table files are at fault.</summary>
    public const string sFilesHint = "The game data under assets/Table is damaged. Reinstall the game, or mend the table named above.";

    /// <summary>Shown in a test build, whose tables are downloaded sheets rather than the shipped files.</summary>
    public const string sSheetsHint = "This test build reads its tables from the published sheets. Check the sheet named above and its address in the settings (Tables:SheetUrl, Tables:Gid).";

    /// <summary>Covers the view with the failure; <paramref name="downloaded"/> says the tables came from the test build's sheets.</summary>
    public static Canvas Show(GameEngine engine, StartupFailure failure, bool downloaded)
    {
        var canvas = Canvas.Create(engine, "StartupError", sortingOrder: 1000);
        var screen = canvas.transform;
        screen.AddImage("Backdrop", UiPlace.Fill(), Color.FromHex("#2B2540"));
        var heading = Color.FromHex("#FFD45C");
        var detail = Color.FromHex("#FFF6E8");
        screen.AddText("Title", UiPlace.Row(0.78f, 160, Margin), "The game could not start", 64, heading);
        screen.AddText("Table", UiPlace.Row(0.66f, 80, Margin), $"Table: {failure.sTable}", 44, detail);
        screen.AddText("Row", UiPlace.Row(0.61f, 80, Margin), $"Row: {(failure.sRow.Length > 0 ? failure.sRow : "(whole table)")}", 44, detail);
        screen.AddText("Column", UiPlace.Row(0.56f, 80, Margin), $"Column: {(failure.sColumn.Length > 0 ? failure.sColumn : "(none)")}", 44, detail);
        screen.AddText("Reason", UiPlace.Row(0.45f, 260, Margin), failure.sReason, 40, Color.FromHex("#FF9C7A"));
        screen.AddText("Hint", UiPlace.Row(0.28f, 200, Margin), downloaded ? sSheetsHint : sFilesHint, 34, Color.FromHex("#BFB3D6"));
        return canvas;
    }

    /// <summary>Space left free at each side of a line.</summary>
    const float Margin = 60;
}
