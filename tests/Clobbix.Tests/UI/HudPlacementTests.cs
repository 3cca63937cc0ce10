using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Tests.UI;

/// <summary>What sits over the arena covers neither calls to action nor the far edge of the play area.</summary>
[Collection("Arena")]
public sealed class HudPlacementTests
{
    private static bool Overlap(UIRect a, UIRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Fact]
    public void A_toast_on_the_ready_screen_covers_no_button_and_not_the_tap_to_play_caption()
    {
        using var f = UiFlow.Start();
        new Toast("You get new character").Show();
        f.StepSeconds(0.3f);
        var pill = f.World.UI.RectOf(ToastPrefab.Instance.dialog!);
        var caption = f.World.UI.RectOf(f.Finger.Get("TapHint"));
        Assert.False(Overlap(pill, caption), $"toast {pill} covers the caption {caption}");
        var size = UISystem.CanvasOf(ToastPrefab.Instance.dialog!)!.size;
        foreach (var b in f.World.FindAll<Button>())
        {
            if (!b.gameObject.activeInHierarchy) continue;
            var r = f.World.UI.RectOf(b.gameObject);
            if (r.width >= size.X * 0.9f && r.height >= size.Y * 0.5f) continue; // the whole-screen tap area
            Assert.False(Overlap(pill, r), $"toast {pill} covers '{b.name}' {r}");
        }
    }

    [Fact]
    public void The_top_bar_lets_the_arena_show_through_during_play_only()
    {
        using var f = UiFlow.Start();
        var bars = f.World.FindAll<HudSeeThrough>();
        Assert.NotEmpty(bars);
        Assert.All(bars, b => Assert.Equal(1f, b.group!.alpha));
        f.TapToPlay();
        f.Until(() => f.Game.state == SurvialController.GameState.PLAY);
        f.StepSeconds(0.5f);
        Assert.All(bars, b => Assert.Equal(HudSeeThrough.PLAY_ALPHA, b.group!.alpha));
        // The settings button still answers through it.
        f.Tap(f.Game.viewCommon!.btnSetting!);
        f.Until(() => DialogSettingPrefab.IsAwake && f.Shown(DialogSettingPrefab.Instance.dialog));
    }
}
