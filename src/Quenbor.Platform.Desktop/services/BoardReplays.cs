namespace Quenbor.Platform.Desktop.Services;

/// <summary>Game services that keep each proven row's replay with the board, so any run on it can be watched.</summary>
public interface IBoardReplays
{
    /// <summary>Loads the replay of the row at <paramref name="place"/> (1 for the top row, in the board's order);
    /// null with a short reason when there is none or it could not be had.</summary>
    void LoadReplay(string board, int place, Action<byte[]?, string?> done);
}

/// <summary>Plays a replay for the player to watch, in the player's own window.</summary>
public interface IReplayViewing
{
    /// <summary>Opens the viewer on a replay's bytes; null when it opens, else why not (a text key, in one sentence).</summary>
    string? Watch(byte[] replay);
}

/// <summary>Where a replay ended when the game itself played it: its seed, the settings it was played with, and its
/// score and play-field hash; or why it did not play to its recorded end.</summary>
public sealed record ReplayEnd(bool played, int seed, int settings, long score, string hash, string? problem);

/// <summary>Plays a replay with the game's own simulation, headless, as a server proving a score does.</summary>
public interface IReplayProof
{
    /// <summary>Plays <paramref name="replay"/> off the main thread; never throws (a replay that fails is a verdict).</summary>
    Task<ReplayEnd> Play(byte[] replay);
}
