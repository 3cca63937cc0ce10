using System.Numerics;
using System.Text.Json;
using Clobbix.Platform;
using Clobbix.Window;

namespace Clobbix.Tests.Window;

public sealed class WindowHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clobbix-window-").FullName;

    public void Dispose()
    {
        // The in-process window run changes engine statics.
        Application.isHeadless = true;
        Application.isFocused = true;
        Screen.width = 540;
        Screen.height = 960;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int w, int h, Func<int, int, (byte r, byte g, byte b)> px) LoadPng(string path)
    {
        var (w, h, bytes) = ImageFiles.LoadRgba(path);
        Assert.True(w > 0 && h > 0, $"{path} is not a readable image");
        return (w, h, (x, y) => (bytes[(y * w + x) * 4], bytes[(y * w + x) * 4 + 1], bytes[(y * w + x) * 4 + 2]));
    }

    [DisplayFact]
    public void Demo_screenshot_is_a_lit_scene_not_a_flat_colour()
    {
        var shot = Path.Combine(_dir, "shots", "s.png");
        var r = ClobbixProcess.Run(["--demo", "--screenshot", shot, "--at-frame", "60", "--data-dir", Path.Combine(_dir, "data")], _dir);
        Assert.True(r.ExitCode == 0, r.Err);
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
                shades.Add(cr << 16 | cg << 8 | cb);
                double l = 0.3 * cr + 0.59 * cg + 0.11 * cb;
                sum += l; sum2 += l * l; n++;
            }
        double sd = Math.Sqrt(sum2 / n - sum / n * (sum / n));
        Assert.True(shades.Count > 200, $"only {shades.Count} colours");
        Assert.True(sd > 12, $"luminance spread {sd:0.0}");
        // The middle of the window shows mostly the green floor, not the sky.
        int green = 0, samples = 0;
        for (int y = h / 3; y < 2 * h / 3; y += 8)
            for (int x = w / 4; x < 3 * w / 4; x += 8)
            {
                var (cr, cg, cb) = px(x, y);
                samples++;
                if (cg > cr && cg > cb) green++;
            }
        Assert.True(green > samples / 2, $"only {green} of {samples} middle pixels show the floor");
    }

    [Fact]
    public void Unknown_option_prints_usage_and_exits_2()
    {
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
        Assert.True(r.ExitCode == 0, r.Err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(600, doc.RootElement.GetProperty("frames").GetInt32());
        var ft = doc.RootElement.GetProperty("frameTime");
        Assert.True(ft.GetProperty("medianMs").GetDouble() >= 0);
        Assert.True(ft.GetProperty("maxMs").GetDouble() >= ft.GetProperty("medianMs").GetDouble());
    }

    [Fact]
    public void Without_a_display_the_window_refuses_and_suggests_headless()
    {
        var r = ClobbixProcess.Run(["--frames", "1", "--data-dir", Path.Combine(_dir, "data")], _dir, withDisplay: false);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--headless", r.Err);
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=com.clobbix.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/\nrm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_store_addresses_reach_the_system_opener(string url, bool allowed) =>
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));

    /// <summary>Red cube at +X, blue at -X, yellow above, seen by a camera looking along +Z.</summary>
    private sealed class HandednessApp(string shot) : IGameApp
    {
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
            cam.cullingMask = ~(1 << 3);
        }

        private static GameObject Cube(Vector3 at, Platform.Color c)
        {
            var go = Primitives.CreateObject("Cube", Primitives.Cube(), c);
            go.GetComponent<MeshRenderer>()!.material.unlit = true;
            go.transform.position = at;
            return go;
        }
    }

    [DisplayFact]
    public void World_plus_x_shows_on_the_right_and_culled_layers_are_hidden()
    {
        var shot = Path.Combine(_dir, "hand.png");
        var opts = new HostOptions { Frames = 3, ScreenshotPath = shot, ScreenshotFrame = 2, WindowWidth = 320, WindowHeight = 320 };
        Assert.Equal(0, WindowHost.Run(new HandednessApp(shot), opts));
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
    }
}
