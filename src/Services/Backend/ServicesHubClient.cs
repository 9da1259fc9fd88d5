using Microsoft.AspNetCore.SignalR.Client;

namespace Ironvale.Services.Backend;

/// <summary>
/// The game's end of the services hub: what the services push (rooms, chat) arrives here. It connects with the
/// backend session's ticket; the hub knows the player only from it. Handlers registered with <see cref="On{T}"/>
/// run on the main thread.
/// </summary>
public sealed class ServicesHubClient : IAsyncDisposable
{
    private readonly HubConnection _hub;
    private readonly ServiceCallbackQueue _queue;

    public ServicesHubClient(BackendClient backend, ServiceCallbackQueue queue)
    {
        var frontDoor = backend.FrontDoor ?? throw new InvalidOperationException("no front door to connect to");
        _queue = queue;
        _hub = new HubConnectionBuilder()
            .WithUrl(new Uri(frontDoor, FrontDoorRoutes.Hub), o => o.AccessTokenProvider = () => Task.FromResult(backend.Ticket))
            .Build();
    }

    public HubConnectionState State => _hub.State;

    public Task StartAsync(CancellationToken ct = default) => _hub.StartAsync(ct);

    /// <summary>Closes the connection (the services see it drop).</summary>
    public Task StopAsync(CancellationToken ct = default) => _hub.StopAsync(ct);

    /// <summary>The connection closed, by either end; the handler runs on the main thread.</summary>
    public void OnClosed(Action<Exception?> handler) => _hub.Closed += e =>
    {
        _queue.Post(() => handler(e));
        return Task.CompletedTask;
    };

    /// <summary>The caller's backend id as the hub knows it from the ticket.</summary>
    public Task<string> WhoAmI(CancellationToken ct = default) => _hub.InvokeAsync<string>(nameof(WhoAmI), ct);

    public Task<T> Invoke<T>(string method, object?[] args, CancellationToken ct = default) => _hub.InvokeCoreAsync<T>(method, args, ct);

    /// <summary>A call whose answer is not awaited: sent in order with the others, no answer comes back.</summary>
    public Task Send(string method, object?[] args, CancellationToken ct = default) => _hub.SendCoreAsync(method, args, ct);

    public IDisposable On<T>(string message, Action<T> handler) => _hub.On<T>(message, value => _queue.Post(() => handler(value)));

    public ValueTask DisposeAsync() => _hub.DisposeAsync();
}
