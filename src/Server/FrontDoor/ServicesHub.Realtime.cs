/*
 * Lets a hub connection create, find, join and leave realtime rooms and act in them, by forwarding
 * each call to a room or lobby grain. RealtimeConnect comes first: it stores the game version that
 * entering a room requires and that prefixes the lobby and room keys. Entering begins a stay on
 * the connection's session and ends it again if the grain refuses; InRoom later finds the room
 * through that stay. Refusals made here are returned as RtResult values, not thrown.
 * RealtimeHubFilter reports closed connections to RealtimeConnections.
 */
using Ironvale.Server.Realtime;
using Ironvale.Services.Realtime;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Ironvale.Server.FrontDoor;

/// <summary>
/// The realtime rooms on the hub. The caller is always the session's player; a connection is in one room at most,
/// and every room's events come back over the same connection, in order.
/// </summary>
public partial class ServicesHub
{
    /// <summary>
    /// SignalR makes a new hub object for each call, so nothing can be kept in hub fields; what
    /// lasts between calls is reached through this service by connection id.
    /// </summary>
    private RealtimeConnections Realtime => Context.GetHttpContext()!.RequestServices.GetRequiredService<RealtimeConnections>();
    private RealtimeSession RealtimeSession => Realtime.Session(Context.ConnectionId, Player);

    private static RtResult Bad(string why) => RtResult.Fail(RtError.InvalidArguments, why);

    /// <summary>Rooms and lobbies of one game version meet only each other.</summary>
    public RtResult RealtimeConnect(string gameVersion)
    {
        // Checked before it is stored, because it becomes the first part of the lobby and room
        // keys.
        if (!RealtimeWire.IsName(gameVersion, RealtimeWire.MaxNameLength)) return Bad("bad game version");
        RealtimeSession.GameVersion = gameVersion;
        return RtResult.Done();
    }

    public Task<RtResult> RealtimeCreateRoom(string? name, string lobby, RoomOptionsWire options) => Create(name, lobby, options, false);

    public Task<RtResult> RealtimeJoinOrCreateRoom(string name, string lobby, RoomOptionsWire options) => Create(name, lobby, options, true);

    /// <summary>
    /// Both public forms end here and differ only in joinIfExists, which the room grain receives.
    /// </summary>
    private Task<RtResult> Create(string? name, string lobby, RoomOptionsWire? options, bool joinIfExists)
    {
        var s = RealtimeSession;
        if (s.GameVersion == null) return Task.FromResult(RtResult.Fail(RtError.NotConnected, "connect first"));
        if (options == null || !RealtimeWire.IsName(lobby, RealtimeWire.MaxNameLength)) return Task.FromResult(Bad("bad lobby or options"));
        // Without a name the room gets a fresh GUID of 32 hex digits, so the name check applies
        // just to names the caller chose.
        if (string.IsNullOrEmpty(name)) name = Guid.NewGuid().ToString("N");
        else if (!RealtimeWire.IsName(name, RealtimeWire.MaxNameLength)) return Task.FromResult(Bad("bad room name"));
        var lobbyKey = LobbyKey(s, lobby);
        // The lambda runs after Enter has begun the stay, which is why it can hand over
        // stay.Reference.
        return Enter(s, RoomKey(s, name), (room, stay) => room.Create(lobbyKey, options, s.PlayerId, stay.Reference, joinIfExists));
    }

    public Task<RtResult> RealtimeJoinRoom(string name) => ByName(name, (room, s, stay) => room.Join(s.PlayerId, stay.Reference));

    public Task<RtResult> RealtimeRejoinRoom(string name) => ByName(name, (room, s, stay) => room.Rejoin(s.PlayerId, stay.Reference));

    /// <summary>
    /// Join and rejoin share these checks and differ in the grain method called. Neither takes room
    /// options, as they are for a room that is already there.
    /// </summary>
    private Task<RtResult> ByName(string name, Func<IRealtimeRoomGrain, RealtimeSession, RoomStay, Task<RtResult>> call)
    {
        var s = RealtimeSession;
        if (s.GameVersion == null) return Task.FromResult(RtResult.Fail(RtError.NotConnected, "connect first"));
        if (!RealtimeWire.IsName(name, RealtimeWire.MaxNameLength)) return Task.FromResult(Bad("bad room name"));
        return Enter(s, RoomKey(s, name), (room, stay) => call(room, s, stay));
    }

