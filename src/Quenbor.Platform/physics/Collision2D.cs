using Quenbor.Platform.Engine;

namespace Quenbor.Platform.Physics;

/// <summary>A collider attached to a scene object.</summary>
public abstract class Collider2D : Behaviour
{
}

/// <summary>What a contact callback learns about the other side.</summary>
public sealed class Collision2D(Collider2D collider)
{
    public Collider2D collider { get; } = collider;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public string tag => collider.gameObject.tag;
}
