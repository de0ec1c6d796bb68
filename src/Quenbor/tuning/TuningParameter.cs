using System.Globalization;
using System.Text.RegularExpressions;

namespace Quenbor.Tuning;

/// <summary>How a tuning parameter is stored and shown.</summary>
public enum ETUNING_KIND { INT, ENUM, FLOAT }

/// <summary>One row of the tuning panel: its bounds and step, and how it reads and writes the value it tunes.</summary>
/// <remarks>The value travels as a float: every int and enumeration the panel tunes is small enough to be exact in one.</remarks>
public sealed partial class TuningParameter(string sName, ETUNING_KIND eKind, float fMin, float fMax, float fStep, bool bSlider,
    Func<float> get, Action<float> set, string[]? arrNames = null)
{
    /// <summary>The name of the parameter: the suffix of its controls' names.</summary>
    public readonly string sName = sName;

    /// <summary>Int, enumeration or float.</summary>
    public readonly ETUNING_KIND eKind = eKind;

    /// <summary>Lowest value a typed entry or a step may store.</summary>
    public readonly float fMin = fMin;

    /// <summary>Highest value a typed entry or a step may store; also the slider's maximum.</summary>
    public readonly float fMax = fMax;

    /// <summary>What a step button adds or takes away.</summary>
    public readonly float fStep = fStep;

    /// <summary>The parameter has a slider.</summary>
    public readonly bool bSlider = bSlider;

    readonly string[]? _names = arrNames;

    /// <summary>The value in force.</summary>
    public float Value { get => get(); set => set(value); }

    /// <summary>Whole numbers only (ints and enumerations).</summary>
    public bool bWhole => eKind != ETUNING_KIND.FLOAT;

    // A decimal number as a player types one: an optional sign, digits, an optional point (".5" and "5." included).
    [GeneratedRegex(@"^[+-]?(\d+\.?\d*|\.\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex DecimalText();

    [GeneratedRegex(@"^[+-]?\d+$", RegexOptions.CultureInvariant)]
    private static partial Regex WholeText();

    /// <summary>Reads a typed entry, clamped to the bounds; false for text that is not a number of this parameter's kind.</summary>
    /// <remarks>Always the invariant culture: "1.2" is one point two on every desktop, whatever its own decimal mark.</remarks>
    public bool TryRead(string _s, out float value)
    {
        value = 0;
        if (!(bWhole ? WholeText() : DecimalText()).IsMatch(_s)) return false;
        // Read wide, so a long run of digits clamps to the bound rather than overflowing.
        double d = double.Parse(_s, NumberStyles.Float, CultureInfo.InvariantCulture);
        value = (float)Math.Clamp(d, fMin, fMax);
        return true;
    }

    /// <summary>The value one step up or down, held at the bounds.</summary>
    /// <remarks>The step is taken in decimal from the value's shortest text, so tenths stay on their grid: 0.5 less five
    /// steps is 0, not a binary residue of 1.5E-08, and 1 less two steps is 0.8, not 0.79999995.</remarks>
    public float Stepped(float value, bool up)
    {
        decimal now = decimal.Parse(Format(value), NumberStyles.Float, CultureInfo.InvariantCulture);
        decimal next = up ? now + (decimal)fStep : now - (decimal)fStep;
        if (next <= (decimal)fMin) return fMin;
        if (next >= (decimal)fMax) return fMax;
        return (float)next;
    }

    /// <summary>A value as a number: the shortest text that reads back as the same float.</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The value as the panel shows it on opening and after a step: an enumeration by name, any other by number.</summary>
    public string Display(float value)
    {
        if (_names is not null && value >= 0 && value < _names.Length && value == MathF.Floor(value)) return _names[(int)value];
        return Format(value);
    }
}
