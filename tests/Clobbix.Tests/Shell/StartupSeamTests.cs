/*
 * Runs whole starts through UiFlow and checks what they leave behind. One test carries a single
 * SQLite store through two starts on successive days; the other compares the package name in the
 * player info, the application identifier and the store link.
 */
using Clobbix.Tests.Prefs;
using Clobbix.Tests.Services;
using Clobbix.Tests.UI;

namespace Clobbix.Tests.Shell;

/// <summary>What a start leaves in the real store and sends out: the day-of-login count, the package identifier.</summary>
[Collection("Arena")]
public sealed class StartupSeamTests
{
    [Fact]
    public void A_stored_login_day_that_cannot_be_read_is_written_again_and_the_count_starts_at_1()
    {
        using var dir = new TempDir();
        using var store = SqlitePreferenceStore.OpenForTests(dir.File("prefs.db"));
        Preferences.Store = store;
        AntiCheatPref.SetInt(MyBaseScene.PREF_NUM_DAY_LOGIN, 5);
        // Written straight to the store under the prefixed key, past AntiCheatPref, so the reader
        // meets text it did not produce. The count of 5 stored above makes a restart at 1 visible.
        store.SetString("anticheat_" + MyBaseScene.PREF_LAST_DAY_LOGIN, "not a value of ours");

        using (var f = UiFlow.Start(store: store))
        {
            Assert.Equal(1, f.CountStarting("Stored last day of login cannot be read"));
            Assert.Equal(20261223, AntiCheatPref.GetInt(MyBaseScene.PREF_LAST_DAY_LOGIN, 0));
            Assert.Equal(1, AntiCheatPref.GetInt(MyBaseScene.PREF_NUM_DAY_LOGIN, 0));
        }
        // The clock moves before the game is built, so the start itself sees 24 December: the day
        // goes from 20261223 to 20261224 and the count from 1 to 2.
        using (var f = UiFlow.Start(store: store, beforeBuild: () => ((ManualClock)AppUtils.Clock).Now = new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero)))
        {
            Assert.Equal(0, f.CountStarting("Stored last day of login cannot be read"));
            Assert.Equal(2, AntiCheatPref.GetInt(MyBaseScene.PREF_NUM_DAY_LOGIN, 0)); // counting again
            Assert.Equal(20261224, AntiCheatPref.GetInt(MyBaseScene.PREF_LAST_DAY_LOGIN, 0));
        }
    }

    [Fact]
    public void The_game_server_and_the_store_link_name_one_package()
    {
        using var f = UiFlow.Start();
        var pack = f.Data.GetPlayerInfo().pack;
        Assert.Equal("kestro.casual.zorvanti.clobbix", pack);
        Assert.Equal(pack, Application.identifier);
        Assert.Equal("market://details?id=" + pack, RemoteConfig.CONFIG.storeUrl);
    }
}
