/*
 * Checks that an upgrade level is clamped to the ends of its list, both in the lookup and in the
 * spear picker that shows one child per level.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class UpgradeLevelTests : GameTest
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(9, 2)]
    public void A_level_past_the_list_takes_its_last_entry(int level, int shown)
    {
        // With three entries, -1 gives "a", 2 gives "c" and 9 still gives "c".
        string[] list = ["a", "b", "c"];
        Assert.Equal(list[shown], KindSupport.AtLevel(list, level));

        var o = new SceneObject("Spear");
        var picker = o.AddComponent<SpearUpgradePicker>();
        picker.spears = list.Select(n => o.CreateChild(n)).ToArray();
        picker.SetSpear(level);
        Assert.Equal([list[shown]], picker.spears.Where(s => s.ActiveSelf).Select(s => s.Name));
    }

    [Fact]
    public void An_empty_list_answers_nothing()
    {
        Assert.Null(KindSupport.AtLevel(Array.Empty<string>(), 2));
        // Passes if nothing is thrown: a picker without spears must accept a level.
        new SceneObject("Spear").AddComponent<SpearUpgradePicker>().SetSpear(1);
    }
}
