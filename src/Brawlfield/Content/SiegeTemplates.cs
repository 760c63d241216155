/*
 * Assembles a complete siege unit from a stat row: a detached root with the unit's components, a
 * single rigid body for the cart, the visible chassis and then one weapon chosen by the body name.
 * The common part runs first because the weapon builders need the cart node, and two of them read
 * the attack range already stored in the handler. Ballista and catapult fire through an attack
 * handler and a projectile attack, while the cannon and the rocket rack bring their own firing
 * components. Fixed scenery is drawn straight onto the cart; whatever aims, swings, reloads or
 * disappears gets its own child node.
 */
using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// The siege engines and carts: one heavy body on the ground (the balance driver keeps it level,
/// turns it toward the target and drags it forward while out of range) carrying the ballista, the
/// catapult, the crew's cannon or the rocket rack. Body frame as the soldiers': local −x up, +y
/// forward, z sideways; offsets below are given in soldier space (x right, y up, z forward) from the
/// cart's centre.
/// </summary>
public static class SiegeTemplates
{
    /// <summary>
    /// Undoes the body frame's rotation. A child of the cart with this local rotation has soldier
    /// axes again (x right, y up, z forward), and a soldier-space offset turned by it becomes a
    /// cart-local one.
    /// </summary>
    private static readonly Quaternion ToBody = Quaternion.Inverse(SoldierTemplates.BodyFrame);

    /// <summary>Height of the cart body's centre; its box reaches down to the ground.</summary>
    public const float CART_HEIGHT = 0.4f;
    public const float CART_MASS = 80f;
    /// <summary>
    /// Share of the cart's weight that the balance driver carries. Of 80 × 9.81 = 785 N it takes
    /// 667 N and leaves about 118 N pressing on the ground.
    /// </summary>
    public const float CART_LIFT = 0.85f;
    /// <summary>Rockets on a hwacha's rack, and how far the rack is tilted up (degrees).</summary>
    public const int HWACHA_ROCKETS = 20;
    public const float HWACHA_TILT = 6f;

    /// <summary>
    /// Goes through the palette shared with the shooters, so equal colours give the same Material
    /// object. Changing a returned material changes every part painted with it.
    /// </summary>
    private static Material Mat(Color c) => RangedTemplates.Mat(c);

