using System.Globalization;

namespace Clobbix.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The one log of the program: standard error and, once a data folder is known, a file in it. The file is
/// bounded: long lines are cut, the file rotates through a few numbered files, and a message that keeps
/// coming back is written once and then summed up with a count.
/// </summary>
public static class Log
{
    /// <summary>Longest message written; a longer one is cut and says how long it was.</summary>
    public const int MaxLineChars = 2048;
    /// <summary>The file is rotated once it passes this size.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>Rotated files kept beside the current one (clobbix.log.1 is the newest).</summary>
    public const int KeptFiles = 3;
    /// <summary>A message seen again within this time is counted instead of written.</summary>
    public const int RepeatWindowMs = 10_000;
    private const int MaxTracked = 256;

    private static readonly object _lock = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;
    private static long _nextFileCheck;
    private static readonly Dictionary<string, Repeat> _recent = new(StringComparer.Ordinal);
    private static long _nextRepeatFlush;
    private static int _errorCount;

    private sealed class Repeat(LogLevel level, string message, long since)
    {
        public readonly LogLevel Level = level;
        public readonly string Message = message;
        public readonly long Since = since;
        public int Suppressed;
    }

    /// <summary>Lowest level written to standard error (the file gets everything).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Tests listen here to check what was logged (every message, repeats included, cut to length). Listeners
    /// belong to the current run: they hear what their own run logs, not a test running beside them.
    /// </summary>
    public static event Action<LogLevel, string>? Written
    {
        add { var box = _written.Box; lock (box) box.Value += value; }
        remove { var box = _written.Box; lock (box) box.Value -= value; }
    }

    private static readonly RunLocal<Action<LogLevel, string>?> _written = new(() => null);

    /// <summary>A test that starts a new run keeps listening: its listeners go along from the run it leaves.</summary>
    internal static void CarryListeners(Run from, Run to)
    {
        if (from.IsProcessRun) return; // those belong to whoever shares the program's run
        var listeners = _written.In(from);
        if (listeners != null) _written.Set(to, listeners);
    }

    /// <summary>Raised (outside the log's lock) when the open log file has disappeared, with its path.</summary>
    public static event Action<string>? FileLost;

    public static int ErrorCount => Volatile.Read(ref _errorCount);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        message = Cut(message);
        string? lost = null;
        lock (_lock)
        {
            long now = Environment.TickCount64;
            if (now >= _nextRepeatFlush) FlushRepeats(now, all: false);
            string key = RepeatKey(message);
            if (_recent.TryGetValue(key, out var seen)) seen.Suppressed++;
            else
            {
                if (_recent.Count >= MaxTracked) FlushRepeats(now, all: true);
                _recent[key] = new Repeat(level, message, now);
                Emit(level, message);
            }
            if (_file != null && now >= _nextFileCheck)
            {
                _nextFileCheck = now + 1000;
                if (!File.Exists(_filePath)) lost = _filePath;
            }
        }
        // Listeners of a run hear that run. A thread that carries no run (a callback from outside) logs for
        // the program's only world as well; with several open it names none of them.
        var run = Run.Current;
        _written.In(run)?.Invoke(level, message);
        if (run.IsProcessRun && World.SoleRun is { IsProcessRun: false } sole) _written.In(sole)?.Invoke(level, message);
        if (lost != null) FileLost?.Invoke(lost);
    }

    internal static string Cut(string message)
    {
        if (message.Length <= MaxLineChars) return message;
        int end = MaxLineChars;
        if (char.IsHighSurrogate(message[end - 1])) end--;
        return string.Concat(message.AsSpan(0, end), $" [... cut, {message.Length.ToString("N0", CultureInfo.InvariantCulture)} characters in all]");
    }

    // Only a line written exactly as before is a repeat: two reports that differ anywhere in their line
    // (another level, another ad event) are both written. The stack under a failure's line is left out of the
    // comparison, so one failure thrown from many places still folds.
    private static string RepeatKey(string message)
    {
        int nl = message.IndexOf('\n');
        return nl < 0 ? message : message[..nl];
    }

    // Under _lock. Writes the counts of messages whose window is over (or all of them).
    private static void FlushRepeats(long now, bool all)
    {
        _nextRepeatFlush = now + 1000;
        List<string>? done = null;
        foreach (var (key, r) in _recent)
        {
            if (!all && now - r.Since < RepeatWindowMs) continue;
            (done ??= []).Add(key);
            if (r.Suppressed == 0) continue;
            string head = r.Message.Length > 200 ? r.Message[..200] + "..." : r.Message;
            int nl = head.IndexOf('\n');
            if (nl >= 0) head = head[..nl];
            double seconds = Math.Max(1, (now - r.Since) / 1000.0);
            Emit(r.Level, $"{head} [repeated {r.Suppressed.ToString("N0", CultureInfo.InvariantCulture)} more time{(r.Suppressed == 1 ? "" : "s")} in {seconds.ToString("F0", CultureInfo.InvariantCulture)} s]");
        }
        if (done != null)
            foreach (var key in done) _recent.Remove(key);
    }

    // Under _lock.
    private static void Emit(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };
        if (level >= ConsoleLevel)
        {
            try { Console.Error.WriteLine($"[{tag}] {message}"); } catch (IOException) { }
        }
        if (_file == null) return;
        string line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}";
        try
        {
            if (_fileBytes + line.Length > MaxFileBytes) Rotate();
            _file?.WriteLine(line);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception) { CloseWriter(); }
    }

    // Under _lock. clobbix.log -> .1 -> .2 ...; the oldest falls off.
    private static void Rotate()
    {
        var path = _filePath!;
        CloseWriter();
        for (int i = KeptFiles; i >= 1; i--)
        {
            string from = i == 1 ? path : $"{path}.{i - 1}";
            string to = $"{path}.{i}";
            try
            {
                if (File.Exists(from)) File.Move(from, to, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        OpenWriter(path);
    }

    /// <summary>Starts writing to a log file; a folder that cannot be written only loses the file.</summary>
    public static void OpenFile(string path)
    {
        lock (_lock)
        {
            CloseWriter();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                OpenWriter(path);
            }
            catch (Exception ex)
            {
                CloseWriter();
                try { Console.Error.WriteLine($"[W] Cannot write the log file {path}: {ex.Message}"); } catch (IOException) { }
            }
        }
    }

    // Under _lock; throws when the file cannot be opened.
    private static void OpenWriter(string path)
    {
        if (UserFile.NotRegular(path) is string problem) throw new IOException(problem);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(stream) { AutoFlush = true };
        _filePath = path;
        _fileBytes = stream.Length;
        _nextFileCheck = Environment.TickCount64 + 1000;
    }

    private static void CloseWriter()
    {
        try { _file?.Dispose(); } catch (Exception) { }
        _file = null;
    }

    /// <summary>The file being written, or null.</summary>
    public static string? FilePath { get { lock (_lock) return _file != null ? _filePath : null; } }

    public static void CloseFile()
    {
        lock (_lock)
        {
            FlushRepeats(Environment.TickCount64, all: true);
            CloseWriter();
            _filePath = null;
        }
    }
}
