/*
 * Fills triangles into a byte image on the CPU. FillTriangles turns y-up input into top-down rows,
 * narrows the work to the shape's bounds inside the current clip, has Cover set sample bits in a
 * shared mask for each triangle, then blends the colour once per pixel by the number of bits set.
 * A clip from SetClip stays in force for later fills until it is changed or reset. The mask is
 * scratch memory reused between fills, so one canvas cannot run two fills at once.
 */
using System.Numerics;

namespace Ironvale.Engine.Rendering.Software;

/// <summary>
/// An RGBA image the software rasteriser draws into: triangles with 4x4 coverage anti-aliasing. The triangles of
/// one shape are merged into one coverage mask before blending, so shared edges leave no seams and overlaps inside
/// a shape (joins, round caps) do not darken translucent colours.
/// </summary>
public sealed class SoftwareCanvas
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels, rows from the top, 4 bytes each (R, G, B, A).</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// One bit per sample of a pixel's 4x4 grid, covering only the bounds of the shape being
    /// filled.
    /// </summary>
    ushort[] mask = [];
    /// <summary>
    /// Top-down pixel bounds, start inclusive and end exclusive, kept within the image so the fill
    /// loops cannot index outside Pixels.
    /// </summary>
    int clipX0, clipY0, clipX1, clipY1;

    public SoftwareCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Canvas size must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        ResetClip();
    }

    public void Clear(Color c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = 255;
        }
    }

    public Color GetPixel(int x, int yFromTop)
    {
        int i = (yFromTop * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Limits drawing to a rectangle in pixels with a bottom-left origin (y up), like screen draw commands.</summary>
    public void SetClip(Vector2 min, Vector2 max)
    {
        clipX0 = Math.Clamp((int)MathF.Floor(min.X), 0, Width);
        clipX1 = Math.Clamp((int)MathF.Ceiling(max.X), 0, Width);
        // The y axis turns over here, so max.Y gives the first row: with Height 100, y from 10 to
        // 30.5 becomes rows 69 up to but not including 90.
        clipY0 = Math.Clamp((int)MathF.Floor(Height - max.Y), 0, Height);
        clipY1 = Math.Clamp((int)MathF.Ceiling(Height - min.Y), 0, Height);
    }

    public void ResetClip()
    {
        clipX0 = 0; clipY0 = 0; clipX1 = Width; clipY1 = Height;
    }

    /// <summary>Fills the union of the triangles (bottom-left origin, y up) with one colour.</summary>
    public void FillTriangles(ReadOnlySpan<Vector2> tris, Color color)
    {
        if (tris.Length < 3 || color.A == 0) return;
        // Bounds in top-down pixel rows.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in tris)
        {
            float y = Height - v.Y;
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        // MathF.Min and MathF.Max pass NaN on, so a single NaN or infinite coordinate makes this
        // sum non-finite and drops the whole shape before the casts to int.
        if (!float.IsFinite(minX + maxX + minY + maxY)) return;
        int x0 = Math.Max(clipX0, (int)MathF.Floor(minX)), x1 = Math.Min(clipX1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(clipY0, (int)MathF.Floor(minY)), y1 = Math.Min(clipY1, (int)MathF.Ceiling(maxY));
        if (x0 >= x1 || y0 >= y1) return;
        int bw = x1 - x0, bh = y1 - y0;
        if (mask.Length < bw * bh) mask = new ushort[Math.Max(bw * bh, mask.Length * 2)];
        // Bits left by the previous shape would otherwise be painted again in this colour.
        Array.Clear(mask, 0, bw * bh);

        for (int t = 0; t + 2 < tris.Length; t += 3)
            Cover(Flip(tris[t]), Flip(tris[t + 1]), Flip(tris[t + 2]), x0, y0, x1, y1, bw);

        float alpha = color.A / 255f;
        for (int y = y0; y < y1; y++)
        {
            int row = (y - y0) * bw;
            for (int x = x0; x < x1; x++)
            {
                ushort m = mask[row + x - x0];
                if (m == 0) continue;
                // Half coverage halves the opacity: alpha 128 with 8 of 16 samples gives about
                // 0.25.
                float a = alpha * BitOperations.PopCount(m) / 16f;
                int i = (y * Width + x) * 4;
                Pixels[i] = Blend(Pixels[i], color.R, a);
                Pixels[i + 1] = Blend(Pixels[i + 1], color.G, a);
                Pixels[i + 2] = Blend(Pixels[i + 2], color.B, a);
                Pixels[i + 3] = 255;
            }
        }
    }

    Vector2 Flip(Vector2 v) => new(v.X, Height - v.Y);

    static byte Blend(byte dst, byte src, float a) => (byte)MathF.Round(dst + (src - dst) * a);

    void Cover(Vector2 a, Vector2 b, Vector2 c, int cx0, int cy0, int cx1, int cy1, int bw)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        // Swapping two corners gives both windings a positive area, so inside means non-negative
        // for all three edges.
        if (area < 0) (b, c) = (c, b);
        int x0 = Math.Max(cx0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(cx1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(cy0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(cy1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 >= x1 || y0 >= y1) return;
        var e0 = new Edge(a, b); var e1 = new Edge(b, c); var e2 = new Edge(c, a);
        for (int y = y0; y < y1; y++)
        {
            // Subtracting cx0 here lets row + x index the mask directly with an image column.
            int row = (y - cy0) * bw - cx0;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d0 = e0.At(px, py), d1 = e1.At(px, py), d2 = e2.At(px, py);
                // Whole pixel outside one edge, or inside all three.
                if (d0 < -e0.Reach || d1 < -e1.Reach || d2 < -e2.Reach) continue;
                if (d0 >= e0.Reach && d1 >= e1.Reach && d2 >= e2.Reach) { mask[row + x] = 0xFFFF; continue; }
                ushort m = 0;
                int bit = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    float oy = (sy - 1.5f) * 0.25f;
                    for (int sx = 0; sx < 4; sx++, bit++)
                    {
                        float ox = (sx - 1.5f) * 0.25f;
                        // The edge function is linear, so a sample's value is the centre value
                        // plus A * ox + B * oy. Samples exactly on an edge count as inside for
                        // both neighbours, which closes seams and is harmless because bits are
                        // combined with OR.
                        if (d0 + e0.A * ox + e0.B * oy >= 0 && d1 + e1.A * ox + e1.B * oy >= 0 && d2 + e2.A * ox + e2.B * oy >= 0)
                            m |= (ushort)(1 << bit);
                    }
                }
                mask[row + x] |= m;
            }
        }
    }

    /// <summary>Edge function, positive inside a clockwise-on-screen (counter-clockwise in y-down terms) triangle.</summary>
    readonly struct Edge
    {
        public readonly float A, B, C, Reach;

        public Edge(Vector2 p, Vector2 q)
        {
            A = -(q.Y - p.Y);
            B = q.X - p.X;
            C = -(A * p.X + B * p.Y);
            // The most the function can change between a pixel's centre and its corners. For p
            // (0,0) and q (4,0) it is 2: the row centred at y 0.5 scores 2 and lies wholly inside.
            Reach = 0.5f * (MathF.Abs(A) + MathF.Abs(B));
        }

        public float At(float x, float y) => A * x + B * y + C;
    }
}
