namespace Brawlfield.Engine;

/// <summary>
/// A component whose physics step may run on several threads at once with the other components
/// that have this mark. The marked steps of a pass run together at the place in the order of the
/// first of them; the unmarked ones run before and after it in their order, on the stepping thread.
/// The marked steps of one <see cref="StepGroup"/> run on one thread, in their order.
/// A marked step may change only its group's state: its components' fields, pushes to its bodies
/// and their velocities. It may read anything no marked step changes and ask the physics world single
/// ray casts (<see cref="Physics.Raycast(System.Numerics.Vector3, System.Numerics.Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>),
/// which see the world as it was when the pass began. It must not create, destroy, enable or
/// disable anything, nor draw on the runtime's random numbers.
/// </summary>
public interface IParallelPhysicsStep
{
    /// <summary>The object whose marked steps run on one thread, in their order (a soldier, for the behaviours of its parts).</summary>
    GameObject StepGroup { get; }
}
