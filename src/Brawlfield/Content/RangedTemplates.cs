using System.Numerics;
using System.Text.Json;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// Builds the shooting kinds of the stat table (every row with a "shooter" record): archers,
/// throwers and gunners on the humanoid rig, whose gun or bow is carried at the chest and whose launch
/// node turns toward the target; the siege engines come from <see cref="SiegeTemplates"/>.
/// </summary>
public static class RangedTemplates
{
    private static readonly Quaternion ToBody = Quaternion.Inverse(SoldierTemplates.BodyFrame);

    /// <summary>
    /// How far ahead of the torso's centre shots leave: still inside the shooter's own chest (its own
    /// bodies are never hit), so that an enemy pressed against the shooter is in front of the shot
    /// and not around it (a hit test that starts inside a body does not see that body). The gun's
    /// muzzle flash sits at the end of the barrel instead.
    /// </summary>
    private const float MUZZLE = 0.1f;

    /// <summary>
    /// Half-angle of the cone in which the launch node turns to the target. Wide: the launch node keeps
    /// its last aim while the target is outside the cone, and an enemy pressed against the shooter sits
    /// high above the line of a narrow cone, so the shooter would go on shooting over its head.
    /// </summary>
    private const float AIM_CONE = 80f;
    private static readonly Dictionary<Color, Material> Palette = new();

    internal static Material Mat(Color c)
    {
        lock (Palette)
        {
            if (!Palette.TryGetValue(c, out var m)) Palette[c] = m = new Material { Name = "gear", Color = c };
            return m;
        }
    }

    internal static readonly Material Wood = Mat(new Color(0.47f, 0.31f, 0.17f));
    internal static readonly Material DarkWood = Mat(new Color(0.3f, 0.19f, 0.1f));
    internal static readonly Material Iron = Mat(new Color(0.3f, 0.3f, 0.33f));
    internal static readonly Material Steel = Mat(new Color(0.72f, 0.74f, 0.78f));
    internal static readonly Material Black = Mat(new Color(0.09f, 0.09f, 0.1f));
    internal static readonly Material Leather = Mat(new Color(0.42f, 0.26f, 0.14f));
    internal static readonly Material String = Mat(new Color(0.92f, 0.9f, 0.84f));
    internal static readonly Material Gold = new() { Name = "hero gold", Color = new Color(1f, 0.82f, 0.3f), Emission = new Color(0.55f, 0.4f, 0.1f) };

    /// <summary>The shooter record of a stat row, or nothing for kinds built elsewhere.</summary>
    internal static JsonElement? ShooterOf(UnitStats stats) =>
        stats.Data.ValueKind == JsonValueKind.Object && stats.Data.TryGetProperty("shooter", out var s) && s.ValueKind == JsonValueKind.Object ? s : null;

    /// <summary>Registers every kind of the stat table that has a shooter record, built with the given rig tuning.</summary>
    public static void RegisterAll(TemplateLibrary library, RigTuning? tuning = null)
    {
        var t = tuning ?? RigTuning.Default;
        Projectiles.RegisterAll(library);
        foreach (var stats in UnitCatalog.All)
        {
            if (ShooterOf(stats) is not { } shooter) continue;
            var s = stats;
            string body = Str(shooter, "body") ?? "humanoid";
            if (body == "humanoid") library.Register(s.Path, () => Build(s, t));
            else library.Register(s.Path, () => SiegeTemplates.Build(s, body));
        }
    }

