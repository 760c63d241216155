/*
 * Builds the game's missiles and shooting effects in code and registers a builder for each under
 * the name by which it is asked for. Aimed missiles start in Flying, which sets up body, flight
 * and lifetime; their own builder then adds tuning, looks and a trail. Cannon balls and boulders
 * come from Blunt, with a live collider. Muzzle stands apart: it is not registered but attached
 * directly to a gun's node. Materials and cached meshes are shared between the objects built, so a
 * change to one shows on whatever uses it.
 */
using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>
/// The projectile templates ("arrow", "Ballista", "SpearThrower", "bullet", "BessyBall",
/// "cannonBall", "ArrowHwacha", and the hero's "OrlennaBolt" and the catapult's "Boulder") and the
/// effects of shooting: muzzle flash and smoke, impact dust and sparks. Aimed missiles fly without a
/// collider (they find their hits by rays); blunt ones are real balls that bowl soldiers over.
/// </summary>
public static class Projectiles
{
    /// <summary>Layer of projectiles in flight and stuck (nothing hits them by rays).</summary>
    public const int PROJECTILE_LAYER = 10;
    /// <summary>What aimed projectiles look for: the ground, soldiers and corpses (corpses are then ignored).</summary>
    public const int HIT_MASK = (1 << SoldierTemplates.GROUND_LAYER) | (1 << SoldierTemplates.UNIT_LAYER) | (1 << Units.UnitHandler.CORPSE_LAYER);
    /// <summary>Seconds a spent projectile stays before it is cleared away.</summary>
    public const float SPENT_LIFETIME = 8f;

    /// <summary>Launch speeds along the launch direction, m/s.</summary>
    public const float ARROW_SPEED = 30f, BOLT_SPEED = 42f, SPEAR_SPEED = 22f, BULLET_SPEED = 90f, MUSKET_SPEED = 70f,
        CANNON_SPEED = 28f, BOULDER_SPEED = 13f, ROCKET_SPEED = 25f, HERO_SPEED = 40f;

    /// <summary>The launch speed of the projectile template at <paramref name="path"/> (0 for unknown ones).</summary>
    public static float LaunchSpeed(string path) => path switch
    {
        "arrow" => ARROW_SPEED, "Ballista" => BOLT_SPEED, "SpearThrower" => SPEAR_SPEED, "bullet" => BULLET_SPEED,
        "BessyBall" => MUSKET_SPEED, "cannonBall" => CANNON_SPEED, "Boulder" => BOULDER_SPEED, "ArrowHwacha" => ROCKET_SPEED,
        "OrlennaBolt" => HERO_SPEED, _ => 0f,
    };

    /// <summary>
    /// These paths are both registration keys and the values given to effectName and spawn below,
    /// so the constants keep the two sides in step.
    /// </summary>
    public const string DUST_PATH = "FX/Dust";
    public const string SPARK_PATH = "FX/Spark";

    /// <summary>
    /// One instance of each material serves the missiles that use it. Recolouring it through one
    /// missile's renderer would recolour the others too.
    /// </summary>
    private static readonly Material Wood = new() { Name = "shaft wood", Color = new Color(0.55f, 0.38f, 0.2f) };
    private static readonly Material Iron = new() { Name = "iron", Color = new Color(0.35f, 0.35f, 0.38f) };
    private static readonly Material Feather = new() { Name = "fletching", Color = new Color(0.95f, 0.95f, 0.92f) };
    private static readonly Material Bronze = new() { Name = "bronze tip", Color = new Color(0.8f, 0.55f, 0.2f) };
    private static readonly Material Lead = new() { Name = "lead", Color = new Color(0.2f, 0.2f, 0.22f) };
    private static readonly Material Brass = new() { Name = "brass", Color = new Color(0.95f, 0.8f, 0.3f), Emission = new Color(0.6f, 0.45f, 0.1f) };
    private static readonly Material Gold = new() { Name = "gold", Color = new Color(1f, 0.85f, 0.3f), Emission = new Color(0.9f, 0.7f, 0.2f) };
    private static readonly Material Stone = new() { Name = "stone", Color = new Color(0.52f, 0.5f, 0.47f) };
    private static readonly Material Red = new() { Name = "rocket paper", Color = new Color(0.75f, 0.12f, 0.1f) };

