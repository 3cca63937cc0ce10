/*
 * Drives InputFeed through a world for a number of frames and writes down the key and button edges
 * that Input reports in each. Run calls the feed before each step and reads Input after it, so
 * entry f of the list shows what was fed at frame f, with an empty string where nothing changed.
 */
namespace Clobbix.Tests.Engine;

/// <summary>Presses the devices saw whole between two frames: each is held one frame and let go the next.</summary>
public sealed class InputTapTests
{
    private static (World w, List<string> seen) Run(Action<InputFeed, int> feed, int frames)
    {
        var w = new World();
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            feed(w.InputSource, f);
            w.Step(1 / 60f);
            // Lower marks are the Tab key (v down, ^ up), and V and A are the gamepad button going
            // down and up.
            string s = "";
            if (Input.GetKeyDown(Key.Tab)) s += "v";
            if (Input.GetKeyUp(Key.Tab)) s += "^";
            if (Input.GetGamepadButtonDown(GamepadButton.South)) s += "V";
            if (Input.GetGamepadButtonUp(GamepadButton.South)) s += "A";
            seen.Add(s);
        }
        return (w, seen);
    }

    [Fact]
    public void A_tap_between_frames_goes_down_one_frame_and_up_the_next_and_two_taps_are_two_presses()
    {
        var (_, seen) = Run((feed, f) =>
        {
            if (f == 1) feed.KeyTapped(Key.Tab);
            if (f == 5) { feed.KeyTapped(Key.Tab); feed.KeyTapped(Key.Tab); }
        }, 12);
        // The two taps of frame 5 take four frames: down at 5, up at 6, down at 7, up at 8.
        Assert.Equal(["", "v", "^", "", "", "v", "^", "v", "^", "", "", ""], seen);
    }

    [Fact]
    public void A_gamepad_tap_counts_while_the_pad_is_in_and_is_dropped_when_it_is_pulled_out()
    {
        var (_, seen) = Run((feed, f) =>
        {
            feed.GamepadConnected = f < 6;
            if (f == 1) feed.GamepadButtonTapped(GamepadButton.South);
            if (f == 4) { feed.GamepadButtonTapped(GamepadButton.South); feed.GamepadButtonTapped(GamepadButton.South); }
        }, 9);
        // The second of the two taps of frame 4 would come at frame 6, when the pad is gone.
        Assert.Equal(["", "V", "A", "", "V", "A", "", "", ""], seen);
    }

    [Fact]
    public void A_held_key_swallows_its_taps_and_a_stalled_frame_lets_out_only_a_few()
    {
        var (_, held) = Run((feed, f) =>
        {
            feed.SetKey(Key.Tab, f is >= 1 and <= 3);
            if (f == 2) feed.KeyTapped(Key.Tab);
        }, 7);
        // The tap at frame 2 adds no edge, since the key is already down from frame 1 to 3.
        Assert.Equal(["", "v", "", "", "^", "", ""], held);

        var (_, burst) = Run((feed, f) =>
        {
            if (f == 0) for (int i = 0; i < 50; i++) feed.KeyTapped(Key.Tab);
        }, 10);
        // A press needs two frames, so ten frames have room for five; a larger MaxPendingTaps
        // needs a longer run here.
        Assert.Equal(InputFeed.MaxPendingTaps, burst.Count(s => s == "v"));
    }
}
