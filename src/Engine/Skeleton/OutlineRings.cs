using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironvale.Engine;

/// <summary>
/// The two edges of a mitred outline around a fixed polygon, as polygons of their own. An opaque fill with an opaque
/// outline over its edge covers the outer one in the outline's colour and the inner one in the fill's: two fills
/// draw the same picture in about two thirds of the triangles. Worked out once per shape and outline width, with the
/// stroke's mitres and round joins; a shape whose rings would cross themselves or the shape has none.
/// </summary>
internal sealed class OutlineRings
{
    public readonly Vector2[] Outer, Inner;
    /// <summary>The two rings worked out for drawing.</summary>
    public readonly ShapeMesh OuterMesh, InnerMesh;

    OutlineRings(Vector2[] outer, Vector2[] inner)
    {
        Outer = outer;
        Inner = inner;
        OuterMesh = new ShapeMesh(outer);
        InnerMesh = new ShapeMesh(inner);
    }

    sealed class Entry { public float HalfWidth = float.NaN; public OutlineRings? Rings; }

    static readonly ConditionalWeakTable<Vector2[], Entry> cache = new();

    /// <summary>The rings of an outline <paramref name="halfWidth"/> either side of the polygon's edge, or null.</summary>
    public static OutlineRings? Of(Vector2[] polygon, float halfWidth)
    {
        var entry = cache.GetOrCreateValue(polygon);
        lock (entry)
        {
            if (entry.HalfWidth != halfWidth)
            {
                entry.Rings = Build(polygon, halfWidth);
                entry.HalfWidth = halfWidth;
            }
            return entry.Rings;
        }
    }

    internal static OutlineRings? Build(Vector2[] polygon, float hw)
    {
        if (!(hw > 0) || polygon.Length < 3) return null;
        int n = polygon.Length;
        // The stroke drops repeated points; a shape with any is left to it.
        for (int i = 0; i < n; i++)
            if (Vector2.DistanceSquared(polygon[i], polygon[(i + 1) % n]) <= 1e-6f) return null;
        float area = Triangulator.SignedArea(polygon);
        if (MathF.Abs(area) < 1e-9f || !IsSimple(polygon)) return null;

        // The stroke's edges, left and right of the way round: the mitre points at each corner, or where a corner is
        // too sharp to mitre, its round join on the outer side of the turn and the crossing of the two edges inside.
        // Each inner point is where the edge leaving corner v starts, unless a round join went inside.
        var left = new List<Vector2>(n);
        var right = new List<Vector2>(n);
        bool ccw = area > 0;
        bool innerArcs = false;
        for (int v = 0; v < n; v++)
        {
            var p = polygon[v];
            var back = polygon[(v - 1 + n) % n] - p;
            var ahead = polygon[(v + 1) % n] - p;
            var nIn = Tessellator.Perp(-back);
            var nOut = Tessellator.Perp(ahead);
            var mid = nIn + nOut;
            float ml = mid.Length();
            if (ml < 1e-4f) return null;
            var miter = mid / ml;
            float len = hw / MathF.Max(Vector2.Dot(miter, nIn), 1e-4f);
            if (len <= hw * Tessellator.MiterLimit)
            {
                left.Add(p + miter * len);
                right.Add(p - miter * len);
                continue;
            }
            float cross = Triangulator.Cross(nIn, nOut);
            var inside = cross < 0 ? p - miter * len : p + miter * len;
            var (outerSide, innerSide) = cross < 0 ? (left, right) : (right, left);
            bool turnOpensOutwards = (outerSide == left) != ccw; // the round join is on the shape's outer ring
            if (!turnOpensOutwards)
            {
                innerArcs = true;
                // The crossing lies within both edges, or the stroke's ends stick out past it.
                if (Vector2.Dot(inside - p, back) > back.LengthSquared() || Vector2.Dot(inside - p, ahead) > ahead.LengthSquared()) return null;
            }
            innerSide.Add(inside);
            Wedge(outerSide, p, hw, cross < 0 ? nIn : -nIn, cross < 0 ? nOut : -nOut);
        }
        // Left normals point inwards on a counter-clockwise shape.
        var (innerList, outerList) = ccw ? (left, right) : (right, left);
        if (!innerArcs && !DropTurnedEdges(innerList, polygon, hw, ccw)) return null;
        Vector2[] inner = innerList.ToArray(), outer = outerList.ToArray();
        float innerArea = Triangulator.SignedArea(inner), outerArea = Triangulator.SignedArea(outer);
        if (MathF.Sign(innerArea) != MathF.Sign(area) || MathF.Sign(outerArea) != MathF.Sign(area)) return null;
        if (MathF.Abs(innerArea) >= MathF.Abs(area) || MathF.Abs(outerArea) <= MathF.Abs(area)) return null;
        if (!IsSimple(inner) || !IsSimple(outer) || Crosses(inner, polygon) || Crosses(outer, polygon)) return null;
        return new OutlineRings(outer, inner);
    }

