using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Tests.Render;

public class ParticleTests
{
    /// <summary>An engine with a camera showing 10 × 10 world units, centred on the origin, in a 100-pixel view.</summary>
    static GameEngine Scene(int seed = 3)
    {
        var e = new GameEngine(seed);
        e.screen.SetSize(100, 100);
        new GameObject(e, "cam").AddComponent<Camera>().orthographicSize = 5;
        return e;
    }

    /// <summary>A burst whose particles stand still where they are thrown, one world unit wide.</summary>
    static ParticleBurst Spark(GameEngine e, Vector2 at, int order, Color color)
    {
        var go = new GameObject(e, "spark");
        go.transform.position = at;
        var burst = go.AddComponent<ParticleBurst>();
        burst.sortingOrder = order;
        burst.startColor = burst.endColor = color;
        burst.startSize = burst.endSize = 1f;
        burst.minSpeed = burst.maxSpeed = 0f;
        burst.gravity = 0f;
        return burst;
    }

    static (byte r, byte g, byte b) PixelAt(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [Fact]
    public void Sparks_draw_below_or_above_a_sprite_by_sorting_order_whatever_order_they_were_made_in()
    {
        var e = Scene();
        // The burst above the sprite is made first: the order of making must not decide what covers what.
        var above = Spark(e, new Vector2(2, 0), order: 30, new Color(0, 0, 1));
        var below = Spark(e, new Vector2(-2, 0), order: 10, new Color(1, 0, 0));
        var cover = new GameObject(e, "cover").AddComponent<SpriteRenderer>();
        cover.sprite = new Sprite(Texture.White, pixelsPerUnit: 1);
        cover.transform.localScale = new Vector2(10, 10);
        cover.sortingOrder = 20;
        above.Emit(1);
        below.Emit(1);

        var rs = RenderSystem.Of(e);
        using var skia = new SkiaRenderBackend();
        rs.backend = skia;
        e.RunFrame(0.01f, 0.01);
        var pixels = skia.ReadPixels(out int w, out _);

        Assert.Equal(((byte)255, (byte)255, (byte)255), PixelAt(pixels, w, 30, 50)); // the order-10 spark is hidden under the order-20 sprite
        Assert.Equal(((byte)0, (byte)0, (byte)255), PixelAt(pixels, w, 70, 50));  // the order-30 spark shows on it
    }

    [Fact]
    public void A_burst_under_a_scaled_parent_throws_particles_as_much_larger_and_farther()
    {
        // The same seed gives both bursts the same throws; only the scale of the object differs.
        (Vector2 size, Vector2 offset)[] Thrown(float scale)
        {
            var e = Scene();
            var parent = new GameObject(e, "ball");
            parent.transform.localScale = new Vector2(scale);
            var go = new GameObject(e, "sparks", parent.transform);
            var burst = go.AddComponent<ParticleBurst>();
            burst.Emit(6);
            for (int i = 0; i < 10; i++) e.RunFrame(1f / 60, 1.0 / 60);
            var rs = RenderSystem.Of(e);
            rs.BuildDrawList();
            var centre = new Vector2(50, 50);
            return Enumerable.Range(0, rs.drawList.Count).Select(i =>
            {
                var m = rs.drawList[i].transform;
                return (new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length()),
                    Vector2.Transform(new Vector2(0.5f, 0.5f), m) - centre);
            }).ToArray();
        }

        var plain = Thrown(1f);
        var doubled = Thrown(2f);
        Assert.Equal(6, plain.Length);
        Assert.Equal(6, doubled.Length);
        for (int i = 0; i < plain.Length; i++)
        {
            Assert.Equal(plain[i].size.X * 2, doubled[i].size.X, 1e-3f);
            Assert.Equal(plain[i].size.Y * 2, doubled[i].size.Y, 1e-3f);
            Assert.Equal(plain[i].offset.X * 2, doubled[i].offset.X, 1e-3f);
            Assert.Equal(plain[i].offset.Y * 2, doubled[i].offset.Y, 1e-3f);
        }
    }
}
