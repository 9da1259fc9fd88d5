using Ironvale.Engine;

/// <summary>
/// The one place unit objects come from. The unit kinds replace <see cref="Create"/>; until then every kind is a
/// plain placeholder with the kind's cost, population and build time.
/// </summary>
public static class UnitFactory
{
    /// <summary>Makes a unit of the kind for the side (null side: a barricade or a data lookup).</summary>
    public static Func<Unit.Type, Team?, Unit?> Create = CreatePlaceholder;

    static readonly Dictionary<Unit.Type, Unit?> dataCache = new();

    /// <summary>The kind's data, read once from a unit the factory makes outside the battle.</summary>
    public static Unit? GetData(Unit.Type kind)
    {
        if (dataCache.TryGetValue(kind, out var cached) && (cached == null || !cached.IsDestroyed)) return cached;
        Unit? unit = Create(kind, null);
        if (unit != null) unit.SceneObject.SetActive(false);
        dataCache[kind] = unit;
        return unit;
    }

    // cost, population, build time (s), health
    static readonly Dictionary<Unit.Type, (int cost, int pop, int build, float health)> placeholderData = new()
    {
        [Unit.Type.MINER] = (150, 1, 5, 100),
        [Unit.Type.ZUZUDIVARE] = (125, 1, 4, 150),
        [Unit.Type.ARCHER] = (300, 2, 6, 120),
        [Unit.Type.VOZIRERE] = (450, 3, 8, 300),
        [Unit.Type.DUDOZEDI] = (400, 3, 10, 200),
        [Unit.Type.GIANT] = (1500, 4, 15, 1500),
        [Unit.Type.BARRICADE] = (0, 0, 1, 800),
    };

    static Unit? CreatePlaceholder(Unit.Type kind, Team? side)
    {
        var (cost, pop, build, health) = placeholderData.TryGetValue(kind, out var d) ? d : (100, 1, 5, 100f);
        var obj = new SceneObject(kind.ToString() + "(Clone)");
        var unit = obj.AddComponent<Unit>();
        unit.type = kind;
        unit.cost = cost;
        unit.population = pop;
        unit.buildTime = build;
        unit.maxHealth = unit.health = health;
        return unit;
    }

    internal static void ResetForTests()
    {
        Create = CreatePlaceholder;
        dataCache.Clear();
    }
}
