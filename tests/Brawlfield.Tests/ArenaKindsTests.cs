/*
 * Runs arena soldiers through the real simulation and checks what their shots, spikes, blasts and
 * vehicles do to the field. The single-kind tests share Field, which empties the scene and stops
 * refills, so that only soldiers placed with Put are present; they then run time, act on one
 * soldier and read the outcome. Most wait over a second first, because young soldiers ignore
 * damage. The last test instead leaves the controller running and watches totals over two
 * simulated minutes.
 */
using Brawlfield.Arena;
using Brawlfield.Cameras;
using Brawlfield.Combat;
using Brawlfield.Content;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

/// <summary>
/// The arena's shooting, spawning, siege, mounted and vehicle kinds: built from arena parts only, and
/// those parts reaching the right soldier although every arena soldier hangs under its side's node.
/// </summary>
public class ArenaKindsTests
{
    /// <summary>The arena scene with the controller's field emptied and its refills off: soldiers are placed by hand.</summary>
    private sealed class Field : IDisposable
    {
        public readonly ArenaRun Run;
        public readonly Fight Fight;

        public Field(int seed = 1)
        {
            Run = new ArenaRun(seed);
            Fight = Run.Fight;
            // Both limits are set before Refresh, so that clearing the field does not bring new
            // soldiers in. The frame after it lets the removed ones go before a test places its
            // own.
            Fight.refillInterval = 0f;
            Fight.maxSoldiers = 0;
            Fight.Refresh();
            Run.Host.RunFrames(1);
        }

        /// <summary>
        /// Spawns a copy of the named kind under its side's node. Side 1 is yawed 90 degrees and
        /// side 2 -90, so the two face opposite ways along x. An unknown name throws in First.
        /// </summary>
        public UnitHandlerK Put(string kind, int side, Vector3 at)
        {
            var template = Fight.enemies.First(e => e.Name == kind);
            var copy = ArenaSides.Spawn(template, at, Maths.Euler(0, side == 1 ? 90 : -90, 0), side == 1 ? Fight.team1! : Fight.team2!, side)!;
            return copy.GetComponent<UnitHandlerK>()!;
        }

        public void Seconds(float s) => Run.Host.RunSeconds(s);

        public void Dispose() => Run.Dispose();
    }

    // Parts of the game that read no agent and launch nothing: the arena keeps them as they are.
    private static readonly Type[] Shared =
        { typeof(RagdollSelfCollision), typeof(ThrowingArm), typeof(ChariotAttackSound), typeof(DeathSpike), typeof(Grenade), typeof(RemoveAfterSeconds), typeof(EffectLifetime) };

