using Quenbor.Platform.Engine;
using Quenbor.Platform.Hosting;
using Quenbor.Platform.Services;
using Quenbor.Playfield;

namespace Quenbor;

/// <summary>A run that records, replays or lets the bot play, and the lines it ends with.</summary>
/// <remarks>
/// Recorded and replayed runs play frames of <see cref="ReplayFile.FrameSeconds"/> each, in the window as headless (the
/// window waits for real time), keep running behind other windows, and start from a new player's record in a private
/// folder, as a guest: so a replay meets the very game that was recorded, wherever it is played. The bot plays with a new record
/// too unless a data folder is given.
/// </remarks>
public sealed class PlayRun : IDisposable
{
    string? _tempData;
    RoundInput? _session;

    /// <summary>The replay file to write at the end of the run.</summary>
    public string? recordPath { get; init; }

    /// <summary>The replay to play back.</summary>
    public ReplayFile? replay { get; init; }

    /// <summary>The bot plays.</summary>
    public bool autoplay { get; init; }

    /// <summary>The tables' checksum written into a recording.</summary>
    public string tables { get; init; } = "";

    /// <summary>Whether the run is any of these.</summary>
    public bool active => recordPath is not null || replay is not null || autoplay;

    bool fixedFrames => recordPath is not null || replay is not null;

    /// <summary>The host options of such a run.</summary>
    public HostOptions Prepare(HostOptions options)
    {
        if (!active) return options;
        string? data = options.dataDir;
        if (data is null)
        {
            _tempData = Directory.CreateTempSubdirectory("quenbor-run-").FullName;
            data = _tempData;
        }
        return options with
        {
            seed = replay?.seed ?? options.seed,
            frames = replay?.frames ?? options.frames,
            dataDir = data,
            fixedFrameSeconds = fixedFrames ? ReplayFile.FrameSeconds : options.fixedFrameSeconds,
            scriptedInput = replay is not null || autoplay,
            settingArgs = fixedFrames ? [.. options.settingArgs, "--set", "Window:PauseWhenUnfocused=false"] : options.settingArgs,
        };
    }

    /// <summary>Puts the session on the engine, before its first frame.</summary>
    public void Attach(GameEngine engine)
    {
        if (!active) return;
        var bot = autoplay ? new AutoPlayer { useItems = engine.services.Get<GameSettings>().GetBool("Bot:UseItems", false) } : null;
        _session = RoundInput.Attach(engine, recordPath is not null, replay?.actions, bot);
    }

    /// <summary>Ends the run: writes the recording and prints its lines; the exit code (2 when a replay left its path).</summary>
    public int Finish(GameEngine engine, int seed, TextWriter output, TextWriter errors)
    {
        if (_session is not { } s) return 0;
        if (s.bot is { } bot)
        {
            bot.Finish();
            output.WriteLine(bot.Summary(s.drops, engine.exceptions.Count));
        }
        if (recordPath is not null) new ReplayFile(seed, tables, s.frame, s.recorded).Save(recordPath);
        if (recordPath is null && replay is null) return 0;
        int score = engine.singles.Get<Manager_InGame>()?.nScore ?? 0;
        output.WriteLine($"replay: hash {PlayfieldHash.Of(engine)}, score {score}, drops {s.drops}");
        if (s.outOfStep is null) return 0;
        errors.WriteLine($"The replay left the recorded game at {s.outOfStep}: it was recorded with other settings or another version.");
        return Program.ExitRefused;
    }

    public void Dispose()
    {
        if (_tempData is null) return;
        try { Directory.Delete(_tempData, true); }
        catch (IOException) { } // a file still held open is left for the system's temporary-file clean-up
    }
}
