/*
 * Covers the start of analytics and remote config through FirebaseManager, with events written to
 * a file in a temporary folder and remote values read from a JSON file or an address. Sdk
 * registers the SDK in ServiceHub and so must come before InitFirebase. The check and the fetch
 * end in the background, and Settle steps frames until their results have reached
 * RemoteConfig.CONFIG. The tests of getters and of the messaging token call FirebaseManager
 * without initialising it. SocialTests is separate and drives SocialManager over an offline SDK.
 */
using Clobbix.Platform.Services;

namespace Clobbix.Tests.Services;

public sealed class AnalyticsBootstrapTests : IDisposable
{
    private readonly World _world;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps the events and the
    /// config file of one case from being read by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clobbix-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsBootstrapTests()
    {
        GameReset.All();
        _world = new World();
        // Puts the defaults in place, such as 4 for minLevelToShowInter, which the failure tests
        // expect to find unchanged.
        RemoteConfig.Init();
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The assignment registers the SDK and also returns it. Status 0 lets the dependency check
    /// pass; the first test hands in 3 to make it fail.
    /// </summary>
    private AnalyticsSdk Sdk(IRemoteValueSource remote, int status = 0, string token = "tok-1") =>
        ServiceHub.Analytics = new AnalyticsSdk(Path.Combine(_dir, "events.jsonl"), remote, () => token, status);

    /// <summary>
    /// Does not assert anything: it stops after 400 passes, at least 2 s, whether or not the
    /// condition held. Passing () =&gt; false uses up that whole time, which gives an unwanted
    /// change the chance to appear. The last three frames run callbacks still queued for the game
    /// thread.
    /// </summary>
    private void Settle(Func<bool> done)
    {
        for (int i = 0; i < 400 && !done(); i++)
        {
            Thread.Sleep(5);
            _world.Step(1f / 60f);
        }
        for (int i = 0; i < 3; i++) _world.Step(1f / 60f);
    }

    private string ConfigFile(string json)
    {
        var p = Path.Combine(_dir, "remote.json");
        File.WriteAllText(p, json);
        return p;
    }

    [Fact]
    public void A_failed_dependency_check_means_no_events_and_no_fetch()
    {
        // The file offers 9, so a fetch made in spite of the failed check would show up as 9
        // instead of the default 4.
        var sdk = Sdk(JsonRemoteValueSource.FromFile(ConfigFile("""{"min_level_to_show_inter": 9}""")), status: 3);
        FirebaseManager.InitFirebase();
        Settle(() => false);
        FirebaseManager.Log("level_start", new KeyValuePair<string, object?>("level", 1L));
        Assert.False(FirebaseManager.firebaseInitialized);
        Assert.Equal(0, sdk.EventsWritten);
        Assert.Equal(4, RemoteConfig.CONFIG.minLevelToShowInter);
    }

    [Fact]
    public void A_fetch_applies_remote_values_on_the_game_thread_and_events_are_written()
    {
        var sdk = Sdk(JsonRemoteValueSource.FromFile(ConfigFile("""{"min_level_to_show_inter": 9, "enable_reward_inter": 0}""")));
        FirebaseManager.InitFirebase();
        FirebaseManager.InitFirebase(); // once per process
        Settle(() => RemoteConfig.CONFIG.minLevelToShowInter == 9);
        Assert.Equal(9, RemoteConfig.CONFIG.minLevelToShowInter);
        // The number 0 in the JSON is read as false for a switch.
        Assert.False(RemoteConfig.CONFIG.enableRewardInter);
        Assert.True(FirebaseManager.firebaseInitialized);
        FirebaseManager.Log("level_start", new KeyValuePair<string, object?>("level", 3L));
        var lines = File.ReadAllLines(Path.Combine(_dir, "events.jsonl"));
        // The test logs just level_start itself, so the login event has to come from the
        // initialisation.
        Assert.Contains(lines, l => l.Contains("\"event\":\"login\""));
        Assert.Contains(lines, l => l.Contains("\"event\":\"level_start\"") && l.Contains("\"level\":3"));
        // One event takes one line, so a second initialisation that logged without counting, or
        // counted without logging, would break the equality.
        Assert.Equal(lines.Length, sdk.EventsWritten);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/remote.json")]   // nobody listens
    [InlineData("file:///etc/passwd")]              // not http(s)
    public void An_unreachable_or_odd_address_keeps_the_defaults(string url)
    {
        Sdk(JsonRemoteValueSource.FromUrl(url));
        FirebaseManager.InitFirebase();
        Settle(() => false);
        // A failed fetch is not an error for the game: the config keeps 4 and the string getter
        // hands back the caller's default.
        Assert.Equal(4, RemoteConfig.CONFIG.minLevelToShowInter);
        Assert.Equal("def", FirebaseManager.GetStringValueConfig("server_url", "def"));
    }

    /// <summary>
    /// Three ways to be unusable: valid JSON that is not an object, text that is not JSON, and the
    /// right key with a value that is not a number.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("not json")]
    [InlineData("""{"min_level_to_show_inter": "lots"}""")]
    public void Bad_bodies_leave_the_defaults(string body)
    {
        Sdk(JsonRemoteValueSource.FromFile(ConfigFile(body)));
        FirebaseManager.InitFirebase();
        Settle(() => false);
        Assert.Equal(4, RemoteConfig.CONFIG.minLevelToShowInter);
    }

    /// <summary>A value or a name holding an escaped lone surrogate is valid JSON but no text; it used to drop the whole set.</summary>
    [Theory]
    [InlineData("""{"store_url": "\ud800", "min_level_to_show_inter": 9, "weapon_config": {"listWeapon": ["\udfff"]}}""", "'store_url'")]
    [InlineData("""{"\ud800": 1, "min_level_to_show_inter": 9}""", "its name is not valid text either")]
    public void A_value_that_is_no_valid_text_is_left_out_alone(string body, string named)
    {
        // Opened before the start, because the warning can be logged from a worker before Settle
        // returns. The value 9 sits beside the bad entry in both rows, and its arrival proves that
        // the rest of the set was kept.
        using (var warnings = new LogCapture(ownRun: false, keep: (level, _) => level == Platform.LogLevel.Warning))
        {
            Sdk(JsonRemoteValueSource.FromFile(ConfigFile(body)));
            FirebaseManager.InitFirebase();
            Settle(() => RemoteConfig.CONFIG.minLevelToShowInter == 9);
            Assert.Contains(warnings.Lines, w => w.Contains(named) && w.Contains("is not valid text"));
        }
        Assert.Equal(9, RemoteConfig.CONFIG.minLevelToShowInter);
    }

    [Fact]
    public async Task Getters_fall_back_as_the_game_expects()
    {
        // The value of m is one below the smallest int and top is exactly the largest, so both
        // sides of the range limit are tried. The value of t is a number written as text.
        var src = JsonRemoteValueSource.FromFile(ConfigFile("""{"empty": "", "n": 5000000000, "m": -2147483649, "top": 2147483647, "s": "x", "t": "12"}"""));
        Sdk(src);
        // Fetching from the source directly is enough for the getters to see the values;
        // InitFirebase is not needed.
        await src.FetchAsync(TimeSpan.Zero);
        // An empty remote string counts as no value, so the default is returned.
        Assert.Equal("def", FirebaseManager.GetStringValueConfig("empty", "def"));
        Assert.Equal("x", FirebaseManager.GetStringValueConfig("s", "def"));
        // Past the int range is malformed, not cut to its low bits (5000000000 would read as 705032704).
        using (var errors = new LogCapture(ownRun: false, keep: (level, _) => level == Platform.LogLevel.Error))
        {
            Assert.Equal(1, FirebaseManager.GetIntValueConfig("n", 1));
            Assert.Equal(1, FirebaseManager.GetIntValueConfig("m", 1));
            // One error for each of the two refused values; both calls still return the default
            // instead of throwing.
            Assert.Equal(2, errors.Count(e => e.Contains("outside the whole-number range", StringComparison.Ordinal)));
        }
        Assert.Equal(int.MaxValue, FirebaseManager.GetIntValueConfig("top", 1));
        Assert.Equal(12, FirebaseManager.GetIntValueConfig("t", 1));
        Assert.Equal(7, FirebaseManager.GetIntValueConfig("missing", 7));
        // An entry in defaultConfig wins over the default passed by the caller: 7 before it is
        // set, 42 after. The stored number is also served as text by the string getter.
        FirebaseManager.defaultConfig["missing"] = 42;
        Assert.Equal(42, FirebaseManager.GetIntValueConfig("missing", 7));
        Assert.Equal("42", FirebaseManager.GetStringValueConfig("missing", "d"));
        Assert.Equal(1, FirebaseManager.GetIntValueConfig("s", 1)); // not a number: default
    }

    [Fact]
    public void The_messaging_token_is_remembered_once()
    {
        int writes = 0;
        var store = new CountingStore(() => writes++);
        Preferences.Store = store;
        // The token is compared with the stored one, so repeating "abc" writes nothing and a
        // different token writes once more.
        FirebaseManager.OnTokenReceived(null, "abc");
        FirebaseManager.OnTokenReceived(null, "abc");
        Assert.Equal(1, writes);
        Assert.Equal("abc", AntiCheatPref.GetString(FirebaseManager.PREF_PUSH_NOTIFICATION_TOKEN, ""));
        FirebaseManager.OnTokenReceived(null, "def");
        Assert.Equal(2, writes);
    }

    /// <summary>
    /// Counts calls of SetString and passes everything on to a store in memory, so values can be
    /// read back. Deletes are not counted.
    /// </summary>
    private sealed class CountingStore(Action onWrite) : IPreferenceStore
    {
        private readonly MemoryPreferenceStore _inner = new();
        public string? GetString(string key) => _inner.GetString(key);
        public void SetString(string key, string value) { onWrite(); _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public bool Healthy => true;
    }
}

public sealed class SocialTests
{
    [Fact]
    public void Init_announces_and_resume_reactivates_the_sdk()
    {
        GameReset.All();
        var w = new World();
        var sdk = new OfflineSocialSdk();
        ServiceHub.Social = sdk;
        var social = SocialManager.Instance!;
        int inits = 0;
        // Counts FACEBOOK alone, so an announcement for another network would not disturb the
        // number.
        social.onInitComplete += t => { if (t == SocialType.FACEBOOK) inits++; };
        social.InitSocial();
        Assert.Equal(1, inits);
        Assert.True(sdk.IsInitialized);
        // Going into pause activates nothing; coming back does. The first initialisation did not
        // count as an activation either, hence 0 here and 1 after the resume.
        w.SendApplicationPause(true);
        Assert.Equal(0, sdk.Activations);
        w.SendApplicationPause(false);
        Assert.Equal(1, sdk.Activations);
        social.InitSocial(); // already initialised: only re-announced
        Assert.Equal(2, sdk.Activations);
        // The second InitSocial announced and activated again, but the SDK's own initialisation
        // ran a single time.
        Assert.Equal(1, sdk.InitCalls);
    }

    [Fact]
    public void Login_listeners_stay_and_permission_without_a_user_is_refused()
    {
        GameReset.All();
        _ = new World();
        ServiceHub.Social = new OfflineSocialSdk();
        var social = SocialManager.Instance!;
        var calls = new List<string>();
        social.SocialLogin(SocialType.FACEBOOK, (t, ok, tok) => calls.Add("a"));
        social.SocialLogin(SocialType.GOOGLE, (t, ok, tok) => calls.Add("b"));
        // Both listeners answer a FACEBOOK result although the second was added with a GOOGLE
        // login: they share one list, are called in the order they were added, and do not replace
        // one another.
        social.SetOnLoginComplete(SocialType.FACEBOOK, false);
        Assert.Equal(["a", "b"], calls);
        bool? answer = null;
        social.facebook.CheckPublishPermission(ok => answer = ok);
        Assert.False(answer);
        // The number 7 resolves to the google network instead of giving null or throwing.
        Assert.Same(social.google, social.GetSocialNetwork((SocialType)7));
        Assert.False(social.google.IsLoggedIn);
        Assert.Equal("", social.google.AccessToken);
    }
}
