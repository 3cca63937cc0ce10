using System.Runtime.InteropServices;

namespace Clobbix.Window;

/// <summary>
/// Checks that a display can actually be opened before raylib tries: raylib crashes the process when
/// DISPLAY is unset or names a server that is not there.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland)) return "No display found (DISPLAY is not set).";
        if (string.IsNullOrEmpty(x11)) return null; // Wayland only: nothing to probe cheaply
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            // A busy server can refuse a connection now and then; only a display that stays shut counts.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                var display = ((delegate* unmanaged<byte*, nint>)open)(null);
                if (display != 0)
                {
                    ((delegate* unmanaged<nint, int>)close)(display);
                    return null;
                }
                Thread.Sleep(150);
            }
            return $"The display {x11} cannot be opened.";
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
