/*
 * Builds the arena scene and returns its root object. Build sets sky, fog and ambient light on the
 * root, colours the field and the flat land round it by functions of position, then adds a sun.
 * The stands come from one loop run four times: each piece of a side is placed in across, up and
 * outward coordinates and swung round by that side's quarter turn. Spectators collect in a
 * BoxBatch per side, so a side's crowd ends up as a single prop.
 */
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Content.Worlds;

/// <summary>A great stone arena: raked sand with a painted ring, tiered stands full of spectators, columns and banners.</summary>
public static class Arena
{
    public const string NAME = "Arena";

    public static GameObject Build()
    {
        var root = WorldKit.Root(NAME, a =>
        {
            a.SkyTop = new Color(0.16f, 0.36f, 0.72f); a.SkyHorizon = new Color(0.76f, 0.70f, 0.60f); a.SkyBottom = new Color(0.60f, 0.52f, 0.42f);
            a.FogColor = new Color(0.74f, 0.68f, 0.58f); a.FogStart = 120; a.FogEnd = 600;
            a.AmbientSky = new Color(0.66f, 0.72f, 0.88f); a.AmbientEquator = new Color(0.70f, 0.62f, 0.52f); a.AmbientGround = new Color(0.56f, 0.46f, 0.34f);
            a.AmbientIntensity = 0.42f;
        });
        var sand = new Color(0.70f, 0.56f, 0.38f);
        var raked = new Color(0.62f, 0.48f, 0.32f);
        var paint = new Color(0.84f, 0.80f, 0.72f);
        var red = new Color(0.70f, 0.18f, 0.14f);
        WorldKit.Field(root, (x, z) =>
        {
            float r = MathF.Sqrt(x * x + z * z);
            // The blend weight comes to 0.2, plus or minus 0.2 from the rake rings (one about
            // every 3.9 units of radius), plus 0.6 times the noise.
            var c = WorldKit.Mix(sand, raked, 0.5f + 0.5f * MathF.Sin(r * 1.6f) * 0.4f + Noise.Fractal(x, z, 14, 3, 81) * 0.6f - 0.3f);
            if (MathF.Abs(r - 40) < 0.6f || MathF.Abs(r - 8) < 0.5f) c = paint;
            if (r < 7.5f) c = WorldKit.Mix(red, c, Noise.Value(x, z, 82) * 0.3f);
            return c;
        });
        WorldKit.Surroundings(root, (_, _) => 0, (x, z, _) => WorldKit.Mix(sand, raked, Noise.Value(x / 9, z / 9, 83)), extent: 200f, cell: 8f);

        WorldKit.Sun(root, 48, -40, new Color(1f, 0.93f, 0.82f), 0.8f);

        var props = WorldKit.Group(root, "Stands");
        var box = Mesh.Box(Vector3.One);
        var stone = new Material("arena stone", new Color(0.66f, 0.60f, 0.50f));
        var stoneDark = new Material("arena stone dark", new Color(0.50f, 0.44f, 0.37f));
        var crowd = new[] { new Color(0.75f, 0.22f, 0.18f), new Color(0.22f, 0.35f, 0.70f), new Color(0.92f, 0.90f, 0.86f), new Color(0.80f, 0.60f, 0.25f) };
        var banner = new[] { new Material("banner red", new Color(0.78f, 0.12f, 0.10f)), new Material("banner gold", new Color(0.95f, 0.72f, 0.18f)) };
        var column = Mesh.Cylinder(0.7f, 1f, 10);
        const float wallAt = WorldKit.HALF + 3, tier = 3.2f, rise = 2f;
        const int tiers = 8;
        // Half of this is wallAt + 29.6, one unit beyond the back wall's outer face at wallAt +
        // 28.6, so neighbouring sides overlap and close the corners.
        float length = 2 * (wallAt + tiers * tier) + 8;
        for (int side = 0; side < 4; side++)
        {
            var turn = Maths.Euler(0, side * 90, 0);
            // One batch per side keeps the count down: a batch takes at most 2730 boxes, after
            // which Add returns false and adds nothing.
            var people = new BoxBatch();
            Vector3 Out(float across, float up, float outward) => Vector3.Transform(new Vector3(across, up, outward), turn);
            // The arena wall, then tiers stepping up and back.
            WorldKit.Prop(props, "Wall", box, stoneDark, Out(0, 2f, wallAt), turn, new Vector3(length, 4f, 2f));
            for (int t = 0; t < tiers; t++)
            {
                // Tier 0 starts at the wall's rear face (wallAt + 1) with its top at 4, level with
                // the wall; tier 7 tops out at 18.
                float outward = wallAt + 1 + tier * (t + 0.5f), top = 4 + rise * t;
                WorldKit.Prop(props, "Tier", box, (t & 1) == 0 ? stone : stoneDark, Out(0, top / 2, outward), turn, new Vector3(length, top, tier));
                for (float a = -length / 2 + 2; a < length / 2 - 2; a += 1.5f)
                {
                    // The factor 4.99 keeps a pick of 1 at index 4, the empty seat, which must be
                    // skipped because crowd has only indices 0 to 3.
                    int k = (int)(Noise.Pick((int)(a * 10) + t * 1000 + side * 100000, 84) * 4.99f);
                    if (k == 4) continue;   // an empty seat
                    float h = 0.9f + 0.25f * Noise.Pick((int)(a * 10) + t * 1000 + side * 100000, 85);
                    people.Add(Out(a, top + h / 2, outward - 0.4f), new Vector3(0.6f, h, 0.5f), turn, crowd[k]);
                }
            }
            float back = wallAt + 1 + tier * tiers, crown = 4 + rise * tiers;
            WorldKit.Prop(props, "Back wall", box, stone, Out(0, crown / 2 + 3, back + 1), turn, new Vector3(length, crown + 6, 2));
            for (float a = -length / 2 + 6; a < length / 2 - 4; a += 14)
            {
                WorldKit.Prop(props, "Column", column, stone, Out(a, crown + 6 + 3, back + 1), turn, new Vector3(1, 6, 1));
                // Abs keeps the index from going negative left of centre. Colours alternate
                // outward from the middle, where two neighbours can match: a = -20, -6, 8, 22
                // gives 1, 0, 0, 1.
                WorldKit.Prop(props, "Banner", box, banner[(int)MathF.Abs(a / 14) % 2], Out(a + 7, crown + 2, back - 0.1f), turn, new Vector3(3f, 7f, 0.2f));
            }
            // The boxes were already turned and placed by Out, so the merged mesh goes at zero
            // without a rotation.
            WorldKit.Prop(props, "Crowd", people.Build("crowd"), WorldKit.Plain("crowd"), Vector3.Zero, shadows: false);
            WorldKit.Prop(props, "Cornice", box, stoneDark, Out(0, crown + 12.5f, back + 1), turn, new Vector3(length + 4, 1.2f, 3));
        }
        return root;
    }
}
