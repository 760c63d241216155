using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>
/// The effects of spawned things: "FX/Spawn" (the sparkle that greets a placed soldier),
/// "FX/Explosion" (a blast that hurts: flash, fireball, sparks, clods, smoke and a boom) and
/// "FX/DeathSpike" (the spike of the spike attack, with the dust it throws up).
/// </summary>
public static class SpawnEffects
{
    public const string SPAWN_PATH = "FX/Spawn";
    public const string EXPLOSION_PATH = "FX/Explosion";
    public const string SPIKE_PATH = "FX/DeathSpike";

    /// <summary>The blast of "FX/Explosion": head damage, radius, push (velocity change at the centre) and stun.</summary>
    public const float EXPLOSION_DAMAGE = 120f, EXPLOSION_RANGE = 4f, EXPLOSION_FORCE = 14f, EXPLOSION_STUN = 1.5f;

    private static readonly Material Bone = new() { Name = "spike", Color = new Color(0.2f, 0.16f, 0.22f) };
    private static readonly Material BoneTip = new() { Name = "spike tip", Color = new Color(0.75f, 0.12f, 0.1f), Emission = new Color(0.35f, 0.02f, 0.02f) };
    private static readonly Material Earth = new() { Name = "earth", Color = new Color(0.36f, 0.27f, 0.18f) };

    public static void RegisterAll(TemplateLibrary library)
    {
        library.Register(SPAWN_PATH, BuildSpawn);
        library.Register(EXPLOSION_PATH, BuildExplosion);
        library.Register(SPIKE_PATH, BuildSpike);
    }

    private static ParticleEffect Burst(GameObject parent, string name, int count, Action<ParticleEffect> setup)
    {
        var go = new GameObject(name, parent.Transform);
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true; fx.Loop = false; fx.Duration = 0.2f; fx.WorldSpace = true;
        fx.Bursts = new[] { (0f, count) };
        setup(fx);
        return fx;
    }

    /// <summary>Golden sparkles raining down from above the soldier's head, and a ring of white puffs at the feet.</summary>
    public static GameObject BuildSpawn()
    {
        var root = GameObject.CreateDetached("Spawn");
        Burst(root, "Sparkles", 60, fx =>
        {
            fx.Bursts = new[] { (0f, 36), (0.12f, 24) };
            fx.LifetimeMin = 0.5f; fx.LifetimeMax = 1f;
            fx.SpeedMin = 0.5f; fx.SpeedMax = 2.4f;
            fx.SizeStart = 0.26f; fx.SizeEnd = 0.04f;
            fx.ColorStart = new Color(1f, 0.93f, 0.45f); fx.ColorEnd = new Color(1f, 1f, 1f, 0f);
            fx.Gravity = 0.35f; fx.ShapeRadius = 0.45f; fx.ConeAngle = 180f;
        });
        var ring = Burst(root, "Puff", 18, fx =>
        {
            fx.LifetimeMin = 0.35f; fx.LifetimeMax = 0.6f;
            fx.SpeedMin = 1.5f; fx.SpeedMax = 2.5f;
            fx.SizeStart = 0.3f; fx.SizeEnd = 0.55f;
            fx.ColorStart = new Color(1f, 1f, 1f, 0.75f); fx.ColorEnd = new Color(1f, 1f, 1f, 0f);
            fx.ConeAngle = 90f; fx.ShapeRadius = 0.1f;
        });
        ring.Transform.LocalPosition = new Vector3(0, -1.55f, 0);
        root.AddComponent<RemoveAfterSeconds>().f = 1.5f;
        return root;
    }

    /// <summary>
    /// A blast: the <see cref="Explosion"/> itself, a white flash, an orange fireball, sparks,
    /// flying clods, a column of smoke and a boom.
    /// </summary>
    public static GameObject BuildExplosion() => BuildExplosion(EXPLOSION_DAMAGE, EXPLOSION_RANGE);

