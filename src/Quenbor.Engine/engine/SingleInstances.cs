namespace Quenbor.Engine;

/// <summary>Marks a behaviour that exists once per engine: it joins <see cref="GameEngine.singles"/> as it wakes and
/// leaves when it is removed.</summary>
public interface ISingleInstance;

/// <summary>The objects an engine holds once per type; class-wide <c>Instance</c> properties resolve here, so two engines
/// in one process never share one.</summary>
public sealed class SingleInstances
{
    readonly Dictionary<Type, object> _byType = new();

    /// <summary>The instance held for type T, or null.</summary>
    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The instance held for type T, made by <paramref name="create"/> and held on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } held) return held;
        var made = create();
        _byType[typeof(T)] = made;
        return made;
    }

    /// <summary>Holds a behaviour under its own type; the latest one to wake replaces an earlier one.</summary>
    internal void Adopt(Behaviour b) => _byType[b.GetType()] = b;

    /// <summary>Lets go of a removed behaviour, unless a later one of its type took its place.</summary>
    internal void Forget(Behaviour b)
    {
        var type = b.GetType();
        if (_byType.TryGetValue(type, out var held) && ReferenceEquals(held, b)) _byType.Remove(type);
    }
}
