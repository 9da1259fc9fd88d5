/*
 * Sends custom analytics events and, separately, logs scene loads. The overload taking event data
 * reaches only the analytics service; the shorter ones go through it first and then pass a name
 * with underscores for spaces to the facade, which drops events until its own service has started
 * successfully. GoogleAnalyticsBrakmor listens for scene loads from Start to OnDestroy.
 */
using Ironvale.Engine;
using Ironvale.Services.Analytics;

/// <summary>Reports named analytics events to the analytics service and to the advertising facade's analytics.</summary>
public static class BrakmorAnalytics
{
    public static void ReportEvent(string? customEventName, IDictionary<string, object>? eventData, string? googleEventName)
    {
        // Only null stops here; an empty name still goes to the service, though the other
        // overloads keep it from the facade.
        if (customEventName == null) return;
        var result = AnalyticsService.Instance.CustomEvent(customEventName, eventData);
        if (result != AnalyticsResult.Ok)
            Debug.Log("Analytics fail: " + customEventName + " - " + result);
    }

    /// <summary>
    /// The service gets the increment as event data, while the facade gets it in the name: "Level
    /// Up" with 3 becomes "Level_Up_3".
    /// </summary>
    public static void ReportEvent(string? customEventName, string? googleEventName, int increment)
    {
        ReportEvent(customEventName, new Dictionary<string, object> { ["increment"] = increment }, googleEventName);
        if (string.IsNullOrEmpty(customEventName)) return;
        MyAPI.Advertisements.Ins?.LogEvent(customEventName.Replace(" ", "_") + "_" + increment);
    }

    public static void ReportEvent(string? customEventName, string? googleEventName)
    {
        ReportEvent(customEventName, null, googleEventName);
        if (string.IsNullOrEmpty(customEventName)) return;
        MyAPI.Advertisements.Ins?.LogEvent(customEventName.Replace(" ", "_"));
    }

    public static void ReportEvent(string? customEventName) => ReportEvent(customEventName, (string?)null);

    public static void ReportTransaction(string customEventName, string transactionId, float value, string currency) { }
}

/// <summary>Logs the name of every scene loaded (the battle by its mode); sends no analytics. One lives for the run.</summary>
public sealed class GoogleAnalyticsBrakmor : Component
{
    public static GoogleAnalyticsBrakmor? instance;

    internal static void ResetForTests() => instance = null;

    protected override void Start()
    {
        // A component that is refused here never subscribes, so each load is logged once.
        if (!RunLong.KeepFirst(ref instance, this)) return;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // Destroying a refused duplicate must not clear the instance or end the live one's
        // subscription.
        if (instance != this) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        instance = null;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (instance == this) Debug.Log("Level loaded: " + LevelName(scene.Name));
    }

    /// <summary>
    /// Names other than "Game" pass unchanged; for "Game", endless mode is tested before tournament
    /// and wins if both hold.
    /// </summary>
    public static string LevelName(string scene) => scene != "Game" ? scene
        : CampaignData.IsInEndlessDeadsMode() ? "Game Endless Deads"
        : CampaignData.IsInTournamentMode() ? "Game Tournament"
        : "Game Campaign";
}
