using Microsoft.Data.Sqlite;

namespace Clobbix.Platform;

/// <summary>Reading the rows of a store file: checked at start, and salvaged from a damaged one.</summary>
internal static class StoreFile
{
    public static void EnsureTable(SqliteConnection conn) =>
        SqlitePreferenceStore.Exec(conn, "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)");

    /// <summary>
    /// Checks an opened store and reads its values. A damaged file throws; a row that cannot be read (a NULL,
    /// a value of another kind) is left out with a log line, so its key reads as its default.
    /// </summary>
    public static Dictionary<string, string> Check(SqliteConnection conn, string path)
    {
        EnsureTable(conn);
        using (var check = conn.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"integrity check failed: {result}", SqliteCodes.Corrupt);
        }
        // A table of another shape (a view, no unique key, other columns) reads but takes no write: refuse it now.
        foreach (var sql in WriteStatements)
        {
            using var probe = conn.CreateCommand();
            probe.CommandText = sql;
            probe.Parameters.AddWithValue("$k", "");
            probe.Parameters.AddWithValue("$v", "");
            probe.Prepare();
        }
        ProbeWrites(conn);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var problem in ReadAll(conn, "SELECT key, value FROM prefs", values, stopOnError: false))
            Log.Warn($"Preferences: {path}: {problem}");
        return values;
    }

    private const string ProbeKey = "\u0001store-probe";

    /// <summary>
    /// A table that prepares the writes but refuses them (a column of its own that wants a value, a check, a
    /// trigger), or takes them without keeping them, would lose every change while the game plays on: write a
    /// row, change it and delete it, reading each back, then undo it all. Another program holding the write
    /// lock leaves the question open, and the store is taken as it is.
    /// </summary>
    private static void ProbeWrites(SqliteConnection conn)
    {
        SqlitePreferenceStore.Exec(conn, "PRAGMA busy_timeout=0");
        try
        {
            using var tx = conn.BeginTransaction();
            foreach (var value in (string[])["a", new string('b', 1024)])
            {
                using var up = conn.CreateCommand();
                up.Transaction = tx;
                up.CommandText = Upsert;
                up.Parameters.AddWithValue("$k", ProbeKey);
                up.Parameters.AddWithValue("$v", value);
                up.ExecuteNonQuery();
                if (ProbeRead(conn, tx) != value) throw NotKept($"a value written to it reads back as {ProbeRead(conn, tx) ?? "nothing"}");
            }
            using (var del = conn.CreateCommand())
            {
                del.Transaction = tx;
                del.CommandText = Delete;
                del.Parameters.AddWithValue("$k", ProbeKey);
                del.ExecuteNonQuery();
            }
            if (ProbeRead(conn, tx) != null) throw NotKept("a deleted value is still there");
            tx.Rollback();
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCodes.Busy or SqliteCodes.Locked) { }
        catch (SqliteException ex) when (ex.SqliteErrorCode == SqliteCodes.Constraint)
        {
            throw NotKept($"it refuses a write ({SqlitePreferenceStore.Describe(ex)})");
        }
        finally
        {
            SqlitePreferenceStore.Exec(conn, $"PRAGMA busy_timeout={SqlitePreferenceStore.BusyTimeoutMs}");
        }
    }

    private static string? ProbeRead(SqliteConnection conn, SqliteTransaction tx)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", ProbeKey);
        return cmd.ExecuteScalar() as string;
    }

    private static SqliteException NotKept(string why) => new($"its table does not keep what is written to it: {why}", SqliteCodes.Error);

    public const string Upsert = "INSERT INTO prefs (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
    public const string Delete = "DELETE FROM prefs WHERE key = $k";
    private static readonly string[] WriteStatements = [Upsert, Delete];

    /// <summary>Reads the values of a file that is only to be read (a folder that cannot be written).</summary>
    public static Dictionary<string, string> ReadOnly(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var conn = SqlitePreferenceStore.Connect(path, readOnly: true);
            Read(conn, path, values);
            return values;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A WAL store is readable in place only when its journal files can be made; read a copy then.
            values.Clear();
            return ReadCopy(path, conn => Read(conn, path, values)) ? values : throw new IOException($"{path} cannot be read ({SqlitePreferenceStore.Describe(ex)})", ex);
        }
    }

    private static void Read(SqliteConnection conn, string path, Dictionary<string, string> values)
    {
        if (!HasTable(conn)) return;
        foreach (var problem in ReadAll(conn, "SELECT key, value FROM prefs", values, stopOnError: false))
            Log.Warn($"Preferences: {path}: {problem}");
    }

    /// <summary>
    /// What reads back from a damaged store (and its journal) kept at <paramref name="path"/>: the keys in
    /// <paramref name="first"/> one by one, then every row the table scan reaches, all without the key index
    /// (often what is damaged). The files themselves are left untouched: a copy is read.
    /// </summary>
    public static Dictionary<string, string> Salvage(string path, IReadOnlyList<string> first, List<string> problems)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        bool read = ReadCopy(path, conn =>
        {
            if (!HasTable(conn))
            {
                problems.Add("it has no table of values");
                return;
            }
            foreach (var key in first)
            {
                try
                {
                    using var one = conn.CreateCommand();
                    one.CommandText = "SELECT key, value FROM prefs NOT INDEXED WHERE key = $k";
                    one.Parameters.AddWithValue("$k", key);
                    problems.AddRange(ReadAll(one, values, stopOnError: true));
                }
                catch (Exception ex) { problems.Add($"{key} could not be read ({SqlitePreferenceStore.Describe(ex)})"); }
            }
            var rest = new Dictionary<string, string>(StringComparer.Ordinal);
            problems.AddRange(ReadAll(conn, "SELECT key, value FROM prefs NOT INDEXED", rest, stopOnError: true));
            foreach (var kv in rest) values.TryAdd(kv.Key, kv.Value);
        });
        if (!read) problems.Add("it could not be opened at all");
        return values;
    }

    private static bool HasTable(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static List<string> ReadAll(SqliteConnection conn, string sql, Dictionary<string, string> values, bool stopOnError)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return ReadAll(cmd, values, stopOnError);
    }

    // Row by row: one unreadable row costs that row, not the store. With stopOnError a failing scan ends
    // with what was read so far instead of throwing.
    private static List<string> ReadAll(SqliteCommand cmd, Dictionary<string, string> values, bool stopOnError)
    {
        var problems = new List<string>();
        try
        {
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                string? key = Text(r, 0, out string keyWhy);
                if (key == null)
                {
                    problems.Add($"a stored row has no readable key ({keyWhy}); it was left out");
                    continue;
                }
                string? value = Text(r, 1, out string why);
                if (value == null) problems.Add($"the stored value of '{key}' cannot be read ({why}); it reads as its default");
                else values[key] = value;
            }
        }
        catch (Exception ex) when (stopOnError)
        {
            problems.Add($"reading stopped after {values.Count} value(s): {SqlitePreferenceStore.Describe(ex)}");
        }
        return problems;
    }

    private static string? Text(SqliteDataReader r, int column, out string why)
    {
        why = "";
        try
        {
            if (r.IsDBNull(column))
            {
                why = "NULL";
                return null;
            }
            return r.GetString(column);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or FormatException or SqliteException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>Copies the store and its journal to a temporary folder and reads the copy; false when it cannot be opened.</summary>
    private static bool ReadCopy(string path, Action<SqliteConnection> read)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "clobbix-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(tmp);
            var copy = Path.Combine(tmp, "prefs.db");
            File.Copy(path, copy);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            conn.Open();
            read(conn);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
