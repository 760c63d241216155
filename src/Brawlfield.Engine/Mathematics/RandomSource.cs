using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// One seedable source of randomness. The same seed gives the same sequence, and every seed its own:
/// xoshiro256** with its state spread from the seed by SplitMix64 (negative seeds included), the same
/// on every platform and runtime version, so recorded seeds replay.
/// </summary>
public sealed class RandomSource
{
    private ulong _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)(long)seed);
        _s0 = SplitMix(ref x); _s1 = SplitMix(ref x); _s2 = SplitMix(ref x); _s3 = SplitMix(ref x);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(Range(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max): the upper bound is excluded (and min when max ≤ min).</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        // Lemire's multiply-and-reject: unbiased over any span, one draw almost always.
        ulong span = (ulong)((long)max - min);
        ulong high = Math.BigMul(NextUInt64(), span, out ulong low);
        if (low < span)
        {
            ulong threshold = (0UL - span) % span;
            while (low < threshold) high = Math.BigMul(NextUInt64(), span, out low);
        }
        return (int)(min + (long)high);
    }

    private ulong NextUInt64()
    {
        ulong result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 45);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}

/// <summary>The current runtime's random source, for component code.</summary>
public static class GameRandom
{
    private static RandomSource Source
    {
        get
        {
            StepRules.RefuseInParallelPass("draws from the game's random source");
            return (Runtime.Current ?? throw new InvalidOperationException("No runtime is running on this thread.")).Random;
        }
    }
    public static float Value => Source.Value;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
    public static Vector3 OnUnitSphere => Source.OnUnitSphere;
}
