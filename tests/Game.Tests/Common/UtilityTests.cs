/*
 * Checks the small shared helpers: frame timers, random draws, shuffles, linear mapping, JSON
 * lists, enum parsing and currency symbols. The timer helpers keep their state in a variable the
 * caller passes by reference and must be called once per frame. Random results are tested by their
 * bounds or over many draws, not by exact values.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Common;

public class UtilityTests : GameTest
{
    [Fact]
    public void A_countdown_fires_once_when_it_runs_out_and_then_stays_disarmed()
    {
        // 0.05 s is three frames of 1/60 s, so the third call answers 1. After that the timer
        // holds StopValue and each call answers -1.
        float timer = 0.05f;
        var answers = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Step(); // a 1/60 s frame
            answers.Add(Tuvo.ManualCoutdown(ref timer, 0f));
        }
        Assert.Equal([0, 0, 1, -1, -1], answers);
        Assert.Equal(Tuvo.StopValue, timer);

        // This one counts up: 0.017, 0.033, then 0.05, which passes the limit of 0.04 on the third
        // call.
        float up = 0f;
        var invoke = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Step();
            invoke.Add(Tuvo.ManualInvoke(ref up, 0.04f));
        }
        Assert.Equal([0, 0, 1, -1], invoke);
        float untouched = 0.3f;
        // A negative limit fires at once and leaves the caller's timer as it was.
        Assert.Equal(1, Tuvo.ManualInvoke(ref untouched, -1f));
        Assert.Equal(0.3f, untouched);
    }

    [Fact]
    public void PefectRandom_never_answers_the_excluded_value_and_never_hangs_on_a_range_without_another()
    {
        var seen = new HashSet<int>();
        // The upper end is exclusive. With 2000 draws from four values, one of them failing to
        // appear is practically impossible.
        for (int i = 0; i < 2000; i++) seen.Add(Tuvo.PefectRandom(0, 5, 2));
        Assert.Equal([0, 1, 3, 4], seen.Order());
        // The excluded value outside the range: every value of the range can come.
        seen.Clear();
        for (int i = 0; i < 500; i++) seen.Add(Tuvo.PefectRandom(0, 3, 9));
        Assert.Equal([0, 1, 2], seen.Order());

        // Ranges with nothing else to give answer at once instead of drawing for ever.
        Assert.Equal(3, Tuvo.PefectRandom(3, 4, 3));
        // The range is empty, so the excluded value itself comes back, as it does in the case
        // above.
        Assert.Equal(7, Tuvo.PefectRandom(5, 5, 7));
    }

    [Fact]
    public void Shuffles_and_random_lists_keep_their_shape()
    {
        int[] none = [], one = [7], many = Enumerable.Range(0, 20).ToArray();
        Tuvo.Shuffle(none);
        Tuvo.Shuffle(one);
        Tuvo.Shuffle(many);
        Assert.Empty(none);
        Assert.Equal([7], one);
        Assert.Equal(Enumerable.Range(0, 20), many.Order());
        // A true shuffle could return the old order, but with 20 elements that is one chance in
        // 20!.
        Assert.NotEqual(Enumerable.Range(0, 20), many);

        // Repeated because a single random list could stay within the bounds by luck.
        for (int i = 0; i < 50; i++)
            Assert.All(Tuvo.MakeRandomListWithSum2(4, 100, -1), v => Assert.InRange(v, 13, 36));
        var sum = Tuvo.MakeRandomListWithSum(5, 100);
        Assert.Equal(5, sum.Length);
        Assert.All(sum, v => Assert.True(v >= 1));
        // The parts need not add up exactly; the sum may miss 100 by up to 5.
        Assert.InRange(sum.Sum(), 95, 105);
        Assert.Matches("^[A-Z0-9]{12}$", Tuvo.RandomString(12));
        Assert.True(Tuvo.isContain([1, 4, 9], 4));
        Assert.False(Tuvo.isContain([], 4));
    }

    /// <summary>
    /// 10 to 20 is mapped onto 0 to 1, so 30 gives (30 - 10) / 10 = 2, where a clamped version
    /// would stop at 1.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.5f)]
    [InlineData(30f, 2f)]
    [InlineData(10f, 0f)]
    public void Mapping_is_linear_and_unclamped(float value, float expected) =>
        Assert.Equal(expected, FunctionExtension.Mapping(value, 10f, 20f, 0f, 1f), 5);

    /// <summary>
    /// Holds its data in public fields, so the round trip also proves that JsonHelper reads and
    /// writes fields.
    /// </summary>
    public sealed class Row
    {
        public string name = "";
        public int count;
    }

    [Fact]
    public void Json_lists_go_through_an_items_wrapper_and_enum_names_are_exact()
    {
        var json = JsonHelper.ToJson(new List<Row> { new() { name = "a", count = 1 }, new() { name = "b", count = 2 } });
        Assert.StartsWith("{\"Items\":[", json);
        var back = JsonHelper.FromJson<Row>(json);
        Assert.Equal(["a", "b"], back.Select(r => r.name));
        Assert.Equal(2, back[1].count);
        Assert.Contains("\n", JsonHelper.ToJson(back, true));

        Assert.Equal(Personality.Tier.MID, FunctionExtension.ParseEnum<Personality.Tier>("MID"));
        Assert.Throws<ArgumentException>(() => FunctionExtension.ParseEnum<Personality.Tier>("mid"));
        // An empty list gives the type's default, 0 for int, instead of an exception.
        Assert.Equal(0, FunctionExtension.GetRandomElement(new List<int>()));

        Assert.True(Tuvo.TryGetCurrencySymbol("EUR", out var euro));
        Assert.Equal("€", euro);
        Assert.False(Tuvo.TryGetCurrencySymbol("XXX", out var none));
        Assert.Null(none);
    }
}
