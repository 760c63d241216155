using Brawlfield.Engine;

namespace Brawlfield.Building;

/// <summary>On with the free camera; when switched off the pointer is released and shown again.</summary>
public sealed class RemoveMouse : Component
{
    /// <summary>True while the pointer is released (the desktop never captures it).</summary>
    public bool CursorFree { get; private set; } = true;

    protected override void OnDisable() => CursorFree = true;
}
