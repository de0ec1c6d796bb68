using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>The drawing kit every picture uses: colour mixing, paints and the sticker look (gradient, rim shade, gloss, plum outline).</summary>
public static class Ink
{
    /// <summary>Mixes two colours; t = 0 gives a, t = 1 gives b (alpha mixed too).</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    /// <summary>Towards white.</summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);

    /// <summary>Towards the outline plum, so shades stay in the palette's family instead of going grey.</summary>
    public static SKColor Dark(SKColor c, float t) => Mix(c, Palette.Line.WithAlpha(c.Alpha), t);

    /// <summary>An antialiased fill.</summary>
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>An antialiased stroke with round caps and joins.</summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A fill with a vertical gradient from top to bottom of a band.</summary>
    public static SKPaint Vertical(float top, float bottom, SKColor a, SKColor b) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [a, b], SKShaderTileMode.Clamp),
    };

    /// <summary>A fill with a radial gradient.</summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, Math.Max(1, radius), [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The house style: a soft gradient lit from the top left, a darker rim at the bottom right, a glossy highlight and a
    /// plum outline of the given width (half of it lies outside the shape, so callers keep that margin).
    /// </summary>
    public static void Sticker(SKCanvas c, SKPath shape, SKColor colour, float line, bool gloss = true)
    {
        var b = shape.Bounds;
        float size = Math.Max(b.Width, b.Height);
        var lit = new SKPoint(b.Left + b.Width * 0.36f, b.Top + b.Height * 0.3f);
        c.Save();
        c.ClipPath(shape, antialias: true);
        using (var rim = Fill(Dark(colour, 0.28f))) c.DrawPath(shape, rim);
        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(lit, size * 0.8f, [Light(colour, 0.32f), colour, Dark(colour, 0.1f)],
                [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
        })
        {
            c.Save();
            c.Translate(-b.Width * 0.015f, -b.Height * 0.045f);
            c.DrawPath(shape, body);
            c.Restore();
        }
        if (gloss) Gloss(c, b);
        c.Restore();
        if (line > 0)
            using (var p = Stroke(Palette.Line, line)) c.DrawPath(shape, p);
    }

    /// <summary>The white shine at the top left of a sticker's bounds.</summary>
    public static void Gloss(SKCanvas c, SKRect b)
    {
        c.Save();
        c.Translate(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.22f);
        c.RotateDegrees(-32);
        using (var p = Fill(SKColors.White.WithAlpha(150))) c.DrawOval(0, 0, b.Width * 0.16f, b.Height * 0.085f, p);
        c.Restore();
        using (var p = Fill(SKColors.White.WithAlpha(190)))
            c.DrawCircle(b.Left + b.Width * 0.17f, b.Top + b.Height * 0.4f, Math.Min(b.Width, b.Height) * 0.035f, p);
    }

    /// <summary>A soft drop shadow under a shape, drawn before it.</summary>
    public static void Shadow(SKCanvas c, SKPath shape, float dy, byte alpha = 70)
    {
        c.Save();
        c.Translate(0, dy);
        using (var p = Fill(Palette.Line.WithAlpha(alpha))) c.DrawPath(shape, p);
        c.Restore();
    }

    /// <summary>A picture of the given size drawn by a callback on a transparent background.</summary>
    public static SKBitmap Picture(int width, int height, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }
}
