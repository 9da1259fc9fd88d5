/// <summary>Star progress toward chests. This form only counts the stars awarded.</summary>
public static class LootBoxData
{
    public const int CHEST_UNLOCK_WITH_STARS_AMOUNT = 20;
    public static int STARS_FOR_CAMPAIGN = 3;
    public static int STARS_FOR_COMPLETING_CAMPAIGN = 5;
    public static int STARS_FOR_ENDLESS_DEADS = 1;
    public static int STARS_FOR_TOURNAMNET = 3;
    public static int STARS_FOR_WINNING_TOURNAMNET = 5;

    public static int starsAwarded;

    public static void AwardStars(int amount) => starsAwarded += amount;

    internal static void ResetForTests()
    {
        starsAwarded = 0;
        STARS_FOR_CAMPAIGN = 3;
        STARS_FOR_COMPLETING_CAMPAIGN = 5;
        STARS_FOR_ENDLESS_DEADS = 1;
        STARS_FOR_TOURNAMNET = 3;
        STARS_FOR_WINNING_TOURNAMNET = 5;
    }
}
