namespace Clobbix.Platform;

public static class PreferenceStores
{
    /// <summary>The SQLite store at <paramref name="path"/>, or memory when it cannot be opened.</summary>
    public static IPreferenceStore OpenOrMemory(string path)
    {
        // The SQLite store lands with the persistence work; until then progress lives in memory.
        _ = path;
        return new MemoryPreferenceStore();
    }
}
