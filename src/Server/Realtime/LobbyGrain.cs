using Ironvale.Services.Realtime;

namespace Ironvale.Server.Realtime;

/// <summary>
/// A lobby's list of rooms, as its rooms report themselves. A random join tests the filter on each open, visible room
/// with a free place, oldest first, and joins the first that takes the player; joins are taken one at a time, so
/// two players racing for a room's last place cannot both get it.
/// </summary>
public sealed class LobbyGrain : Grain, IRealtimeLobbyGrain
{
    private readonly Dictionary<string, RoomListing> _rooms = new();

    public Task Listed(RoomListing listing)
    {
        if (_rooms.TryGetValue(listing.Name, out var known) && known.Version >= listing.Version) return Task.CompletedTask;
        if (listing.Removed) _rooms.Remove(listing.Name);
        else _rooms[listing.Name] = listing;
        return Task.CompletedTask;
    }

    public Task<int> RoomCount() => Task.FromResult(_rooms.Count);

    public async Task<RtResult> JoinRandom(string? filter, int expectedMaxPlayers, string playerId, IRoomObserver observer)
    {
        RoomFilter test;
        try { test = RoomFilter.Parse(filter); }
        catch (RoomFilterException e) { return RtResult.Fail(RtError.InvalidFilter, e.Message); }

        var candidates = _rooms.Values
            .Where(r => r.IsOpen && r.IsVisible && r.PlayerCount < r.MaxPlayers
                        && (expectedMaxPlayers <= 0 || r.MaxPlayers == expectedMaxPlayers) && test.Matches(r.Properties))
            .OrderBy(r => r.Created).ThenBy(r => r.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var room in candidates)
        {
            var joined = await GrainFactory.GetGrain<IRealtimeRoomGrain>(room.Name).Join(playerId, observer);
            if (joined.Ok)
            {
                // Until the room's own report comes, count the place as taken.
                room.PlayerCount++;
                return joined;
            }
        }
        return RtResult.Fail(RtError.NoMatchFound, "no room matches");
    }
}
