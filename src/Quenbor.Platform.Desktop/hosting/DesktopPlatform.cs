using Quenbor.Engine.Audio;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Platform.Desktop.Hosting;

/// <summary>The desktop the game runs on: settings from files, the environment and the command line, preferences in
/// SQLite, and the stand-ins for a phone's ads, sign-in, mail and updates.</summary>
public sealed class DesktopPlatform : IHostPlatform
{
    /// <summary>The desktop without a check of the settings beyond their own kinds and ranges.</summary>
    public static readonly DesktopPlatform Default = new();

    /// <summary>The engine's frame with the desktop's systems placed in it.</summary>
    public static readonly SystemSchedule Schedule = FrameSystems.Engine
        // The ad screen hears the pointer before the interface: over a full-window ad the interface below must not
        // take the press; the ad networks come after it, so a close read there is heard by its network in the same
        // frame; and all of them before sound, which then holds or goes on with an ad shown this frame.
        .With(SystemPhase.Input, typeof(AudioSystem), typeof(AdScreen), typeof(SimulatedAdNetwork), typeof(SimulatedAdUnitNetwork))
        // Preferences are written last, after everything the frame changed.
        .With(SystemPhase.EndOfFrame, null, typeof(SqlitePreferences));

    readonly Action<GameSettings>? _checkSettings;

    /// <param name="checkSettings">The game's check of the settings once read, before anything starts; it refuses the
    /// run by throwing <see cref="SettingsException"/>.</param>
    public DesktopPlatform(Action<GameSettings>? checkSettings = null) => _checkSettings = checkSettings;

    public SystemSchedule schedule => Schedule;

    /// <exception cref="SettingsException">A settings file is not valid JSON, or a setting has a value of the wrong kind or range.</exception>
    public IHostStart Prepare(GameEngine engine, HostOptions options) =>
        new Start(engine, options, PlatformContext.ReadSettings(engine, options, _checkSettings));

    sealed class Start(GameEngine engine, HostOptions options, (DataFolders data, GameSettings settings) read) : IHostStart
    {
        public int frameRate { get; } = ReadFrameRate(read.settings);
        public bool pauseWhenUnfocused => read.settings.GetBool("Window:PauseWhenUnfocused", true);
        IHostRun IHostStart.Start(bool windowed) => PlatformContext.Create(engine, options, windowed, read);
    }

    /// <summary>The setting <see cref="DisplayRate.Key"/>: 0 (the monitor's rate) or a rate the window can keep.</summary>
    /// <exception cref="SettingsException">The setting is not 0 nor a whole number from 30 to 240.</exception>
    static int ReadFrameRate(GameSettings settings)
    {
        int rate = settings.GetInt(DisplayRate.Key, 0, 0, DisplayRate.Highest);
        if (rate is > 0 and < DisplayRate.Lowest)
            throw settings.Refuse(DisplayRate.Key, settings.Get(DisplayRate.Key, ""), $"0 (the monitor's rate) or a whole number from {DisplayRate.Lowest} to {DisplayRate.Highest}");
        return rate;
    }
}
