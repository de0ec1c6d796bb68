using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Render;
using Quenbor.Platform.UI;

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
        var back = RectTransform.CreateStretched("Backdrop", canvas.transform).gameObject.AddComponent<Image>();
        back.color = Color.FromHex("#2B2540");

        Label(canvas.transform, "Title", "The game could not start", 64, Color.FromHex("#FFD45C"), 0.78f, 160);
        Label(canvas.transform, "Table", $"Table: {failure.sTable}", 44, Color.FromHex("#FFF6E8"), 0.66f, 80);
        Label(canvas.transform, "Row", $"Row: {(failure.sRow.Length > 0 ? failure.sRow : "(whole table)")}", 44, Color.FromHex("#FFF6E8"), 0.61f, 80);
        Label(canvas.transform, "Column", $"Column: {(failure.sColumn.Length > 0 ? failure.sColumn : "(none)")}", 44, Color.FromHex("#FFF6E8"), 0.56f, 80);
        Label(canvas.transform, "Reason", failure.sReason, 40, Color.FromHex("#FF9C7A"), 0.45f, 260);
        Label(canvas.transform, "Hint", downloaded ? sSheetsHint : sFilesHint, 34, Color.FromHex("#BFB3D6"), 0.28f, 200);
        return canvas;
    }

    static void Label(Transform parent, string name, string content, int size, Color color, float heightFraction, float height)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(0, height));
        rt.anchorMin = new Vector2(0, heightFraction);
        rt.anchorMax = new Vector2(1, heightFraction);
        rt.sizeDelta = new Vector2(-120, height);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
    }
}
