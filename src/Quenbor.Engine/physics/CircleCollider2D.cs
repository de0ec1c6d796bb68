using System.Numerics;
using Quenbor.Engine;

namespace Quenbor.Engine.Physics;

/// <summary>A circle collider; its radius grows with the larger of the object's two scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    /// <summary>Radius in the object's own units.</summary>
    public float radius
    {
        get => _radius;
        set { _radius = Math.Max(0f, value); ShapeChanged(); }
    }

    internal override void CollectShapes(in Matrix3x2 toBody, List<ShapeSpec> into)
    {
        float r = _radius * ColliderShapes.MaxAxisScale(toBody);
        if (r < ColliderShapes.MinRadius) return;
        into.Add(new ShapeSpec(StrictMath.Transform(offset, toBody).ToAether(), r));
    }
}
