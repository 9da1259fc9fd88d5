/*
 * Drives the build buttons through real clicks and key presses and checks what the player's side,
 * the button's own widgets and the sound log show afterwards. The tests start from HudTest's
 * running battle, set gold or population directly on the friendly side, and then act through the
 * HUD. The button only reflects state: counts, cost and queue live on the side, so most tests
 * compare the two after a press. Gold must be set after the battle has started and before the
 * press it is meant to pay for.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Hud;

public class BuildButtonTests : HudTest
{
    [Fact]
    public void A_press_queues_and_pays_and_the_cancel_button_refunds_through_the_side()
    {
        StartWithAllButtons();
        // The archer's price of 300 makes the sums below easy to follow: 1000 falls to 400 after
        // two presses, rises to 700 after one cancel and is back at 1000 after the second.
        Assert.Equal("300", UnitButton(Unit.Type.ARCHER).cost!.Text);
        Friendly.gold = 1000;
        int population = Friendly.population;
        var archer = Unit.GetUnitData(Unit.Type.ARCHER)!;

        Click(BuildButton(Unit.Type.ARCHER));
        Click(BuildButton(Unit.Type.ARCHER));

        Assert.Equal(1000 - 2 * archer.GetCost(true), Friendly.gold);
        // Population is taken when a unit is queued, not when it appears, so waiting units already
        // count against the limit.
        Assert.Equal(population + 2 * archer.population, Friendly.population);
        Assert.Equal(2, Friendly.numberOfUnitsInBuildQueues[Unit.Type.ARCHER]);
        Assert.Equal(["UnitCreate", "UnitCreate"], SoundNames);
        var button = UnitButton(Unit.Type.ARCHER);
        Assert.True(button.queueCount!.SceneObject.ActiveSelf);
        Assert.Equal("2", button.queueCount.Text);
        Assert.True(button.cancelButton!.SceneObject.ActiveSelf);
        // The head counts down: its timer shows the share of its time still to run.
        var head = Friendly.buildQueue[0];
        Assert.Equal(head.timeRemaining / head.buildTime, button.buildTimer!.FillAmount, 3);
        Assert.True(button.buildTimer.FillAmount < 1f);
        Assert.Equal(archer.GetCost(true).ToString(System.Globalization.CultureInfo.InvariantCulture), button.cost!.Text);

        Sounds.Clear();
        // One cancel takes back one archer, not the whole count, and the cancel sound is heard
        // alone because the log was just cleared.
        Click(button.cancelButton.SceneObject);
        Assert.Equal(1000 - archer.GetCost(true), Friendly.gold);
        Assert.Equal(population + archer.population, Friendly.population);
        Assert.Equal("1", button.queueCount.Text);
        Assert.Equal(["UnitBuild-Cancel"], SoundNames);

        Click(button.cancelButton.SceneObject);
        Assert.Equal(1000, Friendly.gold);
        // Count, cancel button and timer are switched off as objects once nothing of this kind is
        // queued; a "0" is not shown.
        Assert.False(button.queueCount.SceneObject.ActiveSelf);
        Assert.False(button.cancelButton.SceneObject.ActiveSelf);
        Assert.False(button.buildTimer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bought_unit_appears_beside_the_castle_after_its_build_time()
    {
        StartWithAllButtons();
        Friendly.gold = 1000;
        int before = Friendly.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE);
        Click(BuildButton(Unit.Type.ZUZUDIVARE));
        // The build time is read while the entry is still at the head of the queue. The extra 0.1
        // seconds below leaves room for the frame that finishes the unit.
        float buildTime = Friendly.buildQueue[0].buildTime;
        RunSeconds(buildTime + 0.1);
        Assert.Equal(before + 1, Friendly.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE));
        Assert.False(UnitButton(Unit.Type.ZUZUDIVARE).queueCount!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row runs short of just one resource: 30 gold with population 2, or population 39 with
    /// 5000 gold. That way the counter that reacts can be tied to one cause.
    /// </summary>
    public static TheoryData<string, int, int, Unit.Type, string> Refusals => new()
    {
        // name, gold, population, kind, counter that plays "NotEnough"
        { "too little gold", 30, 2, Unit.Type.ZUZUDIVARE, "gold" },
        { "population over the limit", 5000, 39, Unit.Type.ARCHER, "population" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_press_animates_the_right_counter_and_plays_error_and_create(string name, int gold, int population, Unit.Type kind, string counter)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        StartWithAllButtons();
        Friendly.gold = gold;
        Friendly.population = population;

        Click(BuildButton(kind));

        Assert.Empty(Friendly.buildQueue);
        Assert.Equal(gold, Friendly.gold);
        // The create sound follows the error sound even though nothing was queued, so hearing
        // "UnitCreate" does not prove a purchase.
        Assert.Equal(["Error", "UnitCreate"], SoundNames);
        var hit = counter == "gold" ? Hud.goldAnimator : Hud.populationAnimator;
        var other = counter == "gold" ? Hud.populationAnimator : Hud.goldAnimator;
        Assert.Equal(["NotEnough"], hit.triggers);
        Assert.Empty(other.triggers);
        // The engine animator of that counter plays the punch, and the other one stays idle.
        Assert.Equal("NotEnough", hit.animator!.CurrentStateName);
        Assert.NotEqual("NotEnough", other.animator!.CurrentStateName);
        // The punch is a scale animation, so the scale is away from 1 right after the press. One
        // second later it must be back at 1, or the counter would stay enlarged.
        Assert.NotEqual(1f, hit.animator.Transform.LocalScale.X);
        RunSeconds(1);
        Assert.Equal("Idle", hit.animator.CurrentStateName);
        Assert.Equal(1f, hit.animator.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Away_from_time_scale_one_a_build_press_does_nothing_but_cancel_and_stances_still_act(float scale)
    {
        StartWithAllButtons();
        // A human opponent is set up so that a build press slipping through would also leave a
        // sent call in the view.
        var view = PlayOnline(againstComputer: false);
        Friendly.gold = 1000;
        // The miner is queued on the side itself and at normal speed, because the HUD would refuse
        // it once the time scale has changed.
        Friendly.QueueUnit(Unit.Type.MINER);
        Step();
        Sounds.Clear();
        World.Time.TimeScale = scale;

        // Three ways into a build are tried: the click, the number key and a direct call to the
        // HUD method. The time scale rule has to hold for each of them.
        Click(BuildButton(Unit.Type.ZUZUDIVARE));
        PressKey(Key.Alpha2);
        Hud.BuildGiant();
        Assert.Equal(0, Friendly.numberOfUnitsInBuildQueues[Unit.Type.ZUZUDIVARE]);
        Assert.Equal(0, Friendly.numberOfUnitsInBuildQueues[Unit.Type.GIANT]);
        Assert.Empty(SoundNames);
        Assert.Empty(view.sent);

        Click(UnitButton(Unit.Type.MINER).cancelButton!.SceneObject);
        Assert.Equal(0, Friendly.numberOfUnitsInBuildQueues[Unit.Type.MINER]);
        Click(Hud.attackButton!.SceneObject);
        Assert.Equal(Team.Stance.ATTACK, Friendly.stance);
    }

    public static TheoryData<Key, Unit.Type> KeyCases => new()
    {
        { Key.Alpha1, Unit.Type.MINER },
        { Key.Alpha2, Unit.Type.ZUZUDIVARE },
        { Key.Alpha3, Unit.Type.ARCHER },
        { Key.Alpha4, Unit.Type.VOZIRERE },
        { Key.Alpha5, Unit.Type.DUDOZEDI },
        { Key.Alpha6, Unit.Type.GIANT },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_one_to_six_press_the_buttons_in_their_order(Key key, Unit.Type kind)
    {
        StartWithAllButtons();
        Friendly.gold = 5000;
        PressKey(key);
        Assert.Single(Friendly.buildQueue);
        Assert.Equal(kind, Friendly.buildQueue[0].type);
    }

    [Fact]
    public void Locked_kinds_hide_their_buttons_and_ignore_their_keys()
    {
        StartBattle();
        // The list holds the kinds that stay available. MINER and VOZIRERE have slots 0 and 3 in
        // the button order, which gives the pattern of shown buttons below.
        Hud.UpdateHudForLockedUnits([Unit.Type.MINER, Unit.Type.VOZIRERE]);
        Friendly.gold = 5000;
        var shown = Hud.unitBuildButtons.Select(b => b!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal([true, false, false, true, false, false], shown);
        Assert.False(Hud.unitBuildButtons[1]!.Interactable);
        // The shown buttons close up from the left.
        Assert.True(Centre(BuildButton(Unit.Type.VOZIRERE)).X < Centre(BuildButton(Unit.Type.ZUZUDIVARE)).X + 1f);

        // Keys stay bound to the kind and not to the place on screen: VOZIRERE is now the second
        // visible button but still answers to key 4.
        PressKey(Key.Alpha2);
        PressKey(Key.Alpha6);
        Assert.Empty(Friendly.buildQueue);
        PressKey(Key.Alpha4);
        Assert.Equal(Unit.Type.VOZIRERE, Assert.Single(Friendly.buildQueue).type);
    }

    [Fact]
    public void The_shop_over_the_battle_switches_off_clicks_and_keys()
    {
        StartWithAllButtons();
        Friendly.gold = 5000;
        Hud.inputEnabled = false;
        // Normal speed is set explicitly so that the time scale rule cannot be the reason the
        // presses are ignored.
        World.Time.TimeScale = 1f;
        Click(BuildButton(Unit.Type.MINER));
        PressKey(Key.Alpha1);
        Assert.Empty(Friendly.buildQueue);
        // The same click works once input is back on, which shows that the flag alone had stopped
        // it.
        Hud.inputEnabled = true;
        Click(BuildButton(Unit.Type.MINER));
        Assert.Single(Friendly.buildQueue);
    }

    [Fact]
    public void A_queued_kind_behind_another_shows_a_full_timer_and_a_count_without_a_queue_does_not_fail()
    {
        StartWithAllButtons();
        Friendly.gold = 5000;
        // The miner is queued first and so is the head; only its timer runs, while the giant's
        // share stays at 1 until its turn.
        Friendly.QueueUnit(Unit.Type.MINER);
        Friendly.QueueUnit(Unit.Type.GIANT);
        RunSeconds(0.5);
        var giant = UnitButton(Unit.Type.GIANT);
        Assert.Equal(1f, giant.buildTimer!.FillAmount);
        Assert.True(UnitButton(Unit.Type.MINER).buildTimer!.FillAmount < 1f);

        Friendly.buildQueue.Clear(); // the debug command empties the queue and leaves the counts
        // The giant's count is still 1 with no entry behind it. The refresh must cope with finding
        // no entry and falls back to a full timer.
        Step(3);
        Assert.True(giant.queueCount!.SceneObject.ActiveSelf);
        Assert.Equal(1f, giant.buildTimer.FillAmount);
    }
}
