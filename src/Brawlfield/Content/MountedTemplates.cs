using System.Numerics;
using System.Text.Json;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;
using static Brawlfield.Content.MachineParts;

namespace Brawlfield.Content;

/// <summary>
/// The machines and the mounted soldiers: the scythed chariot and the barrel roller (kind "vehicle",
/// a <see cref="Vehicle"/> on a cart or frame with wheels and a drum on hinges) and the cavalry (kind
/// "mount", a rider on a <see cref="HorseAnim"/> horse). Every part is its own body held by joints,
/// so a dead machine or horse falls apart. Layout: root (agent, record, drivers, renderer) → "Rig" →
/// the driven body first (the agent's position), then the other parts, all siblings.
/// </summary>
public static class MountedTemplates
{
    /// <summary>Welds that never break in a fight: machines fall apart only when they die.</summary>
    public const float MACHINE_HOLD = 1e7f;

    private static readonly Material Wood = new() { Name = "wood", Color = new Color(0.5f, 0.33f, 0.17f) };
    private static readonly Material DarkWood = new() { Name = "dark wood", Color = new Color(0.33f, 0.21f, 0.11f) };
    private static readonly Material Bronze = new() { Name = "bronze", Color = new Color(0.82f, 0.58f, 0.22f) };
    private static readonly Material Steel = new() { Name = "steel", Color = new Color(0.78f, 0.8f, 0.84f) };
    private static readonly Material Iron = new() { Name = "iron", Color = new Color(0.22f, 0.22f, 0.24f) };

    /// <summary>Registers every catalogue kind of the sorts "vehicle" and "mount".</summary>
    public static void RegisterAll(TemplateLibrary library, RigTuning? tuning = null)
    {
        var t = tuning ?? RigTuning.Default;
        foreach (var stats in UnitCatalog.All)
        {
            var s = stats;
            if (s.Kind == "vehicle")
                library.Register(s.Path, () => Str(s, "vehicle") switch
                {
                    "chariot" => BuildChariot(s),
                    "barrel" => BuildBarrelRoller(s),
                    var other => throw new InvalidOperationException("Unit " + s.Id + ": no vehicle of the sort '" + other + "'."),
                });
            else if (s.Kind == "mount")
                library.Register(s.Path, () => BuildCavalry(s, t));
        }
    }

    private static string? Str(UnitStats s, string name) =>
        s.Data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    private static float Num(UnitStats s, string name, float d) =>
        s.Data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : d;

    /// <summary>The root with its catalogue record, agent and renderer, and the "Rig" node under it.</summary>
    private static (GameObject Root, UnitHandler Agent, SkinnedRenderer Rend, Transform Rig) Root(UnitStats stats)
    {
        var root = GameObject.CreateDetached(stats.DisplayName);
        var info = root.AddComponent<UnitUIInfo>();
        info.DisplayName = stats.DisplayName;
        info.description = stats.Description;
        info.health = stats.Health;
        info.speed = stats.Speed;
        info.attackSpeed = stats.AttackSpeed;
        info.Cost = stats.Cost;
        info.ClassName = stats.Faction;
        var agent = root.AddComponent<UnitHandler>();
        agent.blue = SoldierTemplates.Blue; agent.red = SoldierTemplates.Red;
        agent.holdStr = MACHINE_HOLD;
        agent.attackRange = stats.Reach > 0 ? stats.Reach : 2f;
        agent.closest = stats.Closest;
        var rend = root.AddComponent<SkinnedRenderer>();
        agent.rend = rend;
        var rig = new GameObject("Rig", root.Transform).Transform;
        return (root, agent, rend, rig);
    }

    private static void Boxes(UnitHandler agent, Rigidbody main, Vector3 aim)
    {
        var ownBox = new GameObject("ownBox", main.Transform);
        ownBox.Transform.LocalPosition = aim;
        agent.ownBox = ownBox.Transform;
    }