    /// <summary>
    /// Hands over builders, not finished objects. The keys must stay equal to the names in
    /// LaunchSpeed: a key missing there gives speed 0, and RangedTemplates divides by that speed
    /// when it works out a default upShoot.
    /// </summary>
    public static void RegisterAll(TemplateLibrary library)
    {
        // The second name is the one stored as the damager's name. It can differ from the
        // template's, as with "BessyBall" and "musket ball".
        library.Register("arrow", () => Arrow("arrow", "arrow", length: 0.8f, radius: 0.013f, speed: ARROW_SPEED, dmg: 45f, tip: Iron, trail: new Color(1f, 1f, 1f, 0.45f)));
        library.Register("Ballista", Bolt);
        library.Register("SpearThrower", Spear);
        library.Register("bullet", () => Ball("bullet", "bullet", radius: 0.03f, speed: BULLET_SPEED, dmg: 34f, Brass, trail: new Color(1f, 0.85f, 0.4f, 0.9f), tracer: true));
        library.Register("BessyBall", () => Ball("BessyBall", "musket ball", radius: 0.04f, speed: MUSKET_SPEED, dmg: 75f, Lead, trail: new Color(0.85f, 0.85f, 0.85f, 0.6f), tracer: false));
        library.Register("cannonBall", () => Blunt("cannonBall", radius: 0.15f, mass: 8f, force: CANNON_SPEED, forceUp: 1.5f, Lead, explode: false));
        library.Register("Boulder", () => Blunt("Boulder", radius: 0.32f, mass: 16f, force: BOULDER_SPEED, forceUp: 0.5f, Stone, explode: true));
        library.Register("ArrowHwacha", Rocket);
        library.Register("OrlennaBolt", HeroBolt);
        library.Register(DUST_PATH, Dust);
        library.Register(SPARK_PATH, Spark);
    }

    // ---- aimed missiles ----------------------------------------------------------------------

    /// <summary>The flying object shared by every aimed missile: a body without gravity-free tricks, on the projectile layer.</summary>
    private static (GameObject Root, Projectile Flight, Rigidbody Body) Flying(string name, string damager, float mass, float speed, float dmg)
    {
        // The caller gets the flight and the body back as well as the root, so that it can
        // override the defaults set here; the bolt and the spear do so with the angular drag.
        var root = GameObject.CreateDetached(name);
        root.Layer = PROJECTILE_LAYER;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 0.5f;
        var p = root.AddComponent<Projectile>();
        // An arrow's 30 m/s becomes a force of 2000. The speed passed in must be the constant that
        // LaunchSpeed returns for the same template, since the upward aim is computed from that
        // one.
        p.force = speed / 0.015f;
        p.dmg = dmg;
        p.ProjectileName = damager;
        p.pierce = true;
        p.mask = HIT_MASK;
        // Counts from a different figure than the blunt missiles, which take SPENT_LIFETIME (8 s)
        // for this component.
        root.AddComponent<EffectLifetime>().seconds = 12f;
        root.AddComponent<RemoveOnMapChange>();
        return (root, p, body);
    }

    /// <summary>
    /// Adds one visible part as a child of the missile, without a collider, so looks never affect
    /// what is hit. Without a rotation the mesh keeps its own axes, which suits the box-shaped
    /// vanes and feathers.
    /// </summary>
    private static void Look(GameObject root, Mesh mesh, Material m, Vector3 at, Quaternion? rot = null)
    {
        var go = new GameObject("look", root.Transform) { Layer = PROJECTILE_LAYER };
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot ?? Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = m; r.CastShadows = false;
    }

    /// <summary>Cylinders and cones stand along y; this lays them along the flight direction (z).</summary>
    private static readonly Quaternion AlongZ = Maths.Euler(90, 0, 0);

    /// <summary>
    /// The trail narrows to nothing and fades to transparent in its own colour, so it does not
    /// darken toward its end. Aimed missiles add the result to trailEffect; Blunt only adjusts it.
    /// </summary>
    private static TrailRenderer Trail(GameObject root, float time, float width, Color colour, bool additive)
    {
        var t = root.AddComponent<TrailRenderer>();
        t.Time = time; t.StartWidth = width; t.EndWidth = 0f;
        t.StartColor = colour; t.EndColor = new Color(colour.R, colour.G, colour.B, 0f);
        t.MinVertexDistance = 0.15f;
        t.Additive = additive;
        return t;
    }

