/*
 * Checks what GameManager derives from the player's record, the shop catalogue and the level
 * sources: the weapon offer, the numbered level list with its fallback to the built-in text, and
 * what counts as owned or selected. The constructor brings up the configuration and the record
 * that the tests then alter. Level tests steer the source through static settings (LevelsFile, the
 * bundle dictionary, builtInLevelText), and those that set LevelsFile clear it in a finally block
 * so it cannot leak into later tests.
 */
namespace Clobbix.Tests.Shell;

public sealed class GameManagerTests : ShellFixture
{
    public GameManagerTests()
    {
        RemoteConfig.Init();
        DataSave.Load();
    }

    [Theory]
    [InlineData(-1, 0, 8)]
    [InlineData(0, 1, 8)]
    [InlineData(5, 6, 8)]
    [InlineData(6, 7, 8)]
    public void The_weapon_offer_is_two_different_weapons_above_the_equipped_one(int equipped, int low, int high)
    {
        GameManager.data.weaponEquiped = (WeaponDataType)equipped;
        var seen = new HashSet<int>();
        // The offer is drawn at random, so one call proves little. With -1 equipped nine weapons
        // can come up, and 400 even draws of two would miss a given one with a chance of
        // (7/9)^400, which is practically nil.
        for (int i = 0; i < 400; i++)
        {
            var list = GameManager.GetListWeaponSelect();
            Assert.NotNull(list);
            Assert.Equal(2, list.Count);
            Assert.NotEqual(list[0], list[1]);
            foreach (var w in list)
            {
                Assert.InRange((int)w, low, high);
                seen.Add((int)w);
            }
        }
        Assert.Equal(high - low + 1, seen.Count); // every weapon of the range turns up
    }

    /// <summary>
    /// With 7 equipped only weapon 8 is above it, and with 8 none is; both give null rather than a
    /// short list.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void No_offer_when_fewer_than_two_weapons_are_above_the_equipped_one(int equipped)
    {
        GameManager.data.weaponEquiped = (WeaponDataType)equipped;
        Assert.Null(GameManager.GetListWeaponSelect());
    }

    [Fact]
    public void Level_text_splits_into_lines_whose_ends_and_trailing_line_feeds_make_no_levels()
    {
        // Cut at its five line feeds the text gives six pieces. The carriage returns go and the
        // three empty pieces at the end are dropped, which leaves three levels.
        GameManager.builtInLevelText = () => "{\"a\":1}\r\n\n{\"b\":2}\r\n\n\n";
        GameManager.LoadAllLevel(); // no bundle loaded: the built-in copy
        // The empty line in the middle stays, so level 3 is still line 3.
        Assert.Equal(["{\"a\":1}", "", "{\"b\":2}"], GameManager.allLevelData);
        Assert.Equal(3, GameManager.GetMaxLevel());
        // Levels are numbered from 1, so level 3 is index 2 of the list, and 0 and 4 fall outside
        // it.
        Assert.Equal("{\"b\":2}", GameManager.GetData(3));
        Assert.Null(GameManager.GetData(4));
        Assert.Null(GameManager.GetData(0));
        Assert.True(Logged("LoadAllLevel"));
    }

    [Fact]
    public void A_failing_level_source_falls_back_to_the_built_in_copy_and_says_why()
    {
        GameOptions.Current.LevelsFile = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "levels.txt");
        try
        {
            GameManager.builtInLevelText = () => "L1\nL2";
            GameManager.LoadAllLevel();
            Assert.Equal(["L1", "L2"], GameManager.allLevelData);
            Assert.Contains(logs, l => l.level == Platform.LogLevel.Error && l.text.Contains("levels.txt", StringComparison.Ordinal));

            // LevelsFile still points at the missing path, so now both sources fail; the list ends
            // up empty, not null.
            GameManager.builtInLevelText = () => null;
            GameManager.LoadAllLevel();
            Assert.Empty(GameManager.allLevelData);
            Assert.Null(GameManager.GetData(1));
        }
        finally { GameOptions.Current.LevelsFile = null; }
    }

    /// <summary>
    /// The first string also steers the test, which looks for "file" and "without" in it, so
    /// rewording a row can switch its set-up. The second is part of the error line expected.
    /// </summary>
    public static TheoryData<string, string> EmptySources => new()
    {
        { "a bundle without the level asset", "holds no \"level\" asset" },
        { "a bundle whose level asset is empty", "\"level\" asset of the bundle leveldata is empty" },
        { "an empty level file", "holds no level" },
    };

    [Theory]
    [MemberData(nameof(EmptySources))]
    public void A_source_with_no_level_says_so_and_the_built_in_levels_are_played(string kind, string logged)
    {
        var file = Path.Combine(Path.GetTempPath(), "clobbix-empty-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            if (kind.Contains("file"))
            {
                File.WriteAllText(file, "\n\n");
                GameOptions.Current.LevelsFile = file;
            }
            else
            {
                // A level asset holding only a line end counts as empty, just like one with no
                // bytes to play.
                var asset = kind.Contains("without") ? ("other", "x"u8.ToArray()) : ("level", "\r\n"u8.ToArray());
                AssetBundleManager.initialized = true;
                AssetBundleManager.bundleDic = new() { ["leveldata"] = Platform.Bundle.LoadFromMemory(Platform.BundleWriter.Pack(asset), "leveldata") };
            }
            GameManager.builtInLevelText = () => "L1\nL2";
            GameManager.LoadAllLevel();
            Assert.Equal(["L1", "L2"], GameManager.allLevelData);
            Assert.Single(logs, l => l.level == Platform.LogLevel.Error && l.text.Contains(logged, StringComparison.Ordinal));
        }
        finally
        {
            GameOptions.Current.LevelsFile = null;
            // The bundle cases never write this file; File.Delete does nothing when the file is
            // absent.
            File.Delete(file);
        }
    }

    [Fact]
    public void Catalogue_entries_marked_free_count_as_owned_and_selection_follows_the_record()
    {
        var shop = RemoteConfig.CONFIG.shopConfig;
        Assert.True(GameManager.IsMyCharacter(shop.skinConfig.items[0])); // BOY1, free
        Assert.True(GameManager.IsMyWeapon(shop.weaponConfig.items[0])); // HAMMER, free, not in the record
        // Asked by type, only the record counts; asked by catalogue entry, as above, the free mark
        // is enough.
        Assert.False(GameManager.IsMyWeapon(WeaponDataType.HAMMER));
        Assert.False(GameManager.IsMyCharacter(shop.skinConfig.items[3]));
        GameManager.data.AddCharacter(SurvialCharacterType.BOY4);
        Assert.True(GameManager.IsMyCharacter(shop.skinConfig.items[3]));
        Assert.True(GameManager.IsCharacterSelected(shop.skinConfig.items[0]));
        GameManager.data.SetWeaponEquiped(WeaponDataType.AXE);
        Assert.True(GameManager.IsWeaponSelected(shop.weaponConfig.items[2]));
    }
}
