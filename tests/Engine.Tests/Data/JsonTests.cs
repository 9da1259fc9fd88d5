/*
 * Pins down two JSON helpers with different contracts. JsonRecord maps typed objects by their
 * public fields and throws on malformed text. MiniJson turns text into dictionaries, lists and
 * plain values, and answers malformed text with null.
 */
namespace Ironvale.Engine.Tests.Data;

public class BaseRecord
{
    public int baseValue = 1;
}

public class ChatRecord : BaseRecord
{
    public string text = "";
    public Kind kind;
    public int[] counts = [];
    public float ratio = 0.25f;
    /// <summary>
    /// A property among fields: it must be neither written nor read, so its initial value shows
    /// whether that holds.
    /// </summary>
    public string Ignored { get; set; } = "property";
    public Inner? inner;
}

public class Inner
{
    public bool hasBeenRedeemed;
}

public enum Kind { A, B, C }

public class JsonTests
{
    [Fact]
    public void JsonRecord_writes_public_fields_in_declaration_order_base_first()
    {
        var record = new ChatRecord
        {
            text = "hi \"you\"", kind = Kind.C, counts = [1, 2], ratio = 0.1f, inner = new Inner { hasBeenRedeemed = true },
        };
        Assert.Equal(
            """{"baseValue":1,"text":"hi \u0022you\u0022","kind":2,"counts":[1,2],"ratio":0.1,"inner":{"hasBeenRedeemed":true}}""",
            JsonRecord.ToJson(record));
        Assert.Contains("\n", JsonRecord.ToJson(record, pretty: true));
    }

    [Fact]
    public void JsonRecord_reads_back_and_missing_members_keep_their_initial_values()
    {
        var back = JsonRecord.FromJson<ChatRecord>("""{"text":"x","kind":1,"Ignored":"no","ratio":1e-7}""");
        Assert.Equal(("x", Kind.B, 1, 1e-7f, "property"), (back.text, back.kind, back.baseValue, back.ratio, back.Ignored));
        Assert.Empty(back.counts);

        var target = new ChatRecord { text = "keep", ratio = 9f };
        // Overwriting touches only the members in the text: ratio goes from 9 to 2.5 while text
        // stays "keep".
        JsonRecord.FromJsonOverwrite("""{"ratio":2.5,"counts":[4]}""", target);
        Assert.Equal(("keep", 2.5f), (target.text, target.ratio));
        Assert.Equal([4], target.counts);

        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecord.FromJson<ChatRecord>("{\"text\":"));
    }

    [Fact]
    public void MiniJson_reads_dictionary_shaped_records_with_longs_and_doubles()
    {
        // A number without a point or exponent becomes a long; "1e3" has an exponent, so it
        // becomes a double.
        var value = MiniJson.Deserialize("""{"gems": 12, "ratio": 0.5, "big": 1e3, "tags": ["a", null, true], "inventory": {}}""");
        var dict = Assert.IsType<Dictionary<string, object?>>(value);
        Assert.Equal(12L, dict["gems"]);
        Assert.Equal(0.5, dict["ratio"]);
        Assert.Equal(1000.0, dict["big"]);
        Assert.Equal(new object?[] { "a", null, true }, Assert.IsType<List<object?>>(dict["tags"]));
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(dict["inventory"]));

        // The double 1000.0 is written as 1000, so its type does not survive a round trip: read
        // back, it would be a long.
        string text = MiniJson.Serialize(dict);
        Assert.Equal("""{"gems":12,"ratio":0.5,"big":1000,"tags":["a",null,true],"inventory":{}}""", text);
        // NaN has no JSON form and becomes null; the enum becomes its number.
        Assert.Equal("""{"k":[1.5,-2,"\n\u0001",null,2]}""",
            MiniJson.Serialize(new Dictionary<string, object?> { ["k"] = new object?[] { 1.5f, -2, "\n\u0001", double.NaN, Kind.C } }));
    }

    /// <summary>
    /// The cases are empty text, a cut-off object, single quotes, a trailing comma, text after the
    /// value, and characters that are no JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":")]
    [InlineData("{'a':1}")]
    [InlineData("[1,2,]")]
    [InlineData("{} trailing")]
    [InlineData("\u00ff\u00fe")]
    public void MiniJson_gives_null_for_bad_input(string json) => Assert.Null(MiniJson.Deserialize(json));
}
