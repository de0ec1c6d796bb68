using SkiaSharp;

namespace Quenbor.AssetGen.Art;

/// <summary>Outlines built from simple parts: rounded polygons, fat stars, hearts, blobs.</summary>
public static class Shapes
{
    /// <summary>A circle.</summary>
    public static SKPath Circle(float x, float y, float r)
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(x, y, r);
        return builder.Detach();
    }

    /// <summary>An ellipse.</summary>
    public static SKPath Oval(float x, float y, float rx, float ry)
    {
        using var builder = new SKPathBuilder();
        builder.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        return builder.Detach();
    }

    /// <summary>A rounded rectangle.</summary>
    public static SKPath RoundRect(SKRect r, float radius)
    {
        using var builder = new SKPathBuilder();
        builder.AddRoundRect(r, radius, radius);
        return builder.Detach();
    }

    /// <summary>A closed outline through points with every corner rounded by up to <paramref name="radius"/>.</summary>
    public static SKPath Rounded(IReadOnlyList<SKPoint> pts, float radius)
    {
        using var builder = new SKPathBuilder();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            var a = Towards(cur, prev, radius);
            var b = Towards(cur, next, radius);
            if (i == 0) builder.MoveTo(a); else builder.LineTo(a);
            builder.QuadTo(cur, b);
        }
        builder.Close();
        return builder.Detach();
    }

    static SKPoint Towards(SKPoint from, SKPoint to, float dist)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        float d = Math.Min(dist, len * 0.45f);
        return new SKPoint(from.X + dx / len * d, from.Y + dy / len * d);
    }

    /// <summary>Corners of a regular polygon, the first one straight up (rotated by <paramref name="turn"/> degrees).</summary>
    public static SKPoint[] Polygon(float x, float y, float r, int sides, float turn = 0)
    {
        var pts = new SKPoint[sides];
        for (int i = 0; i < sides; i++)
        {
            double a = (turn - 90 + 360.0 * i / sides) * Math.PI / 180;
            pts[i] = new SKPoint(x + r * (float)Math.Cos(a), y + r * (float)Math.Sin(a));
        }
        return pts;
    }

    /// <summary>Corners of a star with the given number of points, inner radius as a fraction of the outer one.</summary>
    public static SKPoint[] Star(float x, float y, float r, int points, float inner, float turn = 0)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            double a = (turn - 90 + 180.0 * i / points) * Math.PI / 180;
            float rr = i % 2 == 0 ? r : r * inner;
            pts[i] = new SKPoint(x + rr * (float)Math.Cos(a), y + rr * (float)Math.Sin(a));
        }
        return pts;
    }

    /// <summary>A plump heart whose widest span is 2 × <paramref name="r"/>, centred on (x, y).</summary>
    public static SKPath Heart(float x, float y, float r)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(x, y + r * 0.95f);
        builder.CubicTo(x - r * 0.55f, y + r * 0.55f, x - r * 1.05f, y + r * 0.1f, x - r * 0.98f, y - r * 0.38f);
        builder.CubicTo(x - r * 0.9f, y - r * 0.95f, x - r * 0.15f, y - r * 1.02f, x, y - r * 0.5f);
        builder.CubicTo(x + r * 0.15f, y - r * 1.02f, x + r * 0.9f, y - r * 0.95f, x + r * 0.98f, y - r * 0.38f);
        builder.CubicTo(x + r * 1.05f, y + r * 0.1f, x + r * 0.55f, y + r * 0.55f, x, y + r * 0.95f);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>A cloud of overlapping circles on a flat-ish base.</summary>
    public static SKPath Cloud(SKRect r)
    {
        float w = r.Width, h = r.Height;
        var parts = new[]
        {
            Circle(r.Left + w * 0.25f, r.Top + h * 0.62f, h * 0.36f),
            Circle(r.Left + w * 0.45f, r.Top + h * 0.42f, h * 0.42f),
            Circle(r.Left + w * 0.68f, r.Top + h * 0.5f, h * 0.38f),
            Circle(r.Left + w * 0.82f, r.Top + h * 0.68f, h * 0.3f),
            RoundRect(new SKRect(r.Left + w * 0.12f, r.Top + h * 0.55f, r.Right - w * 0.06f, r.Bottom), h * 0.3f),
        };
        return Union(parts);
    }

    /// <summary>The union of several outlines.</summary>
    public static SKPath Union(params SKPath[] parts)
    {
        var result = new SKPath(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            var next = result.Op(parts[i], SKPathOp.Union) ?? result;
            if (!ReferenceEquals(next, result)) result.Dispose();
            result = next;
        }
        return result;
    }

    /// <summary>A path from points.</summary>
    public static SKPath Lines(IReadOnlyList<SKPoint> pts, bool close = true)
    {
        using var builder = new SKPathBuilder();
        builder.AddPoly(pts.ToArray(), close);
        return builder.Detach();
    }

    /// <summary>A sparkle: four slim curved points.</summary>
    public static SKPath Sparkle(float x, float y, float r)
    {
        using var builder = new SKPathBuilder();
        float k = r * 0.22f;
        builder.MoveTo(x, y - r);
        builder.QuadTo(x + k, y - k, x + r, y);
        builder.QuadTo(x + k, y + k, x, y + r);
        builder.QuadTo(x - k, y + k, x - r, y);
        builder.QuadTo(x - k, y - k, x, y - r);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>An egg, wider at the bottom, centred on (x, y).</summary>
    public static SKPath Egg(float x, float y, float rx, float ry)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(x, y - ry);
        builder.CubicTo(x + rx * 0.75f, y - ry, x + rx * 1.05f, y + ry * 0.05f, x + rx, y + ry * 0.32f);
        builder.CubicTo(x + rx * 0.95f, y + ry * 0.8f, x + rx * 0.5f, y + ry, x, y + ry);
        builder.CubicTo(x - rx * 0.5f, y + ry, x - rx * 0.95f, y + ry * 0.8f, x - rx, y + ry * 0.32f);
        builder.CubicTo(x - rx * 1.05f, y + ry * 0.05f, x - rx * 0.75f, y - ry, x, y - ry);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>A thick arrow pointing up, its shaft from y + h/2 to the tip at y - h/2.</summary>
    public static SKPath ArrowUp(float x, float y, float w, float h)
    {
        var pts = new SKPoint[]
        {
            new(x, y - h / 2), new(x + w / 2, y - h * 0.02f), new(x + w * 0.2f, y - h * 0.02f), new(x + w * 0.2f, y + h / 2),
            new(x - w * 0.2f, y + h / 2), new(x - w * 0.2f, y - h * 0.02f), new(x - w / 2, y - h * 0.02f),
        };
        return Rounded(pts, w * 0.08f);
    }

    /// <summary>A path built by a callback.</summary>
    public static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }
}
