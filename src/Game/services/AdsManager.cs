using Clobbix.Platform;

namespace Clobbix.Game;

// Stand-in until the ads service lands; that service replaces this file.
public static class AdsManager
{
    public static int lastTimeShowInter;

    public static void Init() => Log.Info("AdsManager Init (no ads service yet)");

    public static void ShowBanner() { }

    public static void ShowInterstitial(string where) { }

    /// <summary>Answers false at once: no ad can be shown yet.</summary>
    public static void ShowRewarded(Action<bool>? callback, string where) => callback?.Invoke(false);

    public static bool CheckRewardedAvaiable() => true;
}
