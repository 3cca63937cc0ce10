namespace Clobbix.Platform;

/// <summary>Frame times of a run, kept in a fixed ring so long runs cost no memory.</summary>
public sealed class FrameStats
{
    private readonly double[] _ms = new double[1 << 16];
    private long _count;
    private double _sum, _max;

    public long Count => _count;

    /// <summary>From the start of the process to the end of the first frame (shown, in the window), or -1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>Notes the end of the first frame.</summary>
    public void FirstFrameDone()
    {
        if (FirstFrameMs >= 0) return;
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            FirstFrameMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            FirstFrameMs = 0; // the system does not say when the process started
        }
    }

    public void Add(double ms)
    {
        _ms[_count % _ms.Length] = ms;
        _count++;
        _sum += ms;
        if (ms > _max) _max = ms;
    }

    public Dictionary<string, object?> Summary()
    {
        int n = (int)Math.Min(_count, _ms.Length);
        var copy = new double[n];
        Array.Copy(_ms, copy, n);
        Array.Sort(copy);
        double Pct(double p) => n == 0 ? 0 : copy[Math.Min(n - 1, (int)(p * n))];
        return new Dictionary<string, object?>
        {
            ["medianMs"] = Math.Round(Pct(0.5), 4),
            ["p95Ms"] = Math.Round(Pct(0.95), 4),
            ["p99Ms"] = Math.Round(Pct(0.99), 4),
            ["maxMs"] = Math.Round(_max, 4),
            ["meanMs"] = _count == 0 ? 0 : Math.Round(_sum / _count, 4),
            ["firstFrameMs"] = Math.Round(FirstFrameMs, 1),
        };
    }
}
