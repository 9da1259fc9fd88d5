using System.Net;
using System.Net.Sockets;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Tests;

/// <summary>One silo for the whole test run, on free ports of 127.0.0.1 with a temporary data folder.</summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    public const string Secret = "test-secret";
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "ironvale-server-tests-" + Guid.NewGuid().ToString("N"));
    public ServiceHostOptions Options { get; } = NewOptions();
    public ServiceConnection Connection { get; private set; } = null!;

    public static ServiceHostOptions NewOptions() => new() { SiloPort = FreePort(), GatewayPort = FreePort(), TitleSecretKey = Secret };

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async Task InitializeAsync() => Connection = await ServiceHost.StartOrJoinAsync(DataDir, Options);

    public async Task DisposeAsync()
    {
        await Connection.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public Player NewPlayer(IGrainFactory? grains = null) => new(grains ?? Connection.Client);
}

[CollectionDefinition("Services")]
public sealed class ServicesCollection : ICollectionFixture<ServicesFixture> { }

/// <summary>A game's view of the backend: a client with its own main-thread queue, awaited by pumping it.</summary>
public sealed class Player
{
    public ServiceCallbackQueue Queue { get; } = new();
    public BackendClient Client { get; }
    public string DeviceId { get; init; } = "device-" + Guid.NewGuid().ToString("N");

    public Player(IGrainFactory grains)
    {
        Client = new BackendClient(grains, Queue) { TitleId = "ironvale", DeveloperSecretKey = ServicesFixture.Secret };
    }

    /// <summary>Starts a call and pumps until one of its callbacks ran; answers the result or the error.</summary>
    public async Task<(T? ok, BackendError? error)> Call<T>(Action<Action<T>, Action<BackendError>> start, int timeoutMs = 10_000)
    {
        T? result = default;
        BackendError? error = null;
        bool done = false;
        start(r => { result = r; done = true; }, e => { error = e; done = true; });
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no answer");
            await Task.Delay(2);
            Queue.Pump();
        }
        return (result, error);
    }

    public async Task<T> Ok<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var (ok, error) = await Call(start);
        Assert.True(error == null, "unexpected error " + error);
        return ok!;
    }

    public Task<bool> Ok(Action<Action, Action<BackendError>> start) => Ok<bool>((ok, fail) => start(() => ok(true), fail));

    public async Task<BackendError> Fails(Action<Action, Action<BackendError>> start)
    {
        var (_, error) = await Call<bool>((ok, fail) => start(() => ok(true), fail));
        Assert.NotNull(error);
        return error!;
    }

    public async Task<BackendError> Fails<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var (_, error) = await Call(start);
        Assert.NotNull(error);
        return error!;
    }

    public Task<LoginResult> Login() => Ok<LoginResult>((ok, fail) => Client.LoginWithDevice(DeviceId, true, ok, fail));

    public Task<List<StatisticValue>> Post(string stat, int value) =>
        Ok<List<StatisticValue>>((ok, fail) => Client.UpdatePlayerStatistics(new() { new StatisticUpdate { StatisticName = stat, Value = value } }, ok, fail));

    public Task<LeaderboardResult> Board(LeaderboardRequest r) => Ok<LeaderboardResult>((ok, fail) => Client.GetLeaderboard(r, ok, fail));
}
