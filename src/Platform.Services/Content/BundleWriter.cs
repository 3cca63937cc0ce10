using System.IO.Compression;

namespace Clobbix.Platform;

/// <summary>Packs named assets into a bundle file. The same assets always give the same bytes (and so the same CRC).</summary>
public static class BundleWriter
{
    // Fixed entry times keep a republished, unchanged bundle byte for byte the same.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Pack(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in assets)
            {
                if (!BundleNames.IsSafeAssetName(name)) throw new ArgumentException($"'{name}' is not a valid asset name", nameof(assets));
                if (!seen.Add(name)) throw new ArgumentException($"the asset '{name}' is given twice", nameof(assets));
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    public static byte[] Pack(params (string Name, byte[] Bytes)[] assets)
    {
        var list = new List<KeyValuePair<string, byte[]>>(assets.Length);
        foreach (var (n, b) in assets) list.Add(new(n, b));
        return Pack(list);
    }
}
