/*
 * Exercises the player's record in GameManager.data: how it is created, stored, loaded and
 * repaired, and which changes save it or raise an event. The constructor sets up what the tests
 * share, namely the configured defaults, three levels and listeners that note event names in
 * events. Each test calls DataSave.Load before it uses GameManager.data, because Load puts a new
 * object there. Stored gives the deciphered text under pref_data, or null as long as nothing has
 * been saved.
 */
using Clobbix.Tests.Shell;

namespace Clobbix.Tests.Data;

public sealed class DataSaveTests : ShellFixture
{
    /// <summary>
    /// Names of the events raised, in order of arrival; xUnit makes a new instance for each test,
    /// so the list starts empty.
    /// </summary>
    private readonly List<string> events = new();

    public DataSaveTests()
    {
        RemoteConfig.Init();
        // Three empty levels are enough: only their number matters here, as the upper bound for
        // UpLevel.
        GameManager.builtInLevelText = () => "{}\n{}\n{}";
        GameManager.LoadAllLevel();
        foreach (var n in new[] { EventConstant.NEW_CHARACTER, EventConstant.NEW_WEAPON, EventConstant.CHANGE_CHARACTER, EventConstant.CHANGE_WEAPON, EventConstant.UPDATE_COIN })
            EventManager.AddEvent(n, events, d => events.Add(((BaseEvent)d[0]!).messageName));
    }

    private static string? Stored() => AntiCheatPref.GetString("pref_data", null);

    /// <summary>
    /// In the first row the sum passes int.MaxValue by 25 and would wrap to a negative balance; it
    /// stays at int.MaxValue instead. The last row is an ordinary sum, 100 - 30 = 70.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 35, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 5, -50, int.MinValue)]
    [InlineData(100, -30, 70)]
    public void The_balance_stops_at_the_ends_of_the_range_instead_of_wrapping(int start, int delta, int expected)
    {
        DataSave.Load();
        var d = GameManager.data;
        d.coin = start;
        d.UpdateCoin(delta);
        Assert.Equal(expected, d.coin);
    }

    [Fact]
    public void First_start_is_a_new_player_that_stores_nothing()
    {
        DataSave.Load();
        var d = GameManager.data;
        Assert.Equal((1, 0), (d.levelPlay, d.coin));
        Assert.Equal(SurvialCharacterType.BOY1, d.characterEquiped);
        Assert.Equal(WeaponDataType.UNKNOWN, d.weaponEquiped);
        Assert.Equal([SurvialCharacterType.BOY1], d.listCharacter.Select(c => c.type));
        // Having no weapon is itself an owned entry, UNKNOWN, so the list of a new player is not
        // empty.
        Assert.Equal([WeaponDataType.UNKNOWN], d.listWeapon.Select(w => w.type));
        Assert.Matches("^PID_[A-Z0-9]{10}$", d.playerId);
        // Loading neither saves nor announces anything; a new player reaches the store only with
        // the first change that saves.
        Assert.Null(Stored());
        Assert.Empty(events);
    }

    [Fact]
    public void The_stored_form_is_compact_json_in_field_order_with_numbers_for_enumerations()
    {
        DataSave.Load();
        var d = GameManager.data;
        d.playerId = "PID_ABCDEFGHIJ";
        d.coin = 75;
        // Setting fields directly saves nothing. It is AddWeapon that writes the record, and the
        // id is fixed beforehand because a new one is random.
        d.AddWeapon(WeaponDataType.HAMMER_THOR);
        Assert.Equal("{\"playerId\":\"PID_ABCDEFGHIJ\",\"characterEquiped\":0,\"levelPlay\":1,\"coin\":75,\"weaponEquiped\":-1," +
            "\"listCharacter\":[{\"type\":0}],\"listWeapon\":[{\"type\":-1},{\"type\":5}]}", Stored());
    }

