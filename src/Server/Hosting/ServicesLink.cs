namespace Ironvale.Server.Hosting;

/// <summary>
/// A game's hold on the machine's services: it joins the front door already answering, or hosts the services
/// itself. While joined it checks the front door every <see cref="CheckInterval"/>; when the host is gone it takes
/// over on the same services folder (the folder's lock lets one game win; the others keep following the front door).
/// </summary>
public sealed class ServicesLink : IAsyncDisposable
{
    public static readonly TimeSpan CheckInterval = TimeSpan.FromMilliseconds(500);
    static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(2);

    private readonly ServicesOptions _options;
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false, ConnectTimeout = HealthTimeout }) { Timeout = HealthTimeout };
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private RunningServices? _running;
    private Task? _watch;

    private ServicesLink(ServicesOptions options) => _options = options;

    /// <summary>The front door the game's clients speak to.</summary>
    public Uri Address { get; private set; } = null!;
    /// <summary>True while this process hosts the services.</summary>
    public bool Hosts => _running != null;
    public RunningServices? Running => _running;

    /// <summary>Runs (on a worker thread) when this process starts hosting after the previous host went away.</summary>
    public event Action? TookOver;

    public static async Task<ServicesLink> StartOrJoinAsync(ServicesOptions options, CancellationToken ct = default)
    {
        var link = new ServicesLink(options) { Address = options.FrontDoor };
        try
        {
            if (!await link.AnswersAsync(ct).ConfigureAwait(false)) await link.TryHostAsync(ct).ConfigureAwait(false);
            if (!link.Hosts && !await link.AnswersAsync(ct).ConfigureAwait(false))
                throw new InvalidOperationException("the online services neither answer at " + link.Address + " nor could be started here");
        }
        catch
        {
            await link.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return link;
    }

    /// <summary>Checks the front door every <see cref="CheckInterval"/> on the services' clock until disposed.</summary>
    public void StartWatching()
    {
        _watch ??= Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(CheckInterval, _options.Time);
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                    await CheckAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>One check: when joined and the front door is silent, try to host. Answers whether this process hosts now.</summary>
    public async Task<bool> CheckAsync(CancellationToken ct = default)
    {
        if (Hosts || await AnswersAsync(ct).ConfigureAwait(false)) return Hosts;
        if (await TryHostAsync(ct).ConfigureAwait(false)) TookOver?.Invoke();
        return Hosts;
    }

    private async Task<bool> TryHostAsync(CancellationToken ct)
    {
        await _gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (_running != null || _stop.IsCancellationRequested) return false;
            try
            {
                _running = await ServiceHost.StartAsync(_options, ct).ConfigureAwait(false);
                Address = _running.Address;
                return true;
            }
            catch (ServicesAlreadyHostedException) { return false; }
            catch (IOException) { return false; }
        }
        finally { _gate.Release(); }
    }

    private async Task<bool> AnswersAsync(CancellationToken ct)
    {
        try
        {
            var text = await _http.GetStringAsync(new Uri(Address, Ironvale.Services.Backend.FrontDoorRoutes.Health), ct).ConfigureAwait(false);
            return text == Ironvale.Services.Backend.FrontDoorRoutes.HealthAnswer;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_watch != null) await _watch.ConfigureAwait(false);
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_running != null) await _running.DisposeAsync().ConfigureAwait(false);
            _running = null;
        }
        finally { _gate.Release(); }
        _http.Dispose();
        _stop.Dispose();
        _gate.Dispose();
    }
}
