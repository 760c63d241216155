using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine.Tests.Rendering;

/// <summary>A test that needs a real window (a display such as Xvfb); skipped when none is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.CanOpenWindow) Skip = "No display for a window (set DISPLAY, e.g. to an Xvfb server).";
    }
}
