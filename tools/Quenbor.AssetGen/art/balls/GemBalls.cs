using SkiaSharp;

namespace Quenbor.AssetGen.Art.Balls;

/// <summary>
/// Skin 4: faceted gems, each level its own silhouette (triangle, square, pentagon, hexagon, heart, star, cut gem,
/// emerald cut, flower, sunburst, round brilliant), so a level reads by shape alone. Corners are rounded and points fat.
/// </summary>
public sealed class GemBalls : BallSet
{
    public override int skin => 4;

    public override SKBitmap Draw(int level)
    {
        var col = Palette.Level[level];
        var corners = Corners(level);
        using var outline = corners is null ? OddShape(level) : Shapes.Rounded(corners, 20);
        return Sprite256.Fit(outline, (c, line) =>
        {
            Ink.Sticker(c, outline, col, 0, gloss: false);
            Facets(c, outline, corners, col, line);
            c.Save();
            c.ClipPath(outline, antialias: true);
            Ink.Gloss(c, outline.Bounds);
            c.Restore();
            using var sparkle = Shapes.Sparkle(outline.Bounds.MidX + outline.Bounds.Width * 0.2f, outline.Bounds.MidY - outline.Bounds.Height * 0.18f, 16);
            using (var sp = Ink.Fill(SKColors.White.WithAlpha(230))) c.DrawPath(sparkle, sp);
            using var p = Ink.Stroke(Palette.Line, line);
            c.DrawPath(outline, p);
        });
    }

    /// <summary>Corner points of the straight-sided silhouettes; null for the curved ones.</summary>
    static SKPoint[]? Corners(int level) => level switch
    {
        0 => Shapes.Polygon(0, 12, 112, 3),
        1 => Shapes.Polygon(0, 0, 118, 4, 45),
        2 => Shapes.Polygon(0, 6, 106, 5),
        3 => Shapes.Polygon(0, 0, 104, 6, 30),
        5 => Shapes.Star(0, 8, 112, 5, 0.58f),
        6 => [new(-100, -34), new(-56, -86), new(56, -86), new(100, -34), new(0, 96)],
        7 => [new(-44, -100), new(44, -100), new(78, -66), new(78, 66), new(44, 100), new(-44, 100), new(-78, 66), new(-78, -66)],
        9 => Shapes.Star(0, 0, 108, 8, 0.74f, 22.5f),
        _ => null,
    };

    static SKPath OddShape(int level) => level switch
    {
        4 => Shapes.Heart(0, 0, 104),
        8 => Flower(),
        _ => Shapes.Circle(0, 0, 100),
    };

    static SKPath Flower()
    {
        var parts = new List<SKPath> { Shapes.Circle(0, 0, 66) };
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3 - Math.PI / 2;
            parts.Add(Shapes.Circle(62 * (float)Math.Cos(a), 62 * (float)Math.Sin(a), 44));
        }
        return Shapes.Union([.. parts]);
    }

    /// <summary>A lighter table in the middle and lines from its corners to the outline's corners.</summary>
    static void Facets(SKCanvas c, SKPath outline, SKPoint[]? corners, SKColor col, float line)
    {
        var b = outline.Bounds;
        var mid = new SKPoint(b.MidX, b.MidY + (corners is null ? 0 : b.Height * 0.04f));
        var pts = corners ?? Shapes.Polygon(b.MidX, b.MidY, b.Width * 0.5f, 8, 22.5f);
        var table = pts.Select(p => new SKPoint(mid.X + (p.X - mid.X) * 0.52f, mid.Y + (p.Y - mid.Y) * 0.52f)).ToArray();
        c.Save();
        c.ClipPath(outline, antialias: true);
        using (var tablePath = Shapes.Rounded(table, 8))
        {
            using (var light = Ink.Fill(Ink.Light(col, 0.35f))) c.DrawPath(tablePath, light);
            using var facetLine = Ink.Stroke(Ink.Light(col, 0.55f), line * 0.35f);
            for (int i = 0; i < pts.Length; i++) c.DrawLine(table[i], pts[i], facetLine);
            c.DrawPath(tablePath, facetLine);
        }
        // Alternate facets a little darker so the stone looks cut rather than flat.
        using var shade = Ink.Fill(Ink.Dark(col, 0.12f).WithAlpha(120));
        for (int i = 0; i < pts.Length; i += 2)
        {
            int j = (i + 1) % pts.Length;
            using var facet = Shapes.Lines([table[i], pts[i], pts[j], table[j]]);
            c.DrawPath(facet, shade);
        }
        c.Restore();
    }
}
