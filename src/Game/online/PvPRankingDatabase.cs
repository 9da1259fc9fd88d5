using System.Text.Json;
using Ironvale.Engine;
using MyPvP;

/// <summary>One league of the table: its width in points and the prizes for reaching it.</summary>
public class DataRewardPvPInfo
{
    public RankingEnum league;
    public int areaPointRange;
    public GiftItemData[] seasonPrizes = [];
}

/// <summary>The JSON form of the league table.</summary>
public class DataRewardPvPInfos
{
    public DataRewardPvPInfo[] dataReward = [];
}

/// <summary>The cup of each league (data asset "PvPCupDatabase"); icons are the names of vector cup drawings.</summary>
public class PvPCupDatabase
{
    public class PvPCupDatabaseInfo
    {
        public RankingEnum rankingEnum;
        public string icon = "";
    }

    public PvPCupDatabaseInfo[] cupDict = [];

    public string? GetCup(RankingEnum rankingEnum) => cupDict.FirstOrDefault(c => c.rankingEnum == rankingEnum)?.icon;
}

/// <summary>
/// The league table (data asset "PvPRankingDatabase"): the packaged table, or the one remote tuning hands in under
/// <see cref="keyRemoteConfig"/>; the first answer decides the table for the run.
/// </summary>
public class PvPRankingDatabase
{
    public const string ASSET = "PvPRankingDatabase";

    public string keyRemoteConfig = "";
    public PvPCupDatabase cupDatabase = new();
    public DataRewardPvPInfo[] PvPRankings = [];
    [System.Text.Json.Serialization.JsonIgnore] public DataRewardPvPInfo[] currentPvPRankings = [];

    static PvPRankingDatabase? packaged;

    /// <summary>The packaged database, loaded once per run.</summary>
    public static PvPRankingDatabase Packaged => packaged ??= Resources.Load<PvPRankingDatabase>(ASSET) is { } p ? Resources.Clone(p) : new PvPRankingDatabase();

    /// <summary>Where the remote value is read (the remote tuning facade); tests hand in their own.</summary>
    internal static Func<string, string, string> RemoteString = FirebaseConfig.GetString;

    internal static void ResetForTests()
    {
        packaged = null;
        RemoteString = FirebaseConfig.GetString;
    }

    /// <summary>A table is usable when it has leagues and every league is at least one point wide.</summary>
    public static bool IsUsable(DataRewardPvPInfo[]? table) => table is { Length: > 0 } && table.All(e => e != null && e.areaPointRange > 0);

    public DataRewardPvPInfo[] GetPvPRankingConfig()
    {
        if (currentPvPRankings.Length > 0) return currentPvPRankings;
        var remote = keyRemoteConfig.Length == 0 ? "" : RemoteString(keyRemoteConfig, "");
        if (remote.Length > 0 && Parse(remote) is { } table)
            return currentPvPRankings = table;
        currentPvPRankings = PvPRankings;
        return currentPvPRankings;
    }

    /// <summary>The table in a remote value, or null when it is not one (broken JSON, no leagues, a league with no width).</summary>
    public static DataRewardPvPInfo[]? Parse(string json)
    {
        DataRewardPvPInfos? infos;
        try { infos = JsonRecord.FromJson<DataRewardPvPInfos>(json); }
        catch (JsonException e) { Debug.LogError("league table: " + e.Message); return null; }
        if (!IsUsable(infos?.dataReward))
        {
            if (infos?.dataReward is { Length: > 0 }) Debug.LogError("league table: a league is zero or fewer points wide");
            return null;
        }
        return infos!.dataReward;
    }

    /// <summary>The table in its JSON form (enumerations as integers).</summary>
    public static string ToJson(DataRewardPvPInfo[] table) => JsonRecord.ToJson(new DataRewardPvPInfos { dataReward = table });

    public DataRewardPvPInfo? GetPvPRanking(int arenaPoint) => GetPvPRanking(arenaPoint, out _);

    /// <summary>The first league whose running sum of widths reaches the points; the last league above the table.</summary>
    public DataRewardPvPInfo? GetPvPRanking(int arenaPoint, out int index) => Locate(arenaPoint, out index, out _);

    /// <summary>The league of the points, its position and the running sum at its upper end.</summary>
    public DataRewardPvPInfo? Locate(int arenaPoint, out int index, out long upper)
    {
        var table = GetPvPRankingConfig();
        long sum = 0;
        for (int i = 0; i < table.Length; i++)
        {
            sum += table[i].areaPointRange;
            if (sum >= arenaPoint) { index = i; upper = sum; return table[i]; }
        }
        index = table.Length - 1;
        upper = sum;
        return table.Length > 0 ? table[^1] : null;
    }

    /// <summary>Progress through the league of the points, 0 to 100; 100 above the whole table.</summary>
    public float GetPercent(int arenaPoint)
    {
        var entry = Locate(arenaPoint, out _, out long upper);
        if (entry == null || entry.areaPointRange <= 0) return 100f;
        return 100f - Math.Clamp((upper - arenaPoint) * 100f / entry.areaPointRange, 0f, 100f);
    }

    public DataRewardPvPInfo? GetPvPRankingIndex(int index)
    {
        var table = GetPvPRankingConfig();
        return index >= 0 && index < table.Length ? table[index] : null;
    }

    public DataRewardPvPInfo? GetNextCupCompositionSprite(DataRewardPvPInfo currentRanking)
    {
        var table = GetPvPRankingConfig();
        int i = Array.IndexOf(table, currentRanking);
        return i >= 0 && i + 1 < table.Length ? table[i + 1] : null;
    }

    /// <summary>What a win is worth in a league (a loss costs half).</summary>
    public static int ScoreOf(RankingEnum league) => league switch
    {
        RankingEnum.Bronze => 300,
        RankingEnum.Sliver => 400,
        RankingEnum.Gold => 500,
        RankingEnum.Platinum => 600,
        RankingEnum.Diamond => 700,
        RankingEnum.Elite => 800,
        RankingEnum.Master => 800,
        RankingEnum.King => 900,
        _ => 10,
    };

    /// <summary>The win score for the league of the board's cached points in its last settled season.</summary>
    public int GetScore(string leaderboardName)
    {
        int season = ZephrinDataManager.GetPvPLeagueLeaderBoardVersion(leaderboardName);
        var entry = GetPvPRanking(ZephrinDataManager.GetPvPLeagueCacheValue(season, leaderboardName));
        return entry == null ? 10 : ScoreOf(entry.league);
    }

    public string? GetIcon(RankingEnum rankingEnum)
    {
        var icon = cupDatabase.GetCup(rankingEnum);
        if (icon == null) Debug.LogError("No cup for league " + rankingEnum);
        return icon;
    }

    public string? GetIconRank(RankingEnum rankingEnum) => cupDatabase.GetCup(rankingEnum) ?? cupDatabase.cupDict.FirstOrDefault()?.icon;

    public void TestData() => Debug.Log(ToJson(PvPRankings));
}
