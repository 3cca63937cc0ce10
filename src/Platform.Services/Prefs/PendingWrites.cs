namespace Clobbix.Platform;

/// <summary>Changes not yet in the file, oldest first; a later change to a key replaces the earlier one.</summary>
internal sealed class PendingWrites
{
    // null value = delete the key
    private readonly OrderedDictionary<string, string?> _changes = new(StringComparer.Ordinal);

    /// <summary>Every stored key is to be removed before the changes are applied.</summary>
    public bool DeleteAll { get; private set; }

    public bool IsEmpty => _changes.Count == 0 && !DeleteAll;
    public int Count => _changes.Count + (DeleteAll ? 1 : 0);

    public bool Has(string key) => _changes.ContainsKey(key);

    public void Set(string key, string? value)
    {
        // Keep the original position so a key rewritten every frame does not starve the others.
        _changes[key] = value;
    }

    public void SetDeleteAll()
    {
        _changes.Clear();
        DeleteAll = true;
    }

    public void DeleteAllDone() => DeleteAll = false;

    public bool TryPeek(out string key, out string? value)
    {
        if (_changes.Count == 0)
        {
            key = "";
            value = null;
            return false;
        }
        var first = _changes.GetAt(0);
        key = first.Key;
        value = first.Value;
        return true;
    }

    public void Done(string key, string? value)
    {
        if (_changes.TryGetValue(key, out var current) && current == value) _changes.Remove(key);
    }

    public void Clear()
    {
        _changes.Clear();
        DeleteAll = false;
    }
}
