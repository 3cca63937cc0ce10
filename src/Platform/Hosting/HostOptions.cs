namespace Clobbix.Platform;

/// <summary>What every host understands, whatever the game.</summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>Stop after this many frames (null: run until the game or the player quits).</summary>
    public int? Frames;
    public int? Seed;
    public string DataDir = "";
    public string? ScreenshotPath;
    public int ScreenshotFrame = 60;
    /// <summary>How many screenshots, <see cref="ScreenshotGap"/> frames apart, from <see cref="ScreenshotFrame"/> on (a sequence is numbered).</summary>
    public int ScreenshotCount = 1;
    public int ScreenshotGap = 1;
    public string? ReportPath;
    public int WindowWidth = 540;
    public int WindowHeight = 960;
    /// <summary>The size was asked for on the command line: it wins over the size kept from the last run.</summary>
    public bool WindowSizeGiven;
    public string Title = "Clobbix";
    /// <summary>At most this many drawn frames a second in the window; the world still steps on its fixed frames.</summary>
    public int? DisplayFps;
    /// <summary>Headless, a frame waits for its moment on the wall clock (60 a second): a game playing with others over the network cannot run ahead of them.</summary>
    public bool RealTime;
}

/// <summary>The game as a host sees it.</summary>
public interface IGameApp
{
    /// <summary>Registers the scenes and builds the first one in <paramref name="world"/>.</summary>
    void Start(World world);

    /// <summary>Called after every frame; true ends the run (for example a match result when asked to stop there).</summary>
    bool Finished { get; }

    /// <summary>Adds the game's own figures to the run report.</summary>
    void WriteReport(IDictionary<string, object?> report);

    /// <summary>Called once when the host stops.</summary>
    void Stop();
}
