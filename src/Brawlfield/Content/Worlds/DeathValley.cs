/*
 * Builds the canyon world as one detached tree of objects. WorldKit.Root runs first because it
 * makes the node the later steps hang from, along with the ground collider and grid; the painted
 * field, outer land, sun and props follow. The local Height function shapes the land and also
 * seats the boulders, so changing it moves both together. Patterns and positions come from seeded
 * noise, so each Build repeats the same layout in new objects.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>A canyon floor of cracked red earth under a dusty sky, ringed by layered mesas, boulders and cacti.</summary>
public static class DeathValley
{
    public const string NAME = "DeathValley";

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.16f, 0.30f, 0.60f); a.SkyHorizon = new Color(0.84f, 0.60f, 0.42f); a.SkyBottom = new Color(0.55f, 0.36f, 0.25f);
            a.FogColor = new Color(0.80f, 0.58f, 0.42f); a.FogStart = 70; a.FogEnd = 460;
            a.AmbientSky = new Color(0.70f, 0.66f, 0.66f); a.AmbientEquator = new Color(0.66f, 0.50f, 0.38f); a.AmbientGround = new Color(0.45f, 0.28f, 0.18f);
            a.AmbientIntensity = 0.38f;
        });
        var earth = new Color(0.52f, 0.31f, 0.19f);
        var dust = new Color(0.62f, 0.42f, 0.27f);
        var crack = new Color(0.40f, 0.22f, 0.14f);
        WorldKit.Field(root, (x, z) =>
        {
            float patches = Noise.Fractal(x, z, 26, 4, 11);
            var c = WorldKit.Mix(earth, dust, (patches - 0.35f) * 2.2f);
            // Dried-mud cracks: the ridges of a fine noise.
            return WorldKit.Mix(c, crack, 0.55f * WorldKit.Line(Noise.Value(x / 6f, z / 6f, 12), 0.06f));
        });

        // Layered mesas: heights stepped into strata, coloured by layer.
        float Height(float x, float z)
        {
            float n = Noise.Fractal(x, z, 90, 4, 13);
            // Rise stays 0 until 15 metres past the field's edge and reaches 1 at 125, so the land
            // meets the flat field without a step.
            float h = WorldKit.Rise(x, z, 15, 110) * (20 + 80 * n);
            // Each 14-metre layer climbs during its first third and is level after that: 30
            // becomes 28 + 2 * 3 = 34, while 35 becomes 28 + 14 = 42, where the next layer starts.
            h = MathF.Floor(h / 14f) * 14f + MathF.Min(14f, (h % 14f) * 3f);   // steep steps, flat tops
            return h;
        }
        var bands = new[] { new Color(0.70f, 0.36f, 0.22f), new Color(0.84f, 0.55f, 0.34f), new Color(0.62f, 0.30f, 0.20f), new Color(0.90f, 0.70f, 0.48f) };
        WorldKit.Surroundings(root, Height, (x, z, y) =>
        {
            if (y < 1f) return WorldKit.Mix(earth, dust, Noise.Fractal(x, z, 30, 3, 11));
            // Bands are 7 metres high, two to a layer, and repeat every 28 metres: y = 45 gives 6
            // % 4 = 2. Heights below 1 have already returned, so the index cannot be negative.
            return bands[(int)(y / 7f) % bands.Length] * (0.92f + 0.16f * Noise.Value(x / 40, z / 40, 14));
        });

        WorldKit.Sun(root, 38, -35, new Color(1f, 0.86f, 0.68f), 0.72f);

        var props = WorldKit.Group(root, "Scenery");
        var rock = Mesh.Sphere(1f, 6, 8);
        var rockMat = new Material("canyon rock", new Color(0.55f, 0.33f, 0.22f));
        foreach (var (at, yaw, pick) in WorldKit.Ring(70, 3, 40, 15, Height))
            WorldKit.Prop(props, "Boulder", rock, rockMat, at, Maths.Euler(0, yaw, 0), new Vector3(2 + 4 * pick, 1.2f + 2.5f * pick, 2 + 3 * pick));
        var trunk = Mesh.Cylinder(0.35f, 1f, 8);
        var cactusMat = new Material("cactus", new Color(0.30f, 0.48f, 0.24f));
        foreach (var (at, yaw, pick) in WorldKit.Ring(40, 2, 25, 16))
        {
            float h = 3 + 3 * pick;
            var turn = Maths.Euler(0, yaw, 0);
            // Turned with the cactus, so the arms stay on opposite sides of the trunk; they sit at
            // 0.62 and 0.5 of its height to look uneven.
            var side = Vector3.Transform(new Vector3(0.8f, 0, 0), turn);
            WorldKit.Prop(props, "Cactus", trunk, cactusMat, at + new Vector3(0, h / 2, 0), turn, new Vector3(1, h, 1));
            WorldKit.Prop(props, "Cactus arm", trunk, cactusMat, at + side + new Vector3(0, h * 0.62f, 0), turn, new Vector3(0.65f, h * 0.32f, 0.65f));
            WorldKit.Prop(props, "Cactus arm", trunk, cactusMat, at - side + new Vector3(0, h * 0.5f, 0), turn, new Vector3(0.6f, h * 0.26f, 0.6f));
        }
        // Ranch windpumps on the plain beyond the field, their wheels turning in the wind.
        var steel = new Material("windpump steel", new Color(0.45f, 0.45f, 0.46f));
        var vane = Mesh.Box(new Vector3(0.5f, 2.4f, 0.06f));
        var leg = Mesh.Box(new Vector3(0.18f, 1f, 0.18f));
        foreach (var (at, yaw, pick) in WorldKit.Ring(6, 8, 22, 17))
        {
            float h = 9 + 3 * pick;
            var turn = Maths.Euler(0, yaw, 0);
            for (int k = 0; k < 4; k++)
            {
                // Bit 0 of k picks the x side and k < 2 the z side, giving four corners; the legs
                // stand upright at half this offset.
                var foot = Vector3.Transform(new Vector3((k & 1) == 0 ? -1.2f : 1.2f, 0, k < 2 ? -1.2f : 1.2f), turn);
                WorldKit.Prop(props, "Windpump leg", leg, steel, at + foot * 0.5f + new Vector3(0, h / 2, 0), turn, new Vector3(1, h, 1));
            }
            // The vanes are children of this node and placed relative to its hub, so turning it
            // carries the whole wheel.
            var wheel = new GameObject("Windpump wheel", props.Transform);
            wheel.Transform.LocalPosition = at + new Vector3(0, h + 1.2f, 0);
            wheel.Transform.LocalRotation = turn;
            var spin = wheel.AddComponent<Units.Rotator>();
            spin.direction = new Vector3(0, 0, 1); spin.speed = 0.8f + 0.8f * pick;
            // Twelve vanes 30 degrees apart close the circle; each is 2.4 long and centred 1.5
            // from the hub, so it spans 0.3 to 2.7.
            for (int b = 0; b < 12; b++)
                WorldKit.Prop(wheel, "Vane", vane, steel, Vector3.Transform(new Vector3(0, 1.5f, 0), Maths.Euler(0, 0, b * 30)), Maths.Euler(0, 25, b * 30));
        }
        return root;
    }
}
