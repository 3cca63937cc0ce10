/*
 * Starts a headless game whose level download fails at once, then steps it by hand and records the
 * title bar's fill after each frame. The loop ends when the failure has shown and 1.2 s of game
 * time have passed, when the splash is gone, or after 20 s of real time. The recorded fills are
 * then checked for their end value and for never falling.
 */
namespace Clobbix.Tests.Shell;

[Collection("Arena")]
public sealed class SplashTests
{
    [Fact]
    public void Offline_the_title_screen_says_loading_and_fills_its_bar_instead_of_a_download_stuck_at_half()
    {
        var g = HeadlessGame.Start(new GameSetup
        {
            Step = false,
            BeforeBuild = () =>
            {
                // Nothing listens on port 1: the level download fails at once, as it does offline.
                Constant.UPDATE_ASSET_BUNDLE = true;
                GameOptions.Current.BundleUrl = "http://127.0.0.1:1/";
            },
        });
        try
        {
            var splash = g.In(() => World.Current!.FindAll<SplashController>().Single());
            var until = DateTime.UtcNow.AddSeconds(20);
            var fills = new List<float>();
            while (splash.Alive() && DateTime.UtcNow < until)
            {
                g.Step();
                // Checked again after the step, because that step may have removed the splash.
                if (splash.Alive()) fills.Add(splash.progressFill!.fillAmount);
                if (splash.Alive() && g.In(() => MyBaseScene.downloadProgress) < 0 && g.World.Clock.unscaledTime > 1.2)
                {
                    Assert.Equal("Loading...", splash.statusText!.text);
                    break;
                }
                Thread.Sleep(1);
            }
            // Tells an early exit of the loop from a real pass, since the status text is only
            // checked inside it.
            Assert.True(g.World.Clock.unscaledTime > 1.2, "the title screen left before the download ended");
            Assert.InRange(fills[^1], 0.75f, 1f);
            // The bar only ever fills.
            for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1] - 1e-4f, $"the bar went back at frame {i}");
        }
        finally { g.Stop(); }
    }
}
