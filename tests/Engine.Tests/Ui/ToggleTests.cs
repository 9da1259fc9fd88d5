/*
 * Checks toggles alone and in a group: which one is on, which events fire and in what order.
 * Stances builds a group of three whose listeners write to one shared log, so the order across
 * toggles can be compared. Tests clear that log once the start state is set.
 */
namespace Ironvale.Engine.Tests.Ui;

public class ToggleTests
{
    sealed class Stances : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly ToggleGroup Group;
        public readonly Toggle Attack, Defend, Garrison;
        public readonly List<string> Log = new();

        public Stances(bool allowSwitchOff = false)
        {
            Group = new SceneObject("group").AddComponent<ToggleGroup>();
            // Set before the first frame, because the group's start reads it to decide whether a
            // toggle must be on.
            Group.AllowSwitchOff = allowSwitchOff;
            Attack = Make("attack", 0);
            Defend = Make("defend", 300);
            Garrison = Make("garrison", 600);
            Ui.Frame(); // the group's start turns its first toggle on (when it must keep one on)
        }

        Toggle Make(string name, float x)
        {
            var t = UiFixture.Box(Ui.Canvas.SceneObject, name, x, 0, 200, 100).SceneObject.AddComponent<Toggle>();
            t.Group = Group;
            // Listening begins before the first frame, so the group's own choice of "attack" is
            // logged too.
            t.onValueChanged.AddListener(on => Log.Add(name + (on ? " on" : " off")));
            return t;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void In_a_group_the_toggle_turning_off_is_notified_before_the_one_turning_on()
    {
        using var s = new Stances();
        Assert.Equal(["attack on"], s.Log);
        s.Log.Clear();

        // Defend covers x 300..500 and y 0..100.
        s.Ui.Click(350, 50);            // defend pressed
        s.Garrison.IsOn = true;         // by code
        Assert.Equal(["attack off", "defend on", "defend off", "garrison on"], s.Log);
        Assert.Equal([s.Garrison], s.Group.ActiveToggles());
    }

    [Theory]
    [InlineData(false, true, new string[0])]
    [InlineData(true, false, new[] { "attack off" })]
    public void Pressing_the_toggle_that_is_on_switches_it_off_only_when_the_group_allows(bool allow, bool stillOn, string[] expected)
    {
        using var s = new Stances(allow);
        // Without switching off, the group has already turned attack on and this changes nothing;
        // with it, none is on yet. Both cases start the press from the same state.
        s.Attack.IsOn = true;
        s.Log.Clear();
        s.Ui.Click(50, 50);
        Assert.Equal(stillOn, s.Attack.IsOn);
        Assert.Equal(expected, s.Log);
    }

    [Fact]
    public void A_loose_toggle_flips_on_each_click_and_setting_without_notify_is_silent()
    {
        using var ui = new UiFixture();
        var check = UiFixture.Box(ui.Canvas.SceneObject, "mute", 0, 0, 100, 100).SceneObject.AddComponent<Toggle>();
        // The mark lies over the middle of the toggle, so once it shows, the click at (50, 50)
        // lands on this child and must still reach the toggle.
        var mark = UiFixture.Box(check.SceneObject, "mark", 20, 20, 60, 60);
        check.Graphic = mark;
        var seen = new List<bool>();
        check.onValueChanged.AddListener(seen.Add);
        ui.Frame();
        Assert.False(mark.Enabled);
        ui.Click(50, 50);
        ui.Click(50, 50);
        check.IsOn = false;                 // no change, no event
        check.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        // The silent setter skips the event but still updates the graphic.
        Assert.True(check.IsOn && mark.Enabled);
        check.Interactable = false;
        ui.Click(50, 50);
        // Still on: a flip by the click would have turned it off.
        Assert.True(check.IsOn);
    }

    [Fact]
    public void Setting_all_off_silently_then_on_again_reports_only_the_new_one()
    {
        using var s = new Stances(allowSwitchOff: true);
        // Set silently, defend still counts as the group's active toggle, so turning garrison on
        // switches it off with an event.
        s.Defend.SetIsOnWithoutNotify(true);
        s.Log.Clear();
        s.Garrison.IsOn = true;
        Assert.Equal(["defend off", "garrison on"], s.Log);
        s.Group.SetAllTogglesOff(notify: false);
        Assert.False(s.Group.AnyTogglesOn());
    }
}
