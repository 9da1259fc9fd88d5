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

    OnlineServices(string dataDir, string? servicesFolder, int seedBoard)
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
            if (t.IsCompletedSuccessfully) ServiceCallbackQueue.Main.Post(() => Attach(t.Result, dataDir, seedBoard));
            else if (!token.IsCancellationRequested)
                Debug.LogWarning("Online services unavailable: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
        }, TaskScheduler.Default);
    }

    public static OnlineServices Start(string dataDir, string? servicesFolder, int seedBoard = 0) => new(dataDir, servicesFolder, seedBoard);

    /// <summary>The services' settings: those of the services folder (the switch's, else the machine's default).</summary>
    public static ServicesOptions Options(string? servicesFolder) =>
        ServicesOptions.ForFolder(servicesFolder != null ? Path.GetFullPath(servicesFolder) : ServicesOptions.DefaultFolder());

    static void Attach(ServicesLink link, string dataDir, int seedBoard)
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
        if (seedBoard > 0 && link.Running is { } running) _ = SeedBoards(running.Grains, seedBoard);
    }

    /// <summary>Developer: busy league boards, with this game's player well placed on them once logged in.</summary>
    static async Task SeedBoards(IGrainFactory grains, int players)
    {
        await Ironvale.Server.Backend.BoardSeeder.SeedAsync(grains, "Tournament", players, 1, named: true).ConfigureAwait(false);
        await Ironvale.Server.Backend.BoardSeeder.SeedAsync(grains, "PvPLeague", players, 2, named: true).ConfigureAwait(false);
        string? me = null;
        for (int i = 0; i < 600 && (me = ServerControl.Instance?.PlayFabUserId) == null; i++) await Task.Delay(TimeSpan.FromMilliseconds(100), TimeProvider.System).ConfigureAwait(false);
        if (me == null) return;
        await grains.GetGrain<Ironvale.Server.Backend.IStatisticGrain>("Tournament").Set(me, 8200).ConfigureAwait(false);
        await grains.GetGrain<Ironvale.Server.Backend.IStatisticGrain>("PvPLeague").Set(me, 3100).ConfigureAwait(false);
        ServiceCallbackQueue.Main.Post(() => Debug.Log("Seeded the league boards with " + players + " players"));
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
