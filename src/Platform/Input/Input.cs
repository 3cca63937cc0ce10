using System.Numerics;

namespace Clobbix.Platform;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>The menu key (on the desktop: the context-menu key or F10).</summary>
    Menu,
    Count,
}

/// <summary>Gamepad buttons by position, whatever the pad prints on them.</summary>
public enum GamepadButton
{
    South, East, West, North,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Select, LeftShoulder, RightShoulder,
    Count,
}

/// <summary>
/// Keys and the pointer as the game sees them this frame. Hosts (and tests) feed it through
/// <see cref="InputFeed"/> before each frame; pointer positions are screen pixels from the bottom left.
/// </summary>
public static class Input
{
    private static readonly bool[] _held = new bool[(int)Key.Count];
    private static readonly bool[] _prev = new bool[(int)Key.Count];
    private static bool _pointerHeld, _pointerPrev;
    private static bool _pointerTapped, _pointerRepressed;
    private static int _backCaptures;
    private static bool _backCaptured;
    private static readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    private static readonly bool[] _padPrev = new bool[(int)GamepadButton.Count];

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }

    public static bool GetKey(Key k) => _held[(int)k];
    public static bool GetKeyDown(Key k) => _held[(int)k] && !_prev[(int)k];
    public static bool GetKeyUp(Key k) => !_held[(int)k] && _prev[(int)k];

    /// <summary>Whether a gamepad is plugged in (the first one the host found).</summary>
    public static bool gamepadConnected { get; private set; }
    /// <summary>The gamepad's left stick, each axis -1..1, y up; zero when no pad is connected.</summary>
    public static Vector2 gamepadLeftStick { get; private set; }

    public static bool GetGamepadButton(GamepadButton b) => _padHeld[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => _padHeld[(int)b] && !_padPrev[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => !_padHeld[(int)b] && _padPrev[(int)b];

    /// <summary>The press key of menus went down: Enter, Space or the gamepad's south button.</summary>
    public static bool SubmitPressed =>
        GetKeyDown(Key.Enter) || GetKeyDown(Key.Space) || GetGamepadButtonDown(GamepadButton.South);
    /// <summary>The press key of menus came up (all of them are up now and one was down before).</summary>
    public static bool SubmitReleased =>
        !GetKey(Key.Enter) && !GetKey(Key.Space) && !GetGamepadButton(GamepadButton.South)
        && (GetKeyUp(Key.Enter) || GetKeyUp(Key.Space) || GetGamepadButtonUp(GamepadButton.South));

    /// <summary>The direction menus are steered in: arrow keys, d-pad or the left stick (y up).</summary>
    public static Vector2 NavigationHeld
    {
        get
        {
            float x = 0, y = 0;
            if (GetKey(Key.LeftArrow) || GetGamepadButton(GamepadButton.DpadLeft)) x -= 1;
            if (GetKey(Key.RightArrow) || GetGamepadButton(GamepadButton.DpadRight)) x += 1;
            if (GetKey(Key.UpArrow) || GetGamepadButton(GamepadButton.DpadUp)) y += 1;
            if (GetKey(Key.DownArrow) || GetGamepadButton(GamepadButton.DpadDown)) y -= 1;
            if (x == 0 && y == 0)
            {
                var s = gamepadLeftStick;
                if (MathF.Abs(s.X) > MathF.Abs(s.Y)) x = s.X; else y = s.Y;
            }
            return new Vector2(x, y);
        }
    }

    /// <summary>The back key (Escape on the desktop, the gamepad's east button) went down this frame, and no
    /// full-screen layer holds it.</summary>
    public static bool BackPressed => BackKeyDown && !_backCaptured;
    /// <summary>The menu key (the context-menu key or F10, the gamepad's start button) is held, and no full-screen layer holds it.</summary>
    public static bool MenuHeld => (GetKey(Key.Menu) || GetGamepadButton(GamepadButton.Start)) && !_backCaptured;

    /// <summary>The back key went down this frame, whoever holds it (the layer that captured it reads this).</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.East);

    /// <summary>
    /// A layer over everything (a full-screen ad) takes the back and menu keys for itself: nothing else sees
    /// them until it lets go. It reads them with <see cref="GetKeyDown"/>.
    /// </summary>
    public static void CaptureBack()
    {
        _backCaptures++;
        _backCaptured = true;
    }

    /// <summary>Lets go from the next frame on, so the press that closed the layer reaches nothing beneath it.</summary>
    public static void ReleaseBack()
    {
        if (_backCaptures > 0) _backCaptures--;
    }

    public static bool GetMouseButton(int button) => button == 0 && _pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && (_pointerHeld && !_pointerPrev || _pointerTapped || _pointerRepressed);
    public static bool GetMouseButtonUp(int button) => button == 0 && (!_pointerHeld && _pointerPrev || _pointerTapped || _pointerRepressed);

    /// <summary>The pointer went down and came up again between two frames (a quick touchpad tap): a whole tap.</summary>
    public static bool pointerTapped => _pointerTapped;

    /// <summary>The pointer was held, came up and went down again between two frames: a release, then a new press.</summary>
    public static bool pointerRepressed => _pointerRepressed;
    public static int touchCount => _pointerHeld ? 1 : 0;

    internal static void Apply(InputFeed feed)
    {
        Array.Copy(_held, _prev, _held.Length);
        Array.Copy(feed.Keys, _held, _held.Length);
        _backCaptured = _backCaptures > 0;
        _pointerPrev = _pointerHeld;
        _pointerHeld = feed.PointerDown;
        // The held state alone loses a press and a release that both came since the last frame.
        bool both = feed.Presses > 0 && feed.Releases > 0;
        _pointerTapped = both && !_pointerPrev && !_pointerHeld;
        _pointerRepressed = both && _pointerPrev && _pointerHeld;
        feed.Presses = feed.Releases = 0;
        mousePosition = feed.PointerPosition;
        mouseScrollDelta = feed.Scroll;
        Array.Copy(_padHeld, _padPrev, _padHeld.Length);
        gamepadConnected = feed.GamepadConnected;
        if (gamepadConnected) Array.Copy(feed.GamepadButtons, _padHeld, _padHeld.Length);
        else Array.Clear(_padHeld); // a pad pulled out lets go of everything it held
        gamepadLeftStick = gamepadConnected ? feed.GamepadLeftStick : Vector2.Zero;
    }

    internal static void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_prev);
        _pointerHeld = _pointerPrev = false;
        _pointerTapped = _pointerRepressed = false;
        _backCaptures = 0;
        _backCaptured = false;
        mousePosition = Vector2.Zero;
        Array.Clear(_padHeld);
        Array.Clear(_padPrev);
        gamepadConnected = false;
        gamepadLeftStick = Vector2.Zero;
    }
}

