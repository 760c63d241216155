using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content;

/// <summary>A flat grassy battlefield with a grid look, and the sun over it.</summary>
public static class Battlefield
{
    public const string PATH = "Levels/Sandbox";
    public const float SIZE = 240f;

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
        mr.Material = new Material { Name = "grass", Color = Color.White, Texture = GrassGrid(), Lit = true };
        mr.CastShadows = false;

        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.LocalRotation = Maths.Euler(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        light.Shadows = true;
        return root;
    }

    /// <summary>Grass tiles with darker grid lines, one texture repeat per metre... drawn once for the whole plane.</summary>
    private static Texture GrassGrid()
    {
        const int n = 512;           // pixels over the whole field
        const int cells = 60;        // grid cells across (4 m each)
        var px = new Color[n * n];
        var a = new Color(0.36f, 0.62f, 0.28f);
        var b = new Color(0.33f, 0.58f, 0.26f);
        var line = new Color(0.27f, 0.48f, 0.22f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int cx = x * cells / n, cy = y * cells / n;
                bool onLine = (x * cells % n) < cells || (y * cells % n) < cells;
                var c = onLine ? line : ((cx + cy) & 1) == 0 ? a : b;
                if (x == n / 2 || x == n / 2 - 1) c = new Color(0.9f, 0.92f, 0.85f);   // the middle line between the halves
                px[y * n + x] = c;
            }
        return Texture.FromPixels(n, n, px);
    }
}
