using System.Numerics;

namespace Quenbor.Engine.UI;

/// <summary>Mirrors the horizontal placement of chosen controls for a right-to-left language and puts it back for a
/// left-to-right one: a rectangle's anchors, pivot and offset across its parent, a slider's direction and the order of a row's or a
/// grid's children.</summary>
/// <remarks>Each control is added as it stands left to right; turning back restores exactly what was recorded.</remarks>
public sealed class LayoutMirror
{
    readonly record struct Placement(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position);

    readonly List<Placement> _rects = new();
    readonly List<Slider> _sliders = new();
    readonly List<LayoutGroup> _groups = new();

    /// <summary>The controls are placed right to left now.</summary>
    public bool rightToLeft { get; private set; }

    /// <summary>Mirrors a rectangle's place (its picture is not turned over).</summary>
    public void Add(RectTransform rect)
    {
        _rects.Add(new Placement(rect, rect.anchorMin, rect.anchorMax, rect.pivot, rect.anchoredPosition));
        if (rightToLeft) Place(_rects[^1], true);
    }

    /// <summary>A slider that grows from the right in a right-to-left layout.</summary>
    public void Add(Slider slider)
    {
        _sliders.Add(slider);
        if (rightToLeft) slider.direction = SliderDirection.RightToLeft;
    }

    /// <summary>A row or grid whose children run from the right in a right-to-left layout.</summary>
    public void Add(LayoutGroup group)
    {
        _groups.Add(group);
        if (rightToLeft) group.rightToLeft = true;
    }

    /// <summary>Places every added control right to left (<paramref name="mirrored"/>) or as added.</summary>
    public void Set(bool mirrored)
    {
        rightToLeft = mirrored;
        foreach (var p in _rects) Place(p, mirrored);
        foreach (var s in _sliders) s.direction = mirrored ? SliderDirection.RightToLeft : SliderDirection.LeftToRight;
        foreach (var g in _groups) g.rightToLeft = mirrored;
    }

    static void Place(Placement p, bool mirrored)
    {
        var r = p.rect;
        if (!mirrored)
        {
            (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition) = (p.anchorMin, p.anchorMax, p.pivot, p.position);
            return;
        }
        r.anchorMin = new Vector2(1 - p.anchorMax.X, p.anchorMin.Y);
        r.anchorMax = new Vector2(1 - p.anchorMin.X, p.anchorMax.Y);
        r.pivot = new Vector2(1 - p.pivot.X, p.pivot.Y);
        r.anchoredPosition = new Vector2(-p.position.X, p.position.Y);
    }
}
