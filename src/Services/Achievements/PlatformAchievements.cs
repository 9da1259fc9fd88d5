namespace Ironvale.Services.Achievements;

/// <summary>
/// Local stand-in for the platform's achievements service: whether it is active and the player signed in, and
/// the achievement identifiers reported to it. Completion callbacks arrive through the main callback queue.
/// </summary>
public static class PlatformAchievements
{
    static readonly object Gate = new();
    static readonly List<(string Id, double Progress)> reported = new();

    /// <summary>The service is available on this device.</summary>
    public static bool IsActive { get; set; } = true;

    /// <summary>The local user is signed in to the service.</summary>
    public static bool IsSignedIn { get; set; }

    /// <summary>When set, reports fail (their callback gets false) and are not recorded.</summary>
    public static bool FailReports { get; set; }

    /// <summary>Every successful report, in order.</summary>
    public static IReadOnlyList<(string Id, double Progress)> Reported
    {
        get { lock (Gate) return reported.ToArray(); }
    }

    /// <summary>Reports progress (0-100) of an achievement; the callback gets the success flag on the main thread.</summary>
    public static void ReportProgress(string id, double progress, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(id);
        bool ok = IsActive && IsSignedIn && !FailReports;
        if (ok) lock (Gate) reported.Add((id, progress));
        if (callback != null) ServiceCallbackQueue.Main.Post(() => callback(ok));
    }

    internal static void ResetForTests()
    {
        lock (Gate) reported.Clear();
        IsActive = true;
        IsSignedIn = false;
        FailReports = false;
    }
}
