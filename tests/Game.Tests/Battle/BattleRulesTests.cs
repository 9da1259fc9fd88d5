/*
 * Checks battle rules in a running battle: timed and emergency reinforcements, the end of the
 * battle, the shop's pause and the HUD counters. Tests call StartBattle first, then change the
 * state directly and step the game so that its own update reacts. Rules that must act once are
 * stepped further afterwards to show that they do not repeat.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Battle;

public class BattleRulesTests : BattleTest
{
    [Fact]
    public void Reinforcements_arrive_once_when_the_clock_passes_their_time()
    {
        StartBattle();
        Battle.friendlyStatue!.SetHealth(1e6f); // holds until the reinforcements come
        var level = Level.instance!;
        // Without the enemy's own purchases, a change in the unit count can only come from the
        // reinforcements.
        level.enemyAi = null; // only the reinforcements add units here
        int zuzus() => Enemy.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE);
        Assert.Equal(1, zuzus());

        // Stops just before the group is due. Half a second later the count goes from 1 to 3, and
        // ten more seconds must not add to it.
        RunUntil(() => level.spawnGroupTimer > 44.9f);
        Assert.Equal(1, zuzus());
        RunSeconds(0.5);
        Assert.Equal(3, zuzus());
        RunSeconds(10);
        Assert.Equal(3, zuzus());

        // The clock stands still while the game is paused.
        World.Time.TimeScale = 0f;
        float clock = level.spawnGroupTimer;
        RunSeconds(120);
        // An exact match: the level's clock may not creep at all in 120 seconds of running with
        // TimeScale at 0.
        Assert.Equal(clock, level.spawnGroupTimer);
    }

    [Fact]
    public void The_desperation_group_comes_once_when_the_enemy_statue_is_low()
    {
        StartBattle();
        var statue = Battle.enemyStatue!;
        // The two values, 31% and 29%, enclose the limit: nothing comes above it, and two more
        // units come below it.
        statue.health = statue.maxHealth * 0.31f;
        Step(5);
        Assert.Equal(1, Enemy.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE));
        statue.health = statue.maxHealth * 0.29f;
        Step(5);
        Assert.Equal(3, Enemy.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE));
        Assert.Equal("tip_reinforcements", Level.instance!.currentMessage);
        // The statue is still low, so a rule without memory would send a second group here.
        Step(5);
        Assert.Equal(3, Enemy.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE));
    }

    [Theory]
    [InlineData(true, false, "enemy")]   // friendly statue falls: lost
    [InlineData(false, true, "friendly")] // enemy statue falls: won
    [InlineData(true, true, "enemy")]    // both in one frame: lost
    public void A_falling_statue_decides_the_battle_once(bool friendlyFalls, bool enemyFalls, string winner)
    {
        StartBattle();
        if (friendlyFalls) Battle.friendlyStatue!.health = 0;
        // Both statues are set before the same step, so in the last case the code has to choose,
        // and the loss takes priority.
        if (enemyFalls) Battle.enemyStatue!.health = 0;
        Step();
        Assert.True(Battle.hasEnded);
        Assert.Same(winner == "friendly" ? Friendly : Enemy, Battle.winningTeam);

        // Later changes do not decide it again, and the sides' units stop acting.
        Battle.friendlyStatue!.health = 0;
        Battle.enemyStatue!.health = 0;
        Step(5);
        Assert.Same(winner == "friendly" ? Friendly : Enemy, Battle.winningTeam);
        Assert.Null(Friendly.mostForwardUnit);
    }

    [Fact]
    public void The_shop_over_a_battle_stops_time_until_it_closes()
    {
        StartBattle();
        Battle.OpenShop();
        Battle.OpenShop(); // pressed again while loading
        // Time stops with the call itself, before the shop has loaded; the steps after it let the
        // loading finish.
        Assert.Equal(0f, World.Time.TimeScale);
        Step(2);
        // The second press must not have loaded a second shop.
        Assert.Single(SceneObject.FindObjectsOfType<Shop>());
        Assert.NotNull(Shop.instance);
        Assert.False(Battle.hud!.inputEnabled);

        Shop.instance!.Back();
        Step();
        Assert.False(Battle.hud.pauseMenu!.ActiveSelf);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.True(Battle.hud.inputEnabled);
        Assert.Null(Shop.instance);

        // The back key closes the shop, and the pause menu under it stays shut.
        Battle.OpenShop();
        Step(2);
        PressBack();
        Assert.Null(Shop.instance);
        // One press of the key may close only the shop and must not reach the pause menu as well.
        Assert.False(Battle.hud.pauseMenu.ActiveSelf);
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void The_hud_counters_follow_gold_and_population()
    {
        StartBattle();
        Friendly.QueueUnit(Unit.Type.MINER);
        // The counters are compared after a step, which lets the HUD pick up the new values.
        Step();
        Assert.Equal("350", Battle.hud!.goldText!.Text);
        Assert.Equal("3/40", Battle.hud.populationText!.Text);

        // A big purse stays on one line, smaller.
        Friendly.gold = 1_000_000;
        Step();
        var gold = Battle.hud.goldText;
        Assert.Equal("1000000", gold.Text);
        Assert.Single(gold.Layout().Lines);
        // The shrinking is seen in the applied size; FontSize keeps the size that was asked for,
        // and the population text stays at full size.
        Assert.True(gold.AppliedFontSize < gold.FontSize);
        Assert.Equal(gold.FontSize, Battle.hud.populationText.AppliedFontSize);
    }
}
