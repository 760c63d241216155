/*
 * Checks how a camera turns pixels into rays and world points into pixels, and how Camera.Main
 * chooses. Each test starts a HeadlessHost, so no window is needed, and MakeCamera places a camera
 * in its scene. The numbers assume a 1280 × 720 screen unless a test sets Screen itself. Pixel
 * rows count downward from the top while world y points up, so the expected values flip the
 * vertical axis.
 */
namespace Brawlfield.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tagged as the main camera unless told otherwise; the test of Camera.Main passes another tag
    /// to get a plain one.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, Vector3 pos, Vector3 euler, string tag = Camera.MAIN_CAMERA_TAG)
    {
        var go = host.Scene.CreateObject("Cam");
        go.Tag = tag;
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void ScreenPointToRay_goes_through_the_pixel_with_x_right_and_y_up()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(0, 1, -10), Vector3.Zero);
        cam.FieldOfView = 60;

        // The middle pixel gives the camera's own forward axis, and a perspective ray starts at
        // the camera's position.
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(new Vector3(0, 1, -10), centre.Origin);
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-5f);

        // Right edge, middle height: the ray leans toward +x by the horizontal half-angle.
        var right = cam.ScreenPointToRay(new Vector2(1280, 360)).Direction;
        // FieldOfView is vertical, so the horizontal half-angle comes from scaling the tangent by
        // the aspect, not the angle: tan 30° × 1280 / 720 = 1.026, which is about 45.7°.
        float halfH = MathF.Atan(MathF.Tan(30 * Maths.DEG2RAD) * 1280f / 720f);
        Assert.True(right.X > 0);
        Assert.Equal(halfH, MathF.Atan2(right.X, right.Z), 4);

        // Top of the screen (pixel row 0) looks up by half the vertical field of view.
        var top = cam.ScreenPointToRay(new Vector2(640, 0)).Direction;
        Assert.Equal(30f, MathF.Atan2(top.Y, top.Z) * Maths.RAD2DEG, 3);

        // A turned camera: yaw 90 looks along +x; the screen's right is then −z.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var r = cam.ScreenPointToRay(new Vector2(1280, 360)).Direction;
        // With a half-angle of about 45.7° the direction is near (0.70, 0, -0.72), so both limits
        // leave plenty of room.
        Assert.True(r.X > 0.5f && r.Z < -0.3f);
    }

    [Fact]
    public void WorldToScreenPoint_is_the_inverse_of_the_ray_and_respects_the_viewport()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(3, 20, -25), new Vector3(50, 10, 0));
        // The second viewport covers pixels 640 to 1280 across and 180 to 540 down. The three test
        // pixels lie inside both viewports.
        foreach (var vp in new[] { new Rect(0, 0, 1, 1), new Rect(0.5f, 0.25f, 0.5f, 0.5f) })
        {
            cam.Viewport = vp;
            foreach (var px in new[] { new Vector2(700, 400), new Vector2(1000, 300), new Vector2(900, 500) })
            {
                var ray = cam.ScreenPointToRay(px);
                // Any point along the ray must project back to the same pixel; 17 is just a depth
                // in front of the camera.
                var world = ray.GetPoint(17f);
                var back = cam.WorldToScreenPoint(world);
                Assert.Equal(px.X, back.X, 2);
                Assert.Equal(px.Y, back.Y, 2);
                // Z is positive for a point in front of the camera. X and Y alone would not tell
                // it from one behind.
                Assert.True(back.Z > 0);
            }
        }
        // A point to the camera's right lands right of the centre.
        cam.Viewport = new Rect(0, 0, 1, 1);
        var p = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 2);
        Assert.True(p.X > 640);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_offset_by_the_size()
    {
        using var host = new HeadlessHost();
        // Set after the host has started, to get an aspect of 800 / 400 = 2.
        Screen.Width = 800; Screen.Height = 400;
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        cam.Orthographic = true; cam.OrthographicSize = 5; cam.NearClip = 0;
        // The top right corner: the ray keeps the camera's direction and only its origin moves, by
        // half the view's width and height.
        var a = cam.ScreenPointToRay(new Vector2(800, 0));
        Assert.Equal(Vector3.UnitZ, a.Direction);
        Assert.Equal(10f, a.Origin.X, 4);   // half height 5 × aspect 2
        Assert.Equal(5f, a.Origin.Y, 4);
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void Main_prefers_the_enabled_camera_tagged_MainCamera()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var other = MakeCamera(host, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        // An enabled camera without the tag serves as the fallback.
        Assert.Same(other, Camera.Main);
        var main = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        // Disabling and destroying must both make Main choose anew, so a remembered camera may not
        // outlive either.
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        main.Enabled = true;
        GameObject.DestroyImmediate(main.GameObject);
        Assert.Same(other, Camera.Main);
    }
}
