using System.Globalization;

namespace Clobbix.Platform;

/// <summary>
/// Downloaded bundles kept on disk between runs, one folder per bundle name and one file per version:
/// <c>&lt;folder&gt;/&lt;name&gt;/&lt;version&gt;-&lt;crc as 8 hex digits&gt;.bundle</c>. The CRC in the file name is
/// checked before a file is served, so a damaged file is discarded and fetched again; a requested CRC
/// (the manifest's) is checked before a bundle is served or stored, and older copies are removed only once
/// a new one has been verified and stored. Files are written to a temporary name
/// and renamed, so a crash never leaves half a bundle under a real name. Only whole bundle files are ever
/// written, only inside the cache folder: nothing in a bundle chooses a path.
/// </summary>
public sealed class BundleCache
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public BundleCache? _shared;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    private static BundleCache? _shared { get => _run.Value._shared; set => _run.Value._shared = value; }
    private readonly object _files = new();

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(Folder);
            Writable = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Bundle cache: cannot create {Folder} ({ex.Message}); bundles will be downloaded on every start.");
        }
    }

    /// <summary>The cache in the data folder ("bundles"), made on first use.</summary>
    public static BundleCache Shared
    {
        get => _shared ??= new BundleCache(Path.Combine(Application.persistentDataPath, "bundles"));
        set => _shared = value;
    }

    public string Folder { get; }

    /// <summary>False when the folder could not be made: bundles are still served, but not kept.</summary>
    public bool Writable { get; }

    /// <summary>Always true once made; kept for the routines that wait for the cache.</summary>
    public bool ready => true;

    /// <summary>
    /// The bundle <paramref name="name"/> at <paramref name="version"/>: from the cache when it holds a good copy,
    /// else from <paramref name="url"/>. A non-zero <paramref name="crc"/> must match the bundle file's CRC-32.
    /// </summary>
    public BundleRequest GetAssetBundle(string url, string name, uint version, uint crc)
    {
        var r = new BundleRequest(url, name);
        if (!BundleNames.IsSafeBundleName(name))
        {
            r.Start(_ => throw new BundleTransferException($"'{name}' is not a valid bundle name"));
            return r;
        }
        r.Start(async ct =>
        {
            var cached = TakeFromCache(name, version, crc);
            if (cached != null)
            {
                r.SetBundle(cached);
                r.MarkFromCache();
                return;
            }
            var bytes = await r.DownloadAsync(ct).ConfigureAwait(false);
            uint actual = Crc32.Compute(bytes);
            if (crc != 0 && actual != crc)
                throw new BundleTransferException($"the CRC of {name} is {actual}, the manifest says {crc}");
            var bundle = Bundle.LoadFromMemory(bytes, name); // only a bundle that opens is kept
            ct.ThrowIfCancellationRequested();
            Store(name, version, actual, bytes);
            r.SetBundle(bundle);
        });
        return r;
    }

    /// <summary>Removes every cached version of a bundle; false when some file could not be removed.</summary>
    public bool ClearAllCachedVersions(string name)
    {
        if (!BundleNames.IsSafeBundleName(name)) return false;
        lock (_files)
        {
            var dir = Path.Combine(Folder, name);
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Bundle cache: cannot clear {dir} ({ex.Message}).");
                return false;
            }
        }
    }

    /// <summary>
    /// A good cached copy of <paramref name="name"/> with exactly that version and CRC, or null; nothing is fetched
    /// (the copy to fall back on when a newer one could not be had).
    /// </summary>
    public Bundle? TryCached(string name, uint version, uint crc)
    {
        if (!BundleNames.IsSafeBundleName(name) || crc == 0) return null;
        return TakeFromCache(name, version, crc);
    }

    /// <summary>Whether a file for that name and version is on disk (not checked).</summary>
    public bool IsVersionCached(string name, uint version)
    {
        if (!BundleNames.IsSafeBundleName(name)) return false;
        lock (_files) return FindFiles(name, version).Count > 0;
    }

    private Bundle? TakeFromCache(string name, uint version, uint crc)
    {
        lock (_files)
        {
            foreach (var (path, fileCrc) in FindFiles(name, version))
            {
                // A good file of another CRC is not what was asked for, but it stays: it is the copy to fall
                // back on until a newer one has been fetched and stored.
                if (crc != 0 && fileCrc != crc) continue;
                string? problem = null;
                Bundle? bundle = null;
                try
                {
                    // Only a regular file, and the cap counted as the bytes come: a link to a device reports no
                    // length and never ends, a named pipe blocks its reader until someone writes.
                    var bytes = UserFile.ReadBytes(path, BundleLimits.MaxFileBytes);
                    uint actual = Crc32.Compute(bytes);
                    if (actual != fileCrc) problem = $"its CRC is {actual}, it was stored with {fileCrc}";
                    else if (!Bundle.TryLoadFromMemory(bytes, name, out bundle, out var why)) problem = why;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    problem = ex.Message;
                }
                if (problem == null) return bundle;
                Log.Warn($"Bundle cache: discarded {path} ({problem}); it will be fetched again.");
                TryDelete(path);
            }
            return null;
        }
    }

    private void Store(string name, uint version, uint crc, byte[] bytes)
    {
        if (!Writable) return;
        lock (_files)
        {
            var dir = Path.Combine(Folder, name);
            string final = Path.Combine(dir, FileName(version, crc));
            string temp = Path.Combine(dir, $".part-{Guid.NewGuid():N}");
            try
            {
                if (!DataFolder.EnsureExists()) throw new IOException("the data folder is missing");
                Directory.CreateDirectory(dir);
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, final, overwrite: true);
                // Only now, with the new copy verified and in place, are the older ones stale.
                RemoveOthers(dir, final);
                RemoveLeftovers(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Bundle cache: cannot store {name} in {dir} ({ex.Message}); it will be downloaded again next time.");
                TryDelete(temp);
            }
        }
    }

    private static void RemoveOthers(string dir, string keep)
    {
        try
        {
            foreach (var other in Directory.EnumerateFiles(dir, "*.bundle"))
                if (!string.Equals(other, keep, StringComparison.Ordinal)) TryDelete(other);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // Temporary files of a process killed while storing; an hour old means nobody is writing them.
    private static void RemoveLeftovers(string dir)
    {
        try
        {
            foreach (var part in Directory.EnumerateFiles(dir, ".part-*"))
            {
                if (File.GetLastWriteTimeUtc(part) < DateTime.UtcNow.AddHours(-1)) TryDelete(part);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private List<(string Path, uint Crc)> FindFiles(string name, uint version)
    {
        var found = new List<(string, uint)>();
        var dir = Path.Combine(Folder, name);
        if (!Directory.Exists(dir)) return found;
        string prefix = version.ToString(CultureInfo.InvariantCulture) + "-";
        try
        {
            foreach (var path in Directory.EnumerateFiles(dir, prefix + "*.bundle"))
            {
                var file = Path.GetFileNameWithoutExtension(path);
                if (file.Length == prefix.Length + 8 && uint.TryParse(file.AsSpan(prefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc))
                    found.Add((path, crc));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Bundle cache: cannot read {dir} ({ex.Message}).");
        }
        return found;
    }

    private static string FileName(uint version, uint crc) =>
        version.ToString(CultureInfo.InvariantCulture) + "-" + crc.ToString("x8", CultureInfo.InvariantCulture) + ".bundle";

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    internal static void Reset() => _shared = null;
}
