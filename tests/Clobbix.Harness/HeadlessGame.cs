using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Harness;

/// <summary>How a <see cref="HeadlessGame"/> starts.</summary>
public sealed record GameSetup
{
    public int Seed { get; init; } = 7;
    /// <summary>The level list (one level per line) played instead of the built-in one.</summary>
    public string? Levels { get; init; }
    /// <summary>The game's options; without a seed of their own they take the one above.</summary>
    public GameOptions Options { get; init; } = new();
    /// <summary>Build only the arena, with these parts, instead of starting the whole app (which opens its first scene itself).</summary>
    public ArenaParts? Arena { get; init; }
    public IPreferenceStore? Store { get; init; }
    public int ScreenWidth { get; init; } = Screen.DefaultWidth;
    public int ScreenHeight { get; init; } = Screen.DefaultHeight;
    /// <summary>A wall clock that moves one frame per step (the game's dates and the ad close wait on it).</summary>
    public bool ManualClock { get; init; }
    /// <summary>Remote values fetched in the background (off in tests: a late answer would change a later test).</summary>
    public bool RemoteConfig { get; init; }
    /// <summary>Told of the new game as soon as its world exists, before anything is built (to listen from the start).</summary>
    public Action<HeadlessGame>? Created { get; init; }
    /// <summary>Runs in the new world just before the arena is built.</summary>
    public Action? BeforeBuild { get; init; }
    /// <summary>Steps one frame after building.</summary>
    public bool Step { get; init; } = true;
}

/// <summary>
/// The game headless for tests and benchmarks: a run of its own (the game's statics at their start values;
/// a game started before it in this flow keeps its own), a new world (which starts the engine clean), the
/// game's scenes, a frame clock and a finger. Step it frame by frame; stepping makes it the flow's current game.
/// </summary>
public sealed class HeadlessGame
{
    public const float Frame = HeadlessHost.FrameTime;

    private HeadlessGame(World world, ManualClock? clock, ClobbixApp? app)
    {
        World = world;
        Clock = clock;
        App = app;
        Finger = new UITestDriver(world);
    }

    public World World { get; }
    public UITestDriver Finger { get; }
    public InputFeed Input => World.InputSource;
    public ManualClock? Clock { get; }
    /// <summary>The app when the whole game was started (null when only the arena was built).</summary>
    public ClobbixApp? App { get; }

    /// <summary>This game's arena controller, read in its own run whichever game the test touched last.</summary>
    public SurvialController Game => In(() => GameManager.game) ?? throw new InvalidOperationException("no arena controller");

    /// <summary>Reads the game's statics in this game's run (a test holding two games asks each this way).</summary>
    public T In<T>(Func<T> read) => World.Run.Within(read);

    public static HeadlessGame Start(GameSetup setup)
    {
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        GameReset.All(setup.Seed);
        Constant.UPDATE_ASSET_BUNDLE = false;
        Constant.LOAD_REMOTE_CONFIG = setup.RemoteConfig;
        if (setup.Store != null) Preferences.Store = setup.Store;
        var options = setup.Options;
        options.Seed ??= setup.Seed;
        GameOptions.Current = options;
        if (setup.Levels is { } levels) GameManager.builtInLevelText = () => levels;
        ManualClock? clock = null;
        if (setup.ManualClock) AppUtils.Clock = clock = new ManualClock();

        var world = new World { ScreenWidth = setup.ScreenWidth, ScreenHeight = setup.ScreenHeight };
        ClobbixApp? app = null;
        var g = new HeadlessGame(world, clock, setup.Arena == null ? app = new ClobbixApp(options) : null);
        setup.Created?.Invoke(g);
        if (setup.Arena is { } parts)
        {
            GameLayouts.RegisterAll();
            world.RegisterScene("arena", () => ClobbixApp.BuildArena(parts));
            setup.BeforeBuild?.Invoke();
            world.BuildScene("arena");
        }
        else
        {
            setup.BeforeBuild?.Invoke();
            app!.Start(world);
        }
        if (setup.Step) g.Step();
        return g;
    }

    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            Clock?.Advance(Frame);
            World.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="frames"/> frames; true when it came.</summary>
    public bool StepUntil(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++)
        {
            // Work on other threads (an ad loading) gets a turn each frame.
            Thread.Sleep(1);
            Step();
        }
        return condition();
    }

    /// <summary>Stops the app the way the host does (saves what was earned) and lets go of its connection and downloads.</summary>
    public void Stop()
    {
        World.MakeCurrent();
        World.SendApplicationQuit();
        App?.Stop();
        GameReset.Release();
    }
}
