using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Quenbor.Engine.Physics;

/// <summary>Finds which trigger pieces overlap which other pieces, as each physics step begins, and tells the contact
/// tracker when an overlap begins or ends.</summary>
/// <remarks>
/// The physics library would test a trigger's overlaps itself, but it makes garbage for every overlapping pair at
/// every step (its distance proxies copy both outlines); the world is told to make no contacts for triggers, and the
/// overlaps are tested here with outlines kept per shape. The rules are the library's: pieces of one body never meet,
/// two bodies that do not move never meet, and a pair whose bodies both rest keeps what it had.
/// </remarks>
internal sealed class TriggerOverlaps
{
    /// <summary>Closer than this, two pieces overlap (the library's own measure).</summary>
    const float Touching = 10f * Settings.Epsilon;

    readonly World _world;
    readonly ContactTracker _contacts;
    readonly QueryReportFixtureDelegate _onFixture;
    // Overlapping piece pairs (trigger piece first, unless both are triggers: then the lower collider's), with the
    // evaluation that last saw them.
    readonly Dictionary<(Fixture trigger, Fixture other), int> _touching = new();
    readonly List<(Fixture trigger, Fixture other)> _gone = new();
    int _pass;
    Fixture? _trigger;

    public TriggerOverlaps(World world, ContactTracker contacts)
    {
        _world = world;
        _contacts = contacts;
        _onFixture = OnFixture;
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
    }

    /// <summary>Tests every trigger piece of the colliders against what lies under it.</summary>
    public void Evaluate(List<Collider2D> colliders)
    {
        _pass++;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isTrigger || !c.isAttached) continue;
            var fixtures = c.fixtures;
            for (int k = 0; k < fixtures.Count; k++)
            {
                var f = fixtures[k];
                if (!f.Body.Enabled) continue;
                _trigger = f;
                f.GetAABB(out var box, 0);
                _world.QueryAABB(_onFixture, ref box);
            }
        }
        _trigger = null;
        foreach (var (pair, seen) in _touching)
            if (seen != _pass) _gone.Add(pair);
        foreach (var pair in _gone) End(pair);
        _gone.Clear();
    }

    bool OnFixture(Fixture other)
    {
        var trigger = _trigger!;
        if (other == trigger || other.Body == trigger.Body || !other.Body.Enabled) return true;
        if (other.Tag is not Collider2D otherCollider || trigger.Tag is not Collider2D own) return true;
        // Two triggers are one pair, met from the lower collider.
        if (other.IsSensor && otherCollider.physicsId < own.physicsId) return true;
        Body a = trigger.Body, b = other.Body;
        if (a.BodyType != BodyType.Dynamic && b.BodyType != BodyType.Dynamic) return true;
        var key = (trigger, other);
        bool known = _touching.ContainsKey(key);
        bool active = (a.Awake && a.BodyType != BodyType.Static) || (b.Awake && b.BodyType != BodyType.Static);
        if (!active)
        {
            if (known) _touching[key] = _pass;
            return true;
        }
        var input = new DistanceInput
        {
            ProxyA = PhysicsCasts.ProxyOf(trigger.Shape, 0),
            ProxyB = PhysicsCasts.ProxyOf(other.Shape, 0),
            TransformA = a.GetTransform(),
            TransformB = b.GetTransform(),
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        if (output.Distance >= Touching) return true;
        _touching[key] = _pass;
        if (!known) _contacts.OnBegin(own, otherCollider);
        return true;
    }

    /// <summary>Ends at once every overlap of a piece leaving the world, as the library does with its contacts.</summary>
    public void Forget(Fixture f)
    {
        foreach (var (pair, _) in _touching)
            if (pair.trigger == f || pair.other == f) _gone.Add(pair);
        foreach (var pair in _gone) End(pair);
        _gone.Clear();
    }

    void End((Fixture trigger, Fixture other) pair)
    {
        _touching.Remove(pair);
        if (pair.trigger.Tag is Collider2D a && pair.other.Tag is Collider2D b) _contacts.OnEnd(a, b);
    }
}
