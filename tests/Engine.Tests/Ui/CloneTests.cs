/*
 * Checks how references inside a template are carried over when SceneObject.Instantiate copies it.
 * References to objects within the template must point at their copies in the clone, while
 * references to objects outside it stay shared. The tests clone a small UI tree into a canvas, run
 * a frame and click on it through UiFixture.
 */
namespace Ironvale.Engine.Tests.Ui;

public class CloneTests
{
    sealed class Counter : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void A_cloned_button_calls_the_clone_of_a_listener_bound_inside_the_template_and_shared_ones_as_they_were()
    {
        using var ui = new UiFixture();
        var outside = new SceneObject("manager").AddComponent<Counter>();
        var template = SceneObject.CreateTemplate("card");
        template.AddComponent<RectTransform>().Place(new(0, 0), new(200, 100));
        var own = template.AddComponent<Counter>();
        var button = template.CreateChild("button");
        button.AddComponent<RectTransform>().Stretch();
        button.AddComponent<Image>();
        var b = button.AddComponent<Button>();
        // Both listeners are method groups, so each delegate carries its Counter as target. The
        // first target lies inside the template and must be swapped for the clone's Counter; the
        // second lies outside and must be kept.
        b.onClick.AddListener(own.Hit);
        b.onClick.AddListener(outside.Hit);

        var first = SceneObject.Instantiate(template, ui.Canvas.SceneObject);
        var second = SceneObject.Instantiate(template, ui.Canvas.SceneObject);
        // Moves the second card to x 400 to 600, clear of the first at 0 to 200, so a click at 50
        // or 450 reaches just one of them.
        second.GetComponent<RectTransform>()!.AnchoredPosition = new(400, 0);
        second.FindChild("button")!.GetComponent<Button>()!.onClick.AddListener(() => { });
        ui.Frame();
        ui.Click(50, 50);
        ui.Click(450, 50);
        ui.Click(450, 50);

        Assert.Equal(0, own.Hits);
        Assert.Equal(1, first.GetComponent<Counter>()!.Hits);
        Assert.Equal(2, second.GetComponent<Counter>()!.Hits);
        // One click on the first card plus two on the second, since both clones call the same
        // outside object.
        Assert.Equal(3, outside.Hits);
        Assert.Equal(2, b.onClick.ListenerCount); // the template's list is its own
    }

    [Fact]
    public void Cloned_toggles_join_the_cloned_group()
    {
        using var ui = new UiFixture();
        var template = SceneObject.CreateTemplate("tabs");
        template.AddComponent<RectTransform>().Stretch();
        var group = template.AddComponent<ToggleGroup>();
        for (int i = 0; i < 2; i++)
        {
            var t = template.CreateChild("tab" + i);
            t.AddComponent<RectTransform>().Place(new(0, 0), new(100, 100), new(i * 200, 0));
            t.AddComponent<Image>();
            t.AddComponent<Toggle>().Group = group;
        }
        var clone = SceneObject.Instantiate(template, ui.Canvas.SceneObject);
        ui.Frame();
        var tabs = clone.GetComponentsInChildren<Toggle>();
        Assert.All(tabs, t => Assert.Same(clone.GetComponent<ToggleGroup>(), t.Group));
        // Nothing has been clicked yet, so the group itself has switched its first toggle on.
        Assert.True(tabs[0].IsOn);
        // The second tab spans x 200 to 300. Clicking it must also switch the first off, which
        // works only if both joined the clone's group.
        ui.Click(250, 50);
        Assert.Equal([false, true], tabs.Select(t => t.IsOn));
    }
}
