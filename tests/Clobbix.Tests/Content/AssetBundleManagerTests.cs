/*
 * Follows a level bundle from publishing to play: Publish or WriteBundle puts a bundle and its
 * manifest in the server's folder, Run starts the game against it, and the tests read the reports,
 * the log, the request list, the cache folder and the levels loaded. The manager is static while
 * the store and cache folder live as long as the test, so a second Run behaves like a restart on
 * the same machine. Failures are expected to leave playable levels, either the cached bundle or
 * the built-in list.
 */
using System.Text;
using Clobbix.Tests.Prefs;
using Clobbix.Tests.Shell;
using Clobbix.Tools.BundlePublisher;

namespace Clobbix.Tests.Content;

/// <summary>
/// The level-bundle download against a local web server holding a folder made by the publishing tool.
/// Each <see cref="Run"/> is one start of the game: fresh manager, same store, same cache folder.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class AssetBundleManagerTests : ShellFixture, IDisposable
{
    /// <summary>
    /// One level per line. This list has two levels and Published has three, so GetMaxLevel alone
    /// tells which of them is in play.
    /// </summary>
    private const string BuiltIn = "{\"builtin\":1}\n{\"builtin\":2}";
    private const string Published = "{\"bundle\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n{\"bundle\":2,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n{\"bundle\":3,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}";
    private readonly TempDir _dir = new();
    private readonly BundleServer _server;
    private readonly string _cacheDir;
    /// <summary>
    /// Shared by the runs of one test, because the CRC saved by one start has to be found by the
    /// next.
    /// </summary>
    private readonly IPreferenceStore _store = new MemoryPreferenceStore();

    public AssetBundleManagerTests()
    {
        // The served folder and the cache are kept apart under one temporary folder, so a file
        // found in the cache must have been put there by the download.
        _server = new BundleServer(Path.Combine(_dir.Path, "www"));
        _cacheDir = Path.Combine(_dir.Path, "data", "bundles");
    }

    public override void Dispose()
    {
        // Environment variables and the request settings belong to the whole process, so they are
        // put back for the tests that follow. The server is closed before the folder it serves is
        // deleted.
        Environment.SetEnvironmentVariable("CLOBBIX_BUNDLE_PASSWORD", null);
        Environment.SetEnvironmentVariable("CLOBBIX_BUNDLE_SALT", null);
        BundleRequest.Reset();
        _server.Dispose();
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Holds the arguments of one progress callback; being a record, a report can be compared whole
    /// with an expected one.
    /// </summary>
    private sealed record Report(float Progress, int FileIndex, bool IsComplete, string? Error);

    /// <summary>
    /// Publishes the levels as "leveldata", replacing an earlier bundle and manifest, and returns
    /// the CRC that the tests look for in the store, the log and the cached file name. A password
    /// and salt make the bundle enciphered.
    /// </summary>
    private uint Publish(string levels = Published, string? password = null, string? salt = null)
    {
        var src = Path.Combine(_dir.Path, "levels.txt");
        File.WriteAllText(src, levels);
        return Publisher.Publish(src, _server.Root, "leveldata", password, salt).Crc;
    }

    private string BundleFile => Path.Combine(_server.Root, "leveldata");
    private string ManifestFile => BundleFile + ".manifest";

    /// <summary>
    /// Puts arbitrary bytes on the server. Unless a manifest is given, one is made with the CRC of
    /// those very bytes, so the download gets past the checksum and the fault lies in the content.
    /// </summary>
    private void WriteBundle(byte[] bundle, string? manifest = null)
    {
        File.WriteAllBytes(BundleFile, bundle);
        File.WriteAllText(ManifestFile, manifest ?? Publisher.MakeManifest(Crc32.Compute(bundle), ["level"]));
    }

    /// <summary>One start: the built-in levels load, the download runs to its end, reports go through the game's callback.</summary>
    private List<Report> Run(string? folder = null)
    {
        // The order matters: the old manager is released and the built-in text, store and cache
        // are set before the levels load and the download begins.
        AssetBundleManager.Release();
        GameManager.builtInLevelText = () => BuiltIn;
        Preferences.Store = _store;
        // Made once outside the lambda, so each request for the cache within this start gets the
        // same object; only the folder carries over to the next start.
        var cache = new BundleCache(_cacheDir);
        AssetBundleManager.cache = () => cache;
        GameManager.LoadAllLevel();
        var reports = new List<Report>();
        AssetBundleManager.Initialize(folder ?? _server.BaseUrl, 1);
        // Reports are recorded and then handed to the game's own callback, which is what swaps in
        // the levels and writes the log lines the tests look for.
        AssetBundleManager.DownloadAssetBundle(RemoteConfig.CONFIG.bundleArr, (p, i, c, e) =>
        {
            reports.Add(new Report(p, i, c, e));
            MyBaseScene.OnDownloading(p, i, c, e);
        });
        // Frames are stepped until a report is complete or carries an error, with a limit of 15,
        // since the download moves on only while the world is stepped and its threads get time.
        Eventually.Until(() => reports.Exists(r => r.IsComplete || r.Error != null), 15, StepAndYield);
        Frames(3);
        return reports;
    }

    private static string? Level(int n) => GameManager.GetData(n);

    /// <summary>
    /// Both the count and the text are checked, so a downloaded list that happened to hold two
    /// levels would not pass.
    /// </summary>
    private bool PlaysBuiltIn() => GameManager.GetMaxLevel() == 2 && Level(1) == "{\"builtin\":1}";

    [Fact]
    public void First_run_fetches_and_stores_then_the_second_run_comes_from_the_cache()
    {
        uint crc = Publish();
        var first = Run();
        // The closing report has progress 1 and file index 1 for the single bundle; a failed fetch
        // ends at index 0 instead.
        Assert.Equal(new Report(1, 1, true, null), first[^1]);
        Assert.All(first.Take(first.Count - 1), r => Assert.False(r.IsComplete));
        Assert.Equal(crc.ToString(), _store.GetString("km_assetbundleversioncache_leveldata"));
        Assert.Equal(3, GameManager.GetMaxLevel());
        Assert.Equal("{\"bundle\":3,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", Level(3));
        Assert.True(Logged("Download Complete"));
        // Count separates the bundle from its manifest: the manifest was requested too, yet this
        // stays at 1.
        Assert.Equal(1, _server.Count("leveldata"));
        // The manifest has to be asked first, as its CRC decides whether the bundle is fetched at
        // all. The 14 digits are a time stamp.
        Assert.Matches(@"^/leveldata\.manifest\?t=\d{14}$", _server.Requests.First());
        Assert.Contains(_server.Requests, r => System.Text.RegularExpressions.Regex.IsMatch(r, @"^/leveldata\?t=\d{14}$"));
        var cached = Assert.Single(Directory.GetFiles(_cacheDir, "*", SearchOption.AllDirectories));

        var second = Run();
        Assert.Equal(new Report(1, 1, true, null), second[^1]);
        Assert.Equal(1, _server.Count("leveldata")); // no new transfer
        Assert.Equal(2, _server.Count("leveldata.manifest")); // the manifest is asked every start
        Assert.Equal(cached, Assert.Single(Directory.GetFiles(_cacheDir, "*", SearchOption.AllDirectories)));
        Assert.True(Logged($"[leveldata.manifest] \nLatest CRC : {crc}  Current CRC: {crc}"));
        Assert.Equal("{\"bundle\":3,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", Level(3));
    }

    [Fact]
    public void A_changed_crc_replaces_the_cached_copy_once_the_new_one_is_in_and_logs_the_new_and_the_old()
    {
        uint oldCrc = Publish();
        Run();
        var oldFile = Assert.Single(Directory.GetFiles(_cacheDir, "*.bundle", SearchOption.AllDirectories));
        uint newCrc = Publish("{\"v2\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}");
        Assert.NotEqual(oldCrc, newCrc);
        var keptDuringFetch = false;
        // The hook runs when the server receives a request, so it sees the disk in the middle of
        // the download. The question mark in the prefix keeps "/leveldata.manifest?" from
        // matching.
        _server.OnRequest = path =>
        {
            if (path.StartsWith("/leveldata?", StringComparison.Ordinal)) keptDuringFetch = File.Exists(oldFile);
        };
        var reports = Run();
        Assert.Equal(new Report(1, 1, true, null), reports[^1]);
        Assert.True(keptDuringFetch);
        var newFile = Assert.Single(Directory.GetFiles(_cacheDir, "*.bundle", SearchOption.AllDirectories));
        // The cached file's name ends in the CRC as eight lower-case hex digits, while the store
        // keeps the same number as decimal text.
        Assert.EndsWith($"1-{newCrc:x8}.bundle", newFile);
        Assert.Equal(newCrc.ToString(), _store.GetString("km_assetbundleversioncache_leveldata"));
        Assert.True(Logged($"[leveldata.manifest] \nLatest CRC : {newCrc}  Current CRC: {oldCrc}"));
        Assert.Equal(2, _server.Count("leveldata"));
        Assert.Equal("{\"v2\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", Level(1));
        // The count drops from 3 to 1: the new list replaces the old one and is not merged into
        // it.
        Assert.Equal(1, GameManager.GetMaxLevel());
    }

    [Theory]
    [InlineData("wrong-crc")]
    [InlineData("bundle-gone")]
    public void A_new_copy_that_cannot_be_had_keeps_the_cached_one_and_plays_it(string fault)
    {
        uint crc = Publish();
        Run();
        var cached = Assert.Single(Directory.GetFiles(_cacheDir, "*.bundle", SearchOption.AllDirectories));
        var bytes = File.ReadAllBytes(cached);

        // In both cases the manifest names a CRC other than the cached one, so a fetch is tried.
        // Here the bundle on the server no longer matches its manifest; in the other case the new
        // manifest stays while its bundle is deleted.
        if (fault == "wrong-crc") File.WriteAllText(ManifestFile, Publisher.MakeManifest(crc ^ 0x5A5A5A5A, ["level"]));
        else
        {
            Publish("{\"v2\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}");
            File.Delete(BundleFile);
        }
        var reports = Run();
        // Falling back to the cached copy counts as success for the callback; the failure shows
        // only in the log.
        Assert.DoesNotContain(reports, r => r.Error != null);
        Assert.Equal(3, GameManager.GetMaxLevel()); // the cached bundle, not the built-in list
        Assert.Equal("{\"bundle\":3,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", Level(3));
        Assert.True(Logged("playing the cached one"));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_cacheDir, "*.bundle", SearchOption.AllDirectories))));
        Assert.Equal(crc.ToString(), _store.GetString("km_assetbundleversioncache_leveldata")); // tried again next start

        // The server is mended (the same bundle as before): it comes from the cache, with no new transfer.
        Publish();
        // Counted after the failed start, which may have added a transfer of its own; what matters
        // is that the next start adds none.
        int transfers = _server.Count("leveldata");
        Assert.Equal(new Report(1, 1, true, null), Run()[^1]);
        Assert.Equal(transfers, _server.Count("leveldata"));
    }

    [Theory]
    [InlineData("http://h/b/", "http://h/b/leveldata?t=")]
    [InlineData("http://h/get.php?dir=a&f=", "http://h/get.php?dir=a&f=leveldata&t=")]
    public void The_time_query_goes_after_a_question_mark_or_an_ampersand(string folder, string start)
    {
        // A fixed clock makes the stamp predictable, so the rest of the address can be compared
        // exactly. The separator depends on whether the address already holds a question mark.
        AppUtils.Clock = new ManualClock(2024, 3, 9, 14);
        var url = AssetBundleManager.WithTimeQuery(folder + "leveldata");
        Assert.StartsWith(start, url);
        Assert.Equal(AppUtils.Clock.GetLocalNow().ToString("yyyyMMddHHmmss"), url[start.Length..]);
    }

    [Fact]
    public void A_folder_address_holding_a_query_works_end_to_end()
    {
        Publish();
        // The file name is simply appended to the folder address, giving
        // "/?file=leveldata.manifest" and then "&t=" because a query is already there.
        var reports = Run(_server.BaseUrl + "?file=");
        Assert.Equal(new Report(1, 1, true, null), reports[^1]);
        Assert.Contains(_server.Requests, r => r.StartsWith("/?file=leveldata.manifest&t=", StringComparison.Ordinal));
        Assert.Equal(3, GameManager.GetMaxLevel());
    }

    [Fact]
    public void An_enciphered_bundle_is_opened_with_the_configured_password_and_salt()
    {
        // The settings must be in place before Run, which deciphers the bundle with them; Dispose
        // clears them again.
        Environment.SetEnvironmentVariable("CLOBBIX_BUNDLE_PASSWORD", "open sesame");
        Environment.SetEnvironmentVariable("CLOBBIX_BUNDLE_SALT", "pepper and salt");
        Publish(password: "open sesame", salt: "pepper and salt");
        var reports = Run();
        Assert.Equal(new Report(1, 1, true, null), reports[^1]);
        Assert.True(Logged("[leveldata] is decryped."));
        Assert.Equal("{\"bundle\":3,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", Level(3));
        // The secret settings must not leak into the log, whatever else is written about
        // deciphering.
        Assert.DoesNotContain(logs, l => l.text.Contains("open sesame") || l.text.Contains("pepper and salt"));
        Assert.Equal(["leveldata"], AssetBundleManager.GetAllAssetBundleName()!);
    }

    /// <summary>
    /// The bundle is the same in the three rows and only the settings differ: a wrong password, a
    /// wrong salt, and neither. Setting a variable to null removes it.
    /// </summary>
    [Theory]
    [InlineData("wrong password", "pepper and salt")]
    [InlineData("open sesame", "other salt!")]
    [InlineData(null, null)] // no settings: the shipped AESConfig is empty
    public void An_enciphered_bundle_that_does_not_open_leaves_the_built_in_levels(string? password, string? salt)
    {
        Environment.SetEnvironmentVariable("CLOBBIX_BUNDLE_PASSWORD", password);
        Environment.SetEnvironmentVariable("CLOBBIX_BUNDLE_SALT", salt);
        Publish(password: "open sesame", salt: "pepper and salt");
        var reports = Run();
        Assert.Contains("cannot be deciphered", reports[^1].Error);
        Assert.False(reports[^1].IsComplete);
        Assert.True(Logged("Download Error: [leveldata] cannot be deciphered"));
        Assert.True(PlaysBuiltIn());
    }

    [Fact]
    public void A_bundle_with_the_marker_but_no_inner_asset_is_used_as_it_is()
    {
        // The marker entry is empty and the levels lie beside it as a plain entry, so there is
        // nothing to decipher and the outer bundle has to serve the level itself.
        WriteBundle(BundleWriter.Pack(("____cryptosign____leveldata", []), ("level", Encoding.UTF8.GetBytes(Published))));
        var reports = Run();
        Assert.Equal(new Report(1, 1, true, null), reports[^1]);
        Assert.True(Logged("[leveldata] inner asset is Null."));
        Assert.Equal("{\"bundle\":3,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", Level(3));
    }

    [Fact]
    public void A_missing_manifest_still_fetches_the_bundle_without_a_crc_check()
    {
        Publish();
        // With no manifest there is no CRC to compare or save, which is why the bundle is still
        // played but the store gets no key.
        File.Delete(ManifestFile);
        var reports = Run();
        Assert.Equal(new Report(1, 1, true, null), reports[^1]);
        Assert.True(Logged("leveldata.manifest has not found. Error: HTTP 404, Host: " + _server.BaseUrl + "leveldata.manifest?t="));
        Assert.False(_store.HasKey("km_assetbundleversioncache_leveldata"));
        Assert.Equal(3, GameManager.GetMaxLevel());
    }

    [Fact]
    public void A_missing_bundle_reports_the_error_and_keeps_the_built_in_levels()
    {
        Publish();
        // Only the bundle goes; the manifest still answers, so the 404 comes from the second
        // request. Nothing was cached by an earlier start, which leaves the built-in list as the
        // fallback.
        File.Delete(BundleFile);
        var reports = Run();
        Assert.Equal(new Report(0, 0, false, "HTTP 404 Not Found"), reports[^1]);
        Assert.DoesNotContain(reports, r => r.IsComplete);
        Assert.True(Logged("Download Error: HTTP 404 Not Found"));
        Assert.True(Logged("WWW download had an error:HTTP 404 Not Found, url=" + _server.BaseUrl + "leveldata?t="));
        Assert.True(PlaysBuiltIn());
        Assert.Null(AssetBundleManager.GetAsset<TextAsset>("leveldata", "level"));
    }

    /// <summary>
    /// The first text selects a case in the switch below, the second is a piece of the log line
    /// that case must produce. A row without a matching case would run against a good server and
    /// fail.
    /// </summary>
    public static TheoryData<string, string> BadServers => new()
    {
        { "no crc line", "[leveldata.manifest] holds no \"CRC: \" line" },
        { "crc not a number", "[leveldata.manifest] holds no \"CRC: \" line" },
        { "crc mismatch", "the manifest says" },
        { "garbage bundle", "not a readable bundle" },
        { "truncated bundle", "not a readable bundle" },
        { "oversized bundle", "limit" },
        { "path-like entry", "path-like" },
        { "stalled server", "sent nothing" },
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public void Bad_input_from_the_server_ends_with_the_built_in_levels_and_a_clear_line(string kind, string logged)
    {
        // A valid bundle is published first and each case then spoils one thing, so the failure
        // can be traced to that change.
        uint crc = Publish();
        var good = File.ReadAllBytes(BundleFile);
        switch (kind)
        {
            case "no crc line": File.WriteAllText(ManifestFile, "ManifestFileVersion: 0\nHash: 1234\n"); break;
            case "crc not a number": File.WriteAllText(ManifestFile, "CRC: 12ab\n"); break;
            // Flipping the lowest bit gives a well-formed number that is certain to differ from
            // the real CRC.
            case "crc mismatch": File.WriteAllText(ManifestFile, $"CRC: {crc ^ 1}\n"); break;
            case "garbage bundle": WriteBundle(Encoding.UTF8.GetBytes("<html>not found</html>")); break;
            // Losing the last 30 bytes makes the bundle unreadable, while WriteBundle still gives
            // it a matching CRC, so it is the reading that fails and not the checksum.
            case "truncated bundle": WriteBundle(good[..(good.Length - 30)]); break;
            // The limit is set one byte below the real size, so a perfectly good bundle is just
            // too large.
            case "oversized bundle": BundleLimits.MaxFileBytes = good.Length - 1; break;
            case "path-like entry": WriteBundle(ZipWith("../../level")); break;
            // The short timeout makes the stall show up in 300 ms, well within the limit in Run.
            // Dispose puts it back through BundleRequest.Reset.
            case "stalled server": _server.Stall["leveldata"] = true; BundleRequest.StallTimeout = TimeSpan.FromMilliseconds(300); break;
        }
        try
        {
            var reports = Run();
            Assert.NotNull(reports[^1].Error);
            Assert.DoesNotContain(reports, r => r.IsComplete);
            Assert.True(Logged(logged), $"no log line with '{logged}'");
            Assert.True(Logged("Download Error: "));
            Assert.True(PlaysBuiltIn());
            // A rejected bundle must leave no file behind. The folder itself may not exist, since
            // nothing was stored, so that is asked first.
            Assert.Empty(Directory.Exists(_cacheDir) ? Directory.GetFiles(_cacheDir, "*", SearchOption.AllDirectories) : []);
            // Seen from data/bundles, "../../level" leads to this very path, so a file here would
            // mean the entry had escaped the cache folder.
            Assert.False(File.Exists(Path.Combine(_dir.Path, "level")));
        }
        finally
        {
            // The limit is static and would otherwise stay lowered for later tests, even when an
            // assertion above throws.
            BundleLimits.Reset();
        }
    }

    [Fact]
    public void Assets_are_served_by_name_and_unloading_keeps_what_was_taken()
    {
        Assert.Null(AssetBundleManager.GetAsset<TextAsset>("leveldata", "level")); // not initialised: nothing, silently
        Assert.Null(AssetBundleManager.GetAllAssetBundleName());
        Assert.False(AssetBundleManager.Initialized);
        Assert.True(Logged("AssetBundleManager has not been Initialized."));

        Publish();
        Run();
        Assert.True(AssetBundleManager.Initialized);
        // A second Initialize only logs: the address from Run must still be in force afterwards.
        AssetBundleManager.Initialize("http://elsewhere/", 2);
        Assert.True(Logged("Has initialized."));
        Assert.Equal(_server.BaseUrl, AssetBundleManager.AssetBundleDirectoryURL);

        TextAsset? viaAsync = null;
        bool ok = false;
        AssetBundleManager.GetAssetAsync<TextAsset>("leveldata", "level", (a, s) => { viaAsync = a; ok = s; });
        Frames(2);
        Assert.True(ok);
        Assert.Equal(Published, viaAsync!.text);
        // Starts as null so that a callback that is not called fails the assertion too. No frame
        // is stepped in between, so the answer for an unknown bundle has to come at once.
        bool? missing = null;
        AssetBundleManager.GetAssetAsync<TextAsset>("other", "level", (a, s) => missing = s || a != null);
        Assert.False(missing);

        var taken = AssetBundleManager.GetAsset<TextAsset>("leveldata", "level")!;
        AssetBundleManager.Unload();
        // After Unload the list of names is empty, not null; null is what an uninitialised manager
        // returns.
        Assert.Empty(AssetBundleManager.GetAllAssetBundleName()!);
        Assert.Equal(Published, taken.text);
        Assert.Null(AssetBundleManager.GetAsset<TextAsset>("leveldata", "level"));
        Assert.True(Logged("Could not load level. because leveldata has not loaded."));
    }

    [Fact]
    public void The_plain_loading_routine_fetches_each_missing_bundle_once()
    {
        // Run is not used here, so the test sets the cache and initialises the manager itself.
        Publish();
        AssetBundleManager.cache = () => new BundleCache(_cacheDir);
        AssetBundleManager.Initialize(_server.BaseUrl, 1);
        var results = new List<(bool, string?)>();
        AssetBundleManager.LoadAssetBundle("leveldata", (s, e) => results.Add((s, e)));
        WaitFor(() => results.Count > 0);
        Assert.Equal([(true, null)], results);
        // The first name is already loaded, so only "nothere" is requested. The whole list yields
        // one callback, which carries the failure, and the transfer count for "leveldata" stays at
        // 1.
        AssetBundleManager.LoadAssetBundle(["leveldata", "nothere"], (s, e) => results.Add((s, e)));
        WaitFor(() => results.Count > 1);
        Assert.Equal((false, "HTTP 404 Not Found"), results[1]);
        Assert.Equal(1, _server.Count("leveldata"));
        Assert.True(Logged("error : HTTP 404 Not Found"));
        // This routine leaves the cache folder without files, even for the bundle that loaded.
        Assert.Empty(Directory.Exists(_cacheDir) ? Directory.GetFiles(_cacheDir, "*", SearchOption.AllDirectories) : []);
    }

    private void WaitFor(Func<bool> done)
    {
        // Unlike Run, this asserts the result of the wait, so running out of time fails here and
        // not at some later check.
        Assert.True(Eventually.Until(done, 15, StepAndYield));
    }

    // A frame, then the download's own threads get a turn.
    private void StepAndYield()
    {
        world.Step(1f / 60f);
        Thread.Sleep(1);
    }

    /// <summary>
    /// Builds a bundle by hand so that its entry can carry a name of the caller's choosing, with
    /// ordinary levels as its content.
    /// </summary>
    private static byte[] ZipWith(string name)
    {
        using var ms = new MemoryStream();
        // The archive writes its index when disposed, so this block must close before the bytes
        // are taken; leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(Published));
        }
        return ms.ToArray();
    }
}
