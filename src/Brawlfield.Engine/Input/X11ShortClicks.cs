using System.Runtime.InteropServices;

namespace Brawlfield.Engine;

/// <summary>
/// Finds the clicks the window library loses on X11: it reads the mouse buttons' state once a frame,
/// so a press and release that both arrive between two frames (a touchpad tap, a quick click on a
/// slow frame) leave no trace there. A second connection to the X server listens to the raw button
/// events (XInput 2), which every client may receive, and reports such a press-and-release.
/// Nothing happens off X11 or when the server has no XInput 2.
/// </summary>
internal sealed unsafe partial class X11ShortClicks : IDisposable
{
    private const int GENERIC_EVENT = 35, XI_RAW_BUTTON_PRESS = 15, XI_RAW_BUTTON_RELEASE = 16, XI_ALL_MASTER_DEVICES = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type; public nuint Serial; public int SendEvent; public IntPtr Display;
        public int Extension; public int EvType; public uint Cookie; public IntPtr Data;
    }

    // The start of XIRawEvent, up to its button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type; public nuint Serial; public int SendEvent; public IntPtr Display;
        public int Extension; public int EvType; public nuint Time; public int DeviceId; public int SourceId; public int Detail;
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XQueryExtension(IntPtr display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr _display;
    private int _opcode;
    // Buttons pressed among the events of the current call.
    private readonly bool[] _pressed = new bool[3];

    private X11ShortClicks(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>A listener on the X server of <c>DISPLAY</c>, or null when there is none or it lacks XInput 2.</summary>
    public static X11ShortClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int opcode, ev, err, major = 2, minor = 2;   // from 2.1 raw events come during grabs too
            var name = "XInputExtension\0"u8;
            bool ok;
            fixed (byte* n = name) ok = XQueryExtension(d, n, &opcode, &ev, &err) != 0;
            ok = ok && XIQueryVersion(d, &major, &minor) == 0;
            if (ok)
            {
                byte* bits = stackalloc byte[3];
                bits[0] = 0; bits[1] = 1 << (XI_RAW_BUTTON_PRESS - 8); bits[2] = 1 << (XI_RAW_BUTTON_RELEASE - 16);
                var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 3, Mask = bits };
                ok = XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) == 0;
                XFlush(d);
            }
            if (!ok) { XCloseDisplay(d); return null; }
            return new X11ShortClicks(d, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Reads the raw button events since the last call and sets <paramref name="clicked"/>[b] for each
    /// button (0 left, 1 right, 2 middle) that went down and up again among them (a press read by an
    /// earlier call does not count: the window saw that one held).
    /// </summary>
    public void Drain(Span<bool> clicked)
    {
        clicked.Clear();
        Array.Clear(_pressed);
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];   // an XEvent
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XI_RAW_BUTTON_PRESS or XI_RAW_BUTTON_RELEASE)) continue;
                int b = ((XIRawEventHead*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b < 0) continue;
                if (cookie->EvType == XI_RAW_BUTTON_PRESS) _pressed[b] = true;
                else if (_pressed[b]) { _pressed[b] = false; clicked[b] = true; }
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
