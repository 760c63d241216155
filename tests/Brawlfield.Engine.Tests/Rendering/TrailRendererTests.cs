/*
 * Steps a moving object frame by frame and checks that its trail holds only recent points and
 * empties once emitting stops.
 */
namespace Brawlfield.Engine.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void Trail_keeps_points_for_its_time_and_stops_adding_when_not_emitting()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var go = host.Scene.CreateObject("Arrow");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.2f;
        for (int i = 0; i < 30; i++) { go.Transform.Position = new Vector3(i * 0.5f, 0, 0); host.RunFrames(1); }
        Assert.InRange(trail.PointCount, 10, 12);    // 0.2 s of frames at 50 per second
        trail.Emitting = false;
        // 0.3 s without new points outlasts the 0.2 s that the last one lives.
        host.RunFrames(15);
        Assert.Equal(0, trail.PointCount);
    }
}
