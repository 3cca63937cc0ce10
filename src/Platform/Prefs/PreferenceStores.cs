using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Clobbix.Platform;

public static class PreferenceStores
{
    /// <summary>
    /// The SQLite store at <paramref name="path"/>. A file that is not a database or is damaged is moved
    /// aside (never deleted) and a fresh store made; a folder that cannot be written gives a memory store
    /// whose <see cref="IPreferenceStore.Healthy"/> is false.
    /// </summary>
    public static IPreferenceStore OpenOrMemory(string path, IReadOnlyList<string>? salvageFirst = null)
    {
        try
        {
            return SqlitePreferenceStore.Open(path);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            string? moved = MoveAside(path);
            if (moved == null) return Fallback(path, ex);
            Log.Warn($"Preferences: {path} is not a usable database ({SqlitePreferenceStore.Describe(ex)}); moved it to {moved} and started a fresh store.");
            try
            {
                return SqlitePreferenceStore.Open(path);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                return Fallback(path, again);
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Fallback(path, ex);
        }
    }

    private static MemoryPreferenceStore Fallback(string path, Exception ex)
    {
        Log.Warn($"Preferences: cannot open {path} ({SqlitePreferenceStore.Describe(ex)}); progress is kept in memory only and will not survive this run.");
        return new MemoryPreferenceStore { Healthy = false };
    }

    // Errors that mean "this file is not a store we can read", as opposed to "the folder cannot be written".
    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCodes.NotADatabase or SqliteCodes.Corrupt or SqliteCodes.Error;

    /// <summary>Renames the file (and its journal files) with a timestamp; the new path, or null when it could not be moved.</summary>
    private static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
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
