using System.Diagnostics;

namespace Clobbix.Platform;

/// <summary>
/// Moments of the start (command line read, window open, first scene built, first frame shown), each kept as
/// a time stamp and reported as milliseconds from the start of the process under <c>startup</c> in the run's
/// report, so a slow start shows where it waits. Any thread may mark; only the first of each name counts.
/// </summary>
public static class StartupMarks
{
    private const int Capacity = 48;
    private static readonly string[] Names = new string[Capacity];
    private static readonly long[] Stamps = new long[Capacity];
    private static int _count;
    private static readonly object Gate = new();

    /// <summary>Notes that the start reached <paramref name="name"/> now.</summary>
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (_count >= Capacity) return;
            for (int i = 0; i < _count; i++)
                if (Names[i] == name) return;
            Names[_count] = name;
            Stamps[_count] = now;
            _count++;
        }
    }

    /// <summary>Each mark in order, as milliseconds from the start of the process (from the start of this clock when the system does not say).</summary>
    public static Dictionary<string, object?> Summary()
    {
        var result = new Dictionary<string, object?>();
        double sinceStart = ProcessAgeMs();
        long now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (sinceStart < 0 && _count > 0) sinceStart = Stopwatch.GetElapsedTime(Stamps[0], now).TotalMilliseconds;
            for (int i = 0; i < _count; i++)
            {
                double ms = sinceStart - Stopwatch.GetElapsedTime(Stamps[i], now).TotalMilliseconds;
                result[Names[i]] = Math.Round(Math.Max(0, ms), 1);
            }
        }
        return result;
    }

    /// <summary>How long this process has run, in milliseconds (-1 when the system does not say).</summary>
    public static double ProcessAgeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
