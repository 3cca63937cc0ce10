using Clobbix.Window;
using PadButton = Clobbix.Platform.GamepadButton;

namespace Clobbix.Tests.Window;

/// <summary>The joystick device's events, read between raylib's once-a-frame samples of the pad.</summary>
public sealed class JoystickTapsTests
{
    // struct js_event { u32 time; s16 value; u8 type; u8 number; }
    private static byte[] Ev(byte type, byte number, short value) =>
        [0, 0, 0, 0, (byte)value, (byte)(value >> 8), type, number];

    private sealed class Feed : Stream
    {
        public readonly Queue<byte[]> Pending = new();
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = 0;
            while (Pending.Count > 0 && n + 8 <= count) { Pending.Dequeue().CopyTo(buffer, offset + n); n += 8; }
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count) { }
    }

    [Fact]
    public void A_press_and_release_the_samples_missed_is_one_tap_even_across_two_frames()
    {
        var feed = new Feed();
        using var taps = new JoystickTaps(feed);
        // Both between two samples.
        feed.Pending.Enqueue(Ev(1, 0, 1));
        feed.Pending.Enqueue(Ev(1, 0, 0));
        taps.Pump();
        Assert.True(taps.TakeTap(PadButton.South, sampledDown: false));
        Assert.False(taps.TakeTap(PadButton.South, sampledDown: false)); // once

        // The press read this frame, the release the next, the samples never down.
        feed.Pending.Enqueue(Ev(1, 1, 1));
        taps.Pump();
        Assert.False(taps.TakeTap(PadButton.East, false));
        feed.Pending.Enqueue(Ev(1, 1, 0));
        taps.Pump();
        Assert.True(taps.TakeTap(PadButton.East, false));

        // A press the samples saw is theirs: its release is no tap.
        feed.Pending.Enqueue(Ev(1, 3, 1));
        taps.Pump();
        Assert.False(taps.TakeTap(PadButton.North, true));
        feed.Pending.Enqueue(Ev(1, 3, 0));
        taps.Pump();
        Assert.False(taps.TakeTap(PadButton.North, false));
    }

    [Fact]
    public void The_state_at_opening_is_no_press_the_hat_is_the_d_pad_and_sony_pads_have_their_own_order()
    {
        var feed = new Feed();
        using var taps = new JoystickTaps(feed);
        feed.Pending.Enqueue(Ev(0x81, 0, 1)); // initial state: held when the device was opened
        feed.Pending.Enqueue(Ev(0x81, 0, 0));
        feed.Pending.Enqueue(Ev(2, 7, -32767)); // hat up, then back
        feed.Pending.Enqueue(Ev(2, 7, 0));
        feed.Pending.Enqueue(Ev(1, 40, 1));    // a button beyond the map
        feed.Pending.Enqueue(Ev(1, 40, 0));
        taps.Pump();
        Assert.False(taps.TakeTap(PadButton.South, false));
        Assert.True(taps.TakeTap(PadButton.DpadUp, false));
        Assert.False(taps.TakeTap(PadButton.DpadDown, false));

        var sonyFeed = new Feed();
        using var sony = new JoystickTaps(sonyFeed, sonyLayout: JoystickTaps.IsSony("Sony Interactive Entertainment Wireless Controller"));
        sonyFeed.Pending.Enqueue(Ev(1, 2, 1)); // triangle
        sonyFeed.Pending.Enqueue(Ev(1, 2, 0));
        sony.Pump();
        Assert.True(sony.TakeTap(PadButton.North, false));
        Assert.False(JoystickTaps.IsSony("Xbox 360 Controller"));
    }
}
