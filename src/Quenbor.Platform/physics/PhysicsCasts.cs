using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quenbor.Platform.Physics;

/// <summary>What a cast met first: the collider, the place the cast shape's centre stopped, the touching point and how far it went.</summary>
public readonly record struct CastHit(Collider2D collider, Vector2 centroid, Vector2 point, float distance);

/// <summary>Ray and circle casts through the solid colliders in the simulation (triggers and bodies out of it are not met).</summary>
internal static class PhysicsCasts
{
    const float Touching = 0.002f;
    const int MaxAdvances = 40;

    public static CastHit? RayCast(World world, Vector2 origin, Vector2 direction, float distance, Func<Collider2D, bool>? accept)
    {
        var dir = Normalised(direction);
        if (dir == Vector2.Zero || !(distance > 0)) return null;
        CastHit? best = null;
        world.RayCast((fixture, point, _, fraction) =>
        {
            if (!Usable(fixture, accept, out var c)) return -1; // skip it, go on
            var p = point.ToNumerics();
            best = new CastHit(c, p, p, fraction * distance);
            return fraction; // only nearer hits from now on
        }, origin.ToAether(), (origin + dir * distance).ToAether());
        return best;
    }

    public static CastHit? CircleCast(World world, Vector2 origin, float radius, Vector2 direction, float distance, Func<Collider2D, bool>? accept)
    {
        var dir = Normalised(direction);
        if (dir == Vector2.Zero || !(distance > 0) || !(radius > 0)) return null;
        var end = origin + dir * distance;
        var min = Vector2.Min(origin, end) - new Vector2(radius);
        var max = Vector2.Max(origin, end) + new Vector2(radius);
        var box = new AABB(min.ToAether(), max.ToAether());
        var circle = new CircleShape(radius, 0f);
        CastHit? best = null;
        world.QueryAABB(fixture =>
        {
            if (!Usable(fixture, accept, out var c)) return true;
            float limit = best?.distance ?? distance;
            if (Advance(circle, origin, dir, limit, fixture) is { } hit && (best is null || hit.distance < best.Value.distance))
                best = hit with { collider = c };
            return true;
        }, ref box);
        return best;
    }

    /// <summary>Moves the circle along the line by the gap to the fixture each time (never further than the gap), until it touches.</summary>
    static CastHit? Advance(CircleShape circle, Vector2 origin, Vector2 dir, float limit, Fixture fixture)
    {
        var body = fixture.Body;
        var bodyTransform = body.GetTransform();
        for (int child = 0; child < fixture.Shape.ChildCount; child++)
        {
            float t = 0;
            for (int i = 0; i < MaxAdvances && t <= limit; i++)
            {
                var at = origin + dir * t;
                var input = new DistanceInput
                {
                    ProxyA = new DistanceProxy(circle, 0),
                    ProxyB = new DistanceProxy(fixture.Shape, child),
                    TransformA = new ATransform(at.ToAether(), 0f),
                    TransformB = bodyTransform,
                    UseRadii = true,
                };
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance <= Touching)
                {
                    if (t == 0) break; // overlapping at the start: this fixture is not in the way ahead
                    return new CastHit(null!, at, output.PointB.ToNumerics(), t);
                }
                t += output.Distance;
            }
        }
        return null;
    }

    static bool Usable(Fixture fixture, Func<Collider2D, bool>? accept, out Collider2D collider)
    {
        collider = null!;
        if (fixture.IsSensor || fixture.Tag is not Collider2D c || c.gameObject.isDestroyed || fixture.Body?.Enabled != true) return false;
        if (accept is not null && !accept(c)) return false;
        collider = c;
        return true;
    }

    static Vector2 Normalised(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector2.Zero;
    }
}
