using Brakmor;
using Skin = Brakmor.Skin;
using Ironvale.Engine;

/// <summary>
/// The skin catalogue, the skins the player owns and the one each unit kind wears. All state is static; an
/// instance is the packaged data asset "SkinData" (the shared skeleton and the skin list).
/// </summary>
public class SkinData
{
    public const string RecordKey = "skinData";

    /// <summary>The skeleton the skins dress (built by the units' content code).</summary>
    public string skeletonData = "";
    public List<Skin> skins = new();

    /// <summary>The record as stored: fields in this order.</summary>
    public class SkinRecord
    {
        public Dictionary<string, string> currentSkins = new();
        public Dictionary<string, List<string>> purchasedSkins = new();
    }

    public static SkinData? data;
    public static Skin none = MakeNone();
    public static Dictionary<Skin.SkinableUnit, List<Skin>> skinsForUnit = new();
    public static Dictionary<Unit.Type, string> currentSkinForEachUnit = new();
    public static Dictionary<Unit.Type, List<string>> purchasedSkins = new();

    public static Skin None => none;

    static Skin MakeNone() => new() { name = "Default", description = "" };

    /// <summary>The stored record's fields and their JSON types.</summary>
    static readonly Dictionary<string, StoredRecords.Kind> RecordFields = new(StringComparer.Ordinal)
    {
        ["currentSkins"] = StoredRecords.MapOf(StoredRecords.Text),
        ["purchasedSkins"] = StoredRecords.MapOf(StoredRecords.ListOf(StoredRecords.Text)),
    };

    public static void Load()
    {
        if (data != null) return;
        data = Resources.Load<SkinData>("SkinData") ?? new SkinData();
        none = MakeNone();

        data.skins = Resources.LoadAll<Skin>("Skins").ToList();
        skinsForUnit = new();
        foreach (var skin in data.skins)
        {
            if (!skinsForUnit.TryGetValue(skin.unit, out var list)) skinsForUnit[skin.unit] = list = new();
            list.Add(skin);
        }

        if (!Prefs.HasKey(RecordKey))
        {
            Save();
            return;
        }
        string text = Prefs.GetString(RecordKey);
        if (StoredRecords.Read(RecordKey, text, RecordFields) is not { } record) return;
        if (record.TryGetValue("currentSkins", out var current) && current is Dictionary<string, object?> cur)
        {
            currentSkinForEachUnit.Clear();
            foreach (var (kind, value) in cur)
                if (Enum.TryParse<Unit.Type>(kind, false, out var type) && IsMemberName(kind) && value is string s)
                    currentSkinForEachUnit[type] = s;
        }
        Debug.Log("Load purchase data");
        if (record.TryGetValue("purchasedSkins", out var bought) && bought is Dictionary<string, object?> pur)
        {
            purchasedSkins.Clear();
            foreach (var (kind, value) in pur)
            {
                if (!Enum.TryParse<Unit.Type>(kind, false, out var type) || !IsMemberName(kind)) continue;
                if (!purchasedSkins.TryGetValue(type, out var list)) purchasedSkins[type] = list = new();
                if (value is List<object?> names)
                    foreach (var n in names)
                        if (n is string s) list.Add(s);
            }
        }
    }

    // Enum.TryParse also takes numbers; only member names count.
    static bool IsMemberName(string text) => Enum.IsDefined(typeof(Unit.Type), text);

    public static void Save()
    {
        var record = new SkinRecord();
        foreach (var (kind, name) in currentSkinForEachUnit) record.currentSkins[kind.ToString()] = name;
        foreach (var (kind, names) in purchasedSkins) record.purchasedSkins[kind.ToString()] = new List<string>(names);
        string json = JsonRecord.ToJson(record);
        Debug.Log(json);
        Prefs.SetString(RecordKey, json);
        Prefs.Save();
    }

    public static List<Skin>? GetSkins(Unit.Type unitType)
    {
        Load();
        Skin.SkinableUnit? kind = unitType switch
        {
            Unit.Type.ZUZUDIVARE => Skin.SkinableUnit.ZUZUDIVARE,
            Unit.Type.ARCHER => Skin.SkinableUnit.ARCHER,
            Unit.Type.VOZIRERE => Skin.SkinableUnit.VOZIRERE,
            Unit.Type.DUDOZEDI => Skin.SkinableUnit.DUDOZEDI,
            Unit.Type.MINER => Skin.SkinableUnit.MINER,
            _ => null,
        };
        return kind is { } k ? GetSkins(k) : null;
    }

