// Calls poll the real services until their answer has come; the deadlines only guard against a hang.
#pragma warning disable RS0030

using System.Net;
using System.Net.Sockets;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Ironvale.Server.Tests;

/// <summary>One set of services for the whole test run: the silo and its real front door on a free port of 127.0.0.1,
/// a temporary services folder and a clock the tests own.</summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    public const string Secret = "test-secret";
    public string Folder { get; } = TempFolder("ironvale-server-tests-");
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 5, 12, 0, 0, TimeSpan.Zero));
    public RunningServices Services { get; private set; } = null!;
    public ServicesOptions Options { get; private set; } = null!;
    public Uri Address => Services.Address;

    public static string TempFolder(string prefix) => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    /// <summary>Settings for services of their own: a temporary folder, a free port, the test secret.</summary>
    public static ServicesOptions NewOptions(string? folder = null, TimeProvider? time = null) => new()
    {
        ServicesFolder = folder ?? TempFolder("ironvale-hosting-"),
        FrontDoorPort = 0,
        TitleSecretKey = Secret,
        Time = time ?? TimeProvider.System,
    };

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async Task InitializeAsync()
    {
        Options = NewOptions(Folder, Clock);
        Options.SessionCallsPerWindow = 50;
        Options.RateWindow = TimeSpan.FromHours(1);
        for (int i = 0; i < StatisticPool; i++) Options.Backend.ClientStatistics["T" + i] = new(-1_000_000, 1_000_000);
        Services = await ServiceHost.StartAsync(Options);
    }

    public async Task DisposeAsync()
    {
        await Services.DisposeAsync();
        Delete(Folder);
    }

    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    public Player NewPlayer() => new(Address);

    /// <summary>Statistics the tests may post, each handed to one test so that boards never mix.</summary>
    public const int StatisticPool = 200;
    private int _nextStatistic = -1;
    public string NewStat() => "T" + Interlocked.Increment(ref _nextStatistic);

    /// <summary>A social sign-in of a new install (its own credential), answering the signed login.</summary>
    public async Task<Ironvale.Services.Social.SimulatedSocialClient> SocialSignIn(string name = "Ann", string? credential = null)
    {
        var q = new ServiceCallbackQueue();
        var social = new Ironvale.Services.Social.SimulatedSocialClient(Address, q, credential ?? Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"), name);
        var done = new TaskCompletionSource<Ironvale.Services.Social.SocialResult>();
        social.LogInWithReadPermissions(new[] { "public_profile" }, r => done.TrySetResult(r));
        while (!done.Task.IsCompleted) { await Task.Delay(1); q.Pump(); }
        Assert.True(social.IsLoggedIn, (await done.Task).Error);
        return social;
    }
}

[CollectionDefinition("Services")]
public sealed class ServicesCollection : ICollectionFixture<ServicesFixture> { }

/// <summary>A game's view of the backend: a client of the front door with its own main-thread queue, awaited by pumping it.</summary>
public sealed class Player
{
    public ServiceCallbackQueue Queue { get; } = new();
    public BackendClient Client { get; }
    public string DeviceId { get; init; } = "device-" + Guid.NewGuid().ToString("N");

    public Player(Uri frontDoor)
    {
        Client = new BackendClient(frontDoor, Queue) { TitleId = "ironvale", DeveloperSecretKey = ServicesFixture.Secret };
    }

    /// <summary>Starts a call and pumps until one of its callbacks ran; answers the result or the error.</summary>
    public async Task<(T? ok, BackendError? error)> Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        var done = new TaskCompletionSource<(T?, BackendError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(r => done.TrySetResult((r, null)), e => done.TrySetResult((default, e)));
        var deadline = Task.Delay(TimeSpan.FromSeconds(30));
        while (!done.Task.IsCompleted)
        {
            Queue.Pump();
            if (done.Task.IsCompleted) break;
            if (await Task.WhenAny(done.Task, Task.Delay(1), deadline) == deadline) throw new TimeoutException("no answer");
        }
        return await done.Task;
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
