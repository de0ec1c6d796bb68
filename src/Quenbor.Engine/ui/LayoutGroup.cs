using System.Numerics;

namespace Quenbor.Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public readonly record struct Padding(float left, float right, float top, float bottom);

/// <summary>Where a stack of children sits along its direction when it is shorter than its group.</summary>
public enum LayoutAlign { Start, Center, End }

/// <summary>Arranges the active children of its object each frame (before drawing and pointer routing).</summary>
public abstract class LayoutGroup : UIBehaviour
{
    public Padding padding { get => _padding; set => Change(ref _padding, value); }
    Padding _padding;

    /// <summary>Resizes the group's own rectangle along its stacking direction to hold its children (a scroll view's content).</summary>
    public bool fitContent { get => _fitContent; set => Change(ref _fitContent, value); }
    bool _fitContent;

    /// <summary>Places the children from the right (a right-to-left language): a row's first child at its right end, a
    /// grid's rows filled from the right. A stack top to bottom is unchanged.</summary>
    public bool rightToLeft { get => _rightToLeft; set => Change(ref _rightToLeft, value); }
    bool _rightToLeft;

    /// <summary>Hidden children keep their place, so the others stay where they are while one comes and goes (a pager's
    /// arrows); otherwise the shown children close up.</summary>
    public bool keepHiddenPlaces { get => _keepHiddenPlaces; set => Change(ref _keepHiddenPlaces, value); }
    bool _keepHiddenPlaces;

    internal abstract void Arrange();

    /// <summary>Sets a setting of the group; a new value has the interface laid out again.</summary>
    protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (gameObject is not null) engine.layoutVersion++;
    }

    protected override void Awake()
    {
        base.Awake();
        engine.layoutVersion++;
    }

    readonly List<RectTransform> _children = new();

    /// <summary>The children taking part: those with a rectangle, hidden ones only when they keep their places.</summary>
    protected List<RectTransform> Children()
    {
        // Arranged twice a frame: one list kept, not a new one each time.
        var list = _children;
        list.Clear();
        var all = transform.children;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is var c && (c.gameObject.activeSelf || keepHiddenPlaces) && !c.gameObject.isDestroyed && c.gameObject.GetComponent<RectTransform>() is { } rt) list.Add(rt);
        return list;
    }
}

/// <summary>Stacks children top to bottom (vertical) or left to right (horizontal), spaced, centred across.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing { get => _spacing; set => Change(ref _spacing, value); }
    float _spacing;

    /// <summary>Where the stack sits along the group when it is shorter (its start: the top, or the left).</summary>
    public LayoutAlign alignment { get => _alignment; set => Change(ref _alignment, value); }
    LayoutAlign _alignment;

    /// <summary>Stretches children across the group (less the padding) instead of keeping their own width or height.</summary>
    public bool stretchAcross { get => _stretchAcross; set => Change(ref _stretchAcross, value); }
    bool _stretchAcross = true;

    /// <summary>The children share the group's length equally (a row of tabs) instead of keeping their own.</summary>
    public bool shareLength { get => _shareLength; set => Change(ref _shareLength, value); }
    bool _shareLength;

    protected abstract bool isVertical { get; }

    internal override void Arrange()
    {
        var kids = Children();
        float room = isVertical ? rectTransform.size.Y - padding.top - padding.bottom : rectTransform.size.X - padding.left - padding.right;
        float share = kids.Count > 0 ? (room - spacing * (kids.Count - 1)) / kids.Count : 0;
        float Along(RectTransform k) => shareLength ? share : isVertical ? k.size.Y : k.size.X;
        float length = spacing * Math.Max(0, kids.Count - 1);
        foreach (var k in kids) length += Along(k);
        float slack = fitContent ? 0 : (room - length) * alignment switch { LayoutAlign.Center => 0.5f, LayoutAlign.End => 1f, _ => 0f };
        float at = (isVertical ? padding.top : padding.left) + slack;
        foreach (var k in kids)
        {
            var s = k.size;
            float along = Along(k);
            if (isVertical)
            {
                k.anchorMin = new Vector2(stretchAcross ? 0 : 0.5f, 1);
                k.anchorMax = new Vector2(stretchAcross ? 1 : 0.5f, 1);
                k.pivot = new Vector2(0.5f, 1);
                k.sizeDelta = new Vector2(stretchAcross ? -(padding.left + padding.right) : s.X, along);
                k.anchoredPosition = new Vector2((padding.left - padding.right) / 2, -at);
            }
            else
            {
                // Right to left, each child sits as far from the right edge as it would from the left.
                float edge = rightToLeft ? 1 : 0;
                k.anchorMin = new Vector2(edge, stretchAcross ? 0 : 0.5f);
                k.anchorMax = new Vector2(edge, stretchAcross ? 1 : 0.5f);
                k.pivot = new Vector2(edge, 0.5f);
                k.sizeDelta = new Vector2(along, stretchAcross ? -(padding.top + padding.bottom) : s.Y);
                k.anchoredPosition = new Vector2(rightToLeft ? -at : at, (padding.bottom - padding.top) / 2);
            }
            at += along + spacing;
        }
        if (!fitContent) return;
        float total = at - (kids.Count > 0 ? spacing : 0) + (isVertical ? padding.bottom : padding.right);
        rectTransform.SetSizeWithCurrentAnchors(isVertical ? 1 : 0, total);
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Places children in rows of equal cells, left to right (or right to left) and top to bottom, the grid centred across.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get => _cellSize; set => Change(ref _cellSize, value); }
    Vector2 _cellSize = new(100, 100);

    public Vector2 spacing { get => _spacing; set => Change(ref _spacing, value); }
    Vector2 _spacing;

    /// <summary>Cells per row.</summary>
    public int columns { get => _columns; set => Change(ref _columns, value); }
    int _columns = 2;

    internal override void Arrange()
    {
        var kids = Children();
        int cols = Math.Max(1, columns);
        float width = cols * cellSize.X + (cols - 1) * spacing.X;
        float inner = rectTransform.size.X - padding.left - padding.right;
        float x0 = padding.left + (inner - width) / 2;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            int col = rightToLeft ? cols - 1 - i % cols : i % cols, row = i / cols;
            k.anchorMin = k.anchorMax = new Vector2(0, 1);
            k.pivot = new Vector2(0, 1);
            k.sizeDelta = cellSize;
            k.anchoredPosition = new Vector2(x0 + col * (cellSize.X + spacing.X), -(padding.top + row * (cellSize.Y + spacing.Y)));
        }
        if (!fitContent) return;
        int rows = (kids.Count + cols - 1) / cols;
        rectTransform.SetSizeWithCurrentAnchors(1, padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }
}
