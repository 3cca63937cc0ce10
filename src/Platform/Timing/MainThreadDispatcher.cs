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
/// The current world's <see cref="Dispatcher"/>. A thread started from a world's work (a task, a timer, a
/// socket's callbacks) carries that world along, so its work reaches the world that asked for it. A thread
/// that carries none reaches the program's only world; with several open (arenas side by side) it names
/// none, and its work is dropped with a log line rather than handed to a world that never asked.
/// </summary>
public static class MainThreadDispatcher
{
    private static int _refusedLogged;

    /// <summary>Safe from any thread. With no world to run it the work is dropped: there is no frame to run it in.</summary>
    public static void Enqueue(Action action)
    {
        if (World.CurrentOrSole is { } world) world.Dispatcher.Enqueue(action);
        else if (World.AnyOpen && Interlocked.Exchange(ref _refusedLogged, 1) == 0)
            Log.Warn("Work was handed over from outside any world while several are open; it names none, so it is dropped (logged once).");
    }

    public static bool IsMainThread => World.CurrentOrSole?.Dispatcher.OnOwnerThread ?? false;

    public static int Pending => World.CurrentOrSole?.Dispatcher.Pending ?? 0;
}
