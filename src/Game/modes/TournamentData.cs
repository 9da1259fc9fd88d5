/// <summary>
/// The tournament's static state. This form carries the current avatar the sides read and the round and finish
/// flags the end of a battle moves; the ladder and its stored record grow from here.
/// </summary>
public static class TournamentData
{
    public enum AvatarType { NONE = 0, MINER = 1, ZUZUDIVARE = 2, VORIROVE = 3, VOZIRERE = 4, DUDOZEDI = 5, GIANT = 6 }
    public enum STATE { WAITING = 0, READY_TO_START = 1, IN_PROGRESS = 2, WIN_LOSS = 3 }

    public const int SECONDS_TO_WAIT = 10800;

    public static string avatar = "Miner";
    public static int tier = 4;
    public static int difficulty;
    public static int scorePvP;
    public static bool hasStarted;
    public static bool shouldShowWinLoss;
    /// <summary>Unix seconds (UTC) of the last finish.</summary>
    public static long lastTournamentFinishTime;

    public static AvatarType GetAvatarType() =>
        Enum.TryParse<AvatarType>(avatar, true, out var t) && Enum.IsDefined(t) ? t : AvatarType.NONE;

    /// <summary>A won round: one row up the ladder, never below -1.</summary>
    public static void ProgressToNextRound()
    {
        Ironvale.Engine.Debug.Log("Progress to next round: " + tier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        tier = Math.Max(-1, tier - 1);
    }

    public static bool HasWonTournament() => tier <= 0;

    /// <summary>Ends the running tournament; a second call changes nothing more.</summary>
    public static void FinishTournament()
    {
        Ironvale.Engine.Debug.Log("Finish Tournament");
        if (hasStarted)
        {
            if (HasWonTournament())
            {
                BrakmorAnalytics.ReportEvent("Win Tournament");
                switch (difficulty)
                {
                    case 0: AchievementsData.Unlock(AchievementsData.AchievementType.WIN_NORMAL_CROWN); BrakmorAnalytics.ReportEvent("Win Normal Crown"); break;
                    case 1: AchievementsData.Unlock(AchievementsData.AchievementType.WIN_HARD_CROWN); BrakmorAnalytics.ReportEvent("Win Hard Crown"); break;
                    case 2: AchievementsData.Unlock(AchievementsData.AchievementType.WIN_INSANE_CROWN); BrakmorAnalytics.ReportEvent("Win Insane Crown"); break;
                }
            }
            lastTournamentFinishTime = new DateTimeOffset(DeviceClock.UtcNow).ToUnixTimeSeconds();
            shouldShowWinLoss = true;
        }
        hasStarted = false;
    }

    public static STATE GetTournamentState()
    {
        if (shouldShowWinLoss) return STATE.WIN_LOSS;
        if (hasStarted) return STATE.IN_PROGRESS;
        long now = new DateTimeOffset(DeviceClock.UtcNow).ToUnixTimeSeconds();
        return now - lastTournamentFinishTime > SECONDS_TO_WAIT - 1 ? STATE.READY_TO_START : STATE.WAITING;
    }

    internal static void ResetForTests()
    {
        avatar = "Miner";
        tier = 4;
        difficulty = 0;
        scorePvP = 0;
        hasStarted = false;
        shouldShowWinLoss = false;
        lastTournamentFinishTime = 0;
    }
}
