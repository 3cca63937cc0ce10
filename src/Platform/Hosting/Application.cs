namespace Clobbix.Platform;

/// <summary>Facts about the running program and the few things it may ask of its host.</summary>
public static class Application
{
    /// <summary>The current world's wish for frames per second (the window host follows it).</summary>
    public static int targetFrameRate
    {
        get => World.Current?.TargetFrameRate ?? 60;
        set { if (World.Current is { } w) w.TargetFrameRate = value; }
    }
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    /// <summary>The package identifier; the game sets its own at start.</summary>
    public static string identifier { get; set; } = "";
    public static string productName { get; set; } = "Clobbix";
    /// <summary>The data folder (progress store, logs, caches).</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "clobbix");
    /// <summary>False while the window host draws the current world.</summary>
    public static bool isHeadless => World.Current?.IsHeadless ?? true;
    public static bool isFocused => World.Current?.IsFocused ?? true;
    public static bool quitRequested => ProcessQuitRequested || (World.Current?.QuitRequested ?? false);

    // A quit signal is addressed to the process, whichever world runs (or none yet): set from a signal thread.
    private static volatile bool _processQuit;

    /// <summary>The system asked the whole program to end (a quit signal); every host loop stops at its next frame.</summary>
    public static bool ProcessQuitRequested => _processQuit;
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string deviceModel => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture + " desktop";
    /// <summary>Whether the network looks reachable (a best guess; services still fail gracefully).</summary>
    public static bool internetReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    /// <summary>The host's way to open an address; null means "cannot" (headless).</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>
    /// Asks the host of the current world to stop after this frame. A thread that carries no world reaches
    /// the program's only world; with several open it names none, and the request is logged and dropped.
    /// </summary>
    public static void Quit()
    {
        if (World.CurrentOrSole is { } world) world.RequestQuit();
        else Log.Warn("A quit was asked from outside any world while several are open; it names none, so none stops.");
    }

    /// <summary>Safe from any thread, before or during the run.</summary>
    public static void QuitProcess() => _processQuit = true;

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
        if (world.IsFocused == focused) return;
        world.IsFocused = focused;
        world.SendApplicationFocus(focused);
        world.SendApplicationPause(!focused);
    }
}
