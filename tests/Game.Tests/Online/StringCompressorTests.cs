/*
 * Pins down the stored form of a text: Base64 over a four-byte little-endian count of UTF-8 bytes,
 * followed by gzip data. Stored builds such values by hand, so the tests can give the decoder a
 * length that disagrees with its data. A second class runs seeded mutations against this decoder
 * and the player card decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using CompressString;

namespace Ironvale.Game.Tests.Online;

[Collection("Game")]
public sealed class StringCompressorTests
{
    private static string Stored(int length, byte[] utf8)
    {
        using var m = new MemoryStream();
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, length);
        m.Write(head);
        // The gzip stream has to be closed before ToArray, since closing writes its last bytes;
        // leaveOpen keeps the memory stream usable afterwards.
        using (var gz = new GZipStream(m, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(utf8);
        return Convert.ToBase64String(m.ToArray());
    }

    [Fact]
    public void Abc_starts_with_its_length_and_the_gzip_magic_and_comes_back()
    {
        var stored = StringCompressor.CompressString("abc");
        Assert.StartsWith("AwAAAB+LCA", stored);
        var bytes = Convert.FromBase64String(stored);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x1F, 0x8B, 0x08 }, bytes[..7]);
        Assert.Equal("abc", StringCompressor.DecompressString(stored));
    }

    [Theory]
    [InlineData("é", 2)]
    [InlineData("Grüße, 世界", 15)]
    [InlineData("🙂", 4)]
    public void The_length_counts_utf8_bytes(string text, int bytes)
    {
        var stored = StringCompressor.CompressString(text);
        // "Grüße, 世界" has 9 characters: ü and ß take two bytes each and the last two characters
        // three each, which makes 15.
        Assert.Equal(bytes, BinaryPrimitives.ReadInt32LittleEndian(Convert.FromBase64String(stored)));
        Assert.Equal(text, StringCompressor.DecompressString(stored));
    }

    [Fact]
    public void Length_fields_longer_or_shorter_than_the_data_pad_with_nul_or_cut()
    {
        var utf8 = Encoding.UTF8.GetBytes("hello");
        // The length field sets the size of the result. With 8 for five bytes, three zero bytes
        // remain at the end; with 3, reading stops after "hel".
        Assert.Equal("hello\0\0\0", StringCompressor.DecompressString(Stored(8, utf8)));
        Assert.Equal("hel", StringCompressor.DecompressString(Stored(3, utf8)));
        // a standard writer's member with the same prefix decodes
        Assert.Equal("hello", StringCompressor.DecompressString(Stored(5, utf8)));
    }

    [Fact]
    public void The_empty_text_is_four_zero_bytes_and_any_zero_length_decodes_to_empty()
    {
        Assert.Equal("AAAAAA==", StringCompressor.CompressString(""));
        Assert.Equal("", StringCompressor.DecompressString("AAAAAA=="));
        Assert.Equal("", StringCompressor.DecompressString(Stored(0, Encoding.UTF8.GetBytes("ignored"))));
    }

    /// <summary>
    /// The rows fail at different steps: Base64, a prefix shorter than four bytes, a length that
    /// reads as -1, lengths above MaxLength, and the gzip header.
    /// </summary>
    public static TheoryData<string, string> Corrupt => new()
    {
        { "not base64", "***" },
        { "three bytes", Convert.ToBase64String(new byte[] { 1, 0, 0 }) },
        { "negative length", Convert.ToBase64String(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F, 0x8B }) },
        { "hostile length", Stored(int.MaxValue, Encoding.UTF8.GetBytes("x")) },
        { "just above the cap", Stored(StringCompressor.MaxLength + 1, Encoding.UTF8.GetBytes("x")) },
        { "not gzip after the length", Convert.ToBase64String(new byte[] { 3, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }) },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void Corrupt_values_fail_instead_of_returning_text(string name, string stored)
    {
        var ex = Record.Exception(() => StringCompressor.DecompressString(stored));
        Assert.True(ex is FormatException or InvalidDataException, name + ": " + ex?.GetType().Name);
    }
}

[Collection("Game")]
public sealed class DecoderFuzzTests
{
    // The million-input run is bench/Fuzz; this is its quick form.
    [Fact]
    public void Mutated_cards_and_stored_values_are_rejected_or_decoded_never_crash()
    {
        // The fixed seed makes a failure repeatable. Requiring both rejected and accepted inputs
        // shows that the mutations reach both outcomes.
        var card = MutationFuzzer.FuzzPlayerCard(30_000, seed: 7);
        Assert.Null(card.FirstFault);
        Assert.True(card.Rejected > 0 && card.Accepted > 0);
        var stored = MutationFuzzer.FuzzStoredValue(30_000, seed: 7);
        Assert.Null(stored.FirstFault);
        Assert.True(stored.Rejected > 0 && stored.Accepted > 0);
    }
}
