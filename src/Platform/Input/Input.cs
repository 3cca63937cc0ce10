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
    /// <summary>The + key (also = and the keypad's +) and the - key (also the keypad's -).</summary>
    Plus, Minus,
    /// <summary>Editing keys of text fields.</summary>
    Delete, Home, End, Insert,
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
/// Keys, pointer and gamepad of the current world as the game sees them this frame. Hosts (and tests) write
/// the world's one <see cref="World.InputSource"/> before each frame; pointer positions are screen pixels
/// from the bottom left. With no world nothing is held.
/// </summary>
public static class Input
{
    private static InputState? S => World.Current?.Input;

    public static Vector2 mousePosition => S?.PointerPosition ?? Vector2.Zero;
    public static Vector2 mouseScrollDelta => S?.Scroll ?? Vector2.Zero;

    public static bool GetKey(Key k) => S is { } s && s.Held(k);

    /// <summary>The characters typed since the last frame, in order (empty when none).</summary>
    public static string TypedText => S?.Typed ?? "";
    public static bool GetKeyDown(Key k) => S is { } s && s.Held(k) && !s.WasHeld(k);
    public static bool GetKeyUp(Key k) => S is { } s && !s.Held(k) && s.WasHeld(k);

    /// <summary>Whether a gamepad is plugged in (the first one the host found).</summary>
    public static bool gamepadConnected => S is { GamepadConnected: true };
    /// <summary>The gamepad's left stick, each axis -1..1, y up; zero when no pad is connected.</summary>
    public static Vector2 gamepadLeftStick => S?.GamepadLeftStick ?? Vector2.Zero;

    public static bool GetGamepadButton(GamepadButton b) => S is { } s && s.Held(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S is { } s && s.Held(b) && !s.WasHeld(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => S is { } s && !s.Held(b) && s.WasHeld(b);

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
    public static bool BackPressed => BackKeyDown && !BackCaptured;
    /// <summary>The menu key (the context-menu key or F10, the gamepad's start button) is held, and no full-screen layer holds it.</summary>
    public static bool MenuHeld => (GetKey(Key.Menu) || GetGamepadButton(GamepadButton.Start)) && !BackCaptured;

    private static bool BackCaptured => S is { BackCaptured: true };

    /// <summary>The back key went down this frame, whoever holds it (the layer that captured it reads this).</summary>
    public static bool BackKeyDown => GetKeyDown(Key.Escape) || GetGamepadButtonDown(GamepadButton.East);

    /// <summary>
    /// A layer over everything (a full-screen ad) takes the back and menu keys for itself: nothing else sees
    /// them until it lets go. It reads them with <see cref="GetKeyDown"/>.
    /// </summary>
    public static void CaptureBack() => S?.CaptureBack();

    /// <summary>Lets go from the next frame on, so the press that closed the layer reaches nothing beneath it.</summary>
    public static void ReleaseBack() => S?.ReleaseBack();

    public static bool GetMouseButton(int button) => button == 0 && S is { PointerHeld: true };
    public static bool GetMouseButtonDown(int button) => button == 0 && S is { } s && (s.PointerHeld && !s.PointerWasHeld || s.PointerTapped || s.PointerRepressed);
    public static bool GetMouseButtonUp(int button) => button == 0 && S is { } s && (!s.PointerHeld && s.PointerWasHeld || s.PointerTapped || s.PointerRepressed);

    /// <summary>The pointer went down and came up again between two frames (a quick touchpad tap): a whole tap.</summary>
    public static bool pointerTapped => S is { PointerTapped: true };

    /// <summary>The pointer was held, came up and went down again between two frames: a release, then a new press.</summary>
    public static bool pointerRepressed => S is { PointerRepressed: true };
    public static int touchCount => S is { PointerHeld: true } ? 1 : 0;
}

/// <summary>What one world's game code reads this frame: the source's state at the frame's start, and the one before.</summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padPrev = new bool[(int)GamepadButton.Count];
    // Held this frame only because of a tap (a press and release between two frames), so the next frame lets go.
    private readonly bool[] _tapHeld = new bool[(int)Key.Count];
    private readonly bool[] _padTapHeld = new bool[(int)GamepadButton.Count];
    private int _backCaptures;

    /// <summary>A full-screen layer holds the back and menu keys this frame.</summary>
    public bool BackCaptured { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWasHeld { get; private set; }
    public bool PointerTapped { get; private set; }
    public bool PointerRepressed { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 Scroll { get; private set; }
    public bool GamepadConnected { get; private set; }
    public Vector2 GamepadLeftStick { get; private set; }
    /// <summary>The characters typed since the last frame.</summary>
    public string Typed { get; private set; } = "";

    public bool Held(Key k) => _held[(int)k];
    public bool WasHeld(Key k) => _prev[(int)k];
    public bool Held(GamepadButton b) => _padHeld[(int)b];
    public bool WasHeld(GamepadButton b) => _padPrev[(int)b];

    public void CaptureBack()
    {
        _backCaptures++;
        BackCaptured = true;
    }

    public void ReleaseBack()
    {
        if (_backCaptures > 0) _backCaptures--;
    }

    /// <summary>
    /// A tap the devices saw whole between two frames is held for one frame and let go the next, so the game
    /// sees its press and its release at any frame rate; more taps of the same key wait a frame each.
    /// </summary>
    private static void ApplyTaps(bool[] held, bool[] tapHeld, int[] taps)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (held[i]) { tapHeld[i] = false; taps[i] = 0; } // really held: its taps are part of the hold
            else if (tapHeld[i]) tapHeld[i] = false;        // the frame of letting go
            else if (taps[i] > 0)
            {
                taps[i]--;
                held[i] = tapHeld[i] = true;
            }
        }
    }

    internal void Apply(InputFeed feed)
    {
        Array.Copy(_held, _prev, _held.Length);
        Array.Copy(feed.Keys, _held, _held.Length);
        ApplyTaps(_held, _tapHeld, feed.KeyTaps);
        BackCaptured = _backCaptures > 0;
        PointerWasHeld = PointerHeld;
        PointerHeld = feed.PointerDown;
        // The held state alone loses a press and a release that both came since the last frame.
        bool both = feed.Presses > 0 && feed.Releases > 0;
        PointerTapped = both && !PointerWasHeld && !PointerHeld;
        PointerRepressed = both && PointerWasHeld && PointerHeld;
        feed.Presses = feed.Releases = 0;
        PointerPosition = feed.PointerPosition;
        Scroll = feed.Scroll;
        Array.Copy(_padHeld, _padPrev, _padHeld.Length);
        GamepadConnected = feed.GamepadConnected;
        if (GamepadConnected)
        {
            Array.Copy(feed.GamepadButtons, _padHeld, _padHeld.Length);
            ApplyTaps(_padHeld, _padTapHeld, feed.GamepadTaps);
        }
        else
        {
            Array.Clear(_padHeld); // a pad pulled out lets go of everything it held
            Array.Clear(_padTapHeld);
            Array.Clear(feed.GamepadTaps);
        }
        GamepadLeftStick = GamepadConnected ? feed.GamepadLeftStick : Vector2.Zero;
        // A new text only when something was typed: most frames make none.
        Typed = feed.TypedCount == 0 ? "" : new string(feed.TypedChars, 0, feed.TypedCount);
        feed.TypedCount = 0;
    }
}

/// <summary>
/// The state of the devices a host or test sets for the next frame. A world owns exactly one
/// (<see cref="World.InputSource"/>): every device a host reads writes into it, so nothing held on one
/// can be hidden by another. A new kind of device adds its state here and its reads to <see cref="InputState"/>.
/// </summary>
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

