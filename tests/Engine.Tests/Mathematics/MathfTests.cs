/*
 * Checks the float and vector helpers on the inputs where simple versions go wrong: signed zero,
 * overflow, exact halves, angles across the wrap and steps longer than the distance left. Most
 * checks are single calls against values worked out by hand, while the damping test feeds its
 * state back in over many steps.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Mathematics;

public class MathfTests
{
    /// <summary>
    /// The smallest floats on either side of zero rule out a tolerance inside Sign. Zero must give
    /// 1, unlike Math.Sign, which gives 0. The name only labels a failure.
    /// </summary>
    public static TheoryData<string, float> SignCases => new()
    {
        { "zero", 0f }, { "negative zero", -0f }, { "tiny positive", float.Epsilon }, { "one", 1f },
        { "tiny negative", -float.Epsilon }, { "minus one", -1f }, { "minus infinity", float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(SignCases))]
    public void Sign_is_plus_one_from_zero_up(string name, float value)
    {
        float expected = value < 0f ? -1f : 1f; // -0f < 0f is false: it counts as zero
        Assert.True(expected == Mathf.Sign(value), name);
    }

    /// <summary>
    /// In the huge row, squaring 3e30 overflows a float, so a plain square root of the sum of
    /// squares would be infinite. The very short row must give zero and not a direction made from
    /// rounding noise.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> NormalizeCases => new()
    {
        { "zero", Vector2.Zero, Vector2.Zero },
        { "negative zero", new Vector2(-0f, -0f), Vector2.Zero },
        { "vanishingly short", new Vector2(1e-7f, 0f), Vector2.Zero },
        { "axis", new Vector2(0f, -3f), new Vector2(0f, -1f) },
        { "diagonal", new Vector2(3f, 4f), new Vector2(0.6f, 0.8f) },
        { "huge", new Vector2(3e30f, 4e30f), new Vector2(0.6f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(NormalizeCases))]
    public void Normalized_gives_a_unit_vector_or_zero(string name, Vector2 v, Vector2 expected)
    {
        var n = v.Normalized();
        Assert.True(Vector2.Distance(expected, n) < 1e-6f, $"{name}: {n}");
        // The 3D version gets the same vector with z = 0 and must agree with the 2D one.
        var n3 = new Vector3(v, 0f).Normalized();
        Assert.True(Vector3.Distance(new Vector3(expected, 0f), n3) < 1e-6f, $"{name} (3D): {n3}");
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.51f, 3)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected) =>
        Assert.Equal(expected, Mathf.RoundToInt(value));

    /// <summary>
    /// The result is target minus current, wrapped by whole turns into the half circle either side:
    /// 90 - (-720) = 810, less two turns, is 90. Exactly half a turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f, -10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 190f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 4);

    [Fact]
    public void Wrapping_and_stepping_helpers()
    {
        // -2 is wrapped up by one length to 1, where C#'s % would leave -2.
        Assert.Equal(1f, Mathf.Repeat(-2f, 3f), 5);
        // A full swing there and back is 4 long, so 5 is 1 into the next one.
        Assert.Equal(1f, Mathf.PingPong(5f, 2f), 5);
        // Equal ends must give 0 and not a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 5f));
        Assert.Equal(1f, Mathf.Lerp(0f, 1f, 7f));
        Assert.Equal(7f, Mathf.LerpUnclamped(0f, 1f, 7f));
        Assert.Equal(-3f, Mathf.MoveTowards(0f, -10f, 3f));
        Assert.Equal(-10f, Mathf.MoveTowards(-9f, -10f, 3f));
        // The distance is 10, so a step of 5 goes halfway. In the next check only about 1.41 is
        // left, so the step must land exactly on the target.
        Assert.Equal(new Vector2(3f, 4f), new Vector2(0f, 0f).MoveTowards(new Vector2(6f, 8f), 5f));
        Assert.Equal(new Vector2(6f, 8f), new Vector2(5f, 7f).MoveTowards(new Vector2(6f, 8f), 5f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshooting()
    {
        float x = 0f, velocity = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried from call to call through the ref argument. 200 steps of
            // 1/60 s make about 3.3 s, some eleven smoothing times, enough to settle.
            x = Mathf.SmoothDamp(x, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 3);
        float capped = 0f, v2 = 0f;
        capped = Mathf.SmoothDamp(capped, 100f, ref v2, 1f, 2f, 0.5f);
        Assert.True(capped <= 1.0001f, $"{capped}"); // at most maxSpeed x deltaTime
    }
}
