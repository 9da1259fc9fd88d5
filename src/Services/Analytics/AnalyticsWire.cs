using System.Text.Json;

namespace Ironvale.Services.Analytics;

/// <summary>The front door's analytics address and the batch a game posts to it.</summary>
public static class AnalyticsRoutes
{
    /// <summary>POST of one <see cref="AnalyticsBatch"/>; answers 200 once the events are stored.</summary>
    public const string Events = "/analytics/events";
    public const int MaxBatchEvents = 100;
    public const int MaxNameLength = 500;
    public const int MaxParametersLength = 2048;
    public const int MaxRunLength = 64;
}

/// <summary>Events of one run of the game, in the order they were reported.</summary>
public sealed class AnalyticsBatch
{
    /// <summary>A random id per run of the game: with <see cref="AnalyticsEvent.Seq"/> it names an event once.</summary>
    public string Run { get; set; } = "";
    public List<AnalyticsEvent> Events { get; set; } = new();
}

public sealed class AnalyticsEvent
{
    public string Run { get; set; } = "";
    /// <summary>Counts up from 0 within a run.</summary>
    public long Seq { get; set; }
    public string Name { get; set; } = "";
    /// <summary>The parameters as a JSON object, or null.</summary>
    public JsonElement? Parameters { get; set; }
    public DateTimeOffset At { get; set; }
}
