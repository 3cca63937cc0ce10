/*
 * Maps the names of benchmarks to the code that runs them. An Entry carries either a factory,
 * whose Benchmark object the harness drives, or a function that does its own timing and printing
 * and returns a status number. Find looks a name up in All, and the caller then has to check which
 * of the two delegates is set, since the record accepts an entry with both or neither.
 */
using Clobbix.Bench.Harness;

namespace Clobbix.Bench.Benchmarks;

/// <summary>A named benchmark: timed by the harness (<see cref="Make"/>), or one that runs and reports itself (<see cref="Custom"/>, given the arguments after its name).</summary>
public sealed record Entry(string Name, string About, Func<Benchmark>? Make = null, Func<string[], int>? Custom = null);

/// <summary>Every benchmark by name. Add a file under Benchmarks/ and a line here.</summary>
public static class Registry
{
    /// <summary>
    /// Factories are lambdas, so listing a benchmark builds nothing until Make is called.
    /// Benchmarks whose Run returns nothing are wrapped to return 0: their status says only that
    /// they finished, not that a budget was met, whereas those passed directly choose their own
    /// status. Names must be unique, because Find stops at the first match and a later duplicate
    /// could not be reached.
    /// </summary>
    public static readonly Entry[] All =
    [
        new("engine-step", "one world frame with 1000 moving capsules on tiles and walls, 100 triggers", Make: () => new EngineStep()),
        new("physics-queries", "200 line-of-sight tests and 20 sphere overlaps in the crowd's world", Make: () => new PhysicsQueries()),
        new(RenderDemoBenchmark.Name, "demo scene: engine renderer against a bare raylib loop (needs a display; arg: frames per block)", Custom: RenderDemoBenchmark.Run),
        new("shell", "event bus, scrambled store, progress record, sound synthesis", Custom: _ => { ShellBench.Run(); return 0; }),
        new(UIBenchmark.Name, "a shop screen of 90 elements: layout and pointer routing; the canvas renderer when a display is set", Custom: UIBenchmark.Run),
        new(DialogBenchmark.Name, "arena with its HUD and each dialog open: bytes per frame, UI layout and pointer routing per frame, bytes per open-and-close", Custom: DialogBenchmark.Run),
        new("persist", "preference store writes and reads, bundle opening, CRC and deciphering", Custom: _ => { PersistBench.Run(); return 0; }),
        new(FighterBench.Name, $"stress arena: 200 bots on 40 x 40 tiles, the land growing with the crowd; prints the bots alive on average (args: bot count up to {FighterBench.MaxBots}, allied, frames N, broadphase, alloc)", Custom: FighterBench.Run),
        new(FighterAllocBench.Name, "the fighters alone on a floor: bytes per frame (args: bot count, still, probe)", Custom: a => { FighterAllocBench.Run(a); return 0; }),
        new(LargestLevelBench.Name, $"the largest level the reader allows ({Clobbix.Game.MapDataReader.MAX_GRID_SIZE} x {Clobbix.Game.MapDataReader.MAX_GRID_SIZE}, {Clobbix.Game.MapDataReader.MAX_ENEMY} bots): build time and headless frame (args: size N, bots N, builds N, frames N); status 1 over budget", Custom: LargestLevelBench.Run),
        new(ArenaSlotsBench.Name, "N autoplayed players (default 16) and the bots of the last built-in level under the multiplayer rules: simulation CPU per frame and bytes (args: N, frames N); status 1 over 1 ms median", Custom: ArenaSlotsBench.Run),
        new(RoomBench.Name, "the room server in its own process with N rooms of 16 players and 48 bots over loopback UDP: arenas per core, p99 tick lateness, memory per arena (args: --arenas N, --seconds N)", Custom: RoomBench.Run),
        new(ArenaBench.Name, "largest built-in level: Time load map and a headless match frame with its bots (args: calm = bots never strike, warm N, alloc, tilesonly = load without bots, nochest)", Custom: a => { ArenaBench.Run(a); return 0; }),
    ];

    /// <summary>
    /// The match is exact and case-sensitive: "ui" finds its entry, "UI" gives null, which the
    /// caller must handle.
    /// </summary>
    public static Entry? Find(string name) => Array.Find(All, e => e.Name == name);
}
