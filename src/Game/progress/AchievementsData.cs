using Ironvale.Engine;

/// <summary>The achievements the player has unlocked. This form keeps them in memory only.</summary>
public static class AchievementsData
{
    public enum AchievementType
    {
        FINISH_NORMAL = 0, FINISH_HARD = 1, FINISH_INSANE = 2,
        FIRST_KILL_AS_ZUZUDIVARE = 3, FIRST_KILL_AS_ARCHER = 4, FIRST_KILL_AS_VOZIRERE = 5, FIRST_KILL_AS_DUDOZEDI = 6,
        FIRST_KILL_AS_GIANT = 7, DAMAGE_FROM_BEHIND = 8, THROW_A_SPEAR = 9, SWORD_JUMP = 10, DROP_OFF_GOLD = 11,
        MAX_POPULATION = 12, EIGHT_MINERS = 13, PHALANX = 14, ARCHER_CLAN = 15,
        FULL_MINER = 16, FULL_VORIROVE = 17, FULL_ZUZUDIVARE = 18, FULL_VOZIRERE = 19, FULL_DUDOZEDI = 20, FULL_STATUE = 21, FULL_GIANT = 22,
        DONT_NEED_NO_UPGRADES = 23, WIN_NORMAL_CROWN = 24, WIN_HARD_CROWN = 25, WIN_INSANE_CROWN = 26,
        UNLOCK_ALL_AVATARS = 27, UNLOCK_VORIROVE_AVATAR = 28, UNLOCK_VOZIRERE_AVATAR = 29, UNLOCK_DUDOZEDI_AVATAR = 30,
        UNLOCK_GIANT_AVATAR = 31, ENDLESS_DEAD_1_DAY = 32, ENDLESS_DEAD_5_DAY = 33, ENDLESS_DEAD_10_DAY = 34,
        ENDLESS_DEAD_20_DAY = 35, ENDLESS_DEAD_KILL_100 = 36, ENDLESS_DEAD_KILL_1000 = 37,
        ENDLESS_DEAD_KILL_VAD_WITH_USER = 38, ENDLESS_DEAD_BARRICADE = 39, ENDLESS_DEAD_DAVEZUV_LIVES = 40,
    }

    /// <summary>Unlocked achievements in the order they were first unlocked.</summary>
    public static readonly List<AchievementType> unlocked = new();

    public static void Unlock(AchievementType achievement)
    {
        if (unlocked.Contains(achievement)) return;
        unlocked.Add(achievement);
        Debug.Log("Unlock: " + achievement);
    }

    internal static void ResetForTests() => unlocked.Clear();
}
