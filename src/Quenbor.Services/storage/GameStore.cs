using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quenbor.GameServices.Accounts;

namespace Quenbor.GameServices.Storage;

/// <summary>An account as stored.</summary>
public sealed record Account(string id, string name, string passwordHash);

/// <summary>A saved game's metadata as stored; times in Unix milliseconds.</summary>
public sealed record SaveRow(string name, long version, long progress, string description, long savedAtMs, long length);

/// <summary>A leaderboard line as stored.</summary>
public sealed record ScoreRow(string accountId, string name, long score, bool proven = false);

/// <summary>What became of a commit.</summary>
public enum CommitOutcome { Stored, Kept, OverQuota }

/// <summary>The session a request names: its token's digest, checked at the request's time.</summary>
public readonly record struct Session(string tokenHash, long nowMs);

/// <summary>How often one account may change its saved games and scores: this many changes in a fixed window.</summary>
public sealed record WriteRate(int changes, long windowMs);

/// <summary>What a change made for a session did. Nothing was done when there was no valid session
/// (<paramref name="caller"/> null) or the account changed too often (<paramref name="wait"/>: until it may again).</summary>
public sealed record SignedChange<T>(Account? caller, TimeSpan? wait, T? result);

/// <summary>What one account may keep: this many saved games of at most this many bytes together.</summary>
public sealed record SaveQuota(int saves, long bytes);

/// <summary>Which database holds the server's data.</summary>
public enum StorageProvider { Sqlite, PostgreSql }

