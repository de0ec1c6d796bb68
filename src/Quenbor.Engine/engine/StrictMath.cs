using System.Numerics;

namespace Quenbor.Engine;

/// <summary>Vector arithmetic that rounds the same on every processor.</summary>
/// <remarks>
/// The runtime's own <see cref="Vector2.Lerp(Vector2, Vector2, float)"/> and <see cref="Vector2.Transform(Vector2, Matrix3x2)"/>
/// fuse a multiply and an add into one rounding where the processor can (x64 with AVX2, arm64) and not where it cannot,
/// so a game played on one machine would leave its replay on another. Written out in plain arithmetic, which the
/// compiler never fuses, every product and every sum is rounded on its own everywhere.
/// </remarks>
public static class StrictMath
{
    /// <summary>The point <paramref name="amount"/> of the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float amount)
    {
        float keep = 1f - amount;
        return new Vector2(from.X * keep + to.X * amount, from.Y * keep + to.Y * amount);
    }

    /// <summary>A point moved by a 2D affine matrix.</summary>
    public static Vector2 Transform(Vector2 point, in Matrix3x2 m) =>
        new(point.X * m.M11 + point.Y * m.M21 + m.M31, point.X * m.M12 + point.Y * m.M22 + m.M32);
}
