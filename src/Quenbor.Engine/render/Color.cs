namespace Quenbor.Engine.Render;

/// <summary>A colour with alpha, each channel 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);

    /// <summary>From 0–255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Read in place: colours are named in hex inside per-frame code too, and that must not make garbage.
        var h = hex.AsSpan().TrimStart('#');
        return FromBytes(HexByte(h, 0), HexByte(h, 2), HexByte(h, 4), h.Length >= 8 ? HexByte(h, 6) : (byte)255);
    }

    static byte HexByte(ReadOnlySpan<char> hex, int at) => byte.Parse(hex.Slice(at, 2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public byte R8 => (byte)Math.Clamp(MathF.Round(r * 255), 0, 255);
    public byte G8 => (byte)Math.Clamp(MathF.Round(g * 255), 0, 255);
    public byte B8 => (byte)Math.Clamp(MathF.Round(b * 255), 0, 255);
    public byte A8 => (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
}
