namespace Brawlfield.Tests;

/// <summary>Tests that open a window: raylib allows one per process, so they never run in parallel with anything else.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
