using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The game as the host runs it: registers the scenes and opens the first one.</summary>
public sealed class ClobbixApp : IGameApp
{
    private readonly GameOptions _options;
    private RunStats? _stats;
    private bool _headless;

    public ClobbixApp(GameOptions options)
    {
        _options = options;
        GameOptions.Current = options;
    }

    /// <summary>With --until-result the run ends once the match is won or lost, or when the level could not be built at all.</summary>
    public bool Finished => _headless && ReplaySession.Driver is { Done: true }
        || _options.UntilResult && GameManager.game.Alive()
        && (GameManager.game!.state is GameState.WIN or GameState.OVER
            || (GameManager.game.map != null && GameManager.game.map.lastLoadFailed && !GameManager.player.Alive()))
        || RoomRunOver;

    // Online: with --until-result the run ends at the round's end; headless, also when the room is lost (nothing is left to play there).
    private bool RoomRunOver => _options.Room != null && RoomPlay.LastTally is { } t
        && (_options.UntilResult && t.roundsEnded > 0 || _headless && t.lostReason != null);

    public void Start(World world)
    {
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        AppUtils.SeedRandom(_options.Seed);
        _headless = world.IsHeadless;
        // Frames that run flat out take a fraction of their game time on the wall clock: the game's clock follows
        // the frames instead, so the waits and pacing rules it measures end on the same frame on every run.
        if (world.FixedStep) AppUtils.Clock = new WorldTimeProvider(world.Clock, AppUtils.Clock.GetUtcNow());
        // A replay plays on a progress record of its own: it earns, loses and stores nothing.
        if (_options.Replay != null) Preferences.Store = new MemoryPreferenceStore();
        GameLayouts.RegisterAll();
        RegisterScenes(world, new ArenaParts(Hud: true, AutoPlay: _options.Autoplay));
        StartupMarks.Mark("scenesRegistered");
        SoundBank.Create();
        StorageWatch.Create();
        if (!string.IsNullOrEmpty(_options.StatsFile)) _stats = RunStats.Create(_options.StatsFile);
        StartupMarks.Mark("firstSceneBuilding");
        // Test runs and the autoplayer go straight to the match.
        world.BuildScene(_options.TestGame || _options.Autoplay || _options.Replay != null ? EScene.GAME_SURVIAL.SceneName() : EScene.SPLASH.SceneName());
    }

    /// <summary>Registers the game's scenes in <paramref name="world"/>; <paramref name="arena"/> says what the arena is built with.</summary>
    public static void RegisterScenes(World world, ArenaParts arena)
    {
        world.RegisterScene(EScene.SPLASH.SceneName(), SplashScene.Build);
        world.RegisterScene(EScene.HOME.SceneName(), HomeScene.Build);
        // The gear and arena scenes have no content of their own; they open the survival arena.
        void Arena() => BuildArena(arena);
        world.RegisterScene(EScene.GAME_GEAR.SceneName(), Arena);
        world.RegisterScene(EScene.GAME_GEAR2.SceneName(), Arena);
        world.RegisterScene(EScene.GAME_ARENA.SceneName(), Arena);
        world.RegisterScene(EScene.GAME_SURVIAL.SceneName(), Arena);
    }

    /// <summary>The arena's one scene builder: the arena, then its screens and, when asked, the autoplayer.</summary>
    public static SurvialController BuildArena(ArenaParts parts)
    {
        var controller = ArenaScene.Build();
        if (parts.Hud)
        {
            ArenaHudLayout.Build(controller);
            if (GameOptions.Current.OpenDialog is { Length: > 0 } screen)
                new GameObject("ScreenOpener").AddComponent<ScreenOpener>().screen = screen;
        }
        if (parts.AutoPlay && GameOptions.Current.Replay == null) ArenaAutoPlay.Attach(controller);
        ReplaySession.Attach(controller);
        if (GameOptions.Current is { ConnectHost: { } host, Room: { } room } options)
        {
            // The command line's room is joined once; after leaving it the arena plays alone.
            options.ConnectHost = null;
            RoomPlay.Begin(controller, host, options.ConnectPort, room);
        }
        return controller;
    }

    /// <summary>A player's character in a room on the server, driven by its client's commands.</summary>
    public static Template RoomPlayer() => FighterTemplates.RoomPlayer();

    /// <summary>Another character of an online room, shown from the server's snapshots.</summary>
    public static Template Puppet() => FighterTemplates.Puppet();

    /// <summary>The coin a struck bot bursts into, and how many.</summary>
    public static Template Coin() => CoinTemplate.Build;
    public const int BOT_COINS = FighterTemplates.BOT_COINS;

    public void WriteReport(IDictionary<string, object?> report)
    {
        report["scene"] = World.Current?.ActiveScene;
        var d = GameManager.data;
        if (d != null)
        {
            report["level"] = d.levelPlay;
            report["coins"] = d.coin;
            report["playerId"] = d.playerId;
            report["ownedCharacters"] = d.listCharacter.ConvertAll(c => (int)c.type);
            report["ownedWeapons"] = d.listWeapon.ConvertAll(w => (int)w.type);
        }
        if (RoomPlay.Current is { client: { } room } play) report["room"] = play.Report(room);
        else if (RoomPlay.LastTally is { } tally) report["room"] = RoomPlay.ReportAfter(tally);
        report["dayLogin"] = AntiCheatPref.GetInt(MyBaseScene.PREF_NUM_DAY_LOGIN, 1);
        var game = GameManager.game;
        if (game.Alive())
        {
            report["matchState"] = game.state.ToString();
            report["matchLevel"] = game.levelPrepared;
            report["kills"] = game.map != null ? game.map.totalEnemy - game.map.numEnemy : 0;
            report["coinsCollected"] = game.numCoinCollected;
            report["timePlayed"] = Math.Round(game.timeStartLevel, 2);
            if (game.feel.Alive() && game.feel.knockedOutBy != null) report["knockedOutBy"] = game.feel.knockedOutBy;
            report["matchFrame"] = game.matchFrame;
            report["stateHash"] = ArenaStateHash.Of(game).ToString("x16");
        }
        if (ReplaySession.Driver is { } replay)
        {
            report["replayFrames"] = replay.Data.lastFrame;
            report["replayCheckedFrames"] = replay.CheckedFrames;
            report["replayFirstDifferentFrame"] = replay.FirstDifferentFrame;
        }
        if (ReplaySession.Writer?.CurrentPath is { } recorded) report["recording"] = recorded;
    }

    /// <summary>Keeps what was earned since the last save (coins are credited without saving).</summary>
    public void Stop()
    {
        ReplaySession.Stop();
        if (GameManager.data != null) DataSave.Save();
        if (_stats.Alive()) _stats.WriteRow();
    }
}

/// <summary>What an arena scene is built with: its screens (the HUD and the dialog asked for on the command line) and the autoplayer.</summary>
public readonly record struct ArenaParts(bool Hud, bool AutoPlay = false);
