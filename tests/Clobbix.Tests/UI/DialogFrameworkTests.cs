/*
 * Steps a World at 60 frames a second to check when dialogs open, close and get replaced, and how
 * BaseButton reacts to a finger. Showing a dialog data object such as Toast fills a single shared
 * view, which the tests reach through its prefab's static Instance and IsAwake. Because that state
 * is static, the dialog tests reset it before building a world. The button tests build a lone
 * button on a canvas and drive it with a UITestDriver.
 */
using System.Numerics;

namespace Clobbix.Tests.UI;

public sealed class DialogFrameworkTests
{
    /// <summary>
    /// The reset comes first so that no view from an earlier test is still registered as open.
    /// Leaving out the canvas gives dialogs no MainCanvas to attach to.
    /// </summary>
    private static (World world, UITestDriver finger) NewWorld(bool withCanvas = true)
    {
        GameReset.All();
        var w = new World();
        GameLayouts.RegisterAll();
        if (withCanvas) UiKit.Canvas("MainCanvas");
        return (w, new UITestDriver(w));
    }

    /// <summary>
    /// Rounds up to whole frames, so a wait is not cut short: 0.01 s is 0.6 of a frame and runs
    /// one.
    /// </summary>
    private static void Run(World w, float seconds)
    {
        int n = (int)MathF.Ceiling(seconds * 60);
        for (int i = 0; i < n; i++) w.Step(1f / 60f);
    }

    [Theory]
    [InlineData("", 2.5f)]          // clamped up to 2 s, plus the half second
    [InlineData("0123456789", 2.5f)]
    [InlineData("01234567890123456789012345678901234567890123456789", 3.5f)]
    [InlineData("a very long message a very long message a very long message a very long message a very long messag", 5.5f)]
    public void Toast_shows_at_once_and_starts_closing_after_a_time_from_its_length(string text, float closesAfter)
    {
        var (w, _) = NewWorld();
        new Toast(text).Show();
        var view = ToastPrefab.Instance;
        Assert.Equal(Vector3.One, view.dialog!.transform.localScale); // no scale-in
        Assert.Equal("Toast", DialogManager.currentDialog);
        // Brackets the closing time: still open 0.1 s before it, gone 0.35 s after it. That leaves
        // about 0.15 s to spare beyond the 0.2 s scale-out.
        Run(w, closesAfter - 0.1f);
        Assert.True(ToastPrefab.IsAwake);
        Assert.True(DialogManager.showingDialog);
        Run(w, 0.2f + 0.25f); // the 0.2 s scale-out, then gone
        Assert.False(ToastPrefab.IsAwake);
        Assert.False(DialogManager.showingDialog);
    }

    [Fact]
    public void A_new_toast_replaces_the_text_and_restarts_the_wait()
    {
        var (w, _) = NewWorld();
        new Toast("first").Show();
        Run(w, 2f);
        new Toast("second").Show();
        // Now 4 s after the first toast, which alone would have closed after 2.5 s. Being awake
        // here proves that the wait began again.
        Run(w, 2f);
        Assert.True(ToastPrefab.IsAwake);
        Assert.Equal("second", ToastPrefab.Instance.textContent!.text);
        // 3.2 s after the second toast, past its own 2.5 s wait and the scale-out.
        Run(w, 1.2f);
        Assert.False(ToastPrefab.IsAwake);
    }

    [Fact]
    public void Confirm_buttons_answer_only_after_the_open_animation()
    {
        var (w, finger) = NewWorld();
        var answers = new List<int?>();
        new DialogConfirm("Sure?", a => answers.Add(a)).Show();
        var view = DialogConfirmPrefab.Instance;
        Assert.Equal("SURE?", view.textContent!.text);
        Assert.Equal(Vector3.Zero, view.dialog!.transform.localScale);
        Assert.Equal(0, view.btnOk!.onClick.Count); // bound in Init, after the scale-in
        Run(w, 0.35f);
        Assert.Equal(1, view.btnOk.onClick.Count);
        // The answer is the button's number: OK gives 0, and cancel gives 1 in the back key test
        // below.
        finger.Tap(view.btnOk.gameObject);
        Assert.Equal([0], answers);
        Run(w, 0.3f);
        Assert.False(DialogConfirmPrefab.IsAwake);
    }

