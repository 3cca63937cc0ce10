using Clobbix.Platform.Services;
using Clobbix.Tests.Arena;

namespace Clobbix.Tests.UI;

/// <summary>
/// The real arena scene with its whole screen layer, a finger on the canvas, scripted rewarded videos
/// and a clock that only moves when told to. Start it again over the same store to restart the game.
/// </summary>
internal sealed class UiFlow : IDisposable
{
    public const float Frame = HeadlessGame.Frame;

    /// <summary>Six small levels of two bots each.</summary>
    public static readonly string Levels = string.Join("\n", Enumerable.Range(0, 6).Select(_ => ArenaFixture.Rect(5, 6, bots: 2)));

    public readonly HeadlessGame Headless;
    public readonly World World;
    public readonly UITestDriver Finger;
    public readonly ManualClock Clock;
    public readonly ScriptedAdPresenter Presenter;
    /// <summary>The house ad network the game loads its ads from; its fill can be changed mid-run.</summary>
    public readonly HouseAdNetwork Ads;
    private LogCapture? _log;
    /// <summary>What was logged since the game started.</summary>
    public List<string> Logs => _log?.Lines ?? [];
    public readonly List<string> Opened;

    public SurvialController Game => GameManager.game!;
    public DataSave Data => GameManager.data;

    private UiFlow(HeadlessGame game, ScriptedAdPresenter presenter, HouseAdNetwork ads, List<string> opened)
    {
        Headless = game;
        World = game.World;
        Clock = game.Clock!;
        Finger = game.Finger;
        Presenter = presenter;
        Ads = ads;
        Opened = opened;
    }

    /// <summary>A fresh game at <paramref name="level"/>; with <paramref name="store"/>, a restart over that store (its saved level).</summary>
    /// <param name="presenter">The window's ad overlays instead of scripted outcomes.</param>
    /// <param name="fill">How often ads load (always by default); with none, the start does not wait for a video.</param>
    public static UiFlow Start(int level = 1, IPreferenceStore? store = null, bool bonusWaiting = false, Action? beforeBuild = null,
        IAdPresenter? presenter = null, AdFill? fill = null, bool dev = true)
    {
        var scripted = new ScriptedAdPresenter();
        var ads = new HouseAdNetwork(presenter ?? scripted, fill ?? AdFill.Always, loadDelayMs: 0);
        var opened = new List<string>();
        UiFlow? f = null;
        HeadlessGame.Start(new GameSetup
        {
            Seed = 7,
            Levels = Levels,
            Store = store,
            Options = new GameOptions { Dev = dev }, // the developer panel is on in tests unless a test says not
            Arena = new ArenaParts(Hud: true),
            ScreenWidth = Canvas.ReferenceWidth,
            ScreenHeight = Canvas.ReferenceHeight,
            ManualClock = true,
            Step = false,
            Created = g =>
            {
                f = new UiFlow(g, scripted, ads, opened);
                f._log = new LogCapture(ownRun: false);
            },
            BeforeBuild = () =>
            {
                ServiceHub.Ads = ads;
                Application.UrlOpener = url => { opened.Add(url); return true; };
                // Unless the test is about it, today's bonus is taken, so the calendar does not open over the screens.
                if (store == null) ArenaFixture.StoreLevel(level);
                if (!bonusWaiting && store == null) AntiCheatPref.SetInt(DialogBonusPrefab.PREF_LAST_DAY_GET_BONUS, AppUtils.CurrentDateInt());
                beforeBuild?.Invoke();
            },
        });
        var flow = f!;
        flow.Step();
        flow.UntilReady(video: fill is not { Percent: 0 });
        return flow;
    }

    public void Dispose()
    {
        _log?.Dispose();
        Application.UrlOpener = null;
        AppUtils.Clock = TimeProvider.System;
    }

    public void Step(int frames = 1) => Headless.Step(frames);

    public void StepSeconds(float seconds) => Headless.StepSeconds(seconds);

    /// <summary>Steps frames (giving the ad threads time) until the condition holds.</summary>
    public void Until(Func<bool> condition, int frames = 600) => Assert.True(Headless.StepUntil(condition, frames));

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
