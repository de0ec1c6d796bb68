using System.Numerics;
using Quenbor.Engine;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common.PolygonManipulation;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quenbor.Engine.Physics;

/// <summary>One convex piece of a collider in its body's space: a circle or a convex polygon.</summary>
internal readonly struct ShapeSpec
{
    public ShapeSpec(AVec center, float radius) { isCircle = true; this.center = center; this.radius = radius; vertices = null; }
    public ShapeSpec(Vertices vertices) { isCircle = false; center = default; radius = 0; this.vertices = vertices; }

    public readonly bool isCircle;
    public readonly AVec center;
    public readonly float radius;
    public readonly Vertices? vertices;

    /// <summary>Area, for spreading a body's mass over its pieces.</summary>
    public float area => isCircle ? MathF.PI * radius * radius : vertices!.GetArea();
}

/// <summary>Turns collider outlines into shapes the physics library accepts.</summary>
internal static class ColliderShapes
{
    /// <summary>Points closer than this become one; the library needs distinct corners.</summary>
    const float WeldDistance = 0.5f * 0.005f;

    /// <summary>Pieces smaller than this (a collider scaled to almost nothing) are left out.</summary>
    public const float MinArea = 0.005f * 0.005f;

    public const float MinRadius = 1e-4f;

    /// <summary>A convex outline moved into body space; false when it collapsed (scaled to nothing, or flat).</summary>
    public static bool TryConvex(ReadOnlySpan<Vector2> local, in Matrix3x2 toBody, out Vertices vertices)
    {
        vertices = new Vertices(local.Length);
        foreach (var p in local)
        {
            var q = StrictMath.Transform(p, toBody);
            if (vertices.Count > 0 && Vector2.DistanceSquared(q, vertices[^1].ToNumerics()) < WeldDistance * WeldDistance) continue;
            vertices.Add(q.ToAether());
        }
        while (vertices.Count > 1 && Vector2.DistanceSquared(vertices[0].ToNumerics(), vertices[^1].ToNumerics()) < WeldDistance * WeldDistance)
            vertices.RemoveAt(vertices.Count - 1);
        if (vertices.Count < 3) return false;
        float signed = vertices.GetSignedArea();
        if (MathF.Abs(signed) < MinArea) return false;
        // A mirrored scale turns the winding round; the library wants counter-clockwise.
        if (signed < 0) vertices.Reverse();
        return true;
    }

    /// <summary>Splits closed paths (any winding, concave allowed) into convex pieces of at most the library's vertex limit.</summary>
    /// <remarks>Not the library's own partitions: on traced sprites they left holes and could recurse until the stack ran out.</remarks>
    /// <param name="slack">Share of each path's area by which the pieces may differ from it (added outside plus left out), to be fewer; 0 tiles the paths exactly.</param>
    public static List<Vector2[]> Decompose(IReadOnlyList<Vector2[]> paths, float slack = 0f)
    {
        var parts = new List<Vector2[]>();
        foreach (var path in paths)
        {
            var v = new Vertices(path.Length);
            foreach (var p in path) v.Add(p.ToAether());
            v = SimplifyTools.MergeIdenticalPoints(v);
            if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) <= 0f) continue;
            if (!v.IsCounterClockWise()) v.Reverse();
            var points = new Vector2[v.Count];
            for (int i = 0; i < v.Count; i++) points[i] = v[i].ToNumerics();
            if (slack <= 0f && v.IsConvex()) SplitConvex(points, parts);
            else parts.AddRange(ConvexCover.Of(points, Settings.MaxPolygonVertices, slack));
        }
        return parts;
    }

    /// <summary>Splits a convex outline into fans of at most the library's vertex limit.</summary>
    public static void SplitConvex(Vector2[] convex, List<Vector2[]> into)
    {
        int max = Settings.MaxPolygonVertices;
        if (convex.Length <= max) { into.Add(convex); return; }
        int start = 1;
        while (start < convex.Length - 1)
        {
            int end = Math.Min(start + max - 2, convex.Length - 1);
            var piece = new Vector2[end - start + 2];
            piece[0] = convex[0];
            Array.Copy(convex, start, piece, 1, end - start + 1);
            into.Add(piece);
            start = end;
        }
    }

    /// <summary>The larger stretch of a matrix's two axes, which scales a circle's radius.</summary>
    public static float MaxAxisScale(in Matrix3x2 m)
        => MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
}
