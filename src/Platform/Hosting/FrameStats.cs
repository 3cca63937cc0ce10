namespace Clobbix.Platform;

/// <summary>Frame times of a run, kept in a fixed ring so long runs cost no memory.</summary>
public sealed class FrameStats
{
    private readonly double[] _ms = new double[1 << 16];
    private long _count;
    private double _sum, _max;
    private readonly List<(string name, FrameStats part)> _parts = new();
    private readonly string _unit;

    /// <param name="unit">What the figures are, in their names in the report ("Ms": medianMs, p95Ms, ...).</param>
    public FrameStats(string unit = "Ms") => _unit = unit;

    public long Count => _count;

    /// <summary>
    /// The times (or another per-frame figure, in <paramref name="unit"/>) of one part of each frame (the window's 3D pass, its canvases), made the first time it is
    /// asked for and reported inside this one under its name. Ask once and keep it: the lookup is by name.
    /// </summary>
    public FrameStats Part(string name, string unit = "Ms")
    {
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i].name == name) return _parts[i].part;
        var part = new FrameStats(unit);
        _parts.Add((name, part));
        return part;
    }

    /// <summary>From the start of the process to the end of the first frame (shown, in the window), or -1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>Notes the end of the first frame.</summary>
    public void FirstFrameDone()
    {
        if (FirstFrameMs >= 0) return;
        double age = StartupMarks.ProcessAgeMs();
        FirstFrameMs = age < 0 ? 0 : age; // 0: the system does not say when the process started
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
        var summary = Times();
        summary["firstFrameMs"] = Math.Round(FirstFrameMs, 1);
        for (int i = 0; i < _parts.Count; i++) summary[_parts[i].name] = _parts[i].part.Times();
        return summary;
    }

    private Dictionary<string, object?> Times()
    {
        int n = (int)Math.Min(_count, _ms.Length);
        var copy = new double[n];
        Array.Copy(_ms, copy, n);
        Array.Sort(copy);
        double Pct(double p) => n == 0 ? 0 : copy[Math.Min(n - 1, (int)(p * n))];
        return new Dictionary<string, object?>
        {
            ["median" + _unit] = Math.Round(Pct(0.5), 4),
            ["p95" + _unit] = Math.Round(Pct(0.95), 4),
            ["p99" + _unit] = Math.Round(Pct(0.99), 4),
            ["max" + _unit] = Math.Round(_max, 4),
            ["mean" + _unit] = _count == 0 ? 0 : Math.Round(_sum / _count, 4),
        };
    }
}
