using Quenbor.Engine;

namespace Quenbor.Engine.Hosting;

/// <summary>How a host starts the game.</summary>
public sealed record HostOptions
{
    public int seed { get; init; }
    /// <summary>Frames to run before quitting; null runs until the game quits (window host) .</summary>
    public int? frames { get; init; }
    /// <summary>Overrides the player's data folder.</summary>
    public string? dataDir { get; init; }
    /// <summary>Writes a PNG of the view after the last frame.</summary>
    public string? screenshot { get; init; }
    /// <summary>Where assets are read from; beside the executable when null.</summary>
    public string? assetsDir { get; init; }
    /// <summary>Pictures decoded by an earlier engine of this process, shared with this one; null decodes its own.</summary>
    public Resources.DecodedImages? images { get; init; }
    /// <summary>The calendar clock; the machine's when null.</summary>
    public IDeviceClock? clock { get; init; }
    /// <summary>Extra settings "--set Key=Value" pairs.</summary>
    public string[] settingArgs { get; init; } = [];
    /// <summary>Headless: frames are not drawn, not even into the draw list, except one a screenshot is taken of (a run
    /// nothing looks at; the game plays the same).</summary>
    public bool skipDrawing { get; init; }
    /// <summary>Draws every frame on the CPU even without a screenshot (pixel tests).</summary>
    public bool renderOffscreen { get; init; }
    /// <summary>This run is a test build's: only then may settings switch it to test data (downloaded tables).</summary>
    public bool testBuild { get; init; }
    /// <summary>When set, every frame advances the game by exactly this many seconds, real time included, and the window
    /// waits for its moment: a replay then plays the very frames it was recorded with, in the window as headless.</summary>
    public float? fixedFrameSeconds { get; init; }
    /// <summary>The window reads no mouse, keys or gamepad for the game (a replay or the bot plays); F11 and closing still work.</summary>
    public bool scriptedInput { get; init; }
    /// <summary>The build's version (the options show it); the setting <c>App:Version</c> overrides it.</summary>
    public string version { get; init; } = "1.0.0";
    /// <summary>Interface language code forced from the command line.</summary>
    public string? language { get; init; }
}

/// <summary>What kind of host runs the game, and with which options.</summary>
public sealed record HostInfo(bool windowed, HostOptions options);
