/*
 * Builds broken store files by hand, opens them the way the game does and checks three things:
 * which values survive, what was moved aside and what was logged. A test usually makes a file in a
 * TempDir through Raw and Exec, or through MakeKilledStore when it needs a journal with unfolded
 * commits, damages it, then calls Open for the store and the log lines. The store has to be
 * disposed before a test opens the path again, so that the second read proves what is on disk and
 * not what was in memory. Things set aside are found beside the store by their "prefs.db.damaged-"
 * names.
 */
using Microsoft.Data.Sqlite;

namespace Clobbix.Tests.Prefs;

/// <summary>
/// Store files as a crash, a bad disk or another program leaves them, built with real SQLite: what can be read
/// is kept, what is set aside stays byte for byte, and the log says what happened.
/// </summary>
public sealed class DamagedStoreTests
{
    // A run of its own: the stores it opens log from their writer threads into it, so its listeners hear this test only.
    public DamagedStoreTests() => Run.Begin();

    /// <summary>
    /// Open passes this key to the store's opening code, and the log then says whether this value
    /// was among those kept.
    /// </summary>
    private const string Record = "anticheat_pref_data";

    /// <summary>
    /// The capture is disposed on return, so the assertions are about what opening the store
    /// logged. OpenOrMemory may hand back a store of either kind, which is why callers dispose it
    /// through a cast to IDisposable.
    /// </summary>
    private static (IPreferenceStore Store, List<string> Log) Open(string path)
    {
        using var log = new LogCapture(ownRun: false);
        var store = PreferenceStores.OpenOrMemory(path, [Record]);
        return (store, log.Lines);
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file. A pooled one would keep it
    /// open while the test rewrites its bytes or opens it as a store.
    /// </summary>
    private static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_store_whose_key_index_is_damaged_keeps_every_row_in_a_fresh_store()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var s = SqlitePreferenceStore.OpenForTests(path))
        {
            for (int i = 0; i < 300; i++) s.SetString($"anticheat_pref_count_fail_level_{i}", $"value {i} " + new string('v', 40));
            s.SetString(Record, "the progress record");
        } // closing folds the journal into the file

        // Scribble over the index pages only; the table pages stay as they are.
        var bytes = File.ReadAllBytes(path);
        // SQLite keeps the page size in bytes 16 and 17 of the file, high byte first: 0x10 0x00
        // gives 4096.
        int pageSize = (bytes[16] << 8) | bytes[17];
        int damaged = 0;
        // Pages count from 1, so page 2 starts at one page size. Page 1 is skipped because it
        // holds the file header and the schema, without which the table could not be found.
        for (int page = 2; page * pageSize <= bytes.Length; page++)
        {
            int at = (page - 1) * pageSize;
            // The first byte of a b-tree page tells its type: 0x02 is an inner index page and 0x0A
            // an index leaf. Table pages start with 0x05 or 0x0D and are passed over.
            if (bytes[at] is 0x02 or 0x0A)
            {
                Array.Fill(bytes, (byte)0xEE, at, pageSize);
                damaged++;
            }
        }
        // Guards the fixture: if the index were not spread over at least two pages, the loop would
        // have damaged too little to prove anything.
        Assert.True(damaged >= 2, $"{damaged} index pages");
        File.WriteAllBytes(path, bytes);

