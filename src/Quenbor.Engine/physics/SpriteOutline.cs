using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common.PolygonManipulation;
using nkast.Aether.Physics2D.Common.TextureTools;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quenbor.Engine.Physics;

/// <summary>Traces the outline of a sprite's opaque pixels and simplifies it.</summary>
internal static class SpriteOutline
{
    /// <summary>Pixels at least this opaque are inside: the edge runs where an anti-aliased border is half covered.</summary>
    public const byte AlphaThreshold = 128;

    /// <summary>
    /// Share of the outline's area by which its convex pieces may differ from it. Every piece costs the physics at every
    /// step: a traced ball then takes two or three pieces instead of ten, and a box of them steps several times faster.
    /// </summary>
    public const float CoverSlack = 0.05f;

    /// <summary>The simplified outline keeps within this many pixels of the traced one.</summary>
    const float TolerancePixels = 1f;

    public static List<Vector2[]> Trace(SpriteAlphaMask mask)
    {
        int w = mask.width, h = mask.height;
        // Samples at pixel centres, bottom row first, with a transparent border so that every outline closes.
        // Negative is inside; the magnitude lets the tracer place the edge between samples.
        var f = new sbyte[w + 2, h + 2];
        for (int x = 0; x < w + 2; x++)
            for (int y = 0; y < h + 2; y++) f[x, y] = sbyte.MaxValue;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                f[col + 1, h - row] = (sbyte)(AlphaThreshold - 1 - mask.AlphaAt(col, row));

        var domain = new AABB(new AVec(0, 0), new AVec(w + 1, h + 1));
        var traced = MarchingSquares.DetectSquares(domain, 1f, 1f, f, 2, true);

        var paths = new List<Vector2[]>();
        var origin = new Vector2(mask.pivot.X * w, mask.pivot.Y * h);
        foreach (var poly in traced)
        {
            var v = SimplifyTools.DouglasPeuckerSimplify(SimplifyTools.CollinearSimplify(poly, 0f), TolerancePixels);
            if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1f) continue;
            var path = new Vector2[v.Count];
            // Sample (1,1) is the centre of the bottom-left pixel, half a pixel in from the sprite's corner.
            for (int i = 0; i < v.Count; i++) path[i] = (new Vector2(v[i].X - 0.5f, v[i].Y - 0.5f) - origin) / mask.pixelsPerUnit;
            paths.Add(path);
        }
        return paths;
    }
}
