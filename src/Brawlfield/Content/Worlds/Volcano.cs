/*
 * Builds the volcano world, from basalt field and cone to lava, smoke and burning vents.
 * WorldKit.Root makes the parent node first, then the ground, sun, scenery and vents are added
 * under it. The local Height function is the shared piece: it shapes the land, and the lava rivers
 * and spires sample it to sit on the slopes. Crater and PEAK place the cone, its lava and its
 * smoke, so moving them moves all of these. Apart from the vents, the props are meshes without
 * colliders.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>Black basalt veined with glowing cracks under a smouldering sky, a volcano with lava rivers looming behind.</summary>
public static class Volcano
{
    public const string NAME = "Volcano";
    private static readonly Vector3 Crater = new(20, 0, 330);
    private const float PEAK = 150;

    /// <summary>Damage of a fire vent's pulse to each soldier body part inside it.</summary>
    public const float FIRE_DAMAGE = 3f;

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.16f, 0.08f, 0.08f); a.SkyHorizon = new Color(0.78f, 0.34f, 0.14f); a.SkyBottom = new Color(0.20f, 0.10f, 0.08f);
            a.FogColor = new Color(0.46f, 0.24f, 0.16f); a.FogStart = 45; a.FogEnd = 520;
            a.AmbientSky = new Color(0.55f, 0.40f, 0.40f); a.AmbientEquator = new Color(0.60f, 0.34f, 0.22f); a.AmbientGround = new Color(0.50f, 0.20f, 0.08f);
            a.AmbientIntensity = 0.55f;
        });
        var basalt = new Color(0.22f, 0.20f, 0.19f);
        var ash = new Color(0.34f, 0.31f, 0.29f);
        var glow = new Color(1f, 0.45f, 0.08f);
        WorldKit.Field(root, (x, z) =>
        {
            var c = WorldKit.Mix(basalt, ash, Noise.Fractal(x, z, 16, 4, 61) * 1.8f - 0.4f);
            // Glow appears only where the noise lies between 0.48 and 0.52, which traces thin
            // winding veins; a larger width thickens them.
            return WorldKit.Mix(c, glow, 0.9f * WorldKit.Line(Noise.Fractal(x, z, 28, 2, 62), 0.02f));
        });

        float Height(float x, float z)
        {
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(Crater.X, Crater.Z));
            // Inside 22 metres a bowl rises from 132 at the centre to 150 at the rim. Outside, the
            // flank starts at the same 150 and falls to about 55 at d = 132. The branch also keeps
            // the base of Pow from going negative.
            float cone = d < 22 ? PEAK - 18 * (1 - d / 22) : PEAK * MathF.Exp(-MathF.Pow((d - 22) / 110, 1.4f));
            float rough = WorldKit.Rise(x, z, 5, 60) * (6 + 30 * Noise.Fractal(x, z, 35, 4, 63));
            // The cone's long tail would still be above 0 at the field, so Rise forces it to 0 at
            // the edge and lets it return over 30 metres. The higher of cone and rough ground
            // wins.
            return MathF.Max(cone * WorldKit.Rise(x, z, 0, 30), rough);
        }
        WorldKit.Surroundings(root, Height, (x, z, y) =>
        {
            // Height adds ash: 150 metres up, the weight grows by 0.5.
            var c = WorldKit.Mix(basalt, ash, Noise.Fractal(x, z, 20, 3, 64) + y / 300f);
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(Crater.X, Crater.Z));
            if (d < 24) c = WorldKit.Mix(glow, c, d / 24);
            return c;
        }, extent: 500f, cell: 6f);

        WorldKit.Sun(root, 30, 20, new Color(1f, 0.62f, 0.42f), 0.9f, 0.7f);

        var props = WorldKit.Group(root, "Scenery");
        var lava = new Material { Name = "lava", Color = new Color(1f, 0.42f, 0.06f), Emission = new Color(0.95f, 0.35f, 0.05f), Lit = false };
        var slab = Mesh.Box(Vector3.One);
        // Lava rivers down the volcano's flank toward the field.
        for (int r = 0; r < 4; r++)
        {
            // Angles from -1.75 to -0.7 radians all have a negative sine, so the four rivers run
            // toward smaller z, where the field lies.
            float ang = -1.75f + r * 0.35f;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            // Starts at the crater rim; slabs 8 long at steps of 5 overlap, which hides gaps as
            // the river winds.
            for (float s = 22; s < 200; s += 5)
            {
                float wobble = MathF.Sin(s * 0.06f + r * 2) * 6;
                var side = new Vector3(-dir.Z, 0, dir.X);
                var p = Crater + dir * s + side * wobble;
                // Sampled after the sideways wobble, so the slab follows the ground where it
                // really lies. A slab 1.6 thick raised by 0.6 sinks 0.2 into it.
                p.Y = Height(p.X, p.Z) + 0.6f;
                // Ends this river 4 metres short of the field, keeping lava off the playable
                // ground; the other rivers go on.
                if (WorldKit.BeyondEdge(p.X, p.Z) < 4) break;
                WorldKit.Prop(props, "Lava", slab, lava, p, Maths.LookRotation(dir), new Vector3(3.4f - s * 0.008f, 1.6f, 8f), shadows: false);
            }
        }
        WorldKit.Prop(props, "Crater lava", Mesh.Cylinder(1f, 0.5f, 24), lava, Crater + new Vector3(0, PEAK - 16, 0), null, new Vector3(20, 1, 20), shadows: false);
        // Smoke rising from the crater.
        var smoke = new Material { Name = "smoke", Color = new Color(0.18f, 0.14f, 0.13f, 0.55f), Transparent = true };
        var puff = Mesh.Sphere(1f, 8, 12);
        // Each puff is higher, wider and further along x and z than the last, from 160 up to 272
        // metres, so the column spreads and drifts.
        for (int i = 0; i < 9; i++)
            WorldKit.Prop(props, "Smoke", puff, smoke, Crater + new Vector3(i * 4 - 8 + Noise.Pick(i, 65) * 10, PEAK + 10 + i * 14, i * 3), null, new Vector3(16 + i * 4, 12 + i * 3, 16 + i * 4), shadows: false);
        // Jagged basalt spires around the field.
        var spire = Mesh.Cone(1f, 1f, 5);
        var spireMat = new Material("basalt", new Color(0.16f, 0.15f, 0.15f));
        // The cone mesh is 1 high and scaled to 6 + 10 * pick, so lifting it by half of that, 3 +
        // 5 * pick, rests its base near the ground.
        foreach (var (at, yaw, pick) in WorldKit.Ring(55, 3, 45, 66, Height))
            WorldKit.Prop(props, "Spire", spire, spireMat, at + new Vector3(0, 3 + 5 * pick, 0), Maths.Euler(0, yaw, 6 * pick), new Vector3(2.5f + 2 * pick, 6 + 10 * pick, 2.5f + 2 * pick));
        // Pools of lava just beyond the edges.
        foreach (var (at, _, pick) in WorldKit.Ring(14, 4, 12, 67))
            WorldKit.Prop(props, "Lava pool", Mesh.Cylinder(1f, 0.2f, 16), lava, at + new Vector3(0, 0.05f, 0), null, new Vector3(3 + 4 * pick, 1, 2 + 3 * pick), shadows: false);
        // Burning vents on the field itself, on the middle line (fair to both halves): a soldier who
        // walks through one is burnt ("Fire") every half second, body part by body part.
        var vents = WorldKit.Group(root, "Fire vents");
        var embers = new Material { Name = "fire vent", Color = new Color(0.55f, 0.16f, 0.05f), Emission = new Color(0.45f, 0.10f, 0.02f), Lit = false };
        // The wall between the halves runs along x = 0, so each vent straddles it equally. The z
        // values come in mirrored pairs with equal radii; keep both when adding vents.
        foreach (var (z, r) in new[] { (-9f, 3.5f), (9f, 3.5f), (-34f, 4.5f), (34f, 4.5f), (70f, 5f), (-70f, 5f) })
            WorldKit.FireArea(vents, "Fire vent", new Vector3(0, 0, z), r, FIRE_DAMAGE, 0.5f, embers);
        return root;
    }
}
