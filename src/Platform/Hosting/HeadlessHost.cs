using System.Diagnostics;
using System.Text.Json;

namespace Clobbix.Platform;

/// <summary>
/// The game loop without a window, drawing or sound: each frame advances exactly 1/60 s of game
/// time as fast as the machine allows, so a run with a seed is the same every time.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public World? World { get; private set; }
    public FrameStats Stats { get; } = new();

    public int Run(IGameApp app, HostOptions options)
    {
        Application.isHeadless = true;
        Screen.width = options.WindowWidth;
        Screen.height = options.WindowHeight;
        var world = new World();
        World = world;
        var feed = new InputFeed();
        feed.Attach(world);
        app.Start(world);
        int frames = 0;
        var sw = new Stopwatch();
        while (!Application.quitRequested)
        {
            if (options.Frames is int max && frames >= max) break;
            sw.Restart();
            world.Step(FrameTime);
            Stats.Add(sw.Elapsed.TotalMilliseconds);
            frames++;
            if (app.Finished) break;
            if (options.Frames == null && frames > 60 * 60 * 60 * 4)
            {
                Log.Warn("Headless run stopped after four hours of game time.");
                break;
            }
        }
        world.SendApplicationQuit();
        app.Stop();
        return HostReport.Write(options, app, frames, Stats) ? 0 : 1;
    }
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
        };
        try { app.WriteReport(report); }
        catch (Exception ex) { Log.Error($"The game could not fill the report: {ex.Message}"); }
        try
        {
            // The folder is the caller's: a mistyped one is an error, not a new folder somewhere.
            File.WriteAllText(options.ReportPath, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Cannot write the report {options.ReportPath}: {ex.Message}");
            return false;
        }
    }
}
