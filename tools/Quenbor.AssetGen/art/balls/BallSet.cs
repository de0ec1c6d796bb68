using SkiaSharp;

namespace Quenbor.AssetGen.Art.Balls;

/// <summary>One set of eleven ball pictures sharing a look; each level differs in colour and in a shape or mark.</summary>
public abstract class BallSet
{
    /// <summary>Levels per set.</summary>
    public const int Levels = 11;

    /// <summary>Skin number the set belongs to (1 to 5).</summary>
    public abstract int skin { get; }

    /// <summary>Draws level 0 to 10 as a square sprite.</summary>
    public abstract SKBitmap Draw(int level);

    /// <summary>The five sets, by skin number.</summary>
    public static IReadOnlyList<BallSet> All { get; } =
        [new FaceBalls(), new SweetBalls(), new AnimalBalls(), new GemBalls(), new PlanetBalls()];

    /// <summary>A round ball of radius 100 around (0, 0): outline, sticker shading, then the level's details.</summary>
    protected static SKBitmap Round(SKColor colour, Action<SKCanvas, float> details, bool gloss = true)
    {
        using var disc = Shapes.Circle(0, 0, 100);
        return Sprite256.Fit(disc, (c, line) =>
        {
            Ink.Sticker(c, disc, colour, 0, gloss: false);
            c.Save();
            c.ClipPath(disc, antialias: true);
            details(c, line);
            c.Restore();
            if (gloss) { c.Save(); c.ClipPath(disc, antialias: true); Ink.Gloss(c, disc.Bounds); c.Restore(); }
            using var outline = Ink.Stroke(Palette.Line, line);
            c.DrawPath(disc, outline);
        });
    }
}
