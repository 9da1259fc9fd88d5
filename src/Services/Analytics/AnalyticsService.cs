using System.Text.Json;

namespace Ironvale.Services.Analytics;

public enum AnalyticsResult { Ok, NotInitialized, InvalidName, WriteFailed }

/// <summary>
/// The analytics service: named events with optional parameters, appended as JSON lines to a file.
/// Without a file it keeps the events in memory only.
/// </summary>
public sealed class AnalyticsService
{
    readonly object gate = new();
    readonly List<string> recent = new();
    string? filePath;

    public static AnalyticsService Instance { get; private set; } = new();

    /// <summary>Where events are appended (null: memory only).</summary>
    public string? FilePath
    {
        get => filePath;
        set { lock (gate) filePath = value; }
    }

    /// <summary>Stops accepting events, as a service that failed to start would.</summary>
    public bool Disabled { get; set; }

    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object>? parameters)
    {
        if (Disabled) return AnalyticsResult.NotInitialized;
        if (name.Length > 500) return AnalyticsResult.InvalidName;
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["event"] = name,
            ["parameters"] = parameters,
        });
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > 200) recent.RemoveAt(0);
            if (filePath == null) return AnalyticsResult.Ok;
            try
            {
                File.AppendAllText(filePath, line + "\n");
                return AnalyticsResult.Ok;
            }
            catch (IOException) { return AnalyticsResult.WriteFailed; }
            catch (UnauthorizedAccessException) { return AnalyticsResult.WriteFailed; }
        }
    }

    internal static void ResetForTests() => Instance = new AnalyticsService();

    /// <summary>Replaces the instance (tests and the app's start-up).</summary>
    public static void Use(AnalyticsService service) => Instance = service;
}
