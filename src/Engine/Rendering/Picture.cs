/*
 * Holds a small bounded RGB image, decodes one from PNG bytes and breaks one down into coloured
 * rectangles. FromPng walks the chunks, inflates the joined pixel data, undoes each row's filter
 * with the help of the row above, and hands the RGB bytes to the constructor, which checks their
 * size. Rectangles reads the pixels back through the indexer in two passes, first counting
 * colours, then growing runs downwards. The Rgb array is kept without a copy, so a later write to
 * it changes the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ironvale.Engine;

/// <summary>A small picture of 24-bit RGB pixels, rows from the top.</summary>
public sealed class Picture
{
    public const int MaxSide = 256;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Three bytes a pixel, row after row from the top.</summary>
    public byte[] Rgb { get; }

    public Picture(int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), "a picture is 1 to " + MaxSide + " pixels a side");
        if (rgb.Length != width * height * 3) throw new ArgumentException("three bytes a pixel", nameof(rgb));
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    /// <summary>
    /// At width 4, pixel (1, 2) starts at byte (2 * 4 + 1) * 3 = 27.
    /// </summary>
    public Color this[int x, int y] => new(Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);

    /// <summary>
    /// Reads a PNG of 8-bit greyscale, RGB, grey-alpha or RGBA pixels (not interlaced, at most <see cref="MaxSide"/> a
    /// side) into RGB; transparent pixels take the colour under them as it is. Anything else throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static Picture FromPng(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (png.Length < 8 || !png[..8].SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int at = 8, width = 0, height = 0, channels = 0;
        // Pixel data may be split over several IDAT chunks; joined in file order they form one
        // zlib stream.
        using var idat = new MemoryStream();
        bool header = false;
        // A chunk takes 12 bytes besides its data: length, type and a closing checksum of 4 each.
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12 + length > png.Length) throw new InvalidDataException("a PNG chunk runs past the end");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("short PNG header");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                // Bytes per pixel by PNG colour type; 0 marks a type that is refused below,
                // palette images among them.
                channels = colour switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0) throw new InvalidDataException("only 8-bit, non-interlaced grey or RGB(A) PNGs are read");
                // Checked before any buffer is sized from these numbers: at the limit, RGBA needs
                // (256 * 4 + 1) * 256 = 262400 raw bytes.
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException("the picture is too large");
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        if (!header) throw new InvalidDataException("no PNG header");

        int stride = width * channels;
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full or the stream ends.
            int read = 0, n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) throw new InvalidDataException("the PNG's pixels end early");
        }

        var rgb = new byte[width * height * 3];
        // Stays zero for the first row, whose filters count the missing row above as zeros.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                // The same channel's byte in the pixel to the left, above, and above left; zero
                // beyond the left edge.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int x = raw[row + 1 + i];
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG filter " + filter),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 3, s = px * channels;
                // Grey goes into all three channels; a following alpha byte is skipped.
                if (channels <= 2) rgb[o] = rgb[o + 1] = rgb[o + 2] = line[s];
                else { rgb[o] = line[s]; rgb[o + 1] = line[s + 1]; rgb[o + 2] = line[s + 2]; }
            }
            (prev, line) = (line, prev);
        }
        return new Picture(width, height, rgb);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For 10, 20, 12 that is 18, with distances 8, 2
        // and 6, so b wins. Ties must go to a, then b, or decoded pixels would differ.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The picture as few rectangles: the commonest colour as one whole rectangle, then each other colour in runs
    /// merged across rows of the same span (pixel units, rows from the top).
    /// </summary>
    public (Color background, List<(int x, int y, int w, int h, Color color)> rects) Rectangles()
    {
        var counts = new Dictionary<Color, int>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                counts[this[x, y]] = counts.GetValueOrDefault(this[x, y]) + 1;
        var background = counts.MaxBy(kv => kv.Value).Key;
        var rects = new List<(int x, int y, int w, int h, Color color)>();
        var open = new Dictionary<(int x, int w, Color c), int>(); // run -> index of its rectangle, from the row above
        for (int y = 0; y < Height; y++)
        {
            var next = new Dictionary<(int, int, Color), int>();
            int x = 0;
            while (x < Width)
            {
                var c = this[x, y];
                int start = x;
                while (x < Width && this[x, y] == c) x++;
                // x already stands past the run, so the loop still advances.
                if (c == background) continue;
                var key = (start, x - start, c);
                if (open.TryGetValue(key, out var index))
                {
                    // The same span and colour stood in the row above, so its rectangle grows by
                    // one: a run at x 1, width 2, in rows 0 and 1 ends as (1, 0, 2, 2).
                    var r = rects[index];
                    rects[index] = (r.x, r.y, r.w, r.h + 1, r.color);
                    next[key] = index;
                }
                else
                {
                    next[key] = rects.Count;
                    rects.Add((start, y, x - start, 1, c));
                }
            }
            // Runs not met in this row drop out, so one that reappears after a gap starts a new
            // rectangle.
            open = next;
        }
        return (background, rects);
    }
}
