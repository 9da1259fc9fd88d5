/*
 * Holds an undead run in Prefs values that the properties read and write directly, so there is no
 * copy in memory to load or save. The run's level, points and upgrades live in CampaignData under
 * slot 11, which the two mode methods select and load. Objects from _units and _unitsSeen are
 * fresh on each read, so a change counts after it is assigned back. When a run ends, Finish must
 * come before StartNewEndlessDeadsCampaign, which deletes the day that the scores are made from.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The undead survival run: each value under its own "endlessDeads_" key, read and written at every access
/// (writes are not flushed here), plus the per-kind discovery flags and the totals across runs.
/// </summary>
public static class EndlessDeadsData
{
    public const string Prefix = "endlessDeads_";
    public const string DiscoveredPrefix = "EndlessDeadDiscovered_";
    public const string LeagueBoard = "PvPLeague";

    /// <summary>The surviving army: kinds and health lost, index-aligned.</summary>
    public class Units
    {
        public Unit.Type[]? units;
        public float[]? healthLoss;
    }

    public class UnitsSeen
    {
        public List<Unit.Type> units = new();
    }

    /// <summary>The undead kinds the mode's alerts announce once each.</summary>
    public static readonly Unit.Type[] DiscoverableKinds =
    [
        Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_RISER, Unit.Type.ZOMBIE_THROWER, Unit.Type.ZOMBIE_RUNNER,
        Unit.Type.ZOMBIE_TANK, Unit.Type.ZOMBIE_VAD, Unit.Type.ZOMBIE_LEADER, Unit.Type.ZOMBIE_TANK_LEADER,
    ];

    /// <summary>Nights survived in the run that ended last.</summary>
    public static int daysSurvivedInLastRun;

    static string Key(string name) => Prefix + name;

    /// <summary>
    /// Counts from 0, so reports add 1. Setting it also unlocks day achievements: 12 unlocks those
    /// for 10, 5 and 1 days, and 0 unlocks none. Testing for "at least" covers a jump over a
    /// threshold, and repeats do not store an achievement again.
    /// </summary>
    public static int _currentDay
    {
        get => Prefs.GetInt(Key("currentDay"), 0);
        set
        {
            Prefs.SetInt(Key("currentDay"), value);
            if (value >= 20) AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_20_DAY);
            if (value >= 10) AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_10_DAY);
            if (value >= 5) AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_5_DAY);
            if (value >= 1) AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_1_DAY);
        }
    }

    /// <summary>
    /// The default is also the starting gold of a run, as StartNewEndlessDeadsCampaign deletes the
    /// key.
    /// </summary>
    public static int _gold
    {
        get => Prefs.GetInt(Key("gold"), 500);
        set => Prefs.SetInt(Key("gold"), value);
    }

    public static float _statueHealthLost
    {
        get => Prefs.GetFloat(Key("statueHealthLost"), 500f);
        set => Prefs.SetFloat(Key("statueHealthLost"), value);
    }

    /// <summary>The saved army; a record without lists when none is stored (or it cannot be read).</summary>
    public static Units _units
    {
        get
        {
            string key = Key("units");
            if (!Prefs.HasKey(key)) return new Units();
            return ReadRecord<Units>(key) ?? new Units();
        }
        set
        {
            string json = JsonRecord.ToJson(value);
            Debug.Log(json);
            Prefs.SetString(Key("units"), json);
        }
    }

    public static int _zombiesKilled
    {
        get => Prefs.GetInt(Key("zombiesKilled"), 0);
        set => Prefs.SetInt(Key("zombiesKilled"), value);
    }

    /// <summary>
    /// Kept across runs, unlike _zombiesKilled. A value of 1000 or more unlocks both kill
    /// achievements, 100 to 999 just the smaller.
    /// </summary>
    public static int _totalZombiesKilled
    {
        get => Prefs.GetInt(Key("totalZombiesKilled"), 0);
        set
        {
            Prefs.SetInt(Key("totalZombiesKilled"), value);
            if (value >= 1000) AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_KILL_1000);
            if (value >= 100) AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_KILL_100);
        }
    }

    /// <summary>The undead kinds seen in this run; an empty list is stored first when there is none.</summary>
    public static UnitsSeen _unitsSeen
    {
        get
        {
            string key = Key("unitsSeen");
            if (!Prefs.HasKey(key))
            {
                var empty = new UnitsSeen();
                Prefs.SetString(key, JsonRecord.ToJson(empty));
                return empty;
            }
            var seen = ReadRecord<UnitsSeen>(key) ?? new UnitsSeen();
            // The stored JSON may hold null for the list, and SeenUnit relies on a real one.
            seen.units ??= new();
            return seen;
        }
        set => Prefs.SetString(Key("unitsSeen"), JsonRecord.ToJson(value));
    }

    public static bool _hasBarricade
    {
        get => Prefs.GetInt(Key("hasBarricade"), 0) == 1;
        set => Prefs.SetInt(Key("hasBarricade"), value ? 1 : 0);
    }

    public static int _bestDaysSurvived
    {
        get => Prefs.GetInt(Key("bestDaysSurvived"), 0);
        set => Prefs.SetInt(Key("bestDaysSurvived"), value);
    }

    /// <summary>
    /// A JSON null and a text that does not parse end the same way: the text is kept aside, and the
    /// caller gets null and supplies an empty record. Other exceptions pass through.
    /// </summary>
    static T? ReadRecord<T>(string key) where T : class
    {
        string text = Prefs.GetString(key);
        try
        {
            var record = JsonRecord.FromJson<T>(text);
            if (record != null) return record;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException) { }
        StoredRecords.KeepUnreadable(key, text);
        return null;
    }

    /// <summary>
    /// Adds a kind once. The list has to be written back, since _unitsSeen returned a separate
    /// object; the write is left out when nothing changed.
    /// </summary>
    public static void SeenUnit(Unit.Type type)
    {
        var seen = _unitsSeen;
        if (seen.units.Contains(type)) return;
        seen.units.Add(type);
        Debug.Log("Seen unit: " + type);
        _unitsSeen = seen;
    }

    public static string DiscoveredKey(Unit.Type type) => DiscoveredPrefix + type;

    public static void SwitchToEndlessDeadsMode()
    {
        Debug.Log("Switch to Endless Deads Mode");
        CampaignData.SetSaveSlot(CampaignData.ENDLESS_DEADS_SAVE_SLOT);
        CampaignData.Load();
    }

    public static void StartNewEndlessDeadsCampaign()
    {
        Debug.Log("Starting new Endless Deads Campaign");
        CampaignData.SetSaveSlot(CampaignData.ENDLESS_DEADS_SAVE_SLOT);
        CampaignData.Load();

        // Must run before the keys are deleted, as _currentDay would then read 0. Day 6 gives 7
        // nights, which replaces a best of 5.
        daysSurvivedInLastRun = _currentDay + 1;
        if (_bestDaysSurvived < daysSurvivedInLastRun) _bestDaysSurvived = daysSurvivedInLastRun;

        // Deleted keys read as their defaults again, such as day 0 and 500 gold.
        // totalZombiesKilled and bestDaysSurvived are left out because they span runs.
        foreach (var name in new[] { "units", "currentDay", "gold", "zombiesKilled", "unitsSeen" })
            Prefs.DeleteKey(Key(name));
        foreach (var kind in DiscoverableKinds) Prefs.SetInt(DiscoveredKey(kind), 0);
        Prefs.Save();

        // ResetSlot drops the record and puts level at 1, so 12 is set after it and saved at once;
        // a Load before that Save would create a record at level 1.
        CampaignData.ResetSlot(CampaignData.ENDLESS_DEADS_SAVE_SLOT);
        CampaignData.level = 12;
        CampaignData.Save();
    }

    /// <summary>Where the run's scores go: the backend's statistics.</summary>
    public static Action<string, int> PostScore = DefaultPostScore;

    /// <summary>
    /// Posts nothing while there is no ServerControl instance.
    /// </summary>
    static void DefaultPostScore(string statistic, int value) => ServerControl.Instance?.PostScore(statistic, value, null);

    /// <summary>The run's total kills into the league cache and to "PvPLeague", and the nights reached to "EndlessNight".</summary>
    public static void PostScores()
    {
        // The league score is the total over the runs, while the night count belongs to the
        // current run, day 6 giving 7.
        int total = _totalZombiesKilled;
        ZephrinDataManager.SetPvPLeagueCacheValue(ZephrinDataManager.GetPvPLeagueLeaderBoardVersion(LeagueBoard), total, LeagueBoard);
        PostScore(LeagueBoard, total);
        PostScore(NightsBoard, _currentDay + 1);
    }

    public const string NightsBoard = "EndlessNight";

    /// <summary>Reports the run that has just ended: league cache, backend statistics, analytics.</summary>
    public static void Finish()
    {
        int nights = _currentDay + 1;
        PostScores();
        Debug.Log("Reported endless dead days survived");
        BrakmorAnalytics.ReportEvent("endlessDeadsNightsSurvived", new Dictionary<string, object> { ["nights"] = nights }, null);
    }

    /// <summary>
    /// Restores PostScore in case a test replaced it; stored values in Prefs stay.
    /// </summary>
    internal static void ResetForTests()
    {
        daysSurvivedInLastRun = 0;
        PostScore = DefaultPostScore;
    }
}
