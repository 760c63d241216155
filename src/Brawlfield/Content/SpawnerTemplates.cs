using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// Soldiers that bring something into the fight: the spike hero (a humanoid with the spike attack
/// and a smoking aura), the chicken farmers with their flocks (kind "creature") and the charging
/// chicken "dovik_chicken".
/// </summary>
public static class SpawnerTemplates
{
    /// <summary>The charging chicken the chicken men bring.</summary>
    public const string CHICKEN_PATH = "dovik_chicken";

    /// <summary>Registers the creature kinds, the heroes with the spike attack and the chicken.</summary>
    public static void RegisterAll(TemplateLibrary library, RigTuning? tuning = null)
    {
        var t = tuning ?? RigTuning.Default;
        library.Register(CHICKEN_PATH, () => BuildChicken(1f, 25f));
        foreach (var stats in UnitCatalog.All)
        {
            var s = stats;
            if (s.Kind == "hero" && Str(s, "attack") == "spike") library.Register(s.Path, () => BuildSpikeHero(s, t));
            else if (s.Kind == "creature") library.Register(s.Path, () => BuildChickenMan(s, t));
        }
    }

    private static string? Str(UnitStats s, string name) =>
        s.Data.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;

    private static readonly Material Feathers = new() { Name = "feathers", Color = new Color(0.97f, 0.95f, 0.9f) };
    private static readonly Material Comb = new() { Name = "comb", Color = new Color(0.9f, 0.1f, 0.08f) };
    private static readonly Material Beak = new() { Name = "beak", Color = new Color(0.98f, 0.68f, 0.1f) };

    /// <summary>
    /// A chicken: one small body that runs at the nearest enemy, leaps at it in reach and scatters
    /// after each peck. A soldier of its own (its agent, health and collision damage), but no team's
    /// count knows it; it takes the team of whoever brings it.
    /// </summary>
    public static GameObject BuildChicken(float s, float health)
    {
        var root = GameObject.CreateDetached(CHICKEN_PATH);
        var info = root.AddComponent<UnitUIInfo>();
        info.DisplayName = "Chicken"; info.health = health; info.Cost = 0;
        var agent = root.AddComponent<UnitHandler>();
        var rend = root.AddComponent<SkinnedRenderer>();
        var rig = new GameObject("Rig", root.Transform);
        var body = ChickenBody(rig.Transform, rend, agent, Vector3.Zero, s);
        var ownBox = new GameObject("ownBox", body.Transform);
        agent.ownBox = ownBox.Transform;
        agent.rend = rend;
        agent.blue = SoldierTemplates.Blue; agent.red = SoldierTemplates.Red;
        agent.attackRange = 2.2f * s;
        return root;
    }

