/*
 * Gives the base collider a single four-cornered piece, worked out from size and offset at each
 * rebuild; a new size asks for one while attached.
 */
using System.Numerics;

namespace Quenbor.Engine.Physics;

/// <summary>A rectangle collider centred on its offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's own units.</summary>
    public Vector2 size
    {
        get => _size;
        set { _size = Vector2.Max(value, Vector2.Zero); ShapeChanged(); }
    }

    internal override void CollectShapes(in Matrix3x2 toBody, List<ShapeSpec> into)
    {
        var h = _size / 2f;
        var o = offset;
        ReadOnlySpan<Vector2> corners = [o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + new Vector2(h.X, h.Y), o + new Vector2(-h.X, h.Y)];
        var v = OutlineBuffer(into.Count);
        // At size (2, 0) the corners weld down to two, so TryConvex returns false and the collider
        // stays attached without a piece.
        if (ColliderShapes.TryConvex(corners, toBody, v)) into.Add(new ShapeSpec(v));
    }
}
