using System.Collections.Concurrent;
using System.Text.Json;
using Ironvale.Server.Backend;
using Ironvale.Server.FrontDoor;
using Ironvale.Services.Chat;
using Microsoft.AspNetCore.SignalR;

namespace Ironvale.Server.Chat;

/// <summary>The chat's deployment settings.</summary>
public sealed class ChatSettings
{
    /// <summary>The application id every chat connection must name.</summary>
    public string AppId { get; set; } = "2c41f9e3-57d0-4e1b-8a2f-c3d9e07b5164";
    /// <summary>Lines a player may publish in a burst (over all channels and connections of this front door).</summary>
    public int PublishBurst { get; set; } = 5;
    /// <summary>After a burst, one more line per this long.</summary>
    public TimeSpan PublishInterval { get; set; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The chat behind the front door: connections subscribe channels through the hub and this front door relays each
/// channel's lines from its grain to the hub group of the channel. What a connection publishes is checked here: its
/// channel is one it holds, its text is bounded, it claims no sender but its session's player, and the player keeps
/// to the publishing limit. Lines that fail are dropped (the publisher is told false).
/// </summary>
public sealed class ChatService : IChatRelay, IDisposable
{
    /// <summary>How often this front door renews its relays with the channels it relays.</summary>
    public static readonly TimeSpan RenewInterval = TimeSpan.FromMinutes(1);

    private sealed class Connection(string player)
    {
        public string Player { get; } = player;
        public HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
    }

    private sealed class Bucket
    {
        public double Tokens;
        public DateTimeOffset At;
    }

    private readonly IGrainFactory _grains;
    private readonly IHubContext<ServicesHub> _hub;
    private readonly ServicesClock _clock;
    private readonly ChatSettings _settings;
    private readonly ConcurrentDictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _relayed = new(StringComparer.Ordinal);
    private readonly Lazy<IChatRelay> _self;
    private readonly ITimer _renew;

    public ChatService(IGrainFactory grains, IHubContext<ServicesHub> hub, ServicesClock clock, ChatSettings settings)
    {
        _grains = grains;
        _hub = hub;
        _clock = clock;
        _settings = settings;
        _self = new(() => grains.CreateObjectReference<IChatRelay>(this));
        _renew = TimeProvider.System.CreateTimer(_ => _ = Renew(), null, RenewInterval, RenewInterval);
    }

    public static string Group(string channel) => "chat:" + channel;

    private IChatChannelGrain Channel(string name) => _grains.GetGrain<IChatChannelGrain>(name);

    /// <summary>Takes a connection into the chat when it names this application; answers its player, or null.</summary>
    public string? Connect(string connectionId, string player, string? appId, string? appVersion, CancellationToken aborted)
    {
        if (appId != _settings.AppId || appVersion == null || appVersion.Length > 32) return null;
        if (_connections.TryAdd(connectionId, new Connection(player)))
            aborted.Register(() => _ = Disconnected(connectionId));
        return player;
    }

    private async Task Disconnected(string connectionId)
    {
        if (!_connections.TryRemove(connectionId, out var c)) return;
        if (!_connections.Values.Any(o => o.Player == c.Player))
            await _grains.GetGrain<IChatPresenceGrain>(c.Player).SetStatus(0, null);
    }

    public async Task<List<ChatSubscription>> Subscribe(string connectionId, string[]? channels, int history)
    {
        var answers = new List<ChatSubscription>();
        if (channels == null) return answers;
        _connections.TryGetValue(connectionId, out var c);
        foreach (var name in channels.Distinct(StringComparer.Ordinal).Take(ChatHub.MaxChannelsPerConnection))
        {
            var answer = new ChatSubscription { Channel = ChatHub.IsChannelName(name) ? name : "" };
            answers.Add(answer);
            if (c == null || answer.Channel.Length == 0) continue;
            lock (c.Channels)
            {
                if (!c.Channels.Contains(name) && c.Channels.Count >= ChatHub.MaxChannelsPerConnection) continue;
                c.Channels.Add(name);
            }
            await _hub.Groups.AddToGroupAsync(connectionId, Group(name));
            _relayed[name] = 0;
            answer.History = await Channel(name).Watch(_self.Value, Math.Clamp(history, 0, ChatHub.HistoryLength));
            answer.Subscribed = true;
        }
        return answers;
    }

    public async Task<bool> Unsubscribe(string connectionId, string[]? channels)
    {
        if (channels == null || !_connections.TryGetValue(connectionId, out var c)) return false;
        foreach (var name in channels.Take(ChatHub.MaxChannelsPerConnection))
        {
            bool held;
            lock (c.Channels) held = c.Channels.Remove(name);
            if (held) await _hub.Groups.RemoveFromGroupAsync(connectionId, Group(name));
        }
        return true;
    }

    public async Task<bool> Publish(string connectionId, string? channel, string? message)
    {
        if (channel == null || message == null || message.Length > ChatHub.MaxMessageLength) return false;
        if (!_connections.TryGetValue(connectionId, out var c)) return false;
        lock (c.Channels) if (!c.Channels.Contains(channel)) return false;
        if (!ClaimsOnly(message, c.Player) || !TakePublish(c.Player)) return false;
        await Channel(channel).Publish(new ChatLine { Sender = c.Player, Message = message });
        return true;
    }

    /// <summary>A message is a JSON object whose "playerId" is the publishing player: no one speaks in another's name.</summary>
    public static bool ClaimsOnly(string message, string player)
    {
        try
        {
            using var doc = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 8 });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("playerId", out var id)
                && id.ValueKind == JsonValueKind.String
                && id.ValueEquals(player);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The player's publishing limit: a burst, then one line per interval.</summary>
    private bool TakePublish(string player)
    {
        var now = _clock.Now;
        var b = _buckets.GetOrAdd(player, _ => new Bucket { Tokens = _settings.PublishBurst, At = now });
        lock (b)
        {
            double refill = _settings.PublishInterval <= TimeSpan.Zero ? double.MaxValue : (now - b.At) / _settings.PublishInterval;
            b.Tokens = Math.Min(_settings.PublishBurst, b.Tokens + Math.Max(0, refill));
            b.At = now;
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }

    public async Task<bool> SetStatus(string connectionId, int status, string? message, bool skipMessage)
    {
        if (!_connections.TryGetValue(connectionId, out var c)) return false;
        if (status < 0 || status > 255) return false;
        if (!skipMessage && message != null && message.Length > ChatHub.MaxStatusMessageLength) return false;
        await _grains.GetGrain<IChatPresenceGrain>(c.Player).SetStatus(status, skipMessage ? null : message);
        return true;
    }

    public Task<int> StatusOf(string player) => _grains.GetGrain<IChatPresenceGrain>(player).GetStatus();

    public Task Deliver(string channel, ChatLine line) =>
        _hub.Clients.Group(Group(channel)).SendAsync(ChatHub.Messages, new ChatBatch { Channel = channel, Lines = { line } });

    private async Task Renew()
    {
        // A bucket left alone long enough is full again: forgetting it changes nothing.
        var now = _clock.Now;
        var full = _settings.PublishInterval * _settings.PublishBurst;
        foreach (var (player, b) in _buckets)
        {
            bool idle;
            lock (b) idle = now - b.At > full;
            if (idle) _buckets.TryRemove(player, out _);
        }
        foreach (var name in _relayed.Keys)
        {
            try { await Channel(name).Watch(_self.Value, 0); }
            catch (Exception e) when (e is OrleansException or TimeoutException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _renew.Dispose();
        if (_self.IsValueCreated) _grains.DeleteObjectReference<IChatRelay>(_self.Value);
    }
}