    /// <summary>
    /// Called by the factories that RangedTemplates registers for rows whose shooter body is not
    /// humanoid. Throws when the row has no shooter record, and also for an unknown body name,
    /// though only after the common part has been built. Sizes are fixed here: the row's look scale
    /// is not applied.
    /// </summary>
    public static GameObject Build(UnitStats stats, string body)
    {
        var shooter = RangedTemplates.ShooterOf(stats) ?? throw new ArgumentException(stats.Id + " has no shooter record.", nameof(stats));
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
        var anim = root.AddComponent<PhysicsAnimation>();
        var rend = root.AddComponent<SkinnedRenderer>();

        var rig = new GameObject("Rig", root.Transform);
        var cartGo = new GameObject("Cart", rig.Transform) { Layer = SoldierTemplates.UNIT_LAYER };
        cartGo.Transform.LocalPosition = new Vector3(0, CART_HEIGHT, 0);
        cartGo.Transform.LocalRotation = SoldierTemplates.BodyFrame;
        var cart = cartGo.AddComponent<Rigidbody>();
        cart.Mass = CART_MASS;
        var box = cartGo.AddComponent<BoxCollider>();
        // The first size is the height because local x is the vertical: 0.8 around a centre at 0.4
        // spans 0 to 0.8 above the ground. Changing CART_HEIGHT therefore moves and resizes the
        // box together.
        box.Size = new Vector3(CART_HEIGHT * 2f, 1.8f, 1.1f);   // body frame: up, forward, side
        // The larger friction of a touching pair counts, so lowering this does not ease the cart
        // over the ground, where 0.8 wins.
        box.Friction = 0.1f;
        cartGo.AddComponent<PhysicsDamageChecker>().multiplier = 1f;
        var ownBox = new GameObject("ownBox", cartGo.Transform);
        ownBox.Transform.LocalPosition = Local(new Vector3(0, 0.5f, 0));
        var fwd = new GameObject("forward", cartGo.Transform);
        // Cancels the cart's own rotation, so this node's z axis is the engine's forward
        // direction, which the cart's z axis is not.
        fwd.Transform.LocalRotation = ToBody;

        anim.torso = cart;
        anim.forward = fwd.Transform;
        anim.handler = agent;
        // A layer mask, not a layer number: only the ground layer's bit is set.
        anim.justGround = 1 << SoldierTemplates.GROUND_LAYER;
        anim.state = 1;
        // Carried at 85 % of its weight, as the soldiers are: the ground's friction (0.8, the larger of
        // the pair counts) on the full weight would hold the cart in place against its drive and turn.
        anim.upForce = CART_LIFT * CART_MASS * 9.81f;
        // The rig is one body without limbs, so leg movement, arm flailing and running are
        // switched off.
        anim.legSpeed = 0f;
        anim.armFlail = false;
        anim.canRun = false;
        anim.turnSpeed = RangedTemplates.Num(shooter, "turn", 30000f);
        // 0.75 in all: the resting height of the centre plus 0.35 of slack for bumps and tilting.
        anim.torsoToGroundLength = CART_HEIGHT + 0.35f;
        anim.stunMultiplier = 0.3f;

        agent.anim = anim;
        agent.ownBox = ownBox.Transform;
        agent.rend = rend;
        agent.blue = SoldierTemplates.Blue; agent.red = SoldierTemplates.Red;
        // A reach of zero or less falls back to 20. This has to be set before the weapon switch
        // below, because the ballista and the catapult work out their launch strength from it.
        agent.attackRange = stats.Reach > 0 ? stats.Reach : 20f;
        agent.closest = stats.Closest;
        agent.holdStr = 100000f;
        agent.unitType = UnitType.armored;
        // The names are matched exactly, and any other faction counts as superheroes.
        agent.unitClass = stats.Faction switch { "Crusaders" => UnitClass.crusaders, "Napoleon" => UnitClass.europe, "Asia" => UnitClass.asia, _ => UnitClass.superheroes };

        var t = cartGo.Transform;
        Chassis(rend, t, body == "cannon" ? RangedTemplates.Iron : RangedTemplates.Wood);
        // The cannon receives the rigid body for its recoil. The hwacha receives no shooter
        // record, so the row's shooter entries beyond the body name and the turn strength do not
        // affect it.
        switch (body)
        {
            case "ballista": Ballista(root, rend, t, agent, shooter); break;
            case "catapult": Catapult(root, rend, t, agent, shooter); break;
            case "cannon": Cannon(rend, t, cart, shooter); break;
            case "hwacha": HwachaRack(root, rend, t); break;
            default: throw new ArgumentException("Unknown engine '" + body + "' for " + stats.Id + ".", nameof(body));
        }
        return root;
    }

    /// <summary>
    /// Rotates without moving, for the local positions of nodes under the cart: (0, 0.5, 0), half a
    /// metre up, becomes (-0.5, 0, 0). Figure calls take soldier-space offsets directly and must
    /// not be given the result of this.
    /// </summary>
    private static Vector3 Local(Vector3 soldierOffset) => Vector3.Transform(soldierOffset, ToBody);

    /// <summary>Planks, wheels and the team's pennant.</summary>
    private static void Chassis(SkinnedRenderer rend, Transform cart, Material wheels)
    {
        var wood = RangedTemplates.Wood;
        Figure.Box(rend, cart, wood, new Vector3(1.0f, 0.18f, 1.8f), new Vector3(0, 0.05f, 0));
        Figure.Box(rend, cart, RangedTemplates.DarkWood, new Vector3(1.05f, 0.06f, 1.85f), new Vector3(0, -0.06f, 0));
        // Cylinders stand upright by default; this quarter turn lays them along the sideways axle.
        var side = Maths.Euler(0, 0, 90);
        foreach (float x in new[] { -0.6f, 0.6f })
            foreach (float z in new[] { -0.55f, 0.55f })
            {
                // The wheel centre is 0.4 - 0.07 = 0.33 above the ground, equal to the radius, so
                // the wheels just touch it. A new radius or cart height needs a new offset. They
                // are only drawn and do not roll.
                Figure.Cylinder(rend, cart, wheels, 0.33f, 0.1f, new Vector3(x, -0.07f, z), side);
                Figure.Cylinder(rend, cart, RangedTemplates.Iron, 0.07f, 0.14f, new Vector3(x, -0.07f, z), side);
            }
        // Team colour: side boards and a pennant on a pole at the back.
        Figure.Box(rend, cart, SoldierTemplates.Blue, new Vector3(0.04f, 0.22f, 1.3f), new Vector3(-0.52f, 0.2f, 0));
        Figure.Box(rend, cart, SoldierTemplates.Blue, new Vector3(0.04f, 0.22f, 1.3f), new Vector3(0.52f, 0.2f, 0));
        // The pole runs from 0.1 to 1.7 above the cart's centre. The pennant hangs just below its
        // top, with its rear edge at the pole.
        Figure.Cylinder(rend, cart, wood, 0.025f, 1.6f, new Vector3(-0.42f, 0.9f, -0.8f));
        Figure.Box(rend, cart, SoldierTemplates.Blue, new Vector3(0.02f, 0.3f, 0.5f), new Vector3(-0.42f, 1.5f, -0.56f));
    }

