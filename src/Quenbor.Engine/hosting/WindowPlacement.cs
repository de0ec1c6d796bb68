using System.Text.Json;
using System.Text.Json.Serialization;
using Quenbor.Engine;

namespace Quenbor.Engine.Hosting;

/// <summary>A rectangle of the desktop in pixels: a monitor's area or a window's client area.</summary>
public readonly record struct DesktopRect(int x, int y, int width, int height)
{
    [JsonIgnore] public int right => x + width;
    [JsonIgnore] public int bottom => y + height;
}

/// <summary>Where the window stands on the desktop: its monitor, its client area when windowed, and whether it fills
/// the monitor. Kept in the data folder between runs.</summary>
public sealed record WindowPlacement(int monitor, DesktopRect windowed, bool fullscreen)
{
    /// <summary>The file in the data folder.</summary>
    public const string FileName = "window.json";

    /// <summary>Share of the monitor a new window may take: room is left for a title bar and a task bar.</summary>
    public const float ScreenShare = 0.9f;


    /// <summary>A new window on a monitor: as tall as <see cref="ScreenShare"/> of it allows with the given width to
    /// height ratio (narrower still when the monitor is), centred.</summary>
    public static DesktopRect Fit(DesktopRect monitor, float aspect)
    {
        float w = MathF.Min(MathF.Floor(MathF.Floor(monitor.height * ScreenShare) * aspect), MathF.Floor(monitor.width * ScreenShare));
        // The height follows from the whole width, so the view fills the window without a letterbox line.
        int width = (int)w, height = (int)MathF.Round(w / aspect);
        return new DesktopRect(monitor.x + (monitor.width - width) / 2, monitor.y + (monitor.height - height) / 2, width, height);
    }

    /// <summary>Where the window opens: the stored place when its monitor is still there, moved and shrunk as far as
    /// needed to lie wholly on it; otherwise a fitted window on <paramref name="fallbackMonitor"/>.</summary>
    public static WindowPlacement Choose(WindowPlacement? stored, IReadOnlyList<DesktopRect> monitors, int fallbackMonitor, float aspect)
    {
        if (stored is null || stored.monitor < 0 || stored.monitor >= monitors.Count || stored.windowed.width <= 0 || stored.windowed.height <= 0)
        {
            int m = Math.Clamp(fallbackMonitor, 0, monitors.Count - 1);
            return new WindowPlacement(m, Fit(monitors[m], aspect), false);
        }
        var area = monitors[stored.monitor];
        var r = stored.windowed;
        int width = Math.Min(r.width, area.width), height = Math.Min(r.height, area.height);
        int x = Math.Clamp(r.x, area.x, area.right - width), y = Math.Clamp(r.y, area.y, area.bottom - height);
        return stored with { windowed = new DesktopRect(x, y, width, height) };
    }

    /// <summary>The stored placement; null when there is none or it cannot be read (the window then opens fitted).</summary>
    public static WindowPlacement? Load(string file)
    {
        if (!File.Exists(file)) return null;
        try { return JsonSerializer.Deserialize(File.ReadAllText(file), WindowPlacementJson.Default.WindowPlacement); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DevConsole.Warn($"The window's stored place in {file} could not be read ({e.Message}); it opens fitted to the screen.");
            return null;
        }
    }

    /// <summary>Stores the placement; a failure is reported and only costs the place next time.</summary>
    public void Save(string file)
    {
        try
        {
            var temp = file + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevConsole.Warn($"The window's place could not be stored in {file}: {e.Message}");
        }
    }
}

/// <summary>The placement's JSON form, made when the game is built: reading and writing it at start and exit costs no
/// reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
