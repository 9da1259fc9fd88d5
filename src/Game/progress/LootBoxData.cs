using System.Globalization;
using System.Numerics;
using Brakmor;
using Skin = Brakmor.Skin;
using Ironvale.Engine;

/// <summary>
/// Stars toward free chests, and the opening of basic loot boxes into four different rewards drawn from a
/// weighted table of gems, spell items and gem-priced skins.
/// </summary>
public static class LootBoxData
{
    public static int CHEST_UNLOCK_WITH_STARS_AMOUNT = 20;
    public static int STARS_FOR_CAMPAIGN = 3;
    public static int STARS_FOR_COMPLETING_CAMPAIGN = 5;
    public static int STARS_FOR_ENDLESS_DEADS = 1;
    public static int STARS_FOR_TOURNAMNET = 3;
    public static int STARS_FOR_WINNING_TOURNAMNET = 5;

    public const string RecordKey = "lootBoxSaveData";

    public class LootBoxSaveData
    {
        public int lootBoxUnlockWithStars;
        public int lootBoxesToCollect;
    }

    /// <summary>The gem rewards of the table (data asset "LootTable").</summary>
    public class LootTable
    {
        public int[] gemRewards = [10, 20, 100];
    }

    public static LootBoxSaveData lootBoxSaveData = new();
    public static bool isLoaded;

    public static void Load()
    {
        if (isLoaded) return;
        isLoaded = true;
        if (!Prefs.HasKey(RecordKey))
        {
            lootBoxSaveData = new LootBoxSaveData();
            Save();
            return;
        }
        string text = Prefs.GetString(RecordKey);
        Debug.Log("Load: " + text);
        try
        {
            lootBoxSaveData = JsonRecord.FromJson<LootBoxSaveData>(text) ?? throw new System.Text.Json.JsonException("null record");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
        {
            lootBoxSaveData = new LootBoxSaveData();
            StoredRecords.KeepUnreadable(RecordKey, text);
        }
    }

    public static void Save()
    {
        Load();
        Prefs.SetString(RecordKey, JsonRecord.ToJson(lootBoxSaveData));
        Prefs.Save();
    }

    public static int GetCurrentStars()
    {
        Load();
        return lootBoxSaveData.lootBoxUnlockWithStars;
    }

    public static int GetNumberOfStarChestsToCollect()
    {
        Load();
        return lootBoxSaveData.lootBoxesToCollect;
    }

    /// <summary>Adds stars; reaching 20 turns 20 of them into one chest to collect (at most one per call).</summary>
    public static void AwardStars(int amount)
    {
        Load();
        ProgressPopups.AwardStars(lootBoxSaveData.lootBoxUnlockWithStars, amount);
        lootBoxSaveData.lootBoxUnlockWithStars += amount;
        BrakmorAnalytics.ReportEvent("Award Stars", new Dictionary<string, object> { ["stars"] = amount }, null);
        if (lootBoxSaveData.lootBoxUnlockWithStars >= CHEST_UNLOCK_WITH_STARS_AMOUNT)
        {
            lootBoxSaveData.lootBoxUnlockWithStars -= CHEST_UNLOCK_WITH_STARS_AMOUNT;
            lootBoxSaveData.lootBoxesToCollect += 1;
        }
        Save();
    }

    public static void CollectStarChests()
    {
        Load();
        ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, lootBoxSaveData.lootBoxesToCollect, true);
        lootBoxSaveData.lootBoxesToCollect = 0;
        SoundSeam.PlayRandomSound("Get_a_Star", Vector3.Zero, 1f, false, 128, SoundSeam.MIXER_DEFAULT);
        Save();
    }

