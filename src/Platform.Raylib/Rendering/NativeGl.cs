using System.Runtime.InteropServices;

namespace Clobbix.Window;

/// <summary>
/// The few GL calls rlgl does not offer, made straight into the system's GL library on the window's
/// context. Where that library cannot be reached each call does nothing, which only costs speed.
/// </summary>
internal static partial class NativeGl
{
    private const string Library = "libGL.so.1";
    private const int GL_MULTISAMPLE = 0x809D;

    [LibraryImport(Library, EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport(Library, EntryPoint = "glEnable")]
    private static partial void GlEnable(int cap);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    private static partial void GlDisable(int cap);

    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Waits until the GL has drawn everything it was given, so a part of the frame can be timed with its rasterising.</summary>
    public static void Finish() => Call(static () => GlFinish());

    /// <summary>
    /// Multisampling on or off for what is drawn next (flush rlgl's batch first). The canvases smooth their
    /// own edges with an alpha fringe, so they gain nothing from it and, on a software GL, pay twice the time.
    /// </summary>
    public static void Multisample(bool on) => Call(on ? static () => GlEnable(GL_MULTISAMPLE) : static () => GlDisable(GL_MULTISAMPLE));

    private static void Call(Action call)
    {
        if (_missing) return;
        try { call(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }
}
