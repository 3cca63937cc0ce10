namespace Clobbix.Platform;

/// <summary>
/// A clock for a world that steps faster than real time: it starts at <c>start</c> and moves on with the
/// world's own time, one fixed step per frame. Gaps measured on it (a pacing rule, a short wait after an ad
/// closes) are game time, so they cover the same frames on every run of a seed.
/// </summary>
public sealed class WorldTimeProvider(WorldClock clock, DateTimeOffset start) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Volatile.Read(ref clock.unscaledTime));
}
