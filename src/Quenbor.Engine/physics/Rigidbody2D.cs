using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Quenbor.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quenbor.Engine.Physics;

/// <summary>Puts its object (and the colliders at and below it) under physics: gravity, contacts, drag.</summary>
/// <remarks>
/// The transform and the body follow each other: after each physics step the body's place is written to the
/// transform; a transform moved by the game between steps moves (teleports) the body before the next one.
/// An interpolated pose stands in the transform only while the frame is drawn.
/// </remarks>
public sealed class Rigidbody2D : Behaviour
{
    /// <summary>The lightest mass a body takes; a mass of 0 or less becomes this (lighter would make the solver unstable).</summary>
    public const float MinimumMass = 0.0001f;

    readonly List<Collider2D> _colliders = new();
    PhysicsWorld2D? _world;
    Body? _body;
    RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    float _mass = 1f, _drag, _angularDrag = 0.05f, _gravityScale = 1f;
    bool _simulated = true;
    CollisionDetectionMode2D _detection = CollisionDetectionMode2D.Discrete;
    Vector2 _velocity;
    float _angularVelocity;
    PhysicsMaterial2D? _sharedMaterial;

    // The transform pose the physics last wrote or saw; a difference means the game moved the object.
    Vector2 _seenPosition;
    float _seenRotation;
    // The body pose of the last two steps (degrees), for drawing in between.
    Vector2 _previousPosition, _currentPosition;
    float _previousRotation, _currentRotation;
    Vector2? _movePosition;
    float? _moveRotation;
    Vector2 _velocityBeforeMove;
    float _angularVelocityBeforeMove;
    bool _moving;
    // The transform shows a drawn pose, to be put back to the body's own after drawing.
    bool _drawn;

