using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Clobbix.Room;

/// <summary>
/// Sleeps until a moment of the monotonic clock <see cref="Stopwatch"/> reads, to a few tens of microseconds
/// where the system can (Linux: an absolute sleep on the same clock), without spinning: a worker waiting for
/// its arena's next frame costs nothing. Elsewhere, millisecond sleeps.
/// </summary>
internal static partial class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec, Nsec;
    }

    private const int CLOCK_MONOTONIC = 1, TIMER_ABSTIME = 1;

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);

    private static readonly bool _absolute = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && Probe();

    private static bool Probe()
    {
        try
        {
            var now = new TimeSpec { Sec = 0, Nsec = 0 };
            return ClockNanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, now, IntPtr.Zero) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGettime(int clock, out TimeSpec time);

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>CPU time of the calling thread in nanoseconds (0 where the system does not tell it): on a busy machine the wall clock says more about the neighbours.</summary>
    public static long ThreadCpuNanoseconds()
    {
        if (!_absolute) return 0;
        return ClockGettime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Sec * 1_000_000_000 + t.Nsec : 0;
    }

    /// <summary>Returns at <paramref name="timestamp"/> (a <see cref="Stopwatch.GetTimestamp"/> value) or a little after.</summary>
    public static void Until(long timestamp)
    {
        if (_absolute)
        {
            var t = new TimeSpec { Sec = timestamp / 1_000_000_000, Nsec = timestamp % 1_000_000_000 };
            // Interrupted by a signal: sleep again until the moment has come.
            while (ClockNanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, t, IntPtr.Zero) != 0 && Stopwatch.GetTimestamp() < timestamp) { }
            return;
        }
        while (true)
        {
            long wait = timestamp - Stopwatch.GetTimestamp();
            if (wait <= 0) return;
            Thread.Sleep(wait > Stopwatch.Frequency / 500 ? 1 : 0);
        }
    }
}
