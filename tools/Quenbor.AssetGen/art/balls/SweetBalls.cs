/*
 * Draws one ball picture per level. Draw looks up the level's colour and gives Round a callback,
 * which receives a canvas and a line width and passes them to one pattern method chosen by level.
 * The pattern methods share coordinates centred on (0, 0) and place many of their shapes by angle
 * and radius. Later shapes cover earlier ones, so the order of drawing calls decides what shows.
 * Only the donut and the cookie use random numbers, taken from a generator seeded by level.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art.Balls;

/// <summary>Skin 2: round sweets and fruit seen from above, each level with its own topping pattern.</summary>
public sealed class SweetBalls : BallSet
{
    public override int skin => 2;

    public override SKBitmap Draw(int level)
    {
        // Read before the switch, so the level must be a valid index here even though the switch
        // has a default case.
        var col = Palette.Level[level];
        // A fixed seed per level, such as 208 for the donut, repeats the same scatter on each run.
        var rng = new Random(200 + level);
        return Round(col, (c, line) =>
        {
            switch (level)
            {
                case 0: Strawberry(c, col, line); break;
                case 1: Orange(c, col, line); break;
                case 2: Swirl(c, col, 3, line); break;
                case 3: Kiwi(c, col, line); break;
                case 4: Pinwheel(c, col, line); break;
                case 5: Rings(c, col, line); break;
                case 6: Spiral(c, col, line); break;
                case 7: Flower(c, col, line); break;
                case 8: Donut(c, col, rng, line); break;
                case 9: Cookie(c, col, rng, line); break;
                default: Cake(c, col, line); break;
            }
        });
    }

    static void Strawberry(SKCanvas c, SKColor col, float line)
    {
        using var seed = Ink.Fill(Palette.Level[2]);
        using var seedLine = Ink.Stroke(Ink.Dark(col, 0.35f), 2.5f);
        for (int row = -2; row <= 3; row++)
            for (int k = -3; k <= 3; k++)
            {
                // Odd rows shift by half a step, 15, to stagger the seeds. The test compares with
                // 0 because -1 % 2 is -1 in C#, so negative odd rows shift too.
                float x = k * 30 + (row % 2 == 0 ? 0 : 15), y = row * 28 + 6;
                // Keeps seed centres within 80 of the middle: in row 0, k = 2 gives (60, 6) and is
                // drawn, while k = 3 gives (90, 6) and is skipped.
                if (x * x + y * y > 80 * 80) continue;
                c.DrawOval(x, y, 5, 7.5f, seed);
                c.DrawOval(x, y, 5, 7.5f, seedLine);
            }
        foreach (var a in new[] { -60f, -20f, 20f, 60f })
        {
            // Each leaf turns about the same point near the top, (0, -92). Without Save and
            // Restore the moves and turns would add up from leaf to leaf.
            c.Save();
            c.Translate(0, -92);
            c.RotateDegrees(a);
            using var leaf = Shapes.Oval(0, 20, 13, 26);
            Ink.Sticker(c, leaf, Palette.Level[4], line * 0.45f, gloss: false);
            c.Restore();
        }
    }

    static void Orange(SKCanvas c, SKColor col, float line)
    {
        using (var rind = Ink.Stroke(Ink.Light(col, 0.55f), 14)) c.DrawCircle(0, 0, 86, rind);
        using var segLine = Ink.Stroke(Ink.Light(col, 0.7f), 6);
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            c.DrawLine(0, 0, 78 * (float)Math.Cos(a), 78 * (float)Math.Sin(a), segLine);
        }
        using var juice = Ink.Fill(Ink.Light(col, 0.3f).WithAlpha(160));
        for (int i = 0; i < 8; i++)
        {
            // The half step puts each drop midway between two spokes, the first at 22.5° between
            // those at 0° and 45°.
            double a = (i + 0.5) * Math.PI / 4;
            c.DrawOval(50 * (float)Math.Cos(a), 50 * (float)Math.Sin(a), 7, 7, juice);
        }
        // Drawn last to cover the point where the spokes meet.
        using var centre = Ink.Fill(Ink.Light(col, 0.7f));
        c.DrawCircle(0, 0, 9, centre);
    }

    static void Swirl(SKCanvas c, SKColor col, int arms, float line)
    {
        using var band = Ink.Stroke(SKColors.White.WithAlpha(215), 17);
        for (int k = 0; k < arms; k++)
        {
            using var pathBuilder = new SKPathBuilder();
            for (int i = 0; i <= 60; i++)
            {
                double t = i / 60.0;
                // Arms start evenly spread, 120° apart for three, and each winds through 2.6π, or
                // 1.3 turns, while its radius grows from 6 to 94.
                double a = k * 2 * Math.PI / arms + t * 2.6 * Math.PI;
                float r = (float)(6 + t * 88);
                var pt = new SKPoint(r * (float)Math.Cos(a), r * (float)Math.Sin(a));
                if (i == 0) pathBuilder.MoveTo(pt); else pathBuilder.LineTo(pt);
            }
            using var path = pathBuilder.Detach();
            c.DrawPath(path, band);
        }
    }

    static void Kiwi(SKCanvas c, SKColor col, float line)
    {
        using (var rim = Ink.Stroke(Ink.Dark(col, 0.4f), 12)) c.DrawCircle(0, 0, 94, rim);
        using (var inner = Ink.Fill(Ink.Light(col, 0.15f))) c.DrawCircle(0, 0, 72, inner);
        using (var core = Ink.Fill(Ink.Light(col, 0.75f))) c.DrawOval(0, 0, 26, 22, core);
        using var seed = Ink.Fill(Palette.Line);
        for (int i = 0; i < 14; i++)
        {
            double a = i * 2 * Math.PI / 14;
            c.Save();
            c.Translate(40 * (float)Math.Cos(a), 40 * (float)Math.Sin(a));
            // The turn matches the seed's own angle, so the oval's long axis, local x, points away
            // from the centre. RotateDegrees needs degrees, while the angle is in radians.
            c.RotateDegrees((float)(a * 180 / Math.PI));
            c.DrawOval(0, 0, 7, 3.5f, seed);
            c.Restore();
        }
        using var ray = Ink.Stroke(Ink.Light(col, 0.5f).WithAlpha(150), 3);
        for (int i = 0; i < 28; i++)
        {
            // Twice as many rays as seeds, offset by half a step, so they pass on either side of a
            // seed's direction: seeds lie at 0° and 25.7°, rays at 6.4° and 19.3°.
            double a = (i + 0.5) * 2 * Math.PI / 28;
            c.DrawLine(55 * (float)Math.Cos(a), 55 * (float)Math.Sin(a), 68 * (float)Math.Cos(a), 68 * (float)Math.Sin(a), ray);
        }
    }

    static void Pinwheel(SKCanvas c, SKColor col, float line)
    {
        using var white = Ink.Fill(SKColors.White.WithAlpha(225));
        for (int i = 0; i < 6; i++)
        {
            using var petalBuilder = new SKPathBuilder();
            double a0 = i * Math.PI / 3;
            petalBuilder.MoveTo(0, 0);
            for (int k = 0; k <= 12; k++)
            {
                // A blade spans 30° plus 0.35 radians, about 50° in all. Blades start 60° apart,
                // so roughly 10° of the ball shows between them; a span over 60° would make them
                // overlap.
                double a = a0 + k / 12.0 * Math.PI / 6 + k / 12.0 * 0.35;
                float r = 110;
                petalBuilder.LineTo(r * (float)Math.Cos(a), r * (float)Math.Sin(a));
            }
            petalBuilder.Close();
            using var petal = petalBuilder.Detach();
            c.DrawPath(petal, white);
        }
        using var hub = Ink.Fill(Ink.Light(col, 0.6f));
        c.DrawCircle(0, 0, 18, hub);
    }

    static void Rings(SKCanvas c, SKColor col, float line)
    {
        var tones = new[] { Ink.Light(col, 0.6f), Palette.White, Ink.Light(Palette.Level[7], 0.3f), Ink.Light(col, 0.3f) };
        for (int i = 0; i < 4; i++)
        {
            using var p = Ink.Stroke(tones[i].WithAlpha(220), 11);
            // Radii run 82, 62, 42, 22. With a stroke of 11 and a step of 20, a band of 9 stays
            // bare between rings. The loop count must match the number of tones.
            c.DrawCircle(0, 0, 82 - i * 20, p);
        }
        using var dot = Ink.Fill(Palette.White);
        c.DrawCircle(0, 0, 8, dot);
    }

    static void Spiral(SKCanvas c, SKColor col, float line)
    {
        using var band = Ink.Stroke(SKColors.White.WithAlpha(225), 15);
        using var pathBuilder = new SKPathBuilder();
        for (int i = 0; i <= 200; i++)
        {
            double t = i / 200.0;
            // Three full turns out to radius 92 put neighbouring turns about 31 apart, so a band
            // of 15 leaves a gap of similar width. The 200 steps keep each segment to 5.4°, which
            // makes the curve look smooth.
            double a = t * 6 * Math.PI;
            float r = (float)(t * 92);
            var pt = new SKPoint(r * (float)Math.Cos(a), r * (float)Math.Sin(a));
            if (i == 0) pathBuilder.MoveTo(pt); else pathBuilder.LineTo(pt);
        }
        using var path = pathBuilder.Detach();
        c.DrawPath(path, band);
    }

    static void Flower(SKCanvas c, SKColor col, float line)
    {
        using var dots = Ink.Fill(Ink.Light(col, 0.45f));
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            c.DrawCircle(84 * (float)Math.Cos(a), 84 * (float)Math.Sin(a), 6, dots);
        }
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3;
            // Neighbouring petal centres are 36 apart but each petal is 52 across, so they
            // overlap. The middle disc is drawn afterwards to cover their inner edges.
            using var petal = Shapes.Circle(36 * (float)Math.Cos(a), 36 * (float)Math.Sin(a), 26);
            Ink.Sticker(c, petal, Palette.White, line * 0.4f, gloss: false);
        }
        using var mid = Shapes.Circle(0, 0, 22);
        Ink.Sticker(c, mid, Palette.Level[2], line * 0.4f, gloss: false);
    }

    static void Donut(SKCanvas c, SKColor col, Random rng, float line)
    {
        // Covers the ball out to radius 100 with the level 9 colour, so this level's own colour
        // appears as the icing.
        using (var dough = Ink.Fill(Palette.Level[9].WithAlpha(255))) c.DrawCircle(0, 0, 100, dough);
        using var icingBuilder = new SKPathBuilder();
        for (int i = 0; i <= 72; i++)
        {
            double a = i * 2 * Math.PI / 72;
            // The edge waves between radius 75 and 89 in nine lobes. The 72 steps give each lobe
            // eight; a lobe count that does not divide 72 would be sampled unevenly.
            float r = 82 + 7 * (float)Math.Sin(a * 9);
            var pt = new SKPoint(r * (float)Math.Cos(a), r * (float)Math.Sin(a));
            if (i == 0) icingBuilder.MoveTo(pt); else icingBuilder.LineTo(pt);
        }
        icingBuilder.Close();
        using var icing = icingBuilder.Detach();
        Ink.Sticker(c, icing, col, line * 0.45f, gloss: false);
        using (var hole = Ink.Fill(Ink.Dark(Palette.Level[9], 0.45f))) c.DrawCircle(0, 0, 26, hole);
        using (var holeLine = Ink.Stroke(Palette.Line, line * 0.45f)) c.DrawCircle(0, 0, 26, holeLine);
        var sprinkle = new[] { Palette.White, Palette.Level[2], Palette.Level[5], Palette.Level[4] };
        for (int i = 0; i < 26; i++)
        {
            double a = rng.NextDouble() * 2 * Math.PI;
            // Centres fall between 38 and 74, outside the hole at 26 and inside the icing's
            // narrowest radius, 75. Angle, radius and turn are drawn in this order, so an extra
            // random call would move the sprinkles that follow.
            float r = 38 + (float)rng.NextDouble() * 36;
            c.Save();
            c.Translate(r * (float)Math.Cos(a), r * (float)Math.Sin(a));
            // Half a turn is enough, since a line centred on its own origin looks the same after
            // 180°.
            c.RotateDegrees(rng.Next(180));
            using var p = Ink.Stroke(sprinkle[i % sprinkle.Length], 6);
            c.DrawLine(-6, 0, 6, 0, p);
            c.Restore();
        }
    }

    static void Cookie(SKCanvas c, SKColor col, Random rng, float line)
    {
        using var chip = Ink.Fill(Ink.Dark(col, 0.6f));
        using var chipLight = Ink.Fill(Ink.Dark(col, 0.35f));
        var spots = new[] { (-40, -40), (30, -55), (55, 10), (-10, 5), (-55, 30), (20, 55), (60, -30), (-20, -75), (-30, 70) };
        foreach (var (x, y) in spots)
        {
            // Positions are fixed and only the size varies: Next(5) gives 0 to 4, so the radius is
            // 9 to 13.
            float r = 9 + rng.Next(5);
            c.DrawOval(x, y + 2, r, r * 0.8f, chip);
            c.DrawOval(x - 2, y - 1, r * 0.5f, r * 0.35f, chipLight);
        }
        using var crack = Ink.Stroke(Ink.Light(col, 0.35f), 3);
        // Skia measures arc angles clockwise from the right-hand side. This one runs from 200° to
        // 270° on a circle of radius 40 about (-30, 20), ending at its top, (-30, -20).
        c.DrawArc(new SKRect(-70, -20, 10, 60), 200, 70, false, crack);
        c.DrawArc(new SKRect(0, -60, 80, 20), 120, 60, false, crack);
    }

    static void Cake(SKCanvas c, SKColor col, float line)
    {
        using (var cream = Ink.Fill(Palette.Cream)) c.DrawCircle(0, 0, 70, cream);
        for (int i = 0; i < 10; i++)
        {
            double a = i * Math.PI / 5;
            // Dollops reach inwards to radius 60 and so overlap the cream disc of 70. Their
            // centres are about 48 apart and each is 36 wide, which leaves gaps around the rim.
            using var dollop = Shapes.Circle(78 * (float)Math.Cos(a), 78 * (float)Math.Sin(a), 18);
            Ink.Sticker(c, dollop, Palette.Cream, line * 0.4f, gloss: false);
        }
        using var cherry = Shapes.Circle(0, 6, 26);
        Ink.Sticker(c, cherry, Palette.Red, line * 0.5f);
        using var stem = Ink.Stroke(Palette.Line, line * 0.5f);
        c.DrawArc(new SKRect(0, -50, 40, -10), 180, 80, false, stem);
        using var sparkle = Shapes.Sparkle(-40, -30, 14);
        using var sp = Ink.Fill(Palette.White);
        c.DrawPath(sparkle, sp);
    }
}
