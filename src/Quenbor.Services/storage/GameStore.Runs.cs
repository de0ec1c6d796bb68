using System.Data.Common;

namespace Quenbor.GameServices.Storage;

/// <summary>A run's ticket as stored: the seed the server chose for one game of one player, on one board, and what the
/// player's saved game held when it was given (<see cref="Runs.Holdings"/> written; null when the server held none).</summary>
public sealed record RunTicket(string id, string accountId, string board, int seed, long expiresAtMs, bool used, string? holds = null);

/// <summary>Run tickets and proven scores: a ticket is handed out when a game starts and spent when its score comes
/// back; a board's row keeps the replay that proved it.</summary>
public sealed partial class GameStore
{
    async Task InitializeRuns(DbConnection c, DbTransaction tx, string blob)
    {
        await Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS run_tickets (
                id TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                board TEXT NOT NULL, seed BIGINT NOT NULL, expires_at BIGINT NOT NULL, used_at BIGINT, played TEXT);
            CREATE INDEX IF NOT EXISTS run_tickets_by_play ON run_tickets (board, played);
            CREATE INDEX IF NOT EXISTS run_tickets_by_expiry ON run_tickets (expires_at);
            """).ConfigureAwait(false);
        if (!await HasColumn(c, tx, "run_tickets", "holds").ConfigureAwait(false))
            await Exec(c, tx, "ALTER TABLE run_tickets ADD COLUMN holds TEXT").ConfigureAwait(false);
        // Rows from before scores were proven keep their place and are shown as unproven.
        if (!await HasColumn(c, tx, "scores", "proven").ConfigureAwait(false))
        {
            await Exec(c, tx, "ALTER TABLE scores ADD COLUMN proven BIGINT NOT NULL DEFAULT 0").ConfigureAwait(false);
            await Exec(c, tx, $"ALTER TABLE scores ADD COLUMN replay {blob}").ConfigureAwait(false);
        }
    }

    /// <summary>Stores a new ticket.</summary>
    public Task AddTicket(RunTicket t) => Writing(async c =>
        await Exec(c, null, "INSERT INTO run_tickets (id, account_id, board, seed, expires_at, holds) VALUES (@id, @a, @b, @s, @exp, @h)",
            ("id", t.id), ("a", t.accountId), ("b", t.board), ("s", (long)t.seed), ("exp", t.expiresAtMs), ("h", (object?)t.holds ?? DBNull.Value)).ConfigureAwait(false));

    public async Task<RunTicket?> FindTicket(string id)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, "SELECT id, account_id, board, seed, expires_at, used_at, holds FROM run_tickets WHERE id = @id", ("id", id)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false)
            ? new RunTicket(r.GetString(0), r.GetString(1), r.GetString(2), (int)r.GetInt64(3), r.GetInt64(4), !r.IsDBNull(5), r.IsDBNull(6) ? null : r.GetString(6)) : null;
    }

    /// <summary>The data of one of an account's saved games; null when it has none of that name.</summary>
    public async Task<byte[]?> SaveDataOf(string accountId, string name)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, "SELECT data FROM saves WHERE account_id = @a AND name = @n", ("a", accountId), ("n", name)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) && !r.IsDBNull(0) ? (byte[])r.GetValue(0) : null;
    }

    /// <summary>Spends a ticket of an account; false when it was spent already (by this or any other instance).</summary>
    public Task<bool> SpendTicket(string id, string accountId, long nowMs) => Writing(async c =>
        await Exec(c, null, "UPDATE run_tickets SET used_at = @now WHERE id = @id AND account_id = @a AND used_at IS NULL",
            ("now", nowMs), ("id", id), ("a", accountId)).ConfigureAwait(false) == 1);

    /// <summary>Notes what a proven run played (a digest of its actions), so that the same play is not proven twice on
    /// a board; false when a run on the board already played it.</summary>
    public Task<bool> NotePlay(string ticketId, string board, string played) => Writing(async c =>
    {
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await using (var r = await Query(c, tx, "SELECT COUNT(*) FROM run_tickets WHERE board = @b AND played = @p", ("b", board), ("p", played)).ConfigureAwait(false))
        {
            await r.ReadAsync().ConfigureAwait(false);
            if (r.GetInt64(0) > 0) return false;
        }
        await Exec(c, tx, "UPDATE run_tickets SET played = @p WHERE id = @id", ("p", played), ("id", ticketId)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    });

    /// <summary>Keeps a proven score with its replay when it is the player's best on the board; returns the best kept.</summary>
    public Task<long> ReportProvenScore(string board, string accountId, long score, byte[] replay, long nowMs) => Writing(async c =>
    {
        await using (var changed = await Query(c, null, """
            INSERT INTO scores (board, account_id, score, achieved_at, proven, replay) VALUES (@b, @a, @s, @now, 1, @r)
            ON CONFLICT (board, account_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at,
                proven = 1, replay = excluded.replay
            WHERE excluded.score > scores.score OR (excluded.score = scores.score AND scores.proven = 0)
            RETURNING score
            """, ("b", board), ("a", accountId), ("s", score), ("now", nowMs), ("r", replay)).ConfigureAwait(false))
        {
            if (await changed.ReadAsync().ConfigureAwait(false)) return changed.GetInt64(0);
        }
        await using var r = await Query(c, null, "SELECT score FROM scores WHERE board = @b AND account_id = @a", ("b", board), ("a", accountId)).ConfigureAwait(false);
        await r.ReadAsync().ConfigureAwait(false);
        return r.GetInt64(0);
    });

    /// <summary>The replay kept with the row at a place of a board (1 is the top, in the board's order); null when the
    /// row has none or there is no such row.</summary>
    public async Task<byte[]?> ReplayAt(string board, int place)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, """
            SELECT replay FROM scores WHERE board = @b ORDER BY score DESC, achieved_at, account_id LIMIT 1 OFFSET @o
            """, ("b", board), ("o", (long)(place - 1))).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) && !r.IsDBNull(0) ? (byte[])r.GetValue(0) : null;
    }
}
