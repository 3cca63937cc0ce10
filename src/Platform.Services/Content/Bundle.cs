using System.IO.Compression;

namespace Clobbix.Platform;

/// <summary>
/// A content bundle: a zip archive of named assets, opened from memory. Every asset is unpacked and checked
/// when the bundle opens, so a bundle that opened is whole; assets taken out are copies that stay valid
/// after <see cref="Unload"/>.
/// </summary>
public sealed class Bundle
{
    private Dictionary<string, byte[]>? _assets;
    private readonly string[] _names;
    private readonly object _lock = new();

    public string name { get; }

    public bool isLoaded { get { lock (_lock) return _assets != null; } }

    private Bundle(string name, Dictionary<string, byte[]> assets, string[] names)
    {
        this.name = name;
        _assets = assets;
        _names = names;
    }

    /// <summary>Opens a bundle from its file bytes; throws <see cref="BundleException"/> with a clear reason when it cannot be used.</summary>
    public static Bundle LoadFromMemory(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        string label = name.Length > 0 ? name : "bundle";
        if (data.Length > BundleLimits.MaxFileBytes)
            throw new BundleException($"{label} is {data.Length} bytes, over the {BundleLimits.MaxFileBytes}-byte limit");
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var names = new List<string>();
        long unpacked = 0;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                string n = entry.FullName;
                bool folder = n.EndsWith('/') && entry.Length == 0;
                if (!BundleNames.IsSafeAssetName(folder ? n[..^1] : n))
                    throw new BundleException($"{label} holds an entry with a path-like or invalid name '{Printable(n)}'");
                if (folder) continue;
                if (assets.ContainsKey(n)) throw new BundleException($"{label} holds the asset '{n}' twice");
                if (assets.Count >= BundleLimits.MaxAssets) throw new BundleException($"{label} holds more than {BundleLimits.MaxAssets} assets");
                if (entry.Length < 0 || unpacked + entry.Length > BundleLimits.MaxUnpackedBytes)
                    throw new BundleException($"{label} unpacks to more than {BundleLimits.MaxUnpackedBytes} bytes");
                var bytes = ReadEntry(entry, label);
                unpacked += bytes.Length;
                assets.Add(n, bytes);
                names.Add(n);
            }
        }
        catch (InvalidDataException ex)
        {
            throw new BundleException($"{label} is not a readable bundle archive ({ex.Message})", ex);
        }
        catch (IOException ex)
        {
            throw new BundleException($"{label} is not a readable bundle archive ({ex.Message})", ex);
        }
        return new Bundle(name, assets, names.ToArray());
    }

    /// <summary>Like <see cref="LoadFromMemory"/>, with the reason instead of an exception.</summary>
    public static bool TryLoadFromMemory(byte[] data, string name, out Bundle? bundle, out string? error)
    {
        try
        {
            bundle = LoadFromMemory(data, name);
            error = null;
            return true;
        }
        catch (BundleException ex)
        {
            bundle = null;
            error = ex.Message;
            return false;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry, string label)
    {
        // The declared size is only a claim: read at most one byte past it.
        long declared = entry.Length;
        var buffer = new byte[declared];
        using var s = entry.Open();
        int read = 0;
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new BundleException($"{label}: the asset '{entry.FullName}' is cut short");
            read += n;
        }
        Span<byte> extra = stackalloc byte[1];
        if (s.Read(extra) != 0) throw new BundleException($"{label}: the asset '{entry.FullName}' is larger than it claims");
        return buffer;
    }

    private static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        var p = new string(chars);
        return p.Length > 80 ? p[..80] + "..." : p;
    }

    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string assetName) => Find(assetName) != null;

    /// <summary>The named asset as a <see cref="TextAsset"/>, <see cref="string"/> or byte array; null when absent or after unloading.</summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        var found = Find(assetName);
        if (found == null) return null;
        var (key, bytes) = found.Value;
        object? asset = typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object) ? new TextAsset(key, (byte[])bytes.Clone())
            : typeof(T) == typeof(byte[]) ? bytes.Clone()
            : typeof(T) == typeof(string) ? new TextAsset(key, bytes).text
            : null;
        return asset as T;
    }

    /// <summary>The asynchronous form: assets are already in memory, so the request is done when it is made.</summary>
    public AssetRequest LoadAssetAsync<T>(string assetName) where T : class => new(LoadAsset<T>(assetName));

    /// <summary>Drops the bundle's contents; assets already taken out stay valid.</summary>
    public void Unload()
    {
        lock (_lock) _assets = null;
    }

    // Exact name first; a lookup ignores case when nothing matches exactly (published bundles mix the case of names).
    private (string Key, byte[] Bytes)? Find(string assetName)
    {
        lock (_lock)
        {
            if (_assets == null || string.IsNullOrEmpty(assetName)) return null;
            if (_assets.TryGetValue(assetName, out var b)) return (assetName, b);
            foreach (var n in _names)
            {
                if (string.Equals(n, assetName, StringComparison.OrdinalIgnoreCase)) return (n, _assets[n]);
            }
            return null;
        }
    }

    public override string ToString() => $"Bundle {name}";
}

/// <summary>An asset load that can be waited on in a routine (yield return it).</summary>
public sealed class AssetRequest : System.Collections.IEnumerator
{
    internal AssetRequest(object? asset) => this.asset = asset;

    public object? asset { get; }

    public bool isDone => true;

    public object? Current => null;

    public bool MoveNext() => !isDone;

    public void Reset() { }
}
