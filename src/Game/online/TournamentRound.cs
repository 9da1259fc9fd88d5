using Ironvale.Engine;

/// <summary>
/// Sets up the battle of a tournament round on both devices: the master takes the round's level and difficulty from
/// its own ladder and tells the room; the other device takes them only when the level is one of its own ladder's.
/// </summary>
public static class TournamentRound
{
    /// <summary>The lobby's start callback on the master: the round's battle, then the match scene for both devices.</summary>
    public static void MasterStart()
    {
        if (TournamentData.GetOpponent(0) == null) return;
        TournamentData.Load();
        var level = LevelToLoad();
        if (level == null) return;
        Prepare(level, TournamentData.difficulty);
        var client = OnlineNetwork.Client;
        if (client != null && client.InRoom && !OnlineGameData.isAI)
        {
            client.SetRoomProperties(new Dictionary<string, object?>
            {
                [OnlineGameLobbyController.RoundLevelProperty] = level.levelName,
                [OnlineGameLobbyController.RoundDifficultyProperty] = TournamentData.difficulty,
            });
            client.LoadLevel(MultiplayerScene.Name);
        }
        else SceneManager.LoadSceneAsync(MultiplayerScene.Name);
    }

    /// <summary>The level of the current round: the ladder's for the tier, else any of the tournament's levels.</summary>
    public static TournamentData.LevelData? LevelToLoad()
    {
        var levels = TournamentData.data?.levels ?? [];
        int tier = TournamentData.tier;
        var rounds = TournamentData.roundLevels;
        if (tier >= 0 && tier < rounds.Count && levels.FirstOrDefault(l => l.levelName == rounds[tier]) is { } match) return match;
        return levels.Length == 0 ? null : levels[Rand.Range(0, levels.Length)];
    }

    /// <summary>The other device: the master's level, when it is one of this device's tournament levels, and its difficulty (0 to 2).</summary>
    public static bool TryPrepareFromMaster(object? levelName, object? difficulty)
    {
        TournamentData.Load();
        var level = (TournamentData.data?.levels ?? []).FirstOrDefault(l => levelName is string name && l.levelName == name);
        if (level == null || difficulty is not int d || d < 0 || d > 2)
        {
            Debug.LogWarning("The master's round is not one of this device's tournament levels: not loaded");
            return false;
        }
        Prepare(level, d);
        return true;
    }

    static void Prepare(TournamentData.LevelData level, int difficulty)
    {
        Game.levelToLoad = TournamentData.LEVEL_FOLDER + level.levelName;
        CampaignData.SetSaveSlot(CampaignData.TOURNAMENT_SAVE_SLOT);
        CampaignData.Reset();
        CampaignData.upgradePoints = level.upgradePoints;
        CampaignData.level = 12;
        CampaignData.difficulty = difficulty;
        CampaignData.Save();
        Game.personalityToLoad = TournamentData.GetOpponent(0);
    }
}
