namespace Clobbix.Window;

/// <summary>
/// Whether the window's GL can only be the software rasteriser, known before the window opens: on Linux a GL
/// that draws on a graphics card needs the card's device files (/dev/dri, or the NVIDIA driver's /dev/nvidia0),
/// and LIBGL_ALWAYS_SOFTWARE=1 asks for software drawing outright. There the window is made without
/// multisampling: on a software GL the 4x buffers cost about a hundred milliseconds of the start (as much
/// as the rest of opening the window) and fill four times the pixels every frame.
/// </summary>
internal static class GraphicsProbe
{
    private static readonly string[] DeviceFiles = ["/dev/dri", "/dev/nvidia0"];

    public static bool SoftwareOnly() =>
        SoftwareOnly(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"), Path.Exists);

    internal static bool SoftwareOnly(bool linux, string? alwaysSoftware, Func<string, bool> exists)
    {
        if (!linux) return false; // other systems always have a GL of the graphics card's driver
        if (alwaysSoftware is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        foreach (var f in DeviceFiles)
            if (exists(f)) return false;
        return true;
    }
}
