using Quenbor.Platform.Services;

namespace Quenbor.Platform.Input;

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

    /// <summary>Binds every action of a settings section, "{section}:{action}" = "F1" or "F1, Space".</summary>
    /// <exception cref="SettingsException">A value names no key.</exception>
    public void Load(GameSettings settings, string section)
    {
        foreach (var (action, value) in settings.Section(section))
        {
            var names = value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            Bind(action, names.Select(n => KeyNamed(n) ?? throw settings.Refuse($"{section}:{action}", value,
                $"key names joined by commas (\"{n}\" is not one), such as F1, Space")).ToArray());
        }
    }

    // By name only: a number is not a key.
    static Key? KeyNamed(string name) =>
        Enum.GetNames<Key>().FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase)) is { } found ? Enum.Parse<Key>(found) : null;
}
