using System.Diagnostics;

namespace Clobbix.Platform;

/// <summary>What a host brings to the loop: the clock, the devices and the screen. The loop does the rest.</summary>
public interface IHostFrame
{
    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True when the host has done what it was started for (a screenshot taken) and the run may end.</summary>
    bool Done { get; }

    /// <summary>Before each frame: reads the devices into <see cref="World.InputSource"/>, sets the screen size and focus; returns the real seconds the frame covers.</summary>
    float BeginFrame(World world);

    /// <summary>Draws the stepped world (timed with the step); <paramref name="frame"/> counts from 1.</summary>
    void Present(World world, int frame);

    /// <summary>Hands the frame to the screen and waits for the display (not timed).</summary>
    void EndFrame();
}

/// <summary>
/// The one game loop: makes the world, starts the game, then per frame asks the host for its clock and
/// input, steps the world and lets the host present it, until the frame limit, the game, the player or
/// the host ends the run. The same loop runs headless and in the window. The world always steps in frames
/// of 1/60 s: headless one per frame, in the window as many as the real time drawn asks for (none on a
/// fast display some frames, two at 30 frames a second), so the display's rate never changes a match.
/// </summary>
public sealed class HostLoop
{
    /// <summary>An unattended run stops after this much game time.</summary>
    public static readonly TimeSpan UnattendedLimit = TimeSpan.FromHours(4);

    private readonly IHostFrame _host;
    private readonly HostOptions _options;

    public HostLoop(IHostFrame host, HostOptions options)
    {
        _host = host;
        _options = options;
    }

    /// <summary>The world's frame: 1/60 s of game time.</summary>
    public const float WorldFrame = 1f / 60f;

    /// <summary>World frames run at most per drawn frame; a slower machine plays slower rather than spiralling.</summary>
    public const int MaxWorldFramesPerDraw = 10;

    private float _owed;
    private bool _pauseHeld, _fasterHeld, _slowerHeld;

    public FrameStats Stats { get; } = new();
    public World? World { get; private set; }
    public int Frames { get; private set; }

    /// <summary>Runs <paramref name="app"/> to the end; returns the number of frames run.</summary>
    public int Run(IGameApp app, bool headless)
    {
        var world = new World
        {
            IsHeadless = headless,
            FixedStep = headless && !_options.RealTime,
            ScreenWidth = Math.Max(1, _options.WindowWidth),
            ScreenHeight = Math.Max(1, _options.WindowHeight),
        };
        World = world;
        _host.BeginFrame(world); // the real screen size before the first scene is laid out
        StartupMarks.Mark("gameStarting");
        app.Start(world);
        StartupMarks.Mark("gameStarted");

        var sw = new Stopwatch();
        while (!world.QuitRequested && !Application.ProcessQuitRequested && !_host.CloseRequested)
        {
            if (_options.Frames is int max && Frames >= max) break;
            float dt = _host.BeginFrame(world);
            sw.Restart();
            if (headless) world.Step(dt);
            else StepFixed(world, dt);
            if (Frames == 0) StartupMarks.Mark("firstStepDone");
            _host.Present(world, Frames + 1);
            if (Frames == 0) StartupMarks.Mark("firstDrawDone");
            Stats.Add(sw.Elapsed.TotalMilliseconds);
            Frames++;
            _host.EndFrame();
            if (Frames == 1)
            {
                Stats.FirstFrameDone();
                StartupMarks.Mark("firstFrameShown");
            }

            if (_host.Done && !(_options.Frames is int more && more > Frames)) break;
            if (app.Finished) break;
            if (_options.Frames == null && headless && world.Clock.unscaledTime >= UnattendedLimit.TotalSeconds)
            {
                Log.Warn($"Headless run stopped after {UnattendedLimit.TotalHours:0} hours of game time.");
                break;
            }
        }
        world.SendApplicationQuit();
        app.Stop();
        return Frames;
    }

    private void StepFixed(World world, float real)
    {
        var playback = world.Playback;
        if (playback.Enabled) PlaybackKeys(world);
        float rate = playback.Enabled ? (playback.Paused ? 0f : playback.Rate) : 1f;
        _owed += Math.Clamp(real, 0f, 0.25f) * rate;
        int n = 0;
        while (_owed >= WorldFrame - 1e-5f && n < MaxWorldFramesPerDraw)
        {
            world.Step(WorldFrame);
            _owed -= WorldFrame;
            n++;
        }
        if (n == MaxWorldFramesPerDraw) _owed = 0;
    }

    // Space or P pauses, + or the right arrow doubles the speed, - or the left arrow halves it.
    private void PlaybackKeys(World world)
    {
        var keys = world.InputSource.Keys;
        var playback = world.Playback;
        bool pause = keys[(int)Key.Space] || keys[(int)Key.P];
        bool faster = keys[(int)Key.Plus] || keys[(int)Key.RightArrow];
        bool slower = keys[(int)Key.Minus] || keys[(int)Key.LeftArrow];
        if (pause && !_pauseHeld) playback.TogglePause();
        if (faster && !_fasterHeld) playback.Faster();
        if (slower && !_slowerHeld) playback.Slower();
        _pauseHeld = pause;
        _fasterHeld = faster;
        _slowerHeld = slower;
    }
}
