/*
 * Checks the developer tools in both modes, on top of the shop test base. The first class keeps
 * the inherited mode and calls the tools directly, expecting no gems, no scene change and no
 * panel. The second overrides DeveloperMode and expects the level list, the gem cheat and the
 * speed button to work.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The developer tools in a player's build: none of them is reachable or acts.</summary>
public class DeveloperToolsAbsentTests : ShopTest
{
    [Fact]
    public void Without_developer_mode_the_tools_are_hidden_and_do_nothing()
    {
        OpenShopScene();
        Assert.False(Named(TheShop.SceneObject, "DeveloperTools").ActiveSelf);
        // Calling the component directly goes past the hidden panel, so Give itself has to refuse.
        Find<HackGems>().Give();
        Assert.Equal(0, ShopData.gems);
        Find<TestDebug>().test();
        Step(3);
        Assert.Equal("Shop", SceneManager.ActiveScene.Name);

        // Even loaded by name, the scene "Debug" lists nothing and goes back to the main menu.
        Run.LoadScene("Debug");
        Step(5);
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Null(SceneObject.FindObjectOfType<DebugController>(true));

        var panel = new SceneObject("TestPanel");
        // The panel starts inactive, so a Show that took effect would be visible in ActiveSelf.
        panel.SetActive(false);
        panel.AddComponent<UITest>().Show();
        Assert.False(panel.ActiveSelf);
    }
}

public class DeveloperToolsTests : ShopTest
{
    protected override bool DeveloperMode => true;

    [Fact]
    public void The_debug_scene_lists_the_levels_in_order_and_a_button_starts_its_level()
    {
        Run.LoadScene("Debug");
        Step(3);
        var debug = Find<DebugController>();
        // The content's first child is not a level's button, so it is skipped before the names are
        // compared.
        var buttons = debug.levelContent!.Children.Skip(1).ToList();
        Assert.Equal(debug.levelNames, buttons.Select(b => b.Name));
        Assert.Equal("Level1", buttons[0].Name);
        Assert.False(debug.buttonPrefab!.SceneObject.ActiveSelf);

        ClickOn(buttons.Single(b => b.Name == "Level12"));
        Assert.Equal("Level12", global::Game.levelToLoad);
    }

    [Fact]
    public void The_gem_cheat_adds_ten_thousand_saved_and_the_speed_button_steps_through_four_speeds()
    {
        OpenShopScene();
        Assert.True(Named(TheShop.SceneObject, "DeveloperTools").ActiveSelf);
        var cheat = Find<HackGems>();
        cheat.Give();
        cheat.Give();
        // Reloading after a restart shows that Give saves by itself: two calls make 2 × 10000 =
        // 20000.
        RestartStores();
        ShopData.Load();
        Assert.Equal(20000, ShopData.gems);

        var test = new SceneObject("TestPanel").AddComponent<UITest>();
        var speeds = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // From normal speed the clicks give 2, 3 and 4, and the fourth wraps round to 1.
            test.OnCLickSpeed();
            speeds.Add(Time.timeScale);
        }
        Assert.Equal([2f, 3f, 4f, 1f], speeds);
    }
}
