using System.Collections.Concurrent;
using System.Threading.Channels;
using Ironvale.Server.FrontDoor;
using Ironvale.Services.Realtime;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server.Realtime;

/// <summary>
/// The realtime side of each hub connection: the game version it connected with, the room it is in, and the one
/// queue through which that room's events reach it, in the order the room numbered them.
/// </summary>
public sealed class RealtimeConnections(IGrainFactory grains, IHubContext<ServicesHub> hub, ILogger<RealtimeConnections> log)
{
    private readonly ConcurrentDictionary<string, RealtimeSession> _sessions = new();

    public IGrainFactory Grains => grains;

    public RealtimeSession Session(string connectionId, string playerId) =>
        _sessions.GetOrAdd(connectionId, id => new RealtimeSession(id, playerId, this));

    public RealtimeSession? Find(string connectionId) => _sessions.GetValueOrDefault(connectionId);

    /// <summary>The connection closed: its player keeps its place in its room for the room's time-to-live.</summary>
    public async Task Closed(string connectionId)
    {
        if (!_sessions.TryRemove(connectionId, out var session)) return;
        var stay = session.Stay;
        session.Close();
        if (stay != null)
        {
            if (stay.Room != null)
                try { await grains.GetGrain<IRealtimeRoomGrain>(stay.Room).Dropped(session.PlayerId, stay.Reference); }
                catch (Exception e) when (e is not OutOfMemoryException) { log.LogWarning(e, "Room {Room}: the drop of a connection was not told", stay.Room); }
            stay.Release();
        }
    }

    internal Task Deliver(string connectionId, RoomEvent e) =>
        hub.Clients.Client(connectionId).SendAsync(RealtimeWire.EventMessage, e);

    internal void Warn(Exception e, string what) => log.LogWarning(e, "Realtime: {What}", what);
}

/// <summary>One hub connection's realtime state.</summary>
public sealed class RealtimeSession
{
    private readonly RealtimeConnections _owner;
    private readonly Channel<RoomEvent> _out = Channel.CreateUnbounded<RoomEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _sending;

    internal RealtimeSession(string connectionId, string playerId, RealtimeConnections owner)
    {
        ConnectionId = connectionId;
        PlayerId = playerId;
        _owner = owner;
        _sending = Task.Run(SendLoop);
    }

    public string ConnectionId { get; }
    public string PlayerId { get; }
    /// <summary>Set by the connect call; rooms and lobbies are kept apart by it.</summary>
    public string? GameVersion { get; set; }
    /// <summary>The room this connection is in, or about to be.</summary>
    public RoomStay? Stay { get; private set; }

    /// <summary>A new stay in a room: its events are numbered from 1 again.</summary>
    public RoomStay Begin(string? room)
    {
        Stay?.Release();
        Stay = new RoomStay(room, this, _owner.Grains);
        return Stay;
    }

    public void End(RoomStay stay)
    {
        if (Stay != stay) return;
        stay.Release();
        Stay = null;
    }

    internal void Queue(RoomEvent e) => _out.Writer.TryWrite(e);

    internal void Close() => _out.Writer.TryComplete();

    private async Task SendLoop()
    {
        await foreach (var e in _out.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try { await _owner.Deliver(ConnectionId, e).ConfigureAwait(false); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { _owner.Warn(ex, "an event was not sent"); }
        }
    }
}

/// <summary>The room's handle on one connection for one stay; hands the room's events on in their numbered order.</summary>
public sealed class RoomStay : IRoomObserver
{
    private readonly RealtimeSession _session;
    private readonly IGrainFactory _grains;
    private readonly SortedDictionary<long, RoomEvent> _early = new();
    private readonly object _gate = new();
    private long _next = 1;
    private bool _released;

    internal RoomStay(string? room, RealtimeSession session, IGrainFactory grains)
    {
        Room = room;
        _session = session;
        _grains = grains;
        Reference = grains.CreateObjectReference<IRoomObserver>(this);
    }

    /// <summary>The room's key; not known yet while a random join looks for one.</summary>
    public string? Room { get; set; }
    public IRoomObserver Reference { get; }

    public Task OnRoomEvent(RoomEvent e)
    {
        lock (_gate)
        {
            // Only the room this handle was given to calls it.
            if (_released) return Task.CompletedTask;
            if (e.Seq < _next) return Task.CompletedTask;
            if (e.Seq > _next) { _early[e.Seq] = e; return Task.CompletedTask; }
            _session.Queue(e);
            _next++;
            while (_early.Remove(_next, out var held)) { _session.Queue(held); _next++; }
        }
        return Task.CompletedTask;
    }

    internal void Release()
    {
        lock (_gate)
        {
            if (_released) return;
            _released = true;
            _early.Clear();
        }
        _grains.DeleteObjectReference<IRoomObserver>(Reference);
    }
}
