using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Puts every static of the shell and the data layer back to its start value, with an empty store (tests).</summary>
internal static class GameReset
{
    public static void All(int? seed = 1234)
    {
        // Options of an earlier run (server and bundle addresses) must not leak into the next one's defaults.
        GameOptions.Current = new GameOptions();
        Preferences.Store = new MemoryPreferenceStore();
        Constant.Reset();
        EventManager.Reset();
        SingletonRegistry.ResetAll();
        AntiCheatPref.Reset();
        AppUtils.Reset(seed);
        GenId.Reset();
        RemoteConfig.Reset();
        WeaponConfig.ResetLog();
        GameManager.Reset_ForTests();
        MyBaseScene.Reset();
        AssetBundleManager.Reset();
        SoundManager.Reset();
        SurvialController.ResetStatics();
        AdsManager.Reset();
        FirebaseManager.Reset();
        DialogManager.Reset();
        ConnectionManager.Reset();
    }
}
