/*
 * Draws each picture in code with SkiaSharp and returns it as a new bitmap that the caller owns.
 * Most methods pass a drawing callback to Square, which sets up centred units; Combo, Wheel and
 * Pointer call Ink.Picture themselves and work in pixels. Layers go from back to front:
 * Ink.Sticker paints and outlines a path, and later shapes cover parts of earlier ones, so
 * reordering calls changes the picture. Gift, Coin, Balls and SkinTile hold the parts that several
 * icons share. Nothing is kept between calls, but Fonts.Load must have run before Combo and
 * ShopNoAds, which draw text.
 */
using Quenbor.AssetGen.Art.Balls;
using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>Item icons, coins, combo steps, shop products, the roulette and the icons of ball sets and backgrounds.</summary>
public static class Icons
{
    /// <summary>
    /// Side in pixels unless Square is given another; at 256 one drawing unit is one pixel.
    /// </summary>
    const int Size = 256;
    /// <summary>
    /// Outline width in drawing units, so it scales with the canvas: Coins, at 192 pixels, gets 9 *
    /// 0.75 = 6.75 pixels. Half of it lies outside the shape, so outlined shapes must stay within
    /// about 123 units of the centre.
    /// </summary>
    const float Line = 9;

    /// <summary>A square icon drawn around its centre, in units where the icon spans -128..128.</summary>
    static SKBitmap Square(Action<SKCanvas> draw, int size = Size) => Ink.Picture(size, size, c =>
    {
        // The move must come before the scale, because it is given in pixels. For size 192 the
        // origin lands on pixel 96 and the scale is 0.75, so unit 128 maps to 96 + 96 = 192, the
        // edge.
        c.Translate(size / 2f, size / 2f);
        c.Scale(size / 256f);
        draw(c);
    });

    // ---- items ----

