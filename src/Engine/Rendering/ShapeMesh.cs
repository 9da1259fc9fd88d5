using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironvale.Engine;

/// <summary>
/// A fixed outline worked out once for drawing: its triangles and, at each corner, the mitre that moves both of the
/// corner's edges one unit outwards (the feathered edge is laid along it). Drawing it again only moves it: a
/// <see cref="DrawList.Mesh"/> command carries the mesh and a transform. Outlines are taken as they are given: a
/// shape that changes gets a new outline array, and so a new mesh.
/// </summary>
public sealed class ShapeMesh
{
    /// <summary>Mitres longer than this many units per unit of offset are cut short (very sharp corners).</summary>
    internal const float MaxMiter = 4f;

    public Vector2[] Outline { get; }
    /// <summary>Triangles as indices into <see cref="Outline"/>, three a triangle.</summary>
    public int[] Triangles { get; }
    /// <summary>Per corner: where the corner goes when every edge moves one unit outwards.</summary>
    public Vector2[] Miters { get; }
    /// <summary>About half the shape's thickness (twice its area over its perimeter): how far it can be shrunk.</summary>
    public float Inradius { get; }
    /// <summary>Per triangle, four outline edges (k: corner k to k + 1; -1 none) whose distances it carries for the edge shader.</summary>
    public int[] TriangleEdges { get; }
    /// <summary>+1 when the outline runs anticlockwise, -1 when clockwise.</summary>
    public float Winding { get; }
    /// <summary>True when <see cref="TriangleEdges"/> give every pixel its cover (see <see cref="ChooseEdges"/>).</summary>
    public bool EdgesFit { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    public ShapeMesh(Vector2[] outline, int[]? triangles = null)
    {
        Outline = outline;
        if (triangles == null)
        {
            var list = new List<int>();
            Triangulator.TriangulateIndices(outline, list);
            triangles = list.ToArray();
        }
        Triangles = triangles;
        Miters = new Vector2[outline.Length];
        Inradius = OutwardMiters(outline, Miters);
        TriangleEdges = new int[triangles.Length / 3 * EdgesPerTriangle];
        EdgesFit = ChooseEdges(outline, triangles, TriangleEdges);
        Winding = Triangulator.SignedArea(outline) >= 0 ? 1f : -1f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Min = outline.Length > 0 ? min : Vector2.Zero;
        Max = outline.Length > 0 ? max : Vector2.Zero;
    }

    // Coarser copies for small sizes on screen, made on first use: level k is for a box diagonal of at most 2^k pixels.
    const int Levels = 10;
    readonly ShapeMesh?[] coarser = new ShapeMesh?[Levels];
    bool isCoarse;

    /// <summary>
    /// This shape, or a copy with fewer corners where it is drawn so small that the dropped corners lie within a
    /// quarter pixel of the edges kept: curves get as many segments as their size on screen needs.
    /// </summary>
    public ShapeMesh ForScale(float pixelsPerUnit)
    {
        if (isCoarse || Outline.Length <= 6) return this;
        float diagonal = Vector2.Distance(Min, Max);
        float pixels = diagonal * pixelsPerUnit;
        if (!(pixels > 0)) return this;
        int level = Math.Max(0, (int)MathF.Ceiling(MathF.Log2(pixels)));
        if (level >= Levels) return this;
        var mesh = Volatile.Read(ref coarser[level]);
        if (mesh == null)
        {
            // A quarter pixel at the largest size of this level.
            float tolerance = 0.25f * diagonal / (1 << level);
            mesh = Simplified(tolerance) ?? this;
            Interlocked.CompareExchange(ref coarser[level], mesh, null);
            mesh = coarser[level]!;
        }
        return mesh;
    }

    /// <summary>The outline without the corners that lie within <paramref name="tolerance"/> of their neighbours' chord, or null when nothing goes or the rest does not fill the same way.</summary>
    ShapeMesh? Simplified(float tolerance)
    {
        int n = Outline.Length;
        var kept = new Vector2[n];
        int count = KeepCorners(Outline, tolerance, closed: true, kept);
        if (count == n || count < 3) return null;
        var pts = kept[..count];
        var tris = new List<int>();
        Triangulator.TriangulateIndices(pts, tris);
        if (tris.Count != 3 * (pts.Length - 2)) return null; // the shape would lose part of its fill
        if (MathF.Sign(Triangulator.SignedArea(pts)) != MathF.Sign(Triangulator.SignedArea(Outline))) return null;
        return new ShapeMesh(pts, tris.ToArray()) { isCoarse = true };
    }

    internal const int EdgesPerTriangle = 4;

    /// <summary>
    /// For each triangle, the outline edges near enough to matter to its pixels' cover, up to four: its own sides on
    /// the outline, then the edges meeting its corners whose both ends are convex corners of the outline (the triangle
    /// lies wholly on their inner side, and their lines run outside the shape past both ends), those coming closest to
    /// it first. Edge k runs from corner k to corner k + 1; -1 fills the rest. An own side ending at a concave corner
    /// comes first, with a guard in the second slot, -2 - that corner: past the corner its line runs on inside the
    /// shape, where its distance must not count. False when some triangle has two such sides: its cover would be wrong.
    /// </summary>
    internal static bool ChooseEdges(ReadOnlySpan<Vector2> p, ReadOnlySpan<int> tris, Span<int> edges)
    {
        int n = p.Length;
        edges.Fill(-1);
        if (n < 3) return true;
        bool fits = true;
        float side = Triangulator.SignedArea(p) >= 0 ? 1f : -1f;
        Span<int> candidates = stackalloc int[6];
        Span<float> keys = stackalloc float[6];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int count = 0;
            void Add(int k, float key, Span<int> candidates, Span<float> keys)
            {
                for (int j = 0; j < count; j++)
                    if (candidates[j] == k) { keys[j] = MathF.Min(keys[j], key); return; }
                candidates[count] = k;
                keys[count] = key;
                count++;
            }
            for (int c = 0; c < 3; c++)
            {
                int v = tris[t + c];
                // The edges into and out of this corner.
                foreach (int k in (ReadOnlySpan<int>)[(v - 1 + n) % n, v])
                {
                    int a = k, b = (k + 1) % n;
                    bool own = Contains(tris.Slice(t, 3), a) && Contains(tris.Slice(t, 3), b);
                    // Past a concave end, the edge's line runs on inside the shape: its distance would fade the fill.
                    if (!own && !(IsConvex(p, a, side) && IsConvex(p, b, side))) continue;
                    // How close the edge's line comes to the triangle's corners off it: the nearer, the more it matters.
                    float key = own ? -1f : float.MaxValue;
                    if (!own)
                        for (int j = 0; j < 3; j++)
                        {
                            int w = tris[t + j];
                            if (w != a && w != b) key = MathF.Min(key, DistanceToLine(p[w], p[a], p[b]));
                        }
                    Add(k, key, candidates, keys);
                }
            }
            var slots = edges.Slice(t / 3 * EdgesPerTriangle, EdgesPerTriangle);
            int first = 0;
            for (int j = 0; j < count; j++)
            {
                if (keys[j] >= 0) continue; // not an own side
                int a = candidates[j], b = (a + 1) % n;
                bool ra = !IsConvex(p, a, side), rb = !IsConvex(p, b, side);
                if (!ra && !rb) continue;
                if (first > 0 || (ra && rb)) { fits = false; continue; }
                slots[0] = a;
                slots[1] = -2 - (ra ? a : b);
                first = 2;
                candidates[j] = candidates[count - 1];
                keys[j] = keys[count - 1];
                count--;
                j--;
            }
            // The nearest of the rest, by insertion into the triangle's slots.
            for (int s = first; s < EdgesPerTriangle && count > 0; s++)
            {
                int best = 0;
                for (int j = 1; j < count; j++) if (keys[j] < keys[best]) best = j;
                slots[s] = candidates[best];
                candidates[best] = candidates[count - 1];
                keys[best] = keys[count - 1];
                count--;
            }
        }
        return fits;
    }

