using Brawlfield.Engine;
using Brawlfield.Testing;

namespace Brawlfield.Bench;

/// <summary>
/// The benchmark ragdoll: the engine tests' ragdoll (whose values the bare-library baseline also
/// builds from) plus a counter of hard impacts on the torso, standing in for the game's damage code.
/// </summary>
internal static class BenchRagdoll
{
    public static GameObject BuildTemplate(bool driver = true)
    {
        var root = TestRagdoll.BuildTemplate(standing: driver);
        if (!PhysicsBench.NoListeners) TestRagdoll.Torso(root).GameObject.AddComponent<Bruises>();
        return root;
    }
}

/// <summary>Counts hard impacts on the torso (stands in for the game's damage code).</summary>
internal sealed class Bruises : Component
{
    public int Hard;
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.LengthSquared() > 4f) Hard++;
    }
}
