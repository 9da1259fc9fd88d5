using System.Numerics;
using Ironvale.Engine.Rendering.Software;

namespace Ironvale.Engine.Tests.Rendering;

public class SoftwareRasterTests
{
    static readonly Color Bg = new(10, 20, 30);
    static readonly Color Red = new(255, 0, 0);

    static SoftwareCanvas Draw(int w, int h, Action<DrawList> build)
    {
        var list = new DrawList { Space = DrawSpace.Screen };
        build(list);
        list.Sort();
        var canvas = new SoftwareCanvas(w, h);
        canvas.Clear(Bg);
        SoftwareRenderer.Draw(list, canvas, null);
        return canvas;
    }

    [Fact]
    public void A_red_triangle_fills_inside_leaves_outside_and_blends_its_edge()
    {
        // Right triangle over the lower-left half of an 8x8 image (y up): corners (0,0), (8,0), (0,8).
        var c = Draw(8, 8, l => l.Triangle(new(0, 0), new(8, 0), new(0, 8), Red));
        // Rows are stored from the top: the bottom-left pixel is row 7.
        Assert.Equal(Red, c.GetPixel(0, 7));
        Assert.Equal(Red, c.GetPixel(3, 5));
        Assert.Equal(Bg, c.GetPixel(7, 0));
        Assert.Equal(Bg, c.GetPixel(6, 1));
        // A pixel the hypotenuse cuts in half is a mix of both colours.
        var edge = c.GetPixel(4, 4);
        Assert.InRange(edge.R, 100, 170);
        Assert.InRange(edge.B, 8, 20);
    }

    [Fact]
    public void Triangles_of_one_shape_share_edges_without_seams_and_translucency_without_overlap()
    {
        // A rectangle is two triangles sharing a diagonal; a thick closed outline overlaps itself at the joins.
        var half = Red.WithAlpha(0.5f);
        var c = Draw(20, 20, l =>
        {
            l.Rect(new(2, 2), new(12, 12), Red);
            l.RectOutline(new(4, 4), new(16, 16), 2, half);
        });
        for (int y = 5; y < 12; y++)
            for (int x = 5; x < 12; x++)
                Assert.Equal(Red, c.GetPixel(x, 19 - y));
        // Outline over the background: every covered pixel gets one half-blend, the corners included.
        var once = c.GetPixel(15, 19 - 15);
        Assert.Equal(c.GetPixel(15, 19 - 9), once);
        Assert.InRange(once.R, 125, 135);
    }

    [Fact]
    public void Closed_outlines_have_full_mitred_corners()
    {
        var c = Draw(20, 20, l => l.RectOutline(new(5, 5), new(15, 15), 4, Red));
        // Outer corner pixels of a 4-wide outline centred on the square: (3..5, 3..5) from the bottom left.
        Assert.Equal(Red, c.GetPixel(3, 19 - 3));
        Assert.Equal(Red, c.GetPixel(16, 19 - 16));
        Assert.Equal(Bg, c.GetPixel(10, 19 - 10)); // hollow
        Assert.Equal(Bg, c.GetPixel(1, 19 - 1));
    }

    [Fact]
    public void Clip_limits_drawing_and_ends_with_pop()
    {
        var c = Draw(10, 10, l =>
        {
            l.PushClip(new(0, 0), new(5, 10));
            l.Rect(new(0, 0), new(10, 5), Red);
            l.PopClip();
            l.Rect(new(0, 5), new(10, 10), Color.White);
        });
        Assert.Equal(Red, c.GetPixel(2, 8));
        Assert.Equal(Bg, c.GetPixel(7, 8));
        Assert.Equal(Color.White, c.GetPixel(7, 2));
    }

    [Fact]
    public void World_commands_go_through_the_camera_with_y_up()
    {
        using var run = new HeadlessRunner();
        run.World.Screen.Width = 64;
        run.World.Screen.Height = 32;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 2; // 4 units tall: 8 pixels a unit
        cam.Transform.LocalPosition = new Vector3(1, 0, 0);
        var dot = new SceneObject("dot").AddComponent<ShapeRenderer>();
        dot.Shape = ShapeKind.Circle;
        dot.Size = new Vector2(1, 1);
        dot.Fill = Red;
        dot.Transform.LocalPosition = new Vector3(2, 1, 0); // one unit right of and above the view's centre
        run.Step();
        var c = SoftwareRenderer.Render(run.World);
        Assert.Equal(cam.BackgroundColor, c.GetPixel(0, 0));
        Assert.Equal(Red, c.GetPixel(40, 8)); // centre (32 + 8, 16 - 8) from the top
        Assert.Equal(cam.BackgroundColor, c.GetPixel(40, 24));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Text_ink_matches_its_measured_width_and_alignment(float align)
    {
        const string text = "Ironvale 42";
        var c = Draw(400, 40, l => l.Text(text, new(200, 5), 24, Color.White, align));
        int left = int.MaxValue, right = -1;
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 400; x++)
                if (c.GetPixel(x, y).R > 128) { left = Math.Min(left, x); right = Math.Max(right, x); }
        float width = StrokeFont.Measure(text, 24);
        float expectedLeft = 200 - align * width;
        Assert.InRange(left, expectedLeft - 1.5f, expectedLeft + 1.5f);
        Assert.InRange(right + 1, expectedLeft + width - 1.5f, expectedLeft + width + 1.5f);
    }
}
