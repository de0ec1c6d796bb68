using System.Text.Json;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The game services without a server: a local profile chosen by name in the sign-in dialog, saved games as
/// files of the data folder (each replaced whole, so a crash never leaves half a save), and a local leaderboard.</summary>
/// <remarks>Files: <c>profiles.json</c> (the players of this machine and who is signed in), <c>savedgames/NAME.json</c>,
/// <c>leaderboard.json</c>. Works offline on a fresh machine with nothing set up.</remarks>
public sealed class LocalGameServices : GameServicesBase
{
    public const string ProfilesFile = "profiles.json", LeaderboardFile = "leaderboard.json", SavedGamesFolder = "savedgames";

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    readonly DataFolders _data;
    Profiles _profiles;

    public LocalGameServices(GameEngine engine, DataFolders data, GameServicesTexts texts) : base(engine, texts)
    {
        _data = data;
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

    public override void ReportScore(string board, long score, Action<bool>? done = null)
    {
        if (userId is not { } id || userName is not { } name)
        {
            if (done is not null) queue.Post(() => done(false));
            return;
        }
        var path = _data.File(LeaderboardFile);
        Run(() => Task.FromResult(Guard(() =>
        {
            var boards = ReadJson<Dictionary<string, Dictionary<string, BoardLine>>>(path) ?? new();
            if (!boards.TryGetValue(board, out var lines)) boards[board] = lines = new();
            bool better = !lines.TryGetValue(id, out var old) || score > old.score;
            lines[id] = new BoardLine(name, better ? score : old!.score);
            WriteJson(path, boards);
            return (SavedGameStatus.Success, (object?)null);
        })), r => done?.Invoke(r.Item1 == SavedGameStatus.Success));
    }

    public override void LoadScores(string board, int top, Action<LeaderboardPage?> done)
    {
        var path = _data.File(LeaderboardFile);
        var me = userId;
        Run(() => Task.FromResult(Guard(() =>
        {
            var boards = ReadJson<Dictionary<string, Dictionary<string, BoardLine>>>(path);
            var lines = boards is not null && boards.TryGetValue(board, out var l) ? l : new();
            // Equal scores share a rank, as on the server.
            var ranked = lines.OrderByDescending(p => p.Value.score).ThenBy(p => p.Value.name, StringComparer.Ordinal)
                .Select(p => new LeaderboardEntry(1 + lines.Count(o => o.Value.score > p.Value.score), p.Value.name, p.Value.score, p.Key == me))
                .ToList();
            return (SavedGameStatus.Success, (LeaderboardPage?)new LeaderboardPage(board, ranked.Take(top).ToList(), ranked.FirstOrDefault(e => e.isPlayer)));
        })), r => done(r.Item2));
    }

    static T? ReadJson<T>(string path) where T : class =>
        AtomicFile.Read(path) is { } bytes ? JsonSerializer.Deserialize<T>(bytes, Json) : null;

    static void WriteJson<T>(string path, T value) => AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(value, Json));

    sealed record Profiles(string? current, Dictionary<string, string> players);

    /// <summary>A saved game's file: its metadata and its bytes (as base64).</summary>
    sealed record StoredGame(long version, long progress, string description, DateTimeOffset savedAt, byte[] data);

    sealed record BoardLine(string name, long score);
}
