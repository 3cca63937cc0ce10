using Microsoft.Data.Sqlite;

namespace Clobbix.Platform;

/// <summary>
/// The key-value store kept in one SQLite file. Every value is also held in memory, so reads never touch
/// the disk and nothing is lost when a write fails: failed writes stay pending and are retried with the
/// next write, and <see cref="Healthy"/> says whether the file is up to date.
/// </summary>
/// <remarks>
/// WAL journal with synchronous=NORMAL: a killed process loses no committed write; only an OS crash or a
/// power cut can lose the newest ones. Each write is its own transaction. All members are thread-safe.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly object _lock = new();
    private readonly string _path;
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private readonly PendingWrites _pending = new();
    private SqliteConnection? _conn;
    private SqliteCommand? _upsert, _delete;
    private SqliteParameter? _upKey, _upValue, _delKey;
    // The file vanished (folder removed): the next file we manage to open gets everything we hold.
    private bool _needsFullWrite;
    private bool _healthy = true;
    private bool _disposed;

    public string Path => _path;

    public bool Healthy { get { lock (_lock) return _healthy; } }

    private SqlitePreferenceStore(string path) => _path = path;

    /// <summary>Opens (or creates) the store. Throws <see cref="SqliteException"/> when the file cannot be used.</summary>
    internal static SqlitePreferenceStore Open(string path)
    {
        var store = new SqlitePreferenceStore(path);
        try
        {
            store.Connect(loadValues: true);
            return store;
        }
        catch
        {
            store.CloseConnection();
            throw;
        }
    }

    /// <summary>Opens without the fallbacks, so a damaged file fails the test instead of being moved aside.</summary>
    internal static SqlitePreferenceStore OpenForTests(string path) => Open(path);

    public string? GetString(string key)
    {
        lock (_lock) return _cache.TryGetValue(key, out var v) ? v : null;
    }

    public bool HasKey(string key)
    {
        lock (_lock) return _cache.ContainsKey(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            _cache[key] = value;
            _pending.Set(key, value);
            Flush();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (!_cache.Remove(key) && !_pending.Has(key)) return;
            _pending.Set(key, null);
            Flush();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _cache.Clear();
            _pending.SetDeleteAll();
            Flush();
        }
    }

    /// <summary>Tries again to write what is pending (a later write does this too).</summary>
    public bool Retry()
    {
        lock (_lock)
        {
            Flush();
            return _healthy;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            Flush();
            _disposed = true;
            if (!_pending.IsEmpty) Log.Warn($"Preferences: {_pending.Count} change(s) could not be written to {_path} before closing.");
            CloseConnection();
        }
    }

    /// <summary>Runs a statement on the open connection; tests use it to provoke a full disk.</summary>
    internal void ExecuteForTests(string sql)
    {
        lock (_lock)
        {
            using var cmd = _conn!.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    // ---- writing ----

    private void Flush()
    {
        if (_disposed || (_pending.IsEmpty && !_needsFullWrite && _conn != null)) return;
        try
        {
            EnsureConnection();
            if (_needsFullWrite) WriteEverything();
            else WritePending();
            if (!_healthy)
            {
                _healthy = true;
                Log.Info($"Preferences: {_path} is writable again; every change is saved.");
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            if (_healthy)
            {
                _healthy = false;
                Log.Warn($"Preferences: cannot write {_path} ({Describe(ex)}); changes are kept in memory and written once the store is writable again.");
            }
            // A connection in an unknown state is dropped; the next write opens a fresh one.
            if (ex is not SqliteException { SqliteErrorCode: SqliteCodes.Full }) CloseConnection();
        }
    }

    private void EnsureConnection()
    {
        // An open file that was deleted (its folder removed) still accepts writes that nobody will ever read.
        if (_conn != null && !File.Exists(_path))
        {
            CloseConnection();
            _needsFullWrite = true;
        }
        if (_conn != null) return;
        var dir = System.IO.Path.GetDirectoryName(_path);
        // The folder is the player's: never create it again behind their back, wait until it is back.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new IOException($"the folder {dir} is missing");
        if (!File.Exists(_path)) _needsFullWrite = true;
        Connect(loadValues: false);
    }

    private void WritePending()
    {
        if (_pending.DeleteAll)
        {
            using var tx = _conn!.BeginTransaction();
            using (var cmd = _conn.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM prefs";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            _pending.DeleteAllDone();
        }
        while (_pending.TryPeek(out var key, out var value))
        {
            using var tx = _conn!.BeginTransaction();
            WriteOne(tx, key, value);
            tx.Commit();
            _pending.Done(key, value);
        }
    }

    private void WriteEverything()
    {
        using var tx = _conn!.BeginTransaction();
        using (var cmd = _conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM prefs";
            cmd.ExecuteNonQuery();
        }
        foreach (var kv in _cache) WriteOne(tx, kv.Key, kv.Value);
        tx.Commit();
        _pending.Clear();
        _needsFullWrite = false;
    }

    private void WriteOne(SqliteTransaction tx, string key, string? value)
    {
        if (value == null)
        {
            _delete!.Transaction = tx;
            _delKey!.Value = key;
            _delete.ExecuteNonQuery();
        }
        else
        {
            _upsert!.Transaction = tx;
            _upKey!.Value = key;
            _upValue!.Value = value;
            _upsert.ExecuteNonQuery();
        }
    }

    // ---- connection ----

    private void Connect(bool loadValues)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooled connections keep the file open after Close, which gets in the way of moving it aside.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var conn = new SqliteConnection(cs);
        _conn = conn;
        conn.Open();
        Exec(conn, "PRAGMA busy_timeout=3000");
        Exec(conn, "PRAGMA journal_mode=WAL");
        Exec(conn, "PRAGMA synchronous=NORMAL");
        Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)");
        if (loadValues)
        {
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new SqliteException($"integrity check failed: {result}", SqliteCodes.Corrupt);
            }
            using var read = conn.CreateCommand();
            read.CommandText = "SELECT key, value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read()) _cache[r.GetString(0)] = r.GetString(1);
        }

        _upsert = conn.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _upValue = _upsert.Parameters.Add("$v", SqliteType.Text);
        _upsert.Prepare();
        _delete = conn.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delKey = _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        _upKey = _upValue = _delKey = null;
        if (_conn != null)
        {
            try { _conn.Dispose(); } catch (SqliteException) { }
            _conn = null;
        }
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    internal static string Describe(Exception ex) => ex is SqliteException se ? $"{se.Message.TrimEnd('.')} (code {se.SqliteErrorCode})" : ex.Message;
}

/// <summary>SQLite result codes the stores look at.</summary>
internal static class SqliteCodes
{
    public const int Error = 1;
    public const int Perm = 3;
    public const int Busy = 5;
    public const int Locked = 6;
    public const int ReadOnly = 8;
    public const int IoErr = 10;
    public const int Corrupt = 11;
    public const int Full = 13;
    public const int CantOpen = 14;
    public const int NotADatabase = 26;
}
