using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Starts a new run for the calling test: the run it leaves lets go of what it holds (connections, downloads),
/// then every run-local holder of the shell and the data layer starts again from its first value, with an
/// empty store and a seeded random source. Tests running beside it keep their own runs.
/// </summary>
internal static class GameReset
{
    public static void All(int? seed = 1234)
    {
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

        Run.Begin();
        GameOptions.Current = new GameOptions();
        Preferences.Store = new MemoryPreferenceStore();
        AppUtils.Reset(seed);
    }
}
