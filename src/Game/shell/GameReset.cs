using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Runs for tests, benchmarks and arenas side by side in one process. Every static holder of the game keeps
/// its values in the current <see cref="Run"/>, so starting a run is what resets them; the run left behind
/// is not touched (another arena may still be playing in it).
/// </summary>
internal static class GameReset
{
    /// <summary>Starts a new run for the calling flow of work, with an empty store and a seeded random source.</summary>
    public static void All(int? seed = 1234)
    {
        Run.Begin();
        GameOptions.Current = new GameOptions();
        Preferences.Store = new MemoryPreferenceStore();
        AppUtils.SeedRandom(seed);
    }

    /// <summary>The current run lets go of what it holds outside itself: its server connection and its downloads.</summary>
    public static void Release()
    {
        ConnectionManager.Release();
        AssetBundleManager.Release();
    }
}
