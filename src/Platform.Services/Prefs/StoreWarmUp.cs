using Microsoft.Data.Sqlite;

namespace Clobbix.Platform;

/// <summary>
/// Loads the SQLite library and runs its first statements on a worker thread, in a database held in memory,
/// while the game reads its command line: opening the store on the game thread then waits for the file alone.
/// Touches no file; a failure here changes nothing (the real open reports its own).
/// </summary>
public static class StoreWarmUp
{
    private static int _started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(Run) { IsBackground = true, Name = "Store warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Run()
    {
        try
        {
            using var conn = new SqliteConnection("Data Source=:memory:;Pooling=False");
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "CREATE TABLE t(k TEXT PRIMARY KEY, v TEXT); INSERT INTO t VALUES ('k', 'v'); SELECT v FROM t WHERE k = 'k'";
            cmd.ExecuteScalar();
            using var read = conn.CreateCommand();
            read.CommandText = "SELECT k, v FROM t";
            using var r = read.ExecuteReader();
            while (r.Read()) { r.GetString(0); r.GetString(1); }
        }
        catch (Exception) { }
    }
}
