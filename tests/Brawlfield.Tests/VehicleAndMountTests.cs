/*
 * Checks how vehicles, mounts and a few small battle components steer, attack, reload and come
 * apart. Some tests start real kinds through BattleFixture, which returns the units in the order
 * they were given; others build bare objects, so that one component can be watched alone. Many
 * force a state by writing a field such as angle, attackRange or m_health during the battle, then
 * step frames so that the components act on it. Y is up, and a machine of team 1 starts out facing
 * along +X.
 */
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class VehicleAndMountTests
{
    [Theory]
    [InlineData(0, 1f, 0f, 3000f)]      // the target's local y
    [InlineData(1, 2f, 0f, 3000f)]      // x
    [InlineData(-1, 2f, 0f, -3000f)]    // x, reversed
    [InlineData(2, 3f, 0f, 3000f)]      // z
    public void A_vehicle_measures_the_sideways_offset_on_the_axis_its_angle_names(int angle, float offset, float _, float gain)
    {
        // The target's x, y and z are 2, 1 and 3, all different, so the offset returned tells
        // which axis was read. For angle -1 the offset stays 2 and the reversal is carried by the
        // gain, -3000.
        Assert.True(Vehicle.SteeringOf(angle, new Vector3(2, 1, 3), out var s, out var g));
        Assert.Equal(offset, s);
        Assert.Equal(gain, g);
    }

    /// <summary>
    /// -2 and 3 lie just outside the known angles, -1 to 2.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-2)]
    [InlineData(3)]
    public void A_vehicle_with_an_unknown_angle_drives_straight_and_never_steers(int angle)
    {
        using var f = new BattleFixture();
        // The target stands 40 m ahead and 25 m aside, about 32 degrees off the heading, so any
        // steering would soon show against the 2 degrees allowed below.
        var units = f.Start((UnitID.Greece_Chariot, 1, new Vector3(-20, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(20, 0, 25)));
        var vehicle = units[0].GetComponent<Vehicle>()!;
        vehicle.angle = angle;
        var start = vehicle.rig!.Position;
        f.Seconds(2f);
        var moved = vehicle.rig.Position - start;
        Assert.True(moved.X > 3f, $"it drives ({moved})");
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.3f);
        Assert.InRange(Maths.Angle(vehicle.forward!.Forward, Vector3.UnitX), 0f, 2f);

        vehicle.angle = 1;                                  // the chariot's own axis: it turns to the target
        f.Seconds(1.5f);
        Assert.True(Maths.Angle(vehicle.forward.Forward, Vector3.UnitX) > 8f, $"turned {Maths.Angle(vehicle.forward.Forward, Vector3.UnitX)}");
    }

    /// <summary>Angle between a machine's heading and the way to its target, on the ground.</summary>
    private static float Bearing(Vehicle v, UnitHandler target)
    {
        // Height is dropped from both vectors, so a slope or a pitching machine does not count: 0
        // is facing the target, 180 is having it straight behind.
        var to = target.Position - v.rig!.Position;
        var fw = v.forward!.Forward;
        return Maths.Angle(new Vector3(fw.X, 0, fw.Z), new Vector3(to.X, 0, to.Z));
    }

    [Fact]
    public void A_machine_turns_round_to_a_target_straight_behind_it()
    {
        // Steering by the target's sideways offset alone, a target dead astern (offset near zero)
        // never turned the machine: the barrel roller drove away from the axeman walking after it.
        using var f = new BattleFixture(seed: 2);
        // The target is 12 m behind and only 0.3 m to the side, a bearing of about 178.6 degrees.
        var units = f.Start((UnitID.Napoleon_BarrelRoller, 1, new Vector3(0, 0, 0.3f)), (UnitID.Viking_Axe, 2, new Vector3(-12, 0, 0)));
        var vehicle = units[0].GetComponent<Vehicle>()!;
        Assert.True(Bearing(vehicle, units[1]) > 170f);
        float best = 180f;
        // At most 360 frames. The loop ends when either unit dies, since a dead machine loses its
        // Vehicle and a dead target is no longer chased.
        for (int frame = 0; frame < 60 * 6 && !units[0].dead && !units[1].dead; frame++)
        {
            f.Frames(1);
            // The smallest bearing is kept, because the machine may swing past its target and turn
            // away again before the loop ends.
            best = MathF.Min(best, Bearing(vehicle, units[1]));
        }
        Assert.True(best < 30f, $"it came no nearer than {best:0} degrees to facing its target");
    }

    [Fact]
    public void A_chariot_drives_on_past_a_target_close_behind_it_then_wheels_round_and_charges_again()
    {
        using var f = new BattleFixture(seed: 1);
        var units = f.Start((UnitID.Greece_Chariot, 1, new Vector3(0, 0, 0.3f)), (UnitID.Misc_DarkPeasant, 2, new Vector3(-4, 0, 0)));
        var vehicle = units[0].GetComponent<Vehicle>()!;
        f.Frames(3);
        Assert.True(vehicle.RunningOut, "a target close behind: it drives on first");
        Assert.Equal(1f, vehicle.Throttle);
        // The widest gap on the ground so far. It never shrinks, so the chariot may come close
        // again and still count as having been more than 10 m away.
        float far = 0f;
        bool charged = false;
        for (int frame = 0; frame < 60 * 15 && !charged; frame++)
        {
            f.Frames(1);
            var gap = units[1].Position - vehicle.rig!.Position;
            far = MathF.Max(far, new Vector2(gap.X, gap.Z).Length());
            // Coming again: out of its run, facing the target from well away, at full force.
            charged = !vehicle.RunningOut && far > 10f && Bearing(vehicle, units[1]) < 20f && vehicle.Throttle == 1f;
        }
        Assert.True(far > 10f, $"it never got clear of its target ({far:0.0} m)");
        Assert.True(charged, $"it never came round to charge again (last bearing {Bearing(vehicle, units[1]):0}, throttle {vehicle.Throttle:0.00})");
    }

    /// <summary>
    /// Builds a machine with only a handler, a vehicle and a launcher. It is inactive while its
    /// parts are added and wired, so the components first run with shoot and adjustShoot already
    /// set.
    /// </summary>
    private static (Vehicle Vehicle, UnitHandler Agent, Transform Target) Launcher(BattleFixture f)
    {
        var go = new GameObject("machine");
        go.SetActive(false);
        var agent = go.AddComponent<UnitHandler>();
        var vehicle = go.AddComponent<Vehicle>();
        var shoot = new GameObject("launcher", go.Transform);
        vehicle.handler = agent; vehicle.shoot = shoot.Transform; vehicle.adjustShoot = true;
        var target = new GameObject("target").Transform;
        go.SetActive(true);
        agent.target = target;
        return (vehicle, agent, target);
    }

    /// <summary>
    /// The angle falls in a straight line with distance: 120 - distance * 120 / 108. So 54 m gives
    /// 120 - 60 = 60 degrees, and 126 m gives 120 - 140 = -20, which shows that it is not held at
    /// zero beyond 108 m.
    /// </summary>
    [Theory]
    [InlineData(108f, 0f)]
    [InlineData(0f, 120f)]
    [InlineData(54f, 60f)]
    [InlineData(126f, -20f)]
    public void A_launcher_is_raised_by_the_distance_to_the_target(float distance, float degrees)
    {
        using var f = new BattleFixture();
        var (vehicle, _, target) = Launcher(f);
        target.Position = vehicle.Transform.Position + new Vector3(0, 0, distance);
        f.Frames(1);
        // The launcher is raised about its own local Y axis.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Maths.DEG2RAD);
        Assert.True(Maths.Angle(vehicle.shoot!.LocalRotation, expected) < 0.05f);
    }

    [Fact]
    public void A_vehicle_switches_its_controller_and_animation_with_the_attack_and_stops_driving_while_attacking()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Greece_Chariot, 1, new Vector3(-20, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(20, 0, 0)));
        var chariot = units[0];
        var vehicle = chariot.GetComponent<Vehicle>()!;
        // Only its Enabled flag matters here: the vehicle is expected to switch it with the
        // attack.
        var controller = chariot.GameObject.AddComponent<LeftBehind>();
        vehicle.controller = controller;
        f.Frames(2);
        Assert.False(controller.Enabled);
        Assert.False(vehicle.anim!.GetBool("attacking"));
        // The two stand about 40 m apart, so a range of 100 covers the gap without waiting for the
        // drive.
        chariot.attackRange = 100f;                         // its target is now in reach
        f.Frames(2);
        Assert.True(chariot.attacking);
        Assert.True(controller.Enabled);
        Assert.True(vehicle.anim.GetBool("attacking"));
        // The chariot was already rolling, so it gets time to slow down before its speed on the
        // ground is measured.
        f.Seconds(1.5f);
        var v = vehicle.rig!.Velocity;
        Assert.True(new Vector2(v.X, v.Z).Length() < 1f, $"no drive while attacking ({v})");
    }

    [Theory]
    [InlineData(UnitID.Greece_Chariot)]
    [InlineData(UnitID.Napoleon_BarrelRoller)]
    [InlineData(UnitID.Greece_Cavalry)]
    public void Machines_and_mounts_fall_apart_when_they_die(UnitID kind)
    {
        using var f = new BattleFixture();
        var units = f.Start((kind, 1, new Vector3(-20, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(20, 0, 0)));
        f.Seconds(1.2f);
        var machine = units[0];
        // Joints must be there before the death, or the empty lists below would prove nothing.
        Assert.NotEmpty(machine.GameObject.GetComponentsInChildren<HingeJoint>());
        // This only places the blow. The damage falls in the Update of the next frame, so frames
        // must run before the death can be checked.
        KillDuringFrame(machine);
        f.Frames(2);
        Assert.True(machine.dead);
        Assert.Empty(machine.GameObject.GetComponentsInChildren<HingeJoint>());
        Assert.Empty(machine.GameObject.GetComponentsInChildren<FixedJoint>());
        Assert.Null(machine.GetComponent<Vehicle>());
        Assert.Null(machine.GetComponent<HorseAnim>());
        // Its pieces tumble down where it fell: none is flung off.
        float top = 0; string worst = "";
        // Over 50 frames, one second, the highest speed of any piece is kept together with its
        // name for the failure message.
        for (int i = 0; i < 50; i++)
        {
            f.Frames(1);
            foreach (var rb in machine.GameObject.GetComponentsInChildren<Rigidbody>())
                if (rb.Velocity.Length() > top) { top = rb.Velocity.Length(); worst = rb.Name; }
        }
        Assert.True(top < 25f, $"{worst} flew off at {top:0.0} m/s");
    }

    /// <summary>A lethal blow dealt in the next frame step, as every weapon deals it.</summary>
    private static void KillDuringFrame(UnitHandler victim) => new GameObject("blow").AddComponent<Blow>().victim = victim;

    /// <summary>
    /// Strikes once and removes itself: the first Update deals 100,000 damage and destroys the
    /// blow's own object. The victim is set right after the component is added, before that Update
    /// comes.
    /// </summary>
    private sealed class Blow : Component
    {
        public UnitHandler? victim;
        protected override void Update()
        {
            victim?.TakeDamage(1e5f, Vector3.Zero, "test", victim.Position);
            Destroy(GameObject);
        }
    }

    [Theory]
    [InlineData(UnitID.Greece_Chariot)]
    [InlineData(UnitID.Greece_Cavalry)]
    public void An_overturned_machine_or_mount_is_wrecked_after_three_seconds_and_an_upright_one_is_not(UnitID kind)
    {
        using var f = new BattleFixture();
        // The second machine of the same kind is left upright, to show that time alone wrecks
        // nothing.
        var units = f.Start((kind, 1, new Vector3(-30, 0, 10)), (kind, 1, new Vector3(-30, 0, -10)),
            (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)));
        f.Seconds(1.2f);
        var flipped = units[0];
        // Every body is turned half round about one point 1.5 m above the unit, so the parts keep
        // their places relative to each other and the joints are not torn. A part at the unit's
        // own height ends 3 m higher, which leaves room for the overturned machine above the
        // ground.
        var pivot = flipped.Position + new Vector3(0, 1.5f, 0);
        var turn = Maths.Euler(0, 0, 180);
        foreach (var rb in flipped.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Transform.Position = pivot + Vector3.Transform(rb.Transform.Position - pivot, turn);
            rb.Transform.Rotation = turn * rb.Transform.Rotation;
            // Old motion would otherwise carry on in its former direction and might right the
            // machine again.
            rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero;
        }
        // The two waits lie on either side of the limit: 2 s is too early for the wreck, 2 + 1.6 =
        // 3.6 s is past it.
        f.Seconds(2f);
        if (kind == UnitID.Greece_Chariot) Assert.False(flipped.dead);   // (a horse falling on its rider may kill him sooner)
        f.Seconds(1.6f);
        Assert.True(flipped.dead, "wrecked");
        Assert.False(units[1].dead);
    }

    [Fact]
    public void A_barrel_roller_among_its_enemies_sets_its_powder_off()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Napoleon_BarrelRoller, 1, new Vector3(-6, 0, 0)), (UnitID.Misc_SuperPeasant, 2, new Vector3(4, 0, 0)));
        f.Frames(2);
        // So much health keeps the enemy standing until the powder goes off.
        units[1].m_health = 1e9f;
        Assert.True(f.Host.RunUntil(() => GameObject.FindObjectsOfType<Explosion>().Count > 0, 400), "the powder goes up");
        // The explosion may already have killed the grenadier when the wait ends, so either state
        // is accepted.
        Assert.True(units[0].attacking || units[0].dead);
        f.Frames(2);
        Assert.True(units[0].dead, "and takes the grenadier with it");
    }

    [Fact]
    public void A_dying_barrel_roller_blows_its_powder_up()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Napoleon_BarrelRoller, 1, new Vector3(-20, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(20, 0, 0)));
        f.Seconds(1.2f);
        // None before the blow, so the single explosion found afterwards belongs to the death.
        Assert.Empty(GameObject.FindObjectsOfType<Explosion>());
        KillDuringFrame(units[0]);
        f.Frames(2);
        Assert.Single(GameObject.FindObjectsOfType<Explosion>());
    }

    [Fact]
    public void A_mount_off_the_ground_neither_trots_nor_turns_nor_holds_its_head_up()
    {
        using var f = new BattleFixture();
        // Without gravity a mount that applies no force stays exactly still, which lets the test
        // compare velocities with zero.
        Physics.Gravity = Vector3.Zero;
        var root = new GameObject("mount");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 50, 0);
        var agent = root.AddComponent<UnitHandler>();
        var horse = root.AddComponent<HorseAnim>();
        // Adds one box-shaped body of the given size and mass under the root, at a place relative
        // to it.
        Rigidbody Part(string name, Vector3 at, float size, float mass)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = at;
            go.AddComponent<BoxCollider>().Size = Vector3.One * size;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            return rb;
        }
        horse.body = Part("body", Vector3.Zero, 1.2f, 600f);
        horse.head = Part("head", new Vector3(0, 0.8f, 1.5f), 0.4f, 50f);
        horse.legs = new[] { Part("leg1", new Vector3(0.6f, -1.4f, 1), 0.3f, 50f), Part("leg2", new Vector3(-0.6f, -1.4f, -1), 0.3f, 50f) };
        horse.forward = new GameObject("forward", root.Transform).Transform;
        horse.handler = agent;
        horse.torsoToGroundLength = 1.6f;
        horse.standForce = 20000f; horse.speed = 300000f;
        root.SetActive(true);
        agent.target = new GameObject("target") { }.Transform;
        // The mount faces +Z and the target lies mostly toward +X, so turning to it is a positive
        // spin about Y.
        agent.target.Position = new Vector3(30, 50, 10);

        f.Frames(10);                                       // nothing under it
        Assert.False(horse.grounded);
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>())
        {
            Assert.Equal(Vector3.Zero, rb.Velocity);
            Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        }

        var ground = new GameObject("ground") { Layer = 0 };   // ground right under the probe
        // The slab's top is at 48.7 + 0.1 = 48.8, which is 1.2 m below the body and within the
        // probe's 1.6. It is only 0.4 deep in z, so it lies between the legs at z 1 and -1 and
        // touches no part: the motion below comes from the mount's own forces.
        ground.Transform.Position = new Vector3(0, 48.7f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.4f);
        f.Frames(2);
        Assert.True(horse.grounded);
        Assert.True(horse.body.Velocity.Z > 0.1f, "trots along its facing");
        Assert.True(horse.body.AngularVelocity.Y > 0.01f, $"turns toward the target on its right ({horse.body.AngularVelocity})");
        Assert.True(horse.head.Velocity.Y > 0.1f, "holds its head up");
        Assert.All(horse.legs, leg => Assert.True(leg.AngularVelocity.X > 0.01f, "kicks its legs"));
    }

    [Fact]
    public void The_reload_indicator_of_a_soldier_that_never_attacked_stays_full_size_and_vanishes_after_an_attack()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Misc_Bastok, 1, new Vector3(-30, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(30, 0, 0)));
        var marker = new GameObject("reload", units[0].Transform);
        marker.SetActive(false);
        var indicator = marker.AddComponent<EnebleIfCD>();
        var shown = new GameObject("shown", marker.Transform);
        indicator.obj = shown;
        marker.SetActive(true);
        // Starting from half size shows that the indicator itself brings the scale back to one.
        shown.Transform.LocalScale = Vector3.One * 0.5f;
        f.Seconds(1f);
        Assert.True(Vector3.Distance(shown.Transform.LocalScale, Vector3.One) < 0.01f);
        units[1].m_health = 1e9f;                           // survives the spikes, so the attacks go on
        var driver = units[0].GetComponent<AttackHandler>()!;
        // The two stand about 60 m apart, so this puts the enemy in reach at once.
        units[0].attackRange = 100f;
        f.Host.RunUntil(() => driver.HasAttacked, 200);
        f.Frames(1);
        Assert.Equal(Vector3.Zero, shown.Transform.LocalScale);
    }

    [Fact]
    public void A_spinner_turns_a_hundred_degrees_a_second_about_its_own_axis_times_its_speed()
    {
        using var f = new BattleFixture();
        var go = new GameObject("spinner");
        // Turned a quarter about Y first, so that the spinner's own z axis and the world's differ
        // and a turn about the wrong one fails.
        go.Transform.Rotation = Maths.Euler(0, 90, 0);
        var spin = go.AddComponent<Rotator>();
        f.Frames(25);                                            // 0.5 s: 50 degrees about its own z
        Assert.True(Maths.Angle(go.Transform.Rotation, Maths.Euler(0, 90, 50)) < 1f, $"{go.Transform.EulerAngles}");
        spin.direction = new Vector3(1, 0, 0); spin.speed = 2f;
        var before = go.Transform.Rotation;
        f.Frames(10);                                            // 0.2 s at 200 degrees a second
        // 100 degrees a second, times speed 2, times 0.2 s is 40 degrees, measured from the
        // rotation saved before.
        Assert.True(MathF.Abs(Maths.Angle(before, go.Transform.Rotation) - 40f) < 1f, $"{Maths.Angle(before, go.Transform.Rotation)}");
    }
}
