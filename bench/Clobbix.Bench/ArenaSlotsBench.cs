using System.Diagnostics;
using Clobbix.Game;
using Clobbix.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench;

/// <summary>
/// Many players in one arena: the last built-in level (28 x 30 tiles, 33 bots) with N autoplayed player
/// slots under the multiplayer rules, headless. Times each frame on the game thread's own CPU clock, and
/// apart from it what the autoplayers take to decide their commands (a server gets those from the network),
/// so the figure judged is the simulation's own. Budget: a simulation frame under 1 ms median.
/// </summary>
internal static class ArenaSlotsBench
{
    public const string Name = "arena-slots";
    public const double FRAME_BUDGET_MS = 1;

    /// <summary>Times the command source it stands in front of.</summary>
    private sealed class TimedSource(ICommandSource inner) : ICommandSource
    {
        public static double Spent;
        public static long Bytes;

        public void Fill(PlayerSlot slot, int frame, ref PlayerCommand command)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double t0 = ThreadCpu.Now();
            inner.Fill(slot, frame, ref command);
            Spent += ThreadCpu.Now() - t0;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    public static int Run(string[] args)
    {
        int slots = args.Length > 0 && int.TryParse(args[0], out int s) && s >= 1 && s <= ReplayFormat.MaxPlayers ? s : 16;
        int frames = 1800;
        for (int i = 1; i + 1 < args.Length; i++) if (args[i] == "frames") frames = int.Parse(args[i + 1]);
        Log.ConsoleLevel = LogLevel.Error;
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        var levels = BuiltInResources.LoadText("level")!;
        int level = LevelText.Split(levels).Length;

        var g = HeadlessGame.Start(new GameSetup
        {
            Seed = 11,
            Levels = levels,
            Options = new GameOptions { Level = level },
            Arena = new ArenaParts(Hud: false, AutoPlay: true),
            Step = false,
        });
        var game = g.Game;
        game.SetPlayerCount(slots);
        game.rules = new MultiplayerRules { roundSeconds = 3600 };
        for (int i = 1; i < slots; i++) ArenaAutoPlay.Attach(game, i);
        for (int i = 0; i < slots; i++) game.players[i].source = new TimedSource(game.players[i].source!);
        // The autoplayer taps to play; then a while for the bots and players to spread out.
        for (int i = 0; i < 600 && game.state != SurvialController.GameState.PLAY; i++) g.Step();
        g.Step(300);

        var cpu = new List<double>(frames);
        var sim = new List<double>(frames);
        var wall = new List<double>(frames);
        var sw = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        TimedSource.Bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            TimedSource.Spent = 0;
            double c0 = ThreadCpu.Now();
            sw.Restart();
            g.Step();
            wall.Add(sw.Elapsed.TotalMilliseconds);
            double c = ThreadCpu.Now() - c0;
            cpu.Add(c);
            sim.Add(c - TimedSource.Spent);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int alive = 0, players = 0;
        foreach (var b in g.World.FindAll<SurvialBot>()) if (b.state != SurvialCharacterState.DIE) alive++;
        for (int i = 0; i < slots; i++) if (game.players[i].character is { } c && c.state != SurvialCharacterState.DIE) players++;
        g.World.Shutdown();

        double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        double P95(List<double> l) => l[(int)(l.Count * 0.95)];
        double simMedian = Median(sim), cpuMedian = Median(cpu), wallMedian = Median(wall);
        bool met = double.IsNaN(simMedian) ? wallMedian <= FRAME_BUDGET_MS : simMedian <= FRAME_BUDGET_MS;
        Console.WriteLine($"arena-slots {slots}: level {level}, {frames} frames, {players} players and {alive} bots standing at the end, match {game.state}");
        Console.WriteLine($"simulation CPU per frame: median {simMedian:F3} ms, p95 {P95(sim):F3} ms (budget {FRAME_BUDGET_MS} ms median); " +
                          $"with the autoplayers deciding: median {cpuMedian:F3} ms, p95 {P95(cpu):F3} ms; wall median {wallMedian:F3} ms, p95 {P95(wall):F3} ms");
        Console.WriteLine($"{bytes / (double)frames:F0} B allocated per frame, of which the autoplayers {TimedSource.Bytes / (double)frames:F0} B; {(met ? "met" : "NOT met")}");
        return met ? 0 : 1;
    }
}
