/*
 * Picks eyes, mouth and extras for each level and hands them to Round as a callback, which paints
 * them on a disc of radius 100. Round clips that callback to the disc, so the silhouette stays a
 * circle, and adds gloss and border afterwards. Zzz, Freckles and Crown run after the Face calls
 * and therefore lie over the features.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art.Balls;

/// <summary>Skin 1: round smiling faces, a different expression on every level; the biggest wears a crown.</summary>
public sealed class FaceBalls : BallSet
{
    public override int skin => 1;

    public override SKBitmap Draw(int level) => Round(Palette.Level[level], (c, line) =>
    {
        var f = new Face(c, 0, 8, 100);
        switch (level)
        {
            case 0: f.DotEyes().Smile().Blush(); break;
            case 1: f.WinkEyes().Grin().Blush(); break;
            case 2: f.SparkleEyes().Oh().Blush(); break;
            case 3: f.HappyEyes().Grin(0.3f).Blush(); break;
            case 4: f.SleepyEyes().Smile(0.14f).Blush(); Zzz(c); break;
            case 5: f.WideEyes().Oh(1.8f); break;
            case 6: f.HeartEyes().Smile(0.26f).Blush(); break;
            case 7: f.Shades().Smirk(); break;
            case 8: f.SqueezeEyes().Tongue().Blush(); break;
            case 9: f.DotEyes(0.34f, 0.8f).CatMouth().Blush(0.56f); Freckles(c); break;
            default: f.StarEyes().Grin(0.3f).Blush(); Crown(c); break;
        }
    });

    static void Zzz(SKCanvas c)
    {
        // One font serves both letters: its size drops from 34 to 24 between the draws, so the
        // higher z is smaller.
        using var font = new SKFont(Fonts.Round, 34);
        using var p = Ink.Fill(Palette.Line.WithAlpha(200));
        c.DrawText("z", 50, -48, SKTextAlign.Center, font, p);
        font.Size = 24;
        c.DrawText("z", 72, -70, SKTextAlign.Center, font, p);
    }

    static void Freckles(SKCanvas c)
    {
        // The colour is tied to level 9, the only level that calls this. Freckles fall at x = 50,
        // 59 and 68 on each side, with the middle one 7 lower.
        using var p = Ink.Fill(Ink.Dark(Palette.Level[9], 0.35f));
        foreach (var s in new[] { -1, 1 })
            for (int i = 0; i < 3; i++) c.DrawCircle(s * (50 + i * 9), 18 + (i % 2) * 7, 3.2f, p);
    }

    static void Crown(SKCanvas c)
    {
        // The points run from the left base over three tips and two notches to the right base;
        // closing the shape makes the lower edge.
        var pts = new SKPoint[]
        {
            new(-50, -50), new(-60, -96), new(-28, -74), new(0, -106), new(28, -74), new(60, -96), new(50, -50),
        };
        using var crown = Shapes.Rounded(pts, 6);
        Ink.Sticker(c, crown, Palette.Cream, 6, gloss: false);
        using (var ruby = Shapes.Circle(0, -66, 9)) Ink.Sticker(c, ruby, Palette.Red, 3, gloss: false);
        foreach (var s in new[] { -1, 1 })
            using (var sapphire = Shapes.Circle(s * 30, -62, 6)) Ink.Sticker(c, sapphire, Palette.Blue, 3, gloss: false);
    }
}
