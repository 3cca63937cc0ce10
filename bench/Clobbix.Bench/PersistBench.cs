/*
 * Times the preference store, bundle loading, CRC-32 and deciphering, each through Median. The
 * database lives in a uniquely named temporary folder; the store is disposed and SQLite's pools
 * are cleared before that folder is deleted, even after a failure.
 */
using System.Diagnostics;
using Clobbix.Platform;

namespace Clobbix.Bench;

/// <summary>Preference store writes and reads, bundle opening, CRC and deciphering: medians of repeated batches.</summary>
internal static class PersistBench
{
    public static void Run()
    {
        Log.ConsoleLevel = LogLevel.Error;
        var dir = Path.Combine(Path.GetTempPath(), "clobbix-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (var store = (SqlitePreferenceStore)PreferenceStores.OpenOrMemory(Path.Combine(dir, "prefs.db")))
            {
                var record = new string('x', 600); // about the size of a progress record
                int n = 0;
                // The suffix cycles through 0 to 7, so each write differs from the one before.
                // Building the string is part of the measured time.
                Median("prefs SetString (600 chars)", 200, () => store.SetString("pref_data", record + (n++ & 7)));
                Median("prefs GetString", 100_000, () => store.GetString("pref_data"));
            }

            var levels = new byte[200 * 400];
            // Every 61st byte is a newline, which gives text lines of 60 lowercase letters.
            for (int i = 0; i < levels.Length; i++) levels[i] = (byte)(i % 61 == 60 ? '\n' : 'a' + (i * 7) % 26);
            var bundle = BundleWriter.Pack(("level", levels));
            Median($"Bundle open + level ({levels.Length / 1024} KB text)", 50, () => Bundle.LoadFromMemory(bundle, "leveldata").LoadAsset<TextAsset>("level"));
            var mb = new byte[1 << 20];
            Median("CRC-32 of 1 MB", 20, () => Crc32.Compute(mb));
            var cipher = Rijndael256.Encrypt(mb, "password", "saltsalt");
            Median("Rijndael-256 decipher 1 MB", 5, () => Rijndael256.Decrypt(cipher, "password", "saltsalt"));
        }
        finally
        {
            // Pooled connections can keep the database file open after disposal, which on some
            // systems would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Times whole batches, as one op can be too short for the clock. After an untimed batch it
    /// takes the middle of 15; a batch of 20 lasting 4 ms reads as 200 us/op.
    /// </summary>
    private static void Median(string name, int batch, Action op)
    {
        for (int i = 0; i < batch; i++) op();
        var times = new double[15];
        for (int r = 0; r < times.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < batch; i++) op();
            times[r] = sw.Elapsed.TotalMilliseconds * 1000 / batch;
        }
        Array.Sort(times);
        Console.WriteLine($"{name,-40} {times[times.Length / 2],12:F3} us/op (median of {times.Length} batches)");
    }
}
