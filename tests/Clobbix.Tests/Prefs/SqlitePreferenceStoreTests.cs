/*
 * Checks the SQLite store through its public calls: values that outlive a restart, writes from
 * several threads, files that are no database, and disks or folders that fail during play. Most
 * tests write through one store, dispose it and read through a second one on the same path,
 * because the store also answers from memory and only a reopened one shows what reached the file.
 * OpenSqlite opens it the way the game does, and CaptureLog collects the lines logged while an
 * action runs.
 */
using Microsoft.Data.Sqlite;

namespace Clobbix.Tests.Prefs;

public sealed class SqlitePreferenceStoreTests
{
    // A run of its own: the stores it opens log from their writer threads into it, so its listeners hear this test only.
    public SqlitePreferenceStoreTests() => Run.Begin();

    /// <summary>
    /// OpenOrMemory falls back to a memory store when it cannot use the path. The type check makes
    /// such a fallback fail here, where the later assertions might pass without a file.
    /// </summary>
    private static SqlitePreferenceStore OpenSqlite(string path)
    {
        var s = PreferenceStores.OpenOrMemory(path);
        return Assert.IsType<SqlitePreferenceStore>(s);
    }

    private static List<string> CaptureLog(Action action)
    {
        using var log = new LogCapture(ownRun: false);
        action();
        return log.Lines;
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var s = OpenSqlite(path))
        {
            s.SetString("pref_data", "{\"level\":4}");
            s.SetString("gone", "x");
            // An empty value must stay different from a missing one: after the restart HasKey is
            // true for "empty" and false for "gone".
            s.SetString("empty", "");
            // The quote in the key would break SQL put together from text, and the value tries
            // quotes, characters outside ASCII and a line break.
            s.SetString("quote'd", "it's \"odd\" \u00e9\u4e2d\n");
            s.DeleteKey("gone");
            s.SetString("pref_data", "{\"level\":5}");
        }
        using (var s = OpenSqlite(path))
        {
            Assert.Equal("{\"level\":5}", s.GetString("pref_data"));
            Assert.Equal("", s.GetString("empty"));
            Assert.True(s.HasKey("empty"));
            Assert.Equal("it's \"odd\" \u00e9\u4e2d\n", s.GetString("quote'd"));
            Assert.False(s.HasKey("gone"));
            Assert.Null(s.GetString("gone"));
            // The order counts: the value set right after DeleteAll must survive it, while the
            // older ones must be gone on the next open.
            s.DeleteAll();
            s.SetString("after", "1");
        }
        using (var s = OpenSqlite(path))
        {
            Assert.False(s.HasKey("pref_data"));
            Assert.Equal("1", s.GetString("after"));
            Assert.True(s.Healthy);
        }
    }

    [Fact]
    public void Writes_from_many_threads_all_land()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var s = OpenSqlite(path))
        {
            // The 8 * 50 = 400 keys are all different, so no later write can cover up a lost one.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 50; i++) s.SetString($"t{t}_{i}", $"{t}:{i}");
            });
        }
        using (var s = OpenSqlite(path))
        {
            for (int t = 0; t < 8; t++)
                for (int i = 0; i < 50; i++) Assert.Equal($"{t}:{i}", s.GetString($"t{t}_{i}"));
        }
    }

    /// <summary>
    /// The bytes are computed and not random, so a failure can be repeated. The last case is 16
    /// bytes of signature and 84 zeros, the full 100 bytes of a database header: it starts like a
    /// database and has nothing valid after that.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "text", "this is not a database at all\n"u8.ToArray() },
        { "random", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "header only", "SQLite format 3\0"u8.ToArray().Concat(new byte[84]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_is_not_a_database_is_moved_aside_and_a_fresh_store_made(string kind, byte[] content)
    {
        // The name is there only to tell the cases apart in the test results.
        _ = kind;
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        File.WriteAllBytes(path, content);
        SqlitePreferenceStore? store = null;
        var log = CaptureLog(() => store = OpenSqlite(path));
        using (store)
        {
            Assert.True(store!.Healthy);
            store.SetString("a", "1");
        }
        var moved = Directory.GetFiles(dir.Path, "prefs.db.damaged-*");
        Assert.Single(moved);
        Assert.Equal(content, File.ReadAllBytes(moved[0])); // kept byte for byte
        Assert.Contains(log, l => l.Contains("moved it to") && l.Contains(moved[0]));
        using var again = OpenSqlite(path);
        Assert.Equal("1", again.GetString("a"));
    }

    [Fact]
    public void A_database_with_damaged_pages_is_moved_aside()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var s = OpenSqlite(path))
        {
            for (int i = 0; i < 200; i++) s.SetString("key" + i, new string('v', 300));
        }
        // Fold the journal into the main file, then scribble over the middle of it.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(path);
        // A file of two pages or fewer would leave the loop below too little to damage.
        Assert.True(bytes.Length > 8192);
        // The first 4,096 bytes stay whole, so the file still starts as a proper database and a
        // look at its header alone would not find the damage.
        for (int i = 4096; i < bytes.Length - 100; i += 97) bytes[i] = 0xFF;
        File.WriteAllBytes(path, bytes);

        var log = CaptureLog(() => OpenSqlite(path).Dispose());
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.damaged-*"));
        Assert.Contains(log, l => l.Contains("not a usable database"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_a_memory_store_with_a_message()
    {
        using var dir = new TempDir();
        // A plain file where the folder should be: no one, root included, can create the store under it.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        IPreferenceStore? store = null;
        var log = CaptureLog(() => store = PreferenceStores.OpenOrMemory(Path.Combine(blocker, "prefs.db")));
        Assert.IsType<MemoryPreferenceStore>(store);
        // The memory store works, as the next lines show, yet reports itself unhealthy because
        // nothing it holds will outlast the run.
        Assert.False(store!.Healthy);
        store.SetString("a", "1");
        Assert.Equal("1", store.GetString("a"));
        Assert.Contains(log, l => l.Contains("kept in memory only"));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_full_disk_keeps_values_in_memory_and_writes_them_once_there_is_room()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        var store = OpenSqlite(path);
        store.SetString("before", "1");
        // Cap the file at its current size (SQLite raises a lower cap to it): every growing write then
        // fails with "database or disk is full", as on a full disk.
        store.ExecuteForTests("PRAGMA max_page_count=1");

        var log = CaptureLog(() =>
        {
            // Values of 20,000 characters do not fit into the pages the file already has, so
            // storing them needs growth, which the cap forbids.
            for (int i = 0; i < 5; i++) store.SetString("big" + i, new string((char)('a' + i), 20000));
            // Flushing inside the capture gives the writer its chance to fail, and to log it,
            // before the capture ends.
            store.Flush();
        });
        Assert.False(store.Healthy);
        Assert.Equal(new string('c', 20000), store.GetString("big2"));
        Assert.Single(log, l => l.Contains("cannot write")); // logged once, not per write

        store.ExecuteForTests("PRAGMA max_page_count=1000000");
        var log2 = CaptureLog(() =>
        {
            // One new write and a flush are enough for recovery: the five big values are not set
            // again, yet they must be in the file when it is reopened below.
            store.SetString("after", "2");
            store.Flush();
        });
        Assert.True(store.Healthy);
        Assert.Contains(log2, l => l.Contains("writable again"));
        store.Dispose();

        using var reopened = OpenSqlite(path);
        Assert.Equal("1", reopened.GetString("before"));
        Assert.Equal("2", reopened.GetString("after"));
        for (int i = 0; i < 5; i++) Assert.Equal(new string((char)('a' + i), 20000), reopened.GetString("big" + i));
    }

    [Fact]
    public void A_folder_removed_while_playing_gets_everything_back_once_it_returns()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "prefs.db");
        var store = OpenSqlite(path);
        store.SetString("level", "3");
        store.SetString("coins", "10");

        // The store still has its file open here. Deleting it works on Unix, where an open file
        // merely loses its name, so writes could seem to succeed and yet be lost.
        Directory.Delete(data, recursive: true);
        store.SetString("coins", "25");
        store.DeleteKey("level");
        store.SetString("skin", "2");
        // Flush has to return false here, since the changes are held in memory only.
        Assert.False(store.Flush());
        Assert.False(Directory.Exists(data)); // only the data folder's owner makes it again, and none is open here
        Assert.Equal("25", store.GetString("coins"));

        // The folder comes back empty, so whatever is found after reopening was written again from
        // memory. That includes the removal of "level", which was saved before the folder went and
        // must not return.
        Directory.CreateDirectory(data);
        Assert.True(store.Flush());
        store.Dispose();

        using var reopened = OpenSqlite(path);
        Assert.Equal("25", reopened.GetString("coins"));
        Assert.Equal("2", reopened.GetString("skin"));
        Assert.False(reopened.HasKey("level"));
    }
}
