/*
 * Checks which element the pointer hits and which events, clicks and button states follow from
 * that. Tests place boxes and buttons through UiFixture, then either ask UiEventSystem for a
 * raycast or feed mouse and touch input frame by frame. A hit goes to the top-most raycast target,
 * and its events climb to the nearest ancestor that handles them. Coordinates are in reference
 * units, which Px turns into window pixels, and each Mouse call runs one frame, so the order and
 * number of calls are part of what is tested.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// Three stacked boxes at the centre of the screen: "bottom" on a low canvas, "middle" and "top" (a later sibling,
    /// inside a group) on a higher canvas that was created first.
    /// </summary>
    sealed class Stack : IDisposable
    {
        public readonly UiFixture Ui = new(1280, 720);
        public readonly Image Bottom, Middle, Top;
        public readonly CanvasGroup TopGroup;

        public Stack()
        {
            // The fixture's own canvas exists before "low", so only its sorting order can put it
            // in front; creation order alone would give the opposite result.
            var high = Ui.Canvas;
            high.SortingOrder = 5;
            var low = Ui.NewCanvas("low", 0);
            Bottom = UiFixture.Box(low.SceneObject, "bottom", 0, 0, 1920, 1080);
            Middle = UiFixture.Box(high.SceneObject, "middle", 800, 400, 320, 280);
            // The holder spans the whole screen but has no graphic, so it catches no hits itself.
            // It gives Top a group that can be changed without touching Middle.
            var holder = UiFixture.Rect(high.SceneObject, "holder", 0, 0, 1920, 1080);
            TopGroup = holder.SceneObject.AddComponent<CanvasGroup>();
            Top = UiFixture.Box(holder.SceneObject, "top", 900, 500, 120, 80);
        }

        /// <summary>
        /// Returns the name of the element hit, or null when nothing is under the point. It runs no
        /// frame, so a change made just before has to count already.
        /// </summary>
        public string? HitAt(float x, float y) => UiEventSystem.Current.Raycast(Ui.Px(x, y))?.Name;
        public void Dispose() => Ui.Dispose();
    }

    public static TheoryData<string, string> HitCases => new()
    {
        { "nothing changed", "top" },
        { "top not a raycast target", "middle" },
        { "top's group lets rays through", "middle" },
        { "top inactive", "middle" },
        { "top's image disabled", "middle" },
        { "middle and top pass rays", "bottom" },
        { "high canvas below low", "bottom" },
        { "group alpha 0 still blocks", "top" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void The_top_most_raycast_target_under_the_pointer_wins(string change, string expected)
    {
        using var s = new Stack();
        // The labels must match those in HitCases exactly, since an unmatched one, like "nothing
        // changed", leaves the stack as built.
        switch (change)
        {
            case "top not a raycast target": s.Top.RaycastTarget = false; break;
            case "top's group lets rays through": s.TopGroup.BlocksRaycasts = false; break;
            case "top inactive": s.Top.SceneObject.SetActive(false); break;
            case "top's image disabled": s.Top.Enabled = false; break;
            // Two different switches are used at once: Middle opts out by its own flag and Top
            // through its group, so the ray has to pass both to reach the lower canvas.
            case "middle and top pass rays": s.Middle.RaycastTarget = false; s.TopGroup.BlocksRaycasts = false; break;
            // -1 is below the 0 of the "low" canvas, so the full-screen bottom box now covers the
            // other two.
            case "high canvas below low": s.Ui.Canvas.SortingOrder = -1; break;
            // Alpha changes only how the group looks; whether it stops rays is decided by
            // BlocksRaycasts.
            case "group alpha 0 still blocks": s.TopGroup.Alpha = 0; break;
        }
        // (960, 540) lies inside all three boxes, while (100, 100) lies only in the bottom one and
        // so must give the same answer whatever was changed.
        Assert.Equal(expected, s.HitAt(960, 540));
        Assert.Equal("bottom", s.HitAt(100, 100));
    }

    [Fact]
    public void Among_canvases_of_equal_order_the_one_drawn_later_is_hit_first()
    {
        using var ui = new UiFixture();
        UiFixture.Box(ui.Canvas.SceneObject, "first", 0, 0, 1920, 1080);
        var second = ui.NewCanvas("second");
        UiFixture.Box(second.SceneObject, "second box", 0, 0, 1920, 1080);
        ui.Frame();
        Assert.Equal("second box", UiEventSystem.Current.Raycast(ui.Px(10, 10))?.Name);
    }

    [Fact]
    public void Rotated_and_scaled_rectangles_are_hit_in_their_own_shape()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Box(ui.Canvas.SceneObject, "bar", 0, 0, 400, 40);
        // Centres the bar on (960, 540), so that rotation and scale, which work about the pivot,
        // leave its middle in place.
        img.RectTransform.Place(new Vector2(.5f, .5f), new Vector2(400, 40));
        img.Transform.LocalRotation = 90;
        var es = UiEventSystem.Current;
        // Turned by 90 degrees, the 400x40 bar covers x 940 to 980 and y 340 to 740, so a point
        // 150 above the centre hits and one 150 to the side misses.
        Assert.Equal("bar", es.Raycast(ui.Px(960, 540 + 150))?.Name);
        Assert.Null(es.Raycast(ui.Px(960 + 150, 540)));
        img.Transform.LocalRotation = 0;
        img.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // At half scale the bar is 200 wide and reaches 100 to each side of the centre: 150
        // misses, 90 hits.
        Assert.Null(es.Raycast(ui.Px(960 + 150, 540)));
        Assert.Equal("bar", es.Raycast(ui.Px(960 + 90, 540))?.Name);
    }

    [Fact]
    public void A_press_released_before_the_frame_read_it_is_still_one_click()
    {
        using var ui = new UiFixture(1280, 720);
        var a = UiFixture.ButtonAt(ui.Canvas.SceneObject, "a", 100, 100, 200, 100);
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        ui.Frame();

        // A touchpad tap: the backend saw the press, but the button is already up when the frame reads it.
        ui.World.Input.Next.MousePosition = ui.Px(150, 150);
        // Only the press count is set, not a held button, so the frame must derive the press from
        // the count alone.
        ui.World.Input.Next.MousePresses[0] = 1;
        ui.Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        // The release is reported one frame after the press, so game code sees both Began and
        // Ended, and the click fires with the release.
        ui.Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.touches).Phase);
        Assert.Equal(1, clicks);

        // A further frame shows that the tap has ended: the touch is gone and the click is not
        // repeated.
        ui.Frame();
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        using var ui = new UiFixture(1280, 720);
        var a = UiFixture.ButtonAt(ui.Canvas.SceneObject, "a", 100, 100, 200, 100);
        var b = UiFixture.ButtonAt(ui.Canvas.SceneObject, "b", 400, 100, 200, 100);
        int ca = 0, cb = 0;
        a.onClick.AddListener(() => ca++);
        b.onClick.AddListener(() => cb++);
        ui.Frame();

        ui.Click(150, 150);
        Assert.Equal((1, 0), (ca, cb));

        // Pressing on one button and releasing on another clicks neither, so both counters must
        // stay as they were.
        ui.Mouse(150, 150, true);           // down on a
        ui.Mouse(450, 150, true);           // slide to b
        ui.Mouse(450, 150, false);          // up on b
        Assert.Equal((1, 0), (ca, cb));

        // Arriving with the button already held is not a press, so the release over a has nothing
        // to complete.
        ui.Mouse(1000, 800, true);          // down on nothing
        ui.Mouse(150, 150, true);
        ui.Mouse(150, 150, false);          // up on a
        Assert.Equal((1, 0), (ca, cb));

        // Leaving the button does not cancel the click here, because no ancestor takes the
        // movement as a drag; only the element under the release counts.
        ui.Mouse(450, 150, true);           // down on b, wander off and come back
        ui.Mouse(1000, 800, true);
        ui.Mouse(460, 160, false);
        Assert.Equal((1, 1), (ca, cb));
    }

    [Fact]
    public void A_label_on_a_button_passes_the_click_to_the_button()
    {
        using var ui = new UiFixture();
        var b = UiFixture.ButtonAt(ui.Canvas.SceneObject, "b", 100, 100, 300, 100);
        var label = b.SceneObject.CreateChild("label").AddComponent<Ironvale.Engine.Text>();
        label.RectTransform.Stretch();
        label.Text = "Go";
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.Frame();
        // The raycast stops at the label, which is drawn over the button. The click still reaches
        // the button because the text does not handle it and the event moves up to its parent.
        Assert.Equal("label", UiEventSystem.Current.Raycast(ui.Px(200, 150))?.Name);
        ui.Click(200, 150);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("disabled")]
    public void A_button_that_cannot_act_swallows_the_click_without_firing(string why)
    {
        using var ui = new UiFixture();
        var back = UiFixture.ButtonAt(ui.Canvas.SceneObject, "back", 0, 0, 1920, 1080);
        // b is a child of back, not a sibling, because an event that b does not take climbs
        // through its parents. That makes backClicks show whether b kept the press.
        var b = UiFixture.ButtonAt(back.SceneObject, "b", 100, 100, 200, 100);
        int clicks = 0, backClicks = 0;
        b.onClick.AddListener(() => clicks++);
        back.onClick.AddListener(() => backClicks++);
        switch (why)
        {
            case "not interactable": b.Interactable = false; break;
            case "group not interactable": b.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            // Only the Button component is turned off; its image stays enabled and is still the
            // element hit.
            case "disabled": b.Enabled = false; break;
        }
        ui.Frame();
        ui.Click(150, 150);
        Assert.Equal(0, clicks);
        // A disabled button is no handler: the press goes to the button behind; a non-interactable one keeps it.
        Assert.Equal(why == "disabled" ? 1 : 0, backClicks);
    }

    [Fact]
    public void Button_tints_its_image_for_hover_press_and_disabled()
    {
        using var ui = new UiFixture();
        var b = UiFixture.ButtonAt(ui.Canvas.SceneObject, "b", 100, 100, 200, 100);
        var img = b.GetComponent<Image>()!;
        // Starts with the pointer well away from the button, so that the normal tint is seen
        // before hover.
        ui.Mouse(1000, 1000, false);
        Assert.Equal(b.Colors.Normal, img.StateTint);
        ui.Mouse(150, 150, false);
        Assert.Equal(b.Colors.Highlighted, img.StateTint);
        ui.Mouse(150, 150, true);
        Assert.Equal(b.Colors.Pressed, img.StateTint);
        ui.Mouse(150, 150, false);
        // The pointer still rests on the button, so this also shows that Disabled takes precedence
        // over Highlighted.
        b.Interactable = false;
        ui.Frame();
        Assert.Equal(b.Colors.Disabled, img.StateTint);
    }

    [Fact]
    public void A_non_interactable_group_keeps_holding_its_buttons_back_when_a_copy_of_it_goes()
    {
        using var ui = new UiFixture();
        var b = UiFixture.ButtonAt(ui.Canvas.SceneObject, "b", 100, 100, 200, 100);
        var group = b.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // The group sits on the button's own object, so the copy gets a separate group and button,
        // both starting non-interactable.
        var copy = SceneObject.Instantiate(b.SceneObject, ui.Canvas.SceneObject);
        var copied = copy.GetComponent<Button>()!;
        ui.Frame();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(SelectionState.Disabled, copied.CurrentState);

        SceneObject.Destroy(copy);
        // After Destroy two frames pass, so the state is checked once the copy is gone. Its
        // removal must not lift the hold that the original group has on the original button.
        ui.Frame();
        ui.Frame();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(b.Colors.Disabled, b.GetComponent<Image>()!.StateTint);

        group.Interactable = true;
        ui.Frame();
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        // No frame follows this change, so CurrentState has to reflect the group at once.
        group.Interactable = false;
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    /// <summary>
    /// At (810, 410) the point is inside Middle but outside Top. The holder is a later sibling of
    /// Middle, so once it has an image it covers Middle and takes the hit.
    /// </summary>
    public static TheoryData<string, float, float, string> LateComponentCases => new()
    {
        { "image added to the holder", 810, 410, "holder" },
        { "group letting rays through added on top", 960, 540, "middle" },
        { "top's image destroyed", 960, 540, "middle" },
    };

    [Theory]
    [MemberData(nameof(LateComponentCases))]
    public void Components_added_or_removed_after_a_raycast_count_at_the_next_one(string change, float x, float y, string expected)
    {
        using var s = new Stack();
        // Raycasts once before the change, so anything remembered from that pass would show up as
        // a stale answer later. It also proves that the change is what produces the expected
        // result.
        Assert.NotEqual(expected, s.HitAt(x, y));
        s.Ui.Frame();
        switch (change)
        {
            case "image added to the holder": s.TopGroup.SceneObject.AddComponent<Image>(); break;
            case "group letting rays through added on top": s.Top.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Top is the Image component, so its object stays in the scene and only the graphic
            // goes.
            case "top's image destroyed": SceneObject.Destroy(s.Top); break;
        }
        s.Ui.Frame();
        Assert.Equal(expected, s.HitAt(x, y));
    }

    [Fact]
    public void A_group_added_over_a_button_after_it_was_drawn_disables_it_until_the_group_goes()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Rect(ui.Canvas.SceneObject, "panel", 0, 0, 1920, 1080);
        var b = UiFixture.ButtonAt(panel.SceneObject, "b", 100, 100, 200, 100);
        var img = b.GetComponent<Image>()!;
        ui.Frame();
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        // The group is put on the parent after the button has already been drawn as normal, so the
        // button has to notice a new ancestor group.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Frame();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(b.Colors.Disabled, img.StateTint);
        // The button must return to Normal by itself once the group is gone; nothing touches the
        // button directly.
        SceneObject.Destroy(group);
        ui.Frame();
        ui.Frame();
        Assert.Equal(SelectionState.Normal, b.CurrentState);
    }

    /// <summary>
    /// Asks from inside OnFrame, as game code would, and stores one answer per frame. The answers
    /// are right only if the pointer was handled before components ran in that frame.
    /// </summary>
    sealed class OverUiProbe : Component
    {
        public readonly List<bool> Seen = new();
        public int Finger;
        protected internal override void OnFrame() => Seen.Add(EventSystem.IsPointerOverGameObject(Finger));
    }

    [Fact]
    public void Pointer_over_ui_is_known_to_game_code_during_the_frame()
    {
        using var ui = new UiFixture(1280, 720);
        var hud = UiFixture.ButtonAt(ui.Canvas.SceneObject, "hud", 0, 0, 300, 200);
        var label = UiFixture.Box(ui.Canvas.SceneObject, "decor", 600, 0, 300, 200);
        label.RaycastTarget = false;
        var background = ui.NewCanvas("background", -10);
        // The drag surface still receives hits and events, but being over it is not reported as
        // being over UI.
        background.CountsAsPointerOverUi = false;
        var drag = UiFixture.Box(background.SceneObject, "drag surface", 0, 0, 1920, 1080);
        var probe = new SceneObject("probe").AddComponent<OverUiProbe>();

        ui.Mouse(100, 100, true);   // on the HUD button
        ui.Mouse(700, 100, false);  // on a decoration that is no target
        ui.Mouse(1500, 900, true);  // on the background drag surface only
        // At (700, 100) the ray passes through the decoration to the drag surface, whose canvas
        // does not count, so the answer is false there as well.
        Assert.Equal([true, false, false], probe.Seen);
        Assert.Equal("drag surface", UiEventSystem.Current.GetPointer(0)!.PointerCurrentRaycast?.Name);

        // A second finger keeps its own id.
        probe.Finger = 3;
        probe.Seen.Clear();
        ui.World.Input.Next.Touches.Add((3, ui.Px(100, 100)));
        ui.Frame();
        // Replacing the entry, not adding a second one, moves the same finger off the button.
        ui.World.Input.Next.Touches.Clear();
        ui.World.Input.Next.Touches.Add((3, ui.Px(1500, 900)));
        ui.Frame();
        Assert.Equal([true, false], probe.Seen);
        Assert.True(UiEventSystem.Current.IsPointerOverUi(-1) == false); // the mouse is on the background
    }

    /// <summary>
    /// Handles every stage of a pointer's life on one object and logs a word for each, so a test
    /// can compare the whole sequence, including events that should be absent.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnScroll(PointerEventData e) => Log.Add("scroll " + e.ScrollDelta.Y);
    }

    [Fact]
    public void Events_arrive_in_order_and_bubble_from_the_element_hit()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Canvas.SceneObject, "panel", 100, 100, 800, 600);
        var rec = panel.SceneObject.AddComponent<Recorder>();
        UiFixture.Box(panel.SceneObject, "inner", 100, 100, 200, 200); // no handlers of its own

        ui.Mouse(250, 250, false);
        ui.Mouse(250, 250, true);
        ui.Mouse(256, 250, true);   // under the drag threshold
        // The move is measured from the press at (250, 250): 6 units log nothing, while 50 start
        // the drag, and that same frame logs both "begin" and "drag".
        ui.Mouse(300, 250, true);   // past it
        ui.Mouse(400, 250, true);
        ui.Mouse(400, 250, false);
        ui.World.Input.Next.Wheel = 2;
        ui.Frame();
        ui.Mouse(1500, 900, false);
        // The panel handles the press as well as the drag, so the click still comes, between "up"
        // and "end". "enter" and "exit" appear once each, although the element hit was the inner
        // box.
        Assert.Equal(["enter", "down", "begin", "drag", "drag", "up", "click", "end", "scroll 2", "exit"], rec.Log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_click_on_the_pressed_button()
    {
        using var ui = new UiFixture();
        var list = UiFixture.Box(ui.Canvas.SceneObject, "list", 0, 0, 1000, 1000);
        var rec = list.SceneObject.AddComponent<Recorder>();
        var b = UiFixture.ButtonAt(list.SceneObject, "row button", 100, 100, 300, 100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ui.Mouse(150, 150, true);
        // A move of 50 units starts a drag. The button does not handle drags, so the list above it
        // takes over and the button loses its pressed state at once.
        ui.Mouse(150, 200, true);
        Assert.False(b.IsPointerDown);
        ui.Mouse(150, 150, false);
        Assert.Equal(0, clicks);
        // There is no "down", "up" or "click" because the button, being nearer to the hit, took
        // the press. Entering reaches the list too, and the drag belongs to it from start to end.
        Assert.Equal(["enter", "begin", "drag", "end"], rec.Log);
    }
}
