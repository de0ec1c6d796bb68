using Quenbor.Engine;

namespace Quenbor.Playfield;

/// <summary>Turns its object about the z axis at a steady speed.</summary>
public sealed class ObjectRotate : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float fSpeed = 50;

    protected override void Update() => transform.localRotation += Time.deltaTime * fSpeed;
}
