namespace Quenbor.Platform.Desktop.Services;

/// <summary>How a request to the saved-game facility ended; only <see cref="Success"/> is a success.</summary>
public enum SavedGameStatus
{
    Success,
    /// <summary>Nobody is signed in, or the session is no longer valid.</summary>
    AuthenticationError,
    /// <summary>The name or the data was refused.</summary>
    BadInputError,
    /// <summary>The store could not be reached or answered with an error.</summary>
    InternalError,
    /// <summary>The store did not answer in time.</summary>
    TimeoutError,
    /// <summary>Another copy with more progress was committed meanwhile and is kept; this commit was not stored.</summary>
    ConflictKeptOther,
}

/// <summary>What is known about a saved game without reading its bytes.</summary>
/// <param name="version">Changes with every commit; 0 for a saved game that was never written.</param>
/// <param name="progress">A value that only grows from commit to commit (a save counter); decides conflicts together with <paramref name="savedAt"/>.</param>
/// <param name="savedAt">When the kept copy was committed (UTC); default for a saved game that was never written.</param>
public sealed record SavedGameMetadata(string name, long version, long progress, string description, DateTimeOffset savedAt, long length);

/// <summary>A saved game opened for reading or for a commit: its name and the copy that was current when it was opened.</summary>
public sealed record SavedGame(SavedGameMetadata metadata)
{
    public string name => metadata.name;
}

/// <summary>The metadata written with a commit.</summary>
/// <param name="progress">Must be greater than the opened copy's progress: it is what conflict resolution compares.</param>
public sealed record SavedGameUpdate(string description, long progress, DateTimeOffset savedAt)
{
    /// <summary>Whether this commit wins over a copy committed since the open: more progress, then the later save.</summary>
    public bool Beats(SavedGameMetadata other) => progress > other.progress || (progress == other.progress && savedAt > other.savedAt);
}

/// <summary>One line of a leaderboard; <paramref name="proven"/> when its score was proven by playing its replay.</summary>
public sealed record LeaderboardEntry(long rank, string userName, long score, bool isPlayer, bool proven = false);

/// <summary>The top of a leaderboard and the signed-in player's own line (null when the player has no score yet).</summary>
public sealed record LeaderboardPage(string board, IReadOnlyList<LeaderboardEntry> top, LeaderboardEntry? player);

/// <summary>Game services of the platform: sign-in with a user id and name, named saved games with automatic conflict
/// resolution, and leaderboards.</summary>
/// <remarks>Every result is delivered on the engine's main thread, at the input point of a later frame, never inside the call.</remarks>
public interface IGameServices
{
    /// <summary>Whether a player is signed in.</summary>
    bool isAuthenticated { get; }

    /// <summary>The signed-in player's id (stable across machines for the same account); null when signed out.</summary>
    string? userId { get; }

    /// <summary>The signed-in player's display name; null when signed out.</summary>
    string? userName { get; }

    /// <summary>Signs in: silently with a remembered session, else through the sign-in dialog. Cancel is a failure.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Signs out and forgets the remembered session.</summary>
    void SignOut();

    /// <summary>Opens a saved game by name (a new, empty one when none exists yet).</summary>
    void OpenSavedGame(string name, Action<SavedGameStatus, SavedGame?> done);

    /// <summary>Reads the bytes of an opened saved game (empty when nothing was ever committed).</summary>
    void ReadSavedGame(SavedGame game, Action<SavedGameStatus, byte[]> done);

    /// <summary>Commits new bytes with their metadata. When another copy was committed since the open, the copy with more
    /// progress (then the later one) is kept; a losing commit reports <see cref="SavedGameStatus.ConflictKeptOther"/>.</summary>
    void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> done);

    /// <summary>Reports a score; the board keeps each player's best.</summary>
    void ReportScore(string board, long score, Action<bool>? done = null);

    /// <summary>Loads the top of a board and the player's own rank.</summary>
    void LoadScores(string board, int top, Action<LeaderboardPage?> done);

    /// <summary>Shows a board on screen until the player closes it.</summary>
    void ShowLeaderboard(string board);
}
