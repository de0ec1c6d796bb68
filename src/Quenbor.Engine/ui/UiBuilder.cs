using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>Where a rectangle sits in its parent, in one value: anchors, size beyond them, the pivot's position from
/// the anchor point, and the pivot.</summary>
public readonly record struct UiPlace(Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position, Vector2 pivot)
{
    static readonly Vector2 Middle = new(0.5f);

    /// <summary>A fixed size anchored at one point of the parent (its centre unless told), <paramref name="position"/> from it.</summary>
    public static UiPlace At(Vector2 size, Vector2? anchor = null, Vector2 position = default, Vector2? pivot = null)
        => new(anchor ?? Middle, anchor ?? Middle, size, position, pivot ?? Middle);

    /// <summary>Fills the parent less the margins.</summary>
    public static UiPlace Fill(float left = 0, float bottom = 0, float right = 0, float top = 0)
        => new(Vector2.Zero, Vector2.One, new Vector2(-(left + right), -(bottom + top)), new Vector2((left - right) / 2, (bottom - top) / 2), Middle);

    /// <summary>Spans a part of the parent between two anchors, grown by <paramref name="sizeDelta"/>.</summary>
    public static UiPlace Span(Vector2 min, Vector2 max, Vector2 sizeDelta = default, Vector2 position = default, Vector2? pivot = null)
        => new(min, max, sizeDelta, position, pivot ?? Middle);

    /// <summary>A band across the parent's width at its top, <paramref name="height"/> tall, <paramref name="down"/> below the top edge.</summary>
    public static UiPlace Top(float height, float down = 0, float sideMargin = 0)
        => new(new Vector2(0, 1), Vector2.One, new Vector2(-2 * sideMargin, height), new Vector2(0, -down), new Vector2(0.5f, 1));

    /// <summary>A band across the parent's width at a fraction of its height, centred there.</summary>
    public static UiPlace Row(float heightFraction, float height, float sideMargin = 0)
        => new(new Vector2(0, heightFraction), new Vector2(1, heightFraction), new Vector2(-2 * sideMargin, height), Vector2.Zero, Middle);
}

/// <summary>One call per interface control: an object under a parent with its rectangle placed and its graphic set.</summary>
/// <remarks>For builders of screens and templates; what a call does not cover is set on the control it returns.</remarks>
public static class UiBuilder
{
    /// <summary>An interface object placed in its parent.</summary>
    public static RectTransform AddRect(this Transform parent, string name, UiPlace place)
    {
        var rt = new GameObject(parent.gameObject.engine, name, parent).AddComponent<RectTransform>();
        rt.SetPlace(place);
        return rt;
    }

    /// <summary>A row that lines its children up left to right, <paramref name="spacing"/> apart and centred in it, each
    /// keeping its own size.</summary>
    public static HorizontalLayoutGroup AddRow(this Transform parent, string name, UiPlace place, float spacing,
        LayoutAlign alignment = LayoutAlign.Center)
    {
        var row = parent.AddRect(name, place).gameObject.AddComponent<HorizontalLayoutGroup>();
        (row.spacing, row.alignment, row.stretchAcross) = (spacing, alignment, false);
        return row;
    }

    /// <summary>A stack that places its children top to bottom, <paramref name="spacing"/> apart, stretched across it
    /// less the padding unless they keep their own width.</summary>
    public static VerticalLayoutGroup AddStack(this Transform parent, string name, UiPlace place, float spacing,
        Padding padding = default, bool stretchAcross = true, LayoutAlign alignment = LayoutAlign.Start)
    {
        var stack = parent.AddRect(name, place).gameObject.AddComponent<VerticalLayoutGroup>();
        (stack.spacing, stack.padding, stack.stretchAcross, stack.alignment) = (spacing, padding, stretchAcross, alignment);
        return stack;
    }

    /// <summary>A grid of equal cells, <paramref name="columns"/> to a row, centred across it.</summary>
    public static GridLayoutGroup AddGrid(this Transform parent, string name, UiPlace place, int columns, Vector2 cellSize,
        Vector2 spacing = default)
    {
        var grid = parent.AddRect(name, place).gameObject.AddComponent<GridLayoutGroup>();
        (grid.columns, grid.cellSize, grid.spacing) = (columns, cellSize, spacing);
        return grid;
    }

    /// <summary>An image: a sprite (nine-sliced when it has borders) or, without one, a plain rectangle, in <paramref name="color"/>.</summary>
    public static Image AddImage(this Transform parent, string name, UiPlace place, Color color, Sprite? sprite = null)
    {
        var image = parent.AddRect(name, place).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        if (sprite is { border.isZero: false }) image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>A text in the default font.</summary>
    public static Text AddText(this Transform parent, string name, UiPlace place, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = parent.AddRect(name, place).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>Lets the text shrink from its size down to <paramref name="minSize"/> until it fits its box (wrapped or on one line).</summary>
    public static Text ShrinkToFit(this Text text, int minSize)
    {
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = minSize;
        text.resizeTextMaxSize = text.fontSize;
        return text;
    }

    /// <summary>A button drawn as an image, with an optional centred label, calling <paramref name="onClick"/> (none: listeners come later).</summary>
    public static Button AddButton(this Transform parent, string name, UiPlace place, Color color, Sprite? sprite, Action? onClick,
        string? label = null, int fontSize = 40, Color? labelColor = null)
    {
        var image = parent.AddImage(name, place, color, sprite);
        var button = image.gameObject.AddComponent<Button>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        if (label is not null) image.transform.AddText("Label", UiPlace.Fill(), label, fontSize, labelColor ?? Color.white);
        return button;
    }
}
