using System.Diagnostics;

namespace Clobbix.Harness;

/// <summary>Waiting for what other threads, processes or servers do, always with a time limit so a failing test fails fast.</summary>
public static class Eventually
{
    /// <summary>
    /// Checks <paramref name="condition"/> until it holds or <paramref name="timeout"/> has passed, running
    /// <paramref name="between"/> (a frame, say) or sleeping a millisecond between checks; true when it came.
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan timeout, Action? between = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= timeout) return condition();
            if (between != null) between();
            else Thread.Sleep(1);
        }
        return true;
    }

    /// <inheritdoc cref="Until(Func{bool}, TimeSpan, Action?)"/>
    public static bool Until(Func<bool> condition, double seconds, Action? between = null) =>
        Until(condition, TimeSpan.FromSeconds(seconds), between);

    /// <summary>Waits as <see cref="Until(Func{bool}, TimeSpan, Action?)"/> does, checking every 20 ms; a time-out is a failure saying what did not come.</summary>
    public static void True(Func<bool> condition, TimeSpan timeout, string what)
    {
        if (!Until(condition, timeout, () => Thread.Sleep(20))) throw new TimeoutException($"not within {timeout.TotalSeconds} s: {what}");
    }
}
