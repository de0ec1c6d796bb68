using System.Text.Json;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The game services without a server: a local profile chosen by name in the sign-in dialog, saved games as
/// files of the data folder (each replaced whole, so a crash never leaves half a save), and a local leaderboard.</summary>
/// <remarks>Files: <c>profiles.json</c> (the players of this machine and who is signed in), <c>savedgames/NAME.json</c>,
/// <c>leaderboard.json</c>, <c>leaderboard-replays/BOARD/PLAYER.rpl</c>. Works offline on a fresh machine with nothing set up.
/// Where the game can play replays (<see cref="IReplayProof"/>), the board takes scores as a server that proves runs
/// does: a game starts on a ticket of this back end (its seed, once), and its score ranks only once its replay, played
/// again by the game itself, ends on that very score; the row keeps the replay, so it can be watched. A bare score
/// is then refused, and rows from before are shown as unproven.</remarks>
public sealed class LocalGameServices : GameServicesBase, IProvenRuns, IBoardReplays
{
    public const string ProfilesFile = "profiles.json", LeaderboardFile = "leaderboard.json", SavedGamesFolder = "savedgames",
        ReplaysFolder = "leaderboard-replays";

    readonly string _mainBoard;
    // The tickets handed out in this run and not yet reported, by ticket: whose they are, and what they promised.
    readonly Dictionary<string, (string player, RunTicket ticket)> _tickets = new();

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    readonly DataFolders _data;
    Profiles _profiles;

    /// <param name="mainBoard">The board of ordinary games (the day's run has a board of its own).</param>
    public LocalGameServices(GameEngine engine, DataFolders data, GameServicesTexts texts, string mainBoard = "quenbor_best") : base(engine, texts)
    {
        _data = data;
        _mainBoard = mainBoard;
        _profiles = ReadProfiles(_data.File(ProfilesFile));
    }

