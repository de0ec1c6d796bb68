using System.Numerics;
using Quenbor.Engine.Render;

namespace Quenbor.Engine.UI;

/// <summary>What a graphic draws with: the draw list, its space-to-view matrix, the inherited alpha and the canvas scale.</summary>
public sealed class UIDrawContext
{
    internal DrawList list = null!;
    internal Matrix3x2 localToView;
    internal float alpha = 1;
    internal float scaleFactor = 1;

    public DrawList drawList => list;
    /// <summary>The graphic's own space (canvas units, y up, origin at the pivot) to view pixels.</summary>
    public Matrix3x2 matrix => localToView;
    /// <summary>Alpha of the canvas groups above.</summary>
    public float groupAlpha => alpha;
    /// <summary>View pixels per canvas unit.</summary>
    public float pixelsPerUnit => scaleFactor;

    /// <summary>Draws a texture rectangle over a rectangle of the graphic's space.</summary>
    public void AddQuad(Texture texture, RectInt source, RectF local, Color color)
    {
        if (local.width == 0 || local.height == 0) return;
        // The unit square runs top-left to bottom-right; local space is y up.
        var m = Matrix3x2.CreateScale(local.width, -local.height) * Matrix3x2.CreateTranslation(local.x, local.y + local.height) * localToView;
        list.Add(texture, source, m, color with { a = color.a * alpha });
    }

    /// <summary>A solid rectangle in the graphic's space.</summary>
    public void AddSolid(RectF local, Color color) => AddQuad(Texture.White, new RectInt(0, 0, 1, 1), local, color);
}

/// <summary>Something an interface object draws (text, image); it is also what pointer events hit.</summary>
public abstract class Graphic : UIBehaviour, IPointerTarget
{
    bool IPointerTarget.catchesPointer => _raycastTarget && isActiveAndEnabled;

    /// <summary>Colour and alpha the graphic is drawn with.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the graphic takes pointer events (and so stops them reaching what lies below).</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (value != _raycastTarget && gameObject is not null) engine.pointerVersion++;
            _raycastTarget = value;
        }
    }
    bool _raycastTarget = true;

    /// <summary>A control's state colour (pressed, disabled), multiplied with <see cref="color"/>.</summary>
    internal Color stateTint = Color.white;

    /// <summary>The colour actually drawn.</summary>
    protected Color drawColor => color * stateTint;

    /// <summary>Adds the graphic's quads.</summary>
    protected internal abstract void Populate(UIDrawContext ctx);

    /// <summary>Whether a point of the graphic's own space takes a pointer event.</summary>
    protected internal virtual bool Raycast(Vector2 local) => rectTransform.rect.Contains(local);
}
