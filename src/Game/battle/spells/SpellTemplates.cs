/*
 * Turns the table into spell templates that are built on demand. RegisterAll stores a factory
 * under each row's path, and when a factory runs, Build creates the object, adds the spell
 * component for the item, copies item and lifetime onto it and, for three items, attaches a glow.
 */
using Ironvale.Engine;

/// <summary>The spell templates, one per item, registered under "Spells/" for the asset cache.</summary>
public static class SpellTemplates
{
    /// <summary>Item, template name, seconds the spell lives.</summary>
    public static readonly (ShopData.Item item, string name, float cooldown)[] table =
    [
        (ShopData.Item.MINER_GOLD_RUSH, "MinerGoldRush", 20f),
        (ShopData.Item.ZUZUDIVARE_RAGE, "ZuzudivareRage", 15f),
        (ShopData.Item.VORIROVE_RAIN, "ArrowVolley", 10f),
        (ShopData.Item.VOZIRERE_MADNESS, "VozirereMadness", 15f),
        (ShopData.Item.SPAWN_RAROD, "SpawnRarod", 2f),
        (ShopData.Item.STATUE_TURRET, "TurretPower", 20f),
        (ShopData.Item.GOLDEN_VOZIRERE, "SummonGoldenVozirere", 2f),
        (ShopData.Item.THE_ELITE, "SummonElite", 2f),
        (ShopData.Item.THE_ANCIENT_GIANT, "SummonGiant", 2f),
    ];

    public static void RegisterAll()
    {
        SpellArt.RegisterAll();
        foreach (var (item, name, cooldown) in table)
        {
            string path = "Spells/" + name;
            // The Has check lets RegisterAll run again without replacing an entry. The lambda
            // captures this row's own item, name and cooldown, since foreach makes fresh variables
            // on each pass.
            if (!Templates.Has(path)) Templates.Register(path, () => Build(item, name, cooldown));
        }
    }

    static SceneObject Build(ShopData.Item item, string name, float cooldown)
    {
        var o = SceneObject.CreateTemplate(name);
        // Any item without its own arm falls to SummonGiant, so a new table row needs an arm here
        // too.
        Spell spell = item switch
        {
            ShopData.Item.MINER_GOLD_RUSH => o.AddComponent<MinerGoldRush>(),
            ShopData.Item.ZUZUDIVARE_RAGE => o.AddComponent<ZuzudivareRage>(),
            ShopData.Item.VORIROVE_RAIN => o.AddComponent<ArrowVolley>(),
            ShopData.Item.VOZIRERE_MADNESS => o.AddComponent<VozirereMadness>(),
            ShopData.Item.SPAWN_RAROD => o.AddComponent<SpawnRarod>(),
            ShopData.Item.STATUE_TURRET => o.AddComponent<TurretPower>(),
            ShopData.Item.GOLDEN_VOZIRERE => o.AddComponent<SummonGoldenVozirere>(),
            ShopData.Item.THE_ELITE => o.AddComponent<SummonElite>(),
            _ => o.AddComponent<SummonGiant>(),
        };
        spell.item = item;
        // The table's seconds replace whatever cooldown the component starts with, so lifetimes
        // are tuned there.
        spell.cooldown = cooldown;
        // Items not listed here get no glow.
        switch (item)
        {
            case ShopData.Item.MINER_GOLD_RUSH: Glow(o, SpellArt.GoldRushColor, u => u.type == Unit.Type.MINER); break;
            case ShopData.Item.ZUZUDIVARE_RAGE: Glow(o, SpellArt.RageColor, ZuzudivareRage.Affects); break;
            case ShopData.Item.VOZIRERE_MADNESS: Glow(o, SpellArt.MadnessColor, VozirereMadness.Affects); break;
        }
        return o;
    }

    /// <summary>
    /// The affects predicate picks the units concerned; for the gold rush it accepts only miners.
    /// </summary>
    static void Glow(SceneObject o, Color color, Func<Unit, bool> affects)
    {
        var g = o.AddComponent<SpellGlow>();
        g.color = color;
        g.affects = affects;
    }
}
