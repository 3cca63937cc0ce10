namespace Clobbix.Platform;

/// <summary>Clock values of the current world, as the game sees them during a frame.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    /// <summary>Game seconds of this frame (the fixed step inside a physics step).</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Game time since the world started, in seconds.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>Multiplies game time; 0 freezes the match while unscaled timers go on.</summary>
    public static float timeScale { get; set; } = 1f;
    public static float realtimeSinceStartup => (float)Environment.TickCount64 / 1000f - _startTicks;
    private static readonly float _startTicks = (float)Environment.TickCount64 / 1000f;
    public static bool inFixedTimeStep { get; internal set; }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0;
        frameCount = 0;
        timeScale = 1f;
        inFixedTimeStep = false;
    }
}

/// <summary>Wait this many seconds of game time inside a routine.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait this many seconds of real (unscaled) time inside a routine.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Wait for the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
