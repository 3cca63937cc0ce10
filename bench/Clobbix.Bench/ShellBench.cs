/*
 * Times small shell services in isolation and prints the mean time and bytes per call. Run
 * prepares the static game state they share, then passes each operation to Measure as a lambda.
 */
using System.Diagnostics;
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Bench;

/// <summary>Event bus, scrambled store, progress record and sound synthesis: time and bytes per operation.</summary>
internal static class ShellBench
{
    public static void Run()
    {
        GameReset.All();
        _ = new World();
        RemoteConfig.Init();
        GameManager.builtInLevelText = () => "{}\n{}";
        DataSave.Load();

        var receivers = new object[10];
        int hits = 0;
        for (int i = 0; i < receivers.Length; i++)
        {
            receivers[i] = new object();
            EventManager.AddEvent(EventConstant.UPDATE_COIN, receivers[i], _ => hits++);
        }
        // One event object serves all pushes, so its own allocation stays out of the figure.
        var coinEvent = new UpdateCoinEvent();
        Measure("PushEvent, 10 handlers", 1_000_000, () => EventManager.PushEvent(coinEvent));
        Measure("PushEvent, no handler", 1_000_000, () => EventManager.PushEvent(EventConstant.NEW_WEAPON));

        Measure("AntiCheatPref SetInt+GetInt", 20_000, () =>
        {
            AntiCheatPref.SetInt("pref_bench", 12345);
            AntiCheatPref.GetInt("pref_bench", 0);
        });
        Measure("DataSave Save+Load", 5_000, () =>
        {
            DataSave.Save();
            DataSave.Load();
        });
        Measure("SoundBank: all clips", 3, () =>
        {
            foreach (ESound id in Enum.GetValues<ESound>()) if (id != ESound.NON) _ = SoundBank.Make(id).samples;
        });
        GC.KeepAlive(hits);
    }

    private static void Measure(string name, int n, Action op)
    {
        // The warm-up repeats the operation up to 1000 times but no more often than the timed run:
        // the sound clips are made three times untimed, then three times timed.
        for (int i = 0; i < Math.Min(n, 1000); i++) op();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) op();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Milliseconds times 1000 over the count gives microseconds: 50 ms for 1,000,000 pushes is
        // 0.05 us each.
        double per = sw.Elapsed.TotalMilliseconds * 1000 / n;
        Console.WriteLine($"{name,-32} {per,12:F3} us/op {bytes / (double)n,12:F1} B/op");
    }
}
