/*
 * Hangs simple meshes on a soldier's bones through SkinnedRenderer.AddPart: body shapes, headgear
 * chosen by name, and weapons or shields chosen by kind. Two coordinate paths must not be mixed.
 * Body shapes and hats take offsets in soldier space and pass them through
 * SoldierTemplates.BodyOffset, while Item places its parts directly in the bone's own frame. Both
 * paths draw their meshes from one locked cache keyed by shape and size. MachineParts.DrawHead
 * also uses the hats and spheres for riders and drivers, on a node it first turns into the
 * soldiers' body frame.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>
/// The chunky look of a soldier: simple meshes attached to its bones. Offsets of body parts are given
/// in soldier space (x right, y up, z forward, from the part's centre); weapon parts in the weapon's
/// own frame (z along the blade).
/// </summary>
internal static class Figure
{
    /// <summary>
    /// Keyed by shape name and exact dimensions; the name keeps a capsule and a cylinder of equal
    /// radius and height apart. Entries are not removed, so each distinct size keeps its mesh until
    /// the process ends.
    /// </summary>
    private static readonly Dictionary<(string, Vector4), Mesh> Meshes = new();
    private static readonly Quaternion CapsuleToBody = Quaternion.Identity; // capsules stand along soldier y
    /// <summary>
    /// These fixed materials are single instances handed out for all figures, so changing a
    /// property on one is not local to one soldier.
    /// </summary>
    private static readonly Material Wood = new() { Name = "wood", Color = new Color(0.45f, 0.3f, 0.16f) };
    private static readonly Material Steel = new() { Name = "steel", Color = new Color(0.78f, 0.8f, 0.84f) };
    private static readonly Material DarkSteel = new() { Name = "dark steel", Color = new Color(0.25f, 0.22f, 0.3f) };
    private static readonly Material Bronze = new() { Name = "bronze", Color = new Color(0.8f, 0.55f, 0.2f) };
    private static readonly Material Horn = new() { Name = "horn", Color = new Color(0.93f, 0.9f, 0.8f) };
    private static readonly Material Glow = new() { Name = "glow", Color = new Color(0.95f, 0.2f, 0.15f), Emission = new Color(0.9f, 0.15f, 0.1f) };
    private static readonly Material Binding = new() { Name = "binding", Color = new Color(0.12f, 0.1f, 0.1f) };

    /// <summary>
    /// Looks up and builds under one lock, so two threads asking for the same size get the same
    /// mesh and the dictionary is not written concurrently. If make throws, nothing is stored and
    /// the next call tries again.
    /// </summary>
    private static Mesh Cached(string kind, Vector4 key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue((kind, key), out var m)) Meshes[(kind, key)] = m = make();
            return m;
        }
    }

    private static Mesh BoxMesh(Vector3 size) => Cached("box", new Vector4(size, 0), () => Mesh.Box(size));
    /// <summary>
    /// Vector4(r) repeats the radius in all four components, which is enough to tell spheres apart.
    /// </summary>
    private static Mesh SphereMesh(float r) => Cached("sphere", new Vector4(r), () => Mesh.Sphere(r));
    private static Mesh CapsuleMesh(float r, float h) => Cached("capsule", new Vector4(r, h, 0, 0), () => Mesh.Capsule(r, h));
    private static Mesh CylinderMesh(float r, float h) => Cached("cylinder", new Vector4(r, h, 0, 0), () => Mesh.Cylinder(r, h));
    private static Mesh ConeMesh(float r, float h) => Cached("cone", new Vector4(r, h, 0, 0), () => Mesh.Cone(r, h));

    /// <summary>
    /// A null rot means no turn relative to the soldier, not to the bone: BodyOffset is still
    /// applied.
    /// </summary>
    public static void Box(SkinnedRenderer rend, Transform bone, Material m, Vector3 size, Vector3 offset, Quaternion? rot = null) =>
        rend.AddPart(bone, BoxMesh(size), m, SoldierTemplates.BodyOffset(offset, rot ?? Quaternion.Identity));

    public static void Sphere(SkinnedRenderer rend, Transform bone, Material m, float r, Vector3 offset) =>
        rend.AddPart(bone, SphereMesh(r), m, SoldierTemplates.BodyOffset(offset, Quaternion.Identity));

    /// <summary>
    /// Takes no offset because the capsule is centred on the bone's origin.
    /// </summary>
    public static void Capsule(SkinnedRenderer rend, Transform bone, Material m, float r, float h) =>
        rend.AddPart(bone, CapsuleMesh(r, h), m, SoldierTemplates.BodyOffset(Vector3.Zero, CapsuleToBody));

    internal static void Cylinder(SkinnedRenderer rend, Transform bone, Material m, float r, float h, Vector3 offset, Quaternion? rot = null) =>
        rend.AddPart(bone, CylinderMesh(r, h), m, SoldierTemplates.BodyOffset(offset, rot ?? Quaternion.Identity));

    internal static void Cone(SkinnedRenderer rend, Transform bone, Material m, float r, float h, Vector3 offset, Quaternion? rot = null) =>
        rend.AddPart(bone, ConeMesh(r, h), m, SoldierTemplates.BodyOffset(offset, rot ?? Quaternion.Identity));

    /// <summary>The headgear that tells the kinds apart.</summary>
    public static void Hat(SkinnedRenderer rend, Transform head, string hat, float s, Material colour, Material dark)
    {
        // Sizes and offsets are both multiplied by s, so a hat keeps its fit on a bigger head. The
        // names must match exactly, and an unknown one leaves the head bare. The comb, crested and
        // kabuto looks do not use colour.
        switch (hat)
        {
            case "horned":
                Sphere(rend, head, colour, 0.19f * s, new Vector3(0, 0.04f, -0.01f) * s);
                // The two horns mirror each other across x = 0, so the offset's x and the turn
                // about z change sign together.
                Cone(rend, head, Horn, 0.05f * s, 0.2f * s, new Vector3(-0.2f, 0.12f, 0) * s, Maths.Euler(0, 0, 55));
                Cone(rend, head, Horn, 0.05f * s, 0.2f * s, new Vector3(0.2f, 0.12f, 0) * s, Maths.Euler(0, 0, -55));
                break;
            case "straw":
                Cylinder(rend, head, colour, 0.34f * s, 0.03f * s, new Vector3(0, 0.12f, 0) * s);
                Cone(rend, head, colour, 0.18f * s, 0.16f * s, new Vector3(0, 0.2f, 0) * s);
                break;
            case "bicorne":
                Box(rend, head, colour, new Vector3(0.5f, 0.14f, 0.12f) * s, new Vector3(0, 0.17f, 0) * s);
                Sphere(rend, head, colour, 0.185f * s, new Vector3(0, 0.06f, 0) * s);
                // The box is 0.12 deep, so its front face lies at z = 0.06; centring the ball
                // there leaves half of it standing out.
                Sphere(rend, head, Mat(new Color(0.85f, 0.1f, 0.1f)), 0.04f * s, new Vector3(0.14f, 0.2f, 0.06f) * s);
                break;
            case "comb":
                Box(rend, head, Mat(new Color(0.85f, 0.08f, 0.08f)), new Vector3(0.05f, 0.16f, 0.26f) * s, new Vector3(0, 0.2f, 0) * s);
                Cone(rend, head, Mat(new Color(0.95f, 0.7f, 0.1f)), 0.06f * s, 0.14f * s, new Vector3(0, -0.02f, 0.2f) * s, Maths.Euler(90, 0, 0));
                Box(rend, head, Mat(new Color(0.85f, 0.08f, 0.08f)), new Vector3(0.04f, 0.08f, 0.03f) * s, new Vector3(0, -0.1f, 0.16f) * s);
                break;
            case "hood":
                // Moved back so the face stays visible. With DrawHead's eyes at s = 1, an eye's
                // centre is about 0.19 from the hood's centre, and its 0.03 radius takes it to
                // 0.22, past the hood's 0.205.
                Sphere(rend, head, colour, 0.205f * s, new Vector3(0, 0.03f, -0.03f) * s);
                break;
            case "kettle":
                Sphere(rend, head, colour, 0.19f * s, new Vector3(0, 0.05f, 0) * s);
                // The brim's radius of 0.3 against the dome's 0.19 leaves a rim of about 0.11 at s
                // = 1.
                Cylinder(rend, head, colour, 0.3f * s, 0.025f * s, new Vector3(0, 0.07f, 0) * s);
                break;
            case "crested":
                Sphere(rend, head, Bronze, 0.195f * s, new Vector3(0, 0.04f, -0.01f) * s);
                Box(rend, head, Mat(new Color(0.8f, 0.1f, 0.1f)), new Vector3(0.05f, 0.14f, 0.36f) * s, new Vector3(0, 0.24f, -0.02f) * s);
                break;
            case "mask":
                Sphere(rend, head, colour, 0.19f * s, new Vector3(0, 0.02f, -0.01f) * s);
                // Reaches z = 0.185 at s = 1, while the sphere behind it ends near 0.162 at this
                // height, so the plate shows in front.
                Box(rend, head, dark, new Vector3(0.3f, 0.06f, 0.05f) * s, new Vector3(0, -0.06f, 0.16f) * s);
                break;
            case "headband":
                Cylinder(rend, head, colour, 0.185f * s, 0.05f * s, new Vector3(0, 0.08f, 0) * s);
                Box(rend, head, colour, new Vector3(0.04f, 0.16f, 0.03f) * s, new Vector3(0.05f, -0.02f, -0.2f) * s, Maths.Euler(0, 0, 20));
                break;
            case "kabuto":
                Sphere(rend, head, dark, 0.195f * s, new Vector3(0, 0.05f, -0.01f) * s);
                Box(rend, head, dark, new Vector3(0.5f, 0.03f, 0.2f) * s, new Vector3(0, 0.0f, -0.06f) * s, Maths.Euler(15, 0, 0));
                Cone(rend, head, Bronze, 0.03f * s, 0.16f * s, new Vector3(0, 0.24f, 0.12f) * s, Maths.Euler(-20, 0, 0));
                break;
            case "fur":
                Sphere(rend, head, colour, 0.21f * s, new Vector3(0, 0.06f, -0.02f) * s);
                Box(rend, head, colour, new Vector3(0.16f, 0.12f, 0.06f) * s, new Vector3(0, -0.17f, 0.12f) * s);
                break;
        }
    }

    /// <summary>
    /// Makes a new material on each call, unlike MachineParts.Mat, which shares one per colour.
    /// </summary>
    private static Material Mat(Color c) => new() { Name = "paint", Color = c };

    /// <summary>A weapon's or shield's look, in its own frame (z along the blade).</summary>
    public static void Item(SkinnedRenderer rend, Transform bone, string kind, float length, float width, float thickness)
    {
        void B(Material m, Vector3 size, Vector3 at) => rend.AddPart(bone, BoxMesh(size), m, Matrix4x4.CreateTranslation(at));
        // Cylinders stand along y, so the quarter turn about x lays the shaft along z. The turn
        // comes before the move: System.Numerics applies the left matrix first.
        void Shaft(float r, float len, float at) =>
            rend.AddPart(bone, CylinderMesh(r, len), Wood, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, at));
        float half = length / 2;
        // The weapon is centred on the bone, running from -half to +half along z. Only the two
        // shields use width and thickness, and they stand their length along y instead. Any kind
        // not listed gets the sword shape.
        switch (kind.ToLowerInvariant())
        {
            case "shield":
                B(Wood, new Vector3(width, length, thickness), Vector3.Zero);
                // Thicker than the board so it shows on both faces: a 0.1 board gets a 0.16 boss,
                // 0.03 out on each side.
                B(Steel, new Vector3(width * 0.3f, length * 0.3f, thickness * 1.6f), Vector3.Zero);
                break;
            case "bigshield":
                B(Bronze, new Vector3(width, length, thickness), Vector3.Zero);
                B(Mat(new Color(0.7f, 0.15f, 0.1f)), new Vector3(width * 0.5f, length * 0.12f, thickness * 1.4f), Vector3.Zero);
                break;
            case "axe":
            case "greataxe":
                Shaft(0.03f, length, 0);
                // The head sits on the +y side near the tip. For length 1 it spans z 0.225 to
                // 0.475 and y -0.025 to 0.325, so it overlaps the shaft.
                B(Steel, new Vector3(0.04f, length * 0.35f, length * 0.25f), new Vector3(0, length * 0.15f, half - length * 0.15f));
                break;
            case "pitchfork":
            case "darkfork":
                Shaft(0.025f, length, 0);
                var tine = kind == "darkfork" ? DarkSteel : Steel;
                B(tine, new Vector3(0.28f, 0.03f, 0.03f), new Vector3(0, 0, half - 0.18f));
                // Each tine starts at the crossbar's centre, half - 0.18, and ends 0.04 beyond the
                // shaft. The fork's size is fixed and does not grow with length.
                B(tine, new Vector3(0.03f, 0.03f, 0.22f), new Vector3(-0.12f, 0, half - 0.07f));
                B(tine, new Vector3(0.03f, 0.03f, 0.22f), new Vector3(0, 0, half - 0.07f));
                B(tine, new Vector3(0.03f, 0.03f, 0.22f), new Vector3(0.12f, 0, half - 0.07f));
                break;
            case "staff":
                Shaft(0.03f, length, 0);
                // The last 0.04 of the shaft is sunk into the ball, so no gap shows.
                rend.AddPart(bone, SphereMesh(0.1f), Glow, Matrix4x4.CreateTranslation(0, 0, half + 0.06f));
                break;
            case "scythe":
                Shaft(0.025f, length, 0);
                B(Steel, new Vector3(0.03f, 0.55f, 0.08f), new Vector3(0, 0.25f, half - 0.04f));
                break;
            case "spear":
                Shaft(0.025f, length, 0);
                // Turn first, then move; the other order would swing the tip from z = half to y =
                // -half.
                rend.AddPart(bone, ConeMesh(0.05f, 0.25f), Bronze, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, half));
                break;
            default: // swords and daggers: grip, guard, blade
                // A quarter of the length, capped at 0.25, so daggers keep a blade: length 0.6
                // gives a grip of 0.15. At length 1 the grip spans -0.5 to -0.25, the guard sits
                // at -0.25 and the blade fills -0.25 to 0.5.
                float grip = MathF.Min(0.25f, length * 0.25f);
                B(Binding, new Vector3(0.05f, 0.05f, grip), new Vector3(0, 0, -half + grip / 2));
                B(kind is "katana" or "ninjato" or "odachi" ? Binding : Bronze, new Vector3(0.2f, 0.05f, 0.04f), new Vector3(0, 0, -half + grip));
                B(kind == "ninjato" ? DarkSteel : Steel, new Vector3(0.025f, 0.08f, length - grip), new Vector3(0, 0, grip / 2));
                break;
        }
    }
}
