using System.Globalization;
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The game's toolbox: log switch, clocks, random draws, number formats, rating pacing, scene-tree helpers and
/// canvas positions. Random draws come from the clock unless a seed is given; with a seed every draw repeats.
/// </summary>
public static class AppUtils
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public Random _intRandom = new();
        public Random _strRandom = new();
        public Random _random = new();
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    private const string RANDOM_CHARS = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>Where the time comes from; tests put a fixed clock here.</summary>
    public static TimeProvider Clock { get => _runClock.Value; set => _runClock.Value = value; }
    private static readonly RunLocal<TimeProvider> _runClock = new(() => TimeProvider.System);

    private static Random _intRandom { get => _run.Value._intRandom; set => _run.Value._intRandom = value; }
    private static Random _strRandom { get => _run.Value._strRandom; set => _run.Value._strRandom = value; }
    private static Random _random { get => _run.Value._random; set => _run.Value._random = value; }

    static AppUtils() => SeedRandom(GameOptions.Current.Seed);

    /// <summary>Reseeds the three generators: from the clock when <paramref name="seed"/> is null.</summary>
    public static void SeedRandom(int? seed)
    {
        if (seed is int s)
        {
            _intRandom = new Random(s);
            _strRandom = new Random(unchecked(s * 31 + 7));
            _random = new Random(unchecked(s * 131 + 17));
        }
        else
        {
            int t = unchecked((int)DateTime.UtcNow.Ticks);
            _intRandom = new Random(t);
            _strRandom = new Random(unchecked(t * 31 + 7));
            _random = new Random(unchecked(t * 131 + 17));
        }
    }

    // ---------------- log ----------------

    public static void Log(string text)
    {
        if (Constant.SHOW_LOG) Platform.Log.Info(text);
    }

    public static void LogError(string text)
    {
        if (Constant.SHOW_LOG) Platform.Log.Error(text);
    }

    // ---------------- clocks ----------------

    public static long CurrentTimeMiliseconds() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static int CurrentTimeSeconds() => (int)(CurrentTimeMiliseconds() / 1000);

    /// <summary>Today's UTC date as yyyymmdd.</summary>
    public static int CurrentDateInt()
    {
        var d = Clock.GetUtcNow().UtcDateTime;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    // ---------------- random ----------------

    /// <summary>Uniform in [from, to], both ends included.</summary>
    public static int RandomInt(int from, int to)
    {
        if (from > to) (from, to) = (to, from);
        return (int)_intRandom.NextInt64(from, (long)to + 1);
    }

    public static float RandomFloat(float from, float to) => from + (float)_random.NextDouble() * (to - from);

    /// <summary>A percentage chance: always true above 100.</summary>
    public static bool Prob(float ratio)
    {
        if (ratio > 100) return true;
        return RandomFloat(0, 100) < ratio;
    }

    /// <summary>A weighted pick of an index; 0 with fewer than two weights.</summary>
    public static int Probs(float[] weights)
    {
        if (weights == null || weights.Length < 2) return 0;
        float sum = 0;
        for (int i = 0; i < weights.Length; i++) sum += weights[i];
        float r = RandomFloat(0, sum);
        float run = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            run += weights[i];
            if (r < run) return i;
        }
        return 0;
    }

    public static string RandomStr(int length)
    {
        if (length <= 0) return "";
        return string.Create(length, _strRandom, static (span, rnd) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = RANDOM_CHARS[rnd.Next(RANDOM_CHARS.Length)];
        });
    }

    /// <summary>Shuffles in place: each position takes a uniform pick of itself and the ones after it.</summary>
    public static void Shuffle<T>(IList<T> items)
    {
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            int j = _random.Next(i, n);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    // ---------------- numbers ----------------

    public static string FormatNumber(long n) => n.ToString("#,##0", CultureInfo.InvariantCulture);

    public static string FormatSortNumber(long n)
    {
        if (n >= 10001 && n <= 999999) return FormatNumber(n / 1000) + "K";
        if (n <= 1000000) return FormatNumber(n);
        return FormatNumber(n / 1000000) + "M";
    }

    // ---------------- device ----------------

    public static bool InternetAvaiable() => Application.internetReachable;

    /// <summary>The second number of the version text (1.4.2 gives 4); 0 when the text has none.</summary>
    public static int GetAppVersion()
    {
        var parts = Application.version.Split('.');
        if (parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        Platform.Log.Warn($"Version text '{Application.version}' has no second number.");
        return 0;
    }

    // ---------------- rating ----------------

    /// <summary>Whether to offer the rating prompt now; a true answer also starts the next wait.</summary>
    public static bool NeedShowRate()
    {
        if (RemoteConfig.CONFIG.minLevelToRate >= (GameManager.data?.levelPlay ?? 0) || IsRated()) return false;
        long last = AntiCheatPref.GetInt("pref_last_show_rate", 0);
        int now = CurrentTimeSeconds();
        if ((long)now - last < RemoteConfig.CONFIG.timeBetweenShowRateSecond) return false;
        AntiCheatPref.SetInt("pref_last_show_rate", now);
        return true;
    }

    public static bool IsRated() => AntiCheatPref.GetInt("pref_rated", 0) == 1;

    public static void Rate(int star)
    {
        AntiCheatPref.SetInt("pref_rated", 1);
        AntiCheatPref.SetInt("pref_rate_star", star);
    }

    // ---------------- scene tree ----------------

    /// <summary>Destroys every direct child (gone at the end of the frame).</summary>
    public static void RemoveAllChild(GameObject obj)
    {
        var t = obj.transform;
        for (int i = t.childCount - 1; i >= 0; i--) GameObject.Destroy(t.GetChild(i).gameObject);
    }

    /// <summary>The object and all below it, depth first, parents before children.</summary>
    public static List<GameObject> SearchAllChild(GameObject obj)
    {
        var list = new List<GameObject>();
        Collect(obj, list);
        return list;
    }

    private static void Collect(GameObject obj, List<GameObject> list)
    {
        list.Add(obj);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, list);
    }

    // ---------------- canvas ----------------

    public static Vector3 WorldToCanvasPosition(Canvas canvas, Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return Vector3.Zero;
        var v = cam.WorldToViewportPoint(world);
        if (v.Z < 0) v = -v; // behind the camera
        return ViewportToCanvasPosition(canvas, v);
    }

    public static Vector3 ViewportToCanvasPosition(Canvas canvas, Vector3 viewport)
    {
        var size = canvas.size;
        return new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, 0);
    }
}
