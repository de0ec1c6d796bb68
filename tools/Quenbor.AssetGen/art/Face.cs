/*
 * Draws facial features straight onto a canvas, with offsets and sizes taken as fractions of the
 * face radius so that a face scales as a whole. Each public method paints at once and returns the
 * same object, so a face is built as a chain of calls, such as eyes, then mouth, then cheeks. The
 * object records nothing about what was drawn: calling two eye methods paints one pair over the
 * other, and later calls cover earlier ones. As usual in Skia, y grows downwards, so a negative dy
 * moves a feature up.
 */
using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>Eyes, mouths and cheeks, placed relative to a face centre (x, y) and a face radius r.</summary>
public sealed class Face(SKCanvas c, float x, float y, float r)
{
    /// <summary>
    /// Base stroke width: 7.5 for a radius of 100. Several features use a fraction of it for finer
    /// lines.
    /// </summary>
    float Line => r * 0.075f;

    /// <summary>Round dark eyes with a white catch-light.</summary>
    public Face DotEyes(float spread = 0.36f, float size = 1f, float dy = -0.05f)
    {
        foreach (var s in new[] { -1, 1 })
        {
            // The sign s places the left and then the right eye; with r = 100 and the defaults
            // they sit 36 to each side and 5 above the centre.
            float ex = x + s * spread * r, ey = y + dy * r;
            using (var p = Ink.Fill(Palette.Line)) c.DrawOval(ex, ey, r * 0.1f * size, r * 0.13f * size, p);
            // The offset goes up and left for both eyes, not mirrored, so the light seems to come
            // from one side.
            using (var p = Ink.Fill(SKColors.White)) c.DrawCircle(ex - r * 0.03f * size, ey - r * 0.05f * size, r * 0.04f * size, p);
        }
        return this;
    }

    /// <summary>Big shiny eyes.</summary>
    public Face SparkleEyes(float spread = 0.36f, float dy = -0.06f)
    {
        foreach (var s in new[] { -1, 1 })
        {
            float ex = x + s * spread * r, ey = y + dy * r;
            using (var p = Ink.Fill(Palette.Line)) c.DrawOval(ex, ey, r * 0.15f, r * 0.19f, p);
            using (var p = Ink.Fill(SKColors.White))
            {
                c.DrawCircle(ex - r * 0.05f, ey - r * 0.07f, r * 0.065f, p);
                // A second, smaller light at the lower right, opposite the main one, gives the wet
                // look.
                c.DrawCircle(ex + r * 0.06f, ey + r * 0.07f, r * 0.03f, p);
            }
        }
        return this;
    }

    /// <summary>Happy closed eyes: upward arcs.</summary>
    public Face HappyEyes(float spread = 0.36f, float dy = -0.06f)
    {
        using var p = Ink.Stroke(Palette.Line, Line);
        foreach (var s in new[] { -1, 1 })
        {
            float ex = x + s * spread * r, ey = y + dy * r;
            // Skia measures angles clockwise from the right, so 200 to 340 degrees passes over the
            // top of the box and makes an arch. Passing false leaves out the lines to the centre.
            c.DrawArc(new SKRect(ex - r * 0.13f, ey - r * 0.08f, ex + r * 0.13f, ey + r * 0.16f), 200, 140, false, p);
        }
        return this;
    }

    /// <summary>Sleepy eyes: downward arcs.</summary>
    public Face SleepyEyes(float spread = 0.36f, float dy = -0.04f)
    {
        using var p = Ink.Stroke(Palette.Line, Line);
        foreach (var s in new[] { -1, 1 })
        {
            float ex = x + s * spread * r, ey = y + dy * r;
            // Here 20 to 160 degrees passes through the bottom, so the lid hangs down; the box
            // sits higher than in HappyEyes to keep the arc near the eye line.
            c.DrawArc(new SKRect(ex - r * 0.13f, ey - r * 0.14f, ex + r * 0.13f, ey + r * 0.08f), 20, 140, false, p);
        }
        return this;
    }

    /// <summary>One dot eye and one winking arc.</summary>
    public Face WinkEyes(float spread = 0.36f)
    {
        float ey = y - 0.05f * r;
        // Same measures as DotEyes at its defaults, so a change to the standard eye there needs
        // repeating here.
        using (var p = Ink.Fill(Palette.Line)) c.DrawOval(x - spread * r, ey, r * 0.1f, r * 0.13f, p);
        using (var p = Ink.Fill(SKColors.White)) c.DrawCircle(x - spread * r - r * 0.03f, ey - r * 0.05f, r * 0.04f, p);
        using (var p = Ink.Stroke(Palette.Line, Line))
        {
            float ex = x + spread * r;
            using var pathBuilder = new SKPathBuilder();
            // The stroke starts and ends on the outer side, with its tip 0.08 r towards the nose,
            // so the right eye reads as "<".
            pathBuilder.MoveTo(ex + r * 0.11f, ey - r * 0.1f);
            pathBuilder.LineTo(ex - r * 0.08f, ey);
            pathBuilder.LineTo(ex + r * 0.11f, ey + r * 0.1f);
            using var path = pathBuilder.Detach();
            c.DrawPath(path, p);
        }
        return this;
    }

