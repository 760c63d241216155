/*
 * Prints how jointed boxes behave over a few steps, to be read in the test output; it asserts
 * nothing, so it fails only when something throws.
 */
using System.Numerics;
using Brawlfield.Engine;
using Xunit.Abstractions;

namespace Brawlfield.Engine.Tests.Physics;

public class Scratch(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector3(0, 5, 0), size: new Vector3(0.4f, 0.4f, 0.4f), mass: 2);
        var joint = rb.GameObject.AddComponent<FixedJoint>();
        // The box weighs about 2 × 9.81 = 19.6 N, a fifth of this limit.
        joint.BreakForce = 100;
        for (int i = 0; i < 6; i++) { s.Step(); o.WriteLine($"{i} F={joint.CurrentForce} T={joint.CurrentTorque} y={rb.Transform.Position.Y} v={rb.Velocity}"); }

        using var s2 = new PhysicsScene();
        var rail = s2.Box(new Vector3(0, 5, 0), size: new Vector3(0.3f, 0.3f, 0.3f));
        var j = rail.GameObject.AddComponent<ConfigurableJoint>();
        j.XMotion = JointMotion.Free; j.YMotion = JointMotion.Locked; j.ZMotion = JointMotion.Locked;
        j.AngularXMotion = JointMotion.Locked; j.AngularYMotion = JointMotion.Locked; j.AngularZMotion = JointMotion.Locked;
        s2.Step();
        // Set after a first step with the joint in place; x is free and z is locked, so the
        // printout shows what becomes of each part of this velocity.
        rail.Velocity = new Vector3(2, 0, 2);
        for (int i = 0; i < 6; i++) { s2.Step(); o.WriteLine($"{i} p={rail.Transform.Position} v={rail.Velocity}"); }
        o.WriteLine(string.Join("\n", s2.Runtime.Log.Entries.Select(e => e.Message)));
    }
}
