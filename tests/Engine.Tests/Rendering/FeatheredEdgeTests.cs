using System.Numerics;

namespace Ironvale.Engine.Tests.Rendering;

public class FeatheredEdgeTests
{
    static readonly Color Ink = new(240, 200, 40);

    // A square and an L (concave: its corner at (30, 30) points into the shape), in pixels.
    static readonly Vector2[] Square = [new(20, 20), new(60, 20), new(60, 60), new(20, 60)];
    static readonly Vector2[] L = [new(20, 20), new(60, 20), new(60, 30), new(30, 30), new(30, 60), new(20, 60)];

    /// <summary>The cover the triangles give a point: interpolated across the triangle it falls in (the highest where several meet).</summary>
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
            float cover = (u * t.Cover[ia] + v * t.Cover[ib] + w * t.Cover[ic]) / 255f;
            best = inAny ? MathF.Max(best, cover) : cover;
            inAny = true;
        }
        return best;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>What the triangles put down in all: area times mean cover.</summary>
    static float Ink_(Tessellator t)
    {
        float sum = 0;
        for (int i = 0; i + 2 < t.Indices.Count; i += 3)
        {
            int ia = t.Indices[i], ib = t.Indices[i + 1], ic = t.Indices[i + 2];
            float area = MathF.Abs(Cross(t.Points[ib] - t.Points[ia], t.Points[ic] - t.Points[ia])) / 2;
            sum += area * (t.Cover[ia] + t.Cover[ib] + t.Cover[ic]) / (3 * 255f);
        }
        return sum;
    }

    static Tessellator Feathered(Action<DrawList> build)
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        build(list);
        var t = new Tessellator { Feather = 1f };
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
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_polygon_gets_a_one_pixel_fringe_centred_on_its_edges_either_way_round(string what, Vector2[] outline, float area, (float x, float y, float cover)[] probes)
    {
        foreach (var points in new[] { outline, outline.Reverse().ToArray() })
        {
            var t = Feathered(l => l.Polygon(points, Ink));
            foreach (var (x, y, cover) in probes)
                Assert.True(MathF.Abs(CoverAt(t, new(x, y)) - cover) < 0.02f, $"{what}: cover at ({x}, {y}) is {CoverAt(t, new(x, y))}, expected {cover}");
            // Half the fringe lies inside the edge and half outside: what is put down is the shape's own area.
            Assert.True(MathF.Abs(Ink_(t) - area) < 1f, $"{what}: ink {Ink_(t)} for an area of {area}");
        }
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
    [InlineData(4f, 1f)] // a line wider than the fringe: full cover at its centre
    [InlineData(0.4f, 0.4f / 0.7f)] // thinner: wider than itself at a lower cover, the same ink in all
    public void A_stroke_is_feathered_on_both_sides_and_a_thin_one_fades_instead_of_vanishing(float width, float centre)
    {
        var t = Feathered(l => l.Line(new(10, 30), new(90, 30), width, Ink));
        Assert.Equal(centre, CoverAt(t, new(50, 30)), 2);
        if (width > 1)
        {
            Assert.Equal(0.5f, CoverAt(t, new(50, 30 + width / 2)), 2);
            Assert.Equal(0.5f, CoverAt(t, new(50, 30 - width / 2)), 2);
            Assert.Equal(0.5f, CoverAt(t, new(10, 30)), 2); // the butt end too
        }
        Assert.Equal(0f, CoverAt(t, new(50, 30 + width / 2 + 0.6f)), 2);
        // As much ink as the line has, but for its butt ends' outer corners.
        Assert.InRange(Ink_(t), width * 80 - 1.5f, width * 80 + 0.1f);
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
        var asMesh = Feathered(l => l.Mesh(mesh, m, Ink));
        var asPolygon = Feathered(l => l.Polygon(moved, Ink));
        var rng = new System.Random(5);
        var (min, max) = (moved.Aggregate(Vector2.Min) - new Vector2(2), moved.Aggregate(Vector2.Max) + new Vector2(2));
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector2(min.X + (float)rng.NextDouble() * (max.X - min.X), min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
            Assert.True(MathF.Abs(CoverAt(asMesh, p) - CoverAt(asPolygon, p)) < 0.02f, $"{what}: at {p}");
        }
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