    /// <summary>Squeezed eyes: &gt; and &lt;.</summary>
    public Face SqueezeEyes(float spread = 0.36f)
    {
        float ey = y - 0.05f * r;
        using var p = Ink.Stroke(Palette.Line, Line);
        foreach (var s in new[] { -1, 1 })
        {
            float ex = x + s * spread * r;
            using var pathBuilder = new SKPathBuilder();
            // Multiplying by s mirrors the bend: the tip lies at ex - 0.08 r on the left and ex +
            // 0.08 r on the right, so both point away from the nose.
            pathBuilder.MoveTo(ex - s * r * 0.12f, ey - r * 0.1f);
            pathBuilder.LineTo(ex + s * r * 0.08f, ey);
            pathBuilder.LineTo(ex - s * r * 0.12f, ey + r * 0.1f);
            using var path = pathBuilder.Detach();
            c.DrawPath(path, p);
        }
        return this;
    }

    /// <summary>Round surprised eyes with white rims.</summary>
    public Face WideEyes(float spread = 0.36f)
    {
        foreach (var s in new[] { -1, 1 })
        {
            float ex = x + s * spread * r, ey = y - 0.08f * r;
            // White disc first, then its rim, then a pupil of less than half the radius, set
            // slightly low so that more white shows above it than below.
            using (var p = Ink.Fill(SKColors.White)) c.DrawCircle(ex, ey, r * 0.17f, p);
            using (var p = Ink.Stroke(Palette.Line, Line * 0.6f)) c.DrawCircle(ex, ey, r * 0.17f, p);
            using (var p = Ink.Fill(Palette.Line)) c.DrawCircle(ex, ey + r * 0.02f, r * 0.08f, p);
        }
        return this;
    }

    /// <summary>Heart-shaped eyes.</summary>
    public Face HeartEyes(float spread = 0.36f)
    {
        foreach (var s in new[] { -1, 1 })
        {
            using var h = Shapes.Heart(x + s * spread * r, y - 0.06f * r, r * 0.16f);
            Ink.Sticker(c, h, Palette.Red, Line * 0.55f, gloss: false);
        }
        return this;
    }

    /// <summary>Star-shaped eyes.</summary>
    public Face StarEyes(float spread = 0.36f)
    {
        foreach (var s in new[] { -1, 1 })
        {
            // With r = 100 the star has an outer radius of 18 and its corners are rounded by 3, so
            // the rounding keeps pace with the size.
            using var st = Shapes.Rounded(Shapes.Star(x + s * spread * r, y - 0.06f * r, r * 0.18f, 5, 0.5f), r * 0.03f);
            Ink.Sticker(c, st, Palette.White, Line * 0.55f, gloss: false);
        }
        return this;
    }

    /// <summary>Round dark sunglasses with a bridge.</summary>
    public Face Shades(float spread = 0.36f)
    {
        float ey = y - 0.06f * r;
        // The bridge is drawn before the lenses so that they hide its ends: by default it reaches
        // 0.18 r to each side, while a lens begins at 0.14 r.
        using (var p = Ink.Stroke(Palette.Line, Line)) c.DrawLine(x - spread * r * 0.5f, ey - r * 0.03f, x + spread * r * 0.5f, ey - r * 0.03f, p);
        foreach (var s in new[] { -1, 1 })
        {
            var lens = new SKRect(x + s * spread * r - r * 0.22f, ey - r * 0.14f, x + s * spread * r + r * 0.22f, ey + r * 0.15f);
            using (var p = Ink.Fill(Palette.Line)) c.DrawRoundRect(lens, r * 0.1f, r * 0.1f, p);
            // A short, partly transparent glint near the upper left corner, placed from the lens's
            // own edges so that it follows the lens.
            using (var p = Ink.Stroke(SKColors.White.WithAlpha(170), Line * 0.5f))
                c.DrawLine(lens.Left + r * 0.07f, lens.Top + r * 0.08f, lens.Left + r * 0.15f, lens.Top + r * 0.05f, p);
        }
        return this;
    }

