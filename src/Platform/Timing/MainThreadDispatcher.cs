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

    // Work running on other threads for this world that a fixed-step host lets finish before its next frame.
    private int _outside;
    private readonly object _outsideGate = new();

    /// <summary>Safe from any thread: work for this world has started elsewhere (an ad's event, a fetch). Pair with <see cref="OutsideWorkEnded"/>.</summary>
    public void OutsideWorkStarted() => Interlocked.Increment(ref _outside);

    /// <summary>Safe from any thread: that work is done, including what it handed over.</summary>
    public void OutsideWorkEnded()
    {
        if (Interlocked.Decrement(ref _outside) > 0) return;
        lock (_outsideGate) Monitor.PulseAll(_outsideGate);
    }

    public int OutsideWork => Volatile.Read(ref _outside);

    /// <summary>
    /// Waits until no outside work is running, at most <paramref name="limit"/>; false when some still is.
    /// Work that starts more work before it ends keeps the wait going, so a chain finishes as a whole.
    /// </summary>
    public bool WaitForOutsideWork(TimeSpan limit)
    {
        if (Volatile.Read(ref _outside) <= 0) return true;
        long end = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_outsideGate)
        {
            while (Volatile.Read(ref _outside) > 0)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_outsideGate, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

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

    /// <summary>The dispatcher of the world this thread works for, if it can be told.</summary>
    public static Dispatcher? Current => World.CurrentOrSole?.Dispatcher;
}
