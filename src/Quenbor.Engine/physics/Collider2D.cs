using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Quenbor.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Quenbor.Engine.Physics;

/// <summary>A collider attached to a scene object: part of the nearest rigid body at or above its object, or static without one.</summary>
/// <remarks>
/// It takes part in contacts while it is enabled and its object is active. Its outline follows the object's
/// position, rotation and scale at every physics step; a change of scale reshapes it in place, so a growing
/// collider keeps its contacts and pushes its neighbours away.
/// </remarks>
public abstract class Collider2D : Behaviour
{
    static int _nextId;

    const float UnitDensity = 1f;

    readonly List<Fixture> _fixtures = new();
    readonly List<ShapeSpec> _specs = new();
    PhysicsWorld2D? _world;
    Rigidbody2D? _rigidbody;
    Body? _body, _staticBody;
    Matrix3x2 _toBody;
    Vector2 _seenPosition;
    float _seenRotation;
    PhysicsMaterial2D? _sharedMaterial, _appliedMaterial;
    int _appliedMaterialVersion;
    bool _isTrigger;
    Vector2 _offset;

    /// <summary>Stable order of colliders, so every pair is named the same way.</summary>
    internal readonly int physicsId = Interlocked.Increment(ref _nextId);

    internal int worldSlot = -1;
    // The engine's hierarchy version when this collider last looked for its body.
    int _hierarchySeen = -1;

    /// <summary>True while its outline is in the world.</summary>
    internal bool isAttached => _body is not null;

