/*
 * Opens the main menu and checks its start-up, its buttons and its developer keys. The abstract
 * base class holds the shared way in: register the scenes, mark the daily gift as taken, add the
 * analytics relay, load the menu and hand it back. One derived class runs as a player's game, the
 * other overrides DeveloperMode, and both send keys through PressKey. Settings that the menu reads
 * as it starts must be stored before OpenMenu is called.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The main menu opened after the loading scene's analytics relay, as a player's game does.</summary>
public abstract class MainMenuTest : GameTest
{
    /// <summary>
    /// With the gift marked as taken its panel stays down, so it can't cover the menu in tests that
    /// are about something else.
    /// </summary>
    protected MainMenuTest()
    {
        FrontendScenes.RegisterAll();
        DailyGiftTaken.Today();
    }

    /// <summary>
    /// The relay has to exist before the menu scene loads, since the version label depends on it.
    /// The three steps after the load let the new scene start before the menu is looked up.
    /// </summary>
    protected MainMenu OpenMenu(bool withAnalyticsRelay = true)
    {
        if (withAnalyticsRelay) new SceneObject(nameof(GoogleAnalyticsBrakmor)).AddComponent<GoogleAnalyticsBrakmor>();
        Step();
        Run.LoadScene("MainMenu");
        Step(3);
        return SceneObject.FindObjectOfType<MainMenu>()!;
    }

    /// <summary>
    /// The key is down for one frame only; left in the set, it would count as pressed in the
    /// following frames too. The two extra frames give a popup or scene change time to begin.
    /// </summary>
    protected void PressKey(Key key)
    {
        World.Input.Next.KeysDown.Add(key);
        Step();
        World.Input.Next.KeysDown.Remove(key);
        Step(2);
    }
}

/// <summary>What the main menu sets up when it starts, and what it does on its own each frame.</summary>
public sealed class MainMenuStartTests : MainMenuTest
{
    [Fact]
    public void Start_up_keeps_the_screen_awake_and_moves_the_mixer_to_the_stored_sound_settings_in_half_a_second()
    {
        // Stored before the menu opens, because the menu picks the mixer snapshot from this
        // setting as it starts.
        SoundSettingsData.SetMusicEnabled(false);
        var lines = new List<string>();
        // The capture has to surround OpenMenu, as the mix line is logged during start-up.
        using (Debug.Capture(lines.Add))
        {
            var menu = OpenMenu();
            Assert.Contains("[info] mix=EffectsWithNoMusic", lines);
            Assert.True(World.Screen.NeverSleep);
            Assert.Same(GameAudioMixer.Get(), menu.audioMixer);
        }
        var mixer = GameAudioMixer.Get();
        Assert.Equal("EffectsWithNoMusic", mixer.CurrentSnapshot?.Name);
    }

    [Fact]
    public void The_menu_activates_the_daily_gift_panel_which_stays_up_only_while_a_gift_is_offered()
    {
        // Undoes the constructor's mark, so that a gift is on offer again.
        foreach (var key in new[] { DataDailyGift.KeyIsClaimed, DataDailyGift.KeyCurrentDay, DataDailyGift.KeyCurrentDayString }) Prefs.DeleteKey(key);
        var menu = OpenMenu();
        Step(30);
        Assert.True(menu.uiDailyReward!.ActiveSelf);
        // Mind the value: 1 is stored here while the gift is still waiting to be taken.
        Assert.Equal(1, Prefs.GetInt(DataDailyGift.KeyIsClaimed));

        DataDailyGift.Taken();
        Run.LoadScene("MainMenu");
        Step(30);
        // The reload built a new menu, so the old reference can't be used for the second half.
        menu = SceneObject.FindObjectOfType<MainMenu>(true)!;
        Assert.False(menu.uiDailyReward!.ActiveSelf);
    }

    [Fact]
    public void The_logo_plays_its_entrance_once_then_loops_its_second_animation_and_the_title_follows_it()
    {
        OpenMenu();
        var logo = SceneObject.FindObjectOfType<UIHomeLogo>()!;
        var entry = logo.anim!.AnimationState.GetCurrent(0)!;
        Assert.Equal(("animation", false), (entry.Animation.Name, entry.Loop));
        float small = logo.title!.Transform.LocalScale.X;
        // Read only a few frames into the entrance, while the title is still growing.
        Assert.True(small < 0.9f, "the title starts small: " + small);

        RunSeconds(1.2);
        entry = logo.anim.AnimationState.GetCurrent(0)!;
        Assert.Equal(("animation2", true), (entry.Animation.Name, entry.Loop));
        // The looping animation goes on moving the title a little, so its scale is checked against
        // a narrow range instead of exactly 1.
        Assert.InRange(logo.title.Transform.LocalScale.X, 0.99f, 1.04f);
        // Several seconds of looping, to show that the entrance does not come round again.
        RunSeconds(7);
        Assert.Equal("animation2", logo.anim.AnimationState.GetCurrent(0)!.Animation.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_version_label_shows_the_version_or_goes_without_the_analytics_relay(bool relay)
    {
        OpenMenu(relay);
        var label = SceneObject.FindObjectsOfType<VersionDisplay>(true).SingleOrDefault();
        // Without the relay there is no label object at all, not even an inactive one.
        if (!relay) { Assert.Null(label); return; }
        Assert.Equal("v " + AppInfo.version, label!.SceneObject.GetComponentInChildren<Text>(true)!.Text);
    }

    [Fact]
    public void A_button_whose_screen_cannot_open_keeps_the_menu_music_playing()
    {
        var menu = OpenMenu();
        Assert.NotNull(MenuMusic.instance);
        // Taking the shop out of the registry makes both buttons fail to open their screen. The
        // music may stop only once a scene change is really under way.
        Assert.True(SceneManager.Registry.Unregister("Shop"));
        try
        {
            menu.StoreButton();
            menu.GemButton();
            Step(2);
            Assert.False(MenuMusic.instance == null || MenuMusic.instance.IsDestroyed);
            Assert.Equal("MainMenu", World.ActiveScene.Name);
        }
        finally { FrontendScenes.RegisterAll(); }
        // The scenes are registered again in the finally block, so a failed check can't leave the
        // shop missing, and the same button now works. The music is gone within two steps, while
        // the shop itself gets up to 600 to appear.
        menu.StoreButton();
        Step(2);
        Assert.True(MenuMusic.instance == null || MenuMusic.instance.IsDestroyed);
        Assert.True(RunUntil(() => World.ActiveScene.Name == "Shop", 600));
    }

    /// <summary>
    /// The same three keys that act in the developer class below; the checks cover the stars, the
    /// chest popup and the scene in turn.
    /// </summary>
    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void Developer_keys_do_nothing_in_a_players_game(Key key)
    {
        OpenMenu();
        PressKey(key);
        Assert.Equal(0, LootBoxData.GetCurrentStars());
        Assert.Null(SceneObject.FindObjectOfType<AwardedChestPopup>());
        Assert.Equal("MainMenu", World.ActiveScene.Name);
    }
}

/// <summary>The main menu's developer keys, with --dev.</summary>
public sealed class MainMenuDeveloperKeyTests : MainMenuTest
{
    protected override bool DeveloperMode => true;

    [Fact]
    public void S_awards_three_stars_space_shows_the_chest_popup_and_escape_opens_the_debug_scene()
    {
        OpenMenu();
        PressKey(Key.S);
        Assert.Equal(3, LootBoxData.GetCurrentStars());
        PressKey(Key.Space);
        Assert.NotNull(SceneObject.FindObjectOfType<AwardedChestPopup>());
        // Escape comes last because it leaves the menu. It opens the debug scene even with the
        // chest popup up.
        PressKey(Key.Escape);
        Assert.True(RunUntil(() => World.ActiveScene.Name == "Debug", 10));
    }

    [Fact]
    public void Keys_typed_into_the_gift_code_popup_are_not_developer_keys()
    {
        var menu = OpenMenu();
        menu.GiftCodeButton();
        // The popup must be fully open before the keys are sent. While it is, S and Space have no
        // effect on the menu and Escape closes the popup instead of opening the debug scene.
        Step(30);
        PressKey(Key.S);
        PressKey(Key.Space);
        Assert.Equal(0, LootBoxData.GetCurrentStars());
        Assert.Null(SceneObject.FindObjectOfType<AwardedChestPopup>());
        PressKey(Key.Escape);
        Step(30);
        Assert.False(menu.uiGiftCode!.IsOpen);
        Assert.Equal("MainMenu", World.ActiveScene.Name);
    }
}
