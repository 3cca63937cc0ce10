using System.Diagnostics;
using Clobbix.Game;

namespace Clobbix.LevelTool.Curve;

/// <summary>
/// Plays every level of a level file with the autoplayer over many seeds, several matches at a time,
/// and sums each level up: how often it is won and how long a match lasts.
/// </summary>
public static class CurveCommand
{
    public sealed class Options
    {
        public required string LevelsFile;
        public int Seeds = 30;
        /// <summary>The first seed; the matches of a level use seeds FirstSeed to FirstSeed + Seeds - 1.</summary>
        public int FirstSeed = 1;
        public string? OutPng;
        public int Jobs = Environment.ProcessorCount;
        /// <summary>The built game; by default the one beside this tool.</summary>
        public string? GameDll;
        /// <summary>Only these levels (from 1); all when empty.</summary>
        public IReadOnlyList<int> Only = [];
    }

    /// <summary>Runs the curve; 0 when every match was played, 1 when some could not be.</summary>
    public static async Task<int> RunAsync(Options o, TextWriter output, TextWriter progress, bool progressInPlace, CancellationToken cancel = default)
    {
        var levelsPath = Path.GetFullPath(o.LevelsFile);
        var lines = File.ReadAllText(levelsPath).Split('\n');
        var game = o.GameDll ?? Path.Combine(AppContext.BaseDirectory, "Clobbix.dll");
        if (!File.Exists(game)) throw new FileNotFoundException($"The game {game} is not built; run dotnet build Clobbix.slnx first.");

        var levels = new List<(int level, MapData data)>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (o.Only.Count > 0 && !o.Only.Contains(i + 1)) continue;
            if (!MapDataReader.TryRead(lines[i], out var data, out var error))
            {
                progress.WriteLine($"Level {i + 1} is skipped: {error}");
                continue;
            }
            levels.Add((i + 1, data));
        }
        if (levels.Count == 0) { progress.WriteLine("No level to play."); return 1; }

        var work = Path.Combine(Path.GetTempPath(), $"clobbix-curve-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        var runner = new MatchRunner(game, levelsPath, work);
        // Later levels last longer: starting them first keeps every core busy to the end.
        var jobs = new List<(int level, int seed)>();
        for (int li = levels.Count - 1; li >= 0; li--)
            for (int s = 0; s < o.Seeds; s++) jobs.Add((levels[li].level, o.FirstSeed + s));
        var results = new MatchResult[jobs.Count];
        var bar = new Progress(progress, jobs.Count, progressInPlace);
        var clock = Stopwatch.StartNew();
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, jobs.Count),
                new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Jobs), CancellationToken = cancel },
                async (i, ct) =>
                {
                    results[i] = await runner.PlayAsync(jobs[i].level, jobs[i].seed, ct);
                    bar.Step();
                });
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        var stats = new List<LevelStats>();
        foreach (var (level, data) in levels)
        {
            var mine = new List<MatchResult>();
            foreach (var r in results) if (r.level == level) mine.Add(r);
            stats.Add(LevelStats.From(level, data.enemy.num, data.platform.Length, data.Columns, mine));
        }
        output.Write(LevelStats.Table(stats));
        int failed = 0, unfinished = 0;
        foreach (var s in stats)
        {
            failed += s.failed;
            unfinished += s.unfinished;
            foreach (var e in s.errors) progress.WriteLine($"Level {s.level}, {e}");
        }
        output.WriteLine($"{results.Length} matches ({o.Seeds} seeds a level, seeds {o.FirstSeed} to {o.FirstSeed + o.Seeds - 1}) in {clock.Elapsed.TotalSeconds:0} s; {unfinished} unfinished after {MatchRunner.MAX_PLAY_SECONDS} s of play, {failed} could not be played.");
        if (o.OutPng != null)
        {
            CurveChart.Save(stats, o.Seeds, o.OutPng);
            output.WriteLine($"Chart written to {o.OutPng}.");
        }
        return failed == 0 ? 0 : 1;
    }
}