    private static void Ballista(GameObject root, SkinnedRenderer rend, Transform cart, UnitHandler agent, System.Text.Json.JsonElement shooter)
    {
        root.AddComponent<AttackHandler>();
        var attack = root.AddComponent<ProjectileAttack>();
        attack.projectile = "Ballista";
        // The launch point lies 0.2 + 1.2 = 1.4 ahead of the centre, past the front of the cart's
        // box at 0.9. The cone is half the 80 degrees the humanoid shooters use by default.
        attack.shooter = RangedTemplates.AimNode(cart, "Aim", new Vector3(0, 0.62f, 0.2f), new Vector3(0, 0, 1.2f), 40f);
        // A number in the row wins; otherwise the strength is derived from bolt speed and range.
        // As an example, speed 30 and range 20 give 9.81 × 20 / 300 = 0.654, an upward speed of
        // 3.27 at full range, which comes back down after 0.67 s, just when 20 m are covered.
        attack.upShoot = RangedTemplates.Num(shooter, "upShoot", RangedTemplates.UpShootFor(Projectiles.BOLT_SPEED, agent.attackRange));
        var wood = RangedTemplates.Wood;
        Figure.Box(rend, cart, wood, new Vector3(0.16f, 0.14f, 1.7f), new Vector3(0, 0.62f, 0.15f));                 // stock
        Figure.Box(rend, cart, wood, new Vector3(0.2f, 0.5f, 0.2f), new Vector3(0, 0.35f, -0.1f));                    // post
        Figure.Box(rend, cart, RangedTemplates.DarkWood, new Vector3(0.95f, 0.09f, 0.09f), new Vector3(-0.45f, 0.66f, 0.72f), Maths.Euler(0, 28, 0));
        Figure.Box(rend, cart, RangedTemplates.DarkWood, new Vector3(0.95f, 0.09f, 0.09f), new Vector3(0.45f, 0.66f, 0.72f), Maths.Euler(0, -28, 0));
        Figure.Box(rend, cart, RangedTemplates.String, new Vector3(1.7f, 0.015f, 0.015f), new Vector3(0, 0.66f, 0.3f));
        // The loaded bolt on its own node: the reload indicator shrinks it away at each shot and grows
        // it back once half the reload time has passed.
        var boltAt = new Vector3(0, 0.72f, 0.6f);
        var bolt = new GameObject("LoadedBolt", cart);
        bolt.Transform.LocalPosition = Local(boltAt);
        // Subtracting boltAt turns cart offsets into offsets from the bolt's node. The node sits
        // within the shaft, so the bolt shrinks into itself and not toward the cart's centre.
        Figure.Cylinder(rend, bolt.Transform, wood, 0.035f, 1.3f, new Vector3(0, 0.72f, 0.4f) - boltAt, Maths.Euler(90, 0, 0));
        Figure.Cone(rend, bolt.Transform, RangedTemplates.Iron, 0.07f, 0.2f, new Vector3(0, 0.72f, 1.1f) - boltAt, Maths.Euler(90, 0, 0));
        bolt.AddComponent<EnebleIfCD>().obj = bolt;
        Figure.Box(rend, cart, RangedTemplates.Iron, new Vector3(0.3f, 0.3f, 0.08f), new Vector3(0, 0.62f, -0.75f));  // winch
    }

