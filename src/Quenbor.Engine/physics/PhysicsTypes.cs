using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quenbor.Engine.Physics;

/// <summary>How a rigid body moves: under forces and contacts, only where it is told to, or not at all.</summary>
public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

/// <summary>How a body is drawn between physics steps (numbered as the tables number it).</summary>
public enum RigidbodyInterpolation2D { None = 0, Interpolate = 1, Extrapolate = 2 }

/// <summary>Discrete: contacts are found at step ends only, a fast small body may pass through a thin one. Continuous: no passing through.</summary>
public enum CollisionDetectionMode2D { Discrete = 0, Continuous = 1 }

/// <summary>Conversions between the engine's vectors and angles and the physics library's.</summary>
internal static class PhysicsMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    /// <summary>The matrix of a transform's own position, rotation and scale, as the transform builds it.</summary>
    public static Matrix3x2 LocalMatrix(Engine.Transform t)
        => Matrix3x2.CreateScale(t.localScale) * Matrix3x2.CreateRotation(t.localRotation * Deg2Rad) * Matrix3x2.CreateTranslation(t.localPosition);
}
