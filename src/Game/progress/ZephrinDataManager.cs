using System.Globalization;
using Ironvale.Engine;

/// <summary>League caches per leaderboard in the key/value store.</summary>
public static class ZephrinDataManager
{
    public static int GetPvPLeagueLeaderBoardVersion(string leaderboardName) =>
        Prefs.GetInt(leaderboardName + "PVP_LEAGUE_LEADER_BOARD_VERSION", 0);

    public static void SetPvPLeagueCacheValue(int version, int value, string leaderboardName) =>
        Prefs.SetInt(leaderboardName + "PVP_LEAGUE_LEADER_BOARD_VALUE_" + version.ToString(CultureInfo.InvariantCulture), value);
}
