using System.Numerics;

namespace Ironvale.Engine.Tests.Rendering;

public class FeatheredEdgeTests
{
    static readonly Color Ink = new(240, 200, 40);

    // A square and an L (concave: its corner at (30, 30) points into the shape), in pixels.
    static readonly Vector2[] Square = [new(20, 20), new(60, 20), new(60, 60), new(20, 60)];
    static readonly Vector2[] L = [new(20, 20), new(60, 20), new(60, 30), new(30, 30), new(30, 60), new(20, 60)];
    // Long and thin: its triangles are slivers, most of them far from the edges they come near.
    static readonly Vector2[] Bar = [new(10, 20), new(110, 20), new(110, 23), new(10, 23)];
    // An arrow: the lines of its shaft's edges run on into its head, past the concave corners.
    static readonly Vector2[] Arrow = new Vector2[] { new(1f, 0f), new(0.15f, 0.95f), new(0.15f, 0.4f), new(-1f, 0.4f), new(-1f, -0.4f), new(0.15f, -0.4f), new(0.15f, -0.95f) }
        .Select(p => new Vector2(100 + 80 * p.X, 60 + 40 * p.Y)).ToArray();
    static readonly bool[] BothWays = [false, true];

    /// <summary>
    /// The cover the triangles give a point: interpolated across the triangle it falls in, times what the edge shader
    /// makes of the interpolated edge value (the highest where several meet).
    /// </summary>
    static float CoverAt(Tessellator t, Vector2 p)
    {
        float best = 0;
        bool inAny = false;
        for (int i = 0; i + 2 < t.Indices.Count; i += 3)
        {
            int ia = t.Indices[i], ib = t.Indices[i + 1], ic = t.Indices[i + 2];
            Vector2 a = t.Points[ia], b = t.Points[ib], c = t.Points[ic];
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-9f) continue;
            float u = Cross(b - p, c - p) / area, v = Cross(c - p, a - p) / area, w = 1 - u - v;
            if (u < -1e-4f || v < -1e-4f || w < -1e-4f) continue;
            float cover = (u * t.Cover[ia] + v * t.Cover[ib] + w * t.Cover[ic]) / 255f
                * Tessellator.EdgeCover(u * t.Edges[ia] + v * t.Edges[ib] + w * t.Edges[ic]);
            best = inAny ? MathF.Max(best, cover) : cover;
            inAny = true;
        }
        return best;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>What the triangles put down in all: area times mean cover (sampled every tenth of a pixel with the edge shader).</summary>
    static float Ink_(Tessellator t, bool sampled = false)
    {
        if (sampled || t.Edges.Any(e => e != Tessellator.Solid))
        {
            // Each triangle over the sample points in its box; where triangles overlap, a point takes the highest.
            var (min, max) = (t.Points.Aggregate(Vector2.Min), t.Points.Aggregate(Vector2.Max));
            const float Step = 0.1f;
            int w = (int)MathF.Ceiling((max.X - min.X) / Step) + 1, h = (int)MathF.Ceiling((max.Y - min.Y) / Step) + 1;
            var best = new float[w * h];
            for (int i = 0; i + 2 < t.Indices.Count; i += 3)
            {
                int ia = t.Indices[i], ib = t.Indices[i + 1], ic = t.Indices[i + 2];
                Vector2 a = t.Points[ia], b = t.Points[ib], c = t.Points[ic];
                float area = Cross(b - a, c - a);
                if (MathF.Abs(area) < 1e-9f) continue;
                var (lo, hi) = (Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)));
                for (int y = (int)((lo.Y - min.Y) / Step); y < h && min.Y + y * Step <= hi.Y; y++)
                    for (int x = (int)((lo.X - min.X) / Step); x < w && min.X + x * Step <= hi.X; x++)
                    {
                        var p = min + new Vector2(x, y) * Step + new Vector2(Step / 2);
                        float u = Cross(b - p, c - p) / area, v = Cross(c - p, a - p) / area, r = 1 - u - v;
                        if (u < 0 || v < 0 || r < 0) continue;
                        float cover = (u * t.Cover[ia] + v * t.Cover[ib] + r * t.Cover[ic]) / 255f
                            * Tessellator.EdgeCover(u * t.Edges[ia] + v * t.Edges[ib] + r * t.Edges[ic]);
                        ref float cell = ref best[y * w + x];
                        cell = MathF.Max(cell, cover);
                    }
            }
            return best.Sum() * Step * Step;
        }
        float sum = 0;
        for (int i = 0; i + 2 < t.Indices.Count; i += 3)
        {
            int ia = t.Indices[i], ib = t.Indices[i + 1], ic = t.Indices[i + 2];
            float area = MathF.Abs(Cross(t.Points[ib] - t.Points[ia], t.Points[ic] - t.Points[ia])) / 2;
            sum += area * (t.Cover[ia] + t.Cover[ib] + t.Cover[ic]) / (3 * 255f);
        }
        return sum;
    }

    /// <summary>The one command <paramref name="build"/> adds, feathered: by fringes, or for the edge shader.</summary>
    static Tessellator Feathered(Action<DrawList> build, bool edges = false)
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        build(list);
        var t = new Tessellator { Feather = 1f, EdgeShader = edges };
        t.Build(list, Assert.Single(list.Commands), Tessellator.View.Pixels);
        return t;
    }

    public static TheoryData<string, Vector2[], float, (float x, float y, float cover)[]> Outlines => new()
    {
        {
            "square", Square, 1600f,
            [
                (40, 40, 1f), (40, 20, 0.5f), (40, 20.25f, 0.75f), (40, 19.75f, 0.25f), (40, 19.4f, 0f), (60.5f, 40, 0f),
                // The corner: full cover just inside the shrunk corner, none past the grown one.
                (20.6f, 20.6f, 1f), (19.4f, 19.4f, 0f),
            ]
        },
        {
            "L", L, 700f,
            [
                (25, 25, 1f), (45, 20, 0.5f), (45, 30, 0.5f), (45, 30.25f, 0.25f), (45, 29.75f, 0.75f), (30, 45, 0.5f),
                // The inner corner: its mitre leans into the notch, so the fill stops short of it and the fringe ends past it.
                (29.4f, 29.4f, 1f), (30.6f, 30.6f, 0f), (35, 35, 0f),
            ]
        },
        {
            "bar", Bar, 300f,
            [
                (12, 20, 0.5f), (12, 23, 0.5f), (12, 19.75f, 0.25f), (10, 21.5f, 0.5f), (60, 21.5f, 1f), (108, 20, 0.5f),
                (108, 22.75f, 0.75f), (110.5f, 21.5f, 0f),
            ]
        },
        {
            "arrow", Arrow, 80 * 40 * (1.15f * 0.8f + 0.85f * 1.9f / 2),
            [
                // Full cover where the shaft's edges and the head's back edges would run on past the concave corners.
                (130, 76, 1f), (150, 44, 1f), (125, 75.5f, 1f), (112, 60, 1f), (112, 46, 1f), (111.5f, 52, 1f),
                (112, 90, 0.5f), (111.75f, 85, 0.25f), (50, 76, 0.5f), (20, 60, 0.5f),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_polygon_gets_a_one_pixel_fringe_centred_on_its_edges_either_way_round(string what, Vector2[] outline, float area, (float x, float y, float cover)[] probes)
    {
        foreach (bool edges in BothWays)
            foreach (var points in new[] { outline, outline.Reverse().ToArray() })
            {
                var t = Feathered(l => l.Polygon(points, Ink), edges);
                string how = edges ? "edge shader" : "fringe";
                foreach (var (x, y, cover) in probes)
                    Assert.True(MathF.Abs(CoverAt(t, new(x, y)) - cover) < 0.02f, $"{what} ({how}): cover at ({x}, {y}) is {CoverAt(t, new(x, y))}, expected {cover}");
                // Half the fringe lies inside the edge and half outside: what is put down is the shape's own area.
                Assert.True(MathF.Abs(Ink_(t) - area) < 1f + area * 1e-3f, $"{what} ({how}): ink {Ink_(t)} for an area of {area}");
            }
    }

    [Fact]
    public void For_the_edge_shader_a_concave_shape_is_fully_covered_away_from_its_edges_however_its_corners_are_numbered()
    {
        // Each numbering and winding triangulates the arrow differently: no triangle may carry the line of an edge
        // that runs on inside the shape past a concave corner.
        int fringed = 0;
        // A square with a point halfway along each side: straight corners are not concave ones.
        Vector2[] square = [new(20, 20), new(40, 20), new(60, 20), new(60, 40), new(60, 60), new(40, 60), new(20, 60), new(20, 40)];
        foreach (var outline in new[] { Arrow, L, square })
            for (int shift = 0; shift < outline.Length; shift++)
                foreach (bool reverse in BothWays)
                {
                    var pts = outline.Skip(shift).Concat(outline.Take(shift)).ToArray();
                    if (reverse) Array.Reverse(pts);
                    var t = Feathered(l => l.Polygon(pts, Ink), edges: true);
                    if (t.Edges.All(e => e == Tessellator.Solid)) fringed++;
                    var (min, max) = (pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
                    for (float y = min.Y + 0.25f; y < max.Y; y += 0.5f)
                        for (float x = min.X + 0.25f; x < max.X; x += 0.5f)
                            if (Inside(pts, new(x, y), 1.01f))
                                Assert.True(CoverAt(t, new(x, y)) > 0.99f, $"cover {CoverAt(t, new(x, y))} at ({x}, {y}), corners from {shift}{(reverse ? " reversed" : "")}");
                }
        Assert.Equal(0, fringed); // every numbering drawn the shader's way, none left to its fringes
    }

    /// <summary>True when <paramref name="p"/> is inside the polygon and more than <paramref name="margin"/> from its edges.</summary>
    static bool Inside(Vector2[] poly, Vector2 p, float margin)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (a, b) = (poly[i], poly[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            var d = b - a; float tt = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0, 1);
            if (Vector2.Distance(p, a + d * tt) < margin) return false;
        }
        return inside;
    }

    [Fact]
    public void For_the_edge_shader_a_convex_polygon_is_its_own_triangles_grown_with_no_fringe()
    {
        var fringed = Feathered(l => l.Polygon(Square, Ink));
        var edged = Feathered(l => l.Polygon(Square, Ink), edges: true);
        Assert.Equal(3 * (Square.Length - 2), edged.Indices.Count);
        Assert.True(fringed.Indices.Count >= 3 * edged.Indices.Count, $"{fringed.Indices.Count} indices with fringes, {edged.Indices.Count} without");
    }

    public static TheoryData<string, Action<DrawList>, float, (float x, float y, float cover)[]> RoundShapes => new()
    {
        {
            "disc", l => l.Circle(new(50, 50), 10, Ink), MathF.PI * 100,
            [(50, 50, 1f), (60, 50, 0.5f), (60.25f, 50, 0.25f), (50, 40.25f, 0.75f), (61, 50, 0f), (60, 60, 0f)]
        },
        {
            "capsule", l => l.Capsule(new(20, 50), new(80, 50), 5, Ink), 600 + MathF.PI * 25,
            [(50, 50, 1f), (50, 55, 0.5f), (50, 45.25f, 0.75f), (85, 50, 0.5f), (15, 50, 0.5f), (85.6f, 50, 0f), (84, 54, 0f)]
        },
    };

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void For_the_edge_shader_discs_and_capsules_ramp_across_their_true_rim(string what, Action<DrawList> build, float area, (float x, float y, float cover)[] probes)
    {
        var t = Feathered(build, edges: true);
        foreach (var (x, y, cover) in probes)
            Assert.True(MathF.Abs(CoverAt(t, new(x, y)) - cover) < 0.02f, $"{what}: cover at ({x}, {y}) is {CoverAt(t, new(x, y))}, expected {cover}");
        Assert.True(MathF.Abs(Ink_(t) - area) < area * 0.005f, $"{what}: ink {Ink_(t)} for an area of {area}");
        // One rectangle around the whole shape.
        Assert.Equal(6, t.Indices.Count);
    }

    [Fact]
    public void Without_a_feather_a_polygon_fills_exactly_its_outline()
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        list.Polygon(L, Ink);
        var t = new Tessellator();
        t.Build(list, list.Commands[0], Tessellator.View.Pixels);
        Assert.All(t.Cover, c => Assert.Equal(255, c));
        Assert.Equal(L, t.Points);
        Assert.Equal(700f, Ink_(t), 2);
    }

    [Theory]
    [InlineData(4f, 1f, false)] // a line wider than the fringe: full cover at its centre
    [InlineData(0.4f, 0.4f / 0.7f, false)] // thinner: wider than itself at a lower cover, the same ink in all
    [InlineData(4f, 1f, true)]
    [InlineData(0.4f, 0.4f, true)] // for the shader, a pixel wide at the cover it is thin
    public void A_stroke_is_feathered_on_both_sides_and_a_thin_one_fades_instead_of_vanishing(float width, float centre, bool edges)
    {
        var t = Feathered(l => l.Line(new(10, 30), new(90, 30), width, Ink), edges);
        Assert.Equal(centre, CoverAt(t, new(50, 30)), 2);
        if (width > 1)
        {
            Assert.Equal(0.5f, CoverAt(t, new(50, 30 + width / 2)), 2);
            Assert.Equal(0.5f, CoverAt(t, new(50, 30 - width / 2)), 2);
            Assert.Equal(0.5f, CoverAt(t, new(10, 30)), 2); // the butt end too
        }
        // Nothing past the fringe (for the shader, a thin line is a pixel wide).
        Assert.Equal(0f, CoverAt(t, new(50, 30 + MathF.Max(width / 2, edges ? 0.5f : 0f) + 0.6f)), 2);
        // As much ink as the line has, but for its butt ends' outer corners.
        Assert.InRange(Ink_(t), width * 80 - 1.5f, width * 80 + 0.2f);
    }

    [Fact]
    public void For_the_edge_shader_a_bent_line_is_one_strip_with_clean_mitres()
    {
        // A right-angled corner at (60, 20): the outer sides meet at the mitre's tip, whose cover falls along it as a
        // fringe's does; no notch, no overlap.
        Vector2[] path = [new(20, 20), new(60, 20), new(60, 60)];
        var t = Feathered(l => l.Polyline(path, 4f, Ink, closed: false), edges: true);
        Assert.Equal(2 * 6, t.Indices.Count);
        foreach (var (x, y, cover) in new (float, float, float)[] { (40, 20, 1f), (40, 22, 0.5f), (62, 40, 0.5f), (61.4f, 18.6f, 1f), (62, 18, 0.5f), (62.5f, 17.5f, 0f), (58, 40, 0.5f) })
            Assert.True(MathF.Abs(CoverAt(t, new(x, y)) - cover) < 0.02f, $"cover at ({x}, {y}) is {CoverAt(t, new(x, y))}, expected {cover}");
        Assert.InRange(Ink_(t), 4 * 80 - 1f, 4 * 80 + 1f);
    }

    [Theory]
    [InlineData(255)]
    [InlineData(128)]
    public void Text_puts_down_the_same_ink_for_the_edge_shader_and_translucent_text_keeps_its_fringes(byte alpha)
    {
        var colour = Ink with { A = alpha };
        var fringed = Feathered(l => l.Text("Wave 3: 40 AXE", new(10, 20), 16f, colour));
        var edged = Feathered(l => l.Text("Wave 3: 40 AXE", new(10, 20), 16f, colour), edges: true);
        if (alpha < 255)
        {
            Assert.All(edged.Edges, e => Assert.Equal(Tessellator.Solid, e));
            return;
        }
        Assert.Contains(edged.Edges, e => e != Tessellator.Solid);
        Assert.True(edged.Indices.Count * 2 < fringed.Indices.Count, $"{edged.Indices.Count} indices as strips, {fringed.Indices.Count} with fringes");
        // Sampled both ways: where strokes overlap, a point counts once.
        float a = Ink_(fringed, sampled: true), b = Ink_(edged);
        Assert.True(MathF.Abs(a - b) < a * 0.04f, $"ink {b} as strips, {a} with fringes");
    }

    [Theory]
    [InlineData(false, 37.5f)]
    [InlineData(false, 21.9f)]
    [InlineData(true, 37.5f)]
    [InlineData(true, 21.9f)]
    public void World_text_under_any_zoom_covers_what_the_same_text_laid_out_at_its_own_pixel_height_covers(bool edges, float pixelHeight)
    {
        const string text = "Wave 12 WMk%";
        var origin = new Vector2(40, 30);
        var screen = Feathered(l => l.Text(text, origin, pixelHeight, Ink), edges);
        var list = new DrawList();
        list.Text(text, Vector2.Zero, 0.5f, Ink);
        var world = new Tessellator { Feather = 1f, EdgeShader = edges };
        world.Build(list, list.Commands[0], new Tessellator.View(Vector2.Zero, 2f * pixelHeight, origin));

        var (min, max) = (screen.Points.Aggregate(Vector2.Min), screen.Points.Aggregate(Vector2.Max));
        float worst = 0;
        for (float y = min.Y; y <= max.Y; y += 0.25f)
            for (float x = min.X; x <= max.X; x += 0.25f)
                worst = MathF.Max(worst, MathF.Abs(CoverAt(world, new(x, y)) - CoverAt(screen, new(x, y))));
        // Strokes and feather a percent wider or narrower at most; the text itself at its own size and place.
        Assert.True(worst < 0.1f, $"cover differs by up to {worst}");
    }

    public static TheoryData<string, Matrix3x2> Moves => new()
    {
        { "turned, scaled and moved", Matrix3x2.CreateScale(1.7f) * Matrix3x2.CreateRotation(0.5f) * Matrix3x2.CreateTranslation(30, -10) },
        { "mirrored", Matrix3x2.CreateScale(-1.2f, 1.2f) * Matrix3x2.CreateTranslation(120, 0) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_mesh_moved_by_its_transform_draws_what_its_moved_outline_draws(string what, Matrix3x2 m)
    {
        var mesh = new ShapeMesh(L);
        var moved = L.Select(p => Vector2.Transform(p, m)).ToArray();
        foreach (bool edges in BothWays)
        {
            var asMesh = Feathered(l => l.Mesh(mesh, m, Ink), edges);
            var asPolygon = Feathered(l => l.Polygon(moved, Ink), edges);
            var rng = new System.Random(5);
            var (min, max) = (moved.Aggregate(Vector2.Min) - new Vector2(2), moved.Aggregate(Vector2.Max) + new Vector2(2));
            for (int i = 0; i < 400; i++)
            {
                var p = new Vector2(min.X + (float)rng.NextDouble() * (max.X - min.X), min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
                Assert.True(MathF.Abs(CoverAt(asMesh, p) - CoverAt(asPolygon, p)) < 0.02f, $"{what} ({(edges ? "edge shader" : "fringe")}): at {p}");
            }
        }
    }

    [Fact]
    public void Small_text_draws_its_arcs_with_fewer_corners_and_keeps_its_ends()
    {
        int Indices(float height) => Feathered(l => l.Text("OC", new(10, 10), height, Ink), edges: true).Indices.Count;
        Assert.True(Indices(12f) * 2 < Indices(240f), $"{Indices(12f)} indices at 12 pixels, {Indices(240f)} at 240");

        // A quarter circle of radius 10 pixels in 10 degree steps: kept corners stay within the tolerance.
        var arc = Enumerable.Range(0, 10).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 18), MathF.Sin(i * MathF.PI / 18)) * 10).ToArray();
        var kept = new Vector2[arc.Length];
        int n = ShapeMesh.KeepCorners(arc, 0.2f, closed: false, kept);
        Assert.InRange(n, 3, arc.Length - 3);
        Assert.Equal(arc[0], kept[0]);
        Assert.Equal(arc[^1], kept[n - 1]);
        for (int i = 0; i + 1 < n; i++)
            Assert.True(10 - ((kept[i] + kept[i + 1]) / 2).Length() <= 0.2f, $"chord {i}");
    }

    [Fact]
    public void A_round_mesh_small_on_screen_uses_fewer_corners_that_stay_within_a_quarter_pixel()
    {
        var circle = Enumerable.Range(0, 72).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 72), MathF.Sin(i * MathF.Tau / 72))).ToArray();
        var mesh = new ShapeMesh(circle);
        Assert.Same(mesh, mesh.ForScale(400f)); // big: every corner
        foreach (float pixelsPerUnit in new[] { 3f, 8f, 20f })
        {
            var small = mesh.ForScale(pixelsPerUnit);
            Assert.True(small.Outline.Length < 72, $"{small.Outline.Length} corners at {pixelsPerUnit} pixels a unit");
            Assert.Same(small, mesh.ForScale(pixelsPerUnit)); // worked out once
            Assert.Equal(3 * (small.Outline.Length - 2), small.Triangles.Length);
            // The coarse outline's edges stay within a quarter pixel of the circle.
            int n = small.Outline.Length;
            for (int i = 0; i < n; i++)
            {
                var mid = (small.Outline[i] + small.Outline[(i + 1) % n]) / 2;
                Assert.True((1 - mid.Length()) * pixelsPerUnit <= 0.25f, $"chord {i} at {pixelsPerUnit}");
            }
        }
        Assert.True(mesh.ForScale(3f).Outline.Length < mesh.ForScale(20f).Outline.Length);
    }
}
