using System.Collections.Concurrent;

namespace Clobbix.Platform;

/// <summary>Work that other threads hand to the game thread; drained at the start of every frame.</summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Safe from any thread.</summary>
    public static void Enqueue(Action action) => _queue.Enqueue(action);

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static int Pending => _queue.Count;

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        // Bounded, so work enqueued by the work itself waits for the next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"Dispatched work failed: {ex}"); }
        }
    }

    internal static void Clear()
    {
        while (_queue.TryDequeue(out _)) { }
    }
}
