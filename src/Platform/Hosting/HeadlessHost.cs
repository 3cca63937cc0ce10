using System.Diagnostics;

namespace Clobbix.Platform;

/// <summary>
/// The game loop without a window, drawing or sound: each frame advances exactly 1/60 s of game
/// time as fast as the machine allows, so a run with a seed is the same every time. With
/// <see cref="HostOptions.RealTime"/> each frame waits for its moment on the wall clock instead; one
/// that comes too late does not make the next ones hurry to catch up for more than a quarter second.
/// Without it, work that other threads do for the world finishes before the next frame starts.
/// </summary>
public sealed class HeadlessHost : IHostFrame
{
    public const float FrameTime = 1f / 60f;
    private static readonly long FrameTicks = Stopwatch.Frequency / 60;
    private static readonly long MostBehind = Stopwatch.Frequency / 4;

    private HostLoop? _loop;
    private bool _realTime;
    private long _due;

    public World? World => _loop?.World;
    public FrameStats Stats => _loop?.Stats ?? new FrameStats();

    public int Run(IGameApp app, HostOptions options)
    {
        _loop = new HostLoop(this, options);
        _realTime = options.RealTime;
        int frames = _loop.Run(app, headless: true);
        return HostReport.Write(options, app, frames, _loop.Stats) ? 0 : 1;
    }

    bool IHostFrame.CloseRequested => false;
    bool IHostFrame.Done => false;
    float IHostFrame.BeginFrame(World world)
    {
        if (_realTime) WaitForFrame();
        else SettleOutsideWork(world);
        return FrameTime;
    }

    /// <summary>
    /// Lets the work other threads do for the world (an ad's events) finish before the next frame, so what it
    /// hands over lands in the same frame on every run, however the threads were scheduled.
    /// </summary>
    private void SettleOutsideWork(World world)
    {
        // Once something has hung, waiting for it every frame would only make the run crawl.
        if (_outsideLate || world.Dispatcher.WaitForOutsideWork(OutsideWorkLimit)) return;
        _outsideLate = true;
        Log.Warn($"Work on another thread took longer than {OutsideWorkLimit.TotalSeconds:0} s; the frames go on without waiting for it, so this run may not repeat exactly.");
    }

    // Longer than the services' own time limits (a remote-values fetch gives up after 10 s), so only work that hung is cut short.
    private static readonly TimeSpan OutsideWorkLimit = TimeSpan.FromSeconds(30);
    private bool _outsideLate;

    private void WaitForFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_due == 0 || now - _due > MostBehind) _due = now;
        while (now < _due)
        {
            long left = _due - now;
            // Sleep the bulk, then yield the last couple of milliseconds: the sleep overshoots by about one.
            if (left > Stopwatch.Frequency / 400) Thread.Sleep(1);
            else Thread.Yield();
            now = Stopwatch.GetTimestamp();
        }
        _due += FrameTicks;
    }
    void IHostFrame.Present(World world, int frame) { }
    void IHostFrame.EndFrame() { }
}

public static class HostReport
{
    /// <summary>Writes the JSON run report when one was asked for; false when it could not be written.</summary>
    public static bool Write(HostOptions options, IGameApp app, int frames, FrameStats stats)
    {
        if (options.ReportPath == null) return true;
        var report = new Dictionary<string, object?>
        {
            ["frames"] = frames,
            ["headless"] = options.Headless,
            ["seed"] = options.Seed,
            ["frameTime"] = stats.Summary(),
            ["startup"] = StartupMarks.Summary(),
        };
        try { app.WriteReport(report); }
        catch (Exception ex) { Log.Error($"The game could not fill the report: {ex.Message}"); }
        try
        {
            // The folder is the caller's: a mistyped one is an error, not a new folder somewhere. What took the
            // file's place since the start (a named pipe) is not written into.
            if (UserFile.NotRegular(options.ReportPath) is string problem) throw new IOException(problem);
            File.WriteAllText(options.ReportPath, ValueJson.Write(report, ValueJson.Indented));
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Cannot write the report {options.ReportPath}: {ex.Message}");
            return false;
        }
    }
}
