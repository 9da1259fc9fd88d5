using System.Numerics;
using Ironvale.Engine.Tests.Ui;

namespace Ironvale.Engine.Tests.Rendering;

/// <summary>
/// What a steady frame leaves for the collector: nothing. Garbage made each frame is collected in pauses long enough
/// to miss a frame.
/// </summary>
public class FrameGarbageTests
{
    static readonly Color Ink = new(240, 200, 40);

    static Vector2[] Ring(int n, float r, Vector2 c) =>
        Enumerable.Range(0, n).Select(i => c + r * new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n))).ToArray();

    public static TheoryData<string, float, bool> Paths => new()
    {
        { "plain", 0f, false },
        { "fringed", 1f, false },
        { "edge shader", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Long_outlines_and_world_text_under_a_zooming_camera_are_built_with_no_garbage(string path, float feather, bool edgeShader)
    {
        var list = new DrawList();
        // Longer than fits on the stack: a 600-corner line and a 300-corner fill.
        list.Polyline(Ring(600, 3f, Vector2.Zero), 0.1f, Ink, closed: true);
        list.Polygon(Ring(300, 2f, new Vector2(1, 0)), Ink);
        list.Text("Wave 3", new Vector2(0, 1), 0.5f, Ink);
        list.Text("Gold 120", new Vector2(0, -1), 0.3f, Ink.WithAlpha(128));
        var tess = new Tessellator { Feather = feather, EdgeShader = edgeShader };
        int frame = 0;
        void Frame()
        {
            // A camera easing in and out by a fraction of a percent: the text's pixel height differs every frame.
            var view = new Tessellator.View(Vector2.Zero, 40f * (1f + 0.003f * MathF.Sin(frame++ * 0.7f)), new Vector2(320, 200));
            for (int i = 0; i < list.Commands.Count; i++) tess.Build(list, list.Commands[i], view);
        }
        Frame();
        Assert.True(0 == Allocations.SteadyRun(60, Frame), path);
    }

    [Fact]
    public void Drawing_rounded_round_and_plain_panels_with_outlines_makes_no_garbage()
    {
        using var ui = new UiFixture();
        var rounded = UiFixture.Box(ui.Canvas.SceneObject, "rounded", 10, 10, 200, 80);
        rounded.Shape = ImageShape.RoundedRect;
        rounded.OutlineWidth = 3;
        rounded.OutlineColor = Color.Black;
        var round = UiFixture.Box(ui.Canvas.SceneObject, "round", 220, 10, 60, 40);
        round.Shape = ImageShape.Circle;
        round.OutlineWidth = 2;
        round.OutlineColor = Color.Black;
        UiFixture.Box(ui.Canvas.SceneObject, "plain", 10, 100, 50, 50);
        ui.Frame();
        var list = new DrawList();
        void Frame()
        {
            list.Clear();
            ui.Canvas.Draw(list);
        }
        Frame();
        Assert.True(list.Commands.Count >= 5);
        Assert.Equal(0, Allocations.SteadyRun(30, Frame));
    }
}
