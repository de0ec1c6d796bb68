/*
 * Renders the clip frame by frame from three images made once in the constructor. Frame turns its
 * index into seconds and derives positions and sizes from that through Drop and the easing
 * helpers, so no state passes between frames and they can be drawn in any order. The balls fall
 * and slide together until 1.0 s, then the merged ball pops up; the title follows from 1.2 s and
 * the twinkles from 1.55 s. Dispose releases the images, so it must come after the last Frame
 * call.
 */
using Quenbor.AssetGen.Art.Balls;
using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>
/// The logo clip: two equal balls drop and bounce, merge into a bigger one with a pop, and the title springs in.
/// Flat colours keep the frames small.
/// </summary>
public sealed class LogoClip : IDisposable
{
    public const int Width = 540, Height = 1140, Fps = 15, Frames = 40;
    /// <summary>
    /// Floor is a y position in pixels; Small and Big are ball diameters.
    /// </summary>
    const float Floor = 840, Small = 150, Big = 220;

    readonly SKImage _small, _big, _title;
    static readonly SKColor Ground = new(0xFF, 0xF1, 0xDA);

    public LogoClip()
    {
        var set = BallSet.All[0];
        using (var b = set.Draw(2)) _small = SKImage.FromBitmap(b);
        using (var b = set.Draw(3)) _big = SKImage.FromBitmap(b);
        using (var b = Titles.Title(Titles.English, 205, set)) _title = SKImage.FromBitmap(b);
    }

    /// <summary>Frame i (0 to <see cref="Frames"/> − 1).</summary>
    public SKBitmap Frame(int i) => Ink.Picture(Width, Height, c =>
    {
        float t = i / (float)Fps;
        c.Clear(Ground);
        Confetti(c);
        using (var floor = Ink.Fill(Ink.Dark(Ground, 0.06f))) c.DrawRoundRect(new SKRect(40, Floor + 6, Width - 40, Floor + 40), 17, 17, floor);
        if (t < 1.0f)
        {
            // Over the last 0.2 s both balls slide to x = 270 and shrink to 40 percent: at t = 0.9
            // slide is 0.5, giving x = 220 and 320 and size 105.
            float slide = Smooth((t - 0.8f) / 0.2f);
            Ball(c, _small, Lerp(170, 270, slide), Drop(t, 0f), Small * (1 - 0.6f * slide));
            Ball(c, _small, Lerp(370, 270, slide), Drop(t, 0.22f), Small * (1 - 0.6f * slide));
        }
        else
        {
            float pop = BackOut(Math.Clamp((t - 1.0f) / 0.3f, 0, 1));
            Burst(c, 270, Floor - Big / 2, (t - 1.0f) / 0.4f);
            // Centre height and size share one factor, which keeps the ball's bottom on the floor
            // even while BackOut overshoots.
            Ball(c, _big, 270, Floor - Big / 2 * pop, Big * pop);
        }
        float appear = Math.Clamp((t - 1.2f) / 0.4f, 0, 1);
        if (appear > 0)
        {
            // Makes the title 500 pixels wide once BackOut settles at 1. It is drawn centred on
            // the moved origin, so it grows and turns about its middle.
            float s = BackOut(appear) * 500 / _title.Width;
            c.Save();
            c.Translate(Width / 2f, 470);
            c.Scale(s);
            c.RotateDegrees((1 - appear) * -8);
            c.DrawImage(_title, -_title.Width / 2f, -_title.Height / 2f, new SKSamplingOptions(SKCubicResampler.Mitchell));
            c.Restore();
        }
        Twinkles(c, t);
    });

