using System.Numerics;
using Ironvale.Engine.Rendering.Software;
using Ironvale.Engine.Tests.Rendering;

namespace Ironvale.Engine.Tests.Skeleton;

public class OutlineRingsTests
{
    static readonly Color Bg = new(150, 210, 250);
    static readonly Color Skin = new(230, 180, 120);
    static readonly Color Ink = new(30, 25, 20);

    static readonly Vector2[] Hexagon = [new(0, -10), new(9, -5), new(9, 5), new(0, 10), new(-9, 5), new(-9, -5)];
    // Concave, drawn clockwise.
    static readonly Vector2[] Ell = [new(-10, 10), new(0, 10), new(0, 0), new(10, 0), new(10, -10), new(-10, -10)];
    // A thin spike: its tip is too sharp to mitre, so the stroke rounds it.
    static readonly Vector2[] Spiked = [new(-10, -8), new(10, -8), new(10, 4), new(22, 14), new(4, 8), new(-10, 8)];
    // A foot whose short toe edge is narrower than its corners' mitres: that inner edge drops out.
    static readonly Vector2[] Foot = [new(-4.1f, 2.3f), new(3.2f, 2.7f), new(9.1f, -2.3f), new(9.9f, -4.5f), new(8.7f, -5), new(-4.6f, -5), new(-5.1f, -3.2f)];
    // A spike thinner than the outline: nothing of the fill shows inside its tip.
    static readonly Vector2[] Thorn = [new(-10, -8), new(10, -8), new(10, 4), new(24, 10), new(9, 6), new(-10, 8)];
    // A notch narrower than the outline on its open side: the outer edge would cross itself.
    static readonly Vector2[] Notched = [new(-10, -10), new(10, -10), new(10, 10), new(0.5f, 10), new(0.5f, 7), new(-0.5f, 7), new(-0.5f, 10), new(-10, 10)];

    public static TheoryData<string, float, bool> Shapes => new()
    {
        { "hexagon", 1.6f, true },
        { "ell", 1.6f, true },
        { "spiked", 1.6f, true },
        { "foot", 3.2f, true },
        { "thorn", 1.6f, true },
        { "notched", 1.6f, false },
    };

    static Vector2[] Shape(string name) => name switch
    {
        "hexagon" => Hexagon,
        "ell" => Ell,
        "spiked" => Spiked,
        "foot" => Foot,
        "thorn" => Thorn,
        _ => Notched,
    };

    static SoftwareCanvas Render(DrawList list) => Pictures.Render(list, 128, 128, Bg);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_opaque_outlined_polygon_draws_what_a_fill_and_stroke_draw(string name, float width, bool asRings)
    {
        var points = Shape(name);
        var att = new PolygonAttachment(name, points) { Fill = Skin, Outline = Ink, OutlineWidth = width };
        // Turned, flipped and scaled up evenly, as a bone may be.
        var m = Matrix3x2.CreateScale(-2.5f, 2.5f) * Matrix3x2.CreateRotation(0.6f) * Matrix3x2.CreateTranslation(88, 64);

        var drawn = new DrawList { Space = DrawSpace.Screen };
        SkeletonDrawing.DrawAttachment(drawn, att, m, Color.White);
        var moved = points.Select(p => Vector2.Transform(p, m)).ToArray();
        var reference = new DrawList { Space = DrawSpace.Screen };
        reference.Polygon(moved, Skin);
        reference.Polyline(moved, width * 2.5f, Ink, closed: true);

        Assert.Equal(asRings, drawn.Commands.All(c => c.Kind == DrawKind.Mesh));
        if (asRings) Assert.True(TriangleVertices(drawn) < TriangleVertices(reference));
        // Edge pixels may differ by part of their coverage; none may change colour outright.
        var expected = Render(reference);
        Assert.Equal(0, Pictures.Differences(Render(drawn), expected, 100));
        for (int i = 0; i < 128; i++) // the whole shape is in the picture
            Assert.True(expected.GetPixel(i, 0) == Bg && expected.GetPixel(i, 127) == Bg && expected.GetPixel(0, i) == Bg && expected.GetPixel(127, i) == Bg);
    }

    static int TriangleVertices(DrawList list)
    {
        var tess = new Tessellator();
        int n = 0;
        foreach (var cmd in list.Commands)
        {
            tess.Build(list, cmd, Tessellator.View.Pixels);
            n += tess.Triangles.Count;
        }
        return n;
    }

    [Fact]
    public void See_through_colours_and_uneven_scales_keep_the_stroke()
    {
        var m = Matrix3x2.CreateScale(2.5f) * Matrix3x2.CreateTranslation(48, 48);
        var translucent = new PolygonAttachment("a", Hexagon) { Fill = Skin.WithAlpha(0.5f), Outline = Ink, OutlineWidth = 1.2f };
        var squashed = new PolygonAttachment("b", Hexagon) { Fill = Skin, Outline = Ink, OutlineWidth = 1.2f };
        var list = new DrawList { Space = DrawSpace.Screen };
        SkeletonDrawing.DrawAttachment(list, translucent, m, Color.White);
        SkeletonDrawing.DrawAttachment(list, squashed, Matrix3x2.CreateScale(1, 0.5f) * m, Color.White);
        Assert.Equal(2, list.Commands.Count(c => c.Kind == DrawKind.Lines));
    }

    [Fact]
    public void Rings_follow_a_changed_outline_width()
    {
        var narrow = OutlineRings.Of(Hexagon, 0.5f)!;
        var wide = OutlineRings.Of(Hexagon, 1.5f)!;
        // The bottom corner's mitre moves straight down and up.
        Assert.InRange(narrow.Outer[0].Y, -11f, -10.4f);
        Assert.InRange(narrow.Inner[0].Y, -9.6f, -9f);
        Assert.True(wide.Outer[0].Y < narrow.Outer[0].Y && wide.Inner[0].Y > narrow.Inner[0].Y);
        Assert.Same(wide, OutlineRings.Of(Hexagon, 1.5f));
    }
}
