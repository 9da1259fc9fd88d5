/*
 * Checks how canvases and RectTransforms turn anchors, pivots, offsets and scales into rectangles
 * in window pixels. Each test builds a UiFixture, adds elements under its canvas, sets their
 * layout properties and compares what it reads back with numbers worked out by hand. Unless a test
 * changes the scale mode, layout values are in units of a 1920x1080 reference, so a 1280x720
 * window shrinks them by 2/3. Y grows upward, and a rectangle's X and Y are its bottom-left
 * corner. ScreenRect is read straight after a change, so it has to be up to date without a frame
 * in between.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Position and SizeDelta are in canvas units, while Expected is in window pixels, after both
    /// the canvas factor and Scale have been applied.
    /// </summary>
    public record Placement(string Name, int ScreenW, int ScreenH, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot,
        Vector2 Position, Vector2 SizeDelta, float Scale, UiRect Expected)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, so that a case is
        /// reported by its label.
        /// </summary>
        public override string ToString() => Name;
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// SizeDelta is added to the anchored span: stretched with (-40, -60), the size is 1920 - 40 by
    /// 1080 - 60, and the centre pivot moved by (-10, -10) puts the corner at 950 - 940 = 10 and
    /// 530 - 510 = 20. In the 1000x1000 window the factor is sqrt(1000/1920 * 1000/1080) = 0.6944,
    /// so 288x144 becomes 200x100.
    /// </summary>
    public static TheoryData<Placement> Placements => new()
    {
        new("centre, 1920x1080", 1920, 1080, V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(200, 100), 1, new(860, 490, 200, 100)),
        new("centre, 1280x720", 1280, 720, V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(200, 100), 1, new(573.333f, 326.667f, 133.333f, 66.667f)),
        new("stretch with insets", 1920, 1080, V(0, 0), V(1, 1), V(.5f, .5f), V(-10, -10), V(-40, -60), 1, new(10, 20, 1880, 1020)),
        new("stretch, 1280x720", 1280, 720, V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(0, 0), 1, new(0, 0, 1280, 720)),
        new("bottom-left corner, 1280x720", 1280, 720, V(0, 0), V(0, 0), V(0, 0), V(60, 30), V(120, 90), 1, new(40, 20, 80, 60)),
        new("top-right corner", 1920, 1080, V(1, 1), V(1, 1), V(1, 1), V(-10, -20), V(100, 50), 1, new(1810, 1010, 100, 50)),
        new("pivot top-left at centre", 1920, 1080, V(.5f, .5f), V(.5f, .5f), V(0, 1), V(0, 0), V(200, 100), 1, new(960, 440, 200, 100)),
        new("bottom bar stretched across", 1280, 720, V(0, 0), V(1, 0), V(.5f, 0), V(0, 0), V(0, 150), 1, new(0, 0, 1280, 100)),
        new("square window blends width and height", 1000, 1000, V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(288, 144), 1, new(400, 450, 200, 100)),
        new("scale 2 about a corner pivot", 1920, 1080, V(.5f, .5f), V(.5f, .5f), V(0, 0), V(0, 0), V(100, 50), 2, new(960, 540, 200, 100)),
        new("scale 0.5 about the centre", 1920, 1080, V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(200, 100), 0.5f, new(910, 515, 100, 50)),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rectangles_land_where_anchors_pivot_and_scale_put_them(Placement c)
    {
        using var ui = new UiFixture(c.ScreenW, c.ScreenH);
        var rt = ui.Canvas.SceneObject.CreateChild("r").AddComponent<RectTransform>();
        rt.AnchorMin = c.AnchorMin;
        rt.AnchorMax = c.AnchorMax;
        rt.Pivot = c.Pivot;
        rt.AnchoredPosition = c.Position;
        rt.SizeDelta = c.SizeDelta;
        // Scaling works about the pivot: with pivot (0, 0) the corner stays at (960, 540) while
        // 100x50 doubles, and with a centre pivot 200x100 halves to a box at (910, 515).
        rt.Transform.LocalScale = new Vector3(c.Scale, c.Scale, 1);
        var r = rt.ScreenRect;
        Assert.Equal(c.Expected.X, r.X, 2);
        Assert.Equal(c.Expected.Y, r.Y, 2);
        Assert.Equal(c.Expected.Width, r.Width, 2);
        Assert.Equal(c.Expected.Height, r.Height, 2);
    }

    /// <summary>
    /// The factor is (w / 1920)^(1 - match) * (h / 1080)^match. For 3840x1080 the ratios are 2 and
    /// 1, so match 0.5 gives sqrt(2) = 1.41421, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421f)]
    public void Scale_factor_matches_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        using var ui = new UiFixture(w, h);
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios, so neither side of the canvas drops below the
    /// reference. For 800x600 they are 0.4167 and 0.5556; dividing by 0.4167 gives 1920x1440.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(800, 600, 1920, 1440)]
    [InlineData(1280, 540, 2560, 1080)]
    public void An_expanding_canvas_holds_the_whole_reference_rectangle(int w, int h, float canvasW, float canvasH)
    {
        using var ui = new UiFixture(w, h);
        ui.Canvas.ScaleMode = CanvasScaleMode.Expand;
        var r = ui.Canvas.CanvasRect;
        Assert.Equal(canvasW, r.Width, 1);
        Assert.Equal(canvasH, r.Height, 1);
    }

    [Fact]
    public void A_constant_pixel_canvas_lays_out_in_window_pixels()
    {
        using var ui = new UiFixture(1280, 720);
        ui.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var rt = ui.Canvas.SceneObject.CreateChild("r").AddComponent<RectTransform>().Stretch();
        AssertRect(rt.ScreenRect, 0, 0, 1280, 720, 1);
    }

    [Fact]
    public void A_size_fitter_gives_a_text_its_preferred_height_at_its_width()
    {
        using var ui = new UiFixture();
        // The height of 10 is only a starting value that the fitter must replace; the width of 300
        // is what the text wraps to.
        var rt = UiFixture.Rect(ui.Canvas.SceneObject, "message", 0, 0, 300, 10);
        rt.Pivot = new Vector2(0, 1);
        var text = rt.SceneObject.AddComponent<Ironvale.Engine.Text>();
        text.FontSize = 30;
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        text.Text = "one line";
        // Forces the fit at once, whereas the longer text below is picked up by an ordinary frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Assert.Equal(30, rt.Size.Y, 2);
        text.Text = "a message long enough to need three or more lines in this narrow bubble";
        ui.Frame();
        Assert.Equal(text.Layout().Lines.Count * 30, rt.Size.Y, 2);
        Assert.True(rt.Size.Y >= 90);
        Assert.Equal(300, rt.Size.X, 2);
        // Until here the width stayed at 300 because only the height was fitted. SetLayout applies
        // the new mode without a frame.
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.SetLayout();
        Assert.Equal(text.PreferredWidth, rt.Size.X, 2);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_follow_it_when_it_moves_or_resizes()
    {
        using var ui = new UiFixture(1280, 720);
        var panel = ui.Canvas.SceneObject.CreateChild("panel").AddComponent<RectTransform>();
        panel.Place(V(.5f, .5f), V(600, 400));
        var corner = panel.SceneObject.CreateChild("corner").AddComponent<RectTransform>();
        corner.Place(V(0, 1), V(100, 50), V(10, -10)); // top-left inside the panel
        var fill = panel.SceneObject.CreateChild("fill").AddComponent<RectTransform>().Stretch(20, 20, 20, 20);

        // Panel at reference (660..1260, 340..740); scale 2/3.
        AssertRect(corner.ScreenRect, 670, 680, 100, 50, 2f / 3f);
        AssertRect(fill.ScreenRect, 680, 360, 560, 360, 2f / 3f);

        // The centre moves right by 100 and each side grows by 100, so the left edge stays at 660:
        // the corner must not move, and only the fill widens, from 560 to 760.
        panel.AnchoredPosition = V(100, 0);
        panel.SizeDelta = V(800, 400);
        AssertRect(corner.ScreenRect, 670, 680, 100, 50, 2f / 3f);
        AssertRect(fill.ScreenRect, 680, 360, 760, 360, 2f / 3f);
    }

    [Fact]
    public void Offsets_edit_the_edges_without_moving_the_others()
    {
        using var ui = new UiFixture();
        var rt = ui.Canvas.SceneObject.CreateChild("r").AddComponent<RectTransform>().Stretch();
        rt.OffsetMin = V(100, 50);
        rt.OffsetMax = V(-200, -25);
        // The insets add up per axis: 100 + 200 off the width and 50 + 25 off the height. Reading
        // both offsets back shows that setting the second kept the first.
        AssertRect(rt.ScreenRect, 100, 50, 1920 - 300, 1080 - 75, 1);
        Assert.Equal(V(100, 50), rt.OffsetMin);
        Assert.Equal(V(-200, -25), rt.OffsetMax);
    }

    [Fact]
    public void Objects_without_a_rectangle_pass_their_parent_rectangle_through()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Rect(ui.Canvas.SceneObject, "panel", 100, 100, 400, 300);
        var group = panel.SceneObject.CreateChild("group"); // no RectTransform
        var child = group.CreateChild("child").AddComponent<RectTransform>().Stretch();
        AssertRect(child.ScreenRect, 100, 100, 400, 300, 1);
    }

    /// <summary>
    /// Takes the expected rectangle in canvas units and multiplies it by the canvas scale before
    /// comparing, so callers can write reference numbers for a smaller window.
    /// </summary>
    static void AssertRect(UiRect r, float x, float y, float w, float h, float scale)
    {
        Assert.Equal(x * scale, r.X, 2);
        Assert.Equal(y * scale, r.Y, 2);
        Assert.Equal(w * scale, r.Width, 2);
        Assert.Equal(h * scale, r.Height, 2);
    }
}
