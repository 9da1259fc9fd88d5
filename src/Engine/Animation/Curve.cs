/*
 * Sorts its keys once into two parallel arrays, which each evaluation scans from the start.
 */
namespace Ironvale.Engine;

/// <summary>A float over time from keys, linear between them and held before the first and after the last.</summary>
public sealed class Curve
{
    readonly float[] times;
    readonly float[] values;

    public Curve(params (float time, float value)[] keys)
    {
        // OrderBy is stable, so keys sharing a time keep the order given and make a jump there.
        var sorted = keys.OrderBy(k => k.time).ToArray();
        times = sorted.Select(k => k.time).ToArray();
        values = sorted.Select(k => k.value).ToArray();
    }

    public static Curve Constant(float v) => new((0f, v));
    public static Curve Linear(float from, float to) => new((0f, from), (1f, to));

    public int KeyCount => times.Length;

    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        // Finds the first key at or after t: with keys (0, 0) and (2, 10), 0.5 gives k 0.25 and
        // the value 2.5.
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        float k = span > 0 ? (t - times[i - 1]) / span : 1f;
        return values[i - 1] + (values[i] - values[i - 1]) * k;
    }
}
