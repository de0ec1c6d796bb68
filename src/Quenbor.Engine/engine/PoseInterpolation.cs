using System.Numerics;

namespace Quenbor.Engine;

/// <summary>Draws its object between the places the last two physics steps left it in, for an object the game moves
/// on the steps without a simulated body (a simulated one interpolates itself).</summary>
/// <remarks>
/// What the game reads is always the place of the last step: the drawn place stands in the transform only while the
/// frame is drawn, as a body's does. So at any display rate above the step rate the object moves every frame, one
/// step behind, and the simulation never sees a drawn place. A move between the steps (a teleport in a frame's update)
/// stands as it is: there is nothing to draw in between.
/// </remarks>
public sealed class InterpolatedTransform : Behaviour
{
    // Places relative to the parent: the one the game set is put back bit for bit, so drawing never changes what the
    // simulation reads next (a place through the world matrix and back may differ in its last bit).
    Vector2 _previous, _current, _seen;
    bool _drawn;

    PoseInterpolation _system = null!;

    protected override void Awake() => _system = PoseInterpolation.Of(engine);

    protected override void OnEnable()
    {
        _previous = _current = _seen = transform.localPosition;
        _drawn = false;
        _system.Add(this);
    }

    protected override void OnDisable()
    {
        EndDraw();
        _system.Remove(this);
    }

    internal void StepEnded()
    {
        _previous = _current;
        _current = _seen = transform.localPosition;
    }

    internal void Draw(float alpha)
    {
        var t = transform;
        // Moved since the last step, outside it: that place stands, with nothing to draw in between.
        if (t.localPosition != _seen) _previous = _current = _seen = t.localPosition;
        if (_previous == _current) return;
        t.localPosition = _seen = StrictMath.Lerp(_previous, _current, alpha);
        _drawn = true;
    }

    internal void EndDraw()
    {
        if (!_drawn) return;
        _drawn = false;
        if (transform.localPosition != _seen) return; // moved while drawn: that move stands
        transform.localPosition = _seen = _current;
    }
}

/// <summary>The frame's side of <see cref="InterpolatedTransform"/>: notes the places at the end of every physics step,
/// puts the drawn ones in before the sprites are collected and the stepped ones back right after.</summary>
public sealed class PoseInterpolation : IEngineSystem
{
    readonly GameEngine _engine;
    readonly List<InterpolatedTransform> _objects = new();

    PoseInterpolation(GameEngine engine) => _engine = engine;

    public static PoseInterpolation Of(GameEngine engine) => engine.GetOrAddSystem(static e => new PoseInterpolation(e));

    /// <summary>Objects drawn in between.</summary>
    public int count => _objects.Count;

    internal void Add(InterpolatedTransform t)
    {
        if (!_objects.Contains(t)) _objects.Add(t);
    }

    internal void Remove(InterpolatedTransform t) => _objects.Remove(t);

    void IEngineSystem.OnPhysicsStep(float dt)
    {
        for (int i = 0; i < _objects.Count; i++) _objects[i].StepEnded();
    }

    void IEngineSystem.OnDraw()
    {
        float alpha = _engine.time.stepAlpha;
        for (int i = 0; i < _objects.Count; i++) _objects[i].Draw(alpha);
    }

    void IEngineSystem.OnAfterDraw()
    {
        for (int i = 0; i < _objects.Count; i++) _objects[i].EndDraw();
    }
}
