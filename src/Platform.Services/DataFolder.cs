namespace Clobbix.Platform;

/// <summary>
/// The data folder's one owner: opens it at start (lock, log file, preference store) and decides what
/// happens when it disappears while the game runs: it is made again, that is logged once, the log file
/// goes on in it, and every writer (store, analytics, bundle cache) asks here before writing.
/// </summary>
public static class DataFolder
{
    public const string LockFileName = "clobbix.lock";

    // The longest names the game keeps in the folder, longest first: the folder is only used when all of them fit.
    private static readonly string[] LongestNames = [Path.Combine("analytics", "events.jsonl"), Path.Combine("logs", "clobbix.log.3"), "prefs.db-journal"];

    private static readonly object _gate = new();
    private static FileStream? _lockFile;
    private static bool _missingLogged;

    /// <summary>The open data folder, or null before <see cref="Open"/>.</summary>
    public static string? Dir { get; private set; }

    /// <summary>Whether the store could write to the folder at start.</summary>
    public static bool Writable { get; private set; }

    /// <summary>
    /// Opens <paramref name="dir"/>. False when another running game holds it (nothing is opened then).
    /// <paramref name="salvageFirst"/> are the store keys to rescue first should the store be damaged.
    /// </summary>
    public static bool Open(string dir, IReadOnlyList<string>? salvageFirst = null)
    {
        lock (_gate) ReleaseLock(); // opened again without a close (tests): the earlier folder is let go
        bool made;
        if (PathLimits.FolderProblem(dir, LongestNames) is string tooLong)
        {
            // The folder itself might be made, but its files could not: nothing is made or locked there.
            made = false;
            // The reason before the path: a path of thousands of bytes is cut in the log.
            Log.Warn($"The data folder cannot be used: {tooLong}; progress will not be kept after this run. The folder: {dir}");
        }
        else
        {
            try
            {
                Directory.CreateDirectory(dir);
                made = true;
            }
            catch (Exception ex)
            {
                made = false;
                Log.Warn($"The data folder {dir} cannot be made ({ex.Message}); progress will not be kept after this run.");
            }
        }
        if (made && !TakeLock(dir)) return false;
        lock (_gate)
        {
            Dir = made ? dir : null;
            _missingLogged = false;
        }
        if (!made)
        {
            Writable = false;
            Preferences.Store = new MemoryPreferenceStore { Healthy = false };
            return true;
        }
        Log.FileLost -= OnLogFileLost;
        Log.FileLost += OnLogFileLost;
        Log.OpenFile(LogPath(dir));
        // Older versions probed the folder with this file and could leave it behind on a full disk.
        try { File.Delete(Path.Combine(dir, ".write-test")); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        var store = PreferenceStores.OpenOrMemory(Path.Combine(dir, "prefs.db"), salvageFirst);
        Writable = store.Healthy;
        Preferences.Store = store;
        return true;
    }

    /// <summary>What the player sees when the folder is taken by another running game.</summary>
    public static string InUseMessage(string dir) =>
        $"Clobbix is already running with the data folder {dir}. Close that game first, or start this one with another --data-dir.";

    /// <summary>
    /// Makes the data folder again if it was removed while the game ran (logged once per removal) and reopens
    /// the log file in it. True when the folder is there; always true when no folder is open.
    /// </summary>
    public static bool EnsureExists()
    {
        string? dir = Dir;
        if (dir == null) return true;
        if (Directory.Exists(dir)) return true;
        lock (_gate)
        {
            if (Directory.Exists(dir)) return true;
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_missingLogged) Log.Warn($"The data folder {dir} was removed and cannot be made again ({ex.Message}); progress is kept in memory meanwhile.");
                _missingLogged = true;
                return false;
            }
            _missingLogged = false;
            ReleaseLock();
            TakeLock(dir);
            Log.OpenFile(LogPath(dir));
            Log.Warn($"The data folder {dir} was removed while the game was running; made it again, and progress, log and events go on there.");
            return true;
        }
    }

    public static void Close()
    {
        if (Preferences.Store is IDisposable d) d.Dispose();
        Log.FileLost -= OnLogFileLost;
        Log.CloseFile();
        lock (_gate)
        {
            ReleaseLock();
            Dir = null;
        }
    }

    private static string LogPath(string dir) => Path.Combine(dir, "logs", "clobbix.log");

    private static void OnLogFileLost(string path)
    {
        string? dir = Dir;
        if (dir == null || !path.StartsWith(dir, StringComparison.Ordinal)) return;
        if (!Directory.Exists(dir)) EnsureExists();
        else Log.OpenFile(path); // only the log was removed: start it again
    }

    // The lock is an OS lock on an open file: the kernel drops it when the process ends, however it ends,
    // so a file left behind by a killed game never blocks the next start.
    private static bool TakeLock(string dir)
    {
        var path = Path.Combine(dir, LockFileName);
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            lock (_gate) _lockFile = fs;
            return true;
        }
        catch (IOException ex) when (IsHeldElsewhere(ex)) { return false; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written: a shared lock on the file, if there is one, still tells us of
            // a running game that holds it.
            try
            {
                var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                lock (_gate) _lockFile = fs;
                return true;
            }
            catch (IOException ro) when (IsHeldElsewhere(ro)) { return false; }
            catch (Exception ro) when (ro is IOException or UnauthorizedAccessException) { return true; }
        }
    }

    // Sharing violation (EWOULDBLOCK on the lock) as .NET reports it.
    private static bool IsHeldElsewhere(IOException ex) => (ex.HResult & 0xFFFF) is 32 or 33 || ex.HResult == 11;

    private static void ReleaseLock()
    {
        try { _lockFile?.Dispose(); } catch (IOException) { }
        _lockFile = null;
    }
}
