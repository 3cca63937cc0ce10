using System.Diagnostics;

namespace Clobbix.LevelTool.Curve;

/// <summary>
/// A progress bar for long runs: redrawn in place on a terminal, or a line every tenth of the work
/// when the output goes to a file or a pipe.
/// </summary>
public sealed class Progress(TextWriter to, int total, bool inPlace)
{
    private const int BAR = 30;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Lock _lock = new();
    private int _done, _lastTenth = -1;

    public void Step()
    {
        lock (_lock)
        {
            _done++;
            int tenth = total == 0 ? 10 : _done * 10 / total;
            if (!inPlace && tenth == _lastTenth && _done != total) return;
            _lastTenth = tenth;
            int filled = total == 0 ? BAR : _done * BAR / total;
            var elapsed = _clock.Elapsed;
            string eta = _done == 0 || _done == total ? "" : $", about {Clock(elapsed * ((double)(total - _done) / _done))} left";
            var line = $"[{new string('#', filled)}{new string('.', BAR - filled)}] {_done}/{total} matches, {Clock(elapsed)}{eta}";
            if (inPlace) to.Write("\r" + line.PadRight(78));
            else to.WriteLine(line);
            if (inPlace && _done == total) to.WriteLine();
            to.Flush();
        }
    }

    private static string Clock(TimeSpan t) => t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss") : t.ToString(@"m\:ss");
}
