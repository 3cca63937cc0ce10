using Clobbix.Platform;

namespace Clobbix.Harness;

/// <summary>
/// The log lines written while it listens. It starts a run of its own for the calling flow of work unless
/// told not to, so it hears this test only (listeners belong to a run; tests beside it keep theirs). With a
/// thread given, it keeps only that thread's lines (other subsystems log from their own threads); with
/// <c>keep</c>, only the lines it accepts. Dispose it to stop listening.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel level, string text)> _entries = new();
    private readonly int? _thread;
    private readonly Func<LogLevel, string, bool>? _keep;
    private readonly Action<LogLevel, string> _listener;

    public LogCapture(bool ownRun = true, int? thread = null, Func<LogLevel, string, bool>? keep = null)
    {
        if (ownRun) Run.Begin();
        _thread = thread;
        _keep = keep;
        _listener = OnLog;
        Log.Written += _listener;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (_thread is int t && Environment.CurrentManagedThreadId != t) return;
        if (_keep != null && !_keep(level, text)) return;
        lock (_entries) _entries.Add((level, text));
    }

    /// <summary>The lines so far (a copy: safe to walk while others are still logging).</summary>
    public List<string> Lines
    {
        get { lock (_entries) return _entries.ConvertAll(e => e.text); }
    }

    /// <summary>The lines so far with their levels.</summary>
    public List<(LogLevel level, string text)> Entries
    {
        get { lock (_entries) return new(_entries); }
    }

    /// <summary>The lines holding <paramref name="part"/>.</summary>
    public List<string> With(string part) => Lines.FindAll(l => l.Contains(part, StringComparison.Ordinal));

    public bool Has(string part) => With(part).Count > 0;

    public int Count(Func<string, bool> match) => Lines.Count(match);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    /// <summary>The lines so far, which are then forgotten (none is lost between the two).</summary>
    public List<string> TakeAll()
    {
        lock (_entries)
        {
            var all = _entries.ConvertAll(e => e.text);
            _entries.Clear();
            return all;
        }
    }

    public void Dispose() => Log.Written -= _listener;
}
