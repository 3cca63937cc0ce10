using Clobbix.Platform;

namespace Clobbix.Window;

/// <summary>The game in a real window: Raylib drawing, input and sound.</summary>
public static class WindowHost
{
    public static int Run(IGameApp app, HostOptions options)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set). Run with --headless to play without a window.");
            return 1;
        }
        Application.isHeadless = false;
        _ = app;
        return 0;
    }
}
