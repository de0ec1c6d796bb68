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

    /// <summary>An int; a float cell is rounded to the nearest integer, ties to the even one.</summary>
    public int Int(string _sColumn)
    {
        var c = Cell(_sColumn);
        switch (c.eKind)
        {
            case ECELL_KIND.INT: return c.nValue;
            case ECELL_KIND.FLOAT:
                double r = Math.Round((double)c.fValue, MidpointRounding.ToEven);
                if (double.IsFinite(r) && r >= int.MinValue && r <= int.MaxValue) return (int)r;
                throw Error(_sColumn, $"{c} does not fit a whole number");
            default:
                if (int.TryParse(c.sValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
                throw Error(_sColumn, $"\"{c.sValue}\" is not a whole number");
        }
    }

    public float Float(string _sColumn)
    {
        var c = Cell(_sColumn);
        return c.eKind switch
        {
            ECELL_KIND.INT => c.nValue,
            ECELL_KIND.FLOAT => c.fValue,
            _ => CSVReader.TryReadFloat(c.sValue, out float f) ? f : throw Error(_sColumn, $"\"{c.sValue}\" is not a number"),
        };
    }

    /// <summary>A number is true when not 0; a text must be True or False in any letter case.</summary>
    public bool Bool(string _sColumn)
    {
        var c = Cell(_sColumn);
        return c.eKind switch
        {
            ECELL_KIND.INT => c.nValue != 0,
            ECELL_KIND.FLOAT => c.fValue != 0,
            _ => bool.TryParse(c.sValue, out bool b) ? b : throw Error(_sColumn, $"\"{c.sValue}\" is not True or False"),
        };
    }

    public string Text(string _sColumn) => Cell(_sColumn).ToString();

    /// <summary>An int that must be one of the values of <typeparamref name="T"/>.</summary>
    public T Enum<T>(string _sColumn) where T : struct, Enum
    {
        int n = Int(_sColumn);
        var value = (T)(object)n;
        return System.Enum.IsDefined(value) ? value : throw Error(_sColumn, $"{n} is not a value of {typeof(T).Name}");
    }

    /// <summary>Integers joined by underscores ("10001_10003"; a single value has no underscore).</summary>
    public List<int> IntList(string _sColumn)
    {
        var parts = Text(_sColumn).Split('_');
        var list = new List<int>(parts.Length);
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                throw Error(_sColumn, $"\"{Text(_sColumn)}\" is not a list of whole numbers joined by _");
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
            throw Error(_sColumn, $"\"{text}\" is not x_y");
        return new Vector2(x, y);
    }

    /// <summary>A bad row that no single cell explains, named by one of its columns.</summary>
    public TableException RowError(string _sColumn, string _sReason) => Error(_sColumn, _sReason);
}