    /// <summary>Keep: a stopwatch.</summary>
    public static SKBitmap Keep() => Square(c =>
    {
        using (var button = Shapes.RoundRect(new SKRect(-20, -118, 20, -84), 8)) Ink.Sticker(c, button, Palette.Red, Line);
        // The stem and the tilted knob reach a little way into the body disc drawn after them,
        // which hides their inner ends.
        using (var stem = Shapes.RoundRect(new SKRect(-12, -92, 12, -70), 4)) Ink.Sticker(c, stem, Palette.Gray, Line * 0.8f);
        c.Save(); c.RotateDegrees(40);
        using (var knob = Shapes.RoundRect(new SKRect(-12, -106, 12, -84), 6)) Ink.Sticker(c, knob, Palette.Gray, Line * 0.8f);
        c.Restore();
        using var body = Shapes.Circle(0, 14, 100);
        Ink.Sticker(c, body, Palette.Level[5], Line);
        using var face = Shapes.Circle(0, 14, 76);
        Ink.Sticker(c, face, Palette.White, Line * 0.7f, gloss: false);
        using var tick = Ink.Stroke(Palette.Line, 7);
        // Twelve ticks, 30 degrees apart, around the face centre (0, 14). They end at radius 68,
        // inside the face radius of 76. Those at i = 0, 3, 6 and 9 start at 54 instead of 62, so
        // they are 14 units long instead of 6.
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            float r0 = i % 3 == 0 ? 54 : 62;
            c.DrawLine(r0 * (float)Math.Cos(a), 14 + r0 * (float)Math.Sin(a), 68 * (float)Math.Cos(a), 14 + 68 * (float)Math.Sin(a), tick);
        }
        using var wedge = Ink.Fill(Palette.Level[5].WithAlpha(110));
        // The box is centred on (0, 14) with radius 50. Angles run clockwise from the x axis, so
        // the wedge starts at the top and ends at -90 + 120 = 30 degrees, the four o'clock
        // position.
        c.DrawArc(new SKRect(-50, -36, 50, 64), -90, 120, true, wedge);
        using var hand = Ink.Stroke(Palette.Red, 9);
        c.DrawLine(0, 14, 34, -8, hand);
        using var hand2 = Ink.Stroke(Palette.Line, 9);
        c.DrawLine(0, 14, 0, -32, hand2);
        using var hub = Ink.Fill(Palette.Line);
        c.DrawCircle(0, 14, 10, hub);
    });

    /// <summary>Up: the magic egg.</summary>
    public static SKBitmap Up() => Square(c => { c.Scale(1.05f); c.Translate(0, 6); BonusBalls.Egg(c, Line); });

    /// <summary>Delete all: the pirate bomb.</summary>
    public static SKBitmap DeleteAll() => Square(c => { c.Translate(-6, 12); BonusBalls.Bomb(c, Line); });

    /// <summary>Shake: a wooden mallet.</summary>
    public static SKBitmap Shake() => Square(c =>
    {
        // Turning the whole canvas lets the mallet be laid out upright; the clip below turns with
        // it.
        c.RotateDegrees(-35);
        using (var handle = Shapes.RoundRect(new SKRect(-15, -20, 15, 122), 14)) Ink.Sticker(c, handle, Palette.Level[9], Line);
        using var head = Shapes.RoundRect(new SKRect(-96, -102, 96, -20), 30);
        Ink.Sticker(c, head, Palette.Orange, Line);
        using var band = Ink.Fill(Ink.Dark(Palette.Orange, 0.25f));
        c.Save();
        // The bands are taller than the head (y -110 to -10 against -102 to -20), so the clip
        // trims them to its rounded shape.
        c.ClipPath(head, antialias: true);
        c.DrawRect(-70, -110, 18, 100, band);
        c.DrawRect(52, -110, 18, 100, band);
        c.Restore();
        // The bands painted over the inner half of the head's outline, so it is stroked again once
        // the clip is lifted.
        using var outline = Ink.Stroke(Palette.Line, Line);
        c.DrawPath(head, outline);
    });

    /// <summary>Punch: a boxing glove.</summary>
    public static SKBitmap Punch() => Square(c =>
    {
        c.RotateDegrees(-20);
        using var cuff = Shapes.RoundRect(new SKRect(-62, 46, 50, 112), 18);
        Ink.Sticker(c, cuff, Palette.White, Line);
        using var stripe = Ink.Fill(Palette.Blue);
        // The stripe is wider than the cuff and relies on the clip. It covers the inner half of
        // the outline at both sides, hence the second stroke on the next line.
        c.Save(); c.ClipPath(cuff, antialias: true); c.DrawRect(-70, 68, 130, 18, stripe); c.Restore();
        using (var o = Ink.Stroke(Palette.Line, Line)) c.DrawPath(cuff, o);
        // Joining the shapes into one path gives them a single gradient and outline; separate
        // stickers would show lines where they overlap.
        using var glove = Shapes.Union(Shapes.Oval(6, -22, 88, 78), Shapes.Oval(-56, 8, 48, 52), Shapes.RoundRect(new SKRect(-56, 0, 58, 62), 24));
        Ink.Sticker(c, glove, Palette.Red, Line);
        using var thumb = Shapes.Oval(-62, -10, 34, 40);
        Ink.Sticker(c, thumb, Palette.Red, Line * 0.8f, gloss: false);
        using var seam = Ink.Stroke(Ink.Dark(Palette.Red, 0.35f), 6);
        c.DrawArc(new SKRect(-20, -70, 80, 30), 110, 80, false, seam);
    });

    /// <summary>Package: a gift box with a bow.</summary>
    public static SKBitmap Package() => Square(c => Gift(c, Palette.Level[7], Palette.Level[2], 1f));

    /// <summary>
    /// Draws a gift around the canvas origin, so callers translate first to place it. The scale
    /// also applies to the outline: at 0.52 it is about 4.7 units wide. The outer Save and Restore
    /// keep the scale from leaking to the caller.
    /// </summary>
    static void Gift(SKCanvas c, SKColor box, SKColor ribbon, float scale)
    {
        c.Save();
        c.Scale(scale);
        // The loops come first so that the lid and the knot cover their lower parts. Each turns
        // about its own centre, the left by 18 and the right by -18 degrees, which lifts the outer
        // ends.
        foreach (var s in new[] { -1, 1 })
        {
            using var loop = Shapes.Oval(s * 36, -72, 38, 26);
            c.Save(); c.RotateDegrees(s * -18, s * 36, -72);
            Ink.Sticker(c, loop, ribbon, Line, gloss: false);
            c.Restore();
        }
        using var bottom = Shapes.RoundRect(new SKRect(-88, -24, 88, 104), 16);
        Ink.Sticker(c, bottom, box, Line);
        using var lid = Shapes.RoundRect(new SKRect(-104, -62, 104, -10), 16);
        Ink.Sticker(c, lid, Ink.Light(box, 0.12f), Line);
        using var band = Ink.Fill(ribbon);
        // Both bands overshoot their part and are trimmed by its path. The lid's band is drawn
        // second and is 40 wide against 36, so it hides the lower band where lid and bottom
        // overlap (y -24 to -10). The outlines are stroked again below because the bands cover
        // their inner half.
        c.Save(); c.ClipPath(bottom, antialias: true); c.DrawRect(-18, -30, 36, 140, band); c.Restore();
        c.Save(); c.ClipPath(lid, antialias: true); c.DrawRect(-20, -70, 40, 70, band); c.Restore();
        using var outline = Ink.Stroke(Palette.Line, Line);
        c.DrawPath(bottom, outline);
        c.DrawPath(lid, outline);
        using var knot = Shapes.Circle(0, -70, 18);
        Ink.Sticker(c, knot, ribbon, Line * 0.8f, gloss: false);
        c.Restore();
    }

    // ---- coins ----

    static void Coin(SKCanvas c, float x, float y, float r)
    {
        // The same circle moved down by 12 percent of the radius shows below the face as the
        // coin's thickness, about 11 units for r = 92. The outline does not follow r, so it looks
        // heavier on small coins.
        using var edge = Shapes.Oval(x, y + r * 0.12f, r, r);
        Ink.Sticker(c, edge, Ink.Dark(Palette.Gold, 0.2f), Line, gloss: false);
        using var face = Shapes.Circle(x, y, r);
        Ink.Sticker(c, face, Palette.Gold, Line);
        using var inner = Ink.Stroke(Ink.Dark(Palette.Gold, 0.25f), Line * 0.5f);
        c.DrawCircle(x, y, r * 0.72f, inner);
        using var star = Shapes.Rounded(Shapes.Star(x, y + r * 0.04f, r * 0.45f, 5, 0.5f), r * 0.06f);
        Ink.Sticker(c, star, Ink.Light(Palette.Gold, 0.45f), Line * 0.5f, gloss: false);
    }

    /// <summary>One, two or three gold coins.</summary>
    public static SKBitmap Coins(int n) => Square(c =>
    {
        // Any count other than 1 and 2, 0 included, draws three coins, the top one last so that it
        // overlaps the lower two.
        switch (n)
        {
            case 1: Coin(c, 0, -6, 92); break;
            case 2: Coin(c, -30, 20, 66); Coin(c, 30, -20, 66); break;
            default: Coin(c, -50, 34, 60); Coin(c, 50, 34, 60); Coin(c, 0, -40, 62); break;
        }
    }, 192);

    // ---- combo steps ----

    static readonly string[] ComboWords = ["Nice!", "Good!", "Great!", "Super!", "Awesome!"];

    /// <summary>Combo step k (1 to 5): a word with k stars, warmer and bigger with every step.</summary>
    public static SKBitmap Combo(int k) => Ink.Picture(512, 224, c =>
    {
        // The index k - 1 is used here and in ComboWords, so a k outside 1 to 5 throws
        // IndexOutOfRangeException.
        var colour = new[] { Palette.Level[5], Palette.Level[4], Palette.Level[2], Palette.Level[1], Palette.Level[8] }[k - 1];
        float size = 84 + k * 6;
        // Limits the word to 440 of the 512 pixels, which leaves room for the outline. Width is
        // taken as proportional to size, so size * 440 / width is the size that just fits: a word
        // measuring 550 at size 110 drops to 88. Min never enlarges, so a narrower word keeps its
        // size.
        using (var font = new SKFont(Fonts.Round, size)) size = Math.Min(size, size * 440 / font.MeasureText(ComboWords[k - 1]));
        Fonts.StickerText(c, ComboWords[k - 1], size, 256, 120 + size * 0.3f, colour, 14);
        for (int i = 0; i < k; i++)
        {
            // Centres the row on x = 256 with 52 pixels between stars: k = 2 gives 230 and 282, k
            // = 3 gives 204, 256 and 308.
            float x = 256 + (i - (k - 1) / 2f) * 52;
            using var star = Shapes.Rounded(Shapes.Star(x, 28, 22, 5, 0.5f), 3);
            Ink.Sticker(c, star, Palette.Gold, 6, gloss: false);
        }
    });

    // ---- shop ----

    /// <summary>Gold products 1 to 4: a coin stack, a heap, a sack and a chest.</summary>
    public static SKBitmap ShopGold(int n) => Square(c =>
    {
        // Numbers other than 1, 2 and 3 fall through to the chest.
        switch (n)
        {
            case 1:
                // Stacks from the bottom up, at y = 70, 36 and 2, so that each coin overlaps the
                // one under it.
                for (int i = 0; i < 3; i++) { using var coin = Shapes.Oval(0, 70 - i * 34, 80, 30); Ink.Sticker(c, coin, Palette.Gold, Line); }
                Coin(c, 0, -52, 60);
                break;
            case 2:
                Coin(c, -60, 50, 52); Coin(c, 60, 50, 52); Coin(c, 0, 56, 52); Coin(c, -30, -4, 52); Coin(c, 30, -4, 52); Coin(c, 0, -60, 54);
                break;
            case 3:
                using (var sack = Shapes.Union(Shapes.Oval(0, 36, 100, 82), Shapes.RoundRect(new SKRect(-36, -76, 36, -20), 20)))
                    Ink.Sticker(c, sack, Palette.Level[9], Line);
                using (var tie = Shapes.RoundRect(new SKRect(-46, -44, 46, -26), 9)) Ink.Sticker(c, tie, Palette.Red, Line * 0.8f, gloss: false);
                Coin(c, 0, 42, 50);
                Coin(c, -72, 92, 30); Coin(c, 80, 88, 26);
                break;
            default:
                using (var chest = Shapes.RoundRect(new SKRect(-110, -10, 110, 104), 18)) Ink.Sticker(c, chest, Palette.Level[9], Line);
                // The coins go between chest and lid: the lid spans y -30 to 20 and hides their
                // lower edges, the lowest of which reaches about y = 15.
                Coin(c, -50, -30, 40); Coin(c, 40, -36, 42); Coin(c, 0, -60, 44);
                using (var lid = Shapes.RoundRect(new SKRect(-116, -30, 116, 20), 18)) Ink.Sticker(c, lid, Ink.Light(Palette.Level[9], 0.1f), Line);
                // The bands follow the lid and run from its top to the bottom of the chest,
                // crossing both parts.
                using (var bandL = Shapes.RoundRect(new SKRect(-84, -30, -60, 104), 6)) Ink.Sticker(c, bandL, Palette.Gold, Line * 0.7f, gloss: false);
                using (var bandR = Shapes.RoundRect(new SKRect(60, -30, 84, 104), 6)) Ink.Sticker(c, bandR, Palette.Gold, Line * 0.7f, gloss: false);
                using (var lockPlate = Shapes.RoundRect(new SKRect(-22, 0, 22, 48), 10)) Ink.Sticker(c, lockPlate, Palette.Gold, Line * 0.8f);
                break;
        }
    });

    /// <summary>Item packages 1 to 3: one, two or three gifts.</summary>
    public static SKBitmap ShopPackage(int n) => Square(c =>
    {
        switch (n)
        {
            case 1: Gift(c, Palette.Level[6], Palette.Level[2], 0.95f); break;
            case 2:
                // The offset is in icon units, because Gift applies its scale only after it. The
                // gift drawn last stands in front.
                c.Save(); c.Translate(-46, 30); Gift(c, Palette.Level[4], Palette.White, 0.62f); c.Restore();
                c.Save(); c.Translate(44, 8); Gift(c, Palette.Level[7], Palette.Level[2], 0.78f); c.Restore();
                break;
            default:
                c.Save(); c.Translate(-62, 48); Gift(c, Palette.Level[5], Palette.White, 0.52f); c.Restore();
                c.Save(); c.Translate(62, 48); Gift(c, Palette.Level[4], Palette.Level[8], 0.52f); c.Restore();
                c.Save(); c.Translate(0, -22); Gift(c, Palette.Red, Palette.Level[2], 0.7f); c.Restore();
                break;
        }
    });

    /// <summary>No advertisements: a little screen saying AD, crossed out.</summary>
    public static SKBitmap ShopNoAds() => Square(c =>
    {
        using var screen = Shapes.RoundRect(new SKRect(-96, -70, 96, 64), 24);
        Ink.Sticker(c, screen, Palette.Level[5], Line);
        using (var feet = Ink.Stroke(Palette.Line, Line * 1.2f)) { c.DrawLine(-40, 66, -56, 92, feet); c.DrawLine(40, 66, 56, 92, feet); }
        Fonts.StickerText(c, "AD", 84, 0, 26, Palette.White, 8);
        // The sign is drawn twice: a 34 wide dark stroke, then a 20 wide red one, which leaves a
        // border of 7 units on each side. Ring and bar are both finished in the dark colour before
        // the red starts, so no border cuts across where they join.
        using var no = Ink.Stroke(Palette.Line, 34);
        c.DrawCircle(0, 0, 100, no);
        c.DrawLine(-70, 70, 70, -70, no);
        using var red = Ink.Stroke(Palette.Red, 20);
        c.DrawCircle(0, 0, 100, red);
        c.DrawLine(-70, 70, 70, -70, red);
    });

    /// <summary>A skin product: the set's background tile holding three of its balls.</summary>
    public static SKBitmap ShopSkin(int skin, SKBitmap[] balls) => SkinTile(skin, balls, withBox: false);

    // ---- icons of ball sets and backgrounds ----

    /// <summary>The ball-set icon: three balls of the set on a cream tile.</summary>
    public static SKBitmap BallSetIcon(SKBitmap[] balls) => Square(c =>
    {
        using var tile = Shapes.RoundRect(new SKRect(-118, -118, 118, 118), 40);
        Ink.Sticker(c, tile, Palette.Cream, Line, gloss: false);
        Balls(c, balls);
    });

    /// <summary>
    /// Draws the first three balls, so the array must hold at least three, as the one from
    /// SampleBalls does. They go from small to large, with the largest in front. The bitmaps are
    /// not disposed here and remain the caller's.
    /// </summary>
    static void Balls(SKCanvas c, SKBitmap[] balls)
    {
        void Put(SKBitmap b, float x, float y, float size)
        {
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, new SKRect(x - size / 2, y - size / 2, x + size / 2, y + size / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        Put(balls[0], -58, 54, 88);
        Put(balls[1], 56, 44, 110);
        Put(balls[2], -10, -34, 138);
    }

    /// <summary>The background icon: the skin's pattern with its box and a ball.</summary>
    public static SKBitmap BackgroundIcon(int skin, SKBitmap[] balls) => SkinTile(skin, balls, withBox: true);

    /// <summary>
    /// The skin number counts from 1, so skin 1 reads Themes[0]. With the box only balls[0] and
    /// balls[1] are used; without it Balls needs three.
    /// </summary>
    static SKBitmap SkinTile(int skin, SKBitmap[] balls, bool withBox)
    {
        var theme = SkinArt.Themes[skin - 1];
        // The pattern may be released when this method returns, because Square runs the callback
        // before it returns the bitmap.
        using var pattern = SkinArt.Pattern(theme);
        return Square(c =>
        {
            using var tile = Shapes.RoundRect(new SKRect(-118, -118, 118, 118), 40);
            c.Save();
            // Cuts everything up to the last Restore to the rounded tile, including the pattern,
            // which is drawn out to 128 units.
            c.ClipPath(tile, antialias: true);
            using (var img = SKImage.FromBitmap(pattern)) c.DrawImage(img, new SKRect(-128, -128, 128, 128), new SKSamplingOptions(SKCubicResampler.Mitchell));
            if (withBox)
            {
                using var front = SkinArt.BoxFront(theme);
                using var back = SkinArt.BoxBack(theme);
                var box = new SKRect(-76, -72, 76, 118);
                // Back, balls, front and dropper must keep this order for the balls to appear
                // inside the box. The balls are 64 and 46 units across and both rest at y = 106.
                using (var img = SKImage.FromBitmap(back)) c.DrawImage(img, box, new SKSamplingOptions(SKCubicResampler.Mitchell));
                using (var ball = SKImage.FromBitmap(balls[1])) c.DrawImage(ball, new SKRect(-62, 42, 2, 106), new SKSamplingOptions(SKCubicResampler.Mitchell));
                using (var ball = SKImage.FromBitmap(balls[0])) c.DrawImage(ball, new SKRect(8, 60, 54, 106), new SKSamplingOptions(SKCubicResampler.Mitchell));
                using (var img = SKImage.FromBitmap(front)) c.DrawImage(img, box, new SKSamplingOptions(SKCubicResampler.Mitchell));
                using var dropper = SkinArt.Dropper(theme);
                using (var img = SKImage.FromBitmap(dropper)) c.DrawImage(img, new SKRect(-52, -118, 52, -53), new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
            else Balls(c, balls);
            c.Restore();
            // Stroked only after the clip is lifted, since the clip would cut off the outer half
            // of the line.
            using var outline = Ink.Stroke(Palette.Line, Line);
            c.DrawPath(tile, outline);
        });
    }

    // ---- roulette ----

    /// <summary>Sector colours, sector k centred 45·k degrees clockwise from the top.</summary>
    static readonly SKColor[] SectorColours =
    [
        Palette.Level[0], Palette.Cream, Palette.Level[5], Palette.Cream, Palette.Level[2], Palette.Cream, Palette.Level[7], Palette.Cream,
    ];

    /// <summary>The wheel: eight sectors, a rim of lights and a hub; prizes and labels are laid over it by the popup.</summary>
    public static SKBitmap Wheel() => Ink.Picture(768, 768, c =>
    {
        // Only the origin moves, so units here are pixels. The rim with half its outline reaches
        // 372 + 5 = 377 of the 384 available.
        c.Translate(384, 384);
        using var rim = Shapes.Circle(0, 0, 372);
        Ink.Sticker(c, rim, Palette.Level[8], 10);
        var face = new SKRect(-320, -320, 320, 320);
        for (int k = 0; k < 8; k++)
        {
            // Skia measures angles clockwise from the x axis; the top is -90 degrees.
            using var p = Ink.Fill(SectorColours[k]);
            // Starts half a sector before the centre: k = 0 covers -112.5 to -67.5 degrees, around
            // the top, and k = 2 covers -22.5 to 22.5, around the right.
            c.DrawArc(face, -90 + 45 * k - 22.5f, 45, true, p);
            using var shade = Ink.Radial(new SKPoint(0, 0), 320, SKColors.White.WithAlpha(60), Palette.Line.WithAlpha(30));
            c.DrawArc(face, -90 + 45 * k - 22.5f, 45, true, shade);
        }
        using var divider = Ink.Stroke(Palette.Line, 8);
        // The dividers use the sectors' start angles, turned into radians for Math.Cos and
        // Math.Sin. They need their own loop, as a later sector would cover half of a line drawn
        // before it.
        for (int k = 0; k < 8; k++)
        {
            double a = (-90 + 45 * k - 22.5) * Math.PI / 180;
            c.DrawLine(0, 0, 320 * (float)Math.Cos(a), 320 * (float)Math.Sin(a), divider);
        }
        c.DrawCircle(0, 0, 320, divider);
        // The bulbs sit 15 degrees apart at radius 346, midway between the face at 320 and the
        // rim's edge at 372. Their even number lets the two colours alternate all the way round.
        for (int i = 0; i < 24; i++)
        {
            double a = i * Math.PI / 12;
            using var bulb = Shapes.Circle(346 * (float)Math.Cos(a), 346 * (float)Math.Sin(a), 11);
            Ink.Sticker(c, bulb, i % 2 == 0 ? Palette.White : Palette.Gold, 4, gloss: false);
        }
        // Covers the point where the dividers meet.
        using var hub = Shapes.Circle(0, 0, 56);
        Ink.Sticker(c, hub, Palette.Gold, 10);
        using var star = Shapes.Rounded(Shapes.Star(0, 2, 30, 5, 0.5f), 4);
        Ink.Sticker(c, star, Palette.White, 5, gloss: false);
    });

    /// <summary>The pointer above the wheel, its tip at the bottom centre.</summary>
    public static SKBitmap Pointer() => Ink.Picture(128, 176, c =>
    {
        // Coordinates are pixels from the top left corner. Circle and triangle become one path, so
        // that shadow, gradient and outline treat them as one shape.
        using var pin = Shapes.Union(Shapes.Circle(64, 56, 50), Shapes.Rounded([new(22, 80), new(106, 80), new(64, 168)], 10));
        Ink.Shadow(c, pin, 4, 60);
        Ink.Sticker(c, pin, Palette.Red, 8);
        using var dot = Shapes.Circle(64, 56, 18);
        Ink.Sticker(c, dot, Palette.White, 5, gloss: false);
    });

    /// <summary>Level 0, 3 and 6 of a set, for the icons.</summary>
    public static SKBitmap[] SampleBalls(BallSet set) => [set.Draw(0), set.Draw(3), set.Draw(6)];
}
