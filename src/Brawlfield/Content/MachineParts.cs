using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Units;

namespace Brawlfield.Content;

/// <summary>
/// Small builders for the machines and animals: bodies on the living layer, joints, and looks made of
/// simple meshes hung on the bodies (offsets in the body's own frame; no body frame rotation).
/// </summary>
internal static class MachineParts
{
    private static readonly Dictionary<(string, Vector4), Mesh> Meshes = new();
    private static readonly Dictionary<Color, Material> Palette = new();

    public static Material Mat(Color c)
    {
        lock (Palette)
        {
            if (!Palette.TryGetValue(c, out var m)) Palette[c] = m = new Material { Name = "paint", Color = c };
            return m;
        }
    }

    private static Mesh Cached(string kind, Vector4 key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue((kind, key), out var m)) Meshes[(kind, key)] = m = make();
            return m;
        }
    }

    public static Mesh BoxMesh(Vector3 size) => Cached("box", new Vector4(size, 0), () => Mesh.Box(size));
    public static Mesh SphereMesh(float r) => Cached("sphere", new Vector4(r), () => Mesh.Sphere(r));
    public static Mesh CapsuleMesh(float r, float h) => Cached("capsule", new Vector4(r, h, 0, 0), () => Mesh.Capsule(r, h));
    public static Mesh CylinderMesh(float r, float h) => Cached("cylinder", new Vector4(r, h, 0, 0), () => Mesh.Cylinder(r, h));
    public static Mesh ConeMesh(float r, float h) => Cached("cone", new Vector4(r, h, 0, 0), () => Mesh.Cone(r, h));

    /// <summary>A rigid body node under <paramref name="parent"/> at a local position, on the living soldiers' layer.</summary>
    public static Rigidbody Body(Transform parent, string name, Vector3 at, float mass, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent) { Layer = SoldierTemplates.UNIT_LAYER };
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider Box(Rigidbody body, Vector3 size, Vector3 centre, float friction = 0.6f)
    {
        var c = body.GameObject.AddComponent<BoxCollider>();
        c.Size = size; c.Center = centre; c.Friction = friction;
        return c;
    }

    public static SphereCollider Ball(Rigidbody body, float radius, Vector3 centre, float friction = 0.6f)
    {
        var c = body.GameObject.AddComponent<SphereCollider>();
        c.Radius = radius; c.Center = centre; c.Friction = friction;
        return c;
    }

    /// <summary>A collider on its own child node (for colliders turned against their body).</summary>
    public static CapsuleCollider Capsule(Rigidbody body, float radius, float height, int direction, Vector3 centre, float friction = 0.6f)
    {
        var c = body.GameObject.AddComponent<CapsuleCollider>();
        c.Radius = radius; c.Height = height; c.Direction = direction; c.Center = centre; c.Friction = friction;
        return c;
    }

    public static FixedJoint Weld(Rigidbody body, Rigidbody to)
    {
        var j = body.GameObject.AddComponent<FixedJoint>();
        j.ConnectedBody = to;
        return j;
    }

    public static HingeJoint Hinge(Rigidbody body, Rigidbody to, Vector3 anchor, Vector3 axis)
    {
        var j = body.GameObject.AddComponent<HingeJoint>();
        j.ConnectedBody = to;
        j.Anchor = anchor;
        j.Axis = axis;
        return j;
    }

    public static void Damage(Rigidbody body, float multiplier = 1f) => body.GameObject.AddComponent<PhysicsDamageChecker>().multiplier = multiplier;

    /// <summary>Makes the body's impacts count as a weapon's (multiplied and named).</summary>
    public static void Weapon(Rigidbody body, string name, float multiplier)
    {
        body.GameObject.Tag = "weapon";
        var w = body.GameObject.AddComponent<WeaponMultiplier>();
        w.multiplier = multiplier;
        w.WeaponName = name;
    }

    // ---- looks (offsets in the bone's frame) ----------------------------------------------------
    public static void DrawBox(SkinnedRenderer r, Transform bone, Material m, Vector3 size, Vector3 at, Quaternion? rot = null) =>
        r.AddPart(bone, BoxMesh(size), m, Pose(at, rot));
    public static void DrawBall(SkinnedRenderer r, Transform bone, Material m, float radius, Vector3 at) =>
        r.AddPart(bone, SphereMesh(radius), m, Pose(at, null));
    /// <summary>A capsule standing along the bone's y unless turned.</summary>
    public static void DrawCapsule(SkinnedRenderer r, Transform bone, Material m, float radius, float height, Vector3 at, Quaternion? rot = null) =>
        r.AddPart(bone, CapsuleMesh(radius, height), m, Pose(at, rot));
    /// <summary>A cylinder standing along the bone's y unless turned.</summary>
    public static void DrawCylinder(SkinnedRenderer r, Transform bone, Material m, float radius, float height, Vector3 at, Quaternion? rot = null) =>
        r.AddPart(bone, CylinderMesh(radius, height), m, Pose(at, rot));
    public static void DrawCone(SkinnedRenderer r, Transform bone, Material m, float radius, float height, Vector3 at, Quaternion? rot = null) =>
        r.AddPart(bone, ConeMesh(radius, height), m, Pose(at, rot));

    private static Matrix4x4 Pose(Vector3 at, Quaternion? rot) =>
        Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at);

    /// <summary>Lying along x (wheels, axles, barrels).</summary>
    public static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    /// <summary>Lying along z (necks, shafts).</summary>
    public static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>A head with eyes, moustache and the kind's hat, centred at <paramref name="at"/> in the bone's frame.</summary>
    public static void DrawHead(SkinnedRenderer r, Transform bone, Vector3 at, Quaternion rot, UnitLook look, float s)
    {
        // Hats are authored in the soldiers' body frame: hang them on a node turned into it.
        var node = new GameObject("HeadLook", bone);
        node.Transform.LocalPosition = at;
        node.Transform.LocalRotation = rot * SoldierTemplates.BodyFrame;
        var dark = Mat(new Color(0.08f, 0.08f, 0.1f));
        Figure.Sphere(r, node.Transform, Mat(look.Skin), 0.17f * s, Vector3.Zero);
        Figure.Sphere(r, node.Transform, dark, 0.03f * s, new Vector3(-0.06f, 0.03f, 0.15f) * s);
        Figure.Sphere(r, node.Transform, dark, 0.03f * s, new Vector3(0.06f, 0.03f, 0.15f) * s);
        if (look.Moustache) Figure.Box(r, node.Transform, dark, new Vector3(0.13f, 0.03f, 0.03f) * s, new Vector3(0, -0.05f, 0.16f) * s);
        Figure.Hat(r, node.Transform, look.Hat, s, Mat(Color.Lerp(look.Shirt, Color.Black, 0.2f)), dark);
    }

    /// <summary>A seated or standing little person hung on one bone: team-coloured tunic, head, hat colour.</summary>
    public static void DrawPerson(SkinnedRenderer r, Transform bone, Vector3 at, UnitLook look, float lean = 0f, bool legs = true)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean * Maths.DEG2RAD);
        Vector3 P(Vector3 v) => at + Vector3.Transform(v, tilt);
        DrawBox(r, bone, SoldierTemplates.Blue, new Vector3(0.46f, 0.62f, 0.3f), P(new Vector3(0, 0.31f, 0)), tilt);
        DrawBox(r, bone, Mat(look.Shirt), new Vector3(0.48f, 0.1f, 0.32f), P(new Vector3(0, 0.05f, 0)), tilt);
        DrawHead(r, bone, P(new Vector3(0, 0.8f, 0)), tilt, look, 1f);
        if (legs)
        {
            var trousers = Mat(Color.Lerp(look.Shirt, new Color(0.12f, 0.1f, 0.1f), 0.6f));
            DrawCapsule(r, bone, trousers, 0.11f, 0.8f, at + new Vector3(-0.12f, -0.4f, 0));
            DrawCapsule(r, bone, trousers, 0.11f, 0.8f, at + new Vector3(0.12f, -0.4f, 0));
        }
    }
}
