/*
 * Drives the projectile launchers inside a BattleFixture and measures what leaves them: launch
 * velocity, start node, landing point, firing time and side effects. Helpers build the parts:
 * RegisterProbe files a bare shot template, Shooter assembles a ProjectileAttack with a target,
 * Lobs fires boulders one after another, and Gun records the shot times of a Shoot. The probe must
 * be registered before a launcher that uses it fires, and tests that call DoAttack step a frame
 * between building the objects and the first shot. Frames last 0.02 s unless a test changes
 * Host.FrameTime, and the time tolerances follow from that.
 */
using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Content;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Tests;

/// <summary>The launchers: the distance-scaled upward launch, the self-timed gun, the rocket cart's volley and the bullet spawner.</summary>
public class ShooterTests
{
    private const string PROBE = "test/probe";

    /// <summary>A shot template with only a body, so the launch speed it gets is the launcher's alone.</summary>
    private static void RegisterProbe(BattleFixture f) => f.Runtime.Templates.Register(PROBE, () =>
    {
        var go = GameObject.CreateDetached("probe");
        go.AddComponent<Rigidbody>().UseGravity = false;
        return go;
    });

    /// <summary>A bodiless shooter at the origin with reach 20 and a target node at <paramref name="targetAt"/>.</summary>
    private static ProjectileAttack Shooter(Vector3 targetAt, out UnitHandler agent, UnitHandler? targetAgent = null)
    {
        var root = new GameObject("shooter");
        agent = root.AddComponent<UnitHandler>();
        agent.attackRange = 20f;
        var attack = root.AddComponent<ProjectileAttack>();
        attack.projectile = PROBE;
        attack.upShoot = 2f;
        var launch = new GameObject("launch", root.Transform);
        launch.Transform.LocalPosition = new Vector3(0, 1.5f, 0.5f);
        attack.shooter = launch.Transform;
        // With an agent as target, its ownBox is aimed at and targetAt is ignored, so a caller may
        // pass default.
        if (targetAgent != null) agent.target = targetAgent.ownBox;
        else
        {
            var target = new GameObject("target");
            target.Transform.Position = targetAt;
            agent.target = target.Transform;
        }
        return attack;
    }

    [Theory]
    [InlineData(10f, 2.5f)]    // half the reach
    [InlineData(1f, 0.5f)]     // closer than a tenth of the reach
    [InlineData(35f, 5f)]      // beyond the reach
    public void The_upward_launch_speed_grows_with_the_target_distance_up_to_the_reach(float distance, float timesUpShoot)
    {
        using var f = new BattleFixture();
        RegisterProbe(f);
        var attack = Shooter(new Vector3(0, 0, distance), out _);
        f.Frames(1);
        var shot = attack.DoAttack()!;
        var v = shot.GetComponent<Rigidbody>()!.Velocity;
        // The expected speed is upShoot × 5 × distance / reach, with the fraction held between 0.1
        // and 1: at 10 m of 20 that is 2 × 5 × 0.5 = 5 m/s. The distance counts from the shooter's
        // root, since from the launch node, 0.5 m ahead, it would give 4.75.
        Assert.Equal(timesUpShoot * attack.upShoot, v.Y, 3);
        Assert.Equal(0f, v.X, 3);
    }

    [Fact]
    public void Mixed_launch_nodes_alternate_starting_with_the_second_one()
    {
        using var f = new BattleFixture();
        RegisterProbe(f);
        var attack = Shooter(new Vector3(0, 0, 10f), out _);
        var second = new GameObject("launch2", attack.Transform);
        second.Transform.LocalPosition = new Vector3(-1f, 1.5f, 0.5f);
        // The second node sits at X -1 and the first at X 0, so the X of a fresh shot shows which
        // node it left from.
        attack.shooter2 = second.Transform;
        attack.mixShooters = true;
        f.Frames(1);
        var xs = new List<float>();
        for (int i = 0; i < 3; i++) xs.Add(attack.DoAttack()!.Transform.Position.X);
        Assert.Equal(new[] { -1f, 0f, -1f }, xs);
    }

