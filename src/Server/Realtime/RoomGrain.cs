/*
 * Holds one room's state in the grain's fields and turns calls on it into numbered events for the
 * members' observers. Create and Join add a member, Welcome sends it the snapshot and the kept
 * calls, Tell informs the others, and List reports the room to its lobby. Leave, Dropped and Sweep
 * end in Deactivate, which keeps the place, or Remove, which closes the room when the last place
 * goes. The fields need no locks, because Orleans runs a grain's calls one at a time unless
 * interleaving is asked for, and nothing here asks for it.
 */
using Ironvale.Server.Backend;
using Ironvale.Services.Realtime;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server.Realtime;

/// <summary>
/// One room, in memory: its players with their properties, the room's properties and flags, the master client, the
/// calls kept for later joiners, and the places of players who dropped, kept for the time-to-live. Each player writes
/// only its own properties; the sender of a call is the player whose connection sent it.
/// </summary>
public sealed class RoomGrain(ServicesClock clock, BackendSettings settings, ILogger<RoomGrain> log) : Grain, IRealtimeRoomGrain
{
    /// <summary>Calls kept for later joiners, oldest dropped first.</summary>
    public const int MaxBuffered = 64;
    /// <summary>The room property that tells the round's state: 1 when the master starts the round, which opens its match record.</summary>
    public const string RoundStateProperty = "ROOM_STATE";

    /// <summary>
    /// A place in the room, in use or kept. While Inactive is true, Observer is null and
    /// InactiveSince tells when the wait began; Deactivate and Rejoin change these together.
    /// </summary>
    private sealed class Member
    {
        public required int Actor;
        public required string PlayerId;
        public IRoomObserver? Observer;
        public bool Inactive;
        public DateTimeOffset InactiveSince;
        /// <summary>
        /// Number of the last event sent to this member. The receiving RoomStay expects 1, 2, 3 and
        /// holds back whatever comes after a gap.
        /// </summary>
        public long Seq;
        public Dictionary<string, RtValue> Properties = new();
    }

    private sealed class Buffered
    {
        public required int Sender;
        public required string Method;
        public required List<RtValue> Args;
        /// <summary>
        /// Actors who have been sent this call, so that Welcome does not repeat it to a player who
        /// rejoins.
        /// </summary>
        public readonly HashSet<int> DeliveredTo = new();
    }

    /// <summary>
    /// False before Create and after Close. The grain can be called in either state, so joining and
    /// sweeping check it first.
    /// </summary>
    private bool _exists;
    private string _lobby = "";
    private int _maxPlayers;
    private bool _open, _visible;
    private int _ttlMs;
    private DateTimeOffset _created;
    private readonly Dictionary<string, RtValue> _props = new();
    private List<string> _listed = new();
    private readonly List<Member> _members = new();
    private readonly List<Buffered> _buffer = new();
    /// <summary>
    /// Goes up with each new member and is not reset by Close, so a lower number means an earlier
    /// arrival; SwitchMaster relies on that.
    /// </summary>
    private int _nextActor = 1;
    /// <summary>
    /// Actor number of the master. It can point to a player who is away or gone while nobody is
    /// active; Join and Rejoin then put it right.
    /// </summary>
    private int _master;
    /// <summary>
    /// Raised for each report to the lobby, which ignores a listing whose version is not higher
    /// than the one it holds.
    /// </summary>
    private long _version;
    private IGrainTimer? _sweeper;

    /// <summary>
    /// Reports to the lobby carry this full key, since a random join uses it to find the room
    /// grain; events and results carry Name.
    /// </summary>
    private string Key => this.GetPrimaryKeyString();
    /// <summary>The room's name as players know it: its key without the game version.</summary>
    private string Name => Key[(Key.IndexOf('/', StringComparison.Ordinal) + 1)..];

    private Member? Find(string playerId) => _members.Find(m => m.PlayerId == playerId);
    /// <summary>
    /// Evaluated anew at each enumeration, so it follows changes to Inactive made just before.
    /// </summary>
    private IEnumerable<Member> Active => _members.Where(m => !m.Inactive);

    // ---- joining

