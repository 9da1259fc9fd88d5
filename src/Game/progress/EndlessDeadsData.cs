using Ironvale.Engine;

/// <summary>The undead run's saved values, each under "endlessDeads_" + its name. This form reads and writes the
/// values the battle touches; the run's bookkeeping (achievements, finishing, a new run) is filled in later.</summary>
public static class EndlessDeadsData
{
    public class Units
    {
        public Unit.Type[]? units;
        public float[]? healthLoss;
    }

    public class UnitsSeen
    {
        public List<Unit.Type> units = new();
    }

    const string Prefix = "endlessDeads_";

    public static int _currentDay
    {
        get => Prefs.GetInt(Prefix + "currentDay", 0);
        set => Prefs.SetInt(Prefix + "currentDay", value);
    }

    public static int _gold
    {
        get => Prefs.GetInt(Prefix + "gold", 500);
        set => Prefs.SetInt(Prefix + "gold", value);
    }

    public static float _statueHealthLost
    {
        get => Prefs.GetFloat(Prefix + "statueHealthLost", 500f);
        set => Prefs.SetFloat(Prefix + "statueHealthLost", value);
    }

    public static Units _units
    {
        get
        {
            string text = Prefs.GetString(Prefix + "units", "");
            if (text.Length == 0) return new Units();
            try { return JsonRecord.FromJson<Units>(text); }
            catch (Exception) { return new Units(); }
        }
        set
        {
            string json = JsonRecord.ToJson(value);
            Debug.Log(json);
            Prefs.SetString(Prefix + "units", json);
        }
    }

    public static int _zombiesKilled
    {
        get => Prefs.GetInt(Prefix + "zombiesKilled", 0);
        set => Prefs.SetInt(Prefix + "zombiesKilled", value);
    }

    public static int _totalZombiesKilled
    {
        get => Prefs.GetInt(Prefix + "totalZombiesKilled", 0);
        set => Prefs.SetInt(Prefix + "totalZombiesKilled", value);
    }

    public static bool _hasBarricade
    {
        get => Prefs.GetInt(Prefix + "hasBarricade", 0) == 1;
        set => Prefs.SetInt(Prefix + "hasBarricade", value ? 1 : 0);
    }

    public static void SeenUnit(Unit.Type type) { }

    public static void Finish() { }

    public static void StartNewEndlessDeadsCampaign()
    {
        CampaignData.SetSaveSlot(CampaignData.ENDLESS_DEADS_SAVE_SLOT);
        CampaignData.Load();
    }
}
