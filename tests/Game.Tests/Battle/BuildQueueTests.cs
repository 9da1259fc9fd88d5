/*
 * Checks a side's build queue: what queuing a unit costs, when it is refused, what cancelling
 * gives back and when the unit appears. Each test starts a battle, overwrites gold, population or
 * modifiers on the Team where it needs to, then calls QueueUnit or DeQueueUnit and reads the queue
 * and totals. Payment happens at queuing, so a finished unit must not change the population again.
 */
namespace Ironvale.Game.Tests.Battle;

public class BuildQueueTests : BattleTest
{
    // Template kinds: MINER 150 gold / 1 pop / 5 s, ZUZUDIVARE 125 / 1 / 4 s, VOZIRERE 450 / 3, ARCHER 300 / 2.
    public static TheoryData<string, int, int, Unit.Type, bool, string?> Cases => new()
    {
        // name, gold, population, kind -> queued, counter that says "NotEnough"
        { "too little gold", 30, 2, Unit.Type.ZUZUDIVARE, false, "gold" },
        { "exact price", 125, 2, Unit.Type.ZUZUDIVARE, true, null },
        { "population over the limit", 5000, 38, Unit.Type.VOZIRERE, false, "population" },
        { "population reaching exactly the limit", 5000, 38, Unit.Type.ARCHER, true, null },
        { "gold is checked before population", 10, 40, Unit.Type.MINER, false, "gold" },
    };

    /// <summary>
    /// Both limits are tried at their edge: at population 38 of 40, a VOZIRERE would make 41 and is
    /// refused, while an ARCHER makes exactly 40 and is accepted. In the last case both limits
    /// fail, and only the gold counter may react.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_friendly_side_pays_or_is_refused_with_feedback(string name, int gold, int population, Unit.Type kind, bool queued, string? counter)
    {
        _ = name;
        StartBattle();
        Sounds.Clear(); // the starting units' spawn sounds
        // Set directly, so the population need not match the units on the field; only the
        // arithmetic of QueueUnit is under test.
        Friendly.gold = gold;
        Friendly.population = population;
        var data = Unit.GetUnitData(kind)!;
        var hud = Battle.hud!;

        Friendly.QueueUnit(kind);

        Assert.Equal(queued ? 1 : 0, Friendly.buildQueue.Count);
        Assert.Equal(queued ? gold - data.cost : gold, Friendly.gold);
        Assert.Equal(queued ? population + data.population : population, Friendly.population);
        Assert.Equal(counter == "gold" ? ["NotEnough"] : [], hud.goldAnimator.triggers);
        Assert.Equal(counter == "population" ? ["NotEnough"] : [], hud.populationAnimator.triggers);
        // A refusal plays exactly one sound, on the UI mixer, and a successful order plays none.
        Assert.Equal(counter != null ? [("Error", SoundSeam.MIXER_UI)] : [], Sounds);
        // The achievement needs an accepted order that reaches 40. The case that already stands at
        // 40 but is refused must not unlock it.
        Assert.Equal(queued && Friendly.population == 40, AchievementsData.IsUnlocked(nameof(AchievementsData.AchievementType.MAX_POPULATION)));
    }

    [Fact]
    public void The_enemy_side_is_refused_silently()
    {
        StartBattle();
        Sounds.Clear();
        Enemy.gold = 10;
        Enemy.QueueUnit(Unit.Type.GIANT);
        Assert.Empty(Enemy.buildQueue);
        Assert.Empty(Sounds);
        Assert.Empty(Battle.hud!.goldAnimator.triggers);
    }

