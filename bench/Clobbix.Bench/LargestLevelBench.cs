using System.Diagnostics;
using Clobbix.Game;
using Clobbix.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench;

/// <summary>
/// The largest level the reader lets through: a square of land as wide as the grid cap, with as many bots as
/// a level may have, in the real arena
/// scene. Times building it (the load and the frame that starts what it made, as a player meets it) and a
/// headless frame of its match, the player under a shield so the match runs on.
/// Budgets: a build under 100 ms, a frame under 3 ms median.
/// </summary>
internal static class LargestLevelBench
{
    public const string Name = "largest-level";
    public const double BUILD_BUDGET_MS = 100;
    public const double FRAME_BUDGET_MS = 3;

    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "probe") >= 0) { Probe(); return 0; }
        int frames = 600;
        int size = MapDataReader.MAX_GRID_SIZE, builds = 15, bots = MapDataReader.MAX_ENEMY;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "frames") frames = int.Parse(args[i + 1]);
            if (args[i] == "size") size = int.Parse(args[i + 1]);
            if (args[i] == "builds") builds = int.Parse(args[i + 1]);
            if (args[i] == "bots") bots = int.Parse(args[i + 1]);
        }
        Log.ConsoleLevel = LogLevel.Error;
        string level = Level(size, bots);
        const float dt = HeadlessGame.Frame;

        // The first build, as at start: the scene, the level and the frame that starts it all.
        var sw = Stopwatch.StartNew();
        var world = HeadlessGame.Start(new GameSetup
        {
            Levels = level,
            Options = new GameOptions { TestGame = true },
            Arena = new ArenaParts(Hud: false),
        }).World;
        double first = sw.Elapsed.TotalMilliseconds;
        var game = GameManager.game!;
        Console.WriteLine($"first build (scene and level): {first:F1} ms; Time load map {game.map.lastLoadMs:F1} ms");

        // Builds again, as each next level is: the load, then the frame that removes the old arena and starts the new one.
        var buildTimes = new List<double>();
        var buildCpu = new List<double>();
        var loads = new List<double>();
        for (int i = 0; i < builds; i++)
        {
            double cpu0 = ThreadCpu.Now();
            sw.Restart();
            game.GameReady();
            world.Step(dt);
            buildTimes.Add(sw.Elapsed.TotalMilliseconds);
            buildCpu.Add(ThreadCpu.Now() - cpu0);
            loads.Add(game.map.lastLoadMs);
        }
        Console.WriteLine("build CPU ms, in order: " + string.Join(" ", buildCpu.Select(b => b.ToString("F0"))));
        buildCpu.Sort();
        buildTimes.Sort();
        loads.Sort();
        double build = buildTimes[buildTimes.Count / 2];

        game.GamePlay();
        GameManager.player!.StartShield(1e6f);
        for (int i = 0; i < 120; i++) world.Step(dt);
        var times = new List<double>(frames);
        var cpuTimes = new List<double>(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            double cpu0 = ThreadCpu.Now();
            sw.Restart();
            world.Step(dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            cpuTimes.Add(ThreadCpu.Now() - cpu0);
        }
        cpuTimes.Sort();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        times.Sort();
        double median = times[times.Count / 2];
        int alive = 0;
        foreach (var b in world.FindAll<SurvialBot>()) if (b.state != SurvialCharacterState.DIE) alive++;
        double buildCpuMedian = buildCpu[buildCpu.Count / 2], frameCpuMedian = cpuTimes[cpuTimes.Count / 2];
        // On a busy machine the thread's own CPU time judges the code; wall time is printed beside it.
        bool met = double.IsNaN(buildCpuMedian)
            ? build < BUILD_BUDGET_MS && median < FRAME_BUDGET_MS
            : buildCpuMedian < BUILD_BUDGET_MS && frameCpuMedian < FRAME_BUDGET_MS;
        Console.WriteLine($"CPU time of the game thread: build median {buildCpuMedian:F1} ms, max {buildCpu[^1]:F1} ms; frame median {frameCpuMedian:F3} ms, p95 {cpuTimes[(int)(cpuTimes.Count * 0.95)]:F3} ms");
        Console.WriteLine($"largest level ({size} x {size}, {bots} bots), wall time: " +
                          $"build median {build:F1} ms, max {buildTimes[^1]:F1} ms (Time load map median {loads[loads.Count / 2]:F1} ms; budget {BUILD_BUDGET_MS} ms); " +
                          $"frame median {median:F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms, max {times[^1]:F3} ms (budget {FRAME_BUDGET_MS} ms median); " +
                          $"{bytes / (double)frames:F0} B/frame; {alive} bots alive, match {game.state}; {(met ? "met" : "NOT met")}");
        return met ? 0 : 1;
    }

    /// <summary>How the cost of tiles grows with their number (a cost per tile that grows means something scans them all).</summary>
    private static void Probe()
    {
        {
            GameReset.All(7);
            var w = new World();
            for (int rep = 0; rep < 3; rep++)
            {
                var root = new GameObject("root");
                var sw0 = Stopwatch.StartNew();
                for (int i = 0; i < 40000; i++) new GameObject("x", root.transform);
                double bare = sw0.Elapsed.TotalMilliseconds;
                sw0.Restart();
                for (int i = 0; i < 40000; i++) new GameObject("x", root.transform).AddComponent<SurvialLandDecor>();
                double beh = sw0.Elapsed.TotalMilliseconds;
                sw0.Restart();
                for (int i = 0; i < 40000; i++) new GameObject("x", root.transform).AddComponent<MeshRenderer>();
                double mr = sw0.Elapsed.TotalMilliseconds;
                sw0.Restart();
                w.Step(1f / 60f);
                double step = sw0.Elapsed.TotalMilliseconds;
                sw0.Restart();
                GameObject.Destroy(root);
                w.Step(1f / 60f);
                Console.WriteLine($"40000 objects: bare {bare:F0} ms, with a behaviour {beh:F0} ms, with a renderer {mr:F0} ms; first frame {step:F0} ms; destroy all {sw0.Elapsed.TotalMilliseconds:F0} ms");
            }
        }
        foreach (int n in new[] { 2000, 4000, 8000 })
        {
            GameReset.All(7);
            var w = new World();
            ArenaLayers.Define();
            var root = new GameObject("root");
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++)
            {
                var go = w.Instantiate(LandTemplate.Build, root.transform);
                go.transform.localPosition = new System.Numerics.Vector3(i % 200 * 4, 0, i / 200 * 4);
            }
            double make = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            w.Step(1f / 60f);
            double step = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            w.Step(1f / 60f);
            Console.WriteLine($"{n} tiles: made {make:F0} ms ({make * 1000 / n:F0} us each), first frame {step:F0} ms, next frame {sw.Elapsed.TotalMilliseconds:F1} ms");
        }
    }

    /// <summary>A square of land with its borders, bots with the reader's odds and some speed.</summary>
    internal static string Level(int size, int bots) => LevelLines.Of(LevelLines.Land(size, size),
        "{\"num\":" + bots + ",\"minSpeed\":3,\"maxSpeed\":5,\"minDelayToAttack\":0.2,\"maxDelayToAttack\":0.6}",
        ",\"pickItem\":{\"maxItem\":" + MapDataReader.MAX_PICK_ITEM + "}");
}
