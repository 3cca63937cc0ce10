/*
 * Runs BundleCache against a real HTTP server on loopback and checks what it downloads, keeps,
 * refuses and throws away. Each test has its own temporary folder, with the server's root in "www"
 * and the cache in "data/bundles". A test usually calls Publish to put a bundle on the server,
 * passes the returned CRC to GetAssetBundle and lets Wait hold until the request ends. The outcome
 * is then read from the request, the server's request count, the log and the files on disk.
 * BundleLimits and BundleRequest hold static settings that some tests change, so Dispose resets
 * them.
 */
using System.Text;
using Clobbix.Tests.Prefs;
using Clobbix.Tools.BundlePublisher;

namespace Clobbix.Tests.Content;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly BundleServer _server;
    private readonly string _cacheDir;
    private readonly LogCapture _log;

    public BundleCacheTests()
    {
        _server = new BundleServer(Path.Combine(_dir.Path, "www"));
        _cacheDir = Path.Combine(_dir.Path, "data", "bundles");
        _log = new LogCapture(); // a run of its own: it hears this test only
    }

    public void Dispose()
    {
        // The server stops before its folder is deleted, because it reads the files it serves from
        // there.
        _log.Dispose();
        BundleRequest.Reset();
        BundleLimits.Reset();
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Calling it again overwrites both the source list and the published bundle, so one test can
    /// change what the server holds under the same name.
    /// </summary>
    private uint Publish(string levels = "{\"n\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n{\"n\":2,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}")
    {
        var src = Path.Combine(_dir.Path, "levels.txt");
        File.WriteAllText(src, levels);
        return Publisher.Publish(src, _server.Root).Crc;
    }

    /// <summary>
    /// Failed requests come through here too, so progress must reach 1 on an error as well as on
    /// success.
    /// </summary>
    private static BundleRequest Wait(BundleRequest r)
    {
        Assert.True(Eventually.Until(() => r.isDone, 20), "the request never finished");
        Assert.Equal(1f, r.progress);
        return r;
    }

    /// <summary>
    /// The cache folder may not exist yet, and GetFiles would throw on it. The search covers
    /// subfolders, so a partial download left anywhere below would be counted too.
    /// </summary>
    private string[] CachedFiles() => Directory.Exists(_cacheDir) ? Directory.GetFiles(_cacheDir, "*", SearchOption.AllDirectories) : [];

    [Fact]
    public void A_bundle_is_downloaded_once_then_served_from_the_cache()
    {
        uint crc = Publish();
        var cache = new BundleCache(_cacheDir);
        var url = _server.BaseUrl + "leveldata";

        var first = Wait(cache.GetAssetBundle(url, "leveldata", 1, crc));
        Assert.Null(first.error);
        Assert.False(first.fromCache);
        Assert.Equal("{\"n\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n{\"n\":2,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", first.bundle!.LoadAsset<TextAsset>("level")!.text);
        Assert.True(cache.IsVersionCached("leveldata", 1));

        // A new BundleCache over the same folder has no memory of the first, so a hit can only
        // come from disk.
        var second = Wait(new BundleCache(_cacheDir).GetAssetBundle(url, "leveldata", 1, crc)); // a later run
        Assert.True(second.fromCache);
        Assert.Equal("{\"n\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n{\"n\":2,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", second.bundle!.LoadAsset<TextAsset>("level")!.text);
        Assert.Equal(1, _server.Count("leveldata"));

        // No CRC given: the cached copy is still checked against the CRC it was stored with.
        Assert.True(Wait(cache.GetAssetBundle(url, "leveldata", 1, 0)).fromCache);
        // Another version is another file.
        Assert.False(Wait(cache.GetAssetBundle(url, "leveldata", 2, crc)).fromCache);
        // The request without a CRC was a hit and added nothing; version 2 added one download: 1 +
        // 0 + 1 = 2.
        Assert.Equal(2, _server.Count("leveldata"));

        Assert.True(cache.ClearAllCachedVersions("leveldata"));
        Assert.Empty(CachedFiles());
        Assert.False(Wait(cache.GetAssetBundle(url, "leveldata", 1, crc)).fromCache);
        Assert.Equal(3, _server.Count("leveldata"));
    }

    [Fact]
    public void A_damaged_cache_file_is_discarded_and_fetched_again()
    {
        uint crc = Publish();
        var cache = new BundleCache(_cacheDir);
        var url = _server.BaseUrl + "leveldata";
        Wait(cache.GetAssetBundle(url, "leveldata", 1, crc));
        var file = Assert.Single(CachedFiles());
        var bytes = File.ReadAllBytes(file);
        // XOR with 0xFF changes the byte whatever its value was, and the file keeps its length, so
        // a size check alone would not notice.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        // With 0 the caller gives no CRC, so only the stored one can reveal the damage; the second
        // round gives the CRC as well.
        foreach (uint asked in new[] { 0u, crc })
        {
            var again = Wait(cache.GetAssetBundle(url, "leveldata", 1, asked));
            Assert.Null(again.error);
            Assert.False(again.fromCache);
            Assert.Contains(_log.Lines, l => l.Contains("discarded") && l.Contains(file));
            File.WriteAllBytes(Assert.Single(CachedFiles()), bytes); // damage it again for the next round
        }
    }

    /// <summary>
    /// A cached copy replaced by something that is no file: a link to a device was read to 4 GB of memory, and a
    /// named pipe held the loader for good. Each is discarded unread and the bundle fetched again.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    public void A_cached_copy_that_is_no_regular_file_is_discarded_unread(string what)
    {
        uint crc = Publish();
        var cache = new BundleCache(_cacheDir);
        var url = _server.BaseUrl + "leveldata";
        Wait(cache.GetAssetBundle(url, "leveldata", 1, crc));
        var file = Assert.Single(CachedFiles());
        File.Delete(file);
        // The replacement must take the exact path the cache wrote, or the cache would just see a
        // missing file. For the link, cutting the 8 characters of "link to " leaves "/dev/zero" as
        // the target.
        if (what == "pipe")
        {
            using (var p = System.Diagnostics.Process.Start("mkfifo", file)) p.WaitForExit();
            Assert.True(File.Exists(file));
        }
        else File.CreateSymbolicLink(file, what["link to ".Length..]);

        var again = Wait(cache.GetAssetBundle(url, "leveldata", 1, crc));
        Assert.Null(again.error);
        Assert.False(again.fromCache);
        // One download filled the cache and one replaced the discarded copy.
        Assert.Equal(2, _server.Count("leveldata"));
        Assert.Contains(_log.Lines, l => l.Contains("discarded") && l.Contains(file));
    }

    [Fact]
    public void A_cached_copy_with_another_crc_is_replaced()
    {
        var cache = new BundleCache(_cacheDir);
        var url = _server.BaseUrl + "leveldata";
        // Both lists are requested as version 1, so the CRC alone tells the cache that its copy is
        // out of date.
        uint oldCrc = Publish("{\"old\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}");
        Wait(cache.GetAssetBundle(url, "leveldata", 1, oldCrc));
        uint newCrc = Publish("{\"new\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}");
        var r = Wait(cache.GetAssetBundle(url, "leveldata", 1, newCrc));
        Assert.Equal("{\"new\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", r.bundle!.LoadAsset<TextAsset>("level")!.text);
        // The file name is the version and the CRC as eight lowercase hex digits, so a CRC of 0x2A
        // would give "1-0000002a.bundle". Single also proves that the old file is gone.
        Assert.EndsWith($"1-{newCrc:x8}.bundle", Assert.Single(CachedFiles()));
    }

    /// <summary>
    /// Each row is a label, the bytes to serve and a piece of the expected error. A null body
    /// writes no file, which makes the server answer 404.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadDownloads() => new()
    {
        { "missing", null, "HTTP 404" },
        { "garbage", Encoding.UTF8.GetBytes(new string('#', 500)), "not a readable bundle" },
        { "truncated", BundleWriter.Pack(("level", Encoding.UTF8.GetBytes(new string('z', 5000))))[..100], "not a readable bundle" },
        { "path-like entry", ZipWithEntry("../../escaped"), "path-like" },
        { "oversized", new byte[300_000], "limit" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_ends_with_an_error_and_nothing_cached(string kind, byte[]? body, string reason)
    {
        _ = kind;
        // Low enough to refuse the 300,000-byte body, while the small bodies pass and fail for
        // their own reasons.
        BundleLimits.MaxFileBytes = 200_000;
        if (body != null) File.WriteAllBytes(Path.Combine(_server.Root, "leveldata"), body);
        var r = Wait(new BundleCache(_cacheDir).GetAssetBundle(_server.BaseUrl + "leveldata", "leveldata", 1, 0));
        Assert.Null(r.bundle);
        Assert.Contains(reason, r.error);
        Assert.Empty(CachedFiles());
        // "../../escaped" resolved from data/bundles would land in the temporary folder itself,
        // and from one folder deeper in "data". Neither place may hold the file.
        Assert.False(File.Exists(Path.Combine(_dir.Path, "escaped")));
        Assert.False(File.Exists(Path.Combine(_dir.Path, "data", "escaped")));
    }

    [Fact]
    public void A_bundle_whose_crc_differs_from_the_manifest_is_refused()
    {
        uint crc = Publish();
        var r = Wait(new BundleCache(_cacheDir).GetAssetBundle(_server.BaseUrl + "leveldata", "leveldata", 1, crc + 1));
        Assert.Null(r.bundle);
        Assert.Contains($"the manifest says {crc + 1}", r.error);
        Assert.Empty(CachedFiles());
    }

    [Fact]
    public void A_server_that_stalls_is_given_up()
    {
        // The file must exist, because the server answers 404 for a missing one before it looks at
        // Stall.
        Publish();
        _server.Stall["leveldata"] = true;
        // Shortened so that the request gives up well before Wait does.
        BundleRequest.StallTimeout = TimeSpan.FromMilliseconds(300);
        var r = Wait(new BundleCache(_cacheDir).GetAssetBundle(_server.BaseUrl + "leveldata", "leveldata", 1, 0));
        Assert.Contains("sent nothing", r.error);
        Assert.Empty(CachedFiles());
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("/abs")]
    public void Bundle_names_that_are_paths_are_refused(string name)
    {
        Publish();
        var r = Wait(new BundleCache(_cacheDir).GetAssetBundle(_server.BaseUrl + "leveldata", name, 1, 0));
        Assert.Contains("not a valid bundle name", r.error);
        // The address is a good one, so an empty list shows that the name was refused before the
        // server was contacted.
        Assert.Empty(_server.Requests);
        Assert.False(new BundleCache(_cacheDir).ClearAllCachedVersions(name));
        // "../outside" would have appeared here, next to "bundles".
        Assert.Equal(["bundles"], Directory.GetFileSystemEntries(Path.Combine(_dir.Path, "data")).Select(Path.GetFileName));
    }

    /// <summary>
    /// CreateEntry stores the name as given, which lets a path that climbs out of its folder into
    /// the archive. The archive writes its directory when disposed, so the inner block must end
    /// before ToArray.
    /// </summary>
    private static byte[] ZipWithEntry(string name)
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write("boo"u8);
        }
        return ms.ToArray();
    }
}