    /// <summary>Height of a ball's centre while it falls from above the frame and bounces twice on the floor.</summary>
    static float Drop(float t, float start)
    {
        float rest = Floor - Small / 2;
        float u = t - start;
        if (u <= 0) return -Small;
        const float fall = 0.42f;
        // Falls with the square of time, as under gravity.
        if (u < fall) return Lerp(-Small, rest, u * u / (fall * fall));
        u -= fall;
        foreach (var (len, height) in new[] { (0.24f, 70f), (0.14f, 22f) })
        {
            // A parabola that is 0 at both ends and peaks at k = 0.5: with start 0, t = 0.54 gives
            // 765 - 70 = 695.
            if (u < len) { float k = u / len; return rest - height * 4 * k * (1 - k); }
            u -= len;
        }
        return rest;
    }

    static void Ball(SKCanvas c, SKImage img, float x, float y, float size)
    {
        if (size <= 1) return;
        using (var shadow = Ink.Fill(Palette.Line.WithAlpha(40)))
        {
            // The shadow shrinks as the gap below the ball grows: full at 0, half at 300 pixels,
            // never under 0.3.
            float spread = Math.Clamp(1 - (Floor - y - size / 2) / 600, 0.3f, 1);
            c.DrawOval(x, Floor + 4, size * 0.42f * spread, 10 * spread, shadow);
        }
        c.DrawImage(img, new SKRect(x - size / 2, y - size / 2, x + size / 2, y + size / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
    }

    static void Burst(SKCanvas c, float x, float y, float k)
    {
        // The range check also keeps the alpha values below within a byte.
        if (k <= 0 || k >= 1) return;
        using var ring = Ink.Stroke(Palette.Level[3].WithAlpha((byte)(220 * (1 - k))), 14 * (1 - k) + 2);
        c.DrawCircle(x, y, 60 + 120 * k, ring);
        using var dot = Ink.Fill(Palette.Level[2].WithAlpha((byte)(255 * (1 - k))));
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4;
            c.DrawCircle(x + (80 + 110 * k) * (float)Math.Cos(a), y + (80 + 110 * k) * (float)Math.Sin(a), 10 * (1 - k) + 2, dot);
        }
    }

    static void Confetti(SKCanvas c)
    {
        // The fixed seed gives each frame the same dots; otherwise they would jump about. Adding
        // or reordering Next calls changes the layout.
        var rng = new Random(77);
        for (int i = 0; i < 26; i++)
        {
            using var p = Ink.Fill(Palette.Level[rng.Next(11)].WithAlpha(70));
            c.DrawCircle(rng.Next(Width), rng.Next(Height), 5 + rng.Next(9), p);
        }
    }

    static void Twinkles(SKCanvas c, float t)
    {
        foreach (var (x, y, at) in new[] { (110f, 350f, 1.55f), (440f, 340f, 1.75f), (460f, 610f, 1.95f), (90f, 610f, 2.15f) })
        {
            float k = (t - at) / 0.5f;
            if (k <= 0 || k >= 1) continue;
            float r = 26 * (float)Math.Sin(k * Math.PI);
            using var s = Shapes.Sparkle(x, y, r);
            using var o = Ink.Stroke(Palette.Line, 5);
            using var f = Ink.Fill(SKColors.White);
            // Outline first, so that the white fill hides its inner half.
            c.DrawPath(s, o);
            c.DrawPath(s, f);
        }
    }

    static float Lerp(float a, float b, float k) => a + (b - a) * k;
    static float Smooth(float k) { k = Math.Clamp(k, 0, 1); return k * k * (3 - 2 * k); }
    /// <summary>
    /// Rises to about 1.1 before settling at 1. It does not clamp its input, so Frame does.
    /// </summary>
    static float BackOut(float k) { const float s = 1.7f; k -= 1; return k * k * ((s + 1) * k + s) + 1; }

    /// <summary>The description the clip player reads.</summary>
    public static string Description => $"{{\"fps\":{Fps},\"frames\":{Frames},\"width\":{Width},\"height\":{Height}}}\n";

    public void Dispose()
    {
        _small.Dispose();
        _big.Dispose();
        _title.Dispose();
    }
}
