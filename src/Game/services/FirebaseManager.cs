using Clobbix.Platform;
using Clobbix.Platform.Services;

namespace Clobbix.Game;

/// <summary>
/// Front of the analytics, remote-configuration and messaging SDK: the bootstrap, analytics
/// events, and the two getters remote configuration reads its values through.
/// </summary>
public static class FirebaseManager
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public volatile bool firebaseInitialized;
        public Dictionary<string, object> defaultConfig = new();
        public int _started;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public const string PREF_PUSH_NOTIFICATION_TOKEN = "pref_push_notification_token";

    /// <summary>Set on the SDK's completion thread, read on the game thread; a plain flag is enough.</summary>
    public static bool firebaseInitialized { get => _run.Value.firebaseInitialized; set => _run.Value.firebaseInitialized = value; }
    public static Dictionary<string, object> defaultConfig { get => _run.Value.defaultConfig; set => _run.Value.defaultConfig = value; }
    private static int _started { get => _run.Value._started; set => _run.Value._started = value; }

    private static AnalyticsSdk Sdk => ServiceHub.Analytics;

    /// <summary>Starts the bootstrap once; the rest happens when the dependency check completes.</summary>
    public static void InitFirebase()
    {
        if (Interlocked.Exchange(ref _run.Value._started, 1) == 1) return;
        StartupTrace.Called("Firebase");
        Say("InitFirebase");
        // The remote values change the game, so a fixed-step run lets the bootstrap finish before its next frame.
        var world = MainThreadDispatcher.Current;
        world?.OutsideWorkStarted();
        try
        {
            Sdk.CheckAndFixDependenciesAsync().ContinueWith(t =>
            {
                try { DependenciesChecked(t); }
                finally { world?.OutsideWorkEnded(); }
            }, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            world?.OutsideWorkEnded();
            Platform.Log.Error("InitFirebase failed: " + ex.Message);
        }
    }

    private static void DependenciesChecked(Task<int> t)
    {
#pragma warning disable RS0030 // a continuation: the task has completed, reading it does not block
        int status = t.IsCompletedSuccessfully ? t.Result : -1;
#pragma warning restore RS0030
        string name = AnalyticsSdk.StatusName(status);
        Say("InitFirebase Success: " + name);
        if (status != AnalyticsSdk.DependencyAvailable)
        {
            firebaseInitialized = false;
            Say("Could not resolve all Firebase dependencies: " + name);
            return;
        }
        firebaseInitialized = true;
        Sdk.TokenReceived += OnTokenReceived;
        EventLogin();
        InitRemoteConfig();
    }

    public static void EventLogin()
    {
        if (Constant.LOG_FIREBASE) Log("login", Array.Empty<KeyValuePair<string, object?>>());
    }

    public static void InitRemoteConfig()
    {
        if (!Constant.LOAD_REMOTE_CONFIG) return;
        Say("InitRemoteConfig");
        FetchDataAsync();
    }

    public static Task FetchDataAsync()
    {
        Say("Firebase Fetching Data...");
        var world = MainThreadDispatcher.Current;
        world?.OutsideWorkStarted();
        Task task;
        try { task = Sdk.Remote.FetchAsync(TimeSpan.Zero); }
        catch
        {
            world?.OutsideWorkEnded();
            throw;
        }
        // The record is shared with the whole game: apply it on the game thread, whatever the fetch did.
        task.ContinueWith(_ =>
        {
            try { MainThreadDispatcher.Enqueue(RemoteConfig.LoadConfigFromFirebaseRemote); }
            finally { world?.OutsideWorkEnded(); }
        }, TaskScheduler.Default);
        return task;
    }

    public static string GetStringValueConfig(string key, string def)
    {
        try
        {
            var v = Sdk.Remote.GetString(key);
            // An empty remote string counts as missing and gives def.
            return string.IsNullOrEmpty(v) ? def : v;
        }
        catch (Exception)
        {
            try
            {
                return defaultConfig.TryGetValue(key, out var d) ? Convert.ToString(d, System.Globalization.CultureInfo.InvariantCulture) ?? def : def;
            }
            catch (Exception ex)
            {
                Platform.Log.Error(ex.Message);
                return def;
            }
        }
    }

    /// <summary>The remote whole number; a value past the int range is malformed like any other (logged, never cut to its low bits).</summary>
    public static int GetIntValueConfig(string key, int def)
    {
        try
        {
            long v = Sdk.Remote.GetLong(key);
            if (v is >= int.MinValue and <= int.MaxValue) return (int)v;
            throw new OverflowException($"{key}: {v} is outside the whole-number range; keeping the default.");
        }
        catch (Exception first)
        {
            if (first is OverflowException) Platform.Log.Error(first.Message);
            try
            {
                return defaultConfig.TryGetValue(key, out var d) ? Convert.ToInt32(d, System.Globalization.CultureInfo.InvariantCulture) : def;
            }
            catch (Exception ex)
            {
                Platform.Log.Error(ex.Message);
                return def;
            }
        }
    }

    public static void OnTokenReceived(object? sender, string token)
    {
        _ = sender;
        Platform.Log.Info("Received Registration Token: ");
        var old = AntiCheatPref.GetString(PREF_PUSH_NOTIFICATION_TOKEN, "");
        // Writes only when nothing is stored or the token has changed, so receiving the same token
        // again costs no write.
        if (string.IsNullOrEmpty(old) || old != token) AntiCheatPref.SetString(PREF_PUSH_NOTIFICATION_TOKEN, token);
    }

    /// <summary>An analytics event with its parameters (values are 64-bit integers or strings).</summary>
    public static void Log(string eventName, params KeyValuePair<string, object?>[] parameters)
    {
        // Events arriving before the bootstrap succeeds are dropped, not queued for later.
        if (!Constant.LOG_FIREBASE || !firebaseInitialized) return;
        try { Sdk.LogEvent(eventName, parameters); }
        catch (Exception ex) { Platform.Log.Warn("Analytics event failed: " + ex.Message); }
        AppUtils.Log("Firebase Log: " + eventName);
    }

    public static void LogEvent(string eventName) => Log(eventName, Array.Empty<KeyValuePair<string, object?>>());

    private static void Say(string line) => Platform.Log.Info(line);
}
