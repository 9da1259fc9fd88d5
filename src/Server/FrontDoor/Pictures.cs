/*
 * Draws small square pictures in memory and encodes them as PNG without an image library. Avatar
 * and PromoIcon hash their text and take colours and shapes from the bits of the hash, so the same
 * text always gives the same picture. Both fill a buffer of rows, each one filter byte followed by
 * red, green and blue for every pixel, and Png relies on exactly that layout. Png then writes its
 * parts through Chunk, which adds the length and the checksum from Crc.
 */
using System.IO.Compression;
using System.Text;

namespace Ironvale.Server.FrontDoor;

/// <summary>The stand-in social network's pictures: a small flat badge per user, coloured from the user id.</summary>
public static class Pictures
{
    public const int Size = 32;

    /// <summary>
    /// FNV-1a steps over UTF-16 characters, relying on uint multiplication wrapping. Unlike
    /// string.GetHashCode it does not change between runs, which keeps a user's colours stable.
    /// </summary>
    private static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (var c in text) h = (h ^ c) * 16777619;
        return h;
    }

    public static byte[] Avatar(string userId)
    {
        uint h = Hash(userId);
        // Each channel takes seven bits of its own, 0 to 127, so red and green lie in 60..187 and
        // blue in 90..217, and no cast overflows.
        byte r = (byte)(60 + (h & 0x7F)), g = (byte)(60 + ((h >> 8) & 0x7F)), b = (byte)(90 + ((h >> 16) & 0x7F));
        // 32 rows of 97 bytes, 3,104 in all. The first byte of each row is left 0, which is PNG's
        // "no filter".
        var raw = new byte[Size * (Size * 3 + 1)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (Size * 3 + 1);
            for (int x = 0; x < Size; x++)
            {
                int dx = x - Size / 2, dy = y - Size / 2;
                // Compares squared distances, so no root is needed: beyond 14 pixels from the
                // centre (196 squared) the dark rim colour is used.
                bool edge = dx * dx + dy * dy > (Size / 2 - 2) * (Size / 2 - 2);
                raw[row + 1 + x * 3] = edge ? (byte)30 : r;
                raw[row + 2 + x * 3] = edge ? (byte)30 : g;
                raw[row + 3 + x * 3] = edge ? (byte)40 : b;
            }
        }
        return Png(Size, raw);
    }

    public const int IconSize = 64;

    private static readonly (byte r, byte g, byte b)[] IconColours =
        [(61, 123, 217), (197, 72, 61), (76, 175, 106), (242, 193, 78), (106, 79, 163), (47, 127, 143)];

    /// <summary>
    /// A promoted game's icon: a rounded square in one of a few colours with a light emblem (a star, a tower, a
    /// mountain, a diamond or a ring) chosen from the name, with dark outlines.
    /// </summary>
    public static byte[] PromoIcon(string name)
    {
        uint h = Hash(name);
        var (br, bg, bb) = IconColours[h % (uint)IconColours.Length];
        // Uses higher bits than the low byte, so colour and emblem vary separately. The 5 must
        // match the number of shapes in Emblem, whose default case serves 4.
        int emblem = (int)((h >> 8) % 5);
        const int n = IconSize;
        var raw = new byte[n * (n * 3 + 1)];
        for (int y = 0; y < n; y++)
        {
            int row = y * (n * 3 + 1);
            for (int x = 0; x < n; x++)
            {
                // Centred units: -1..1, y up.
                float u = (x + 0.5f) / n * 2 - 1, v = 1 - (y + 0.5f) / n * 2;
                float square = RoundedSquare(u, v, 0.92f, 0.3f);
                float mark = Emblem(emblem, u, v);
                (byte r, byte g, byte b) c;
                // The first match wins, so the order runs from the outside in. Both values are
                // negative inside their shape. In the last branch the top strip is lightened,
                // capped so the cast cannot wrap: 242 + 30 becomes 255.
                if (square > 0) c = (18, 26, 39);                  // outside: the tile's dark ground
                else if (square > -0.07f) c = (11, 15, 22);        // outline
                else if (mark < -0.06f) c = (238, 243, 250);       // emblem
                else if (mark < 0.02f) c = (11, 15, 22);           // emblem outline
                else c = v > 0.45f ? ((byte)Math.Min(255, br + 30), (byte)Math.Min(255, bg + 30), (byte)Math.Min(255, bb + 30)) : (br, bg, bb);
                raw[row + 1 + x * 3] = c.r;
                raw[row + 2 + x * 3] = c.g;
                raw[row + 3 + x * 3] = c.b;
            }
        }
        return Png(n, raw);
    }

    /// <summary>Signed distance-like value of a rounded square of half size s and corner radius k (negative inside).</summary>
    private static float RoundedSquare(float u, float v, float s, float k)
    {
        // Measures from an inner square of half size s - k. With s 0.92 and k 0.3, the point
        // (0.92, 0) gives 0.3 + 0 - 0.3 = 0, just on the edge; the centre gives -0.92.
        float qx = MathF.Abs(u) - (s - k), qy = MathF.Abs(v) - (s - k);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - k;
    }

    /// <summary>
    /// Negative inside the shape, positive outside. Max intersects two shapes, Min joins them, and
    /// Max with a negated value cuts one out.
    /// </summary>
    private static float Emblem(int kind, float u, float v)
    {
        switch (kind)
        {
            case 0: // a five-pointed star
            {
                float a = MathF.Atan2(v, u), r = MathF.Sqrt(u * u + v * v);
                // The second "+ 1) % 1" brings negative angles into 0..1. Straight up gives 2.5
                // turns of a fifth, fraction 0.5, so t is 0 and the radius 0.55; between tips it
                // shrinks to 0.25.
                float t = MathF.Abs(((a + MathF.PI / 2) / (MathF.Tau / 5) % 1 + 1) % 1 - 0.5f) * 2; // 0 at a tip, 1 between
                return r - (0.55f - 0.3f * t);
            }
            case 1: // a tower with crenels
            {
                float body = MathF.Max(MathF.Abs(u) - 0.3f, MathF.Abs(v + 0.12f) - 0.48f);
                float top = MathF.Max(MathF.Abs(u) - 0.42f, MathF.Abs(v - 0.42f) - 0.12f);
                // Two notches, 0.07 to 0.21 either side of the middle and open above 0.42.
                float gap = MathF.Max(MathF.Abs(MathF.Abs(u) - 0.14f) - 0.07f, -(v - 0.42f));
                return MathF.Max(MathF.Min(body, top), -gap);
            }
            case 2: // a mountain
                // Base at -0.45, peak at 0.5, sides cut off at 0.7.
                return MathF.Max(MathF.Max(-(v + 0.45f), v - 0.5f + MathF.Abs(u) * 1.3f), MathF.Abs(u) - 0.7f);
            case 3: // a diamond
                return MathF.Abs(u) + MathF.Abs(v) * 0.8f - 0.55f;
            default: // a ring
            {
                float r = MathF.Sqrt(u * u + v * v);
                // A band from radius 0.28 to 0.56.
                return MathF.Abs(r - 0.42f) - 0.14f;
            }
        }
    }

    private static byte[] Png(int size, byte[] raw)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        // Eight bits per channel, colour type 2 (RGB). The three bytes left at 0 choose the
        // standard compression and filtering and no interlacing.
        header[8] = 8; header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so it must happen
            // before z.ToArray; the true leaves z open.
            using (var d = new ZLibStream(z, CompressionLevel.Fastest, true)) d.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, and the length counts the
        // data alone: 0 for IEND.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }
}
