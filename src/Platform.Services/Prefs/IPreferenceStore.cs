namespace Clobbix.Platform;

/// <summary>A persistent key-value store of texts. Each write is committed on its own.</summary>
public interface IPreferenceStore
{
    string? GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>False after a write failed (disk full, read-only); the value is kept in memory and retried.</summary>
    bool Healthy { get; }
}

/// <summary>The store the game uses; the host sets it at start (in-memory until then).</summary>
public static class Preferences
{
    public static IPreferenceStore Store { get => _runStore.Value; set => _runStore.Value = value; }
    private static readonly RunLocal<IPreferenceStore> _runStore = new(() => new MemoryPreferenceStore());
}

/// <summary>A store that forgets everything when the process ends; for tests and read-only folders.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new();
    private readonly object _lock = new();

    public MemoryPreferenceStore() { }

    /// <summary>Starts with <paramref name="values"/> (read from a file that cannot be used further).</summary>
    public MemoryPreferenceStore(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    public string? GetString(string key) { lock (_lock) return _values.TryGetValue(key, out var v) ? v : null; }
    public void SetString(string key, string value) { lock (_lock) _values[key] = value; }
    public bool HasKey(string key) { lock (_lock) return _values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (_lock) _values.Remove(key); }
    public void DeleteAll() { lock (_lock) _values.Clear(); }
    /// <summary>False when this store stands in for a file that could not be opened: nothing will be kept.</summary>
    public bool Healthy { get; init; } = true;
}
