using Quenbor.Engine.Render;
using Quenbor.Engine.Resources;

namespace Quenbor.Tests.Assets;

public class BallSpriteTests
{
    static Texture Ball(int skin, int level) =>
        ResourceLoader.DecodeTexture(Path.Combine(GameAssets.Root, "Sprite", "Ball", $"Skin{skin}", $"Ball_{level:00}.png"));

    /// <summary>
    /// How far the opaque shape is from the disc spanning its bounds: the pixels where one is opaque and the other is not,
    /// over the disc's area. About 0 for a round ball; ears, points and corners raise it.
    /// </summary>
    static double Mismatch(Texture t)
    {
        int minX = t.width, minY = t.height, maxX = -1, maxY = -1;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (t.AlphaAt(x, y) >= 128) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        double cx = (minX + maxX) / 2.0, cy = (minY + maxY) / 2.0, r = Math.Max(maxX - minX + 1, maxY - minY + 1) / 2.0;
        int differ = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                bool inDisc = (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
                if (inDisc != t.AlphaAt(x, y) >= 128) differ++;
            }
        return differ / (Math.PI * r * r);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_ball_is_a_square_sprite_whose_art_fills_it_on_a_clear_ground(int skin)
    {
        for (int level = 0; level <= 10; level++)
        {
            var t = Ball(skin, level);
            Assert.Equal((256, 256), (t.width, t.height));
            Assert.Equal(0, t.AlphaAt(0, 0));
            Assert.Equal(0, t.AlphaAt(255, 255));
            // The art reaches within a few pixels of two opposite sides, so the table's size is the ball's size.
            bool wide = Enumerable.Range(0, 256).Any(y => t.AlphaAt(6, y) > 128) && Enumerable.Range(0, 256).Any(y => t.AlphaAt(249, y) > 128);
            bool tall = Enumerable.Range(0, 256).Any(x => t.AlphaAt(x, 6) > 128) && Enumerable.Range(0, 256).Any(x => t.AlphaAt(x, 249) > 128);
            Assert.True(wide || tall, $"skin {skin} level {level} does not fill its sprite");
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(3, false)]
    public void Round_sets_are_discs_and_the_animal_set_is_not(int skin, bool round)
    {
        for (int level = 0; level <= 10; level++)
        {
            double mismatch = Mismatch(Ball(skin, level));
            if (round) Assert.True(mismatch < 0.03, $"skin {skin} level {level}: {mismatch:0.000}");
            else Assert.True(mismatch > 0.05, $"skin {skin} level {level}: {mismatch:0.000}");
        }
    }

    [Fact]
    public void The_gem_levels_differ_in_outline()
    {
        var mismatch = Enumerable.Range(0, 11).Select(l => Mismatch(Ball(4, l))).ToList();
        var text = string.Join(", ", mismatch.Select(m => m.ToString("0.000")));
        Assert.True(mismatch.Count(m => m > 0.08) >= 9, text);
        // No two levels share an outline: any two masks differ in a good part of their pixels.
        var masks = Enumerable.Range(0, 11).Select(l => { var t = Ball(4, l); return t.pixels.Where((_, i) => i % 4 == 3).Select(a => a >= 128).ToArray(); }).ToList();
        for (int a = 0; a < masks.Count; a++)
            for (int b = a + 1; b < masks.Count; b++)
            {
                int differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                int area = Math.Max(masks[a].Count(x => x), masks[b].Count(x => x));
                Assert.True(differ > area * 0.05, $"levels {a} and {b} differ in only {differ} of {area} pixels");
            }
    }
}