    private static GameObject Arrow(string name, string damager, float length, float radius, float speed, float dmg, Material tip, Color trail)
    {
        var (root, p, _) = Flying(name, damager, mass: 0.1f, speed, dmg);
        p.attackForce = 300f;
        p.spread = 1.5f;
        // Moving the shaft back by half its length (0.4 for 0.8) leaves the root's origin at the
        // head of the arrow, which is the end that flies first. The other long missiles are laid
        // out the same way.
        Look(root, Cached("shaft", radius, length, () => Mesh.Cylinder(radius, length, 6)), Wood, new Vector3(0, 0, -length / 2), AlongZ);
        Look(root, Cached("tip", radius * 2.6f, 0.09f, () => Mesh.Cone(radius * 2.6f, 0.09f, 6)), tip, new Vector3(0, 0, 0.02f), AlongZ);
        // The two feather boxes share the same numbers in their keys, so their kinds must differ;
        // with one kind the second call would get the first box back.
        Look(root, Cached("fletch", radius, length, () => Mesh.Box(new Vector3(0.09f, 0.005f, 0.14f))), Feather, new Vector3(0, 0, -length + 0.08f));
        Look(root, Cached("fletch2", radius, length, () => Mesh.Box(new Vector3(0.005f, 0.09f, 0.14f))), Feather, new Vector3(0, 0, -length + 0.08f));
        p.trailEffect.Add(Trail(root, 0.25f, 0.05f, trail, additive: false));
        return root;
    }

    /// <summary>The ballista's bolt: a heavy swept-sphere shot that passes through two soldiers and hangs in the third.</summary>
    private static GameObject Bolt()
    {
        var (root, p, body) = Flying("Ballista", "Ballista", mass: 2f, speed: BOLT_SPEED, dmg: 140f);
        p.attackForce = 2500f;
        p.size = 0.1f;
        // Counts the soldier it stops in, so 3 means two passed through and a third hit; the
        // hero's bolt uses 2 to pierce one.
        p.NumOfPierce = 3;
        p.ignoreArmor = true;
        p.physicsStick = true;
        p.spread = 0.6f;
        p.rayLength = 2.2f;
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 0.05f; col.Height = 1.5f; col.Direction = 2; col.Center = new Vector3(0, 0, -0.7f);
        // Built switched off, so the bolt flies on rays alone like the other aimed missiles while
        // the shape is already there, lying along the shaft.
        col.Enabled = false;
        body.AngularDrag = 1f;
        Look(root, Cached("bolt", 0.035f, 1.5f, () => Mesh.Cylinder(0.035f, 1.5f, 8)), Wood, new Vector3(0, 0, -0.75f), AlongZ);
        Look(root, Cached("bolt tip", 0.08f, 0.25f, () => Mesh.Cone(0.08f, 0.25f, 8)), Iron, new Vector3(0, 0, 0.02f), AlongZ);
        Look(root, Cached("vane", 0.2f, 0f, () => Mesh.Box(new Vector3(0.2f, 0.01f, 0.25f))), Red, new Vector3(0, 0, -1.35f));
        Look(root, Cached("vane2", 0.2f, 0f, () => Mesh.Box(new Vector3(0.01f, 0.2f, 0.25f))), Red, new Vector3(0, 0, -1.35f));
        p.trailEffect.Add(Trail(root, 0.35f, 0.14f, new Color(0.9f, 0.9f, 0.85f, 0.5f), additive: false));
        return root;
    }

