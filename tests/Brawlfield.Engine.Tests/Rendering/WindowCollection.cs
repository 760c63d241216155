using RL = Raylib_cs.Raylib;

namespace Brawlfield.Engine.Tests.Rendering;

/// <summary>Tests that open a window: raylib allows one per process, so they never run in parallel with each other.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
