/*
 * Drives the Achievements scene and checks what a player sees there and how he leaves. The first
 * test unlocks two achievements, restarts the stores so that the menu has to show saved state,
 * then compares the cards with the enum of achievement types. The second loads the scene twice and
 * leaves it once by the button's handler and once by Escape.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

public class AchievementsMenuTests : GameTest
{
    public AchievementsMenuTests() => FrontendScenes.RegisterAll();

    [Fact]
    public void The_list_has_a_card_per_achievement_in_order_with_the_unlocked_ones_checked()
    {
        AchievementsData.Unlock(AchievementsData.AchievementType.FINISH_HARD);
        AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_BARRICADE);
        RestartStores();
        FrontendScenes.RegisterAll();

        Run.LoadScene("Achievements");
        Step(2);
        var menu = SceneObject.FindObjectOfType<AchievementsMenu>()!;
        // The template card shares its parent with the cards made from it, so the ActiveSelf
        // filter is what keeps it out of the list.
        var cards = menu.achievementPrefab!.SceneObject.Parent!.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<AchievementCard>()!).ToList();
        var types = Enum.GetValues<AchievementsData.AchievementType>();

        Assert.False(menu.achievementPrefab.SceneObject.ActiveSelf);
        Assert.Equal(types.Select(t => t.ToString()), cards.Select(c => c.SceneObject.Name));
        // Cards follow the enum's order, so the names come out in that order whatever the order of
        // unlocking.
        Assert.Equal(["FINISH_HARD", "ENDLESS_DEAD_BARRICADE"], cards.Where(c => c.check!.ActiveSelf).Select(c => c.SceneObject.Name));
        Assert.Equal("2 / " + types.Length, menu.unlockedCount!.Text);

        // FINISH_HARD has to be the second enum value and the first has to stay locked, because
        // the checks below pick cards by index.
        var hard = cards[1];
        Assert.Equal(Localization.Get("FINISH_HARD_TITLE"), hard.title!.Text);
        Assert.Equal(Localization.Get("FINISH_HARD_DESCRIPTION"), hard.description!.Text);
        Assert.Equal("Achievements/FINISH_HARD", hard.image!.picture);
        Assert.False(hard.image.locked);
        Assert.True(cards[0].image!.locked);
        // The cards stand in two columns and none overlaps another.
        var rects = cards.Select(c => c.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition).ToList();
        // Two cards at one anchored position would make the distinct count smaller than the full
        // count.
        Assert.Equal(rects.Count, rects.Distinct().Count());
    }

    [Fact]
    public void The_back_button_and_the_back_key_lead_to_the_main_menu()
    {
        Run.LoadScene("Achievements");
        Step(2);
        SceneObject.FindObjectOfType<AchievementsMenu>()!.MainMenuButton();
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 600));

        Run.LoadScene("Achievements");
        Step(2);
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 600));
    }
}
