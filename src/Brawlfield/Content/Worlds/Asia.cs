/*
 * Builds the temple meadow scene and returns its root object. Build sets the sky and a near fog,
 * then colours the field, shapes and colours the land beyond it, and adds the sun and scenery. The
 * local function Height defines that land and is also handed to WorldKit.Ring, so the cherry trees
 * are scattered over the same ground that is drawn. Pagodas and the gate stand at fixed spots with
 * their base at height 0 and do not consult Height.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>A temple meadow in misty karst country: pagodas, a red gate, cherry trees in blossom and steep green peaks.</summary>
public static class Asia
{
    public const string NAME = "Asia";

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.42f, 0.56f, 0.80f); a.SkyHorizon = new Color(0.96f, 0.86f, 0.82f); a.SkyBottom = new Color(0.55f, 0.60f, 0.55f);
            a.FogColor = new Color(0.88f, 0.85f, 0.86f); a.FogStart = 40; a.FogEnd = 330;
            a.AmbientSky = new Color(0.70f, 0.72f, 0.85f); a.AmbientEquator = new Color(0.66f, 0.62f, 0.62f); a.AmbientGround = new Color(0.36f, 0.40f, 0.30f);
            a.AmbientIntensity = 0.45f;
        });
        var moss = new Color(0.38f, 0.56f, 0.28f);
        var meadow = new Color(0.50f, 0.64f, 0.32f);
        var stone = new Color(0.66f, 0.62f, 0.56f);
        var petals = new Color(0.93f, 0.70f, 0.78f);
        WorldKit.Field(root, (x, z) =>
        {
            // Paving is cut into bands 2 units deep, and each seventh band stays grass, such as z
            // from 0 to 2 and 14 to 16. Floor matters for negative z: a bare cast would put -2 to
            // 2 all in band 0 and double that gap.
            var c = WorldKit.Mix(moss, meadow, Noise.Fractal(x, z, 20, 4, 41) * 1.6f - 0.3f);
            // A stone-paved avenue across the field, and fallen petals in drifts.
            if (MathF.Abs(x) < 3.2f && (int)MathF.Floor(z / 2f) % 7 != 0) c = WorldKit.Mix(stone, c, Noise.Value(x, z, 42) * 0.4f);
            // Petals go on last, so they also cover paving. Their weight starts at 0 at the
            // threshold, which gives drifts a soft edge: p = 0.82 is half petals.
            float p = Noise.Fractal(x, z, 9, 2, 43);
            return p > 0.72f ? WorldKit.Mix(c, petals, (p - 0.72f) * 5f) : c;
        });

        // Karst peaks: tall narrow towers rising out of the land.
        float Height(float x, float z)
        {
            // Noise up to 0.45 leaves low ground of 3 units before Rise scales it; n = 0.7 gives a
            // peak of about 0.38 and so about 61 units. The clamp must come before Pow, since a
            // negative base with a fractional power yields NaN.
            float n = Noise.Fractal(x, z, 45, 3, 44);
            float peak = MathF.Pow(Maths.Clamp01((n - 0.45f) * 2.2f), 1.6f);
            return WorldKit.Rise(x, z, 15, 60) * (3 + 150 * peak);
        }
        var rock = new Color(0.46f, 0.50f, 0.44f);
        // Below 6 the land takes the field's two greens so the border does not stand out; above it
        // rock gains on green with height, reaching half at y = 60 before noise.
        WorldKit.Surroundings(root, Height, (x, z, y) =>
            y < 6 ? WorldKit.Mix(moss, meadow, Noise.Value(x / 20, z / 20, 41)) : WorldKit.Mix(new Color(0.30f, 0.46f, 0.26f), rock, y / 120f + Noise.Value(x / 8, z / 8, 45) * 0.3f),
            extent: 480f, cell: 6f);

        WorldKit.Sun(root, 42, -50, new Color(1f, 0.92f, 0.86f), 0.9f, 0.65f);

        var props = WorldKit.Group(root, "Scenery");
        var box = Mesh.Box(Vector3.One);
        var roofMesh = Mesh.Cone(1f, 1f, 4);
        var wall = new Material("pagoda wall", new Color(0.72f, 0.20f, 0.15f));
        var roof = new Material("pagoda roof", new Color(0.20f, 0.22f, 0.26f));
        var gold = new Material { Name = "pagoda finial", Color = new Color(0.95f, 0.75f, 0.25f), Emission = new Color(0.2f, 0.14f, 0.02f) };
        // Stacks floors from the ground up, with y as the running height; each storey adds 0.77 of
        // size, so five floors of size 7 reach about 27. Width drops by 0.12 of size per floor and
        // would turn negative from the tenth floor on.
        void Pagoda(Vector3 at, int floors, float size)
        {
            float y = 0;
            for (int f = 0; f < floors; f++)
            {
                float w = size * (1 - 0.12f * f), h = size * 0.55f;
                WorldKit.Prop(props, "Pagoda floor", box, wall, at + new Vector3(0, y + h / 2, 0), null, new Vector3(w, h, w));
                y += h;
                // The quarter-right-angle turn lines the four-sided cone up with the square walls.
                // Its corners reach 1.05 w from the centre, so its sides overhang the walls by
                // about a quarter of w.
                WorldKit.Prop(props, "Pagoda roof", roofMesh, roof, at + new Vector3(0, y + size * 0.12f, 0), Maths.Euler(0, 45, 0), new Vector3(w * 1.05f, size * 0.3f, w * 1.05f));
                // Less than the roof's own height of 0.3 size, so the next floor hides the roof's
                // tip.
                y += size * 0.22f;
            }
            WorldKit.Prop(props, "Pagoda finial", Mesh.Cylinder(0.15f, 1f, 6), gold, at + new Vector3(0, y + size * 0.3f, 0), null, new Vector3(size * 0.2f, size * 0.8f, size * 0.2f));
        }
        Pagoda(new Vector3(-26, 0, 140), 5, 7);
        Pagoda(new Vector3(30, 0, 146), 3, 6);
        Pagoda(new Vector3(-140, 0, -30), 4, 6);
        Pagoda(new Vector3(142, 0, 40), 4, 6.5f);

        // The gate at the head of the avenue.
        var gateMat = new Material("torii", new Color(0.85f, 0.22f, 0.14f));
        var post = Mesh.Cylinder(0.45f, 1f, 10);
        // Centred on the avenue, just past the field's edge. The posts at 4.5 either side leave
        // the paving, 3.2 to each side, clear.
        var g = new Vector3(0, 0, WorldKit.HALF + 6);
        WorldKit.Prop(props, "Gate post", post, gateMat, g + new Vector3(-4.5f, 4, 0), null, new Vector3(1, 8, 1));
        WorldKit.Prop(props, "Gate post", post, gateMat, g + new Vector3(4.5f, 4, 0), null, new Vector3(1, 8, 1));
        WorldKit.Prop(props, "Gate beam", box, roof, g + new Vector3(0, 8.3f, 0), null, new Vector3(13, 0.7f, 1.2f));
        WorldKit.Prop(props, "Gate beam", box, gateMat, g + new Vector3(0, 6.6f, 0), null, new Vector3(10.5f, 0.5f, 0.7f));

        var trunk = Mesh.Cylinder(0.3f, 1f, 7);
        var bark = new Material("cherry bark", new Color(0.35f, 0.24f, 0.20f));
        var crown = Mesh.Sphere(1f, 7, 10);
        var blossom = new[] { new Material("blossom", new Color(0.96f, 0.70f, 0.80f)), new Material("blossom pale", new Color(0.99f, 0.86f, 0.90f)) };
        foreach (var (at, yaw, pick) in WorldKit.Ring(70, 2, 40, 46, Height))
        {
            // Keeps trees on the low ground and off the peaks, so fewer may stand than Ring
            // yields.
            if (at.Y > 4) continue;
            float h = 2.5f + 2 * pick;
            WorldKit.Prop(props, "Cherry trunk", trunk, bark, at + new Vector3(0, h / 2, 0), null, new Vector3(1, h, 1));
            // The crown's lower end lies 1 unit below the trunk's top, so no gap shows. The same
            // pick sets height, width and colour, which makes the taller trees the pale ones.
            WorldKit.Prop(props, "Cherry crown", crown, blossom[pick > 0.5f ? 1 : 0], at + new Vector3(0, h + 1.2f, 0), Maths.Euler(0, yaw, 0), new Vector3(3 + pick, 2.2f, 2.6f + pick));
        }
        return root;
    }
}
