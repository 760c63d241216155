/*
 * Turns battle templates into arena templates by swapping game components for their "K"
 * counterparts on the same object tree. RegisterAll only stores factories; when one runs, it
 * builds a private battle library, loads one template from it and hands that to Convert for a
 * soldier, or straight to ConvertParts for a projectile or the spike. Convert replaces the root
 * components that other parts refer to, then ConvertParts walks the whole tree and replaces the
 * rest, pointing them at the new agent, attack handler and guns. Both work in place and destroy
 * what they replace, so the tree passed in must belong to the caller alone.
 */
using Brawlfield.Arena;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// The arena's templates ("Arena/&lt;Faction&gt;/&lt;Name&gt;" for the soldiers, "Arena/" + path for the
/// projectiles and the spike they launch): each battle template, built by its own builder, rebuilt
/// from the arena's own components (the "K" set) with the same bodies, gear and tuning, wired through
/// the template's fields (the damage checkers', aim fixers', machines' and hens' agents, the own box's
/// marker, the arena paths of what they launch). A template holding a game component without an arena
/// counterpart is refused. Launchers of soldiers (the hen layer's eggs) are left out: a launched
/// soldier would belong to no side, get no target from the controllers and pile up for ever.
/// </summary>
public static class ArenaTemplates
{
    /// <summary>
    /// PathOf puts this in front without looking for one already there, so it must be given battle
    /// paths: "Arena/arrow" passed in again would come out as "Arena/Arena/arrow".
    /// </summary>
    public const string PATH_PREFIX = "Arena/";

    /// <summary>The arena path of a battle template path ("Units/Viking/Axe" → "Arena/Viking/Axe", "arrow" → "Arena/arrow").</summary>
    public static string PathOf(string battlePath) =>
        PATH_PREFIX + (battlePath.StartsWith(Building.Factions.UNIT_PATH_STRING, StringComparison.OrdinalIgnoreCase)
            ? battlePath[Building.Factions.UNIT_PATH_STRING.Length..] : battlePath);

