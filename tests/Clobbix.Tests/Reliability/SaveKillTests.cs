using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Clobbix.Tests.Prefs;
using Xunit.Abstractions;

namespace Clobbix.Tests.Reliability;

/// <summary>
/// Kills the game (the save driver: real game, real store) with SIGKILL at random moments, in play and in the
/// middle of saves, starts it again on the same folder and checks that the record it loads is the last one it
/// confirmed, or the one whose write was under way when it died; never an older or a torn one.
/// CLOBBIX_KILLS sets the number of kills (200 by default).
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class SaveKillTests(ITestOutputHelper output)
{
    private static readonly int Lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    private sealed class LaneFigures
    {
        public int Kills, InFlight, Newer, Saves;
    }

    [Fact]
    public async Task Killed_at_random_the_game_always_loads_its_last_saved_record()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("CLOBBIX_KILLS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k > 0 ? k : 200;
        using var root = new TempDir();
        var sw = Stopwatch.StartNew();
        var lanes = new Task<LaneFigures>[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            int lane = i, share = kills / Lanes + (i < kills % Lanes ? 1 : 0);
            lanes[i] = Task.Factory.StartNew(() => RunLane(Path.Combine(root.Path, "lane" + lane), 1000 + lane, share), TaskCreationOptions.LongRunning);
        }
        var results = await Task.WhenAll(lanes);
        int total = 0, inFlight = 0, newer = 0, saves = 0;
        foreach (var r in results)
        {
            total += r.Kills;
            inFlight += r.InFlight;
            newer += r.Newer;
            saves += r.Saves;
        }
        output.WriteLine($"kills {total}, of which with a save in flight {inFlight} (that save was kept {newer} times); confirmed saves {saves}; {sw.Elapsed.TotalSeconds:F0} s");
        Assert.Equal(kills, total);

        for (int i = 0; i < Lanes; i++) CheckFolderInProcess(Path.Combine(root.Path, "lane" + i));
    }

    private static LaneFigures RunLane(string dir, int seed, int kills)
    {
        var figures = new LaneFigures();
        var rng = new Random(seed);
        string? confirmed = null, pending = null;
        for (int round = 0; round < kills; round++)
        {
            using var p = StartDriver(dir, seed * 1000 + round);
            string? first = p.StandardOutput.ReadLine();
            if (first == null || !first.StartsWith("@@LOADED ", StringComparison.Ordinal))
                Assert.Fail($"round {round}: the game did not start ({first}): {p.StandardError.ReadToEnd()}");
            bool stored = first.StartsWith("@@LOADED stored ", StringComparison.Ordinal);
            string loaded = Summary(first[(first.IndexOf('{'))..]);
            string where = $"round {round} in {dir}: loaded {(stored ? "" : "a new record ")}{loaded}, last confirmed {confirmed ?? "none"}, in flight {pending ?? "none"}";
            if (confirmed != null) Assert.True(stored && (loaded == confirmed || loaded == pending), where);
            else if (pending != null) Assert.True(!stored || loaded == pending, where);
            else Assert.False(stored, where);
            if (stored && pending != null && loaded == pending) figures.Newer++;
            // From here on the stored record is what the next start must find, until a save is confirmed.
            confirmed = stored ? loaded : null;
            pending = null;

            // Half the kills at a random moment of play, half right as a chosen save goes out.
            bool atSave = rng.Next(2) == 0;
            int saveToHit = rng.Next(1, 200);
            if (!atSave)
            {
                int ms = rng.Next(0, 400);
                _ = Task.Delay(ms).ContinueWith(_ => Kill(p));
            }
            int savingSeen = 0;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("@@SAVING ", StringComparison.Ordinal))
                {
                    var intent = TrySummary(line["@@SAVING ".Length..]);
                    if (intent == null)
                    {
                        // Killed while printing the intent, so before the write began; only the last line can be cut.
                        Assert.Null(p.StandardOutput.ReadLine());
                        break;
                    }
                    pending = intent;
                    if (atSave && ++savingSeen == saveToHit) Kill(p);
                }
                else if (line == "@@SAVED")
                {
                    confirmed = pending ?? throw new InvalidOperationException("a save confirmed without its intent");
                    pending = null;
                    figures.Saves++;
                }
                else if (line.StartsWith("@@DONE", StringComparison.Ordinal)) Assert.Fail("the driver ran to its end");
            }
            p.WaitForExit();
            figures.Kills++;
            if (pending != null) figures.InFlight++;
        }
        return figures;
    }

    private static void Kill(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { } // already gone
    }

    private static Process StartDriver(string dir, int seed)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Clobbix.SaveDriver.dll"));
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        return p;
    }

    private static string? TrySummary(string json)
    {
        try { return Summary(json); }
        catch (JsonException) { return null; }
    }

    /// <summary>What must survive: level, coins, equipped and owned items, player id (owned lists as sets).</summary>
    internal static string Summary(string json)
    {
        var e = JsonDocument.Parse(json).RootElement;
        static string Set(JsonElement list)
        {
            var v = new List<int>();
            foreach (var x in list.EnumerateArray()) v.Add(x.GetProperty("type").GetInt32());
            v.Sort();
            return string.Join(',', v);
        }
        return $"id={e.GetProperty("playerId").GetString()} level={e.GetProperty("levelPlay").GetInt32()} coin={e.GetProperty("coin").GetInt32()} " +
               $"char={e.GetProperty("characterEquiped").GetInt32()} weapon={e.GetProperty("weaponEquiped").GetInt32()} " +
               $"chars=[{Set(e.GetProperty("listCharacter"))}] weapons=[{Set(e.GetProperty("listWeapon"))}]";
    }

    /// <summary>The folder after the last kill: the file opens without repair and the record loads whole.</summary>
    private static void CheckFolderInProcess(string dir)
    {
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        GameReset.All();
        using var store = SqlitePreferenceStore.OpenForTests(Path.Combine(dir, "prefs.db"));
        Preferences.Store = store;
        try
        {
            RemoteConfig.Init();
            Assert.False(AntiCheatPref.HasKey(DataSave.PREF_DATA_BACKUP), "a record was found damaged and set aside");
            DataSave.Load();
            Assert.True(GameManager.data.levelPlay >= 1 && GameManager.data.coin > 0);
        }
        finally
        {
            GameReset.All();
        }
    }
}
