using System.Runtime.InteropServices;

namespace Clobbix.Window;

/// <summary>
/// The primary button's presses and releases as the X server sends them, read on a connection of our
/// own. Raylib keeps only the button's state at each frame, so a press and a release that both come
/// between two frames (a quick touchpad tap) leave no trace there; these raw events keep it.
/// Absent (null) where there is no X server or no input extension: the polled state is then all there is.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256); // an XEvent is 192 bytes

    /// <summary>Counts since the last <see cref="Clear"/>.</summary>
    public int Presses { get; private set; }
    public int Releases { get; private set; }

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonEvents? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            // Raw events are selected on the root window and reach every client that asks, whoever holds the pointer.
            XISelectEvents(display, XDefaultRootWindow(display), &m, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server has sent since the last call; never waits.</summary>
    public void Pump()
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            int type = *(int*)(_event + 36);
            var data = *(IntPtr*)(_event + 48);
            // XIRawEvent: detail (the button) at 56.
            if (data != IntPtr.Zero && *(int*)(data + 56) == PrimaryButton)
            {
                if (type == XI_RawButtonPress) Presses++;
                else if (type == XI_RawButtonRelease) Releases++;
            }
            XFreeEventData(_display, _event);
        }
    }

    public void Clear() => Presses = Releases = 0;

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
