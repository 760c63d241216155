namespace Brawlfield.Content.Worlds;

/// <summary>Smooth value noise for authored ground patterns: the same inputs always give the same values.</summary>
public static class Noise
{
    private static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Value noise in [0, 1] with features about one unit apart.</summary>
    public static float Value(float x, float z, int seed = 0)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float fx = x - x0, fz = z - z0;
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        float a = Hash(x0, z0, seed), b = Hash(x0 + 1, z0, seed), c = Hash(x0, z0 + 1, seed), d = Hash(x0 + 1, z0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>Several octaves of <see cref="Value"/> (features <paramref name="scale"/> units apart), in [0, 1].</summary>
    public static float Fractal(float x, float z, float scale, int octaves = 4, int seed = 0)
    {
        float sum = 0, amp = 1, norm = 0, f = 1 / scale;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x * f, z * f, seed + i * 31) * amp;
            norm += amp; amp *= 0.5f; f *= 2;
        }
        return sum / norm;
    }

    /// <summary>A random number in [0, 1] fixed by its inputs (for placing props).</summary>
    public static float Pick(int index, int seed) => Hash(index, index * 7 + 3, seed);
}