    internal static string? Str(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    internal static float Num(JsonElement o, string name, float d) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : d;

    /// <summary>
    /// The upward launch strength that lands a shot of horizontal speed <paramref name="speed"/> on a
    /// target at the full reach (the launch adds 5 × strength × distance/reach upward, so nearer
    /// targets get proportionally less and the shot lands near them too).
    /// </summary>
    public static float UpShootFor(float speed, float reach) => 9.81f * reach / (10f * speed);

    /// <summary>A humanoid shooter: the soldier rig with its gear at the chest instead of a swung weapon.</summary>
    public static GameObject Build(UnitStats stats, RigTuning? tuning = null)
    {
        var shooter = ShooterOf(stats) ?? throw new ArgumentException(stats.Id + " has no shooter record.", nameof(stats));
        var root = SoldierTemplates.Build(stats, tuning);
        var swing = root.GetComponent<SwingAttack>();
        if (swing != null) GameObject.DestroyImmediate(swing);
        float s = stats.Look.Scale;
        var agent = root.GetComponent<UnitHandler>()!;
        var anim = root.GetComponent<PhysicsAnimation>()!;
        var rend = root.GetComponent<SkinnedRenderer>()!;
        var torso = anim.torso!.Transform;
        agent.unitType = UnitType.ranged;

        string weapon = Str(shooter, "weapon") ?? "bow";
        string projectile = Str(shooter, "projectile") ?? "arrow";
        var attack = root.AddComponent<ProjectileAttack>();
        attack.projectile = projectile;
        float speed = Projectiles.LaunchSpeed(projectile);
        attack.upShoot = Num(shooter, "upShoot", UpShootFor(speed, agent.attackRange));
        var handler = root.GetComponent<AttackHandler>()!;
        handler.rate2 = Num(shooter, "rate2", 0f);
        float aimCone = Num(shooter, "aimCone", AIM_CONE);

        switch (weapon)
        {
            case "bow":
                attack.shooter = AimNode(torso, "Aim", new Vector3(-0.05f, 0.15f, 0f) * s, new Vector3(0, 0, MUZZLE) * s, aimCone);
                Bow(rend, torso, s);
                Quiver(rend, torso, s, arrows: true);
                break;
            case "spears":
                attack.shooter = AimNode(torso, "Aim", new Vector3(0.18f, 0.3f, 0f) * s, new Vector3(0, 0, MUZZLE) * s, aimCone);
                attack.thrown = true;
                attack.attackForce = Num(shooter, "throwForce", 900f) * s * s;
                attack.backForce = Num(shooter, "backForce", 700f) * s * s;
                Figure.Cylinder(rend, anim.rightArm!.Transform, Wood, 0.022f * s, 1.5f * s, new Vector3(0, -0.3f, 0.1f) * s, Maths.Euler(75, 0, 0));
                Figure.Cone(rend, anim.rightArm!.Transform, Mat(new Color(0.8f, 0.55f, 0.2f)), 0.045f * s, 0.2f * s, new Vector3(0, -0.1f, 0.82f) * s, Maths.Euler(90, 0, 0));
                Quiver(rend, torso, s, arrows: false);
                break;
            case "musket":
                attack.shooter = AimNode(torso, "Aim", new Vector3(0.12f, 0.12f, 0f) * s, new Vector3(0, 0, MUZZLE) * s, aimCone);
                attack.shotEffect = Projectiles.Muzzle(attack.shooter, 1.2f, ahead: 1.25f * s);
                Musket(rend, torso, s);
                break;
            case "rifle":
            {
                attack.shooter = AimNode(torso, "Aim", new Vector3(0.12f, 0.1f, 0f) * s, new Vector3(0, 0.03f, MUZZLE) * s, aimCone);
                attack.onlySecondAttack = true;   // the burst below fires it
                var burst = root.AddComponent<BurstFire>();
                burst.gun = attack;
                burst.shots = (int)Num(shooter, "burst", 3);
                burst.interval = Num(shooter, "burstInterval", 0.08f);
                burst.flash = Projectiles.Muzzle(attack.shooter, 0.5f, ahead: 0.95f * s);
                Rifle(rend, torso, s);
                break;
            }
            case "crossbows":
                attack.shooter = AimNode(torso, "AimRight", new Vector3(0.2f, 0.05f, 0f) * s, new Vector3(0, 0, MUZZLE) * s, aimCone);
                attack.shooter2 = AimNode(torso, "AimLeft", new Vector3(-0.2f, 0.05f, 0f) * s, new Vector3(0, 0, MUZZLE) * s, aimCone);
                attack.mixShooters = true;
                Crossbow(rend, torso, s, +1);
                Crossbow(rend, torso, s, -1);
                break;
            default:
                throw new ArgumentException("Unknown shooter weapon '" + weapon + "' for " + stats.Id + ".", nameof(stats));
        }
        Headgear(rend, anim.head!.Transform, Str(shooter, "hat"), s);
        if (Str(shooter, "extra") == "hero") HeroLook(rend, torso, anim.head!.Transform, s);
        return root;
    }

    /// <summary>
    /// A launch node that turns toward the target: an aiming node on the torso (facing the soldier's
    /// way) whose first child, the launch node, is snapped to look at the target inside the cone.
    /// </summary>
    internal static Transform AimNode(Transform body, string name, Vector3 soldierOffset, Vector3 muzzle, float cone)
    {
        var aim = new GameObject(name, body);
        aim.Transform.LocalPosition = Vector3.Transform(soldierOffset, ToBody);
        aim.Transform.LocalRotation = ToBody;
        aim.AddComponent<AimFixer>().aimFix = cone;
        var launch = new GameObject("shooter", aim.Transform);
        launch.Transform.LocalPosition = muzzle;
        return launch.Transform;
    }

    private static void Bow(SkinnedRenderer rend, Transform torso, float s)
    {
        // A tall bow held up in front of the chest, string toward the archer.
        var at = new Vector3(-0.08f, 0.12f, 0.38f) * s;
        Figure.Box(rend, torso, Leather, new Vector3(0.05f, 0.14f, 0.05f) * s, at);
        Figure.Box(rend, torso, Wood, new Vector3(0.035f, 0.55f, 0.04f) * s, at + new Vector3(0, 0.32f, -0.06f) * s, Maths.Euler(-14, 0, 0));
        Figure.Box(rend, torso, Wood, new Vector3(0.035f, 0.55f, 0.04f) * s, at + new Vector3(0, -0.32f, -0.06f) * s, Maths.Euler(14, 0, 0));
        Figure.Box(rend, torso, String, new Vector3(0.008f, 1.1f, 0.008f) * s, at + new Vector3(0, 0, -0.13f) * s);
    }

    private static void Quiver(SkinnedRenderer rend, Transform torso, float s, bool arrows)
    {
        var at = new Vector3(0.13f, 0.12f, -0.22f) * s;
        var tilt = Maths.Euler(0, 0, -20);
        if (arrows)
        {
            Figure.Cylinder(rend, torso, Leather, 0.07f * s, 0.5f * s, at, tilt);
            Figure.Box(rend, torso, String, new Vector3(0.12f, 0.08f, 0.1f) * s, at + new Vector3(0.1f, 0.28f, 0) * s, tilt);
        }
        else
        {
            for (int i = -1; i <= 1; i++)
            {
                Figure.Cylinder(rend, torso, Wood, 0.02f * s, 1.4f * s, at + new Vector3(i * 0.06f, 0.2f, 0) * s, tilt);
                Figure.Cone(rend, torso, Mat(new Color(0.8f, 0.55f, 0.2f)), 0.04f * s, 0.16f * s, at + new Vector3(0.27f + i * 0.06f, 0.95f, 0) * s, tilt);
            }
            Figure.Box(rend, torso, Leather, new Vector3(0.4f, 0.06f, 0.04f) * s, at + new Vector3(0, -0.1f, 0.03f) * s, Maths.Euler(0, 0, 40));
        }
    }

    private static void Musket(SkinnedRenderer rend, Transform torso, float s)
    {
        var at = new Vector3(0.12f, 0.12f, 0.3f) * s;
        Figure.Box(rend, torso, DarkWood, new Vector3(0.07f, 0.1f, 0.55f) * s, at + new Vector3(0, -0.02f, 0.05f) * s);
        Figure.Box(rend, torso, DarkWood, new Vector3(0.06f, 0.16f, 0.22f) * s, at + new Vector3(0, -0.06f, -0.26f) * s);
        Figure.Cylinder(rend, torso, Iron, 0.022f * s, 0.7f * s, at + new Vector3(0, 0.03f, 0.62f) * s, Maths.Euler(90, 0, 0));
        Figure.Box(rend, torso, Steel, new Vector3(0.012f, 0.012f, 0.28f) * s, at + new Vector3(0, 0.0f, 1.1f) * s);
    }

    private static void Rifle(SkinnedRenderer rend, Transform torso, float s)
    {
        var at = new Vector3(0.12f, 0.1f, 0.3f) * s;
        Figure.Box(rend, torso, Black, new Vector3(0.07f, 0.1f, 0.42f) * s, at + new Vector3(0, 0, 0.05f) * s);
        Figure.Box(rend, torso, Black, new Vector3(0.06f, 0.12f, 0.2f) * s, at + new Vector3(0, -0.02f, -0.24f) * s);
        Figure.Box(rend, torso, Black, new Vector3(0.05f, 0.16f, 0.06f) * s, at + new Vector3(0, -0.12f, 0.1f) * s, Maths.Euler(12, 0, 0));
        Figure.Box(rend, torso, Black, new Vector3(0.03f, 0.06f, 0.06f) * s, at + new Vector3(0, 0.08f, -0.02f) * s);
        Figure.Cylinder(rend, torso, Iron, 0.015f * s, 0.3f * s, at + new Vector3(0, 0.02f, 0.4f) * s, Maths.Euler(90, 0, 0));
    }

    private static void Crossbow(SkinnedRenderer rend, Transform torso, float s, int side)
    {
        var at = new Vector3(0.3f * side, 0.05f, 0.32f) * s;
        Figure.Box(rend, torso, DarkWood, new Vector3(0.06f, 0.07f, 0.45f) * s, at);
        Figure.Box(rend, torso, Gold, new Vector3(0.5f, 0.04f, 0.05f) * s, at + new Vector3(0, 0.02f, 0.17f) * s);
        Figure.Box(rend, torso, String, new Vector3(0.46f, 0.01f, 0.01f) * s, at + new Vector3(0, 0.03f, 0.05f) * s);
    }

    /// <summary>Headgear of the shooting kinds (the melee kinds' hats come from the soldier figure).</summary>
    internal static void Headgear(SkinnedRenderer rend, Transform head, string? hat, float s)
    {
        switch (hat)
        {
            case "bicorne":   // a black bicorne with a cockade
                Figure.Box(rend, head, Black, new Vector3(0.5f, 0.16f, 0.14f) * s, new Vector3(0, 0.19f, 0) * s);
                Figure.Sphere(rend, head, Black, 0.17f * s, new Vector3(0, 0.1f, 0) * s);
                Figure.Sphere(rend, head, Mat(new Color(0.9f, 0.9f, 0.9f)), 0.035f * s, new Vector3(0.14f, 0.22f, 0.07f) * s);
                break;
            case "shako":   // a tall cylinder cap with a peak and a plume
                Figure.Cylinder(rend, head, Black, 0.16f * s, 0.26f * s, new Vector3(0, 0.2f, 0) * s);
                Figure.Box(rend, head, Black, new Vector3(0.24f, 0.02f, 0.12f) * s, new Vector3(0, 0.08f, 0.16f) * s, Maths.Euler(-15, 0, 0));
                Figure.Sphere(rend, head, Mat(new Color(0.85f, 0.1f, 0.1f)), 0.05f * s, new Vector3(0, 0.38f, 0.08f) * s);
                break;
            case "helmet":   // a modern combat helmet with a strap
                Figure.Sphere(rend, head, Mat(new Color(0.3f, 0.36f, 0.22f)), 0.2f * s, new Vector3(0, 0.06f, -0.01f) * s);
                Figure.Box(rend, head, Mat(new Color(0.3f, 0.36f, 0.22f)), new Vector3(0.42f, 0.03f, 0.42f) * s, new Vector3(0, 0.0f, -0.01f) * s);
                Figure.Box(rend, head, Black, new Vector3(0.2f, 0.04f, 0.04f) * s, new Vector3(0, 0.03f, 0.17f) * s);
                break;
            case "feathercap":   // a green archer's cap with a feather
                Figure.Cone(rend, head, Mat(new Color(0.2f, 0.45f, 0.18f)), 0.2f * s, 0.2f * s, new Vector3(0, 0.16f, -0.02f) * s, Maths.Euler(-20, 0, 0));
                Figure.Box(rend, head, Mat(new Color(0.85f, 0.15f, 0.12f)), new Vector3(0.02f, 0.22f, 0.05f) * s, new Vector3(0.13f, 0.25f, -0.06f) * s, Maths.Euler(-30, 0, -20));
                break;
            case "wolf":   // a wolf pelt over the head
                Figure.Sphere(rend, head, Mat(new Color(0.5f, 0.47f, 0.42f)), 0.21f * s, new Vector3(0, 0.06f, -0.03f) * s);
                Figure.Cone(rend, head, Mat(new Color(0.5f, 0.47f, 0.42f)), 0.05f * s, 0.12f * s, new Vector3(-0.11f, 0.24f, 0) * s);
                Figure.Cone(rend, head, Mat(new Color(0.5f, 0.47f, 0.42f)), 0.05f * s, 0.12f * s, new Vector3(0.11f, 0.24f, 0) * s);
                break;
            case "crown":
                Figure.Cylinder(rend, head, Gold, 0.17f * s, 0.08f * s, new Vector3(0, 0.16f, 0) * s);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5f;
                    Figure.Cone(rend, head, Gold, 0.035f * s, 0.1f * s, new Vector3(MathF.Sin(a) * 0.15f, 0.24f, MathF.Cos(a) * 0.15f) * s);
                }
                break;
        }
    }

    /// <summary>The hero's long golden hair, shoulder plates and a glowing sash.</summary>
    private static void HeroLook(SkinnedRenderer rend, Transform torso, Transform head, float s)
    {
        var hair = Mat(new Color(0.95f, 0.88f, 0.55f));
        Figure.Box(rend, head, hair, new Vector3(0.34f, 0.42f, 0.1f) * s, new Vector3(0, -0.12f, -0.14f) * s);
        Figure.Sphere(rend, head, hair, 0.19f * s, new Vector3(0, 0.06f, -0.04f) * s);
        Figure.Sphere(rend, torso, Gold, 0.12f * s, new Vector3(-0.3f, 0.32f, 0) * s);
        Figure.Sphere(rend, torso, Gold, 0.12f * s, new Vector3(0.3f, 0.32f, 0) * s);
        Figure.Box(rend, torso, Gold, new Vector3(0.06f, 0.8f, 0.34f) * s, new Vector3(0, 0.02f, 0) * s, Maths.Euler(0, 0, 35));
    }
}
