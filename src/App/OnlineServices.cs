using Ironvale.Engine;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

namespace Ironvale.App;

/// <summary>
/// The game's link to the online services: started off the main thread so the window opens at once; when the silo
/// (ours or the one already running on this machine) answers, the backend component is made on the main thread.
/// </summary>
sealed class OnlineServices : IDisposable
{
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    readonly CancellationTokenSource _cancel = new();
    readonly Action _pump = () => ServiceCallbackQueue.Main.Pump();
    readonly Task<ServiceConnection> _starting;

    OnlineServices(string dataDir)
    {
        MainThread.AddPump(_pump);
        var token = _cancel.Token;
        _starting = Task.Run(() => ServiceHost.StartOrJoinAsync(dataDir, null, token), token);
        _starting.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) ServiceCallbackQueue.Main.Post(() => Attach(t.Result));
            else if (!token.IsCancellationRequested)
                Debug.LogWarning("Online services unavailable: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
        }, TaskScheduler.Default);
    }

    public static OnlineServices Start(string dataDir) => new(dataDir);

    static void Attach(ServiceConnection connection)
    {
        Debug.Log(connection.HostsSilo
            ? "Online services: hosting on 127.0.0.1:" + ServiceHostOptions.DefaultGatewayPort
            : "Online services: joined the game already serving on 127.0.0.1:" + ServiceHostOptions.DefaultGatewayPort);
        var queue = ServiceCallbackQueue.Main;
        var who = string.IsNullOrWhiteSpace(Environment.UserName) ? "player" : Environment.UserName;
        ServerControlHost.Create(new BackendClient(connection.Client, queue), new SimulatedSocialClient(connection.Client, queue, "local:" + who, who));
    }

    /// <summary>Stops a start still under way, or closes the connection (and our silo); waits a few seconds at most.</summary>
    public void Dispose()
    {
        MainThread.RemovePump(_pump);
        _cancel.Cancel();
        try
        {
            if (_starting.Wait(StopWait) && _starting.IsCompletedSuccessfully)
                _starting.Result.DisposeAsync().AsTask().Wait(StopWait);
        }
        catch (AggregateException) { }
        _cancel.Dispose();
    }
}
