/*
 * Tests how draw commands become triangles, and the shortcuts taken on the way: direct capsules
 * and text strokes, segment counts chosen by size, cached layouts and triangulations, and the
 * skipping of commands outside the window. A test fills a draw list, passes one command at a time
 * to a tessellator and reads its triangles, either directly or painted on a software canvas. The
 * triangle list holds the latest build only, so results to be compared later are copied first.
 * Shortcuts are judged against a slower reference, such as an outline polygon, a fresh tessellator
 * or a known area.
 */
using System.Numerics;
using Ironvale.Engine.Rendering.Software;

namespace Ironvale.Engine.Tests.Rendering;

public class TessellatorShortcutTests
{
    static readonly Color Bg = new(10, 20, 30);
    static readonly Color Ink = new(240, 200, 40);

    static SoftwareCanvas Draw(int w, int h, Action<DrawList> build)
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        build(list);
        return Pictures.Render(list, w, h, Bg);
    }

    [Theory]
    [InlineData(12f)] // big: the same eight segments a cap of the bone-space outline has
    [InlineData(2.5f)] // small: fewer segments, still within a quarter pixel
    public void A_capsule_command_covers_what_its_outline_polygon_covers(float radius)
    {
        Vector2 a = new(14, 20), b = new(44, 31);
        var asCapsule = Draw(64, 48, l => l.Capsule(a, b, radius, Ink));
        var asPolygon = Draw(64, 48, l => l.Polygon(ShapeOutlines.Capsule(a, b, radius), Ink));
        // Edge pixels may shift by a fraction of their coverage; no pixel may be filled or missed outright.
        Assert.Equal(0, Pictures.Differences(asCapsule, asPolygon, 90));
        // Canvas rows count from the top while drawing has y up, so height 25 is row 48 - 1 - 25 =
        // 22. The point lies next to the capsule's midpoint (29, 25.5), inside even at the small
        // radius.
        Assert.Equal(Ink, asCapsule.GetPixel(29, 48 - 1 - 25));
        Assert.Equal(Bg, asCapsule.GetPixel(2, 2));
    }

    [Theory]
    [InlineData(24f)]
    [InlineData(48f)]
    public void Text_strokes_cover_what_capsules_along_them_cover(float height)
    {
        const string text = "Gold 40/40 WMk%";
        var tess = new Tessellator();
        var list = new DrawList { Space = DrawSpace.Screen };
        list.Text(text, Vector2.Zero, height, Ink);
        tess.Build(list, list.Commands[0], Tessellator.View.Pixels);
        // The copy is needed because the same tessellator is used again for the reference capsules
        // below, and each build replaces its triangles.
        var strokes = tess.Triangles.ToArray();

        // Round caps and joins: each stroke is the union of a capsule per segment.
        float r = StrokeFont.StrokeWidth(height, 1.2f) / 2;
        var capsules = new DrawList { Space = DrawSpace.Screen };
        StrokeFont.Layout(text, Vector2.Zero, height, 0f, 0f, pts =>
        {
            // A stroke of one point is a dot and has no segment, so the loop below adds nothing
            // for it and a circle stands for its round ink.
            if (pts.Length == 1) capsules.Circle(pts[0], r, Ink);
            for (int i = 0; i + 1 < pts.Length; i++) capsules.Capsule(pts[i], pts[i + 1], r, Ink);
        });
        var reference = new List<Vector2>();
        foreach (var cmd in capsules.Commands)
        {
            tess.Build(capsules, cmd, Tessellator.View.Pixels);
            reference.AddRange(tess.Triangles);
        }

        SoftwareCanvas Paint(IReadOnlyList<Vector2> tris)
        {
            // Moves the smallest corner of the triangles to (4, 4), so that ink reaching left of
            // or below the anchor at zero still lands on the canvas. At height 24 the canvas is
            // 384 by 48 pixels.
            var min = new Vector2(float.MaxValue);
            foreach (var p in tris) min = Vector2.Min(min, p);
            var moved = tris.Select(p => p - min + new Vector2(4)).ToArray();
            var canvas = new SoftwareCanvas(16 * (int)height, 2 * (int)height);
            canvas.Clear(Bg);
            canvas.FillTriangles(moved, Ink);
            return canvas;
        }
        var a = Paint(strokes);
        var b = Paint(reference);
        Assert.Equal(0, Pictures.Differences(a, b, 100));
        // Two blank pictures would also show no differences, so a minimum of fully inked pixels is
        // required: more than 240 at height 24 and more than 480 at height 48.
        int inked = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) == Ink) inked++;
        Assert.True(inked > 10 * height, $"{inked} pixels of text");
    }

    [Fact]
    public void Cap_segments_follow_the_size_on_screen_up_to_the_outline_count()
    {
        Assert.Equal(8, Tessellator.CapSegments(50f));
        // One segment across the half circle would miss the arc by the whole radius, 0.5; two miss
        // it by 0.5 * (1 - cos 45°), about 0.15, which is within the quarter pixel.
        Assert.Equal(2, Tessellator.CapSegments(0.5f));
        Assert.InRange(Tessellator.CapSegments(4f), 4, 7);
        // Every count keeps the chord within a quarter pixel of the arc.
        foreach (float r in new[] { 0.3f, 0.5f, 1f, 1.7f, 2.5f, 4f, 9f, 20f })
        {
            // The gap between chord and arc is r * (1 - cos(half the segment's angle)). A cap
            // spreads its segments over a half turn and a circle over a full one, hence PI / 2
            // against PI. Caps stop at 8 segments, so there the limit may be passed: at r = 20 the
            // gap is about 0.38.
            Assert.True(r * (1 - MathF.Cos(MathF.PI / 2 / Tessellator.CapSegments(r))) <= 0.25f || Tessellator.CapSegments(r) == 8, $"cap r={r}");
            Assert.True(r * (1 - MathF.Cos(MathF.PI / Tessellator.Segments(r))) <= 0.25f, $"circle r={r}");
        }
    }

    [Fact]
    public void Cached_text_moves_with_its_anchor_and_a_changed_text_is_laid_out_afresh()
    {
        // Command 0 is the base. The others change one thing each: the anchor, one character, then
        // the height. Only the change of anchor may reuse the layout as it is, shifted by (190,
        // 80).
        var list = new DrawList { Space = DrawSpace.Screen };
        list.Text("Gold 40", new(10, 10), 18, Ink);
        list.Text("Gold 40", new(200, 90), 18, Ink);
        list.Text("Gold 41", new(10, 10), 18, Ink);
        list.Text("Gold 40", new(10, 10), 24, Ink);
        var tess = new Tessellator();
        Vector2[] Tris(int i)
        {
            tess.Build(list, list.Commands[i], Tessellator.View.Pixels);
            return tess.Triangles.ToArray();
        }

        var first = Tris(0);
        var moved = Tris(1);
        Assert.Equal(first.Length, moved.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].X + 190, moved[i].X, 0.001);
            Assert.Equal(first[i].Y + 80, moved[i].Y, 0.001);
        }
        Assert.NotEqual(first, Tris(2));
        var taller = Tris(3);
        // Both texts stand on the same anchor, so growing from 18 to 24 has to show at the top, by
        // more than 4 of the 6 units.
        Assert.True(taller.Max(v => v.Y) > first.Max(v => v.Y) + 4);
        // Drawn again after the others, the first text is still where it was asked to be.
        Assert.Equal(first, Tris(0));
    }

    [Fact]
    public void A_text_halo_widens_every_stroke_by_its_width_on_each_side()
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        list.Text("I", new(50, 50), 20, Ink);
        list.Text("I", new(50, 50), 20, Ink, halo: 3f);
        var tess = new Tessellator();
        (Vector2 min, Vector2 max) Box(int i)
        {
            // The corners returned are plain values, so the triangles need no copy before the next
            // build replaces them.
            tess.Build(list, list.Commands[i], Tessellator.View.Pixels);
            var t = tess.Triangles;
            return (t.Aggregate(Vector2.Min), t.Aggregate(Vector2.Max));
        }
        var plain = Box(0);
        var halo = Box(1);
        // Round ends are drawn as segments, so their reach is exact only to a fraction of a pixel.
        Assert.Equal(plain.min.X - 3f, halo.min.X, 0.15);
        Assert.Equal(plain.max.X + 3f, halo.max.X, 0.15);
        Assert.Equal(plain.max.Y + 3f, halo.max.Y, 0.15);
        // The plain text is not served from the halo's cache entry, nor the other way round.
        Assert.Equal(plain, Box(0));
    }

    [Fact]
    public void A_cached_text_draws_the_same_pixels_as_a_fresh_one()
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        list.Text("Wave 3", new(4, 30), 20, Ink);
        var warm = new Tessellator();
        // The first build lays the text out and the second can take it from the cache. The
        // comparison with the fresh tessellator is of exact vertices in the same order, from which
        // equal pixels follow.
        warm.Build(list, list.Commands[0], Tessellator.View.Pixels);
        warm.Build(list, list.Commands[0], Tessellator.View.Pixels);
        var fresh = new Tessellator();
        fresh.Build(list, list.Commands[0], Tessellator.View.Pixels);
        Assert.Equal(fresh.Triangles, warm.Triangles);
    }

    /// <summary>
    /// Each row is a name, a command and whether it may touch a 100 by 100 window with y up.
    /// Several rows turn on width or radius alone: the line at x = 104 is 12 wide and so starts at
    /// 98, and the outline centred at y = -11 reaches -11 + 10 + 2 = 1.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, bool> Commands => new()
    {
        { "triangle inside", l => l.Triangle(new(10, 10), new(20, 10), new(10, 20), Ink), true },
        { "triangle left of the window", l => l.Triangle(new(-30, 10), new(-5, 10), new(-30, 20), Ink), false },
        { "triangle straddling the top", l => l.Triangle(new(10, 95), new(20, 130), new(10, 130), Ink), true },
        { "line beyond the right edge", l => l.Line(new(110, 0), new(110, 100), 4, Ink), false },
        { "thick line whose width reaches in", l => l.Line(new(104, 0), new(104, 100), 12, Ink), true },
        { "circle below whose radius reaches in", l => l.Circle(new(50, -8), 10, Ink), true },
        { "circle wholly below", l => l.Circle(new(50, -20), 10, Ink), false },
        { "outline whose width reaches in", l => l.CircleOutline(new(50, -11), 10, 4, Ink), true },
        { "capsule above", l => l.Capsule(new(10, 120), new(40, 120), 5, Ink), false },
        { "capsule reaching down into view", l => l.Capsule(new(10, 104), new(40, 104), 6, Ink), true },
        { "right-aligned text anchored past the right edge", l => l.Text("LONG LINE", new(140, 50), 12, Ink, align: 1f), true },
        { "right-aligned text ending left of the window", l => l.Text("LONG LINE", new(-5, 50), 12, Ink, align: 1f), false },
        { "text far to the left", l => l.Text("LONG LINE", new(-400, 50), 12, Ink), false },
        { "text rotated down into view from above", l => l.Text("LONG LINE", new(50, 130), 12, Ink, rotation: -90f), true },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Commands_wholly_outside_the_window_are_skipped_and_any_that_reach_in_are_kept(string what, Action<DrawList> add, bool visible)
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        add(list);
        // The visibility test takes one command, so a row must add exactly one.
        var cmd = Assert.Single(list.Commands);
        var window = new Vector2(100, 100);
        Assert.True(visible == Tessellator.MayBeVisible(list, cmd, Tessellator.View.Pixels, window), what);
        if (!visible)
        {
            // What it skips really draws nothing in the window.
            var tess = new Tessellator();
            tess.Build(list, cmd, Tessellator.View.Pixels);
            Assert.All(tess.Triangles, v => Assert.False(v.X is > 0 and < 100 && v.Y is > 0 and < 100, what));
        }
    }

    [Theory]
    [InlineData("Wave 3", 0f, 0f, 0f)]
    [InlineData("IRONVALE", 0.5f, 0f, 2f)] // centred, with a halo
    [InlineData("Gold: 1500\nPopulation 40/40", 1f, 0f, 0f)] // two lines, right-aligned
    [InlineData("gjpqy", 0.5f, 30f, 0f)] // descenders, turned
    [InlineData("Spear Road", 0f, -90f, 1f)]
    [InlineData("!\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~", 0.5f, 0f, 0f)]
    public void A_texts_box_holds_all_its_strokes_and_not_much_more(string text, float align, float rotation, float halo)
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        list.Text(text, new(300, 200), 40f, Ink, align, rotation);
        var cmd = list.Commands[0];
        // A text command carries its halo in Width. Build and PixelBounds are both given this cmd,
        // so the value set here reaches the strokes and the box alike.
        cmd.Width = halo;
        foreach (bool edges in new[] { false, true })
        {
            // A new tessellator for each edge mode keeps layouts cached in one mode out of the
            // other.
            var tess = new Tessellator { Feather = 1f, EdgeShader = edges };
            tess.Build(list, cmd, Tessellator.View.Pixels);
            // The box is worked out from the command and its vertices without the built strokes,
            // so it has to allow for rotation, alignment, halo and the soft edge by itself.
            Assert.True(Tessellator.PixelBounds(cmd, list.VertexSpan(cmd), Tessellator.View.Pixels, out var lo, out var hi));
            var (min, max) = (tess.Points.Aggregate(Vector2.Min), tess.Points.Aggregate(Vector2.Max));
            Assert.True(min.X >= lo.X && min.Y >= lo.Y && max.X <= hi.X && max.Y <= hi.Y, $"{text}: strokes from {min} to {max}, box {lo} to {hi}");
            // Tight enough that a text changing in place redraws about its own area.
            float inked = (max.X - min.X) * (max.Y - min.Y), boxed = (hi.X - lo.X) * (hi.Y - lo.Y);
            // Strokes spanning 100 by 40 pixels, for example, allow a box of less than 10000
            // pixels.
            Assert.True(boxed < 2.5f * inked, $"{text}: box of {boxed} pixels for {inked} of strokes");
        }
    }

    [Fact]
    public void World_commands_are_culled_through_the_camera_view()
    {
        var list = new DrawList();
        list.Circle(new(3, 0), 0.5f, Ink);
        var cmd = list.Commands[0];
        // The view's centre is at x = 100, so the circle lands at 160 in the first case and at 360
        // in the second. Its radius is 10 pixels, too little to bring it back to the right edge at
        // 200.
        var window = new Vector2(200, 100);
        // 20 pixels a unit, camera at the origin: x = 3 is 60 pixels right of the centre, inside.
        Assert.True(Tessellator.MayBeVisible(list, cmd, new Tessellator.View(Vector2.Zero, 20f, new(100, 50)), window));
        // Camera moved 10 units left: the circle is 260 pixels right of the centre, outside.
        Assert.False(Tessellator.MayBeVisible(list, cmd, new Tessellator.View(new(-10, 0), 20f, new(100, 50)), window));
    }
}

