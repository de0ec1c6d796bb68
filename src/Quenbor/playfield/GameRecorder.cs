using System.Globalization;
using System.Text;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Playerdata;

namespace Quenbor.Playfield;

/// <summary>Records every game the player plays into the data folder's <c>replays</c> folder, one file a game, written
/// line by line as the game goes (a program killed mid-game loses at most its last action), and keeps the last
/// <see cref="Kept"/> games and the best one, pruning older files.</summary>
/// <remarks>Each file is a <see cref="ReplayFile"/> of one game: what the game needs to be played again from its start
/// (the player's record as it began, the game's seed), every action by the game's tick, and its end.</remarks>
public sealed class GameRecorder
{
    /// <summary>The folder in the data folder that holds the recorded games.</summary>
    public const string Folder = "replays";

    /// <summary>The folder inside <see cref="Folder"/> where the games the player chose to save are copied; never pruned.</summary>
    public const string SavedFolder = "saved";

    /// <summary>How many of the latest games are kept (the best one is kept besides).</summary>
    public const int Kept = 20;

    readonly GameEngine _engine;
    readonly RoundInput _session;
    readonly string _folder;
    readonly string _tables;
    readonly string[] _settings;
    StreamWriter? _file;
    int _startTick;
    bool _save;

    GameRecorder(GameEngine engine, RoundInput session, string folder, string tables, string[] settings)
    {
        _engine = engine;
        _session = session;
        _folder = folder;
        _tables = tables;
        _settings = settings;
        session.gameStarting += Begin;
        session.noted += Write;
        session.gameLeft += () => End(left: true);
    }

    /// <summary>Records the games a session plays into the engine's data folder.</summary>
    public static GameRecorder Attach(GameEngine engine, RoundInput session, string tables, string[] settings)
    {
        var recorder = new GameRecorder(engine, session, Path.Combine(engine.services.Get<DataFolders>().root, Folder), tables, settings);
        engine.services.Register(recorder);
        return recorder;
    }

    /// <summary>Raised as a game's file is closed, with its whole text, its score and whether the game is over (left for
    /// the next round, or ended where it stands to be watched; not stopped with the program).</summary>
    public event Action<string, int, bool>? recorded;

    /// <summary>The file of the game in play or last played, if any.</summary>
    public string? current { get; private set; }

    /// <summary>Why recording stopped (a disk that refused the file), if it did; the game goes on unrecorded.</summary>
    public string? fault { get; private set; }

    void Begin(int seed)
    {
        End(left: false);
        if (TopData.Instance is not { } top || fault is not null) return;
        var head = new ReplayFile(seed, _tables, 0, [])
        {
            game = _engine.services.Get<IApplicationServices>().version,
            physics = ReplayFile.PhysicsFingerprint(top.cPhysics),
            step = _engine.time.fixedDeltaTime,
            settings = _settings,
            record = ReplayFile.CompactRecord(top.SaveData()),
            runAd = top.bAd,
        }.Head();
        Try(() =>
        {
            Directory.CreateDirectory(_folder);
            var stamp = _engine.deviceClock.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(_folder, stamp + ".rpl");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(_folder, $"{stamp}-{n}.rpl");
            _file = new StreamWriter(path, false, new UTF8Encoding(false)) { AutoFlush = true };
            _text.Clear().Append(head);
            _file.Write(head);
            current = path;
        });
        _startTick = _session.tick;
    }

    readonly StringBuilder _text = new();

    void Write(PlayerAction action)
    {
        if (_file is null) return;
        var line = ReplayFile.Line(action with { tick = action.tick - _startTick });
        _text.Append(line);
        Try(() => _file.Write(line));
    }

    /// <summary>Keeps the game in play for good: once it ends, its file is copied into <see cref="SavedFolder"/>. False
    /// when no game is being recorded.</summary>
    public bool SaveCurrent()
    {
        if (_file is null) return false;
        _save = true;
        return true;
    }

    /// <summary>Ends the file of the game in play, if one is open (the game was left, or the program stops). With
    /// <paramref name="over"/> a game that stops here is over all the same (the player watches it from its result).</summary>
    public void End(bool left, bool over = false)
    {
        if (_file is not { } file) return;
        _file = null;
        int score = _engine.singles.Get<Manager_InGame>()?.nScore ?? 0;
        var tail = ReplayFile.Tail(_text.ToString(), _session.tick - _startTick, score, PlayfieldHash.Of(_engine), left);
        recorded?.Invoke(_text + tail, score, left || over);
        Try(() =>
        {
            file.Write(tail);
            file.Dispose();
        });
        file.Dispose();
        if (_save && current is { } path)
        {
            var saved = Path.Combine(_folder, SavedFolder);
            Try(() =>
            {
                Directory.CreateDirectory(saved);
                File.Copy(path, Path.Combine(saved, Path.GetFileName(path)), overwrite: true);
            });
        }
        _save = false;
        Try(() => Prune(_folder, Kept));
    }

    void Try(Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = e.Message;
            _file?.Dispose();
            _file = null;
            DevConsole.Warn($"Games are no longer recorded: {e.Message}");
        }
    }

    /// <summary>Deletes all recorded games but the newest <paramref name="keep"/> and the best finished one.</summary>
    public static void Prune(string folder, int keep)
    {
        var files = Directory.GetFiles(folder, "*.rpl").OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        if (files.Count <= keep) return;
        var best = files.MaxBy(ScoreOf);
        foreach (var old in files.Skip(keep))
            if (old != best) File.Delete(old);
    }

    /// <summary>The score a recorded game ended on, read from its end line; -1 for a game cut off.</summary>
    public static int ScoreOf(string file)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith("end ", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ');
                return parts.Length > 3 && int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : -1;
            }
        }
        catch (IOException) { }
        return -1;
    }
}