/// <summary>The state of keys and pointer a host or test sets for the next frame.</summary>
public sealed class InputFeed
{
    public bool[] Keys { get; } = new bool[(int)Key.Count];
    public bool PointerDown;
    /// <summary>Screen pixels from the bottom left.</summary>
    public Vector2 PointerPosition;
    public Vector2 Scroll;
    public bool GamepadConnected;
    /// <summary>Left stick, each axis -1..1, y up.</summary>
    public Vector2 GamepadLeftStick;
    public bool[] GamepadButtons { get; } = new bool[(int)GamepadButton.Count];

    /// <summary>Press and release counts since the last frame read the feed.</summary>
    internal int Presses, Releases;

    public void SetKey(Key k, bool down) => Keys[(int)k] = down;
    public void SetGamepadButton(GamepadButton b, bool down) => GamepadButtons[(int)b] = down;

    /// <summary>
    /// The pointer goes down, as an event. Hosts that see pointer events call these two in the order
    /// they came, so a press and a release between two frames still make a tap.
    /// </summary>
    public void PointerPress()
    {
        PointerDown = true;
        Presses++;
    }

    /// <summary>The pointer comes up, as an event (see <see cref="PointerPress"/>).</summary>
    public void PointerRelease()
    {
        PointerDown = false;
        Releases++;
    }

    /// <summary>Makes this the state the current world reads at the start of its next frame.</summary>
    public void Attach(World world) => world.FrameStarted += () => Input.Apply(this);
}
