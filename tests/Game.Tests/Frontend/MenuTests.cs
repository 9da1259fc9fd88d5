/*
 * Tests the menus around a campaign: the free loot box for returning players, the save slot cards,
 * starting a new campaign, and the back key on the main menu. State is written to Prefs first,
 * then the scene is loaded and stepped so that it reads that state. The back key tests share one
 * rule: whatever lies on top closes first, and only a bare menu lets the key quit. A separate
 * class shows that developer mode switches that quitting off.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

public class MenuTests : GameTest
{
    public MenuTests() => FrontendScenes.RegisterAll();

    /// <summary>
    /// Opening the menu adds one to the stored count before the rule is applied, so 2 becomes 3 and
    /// earns a box, while 0 becomes 1 and does not.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 3, 1)]
    public void OnceOnlyLootBoxFollowsTheAppOpenings(int openedBefore, int openedAfter, int boxes)
    {
        // For 0 the key is left out altogether, as on a first start.
        if (openedBefore > 0) Prefs.SetInt("NumberTimesOpenedApp", openedBefore);
        ShopData.Load();
        int before = ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX);
        Run.LoadScene("MainMenu");
        Step(3);
        Assert.Equal(openedAfter, Prefs.GetInt("NumberTimesOpenedApp"));
        // The attempt is marked even when no box was given, so a player who was too early isn't
        // asked about again.
        Assert.Equal(1, Prefs.GetInt("HasAttemptedToGiveLongTermUserFreeChest"));
        Assert.Equal(before + boxes, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));

        // Never again, even on a later run with many openings.
        RestartStores();
        Prefs.SetInt("NumberTimesOpenedApp", 10);
        ShopData.Load();
        int now = ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX);
        // Called directly with ten openings stored: the count would be enough, and only the mark
        // from the first run holds the box back.
        MainMenu.GiveLongTermUserChest();
        Assert.Equal(now, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));
    }

    /// <summary>
    /// Each call loads the scene anew, so a slot from an earlier call is out of date. Finish with
    /// one before asking for the next.
    /// </summary>
    SaveSlot Slot(int index)
    {
        Run.LoadScene("CampaignMenu");
        Step(2);
        return SceneObject.FindObjectsOfType<SaveSlot>(true).Single(s => s.saveIndex == index);
    }

    [Fact]
    public void SlotCardsDescribeNewInProgressAndFinishedCampaigns()
    {
        // Slot 0 gets no entry and stands for the new campaign.
        Prefs.SetString("campaign1", "{\"level\":7,\"difficulty\":2,\"time\":3725,\"isCampaignFinished\":false}");
        Prefs.SetString("campaign2", "{\"level\":18,\"difficulty\":1,\"time\":65,\"isCampaignFinished\":true}");
        var empty = Slot(0);
        Assert.False(empty.isActiveSaveSlot);
        Assert.Equal("New Campaign", empty.titleText!.Text);
        Assert.False(empty.deleteButton!.SceneObject.ActiveSelf);

        var going = Slot(1);
        Assert.True(going.isActiveSaveSlot);
        Assert.Equal("Level 7 (Insane)", going.currentProgressText!.Text);
        // Minutes are not split into hours: 3725 s is 62 minutes and 5 seconds.
        Assert.Equal("Continue (62:05)", going.titleText!.Text);
        // The previews count from 0, so level 7 lights index 6.
        Assert.True(going.levelPreviews!.Children[6].ActiveSelf);

        var done = Slot(2);
        Assert.Equal("Hard (01:05)", done.currentProgressText!.Text);
        Assert.True(done.campaignedFinishedText!.SceneObject.ActiveSelf);
        Assert.False(done.titleText!.SceneObject.ActiveSelf);

        // This only opens the question. The save goes at ConfirmDeletion, after which the same
        // card turns into a new campaign without a reload.
        done.DeleteSaveSlot();
        Assert.True(done.confirmDeletion!.ActiveSelf);
        done.ConfirmDeletion();
        Assert.False(Prefs.HasKey("campaign2"));
        Assert.Equal("New Campaign", done.titleText.Text);
    }

    [Fact]
    public void NewCampaignWithoutSavesStartsLevelOneInSlotZero()
    {
        Run.LoadScene("CampaignMenu");
        Step(2);
        var menu = CampaignMenu.instance!;
        // With no saves at all the menu goes straight to the new game screen.
        Assert.True(menu.startNewGameScreen!.ActiveSelf);
        menu.StartNewCampaignWithDifficulty(1);
        // The global:: prefix is needed because a plain Game here would mean the namespace
        // Ironvale.Game.
        Assert.Equal("Level1", global::Game.levelToLoad);
        Assert.Equal(1, CampaignData.GetSaveSlotDifficulty(0));
        Assert.Equal(1, CampaignData.GetSaveSlotProgress(0));
    }
}

public class MainMenuBackKeyTests : GameTest
{
    /// <summary>
    /// The gift is marked as taken because an open gift panel would catch the back key before the
    /// menu does.
    /// </summary>
    public MainMenuBackKeyTests()
    {
        FrontendScenes.RegisterAll();
        DailyGiftTaken.Today();
    }

    /// <summary>
    /// Down for one frame and then released, with a frame after it, so that two calls count as two
    /// separate presses.
    /// </summary>
    void Back()
    {
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Step();
    }

    [Fact]
    public void The_back_key_closes_an_open_box_first_then_quits_the_game()
    {
        Run.LoadScene("MainMenu");
        Step(3);
        MainMenu.NotYet(); // a box over the menu
        Step();
        Assert.NotNull(BaseBox.currentBaseBox);

        Back();
        Assert.Null(BaseBox.currentBaseBox);
        Assert.False(World.QuitRequested);

        Back();
        Assert.True(World.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_open_chat_panel_before_it_quits()
    {
        Run.LoadScene("MainMenu");
        Step(3);
        var chat = SceneObject.FindObjectsOfType<Quendrel.Chat.ChatPanel>(true).Single();
        chat.togglePanelButton!.Click();
        // Long enough for the button's click animation and then the slide to the open position at
        // 0.
        RunSeconds(0.6);
        Assert.True(chat.IsOpen.Value);
        Assert.Equal(0f, chat.moveTweenAnimation!.LocalPosition.X, 0.01f);

        Back();
        RunSeconds(0.4);
        Assert.False(chat.IsOpen.Value);
        Assert.Equal(Quendrel.Chat.ChatPanel.ClosedX, chat.moveTweenAnimation.LocalPosition.X, 0.01f);
        Assert.False(World.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_daily_gift_and_its_reward_before_it_quits()
    {
        // Set after the constructor has marked the gift as taken, this moves the game to a day on
        // which a gift is on offer again.
        DeviceClock.Now = () => new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);
        Run.LoadScene("MainMenu");
        Step(3);
        var gift = SceneObject.FindObjectsOfType<UIDailyGift>(true).Single();
        Assert.True(gift.SceneObject.ActiveInHierarchy);
        // Of the visible cells exactly one shows a claim button, the gift that can be taken now;
        // Single fails if there are none or several.
        gift.content!.Children.Select(c => c.GetComponent<UIDailyGiftCell>()!).Single(c => c.SceneObject.ActiveSelf && c.btnClaim!.SceneObject.ActiveSelf).Take();
        RunSeconds(0.5);

        // Three presses peel off one layer each: the reward, the gift panel, then the game itself.
        Back();
        RunSeconds(0.5);
        Assert.False(gift.uiReward!.SceneObject.ActiveSelf);
        Assert.True(gift.SceneObject.ActiveSelf);
        Back();
        RunSeconds(0.5);
        Assert.False(gift.SceneObject.ActiveSelf);
        Assert.False(World.QuitRequested);

        Back();
        Assert.True(World.QuitRequested);
    }
}

public class MainMenuBackKeyInDeveloperModeTests : GameTest
{
    protected override bool DeveloperMode => true;

    public MainMenuBackKeyInDeveloperModeTests() => FrontendScenes.RegisterAll();

    [Fact]
    public void The_back_key_stays_the_developer_key()
    {
        Run.LoadScene("MainMenu");
        Step(3);
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step(2);
        // In developer mode Escape belongs to the debug scene, so it must not ask to quit.
        Assert.False(World.QuitRequested);
    }
}