    [Fact]
    public void A_saved_record_loads_back_whole_and_twice_in_a_row_without_repeats()
    {
        DataSave.Load();
        var d = GameManager.data;
        d.UpdateCoin(30);
        d.AddCharacter(SurvialCharacterType.GIRL2);
        d.SetCharacterEquiped(SurvialCharacterType.GIRL2);
        d.AddWeapon(WeaponDataType.AXE);
        d.SetWeaponEquiped(WeaponDataType.AXE);
        d.UpLevel();
        var saved = Stored();

        // Reading appends the stored lists to those a new record starts with, so the defaults
        // would pile up with each load and save if Load did not remove repeats. The same text
        // after Load, Save and Load shows that it does.
        DataSave.Load();
        DataSave.Save();
        DataSave.Load();
        var e = GameManager.data;
        // Load replaces the object, so a reference taken earlier no longer sees the current
        // record.
        Assert.NotSame(d, e);
        Assert.Equal(saved, Stored());
        Assert.Equal((d.playerId, 2, 30), (e.playerId, e.levelPlay, e.coin));
        Assert.Equal((SurvialCharacterType.GIRL2, WeaponDataType.AXE), (e.characterEquiped, e.weaponEquiped));
        Assert.Equal([SurvialCharacterType.BOY1, SurvialCharacterType.GIRL2], e.listCharacter.Select(c => c.type));
        Assert.Equal([WeaponDataType.UNKNOWN, WeaponDataType.AXE], e.listWeapon.Select(w => w.type));
    }

    [Fact]
    public void Loading_overlays_a_new_record_and_always_owns_the_configured_defaults()
    {
        // The coins come from the text and the level, which it lacks, from the new record. Type 3
        // stands twice but is owned once, the defaults come first in both lists, and the unknown
        // key is ignored.
        AntiCheatPref.SetString("pref_data", "{\"coin\":12,\"listWeapon\":[{\"type\":3},{\"type\":3}],\"listCharacter\":[{\"type\":2}],\"extra\":true}");
        DataSave.Load();
        var d = GameManager.data;
        Assert.Equal((1, 12), (d.levelPlay, d.coin));
        Assert.Equal([SurvialCharacterType.BOY1, SurvialCharacterType.BOY3], d.listCharacter.Select(c => c.type));
        Assert.Equal([WeaponDataType.UNKNOWN, WeaponDataType.HAND], d.listWeapon.Select(w => w.type));
        Assert.StartsWith("PID_", d.playerId);
    }

    [Fact]
    public void Reset_erases_the_record_and_makes_a_new_player()
    {
        DataSave.Load();
        GameManager.data.AddCharacter(SurvialCharacterType.BOY2);
        var id = GameManager.data.playerId;
        DataSave.Reset();
        // Read through GameManager.data again, because Reset puts another object there.
        Assert.NotEqual(id, GameManager.data.playerId);
        Assert.False(GameManager.data.IsMyCharacter(SurvialCharacterType.BOY2));
        Assert.Null(Stored());
    }

    [Fact]
    public void Levels_stop_at_both_ends_without_saving()
    {
        DataSave.Load();
        var d = GameManager.data;
        // A step that changes nothing, down from 1 or up from 3, must not write; the step from 3
        // to 2 does.
        d.DownLevel();
        Assert.Equal(1, d.levelPlay);
        Assert.Null(Stored());
        d.levelPlay = 3; // the last of three
        d.UpLevel();
        Assert.Equal(3, d.levelPlay);
        Assert.Null(Stored());
        d.DownLevel();
        Assert.Equal(2, d.levelPlay);
        Assert.NotNull(Stored());
    }

