using System.Globalization;
using System.Numerics;

namespace Quenbor.Foundation;

/// <summary>Reads the cells of one table row into fields, turning every bad cell into a <see cref="TableException"/> that names it.</summary>
internal readonly struct TableRowReader(string table, CsvRow row)
{
    TableCell Cell(string _sColumn) =>
        row.TryGetValue(_sColumn, out var cell) ? cell : throw Error(_sColumn, "the column is missing");

    TableException Error(string _sColumn, string _sReason) =>
        new(new StartupFailure(table, $"line {row.nLine}", _sColumn, _sReason));

    /// <summary>Most characters of a cell a message quotes: enough to find it, short enough to keep the error screen readable.</summary>
    public const int QuoteLength = 80;

    /// <summary>A cell's text in quotes for a message, cut to <see cref="QuoteLength"/> characters.</summary>
    public static string Quote(string _sText) =>
        _sText.Length <= QuoteLength ? $"\"{_sText}\"" : $"\"{Cut(_sText)}\" ({_sText.Length} characters)";

    /// <summary>A text cut to <see cref="QuoteLength"/> characters, with an ellipsis when it was longer.</summary>
    public static string Cut(string _sText)
    {
        if (_sText.Length <= QuoteLength) return _sText;
        // Never cut between the two halves of a character outside the basic plane.
        int cut = char.IsHighSurrogate(_sText[QuoteLength - 1]) ? QuoteLength - 1 : QuoteLength;
        return _sText[..cut] + "…";
    }

    /// <summary>An int; a float cell is rounded to the nearest integer, ties to the even one.</summary>
    public int Int(string _sColumn)
    {
        var c = Cell(_sColumn);
        switch (c.eKind)
        {
            case ECELL_KIND.INT: return c.nValue;
            case ECELL_KIND.FLOAT:
                double r = Math.Round((double)c.fValue, MidpointRounding.ToEven);
                // A float cell at int.MinValue came from a text beyond it (-2147483649 rounds there as a float).
                if (r > int.MinValue && r <= int.MaxValue) return (int)r;
                throw Error(_sColumn, $"{c} does not fit a whole number of 32 bits ({int.MinValue} to {int.MaxValue})");
            default:
                if (int.TryParse(c.sValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
                if (IsNumber(c.sValue)) throw Error(_sColumn, $"{Quote(c.sValue)} does not fit a whole number of 32 bits ({int.MinValue} to {int.MaxValue})");
                throw Error(_sColumn, $"{Quote(c.sValue)} is not a whole number");
        }
    }

    public float Float(string _sColumn)
    {
        var c = Cell(_sColumn);
        return c.eKind switch
        {
            ECELL_KIND.INT => c.nValue,
            ECELL_KIND.FLOAT => c.fValue,
            _ => CSVReader.TryReadFloat(c.sValue, out float f) ? f
                : IsNumber(c.sValue) ? throw Error(_sColumn, $"{Quote(c.sValue)} is not a finite number within the range of a 32-bit float")
                : throw Error(_sColumn, $"{Quote(c.sValue)} is not a number"),
        };
    }

    /// <summary>Whether a text reads as some number (NaN and infinities included) that a 32-bit field cannot hold.</summary>
    static bool IsNumber(string _s) =>
        double.TryParse(_s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _);

    /// <summary>A number is true when not 0; a text must be True or False in any letter case.</summary>
    public bool Bool(string _sColumn)
    {
        var c = Cell(_sColumn);
        return c.eKind switch
        {
            ECELL_KIND.INT => c.nValue != 0,
            ECELL_KIND.FLOAT => c.fValue != 0,
            _ => bool.TryParse(c.sValue, out bool b) ? b : throw Error(_sColumn, $"{Quote(c.sValue)} is not True or False"),
        };
    }

    public string Text(string _sColumn) => Cell(_sColumn).ToString();

    /// <summary>An int that must be one of the values of <typeparamref name="T"/>.</summary>
    public T Enum<T>(string _sColumn) where T : struct, Enum
    {
        var value = AnyEnum<T>(_sColumn);
        return System.Enum.IsDefined(value) ? value : throw Error(_sColumn, $"{Convert.ToInt32(value, CultureInfo.InvariantCulture)} is not a value of {typeof(T).Name}");
    }

    /// <summary>Any whole number as a <typeparamref name="T"/>, for columns whose readers handle values outside the named ones.</summary>
    public T AnyEnum<T>(string _sColumn) where T : struct, Enum => (T)(object)Int(_sColumn);

    /// <summary>Integers joined by underscores ("10001_10003"; a single value has no underscore).</summary>
    public List<int> IntList(string _sColumn)
    {
        var parts = Text(_sColumn).Split('_');
        var list = new List<int>(parts.Length);
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                throw Error(_sColumn, $"{Quote(Text(_sColumn))} is not a list of whole numbers joined by _");
            list.Add(n);
        }
        return list;
    }

    /// <summary>Two floats joined by an underscore, x_y.</summary>
    public Vector2 Vector(string _sColumn)
    {
        var text = Text(_sColumn);
        var parts = text.Split('_');
        if (parts.Length < 2 || !CSVReader.TryReadFloat(parts[0], out float x) || !CSVReader.TryReadFloat(parts[1], out float y))
            throw Error(_sColumn, $"{Quote(text)} is not x_y");
        return new Vector2(x, y);
    }

    /// <summary>A bad row that no single cell explains, named by one of its columns.</summary>
    public TableException RowError(string _sColumn, string _sReason) => Error(_sColumn, _sReason);
}
