using System.Globalization;
using System.Text.RegularExpressions;
using Quenbor.Platform.Resources;

namespace Quenbor.Foundation;

/// <summary>The kind of value a table cell holds after reading.</summary>
public enum ECELL_KIND { INT, FLOAT, TEXT }

/// <summary>One cell of a parsed table: a 32-bit integer, a 32-bit float or a text.</summary>
public readonly record struct TableCell(ECELL_KIND eKind, int nValue, float fValue, string sValue)
{
    public static TableCell Int(int _n) => new(ECELL_KIND.INT, _n, 0f, "");
    public static TableCell Float(float _f) => new(ECELL_KIND.FLOAT, 0, _f, "");
    public static TableCell Text(string _s) => new(ECELL_KIND.TEXT, 0, 0f, _s);

    /// <summary>The cell as text: the decimal text of a number, or the text itself.</summary>
    public override string ToString() => eKind switch
    {
        ECELL_KIND.INT => nValue.ToString(CultureInfo.InvariantCulture),
        ECELL_KIND.FLOAT => fValue.ToString(CultureInfo.InvariantCulture),
        _ => sValue,
    };
}

/// <summary>One data row of a table: column name → cell, with the row's line in the file (1-based, as a spreadsheet counts).</summary>
public sealed class CsvRow : Dictionary<string, TableCell>
{
    public CsvRow(int _nLine) : base(StringComparer.Ordinal) => nLine = _nLine;

    /// <summary>Line of the file this row came from, counting the description line as 1.</summary>
    public int nLine { get; }
}

/// <summary>Reads the game's CSV tables: a description line, a header line, then one row per line.</summary>
/// <remarks>
/// Never fails: any text gives a list of rows, possibly empty. Errors in the data show when a loader reads a row.
/// Cells are unquoted only at their two ends (an inner doubled quote stays doubled) and lose every backslash.
/// </remarks>
public static partial class CSVReader
{
    /// <summary>Line separator: CR LF and LF CR each count as one break.</summary>
    public const string LINE_SPLIT_RE = "\r\n|\n\r|\n|\r";

    /// <summary>Cell separator: a comma outside a quoted section.</summary>
    public const string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";

    /// <summary>Trimmed from both ends of every cell.</summary>
    public static readonly char[] TRIM_CHARS = ['"'];

    [GeneratedRegex(LINE_SPLIT_RE)]
    private static partial Regex LineSplit();

    [GeneratedRegex(SPLIT_RE)]
    private static partial Regex CellSplit();

    /// <summary>Parses the text of a table resource.</summary>
    public static List<CsvRow> Read(TextAsset data) => Read(data.text);

    /// <summary>Parses a table given as text (a downloaded body).</summary>
    public static List<CsvRow> Read(string data)
    {
        var list = new List<CsvRow>();
        var lines = LineSplit().Split(data);
        if (lines.Length < 2) return list;

        // Header names are kept exactly as written, quotes included.
        var header = CellSplit().Split(lines[1]);
        for (int i = 2; i < lines.Length; i++)
        {
            var values = CellSplit().Split(lines[i]);
            // Skips blank lines, the empty line after a final line break, and rows with a blank first column.
            if (values.Length == 0 || values[0].Length == 0) continue;

            var row = new CsvRow(i + 1);
            for (int j = 0; j < header.Length && j < values.Length; j++)
            {
                string value = values[j].TrimStart(TRIM_CHARS).TrimEnd(TRIM_CHARS).Replace("\\", "", StringComparison.Ordinal);
                row[header[j]] = ReadCell(value);
            }
            list.Add(row);
        }
        return list;
    }

    /// <summary>An integer if the text reads as one, else a float if it reads as one, else the text; always with '.' and ',' as on an English system.</summary>
    internal static TableCell ReadCell(string _s)
    {
        if (int.TryParse(_s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return TableCell.Int(n);
        if (TryReadFloat(_s, out float f)) return TableCell.Float(f);
        return TableCell.Text(_s);
    }

    /// <summary>A float with optional sign, decimal point, exponent and thousands separators, independent of the machine's language.</summary>
    internal static bool TryReadFloat(string _s, out float _f) =>
        float.TryParse(_s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _f);
}
