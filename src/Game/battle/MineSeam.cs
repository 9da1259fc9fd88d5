using System.Runtime.CompilerServices;

/// <summary>
/// What a mine reads of a miner's AI: the mine it holds or walks to. The miner's AI does not carry it yet, so it is
/// kept here beside the unit; the miner's own code sets it when it chooses a mine.
/// </summary>
public static class MineSeam
{
    sealed class Box { public Mine? mine; }

    static readonly ConditionalWeakTable<Unit, Box> current = new();

    /// <summary>The miner's current mine, or null when it has none.</summary>
    public static Mine? CurrentMineOf(Unit miner) => current.TryGetValue(miner, out var b) ? b.mine : null;

    public static void SetCurrentMine(Unit miner, Mine? mine) => current.GetOrCreateValue(miner).mine = mine;

    internal static void ResetForTests() => current.Clear();
}