    /// <summary>A thrown spear: hangs from what it pierces by a joint that a hard pull breaks.</summary>
    private static GameObject Spear()
    {
        // The key is "SpearThrower" but the damager is "spear". The pierce count is left at the
        // component's default, unlike the ballista's bolt.
        var (root, p, body) = Flying("SpearThrower", "spear", mass: 1f, speed: SPEAR_SPEED, dmg: 80f);
        p.attackForce = 1200f;
        p.spread = 2f;
        p.physicsStick = true;
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = 0.03f; col.Height = 1.6f; col.Direction = 2; col.Center = new Vector3(0, 0, -0.75f);
        // Off in flight for the same reason as the bolt's collider.
        col.Enabled = false;
        body.AngularDrag = 1f;
        Look(root, Cached("spear", 0.022f, 1.6f, () => Mesh.Cylinder(0.022f, 1.6f, 6)), Wood, new Vector3(0, 0, -0.8f), AlongZ);
        Look(root, Cached("spear tip", 0.05f, 0.22f, () => Mesh.Cone(0.05f, 0.22f, 6)), Bronze, new Vector3(0, 0, 0.02f), AlongZ);
        p.trailEffect.Add(Trail(root, 0.25f, 0.06f, new Color(1f, 1f, 1f, 0.4f), additive: false));
        return root;
    }

    /// <summary>Bullets and musket balls: tiny, fast, hidden after the hit; a tracer or a smoky streak behind.</summary>
    private static GameObject Ball(string name, string damager, float radius, float speed, float dmg, Material m, Color trail, bool tracer)
    {
        var (root, p, _) = Flying(name, damager, mass: 0.03f, speed, dmg);
        p.attackForce = 150f;
        p.spread = tracer ? 1.4f : 1.8f;
        p.remove = true;
        // Grows with speed so that faster shots look further ahead: 2.7 for the bullet at 90 m/s,
        // 2.1 for the musket ball at 70.
        p.rayLength = speed * 0.03f;
        p.uiFight = true;
        // Made by hand rather than through Look, because the projectile needs the renderer itself
        // (weapon below) and Look returns nothing.
        var look = new GameObject("look", root.Transform) { Layer = PROJECTILE_LAYER };
        var mr = look.AddComponent<MeshRenderer>();
        mr.Mesh = Cached("ball", radius, 0, () => Mesh.Sphere(radius, 5, 6)); mr.Material = m; mr.CastShadows = false;
        p.weapon = mr;
        p.trailEffect.Add(Trail(root, tracer ? 0.06f : 0.18f, tracer ? 0.05f : 0.07f, trail, additive: tracer));
        return root;
    }

    /// <summary>The hwacha's rocket arrow: a fire trail and smoke behind it.</summary>
    private static GameObject Rocket()
    {
        var (root, p, _) = Flying("ArrowHwacha", "ArrowHwacha", mass: 0.2f, speed: ROCKET_SPEED, dmg: 60f);
        p.attackForce = 500f;
        p.spread = 3f;
        Look(root, Cached("rocket shaft", 0.012f, 0.9f, () => Mesh.Cylinder(0.012f, 0.9f, 6)), Wood, new Vector3(0, 0, -0.45f), AlongZ);
        Look(root, Cached("rocket tube", 0.035f, 0.22f, () => Mesh.Cylinder(0.035f, 0.22f, 8)), Red, new Vector3(0, 0, -0.12f), AlongZ);
        Look(root, Cached("rocket tip", 0.03f, 0.08f, () => Mesh.Cone(0.03f, 0.08f, 6)), Iron, new Vector3(0, 0, 0.02f), AlongZ);
        p.trailEffect.Add(Trail(root, 0.35f, 0.12f, new Color(1f, 0.55f, 0.15f, 0.95f), additive: true));
        var smoke = new GameObject("smoke", root.Transform);
        smoke.Transform.LocalRotation = Maths.Euler(-90, 0, 0);   // cone of emission backwards
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true; fx.Loop = true; fx.Duration = 1f; fx.EmissionRate = 40f;
        fx.LifetimeMin = 0.4f; fx.LifetimeMax = 0.8f; fx.SpeedMin = 0.3f; fx.SpeedMax = 0.8f;
        fx.SizeStart = 0.08f; fx.SizeEnd = 0.35f; fx.ConeAngle = 20f; fx.Gravity = -0.05f;
        fx.ColorStart = new Color(0.75f, 0.72f, 0.68f, 0.55f); fx.ColorEnd = new Color(0.6f, 0.6f, 0.6f, 0f);
        // The smoke loops and has no end of its own, so the projectile is given a reference to it.
        p.StopThisScript = fx;
        return root;
    }

