using System.Net.Sockets;

namespace Clobbix.Window;

/// <summary>
/// Checks that an X server answers on DISPLAY before raylib tries: raylib crashes the process when
/// DISPLAY is unset or names a server that is not there. Only the server's socket is tried (no Xlib
/// in this process before the window layer's own start, which Xlib does not tolerate).
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland)) return "No display found (DISPLAY is not set).";
        if (string.IsNullOrEmpty(x11)) return null; // Wayland only: nothing to probe cheaply
        if (!TryParse(x11, out var host, out int number)) return null; // a form we do not know: let the window layer judge
        // A busy server can refuse a connection now and then; only a display that stays shut counts.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (Answers(host, number)) return null;
            Thread.Sleep(150);
        }
        return $"The display {x11} cannot be opened.";
    }

    /// <summary>":1", ":1.0", "unix:1", "localhost:1.0", "host:1".</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number is >= 0 and < 10000;
    }

    private static bool Answers(string host, int number)
    {
        try
        {
            if (host is "" or "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                // The file socket first, then the abstract one Linux servers also listen on.
                return (File.Exists(path) && ConnectUnix(path)) || ConnectUnix("\0" + path);
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool ConnectUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
