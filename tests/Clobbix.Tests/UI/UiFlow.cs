using GameState = Clobbix.Game.SurvialController.GameState;
using Clobbix.Game;
using Clobbix.Platform;
using Clobbix.Platform.Services;
using Clobbix.Tests.Arena;
using Clobbix.Tests.Services;

namespace Clobbix.Tests.UI;

/// <summary>
/// The real arena scene with its whole screen layer, a finger on the canvas, scripted rewarded videos
/// and a clock that only moves when told to. Start it again over the same store to restart the game.
/// </summary>
internal sealed class UiFlow : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Six small levels of two bots each.</summary>
    public static readonly string Levels = string.Join("\n", Enumerable.Range(0, 6).Select(_ => ArenaFixture.Rect(5, 6, bots: 2)));

    public readonly World World;
    public readonly UITestDriver Finger;
    public readonly ManualClock Clock;
    public readonly ScriptedAdPresenter Presenter = new();
    /// <summary>The house ad network the game loads its ads from; its fill can be changed mid-run.</summary>
    public HouseAdNetwork Ads = null!;
    public readonly List<string> Logs = new();
    public readonly List<string> Opened = new();
    private readonly int _w = Screen.width, _h = Screen.height;

    public SurvialController Game => GameManager.game!;
    public DataSave Data => GameManager.data;

    private UiFlow(World world, ManualClock clock)
    {
        World = world;
        Clock = clock;
        Finger = new UITestDriver(world);
    }

    /// <summary>A fresh game at <paramref name="level"/>; with <paramref name="store"/>, a restart over that store (its saved level).</summary>
    /// <param name="presenter">The window's ad overlays instead of scripted outcomes.</param>
    /// <param name="fill">How often ads load (always by default); with none, the start does not wait for a video.</param>
    public static UiFlow Start(int level = 1, IPreferenceStore? store = null, bool bonusWaiting = false, Action? beforeBuild = null,
        IAdPresenter? presenter = null, AdFill? fill = null)
    {
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        GameReset.All(7);
        if (store != null) Preferences.Store = store;
        SurvialController.ResetStatics();
        PhysicsWorld.ResetStatics();
        Constant.UPDATE_ASSET_BUNDLE = false;
        Constant.LOAD_REMOTE_CONFIG = false; // no remote fetch finishing in the background of a later test
        GameOptions.Current = new GameOptions();
        if (store == null) ArenaFixture.StoreLevel(level);
        GameManager.builtInLevelText = () => Levels;
        Screen.width = 720;
        Screen.height = 1280;
        Input.Reset();
        var clock = new ManualClock();
        AppUtils.Clock = clock;
        GameLayouts.RegisterAll();
        var world = new World();
        var f = new UiFlow(world, clock);
        f.Ads = new HouseAdNetwork(presenter ?? f.Presenter, fill ?? AdFill.Always, loadDelayMs: 0);
        ServiceHub.Ads = f.Ads;
        Application.UrlOpener = url => { f.Opened.Add(url); return true; };
        Log.Written += f.OnLog;
        // Unless the test is about it, today's bonus is taken, so the calendar does not open over the screens.
        if (!bonusWaiting && store == null) AntiCheatPref.SetInt(DialogBonusPrefab.PREF_LAST_DAY_GET_BONUS, AppUtils.CurrentDateInt());
        beforeBuild?.Invoke();
        world.RegisterScene("arena", ArenaScene.Build);
        world.BuildScene("arena");
        f.Step();
        f.UntilReady(video: fill is not { Percent: 0 });
        return f;
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (Logs) Logs.Add(text);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Application.UrlOpener = null;
        AppUtils.Clock = TimeProvider.System;
        Screen.width = _w;
        Screen.height = _h;
        Input.Reset();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Frame); // the wall clock keeps pace with the frames (the ad close waits on it)
            World.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps frames (giving the ad threads time) until the condition holds.</summary>
    public void Until(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++)
        {
            Thread.Sleep(1);
            Step();
        }
        Assert.True(condition());
    }

    /// <summary>Until the ready screen answers (the camera has closed in) and a rewarded video is loaded.</summary>
    public void UntilReady(bool video = true) =>
        Until(() => Game.state == GameState.READY && !Game.noHandler && Game.viewReady!.gameObject.activeInHierarchy
                    && (!video || (AdmobManager.Instance != null && AdmobManager.Instance.CheckCanShowVideoReward(false))));

    public void Tap(GameObject go) => Finger.Tap(go);

    public void Tap(Component c) => Finger.Tap(c.gameObject);

    /// <summary>Presses the back key for one frame.</summary>
    public void Back()
    {
        Finger.Feed.SetKey(Key.Escape, true);
        Step();
        Finger.Feed.SetKey(Key.Escape, false);
        Step();
    }

    public bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;

    public bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    /// <summary>Presses tap-to-play and waits for the match to run.</summary>
    public void TapToPlay()
    {
        Tap(Game.viewReady!.btnTapToPlay!);
        Until(() => Game.state == GameState.PLAY);
    }

    /// <summary>Ends the match as won with <paramref name="coins"/> picked up: the bots are killed through the controller.</summary>
    public void Win(int coins)
    {
        Game.CollectCoin(coins);
        while (Game.state == GameState.PLAY) Game.KillOneEnemy();
        Assert.Equal(GameState.WIN, Game.state);
        StepSeconds(SurvialController.DELAY_SHOW_RESULT + 0.1f);
        Assert.True(Shown(Game.viewGameWin));
    }

    /// <summary>The player's character is struck down; the game-over screen shows 2 s later.</summary>
    public void Lose()
    {
        var player = GameManager.player!;
        player.inShield = false; // the start-of-match shield would turn the blow away
        player.HitByWeapon(false);
        Assert.Equal(GameState.OVER, Game.state);
        StepSeconds(SurvialController.DELAY_SHOW_RESULT + 0.1f);
        Assert.True(Shown(Game.viewGameOver));
    }

    public string? ToastText => ToastPrefab.IsAwake ? ToastPrefab.Instance.textContent!.text : null;

    public int Count(string line)
    {
        lock (Logs) return Logs.Count(l => l == line);
    }

    public int CountStarting(string start)
    {
        lock (Logs) return Logs.Count(l => l.StartsWith(start, StringComparison.Ordinal));
    }
}
