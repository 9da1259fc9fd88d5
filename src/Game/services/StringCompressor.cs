using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace CompressString;

/// <summary>
/// Stored player-data values: base64 of [UTF-8 byte count, int32 little-endian][one gzip member of those bytes].
/// The empty text is the four zero bytes alone.
/// </summary>
public static class StringCompressor
{
    /// <summary>Largest uncompressed length a stored value may claim; a larger one is corrupt or hostile.</summary>
    public const int MaxLength = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string CompressString(string text)
    {
        var bytes = Utf8.GetBytes(text);
        using var buffer = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        buffer.Write(length);
        if (bytes.Length > 0)
        {
            using var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true);
            gzip.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The text back. Throws <see cref="FormatException"/> or <see cref="InvalidDataException"/> on a value that is not in this form.</summary>
    public static string DecompressString(string compressedText)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        var data = Convert.FromBase64String(compressedText);
        if (data.Length < 4) throw new FormatException("stored value shorter than its length field");
        int n = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (n < 0) throw new FormatException("negative length in stored value");
        if (n > MaxLength) throw new FormatException("length in stored value above " + MaxLength);
        if (n == 0) return "";
        var output = new byte[n];
        using (var gzip = new GZipStream(new MemoryStream(data, 4, data.Length - 4, writable: false), CompressionMode.Decompress))
        {
            int filled = 0;
            while (filled < n)
            {
                int read = gzip.Read(output, filled, n - filled);
                if (read == 0) break;
                filled += read;
            }
        }
        return Utf8.GetString(output);
    }
}
