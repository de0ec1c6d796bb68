namespace Quenbor.Engine.Input;

/// <summary>Named actions and the keys that trigger them, as the game's settings bind them; none by default.</summary>
public sealed class KeyBindings
{
    readonly Dictionary<string, Key[]> _keys = new(StringComparer.Ordinal);

    /// <summary>The actions that have keys.</summary>
    public IReadOnlyCollection<string> actions => _keys.Keys;

    /// <summary>Binds the action to these keys, replacing its earlier keys.</summary>
    public void Bind(string action, params Key[] keys) => _keys[action] = keys;

    /// <summary>The keys of an action; none when it is unbound.</summary>
    public IReadOnlyList<Key> KeysOf(string action) => _keys.TryGetValue(action, out var k) ? k : [];

    /// <summary>The key of a name, in any case; a number is not a key.</summary>
    public static Key? KeyNamed(string name) =>
        Enum.GetNames<Key>().FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase)) is { } found ? Enum.Parse<Key>(found) : null;
}
