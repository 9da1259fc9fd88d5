/*
 * Checks when the rating prompt appears on the main menu and how it goes away. The tests write the
 * opening count, the asked mark and the save slots to Prefs, then load the menu, which counts the
 * opening and decides. Loading the menu again stays within the same run, while RestartStores
 * begins a new one.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The rating prompt's once-only rule over the app openings and the campaign progress.</summary>
public class RatePromptTests : GameTest
{
    public RatePromptTests() => FrontendScenes.RegisterAll();

    /// <summary>
    /// The search takes in inactive objects, since the prompt is in the scene even when it is
    /// hidden.
    /// </summary>
    RateMenu OpenMainMenu()
    {
        Run.LoadScene("MainMenu");
        Step(3);
        return SceneObject.FindObjectsOfType<RateMenu>(true).Single();
    }

    static void Slot(int slot, int level) =>
        Prefs.SetString("campaign" + slot, "{\"level\":" + level + ",\"difficulty\":0,\"time\":60,\"isCampaignFinished\":false}");

    /// <summary>
    /// The stored count is the one before this run, so 4 means the fifth opening. The cases at 3
    /// openings and at level 4 each miss the rule by one.
    /// </summary>
    [Theory]
    [InlineData("fifth run, a slot at level 5", 4, 5, 0, true)]
    [InlineData("fourth run", 3, 9, 0, false)]
    [InlineData("a slot at level 4, however often opened", 40, 4, 0, false)]
    [InlineData("no campaign yet", 40, -1, 0, false)]
    [InlineData("asked before", 40, 9, 1, false)]
    public void The_prompt_shows_once_after_enough_openings_with_a_slot_past_level_4(string name, int opened, int level, int asked, bool shows)
    {
        Prefs.SetInt(RateMenu.OpenedKey, opened);
        Prefs.SetInt(RateMenu.AskedKey, asked);
        if (level >= 0) Slot(2, level);
        // Slot 0 stays at level 1 throughout, so the rule has to look beyond the first slot. With
        // level -1 it is the only slot.
        Slot(0, 1);

        var prompt = OpenMainMenu();
        Assert.True(shows == prompt.SceneObject.ActiveSelf, name);
        // The opening is counted whether or not the prompt shows.
        Assert.Equal(opened + 1, Prefs.GetInt(RateMenu.OpenedKey));
        Assert.Equal(shows ? 1 : asked, Prefs.GetInt(RateMenu.AskedKey));

        // Back on the main menu in the same run: no prompt, no count.
        prompt.Hide();
        Run.LoadScene("CampaignMenu");
        Step(2);
        prompt = OpenMainMenu();
        Assert.False(prompt.SceneObject.ActiveSelf, name);
        Assert.Equal(opened + 1, Prefs.GetInt(RateMenu.OpenedKey));

        // A later run never asks again once it has asked.
        if (!shows) return;
        // This counts as a new run, so the opening count rises to two above the start, but the
        // stored mark keeps the prompt away.
        RestartStores();
        Assert.False(OpenMainMenu().SceneObject.ActiveSelf);
        Assert.Equal(opened + 2, Prefs.GetInt(RateMenu.OpenedKey));
    }

    [Fact]
    public void Rate_opens_the_store_page_and_closes_the_prompt_and_the_back_key_closes_it_too()
    {
        Prefs.SetInt(RateMenu.OpenedKey, 8);
        Slot(1, 12);
        var prompt = OpenMainMenu();
        Assert.True(prompt.SceneObject.ActiveSelf);
        // Emptied first, so the single intent found below must come from Rate.
        OsIntents.Raised.Clear();
        prompt.Rate();
        Assert.Equal("market://details?id=" + AppInfo.identifier, Assert.Single(OsIntents.Raised).Target);
        Assert.False(prompt.SceneObject.ActiveSelf);

        // Switched on by hand, as the prompt won't come up by itself a second time.
        prompt.SceneObject.SetActive(true);
        Step();
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Step();
        Assert.False(prompt.SceneObject.ActiveSelf);
        // The prompt used up the key press, so it did not reach the menu and quit the game.
        Assert.False(World.QuitRequested);
    }
}
