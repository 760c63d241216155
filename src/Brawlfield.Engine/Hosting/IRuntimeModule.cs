namespace Brawlfield.Engine;

/// <summary>
/// A service plugged into the frame loop (physics, input, rendering, audio). Each hook runs at its
/// place in the frame; see <see cref="Runtime.Step"/>.
/// </summary>
public interface IRuntimeModule
{
    /// <summary>Start of a frame, before any step (input is sampled here).</summary>
    void BeginFrame(Runtime runtime) { }
    /// <summary>Inside a physics step, after the behaviours' physics steps and the routines waiting for it.</summary>
    void PhysicsStep(Runtime runtime, float fixedDeltaTime) { }
    /// <summary>
    /// Before a pass of physics steps that run on several threads at once (see
    /// <see cref="IParallelPhysicsStep"/>), on the stepping thread: the module brings up to date
    /// what those steps may read, so that reading it changes nothing.
    /// </summary>
    void BeginParallelSteps(Runtime runtime) { }
    /// <summary>After that pass, on the stepping thread: the module does the work the steps left for it.</summary>
    void EndParallelSteps(Runtime runtime) { }
    /// <summary>After the components' frame step (their <c>Update</c>), before the routines waiting for the frame resume.</summary>
    void AfterFrameStep(Runtime runtime) { }
    /// <summary>After the after-frame steps: drawing.</summary>
    void Render(Runtime runtime) { }
    /// <summary>After destruction took effect: the last thing in a frame.</summary>
    void EndFrame(Runtime runtime) { }
    /// <summary>A node of one of the runtime's scenes was given another parent (its subtree moved with it).</summary>
    void NodeReparented(Runtime runtime, Transform node) { }
    /// <summary>The runtime is shutting down.</summary>
    void Shutdown(Runtime runtime) { }
}
