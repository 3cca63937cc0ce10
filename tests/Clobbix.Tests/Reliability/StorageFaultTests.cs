using Clobbix.Tests.Prefs;

namespace Clobbix.Tests.Reliability;

/// <summary>
/// The data folder goes wrong in the middle of play: the player is told once, the game plays on, and the
/// progress reaches the file once it can be written again.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class StorageFaultTests : IDisposable
{
    private const string RecordKey = AntiCheatPref.PREFIX + DataSave.PREF_DATA;
    private readonly TempDir _dir = new();
    private World _world = null!;

    private StorageWatch StartGame(IPreferenceStore store)
    {
        GameReset.All(5);
        Constant.UPDATE_ASSET_BUNDLE = false;
        Preferences.Store = store;
        _world = new World();
        new ClobbixApp(new GameOptions { Autoplay = true, Seed = 5, ServerUrl = "http://127.0.0.1:9/socket.io/" }).Start(_world);
        return _world.FindFirst<StorageWatch>()!;
    }

    private void Play(int frames, int saveEvery = 0)
    {
        for (int i = 1; i <= frames; i++)
        {
            _world.Step(1f / 60f);
            if (saveEvery > 0 && i % saveEvery == 0)
            {
                GameManager.data.UpdateCoin(10);
                DataSave.Save();
            }
        }
    }

    // Steps the game until the store is up to date again; the writer retries on its own thread.
    private void PlayUntilHealthy(IPreferenceStore store)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!store.Healthy && sw.Elapsed.TotalSeconds < 60) Play(30);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("full")]
    public void A_failing_data_folder_gives_one_toast_play_goes_on_and_the_progress_lands_later(string fault)
    {
        var data = _dir.File("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "prefs.db");
        using var store = SqlitePreferenceStore.OpenForTests(path);
        var watch = StartGame(store);
        Play(120, saveEvery: 30);
        Assert.True(store.Healthy);
        Assert.Equal(0, watch.toastsShown);

        if (fault == "removed") Directory.Delete(data, recursive: true);
        else
        {
            // Capped at its size, the file takes no growing write: a full disk. The big value stays pending first.
            store.ExecuteForTests("PRAGMA max_page_count=1");
            store.SetString("filler", new string('x', 20000));
        }
        int coinsAtFault = GameManager.data.coin;
        Play(60 * 20, saveEvery: 45);
        Assert.False(store.Flush());
        Play(2);
        Assert.Equal(1, watch.toastsShown);
        Assert.True(GameManager.game.Alive());
        Assert.True(GameManager.data.coin > coinsAtFault);

        if (fault == "removed") Directory.CreateDirectory(data);
        else store.ExecuteForTests("PRAGMA max_page_count=1000000");
        // No save of the game's own is needed: the store retries by itself.
        PlayUntilHealthy(store);
        Assert.True(store.Healthy);
        Assert.Equal(1, watch.toastsShown);

        var last = store.GetString(RecordKey);
        using var reopened = SqlitePreferenceStore.OpenForTests(path);
        Assert.Equal(last, reopened.GetString(RecordKey));
        var record = GameJson.FromJson<DataSave>(AntiCheatPref.Decrypt(last)!);
        Assert.True(record.coin > coinsAtFault);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_tells_the_player_once_and_the_game_plays()
    {
        // A file where the folder should be: nothing can be written there, whoever runs the game.
        var blocked = _dir.File("blocked");
        File.WriteAllText(blocked, "");
        DataFolder.Open(Path.Combine(blocked, "data"));
        try
        {
            var watch = StartGame(Preferences.Store);
            Assert.False(Preferences.Store.Healthy);
            Play(60 * 10, saveEvery: 60);
            Assert.Equal(1, watch.toastsShown);
            Assert.True(GameManager.game.Alive());
        }
        finally { DataFolder.Close(); }
    }

    [Fact]
    public void The_toast_names_the_problem()
    {
        var data = _dir.File("d");
        Directory.CreateDirectory(data);
        using var store = SqlitePreferenceStore.OpenForTests(Path.Combine(data, "prefs.db"));
        StartGame(store);
        Play(30);
        Directory.Delete(data, recursive: true);
        DataSave.Save();
        store.Flush();
        Play(2);
        Assert.True(ToastPrefab.IsAwake);
        Assert.Equal(StorageWatch.MSG_CANNOT_SAVE, ToastPrefab.Instance.textContent!.text);
    }

    public void Dispose()
    {
        _world?.Shutdown();
        GameOptions.Current = new GameOptions();
        GameReset.All();
        _dir.Dispose();
    }
}