    /// <summary>A blast of the given head damage and radius (its look scaled to the radius).</summary>
    public static GameObject BuildExplosion(float damage, float range)
    {
        var root = GameObject.CreateDetached("Explosion");
        var blast = root.AddComponent<Explosion>();
        blast.dmg = damage; blast.range = range; blast.force = EXPLOSION_FORCE; blast.stun = EXPLOSION_STUN;

        Burst(root, "Flash", 14, fx =>
        {
            fx.LifetimeMin = 0.12f; fx.LifetimeMax = 0.22f;
            fx.SpeedMin = 0.5f; fx.SpeedMax = 2f;
            fx.SizeStart = range * 0.9f; fx.SizeEnd = range * 1.2f;
            fx.ColorStart = new Color(1f, 0.97f, 0.8f, 0.95f); fx.ColorEnd = new Color(1f, 0.75f, 0.3f, 0f);
            fx.ShapeRadius = 0.3f; fx.ConeAngle = 180f;
        });
        Burst(root, "Fireball", 50, fx =>
        {
            fx.LifetimeMin = 0.3f; fx.LifetimeMax = 0.7f;
            fx.SpeedMin = 2f; fx.SpeedMax = 7f;
            fx.SizeStart = 1.2f; fx.SizeEnd = 0.4f;
            fx.ColorStart = new Color(1f, 0.72f, 0.15f, 1f); fx.ColorEnd = new Color(0.75f, 0.12f, 0.02f, 0f);
            fx.Gravity = -0.25f; fx.ShapeRadius = 0.7f; fx.ConeAngle = 180f;
        });
        Burst(root, "Sparks", 40, fx =>
        {
            fx.LifetimeMin = 0.5f; fx.LifetimeMax = 1.1f;
            fx.SpeedMin = 6f; fx.SpeedMax = 14f;
            fx.SizeStart = 0.12f; fx.SizeEnd = 0.02f;
            fx.ColorStart = new Color(1f, 0.9f, 0.5f); fx.ColorEnd = new Color(1f, 0.35f, 0.05f, 0f);
            fx.Gravity = 1f; fx.ConeAngle = 180f;
        });
        Burst(root, "Clods", 24, fx =>
        {
            fx.LifetimeMin = 0.8f; fx.LifetimeMax = 1.4f;
            fx.SpeedMin = 4f; fx.SpeedMax = 9f;
            fx.SizeStart = 0.22f; fx.SizeEnd = 0.16f;
            fx.ColorStart = new Color(0.3f, 0.22f, 0.14f); fx.ColorEnd = new Color(0.3f, 0.22f, 0.14f, 0.3f);
            fx.Gravity = 1.3f; fx.ConeAngle = 180f;
        });
        Burst(root, "Smoke", 36, fx =>
        {
            fx.Bursts = new[] { (0.05f, 20), (0.3f, 16) };
            fx.Duration = 0.5f;
            fx.LifetimeMin = 1.6f; fx.LifetimeMax = 2.8f;
            fx.SpeedMin = 0.6f; fx.SpeedMax = 2f;
            fx.SizeStart = 1.1f; fx.SizeEnd = 2.6f;
            fx.ColorStart = new Color(0.25f, 0.23f, 0.22f, 0.8f); fx.ColorEnd = new Color(0.5f, 0.48f, 0.46f, 0f);
            fx.Gravity = -0.12f; fx.ShapeRadius = 1f; fx.ConeAngle = 180f;
        });
        var boom = root.AddComponent<AudioSource>();
        boom.Clip = SoundRecipes.CannonBoom(1);
        boom.PlayOnAwake = true; boom.SpatialBlend = 1f; boom.MinDistance = 6f; boom.MaxDistance = 120f;
        root.AddComponent<RemoveAfterSeconds>().f = 3.5f;
        root.AddComponent<RemoveOnMapChange>();
        return root;
    }

    /// <summary>
    /// The spike: a dark shaft with a red tip that shoots up out of the ground along its forward
    /// direction, its tip a kinematic body that holds the impaled target; it sinks away after a while.
    /// </summary>
    public static GameObject BuildSpike()
    {
        var root = GameObject.CreateDetached("DeathSpike");
        root.AddComponent<DeathSpike>();
        const float tip = 1.15f;
        var shaft = new GameObject("Shaft", root.Transform);
        var alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        void Part(Mesh mesh, Material m, Vector3 at)
        {
            var go = new GameObject("part", shaft.Transform);
            go.Transform.LocalPosition = at;
            go.Transform.LocalRotation = alongZ;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh; r.Material = m;
        }
        Part(Mesh.Cone(0.26f, 2.7f), Bone, new Vector3(0, 0, -0.15f));
        Part(Mesh.Cone(0.1f, 0.8f), BoneTip, new Vector3(0, 0, tip + 0.4f));
        Part(Mesh.Cone(0.1f, 0.9f), Bone, new Vector3(0.2f, 0, -0.8f));
        Part(Mesh.Cone(0.08f, 0.7f), Bone, new Vector3(-0.18f, 0.05f, -0.85f));
        Part(Mesh.Cylinder(0.45f, 0.12f), Earth, new Vector3(0, 0, -1.25f));
        var rise = root.AddComponent<Animator>();
        rise.Controller = new AnimatorController().AddState("rise", new AnimationClip("rise", loop: false)
            .Position("Shaft", (0f, new Vector3(0, 0, -2.4f)), (0.12f, new Vector3(0, 0, 0.15f)), (0.2f, Vector3.Zero)));

        var tipNode = new GameObject("Tip", root.Transform) { Layer = Units.UnitHandler.CORPSE_LAYER };
        tipNode.Transform.LocalPosition = new Vector3(0, 0, tip);
        var rb = tipNode.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        tipNode.AddComponent<SphereCollider>().Radius = 0.05f;

        var dust = Burst(root, "Dust", 26, fx =>
        {
            fx.LifetimeMin = 0.5f; fx.LifetimeMax = 1.1f;
            fx.SpeedMin = 1.5f; fx.SpeedMax = 4f;
            fx.SizeStart = 0.35f; fx.SizeEnd = 0.8f;
            fx.ColorStart = new Color(0.45f, 0.36f, 0.26f, 0.9f); fx.ColorEnd = new Color(0.55f, 0.48f, 0.38f, 0f);
            fx.Gravity = 0.4f; fx.ShapeRadius = 0.25f; fx.ConeAngle = 70f;
        });
        // The spike is made facing up and turned toward its target; the dust stays at its foot.
        dust.Transform.LocalPosition = new Vector3(0, 0, -1.1f);
        dust.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var thud = root.AddComponent<AudioSource>();
        thud.Clip = SoundRecipes.Thud(1);
        thud.PlayOnAwake = true; thud.SpatialBlend = 1f; thud.MinDistance = 4f; thud.MaxDistance = 80f;
        root.AddComponent<ShrinkAfterSeconds>().t = 4f;
        root.AddComponent<RemoveOnMapChange>();
        return root;
    }
}
