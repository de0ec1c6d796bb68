using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using Quenbor.Engine;
using SQLitePCL;

namespace Quenbor.Platform.Desktop.Storage;

/// <summary>Preferences in an SQLite file: changes are kept in memory and committed in one transaction per frame.</summary>
/// <remarks>
/// SQLite's journal makes each commit all or nothing, so a process killed at any moment leaves every key at its
/// old or its new value. Only a damaged store (not a database, malformed, the wrong table) is moved aside, under a
/// name of its own, and a new store begins. A fault of the moment (a full disk, an I/O error, a lock held by another
/// program past the wait, a read-only file or folder) leaves the store as it is: its values are read when they can be,
/// and changes stay in memory, reported once in <see cref="saveProblem"/>, until a commit succeeds again.
/// </remarks>
public sealed class SqlitePreferences : IPreferences, IEngineSystem, IDisposable
{
    /// <summary>How long opening waits for a store another program holds locked.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(10);

    // A failed commit is retried at most this often: a full disk is not written to every frame.
    static readonly long RetryTicks = Stopwatch.Frequency;
    static readonly string[] Columns = ["key", "int_value", "text_value"];
    const string UpsertSql = "INSERT INTO prefs(key, int_value, text_value) VALUES(?1, ?2, ?3) " +
                             "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";

    SqliteConnection? _db;
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    sqlite3_stmt? _upsert, _delete;
    long _retryAt;
    bool _outOfRoom;

    /// <summary>A text kept as UTF-8 bytes, reused by every later save of its key.</summary>
    sealed class Utf8Text
    {
        public byte[] bytes = [];
        public int length;
        public ReadOnlySpan<byte> span => bytes.AsSpan(0, length);
    }

    readonly record struct Entry(long? integer, string? text, Utf8Text? utf8 = null);

