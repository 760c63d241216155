using System.Numerics;
using Brawlfield.Campaign;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>
/// Building blocks of the worlds: the flat playable ground (the same collider and size as the
/// sandbox battlefield), painted ground meshes, the land around the field, the sun and props.
/// Props stand outside the playable field, so no scenery gets in a battle's way.
/// </summary>
public static class WorldKit
{
    public const float HALF = Battlefield.SIZE / 2;

    /// <summary>A world root with the ground collider and the world's sky, fog and ambient light.</summary>
    public static GameObject Root(string name, Action<WorldAtmosphere> atmosphere)
    {
        var root = GameObject.CreateDetached(name);
        var ground = new GameObject("Ground", root.Transform) { Layer = SoldierTemplates.GROUND_LAYER };
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(Battlefield.SIZE, 1f, Battlefield.SIZE);
        box.Friction = 0.8f;
        atmosphere(root.AddComponent<WorldAtmosphere>());
        GridAndWall(root);
        return root;
    }

    /// <summary>
    /// The placement grid (thin dark lines every <see cref="Battlefield.CELL"/> metres, translucent so
    /// any world's ground shows through) and the glassy middle wall between the halves, switched by
    /// the battlefield root with the grid option (网格): shown while building, gone in the fight.
    /// </summary>
    public static void GridAndWall(GameObject root)
    {
        var grid = Group(root, "Grid");
        var line = new Material { Name = "grid line", Color = new Color(0.05f, 0.05f, 0.04f, 0.28f), Transparent = true, Lit = false };
        var alongX = Mesh.Box(new Vector3(Battlefield.SIZE, 0.004f, 0.08f));
        var alongZ = Mesh.Box(new Vector3(0.08f, 0.004f, Battlefield.SIZE));
        for (float p = -HALF; p <= HALF + 0.01f; p += Battlefield.CELL)
        {
            Prop(grid, "line", alongX, line, new Vector3(0, 0.02f, p), shadows: false);
            Prop(grid, "line", alongZ, line, new Vector3(p, 0.02f, 0), shadows: false);
        }
        var wall = Prop(root, "MiddleWall", Mesh.Box(new Vector3(0.12f, 1.2f, Battlefield.SIZE)),
            new Material { Name = "middle wall", Color = new Color(0.85f, 0.92f, 1f, 0.3f), Transparent = true, Lit = false }, new Vector3(0, 0.6f, 0), shadows: false);
        var field = root.AddComponent<Combat.YouAreAllFreeNow>();
        field.wall = wall.GameObject; field.groundDraw = grid; field.groundFight = Group(root, "FightGround");
    }

