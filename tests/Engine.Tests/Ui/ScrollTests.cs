/*
 * Checks how a scroll view turns code, drags, the wheel and a release into content movement,
 * change events and clipping. Tests build a View, drive the mouse through its fixture and read
 * Content.AnchoredPosition. Y is 0 with the top shown and grows as the content moves up, while the
 * vertical normalized position runs the other way, from 1 at the top to 0 at the bottom. Input
 * takes effect when a frame runs; the fixture's Mouse and Click run their own frames, but values
 * set by code or on Input.Next need a call to Frame.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

public class ScrollTests
{
    /// <summary>A 400x300 view at (100,100) over content 400 wide and 1300 tall, scrolling vertically.</summary>
    sealed class View : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Vector2> Changes = new();

        public View(ScrollMovement movement = ScrollMovement.Elastic, bool horizontal = false)
        {
            // The view covers x 100..500 and y 100..400 on the canvas; the pointer positions in
            // the tests count on these edges.
            var view = UiFixture.Box(Ui.Canvas.SceneObject, "view", 100, 100, 400, 300);
            Scroll = view.SceneObject.AddComponent<ScrollRect>();
            Scroll.Horizontal = horizontal;
            Scroll.MovementType = movement;
            Content = view.SceneObject.CreateChild("content").AddComponent<RectTransform>();
            // Anchors and pivot at the top left make AnchoredPosition zero when the content's top
            // left corner meets the view's. With 1300 px of content in a 300 px view, Y can then
            // run from 0 to 1000.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 1);
            Content.SizeDelta = new Vector2(horizontal ? 1000 : 400, 1300);
            Scroll.Content = Content;
            Ui.Frame();
            // Added after the first frame, so Changes holds what the test causes and not an event
            // from the first layout.
            Scroll.onValueChanged.AddListener(Changes.Add);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Setting_the_position_from_code_fires_the_change_event_with_the_new_value()
    {
        using var v = new View();
        Assert.Equal(1f, v.Scroll.VerticalNormalizedPosition, 3); // top shown
        v.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(750f, v.Content.AnchoredPosition.Y, 2); // 0.75 of the 1000 px range scrolled
        v.Ui.Frame();
        Assert.Single(v.Changes);
        Assert.Equal(0.25f, v.Changes[0].Y, 3);
        v.Ui.Frame();
        Assert.Single(v.Changes); // nothing moved since
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_reports_each_change()
    {
        using var v = new View(ScrollMovement.Clamped);
        v.Ui.Mouse(300, 200, true);
        v.Ui.Mouse(300, 220, true);
        v.Ui.Mouse(300, 300, true);
        // The pointer went from y 200 to 300, so the content moved 100 px and the normalized
        // position is 1 - 100 / 1000 = 0.9.
        Assert.Equal(100f, v.Content.AnchoredPosition.Y, 2); // content follows the pointer up
        Assert.True(v.Changes.Count >= 2);
        Assert.Equal(0.9f, v.Changes[^1].Y, 3);

        v.Ui.Mouse(300, -2000, true);  // way past the top edge: clamped
        Assert.Equal(0f, v.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Past_an_edge_the_elastic_view_stretches_less_than_the_drag_then_springs_back()
    {
        using var v = new View(ScrollMovement.Elastic);
        v.Ui.Mouse(300, 300, true);
        v.Ui.Mouse(300, 250, true);
        v.Ui.Mouse(300, 150, true); // pulling down past the top by 150
        float y = v.Content.AnchoredPosition.Y;
        // Following the pointer one to one would give -150. The lower bound demands some
        // resistance, the upper one that the content did stretch.
        Assert.InRange(y, -149f, -1f);
        v.Ui.Mouse(300, 150, false);
        // Sixty frames of 1/60 s give the spring one second to bring the content back.
        for (int i = 0; i < 60; i++) v.Ui.Frame();
        Assert.Equal(0f, v.Content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, v.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_fling_keeps_coasting_after_release_and_slows_down()
    {
        using var v = new View();
        v.Ui.Mouse(300, 120, true);
        // Six moves of 20 px, one per frame, give the content its speed. The release comes at the
        // last point, 240, so it adds no drag of its own.
        for (int i = 1; i <= 6; i++) v.Ui.Mouse(300, 120 + i * 20, true);
        v.Ui.Mouse(300, 240, false);
        // Read after the release frame, so step1 holds only movement made with the button up.
        float atRelease = v.Content.AnchoredPosition.Y;
        v.Ui.Frame();
        float step1 = v.Content.AnchoredPosition.Y - atRelease;
        for (int i = 0; i < 30; i++) v.Ui.Frame();
        float before = v.Content.AnchoredPosition.Y;
        v.Ui.Frame();
        float stepLater = v.Content.AnchoredPosition.Y - before;
        Assert.True(step1 > 0);
        Assert.True(stepLater < step1);
    }

    [Fact]
    public void The_pointer_up_event_fires_on_release_of_a_press_on_the_view()
    {
        using var v = new View();
        int ups = 0;
        v.Scroll.onPointerUp.AddListener(_ => ups++);
        v.Ui.Click(200, 200);
        v.Ui.Mouse(200, 200, true);
        v.Ui.Mouse(200, 350, true);
        v.Ui.Mouse(200, 350, false);   // after a drag too
        v.Ui.Click(900, 900);          // outside
        // The click and the drag count once each; the click at (900, 900) lies outside the view
        // and adds nothing.
        Assert.Equal(2, ups);
    }

    [Fact]
    public void The_viewport_clips_drawing_and_pointer_hits_of_its_content()
    {
        using var v = new View();
        // Children are placed from the content's bottom left, which lies 1300 px below the view's
        // top at 400, so at y -900. Row 0 thus covers y 300..400 on screen.
        var inside = UiFixture.Box(v.Content.SceneObject, "row 0", 0, 1200, 400, 100);  // top row: visible
        var below = UiFixture.Box(v.Content.SceneObject, "row 9", 0, 0, 400, 100);      // far below the view
        v.Ui.Frame();
        var kinds = v.Ui.World.DrawList.Commands.Where(c => c.Space == DrawSpace.Screen).Select(c => c.Kind).ToList();
        // The first polygon is the view's own image; the clip pair encloses both rows. Row 9 is in
        // the list although it is out of sight, so it is the clip that hides it.
        Assert.Equal([DrawKind.Polygon, DrawKind.ClipBegin, DrawKind.Polygon, DrawKind.Polygon, DrawKind.ClipEnd], kinds);
        var es = UiEventSystem.Current;
        Assert.Equal("row 0", es.Raycast(v.Ui.Px(300, 350))?.Name);
        // Row 9 lies at y -800..-700 on screen; outside the view nothing of the content can be hit.
        Assert.True(below.RectTransform.ScreenRect.YMax < 0);
        Assert.Null(es.Raycast(v.Ui.Px(300, 450)));
    }

    [Fact]
    public void Horizontal_position_runs_from_the_left_edge_to_the_right()
    {
        using var v = new View(ScrollMovement.Clamped, horizontal: true);
        // With vertical scrolling off, the wheel has only the horizontal axis to drive.
        v.Scroll.Vertical = false;
        Assert.Equal(0f, v.Scroll.HorizontalNormalizedPosition, 3);
        v.Scroll.HorizontalNormalizedPosition = 1;
        // Content 1000 px wide in a 400 px view leaves a range of 600, and moving right through it
        // shifts the content left.
        Assert.Equal(-600f, v.Content.AnchoredPosition.X, 2);
        v.Ui.World.Input.Next.MousePosition = v.Ui.Px(300, 200);
        v.Ui.World.Input.Next.Wheel = 1;   // wheel on a horizontal-only view scrolls it sideways, here against the end
        v.Ui.Frame();
        Assert.Equal(-600f, v.Content.AnchoredPosition.X, 2);
        v.Scroll.HorizontalNormalizedPosition = 0;
        // The wheel is set again for this frame, while the mouse still rests where it was put
        // above. One notch from the left edge moves the content 60 px.
        v.Ui.World.Input.Next.Wheel = 1;
        v.Ui.Frame();
        Assert.Equal(-60f, v.Content.AnchoredPosition.X, 2);
    }
}
