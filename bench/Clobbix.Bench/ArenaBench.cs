using System.Diagnostics;
using Clobbix.Game;
using Clobbix.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench;

/// <summary>
/// The largest built-in level: "Time load map" (warm, median of repeated loads) and a headless frame of
/// its match with every bot roaming, sensing and chasing, the player under a shield so the match runs on.
/// Bots that fight fall within seconds, so the figure says how many were alive on average over the frames
/// measured; "calm" keeps all of them in play.
/// </summary>
internal static class ArenaBench
{
    public const string Name = "arena";

    public static void Run(string[] args)
    {
        if (Array.IndexOf(args, "probe") >= 0) { ArenaBenchProbe.Run(); return; }
        bool calm = Array.IndexOf(args, "calm") >= 0;
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        var all = (BuiltInResources.LoadText("level") ?? "").Split('\n');
        int largest = Largest(all, out int cells, out int bots);
        if (Array.IndexOf(args, "tilesonly") >= 0) all[largest - 1] = all[largest - 1].Replace("\"num\":" + bots + ",", "\"num\":0,");
        Log.ConsoleLevel = LogLevel.Error;
        var world = HeadlessGame.Start(new GameSetup
        {
            Levels = string.Join('\n', all),
            Options = new GameOptions { TestGame = true, Level = largest },
            Arena = new ArenaParts(Hud: false),
        }).World;
        const float dt = HeadlessGame.Frame;
        var game = GameManager.game!;

        // Load times: the same level again and again, each followed by the frame that removes the old one.
        var loads = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            game.ReloadLevel(largest);
            world.Step(dt);
            if (i >= 10) loads.Add(game.map.lastLoadMs);
        }
        loads.Sort();
        Console.WriteLine($"Time load map, level {largest} ({cells} tiles, {bots} bots): median {loads[loads.Count / 2]:F2} ms, max {loads[^1]:F2} ms (target 5 ms)");

        // A fresh match of the level.
        game.GameReady();
        world.Step(dt);
        game.GamePlay();
        var player = GameManager.player!;
        player.StartShield(1e6f);
        if (calm)
        {
            // Bots that never strike: all of them stay in play for the whole measurement.
            foreach (var b in world.FindAll<SurvialBot>()) { b.probAttackEnemy = -1000; b.probAttackPlayer = -1000; }
        }
        if (Array.IndexOf(args, "nostar") >= 0) foreach (var st in world.FindAll<SurvialStar>()) st.gameObject.SetActive(false);
        if (Array.IndexOf(args, "nopick") >= 0) game.pickItemManager.Stop();
        if (Array.IndexOf(args, "nochest") >= 0) game.map.mapData!.pickItem.probShow[(int)SurvialPickItemType.CHEST] = 0;
        if (Array.IndexOf(args, "nobots") >= 0) foreach (var b in world.FindAll<SurvialBot>()) b.gameObject.SetActive(false);
        // A minute of play first: every weapon model and skin a pick-up or a swap needs has been built by then.
        int warm = 3600;
        for (int i = 0; i < args.Length; i++) if (args[i] == "warm" && i + 1 < args.Length) warm = int.Parse(args[i + 1]);
        for (int i = 0; i < warm; i++) world.Step(dt);
        // A collection first: the frames measured start on a clean heap (and a trace sees where they begin).
        GC.Collect();
        using var sampler = Array.IndexOf(args, "alloc") >= 0 ? new AllocationSampler() : null;
        if (sampler != null) sampler.On = true;
        int frames = 2000;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "frames" && int.TryParse(args[i + 1], out var f) && f > 0) frames = f;
        var times = new List<double>(frames);
        var bodies = world.FindAll<SurvialBot>();
        long aliveSum = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Step(dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            for (int b = 0; b < bodies.Count; b++) if (bodies[b].state != SurvialCharacterState.DIE) aliveSum++;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gcs = GC.CollectionCount(0) - gcs;
        if (sampler != null)
        {
            sampler.On = false;
            foreach (var kv in sampler.Samples.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"  {kv.Value,4} x ~100 KB  {kv.Key}");
        }
        times.Sort();
        int alive = 0;
        foreach (var b in world.FindAll<SurvialBot>()) if (b.state != SurvialCharacterState.DIE) alive++;
        Console.WriteLine($"arena frame, level {largest}{(calm ? " (bots never strike)" : "")}: median {times[times.Count / 2]:F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms, " +
                          $"max {times[^1]:F3} ms; {bytes / (double)times.Count:F1} B/frame, {gcs} gen0 GCs; bots alive: {aliveSum / (double)times.Count:F1} of {bots} on average, {alive} at the end (target 0.5 ms, 0 B)");
    }

    /// <summary>The level with the most land tiles, then the most bots.</summary>
    private static int Largest(string[] levels, out int cells, out int bots)
    {
        // Starting the counts at -1 lets a level with no land at all still win over nothing. Lines
        // that can't be read are skipped but keep their number. With equal tiles the level with
        // more bots wins, and on a full tie the earlier one stays. If no line can be read, the
        // result is level 1 with both counts at -1.
        int best = 1;
        cells = bots = -1;
        for (int i = 0; i < levels.Length; i++)
        {
            if (!MapDataReader.TryRead(levels[i], out var d, out _)) continue;
            int n = 0;
            foreach (var row in d.platform) foreach (var k in row) if (k >= 1 && k <= SurvialLand.LAND_NUM) n++;
            if (n > cells || (n == cells && d.enemy.num > bots)) { best = i + 1; cells = n; bots = d.enemy.num; }
        }
        return best;
    }
}

/// <summary>
/// Times Instantiate alone, with no match running: each template is first instantiated untimed to
/// warm its path, then a second batch under the same root is timed.
/// </summary>
internal static class ArenaBenchProbe
{
    public static void Run()
    {
        var w = new World();
        var root = new GameObject("root");
        for (int i = 0; i < 200; i++) w.Instantiate(LandTemplate.Build, root.transform);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 136; i++) w.Instantiate(LandTemplate.Build, root.transform);
        Console.WriteLine($"136 tiles: {sw.Elapsed.TotalMilliseconds:F2} ms");
        // The bot template is made once, outside the timing, and handed to Instantiate for each
        // copy.
        var bot = FighterTemplates.Bot(CoinTemplate.Build);
        for (int i = 0; i < 20; i++) w.Instantiate(bot, root.transform);
        // Restarting drops the time of the 20 warm-up copies from the figure.
        sw.Restart();
        for (int i = 0; i < 15; i++) w.Instantiate(bot, root.transform);
        Console.WriteLine($"15 characters: {sw.Elapsed.TotalMilliseconds:F2} ms");
    }
}

/// <summary>Names the types behind allocations (one sample per ~100 KB allocated) on the thread that made it, while a run goes on.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Samples = new();
    public bool On;
    private readonly long _thread = OperatingSystem.IsLinux() ? gettid() : -1;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    /// <summary>
    /// The base constructor already calls this for sources that exist. Samples is set by then,
    /// since C# runs field initializers before the base constructor.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The allocation tick belongs to the runtime's GC keyword and is raised only at verbose
        // level, so a lower level would give no samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        if (_thread >= 0 && e.OSThreadId != _thread) return; // other threads' (the socket's) are not the frame's
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (Samples) Samples[name] = Samples.GetValueOrDefault(name) + 1;
    }
}
