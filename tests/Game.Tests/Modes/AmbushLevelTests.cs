/*
 * Plays the ambush level through its HUD, from the guided opening to the win. The opening is a
 * chain of states: the inventory tip, the cast of the lent gold rush, the ambush, the garrison,
 * the wait for the attackers to die, and then the open battle, in which the sunset runs. Each step
 * unlocks the next, so the tests press and cast in that order, or take the skip button, which
 * leads straight to the battle. SEEN_KEY must be stored before the level starts for that button to
 * show.
 */
using Ironvale.Engine;
using Ironvale.Game.Tests.Hud;

namespace Ironvale.Game.Tests.Modes;

/// <summary>The ambush level: its opening on rails, the lent Miner Gold Rush and the win at sunset.</summary>
public class AmbushLevelTests : HudTest
{
    const ShopData.Item RUSH = ShopData.Item.MINER_GOLD_RUSH;

    AmbushLevel Ambush => (AmbushLevel)Level.instance!;
    global::Hud H => Battle.hud!;

    void StartAmbush()
    {
        StartBattle("Level6");
        // Gives the level its first frames before its state and the HUD are read.
        Step(2);
        Assert.IsType<AmbushLevel>(Level.instance);
    }

    void GiveRushes(int n)
    {
        for (int i = 0; i < n; i++) ShopData.BuyItem(RUSH, true);
    }

    static int Rushes => ShopData.GetNumberOfItemInInventory(RUSH);

    void Press(SceneObject control)
    {
        // The frames after the click let the level and the HUD react before the caller looks at
        // them.
        Click(control);
        Step(2);
    }

    /// <summary>Plays the opening up to the cast: waits, opens the inventory, casts the lent card.</summary>
    void OpenInventoryAndCast()
    {
        Assert.True(RunUntil(() => Ambush.state == Ambush.WhatIsTheInventory, 60 * 6));
        Step(2);
        Press(HudInventory.instance!.toggle!.SceneObject);
        Assert.True(Ambush.state == Ambush.CastGoldRushToGiveYourWorkersATemproraryBoost);
        Step(2);
        // In this step the rush is the one card offered; the buttons of the other items are
        // hidden.
        Assert.All(HudInventory.instance.itemToButtons.Where(kv => kv.Key != RUSH), kv => Assert.False(kv.Value.ActiveSelf));
        RunSeconds(2.2);
        HudInventory.instance.UseItem(RUSH);
        Step(2);
        Assert.True(Ambush.state == Ambush.OhNoTheAmbushIsStarting);
    }

    void LeaveLevel()
    {
        // Destroying the level's object is what settles the loan, so the inventory is read only
        // after this.
        SceneObject.Destroy(Ambush.SceneObject);
        Step(2);
    }

    /// <summary>
    /// The level adds one rush to those bought. With 2 bought there are 3: leaving with none cast
    /// takes the loan back and leaves 2, while casting one also leaves 2 and nothing more is taken.
    /// </summary>
    [Theory]
    [InlineData("left at once: the loan goes back", 0, false, false, false, 0)]
    [InlineData("left at once with bought ones: only the loan goes back", 2, false, false, false, 2)]
    [InlineData("cast in the opening: the loan is kept", 0, true, false, false, 0)]
    [InlineData("cast with bought ones in the opening", 2, true, false, false, 2)]
    [InlineData("skipped, none cast: the loan goes back", 2, false, true, false, 2)]
    [InlineData("skipped, one cast later: no bought one is taken", 2, false, true, true, 2)]
    public void The_loan_is_taken_back_only_while_the_lent_rush_is_unspent(string name, int bought, bool castInOpening, bool skip,
        bool castAfterSkip, int left)
    {
        // The name only labels the case in the results.
        _ = name;
        GiveRushes(bought);
        if (skip) Prefs.SetInt(AmbushLevel.SEEN_KEY, 1);
        StartAmbush();
        Assert.Equal(bought + 1, Rushes);
        // The number of rushes to take back on leaving; a cast brings it to zero.
        Assert.Equal(1, Ambush.hustlesToSubtract);
        if (castInOpening) OpenInventoryAndCast();
        if (skip)
        {
            Assert.True(H.skipTutorialButton!.ActiveSelf);
            Press(H.skipTutorialButton.GetComponentInChildren<Button>()!.SceneObject);
            Assert.True(Ambush.state == Ambush.Ambush);
        }
        if (castAfterSkip)
        {
            HudInventory.instance!.UseItem(RUSH);
            Step(3);
        }
        LeaveLevel();
        Assert.Equal(left, Rushes);
    }

