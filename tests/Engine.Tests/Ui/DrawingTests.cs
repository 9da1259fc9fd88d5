/*
 * Checks what the UI puts into the world's draw list: order, colour, alpha, geometry and text
 * runs. Each test builds a few elements on a UiFixture canvas, runs one frame and inspects the
 * resulting commands; nothing is rendered to pixels. Screen coordinates start at the lower left,
 * with y going up.
 */
using System.Numerics;
using UiText = Ironvale.Engine.Text;

namespace Ironvale.Engine.Tests.Ui;

public class DrawingTests
{
    /// <summary>
    /// Keeps the order of the draw list, which the ordering tests rely on, and leaves out commands
    /// drawn in world space.
    /// </summary>
    static List<DrawCommand> ScreenCommands(World w) => w.DrawList.Commands.Where(c => c.Space == DrawSpace.Screen).ToList();

    [Fact]
    public void Canvases_draw_after_the_world_in_hierarchy_order_and_by_sorting_order()
    {
        using var ui = new UiFixture();
        var top = ui.NewCanvas("top", 3); // made before the lower one's boxes, drawn after them
        // The colours serve as labels: red gives the expected place in the order and green marks
        // the child, so a command can be traced to its box.
        UiFixture.Box(top.SceneObject, "over", 0, 0, 10, 10).Color = new Color(3, 0, 0);
        UiFixture.Box(ui.Canvas.SceneObject, "first", 0, 0, 10, 10).Color = new Color(1, 0, 0);
        var parent = UiFixture.Box(ui.Canvas.SceneObject, "second", 0, 0, 10, 10);
        parent.Color = new Color(2, 0, 0);
        UiFixture.Box(parent.SceneObject, "child", 0, 0, 5, 5).Color = new Color(2, 1, 0);
        // Even with a high sorting layer of its own, the world shape must come before the
        // canvases.
        new SceneObject("world shape").AddComponent<ShapeRenderer>().SortingLayer = 5000;
        ui.Frame();

        var cmds = ui.World.DrawList.Commands;
        Assert.Equal(DrawSpace.World, cmds[0].Space);
        var reds = ScreenCommands(ui.World).Select(c => (c.Color.R, c.Color.G)).ToList();
        Assert.Equal([(1, 0), (2, 0), (2, 1), (3, 0)], reds);
        Assert.All(ScreenCommands(ui.World), c => Assert.True(c.SortingLayer >= Canvas.BaseSortingLayer));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_zero_draws_nothing()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Box(ui.Canvas.SceneObject, "outer", 0, 0, 100, 100);
        outer.Color = new Color(10, 10, 10, 200);
        var g = outer.SceneObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.5f;
        var inner = UiFixture.Box(outer.SceneObject, "inner", 0, 0, 50, 50);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.Frame();
        // The outer box has 200 * 0.5 = 100. The inner box is opaque and under both groups, so 255
        // * 0.5 * 0.5 = 63.75 rounds to 64.
        Assert.Equal([100, 64], ScreenCommands(ui.World).Select(c => (int)c.Color.A));

        // The inner group still has 0.5, but a zero higher up wins, and no invisible commands are
        // left in the list.
        g.Alpha = 0;
        ui.Frame();
        Assert.Empty(ScreenCommands(ui.World));
    }