    /// <summary>The arena soldier paths registered (in the stat table's order).</summary>
    public static IReadOnlyList<string> Paths(TemplateLibrary library)
    {
        var list = new List<string>();
        foreach (var s in UnitCatalog.All)
        {
            var p = PathOf(s.Path);
            // A soldier missing from the library is skipped, so a library on which RegisterAll has
            // not run yields an empty list, not an error.
            if (library.Contains(p)) list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Builds no arena template itself: each entry is a factory, so a missing battle template or a
    /// part that can't be converted shows up as an exception when that entry is built, not here. A
    /// null tuning falls back to the default, and the one tuning object is passed to the battle
    /// builders of soldiers and projectiles alike.
    /// </summary>
    public static void RegisterAll(TemplateLibrary library, RigTuning? tuning = null)
    {
        var t = tuning ?? RigTuning.Default;
        foreach (var stats in UnitCatalog.All)
        {
            // The factory runs later, so it captures a local of this iteration and loads its own
            // soldier's path.
            var s = stats;
            // Two failures are told apart: Load giving null means the battle has no such template,
            // while Convert giving null means the template was found but has no UnitHandler at its
            // root.
            library.Register(PathOf(s.Path), () => Convert(Battle(t).Load(s.Path)
                    ?? throw new InvalidOperationException("No battle template for '" + s.Path + "'."))
                ?? throw new InvalidOperationException("The soldier '" + s.Path + "' has no agent."));
        }
        foreach (var path in ProjectilePaths())
        {
            var p = path;
            // A projectile has no soldier of its own, so its parts are converted with a null
            // agent.
            library.Register(PathOf(p), () => ConvertParts(Battle(t).Load(p)!, null));
        }
        // The spike comes straight from its builder, with no battle library in between. Its arena
        // path is made by the same PathOf that rewrites a SpawnAttack's spawnName, so the
        // converted attack finds this copy.
        library.Register(PathOf(SpawnEffects.SPIKE_PATH), () => ConvertParts(SpawnEffects.BuildSpike(), null));
    }

    /// <summary>
    /// A private library of the battle's templates, registered as the game registers them, so each
    /// arena template starts from a fresh battle one built by its own builder.
    /// </summary>
    private static TemplateLibrary Battle(RigTuning t)
    {
        // Convert strips the battle components off the tree it gets, so this library is kept apart
        // from the one the arena templates are registered in.
        var battle = new TemplateLibrary();
        SoldierTemplates.RegisterAll(battle, t);
        RangedTemplates.RegisterAll(battle, t);
        SpawnEffects.RegisterAll(battle);
        SpawnerTemplates.RegisterAll(battle, t);
        MountedTemplates.RegisterAll(battle, t);
        return battle;
    }

    /// <summary>The launched templates that get arena copies (the projectiles and shooting effects).</summary>
    private static List<string> ProjectilePaths()
    {
        // Registering the projectiles alone in an empty library makes its path list exactly their
        // list, with no second table to keep in step when a projectile is added.
        var scratch = new TemplateLibrary();
        Projectiles.RegisterAll(scratch);
        return scratch.PathsUnder("");
    }

    /// <summary>
    /// Decides whether a soldier's gun survives conversion. The path is normalized first and then
    /// compared exactly, so the match relies on PathsUnder listing paths in that same normalized
    /// form.
    /// </summary>
    private static bool IsArenaProjectile(string path)
    {
        var key = TemplateLibrary.Normalize(path);
        foreach (var p in ProjectilePaths()) if (p == key) return true;
        return false;
    }

    /// <summary>Rebuilds a detached battle soldier with the arena's components, in place; null when it has no agent (throws when a part has no arena counterpart).</summary>
    public static GameObject? Convert(GameObject root)
    {
        var agent = root.GetComponent<UnitHandler>();
        if (agent == null) return null;
        // The new agent is made before the other parts because they take it as their handler.
        // Bodies, boxes and joints are handed over by reference, which holds because the tree is
        // changed in place and they stay where they are.
        var k = root.AddComponent<UnitHandlerK>();
        k.unitType = agent.unitType; k.team = agent.team; k.m_cost = agent.m_cost; k.m_health = agent.m_health;
        k.holdStr = agent.holdStr; k.attackRange = agent.attackRange; k.ownBox = agent.ownBox; k.rangeBox = agent.rangeBox;
        k.rend = agent.rend; k.red = agent.red; k.blue = agent.blue; k.joints = agent.joints; k.fJoints = agent.fJoints;
        k.closest = agent.closest; k.isTarget = agent.isTarget;

        if (root.GetComponent<UnitUIInfo>() is { } info)
        {
            var ik = root.AddComponent<UnitUIInfoK>();
            ik.thumbnail = info.thumbnail; ik.DisplayName = info.DisplayName; ik.description = info.description;
            ik.health = info.health; ik.speed = info.speed; ik.attackSpeed = info.attackSpeed; ik.Cost = info.Cost;
            // The cost shown to the player replaces the one copied from the battle agent above, so
            // the two can't differ when the soldier has a UnitUIInfo.
            k.m_cost = info.Cost;
            // Removed here, as are the other root components Convert replaces, because
            // ConvertParts has no case for them and would drop into its default branch.
            GameObject.DestroyImmediate(info);
        }
        if (root.GetComponent<PhysicsAnimation>() is { } anim)
        {
            var a = root.AddComponent<PhysicsAnimationK>();
            a.attackSpeed = anim.attackSpeed; a.fallAfterAttack = anim.fallAfterAttack; a.Speed = anim.Speed;
            a.upForce = anim.upForce; a.legSpeed = anim.legSpeed; a.torsoToGroundLength = anim.torsoToGroundLength;
            a.torsoToGroundCombat = anim.torsoToGroundCombat; a.state = anim.state; a.turnSpeed = anim.turnSpeed;
            a.stepSize = anim.stepSize; a.armFlail = anim.armFlail; a.punch = anim.punch;
            a.torso = anim.torso; a.head = anim.head; a.leftArm = anim.leftArm; a.rightArm = anim.rightArm;
            a.leftLeg = anim.leftLeg; a.rightLeg = anim.rightLeg; a.forward = anim.forward; a.justGround = anim.justGround;
            a.handler = k; a.stunMultiplier = anim.stunMultiplier; a.scaredLittleShit = anim.scaredLittleShit;
            a.walkWhileAttacking = anim.walkWhileAttacking; a.turnSlow = anim.turnSlow;
            // The agent names the driver only when the battle's did (a rider's horse, not his legs, keeps him up).
            if (agent.anim != null) k.anim = a;
            GameObject.DestroyImmediate(anim);
        }
        // Null for a soldier without PhysicsAnimation; his guns then get no driver. It must be
        // read after the block above, which adds the component.
        var driverK = root.GetComponent<PhysicsAnimationK>();
        // Stays null when the root has no AttackHandler, and any EnebleIfCDK in the tree then gets
        // a null handler.
        AttackHandlerK? attackK = null;
        if (root.GetComponent<AttackHandler>() is { } attack)
        {
            attackK = root.AddComponent<AttackHandlerK>();
            attackK.rate = attack.rate; attackK.rate2 = attack.rate2; attackK.handler = k;
            GameObject.DestroyImmediate(attack);
        }
        if (root.GetComponent<SwingAttack>() is { } swing)
        {
            // Only the tuning shared through SwingBody is carried over. The clinch settings,
            // disengageForce and clinchDistance, are left behind.
            var s = root.AddComponent<SwingAttackK>();
            s.weapon1 = swing.weapon1; s.weapon1Up = swing.weapon1Up; s.swingForce1 = swing.swingForce1; s.backForce1 = swing.backForce1; s.upForce1 = swing.upForce1;
            s.weapon2 = swing.weapon2; s.weapon2Up = swing.weapon2Up; s.swingForce2 = swing.swingForce2; s.backForce2 = swing.backForce2; s.upForce2 = swing.upForce2;
            s.punch = swing.punch;
            GameObject.DestroyImmediate(swing);
        }
        // Maps each battle gun to its arena copy, so that a BurstFire met later in the walk can be
        // pointed at the copy even though the gun it names has been destroyed by then.
        var guns = new Dictionary<ProjectileAttack, ProjectileAttackK>();
        // Loops over a snapshot, since the body adds and destroys components on this same root.
        foreach (var shot in root.GetComponents<ProjectileAttack>().ToArray())
        {
            // A gun that launches anything but a registered projectile, such as a soldier, gets no
            // copy and no entry in the map, yet is still destroyed below.
            if (IsArenaProjectile(shot.projectile))
            {
                var g = root.AddComponent<ProjectileAttackK>();
                g.projectile = PathOf(shot.projectile); g.shooter = shot.shooter; g.shooter2 = shot.shooter2; g.upShoot = shot.upShoot;
                g.mixShooters = shot.mixShooters; g.anim = driverK; g.thrown = shot.thrown; g.backForce = shot.backForce;
                g.attackForce = shot.attackForce; g.onlySecondAttack = shot.onlySecondAttack;
                guns[shot] = g;
            }
            if (shot.shotEffect != null) GameObject.DestroyImmediate(shot.shotEffect.GameObject);   // no muzzle effect in the arena
            GameObject.DestroyImmediate(shot);
        }
        // The battle agent goes last because its fields, anim among them, are read above, but
        // before ConvertParts, which has no case for it.
        GameObject.DestroyImmediate(agent);
        return ConvertParts(root, k, attackK, guns);
    }

    /// <summary>Rebuilds the parts of a detached tree (a soldier's, or a projectile's with no agent) with their arena counterparts; throws when one has none.</summary>
    private static GameObject ConvertParts(GameObject root, UnitHandlerK? k, AttackHandlerK? attackK = null, Dictionary<ProjectileAttack, ProjectileAttackK>? guns = null)
    {
        // Inactive objects are included so that parts switched off at the start are converted too.
        // The walk also meets the K components Convert has just put on the root; the default
        // branch passes over them.
        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var go = c.GameObject;
            // How a case ends decides the old component's fate: break leads to the
            // DestroyImmediate below the switch, while continue skips it and leaves the component
            // in place.
            switch (c)
            {
                case PhysicsDamageChecker d:
                    var dk = go.AddComponent<PhysicsDamageCheckerK>();
                    dk.handler = k; dk.multiplier = d.multiplier; dk.onlyArmored = d.onlyArmored; dk.ignoreGround = d.ignoreGround;
                    break;
                case HoldWeapon h:
                    var hk = go.AddComponent<HoldWeaponK>();
                    hk.rig = h.rig; hk.force = h.force; hk.offHand = h.offHand;
                    break;
                case WeaponMultiplier w:
                    var wk = go.AddComponent<WeaponMultiplierK>();
                    wk.multiplier = w.multiplier; wk.WeaponName = w.WeaponName;
                    break;
                case ArmorTag: go.AddComponent<ArmorTagK>(); break;
                case Bodypart b:
                    var bk = go.AddComponent<BodypartK>();
                    bk.multiplier = b.multiplier; bk.handler = k;
                    break;
                case AimFixer f:
                    var fk = go.AddComponent<AimFixerK>();
                    fk.aimFix = f.aimFix; fk.handler = k;
                    break;
                case AimHelp ah:
                    var ahk = go.AddComponent<AimHelpK>();
                    ahk.aimFix = ah.aimFix; ahk.speed = ah.speed;
                    break;
                case WeaponLerp wl:
                    var wlk = go.AddComponent<WeaponLerpK>();
                    wlk.to = wl.to; wlk.speed = wl.speed;
                    break;
                case KillMeIfIFreakOut km:
                    var kmk = go.AddComponent<KillMeIfIFreakOutK>();
                    kmk.joint1 = km.joint1; kmk.joint2 = km.joint2;
                    break;
                case MovementTag: go.AddComponent<MovementTagK>(); break;
                case TeamTag tt: go.AddComponent<TeamTagK>().mTeam = tt.mTeam; break;
                case TeamBase: go.AddComponent<TeamBaseK>(); break;
                case RemoveOnMapChange: go.AddComponent<RemoveOnMapChangeK>(); break;
                case Vehicle v:
                    var vk = go.AddComponent<VehicleK>();
                    vk.handler = k; vk.rig = v.rig; vk.speed = v.speed; vk.forward = v.forward; vk.anim = v.anim; vk.shoot = v.shoot;
                    vk.adjustShoot = v.adjustShoot; vk.angle = v.angle; vk.controller = v.controller;
                    break;
                case HorseAnim ha:
                    var hak = go.AddComponent<HorseAnimK>();
                    hak.head = ha.head; hak.body = ha.body; hak.tail = ha.tail; hak.standForce = ha.standForce; hak.speed = ha.speed;
                    hak.torsoToGroundLength = ha.torsoToGroundLength; hak.justGround = ha.justGround; hak.forward = ha.forward;
                    hak.handler = k; hak.legs = ha.legs;
                    break;
                case chicken ch:
                    var chk = go.AddComponent<ChickenK>();
                    chk.handler = k; chk.speed = ch.speed; chk.speedA = ch.speedA; chk.fly = ch.fly;
                    break;
                case EnebleIfCD e:
                    var ek = go.AddComponent<EnebleIfCDK>();
                    ek.obj = e.obj; ek.handler = attackK;
                    break;
                case BurstFire bf:
                    var bfk = go.AddComponent<BurstFireK>();
                    // The gun is null when the burst had none, when no map was passed (a
                    // projectile's tree), or when Convert dropped that gun.
                    bfk.gun = bf.gun != null && guns != null && guns.TryGetValue(bf.gun, out var g) ? g : null;
                    bfk.shots = bf.shots; bfk.interval = bf.interval; bfk.flash = bf.flash;
                    break;
                case Shoot sh:
                    var shk = go.AddComponent<ShootK>();
                    shk.shooter = sh.shooter; shk.projectile = PathOf(sh.projectile); shk.shake = sh.shake; shk.cd = sh.cd;
                    shk.rig = sh.rig; shk.f = sh.f; shk.setHandler = sh.setHandler;
                    if (sh.shotEffect != null) GameObject.DestroyImmediate(sh.shotEffect.GameObject);   // no muzzle flash in the arena
                    break;
                case Hwacha hw:
                    var hwk = go.AddComponent<HwachaK>();
                    hwk.handler = k; hwk.arrows = hw.arrows; hwk.arrowPath = PathOf(Hwacha.ARROW_PATH);
                    break;
                case SpawnAttack sa: go.AddComponent<SpawnAttackK>().spawnName = PathOf(sa.spawnName); break;
                case ShrinkAfterSeconds sas: go.AddComponent<ShrinkAfterSecondsK>().t = sas.t; break;
                case CollideEvent ce: go.AddComponent<CollideEventK>().myCollisionEvent = ce.myCollisionEvent; break;
                case SpawnObject so:
                    var sok = go.AddComponent<SpawnObjectK>();
                    sok.doItOnDestroy = so.doItOnDestroy;
                    // What gets spawned is converted as well, or it would bring battle components
                    // into the arena. It gets no agent, and since ConvertParts returns the root it
                    // was given, this is the same object rebuilt.
                    sok.spawnThis = so.spawnThis == null ? null : ConvertParts(so.spawnThis, null);
                    break;
                case Explosion ex:
                    var exk = go.AddComponent<ExplosionK>();
                    exk.dmg = ex.dmg; exk.range = ex.range; exk.force = ex.force; exk.stun = ex.stun; exk.onlyFoward = ex.onlyFoward;
                    // Carried over so that an explosion switched off in the template, waiting to
                    // be set off, does not start out enabled.
                    exk.Enabled = ex.Enabled;
                    break;
                case Projectile pr:
                    var prk = go.AddComponent<ProjectileK>();
                    prk.force = pr.force; prk.upForce = pr.upForce; prk.dmg = pr.dmg; prk.attackForce = pr.attackForce; prk.mask = pr.mask;
                    prk.spawn = pr.spawn; prk.forwardSpawn = pr.forwardSpawn; prk.spread = pr.spread; prk.rot = pr.rot; prk.pierce = pr.pierce;
                    prk.ignoreArmor = pr.ignoreArmor; prk.physicsStick = pr.physicsStick; prk.remove = pr.remove; prk.NumOfPierce = pr.NumOfPierce;
                    prk.hitPart = pr.hitPart; prk.size = pr.size; prk.rayLength = pr.rayLength; prk.StopThisScript = pr.StopThisScript;
                    prk.ProjectileName = pr.ProjectileName;
                    break;
                case BluntProjectile bp:
                    var bpk = go.AddComponent<BluntProjectileK>();
                    bpk.force = bp.force; bpk.forceUp = bp.forceUp; bpk.randomRot = bp.randomRot; bpk.spread = bp.spread;
                    bpk.effectName = bp.effectName; bpk.effectCD = bp.effectCD; bpk.forwardSpawn = bp.forwardSpawn;
                    bpk.veclocitySpawn = bp.veclocitySpawn; bpk.onlyGround = bp.onlyGround;
                    break;
                // Parts that read no agent and launch nothing of the battle's: the same in the arena.
                case RagdollSelfCollision or ThrowingArm or ChariotAttackSound or DeathSpike or Grenade or EffectLifetime or RemoveAfterSeconds: continue;
                // Engine parts and finished K parts are kept; any other game component stops the
                // build. A new battle component therefore needs a case above, or a place in the
                // list of kept parts, before a template holding it can be built.
                default:
                    if (c.GetType().Assembly != typeof(ArenaTemplates).Assembly) continue;   // engine parts stay
                    if (c.GetType().Namespace == typeof(UnitHandlerK).Namespace) continue;  // already rebuilt
                    throw new InvalidOperationException("'" + root.Name + "' has a part without an arena counterpart: " + c.GetType().Name + " on '" + go.Name + "'.");
            }
            GameObject.DestroyImmediate(c);
        }
        // Marks the own box with a link back to the agent. It is added after the walk, so the loop
        // doesn't have to deal with it; projectiles, having no agent, get none.
        if (k != null && k.ownBox.IsAlive()) k.ownBox.GameObject.AddComponent<OwnBox>().unitHandlerK = k;
        return root;
    }
}
