namespace Quenbor.Engine;

/// <summary>A factory for a hierarchy of scene objects: each call builds a fresh copy under a parent and returns its root behaviour.</summary>
/// <remarks>
/// A copy is assembled asleep: every object the builder makes is held inactive until the builder returns, then the copy
/// wakes as a whole, so each <c>Awake</c> sees every child and every field the builder set. The builder's own active
/// flags are kept: a root it switched off gives a copy that stays asleep until it is activated.
/// </remarks>
public sealed class Template<T>(string name, Func<GameEngine, Transform?, T> build) where T : Behaviour
{
    public string name { get; } = name;

    /// <summary>Builds a copy under <paramref name="parent"/> (or as a scene root in <paramref name="engine"/>).</summary>
    /// <param name="active">False makes the copy inactive whatever the template says (a pool's spare); it wakes when activated.</param>
    public T Instantiate(GameEngine engine, Transform? parent = null, bool active = true)
    {
        var staging = engine.Objects.BeginStaging();
        T root;
        try { root = build(engine, parent); }
        catch
        {
            engine.Objects.AbandonStaging(staging);
            throw;
        }
        if (!active) root.gameObject.SetActive(false);
        engine.Objects.EndStaging(staging);
        return root;
    }

    /// <summary>Builds a copy under <paramref name="parent"/>, in the parent's engine.</summary>
    public T Instantiate(Transform parent, bool active = true) => Instantiate(parent.gameObject.engine, parent, active);

    public override string ToString() => $"Template({name})";
}
