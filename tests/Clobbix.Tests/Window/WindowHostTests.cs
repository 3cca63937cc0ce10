using System.Numerics;
using System.Text.Json;
using Clobbix.Window;

namespace Clobbix.Tests.Window;

[Collection(OneAtATime.Name)]
public sealed class WindowHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The window host in this process, on the one thread that opens windows here.</summary>
    private static int RunWindow(IGameApp app, HostOptions options)
    {
        int code = -1;
        WindowThread.Run(() => code = WindowHost.Run(app, options));
        return code;
    }

    /// <summary>
    /// Returns the size and a reader for single pixels. The bytes are RGBA, row after row, so in an
    /// image 540 wide pixel (2, 1) starts at (540 + 2) * 4 = 2168.
    /// </summary>
    private static (int w, int h, Func<int, int, (byte r, byte g, byte b)> px) LoadPng(string path)
    {
        var (w, h, bytes) = ImageFiles.LoadRgba(path);
        // A size of zero is taken as a failed load, so the test stops here with the path in its
        // message.
        Assert.True(w > 0 && h > 0, $"{path} is not a readable image");
        return (w, h, (x, y) => (bytes[(y * w + x) * 4], bytes[(y * w + x) * 4 + 1], bytes[(y * w + x) * 4 + 2]));
    }

    [DisplayFact]
    public void Demo_screenshot_is_a_lit_scene_not_a_flat_colour()
    {
        // The shots folder does not exist yet, so the game has to create it.
        var shot = Path.Combine(_dir, "shots", "s.png");
        var r = ClobbixProcess.Run(["--demo", "--screenshot", shot, "--at-frame", "60", "--data-dir", Path.Combine(_dir, "data")], _dir);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot written");
        var (w, h, px) = LoadPng(shot);
        Assert.Equal((540, 960), (w, h));
        // Lit faces give many shades; a flat clear colour or an unlit scene gives a handful.
        var shades = new HashSet<int>();
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = 0; y < h; y += 4)
            for (int x = 0; x < w; x += 4)
            {
                var (cr, cg, cb) = px(x, y);
                // Packs the three channels into one number, so that equal colours count once.
                shades.Add(cr << 16 | cg << 8 | cb);
                double l = 0.3 * cr + 0.59 * cg + 0.11 * cb;
                sum += l; sum2 += l * l; n++;
            }
        // Standard deviation from running sums: the mean of the squares less the square of the
        // mean. A flat picture gives 0.
        double sd = Math.Sqrt(sum2 / n - sum / n * (sum / n));
        Assert.True(shades.Count > 200, $"only {shades.Count} colours");
        Assert.True(sd > 12, $"luminance spread {sd:0.0}");
        // The middle of the window shows mostly the green floor, not the sky.
        int green = 0, samples = 0;
        // Samples the middle third of the height and the middle half of the width, away from the
        // sky and the button.
        for (int y = h / 3; y < 2 * h / 3; y += 8)
            for (int x = w / 4; x < 3 * w / 4; x += 8)
            {
                var (cr, cg, cb) = px(x, y);
                samples++;
                // Green must beat both other channels strictly, so grey, white and black pixels do
                // not count as floor.
                if (cg > cr && cg > cb) green++;
            }
        Assert.True(green > samples / 2, $"only {green} of {samples} middle pixels show the floor");
        // The button at the bottom: orange face with white letters on it.
        int orange = 0, letters = 0;
        // The area is 220 x 70 = 15400 pixels, so 3000 orange ones are about a fifth of it.
        // Letters are nearly white and are counted apart from the face.
        for (int y = h - 130; y < h - 60; y++)
            for (int x = w / 2 - 110; x < w / 2 + 110; x++)
            {
                var (cr, cg, cb) = px(x, y);
                if (cr > 220 && cg is > 100 and < 180 && cb < 120) orange++;
                else if (cr > 225 && cg > 225 && cb > 225) letters++;
            }
        Assert.True(orange > 3000 && letters > 300, $"button: {orange} orange, {letters} letter pixels");
    }

    [Fact]
    public void Unknown_option_prints_usage_and_exits_2()
    {
        // Running without a display shows that the option is rejected first: the exit code is 2,
        // not the 1 that a missing display gives.
        var r = ClobbixProcess.Run(["--no-such-option"], _dir, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--no-such-option", r.Err);
        Assert.Contains("Usage", r.Err);
    }

    [Fact]
    public void Headless_run_writes_frames_and_frame_times()
    {
        var report = Path.Combine(_dir, "r.json");
        var r = ClobbixProcess.Run(["--headless", "--frames", "600", "--report", report, "--data-dir", Path.Combine(_dir, "data")], _dir, withDisplay: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(600, doc.RootElement.GetProperty("frames").GetInt32());
        var ft = doc.RootElement.GetProperty("frameTime");
        Assert.True(ft.GetProperty("medianMs").GetDouble() >= 0);
        // Real times differ between machines, so the test checks how the figures relate, not what
        // they are.
        Assert.True(ft.GetProperty("maxMs").GetDouble() >= ft.GetProperty("medianMs").GetDouble());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_display_the_window_refuses_and_suggests_headless(bool deadDisplay)
    {
        // raylib crashes the process in both cases unless the host checks first
        var env = new Dictionary<string, string>();
        if (deadDisplay)
        {
            // Takes the first number from 150 up that has no X socket file, so that no local
            // server should answer there.
            int n = 150;
            while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            env["DISPLAY"] = $":{n}";
        }
        // With deadDisplay the DISPLAY set above is kept and points nowhere; otherwise Run removes
        // the display variables altogether.
        var r = ClobbixProcess.Run(["--frames", "1", "--data-dir", Path.Combine(_dir, "data")], _dir, withDisplay: deadDisplay, env: env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--headless", r.Err);
    }

    /// <summary>
    /// A null host marks a name that must be refused. In ":99.0" the host is empty, the display is
    /// 99 and the screen number after the dot is dropped.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("nonsense", null, 0)]
    [InlineData(":x", null, 0)]
    public void Display_names_are_read_for_the_probe(string display, string? host, int number)
    {
        bool ok = DisplayProbe.TryParse(display, out var h, out int n);
        Assert.Equal(host != null, ok);
        // Host and number are compared just after a successful parse; for refused names the 0 in
        // the data is a filler.
        if (ok) Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=kestro.casual.zorvanti.clobbix", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/\nrm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_store_addresses_reach_the_system_opener(string url, bool allowed) =>
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));

    /// <summary>
    /// Red cube at +X, blue at -X, yellow above, seen by a camera looking along +Z; a green cube on a
    /// layer the camera leaves out; a second camera drawing the red cube into a render texture.
    /// </summary>
    private sealed class HandednessApp(string shot) : IGameApp
    {
        public TextureProbe? Probe;
        /// <summary>
        /// The app never ends the run by itself; the frame limit in HostOptions does.
        /// </summary>
        public bool Finished => false;
        public void WriteReport(IDictionary<string, object?> report) { }
        public void Stop() { }

        public void Start(World world)
        {
            _ = shot;
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -6);
            cam.backgroundColor = Platform.Color.Black;
            Cube(new Vector3(1.5f, 0, 0), Platform.Color.Red);
            Cube(new Vector3(-1.5f, 0, 0), Platform.Color.Blue);
            Cube(new Vector3(0, 1.5f, 0), Platform.Color.Yellow);
            var hidden = Cube(new Vector3(0, -1.5f, 0), Platform.Color.Green);
            hidden.layer = 3;
            // Clears bit 3 and leaves the other layer bits set, so this camera skips the green
            // cube on layer 3.
            cam.cullingMask = ~(1 << 3);
            // Far off to the right, outside the main view: only the preview camera sees it.
            var preview = new GameObject("Preview").AddComponent<Camera>();
            preview.targetTexture = new RenderTexture(64, 48);
            preview.backgroundColor = Platform.Color.White;
            preview.transform.position = new Vector3(100, 0, -3);
            // Magenta is used by no other cube, so the probe can tell this one from the white
            // background.
            Cube(new Vector3(100, 0, 0), new Platform.Color(1, 0, 1));
            Probe = new GameObject("Probe").AddComponent<TextureProbe>();
            Probe.texture = preview.targetTexture;
            Probe.preview = preview;
            // White when first drawn, rebuilt cyan on the second frame: the new version must be uploaded.
            var changing = Primitives.CreateObject("Changing", new MeshBuilder().Box(Vector3.Zero, Vector3.One, Platform.Color.White).Build(), Platform.Color.White);
            changing.GetComponent<MeshRenderer>()!.material.unlit = true;
            changing.AddComponent<MeshChanger>();
        }

        private static GameObject Cube(Vector3 at, Platform.Color c)
        {
            var go = Primitives.CreateObject("Cube", Primitives.Cube(), c);
            // Without lighting the pixels keep the plain cube colour, which the colour thresholds
            // rely on.
            go.GetComponent<MeshRenderer>()!.material.unlit = true;
            go.transform.position = at;
            return go;
        }
    }

    private sealed class MeshChanger : Behaviour
    {
        protected internal override void Update()
        {
            if (Time.frameCount != 2) return;
            // Refills the same mesh object instead of assigning a new one, so a renderer that
            // keeps the first upload would go on showing white.
            new MeshBuilder().Box(Vector3.Zero, Vector3.One, new Platform.Color(0, 1, 1)).BuildInto(GetComponent<MeshRenderer>()!.mesh!);
        }
    }

    /// <summary>Reads a render texture back while the window is open (frames after the first).</summary>
    private sealed class TextureProbe : Behaviour
    {
        public RenderTexture? texture;
        public Camera? preview;
        public int width, height, magenta, white;
        /// <summary>
        /// Stays at -1 if frame 395 is never reached, so the check for 0 cannot pass by accident.
        /// </summary>
        public int targetsAfterPreviewStopped = -1;

        protected internal override void Update()
        {
            // The preview goes away after a few frames; its target must not stay on the GPU for ever.
            if (Time.frameCount == 5 && preview != null) preview.enabled = false;
            if (Time.frameCount == 395) targetsAfterPreviewStopped = TextureRegistry.Count;
            // World frames are stepped at a fixed rate and drawn when the window can, so a slow first draw
            // may catch up a frame or two: the target is read at the first of frames 3 to 5 that has it.
            if (texture == null || width != 0 || Time.frameCount < 3 || Time.frameCount > 5) return;
            var t = TextureRegistry.GetRenderTexture(texture);
            if (t == null) return;
            var (w, h, rgba) = ImageFiles.FromTexture(t.Value, renderTarget: true);
            (width, height, magenta, white) = (w, h, 0, 0);
            for (int i = 0; i < rgba.Length; i += 4)
            {
                if (rgba[i] > 200 && rgba[i + 1] < 60 && rgba[i + 2] > 200) magenta++;
                else if (rgba[i] > 200 && rgba[i + 1] > 200 && rgba[i + 2] > 200) white++;
            }
        }
    }

    [DisplayFact]
    public void World_plus_x_shows_on_the_right_culled_layers_are_hidden_and_previews_fill_their_texture_until_dropped()
    {
        var shot = Path.Combine(_dir, "hand.png");
        var opts = new HostOptions { Frames = 400, ScreenshotPath = shot, ScreenshotFrame = 2, WindowWidth = 320, WindowHeight = 320 };
        var app = new HandednessApp(shot);
        Application.targetFrameRate = 2000;
        Assert.Equal(0, RunWindow(app, opts));
        var probe = app.Probe!;
        Assert.Equal(0, probe.targetsAfterPreviewStopped);
        Assert.Equal((64, 48), (probe.width, probe.height));
        Assert.True(probe.magenta > 200 && probe.white > 200, $"preview: {probe.magenta} magenta, {probe.white} white pixels");
        var (w, h, px) = LoadPng(shot);
        double redX = 0, blueX = 0, yellowY = 0;
        int reds = 0, blues = 0, yellows = 0, greens = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = px(x, y);
                if (r > 200 && g < 60 && b < 60) { redX += x; reds++; }
                else if (b > 200 && r < 60 && g < 60) { blueX += x; blues++; }
                else if (r > 200 && g > 200 && b < 60) { yellowY += y; yellows++; }
                else if (g > 200 && r < 60 && b < 60) greens++;
            }
        Assert.True(reds > 100 && blues > 100 && yellows > 100, $"cubes not drawn: {reds} {blues} {yellows}");
        Assert.True(redX / reds > w / 2.0, "world +X is not on the right");
        Assert.True(blueX / blues < w / 2.0, "world -X is not on the left");
        Assert.True(yellowY / yellows < h / 2.0, "world +Y is not up");
        Assert.Equal(0, greens);
        var (cr, cg, cb) = px(w / 2, h / 2);
        Assert.True(cr < 60 && cg > 200 && cb > 200, $"changed mesh not uploaded again: centre is {cr},{cg},{cb}");
    }

    [DisplayFact]
    public void Demo_runs_with_a_working_sound_device()
    {
        // ALSA's null device stands in for a sound card on machines without one.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // ALSA reads .asoundrc from the home folder, so HOME is pointed at this one for the child
        // process alone.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var r = ClobbixProcess.Run(["--demo", "--frames", "240", "--data-dir", Path.Combine(_dir, "data")], _dir, env: new() { ["HOME"] = home });
        Assert.True(r.ExitCode == 0, r.ToString());
        // The exit code does not say whether sound was opened, so the message on stderr is checked
        // as well.
        Assert.DoesNotContain("No sound device", r.Err);
    }

    /// <summary>A button over the whole window that counts its clicks, and a driver that clicks it through the X server.</summary>
    private sealed class QuickTapApp : IGameApp
    {
        public int clicks;
        public XClicker? driver;
        public bool Finished => driver is { done: true };
        public void WriteReport(IDictionary<string, object?> report) { }
        public void Stop() { }

        public void Start(World world)
        {
            new GameObject("Cam").AddComponent<Camera>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var face = new GameObject("Face", canvas.transform);
            face.AddComponent<RectTransform>().Stretch();
            face.AddComponent<Platform.Image>().color = Platform.Color.White;
            face.AddComponent<Button>().onClick.AddListener(() => clicks++);
            driver = new GameObject("Driver").AddComponent<XClicker>();
        }
    }

    /// <summary>
    /// Once the pointer is over the window, clicks with the X test extension: once with press and
    /// release sent together, once held for ten frames.
    /// </summary>
    private sealed class XClicker : XPointerDriver
    {
        protected override void Drive(int t)
        {
            if (t == 10)
            {
                // Both reach the window before its next look at the button: raylib's state alone never shows them.
                XTest.XTestFakeButtonEvent(display, 1, true, 0);
                XTest.XTestFakeButtonEvent(display, 1, false, 0);
                XTest.XSync(display, false);
            }
            if (t == 30) { XTest.XTestFakeButtonEvent(display, 1, true, 0); XTest.XSync(display, false); }
            if (t == 40) { XTest.XTestFakeButtonEvent(display, 1, false, 0); XTest.XSync(display, false); }
            if (t == 50) Finish();
        }
    }

    /// <summary>
    /// Opens a connection to the X server, puts the pointer over the window until it reports it there
    /// (keys too go to the window under the pointer when no window manager hands out the focus), then
    /// drives the window frame by frame, counted from that moment.
    /// </summary>
    private abstract class XPointerDriver : Behaviour
    {
        protected IntPtr display;
        private int _onScreenAt = -1;
        public bool done;

        protected abstract void Drive(int t);

        protected void Finish()
        {
            XTest.XCloseDisplay(display);
            display = IntPtr.Zero;
            done = true;
        }

        protected internal override void Update()
        {
            int f = (int)Math.Min(Time.frameCount, int.MaxValue);
            if (done || f < 5) return;
            if (display == IntPtr.Zero)
            {
                display = XTest.XOpenDisplay(IntPtr.Zero);
                // An earlier in-process drawing test may have left raylib's hidden-window flag set.
                if (Raylib_cs.Raylib.IsWindowHidden()) Raylib_cs.Raylib.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            }
            if (_onScreenAt < 0)
            {
                // The window may still be placed or mapped: point at its middle (moving, so it hears of it) until it reports the pointer.
                var at = Raylib_cs.Raylib.GetWindowPosition();
                XTest.XTestFakeMotionEvent(display, -1, (int)at.X + Screen.width / 2 + (f & 1), (int)at.Y + Screen.height / 2, 0);
                XTest.XSync(display, false);
                if (Raylib_cs.Raylib.IsCursorOnScreen()) _onScreenAt = f;
                else if (f > 600) done = true;
                return;
            }
            Drive(f - _onScreenAt);
        }
    }

    private static class XTest
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [System.Runtime.InteropServices.DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    }

    /// <summary>An empty scene, and a driver that presses F11 through the X server twice and notes the window's size after each.</summary>
    private sealed class F11App : IGameApp
    {
        public F11Presser? driver;
        public bool Finished => driver is { done: true };
        public void WriteReport(IDictionary<string, object?> report) { }
        public void Stop() { }

        public void Start(World world)
        {
            new GameObject("Cam").AddComponent<Camera>();
            driver = new GameObject("Driver").AddComponent<F11Presser>();
        }
    }

    private sealed class F11Presser : XPointerDriver
    {
        private const ulong F11Keysym = 0xFFC8;
        public (int w, int h, bool full) before, full, back;
        public string? keptFull, keptBack;

        protected override void Drive(int t)
        {
            if (t == 10) before = (Screen.width, Screen.height, Display.fullScreen);
            if (t == 10 || t == 60) Key(true);
            if (t == 13 || t == 63) Key(false);
            if (t == 50)
            {
                full = (Screen.width, Screen.height, Display.fullScreen);
                keptFull = Preferences.Store.GetString("window_settings");
            }
            if (t == 100)
            {
                back = (Screen.width, Screen.height, Display.fullScreen);
                keptBack = Preferences.Store.GetString("window_settings");
                Finish();
            }
        }

        private void Key(bool down)
        {
            XTest.XTestFakeKeyEvent(display, XTest.XKeysymToKeycode(display, F11Keysym), down, 0);
            XTest.XSync(display, false);
        }
    }

    [DisplayFact]
    public void F11_switches_borderless_full_screen_and_back_and_the_mode_is_kept_each_time()
    {
        Preferences.Store = new MemoryPreferenceStore();
        var app = new F11App();
        Application.targetFrameRate = 60;
        Assert.Equal(0, RunWindow(app, new HostOptions { Frames = 1000, WindowWidth = 300, WindowHeight = 240, WindowSizeGiven = true }));
        var d = app.driver!;
        Assert.True(d.done && d.keptBack != null, "the pointer never reached the window");
        Assert.Equal((300, 240, false), d.before);
        Assert.True(d.full.full && d.full.w > 300 && d.full.h > 240, $"after F11: {d.full}");
        Assert.Equal((300, 240, false), d.back);
        var kept = JsonDocument.Parse(d.keptFull!).RootElement;
        Assert.True(kept.GetProperty("full").GetBoolean());
        Assert.Equal(300, kept.GetProperty("w").GetInt32()); // the windowed size is what is kept while full screen
        Assert.False(JsonDocument.Parse(d.keptBack!).RootElement.GetProperty("full").GetBoolean());
    }

    [DisplayFact]
    public void A_click_whose_press_and_release_come_between_two_frames_reaches_the_button()
    {
        var app = new QuickTapApp();
        Application.targetFrameRate = 60;
        Assert.Equal(0, RunWindow(app, new HostOptions { Frames = 1000, WindowWidth = 200, WindowHeight = 200 }));
        Assert.True(app.driver!.done, "the pointer never reached the window");
        Assert.Equal(2, app.clicks); // the quick one and the held one
    }

    /// <summary>An empty scene that counts Tab's presses and releases, and a driver that sends Tab through the X server.</summary>
    private sealed class TabApp(int fps) : IGameApp
    {
        public TabPresser? driver;
        public bool Finished => driver is { done: true };
        public void WriteReport(IDictionary<string, object?> report) { }
        public void Stop() { }

        public void Start(World world)
        {
            world.TargetFrameRate = fps;
            new GameObject("Cam").AddComponent<Camera>();
            driver = new GameObject("Driver").AddComponent<TabPresser>();
        }
    }

    /// <summary>Nine instant Tab presses (press and release sent together), a frame or more apart, then one held for five frames.</summary>
    private sealed class TabPresser : XPointerDriver
    {
        private const ulong TabKeysym = 0xFF09;
        public int downs, ups;

        protected internal override void Update()
        {
            base.Update();
            if (Input.GetKeyDown(Key.Tab)) downs++;
            if (Input.GetKeyUp(Key.Tab)) ups++;
        }

        protected override void Drive(int t)
        {
            uint code = XTest.XKeysymToKeycode(display, TabKeysym);
            if (t >= 10 && t < 10 + 9 * 3 && (t - 10) % 3 == 0)
            {
                XTest.XTestFakeKeyEvent(display, code, true, 0);
                XTest.XTestFakeKeyEvent(display, code, false, 0);
                XTest.XSync(display, false);
            }
            if (t == 50) { XTest.XTestFakeKeyEvent(display, code, true, 0); XTest.XSync(display, false); }
            if (t == 55) { XTest.XTestFakeKeyEvent(display, code, false, 0); XTest.XSync(display, false); }
            if (t == 70) Finish();
        }
    }

    [DisplayTheory]
    [InlineData(60)]
    [InlineData(20)]
    public void Key_presses_whose_press_and_release_come_between_two_frames_all_count(int fps)
    {
        var app = new TabApp(fps);
        Assert.Equal(0, RunWindow(app, new HostOptions { Frames = 2000, WindowWidth = 200, WindowHeight = 200 }));
        Assert.True(app.driver!.done, "the pointer never reached the window");
        Assert.Equal(10, app.driver.downs); // the nine instant ones and the held one
        Assert.Equal(10, app.driver.ups);
    }
}
