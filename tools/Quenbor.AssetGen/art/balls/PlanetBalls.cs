/*
 * Paints a surface for the level and then a small face, all inside the callback that Round clips
 * to a disc of radius 100. Surface shapes can therefore run past the edge and be cut to the ball's
 * curve. Levels 3, 4 and 9 take their irregular shapes from a random generator seeded by level, so
 * the same level repeats the same picture on the same runtime. Ring turns the canvas and must
 * restore it before stars and face are drawn.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art.Balls;

/// <summary>Skin 5: little planets with sleepy smiles, each level its own surface (craters, dunes, bands, ice, rings…).</summary>
public sealed class PlanetBalls : BallSet
{
    public override int skin => 5;

    public override SKBitmap Draw(int level)
    {
        var col = Palette.Level[level];
        // The fixed seed keeps shapes repeatable. Adding, removing or reordering NextDouble calls
        // shifts the later values and so changes those shapes.
        var rng = new Random(500 + level);
        return Round(col, (c, line) =>
        {
            switch (level)
            {
                case 0: Craters(c, col, line); break;
                case 1: Dunes(c, col); break;
                case 2: Holes(c, col); break;
                case 3: Continents(c, Ink.Dark(col, 0.25f), rng, 5, 34); break;
                case 4: Continents(c, Palette.Level[2], rng, 4, 26); Clouds(c); break;
                case 5: Ice(c, col, line); break;
                case 6: Bands(c, col, line); break;
                case 7: Ring(c, col, line, 1); break;
                case 8: Dots(c); break;
                case 9: Lava(c, rng, line); break;
                default: Ring(c, col, line, 2); Stars(c); break;
            }
            // The face goes on after the surface so that no crater or band hides it; its size
            // argument is 62, against 100 for the face balls.
            var f = new Face(c, 0, 18, 62);
            // The remainder cycles three expressions: levels 0, 3, 6 and 9 are happy, 1, 4, 7 and
            // 10 sleepy, and 2, 5 and 8 dot-eyed.
            if (level % 3 == 0) f.HappyEyes().Smile(0.3f).Blush();
            else if (level % 3 == 1) f.SleepyEyes().Smile(0.22f).Blush();
            else f.DotEyes().CatMouth(0.28f).Blush();
        });
    }

    static void Craters(SKCanvas c, SKColor col, float line)
    {
        var spots = new[] { (-55, -50, 20), (40, -62, 14), (62, 10, 18), (-70, 30, 12), (20, 70, 16), (-30, 78, 10), (75, 60, 10) };
        foreach (var (x, y, r) in spots)
        {
            using (var dark = Ink.Fill(Ink.Dark(col, 0.25f))) c.DrawCircle(x, y, r, dark);
            // Skia measures angles clockwise from the right, so 20 plus a sweep of 150 lights the
            // lower rim, from 20 to 170 degrees.
            using (var rim = Ink.Stroke(Ink.Light(col, 0.4f), line * 0.35f)) c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 20, 150, false, rim);
        }
    }

    static void Dunes(SKCanvas c, SKColor col)
    {
        for (int i = 0; i < 5; i++)
        {
            using var bandBuilder = new SKPathBuilder();
            float y0 = -90 + i * 42;
            bandBuilder.MoveTo(-110, y0);
            // The top edge is a wave of height ±10 over a flat bottom at y0 + 18, so a band is 8
            // to 28 thick. Adding i shifts the wave by one radian per band, and 22.0 keeps the
            // division from being a whole-number one.
            for (int x = -110; x <= 110; x += 10) bandBuilder.LineTo(x, y0 + 10 * (float)Math.Sin(x / 22.0 + i));
            bandBuilder.LineTo(110, y0 + 18);
            bandBuilder.LineTo(-110, y0 + 18);
            bandBuilder.Close();
            using var band = bandBuilder.Detach();
            using var p = Ink.Fill(i % 2 == 0 ? Ink.Light(col, 0.35f) : Ink.Dark(col, 0.15f));
            c.DrawPath(band, p);
        }
    }

    static void Holes(SKCanvas c, SKColor col)
    {
        var spots = new[] { (-50, -55, 18), (35, -60, 11), (66, -10, 15), (-72, 20, 11), (58, 60, 12), (-40, 70, 9), (5, -88, 7) };
        foreach (var (x, y, r) in spots)
        {
            using var hole = Ink.Fill(Ink.Dark(col, 0.2f));
            c.DrawOval(x, y, r, r * 0.85f, hole);
            using var inner = Ink.Fill(Ink.Dark(col, 0.32f));
            // The offset of 2 right and down leaves a wider pale rim at the upper left, which
            // gives the hole depth.
            c.DrawOval(x + 2, y + 2, r * 0.7f, r * 0.6f, inner);
        }
    }

    /// <summary>
    /// Each land mass is four overlapping circles in a single path, filled as one blob. With size
    /// 34, centres stray up to 17 sideways and 11.9 vertically, and radii run from 15.3 to 25.5.
    /// Count takes spots from the front of the list, which holds six.
    /// </summary>
    static void Continents(SKCanvas c, SKColor land, Random rng, int count, float size)
    {
        using var p = Ink.Fill(land);
        var spots = new[] { (-52, -48), (48, -56), (70, 30), (-72, 38), (10, 80), (-10, -86) };
        foreach (var (x, y) in spots.Take(count))
        {
            using var blobBuilder = new SKPathBuilder();
            for (int k = 0; k < 4; k++)
                blobBuilder.AddCircle(x + (float)(rng.NextDouble() - 0.5) * size, y + (float)(rng.NextDouble() - 0.5) * size * 0.7f, size * (0.45f + (float)rng.NextDouble() * 0.3f));
            using var blob = blobBuilder.Detach();
            c.DrawPath(blob, p);
        }
    }

    static void Clouds(SKCanvas c)
    {
        using var p = Ink.Stroke(SKColors.White.WithAlpha(200), 11);
        c.DrawLine(-80, -20, -30, -20, p);
        c.DrawLine(30, 50, 82, 50, p);
        c.DrawLine(20, -78, 50, -78, p);
    }

    static void Ice(SKCanvas c, SKColor col, float line)
    {
        using var cap = Ink.Fill(Palette.White);
        // Both caps are centred beyond the disc, so the clip leaves only their inner parts: the
        // upper reaches down to y = -66 and the lower up to 78.
        c.DrawOval(0, -104, 80, 38, cap);
        c.DrawOval(0, 108, 70, 30, cap);
        using var crack = Ink.Stroke(Ink.Light(col, 0.55f), line * 0.3f);
        // Each crack is two lines sharing an end point, (-50, 0) here and (80, -5) below; move
        // both ends together or the crack breaks.
        c.DrawLine(-80, -20, -50, 0, crack); c.DrawLine(-50, 0, -62, 30, crack);
        c.DrawLine(60, -30, 80, -5, crack); c.DrawLine(80, -5, 70, 25, crack);
    }

    static void Bands(SKCanvas c, SKColor col, float line)
    {
        for (int i = 0; i < 6; i++)
        {
            using var p = Ink.Fill(i % 2 == 0 ? Ink.Light(col, 0.35f) : Ink.Dark(col, 0.15f));
            // Bands are 16 high every 34 units, so 18 units of the base colour show between them.
            c.DrawRect(-110, -100 + i * 34, 220, 16, p);
        }
        using var storm = Shapes.Oval(52, 56, 24, 14);
        Ink.Sticker(c, storm, Palette.Level[1], line * 0.35f, gloss: false);
    }

    static void Ring(SKCanvas c, SKColor col, float line, int rings)
    {
        c.Save();
        // A negative angle turns the canvas anticlockwise, raising the right end of the rings.
        c.RotateDegrees(-18);
        for (int i = 0; i < rings; i++)
        {
            // Rings lie 26 apart. The first band covers -69 to -51 with edges at -70 and -50, and
            // the second has edges at -44 and -24, so 6 units separate the two.
            float y = -60 + i * 26;
            using var band = Ink.Stroke(i == 0 ? Ink.Light(col, 0.7f) : Palette.Level[8], 18);
            c.DrawLine(-120, y, 120, y, band);
            using var edge = Ink.Stroke(Ink.Dark(col, 0.3f), line * 0.3f);
            c.DrawLine(-120, y - 10, 120, y - 10, edge);
            c.DrawLine(-120, y + 10, 120, y + 10, edge);
        }
        c.Restore();
    }

    static void Dots(SKCanvas c)
    {
        using var p = Ink.Fill(SKColors.White.WithAlpha(200));
        for (int row = -3; row <= 3; row++)
            for (int k = -3; k <= 3; k++)
                c.DrawCircle(k * 36 + (row % 2 == 0 ? 0 : 18), row * 32, 7, p);
    }

    static void Lava(SKCanvas c, Random rng, float line)
    {
        using var glow = Ink.Stroke(Palette.Level[1], line * 0.6f);
        using var hot = Ink.Stroke(Palette.Level[2], line * 0.25f);
        for (int k = 0; k < 4; k++)
        {
            using var crackBuilder = new SKPathBuilder();
            // Cracks start 50 apart at a random height from -90 to -60, then take five steps of 34
            // down, each swaying up to 20 sideways.
            float x = -80 + k * 50, y = -90 + (float)rng.NextDouble() * 30;
            crackBuilder.MoveTo(x, y);
            for (int s = 0; s < 5; s++)
            {
                x += (float)(rng.NextDouble() - 0.5) * 40;
                y += 34;
                crackBuilder.LineTo(x, y);
            }
            using var crack = crackBuilder.Detach();
            // The wide glow must go under the thin hot line, so that it shows along both sides.
            c.DrawPath(crack, glow);
            c.DrawPath(crack, hot);
        }
    }

    static void Stars(SKCanvas c)
    {
        using var p = Ink.Fill(Palette.White);
        foreach (var (x, y, r) in new[] { (-60, -40, 14f), (66, -66, 10f), (72, 30, 12f), (-70, 50, 9f) })
        {
            using var s = Shapes.Sparkle(x, y, r);
            c.DrawPath(s, p);
        }
    }
}