    static bool Contains(ReadOnlySpan<int> tri, int v) => tri[0] == v || tri[1] == v || tri[2] == v;

    /// <summary>True unless corner v turns inwards; a straight corner (a point along an edge, or a repeated one) counts as convex.</summary>
    static bool IsConvex(ReadOnlySpan<Vector2> p, int v, float side)
    {
        int n = p.Length;
        var a = p[(v - 1 + n) % n];
        var b = p[v];
        var c = p[(v + 1) % n];
        float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
        return cross * side >= -1e-5f * Vector2.Distance(a, b) * Vector2.Distance(b, c);
    }

    static float DistanceToLine(Vector2 q, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float l = d.Length();
        return l < 1e-9f ? Vector2.Distance(q, a) : MathF.Abs((q.X - a.X) * d.Y - (q.Y - a.Y) * d.X) / l;
    }

    /// <summary>
    /// Copies into <paramref name="kept"/> the corners of a line (an outline when <paramref name="closed"/>) but those
    /// lying within <paramref name="tolerance"/> of the chord between their kept neighbours; how many are kept. The
    /// ends of an open line are always kept.
    /// </summary>
    internal static int KeepCorners(ReadOnlySpan<Vector2> pts, float tolerance, bool closed, Span<Vector2> kept)
    {
        int n = pts.Length;
        if (n == 0) return 0;
        int last = 0, count = 0;
        kept[count++] = pts[0];
        int end = closed ? n : n - 1;
        for (int i = 1; i < end; i++)
        {
            // Drop corner i when every corner from the last kept one to i lies near the chord to i + 1.
            var a = pts[last];
            var b = pts[(i + 1) % n];
            bool near = true;
            for (int j = last + 1; j <= i && near; j++) near = DistanceToSegment(pts[j], a, b) <= tolerance;
            if (!near) { kept[count++] = pts[i]; last = i; }
        }
        if (!closed && n > 1) kept[count++] = pts[n - 1];
        return count;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float l2 = d.LengthSquared();
        if (l2 <= 1e-12f) return Vector2.Distance(p, a);
        float t = Math.Clamp(Vector2.Dot(p - a, d) / l2, 0f, 1f);
        return Vector2.Distance(p, a + d * t);
    }