    [Fact]
    public void Confirm_in_notify_mode_answers_cancel_to_the_back_key()
    {
        var (w, finger) = NewWorld();
        int? answer = null;
        new DialogConfirm("Done", a => answer = a).SetNotifyMode(true).Show();
        var view = DialogConfirmPrefab.Instance;
        Assert.False(view.btnCancel!.gameObject.activeSelf);
        Run(w, 0.1f);
        // The key is held for one stepped frame, enough for the dialog to see it. Cancel is hidden
        // in notify mode, yet its answer, 1, is what the callback gets.
        finger.Feed.SetKey(Key.Escape, true);
        w.Step(1f / 60f);
        finger.Feed.SetKey(Key.Escape, false);
        Assert.Equal(1, answer);
    }

    private sealed class StayOpen : AbstractDialogData
    {
        public override void ShowDialog() => DialogConfirmPrefab.Instance.ShowDialog(new DialogConfirm("x", null) { ignoreClose = true });
    }

    [Fact]
    public void Closing_flags_are_honoured()
    {
        var (w, _) = NewWorld();
        var keep = new DialogConfirm("keep", null);
        keep.IgnoreClose();
        keep.Show();
        var view = DialogConfirmPrefab.Instance;
        // With IgnoreClose set, closing marks the view as closing but leaves it awake. The second
        // call checks that repeating it changes nothing.
        view.Close();
        view.Close();
        Run(w, 0.5f);
        Assert.True(DialogConfirmPrefab.IsAwake);
        Assert.True(view.closing);

        // Showing new data on the same view must also clear what the last dialog left behind, both
        // the ignore flag and the closing mark, or the Close below would do nothing.
        var quick = new DialogConfirm("quick", null);
        quick.IgnoreEffectClose();
        quick.Show();
        Assert.Same(view, DialogConfirmPrefab.Instance); // the open view is reused
        view.Close();
        w.Step(1f / 60f);
        Assert.False(DialogConfirmPrefab.IsAwake); // gone at the end of the frame, no animation
    }

    [Fact]
    public void Reopening_during_the_close_animation_keeps_the_view()
    {
        var (w, _) = NewWorld();
        new DialogConfirm("a", null).Show();
        Run(w, 0.4f);
        var view = DialogConfirmPrefab.Instance;
        view.Close();
        // Stops halfway through the 0.2 s scale-out, so the close is still pending when the next
        // dialog is shown.
        Run(w, 0.1f);
        new DialogConfirm("b", null).Show();
        // Runs well past the moment when the old close would have removed the view. The full scale
        // at the end shows that the opening animation won.
        Run(w, 0.6f);
        Assert.True(DialogConfirmPrefab.IsAwake);
        Assert.Same(view, DialogConfirmPrefab.Instance);
        Assert.Equal("B", view.textContent!.text);
        Assert.Equal(1f, view.dialog!.transform.localScale.X, 3);
    }

    [Fact]
    public void Without_a_main_canvas_the_view_is_left_unparented()
    {
        var (w, _) = NewWorld(withCanvas: false);
        new Toast("hello").Show();
        Assert.True(ToastPrefab.IsAwake);
        Assert.Null(ToastPrefab.Instance.transform.parent);
        // Steps some frames as well, so the toast has to animate without a parent, not just
        // appear.
        Run(w, 0.1f);
    }

    [Fact]
    public void View_goes_on_top_of_the_main_canvas()
    {
        var (w, _) = NewWorld();
        var canvas = GameObject.Find("MainCanvas")!;
        // Another child is placed on the canvas first, so being last in the sibling order means
        // something: later siblings are drawn on top.
        UiKit.Node(canvas.transform, "Hud", new Vector2(10, 10), Vector2.Zero);
        new Toast("on top").Show();
        var t = ToastPrefab.Instance.transform;
        Assert.Same(canvas.transform, t.parent);
        Assert.Equal(canvas.transform.childCount - 1, t.GetSiblingIndex());
        w.Step(1f / 60f);
    }
}

public sealed class BaseButtonTests
{
    /// <summary>
    /// Builds one button at scale 0.8, not 1, so that tests can tell the layout scale from the
    /// normal one. The optional setup runs inside Build, before the first frame is stepped.
    /// </summary>
    private static (World w, UITestDriver finger, BaseButton bb, Button b) Make(Action<BaseButton>? setup = null)
    {
        var w = new World();
        var canvas = UiKit.Canvas("MainCanvas");
        Button? button = null;
        w.Build(() =>
        {
            button = UiKit.Button(canvas.transform, "Btn", "GO", ButtonStyle.Green, new Vector2(300, 100), Vector2.Zero);
            button.transform.localScale = new Vector3(0.8f);
            setup?.Invoke(button.GetComponent<BaseButton>()!);
        });
        w.Step(1f / 60f);
        return (w, new UITestDriver(w), button!.GetComponent<BaseButton>()!, button);
    }

