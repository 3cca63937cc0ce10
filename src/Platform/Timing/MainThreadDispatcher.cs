using System.Collections.Concurrent;

namespace Clobbix.Platform;

/// <summary>Work that other threads hand to one world's game thread; drained at the start of every frame of that world.</summary>
public sealed class Dispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Safe from any thread.</summary>
    public void Enqueue(Action action) => _queue.Enqueue(action);

    public bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    public int Pending => _queue.Count;

    internal void BindToCurrentThread() => _ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Runs the work queued so far; how many items ran.</summary>
    internal int Drain()
    {
        // Bounded, so work enqueued by the work itself waits for the next frame.
        int n = _queue.Count, ran = 0;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            ran++;
            try { a(); }
            catch (Exception ex) { Log.Error($"Dispatched work failed: {ex}"); }
        }
        return ran;
    }

    /// <summary>Drops work that has not run yet.</summary>
    public void Clear()
    {
        while (_queue.TryDequeue(out _)) { }
    }
}

/// <summary>
/// The current world's <see cref="Dispatcher"/>. A thread started from the game carries its world along;
/// one that carries none (a callback from outside) hands its work to the newest world.
/// </summary>
public static class MainThreadDispatcher
{
    /// <summary>Safe from any thread. With no world at all the work is dropped: there is no frame to run it in.</summary>
    public static void Enqueue(Action action) => World.CurrentOrLatest?.Dispatcher.Enqueue(action);

    public static bool IsMainThread => World.CurrentOrLatest?.Dispatcher.OnOwnerThread ?? false;

    public static int Pending => World.CurrentOrLatest?.Dispatcher.Pending ?? 0;
}