    internal int worldSlot = -1;
    // Half the smallest extent of the solid pieces, and how far they reach from the origin (MeasureSize).
    float _innerRadius, _outerRadius;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (_body is null) return;
            _body.BodyType = ToAether(value);
            ApplyBodySettings();
            ApplyMass();
        }
    }

    /// <summary>Mass in kilograms; 0 or less becomes <see cref="MinimumMass"/>. It stays the same whatever the colliders' size.</summary>
    public float mass
    {
        get => _mass;
        set { _mass = float.IsFinite(value) && value > MinimumMass ? value : MinimumMass; ApplyMass(); }
    }

    /// <summary>Linear drag: the share of the speed lost per second.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, value); if (_body is not null) _body.LinearDamping = _drag; }
    }

    /// <summary>Angular drag: the share of the spin lost per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, value); if (_body is not null) _body.AngularDamping = _angularDrag; }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; ApplyBodySettings(); }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => _body?.LinearVelocity.ToNumerics() ?? _velocity;
        set { _velocity = value; if (_body is not null) _body.LinearVelocity = value.ToAether(); }
    }

    /// <summary>Spin in degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => _body is null ? _angularVelocity : _body.AngularVelocity * PhysicsMath.Rad2Deg;
        set { _angularVelocity = value; if (_body is not null) _body.AngularVelocity = value * PhysicsMath.Deg2Rad; }
    }

    /// <summary>Off: the body takes part in no contacts and does not move; its transform is the game's to move.</summary>
    public bool simulated
    {
        get => _simulated;
        set { _simulated = value; UpdateEnabled(); }
    }

    /// <summary>How the transform is drawn between physics steps.</summary>
    public RigidbodyInterpolation2D interpolation { get; set; }

    /// <summary>Discrete: no time-of-impact search at all. Continuous: the body cannot pass through others.</summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _detection;
        set { _detection = value; ApplyBodySettings(); }
    }

    /// <summary>Material of the body's colliders that name none of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set => _sharedMaterial = value;
    }

    /// <summary>The body's place in the world (the physics' own, not the drawn one; the transform's while not simulated).</summary>
    public Vector2 position
    {
        get => IsInWorld ? _body!.Position.ToNumerics() : transform.position;
        set { transform.position = value; if (IsInWorld) SyncFromTransform(); }
    }

    /// <summary>The body's rotation in degrees.</summary>
    public float rotation
    {
        get => IsInWorld ? _body!.Rotation * PhysicsMath.Rad2Deg : transform.rotation;
        set { transform.rotation = value; if (IsInWorld) SyncFromTransform(); }
    }

    /// <summary>Moves the body to a place over the next physics step, pushing what it meets instead of jumping through it.</summary>
    /// <remarks>Meant for kinematic bodies moved by the game at every step, such as a shaken box.</remarks>
    public void MovePosition(Vector2 target) => _movePosition = target;

    /// <summary>Turns the body to a rotation (degrees) over the next physics step.</summary>
    public void MoveRotation(float degrees) => _moveRotation = degrees;

    internal IReadOnlyList<Collider2D> colliders => _colliders;

    bool IsInWorld => _body is not null && _body.Enabled;

    protected override void Awake()
    {
        EnsureBody();
        // Colliders that were static or on a body further up now belong to this one.
        foreach (var c in gameObject.GetComponentsInChildren<Collider2D>(includeInactive: true))
            if (c.isAttached && c.attachedRigidbody != this && c.gameObject.GetComponentInParent<Rigidbody2D>() == this)
            {
                c.Detach();
                c.Attach();
            }
    }

    protected override void OnEnable() => UpdateEnabled();

    protected override void OnDisable() => UpdateEnabled();

    protected override void OnDestroy()
    {
        if (_body is null) return;
        var colliders = _colliders.ToArray();
        foreach (var c in colliders) c.Detach();
        _world!.world.Remove(_body);
        _body = null;
        _world.Unregister(this);
        // Colliders that stay find the next body up, or become static.
        foreach (var c in colliders)
            if (c.isActiveAndEnabled && !c.gameObject.isDestroyed) c.Attach();
    }

    /// <summary>The physics body, created on first need (a collider may ask before this behaviour wakes).</summary>
    internal Body EnsureBody()
    {
        if (_body is not null) return _body;
        _world = PhysicsWorld2D.Of(engine);
        _body = _world.world.CreateBody(transform.position.ToAether(), transform.rotation * PhysicsMath.Deg2Rad, ToAether(_bodyType));
        _body.Enabled = false;
        _body.Tag = this;
        _body.LinearVelocity = _velocity.ToAether();
        _body.AngularVelocity = _angularVelocity * PhysicsMath.Deg2Rad;
        ApplyBodySettings();
        _world.Register(this);
        return _body;
    }

    internal void AddCollider(Collider2D c) => _colliders.Add(c);

    internal void RemoveCollider(Collider2D c) => _colliders.Remove(c);

    void UpdateEnabled()
    {
        if (_body is null) return;
        bool want = _simulated && isActiveAndEnabled && !gameObject.isDestroyed;
        if (want == _body.Enabled) return;
        if (want)
        {
            // Join where the game left the object while it was out of the world.
            var t = transform;
            var p = t.position.ToAether();
            _body.SetTransformIgnoreContacts(ref p, t.rotation * PhysicsMath.Deg2Rad);
            _body.Enabled = true;
            _body.Awake = true;
            RememberPose();
        }
        else _body.Enabled = false;
    }

    void ApplyBodySettings()
    {
        if (_body is null) return;
        _body.LinearDamping = _drag;
        _body.AngularDamping = _angularDrag;
        bool continuous = _detection == CollisionDetectionMode2D.Continuous;
        // The library searches a time of impact whenever either side allows it: discrete must refuse it on every body.
        // A continuous body is a bullet only in the steps it moves fast enough to pass through something (PreStep).
        _body.IgnoreCCD = !continuous;
        if (!continuous) _body.IsBullet = false;
        // Gravity other than the world's is added by hand; such a body stays awake so that none of it is skipped.
        _body.IgnoreGravity = _gravityScale != 1f;
        _body.SleepingAllowed = _gravityScale == 1f || _gravityScale == 0f;
    }

    /// <summary>Spreads the mass over the solid colliders so that it stays as set, whatever their size.</summary>
    internal void ApplyMass()
    {
        if (_body is null || _bodyType != RigidbodyType2D.Dynamic) return;
        float area = 0f;
        foreach (var c in _colliders) area += c.SolidArea();
        float density = area > 0f ? _mass / area : 0f;
        foreach (var c in _colliders) c.SetDensity(density);
        _body.ResetMassData();
        if (area <= 0f) _body.Mass = _mass;
        MeasureSize();
    }

    /// <summary>Half the smallest and the largest extent of the body's solid pieces together, about its origin.</summary>
    void MeasureSize()
    {
        var identity = new nkast.Aether.Physics2D.Common.Transform(AVec.Zero, 0f);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var f in _body!.FixtureList)
        {
            if (f.IsSensor) continue;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out var box, ref identity, child);
                minX = MathF.Min(minX, box.LowerBound.X);
                minY = MathF.Min(minY, box.LowerBound.Y);
                maxX = MathF.Max(maxX, box.UpperBound.X);
                maxY = MathF.Max(maxY, box.UpperBound.Y);
            }
        }
        if (minX > maxX)
        {
            _innerRadius = _outerRadius = 0f;
            return;
        }
        _innerRadius = MathF.Min(maxX - minX, maxY - minY) / 2;
        _outerRadius = MathF.Max(MathF.Max(-minX, maxX), MathF.Max(-minY, maxY));
    }

    /// <summary>Before a physics step: follow the game's moves of the transform, set up a move, add scaled gravity.</summary>
    internal void PreStep(float dt, Vector2 gravity)
    {
        if (!IsInWorld) return;
        var body = _body!;
        if (gameObject.isDestroyed) { body.Enabled = false; return; }
        var t = transform;
        if (t.position != _seenPosition || t.rotation != _seenRotation) SyncFromTransform();
        _moving = _movePosition.HasValue || _moveRotation.HasValue;
        if (_moving)
        {
            _velocityBeforeMove = body.LinearVelocity.ToNumerics();
            _angularVelocityBeforeMove = body.AngularVelocity;
            if (_movePosition is { } target) body.LinearVelocity = ((target - body.Position.ToNumerics()) / dt).ToAether();
            if (_moveRotation is { } angle) body.AngularVelocity = (angle * PhysicsMath.Deg2Rad - body.Rotation) / dt;
            _movePosition = null;
            _moveRotation = null;
        }
        if (_bodyType == RigidbodyType2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f && body.Awake)
            body.LinearVelocity += (gravity * (_gravityScale * dt)).ToAether();
        if (_detection == CollisionDetectionMode2D.Continuous) body.IsBullet = MovesFar(body, dt);
    }

    /// <summary>Whether the body may move more than a quarter of its own size in this step, fast enough to pass
    /// through something between two steps. Slower, the ordinary contacts hold it, and the time-of-impact search (which
    /// costs most of a step and makes garbage in the library) is left out.</summary>
    bool MovesFar(Body body, float dt)
    {
        if (!body.Awake) return false;
        float reach = (body.LinearVelocity.Length() + MathF.Abs(body.AngularVelocity) * _outerRadius) * dt;
        return reach > _innerRadius * 0.5f;
    }

    /// <summary>After a physics step: write the body's place to the transform.</summary>
    internal void PostStep()
    {
        if (!IsInWorld || _bodyType == RigidbodyType2D.Static) return;
        var body = _body!;
        if (_moving)
        {
            body.LinearVelocity = _velocityBeforeMove.ToAether();
            body.AngularVelocity = _angularVelocityBeforeMove;
            _moving = false;
        }
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = body.Position.ToNumerics();
        _currentRotation = body.Rotation * PhysicsMath.Rad2Deg;
        if (_currentPosition != _previousPosition || _currentRotation != _previousRotation) WritePose(_currentPosition, _currentRotation);
    }

    /// <summary>Before drawing: place the transform between the last two steps (or ahead of the last one).</summary>
    internal void Interpolate(float alpha, float dt)
    {
        if (interpolation == RigidbodyInterpolation2D.None || !IsInWorld || _bodyType == RigidbodyType2D.Static) return;
        var t = transform;
        // The game moved the object since the last step: that teleport stands, there is nothing to draw in between.
        if (t.position != _seenPosition || t.rotation != _seenRotation)
        {
            SyncFromTransform();
            return;
        }
        Vector2 pos;
        float rot;
        if (interpolation == RigidbodyInterpolation2D.Interpolate)
        {
            pos = StrictMath.Lerp(_previousPosition, _currentPosition, alpha);
            rot = _previousRotation + (_currentRotation - _previousRotation) * alpha;
        }
        else
        {
            pos = _currentPosition + _body!.LinearVelocity.ToNumerics() * (alpha * dt);
            rot = _currentRotation + _body.AngularVelocity * PhysicsMath.Rad2Deg * (alpha * dt);
        }
        if (pos != _seenPosition || rot != _seenRotation)
        {
            WritePose(pos, rot);
            _drawn = true;
        }
    }

    /// <summary>After drawing: the transform takes the body's own place again, so that the game never reads a drawn one.</summary>
    internal void EndDraw()
    {
        if (!_drawn) return;
        _drawn = false;
        var t = transform;
        // Moved after drawing: the game's move stands and the next step takes it up.
        if (!IsInWorld || t.position != _seenPosition || t.rotation != _seenRotation) return;
        WritePose(_currentPosition, _currentRotation);
    }

    void WritePose(Vector2 pos, float rot)
    {
        var t = transform;
        t.position = pos;
        t.rotation = rot;
        // Read back: under a parent the round trip may differ in the last bit, which must not look like a move.
        _seenPosition = t.position;
        _seenRotation = t.rotation;
    }

    /// <summary>Teleports the body to the transform and wakes what it touches.</summary>
    void SyncFromTransform()
    {
        var body = _body!;
        var t = transform;
        body.SetTransform(t.position.ToAether(), t.rotation * PhysicsMath.Deg2Rad);
        body.Awake = true;
        PhysicsWorld2D.WakeTouching(body);
        RememberPose();
    }

    void RememberPose()
    {
        var t = transform;
        _seenPosition = t.position;
        _seenRotation = t.rotation;
        _currentPosition = _previousPosition = _body!.Position.ToNumerics();
        _currentRotation = _previousRotation = _body.Rotation * PhysicsMath.Rad2Deg;
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