    /// <summary>
    /// Where an edge is shorter than its corners' mitres need, the inner edge points cross and that inner edge runs
    /// backwards: the region the stroke leaves uncovered has no such edge. Each is dropped, its neighbours' inner
    /// lines meeting instead, until none runs backwards. False when the inner region closes up.
    /// </summary>
    static bool DropTurnedEdges(List<Vector2> pts, Vector2[] polygon, float hw, bool ccw)
    {
        int n = polygon.Length;
        var edges = new List<int>(n);
        for (int v = 0; v < n; v++) edges.Add(v);
        Vector2 Dir(int e) => polygon[(e + 1) % n] - polygon[e];
        Vector2 Start(int e) => polygon[e] + (ccw ? 1 : -1) * hw * Tessellator.Perp(Dir(e));
        for (int round = 0; round < n; round++)
        {
            int m = pts.Count;
            int k = -1;
            for (int i = 0; i < m; i++)
                if (Vector2.Dot(pts[(i + 1) % m] - pts[i], Dir(edges[i])) <= 0) { k = i; break; }
            if (k < 0) return true;
            if (m <= 3) return false;
            int before = edges[(k - 1 + m) % m], after = edges[(k + 1) % m];
            var d1 = Dir(before);
            var d2 = Dir(after);
            float denom = Triangulator.Cross(d1, d2);
            if (MathF.Abs(denom) < 1e-12f) return false;
            var p1 = Start(before);
            var q = p1 + d1 * (Triangulator.Cross(Start(after) - p1, d2) / denom);
            int next = (k + 1) % m;
            pts[k] = q;
            edges[k] = after;
            pts.RemoveAt(next);
            edges.RemoveAt(next);
        }
        return false;
    }

    // The stroke's round join from normal a to normal b, as points along its arc.
    static void Wedge(List<Vector2> ring, Vector2 p, float hw, Vector2 a, Vector2 b)
    {
        float a0 = MathF.Atan2(a.Y, a.X), sweep = MathF.Atan2(b.Y, b.X) - a0;
        while (sweep > MathF.PI) sweep -= MathF.Tau;
        while (sweep < -MathF.PI) sweep += MathF.Tau;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / MathF.Tau * Tessellator.Segments(hw)));
        for (int i = 0; i <= steps; i++)
        {
            float ang = a0 + sweep * i / steps;
            ring.Add(p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * hw);
        }
    }

    // No two edges that are not neighbours meet.
    static bool IsSimple(Vector2[] p)
    {
        int n = p.Length;
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                if (SegmentsMeet(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n])) return false;
            }
        return true;
    }

    static bool Crosses(Vector2[] a, Vector2[] b)
    {
        for (int i = 0; i < a.Length; i++)
            for (int j = 0; j < b.Length; j++)
                if (SegmentsMeet(a[i], a[(i + 1) % a.Length], b[j], b[(j + 1) % b.Length])) return true;
        return false;
    }

    static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Triangulator.Cross(d - c, a - c), d2 = Triangulator.Cross(d - c, b - c);
        float d3 = Triangulator.Cross(b - a, c - a), d4 = Triangulator.Cross(b - a, d - a);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b)) || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        MathF.Min(a.X, b.X) <= p.X && p.X <= MathF.Max(a.X, b.X) && MathF.Min(a.Y, b.Y) <= p.Y && p.Y <= MathF.Max(a.Y, b.Y);
}