    [Fact]
    public void The_opening_teaches_the_inventory_and_the_garrison_then_the_sunset_begins()
    {
        StartAmbush();
        // Without the stored key the opening cannot be skipped, and the attack button stays
        // locked.
        Assert.False(H.skipTutorialButton!.ActiveSelf);
        Assert.True(Ambush.pauseSpawnGroups);
        Assert.False(H.attackButton!.Interactable);
        Assert.Equal("ambush_lets_gather", Ambush.currentMessage);

        // Waiting without opening the inventory slows the game almost to a stop; the sunset has not begun.
        Assert.True(RunUntil(() => Ambush.state == Ambush.WhatIsTheInventory, 60 * 6));
        // Twelve seconds of inaction, enough for the slowdown to take full hold.
        RunSeconds(12);
        Assert.True(World.Time.TimeScale < 0.05f);
        Assert.True(Ambush.state == Ambush.WhatIsTheInventory);
        Assert.Equal(0f, Ambush.sunset.timeElapsed);
        Assert.Null(Battle.winningTeam);

        Press(HudInventory.instance!.toggle!.SceneObject);
        RunSeconds(2.2);
        HudInventory.instance.UseItem(RUSH);
        Step(2);
        // The cast spends the loan and at once restores normal speed.
        Assert.Equal(0, Ambush.hustlesToSubtract);
        Assert.Equal(1f, World.Time.TimeScale);

        // The ambush comes 6 s later, once the reinforcement clock runs again.
        int enemies = Enemy.militaryPopulation;
        Assert.True(RunUntil(() => Ambush.state == Ambush.GarrisonYourTroops, 60 * 12));
        Assert.True(Enemy.militaryPopulation > enemies);
        Step(2);
        Assert.True(H.garrisonButton!.Interactable);
        Press(H.garrisonToggle!);
        Assert.Equal(Team.Stance.GARRISON, Friendly.stance);
        Assert.True(Ambush.state == Ambush.WaitForArchersToKillTheOpponents);
        // Reinforcements are held back again while the player learns to garrison.
        Assert.True(Ambush.pauseSpawnGroups);

        // The garrison holds until the attackers are dead; then the defend toggle opens, and leaving the garrison
        // starts the sunset and stores that the opening has been seen.
        Step(3);
        Assert.False(H.defendButton!.Interactable);
        // Copied to an array first, because a killed unit leaves the team's list and would break
        // the loop over it.
        foreach (var u in Enemy.units.Where(u => u.IsMilitaryUnit()).ToArray()) u.Kill(false, 1, false);
        Step(3);
        Assert.True(H.defendButton.Interactable);
        Assert.Equal("ambush_survived", Ambush.currentMessage);
        // Surviving is not enough: the key is written only when the player leaves the garrison, so
        // quitting here would bring the opening back.
        Assert.Equal(0, Prefs.GetInt(AmbushLevel.SEEN_KEY));
        Press(H.defendToggle!);
        Step(2);
        Assert.True(Ambush.state == Ambush.Ambush);
        Assert.False(Ambush.pauseSpawnGroups);
        Assert.Equal(1, Prefs.GetInt(AmbushLevel.SEEN_KEY));
        RunSeconds(1);
        Assert.True(Ambush.sunset.timeElapsed > 0.5f);
        Assert.Equal(Team.Stance.ATTACK, Enemy.stance);
    }

    [Fact]
    public void After_a_skip_the_battle_is_won_at_145_s_of_sunset_and_not_before_even_with_enemies_alive()
    {
        Prefs.SetInt(AmbushLevel.SEEN_KEY, 1);
        StartAmbush();
        int gold = Friendly.gold, soldiers = Friendly.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE);
        Press(H.skipTutorialButton!.GetComponentInChildren<Button>()!.SceneObject);
        // At least 400, since other income may arrive in the same frames; the two extra soldiers
        // are counted exactly.
        Assert.True(Friendly.gold >= gold + 400);
        Assert.Equal(soldiers + 2, Friendly.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE));
        // The player's castle holds out whatever comes.
        Battle.friendlyStatue!.maxHealth = Battle.friendlyStatue.health = 1e9f;
        // A living enemy on the field shows that the win comes from the clock and not from
        // clearing the side.
        Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true);

        // Half a second before the limit there is no winner yet; the win must then follow within
        // two seconds.
        Assert.True(RunUntil(() => Ambush.sunset.timeElapsed > 144.5f, 60 * 150));
        Assert.Null(Battle.winningTeam);
        Assert.True(RunUntil(() => Battle.winningTeam != null, 60 * 2));
        Assert.Same(Friendly, Battle.winningTeam);
        Assert.True(Ambush.sunset.timeElapsed > 145f);
    }

    [Fact]
    public void The_stockpile_tip_comes_once_over_650_gold_and_only_after_the_opening()
    {
        Prefs.SetInt(AmbushLevel.SEEN_KEY, 1);
        StartAmbush();
        // Already over the 650 mark, but the opening is still running and holds the tip back.
        Friendly.gold = 700;
        Step(3);
        Assert.NotEqual("ambush_stockpile", Ambush.currentMessage);
        Press(H.skipTutorialButton!.GetComponentInChildren<Button>()!.SceneObject);
        Step(2);
        Assert.Equal("ambush_stockpile", Ambush.currentMessage);
        Assert.True(Ambush.hasShownBuildSomeUnitsTip);
        // By now the message has gone from the screen, so showing it again would be noticed below.
        RunSeconds(4.2);
        Assert.False(Battle.tutorialMessage!.ActiveSelf);
        // Well over the mark again, yet the tip has been given once and stays away.
        Friendly.gold = 900;
        RunSeconds(1);
        Assert.False(Battle.tutorialMessage.ActiveSelf);
    }
}