    /// <summary>The playable field as one flat mesh painted by <paramref name="paint"/> (x, z → colour), 1 m cells.</summary>
    public static void Field(GameObject root, Func<float, float, Color> paint, float cell = 1f)
    {
        int n = (int)(Battlefield.SIZE / cell) + 1;
        var v = new Vector3[n * n];
        var c = new Color[n * n];
        var nrm = new Vector3[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = -HALF + j * cell, z = -HALF + i * cell;
                v[i * n + j] = new Vector3(x, 0, z);
                c[i * n + j] = paint(x, z);
                nrm[i * n + j] = Vector3.UnitY;
            }
        var idx = new List<int>((n - 1) * (n - 1) * 6);
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < n - 1; j++)
                Quad(idx, i * n + j, i * n + j + 1, (i + 1) * n + j + 1, (i + 1) * n + j);
        var mesh = Mesh.FromVertices(v, idx.ToArray(), nrm, null, c);
        mesh.Name = root.Name + " field";
        Prop(root, "Field", mesh, Plain(root.Name + " ground"), Vector3.Zero, shadows: false);
    }

    /// <summary>
    /// The land around the field out to <paramref name="extent"/> metres: heights from
    /// <paramref name="height"/> (x, z → y; keep it at 0 near the field's edge) and colours from
    /// <paramref name="paint"/> (x, z, y → colour). Cells inside the field are left out.
    /// </summary>
    public static void Surroundings(GameObject root, Func<float, float, float> height, Func<float, float, float, Color> paint, float extent = 480f, float cell = 8f)
    {
        int n = (int)(2 * extent / cell) + 1;
        var v = new Vector3[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = -extent + j * cell, z = -extent + i * cell;
                bool inside = MathF.Abs(x) <= HALF && MathF.Abs(z) <= HALF;
                v[i * n + j] = new Vector3(x, inside ? 0 : height(x, z), z);
            }
        var c = new Color[n * n];
        for (int k = 0; k < v.Length; k++) c[k] = paint(v[k].X, v[k].Z, v[k].Y);
        var idx = new List<int>();
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < n - 1; j++)
            {
                var a = v[i * n + j]; var b = v[(i + 1) * n + j + 1];
                bool inField = MathF.Max(MathF.Abs(a.X), MathF.Abs(b.X)) <= HALF + 0.01f && MathF.Max(MathF.Abs(a.Z), MathF.Abs(b.Z)) <= HALF + 0.01f;
                if (!inField) Quad(idx, i * n + j, i * n + j + 1, (i + 1) * n + j + 1, (i + 1) * n + j);
            }
        var mesh = Mesh.FromVertices(v, idx.ToArray(), null, null, c);
        mesh.Name = root.Name + " land";
        Prop(root, "Land", mesh, Plain(root.Name + " land"), new Vector3(0, -0.01f, 0), shadows: false);
    }

    /// <summary>
    /// Shallow water standing on the field, <paramref name="depth"/> metres deep over a
    /// <paramref name="size"/> (x, z) patch centred at <paramref name="centre"/> (on the ground): a
    /// translucent sheet at the surface and a water volume (<see cref="Combat.Water"/>, with
    /// <see cref="Combat.WadingDrag"/>) down to the ground, so the soldiers who wade through are slowed. The volume ignores the pointer's ray.
    /// A <paramref name="round"/> pool is an ellipse within that patch (its volume the box inside it).
    /// </summary>
    public static GameObject Shallows(GameObject parent, string name, Vector3 centre, Vector2 size, float depth, Material look, bool round = false)
    {
        var go = new GameObject(name, parent.Transform) { Layer = LevelLoaderHandler.IGNORE_RAYCAST_LAYER };
        go.Transform.LocalPosition = centre + new Vector3(0, depth, 0);   // the node's height is the surface
        var volume = go.AddComponent<BoxCollider>();
        var inside = round ? size * 0.8f : size;
        volume.Size = new Vector3(inside.X, depth + 1f, inside.Y);
        volume.Center = new Vector3(0, -(depth + 1f) / 2, 0);
        volume.IsTrigger = true;
        go.AddComponent<Combat.Water>();
        go.AddComponent<Combat.WadingDrag>();
        Prop(go, "Surface", round ? Mesh.Cylinder(0.5f, 0.01f, 40) : Mesh.Plane(1, 1), look, Vector3.Zero, null, new Vector3(size.X, 1, size.Y), shadows: false);
        return go;
    }

    /// <summary>
    /// A damaging area on the field (lava, burning ground) of radius <paramref name="radius"/>: a glowing
    /// disc and a fire volume (<see cref="Combat.TriggerDamage"/>, "Fire") that burns every body part in it
    /// each <paramref name="period"/> seconds for as long as the world stands.
    /// </summary>
    public static GameObject FireArea(GameObject parent, string name, Vector3 centre, float radius, float damage, float period, Material look)
    {
        var go = new GameObject(name, parent.Transform) { Layer = LevelLoaderHandler.IGNORE_RAYCAST_LAYER };
        go.Transform.LocalPosition = centre;
        var volume = go.AddComponent<BoxCollider>();
        volume.Size = new Vector3(radius * 1.6f, 1.2f, radius * 1.6f);   // about the disc's area, a square inside it
        volume.Center = new Vector3(0, 0.6f, 0);
        volume.IsTrigger = true;
        var fire = go.AddComponent<Combat.TriggerDamage>();
        fire.dmg = damage; fire.cd = period; fire.lifeTime = float.MaxValue;
        Prop(go, "Glow", Mesh.Cylinder(1f, 0.03f, 24), look, new Vector3(0, 0.015f, 0), null, new Vector3(radius, 1, radius), shadows: false);
        return go;
    }

    /// <summary>Distance from the field's edge (0 inside), measured square-wise.</summary>
    public static float BeyondEdge(float x, float z) => MathF.Max(0, MathF.Max(MathF.Abs(x), MathF.Abs(z)) - HALF);

    /// <summary>0 at the field's edge, rising smoothly to 1 at <paramref name="distance"/> metres out.</summary>
    public static float Rise(float x, float z, float start, float distance)
    {
        float t = Maths.Clamp01((BeyondEdge(x, z) - start) / distance);
        return t * t * (3 - 2 * t);
    }

    public static Light Sun(GameObject root, float pitch, float yaw, Color color, float intensity, float shadowStrength = 0.75f)
    {
        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.LocalRotation = Maths.Euler(pitch, yaw, 0);
        var light = sun.AddComponent<Light>();
        light.Color = color; light.Intensity = intensity; light.Shadows = true; light.ShadowStrength = shadowStrength;
        return light;
    }

    /// <summary>A white material that shows the mesh's own vertex colours.</summary>
    public static Material Plain(string name) => new() { Name = name, Color = Color.White, Lit = true };

    public static MeshRenderer Prop(GameObject parent, string name, Mesh mesh, Material material, Vector3 at, Quaternion? rotation = null, Vector3? scale = null, bool shadows = true)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        if (scale is { } s) go.Transform.LocalScale = s;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material; r.CastShadows = shadows;
        return r;
    }

    /// <summary>A group node for props (keeps the hierarchy readable).</summary>
    public static GameObject Group(GameObject root, string name) => new(name, root.Transform);

    /// <summary>
    /// <paramref name="count"/> spots on a ring around the field, between <paramref name="near"/> and
    /// <paramref name="far"/> metres beyond its edge, fixed by <paramref name="seed"/>; each with a
    /// random number in [0, 1] for size or kind.
    /// </summary>
    public static IEnumerable<(Vector3 At, float Yaw, float Pick)> Ring(int count, float near, float far, int seed, Func<float, float, float>? height = null)
    {
        for (int i = 0; i < count; i++)
        {
            float side = Noise.Pick(i, seed) * 4, along = Noise.Pick(i, seed + 1) * 2 - 1, out_ = near + (far - near) * Noise.Pick(i, seed + 2);
            float d = HALF + out_, w = (HALF + out_) * along;
            var (x, z) = (int)side switch { 0 => (w, d), 1 => (d, w), 2 => (w, -d), _ => (-d, w) };
            float y = height?.Invoke(x, z) ?? 0;
            yield return (new Vector3(x, y, z), Noise.Pick(i, seed + 3) * 360, Noise.Pick(i, seed + 4));
        }
    }

    /// <summary>1 on a thin line where <paramref name="value"/> crosses 0.5, fading out over <paramref name="width"/>.</summary>
    public static float Line(float value, float width)
    {
        float t = Maths.Clamp01(1 - MathF.Abs(value - 0.5f) / width);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Mixes two colours by a noise value with a soft threshold.</summary>
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Maths.Clamp01(t));

    private static void Quad(List<int> idx, int a, int b, int c, int d)
    {
        // Outward (upward) winding for the engine's convention: clockwise seen from above.
        idx.Add(a); idx.Add(d); idx.Add(c);
        idx.Add(a); idx.Add(c); idx.Add(b);
    }
}
