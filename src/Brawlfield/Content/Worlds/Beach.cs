/*
 * Builds the beach map as one object tree and returns its root. Build first sets sky, fog and
 * ambient light, then colours the playing field, shapes the land and sea floor around it, and lays
 * the water sheets, sun, scenery and creek on top. The local function Height ties these together:
 * the surroundings take their shape from it, and the rings that place palms and umbrellas receive
 * it too. The sea lies toward positive z, starting just past WorldKit.HALF, so the z positions of
 * water, surf, pier and rocks are all derived from SHORE.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>A pale sandy beach under a bright sky: turquoise sea beyond the far edge, palms and green dunes behind.</summary>
public static class Beach
{
    public const string NAME = "Beach";
    private const float SHORE = WorldKit.HALF + 6;

    /// <summary>The tidal creek: shallow sea water running across the field along the middle line, to wade through.</summary>
    public static readonly Vector2 CREEK_SIZE = new(9, WorldKit.HALF * 2);
    /// <summary>
    /// Used together with CREEK_SIZE for the shallows centred on the origin; both are public, so
    /// other code can read the creek's dimensions instead of repeating them.
    /// </summary>
    public const float CREEK_DEPTH = 0.35f;

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.06f, 0.30f, 0.72f); a.SkyHorizon = new Color(0.56f, 0.76f, 0.90f); a.SkyBottom = new Color(0.30f, 0.55f, 0.62f);
            // The sea sheet ends far beyond FogEnd, so its outer edge is lost in the fog colour,
            // which is kept close to SkyHorizon to blend the two.
            a.FogColor = new Color(0.58f, 0.76f, 0.88f); a.FogStart = 90; a.FogEnd = 520;
            a.AmbientSky = new Color(0.62f, 0.76f, 0.95f); a.AmbientEquator = new Color(0.68f, 0.70f, 0.66f); a.AmbientGround = new Color(0.62f, 0.56f, 0.42f);
            a.AmbientIntensity = 0.4f;
        });
        var dry = new Color(0.80f, 0.70f, 0.50f);
        var warm = new Color(0.74f, 0.62f, 0.42f);
        var wet = new Color(0.58f, 0.49f, 0.34f);
        WorldKit.Field(root, (x, z) =>
        {
            // The noise shifts the phase of the sine, which bends the ripple lines instead of
            // leaving them straight. The result stays within 0 to 1, and a ripple repeats about
            // every 7 units of x.
            float ripple = 0.5f + 0.5f * MathF.Sin(x * 0.9f + Noise.Value(x / 9, z / 9, 21) * 6);
            var c = WorldKit.Mix(dry, warm, Noise.Fractal(x, z, 22, 3, 22) * 1.3f - 0.3f + ripple * 0.12f);
            // The sand darkens toward the waterline.
            return WorldKit.Mix(c, wet, (z - 70) / 50f);
        });

        // The pieces must meet without a step: the wet slope starts at 0 at HALF and, 6 units on
        // at SHORE, has reached -6 * 0.25 = -1.5, which is where the sea floor begins. Change
        // SHORE or either slope and the other numbers have to follow.
        float Height(float x, float z)
        {
            if (z > SHORE) return -1.5f - (z - SHORE) * 0.05f;          // the sea floor
            if (z > WorldKit.HALF) return -(z - WorldKit.HALF) * 0.25f;  // the wet slope into the water
            return WorldKit.Rise(x, z, 10, 140) * (8 + 26 * Noise.Fractal(x, z, 70, 3, 23));
        }
        var grass = new Color(0.42f, 0.62f, 0.30f);
        WorldKit.Surroundings(root, Height, (x, z, y) =>
        {
            // The tests run from low to high, so their order matters: sea bed first, then sand up
            // to a height of 3, then grass on the dunes.
            if (y < -0.3f) return new Color(0.55f, 0.62f, 0.52f);
            if (y < 3f) return WorldKit.Mix(dry, warm, Noise.Value(x / 20, z / 20, 22));
            return WorldKit.Mix(grass, new Color(0.34f, 0.52f, 0.26f), Noise.Fractal(x, z, 40, 3, 24)) ;
        });

        // The sea: a wide translucent sheet just below the sand's edge, and a line of surf.
        var sea = new Material { Name = "sea", Color = new Color(0.05f, 0.45f, 0.60f, 0.85f), Transparent = true, Lit = true };
        // The sheet is 700 deep and centred 350 past SHORE - 4, so its near edge falls at HALF +
        // 2, where the bed is already at -0.5, below the water at -0.25.
        WorldKit.Prop(root, "Sea", Mesh.Plane(1200, 700), sea, new Vector3(0, -0.25f, SHORE - 4 + 350), shadows: false);
        var surf = new Material { Name = "surf", Color = new Color(0.96f, 0.98f, 1f, 0.75f), Transparent = true, Lit = true };
        // Lies 0.03 above the sea, since two sheets at the same height would flicker through each
        // other.
        WorldKit.Prop(root, "Surf", Mesh.Plane(1200, 2.5f), surf, new Vector3(0, -0.22f, SHORE - 1.5f), shadows: false);

        WorldKit.Sun(root, 58, -20, new Color(1f, 0.97f, 0.90f), 0.72f);

        var props = WorldKit.Group(root, "Scenery");
        var trunk = Mesh.Cylinder(0.28f, 1f, 8);
        var trunkMat = new Material("palm trunk", new Color(0.55f, 0.42f, 0.28f));
        var frond = Mesh.Box(new Vector3(0.9f, 0.12f, 4.2f));
        var frondMat = new Material("palm frond", new Color(0.24f, 0.55f, 0.20f));
        foreach (var (at, yaw, pick) in WorldKit.Ring(140, 2, 45, 25, Height))
        {
            if (at.Z > WorldKit.HALF) continue;   // no palms in the sea
            // One pick sets both height and lean, so taller palms lean further: 0.5 gives a height
            // of 8.5 and a lean of 12 degrees.
            float h = 6 + 5 * pick;
            var lean = Maths.Euler(0, yaw, 8 + 8 * pick);
            // The trunk mesh is 1 high and stretched to h. Its centre is moved by half of h along
            // the leaning axis, which keeps the foot at the ring point.
            WorldKit.Prop(props, "Palm", trunk, trunkMat, at + Vector3.Transform(new Vector3(0, h / 2, 0), lean), lean, new Vector3(1, h, 1));
            var top = at + Vector3.Transform(new Vector3(0, h, 0), lean);
            for (int k = 0; k < 6; k++)
            {
                var turn = Maths.Euler(28, yaw + k * 60, 0);
                // A frond is 4.2 long and pushed out by 1.9, so its inner end reaches 0.2 past the
                // trunk's top and leaves no gap at the crown.
                WorldKit.Prop(props, "Frond", frond, frondMat, top + Vector3.Transform(new Vector3(0, 0, 1.9f), turn), turn);
            }
        }
        // Beach umbrellas along the sides of the field.
        var pole = Mesh.Cylinder(0.06f, 2.6f, 6);
        var shade = Mesh.Cone(1.6f, 0.7f, 12);
        var poleMat = new Material("umbrella pole", new Color(0.9f, 0.9f, 0.88f));
        var shades = new[] { new Material("umbrella red", new Color(0.90f, 0.25f, 0.22f)), new Material("umbrella yellow", new Color(0.98f, 0.80f, 0.20f)), new Material("umbrella blue", new Color(0.20f, 0.45f, 0.90f)) };
        foreach (var (at, _, pick) in WorldKit.Ring(24, 2, 10, 26, Height))
        {
            if (at.Z > WorldKit.HALF) continue;
            WorldKit.Prop(props, "Umbrella pole", pole, poleMat, at + new Vector3(0, 1.3f, 0));
            // The factor 2.99 keeps the index within 0 to 2 even for a pick of exactly 1, where 3
            // would run off the array.
            WorldKit.Prop(props, "Umbrella", shade, shades[(int)(pick * 2.99f)], at + new Vector3(0, 2.75f, 0));
        }
        // A wooden pier out into the sea, a few sailing boats and rocks in the surf.
        var wood = new Material("pier wood", new Color(0.46f, 0.34f, 0.22f));
        var plank = Mesh.Box(Vector3.One);
        var pier = new Vector3(28, 0, SHORE - 3);
        // The deck is centred 40 out so that it starts at the pier's origin; its underside is at
        // 0.75, and the posts end at 1.0, inside the planks.
        WorldKit.Prop(props, "Pier deck", plank, wood, pier + new Vector3(0, 0.9f, 40), null, new Vector3(4, 0.3f, 80));
        for (float z = 4; z < 80; z += 8)
        {
            WorldKit.Prop(props, "Pier post", plank, wood, pier + new Vector3(-1.8f, -0.2f, z), null, new Vector3(0.35f, 2.4f, 0.35f));
            WorldKit.Prop(props, "Pier post", plank, wood, pier + new Vector3(1.8f, -0.2f, z), null, new Vector3(0.35f, 2.4f, 0.35f));
        }
        var hull = new Material("hull", new Color(0.85f, 0.84f, 0.80f));
        var sail = new Material("sail", new Color(0.96f, 0.95f, 0.92f));
        var sailRed = new Material("sail red", new Color(0.88f, 0.30f, 0.22f));
        var sailMesh = Mesh.Cone(1f, 1f, 3);
        var boats = new[] { new Vector3(-60, 0, 230), new Vector3(10, 0, 300), new Vector3(90, 0, 200), new Vector3(-140, 0, 330) };
        for (int i = 0; i < boats.Length; i++)
        {
            WorldKit.Prop(props, "Boat", plank, hull, boats[i] + new Vector3(0, 0.2f, 0), Maths.Euler(0, 20 + 40 * i, 0), new Vector3(2.6f, 1.2f, 7));
            WorldKit.Prop(props, "Sail", sailMesh, (i & 1) == 0 ? sail : sailRed, boats[i] + new Vector3(0, 5, 0), Maths.Euler(0, 20 + 40 * i, 0), new Vector3(0.4f, 8, 3.2f));
        }
        var rock = Mesh.Sphere(1f, 5, 7);
        var rockMat = new Material("wet rock", new Color(0.30f, 0.30f, 0.30f));
        for (int i = 0; i < 12; i++)
            WorldKit.Prop(props, "Rock", rock, rockMat, new Vector3(-110 + i * 19 + 8 * Noise.Pick(i, 27), -0.6f, SHORE + 6 + 30 * Noise.Pick(i, 28)), Maths.Euler(0, 40 * i, 0),
                new Vector3(2 + 3 * Noise.Pick(i, 29), 1.6f, 2 + 2 * Noise.Pick(i, 30)));
        // Shallow tide pools left on the sand near the waterline (flat: nothing to trip on).
        var pool = new Material { Name = "tide pool", Color = new Color(0.30f, 0.62f, 0.70f, 0.55f), Transparent = true };
        var disc = Mesh.Cylinder(1f, 0.02f, 18);
        for (int i = 0; i < 10; i++)
            WorldKit.Prop(props, "Tide pool", disc, pool, new Vector3(-100 + i * 22 + 10 * Noise.Pick(i, 31), 0.012f, 96 + 20 * Noise.Pick(i, 32)), null,
                new Vector3(2 + 4 * Noise.Pick(i, 33), 1, 1.5f + 2 * Noise.Pick(i, 34)), shadows: false);
        var creek = new Material { Name = "creek water", Color = new Color(0.10f, 0.50f, 0.62f, 0.6f), Transparent = true, Lit = true };
        WorldKit.Shallows(root, "Creek", Vector3.Zero, CREEK_SIZE, CREEK_DEPTH, creek);
        return root;
    }
}
