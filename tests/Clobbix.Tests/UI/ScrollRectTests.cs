/*
 * Builds a masked list of ten buttons and drives it with a simulated finger and wheel, comparing
 * scroll offset and click counts. An offset of 0 shows the top of the list and a larger one moves
 * the content up. ItemY turns an item index and the current offset into a canvas position, so
 * gestures can aim at an item wherever it has been scrolled to. xUnit creates a new instance for
 * each test, so every test starts at the top with zero clicks.
 */
using System.Numerics;

namespace Clobbix.Tests.UI;

/// <summary>A 400 x 400 list of ten 100-unit buttons, 110 apart (1,100 tall: it scrolls 700).</summary>
public sealed class ScrollRectTests : UIFixture
{
    private readonly ScrollRect _scroll;
    private readonly int[] _clicks = new int[10];
    private readonly GameObject[] _buttons = new GameObject[10];

    public ScrollRectTests()
    {
        var view = Box("View", Vector2.Zero, new(400, 400), recorder: false);
        view.AddComponent<RectMask>();
        _scroll = view.AddComponent<ScrollRect>();
        var content = new GameObject("Content", view.transform).AddComponent<RectTransform>();
        // Anchored and pivoted at the top centre, so the content hangs down from the view's top
        // edge and item positions are negative.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(400, 1100);
        _scroll.content = content;
        for (int i = 0; i < 10; i++)
        {
            var b = Box("Item" + i, Vector2.Zero, new(380, 100), content.transform, recorder: false);
            var rt = b.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
            // Centres run from -50 for item 0 to -1040 for item 9, whose lower edge at -1090
            // leaves 10 units of the 1,100 free.
            rt.anchoredPosition = new Vector2(0, -(50 + i * 110));
            // A for loop has one shared variable, so a listener capturing i would see 10 after the
            // loop and index past the array.
            int k = i;
            b.AddComponent<Button>().onClick.AddListener(() => _clicks[k]++);
            _buttons[i] = b;
        }
        Finger.Step();
    }

    /// <summary>Canvas centre of item <paramref name="i"/> at the current scroll.</summary>
    private float ItemY(int i) => 200 - 50 - i * 110 + _scroll.offset;

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_the_list_and_cancels_the_press()
    {
        Assert.Equal(700, _scroll.maxOffset, 1);
        // Item 1 starts at 200 - 50 - 110 = 40 and is dragged to 190. The finger stays down so
        // that the offset can be read before any glide.
        Finger.Drag(new Vector2(0, ItemY(1)), new Vector2(0, ItemY(1) + 150), frames: 10, release: false);
        Assert.Equal(150, _scroll.offset, 1);
        // Held still before lifting: nothing to glide with, and the button under the finger is not clicked.
        Finger.Step(10);
        Finger.Release();
        Finger.Step(30);
        Assert.Equal(150, _scroll.offset, 1);
        Assert.All(_clicks, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_flick_glides_on_slowing_down_and_stops_at_either_end()
    {
        Finger.Drag(new Vector2(0, 0), new Vector2(0, 120), frames: 3);
        float atRelease = _scroll.offset;
        Assert.True(_scroll.velocity > 0);
        Finger.Step(5);
        float early = _scroll.offset - atRelease;
        Assert.True(early > 0, "the list glides after the finger lifts");
        Finger.Step(5);
        // Compares two stretches of five frames each: the second must cover less ground than the
        // first.
        Assert.True(_scroll.offset - atRelease - early < early, "and slows down");
        Finger.StepUntil(() => _scroll.velocity == 0, 600, "the glide to end");

        // Hard flicks both ways end exactly at the ends, never past them.
        for (int i = 0; i < 3; i++) Finger.Drag(new Vector2(0, -150), new Vector2(0, 150), frames: 2);
        Finger.StepUntil(() => _scroll.velocity == 0, 600, "the glide to end");
        Assert.Equal(700, _scroll.offset, 1);
        // Three drags of 300 units make 900, more than the 700 there is to scroll, so the end is
        // reached even without the glide.
        for (int i = 0; i < 3; i++) Finger.Drag(new Vector2(0, 150), new Vector2(0, -150), frames: 2);
        Finger.StepUntil(() => _scroll.velocity == 0, 600, "the glide to end");
        Assert.Equal(0, _scroll.offset, 1);
    }

    [Fact]
    public void A_tap_in_scrolled_content_clicks_the_button_shown_there()
    {
        _scroll.offset = 330; // item 3 at the top of the view
        Finger.Step();
        // Item 5 is now at 200 - 50 - 550 + 330 = -70, inside the view, which spans -200 to 200.
        Finger.Tap(new Vector2(0, ItemY(5)));
        Assert.Equal([0, 0, 0, 0, 0, 1, 0, 0, 0, 0], _clicks);
        Assert.Equal(330, _scroll.offset, 1);
    }

    [Fact]
    public void Content_outside_the_view_is_not_reached_by_the_pointer()
    {
        // Under the list's foot lies another button; item 4 hangs over it, cut away by the view.
        int below = 0;
        var under = Box("Below", new Vector2(0, -290), new(380, 100), recorder: false);
        under.AddComponent<Button>().onClick.AddListener(() => below++);
        // Placed before the list among its siblings so that the list lies over it; only the view's
        // cut lets the tap through to this button.
        under.transform.SetAsFirstSibling();
        Finger.Step();
        Assert.Equal(-290, ItemY(4), 1);
        Finger.Tap(new Vector2(0, -290));
        Assert.Equal(1, below);
        Assert.Equal(0, _clicks[4]);

        // Scrolled into view, the same spot is item 4's.
        _scroll.offset = 200;
        Finger.Step();
        // At offset 200 item 4 has moved from -290 to -90, inside the view, so it now takes the
        // tap.
        Finger.Tap(new Vector2(0, ItemY(4)));
        Assert.Equal(1, _clicks[4]);
        Assert.Equal(1, below);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_only()
    {
        Finger.MoveTo(new Vector2(0, 0));
        Finger.Feed.Scroll = new Vector2(0, -1);
        Finger.Step();
        // Cleared after a single step so that just one wheel notch counts.
        Finger.Feed.Scroll = Vector2.Zero;
        Assert.Equal(_scroll.wheelStep, _scroll.offset, 1);

        Finger.MoveTo(new Vector2(0, 300)); // outside the view
        Finger.Feed.Scroll = new Vector2(0, -1);
        Finger.Step();
        Assert.Equal(_scroll.wheelStep, _scroll.offset, 1);
        Finger.Feed.Scroll = new Vector2(0, 10); // back past the top: stops there
        // The wheel value is set before this move and cleared right after it, so the move is where
        // it has to take effect.
        Finger.MoveTo(new Vector2(0, 0));
        Finger.Feed.Scroll = Vector2.Zero;
        Assert.Equal(0, _scroll.offset, 1);
    }
}
