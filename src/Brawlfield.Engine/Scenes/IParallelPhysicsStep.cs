namespace Brawlfield.Engine;

/// <summary>
/// A component whose steps of one kind may run on several threads at once with the other components
/// marked for that kind (<see cref="IParallelPhysicsStep"/>, <see cref="IParallelFrameStep"/>). The
/// marked steps of a pass run together at the place in the order of the first of them; the unmarked
/// ones run before and after it in their order, on the stepping thread. The marked steps of one
/// <see cref="StepGroup"/> run on one thread, in their order.
/// A marked step may change only its group's state: its components' fields, pushes to its bodies
/// and their velocities. It may read anything no marked step changes and ask the physics world ray
/// casts and sphere sweeps (<see cref="Physics.Raycast(System.Numerics.Vector3, System.Numerics.Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>,
/// <c>Physics.RaycastAll</c> and <c>Physics.SphereCastAll</c> into a list of its own), which see the world as it was when the pass began. It must not create, destroy, enable or
/// disable anything, nor draw on the runtime's random numbers: a step that needs to calls
/// <see cref="Component.StepSerially"/> before it changes anything and returns.
/// </summary>
public interface IParallelStep
{
    /// <summary>The object whose marked steps run on one thread, in their order (a soldier, for the behaviours of its parts).</summary>
    GameObject StepGroup { get; }
}

/// <summary>The component's physics step (<c>FixedUpdate</c>) runs in a pass beside the others so marked (see <see cref="IParallelStep"/>).</summary>
public interface IParallelPhysicsStep : IParallelStep;

/// <summary>The component's frame step (<c>Update</c>) runs in a pass beside the others so marked (see <see cref="IParallelStep"/>).</summary>
public interface IParallelFrameStep : IParallelStep;
