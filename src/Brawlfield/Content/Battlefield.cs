using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>A flat grassy battlefield with a grid look and a middle line, the sun over it, and its root's wall and ground switching.</summary>
public static class Battlefield
{
    public const string PATH = "Levels/Sandbox";
    public const float SIZE = 240f;

    /// <summary>Soldiers may be placed up to this far from the centre along x and z: the ground's edge less a metre.</summary>
    public const float PLAYABLE_HALF_SIZE = SIZE / 2 - 1f;
    /// <summary>Lowest and highest ground position a soldier may be placed at (it drops onto the field from above).</summary>
    public const float PLAYABLE_MIN_HEIGHT = -0.5f, PLAYABLE_MAX_HEIGHT = 10f;

    /// <summary>The most soldiers one battle takes (layout files and the battle benchmark).</summary>
    public const int MAX_SOLDIERS = 20_000;

    /// <summary>Whether a soldier placed with its feet at <paramref name="position"/> stands on the field.</summary>
    public static bool IsPlayable(Vector3 position) =>
        MathF.Abs(position.X) <= PLAYABLE_HALF_SIZE && MathF.Abs(position.Z) <= PLAYABLE_HALF_SIZE
        && position.Y >= PLAYABLE_MIN_HEIGHT && position.Y <= PLAYABLE_MAX_HEIGHT;

    public static void Register(TemplateLibrary library) => library.Register(PATH, Build);

    public static GameObject Build()
    {
        var root = GameObject.CreateDetached("Sandbox");
        var ground = new GameObject("Ground", root.Transform) { Layer = Content.SoldierTemplates.GROUND_LAYER };
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(SIZE, 1f, SIZE);
        box.Friction = 0.8f;
        var look = new GameObject("GroundLook", root.Transform);
        var mr = look.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Plane(SIZE, SIZE);
        mr.Material = new Material { Name = "grass", Color = Color.White, Texture = GrassChecker(), Lit = true };
        mr.CastShadows = false;

        // Grid lines every CELL metres and the white line between the two halves, as thin strips.
        var lineMat = new Material { Name = "grid line", Color = new Color(0.25f, 0.46f, 0.2f) };
        var alongX = Mesh.Box(new Vector3(SIZE, 0.004f, 0.06f));
        var alongZ = Mesh.Box(new Vector3(0.06f, 0.004f, SIZE));
        var grid = new GameObject("Grid", root.Transform);
        for (float p = -SIZE / 2; p <= SIZE / 2 + 0.01f; p += CELL)
        {
            Strip(grid, alongX, lineMat, new Vector3(0, 0.004f, p));
            if (MathF.Abs(p) > 0.01f) Strip(grid, alongZ, lineMat, new Vector3(p, 0.004f, 0));
        }
        Strip(root, Mesh.Box(new Vector3(0.25f, 0.006f, SIZE)), new Material { Name = "middle line", Color = new Color(0.93f, 0.95f, 0.9f) }, new Vector3(0, 0.005f, 0));

        // The battlefield root switches the grid lines (the placement grid), the fight ground (the bare
        // checker) and a glassy wall along the middle line with the grid option.
        var fight = new GameObject("FightGround", root.Transform);
        var wall = new GameObject("MiddleWall", root.Transform);
        wall.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = Mesh.Box(new Vector3(0.12f, 1.2f, SIZE));
        wr.Material = new Material { Name = "middle wall", Color = new Color(0.85f, 0.92f, 1f, 0.3f), Transparent = true, Lit = false };
        wr.CastShadows = false;
        var field = root.AddComponent<Combat.YouAreAllFreeNow>();
        field.wall = wall; field.groundDraw = grid; field.groundFight = fight;

        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.LocalRotation = Maths.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.Shadows = true;
        return root;
    }

    public const float CELL = 4f;

    private static void Strip(GameObject parent, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject("line", parent.Transform);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material; r.CastShadows = false;
    }

    /// <summary>Two greens in a checker of CELL-metre squares over the whole field.</summary>
    private static Texture GrassChecker()
    {
        int cells = (int)(SIZE / CELL);
        int n = cells * 8;
        var px = new Color[n * n];
        var a = new Color(0.38f, 0.64f, 0.29f);
        var b = new Color(0.34f, 0.59f, 0.26f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = (((x / 8) + (y / 8)) & 1) == 0 ? a : b;
        return Texture.FromPixels(n, n, px);
    }
}
