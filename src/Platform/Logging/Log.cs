namespace Clobbix.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The one log of the program: standard error and, once a data folder is known, a file in it.</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static StreamWriter? _file;

    /// <summary>Lowest level written to standard error (the file gets everything).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Tests listen here to check what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    public static int ErrorCount { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        string tag = level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };
        lock (_lock)
        {
            if (level >= ConsoleLevel)
            {
                try { Console.Error.WriteLine($"[{tag}] {message}"); } catch (IOException) { }
            }
            if (_file != null)
            {
                try { _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}"); }
                catch (Exception) { _file = null; }
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Starts writing to a log file; a folder that cannot be written only loses the file.</summary>
    public static void OpenFile(string path)
    {
        lock (_lock)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex)
            {
                _file = null;
                try { Console.Error.WriteLine($"[W] Cannot write the log file {path}: {ex.Message}"); } catch (IOException) { }
            }
        }
    }

    public static void CloseFile()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}
