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
        public GameRandom _run = GameRandom.FromClock();
        public Random _strRandom = new();
        public GameRandom _sim = GameRandom.FromClock();
        public GameRandom _ui = GameRandom.FromClock();
        public GameRandom _autoPlay = GameRandom.FromClock();
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    private const string RANDOM_CHARS = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>Where the time comes from; tests put a fixed clock here.</summary>
    public static TimeProvider Clock { get => _runClock.Value; set => _runClock.Value = value; }
    private static readonly RunLocal<TimeProvider> _runClock = new(() => TimeProvider.System);

    static AppUtils() => SeedRandom(GameOptions.Current.Seed);

    /// <summary>
    /// The simulation's stream: everything that decides where characters, coins and pick-ups go. It is
    /// seeded afresh for each match (<see cref="BeginMatch"/>), so a match plays the same from its seed
    /// whatever the screens, the drawing or the autoplayer drew before it.
    /// </summary>
    public static GameRandom SimRandom => _run.Value._sim;

    /// <summary>Draws that only change what is shown: cheer words, coin spins, offers on screens.</summary>
    public static GameRandom UiRandom => _run.Value._ui;

    /// <summary>The autoplayer's own choices (it stands in for a person, who is not part of the simulation).</summary>
    public static GameRandom AutoPlayRandom => _run.Value._autoPlay;

    /// <summary>Reseeds every stream: from the clock when <paramref name="seed"/> is null.</summary>
    public static void SeedRandom(int? seed)
    {
        int s = seed ?? unchecked((int)DateTime.UtcNow.Ticks);
        var run = _run.Value;
        run._run = new GameRandom(s);
        run._strRandom = new Random(unchecked(s * 31 + 7));
        run._sim = new GameRandom(unchecked(s * 7919 + 3));
        run._ui = new GameRandom(unchecked(s * 104729 + 11));
        run._autoPlay = new GameRandom(unchecked(s * 15485863 + 5));
    }

    /// <summary>The seed of the next match of this run: the same sequence of matches for the same --seed.</summary>
    public static int NextMatchSeed() => _run.Value._run.NextSeed();

    /// <summary>Starts the simulation stream of a match from its seed.</summary>
    public static void BeginMatch(int matchSeed) => _run.Value._sim = new GameRandom(matchSeed);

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

    /// <summary>Seconds since 1970 (UTC); 64 bits, as 32 run out on 19 January 2038.</summary>
    public static long CurrentTimeSeconds() => CurrentTimeMiliseconds() / 1000;

    /// <summary>Today's UTC date as yyyymmdd.</summary>
    public static int CurrentDateInt()
    {
        var d = Clock.GetUtcNow().UtcDateTime;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    // ---------------- random ----------------
    // These draw from the simulation's stream (SimRandom); screens and the autoplayer use their own.

    /// <summary>Uniform in [from, to], both ends included.</summary>
    public static int RandomInt(int from, int to) => SimRandom.Int(from, to);

    public static float RandomFloat(float from, float to) => SimRandom.Float(from, to);

    /// <summary>A percentage chance: always true above 100.</summary>
    public static bool Prob(float ratio) => SimRandom.Prob(ratio);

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
        return string.Create(length, _run.Value._strRandom, static (span, rnd) =>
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
            int j = SimRandom.Index(i, n);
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
        long last = AntiCheatPref.GetLong("pref_last_show_rate", 0);
        long now = CurrentTimeSeconds();
        if (now - last < RemoteConfig.CONFIG.timeBetweenShowRateSecond) return false;
        AntiCheatPref.SetLong("pref_last_show_rate", now);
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
        return WorldToCanvasPosition(canvas.size, new ViewportProjection(cam), world);
    }

    /// <summary>As above, with the main camera's projection and the canvas's size taken once for many points.</summary>
    public static Vector3 WorldToCanvasPosition(Vector2 canvasSize, in ViewportProjection view, Vector3 world)
    {
        var v = view.ToViewport(world);
        if (v.Z < 0) v = -v; // behind the camera
        return new Vector3((v.X - 0.5f) * canvasSize.X, (v.Y - 0.5f) * canvasSize.Y, 0);
    }

    public static Vector3 ViewportToCanvasPosition(Canvas canvas, Vector3 viewport)
    {
        var size = canvas.size;
        return new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, 0);
    }
}
