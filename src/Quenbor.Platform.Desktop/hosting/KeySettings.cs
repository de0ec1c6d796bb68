using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Platform.Desktop.Hosting;

/// <summary>Key bindings read from the game's settings.</summary>
public static class KeySettings
{
    /// <summary>Binds every action of a settings section, "{section}:{action}" = "F1" or "F1, Space".</summary>
    /// <exception cref="SettingsException">A value names no key.</exception>
    public static void Load(KeyBindings bindings, GameSettings settings, string section)
    {
        foreach (var (action, value) in settings.Section(section))
        {
            var names = value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            bindings.Bind(action, names.Select(n => KeyBindings.KeyNamed(n) ?? throw settings.Refuse($"{section}:{action}", value,
                $"key names joined by commas (\"{n}\" is not one), such as F1, Space")).ToArray());
        }
    }
}
