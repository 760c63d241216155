using RL = Raylib_cs.Raylib;

namespace Brawlfield.Tests;

/// <summary>Needs a display (Xvfb in the test script); skipped without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.CanOpenWindow) Skip = "No display for a window (set DISPLAY, e.g. to an Xvfb server).";
    }
}
