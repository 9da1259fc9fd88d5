namespace Brakmor;

/// <summary>
/// A skin definition (one data asset under "Skins" per skin): the unit kind wearing it, its price, the
/// attachments it puts on the unit's slots per upgrade level, and its perks. <see cref="name"/> is the asset name,
/// the skin's identifier everywhere.
/// </summary>
public class Skin
{
    public enum SkinableUnit
    {
        MINER = 0, ZUZUDIVARE = 1, ARCHER = 2, VOZIRERE = 3, CASTLE_ARCHER = 4, GIANT = 5, DUDOZEDI = 6, STATUE = 7,
    }

    /// <summary>One skeleton slot and its attachment names, one per upgrade level.</summary>
    public class SlotMapping
    {
        public string slotName;
        public string[] attachments;

        public SlotMapping(string slotName, string[]? attachments)
        {
            this.slotName = slotName;
            this.attachments = attachments ?? [];
        }
    }

    [System.Text.Json.Serialization.JsonRequired] public string name = "";
    [System.Text.Json.Serialization.JsonRequired] public SkinableUnit unit;
    /// <summary>Price in gems; 0 means free and always owned.</summary>
    public int cost;
    /// <summary>Price in special gems; above 0 the skin is bought with them instead of gems.</summary>
    public int costSpecial;
    public string title = "";
    public string description = "";
    public string[] weaponAttachments = [];
    public string[] bagAttachments = [];
    public string[] quiverAttachments = [];
    public string[] helmetAttachments = [];
    public string[] arrowAttachments = [];

    public bool hasLifeSteal;
    public bool hasDamageReflect;
    public bool hasIncreasedBuildSpeed;
    public bool hasStunReduction;
    public bool hasSlowWhenDamageEnemy;
    public bool hasBonusToZombie;
    public bool isResistantToPoison;
    public bool hasBuildCostDecrease;
    public bool hasExtraHealth;
    public bool hasUserControlledBurn;
    public bool hasUserControlledSpeedAndAttackSpeed;
    public bool hasUserControlledFreeze;
    public bool hasUserControlledSplash;
    public bool hasUserControlledExtraSpeed;

    public const string SLOT_WEAPON = "weapon", SLOT_BAG = "bag", SLOT_HELMET = "helm", SLOT_QUIVER = "Quiver1", SLOT_ARROW = "Arrow1";

    public SlotMapping[] GetAllSlotMappings() =>
    [
        new(SLOT_WEAPON, weaponAttachments),
        new(SLOT_BAG, bagAttachments),
        new(SLOT_HELMET, helmetAttachments),
        new(SLOT_QUIVER, quiverAttachments),
        new(SLOT_ARROW, arrowAttachments),
    ];

    /// <summary>The skin's family ("vozirereFrost" -> "frost"): the name from its first upper-case letter on,
    /// that letter in lower case; the whole name when it has none.</summary>
    public new string GetType()
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]))
                return char.ToLowerInvariant(name[i]) + name[(i + 1)..];
        }
        return name;
    }

    public static Unit.Type GetTypeFromSkinnableUnit(SkinableUnit t) => t switch
    {
        SkinableUnit.ZUZUDIVARE => Unit.Type.ZUZUDIVARE,
        SkinableUnit.ARCHER => Unit.Type.ARCHER,
        SkinableUnit.VOZIRERE => Unit.Type.VOZIRERE,
        SkinableUnit.DUDOZEDI => Unit.Type.DUDOZEDI,
        _ => Unit.Type.MINER,
    };

    public override string ToString() => name;
}
