namespace Clobbix.Platform;

/// <summary>
/// One world's clock. The world advances it each frame; the game reads it through <see cref="Time"/>.
/// The running times are doubles and the frame count 64 bits: a float sum of frame times drifts from hours
/// in and stops moving at 524,288 s (six days at 60 frames a second), and 32 bits of frames run out after
/// about a year. Doubles keep sub-microsecond steps for thousands of years.
/// </summary>
public sealed class WorldClock
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public long frameCount;
    public float timeScale = 1f;
    public bool inFixedTimeStep;
    /// <summary>Animations and particles run at this pace until <see cref="animationPaceUntil"/> (unscaled time): a hit's freeze or a slow beat, drawn only.</summary>
    public float animationPace = 1f;
    public double animationPaceUntil;
}

/// <summary>Clock values of the current world, as the game sees them during a frame. With no world every value is zero.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    private static WorldClock? C => World.Current?.Clock;

    /// <summary>Game seconds of this frame (the fixed step inside a physics step).</summary>
    public static float deltaTime => C?.deltaTime ?? 0f;
    public static float unscaledDeltaTime => C?.unscaledDeltaTime ?? 0f;
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Game time since the world started, in seconds (a double: it must keep its rate for years of play).</summary>
    public static double time => C?.time ?? 0;
    public static double unscaledTime => C?.unscaledTime ?? 0;
    public static double fixedTime => C?.fixedTime ?? 0;
    public static long frameCount => C?.frameCount ?? 0;

    /// <summary>Multiplies game time; 0 freezes the match while unscaled timers go on. Without a world there is nothing to scale.</summary>
    public static float timeScale
    {
        get => C?.timeScale ?? 1f;
        set { if (C is { } c) c.timeScale = value; }
    }

    /// <summary>Real seconds since the program started (the milliseconds are subtracted before they become seconds: a machine up for weeks has more of them than a float tells apart).</summary>
    public static double realtimeSinceStartup => (Environment.TickCount64 - _startTicks) / 1000.0;
    private static readonly long _startTicks = Environment.TickCount64;
    public static bool inFixedTimeStep => C?.inFixedTimeStep ?? false;

    /// <summary>
    /// Runs animations and particles at <paramref name="pace"/> (0 holds them still) for <paramref name="seconds"/> of
    /// real time. Only what is drawn changes pace: the match, its timers and its physics run on as they were.
    /// The newest request replaces the one running.
    /// </summary>
    public static void PaceAnimation(float pace, float seconds)
    {
        if (C is not { } c) return;
        c.animationPace = Math.Clamp(pace, 0f, 1f);
        c.animationPaceUntil = c.unscaledTime + MathF.Max(0f, seconds);
    }

    /// <summary>The pace animations run at this frame.</summary>
    public static float animationPace => C is { } c && c.unscaledTime < c.animationPaceUntil ? c.animationPace : 1f;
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
