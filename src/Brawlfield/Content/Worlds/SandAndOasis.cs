/*
 * Builds the desert world: a flat field with a wading pond, dunes around it and a decorative oasis
 * beyond the far edge. Build starts with WorldKit.Root, whose node parents the rest. Two local
 * functions are shared: Sand colours both the field and the land so the pattern runs on across the
 * edge, and Height shapes the land and seats the palms and rocks. Distances from Oasis tie the
 * hollow, grass, pool and palms together, so resize them as a set.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>Golden dunes under a deep blue sky, with an oasis of palms round a blue pool just past the far edge.</summary>
public static class SandAndOasis
{
    public const string NAME = "SandAndOasis";
    private static readonly Vector3 Oasis = new(-10, 0, WorldKit.HALF + 38);

    /// <summary>The field's watering hole: a shallow pond on the middle line that both armies wade through.</summary>
    public static readonly Vector3 POND = new(0, 0, 4);
    /// <summary>
    /// Centred on x = 0, where the middle wall runs, the pond reaches 8 metres into each half;
    /// along z it spans -11 to 19.
    /// </summary>
    public static readonly Vector2 POND_SIZE = new(16, 30);
    public const float POND_DEPTH = 0.45f;

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.14f, 0.36f, 0.78f); a.SkyHorizon = new Color(0.97f, 0.90f, 0.72f); a.SkyBottom = new Color(0.80f, 0.62f, 0.38f);
            a.FogColor = new Color(0.96f, 0.88f, 0.70f); a.FogStart = 80; a.FogEnd = 460;
            a.AmbientSky = new Color(0.60f, 0.70f, 0.92f); a.AmbientEquator = new Color(0.80f, 0.70f, 0.52f); a.AmbientGround = new Color(0.70f, 0.52f, 0.30f);
            a.AmbientIntensity = 0.4f;
        });
        var gold = new Color(0.80f, 0.60f, 0.32f);
        var pale = new Color(0.86f, 0.72f, 0.46f);
        var deep = new Color(0.68f, 0.46f, 0.24f);
        Color Sand(float x, float z)
        {
            // Wind ripples: a sine across the slanted x, z direction, about 7 metres from crest to
            // crest, with noise shifting its phase so the lines bend.
            float wind = 0.5f + 0.5f * MathF.Sin((x * 0.6f + z * 0.8f) * 0.9f + Noise.Value(x / 12, z / 12, 51) * 5);
            var c = WorldKit.Mix(gold, pale, Noise.Fractal(x, z, 30, 3, 52) * 1.4f - 0.2f);
            return WorldKit.Mix(c, deep, wind * 0.22f);
        }
        WorldKit.Field(root, Sand);

        float Height(float x, float z)
        {
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(Oasis.X, Oasis.Z));
            // Runs from -1.2 at the centre to 0 at 30 metres, where the dune branch also starts
            // from 0, so the two meet. The field's edge is 38 metres away, clear of the hollow.
            if (d < 30) return -1.2f * (1 - d / 30);                     // the hollow of the oasis
            float dunes = 0.5f + 0.5f * MathF.Sin(x * 0.035f + z * 0.05f + Noise.Fractal(x, z, 80, 2, 53) * 4);
            float flat = Maths.Clamp01((d - 30) / 30);
            return WorldKit.Rise(x, z, 5, 120) * flat * (6 + 38 * dunes * Noise.Fractal(x, z, 110, 3, 54));
        }
        var grass = new Color(0.40f, 0.62f, 0.24f);
        WorldKit.Surroundings(root, Height, (x, z, y) =>
        {
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(Oasis.X, Oasis.Z));
            // Pure grass up to 24 metres, half sand at 30 and all sand at 36, which stops short of
            // the field.
            if (d < 36) return WorldKit.Mix(grass, Sand(x, z), (d - 24) / 12);
            var c = Sand(x, z);
            return WorldKit.Mix(c * 0.88f, c * 1.06f, Noise.Value(x / 6, z / 6, 55));
        }, cell: 6f);

        WorldKit.Sun(root, 62, -10, new Color(1f, 0.95f, 0.82f), 0.78f);

        var props = WorldKit.Group(root, "Scenery");
        var water = new Material { Name = "oasis water", Color = new Color(0.12f, 0.52f, 0.80f, 0.9f), Transparent = true };
        // The hollow is 0.4 deep at 20 metres, the pool's longest reach, so water at -0.35 still
        // shows above the ground there; a shallower hollow would bury its rim. This is only a
        // mesh, without the water volume that the pond gets.
        WorldKit.Prop(props, "Pool", Mesh.Cylinder(1f, 0.1f, 28), water, Oasis + new Vector3(0, -0.35f, 0), null, new Vector3(20, 1, 14), shadows: false);
        var trunk = Mesh.Cylinder(0.3f, 1f, 8);
        var trunkMat = new Material("palm trunk", new Color(0.52f, 0.40f, 0.26f));
        var frond = Mesh.Box(new Vector3(1f, 0.12f, 4.6f));
        var frondMat = new Material("palm frond", new Color(0.22f, 0.50f, 0.18f));
        for (int i = 0; i < 16; i++)
        {
            // The random shift is at most 0.3 radians, less than the 0.39 between palms, so they
            // keep their order round the pool. Radii of 23 to 29 keep them outside the water.
            float ang = i * MathF.Tau / 16 + Noise.Pick(i, 56) * 0.3f, r = 23 + 6 * Noise.Pick(i, 57);
            var at = Oasis + new Vector3(MathF.Cos(ang) * r, 0, MathF.Sin(ang) * r * 0.8f);
            at.Y = Height(at.X, at.Z);
            float h = 7 + 5 * Noise.Pick(i, 58);
            // 57.3 turns radians into degrees for Euler; the last angle tilts the palm by 10 to 20
            // degrees.
            var lean = Maths.Euler(0, ang * 57.3f, 10 + 10 * Noise.Pick(i, 59));
            WorldKit.Prop(props, "Palm", trunk, trunkMat, at + Vector3.Transform(new Vector3(0, h / 2, 0), lean), lean, new Vector3(1, h, 1));
            var top = at + Vector3.Transform(new Vector3(0, h, 0), lean);
            for (int k = 0; k < 7; k++)
            {
                // Seven fronds 51.4 degrees apart make nearly a full turn, and i * 13 turns each
                // crown differently.
                var turn = Maths.Euler(30, k * 51.4f + i * 13, 0);
                WorldKit.Prop(props, "Frond", frond, frondMat, top + Vector3.Transform(new Vector3(0, 0, 2.1f), turn), turn);
            }
        }
        // Bleached rocks half-buried in the dunes.
        var rock = Mesh.Sphere(1f, 5, 7);
        var rockMat = new Material("sandstone", new Color(0.80f, 0.62f, 0.44f));
        foreach (var (at, yaw, pick) in WorldKit.Ring(40, 3, 60, 60, Height))
            WorldKit.Prop(props, "Rock", rock, rockMat, at, Maths.Euler(0, yaw, 0), new Vector3(2 + 3 * pick, 1 + 1.5f * pick, 1.5f + 2 * pick));
        var pondLook = new Material { Name = "pond water", Color = new Color(0.14f, 0.50f, 0.70f, 0.72f), Transparent = true, Lit = true };
        WorldKit.Shallows(root, "Pond", POND, POND_SIZE, POND_DEPTH, pondLook, round: true);
        return root;
    }
}
