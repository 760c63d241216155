namespace Brawlfield.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Box_dropped_from_a_height_lands_at_the_free_fall_speed()
    {
        using var s = new PhysicsScene();
        s.Ground();
        const float h = 1.8f;
        var box = s.Box(new Vector3(0, 0.5f + h, 0), size: new Vector3(1, 1, 1));
        var log = box.GameObject.AddComponent<ContactLog>();
        s.Step(60);
        Assert.Equal(1, log.Enter);
        float expected = MathF.Sqrt(2 * 9.81f * h);
        Assert.InRange(log.EnterVelocity.Length(), expected * 0.95f, expected * 1.05f);
        Assert.True(log.EnterVelocity.Y > 0, "the ground rises toward the falling box");
        Assert.True(log.EnterPoints > 0);
        Assert.True(Vector3.Dot(log.EnterNormal, Vector3.UnitY) > 0.9f, $"normal {log.EnterNormal} points from the ground to the box");
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(log.Stay > 10);
    }
}
