/*
 * Feeds damaged and generated text to the readers of level lines, remote configuration, stored
 * preferences and server messages. FsCheck finds the generator for a property by its parameter
 * type among the public static members of FuzzTests that return an Arbitrary, so each kind of
 * input has its own item type. A property starts a FuzzGame and passes the inputs one by one to
 * Feed, which fails on a throw, a logged crash or a hang; AssertCanPlayOn then closes the batch.
 * Game state is static and carries over between inputs, so a failure can depend on the ones before
 * it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Clobbix.Platform.Services;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Clobbix.Tests.Reliability;

/// <summary>
/// Generated and mutated input through the game's real readers: level lines, remote-configuration maps, stored
/// preference values and server envelopes. Each property case is a batch of inputs fed to a running game; after
/// the batch the game must still build a level and play it. Seeds are in Reliability/Corpus.
/// </summary>
public sealed class FuzzTests
{
    // Cases x batch size per reader: 10,000 and more inputs altogether.
    private const int LevelBatches = 35, LevelBatch = 80;
    /// <summary>
    /// With 35 x 80 = 2,800 level lines, these 2,700 maps, 3,000 stored values and 3,000 envelopes
    /// make 11,500 inputs.
    /// </summary>
    private const int RemoteBatches = 30, RemoteBatch = 90;
    private const int PrefBatches = 30, PrefBatch = 100;
    private const int EnvelopeBatches = 25, EnvelopeBatch = 120;

    // ---------------- level lines ----------------

    private static readonly string[] OddNumberTexts = ["0", "-1", "1", "3", "0.5", "-0.5", "1e30", "-1e30", "100", "101", "2147483647", "1e-30"];

    /// <summary>A level built from scratch: grids of any shape and cell, bot counts and odds from the plausible to the absurd.</summary>
    private static Gen<string> GeneratedLevel() =>
        from rows in Gen.Frequency((8, Gen.Choose(1, 12)), (1, Gen.Constant(0)), (1, Gen.Choose(13, 40)), (1, Gen.Elements(MapDataReader.MAX_GRID_SIZE, MapDataReader.MAX_GRID_SIZE + 1)))
        from cols in Gen.Frequency((8, Gen.Choose(1, 12)), (1, Gen.Constant(0)), (1, Gen.Choose(13, 40)))
        from ragged in Gen.Frequency((6, Gen.Constant(0)), (1, Gen.Choose(-3, 3)))
        from cells in Gen.ArrayOf(Gen.Frequency((10, Gen.Choose(1, 9)), (3, Gen.Constant(0)), (1, Gen.Elements(-1, 10, 99, int.MaxValue, int.MinValue))), rows * cols + 3 * rows)
        from num in Gen.Frequency((8, Gen.Choose(0, 12)), (1, Gen.Elements(-1, MapDataReader.MAX_ENEMY, MapDataReader.MAX_ENEMY + 1, 5000)))
        from odds in Gen.ArrayOf(Gen.Elements(OddNumberTexts), 11)
        from probShow in Gen.Frequency((4, Gen.Constant("[50,10,10,5,25]")), (1, Gen.Elements("[]", "[0,0,0,0,0]", "[-5,1]", "[1,2,3,4,5,6,7,8]", "[1e30,1e30,1e30,1e30,1e30]")))
        from maxItem in Gen.Elements(-5, 0, 1, 2, 50, 100000)
        select LevelText(rows, cols, ragged, cells, num, odds, probShow, maxItem);

    /// <summary>
    /// Writes the JSON by hand so that number texts such as 1e30 reach the reader exactly as drawn.
    /// The array o needs 11 entries: 0 to 8 fill the enemy part, 9 and 10 the chest range, and the
    /// two decor values reuse entries picked by the grid's size.
    /// </summary>
    private static string LevelText(int rows, int cols, int ragged, int[] cells, int num, string[] o, string probShow, int maxItem)
    {
        var sb = new StringBuilder();
        sb.Append("{\"enemy\":{\"num\":").Append(num)
          .Append(",\"probKillEnemy\":").Append(o[0]).Append(",\"probKillPlayer\":").Append(o[1])
          .Append(",\"probMoveToEnemy\":").Append(o[2]).Append(",\"probMoveToPlayer\":").Append(o[3])
          .Append(",\"probMoveToPickItem\":").Append(o[4]).Append(",\"minDelayToAttack\":").Append(o[5])
          .Append(",\"maxDelayToAttack\":").Append(o[6]).Append(",\"minSpeed\":").Append(o[7]).Append(",\"maxSpeed\":").Append(o[8])
          .Append("},\"platform\":[");
        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            if (r > 0) sb.Append(',');
            // Only the last row is made longer or shorter. With cols = 2 and ragged = -3 the
            // length is held at 0 and the row becomes [].
            int n = Math.Max(0, cols + (r == rows - 1 ? ragged : 0));
            sb.Append('[');
            // The generator supplies rows * cols + 3 * rows cells, which covers the up to 3 extra
            // ones in the last row. With no rows the array is empty, but then this loop is not
            // reached and nothing is divided by zero.
            for (int c = 0; c < n; c++) sb.Append(c > 0 ? "," : "").Append(cells[k++ % cells.Length]);
            sb.Append(']');
        }
        sb.Append("],\"pickItem\":{\"probShow\":").Append(probShow).Append(",\"rangeChestCoin\":{\"min\":").Append(o[9])
          .Append(",\"max\":").Append(o[10]).Append("},\"maxItem\":").Append(maxItem).Append("},\"decorStep\":")
          .Append(o[(rows + cols) % 11]).Append(",\"probAddDecor\":").Append(o[(rows * 7 + cols) % 11]).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Of nine draws, on average five are edited corpus lines, three are built levels and one is
    /// junk. Edited lines stay close to valid and so get deeper into the reader than junk does.
    /// </summary>
    public static Arbitrary<Fuzz.Batch<string>> LevelLines() =>
        Fuzz.BatchOf(Gen.Frequency((5, Fuzz.Mutated(Fuzz.Corpus("levels.txt"))), (3, GeneratedLevel()), (1, Fuzz.Junk())), LevelBatch);

    [Property(MaxTest = LevelBatches, Arbitrary = [typeof(FuzzTests)])]
    public void Level_lines_never_break_the_arena(Fuzz.Batch<string> lines)
    {
        using var g = FuzzGame.Start();
        var game = g.Game;
        foreach (var line in lines.Items)
        {
            g.Feed(line, l =>
            {
                // The line as the level list would hold it, read by the map when the level is prepared, then played a moment.
                GameManager.allLevelData = [l];
                // The list holds a single line, so level 1 has to be asked for again each time;
                // the record is shared by the whole batch.
                GameManager.data.levelPlay = 1;
                game.GameReady();
                game.GamePlay();
                g.Frames(4);
            });
        }
        // Brings the real level list back. Without it the closing check would be played on the
        // last fuzzed line.
        GameManager.LoadAllLevel();
        g.AssertCanPlayOn("a batch of level lines");
    }

    // ---------------- remote configuration ----------------

    private static readonly string[] IntKeys =
    [
        "enable_log_server", "enable_reward_inter", "character_def", "weapon_def", "show_inter_mode", "min_level_to_show_banner",
        "min_level_to_show_inter", "time_between_show_inter", "min_level_to_select_weapon", "max_level_to_free_revive",
        "min_level_to_rate", "time_between_show_rate",
    ];

    /// <summary>
    /// Pairs a key with values of the kind it expects, damaged or not, by weights that add up to
    /// 14. Catalogue entries still carry their "name|" prefix here; CatalogueValue takes it off
    /// when the map is used or shown.
    /// </summary>
    private static Gen<(string, string)> RemoteEntry()
    {
        var urls = Fuzz.Corpus("urls.txt");
        var catalogues = Fuzz.Corpus("catalogues.txt");
        return Gen.Frequency(
            (4, from k in Gen.Elements(IntKeys) from v in Gen.OneOf(Fuzz.Number(), Gen.Choose(-3, 12).Select(i => i.ToString(CultureInfo.InvariantCulture)), Fuzz.Junk()) select (k, v)),
            (2, from k in Gen.Elements("server_url", "bundle_url", "store_url") from v in Gen.OneOf(Fuzz.Mutated(urls), Fuzz.Junk()) select (k, v)),
            (2, from v in Gen.OneOf(Fuzz.Mutated(["[\"leveldata\"]", "[\"leveldata\",\"more\"]", "[]"]), Fuzz.Junk()) select ("bundle_arr", v)),
            (5, from v in Fuzz.Mutated(catalogues) select (CatalogueKey(v), v)),
            (1, from k in Fuzz.Junk() from v in Fuzz.Junk() select (k, v)));
    }

    // Each catalogue seed starts with its own key's name in a comment-free form: "weapon_config|{...}".
    private static string CatalogueKey(string v)
    {
        // An edit may have hit the prefix itself. If the bar is lost or comes first, the text goes
        // to weapon_config; if only the name is damaged, the damaged name becomes the key.
        int bar = v.IndexOf('|');
        return bar > 0 ? v[..bar] : "weapon_config";
    }

    public static Arbitrary<Fuzz.Batch<RemoteMap>> RemoteMaps() =>
        Fuzz.BatchOf(from n in Gen.Choose(1, 8) from entries in Gen.ArrayOf(RemoteEntry(), n) select new RemoteMap(entries), RemoteBatch);

    public sealed record RemoteMap((string key, string value)[] Entries)
    {
        public override string ToString() => JsonSerializer.Serialize(Entries.ToDictionary(e => e.key, e => CatalogueValue(e.value), StringComparer.Ordinal));
    }

    /// <summary>
    /// Takes off a short prefix ending in "_config": "shop_config|{}" becomes "{}". Other values
    /// pass unchanged, so junk or a URL that happens to hold a bar, such as "a|b", is not cut.
    /// </summary>
    private static string CatalogueValue(string v)
    {
        int bar = v.IndexOf('|');
        return bar > 0 && bar < 20 && v[..bar].EndsWith("_config", StringComparison.Ordinal) ? v[(bar + 1)..] : v;
    }

    /// <summary>
    /// Stands in for the remote service with a fixed dictionary, so a fetch completes at once and a
    /// missing key throws.
    /// </summary>
    private sealed class MapRemoteValues(Dictionary<string, string> values) : IRemoteValueSource
    {
        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
        public string GetString(string key) => values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException(key);
        public long GetLong(string key)
        {
            // Whole numbers are tried first, then decimals cut toward zero: "1.5" gives 1 and
            // "-7.25" gives -7. Text that is no number, NaN and values beyond the range of long,
            // such as 1e308, throw, so the caller's handling of a failed key is exercised too.
            var s = GetString(key);
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d is >= long.MinValue and <= long.MaxValue) return (long)d;
            throw new FormatException(key);
        }
        public int Count => values.Count;
    }

    [Property(MaxTest = RemoteBatches, Arbitrary = [typeof(FuzzTests)])]
    public void Remote_configuration_never_leaves_the_game_unplayable(Fuzz.Batch<RemoteMap> maps)
    {
        // The hub is static and gets a new source for each map, so the present one is kept for the
        // finally block. The game, declared inside the try, is disposed before it is put back.
        var analytics = ServiceHub.Analytics;
        // The catch-all of the remote steps means one key's failure stopped the keys after it.
        using var stopped = new LogCapture(ownRun: false, keep: (_, text) => text.StartsWith("LoadConfigFromFirebaseRemote: ", StringComparison.Ordinal));
        try
        {
            using var g = FuzzGame.Start();
            var game = g.Game;
            int i = 0;
            foreach (var map in maps.Items)
            {
                g.Feed(map, m =>
                {
                    var values = new Dictionary<string, string>(StringComparer.Ordinal);
                    // The indexer lets the last of several equal keys win, where Add would throw
                    // on the second.
                    foreach (var (k, v) in m.Entries) values[k] = CatalogueValue(v);
                    ServiceHub.Analytics = new AnalyticsSdk(null, new MapRemoteValues(values), () => null);
                    // The real getters over the generated map, then the record applied as after a fetch.
                    RemoteConfig.LoadConfigFromFirebaseRemote();
                    // Thrown inside the feed so that Feed catches it and names the map that caused
                    // it.
                    if (stopped.Lines is [var first, ..]) throw new Xunit.Sdk.XunitException("a bad value stopped the other keys: " + first);
                    // Now and then prepare and play a level under the new values, across the levels that use them.
                    if (i++ % 6 == 0)
                    {
                        // i has already been raised, so the maps played have i = 1, 7, 13 and so
                        // on, 15 of the 90. With a list of 20 levels that gives levels 2, 8, 14,
                        // 20, then 6.
                        GameManager.data.levelPlay = 1 + i % GameManager.GetMaxLevel();
                        game.GameReady();
                        game.GamePlay();
                        g.Frames(4);
                    }
                });
            }
            g.AssertCanPlayOn("a batch of remote maps");
        }
        finally
        {
            ServiceHub.Analytics = analytics;
        }
    }

    // ---------------- stored preference values ----------------

    private static readonly string[] PrefKeys =
    [
        "pref_data", "pref_num_day_login", "pref_last_day_login", "pref_last_show_rate", "pref_rated", "pref_num_get_bonus",
        "pref_last_day_get_bonus", "pref_on_sound", "pref_on_music", "pref_count_fail_level_1", "pref_time_install",
        "pref_push_notification_token",
    ];

    /// <summary>A stored value as the store would hold it: scrambled damaged text mostly, plain junk and damaged scrambling too.</summary>
    private static Gen<StoredValue> StoredValues()
    {
        // Half of the draws are pref_data outright, and the other half can pick it too, because it
        // is the one key whose value is loaded as a whole record.
        var plain = Fuzz.Corpus("prefs.txt");
        // The value of how decides where the damage sits. 0 scrambles the damaged text, so it
        // unscrambles well and the JSON reader meets the damage; 1 also makes 1 to 3 edits in the
        // scrambled form, to hit the unscrambling; 2 stores the text unscrambled. The same seed
        // gives the same edits, so a case can be repeated.
        return from key in Gen.Frequency((5, Gen.Constant("pref_data")), (5, Gen.Elements(PrefKeys)))
               from how in Gen.Frequency((6, Gen.Constant(0)), (2, Gen.Constant(1)), (2, Gen.Constant(2)))
               from text in Gen.Frequency((5, Fuzz.Mutated(plain)), (1, Fuzz.Junk()))
               from seed in Gen.Choose(0, int.MaxValue)
               select new StoredValue(key, how switch
               {
                   0 => AntiCheatPref.Encrypt(text) ?? "",
                   1 => Fuzz.Apply(AntiCheatPref.Encrypt(text) ?? "", 1 + seed % 3, seed),
                   _ => text,
               });
    }

    public sealed record StoredValue(string Key, string Raw)
    {
        public override string ToString() => $"{Key} = {Raw}";
    }

    public static Arbitrary<Fuzz.Batch<StoredValue>> StoredBatches() => Fuzz.BatchOf(StoredValues(), PrefBatch);

    [Property(MaxTest = PrefBatches, Arbitrary = [typeof(FuzzTests)])]
    public void Damaged_stored_values_read_as_defaults_and_the_game_starts_on_them(Fuzz.Batch<StoredValue> values)
    {
        // Made outside the games because both use it: what the first leaves in it is what the
        // second starts on.
        var store = new MemoryPreferenceStore();
        // The braces end the first game before the second starts. Both set the same statics, and a
        // later Dispose of the first would reset them under the second.
        using (var g = FuzzGame.Start(store))
        {
            foreach (var v in values.Items)
            {
                g.Feed(v, s =>
                {
                    // Written straight to the store under the prefixed key, since going through
                    // AntiCheatPref would scramble the value again.
                    store.SetString(AntiCheatPref.PREFIX + s.Key, s.Raw);
                    // The results are dropped because damaged text may still read as some value;
                    // what counts is that neither read throws, whatever type the key normally has.
                    _ = AntiCheatPref.GetString(s.Key, "default");
                    _ = AntiCheatPref.GetInt(s.Key, -7);
                    // Only this key feeds the record, so for the others there is nothing to load
                    // or check.
                    if (s.Key != DataSave.PREF_DATA) return;
                    DataSave.Load();
                    CheckRecord(GameManager.data, s);
                });
            }
        }
        // A start over whatever the batch left in the store: every reader of the start-up runs on it.
        using var again = FuzzGame.Start(store);
        CheckRecord(GameManager.data, "the start after the batch");
        again.AssertCanPlayOn("a start over damaged stored values");
    }

    /// <summary>
    /// Checks what the rest of the game relies on: a level of at least 1, both lists present,
    /// equipped items within their enums and a player id. NUM is outside both ranges, while -1 is
    /// accepted for the weapon. levelPlay has no upper limit here; the findings test at level
    /// 100000 covers that case.
    /// </summary>
    private static void CheckRecord(DataSave d, object input)
    {
        bool ok = d.levelPlay >= 1 && d.listCharacter != null && d.listWeapon != null
            && d.characterEquiped is >= SurvialCharacterType.BOY1 and < SurvialCharacterType.NUM
            && (int)d.weaponEquiped >= -1 && d.weaponEquiped < Clobbix.Game.WeaponData.WeaponDataType.NUM
            && !string.IsNullOrEmpty(d.playerId);
        if (!ok) throw new Xunit.Sdk.XunitException($"an unusable record came out of {input}: {GameJson.ToJson(d)}");
    }

    // ---------------- server envelopes ----------------

    public sealed record Envelope(string Text, bool AsString)
    {
        public override string ToString() => (AsString ? "string " : "") + Text;
    }

    /// <summary>
    /// A quarter of the envelopes are marked to arrive as a string even when their text is valid
    /// JSON, so the handler sees both forms of the same message.
    /// </summary>
    public static Arbitrary<Fuzz.Batch<Envelope>> Envelopes() =>
        Fuzz.BatchOf(
            from text in Gen.Frequency((6, Fuzz.Mutated(Fuzz.Corpus("envelopes.txt"))), (1, Fuzz.Junk()))
            from asString in Gen.Frequency((3, Gen.Constant(false)), (1, Gen.Constant(true)))
            select new Envelope(text, asString), EnvelopeBatch);

    [Property(MaxTest = EnvelopeBatches, Arbitrary = [typeof(FuzzTests)])]
    public void Server_envelopes_are_read_or_refused_without_harm(Fuzz.Batch<Envelope> envelopes)
    {
        using var g = FuzzGame.Start();
        foreach (var e in envelopes.Items)
        {
            g.Feed(e, env =>
            {
                // The socket hands over parsed JSON arguments; what is not JSON arrives as a string argument.
                JsonElement arg;
                try
                {
                    // Throwing here leads to the same catch as a parse error, so both cases build
                    // the string argument in one place.
                    if (env.AsString) throw new JsonException();
                    // Transmittable replaces lone surrogates left by an edit. The depth limit is
                    // above the default of 64, so deeply nested text still arrives as parsed JSON;
                    // beyond 256 it falls back to a string.
                    using var doc = JsonDocument.Parse(Fuzz.Transmittable(env.Text), new JsonDocumentOptions { MaxDepth = 256 });
                    // The clone outlives the document, which is disposed at the end of this block
                    // while arg is still needed.
                    arg = doc.RootElement.Clone();
                }
                catch (JsonException)
                {
                    arg = JsonSerializer.SerializeToElement(Fuzz.Transmittable(env.Text));
                }
                ConnectionManager.OnMessage(new SocketArgs([arg]));
                // Lets work that the message left for the game loop run inside Feed, so that a
                // crash there is put down to this envelope.
                g.Frames(1);
            });
        }
        g.AssertCanPlayOn("a batch of server envelopes");
    }
}

/// <summary>What the fuzzing found, kept as plain cases.</summary>
public sealed class FuzzFindingsTests
{
    /// <summary>
    /// The doubled backslash keeps the escape as six characters of JSON text, so the string itself
    /// is well formed and the lone surrogate appears only when the reader decodes it.
    /// </summary>
    public static TheoryData<string> LinesTheJsonReaderRefuses() => new()
    {
        "{\"platform\":[[1]],\"\\ud800\":{}}", // an escaped lone surrogate as a member name
        "{\"platform\":[[1]],\"enemy\":{\"\\udc00x\":1}}", // the same, one level down
    };

    [Theory]
    [MemberData(nameof(LinesTheJsonReaderRefuses))]
    public void Level_lines_the_json_reader_itself_refuses_are_refused_with_a_reason(string line)
    {
        // The refusal has to come back as false with a reason; an exception escaping TryRead would
        // fail the test as well.
        Assert.False(MapDataReader.TryRead(line, out _, out var error));
        Assert.StartsWith("not valid text", error);
    }

    [Fact]
    public void A_remote_catalogue_with_a_lone_surrogate_is_skipped_and_the_keys_after_it_still_apply()
    {
        // CONFIG is static, so it is reset before the test to start from defaults and again at the
        // end to keep these values from later tests.
        GameReset.All();
        RemoteConfig.Init();
        // The service's JSON may carry "\ud800" as an escape: the value then holds a lone surrogate.
        RemoteConfig.LoadConfigFromFirebaseRemote(
            (key, def) => key switch { "weapon_config" => "{\"listWeapon\":[{\"name\":\"\ud800\"}]}", "shop_config" => "{\"skinConfig\":{\"items\":[]}}", _ => def },
            (_, def) => def);
        Assert.Empty(RemoteConfig.CONFIG.shopConfig.skinConfig.items);
        // Compared as JSON because the two are separate objects: the skipped catalogue must leave
        // the same contents as a new WeaponConfig.
        Assert.Equal(GameJson.ToJson(new WeaponConfig()), GameJson.ToJson(RemoteConfig.CONFIG.weaponConfig));
        GameReset.All();
    }

    [Fact]
    public void A_stored_level_beyond_the_level_list_still_gives_an_arena()
    {
        // Filled before the game starts, so the record comes in through the normal start-up load
        // and not through a field set afterwards.
        var store = new MemoryPreferenceStore();
        store.SetString(AntiCheatPref.PREFIX + DataSave.PREF_DATA,
            AntiCheatPref.Encrypt("{\"playerId\":\"PID_ABCDEFGHIJ\",\"levelPlay\":100000,\"coin\":5}")!);
        using var g = FuzzGame.Start(store);
        g.AssertCanPlayOn("a record at level 100000");
    }
}
