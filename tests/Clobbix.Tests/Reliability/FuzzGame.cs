using System.Diagnostics;

namespace Clobbix.Tests.Reliability;

/// <summary>
/// The whole game, headless, for one batch of fuzzed input: started with the autoplayer, stepped frame by frame,
/// and checked at the end of the batch for being able to build a level and play it. Component failures (the
/// engine logs them with their stack) and inputs that take too long fail the batch.
/// </summary>
internal sealed class FuzzGame : IDisposable
{
    /// <summary>
    /// One input costing the game thread more CPU time than this is a hang for our purposes. CPU time, not wall
    /// time: tests run side by side, and a busy machine must not make a quick input look like a hang.
    /// </summary>
    public static readonly TimeSpan MaxPerInput = TimeSpan.FromSeconds(3);
    /// <summary>Wall time that counts as a hang even without CPU use: a wait that never ends.</summary>
    public static readonly TimeSpan MaxWaitPerInput = TimeSpan.FromSeconds(30);

    public readonly World World;
    // The engine catches what a component throws and logs it with the stack: that is a crash of the game's code.
    private readonly LogCapture _failures;
    private readonly LogLevel _consoleLevel;

    private FuzzGame(IPreferenceStore? store)
    {
        _consoleLevel = Log.ConsoleLevel;
        // Thousands of refused inputs are logged on purpose; keep them off the console.
        Log.ConsoleLevel = (LogLevel)99;
        GameReset.All(11);
        Constant.UPDATE_ASSET_BUNDLE = false;
        if (store != null) Preferences.Store = store;
        _failures = new LogCapture(ownRun: false, keep: (level, text) => level == LogLevel.Error && text.Contains("\n   at ", StringComparison.Ordinal));
        World = new World();
        new ClobbixApp(new GameOptions { Autoplay = true, Seed = 11, ServerUrl = "http://127.0.0.1:9/socket.io/" }).Start(World);
        Frames(2);
    }

    public static FuzzGame Start(IPreferenceStore? store = null) => new(store);

    public SurvialController Game => GameManager.game ?? throw new InvalidOperationException("no arena controller");

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(1f / 60f);
    }

    /// <summary>Runs one input through <paramref name="feed"/>; fails on a throw, a logged crash or a hang.</summary>
    public void Feed<T>(T input, Action<T> feed)
    {
        var sw = Stopwatch.StartNew();
        double cpu0 = ThreadCpu.Now();
        try { feed(input); }
        catch (Exception ex) { throw new Xunit.Sdk.XunitException($"the reader threw on {Show(input)}: {ex}"); }
        double cpuMs = ThreadCpu.Now() - cpu0;
        // Where the thread's CPU time cannot be read, wall time stands in for it.
        if (double.IsNaN(cpuMs)) cpuMs = sw.Elapsed.TotalMilliseconds;
        if (cpuMs > MaxPerInput.TotalMilliseconds || sw.Elapsed > MaxWaitPerInput)
            throw new Xunit.Sdk.XunitException($"{cpuMs / 1000:F1} s of CPU time ({sw.Elapsed.TotalSeconds:F1} s in all) on {Show(input)}");
        ThrowIfCrashed(input);
    }

    private void ThrowIfCrashed(object? input)
    {
        var failures = _failures.TakeAll();
        if (failures.Count == 0) return;
        throw new Xunit.Sdk.XunitException($"the game failed after {Show(input)}: {failures[0]}");
    }

    private static string Show(object? input)
    {
        return Fuzz.Clip(input?.ToString(), 600);
    }

    /// <summary>
    /// The game can still build a level and play: the level of the progress record is prepared, the autoplayer
    /// taps to play, and the match runs with the player and its bots on a built arena.
    /// </summary>
    public void AssertCanPlayOn(string after)
    {
        var game = Game;
        game.GameReady();
        int n = 0;
        while (game.state != GameState.PLAY && n++ < 60 * 30) World.Step(1f / 60f);
        ThrowIfCrashed(after);
        if (game.state != GameState.PLAY) throw new Xunit.Sdk.XunitException($"after {after}: the match never started (state {game.state})");
        var map = game.map;
        if (!map.Alive() || map.transform.childCount == 0 || map.listTargetPos == null || map.listTargetPos.Count == 0)
            throw new Xunit.Sdk.XunitException($"after {after}: level {game.levelPrepared} has no arena");
        if (!GameManager.player.Alive()) throw new Xunit.Sdk.XunitException($"after {after}: no player on level {game.levelPrepared}");
        Frames(120);
        ThrowIfCrashed(after);
        if (game.state is not (GameState.PLAY or GameState.WIN or GameState.OVER))
            throw new Xunit.Sdk.XunitException($"after {after}: the match is in state {game.state}");
    }

    public void Dispose()
    {
        _failures.Dispose();
        World.Shutdown();
        // The app set the options (and its server address) for everyone; later tests expect the plain ones.
        GameOptions.Current = new GameOptions();
        GameReset.All();
        Log.ConsoleLevel = _consoleLevel;
    }
}
