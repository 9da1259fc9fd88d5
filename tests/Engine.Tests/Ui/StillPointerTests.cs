/*
 * Checks that hover state and events follow the UI when it changes under a mouse that does not
 * move. A Scene stacks a button's canvas over a backdrop's, and a Hover on the button logs what it
 * hears. The theory settles the pointer, clears the log, makes one named change, runs a frame and
 * compares the hovered object, the log and a fresh raycast. Positions are reference pixels of a
 * 1920x1080 layout, shown in a 1280x720 window at a scale of 2/3.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

/// <summary>
/// The mouse stays put while the UI changes under it: what it is over must follow the UI, not the last frame's hit.
/// </summary>
public class StillPointerTests
{
    /// <summary>
    /// Sits on the button beside its image and is a separate component, so it still hears events
    /// when only the image is disabled.
    /// </summary>
    sealed class Hover : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    /// <summary>
    /// A button at 100..300 (x and y) on a panel; the mouse rests at (500, 500) or (200, 200) and never moves.
    /// A full-screen backdrop on a second, lower canvas catches what the panel does not.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly UiFixture Ui = new(1280, 720);
        public readonly RectTransform Panel;
        public readonly Image Button;
        public readonly Hover Log;
        public readonly Canvas Low;

        public Scene()
        {
            // Above the low canvas, which keeps order 0, so the button wins over the backdrop
            // where both lie under the pointer.
            Ui.Canvas.SortingOrder = 1;
            Low = Ui.NewCanvas("low");
            UiFixture.Box(Low.SceneObject, "backdrop", 0, 0, 1920, 1080);
            // A bare rectangle without an image, so the pointer passes through it to the backdrop
            // wherever the button is not.
            Panel = UiFixture.Rect(Ui.Canvas.SceneObject, "panel", 0, 0, 1920, 1080);
            Button = UiFixture.Box(Panel.SceneObject, "button", 100, 100, 200, 200);
            Log = Button.SceneObject.AddComponent<Hover>();
        }

        /// <summary>
        /// What the event system remembers for the pointer, as opposed to a new raycast; the theory
        /// checks that the two agree.
        /// </summary>
        public string? Over => UiEventSystem.Current.GetPointer(0)?.PointerEnter?.Name;
        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The first string is also the key of the switch in the test. A name changed in one place only
    /// makes no change there, and the case fails its asserts.
    /// </summary>
    public static TheoryData<string, bool, string> Changes => new()
    {
        // change, whether the mouse rests over the button's first place, what it is over after the change
        { "button moves under the pointer", false, "button" },
        { "button moves away", true, "backdrop" },
        { "parent scrolls the button in", false, "button" },
        { "button grows under the pointer", false, "button" },
        { "button's pivot moves it under the pointer", false, "button" },
        { "button is scaled up under the pointer", false, "button" },
        { "button appears", true, "button" },
        { "button deactivated", true, "backdrop" },
        { "button's image disabled", true, "backdrop" },
        { "button stops being a raycast target", true, "backdrop" },
        { "a group lets rays through", true, "backdrop" },
        { "a cover is made over the button", true, "cover" },
        { "button reparented to a hidden object", true, "backdrop" },
        { "panel sent behind a full-screen sibling", true, "sheet" },
        { "its canvas goes under the backdrop's", true, "backdrop" },
        { "its canvas stops taking rays", true, "backdrop" },
        { "window grows so the button lies under the pointer", false, "button" },
        { "button destroyed", true, "backdrop" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_pointer_follows_the_ui_that_changes_under_it(string change, bool onButtonsPlace, string expected)
    {
        using var s = new Scene();
        var ui = s.Ui;
        // These two cases need a different start: the button must be hidden before the pointer
        // settles, and the sheet must already lie behind the panel.
        if (change == "button appears") s.Button.SceneObject.SetActive(false);
        if (change == "panel sent behind a full-screen sibling")
            UiFixture.Box(ui.Canvas.SceneObject, "sheet", 0, 0, 1920, 1080).SceneObject.SetAsFirstSibling();
        var at = onButtonsPlace ? new Vector2(200, 200) : new Vector2(500, 500);
        ui.Mouse(at.X, at.Y, false);
        ui.Frame();
        // The enter from settling the pointer is dropped, so the log shows only what the change
        // brings about.
        s.Log.Log.Clear();
        var before = s.Over;

        var rt = s.Button.RectTransform;
        switch (change)
        {
            // The button now covers 400..600 on both axes, which takes in the pointer at 500.
            case "button moves under the pointer": rt.AnchoredPosition = new Vector2(400, 400); break;
            case "button moves away": rt.AnchoredPosition = new Vector2(1400, 800); break;
            // The button keeps its place in the panel, and the panel's shift of 300 puts it at
            // 400..600.
            case "parent scrolls the button in": s.Panel.AnchoredPosition = new Vector2(300, 300); break;
            // The bottom left corner stays at 100, so the button reaches from 100 to 700.
            case "button grows under the pointer": rt.SizeDelta = new Vector2(600, 600); break;
            // The pivot point stays at 100 and the rectangle starts 1.5 widths beyond it: 100 +
            // 1.5 * 200 = 400, so it covers 400..600.
            case "button's pivot moves it under the pointer": rt.Pivot = new Vector2(-1.5f, -1.5f); break;
            // Scaled about its bottom left corner, the 200 px button covers 100..700.
            case "button is scaled up under the pointer": rt.Transform.LocalScale = new Vector3(3, 3, 1); break;
            case "button appears": s.Button.SceneObject.SetActive(true); break;
            case "button deactivated": s.Button.SceneObject.SetActive(false); break;
            case "button's image disabled": s.Button.Enabled = false; break;
            case "button stops being a raycast target": s.Button.RaycastTarget = false; break;
            case "a group lets rays through": s.Panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Created after the button under the same parent, so it lies on top of it.
            case "a cover is made over the button": UiFixture.Box(s.Panel.SceneObject, "cover", 0, 0, 1920, 1080); break;
            case "button reparented to a hidden object":
                var hidden = new SceneObject("hidden");
                hidden.SetActive(false);
                s.Button.SceneObject.SetParent(hidden, false);
                break;
            case "panel sent behind a full-screen sibling": s.Panel.SceneObject.SetAsFirstSibling(); break;
            // Below the low canvas's order of 0, so the backdrop comes in front.
            case "its canvas goes under the backdrop's": ui.Canvas.SortingOrder = -1; break;
            case "its canvas stops taking rays": ui.Canvas.BlocksRaycasts = false; break;
            case "window grows so the button lies under the pointer":
                // The mouse stays on the same window pixel; the canvas scale doubles.
                ui.World.Screen.Width = 2560;
                // The pointer stays at window pixel 500 * 2/3 = 333. The scale is now 4/3, so that
                // pixel is reference point 250, inside the button's 100..300.
                ui.World.Screen.Height = 1440;
                break;
            case "button destroyed": SceneObject.Destroy(s.Button.SceneObject); ui.Frame(); break;
        }
        ui.Frame();

        // Proves the case tests something: the pointer was not already over the expected object.
        Assert.NotEqual(expected, before);
        Assert.Equal(expected, s.Over);
        // An inactive or destroyed button hears nothing of the pointer leaving it.
        string[] heard = expected == "button" ? ["enter"] : s.Button.IsActiveAndEnabled || s.Log.IsActiveAndEnabled ? ["exit"] : [];
        // The list also has to match in length, so a second enter or exit for one change would
        // fail. With only the image disabled, the exit is still due, because the Hover itself is
        // active.
        Assert.Equal(heard, s.Log.Log);
        Assert.Equal(s.Over, UiEventSystem.Current.Raycast(ui.World.Input.MousePosition)?.Name);
    }

    [Fact]
    public void A_button_moved_under_a_still_pointer_clicks_and_nothing_fires_again_while_all_stays_still()
    {
        using var s = new Scene();
        var ui = s.Ui;
        // The pointer starts on the backdrop; the button is still at 100..300.
        ui.Mouse(500, 500, false);
        s.Button.RectTransform.AnchoredPosition = new Vector2(400, 400);
        ui.Frame();
        // A second frame with nothing changed must not log another enter.
        ui.Frame();
        ui.Click(500, 500);
        ui.Frame();
        Assert.Equal(["enter", "click"], s.Log.Log);
        Assert.True(UiEventSystem.Current.IsPointerOverUi());

        // Setting the same place again changes nothing.
        s.Button.RectTransform.AnchoredPosition = new Vector2(400, 400);
        ui.Frame();
        Assert.Equal(["enter", "click"], s.Log.Log);
    }
}
