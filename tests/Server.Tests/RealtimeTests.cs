// Clients poll the real services until what they wait for has come; the deadlines only guard against a hang.
#pragma warning disable RS0030

using Ironvale.Server.Realtime;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;

namespace Ironvale.Server.Tests;

/// <summary>A game's realtime client on the real services, recording what it is told as short lines.</summary>
public sealed class RtPlayer : IRealtimeCallbacks, IRealtimeRpcReceiver, IAsyncDisposable
{
    /// <summary>
    /// Login, backend calls and the callback queue belong to this player; the realtime client is
    /// built on the same client and queue.
    /// </summary>
    public Player Backend { get; }
    public RealtimeClient Client { get; }
    /// <summary>
    /// Grows for the life of the player and is not cleared between steps, so a line that may occur
    /// twice has to be counted rather than merely looked for.
    /// </summary>
    public List<string> Seen { get; } = new();
    public string Id { get; private set; } = "";

    /// <summary>
    /// Registers for callbacks and the log before any connection exists, so the first events are
    /// recorded too. Refused property changes are looked for among the "log " lines.
    /// </summary>
    private RtPlayer(Player backend)
    {
        Backend = backend;
        Client = new RealtimeClient(backend.Client, backend.Queue);
        Client.AddCallbackTarget(this);
        Client.AddRpcReceiver(this);
        Client.Log = s => Seen.Add("log " + s);
    }

    /// <summary>
    /// Logs in first, because the realtime client works through the backend client's session.
    /// Returns once the state is ConnectedToMaster, so the caller can create or join a room at
    /// once. Players who are to meet must pass the same version.
    /// </summary>
    public static async Task<RtPlayer> Connect(ServicesFixture fx, string version)
    {
        var p = new RtPlayer(fx.NewPlayer());
        p.Id = (await p.Backend.Login()).PlayerId;
        p.Client.Connect(version);
        await p.Until(() => p.Client.State == RealtimeState.ConnectedToMaster);
        return p;
    }

    /// <summary>
    /// Usable once the client is in a room; a missing local player would throw here.
    /// </summary>
    public int Actor => Client.LocalPlayer!.ActorNumber;

