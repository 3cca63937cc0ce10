/*
 * Runs HostLoop against small scripted hosts and an app whose Finished is a delegate, so frame
 * times are given rather than measured. Each host returns its time from BeginFrame and keeps the
 * frame number passed to Present; the stopping answers that are not constant are worked out from
 * that number, so a host asks to stop only after a frame was presented. The tests then read the
 * frame count Run returns, the world's clock and, for the fake host, its recorded calls.
 */
namespace Clobbix.Tests.Engine;

/// <summary>The one host loop: what ends a run, and what the host is asked for each frame.</summary>
public sealed class HostLoopTests
{
    private sealed class FakeHost : IHostFrame
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The value int.MaxValue keeps a rule out of play, so a test sets only the one it is
        /// about.
        /// </summary>
        public int CloseAfter = int.MaxValue, DoneAt = int.MaxValue;
        private int _presented;
        public bool CloseRequested => _presented >= CloseAfter;
        public bool Done => _presented >= DoneAt;
        public float BeginFrame(World world)
        {
            Calls.Add("begin");
            // Pressed here so that Present can record whether input fed at the start of a frame
            // has reached Input by its end.
            world.InputSource.SetKey(Key.Space, true);
            return 0.05f;
        }
        public void Present(World world, int frame)
        {
            _presented = frame;
            Calls.Add($"present {frame} at {world.Clock.frameCount} space {Input.GetKey(Key.Space)}");
        }
        public void EndFrame() => Calls.Add("end");
    }

    private sealed class App(Func<World, bool> finished) : IGameApp
    {
        public World? World;
        public bool Stopped;
        public void Start(World world) => World = world;
        /// <summary>
        /// The delegate gets the world that Start stored, so Start must run before the loop reads
        /// this.
        /// </summary>
        public bool Finished => finished(World!);
        public void WriteReport(IDictionary<string, object?> report) { }
        public void Stop() => Stopped = true;
    }

    [Theory]
    [InlineData("frames", 3)]
    [InlineData("closed", 2)]
    [InlineData("done", 4)]
    [InlineData("finished", 5)]
    [InlineData("quit", 6)]
    public void A_run_ends_on_each_stopping_rule_after_presenting_its_last_frame(string rule, int expected)
    {
        var host = new FakeHost { CloseAfter = rule == "closed" ? 2 : int.MaxValue, DoneAt = rule == "done" ? 4 : int.MaxValue };
        // This counts world frames, which match presented frames here because a headless run takes
        // one world step per frame.
        var app = new App(w => rule == "finished" && w.Clock.frameCount == 5);
        var options = new HostOptions { Frames = rule == "frames" ? 3 : null, WindowWidth = 300, WindowHeight = 400 };
        // The delegate returns false throughout, so only the Quit call, made while Finished is
        // read at world frame 6, can end this run.
        if (rule == "quit") app = new App(w => { if (w.Clock.frameCount == 6) Application.Quit(); return false; });
        var loop = new HostLoop(host, options);
        Assert.Equal(expected, loop.Run(app, headless: rule != "closed"));
        Assert.True(app.Stopped);
        // In the window each drawn frame of 0.05 s is three world frames of 1/60 s.
        int worldFrames = rule == "closed" ? expected * 3 : expected;
        // EndFrame must still follow the last Present, which puts the present entry second from
        // the end. For "closed" it reads "present 2 at 6 space True".
        Assert.Equal($"present {expected} at {worldFrames} space True", host.Calls[^2]);
        Assert.Equal("end", host.Calls[^1]);
        Assert.Equal(expected, loop.Stats.Count);
        Assert.Equal((300, 400), (app.World!.ScreenWidth, app.World.ScreenHeight));
        Assert.Equal(rule != "closed", app.World.IsHeadless);
    }

    /// <summary>Draws at a set rate, and remembers each world frame's step.</summary>
    private sealed class RateHost(float drawn, int closeAfter) : IHostFrame
    {
        private int _presented;
        public readonly List<float> Steps = new();
        public bool CloseRequested => _presented >= closeAfter;
        public bool Done => false;
        public float BeginFrame(World world) => drawn;
        public void Present(World world, int frame) => _presented = frame;
        public void EndFrame() { }
    }

    [Theory]
    [InlineData(30, 2)]
    [InlineData(60, 1)]
    [InlineData(144, 0.4166)]
    public void The_window_steps_the_world_in_sixtieths_of_a_second_whatever_the_display_rate(int fps, double worldFramesPerDraw)
    {
        // Closing after fps * 2 draws gives two seconds at any rate: at 144 a second, 288 draws
        // share about 120 world frames, or 0.4166 each.
        var host = new RateHost(1f / fps, closeAfter: fps * 2);
        var steps = new List<float>();
        var loop = new HostLoop(host, new HostOptions());
        // Finished serves as a probe for the clock here; it returns false, so only the host's
        // close ends the run.
        loop.Run(new App(w => { if (w.Clock.deltaTime > 0) steps.Add(w.Clock.deltaTime); return false; }), headless: false);
        Assert.All(steps, dt => Assert.Equal(1f / 60f, dt, 6));
        Assert.InRange(loop.World!.Clock.frameCount, 118, 121); // two seconds of game time
        Assert.InRange(loop.World.Clock.frameCount / (double)loop.Frames, worldFramesPerDraw - 0.02, worldFramesPerDraw + 0.02);
    }

    /// <summary>Frames of the longest step the world takes (0.1 s); closes after a set number of frames.</summary>
    private sealed class SlowHost(int closeAfter) : IHostFrame
    {
        private int _presented;
        public bool CloseRequested => _presented >= closeAfter;
        public bool Done => false;
        public float BeginFrame(World world) => 0.1f;
        public void Present(World world, int frame) => _presented = frame;
        public void EndFrame() { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_an_unattended_headless_run_stops_at_the_game_time_limit(bool headless)
    {
        double limit = HostLoop.UnattendedLimit.TotalSeconds;
        // A limit of 100 s, for example, would give about 1050 frames of 0.1 s.
        int past = (int)(limit / 0.1 * 1.05); // the host closes a while after the limit (the float clock drifts a little)
        var app = new App(_ => false);
        int frames = new HostLoop(new SlowHost(past), new HostOptions()).Run(app, headless);
        Assert.True(app.Stopped);
        if (headless)
        {
            Assert.True(frames < past, $"ran {frames} frames");
            Assert.InRange(app.World!.Clock.unscaledTime, limit, limit + 0.2);
        }
        else Assert.Equal(past, frames);
    }

    [Fact]
    public void A_frame_limit_beyond_the_screenshot_runs_on_after_the_host_is_done()
    {
        // Done turns true after frame 2, but a set Frames takes its place as the stopping rule, so
        // seven frames are presented.
        var host = new FakeHost { DoneAt = 2 };
        Assert.Equal(7, new HostLoop(host, new HostOptions { Frames = 7 }).Run(new App(_ => false), headless: false));
    }
}
