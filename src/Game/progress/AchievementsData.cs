using Ironvale.Engine;
using Ironvale.Services.Achievements;

/// <summary>
/// The game's achievements: the table (from the data asset "Achievements"), which ones the player has unlocked,
/// and the report of an unlock to the platform's achievements service. All state is static; an instance is the
/// data asset.
/// </summary>
public class AchievementsData
{
    public enum AchievementType
    {
        FINISH_NORMAL = 0, FINISH_HARD = 1, FINISH_INSANE = 2,
        FIRST_KILL_AS_ZUZUDIVARE = 3, FIRST_KILL_AS_ARCHER = 4, FIRST_KILL_AS_VOZIRERE = 5, FIRST_KILL_AS_DUDOZEDI = 6,
        FIRST_KILL_AS_GIANT = 7, DAMAGE_FROM_BEHIND = 8, THROW_A_SPEAR = 9, SWORD_JUMP = 10, DROP_OFF_GOLD = 11,
        MAX_POPULATION = 12, EIGHT_MINERS = 13, PHALANX = 14, ARCHER_CLAN = 15,
        FULL_MINER = 16, FULL_VORIROVE = 17, FULL_ZUZUDIVARE = 18, FULL_VOZIRERE = 19, FULL_DUDOZEDI = 20,
        FULL_STATUE = 21, FULL_GIANT = 22, DONT_NEED_NO_UPGRADES = 23,
        WIN_NORMAL_CROWN = 24, WIN_HARD_CROWN = 25, WIN_INSANE_CROWN = 26, UNLOCK_ALL_AVATARS = 27,
        UNLOCK_VORIROVE_AVATAR = 28, UNLOCK_VOZIRERE_AVATAR = 29, UNLOCK_DUDOZEDI_AVATAR = 30, UNLOCK_GIANT_AVATAR = 31,
        ENDLESS_DEAD_1_DAY = 32, ENDLESS_DEAD_5_DAY = 33, ENDLESS_DEAD_10_DAY = 34, ENDLESS_DEAD_20_DAY = 35,
        ENDLESS_DEAD_KILL_100 = 36, ENDLESS_DEAD_KILL_1000 = 37, ENDLESS_DEAD_KILL_VAD_WITH_USER = 38,
        ENDLESS_DEAD_BARRICADE = 39, ENDLESS_DEAD_DAVEZUV_LIVES = 40,
    }

    public class Achievement
    {
        public AchievementType type;
        public string name = "";
        public string description = "";
        public string googlePlayId = "";

        public Achievement() { }

        public Achievement(AchievementType type, string name, string description, string googlePlayId)
        {
            this.type = type;
            this.name = name;
            this.description = description;
            this.googlePlayId = googlePlayId;
        }
    }

    /// <summary>The record as stored: one member.</summary>
    public class AchievementRecord
    {
        public Dictionary<string, bool> achievementsUnlocked = new();
    }

    public const string RecordKey = "achievements";

    // The data asset: one row per member.
    public Achievement[] rows = [];

    public static bool isLoaded;
    public static Dictionary<string, Achievement> achievements = new();
    public static Dictionary<string, bool> achievementsUnlocked = new();

    /// <summary>The stored record's fields and their JSON types.</summary>
    static readonly Dictionary<string, StoredRecords.Kind> RecordFields = new(StringComparer.Ordinal)
    {
        ["achievementsUnlocked"] = StoredRecords.MapOf(StoredRecords.Bool),
    };

    public static void Load()
    {
        InitAchievementDescriptions();
        if (Prefs.HasKey(RecordKey))
        {
            string text = Prefs.GetString(RecordKey);
            Debug.Log(text);
            if (StoredRecords.Checked(text, RecordFields) is { } record)
            {
                if (record.TryGetValue("achievementsUnlocked", out var v) && v is Dictionary<string, object?> map)
                {
                    achievementsUnlocked.Clear();
                    foreach (var (name, flag) in map) achievementsUnlocked[name] = flag is true;
                }
            }
            else
            {
                StoredRecords.KeepUnreadable(RecordKey, text);
            }
        }
        isLoaded = true;
    }

    static void EnsureLoaded()
    {
        if (!isLoaded) Load();
    }

    /// <summary>
    /// Loads the table and the record and writes the record once (not stored), so that the first unlock in a
    /// battle does not stop play for the loading.
    /// </summary>
    public static void Preload()
    {
        EnsureLoaded();
        RecordJson();
    }

    internal static bool IsLoaded => isLoaded;

    /// <summary>Sets the table's rows from the data asset; a member without a row gets its name as its texts.</summary>
    public static void InitAchievementDescriptions()
    {
        var asset = Resources.Load<AchievementsData>("Achievements");
        achievements = new();
        foreach (var row in asset?.rows ?? [])
            achievements[row.type.ToString()] = new Achievement(row.type, row.name, row.description, row.googlePlayId);
        foreach (AchievementType type in Enum.GetValues<AchievementType>())
            if (!achievements.ContainsKey(type.ToString()))
                achievements[type.ToString()] = new Achievement(type, type.ToString(), type.ToString(), "");
    }

    public static bool IsUnlocked(string achievement)
    {
        EnsureLoaded();
        return achievementsUnlocked.TryGetValue(achievement, out bool v) && v;
    }

    public static void Unlock(AchievementType achievement)
    {
        EnsureLoaded();
        string key = achievement.ToString();
        bool reported = false;
        if (PlatformAchievements.IsActive && PlatformAchievements.IsSignedIn)
        {
            string id = achievements.TryGetValue(key, out var row) ? row.googlePlayId : "";
            PlatformAchievements.ReportProgress(id, 100.0, ok => Debug.Log("Social Platform Unlock: " + ok));
            reported = true;
        }
        if (achievementsUnlocked.ContainsKey(key)) return;
        achievementsUnlocked[key] = true;
        Debug.Log("Unlock: " + key);
        Save();
        if (!reported) ProgressPopups.ShowAchievement(key);
    }

    public static void Save()
    {
        Prefs.SetString(RecordKey, RecordJson());
        Prefs.Save();
    }

    static string RecordJson() =>
        JsonRecord.ToJson(new AchievementRecord { achievementsUnlocked = new Dictionary<string, bool>(achievementsUnlocked) });

    public static void SyncWithGooglePlay() => EnsureLoaded();

    internal static void ResetForTests()
    {
        isLoaded = false;
        achievements = new();
        achievementsUnlocked = new();
    }
}