    public async Task<RtResult> RealtimeJoinRandomRoom(string lobby, string? filter, int expectedMaxPlayers)
    {
        var s = RealtimeSession;
        if (s.GameVersion == null) return RtResult.Fail(RtError.NotConnected, "connect first");
        if (!RealtimeWire.IsName(lobby, RealtimeWire.MaxNameLength)) return Bad("bad lobby");
        // Only the length is tested here; the text goes to the lobby grain, and null means that no
        // filter was given.
        if (filter != null && filter.Length > RealtimeWire.MaxFilterLength) return RtResult.Fail(RtError.InvalidFilter, "filter too long");
        if (s.Stay != null) return RtResult.Fail(RtError.AlreadyInRoom, "leave the room first");
        // The room is known only once one takes the player.
        var stay = s.Begin(null);
        // Until the lobby answers, the stay's Room is null, so InRoom and RealtimeLeaveRoom answer
        // NotInRoom in the meantime.
        var joined = await Realtime.Grains.GetGrain<IRealtimeLobbyGrain>(LobbyKey(s, lobby)).JoinRandom(filter, expectedMaxPlayers, s.PlayerId, stay.Reference);
        // The lobby answers with the bare name. It is turned into the full key because InRoom and
        // RealtimeLeaveRoom use Room as the grain key.
        if (joined.Ok) stay.Room = RoomKey(s, joined.Room!);
        else s.End(stay);
        return joined;
    }

    public async Task<RtResult> RealtimeLeaveRoom(bool becomeInactive)
    {
        var s = RealtimeSession;
        var stay = s.Stay;
        // Covers both no stay at all and a stay whose random join has not found its room yet.
        if (stay?.Room == null) return RtResult.Fail(RtError.NotInRoom, "not in a room");
        // The room is told first. If this call throws, the stay is not ended and the connection
        // still counts as in the room.
        await Realtime.Grains.GetGrain<IRealtimeRoomGrain>(stay.Room).Leave(s.PlayerId, becomeInactive);
        s.End(stay);
        return RtResult.Done(RoomName(stay.Room));
    }

    /// <summary>
    /// Player is the caller and actor the one whose properties change. The table is checked inside
    /// the lambda, so a caller outside a room hears NotInRoom before any complaint about the table.
    /// </summary>
    public Task<RtResult> RealtimeSetPlayerProperties(int actor, Dictionary<string, RtValue> properties) =>
        InRoom(room => RealtimeWire.IsTable(properties) ? room.SetPlayerProperties(Player, actor, properties) : Task.FromResult(Bad("bad property table")));

    public Task<RtResult> RealtimeSetRoomProperties(Dictionary<string, RtValue> properties) =>
        InRoom(room => RealtimeWire.IsTable(properties) ? room.SetRoomProperties(Player, properties) : Task.FromResult(Bad("bad property table")));

    public Task<RtResult> RealtimeSetRoomFlags(bool? open, bool? visible) => InRoom(room => room.SetFlags(Player, open, visible));

    /// <summary>
    /// Missing arguments go to the room as an empty list.
    /// </summary>
    public Task<RtResult> RealtimeRpc(RpcTarget target, string method, List<RtValue>? args) =>
        InRoom(room => room.Rpc(Player, target, method, args ?? new()));

    private Task<RtResult> InRoom(Func<IRealtimeRoomGrain, Task<RtResult>> call)
    {
        // Read once into a local, so the null test and the grain key come from the same stay.
        var stay = RealtimeSession.Stay;
        if (stay?.Room == null) return Task.FromResult(RtResult.Fail(RtError.NotInRoom, "not in a room"));
        return call(Realtime.Grains.GetGrain<IRealtimeRoomGrain>(stay.Room));
    }

    private async Task<RtResult> Enter(RealtimeSession s, string roomKey, Func<IRealtimeRoomGrain, RoomStay, Task<RtResult>> call)
    {
        if (s.Stay != null) return RtResult.Fail(RtError.AlreadyInRoom, "leave the room first");
        // Begun before the grain call, because the call passes on this stay's Reference; a refusal
        // below undoes it.
        var stay = s.Begin(roomKey);
        var result = await call(Realtime.Grains.GetGrain<IRealtimeRoomGrain>(roomKey), stay);
        if (!result.Ok) s.End(stay);
        return result;
    }

    /// <summary>
    /// Version "1.2" and lobby "main" give "1.2/main", so equal names under different versions
    /// reach different grains.
    /// </summary>
    private static string LobbyKey(RealtimeSession s, string lobby) => s.GameVersion + "/" + lobby;
    private static string RoomKey(RealtimeSession s, string name) => s.GameVersion + "/" + name;
    /// <summary>
    /// Cuts after the first slash, "1.2/abc" giving "abc", which relies on the version holding no
    /// slash.
    /// </summary>
    private static string RoomName(string key) => key[(key.IndexOf('/', StringComparison.Ordinal) + 1)..];
}

/// <summary>Tells the realtime rooms when a hub connection closes.</summary>
public sealed class RealtimeHubFilter(RealtimeConnections connections) : IHubFilter
{
    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        // Awaited before next, so the rooms hear of the closing before the rest of the disconnect
        // handling runs.
        await connections.Closed(context.Context.ConnectionId);
        await next(context, exception);
    }
}
