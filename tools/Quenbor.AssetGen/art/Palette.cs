using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>The one palette of the game: eleven level colours, the plum outline and the interface colours.</summary>
public static class Palette
{
    static SKColor H(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Outlines, dark text and the tone shades mix towards.</summary>
    public static readonly SKColor Line = H(0x4A2C5E);

    /// <summary>Level colours 0 to 10: a rainbow walk that ends in deep gold for the biggest ball.</summary>
    public static readonly SKColor[] Level =
    [
        H(0xFF5468), H(0xFF9A3D), H(0xFFE15A), H(0xA6DC4A), H(0x42D6A4), H(0x48C6F2),
        H(0x5A84FF), H(0xA274FF), H(0xF77AD9), H(0xC4875A), H(0xF2A516),
    ];

    public static readonly SKColor Cream = H(0xFFF6E6);
    public static readonly SKColor CreamDeep = H(0xF6E2C2);
    public static readonly SKColor Orange = H(0xFF9A3D);
    public static readonly SKColor Green = H(0x5CCB6B);
    public static readonly SKColor Gray = H(0xB8AFC6);
    public static readonly SKColor Blue = H(0x5A84FF);
    public static readonly SKColor Red = H(0xFF4F66);
    public static readonly SKColor Pink = H(0xFF9FB8);
    public static readonly SKColor Gold = H(0xFFC22E);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Blush = H(0xFF7F9E);
}
