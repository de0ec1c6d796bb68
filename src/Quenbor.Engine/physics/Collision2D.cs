using Quenbor.Engine;

namespace Quenbor.Engine.Physics;

/// <summary>What a contact callback learns about the other side.</summary>
/// <remarks>One instance per touching pair and side is reused for every call about that pair, and for later pairs once
/// it has ended: copy what you keep.</remarks>
public sealed class Collision2D
{
    internal Collision2D() { }

    /// <summary>Points the instance at a pair (the tracker reuses instances from pair to pair).</summary>
    internal void Set(Collider2D? collider, Collider2D? otherCollider, Rigidbody2D? rigidbody, Rigidbody2D? otherRigidbody)
    {
        this.collider = collider!;
        this.otherCollider = otherCollider!;
        this.rigidbody = rigidbody;
        this.otherRigidbody = otherRigidbody;
    }

    /// <summary>The other side's collider.</summary>
    public Collider2D collider { get; private set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; private set; } = null!;

    /// <summary>The other side's body, or null when its collider is static.</summary>
    public Rigidbody2D? rigidbody { get; private set; }

    /// <summary>This side's body, or null when its collider is static.</summary>
    public Rigidbody2D? otherRigidbody { get; private set; }

    /// <summary>The object the other collider is on.</summary>
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public string tag => collider.gameObject.tag;
}
