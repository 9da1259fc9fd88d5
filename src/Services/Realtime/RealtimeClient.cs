using Ironvale.Services.Backend;

namespace Ironvale.Services.Realtime;

/// <summary>A player of the room the client is in.</summary>
public sealed class RealtimePlayer
{
    internal RealtimePlayer(RealtimeRoom room, int actor, string userId, bool isLocal)
    {
        Room = room;
        ActorNumber = actor;
        UserId = userId;
        IsLocal = isLocal;
    }

    internal RealtimeRoom Room { get; }
    public int ActorNumber { get; }
    /// <summary>The player's backend id, as the service knows it from the player's session.</summary>
    public string UserId { get; }
    public bool IsLocal { get; }
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient => Room.MasterClientId == ActorNumber;
    /// <summary>Every key ever set for the player, with its last value.</summary>
    public Dictionary<string, object?> CustomProperties { get; } = new();

    public override string ToString() => "#" + ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + (IsLocal ? " (local)" : "");
}

/// <summary>The room the client is in.</summary>
public sealed class RealtimeRoom
{
    internal RealtimeRoom(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int PlayerTtl { get; internal set; }
    public int MasterClientId { get; internal set; }
    public Dictionary<string, object?> CustomProperties { get; } = new();
    /// <summary>The players, active and keeping their place, by actor number.</summary>
    public SortedDictionary<int, RealtimePlayer> Players { get; } = new();
    public int PlayerCount => Players.Count;

    public RealtimePlayer? GetPlayer(int actor) => Players.GetValueOrDefault(actor);
}

/// <summary>The client's reports, each run on the main thread; a target overrides those it wants.</summary>
public interface IRealtimeCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(string cause) { }
    /// <summary>A connection never reached the master server; <see cref="OnDisconnected"/> follows.</summary>
    void OnConnectFailed(ConnectFailure cause) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(RtError code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(RtError code, string message) { }
    void OnJoinRandomFailed(RtError code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RealtimePlayer player) { }
    void OnPlayerLeftRoom(RealtimePlayer player) { }
    void OnPlayerPropertiesUpdate(RealtimePlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnMasterClientSwitched(RealtimePlayer newMaster) { }
}

/// <summary>Receives remote calls, on the main thread.</summary>
public interface IRealtimeRpcReceiver
{
    void OnRpc(RealtimePlayer sender, string method, object?[] args);
}

public enum RealtimeState { Disconnected, Connecting, ConnectedToMaster, Joining, Joined, Leaving }

/// <summary>Why a connection never reached the master server.</summary>
public enum ConnectFailure { Unreachable = 1, Refused = 2 }

/// <summary>
/// The game's client of the realtime rooms, over the services hub: connect with a game version, find, make, join,
/// leave and rejoin rooms, set properties, send remote calls. Every report runs on the main thread through the queue
/// the loop pumps, in the order the service sent it. Values travel as 32-bit integers (enumerations too), doubles,
/// strings and booleans; a registered custom type travels as the bytes of its encoder.
/// </summary>
public sealed class RealtimeClient : IAsyncDisposable
{
    private readonly BackendClient _backend;
    private readonly ServiceCallbackQueue _queue;
    private readonly List<IRealtimeCallbacks> _targets = new();
    private readonly List<IRealtimeRpcReceiver> _receivers = new();
    private readonly Dictionary<Type, (byte code, Func<object, byte[]> encode)> _encoders = new();
    private readonly Dictionary<byte, Func<byte[], object?>> _decoders = new();
    private ServicesHubClient? _hub;
    private int _epoch;
    private string? _lastRoom;
    private long _lastSeq;

    public RealtimeClient(BackendClient backend, ServiceCallbackQueue queue)
    {
        _backend = backend;
        _queue = queue;
    }

    /// <summary>Where the client's warnings go (dropped messages, refused calls).</summary>
    public Action<string>? Log { get; set; }
    public RealtimeState State { get; private set; }
    public string? GameVersion { get; private set; }
    public bool IsConnected => State is not (RealtimeState.Disconnected or RealtimeState.Connecting);
    public bool InRoom => State == RealtimeState.Joined && CurrentRoom != null;
    public RealtimeRoom? CurrentRoom { get; private set; }
    public RealtimePlayer? LocalPlayer { get; private set; }
    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true;
    /// <summary>The local player's properties set while in no room, carried into the next room.</summary>
    public Dictionary<string, object?> LocalProperties => LocalPlayer?.CustomProperties ?? _offlineProperties;
    private readonly Dictionary<string, object?> _offlineProperties = new();

    /// <summary>When on, the client loads the scene the master client sets for the room.</summary>
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>While set, the network is down for this client: every connection attempt fails as unreachable.</summary>
    public bool Offline { get; set; }
    /// <summary>Loads a scene the room moved to; answers false for a scene it does not know, which is then not loaded.</summary>
    public Func<string, bool>? LoadScene { get; set; }
    /// <summary>The scene now loaded, so a room's scene already shown is not loaded again.</summary>
    public Func<string?>? LoadedScene { get; set; }

    public void AddCallbackTarget(IRealtimeCallbacks target) { if (!_targets.Contains(target)) _targets.Add(target); }
    public void RemoveCallbackTarget(IRealtimeCallbacks target) => _targets.Remove(target);
    public void AddRpcReceiver(IRealtimeRpcReceiver r) { if (!_receivers.Contains(r)) _receivers.Add(r); }
    public void RemoveRpcReceiver(IRealtimeRpcReceiver r) => _receivers.Remove(r);

    public void RegisterType(Type type, byte code, Func<object, byte[]> encode, Func<byte[], object?> decode)
    {
        _encoders[type] = (code, encode);
        _decoders[code] = decode;
    }

    // ---- connecting

    /// <summary>Connects (when not connected) and reaches the master server with this game version.</summary>
    public void Connect(string gameVersion)
    {
        if (State != RealtimeState.Disconnected) return;
        GameVersion = gameVersion;
        State = RealtimeState.Connecting;
        int epoch = ++_epoch;
        _ = Start(epoch, gameVersion, rejoin: null);
    }

    private async Task Start(int epoch, string version, string? rejoin)
    {
        ServicesHubClient? hub = null;
        var failure = ConnectFailure.Unreachable;
        try
        {
            if (Offline) throw new InvalidOperationException("the network is down");
#pragma warning disable CA2000 // the connection is kept as _hub, or released when it fails or is superseded
            hub = new ServicesHubClient(_backend, _queue);
#pragma warning restore CA2000
            hub.On<RoomEvent>(RealtimeWire.EventMessage, e => { if (epoch == _epoch) OnEvent(e); });
            hub.OnClosed(e => { if (epoch == _epoch) Lost(e?.Message ?? "closed"); });
            await hub.StartAsync().ConfigureAwait(false);
            var started = hub;
            _queue.Post(() => { if (epoch == _epoch) _hub = started; });
            var ok = await hub.Invoke<RtResult>(RealtimeWire.Connect, new object?[] { version }).ConfigureAwait(false);
            if (!ok.Ok)
            {
                failure = ConnectFailure.Refused;
                throw new InvalidOperationException(ok.ToString());
            }
            RtResult? rejoined = rejoin == null ? null
                : await hub.Invoke<RtResult>(RealtimeWire.RejoinRoom, new object?[] { rejoin }).ConfigureAwait(false);
            _queue.Post(() =>
            {
                if (epoch != _epoch) { Release(hub); return; }
                if (rejoined == null)
                {
                    State = RealtimeState.ConnectedToMaster;
                    Each(t => t.OnConnectedToMaster());
                }
                else if (!rejoined.Ok)
                {
                    State = RealtimeState.ConnectedToMaster;
                    Each(t => t.OnJoinRoomFailed(rejoined.Error, rejoined.Message ?? ""));
                    Each(t => t.OnConnectedToMaster());
                }
                else if (State == RealtimeState.Connecting) State = RealtimeState.Joining;
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var h = hub;
            _queue.Post(() =>
            {
                if (h != null) Release(h);
                if (epoch != _epoch) return;
                State = RealtimeState.Disconnected;
                Each(t => t.OnConnectFailed(failure));
                Each(t => t.OnDisconnected(e.Message));
            });
        }
    }

    private static void Release(ServicesHubClient hub) => _ = hub.DisposeAsync().AsTask();

    private void Lost(string cause)
    {
        _epoch++;
        var hub = _hub;
        _hub = null;
        if (hub != null) Release(hub);
        if (CurrentRoom != null) _lastRoom = CurrentRoom.Name;
        CurrentRoom = null;
        LocalPlayer = null;
        State = RealtimeState.Disconnected;
        Each(t => t.OnDisconnected(cause));
    }

    /// <summary>Closes the connection. The room, if any, keeps the player's place for its time-to-live, unless
    /// <paramref name="keepPlace"/> is false: the room is then left for good before the connection closes.</summary>
    public void Disconnect(bool keepPlace = true)
    {
        if (State == RealtimeState.Disconnected) return;
        var hub = _hub;
        if (hub == null) { Lost("disconnected"); return; }
        if (!keepPlace && CurrentRoom != null)
        {
            _lastRoom = null;
            CurrentRoom = null;
            LocalPlayer = null;
            State = RealtimeState.Leaving;
            _ = LeaveThenStop(hub);
            return;
        }
        _ = hub.StopAsync();
    }

    private static async Task LeaveThenStop(ServicesHubClient hub)
    {
        try { await hub.Invoke<RtResult>(RealtimeWire.LeaveRoom, new object?[] { false }).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { _ = e; } // closing anyway: the room drops the place then
        await hub.StopAsync().ConfigureAwait(false);
    }

    /// <summary>Connects again and takes back the place in the last room; false when there is nothing to rejoin.</summary>
    public bool ReconnectAndRejoin()
    {
        if (State != RealtimeState.Disconnected || _lastRoom == null || GameVersion == null) return false;
        State = RealtimeState.Connecting;
        int epoch = ++_epoch;
        _ = Start(epoch, GameVersion, _lastRoom);
        return true;
    }

    // ---- rooms

    public void CreateRoom(string? name, RoomOptionsWire options, string lobby) =>
        Call(RealtimeWire.CreateRoom, new object?[] { name, lobby, options }, RealtimeState.Joining,
            r => Each(t => t.OnCreateRoomFailed(r.Error, r.Message ?? "")));

    public void JoinOrCreateRoom(string name, RoomOptionsWire options, string lobby) =>
        Call(RealtimeWire.JoinOrCreateRoom, new object?[] { name, lobby, options }, RealtimeState.Joining,
            r => Each(t => t.OnJoinRoomFailed(r.Error, r.Message ?? "")));

    public void JoinRoom(string name) =>
        Call(RealtimeWire.JoinRoom, new object?[] { name }, RealtimeState.Joining, r => Each(t => t.OnJoinRoomFailed(r.Error, r.Message ?? "")));

    public void RejoinRoom(string name) =>
        Call(RealtimeWire.RejoinRoom, new object?[] { name }, RealtimeState.Joining, r => Each(t => t.OnJoinRoomFailed(r.Error, r.Message ?? "")));

    public void JoinRandomRoom(string lobby, string? filter, int expectedMaxPlayers = 0) =>
        Call(RealtimeWire.JoinRandomRoom, new object?[] { lobby, filter, expectedMaxPlayers }, RealtimeState.Joining,
            r => Each(t => t.OnJoinRandomFailed(r.Error, r.Message ?? "")));

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the room keeps the place for its time-to-live.</summary>
    public void LeaveRoom(bool becomeInactive = true)
    {
        if (CurrentRoom == null || _hub == null) return;
        var hub = _hub;
        State = RealtimeState.Leaving;
        _lastRoom = becomeInactive ? CurrentRoom.Name : null;
        _ = Run(hub, RealtimeWire.LeaveRoom, new object?[] { becomeInactive }, _ =>
        {
            if (hub != _hub) return;
            CurrentRoom = null;
            LocalPlayer = null;
            State = RealtimeState.ConnectedToMaster;
            Each(t => t.OnLeftRoom());
            Each(t => t.OnConnectedToMaster());
        });
    }

    private void Call(string method, object?[] args, RealtimeState during, Action<RtResult> failed)
    {
        var hub = _hub;
        if (hub == null || State != RealtimeState.ConnectedToMaster)
        {
            failed(RtResult.Fail(RtError.NotConnected, "not connected to the master server"));
            return;
        }
        State = during;
        _ = Run(hub, method, args, r =>
        {
            if (hub != _hub || r.Ok) return;
            if (State == during) State = RealtimeState.ConnectedToMaster;
            failed(r);
        });
    }

    private async Task SendQuietly(ServicesHubClient hub, string method, object?[] args)
    {
        try { await hub.Send(method, args).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { _queue.Post(() => Log?.Invoke(method + " not sent: " + e.Message)); }
    }

    private async Task Run(ServicesHubClient hub, string method, object?[] args, Action<RtResult> done)
    {
        RtResult r;
        try { r = await hub.Invoke<RtResult>(method, args).ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { r = RtResult.Fail(RtError.NotConnected, e.Message); }
        _queue.Post(() => done(r));
    }

    // ---- properties, flags and calls

    /// <summary>Sets properties of a player: the service takes only the local player's own. The local table keeps every key.</summary>
    public bool SetPlayerProperties(RealtimePlayer? player, IReadOnlyDictionary<string, object?> properties)
    {
        var wire = ToWire(properties);
        if (player == null || player.IsLocal)
            foreach (var (k, v) in properties) LocalProperties[k] = v;
        if (_hub == null || CurrentRoom == null) return player == null || player.IsLocal;
        int actor = (player ?? LocalPlayer)!.ActorNumber;
        _ = Run(_hub, RealtimeWire.SetPlayerProperties, new object?[] { actor, wire }, r => { if (!r.Ok) Log?.Invoke("player properties refused: " + r); });
        return true;
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (_hub == null || CurrentRoom == null) return;
        _ = Run(_hub, RealtimeWire.SetRoomProperties, new object?[] { ToWire(properties) }, r => { if (!r.Ok) Log?.Invoke("room properties refused: " + r); });
    }

    public void SetRoomFlags(bool? open, bool? visible)
    {
        if (_hub == null || CurrentRoom == null) return;
        _ = Run(_hub, RealtimeWire.SetRoomFlags, new object?[] { open, visible }, r => { if (!r.Ok) Log?.Invoke("room flags refused: " + r); });
    }

    /// <summary>Sends a remote call. To All it also runs here at once.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (_hub == null || CurrentRoom == null || LocalPlayer == null) { Log?.Invoke("call " + method + " not sent: not in a room"); return; }
        var wire = args.Select(ToWire).ToList();
        // Calls are many and small: sent without waiting for an answer, in order with every other call.
        _ = SendQuietly(_hub, RealtimeWire.Rpc, new object?[] { target, method, wire });
        if (target == RpcTarget.All) Dispatch(LocalPlayer, method, args);
    }

    /// <summary>Every call is sent as it is made; kept for the callers that ask for an immediate send.</summary>
    public void SendOutgoingCommands() { }

    /// <summary>The master client moves the room to a scene; with scene sync on, the others follow.</summary>
    public void LoadLevel(string scene)
    {
        if (InRoom && IsMasterClient && AutomaticallySyncScene)
            SetRoomProperties(new Dictionary<string, object?> { [RealtimeWire.SceneProperty] = scene });
        LoadScene?.Invoke(scene);
    }

    // ---- events

    private void OnEvent(RoomEvent e)
    {
        if (e.Kind == RoomEventKind.Joined) { Joined(e); return; }
        var room = CurrentRoom;
        if (room == null || e.Room != room.Name) return;
        if (e.Seq != _lastSeq + 1) Log?.Invoke("room event out of order: " + e.Seq + " after " + _lastSeq);
        _lastSeq = e.Seq;
        switch (e.Kind)
        {
            case RoomEventKind.PlayerEntered:
            {
                var p = room.GetPlayer(e.Actor);
                if (p == null) room.Players[e.Actor] = p = new RealtimePlayer(room, e.Actor, e.PlayerId ?? "", false);
                p.IsInactive = false;
                if (e.Table != null) Apply(p.CustomProperties, e.Table);
                Each(t => t.OnPlayerEnteredRoom(p));
                break;
            }
            case RoomEventKind.PlayerLeft:
            {
                var p = room.GetPlayer(e.Actor);
                if (p == null) return;
                p.IsInactive = e.Inactive;
                if (!e.Inactive) room.Players.Remove(e.Actor);
                Each(t => t.OnPlayerLeftRoom(p));
                break;
            }
            case RoomEventKind.PlayerProperties:
            {
                var p = room.GetPlayer(e.Actor);
                if (p == null || e.Table == null) return;
                var changed = Apply(p.CustomProperties, e.Table);
                Each(t => t.OnPlayerPropertiesUpdate(p, changed));
                break;
            }
            case RoomEventKind.RoomProperties:
            {
                if (e.Table == null) return;
                var changed = Apply(room.CustomProperties, e.Table);
                Each(t => t.OnRoomPropertiesUpdate(changed));
                FollowScene(changed);
                break;
            }
            case RoomEventKind.MasterChanged:
            {
                room.MasterClientId = e.Actor;
                var p = room.GetPlayer(e.Actor);
                if (p != null) Each(t => t.OnMasterClientSwitched(p));
                break;
            }
            case RoomEventKind.RoomFlags:
                room.IsOpen = e.IsOpen;
                room.IsVisible = e.IsVisible;
                break;
            case RoomEventKind.Rpc:
            {
                var p = room.GetPlayer(e.Actor);
                if (p == null || p.IsLocal || e.Method == null) { Log?.Invoke("call dropped: unknown sender #" + e.Actor); return; }
                Dispatch(p, e.Method, (e.Args ?? new()).Select(FromWire).ToArray());
                break;
            }
        }
    }

    private void Joined(RoomEvent e)
    {
        var s = e.Snapshot;
        if (s == null || State is not (RealtimeState.Joining or RealtimeState.Connecting)) return;
        var room = new RealtimeRoom(s.Name)
        {
            MaxPlayers = s.MaxPlayers, IsOpen = s.IsOpen, IsVisible = s.IsVisible, PlayerTtl = s.PlayerTtlMs, MasterClientId = s.MasterActor,
        };
        Apply(room.CustomProperties, s.Properties);
        foreach (var w in s.Players)
        {
            var p = new RealtimePlayer(room, w.Actor, w.PlayerId, w.Actor == s.MyActor) { IsInactive = w.Inactive };
            Apply(p.CustomProperties, w.Properties);
            room.Players[w.Actor] = p;
        }
        var me = room.GetPlayer(s.MyActor)!;
        // Properties set before the room was found travel with the first push in it.
        foreach (var (k, v) in _offlineProperties)
            if (!me.CustomProperties.ContainsKey(k)) me.CustomProperties[k] = v;
        _offlineProperties.Clear();
        CurrentRoom = room;
        LocalPlayer = me;
        _lastRoom = room.Name;
        _lastSeq = e.Seq;
        State = RealtimeState.Joined;
        if (s.Created) Each(t => t.OnCreatedRoom());
        Each(t => t.OnJoinedRoom());
        FollowScene(room.CustomProperties);
    }

    private void FollowScene(IReadOnlyDictionary<string, object?> changed)
    {
        if (!AutomaticallySyncScene || IsMasterClient || LoadScene == null) return;
        if (!changed.TryGetValue(RealtimeWire.SceneProperty, out var v) || v is not string scene) return;
        if (LoadedScene?.Invoke() == scene) return;
        if (!LoadScene(scene)) Log?.Invoke("the room's scene is not one of this game's: not loaded");
    }

    private void Dispatch(RealtimePlayer sender, string method, object?[] args)
    {
        foreach (var r in _receivers.ToList()) r.OnRpc(sender, method, args);
    }

    private void Each(Action<IRealtimeCallbacks> report)
    {
        foreach (var t in _targets.ToList()) report(t);
    }

    // ---- values

    private Dictionary<string, object?> Apply(Dictionary<string, object?> into, Dictionary<string, RtValue> wire)
    {
        var changed = new Dictionary<string, object?>();
        foreach (var (k, v) in wire)
        {
            var value = FromWire(v);
            if (v.Kind == RtKind.Null) into.Remove(k); else into[k] = value;
            changed[k] = value;
        }
        return changed;
    }

    public Dictionary<string, RtValue> ToWire(IReadOnlyDictionary<string, object?> table)
    {
        var wire = new Dictionary<string, RtValue>();
        foreach (var (k, v) in table) wire[k] = ToWire(v);
        return wire;
    }

    public RtValue ToWire(object? v)
    {
        switch (v)
        {
            case null: return RtValue.Null();
            case bool b: return RtValue.Bool(b);
            case int i: return RtValue.Int(i);
            case Enum e: return RtValue.Int(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture));
            case short or byte or sbyte or ushort: return RtValue.Int(Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture));
            case float f: return RtValue.Double(f);
            case double d: return RtValue.Double(d);
            case string s: return RtValue.Str(s);
        }
        if (_encoders.TryGetValue(v.GetType(), out var enc)) return RtValue.Custom(enc.code, enc.encode(v));
        throw new ArgumentException("a " + v.GetType().Name + " cannot travel to the rooms");
    }

    public object? FromWire(RtValue v)
    {
        switch (v.Kind)
        {
            case RtKind.Bool: return v.I != 0;
            case RtKind.Int: return v.I;
            case RtKind.Double: return v.D;
            case RtKind.String: return v.S;
            case RtKind.Custom:
                if (v.B == null || !_decoders.TryGetValue(v.Code, out var decode)) { Log?.Invoke("custom type " + v.Code + " unknown: dropped"); return null; }
                try { return decode(v.B); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log?.Invoke("custom type " + v.Code + " unreadable: " + e.Message); return null; }
            default: return null;
        }
    }

    /// <summary>Puts the client in a room without a service (tests of what the game does with reports).</summary>
    internal void UseRoomForTests(RealtimeRoom room, RealtimePlayer local)
    {
        CurrentRoom = room;
        LocalPlayer = local;
        State = RealtimeState.Joined;
    }

    /// <summary>Drops the connection as a network failure would (tests, the developer switch).</summary>
    public Task DropConnection() => _hub?.StopAsync() ?? Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        _epoch++;
        var hub = _hub;
        _hub = null;
        State = RealtimeState.Disconnected;
        if (hub != null) await hub.DisposeAsync().ConfigureAwait(false);
    }
}
