/*
 * Tests trigger colliders that have no Rigidbody against static colliders, counting the events in
 * a ContactLog on the trigger's own object. The trigger is moved by writing its Transform, and the
 * scene is stepped before the counts are read, because contacts are reported by the step. One test
 * follows a pair through enter, stay and exit; the other forbids the pair by layer.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Engine.Tests.Physics;

public class StaticTriggerTests
{
    [Fact]
    public void A_trigger_without_a_body_moved_by_code_sees_static_colliders_and_leaves_them_with_an_exit()
    {
        using var s = new PhysicsScene();
        var post = new GameObject("post");
        post.Transform.Position = new Vector3(5, 1, 0);
        post.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);

        var volume = new GameObject("volume");
        volume.Transform.Position = new Vector3(0, 1, 0);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var log = volume.AddComponent<ContactLog>();
        s.Step(3);
        Assert.Equal(0, log.TriggerEnter);                 // 5 m away: nothing

        // The post fills x 4.5 to 5.5 and the volume now 3.8 to 5.8, so they overlap.
        volume.Transform.Position = new Vector3(4.8f, 1, 0);
        s.Step(1);
        Assert.Equal(1, log.TriggerEnter);
        Assert.Equal(post.GetComponent<BoxCollider>(), log.LastOther);
        s.Step(3);
        // The step that reported the entry counted no stay, so three more steps give exactly
        // three.
        Assert.Equal(3, log.TriggerStay);                  // a still pair keeps being reported
        // Shifts the volume by 5 × 0.05 = 0.25 m in z, too little to leave the post.
        for (int i = 0; i < 5; i++) { volume.Transform.Position += new Vector3(0, 0, 0.05f); s.Step(1); }
        Assert.Equal(1, log.TriggerEnter);                 // moving inside it is no new entry
        Assert.Equal(0, log.TriggerExit);

        volume.Transform.Position = new Vector3(0, 1, 0);
        s.Step(1);
        Assert.Equal(1, log.TriggerExit);
    }

    [Fact]
    public void A_static_trigger_meets_only_the_layers_the_matrix_allows()
    {
        using var s = new PhysicsScene();
        s.Ground(layer: 0);
        var volume = new GameObject("volume") { Layer = 12 };
        volume.Transform.Position = new Vector3(0, 0.5f, 0);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var log = volume.AddComponent<ContactLog>();
        // Set before the first step, so no step runs with the two layers still allowed to meet.
        s.World.IgnoreLayerCollision(12, 0);
        s.Step(3);
        Assert.Equal(0, log.TriggerEnter);
    }
}
