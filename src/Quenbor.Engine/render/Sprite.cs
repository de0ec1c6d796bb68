using System.Numerics;

namespace Quenbor.Engine.Render;

/// <summary>A rectangle of a texture with a pivot and a pixels-per-world-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "", float pixelsPerUnit = 100f, Vector2? pivot = null, RectInt? rect = null, Border border = default)
    {
        this.texture = texture;
        this.name = name;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.rect = rect ?? new RectInt(0, 0, texture.width, texture.height);
        this.border = border;
    }

    public string name { get; }
    public Texture texture { get; }

    /// <summary>Pixel rectangle inside the texture (top-left origin).</summary>
    public RectInt rect { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top).</summary>
    public Border border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Alpha at a pixel of the sprite's rectangle (x right, y down).</summary>
    public byte AlphaAt(int x, int y) => texture.AlphaAt(rect.x + x, rect.y + y);
}

public readonly record struct RectInt(int x, int y, int width, int height);

public readonly record struct Border(float left, float bottom, float right, float top)
{
    public bool isZero => left == 0 && bottom == 0 && right == 0 && top == 0;
}
