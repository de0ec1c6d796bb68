using Microsoft.Data.Sqlite;
using Quenbor.Platform.Engine;

namespace Quenbor.Platform.Storage;

/// <summary>Preferences in an SQLite file: changes are kept in memory and committed in one transaction per frame.</summary>
/// <remarks>
/// SQLite's journal makes each commit all or nothing, so a process killed at any moment leaves every key at its
/// old or its new value. A file that cannot be read is moved aside (kept for the player) and a new store begins.
/// </remarks>
public sealed class SqlitePreferences : IPreferences, IEngineSystem, IDisposable
{
    readonly SqliteConnection _db;
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry?> _pending = new(StringComparer.Ordinal);
    SqliteCommand? _upsert, _delete;

    readonly record struct Entry(long? Int, string? Text);

    public SqlitePreferences(string path)
    {
        this.path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _db = OpenOrMoveAside(path);
    }

    public string path { get; }

    /// <summary>Where an unreadable store was moved, when that happened at opening.</summary>
    public string? movedAsidePath { get; private set; }

    /// <summary>Opens the store and reads every value; any part that cannot be read fails the whole opening.</summary>
    SqliteConnection OpenAndRead(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = """
                PRAGMA journal_mode=WAL;
                PRAGMA synchronous=NORMAL;
                CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT);
                """;
            cmd.ExecuteNonQuery();
            // Every row is read here, not only counted: a count can be answered from the key index alone
            // and miss a damaged page of values.
            cmd.CommandText = "SELECT key, int_value, text_value FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                _values[r.GetString(0)] = new Entry(r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2));
            return db;
        }
        catch
        {
            _values.Clear();
            db.Dispose();
            throw;
        }
    }

    SqliteConnection OpenOrMoveAside(string file)
    {
        try { return OpenAndRead(file); }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            movedAsidePath = $"{file}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(file + suffix)) File.Move(file + suffix, movedAsidePath + suffix, overwrite: true);
            DevConsole.Error($"Preferences at {file} could not be read ({e.SqliteErrorCode}: {e.Message}); kept as {movedAsidePath}, starting empty.");
            return OpenAndRead(file);
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Int is { } v ? (int)v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Text is { } v ? v : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(value, null));

    public void SetString(string key, string value) => Put(key, new Entry(null, value ?? ""));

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

    /// <summary>Commits every change made since the last commit in one transaction.</summary>
    public void Save()
    {
        if (_pending.Count == 0) return;
        using var tx = _db.BeginTransaction();
        _upsert ??= Prepare("INSERT INTO prefs(key, int_value, text_value) VALUES($k, $i, $t) " +
                            "ON CONFLICT(key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value",
                            "$k", "$i", "$t");
        _delete ??= Prepare("DELETE FROM prefs WHERE key = $k", "$k");
        _upsert.Transaction = tx;
        _delete.Transaction = tx;
        foreach (var (key, e) in _pending)
        {
            if (e is { } v)
            {
                _upsert.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = (object?)v.Int ?? DBNull.Value;
                _upsert.Parameters[2].Value = (object?)v.Text ?? DBNull.Value;
                _upsert.ExecuteNonQuery();
            }
            else
            {
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
        _pending.Clear();
    }

    SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter(n, null));
        cmd.Prepare();
        return cmd;
    }

    void IEngineSystem.OnEndOfFrame() => Save();

    public void Dispose()
    {
        Save();
        _upsert?.Dispose();
        _delete?.Dispose();
        _db.Dispose();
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
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Save() { }
}
