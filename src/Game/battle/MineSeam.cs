/// <summary>
/// What a mine reads of a miner's AI: the mine it holds or walks to. The miner's AI does not carry it yet, so it is
/// kept on the unit beside it; the miner's own code sets it when it chooses a mine.
/// </summary>
public static class MineSeam
{
    /// <summary>The miner's current mine, or null when it has none.</summary>
    public static Mine? CurrentMineOf(Unit miner) => miner.seamMine;

    public static void SetCurrentMine(Unit miner, Mine? mine) => miner.seamMine = mine;
}