    public static List<Skin>? GetSkins(Skin.SkinableUnit unitType)
    {
        Load();
        return skinsForUnit.TryGetValue(unitType, out var list) ? list : null;
    }

    public static Skin GetSkinFromName(List<Skin>? skins, string name)
    {
        Load();
        return skins?.FirstOrDefault(s => s.name == name) ?? none;
    }

    /// <summary>Free skins are always owned, and so is a name the kind's catalogue does not have.</summary>
    public static bool IsPurchased(Unit.Type unit, string skinName)
    {
        Load();
        var skin = GetSkinFromName(GetSkins(unit), skinName);
        if (skin.cost == 0) return true;
        return purchasedSkins.TryGetValue(unit, out var list) && list.Contains(skinName);
    }

    public static bool IsPurchased(Skin? skin)
    {
        if (skin == null || ReferenceEquals(skin, none)) return false;
        return IsPurchased(Skin.GetTypeFromSkinnableUnit(skin.unit), skin.name);
    }

    /// <summary>Buys a skin with gems, or special gems when it has a special price; <paramref name="isFree"/>
    /// grants it without payment. The wallet and the skin record are both saved at once.</summary>
    public static bool Purchase(Unit.Type unit, string skinName, bool isFree)
    {
        Load();
        if (IsPurchased(unit, skinName)) return true;
        var skin = GetSkinFromName(GetSkins(unit), skinName);
        ShopData.Load();

        string priceField;
        int price;
        if (skin.costSpecial > 0)
        {
            if (!isFree)
            {
                if (ShopData.gemsSpecial < skin.costSpecial) return false;
                ShopData.gemsSpecial -= skin.costSpecial;
            }
            priceField = "cost_special";
            price = skin.costSpecial;
        }
        else
        {
            if (!isFree)
            {
                if (ShopData.gems < skin.cost) return false;
                ShopData.gems -= skin.cost;
                RewardEffects.SyncDisplayedGems();
            }
            priceField = "cost";
            price = skin.cost;
        }

        if (!purchasedSkins.TryGetValue(unit, out var list)) purchasedSkins[unit] = list = new();
        list.Add(skinName);

        if (price > 0)
            BrakmorAnalytics.ReportEvent("Purchase Skin", new Dictionary<string, object> { ["skin"] = skinName, [priceField] = price }, null);

        ShopData.Save();
        Save(); // a bought or won skin must not wait for the next equip to be kept
        return true;
    }

    public static bool Purchase(Skin skin, bool isFree) =>
        Purchase(Skin.GetTypeFromSkinnableUnit(skin.unit), skin.name, isFree);

    public static bool SetSkin(Unit.Type unit, string skinName, bool isUserAction)
    {
        if (!IsPurchased(unit, skinName)) return false;
        currentSkinForEachUnit[unit] = skinName;
        Debug.Log("Set skin for: " + unit + " as " + skinName);
        Save();
        if (isUserAction)
            BrakmorAnalytics.ReportEvent("Equip Skin", new Dictionary<string, object> { ["skin"] = skinName }, null);
        return true;
    }

    public static Skin GetCurrentSkin(Unit.Type unit)
    {
        Load();
        var skins = GetSkins(unit);
        if (currentSkinForEachUnit.TryGetValue(unit, out var name))
            return GetSkinFromName(skins, name);
        var free = skins?.FirstOrDefault(s => s.cost == 0);
        if (free == null) return none;
        SetSkin(unit, free.name, false);
        return free;
    }

    /// <summary>The attachment a skin puts on a slot at an upgrade level (the last one past the list's end);
    /// "" when the slot lists none; null when the kind has no catalogue or the skin does not map the slot.</summary>
    public static string? GetAttachment(Skin.SkinableUnit unit, string skin, string slot, int level)
    {
        Load();
        var skins = GetSkins(unit);
        if (skins == null) return null;
        foreach (var mapping in GetSkinFromName(skins, skin).GetAllSlotMappings())
        {
            if (mapping.slotName != slot) continue;
            if (mapping.attachments.Length == 0) return "";
            return mapping.attachments[Math.Clamp(level, 0, mapping.attachments.Length - 1)];
        }
        return null;
    }

    internal static void ResetForTests()
    {
        data = null;
        none = MakeNone();
        skinsForUnit = new();
        currentSkinForEachUnit = new();
        purchasedSkins = new();
    }
}