    /// <param name="path">The store's file.</param>
    /// <param name="lockWait">How long to wait for a lock held by another program (default <see cref="DefaultLockWait"/>).</param>
    /// <exception cref="StorageUnusableException">The path is a folder, or its folder cannot be made.</exception>
    public SqlitePreferences(string path, TimeSpan? lockWait = null)
    {
        this.path = Path.GetFullPath(path);
        if (Directory.Exists(this.path))
            throw new StorageUnusableException(this.path, $"The preferences store {this.path} is a folder, not a file. Move the folder away or choose another data folder with --data-dir.");
        var folder = Path.GetDirectoryName(this.path)!;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageUnusableException(folder, $"The folder {folder} of the preferences cannot be made ({e.Message}).", e);
        }
        _db = Open(lockWait ?? DefaultLockWait);
    }

    public string path { get; }

    /// <inheritdoc/>
    public string? movedAsidePath { get; private set; }

    /// <inheritdoc/>
    public string? saveProblem { get; private set; }

    /// <summary>Whether changes reach the disk: false after a fault of the moment, until a commit succeeds again.</summary>
    public bool isSaving => _db is not null && saveProblem is null;

    // ---------------------------------------------------------------- opening

    SqliteConnection? Open(TimeSpan lockWait)
    {
        var waited = Stopwatch.StartNew();
        bool reportedLock = false, movedAside = false;
        while (true)
        {
            try { return OpenAndRead(Source(path, SqliteOpenMode.ReadWriteCreate), writable: true); }
            catch (SqliteException e) when (IsDamage(e) && !movedAside)
            {
                if (!MoveAside(e)) return WithoutSaving("it is damaged and cannot be moved aside", e);
                movedAside = true;
            }
            catch (SqliteException e) when (IsLock(e) && waited.Elapsed < lockWait)
            {
                if (!reportedLock)
                    DevConsole.Warn($"Preferences at {path} are locked by another program; waiting up to {lockWait.TotalSeconds:0.#} s.");
                reportedLock = true;
                Thread.Sleep(100);
            }
            catch (SqliteException e) { return WithoutSaving(Reason(e), e); }
        }
    }

    static string Source(string file, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 1 }.ToString();

    /// <summary>Opens the store and reads every value; any part that cannot be read fails the whole opening.</summary>
    /// <remarks>Nothing is written before every value has been read, so a store found damaged is kept aside exactly as it was found.</remarks>
    SqliteConnection OpenAndRead(string source, bool writable)
    {
        var db = new SqliteConnection(source);
        try
        {
            db.Open();
            ReadAll(db);
            if (writable)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = """
                    PRAGMA journal_mode=WAL;
                    PRAGMA synchronous=NORMAL;
                    CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);
                    """;
                cmd.ExecuteNonQuery();
                // A journal an earlier run left grown (a disk that filled) gives its room back before this run saves.
                TruncateJournal(db);
            }
            return db;
        }
        catch
        {
            _values.Clear();
            db.Dispose();
            throw;
        }
    }

    void ReadAll(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        var columns = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(0));
        if (columns.Count == 0) return; // a new store
        if (!columns.SequenceEqual(Columns))
            throw new SqliteException($"its table prefs has the columns ({string.Join(", ", columns)}), not ({string.Join(", ", Columns)})", raw.SQLITE_CORRUPT);
        // Every row is read here, not only counted: a count can be answered from the key index alone
        // and miss a damaged page of values.
        cmd.CommandText = "SELECT key, int_value, text_value FROM prefs";
        using var rows = cmd.ExecuteReader();
        while (rows.Read())
            _values[rows.GetString(0)] = new Entry(rows.IsDBNull(1) ? null : rows.GetInt64(1), rows.IsDBNull(2) ? null : rows.GetString(2));
    }

    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    static bool IsLock(SqliteException e) => e.SqliteErrorCode is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>Moves a damaged store (and its journal) to a name no earlier copy has; false when it cannot be moved.</summary>
    bool MoveAside(SqliteException e)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss.fff", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var aside = n == 1 ? $"{path}.unreadable-{stamp}" : $"{path}.unreadable-{stamp}-{n}";
            if (File.Exists(aside) || File.Exists(aside + "-wal")) continue;
            try { File.Move(path, aside, overwrite: false); }
            catch (IOException) when (File.Exists(aside)) { continue; } // taken in the meantime
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DevConsole.Error($"Preferences at {path} are damaged ({e.SqliteErrorCode}: {e.Message}) and cannot be moved aside: {ex.Message}");
                return false;
            }
            foreach (var journal in new[] { "-wal", "-shm" })
            {
                try { if (File.Exists(path + journal)) File.Move(path + journal, aside + journal, overwrite: false); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    DevConsole.Warn($"The journal {path + journal} of the damaged preferences stays where it is: {ex.Message}");
                }
            }
            movedAsidePath = aside;
            DevConsole.Error($"Preferences at {path} could not be read ({e.SqliteErrorCode}: {e.Message}); kept as {aside}, starting empty.");
            return true;
        }
    }

    /// <summary>Leaves the store as it is, reads what it can without writing, and keeps every change in memory.</summary>
    SqliteConnection? WithoutSaving(string reason, SqliteException e)
    {
        // A read-only folder cannot hold the journal's index, which a normal read needs; an immutable read does without.
        foreach (var source in new[] { Source(path, SqliteOpenMode.ReadOnly), Source(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly) })
        {
            try
            {
                if (!File.Exists(path)) break;
                OpenAndRead(source, writable: false).Dispose();
                break;
            }
            catch (SqliteException) { }
        }
        saveProblem = $"Progress cannot be saved: {reason} ({path}). You can play on, but progress will not be kept.";
        DevConsole.Error($"Preferences at {path}: {reason} ({e.SqliteErrorCode}: {e.Message}); the store is left as it is and nothing is saved in this run.");
        return null;
    }

    /// <summary>What a fault of the moment means for the player.</summary>
    string Reason(SqliteException e) => e.SqliteErrorCode switch
    {
        raw.SQLITE_FULL => "the disk is full",
        // A full disk also shows as an error growing the journal's index, or as a file that cannot be made.
        raw.SQLITE_CANTOPEN or raw.SQLITE_IOERR when IsDiskFull() => "the disk is full",
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another program holds the store locked",
        raw.SQLITE_READONLY or raw.SQLITE_PERM => "the store or its folder is read-only",
        raw.SQLITE_CANTOPEN or raw.SQLITE_IOERR when IsReadOnly() => "the store or its folder is read-only",
        raw.SQLITE_CANTOPEN => "the store cannot be opened",
        raw.SQLITE_IOERR => "the disk reports an error",
        _ => $"the store cannot be used ({e.Message})",
    };

    /// <summary>Whether the store's file system has (next to) no room left.</summary>
    bool IsDiskFull()
    {
        // A file system without a size of its own (/proc, /sys) is never full, only unable to hold files.
        try { return new DriveInfo(Path.GetDirectoryName(path)!) is { TotalSize: > 0 } drive && drive.AvailableFreeSpace < 64 * 1024; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>Whether the store or its folder may not be written (a read-only file system or no permission).</summary>
    bool IsReadOnly()
    {
        const int writeAccess = 2; // W_OK of access(2)
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        if (File.Exists(path) && access(path, writeAccess) != 0) return true;
        return access(Path.GetDirectoryName(path)!, writeAccess) != 0;
    }

    // ---------------------------------------------------------------- values

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.integer is { } v ? (int)v : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        return e.text ?? (e.utf8 is { } u ? Encoding.UTF8.GetString(u.span) : defaultValue);
    }

    public void SetInt(string key, int value) => Put(key, new Entry(value, null));

    public void SetString(string key, string value) => Put(key, new Entry(null, value ?? ""));

    public void SetUtf8String(string key, ReadOnlySpan<byte> utf8)
    {
        // The key's buffer is reused: the committed and the pending value are always the same, the latest.
        var text = _values.TryGetValue(key, out var e) && e.utf8 is { } u ? u : new Utf8Text();
        if (text.bytes.Length < utf8.Length) text.bytes = new byte[Math.Max(utf8.Length, text.bytes.Length * 3 / 2)];
        utf8.CopyTo(text.bytes);
        text.length = utf8.Length;
        Put(key, new Entry(null, null, text));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _pending[key] = null;
    }

    public void DeleteAll()
    {
        foreach (var k in _values.Keys) _pending[k] = null;
        _values.Clear();
    }

    void Put(string key, Entry e)
    {
        _values[key] = e;
        _pending[key] = e;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Commits every change made since the last commit in one transaction.</summary>
    /// <remarks>A failed commit keeps the changes and is retried after a second; it is reported once, never thrown.</remarks>
    public void Save()
    {
        if (_pending.Count == 0) return;
        if (_db is null)
        {
            _pending.Clear(); // nothing is saved in this run
            return;
        }
        if (Stopwatch.GetTimestamp() < _retryAt) return;
        try
        {
            // After a save failed for room, the journal first gives back what it grew to: a commit tried first would
            // take whatever room came back and fail again, for ever.
            if (_outOfRoom && !TruncateJournal(_db)) throw new SqliteException("the journal cannot be cut back yet", raw.SQLITE_FULL);
            Commit(_db);
            _outOfRoom = false;
        }
        catch (SqliteException e) when (IsForSpace(e) && !_outOfRoom && TruncateJournal(_db) && TryCommit(_db)) { }
        catch (SqliteException e)
        {
            _outOfRoom = IsForSpace(e);
            _retryAt = Stopwatch.GetTimestamp() + RetryTicks;
            if (saveProblem is not null) return;
            saveProblem = $"Progress cannot be saved at the moment: {Reason(e)} ({path}). You can play on; the game keeps trying.";
            DevConsole.Error($"Preferences at {path} could not be saved ({e.SqliteErrorCode}: {e.Message}); the store keeps its last saved values and the game retries.");
            return;
        }
        _pending.Clear();
        if (saveProblem is null) return;
        saveProblem = null;
        DevConsole.Log($"Preferences at {path} are saved again.");
    }

    void Commit(SqliteConnection db)
    {
        using var tx = db.BeginTransaction();
        _upsert ??= Prepare(db, UpsertSql);
        _delete ??= Prepare(db, "DELETE FROM prefs WHERE key = ?1");
        foreach (var (key, e) in _pending)
        {
            var stmt = e is null ? _delete : _upsert;
            raw.sqlite3_bind_text(stmt, 1, key);
            if (e is { } v)
            {
                if (v.integer is { } i) raw.sqlite3_bind_int64(stmt, 2, i); else raw.sqlite3_bind_null(stmt, 2);
                // The UTF-8 bytes go to the store as they are: no string of the whole text is made.
                if (v.utf8 is { } u) raw.sqlite3_bind_text(stmt, 3, u.span);
                else if (v.text is { } t) raw.sqlite3_bind_text(stmt, 3, t);
                else raw.sqlite3_bind_null(stmt, 3);
            }
            int rc = raw.sqlite3_step(stmt);
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db.Handle);
        }
        tx.Commit();
    }

    /// <summary>Whether a failed commit ran out of room (the journal could not grow).</summary>
    bool IsForSpace(SqliteException e) => e.SqliteErrorCode == raw.SQLITE_FULL || (e.SqliteErrorCode is raw.SQLITE_IOERR or raw.SQLITE_CANTOPEN && IsDiskFull());

    /// <summary>Copies the write-ahead journal into the store and cuts it to nothing, so the room it took is free again:
    /// on a small disk the journal otherwise keeps all the room it ever grew to, and saving would not resume even once
    /// other files make room. False when that could not be done now.</summary>
    static bool TruncateJournal(SqliteConnection db)
    {
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var r = cmd.ExecuteReader();
            // The first column is 1 when the checkpoint could not run to its end.
            return r.Read() && r.GetInt32(0) == 0;
        }
        catch (SqliteException) { return false; }
    }

    bool TryCommit(SqliteConnection db)
    {
        try
        {
            Commit(db);
            return true;
        }
        catch (SqliteException) { return false; }
    }

    static sqlite3_stmt Prepare(SqliteConnection db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db.Handle, sql, out var stmt);
        SqliteException.ThrowExceptionForRC(rc, db.Handle);
        return stmt;
    }

    void IEngineSystem.OnEndOfFrame() => Save();

    public void Dispose()
    {
        // The last changes of the run get one more try, whatever the retry pause says.
        _retryAt = 0;
        Save();
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        _db?.Dispose();
        _db = null;
    }
}

/// <summary>Preferences that live in memory only (tests and tools).</summary>
public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void SetUtf8String(string key, ReadOnlySpan<byte> utf8) => _values[key] = Encoding.UTF8.GetString(utf8);
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
    public string? saveProblem => null;
    public string? movedAsidePath => null;
}
