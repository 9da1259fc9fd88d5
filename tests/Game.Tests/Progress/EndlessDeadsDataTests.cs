/*
 * Checks the data of an endless run, whose properties read and write Prefs directly, so an
 * assignment is stored under its own key without a separate load or save step. Assigning the night
 * or the total kills also unlocks achievements. StartNewEndlessDeadsCampaign counts the run that
 * ended and resets it, while Finish caches the total kills for the league board. A run's upgrades
 * are kept in the campaign slot reserved for it, which is why one test also goes through
 * CampaignData.
 */
using Ironvale.Engine;
using static Ironvale.Game.Tests.Progress.ProgressFixtures;
using A = AchievementsData.AchievementType;

namespace Ironvale.Game.Tests.Progress;

public class EndlessDeadsDataTests : GameTest
{
    readonly List<string> unlocked = new();

    public EndlessDeadsDataTests()
    {
        ProgressPopups.ShowAchievement = unlocked.Add;
    }

    [Fact]
    public void Absent_values_read_as_their_defaults_and_the_seen_list_is_written_on_first_read()
    {
        Assert.Equal((0, 500, 500f, 0, 0, false, 0), (EndlessDeadsData._currentDay, EndlessDeadsData._gold,
            EndlessDeadsData._statueHealthLost, EndlessDeadsData._zombiesKilled, EndlessDeadsData._totalZombiesKilled,
            EndlessDeadsData._hasBarricade, EndlessDeadsData._bestDaysSurvived));
        Assert.Null(EndlessDeadsData._units.units);
        // Checked before the first read, because that read stores the empty list. The army, in
        // contrast, reads as null until one is assigned.
        Assert.False(Prefs.HasKey("endlessDeads_unitsSeen"));
        Assert.Empty(EndlessDeadsData._unitsSeen.units);
        Assert.Equal("{\"units\":[]}", Prefs.GetString("endlessDeads_unitsSeen"));
    }

    [Fact]
    public void The_run_survives_a_restart_under_its_own_keys()
    {
        // Both lists go by index: the first unit has lost 12.5, the second 0. Unit types are
        // stored as numbers, so a changed enum value would change the meaning of saved runs.
        EndlessDeadsData._units = new EndlessDeadsData.Units
        {
            units = [Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER], healthLoss = [12.5f, 0f],
        };
        EndlessDeadsData._gold = 740;
        EndlessDeadsData._statueHealthLost = 87.25f;
        EndlessDeadsData._hasBarricade = true;
        EndlessDeadsData.SeenUnit(Unit.Type.ZOMBIE_RUNNER);
        EndlessDeadsData.SeenUnit(Unit.Type.ZOMBIE);
        Assert.Equal("{\"units\":[1,2],\"healthLoss\":[12.5,0]}", Prefs.GetString("endlessDeads_units"));

        RestartStores();
        var army = EndlessDeadsData._units;
        Assert.Equal([Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER], army.units);
        Assert.Equal([12.5f, 0f], army.healthLoss);
        Assert.Equal((740, 87.25f, true), (EndlessDeadsData._gold, EndlessDeadsData._statueHealthLost, EndlessDeadsData._hasBarricade));
        // Seen kinds are kept in the order they were met, 19 before 15, not sorted.
        Assert.Equal("{\"units\":[19,15]}", Prefs.GetString("endlessDeads_unitsSeen"));
    }

    [Fact]
    public void Seeing_a_kind_again_writes_nothing()
    {
        EndlessDeadsData.SeenUnit(Unit.Type.ZOMBIE_TANK);
        // The trailing space marks this exact text: a needless rewrite would produce the list
        // without it.
        Prefs.SetString("endlessDeads_unitsSeen", "{\"units\":[17]} ");
        EndlessDeadsData.SeenUnit(Unit.Type.ZOMBIE_TANK);
        Assert.Equal("{\"units\":[17]} ", Prefs.GetString("endlessDeads_unitsSeen"));
    }

    /// <summary>
    /// Reaching a night unlocks its threshold and the lower ones in the same write: 12 gives the
    /// achievements for 10, 5 and 1, and 4 only the one for 1.
    /// </summary>
    [Theory]
    [InlineData(0, new A[0])]
    [InlineData(1, new[] { A.ENDLESS_DEAD_1_DAY })]
    [InlineData(4, new[] { A.ENDLESS_DEAD_1_DAY })]
    [InlineData(5, new[] { A.ENDLESS_DEAD_5_DAY, A.ENDLESS_DEAD_1_DAY })]
    [InlineData(12, new[] { A.ENDLESS_DEAD_10_DAY, A.ENDLESS_DEAD_5_DAY, A.ENDLESS_DEAD_1_DAY })]
    [InlineData(20, new[] { A.ENDLESS_DEAD_20_DAY, A.ENDLESS_DEAD_10_DAY, A.ENDLESS_DEAD_5_DAY, A.ENDLESS_DEAD_1_DAY })]
    public void Writing_the_night_unlocks_the_nights_reached_highest_first(int night, A[] expected)
    {
        EndlessDeadsData._currentDay = night;
        Assert.Equal(expected.Select(a => a.ToString()), unlocked);
        Assert.Equal(night, EndlessDeadsData._currentDay);
    }

