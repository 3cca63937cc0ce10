/*
 * Measures what a crowd of fighters costs, in two benches that print their figures. The first
 * builds the stress arena, applies its option words, steps two seconds unmeasured and then times
 * frames one by one; with "broadphase" it hands the warmed-up world to a loop over the collision
 * broad phase alone. The second assembles a bare scene by hand and counts bytes per frame and,
 * with "probe", per call. Order matters in both: options go on before the warm-up, and the
 * allocation counter, a running total for the current thread, is read right before and after the
 * measured loop.
 */
using GameState = Clobbix.Game.SurvialController.GameState;
using System.Diagnostics;
using Clobbix.Game;
using Clobbix.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench;

/// <summary>
/// A stress arena: the real arena scene over a square of land with 200 bots (or as many as asked, up to 2000),
/// straight into play, the player under a shield so the match keeps running. The land grows with the crowd
/// (40 x 40 tiles for 200 bots), so every count is measured at the same crowding. Reports the headless frame
/// time (wall and the game thread's CPU time), bytes per frame and how many bots were alive over the frames
/// measured: without "allied" they fight and fall, so the figure is the cost of that many, not of the count asked.
/// </summary>
internal static class FighterBench
{
    public const string Name = "fighters";

    public const int MaxBots = StressArena.MaxBots;

    public static int Run(string[] args)
    {
        int bots = 200;
        // The count is optional, so a first argument such as "allied" leaves 200 standing. A
        // leading minus still goes to ParseBots, so "-5" is judged as a count and not passed over
        // as an unknown word.
        if (args.Length > 0 && args[0].Length > 0 && (char.IsAsciiDigit(args[0][0]) || args[0][0] == '-'))
        {
            if (StressArena.ParseBots(args[0], out bots) is { } wrong)
            {
                Console.Error.WriteLine("fighters: " + wrong);
                return 2;
            }
        }
        // "allied": the bots are one team, so none of them dies and all of them keep running the whole time.
        bool allied = Array.IndexOf(args, "allied") >= 0;
        bool noAnim = Array.IndexOf(args, "noanim") >= 0;
        bool noSense = Array.IndexOf(args, "nosense") >= 0;
        bool noWeapon = Array.IndexOf(args, "noweapon") >= 0;
        int frames = 900;
        // The word and its value may stand anywhere; a value that is not a number above zero is
        // ignored, and of several valid ones the last wins.
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "frames" && int.TryParse(args[i + 1], out var f) && f > 0) frames = f;
        Log.ConsoleLevel = LogLevel.Error;
        var world = StressArena.Build(bots);
        const float dt = HeadlessGame.Frame;
        var all = world.FindAll<SurvialBot>();
        // Each switch takes one part of the work out, so its cost shows as the difference between
        // two runs. "noanim" disables only the animator components, while "nosense" and "noweapon"
        // deactivate whole game objects.
        foreach (var b in all)
        {
            if (allied) b.aliance = 1;
            if (noAnim) foreach (var a in b.GetComponentsInChildren<Animator>(true)) a.enabled = false;
            if (noSense) b.GetComponentInChildren<SurvialBotDetect>()!.gameObject.SetActive(false);
            if (noWeapon) b.weapon.gameObject.SetActive(false);
        }

