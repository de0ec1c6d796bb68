namespace Quenbor.Engine.Physics;

/// <summary>Friction and bounciness shared by every collider that uses it; a change reaches them at the next physics step.</summary>
public sealed class PhysicsMaterial2D
{
    float _friction, _bounciness;

    public PhysicsMaterial2D(float friction = 0.4f, float bounciness = 0f)
    {
        _friction = friction;
        _bounciness = bounciness;
    }

    /// <summary>The material of colliders that name none (and whose body names none).</summary>
    internal static readonly PhysicsMaterial2D Default = new();

    /// <summary>Bumped on every change, so colliders know to update their contacts.</summary>
    internal int version { get; private set; }

    /// <summary>Resistance to sliding, 0 and up; two touching colliders use the geometric mean of theirs.</summary>
    public float friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); version++; }
    }

    /// <summary>How much of the speed a contact gives back, 0 to 1; two touching colliders use the larger of theirs.</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); version++; }
    }
}