    /// <summary>Opens one basic loot box from the inventory; false when there is none.</summary>
    public static bool OpenLootBox()
    {
        Load();
        ShopData.Load();
        if (ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX) <= 0) return false;
        if (!ShopData.ConsumeItem(ShopData.Item.BASIC_LOOT_BOX)) return false;
        Save();
        BrakmorAnalytics.ReportEvent("Open Chest");
        GenerateAndDisplayOpeningLootBox();
        return true;
    }

    /// <summary>Draws a box, grants and saves its rewards at once, then hands it to the opening screen, whose
    /// cards only show what was given.</summary>
    public static void GenerateAndDisplayOpeningLootBox()
    {
        Debug.Log("Open the lootbox");
        var box = new LootBox();
        box.GiveAll(null);
        ProgressPopups.OpenLootBox(box);
        // No screen took the box: an owned skin's gems have no card to fly from.
        if (!box.onScreen) box.ReleaseAllGems();
        BrakmorAnalytics.ReportEvent("Open Loot Box");
    }

    public class LootBox
    {
        public const int NUM_ITEMS = 4;
        public List<LootBoxItem> items = new();
        /// <summary>Per row, once given: true when granted as drawn, false when an owned skin became gems.</summary>
        public List<bool> given = new();
        /// <summary>Per row, the gems of an owned skin already in the wallet that wait for its card to fly them in.</summary>
        public List<int> heldGems = new();
        /// <summary>Set by the opening screen that shows the box and releases its held gems.</summary>
        public bool onScreen;

        /// <summary>Draws four different rows; a table with fewer rows of positive weight gives what it has.</summary>
        public LootBox()
        {
            LootBoxItem.EnsureInit();
            int drawable = LootBoxItem.items.Count(r => r.rarity > 0);
            int wanted = Math.Min(NUM_ITEMS, drawable);
            while (items.Count < wanted)
            {
                var row = LootBoxItem.GenerateItem();
                if (row != null && !items.Contains(row)) items.Add(row);
            }
            Debug.Log("Loot Box");
            foreach (var row in items) Debug.Log(row.ToString());
        }

        public void GiveAll(SceneObject? origin)
        {
            if (given.Count > 0) return;
            foreach (var row in items)
            {
                // An owned skin's gems go into the wallet now and onto the counter when its card shows them.
                int held = row.OwnedSkinGems();
                if (held > 0) ShopData.GiveGemsHeld(held);
                given.Add(held > 0 ? false : row.GiveToUser(origin));
                heldGems.Add(held);
            }
        }

        /// <summary>Starts the flight of a row's held gems from <paramref name="from"/> (at once on the counter without
        /// one); a row's gems are released once.</summary>
        public void ReleaseGems(int index, SceneObject? from)
        {
            if (index < 0 || index >= heldGems.Count || heldGems[index] <= 0) return;
            int amount = heldGems[index];
            heldGems[index] = 0;
            RewardEffects.FlyHeld(amount, from);
        }

        public void ReleaseAllGems()
        {
            for (int i = 0; i < heldGems.Count; i++) ReleaseGems(i, null);
        }
    }

    public class LootBoxItem
    {
        public enum LootType { GEM = 0, ITEM = 1, SKIN = 2 }

        public LootType lootType;
        public int amount;
        public int rarity = 1;
        public ShopData.Item itemType;
        public Skin? skin;

        public static List<LootBoxItem> items = new();
        public static int totalRarity;
        public static bool isInit;

        public LootBoxItem() { }

        public LootBoxItem(LootType type, int amount, int rarity)
        {
            lootType = type;
            this.amount = amount;
            this.rarity = rarity;
        }

        public LootBoxItem(LootType type, int amount, int rarity, ShopData.Item item) : this(type, amount, rarity) => itemType = item;

        public LootBoxItem(LootType type, int amount, int rarity, Skin skin) : this(type, amount, rarity) => this.skin = skin;

        internal static void EnsureInit()
        {
            if (!isInit) Init();
        }

        /// <summary>Builds the table: the gem rows, one row per shop item but the loot box, one per gem-priced skin.</summary>
        public static void Init()
        {
            items = new();
            var table = Resources.Load<LootTable>("LootTable") ?? new LootTable();
            foreach (int gems in table.gemRewards)
                items.Add(new LootBoxItem(LootType.GEM, gems, GemCostToRarity(gems)));

            ShopData.Load();
            foreach (var row in ShopData.data?.items ?? [])
                if (row.item != ShopData.Item.BASIC_LOOT_BOX)
                    items.Add(new LootBoxItem(LootType.ITEM, 1, GemCostToRarity(row.cost), row.item));

            foreach (Skin.SkinableUnit kind in Enum.GetValues<Skin.SkinableUnit>())
                foreach (var skin in SkinData.GetSkins(kind) ?? [])
                    if (skin.cost != 0 && skin.costSpecial == 0)
                        items.Add(new LootBoxItem(LootType.SKIN, 1, GemCostToRarity(skin.cost), skin));

            totalRarity = items.Sum(r => r.rarity);
            Debug.Log("Total Rarity: " + totalRarity.ToString(CultureInfo.InvariantCulture));
            isInit = true;
        }

        /// <summary>The weight of a reward worth that many gems: 3000 / cost, halves rounded to even. A cost of 0
        /// or less gives weight 0 (never drawn).</summary>
        public static int GemCostToRarity(int gemCost)
        {
            if (gemCost <= 0)
            {
                Debug.LogError("Loot row with a gem cost of " + gemCost.ToString(CultureInfo.InvariantCulture) + " is never drawn");
                return 0;
            }
            return (int)Math.Round(3000.0 / gemCost, MidpointRounding.ToEven);
        }

        /// <summary>One weighted draw; null when no row has weight.</summary>
        public static LootBoxItem? GenerateItem()
        {
            EnsureInit();
            if (totalRarity <= 0) return null;
            int r = Rand.Range(0, totalRarity);
            Debug.Log(r.ToString(CultureInfo.InvariantCulture) + " out of " + totalRarity.ToString(CultureInfo.InvariantCulture));
            int sum = 0;
            foreach (var row in items)
            {
                sum += row.rarity;
                if (sum > r) return row;
            }
            return null;
        }

        /// <summary>The gem cost an owned skin pays instead of itself; 0 for any other row.</summary>
        public int OwnedSkinGems() =>
            lootType == LootType.SKIN && skin != null && SkinData.IsPurchased(Skin.GetTypeFromSkinnableUnit(skin.unit), skin.name) ? skin.cost : 0;

        /// <summary>Grants the row; a skin the player owns already gives its gem cost instead (false).</summary>
        public bool GiveToUser(SceneObject? origin)
        {
            switch (lootType)
            {
                case LootType.SKIN when skin != null:
                    if (SkinData.IsPurchased(Skin.GetTypeFromSkinnableUnit(skin.unit), skin.name))
                    {
                        ShopData.GiveGems(skin.cost, null, true, null, origin);
                        return false;
                    }
                    SkinData.Purchase(skin, true);
                    return true;
                case LootType.ITEM:
                    ShopData.GiveItem(itemType, 1, false);
                    return true;
                case LootType.GEM:
                    ShopData.GiveGems(amount, null, false, null, origin);
                    return true;
                default:
                    return false;
            }
        }

        public override string ToString() => lootType switch
        {
            LootType.GEM => rarity.ToString(CultureInfo.InvariantCulture) + " - Gems: " + amount.ToString(CultureInfo.InvariantCulture),
            LootType.ITEM => rarity.ToString(CultureInfo.InvariantCulture) + " - Item: " + itemType,
            LootType.SKIN => rarity.ToString(CultureInfo.InvariantCulture) + " - Skin: " + skin?.name,
            _ => "",
        };

        internal static void ResetForTests()
        {
            items = new();
            totalRarity = 0;
            isInit = false;
        }
    }

    internal static void ResetForTests()
    {
        lootBoxSaveData = new();
        isLoaded = false;
        CHEST_UNLOCK_WITH_STARS_AMOUNT = 20;
        STARS_FOR_CAMPAIGN = 3;
        STARS_FOR_COMPLETING_CAMPAIGN = 5;
        STARS_FOR_ENDLESS_DEADS = 1;
        STARS_FOR_TOURNAMNET = 3;
        STARS_FOR_WINNING_TOURNAMNET = 5;
    }
}
