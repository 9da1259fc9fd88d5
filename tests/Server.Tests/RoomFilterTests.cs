/*
 * Checks the filter language with which rooms are searched, without any running services. Filter
 * text goes through RoomFilter.Parse, which throws RoomFilterException for text it refuses; a
 * parsed filter is then matched against one fixed set of room properties. The tests cover what
 * matches, what is malformed, and the limits on length and number of terms.
 */
using Ironvale.Server.Realtime;
using Ironvale.Services.Realtime;

namespace Ironvale.Server.Tests;

public class RoomFilterTests
{
    /// <summary>
    /// Shared by the matching rows and never changed. It mixes integers with strings, one of them
    /// holding a quote, and has no C9, so that rows can ask for a missing property.
    /// </summary>
    private static readonly Dictionary<string, RtValue> Room = new()
    {
        ["C0"] = RtValue.Int(0),
        ["C1"] = RtValue.Int(2),
        ["C2"] = RtValue.Str("A1B2"),
        ["C4"] = RtValue.Str("com.ironvale.game"),
        ["Q"] = RtValue.Str("it's"),
    };

    /// <summary>
    /// The empty filter matches. Brackets decide two rows where C4 = 'com.other.game' is false:
    /// false AND (true OR true) gives false, while (false AND true) OR true gives true.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("C1 = 2", true)]
    [InlineData("C1 == 2 AND C0 = 0", true)]
    [InlineData("C1 <> 2", false)]
    [InlineData("C1 != 3", true)]
    [InlineData("C1 <= 3 AND C1 >= 1", true)]
    [InlineData("C1 < 2 OR C1 > 2", false)]
    [InlineData("C2 <> 'ME' AND C1 <= 2 AND C1 >= 2 AND C4 = 'com.ironvale.game'", true)]
    [InlineData("C2 <> 'A1B2' AND C4 = 'com.ironvale.game'", false)]
    [InlineData("C4 = 'com.other.game' OR C1 = 2", true)]
    [InlineData("C4 = 'com.other.game' AND (C1 = 2 OR C0 = 0)", false)]
    [InlineData("(C4 = 'com.other.game' AND C1 = 2) OR C0 = 0", true)]
    [InlineData("c1 = 2 and C0 = 0 or C0 = 9", false)] // names are case-sensitive, keywords are not
    [InlineData("Q = 'it''s'", true)]
    [InlineData("C9 = 1", false)] // a missing property is never equal ...
    [InlineData("C9 <> 1", false)] // ... nor different
    [InlineData("C1 = '2'", false)] // an integer is not a string
    [InlineData("2 = C1", true)]
    [InlineData("-1 < C0", true)]
    [InlineData("'x'' OR ''1''=''1' = C2", false)] // a quote inside a string stays in the string
    public void Filters_match_the_rooms_they_describe(string filter, bool matches) =>
        Assert.Equal(matches, RoomFilter.Parse(filter).Matches(Room));

    /// <summary>
    /// Each row breaks one rule: a missing operand or operator, an unclosed bracket or string, text
    /// left over after a complete filter, an unsupported operator, or a number beyond a signed
    /// 64-bit integer. The last row has balanced brackets and is refused for its depth alone.
    /// </summary>
    [Theory]
    [InlineData("C1 =")]
    [InlineData("= 2")]
    [InlineData("C1 2")]
    [InlineData("C1 = 2 AND")]
    [InlineData("(C1 = 2")]
    [InlineData("C1 = 2)")]
    [InlineData("C2 = 'open")]
    [InlineData("C1 = 2; DROP TABLE rooms")]
    [InlineData("C1 = 2 -- comment")]
    [InlineData("C1 IN (1, 2)")]
    [InlineData("C1 = 99999999999999999999")]
    [InlineData("C1 = 2x")]
    [InlineData("C1 LIKE 'a%'")]
    [InlineData("((((((((((((((((((C1 = 2))))))))))))))))))")]
    public void Malformed_filters_are_refused_with_a_reason(string filter)
    {
        var e = Assert.Throws<RoomFilterException>(() => RoomFilter.Parse(filter));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Filters_are_bounded_in_length_and_terms()
    {
        // The filter is valid apart from its leading spaces, so the limit must count the raw text,
        // blanks included.
        Assert.Throws<RoomFilterException>(() => RoomFilter.Parse(new string(' ', RealtimeWire.MaxFilterLength) + "C1 = 2"));
        // One term too many. Each term takes 3 characters and each joining " OR " takes 4, so n
        // terms make 7n - 4 characters.
        var many = string.Join(" OR ", Enumerable.Repeat("a=1", RoomFilter.MaxTerms + 1));
        // Makes sure the text fits the length limit, so that the refusal below can only come from
        // the number of terms.
        Assert.True(many.Length <= RealtimeWire.MaxFilterLength);
        Assert.Throws<RoomFilterException>(() => RoomFilter.Parse(many));
    }
}
