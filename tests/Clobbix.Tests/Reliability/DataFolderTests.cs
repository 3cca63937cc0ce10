/*
 * Puts the SQLite preference store and the data folder through faults on real files: a disk that
 * is read-only or full at start, a second connection holding the write lock, and a folder deleted
 * in mid-game. The tests first ask the running store what it holds, then reopen the database file
 * in a separate store to see what was really committed. DataFolder, Preferences.Store, GameManager
 * and GameOptions are static, so the tests that open the folder also close it, and Dispose puts
 * the game's statics back. xUnit makes a new instance for each case, so the temp folder and log
 * capture start fresh.
 */
using System.Diagnostics;
using Clobbix.Tests.Prefs;
using Microsoft.Data.Sqlite;

namespace Clobbix.Tests.Reliability;

/// <summary>The data folder as players' machines have it: read-only, full, locked by another program, removed while playing.</summary>
[Collection(OneAtATime.Name)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Raw store calls need the prefixed key. What DataSave writes under it is encrypted, so the
    /// removal test decrypts it before parsing.
    /// </summary>
    private const string Record = AntiCheatPref.PREFIX + DataSave.PREF_DATA;
    private readonly TempDir _dir = new();
    private readonly LogCapture _log;
    private World? _world;

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public DataFolderTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _log = new LogCapture(); // a run of its own: it hears this test only
    }

    private List<string> Logged(string words) => _log.With(words);

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_folder_that_cannot_be_written_at_start_plays_on_the_stored_progress_and_saves_it_later(string fault)
    {
        // Declared first, so it is disposed last, after the store reopened below has let go of the
        // file on it.
        using var disk = new SmallDisk(2048);
        var data = Path.Combine(disk.Path, "data");
        Assert.True(DataFolder.Open(data, [Record]));
        Preferences.Store.SetString(Record, "stored progress");
        Preferences.Store.SetString("other", "1");
        DataFolder.Close();

        if (fault == "read-only") disk.ReadOnly(true);
        else
        {
            File.WriteAllText(Path.Combine(data, ".write-test"), ""); // as an older version left it on a full disk
            disk.Fill();
        }
        Assert.True(DataFolder.Open(data, [Record]));
        try
        {
            // An exact type check: a fallback to a store in memory would answer the same reads but
            // could not save later.
            var store = Assert.IsType<SqlitePreferenceStore>(Preferences.Store);
            Assert.Equal("stored progress", store.GetString(Record));
            Assert.Equal("1", store.GetString("other"));
            store.SetString(Record, "later progress");
            // False reports that the value did not reach the file; the next read shows that it is
            // still held in memory.
            Assert.False(store.Flush());
            Assert.Equal("later progress", store.GetString(Record));
            Assert.False(File.Exists(Path.Combine(data, ".write-test")));

            if (fault == "read-only") disk.ReadOnly(false);
            else disk.Unfill();
            // The same store, not reopened, must still have the failed write pending and commit it
            // now.
            Assert.True(store.Flush());
        }
        finally { DataFolder.Close(); }
        Assert.False(File.Exists(Path.Combine(data, ".write-test")));
        using var again = SqlitePreferenceStore.OpenForTests(Path.Combine(data, "prefs.db"));
        Assert.Equal("later progress", again.GetString(Record));
        Assert.Equal("1", again.GetString("other"));
    }

    [Fact]
    public void Another_program_holding_the_store_lock_never_makes_the_game_wait()
    {
        var path = _dir.File("prefs.db");
        using var store = Assert.IsType<SqlitePreferenceStore>(PreferenceStores.OpenOrMemory(path));
        store.SetString("a", "0");
        // Committed before the lock is taken, so the file exists and no write of the store's own
        // is under way at BEGIN IMMEDIATE.
        Assert.True(store.Flush());
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE"; // holds the write lock until the rollback below
                begin.ExecuteNonQuery();
            }
            // Each of these would wait out the store's busy time-out (3 s) if the caller did the writing.
            var sw = Stopwatch.StartNew();
            // One wait of 3 s already breaks the 2 s limit below, so a single blocked call among
            // the 20 is enough to fail.
            for (int i = 0; i < 20; i++)
            {
                store.SetString("a", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("a"));
            }
            _output.WriteLine($"20 writes with the lock held: {sw.Elapsed.TotalMilliseconds:F2} ms");
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), $"20 writes took {sw.Elapsed.TotalSeconds:F1} s");
            Assert.False(store.WaitForCommit(store.LastChange, 0)); // not in the file yet: the lock is still held
            using var rollback = other.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        // With the lock gone the background write has up to 30 s to land. The last change is i =
        // 19, hence the "19" read back from the file.
        Assert.True(store.WaitForCommit(store.LastChange, 30_000));
        store.Dispose();
        using var again = SqlitePreferenceStore.OpenForTests(path);
        Assert.Equal("19", again.GetString("a"));
    }

    [Fact]
    public void A_data_folder_removed_during_play_is_made_again_once_and_everything_goes_on_there()
    {
        var data = _dir.File("data");
        GameReset.All(5);
        Constant.UPDATE_ASSET_BUNDLE = false;
        Assert.True(DataFolder.Open(data, [Record]));
        try
        {
            _world = new World();
            new ClobbixApp(new GameOptions { Autoplay = true, Seed = 5, ServerUrl = "http://127.0.0.1:9/socket.io/" }).Start(_world);
            // 120 frames with a save at 30, 60, 90 and 120, so there are files in the folder
            // before it is deleted.
            Play(120, saveEvery: 30);

            Directory.Delete(data, recursive: true);
            Play(60 * 5, saveEvery: 20);
            var store = Assert.IsType<SqlitePreferenceStore>(Preferences.Store);
            Assert.True(store.Flush());
            // Written after the deletion, so finding it in clobbix.log shows that logging moved to
            // the new folder as well as the store.
            Log.Info("a line after the folder came back");
            Play(60 * 5, saveEvery: 20);
            Assert.True(store.Flush());
            Assert.True(Directory.Exists(data));
            Assert.Single(Logged("was removed while the game was running"));
        }
        finally { DataFolder.Close(); }
        Assert.Contains("a line after the folder came back", File.ReadAllText(Path.Combine(data, "logs", "clobbix.log")));
        using var again = SqlitePreferenceStore.OpenForTests(Path.Combine(data, "prefs.db"));
        var saved = GameJson.FromJson<DataSave>(AntiCheatPref.Decrypt(again.GetString(Record))!);
        Assert.Equal(GameManager.data.coin, saved.coin);
    }

    /// <summary>
    /// Counting from 1 puts a save on the last frame when saveEvery divides frames, as it does in
    /// these calls. That keeps the stored coin equal to the one in memory when the test compares
    /// them.
    /// </summary>
    private void Play(int frames, int saveEvery)
    {
        for (int i = 1; i <= frames; i++)
        {
            _world!.Step(1f / 60f);
            if (i % saveEvery == 0)
            {
                GameManager.data.UpdateCoin(10);
                DataSave.Save();
            }
        }
    }

    /// <summary>
    /// The world stops before the options and statics it runs on are reset, and the folder is
    /// deleted last.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world?.Shutdown();
        GameOptions.Current = new GameOptions();
        GameReset.All();
        _dir.Dispose();
    }
}
