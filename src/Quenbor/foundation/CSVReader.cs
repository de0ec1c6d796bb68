using System.Globalization;
using System.Text.RegularExpressions;
using Quenbor.Engine.Resources;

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

/// <summary>A parsed table: its data rows in line order and the header's column names as written.</summary>
public sealed class CsvTable(string[] header) : List<CsvRow>
{
    /// <summary>The column names of the header line; empty when the text has fewer than two lines.</summary>
    public string[] header { get; } = header;

    /// <summary>The first column name that the header names more than once, or null.</summary>
    public string? RepeatedColumn()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in header) if (!seen.Add(name)) return name;
        return null;
    }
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

    /// <summary>Parses the text of a table resource.</summary>
    public static CsvTable Read(TextAsset data) => Read(data.text);

    /// <summary>Parses a table given as text (a downloaded body).</summary>
    public static CsvTable Read(string data)
    {
        var lines = LineSplit().Split(data);
        if (lines.Length < 2) return new CsvTable([]);

        // Header names are kept exactly as written, quotes included.
        var list = new CsvTable(SplitCells(lines[1]));
        var header = list.header;
        for (int i = 2; i < lines.Length; i++)
        {
            var values = SplitCells(lines[i]);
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

    /// <summary>Splits a line at every comma outside a quoted section, exactly as <see cref="SPLIT_RE"/> does, in one pass.</summary>
    /// <remarks>
    /// The expression splits at a comma followed by an even number of quotes up to the end of the line. Counting the
    /// quotes once and subtracting those already passed gives the same answer without rescanning the rest of the line at
    /// every comma, which made a long row take quadratic time.
    /// </remarks>
    public static string[] SplitCells(string _sLine)
    {
        int quotesAfter = 0;
        foreach (char c in _sLine) if (c == '"') quotesAfter++;
        var cells = new List<string>();
        int start = 0;
        for (int i = 0; i < _sLine.Length; i++)
        {
            char c = _sLine[i];
            if (c == '"') quotesAfter--;
            else if (c == ',' && (quotesAfter & 1) == 0)
            {
                cells.Add(_sLine[start..i]);
                start = i + 1;
            }
        }
        cells.Add(_sLine[start..]);
        return cells.ToArray();
    }

    /// <summary>An integer if the text reads as one, else a float if it reads as one, else the text; always with '.' and ',' as on an English system.</summary>
    internal static TableCell ReadCell(string _s)
    {
        if (int.TryParse(_s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return TableCell.Int(n);
        if (TryReadFloat(_s, out float f)) return TableCell.Float(f);
        return TableCell.Text(_s);
    }

    /// <summary>A finite float with optional sign, decimal point, exponent and thousands separators, independent of the machine's language.</summary>
    /// <remarks>
    /// NaN, infinities and numbers beyond the range of a 32-bit float (1e40, or 1e-50 that would silently become 0) do not
    /// read as floats: such a cell stays text, and a number column holding it is a table error.
    /// </remarks>
    internal static bool TryReadFloat(string _s, out float _f)
    {
        if (!float.TryParse(_s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _f)) return false;
        if (!float.IsFinite(_f) || (_f == 0 && HasNonZeroDigit(_s))) { _f = 0; return false; }
        return true;
    }

    /// <summary>Whether the number's digits before any exponent hold something other than 0.</summary>
    static bool HasNonZeroDigit(string _s)
    {
        foreach (char c in _s)
        {
            if (c is 'e' or 'E') return false;
            if (c is >= '1' and <= '9') return true;
        }
        return false;
    }
}
