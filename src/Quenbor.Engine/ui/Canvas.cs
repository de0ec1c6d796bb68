using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.UI;

/// <summary>The root of an interface drawn over the view: a reference resolution scaled to the view, and a sort order among canvases.</summary>
/// <remarks>Its rectangle covers the whole view. Canvases with a higher <see cref="sortingOrder"/> draw above and take pointer events first.</remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Size the interface is designed at (portrait).</summary>
    public Vector2 referenceResolution { get => _reference; set { _reference = value; Changed(); } }
    Vector2 _reference = new(1080, 2280);

    /// <summary>0 scales with the view's width, 1 with its height, between the two in between (geometric blend).</summary>
    public float matchWidthOrHeight { get => _match; set { _match = value; Changed(); } }
    float _match = 0.5f;

    /// <summary>Higher orders draw above lower ones; equal orders keep the order the canvases were enabled in.</summary>
    public int sortingOrder
    {
        get => _order;
        set
        {
            _order = value;
            if (gameObject is not null) engine.pointerVersion++;
        }
    }
    int _order;

    void Changed()
    {
        if (gameObject is not null) engine.layoutVersion++;
    }

    internal int sequence;

    /// <summary>The size the interface under this canvas was last laid out for.</summary>
    internal Vector2 laidOutSize = new(float.NaN);

    /// <summary>True when no canvas is above this one in the hierarchy (a nested canvas is laid out as a plain rectangle).</summary>
    public bool isRoot
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>View pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var screen = engine.screen;
            float lw = MathF.Log2(screen.width / referenceResolution.X), lh = MathF.Log2(screen.height / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The view's size in canvas units.</summary>
    public Vector2 size => new Vector2(engine.screen.width, engine.screen.height) / scaleFactor;

    /// <summary>Canvas space (origin at the view's centre, y up, canvas units) to view pixels (origin top left, y down).</summary>
    public Matrix3x2 canvasToView
    {
        get
        {
            float s = scaleFactor;
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(engine.screen.width / 2f, engine.screen.height / 2f);
        }
    }

    /// <summary>An object's own space to view pixels.</summary>
    public Matrix3x2 LocalToView(Transform t)
    {
        Matrix3x2.Invert(transform.localToWorld, out var inv);
        return t.localToWorld * inv * canvasToView;
    }

    /// <summary>Creates a root canvas object with its rectangle.</summary>
    public static Canvas Create(GameEngine engine, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(engine, name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    protected override void Awake() => RectTransform.Of(gameObject);
    protected override void OnEnable() => UISystem.Of(engine).Register(this);
    protected override void OnDisable() => UISystem.Of(engine).Unregister(this);
}

/// <summary>Fades, and stops pointer events or interaction for, a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            // Only fading out completely (or back) changes what the pointer can reach.
            if (value <= 0 != _alpha <= 0 && gameObject is not null) engine.pointerVersion++;
            _alpha = value;
        }
    }
    float _alpha = 1f;
    /// <summary>When false, nothing below takes pointer events (they pass to what lies underneath).</summary>
    public bool blocksRaycasts
    {
        get => _blocks;
        set
        {
            if (value != _blocks && gameObject is not null) engine.pointerVersion++;
            _blocks = value;
        }
    }
    bool _blocks = true;
    /// <summary>When false, the controls below do not react.</summary>
    public bool interactable { get; set; } = true;
}

/// <summary>Base of interface behaviours: they live on an object with a <see cref="RectTransform"/>.</summary>
public abstract class UIBehaviour : Behaviour
{
    RectTransform? _rect;

    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform rectTransform => _rect ??= RectTransform.Of(gameObject);

    protected override void Awake() => _ = rectTransform;

    /// <summary>The root canvas this object is drawn on, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>A view point (pixels, y down) in this object's own space (canvas units, y up, origin at the pivot).</summary>
    public Vector2 ViewToLocal(Vector2 viewPoint)
    {
        var c = canvas;
        if (c is null) return viewPoint;
        Matrix3x2.Invert(c.LocalToView(transform), out var inv);
        return StrictMath.Transform(viewPoint, inv);
    }

    /// <summary>Whether a view point falls inside this object's rectangle.</summary>
    public bool ContainsViewPoint(Vector2 viewPoint) => rectTransform.rect.Contains(ViewToLocal(viewPoint));

    /// <summary>True when every canvas group above lets the controls react.</summary>
    protected bool GroupsAllowInteraction()
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }
}
