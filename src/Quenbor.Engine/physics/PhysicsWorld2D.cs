using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Quenbor.Engine;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quenbor.Engine.Physics;

/// <summary>The 2D physics of one engine: steps the world at every physics step and delivers its contact and trigger events.</summary>
/// <remarks>
/// One step: bodies and colliders take up what the game changed (moved transforms, scales, materials, removed
/// objects), the world moves, transforms take the bodies' places, then the step's events go to the behaviours.
/// Events are collected while the world moves and delivered after it, so a callback may change anything.
/// </remarks>
public sealed class PhysicsWorld2D : IEngineSystem
{
    readonly GameEngine _engine;
    readonly List<Rigidbody2D> _bodies = new();
    readonly List<Collider2D> _colliders = new();
    readonly ContactTracker _contacts;
    PhysicsCasts _casts;
    TriggerOverlaps _triggers;

    /// <summary>Creates the physics of an engine; the engine takes it as a system. Use <see cref="Of"/> to reach it.</summary>
    public PhysicsWorld2D(GameEngine engine)
    {
        if (engine.GetSystem<PhysicsWorld2D>() is not null) throw new InvalidOperationException("This engine already has a physics world.");
        _engine = engine;
        _contacts = new ContactTracker(engine);
        (world, _casts, _triggers) = NewWorld(new Vector2(0f, -9.81f));
    }

    (World, PhysicsCasts, TriggerOverlaps) NewWorld(Vector2 g)
    {
        var w = new World(g.ToAether());
        w.ContactManager.BeginContact = _contacts.OnBegin;
        w.ContactManager.EndContact = _contacts.OnEnd;
        return (w, new PhysicsCasts(w), new TriggerOverlaps(w, _contacts));
    }

    // Once the last body has left (a scene unloaded), the next scene starts in a new world: a world keeps traces of
    // what it held (the order it hands out its proxies in), and a scene played again must meet the very same physics.
    void RenewWhenEmpty()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || world.BodyList.Count > 0) return;
        (world, _casts, _triggers) = NewWorld(gravity);
    }

    /// <summary>The physics world of an engine, created and added on first use.</summary>
    public static PhysicsWorld2D Of(GameEngine engine) => engine.GetOrAddSystem(static e => new PhysicsWorld2D(e));

    internal World world { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public int stepCount { get; private set; }

    /// <summary>Acceleration of every body with gravity scale 1, in world units per second squared.</summary>
    public Vector2 gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>The collider under a world point, a solid one before a trigger; null if none. Bodies out of the simulation are not found.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        var p = point.ToAether();
        var box = new AABB(p, p);
        Collider2D? solid = null, trigger = null;
        world.QueryAABB(f =>
        {
            if (f.Tag is not Collider2D c || c.gameObject.isDestroyed || !f.TestPoint(ref p)) return true;
            if (!c.isTrigger) { solid = c; return false; }
            trigger ??= c;
            return true;
        }, ref box);
        return solid ?? trigger;
    }

    /// <summary>The first solid collider a ray meets within <paramref name="distance"/>, or null.</summary>
    /// <param name="accept">Colliders to consider; null for all.</param>
    public CastHit? RayCast(Vector2 origin, Vector2 direction, float distance, Func<Collider2D, bool>? accept = null)
        => _casts.RayCast(origin, direction, distance, accept);

    /// <summary>The first solid collider a circle moved along a line meets within <paramref name="distance"/>, or null.</summary>
    /// <remarks>A collider the circle overlaps where it starts is not in its way.</remarks>
    public CastHit? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, Func<Collider2D, bool>? accept = null)
        => _casts.CircleCast(origin, radius, direction, distance, accept);

    void IEngineSystem.OnPhysicsStep(float dt)
    {
        stepCount++;
        var g = gravity;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(dt, g);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].PreStep();
        _triggers.Evaluate(_colliders);
        world.Step(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();
        _contacts.Dispatch(stepCount);
    }

    void IEngineSystem.OnDraw()
    {
        float alpha = _engine.time.stepAlpha, dt = _engine.time.fixedDeltaTime;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Interpolate(alpha, dt);
    }

    void IEngineSystem.OnAfterDraw()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].EndDraw();
    }

    /// <summary>A piece leaves the world: its trigger overlaps end now, as its contacts do.</summary>
    internal void Forget(Fixture piece) => _triggers.Forget(piece);

    // Outline lists lent to a collider while it rebuilds: a growing ball rebuilds at every step, and a ball that
    // changes level makes a new collider.
    readonly List<Vertices> _outlines = new();

    internal Vertices OutlineBuffer(int index)
    {
        while (_outlines.Count <= index) _outlines.Add(new Vertices(nkast.Aether.Physics2D.Settings.MaxPolygonVertices));
        var outline = _outlines[index];
        outline.Clear();
        return outline;
    }

    internal void Register(Rigidbody2D rb) => Add(_bodies, rb, ref rb.worldSlot);
    internal void Unregister(Rigidbody2D rb)
    {
        Remove(_bodies, ref rb.worldSlot, static (r, i) => r.worldSlot = i);
        RenewWhenEmpty();
    }
    internal void Register(Collider2D c) => Add(_colliders, c, ref c.worldSlot);
    internal void Unregister(Collider2D c)
    {
        Remove(_colliders, ref c.worldSlot, static (x, i) => x.worldSlot = i);
        RenewWhenEmpty();
    }

    static void Add<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, ref int slot, Action<T, int> setSlot)
    {
        if (slot < 0) return;
        int i = slot, last = list.Count - 1;
        slot = -1;
        if (i != last)
        {
            list[i] = list[last];
            setSlot(list[i], i);
        }
        list.RemoveAt(last);
    }

    /// <summary>Wakes every body touching this one (it moved or changed under them).</summary>
    internal static void WakeTouching(Body body)
    {
        for (var ce = body.ContactList; ce is not null; ce = ce.Next)
            if (ce.Other.BodyType != BodyType.Static) ce.Other.Awake = true;
    }
}
