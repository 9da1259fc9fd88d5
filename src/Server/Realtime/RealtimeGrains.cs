using Ironvale.Services.Realtime;
using Orleans.Concurrency;

namespace Ironvale.Server.Realtime;

/// <summary>A player's end of a room, kept by the front door that holds its connection.</summary>
public interface IRoomObserver : IGrainObserver
{
    [OneWay]
    Task OnRoomEvent(RoomEvent e);
}

/// <summary>One room (key: its name). Players are known by their backend id, which the front door takes from the session.</summary>
public interface IRealtimeRoomGrain : IGrainWithStringKey
{
    /// <summary>Makes the room with the caller in it; or, with <paramref name="joinIfExists"/>, joins it when it already exists.</summary>
    Task<RtResult> Create(string lobby, RoomOptionsWire options, string playerId, IRoomObserver observer, bool joinIfExists);
    Task<RtResult> Join(string playerId, IRoomObserver observer);
    /// <summary>Takes back the place of a player who dropped or left keeping it, within the room's time-to-live.</summary>
    Task<RtResult> Rejoin(string playerId, IRoomObserver observer);
    Task Leave(string playerId, bool becomeInactive);
    /// <summary>The player's connection closed: it keeps its place for the time-to-live, when this is still its connection.</summary>
    Task Dropped(string playerId, IRoomObserver observer);
    Task<RtResult> SetPlayerProperties(string playerId, int actor, Dictionary<string, RtValue> properties);
    Task<RtResult> SetRoomProperties(string playerId, Dictionary<string, RtValue> properties);
    Task<RtResult> SetFlags(string playerId, bool? open, bool? visible);
    Task<RtResult> Rpc(string playerId, RpcTarget target, string method, List<RtValue> args);
    /// <summary>Lets go of the players whose time-to-live has run out.</summary>
    Task Sweep();
}

/// <summary>What a lobby knows of one of its rooms.</summary>
[GenerateSerializer]
public sealed class RoomListing
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public long Version { get; set; }
    [Id(2)] public bool IsOpen { get; set; }
    [Id(3)] public bool IsVisible { get; set; }
    [Id(4)] public int MaxPlayers { get; set; }
    [Id(5)] public int PlayerCount { get; set; }
    [Id(6)] public Dictionary<string, RtValue> Properties { get; set; } = new();
    [Id(7)] public bool Removed { get; set; }
    [Id(8)] public DateTimeOffset Created { get; set; }
}

/// <summary>A typed lobby of rooms (key: game version + "/" + lobby name): the rooms a random join can find.</summary>
public interface IRealtimeLobbyGrain : IGrainWithStringKey
{
    [OneWay]
    Task Listed(RoomListing listing);
    /// <summary>Joins the oldest open, visible room with a free place whose listed properties pass the filter.</summary>
    Task<RtResult> JoinRandom(string? filter, int expectedMaxPlayers, string playerId, IRoomObserver observer);
    Task<int> RoomCount();
}