    static readonly ConditionalWeakTable<Vector2[], ShapeMesh> meshes = new();

    /// <summary>The mesh of an outline, made on first use and kept as long as the outline array lives.</summary>
    public static ShapeMesh Of(Vector2[] outline) => meshes.GetValue(outline, static o => new ShapeMesh(o));

    /// <summary>
    /// Fills <paramref name="miters"/> with each corner's outward mitre (either winding) and returns twice the area
    /// over the perimeter. Repeated points take their neighbour's edge; mitres are cut at <see cref="MaxMiter"/>.
    /// </summary>
    internal static float OutwardMiters(ReadOnlySpan<Vector2> p, Span<Vector2> miters)
    {
        int n = p.Length;
        if (n < 3) { miters.Clear(); return 0; }
        float area = Triangulator.SignedArea(p);
        // Counter-clockwise: outwards is to the right of each edge.
        float side = area >= 0 ? 1f : -1f;
        float perimeter = 0;
        // Outward normal of the edge into corner 0 (the last non-degenerate one).
        Vector2 prevNormal = Vector2.Zero;
        for (int k = n - 1; k > 0 && prevNormal == Vector2.Zero; k--) prevNormal = Normal(p[k], p[(k + 1) % n], side);
        for (int i = 0; i < n; i++)
        {
            var d = p[(i + 1) % n] - p[i];
            perimeter += d.Length();
            var next = Normal(p[i], p[(i + 1) % n], side);
            if (next == Vector2.Zero) next = prevNormal;
            if (prevNormal == Vector2.Zero) prevNormal = next;
            var mid = prevNormal + next;
            float ml = mid.Length();
            Vector2 m;
            if (ml < 1e-4f) m = next * MaxMiter; // doubles back: push along the edge's normal
            else
            {
                var dir = mid / ml;
                float cos = Vector2.Dot(dir, next);
                m = dir * MathF.Min(1f / MathF.Max(cos, 1e-4f), MaxMiter);
            }
            miters[i] = m;
            prevNormal = next;
        }
        return perimeter > 0 ? 2f * MathF.Abs(area) / perimeter : 0;
    }

    static Vector2 Normal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float l = d.Length();
        return l < 1e-7f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (side / l);
    }
}
