/*
 * Checks the PNG encoder by writing images into memory and reading them back with a small decoder
 * kept here, which shares no code with the encoder. The round-trip test goes from draw list to
 * canvas to PNG to decoded bytes and compares size, chunk order and pixels. The other test pins
 * the checksum to a known value, two rejected inputs and the colour count of a uniform buffer.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ironvale.Engine.Rendering.Software;

namespace Ironvale.Engine.Tests.Rendering;

public class PngWriterTests
{
    // An independent reader: walks the chunks, checks each CRC bit by bit, inflates IDAT and undoes filter 0.
    static (int w, int h, byte[] rgba, List<string> chunks) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int pos = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        var chunks = new List<string>();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, so the next
            // one starts 12 + len further on. The CRC covers type and body but not the length,
            // hence len + 4.
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(BitwiseCrc(png.AsSpan(pos + 4, len + 4)), crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                w = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                h = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(body);
            pos += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        // A row is one filter byte and then 4 bytes a pixel: a 7x5 image gives 5 * 29 = 145.
        Assert.Equal(h * (1 + w * 4), bytes.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, bytes[y * (1 + w * 4)]);
            Array.Copy(bytes, y * (1 + w * 4) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba, chunks);
    }

    static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // The negated low bit is all ones or zero, so the polynomial is mixed in only when a 1
            // is shifted out.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    [Fact]
    public void A_rendered_triangle_round_trips_through_the_png()
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        list.Triangle(new(0, 0), new(7, 0), new(0, 5), new Color(255, 0, 0));
        var canvas = new SoftwareCanvas(7, 5);
        canvas.Clear(new Color(0, 0, 255));
        SoftwareRenderer.Draw(list, canvas, null);

        var stream = new MemoryStream();
        PngWriter.Write(stream, canvas.Width, canvas.Height, canvas.Pixels);
        var (w, h, rgba, chunks) = Decode(stream.ToArray());

        Assert.Equal((7, 5), (w, h));
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        Assert.Equal(canvas.Pixels, rgba);
        // Rows run from the top: bottom left is row 4, byte 112, and top right is column 6, byte
        // 24.
        int bottomLeft = 4 * 7 * 4, topRight = 6 * 4;
        Assert.Equal([255, 0, 0, 255], rgba[bottomLeft..(bottomLeft + 4)]);
        Assert.Equal([0, 0, 255, 255], rgba[topRight..(topRight + 4)]);
        // At least red, blue and one edge blend; at most one colour for each of the 35 pixels.
        Assert.InRange(PngWriter.DistinctColours(rgba), 3, 35);
    }

    [Fact]
    public void Known_crc_and_size_errors()
    {
        Assert.Equal(0xCBF43926u, PngWriter.Crc32("123456789"u8, 0xFFFFFFFF) ^ 0xFFFFFFFF);
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(new MemoryStream(), 0, 2, []));
        Assert.Equal(1, PngWriter.DistinctColours(new byte[64]));
    }
}
