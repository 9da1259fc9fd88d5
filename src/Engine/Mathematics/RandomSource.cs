using System.Numerics;

namespace Ironvale.Engine;

/// <summary>A seedable pseudo-random source (xoshiro128**, seeded through splitmix64), the same sequence
/// on every machine and runtime for a given seed.</summary>
public sealed class RandomSource
{
    uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        ulong x = (ulong)(uint)seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included (2^24 evenly spaced values).</summary>
    public float Value => ToUnit(NextUInt());

    internal static float ToUnit(uint bits) => (bits >> 8) / 16777215f;

    /// <summary>An int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // rejection keeps every value equally likely
        ulong limit = ulong.MaxValue - (ulong.MaxValue % span) - 1;
        ulong r;
        do r = ((ulong)NextUInt() << 32) | NextUInt();
        while (r > limit);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>A float between a and b, both ends included (either order).</summary>
    public float Range(float a, float b)
    {
        float t = Value;
        if (t >= 1f) return b;
        float v = a + (b - a) * t;
        return Math.Clamp(v, MathF.Min(a, b), MathF.Max(a, b));
    }

    /// <summary>A point inside or on the unit circle, uniformly spread.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Shuffles in place (Fisher-Yates).</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>The engine's one shared random source.</summary>
public static class Rand
{
#pragma warning disable RS0030 // the random source's own seed before the host seeds it
    static RandomSource _source = new(Environment.TickCount);
#pragma warning restore RS0030

    /// <summary>The shared source (game code uses the static members; the headless host seeds it).</summary>
    public static RandomSource Source => _source;

    public static void Seed(int seed) => _source = new RandomSource(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => _source.Value;

    public static int Range(int minInclusive, int maxExclusive) => _source.Range(minInclusive, maxExclusive);

    /// <summary>A float between a and b, both ends included.</summary>
    public static float Range(float a, float b) => _source.Range(a, b);

    public static Vector2 InsideUnitCircle => _source.InsideUnitCircle;

    public static void Shuffle<T>(IList<T> list) => _source.Shuffle(list);
}