    /// <summary>
    /// A two-wheeled war cart with scythes on its hubs, pulled by a horse and driven by a charioteer
    /// with a whip. It rams: it drives at its target, through it, turns and comes again.
    /// </summary>
    public static GameObject BuildChariot(UnitStats stats)
    {
        var (root, agent, rend, rig) = Root(stats);
        var vehicle = root.AddComponent<Vehicle>();
        root.AddComponent<ChariotAttackSound>();

        // Cart: floor and bronze front, the driven body.
        var cart = Body(rig, "Cart", new Vector3(0, 0.95f, 0), 140f);
        Box(cart, new Vector3(1.3f, 0.14f, 1.1f), new Vector3(0, -0.2f, 0));
        Box(cart, new Vector3(1.3f, 0.7f, 0.1f), new Vector3(0, 0.15f, 0.5f));
        Damage(cart);
        cart.Drag = 1.2f; cart.AngularDrag = 0.8f;
        DrawBox(rend, cart.Transform, Wood, new Vector3(1.3f, 0.14f, 1.1f), new Vector3(0, -0.2f, 0));
        DrawBox(rend, cart.Transform, Bronze, new Vector3(1.3f, 0.7f, 0.1f), new Vector3(0, 0.15f, 0.5f));
        DrawBox(rend, cart.Transform, Bronze, new Vector3(0.08f, 0.45f, 1.0f), new Vector3(-0.62f, 0.03f, 0));
        DrawBox(rend, cart.Transform, Bronze, new Vector3(0.08f, 0.45f, 1.0f), new Vector3(0.62f, 0.03f, 0));
        DrawBox(rend, cart.Transform, SoldierTemplates.Blue, new Vector3(1.32f, 0.16f, 0.12f), new Vector3(0, 0.38f, 0.5f));
        DrawCylinder(rend, cart.Transform, DarkWood, 0.05f, 1.9f, new Vector3(0, -0.35f, 0), AlongX);
        DrawBox(rend, cart.Transform, DarkWood, new Vector3(0.1f, 0.1f, 1.7f), new Vector3(0, -0.1f, 1.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        Boxes(agent, cart, new Vector3(0, 0.3f, 0));
        var forward = new GameObject("forward", cart.Transform).Transform;

        // Wheels: balls on hinges about the axle, scythes turning with them.
        for (int side = -1; side <= 1; side += 2)
        {
            var wheel = Body(rig, side < 0 ? "LeftWheel" : "RightWheel", new Vector3(0.82f * side, 0.6f, 0), 15f);
            Ball(wheel, 0.6f, Vector3.Zero, 1f);
            Hinge(wheel, cart, Vector3.Zero, Vector3.UnitX);
            Weapon(wheel, "Scythe wheel", 1.2f);
            DrawCylinder(rend, wheel.Transform, DarkWood, 0.6f, 0.08f, Vector3.Zero, AlongX);
            DrawCylinder(rend, wheel.Transform, Bronze, 0.16f, 0.16f, Vector3.Zero, AlongX);
            for (int k = 0; k < 3; k++)
            {
                var spoke = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.PI / 3);
                DrawBox(rend, wheel.Transform, Wood, new Vector3(0.05f, 1.1f, 0.07f), Vector3.Zero, spoke);
            }
            DrawCone(rend, wheel.Transform, Steel, 0.07f, 0.55f, new Vector3(0.3f * side, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * MathF.PI / 2));
        }

        // Horse: part of the cart's body; its front is what rams.
        Box(cart, new Vector3(0.55f, 0.65f, 1.5f), new Vector3(0, 0.3f, 2.05f));
        Box(cart, new Vector3(0.3f, 0.45f, 0.6f), new Vector3(0, 0.85f, 2.9f));
        // Under the hooves, two hidden balls on ball joints carry the front and roll any way.
        for (int side = -1; side <= 1; side += 2)
        {
            var hoof = Body(rig, side < 0 ? "LeftHooves" : "RightHooves", new Vector3(0.22f * side, 0.25f, 2.05f), 4f);
            Ball(hoof, 0.25f, Vector3.Zero, 0.8f);
            var ball = hoof.GameObject.AddComponent<ConfigurableJoint>();
            ball.ConnectedBody = cart;
            ball.AngularXMotion = ball.AngularYMotion = ball.AngularZMotion = JointMotion.Free;
        }
        Weapon(cart, "Chariot", 1.3f);
        var horse = new GameObject("Horse", cart.Transform);
        horse.Transform.LocalPosition = new Vector3(0, 0.3f, 2.05f);
        DrawHorse(rend, horse.Transform, stats, galloping: true);

        // Charioteer: a body standing in the cart, his head a body of its own (a blast's target).
        var driver = Body(rig, "Charioteer", new Vector3(0, 1.55f, -0.1f), 8f);
        Box(driver, new Vector3(0.42f, 0.6f, 0.3f), Vector3.Zero);
        Weld(driver, cart);
        Damage(driver);
        DrawPerson(rend, driver.Transform, new Vector3(0, -0.3f, 0), stats.Look, legs: false);
        var head = Body(rig, Explosion.HEAD_NAME, new Vector3(0, 2.05f, -0.1f), 2f);
        Ball(head, 0.17f, Vector3.Zero);
        Weld(head, driver);
        Damage(head, 1.5f);
        // The whip arm cracks while the chariot is in among its enemies.
        var arm = new GameObject("WhipArm", driver.Transform);
        arm.Transform.LocalPosition = new Vector3(0.28f, 0.22f, 0);
        DrawCapsule(rend, arm.Transform, SoldierTemplates.Blue, 0.08f, 0.55f, new Vector3(0, 0, 0.22f), AlongZ);
        DrawCylinder(rend, arm.Transform, DarkWood, 0.015f, 1.1f, new Vector3(0, 0.35f, 0.55f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f));
        var whip = driver.GameObject.AddComponent<Animator>();
        whip.Controller = new AnimatorController()
            .AddState("drive", new AnimationClip("drive").Rotation("WhipArm", (0f, new Vector3(-10, 0, 0)), (0.5f, new Vector3(-25, 0, 0)), (1f, new Vector3(-10, 0, 0))))
            .AddState("attack", new AnimationClip("attack").Rotation("WhipArm", (0f, new Vector3(-80, 0, 0)), (0.15f, new Vector3(40, 0, 0)), (0.35f, new Vector3(-80, 0, 0))))
            .AddTransition("drive", "attack", "attacking", true)
            .AddTransition("attack", "drive", "attacking", false);

        vehicle.handler = agent; vehicle.rig = cart; vehicle.forward = forward;
        vehicle.speed = Num(stats, "drive", 2600f);
        vehicle.angle = 1;
        vehicle.runOut = Num(stats, "runOut", 24f);
        vehicle.anim = whip;
        root.AddComponent<RagdollSelfCollision>();
        return root;
    }

    /// <summary>
    /// A heavy powder barrel rolling on an axle in a wooden frame, shoved along by a grenadier. It
    /// crushes whatever it rolls into, and once in among its enemies (or when it is destroyed) its
    /// powder goes up, grenadier and all.
    /// </summary>
    public static GameObject BuildBarrelRoller(UnitStats stats)
    {
        var (root, agent, rend, rig) = Root(stats);
        var vehicle = root.AddComponent<Vehicle>();
        const float r = 0.55f;

        // Frame: axle yoke, two arms back to the handle, a sliding skid under the handle.
        var frame = Body(rig, "Frame", new Vector3(0, r, 0), 30f);
        Box(frame, new Vector3(1.7f, 0.1f, 0.1f), Vector3.Zero);
        Box(frame, new Vector3(0.08f, 0.08f, 1.5f), new Vector3(-0.82f, 0.2f, -0.7f));
        Box(frame, new Vector3(0.08f, 0.08f, 1.5f), new Vector3(0.82f, 0.2f, -0.7f));
        Ball(frame, 0.16f, new Vector3(0, -r + 0.16f, -1.45f), 0.02f);
        Damage(frame);
        frame.Drag = 1.5f; frame.AngularDrag = 4f;
        DrawCylinder(rend, frame.Transform, Iron, 0.05f, 1.8f, Vector3.Zero, AlongX);
        var armTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
        DrawBox(rend, frame.Transform, DarkWood, new Vector3(0.08f, 0.08f, 1.6f), new Vector3(-0.82f, 0.2f, -0.7f), armTilt);
        DrawBox(rend, frame.Transform, DarkWood, new Vector3(0.08f, 0.08f, 1.6f), new Vector3(0.82f, 0.2f, -0.7f), armTilt);
        DrawCylinder(rend, frame.Transform, DarkWood, 0.045f, 1.75f, new Vector3(0, 0.4f, -1.45f), AlongX);
        DrawBox(rend, frame.Transform, DarkWood, new Vector3(0.08f, 0.5f, 0.08f), new Vector3(0, -0.1f, -1.45f));
        DrawBall(rend, frame.Transform, Iron, 0.16f, new Vector3(0, -r + 0.16f, -1.45f));
        Boxes(agent, frame, new Vector3(0, 0.3f, 0));
        var forward = new GameObject("forward", frame.Transform).Transform;

        // The barrel: a capsule rolling on a hinge about the axle, banded, a powder keg.
        var drum = Body(rig, "Barrel", new Vector3(0, r, 0), 70f);
        Capsule(drum, r, 1.5f, 0, Vector3.Zero, 0.9f);
        Hinge(drum, frame, Vector3.Zero, Vector3.UnitX);
        Weapon(drum, "Barrel", 1.5f);
        DrawCylinder(rend, drum.Transform, Wood, r, 1.3f, Vector3.Zero, AlongX);
        DrawCylinder(rend, drum.Transform, Wood, r * 0.85f, 1.5f, Vector3.Zero, AlongX);
        foreach (float x in new[] { -0.55f, -0.2f, 0.2f, 0.55f })
            DrawCylinder(rend, drum.Transform, Iron, r + 0.015f, 0.06f, new Vector3(x, 0, 0), AlongX);
        DrawBox(rend, drum.Transform, SoldierTemplates.Blue, new Vector3(0.3f, 0.06f, 0.3f), new Vector3(0, r, 0));
        DrawBox(rend, drum.Transform, SoldierTemplates.Blue, new Vector3(0.3f, 0.06f, 0.3f), new Vector3(0, -r, 0));
        var blast = drum.GameObject.AddComponent<SpawnObject>();
        blast.doItOnDestroy = true;
        blast.spawnThis = SpawnEffects.BuildExplosion(Num(stats, "blast", 200f), Num(stats, "blastRange", 4.5f));
        // The fuse: a grenade on the barrel that the machine switches on once it is among its
        // enemies; rolling on the ground, it goes off at once and takes the barrel with it (the
        // barrel's going sets the powder off).
        var fuse = drum.GameObject.AddComponent<Grenade>();
        fuse.force = 0f; fuse.upForce = 0f;
        fuse.spawnedObject = UnitHandler.DEATH_EFFECT_PATH;
        fuse.Enabled = false;
        vehicle.controller = fuse;
        // ... and the barrel goes off at once when it rolls into an enemy (big machines are in reach
        // only once they are already touching it).
        drum.GameObject.AddComponent<CollideEvent>().myCollisionEvent = fuse.Explode;

        // Grenadier: a body behind the handle, leaning into it, legs striding; his head a body of its own.
        var pusher = Body(rig, "Grenadier", new Vector3(0, 1.05f, -1.85f), 10f);
        Box(pusher, new Vector3(0.44f, 0.6f, 0.3f), new Vector3(0, 0.1f, 0));
        Weld(pusher, frame);
        Damage(pusher);
        DrawPerson(rend, pusher.Transform, new Vector3(0, -0.2f, 0), stats.Look, lean: 25f, legs: false);
        for (int side = -1; side <= 1; side += 2)
        {
            var leg = new GameObject(side < 0 ? "LeftLeg" : "RightLeg", pusher.Transform);
            leg.Transform.LocalPosition = new Vector3(0.12f * side, -0.22f, 0);
            DrawCapsule(rend, leg.Transform, Mat(Color.Lerp(stats.Look.Shirt, Color.White, 0.7f)), 0.11f, 0.85f, new Vector3(0, -0.4f, 0));
            var armNode = new GameObject(side < 0 ? "LeftArm" : "RightArm", pusher.Transform);
            armNode.Transform.LocalPosition = new Vector3(0.28f * side, 0.35f, 0.1f);
            DrawCapsule(rend, armNode.Transform, SoldierTemplates.Blue, 0.08f, 0.6f, new Vector3(0, 0, 0.28f), AlongZ);
        }
        var stride = pusher.GameObject.AddComponent<Animator>();
        stride.Controller = new AnimatorController().AddState("push", new AnimationClip("push")
            .Rotation("LeftLeg", (0f, new Vector3(30, 0, 0)), (0.4f, new Vector3(-30, 0, 0)), (0.8f, new Vector3(30, 0, 0)))
            .Rotation("RightLeg", (0f, new Vector3(-30, 0, 0)), (0.4f, new Vector3(30, 0, 0)), (0.8f, new Vector3(-30, 0, 0))));
        var head = Body(rig, Explosion.HEAD_NAME, new Vector3(0, 1.75f, -1.7f), 2f);
        Ball(head, 0.17f, Vector3.Zero);
        Weld(head, pusher);
        Damage(head, 1.5f);

        vehicle.handler = agent; vehicle.rig = frame; vehicle.forward = forward;
        vehicle.speed = Num(stats, "drive", 700f);
        vehicle.angle = 1;
        root.AddComponent<RagdollSelfCollision>();
        return root;
    }

    /// <summary>Height of the horse's back above the ground: the rider is lifted by this much.</summary>
    public const float SADDLE = 1.05f;

    /// <summary>
    /// A rider on a war horse. The rider is the humanoid soldier of the kind (its agent, balance driver
    /// and weapon swing) lifted into the saddle, legs welded to the horse's back; the horse is a ragdoll
    /// of body, head, tail and four legs driven by <see cref="HorseAnim"/>. The rider stands on the
    /// horse (its ground probe sees the horse), so it strikes while the horse trots.
    /// </summary>
    public static GameObject BuildCavalry(UnitStats stats, RigTuning tuning)
    {
        var root = SoldierTemplates.Build(stats, tuning);
        var rig = root.Transform.Find("Rig")!;
        var agent = root.GetComponent<UnitHandler>()!;
        var anim = root.GetComponent<PhysicsAnimation>()!;
        var rend = root.GetComponent<SkinnedRenderer>()!;
        foreach (var part in rig.Children) part.LocalPosition += new Vector3(0, SADDLE, 0);
        anim.state = 0;                                        // the horse does the walking
        anim.justGround = (1 << SoldierTemplates.GROUND_LAYER) | (1 << SoldierTemplates.UNIT_LAYER);
        anim.torsoToGroundLength = 1.1f;
        agent.holdStr = 1e5f;
        // The horse, not the rider's driver, is what keeps this soldier up: the agent names no balance
        // driver, so at death the horse keeps its weight and falls apart as a heavy carcass (made light
        // at once, its pieces were flung off by the pushes the solver still held for the heavy ones).
        agent.anim = null;

        float hm = Num(stats, "horseMass", 1f);
        var horse = root.AddComponent<HorseAnim>();
        var body = Body(rig, "HorseBody", new Vector3(0, 1.35f, 0.1f), 700f * hm, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // The body's frame: local x backward, y up, z to the right (the turning law reads the target's local z).
        Box(body, new Vector3(1.7f, 0.7f, 0.6f), Vector3.Zero);
        Damage(body, 0.5f);                                    // a thick hide: blades bite half as deep
        Weapon(body, "Horse", 1.5f);
        body.Drag = 0.5f; body.AngularDrag = 6f;
        var look = new GameObject("HorseLook", body.Transform);
        look.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        look.Transform.LocalPosition = new Vector3(0, 0.0f, 0);
        DrawHorse(rend, look.Transform, stats, galloping: false);
        var fwd = new GameObject("HorseForward", body.Transform);
        fwd.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

        var head = Body(rig, "HorseHead", new Vector3(0, 2.0f, 1.25f), 60f * hm);
        Box(head, new Vector3(0.3f, 0.4f, 0.7f), Vector3.Zero);
        Weapon(head, "Horse", 1.5f);
        var neck = Hinge(head, body, new Vector3(0, -0.3f, -0.3f), Vector3.UnitX);
        neck.UseLimits = true; neck.MinAngle = -25f; neck.MaxAngle = 25f;
        neck.UseSpring = true; neck.Spring = 8000f * hm; neck.Damper = 400f * hm;
        Damage(head, 0.5f);
        var tail = Body(rig, "HorseTail", new Vector3(0, 1.45f, -0.95f), 8f * hm);
        Box(tail, new Vector3(0.1f, 0.5f, 0.1f), new Vector3(0, -0.15f, 0));
        var dock = Hinge(tail, body, new Vector3(0, 0.1f, 0), Vector3.UnitX);
        dock.UseLimits = true; dock.MinAngle = -40f; dock.MaxAngle = 40f;

        var coat = Mat(Color.FromHex(Str(stats, "horse") ?? "#7a4a24"));
        var hoof = Mat(new Color(0.12f, 0.08f, 0.05f));
        var legs = new Rigidbody[4];
        int n = 0;
        foreach (var (name, x, z) in new[] { ("HorseLegFL", -0.2f, 0.7f), ("HorseLegFR", 0.2f, 0.7f), ("HorseLegBL", -0.2f, -0.6f), ("HorseLegBR", 0.2f, -0.6f) })
        {
            // Hind legs face backward: their local right axis points to the horse's left, so their kick
            // mirrors the forelegs' and the legs' pitching torques on the body cancel out.
            var leg = Body(rig, name, new Vector3(x, 0.52f, z + 0.1f), 50f * hm, z > 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : null);
            Capsule(leg, 0.1f, 0.8f, 1, new Vector3(0, 0.14f, 0));
            var hip = Hinge(leg, body, new Vector3(0, 0.5f, 0), Vector3.UnitX);
            hip.UseLimits = true; hip.MinAngle = -40f; hip.MaxAngle = 40f;
            hip.UseSpring = true; hip.Spring = Num(stats, "legSpring", 20000f) * hm; hip.Damper = 300f * hm;
            Damage(leg, 0.5f);
            DrawCapsule(rend, leg.Transform, coat, 0.09f, 1.0f, new Vector3(0, 0.02f, 0));
            DrawBox(rend, leg.Transform, hoof, new Vector3(0.15f, 0.09f, 0.18f), new Vector3(0, -0.46f, 0.02f));
            legs[n++] = leg;
        }

        // The horse's weight rests on four hidden balls on ball joints under its hooves, which roll any
        // way; the legs kick just above the ground.
        foreach (var (x, z) in new[] { (-0.3f, 0.75f), (0.3f, 0.75f), (-0.3f, -0.55f), (0.3f, -0.55f) })
        {
            var ball = Body(rig, "HorseHoof", new Vector3(x, 0.12f, z), 10f * hm);
            Ball(ball, 0.12f, Vector3.Zero, 0.8f);
            var socket = ball.GameObject.AddComponent<ConfigurableJoint>();
            socket.ConnectedBody = body;
            socket.AngularXMotion = socket.AngularYMotion = socket.AngularZMotion = JointMotion.Free;
        }

        // The rider sits: legs welded to the horse's back.
        foreach (var legName in new[] { "LeftLeg", "RightLeg" })
            Weld(rig.Find(legName)!.GameObject.GetComponent<Rigidbody>()!, body);

        horse.handler = agent;
        horse.body = body; horse.head = head; horse.tail = tail; horse.legs = legs;
        horse.forward = fwd.Transform;
        horse.justGround = 1 << SoldierTemplates.GROUND_LAYER;
        horse.torsoToGroundLength = 1.6f;
        horse.standForce = Num(stats, "standForce", 20000f) * hm;
        horse.speed = Num(stats, "gallop", 300000f) * hm;
        return root;
    }

    /// <summary>A horse's look on its body: barrel, neck, head, mane, tail and four legs (animated when galloping).</summary>
    internal static void DrawHorse(SkinnedRenderer rend, Transform horse, UnitStats stats, bool galloping)
    {
        var coat = Mat(Color.FromHex(Str(stats, "horse") ?? "#7a4a24"));
        var mane = Mat(new Color(0.12f, 0.08f, 0.05f));
        var t = horse;
        DrawCapsule(rend, t, coat, 0.34f, 1.55f, Vector3.Zero, AlongZ);
        DrawBox(rend, t, coat, new Vector3(0.26f, 0.7f, 0.32f), new Vector3(0, 0.45f, 0.72f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f));
        DrawBox(rend, t, coat, new Vector3(0.24f, 0.26f, 0.55f), new Vector3(0, 0.78f, 1.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        DrawBox(rend, t, mane, new Vector3(0.08f, 0.6f, 0.1f), new Vector3(0, 0.55f, 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f));
        DrawBall(rend, t, mane, 0.03f, new Vector3(-0.12f, 0.85f, 1.15f));
        DrawBall(rend, t, mane, 0.03f, new Vector3(0.12f, 0.85f, 1.15f));
        DrawBox(rend, t, mane, new Vector3(0.1f, 0.55f, 0.1f), new Vector3(0, -0.12f, -0.85f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
        DrawBox(rend, t, SoldierTemplates.Blue, new Vector3(0.6f, 0.1f, 0.6f), new Vector3(0, 0.32f, -0.1f));
        if (!galloping) return;
        var legs = new (string Name, Vector3 At, float Phase)[]
        {
            ("LegFL", new Vector3(-0.18f, -0.2f, 0.55f), 0f), ("LegFR", new Vector3(0.18f, -0.2f, 0.55f), 0.5f),
            ("LegBL", new Vector3(-0.18f, -0.2f, -0.55f), 0.5f), ("LegBR", new Vector3(0.18f, -0.2f, -0.55f), 0f),
        };
        var clip = new AnimationClip("gallop");
        foreach (var (name, at, phase) in legs)
        {
            var leg = new GameObject(name, t);
            leg.Transform.LocalPosition = at;
            DrawCapsule(rend, leg.Transform, coat, 0.08f, 0.85f, new Vector3(0, -0.38f, 0));
            DrawBox(rend, leg.Transform, mane, new Vector3(0.14f, 0.08f, 0.16f), new Vector3(0, -0.78f, 0.02f));
            float a = phase == 0f ? 35f : -35f;
            clip.Rotation(name, (0f, new Vector3(a, 0, 0)), (0.2f, new Vector3(-a, 0, 0)), (0.4f, new Vector3(a, 0, 0)));
        }
        horse.GameObject.AddComponent<Animator>().Controller = new AnimatorController().AddState("gallop", clip);
    }
}
