using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A gold deposit on the battlefield. It holds a stock of gold, shrinks its gold pile as the stock runs down, hides
/// itself when empty, and gives at most two miners a working spot, one on each side of it.
/// </summary>
public class Mine : Component
{
    public const int MAX_MINERS_PER_MINE = 2;
    public const float MINING_OFFSET = 1f;

    public int gold = 2500;
    public int startingGold;
    public float startingScale;
    public Renderer? rocksSprite, goldSprite;
    public SceneObject? goldToScale;
    /// <summary>Miners holding a spot, in reservation order; null until the mine has started.</summary>
    public List<Miner>? miners;

    protected override void Start()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true)) r.SortingLayer = Game.LAYER_STAGE;
        if (rocksSprite != null) rocksSprite.SortingLayer = Game.LAYER_STAGE;
        if (goldSprite != null) goldSprite.SortingLayer = Game.LAYER_STAGE;
        Game.SetRenderLayer(SceneObject, Transform.Position.Y);
        startingGold = gold;
        startingScale = goldToScale?.Transform.LocalScale.X ?? 1f;
        miners = new List<Miner>();
        Transform.LocalScale *= Game.BattlefieldScale(Transform.Position.Y);
    }

    public bool HasGold() => gold > 0;

    /// <summary>Drops miners that are gone, dead, without an AI, or working another mine now.</summary>
    public void UpdateMiners()
    {
        // In place and in order, without a predicate object per call (it runs for every miner every step).
        var list = miners;
        if (list == null) return;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m == null || m.IsDestroyed || m.ai == null || m.IsDead() || MineSeam.CurrentMineOf(m) != this) continue;
            if (kept != i) list[kept] = m;
            kept++;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    public bool MinerAlreadyHasSpot(Miner miner) => miners != null && miners.Contains(miner);

    public bool HasSpaceForMiner(Miner miner)
    {
        if (miners == null) return false;
        UpdateMiners();
        return miners.Count < MAX_MINERS_PER_MINE || MinerAlreadyHasSpot(miner);
    }

    /// <summary>Takes a spot; false when the mine is full or the miner already holds one.</summary>
    public bool ReserveSpotForMiner(Miner miner)
    {
        if (!HasSpaceForMiner(miner) || MinerAlreadyHasSpot(miner)) return false;
        miners!.Add(miner);
        return true;
    }

    /// <summary>The first miner works on the side toward its own base, any other on the far side.</summary>
    public Vector3 GetMiningSpotForMiner(Miner miner)
    {
        int index = -1;
        if (miners != null)
            for (int i = 0; i < miners.Count; i++)
                if (miners[i].id == miner.id) { index = i; break; }
        float d = miner.team?.direction ?? 1;
        var p = Transform.Position;
        float x = index == 0 ? p.X - d * MINING_OFFSET : p.X + d * MINING_OFFSET;
        return new Vector3(x, p.Y, p.Z);
    }

    public void RelinquishSpotForMiner(Miner miner)
    {
        if (miners == null) return;
        UpdateMiners();
        miners.Remove(miner);
    }

    /// <summary>Takes up to amount gold out and returns what was taken; the pile shrinks with what is left.</summary>
    public int ExtractGold(int amount)
    {
        int taken = Math.Clamp(amount, 0, Math.Max(gold, 0));
        gold -= taken;
        // The pile follows the fraction left; a mine that started empty has no pile to show.
        float left = startingGold > 0 ? (float)gold / startingGold : 0f;
        float s = left * startingScale;
        if (goldToScale != null) goldToScale.Transform.LocalScale = new Vector3(s, s, 1f);
        if (gold <= 0) SceneObject.SetActive(false);
        return taken;
    }
}
