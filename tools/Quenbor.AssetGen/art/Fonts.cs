using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>The rounded face the art's letters and numbers are drawn with, loaded once from a file.</summary>
public static class Fonts
{
    static SKTypeface? _round, _hangul;

    /// <summary>Loads the faces; fails with a clear message when a file is missing.</summary>
    public static void Load(string roundFile, string hangulFile)
    {
        _round = Open(roundFile);
        _hangul = Open(hangulFile);
    }

    static SKTypeface Open(string file)
    {
        if (!File.Exists(file))
            throw new FileNotFoundException($"Font not found: {file} (install fonts-nanum-extra or pass the font options).", file);
        return SKTypeface.FromFile(file) ?? throw new InvalidDataException($"{file} is not a font.");
    }

    /// <summary>The rounded extra-bold face of numbers and Latin letters.</summary>
    public static SKTypeface Round => _round ?? throw new InvalidOperationException("Fonts.Load was not called.");

    /// <summary>An extra-bold face covering every Hangul syllable (the rounded face leaves rare ones blank).</summary>
    public static SKTypeface Hangul => _hangul ?? throw new InvalidOperationException("Fonts.Load was not called.");

    /// <summary>The outline of a text centred on x with its baseline at y, in the rounded face unless another is given.</summary>
    public static SKPath TextPath(string text, float size, float x, float y, SKTypeface? face = null)
    {
        using var font = new SKFont(face ?? Round, size) { Subpixel = true };
        float w = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(x - w / 2, y));
    }

    /// <summary>A text in the sticker look: gradient fill, gloss-free, plum outline, and a drop shadow.</summary>
    public static void StickerText(SKCanvas c, string text, float size, float x, float y, SKColor colour, float line, SKTypeface? face = null)
    {
        using var raw = TextPath(text, size, x, y, face);
        using var path = Soften(raw, face is null ? 0 : size * 0.05f);
        using (var shadow = Ink.Stroke(Palette.Line, line))
        {
            c.Save();
            c.Translate(0, line * 0.6f);
            c.DrawPath(path, shadow);
            using var f = Ink.Fill(Palette.Line);
            c.DrawPath(path, f);
            c.Restore();
        }
        using (var outline = Ink.Stroke(Palette.Line, line)) c.DrawPath(path, outline);
        var b = path.Bounds;
        using var fill = Ink.Vertical(b.Top, b.Bottom, Ink.Light(colour, 0.45f), colour);
        c.DrawPath(path, fill);
    }

    /// <summary>The outline with its corners rounded by <paramref name="radius"/> (the same outline for 0).</summary>
    public static SKPath Soften(SKPath path, float radius)
    {
        if (radius <= 0) return new SKPath(path);
        using var effect = SKPathEffect.CreateCorner(radius);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        using var result = new SKPathBuilder();
        return paint.GetFillPath(path, result) ? result.Detach() : new SKPath(path);
    }
}
