using System.IO.Compression;
using System.Text;

namespace Ironvale.Server.FrontDoor;

/// <summary>The stand-in social network's pictures: a small flat badge per user, coloured from the user id.</summary>
public static class Pictures
{
    public const int Size = 32;

    public static byte[] Avatar(string userId)
    {
        uint h = 2166136261;
        foreach (var c in userId) h = (h ^ c) * 16777619;
        byte r = (byte)(60 + (h & 0x7F)), g = (byte)(60 + ((h >> 8) & 0x7F)), b = (byte)(90 + ((h >> 16) & 0x7F));
        var raw = new byte[Size * (Size * 3 + 1)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (Size * 3 + 1);
            for (int x = 0; x < Size; x++)
            {
                int dx = x - Size / 2, dy = y - Size / 2;
                bool edge = dx * dx + dy * dy > (Size / 2 - 2) * (Size / 2 - 2);
                raw[row + 1 + x * 3] = edge ? (byte)30 : r;
                raw[row + 2 + x * 3] = edge ? (byte)30 : g;
                raw[row + 3 + x * 3] = edge ? (byte)40 : b;
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, Size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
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
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }
}
