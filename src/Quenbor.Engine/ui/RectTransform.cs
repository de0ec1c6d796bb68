using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>The rectangle of an interface object inside its parent's rectangle: anchors, pivot, size and position.</summary>
/// <remarks>
/// Canvas units, y up. The object's transform holds the pivot's position relative to the parent's pivot, so scale
/// and rotation tweens of the transform act about the pivot. <see cref="anchoredPosition"/> is the pivot relative to
/// the anchor point; writing the transform's local position directly (a move tween) is honoured as well.
/// </remarks>
public sealed class RectTransform : Behaviour
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100), _anchored, _written;
    bool _placed;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin { get => _anchorMin; set { Sync(); Reshape(_anchorMin != value); _anchorMin = value; Place(); } }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); Reshape(_anchorMax != value); _anchorMax = value; Place(); } }

    /// <summary>The point the rectangle is placed by and scales and turns about, as a fraction of its size.</summary>
    public Vector2 pivot { get => _pivot; set { Sync(); Reshape(_pivot != value); _pivot = value; Place(); } }

    /// <summary>Size beyond the span of the anchors (the plain size when both anchors are equal).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); Reshape(_sizeDelta != value); _sizeDelta = value; Place(); } }

    /// <summary>The pivot's position relative to the anchor point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchored; }
        set { _anchored = value; Place(); }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            if (GetComponent<Canvas>() is { isRoot: true } c) return c.size;
            var parentSize = parentRect?.size ?? Vector2.Zero;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in its own space (origin at the pivot, y up).</summary>
    public RectF rect
    {
        get
        {
            var s = size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle of the parent object, when it has one.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Sets the size along one axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = parentRect?.size ?? Vector2.Zero;
        var d = sizeDelta;
        if (axis == 0) d.X = value - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = value - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Anchors at the parent's corners with no margin: the rectangle fills its parent.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        Reshape(true);
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchored = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        Place();
    }

    /// <summary>Sets anchors, pivot, size and position at once.</summary>
    public void SetPlace(UiPlace place)
    {
        Reshape(true);
        _anchorMin = place.anchorMin;
        _anchorMax = place.anchorMax;
        _pivot = place.pivot;
        _sizeDelta = place.sizeDelta;
        _anchored = place.position;
        Place();
    }

    /// <summary>Places the rectangle anew after its parent changed size; a moved local position is taken as the new place.</summary>
    internal void Refresh()
    {
        Sync();
        Place();
    }

    protected override void Awake()
    {
        Reshape(true);
        // A rectangle set up before it woke (a template's copy) keeps its settings; an object placed before it became
        // an interface object keeps its place; a fresh one sits on its anchors.
        if (_placed) Sync();
        else
        {
            var local = transform.localPosition;
            _anchored = local == Vector2.Zero ? Vector2.Zero : local - AnchorPoint();
        }
        Place();
    }

    Vector2 AnchorPoint()
    {
        var parent = parentRect;
        if (parent is null || GetComponent<Canvas>() is { isRoot: true }) return Vector2.Zero;
        var pr = parent.rect;
        return new Vector2(pr.x + pr.width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
                           pr.y + pr.height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
    }

    void Sync()
    {
        if (gameObject is null) return;
        var local = transform.localPosition;
        if (_placed && local != _written) _anchored = local - AnchorPoint();
    }

    void Place()
    {
        if (gameObject is null) return;
        transform.notifiesLayout = true;
        if (GetComponent<Canvas>() is { isRoot: true }) return;
        _written = AnchorPoint() + _anchored;
        _placed = true;
        // Written only when it moves: laying out an unchanged interface changes nothing, so asks for no further pass.
        if (transform.localPosition != _written) transform.localPosition = _written;
    }

    /// <summary>A change of size, anchors or pivot moves the children's anchor points and a layout group's cells: the
    /// interface is laid out again.</summary>
    void Reshape(bool changed)
    {
        if (changed && gameObject is not null) engine.layoutVersion++;
    }

    /// <summary>The interface rectangle of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Creates an interface object under a parent, with a centred rectangle of the given size.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 size, Vector2? anchoredPosition = null)
    {
        var go = new GameObject(parent.gameObject.engine, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rt;
    }

    /// <summary>Creates an interface object that fills its parent, less the margins.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(parent.gameObject.engine, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return rt;
    }
}
