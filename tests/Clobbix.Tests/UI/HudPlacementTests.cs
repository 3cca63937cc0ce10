/*
 * Checks by measured rectangles that overlays leave free what the player must see or press. One
 * test holds a toast against the ready screen's buttons and caption, one moves bots under the top
 * bar to see it fade, and one projects the winner's body onto the win screen's canvas. They read
 * shared statics such as ToastPrefab.Instance, Camera.main and GameManager.player, which are valid
 * only once UiFlow has started the game and the steps before them have run.
 */
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Tests.UI;

/// <summary>What sits over the arena covers neither calls to action, nor the far edge of the play area, nor the winner.</summary>
[Collection("Arena")]
public sealed class HudPlacementTests
{
    /// <summary>
    /// Strict comparisons let edges touch: a rectangle ending at x = 100 and one starting there
    /// don't overlap.
    /// </summary>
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
            // Both limits must be met, so a wide but low button is still checked. On a canvas of
            // 1000 by 2000 only a button at least 900 wide and 1000 high is passed over.
            if (r.width >= size.X * 0.9f && r.height >= size.Y * 0.5f) continue; // the whole-screen tap area
            Assert.False(Overlap(pill, r), $"toast {pill} covers '{b.name}' {r}");
        }
    }

    [Fact]
    public void The_top_bar_stays_solid_in_play_and_lets_the_arena_show_through_only_over_a_bot_under_it()
    {
        using var f = UiFlow.Start();
        var bars = f.World.FindAll<HudSeeThrough>();
        Assert.NotEmpty(bars);
        Assert.All(bars, b => Assert.Equal(1f, b.group!.alpha));
        f.TapToPlay();
        f.Until(() => f.Game.state == SurvialController.GameState.PLAY);
        // Every bot far from the top of the screen: the pills stay solid.
        var bots = f.Game.map.characters.OfType<SurvialBot>().ToList();
        var cam = Camera.main!;
        // Viewport y runs from 0 at the bottom to 1 at the top, so 0.45 is just below the middle
        // of the screen and the 0.95 used later is close to its top edge.
        foreach (var b in bots) b.transform.position = Ground(cam, 0.5f, 0.45f);
        f.StepSeconds(0.5f);
        Assert.All(bars, b => Assert.Equal(1f, b.group!.alpha));
        // One walks in under the level badge and the coins.
        foreach (var b in bots)
        {
            b.transform.position = Ground(cam, 0.5f, 0.95f);
            // Direction and velocity are cleared so that movement left over from before doesn't
            // carry the bot out from under the bar.
            b.moveDirect = System.Numerics.Vector3.Zero;
            b.rigidbody.velocity = System.Numerics.Vector3.Zero;
        }
        f.Step();
        f.StepSeconds(0.4f);
        var top = f.Game.viewCommon!.GetComponent<HudSeeThrough>()!;
        // Exact equality needs the fade to have finished, hence the 0.4 seconds stepped before it.
        Assert.Equal(HudSeeThrough.SEE_THROUGH_ALPHA, top.group!.alpha);
        // The settings button still answers through it.
        f.Tap(f.Game.viewCommon!.btnSetting!);
        f.Until(() => DialogSettingPrefab.IsAwake && f.Shown(DialogSettingPrefab.Instance.dialog));
    }

    /// <summary>Where the ray through a viewport point meets the ground.</summary>
    private static System.Numerics.Vector3 Ground(Camera cam, float x, float y)
    {
        var (o, d) = cam.ViewportPointToRay(new System.Numerics.Vector2(x, y));
        // Solves o.Y + d.Y * t = 0 for the plane at height 0: from a height of 10 with d.Y = -0.5,
        // t is 20. A ray that is level or points upwards never meets the ground ahead, so a fixed
        // 20 along it is used, which also avoids dividing by zero.
        float t = d.Y < -1e-4f ? -o.Y / d.Y : 20f;
        return o + d * t;
    }

    [Fact]
    public void The_win_screen_leaves_the_posing_winner_in_view()
    {
        using var f = UiFlow.Start();
        f.TapToPlay();
        f.Win(7);
        f.StepSeconds(2.2f); // the NEXT button is up by then
        var view = f.Game.viewGameWin!;
        Assert.True(f.Shown(view.btnCollect));
        var player = GameManager.player!;
        var canvas = UISystem.CanvasOf(view.gameObject)!;
        // The model's height in world units, following the player's present scale, so a winner who
        // has grown is measured at full size.
        float tall = CharacterArt.Height * CharacterModels.MODEL_SCALE * player.transform.lossyScale.Y;
        var feet = player.transform.position;
        // Feet, middle and top stand for the whole body; a graphic that lies between two of these
        // points isn't noticed.
        var points = new[] { feet, feet + new System.Numerics.Vector3(0, tall / 2, 0), feet + new System.Numerics.Vector3(0, tall, 0) };
        foreach (var g in view.GetComponentsInChildren<Graphic>())
        {
            // The graphic named "Dim" is exempt from the check.
            if (g.gameObject.name == "Dim") continue;
            var r = f.World.UI.RectOf(g.gameObject);
            foreach (var p in points)
            {
                var s = Camera.main!.WorldToScreenPoint(p);
                // The projected point is in screen pixels and the graphics' rectangles are in
                // canvas units, so it is converted before the two are compared.
                var at = canvas.ScreenToCanvas(new System.Numerics.Vector2(s.X, s.Y));
                Assert.False(r.Contains(at), $"'{g.gameObject.name}' {r} covers the winner at {at}");
            }
        }
    }
}
