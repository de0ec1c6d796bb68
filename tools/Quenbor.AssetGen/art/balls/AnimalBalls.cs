/*
 * Builds each animal from a head circle of radius 100 joined with the shapes that Ears returns;
 * that union both fits the sprite and carries the border. Draw paints back to front: the whole
 * silhouette, the ear insides, the head again on top of them, then face, gloss and border. Ears,
 * InnerEars and FaceOf switch on the same level number, so changing one animal can mean editing
 * all three. They also share coordinates, with (0, 0) at the head's centre and y growing
 * downwards.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art.Balls;

/// <summary>
/// Skin 3: animal heads with ears, tufts or a mane, so the outline is not a circle (polygon colliders are traced from
/// these sprites). Ears are plump and rounded: no thin spike a traced outline would struggle with.
/// </summary>
public sealed class AnimalBalls : BallSet
{
    public override int skin => 3;

    /// <summary>
    /// The callback captures the head and outline, which are disposed when Draw returns, so it can
    /// run only while Fit is running. Its line argument is the border width, and the finer strokes
    /// are fractions of it.
    /// </summary>
    public override SKBitmap Draw(int level)
    {
        var col = Palette.Level[level];
        var ears = Ears(level);
        using var head = Shapes.Circle(0, 0, 100);
        // Joining head and ears gives one contour; stroking them separately would leave border
        // lines across the joins.
        using var outline = Shapes.Union([head, .. ears]);
        return Sprite256.Fit(outline, (c, line) =>
        {
            Ink.Sticker(c, outline, col, 0, gloss: false);
            InnerEars(c, level, col);
            // Painting the head again hides whatever part of the ear insides reaches into it. The
            // mouse's inner circle, for instance, is centred about 106 from the middle with radius
            // 26, so its innermost 20 units are covered. Without the Restore, this clip would also
            // cut the frog's eyes and the border around the ears.
            c.Save();
            c.ClipPath(head, antialias: true);
            Ink.Sticker(c, head, col, 0, gloss: false);
            c.Restore();
            // The seam redraws the head's edge where ears or cheeks continue past it; elsewhere
            // the wider border later covers it. Level 10 goes without, since the darker disc from
            // InnerEars already rings the head.
            using (var seam = Ink.Stroke(Ink.Dark(col, 0.3f), line * 0.45f))
                if (level != 10) c.DrawCircle(0, 0, 100, seam);
            FaceOf(c, level, col, line);
            c.Save();
            c.ClipPath(head, antialias: true);
            // Gloss is placed by the head's bounds, not the outline's, so tall ears do not shift
            // the highlight.
            Ink.Gloss(c, head.Bounds);
            c.Restore();
            // The border comes last so that no fill or gloss covers its inner half.
            using var p = Ink.Stroke(Palette.Line, line);
            c.DrawPath(outline, p);
        });
    }

    /// <summary>
    /// Returns only what is added to the head circle, and pieces may overlap it freely because Draw
    /// merges them. The hamster's third shape is its cheeks: an oval reaching x = ±112, 12 past the
    /// head, with its bottom level with the head's at y = 100.
    /// </summary>
    static SKPath[] Ears(int level) => level switch
    {
        0 => [Shapes.Circle(-70, -74, 44), Shapes.Circle(70, -74, 44)],                               // mouse
        1 => [Pointy(-1, 55, 80), Pointy(1, 55, 80)],                                                  // fox
        2 => [Shapes.Circle(-64, -76, 28), Shapes.Circle(64, -76, 28), Shapes.Oval(0, 12, 112, 88)],   // hamster
        3 => [Shapes.Circle(-50, -80, 40), Shapes.Circle(50, -80, 40)],                               // frog
        4 => [Pointy(-1, 70, 64), Pointy(1, 70, 64)],                                                  // cat
        5 => [Shapes.Circle(-92, -44, 46), Shapes.Circle(92, -44, 46)],                               // koala
        6 => [Tuft(-1), Tuft(1)],                                                                        // owl
        7 => [Shapes.Oval(-36, -112, 26, 50), Shapes.Oval(36, -112, 26, 50)],                          // bunny
        8 => [Floppy(-1), Floppy(1)],                                                                    // pig
        9 => [Shapes.Circle(-70, -72, 32), Shapes.Circle(70, -72, 32)],                               // bear
        _ => [Mane()],                                                                                    // lion
    };

    /// <summary>
    /// Side is -1 for left or 1 for right and only flips x. The fox's right ear (55, 80) gets the
    /// points (20, -96), (85, -60) and a tip at (72.5, -176) before rounding. The inner base point
    /// must stay within the head, or the ear would show a gap there.
    /// </summary>
    static SKPath Pointy(int side, float baseWidth, float height)
    {
        var pts = new SKPoint[]
        {
            new(side * 20, -96), new(side * (20 + baseWidth + 10), -60), new(side * (34 + baseWidth * 0.7f), -96 - height),
        };
        return Shapes.Rounded(pts, 22);
    }

    /// <summary>
    /// Both base points lie close to the head's edge, about 99 and 105 from its centre, and the
    /// third, at (±90, -128), makes the tip.
    /// </summary>
    static SKPath Tuft(int side)
    {
        var pts = new SKPoint[] { new(side * 30, -94), new(side * 88, -58), new(side * 90, -128) };
        return Shapes.Rounded(pts, 20);
    }

    static SKPath Floppy(int side)
    {
        var pts = new SKPoint[] { new(side * 36, -92), new(side * 96, -50), new(side * 104, -118) };
        return Shapes.Rounded(pts, 24);
    }

    static SKPath Mane()
    {
        var parts = new List<SKPath>();
        // Twelve circles stand 30 degrees apart. Neighbouring centres are about 52 apart, less
        // than the 68 of two radii, so the scallops overlap and the mane reaches out to 134.
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            parts.Add(Shapes.Circle(100 * (float)Math.Cos(a), 100 * (float)Math.Sin(a), 34));
        }
        // This disc fills the middle, which the ring of circles leaves open.
        parts.Add(Shapes.Circle(0, 0, 108));
        return Shapes.Union([.. parts]);
    }

    /// <summary>
    /// Runs before the head is repainted, so shapes here may overlap the head. Levels 3, 6 and 8
    /// have no case and keep plain ears.
    /// </summary>
    static void InnerEars(SKCanvas c, int level, SKColor col)
    {
        using var pink = Ink.Fill(Ink.Mix(Palette.Pink, col, 0.2f));
        switch (level)
        {
            case 0:
                c.DrawCircle(-72, -78, 26, pink); c.DrawCircle(72, -78, 26, pink); break;
            case 1:
            case 4:
                foreach (var s in new[] { -1, 1 })
                {
                    // These must match the baseWidth and height that Ears passes to Pointy for the
                    // same level. The inner tip then shares the outer tip's x and sits 16 lower:
                    // for the fox, y = -160 against -176.
                    float w = level == 1 ? 55 : 70, h = level == 1 ? 80 : 64;
                    var pts = new SKPoint[] { new(s * 36, -92), new(s * (20 + w - 4), -70), new(s * (34 + w * 0.7f), -80 - h) };
                    using var e = Shapes.Rounded(pts, 14);
                    c.DrawPath(e, pink);
                }
                break;
            case 2:
            case 9:
                // Each ex repeats the ear's x from Ears, while ey is 4 above the ear's centre.
                // Radii of 15 and 17 leave a rim inside ears of 28 and 32.
                float r = level == 2 ? 15 : 17, ex = level == 2 ? 64 : 70, ey = level == 2 ? -80 : -76;
                c.DrawCircle(-ex, ey, r, pink); c.DrawCircle(ex, ey, r, pink); break;
            case 5:
                using (var fluff = Ink.Fill(Ink.Light(col, 0.6f))) { c.DrawCircle(-96, -44, 26, fluff); c.DrawCircle(96, -44, 26, fluff); }
                break;
            case 7:
                c.DrawOval(-36, -116, 12, 34, pink); c.DrawOval(36, -116, 12, 34, pink); break;
            case 10:
                // With the head of radius 100 painted over it, this disc of 108 stays visible as a
                // dark ring 8 wide.
                using (var mane = Ink.Fill(Ink.Dark(col, 0.25f))) c.DrawCircle(0, 0, 108, mane);
                break;
        }
    }

    /// <summary>
    /// Draws without a clip, after the head is finished, so features may cross the head's edge.
    /// Within a case the order is back to front: muzzle or cheeks first, then eyes, nose and mouth.
    /// </summary>
    static void FaceOf(SKCanvas c, int level, SKColor col, float line)
    {
        var muzzleColour = Ink.Light(col, 0.6f);
        // The Face is centred 6 below the head's centre, but noses, muzzles and whiskers use head
        // coordinates directly, so moving it leaves them where they are.
        var f = new Face(c, 0, 6, 100);
        switch (level)
        {
            case 0: f.DotEyes(0.34f).Blush(); Nose(c, Palette.Pink, 12, 14); f.CatMouth(0.28f); Whiskers(c, line); break;
            case 1:
                using (var cheeks = Ink.Fill(Palette.White))
                {
                    c.DrawOval(-48, 50, 46, 40, cheeks); c.DrawOval(48, 50, 46, 40, cheeks);
                }
                f.HappyEyes(0.38f); Nose(c, Palette.Line, 10, 30); break;
            case 2:
                using (var m = Ink.Fill(muzzleColour)) c.DrawOval(0, 44, 56, 40, m);
                f.DotEyes(0.36f, 1.1f).Blush(0.66f); Nose(c, Palette.Pink, 9, 26); f.CatMouth(0.36f); break;
            case 3:
                // The eyes sit on the bumps from Ears, at the same x = ±50, and rise above the
                // head to y = -109.
                foreach (var s in new[] { -1, 1 })
                {
                    using (var w = Ink.Fill(Palette.White)) c.DrawCircle(s * 50, -82, 27, w);
                    using (var pupil = Ink.Fill(Palette.Line)) c.DrawCircle(s * 50, -78, 13, pupil);
                    using (var shine = Ink.Fill(Palette.White)) c.DrawCircle(s * 46, -83, 5, shine);
                }
                f.Smile(0.5f, 0.2f).Blush(0.6f, 0.05f); break;
            case 4: f.DotEyes(0.38f).Blush(); Nose(c, Palette.Pink, 9, 22); f.CatMouth(0.3f); Whiskers(c, line); break;
            case 5:
                f.DotEyes(0.42f, 0.9f);
                using (var nose = Shapes.RoundRect(new SKRect(-20, -6, 20, 44), 18)) Ink.Sticker(c, nose, Palette.Line, 0, gloss: false);
                f.Blush(0.6f, 0.2f); break;
            case 6:
                using (var belly = Ink.Fill(Ink.Light(col, 0.55f))) c.DrawOval(0, 70, 52, 36, belly);
                // Each rim has radius 34 around x = ±40, which leaves 12 units between the eyes.
                foreach (var s in new[] { -1, 1 })
                {
                    using var rim = Shapes.Circle(s * 40, -10, 34);
                    Ink.Sticker(c, rim, Palette.White, line * 0.4f, gloss: false);
                    using (var pupil = Ink.Fill(Palette.Line)) c.DrawCircle(s * 40, -8, 16, pupil);
                    using (var shine = Ink.Fill(Palette.White)) c.DrawCircle(s * 35, -14, 5, shine);
                }
                using (var beak = Shapes.Rounded([new SKPoint(-13, 20), new SKPoint(13, 20), new SKPoint(0, 44)], 5))
                    Ink.Sticker(c, beak, Palette.Orange, line * 0.4f, gloss: false);
                break;
            case 7: f.DotEyes(0.34f).Blush(); Nose(c, Palette.Pink, 10, 16); f.CatMouth(0.3f); Teeth(c, line); break;
            case 8:
                f.DotEyes(0.4f, 0.9f).Blush(0.64f, 0.05f);
                // The snout replaces the usual Nose call, and the nostrils must follow it or it
                // would cover them.
                using (var snout = Shapes.Oval(0, 36, 34, 24)) Ink.Sticker(c, snout, Ink.Mix(col, Palette.Pink, 0.5f), line * 0.45f, gloss: false);
                using (var nostril = Ink.Fill(Ink.Dark(col, 0.5f))) { c.DrawOval(-12, 36, 6, 9, nostril); c.DrawOval(12, 36, 6, 9, nostril); }
                break;
            case 9:
                using (var m = Ink.Fill(muzzleColour)) c.DrawOval(0, 40, 44, 34, m);
                f.DotEyes(0.36f).Blush(0.6f); Nose(c, Palette.Line, 14, 24); f.CatMouth(0.38f); break;
            default:
                using (var m = Ink.Fill(Ink.Light(col, 0.5f))) c.DrawOval(0, 44, 50, 36, m);
                f.HappyEyes(0.38f).Blush(0.6f); Nose(c, Ink.Dark(col, 0.4f), 12, 26); f.CatMouth(0.38f); Whiskers(c, line); break;
        }
    }

    /// <summary>
    /// Size is half the width: 12 gives a nose 24 wide and about 17 high. The shine scales with it
    /// and sits up and to the left.
    /// </summary>
    static void Nose(SKCanvas c, SKColor col, float size, float y)
    {
        using var nose = Shapes.Oval(0, y, size, size * 0.72f);
        Ink.Sticker(c, nose, col, 0, gloss: false);
        using var shine = Ink.Fill(SKColors.White.WithAlpha(160));
        c.DrawOval(-size * 0.3f, y - size * 0.25f, size * 0.3f, size * 0.18f, shine);
    }

    /// <summary>
    /// On each side the upper whisker rises outwards from y = 30 to 22 and the lower one falls from
    /// 42 to 46, so they fan apart.
    /// </summary>
    static void Whiskers(SKCanvas c, float line)
    {
        using var p = Ink.Stroke(Palette.Line.WithAlpha(170), line * 0.3f);
        foreach (var s in new[] { -1, 1 })
        {
            c.DrawLine(s * 52, 30, s * 92, 22, p);
            c.DrawLine(s * 52, 42, s * 92, 46, p);
        }
    }

    /// <summary>
    /// Called after CatMouth so that the tooth lies over the mouth.
    /// </summary>
    static void Teeth(SKCanvas c, float line)
    {
        using var tooth = Shapes.RoundRect(new SKRect(-9, 38, 9, 54), 3);
        Ink.Sticker(c, tooth, Palette.White, line * 0.3f, gloss: false);
    }
}
