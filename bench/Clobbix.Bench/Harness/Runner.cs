/*
 * Takes one benchmark through set-up, warm-up, timed ops and teardown, and condenses the tick
 * samples into a Result. Print then formats that Result, and needs the same benchmark again
 * because the budgets are read from it and not stored in the Result.
 */
using System.Diagnostics;

namespace Clobbix.Bench.Harness;

public readonly record struct Result(string Name, double MedianMs, double P95Ms, double MeanMs, double BytesPerOp, int Ops, bool Met, string Facts);

/// <summary>Runs a benchmark: warm-up, then each op timed alone; allocation is counted over the timed ops.</summary>
public static class Runner
{
    /// <summary>
    /// Non-null ops and warmup override the benchmark's own counts. At least one op is needed,
    /// since the figures index into the samples. Setup runs outside the try, so if it throws,
    /// Teardown is not called.
    /// </summary>
    public static Result Run(string name, Benchmark b, int? ops = null, int? warmup = null)
    {
        b.Setup();
        try
        {
            int w = warmup ?? b.WarmupOps, n = ops ?? b.MeasuredOps;
            for (int i = 0; i < w; i++) b.Op();
            // The first collection finds finalizable objects, the wait lets their finalizers run,
            // and the second frees them, so set-up garbage weighs less on the timed ops.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var ticks = new long[n];
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                b.Op();
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

            Array.Sort(ticks);
            double ms = 1000.0 / Stopwatch.Frequency;
            // For n = 2000 the median is sorted sample 1000 and the p95 sample 1900.
            double median = ticks[n / 2] * ms;
            double p95 = ticks[Math.Min(n - 1, (int)(n * 0.95))] * ms;
            double mean = 0;
            for (int i = 0; i < n; i++) mean += ticks[i];
            mean = mean / n * ms;
            double perOp = (double)bytes / n;
            // A time budget of 0 means none, but a byte budget of 0 is a real one and demands no
            // allocation at all.
            bool met = (b.TargetMedianMs <= 0 || median <= b.TargetMedianMs) && (b.TargetBytesPerOp < 0 || perOp <= b.TargetBytesPerOp);
            return new Result(name, median, p95, mean, perOp, n, met, b.Describe());
        }
        finally { b.Teardown(); }
    }

    public static void Print(Result r, Benchmark b)
    {
        var target = "";
        if (b.TargetMedianMs > 0 || b.TargetBytesPerOp >= 0)
        {
            var parts = new List<string>();
            if (b.TargetMedianMs > 0) parts.Add($"median <= {b.TargetMedianMs} ms");
            if (b.TargetBytesPerOp >= 0) parts.Add($"<= {b.TargetBytesPerOp} B/op");
            target = $"  target {string.Join(", ", parts)}: {(r.Met ? "met" : "MISSED")}";
        }
        Console.WriteLine($"{r.Name,-16} median {r.MedianMs,8:F3} ms  p95 {r.P95Ms,8:F3} ms  mean {r.MeanMs,8:F3} ms  alloc {r.BytesPerOp,10:F1} B/op  ({r.Ops} ops){target}");
        if (r.Facts.Length > 0) Console.WriteLine($"{"",-16} {r.Facts}");
    }
}