    [Theory]
    [InlineData(99, new A[0])]
    [InlineData(100, new[] { A.ENDLESS_DEAD_KILL_100 })]
    [InlineData(1000, new[] { A.ENDLESS_DEAD_KILL_1000, A.ENDLESS_DEAD_KILL_100 })]
    public void Writing_the_total_kills_unlocks_the_kill_achievements(int kills, A[] expected)
    {
        EndlessDeadsData._totalZombiesKilled = kills;
        Assert.Equal(expected.Select(a => a.ToString()), unlocked);
    }

    [Fact]
    public void A_new_run_after_a_first_night_loss_keeps_totals_and_barricade_and_clears_the_rest()
    {
        CampaignData.SetSaveSlot(CampaignData.ENDLESS_DEADS_SAVE_SLOT);
        CampaignData.Load();
        // Two points with one spent leave a point and an upgrade in the run's slot, so both resets
        // have something to clear.
        CampaignData.upgradePoints = 2;
        CampaignData.Save();
        CampaignData.Upgrade(CampaignData.U_GIANT_HEALTH);
        EndlessDeadsData._gold = 900;
        EndlessDeadsData._zombiesKilled = 40;
        EndlessDeadsData._totalZombiesKilled = 60;
        EndlessDeadsData._hasBarricade = true;
        EndlessDeadsData._units = new EndlessDeadsData.Units { units = [Unit.Type.MINER], healthLoss = [1f] };
        EndlessDeadsData.SeenUnit(Unit.Type.ZOMBIE_VAD);
        foreach (var kind in EndlessDeadsData.DiscoverableKinds) Prefs.SetInt(EndlessDeadsData.DiscoveredKey(kind), 1);
        // Another slot is current when the new run starts, so the reset has to reach the run's own
        // slot by itself.
        CampaignData.SetSaveSlot(0);

        EndlessDeadsData.StartNewEndlessDeadsCampaign();
        EndlessDeadsData.Finish();

        // The night counts from 0, so a run lost on the first night, with no night ever stored,
        // still counts as 0 + 1 = 1 survived.
        Assert.Equal(1, EndlessDeadsData.daysSurvivedInLastRun);
        Assert.Equal(Event("endlessDeadsNightsSurvived", "{\"nights\":1}"), Assert.Single(Events("endlessDeadsNightsSurvived")));
        RestartStores(); // the new run was flushed
        Assert.Equal((0, 500, 0, 60, true, 1), (EndlessDeadsData._currentDay, EndlessDeadsData._gold, EndlessDeadsData._zombiesKilled,
            EndlessDeadsData._totalZombiesKilled, EndlessDeadsData._hasBarricade, EndlessDeadsData._bestDaysSurvived));
        Assert.Null(EndlessDeadsData._units.units);
        Assert.Empty(EndlessDeadsData._unitsSeen.units);
        // The default of -1 tells a missing key from a stored 0: the reset has to write the 0.
        Assert.All(EndlessDeadsData.DiscoverableKinds, k => Assert.Equal(0, Prefs.GetInt("EndlessDeadDiscovered_" + k, -1)));
        CampaignData.SetSaveSlot(CampaignData.ENDLESS_DEADS_SAVE_SLOT);
        Assert.Equal(0, CampaignData.GetUpgradeLevel(CampaignData.U_GIANT_HEALTH));
        Assert.Equal((12, 0), (CampaignData.level, CampaignData.upgradePoints));
    }

    [Fact]
    public void The_best_run_only_grows()
    {
        // Night 4 makes 5 days, below the best of 9, which stays. Night 11 makes 12 and replaces
        // it.
        EndlessDeadsData._bestDaysSurvived = 9;
        EndlessDeadsData._currentDay = 4;
        EndlessDeadsData.StartNewEndlessDeadsCampaign();
        Assert.Equal((5, 9), (EndlessDeadsData.daysSurvivedInLastRun, EndlessDeadsData._bestDaysSurvived));
        EndlessDeadsData._currentDay = 11;
        EndlessDeadsData.StartNewEndlessDeadsCampaign();
        Assert.Equal((12, 12), (EndlessDeadsData.daysSurvivedInLastRun, EndlessDeadsData._bestDaysSurvived));
    }

    [Fact]
    public void Finishing_caches_the_total_kills_under_the_league_boards_current_version()
    {
        // The board's version is part of the cache key, so the 345 kills go under version 3 and
        // the 11 cached for version 2 stay.
        ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(3, "PvPLeague");
        ZephrinDataManager.SetPvPLeagueCacheValue(2, 11, "PvPLeague");
        EndlessDeadsData._totalZombiesKilled = 345;
        EndlessDeadsData.Finish();
        Assert.Equal(345, Prefs.GetInt("PvPLeaguePVP_LEAGUE_LEADER_BOARD_VALUE_3"));
        Assert.Equal(11, ZephrinDataManager.GetPvPLeagueCacheValue(2, "PvPLeague"));
    }
}
