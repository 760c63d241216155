namespace Brawlfield.Tests;

/// <summary>Tests that open the window run one at a time (one window per process).</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
