/*
 * Runs the game twice as a separate headless process on one data folder and compares the JSON
 * reports. Between the runs the test opens the same prefs.db and edits the saved player text
 * through AntiCheatPref, so the second process has progress to find.
 */
using System.Text.Json;
using Clobbix.Tests.Prefs;
using Clobbix.Tests.Window;

namespace Clobbix.Tests.Shell;

[Collection(OneAtATime.Name)]
public sealed class TwoRunsTests
{
    private static JsonElement Run(TempDir dir, string name)
    {
        var report = dir.File(name + ".json");
        var r = ClobbixProcess.Run(["--headless", "--frames", "30", "--data-dir", dir.File("data"), "--report", report], dir.Path, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.Err);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void A_second_run_on_the_same_data_folder_reads_what_the_first_kept()
    {
        using var dir = new TempDir();
        var first = Run(dir, "first");
        string id = first.GetProperty("playerId").GetString()!;

        // Progress made between the runs, written as the game writes it.
        var store = PreferenceStores.OpenOrMemory(Path.Combine(dir.File("data"), "prefs.db"));
        // Preferences.Store is shared by the whole test process, so the previous one is put back
        // in the finally block.
        var old = Preferences.Store;
        Preferences.Store = store;
        try
        {
            var text = AntiCheatPref.GetString("pref_data", null)!;
            Assert.Contains(id, text);
            // Each Replace needs the exact saved text and changes nothing when it is absent; the
            // level, coin and weapon checks after the second run would then fail.
            AntiCheatPref.SetString("pref_data", text.Replace("\"levelPlay\":1", "\"levelPlay\":3").Replace("\"coin\":0", "\"coin\":250")
                .Replace("\"listWeapon\":[{\"type\":-1}]", "\"listWeapon\":[{\"type\":-1},{\"type\":4}]"));
        }
        finally
        {
            Preferences.Store = old;
            (store as IDisposable)?.Dispose();
            // Pooled connections can keep the database file open after the store is disposed, so
            // they are closed before the second process opens it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }

        var second = Run(dir, "second");
        Assert.Equal(id, second.GetProperty("playerId").GetString());
        Assert.Equal(3, second.GetProperty("level").GetInt32());
        Assert.Equal(250, second.GetProperty("coins").GetInt32());
        Assert.Equal([-1, 4], second.GetProperty("ownedWeapons").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(first.GetProperty("dayLogin").GetInt32(), second.GetProperty("dayLogin").GetInt32()); // same day
    }
}
