using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// The game in a real window: Raylib drawing, input and sound. Same stopping rules, frame figures
/// and run report as the headless host; each frame advances by the real time it took.
/// </summary>
public static class WindowHost
{
    public static int Run(IGameApp app, HostOptions options)
    {
        if (DisplayProbe.Problem() is string problem)
        {
            Console.Error.WriteLine($"{problem} Run with --headless to play without a window.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Edges smoothed by 4x multisampling, unless only a software GL can draw (see GraphicsProbe).
        var flags = ConfigFlags.ResizableWindow;
        if (!GraphicsProbe.SoftwareOnly()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var modes = new WindowModes(options);
        var (width, height) = modes.StartSize();
        // The sound device opens on another thread while the window opens here: the two share nothing, and
        // each can take tens of milliseconds (a sound server to reach, the GL's libraries to load).
        var opening = Task.Run(RaylibAudio.TryCreate);
        StartupMarks.Mark("windowOpening");
        Raylib.InitWindow(width, height, options.Title);
        StartupMarks.Mark("windowOpen");
        var audio = opening.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            audio?.Dispose();
            Console.Error.WriteLine("The window could not be opened. Run with --headless to play without a window.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(180, 180);
        modes.Restore();
        Raylib.SetTargetFPS(options.DisplayFps ?? 60);
        Application.UrlOpener = UrlOpener.Open;
        Clipboard.Reader = Raylib.GetClipboardText_;

        Audio.Backend = audio;
        StartupMarks.Mark("soundReady");
        var renderer = new SceneRenderer();
        var canvases = new CanvasRenderer();
        StartupMarks.Mark("renderersReady");
        var frame = new Frame(options, renderer, canvases, audio, modes);
        var loop = new HostLoop(frame, options);
        frame.Measure(loop.Stats);
        int frames = 0;
        try
        {
            frames = loop.Run(app, headless: false);
        }
        finally
        {
            frame.Dispose();
            Application.UrlOpener = null;
            Clipboard.Reader = null;
            TextMetrics.Source = null;
            Audio.Backend = null;
            canvases.Unload();
            renderer.Unload();
            TextureRegistry.UnloadAll();
            FontLibrary.UnloadAll();
            audio?.Dispose();
            modes.Flush(now: true);
            Display.canChangeMode = false;
            Raylib.CloseWindow();
        }
        bool reported = HostReport.Write(options, app, frames, loop.Stats);
        return frame.ScreenshotOk && reported ? 0 : 1;
    }

    /// <summary>The window's part of the loop: the real clock, Raylib's devices, drawing and presenting.</summary>
    private sealed class Frame(HostOptions options, SceneRenderer renderer, CanvasRenderer canvases, RaylibAudio? audio, WindowModes modes)
        : IHostFrame, IDisposable
    {
        private readonly RaylibInput _input = new();
        private int _fps = 60;
        private bool _hadFocus;
        // CLOBBIX_GL_FINISH=1: wait for the GL at both ends of each timed part, so the parts' figures hold their
        // rasterising too (a software GL draws later, on its own threads, unless told LP_NUM_THREADS=0).
        private static readonly bool Fence = Environment.GetEnvironmentVariable("CLOBBIX_GL_FINISH") == "1";
        private FrameStats? _sceneMs, _uiMs, _uiDraws, _uiVerts, _sceneCpu, _uiCpu, _interval;
        private long _lastBegin;

        /// <summary>Times the 3D pass and the canvases apart (wall and this thread's CPU time) and counts the canvases' draw calls and vertices, in the run's report.</summary>
        public void Measure(FrameStats stats)
        {
            _sceneMs = stats.Part("sceneMs");
            _uiMs = stats.Part("uiCanvasMs");
            _sceneCpu = stats.Part("sceneCpuMs");
            _uiCpu = stats.Part("uiCanvasCpuMs");
            _uiDraws = stats.Part("uiDrawCalls", unit: "");
            _uiVerts = stats.Part("uiVertices", unit: "");
            _interval = stats.Part("intervalMs");
        }

        public bool ScreenshotOk { get; private set; } = true;
        public bool Done { get; private set; }
        public bool CloseRequested => Raylib.WindowShouldClose();

        public float BeginFrame(World world)
        {
            // From one frame's start to the next: the figures above leave out handing the frame to the display,
            // where a GL that draws on its own threads is waited for.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_lastBegin != 0) _interval?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(_lastBegin, now).TotalMilliseconds);
            _lastBegin = now;
            int want = options.DisplayFps ?? world.TargetFrameRate;
            if (want != _fps)
            {
                _fps = want;
                Raylib.SetTargetFPS(_fps);
            }
            modes.Update();
            world.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            world.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            // Without a window manager (Xvfb) the window never gets focus; only a focus that was had can be lost.
            bool focused = Raylib.IsWindowFocused();
            _hadFocus |= focused;
            if (_hadFocus) Application.SetFocus(world, focused);
            _input.Poll(world.InputSource, world.ScreenHeight);
            return Raylib.GetFrameTime();
        }

        public void Present(World world, int frame)
        {
            Raylib.BeginDrawing();
            if (Fence) NativeGl.Finish();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            double c0 = ThreadClock.NowMs();
            renderer.Render(world);
            Rlgl.DrawRenderBatchActive(); // what the 3D pass left in the batch is its own cost, not the canvases'
            if (Fence) NativeGl.Finish();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            double c1 = ThreadClock.NowMs();
            canvases.Draw(world);
            if (Fence) NativeGl.Finish();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            double c2 = ThreadClock.NowMs();
            if (!double.IsNaN(c0)) { _sceneCpu?.Add(c1 - c0); _uiCpu?.Add(c2 - c1); }
            _sceneMs?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            _uiMs?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            _uiDraws?.Add(canvases.LastDrawCalls);
            _uiVerts?.Add(canvases.LastVertices);
            DrawPlayback(world.Playback);
            TextureRegistry.EndFrame();
            if (options.ScreenshotPath != null && ShotIndex(options, frame) is int shot)
            {
                ScreenshotOk &= Screenshot.Save(ShotPath(options.ScreenshotPath, shot, options.ScreenshotCount));
                if (shot == options.ScreenshotCount - 1) Done = true;
            }
        }

        private string _shownStatus = "";
        private string _statusLine = "";

        // The replay's frame, speed and pause in the corner, drawn over everything.
        private void DrawPlayback(Playback playback)
        {
            if (!playback.Enabled) return;
            var status = playback.Status;
            if (!ReferenceEquals(status, _shownStatus) || _statusLine.Length == 0 || _lastRate != playback.Rate || _lastPaused != playback.Paused)
            {
                _shownStatus = status;
                _lastRate = playback.Rate;
                _lastPaused = playback.Paused;
                _statusLine = status + "   x" + playback.Rate.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
                    + (playback.Paused ? "   PAUSED" : "") + "   (Space pause, + - speed)";
            }
            Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), 28, new Raylib_cs.Color(0, 0, 0, 160));
            Raylib.DrawText(_statusLine, 8, 6, 18, Raylib_cs.Color.White);
        }

        private float _lastRate;
        private bool _lastPaused;

        /// <summary>Which screenshot of the sequence <paramref name="frame"/> takes, if any.</summary>
        internal static int? ShotIndex(HostOptions o, int frame)
        {
            int first = Math.Max(1, o.ScreenshotFrame), gap = Math.Max(1, o.ScreenshotGap), count = Math.Max(1, o.ScreenshotCount);
            if (frame < first || (frame - first) % gap != 0) return null;
            int k = (frame - first) / gap;
            return k < count ? k : null;
        }

        /// <summary>shot.png stays shot.png alone; in a sequence it becomes shot-000.png, shot-001.png, ...</summary>
        internal static string ShotPath(string path, int index, int count)
        {
            if (count <= 1) return path;
            var ext = Path.GetExtension(path);
            return path[..^ext.Length] + "-" + index.ToString("000") + ext;
        }

        public void EndFrame()
        {
            Raylib.EndDrawing();
            audio?.Update();
        }

        public void Dispose() => _input.Dispose();
    }
}