    /// <summary>The stored profiles; a damaged file is kept aside (never overwritten) and nobody is signed in.</summary>
    static Profiles ReadProfiles(string path)
    {
        try { return ReadJson<Profiles>(path) ?? new Profiles(null, new()); }
        catch (JsonException e)
        {
            var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss.fff}";
            try { File.Move(path, aside, overwrite: false); }
            catch (IOException) { aside = path; }
            DevConsole.Warn($"Game services: the profiles could not be read ({e.Message}); kept as {aside}.");
            return new Profiles(null, new());
        }
    }

    public override bool isAuthenticated => _profiles.current is { } id && _profiles.players.ContainsKey(id);
    public override string? userId => isAuthenticated ? _profiles.current : null;
    public override string? userName => userId is { } id ? _profiles.players[id] : null;

    /// <summary>Asks for a name; a name used before on this machine signs in to that same profile. (A profile still
    /// signed in on this machine signs in again silently: see <see cref="GameServicesBase.Authenticate"/>.)</summary>
    protected override void SignIn(Action<bool> done) =>
        AskInDialog(askPassword: false, _profiles.players.Values.LastOrDefault(), (d, entry) =>
        {
            var id = _profiles.players.FirstOrDefault(p => string.Equals(p.Value, entry.name, StringComparison.OrdinalIgnoreCase)).Key
                ?? Guid.NewGuid().ToString("N");
            var players = new Dictionary<string, string>(_profiles.players) { [id] = entry.name };
            var next = new Profiles(id, players);
            try { WriteJson(_data.File(ProfilesFile), next); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The profile could not be kept: signed in for this run, asked again next time.
                DevConsole.Warn($"Game services: the profile could not be stored ({e.Message}).");
            }
            _profiles = next;
            EndSignIn(d, done);
        }, done);

    public override void SignOut()
    {
        if (!isAuthenticated) return;
        _profiles = _profiles with { current = null };
        try { WriteJson(_data.File(ProfilesFile), _profiles); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevConsole.Warn($"Game services: the sign-out could not be stored ({e.Message}).");
        }
    }

    string SavedGamePath(string name) => _data.File(Path.Combine(SavedGamesFolder, name + ".json"));

    public override void OpenSavedGame(string name, Action<SavedGameStatus, SavedGame?> done)
    {
        if (Refuse(name, done)) return;
        var path = SavedGamePath(name);
        Run(() => Task.FromResult(Guard(() =>
        {
            var stored = ReadJson<StoredGame>(path);
            return (SavedGameStatus.Success, (SavedGame?)new SavedGame(Metadata(name, stored)));
        })), r => done(r.Item1, r.Item2));
    }

    public override void ReadSavedGame(SavedGame game, Action<SavedGameStatus, byte[]> done)
    {
        if (!isAuthenticated || !IsValidName(game.name))
        {
            queue.Post(() => done(isAuthenticated ? SavedGameStatus.BadInputError : SavedGameStatus.AuthenticationError, []));
            return;
        }
        var path = SavedGamePath(game.name);
        Run(() => Task.FromResult(Guard(() => (SavedGameStatus.Success, ReadJson<StoredGame>(path)?.data ?? []))), r => done(r.Item1, r.Item2 ?? []));
    }

    public override void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> done)
    {
        if (Refuse(game.name, done)) return;
        var path = SavedGamePath(game.name);
        var copy = data.ToArray();
        Run(() => Task.FromResult(Guard(() =>
        {
            var stored = ReadJson<StoredGame>(path);
            var current = Metadata(game.name, stored);
            // Someone committed since the open: the copy with more progress stays.
            if (current.version != game.metadata.version && !update.Beats(current))
                return (SavedGameStatus.ConflictKeptOther, (SavedGame?)new SavedGame(current));
            var next = new StoredGame(current.version + 1, update.progress, update.description, update.savedAt, copy);
            WriteJson(path, next);
            return (SavedGameStatus.Success, (SavedGame?)new SavedGame(Metadata(game.name, next)));
        })), r => done(r.Item1, r.Item2));
    }

    bool Refuse(string name, Action<SavedGameStatus, SavedGame?> done)
    {
        SavedGameStatus? refusal = !isAuthenticated ? SavedGameStatus.AuthenticationError : !IsValidName(name) ? SavedGameStatus.BadInputError : null;
        if (refusal is { } r) queue.Post(() => done(r, null));
        return refusal is not null;
    }

    static SavedGameMetadata Metadata(string name, StoredGame? s) => s is null
        ? new SavedGameMetadata(name, 0, 0, "", default, 0)
        : new SavedGameMetadata(name, s.version, s.progress, s.description, s.savedAt, s.data.Length);

    /// <summary>A file fault or a damaged file is an internal error of the store, never a crash of the game.</summary>
    static (SavedGameStatus, T?) Guard<T>(Func<(SavedGameStatus, T?)> work)
    {
        try { return work(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            DevConsole.Warn($"Game services: {e.GetType().Name}: {e.Message}");
            return (SavedGameStatus.InternalError, default);
        }
    }

    IReplayProof? proof => engine.services.TryGet<IReplayProof>();

    /// <summary>A bare score: ranked only where this back end cannot prove runs; otherwise refused (false), since a
    /// score counts only with the replay of its run (<see cref="ReportRun"/>).</summary>
    public override void ReportScore(string board, long score, Action<bool>? done = null)
    {
        if (userId is not { } id || userName is not { } name || proof is not null || !IsValidName(board))
        {
            if (done is not null) queue.Post(() => done(false));
            return;
        }
        UpdateBoard(board, id, name, score, null, r => done?.Invoke(r is not null));
    }

    public void StartRun(bool daily, Action<RunTicket?> done)
    {
        if (userId is not { } id || proof is null)
        {
            queue.Post(() => done(null));
            return;
        }
        string? day = daily ? DailyRun.Day(new DateTimeOffset(engine.deviceClock.UtcNow, TimeSpan.Zero)) : null;
        int seed = day is not null ? DailyRun.Seed(day) : System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue);
        var ticket = new RunTicket(Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), seed,
            day is not null ? DailyRun.Board(day) : _mainBoard, day);
        _tickets[ticket.ticket] = (id, ticket);
        queue.Post(() => done(ticket));
    }

    public void ReportRun(RunTicket ticket, long score, byte[] replay, Action<RunVerdict> done)
    {
        void Refuse(string why) => queue.Post(() => done(new RunVerdict(false, why, 0, 0)));
        if (userId is not { } id || userName is not { } name || proof is not { } prover)
        {
            Refuse("not signed in");
            return;
        }
        if (!_tickets.TryGetValue(ticket.ticket, out var issued))
        {
            Refuse("this game never asked for a run ticket, or was already reported");
            return;
        }
        if (issued.player != id)
        {
            Refuse("this run was started by another player");
            return;
        }
        // Spent before it is played: a second report of the same run finds it spent.
        _tickets.Remove(ticket.ticket);
        var promised = issued.ticket;
        var copy = replay.ToArray();
        _ = Prove();

        async Task Prove()
        {
            var end = await prover.Play(copy).ConfigureAwait(false);
            string? why = !end.played ? "the replay does not play: " + end.problem
                : end.seed != promised.seed ? "the replay is of another seed than this run's"
                : end.settings > 0 ? "the replay was played with changed settings"
                : end.score != score ? "the replay does not play to the score it claims"
                : null;
            if (why is not null)
            {
                DevConsole.Warn($"Game services: a run was not proven ({why}).");
                Refuse(why);
                return;
            }
            UpdateBoard(promised.board, id, name, score, copy, r => done(r is { } best
                ? new RunVerdict(true, null, best.best, best.rank) : new RunVerdict(false, "the board could not be written", 0, 0)));
        }
    }

    /// <summary>Keeps a player's score on a board when it is the player's best (a proven one, with its replay, also
    /// over an unproven one of the same score); hands back the best kept and its rank, or null when the file failed.</summary>
    void UpdateBoard(string board, string id, string name, long score, byte[]? replay, Action<(long best, long rank)?> done)
    {
        var path = _data.File(LeaderboardFile);
        var replayPath = _data.File(Path.Combine(ReplaysFolder, board, id + ".rpl"));
        Run(() => Task.FromResult(Guard(() =>
        {
            var boards = ReadJson<Dictionary<string, Dictionary<string, BoardLine>>>(path) ?? new();
            if (!boards.TryGetValue(board, out var lines)) boards[board] = lines = new();
            bool better = !lines.TryGetValue(id, out var old) || score > old.score || (replay is not null && score == old.score && !old.proven);
            if (better && replay is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(replayPath)!);
                AtomicFile.Write(replayPath, replay);
            }
            var kept = better ? new BoardLine(name, score, replay is not null) : old! with { name = name };
            lines[id] = kept;
            WriteJson(path, boards);
            return (SavedGameStatus.Success, (object?)(kept.score, 1L + lines.Count(o => o.Value.score > kept.score)));
        })), r => done(r.Item2 is ValueTuple<long, long> t ? t : null));
    }

    public override void LoadScores(string board, int top, Action<LeaderboardPage?> done)
    {
        var path = _data.File(LeaderboardFile);
        var me = userId;
        Run(() => Task.FromResult(Guard(() =>
        {
            var ranked = Ranked(ReadJson<Dictionary<string, Dictionary<string, BoardLine>>>(path), board)
                .Select(p => new LeaderboardEntry(p.rank, p.line.name, p.line.score, p.id == me, p.line.proven)).ToList();
            return (SavedGameStatus.Success, (LeaderboardPage?)new LeaderboardPage(board, ranked.Take(top).ToList(), ranked.FirstOrDefault(e => e.isPlayer)));
        })), r => done(r.Item2));
    }

    public void LoadReplay(string board, int place, Action<byte[]?, string?> done)
    {
        if (!IsValidName(board) || place < 1)
        {
            queue.Post(() => done(null, "no such row"));
            return;
        }
        var path = _data.File(LeaderboardFile);
        Run(() => Task.FromResult(Guard(() =>
        {
            var row = Ranked(ReadJson<Dictionary<string, Dictionary<string, BoardLine>>>(path), board).ElementAtOrDefault(place - 1);
            var bytes = row.line is { proven: true } ? AtomicFile.Read(_data.File(Path.Combine(ReplaysFolder, board, row.id + ".rpl"))) : null;
            return (SavedGameStatus.Success, bytes);
        })), r => done(r.Item2, r.Item2 is null ? "this row has no replay" : null));
    }

    /// <summary>A board's lines, best first; equal scores share a rank, as on the server.</summary>
    static List<(string id, BoardLine line, long rank)> Ranked(Dictionary<string, Dictionary<string, BoardLine>>? boards, string board)
    {
        var lines = boards is not null && boards.TryGetValue(board, out var l) ? l : new();
        return lines.OrderByDescending(p => p.Value.score).ThenBy(p => p.Value.name, StringComparer.Ordinal)
            .Select(p => (p.Key, p.Value, 1L + lines.Count(o => o.Value.score > p.Value.score))).ToList();
    }

    static T? ReadJson<T>(string path) where T : class =>
        AtomicFile.Read(path) is { } bytes ? JsonSerializer.Deserialize<T>(bytes, Json) : null;

    static void WriteJson<T>(string path, T value) => AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(value, Json));

    sealed record Profiles(string? current, Dictionary<string, string> players);

    /// <summary>A saved game's file: its metadata and its bytes (as base64).</summary>
    sealed record StoredGame(long version, long progress, string description, DateTimeOffset savedAt, byte[] data);

    /// <summary>A player's line: <paramref name="proven"/> when its score was proven by its replay, kept beside the board.</summary>
    sealed record BoardLine(string name, long score, bool proven = false);
}
