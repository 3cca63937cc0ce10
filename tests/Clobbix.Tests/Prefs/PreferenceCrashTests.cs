/*
 * Runs a separate writer process against one store file for twenty rounds and kills it in the
 * middle of its work. The writer prints the index of each value it has saved; the test remembers
 * the newest index per key, kills the process after a random number of lines, then opens the store
 * and checks all keys seen so far. The file, the remembered indexes and the next start index carry
 * over, so later rounds also test what earlier ones left.
 */
using System.Diagnostics;
using System.Globalization;
using Clobbix.Tools.PrefsWriter;

namespace Clobbix.Tests.Prefs;

[Collection(OneAtATime.Name)]
public sealed class PreferenceCrashTests
{
    [Fact]
    public void A_process_killed_mid_write_leaves_every_committed_value_whole()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        var writer = Path.Combine(AppContext.BaseDirectory, "Clobbix.PrefsWriter.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var rng = new Random(1234);
        var committed = new Dictionary<string, long>(); // key -> newest index the writer reported as saved
        long next = 0;

        for (int round = 0; round < 20; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(path);
            psi.ArgumentList.Add(next.ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            // The seed is fixed, so the counts repeat from run to run; where the kill lands within
            // a write still varies.
            int wanted = rng.Next(1, 300), seen = 0;
            long last = -1;
            while (seen < wanted && p.StandardOutput.ReadLine() is { } line)
            {
                last = long.Parse(line, CultureInfo.InvariantCulture);
                committed[PrefsPayload.KeyOf(last)] = last;
                seen++;
            }
            if (seen < wanted) Assert.Fail("the writer stopped early: " + p.StandardError.ReadToEnd());
            p.Kill(); // SIGKILL: no cleanup runs
            // The process must be gone before the store is opened, or it could still hold the
            // file.
            p.WaitForExit();
            // Writes after the last report may have committed too; start well past them.
            next = last + 1000;

            using var store = SqlitePreferenceStore.OpenForTests(path);
            foreach (var (key, index) in committed)
            {
                var value = store.GetString(key);
                Assert.NotNull(value);
                long stored = PrefsPayload.Check(value);
                Assert.True(stored >= 0, $"round {round}: {key} is torn");
                // A newer index is fine: the writer may have saved again between the last line
                // read and the kill. An older one means that a reported save was lost.
                Assert.True(stored >= index, $"round {round}: {key} holds {stored}, older than the saved {index}");
            }
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }
}
