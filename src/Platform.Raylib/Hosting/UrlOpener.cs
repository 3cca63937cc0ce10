using System.Diagnostics;
using Clobbix.Platform;

namespace Clobbix.Window;

/// <summary>
/// Opens web addresses in the user's browser. The address goes to the system's opener as a single
/// argument, never through a shell, so nothing in it can run as a command.
/// </summary>
internal static class UrlOpener
{
    public static bool Open(string url)
    {
        if (!IsAllowed(url)) return false;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                // The shell's "open" verb for an address, not cmd.exe.
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
                {
                    UseShellExecute = false,
                };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception ex)
        {
            Log.Warn($"Could not open {url}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Absolute http, https or market addresses without control characters.</summary>
    internal static bool IsAllowed(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "market";
    }
}
