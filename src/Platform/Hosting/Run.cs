namespace Clobbix.Platform;

/// <summary>
/// One run of the game: the values of the static holders declared as <see cref="RunLocal{T}"/>. A program
/// is one run; a test starts a new one (a clean start of every such holder), so parallel tests each live in
/// their own. The current run flows with the work: tasks and callbacks started from it carry it along, and a
/// world remembers the run it was made in, so stepping it on any thread reads that run's values.
/// </summary>
public sealed class Run
{
    private static readonly Run _process = new();
    private static readonly AsyncLocal<Run?> _current = new();
    private static int _slotCount;

    private object?[] _values = new object?[32];
    private readonly object _lock = new();

    private Run() { }

    /// <summary>The run of the world being stepped on this thread, else the one of this flow of work, else the program's own.</summary>
    public static Run Current => World.SteppingRun ?? _current.Value ?? _process;

    /// <summary>The program's own run: what a thread that carries no run, and a program that never starts another, uses.</summary>
    public static Run Process => _process;

    /// <summary>True for the program's own run (what a thread that carries no run sees).</summary>
    public bool IsProcessRun => ReferenceEquals(this, _process);

    /// <summary>Starts a new run for the calling flow of work: every run-local holder starts again from its first value.</summary>
    public static Run Begin()
    {
        var run = new Run();
        Log.CarryListeners(Current, run);
        _current.Value = run;
        return run;
    }

    /// <summary>Runs <paramref name="read"/> with this run as the calling flow's, then puts the flow's own back.</summary>
    public T Within<T>(Func<T> read)
    {
        var outer = _current.Value;
        _current.Value = this;
        try { return read(); }
        finally { _current.Value = outer; }
    }

    /// <summary>Makes <paramref name="run"/> the calling flow's run (a world made current brings its run along).</summary>
    internal static void Enter(Run run) => _current.Value = run;

    internal static int NewSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal StrongBox<T> Box<T>(int slot, Func<T> first)
    {
        var values = _values;
        if (slot < values.Length && values[slot] is StrongBox<T> box) return box;
        lock (_lock)
        {
            if (slot >= _values.Length) Array.Resize(ref _values, Math.Max(slot + 1, _values.Length * 2));
            if (_values[slot] is not StrongBox<T> made)
            {
                made = new StrongBox<T>(first());
                _values[slot] = made;
            }
            return made;
        }
    }
}

/// <summary>A holder for one value; fields so that callers can use them with <see cref="Interlocked"/> and <see cref="Volatile"/>.</summary>
public sealed class StrongBox<T>(T value)
{
    public T Value = value;
}

/// <summary>
/// A static value that belongs to the current <see cref="Run"/>: each run starts with what
/// <c>first</c> makes. Reading it costs a thread-local lookup and an array read.
/// </summary>
public sealed class RunLocal<T>(Func<T> first)
{
    private readonly int _slot = Run.NewSlot();

    public T Value
    {
        get => Run.Current.Box(_slot, first).Value;
        set => Run.Current.Box(_slot, first).Value = value;
    }

    /// <summary>The current run's box, for atomic and volatile access to the value.</summary>
    public StrongBox<T> Box => Run.Current.Box(_slot, first);

    /// <summary>This value in <paramref name="run"/>.</summary>
    public T In(Run run) => run.Box(_slot, first).Value;

    public void Set(Run run, T value) => run.Box(_slot, first).Value = value;

    /// <summary>The current run's value starts again from what <c>first</c> makes (for a holder that lets go of what it held).</summary>
    public void Reset() => Value = first();
}