    [Fact]
    public void Ownership_changes_save_and_announce_once_and_coins_wait_for_the_next_save()
    {
        DataSave.Load();
        var d = GameManager.data;
        d.AddCharacter(SurvialCharacterType.BOY1); // owned already
        Assert.Null(Stored());
        Assert.Empty(events);
        d.AddCharacter(SurvialCharacterType.BOY4);
        Assert.Equal([EventConstant.NEW_CHARACTER], events);
        Assert.NotNull(Stored());

        events.Clear();
        d.coin = 30;
        // Having exactly the price is enough. The balance may go below zero, 30 - 50 = -20, and
        // then even a price of 0 is not met.
        Assert.True(d.EnoughCoin(30));
        d.UpdateCoin(-50);
        Assert.Equal(-20, d.coin);
        Assert.False(d.EnoughCoin(0));
        Assert.Equal([EventConstant.UPDATE_COIN], events);
        Assert.DoesNotContain("\"coin\":-20", Stored());
        // UpdateCoin raises its event but leaves the store alone; the next change that saves
        // writes the whole record and takes the new balance along.
        d.SetWeaponEquiped(WeaponDataType.PISTOL);
        Assert.Contains("\"coin\":-20", Stored());
        Assert.Equal([EventConstant.UPDATE_COIN, EventConstant.CHANGE_WEAPON], events);
    }

    /// <summary>
    /// The rows are no JSON, a text cut short, an array for the record, a word for a number, an
    /// object for a list, and a bare null, which is valid JSON but yields no record.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"playerId\":\"PID_X\",\"levelPlay\":4,\"coin\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"levelPlay\":\"four\"}")]
    [InlineData("{\"listWeapon\":{\"type\":1}}")]
    [InlineData("null")]
    public void A_damaged_record_gives_a_new_player_and_is_kept_for_later(string damaged)
    {
        AntiCheatPref.SetString("pref_data", damaged);
        var raw = AntiCheatPref.GetRaw("pref_data");
        DataSave.Load();
        Assert.Equal((1, 0), (GameManager.data.levelPlay, GameManager.data.coin));
        // The backup is compared both as stored and as deciphered: it is the same cipher text
        // under another key.
        Assert.Equal(raw, AntiCheatPref.GetRaw("pref_data_backup"));
        Assert.Equal(damaged, AntiCheatPref.GetString("pref_data_backup", null));
        Assert.True(Logged("pref_data_backup"));
        DataSave.Save(); // the next save replaces the damaged text, the backup stays
        Assert.Equal(damaged, AntiCheatPref.GetString("pref_data_backup", null));
    }

    [Fact]
    public void A_record_that_cannot_be_deciphered_is_kept_as_stored()
    {
        // One block that does not decipher. The backup has to be copied as raw text, since there
        // is no plain text to store again.
        Preferences.Store.SetString("anticheat_pref_data", "AAAAAAAAAAA=");
        DataSave.Load();
        Assert.Equal(1, GameManager.data.levelPlay);
        Assert.Equal("AAAAAAAAAAA=", Preferences.Store.GetString("anticheat_pref_data_backup"));
    }

    [Fact]
    public void Values_no_screen_can_show_fall_back_to_the_new_player_ones()
    {
        // Repair goes field by field: the unknown character, weapon and level fall back to the
        // defaults while the 5 coins stay. In the lists 99 and null are dropped, 6 stays as GIRL3,
        // and a null list becomes the default one.
        AntiCheatPref.SetString("pref_data", "{\"characterEquiped\":42,\"weaponEquiped\":-7,\"levelPlay\":-3,\"coin\":5," +
            "\"listCharacter\":[{\"type\":99},null,{\"type\":6}],\"listWeapon\":null}");
        DataSave.Load();
        var d = GameManager.data;
        Assert.Equal((SurvialCharacterType.BOY1, WeaponDataType.UNKNOWN, 1, 5), (d.characterEquiped, d.weaponEquiped, d.levelPlay, d.coin));
        Assert.Equal([SurvialCharacterType.BOY1, SurvialCharacterType.GIRL3], d.listCharacter.Select(c => c.type));
        Assert.Equal([WeaponDataType.UNKNOWN], d.listWeapon.Select(w => w.type));
    }
}
