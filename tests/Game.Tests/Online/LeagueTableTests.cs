/*
 * Checks how a points total maps to a league, a progress percentage, a cup and a win score, on the
 * packaged table and on small tables built by Entry. A table entry holds a width, not a bound, so
 * a league ends at the sum of the widths up to and including its own. The remote tests set the
 * static PvPRankingDatabase.RemoteString delegate before their first lookup, because the table
 * picked then is kept.
 */
using Ironvale.Engine;
using MyPvP;

namespace Ironvale.Game.Tests.Online;

public class LeagueTableTests : GameTest
{
    static PvPRankingDatabase Db() => PvPRankingDatabase.Packaged;

    // The packaged table: widths 1000, 1500, 2000, 2500, 3000, 4000, 5000, 10000.
    [Theory]
    [InlineData(int.MinValue, RankingEnum.Bronze, 0, 0f)]
    [InlineData(0, RankingEnum.Bronze, 0, 0f)]
    [InlineData(1, RankingEnum.Bronze, 0, 0.1f)]
    [InlineData(1000, RankingEnum.Bronze, 0, 100f)]
    [InlineData(1001, RankingEnum.Sliver, 1, 100f / 1500)]
    [InlineData(2500, RankingEnum.Sliver, 1, 100f)]
    [InlineData(2501, RankingEnum.Gold, 2, 0.05f)]
    [InlineData(3500, RankingEnum.Gold, 2, 50f)]
    [InlineData(4500, RankingEnum.Gold, 2, 100f)]
    [InlineData(4501, RankingEnum.Platinum, 3, 0.04f)]
    [InlineData(7000, RankingEnum.Platinum, 3, 100f)]
    [InlineData(7001, RankingEnum.Diamond, 4, 100f / 3000)]
    [InlineData(10000, RankingEnum.Diamond, 4, 100f)]
    [InlineData(10001, RankingEnum.Elite, 5, 0.025f)]
    [InlineData(14000, RankingEnum.Elite, 5, 100f)]
    [InlineData(14001, RankingEnum.Master, 6, 0.02f)]
    [InlineData(19000, RankingEnum.Master, 6, 100f)]
    [InlineData(19001, RankingEnum.King, 7, 0.01f)]
    [InlineData(29000, RankingEnum.King, 7, 100f)]
    [InlineData(29001, RankingEnum.King, 7, 100f)]
    [InlineData(int.MaxValue, RankingEnum.King, 7, 100f)]
    public void Points_fall_in_their_league_with_their_progress(int points, RankingEnum league, int index, float percent)
    {
        // The upper bound belongs to the lower league: 2500 (1000 + 1500) is still Sliver at 100,
        // and 2501 opens Gold with 1 of 2000, or 0.05. Likewise 3500 is 1000 into Gold's 2000, so
        // 50. Negative totals count as Bronze at 0, and totals past 29000 stay King at 100.
        var entry = Db().GetPvPRanking(points, out int at);
        Assert.Equal((league, index), (entry!.league, at));
        Assert.Equal(percent, Db().GetPercent(points), 3);
        Assert.Equal("Cups/" + league, Db().cupDatabase.GetCup(league));
    }

    [Fact]
    public void A_table_of_three_hundred_four_hundred_five_hundred_places_the_boundaries()
    {
        // These widths put the upper bounds at 300, 700 and 1200.
        var db = new PvPRankingDatabase { PvPRankings = [Entry(RankingEnum.Bronze, 300), Entry(RankingEnum.Sliver, 400), Entry(RankingEnum.Gold, 500)] };
        Assert.Equal((RankingEnum.Bronze, 0f), (db.GetPvPRanking(0)!.league, db.GetPercent(0)));
        Assert.Equal((RankingEnum.Bronze, 100f), (db.GetPvPRanking(300)!.league, db.GetPercent(300)));
        Assert.Equal(RankingEnum.Sliver, db.GetPvPRanking(301)!.league);
        // One point into a width of 400: 1 / 400 is 0.25 percent.
        Assert.Equal(0.25f, db.GetPercent(301), 4);
        Assert.Equal((RankingEnum.Sliver, 100f), (db.GetPvPRanking(700)!.league, db.GetPercent(700)));
        Assert.Same(db.PvPRankings[1], db.GetNextCupCompositionSprite(db.PvPRankings[0]));
        // The last entry has no successor, and index 3 is one past the end of three entries; both
        // give null instead of throwing.
        Assert.Null(db.GetNextCupCompositionSprite(db.PvPRankings[2]));
        Assert.Null(db.GetPvPRankingIndex(3));
    }

