/*
 * Checks how pointer input is routed to UI elements: which one is hit, in what order events
 * arrive, and when a click or a drag results. Box, from the fixture, makes an element that by
 * default records its events in Log as name and event, and Finger moves a pointer over the canvas
 * frame by frame. Most tests compare the whole log, so a missing, extra or misplaced event fails
 * them. Small private behaviours add what the recorder lacks: taking drags alone, throwing, and
 * watching the back key. The last tests cover Finger itself, on which the others rely.
 */
using System.Numerics;

namespace Clobbix.Tests.UI;

public sealed class PointerRoutingTests : UIFixture
{
    [Fact]
    public void Later_sibling_is_on_top_and_takes_the_whole_tap()
    {
        // A spans x -100 to 100 and B spans -50 to 150, so the tap at 40 lies on both and B, made
        // later, must take it.
        Box("A", new(0, 0), new(200, 200));
        Box("B", new(50, 0), new(200, 200));
        Finger.Tap(new Vector2(40, 0));
        Assert.Equal(["B:Enter", "B:Down", "B:Up", "B:Click", "B:Exit"], Log);
        Log.Clear();
        Finger.Tap(new Vector2(-80, 0)); // only A there
        Assert.Equal(["A:Enter", "A:Down", "A:Up", "A:Click", "A:Exit"], Log);
    }

    [Fact]
    public void Sibling_order_changes_take_effect_and_higher_canvases_win()
    {
        var a = Box("A", Vector2.Zero, new(200, 200));
        Box("B", Vector2.Zero, new(200, 200));
        // A was made first and would lie underneath; the move to last place puts it on top.
        a.transform.SetAsLastSibling();
        Finger.Tap(Vector2.Zero);
        Assert.Contains("A:Click", Log);
        Assert.DoesNotContain("B:Click", Log);

        // A canvas made later but sorted lower stays underneath; a higher one covers everything.
        var low = new GameObject("Low").AddComponent<Canvas>();
        low.sortingOrder = -1;
        Box("OnLow", Vector2.Zero, new(200, 200), low.transform);
        var high = new GameObject("High").AddComponent<Canvas>();
        // The three canvases end up at -1, 5 and 10, whatever order they were made in.
        Canvas.sortingOrder = 5;
        high.sortingOrder = 10;
        Box("OnHigh", Vector2.Zero, new(50, 50), high.transform);
        Log.Clear();
        Finger.Tap(Vector2.Zero);
        Assert.Contains("OnHigh:Click", Log);
        Log.Clear();
        // Outside the small box on the high canvas, which reaches 25, but inside A, which reaches
        // 100. An empty part of a higher canvas must let the pointer through.
        Finger.Tap(new Vector2(80, 0));
        Assert.Contains("A:Click", Log);
        Assert.DoesNotContain("OnLow:Click", Log);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("raycastTarget off")]
    [InlineData("image disabled")]
    [InlineData("group does not block")]
    [InlineData("parent inactive")]
    public void Pointer_passes_through_what_cannot_be_hit(string how)
    {
        Box("Bottom", Vector2.Zero, new(300, 300));
        var holder = Box("Holder", Vector2.Zero, new(300, 300), recorder: false);
        // The holder must not catch the tap itself, or the cases would not show whether Top lets
        // it through.
        holder.GetComponent<Image>()!.raycastTarget = false;
        var top = Box("Top", Vector2.Zero, new(300, 300), holder.transform);
        switch (how)
        {
            case "inactive": top.SetActive(false); break;
            case "raycastTarget off": top.GetComponent<Image>()!.raycastTarget = false; break;
            case "image disabled": top.GetComponent<Image>()!.enabled = false; break;
            // Set on the parent, so the setting has to reach the child below it.
            case "group does not block": holder.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "parent inactive": holder.SetActive(false); break;
        }
        Finger.Tap(Vector2.Zero);
        Assert.Equal(["Bottom:Enter", "Bottom:Down", "Bottom:Up", "Bottom:Click", "Bottom:Exit"], Log);
    }

