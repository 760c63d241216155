/*
 * Builds the scene for the drawing benchmarks. BuildWorld sets up the camera, an optional sun and
 * the ground; BuildFigures adds a grid of figures, each a root with one SkinnedRenderer and eight
 * bones, and returns the renderers. FigureSwing takes that list and turns the limb bones each
 * frame. It finds them by part index, so the order of the AddPart calls is a contract between the
 * two.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Bench;

/// <summary>A battlefield of soldier-like figures (8 low-poly parts each) for the drawing benchmarks.</summary>
internal static class RenderScene
{
    /// <summary>
    /// The three meshes are shared by all figures; each part brings its own scale, so a new body
    /// shape needs no new mesh.
    /// </summary>
    public static readonly Mesh BoxMesh = Mesh.Box(Vector3.One);
    public static readonly Mesh HeadMesh = Mesh.Sphere(0.5f, 6, 8);
    public static readonly Mesh LimbMesh = Mesh.Capsule(0.5f, 2f, 8, 2);

    public static void BuildWorld(Scene scene, bool withSun = true)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MAIN_CAMERA_TAG;
        cam.AddComponent<Camera>().FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 23.5f, -27.5f);
        cam.Transform.EulerAngles = new Vector3(50, 0, 0);

        if (withSun)
        {
            var sun = scene.CreateObject("Sun");
            sun.AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        }

        var ground = scene.CreateObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane(400, 400);
        gr.Material = new Material("Grass", new Color(0.42f, 0.62f, 0.30f));
        // Nothing lies beneath the ground to receive its shadow, so it is kept out of the shadow
        // casters.
        gr.CastShadows = false;
    }

    /// <summary>Figures in a grid centred on the origin, blue on the left (−x), red on the right.</summary>
    public static List<SkinnedRenderer> BuildFigures(Scene scene, int count)
    {
        var blue = new Material("blue", new Color(0.22f, 0.38f, 0.85f));
        var red = new Material("red", new Color(0.85f, 0.22f, 0.18f));
        var skin = new Material("skin", new Color(0.93f, 0.76f, 0.60f));
        var steel = new Material("steel", new Color(0.72f, 0.74f, 0.78f));
        // Makes the grid wider than deep, and rows rounds up so that the last, partly filled row
        // counts. For 100 figures, √160 = 12.6 gives 13 columns and (100 + 12) / 13 = 8 rows.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * 1.6f));
        int rows = (count + cols - 1) / cols;
        float spacing = 1.1f;
        var list = new List<SkinnedRenderer>(count);
        for (int i = 0; i < count; i++)
        {
            int cx = i % cols, cz = i / cols;
            var pos = new Vector3((cx - (cols - 1) * 0.5f) * spacing, 0, (cz - (rows - 1) * 0.5f) * spacing);
            // A column at exactly x = 0, which an odd column count has, goes to red: 13 columns
            // split into 6 blue and 7 red.
            var team = pos.X < 0 ? blue : red;
            var root = scene.CreateObject("Figure");
            root.Transform.Position = pos;
            root.Transform.EulerAngles = new Vector3(0, pos.X < 0 ? 90 : -90, 0);
            var sr = root.AddComponent<SkinnedRenderer>();
            // Bones are children of the figure's root, so their positions are relative to it and
            // follow its place and turn.
            Transform Bone(string name, Vector3 local)
            {
                var b = new GameObject(name, root.Transform);
                b.Transform.LocalPosition = local;
                return b.Transform;
            }
            static Matrix4x4 S(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);
            sr.AddPart(Bone("Hip", new(0, 0.95f, 0)), BoxMesh, team, S(0.36f, 0.2f, 0.22f));
            sr.AddPart(Bone("Torso", new(0, 1.3f, 0)), BoxMesh, team, S(0.42f, 0.5f, 0.26f));
            sr.AddPart(Bone("Head", new(0, 1.72f, 0)), HeadMesh, skin, S(0.3f, 0.3f, 0.3f));
            // Limbs hang from their joints: the mesh sits below the bone's origin.
            var arm = S(0.13f, 0.3f, 0.13f) * Matrix4x4.CreateTranslation(0, -0.24f, 0);
            var leg = S(0.15f, 0.45f, 0.15f) * Matrix4x4.CreateTranslation(0, -0.42f, 0);
            // These four become parts 3 to 6, after hip, torso and head; FigureSwing uses those
            // numbers, so add new parts after them.
            sr.AddPart(Bone("ArmL", new(-0.29f, 1.52f, 0)), LimbMesh, team, arm);
            sr.AddPart(Bone("ArmR", new(0.29f, 1.52f, 0)), LimbMesh, team, arm);
            sr.AddPart(Bone("LegL", new(-0.11f, 0.88f, 0)), LimbMesh, team, leg);
            sr.AddPart(Bone("LegR", new(0.11f, 0.88f, 0)), LimbMesh, team, leg);
            sr.AddPart(Bone("Weapon", new(0.36f, 1.3f, 0.25f)), BoxMesh, steel, S(0.05f, 0.05f, 1.0f));
            list.Add(sr);
        }
        return list;
    }
}

/// <summary>Swings the figures' limbs so every frame has moving bones (as ragdolls would).</summary>
internal sealed class FigureSwing : Component
{
    /// <summary>
    /// To be filled by whoever adds the component; while it is empty, Update moves nothing.
    /// </summary>
    public List<SkinnedRenderer> Figures = new();
    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        for (int i = 0; i < Figures.Count; i++)
        {
            var parts = Figures[i].Parts;
            // Swings up to 0.5 rad (about 29 degrees) either way, once every 2π / 4 = 1.57 s. The
            // 0.37 rad shift per figure keeps neighbours out of step.
            float a = MathF.Sin(_t * 4f + i * 0.37f) * 0.5f;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            // The conjugate of a unit quaternion is the opposite rotation, so the left arm moves
            // with the right leg and the other pair swings against them, as in walking.
            parts[3].Bone!.LocalRotation = q; parts[4].Bone!.LocalRotation = Quaternion.Conjugate(q);
            parts[5].Bone!.LocalRotation = Quaternion.Conjugate(q); parts[6].Bone!.LocalRotation = q;
        }
    }
}
