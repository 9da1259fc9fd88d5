using Ironvale.Engine;

/// <summary>Copies of one template, handed out by activation and given back by deactivation.</summary>
public class ObjectPool
{
    public readonly List<SceneObject> pool = new();
    public readonly SceneObject prefab;

    public ObjectPool(SceneObject prefab, int initialSize)
    {
        this.prefab = prefab;
        for (int i = 0; i < initialSize; i++)
        {
            var copy = SceneObject.Instantiate(prefab);
            copy.SetActive(false);
            pool.Add(copy);
        }
    }

    /// <summary>One more copy, in the template's own active state.</summary>
    public SceneObject Grow()
    {
        var copy = SceneObject.Instantiate(prefab);
        pool.Add(copy);
        return copy;
    }

    /// <summary>The oldest free copy, activated; a new one when every copy is in use.</summary>
    public SceneObject Get()
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var o = pool[i];
            if (o.IsDestroyed)
            {
                pool.RemoveAt(i--);
                continue;
            }
            if (o.ActiveInHierarchy) continue;
            o.SetActive(true);
            return o;
        }
        var grown = Grow();
        grown.SetActive(true);
        return grown;
    }
}

/// <summary>
/// The battle's unit, effect and spell templates and the pools made from them. All state is static; the component
/// placed in a scene resets it when that scene closes.
/// </summary>
public class AssetCache : Component
{
    public const int POOL_SIZE = 10;
    public const int LIGHT_POOL_SIZE = 1;

    public static Dictionary<Unit.Type, Unit> unitPrefabs = new();
    public static Dictionary<Unit.Type, ObjectPool> units = new();
    public static Dictionary<string, SceneObject> effectPrefabs = new();
    public static Dictionary<string, ObjectPool> effects = new();
    /// <summary>Spell templates in load order (the spell objects carry an item and are not pooled).</summary>
    public static SceneObject[]? spells;
    public static bool didInit;

    public static void Init(bool lightInitForShop)
    {
        if (didInit) return;
        Debug.Log("Init the asset cache");
        unitPrefabs = new();
        units = new();
        effectPrefabs = new();
        effects = new();
        int size = lightInitForShop ? LIGHT_POOL_SIZE : POOL_SIZE;

        foreach (var template in Resources.LoadAll<SceneObject>("Units"))
        {
            var unit = template.GetComponent<Unit>();
            if (unit == null) continue;
            unitPrefabs[unit.prefabType] = unit;
            units.Add(unit.prefabType, new ObjectPool(GetUnitPrefab(unit.prefabType)!, size));
        }
        if (!lightInitForShop)
        {
            foreach (var template in Resources.LoadAll<SceneObject>("Effects"))
            {
                effectPrefabs[template.Name] = template;
                effects.Add(template.Name, new ObjectPool(GetEffectPrefab(template.Name)!, size));
            }
            spells = Resources.LoadAll<SceneObject>("Spells").ToArray();
        }
        didInit = true;
    }

    public static SceneObject GetUnit(Unit.Type unitType) => units[unitType].Get();

    public static SceneObject GetEffect(string effect) => effects[effect].Get();

    public static SceneObject? GetUnitPrefab(Unit.Type unitType) =>
        unitPrefabs.TryGetValue(unitType, out var u) ? u.SceneObject : null;

    public static SceneObject? GetEffectPrefab(string effectName) => effectPrefabs.GetValueOrDefault(effectName);

    public static SceneObject? GetSpellPrefab(ShopData.Item item)
    {
        if (spells == null) return null;
        foreach (var s in spells)
            if (s.GetComponent<Spell>() is { } spell && spell.item == item) return s;
        return null;
    }

    public static SceneObject? GetUnitPrefabForArmory(string unit) =>
        Templates.Has("Units/" + unit) ? Resources.Load<SceneObject>("Units/" + unit) : null;

    public static void InitWeaponsAndArmorSprites() { }

    /// <summary>The kinds whose skeletons hold the gear pictures (the shared "Universal" set).</summary>
    static readonly Unit.Type[] gearKinds = [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI];

    /// <summary>The gear picture of that attachment name, or null (logged) when no skeleton has it.</summary>
    public static Ironvale.Engine.Attachment? GetWeaponAndArmorSprite(string n)
    {
        if (!string.IsNullOrEmpty(n))
            foreach (var kind in gearKinds)
                foreach (var skin in UnitArt.Build(kind).Skins)
                    foreach (var (_, name, attachment) in skin.Entries)
                        if (name == n) return attachment;
        Debug.LogError("not found skin=" + n);
        return null;
    }

    /// <summary>Empties the maps; the next Init builds fresh pools (the spell list is kept).</summary>
    public static void Reset()
    {
        unitPrefabs = new();
        units = new();
        effectPrefabs = new();
        effects = new();
        didInit = false;
        Debug.Log("Destroy the asset cache");
    }

    protected override void OnDisable() => Reset();

    internal static void ResetForTests()
    {
        unitPrefabs = new();
        units = new();
        effectPrefabs = new();
        effects = new();
        spells = null;
        didInit = false;
    }
}
