using System.Numerics;
using Brawlfield.Building;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// Soldiers that bring something into the fight: the spike hero (a humanoid with the spike attack
/// and a smoking aura), the chicken throwers (kind "creature") and their charging chicken
/// "dovik_chicken".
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
        var body = new GameObject("Chicken", rig.Transform) { Layer = SoldierTemplates.UNIT_LAYER };
        body.Transform.LocalPosition = new Vector3(0, 0.25f * s, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 2f * s * s; rb.Drag = 3f; rb.AngularDrag = 6f;
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.32f, 0.4f, 0.42f) * s; box.Friction = 0.3f;
        body.AddComponent<PhysicsDamageChecker>();
        var driver = body.AddComponent<chicken>();            // on the body: it hears the body's contacts
        var ownBox = new GameObject("ownBox", body.Transform);
        agent.ownBox = ownBox.Transform;
        agent.rend = rend;
        agent.blue = SoldierTemplates.Blue; agent.red = SoldierTemplates.Red;
        agent.attackRange = 2.2f * s;
        driver.handler = agent;
        driver.speed *= s * s; driver.speedA *= s * s; driver.fly *= s * s;
        var t = body.Transform;
        void Part(Mesh mesh, Material m, Vector3 at, Quaternion? rot = null) =>
            rend.AddPart(t, mesh, m, Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at * s));
        Part(Mesh.Sphere(0.2f * s), Feathers, Vector3.Zero);
        Part(Mesh.Sphere(0.12f * s), Feathers, new Vector3(0, 0.2f, 0.14f));
        Part(Mesh.Cone(0.04f * s, 0.1f * s), Beak, new Vector3(0, 0.19f, 0.28f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Part(Mesh.Box(new Vector3(0.03f, 0.08f, 0.12f) * s), Comb, new Vector3(0, 0.33f, 0.13f));
        Part(Mesh.Box(new Vector3(0.05f, 0.06f, 0.15f) * s), SoldierTemplates.Blue, new Vector3(-0.19f, 0.02f, -0.02f));
        Part(Mesh.Box(new Vector3(0.05f, 0.06f, 0.15f) * s), SoldierTemplates.Blue, new Vector3(0.19f, 0.02f, -0.02f));
        Part(Mesh.Box(new Vector3(0.12f, 0.16f, 0.05f) * s), Feathers, new Vector3(0, 0.08f, -0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
        Part(Mesh.Cylinder(0.015f * s, 0.14f * s), Beak, new Vector3(-0.07f, -0.2f, 0));
        Part(Mesh.Cylinder(0.015f * s, 0.14f * s), Beak, new Vector3(0.07f, -0.2f, 0));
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
