/*
 * Checks that a skeleton drawn as a UI element lands at its rectangle's place on the canvas and
 * keeps animating while game time is stopped. Stick builds a small skeleton in code, and the test
 * runs it in a headless world and reads the bone and the draw list.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

public class SkeletonGraphicTests
{
    /// <summary>
    /// The circle hangs on the root, which the animation leaves alone, so its place can be checked
    /// exactly while the arm turns from 0 to 90 degrees in one second.
    /// </summary>
    static SkeletonData Stick()
    {
        var d = new SkeletonData { Name = "stick" };
        d.AddBone("root");
        d.AddBone("arm", "root", y: 1, length: 1);
        d.AddSlot("body", "root", "dot");
        d.AddAttachment("body", "dot", new CircleAttachment("dot", Vector2.Zero, 0.5f) { Fill = Color.Red });
        var arm = d.FindBone("arm")!.Index;
        d.AddAnimation(new Animation("wave", 1f, [new RotateTimeline(arm).Add(0, 0).Add(1, 90)], []));
        return d;
    }

    [Fact]
    public void Draws_inside_its_canvas_at_the_pivot_and_animates_on_real_time_while_paused()
    {
        using var run = new HeadlessRunner();
        run.World.Screen.Width = 1920;
        run.World.Screen.Height = 1080;
        var canvasObj = new SceneObject("canvas");
        canvasObj.AddComponent<Canvas>();
        var preview = canvasObj.CreateChild("preview");
        preview.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var g = preview.AddComponent<SkeletonGraphic>();
        g.SkeletonData = Stick();
        g.PixelsPerUnit = 100;
        g.AnimationState.SetAnimation(0, "wave", false);

        run.World.Time.TimeScale = 0;
        run.RunSeconds(0.5);
        // Half of the one-second turn is about 45 degrees, although TimeScale is 0.
        Assert.InRange(g.Skeleton.FindBone("arm")!.WorldRotation, 40f, 50f);

        var circle = run.World.DrawList.Commands.Single(c => c.Kind == DrawKind.Circle);
        Assert.Equal(DrawSpace.Screen, circle.Space);
        // The preview is anchored at the middle of a 1920x1080 screen, and 0.5 units at 100 pixels
        // per unit give a size of 50.
        Assert.Equal(new Vector2(960, 540), run.World.DrawList.Vertices[circle.Start]);
        Assert.Equal(50f, circle.Size, 3);
    }
}
