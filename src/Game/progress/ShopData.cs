/*
 * Keeps the player's gems, ad and pack flags and item counts in static fields, and reads prices,
 * offers and gem tuning from a data asset. Load fills the fields from storage and has to run
 * before Save, which does nothing until isLoaded is set; the methods that grant, buy or spend call
 * Load themselves. A change updates the field first and then writes the whole wallet through
 * ProtectedPlayerPrefs. Two gem figures run side by side: gems is what the player owns, while
 * gemsToDisplay is what the counter shows and may trail behind until RewardEffects lands the
 * difference.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The player's wallet (gems, crowns, flags) and item inventory, all static. An instance is the packaged data
/// asset "ShopData": item, purchase and offer tables and the gem tuning.
/// </summary>
public class ShopData
{
    /// <summary>
    /// The member names, not the numbers, are the keys of the stored inventory, so renaming a
    /// member leaves its saved count behind under the old key.
    /// </summary>
    public enum Item
    {
        MINER_GOLD_RUSH = 0,
        ZUZUDIVARE_RAGE = 1,
        VORIROVE_RAIN = 2,
        VOZIRERE_MADNESS = 3,
        SPAWN_RAROD = 4,
        STATUE_TURRET = 5,
        GOLDEN_VOZIRERE = 6,
        THE_ELITE = 7,
        THE_ANCIENT_GIANT = 8,
        BASIC_LOOT_BOX = 9,
    }

    public enum OfferType { GEMS = 0, ITEMS = 1 }

    public class ItemData
    {
        public Item item;
        /// <summary>
        /// Price in gems. The loot table also turns it into a draw weight, so a dearer item is
        /// drawn less often: 150 weighs 20, 300 weighs 10.
        /// </summary>
        public int cost;
        public string title = "";
        public string description = "";
        public string image = "";
        public bool showEvenIfHaveNone;
        public bool isInGameSpell = true;
    }

    public class ItemPackData
    {
        public Item item;
        public int count;
    }

    public class InAppPurchaseData
    {
        public string sku = "";
        public string name = "";
        public int gems;
        public bool disableAds;
        public int chests;
        public ItemPackData[] itemPackData = [];
    }

    public class Offer
    {
        public OfferType type;
        public int num;
        /// <summary>
        /// A weight relative to the other rows of the same table, not a percentage. Zero or less
        /// means GetOffer does not pick the row.
        /// </summary>
        public int chanceMultiplier;
    }

    /// <summary>
    /// GetOffer returns the base type, so a caller that asked for ITEMS has to cast the result back
    /// to read the item.
    /// </summary>
    public class ItemOffer : Offer
    {
        public Item item;
    }

    /// <summary>A pending partner item redemption, stored in plain under "intensifyItemToRedeem".</summary>
    public class IntensifyItemToRedeem
    {
        public string email = "";
        public string transactionId = "";
        public string itemId = "";
        public bool hasBeenRedeemed;
    }

    /// <summary>The wallet as it is stored under "items": fields in this order.</summary>
    public class WalletRecord
    {
        public int gems;
        public int gemsSpecial;
        public bool hasDisabledAds;
        public bool isBuyBeginnerPack;
        public Dictionary<string, int> inventory = new();
    }

    // The data asset.
    public ItemData[] items = [];
    public InAppPurchaseData[] inAppPurchaseData = [];
    public Offer[] gemOffers = [];
    public ItemOffer[] itemOffers = [];
    public int minGemsPerLevel = 2;
    public int maxGemsPerFinishedLevel = 10;
    public int gemsForWatchingAd = 10;
    public int lootBoxCostBasic = 150;
    /// <summary>Platform games-service event of level rewards, and of each item's spend event.</summary>
    public string levelRewardPlatformEvent = "";
    /// <summary>
    /// Keyed by Item member name; for an item without an entry ConsumeItem passes a null platform
    /// event.
    /// </summary>
    public Dictionary<string, string> spendPlatformEvents = new();

    public const string RecordKey = "items";
    public const string RedeemKey = "intensifyItemToRedeem";
    /// <summary>Where a stored wallet that could not be read is kept, so that later saves do not lose it.</summary>
    public const string BackupKey = "items_unreadable";

    /// <summary>
    /// Differs from the enum order in placing STATUE_TURRET before SPAWN_RAROD, so a position here
    /// is not an Item number.
    /// </summary>
    public static readonly Item[] shopOrder =
    [
        Item.MINER_GOLD_RUSH, Item.ZUZUDIVARE_RAGE, Item.VORIROVE_RAIN, Item.VOZIRERE_MADNESS, Item.STATUE_TURRET,
        Item.SPAWN_RAROD, Item.GOLDEN_VOZIRERE, Item.THE_ELITE, Item.THE_ANCIENT_GIANT, Item.BASIC_LOOT_BOX,
    ];

    /// <summary>
    /// An item without an entry, such as BASIC_LOOT_BOX, is reported by ConsumeItem only through
    /// the general "Gems Spent" event.
    /// </summary>
    static readonly Dictionary<Item, string> spendEventNames = new()
    {
        [Item.MINER_GOLD_RUSH] = "Miner Gold Rush",
        [Item.ZUZUDIVARE_RAGE] = "Zuzudivare Rage",
        [Item.VORIROVE_RAIN] = "Vorirove Rain",
        [Item.VOZIRERE_MADNESS] = "Vozirere Madness",
        [Item.STATUE_TURRET] = "Turret Power",
        [Item.GOLDEN_VOZIRERE] = "Golden Vozirere",
        [Item.THE_ELITE] = "Summon The Elite",
        [Item.THE_ANCIENT_GIANT] = "Griffon The Great",
    };

    public static int gems;
    public static int gemsSpecial;
    /// <summary>
    /// Code that changes gems must also bring this into line, by adding the amount, starting an
    /// effect, holding it or calling SyncDisplayedGems.
    /// </summary>
    public static float gemsToDisplay;
    public static bool hasDisabledAds1;
    public static bool isBuyBeginnerPack;
    public static bool isLoaded;
    public static Dictionary<string, int> inventory = new();
    /// <summary>
    /// Null while no redemption is known. Save then leaves the stored record alone instead of
    /// deleting it.
    /// </summary>
    public static IntensifyItemToRedeem? intensifyItemToRedeem;
    public static ShopData? data;

    /// <summary>
    /// Setting true also removes the ads at once; setting false does not bring them back. The
    /// setter stores nothing, so a Save has to follow.
    /// </summary>
    public static bool hasDisabledAds
    {
        get => hasDisabledAds1;
        set
        {
            hasDisabledAds1 = value;
            if (value) MyAPI.Advertisements.Ins?.RemoveAds();
        }
    }

    static ShopData Data => data ??= LoadAsset();

    /// <summary>
    /// The fallback instance has empty tables: paid purchases are refused and GetOffer returns
    /// null, while the numeric defaults, such as 2 to 10 gems per level, still apply.
    /// </summary>
    static ShopData LoadAsset()
    {
        var asset = Resources.Load<ShopData>("ShopData");
        if (asset != null) return asset;
        Debug.LogError("ShopData asset missing; using start values");
        return new ShopData();
    }

    /// <summary>The wallet record's fields and their JSON types.</summary>
    static readonly Dictionary<string, StoredRecords.Kind> WalletFields = new(StringComparer.Ordinal)
    {
        ["gems"] = StoredRecords.Number, ["gemsSpecial"] = StoredRecords.Number, ["hasDisabledAds"] = StoredRecords.Bool,
        ["isBuyBeginnerPack"] = StoredRecords.Bool, ["inventory"] = StoredRecords.MapOf(StoredRecords.Number),
    };

    public static void Load()
    {
        if (isLoaded) return;
        SceneManager.SceneLoaded += _ => RewardEffects.SyncDisplayedGems();
        // Set before the work below because Save returns early while it is false, and a fresh
        // start would then write nothing.
        isLoaded = true;
        data = LoadAsset();

        // An unreadable redemption record is logged and skipped, so it cannot stop the wallet from
        // loading.
        if (Prefs.HasKey(RedeemKey))
        {
            try { intensifyItemToRedeem = JsonRecord.FromJson<IntensifyItemToRedeem>(Prefs.GetString(RedeemKey)); }
            catch (Exception e) { Debug.LogError("Redemption record unreadable: " + e.Message); }
        }

        // Only a wallet in neither store is a fresh start: a damaged or missing plain copy must not lead to a zero
        // wallet being saved over the protected one.
        if (!Prefs.HasKey(RecordKey) && !ProtectedPrefs.HasKey(RecordKey))
        {
            Save();
            return;
        }

        string text = ProtectedPlayerPrefs.GetString(RecordKey);
        // A record without gems counts as unreadable. The other fields are looked up one by one
        // below, and an absent one leaves its static field as it is.
        if (StoredRecords.Checked(text, WalletFields) is not { } r || !r.TryGetValue("gems", out var g))
        {
            // Keep the unreadable wallet aside and play on with the start values until the next save.
            StoredRecords.KeepUnreadable(RecordKey, text);
            return;
        }
        gems = CampaignData.AsInt(g);
        RewardEffects.SyncDisplayedGems();
        if (r.TryGetValue("gemsSpecial", out var v)) gemsSpecial = CampaignData.AsInt(v);
        // Goes through the property, not the backing field, so that a stored true also removes the
        // ads in this session.
        if (r.TryGetValue("hasDisabledAds", out v)) hasDisabledAds = v is true;
        if (r.TryGetValue("isBuyBeginnerPack", out v)) isBuyBeginnerPack = v is true;
        if (r.TryGetValue("inventory", out v) && v is Dictionary<string, object?> inv)
        {
            inventory.Clear();
            // Names are taken as stored, without a check against Item, so an unknown one survives
            // the next Save.
            foreach (var (name, count) in inv) inventory[name] = CampaignData.AsInt(count);
        }
    }

    public static void Save()
    {
        // Before Load the fields hold start values, and writing them would replace the player's
        // stored wallet.
        if (!isLoaded) return;
        var record = new WalletRecord
        {
            gems = gems,
            gemsSpecial = gemsSpecial,
            hasDisabledAds = hasDisabledAds1,
            isBuyBeginnerPack = isBuyBeginnerPack,
            inventory = new Dictionary<string, int>(inventory),
        };
        ProtectedPlayerPrefs.SetString(RecordKey, JsonRecord.ToJson(record));
        if (intensifyItemToRedeem != null)
            Prefs.SetString(RedeemKey, JsonRecord.ToJson(intensifyItemToRedeem));
        Prefs.Save();
    }

    public static void GiveGems(int amount, string? googlePlayEvent, bool hasAnimation, string? analyticsEventName, SceneObject? origin)
    {
        if (!AddGems(amount, googlePlayEvent, analyticsEventName)) return;
        // AddGems has already raised gems, so the old total is found by subtraction: owning 50 and
        // gaining 20 animates from 50 to 70.
        if (hasAnimation) RewardEffects.StartGemReward(gems - amount, gems, origin);
        else gemsToDisplay += amount;
    }

    /// <summary>Gems that reach the counter later, when <see cref="RewardEffects.FlyHeld"/> starts their flight.</summary>
    public static void GiveGemsHeld(int amount)
    {
        if (AddGems(amount, null, null)) RewardEffects.Hold(amount);
    }

    /// <summary>
    /// Shared by the two gem grants. It does not touch gemsToDisplay, which is left to the caller;
    /// false means the amount was 0 and no effect should start.
    /// </summary>
    static bool AddGems(int amount, string? googlePlayEvent, string? analyticsEventName)
    {
        Debug.Log("Give gems: " + amount.ToString(CultureInfo.InvariantCulture));
        if (amount == 0) return false;
        Load(); // a grant made before the menu loaded the wallet must not be dropped by Save
        gems += amount;
        BrakmorAnalytics.ReportEvent(analyticsEventName, googlePlayEvent, amount);
        Save();
        return true;
    }

    /// <summary>
    /// Same steps as AddGems for the second currency, but no displayed figure or effect goes with
    /// it.
    /// </summary>
    public static void GiveGemsSpecial(int amount, string? googlePlayEvent, string? analyticsEventName)
    {
        Debug.Log("Give gems: " + amount.ToString(CultureInfo.InvariantCulture));
        if (amount == 0) return;
        Load();
        gemsSpecial += amount;
        BrakmorAnalytics.ReportEvent(analyticsEventName, googlePlayEvent, amount);
        Save();
    }

    public static void GiveItem(Item item, int count, bool hasAnimation)
    {
        Load();
        string key = item.ToString();
        inventory[key] = (inventory.TryGetValue(key, out int c) ? c : 0) + count;
        if (item == Item.BASIC_LOOT_BOX)
            BrakmorAnalytics.ReportEvent("Chest Received", new Dictionary<string, object> { ["chests"] = count }, null);
        // One effect per copy, each with its own value from 0.4 to 0.8 for a Rand.Value between 0
        // and 1.
        if (hasAnimation)
            for (int i = 0; i < count; i++) RewardEffects.StartItemReward(item, 0.4f + 0.4f * Rand.Value, false);
        Save();
    }

    /// <summary>
    /// Returns nothing, so a refused purchase shows only in the unchanged gems and inventory.
    /// </summary>
    public static void BuyItem(Item item, bool isFree)
    {
        Load();
        var row = GetItemData(item);
        int cost = row?.cost ?? 0;
        // A paid purchase needs a table row and enough gems; exactly the price is enough and
        // leaves 0. A free one skips both tests.
        if (!isFree && (row == null || gems < cost)) return;
        if (!isFree)
        {
            gems -= cost;
            RewardEffects.SyncDisplayedGems(); // gems still flying keep their own share
        }
        string key = item.ToString();
        int count = inventory.TryGetValue(key, out int c) ? c : 0;
        inventory[key] = count;
        Debug.Log("Count before: " + count.ToString(CultureInfo.InvariantCulture));
        inventory[key] = count + 1;
        if (!isFree) RewardEffects.StartItemReward(item, 0f, true);
        Debug.Log("Count after: " + inventory[key].ToString(CultureInfo.InvariantCulture));
        Save();
    }

    /// <summary>Bound to the shop's buy buttons.</summary>
    public void BuyItemButton(string itemName)
    {
        // TryParse also accepts numbers, so the text is compared with the parsed name: "4" parses
        // to SPAWN_RAROD but is not equal to it and buys nothing.
        if (Enum.TryParse<Item>(itemName, false, out var item) && Enum.IsDefined(item) && item.ToString() == itemName)
            BuyItem(item, false);
    }

    /// <summary>
    /// Takes one copy and saves. From a count of 1, the first call leaves the key at 0 and returns
    /// true, and the next returns false.
    /// </summary>
    public static bool ConsumeItem(Item item)
    {
        Load();
        string key = item.ToString();
        if (!inventory.TryGetValue(key, out int count)) return false;
        // This is the table price, for the report only: no gems are taken here, and the copy may
        // have been free.
        int cost = GetItemData(item)?.cost ?? 0;
        BrakmorAnalytics.ReportEvent("Gems Spent", null, cost);
        if (spendEventNames.TryGetValue(item, out var name))
            BrakmorAnalytics.ReportEvent(name, Data.spendPlatformEvents.GetValueOrDefault(key), cost);
        if (count <= 0) return false;
        inventory[key] = count - 1;
        Save();
        return true;
    }

    public static void SpendGems(int amount)
    {
        Load();
        // Stops at 0 instead of refusing: 30 gems less 50 leaves 0. A caller that needs the full
        // price paid compares it with gems first.
        gems = Math.Max(0, gems - amount);
        RewardEffects.SyncDisplayedGems();
        Save();
    }

    /// <summary>The count held of an item (the wallet is loaded first, so an early query sees the stored count).</summary>
    public static int GetNumberOfItemInInventory(Item item)
    {
        Load();
        return inventory.TryGetValue(item.ToString(), out int c) ? c : 0;
    }

    /// <summary>
    /// Null when the table has no row for the item; with duplicate rows the first one counts.
    /// </summary>
    public static ItemData? GetItemData(Item item)
    {
        Load();
        return Data.items.FirstOrDefault(r => r.item == item);
    }

    public static InAppPurchaseData? GetPurchaseData(string sku)
    {
        Load();
        Debug.Log("Look for purchase data for: " + sku);
        var row = Data.inAppPurchaseData.FirstOrDefault(p => p.sku == sku);
        if (row != null) Debug.Log("Found purchase data");
        return row;
    }

    /// <summary>
    /// Weighted draw by running sum: with weights 1 and 3 the total is 4, so r = 0 picks the first
    /// row and 1 to 3 the second.
    /// </summary>
    public static Offer? GetOffer(OfferType offerType)
    {
        Load();
        Offer[] offers = offerType == OfferType.GEMS ? Data.gemOffers : Data.itemOffers;
        int total = offers.Sum(o => Math.Max(0, o.chanceMultiplier));
        // Without any positive weight r stays 0, no sum exceeds it, and the result is null.
        int r = total > 0 ? Rand.Range(0, total) : 0;
        int sum = 0;
        foreach (var o in offers)
        {
            sum += Math.Max(0, o.chanceMultiplier);
            if (sum > r) return o;
        }
        return null;
    }

    public static int GenerateGems(int levelFinishTime, int difficulty)
    {
        Load();
        var d = Data;
        // With the default limits 2 and 10, a Rand.Value of 0.5 gives 0.5 * 8 + 2 = 6.
        int a = (int)Math.Floor(Rand.Value * (d.maxGemsPerFinishedLevel - d.minGemsPerLevel) + d.minGemsPerLevel);
        // Math.Clamp throws when the minimum is above the maximum, so the asset must keep the two
        // in order.
        int amount = Math.Clamp(a, d.minGemsPerLevel, d.maxGemsPerFinishedLevel);
        // Halved after the clamp and rounded down, so the grant can fall below the minimum: 5
        // becomes 2, and 2 becomes 1.
        if (CampaignData.IsInEndlessDeadsMode()) amount /= 2;
        // One grant, one effect: the shown count rises once, as the gems land.
        GiveGems(amount, d.levelRewardPlatformEvent, true, "Gems", null);
        return amount;
    }

    public static int GetLootBoxCost()
    {
        Load();
        return Data.lootBoxCostBasic;
    }

    /// <summary>
    /// Replaces any earlier redemption with a new record whose email is blank and whose redeemed
    /// flag is false, so IntensifySetEmail has to come after it.
    /// </summary>
    public static void IntensifyRedeemItem(string itemId, string transactionId)
    {
        Load();
        intensifyItemToRedeem = new IntensifyItemToRedeem { transactionId = transactionId, itemId = itemId };
        Save();
    }

    public static void IntensifySetEmail(string email)
    {
        if (intensifyItemToRedeem == null) return;
        intensifyItemToRedeem.email = email;
        Save();
    }

    /// <summary>
    /// The finished record is kept and saved with its flag set, not cleared.
    /// </summary>
    public static void IntensifyFinalizeRequest()
    {
        if (intensifyItemToRedeem == null) return;
        intensifyItemToRedeem.hasBeenRedeemed = true;
        Save();
    }

    public static string getPlatform() => "android";

    /// <summary>
    /// Clears only the fields in memory; stored records remain, and the next Load reads them again.
    /// </summary>
    internal static void ResetForTests()
    {
        gems = 0;
        gemsSpecial = 0;
        gemsToDisplay = 0;
        hasDisabledAds1 = false;
        isBuyBeginnerPack = false;
        isLoaded = false;
        inventory = new();
        intensifyItemToRedeem = null;
        data = null;
    }
}