    [Fact]
    public void A_fleeing_targets_torso_velocity_moves_the_aim_point_one_second_ahead()
    {
        using var f = new BattleFixture();
        RegisterProbe(f);
        // The target: an agent with a balance driver whose torso runs away at 6 m/s.
        var troot = new GameObject("runner");
        var tagent = troot.AddComponent<UnitHandler>();
        var tanim = troot.AddComponent<PhysicsAnimation>();
        tagent.anim = tanim;
        var torso = new GameObject("torso", troot.Transform);
        torso.Transform.Position = new Vector3(0, 0, 4f);
        tanim.torso = torso.AddComponent<Rigidbody>();
        // Without gravity the torso keeps its height and its 6 m/s, so its place after one frame
        // is predictable: 4 + 6 × 0.02 = 4.12 m.
        tanim.torso.UseGravity = false;
        tanim.torso.Velocity = new Vector3(0, 0, 6f);
        tagent.ownBox = torso.Transform;
        var attack = Shooter(default, out _, tagent);
        f.Frames(1);
        var shot = attack.DoAttack()!;
        // Aim point about 4 + 6 = 10 m away (half the reach), not 4 m.
        float ahead = torso.Transform.Position.Z + 6f;
        Assert.InRange(ahead, 10f, 10.3f);
        // With the aim point at about 10.12 m the speed is 5 × 2 × 10.12 / 20 = 5.06 m/s; aiming
        // at the torso itself would give about 2.06.
        Assert.Equal(5f * attack.upShoot * ahead / 20f, shot.GetComponent<Rigidbody>()!.Velocity.Y, 3);
    }

    /// <summary>Fires boulders from a bodiless shooter at a marker on the ground; where each first lands, and the range factor after it.</summary>
    private static List<(float Distance, float Factor)> Lobs(BattleFixture f, float target, int shots, Action<ProjectileAttack>? setUp = null)
    {
        var attack = Shooter(new Vector3(0, 0, target), out _);
        // The boulder path replaces the probe set by Shooter, so Lobs needs no RegisterProbe.
        attack.projectile = "Boulder";
        attack.upShoot = RangedTemplates.UpShootFor(Projectiles.BOULDER_SPEED, 20f);
        attack.rangeByMisses = true;
        setUp?.Invoke(attack);
        f.Frames(1);
        var landings = new List<(float, float)>();
        for (int i = 0; i < shots; i++)
        {
            var ball = attack.DoAttack()!.GetComponent<BluntProjectile>()!;
            // Waits up to 300 frames, or 6 s, for the landing before the next shot, so each lob
            // can use the correction from the one before.
            for (int frame = 0; frame < 300 && !ball.Done; frame++) f.Frames(1);
            Assert.True(ball.Done, "the boulder never landed");
            // One more frame passes before RangeFactor is read, so that the recorded factor
            // already takes this landing into account.
            f.Frames(1);
            landings.Add((ball.LandedAt.Z, attack.RangeFactor));
        }
        return landings;
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(15f)]
    [InlineData(19f)]
    public void An_engine_ranges_in_on_its_target_by_where_its_boulders_land(float target)
    {
        using var f = new BattleFixture();
        var lobs = Lobs(f, target, shots: 4);
        float first = MathF.Abs(lobs[0].Distance - target), last = MathF.Abs(lobs[^1].Distance - target);
        // Thrown from 1.5 m up with the ground-level lob, the first boulder overshoots.
        Assert.True(first > 1f, $"first boulder {lobs[0].Distance:0.0} m for a target at {target} m: nothing to correct");
        Assert.True(lobs[0].Factor < 1f, $"an overshoot shortens the next lob ({lobs[0].Factor})");
        Assert.True(last < 0.7f, $"landings {string.Join(", ", lobs.Select(l => l.Distance.ToString("0.0")))} for a target at {target} m");
    }