    /// <summary>
    /// Waits by pumping this player's own queue on the test's flow, which is when its callbacks
    /// run. Waiting on one player therefore does not deliver what is queued for another.
    /// </summary>
    public async Task Until(Func<bool> condition)
    {
        // Measured in real time and not on the fixture's clock, so advancing that clock cannot end
        // a wait early.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            // The condition is tested again right after pumping, so the wait ends without a
            // further delay when the pump brought the awaited line.
            Backend.Queue.Pump();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("still waiting; seen: " + string.Join(" | ", Seen));
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Compares whole lines, so "left 2" is not satisfied by "left 2 inactive".
    /// </summary>
    public Task Saw(string line) => Until(() => Seen.Contains(line));

    public void OnConnectedToMaster() => Seen.Add("master server");
    public void OnDisconnected(string cause) => Seen.Add("disconnected");
    public void OnCreatedRoom() => Seen.Add("created");
    public void OnJoinedRoom() => Seen.Add("joined " + Client.LocalPlayer!.ActorNumber);
    public void OnJoinRoomFailed(RtError code, string message) => Seen.Add("join failed " + code);
    public void OnJoinRandomFailed(RtError code, string message) => Seen.Add("random failed " + code);
    public void OnCreateRoomFailed(RtError code, string message) => Seen.Add("create failed " + code);
    public void OnLeftRoom() => Seen.Add("left room");
    public void OnPlayerEnteredRoom(RealtimePlayer p) => Seen.Add("entered " + p.ActorNumber);
    /// <summary>
    /// The suffix tells the two kinds of leaving apart: inactive means the place is still kept,
    /// without it the place is gone.
    /// </summary>
    public void OnPlayerLeftRoom(RealtimePlayer p) => Seen.Add("left " + p.ActorNumber + (p.IsInactive ? " inactive" : ""));
    public void OnMasterClientSwitched(RealtimePlayer p) => Seen.Add("master " + p.ActorNumber);
    /// <summary>
    /// Changes are written in the order they were delivered, so an expected line must list the keys
    /// in the order they were sent.
    /// </summary>
    public void OnPlayerPropertiesUpdate(RealtimePlayer p, IReadOnlyDictionary<string, object?> changed) =>
        Seen.Add("props " + p.ActorNumber + " " + string.Join(",", changed.Select(kv => kv.Key + "=" + kv.Value)));
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) =>
        Seen.Add("room " + string.Join(",", changed.Select(kv => kv.Key + "=" + kv.Value)));
    /// <summary>
    /// A call without arguments gets no trailing space. Values use their plain text form, so 5.0
    /// and 185.0 give "rpc 1 Hello 5,185".
    /// </summary>
    public void OnRpc(RealtimePlayer sender, string method, object?[] args) =>
        Seen.Add("rpc " + sender.ActorNumber + " " + method + (args.Length > 0 ? " " + string.Join(",", args) : ""));

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

/// <summary>
/// Plays whole games between RtPlayer clients on the shared services. The collection keeps these
/// tests from running beside the others that use the same fixture, which matters because some of
/// them advance its clock.
/// </summary>
[Collection("Services")]
public class RealtimeTests(ServicesFixture fx)
{
    /// <summary>
    /// One letter and ten hex digits, new for each group of players, so a random join is not
    /// offered rooms left by another test.
    /// </summary>
    private static string NewVersion() => "t" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// The defaults fit a two-player game with a place kept for 10,000 ms, the figure the
    /// dropped-player test counts on. Each custom property is also listed for the lobby, where the
    /// join filters look; without properties both are null.
    /// </summary>
    private static RoomOptionsWire Options(int max = 2, int ttlMs = 10_000, Dictionary<string, RtValue>? props = null) => new()
    {
        MaxPlayers = max, PlayerTtlMs = ttlMs, CustomProperties = props, LobbyProperties = props?.Keys.ToList(),
    };

    /// <summary>a makes a room, b joins it by name.</summary>
    private async Task<(RtPlayer a, RtPlayer b, string version)> Pair(int max = 2)
    {
        var version = NewVersion();
        var a = await RtPlayer.Connect(fx, version);
        var b = await RtPlayer.Connect(fx, version);
        // No name is given, so the room's name has to be read from CurrentRoom, and that only
        // after the join has been seen.
        a.Client.CreateRoom(null, Options(max), "myLobby");
        await a.Saw("joined 1");
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        await b.Saw("joined 2");
        await a.Saw("entered 2");
        return (a, b, version);
    }

    [Fact]
    public async Task A_random_join_finds_only_rooms_that_pass_its_filter_and_refuses_a_malformed_one()
    {
        var version = NewVersion();
        await using var host = await RtPlayer.Connect(fx, version);
        await using var seeker = await RtPlayer.Connect(fx, version);
        // C2 holds the host's id, so a filter can exclude rooms by who made them.
        host.Client.CreateRoom(null, Options(props: new() { ["C1"] = RtValue.Int(0), ["C2"] = RtValue.Str(host.Id), ["C4"] = RtValue.Str("pkg") }), "myLobby");
        await host.Saw("created");
        Assert.True(host.Client.IsMasterClient);

        // C1 matches and C4 does not, so this fails only if both sides of AND count.
        seeker.Client.JoinRandomRoom("myLobby", "C1 = 0 AND C4 = 'other'");
        await seeker.Saw("random failed NoMatchFound");
        // An unfinished comparison must come back as its own error and not as an empty search.
        seeker.Client.JoinRandomRoom("myLobby", "C1 = ");
        await seeker.Saw("random failed InvalidFilter");
        // Each part holds for the room: the ids differ, 0 lies between 0 and 1, and C4 is "pkg".
        seeker.Client.JoinRandomRoom("myLobby", "C2 <> '" + seeker.Id + "' AND C1 <= 1 AND C1 >= 0 AND C4 = 'pkg'");
        await seeker.Saw("joined 2");
        await host.Saw("entered 2");
        Assert.Equal(host.Client.CurrentRoom!.Name, seeker.Client.CurrentRoom!.Name);
        Assert.Equal("pkg", seeker.Client.CurrentRoom.CustomProperties["C4"]);
        // The host's own filter never finds its own room.
        await using var third = await RtPlayer.Connect(fx, version);
        third.Client.JoinRandomRoom("myLobby", "C2 <> '" + host.Id + "'");
        await third.Saw("random failed NoMatchFound");
    }

