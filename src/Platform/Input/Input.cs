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

/// <summary>
/// Keys and the pointer as the game sees them this frame. Hosts (and tests) feed it through
/// <see cref="InputFeed"/> before each frame; pointer positions are screen pixels from the bottom left.
/// </summary>
public static class Input
{
    private static readonly bool[] _held = new bool[(int)Key.Count];
    private static readonly bool[] _prev = new bool[(int)Key.Count];
    private static bool _pointerHeld, _pointerPrev;
    private static int _backCaptures;
    private static bool _backCaptured;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }

    public static bool GetKey(Key k) => _held[(int)k];
    public static bool GetKeyDown(Key k) => _held[(int)k] && !_prev[(int)k];
    public static bool GetKeyUp(Key k) => !_held[(int)k] && _prev[(int)k];

    /// <summary>The back key (Escape on the desktop) went down this frame, and no full-screen layer holds it.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape) && !_backCaptured;
    public static bool MenuHeld => GetKey(Key.Menu) && !_backCaptured;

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
    public static bool GetMouseButtonDown(int button) => button == 0 && _pointerHeld && !_pointerPrev;
    public static bool GetMouseButtonUp(int button) => button == 0 && !_pointerHeld && _pointerPrev;
    public static int touchCount => _pointerHeld ? 1 : 0;

    internal static void Apply(InputFeed feed)
    {
        Array.Copy(_held, _prev, _held.Length);
        Array.Copy(feed.Keys, _held, _held.Length);
        _backCaptured = _backCaptures > 0;
        _pointerPrev = _pointerHeld;
        _pointerHeld = feed.PointerDown;
        mousePosition = feed.PointerPosition;
        mouseScrollDelta = feed.Scroll;
    }

    internal static void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_prev);
        _pointerHeld = _pointerPrev = false;
        _backCaptures = 0;
        _backCaptured = false;
        mousePosition = Vector2.Zero;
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

    public void SetKey(Key k, bool down) => Keys[(int)k] = down;

    /// <summary>Makes this the state the current world reads at the start of its next frame.</summary>
    public void Attach(World world) => world.FrameStarted += () => Input.Apply(this);
}
