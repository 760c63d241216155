using System.Runtime.InteropServices;

namespace Brawlfield.Engine;

/// <summary>
/// Holds a connection to the X server while a window opens. An X server with no clients resets
/// itself, and a window opened during the reset fails inside raylib (which then crashes the process);
/// a connection of our own keeps the server up and tells us in advance whether it is reachable.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);

    /// <summary>A held connection (IntPtr.Zero when none could be made), retrying for up to <paramref name="timeoutMs"/>; null when not on X11.</summary>
    public static IntPtr? Connect(int timeoutMs = 3000)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (true)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero || Environment.TickCount64 > until) return d;
                Thread.Sleep(50);
            }
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    public static void Release(IntPtr? display)
    {
        if (display is { } d && d != IntPtr.Zero) XCloseDisplay(d);
    }
}
