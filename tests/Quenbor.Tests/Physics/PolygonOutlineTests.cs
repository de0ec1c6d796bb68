using System.Numerics;
using Quenbor.Platform.Engine;
using Quenbor.Platform.Physics;
using Quenbor.Platform.Render;

namespace Quenbor.Tests.Physics;

public class PolygonOutlineTests
{
    const int Size = 128;
    const float PixelsPerUnit = 100f;

    /// <summary>Test sprites with anti-aliased edges (4×4 samples a pixel), as RGBA.</summary>
    static byte[] Draw(Func<Vector2, bool> inside)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
                int i = (y * Size + x) * 4;
                rgba[i] = 200; rgba[i + 1] = 80; rgba[i + 2] = 40;
                rgba[i + 3] = (byte)(hits * 255 / 16);
            }
        return rgba;
    }

    static readonly Vector2 Centre = new(Size / 2f, Size / 2f);

    static bool Star(Vector2 p)
    {
        var star = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 60f : 24f;
            star[i] = Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
            if ((star[i].Y > p.Y) != (star[j].Y > p.Y) && p.X < (star[j].X - star[i].X) * (p.Y - star[i].Y) / (star[j].Y - star[i].Y) + star[i].X)
                inside = !inside;
        return inside;
    }

    static bool RoundedSquare(Vector2 p)
    {
        var q = Vector2.Abs(p - Centre) - new Vector2(50 - 18);
        return Vector2.Max(q, Vector2.Zero).Length() <= 18f;
    }

    static bool Disc(Vector2 p) => Vector2.Distance(p, Centre) <= 58f;

    public static TheoryData<string> Shapes => new() { "star", "rounded square", "disc" };

    static SpriteAlphaMask Mask(string shape, Vector2? pivot = null) => SpriteAlphaMask.FromRgba(Draw(shape switch
    {
        "star" => Star,
        "rounded square" => RoundedSquare,
        _ => Disc,
    }), Size, Size, PixelsPerUnit, pivot);

    static bool InConvex(Vector2[] poly, Vector2 p)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-6f) return false;
        }
        return true;
    }

    static float Area(Vector2[] poly)
    {
        float a = 0;
        for (int i = 0; i < poly.Length; i++) a += poly[i].X * poly[(i + 1) % poly.Length].Y - poly[(i + 1) % poly.Length].X * poly[i].Y;
        return a / 2;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_generated_outline_encloses_the_opaque_pixels_within_five_percent(string shape)
    {
        var mask = Mask(shape);
        var parts = mask.convexParts;
        Assert.NotEmpty(parts);

        float opaqueArea = 0, covered = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if (mask.AlphaAt(x, y) < 128) continue;
                opaqueArea++;
                // Pixel centre in the object's units: origin at the sprite's centre, y up.
                var p = new Vector2(x + 0.5f - Size / 2f, Size / 2f - (y + 0.5f)) / PixelsPerUnit;
                if (parts.Any(part => InConvex(part, p))) covered++;
            }
        opaqueArea /= PixelsPerUnit * PixelsPerUnit;
        float partsArea = parts.Sum(Area);

        Assert.All(parts, part =>
        {
            Assert.InRange(part.Length, 3, 8);
            Assert.True(Area(part) > 0, "a piece is clockwise or flat");
            Assert.All(part, p => Assert.True(InConvexHullOrder(part), "a piece is not convex"));
        });
        Assert.InRange(partsArea / opaqueArea, 0.95f, 1.05f);
        Assert.InRange(covered / (opaqueArea * PixelsPerUnit * PixelsPerUnit), 0.95f, 1f);
    }

    static bool InConvexHullOrder(Vector2[] poly)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length], c = poly[(i + 2) % poly.Length];
            if ((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) < -1e-6f) return false;
        }
        return true;
    }

    [Fact]
    public void A_polygon_collider_added_beside_a_sprite_takes_its_outline_and_rests_on_its_lowest_point()
    {
        var s = new PhysicsScene();
        s.Box();
        var sprite = new Sprite(new Texture(Size, Size, Draw(Star)), "star", PixelsPerUnit);
        var go = new GameObject(s.engine, "StarBall") { tag = "Ball" };
        go.transform.position = new Vector2(0, 3);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        var polygon = go.AddComponent<PolygonCollider2D>();
        go.AddComponent<Rigidbody2D>();
        Assert.Equal(SpriteAlphaMask.Of(sprite).outline.Count, polygon.pathCount);
        Assert.True(polygon.fixtures.Count > 1, "the star was not split into convex pieces");
        s.Seconds(4f);

        // However it lands, its lowest point lies on the floor.
        var world = Enumerable.Range(0, polygon.pathCount).SelectMany(polygon.GetPath).Select(p => go.transform.TransformPoint(p));
        Assert.Equal(0f, world.Min(p => p.Y), 0.03f);
    }

    [Fact]
    public void Paths_given_point_by_point_make_the_collider_and_follow_the_pivot()
    {
        var s = new PhysicsScene();
        var go = new GameObject(s.engine, "Mesh");
        var polygon = go.AddComponent<PolygonCollider2D>();
        Assert.Empty(polygon.fixtures);
        // One path per triangle of a unit square, as a mesh gives them.
        polygon.pathCount = 2;
        polygon.SetPath(0, [new(0, 0), new(1, 0), new(1, 1)]);
        polygon.SetPath(1, [new(0, 0), new(1, 1), new(0, 1)]);
        Assert.Same(polygon, s.world.OverlapPoint(new Vector2(0.2f, 0.7f)));
        Assert.Same(polygon, s.world.OverlapPoint(new Vector2(0.8f, 0.3f)));
        Assert.Null(s.world.OverlapPoint(new Vector2(1.2f, 0.5f)));

        // The rounded square spans pixels 14 to 114 of 128: with the pivot at the bottom centre it starts 0.14 up.
        var bottomPivot = Mask("rounded square", new Vector2(0.5f, 0f));
        Assert.Equal(0.14f, bottomPivot.outline.SelectMany(p => p).Min(p => p.Y), 0.01f);
        Assert.Equal(-0.5f, bottomPivot.outline.SelectMany(p => p).Min(p => p.X), 0.01f);
    }
}
