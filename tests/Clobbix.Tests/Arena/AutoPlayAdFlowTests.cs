using System.Text.Json;
using Clobbix.Game;
using Clobbix.Platform;
using Clobbix.Platform.Services;
using Clobbix.Tests.Services;

namespace Clobbix.Tests.Arena;

/// <summary>
/// The autoplayer leaves result screens through their buttons, so a run of it shows ads as a player
/// would meet them, and the telemetry of those ads goes out as the screens name them.
/// </summary>
[Collection("Arena")]
public sealed class AutoPlayAdFlowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-adflow-").FullName;
    private LogCapture? _log;

    public void Dispose()
    {
        _log?.Dispose();
        AppUtils.Clock = TimeProvider.System;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The CS_LOG_ADS messages sent so far, as the connection logs them on sending.</summary>
    private List<(int type, string placement, string des)> Sent()
    {
        return _log!.Lines.Where(l => l.StartsWith("ConnectionManager: Send message: CS_LOG_ADS | ", StringComparison.Ordinal))
                .Select(l => JsonDocument.Parse(l[(l.IndexOf('|') + 2)..]).RootElement)
                .Select(e => (e.GetProperty("adsType").GetInt32(), e.GetProperty("placement").GetString()!, e.GetProperty("des").GetString()!))
                .ToList();
    }

    private static readonly string[] RewardedPlacements = ["BtnReward_DialogWin", "BtnRevive_DialogGameOver"];
    private static readonly string[] InterstitialPlacements = ["BtnCollect_DialogWin", "BtnFreeRevive_DialogGameOver", "BtnNoThank_DialogGameOver"];

    [Fact]
    public void A_run_of_the_autoplayer_watches_videos_and_interstitials_and_reports_them()
    {
        GameReset.All(3);
        Constant.UPDATE_ASSET_BUNDLE = false;
        var clock = new ManualClock();
        AppUtils.Clock = clock;
        var presenter = new ScriptedAdPresenter();
        ServiceHub.Ads = new HouseAdNetwork(presenter, AdFill.Always, loadDelayMs: 0);
        var events = Path.Combine(_dir, "events.jsonl");
        ServiceHub.Analytics = new AnalyticsSdk(events, JsonRemoteValueSource.None(), () => "tok");
        // Installed long ago: the first two minutes hold no interstitial back.
        AntiCheatPref.SetLong(MyBaseScene.PREF_TIME_INSTALL, AppUtils.CurrentTimeSeconds() - 3600);
        _log = new LogCapture(ownRun: false);
        var w = new World();
        new ClobbixApp(new GameOptions { Autoplay = true, Seed = 3, Level = 5, ServerUrl = "http://127.0.0.1:9/socket.io/" }).Start(w);

        // Until each kind of flow has come up (the choices are the seeded draw's), within a bounded run.
        const int interstitial = 1, reward = 2;
        int results = 0;
        var last = GameState.NON;
        bool Seen(List<(int type, string placement, string des)> m) =>
            m.Any(x => x.placement == "BtnReward_DialogWin") && m.Any(x => x.placement == "BtnRevive_DialogGameOver")
            && m.Any(x => x.type == interstitial);
        for (int i = 0; i < 60 * 60 * 60 && results < 60 && (i % 600 != 0 || !Seen(Sent())); i++)
        {
            clock.Advance(1 / 60.0); // the wall clock keeps pace with the game: ad pacing is in seconds
            w.Step(1 / 60f);
            var s = GameManager.game!.state;
            if (s != last && s is GameState.WIN or GameState.OVER) results++;
            last = s;
            if (i % 60 == 0) Thread.Sleep(1); // the ad network answers on worker threads
        }
        for (int i = 0; i < 30; i++) { Thread.Sleep(2); w.Step(1 / 60f); }
        Assert.True(results >= 2, $"only {results} results");

        // What went to the game server.
        var sent = Sent();
        Assert.Contains(sent, m => m.type == reward && m.des == "Eligible" && m.placement == "BtnReward_DialogWin");
        Assert.Contains(sent, m => m.type == reward && m.des == "Eligible" && m.placement == "BtnRevive_DialogGameOver");
        Assert.Contains(sent, m => m.type == reward && m.des == "Complete" && m.placement == "other");
        Assert.Contains(sent, m => m.type == interstitial && m.des == "Eligible" && InterstitialPlacements.Contains(m.placement));
        Assert.All(sent, m => Assert.True(
            m.type == reward ? m.des == "Complete" ? m.placement == "other" : RewardedPlacements.Contains(m.placement)
                : m.des == "Eligible" && InterstitialPlacements.Contains(m.placement), $"unexpected {m}"));
        Assert.True(presenter.FullScreenShown >= sent.Count(m => m.type == reward && m.des == "Eligible"));

        // What went to analytics: the same requests under the rewarded and interstitial event names, with their placements.
        var logged = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        List<string> Placements(string name) => logged.Where(e => e.GetProperty("event").GetString() == name)
            .Select(e => e.GetProperty("params").GetProperty("placement").GetString()!).ToList();
        Assert.Equal(sent.Where(m => m.type == reward && m.des == "Eligible").Select(m => m.placement), Placements("ads_reward_eligible"));
        Assert.Equal(sent.Where(m => m.type == interstitial).Select(m => m.placement), Placements("ads_inter_eligible"));
        Assert.Equal(sent.Count(m => m.des == "Complete"), Placements("ads_reward_complete").Count);
        Assert.Contains("other", Placements("ads_reward_loaded"));
    }

    [Fact]
    public void With_the_window_s_ads_the_autoplayer_closes_the_interstitial_after_a_win_and_plays_on()
    {
        // Rated already: no rating prompt keeps the win screen up, NEXT goes straight to the next ready screen.
        using var f = Tests.UI.UiFlow.Start(level: 5, presenter: new OverlayAdPresenter(), beforeBuild: () => AppUtils.Rate(4));
        ArenaAutoPlay.Attach(f.Game);
        bool AdUp() => f.Finger.Find("HouseAd") != null;
        // A win, NEXT, and the interstitial comes up over the next ready screen with the game clock stopped.
        Assert.True(f.Headless.StepUntil(AdUp, 60 * 120), $"no interstitial; state {f.Game.state}, level {f.Data.levelPlay}");
        Assert.Equal(6, f.Data.levelPlay);
        // Its close control shows after 2 s; a person reads it a moment, then closes it and plays on.
        Assert.True(f.Headless.StepUntil(() => !AdUp(), 60 * 10), "the autoplayer never closed the ad");
        Assert.True(f.Headless.StepUntil(() => f.Game.state == GameState.PLAY, 60 * 10), $"not playing on: {f.Game.state}");
        Assert.Equal(1f, Time.timeScale);
    }
}
