using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Clobbix.Platform;

public static class PreferenceStores
{
    /// <summary>
    /// The SQLite store at <paramref name="path"/>, whatever state the file is in:
    /// <list type="bullet">
    /// <item>damaged (not a database, damaged pages, a damaged journal): moved aside with its journal (never
    /// deleted), what still reads back from it (the keys in <paramref name="salvageFirst"/> first) goes into a
    /// fresh store, and the log says what was kept;</item>
    /// <item>a row that cannot be read: that key reads as its default, with a log line;</item>
    /// <item>a journal without its database: moved aside with a log line;</item>
    /// <item>a folder that cannot be written (read-only, full): the stored values are read and played on, and
    /// changes are kept in memory until the file can be written;</item>
    /// <item>a folder that cannot be made, or a path longer than the store can open: a memory store whose
    /// <see cref="IPreferenceStore.Healthy"/> is false, said plainly at start.</item>
    /// </list>
    /// </summary>
    public static IPreferenceStore OpenOrMemory(string path, IReadOnlyList<string>? salvageFirst = null)
    {
        // SQLite cannot open it now nor at any later start: no write "for later" may be promised.
        if (PathLimits.StoreProblem(path) is string tooLong)
        {
            Log.Warn($"Preferences: progress cannot be kept in this data folder: {tooLong}. Progress is kept in memory only and will not survive this run; start the game with a shorter --data-dir to keep it. The folder: {Path.GetDirectoryName(Path.GetFullPath(path))}");
            return new MemoryPreferenceStore { Healthy = false };
        }
        try
        {
            return OpenChecked(path, salvageFirst ?? []);
        }
        catch (Exception ex)
        {
            return Fallback(path, ex, []);
        }
    }

    private static IPreferenceStore OpenChecked(string path, IReadOnlyList<string> first)
    {
        if (SetAsideWhatIsNoFile(path) is string stuck) return Fallback(path, new IOException(stuck), []);
        var db = new FileInfo(path);
        var wal = new FileInfo(path + "-wal");
        bool hasData = db.Exists && db.Length > 0;
        if (wal.Exists && wal.Length > 0 && !hasData) SetAsideOrphanJournal(path, db.Exists);
        else if (db.Exists && db.Length == 0)
            Log.Warn($"Preferences: {path} is empty (0 bytes, no values in it, as after a disk that filled up while it was made); it becomes a fresh store.");
        if (hasData && WalFile.Damage(wal.FullName) is string why)
            return Replace(path, $"its journal {wal.Name} is damaged: {why}", first);
        try
        {
            return Guard(SqlitePreferenceStore.Open(path));
        }
        catch (Exception ex) when (IsUnwritable(ex))
        {
            return OpenUnwritable(path, ex);
        }
        catch (Exception ex)
        {
            // Anything else that stops the store from opening means the file is not one we can use.
            return Replace(path, SqlitePreferenceStore.Describe(ex), first);
        }
    }

    private static SqlitePreferenceStore Guard(SqlitePreferenceStore store)
    {
        store.FolderGuard = DataFolder.EnsureExists;
        return store;
    }

    // The folder, not the file, is the problem: full, read-only, locked by someone else.
    private static bool IsUnwritable(Exception ex) => ex switch
    {
        SqliteException se => se.SqliteErrorCode is SqliteCodes.ReadOnly or SqliteCodes.CantOpen or SqliteCodes.Perm or SqliteCodes.Full
            or SqliteCodes.IoErr or SqliteCodes.Busy or SqliteCodes.Locked,
        IOException or UnauthorizedAccessException => true,
        _ => false,
    };

