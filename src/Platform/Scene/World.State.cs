using System.Numerics;

namespace Clobbix.Platform;

// Engine state of one run. A new world starts with all of it at its defaults, so nothing a run (or a test)
// changed reaches the next one; the static facades read the current world's copy.
public sealed partial class World
{
    // The world of this logical flow of work: set when a world is made or stepped, and carried into the
    // tasks and callbacks started from there, so parallel tests each see their own.
    private static readonly AsyncLocal<World?> _current = new();
    // The world being stepped or built on this thread: the frame's hot reads skip the flow lookup.
    [ThreadStatic] private static World? _stepping;
    // The program's one world while it has only one (the game): work handed over by a thread that carries
    // no world goes there. With several worlds open (a server's arenas, tests) such work has no world to
    // go to and is refused, never guessed.
    private static readonly object _openLock = new();
    private static int _open;
    private static World? _sole;

    /// <summary>The world new objects join and the facades read: the one being stepped on this thread, else the one this flow of work made or stepped last.</summary>
    public static World? Current => _stepping ?? _current.Value;

    /// <summary>The run this world was made in: the game's run-local holders read its values while the world steps.</summary>
    public Run Run { get; } = Run.Current;

    internal static Run? SteppingRun => _stepping?.Run;

    /// <summary>The run of the program's only open world, when it has exactly one.</summary>
    internal static Run? SoleRun => Volatile.Read(ref _sole)?.Run;

    /// <summary>Makes this world current for the calling flow of work (a test that holds two worlds switches with it).</summary>
    public void MakeCurrent()
    {
        _current.Value = this;
        Run.Enter(Run);
        Dispatcher.BindToCurrentThread();
    }

    /// <summary>The current world, or for a thread that carries none the program's only open world (none when there are several).</summary>
    internal static World? CurrentOrSole => Current ?? Volatile.Read(ref _sole);

    internal static bool AnyOpen => Volatile.Read(ref _open) > 0;

    private void Opened()
    {
        lock (_openLock) Volatile.Write(ref _sole, ++_open == 1 ? this : null);
    }

    private void Closed()
    {
        // Which world is left when one of two closes is not known here (worlds are not kept, so a dropped one
        // can be collected): only a lone world that was made alone is the sole one.
        lock (_openLock)
        {
            if (_closed) return;
            _closed = true;
            _open--;
            if (_sole == this) Volatile.Write(ref _sole, null);
        }
    }

    private bool _closed;

    public WorldClock Clock { get; } = new();

    /// <summary>What the game reads this frame; taken from <see cref="InputSource"/> at the start of each frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The world's one input source: hosts and tests write the devices' state here.</summary>
    public InputFeed InputSource { get; } = new();

    /// <summary>Size of the window (or of the headless host's virtual screen) in pixels.</summary>
    public int ScreenWidth { get; set; } = Screen.DefaultWidth;
    public int ScreenHeight { get; set; } = Screen.DefaultHeight;

    public Lighting Lighting { get; } = new();
    public LayerNames LayerNames { get; } = new();

    /// <summary>Work other threads hand to this world's game thread.</summary>
    public Dispatcher Dispatcher { get; } = new();

    /// <summary>False when the window host draws this world.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>
    /// Every frame is one fixed step, run as fast as the machine allows (headless, not paced to the wall clock).
    /// Then nothing may reach the match through the wall clock or a thread's timing, so a seed plays the same frames.
    /// </summary>
    public bool FixedStep { get; set; }
    public bool IsFocused { get; internal set; } = true;
    // Asked from any thread (a callback, the game thread): every frame must see it.
    private volatile bool _quitRequested;
    public bool QuitRequested => _quitRequested;
    public int TargetFrameRate { get; set; } = 60;

    public void RequestQuit() => _quitRequested = true;
}

/// <summary>The scene light of a world: ambient plus one directional light, and the clear colour.</summary>
public sealed class Lighting
{
    public Color ambient = new(0.55f, 0.58f, 0.65f);
    public Color lightColor = new(1f, 0.97f, 0.9f);
    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    public Color backgroundColor = new(0.36f, 0.62f, 0.86f);
}