/// <summary>
/// Polygon attachments keep the triangles cut from their outline and reuse them on later draws.
/// These tests draw one attachment repeatedly, under different transforms and after its outline is
/// replaced.
/// </summary>
public class CachedTriangulationTests
{
    // An L: concave, so it is ear-clipped rather than fanned.
    static readonly Vector2[] L = [new(0, 0), new(2, 0), new(2, 0.5f), new(0.5f, 0.5f), new(0.5f, 2), new(0, 2)];
    /// <summary>
    /// The foot is 2 * 0.5 = 1 and the rest of the upright 1.5 * 0.5 = 0.75.
    /// </summary>
    const float LArea = 1.75f;

    public static TheoryData<string, Matrix3x2> Maps => new()
    {
        { "as is", Matrix3x2.Identity },
        { "turned and moved", Matrix3x2.CreateRotation(1.1f) * Matrix3x2.CreateTranslation(5, -3) },
        { "mirrored", Matrix3x2.CreateScale(-1, 1) },
        { "squashed and scaled", Matrix3x2.CreateScale(3, 0.5f) * Matrix3x2.CreateRotation(-0.4f) },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_polygon_attachment_fills_exactly_its_moved_outline_on_every_draw(string what, Matrix3x2 m)
    {
        // Without an outline the attachment adds only its fill, which the check for a single
        // command relies on.
        var att = new PolygonAttachment("l", L) { Fill = Color.White, OutlineWidth = 0 };
        // A transform scales area by its determinant, which is -1 for the mirrored row, hence the
        // absolute value. The squashed row has 3 * 0.5 = 1.5 and expects 2.625.
        float expected = LArea * MathF.Abs(m.GetDeterminant());
        for (int draw = 0; draw < 2; draw++) // the second draw uses the cached triangles
        {
            // List and tessellator are new for each draw, so the attachment is what carries over
            // from the first draw to the second.
            var list = new DrawList();
            SkeletonDrawing.DrawAttachment(list, att, m, Color.White);
            var cmd = Assert.Single(list.Commands);
            var tess = new Tessellator();
            tess.Build(list, cmd, Tessellator.View.Pixels);
            var tris = tess.Triangles.ToArray();
            float area = 0;
            for (int i = 0; i < tris.Length; i += 3)
            {
                var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
                // Half the cross product of two sides, made positive so that winding does not
                // matter. A triangle that is missing or cut twice changes the sum.
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
                // Every triangle corner is a corner of the moved outline.
                foreach (var v in new[] { a, b, c })
                    Assert.Contains(L, p => Vector2.Distance(Vector2.Transform(p, m), v) < 1e-4f);
            }
            Assert.True(MathF.Abs(area - expected) < 1e-3f, $"{what}: area {area}, expected {expected}");
        }
    }

    [Fact]
    public void A_new_outline_given_to_an_attachment_is_triangulated_afresh()
    {
        var att = new PolygonAttachment("l", L) { Fill = Color.White, OutlineWidth = 0 };
        var list = new DrawList();
        SkeletonDrawing.DrawAttachment(list, att, Matrix3x2.Identity, Color.White);
        att.Points = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // Drops the first draw's command, so that the list holds only the one made from the new
        // outline.
        list.Clear();
        SkeletonDrawing.DrawAttachment(list, att, Matrix3x2.Identity, Color.White);
        var tess = new Tessellator();
        tess.Build(list, Assert.Single(list.Commands), Tessellator.View.Pixels);
        var tris = tess.Triangles.ToArray();
        // A square gives two triangles, 6 corners. The six-cornered L would give four triangles,
        // 12 corners, some of them beyond 1.
        Assert.Equal(6, tris.Length);
        Assert.All(tris, v => Assert.True(v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1));
    }
}