    /// <summary>
    /// Fails on a component from the battle's three namespaces unless its exact type is listed in
    /// Shared. Components of other namespaces pass, and inactive children are searched too.
    /// </summary>
    private static void AssertArenaPartsOnly(GameObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var ns = c.GetType().Namespace;
            if (ns is "Brawlfield.Units" or "Brawlfield.Combat" or "Brawlfield.Content")
                Assert.True(Shared.Contains(c.GetType()), root.Name + " keeps the battle's " + c.GetType().Name + " on " + c.GameObject.Name);
        }
    }

    /// <summary>
    /// Walks from each kind to what it can launch, spawn or blow up, since a battle component on a
    /// projectile would be missed by looking at the soldier alone.
    /// </summary>
    [Fact]
    public void Every_kind_has_an_arena_copy_of_arena_parts_and_everything_it_launches_is_an_arena_copy_too()
    {
        using var f = new Field();
        Assert.Equal(UnitCatalog.All.Count, f.Fight.enemies.Length);
        foreach (var kind in f.Fight.enemies)
        {
            var root = kind.GameObject;
            AssertArenaPartsOnly(root);
            Assert.NotNull(root.GetComponent<UnitHandlerK>()!.ownBox!.GameObject.GetComponent<OwnBox>());
            // Projectiles are named by path in three different components, so the paths are
            // gathered first and each one is loaded and checked in the same way.
            var launched = root.GetComponentsInChildren<ProjectileAttackK>().Select(a => a.projectile)
                .Concat(root.GetComponentsInChildren<ShootK>().Select(s => s.projectile))
                .Concat(root.GetComponentsInChildren<HwachaK>().Select(h => h.arrowPath));
            foreach (var path in launched)
            {
                var shot = Resources.Load(path)!;
                AssertArenaPartsOnly(shot);
                Assert.NotNull(shot.GetComponent<ProjectileBaseK>());
            }
            foreach (var spike in root.GetComponentsInChildren<SpawnAttackK>())
                Assert.NotNull(Resources.Load(spike.spawnName)!.GetComponent<ShrinkAfterSecondsK>());
            foreach (var blast in root.GetComponentsInChildren<SpawnObjectK>())
            {
                AssertArenaPartsOnly(blast.spawnThis!);
                Assert.NotNull(blast.spawnThis!.GetComponent<ExplosionK>());
            }
        }
        // The hen layer lays no hens here: a laid soldier would belong to no side and never get a target.
        var layer = f.Fight.enemies.First(e => e.Name == "ChickenManMan").GameObject;
        Assert.Empty(layer.GetComponents<ProjectileAttackK>());
        Assert.NotEmpty(layer.GetComponentsInChildren<ChickenK>());
    }

    /// <summary>
    /// Two soldiers of the same side stand ten units apart, and the one placed second is shot.
    /// Damage credited to the side's first soldier would show up on the wrong one.
    /// </summary>
    [Fact]
    public void An_arena_shot_goes_into_the_collector_unpainted_and_hurts_the_soldier_it_strikes_not_the_first_of_that_side()
    {
        using var f = new Field(seed: 3);
        var first = f.Put("Peasant", 2, new Vector3(6, 0, -6));
        var struck = f.Put("Peasant", 2, new Vector3(6, 0, 4));
        var gunner = f.Put("Musket", 1, new Vector3(-6, 0, 4));
        f.Seconds(1.2f);                                     // past the first second, in which damage is ignored
        var gun = gunner.GetComponent<ProjectileAttackK>()!;
        // With no upward lift and the muzzle set three units from the torso and turned to it, the
        // hit does not depend on the gunner's own aim or pose.
        gun.upShoot = 0f;
        var aimAt = struck.anim!.torso!.Position;
        gun.shooter!.Position = aimAt + new Vector3(-3, 0, 0);
        gun.shooter.Rotation = Maths.LookRotation(aimAt - gun.shooter.Position);
        var ball = gun.DoAttack()!;
        Assert.Same(f.Fight.projectile, ball.Transform.Parent);
        Assert.Null(ball.GetComponent<ProjectileK>()!.childOf);
        // Read after the launch but before any frame runs, so it is the health before the ball can
        // strike.
        float before = struck.Health;
        f.Seconds(0.5f);
        Assert.True(struck.Health < before || struck.dead, "the struck soldier took no damage");
        // The soldier placed first must still have exactly the full health its kind starts with.
        Assert.Equal(first.GetComponent<UnitUIInfoK>()!.health, first.Health);
    }

    /// <summary>
    /// The bolt meets a shield at the start of its flight and a soldier at the end. Damage blocked
    /// for one frame only must be back by the time it gets there, with the push halved.
    /// </summary>
    [Fact]
    public void An_armour_hit_stops_the_damage_of_its_frame_only_and_halves_the_push_so_the_shot_still_hurts_the_soldier_behind()
    {
        using var f = new Field(seed: 5);
        var behind = f.Put("Peasant", 2, new Vector3(8, 0, 0));
        f.Seconds(1.2f);
        var target = behind.anim!.torso!.Position;
        var from = target + new Vector3(-8, 0, 0);
        // A shield hanging in the line of fire just ahead of the launch point: the first hit test finds
        // it, and by the next one the bolt has passed it.
        var shield = new GameObject("shield") { Layer = SoldierTemplates.UNIT_LAYER };
        // The box is 0.1 thick, so it covers 0.25 to 0.35 ahead of the launch point, while the
        // soldier is 8 units away.
        shield.Transform.Position = from + new Vector3(0.3f, 0, 0);
        shield.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1f, 1f);
        shield.AddComponent<Rigidbody>().IsKinematic = true;
        shield.AddComponent<ArmorTagK>();
        f.Run.Host.RunFrames(1);
        var template = Resources.Load(ArenaTemplates.PathOf("OrlennaBolt"))!;
        var bolt = GameObject.Instantiate(template, from, Maths.LookRotation(target - from));
        var flight = bolt.GetComponent<ProjectileK>()!;
        // Without spread or gravity the bolt keeps to the straight line through shield and torso.
        flight.spread = 0f;
        bolt.GetComponent<Rigidbody>()!.UseGravity = false;
        float force = flight.attackForce, before = behind.Health;
        // A precondition: the bolt has to survive the shield in order to reach the soldier behind
        // it.
        Assert.True(flight.NumOfPierce > 1);
        f.Seconds(0.6f);
        // Exactly one halving: a second armour hit would leave a quarter of the force, so this
        // also shows that the shield counted once.
        Assert.Equal(force / 2f, flight.attackForce, 3);
        Assert.True(behind.Health < before || behind.dead, "the armour stopped the damage for the rest of the flight");
    }

    /// <summary>
    /// The victim is placed second, so a spike that simply took the side's first soldier would pick
    /// the bystander.
    /// </summary>
    [Fact]
    public void The_spike_rises_under_the_soldier_aimed_at_and_kills_it()
    {
        using var f = new Field(seed: 7);
        var bystander = f.Put("Peasant", 2, new Vector3(5, 0, -5));
        var victim = f.Put("Peasant", 2, new Vector3(5, 0, 5));
        var hero = f.Put("Bastok", 1, new Vector3(-2, 0, 5));
        f.Seconds(1.2f);
        // The target is set by hand right before the attack, and no frame runs until both deaths
        // are checked, so the spike has to choose and kill within the Attack call itself.
        hero.target = victim.ownBox;
        hero.GetComponent<SpawnAttackK>()!.Attack();
        var spike = GameObject.FindObjectOfType<DeathSpike>()!;
        Assert.Same(victim, spike.target!.GameObject.GetComponentInParent<UnitHandlerK>());
        Assert.True(victim.dead);
        Assert.False(bystander.dead);
        f.Seconds(5f);
        Assert.Null(GameObject.FindObjectOfType<DeathSpike>());            // shrunk away
    }

    /// <summary>
    /// Drops a cannon ball at 45 degrees from a height of 1.5 and lets it bounce, so that repeated
    /// contacts have a chance to make more dust.
    /// </summary>
    [Fact]
    public void An_arena_ball_makes_dust_at_its_first_contact_only_leaves_it_where_it_fell_and_stays_in_sight()
    {
        using var f = new Field(seed: 2);
        var ball = GameObject.Instantiate(Resources.Load(ArenaTemplates.PathOf("cannonBall"))!, new Vector3(0, 1.5f, 0), Maths.LookRotation(new Vector3(0, -1, 1)));
        var blunt = ball.GetComponent<BluntProjectileK>()!;
        Assert.True(f.Run.Host.RunUntil(() => blunt.Done, 200));
        f.Seconds(1f);                                                     // bounces and rolls: more contacts
        var dust = GameObject.FindObjectsOfType<ParticleEffect>().Where(p => p.GameObject.Name.StartsWith("Dust", StringComparison.Ordinal)).ToList();
        Assert.Single(dust);
        // Dust without a parent stays at the place of impact; under the ball it would roll along
        // with it.
        Assert.Null(dust[0].Transform.Parent);
        Assert.All(ball.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        Assert.All(ball.GetComponentsInChildren<Collider>(), c => Assert.True(c.Enabled));
    }

    /// <summary>
    /// The first shot comes from the crew itself and shows where the ball goes; a second, fired by
    /// hand, measures the recoil.
    /// </summary>
    [Fact]
    public void The_arena_cannon_fires_into_the_collector_with_its_recoil_and_no_shake()
    {
        using var f = new Field(seed: 4);
        var crew = f.Put("CannonCrew", 1, new Vector3(-6, 0, 0));
        var gun = crew.GetComponentInChildren<ShootK>()!;
        GameObject? shot = null;
        // Subscribed before time runs, so the first shot cannot be missed.
        gun.Fired += s => shot = s;
        Assert.True(f.Run.Host.RunUntil(() => shot != null, 400));
        Assert.Same(f.Fight.projectile, shot!.Transform.Parent);
        Assert.NotNull(shot.GetComponent<BluntProjectileK>());
        Assert.Empty(screenShake.Shakes);
        Assert.Null(crew.GetComponentInChildren<ParticleEffect>(includeInactive: true));   // no muzzle flash
        var cart = gun.rig!;
        var back = -gun.shooter!.Forward;
        f.Seconds(0.8f);                                                   // the first shot's kick has died away
        // Taken just before the second shot, so that only the change it causes is measured. Its
        // part along the backward direction must exceed 0.5, which leaves out sideways or forward
        // rolling.
        var v1 = cart.Velocity;
        gun.Fire();
        f.Run.Host.RunFrames(1);
        Assert.True(Vector3.Dot(cart.Velocity - v1, back) > 0.5f, "no recoil");
    }

    /// <summary>
    /// Follows one volley from target to burnt-out cart: the rocket count must match the rack, the
    /// cart must outlive its own rockets, and it must be gone a few seconds later.
    /// </summary>
    [Fact]
    public void The_rocket_cart_volleys_past_its_own_cart_and_burns_out()
    {
        using var f = new Field(seed: 6);
        var cart = f.Put("Hwacha", 1, new Vector3(-6, 0, 0));
        var foe = f.Put("Peasant", 2, new Vector3(6, 0, 0));
        var rack = cart.GetComponent<HwachaK>()!;
        Assert.Same(cart, rack.handler);
        var rockets = new List<GameObject>();
        rack.Launched += r => rockets.Add(r);
        f.Seconds(1.1f);
        // The target is given by hand, because the emptied field has no controller round to assign
        // one.
        cart.target = foe.ownBox;
        Assert.True(f.Run.Host.RunUntil(() => rack.Done, 200));
        f.Seconds(1.5f);
        Assert.Equal(rack.arrows.Count, rockets.Count);
        // Some rockets have already gone by now, so only the living ones are checked. Their
        // childOf names the cart that fired them.
        Assert.All(rockets.Where(r => r.IsAlive()), r => Assert.Same(cart.Transform, r.GetComponent<ProjectileK>()!.childOf));
        Assert.False(cart.dead);
        f.Seconds(5f);
        Assert.True(cart.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Covers both ways a barrel soldier can leave: removal by Refresh, which must not explode,
    /// then a death by damage, which must. The quiet case comes first so that no earlier blast can
    /// be found.
    /// </summary>
    [Fact]
    public void The_powder_barrel_goes_up_when_its_soldier_dies_but_not_when_the_arena_is_cleared()
    {
        using var f = new Field(seed: 8);
        f.Put("BarrelRoller", 1, new Vector3(-6, 0, 4));
        f.Seconds(1.2f);
        f.Fight.Refresh();
        f.Run.Host.RunFrames(2);
        Assert.Null(GameObject.FindObjectOfType<ExplosionK>());
        var roller = f.Put("BarrelRoller", 1, new Vector3(-6, 0, 4));
        f.Seconds(1.2f);
        // The wait above matters: within its first second the soldier would ignore even this
        // damage.
        roller.TakeDamage(10_000f, Vector3.Zero, "physical", roller.Position);
        f.Run.Host.RunFrames(2);
        Assert.NotNull(GameObject.FindObjectOfType<ExplosionK>());
    }

    [Theory]
    [InlineData("Chariot")]
    [InlineData("Cavalry")]
    public void Arena_machines_and_mounts_head_for_the_target_they_are_given(string kind)
    {
        using var f = new Field(seed: 9);
        var rider = f.Put(kind, 1, new Vector3(-10, 0, 0));
        // A bare node is enough as a target, since only its position matters here, and it cannot
        // move or fight back.
        var mark = new GameObject("mark");
        mark.Transform.Position = new Vector3(12, 0, 8);
        f.Seconds(0.5f);
        rider.target = mark.Transform;
        float start = Vector3.Distance(rider.Position, mark.Transform.Position);
        f.Seconds(4f);
        Assert.False(rider.dead);
        // The start is about 23.4 units away (22 along x, 8 along z), so within four seconds the
        // rider must get inside roughly 19.4.
        Assert.True(Vector3.Distance(rider.Position, mark.Transform.Position) < start - 4f, kind + " did not close in on its target");
    }

    /// <summary>
    /// A long soak with the melee kinds left out: counts must stay bounded, nothing may fault, and
    /// the ranged kinds must really do damage.
    /// </summary>
    [Fact]
    public void An_arena_of_shooters_siege_engines_mounts_and_machines_stays_healthy_for_minutes()
    {
        using var run = new ArenaRun(seed: 11);
        var fight = run.Fight;
        var tracker = new GameObject("events").AddComponent<FightEventsTracker>();
        // The controller is off while its list is swapped; turning it back on fields soldiers from
        // the filtered kinds.
        fight.GameObject.SetActive(false);
        fight.enemies = fight.enemies.Where(e => UnitCatalog.All.First(s => s.DisplayName == e.Name).Kind != "melee").ToArray();
        fight.GameObject.SetActive(true);
        int mostBodies = 0, mostShots = 0;
        // Four stretches of 30 seconds. The peaks are samples taken at the end of each stretch,
        // not a continuous maximum.
        for (int half = 0; half < 4; half++)
        {
            run.Host.RunSeconds(30f);
            mostBodies = Math.Max(mostBodies, run.Physics!.BodyCount);
            mostShots = Math.Max(mostShots, GameObject.FindObjectsOfType<ProjectileBaseK>().Count());
            Assert.InRange(fight.Alive, 1, fight.maxSoldiers);
        }
        Assert.Equal(0, run.Physics!.FaultCount);
        Assert.Equal(0, run.Runtime.Log.ExceptionCount);
        // One NaN or infinite coordinate makes the whole sum non-finite, so a single check covers
        // the three axes.
        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>())
            Assert.True(float.IsFinite(rb.Position.X + rb.Position.Y + rb.Position.Z), rb.Name + " is not finite");
        Assert.InRange(mostBodies, 1, 1500);
        Assert.InRange(mostShots, 1, 400);
        // The shooters did the hurting, not only the rams and the crush of bodies.
        var sources = tracker.P_GroupedDamageEvents.Keys.ToHashSet();
        var ranged = new[] { "arrow", "spear", "bullet", "musket ball", "OrlennaBolt", "ArrowHwacha", "Ballista", "explosive", "death" };
        // At least three of the listed ranged sources must appear among the recorded damage
        // groups; the message lists what was found instead.
        Assert.True(ranged.Count(sources.Contains) >= 3, "hurt by " + string.Join(", ", sources));
        Assert.True(fight.Spawned > 2 * Fight.PER_SIDE, "the field never refilled");
    }
}
