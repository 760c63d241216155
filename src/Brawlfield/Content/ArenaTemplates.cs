using Brawlfield.Arena;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// The arena's soldier templates ("Arena/&lt;Faction&gt;/&lt;Name&gt;"): each battle soldier rebuilt from
/// the arena's own components (the "K" set), same bodies, gear and tuning, wired through the
/// template's fields (the damage checkers' and aim fixers' agents, the own box's marker). A kind
/// whose template holds a game component without an arena counterpart is left out.
/// </summary>
public static class ArenaTemplates
{
    public const string PATH_PREFIX = "Arena/";

    /// <summary>The arena path of a battle template path ("Units/Viking/Axe" → "Arena/Viking/Axe").</summary>
    public static string PathOf(string battlePath) =>
        PATH_PREFIX + (battlePath.StartsWith(Building.Factions.UNIT_PATH_STRING, StringComparison.OrdinalIgnoreCase)
            ? battlePath[Building.Factions.UNIT_PATH_STRING.Length..] : battlePath);

    /// <summary>The arena paths registered (in the stat table's order).</summary>
    public static IReadOnlyList<string> Paths(TemplateLibrary library)
    {
        var list = new List<string>();
        foreach (var s in UnitCatalog.All)
        {
            var p = PathOf(s.Path);
            if (library.Contains(p)) list.Add(p);
        }
        return list;
    }

    public static void RegisterAll(TemplateLibrary library, RigTuning? tuning = null)
    {
        var t = tuning ?? RigTuning.Default;
        foreach (var stats in UnitCatalog.All)
        {
            if (stats.Kind != "melee") continue;
            var s = stats;
            library.Register(PathOf(s.Path), () => Convert(SoldierTemplates.Build(s, t))
                ?? throw new InvalidOperationException("The soldier '" + s.Path + "' has parts the arena cannot rebuild."));
        }
    }

    /// <summary>Rebuilds a detached battle soldier with the arena's components, in place; null when a part has no arena counterpart.</summary>
    public static GameObject? Convert(GameObject root)
    {
        var agent = root.GetComponent<UnitHandler>();
        if (agent == null) return null;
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
            k.m_cost = info.Cost;
            GameObject.DestroyImmediate(info);
        }
        if (root.GetComponent<PhysicsAnimation>() is { } anim)
        {
            var a = root.AddComponent<PhysicsAnimationK>();
            a.attackSpeed = anim.attackSpeed; a.fallAfterAttack = anim.fallAfterAttack; a.speed = anim.Speed;
            a.upForce = anim.upForce; a.legSpeed = anim.legSpeed; a.torsoToGroundLength = anim.torsoToGroundLength;
            a.torsoToGroundCombat = anim.torsoToGroundCombat; a.state = anim.state; a.turnSpeed = anim.turnSpeed;
            a.stepSize = anim.stepSize; a.armFlail = anim.armFlail; a.punch = anim.punch;
            a.torso = anim.torso; a.head = anim.head; a.leftArm = anim.leftArm; a.rightArm = anim.rightArm;
            a.leftLeg = anim.leftLeg; a.rightLeg = anim.rightLeg; a.forward = anim.forward; a.justGround = anim.justGround;
            a.handler = k; a.stunMultiplier = anim.stunMultiplier; a.scaredLittleShit = anim.scaredLittleShit;
            a.walkWhileAttacking = anim.walkWhileAttacking; a.turnSlow = anim.turnSlow;
            k.anim = a;
            GameObject.DestroyImmediate(anim);
        }
        if (root.GetComponent<AttackHandler>() is { } attack)
        {
            var a = root.AddComponent<AttackHandlerK>();
            a.rate = attack.rate; a.rate2 = attack.rate2; a.handler = k;
            GameObject.DestroyImmediate(attack);
        }
        if (root.GetComponent<SwingAttack>() is { } swing)
        {
            var s = root.AddComponent<SwingAttackK>();
            s.weapon1 = swing.weapon1; s.weapon1Up = swing.weapon1Up; s.swingForce1 = swing.swingForce1; s.backForce1 = swing.backForce1; s.upForce1 = swing.upForce1;
            s.weapon2 = swing.weapon2; s.weapon2Up = swing.weapon2Up; s.swingForce2 = swing.swingForce2; s.backForce2 = swing.backForce2; s.upForce2 = swing.upForce2;
            s.punch = swing.punch;
            GameObject.DestroyImmediate(swing);
        }
        GameObject.DestroyImmediate(agent);

        foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var go = c.GameObject;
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
                case RagdollSelfCollision: continue;
                default:
                    if (c.GetType().Assembly != typeof(ArenaTemplates).Assembly) continue;   // engine parts stay
                    if (c.GetType().Namespace == typeof(UnitHandlerK).Namespace) continue;  // already rebuilt
                    return null;
            }
            GameObject.DestroyImmediate(c);
        }
        if (k.ownBox.IsAlive()) k.ownBox.GameObject.AddComponent<OwnBox>().unitHandlerK = k;
        return root;
    }
}
