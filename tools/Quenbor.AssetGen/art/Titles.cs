/*
 * Composes the title picture by placing letters one at a time, so that each can have its own
 * colour, tilt and height. Title first measures the letters to centre the row, then draws them
 * from left to right, and finally adds three balls from the given set and some sparkles on top.
 * Text is handled char by char, so each char must be a complete glyph.
 */
using Quenbor.AssetGen.Art.Balls;
using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>The game's name as title art: chunky bouncing letters, one level colour each, with balls beside them.</summary>
public static class Titles
{
    public const string English = "Quenbor", Korean = "퀜보르";

    /// <summary>The title in the given text and face (the rounded one by default), 1024 × 400.</summary>
    public static SKBitmap Title(string text, float size, BallSet decoration, SKTypeface? face = null) => Ink.Picture(1024, 400, c =>
    {
        using var font = new SKFont(face ?? Fonts.Round, size) { Subpixel = true };
        var widths = text.Select(ch => font.MeasureText(ch.ToString())).ToArray();
        // There is one gap fewer than letters, hence Length - 1.
        float spacing = size * 0.02f, total = widths.Sum() + spacing * (text.Length - 1);
        float x = 512 - total / 2, baseline = 200 + size * 0.36f;
        // Short titles take three well-separated colours; longer ones cycle through seven, so an
        // eighth letter repeats the first colour.
        var colours = text.Length > 3 ? new[] { 0, 1, 2, 4, 5, 7, 8 } : new[] { 0, 2, 5 };
        for (int i = 0; i < text.Length; i++)
        {
            float cx = x + widths[i] / 2;
            c.Save();
            // Turning about a point near the letter's middle keeps it in place.
            c.RotateDegrees(i % 2 == 0 ? -4 : 4, cx, baseline - size * 0.35f);
            c.Translate(0, i % 2 == 0 ? -10 : 8);
            Fonts.StickerText(c, text[i].ToString(), size, cx, baseline, Palette.Level[colours[i % colours.Length]], size * 0.085f, face);
            using var path = Fonts.TextPath(text[i].ToString(), size, cx, baseline, face);
            c.Save();
            c.ClipPath(path, antialias: true);
            using var shine = Ink.Fill(SKColors.White.WithAlpha(120));
            var b = path.Bounds;
            c.DrawOval(b.Left + b.Width * 0.35f, b.Top + b.Height * 0.2f, b.Width * 0.22f, b.Height * 0.08f, shine);
            // The first Restore lifts the clip, the second the tilt.
            c.Restore();
            c.Restore();
            x += widths[i] + spacing;
        }
        void Ball(int level, float bx, float by, float s)
        {
            // The bitmap is disposed after drawing, so Draw must not hand out one it keeps.
            using var bmp = decoration.Draw(level);
            using var img = SKImage.FromBitmap(bmp);
            c.DrawImage(img, new SKRect(bx - s / 2, by - s / 2, bx + s / 2, by + s / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        Ball(0, 70, 330, 96);
        Ball(4, 960, 80, 112);
        Ball(2, 930, 330, 76);
        using var spark = Ink.Fill(SKColors.White);
        foreach (var (sx, sy, sr) in new[] { (70f, 56f, 20f), (128f, 26f, 11f), (992f, 206f, 14f) })
            using (var s = Shapes.Sparkle(sx, sy, sr)) { using var o = Ink.Stroke(Palette.Line, 6); c.DrawPath(s, o); c.DrawPath(s, spark); }
    });
}
