using System.Numerics;

namespace Quenbor.Engine.Render;

/// <summary>One textured quad: a rectangle of a texture mapped by a matrix from a unit square into view pixels.</summary>
/// <remarks>The unit square runs from (0,0) top left to (1,1) bottom right; the matrix maps it to view pixels (y down).</remarks>
public struct DrawCommand
{
    public Texture texture;
    /// <summary>Source rectangle in texture pixels.</summary>
    public RectInt source;
    public Matrix3x2 transform;
    public Color color;
    /// <summary>View-pixel clip rectangle; <see cref="RectF.Unbounded"/> when nothing clips.</summary>
    public RectF clip;
}

/// <summary>A rectangle in floats.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
    public bool isEmpty => width <= 0 || height <= 0;

    /// <summary>A rectangle that clips nothing.</summary>
    public static readonly RectF Unbounded = new(-1e9f, -1e9f, 2e9f, 2e9f);
    public bool isUnbounded => this == Unbounded;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y), x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>What one frame draws, in order: the world first, then the interface, then overlays.</summary>
/// <remarks>Reused frame after frame so that a steady frame allocates nothing.</remarks>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[256];
    int _count;
    RectF _clip = RectF.Unbounded;

    public int Count => _count;
    public ref readonly DrawCommand this[int i] => ref _items[i];

    /// <summary>Colour the view is cleared to before drawing.</summary>
    public Color clearColor { get; set; } = Color.black;

    public void Clear()
    {
        _count = 0;
        _clip = RectF.Unbounded;
    }

    /// <summary>Clips what follows to a view-pixel rectangle (intersected with any clip already set); returns the previous one.</summary>
    public RectF PushClip(RectF clip)
    {
        var before = _clip;
        _clip = before.Intersect(clip);
        return before;
    }

    public void PopClip(RectF previous) => _clip = previous;

    public void Add(Texture texture, RectInt source, Matrix3x2 transform, Color color)
    {
        if (color.a <= 0 || _clip.isEmpty) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = new DrawCommand { texture = texture, source = source, transform = transform, color = color, clip = _clip };
    }

    /// <summary>A texture rectangle drawn into an axis-aligned view rectangle.</summary>
    public void AddRect(Texture texture, RectInt source, RectF dest, Color color) =>
        Add(texture, source, Matrix3x2.CreateScale(dest.width, dest.height) * Matrix3x2.CreateTranslation(dest.x, dest.y), color);

    /// <summary>A solid rectangle.</summary>
    public void AddSolid(RectF dest, Color color) => AddRect(Texture.White, new RectInt(0, 0, 1, 1), dest, color);
}

/// <summary>Turns a draw list into pixels: on the GPU in the window, on the CPU for headless screenshots.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the list into the view of the given size.</summary>
    void Render(DrawList list, int viewWidth, int viewHeight);

    /// <summary>Writes the last drawn view as a PNG.</summary>
    void SaveScreenshot(string path);
}

/// <summary>Something that adds to the draw list after the world (the interface canvas, ad overlays), in ascending layer.</summary>
public interface IDrawLayer
{
    int layer { get; }
    void Draw(DrawList list);
}