    /// <summary>Whole taps per key and button not yet shown to the game (see <see cref="KeyTapped"/>).</summary>
    internal int[] KeyTaps { get; } = new int[(int)Key.Count];
    internal int[] GamepadTaps { get; } = new int[(int)GamepadButton.Count];
    /// <summary>Taps kept per key at most: a stalled frame does not turn into a burst of presses.</summary>
    public const int MaxPendingTaps = 3;

    /// <summary>
    /// The key went down and came up again since the last frame, so its held state never showed it. The game
    /// sees it held for one frame and let go the next.
    /// </summary>
    public void KeyTapped(Key k)
    {
        if ((uint)k < (uint)KeyTaps.Length && KeyTaps[(int)k] < MaxPendingTaps) KeyTaps[(int)k]++;
    }

    /// <summary>The gamepad button went down and came up again since the last frame (see <see cref="KeyTapped"/>).</summary>
    public void GamepadButtonTapped(GamepadButton b)
    {
        if ((uint)b < (uint)GamepadTaps.Length && GamepadTaps[(int)b] < MaxPendingTaps) GamepadTaps[(int)b]++;
    }

    /// <summary>Characters typed since the last frame read the feed (at most <see cref="MaxTyped"/>).</summary>
    internal readonly char[] TypedChars = new char[MaxTyped];
    internal int TypedCount;
    public const int MaxTyped = 32;

    /// <summary>A character was typed (text, not a key: the layout and the shift keys are the system's business).</summary>
    public void Type(char c)
    {
        if (TypedCount < MaxTyped && !char.IsControl(c)) TypedChars[TypedCount++] = c;
    }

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

    /// <summary>Lets go of every key, button and the pointer.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(GamepadButtons);
        Array.Clear(KeyTaps);
        Array.Clear(GamepadTaps);
        PointerDown = false;
        Presses = Releases = 0;
        TypedCount = 0;
        Scroll = Vector2.Zero;
        GamepadLeftStick = Vector2.Zero;
    }
}