    internal IReadOnlyList<Fixture> fixtures => _fixtures;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Contacts change kind: end the old ones and begin anew.
            if (isAttached) Rebuild(inPlace: false);
        }
    }

    /// <summary>Shift of the outline from the object's origin, in the object's own units.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>This collider's material; without one it uses its body's, then the default (friction 0.4, no bounce).</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; if (isAttached) ApplyMaterial(); }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? attachedRigidbody => _rigidbody;

    /// <summary>Whether the point (world units) lies inside this collider; never while its body is out of the simulation.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (_body is null || !_body.Enabled) return false;
        var p = point.ToAether();
        foreach (var f in _fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Adds the collider's pieces, in its body's space, for the given object-to-body matrix.</summary>
    internal abstract void CollectShapes(in Matrix3x2 toBody, List<ShapeSpec> into);

    /// <summary>The emptied outline list for the piece at <paramref name="index"/>, to collect it into; the world's,
    /// lent for one rebuild (the shapes copy or take over what they keep).</summary>
    internal Vertices OutlineBuffer(int index) => _world!.OutlineBuffer(index);

    /// <summary>Subclasses call this when their outline changed.</summary>
    protected void ShapeChanged()
    {
        if (isAttached) Rebuild(inPlace: true);
    }

    protected override void OnEnable()
    {
        _world = PhysicsWorld2D.Of(engine);
        _world.Register(this);
        Attach();
    }

    protected override void OnDisable()
    {
        Detach();
        _world?.Unregister(this);
    }

    /// <summary>Joins the nearest rigid body at or above the object, or a static body of its own.</summary>
    internal void Attach()
    {
        if (isAttached || _world is null || gameObject.isDestroyed) return;
        _rigidbody = gameObject.GetComponentInParent<Rigidbody2D>();
        if (_rigidbody is not null)
        {
            _body = _rigidbody.EnsureBody();
            _rigidbody.AddCollider(this);
        }
        else
        {
            _seenPosition = transform.position;
            _seenRotation = transform.rotation;
            _staticBody = _world.world.CreateBody(_seenPosition.ToAether(), _seenRotation * PhysicsMath.Deg2Rad, BodyType.Static);
            _staticBody.IgnoreCCD = true;
            _body = _staticBody;
        }
        Rebuild(inPlace: false);
    }

    /// <summary>Takes the outline out of the world; the contacts it had end.</summary>
    internal void Detach()
    {
        if (!isAttached) return;
        RemoveFixtures();
        var rb = _rigidbody;
        _rigidbody = null;
        _body = null;
        if (rb is not null)
        {
            rb.RemoveCollider(this);
            rb.ApplyMass();
        }
        if (_staticBody is not null)
        {
            _world!.world.Remove(_staticBody);
            _staticBody = null;
        }
    }

    /// <summary>Before a physics step: drop out when the object is being removed, change body after a reparenting, follow scale and material changes, move a static body.</summary>
    internal void PreStep()
    {
        if (!isAttached) return;
        if (gameObject.isDestroyed) { Detach(); return; }
        // Moved under another body (or out from under its own): the outline must move with the new one.
        if (_hierarchySeen != engine.hierarchyVersion)
        {
            _hierarchySeen = engine.hierarchyVersion;
            if (gameObject.GetComponentInParent<Rigidbody2D>() != _rigidbody)
            {
                Detach();
                Attach();
            }
        }
        if (ToBody() != _toBody) Rebuild(inPlace: true);
        if (_staticBody is not null)
        {
            var t = transform;
            var pos = t.position;
            float rot = t.rotation;
            if (pos != _seenPosition || rot != _seenRotation)
            {
                _seenPosition = pos;
                _seenRotation = rot;
                _staticBody.SetTransform(pos.ToAether(), rot * PhysicsMath.Deg2Rad);
                PhysicsWorld2D.WakeTouching(_staticBody);
            }
        }
        var material = EffectiveMaterial();
        if (material != _appliedMaterial || material.version != _appliedMaterialVersion) ApplyMaterial();
    }

    PhysicsMaterial2D EffectiveMaterial() => _sharedMaterial ?? _rigidbody?.sharedMaterial ?? PhysicsMaterial2D.Default;

    /// <summary>Object space to body space: the scale (and, for a collider below its body's object, the local steps between them).</summary>
    Matrix3x2 ToBody()
    {
        if (_rigidbody is null || _rigidbody.gameObject == gameObject) return Matrix3x2.CreateScale(transform.lossyScale);
        // Built from the local values, so a body that moves does not make it wobble by rounding.
        var m = Matrix3x2.Identity;
        var top = _rigidbody.transform;
        for (var t = transform; t is not null && t != top; t = t.parent) m *= PhysicsMath.LocalMatrix(t);
        return m * Matrix3x2.CreateScale(top.lossyScale);
    }

    void Rebuild(bool inPlace)
    {
        var body = _body!;
        _toBody = ToBody();
        _specs.Clear();
        CollectShapes(_toBody, _specs);
        if (inPlace && SameKinds())
        {
            for (int i = 0; i < _specs.Count; i++) Reshape(_fixtures[i].Shape, _specs[i]);
        }
        else
        {
            RemoveFixtures();
            foreach (var spec in _specs)
            {
                // A polygon made without density gets no centroid, and the library's polygon test starts its search
                // for the separating face from the centroids: a wall whose centroid stays at its body's origin then
                // reports a deep contact on its far face and pushes a ball out through it. Every piece starts with a
                // unit density (which a static or kinematic body ignores); a moving body spreads its mass afterwards.
                Shape shape = spec.isCircle ? new CircleShape(spec.radius, 0f) { Position = spec.center } : new PolygonShape(spec.vertices, UnitDensity);
                var f = body.CreateFixture(shape);
                f.Tag = this;
                f.IsSensor = _isTrigger;
                _fixtures.Add(f);
            }
            ApplyMaterial();
        }
        _rigidbody?.ApplyMass();
        // Refresh the broad-phase boxes now: a body at rest would otherwise keep the old ones.
        var xf = body.GetTransform();
        var p = xf.p;
        body.SetTransformIgnoreContacts(ref p, body.Rotation);
        if (body.BodyType != BodyType.Static) body.Awake = true;
        else
        {
            PhysicsWorld2D.WakeTouching(body);
            // A static outline that has just come (a zone switched back on) must meet the sleeping bodies it covers:
            // the physics makes no contact between two bodies that are both at rest.
            if (!inPlace) WakeOverlapped();
        }
    }

    void WakeOverlapped()
    {
        foreach (var f in _fixtures)
        {
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.GetAABB(out var box, child);
                _world!.world.QueryAABB(other =>
                {
                    if (other.Body is { BodyType: not BodyType.Static, Awake: false } b) b.Awake = true;
                    return true;
                }, ref box);
            }
        }
    }

    bool SameKinds()
    {
        if (_specs.Count != _fixtures.Count) return false;
        for (int i = 0; i < _specs.Count; i++)
            if (_specs[i].isCircle != (_fixtures[i].Shape is CircleShape)) return false;
        return true;
    }

    static void Reshape(Shape shape, in ShapeSpec spec)
    {
        PhysicsCasts.Forget(shape);
        if (shape is CircleShape circle)
        {
            circle.Radius = spec.radius;
            circle.Position = spec.center;
        }
        else
        {
            var polygon = (PolygonShape)shape;
            if (!ColliderShapes.TryReshapeInPlace(polygon, spec.vertices!)) polygon.Vertices = spec.vertices;
        }
    }

    void RemoveFixtures()
    {
        foreach (var f in _fixtures)
        {
            _world?.Forget(f);
            f.Body?.Remove(f);
        }
        _fixtures.Clear();
    }

    /// <summary>Mass per area for the solid pieces of a body of the given mass.</summary>
    internal float SolidArea()
    {
        if (_isTrigger) return 0f;
        float a = 0f;
        foreach (var f in _fixtures) a += f.Shape is CircleShape c ? MathF.PI * c.Radius * c.Radius : ((PolygonShape)f.Shape).Vertices.GetArea();
        return a;
    }

    internal void SetDensity(float density)
    {
        float d = _isTrigger ? 0f : density;
        foreach (var f in _fixtures)
            if (f.Shape.Density != d) f.Shape.Density = d;
    }

    void ApplyMaterial()
    {
        var m = EffectiveMaterial();
        _appliedMaterial = m;
        _appliedMaterialVersion = m.version;
        foreach (var f in _fixtures)
        {
            f.Friction = m.friction;
            f.Restitution = m.bounciness;
        }
        // Touching contacts mixed the old values when they began.
        for (var ce = _body?.ContactList; ce is not null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (c.FixtureA.Tag == this || c.FixtureB.Tag == this)
            {
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }
}
