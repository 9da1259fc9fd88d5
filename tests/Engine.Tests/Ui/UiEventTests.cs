/*
 * Checks that UI events and the pointer survive listeners that throw, add other listeners or
 * destroy their own button.
 */
namespace Ironvale.Engine.Tests.Ui;

public class UiEventTests
{
    [Fact]
    public void A_failing_listener_is_logged_and_the_rest_still_run_and_listeners_added_while_firing_wait()
    {
        var e = new UiEvent<int>();
        var seen = new List<string>();
        e.AddListener(v => seen.Add("first " + v));
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        // Placed after the throwing listener to show that the call goes on, and adds another while
        // the event fires. "late 1" must be missing from this round.
        e.AddListener(v =>
        {
            seen.Add("third " + v);
            e.AddListener(w => seen.Add("late " + w));
        });
        var logged = new List<string>();
        using (Debug.Capture(logged.Add)) e.Invoke(1);
        Assert.Equal(["first 1", "third 1"], seen);
        Assert.Contains(logged, l => l.Contains("boom"));
        seen.Clear();
        e.RemoveAllListeners();
        // Neither the first listeners nor the one added during the call may run after the removal.
        e.Invoke(2);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_button_that_destroys_itself_on_click_leaves_the_pointer_working()
    {
        using var ui = new UiFixture();
        var a = UiFixture.ButtonAt(ui.Canvas.SceneObject, "a", 0, 0, 200, 100);
        var b = UiFixture.ButtonAt(ui.Canvas.SceneObject, "b", 300, 0, 200, 100);
        int clicks = 0;
        a.onClick.AddListener(() => SceneObject.Destroy(a.SceneObject));
        b.onClick.AddListener(() => clicks++);
        ui.Frame();
        ui.Click(50, 50);
        // The button is gone, so this click meets an empty place. The next one shows that no stale
        // press or hover keeps b from being clicked.
        ui.Click(50, 50);
        ui.Click(350, 50);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Equal(1, clicks);
        Assert.Null(UiEventSystem.Current.Raycast(ui.Px(50, 50)));
    }
}
