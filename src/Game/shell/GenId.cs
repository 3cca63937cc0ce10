namespace Clobbix.Game;

/// <summary>Process-wide ids 1 to 2000000, then 1 again.</summary>
public static class GenId
{
    public const int MAX_ID = 2000000;
    public static int lastId;

    public static int Get()
    {
        // The wrap test is not atomic; callers are on the main thread.
        if (Volatile.Read(ref lastId) >= MAX_ID) Interlocked.Exchange(ref lastId, 0);
        return Interlocked.Increment(ref lastId);
    }

    internal static void Reset() => lastId = 0;
}
