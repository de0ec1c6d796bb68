using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;
using Quenbor.Tests.Assets;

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

    static bool IsConvex(Vector2[] poly)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length], c = poly[(i + 2) % poly.Length];
            if ((b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X) < -1e-6f) return false;
        }
        return true;
    }

    /// <summary>
    /// Checks the pieces the physics gets for a sprite: convex, counter-clockwise, at most 8 corners; together they
    /// hold at least 97 % of its opaque pixels and reach over at most 5 % as many clear ones. Returns the piece count.
    /// </summary>
    static int AssertCovers(SpriteAlphaMask mask, string name)
    {
        var parts = mask.convexParts;
        Assert.NotEmpty(parts);
        Assert.All(parts, part =>
        {
            Assert.InRange(part.Length, 3, 8);
            Assert.True(Area(part) > 0, $"{name}: a piece is clockwise or flat");
            Assert.True(IsConvex(part), $"{name}: a piece is not convex");
        });

        int opaque = 0, covered = 0, beyond = 0;
        for (int y = 0; y < mask.height; y++)
            for (int x = 0; x < mask.width; x++)
            {
                // Pixel centre in the object's units: origin at the pivot, y up.
                var p = (new Vector2(x + 0.5f, mask.height - (y + 0.5f)) - mask.pivot * new Vector2(mask.width, mask.height)) / mask.pixelsPerUnit;
                bool inside = parts.Any(part => InConvex(part, p));
                if (mask.AlphaAt(x, y) >= SpriteOutline.AlphaThreshold) { opaque++; if (inside) covered++; }
                else if (inside) beyond++;
            }
        Assert.True(covered >= 0.97 * opaque, $"{name}: the pieces hold {covered} of {opaque} opaque pixels");
        Assert.True(beyond <= 0.05 * opaque, $"{name}: the pieces reach over {beyond} clear pixels, against {opaque} opaque ones");
        return parts.Count;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_pieces_of_a_drawn_shape_cover_its_opaque_pixels_within_five_percent(string shape)
        => AssertCovers(Mask(shape), shape);

    /// <summary>The balls that take a traced collider: the animal set, and the gems but the two boxes.</summary>
    static readonly string[] PolygonBalls =
        [.. Enumerable.Range(0, 11).Select(i => $"Skin3/Ball_{i:00}"), .. new[] { 0, 2, 3, 4, 5, 6, 8, 9, 10 }.Select(i => $"Skin4/Ball_{i:00}")];

    [Fact]
    public void The_game_s_traced_balls_take_few_pieces_that_cover_their_sprites()
    {
        var counts = new List<int>();
        foreach (var ball in PolygonBalls)
        {
            var texture = ResourceLoader.DecodeTexture(Path.Combine(GameAssets.Root, "Sprite", "Ball", ball + ".png"));
            var mask = SpriteAlphaMask.Of(new Sprite(texture, ball, pixelsPerUnit: texture.width));
            counts.Add(AssertCovers(mask, ball));
        }
        // Each piece costs the physics at every step: a box of these balls must step within a few times a box of circles.
        Assert.True(counts.Max() <= 6, $"a ball takes {counts.Max()} pieces");
        Assert.True(counts.Average() <= 3.0, $"a ball takes {counts.Average():F1} pieces on average");
    }

    [Fact]
    public void Paths_given_point_by_point_are_tiled_exactly_by_their_pieces()
    {
        // A concave outline with a straight run, a repeated point and a notch, as a level editor may give it.
        Vector2[] path = [new(0, 0), new(1, 0), new(2, 0), new(2, 0), new(3, 0), new(3, 2), new(2, 2), new(1.5f, 0.5f), new(1, 2), new(0, 2)];
        var parts = ColliderShapes.Decompose([path]);
        Assert.All(parts, part => Assert.True(part.Length <= 8 && Area(part) > 0 && IsConvex(part)));
        Assert.Equal(Math.Abs(Area(path)), parts.Sum(Area), 1e-4f);
        // Exact tiling: no piece reaches into the notch, and the corners of the outline are all covered.
        Assert.DoesNotContain(parts, part => InConvex(part, new Vector2(1.5f, 1.5f)));
        foreach (var p in new Vector2[] { new(0.2f, 1.8f), new(2.8f, 1.8f), new(1.5f, 0.2f), new(0.2f, 0.2f) })
            Assert.Contains(parts, part => InConvex(part, p));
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
