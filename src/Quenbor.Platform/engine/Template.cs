namespace Quenbor.Platform.Engine;

/// <summary>A factory for a hierarchy of scene objects: each call builds a fresh copy under a parent and returns its root behaviour.</summary>
public sealed class Template<T>(string name, Func<GameEngine, Transform?, T> build) where T : Behaviour
{
    public string name { get; } = name;

    /// <summary>Builds a copy under <paramref name="parent"/> (or as a scene root in <paramref name="engine"/>).</summary>
    public T Instantiate(GameEngine engine, Transform? parent = null) => build(engine, parent);

    /// <summary>Builds a copy under <paramref name="parent"/>, in the parent's engine.</summary>
    public T Instantiate(Transform parent) => build(parent.gameObject.engine, parent);

    public override string ToString() => $"Template({name})";
}
