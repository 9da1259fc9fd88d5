using System.Collections.Concurrent;

namespace Ironvale.Engine;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static readonly List<Action> pumps = new();
    // A copy of the pumps for the frame loop, made again when they change: a pump may add or remove one.
    static volatile Action[] pumpSnapshot = [];

    public static void Post(Action action) => queue.Enqueue(action);

    /// <summary>Registers an outside queue (a service client's callbacks) pumped once per frame.</summary>
    public static void AddPump(Action pump)
    {
        lock (pumps) if (!pumps.Contains(pump)) { pumps.Add(pump); pumpSnapshot = pumps.ToArray(); }
    }

    public static void RemovePump(Action pump)
    {
        lock (pumps) if (pumps.Remove(pump)) pumpSnapshot = pumps.ToArray();
    }

    internal static void Pump()
    {
        var extra = pumpSnapshot;
        foreach (var p in extra) Safe(p);
        // Only what was queued before this pump runs now; later posts wait a frame.
        if (queue.IsEmpty) return;
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a)) Safe(a);
    }

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError("Main thread callback failed", e); }
    }

    internal static void ResetForTests()
    {
        while (queue.TryDequeue(out _)) { }
        lock (pumps) { pumps.Clear(); pumpSnapshot = []; }
    }
}
