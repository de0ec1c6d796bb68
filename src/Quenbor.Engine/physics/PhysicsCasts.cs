using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Quenbor.Engine.Physics;

/// <summary>What a cast met first: the collider, the place the cast shape's centre stopped, the touching point and how far it went.</summary>
public readonly record struct CastHit(Collider2D collider, Vector2 centroid, Vector2 point, float distance);

/// <summary>Ray and circle casts through the solid colliders in the simulation (triggers and bodies out of it are not met).</summary>
/// <remarks>One per world, reused by every cast, so a cast made every frame (a guide line) allocates nothing.</remarks>
internal sealed class PhysicsCasts
{
    const float Touching = 0.002f;
    const int MaxAdvances = 40;

    readonly World _world;
    readonly RayCastReportFixtureDelegate _onRay;
    readonly QueryReportFixtureDelegate _onFixture;
    readonly CircleShape _circle = new(1f, 0f);
    DistanceProxy _circleProxy;
    // The cast in progress.
    Func<Collider2D, bool>? _accept;
    Vector2 _origin, _dir;
    float _distance;
    CastHit? _best;

    public PhysicsCasts(World world)
    {
        _world = world;
        _onRay = OnRay;
        _onFixture = OnFixture;
        _circleProxy = new DistanceProxy(_circle, 0);
    }

    public CastHit? RayCast(Vector2 origin, Vector2 direction, float distance, Func<Collider2D, bool>? accept)
    {
        if (!Begin(origin, direction, distance, accept)) return null;
        _world.RayCast(_onRay, origin.ToAether(), (origin + _dir * distance).ToAether());
        return End();
    }

    public CastHit? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, Func<Collider2D, bool>? accept)
    {
        if (!(radius > 0) || !Begin(origin, direction, distance, accept)) return null;
        if (_circle.Radius != radius)
        {
            _circle.Radius = radius;
            _circleProxy = new DistanceProxy(_circle, 0);
        }
        var end = origin + _dir * distance;
        var box = new AABB((Vector2.Min(origin, end) - new Vector2(radius)).ToAether(), (Vector2.Max(origin, end) + new Vector2(radius)).ToAether());
        _world.QueryAABB(_onFixture, ref box);
        return End();
    }

    bool Begin(Vector2 origin, Vector2 direction, float distance, Func<Collider2D, bool>? accept)
    {
        float len = direction.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len) || !(distance > 0)) return false;
        _origin = origin;
        _dir = direction / len;
        _distance = distance;
        _accept = accept;
        _best = null;
        return true;
    }

    CastHit? End()
    {
        var hit = _best;
        _best = null;
        _accept = null;
        return hit;
    }

    float OnRay(Fixture fixture, nkast.Aether.Physics2D.Common.Vector2 point, nkast.Aether.Physics2D.Common.Vector2 normal, float fraction)
    {
        if (!Usable(fixture, out var c)) return -1; // skip it, go on
        var p = point.ToNumerics();
        _best = new CastHit(c, p, p, fraction * _distance);
        return fraction; // only nearer hits from now on
    }

    bool OnFixture(Fixture fixture)
    {
        if (!Usable(fixture, out var c)) return true;
        float limit = _best?.distance ?? _distance;
        if (Advance(limit, fixture) is { } hit) _best = hit with { collider = c };
        return true;
    }

    /// <summary>Moves the circle along the line by the gap to the fixture each time (never further than the gap), until it touches.</summary>
    CastHit? Advance(float limit, Fixture fixture)
    {
        var input = new DistanceInput { ProxyA = _circleProxy, TransformB = fixture.Body.GetTransform(), UseRadii = true };
        for (int child = 0; child < fixture.Shape.ChildCount; child++)
        {
            // A proxy copies the shape's outline: made once per shape and piece and kept with the shape, so a cast
            // every frame makes none. A shape changed in place forgets its proxies (Collider2D.Reshape).
            input.ProxyB = ProxyOf(fixture.Shape, child);
            float t = 0;
            for (int i = 0; i < MaxAdvances && t <= limit; i++)
            {
                var at = _origin + _dir * t;
                input.TransformA = new ATransform(at.ToAether(), 0f);
                Distance.ComputeDistance(out var output, out _, input);
                if (output.Distance <= Touching)
                {
                    if (t == 0) break; // overlapping at the start: this fixture is not in the way ahead
                    if (t < limit) return new CastHit(null!, at, output.PointB.ToNumerics(), t);
                    break;
                }
                // Stop short by half the touching gap: overlapping shapes report no real closest points.
                t += output.Distance - Touching / 2;
            }
        }
        return null;
    }

    /// <summary>A shape piece's outline for distance tests, kept with the shape.</summary>
    internal static DistanceProxy ProxyOf(Shape shape, int child)
    {
        var proxies = Proxies.GetValue(shape, static sh =>
        {
            var all = new DistanceProxy[sh.ChildCount];
            for (int i = 0; i < all.Length; i++) all[i] = new DistanceProxy(sh, i);
            return all;
        });
        return proxies[child];
    }

    static readonly ConditionalWeakTable<Shape, DistanceProxy[]> Proxies = new();

    /// <summary>Drops the kept proxies of a shape changed in place (a growing ball).</summary>
    public static void Forget(Shape shape)
    {
        // Looking costs no lock, removing does: a shape reshaped at every step of its growth seldom has proxies kept.
        if (Proxies.TryGetValue(shape, out _)) Proxies.Remove(shape);
    }

    bool Usable(Fixture fixture, out Collider2D collider)
    {
        collider = null!;
        if (fixture.IsSensor || fixture.Tag is not Collider2D c || c.gameObject.isDestroyed || fixture.Body?.Enabled != true) return false;
        if (_accept is not null && !_accept(c)) return false;
        collider = c;
        return true;
    }
}
