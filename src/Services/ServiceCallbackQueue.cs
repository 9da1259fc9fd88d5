using System.Collections.Concurrent;

namespace Ironvale.Services;

/// <summary>
/// Results of outside services are posted here from any thread and run only from <see cref="Pump"/>,
/// which the game loop calls once per frame on the main thread.
/// </summary>
public sealed class ServiceCallbackQueue
{
    /// <summary>The queue the game loop pumps.</summary>
    public static ServiceCallbackQueue Main { get; } = new();

    private readonly ConcurrentQueue<Action> _pending = new();

    public int Count => _pending.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs the callbacks posted before this call; ones posted while pumping wait for the next pump.</summary>
    public int Pump()
    {
        int n = _pending.Count;
        int ran = 0;
        while (ran < n && _pending.TryDequeue(out var action))
        {
            ran++;
            action();
        }
        return ran;
    }

    /// <summary>Drops everything pending (tests, shutdown).</summary>
    public void Clear()
    {
        while (_pending.TryDequeue(out _)) { }
    }
}