    private static void Catapult(GameObject root, SkinnedRenderer rend, Transform cart, UnitHandler agent, System.Text.Json.JsonElement shooter)
    {
        root.AddComponent<AttackHandler>();
        var attack = root.AddComponent<ProjectileAttack>();
        attack.projectile = "Boulder";
        attack.rangeByMisses = true;
        // The boulder starts from this fixed aiming node and not from the cup, so reshaping or
        // retiming the arm does not move the launch point.
        attack.shooter = RangedTemplates.AimNode(cart, "Aim", new Vector3(0, 1.75f, -0.1f), new Vector3(0, 0, 0.9f), 40f);
        attack.upShoot = RangedTemplates.Num(shooter, "upShoot", RangedTemplates.UpShootFor(Projectiles.BOULDER_SPEED, agent.attackRange));
        var wood = RangedTemplates.Wood;
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            Figure.Box(rend, cart, wood, new Vector3(0.12f, 1.2f, 0.12f), new Vector3(x, 0.7f, 0.05f), Maths.Euler(-12, 0, 0));
            Figure.Box(rend, cart, wood, new Vector3(0.1f, 0.1f, 1.3f), new Vector3(x, 0.25f, -0.1f));
        }
        Figure.Box(rend, cart, RangedTemplates.DarkWood, new Vector3(0.9f, 0.12f, 0.12f), new Vector3(0, 1.2f, 0.18f));   // cross bar
        // The throwing arm on its own node, pivoting at the axle between the uprights: cocked back,
        // it snaps up against the cross bar at each throw.
        var armNode = new GameObject("Arm", cart);
        var pivot = new Vector3(0, 0.75f, 0.05f);
        armNode.Transform.LocalPosition = Local(pivot);
        // Read from right to left: out of the body frame, 12 degrees about the sideways axis, back
        // into the cart's frame. The arm node thus keeps the body frame's axes, and Local and the
        // Figure offsets work under it as they do under the cart.
        armNode.Transform.LocalRotation = ToBody * Maths.Euler(12, 0, 0) * SoldierTemplates.BodyFrame;
        var a = armNode.Transform;
        Figure.Box(rend, a, wood, new Vector3(0.12f, 0.12f, 1.9f), new Vector3(0, 0, -0.85f));
        Figure.Box(rend, a, RangedTemplates.Leather, new Vector3(0.42f, 0.1f, 0.42f), new Vector3(0, 0.06f, -1.7f));
        // A child of the arm, so it travels with the swing. It is resized by its reload indicator
        // and is also handed to the throwing arm below, so two components share this one node.
        var stone = new GameObject("load", a);
        stone.Transform.LocalPosition = Local(new Vector3(0, 0.25f, -1.7f));
        var stoneLook = stone.AddComponent<MeshRenderer>();
        stoneLook.Mesh = Mesh.Sphere(0.22f, 8, 10);
        stoneLook.Material = Mat(new Color(0.52f, 0.5f, 0.47f));
        stone.AddComponent<EnebleIfCD>().obj = stone;   // the next stone grows into the cup while the arm reloads
        Figure.Cylinder(rend, cart, RangedTemplates.Iron, 0.05f, 0.9f, pivot, Maths.Euler(0, 0, 90));                    // axle
        var throwing = root.AddComponent<ThrowingArm>();
        throwing.arm = a;
        // The sideways axis in body-frame terms. The arm's rest tilt turns about the same axis, so
        // it points the same way in the arm's frame and in the cart's.
        throwing.axis = Vector3.Transform(Vector3.UnitX, ToBody);
        // Added to the 12 degrees of rest this makes 107 from level, 17 past upright. The cross
        // bar lies 0.45 above and 0.13 ahead of the axle, about 16 degrees past upright, so moving
        // the bar or the pivot calls for a new angle.
        throwing.swing = 95f;
        throwing.load = stone;
        Figure.Box(rend, cart, RangedTemplates.Iron, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0, 0.4f, 0.45f));          // counterweight
    }

    private static void Cannon(SkinnedRenderer rend, Transform cart, Rigidbody cartBody, System.Text.Json.JsonElement shooter)
    {
        var barrel = new GameObject("Barrel", cart);
        barrel.Transform.LocalPosition = Local(new Vector3(0, 0.55f, 0.1f));
        // Without the body frame at the end, this node has soldier axes, raised by 3 degrees. That
        // is why the muzzle offset below is a plain z distance without Local. The drawn barrel
        // uses 87 degrees, which is 90 - 3, for the same slope.
        barrel.Transform.LocalRotation = ToBody * Maths.Euler(-3, 0, 0);
        var muzzle = new GameObject("muzzle", barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1.35f);
        // There is no aiming node here: the barrel is fixed to the cart, so the gun points where
        // the whole cart has been turned.
        var gun = barrel.AddComponent<Shoot>();
        gun.shooter = muzzle.Transform;
        gun.projectile = "cannonBall";
        gun.cd = RangedTemplates.Num(shooter, "cd", 3f);
        gun.shake = RangedTemplates.Num(shooter, "shake", 0.12f);
        // The barrel is a bare node without a Rigidbody, so the gun is given the cart's.
        gun.rig = cartBody;
        gun.f = RangedTemplates.Num(shooter, "recoil", 6000f);
        gun.shotEffect = Projectiles.Muzzle(muzzle.Transform, 2.6f);

        var bronze = Mat(new Color(0.55f, 0.42f, 0.22f));
        Figure.Cylinder(rend, cart, bronze, 0.15f, 1.5f, new Vector3(0, 0.6f, 0.45f), Maths.Euler(87, 0, 0));
        Figure.Cylinder(rend, cart, bronze, 0.19f, 0.2f, new Vector3(0, 0.62f, -0.25f), Maths.Euler(87, 0, 0));
        Figure.Sphere(rend, cart, bronze, 0.17f, new Vector3(0, 0.63f, -0.37f));
        Figure.Cylinder(rend, cart, RangedTemplates.Black, 0.1f, 0.04f, new Vector3(0, 0.53f, 1.2f), Maths.Euler(87, 0, 0));
        // Powder barrel and shot pile, and the two gunners of the crew at the back wheels.
        Figure.Cylinder(rend, cart, RangedTemplates.DarkWood, 0.16f, 0.34f, new Vector3(0.32f, 0.33f, -0.6f));
        foreach (var at in new[] { new Vector3(-0.25f, 0.3f, -0.55f), new Vector3(-0.36f, 0.3f, -0.68f), new Vector3(-0.3f, 0.42f, -0.6f) })
            Figure.Sphere(rend, cart, RangedTemplates.Black, 0.09f, at);
        // Feet are measured from the cart's centre: 0.02 - 0.4 puts the soles 0.02 above the
        // ground. At 0.8 to the side the gunners stand clear of the wheels, whose outer faces are
        // at 0.65.
        Gunner(rend, cart, new Vector3(-0.8f, 0.02f - CART_HEIGHT, -1.0f), rammer: true);
        Gunner(rend, cart, new Vector3(0.8f, 0.02f - CART_HEIGHT, -1.0f), rammer: false);
    }

    /// <summary>A gunner of the crew, standing by the wheel (a figure riding with the gun).</summary>
    private static void Gunner(SkinnedRenderer rend, Transform cart, Vector3 feet, bool rammer)
    {
        // The whole gunner is drawn into the cart's renderer with offsets from the feet. He has no
        // body, handler or health of his own and moves stiffly with the gun.
        var skin = Mat(new Color(0.95f, 0.76f, 0.49f));
        var trousers = Mat(new Color(0.9f, 0.9f, 0.88f));
        var black = RangedTemplates.Black;
        Figure.Cylinder(rend, cart, trousers, 0.09f, 0.8f, feet + new Vector3(-0.1f, 0.4f, 0));
        Figure.Cylinder(rend, cart, trousers, 0.09f, 0.8f, feet + new Vector3(0.1f, 0.4f, 0));
        Figure.Box(rend, cart, black, new Vector3(0.2f, 0.1f, 0.28f), feet + new Vector3(-0.1f, 0.05f, 0.04f));
        Figure.Box(rend, cart, black, new Vector3(0.2f, 0.1f, 0.28f), feet + new Vector3(0.1f, 0.05f, 0.04f));
        Figure.Box(rend, cart, SoldierTemplates.Blue, new Vector3(0.44f, 0.62f, 0.28f), feet + new Vector3(0, 1.1f, 0));
        Figure.Box(rend, cart, trousers, new Vector3(0.16f, 0.5f, 0.04f), feet + new Vector3(0, 1.12f, 0.14f));
        Figure.Cylinder(rend, cart, SoldierTemplates.Blue, 0.08f, 0.6f, feet + new Vector3(-0.28f, 1.05f, 0.05f), Maths.Euler(-20, 0, 0));
        Figure.Cylinder(rend, cart, SoldierTemplates.Blue, 0.08f, 0.6f, feet + new Vector3(0.28f, 1.05f, 0.05f), Maths.Euler(-20, 0, 0));
        Figure.Sphere(rend, cart, skin, 0.16f, feet + new Vector3(0, 1.58f, 0));
        Figure.Box(rend, cart, black, new Vector3(0.44f, 0.14f, 0.12f), feet + new Vector3(0, 1.74f, 0));
        // One gunner holds the long ramming pole with its leather head, the other a short slanted
        // stick, which tells the two figures apart.
        if (rammer)
        {
            Figure.Cylinder(rend, cart, RangedTemplates.Wood, 0.025f, 1.8f, feet + new Vector3(0.3f, 1.0f, 0.25f), Maths.Euler(-10, 0, 0));
            Figure.Cylinder(rend, cart, RangedTemplates.Leather, 0.07f, 0.18f, feet + new Vector3(0.3f, 1.88f, 0.4f), Maths.Euler(-10, 0, 0));
        }
        else Figure.Cylinder(rend, cart, RangedTemplates.Wood, 0.02f, 0.9f, feet + new Vector3(-0.3f, 0.95f, 0.25f), Maths.Euler(-60, 0, 0));
    }

    /// <summary>The hwacha's tilted rack of rocket arrows; each arrow is a launch point that disappears as it fires.</summary>
    private static void HwachaRack(GameObject root, SkinnedRenderer rend, Transform cart)
    {
        var hwacha = root.AddComponent<Hwacha>();
        var rack = new GameObject("Rack", cart);
        rack.Transform.LocalPosition = Local(new Vector3(0, 0.8f, 0.1f));
        // Gives the rack soldier axes tilted upward, so rocket positions below need no Local. The
        // drawn box repeats the same tilt on the cart and has to follow any change here.
        rack.Transform.LocalRotation = ToBody * Maths.Euler(-HWACHA_TILT, 0, 0);
        var wood = RangedTemplates.Wood;
        Figure.Box(rend, cart, RangedTemplates.DarkWood, new Vector3(1.0f, 0.56f, 0.9f), new Vector3(0, 0.78f, 0.05f), Maths.Euler(-HWACHA_TILT, 0, 0));
        Figure.Box(rend, cart, wood, new Vector3(0.08f, 0.6f, 0.08f), new Vector3(-0.4f, 0.4f, -0.35f));
        Figure.Box(rend, cart, wood, new Vector3(0.08f, 0.6f, 0.08f), new Vector3(0.4f, 0.4f, -0.35f));
        Figure.Box(rend, cart, wood, new Vector3(0.08f, 0.9f, 0.08f), new Vector3(0, 0.6f, -1.2f), Maths.Euler(60, 0, 0));   // handles
        // The two meshes are made once and shared by all the rockets. Each rocket still has its
        // own renderers, because it has to vanish separately.
        var shaft = Mesh.Cylinder(0.012f, 0.9f, 5);
        var tube = Mesh.Cylinder(0.035f, 0.22f, 6);
        var paper = Mat(new Color(0.75f, 0.12f, 0.1f));
        // Whole-number division: 20 rockets give 5 columns. A count that is not a multiple of 4
        // would lose the remainder, 22 still giving 20.
        int rows = 4, cols = HWACHA_ROCKETS / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var arrow = new GameObject("rocket", rack.Transform);
                // Columns are centred on the rack, from -0.36 to 0.36, and rows rise from -0.1 to
                // 0.26. Row 2, column 3 lands at (0.18, 0.14, 0.55).
                arrow.Transform.LocalPosition = new Vector3((c - (cols - 1) / 2f) * 0.18f, r * 0.12f - 0.1f, 0.55f);
                var look = new GameObject("look", arrow.Transform);
                look.Transform.LocalRotation = Maths.Euler(90, 0, 0);
                // Half the shaft's length back, so its front end lies at the rocket node, which is
                // the launch point. The paper tube below sits just behind that end.
                look.Transform.LocalPosition = new Vector3(0, 0, -0.45f);
                var mr = look.AddComponent<MeshRenderer>();
                mr.Mesh = shaft; mr.Material = wood; mr.CastShadows = false;
                var tubeGo = new GameObject("tube", arrow.Transform);
                tubeGo.Transform.LocalRotation = Maths.Euler(90, 0, 0);
                tubeGo.Transform.LocalPosition = new Vector3(0, 0, -0.12f);
                var tr = tubeGo.AddComponent<MeshRenderer>();
                tr.Mesh = tube; tr.Material = paper; tr.CastShadows = false;
                // The parent node goes into the list, so hiding it takes shaft and tube along. The
                // order is row by row from the bottom, each from negative to positive x.
                hwacha.arrows.Add(arrow);
            }
    }
}