/// <summary>The server's one data layer: accounts, sessions, saved games and leaderboards, on SQLite (one machine) or
/// PostgreSQL (several server instances sharing one database). Every change is one statement, or one batch the
/// database runs as one transaction, so instances need no state of their own and no locks between them. A request
/// for a session checks it in the same round trip as its work.</summary>
public sealed partial class GameStore : IAsyncDisposable
{
    readonly StorageProvider _provider;
    readonly NpgsqlDataSource? _postgres, _postgresWrites;
    readonly string _sqlite = "";
    // SQLite takes one writer at a time; writers of this process queue here instead of in SQLite's busy handler, whose
    // growing sleeps would make the slowest requests wait far longer than the queue does.
    readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public GameStore(StorageProvider provider, string connectionString)
    {
        _provider = provider;
        if (provider == StorageProvider.PostgreSql)
        {
            // Statements used again and again are prepared once per connection (they are few and fixed). The pool size
            // of the settings is shared by two pools: reads (sessions, saved games, boards) and changes,
            // whose commits wait for the disk and would otherwise hold every connection a read needs.
            // Commands of concurrent requests share connections (multiplexing), so a read waits for neither a free
            // connection nor its own round trip's turn on the thread pool as often.
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            if (!connectionString.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)) b.MaxAutoPrepare = 32;
            if (!connectionString.Contains("Multiplexing", StringComparison.OrdinalIgnoreCase)) b.Multiplexing = true;
            int size = b.MaxPoolSize;
            b.MaxPoolSize = Math.Max(1, size / 2);
            _postgresWrites = NpgsqlDataSource.Create(b.ConnectionString);
            b.MaxPoolSize = Math.Max(1, size - size / 2);
            b.MinPoolSize = Math.Min(b.MinPoolSize, b.MaxPoolSize);
            _postgres = NpgsqlDataSource.Create(b.ConnectionString);
        }
        else
        {
            // Shared cache off, pooled connections on; a writer waits for another instead of failing at once.
            var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true, DefaultTimeout = 30 };
            _sqlite = b.ToString();
            PrivateFiles.Prepare(b.DataSource);
        }
    }

    public StorageProvider provider => _provider;

    async Task<DbConnection> Open()
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync().ConfigureAwait(false);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync().ConfigureAwait(false);
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
        await pragma.ExecuteNonQueryAsync().ConfigureAwait(false);
        return c;
    }

    /// <summary>Creates the tables when missing; safe when several instances start at once.</summary>
    public async Task Initialize()
    {
        string blob = _provider == StorageProvider.PostgreSql ? "BYTEA" : "BLOB";
        await using var c = await Open().ConfigureAwait(false);
        // SQLite: readers never wait for the writer (set outside a transaction, kept by the file). PostgreSQL: instances
        // starting together create the tables one after the other.
        if (_provider == StorageProvider.Sqlite) await Exec(c, null, "PRAGMA journal_mode = WAL;").ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        if (_provider == StorageProvider.PostgreSql) await Exec(c, tx, "SELECT pg_advisory_xact_lock(7240522);").ConfigureAwait(false);
        await Exec(c, tx, $"""
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL, created_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_by_account ON sessions (account_id);
            CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (expires_at);
            CREATE TABLE IF NOT EXISTS saves (
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE, name TEXT NOT NULL,
                version BIGINT NOT NULL, progress BIGINT NOT NULL, description TEXT NOT NULL, saved_at BIGINT NOT NULL, data {blob} NOT NULL,
                PRIMARY KEY (account_id, name));
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL, account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board, account_id));
            CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score DESC, achieved_at);
            CREATE INDEX IF NOT EXISTS scores_by_account ON scores (account_id);
            CREATE TABLE IF NOT EXISTS limits (bucket TEXT PRIMARY KEY, window_start BIGINT NOT NULL, hits BIGINT NOT NULL);
            """).ConfigureAwait(false);
        // Columns added since the first release: the look-alike key of names, the size of saved games (so their
        // metadata and quotas never read the data itself).
        if (!await HasColumn(c, tx, "accounts", "name_skeleton").ConfigureAwait(false))
        {
            await Exec(c, tx, "ALTER TABLE accounts ADD COLUMN name_skeleton TEXT").ConfigureAwait(false);
            var names = new List<(string id, string name)>();
            await using (var r = await Query(c, tx, "SELECT id, name FROM accounts").ConfigureAwait(false))
                while (await r.ReadAsync().ConfigureAwait(false)) names.Add((r.GetString(0), r.GetString(1)));
            var seen = new HashSet<string>();
            foreach (var (id, name) in names)
            {
                // Accounts made before the rule keep their names; a second look-alike only stops blocking others.
                var skeleton = Skeleton(name);
                await Exec(c, tx, "UPDATE accounts SET name_skeleton = @s WHERE id = @id", ("s", seen.Add(skeleton) ? skeleton : skeleton + "#" + id), ("id", id)).ConfigureAwait(false);
            }
        }
        await Exec(c, tx, "CREATE UNIQUE INDEX IF NOT EXISTS accounts_by_skeleton ON accounts (name_skeleton)").ConfigureAwait(false);
        if (!await HasColumn(c, tx, "saves", "size").ConfigureAwait(false))
        {
            await Exec(c, tx, "ALTER TABLE saves ADD COLUMN size BIGINT NOT NULL DEFAULT 0").ConfigureAwait(false);
            await Exec(c, tx, "UPDATE saves SET size = LENGTH(data)").ConfigureAwait(false);
        }
        await InitializeRuns(c, tx, blob).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    async Task<bool> HasColumn(DbConnection c, DbTransaction tx, string table, string column)
    {
        string sql = _provider == StorageProvider.PostgreSql
            ? "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c"
            : "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c";
        await using var cmd = Command(c, tx, sql, [("t", table), ("c", column)]);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    static string Skeleton(string name) => PlayerNames.Check(name).name?.skeleton ?? PlayerNames.KeyOf(name);

    /// <summary>Throws when the database cannot be reached.</summary>
    public async Task Ping()
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT 1", []);
        await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }

    // ---------------------------------------------------------------- accounts and sessions

    /// <summary>Stores a new account; false when its name, or a name it looks like, is taken.</summary>
    public Task<bool> CreateAccount(Account a, long nowMs) => Writing(async c =>
    {
        int n = await Exec(c, null, """
            INSERT INTO accounts (id, name, name_key, name_skeleton, password_hash, created_at) VALUES (@id, @name, @key, @skeleton, @hash, @now)
            ON CONFLICT DO NOTHING
            """, ("id", a.id), ("name", a.name), ("key", PlayerNames.KeyOf(a.name)), ("skeleton", Skeleton(a.name)), ("hash", a.passwordHash),
            ("now", nowMs)).ConfigureAwait(false);
        return n == 1;
    });

    /// <summary>The account of a name, compared as names are (composed, case folded).</summary>
    public async Task<Account?> FindAccount(string name)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, "SELECT id, name, password_hash FROM accounts WHERE name_key = @key", ("key", PlayerNames.KeyOf(name))).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new Account(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Replaces an account's password hash and revokes every session but the one kept (none when null).</summary>
    public Task ChangePassword(string accountId, string passwordHash, string? keptTokenHash) => Writing(async c =>
    {
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await Exec(c, tx, "UPDATE accounts SET password_hash = @h WHERE id = @a", ("h", passwordHash), ("a", accountId)).ConfigureAwait(false);
        await Exec(c, tx, "DELETE FROM sessions WHERE account_id = @a AND token_hash <> @keep", ("a", accountId), ("keep", keptTokenHash ?? "")).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return 0;
    });

    /// <summary>Removes an account with its sessions, saved games and scores.</summary>
    public Task DeleteAccount(string accountId) => Writing(async c =>
    {
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        foreach (var table in new[] { "sessions", "saves", "scores", "run_tickets" })
            await Exec(c, tx, $"DELETE FROM {table} WHERE account_id = @a", ("a", accountId)).ConfigureAwait(false);
        await Exec(c, tx, "DELETE FROM accounts WHERE id = @a", ("a", accountId)).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return 0;
    });

    public Task AddSession(string tokenHash, string accountId, long nowMs, long expiresMs) => Writing(async c =>
    {
        return await Exec(c, null, "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES (@h, @a, @now, @exp)",
            ("h", tokenHash), ("a", accountId), ("now", nowMs), ("exp", expiresMs)).ConfigureAwait(false);
    });

    /// <summary>The account of a session that is still valid.</summary>
    public async Task<Account?> FindSession(string tokenHash, long nowMs)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, """
            SELECT a.id, a.name, a.password_hash FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @h AND s.expires_at > @now
            """, ("h", tokenHash), ("now", nowMs)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new Account(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Revokes a session.</summary>
    public Task DeleteSession(string tokenHash) => Writing(async c =>
    {
        return await Exec(c, null, "DELETE FROM sessions WHERE token_hash = @h", ("h", tokenHash)).ConfigureAwait(false);
    });

    /// <summary>Revokes every session of an account.</summary>
    public Task DeleteSessions(string accountId) => Writing(async c =>
    {
        return await Exec(c, null, "DELETE FROM sessions WHERE account_id = @a", ("a", accountId)).ConfigureAwait(false);
    });

    /// <summary>Removes expired sessions and attempt counts whose window ended before <paramref name="limitsBeforeMs"/>.</summary>
    /// <returns>The number of sessions removed.</returns>
    public Task<int> Purge(long nowMs, long limitsBeforeMs) => Writing(async c =>
    {
        int n = await Exec(c, null, "DELETE FROM sessions WHERE expires_at <= @now", ("now", nowMs)).ConfigureAwait(false);
        await Exec(c, null, "DELETE FROM limits WHERE window_start < @before", ("before", limitsBeforeMs)).ConfigureAwait(false);
        await Exec(c, null, "DELETE FROM run_tickets WHERE expires_at <= @now", ("now", nowMs)).ConfigureAwait(false);
        return n;
    });

    // ---------------------------------------------------------------- attempt counts

    /// <summary>Counts one attempt in a bucket's fixed window (a new window once the last one is over), in one
    /// statement, so every instance on the database counts in the same place.</summary>
    /// <returns>The attempts in the window so far, this one included, and when the window began.</returns>
    public Task<(long hits, long windowStartMs)> Hit(string bucket, long nowMs, long windowMs) => Writing(async c =>
    {
        await using var r = await Query(c, null, """
            INSERT INTO limits (bucket, window_start, hits) VALUES (@b, @now, 1)
            ON CONFLICT (bucket) DO UPDATE SET
                hits = CASE WHEN limits.window_start <= @now - @w THEN 1 ELSE limits.hits + 1 END,
                window_start = CASE WHEN limits.window_start <= @now - @w THEN @now ELSE limits.window_start END
            RETURNING hits, window_start
            """, ("b", bucket), ("now", nowMs), ("w", windowMs)).ConfigureAwait(false);
        await r.ReadAsync().ConfigureAwait(false);
        return (r.GetInt64(0), r.GetInt64(1));
    });

    /// <summary>The attempts counted in a bucket's window that is still open (0 and now when none is).</summary>
    public async Task<(long hits, long windowStartMs)> Hits(string bucket, long nowMs, long windowMs)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, "SELECT hits, window_start FROM limits WHERE bucket = @b AND window_start > @since",
            ("b", bucket), ("since", nowMs - windowMs)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? (r.GetInt64(0), r.GetInt64(1)) : (0, nowMs);
    }

    /// <summary>Forgets a bucket's attempts (a successful sign-in clears its account's failures).</summary>
    public Task ClearHits(string bucket) => Writing(async c =>
    {
        return await Exec(c, null, "DELETE FROM limits WHERE bucket = @b", ("b", bucket)).ConfigureAwait(false);
    });

    // ---------------------------------------------------------------- saved games

    const string SaveColumns = "name, version, progress, description, saved_at, size";

    /// <summary>The caller of a session and one of its saved games' metadata (null when never written), in one query.</summary>
    public async Task<(Account? caller, SaveRow? save)> GetSave(Session session, string name)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, $"""
            SELECT a.id, a.name, a.password_hash, v.name, v.version, v.progress, v.description, v.saved_at, v.size
            FROM sessions s JOIN accounts a ON a.id = s.account_id LEFT JOIN saves v ON v.account_id = s.account_id AND v.name = @n
            WHERE s.token_hash = @h AND s.expires_at > @now
            """, ("h", session.tokenHash), ("now", session.nowMs), ("n", name)).ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return (null, null);
        return (AccountOf(r), r.IsDBNull(3) ? null : new SaveRow(r.GetString(3), r.GetInt64(4), r.GetInt64(5), r.GetString(6), r.GetInt64(7), r.GetInt64(8)));
    }

    /// <summary>The caller of a session and one of its saved games' data (null when never written), in one query.</summary>
    public async Task<(Account? caller, byte[]? data)> GetSaveData(Session session, string name)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, """
            SELECT a.id, a.name, a.password_hash, v.data
            FROM sessions s JOIN accounts a ON a.id = s.account_id LEFT JOIN saves v ON v.account_id = s.account_id AND v.name = @n
            WHERE s.token_hash = @h AND s.expires_at > @now
            """, ("h", session.tokenHash), ("now", session.nowMs), ("n", name)).ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return (null, null);
        return (AccountOf(r), r.IsDBNull(3) ? null : (byte[])r.GetValue(3));
    }

    static Account AccountOf(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2));

    static SaveRow SaveOf(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5));

    /// <summary>Commits a saved game for a session. It is stored when nobody committed since
    /// <paramref name="expectedVersion"/>, or when it has more progress (then a later save time) than the copy committed
    /// meanwhile; otherwise that copy stays. The save time is the server's (the session's now): a client's clock
    /// decides nothing. Past the quota (saved games per account, their total size) nothing is stored. The session
    /// check, the account's write count and the commit go to the database together (one round trip).</summary>
    /// <returns>What happened, and the copy now kept (null when the quota refused a first copy).</returns>
    public Task<SignedChange<(CommitOutcome outcome, SaveRow? current)>> CommitSave(Session session, WriteRate rate, string name,
        long expectedVersion, long progress, string description, byte[] data, SaveQuota quota) =>
        Writing<SignedChange<(CommitOutcome outcome, SaveRow? current)>>(async (c, tx) =>
    {
        (string, object)[] p = [.. SignedParameters(session, rate), ("n", name), ("v", expectedVersion), ("p", progress), ("d", description),
            ("data", data), ("size", (long)data.Length), ("count", (long)quota.saves), ("bytes", quota.bytes)];
        // The quota counts the account's other saved games, so replacing one never counts it twice. A stored copy
        // comes back from the change itself; only a refusal needs the kept copy read, in a second trip.
        Account? caller;
        await using (var r = await Query(c, tx, $"""
            {CallerAndWriteCount};
            INSERT INTO saves (account_id, name, version, progress, description, saved_at, data, size)
            SELECT s.account_id, @n, 1, @p, @d, @now, @data, @size FROM sessions s
            WHERE s.token_hash = @h AND s.expires_at > @now AND {WithinRate}
              AND (SELECT COUNT(*) FROM saves WHERE account_id = s.account_id AND name <> @n) < @count
              AND (SELECT COALESCE(SUM(size), 0) FROM saves WHERE account_id = s.account_id AND name <> @n) + @size <= @bytes
            ON CONFLICT (account_id, name) DO UPDATE SET
                version = saves.version + 1, progress = excluded.progress, description = excluded.description,
                saved_at = excluded.saved_at, data = excluded.data, size = excluded.size
            WHERE saves.version = @v OR saves.progress < excluded.progress
               OR (saves.progress = excluded.progress AND saves.saved_at < excluded.saved_at)
            RETURNING {SaveColumns}
            """, p).ConfigureAwait(false))
        {
            (caller, var wait) = await ReadCallerAndWriteCount(r, session, rate).ConfigureAwait(false);
            await r.NextResultAsync().ConfigureAwait(false);
            if (caller is null || wait is not null) return new(caller, wait, default);
            if (await r.ReadAsync().ConfigureAwait(false)) return new(caller, null, (CommitOutcome.Stored, SaveOf(r)));
        }
        await using var kept = await Query(c, tx, $"""
            SELECT {SaveColumns} FROM saves WHERE account_id = @a AND name = @n;
            SELECT COUNT(*), COALESCE(SUM(size), 0) FROM saves WHERE account_id = @a AND name <> @n
            """, ("a", caller.id), ("n", name)).ConfigureAwait(false);
        var current = await kept.ReadAsync().ConfigureAwait(false) ? SaveOf(kept) : null;
        await kept.NextResultAsync().ConfigureAwait(false);
        await kept.ReadAsync().ConfigureAwait(false);
        bool within = kept.GetInt64(0) < quota.saves && kept.GetInt64(1) + data.Length <= quota.bytes;
        return new(caller, null, (within ? CommitOutcome.Kept : CommitOutcome.OverQuota, current));
    });

    // ---------------------------------------------------------------- changes made for a session

    const string SessionAccount = "(SELECT account_id FROM sessions WHERE token_hash = @h AND expires_at > @now)";

    /// <summary>The account's change is within its rate (counted by <see cref="CallerAndWriteCount"/> just before).</summary>
    const string WithinRate = "(SELECT hits FROM limits WHERE bucket = @wp || s.account_id) <= @rate";

    /// <summary>The caller of the session, then the account's change counted in its fixed window, in the shared
    /// table of attempt counts, so that every instance counts the same changes.</summary>
    const string CallerAndWriteCount = """
        SELECT a.id, a.name, a.password_hash FROM sessions s JOIN accounts a ON a.id = s.account_id
        WHERE s.token_hash = @h AND s.expires_at > @now;
        INSERT INTO limits (bucket, window_start, hits)
        SELECT @wp || s.account_id, @now, 1 FROM sessions s WHERE s.token_hash = @h AND s.expires_at > @now
        ON CONFLICT (bucket) DO UPDATE SET
            hits = CASE WHEN limits.window_start <= @now - @w THEN 1 ELSE limits.hits + 1 END,
            window_start = CASE WHEN limits.window_start <= @now - @w THEN @now ELSE limits.window_start END
        RETURNING hits, window_start
        """;

    /// <summary>The prefix of an account's bucket of changes in the table of attempt counts.</summary>
    public const string WriteBucketPrefix = "write:";

    static (string, object)[] SignedParameters(Session session, WriteRate rate) =>
        [("h", session.tokenHash), ("now", session.nowMs), ("wp", WriteBucketPrefix), ("w", rate.windowMs), ("rate", (long)rate.changes)];

    static async Task<(Account? caller, TimeSpan? wait)> ReadCallerAndWriteCount(DbDataReader r, Session session, WriteRate rate)
    {
        var caller = await r.ReadAsync().ConfigureAwait(false) ? AccountOf(r) : null;
        await r.NextResultAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false) || r.GetInt64(0) <= rate.changes) return (caller, null);
        return (caller, TimeSpan.FromMilliseconds(Math.Max(1000, r.GetInt64(1) + rate.windowMs - session.nowMs)));
    }

    // ---------------------------------------------------------------- leaderboards

    /// <summary>Keeps a session's player's best score on a board; returns the best now kept. The session check, the
    /// account's write count, the change and the best kept go to the database together (one round trip).</summary>
    public Task<SignedChange<long>> ReportScore(Session session, WriteRate rate, string board, long score) => Writing(async (c, tx) =>
    {
        await using var r = await Query(c, tx, $"""
            {CallerAndWriteCount};
            INSERT INTO scores (board, account_id, score, achieved_at)
            SELECT @b, s.account_id, @s, @now FROM sessions s WHERE s.token_hash = @h AND s.expires_at > @now AND {WithinRate}
            ON CONFLICT (board, account_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, proven = 0, replay = NULL
            WHERE excluded.score > scores.score;
            SELECT score FROM scores WHERE board = @b AND account_id = {SessionAccount}
            """, [.. SignedParameters(session, rate), ("b", board), ("s", score)]).ConfigureAwait(false);
        var (caller, wait) = await ReadCallerAndWriteCount(r, session, rate).ConfigureAwait(false);
        // The INSERT returns no rows: the next result is the best kept.
        await r.NextResultAsync().ConfigureAwait(false);
        long best = await r.ReadAsync().ConfigureAwait(false) ? r.GetInt64(0) : 0;
        return new SignedChange<long>(caller, wait, best);
    });

    /// <summary>The best scores of a board, highest first (the earlier of equal scores first), and for a valid session
    /// its caller with the caller's own best and rank, in one round trip.</summary>
    public async Task<(Account? caller, IReadOnlyList<ScoreRow> top, (long score, long rank, bool proven)? player)> Board(Session? session,
        string board, int top)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, $"""
            SELECT a.id, a.name, a.password_hash FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @h AND s.expires_at > @now;
            SELECT s.account_id, a.name, s.score, s.proven FROM scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @b ORDER BY s.score DESC, s.achieved_at, s.account_id LIMIT @n;
            {PlayerScoreOf(SessionAccount)}
            """, ("h", session?.tokenHash ?? ""), ("now", session?.nowMs ?? 0), ("b", board), ("n", top)).ConfigureAwait(false);
        var caller = await r.ReadAsync().ConfigureAwait(false) ? AccountOf(r) : null;
        await r.NextResultAsync().ConfigureAwait(false);
        var rows = new List<ScoreRow>();
        while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(new ScoreRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3) != 0));
        await r.NextResultAsync().ConfigureAwait(false);
        return (caller, rows, await ReadPlayerScore(r).ConfigureAwait(false));
    }

    /// <summary>A player's best score on a board and its rank (1 + the number of better scores); null without a score.</summary>
    public async Task<(long score, long rank, bool proven)?> PlayerScore(string board, string accountId)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, null, PlayerScoreOf("@a"), ("b", board), ("a", accountId)).ConfigureAwait(false);
        return await ReadPlayerScore(r).ConfigureAwait(false);
    }

    static string PlayerScoreOf(string account) => $"""
        SELECT s.score, (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.score > s.score) + 1, s.proven
        FROM scores s WHERE s.board = @b AND s.account_id = {account}
        """;

    static async Task<(long score, long rank, bool proven)?> ReadPlayerScore(DbDataReader r) =>
        await r.ReadAsync().ConfigureAwait(false) ? (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2) != 0) : null;

    // ---------------------------------------------------------------- commands

    /// <summary>Runs a change on a connection of its own: on SQLite one at a time in this process, on PostgreSQL at
    /// once (the database orders them) from the pool of writers, so that reads never queue behind slow commits.</summary>
    async Task<T> Writing<T>(Func<DbConnection, Task<T>> change)
    {
        if (_provider != StorageProvider.Sqlite)
        {
            await using var w = await _postgresWrites!.OpenConnectionAsync().ConfigureAwait(false);
            return await change(w).ConfigureAwait(false);
        }
        await _sqliteWriter.WaitAsync().ConfigureAwait(false);
        try
        {
            await using var c = await Open().ConfigureAwait(false);
            return await change(c).ConfigureAwait(false);
        }
        finally { _sqliteWriter.Release(); }
    }

    /// <summary>Runs a batch of statements as one change: on SQLite in a transaction (one commit for the batch), on
    /// PostgreSQL as one round trip, which the server runs as one implicit transaction.</summary>
    Task<T> Writing<T>(Func<DbConnection, DbTransaction?, Task<T>> change) => Writing(async c =>
    {
        if (_provider != StorageProvider.Sqlite) return await change(c, null).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        var result = await change(c, tx).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return result;
    });

    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string name, object value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    static async Task<DbDataReader> Query(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] parameters)
    {
        // The command goes with its connection, which every caller closes after reading.
        var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.Default).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync().ConfigureAwait(false);
        if (_postgresWrites is not null) await _postgresWrites.DisposeAsync().ConfigureAwait(false);
        _sqliteWriter.Dispose();
    }
}