    [Fact]
    public async Task Two_clients_racing_for_one_place_get_one_room_between_them()
    {
        var version = NewVersion();
        await using var host = await RtPlayer.Connect(fx, version);
        // The host takes one of the two places, which leaves a single one to race for.
        host.Client.CreateRoom(null, Options(), "myLobby");
        await host.Saw("joined 1");
        await using var x = await RtPlayer.Connect(fx, version);
        await using var y = await RtPlayer.Connect(fx, version);
        // Both requests go out before either answer is awaited, so they really compete.
        x.Client.JoinRandomRoom("myLobby", null);
        y.Client.JoinRandomRoom("myLobby", null);
        // Either outcome ends the wait, since which client wins is not fixed.
        await x.Until(() => x.Seen.Any(s => s.StartsWith("joined", StringComparison.Ordinal) || s.StartsWith("random failed", StringComparison.Ordinal)));
        await y.Until(() => y.Seen.Any(s => s.StartsWith("joined", StringComparison.Ordinal) || s.StartsWith("random failed", StringComparison.Ordinal)));
        Assert.Equal(1, new[] { x, y }.Count(p => p.Seen.Contains("joined 2")));
        Assert.Equal(1, new[] { x, y }.Count(p => p.Seen.Contains("random failed NoMatchFound")));

        // Join-or-create of one name: one makes it, the other joins it.
        await using var p = await RtPlayer.Connect(fx, version);
        await using var q = await RtPlayer.Connect(fx, version);
        // Both name the same room and neither waits for the other, so the service has to settle
        // who creates it.
        p.Client.JoinOrCreateRoom("arena", Options(), "myLobby");
        q.Client.JoinOrCreateRoom("arena", Options(), "myLobby");
        await p.Until(() => p.Client.InRoom);
        await q.Until(() => q.Client.InRoom);
        Assert.Equal(1, new[] { p, q }.Count(c => c.Seen.Contains("created")));
        Assert.Equal(new[] { 1, 2 }, new[] { p.Actor, q.Actor }.Order());
        // The first player may be in the room before the second arrives, so the count is waited
        // for and not asserted at once.
        await p.Until(() => p.Client.CurrentRoom!.PlayerCount == 2);
        await q.Until(() => q.Client.CurrentRoom!.PlayerCount == 2);
    }