    /// <summary>Orlenna's golden bolt: pierces one soldier, bursts into sparks at its first hit.</summary>
    private static GameObject HeroBolt()
    {
        var (root, p, _) = Flying("OrlennaBolt", "OrlennaBolt", mass: 0.2f, speed: HERO_SPEED, dmg: 85f);
        p.attackForce = 900f;
        p.spread = 0.8f;
        p.NumOfPierce = 2;
        // Names a registered template rather than holding an object, so RegisterAll must have
        // registered SPARK_PATH in the library used.
        p.spawn = SPARK_PATH;
        p.rayLength = 2f;
        Look(root, Cached("hero shaft", 0.016f, 0.8f, () => Mesh.Cylinder(0.016f, 0.8f, 6)), Gold, new Vector3(0, 0, -0.4f), AlongZ);
        Look(root, Cached("hero tip", 0.045f, 0.12f, () => Mesh.Cone(0.045f, 0.12f, 6)), Gold, new Vector3(0, 0, 0.02f), AlongZ);
        p.trailEffect.Add(Trail(root, 0.4f, 0.1f, new Color(1f, 0.8f, 0.25f, 0.9f), additive: true));
        return root;
    }

    // ---- blunt missiles -----------------------------------------------------------------------

    /// <summary>Cannon balls and boulders: real heavy balls; dust where they strike the ground.</summary>
    private static GameObject Blunt(string name, float radius, float mass, float force, float forceUp, Material m, bool explode)
    {
        // Shares no setup with Flying: there is no Projectile and no hit mask here, and the sphere
        // collider stays enabled, so contacts come from the physics.
        var root = GameObject.CreateDetached(name);
        root.Layer = PROJECTILE_LAYER;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Continuous = true;
        body.AngularDrag = 0.8f;
        var col = root.AddComponent<SphereCollider>();
        col.Radius = radius;
        col.Friction = 0.5f;
        var b = root.AddComponent<BluntProjectile>();
        // Takes the launch speed as it is, while Flying divides by 0.015; the two force fields are
        // not on the same scale.
        b.force = force;
        b.forceUp = forceUp;
        b.effectName = DUST_PATH;
        b.effectCD = 0.35f;
        b.onlyGround = true;
        b.randomRot = explode ? 2f : 0f;
        var look = new GameObject("look", root.Transform) { Layer = PROJECTILE_LAYER };
        var mr = look.AddComponent<MeshRenderer>();
        mr.Mesh = Cached("blunt", radius, 0, () => Mesh.Sphere(radius, 8, 10)); mr.Material = m;
        // Width follows the ball, slightly narrower than its diameter: 0.24 for the cannon ball's
        // 0.15 radius, 0.51 for the boulder's 0.32.
        var trail = Trail(root, 0.3f, radius * 1.6f, new Color(0.8f, 0.78f, 0.74f, 0.45f), additive: false);
        trail.MinVertexDistance = 0.25f;
        // Only the boulder passes explode; for the cannon ball the explosion field stays unset.
        if (explode)
        {
            var blast = new GameObject("impact", root.Transform) { Layer = PROJECTILE_LAYER };
            var e = blast.AddComponent<Explosion>();
            e.dmg = 45f; e.range = 2.2f; e.force = 5f; e.stun = 0.6f;
            e.Enabled = false;   // it acts only when the boulder strikes, not when it is thrown
            b.explosion = e;
        }
        root.AddComponent<EffectLifetime>().seconds = SPENT_LIFETIME;
        root.AddComponent<RemoveOnMapChange>();
        return root;
    }

    // ---- effects ------------------------------------------------------------------------------

