using Clobbix.Platform;

namespace Clobbix.Game;

// Stand-in until the level-bundle download lands; that service replaces this file. No bundle is ever loaded.
public static class AssetBundleManager
{
    public static bool initialized;
    public static string baseURL = "";

    public static void Initialize(string url, uint version)
    {
        if (initialized) { Log.Info("Has initialized."); return; }
        initialized = true;
        baseURL = url;
        Log.Info("AssetBundleManager: " + url + " (bundle download not available yet)");
    }

    public static void DownloadAssetBundle(string[] names, Action<float, int, bool, string?> progress) { }

    public static void DownloadAssetBundle(string name, Action<float, int, bool, string?> progress) => DownloadAssetBundle([name], progress);

    public static T? GetAsset<T>(string bundleName, string assetName) where T : class => null;
}
