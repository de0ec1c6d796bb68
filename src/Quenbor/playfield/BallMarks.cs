using System.Globalization;
using System.Numerics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;

namespace Quenbor.Playfield;

/// <summary>The colour-blind marks: a dark round badge with the level's number (1 to 11, as the result counts levels)
/// in white, so that a player who cannot tell the balls' colours apart can read their levels. One picture per level,
/// made once per run from the game font.</summary>
public sealed class BallMarks
{
    /// <summary>Side of a mark's picture in pixels; the picture is one world unit wide at scale 1.</summary>
    public const int Side = 128;

    /// <summary>Width of a ball's mark in world units for a ball of the given scale: it grows with the ball, but more
    /// slowly, so the smallest ball's number stays readable and the largest ball's face is not covered.</summary>
    public static float WorldWidth(float ballScale) => 0.5f * MathF.Sqrt(ballScale * Controller_Ball.ColliderDiameter);

    static readonly Color Badge = Color.FromHex("#2D2440").WithAlpha(0.86f);

    readonly Sprite[] _marks;

    BallMarks(Font font)
    {
        _marks = new Sprite[Levels];
        using var rasterizer = new TextRasterizer();
        for (int level = 0; level < Levels; level++) _marks[level] = Draw(rasterizer, font, level);
    }

    /// <summary>Number of ball levels.</summary>
    public const int Levels = 11;

    /// <summary>The marks of an engine's run, made on first use.</summary>
    public static BallMarks Of(GameEngine engine)
    {
        if (engine.services.TryGet<BallMarks>() is { } made) return made;
        var font = engine.services.TryGet<ResourceLoader>()?.Load<Font>(QZ_Util.sFontPath) ?? Font.Default;
        var marks = new BallMarks(font);
        engine.services.Register(marks);
        return marks;
    }

    /// <summary>The mark of a ball level (0 to 10); none for a special ball or any other value.</summary>
    public Sprite? For(int level) => level is >= 0 and < Levels ? _marks[level] : null;

    static Sprite Draw(TextRasterizer rasterizer, Font font, int level)
    {
        var rgba = new byte[Side * Side * 4];
        float centre = Side / 2f, outer = Side / 2f - 1, rim = outer - 7;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(centre));
                // A white rim around the dark badge keeps it apart from dark and light balls alike.
                float disc = Math.Clamp(outer - d, 0, 1), inner = Math.Clamp(rim - d, 0, 1);
                var c = Color.Lerp(Color.white, Badge, inner);
                Put(rgba, x, y, c.r, c.g, c.b, c.a * disc);
            }
        var digits = Digits(rasterizer, font, (level + 1).ToString(CultureInfo.InvariantCulture));
        int ox = (Side - digits.width) / 2, oy = (Side - digits.height) / 2;
        for (int y = 0; y < digits.height; y++)
            for (int x = 0; x < digits.width; x++)
            {
                float a = digits.coverage[y * digits.width + x] / 255f;
                if (a <= 0) continue;
                int o = ((oy + y) * Side + ox + x) * 4;
                float r = rgba[o] / 255f, g = rgba[o + 1] / 255f, b = rgba[o + 2] / 255f, under = rgba[o + 3] / 255f;
                Put(rgba, ox + x, oy + y, r + (1 - r) * a, g + (1 - g) * a, b + (1 - b) * a, under + (1 - under) * a);
            }
        return new Sprite(new Texture(Side, Side, rgba), "BallMark_" + (level + 1), Side);
    }

    static void Put(byte[] rgba, int x, int y, float r, float g, float b, float a)
    {
        int o = (y * Side + x) * 4;
        rgba[o] = (byte)MathF.Round(r * 255);
        rgba[o + 1] = (byte)MathF.Round(g * 255);
        rgba[o + 2] = (byte)MathF.Round(b * 255);
        rgba[o + 3] = (byte)MathF.Round(a * 255);
    }

    /// <summary>The number's coverage cut to its ink, sized to fill about two thirds of the badge either way (a line
    /// box would centre it by its ascent and descent, which digits do not have).</summary>
    static (byte[] coverage, int width, int height) Digits(TextRasterizer rasterizer, Font font, string number)
    {
        const float Room = Side * 0.62f;
        float size = Side * 0.6f;
        var ink = Ink(rasterizer, font, number, size);
        size *= MathF.Min(Room / ink.width, Room / ink.height);
        return Ink(rasterizer, font, number, size);
    }

    static (byte[] coverage, int width, int height) Ink(TextRasterizer rasterizer, Font font, string text, float size)
    {
        var picture = new Texture(1, 1, new byte[4]);
        rasterizer.Rasterize(TextShaper.Layout(text, font, size), size, LineAlign.Center, picture);
        int x0 = picture.width, y0 = picture.height, x1 = -1, y1 = -1;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
                if (picture.AlphaAt(x, y) > 0)
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        int w = Math.Min(x1 - x0 + 1, Side), h = Math.Min(y1 - y0 + 1, Side);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) coverage[y * w + x] = picture.AlphaAt(x0 + x, y0 + y);
        return (coverage, w, h);
    }
}