    /// <summary>A simple smile arc.</summary>
    public Face Smile(float width = 0.22f, float dy = 0.22f)
    {
        using var p = Ink.Stroke(Palette.Line, Line);
        // The arc follows the lower part of the box, so its deepest point is the box's bottom, at
        // dy + 0.1: with the defaults and r = 100, 32 below the centre.
        c.DrawArc(new SKRect(x - width * r, y + (dy - 0.14f) * r, x + width * r, y + (dy + 0.1f) * r), 20, 140, false, p);
        return this;
    }

    /// <summary>A lopsided smile.</summary>
    public Face Smirk()
    {
        using var p = Ink.Stroke(Palette.Line, Line);
        using var pathBuilder = new SKPathBuilder();
        pathBuilder.MoveTo(x - r * 0.16f, y + r * 0.28f);
        // The right end lies 0.1 r higher than the left, and the control point lies below both, so
        // the line sags first and then rises to the right.
        pathBuilder.QuadTo(x + r * 0.08f, y + r * 0.34f, x + r * 0.22f, y + r * 0.18f);
        using var path = pathBuilder.Detach();
        c.DrawPath(path, p);
        return this;
    }

    /// <summary>An open grin with a tongue.</summary>
    public Face Grin(float width = 0.26f, float dy = 0.2f)
    {
        using var mouthBuilder = new SKPathBuilder();
        mouthBuilder.MoveTo(x - width * r, y + dy * r);
        mouthBuilder.LineTo(x + width * r, y + dy * r);
        // The curve runs back from right to left. Both control points lie 0.3 r below the lip, and
        // such a curve reaches three quarters of that, so the mouth is 0.225 r deep.
        mouthBuilder.CubicTo(x + width * r, y + (dy + 0.3f) * r, x - width * r, y + (dy + 0.3f) * r, x - width * r, y + dy * r);
        mouthBuilder.Close();
        using var mouth = mouthBuilder.Detach();
        using (var p = Ink.Fill(Palette.Line)) c.DrawPath(mouth, p);
        c.Save();
        // The tongue's oval spans 0.14 r to 0.34 r below the lip, deeper than the mouth, so the
        // clip cuts its lower part along the mouth's curve.
        c.ClipPath(mouth, antialias: true);
        using (var p = Ink.Fill(Palette.Blush)) c.DrawOval(x, y + (dy + 0.24f) * r, width * r * 0.6f, r * 0.1f, p);
        c.Restore();
        // Drawn after the clip is lifted, so the line keeps its full width and covers the tongue's
        // cut edge.
        using (var p = Ink.Stroke(Palette.Line, Line * 0.8f)) c.DrawPath(mouth, p);
        return this;
    }

    /// <summary>A small round "o".</summary>
    public Face Oh(float size = 1f)
    {
        // The size factor changes both radii but not the centre, so a larger mouth grows evenly
        // around the same point.
        using (var p = Ink.Fill(Palette.Line)) c.DrawOval(x, y + r * 0.28f, r * 0.08f * size, r * 0.1f * size, p);
        return this;
    }

    /// <summary>A cat-like "w" mouth.</summary>
    public Face CatMouth(float dy = 0.2f)
    {
        using var p = Ink.Stroke(Palette.Line, Line * 0.85f);
        // Two lower half-ovals side by side; they share the point at x, which forms the middle
        // peak of the "w".
        c.DrawArc(new SKRect(x - r * 0.2f, y + (dy - 0.08f) * r, x, y + (dy + 0.1f) * r), 0, 180, false, p);
        c.DrawArc(new SKRect(x, y + (dy - 0.08f) * r, x + r * 0.2f, y + (dy + 0.1f) * r), 0, 180, false, p);
        return this;
    }

    /// <summary>A smile with the tongue poking out.</summary>
    public Face Tongue()
    {
        // Painted before the smile so that the mouth line crosses over it: the tongue begins 0.21
        // r below the centre, and the smile's lowest point is at 0.28 r.
        using (var p = Ink.Fill(Palette.Blush)) c.DrawOval(x + r * 0.05f, y + r * 0.33f, r * 0.1f, r * 0.12f, p);
        using (var p = Ink.Stroke(Palette.Line, Line * 0.7f)) c.DrawOval(x + r * 0.05f, y + r * 0.33f, r * 0.1f, r * 0.12f, p);
        return Smile(0.24f, 0.18f);
    }

    /// <summary>Pink cheeks.</summary>
    public Face Blush(float spread = 0.58f, float dy = 0.14f)
    {
        // An alpha of 120 out of 255 lets a little over half of the ball's own colour through, so
        // the cheeks tint it.
        using var p = Ink.Fill(Palette.Blush.WithAlpha(120));
        foreach (var s in new[] { -1, 1 }) c.DrawOval(x + s * spread * r, y + dy * r, r * 0.13f, r * 0.08f, p);
        return this;
    }
}
