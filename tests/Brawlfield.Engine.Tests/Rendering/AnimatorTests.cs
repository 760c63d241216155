/*
 * Tests the Animator by running a headless host at 0.05 s per frame and reading the local pose of
 * a child named Body. Controller supplies two states: a looping one-second Idle that raises Body
 * and a half-second Attack that turns it and does not loop. The "attacking" parameter drives the
 * transitions both ways, so a test that wants to stay in Attack has to keep it true.
 */
namespace Brawlfield.Engine.Tests.Rendering;

public class AnimatorTests
{
    private static AnimatorController Controller()
    {
        // Height equals clip time here, so a test can read the playback position straight from y.
        var idle = new AnimationClip("idle").Position("Body", (0, Vector3.Zero), (1, new Vector3(0, 1, 0)));
        var attack = new AnimationClip("attack", loop: false).Rotation("Body", (0, Vector3.Zero), (0.5f, new Vector3(0, 90, 0)));
        return new AnimatorController()
            .AddState("Idle", idle)
            .AddState("Attack", attack)
            .AddTransition("Idle", "Attack", "attacking", true)
            .AddTransition("Attack", "Idle", "attacking", false);
    }

    [Fact]
    public void Boolean_parameters_switch_states_and_clips_drive_the_named_child()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = host.Scene.CreateObject("Cart");
        var body = new GameObject("Body", go.Transform).Transform;
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();
        // The state is current as soon as the controller is assigned, before a frame has run.
        Assert.Equal("Idle", anim.CurrentState);

        host.RunFrames(10);                                    // 0.5 s into the looping idle
        Assert.Equal(0.5f, body.LocalPosition.Y, 3);
        host.RunFrames(12);                                    // 1.1 s: looped around
        // 22 frames × 0.05 s = 1.1 s; less one full loop of 1 s, that leaves 0.1.
        Assert.Equal(0.1f, body.LocalPosition.Y, 3);

        anim.SetBool("attacking", true);
        Assert.True(anim.GetBool("attacking"));
        host.RunFrames(20);                                    // 1 s into a 0.5 s clip that holds its end
        Assert.Equal("Attack", anim.CurrentState);
        Assert.Equal(90f, Maths.ToEuler(body.LocalRotation).Y, 2);

        anim.SetBool("attacking", false);
        host.RunFrames(1);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Speed_scales_playback_and_Play_jumps_to_a_named_state()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var go = host.Scene.CreateObject("Holder");
        var body = new GameObject("Body", go.Transform).Transform;
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();
        anim.Speed = 0.5f;
        host.RunFrames(10);                                    // 0.5 s at half speed
        Assert.Equal(0.25f, body.LocalPosition.Y, 3);

        anim.SetBool("attacking", true);                      // else the controller leaves Attack at once
        anim.Play("Attack");
        Assert.Equal("Attack", anim.CurrentState);
        // Play switches at once and restarts the state's time, without waiting for a frame.
        Assert.Equal(0f, anim.StateTime);
        anim.Play("Nope");
        // An unknown name leaves the current state alone and is reported in the log.
        Assert.Equal("Attack", anim.CurrentState);
        Assert.True(host.Runtime.Log.Contains("Nope"));

        // A copy keeps the parameters, starts from the default state (and so moves on to Attack) and animates its own child.
        var bodyTurn = body.LocalRotation;
        var copy = GameObject.Instantiate(go);
        var copyBody = copy.Transform.Find("Body")!;
        // Reset first, so that any turn seen after the frame must have come from the copy's own
        // Animator.
        copyBody.LocalRotation = Quaternion.Identity;
        host.RunFrames(1);
        Assert.Equal("Attack", copy.GetComponent<Animator>()!.CurrentState);
        Assert.NotEqual(Quaternion.Identity, copyBody.LocalRotation);
        // One frame at half speed is 0.025 s of a 0.5 s clip, so about 4.5 of its 90 degrees.
        Assert.True(Maths.Angle(bodyTurn, body.LocalRotation) < 10f);   // the original moved on by one frame only
    }
}
