using Ironvale.Engine;

/// <summary>The one place unit objects come from: the asset cache's pools, by kind.</summary>
public static class UnitFactory
{
    /// <summary>Takes a unit of the kind from its pool (the side sets it up with Init); tests may replace it.</summary>
    public static Func<Unit.Type, Team?, Unit?> Create = FromPool;

    public static Unit? FromPool(Unit.Type kind, Team? side)
    {
        if (!AssetCache.units.ContainsKey(kind))
        {
            Debug.LogError("No unit pool for " + kind);
            return null;
        }
        return AssetCache.GetUnit(kind).GetComponent<Unit>();
    }

    /// <summary>The kind's template unit (cost, build time and other template values), or null.</summary>
    public static Unit? GetData(Unit.Type kind)
    {
        if (AssetCache.didInit) return AssetCache.GetUnitPrefab(kind)?.GetComponent<Unit>();
        return Templates.Has("Units/" + kind) ? Templates.Get("Units/" + kind)?.GetComponent<Unit>() : null;
    }

    internal static void ResetForTests() => Create = FromPool;
}