    public async Task<RtResult> Create(string lobby, RoomOptionsWire options, string playerId, IRoomObserver observer, bool joinIfExists)
    {
        await Sweep();
        if (_exists) return joinIfExists ? await Join(playerId, observer) : RtResult.Fail(RtError.RoomExists, "a room of that name exists");
        // Checked before any field is set, so refused options leave no half-made room behind.
        if (!RealtimeWire.IsTable(options.CustomProperties) || options.LobbyProperties is { Count: > RealtimeWire.MaxKeys }
            || options.LobbyProperties?.Any(k => !RealtimeWire.IsName(k, RealtimeWire.MaxKeyLength)) == true)
            return RtResult.Fail(RtError.InvalidArguments, "bad room options");
        _exists = true;
        _lobby = lobby;
        // Zero or less asks for the service's maximum, and a larger number is cut down to it.
        _maxPlayers = options.MaxPlayers <= 0 ? RealtimeWire.MaxPlayers : Math.Min(options.MaxPlayers, RealtimeWire.MaxPlayers);
        _open = options.IsOpen;
        _visible = options.IsVisible;
        _ttlMs = Math.Clamp(options.PlayerTtlMs, 0, RealtimeWire.MaxPlayerTtlMs);
        _created = clock.Now;
        if (options.CustomProperties != null)
            foreach (var (k, v) in options.CustomProperties) _props[k] = v;
        _listed = options.LobbyProperties?.Distinct().ToList() ?? new();
        // Ticks four times a second, so an expired place goes soon after its time even when nobody
        // calls. KeepAlive stops Orleans from collecting the grain as idle, which would lose the
        // room, as it lives in memory alone.
        _sweeper ??= this.RegisterGrainTimer(Sweep, new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250)) { KeepAlive = true });
        var me = Add(playerId, observer);
        // Must be set before Welcome, whose snapshot names the master.
        _master = me.Actor;
        Welcome(me, created: true, rejoined: false);
        List();
        return RtResult.Done(Name);
    }

    public async Task<RtResult> Join(string playerId, IRoomObserver observer)
    {
        // Expired places go first, so that they neither fill the room nor answer their old owner
        // with AlreadyInRoom.
        await Sweep();
        if (!_exists) return RtResult.Fail(RtError.RoomNotFound, "no room of that name");
        var known = Find(playerId);
        if (known != null)
            return known.Inactive ? RtResult.Fail(RtError.AlreadyInRoom, "rejoin to take back a kept place")
                                  : RtResult.Fail(RtError.AlreadyInRoom, "already in the room");
        if (!_open) return RtResult.Fail(RtError.RoomClosed, "the room is closed");
        // Kept places count as taken: with a maximum of 4, three active players and one away make
        // the room full.
        if (_members.Count >= _maxPlayers) return RtResult.Fail(RtError.RoomFull, "the room is full");
        var me = Add(playerId, observer);
        Welcome(me, created: false, rejoined: false);
        Tell(Others(me), m => new RoomEvent { Kind = RoomEventKind.PlayerEntered, Actor = me.Actor, PlayerId = me.PlayerId, Table = new() });
        // When all the others are away, the master may be too, and the newcomer takes the role.
        // Coming after Welcome, the change reaches it after its snapshot.
        if (!Active.Any(m => m.Actor == _master)) SwitchMaster();
        List();
        return RtResult.Done(Name);
    }

    public async Task<RtResult> Rejoin(string playerId, IRoomObserver observer)
    {
        await Sweep();
        if (!_exists) return RtResult.Fail(RtError.RoomNotFound, "no room of that name");
        // Neither the open flag nor the player limit is checked, because the place found here is
        // already counted. A member still marked active may also rejoin: its observer is replaced,
        // and the others hear nothing.
        var me = Find(playerId);
        if (me == null) return RtResult.Fail(RtError.NotInRoom, "no kept place in this room");
        bool wasInactive = me.Inactive;
        me.Inactive = false;
        me.Observer = observer;
        // The new connection's RoomStay counts from 1. Had numbering gone on at, say, 8, it would
        // wait for event 1 and hold everything back.
        me.Seq = 0;
        Welcome(me, created: false, rejoined: true);
        if (wasInactive)
            Tell(Others(me), m => new RoomEvent { Kind = RoomEventKind.PlayerEntered, Actor = me.Actor, PlayerId = me.PlayerId, Table = new(me.Properties) });
        if (!Active.Any(m => m.Actor == _master)) SwitchMaster();
        List();
        return RtResult.Done(Name);
    }

    /// <summary>
    /// Checks neither duplicates nor the limit; callers do that first.
    /// </summary>
    private Member Add(string playerId, IRoomObserver observer)
    {
        var m = new Member { Actor = _nextActor++, PlayerId = playerId, Observer = observer };
        _members.Add(m);
        return m;
    }

    /// <summary>The room as it is, then the kept calls this player has not had: sent before it came, or while it was away.</summary>
    private void Welcome(Member me, bool created, bool rejoined)
    {
        // The tables are copied, so the snapshot keeps the values of this moment. The new member
        // is in the list already, as Add runs before Welcome.
        var snapshot = new RoomSnapshot
        {
            Name = Name, MaxPlayers = _maxPlayers, IsOpen = _open, IsVisible = _visible, PlayerTtlMs = _ttlMs,
            MasterActor = _master, MyActor = me.Actor, Properties = new(_props), Created = created, Rejoined = rejoined,
            Players = _members.Select(m => new RoomPlayerWire { Actor = m.Actor, PlayerId = m.PlayerId, Inactive = m.Inactive, Properties = new(m.Properties) }).ToList(),
        };
        // Goes out as number 1, since Seq is 0 for a new or rejoining member; the kept calls
        // follow it.
        Send(me, new RoomEvent { Kind = RoomEventKind.Joined, Snapshot = snapshot });
        foreach (var b in _buffer)
            if (b.Sender != me.Actor && b.DeliveredTo.Add(me.Actor))
                Send(me, new RoomEvent { Kind = RoomEventKind.Rpc, Actor = b.Sender, Method = b.Method, Args = b.Args });
    }

    // ---- leaving

    public async Task Leave(string playerId, bool becomeInactive)
    {
        await Sweep();
        var me = Find(playerId);
        // Leaving again with the place kept changes nothing, so it does not restart the
        // time-to-live. An inactive player who leaves for good falls through to Remove.
        if (me == null || (me.Inactive && becomeInactive)) return;
        if (becomeInactive && _ttlMs > 0) Deactivate(me);
        else Remove(me);
    }

    public Task Dropped(string playerId, IRoomObserver observer)
    {
        var me = Find(playerId);
        // The observer must still be the current one: a late report about an old connection would
        // otherwise put out a player who has already rejoined on a new one.
        if (me == null || me.Inactive || !Equals(me.Observer, observer)) return Task.CompletedTask;
        if (_ttlMs > 0) Deactivate(me); else Remove(me);
        return Task.CompletedTask;
    }

    private void Deactivate(Member me)
    {
        // Set before SwitchMaster, which picks among active members and could otherwise choose
        // this one again.
        me.Inactive = true;
        me.InactiveSince = clock.Now;
        me.Observer = null;
        Tell(Others(me), m => new RoomEvent { Kind = RoomEventKind.PlayerLeft, Actor = me.Actor, Inactive = true });
        if (me.Actor == _master) SwitchMaster();
        List();
    }

    /// <summary>
    /// Also ends a kept place, in which case the others hear PlayerLeft a second time, now without
    /// Inactive set. If just inactive members remain, the room lives on until their time runs out.
    /// </summary>
    private void Remove(Member me)
    {
        _members.Remove(me);
        Tell(Others(me), m => new RoomEvent { Kind = RoomEventKind.PlayerLeft, Actor = me.Actor });
        if (me.Actor == _master) SwitchMaster();
        if (_members.Count == 0) Close();
        else List();
    }

    public Task Sweep()
    {
        if (!_exists) return Task.CompletedTask;
        var now = clock.Now;
        // With a time-to-live of 5000 ms, a player away for 4999 ms keeps the place and at 5000 ms
        // loses it. The list is copied because Remove changes _members.
        foreach (var m in _members.Where(m => m.Inactive && (now - m.InactiveSince).TotalMilliseconds >= _ttlMs).ToList())
            if (_exists) Remove(m);
        return Task.CompletedTask;
    }

    private void Close()
    {
        _exists = false;
        _members.Clear();
        _buffer.Clear();
        _props.Clear();
        _sweeper?.Dispose();
        // Cleared so that the ??= in Create can register a new timer.
        _sweeper = null;
        // A room without a lobby was not listed, so there is nothing to take back. The raised
        // version makes the lobby accept the removal over earlier reports.
        if (_lobby.Length > 0)
            GrainFactory.GetGrain<IRealtimeLobbyGrain>(_lobby).Listed(new RoomListing { Name = Key, Version = ++_version, Removed = true }).Ignore();
        DeactivateOnIdle();
    }

    /// <summary>The master's role goes to the active player who came first.</summary>
    private void SwitchMaster()
    {
        var next = Active.OrderBy(m => m.Actor).FirstOrDefault();
        // With nobody active, the old number stays until someone joins or rejoins.
        if (next == null || next.Actor == _master) return;
        _master = next.Actor;
        Tell(Active, m => new RoomEvent { Kind = RoomEventKind.MasterChanged, Actor = _master });
    }

    // ---- properties, flags and calls

    public Task<RtResult> SetPlayerProperties(string playerId, int actor, Dictionary<string, RtValue> properties)
    {
        var me = Find(playerId);
        if (me == null || me.Inactive) return Task.FromResult(RtResult.Fail(RtError.NotInRoom, "not in the room"));
        if (actor != me.Actor) return Task.FromResult(RtResult.Fail(RtError.NotAllowed, "a player sets only its own properties"));
        // Counts old and new keys together, including those about to be removed. At the limit,
        // swapping one key for another therefore takes two calls: remove, then add.
        if (!RealtimeWire.IsTable(properties) || properties.Keys.Union(me.Properties.Keys).Count() > RealtimeWire.MaxKeys)
            return Task.FromResult(RtResult.Fail(RtError.InvalidArguments, "bad property table"));
        foreach (var (k, v) in properties)
            if (v.Kind == RtKind.Null) me.Properties.Remove(k); else me.Properties[k] = v;
        // Carries the changes alone, not the full table, with Null marking a removed key. The
        // sender gets it too.
        Tell(Active, m => new RoomEvent { Kind = RoomEventKind.PlayerProperties, Actor = me.Actor, Table = properties });
        return Task.FromResult(RtResult.Done(Name));
    }

    public async Task<RtResult> SetRoomProperties(string playerId, Dictionary<string, RtValue> properties)
    {
        var me = Find(playerId);
        if (me == null || me.Inactive) return RtResult.Fail(RtError.NotInRoom, "not in the room");
        if (!RealtimeWire.IsTable(properties) || properties.Keys.Union(_props.Keys).Count() > RealtimeWire.MaxKeys)
            return RtResult.Fail(RtError.InvalidArguments, "bad property table");
        if (properties.ContainsKey(RealtimeWire.SceneProperty) && me.Actor != _master)
            return RtResult.Fail(RtError.NotAllowed, "only the master client sets the room's scene");
        // True just for the step to 1 from another value or from none; writing 1 again opens no
        // second set of matches.
        bool roundOpens = properties.TryGetValue(RoundStateProperty, out var state) && state.Kind == RtKind.Int && state.I == 1
            && !(_props.TryGetValue(RoundStateProperty, out var was) && was.Kind == RtKind.Int && was.I == 1);
        if (roundOpens && me.Actor != _master) return RtResult.Fail(RtError.NotAllowed, "only the master client starts the round");
        // All refusals come before this loop, so a refused call leaves the properties untouched.
        foreach (var (k, v) in properties)
            if (v.Kind == RtKind.Null) _props.Remove(k); else _props[k] = v;
        // The match records are open before anyone hears the round started, so a result posted at once is taken.
        if (roundOpens) await OpenMatches();
        Tell(Active, m => new RoomEvent { Kind = RoomEventKind.RoomProperties, Table = properties });
        // The lobby is told only when a property it lists was in the change.
        if (properties.Keys.Any(_listed.Contains)) List();
        return RtResult.Done(Name);
    }

    /// <summary>The round of the room's players starts: each gets the match record that takes one result from it.</summary>
    private async Task OpenMatches()
    {
        var players = Active.Select(m => m.PlayerId).ToList();
        // Match records are for two active players; with any other number the round starts without
        // them.
        if (players.Count != 2) return;
        foreach (var id in players)
        {
            var ticket = await GrainFactory.GetGrain<IMatchBookGrain>(id).Open(null, settings.MatchStake, clock.Now, settings.MatchLifetime);
            if (ticket == null) log.LogWarning("Room {Room}: no match opened for a player with too many open matches", Name);
        }
    }

    public Task<RtResult> SetFlags(string playerId, bool? open, bool? visible)
    {
        var me = Find(playerId);
        if (me == null || me.Inactive) return Task.FromResult(RtResult.Fail(RtError.NotInRoom, "not in the room"));
        // Null leaves a flag as it was. Closing stops Join but not Rejoin, while hiding affects
        // random joins alone, since Join does not look at _visible.
        if (open is bool o) _open = o;
        if (visible is bool v) _visible = v;
        Tell(Active, m => new RoomEvent { Kind = RoomEventKind.RoomFlags, IsOpen = _open, IsVisible = _visible });
        List();
        return Task.FromResult(RtResult.Done(Name));
    }

    public Task<RtResult> Rpc(string playerId, RpcTarget target, string method, List<RtValue> args)
    {
        var me = Find(playerId);
        if (me == null || me.Inactive) return Task.FromResult(RtResult.Fail(RtError.NotInRoom, "not in the room"));
        if (!RealtimeWire.IsName(method, RealtimeWire.MaxNameLength) || !RealtimeWire.IsArgs(args) || !Enum.IsDefined(target))
            return Task.FromResult(RtResult.Fail(RtError.InvalidArguments, "bad call"));
        Buffered? kept = null;
        if (target == RpcTarget.OthersBuffered)
        {
            kept = new Buffered { Sender = me.Actor, Method = method, Args = args };
            _buffer.Add(kept);
            // The 65th kept call pushes out the first, which later joiners then do not get.
            if (_buffer.Count > MaxBuffered) _buffer.RemoveAt(0);
        }
        // All runs at once on the sender's own device, so the service sends every call to the others only.
        foreach (var m in Others(me))
        {
            // Players who are away are not among Others, so they stay unmarked and Welcome sends
            // them the call when they rejoin.
            kept?.DeliveredTo.Add(m.Actor);
            Send(m, new RoomEvent { Kind = RoomEventKind.Rpc, Actor = me.Actor, Method = method, Args = args });
        }
        return Task.FromResult(RtResult.Done(Name));
    }

    // ---- sending

    private IEnumerable<Member> Others(Member me) => _members.Where(m => !m.Inactive && m.Actor != me.Actor);

    /// <summary>
    /// Makes a separate event for each receiver, because Send writes the receiver's own Seq into
    /// it. The copy fixes who is told before sending starts.
    /// </summary>
    private void Tell(IEnumerable<Member> to, Func<Member, RoomEvent> make)
    {
        foreach (var m in to.ToList()) Send(m, make(m));
    }

    private void Send(Member to, RoomEvent e)
    {
        // Returns before counting, so an event that is not sent leaves no gap in the numbers.
        if (to.Observer == null) return;
        e.Room = Name;
        e.Seq = ++to.Seq;
        // Not awaited, so a slow or dead connection does not hold up the room, and a failed send
        // goes unnoticed here. Events may overtake one another; the receiver orders them by Seq.
        to.Observer.OnRoomEvent(e).Ignore();
    }

    /// <summary>
    /// Sends the whole listing and not a difference, so the newest report is enough by itself.
    /// PlayerCount includes kept places, in line with the limit in Join, and listed names that have
    /// no value are left out.
    /// </summary>
    private void List()
    {
        if (_lobby.Length == 0) return;
        var listed = new Dictionary<string, RtValue>();
        foreach (var k in _listed)
            if (_props.TryGetValue(k, out var v)) listed[k] = v;
        GrainFactory.GetGrain<IRealtimeLobbyGrain>(_lobby).Listed(new RoomListing
        {
            Name = Key, Version = ++_version, IsOpen = _open, IsVisible = _visible, MaxPlayers = _maxPlayers,
            PlayerCount = _members.Count, Properties = listed, Created = _created,
        }).Ignore();
    }
}
