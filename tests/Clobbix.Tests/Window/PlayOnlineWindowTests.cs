using System.Runtime.InteropServices;

namespace Clobbix.Tests.Window;

/// <summary>The play-online dialog in the real window, typed into through the X server as a person would.</summary>
[Collection(OneAtATime.Name)]
public sealed class PlayOnlineWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-online-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const ulong Return = 0xFF0D, BackSpace = 0xFF08, ControlL = 0xFFE3;

    [DisplayFact]
    public async Task The_dialog_takes_typed_keys_and_says_what_is_wrong_with_an_address()
    {
        string shot = Path.Combine(_dir, "online.png");
        string Shot(int i) => Path.Combine(_dir, $"online-{i:000}.png");
        // Three pictures 300 frames apart: as it opens, with the room typed, with the address refused.
        var game = Task.Run(() => ClobbixProcess.Run(
            ["--open", "online", "--window", "540x960", "--data-dir", Path.Combine(_dir, "data"),
             "--screenshot", shot, "--at-frame", "300", "--shots", "3", "--shot-gap", "300"], _dir, timeoutMs: 120_000));
        Assert.True(await Until(() => File.Exists(Shot(0)) || game.IsCompleted, 90), "the dialog's first picture never came");
        Assert.False(game.IsCompleted, game.IsCompleted ? (await game).ToString() : "");
        // Opened once the window is up: keys sent on a connection opened before it never reached it.
        using var keys = XKeys.Open();
        try
        {
            await keys.PointAtTheMiddle(); // with no window manager, keys go to the window under the pointer
            await keys.Type("friday");
            await keys.Tap(BackSpace, instant: true); // down and up between two frames
            await keys.Type("y");
            Assert.True(await Until(() => File.Exists(Shot(1)) || game.IsCompleted, 60), "no picture of the typed room");
            await keys.Tap(Return); // on to the server field
            await keys.Down(ControlL);
            await keys.Tap(BackSpace);
            await keys.Up(ControlL);
            await keys.Type("nohost");
            await keys.Tap(Return); // JOIN, with an address without a port
        }
        finally
        {
            keys.Dispose();
        }
        var r = await game;
        Assert.True(r.ExitCode == 0, r.ToString());
        for (int i = 0; i < 3; i++) Assert.True(File.Exists(Shot(i)), $"picture {i} missing");
        // Keep the pictures for a look: the test folder goes, a copy stays beside the test output.
        string[] names = ["empty", "typed", "error"];
        for (int i = 0; i < 3; i++)
            File.Copy(Shot(i), Path.Combine(AppContext.BaseDirectory, $"play-online-{names[i]}.png"), overwrite: true);
        Assert.True(r.Err.Contains("Play online: Add the port after a colon, such as nohost:7777."), r.ToString());
        Assert.NotEqual(File.ReadAllBytes(Shot(0)), File.ReadAllBytes(Shot(1)));
    }

    private static async Task<bool> Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            await Task.Delay(50);
        }
        return condition();
    }

    /// <summary>Key presses through the X test extension: held about as long as a person holds a key, or sent together.</summary>
    private sealed class XKeys : IDisposable
    {
        private IntPtr _display;

        public static XKeys Open()
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) throw new InvalidOperationException("no X display");
            return new XKeys { _display = d };
        }

        /// <summary>Moves the pointer to and fro over the screen's middle for half a second, so the window there hears of it.</summary>
        public async Task PointAtTheMiddle()
        {
            int screen = XDefaultScreen(_display);
            // The keys go where the pointer is (an earlier window on this display may have kept the focus).
            XSetInputFocus(_display, PointerRoot, (int)PointerRoot, 0);
            for (int i = 0; i < 10; i++)
            {
                XTestFakeMotionEvent(_display, -1, XDisplayWidth(_display, screen) / 2 + (i & 1), XDisplayHeight(_display, screen) / 2, 0);
                XSync(_display, false);
                await Task.Delay(50);
            }
        }

        public async Task Type(string text)
        {
            foreach (char c in text) await Tap(c);
        }

        public async Task Tap(ulong keysym, bool instant = false)
        {
            uint code = XKeysymToKeycode(_display, keysym);
            XTestFakeKeyEvent(_display, code, true, 0);
            if (!instant)
            {
                XSync(_display, false);
                await Task.Delay(70);
            }
            XTestFakeKeyEvent(_display, code, false, 0);
            XSync(_display, false);
            await Task.Delay(70);
        }

        public async Task Down(ulong keysym)
        {
            XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), true, 0);
            XSync(_display, false);
            await Task.Delay(70);
        }

        public async Task Up(ulong keysym)
        {
            XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), false, 0);
            XSync(_display, false);
            await Task.Delay(70);
        }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
        private const ulong PointerRoot = 1;
        [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
        [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
        [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}
