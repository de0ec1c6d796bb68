using Quenbor.Engine;

namespace Quenbor.Foundation;

/// <summary>Keeps its scene object (and the object's root) alive through later scene loads.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Start() => DontDestroyOnLoad(gameObject);
}