    [Fact]
    public void A_boulder_that_lands_on_a_soldier_corrects_nothing()
    {
        using var f = new BattleFixture();
        // A soldier-tagged wall across the line of fire catches the first boulder short of the target.
        var soldier = new GameObject("soldier") { Tag = "Unit" };
        // The tag is on the parent and the collider on this child. The wall's near face is at 8 -
        // 0.25 = 7.75 m, so the boulder stops around there, far short of the target at 15 m, and
        // yet the factor must stay exactly 1.
        var wall = new GameObject("wall", soldier.Transform);
        wall.Transform.Position = new Vector3(0, 2f, 8f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        var lobs = Lobs(f, 15f, shots: 1);
        Assert.InRange(lobs[0].Distance, 7f, 8f);
        Assert.Equal(1f, lobs[0].Factor);
    }

    /// <summary>A gun on an object of the scene firing the probe; the game times of its shots.</summary>
    private static (Shoot Gun, List<double> Times) Gun(BattleFixture f, float cd)
    {
        RegisterProbe(f);
        var go = new GameObject("gun");
        var gun = go.AddComponent<Shoot>();
        gun.cd = cd;
        gun.projectile = PROBE;
        var times = new List<double>();
        double start = f.Runtime.Time.GameSeconds;
        gun.Fired += _ => times.Add(f.Runtime.Time.GameSeconds - start);
        return (gun, times);
    }

    [Fact]
    public void A_gun_fires_first_one_to_two_seconds_after_start_and_then_every_nine_to_ten_tenths_of_its_period()
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var f = new BattleFixture(seed);
            var (_, times) = Gun(f, 3f);
            f.Seconds(20f);
            // Even the slowest gun gets there: 2.02 s for the first shot plus five gaps of 3.02 s
            // is 17.12 s.
            Assert.True(times.Count >= 6, $"only {times.Count} shots in 20 s");
            Assert.InRange(times[0], 1.0, 2.0 + 0.021);
            // The gap is 0.9 to 1 times cd, so 2.7 to 3 s here; the extra 0.021 allows for one
            // 0.02 s frame, as shots happen on frames.
            for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 2.7 - 0.021, 3.0 + 0.021);
        }
    }

    [Fact]
    public void A_gun_without_a_period_never_fires_and_a_shot_without_a_projectile_component_is_reported()
    {
        using var f = new BattleFixture();
        var (_, silent) = Gun(f, 0f);
        // Gun registers the probe again under the same path, so the template registry has to
        // accept a repeat.
        var (loud, _) = Gun(f, 3f);
        // Four seconds reach past the latest first shot at about 2 s, so the loud gun has fired at
        // least once.
        f.Seconds(4f);
        Assert.Empty(silent);
        Assert.True(f.Runtime.Log.Contains("ProjectileBase could not be found on probe"));
        Assert.True(loud.Counter < 3f);
    }

    [Fact]
    public void The_rocket_cart_launches_its_arrows_a_twentieth_of_a_second_apart_and_kills_itself_five_and_a_half_seconds_after_the_first()
    {
        using var f = new BattleFixture();
        // Shorter frames are needed to time gaps of 0.05 s: ten frames of 0.005 s fit in one,
        // where 0.02 s frames would blur it.
        f.Host.FrameTime = 0.005f;
        var root = new GameObject("cart");
        var agent = root.AddComponent<UnitHandler>();
        agent.attackRange = 10f;
        var box = new GameObject("ownBox", root.Transform);
        agent.ownBox = box.Transform;
        var target = new GameObject("enemy");
        target.Transform.Position = new Vector3(0, 0, 5f);
        agent.target = target.Transform;
        var cart = root.AddComponent<Hwacha>();
        for (int i = 0; i < 10; i++)
        {
            var arrow = new GameObject("rocket", root.Transform);
            arrow.Transform.LocalPosition = new Vector3(i * 0.2f, 1f, 1f);
            cart.arrows.Add(arrow);
        }
        var launched = new List<double>();
        var children = new List<Projectile?>();
        // Launched hands over the flying copy; the arrow objects in cart.arrows stay behind and
        // are switched off, which is checked below.
        cart.Launched += copy => { launched.Add(f.Runtime.Time.GameSeconds); children.Add(copy.GetComponent<Projectile>()); };
        double? died = null;
        // DamageTaken is static, so the handler is removed in the finally block even when the run
        // throws; otherwise it would stay attached during later tests.
        UnitHandler.DamageTaken += OnDamage;
        try
        {
            f.Seconds(9f);
        }
        finally { UnitHandler.DamageTaken -= OnDamage; }

        Assert.Equal(10, launched.Count);
        Assert.InRange(launched[0], 1.0, 1.1);
        for (int i = 1; i < 10; i++) Assert.InRange(launched[i] - launched[i - 1], 0.05 - 1e-6, 0.05 + 0.0051);
        Assert.All(cart.arrows, a => Assert.False(a.ActiveSelf));
        Assert.All(children, p => Assert.Same(root.Transform, p!.childOf));
        Assert.NotNull(died);
        // Each of the eleven waits may end up to one frame late.
        Assert.InRange(died!.Value - launched[0], 5.5 - 1e-6, 5.5 + 11 * 0.0051);
        Assert.True(agent.dead);
        Assert.False(cart.Enabled);

        void OnDamage(UnitHandler u, float amount, string damager)
        {
            // The cart's own death shows as 1000 damage credited to "self"; other damage is
            // ignored.
            if (u == agent && damager == "self" && amount == 1000f) died = f.Runtime.Time.GameSeconds;
        }
    }

    [Fact]
    public void The_bullet_spawner_makes_at_most_one_bullet_per_twentieth_of_a_second()
    {
        using var f = new BattleFixture();
        var go = new GameObject("spawner");
        var spawner = go.AddComponent<BessyShoot>();
        f.Frames(1);
        Assert.NotNull(spawner.Fire());
        Assert.Null(spawner.Fire());
        f.Frames(2);   // 0.04 s
        // A refused call does not restart the wait: this one fails at 0.04 s, yet the next
        // succeeds at 0.06 s, only 0.02 s later.
        Assert.Null(spawner.Fire());
        f.Frames(1);   // 0.06 s
        Assert.NotNull(spawner.Fire());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_musket_flashes_only_while_sound_effects_are_on(bool sfx)
    {
        using var f = new BattleFixture();
        var attack = Shooter(new Vector3(0, 0, 10f), out _);
        attack.projectile = "BessyBall";
        attack.shotEffect = Projectiles.Muzzle(attack.shooter!, 1f);
        f.Frames(1);
        // The flag is static and is set just before the shot; the shot itself must leave in both
        // cases, and only the flash depends on it.
        Core.Game.sfx = sfx;
        Assert.NotNull(attack.DoAttack());
        Assert.Equal(sfx, attack.shotEffect.IsPlaying);
    }

    [Fact]
    public void A_ground_only_ball_that_first_lands_on_a_soldier_explodes_but_makes_no_effect_and_stays_visible()
    {
        using var f = new BattleFixture();
        var soldier = new GameObject("soldier") { Tag = "Unit" };
        var block = new GameObject("block", soldier.Transform);
        block.Transform.Position = new Vector3(0, 0.5f, 0);
        block.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        // A loose body in the blast's range, floating until something pushes it.
        var bystander = new GameObject("bystander");
        bystander.Transform.Position = new Vector3(1.5f, 2f, 0);
        bystander.AddComponent<SphereCollider>().Radius = 0.2f;
        var loose = bystander.AddComponent<Rigidbody>();
        loose.UseGravity = false;

        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 2f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>().Mass = 5f;
        var look = new GameObject("look", ball.Transform).AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Sphere(0.2f);
        var blast = new GameObject("blast", ball.Transform).AddComponent<Explosion>();
        blast.range = 3f; blast.force = 4f;
        // The blast starts disabled and the ball's own forces are 0, so a push on the bystander
        // shows that the landing set the explosion off. The ball touches the block with its centre
        // at height 1.2, about 1.7 m from the bystander and inside the range of 3.
        blast.Enabled = false;
        var blunt = ball.AddComponent<BluntProjectile>();
        blunt.force = 0f; blunt.forceUp = 0f;
        blunt.destroy = true; blunt.onlyGround = true;
        blunt.effectName = Projectiles.DUST_PATH;
        blunt.explosion = blast;
        f.Seconds(1f);
        Assert.True(blunt.Done);
        Assert.True(loose.Velocity.Length() > 0.5f, "the blast should have pushed the bystander");
        // With onlyGround set and a soldier hit first, destroy does not hide the ball: mesh and
        // collider stay on and no dust child appears.
        Assert.True(look.Enabled);
        Assert.True(ball.GetComponent<SphereCollider>()!.Enabled);
        Assert.DoesNotContain(ball.Transform.Children, c => c.Name.StartsWith("Dust", StringComparison.Ordinal));
    }
}
