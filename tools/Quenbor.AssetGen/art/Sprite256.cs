using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>Square ball-style pictures: the art is drawn around (0, 0) and scaled so its outline fills the square.</summary>
public static class Sprite256
{
    /// <summary>Side of every ball sprite in pixels: crisp for the biggest ball in a 1080-pixel-high window.</summary>
    public const int Size = 256;

    /// <summary>Outline width in final pixels.</summary>
    public const float Line = 10f;

    /// <summary>
    /// Draws a picture whose main outline is <paramref name="shape"/> (any units around 0, 0): the outline's bounds plus
    /// half the line are scaled to fill the square, and <paramref name="paint"/> draws in the shape's units, given the
    /// outline width in those units.
    /// </summary>
    public static SKBitmap Fit(SKPath shape, Action<SKCanvas, float> paint, int size = Size, float line = Line)
    {
        return Ink.Picture(size, size, c =>
        {
            var b = shape.TightBounds;
            float margin = line / 2 + 3;
            float s = (size - 2 * margin) / Math.Max(b.Width, b.Height);
            c.Translate(size / 2f, size / 2f);
            c.Scale(s);
            c.Translate(-b.MidX, -b.MidY);
            paint(c, line / s);
        });
    }
}
