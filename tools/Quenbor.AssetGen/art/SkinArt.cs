/*
 * Paints four pictures for a given Theme: a repeating background, the front and the back of the
 * box, and the dropper. The theme supplies the colours, while its skin number picks the artwork in
 * the switches and tests below, so a new skin needs a look at those branches as well as an entry
 * in Themes. Each public method paints inside the callback it gives to Ink.Picture, from back to
 * front, so the order of the draw calls decides what covers what. Pattern hands its shapes to
 * Motif, BoxFront its ornaments to WallDecor, and Dropper passes skin 5 to Saucer.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>
/// The background entry of each skin: the dropper, the box (front walls and floor, back panel) and the tiling pattern.
/// The box pictures are <see cref="BoxWidth"/> × <see cref="BoxHeight"/>, walls <see cref="Wall"/> px, floor <see cref="Floor"/> px.
/// </summary>
public static class SkinArt
{
    /// <summary>
    /// BoxFront and BoxBack share one picture size, so laid over each other at the same position
    /// their edges match. PatternSize must stay a multiple of the 128-pixel step in Pattern, with
    /// an even number of steps, or the row shift and the alternating motifs no longer meet at the
    /// seam.
    /// </summary>
    public const int BoxWidth = 800, BoxHeight = 1000, Wall = 44, Floor = 64, PatternSize = 512;

    /// <summary>Colours and motif of one skin's background.</summary>
    public sealed record Theme(int skin, string name, SKColor ground, SKColor motif, SKColor wall, SKColor accent);

    /// <summary>Sunny (faces), candy (sweets), meadow (animals), crystal cave (gems), night sky (planets).</summary>
    public static readonly Theme[] Themes =
    [
        new(1, "sunny", new SKColor(0xFF, 0xE6, 0xBF), new SKColor(0xFF, 0xD0, 0x8F), Palette.Orange, Palette.Level[2]),
        new(2, "candy", new SKColor(0xFF, 0xDA, 0xE8), new SKColor(0xFF, 0xB8, 0xD2), new SKColor(0xFF, 0x6F, 0x96), Palette.White),
        new(3, "meadow", new SKColor(0xD8, 0xF0, 0xBE), new SKColor(0xBD, 0xE2, 0x9A), Palette.Level[9], Palette.Level[3]),
        new(4, "cave", new SKColor(0xE4, 0xD9, 0xFF), new SKColor(0xCB, 0xB8, 0xFF), new SKColor(0x8A, 0x63, 0xE8), Palette.Level[5]),
        new(5, "space", new SKColor(0x2E, 0x31, 0x6E), new SKColor(0x45, 0x4A, 0x96), Palette.Blue, Palette.Gold),
    ];

    /// <summary>The seamless background pattern.</summary>
    public static SKBitmap Pattern(Theme t) => Ink.Picture(PatternSize, PatternSize, c =>
    {
        c.Clear(t.ground);
        // The fixed seed per skin gives the same tilts on each run, so redrawing a pattern does
        // not change it.
        var rng = new Random(900 + t.skin);
        const int step = 128;
        for (int gy = 0; gy < PatternSize / step; gy++)
            for (int gx = 0; gx < PatternSize / step; gx++)
            {
                // Even rows sit at a quarter of the cell and odd rows at three quarters: x is 32,
                // 160, 288, 416 in row 0 and 96, 224, 352, 480 in row 1. With four rows, the last
                // one is shifted and the next tile starts unshifted, so the stagger carries on.
                float x = gx * step + (gy % 2 == 0 ? step / 4f : step * 3 / 4f), y = gy * step + step / 2f;
                // The tilt is drawn once per motif, outside the copy loops, because the nine
                // copies must be identical to join up at the edges. The upper bound is exclusive,
                // so the range is -25 to 25 degrees.
                float turn = rng.Next(-25, 26);
                // Each motif is also drawn one tile away so motifs crossing an edge continue on the other side.
                foreach (var dx in new[] { -PatternSize, 0, PatternSize })
                    foreach (var dy in new[] { -PatternSize, 0, PatternSize })
                    {
                        c.Save();
                        c.Translate(x + dx, y + dy);
                        c.RotateDegrees(turn);
                        Motif(c, t, (gx + gy) % 2);
                        c.Restore();
                    }
            }
    });

    /// <summary>
    /// Draws around (0, 0) and relies on the caller for position and tilt. The variant is 0 or 1 in
    /// a checkerboard; the meadow paw looks the same for both.
    /// </summary>
    static void Motif(SKCanvas c, Theme t, int variant)
    {
        using var p = Ink.Fill(t.motif);
        switch (t.skin)
        {
            case 1:
                if (variant == 0)
                {
                    c.DrawCircle(0, 0, 22, p);
                    // Eyes and smile use the ground colour, so they read as holes in the disc.
                    using var eye = Ink.Fill(t.ground);
                    c.DrawCircle(-8, -4, 3.5f, eye); c.DrawCircle(8, -4, 3.5f, eye);
                    using var smile = Ink.Stroke(t.ground, 3.5f);
                    // Angles run clockwise from the right, so 20 to 160 degrees is the lower part
                    // of the oval: a smile.
                    c.DrawArc(new SKRect(-10, -4, 10, 12), 20, 140, false, smile);
                }
                else using (var s = Shapes.Rounded(Shapes.Star(0, 0, 16, 5, 0.5f), 3)) c.DrawPath(s, p);
                break;
            case 2:
                if (variant == 0)
                {
                    c.DrawCircle(0, 0, 16, p);
                    using var wrap = Shapes.Lines([new(-16, 0), new(-32, -12), new(-32, 12)]);
                    using var wrap2 = Shapes.Lines([new(16, 0), new(32, -12), new(32, 12)]);
                    c.DrawPath(wrap, p); c.DrawPath(wrap2, p);
                }
                else using (var h = Shapes.Heart(0, 0, 16)) c.DrawPath(h, p);
                break;
            case 3:
                c.DrawOval(0, 6, 14, 12, p);
                foreach (var (x, y) in new[] { (-16, -10), (-6, -20), (6, -20), (16, -10) }) c.DrawOval(x, y, 5.5f, 7, p);
                break;
            case 4:
                using (var gem = Shapes.Rounded([new(0, -20), new(15, 0), new(0, 20), new(-15, 0)], 3)) c.DrawPath(gem, p);
                if (variant == 1) using (var s = Shapes.Sparkle(22, -18, 8)) c.DrawPath(s, p);
                break;
            default:
                using (var star = Shapes.Sparkle(0, 0, variant == 0 ? 14 : 9)) c.DrawPath(star, p);
                using (var dot = Ink.Fill(t.motif.WithAlpha(180))) { c.DrawCircle(34, 26, 3, dot); c.DrawCircle(-30, 34, 2, dot); }
                break;
        }
    }

    /// <summary>The box's side walls and floor; the opening between them stays transparent.</summary>
    public static SKBitmap BoxFront(Theme t) => Ink.Picture(BoxWidth, BoxHeight, c =>
    {
        const float l = 8;
        // The rectangles are inset by half the outline, because a stroke is centred on its path.
        // The left wall spans x 4 to 48 and its outline reaches from 0 to 52, so nothing is cut
        // off at the picture edge.
        var left = new SKRect(l / 2, l / 2 + 8, Wall + l / 2, BoxHeight - l / 2);
        var right = new SKRect(BoxWidth - Wall - l / 2, l / 2 + 8, BoxWidth - l / 2, BoxHeight - l / 2);
        var floor = new SKRect(l / 2, BoxHeight - Floor - l / 2, BoxWidth - l / 2, BoxHeight - l / 2);
        // Merging walls and floor into one path keeps outlines from running across the corners
        // where they overlap.
        using var frame = Shapes.Union(Shapes.RoundRect(left, Wall / 2f), Shapes.RoundRect(right, Wall / 2f), Shapes.RoundRect(floor, 26));
        Ink.Sticker(c, frame, t.wall, 0, gloss: false);
        c.Save();
        // WallDecor draws past the walls and into the opening, so this clip must be in place
        // before it is called.
        c.ClipPath(frame, antialias: true);
        WallDecor(c, t);
        using (var shine = Ink.Fill(SKColors.White.WithAlpha(90)))
        {
            // The strip is 8 px wide and ends 90 px above the wall's bottom, at y 906, before the
            // floor begins at 932.
            c.DrawRoundRect(new SKRect(left.Left + 9, left.Top + 14, left.Left + 17, left.Bottom - 90), 4, 4, shine);
            c.DrawRoundRect(new SKRect(right.Left + 9, right.Top + 14, right.Left + 17, right.Bottom - 90), 4, 4, shine);
            c.DrawRoundRect(new SKRect(floor.Left + 60, floor.Top + 10, floor.Right - 60, floor.Top + 18), 4, 4, shine);
        }
        c.Restore();
        // The outline comes last and outside the clip: it covers the cut edges of the ornaments
        // and keeps its full width, where the clip would remove the outer half.
        using var outline = Ink.Stroke(Palette.Line, l);
        c.DrawPath(frame, outline);
    });

    /// <summary>
    /// Ornaments are centred on the wall and floor rectangles of BoxFront. The extra 4 px is half
    /// its outline: the left wall's middle is 44 / 2 + 4 = 26 and the floor's is 1000 - 32 - 4 =
    /// 964. A change to that outline width has to be repeated here.
    /// </summary>
    static void WallDecor(SKCanvas c, Theme t)
    {
        using var p = Ink.Fill(t.accent.WithAlpha(t.skin == 2 ? (byte)230 : (byte)150));
        switch (t.skin)
        {
            case 1:
                // The last row is at y 900, so the dots end above the floor, which has its own
                // row.
                for (int y = 60; y < BoxHeight - 80; y += 70) { c.DrawCircle(Wall / 2f + 4, y, 7, p); c.DrawCircle(BoxWidth - Wall / 2f - 4, y, 7, p); }
                for (int x = 80; x < BoxWidth - 60; x += 70) c.DrawCircle(x, BoxHeight - Floor / 2f - 4, 8, p);
                break;
            case 2:
                // Diagonals cross the whole picture and the clip cuts them to the frame. The start
                // lies one box height left of the picture because each line moves 1000 px right on
                // its way down; the one from -1000 ends in the lower left corner.
                for (int k = -BoxHeight; k < BoxWidth + BoxHeight; k += 56)
                {
                    using var stripe = Ink.Stroke(t.accent.WithAlpha(220), 18);
                    stripe.StrokeCap = SKStrokeCap.Butt;
                    c.DrawLine(k, 0, k + BoxHeight, BoxHeight, stripe);
                }
                break;
            case 3:
                using (var grain = Ink.Stroke(Ink.Dark(t.wall, 0.3f).WithAlpha(140), 4))
                {
                    // Grain on the right wall sits 20 px lower than on the left, so the two sides
                    // do not mirror each other.
                    for (int y = 40; y < BoxHeight; y += 90) { c.DrawLine(18, y, 30, y + 40, grain); c.DrawLine(BoxWidth - 30, y + 20, BoxWidth - 18, y + 60, grain); }
                    for (int x = 40; x < BoxWidth; x += 120) c.DrawLine(x, BoxHeight - 44, x + 60, BoxHeight - 44, grain);
                }
                // Leaves are centred 8 px below the nominal floor line, at y 944, just inside the
                // floor's top edge at 932.
                for (int x = 100; x < BoxWidth - 60; x += 150)
                    using (var leaf = Shapes.Oval(x, BoxHeight - Floor + 8, 16, 9)) c.DrawPath(leaf, p);
                break;
            case 4:
                for (int y = 70; y < BoxHeight - 80; y += 110)
                    foreach (var x in new[] { Wall / 2f + 4, BoxWidth - Wall / 2f - 4 })
                        using (var gem = Shapes.Rounded([new(x, y - 14), new(x + 10, y), new(x, y + 14), new(x - 10, y)], 2)) c.DrawPath(gem, p);
                // These gems are centred on y 964, with corners at 950 and 978, and are 2 px wider
                // to each side than those on the walls.
                for (int x = 90; x < BoxWidth - 60; x += 100)
                    using (var gem = Shapes.Rounded([new(x, BoxHeight - Floor / 2f - 18), new(x + 12, BoxHeight - Floor / 2f - 4), new(x, BoxHeight - Floor / 2f + 10), new(x - 12, BoxHeight - Floor / 2f - 4)], 2)) c.DrawPath(gem, p);
                break;
            default:
                // Rivets are a lighter tone of the wall, not the accent colour.
                using (var rivet = Ink.Fill(Ink.Light(t.wall, 0.5f)))
                {
                    for (int y = 50; y < BoxHeight - 70; y += 80) { c.DrawCircle(Wall / 2f + 4, y, 5, rivet); c.DrawCircle(BoxWidth - Wall / 2f - 4, y, 5, rivet); }
                    for (int x = 60; x < BoxWidth - 40; x += 80) c.DrawCircle(x, BoxHeight - Floor / 2f - 4, 5, rivet);
                }
                break;
        }
    }

    /// <summary>The back panel of the box, behind the balls: calm, slightly see-through.</summary>
    public static SKBitmap BoxBack(Theme t) => Ink.Picture(BoxWidth, BoxHeight, c =>
    {
        // The panel runs from x 22 to 778 and down to y 968, so its sides and bottom lie behind
        // the walls and floor of BoxFront and no gap shows between the two pictures.
        var panel = new SKRect(Wall / 2f, 8, BoxWidth - Wall / 2f, BoxHeight - Floor / 2f);
        bool night = t.skin == 5;
        using var back = Ink.Vertical(panel.Top, panel.Bottom,
            (night ? new SKColor(0x1E, 0x20, 0x4E) : Palette.White).WithAlpha(night ? (byte)200 : (byte)150),
            (night ? new SKColor(0x33, 0x36, 0x7A) : Ink.Light(t.motif, 0.4f)).WithAlpha(night ? (byte)220 : (byte)190));
        c.DrawRoundRect(panel, 30, 30, back);
        // White lines on the dark panel need far less opacity than motif-coloured ones on the pale
        // panel.
        using var lines = Ink.Stroke((night ? SKColors.White : t.motif).WithAlpha(night ? (byte)26 : (byte)90), 3);
        for (float y = panel.Top + 80; y < panel.Bottom - 20; y += 80) c.DrawLine(panel.Left + 40, y, panel.Right - 40, y, lines);
        using var rim = Ink.Stroke(Palette.Line.WithAlpha(70), 6);
        c.DrawRoundRect(panel, 30, 30, rim);
    });

    /// <summary>The dropper: a little cloud (a flying saucer in space) the next ball hangs from.</summary>
    public static SKBitmap Dropper(Theme t) => Ink.Picture(320, 200, c =>
    {
        // The saucer replaces the cloud entirely, so the code below does not handle skin 5, and
        // the last arm of the colour switch serves the cave.
        if (t.skin == 5) { Saucer(c, t); return; }
        var colour = t.skin switch { 1 => Palette.White, 2 => new SKColor(0xFF, 0xC4, 0xDA), 3 => new SKColor(0xF2, 0xFF, 0xE6), _ => new SKColor(0xEE, 0xE6, 0xFF) };
        using var cloud = Shapes.Cloud(new SKRect(16, 30, 304, 170));
        Ink.Shadow(c, cloud, 8, 50);
        Ink.Sticker(c, cloud, colour, 8);
        var f = new Face(c, 160, 112, 70);
        f.HappyEyes(0.42f).CatMouth(0.24f).Blush(0.7f, 0.16f);
        using var hook = Ink.Stroke(Palette.Line, 8);
        // The hook starts at the cloud's base, y 170. It ends at (160, 192), as in Saucer, so the
        // hanging point is the same for both shapes.
        c.DrawLine(160, 170, 160, 192, hook);
        if (t.skin == 2)
            using (var sprinkles = Ink.Stroke(Palette.Level[5], 6))
            {
                c.DrawLine(96, 70, 108, 62, sprinkles);
                c.DrawLine(212, 66, 224, 74, sprinkles);
            }
        if (t.skin == 3)
            using (var leaf = Shapes.Oval(118, 48, 16, 9)) Ink.Sticker(c, leaf, Palette.Level[4], 4, gloss: false);
        if (t.skin == 4)
            using (var gem = Shapes.Rounded([new(214, 34), new(230, 52), new(214, 70), new(198, 52)], 3)) Ink.Sticker(c, gem, Palette.Level[5], 4, gloss: false);
    });

    /// <summary>
    /// Dome and face come first, then the disc covers the dome's lower part: the dome reaches down
    /// to y 138, while the disc starts at 94.
    /// </summary>
    static void Saucer(SKCanvas c, Theme t)
    {
        using var dome = Shapes.Oval(160, 84, 62, 54);
        Ink.Sticker(c, dome, Ink.Light(Palette.Level[5], 0.4f), 8);
        var f = new Face(c, 160, 84, 50);
        f.DotEyes(0.4f).Smile(0.3f).Blush(0.68f);
        using var disc = Shapes.Oval(160, 130, 146, 36);
        Ink.Sticker(c, disc, Palette.Gray, 8);
        using var light = Ink.Fill(t.accent);
        // Five lamps at x 60, 110, 160, 210 and 260, symmetric about the middle.
        for (int i = -2; i <= 2; i++) c.DrawCircle(160 + i * 50, 134, 9, light);
        using var hook = Ink.Stroke(Palette.Line, 8);
        c.DrawLine(160, 166, 160, 192, hook);
    }
}
