using System.Numerics;
using System.Text.Json;
using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// The window's size, place and full-screen mode: restored from the preferences at start (on a monitor
/// that exists), switched by F11 or by the game through <see cref="Display.fullScreen"/>, and kept
/// again whenever they settle and when the game closes.
/// </summary>
internal sealed class WindowModes
{
    public const string PrefKey = "window_settings";
    private const int MinSide = 180, MaxSide = 16384;

    /// <summary>What is kept: the windowed rectangle (also while full screen) and the mode.</summary>
    internal sealed class Saved
    {
        public int x { get; set; } = int.MinValue;
        public int y { get; set; } = int.MinValue;
        public int w { get; set; }
        public int h { get; set; }
        public bool full { get; set; }
    }

    private readonly HostOptions _options;
    private readonly Saved? _stored;
    private Saved _now = new();
    private bool _applied;
    private string? _written;
    private double _settleAt = -1;

    public WindowModes(HostOptions options)
    {
        _options = options;
        _stored = Read(out _written);
    }

    /// <summary>The size to open the window at: the command line's, else the one kept, else the default.</summary>
    public (int w, int h) StartSize()
    {
        if (_options.WindowSizeGiven || _stored == null || _stored.w < MinSide || _stored.h < MinSide)
            return (Math.Max(64, _options.WindowWidth), Math.Max(64, _options.WindowHeight));
        return (Math.Min(_stored.w, MaxSide), Math.Min(_stored.h, MaxSide));
    }

    /// <summary>Right after the window opened: back to the kept place and mode.</summary>
    public void Restore()
    {
        Display.canChangeMode = true;
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_stored != null && !_options.WindowSizeGiven && _stored.x != int.MinValue)
        {
            var (x, y, cw, ch) = OnAMonitor(_stored.x, _stored.y, w, h);
            if (cw != w || ch != h) Raylib.SetWindowSize(cw, ch);
            Raylib.SetWindowPosition(x, y);
            (w, h) = (cw, ch);
        }
        var pos = Raylib.GetWindowPosition();
        _now = new Saved { x = (int)pos.X, y = (int)pos.Y, w = w, h = h };
        Display.fullScreen = _stored?.full == true;
        Apply();
    }

    /// <summary>Once a frame: F11, a mode the game asked for, and the window's rectangle while it settles.</summary>
    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Display.fullScreen = !Display.fullScreen;
        if (Display.fullScreen != _applied)
        {
            Apply();
            Write();
            return;
        }
        if (!_applied) // while full screen the windowed rectangle from before is what is kept
        {
            var pos = Raylib.GetWindowPosition();
            int x = (int)pos.X, y = (int)pos.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (x != _now.x || y != _now.y || w != _now.w || h != _now.h)
            {
                _now = new Saved { x = x, y = y, w = w, h = h };
                // A window being dragged or resized moves every frame: keep it once it has been still for a second.
                _settleAt = Raylib.GetTime() + 1;
            }
        }
        Flush();
    }

    /// <summary>Writes what changed, when it has settled (each frame) or at once (closing).</summary>
    public void Flush(bool now = false)
    {
        if (now || (_settleAt > 0 && Raylib.GetTime() >= _settleAt)) Write();
    }

    private void Apply()
    {
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless != Display.fullScreen) Raylib.ToggleBorderlessWindowed();
        _applied = Display.fullScreen;
    }

    private void Write()
    {
        _settleAt = -1;
        _now.full = _applied;
        var text = Serialize(_now);
        if (text == _written) return;
        _written = text;
        try { Preferences.Store.SetString(PrefKey, text); }
        catch (Exception ex) { Log.Warn($"The window's size and place could not be kept: {ex.Message}"); }
    }

    private static string Serialize(Saved s) => JsonSerializer.Serialize(s, WindowModesJson.Default.Saved);

    private static Saved? Read(out string? text)
    {
        text = null;
        try { text = Preferences.Store.GetString(PrefKey); }
        catch (Exception ex)
        {
            Log.Warn($"The kept window size could not be read: {ex.Message}");
            return null;
        }
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonSerializer.Deserialize(text, WindowModesJson.Default.Saved); }
        catch (JsonException)
        {
            Log.Warn("The kept window size is damaged; the window opens at its usual size.");
            return null;
        }
    }

    /// <summary>
    /// The kept place if the window's top left lies on a monitor that exists now, else centred on the
    /// first monitor; the size shrunk to fit that monitor.
    /// </summary>
    private static (int x, int y, int w, int h) OnAMonitor(int x, int y, int w, int h)
    {
        int count = Math.Max(0, Raylib.GetMonitorCount());
        for (int i = 0; i < count; i++)
        {
            var (mx, my, mw, mh) = Monitor(i);
            if (mw <= 0 || mh <= 0) continue;
            // The title bar's corner must be reachable: on the monitor, not past its right or bottom edge.
            if (x >= mx && y >= my && x < mx + mw - 40 && y < my + mh - 40)
                return (x, y, Math.Min(w, mw), Math.Min(h, mh));
        }
        if (count == 0) return (x, y, w, h);
        var (px, py, pw, ph) = Monitor(0);
        int cw = Math.Min(w, pw), ch = Math.Min(h, ph);
        return (px + (pw - cw) / 2, py + (ph - ch) / 2, cw, ch);
    }

    private static (int x, int y, int w, int h) Monitor(int i)
    {
        Vector2 p = Raylib.GetMonitorPosition(i);
        return ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
    }
}

/// <summary>The serialiser's code for the kept window size and place, made when the window layer is compiled.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(WindowModes.Saved))]
internal sealed partial class WindowModesJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
