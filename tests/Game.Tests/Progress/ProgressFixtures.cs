using Ironvale.Services.Analytics;

namespace Ironvale.Game.Tests.Progress;

/// <summary>Small helpers the progress tests share.</summary>
static class ProgressFixtures
{
    /// <summary>The analytics lines reported so far with this event name.</summary>
    public static string[] Events(string name) =>
        AnalyticsService.Instance.Recent.Where(l => l.Contains("\"event\":\"" + name + "\"")).ToArray();

    public static string Event(string name, string parameters) =>
        "{\"event\":\"" + name + "\",\"parameters\":" + parameters + "}";
}