    /// <summary>A chicken's body with its driver, standing at <paramref name="at"/> (ground level) under <paramref name="rig"/>, driven for <paramref name="agent"/>.</summary>
    private static Rigidbody ChickenBody(Transform rig, SkinnedRenderer rend, UnitHandler agent, Vector3 at, float s, bool wounded = true)
    {
        var body = new GameObject("Chicken", rig) { Layer = SoldierTemplates.UNIT_LAYER };
        body.Transform.LocalPosition = at + new Vector3(0, 0.25f * s, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 1.5f * s * s; rb.Drag = 4f; rb.AngularDrag = 6f;
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.32f, 0.4f, 0.42f) * s; box.Friction = 0.3f;
        if (wounded) body.AddComponent<PhysicsDamageChecker>();
        MachineParts.Weapon(rb, "Peck", 1f);
        var driver = body.AddComponent<chicken>();            // on the body: it hears the body's contacts
        driver.handler = agent;
        // Hens run at about 4 m/s and leap at about 6: faster ones knocked every soldier flat.
        driver.speed *= 0.75f * s * s; driver.speedA *= 0.5f * s * s; driver.fly *= 0.75f * s * s;
        var t = body.Transform;
        void Part(Mesh mesh, Material m, Vector3 p, Quaternion? rot = null) =>
            rend.AddPart(t, mesh, m, Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(p * s));
        Part(MachineParts.SphereMesh(0.2f * s), Feathers, Vector3.Zero);
        Part(MachineParts.SphereMesh(0.12f * s), Feathers, new Vector3(0, 0.2f, 0.14f));
        Part(MachineParts.ConeMesh(0.04f * s, 0.1f * s), Beak, new Vector3(0, 0.19f, 0.28f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Part(MachineParts.BoxMesh(new Vector3(0.03f, 0.08f, 0.12f) * s), Comb, new Vector3(0, 0.33f, 0.13f));
        Part(MachineParts.BoxMesh(new Vector3(0.05f, 0.06f, 0.15f) * s), SoldierTemplates.Blue, new Vector3(-0.19f, 0.02f, -0.02f));
        Part(MachineParts.BoxMesh(new Vector3(0.05f, 0.06f, 0.15f) * s), SoldierTemplates.Blue, new Vector3(0.19f, 0.02f, -0.02f));
        Part(MachineParts.BoxMesh(new Vector3(0.12f, 0.16f, 0.05f) * s), Feathers, new Vector3(0, 0.08f, -0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
        Part(MachineParts.CylinderMesh(0.015f * s, 0.14f * s), Beak, new Vector3(-0.07f, -0.2f, 0));
        Part(MachineParts.CylinderMesh(0.015f * s, 0.14f * s), Beak, new Vector3(0.07f, -0.2f, 0));
        return rb;
    }

    /// <summary>
    /// A chicken farmer and his flock, one soldier: the farmer is the kind's humanoid, who walks up to
    /// within his reach of the enemy and waves his flock on; the chickens are bodies of the same
    /// soldier, each with its own driver working for the farmer's agent, so they charge his target and
    /// leap at it once he is in reach. The hens are his weapon: blows and pecks do not hurt them (a
    /// peck would otherwise cost the flock as much as the enemy); strike the farmer and they drop.
    /// </summary>
    public static GameObject BuildChickenMan(UnitStats stats, RigTuning tuning)
    {
        var root = SoldierTemplates.Build(stats, tuning);
        var rig = root.Transform.Find("Rig")!;
        var agent = root.GetComponent<UnitHandler>()!;
        var rend = root.GetComponent<SkinnedRenderer>()!;
        var flock = stats.Data.TryGetProperty("chicken", out var c) ? c : default;
        float size = flock.ValueKind == System.Text.Json.JsonValueKind.Object && flock.TryGetProperty("scale", out var sc) ? sc.GetSingle() : 1f;
        int count = flock.ValueKind == System.Text.Json.JsonValueKind.Object && flock.TryGetProperty("count", out var n) ? n.GetInt32() : 4;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / count;
            ChickenBody(rig, rend, agent, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (0.9f + 0.3f * size), size, wounded: false);
        }
        // Some farmers lay fresh hens behind them as they go (each a "dovik_chicken" of its own, of
        // their team): a secondary attack that only launches.
        if (flock.ValueKind == System.Text.Json.JsonValueKind.Object && flock.TryGetProperty("lays", out var lays))
        {
            var toBody = Quaternion.Inverse(SoldierTemplates.BodyFrame);
            var nest = new GameObject("Nest", rig.Find("Torso")!);
            nest.Transform.LocalPosition = Vector3.Transform(new Vector3(0, -0.9f, -0.6f) * stats.Look.Scale, toBody);
            nest.Transform.LocalRotation = toBody;
            var laying = root.AddComponent<ProjectileAttack>();
            laying.projectile = CHICKEN_PATH;
            laying.shooter = nest.Transform;
            laying.upShoot = 0f;
            laying.onlySecondAttack = true;
            root.GetComponent<AttackHandler>()!.rate2 = lays.GetSingle();
        }
        return root;
    }

    /// <summary>A humanoid whose every attack raises a spike under its target (and swings its staff).</summary>
    public static GameObject BuildSpikeHero(UnitStats stats, RigTuning tuning)
    {
        var root = SoldierTemplates.Build(stats, tuning);
        root.AddComponent<SpawnAttack>().spawnName = SpawnEffects.SPIKE_PATH;
        var agent = root.GetComponent<UnitHandler>()!;
        agent.unitType = UnitType.armored;
        // A dark smoke rising off the shoulders, so the hero is known from afar.
        var torso = root.Transform.Find("Rig/Torso")!;
        var aura = new GameObject("Aura", torso);
        aura.Transform.LocalRotation = Quaternion.Inverse(SoldierTemplates.BodyFrame);
        var fx = aura.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true; fx.Loop = true; fx.Duration = 1f; fx.EmissionRate = 40f; fx.WorldSpace = true;
        fx.LifetimeMin = 0.8f; fx.LifetimeMax = 1.6f;
        fx.SpeedMin = 0.4f; fx.SpeedMax = 1.1f;
        fx.SizeStart = 0.45f; fx.SizeEnd = 0.1f;
        fx.ColorStart = new Color(0.2f, 0.02f, 0.08f, 0.85f); fx.ColorEnd = new Color(0.6f, 0.05f, 0.05f, 0f);
        fx.Gravity = -0.15f; fx.ShapeRadius = 0.45f * stats.Look.Scale; fx.ConeAngle = 30f;
        return root;
    }
}
