/*
 * Keeps the current slot's progress in static fields and moves it to and from one JSON text per
 * slot in Prefs. Load fills the fields from the record of saveSlotIndex and Save writes them back,
 * so a change not yet saved is lost at the next Load. The upgrade getters call Load themselves,
 * which is why NextLevel saves before it calls Upgrade. To change slot, call SetSaveSlot and then
 * Load, in that order. The GetSaveSlot methods read a slot's record directly and leave the static
 * fields alone.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The player's progress in the current save slot (0-2 campaign, 10 tournament, 11 undead run). All state is
/// static; an instance is the packaged data asset "CampaignData" (the difficulty modifier records).
/// </summary>
public class CampaignData
{
    public class DifficultyModifiers
    {
        public float health = 1f;
        public float damage = 1f;
        public float unitCost = 1f;
        public int extraMiners = 0;
    }

    /// <summary>One slot as it is stored: fields in this order.</summary>
    public class SlotRecord
    {
        /// <summary>
        /// A new field needs its line in Save, an entry in RecordFields and a read in ReadRecord;
        /// without the last, Load would leave the static value as it was.
        /// </summary>
        public int level;
        public int difficulty;
        public int upgradePoints;
        public float time;
        public bool hasShownAttackTip;
        public bool hasShownDefendTip;
        public bool isCampaignFinished;
        public int finishedCampaignLevelSelected;
        public bool isTrackingTotalPlayTime;
        public float totalTime;
        public Dictionary<string, int> upgrades = new();
    }

    // The data asset's records.
    public DifficultyModifiers normalModifiers = new();
    public DifficultyModifiers hardModifiers = new();
    public DifficultyModifiers insaneModifiers = new();
    public DifficultyModifiers normalTournamentModifiers = new();
    public DifficultyModifiers hardTournamentModifiers = new();
    public DifficultyModifiers insaneTournamentModifiers = new();

    public const int TOURNAMENT_SAVE_SLOT = 10;
    public const int ENDLESS_DEADS_SAVE_SLOT = 11;
    public const int MAX_UPGRADE_POINTS = 99;

    /// <summary>
    /// These strings are the keys of the upgrades map in the stored record, so changing one would
    /// orphan the levels players have already bought.
    /// </summary>
    public const string U_MINER_BAG = "miner_bag";
    public const string U_MINER_PICKAXE = "miner_pickaxe";
    public const string U_STATUE_INCOME = "statue_income";
    public const string U_STATUE_HEALTH = "statue_health";
    public const string U_CASTLE_ARCHER = "castle_archer";
    public const string U_ZUZUDIVARE_SWORD = "zuzudivare_sword";
    public const string U_ZUZUDIVARE_SPEED = "zuzudivare_speed";
    public const string U_VORIROVE_ARROW = "vorirove_arrow";
    public const string U_VOZIRERE_HELMET = "vozirere_helmet";
    public const string U_VOZIRERE_SPEAR = "vozirere_spear";
    public const string U_VOZIRERE_SHIELD = "vozirere_shield";
    public const string U_DUDOZEDI_SUMMON = "dudozedi_summon";
    public const string U_DUDOZEDI_STUN = "dudozedi_stun";
    public const string U_GIANT_HEALTH = "giant_health";
    public const string U_ENDLESS_BARRICADE = "endless_barricade";

    static readonly (string key, string title, string description)[] upgradeTable =
    [
        (U_MINER_BAG, "Miner Bag", "Miner Bag Description"),
        (U_MINER_PICKAXE, "Miner Pick Axe", "Miner Pickaxe Description"),
        (U_STATUE_INCOME, "Statue Crown", "Statue Income Description"),
        (U_STATUE_HEALTH, "Statue Size", "Statue Health Description"),
        (U_CASTLE_ARCHER, "Castle Archer", "Castle Archer Description"),
        (U_ZUZUDIVARE_SWORD, "Zuzudivare Sword", "Zuzudivare Sword Description"),
        (U_ZUZUDIVARE_SPEED, "Zuzudivare Helmet", "Zuzudivare Speed Description"),
        (U_VORIROVE_ARROW, "Vorirove Quiver", "Vorirove Arrow Description"),
        (U_VOZIRERE_HELMET, "Vozirere Helmet", "Vozirere Helmet Description"),
        (U_VOZIRERE_SPEAR, "Vozirere Spear", "Vozirere Spear Description"),
        (U_VOZIRERE_SHIELD, "Vozirere Shield", "Vozirere Shield Description"),
        (U_DUDOZEDI_SUMMON, "Dudozedi Hat", "Dudozedi Summon Description"),
        (U_DUDOZEDI_STUN, "Dudozedi Staff", "Dudozedi Stun Description"),
        (U_GIANT_HEALTH, "Giant Growth", "Giant Health Description"),
        (U_ENDLESS_BARRICADE, "Endless Barricade Title", "Endless Barricade Description"),
    ];

    public static int level = 1;
    public static int finishedCampaignLevelSelected = 19;
    public static bool isTrackingTotalPlayTime;
    public static float totalTime;
    public static int difficulty;
    public static int upgradePoints;
    public static float time;
    public static bool isCampaignFinished;
    public static bool hasShownAttackTip;
    public static bool hasShownDefendTip;
    public static Dictionary<string, int> upgrades = new();
    public static Dictionary<string, string> upgradeTitles = new();
    public static Dictionary<string, string> upgradeDescriptions = new();
    /// <summary>
    /// Holds just the exceptions: a key that is absent here has a maximum of 3, and Load sets 4 for
    /// U_ZUZUDIVARE_SWORD.
    /// </summary>
    public static Dictionary<string, int> upgradeMaxLevels = new();
    public static bool isLoaded;
    public static int saveSlotIndex;
    public static string[] levels = Enumerable.Range(1, 18).Select(i => "level" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
    public static CampaignData? data;

    /// <summary>Key of a slot's record.</summary>
    public static string SlotKey(int slot) => "campaign" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Where a stored record that could not be read is kept, so that later saves do not lose it.</summary>
    public static string BackupKey(int slot) => StoredRecords.BackupKey(SlotKey(slot));

    public static bool IsInTournamentMode() => saveSlotIndex == TOURNAMENT_SAVE_SLOT;
    public static bool IsInEndlessDeadsMode() => saveSlotIndex == ENDLESS_DEADS_SAVE_SLOT;

    /// <summary>
    /// Picks the slot without reading it. The static fields still hold the previous slot's values
    /// until Load, so a Save in between would write them into the new slot.
    /// </summary>
    public static void SetSaveSlot(int saveSlot)
    {
        if (saveSlot != saveSlotIndex) MapTrail.Reset();
        saveSlotIndex = saveSlot;
    }

    /// <summary>
    /// Changes memory only. Load has no start value for difficulty, so one set before the first
    /// Load of an empty slot goes into the record created there, while a stored difficulty
    /// overrides it.
    /// </summary>
    public static void SetDifficulty(int value) => difficulty = value;

    public static CampaignData GetData()
    {
        if (data == null) Load();
        return data!;
    }

    /// <summary>
    /// Runs very often, as the upgrade getters call it, so the asset is fetched again just after
    /// isLoaded was cleared or while data is null.
    /// </summary>
    public static void Load()
    {
        if (!isLoaded || data == null)
        {
            data = Resources.Load<CampaignData>("CampaignData");
            if (data == null)
            {
                Debug.LogError("CampaignData asset missing; using neutral modifiers");
                data = new CampaignData();
            }
        }

        upgradeMaxLevels[U_ZUZUDIVARE_SWORD] = 4;
        upgradeTitles.Clear();
        upgradeDescriptions.Clear();
        foreach (var (key, title, description) in upgradeTable)
        {
            upgradeTitles[key] = title;
            upgradeDescriptions[key] = description;
        }

        // Start values come first because ReadRecord skips fields the record lacks, and values of
        // the slot loaded before would show through. difficulty, finishedCampaignLevelSelected,
        // isTrackingTotalPlayTime and totalTime are not reset here and keep their earlier values
        // in that case.
        level = 1;
        time = 0;
        upgradePoints = 0;
        hasShownAttackTip = false;
        hasShownDefendTip = false;
        isCampaignFinished = false;
        upgrades = new Dictionary<string, int>();

        string slotKey = SlotKey(saveSlotIndex);
        if (Prefs.HasKey(slotKey))
        {
            string text = Prefs.GetString(slotKey);
            if (ParseRecord(text) is { } record)
                ReadRecord(record);
            else
            {
                // Keep what we could not read; the start values are used until the next save.
                StoredRecords.KeepUnreadable(slotKey, text);
            }
        }
        else
        {
            // An empty slot gets a record at once, so merely loading slot 0, 1 or 2 makes
            // DoesACampaignSaveExist true.
            Save();
        }
        isLoaded = true;
    }

    // The battle reloads the slot for every upgrade level it reads (each arrow shot, each unit built): the text
    // seldom changes, so its parse is kept and reused while the stored text is the same.
    static string? parsedText;
    /// <summary>
    /// Null when the text could not be read, and that result is reused too. ReadRecord must copy
    /// from this map and not change it, since later loads read it again.
    /// </summary>
    static Dictionary<string, object?>? parsedRecord;

    /// <summary>The slot record's fields and their JSON types.</summary>
    internal static readonly Dictionary<string, StoredRecords.Kind> RecordFields = new(StringComparer.Ordinal)
    {
        ["level"] = StoredRecords.Number, ["difficulty"] = StoredRecords.Number, ["upgradePoints"] = StoredRecords.Number,
        ["time"] = StoredRecords.Number, ["hasShownAttackTip"] = StoredRecords.Bool, ["hasShownDefendTip"] = StoredRecords.Bool,
        ["isCampaignFinished"] = StoredRecords.Bool, ["finishedCampaignLevelSelected"] = StoredRecords.Number,
        ["isTrackingTotalPlayTime"] = StoredRecords.Bool, ["totalTime"] = StoredRecords.Number,
        ["upgrades"] = StoredRecords.MapOf(StoredRecords.Number),
    };

    /// <summary>
    /// Compares the whole text, so a Save that changes a value leads to a fresh parse at the next
    /// Load without explicit clearing.
    /// </summary>
    static Dictionary<string, object?>? ParseRecord(string text)
    {
        if (!string.Equals(text, parsedText, StringComparison.Ordinal))
        {
            parsedRecord = StoredRecords.Checked(text, RecordFields);
            parsedText = text;
        }
        return parsedRecord;
    }

    static void ReadRecord(Dictionary<string, object?> r)
    {
        if (r.TryGetValue("level", out var v)) level = AsInt(v);
        if (r.TryGetValue("difficulty", out v)) difficulty = AsInt(v);
        if (r.TryGetValue("time", out v)) time = AsFloat(v);
        if (r.TryGetValue("upgradePoints", out v)) upgradePoints = AsInt(v);
        if (r.TryGetValue("hasShownDefendTip", out v)) hasShownDefendTip = v is true;
        if (r.TryGetValue("hasShownAttackTip", out v)) hasShownAttackTip = v is true;
        if (r.TryGetValue("isCampaignFinished", out v)) isCampaignFinished = v is true;
        if (r.TryGetValue("finishedCampaignLevelSelected", out v)) finishedCampaignLevelSelected = AsInt(v);
        if (r.TryGetValue("isTrackingTotalPlayTime", out v)) isTrackingTotalPlayTime = v is true;
        if (r.TryGetValue("totalTime", out v)) totalTime = AsFloat(v);
        if (r.TryGetValue("upgrades", out v) && v is Dictionary<string, object?> ups)
            foreach (var (name, lv) in ups) upgrades[name] = AsInt(lv);
    }

    /// <summary>Numbers are read as single precision; integer fields take the value truncated toward zero.</summary>
    internal static float AsFloat(object? v) => v switch
    {
        long l => l,
        double d => (float)d,
        _ => 0f,
    };

    /// <summary>
    /// Goes through float, so whole numbers beyond 16777216 may be rounded: 16777217 gives
    /// 16777216. 3.9 gives 3 and -3.9 gives -3; a value that is not a number gives 0.
    /// </summary>
    internal static int AsInt(object? v)
    {
        float f = AsFloat(v);
        if (float.IsNaN(f)) return 0;
        // The limits are checked before the cast because C# leaves the result of casting a float
        // outside the int range unspecified.
        if (f >= int.MaxValue) return int.MaxValue;
        if (f <= int.MinValue) return int.MinValue;
        return (int)f;
    }

    public static void Save()
    {
        var record = new SlotRecord
        {
            level = level,
            difficulty = difficulty,
            upgradePoints = upgradePoints,
            time = time,
            hasShownAttackTip = hasShownAttackTip,
            hasShownDefendTip = hasShownDefendTip,
            isCampaignFinished = isCampaignFinished,
            finishedCampaignLevelSelected = finishedCampaignLevelSelected,
            isTrackingTotalPlayTime = isTrackingTotalPlayTime,
            totalTime = totalTime,
            upgrades = new Dictionary<string, int>(upgrades),
        };
        Prefs.SetString(SlotKey(saveSlotIndex), JsonRecord.ToJson(record));
        Prefs.Save();
    }

    /// <summary>
    /// Restarts the current slot. With the key deleted, Load finds no record and saves a new one,
    /// so the slot exists again afterwards, with the difficulty that was in memory.
    /// </summary>
    public static void Reset()
    {
        Prefs.DeleteKey(SlotKey(saveSlotIndex));
        Prefs.Save();
        isLoaded = false;
        level = 1;
        time = 0;
        upgradePoints = 0;
        upgrades = new Dictionary<string, int>();
        Load();
    }

    /// <summary>
    /// Unlike Reset, this does not load or save, so the slot stays without a record until a later
    /// Load or Save. Level, points and upgrades in memory go back to start values whichever slot is
    /// given.
    /// </summary>
    public static void ResetSlot(int slot)
    {
        Prefs.DeleteKey(SlotKey(slot));
        Prefs.Save();
        isLoaded = false;
        level = 1;
        upgradePoints = 0;
        upgrades = new Dictionary<string, int>();
    }

    public static void DeleteSaveSlot(int saveSlot)
    {
        if (Prefs.HasKey(SlotKey(saveSlot))) ResetSlot(saveSlot);
    }

    /// <summary>
    /// Returns false when there is no further level: at 18 the step to 19 exceeds levels.Length, so
    /// level goes back to 18 and the campaign is marked finished. The two points are granted either
    /// way.
    /// </summary>
    public static bool NextLevel()
    {
        level += 1;
        upgradePoints = Math.Clamp(upgradePoints + 2, 0, MAX_UPGRADE_POINTS);
        if (level > levels.Length)
        {
            level = levels.Length;
            isCampaignFinished = true;
            Save();
            return false;
        }
        // Must come before Upgrade, which reloads the slot and would otherwise bring back the old
        // level and points.
        Save();
        if (level == 4)
        {
            Upgrade(U_ZUZUDIVARE_SWORD);
            // Gives back the point Upgrade takes, so the sword level that comes with level 4 is
            // free. Upgrade has saved already, hence the second Save.
            upgradePoints += 1;
            Save();
        }
        return true;
    }

    public static bool PreviousLevel()
    {
        level -= 1;
        return true;
    }

    /// <summary>
    /// Buys one level and returns the level reached. Sword at 3 with 2 points: max is 4, next is 4,
    /// 1 point is left and "ArmoryUpgradeMax" plays. At 4, next equals current and nothing is
    /// spent. Without points the result is 0, not the current level.
    /// </summary>
    public static int Upgrade(string upgrade)
    {
        if (upgradePoints <= 0)
        {
            PlayArmorySound("Error");
            return 0;
        }
        Load();
        int current = upgrades.TryGetValue(upgrade, out int c) ? c : 0;
        int max = upgradeMaxLevels.TryGetValue(upgrade, out int m) ? m : 3;
        // GetUpgradeMaxLevel loads again and puts a new map in upgrades, so keep using the field
        // and not a reference taken earlier.
        int next = Math.Min(GetUpgradeMaxLevel(upgrade), current + 1);
        if (next > current)
        {
            upgrades[upgrade] = next;
            upgradePoints -= 1;
            PlayArmorySound(next == max ? "ArmoryUpgradeMax" : "ArmoryUpgrade");
        }
        else
        {
            PlayArmorySound("Error");
        }
        Save();
        return next;
    }

    static void PlayArmorySound(string sound) => SoundSeam.PlayAtCamera(sound, 1f, 1, SoundSeam.MIXER_UI);

    /// <summary>
    /// The check uses the count in memory; Load then puts the stored count in its place and that
    /// one is reduced, so save pending points before calling.
    /// </summary>
    public static bool SpendUpgradePoint()
    {
        if (upgradePoints <= 0) return false;
        Load();
        upgradePoints -= 1;
        Save();
        return true;
    }

    public static int GetUpgradeLevel(string upgrade)
    {
        Load();
        return upgrades.TryGetValue(upgrade, out int v) ? v : 0;
    }

    public static int GetUpgradeMaxLevel(string upgrade)
    {
        Load();
        return upgradeMaxLevels.TryGetValue(upgrade, out int v) ? v : 3;
    }

    public static string GetUpgradeTitle(string upgrade)
    {
        Load();
        return upgradeTitles.TryGetValue(upgrade, out var v) ? v : "";
    }

    public static string GetUpgradeDescription(string upgrade)
    {
        Load();
        return upgradeDescriptions.TryGetValue(upgrade, out var v) ? v : "";
    }

    /// <summary>
    /// Uses the difficulty in memory: 0 is normal, 1 is hard, and other values, 2 or -1 alike, take
    /// the insane record. The undead run shares the campaign's records.
    /// </summary>
    public static DifficultyModifiers GetDifficultyModifier()
    {
        var d = GetData();
        if (IsInTournamentMode())
            return difficulty switch { 0 => d.normalTournamentModifiers, 1 => d.hardTournamentModifiers, _ => d.insaneTournamentModifiers };
        return difficulty switch { 0 => d.normalModifiers, 1 => d.hardModifiers, _ => d.insaneModifiers };
    }

    public static bool DoesACampaignSaveExist() =>
        Prefs.HasKey(SlotKey(0)) || Prefs.HasKey(SlotKey(1)) || Prefs.HasKey(SlotKey(2));

    /// <summary>
    /// Parses on its own and leaves the cache of ParseRecord alone, so listing other slots does not
    /// push out the text the battle reuses.
    /// </summary>
    static Dictionary<string, object?>? StoredRecord(int slot)
    {
        string key = SlotKey(slot);
        if (!Prefs.HasKey(key)) return null;
        return StoredRecords.Checked(Prefs.GetString(key), RecordFields);
    }

    /// <summary>
    /// Gives -1 for a missing or unreadable record or one without a level, so callers can tell an
    /// empty slot from a started one.
    /// </summary>
    public static int GetSaveSlotProgress(int saveSlot) =>
        StoredRecord(saveSlot) is { } r && r.TryGetValue("level", out var v) ? AsInt(v) : -1;

    public static int GetSaveSlotDifficulty(int saveSlot) =>
        StoredRecord(saveSlot) is { } r && r.TryGetValue("difficulty", out var v) ? AsInt(v) : -1;

    public static float GetSaveSlotTime(int saveSlot) =>
        StoredRecord(saveSlot) is { } r && r.TryGetValue("time", out var v) ? AsFloat(v) : 0f;

    public static bool GetSaveSlotIsFinished(int saveSlot) =>
        StoredRecord(saveSlot) is { } r && r.TryGetValue("isCampaignFinished", out var v) && v is true;

    public static string DifficultyToString(int value) => value switch
    {
        0 => Localization.Get("Normal"),
        1 => Localization.Get("Hard"),
        2 => Localization.Get("Insane"),
        _ => "",
    };

    /// <summary>
    /// Starting from 0 hides the -1 of empty slots: levels 5, -1 and 12 give 12, and three empty
    /// slots give 0.
    /// </summary>
    public static int GetLevelPass()
    {
        int best = 0;
        for (int slot = 0; slot <= 2; slot++) best = Math.Max(best, GetSaveSlotProgress(slot));
        Debug.LogError("Check Level Arena=" + best.ToString(CultureInfo.InvariantCulture));
        return best;
    }

    /// <summary>
    /// Puts the static state back, including the parse cache, but leaves Prefs untouched, so stored
    /// slots remain.
    /// </summary>
    internal static void ResetForTests()
    {
        parsedText = null;
        parsedRecord = null;
        level = 1;
        finishedCampaignLevelSelected = 19;
        isTrackingTotalPlayTime = false;
        totalTime = 0;
        difficulty = 0;
        upgradePoints = 0;
        time = 0;
        isCampaignFinished = false;
        hasShownAttackTip = false;
        hasShownDefendTip = false;
        upgrades = new();
        upgradeTitles = new();
        upgradeDescriptions = new();
        upgradeMaxLevels = new();
        isLoaded = false;
        saveSlotIndex = 0;
        data = null;
    }
}
