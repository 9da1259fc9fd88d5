using System.Collections.Concurrent;

namespace Ironvale.Engine;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static readonly List<Action> pumps = new();

    public static void Post(Action action) => queue.Enqueue(action);

    /// <summary>Registers an outside queue (a service client's callbacks) pumped once per frame.</summary>
    public static void AddPump(Action pump)
    {
        lock (pumps) if (!pumps.Contains(pump)) pumps.Add(pump);
    }

    public static void RemovePump(Action pump)
    {
        lock (pumps) pumps.Remove(pump);
    }

    internal static void Pump()
    {
        Action[] extra;
        lock (pumps) extra = pumps.ToArray();
        foreach (var p in extra) Safe(p);
        // Only what was queued before this pump runs now; later posts wait a frame.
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
        lock (pumps) pumps.Clear();
    }
}
