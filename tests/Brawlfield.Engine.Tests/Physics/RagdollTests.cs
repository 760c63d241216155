/*
 * Drops copies of the TestRagdoll template into a PhysicsScene, steps it a fixed number of times
 * and measures the outcome. The measurements come from TestRagdoll: torso height, tilt from the
 * vertical and the widest gap at a joint. Switching StandUp off makes a copy limp, which gives the
 * standing doll its contrast and the determinism test its heap. Each run builds its own scene and
 * template, so no doll carries over from one run to the next.
 */
namespace Brawlfield.Engine.Tests.Physics;

public class RagdollTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ragdoll_stands_under_its_upright_force_and_collapses_without_it(bool terrain)
    {
        using var s = new PhysicsScene();
        if (terrain) s.TerrainGrid(10, 1f); else s.Ground();
        var template = TestRagdoll.BuildTemplate();
        var standing = GameObject.Instantiate(template, new Vector3(-2, 0, 0), Quaternion.Identity);
        var limp = GameObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        limp.GetComponent<StandUp>()!.On = false;
        s.Step(150);
        var torso = TestRagdoll.Torso(standing);
        // The torso is built at 1.25 m, so this range lets it sink by 0.10 m or rise by 0.07 m.
        Assert.InRange(torso.Position.Y, 1.15f, 1.32f);
        Assert.True(TestRagdoll.TiltDegrees(standing) < 5, $"tilt {TestRagdoll.TiltDegrees(standing)}");
        Assert.True(TestRagdoll.WorstJointGap(standing) < 0.01f, $"gap {TestRagdoll.WorstJointGap(standing)}");
        Assert.True(TestRagdoll.Torso(limp).Position.Y < 0.6f, $"limp torso at {TestRagdoll.Torso(limp).Position.Y}");
        Assert.True(TestRagdoll.WorstJointGap(limp) < 0.05f, $"gap {TestRagdoll.WorstJointGap(limp)}");
        Assert.True(standing.Transform.Find("weapon")!.GameObject.GetComponent<Joint>().IsAlive());
    }

    [Fact]
    public void A_pushed_standing_ragdoll_leans_and_comes_back_upright()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var r = GameObject.Instantiate(TestRagdoll.BuildTemplate(), Vector3.Zero, Quaternion.Identity);
        var torso = TestRagdoll.Torso(r).GameObject.GetComponent<Rigidbody>()!;
        s.Step(50);
        // The push is added anew before each step; 50 N on 20 kg of parts has to win against
        // friction and StandUp's damping to carry the torso past 0.3 m.
        for (int i = 0; i < 50; i++) { torso.AddForce(new Vector3(0, 0, 50)); s.Step(); }
        Assert.True(TestRagdoll.Torso(r).Position.Z > 0.3f, "walked forward");
        s.Step(100);
        Assert.True(TestRagdoll.TiltDegrees(r) < 5, $"tilt {TestRagdoll.TiltDegrees(r)}");
        Assert.InRange(TestRagdoll.Torso(r).Position.Y, 1.15f, 1.32f);
    }

    [Fact]
    public void A_seeded_pile_stepped_twice_in_deterministic_mode_gives_identical_poses()
    {
        static List<Vector3> Run()
        {
            using var s = new PhysicsScene(deterministic: true);
            s.Ground();
            var template = TestRagdoll.BuildTemplate();
            // Seeding inside Run gives both runs the same draws, three per doll in the order x, z,
            // yaw.
            var rnd = new Random(7);
            var dolls = new List<GameObject>();
            for (int i = 0; i < 6; i++)
            {
                var p = new Vector3((float)rnd.NextDouble() * 2, i * 0.6f, (float)rnd.NextDouble() * 2);
                var d = GameObject.Instantiate(template, p, Maths.Euler(0, (float)rnd.NextDouble() * 360, 80));
                d.GetComponent<StandUp>()!.On = false;
                dolls.Add(d);
            }
            s.Step(120);
            var poses = new List<Vector3>();
            foreach (var d in dolls) foreach (var rb in d.GetComponentsInChildren<Rigidbody>()) poses.Add(rb.Position);
            return poses;
        }
        var a = Run();
        var b = Run();
        // Compares 6 dolls × 7 bodies = 42 positions, in order and with exact float equality, so
        // even a tiny drift fails.
        Assert.Equal(a, b);
    }
}
