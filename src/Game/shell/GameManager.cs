using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The global game state and the ownership and selection questions the shop and the weapon offer ask.</summary>
public static class GameManager
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public int _pastLogged;
        public int _skipsLogged, _skipsUnlogged;
        public bool _builtInList;
        public sbyte[] _verdicts = [];
        public DataSave data = null!;
        public SurvialController? game;
        public SurvialPlayer? player;
        public string[] allLevelData = [];
        public Vector3 diePos;
        public int diePoint;
        public WeaponDataType weaponSelected = WeaponDataType.UNKNOWN;
        public Func<string?> builtInLevelText = () => BuiltInResources.LoadText("level");
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public static DataSave data { get => _run.Value.data; set => _run.Value.data = value; }
    public static SurvialController? game { get => _run.Value.game; set => _run.Value.game = value; }
    public static SurvialPlayer? player { get => _run.Value.player; set => _run.Value.player = value; }
    public static string[] allLevelData { get => _run.Value.allLevelData; set => _run.Value.allLevelData = value; }
    public static Vector3 diePos { get => _run.Value.diePos; set => _run.Value.diePos = value; }
    public static int diePoint { get => _run.Value.diePoint; set => _run.Value.diePoint = value; }
    public static WeaponDataType weaponSelected { get => _run.Value.weaponSelected; set => _run.Value.weaponSelected = value; }

    /// <summary>The level text shipped with the game; tests put their own here.</summary>
    internal static Func<string?> builtInLevelText { get => _run.Value.builtInLevelText; set => _run.Value.builtInLevelText = value; }

    public static void Init()
    {
        StartupTrace.Called("GameManager");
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
    /// built-in copy. A list with no level in it is logged and the next source is taken. The stored level is
    /// never touched here: a list shorter than the player's progress only changes what is played.
    /// </summary>
    public static void LoadAllLevel()
    {
        AppUtils.Log("LoadAllLevel");
        try
        {
            var text = ReadLevelText(out bool builtIn);
            SetLevels(text, builtIn);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            var text = builtInLevelText();
            if (text == null)
            {
                Log.Error("No level list at all; the arena has nothing to build.");
                SetLevels("", true);
                return;
            }
            SetLevels(text, true);
        }
    }

    private static string ReadLevelText(out bool builtIn)
    {
        builtIn = false;
        var file = GameOptions.Current.LevelsFile;
        if (!string.IsNullOrEmpty(file))
        {
            var fromFile = UserFile.ReadText(file, BundleLimits.MaxUnpackedBytes);
            if (LevelText.Split(fromFile).Length > 0) return fromFile;
            Log.Error($"The level file {file} holds no level; playing the built-in levels.");
        }
        else if (AssetBundleManager.bundleDic?.ContainsKey(BUNDLE_NAME) == true)
        {
            var asset = AssetBundleManager.GetAsset<TextAsset>(BUNDLE_NAME, LEVEL_ASSET);
            if (asset == null) Log.Error($"The bundle {BUNDLE_NAME} holds no \"{LEVEL_ASSET}\" asset; playing the built-in levels.");
            else if (LevelText.Split(asset.text).Length == 0) Log.Error($"The \"{LEVEL_ASSET}\" asset of the bundle {BUNDLE_NAME} is empty; playing the built-in levels.");
            else return asset.text;
        }
        builtIn = true;
        var text = builtInLevelText() ?? throw new InvalidOperationException("The built-in level list is missing.");
        if (LevelText.Split(text).Length == 0) Log.Error("The built-in level list is empty; the arena has nothing to build.");
        return text;
    }

    public const string BUNDLE_NAME = "leveldata";
    public const string LEVEL_ASSET = "level";

    // What is known of each line of the list: 0 not read yet, 1 playable, -1 not (logged once).
    private static sbyte[] _verdicts { get => _run.Value._verdicts; set => _run.Value._verdicts = value; }
    private static int _pastLogged { get => _run.Value._pastLogged; set => _run.Value._pastLogged = value; }
    /// <summary>Skipped lines each get a log line up to this many; the rest of a list are counted in one.</summary>
    public const int SKIPS_LOGGED = 20;
    private static int _skipsLogged { get => _run.Value._skipsLogged; set => _run.Value._skipsLogged = value; }
    private static int _skipsUnlogged { get => _run.Value._skipsUnlogged; set => _run.Value._skipsUnlogged = value; }
    private static bool _builtInList { get => _run.Value._builtInList; set => _run.Value._builtInList = value; }

    private static void SetLevels(string text, bool builtIn)
    {
        _builtInList = builtIn;
        allLevelData = LevelText.Split(text);
        _verdicts = new sbyte[allLevelData.Length];
        _pastLogged = 0;
        _skipsLogged = _skipsUnlogged = 0;
    }

    /// <summary>
    /// The level that is played for <paramref name="level"/> (the stored level): itself when it can be played;
    /// past the end of the list, the last level; for a line that cannot be played, the next playable level, or
    /// the last playable one when none follows. 0 when the list has no playable level at all.
    /// </summary>
    public static int PlayableLevel(int level)
    {
        int max = GetMaxLevel();
        if (max == 0) return 0;
        int want = Math.Clamp(level, 1, max);
        if (level > max && _pastLogged != level)
        {
            _pastLogged = level;
            Log.Warn($"Level {level} is past the {max} levels of the list; playing level {max} (the progress stays at {level}).");
        }
        int found = IsPlayable(want) ? want : 0;
        for (int n = want + 1; found == 0 && n <= max; n++) if (IsPlayable(n)) found = n;
        for (int n = want - 1; found == 0 && n >= 1; n--) if (IsPlayable(n)) found = n;
        if (_skipsUnlogged > 0)
        {
            Log.Error($"{_skipsUnlogged} more levels of the list cannot be played and are skipped (only the first {SKIPS_LOGGED} are named).");
            _skipsUnlogged = 0;
        }
        if (found > 0) return found;
        if (!_builtInList && builtInLevelText() is { } text)
        {
            Log.Error("No level of the list can be played; playing the built-in levels.");
            SetLevels(text, true);
            return PlayableLevel(level);
        }
        Log.Error("No level of the list can be played.");
        return 0;
    }

    private static bool IsPlayable(int level)
    {
        var verdicts = _verdicts;
        if (verdicts.Length != allLevelData.Length) _verdicts = verdicts = new sbyte[allLevelData.Length];
        ref sbyte v = ref verdicts[level - 1];
        if (v == 0)
        {
            bool ok = LevelText.Check(allLevelData[level - 1], out _, out var error, out _);
            v = ok ? (sbyte)1 : (sbyte)-1;
            if (!ok)
            {
                // A list of thousands of bad lines must not write thousands of lines, nor take seconds to do it.
                if (_skipsLogged < SKIPS_LOGGED) { _skipsLogged++; Log.Error($"Level {level} cannot be played, so it is skipped: {error}"); }
                else _skipsUnlogged++;
            }
        }
        return v > 0;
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
        if (e > WeaponKinds.Count - 3) return null;
        if (e < -1) e = -1;
        int a = AppUtils.UiRandom.Int(e + 1, WeaponKinds.Count - 1);
        int b;
        do b = AppUtils.UiRandom.Int(e + 1, WeaponKinds.Count - 1); while (b == a);
        return [(WeaponDataType)a, (WeaponDataType)b];
    }

    public static WeaponDataType GetWeaponRandom() => (WeaponDataType)AppUtils.RandomInt(0, WeaponKinds.Count - 1);
}