        var (store, log) = Open(path);
        using (store as IDisposable)
        {
            Assert.IsType<SqlitePreferenceStore>(store);
            Assert.True(store.Healthy);
            Assert.Equal("the progress record", store.GetString(Record));
            for (int i = 0; i < 300; i++) Assert.Equal($"value {i} " + new string('v', 40), store.GetString($"anticheat_pref_count_fail_level_{i}"));
        }
        // One match means that no journal was set aside beside the store. It must equal the
        // scribbled bytes, so the rescue may only read from it. The 301 values in the log are the
        // 300 numbered ones and the record.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log, l => l.Contains($"moved it to {aside}") && l.Contains("Kept the 301 value(s)") && l.Contains($"{Record} was among them"));
        // And the fresh store is a sound file that holds them.
        using var again = SqlitePreferenceStore.OpenForTests(path);
        Assert.Equal("the progress record", again.GetString(Record));
    }

    /// <summary>
    /// SQLite lets a TEXT primary key be NULL, hence the row without a key. In the first table the
    /// number 42 goes into a TEXT column and is stored as '42', so "n" reads back. The second table
    /// has no column types, so its blob stays a blob; the test claims nothing about "c".
    /// </summary>
    public static TheoryData<string, string, string[], string[]> OddTables => new()
    {
        // schema and rows; keys that must read back; words the log must hold
        { "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT)", "('a', NULL), ('b', 'kept'), (NULL, 'no key'), ('n', 42)", ["b", "n"], ["'a' cannot be read (NULL)", "no readable key"] },
        { "CREATE TABLE prefs (key, value)", $"('{Record}', NULL), ('b', 'kept'), ('c', x'00ff')", ["b"], [$"'{Record}' cannot be read (NULL)"] },
    };

    [Theory]
    [MemberData(nameof(OddTables))]
    public void A_row_that_cannot_be_read_reads_as_its_default_and_the_rest_is_kept(string schema, string rows, string[] kept, string[] logged)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var c = Raw(path))
        {
            Exec(c, schema);
            Exec(c, $"INSERT INTO prefs (key, value) VALUES {rows}");
        }
        var (store, log) = Open(path);
        using (store as IDisposable)
        {
            Assert.True(store.Healthy);
            foreach (var k in kept) Assert.NotNull(store.GetString(k));
            Assert.Equal("kept", store.GetString("b"));
            // An unreadable row must look absent, not empty. Only one of these two keys has a row
            // in either case; the other check holds because there is no such row.
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey(Record));
            // In the first case this writes over the row whose value is NULL, and the reopened
            // store below shows that the new value replaced it on disk.
            store.SetString("a", "written later");
        }
        foreach (var words in logged) Assert.Contains(log, l => l.Contains(words));
        using var again = SqlitePreferenceStore.OpenForTests(path);
        Assert.Equal("written later", again.GetString("a"));
    }

    /// <summary>
    /// The first three cases ask only for a store that takes writes. Those marked true start with a
    /// = 'kept', which must be carried over. Their tables fail in different ways: an extra column
    /// that may not be NULL, a limit on length, a trigger that aborts, triggers that skip the write
    /// without an error, and one that turns an updated value into 'x'. A statement that succeeds is
    /// therefore no proof that its value was stored.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs (k TEXT, v TEXT); INSERT INTO prefs VALUES ('a', 'b')")]
    [InlineData("CREATE VIEW prefs AS SELECT 1 AS key, 2 AS value")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT) WITHOUT ROWID; INSERT INTO prefs VALUES ('b', NULL)")]
    // Tables that take the statements but refuse or drop the writes: every change of a run would be lost.
    [InlineData("CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL, extra TEXT NOT NULL); INSERT INTO prefs VALUES ('a', 'kept', '')", true)]
    [InlineData(Plain + "CREATE TABLE checked (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL CHECK (length(value) < 30)); " +
                "INSERT INTO checked SELECT * FROM prefs; DROP TABLE prefs; ALTER TABLE checked RENAME TO prefs", true)]
    [InlineData(Plain + "CREATE TRIGGER t BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END", true)]
    [InlineData(Plain + "CREATE TRIGGER t BEFORE INSERT ON prefs BEGIN SELECT RAISE(IGNORE); END; CREATE TRIGGER u BEFORE UPDATE ON prefs BEGIN SELECT RAISE(IGNORE); END", true)]
    [InlineData(Plain + "CREATE TRIGGER t AFTER UPDATE ON prefs WHEN new.value <> 'x' BEGIN UPDATE prefs SET value = 'x' WHERE key = new.key; END", true)]
    public void A_store_of_another_shape_is_set_aside_instead_of_stopping_the_game(string sql, bool keepsItsRows = false)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var c = Raw(path)) Exec(c, sql);
        var (store, log) = Open(path);
        using (store as IDisposable)
        {
            Assert.True(store.Healthy);
            store.SetString("x", "1");
            // Reads and writes the same key: 'kept' becomes 'kept again', while a missing value
            // counts as empty text and gives ' again'. Both values written here are under 30
            // characters and would pass the length check, so that table has to be found out while
            // opening.
            store.SetString("a", store.GetString("a") + " again");
        }
        using var again = SqlitePreferenceStore.OpenForTests(path);
        Assert.Equal("1", again.GetString("x"));
        if (keepsItsRows)
        {
            Assert.Equal("kept again", again.GetString("a"));
            Assert.Contains(log, l => l.Contains("is not a usable database") && l.Contains("moved it to"));
        }
    }

    /// <summary>
    /// A constant, so that the attributes above can use it, and it ends in a semicolon because they
    /// append more statements to it.
    /// </summary>
    private const string Plain = "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL); INSERT INTO prefs VALUES ('a', 'kept'); ";

    /// <summary>A journal of over 2 GB (zeros, no journal at all) could not be read whole, was let through and thrown away by SQLite unseen.</summary>
    [Fact]
    public void A_journal_too_large_to_read_at_once_is_still_looked_at_and_set_aside()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var c = Raw(path)) Exec(c, $"CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL); INSERT INTO prefs VALUES ('{Record}', 'kept')");
        // 2200L << 20 is 2,306,867,200 bytes, more than the 2,147,483,647 an int can count, so the
        // file does not fit one byte array. The L keeps the shift itself from overflowing.
        using (var wal = new FileStream(path + "-wal", FileMode.Create)) wal.SetLength(2200L << 20); // sparse: no disk is filled
        var (store, log) = Open(path);
        using (store as IDisposable)
        {
            Assert.Equal("kept", store.GetString(Record));
            Assert.Contains(log, l => l.Contains("its journal prefs.db-wal is damaged: its header is not that of a journal") && l.Contains("moved it to"));
        }
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.damaged-*-wal"));
        // The length alone is compared, since reading the file back whole would meet the same
        // limit.
        Assert.Equal(2200L << 20, new FileInfo(aside).Length);
    }

    /// <summary>
    /// The first value is added to the store's path: empty for the store itself, "-wal" or "-shm"
    /// for the files SQLite keeps beside it. The second says what to put there.
    /// </summary>
    public static TheoryData<string, string> NoFiles => new()
    {
        { "", "folder" },
        { "", "pipe" },
        { "", "link to /dev/null" },
        { "-wal", "pipe" },
        { "-wal", "folder" },
        { "-shm", "folder" },
        { "-shm", "link to /dev/zero" },
    };

    /// <summary>
    /// Where the store or a journal file belongs, something that is no file: SQLite blocked for ever on the pipe,
    /// and the others took no write, so every run lost its progress. Each is moved aside and the store goes on.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoFiles))]
    public async Task Something_that_is_no_file_where_the_store_or_its_journal_belongs_is_moved_aside(string suffix, string what)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        // With a suffix, a good store must exist first, to show that its record outlives the move.
        // Without one the path has to stay free, because the odd entry itself goes there.
        if (suffix != "")
        {
            using var c = Raw(path);
            Exec(c, $"CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL); INSERT INTO prefs VALUES ('{Record}', 'kept')");
        }
        var odd = path + suffix;
        switch (what)
        {
            case "folder": Directory.CreateDirectory(odd); break;
            case "pipe":
                using (var p = System.Diagnostics.Process.Start("mkfifo", odd)) p.WaitForExit();
                // The exit code of mkfifo is not looked at, so this check is what shows that the
                // pipe was made.
                Assert.True(File.Exists(odd));
                break;
            // Cuts the prefix off to get the target: "link to /dev/null" gives "/dev/null".
            default: File.CreateSymbolicLink(odd, what["link to ".Length..]); break;
        }
        // An open that blocks on a pipe cannot be interrupted from here. Running it on another
        // thread with a limit of 20 seconds turns a hang into a failed test.
        var (store, log) = await Task.Run(() => Open(path)).WaitAsync(TimeSpan.FromSeconds(20));
        using (store as IDisposable)
        {
            Assert.True(store.Healthy);
            if (suffix != "") Assert.Equal("kept", store.GetString(Record));
            store.SetString("x", "1");
        }
        Assert.Contains(log, l => l.Contains(odd) && l.Contains("moved it to"));
        // Looks for entries and not just files, because a folder may have been moved. With an
        // empty suffix the pattern also matches names ending in "-wal" or "-shm", so a second item
        // set aside would fail the test.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, "prefs.db.damaged-*" + suffix));
        using var again = SqlitePreferenceStore.OpenForTests(path);
        Assert.Equal("1", again.GetString("x"));
    }

    /// <summary>A store and its journal as a killed game leaves them: ten commits in the journal, none in the file yet.</summary>
    private static void MakeKilledStore(string source, string target)
    {
        // The connection must stay open until both files are copied: closing the last one folds
        // the journal into the store and deletes it. Turning automatic checkpoints off keeps the
        // commits in the journal before that.
        using var c = Raw(source);
        Exec(c, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)");
        for (int t = 0; t < 10; t++)
        {
            // Every commit adds a row of 1,500 characters and sets the record to its own number,
            // so the record read later tells how far the journal was replayed.
            Exec(c, $"BEGIN; INSERT INTO prefs VALUES ('k{t}', '{new string((char)('a' + t), 1500)}') ON CONFLICT(key) DO UPDATE SET value = excluded.value; " +
                    $"INSERT INTO prefs VALUES ('{Record}', 'commit {t}') ON CONFLICT(key) DO UPDATE SET value = excluded.value; COMMIT");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target);
        File.Copy(source + "-wal", target + "-wal");
    }

    /// <summary>
    /// A journal frame is a 24-byte header and one page, here of 4096 bytes: 4,120 in all. The
    /// frames follow the journal's own 32-byte header.
    /// </summary>
    private const int Frame = 24 + 4096;

    [Theory]
    [InlineData("sound", false)]
    [InlineData("cut in its last frame", false)]
    [InlineData("a frame damaged", true)]
    [InlineData("header damaged", true)]
    public void A_damaged_journal_is_set_aside_with_its_store_and_a_cut_one_is_not(string kind, bool setAside)
    {
        using var dir = new TempDir();
        var path = dir.File(Path.Combine("copy", "prefs.db"));
        MakeKilledStore(dir.File("source.db"), path);
        var wal = File.ReadAllBytes(path + "-wal");
        // Makes sure that many frames follow the one damaged below, so the damage lies in the
        // middle and cannot pass for a write cut off at the end.
        Assert.True(wal.Length > 12 * Frame, $"{wal.Length} bytes of journal");
        // Losing 100 bytes leaves the last frame incomplete, so the commit it closes does not
        // count: the record falls back from 'commit 9' to 'commit 8'. A kill in mid-write leaves
        // the same picture, so nothing is set aside.
        if (kind == "cut in its last frame") wal = wal[..^100];
        // Frame 4, counted from 0, starts at 32 + 4 * 4120 = 16,512; 24 + 700 further is byte
        // 17,236, inside its page. The frame's checksum no longer fits, and SQLite by itself would
        // stop there and drop the later commits.
        if (kind == "a frame damaged") wal[32 + 4 * Frame + 24 + 700] ^= 0x5A;
        // Byte 20 lies in the journal's 32-byte header, which has a checksum of its own, so one
        // flipped bit spoils the header.
        if (kind == "header damaged") wal[20] ^= 0x01;
        File.WriteAllBytes(path + "-wal", wal);
        // Taken before Open, which may change or replace the file, to compare with the copy set
        // aside.
        var db = File.ReadAllBytes(path);

        var (store, log) = Open(path);
        using (store as IDisposable)
        {
            Assert.True(store.Healthy);
            if (!setAside) Assert.Equal(kind == "sound" ? "commit 9" : "commit 8", store.GetString(Record));
        }
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.db.damaged-*");
        if (!setAside)
        {
            Assert.Empty(aside);
            return;
        }
        // The store's new name is the start of the journal's, so ordinal order puts the store
        // first and its "-wal" second.
        Array.Sort(aside, StringComparer.Ordinal);
        Assert.Equal(2, aside.Length);
        Assert.Equal(db, File.ReadAllBytes(aside[0]));
        Assert.EndsWith("-wal", aside[1]);
        Assert.Equal(wal, File.ReadAllBytes(aside[1]));
        Assert.Contains(log, l => l.Contains("journal prefs.db-wal is damaged") && l.Contains($"moved it to {aside[0]}"));
    }

    /// <summary>
    /// The store is either missing or a file of zero bytes. In both cases the journal holds the
    /// only copy of the commits, so it has to be kept.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_journal_without_its_store_is_kept_aside(bool emptyStoreBeside)
    {
        using var dir = new TempDir();
        var path = dir.File(Path.Combine("copy", "prefs.db"));
        MakeKilledStore(dir.File("source.db"), path);
        if (emptyStoreBeside) File.WriteAllBytes(path, []);
        else File.Delete(path);
        var wal = File.ReadAllBytes(path + "-wal");

        var (store, log) = Open(path);
        (store as IDisposable)?.Dispose();
        // The one match ends in "-wal", so an empty store file beside the journal is not set aside
        // with it.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.db.damaged-*"));
        Assert.EndsWith("-wal", aside);
        Assert.Equal(wal, File.ReadAllBytes(aside));
        Assert.Contains(log, l => l.Contains("found the journal") && l.Contains($"moved it to {aside}"));
    }

    /// <summary>
    /// SQLite takes a file of zero bytes for a new, empty database and reports no error, so the log
    /// line is the only sign that something was lost.
    /// </summary>
    [Fact]
    public void An_empty_store_file_says_so_in_the_log()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        File.WriteAllBytes(path, []);
        var (store, log) = Open(path);
        using (store as IDisposable) Assert.True(store.Healthy);
        Assert.Contains(log, l => l.Contains($"{path} is empty (0 bytes"));
    }
}
