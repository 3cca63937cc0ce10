namespace Clobbix.Platform;

/// <summary>
/// Counts what the socket refuses and writes it to the log: the first drop at once, later ones
/// summed up at most once a second, so a flood cannot flood the log too.
/// </summary>
internal sealed class DropLog
{
    private readonly object _lock = new();
    private readonly Dictionary<string, long> _pending = new();
    private long _nextLogAt;

    public long Total { get; private set; }

    public void Note(string reason)
    {
        lock (_lock)
        {
            Total++;
            _pending[reason] = _pending.GetValueOrDefault(reason) + 1;
        }
        Flush(force: false);
    }

    public void Flush(bool force)
    {
        List<KeyValuePair<string, long>>? lines = null;
        lock (_lock)
        {
            long now = Environment.TickCount64;
            if (_pending.Count == 0 || (!force && now < _nextLogAt)) return;
            lines = [.. _pending];
            _pending.Clear();
            _nextLogAt = now + 1000;
        }
        foreach (var (reason, n) in lines)
            Log.Warn($"Socket: dropped {n} incoming packet{(n == 1 ? "" : "s")}: {reason}");
    }
}

/// <summary>A token bucket: <c>rate</c> per second, bursts up to twice that.</summary>
internal sealed class RateGate(int perSecond)
{
    private readonly object _lock = new();
    private readonly double _rate = Math.Max(1, perSecond);
    private double _tokens = Math.Max(1, perSecond) * 2.0;
    private long _last = Environment.TickCount64;

    public bool TryPass()
    {
        lock (_lock)
        {
            long now = Environment.TickCount64;
            _tokens = Math.Min(_rate * 2.0, _tokens + (now - _last) * _rate / 1000.0);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