    [Theory]
    [InlineData(RankingEnum.Bronze, 300)]
    [InlineData(RankingEnum.Sliver, 400)]
    [InlineData(RankingEnum.Gold, 500)]
    [InlineData(RankingEnum.Platinum, 600)]
    [InlineData(RankingEnum.Diamond, 700)]
    [InlineData(RankingEnum.Elite, 800)]
    [InlineData(RankingEnum.Master, 800)]
    [InlineData(RankingEnum.King, 900)]
    [InlineData((RankingEnum)8, 10)]
    public void A_win_is_worth_the_score_of_its_league(RankingEnum league, int score)
    {
        // A value outside the enum's named leagues, here 8, one past King, falls back to 10.
        Assert.Equal(score, PvPRankingDatabase.ScoreOf(league));
    }

    [Fact]
    public void The_win_score_follows_the_cached_points_of_the_last_settled_season()
    {
        // The version names the season whose cached points count. Season 4 holds 5000, between
        // 4501 and 7000, so Platinum's 600; had season 5's 20000 been read, the result would be
        // King's 900.
        ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(4, "Tournament");
        ZephrinDataManager.SetPvPLeagueCacheValue(4, 5000, "Tournament"); // Platinum
        ZephrinDataManager.SetPvPLeagueCacheValue(5, 20000, "Tournament"); // a season not settled yet
        Assert.Equal(600, Db().GetScore("Tournament"));
        // This test caches nothing under this name, so the score is that of Bronze.
        Assert.Equal(300, Db().GetScore("PvPLeague"));
    }

    [Fact]
    public void A_usable_remote_table_replaces_the_packaged_one_for_the_run()
    {
        var remote = new[] { Entry(RankingEnum.Bronze, 10), Entry(RankingEnum.King, 20) };
        string value = PvPRankingDatabase.ToJson(remote);
        Assert.Contains("\"league\":7", value);
        PvPRankingDatabase.RemoteString = (key, _) => key == "pvp_league_table" ? value : "";
        // 11 is one past the remote Bronze width of 10, while the packaged table would still say
        // Bronze.
        Assert.Equal(RankingEnum.King, Db().GetPvPRanking(11)!.league);
        PvPRankingDatabase.RemoteString = (_, _) => "";
        Assert.Equal(2, Db().GetPvPRankingConfig().Length); // chosen once
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"dataReward\":[]}")]
    [InlineData("{\"dataReward\":7}")]
    [InlineData("{\"dataReward\":[{\"league\":0,\"areaPointRange\":300,\"seasonPrizes\":[]},{\"league\":1,\"areaPointRange\":0,\"seasonPrizes\":[]}]}")]
    [InlineData("{\"dataReward\":[{\"league\":0,\"areaPointRange\":-5,\"seasonPrizes\":[]}]}")]
    public void A_broken_remote_table_leaves_the_packaged_one(string value)
    {
        // One bad entry rejects the whole table: in the fourth case the first width, 300, is
        // usable but the second is 0, and the packaged eight leagues still apply.
        PvPRankingDatabase.RemoteString = (_, _) => value;
        Assert.Equal(8, Db().GetPvPRankingConfig().Length);
        Assert.Equal(RankingEnum.Sliver, Db().GetPvPRanking(1001)!.league);
        Assert.Equal(100f / 1500, Db().GetPercent(1001), 3);
    }

    internal static DataRewardPvPInfo Entry(RankingEnum league, int range, params (GiftType type, int value)[] prizes) =>
        new() { league = league, areaPointRange = range, seasonPrizes = prizes.Select(p => new GiftItemData { giftType = p.type, Value = p.value }).ToArray() };
}