        // Two seconds to warm up (spawn shields end, every bot has planned and sensed something).
        for (int i = 0; i < 120; i++) world.Step(dt);
        if (Array.IndexOf(args, "broadphase") >= 0) { BroadPhase(world, frames); return 0; }
        // Sized for all frames up front, so that Add never grows an array inside the measured loop
        // and adds to its byte count.
        var times = new List<double>(frames);
        var cpu = new List<double>(frames);
        long aliveSum = 0;
        // A collection first: the frames measured start on a clean heap (and a trace sees where they begin).
        GC.Collect();
        using var sampler = Array.IndexOf(args, "alloc") >= 0 ? new AllocationSampler() : null;
        if (sampler != null) sampler.On = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // The CPU clock is read outside the stopwatch's span, and the dead are counted after
            // both readings, so counting costs the frame figures nothing.
            double c0 = ThreadCpu.Now();
            sw.Restart();
            world.Step(dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
            cpu.Add(ThreadCpu.Now() - c0);
            aliveSum += Alive(all);
        }
        // Both differences are taken before the samples are sorted and printed, which allocates
        // strings of its own.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gcs = GC.CollectionCount(0) - gcs;
        if (sampler != null)
        {
            sampler.On = false;
            foreach (var kv in sampler.Samples.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"  {kv.Value,4} x ~100 KB  {kv.Key}");
        }
        times.Sort();
        cpu.Sort();
        double alive = aliveSum / (double)frames;
        // Both are read by index from the ascending list: with 900 frames the median is entry 450
        // and p95 entry 855.
        double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
        int side = StressArena.Side(bots);
        Console.WriteLine($"stress arena, {bots} bots{(allied ? " (one team)" : "")} on {side} x {side} tiles: median {median:F3} ms, p95 {p95:F3} ms, " +
                          $"max {times[^1]:F3} ms per frame (CPU: median {cpu[cpu.Count / 2]:F3} ms, p95 {cpu[(int)(cpu.Count * 0.95)]:F3} ms); " +
                          $"{bytes / (double)times.Count:F0} B/frame, {gcs} gen0 GCs; bots alive: {alive:F0} on average, {Alive(all)} at the end, match {GameManager.game!.state}; " +
                          $"target median <= 3 ms, p95 <= 5 ms: {(median <= 3.0 && p95 <= 5.0 ? "met" : "NOT met")}");
        // The verdict on the target is only printed: a missed one still ends with 0, and 2 is kept
        // for a bad bot count.
        return 0;
    }

    // The broad phase alone on the shapes of one moment of the match: steadier on a shared machine than a whole frame.
    private static void BroadPhase(World world, int runs)
    {
        // The world is not stepped in here, so each run pairs up the same shapes. The first 50
        // runs go untimed, and the pair counts printed are those left by the last run.
        var physics = world.Physics;
        var cpu = new List<double>(runs);
        for (int i = 0; i < 50; i++) physics.RunBroadPhase();
        for (int i = 0; i < runs; i++)
        {
            double c0 = ThreadCpu.Now();
            physics.RunBroadPhase();
            cpu.Add(ThreadCpu.Now() - c0);
        }
        cpu.Sort();
        var pairs = physics.StepPairs;
        Console.WriteLine($"broad phase, {physics.StepShapeCount} shapes ({physics.StepStillCount} without a body): CPU median {cpu[cpu.Count / 2]:F3} ms, " +
                          $"p95 {cpu[(int)(cpu.Count * 0.95)]:F3} ms; {pairs.SolidCount} solid and {pairs.TriggerCount} trigger pairs");
    }

    /// <summary>
    /// Works on the list gathered before the warm-up, so it counts how many of the starting bots
    /// are not in the DIE state.
    /// </summary>
    private static int Alive(List<SurvialBot> bots)
    {
        int n = 0;
        for (int i = 0; i < bots.Count; i++) if (bots[i].state != SurvialCharacterState.DIE) n++;
        return n;
    }
}

/// <summary>The fighters alone on a floor with a recording-free controller: what they allocate per frame.</summary>
internal static class FighterAllocBench
{
    public const string Name = "fighters-alloc";