    /// <summary>A muzzle flash that turns into a puff of smoke, <paramref name="ahead"/> metres along its node's forward and pointing that way; played by the gun.</summary>
    public static ParticleEffect Muzzle(Transform at, float scale, float ahead = 0f)
    {
        var go = new GameObject("muzzle", at);
        go.Transform.LocalPosition = new Vector3(0, 0, ahead);
        // Emission runs along y before turning, so the same quarter turn that lays down the shafts
        // points the flash forward. The rocket's smoke uses the opposite turn.
        go.Transform.LocalRotation = AlongZ;
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = false; fx.Loop = false; fx.Duration = 0.1f;
        // The cast cuts off the fraction and the 6 keeps small guns visible: scale 1.2 gives 16 +
        // 6 = 22 particles, scale 0.5 gives 7 + 6 = 13.
        fx.Bursts = new[] { (0f, (int)(14 * scale) + 6) };
        // The lower bound does not scale, so the scale has to stay above about 0.08 for the upper
        // bound to remain the larger.
        fx.LifetimeMin = 0.25f; fx.LifetimeMax = 0.9f * MathF.Sqrt(scale);
        fx.SpeedMin = 0.6f * scale; fx.SpeedMax = 3.5f * scale;
        fx.SizeStart = 0.16f * scale; fx.SizeEnd = 0.55f * scale;
        fx.ConeAngle = 18f; fx.Gravity = -0.04f; fx.ShapeRadius = 0.03f * scale;
        fx.ColorStart = new Color(1f, 0.93f, 0.55f, 1f); fx.ColorEnd = new Color(0.7f, 0.7f, 0.7f, 0f);
        // Puffs already emitted stay where they are in the world instead of swinging along with
        // the gun.
        fx.WorldSpace = true;
        fx.Stop(clear: true);   // made on a live object, it would have started playing already
        return fx;
    }

    /// <summary>
    /// One burst of 16 that plays as soon as the object wakes, so whoever spawns it need not start
    /// it.
    /// </summary>
    private static GameObject Dust()
    {
        var go = GameObject.CreateDetached("Dust");
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true; fx.Loop = false; fx.Duration = 0.1f;
        fx.Bursts = new[] { (0f, 16) };
        fx.LifetimeMin = 0.5f; fx.LifetimeMax = 1.1f; fx.SpeedMin = 0.6f; fx.SpeedMax = 2.2f;
        fx.SizeStart = 0.3f; fx.SizeEnd = 0.9f; fx.ConeAngle = 70f; fx.Gravity = 0.15f; fx.ShapeRadius = 0.2f;
        fx.ColorStart = new Color(0.62f, 0.55f, 0.42f, 0.8f); fx.ColorEnd = new Color(0.6f, 0.55f, 0.45f, 0f);
        fx.WorldSpace = true;
        // Longer than the burst can last: 0.1 s of emission plus at most 1.1 s of life is 1.2 s,
        // so no puff is cut short.
        go.AddComponent<EffectLifetime>().seconds = 1.5f;
        return go;
    }

    /// <summary>
    /// The counterpart of Dust for the hero's hit: particles shrink instead of growing, fly faster,
    /// and spread over 180 rather than 70 degrees.
    /// </summary>
    private static GameObject Spark()
    {
        var go = GameObject.CreateDetached("Spark");
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true; fx.Loop = false; fx.Duration = 0.1f;
        fx.Bursts = new[] { (0f, 26) };
        fx.LifetimeMin = 0.25f; fx.LifetimeMax = 0.6f; fx.SpeedMin = 2f; fx.SpeedMax = 6f;
        fx.SizeStart = 0.14f; fx.SizeEnd = 0.02f; fx.ConeAngle = 180f; fx.Gravity = 0.6f;
        fx.ColorStart = new Color(1f, 0.95f, 0.6f, 1f); fx.ColorEnd = new Color(1f, 0.6f, 0.1f, 0f);
        fx.Additive = true; fx.WorldSpace = true;
        // Outlasts the sparks, which are gone after at most 0.1 + 0.6 = 0.7 s.
        go.AddComponent<EffectLifetime>().seconds = 1f;
        return go;
    }

    /// <summary>
    /// Keyed by kind and two dimensions, compared exactly. Entries are not removed, so a mesh stays
    /// for the life of the program.
    /// </summary>
    private static readonly Dictionary<(string, float, float), Mesh> Meshes = new();

    /// <summary>
    /// Calls make only when the key is new. Whatever shapes the mesh must therefore show in the
    /// key: a changed size under an old key would return the old mesh. Callers with fewer than two
    /// dimensions pass 0 for the rest.
    /// </summary>
    private static Mesh Cached(string kind, float a, float b, Func<Mesh> make)
    {
        // Held while the mesh is made too, so two threads asking for the same key cannot both
        // build it.
        lock (Meshes)
        {
            if (!Meshes.TryGetValue((kind, a, b), out var m)) Meshes[(kind, a, b)] = m = make();
            return m;
        }
    }
}
