using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.Render;

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    /// <summary>Higher orders draw on top; equal orders keep creation order.</summary>
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    /// <summary>Draws the sprite stretched to this world size instead of its own size (nine-slice not applied).</summary>
    public Vector2? drawSize { get; set; }
    /// <summary>Draws at the object's place and scale but never turned, however the object and its parents turn
    /// (a label on a rolling body stays readable).</summary>
    public bool keepUpright { get; set; }

    internal int sequence;

    protected override void OnEnable() => RenderSystem.Of(engine).Register(this);
    protected override void OnDisable() => RenderSystem.Of(engine).Unregister(this);

    /// <summary>The world matrix of the unit square that the sprite covers.</summary>
    internal Matrix3x2 QuadToWorld()
    {
        var s = sprite!;
        var size = drawSize ?? s.size;
        // Unit square (0,0 top left, 1,1 bottom right) into sprite-local world units: pivot at the origin, y up.
        float sx = flipX ? -size.X : size.X;
        var local = Matrix3x2.CreateScale(sx, -size.Y) * Matrix3x2.CreateTranslation(-s.pivot.X * sx, (1 - s.pivot.Y) * size.Y);
        var world = transform.localToWorld;
        return local * (keepUpright ? Upright(world) : world);
    }

    /// <summary>The placement without its turn: the lengths of the axes and the origin.</summary>
    static Matrix3x2 Upright(Matrix3x2 m) =>
        Matrix3x2.CreateScale(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length()) * Matrix3x2.CreateTranslation(m.M31, m.M32);
}