    public static void Run(string[] args)
    {
        // A missing or unreadable count falls back to 100, so an option word may come first.
        int nBots = args.Length > 0 && int.TryParse(args[0], out var nb) ? nb : 100;
        bool noAnim = Array.IndexOf(args, "noanim") >= 0;
        bool still = Array.IndexOf(args, "still") >= 0;
        GameReset.All(7);
        MyBaseScene.initAll = true;
        GameManager.data = new DataSave();
        var world = new World();
        ArenaLayers.Define();
        var floor = new GameObject("Floor") { tag = Tags.PLATFORM };
        var box = floor.AddComponent<BoxCollider>();
        // One unit thick and centred at -0.5, the box has its top face at y = 0, the height at
        // which the bots are placed.
        box.size = new System.Numerics.Vector3(200, 1, 200);
        box.center = new System.Numerics.Vector3(0, -0.5f, 0);
        world.Instantiate(FighterTemplates.ArenaCamera, null);
        // This controller's Awake and Start do nothing, so what the scene needs from it, the radar
        // view and its place in GameManager.game, is assigned by hand below.
        var game = new GameObject("Controller").AddComponent<QuietController>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        game.viewRada = FighterTemplates.Radar(canvas);
        GameManager.game = game;
        var p = world.Instantiate(FighterTemplates.Player(), null).GetComponent<SurvialPlayer>()!;
        // Warm the shared meshes, then time the copies alone.
        for (int i = 0; i < 20; i++) GameObject.Destroy(world.Instantiate(FighterTemplates.Bot(null), null));
        world.Step(1f / 60f);
        var swMake = Stopwatch.StartNew();
        for (int i = 0; i < nBots; i++)
        {
            var b = world.Instantiate(FighterTemplates.Bot(null), null).GetComponent<SurvialBot>()!;
            // Rows of ten, 6 units apart: bot 23 has column 3 and row 2, so it stands at x = 3 * 6
            // - 30 = -12 and z = 2 * 6 - 30 = -18.
            b.transform.position = new System.Numerics.Vector3((i % 10) * 6 - 30, 0, (i / 10) * 6 - 30);
            b.aliance = 1;
        }
        // Read before the step while the stopwatch runs on, so the second figure printed below
        // holds the copies and their first frame together.
        double makeMs = swMake.Elapsed.TotalMilliseconds;
        world.Step(1f / 60f);
        if (nBots > 0) Console.WriteLine($"  {makeMs / nBots:F3} ms per bot copy (with its first frame: {swMake.Elapsed.TotalMilliseconds / nBots:F3} ms)");
        game.state = GameState.READY;
        game.state = GameState.PLAY;
        EventManager.PushEvent(new GameStateChangeEvent(GameState.READY, GameState.PLAY));
        p.StartShield(1e6f);
        var stick = FighterTemplates.Stick(canvas.transform);
        stick.Press(System.Numerics.Vector2.Zero);
        stick.Drag(new System.Numerics.Vector2(50, 20));
        // This search covers the whole world, so unlike the switch of the same name in the other
        // bench it reaches the player's animators too.
        foreach (var a in world.FindAll<Animator>(true)) if (noAnim) a.enabled = false;
        if (Array.IndexOf(args, "nolinecast") >= 0) foreach (var b in world.FindAll<SurvialBot>()) b.maxDistanceToMove = -1;
        if (Array.IndexOf(args, "nosense") >= 0) foreach (var b in world.FindAll<SurvialBotDetect>()) b.gameObject.SetActive(false);
        if (Array.IndexOf(args, "noweapon") >= 0) foreach (var b in world.FindAll<SurvialBot>()) b.weapon.gameObject.SetActive(false);
        // Disabling the script does not by itself stop a moving body, so the velocity is cleared
        // as well.
        if (still) foreach (var b in world.FindAll<SurvialBot>()) { b.enabled = false; b.rigidbody.velocity = default; }
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        if (Array.IndexOf(args, "probe") >= 0)
        {
            // Needs at least two bots. The probes act on the live match and run before the final
            // measurement, so the B/frame figure then describes the world they leave behind: the
            // player strike probe alone steps it 1200 * 40 = 48,000 frames.
            var bb = world.FindAll<SurvialBot>()[0];
            var other = world.FindAll<SurvialBot>()[1];
            Probe("MoveToPos", () => bb.MoveToPos(new System.Numerics.Vector3(3, 0, 3)));
            Probe("DetectSomething", () => bb.DetectSomething(other.gameObject));
            // The counter is put back to zero before each call so that all calls start from the
            // same count.
            Probe("MoveOneStep", () => { bb.numCheckMoveAble = 0; bb.MoveOneStep(); });
            Probe("Linecast", () => Physics.Linecast(default, new System.Numerics.Vector3(10, 0, 10), 1 << ArenaLayers.WALL));
            Probe("Prob", () => AppUtils.Prob(50));
            Probe("ChangeState", () => { bb.ChangeState(SurvialCharacterState.IDLE); bb.ChangeState(SurvialCharacterState.RUN); });
            Probe("Step", () => world.Step(1f / 60f));
            var all = world.FindAll<SurvialBot>();
            // Lives outside the lambda, so the re-plans go round the crowd: at five a step, 100
            // bots each get a new target once in 20 steps.
            int k = 0;
            Probe("Step + 5 re-plans", () =>
            {
                for (int j = 0; j < 5; j++) { var x = all[k++ % all.Count]; x.MoveToPos(x.transform.position + new System.Numerics.Vector3(1, 0, 1)); }
                world.Step(1f / 60f);
            });
            Probe("Step again", () => world.Step(1f / 60f));
            Probe("Player strike + 40 frames", () => { p.ChangeState(SurvialCharacterState.IDLE); p.TouchStop(); for (int j = 0; j < 40; j++) world.Step(1f / 60f); });
            Probe("PlayFx", () => p.weaponFx!.PlayFx(0));
            Probe("Sound", () => SoundManager.PlaySound(ESound.HAMMER));
            Probe("HitBox", () => p.weapon.weaponAttack.hitBox!.Play("HitBox"));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            // In 600 frames this makes 15 calls, at frames 0, 40 and so on up to 560; with "still"
            // there are none.
            if (i % 40 == 0 && !still) p.TouchStop();
            world.Step(1f / 60f);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"fighters alone, {nBots} bots{(still ? " standing" : " roaming")}: {bytes / (double)frames:F1} B/frame");
    }

    private static void Probe(string name, Action a)
    {
        // The first 200 calls go uncounted, to let one-time allocations happen. The result is a
        // mean, so 24 bytes allocated on one call in ten shows as 2.4 B/call.
        for (int i = 0; i < 200; i++) a();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) a();
        Console.WriteLine($"  {name}: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000.0:F1} B/call");
    }

    private sealed class QuietController : SurvialController
    {
        protected override void Awake() { }
        protected override void Start() { }
    }
}
