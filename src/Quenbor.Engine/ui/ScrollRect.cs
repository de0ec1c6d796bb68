using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>A scroll view: drag (or the wheel) moves <see cref="content"/> inside <see cref="viewport"/>, which clips it.</summary>
/// <remarks>Normalised positions run 0 to 1: horizontally 0 shows the content's left end, vertically 0 its bottom and 1 its top.</remarks>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    bool _dragging;

    /// <summary>The moving rectangle holding the items.</summary>
    public RectTransform? content { get; set; }

    /// <summary>The visible window (clipped); the scroll view's own rectangle when none is set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to come back, roughly.</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after a release.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 80f;

    /// <summary>Called with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>A drag of the view began.</summary>
    public UIEvent<PointerEventData> onBeginDrag { get; } = new();

    /// <summary>A drag of the view ended (the pointer was released).</summary>
    public UIEvent<PointerEventData> onEndDrag { get; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    RectTransform view => viewport ?? rectTransform;

    /// <summary>The content's rectangle in the viewport's space.</summary>
    RectF ContentBounds()
    {
        if (content is null) return default;
        Matrix3x2.Invert(view.transform.localToWorld, out var inv);
        var m = content.transform.localToWorld * inv;
        var r = content.rect;
        var a = StrictMath.Transform(new Vector2(r.x, r.y), m);
        var b = StrictMath.Transform(new Vector2(r.xMax, r.yMax), m);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    float GetNormalized(int axis)
    {
        var v = view.rect;
        var c = ContentBounds();
        float vMin = axis == 0 ? v.x : v.y, vSize = axis == 0 ? v.width : v.height;
        float cMin = axis == 0 ? c.x : c.y, cSize = axis == 0 ? c.width : c.height;
        float hidden = cSize - vSize;
        if (hidden <= 0) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var v = view.rect;
        var c = ContentBounds();
        float vMin = axis == 0 ? v.x : v.y, vSize = axis == 0 ? v.width : v.height;
        float cMin = axis == 0 ? c.x : c.y, cSize = axis == 0 ? c.width : c.height;
        float hidden = cSize - vSize;
        float targetMin = vMin - value * hidden;
        float shift = targetMin - cMin;
        if (MathF.Abs(shift) < 0.0001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        content.anchoredPosition = p;
        _velocity = Vector2.Zero;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Moves the content the least distance that brings <paramref name="item"/> (a descendant of it) wholly into view.</summary>
    /// <remarks>An item taller than the view is aligned with its top (or left) edge.</remarks>
    public void KeepInView(RectTransform item) => KeepInView(item.transform, item.rect);

    /// <summary>Moves the content the least distance that brings rectangle <paramref name="r"/>, in the space of
    /// <paramref name="space"/> (the content or a descendant of it), wholly into view.</summary>
    public void KeepInView(Transform space, RectF r)
    {
        if (content is null) return;
        Matrix3x2.Invert(view.transform.localToWorld, out var inv);
        var m = space.localToWorld * inv;
        var a = StrictMath.Transform(new Vector2(r.x, r.y), m);
        var b = StrictMath.Transform(new Vector2(r.xMax, r.yMax), m);
        var v = view.rect;
        var shift = Vector2.Zero;
        if (vertical) shift.Y = IntoView(MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y), v.y, v.yMax, topFirst: true);
        if (horizontal) shift.X = IntoView(MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), v.x, v.xMax, topFirst: false);
        if (shift == Vector2.Zero) return;
        _velocity = Vector2.Zero;
        SetContent(content.anchoredPosition + shift);
    }

    static float IntoView(float min, float max, float vMin, float vMax, bool topFirst)
    {
        if (max - min > vMax - vMin) return topFirst ? vMax - max : vMin - min;
        if (max > vMax) return vMax - max;
        if (min < vMin) return vMin - min;
        return 0;
    }

    static float AxisOvershoot(float vMin, float vSize, float cMin, float cSize)
    {
        float cMax = cMin + cSize, vMax = vMin + vSize;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    static float AxisOvershootSmall(float vMin, float vSize, float cMin, float cSize, bool yAxis)
    {
        // Content smaller than the view rests against its top (vertical) or left (horizontal) edge.
        float rest = yAxis ? vMin + vSize - cSize : vMin;
        return rest - cMin;
    }

    /// <summary>How far the content, moved by <paramref name="move"/>, sits outside where it may rest (zero inside), per axis.</summary>
    Vector2 TotalOvershoot(Vector2 move)
    {
        var v = view.rect;
        var c = ContentBounds();
        c = c with { x = c.x + move.X, y = c.y + move.Y };
        float ox = c.width <= v.width ? AxisOvershootSmall(v.x, v.width, c.x, c.width, false) : AxisOvershoot(v.x, v.width, c.x, c.width);
        float oy = c.height <= v.height ? AxisOvershootSmall(v.y, v.height, c.y, c.height, true) : AxisOvershoot(v.y, v.height, c.y, c.height);
        return new Vector2(horizontal ? ox : 0, vertical ? oy : 0);
    }

    Vector2 PointerInView(Vector2 viewPoint)
    {
        var c = canvas;
        if (c is null) return viewPoint;
        Matrix3x2.Invert(c.LocalToView(view.transform), out var inv);
        return StrictMath.Transform(viewPoint, inv);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || content is null) return;
        _dragging = true;
        // Measured from where the press began, so the content stays under the finger past the drag threshold.
        _pointerStart = PointerInView(e.pressPosition);
        _contentStart = content.anchoredPosition;
        _prevPosition = _contentStart;
        onBeginDrag.Invoke(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content is null) return;
        var delta = PointerInView(e.position) - _pointerStart;
        var target = _contentStart + new Vector2(horizontal ? delta.X : 0, vertical ? delta.Y : 0);
        var current = content.anchoredPosition;
        var over = TotalOvershoot(target - current);
        if (movementType == MovementType.Clamped) target += over;
        else if (movementType == MovementType.Elastic)
        {
            var v = view.rect;
            if (over.X != 0) target.X = target.X + over.X - Rubber(over.X, v.width);
            if (over.Y != 0) target.Y = target.Y + over.Y - Rubber(over.Y, v.height);
        }
        SetContent(target);
    }

    /// <summary>Shrinks a drag past the end so the content resists more the further it goes.</summary>
    static float Rubber(float overshoot, float viewSize) =>
        (1 - 1 / (MathF.Abs(overshoot) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overshoot);

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        onEndDrag.Invoke(e);
    }

    public void OnScroll(PointerEventData e)
    {
        if (content is null) return;
        // Wheel away from the player shows what is above (or, for a sideways view, what is to the left).
        float d = e.scrollDelta * scrollSensitivity;
        var move = vertical ? new Vector2(0, -d) : new Vector2(d, 0);
        var target = content.anchoredPosition + move;
        if (movementType != MovementType.Unrestricted) target += TotalOvershoot(target - content.anchoredPosition);
        _velocity = Vector2.Zero;
        SetContent(target);
    }

    void SetContent(Vector2 p)
    {
        if (content is null || p == content.anchoredPosition) return;
        content.anchoredPosition = p;
        onValueChanged.Invoke(normalizedPosition);
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var pos = content.anchoredPosition;
        if (_dragging)
        {
            // Speed follows the drag, smoothed, so a flick keeps going after release.
            var now = (pos - _prevPosition) / dt;
            _velocity = StrictMath.Lerp(_velocity, now, MathF.Min(1, dt * 10));
            _prevPosition = pos;
            return;
        }
        var over = movementType == MovementType.Unrestricted ? Vector2.Zero : TotalOvershoot(Vector2.Zero);
        var next = pos;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? over.X : over.Y;
            float vel = axis == 0 ? _velocity.X : _velocity.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            if (movementType == MovementType.Elastic && o != 0)
            {
                // Spring back towards the resting place in about `elasticity` seconds.
                float k = 1 - MathF.Exp(-dt / MathF.Max(0.01f, elasticity) * 2.5f);
                float step = o * k;
                if (MathF.Abs(o - step) < 0.5f) step = o;
                p += step;
                vel = 0;
            }
            else if (inertia)
            {
                vel *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(vel) < 1) vel = 0;
                p += vel * dt;
            }
            else vel = 0;
            if (axis == 0) { next.X = p; _velocity.X = vel; } else { next.Y = p; _velocity.Y = vel; }
        }
        if (movementType == MovementType.Clamped) next += TotalOvershoot(next - pos);
        SetContent(next);
    }

    protected override void OnDisable() => _dragging = false;
}
