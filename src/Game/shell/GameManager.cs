using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The global game state and the ownership and selection questions the shop and the weapon offer ask.</summary>
public static class GameManager
{
    public static DataSave data = null!;
    public static SurvialController? game;
    public static SurvialPlayer? player;
    public static string[] allLevelData = [];
    public static Vector3 diePos;
    public static int diePoint;
    public static WeaponDataType weaponSelected = WeaponDataType.UNKNOWN;

    /// <summary>The level text shipped with the game; tests put their own here.</summary>
    internal static Func<string?> builtInLevelText = () => BuiltInResources.LoadText("level");

    public static void Init()
    {
        DataSave.Load();
        LoadAllLevel();
    }

    /// <summary>Erases the stored progress, starts a new player and prepares the level again.</summary>
    public static void Reset()
    {
        DataSave.Reset();
        game?.GameReady();
    }

    /// <summary>
    /// The level texts, one per line: from the --levels file when given, else the downloaded bundle, else the
    /// built-in copy. Every piece between line feeds is a level, empty ones included.
    /// </summary>
    public static void LoadAllLevel()
    {
        AppUtils.Log("LoadAllLevel");
        try
        {
            string? text = null;
            var file = GameOptions.Current.LevelsFile;
            if (!string.IsNullOrEmpty(file)) text = UserFile.ReadText(file, BundleLimits.MaxUnpackedBytes);
            text ??= AssetBundleManager.GetAsset<TextAsset>("leveldata", "level")?.text;
            text ??= builtInLevelText() ?? throw new InvalidOperationException("The built-in level list is missing.");
            allLevelData = text.Split('\n');
            KeepLevelInList();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            var text = builtInLevelText();
            if (text == null)
            {
                Log.Error("No level list at all; the arena has nothing to build.");
                allLevelData = [];
                return;
            }
            allLevelData = text.Split('\n');
            KeepLevelInList();
        }
    }

    /// <summary>
    /// A record past the end of the list (a shorter downloaded list, a damaged record) would prepare no level at
    /// all and the match could never start; it plays the last level instead, as the last level repeats.
    /// </summary>
    private static void KeepLevelInList()
    {
        int max = allLevelData.Length;
        if (data == null || max == 0 || data.levelPlay <= max) return;
        Log.Warn($"Level {data.levelPlay} is past the {max} levels of the list; playing level {max}.");
        data.levelPlay = max;
    }

    /// <summary>The text of a level counted from 1; nothing beyond the last (or below 1).</summary>
    public static string? GetData(int level)
    {
        var all = allLevelData;
        if (all == null || all.Length == 0 || level > all.Length || level < 1) return null;
        return all[level - 1];
    }

    public static int GetMaxLevel() => allLevelData?.Length ?? 0;

    public static bool IsMyCharacter(SurvialCharacterType type) => data.IsMyCharacter(type);

    public static bool IsMyCharacter(ShopSkinItemConfig item) => item.free || data.IsMyCharacter(item.characterType);

    public static bool IsCharacterSelected(ShopSkinItemConfig item) => item.characterType == data.characterEquiped;

    public static bool IsMyWeapon(WeaponDataType type) => data.IsMyWeapon(type);

    public static bool IsMyWeapon(ShopWeaponItemConfig item) => item.free || data.IsMyWeapon(item.weaponType);

    public static bool IsWeaponSelected(ShopWeaponItemConfig item) => item.weaponType == data.weaponEquiped;

    /// <summary>Two different weapons above the equipped one, or nothing when fewer than two are above it.</summary>
    public static List<WeaponDataType>? GetListWeaponSelect()
    {
        int e = (int)data.weaponEquiped;
        if (e > 6) return null;
        if (e < -1) e = -1;
        int a = AppUtils.RandomInt(e + 1, 8);
        int b;
        do b = AppUtils.RandomInt(e + 1, 8); while (b == a);
        return [(WeaponDataType)a, (WeaponDataType)b];
    }

    public static WeaponDataType GetWeaponRandom() => (WeaponDataType)AppUtils.RandomInt(0, 8);

    internal static void Reset_ForTests()
    {
        data = null!;
        game = null;
        player = null;
        allLevelData = [];
        diePos = Vector3.Zero;
        diePoint = 0;
        weaponSelected = WeaponDataType.UNKNOWN;
        builtInLevelText = () => BuiltInResources.LoadText("level");
    }
}
