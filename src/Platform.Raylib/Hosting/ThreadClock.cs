using System.Runtime.InteropServices;

namespace Clobbix.Window;

/// <summary>The calling thread's own CPU time: what a part of the frame cost, whatever else the machine runs.</summary>
internal static partial class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec, Nsec;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGettime(int clock, out TimeSpec time);

    private const int CLOCK_THREAD_CPUTIME_ID = 3;
    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds, or NaN where the system cannot say.</summary>
    public static double NowMs()
    {
        if (_missing) return double.NaN;
        try
        {
            return ClockGettime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Sec * 1000.0 + t.Nsec / 1e6 : double.NaN;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return double.NaN;
        }
    }
}
