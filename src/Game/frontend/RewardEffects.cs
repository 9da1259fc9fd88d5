using Ironvale.Engine;

/// <summary>
/// The reward effects the wallet starts after a grant ("Effects/GemRewardEffect", "Effects/ItemRewardEffect").
/// The reward screens plug the real effects in; until then a grant only changes the wallet.
/// </summary>
public static class RewardEffects
{
    /// <summary>(old total, new total, origin object or null).</summary>
    public static Action<int, int, SceneObject?> StartGemReward = (_, _, _) => { };

    /// <summary>(item, delay in seconds, is a purchase).</summary>
    public static Action<ShopData.Item, float, bool> StartItemReward = (_, _, _) => { };

    internal static void ResetForTests()
    {
        StartGemReward = (_, _, _) => { };
        StartItemReward = (_, _, _) => { };
    }
}
