using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>How the physics world is set up. Read when the world is made.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Bit-identical results for identical runs (the solver's deterministic mode; about twice the cost).</summary>
    public bool Deterministic { get; set; }
    /// <summary>Step on the library's worker threads.</summary>
    public bool Multithreaded { get; set; } = true;
    /// <summary>Worker threads for multithreaded steps; 0 keeps the library's choice (about 90 % of the cores). Process-wide.</summary>
    public int ThreadCount { get; set; }
    /// <summary>Solver substeps per physics step (joint stiffness grows with them).</summary>
    public int Substeps { get; set; } = 2;
    public int SolverIterations { get; set; } = 4;
    public int RelaxIterations { get; set; } = 2;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Bodies at rest fall asleep and cost nothing until something wakes them.</summary>
    public bool AllowSleep { get; set; } = true;
    /// <summary>
    /// With the regular solver, every moving body a joint holds (the parts of ragdolls) is kept in one
    /// island: ended and new contacts between them cost no island search or merge, and they fall
    /// asleep only all together. Ignored by the deterministic solver, which solves island by island.
    /// </summary>
    public bool SharedIsland { get; set; } = true;
    /// <summary>Extra contact points between touching flat faces (steadier resting boxes; costs narrow-phase time).</summary>
    public bool AuxiliaryContactPoints { get; set; } = true;
    /// <summary>
    /// Contacts between moving bodies that the quick collision test finds deeper than this (m) are
    /// measured again exactly (a polytope expansion, several times the cost of the quick test); the
    /// library's own choice is 0.02 m. A crowd pressed together has hundreds of contacts 2 to 5 cm
    /// deep, where the quick estimate is close enough. Contacts with static colliders (the ground)
    /// keep the library's depth.
    /// </summary>
    public float ExactContactDepth { get; set; } = 0.05f;
    /// <summary>
    /// Passes of the sweep of fast (continuous) bodies per step, at least 1; the library's own choice
    /// is 4. Each pass after the first resolves the impacts found so far and sweeps again along the
    /// changed paths, so a body can strike that many things one after another within a step; every
    /// pass after the first moves each swept shape in the tree again, on one thread.
    /// </summary>
    public int SweepPasses { get; set; } = 4;
    /// <summary>Keep the worker threads spinning between steps: faster steps, but the cores stay busy (the renderer shares them).</summary>
    public bool PersistentThreads { get; set; }
    /// <summary>A body farther than this from the origin is treated like one with non-finite values: stopped and reported.</summary>
    public float WorldLimit { get; set; } = 100_000f;
    /// <summary>
    /// How far outside their shapes static colliders (the ground, walls, terrain) start to touch (m).
    /// The solver lets touching bodies sink about 9 mm into each other before it pushes back; the
    /// offset takes that up, so bodies resting on the ground show at most a few millimetres of
    /// overlap. Contacts between moving bodies are left as they are. Ray casts see the shapes themselves.
    /// </summary>
    public float ContactOffset { get; set; } = 0.009f;
}