    [Fact]
    public void A_group_that_is_not_interactable_blocks_the_pointer_but_swallows_it()
    {
        Box("Bottom", Vector2.Zero, new(300, 300));
        var dialog = Box("Dialog", Vector2.Zero, new(300, 300));
        var button = new GameObject("Ok", dialog.transform);
        button.AddComponent<RectTransform>();
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var group = dialog.AddComponent<CanvasGroup>();
        group.interactable = false;

        Finger.Tap(Vector2.Zero);
        // Neither box records anything: the group keeps the pointer from Bottom and gets no events
        // of its own.
        Assert.Empty(Log);
        Assert.Equal(0, clicks);

        // The same tap now clicks, which shows that the button was under the finger in the first
        // attempt too.
        group.interactable = true;
        Finger.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_element()
    {
        int clicks = 0;
        var a = Box("A", new(-150, 0), new(200, 200));
        a.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Box("B", new(150, 0), new(200, 200));

        Finger.Press(a);
        Finger.MoveTo(new Vector2(150, 0), 4);
        Finger.Release();
        Assert.Equal(0, clicks);
        // Up goes to A, where the press began, although the finger is over B by then. Drag events
        // are filtered out because the movement also causes those.
        Assert.Equal(["A:Enter", "A:Down", "A:Exit", "B:Enter", "A:Up", "B:Exit"], Log.Where(e => !e.Contains("Drag")));
        Assert.DoesNotContain("B:Click", Log);

        // Sliding off and back on still clicks; pressing outside and sliding on does not.
        Finger.Press(a);
        // The path crosses B and stops at 300, beyond its edge at 250, before coming back to A.
        Finger.MoveTo(new Vector2(300, 0), 3);
        Finger.MoveTo(new Vector2(-150, 0), 3);
        Finger.Release();
        Assert.Equal(1, clicks);
        // A ends at y 100, so this press starts on empty canvas, and the release over A must not
        // count.
        Finger.Press(new Vector2(-150, 400));
        Finger.MoveTo(new Vector2(-150, 0), 3);
        Finger.Release();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_and_children_bubble_to_it()
    {
        int clicks = 0;
        var go = Box("Play", Vector2.Zero, new(300, 120), recorder: false);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        var icon = Box("Icon", new(-100, 0), new(60, 60), go.transform, recorder: false);
        var label = new GameObject("Label", go.transform);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent<Text>().text = "PLAY";

        Finger.Tap(icon);   // the icon has no handler: the click bubbles to the button
        // The label covers the whole button, and x 50 is clear of the icon, which spans -130 to
        // -70.
        Finger.Tap(new Vector2(50, 0)); // the label is not a raycast target
        Assert.Equal(2, clicks);
        button.interactable = false;
        Finger.Tap(go);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Moving_between_a_button_and_its_icon_keeps_the_button_hovered()
    {
        var go = Box("Btn", Vector2.Zero, new(300, 120));
        Box("Icon", new(-100, 0), new(60, 60), go.transform);
        Finger.Press(new Vector2(100, 0));
        Finger.MoveTo(new Vector2(-100, 0));
        Finger.MoveTo(new Vector2(100, 0));
        Finger.MoveTo(new Vector2(100, 500));
        // The icon is a child, so moving onto it does not leave the button. The button gets one
        // Enter and one Exit, the latter when the finger is at y 500, outside both.
        Assert.Equal(["Btn:Enter", "Btn:Down", "Icon:Enter", "Icon:Exit", "Btn:Exit"], Log.Where(e => !e.Contains("Drag")));
        Finger.Release();
        // The pressed button still hears of the release away from it, but gets no click.
        Assert.Equal("Btn:Up", Log.Last(e => !e.Contains("Drag")));
        Assert.DoesNotContain("Btn:Click", Log);
    }

    [Fact]
    public void Drag_begins_after_the_threshold_and_reports_positions_to_the_pressed_element()
    {
        var stick = Box("Stick", Vector2.Zero, new(600, 600));
        var rec = stick.GetComponent<Recorder>()!;
        Finger.Press(new Vector2(0, 0));
        Finger.MoveTo(new Vector2(3, 0)); // below the threshold
        Assert.DoesNotContain("Stick:BeginDrag", Log);
        // The threshold is passed on the first of four moves, which brings BeginDrag and a Drag
        // together; the other three bring one Drag each.
        Finger.MoveTo(new Vector2(100, 50), 4);
        Finger.MoveTo(new Vector2(100, 50)); // no movement: no drag event
        Finger.Release();
        // Press and release were on the same element, so the click still comes, after Up and
        // before EndDrag.
        Assert.Equal(["Stick:Enter", "Stick:Down", "Stick:BeginDrag", "Stick:Drag", "Stick:Drag", "Stick:Drag", "Stick:Drag",
            "Stick:Up", "Stick:Click", "Stick:EndDrag", "Stick:Exit"], Log);
        var last = rec.Drags[^1];
        // canvasPosition is in canvas units, while position and pressPosition are in screen pixels
        // and need converting for the comparison.
        Assert.Equal(new Vector2(100, 50), last.canvasPosition);
        Assert.Equal(Canvas.CanvasToScreen(Vector2.Zero), last.pressPosition);
        Assert.Equal(Canvas.CanvasToScreen(new Vector2(100, 50)), last.position);
        Assert.True(last.delta.X > 0);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_button_without_a_click()
    {
        var list = Box("List", Vector2.Zero, new(600, 600), recorder: false);
        list.AddComponent<DragOnly>().Log = Log;
        int clicks = 0;
        var item = Box("Item", Vector2.Zero, new(200, 100), list.transform, recorder: false);
        item.AddComponent<Button>().onClick.AddListener(() => clicks++);

        // The button does not handle drags, so the list above it takes this one, and the press
        // must end without a click.
        Finger.Drag(item, new Vector2(0, 40));
        Assert.Equal(0, clicks);
        Assert.Equal(["List:BeginDrag", "List:EndDrag"], Log.Where(e => !e.EndsWith(":Drag")));
        // A plain tap afterwards clicks, so the drag left no state behind that blocks the button.
        Finger.Tap(item);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Handles drags and nothing else, like a scrolling list, so presses and clicks stay with the
    /// elements inside it.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Replaced by the test with the fixture's log, so that its entries fall in order with
        /// those of the recorders.
        /// </summary>
        public List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add($"{name}:BeginDrag");
        public void OnDrag(PointerEventData e) => Log.Add($"{name}:Drag");
        public void OnEndDrag(PointerEventData e) => Log.Add($"{name}:EndDrag");
    }

    [Fact]
    public void A_handler_that_throws_or_destroys_its_element_does_not_break_routing()
    {
        var go = Box("Closer", Vector2.Zero, new(200, 200), recorder: false);
        // Added before the recorder, so its exception comes first and the recorder must still get
        // its Down.
        go.AddComponent<Thrower>();
        go.AddComponent<Recorder>().Log = Log;
        using (var errors = new LogCapture(ownRun: false, keep: (l, _) => l == LogLevel.Error))
        {
            var closer = go.AddComponent<Button>();
            closer.onClick.AddListener(() => GameObject.Destroy(go));
            Finger.Tap(Vector2.Zero);
            // The first tap destroyed the element, so this one must hit nothing. A second hit
            // would throw again and break the single error expected below.
            Finger.Tap(Vector2.Zero);
            Assert.Single(errors.Lines, e => e.Contains("Thrower"));
        }
        Assert.True(go.IsDestroyed);
        // There is no Exit, because the element is gone once its click has been handled.
        Assert.Equal(["Closer:Enter", "Closer:Down", "Closer:Up", "Closer:Click"], Log);
    }

    private sealed class Thrower : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Screen_pixels_map_to_canvas_units_at_other_window_sizes()
    {
        Screen.width = 540;
        Screen.height = 960; // 0.75 pixels per canvas unit
        Box("Target", new(200, 300), new(40, 40));
        var feed = Finger.Feed;
        // Written to the feed in pixels, without Finger's own conversion. The window's centre is
        // (270, 480), and the target at (200, 300) lies 200 x 0.75 = 150 and 300 x 0.75 = 225 from
        // it.
        feed.PointerPosition = new Vector2(270 + 150, 480 + 225);
        feed.PointerDown = true;
        World.Step(1 / 60f);
        Assert.Equal(["Target:Enter", "Target:Down"], Log);
    }

    [Fact]
    public void Scaled_and_turned_elements_are_hit_where_they_are_drawn()
    {
        var go = Box("Wide", Vector2.Zero, new(200, 40));
        // The box reaches y 20, so this tap misses. Turned by 90 degrees it reaches y 100, and the
        // same point hits.
        Finger.Tap(new Vector2(0, 60));
        Assert.Empty(Log);
        go.transform.localRotation = MathX.Euler(0, 0, 90);
        Finger.Tap(new Vector2(0, 60));
        Assert.Contains("Wide:Click", Log);
        Log.Clear();
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        // Half the width is 100 unscaled and 150 at 1.5, so 140 hits because of the scale.
        Finger.Tap(new Vector2(140, 0));
        Assert.Contains("Wide:Click", Log);
    }

    [Fact]
    public void Driver_finds_elements_by_name_path_and_refuses_hidden_or_covered_ones()
    {
        var shop = Box("Shop", new(0, 200), new(300, 300), recorder: false);
        var close = Box("Close", Vector2.Zero, new(50, 50), shop.transform);
        var other = Box("Other", new(0, -300), new(300, 300), recorder: false);
        Box("Close", Vector2.Zero, new(50, 50), other.transform);
        // Two elements share this name, and the bare name gives the one under Shop, made first. A
        // path picks the other, and it may start at the canvas.
        Assert.Same(close, Finger.Find("Close"));
        Assert.Same(other.transform.GetChild(0).gameObject, Finger.Find("Other/Close"));
        Assert.Same(close, Finger.Find("Canvas/Shop/Close"));
        // A path has to follow the nesting: Other stands beside Shop and not inside it.
        Assert.Null(Finger.Find("Shop/Other/Close"));

        // Made last and placed over the shop's close button, so a tap there would land on the
        // cover. The driver must refuse and name what is in the way.
        Box("Cover", new(0, 200), new(100, 100), recorder: false);
        var ex = Assert.Throws<InvalidOperationException>(() => Finger.Tap("Shop/Close"));
        Assert.Contains("Canvas/Cover", ex.Message);
        shop.SetActive(false);
        Assert.Null(Finger.Find("Shop/Close"));
        Assert.Throws<InvalidOperationException>(() => Finger.Tap(close));
        // A refused tap must not leave the finger pressed, which would affect the steps after it.
        Assert.False(Finger.IsDown);
    }

    [Fact]
    public void Driver_steps_until_a_condition_and_presses_the_back_key_for_one_frame()
    {
        var seen = new List<bool>();
        var probe = new GameObject("Probe").AddComponent<BackProbe>();
        probe.Seen = seen;
        Finger.Back();
        // The last two frames are the press and the release, and the count below shows that no
        // earlier frame saw the key.
        Assert.Equal([true, false], seen.TakeLast(2));
        Assert.Equal(1, seen.Count(b => b));

        int frames = Finger.StepUntil(() => Time.frameCount >= 10);
        // Stepping stops on the first frame that meets the condition, so the count is exactly 10.
        // The condition was not yet met at the start, hence more than zero frames.
        Assert.True(frames > 0 && Time.frameCount == 10);
        // A condition that never holds ends in a timeout and does not hang the test run.
        Assert.Throws<TimeoutException>(() => Finger.StepUntil(() => false, 5, "Nothing"));
    }

    private sealed class BackProbe : Behaviour
    {
        public List<bool> Seen = new();
        /// <summary>
        /// Samples the key in Update, so the list gets one entry per frame and shows how long the
        /// press lasts.
        /// </summary>
        protected internal override void Update() => Seen.Add(Input.BackPressed);
    }
}