    /// <summary>
    /// The last four numbers are the expected bounds in a 100 by 100 box. Origin 1 fills from the
    /// far side, so a horizontal quarter covers x 75 to 100 instead of 0 to 25.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 100, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 50)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 50, 100, 100)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0, 0, 50, 50)]   // bottom, clockwise: the lower-left quarter
    [InlineData(FillMethod.Radial360, 2, 0.5f, 50, 0, 100, 100)] // top, clockwise: the right half
    public void Partial_fills_cover_the_expected_part_of_the_rectangle(FillMethod method, int origin, float amount,
        float minX, float minY, float maxX, float maxY)
    {
        using var ui = new UiFixture();
        var img = UiFixture.Box(ui.Canvas.SceneObject, "bar", 0, 0, 100, 100);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        ui.Frame();
        var verts = ScreenCommands(ui.World).SelectMany(c => ui.World.DrawList.VertexSpan(c).ToArray()).ToList();
        Assert.Equal(minX, verts.Min(v => v.X), 2);
        Assert.Equal(minY, verts.Min(v => v.Y), 2);
        Assert.Equal(maxX, verts.Max(v => v.X), 2);
        Assert.Equal(maxY, verts.Max(v => v.Y), 2);
        // Bounds alone would accept a shape with holes or overlaps, so the area is summed as well:
        // a quarter fill must give 2500.
        float area = 0;
        var tess = new Tessellator();
        foreach (var c in ScreenCommands(ui.World))
        {
            tess.Build(ui.World.DrawList, c, Tessellator.View.Pixels);
            var t = tess.Triangles;
            // Three consecutive vertices form a triangle, whose area is half the cross product of
            // two edges. The absolute value makes the winding direction irrelevant.
            for (int i = 0; i + 2 < t.Count; i += 3)
                area += MathF.Abs((t[i + 1].X - t[i].X) * (t[i + 2].Y - t[i].Y) - (t[i + 2].X - t[i].X) * (t[i + 1].Y - t[i].Y)) / 2;
        }
        Assert.Equal(100 * 100 * amount, area, 0);
    }

    [Fact]
    public void Empty_fill_draws_only_the_outline()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Box(ui.Canvas.SceneObject, "timer", 0, 0, 100, 100);
        img.Shape = ImageShape.RoundedRect;
        img.OutlineColor = Color.Black;
        img.OutlineWidth = 3;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0;
        ui.Frame();
        // The outline does not follow the fill amount: at 0 the fill issues no command at all and
        // the border remains.
        Assert.Equal([DrawKind.Lines], ScreenCommands(ui.World).Select(c => c.Kind));
    }

    [Fact]
    public void Text_draws_colour_tagged_runs_side_by_side_in_the_tag_colours()
    {
        using var ui = new UiFixture();
        var t = UiFixture.Rect(ui.Canvas.SceneObject, "t", 0, 0, 1000, 100).SceneObject.AddComponent<UiText>();
        t.Alignment = TextAnchor.LowerLeft;
        t.FontSize = 40;
        t.Text = "Gold <color=#ff0000>12</color> left";
        ui.Frame();
        // The first vertex of a text command holds its position, which gives the left edge of each
        // run.
        var runs = ScreenCommands(ui.World).Select(c => (c.Text, c.Color, ui.World.DrawList.Vertices[c.Start].X)).ToList();
        Assert.Equal(["Gold ", "12", " left"], runs.Select(r => r.Text));
        Assert.Equal(new Color(255, 0, 0), runs[1].Color);
        Assert.Equal(Color.White, runs[2].Color);
        Assert.Equal(0, runs[0].X, 2);
        Assert.Equal(TextMeasure.Measure("Gold ", 40), runs[1].X, 2);
        // Measured without the tag, since markup must take no room in the line.
        Assert.Equal(TextMeasure.Measure("Gold 12", 40), runs[2].X, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 60f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 30f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Text_aligns_its_block_in_the_rectangle(TextAnchor anchor, float fx, float bottomY)
    {
        using var ui = new UiFixture();
        var t = UiFixture.Rect(ui.Canvas.SceneObject, "t", 0, 0, 500, 100).SceneObject.AddComponent<UiText>();
        t.FontSize = 40;
        t.Alignment = anchor;
        t.Text = "Hi";
        ui.Frame();
        // Single also requires that untagged text is drawn as one command.
        var c = ScreenCommands(ui.World).Single();
        var p = ui.World.DrawList.Vertices[c.Start];
        Assert.Equal((500 - TextMeasure.Measure("Hi", 40)) * fx, p.X, 2);
        Assert.Equal(bottomY, p.Y, 2);
        Assert.Equal(40, c.Size, 2);
    }
}