    private static IPreferenceStore OpenUnwritable(string path, Exception why)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return Fallback(path, why, []);
        Dictionary<string, string> values;
        try
        {
            values = StoreFile.ReadOnly(path);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Fallback(path, ex, []);
        }
        Log.Warn($"Preferences: {path} cannot be written now ({SqlitePreferenceStore.Describe(why)}); playing on its {values.Count} stored value(s), and changes are kept in memory until it can be written.");
        return Guard(SqlitePreferenceStore.OpenUnwritable(path, values));
    }

    private static MemoryPreferenceStore Fallback(string path, Exception ex, Dictionary<string, string> values)
    {
        Log.Warn($"Preferences: cannot open {path} ({SqlitePreferenceStore.Describe(ex)}); progress is kept in memory only and will not survive this run.");
        return new MemoryPreferenceStore(values) { Healthy = false };
    }

    /// <summary>Sets a damaged store aside and starts a fresh one with what could be read back from it.</summary>
    private static IPreferenceStore Replace(string path, string reason, IReadOnlyList<string> first)
    {
        string? moved = MoveAside(path);
        var problems = new List<string>();
        var kept = StoreFile.Salvage(moved ?? path, first, problems);
        string what = Kept(kept, first, problems);
        if (moved == null)
        {
            Log.Warn($"Preferences: {path} is not a usable database ({reason}) and could not be moved aside; {what}");
            return new MemoryPreferenceStore(kept) { Healthy = false };
        }
        Log.Warn($"Preferences: {path} is not a usable database ({reason}); moved it to {moved} and started a fresh store. {what}");
        SqlitePreferenceStore fresh;
        try
        {
            fresh = SqlitePreferenceStore.Open(path);
        }
        catch (Exception ex)
        {
            return Fallback(path, ex, kept);
        }
        foreach (var kv in kept) fresh.SetString(kv.Key, kv.Value);
        if (!fresh.Flush()) Log.Warn($"Preferences: the values kept from {moved} are in memory only until {path} can be written.");
        return Guard(fresh);
    }

    private static string Kept(Dictionary<string, string> kept, IReadOnlyList<string> first, List<string> problems)
    {
        string text = kept.Count == 0 ? "Nothing could be read back from it." : $"Kept the {kept.Count} value(s) that read back from it.";
        foreach (var key in first)
            text += kept.ContainsKey(key) ? $" {key} was among them." : $" {key} could not be read.";
        if (problems.Count > 0) text += " " + string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $"; and {problems.Count - 5} more" : "") + ".";
        return text;
    }

    private static void SetAsideOrphanJournal(string path, bool emptyDb)
    {
        string target = $"{AsideName(path)}-wal";
        try
        {
            File.Move(path + "-wal", target);
            if (File.Exists(path + "-shm")) File.Move(path + "-shm", target[..^4] + "-shm");
            Log.Warn($"Preferences: found the journal {path}-wal {(emptyDb ? "beside an empty database" : "without its database")}; moved it to {target} (kept; SQLite would have deleted it).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Preferences: found the journal {path}-wal without its database, and could not move it aside ({ex.Message}).");
        }
    }

    /// <summary>
    /// A folder, a named pipe or a device (or a link to one) where the store or one of its journal files belongs
    /// holds no values: SQLite would block on the pipe, and any other would take no write, so every change
    /// would be lost. It is moved aside (a link is moved, never what it points to) and the store goes on without it.
    /// </summary>
    /// <returns>Null, or what is still in the way when it could not be moved.</returns>
    private static string? SetAsideWhatIsNoFile(string path)
    {
        string? aside = null, stuck = null;
        foreach (var suffix in StoreSuffixes)
        {
            string p = path + suffix;
            if (UserFile.NotRegular(p) is not string problem) continue;
            aside ??= AsideName(path);
            string target = aside + suffix;
            try
            {
                if (Directory.Exists(p)) Directory.Move(p, target);
                else File.Move(p, target);
                Log.Warn($"Preferences: {problem}; moved it to {target}, and the store goes on without it.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stuck = $"{problem}, and it could not be moved aside ({ex.Message})";
            }
        }
        return stuck;
    }

    private static readonly string[] StoreSuffixes = ["", "-wal", "-shm", "-journal"];

    private static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal") || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        return target;
    }

    /// <summary>Renames the file (and its journal files) with a timestamp; the new path, or null when it could not be moved.</summary>
    private static string? MoveAside(string path)
    {
        string target = AsideName(path);
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(path, target);
            foreach (var suffix in JournalSuffixes)
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            }
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Preferences: {path} is damaged but could not be moved aside ({ex.Message}).");
            return null;
        }
    }

    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];
}
