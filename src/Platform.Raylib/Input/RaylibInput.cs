/*
 * Copies the current keyboard and mouse state into an InputFeed. The constructor pairs engine keys
 * with raylib keys once; Poll walks that table and then handles the keys that have more than one
 * source. WindowHost polls before it steps the world, so the step works with this frame's input.
 */
using System.Numerics;
using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>Reads Raylib's keyboard and mouse into the engine's input feed once a frame. The mouse is the single pointer.</summary>
internal sealed class RaylibInput
{
    private readonly InputFeed _feed;
    private readonly (Key key, KeyboardKey raylib)[] _map;

    public RaylibInput(InputFeed feed)
    {
        _feed = feed;
        var map = new List<(Key, KeyboardKey)>();
        // Adding i to both sides relies on the letters being consecutive in both enums, as the
        // digits and function keys below must be: i = 2 pairs C with C.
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
        _map = map.ToArray();
    }

    public void Poll(int screenHeight)
    {
        var keys = _feed.Keys;
        for (int i = 0; i < _map.Length; i++) keys[(int)_map[i].key] = Raylib.IsKeyDown(_map[i].raylib);
        // Must follow the loop, which overwrites Enter from the main key. It only ever sets true,
        // so either key counts as held.
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) keys[(int)Key.Enter] = true;
        // The menu key: the keyboard's context-menu key, or F10 where there is none.
        keys[(int)Key.Menu] = Raylib.IsKeyDown(KeyboardKey.KeyboardMenu) || Raylib.IsKeyDown(KeyboardKey.F10);

        var m = Raylib.GetMousePosition();
        // Raylib measures y down from the top, the feed up from the bottom: at a height of 1280, a
        // mouse y of 100 becomes 1180.
        _feed.PointerPosition = new Vector2(m.X, screenHeight - m.Y);
        _feed.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _feed.Scroll = Raylib.GetMouseWheelMoveV();
    }
}
