/// <summary>The tournament's static state. This form carries the current avatar the sides read.</summary>
public static class TournamentData
{
    public enum AvatarType { NONE = 0, MINER = 1, ZUZUDIVARE = 2, VORIROVE = 3, VOZIRERE = 4, DUDOZEDI = 5, GIANT = 6 }

    public static string avatar = "Miner";
    public static int tier = 4;
    public static int difficulty;
    public static int scorePvP;

    public static AvatarType GetAvatarType() =>
        Enum.TryParse<AvatarType>(avatar, true, out var t) && Enum.IsDefined(t) ? t : AvatarType.NONE;

    internal static void ResetForTests()
    {
        avatar = "Miner";
        tier = 4;
        difficulty = 0;
        scorePvP = 0;
    }
}
