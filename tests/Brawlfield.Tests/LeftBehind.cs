namespace Brawlfield.Tests;

/// <summary>A component that does nothing: what a charge leaves behind, or a stand-in controller (tests count and switch them).</summary>
public sealed class LeftBehind : Component;
