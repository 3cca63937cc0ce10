using Microsoft.Data.Sqlite;

namespace Clobbix.Platform;

/// <summary>
/// The key-value store kept in one SQLite file. Every value is held in memory: reads never touch the disk,
/// and writes are handed to a writer thread, so no call blocks the game on the disk or on a lock another
/// process holds. A write that fails stays pending and is tried again (every <see cref="RetryMs"/> and with
/// the next change); <see cref="Healthy"/> says whether the file is up to date.
/// </summary>
/// <remarks>
/// WAL journal with synchronous=NORMAL: a killed process loses no committed write; only an OS crash or a
/// power cut can lose the newest ones. The changes waiting when the writer wakes go out in one transaction,
/// so each of them is in the file whole or not at all. All members are thread-safe.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Time between tries while the file cannot be written.</summary>
    public const int RetryMs = 2000;
    /// <summary>How long closing waits for the last writes.</summary>
    public const int CloseWaitMs = 10_000;

    private readonly object _lock = new();
    private readonly string _path;
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private readonly PendingWrites _pending = new();
    private readonly Thread _writer;
    // Changes are numbered; every change up to _committed is in the file, every one up to _tried was tried.
    private long _queued, _committed, _tried, _started, _tries;
    // The file is missing or was replaced (folder removed): the next write puts everything we hold in it.
    private bool _needsFullWrite;
    private bool _healthy = true;
    private bool _stopping, _stopAttempted, _disposed, _nudged;
    private long _nextTry;

    // Writer thread only.
    private SqliteConnection? _conn;
    private SqliteCommand? _upsert, _delete;
    private SqliteParameter? _upKey, _upValue, _delKey;

    public string Path => _path;

    public bool Healthy { get { lock (_lock) return _healthy; } }

    /// <summary>Asked before each write whether the data folder is there (its owner may make it again).</summary>
    public Func<bool>? FolderGuard { get; set; }

    private SqlitePreferenceStore(string path, IEnumerable<KeyValuePair<string, string>> values, bool healthy, SqliteConnection? conn)
    {
        _path = path;
        foreach (var kv in values) _cache[kv.Key] = kv.Value;
        _healthy = healthy;
        if (conn != null) Attach(conn);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preferences writer" };
        _writer.Start();
    }

    /// <summary>Opens (or creates) the store, read and write. Throws when the file cannot be used.</summary>
    internal static SqlitePreferenceStore Open(string path)
    {
        var conn = Connect(path);
        try
        {
            var values = StoreFile.Check(conn, path);
            return new SqlitePreferenceStore(path, values, healthy: true, conn);
        }
        catch
        {
            Close(conn);
            throw;
        }
    }

    /// <summary>A store over values read from a file that cannot be written now; it writes once it can.</summary>
    internal static SqlitePreferenceStore OpenUnwritable(string path, Dictionary<string, string> values) =>
        new(path, values, healthy: false, conn: null) { _nextTry = Environment.TickCount64 + RetryMs };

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
            Queued();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (!_cache.Remove(key) && !_pending.Has(key)) return;
            _pending.Set(key, null);
            Queued();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _cache.Clear();
            _pending.SetDeleteAll();
            Queued();
        }
    }

    /// <summary>The number of the newest change handed to the store.</summary>
    public long LastChange { get { lock (_lock) return _queued; } }

    /// <summary>
    /// Waits until change <paramref name="change"/> (see <see cref="LastChange"/>) is in the file, or the writer
    /// has tried it and failed. True when it is in the file.
    /// </summary>
    public bool WaitForCommit(long change, int timeoutMs = CloseWaitMs)
    {
        long end = Environment.TickCount64 + timeoutMs;
        lock (_lock)
        {
            while (_committed < change && _tried < change && !_disposed)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(_lock, (int)left);
            }
            return _committed >= change;
        }
    }

    /// <summary>Waits until every change so far has been tried at least once; <see cref="Healthy"/> after that.</summary>
    public bool Flush(int timeoutMs = CloseWaitMs)
    {
        long end = Environment.TickCount64 + timeoutMs;
        lock (_lock)
        {
            // A try already under way may have started before the latest change: wait for one that starts now.
            long need = _started + 1, change = _queued;
            _nudged = true;
            Monitor.PulseAll(_lock);
            while (!_disposed && _tries < need && (HasWork || _committed < change))
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(_lock, (int)left);
            }
            return _healthy;
        }
    }

    // Under _lock.
    private bool HasWork => !_pending.IsEmpty || _needsFullWrite || !_healthy;

    /// <summary>Asks the writer to try again now, without waiting for it.</summary>
    public bool Retry()
    {
        lock (_lock)
        {
            if (!_healthy) { _nudged = true; Monitor.PulseAll(_lock); }
            return _healthy;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        if (!_writer.Join(CloseWaitMs)) Log.Warn($"Preferences: {_path} is still busy; closed without waiting for the last writes.");
        lock (_lock)
        {
            _disposed = true;
            if (!_pending.IsEmpty || _needsFullWrite) Log.Warn($"Preferences: {Math.Max(1, _pending.Count)} change(s) could not be written to {_path} before closing.");
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Runs a statement on the writer's connection (waits for it); tests use it to provoke a full disk.</summary>
    internal void ExecuteForTests(string sql)
    {
        Flush();
        lock (_lock)
        {
            _testSql = sql;
            _nudged = true;
            Monitor.PulseAll(_lock);
            while (_testSql != null) Monitor.Wait(_lock);
            if (_testFailure is { } ex)
            {
                _testFailure = null;
                throw new InvalidOperationException("the test statement failed", ex);
            }
        }
    }

    private string? _testSql;
    private Exception? _testFailure;

    // Under _lock.
    private void Queued()
    {
        _queued++;
        Monitor.PulseAll(_lock);
    }

    // ---- the writer ----

    private void WriterLoop()
    {
        while (true)
        {
            string? testSql;
            bool done = false;
            lock (_lock)
            {
                while (true)
                {
                    if (_testSql != null) break;
                    bool work = HasWork;
                    // Closing: write what is pending, one last try when the file cannot be written, then stop.
                    if (_stopping && (!work || _tried >= _queued && !_healthy && _stopAttempted))
                    {
                        done = true;
                        break;
                    }
                    if (work)
                    {
                        long wait = _healthy || _nudged || _stopping ? 0 : _nextTry - Environment.TickCount64;
                        if (wait <= 0) break;
                        Monitor.Wait(_lock, (int)Math.Min(wait, RetryMs));
                    }
                    else Monitor.Wait(_lock);
                }
                if (done) break;
                _nudged = false;
                testSql = _testSql;
                if (testSql == null) _started++;
                if (_stopping) _stopAttempted = true;
            }
            if (testSql != null)
            {
                RunTestSql(testSql);
                continue;
            }
            try { WriteOnce(); }
            catch (Exception ex)
            {
                // Never let the writer die: what it holds is still in memory and is tried again.
                Log.Error($"Preferences: the writer of {_path} failed: {ex}");
                lock (_lock)
                {
                    _needsFullWrite = true;
                    _healthy = false;
                    _nextTry = Environment.TickCount64 + RetryMs;
                    _tries++;
                    Monitor.PulseAll(_lock);
                }
            }
        }
        CloseConnection();
    }

    private void RunTestSql(string sql)
    {
        try
        {
            using var cmd = _conn!.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        catch (Exception ex) { _testFailure = ex; }
        finally
        {
            lock (_lock)
            {
                _testSql = null;
                Monitor.PulseAll(_lock);
            }
        }
    }

    private void WriteOnce()
    {
        bool deleteAll = false, full = false;
        List<KeyValuePair<string, string?>> batch = [];
        long upTo;
        Exception? failure = null;
        try
        {
            EnsureConnection();
        }
        catch (Exception ex) when (IsWriteFailure(ex))
        {
            failure = ex;
            CloseConnection();
        }
        lock (_lock)
        {
            upTo = _queued;
            if (failure == null)
            {
                full = _needsFullWrite;
                if (full)
                {
                    foreach (var kv in _cache) batch.Add(new(kv.Key, kv.Value));
                    _needsFullWrite = false;
                }
                else
                {
                    deleteAll = _pending.DeleteAll;
                    while (_pending.TryPeek(out var key, out var value))
                    {
                        batch.Add(new(key, value));
                        _pending.Done(key, value);
                    }
                }
                _pending.Clear();
            }
        }
        if (failure == null)
        {
            try
            {
                WriteBatch(batch, deleteAll || full);
            }
            catch (Exception ex) when (IsWriteFailure(ex))
            {
                failure = ex;
                // A connection in an unknown state is dropped; the next try opens a fresh one.
                if (ex is not SqliteException { SqliteErrorCode: SqliteCodes.Full }) CloseConnection();
            }
        }
        lock (_lock)
        {
            _tried = Math.Max(_tried, upTo);
            _tries++;
            if (failure == null)
            {
                _committed = Math.Max(_committed, upTo);
                if (!_healthy)
                {
                    _healthy = true;
                    Log.Info($"Preferences: {_path} is writable again; every change is saved.");
                }
            }
            else
            {
                // Put back what did not go out, unless a newer change of the same key came meanwhile.
                if (full || deleteAll) _needsFullWrite = true;
                else if (!_pending.DeleteAll && !_needsFullWrite)
                    foreach (var (key, value) in batch)
                        if (!_pending.Has(key)) _pending.Set(key, value);
                _nextTry = Environment.TickCount64 + RetryMs;
                if (_healthy)
                {
                    _healthy = false;
                    Log.Warn($"Preferences: cannot write {_path} ({Describe(failure)}); changes are kept in memory and written once the store is writable again.");
                }
            }
            Monitor.PulseAll(_lock);
        }
    }

    private static bool IsWriteFailure(Exception ex) =>
        ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

    private void EnsureConnection()
    {
        // An open file that was deleted (its folder removed) still accepts writes that nobody will ever read.
        if (_conn != null && !File.Exists(_path))
        {
            CloseConnection();
            lock (_lock) _needsFullWrite = true;
        }
        if (_conn != null) return;
        var dir = System.IO.Path.GetDirectoryName(_path);
        bool there = FolderGuard?.Invoke() ?? true;
        if (!there || (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))) throw new IOException($"the folder {dir} is missing");
        if (!File.Exists(_path)) lock (_lock) _needsFullWrite = true;
        var conn = Connect(_path);
        try
        {
            StoreFile.EnsureTable(conn);
        }
        catch
        {
            Close(conn);
            throw;
        }
        Attach(conn);
    }

    private void WriteBatch(List<KeyValuePair<string, string?>> batch, bool replaceAll)
    {
        if (batch.Count == 0 && !replaceAll) return;
        using var tx = _conn!.BeginTransaction();
        if (replaceAll)
        {
            using var cmd = _conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM prefs";
            cmd.ExecuteNonQuery();
        }
        foreach (var (key, value) in batch)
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
        tx.Commit();
    }

    // ---- connection ----

    /// <summary>How long a statement waits for another program's lock; only the writer thread ever waits it.</summary>
    internal const int BusyTimeoutMs = 3000;

    internal static SqliteConnection Connect(string path, bool readOnly = false)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Pooled connections keep the file open after Close, which gets in the way of moving it aside.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            // Only the writer thread waits for another process's lock, never the game.
            Exec(conn, $"PRAGMA busy_timeout={BusyTimeoutMs}");
            if (!readOnly)
            {
                // A file or folder that cannot be written opens read-only without a word: say it.
                if (SQLitePCL.raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                    throw new SqliteException("the store can only be read here (attempt to write a readonly database)", SqliteCodes.ReadOnly);
                Exec(conn, "PRAGMA journal_mode=WAL");
                Exec(conn, "PRAGMA synchronous=NORMAL");
            }
            return conn;
        }
        catch
        {
            Close(conn);
            throw;
        }
    }

    private void Attach(SqliteConnection conn)
    {
        _conn = conn;
        _upsert = conn.CreateCommand();
        _upsert.CommandText = StoreFile.Upsert;
        _upKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _upValue = _upsert.Parameters.Add("$v", SqliteType.Text);
        _delete = conn.CreateCommand();
        _delete.CommandText = StoreFile.Delete;
        _delKey = _delete.Parameters.Add("$k", SqliteType.Text);
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        _upKey = _upValue = _delKey = null;
        if (_conn != null) Close(_conn);
        _conn = null;
    }

    internal static void Close(SqliteConnection conn)
    {
        try { conn.Dispose(); } catch (SqliteException) { }
    }

    internal static void Exec(SqliteConnection conn, string sql)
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
    public const int Constraint = 19;
    public const int CantOpen = 14;
    public const int NotADatabase = 26;
}
