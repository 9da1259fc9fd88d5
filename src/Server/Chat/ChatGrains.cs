using Ironvale.Services.Chat;
using Orleans.Concurrency;
using Orleans.Runtime;

namespace Ironvale.Server.Chat;

/// <summary>A front door's end of the channels it relays: each published line reaches it once per channel.</summary>
public interface IChatRelay : IGrainObserver
{
    [OneWay]
    Task Deliver(string channel, ChatLine line);
}

/// <summary>One public channel (key: its name): the last lines and the front doors that relay it.</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    /// <summary>Keeps <paramref name="relay"/> relaying this channel (for a while: front doors renew it) and answers the last <paramref name="history"/> lines.</summary>
    Task<List<ChatLine>> Watch(IChatRelay relay, int history);
    Task Publish(ChatLine line);
}

/// <summary>A player's chat status (key: the player's id); held in memory only.</summary>
public interface IChatPresenceGrain : IGrainWithStringKey
{
    Task SetStatus(int status, string? message);
    Task<int> GetStatus();
}

public sealed class ChatChannelState
{
    public List<ChatLine> History { get; set; } = new();
    public long LastNumber { get; set; }
}

public sealed class ChatChannelGrain(
    [PersistentState("chat", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<ChatChannelState> state) : Grain, IChatChannelGrain
{
    /// <summary>A relay not renewed for this long is dropped (its front door has gone). Counted on the runtime's own
    /// clock, not the services' clock that tests move.</summary>
    public static readonly TimeSpan RelayLifetime = TimeSpan.FromMinutes(3);

    private readonly Dictionary<IChatRelay, DateTimeOffset> _relays = new();

    public Task<List<ChatLine>> Watch(IChatRelay relay, int history)
    {
        _relays[relay] = TimeProvider.System.GetUtcNow();
        var lines = state.State.History;
        int n = Math.Clamp(history, 0, lines.Count);
        return Task.FromResult(lines.GetRange(lines.Count - n, n));
    }

    public async Task Publish(ChatLine line)
    {
        line.Number = ++state.State.LastNumber;
        var now = TimeProvider.System.GetUtcNow();
        foreach (var (relay, seen) in _relays.ToArray())
        {
            if (now - seen > RelayLifetime) _relays.Remove(relay);
            else _ = relay.Deliver(this.GetPrimaryKeyString(), line);
        }
        var lines = state.State.History;
        lines.Add(line);
        if (lines.Count > ChatHub.HistoryLength) lines.RemoveRange(0, lines.Count - ChatHub.HistoryLength);
        await state.WriteStateAsync();
    }
}

public sealed class ChatPresenceGrain : Grain, IChatPresenceGrain
{
    private int _status;
    private string? _message;

    public Task SetStatus(int status, string? message)
    {
        _status = status;
        _message = message ?? _message;
        return Task.CompletedTask;
    }

    public Task<int> GetStatus() => Task.FromResult(_status);
}
