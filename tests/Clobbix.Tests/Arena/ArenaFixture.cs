using System.Numerics;

namespace Clobbix.Tests.Arena;

/// <summary>
/// A headless arena: the real scene builder with its tiles and pick-ups, over a level text of the
/// test's own. Step it frame by frame; reads and helpers for what the tests look at.
/// </summary>
internal sealed class ArenaFixture
{
    public const float Frame = HeadlessGame.Frame;

    public readonly HeadlessGame Headless;
    public readonly World World;
    public readonly List<GameStateChangeEvent> Events = new();
    private LogCapture? _log;
    /// <summary>What the game's thread logged since the arena was made (other subsystems log from their own threads).</summary>
    public List<string> Logs => _log?.Lines ?? [];
    public void ClearLogs() => _log?.Clear();
    public SurvialController Game => Headless.Game;
    public SurvialMap Map => Game.map;

    private ArenaFixture(HeadlessGame game)
    {
        Headless = game;
        World = game.World;
    }

    public static string BuiltInLevels()
    {
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        return BuiltInResources.LoadText("level") ?? throw new InvalidOperationException("no built-in level list");
    }

    /// <summary>A rectangle of plain land (borders computed like the level tool does); no bots means one still bot.</summary>
    public static string Rect(int rows, int cols, int bots = 0, string extra = "") => Level(LevelLines.Land(rows, cols), bots, extra);

    /// <summary>One bot that never moves, chases or strikes: the arena is the test's.</summary>
    public const string StillBot = "{\"num\":1,\"probKillEnemy\":0,\"probKillPlayer\":0,\"probMoveToEnemy\":0,\"probMoveToPlayer\":0,\"probMoveToPickItem\":0}";

    /// <summary>A level of the given land; with no bots asked for, one <see cref="StillBot"/> (a level needs a bot to be played).</summary>
    public static string Level(bool[,] land, int bots, string extra = "") =>
        LevelLines.Of(land, bots > 0 ? "{\"num\":" + bots + ",\"minSpeed\":3,\"maxSpeed\":4}" : StillBot, extra);

    /// <summary>Starts an arena over <paramref name="levels"/> (one level per line) at <paramref name="level"/>, with its HUD only when asked.</summary>
    public static ArenaFixture Start(string levels, int level = 1, bool testGame = false, int seed = 7,
        Template? player = null, Template? bot = null, bool step = true, Action? beforeBuild = null, bool hud = false,
        bool autoPlay = false)
    {
        ArenaFixture? f = null;
        HeadlessGame.Start(new GameSetup
        {
            Seed = seed,
            Levels = levels,
            Options = new GameOptions { TestGame = testGame, Dev = true },
            Arena = new ArenaParts(Hud: hud, AutoPlay: autoPlay),
            Step = false,
            Created = g =>
            {
                f = new ArenaFixture(g);
                f._log = new LogCapture(ownRun: false, thread: f._thread);
            },
            BeforeBuild = () =>
            {
                StoreLevel(level);
                beforeBuild?.Invoke();
            },
        });
        var fixture = f!;
        EventManager.AddEvent(EventConstant.GAME_STATE_CHANGE, fixture, d => fixture.Events.Add((GameStateChangeEvent)d[0]!));
        if (player != null) fixture.Map.playerPrefab = player;
        if (bot != null) fixture.Map.botPrefab = bot;
        if (step) fixture.Step();
        return fixture;
    }

    /// <summary>A player whose stored progress is at <paramref name="level"/> (level 1 is a new player, nothing stored).</summary>
    public static void StoreLevel(int level)
    {
        if (level != 1) AntiCheatPref.SetString(DataSave.PREF_DATA, "{\"levelPlay\":" + level + "}");
    }

    private readonly int _thread = Environment.CurrentManagedThreadId;

    public void Step(int frames = 1) => Headless.Step(frames);

    public void StepSeconds(float seconds) => Headless.StepSeconds(seconds);

    /// <summary>Taps to play and waits for the camera to let the match start.</summary>
    public void Play()
    {
        for (int i = 0; i < 600 && Game.noHandler; i++) Step();
        Game.TapToStartClick();
        for (int i = 0; i < 600 && Game.state != GameState.PLAY; i++) Step();
        Assert.Equal(GameState.PLAY, Game.state);
    }

    public List<T> All<T>() where T : class
    {
        var all = World.FindAll<T>();
        all.RemoveAll(x => x is Component c && !c.Alive());
        return all;
    }

    public void Detach() => _log?.Dispose();
}
