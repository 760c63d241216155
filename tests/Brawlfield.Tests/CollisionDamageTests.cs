/*
 * Tests how impacts turn into damage by calling PhysicsDamageChecker.Hit directly with a collider
 * and an impact velocity, so no real collision is needed. Pair sets up the battle and returns the
 * fixture along with two opposing axemen; each test must dispose that fixture, which it does
 * through the local named owned. Damage is read as the drop in the victim's health or from the
 * DamageTaken event.
 */
using Brawlfield.Combat;

namespace Brawlfield.Tests;

public class CollisionDamageTests
{
    /// <summary>
    /// The teams stand 80 units apart, so no blow of their own disturbs the health readings. The
    /// second soldier on team 2 leaves that team with a living member after a test kills the first.
    /// </summary>
    private static (BattleFixture F, UnitHandler Victim, UnitHandler Other) Pair()
    {
        var f = new BattleFixture();
        var units = f.Start((UnitID.Viking_Axe, 1, new Vector3(-40, 0, 0)), (UnitID.Viking_Axe, 2, new Vector3(40, 0, 0)),
                            (UnitID.Viking_Axe, 2, new Vector3(40, 0, 6)));
        f.Seconds(1.1f);
        return (f, units[0], units[1]);
    }

    private static PhysicsDamageChecker TorsoChecker(UnitHandler u) => u.anim!.torso!.GameObject.GetComponent<PhysicsDamageChecker>()!;
    private static Collider WeaponOf(UnitHandler u) => u.GetComponent<SwingAttack>()!.weapon1!.GameObject.GetComponent<Collider>()!;

    /// <summary>
    /// Damage is ten times the speed once the speed exceeds 5: 6 gives 60, while exactly 5 gives
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(6f, 60f)]
    [InlineData(5f, 0f)]
    public void Striking_the_ground_hurts_ten_times_the_impact_speed_above_5(float speed, float damage)
    {
        var (f, victim, _) = Pair();
        using var owned = f;
        var ground = GameObject.Find("Ground")!.GetComponent<Collider>()!;
        float before = victim.Health;
        TorsoChecker(victim).Hit(ground, new Vector3(0, speed, 0), victim.Position);
        Assert.Equal(damage, before - victim.Health, 0.01f);
    }

    [Fact]
    public void Weapons_multiply_their_impacts_until_their_owner_dies_and_never_hurt_their_owner()
    {
        var (f, victim, other) = Pair();
        using var owned = f;
        var weapon = WeaponOf(other);
        weapon.GameObject.GetComponent<WeaponMultiplier>()!.multiplier = 2f;
        var checker = TorsoChecker(victim);
        float h0 = victim.Health;
        // The multiplier is applied before the threshold: 3 × 2 = 6 passes 5 and costs 60, though
        // a plain impact of 3 would do nothing.
        checker.Hit(weapon, new Vector3(3, 0, 0), victim.Position);
        Assert.Equal(60f, h0 - victim.Health, 0.01f);

        float h1 = other.Health;
        // At speed 50 a foreign body would cost 500, so unchanged health shows that a soldier's
        // own weapon and own limbs are ignored.
        TorsoChecker(other).Hit(weapon, new Vector3(50, 0, 0), other.Position);           // its own weapon
        TorsoChecker(other).Hit(other.anim!.leftLeg!.GameObject.GetComponent<Collider>()!, new Vector3(50, 0, 0), other.Position);
        Assert.Equal(h1, other.Health);

        other.TakeDamage(10000, Vector3.Zero, "", Vector3.Zero);
        // Death sets the multiplier back to 1, so the same impact now counts as 3 and stays below
        // the threshold.
        Assert.Equal(1f, weapon.GameObject.GetComponent<WeaponMultiplier>()!.multiplier);
        f.Frames(1);                                                                   // the corpse's weapon is on layer 8 now
        float h2 = victim.Health;
        checker.Hit(weapon, new Vector3(3, 0, 0), victim.Position);
        Assert.Equal(h2, victim.Health);
    }

    [Fact]
    public void A_weapon_body_without_the_weapon_tag_hurts_like_any_body()
    {
        var (f, victim, other) = Pair();
        using var owned = f;
        var weapon = WeaponOf(other);
        weapon.GameObject.GetComponent<WeaponMultiplier>()!.multiplier = 2f;
        weapon.GameObject.Tag = "Untagged";
        var hits = new List<(float Damage, string Name)>();
        // Other soldiers in the battle can raise this event as well, so only hits on the victim
        // are kept.
        void OnHit(UnitHandler u, float d, string n) { if (ReferenceEquals(u, victim)) hits.Add((d, n)); }
        UnitHandler.DamageTaken += OnHit;
        try
        {
            TorsoChecker(victim).Hit(weapon, new Vector3(3, 0, 0), victim.Position);   // 3 × 2 would count for a tagged weapon
            TorsoChecker(victim).Hit(weapon, new Vector3(6, 0, 0), victim.Position);
        }
        finally { UnitHandler.DamageTaken -= OnHit; }
        // Just one entry: the untagged weapon's impact of 3 stays 3 and raises nothing, while 6
        // gives 60 under the name for ordinary bodies.
        Assert.Equal(new[] { (60f, "physical") }, hits.Select(h => (MathF.Round(h.Damage, 3), h.Name)).ToArray());
    }

    [Fact]
    public void Kill_surfaces_kill_and_armour_only_checkers_ignore_everything_else()
    {
        var (f, victim, other) = Pair();
        using var owned = f;
        var lava = new GameObject("Lava") { Tag = "Kill" };
        var lavaCollider = lava.AddComponent<BoxCollider>();
        var ground = GameObject.Find("Ground")!.GetComponent<Collider>()!;

        var head = victim.anim!.head!.GameObject.GetComponent<PhysicsDamageChecker>()!;
        // The flag belongs to this one checker. The head ignores impacts of 20, while the torso,
        // whose flag is untouched, still reacts below.
        head.onlyArmored = true;
        float h = victim.Health;
        head.Hit(ground, new Vector3(0, 20, 0), victim.Position);
        head.Hit(WeaponOf(other), new Vector3(20, 0, 0), victim.Position);
        Assert.Equal(h, victim.Health);

        // The velocity is zero, so the Kill tag alone is enough and the speed threshold plays no
        // part.
        TorsoChecker(victim).Hit(lavaCollider, Vector3.Zero, victim.Position);
        Assert.False(victim.Alive);
    }
}
