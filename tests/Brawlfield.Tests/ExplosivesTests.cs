/*
 * Checks explosions, grenades, burning areas, water and small lifetime helpers against the
 * simulated physics. The tests build bare objects in code, set the component's public fields and
 * then run frames, so the fields must be set before the first frame in which the component acts.
 * Battles with real units are started only where damage to soldiers or engines matters; elsewhere
 * crates and spheres without gravity keep the measured velocities free of other forces.
 */
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class ExplosivesTests
{
    /// <summary>
    /// The fields are filled in after AddComponent, so the blast can use them only once a frame
    /// runs. Callers may still change the returned component before that.
    /// </summary>
    private static Explosion Blast(Vector3 at, float dmg, float range, float force, float stun)
    {
        var go = new GameObject("blast");
        go.Transform.Position = at;
        var e = go.AddComponent<Explosion>();
        e.dmg = dmg; e.range = range; e.force = force; e.stun = stun;
        return e;
    }

    /// <summary>
    /// Gives the position of the head's own rigidbody rather than the unit's root, since damage to
    /// soldiers is judged by where the head is.
    /// </summary>
    private static Vector3 Head(UnitHandler u) => u.Transform.Find("Rig/" + Explosion.HEAD_NAME)!.GameObject.GetComponent<Rigidbody>()!.Position;

    [Fact]
    public void An_explosion_hurts_each_soldier_once_through_its_head_armoured_ones_a_third_and_only_heads_in_range()
    {
        using var f = new BattleFixture();
        // Three soldiers stand 1.6 apart around the blast, the fourth is 7 away, and the enemy is
        // 80 away so that no fighting changes the healths being compared.
        var units = f.Start(
            (UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 1, new Vector3(-40, 0, 1.6f)),
            (UnitID.Viking_Axe, 1, new Vector3(-40, 0, -1.6f)), (UnitID.Viking_Axe, 1, new Vector3(-40, 0, 7f)),
            (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        units[1].unitType = UnitType.armored;
        units[2].unitType = UnitType.armored;
        f.Seconds(1.2f);                                   // past the first second's protection
        var centre = Head(units[0]) + new Vector3(0, 0.3f, 0);
        var before = units.Select(u => u.Health).ToArray();
        // Range 2.5 takes in the heads 1.6 to either side but not the one at 7. The unarmoured
        // soldier loses the full 40, the armoured ones 40 × 0.3 = 12. Several body parts of each
        // soldier lie in range, so an exact loss also shows that nobody is hurt twice.
        Blast(centre, dmg: 40f, range: 2.5f, force: 0f, stun: 0.7f);
        f.Frames(1);

        Assert.Equal(before[0] - 40f, units[0].Health, 3);
        Assert.Equal(before[1] - 12f, units[1].Health, 3);
        Assert.Equal(before[2] - 12f, units[2].Health, 3);
        Assert.Equal(before[3], units[3].Health);          // its head is out of range
        Assert.Equal(before[4], units[4].Health);
        // The stun may already have counted down for a frame, so a little under 0.7 is accepted.
        for (int i = 0; i < 3; i++) Assert.InRange(units[i].anim!.stunTime, 0.6f, 0.7f);
        Assert.True(units[3].anim!.stunTime <= 0f);
    }

    [Fact]
    public void An_engine_without_a_head_is_hurt_through_its_cart_once_and_only_in_range()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Crusaders_Catapult, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Ballista, 1, new Vector3(-40, 0, 8f)),
            (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)));
        f.Seconds(1.2f);
        var cart = units[0].anim!.torso!.Position;
        var before = units.Select(u => u.Health).ToArray();
        // Centred 1.5 from the catapult's torso body, inside the range of 2.5, while the ballista
        // 8 away along z is well outside it.
        Blast(cart + new Vector3(1.5f, 0, 0), dmg: 40f, range: 2.5f, force: 0f, stun: 0.5f);
        f.Frames(1);
        Assert.Equal(before[0] - 40f * Explosion.ARMORED_FACTOR, units[0].Health, 3);   // engines are armoured
        Assert.Equal(before[1], units[1].Health);                                        // out of range
        Assert.Equal(before[2], units[2].Health);
    }

    [Fact]
    public void An_explosion_pushes_every_body_in_range_away_from_it_and_along_its_forward_when_told()
    {
        using var f = new BattleFixture();
        // Gravity is off, so a crate's velocity comes from the blast alone and one that was not
        // reached stays at exactly zero.
        Rigidbody Crate(Vector3 at)
        {
            var go = new GameObject("crate");
            go.Transform.Position = at;
            go.AddComponent<BoxCollider>().Size = Vector3.One * 0.4f;
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            return rb;
        }
        var near = Crate(new Vector3(1, 5, 0));
        var twin = Crate(new Vector3(-1, 5, 0));
        twin.GameObject.AddComponent<SphereCollider>().Radius = 0.25f;    // one body, two colliders
        var far = Crate(new Vector3(6, 5, 0));
        Blast(new Vector3(0, 5, 0), dmg: 0f, range: 4f, force: 10f, stun: 0f);
        f.Frames(2);
        Assert.True(near.Velocity.X > 4f, $"pushed outward ({near.Velocity})");
        // The two crates lie mirrored at 1 on either side, so equal and opposite speeds are
        // expected. A push for each collider would make the twin about twice as fast.
        Assert.Equal(near.Velocity.X, -twin.Velocity.X, 2);             // pushed once, not once per collider
        Assert.Equal(Vector3.Zero, far.Velocity);

        var crate = Crate(new Vector3(0, 5, 10));
        // The blast sits at z = 11 and the crate at z = 10, so an outward push would go toward -z.
        // A positive z speed, with almost nothing on x and y, can only come from following the
        // forward direction.
        var forward = Blast(new Vector3(0, 5, 11), dmg: 0f, range: 3f, force: 10f, stun: 0f);
        forward.onlyFoward = true;                          // forward is +z: away from the crate's side
        f.Frames(2);
        Assert.InRange(crate.Velocity.Z, 5f - 1e-3f, 10f + 1e-3f);
        Assert.InRange(MathF.Abs(crate.Velocity.X) + MathF.Abs(crate.Velocity.Y), 0f, 1e-3f);
    }

    /// <summary>
    /// Builds a grenade that leaves a findable marker object where it goes off. The template is
    /// registered once per runtime, so a test can make several charges, and force is zero so that
    /// the grenade is not thrown forward unless a test sets it.
    /// </summary>
    private static Grenade Charge(BattleFixture f, Vector3 at, bool instant, bool gravity = true)
    {
        if (!f.Runtime.Templates.Contains("Test/LeftBehind"))
            f.Runtime.Templates.Register("Test/LeftBehind", () => { var t = GameObject.CreateDetached("left"); t.AddComponent<LeftBehind>(); return t; });
        var go = new GameObject("grenade");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.15f;
        go.AddComponent<Rigidbody>().UseGravity = gravity;
        var g = go.AddComponent<Grenade>();
        g.force = 0f;
        g.instantFuse = instant;
        g.spawnedObject = "Test/LeftBehind";
        return g;
    }

    [Fact]
    public void A_grenade_goes_off_at_its_first_touch_and_by_its_fuse_only_when_the_fuse_burns()
    {
        using var f = new BattleFixture();
        var dropped = Charge(f, new Vector3(0, 3, 0), instant: false);               // lands after about 0.8 s
        // Without gravity and 20 above the ground it touches nothing, so only a burning fuse could
        // set it off.
        var floating = Charge(f, new Vector3(5, 20, 0), instant: false, gravity: false);
        var lit = Charge(f, new Vector3(10, 40, 0), instant: true, gravity: false);
        f.Seconds(0.5f);
        Assert.True(dropped.IsAlive() && floating.IsAlive() && lit.IsAlive());
        f.Seconds(0.45f);                                   // 0.95 s: the lit fuse is still burning
        Assert.False(dropped.IsAlive(), "went off when it hit the ground");
        Assert.True(lit.IsAlive());
        f.Seconds(0.15f);                                   // 1.1 s
        Assert.False(lit.IsAlive(), "the lit fuse burnt down within a second");
        f.Seconds(2f);
        Assert.True(floating.IsAlive(), "an unlit fuse never burns");
        var left = GameObject.FindObjectsOfType<LeftBehind>();
        // Only the dropped and the lit grenade have gone off, each leaving one marker; the
        // floating one has left none.
        Assert.Equal(2, left.Count);
        Assert.True(Maths.Angle(left[0].Transform.Rotation, Maths.Euler(-90, 0, 90)) < 0.1f);
    }

    [Fact]
    public void A_grenade_is_launched_along_its_forward_and_up_when_it_starts()
    {
        using var f = new BattleFixture();
        var g = Charge(f, new Vector3(0, 30, 0), instant: false, gravity: false);
        // A turn of 90 degrees about the vertical takes forward from +z to +x, so force 12 must
        // show up on x and upForce 3 on y. Gravity is off to keep y unchanged by falling.
        g.Transform.Rotation = Maths.Euler(0, 90, 0);
        // Replaces the zero force set by Charge; this has to happen before the first frame, in
        // which the launch takes place.
        g.force = 12f; g.upForce = 3f;
        f.Frames(1);
        var v = g.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(12f, v.X, 2);
        Assert.Equal(3f, v.Y, 2);
    }

    [Fact]
    public void A_damaging_area_pulses_at_once_then_every_period_for_its_life_and_burns_the_soldiers_in_it()
    {
        using var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Crusaders_Peasant, 2, new Vector3(40, 0, 0)));
        f.Seconds(1.2f);
        units[0].m_health = 1e6f;                           // keep the soldier standing in the fire
        var burnt = new Material { Name = "burnt" };
        var go = new GameObject("fire");
        go.Transform.Position = units[0].Position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(60, 5, 4); box.IsTrigger = true;       // the soldier walks along it
        var area = go.AddComponent<TriggerDamage>();
        area.team1Mat = burnt;
        var pulses = new List<double>();
        var hits = new List<(float Damage, string Name)>();
        // The event reports damage to any unit, so it is narrowed to the soldier in the fire. It
        // is static, hence the removal in the finally block, without which the handler would
        // outlive this test.
        void OnHit(UnitHandler u, float d, string n) { if (u == units[0]) hits.Add((d, n)); }
        UnitHandler.DamageTaken += OnHit;
        try
        {
            double start = f.Runtime.Time.GameSeconds;
            // 500 frames of 0.02 s are 10 s, long enough to show that no pulse follows the last
            // expected one before 8 s.
            for (int i = 0; i < 500; i++)
            {
                f.Frames(1);
                if (area.Pulsing) pulses.Add(f.Runtime.Time.GameSeconds - start);
            }
        }
        finally { UnitHandler.DamageTaken -= OnHit; }

        Assert.InRange(pulses[0], 0, 0.021);               // the first frame
        // A pulse can fall only on a frame, so a period of 0.3 s may come out up to one frame
        // late, at 0.32 s, but never early.
        for (int i = 1; i < pulses.Count; i++) Assert.InRange(pulses[i] - pulses[i - 1], 0.3 - 1e-6, 0.3 + 0.02 + 1e-6);
        Assert.InRange(pulses[^1], 7.5, 8.0);              // and nothing after its life
        Assert.All(hits, h => Assert.Equal(("Fire", 20f), (h.Name, h.Damage)));
        // Several body parts can be inside at one pulse and each is reported as its own hit, so
        // hits may outnumber pulses.
        Assert.True(hits.Count >= pulses.Count, "every pulse burns every body part inside");
        Assert.Same(burnt, units[0].rend!.Material);
    }

    [Fact]
    public void Water_slows_light_bodies_and_lifts_every_body_toward_its_surface()
    {
        using var f = new BattleFixture();
        var water = new GameObject("water");
        water.Transform.Position = new Vector3(0, 10, 0);
        var vol = water.AddComponent<BoxCollider>();
        vol.Size = new Vector3(20, 4, 20); vol.IsTrigger = true;
        water.AddComponent<Water>();
        // Starts at y = 9.5, under the surface at 10 + 4 / 2 = 12. With gravity off, upward speed
        // can come only from the water. In 10 frames at speed 4 a body moves at most 0.8, so it
        // stays inside the volume.
        Rigidbody Float(float x, float mass)
        {
            var go = new GameObject("float");
            go.Transform.Position = new Vector3(x, 9.5f, 0);
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass; rb.UseGravity = false;
            rb.Velocity = new Vector3(4, 0, 0);
            return rb;
        }
        var light = Float(-5, 1f);
        var heavy = Float(5, 10f);
        f.Frames(10);
        Assert.True(light.Velocity.X < 2f, $"light bodies are slowed ({light.Velocity.X})");
        Assert.Equal(4f, heavy.Velocity.X, 2);             // mass 10 or more: not slowed
        Assert.True(heavy.Velocity.Y > 0f && light.Velocity.Y > 0f, "lifted toward the surface");
    }

    [Fact]
    public void Lifetime_and_random_helpers_remove_shrink_and_scale_as_set()
    {
        using var f = new BattleFixture();
        // The component is added while the object is inactive, so its values are set before it
        // starts; otherwise helpers that read them on starting would see the defaults.
        GameObject With<T>(Action<T> set) where T : Component, new()
        {
            var go = new GameObject(typeof(T).Name);
            go.SetActive(false);                            // set up as a template would be, then switched on
            set(go.AddComponent<T>());
            go.SetActive(true);
            return go;
        }
        var removed = With<RemoveAfterSeconds>(c => c.f = 0.5f);
        var shrunk = With<ShrinkAfterSeconds>(c => c.t = 0.2f);
        var timed = With<DisableAfterTime>(c => c.lifeTime = 0.3f);
        var same = With<SetRandomScale>(c => c.range = new Vector2(1, 1));
        var varied = With<SetRandomScale>(c => c.range = new Vector2(2, 3));
        // At 0.4 s the 0.3 s timer has removed its object, the shrinking that began after 0.2 s is
        // under way but unfinished, and the 0.5 s removal is still to come. By 0.8 s both of those
        // are gone.
        f.Seconds(0.4f);
        Assert.True(removed.IsAlive());
        Assert.False(timed.IsAlive());
        Assert.True(shrunk.Transform.LocalScale.X < 1f && shrunk.IsAlive());
        Assert.Equal(Vector3.One, same.Transform.LocalScale);
        var s = varied.Transform.LocalScale;
        Assert.True(s.X is >= 2 and <= 3 && s.Y is >= 2 and <= 3 && s.Z is >= 2 and <= 3);
        f.Seconds(0.4f);
        Assert.False(removed.IsAlive());
        Assert.False(shrunk.IsAlive());
    }
}
