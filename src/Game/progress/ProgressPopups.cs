/// <summary>
/// The popups and screens the progress stores open. The front end plugs its screens in; until then each
/// request goes nowhere.
/// </summary>
public static class ProgressPopups
{
    /// <summary>Queues the game's own toast for an achievement (its member name); no duplicates.</summary>
    public static Action<string> ShowAchievement = _ => { };

    /// <summary>The star-award popup: (current stars, stars awarded).</summary>
    public static Action<int, int> AwardStars = (_, _) => { };

    /// <summary>The chest-opening screen, given the opened box (its rewards already granted).</summary>
    public static Action<LootBoxData.LootBox> OpenLootBox = _ => { };

    /// <summary>The chest-awarded popup (the flag tells a purchased chest).</summary>
    public static Action<bool> AwardedChest = _ => { };

    internal static void ResetForTests()
    {
        ShowAchievement = _ => { };
        AwardStars = (_, _) => { };
        OpenLootBox = _ => { };
        AwardedChest = _ => { };
    }
}