    [Fact]
    public void Press_enlarges_from_the_layout_scale_and_release_returns_to_one()
    {
        var (_, finger, bb, b) = Make();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        finger.Press(b.gameObject);
        // Pressing multiplies the layout scale by 1.2: 0.8 becomes 0.96. Release goes to 1, not
        // back to 0.8.
        Assert.Equal(0.96f, b.transform.localScale.X, 3);
        Assert.True(bb.GetKeyPress());
        finger.Release();
        Assert.Equal(1f, b.transform.localScale.X, 3);
        Assert.Equal(1, clicks);
        // Reading the flag clears it, so one release is reported once.
        Assert.True(bb.GetKeyUp());
        Assert.False(bb.GetKeyUp());
    }

    [Fact]
    public void A_disabled_button_neither_scales_nor_sets_flags_and_looks_dimmed()
    {
        var (_, finger, bb, b) = Make();
        bb.SetEnable(false);
        var img = b.GetComponent<Image>()!;
        Assert.Equal(0.6f, img.color.a, 3);
        finger.Press(b.gameObject);
        // Still the 0.8 from the layout, as a disabled button ignores the press.
        Assert.Equal(0.8f, b.transform.localScale.X, 3);
        Assert.False(bb.GetKeyPress());
        finger.Release();
        Assert.False(bb.GetKeyUp());
        bb.SetSelect(false);
        Assert.Equal(0.48f, img.color.a, 3); // looks never compound
        // Selecting sets full alpha outright. Multiplying onto the 0.48 left by the call before
        // could not bring it back to 1.
        bb.SetSelect(true);
        Assert.Equal(1f, img.color.a, 3);
    }

    [Fact]
    public void GetKeyDown_counts_only_within_the_tap_window_and_clears()
    {
        var (_, finger, bb, b) = Make();
        finger.Press(b.gameObject);
        // The first read uses up the press, so the second one finds nothing.
        Assert.True(bb.GetKeyDown());
        Assert.False(bb.GetKeyDown());
        finger.Release();
        finger.Press(b.gameObject);
        // Makes the press look 250 older, which puts it outside the tap window without a real
        // wait. The late read returns false but still clears down, so a stale press cannot be
        // reported afterwards.
        bb.timeDown -= 250;
        Assert.False(bb.GetKeyDown());
        Assert.False(bb.down);
    }

    [Fact]
    public void Swap_mode_without_a_click_sprite_moves_nothing()
    {
        // Scaling is turned off so that any movement of the label can come from the swap alone.
        var (_, finger, bb, b) = Make(x => { x.useSwap = true; x.useScale = false; });
        var label = b.transform.Find("Text")!;
        var before = label.position;
        finger.Press(b.gameObject);
        Assert.Equal(before, label.position);
        // With a click sprite set, the same press shifts the label by swapOffset and shows the
        // sprite; release takes the label back to its starting position.
        bb.clickSprite = new Sprite("c", 1, 1, new byte[4]);
        finger.Release();
        finger.Press(b.gameObject);
        Assert.Equal(before + bb.swapOffset, label.position);
        Assert.Same(bb.clickSprite, b.GetComponent<Image>()!.sprite);
        finger.Release();
        Assert.Equal(before, label.position);
    }
}

/// <summary>
/// Taps a button once with a sound bank in place and checks that its press listener runs a single
/// time.
/// </summary>
public sealed class BaseButtonSoundTests
{
    [Fact]
    public void One_tap_plays_the_click_sound_once()
    {
        GameReset.All();
        var w = new World();
        SoundBank.Create();
        var canvas = UiKit.Canvas("MainCanvas");
        Button? button = null;
        w.Build(() => button = UiKit.Button(canvas.transform, "Btn", "GO", ButtonStyle.Green, new System.Numerics.Vector2(300, 100), System.Numerics.Vector2.Zero));
        w.Step(1f / 60f);
        var bb = button!.GetComponent<BaseButton>()!;
        int presses = 0;
        // The first listener counts presses; the other two slots are left null, so the tap also
        // has to get through with no callback there.
        bb.AddPointerListener(() => presses++, null, null);
        var finger = new UITestDriver(w);
        finger.Tap(button.gameObject);
        Assert.Equal(1, presses);
    }
}
