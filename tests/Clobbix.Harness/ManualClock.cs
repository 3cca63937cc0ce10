namespace Clobbix.Harness;

/// <summary>A wall clock that says what the test tells it and only moves when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now;

    public ManualClock() : this(2026, 12, 23) { }

    public ManualClock(int year, int month, int day, int hour = 12) => Now = new DateTimeOffset(year, month, day, hour, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}
