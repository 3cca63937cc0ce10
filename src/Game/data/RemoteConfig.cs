using System.Text.Json;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Every tuning value, with its built-in default; the remote-configuration service may override them
/// (<see cref="LoadConfigFromFirebaseRemote()"/>). Reached everywhere as <see cref="CONFIG"/>.
/// </summary>
public sealed class RemoteConfig
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public RemoteConfig CONFIG = new();
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public static RemoteConfig CONFIG { get => _run.Value.CONFIG; set => _run.Value.CONFIG = value; }

    public bool enableLogServer = true;
    public bool enableRewardInter = true;
    public SurvialCharacterType characterDef = SurvialCharacterType.BOY1;
    public WeaponDataType weaponDef = WeaponDataType.UNKNOWN;
    public int showInterMode;
    public int minLevelToShowBanner = 4;
    public int minLevelToShowInter = 4;
    public int minLevelToSelectWeapon = 5;
    public int timeBetweenShowInterSecond = 30;
    public int maxLevelToFreeRevive = 3;
    public int minLevelToRate = 3;
    public int minRewardCoinWin = 20;
    public int timeBetweenShowRateSecond = 28800;
    public string serverUrl = GameOptions.Current.ServerUrl ?? "http://" + DeployerSettings.ServerHost + ":6689/socket.io/";
    public string[] bundleArr = ["leveldata"];
    public string bundleUrl = GameOptions.Current.BundleUrl ?? "https://" + DeployerSettings.BundleHost + "/bundles/zorvanti/Android/";
    public string storeUrl = "market://details?id=" + Constant.PACKAGE_ID;
    public WeaponConfig weaponConfig = new();
    public MaxConfig maxConfig = new();
    public ShopConfig shopConfig = new();
    public BonusConfig bonusConfig = new();

    public static void Init()
    {
        StartupTrace.Called("RemoteConfig");
        CONFIG = new RemoteConfig();
    }

    /// <summary>Applies the service's values through its getters.</summary>
    public static void LoadConfigFromFirebaseRemote() =>
        LoadConfigFromFirebaseRemote(FirebaseManager.GetStringValueConfig, FirebaseManager.GetIntValueConfig);

    /// <summary>
    /// Applies remote values read through the two getters, in the service's order. A value that is malformed,
    /// of the wrong type, or that would break a later step (see <see cref="RemoteGuards"/>) is logged and the
    /// previous value is kept.
    /// </summary>
    public static void LoadConfigFromFirebaseRemote(Func<string, string, string> getString, Func<string, int, int> getInt)
    {
        var c = CONFIG;
        try
        {
            c.enableLogServer = getInt("enable_log_server", c.enableLogServer ? 1 : 0) == 1;
            c.enableRewardInter = getInt("enable_reward_inter", c.enableRewardInter ? 1 : 0) == 1;
            c.characterDef = RemoteGuards.Character("character_def", getInt("character_def", (int)c.characterDef), c.characterDef);
            c.weaponDef = RemoteGuards.Weapon("weapon_def", getInt("weapon_def", (int)c.weaponDef), c.weaponDef);
            c.showInterMode = RemoteGuards.InRange("show_inter_mode", getInt("show_inter_mode", c.showInterMode), 0, 1, c.showInterMode);
            c.minLevelToShowBanner = RemoteGuards.InRange("min_level_to_show_banner", getInt("min_level_to_show_banner", c.minLevelToShowBanner), 0, RemoteGuards.MaxLevel, c.minLevelToShowBanner);
            c.minLevelToShowInter = RemoteGuards.InRange("min_level_to_show_inter", getInt("min_level_to_show_inter", c.minLevelToShowInter), 0, RemoteGuards.MaxLevel, c.minLevelToShowInter);
            c.timeBetweenShowInterSecond = RemoteGuards.InRange("time_between_show_inter", getInt("time_between_show_inter", c.timeBetweenShowInterSecond), 0, RemoteGuards.MaxSeconds, c.timeBetweenShowInterSecond);
            c.minLevelToSelectWeapon = RemoteGuards.InRange("min_level_to_select_weapon", getInt("min_level_to_select_weapon", c.minLevelToSelectWeapon), 0, RemoteGuards.MaxLevel, c.minLevelToSelectWeapon);
            c.maxLevelToFreeRevive = RemoteGuards.InRange("max_level_to_free_revive", getInt("max_level_to_free_revive", c.maxLevelToFreeRevive), 0, RemoteGuards.MaxLevel, c.maxLevelToFreeRevive);
            c.minLevelToRate = RemoteGuards.InRange("min_level_to_rate", getInt("min_level_to_rate", c.minLevelToRate), 0, RemoteGuards.MaxLevel, c.minLevelToRate);
            c.timeBetweenShowRateSecond = RemoteGuards.InRange("time_between_show_rate", getInt("time_between_show_rate", c.timeBetweenShowRateSecond), 0, RemoteGuards.MaxSeconds, c.timeBetweenShowRateSecond);

            c.serverUrl = RemoteGuards.Address("server_url", getString("server_url", c.serverUrl), c.serverUrl, "http", "https", "ws", "wss");
            c.bundleUrl = RemoteGuards.BundleFolder(getString("bundle_url", c.bundleUrl), c.bundleUrl);
            c.storeUrl = RemoteGuards.Address("store_url", getString("store_url", c.storeUrl), c.storeUrl, "http", "https", "market");

            var arr = getString("bundle_arr", "[\"leveldata\"]");
            if (!string.IsNullOrEmpty(arr))
            {
                try { c.bundleArr = RemoteGuards.BundleNames(JsonSerializer.Deserialize(arr, GameJson.Info<string[]>())); }
                catch (Exception ex) when (ex is JsonException or RemoteValueException or ArgumentException) { Log.Error("bundle_arr: " + ex.Message); }
            }

            c.weaponConfig = ParseCatalogue("weapon_config", getString("weapon_config", ""), c.weaponConfig, RemoteGuards.Check);
            c.maxConfig = ParseCatalogue("max_config", getString("max_config", ""), c.maxConfig, RemoteGuards.Check);
            c.shopConfig = ParseCatalogue("shop_config", getString("shop_config", ""), c.shopConfig, RemoteGuards.Check);
            c.bonusConfig = ParseCatalogue("bonus_config", getString("bonus_config", ""), c.bonusConfig, RemoteGuards.Check);
        }
        catch (Exception ex)
        {
            Log.Error("LoadConfigFromFirebaseRemote: " + ex.Message);
        }
    }

    /// <summary>A catalogue from its JSON text, built over a fresh built-in record; the previous one when the text is unusable.</summary>
    private static T ParseCatalogue<T>(string remoteKey, string? text, T previous, Action<T> check) where T : class
    {
        if (string.IsNullOrEmpty(text)) return previous;
        try
        {
            // Keys absent from the text take built-in values, not those of previous: a max_config
            // holding only MAX_KEY resets the other identifiers to the deployer's. The text null
            // throws JsonException and so keeps previous.
            var parsed = GameJson.FromJson<T>(text);
            // Runs before the return, so a catalogue that fails its check never reaches CONFIG.
            check(parsed);
            return parsed;
        }
        // ArgumentException: a lone surrogate (valid as an escape in the service's JSON) cannot be read as JSON text.
        catch (Exception ex) when (ex is JsonException or RemoteValueException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error(remoteKey + ": " + ex.Message);
            return previous;
        }
    }
}
