/*
 * Builds the arctic world as a detached tree and returns its root. Build sets the atmosphere,
 * paints the field, adds the land and the sun, then places the scenery under one group. Icebergs
 * and ice blocks take their y from the same Height function as the land mesh, while the igloos and
 * the pole have fixed positions. The noise seeds are constants, so each call lays out the same
 * scene.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>Wind-packed snow under a pale arctic sky, with ice ridges, icebergs, igloos and the striped pole itself.</summary>
public static class NorthPole
{
    public const string NAME = "NorthPole";

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.24f, 0.42f, 0.70f); a.SkyHorizon = new Color(0.74f, 0.82f, 0.90f); a.SkyBottom = new Color(0.75f, 0.82f, 0.90f);
            a.FogColor = new Color(0.74f, 0.81f, 0.89f); a.FogStart = 50; a.FogEnd = 360;
            a.AmbientSky = new Color(0.70f, 0.80f, 0.95f); a.AmbientEquator = new Color(0.70f, 0.76f, 0.84f); a.AmbientGround = new Color(0.70f, 0.74f, 0.80f);
            a.AmbientIntensity = 0.38f;
        });
        var snow = new Color(0.80f, 0.84f, 0.90f);
        var shade = new Color(0.62f, 0.70f, 0.82f);
        var ice = new Color(0.48f, 0.64f, 0.78f);
        WorldKit.Field(root, (x, z) =>
        {
            // Adding part of z to x shears the noise, so the drifts run at a slant to the field's
            // sides.
            float drift = Noise.Fractal(x + z * 0.4f, z, 18, 4, 31);
            // Snow stays pure up to a drift value of 0.45 and reaches full shade at 0.85.
            var c = WorldKit.Mix(snow, shade, (drift - 0.45f) * 2.5f);
            float patch = Noise.Fractal(x, z, 45, 2, 32);
            // The ice weight starts from 0 at the 0.68 threshold, so a patch has no hard rim; it
            // is pure ice from 0.805 up.
            return patch > 0.68f ? WorldKit.Mix(c, ice, (patch - 0.68f) * 8f) : c;
        });

        float Height(float x, float z)
        {
            // Squaring the noise keeps most of the land low and leaves a few high ridges: 0.5
            // gives 11.5 m and 1 gives 34 m at full rise. The first 8 m beyond the edge stay at 0.
            float n = Noise.Fractal(x, z, 60, 4, 33);
            return WorldKit.Rise(x, z, 8, 90) * (4 + 30 * n * n);
        }
        WorldKit.Surroundings(root, Height, (x, z, y) => WorldKit.Mix(snow, shade, Noise.Fractal(x, z, 25, 3, 34) + (y > 14 ? 0.3f : 0)));

        WorldKit.Sun(root, 22, 30, new Color(1f, 0.95f, 0.90f), 0.66f, 0.6f);

        var props = WorldKit.Group(root, "Scenery");
        var berg = Mesh.Cone(1f, 1f, 6);
        var bergMat = new Material("iceberg", new Color(0.66f, 0.80f, 0.92f));
        var block = Mesh.Box(Vector3.One);
        foreach (var (at, yaw, pick) in WorldKit.Ring(45, 25, 160, 35, Height))
        {
            // One pick sets both size and steepness: 0 gives a berg 8 wide and 7.2 tall, 1 gives
            // one 30 wide and 57 tall.
            float s = 8 + 22 * pick;
            WorldKit.Prop(props, "Iceberg", berg, bergMat, at + new Vector3(0, s * 0.35f, 0), Maths.Euler(0, yaw, 0), new Vector3(s, s * (0.9f + pick), s * 0.8f));
        }
        // Tilt grows with size, from an upright block at pick 0 to one pitched 8 and rolled 12
        // degrees at pick 1.
        foreach (var (at, yaw, pick) in WorldKit.Ring(60, 2, 30, 36, Height))
            WorldKit.Prop(props, "Ice block", block, bergMat, at + new Vector3(0, 0.6f, 0), Maths.Euler(8 * pick, yaw, 12 * pick), new Vector3(1.5f + 2 * pick, 1.2f + pick, 1.5f + 2 * pick));

        var dome = Mesh.Sphere(1f, 8, 14);
        var igloo = new Material("igloo", new Color(0.84f, 0.86f, 0.90f));
        var door = new Material("igloo door", new Color(0.35f, 0.45f, 0.58f));
        // These spots have y 0 and do not consult Height, which is 0 only up to 8 m beyond the
        // edge; a spot moved farther out needs a height of its own.
        var iglooSpots = new[] { new Vector3(-40, 0, 131), new Vector3(-30, 0, 136), new Vector3(35, 0, 133), new Vector3(-132, 0, 20), new Vector3(134, 0, -35) };
        foreach (var at in iglooSpots)
        {
            WorldKit.Prop(props, "Igloo", dome, igloo, at, null, new Vector3(3.2f, 2.4f, 3.2f));
            // The horizontal unit vector toward the field's centre turns each door to the battle.
            // At 2.9 m out, the door's 0.9 m radius carries it past the dome's 3.2 m. A spot at
            // the origin would have no direction to normalize.
            var towardField = Vector3.Normalize(-new Vector3(at.X, 0, at.Z));
            WorldKit.Prop(props, "Igloo door", dome, door, at + towardField * 2.9f + new Vector3(0, 0.3f, 0), null, new Vector3(0.9f, 1.1f, 0.9f));
        }

        // The pole: red and white rings with a golden ball on top, just beyond the far edge.
        var ring = Mesh.Cylinder(0.25f, 1f, 12);
        var red = new Material("pole red", new Color(0.85f, 0.12f, 0.12f));
        var white = new Material("pole white", new Color(0.97f, 0.97f, 0.97f));
        // 8 m beyond the edge is the last point where Height is still 0, so the pole can stand at
        // y 0.
        var pole = new Vector3(0, 0, WorldKit.HALF + 8);
        // Seven rings are centred at 0.5 to 6.5 m; even ones are red, so the column begins and
        // ends in red. The ball above, centred at 7.4 with radius 0.45, reaches down to 6.95.
        for (int k = 0; k < 7; k++) WorldKit.Prop(props, "Pole", ring, (k & 1) == 0 ? red : white, pole + new Vector3(0, 0.5f + k, 0));
        WorldKit.Prop(props, "Pole top", Mesh.Sphere(0.45f), new Material { Name = "gold", Color = new Color(1f, 0.82f, 0.25f), Emission = new Color(0.25f, 0.18f, 0.02f) }, pole + new Vector3(0, 7.4f, 0));
        return root;
    }
}
