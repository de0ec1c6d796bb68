using System.Numerics;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.Physics;

/// <summary>The triangle mesh of a sprite: its traced outline cut into triangles, in the object's units.</summary>
public static class SpriteMesh
{
    /// <summary>Every triangle of the sprite's opaque shape, counter-clockwise, three corners each.</summary>
    public static List<Vector2[]> Triangles(Sprite sprite)
    {
        var triangles = new List<Vector2[]>();
        foreach (var path in SpriteAlphaMask.Of(sprite).outline)
        {
            var ring = ConvexCover.SignedArea(path) < 0 ? path.Reverse().ToArray() : path;
            foreach (var (a, b, c) in ConvexCover.Triangulate(ring)) triangles.Add([ring[a], ring[b], ring[c]]);
        }
        return triangles;
    }
}
