using Clobbix.Tests.Arena;
using Clobbix.Tests.Prefs;
using Clobbix.Tools.BundlePublisher;

namespace Clobbix.Tests.Content;

/// <summary>
/// A player's progress against level lists of other lengths: the game starts on its built-in levels, the
/// published list arrives from a web server on loopback, and the stored record must hold through it all.
/// Each <see cref="Start"/> is one start of the game over the same store and bundle cache.
/// </summary>
[Collection("Arena")]
public sealed class ProgressAcrossListsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly BundleServer _server;
    private readonly IPreferenceStore _store = new MemoryPreferenceStore();
    private BundleCache _cache;

    /// <summary>Five built-in levels, each a rectangle one row longer than the one before.</summary>
    private static readonly string BuiltIn = string.Join("\n", Enumerable.Range(1, 5).Select(n => ArenaFixture.Rect(3 + n, 4, bots: 1)));

    public ProgressAcrossListsTests()
    {
        _server = new BundleServer(_dir.File("www"));
        _cache = new BundleCache(_dir.File("bundles"));
    }

    public void Dispose()
    {
        GameReset.All();
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>A list of <paramref name="levels"/> levels; level n has n + 3 rows of 6 cells, so the arena tells which one is built.</summary>
    private void Publish(int levels)
    {
        var src = _dir.File("levels.txt");
        File.WriteAllText(src, string.Join("\n", Enumerable.Range(1, levels).Select(n => ArenaFixture.Rect(3 + n, 6, bots: 1))) + "\n");
        Publisher.Publish(src, _server.Root);
    }

    /// <summary>No bundle on the server and none kept from before.</summary>
    private void Unpublish()
    {
        foreach (var f in Directory.GetFiles(_server.Root)) File.Delete(f);
        Directory.Delete(_dir.File("bundles"), recursive: true);
        _cache = new BundleCache(_dir.File("bundles"));
    }

    private ArenaFixture Start()
    {
        var f = ArenaFixture.Start(BuiltIn, beforeBuild: () =>
        {
            Preferences.Store = _store;
            Constant.UPDATE_ASSET_BUNDLE = true;
            GameOptions.Current.BundleUrl = _server.BaseUrl;
            AssetBundleManager.cache = () => _cache;
        });
        // The download runs on real sockets: step frames until it has ended one way or the other.
        bool Ended() { lock (f.Logs) return f.Logs.Exists(l => l.Contains("Download Complete") || l.Contains("Download Error")); }
        Assert.True(Eventually.Until(Ended, 30, () => { f.Step(); Thread.Sleep(1); }), "the download never ended");
        return f;
    }

    private int StoredLevel()
    {
        var text = AntiCheatPref.GetString(DataSave.PREF_DATA, null);
        Assert.NotNull(text);
        return System.Text.Json.JsonDocument.Parse(text!).RootElement.GetProperty("levelPlay").GetInt32();
    }

    /// <summary>The level the arena was built from, told by its number of rows.</summary>
    private static int BuiltRows(ArenaFixture f) => f.Map.mapData!.platform.Length;

    private static void WinTheMatch(ArenaFixture f)
    {
        f.Game.showWeaponOffer = null; // at this level a loaded video would bring the weapon offer first
        f.Play();
        for (int i = f.Map.numEnemy; i > 0; i--) f.Game.KillOneEnemy();
        Assert.Equal(GameState.WIN, f.Game.state);
    }

    [Fact]
    public void The_stored_level_holds_through_a_longer_a_shorter_and_no_downloaded_list()
    {
        Preferences.Store = _store;
        AntiCheatPref.SetString(DataSave.PREF_DATA, "{\"playerId\":\"PID_PROGRESS01\",\"levelPlay\":38}");
        Publish(40);

        var f = Start();
        // Before the bundle was in, the five built-in levels: the last one was played in place of 38.
        Assert.Equal(5, f.Game.levelPrepared);
        Assert.Equal(40, GameManager.GetMaxLevel());
        Assert.Equal((38, 38), (GameManager.data.levelPlay, StoredLevel()));
        // The level prepared next takes the stored number again.
        f.Game.GameReady();
        f.Step();
        Assert.Equal(38, f.Game.levelPrepared);
        Assert.Equal(38 + 3, BuiltRows(f));
        Assert.Equal((38, 38), (GameManager.data.levelPlay, StoredLevel()));
        f.Detach();

        // Next start: the bundle now holds 3 levels.
        Publish(3);
        f = Start();
        Assert.Equal(3, GameManager.GetMaxLevel());
        f.Game.GameReady();
        f.Step();
        Assert.Equal(3, f.Game.levelPrepared);
        Assert.Equal(3 + 3, BuiltRows(f));
        WinTheMatch(f);
        f.StepSeconds(1);
        Assert.Equal((38, 38), (GameManager.data.levelPlay, StoredLevel()));
        f.Detach();

        // And then no bundle at all: the built-in levels, the record as it was.
        Unpublish();
        f = Start();
        Assert.True(f.Logs.Exists(l => l.Contains("Download Error")));
        Assert.Equal(5, f.Game.levelPrepared);
        Assert.Equal("PID_PROGRESS01", GameManager.data.playerId);
        Assert.Equal((38, 38), (GameManager.data.levelPlay, StoredLevel()));
        f.Detach();
    }
}
