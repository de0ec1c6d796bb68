using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quenbor.Tests.Physics;

/// <summary>A polygon that changes size is reshaped in place, and must end up bit for bit as the library's own outline
/// setter leaves it, or replays of the polygon ball sets would drift from the games they recorded.</summary>
public class PolygonReshapeTests
{
    static Vector2[] Regular(int corners, float turn = 0f) => Enumerable.Range(0, corners)
        .Select(k => new Vector2(MathF.Cos(turn + k * MathF.Tau / corners), MathF.Sin(turn + k * MathF.Tau / corners)) * 0.5f).ToArray();

    public static TheoryData<string, Vector2[]> Outlines() => new()
    {
        { "triangle", Regular(3) },
        // Its rightmost corner is not the first: the library's hull starts from it.
        { "square starting at the left", [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)] },
        // Two corners share the rightmost x: the lower one starts the hull.
        { "box with a right edge", [new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f)] },
        { "turned pentagon", Regular(5, 0.3f) },
        { "octagon", Regular(8, 0.1f) },
        { "off-centre hexagon", Regular(6, 1f).Select(p => p + new Vector2(0.37f, -0.21f)).ToArray() },
    };

    static Vertices At(Vector2[] outline, float scale)
    {
        var v = new Vertices();
        Assert.True(ColliderShapes.TryConvex(outline, Matrix3x2.CreateScale(scale), v));
        return v;
    }

    static int[] Bits(PolygonShape s) => s.Vertices.Concat(s.Normals).SelectMany(p => new[] { p.X, p.Y })
        .Append(s.MassData.Area).Append(s.MassData.Mass).Append(s.MassData.Inertia).Append(s.MassData.Centroid.X).Append(s.MassData.Centroid.Y)
        .Select(BitConverter.SingleToInt32Bits).ToArray();

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_reshape_in_place_gives_the_library_setters_very_bits(string name, Vector2[] outline)
    {
        foreach (var (from, to) in new[] { (0.05f, 0.0513f), (1f, 1.37f), (2.2f, 0.81f) })
        {
            var shape = new PolygonShape(At(outline, from), 1.7f);
            Assert.True(ColliderShapes.TryReshapeInPlace(shape, At(outline, to)), $"{name} {from}->{to} fell back");
            var expected = new PolygonShape(1.7f) { Vertices = At(outline, to) };
            Assert.Equal(Bits(expected), Bits(shape));
        }
    }

    [Fact]
    public void An_outline_the_hull_could_change_is_left_to_the_library()
    {
        // A corner on the line between its neighbours, which the hull drops.
        Vector2[] flat = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(0f, 0.5f), new(-0.5f, 0.5f)];
        var shape = new PolygonShape(At(flat, 1f), 1f);
        var before = Bits(shape);
        Assert.False(ColliderShapes.TryReshapeInPlace(shape, At(flat, 1.2f)));
        Assert.Equal(before, Bits(shape));
        // Another corner count cannot be written over the old outline either.
        Assert.False(ColliderShapes.TryReshapeInPlace(new PolygonShape(At(Regular(5), 1f), 1f), At(Regular(6), 1f)));
    }

    [Fact]
    public void A_growing_polygon_body_in_contact_allocates_nothing_per_step()
    {
        var scene = new PhysicsScene();
        scene.Box();
        var go = new GameObject(scene.engine, "Gem");
        go.transform.position = new Vector2(0, 0.6f);
        go.transform.localScale = new Vector2(0.5f);
        go.AddComponent<PolygonCollider2D>().points = Regular(7, 0.2f);
        go.AddComponent<Rigidbody2D>();
        scene.Seconds(1);
        long allocated = 0;
        for (int i = -20; i < 60; i++)
        {
            go.transform.localScale *= 1.004f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Steps(1);
            if (i >= 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
