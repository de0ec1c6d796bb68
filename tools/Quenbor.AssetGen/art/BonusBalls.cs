/*
 * Draws two special balls as layered vector shapes around the origin and turns them into sprites.
 * EggBall and BombBall each hand Sprite256.Fit a bounding shape and the matching drawing method,
 * which takes a canvas and a line width. Within a drawing, later shapes cover earlier ones, so the
 * order of calls decides what shows. Finer outlines are fractions of the given line width and so
 * keep their proportion to it.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>The two special balls: the magic egg (up) and the pirate bomb (delete-all); the item icons reuse them.</summary>
public static class BonusBalls
{
    /// <summary>The magic egg around (0, 0), about 200 units tall.</summary>
    public static void Egg(SKCanvas c, float line)
    {
        using var egg = Shapes.Egg(0, 0, 80, 100);
        // Line width 0 and no gloss here, because both are drawn further down, on top of the
        // decoration.
        Ink.Sticker(c, egg, Palette.Cream, 0, gloss: false);
        c.Save();
        // The zigzag band reaches 110 units to each side but the egg only 80, so without the clip
        // it would stick out.
        c.ClipPath(egg, antialias: true);
        using (var zig = Shapes.Build(b =>
        {
            b.MoveTo(-110, 6);
            // The upper edge runs left to right between -8 and 18; the way back uses 30 and 56,
            // which keeps the band 38 units high throughout.
            for (int i = 0; i <= 11; i++) b.LineTo(-110 + i * 20, i % 2 == 0 ? -8 : 18);
            b.LineTo(110, 44);
            for (int i = 11; i >= 0; i--) b.LineTo(-110 + i * 20, i % 2 == 0 ? 30 : 56);
            b.Close();
        }))
            Ink.Sticker(c, zig, Palette.Level[7], line * 0.4f, gloss: false);
        using (var dot = Ink.Fill(Palette.Level[5]))
            foreach (var (x, y) in new[] { (-40, -50), (30, -62), (50, 76), (-46, 80), (0, 90) }) c.DrawCircle(x, y, 9, dot);
        using (var dot = Ink.Fill(Palette.Level[8]))
            foreach (var (x, y) in new[] { (0, -84), (-60, -12), (60, -16), (8, 70) }) c.DrawCircle(x, y, 7, dot);
        Ink.Gloss(c, egg.Bounds);
        // Ends the clip before the outline, which straddles the egg's edge and would otherwise
        // lose its outer half.
        c.Restore();
        using (var arrow = Shapes.ArrowUp(0, -18, 64, 74)) Ink.Sticker(c, arrow, Palette.Green, line * 0.55f);
        using (var star = Shapes.Sparkle(46, -40, 16)) using (var p = Ink.Fill(Palette.White)) c.DrawPath(star, p);
        using var outline = Ink.Stroke(Palette.Line, line);
        c.DrawPath(egg, outline);
    }

    /// <summary>The pirate bomb around (0, 0): a round body with a skull, a fuse cap and a spark.</summary>
    public static void Bomb(SKCanvas c, float line)
    {
        var body = new SKColor(0x45, 0x3C, 0x5C);
        using var fusePath = Shapes.Build(b => { b.MoveTo(60, -60); b.QuadTo(70, -94, 92, -92); });
        // The same curve is stroked twice, wide and dark, then narrower and light, which leaves a
        // rim of half a line width on each side.
        using (var fuse = Ink.Stroke(Palette.Line, line * 1.9f)) c.DrawPath(fusePath, fuse);
        using (var fuse = Ink.Stroke(Palette.CreamDeep, line * 0.9f)) c.DrawPath(fusePath, fuse);
        using (var spark = Shapes.Rounded(Shapes.Star(92, -92, 20, 8, 0.5f), 3)) Ink.Sticker(c, spark, Palette.Gold, line * 0.45f, gloss: false);
        // Built around its own centre so that it can be turned 45 degrees in place and then sit at
        // (58, -58). The ball, drawn later, covers its inner part.
        using (var cap = Shapes.RoundRect(new SKRect(-22, -16, 22, 16), 7))
        {
            c.Save();
            c.Translate(58, -58);
            c.RotateDegrees(45);
            Ink.Sticker(c, cap, Palette.Gray, line * 0.8f, gloss: false);
            c.Restore();
        }
        using var ball = Shapes.Circle(0, 0, 92);
        Ink.Sticker(c, ball, body, line);
        c.Save();
        c.Translate(0, -12);
        // Together with the shift this keeps the crossbones on the body: the knob at (46, 94)
        // lands at (41.4, 72.6), about 84 from the centre and inside the radius of 92.
        c.Scale(0.9f);
        // Skull and crossbones.
        using var bone = Ink.Stroke(Palette.White, 14);
        c.DrawLine(-42, 40, 42, 88, bone);
        c.DrawLine(42, 40, -42, 88, bone);
        using var white = Ink.Fill(Palette.White);
        foreach (var (x, y) in new[] { (-46, 34), (-50, 44), (46, 34), (50, 44), (-46, 94), (-50, 84), (46, 94), (50, 84) }) c.DrawCircle(x, y, 8, white);
        // Joining head and jaw into one path makes the outline run round both, with no line
        // between them.
        using var skull = Shapes.Union(Shapes.Circle(0, 0, 40), Shapes.RoundRect(new SKRect(-24, 10, 24, 52), 10));
        Ink.Sticker(c, skull, Palette.White, line * 0.45f, gloss: false);
        // Eyes and teeth take the body's colour, so they look like holes in the skull.
        using var eye = Ink.Fill(body);
        c.DrawCircle(-15, 4, 10, eye);
        c.DrawCircle(15, 4, 10, eye);
        using var tooth = Ink.Stroke(body, 4);
        c.DrawLine(-8, 36, -8, 50, tooth);
        c.DrawLine(8, 36, 8, 50, tooth);
        c.DrawLine(0, 36, 0, 50, tooth);
        c.Restore();
    }

    /// <summary>The egg ball sprite.</summary>
    public static SKBitmap EggBall()
    {
        // Must have the same measures as the egg drawn in Egg, since this is the shape given to
        // Fit as its bounds.
        using var outline = Shapes.Egg(0, 0, 80, 100);
        return Sprite256.Fit(outline, Egg);
    }

    /// <summary>The bomb ball sprite: the body fills most of the square, the fuse sits in its top right corner.</summary>
    public static SKBitmap BombBall()
    {
        // The frame leaves 12 units around the body's radius of 92, giving room to the fuse that
        // ends at (92, -92).
        using var frame = Shapes.RoundRect(new SKRect(-104, -104, 104, 104), 0);
        return Sprite256.Fit(frame, Bomb);
    }
}
