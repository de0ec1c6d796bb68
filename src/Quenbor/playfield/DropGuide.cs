using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Physics;
using Quenbor.Engine.Render;

namespace Quenbor.Playfield;

/// <summary>The guide line under a held ball, down to a marker where the ball's edge would first touch a ball or the floor.</summary>
/// <remarks>Lives on the ball's line object, which the ball shows while it is held.</remarks>
public sealed class DropGuide : Behaviour
{
    /// <summary>How far down the guide looks, in world units.</summary>
    public const float Reach = 30f;

    /// <summary>Width of the line, in world units.</summary>
    public const float LineWidth = 0.07f;

    /// <summary>Width of the marker, in world units.</summary>
    public const float MarkerSize = 0.3f;

    public Controller_Ball cBall = null!;
    public SpriteRenderer cLine = null!;
    public SpriteRenderer cMarker = null!;

    /// <summary>Where the held ball's edge would first touch, or null when nothing lies below it.</summary>
    public Vector2? vLanding { get; private set; }

    Func<Collider2D, bool> _notOwn = null!;

    protected override void Awake() => _notOwn = c => c.attachedRigidbody != cBall.cRigid;

    protected override void LateUpdate()
    {
        var ballTransform = cBall.transform;
        float scale = ballTransform.localScale.X;
        if (scale < 0.01f)
        {
            cLine.enabled = cMarker.enabled = false;
            return;
        }
        float radius = Controller_Ball.ColliderDiameter / 2 * scale;
        var from = ballTransform.position;
        var hit = PhysicsWorld2D.Of(engine).CircleCast(from, radius, -Vector2.UnitY, Reach, _notOwn);
        vLanding = hit?.point;
        float top = from.Y - radius;
        float bottom = hit is { } h ? h.point.Y : top - Reach;
        // The line's objects undo the ball's scale, so their sizes are world units.
        var unscale = new Vector2(1 / scale);
        cLine.enabled = top > bottom;
        cLine.transform.localScale = unscale;
        cLine.transform.position = new Vector2(from.X, (top + bottom) / 2);
        cLine.transform.rotation = 0;
        cLine.drawSize = new Vector2(LineWidth, MathF.Max(0, top - bottom));
        cMarker.enabled = hit is not null;
        if (hit is { } landing)
        {
            cMarker.transform.localScale = unscale;
            cMarker.transform.position = landing.point;
            cMarker.transform.rotation = 0;
            cMarker.drawSize = new Vector2(MarkerSize);
        }
    }
}
