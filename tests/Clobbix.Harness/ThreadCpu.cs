using System.Runtime.InteropServices;

namespace Clobbix.Harness;

/// <summary>
/// CPU time of the calling thread in milliseconds, where the system tells it (Linux): on a machine shared with
/// other work, wall time says more about the neighbours than about the code; this says what the code costs.
/// </summary>
public static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec, Nsec;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>Milliseconds, or NaN where it cannot be read.</summary>
    public static double Now()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) return double.NaN;
            return t.Sec * 1000.0 + t.Nsec / 1e6;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }
}
