using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Process-wide ids 1 to 2000000, then 1 again.</summary>
public static class GenId
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public int lastId;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public const int MAX_ID = 2000000;
    public static int lastId { get => _run.Value.lastId; set => _run.Value.lastId = value; }

    public static int Get()
    {
        // The wrap test is not atomic; callers are on the main thread.
        if (Volatile.Read(ref _run.Value.lastId) >= MAX_ID) Interlocked.Exchange(ref _run.Value.lastId, 0);
        return Interlocked.Increment(ref _run.Value.lastId);
    }
}
