using System.Numerics;
using Clobbix.Platform;
using Raylib_cs;
using PadButton = Clobbix.Platform.GamepadButton;
using RayPad = Raylib_cs.GamepadButton;

namespace Clobbix.Window;

/// <summary>Reads Raylib's keyboard and mouse into the world's input source once a frame. The mouse is the single pointer.</summary>
internal sealed class RaylibInput : IDisposable
{
    private readonly X11ButtonEvents? _buttons = X11ButtonEvents.TryOpen();
    private readonly (Key key, KeyboardKey raylib)[] _map;

    public RaylibInput()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.UpArrow, KeyboardKey.Up));
        map.Add((Key.DownArrow, KeyboardKey.Down));
        map.Add((Key.LeftArrow, KeyboardKey.Left));
        map.Add((Key.RightArrow, KeyboardKey.Right));
        map.Add((Key.Delete, KeyboardKey.Delete));
        map.Add((Key.Home, KeyboardKey.Home));
        map.Add((Key.End, KeyboardKey.End));
        map.Add((Key.Insert, KeyboardKey.Insert));
        _map = map.ToArray();
        foreach (var (key, raylib) in _map)
            if ((int)raylib >= 0 && (int)raylib < _fromRaylib.Length) _fromRaylib[(int)raylib] = key;
        _fromRaylib[(int)KeyboardKey.KpEnter] = Key.Enter;
    }

    // Raylib's key codes to ours (Key.None for keys the game does not read).
    private readonly Key[] _fromRaylib = new Key[512];

    public void Poll(InputFeed feed, int screenHeight)
    {
        var keys = feed.Keys;
        // Pressed since the last frame counts as held, so a key pressed and let go between two frames is not lost.
        for (int i = 0; i < _map.Length; i++)
            keys[(int)_map[i].key] = Raylib.IsKeyDown(_map[i].raylib) || Raylib.IsKeyPressed(_map[i].raylib);
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) keys[(int)Key.Enter] = true;
        // Raylib queues every press it was told of since the last frame; one whose key is up again by now
        // went down and up between two frames (an instant press): a whole tap the held state cannot show.
        for (int code = Raylib.GetKeyPressed(), n = 0; code != 0 && n < 64; code = Raylib.GetKeyPressed(), n++)
        {
            var k = (uint)code < (uint)_fromRaylib.Length ? _fromRaylib[code] : Key.None;
            if (k != Key.None && !keys[(int)k]) feed.KeyTapped(k);
        }
        for (int ch = Raylib.GetCharPressed(), n = 0; ch != 0 && n < InputFeed.MaxTyped; ch = Raylib.GetCharPressed(), n++)
            if (ch is > 0 and < 0xD800) feed.Type((char)ch);
        // The menu key: the keyboard's context-menu key, or F10 where there is none.
        keys[(int)Key.Menu] = Raylib.IsKeyDown(KeyboardKey.KeyboardMenu) || Raylib.IsKeyDown(KeyboardKey.F10);
        keys[(int)Key.Plus] = Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd) || Raylib.IsKeyPressed(KeyboardKey.Equal);
        keys[(int)Key.Minus] = Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract) || Raylib.IsKeyPressed(KeyboardKey.Minus);

        var m = Raylib.GetMousePosition();
        feed.PointerPosition = new Vector2(m.X, screenHeight - m.Y);
        feed.Scroll = Raylib.GetMouseWheelMoveV();
        PollButton(feed);
        PollGamepad(feed);
    }

    private static readonly (PadButton pad, RayPad raylib)[] PadMap =
    [
        (PadButton.South, RayPad.RightFaceDown), (PadButton.East, RayPad.RightFaceRight),
        (PadButton.West, RayPad.RightFaceLeft), (PadButton.North, RayPad.RightFaceUp),
        (PadButton.DpadUp, RayPad.LeftFaceUp), (PadButton.DpadDown, RayPad.LeftFaceDown),
        (PadButton.DpadLeft, RayPad.LeftFaceLeft), (PadButton.DpadRight, RayPad.LeftFaceRight),
        (PadButton.Start, RayPad.MiddleRight), (PadButton.Select, RayPad.MiddleLeft),
        (PadButton.LeftShoulder, RayPad.LeftTrigger1), (PadButton.RightShoulder, RayPad.RightTrigger1),
    ];

    private int _pad = -1;
    private JoystickTaps? _padTaps;

    /// <summary>The first pad plugged in steers; one plugged in or out while playing is picked up or dropped here.</summary>
    private void PollGamepad(InputFeed feed)
    {
        if (_pad < 0 || !Raylib.IsGamepadAvailable(_pad))
        {
            _pad = -1;
            _padTaps?.Dispose();
            _padTaps = null;
            for (int i = 0; i < 4 && _pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) _pad = i;
            if (_pad >= 0)
            {
                var name = Raylib.GetGamepadName_(_pad);
                Log.Info($"Gamepad connected: {name}");
                _padTaps = JoystickTaps.TryOpen(_pad, name);
            }
        }
        bool connected = _pad >= 0;
        if (feed.GamepadConnected && !connected) Log.Info("Gamepad disconnected.");
        feed.GamepadConnected = connected;
        var buttons = feed.GamepadButtons;
        if (!connected)
        {
            Array.Clear(buttons);
            feed.GamepadLeftStick = Vector2.Zero;
            return;
        }
        // Pressed-this-frame counts as held, so a press and release between two frames is not lost.
        for (int i = 0; i < PadMap.Length; i++)
            buttons[(int)PadMap[i].pad] = Raylib.IsGamepadButtonDown(_pad, PadMap[i].raylib) || Raylib.IsGamepadButtonPressed(_pad, PadMap[i].raylib);
        // Raylib samples the pad once a frame; the device's own events add a tap that fell between two samples.
        if (_padTaps != null)
        {
            _padTaps.Pump();
            for (int i = 0; i < PadMap.Length; i++)
            {
                var b = PadMap[i].pad;
                if (_padTaps.TakeTap(b, buttons[(int)b])) feed.GamepadButtonTapped(b);
            }
        }
        float x = Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX);
        float y = Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY);
        feed.GamepadLeftStick = new Vector2(Math.Clamp(x, -1f, 1f), -Math.Clamp(y, -1f, 1f)); // the pad's y grows downwards
    }

    private void PollButton(InputFeed feed)
    {
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed) feed.PointerPress();
        if (released) feed.PointerRelease();
        feed.PointerDown = down;
        if (_buttons == null) return;
        _buttons.Pump();
        // What raylib saw itself is already in the feed; the server's events only add a tap it missed
        // (down and up between two frames, over our window).
        if (pressed || released || down || !Raylib.IsCursorOnScreen()) _buttons.Clear();
        else if (_buttons.Presses > 0 && _buttons.Releases > 0)
        {
            feed.PointerPress();
            feed.PointerRelease();
            _buttons.Clear();
        }
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _padTaps?.Dispose();
    }
}
