/*
 * Turns rows of the stat table into complete soldier object trees. RegisterAll gives the library
 * one factory per melee row, and each factory runs Build, which makes the bodies through Part and
 * Limb, wires them into the animation, handler and swing components, welds on gear through Hold
 * and finally adds the visible shapes in Paint. The arms must exist before Hold, which puts its
 * joint on them. Lengths are multiplied by the scale s, masses and most forces by s squared. The
 * builds share the static materials, and the palette behind them is guarded by a lock.
 */
using System.Numerics;
using Brawlfield.Combat;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// Builds the humanoid soldier templates: torso, head ("Bip001 Head"), two arms and two legs as
/// jointed bodies, weapons welded to the hands, the soldier's brain, drivers and a chunky figure.
/// Body frames: every part shares the torso's orientation, whose local −x points up, local +y
/// forward and local z sideways, so the legs and arms swing about their local z.
/// </summary>
public static class SoldierTemplates
{
    /// <summary>Layer of living soldiers' body parts (the ground probe does not see them).</summary>
    public const int UNIT_LAYER = 9;
    /// <summary>Layer of the ground the soldiers stand on.</summary>
    public const int GROUND_LAYER = 0;

    /// <summary>Soldier space (x right, y up, z forward) to a body part's local frame.</summary>
    public static readonly Quaternion BodyFrame = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        0, -1, 0, 0,
        0, 0, 1, 0,
        -1, 0, 0, 0,
        0, 0, 0, 1)));
    /// <summary>
    /// Takes a soldier-space direction to a part's local axes: up (0, 1, 0) becomes (-1, 0, 0) and
    /// forward (0, 0, 1) becomes (0, 1, 0). BodyFrame, used as a part's local rotation, goes the
    /// other way.
    /// </summary>
    private static readonly Quaternion ToBody = Quaternion.Inverse(BodyFrame);

    /// <summary>
    /// Paint puts this same instance on torso and sleeves, and Build hands it to the UnitHandler
    /// together with Red, so use these objects for team-coloured shapes and not a Mat of equal
    /// colour.
    /// </summary>
    public static readonly Material Blue = new() { Name = "blue", Color = new Color(0.18f, 0.38f, 0.92f) };
    public static readonly Material Red = new() { Name = "red", Color = new Color(0.88f, 0.16f, 0.14f) };
    /// <summary>
    /// One material per exact colour, kept for the life of the process and shared by the templates
    /// that ask for that colour.
    /// </summary>
    private static readonly Dictionary<Color, Material> Palette = new();

    /// <summary>
    /// Returns the cached material for a colour, creating it on first request. Changing a returned
    /// material therefore affects other soldiers painted with it.
    /// </summary>
    private static Material Mat(Color c)
    {
        // Dictionary does not support concurrent writes, so the lookup and the insert stay under
        // one lock. This also stops two threads from making two materials for one colour.
        lock (Palette)
        {
            if (!Palette.TryGetValue(c, out var m)) Palette[c] = m = new Material { Name = "paint", Color = c };
            return m;
        }
    }

    /// <summary>A weapon or shield: its size, mass, damage factor and look.</summary>
    private sealed record Item(string Name, float Length, float Thickness, float Mass, float Multiplier, bool Shield = false, float Width = 0f);

    /// <summary>
    /// Values are for a soldier of scale 1, in the order length, thickness, mass, damage
    /// multiplier; Hold applies the scale. Keys ignore case, so "Spear" and "spear" find the same
    /// item.
    /// </summary>
    private static readonly Dictionary<string, Item> Items = new(StringComparer.OrdinalIgnoreCase)
    {
        ["pitchfork"] = new("Pitchfork", 1.5f, 0.1f, 1.6f, 1.0f),
        ["staff"] = new("Staff", 1.7f, 0.08f, 1.5f, 1.0f),
        ["scythe"] = new("Scythe", 1.4f, 0.1f, 1.6f, 1.1f),
        ["dagger"] = new("Dagger", 0.5f, 0.1f, 0.8f, 1.3f),
        ["axe"] = new("Axe", 0.85f, 0.12f, 1.8f, 1.2f),
        ["sword"] = new("Sword", 1.05f, 0.1f, 1.6f, 1.2f),
        ["shortsword"] = new("Short sword", 0.75f, 0.1f, 1.3f, 1.2f),
        ["spear"] = new("Spear", 2.1f, 0.1f, 2.0f, 1.1f),
        ["ninjato"] = new("Ninjato", 0.9f, 0.1f, 1.2f, 1.3f),
        ["katana"] = new("Katana", 1.15f, 0.1f, 1.6f, 1.35f),
        ["greataxe"] = new("Great axe", 1.45f, 0.14f, 3.2f, 1.4f),
        ["odachi"] = new("Odachi", 1.65f, 0.1f, 2.4f, 1.5f),
        ["darkfork"] = new("Dark pitchfork", 1.9f, 0.12f, 2.6f, 1.3f),
        ["shield"] = new("Shield", 0.5f, 0.08f, 1.5f, 1f, Shield: true, Width: 0.42f),
        ["bigshield"] = new("Big shield", 0.75f, 0.09f, 2.4f, 1f, Shield: true, Width: 0.6f),
    };

    /// <summary>The names of the swung weapons a soldier can hold (shields left out).</summary>
    public static IEnumerable<string> WeaponNames => Items.Where(i => !i.Value.Shield).Select(i => i.Key);

    /// <summary>True when the item is a shield.</summary>
    public static bool IsShield(string itemName) => Items.TryGetValue(itemName, out var item) && item.Shield;

    /// <summary>How far (torso to torso) a soldier holding the item starts to swing: the blade's reach.</summary>
    private static float ReachOf(Item item) => 0.9f + 0.6f * item.Length;

    /// <summary>Fist fighters swing from close by and keep pressing in while they punch.</summary>
    public const float FIST_REACH = 1.3f;

    /// <summary>Registers every melee kind of the stat table at its template path, built with the given rig tuning.</summary>
    public static void RegisterAll(TemplateLibrary library, RigTuning? tuning = null)
    {
        // Resolved once, so the factories registered by this call share one tuning.
        var t = tuning ?? RigTuning.Default;
        foreach (var stats in UnitCatalog.All)
        {
            if (stats.Kind != "melee") continue;   // other sorts have builders of their own
            var s = stats;
            // Each run of the factory builds a fresh tree from the captured row, so no objects are
            // shared between runs except materials.
            library.Register(s.Path, () => Build(s, t));
        }
    }

    /// <summary>Builds one soldier template (a detached tree).</summary>
    public static GameObject Build(UnitStats stats, RigTuning? tuning = null)
    {
        // Direct callers may pass no tuning; RegisterAll has already filled it in.
        var tune = tuning ?? RigTuning.Default;
        float s = stats.Look.Scale;
        // Mass grows with the square of the scale, and the forces below use the same factor so
        // that their ratio to mass holds. At scale 2, k is 4: the torso goes from 6 to 24 and the
        // lifting force from 150 to 600.
        float k = s * s;                       // mass scale
        var root = GameObject.CreateDetached(stats.DisplayName);
        var info = root.AddComponent<UnitUIInfo>();
        info.DisplayName = stats.DisplayName;
        info.description = stats.Description;
        info.health = stats.Health;
        info.speed = stats.Speed * k;
        info.attackSpeed = stats.AttackSpeed;
        info.Cost = stats.Cost;
        info.ClassName = stats.Faction;

        var agent = root.AddComponent<UnitHandler>();
        var anim = root.AddComponent<PhysicsAnimation>();
        var attack = root.AddComponent<AttackHandler>();
        var swing = root.AddComponent<SwingAttack>();
        var rend = root.AddComponent<SkinnedRenderer>();

        var rig = new GameObject("Rig", root.Transform);

        // Torso: box 0.5 wide, 0.7 tall, 0.3 deep (soldier space), centre 1.25 high.
        var torso = Part(rig, "Torso", new Vector3(0, 1.25f, 0) * s, 6f * k);
        var tb = torso.GameObject.AddComponent<BoxCollider>();
        // Sizes here are in the torso's local axes, so height comes first (x), then depth (y),
        // then width (z).
        tb.Size = new Vector3(0.7f, 0.3f, 0.5f) * s;
        Damage(torso.GameObject, 1f);
        var ownBox = new GameObject("ownBox", torso.Transform);
        var fwd = new GameObject("forward", torso.Transform);
        // Cancels the torso's own BodyFrame rotation, so this child's +z is the soldier's forward
        // and its +y is up. The animation gets its heading from this transform, not from the
        // torso's turned axes.
        fwd.Transform.LocalRotation = ToBody;

        // Head: sphere over the torso, on a neck joint.
        var head = Part(rig, "Bip001 Head", new Vector3(0, 1.8f, 0) * s, 1f * k);
        head.GameObject.AddComponent<SphereCollider>().Radius = 0.17f * s;
        Damage(head.GameObject, 1.5f);
        var neck = head.GameObject.AddComponent<CharacterJoint>();
        neck.ConnectedBody = torso;
        // Local +x points down, so the joint sits 0.18 below the head's centre: 1.8 - 0.18 = 1.62,
        // just above the torso's top at 1.25 + 0.35 = 1.6.
        neck.Anchor = new Vector3(0.18f, 0, 0) * s;
        // The twist axis is the vertical one, so the twist limits bound how far the head turns
        // left or right, and the swing limits bound how far it tilts.
        neck.Axis = new Vector3(1, 0, 0);
        neck.SwingAxis = new Vector3(0, 0, 1);
        neck.LowTwistLimit = -40; neck.HighTwistLimit = 40; neck.Swing1Limit = 35; neck.Swing2Limit = 35;

        // Legs and arms: capsules along the body's local x, hinged about local z.
        var leftLeg = Limb(rig, "LeftLeg", torso, new Vector3(-0.14f, 0.45f, 0) * s, 0.12f * s, 0.9f * s, 5f * k, 0.45f * s, -70, 70, tune.LegSpring * k, tune.LegDamper * k);
        var rightLeg = Limb(rig, "RightLeg", torso, new Vector3(0.14f, 0.45f, 0) * s, 0.12f * s, 0.9f * s, 5f * k, 0.45f * s, -70, 70, tune.LegSpring * k, tune.LegDamper * k);
        // The shoulder hinge lies at 1.22 + 0.31 = 1.53. Hold relies on the arm's centre of 1.22
        // and side offset of 0.37 to find the hand.
        var leftArm = Limb(rig, "LeftArm", torso, new Vector3(-0.37f, 1.22f, 0) * s, 0.09f * s, 0.7f * s, 1f * k, 0.31f * s, -150, 150, tune.ArmSpring * k, tune.ArmDamper * k);
        var rightArm = Limb(rig, "RightArm", torso, new Vector3(0.37f, 1.22f, 0) * s, 0.09f * s, 0.7f * s, 1f * k, 0.31f * s, -150, 150, tune.ArmSpring * k, tune.ArmDamper * k);

        anim.torso = torso; anim.head = head;
        anim.leftArm = leftArm; anim.rightArm = rightArm;
        anim.leftLeg = leftLeg; anim.rightLeg = rightLeg;
        anim.forward = fwd.Transform;
        anim.handler = agent;
        // A layer mask, not a layer number: layer 0 gives bit value 1. The parts' layer 9 is
        // outside it, so the soldier's own limbs do not count as ground.
        anim.justGround = 1 << GROUND_LAYER;
        anim.state = 1;
        anim.upForce = 150f * k;
        anim.legSpeed = tune.LegSwing * k;
        anim.stepSize = 0.45f;
        anim.turnSpeed = 800f * k;
        // The torso's centre height plus a margin of 0.35 that does not grow with scale: 1.6 at
        // scale 1, 2.85 at scale 2.
        anim.torsoToGroundLength = 1.25f * s + 0.35f;
        if (stats.Health >= 300) anim.stunMultiplier = 0.6f;

        agent.anim = anim;
        agent.ownBox = ownBox.Transform;
        agent.rend = rend;
        agent.blue = Blue; agent.red = Red;
        // A positive Reach in the stat row wins and is used unscaled. Otherwise the right-hand
        // item decides: a sword gives 0.9 + 0.6 * 1.05 = 1.53 at scale 1. With no right-hand item
        // the fist reach applies; a left-hand item is not considered.
        agent.attackRange = stats.Reach > 0 ? stats.Reach
            : stats.Gear.Right is { } main && Items.TryGetValue(main, out var mainItem) ? ReachOf(mainItem) * s : FIST_REACH * s;
        if (stats.Gear.Fists) anim.walkWhileAttacking = true;
        agent.closest = stats.Closest;
        agent.holdStr = 2500f * k;
        agent.unitClass = ClassOf(stats.Faction);

        // Gear.
        Rigidbody? w1 = null, w2 = null;
        if (stats.Gear.Right is { } r) w1 = Hold(rig, rightArm, r, +1, s, k, rend, tune);
        if (stats.Gear.Left is { } l)
        {
            var held = Hold(rig, leftArm, l, -1, s, k, rend, tune);
            // A left-hand shield is welded on but not handed to the swing, so it is carried and
            // not swung. The direct lookup cannot miss, because Hold has already thrown for an
            // unknown name.
            if (!Items[l].Shield) w2 = held;
        }
        swing.weapon1 = w1;
        swing.weapon2 = w2;
        swing.swingForce1 = swing.swingForce2 = stats.SwingForce;
        // Fists reach too short a way to strike while stepping back.
        swing.backForce1 = swing.backForce2 = stats.Gear.Fists ? 0f : tune.SwingStepBack * k;
        // Forces go with the mass factor k, while the clinch distance, a length, goes with s.
        swing.disengageForce = tune.DisengageForce * k;
        swing.clinchDistance = 2.2f * s;
        swing.punch = stats.Gear.Fists;

        root.AddComponent<RagdollSelfCollision>();
        Paint(rend, stats, s, torso.Transform, head.Transform, leftArm.Transform, rightArm.Transform, leftLeg.Transform, rightLeg.Transform);
        return root;
    }

    /// <summary>
    /// Makes one rigid body under the rig. The position is the body's centre in soldier space; only
    /// the part's own axes are turned, by BodyFrame.
    /// </summary>
    private static Rigidbody Part(GameObject rig, string name, Vector3 position, float mass)
    {
        var go = new GameObject(name, rig.Transform) { Layer = UNIT_LAYER };
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = BodyFrame;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    private static void Damage(GameObject go, float multiplier) => go.AddComponent<PhysicsDamageChecker>().multiplier = multiplier;

    /// <summary>
    /// Makes an arm or leg hinged to the torso. The position is the capsule's centre, and anchorUp
    /// is the positive distance from there up to the hip or shoulder.
    /// </summary>
    private static Rigidbody Limb(GameObject rig, string name, Rigidbody torso, Vector3 position, float radius, float height, float mass,
        float anchorUp, float min, float max, float spring, float damper)
    {
        var rb = Part(rig, name, position, mass);
        var cap = rb.GameObject.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along local x, which is the vertical in a part's frame.
        cap.Radius = radius; cap.Height = height; cap.Direction = 0;
        Damage(rb.GameObject, 1f);
        var hinge = rb.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = torso;
        // Negative because local -x is up.
        hinge.Anchor = new Vector3(-anchorUp, 0, 0);
        hinge.Axis = new Vector3(0, 0, 1);
        hinge.UseLimits = true; hinge.MinAngle = min; hinge.MaxAngle = max;
        // The spring pulls toward angle 0, the middle of the symmetric limits, so a limb returns
        // there when nothing else drives it.
        hinge.UseSpring = true; hinge.Spring = spring; hinge.Damper = damper; hinge.TargetAngle = 0;
        return rb;
    }

    /// <summary>A weapon or shield body welded to the hand of <paramref name="arm"/> (side +1 right, −1 left).</summary>
    private static Rigidbody Hold(GameObject rig, Rigidbody arm, string itemName, int side, float s, float k, SkinnedRenderer rend, RigTuning tune)
    {
        // An unknown name stops the whole build here, although the reach lookup in Build passes
        // over it quietly.
        var item = Items.TryGetValue(itemName, out var it) ? it : throw new ArgumentException("Unknown item '" + itemName + "'.", nameof(itemName));
        // Matches the lower arm: the arm's centre at 1.22 less the grip's 0.30 gives 0.92. Move
        // the arms and this point has to move too.
        var hand = new Vector3(0.37f * side, 0.92f, 0) * s;
        // The item is a sibling of the arm under the rig, not its child, so only the FixedJoint
        // below ties the two bodies together.
        var go = new GameObject(item.Name, rig.Transform) { Layer = UNIT_LAYER };
        Quaternion rot;
        Vector3 centre;
        if (item.Shield)
        {
            rot = Quaternion.Identity;
            // Moves the shield outward on its own side, up and forward of the hand, so that it
            // covers the body and not the fist.
            centre = hand + new Vector3(0.1f * side * s, 0.15f * s, 0.2f * s);
        }
        else
        {
            rot = Maths.Euler(-(itemName.Equals("spear", StringComparison.OrdinalIgnoreCase) ? tune.SpearRaise : tune.BladeRaise), 0, 0);   // raised forward
            var dir = Vector3.Transform(Vector3.UnitZ, rot);
            // Leaves 0.12 of the weapon behind the hand. A sword of 1.05 has its centre 0.525 -
            // 0.12 = 0.405 ahead of the hand along the blade.
            centre = hand + dir * (item.Length * s * 0.5f - 0.12f * s);
        }
        go.Transform.LocalPosition = centre;
        go.Transform.LocalRotation = rot;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = item.Mass * k;
        var box = go.AddComponent<BoxCollider>();
        // Items keep soldier axes, not BodyFrame: a shield stands with its length upright and its
        // thin side facing forward, while a weapon's length runs along z.
        box.Size = item.Shield
            ? new Vector3(item.Width * s, item.Length * s, item.Thickness)
            : new Vector3(item.Thickness * s, item.Thickness * s, item.Length * s);
        var hold = go.AddComponent<HoldWeapon>();
        hold.rig = rb; hold.force = 9.81f; hold.offHand = side < 0;
        if (item.Shield)
        {
            go.AddComponent<ArmorTag>();
        }
        else
        {
            // Only swung items get the weapon tag and a damage multiplier; shields carry an
            // ArmorTag instead.
            go.Tag = "weapon";
            var wm = go.AddComponent<WeaponMultiplier>();
            wm.multiplier = item.Multiplier;
            wm.WeaponName = item.Name;
        }
        var grip = arm.GameObject.AddComponent<FixedJoint>();
        grip.ConnectedBody = rb;
        // In the arm's local frame +x is down, so this is the hand end of the capsule.
        grip.Anchor = new Vector3(0.30f * s, 0, 0);
        // Passes the table key and not the display name, as the two can differ ("darkfork" and
        // "Dark pitchfork").
        Figure.Item(rend, go.Transform, itemName, item.Length * s, item.Width * s, item.Thickness);
        return rb;
    }

    /// <summary>
    /// The match is exact and case-sensitive, and a faction without a case of its own falls to
    /// superheroes, so a new faction needs an entry here.
    /// </summary>
    private static UnitClass ClassOf(string faction) => faction switch
    {
        "Viking" => UnitClass.viking, "Crusaders" => UnitClass.crusaders, "Greece" => UnitClass.greek,
        "Napoleon" => UnitClass.europe, "Asia" => UnitClass.asia, _ => UnitClass.superheroes,
    };

    /// <summary>
    /// Adds the visible shapes only; colliders are set elsewhere. Sizes and offsets are in soldier
    /// space (y up, z forward) from each part's centre, unlike the collider sizes in Build, which
    /// use the part's own axes.
    /// </summary>
    private static void Paint(SkinnedRenderer rend, UnitStats stats, float s, Transform torso, Transform head,
        Transform leftArm, Transform rightArm, Transform leftLeg, Transform rightLeg)
    {
        var look = stats.Look;
        var skin = Mat(look.Skin);
        var shirt = Mat(look.Shirt);
        // Shirt colour moved 60% of the way to near black, so the trousers keep a tint of the
        // shirt.
        var trousers = Mat(Color.Lerp(look.Shirt, new Color(0.12f, 0.1f, 0.1f), 0.6f));
        var dark = Mat(new Color(0.08f, 0.08f, 0.1f));
        // Team colour on the torso and sleeves, the kind's own colour on belt, trousers and hat.
        Figure.Box(rend, torso, Blue, new Vector3(0.52f, 0.72f, 0.32f) * s, Vector3.Zero);
        Figure.Box(rend, torso, shirt, new Vector3(0.54f, 0.12f, 0.34f) * s, new Vector3(0, -0.28f, 0) * s);
        Figure.Box(rend, torso, shirt, new Vector3(0.2f, 0.5f, 0.05f) * s, new Vector3(0, 0.05f, 0.16f) * s);
        Figure.Capsule(rend, leftArm, Blue, 0.095f * s, 0.7f * s);
        Figure.Capsule(rend, rightArm, Blue, 0.095f * s, 0.7f * s);
        Figure.Sphere(rend, leftArm, skin, 0.1f * s, new Vector3(0, -0.33f, 0) * s);
        Figure.Sphere(rend, rightArm, skin, 0.1f * s, new Vector3(0, -0.33f, 0) * s);
        Figure.Capsule(rend, leftLeg, trousers, 0.125f * s, 0.9f * s);
        Figure.Capsule(rend, rightLeg, trousers, 0.125f * s, 0.9f * s);
        Figure.Box(rend, leftLeg, dark, new Vector3(0.22f, 0.1f, 0.3f) * s, new Vector3(0, -0.42f, 0.05f) * s);
        Figure.Box(rend, rightLeg, dark, new Vector3(0.22f, 0.1f, 0.3f) * s, new Vector3(0, -0.42f, 0.05f) * s);
        Figure.Sphere(rend, head, skin, 0.18f * s, Vector3.Zero);
        // The eye's centre is about 0.175 from the head's centre, just inside the 0.18 skin
        // sphere, so its 0.03 radius makes it bulge out.
        Figure.Sphere(rend, head, dark, 0.03f * s, new Vector3(-0.065f, 0.03f, 0.16f) * s);
        Figure.Sphere(rend, head, dark, 0.03f * s, new Vector3(0.065f, 0.03f, 0.16f) * s);
        if (look.Moustache) Figure.Box(rend, head, dark, new Vector3(0.14f, 0.03f, 0.03f) * s, new Vector3(0, -0.05f, 0.17f) * s);
        // Hangs behind the back: its centre is at z = -0.18, while the torso box ends at -0.16.
        if (look.Cape is { } cape) Figure.Box(rend, torso, Mat(cape), new Vector3(0.5f, 0.8f, 0.03f) * s, new Vector3(0, -0.05f, -0.18f) * s);
        if (stats.Gear.Fists)
        {
            var glove = Mat(stats.Id == Building.UnitID.Napoleon_Boxer || stats.Id == Building.UnitID.Napoleon_SuperBoxer ? new Color(0.75f, 0.1f, 0.1f) : look.Skin);
            // The glove hides the bare hand drawn earlier: the centres are about 0.022 apart, and
            // 0.022 + 0.1 is less than the glove's radius of 0.13.
            Figure.Sphere(rend, leftArm, glove, 0.13f * s, new Vector3(0, -0.34f, 0.02f) * s);
            Figure.Sphere(rend, rightArm, glove, 0.13f * s, new Vector3(0, -0.34f, 0.02f) * s);
        }
        Figure.Hat(rend, head, look.Hat, s, Mat(HatColour(look)), dark);
    }

    /// <summary>
    /// Hats with a case of their own have a fixed colour whatever the shirt. Other values, null
    /// included, take the shirt colour darkened by a fifth, so a channel of 0.5 becomes 0.4.
    /// </summary>
    private static Color HatColour(UnitLook look) => look.Hat switch
    {
        "horned" or "kettle" or "crested" or "kabuto" => new Color(0.62f, 0.62f, 0.66f),
        "straw" => new Color(0.86f, 0.74f, 0.42f),
        "fur" => new Color(0.45f, 0.3f, 0.18f),
        "headband" => new Color(0.85f, 0.1f, 0.1f),
        _ => Color.Lerp(look.Shirt, Color.Black, 0.2f),
    };

    /// <summary>Soldier-space offset and rotation to a body part's local offset matrix.</summary>
    internal static Matrix4x4 BodyOffset(Vector3 soldierOffset, Quaternion soldierRotation) =>
        Matrix4x4.CreateFromQuaternion(ToBody * soldierRotation) * Matrix4x4.CreateTranslation(Vector3.Transform(soldierOffset, ToBody));
}
