/*
 * Turns a polygon outline into triangles by appending index triples to the caller's list, which it
 * never clears. Triangles and convex outlines take short paths; other outlines have corners cut
 * off one at a time from a per-thread index list until three remain. The signed area supplies the
 * winding that decides which corners may be cut.
 */
using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Ear clipping for simple polygons (either winding).</summary>
internal static class Triangulator
{
    /// <summary>
    /// Created on a thread's first use, since an initializer would run for one thread only.
    /// </summary>
    [ThreadStatic] static List<int>? scratch;

    /// <summary>
    /// The triangles as indices into the points, three a triangle. They stay valid for the points moved by any
    /// affine map that does not flatten them, so a fixed outline can be triangulated once.
    /// </summary>
    public static void TriangulateIndices(ReadOnlySpan<Vector2> pts, List<int> output)
    {
        int n = pts.Length;
        if (n < 3) return;
        if (n == 3) { output.Add(0); output.Add(1); output.Add(2); return; }
        if (IsConvex(pts))
        {
            // Fans out from point 0: five points give (0,1,2), (0,2,3), (0,3,4).
            for (int i = 1; i < n - 1; i++) { output.Add(0); output.Add(i); output.Add(i + 1); }
            return;
        }
        var idx = scratch ??= new List<int>();
        idx.Clear();
        for (int i = 0; i < n; i++) idx.Add(i);
        float area = SignedArea(pts);
        float sign = area >= 0 ? 1f : -1f;
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                // Multiplying by the winding sign makes convex corners positive for either
                // winding; reflex and straight corners are skipped.
                if (Cross(b - a, c - b) * sign <= 0) continue;
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (PointInTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                output.Add(ia); output.Add(ib); output.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate: give up on the rest
        }
        // After giving up, more than three indices remain, so only the ears already cut are
        // output.
        if (idx.Count == 3) { output.Add(idx[0]); output.Add(idx[1]); output.Add(idx[2]); }
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        float sign = 0;
        for (int i = 0; i < n; i++)
        {
            float c = Cross(p[(i + 1) % n] - p[i], p[(i + 2) % n] - p[(i + 1) % n]);
            // Near-straight corners and repeated points have no usable turn direction, so they
            // don't count against convexity.
            if (MathF.Abs(c) < 1e-12f) continue;
            if (sign == 0) sign = MathF.Sign(c);
            else if (MathF.Sign(c) != sign) return false;
        }
        return true;
    }

    /// <summary>Positive for counter-clockwise points.</summary>
    internal static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        // The unit square from (0,0) through (1,0) sums 0+1+1+0, halved to 1.
        for (int i = 0; i < p.Length; i++) a += Cross(p[i], p[(i + 1) % p.Length]);
        return a * 0.5f;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        // Zero is neither sign, so a point on an edge counts as inside and blocks the ear.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
