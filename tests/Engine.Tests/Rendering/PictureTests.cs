/*
 * Checks Picture's PNG reading, its refusal of bad or oversized input, and its splitting into
 * coloured rectangles. Png is a small encoder that lets a test choose the filter of each row,
 * while Noise supplies pixels for it to filter. Another test reads back a file made by PngWriter,
 * so both RGB and RGBA input are covered.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ironvale.Engine;
using Ironvale.Engine.Rendering.Software;

namespace Ironvale.Engine.Tests.Rendering;

public class PictureTests
{
    /// <summary>A PNG of RGB pixels whose rows use the given filters in turn (what other encoders write).</summary>
    static byte[] Png(int w, int h, byte[] rgb, params byte[] filters)
    {
        int stride = w * 3;
        // Each row takes one byte more than its pixels, for the filter number in front.
        var raw = new byte[(stride + 1) * h];
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            byte f = filters[y % filters.Length];
            raw[y * (stride + 1)] = f;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, each taken as 0 outside the picture. They come from
                // the unfiltered pixels, which is what a reader has rebuilt by then.
                int x = rgb[y * stride + i], a = i >= 3 ? rgb[y * stride + i - 3] : 0, b = prev[i], c = i >= 3 ? prev[i - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 picks the neighbour closest to a + b - c, with ties going to a, then b.
                // For a = 10, b = 20, c = 15 the estimate is 15, so c is chosen.
                int pred = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The cast wraps modulo 256: a value of 5 with a prediction of 10 is stored as
                // 251, and adding 10 gives 5 again.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - pred);
            }
            Array.Copy(rgb, y * stride, prev, 0, stride);
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            png.Write(len);
            png.Write(Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]); // the reader does not check CRCs
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // 8 bits a channel and colour type 2, which is RGB without alpha; the zeros left in the
        // other bytes mean standard compression and filtering and no interlacing.
        header[8] = 8; header[9] = 2;
        Chunk("IHDR", header);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are taken, as that writes out its
            // last block; the true argument keeps the memory stream open for it.
            using (var d = new ZLibStream(z, CompressionLevel.Fastest, true)) d.Write(raw);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", []);
        return png.ToArray();
    }

    static byte[] Noise(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)((i * 73 + i / 7 * 31) % 251);
        return rgb;
    }

    [Fact]
    public void Reads_every_row_filter()
    {
        var rgb = Noise(9, 10);
        // Ten rows over five filters use each filter twice, and filter 0 falls on the first row.
        var picture = Picture.FromPng(Png(9, 10, rgb, 0, 1, 2, 3, 4));
        Assert.Equal((9, 10), (picture.Width, picture.Height));
        Assert.Equal(rgb, picture.Rgb);
    }

    [Fact]
    public void Reads_the_rgba_pictures_our_writer_makes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ironvale-picture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var rgba = new byte[4 * 3 * 4];
            for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 11);
            var path = Path.Combine(folder, "p.png");
            PngWriter.Write(path, 4, 3, rgba);
            var picture = Picture.FromPng(File.ReadAllBytes(path));
            // Pixel (1, 1) of a picture 4 wide starts at byte (1 * 4 + 1) * 4 = 20.
            Assert.Equal(new Color(rgba[20], rgba[21], rgba[22]), picture[1, 1]);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The second input is the bare eight-byte PNG signature with no chunks after it; Latin-1 turns
    /// each character into one byte.
    /// </summary>
    [Theory]
    [InlineData("not a png at all")]
    [InlineData("\u0089PNG\r\n\u001a\n")]
    public void Anything_else_is_refused(string bytes) =>
        Assert.Throws<InvalidDataException>(() => Picture.FromPng(Encoding.Latin1.GetBytes(bytes)));

    [Fact]
    public void Too_large_a_picture_is_refused()
    {
        // One pixel over the limit in width and a single row high, so the file is well formed and
        // only its size can be the reason.
        var big = Png(Picture.MaxSide + 1, 1, new byte[(Picture.MaxSide + 1) * 3], 0);
        Assert.Throws<InvalidDataException>(() => Picture.FromPng(big));
    }

    [Fact]
    public void Its_rectangles_cover_every_pixel_with_its_colour()
    {
        // Flat shapes: a light field with a dark square and a stripe.
        int w = 12, h = 10;
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = x is >= 3 and < 7 && y is >= 2 and < 6 ? (byte)20 : y == 8 ? (byte)120 : (byte)230;
                rgb[(y * w + x) * 3] = rgb[(y * w + x) * 3 + 1] = rgb[(y * w + x) * 3 + 2] = v;
            }
        var picture = new Picture(w, h, rgb);
        var (background, rects) = picture.Rectangles();
        var drawn = new Color[w, h];
        // Painting the background first and the rectangles over it shows up any pixel that is
        // missed or given the wrong colour.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) drawn[x, y] = background;
        foreach (var (x0, y0, rw, rh, c) in rects)
            for (int y = y0; y < y0 + rh; y++) for (int x = x0; x < x0 + rw; x++) drawn[x, y] = c;
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) Assert.Equal(picture[x, y], drawn[x, y]);
        Assert.Equal(2, rects.Count); // the square in one piece, the stripe in another
    }
}