    [Fact]
    public async Task Properties_reach_every_player_in_order_and_only_ones_own_are_taken()
    {
        var (a, b, _) = await Pair();
        await using var _a = a;
        await using var _b = b;
        // Null stands for the player's own properties.
        a.Client.SetPlayerProperties(null, new Dictionary<string, object?> { ["PlayerStatus"] = 2, ["IdPlayfab"] = a.Id });
        await b.Saw("props 1 PlayerStatus=2,IdPlayfab=" + a.Id);
        await a.Saw("props 1 PlayerStatus=2,IdPlayfab=" + a.Id);
        Assert.Equal(2, b.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["PlayerStatus"]);

        // a writes b's properties: refused, b's table unchanged on both devices.
        var bOnA = a.Client.CurrentRoom!.GetPlayer(2)!;
        a.Client.SetPlayerProperties(bOnA, new Dictionary<string, object?> { ["PlayerStatus"] = 7 });
        await a.Until(() => a.Seen.Any(s => s.Contains("player properties refused: NotAllowed", StringComparison.Ordinal)));
        // A marker sent after the refused change. Once b has seen it, a forwarded change would
        // have arrived before it, which gives the absence check below its meaning.
        a.Client.SetPlayerProperties(null, new Dictionary<string, object?> { ["after"] = 1 });
        await b.Saw("props 1 after=1");
        Assert.DoesNotContain(b.Seen, s => s.StartsWith("props 2", StringComparison.Ordinal));
        Assert.False(b.Client.LocalPlayer!.CustomProperties.ContainsKey("PlayerStatus"));
        Assert.False(bOnA.CustomProperties.ContainsKey("PlayerStatus"));

        // Room properties and their events; the room's scene is the master's to set.
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["ROOM_STATE"] = 0 });
        await a.Saw("room ROOM_STATE=0");
        b.Client.SetRoomProperties(new Dictionary<string, object?> { [RealtimeWire.SceneProperty] = "Elsewhere" });
        await b.Until(() => b.Seen.Any(s => s.Contains("room properties refused: NotAllowed", StringComparison.Ordinal)));
        Assert.False(a.Client.CurrentRoom.CustomProperties.ContainsKey(RealtimeWire.SceneProperty));
    }

    [Fact]
    public async Task Calls_go_to_all_to_others_and_buffered_to_later_joiners_with_the_sender_the_service_knows()
    {
        // Three places, so that a later joiner still fits in.
        var (a, b, _) = await Pair(max: 3);
        await using var _a = a;
        await using var _b = b;
        a.Client.Rpc("Hello", RpcTarget.All, 5.0, 185.0);
        a.Client.Rpc("BuildPopulation", RpcTarget.Others, 3);
        a.Client.Rpc("OtherPause", RpcTarget.OthersBuffered);
        // Ten numbered calls in a row, so a swapped, lost or doubled one shows in the comparison
        // below.
        for (int i = 0; i < 10; i++) b.Client.Rpc("Seq", RpcTarget.Others, i);
        // This is the last call a sends, so by then the two before it must have arrived as well.
        await b.Saw("rpc 1 OtherPause");
        await a.Saw("rpc 2 Seq 9");
        // Compares the full sequence, which checks order and the absence of extra calls in one
        // step.
        Assert.Equal(new[] { "rpc 1 Hello 5,185", "rpc 1 BuildPopulation 3", "rpc 1 OtherPause" }, b.Seen.Where(s => s.StartsWith("rpc", StringComparison.Ordinal)));
        // All runs on the sender at once, once; Others never reaches the sender.
        Assert.Equal(new[] { "rpc 1 Hello 5,185" }, a.Seen.Where(s => s.StartsWith("rpc 1", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "rpc 2 Seq " + i), a.Seen.Where(s => s.StartsWith("rpc 2", StringComparison.Ordinal)));

        // A later joiner gets the buffered call only, after the room's state.
        await using var c = await RtPlayer.Connect(fx, b.Client.GameVersion!);
        c.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        await c.Saw("rpc 1 OtherPause");
        Assert.Equal(new[] { "rpc 1 OtherPause" }, c.Seen.Where(s => s.StartsWith("rpc", StringComparison.Ordinal)));
        // The join must be reported before the buffered call is replayed, so that a handler finds
        // the room already in place.
        Assert.True(c.Seen.IndexOf("joined 3") < c.Seen.IndexOf("rpc 1 OtherPause"));
    }

    [Fact]
    public async Task A_dropped_player_keeps_its_place_for_the_time_to_live_and_gets_only_the_buffered_calls_it_missed()
    {
        var (a, b, _) = await Pair();
        await using var _a = a;
        await using var _b = b;
        // Delivered before the drop; it is here to show later that a rejoin does not replay it.
        a.Client.Rpc("Before", RpcTarget.OthersBuffered);
        await b.Saw("rpc 1 Before");
        var room = b.Client.CurrentRoom!.Name;

        await b.Client.DropConnection();
        await b.Saw("disconnected");
        await a.Saw("left 2 inactive");
        // The dropped player still counts, because its place is held.
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
        a.Client.Rpc("WhileAway", RpcTarget.OthersBuffered);
        // Not buffered and sent while b is away, so it must never reach b.
        a.Client.Rpc("Lost", RpcTarget.Others);
        // a's calls are taken in order: once its own property change comes back, both calls have been dealt with.
        a.Client.SetPlayerProperties(null, new Dictionary<string, object?> { ["sent"] = 1 });
        await a.Saw("props 1 sent=1");
        // Six seconds is inside the ten-second time to live, so the place is still there.
        fx.Clock.Advance(TimeSpan.FromSeconds(6));

        Assert.True(b.Client.ReconnectAndRejoin());
        await b.Saw("joined 2");
        await a.Saw("entered 2");
        // Sent during the absence, so this line can appear only after b is back in the room.
        await b.Saw("rpc 1 WhileAway");
        Assert.Equal(new[] { "rpc 1 Before", "rpc 1 WhileAway" }, b.Seen.Where(s => s.StartsWith("rpc", StringComparison.Ordinal)));
        Assert.Equal(room, b.Client.CurrentRoom!.Name);

        // Past the time-to-live a dropped player's place goes, and the room tells the others.
        await b.Client.DropConnection();
        // The line from the first drop is still in the list, so the second drop is recognised by a
        // count of two.
        await a.Until(() => a.Seen.Count(s => s == "left 2 inactive") == 2);
        // Eleven seconds after this drop exceeds the ten allowed. The earlier six do not matter,
        // since b had come back in between.
        fx.Clock.Advance(TimeSpan.FromSeconds(11));
        await a.Saw("left 2");
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);
        await b.Until(() => b.Client.State == RealtimeState.Disconnected);
        // True means that an attempt was started. The refusal arrives afterwards through the
        // callback, as the place no longer exists.
        Assert.True(b.Client.ReconnectAndRejoin());
        await b.Saw("join failed NotInRoom");
    }

    [Fact]
    public async Task The_master_role_passes_to_the_player_who_stays()
    {
        var (a, b, _) = await Pair();
        await using var _a = a;
        await using var _b = b;
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        // Leaving without becoming inactive gives the place up, so the count falls to 1 as well as
        // the role passing on.
        a.Client.LeaveRoom(becomeInactive: false);
        await a.Saw("left room");
        await b.Saw("master 2");
        await b.Saw("left 1");
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(1, b.Client.CurrentRoom!.PlayerCount);

        // A master whose connection drops hands over at once, as its place is kept.
        var (c, d, _) = await Pair();
        await using var _c = c;
        await using var _d = d;
        // Here the place is kept, but the role must move without the clock being advanced.
        await c.Client.DropConnection();
        await d.Saw("master 2");
        Assert.True(d.Client.IsMasterClient);
    }

    [Fact]
    public async Task Only_the_master_starting_the_round_opens_the_match_each_player_may_post_one_result_for()
    {
        var (a, b, _) = await Pair();
        await using var _a = a;
        await using var _b = b;
        // The same key was open to b with the value 0; the value 1 starts the round and is refused
        // from anyone but the master.
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["ROOM_STATE"] = 1 });
        await b.Until(() => b.Seen.Any(s => s.Contains("room properties refused: NotAllowed", StringComparison.Ordinal)));
        // The refused change must not have opened a match as a side effect.
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await PostResult(b, 300))!.Error);

        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["ROOM_STATE"] = 1 });
        // Waiting for the change to reach b ensures that the round has started before results are
        // posted.
        await b.Saw("room ROOM_STATE=1");
        // Null means the result was accepted. Each player has one result to post, and b's negative
        // score is taken too.
        Assert.Null(await PostResult(a, 300));
        Assert.Null(await PostResult(b, -150));
        // b's single result is used up, so the same post now meets a closed match.
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await PostResult(b, -150))!.Error);
    }

    /// <summary>
    /// Posts a score under the player's own id and returns the error, or null on success. Call
    /// hands back result and error as a pair, so a refusal can be examined without an exception.
    /// </summary>
    private static async Task<BackendError?> PostResult(RtPlayer p, int score)
    {
        var arg = System.Text.Json.JsonSerializer.SerializeToElement(new Dictionary<string, object> { ["score"] = score, ["id"] = p.Id });
        var (_, error) = await p.Backend.Call<CloudScriptResult>((ok, fail) => p.Backend.Client.ExecuteCloudScript("AddScorePvP", arg, ok, fail));
        return error;
    }
}
