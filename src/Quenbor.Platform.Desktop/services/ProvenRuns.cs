namespace Quenbor.Platform.Desktop.Services;

/// <summary>A run's ticket: the seed the game-services server chose for one game of this player, the board its score
/// goes to, and until when the server takes its score.</summary>
public sealed record RunTicket(string ticket, int seed, string board, string? day, DateTimeOffset? expiresAt = null);

/// <summary>What the server made of a reported run: proven (with the best kept and its rank on the board), or refused
/// with the server's reason.</summary>
public sealed record RunVerdict(bool proven, string? reason, long best, long rank);

/// <summary>Game services that prove scores: a game asks for a ticket when it starts and reports its score with the
/// replay of the game, which the server plays itself before it ranks the score.</summary>
/// <remarks>Results arrive on the engine's main thread, like every answer of the game services.</remarks>
public interface IProvenRuns
{
    /// <summary>Asks for a ticket (of the day's run when <paramref name="daily"/>); null when there is none to be had
    /// (signed out, the server unreachable or unable to prove runs).</summary>
    void StartRun(bool daily, Action<RunTicket?> done);

    /// <summary>Reports a run's score with its replay.</summary>
    void ReportRun(RunTicket ticket, long score, byte[] replay, Action<RunVerdict> done);
}
