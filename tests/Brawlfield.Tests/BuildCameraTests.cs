/*
 * Runs the glide, the value tween and both cameras through simulated frames and checks where they
 * stand afterwards. The first test builds a bare host and makes its runtime current before
 * creating objects; the other two start a Sandbox and let 60 frames pass so the opening tween no
 * longer moves the camera. Input goes into the shared state or the joystick before a frame runs,
 * and the result is read after it.
 */
using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Cameras;
using Brawlfield.Engine;

namespace Brawlfield.Tests;

public class BuildCameraTests
{
    [Fact]
    public void The_glider_stops_within_a_unit_and_tweens_wait_for_their_delay_and_for_unpaused_time()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var go = new GameObject("mover");
        var lerper = go.AddComponent<Lerper>();
        lerper.GoToPos(new Vector3(0.9f, 0, 0));
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, go.Transform.Position);            // 0.9 away: already close enough
        Assert.False(lerper.P_MovingPosition);
        lerper.GoToPos(new Vector3(10, 0, 0));
        host.RunFrames(1);
        Assert.Equal(10 * 7 * 0.02f, go.Transform.Position.X, 3);     // 7 × frame time of what is left

        var values = new List<float>();
        SunTweenAction.AddTweenAction(go, values.Add, 50, 30, 0.5f, 0.25f);
        host.RunFrames(1);
        Assert.Equal(new[] { 50f }, values);                          // the start value, then nothing during the delay
        host.RunFrames(12);
        Assert.Single(values);
        host.Runtime.Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.Single(values);                                        // a paused game never advances
        host.Runtime.Time.TimeScale = 1f;
        // The 0.5 and 0.25 s of delay and duration make 0.75 s, about 38 frames of 0.02 s. With 13
        // unpaused frames already run, 40 more are enough; the paused ones do not count.
        host.RunFrames(40);
        Assert.Equal(30f, values[^1]);
        Assert.Null(go.GetComponent<SunTweenAction>());               // removed when done
    }

    [Fact]
    public void Building_keeps_the_camera_height_the_wheel_zooms_within_limits_and_the_field_limits_hold()
    {
        using var s = new Sandbox();
        s.Frames(60);
        var rig = GameObject.Find("CameraRig")!.Transform;
        Assert.Equal(30f, s.Camera.FieldOfView, 2);                   // the opening tween ends at 30
        s.State.MousePosition = new Vector2(640, 250);
        s.State.ScrollDelta = 2.5f;                                   // 100 px of pinch
        s.Frames(1);
        Assert.Equal(20f, s.Camera.FieldOfView, 2);
        // The step before went from 30 to 20 for 2.5 units, so 4 degrees a unit. Here 40 units
        // would take off 160 degrees, so the value stops at 15, and -200 stops at 100.
        s.State.ScrollDelta = 40f; s.Frames(1);
        Assert.Equal(15f, s.Camera.FieldOfView, 2);
        s.State.ScrollDelta = -200f; s.Frames(1);
        Assert.Equal(100f, s.Camera.FieldOfView, 2);

        s.State.SetKey(Key.W, true);
        s.Frames(20);
        s.State.SetKey(Key.W, false);
        Assert.Equal(PanZoom.HOME_POSITION.Y, rig.Position.Y, 3);    // moved forward, same height
        Assert.True(rig.Position.Z > PanZoom.HOME_POSITION.Z + 1);

        // Written straight to the transform, so the limit has to act on the position itself and
        // not just on movement from input.
        rig.Position = new Vector3(70, rig.Position.Y, rig.Position.Z);
        s.Frames(1);
        Assert.Equal(60f, rig.Position.X, 3);
    }

    [Fact]
    public void The_battle_camera_treats_small_stick_deflections_as_none_and_keeps_nine_tenths_of_its_speed_per_frame()
    {
        using var s = new Sandbox();
        s.Frames(60);
        var rig = GameObject.Find("CameraRig")!;
        var fly = rig.GetComponent<PlaybackViewCam>()!;
        fly.Enabled = true;
        s.Frames(40);                                                 // outside a battle it takes input at once
        var joy = Joystick.Find("JoyCam")!;
        joy.Vertical = 0.3f;
        fly.P_Velocity = Vector3.Zero;
        s.Frames(1);
        Assert.Equal(Vector3.Zero, fly.P_Velocity);
        joy.Vertical = 0f;
        // With the stick centred nothing adds speed, so 1 becomes 0.9 after one frame.
        fly.P_Velocity = new Vector3(1, 0, 0);
        s.Frames(1);
        Assert.Equal(0.9f, fly.P_Velocity.X, 4);
    }
}
