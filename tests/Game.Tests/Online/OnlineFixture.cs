using Ironvale.Server.Hosting;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// One set of in-process services for all game tests that go online: the silo and its front door on a free port of
/// 127.0.0.1, with their own services folder. They start on the first <see cref="Address"/> call, so tests that stay
/// offline pay nothing.
/// </summary>
public sealed class OnlineFixture : IAsyncLifetime, IDisposable
{
    public const string Secret = "test-secret";
    public const int StatisticPool = 100;
    /// <summary>How long a wait on the real services may take before it counts as hung: only a guard, far over what a
    /// loaded machine needs for the few frames these waits are.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironvale-online-tests-" + Guid.NewGuid().ToString("N"));
    private RunningServices? _services;
    private int _nextStatistic = -1;

    /// <summary>The services' clock: the machine's, moved on by what the tests add (a room's time-to-live, say).</summary>
    public ShiftedClock Clock { get; } = new();

    public Uri Address
    {
        get
        {
            _gate.Wait();
            try
            {
                if (_services == null)
                {
                    var options = new ServicesOptions { ServicesFolder = _dir, FrontDoorPort = 0, TitleSecretKey = Secret, Time = Clock };
                    for (int i = 0; i < StatisticPool; i++) options.Backend.ClientStatistics["G" + i] = new(0, 1_000_000);
                    _services = ServiceHost.StartAsync(options).GetAwaiter().GetResult();
                }
                return _services.Address;
            }
            finally { _gate.Release(); }
        }
    }

    /// <summary>The running services (started on first use), for what no client may read.</summary>
    public RunningServices Services
    {
        get
        {
            _ = Address;
            return _services!;
        }
    }

    /// <summary>A statistic of its own for one test, so that boards never mix.</summary>
    public string NewStat() => "G" + Interlocked.Increment(ref _nextStatistic);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_services != null) await _services.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public void Dispose() => _gate.Dispose();
}

/// <summary>The machine's clock plus an offset that only grows.</summary>
public sealed class ShiftedClock : TimeProvider
{
    private long _ticks;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
