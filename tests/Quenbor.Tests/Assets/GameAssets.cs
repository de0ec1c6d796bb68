using System.Text.RegularExpressions;

namespace Quenbor.Tests.Assets;

/// <summary>The repository's assets/ folder and the contract of names in docs/asset-paths.md, for the asset tests.</summary>
public static partial class GameAssets
{
    /// <summary>The repository root: the nearest folder above the test run holding Quenbor.slnx.</summary>
    public static string Repository { get; } = FindRepository();

    /// <summary>The committed assets/ folder.</summary>
    public static string Root => Path.Combine(Repository, "assets");

    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quenbor.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Quenbor.slnx above the test folder.");
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Quoted();

    /// <summary>
    /// Every sprite and sound path the contract table names: folders and names in backticks, "{n}" for the skins 1 to 5,
    /// "A … B" for a numbered range (A and B differ only in their trailing number).
    /// </summary>
    public static List<string> ContractPaths()
    {
        var paths = new List<string>();
        foreach (var line in File.ReadLines(Path.Combine(Repository, "docs", "asset-paths.md")))
        {
            var cells = line.Split('|');
            if (cells.Length < 4) continue;
            var folder = Quoted().Match(cells[2]);
            if (!folder.Success || !(folder.Groups[1].Value.StartsWith("Sprite/") || folder.Groups[1].Value.StartsWith("Sound/"))) continue;
            var names = new List<string>();
            var tokens = Quoted().Matches(cells[3]).Select(m => m.Groups[1].Value).ToList();
            var between = Quoted().Split(cells[3]);
            for (int i = 0; i < tokens.Count; i++)
            {
                // Split keeps the captured names at odd positions; the text between name i and i + 1 is at 2i + 2.
                bool range = i + 1 < tokens.Count && between[2 * i + 2].Contains('…');
                if (range) { names.AddRange(Range(tokens[i], tokens[i + 1])); i++; }
                else names.Add(tokens[i]);
            }
            foreach (var name in names)
                foreach (var n in Skins(folder.Groups[1].Value + name))
                    paths.Add(n);
        }
        return paths;
    }

    static IEnumerable<string> Skins(string path) =>
        path.Contains("{n}") ? Enumerable.Range(1, 5).Select(n => path.Replace("{n}", n.ToString())) : [path];

    static IEnumerable<string> Range(string first, string last)
    {
        var a = Regex.Match(first, @"^(.*?)(\d+)$");
        var b = Regex.Match(last, @"^(.*?)(\d+)$");
        if (!a.Success || !b.Success || a.Groups[1].Value != b.Groups[1].Value)
            throw new FormatException($"Not a numbered range: {first} … {last}");
        int width = a.Groups[2].Value.Length;
        for (int k = int.Parse(a.Groups[2].Value); k <= int.Parse(b.Groups[2].Value); k++)
            yield return a.Groups[1].Value + k.ToString().PadLeft(width, '0');
    }

    /// <summary>The tables that name sprites.</summary>
    public static readonly string[] SpriteTables = ["Quenbor_BallData", "Quenbor_ShopData", "Quenbor_InventoryData"];

    /// <summary>
    /// Every sprite path the sprite tables in a folder name: the folder column directly followed by each name column
    /// (ball table: the four skin names and the icon; shop and inventory: the icon). Empty names name nothing.
    /// </summary>
    public static List<string> TableSpritePaths(string tableDir)
    {
        var paths = new List<string>();
        foreach (var table in SpriteTables)
        {
            var file = Path.Combine(tableDir, table + ".csv");
            if (!File.Exists(file)) throw new FileNotFoundException($"{table}.csv is missing beside the other tables", file);
            bool balls = table == "Quenbor_BallData";
            foreach (var row in ReadTable(file))
            {
                foreach (var column in balls ? new[] { "skin_name_0", "skin_name_1", "skin_name_2", "skin_name_3" } : ["icon_name"])
                    if (row.TryGetValue(column, out var name) && name.Length > 0) paths.Add(row["path"] + name);
                if (balls && row.TryGetValue("icon", out var icon) && icon.Length > 0) paths.Add(row["icon_path"] + icon);
            }
        }
        return paths;
    }

    /// <summary>The cells of a table file: line 0 describes, line 1 is the header, then rows (quoted cells may hold commas).</summary>
    public static List<Dictionary<string, string>> ReadTable(string file)
    {
        var lines = File.ReadAllText(file).Split(["\r\n", "\n\r", "\n", "\r"], StringSplitOptions.None);
        var rows = new List<Dictionary<string, string>>();
        if (lines.Length < 2) return rows;
        var header = Cells(lines[1]);
        foreach (var line in lines.Skip(2))
        {
            var cells = Cells(line);
            if (cells.Count == 0 || cells[0].Length == 0) continue;
            var row = new Dictionary<string, string>();
            for (int j = 0; j < Math.Min(header.Count, cells.Count); j++) row[header[j]] = cells[j].Trim('"').Replace("\\", "");
            rows.Add(row);
        }
        return rows;
    }

    static List<string> Cells(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (var ch in line)
        {
            if (ch == '"') quoted = !quoted;
            if (ch == ',' && !quoted) { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(ch);
        }
        if (line.Length > 0) cells.Add(cell.ToString());
        return cells;
    }
}
