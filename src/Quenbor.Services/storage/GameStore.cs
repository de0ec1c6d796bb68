using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quenbor.GameServices.Storage;

/// <summary>An account as stored.</summary>
public sealed record Account(string id, string name, string passwordHash);

/// <summary>A saved game's metadata as stored; times in Unix milliseconds.</summary>
public sealed record SaveRow(string name, long version, long progress, string description, long savedAtMs, long length);

/// <summary>A leaderboard line as stored.</summary>
public sealed record ScoreRow(string accountId, string name, long score);

/// <summary>Which database holds the server's data.</summary>
public enum StorageProvider { Sqlite, PostgreSql }

/// <summary>The server's one data layer: accounts, sessions, saved games and leaderboards, on SQLite (one machine) or
/// PostgreSQL (several server instances sharing one database). Every change is one statement, so instances need no
/// state of their own and no locks between them.</summary>
public sealed class GameStore : IAsyncDisposable
{
    readonly StorageProvider _provider;
    readonly NpgsqlDataSource? _postgres;
    readonly string _sqlite = "";
    // SQLite takes one writer at a time; writers of this process queue here instead of in SQLite's busy handler, whose
    // growing sleeps would make the slowest requests wait far longer than the queue does.
    readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    public GameStore(StorageProvider provider, string connectionString)
    {
        _provider = provider;
        if (provider == StorageProvider.PostgreSql) _postgres = NpgsqlDataSource.Create(connectionString);
        else
        {
            // Shared cache off, pooled connections on; a writer waits for another instead of failing at once.
            var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true, DefaultTimeout = 30 };
            _sqlite = b.ToString();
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
            CREATE TABLE IF NOT EXISTS saves (
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE, name TEXT NOT NULL,
                version BIGINT NOT NULL, progress BIGINT NOT NULL, description TEXT NOT NULL, saved_at BIGINT NOT NULL, data {blob} NOT NULL,
                PRIMARY KEY (account_id, name));
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL, account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                score BIGINT NOT NULL, achieved_at BIGINT NOT NULL, PRIMARY KEY (board, account_id));
            CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score DESC, achieved_at);
            """).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    // ---------------------------------------------------------------- accounts and sessions

    /// <summary>Stores a new account; false when the name (case-insensitively) is taken.</summary>
    public Task<bool> CreateAccount(Account a, long nowMs) => Writing(async () =>
    {
        await using var c = await Open().ConfigureAwait(false);
        int n = await Exec(c, null, """
            INSERT INTO accounts (id, name, name_key, password_hash, created_at) VALUES (@id, @name, @key, @hash, @now)
            ON CONFLICT DO NOTHING
            """, ("id", a.id), ("name", a.name), ("key", NameKey(a.name)), ("hash", a.passwordHash), ("now", nowMs)).ConfigureAwait(false);
        return n == 1;
    });

    /// <summary>The account of a name, compared case-insensitively.</summary>
    public async Task<Account?> FindAccount(string name)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, "SELECT id, name, password_hash FROM accounts WHERE name_key = @key", ("key", NameKey(name))).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new Account(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>How names are compared: trimmed, case folded.</summary>
    public static string NameKey(string name) => name.Trim().ToUpperInvariant();

    public Task AddSession(string tokenHash, string accountId, long nowMs, long expiresMs) => Writing(async () =>
    {
        await using var c = await Open().ConfigureAwait(false);
        return await Exec(c, null, "INSERT INTO sessions (token_hash, account_id, created_at, expires_at) VALUES (@h, @a, @now, @exp)",
            ("h", tokenHash), ("a", accountId), ("now", nowMs), ("exp", expiresMs)).ConfigureAwait(false);
    });

    /// <summary>The account of a session that is still valid.</summary>
    public async Task<Account?> FindSession(string tokenHash, long nowMs)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, """
            SELECT a.id, a.name, a.password_hash FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.token_hash = @h AND s.expires_at > @now
            """, ("h", tokenHash), ("now", nowMs)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new Account(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Revokes a session.</summary>
    public Task DeleteSession(string tokenHash) => Writing(async () =>
    {
        await using var c = await Open().ConfigureAwait(false);
        return await Exec(c, null, "DELETE FROM sessions WHERE token_hash = @h", ("h", tokenHash)).ConfigureAwait(false);
    });

    // ---------------------------------------------------------------- saved games

    const string SaveColumns = "name, version, progress, description, saved_at, CAST(LENGTH(data) AS BIGINT)";

    public async Task<SaveRow?> GetSave(string accountId, string name)
    {
        await using var c = await Open().ConfigureAwait(false);
        return await ReadSave(c, accountId, name).ConfigureAwait(false);
    }

    static async Task<SaveRow?> ReadSave(DbConnection c, string accountId, string name)
    {
        await using var r = await Query(c, $"SELECT {SaveColumns} FROM saves WHERE account_id = @a AND name = @n", ("a", accountId), ("n", name)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? SaveOf(r) : null;
    }

    static SaveRow SaveOf(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5));

    public async Task<byte[]?> GetSaveData(string accountId, string name)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, "SELECT data FROM saves WHERE account_id = @a AND name = @n", ("a", accountId), ("n", name)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? (byte[])r.GetValue(0) : null;
    }

    /// <summary>Commits a saved game. It is stored when nobody committed since <paramref name="expectedVersion"/>, or
    /// when it has more progress (then a later save time) than the copy committed meanwhile; otherwise that copy stays.</summary>
    /// <returns>Whether it was stored, and the copy now kept.</returns>
    public Task<(bool stored, SaveRow current)> CommitSave(string accountId, string name, long expectedVersion, long progress,
        string description, long savedAtMs, byte[] data) => Writing(async () =>
    {
        await using var c = await Open().ConfigureAwait(false);
        (string, object)[] p = [("a", accountId), ("n", name), ("v", expectedVersion), ("p", progress), ("d", description), ("t", savedAtMs), ("data", data)];
        int n = await Exec(c, null, """
            INSERT INTO saves (account_id, name, version, progress, description, saved_at, data) VALUES (@a, @n, 1, @p, @d, @t, @data)
            ON CONFLICT (account_id, name) DO UPDATE SET
                version = saves.version + 1, progress = excluded.progress, description = excluded.description,
                saved_at = excluded.saved_at, data = excluded.data
            WHERE saves.version = @v OR saves.progress < excluded.progress
               OR (saves.progress = excluded.progress AND saves.saved_at < excluded.saved_at)
            """, p).ConfigureAwait(false);
        var current = await ReadSave(c, accountId, name).ConfigureAwait(false)
            ?? throw new InvalidOperationException("A saved game vanished while it was committed.");
        return (n == 1, current);
    });

    // ---------------------------------------------------------------- leaderboards

    /// <summary>Keeps a player's best score on a board; returns the best now kept.</summary>
    public Task<long> ReportScore(string board, string accountId, long score, long nowMs) => Writing(async () =>
    {
        await using var c = await Open().ConfigureAwait(false);
        await Exec(c, null, """
            INSERT INTO scores (board, account_id, score, achieved_at) VALUES (@b, @a, @s, @now)
            ON CONFLICT (board, account_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
            WHERE excluded.score > scores.score
            """, ("b", board), ("a", accountId), ("s", score), ("now", nowMs)).ConfigureAwait(false);
        await using var r = await Query(c, "SELECT score FROM scores WHERE board = @b AND account_id = @a", ("b", board), ("a", accountId)).ConfigureAwait(false);
        await r.ReadAsync().ConfigureAwait(false);
        return r.GetInt64(0);
    });

    /// <summary>The best scores of a board, highest first (the earlier of equal scores first).</summary>
    public async Task<IReadOnlyList<ScoreRow>> TopScores(string board, int top)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, """
            SELECT s.account_id, a.name, s.score FROM scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @b ORDER BY s.score DESC, s.achieved_at, s.account_id LIMIT @n
            """, ("b", board), ("n", top)).ConfigureAwait(false);
        var rows = new List<ScoreRow>();
        while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(new ScoreRow(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    }

    /// <summary>A player's best score on a board and its rank (1 + the number of better scores); null without a score.</summary>
    public async Task<(long score, long rank)?> PlayerScore(string board, string accountId)
    {
        await using var c = await Open().ConfigureAwait(false);
        await using var r = await Query(c, """
            SELECT s.score, (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.score > s.score) + 1
            FROM scores s WHERE s.board = @b AND s.account_id = @a
            """, ("b", board), ("a", accountId)).ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? (r.GetInt64(0), r.GetInt64(1)) : null;
    }

    // ---------------------------------------------------------------- commands

    /// <summary>Runs a change: on SQLite one at a time in this process, on PostgreSQL at once (the database orders them).</summary>
    async Task<T> Writing<T>(Func<Task<T>> change)
    {
        if (_provider != StorageProvider.Sqlite) return await change().ConfigureAwait(false);
        await _sqliteWriter.WaitAsync().ConfigureAwait(false);
        try { return await change().ConfigureAwait(false); }
        finally { _sqliteWriter.Release(); }
    }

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

    static async Task<DbDataReader> Query(DbConnection c, string sql, params (string, object)[] parameters)
    {
        // The command goes with its connection, which every caller closes after reading.
        var cmd = Command(c, null, sql, parameters);
        return await cmd.ExecuteReaderAsync(System.Data.CommandBehavior.Default).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync().ConfigureAwait(false);
        _sqliteWriter.Dispose();
    }
}
