/*
 * Covers two ways of saving work between frames. KeptGeometryTests steps a headless world and
 * checks by reference that a shape keeps its mesh until something that alters its outline is set.
 * FrameChangeTests feeds successive draw lists and window settings to FrameChange, which tells
 * whether a redraw is needed and, through Region, whether a part of the window is enough.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Rendering;

public class KeptGeometryTests
{
    /// <summary>
    /// Steps once before returning, so that the draw list already holds the shape's mesh when the
    /// caller looks for it.
    /// </summary>
    static ShapeRenderer Shape(HeadlessRunner run)
    {
        var o = new SceneObject("shape");
        var r = o.AddComponent<ShapeRenderer>();
        r.Shape = ShapeKind.RoundedRect;
        r.Size = new Vector2(2, 1);
        r.Fill = Color.White;
        run.Step();
        return r;
    }

    /// <summary>
    /// Fails on no mesh command as well as on two, so a test using it can have only one mesh shape
    /// in the world.
    /// </summary>
    static DrawCommand Drawn(HeadlessRunner run) => Assert.Single(run.World.DrawList.Commands, c => c.Kind == DrawKind.Mesh);

    /// <summary>
    /// Each change must give a different outline from the starting 2 by 1 rounded rectangle,
    /// because the test compares the outlines as well as the mesh references.
    /// </summary>
    public static TheoryData<string, Action<ShapeRenderer>> Changes => new()
    {
        { "size", r => r.Size = new Vector2(3, 1) },
        { "offset", r => r.Offset = new Vector2(0.5f, 0) },
        { "corner radius", r => r.CornerRadius = 0.4f },
        { "kind of shape", r => r.Shape = ShapeKind.Ellipse },
        { "points", r => { r.Shape = ShapeKind.Polygon; r.Points = [new(0, 0), new(1, 0), new(0, 1)]; } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_shape_keeps_its_geometry_while_it_only_moves_and_works_it_out_again_when_it_changes(string what, Action<ShapeRenderer> change)
    {
        using var run = new HeadlessRunner();
        var r = Shape(run);
        var first = Drawn(run).Mesh;
        r.Transform.Position = new Vector3(4, 1, 0);
        r.Transform.Rotation = 30;
        run.Step();
        var moved = Drawn(run);
        // Equal contents would not be enough: the same object has to come back, which shows that
        // moving and rotating went into the transform alone.
        Assert.True(ReferenceEquals(first, moved.Mesh), what + ": only the transform is new");
        Assert.Equal(4f, run.World.DrawList.MeshTransform(moved).Translation.X, 4);

        // Copied before the change, so the later comparison is with the old points whatever
        // happens to the first mesh afterwards.
        var outline = first!.Outline.ToArray();
        change(r);
        run.Step();
        var changed = Drawn(run).Mesh!;
        Assert.NotSame(first, changed);
        Assert.NotEqual(outline, changed.Outline);
        run.Step();
        Assert.Same(changed, Drawn(run).Mesh); // and keeps the new one
    }

    [Fact]
    public void Setting_a_property_to_the_value_it_has_keeps_the_geometry()
    {
        using var run = new HeadlessRunner();
        var r = Shape(run);
        var first = Drawn(run).Mesh;
        // The same values as the Shape helper sets, so the setters run but nothing differs.
        r.Size = new Vector2(2, 1);
        r.Shape = ShapeKind.RoundedRect;
        run.Step();
        Assert.Same(first, Drawn(run).Mesh);
    }
}

/// <summary>
/// Each call to Changed compares with the call before it, so the steps in this test build on one
/// another and their order matters.
/// </summary>
public class FrameChangeTests
{
    static readonly FrameChange.Setting Window = new(Color.Black, 320, 200, 1, new Tessellator.View(Vector2.Zero, 40f, new(160, 100)));

    [Fact]
    public void An_unchanged_screen_is_not_drawn_again_and_any_change_on_it_is()
    {
        using var run = new HeadlessRunner();
        var shape = new SceneObject("shape").AddComponent<ShapeRenderer>();
        shape.Fill = Color.White;
        var label = new SceneObject("label").AddComponent<TextRenderer>();
        label.Text = "Wave 1";
        label.Size = 0.2f;
        var change = new FrameChange();
        // Steps the world first, so that an edit made just before reaches the draw list that is
        // compared.
        bool Frame(FrameChange.Setting? setting = null)
        {
            run.Step();
            return change.Changed(run.World.DrawList, setting ?? Window);
        }

        Assert.True(Frame(), "the first frame");
        Assert.False(Frame(), "nothing moved");
        Assert.False(Frame(), "still nothing");

        // Changes in place are redrawn in their own box; a command more or less redraws the whole window.
        (string what, Action act, bool inPlace)[] changes =
        [
            ("a shape moved", () => shape.Transform.Position = new Vector3(0.25f, 0, 0), true),
            ("a colour changed", () => shape.Fill = new Color(250, 250, 250), true),
            ("a text changed", () => label.Text = "Wave 2", true),
            ("a shape reshaped", () => shape.Size = new Vector2(1, 2), true),
            ("a shape hidden", () => shape.SceneObject.SetActive(false), false),
        ];
        foreach (var (what, act, inPlace) in changes)
        {
            act();
            Assert.True(Frame(), what);
            // A null Region means the whole window. Hiding the shape removes a command, so it
            // cannot be confined to a box.
            Assert.True(inPlace == (change.Region != null), what);
            if (what == "a shape moved")
            {
                // The unit square at 40 pixels a unit, from x 140-180 to 150-190 around the window's centre, and its edge.
                var (min, max) = change.Region!.Value;
                // The box must span the old and the new place: 0.25 units at 40 pixels is a move
                // of 10, so 140-180 and 150-190 join to 140-190, with up to 3 pixels allowed for
                // the edge.
                Assert.True(min.X is <= 140 and >= 137 && max.X is >= 190 and <= 193, $"{min} {max}");
                Assert.True(min.Y is <= 80 and >= 77 && max.Y is >= 120 and <= 123, $"{min} {max}");
            }
            Assert.False(Frame(), what + ", then nothing more");
        }

        Assert.True(Frame(Window with { Width = 640 }), "the window resized");
        Assert.Null(change.Region);
        Assert.True(Frame(Window with { Background = Color.White }), "another background");
        Assert.True(Frame(Window with { Scale = 2 }), "drawn the other way");
        Assert.True(Frame(Window with { View = Window.View!.Value with { CameraPosition = new(1, 0) } }), "the camera moved");
        // The setting passed last is the one compared with, so the same moved camera counts as a
        // change once and not again.
        Assert.False(Frame(Window with { View = Window.View!.Value with { CameraPosition = new(1, 0) } }), "the camera stayed");
        // A reset forgets the last frame, so even an identical list and setting count as changed.
        change.Reset();
        Assert.True(Frame(Window with { View = Window.View!.Value with { CameraPosition = new(1, 0) } }), "after a reset");
    }
}
