using SkiaSharp;

namespace Quenbor.Engine.Render;

/// <summary>Horizontal placement of each line within a text block.</summary>
public enum LineAlign { Left, Center, Right }

/// <summary>Draws a text layout into a texture: white glyphs whose alpha is their coverage, so a tint gives any colour.</summary>
public sealed class TextRasterizer : IDisposable
{
    byte[] _coverage = [];
    readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White };

    /// <summary>Longest side of a text picture: what any graphics card takes as one texture. A larger text is cut to it.</summary>
    public const int MaxSide = 4096;

    /// <summary>Pixels of margin around the text box, for glyphs reaching past their advance or line.</summary>
    public static int Margin(float pixelSize) => (int)MathF.Ceiling(pixelSize * 0.25f) + 1;

    /// <summary>Draws <paramref name="layout"/> into <paramref name="target"/> (resized as needed); the text box starts at
    /// (<see cref="Margin"/>, <see cref="Margin"/>) in the texture.</summary>
    public void Rasterize(TextLayout layout, float pixelSize, LineAlign align, Texture target)
    {
        int margin = Margin(pixelSize);
        var (w, h) = SizeOf(layout, pixelSize);
        int n = w * h;
        if (_coverage.Length < n) _coverage = new byte[Math.Max(n, _coverage.Length * 2)];
        Array.Clear(_coverage, 0, n);
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = _coverage)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w) ?? throw new InvalidOperationException("No text surface.");
                Draw(surface.Canvas, layout, pixelSize, align, margin);
                surface.Canvas.Flush();
            }
        }
        var pixels = target.width == w && target.height == h ? target.pixels : new byte[n * 4];
        for (int i = 0, o = 0; i < n; i++, o += 4)
        {
            pixels[o] = 255;
            pixels[o + 1] = 255;
            pixels[o + 2] = 255;
            pixels[o + 3] = _coverage[i];
        }
        if (ReferenceEquals(pixels, target.pixels)) target.MarkChanged();
        else target.Replace(w, h, pixels);
    }

    /// <summary>Size of the texture a layout needs, at most <see cref="MaxSide"/> each way (the text's end and foot are cut).</summary>
    public static (int width, int height) SizeOf(TextLayout layout, float pixelSize)
    {
        int margin = Margin(pixelSize);
        return (Side(layout.width, margin), Side(layout.height, margin));
    }

    static int Side(float extent, int margin) => (int)Math.Clamp(MathF.Ceiling(extent) + 2f * margin, 1f, MaxSide);

    void Draw(SKCanvas canvas, TextLayout layout, float pixelSize, LineAlign align, int margin)
    {
        float y = margin;
        using var font = new SKFont { Size = pixelSize, Subpixel = true, Edging = SKFontEdging.Antialias };
        foreach (var line in layout.lines)
        {
            float slack = layout.width - line.width;
            float x = margin + (align == LineAlign.Center ? slack / 2 : align == LineAlign.Right ? slack : 0);
            float lineBox = line.height * layout.lineSpacing;
            float baseline = y + (lineBox - line.height) / 2 + line.ascent;
            foreach (var run in line.runs)
            {
                if (run.glyphs.Length == 0) continue;
                font.Typeface = run.face.typeface;
                font.Size = pixelSize * run.face.sizeScale;
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(run.glyphs, font, run.positions);
                using var blob = builder.Build();
                if (blob is not null) canvas.DrawText(blob, x, baseline, _paint);
            }
            y += lineBox;
        }
    }

    public void Dispose() => _paint.Dispose();
}
