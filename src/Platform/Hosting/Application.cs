namespace Clobbix.Platform;

/// <summary>Facts about the running program and the few things it may ask of its host.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 60;
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    /// <summary>The package identifier; the game sets its own at start.</summary>
    public static string identifier { get; set; } = "";
    public static string productName { get; set; } = "Clobbix";
    /// <summary>The data folder (progress store, logs, caches).</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "clobbix");
    public static bool isHeadless { get; set; } = true;
    public static bool isFocused { get; internal set; } = true;
    // Set from a signal thread too: every frame must see it.
    private static volatile bool _quitRequested;
    public static bool quitRequested => _quitRequested;
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string deviceModel => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture + " desktop";
    /// <summary>Whether the network looks reachable (a best guess; services still fail gracefully).</summary>
    public static bool internetReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    /// <summary>The host's way to open an address; null means "cannot" (headless).</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    public static void Quit() => _quitRequested = true;

    internal static void ResetQuit() => _quitRequested = false;

    /// <summary>Opens an http, https or market address in the user's browser; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https" && uri.Scheme != "market"))
        {
            Log.Warn($"Refused to open address with scheme '{(uri?.Scheme ?? "?")}'.");
            return false;
        }
        if (UrlOpener == null)
        {
            Log.Info($"Would open {url}");
            return false;
        }
        return UrlOpener(url);
    }

    internal static void SetFocus(World world, bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        world.SendApplicationFocus(focused);
        world.SendApplicationPause(!focused);
    }
}
