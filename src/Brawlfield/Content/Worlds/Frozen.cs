/*
 * Builds the frozen lake world as a detached tree and returns its root. Build sets the atmosphere
 * first, then adds the painted field, the surrounding land, the sun and the scenery. The local
 * Height function shapes the land mesh and also gives the prop spots their y, so trees and
 * crystals follow any change to it. Patterns and placements come from Noise with fixed seeds, so
 * each call lays out the same scene.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>A frozen lake at dusk: cracked blue ice, snowy banks with dark pines, and glowing ice crystals.</summary>
public static class Frozen
{
    public const string NAME = "Frozen";

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.10f, 0.13f, 0.34f); a.SkyHorizon = new Color(0.72f, 0.62f, 0.82f); a.SkyBottom = new Color(0.30f, 0.34f, 0.50f);
            a.FogColor = new Color(0.56f, 0.56f, 0.74f); a.FogStart = 50; a.FogEnd = 380;
            a.AmbientSky = new Color(0.50f, 0.55f, 0.85f); a.AmbientEquator = new Color(0.58f, 0.54f, 0.72f); a.AmbientGround = new Color(0.40f, 0.48f, 0.62f);
            a.AmbientIntensity = 0.5f;
        });
        var iceLight = new Color(0.68f, 0.86f, 0.95f);
        var iceDeep = new Color(0.36f, 0.60f, 0.80f);
        var crackColour = new Color(0.95f, 0.98f, 1f);
        var frost = new Color(0.90f, 0.93f, 0.98f);
        WorldKit.Field(root, (x, z) =>
        {
            // The scale and offset stretch the noise past 0..1 and Mix clamps it: values below
            // about 0.28 give pure light ice, values above about 0.83 pure deep ice.
            var c = WorldKit.Mix(iceLight, iceDeep, Noise.Fractal(x, z, 35, 3, 71) * 1.8f - 0.5f);
            // A crack appears where the noise passes 0.5 and is gone 0.03 either side; the 0.6
            // factor lets some ice colour show through.
            c = WorldKit.Mix(c, crackColour, 0.6f * WorldKit.Line(Noise.Value(x / 14f, z / 14f, 72), 0.03f));
            // Frost gathers toward the banks.
            float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            // The noise shifts the frost line by up to 0.15 either way, so at 107.5 m from the
            // centre the mix ranges from 0.35 to 0.65 instead of forming a straight band.
            return WorldKit.Mix(c, frost, (edge - 95) / 25f + Noise.Value(x / 6, z / 6, 73) * 0.3f - 0.15f);
        });

        // Two layers add up: banks of up to 25 m that start 2 m beyond the edge, and hills of up
        // to 90 m that start 120 m out. Both are 0 at the edge, so the land meets the flat field
        // without a step.
        float Height(float x, float z) => WorldKit.Rise(x, z, 2, 50) * (3 + 22 * Noise.Fractal(x, z, 55, 3, 74)) + WorldKit.Rise(x, z, 120, 160) * 90 * Noise.Fractal(x, z, 120, 3, 75);
        var snow = new Color(0.90f, 0.92f, 0.98f);
        WorldKit.Surroundings(root, Height, (x, z, y) => WorldKit.Mix(snow, new Color(0.62f, 0.66f, 0.82f), Noise.Fractal(x, z, 22, 3, 76) * 0.8f + y / 200f));

        WorldKit.Sun(root, 14, 70, new Color(1f, 0.78f, 0.80f), 0.72f, 0.6f);

        var props = WorldKit.Group(root, "Scenery");
        var cone = Mesh.Cone(1f, 1f, 8);
        var trunk = Mesh.Cylinder(0.25f, 1f, 6);
        var pine = new Material("pine", new Color(0.12f, 0.26f, 0.22f));
        var snowCap = new Material("snow cap", new Color(0.95f, 0.97f, 1f));
        var bark = new Material("pine bark", new Color(0.28f, 0.20f, 0.16f));
        foreach (var (at, _, pick) in WorldKit.Ring(120, 3, 70, 77, Height))
        {
            float h = 6 + 8 * pick;
            WorldKit.Prop(props, "Pine trunk", trunk, bark, at + new Vector3(0, 0.8f, 0), null, new Vector3(1, 1.6f, 1));
            for (int k = 0; k < 3; k++)
            {
                // Each tier starts 0.26h higher and is narrower. With pick 0.5, h is 10, the tiers
                // start at 1.2, 3.8 and 6.4, and the widths are 3.2, 2.4 and 1.6; a tier is 4.2
                // tall, so neighbours overlap.
                float y = 1.2f + k * h * 0.26f, w = h * (0.32f - k * 0.08f);
                WorldKit.Prop(props, "Pine", cone, pine, at + new Vector3(0, y + h * 0.2f, 0), null, new Vector3(w, h * 0.42f, w));
                WorldKit.Prop(props, "Pine snow", cone, snowCap, at + new Vector3(0, y + h * 0.33f, 0), null, new Vector3(w * 0.55f, h * 0.2f, w * 0.55f));
            }
        }
        var crystal = new Material { Name = "ice crystal", Color = new Color(0.62f, 0.90f, 1f, 0.85f), Emission = new Color(0.10f, 0.30f, 0.42f), Transparent = true };
        var shard = Mesh.Cone(1f, 1f, 5);
        foreach (var (at, yaw, pick) in WorldKit.Ring(36, 2, 18, 78, Height))
            for (int k = 0; k < 3; k++)
            {
                // The three shards of a cluster fan out: the first and last lean opposite ways,
                // while the middle one (k = 1) stands upright and is the tallest, 8.4 against 4.8
                // at pick 0.5.
                var tilt = Maths.Euler(-15 + 15 * k, yaw + 40 * k, 10 - 10 * k);
                float h = (3 + 6 * pick) * (k == 1 ? 1.4f : 0.8f);
                // The offset is turned by the same tilt as the shard, so it leans from its spot on
                // the ground instead of sliding sideways.
                WorldKit.Prop(props, "Crystal", shard, crystal, at + Vector3.Transform(new Vector3(0, h * 0.45f, 0), tilt), tilt, new Vector3(0.7f + pick, h, 0.7f + pick), shadows: false);
            }
        return root;
    }
}
