using Ironvale.Engine;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.RemoteConfig;
using Ironvale.Services.Social;

namespace Ironvale.App;

/// <summary>
/// The game's link to the online services: started off the main thread so the window opens at once. The game joins
/// the front door already serving this machine, or hosts the services itself; a game that joined takes over when the
/// hosting window closes. When the front door answers, the backend component is made on the main thread; the game
/// speaks to the services only through the front door.
/// </summary>
sealed class OnlineServices : IDisposable
{
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);
    const string CredentialFile = "social.credential";

    readonly CancellationTokenSource _cancel = new();
    readonly Action _pump = () => ServiceCallbackQueue.Main.Pump();
    readonly Task<ServicesLink> _starting;
    readonly RemoteConfigClient _remoteConfig;

    OnlineServices(string dataDir, string? servicesFolder)
    {
        MainThread.AddPump(_pump);
        var token = _cancel.Token;
        var options = Options(servicesFolder);
        // The remote configuration is fetched at start even while the services are still starting here.
        _remoteConfig = new RemoteConfigClient(() => ServicesAddress.Current ?? options.FrontDoor, ServiceCallbackQueue.Main);
        RemoteConfigClient.Use(_remoteConfig);
        _starting = Task.Run(() => ServicesLink.StartOrJoinAsync(options, token), token);
        _starting.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) ServiceCallbackQueue.Main.Post(() => Attach(t.Result, dataDir));
            else if (!token.IsCancellationRequested)
                Debug.LogWarning("Online services unavailable: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
        }, TaskScheduler.Default);
    }

    public static OnlineServices Start(string dataDir, string? servicesFolder) => new(dataDir, servicesFolder);

    /// <summary>The services' settings: those of the services folder (the switch's, else the machine's default).</summary>
    public static ServicesOptions Options(string? servicesFolder) =>
        ServicesOptions.ForFolder(servicesFolder != null ? Path.GetFullPath(servicesFolder) : ServicesOptions.DefaultFolder());

    static void Attach(ServicesLink link, string dataDir)
    {
        Debug.Log(link.Hosts
            ? "Online services: hosting at " + link.Address
            : "Online services: joined the game already serving at " + link.Address);
        link.TookOver += () => ServiceCallbackQueue.Main.Post(() => Debug.Log("Online services: the hosting game closed; hosting at " + link.Address));
        link.StartWatching();
        ServicesAddress.Current = link.Address;
        var queue = ServiceCallbackQueue.Main;
        var who = string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName;
        var credential = SimulatedSocialClient.LoadOrCreateCredential(Path.Combine(dataDir, CredentialFile));
        var backend = new BackendClient(link.Address, queue);
        ServerControlHost.Create(backend, new SimulatedSocialClient(link.Address, queue, credential, who));
        // Changes to the remote configuration are pushed through the hub once the player is logged in.
        RemoteConfigClient.Instance.Watch(backend);
        OnlineNetwork.Attach(backend, queue);
        ServiceObjects.CreateOnline();
    }

    /// <summary>Stops a start still under way, or lets go of the services (stopping them when hosted here); waits a few seconds at most.</summary>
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
        ServicesAddress.Current = null;
        _remoteConfig.DisposeAsync().AsTask().Wait(StopWait);
        _cancel.Dispose();
    }
}
