using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Vector helpers; normalising a zero (or vanishingly short) vector gives zero.</summary>
public static class VectorExt
{
    const float NormalizeEpsilon = 1e-5f;

    /// <summary>Equal to the bit (a rewrite of the same value is then a no-op worth skipping).</summary>
    public static bool SameBits(this Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    public static bool SameBits(this Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public static float Magnitude(this Vector2 v) => v.Length();
    public static float Magnitude(this Vector3 v) => v.Length();
    public static float SqrMagnitude(this Vector2 v) => v.LengthSquared();
    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();

    // Scaled by the largest component first so that very long vectors do not overflow.
    public static Vector2 Normalized(this Vector2 v)
    {
        float largest = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
        if (!(largest > 0f)) return Vector2.Zero;
        Vector2 scaled = v / largest;
        float length = scaled.Length();
        return length * largest > NormalizeEpsilon ? scaled / length : Vector2.Zero;
    }

    public static Vector3 Normalized(this Vector3 v)
    {
        float largest = MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
        if (!(largest > 0f)) return Vector3.Zero;
        Vector3 scaled = v / largest;
        float length = scaled.Length();
        return length * largest > NormalizeEpsilon ? scaled / length : Vector3.Zero;
    }

    /// <summary>Moves current toward target by at most maxDistanceDelta, landing exactly on it.</summary>
    public static Vector2 MoveTowards(this Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 to = target - current;
        float distance = to.Length();
        if (distance <= maxDistanceDelta || distance == 0f) return target;
        return current + to / distance * maxDistanceDelta;
    }

    public static Vector3 MoveTowards(this Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 to = target - current;
        float distance = to.Length();
        if (distance <= maxDistanceDelta || distance == 0f) return target;
        return current + to / distance * maxDistanceDelta;
    }
}
