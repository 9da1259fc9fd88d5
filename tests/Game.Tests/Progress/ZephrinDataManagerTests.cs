/*
 * Checks the leaderboard numbers kept in Prefs and the rewards paid into the shop wallet. Cached
 * values are stored per board and version, while the board version and reward index are stored
 * once per board.
 */
using Ironvale.Engine;
using static Ironvale.Game.Tests.Progress.ProgressFixtures;

namespace Ironvale.Game.Tests.Progress;

public class ZephrinDataManagerTests : GameTest
{
    [Fact]
    public void A_board_never_written_reads_zero_everywhere()
    {
        Assert.Equal((0, 0, 0), (ZephrinDataManager.GetPvPLeagueCacheValue(3, "Tournament"),
            ZephrinDataManager.GetPvPLeagueLeaderBoardVersion("Tournament"), ZephrinDataManager.GetPvPLeaderBoardRewardIndex("Tournament")));
    }

    [Fact]
    public void Caches_are_kept_apart_per_board_and_version_under_their_keys_and_survive_a_restart()
    {
        ZephrinDataManager.SetPvPLeagueCacheValue(3, 120, "Tournament");
        ZephrinDataManager.SetPvPLeagueCacheValue(4, 75, "Tournament");
        ZephrinDataManager.SetPvPLeagueCacheValue(4, 9, "PvPLeague");
        ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(4, "Tournament");
        ZephrinDataManager.SetPvPLeaderBoardRewardIndex(2, "PvP");

        RestartStores();
        // The key is the board name, a fixed middle part and the version, so version 3 and version
        // 4 of one board don't overwrite each other.
        Assert.Equal(120, Prefs.GetInt("TournamentPVP_LEAGUE_LEADER_BOARD_VALUE_3"));
        Assert.Equal(75, ZephrinDataManager.GetPvPLeagueCacheValue(4, "Tournament"));
        Assert.Equal(9, ZephrinDataManager.GetPvPLeagueCacheValue(4, "PvPLeague"));
        Assert.Equal(4, Prefs.GetInt("TournamentPVP_LEAGUE_LEADER_BOARD_VERSION"));
        Assert.Equal(0, ZephrinDataManager.GetPvPLeagueLeaderBoardVersion("PvPLeague"));
        // The board name is simply put in front, which is why "PvP" is followed by another "PVP".
        Assert.Equal(2, Prefs.GetInt("PvPPVP_LEADERBOARD_REWARD_INDEX"));
    }

    [Fact]
    public void League_rewards_turn_into_wallet_grants()
    {
        ShopData.Load();
        // Gold adds no gems, and zero crystals must not even send a "Gems" event.
        ZephrinDataManager.AddGold(1000);
        ZephrinDataManager.AddCrystal(0);
        Assert.Equal(0, ShopData.gems);
        Assert.Empty(Events("Gems"));

        // Crystals become gems one for one, and pieces become loot boxes.
        ZephrinDataManager.AddCrystal(40);
        ZephrinDataManager.AddPiece(2);
        Assert.Equal((40, 2), (ShopData.gems, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX)));
    }
}
