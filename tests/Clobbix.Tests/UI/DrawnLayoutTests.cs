using System.Numerics;

namespace Clobbix.Tests.UI;

/// <summary>A drawn frame is laid out once: the next pointer pass takes the layout the frame was drawn with.</summary>
public sealed class DrawnLayoutTests : UIFixture
{
    /// <summary>One frame as the window host runs it: the world's step, then drawing (which lays out for it).</summary>
    private void DrawnFrame()
    {
        World.Step(1f / 60f);
        World.UI.UpdateLayoutForDrawing();
    }

    [Fact]
    public void A_drawn_frame_is_laid_out_once_and_the_pointer_meets_what_was_drawn()
    {
        var box = Box("A", new(-200, 0), new(100, 100));
        DrawnFrame();
        int before = World.UI.layoutPasses;
        for (int i = 0; i < 10; i++) DrawnFrame();
        Assert.Equal(10, World.UI.layoutPasses - before);

        // Moved during a frame's updates, drawn there at its new place: the next frame's press finds it there.
        box.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(200, 0);
        World.UI.UpdateLayoutForDrawing();
        Finger.Feed.PointerPosition = Canvas.CanvasToScreen(new Vector2(200, 0));
        Finger.Feed.PointerDown = true;
        DrawnFrame();
        Finger.Feed.PointerDown = false;
        DrawnFrame();
        Assert.Contains("A:Click", Log);
    }

    [Fact]
    public void Work_queued_from_another_thread_and_a_new_window_size_make_the_pointer_pass_lay_out_again()
    {
        Box("A", new(0, 0), new(100, 100));
        DrawnFrame();
        int before = World.UI.layoutPasses;
        World.Dispatcher.Enqueue(() => { });
        DrawnFrame();
        Assert.Equal(2, World.UI.layoutPasses - before); // the pointer pass's own, then the drawing's

        before = World.UI.layoutPasses;
        Screen.width += 100;
        DrawnFrame();
        Assert.Equal(2, World.UI.layoutPasses - before);
    }

    [Fact]
    public void Without_drawing_every_pointer_pass_lays_out()
    {
        Box("A", new(0, 0), new(100, 100));
        int before = World.UI.layoutPasses;
        for (int i = 0; i < 5; i++) World.Step(1f / 60f);
        Assert.Equal(5, World.UI.layoutPasses - before);
    }
}
