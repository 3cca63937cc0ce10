using System.Runtime.InteropServices;
using Clobbix.Platform;
using PadButton = Clobbix.Platform.GamepadButton;

namespace Clobbix.Window;

/// <summary>
/// A gamepad's button presses and releases as the system's joystick device reports them (Linux: /dev/input/jsN),
/// read without waiting. Raylib samples a pad's buttons once a frame, so a press and release between two frames
/// leaves no trace there; these events keep it. Absent (null) where there is no such device: the sampled state
/// is then all there is.
/// </summary>
internal sealed class JoystickTaps : IDisposable
{
    private const int EventSize = 8;
    private const byte ButtonEvent = 0x01, AxisEvent = 0x02, InitialState = 0x80;
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800;

    private readonly Stream? _stream;
    private readonly int _fd = -1;
    private readonly byte[] _buf = new byte[EventSize * 32];
    // A press the device reported that the sampled state has not shown yet, and whether its release came too.
    private readonly bool[] _pressed = new bool[(int)PadButton.Count];
    private readonly bool[] _released = new bool[(int)PadButton.Count];
    private bool _disposed;
    private readonly PadButton[] _buttons;
    private readonly bool _sonyLayout;
    private int _hatX, _hatY;

    /// <summary>Reads events from <paramref name="stream"/> (tests feed a file of events).</summary>
    internal JoystickTaps(Stream stream, bool sonyLayout = false) : this(sonyLayout) => _stream = stream;

    private JoystickTaps(int fd, bool sonyLayout) : this(sonyLayout) => _fd = fd;

    private JoystickTaps(bool sonyLayout)
    {
        _sonyLayout = sonyLayout;
        _buttons = sonyLayout ? SonyButtons : XboxButtons;
    }

    // The joystick driver numbers buttons in its own order: the common layout, and the one of Sony's pads.
    private static readonly PadButton[] XboxButtons =
    [
        PadButton.South, PadButton.East, PadButton.West, PadButton.North, PadButton.LeftShoulder, PadButton.RightShoulder,
        PadButton.Select, PadButton.Start,
    ];
    private static readonly PadButton[] SonyButtons =
    [
        PadButton.South, PadButton.East, PadButton.North, PadButton.West, PadButton.LeftShoulder, PadButton.RightShoulder,
        PadButton.Count, PadButton.Count, PadButton.Select, PadButton.Start,
    ];

    /// <summary>The joystick device of pad <paramref name="index"/>, if this system has one; its name picks the button order.</summary>
    public static JoystickTaps? TryOpen(int index, string? padName)
    {
        if (!OperatingSystem.IsLinux() || index < 0) return null;
        var path = "/dev/input/js" + index;
        if (!File.Exists(path)) return null;
        try
        {
            int fd = open(path, O_RDONLY | O_NONBLOCK);
            return fd < 0 ? null : new JoystickTaps(fd, IsSony(padName));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    public static bool IsSony(string? name) =>
        name != null && (name.Contains("Sony", StringComparison.OrdinalIgnoreCase) || name.Contains("PS4", StringComparison.OrdinalIgnoreCase)
                         || name.Contains("PS5", StringComparison.OrdinalIgnoreCase) || name.Contains("DualSense", StringComparison.OrdinalIgnoreCase)
                         || name.Contains("DualShock", StringComparison.OrdinalIgnoreCase) || name.Contains("Wireless Controller", StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads what the device has sent since the last call; never waits.</summary>
    public void Pump()
    {
        while (true)
        {
            int n = Read();
            if (n < EventSize) return;
            for (int at = 0; at + EventSize <= n; at += EventSize) OnEvent(_buf.AsSpan(at, EventSize));
        }
    }

    private unsafe int Read()
    {
        if (_stream != null) return _stream.Read(_buf, 0, _buf.Length - _buf.Length % EventSize);
        if (_fd < 0) return 0;
        fixed (byte* p = _buf) return (int)read(_fd, p, (nint)_buf.Length);
    }

    private void OnEvent(ReadOnlySpan<byte> e)
    {
        // struct js_event { u32 time; s16 value; u8 type; u8 number; }
        short value = (short)(e[4] | e[5] << 8);
        byte type = e[6], number = e[7];
        if ((type & InitialState) != 0) return; // the state at opening, not a press
        if (type == ButtonEvent)
        {
            if (number < _buttons.Length) Count(_buttons[number], value != 0);
        }
        else if (type == AxisEvent && !_sonyLayout)
        {
            // The common layout's d-pad is a hat on axes 6 (x) and 7 (y, down positive).
            int dir = value > 16384 ? 1 : value < -16384 ? -1 : 0;
            if (number == 6) Hat(ref _hatX, dir, PadButton.DpadLeft, PadButton.DpadRight);
            else if (number == 7) Hat(ref _hatY, dir, PadButton.DpadUp, PadButton.DpadDown);
        }
    }

    private void Hat(ref int was, int now, PadButton negative, PadButton positive)
    {
        if (now == was) return;
        if (was != 0) Count(was < 0 ? negative : positive, false);
        if (now != 0) Count(now < 0 ? negative : positive, true);
        was = now;
    }

    private void Count(PadButton b, bool down)
    {
        if ((uint)b >= (uint)PadButton.Count) return;
        if (down) _pressed[(int)b] = true;
        else if (_pressed[(int)b]) _released[(int)b] = true;
    }

    /// <summary>
    /// After <see cref="Pump"/>, with what the sampled state shows now: true once for a press and release the
    /// samples never showed, however the two fell around the frames. A button the samples show held is theirs.
    /// </summary>
    public bool TakeTap(PadButton b, bool sampledDown)
    {
        int i = (int)b;
        if (sampledDown)
        {
            _pressed[i] = _released[i] = false;
            return false;
        }
        if (!_released[i]) return false;
        _pressed[i] = _released[i] = false;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stream?.Dispose();
        if (_fd >= 0) close(_fd);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern unsafe nint read(int fd, byte* buf, nint count);
    [DllImport("libc")] private static extern int close(int fd);
}
