using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;
using Quenbor.Playfield;
using Quenbor.Scenes;

namespace Quenbor;

/// <summary>A run that records, replays or lets the bot play, and the lines it ends with.</summary>
/// <remarks>
/// The game plays on physics steps, so these runs play at any frame rate, in the window as headless: a replay holds its
/// actions by tick and ends at its recorded tick. Recorded and replayed runs start from a new player's record in a
/// private folder, as a guest, so a replay meets the very game that was recorded, wherever it is played; a replay gives
/// the settings of its recording again. The bot plays with a new record too unless a data folder is given.
/// </remarks>
public sealed class PlayRun : IDisposable
{
    string? _tempData;
    RoundInput? _session;
    string _physics = "";
    string[] _settings = [];

    /// <summary>The replay file to write at the end of the run.</summary>
    public string? recordPath { get; init; }

    /// <summary>The replay to play back.</summary>
    public ReplayFile? replay { get; init; }

    /// <summary>The replay is watched in the window with the viewer's controls, and stays open at its end.</summary>
    public bool watch { get; init; }

    /// <summary>The bot plays.</summary>
    public bool autoplay { get; init; }

    /// <summary>The tables' checksum written into a recording.</summary>
    public string tables { get; init; } = "";

    /// <summary>Whether the run is any of these.</summary>
    public bool active => recordPath is not null || replay is not null || autoplay;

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
        _settings = SettingValues(options.settingArgs);
        // A setting given again on the command line wins over the recorded one.
        var given = _settings.Select(Key).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // A setting that changes play and that the recording did not carry is played at the build's value, whatever
        // this machine's settings files or variables say.
        var recorded = replay is null ? [] : replay.settings.Concat(LaunchSettings.PlayDefaults.Where(d => !replay.settings.Any(s => Key(s).Equals(Key(d), StringComparison.OrdinalIgnoreCase))));
        var replayed = recorded.Where(s => !given.Contains(Key(s))).SelectMany(s => new[] { "--set", s });
        return options with
        {
            seed = replay?.seed ?? options.seed,
            // A replay ends at its last tick, whatever number of frames that takes.
            frames = replay is not null ? null : options.frames,
            dataDir = data,
            // A watched replay reads the keyboard and mouse for the viewer; the game in it still ignores them.
            scriptedInput = (replay is not null && !watch) || autoplay,
            settingArgs = replay is not null ? [.. replayed, .. options.settingArgs, "--set", "Window:PauseWhenUnfocused=false"] : options.settingArgs,
        };
    }

    static string Key(string setting) => setting.Split('=', 2)[0];

    static string[] SettingValues(string[] args)
    {
        var values = new List<string>();
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--set") values.Add(args[i + 1]);
        return [.. values];
    }

    /// <summary>Puts the session on the engine, before its first frame.</summary>
    public void Attach(GameEngine engine)
    {
        if (!active)
        {
            // Ordinary play: the player's actions meet the steps (never waiting for the network), every game is
            // recorded, and a game with a ticket is reported with its recording.
            var live = RoundInput.Attach(engine, answerForPlayer: false, waitForServices: false);
            ProvenRound.Attach(engine, live, GameRecorder.Attach(engine, live, tables, LaunchSettings.PlayChanging(engine.services.Get<GameSettings>())));
            engine.services.Register<IReplayProof>(new ReplayProof());
            engine.services.Register(new ReplayWatch(engine));
            engine.services.Register<IReplayViewing>(engine.services.Get<ReplayWatch>());
            return;
        }
        var bot = autoplay ? new AutoPlayer { useItems = engine.services.Get<GameSettings>().GetBool("Bot:UseItems", false) } : null;
        // A replay of one game that was left for the next ends there, not at a held step: its hash is that moment's.
        bool endsOnLeave = replay is { left: true, record: not null };
        // What changes play goes with the recording wherever it was set; the settings given on the command line go too.
        var given = _settings.Select(Key).ToHashSet(StringComparer.OrdinalIgnoreCase);
        _settings = [.. _settings, .. LaunchSettings.PlayChanging(engine.services.Get<GameSettings>()).Where(s => !given.Contains(Key(s)))];
        var session = _session = RoundInput.Attach(engine, recordPath is not null, replay?.actions, endsOnLeave ? null : replay?.ticks, bot);
        if (replay is null)
        {
            ProvenRound.Attach(engine, session, GameRecorder.Attach(engine, session, tables, _settings), dailyFromRun: recordPath is not null);
            engine.services.Register<IReplayProof>(new ReplayProof());
        }
        else if (replay.record is { } record) ReplayOneGame(engine, session, replay, record, endsOnLeave);
        // The physics the game starts with, read once the first round stands.
        engine.tickStarting += () =>
        {
            if (_physics.Length > 0 || engine.singles.Get<Manager_InGame>() is null || TopData.Instance?.cPhysics is not { } row) return;
            _physics = ReplayFile.PhysicsFingerprint(row);
        };
        if (replay is null) return;
        if (watch)
        {
            WatchOnScreen(engine, session, replay);
            return;
        }
        engine.inputStarting += () =>
        {
            if (session.ended) engine.services.Get<IApplicationServices>().Quit();
            // A game recorded as left that is still in play past the tick it was left on has taken another path; it
            // would otherwise play on for ever (a result popup nobody answers waits as long as it is shown).
            else if (endsOnLeave && _leftHash is null && session.tick > replay.ticks + OverrunTicks(engine))
            {
                _overran = session.tick;
                engine.services.Get<IApplicationServices>().Quit();
            }
        };
    }

    /// <summary>How far past its recorded end a left game may run before it counts as lost: one second of steps, far
    /// more than the few frames between a game's last step and the moment it is left.</summary>
    static int OverrunTicks(GameEngine engine) => (int)MathF.Ceiling(1f / engine.time.fixedDeltaTime);

    int? _overran;

    string? _leftHash;
    int _leftScore;

    // A recorded game is played from the player's record it began with, with its own seed and the run as it stood.
    void ReplayOneGame(GameEngine engine, RoundInput session, ReplayFile game, string record, bool endsOnLeave)
    {
        engine.services.Get<IPreferences>().SetString(PrefKey.SaveData, record);
        session.gameSeed = () => game.seed;
        session.gameStarting += _ => TopData.Instance.bAd = game.runAd;
        if (!endsOnLeave) return;
        session.gameLeft += () =>
        {
            _leftHash ??= PlayfieldHash.Of(engine);
            _leftScore = engine.singles.Get<Manager_InGame>()?.nScore ?? 0;
            if (watch) engine.services.TryGet<ReplayViewer>()?.Finish();
            else engine.services.Get<IApplicationServices>().Quit();
        };
    }

    // The viewer comes up with the first frame (its controls need the loaded resources) and judges the end as the
    // closing line would.
    void WatchOnScreen(GameEngine engine, RoundInput session, ReplayFile game)
    {
        ReplayViewer? viewer = null;
        engine.inputStarting += () =>
        {
            if (viewer is not null) return;
            viewer = WatchLayer.Build(engine);
            engine.services.Register(viewer);
            viewer.Watch(session, () => Departure(game, session, _leftHash ?? PlayfieldHash.Of(engine)));
        };
    }

    /// <summary>The most frames a headless replay is given: its ticks at the headless frame rate, and ten minutes
    /// besides for the start and the screens between rounds, whose frames count no ticks. A replay that never starts
    /// its game (a forged one) stops there rather than running for ever.</summary>
    public static int FrameLimit(ReplayFile game) =>
        (int)Math.Min(int.MaxValue, (long)Math.Ceiling(game.ticks * (double)game.step / HeadlessHost.FrameSeconds * 1.25) + 36_000);

    /// <summary>Where a replayed game left its recording, in words; null when it ended where it was recorded.</summary>
    string? Departure(ReplayFile game, RoundInput session, string hash) =>
        (_overran is { } at ? $"tick {at}: the recording left its game at tick {game.ticks}, the replay was still playing it" : null)
        ?? (_leftHash is null && !session.ended ? "its end: it did not come to its last tick" : null)
        ?? session.outOfStep
        ?? (game.physics.Length > 0 && _physics != game.physics ? "its start: the physics in force differ" : null)
        ?? (!game.unfinished && game.hash != hash ? $"its end: it ends on hash {hash}, the recording on {game.hash}" : null);

    /// <summary>Ends the run: writes the recording and prints its lines; the exit code (2 when a replay left its path).</summary>
    public int Finish(GameEngine engine, int seed, TextWriter output, TextWriter errors)
    {
        // The game in play when the program stops is recorded to where it stood.
        engine.services.TryGet<GameRecorder>()?.End(left: false);
        if (_session is not { } s) return 0;
        if (s.bot is { } bot)
        {
            bot.Finish();
            output.WriteLine(bot.Summary(s.drops, engine.exceptions.Count));
        }
        int score = _leftHash is null ? engine.singles.Get<Manager_InGame>()?.nScore ?? 0 : _leftScore;
        string hash = _leftHash ?? PlayfieldHash.Of(engine);
        if (recordPath is not null)
        {
            new ReplayFile(seed, tables, s.tick, s.recorded)
            {
                game = engine.services.Get<IApplicationServices>().version,
                physics = _physics,
                step = engine.time.fixedDeltaTime,
                settings = _settings,
                score = score,
                hash = hash,
            }.Save(recordPath);
        }
        if (recordPath is null && replay is null) return 0;
        output.WriteLine($"replay: hash {hash}, score {score}, drops {s.drops}");
        var why = replay is null ? s.outOfStep : Departure(replay, s, hash);
        if (why is null) return 0;
        errors.WriteLine($"The replay left the recorded game at {why}: it was recorded with other settings or another version.");
        return Program.ExitRefused;
    }

    public void Dispose()
    {
        if (_tempData is null) return;
        try { Directory.Delete(_tempData, true); }
        catch (IOException) { } // a file still held open is left for the system's temporary-file clean-up
    }
}
