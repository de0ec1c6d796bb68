using System.Numerics;
using Quenbor.Engine;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using MathUtils = nkast.Aether.Physics2D.Common.MathUtils;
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

    /// <summary>A convex outline moved into body space, written into <paramref name="into"/> (cleared first); false when it
    /// collapsed (scaled to nothing, or flat).</summary>
    public static bool TryConvex(ReadOnlySpan<Vector2> local, in Matrix3x2 toBody, Vertices into)
    {
        var vertices = into;
        vertices.Clear();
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

    /// <summary>Gives a polygon a new outline of the same corner count in place, to the very bits the library's own
    /// setter gives, which copies the outline, wraps a hull round it and makes new normals (garbage at every step of a
    /// growing ball). False, and nothing changed, when the outline is not one the in-place path can vouch for: another
    /// corner count, or a corner on a straight line between others, which the hull drops.</summary>
    public static bool TryReshapeInPlace(PolygonShape shape, Vertices outline)
    {
        var vertices = shape.Vertices;
        var normals = shape.Normals;
        int n = outline.Count;
        if (n != vertices.Count || n != normals.Count) return false;
        int start = 0;
        if (n > 3)
        {
            if (!Settings.UseConvexHullPolygons || !HullKeepsEveryCorner(outline)) return false;
            start = HullStart(outline);
        }
        for (int i = 0; i < n; i++) vertices[i] = outline[(start + i) % n];
        for (int i = 0; i < n; i++)
        {
            var edge = vertices[i + 1 < n ? i + 1 : 0] - vertices[i];
            var normal = new AVec(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        // Setting the density again recomputes the mass, centroid and inertia of the new outline.
        shape.Density = shape.Density;
        return true;
    }

    /// <summary>The corner the library's hull starts from: the rightmost, the lowest of those.</summary>
    static int HullStart(Vertices v)
    {
        int start = 0;
        float x = v[0].X;
        for (int i = 1; i < v.Count; i++)
            if (v[i].X > x || (v[i].X == x && v[i].Y < v[start].Y)) (start, x) = (i, v[i].X);
        return start;
    }

    /// <summary>Whether every corner of a counter-clockwise outline lies strictly left of every edge it is not on, in
    /// the library's own arithmetic: then its gift wrap walks the outline corner by corner and keeps them all.</summary>
    static bool HullKeepsEveryCorner(Vertices v)
    {
        int n = v.Count;
        for (int i = 0; i < n; i++)
        {
            var from = v[i];
            var edge = v[i + 1 < n ? i + 1 : 0] - from;
            for (int j = 0; j < n; j++)
            {
                if (j == i || j == (i + 1) % n) continue;
                var to = v[j] - from;
                if (!(MathUtils.Cross(ref edge, ref to) > 0f)) return false;
            }
        }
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
