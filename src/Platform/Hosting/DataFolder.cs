namespace Clobbix.Platform;

/// <summary>Opens the data folder at start: log file and preference store, falling back to memory when it cannot be written.</summary>
public static class DataFolder
{
    public static bool Writable { get; private set; }

    public static void Open(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            Writable = true;
        }
        catch (Exception ex)
        {
            Writable = false;
            Log.Warn($"The data folder {dir} cannot be written ({ex.Message}); progress will not be kept after this run.");
        }
        if (Writable) Log.OpenFile(Path.Combine(dir, "logs", "clobbix.log"));
        Preferences.Store = Writable ? PreferenceStores.OpenOrMemory(Path.Combine(dir, "prefs.db")) : new MemoryPreferenceStore { Healthy = false };
    }

    public static void Close()
    {
        if (Preferences.Store is IDisposable d) d.Dispose();
        Log.CloseFile();
    }
}
