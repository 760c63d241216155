using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Tests;

/// <summary>Aimed projectiles against hand-built targets: what a ray or sphere ahead of the shot picks, and what it does then.</summary>
public class ProjectileTests
{
    /// <summary>A soldier stand-in: an agent with a tall static body (and optional pieces in front of it).</summary>
    private static UnitHandler Target(float x, int layer = SoldierTemplates.UNIT_LAYER)
    {
        var root = new GameObject("target");
        var h = root.AddComponent<UnitHandler>();
        var body = new GameObject("body") { Layer = layer };
        body.Transform.SetParent(root.Transform);
        body.Transform.Position = new Vector3(x, 1f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2f, 1f);
        return h;
    }

    /// <summary>A thin plate across the path in front of <paramref name="owner"/>'s body.</summary>
    private static GameObject Plate(UnitHandler owner, float x, bool armour, string tag = "Untagged", int layer = SoldierTemplates.UNIT_LAYER)
    {
        var plate = new GameObject("plate") { Layer = layer, Tag = tag };
        plate.Transform.SetParent(owner.Transform);
        plate.Transform.Position = new Vector3(x, 1f, 0);
        plate.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 2f, 1f);
        if (armour) plate.AddComponent<ArmorTag>();
        return plate;
    }

    /// <summary>A straight, gravity-free shot along +x at 1 m height.</summary>
    private static Projectile Shot(float x, Action<Projectile>? setup = null)
    {
        var go = new GameObject("shot") { Layer = Projectiles.PROJECTILE_LAYER };
        go.Transform.Position = new Vector3(x, 1f, 0);
        go.Transform.Rotation = Maths.LookRotation(Vector3.UnitX);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 0.1f;
        rb.UseGravity = false;
        var p = go.AddComponent<Projectile>();
        p.pierce = true;
        p.spread = 0f;
        p.force = 20f / 0.015f;
        p.mask = Projectiles.HIT_MASK;
        p.ProjectileName = "test shot";
        setup?.Invoke(p);
        return p;
    }

    /// <summary>A battlefield whose stand-ins have lived past their first second (when damage starts to count).</summary>
    private static BattleFixture Field()
    {
        var f = new BattleFixture();
        f.Manager.ResetSpawnedUnits();
        return f;
    }

    [Theory]
    // thin ray: armour stops it even though the body behind is returned as well; with ignoreArmor the nearest hit (the shield) is taken and its soldier hurt
    [InlineData(0f, true, "Untagged", false, false)]
    [InlineData(0f, true, "Untagged", true, true)]
    // thin ray: a weapon without an armour marker is looked through, and the body behind is hit
    [InlineData(0f, false, "weapon", false, true)]
    // swept sphere: a weapon stops it, unless it ignores armour
    [InlineData(0.1f, false, "weapon", false, false)]
    [InlineData(0.1f, false, "weapon", true, true)]
    public void Armour_and_weapons_in_front_of_a_soldier_stop_or_let_through_the_shot(float size, bool armour, string tag, bool ignoreArmor, bool damaged)
    {
        using var f = Field();
        var target = Target(4f);
        Plate(target, 3.5f, armour, tag);
        f.Seconds(1.1f);
        var shot = Shot(2.5f, p => { p.size = size; p.ignoreArmor = ignoreArmor; });
        f.Seconds(0.5f);
        Assert.True(shot.used, "the shot should have been spent on the first hit");
        Assert.Equal(!damaged, shot.flag);
        Assert.Equal(damaged ? 0f : 100f, target.m_health);
        Assert.True(shot.Transform.Position.X is > 3.4f and < 4.3f, $"the shot should stop at the plate or the body, not at {shot.Transform.Position.X:0.00}");
    }

    [Fact]
    public void A_corpse_in_the_way_is_flown_past_and_the_living_soldier_behind_it_is_hit()
    {
        using var f = Field();
        // A plain corpse between shooter and a living soldier: ignored, the living one is hit.
        var living = Target(8f);
        Target(4f, UnitHandler.CORPSE_LAYER);
        f.Seconds(1.1f);
        var shot = Shot(2.5f);
        f.Seconds(0.8f);
        Assert.True(shot.used);
        Assert.False(shot.flag);
        Assert.Equal(0f, living.m_health);
    }

    [Fact]
    public void A_dead_soldiers_shield_sets_the_flag_so_the_shot_harms_nobody_for_the_rest_of_its_flight()
    {
        using var f = Field();
        var living = Target(8f);
        var deadOwner = Target(20f);
        Plate(deadOwner, 4f, armour: true, layer: UnitHandler.CORPSE_LAYER);
        f.Seconds(1.1f);
        var shot = Shot(2.5f);
        f.Seconds(0.1f);
        Assert.True(shot.flag, "the shield should have been chosen and set the flag");
        Assert.False(shot.used, "a hit on the corpse layer is not accepted");
        f.Seconds(0.8f);
        Assert.True(shot.used, "the shot should have stopped in the living soldier");
        Assert.Equal(100f, living.m_health);
    }

    [Fact]
    public void A_fast_shot_launched_right_in_front_of_a_soldier_hits_him_although_its_first_step_carries_it_past()
    {
        using var f = Field();
        var target = Target(4f);
        f.Seconds(1.1f);
        // 100 m/s: 2 m per step, so after its first step the shot is already beyond the body at 3.8–4.2.
        var shot = Shot(3.0f, p => p.force = 100f / 0.015f);
        f.Frames(3);
        Assert.True(shot.used);
        Assert.Equal(0f, target.m_health);
        Assert.InRange(shot.Transform.Position.X, 3.7f, 4.3f);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(0.5f, false)]
    public void Only_bodies_heavier_than_half_a_kilogram_are_pushed_by_a_hit(float mass, bool pushed)
    {
        using var f = Field();
        var target = Target(4f);
        var rb = target.Transform.GetChild(0).GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        f.Seconds(1.1f);
        var shot = Shot(2.5f, p => p.attackForce = 1000f);
        f.Frames(5);
        Assert.True(shot.used);
        // Without the push only the stuck shot (0.1 kg, at rest) rides on the body.
        Assert.Equal(pushed, rb.Velocity.X > 1f);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void A_piercing_shot_passes_through_one_fewer_soldiers_than_its_count_and_stops_in_the_next(int pierce, int hurt)
    {
        using var f = Field();
        var row = new[] { Target(4f), Target(7f), Target(10f), Target(13f) };
        f.Seconds(1.1f);
        var shot = Shot(2.5f, p => { p.NumOfPierce = pierce; p.dmg = 30f; });
        f.Seconds(1.2f);
        for (int i = 0; i < row.Length; i++)
            Assert.Equal(i < hurt ? 70f : 100f, row[i].m_health);
        float stoppedAt = 4f + 3f * (hurt - 1);
        Assert.InRange(shot.Transform.Position.X, stoppedAt - 0.3f, stoppedAt + 0.3f);
    }

    [Fact]
    public void A_shot_leaves_one_spawned_object_at_its_first_hit_and_a_removing_shot_hides_after_its_last()
    {
        using var f = Field();
        var row = new[] { Target(4f), Target(7f) };
        f.Seconds(1.1f);
        var shot = Shot(2.5f, p => { p.NumOfPierce = 2; p.dmg = 10f; p.spawn = Projectiles.SPARK_PATH; p.remove = true; });
        var look = new GameObject("look", shot.Transform).AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Sphere(0.05f);
        f.Seconds(0.6f);
        Assert.All(row, t => Assert.Equal(90f, t.m_health));
        Assert.Single(f.Runtime.Scenes.FindObjectsOfType<ParticleEffect>(), e => e.GameObject.Name.StartsWith("Spark", StringComparison.Ordinal));
        Assert.Equal("", shot.spawn);
        Assert.False(look.Enabled, "the spent shot should be hidden");
    }

    [Fact]
    public void A_stopped_shot_rides_on_what_it_hit_or_hangs_from_it_by_a_breakable_joint()
    {
        using var f = Field();
        var frozen = Shot(2.5f);
        var target = Target(4f);
        var body = target.Transform.GetChild(0).GameObject;
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.IsKinematic = true;
        f.Seconds(0.3f);
        Assert.True(frozen.used);
        // A shot without a collider of its own leaves the physics world once it sticks, and rides along.
        Assert.False(frozen.GetComponent<Rigidbody>()!.Enabled);
        Assert.True(frozen.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(body.Transform, frozen.Transform.Parent);
        var held = frozen.Transform.LocalPosition;
        f.Seconds(0.3f);
        Assert.Equal(held, frozen.Transform.LocalPosition);

        var spike = Shot(2.5f);
        spike.WithHiddenCollider();
        spike.GetComponent<Collider>()!.Enabled = true;
        f.Seconds(0.3f);
        Assert.True(spike.used);
        Assert.True(spike.GetComponent<Rigidbody>()!.IsKinematic, "a stuck shot with a collider stays a kinematic body");
        Assert.True(spike.GetComponent<Rigidbody>()!.Enabled);

        var hanging = Shot(2.5f, p => p.physicsStick = true);
        hanging.WithHiddenCollider();
        rb.IsKinematic = false;
        f.Seconds(0.3f);
        var joint = hanging.GetComponent<FixedJoint>();
        Assert.NotNull(joint);
        Assert.Same(rb, joint!.ConnectedBody);
        Assert.Equal(3000f, joint.BreakForce);
        Assert.True(hanging.GetComponent<Collider>()!.Enabled);
    }
}

/// <summary>Fixture helpers for test shots.</summary>
internal static class ShotFixtureExtensions
{
    /// <summary>Gives a test shot a collider that stays off in flight (as the templates' sticking missiles have).</summary>
    public static void WithHiddenCollider(this Projectile p)
    {
        var c = p.GameObject.AddComponent<SphereCollider>();
        c.Radius = 0.05f;
        c.Enabled = false;
    }
}
