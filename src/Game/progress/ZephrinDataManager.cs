using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// Per leaderboard: the player's cached score per board version, the version last seen and the index of the last
/// season reward given, as plain integer keys (not flushed here). Also turns league and gift rewards into grants.
/// </summary>
public static class ZephrinDataManager
{
    public const string VALUE_SUFFIX = "PVP_LEAGUE_LEADER_BOARD_VALUE_";
    public const string VERSION_SUFFIX = "PVP_LEAGUE_LEADER_BOARD_VERSION";
    public const string REWARD_INDEX_SUFFIX = "PVP_LEADERBOARD_REWARD_INDEX";

    public static string ValueKey(int version, string leaderboardName) =>
        leaderboardName + VALUE_SUFFIX + version.ToString(CultureInfo.InvariantCulture);

    public static int GetPvPLeagueCacheValue(int version, string leaderboardName) => Prefs.GetInt(ValueKey(version, leaderboardName));
    public static void SetPvPLeagueCacheValue(int version, int value, string leaderboardName) => Prefs.SetInt(ValueKey(version, leaderboardName), value);

    public static int GetPvPLeagueLeaderBoardVersion(string leaderboardName) => Prefs.GetInt(leaderboardName + VERSION_SUFFIX);
    public static void SetPvPLeagueLeaderBoardVersion(int value, string leaderboardName) => Prefs.SetInt(leaderboardName + VERSION_SUFFIX, value);

    public static int GetPvPLeaderBoardRewardIndex(string leaderboardName) => Prefs.GetInt(leaderboardName + REWARD_INDEX_SUFFIX);
    public static void SetPvPLeaderBoardRewardIndex(int value, string leaderboardName) => Prefs.SetInt(leaderboardName + REWARD_INDEX_SUFFIX, value);

    /// <summary>There is no stored gold outside a battle: grants nothing.</summary>
    public static void AddGold(int value) { }

    public static void AddCrystal(int value) => ShopData.GiveGems(value, "tournament", true, "Gems", null);

    public static void AddPiece(int value) => ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, value, true);

    internal static void ResetForTests() { }
}
