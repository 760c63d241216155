/*
 * Sets up a seeded host with the arena scene loaded and one frame stepped; callers then step
 * further frames through Host, and disposing the run disposes that host.
 */
using Brawlfield.Arena;
using Brawlfield.Engine;

namespace Brawlfield.Runs;

/// <summary>The skirmish arena on a headless host: the arena scene, stepped frame by frame.</summary>
public sealed class ArenaRun : IDisposable
{
    public ArenaRun(int seed = 0, bool deterministic = false, bool multithreaded = true)
    {
        Host = new HeadlessHost(seed);
        GameBootstrap.Setup(Host.Runtime, deterministic, multithreaded);
        Host.Runtime.Scenes.Load(GameBootstrap.ARENA_SCENE);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>
    /// Searched anew at each read, never cached, so finding none throws here and not in the
    /// constructor.
    /// </summary>
    public Fight Fight => GameObject.FindObjectOfType<Fight>() ?? throw new InvalidOperationException("The arena scene has no controller.");
    public PhysicsWorld? Physics => PhysicsWorld.Of(Runtime);

    public void Dispose() => Host.Dispose();
}