    [Fact]
    public void Cancelling_takes_the_newest_entry_of_the_kind_and_refunds_it_fully()
    {
        StartBattle();
        Friendly.gold = 1000;
        Friendly.QueueUnit(Unit.Type.ZUZUDIVARE);
        Friendly.QueueUnit(Unit.Type.MINER);
        Friendly.QueueUnit(Unit.Type.ZUZUDIVARE);
        Friendly.QueueUnit(Unit.Type.ZUZUDIVARE);
        Assert.Equal(1000 - 3 * 125 - 150, Friendly.gold);
        RunSeconds(1); // the head counts down

        // The search runs from the back: of ZUZUDIVARE, MINER, ZUZUDIVARE, ZUZUDIVARE the last
        // entry goes, so the head keeps its progress.
        Friendly.DeQueueUnit(Unit.Type.ZUZUDIVARE);
        Assert.Equal([Unit.Type.ZUZUDIVARE, Unit.Type.MINER, Unit.Type.ZUZUDIVARE], Friendly.buildQueue.Select(e => e.type));
        Friendly.DeQueueUnit(Unit.Type.ZUZUDIVARE);
        Friendly.DeQueueUnit(Unit.Type.ZUZUDIVARE); // the head, under construction
        Assert.Equal([Unit.Type.MINER], Friendly.buildQueue.Select(e => e.type));
        // All three refunds of 125 are back, also the one for the head that had already counted
        // down for a second: 475 + 375 = 850.
        Assert.Equal(1000 - 150, Friendly.gold);
        Assert.Equal(2 + 1, Friendly.population);
        Assert.Equal(0, Friendly.numberOfUnitsInBuildQueues[Unit.Type.ZUZUDIVARE]);

        // Nothing of this kind is queued, so the call must neither fail nor pay out.
        Friendly.DeQueueUnit(Unit.Type.GIANT);
        Assert.Equal(1000 - 150, Friendly.gold);
    }

    [Fact]
    public void The_enemy_pays_its_cost_factor_rounded_down_and_gets_the_same_back()
    {
        StartBattle();
        // Has to be set before queuing, since the price is taken then. 125 * 1.5 = 187.5 is
        // charged as 187, and the refund must be the same 187: giving back the plain 125 would
        // leave 938.
        Battle.difficultyModifers.unitCost = 1.5f;
        Enemy.gold = 1000;
        Enemy.QueueUnit(Unit.Type.ZUZUDIVARE); // 187.5
        Assert.Equal(1000 - 187, Enemy.gold);
        Enemy.DeQueueUnit(Unit.Type.ZUZUDIVARE);
        Assert.Equal(1000, Enemy.gold);
    }

    [Fact]
    public void A_queued_unit_is_built_beside_its_castle_after_its_build_time()
    {
        CastleArchers.enabledInBattles = false; // nothing else near the gate while it steps out
        StartBattle();
        Team.FormationPass = null; // keep the waypoint the side gave it at spawn
        Friendly.QueueUnit(Unit.Type.ZUZUDIVARE); // 4 s
        // Read after queuing, so it already includes the new unit.
        int population = Friendly.population;
        RunSeconds(3.9);
        Assert.Equal(0, Friendly.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE));
        Assert.True(RunUntil(() => Friendly.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE) == 1, 20));
        var unit = Assert.Single(Friendly.units, u => u.type == Unit.Type.ZUZUDIVARE);
        Assert.Equal(population, Friendly.population); // paid when queued
        // The two starting miners count towards population but not towards this number.
        Assert.Equal(1, Friendly.militaryPopulation);
        // The spawn point is 1.5 outside the left edge with a spread of 2 either way, so from
        // FieldLeft - 3.5 to FieldLeft + 0.5.
        Assert.InRange(unit.Transform.Position.X, GameScenes.FieldLeft - 1f - 0.5f - 2f, GameScenes.FieldLeft - 1f - 0.5f + 2f);
        // Sent 3 ahead of where it appeared (it has had a step or two to start walking out of the castle, and a
        // spawn point drawn beyond the field's edge is pulled back inside first).
        Assert.InRange(unit.waypoint.X - unit.Transform.Position.X, 2.5f, 3.6f);
        Assert.Empty(Friendly.buildQueue);
    }

    [Fact]
    public void A_debug_level_builds_on_the_next_physics_step()
    {
        StartBattle("DebugLevel");
        Friendly.QueueUnit(Unit.Type.GIANT);
        // One step is enough here, where a normal level would wait for the kind's build time.
        Step();
        Assert.Equal(1, Friendly.NumberOfUnitsOfType(Unit.Type.GIANT));
    }
}
