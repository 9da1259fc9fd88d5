using Ironvale.Engine;
using Ironvale.Game.Tests.EndOfBattle;

namespace Ironvale.Game.Tests.Modes;

/// <summary>Undead nights on the packaged level: what a won night carries to the next, how a lost one ends the run,
/// and leaving a night early.</summary>
public class UndeadNightTests : EndOfBattleTest
{
    const string Level = "Endless Deads/EndlessDeads";
    readonly List<(string Board, int Value)> posted = new();

    public UndeadNightTests() => EndlessDeadsData.PostScore = (b, v) => posted.Add((b, v));

    EndlessDeads Night => (EndlessDeads)global::Level.instance!;

    void StartNight()
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        StartBattle(Level);
        Step(2);
        Assert.IsType<EndlessDeads>(global::Level.instance);
    }

    /// <summary>The night runs out: dawn comes two seconds after the night's time is up.</summary>
    void EndTheNight()
    {
        Night.timeInState = Night.nightTime + 0.01f;
        Step();
        Assert.True(Night.state == Night.WaitForWin);
        RunSeconds(2.1);
    }

    [Fact]
    public void A_won_night_carries_the_army_its_gold_and_the_statues_damage_to_the_next()
    {
        StartNight();
        Assert.Equal(0, Night.currentDay);
        var army = Friendly.units.Where(u => u.type != Unit.Type.STATUE).Select(u => u.prefabType).Order().ToList();
        Assert.Equal(new[] { Unit.Type.MINER, Unit.Type.VOZIRERE_DAVEZUV, Unit.Type.ARCHER, Unit.Type.ZUZUDIVARE_ENDLESS_DEADS }.Order(), army);
        // The first night leaves the statue whole and the gold as the level sets it.
        Assert.Equal(Battle.friendlyStatue!.maxHealth, Battle.friendlyStatue.health);
        Assert.Equal(500, Friendly.gold);

        var archer = Friendly.units.First(u => u.prefabType == Unit.Type.ARCHER);
        archer.health -= 17f;
        Battle.friendlyStatue.health -= 120f;
        Friendly.QueueUnit(Unit.Type.ZUZUDIVARE); // paid for, not built by dawn
        int queuedCost = Unit.GetUnitData(Unit.Type.ZUZUDIVARE)!.cost;
        int gold = Friendly.gold;

        EndTheNight();
        Assert.True(Battle.hasEnded);
        Assert.Same(Friendly, Battle.winningTeam);
        Assert.Equal(1, EndlessDeadsData._currentDay);
        Assert.Equal(gold + queuedCost, EndlessDeadsData._gold);
        Assert.Equal(120f, EndlessDeadsData._statueHealthLost);
        Assert.True(AchievementsData.IsUnlocked(nameof(AchievementsData.AchievementType.ENDLESS_DEAD_1_DAY)));

        RunSeconds(4.1);
        Press(TheHud.winScreen!, "Continue");
        Assert.True(GoesTo("Armory"));

        // The next night: the same army with its wounds, the gold and the damaged statue.
        StartNight();
        Assert.Equal(1, Night.currentDay);
        Assert.Equal(army, Friendly.units.Where(u => u.type != Unit.Type.STATUE).Select(u => u.prefabType).Order().ToList());
        var again = Friendly.units.First(u => u.prefabType == Unit.Type.ARCHER);
        Assert.Equal(again.maxHealth - 17f, again.health, 3);
        Assert.Equal(gold + queuedCost, Friendly.gold);
        Assert.Equal(Battle.friendlyStatue!.maxHealth - 120f, Battle.friendlyStatue.health, 3);
        Assert.DoesNotContain(posted, p => p.Board == EndlessDeadsData.NightsBoard && p.Value != 2);
    }

    [Fact]
    public void A_lost_night_closes_the_run_posts_both_scores_once_and_is_not_counted_when_dawn_comes_after()
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData._currentDay = 2;
        EndlessDeadsData._totalZombiesKilled = 61;
        StartNight();
        Assert.Equal(2, Night.currentDay);
        Assert.Empty(posted);

        Battle.friendlyStatue!.health = 0f;
        // Dawn falls between the loss and its screen: the night must not count as survived.
        Night.timeInState = Night.nightTime - 0.5f;
        Step();
        Assert.Same(Enemy, Battle.winningTeam);
        Assert.True(GoesTo("EndOfDeads"));

        Assert.Equal([(EndlessDeadsData.LeagueBoard, 61), (EndlessDeadsData.NightsBoard, 3)], posted);
        Assert.Equal(3, EndlessDeadsData.daysSurvivedInLastRun);
        Assert.Equal(3, EndlessDeadsData._bestDaysSurvived);
        Assert.Equal(0, EndlessDeadsData._currentDay);
        Assert.Null(EndlessDeadsData._units.units);
    }

    [Theory]
    [InlineData(29.0, true)]
    [InlineData(31.0, false)]
    public void Save_and_leave_posts_the_scores_and_leaves_only_in_the_first_30_seconds(double at, bool leaves)
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData._currentDay = 4;
        EndlessDeadsData._totalZombiesKilled = 90;
        StartNight();
        RunUntil(() => World.Time.TimeSinceLevelLoad >= at);
        Battle.SaveAndQuitForEndlessDeads();
        if (leaves)
        {
            Assert.True(GoesTo("EndlessDeadsPlay"));
            Assert.Equal([(EndlessDeadsData.LeagueBoard, 90), (EndlessDeadsData.NightsBoard, 5)], posted);
        }
        else
        {
            Step(5);
            Assert.True(Battle.endlessDeadsCanNotSaveAndQuit!.ActiveSelf);
            Assert.Empty(posted);
        }
        // Either way the run stands where it was.
        Assert.Equal(4, EndlessDeadsData._currentDay);
    }

    [Fact]
    public void The_night_speeds_toward_dawn_once_every_undead_has_come_and_fallen()
    {
        StartNight();
        RunSeconds(1);
        // Nothing left to come and nobody alive on the undead side.
        Night.numUnitsToSpawn = Night.numUnitsSpawned;
        foreach (var u in Enemy.units.ToList()) u.RemoveWithoutKilling();
        float before = Night.timeInState;
        RunSeconds(1);
        Assert.InRange(Night.timeInState - before, 10.5f, 11.5f);

        // One more undead slows it down again while it stands.
        Night.SpawnUnit(Unit.Type.ZOMBIE);
        before = Night.timeInState;
        RunSeconds(1);
        Assert.InRange(Night.timeInState - before, 0.9f, 1.1f);
    }
}
