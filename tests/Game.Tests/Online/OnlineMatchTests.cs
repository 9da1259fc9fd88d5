/*
 * Runs whole online matches between the game and a second device, both talking to the in-process
 * services. Peer is that second device: it sends what a test tells it to and writes what it
 * receives into Seen, which the tests wait on and compare. GameInLobby logs the game in and puts
 * it in the lobby; Until then pumps the callback queues and steps game frames until a condition
 * holds. Nothing arrives unless those queues are pumped, so each wait on the peer passes the peer
 * along. A few tests differ: one calls the message view directly on a hand-made room, and others
 * meet a computer opponent.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;

namespace Ironvale.Game.Tests.Online;

/// <summary>The other device of a match: a realtime client on the same services, driven by the test.</summary>
public sealed class Peer : IRealtimeCallbacks, IRealtimeRpcReceiver, IAsyncDisposable
{
    /// <summary>
    /// The peer has a queue of its own, apart from the game's. Its callbacks run when a wait pumps
    /// this queue, so Seen does not change between waits.
    /// </summary>
    public ServiceCallbackQueue Queue { get; } = new();
    public BackendClient Backend { get; }
    public RealtimeClient Client { get; }
    public string Id { get; private set; } = "";
    /// <summary>
    /// Entries stand in order of arrival, and tests match them as exact strings and compare their
    /// positions. Changing the wording of an entry in a callback below makes the waits on it run
    /// until the hang guard fails them.
    /// </summary>
    public List<string> Seen { get; } = new();

    /// <summary>
    /// Creates the clients but neither logs in nor connects. NewPeer does the login, and each test
    /// calls Connect when its scenario needs it.
    /// </summary>
    public Peer(Uri services)
    {
        Backend = new BackendClient(services, Queue) { TitleId = "ironvale" };
        Client = new RealtimeClient(Backend, Queue);
        // The targets are registered before any connection exists, so the first events already
        // reach Seen.
        Client.AddCallbackTarget(this);
        Client.AddRpcReceiver(this);
        // Uses the game's own type code and converters, so that a player card can travel as a
        // message argument or a property between the two.
        Client.RegisterType(typeof(OnlinePlayerInfor), OnlineNetwork.PlayerCardType, Tuvo.ObjectToByteArray, Tuvo.ByteArrayToObject);
    }

    public void OnJoinedRoom() => Seen.Add("joined");
    public void OnConnectedToMaster() => Seen.Add("master server");
    /// <summary>
    /// Local changes are skipped, so a "status" entry tells what the game did and not what the peer
    /// itself set.
    /// </summary>
    public void OnPlayerPropertiesUpdate(RealtimePlayer p, IReadOnlyDictionary<string, object?> changed)
    {
        if (!p.IsLocal && changed.TryGetValue(OnlineGameData.PlayerKeyHashtable.PlayerStatus, out var s)) Seen.Add("status " + (PlayerOnlineStatus)(int)s!);
    }
    /// <summary>
    /// One entry for each changed key. A change of ROOM_STATE to 1, for instance, is kept as "room
    /// ROOM_STATE=1".
    /// </summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        foreach (var (k, v) in changed) Seen.Add("room " + k + "=" + v);
    }
    public void OnRpc(RealtimePlayer sender, string method, object?[] args) => Seen.Add("rpc " + method);

    /// <summary>
    /// No player is named, so the change applies to the peer's own properties, which the game then
    /// sees as its opponent's status.
    /// </summary>
    public void SetStatus(PlayerOnlineStatus status) =>
        Client.SetPlayerProperties(null, new Dictionary<string, object?> { [OnlineGameData.PlayerKeyHashtable.PlayerStatus] = status });

    public ValueTask DisposeAsync() => Client.DisposeAsync();

    /// <summary>
    /// NewPeer calls this after the login. Until then Id is empty, and searches or rooms that name
    /// the peer by its id need it filled.
    /// </summary>
    public void LoggedIn(string id) => Id = id;
}

/// <summary>
/// The lobby and the match against another device on the in-process services: the search, the card swap, the
/// master's start of the round's level on both devices, the match clock, and the mirrored orders with their checks.
/// </summary>
public sealed class OnlineMatchTests : OnlineGameTest
{
    public OnlineMatchTests(OnlineFixture online) : base(online) { }

    /// <summary>
    /// Kept for the test that hands the same logged-in backend to ServerControl.
    /// </summary>
    private BackendClient? _backend;

    /// <summary>The game logged in, its realtime client attached, a tournament running, and the lobby on a menu canvas.</summary>
    private async Task<OnlineGameLobbyController> GameInLobby()
    {
        // The order matters: the login supplies the player id for the profile, and the realtime
        // client is attached to the logged-in backend before the lobby is built on top.
        var backend = _backend = new BackendClient(Online.Address, Queue) { TitleId = "ironvale" };
        var id = await Login(backend, Queue);
        Context.playfabProfile = new PlayerProfileModel { PlayerId = id };
        OnlineNetwork.Attach(backend, Queue);
        var lobby = LobbyOnMenu();
        // Gives the lobby the round's start as its callback, which in the ladder's own flow is set
        // by pressing play.
        lobby.callbackStartGame = TournamentRound.MasterStart;
        return lobby;
    }

    private static OnlinePlayerInfor Card(string name) => new() { playerName = name, tire = 4, difficulty = 2 };

    [Fact]
    public async Task A_search_that_finds_nobody_makes_a_room_the_other_device_joins_and_both_play_the_masters_round()
    {
        var lobby = await GameInLobby();
        await using var peer = await NewPeer();
        lobby.ButtonEvent_ConnecRoom(0);
        Assert.True(lobby.Panel_InRoom!.ActiveSelf);
        // No other room carries this test's package, so the search comes back empty and the game
        // opens a room and becomes its master.
        Until(() => OnlineNetwork.InRoom, "the game's own room after three empty searches");
        Assert.True(OnlineNetwork.IsMasterClient);
        var room = OnlineNetwork.CurrentRoom!;
        Assert.Equal(Package, room.CustomProperties["C4"]);
        Assert.Equal(0, room.CustomProperties["C1"]);

        // The other device's search: its own league bounds and package, and never a room of its own.
        peer.Client.Connect(OnlineGameLobbyController.PhotonVersion);
        Until(() => peer.Client.State == RealtimeState.ConnectedToMaster, "the peer's connection", peer);
        // The filter asks for a room not opened by the peer itself, with C1 exactly 0 (both bounds
        // are 0) and this test's package. The random part of the package keeps rooms of other
        // tests out of the result.
        peer.Client.JoinRandomRoom(OnlineGameLobbyController.LobbyName,
            "C2 <> '" + peer.Id + "' AND C1 <= 0 AND C1 >= 0 AND C4 = '" + Package + "'");
        Until(() => peer.Client.InRoom, "the peer in the game's room", peer);
        Assert.Equal(room.Name, peer.Client.CurrentRoom!.Name);

        // Cards cross: the game sends its card when the peer enters; the peer's card shows in the lobby.
        Until(() => peer.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey(OnlineGameData.PlayerKeyHashtable.PlayerStatus), "the game's status", peer);
        // The card goes out before the ready status, so that the opponent's name is on its way
        // before the game is told it may begin.
        peer.Client.Rpc("SendPlayerInfor", RpcTarget.Others, Card("Rook"));
        peer.SetStatus(PlayerOnlineStatus.ReadyToPlay);
        Until(() => OnlineGameData.OtherPlayerProperties.infor.playerName == "Rook", "the peer's card", peer);
        Assert.Equal("Rook", lobby.UI_OtherPlayerInfor!.ui_text_playerName!.Text);
        Assert.Contains("rpc SendPlayerInfor", peer.Seen);

        // The master starts the round: the level goes to the room, then the match scene.
        Until(() => World.ActiveScene.Name == MultiplayerScene.Name && global::Game.instance != null, "the match scene", peer);
        var level = TournamentRound.LevelToLoad()!;
        Assert.Equal(TournamentData.LEVEL_FOLDER + level.levelName, global::Game.levelToLoad);
        Until(() => peer.Seen.Contains("room " + RealtimeWire.SceneProperty + "=" + MultiplayerScene.Name), "the room's scene", peer);
        Assert.Contains("room " + OnlineGameLobbyController.RoundLevelProperty + "=" + level.levelName, peer.Seen);
        // The level has to be in the room before the scene. A joining device follows the scene
        // change and must already know which level to load by then.
        Assert.True(peer.Seen.IndexOf("room " + OnlineGameLobbyController.RoundLevelProperty + "=" + level.levelName)
            < peer.Seen.IndexOf("room " + RealtimeWire.SceneProperty + "=" + MultiplayerScene.Name));

        // Both ready for the level: the master starts the clock once, on both devices.
        Until(() => peer.Seen.Contains("status ReadyToStartLevel"), "the game ready for the level", peer);
        // The peer reports ready only after it has seen the game do so, and the clock start is
        // expected once both have.
        peer.SetStatus(PlayerOnlineStatus.ReadyToStartLevel);
        Until(() => peer.Seen.Contains("rpc StartGame"), "the start", peer);
        Until(() => OnlineGameData.IGameStarted, "the end of the start countdown", peer);
        // Checked after the countdown has ended, so a second start sent during it would be counted
        // too.
        Assert.Single(peer.Seen, s => s == "rpc StartGame");
        Until(() => peer.Seen.Contains("room ROOM_STATE=1"), "the round's state", peer);

        // The peer's orders land on the game's enemy side under that side's own rules; a bad kind or a forged start is dropped.
        var enemy = global::Game.instance!.enemyTeam!;
        // The queue length before any order from the peer, against which both later checks are
        // made.
        int miners = enemy.numberOfUnitsInBuildQueues[Unit.Type.MINER];
        var view = MyPvP.OnlineGameController.Instance!._view!;
        Assert.Single(Log(), l => l.Contains("Load level:", StringComparison.Ordinal));
        // Without gold the miner order must have no effect. The garrison sent after it serves as a
        // marker: once the stance changes, the earlier order has been handled as well, and the
        // queue can be compared.
        enemy.gold = 0;
        peer.Client.Rpc("BuildPopulation", RpcTarget.Others, (int)Unit.Type.MINER);
        peer.Client.Rpc("Garrison", RpcTarget.Others);
        Until(() => enemy.stance == Team.Stance.GARRISON, "the mirrored garrison", peer);
        Assert.Equal(miners, enemy.numberOfUnitsInBuildQueues[Unit.Type.MINER]);
        // With gold, the one valid miner order adds exactly one unit. The unknown number 999, the
        // RAROD kind and the start from a device that is not the master are refused. Attack comes
        // last and again marks the point where all of them have been handled.
        enemy.gold = 10_000;
        peer.Client.Rpc("BuildPopulation", RpcTarget.Others, (int)Unit.Type.MINER);
        peer.Client.Rpc("BuildPopulation", RpcTarget.Others, 999);
        peer.Client.Rpc("BuildPopulation", RpcTarget.Others, (int)Unit.Type.RAROD);
        peer.Client.Rpc("StartGame", RpcTarget.Others, 5.0, 185.0);
        peer.Client.Rpc("Attack", RpcTarget.Others);
        Until(() => enemy.stance == Team.Stance.ATTACK, "the mirrored attack", peer);
        Assert.Equal(miners + 1, enemy.numberOfUnitsInBuildQueues[Unit.Type.MINER]);
        Assert.Contains(Log(), l => l.EndsWith("RPC BuildPopulation", StringComparison.Ordinal));
        // Refusals are listed in order of arrival. The miner order that lacked gold is not among
        // them: it was a valid message that the team's own rules turned down.
        Assert.Equal(new[]
        {
            "BuildPopulation: not a buildable unit kind", "BuildPopulation: not a buildable unit kind",
            "StartGame: the match clock comes only from the master client",
        }, view.dropped);
    }

    /// <summary>
    /// The first row is a level and difficulty the ladder has. The second names a level by a path,
    /// and the third pairs a good level with difficulty 7; either one alone is enough to be turned
    /// down.
    /// </summary>
    [Theory]
    [InlineData("Redmarsh", 2, true)]
    [InlineData("../../Levels/Level1", 2, false)]
    [InlineData("Redmarsh", 7, false)]
    public async Task The_device_that_joins_plays_the_masters_level_only_when_its_own_ladder_has_it(string level, int difficulty, bool follows)
    {
        await using var peer = await NewPeer();
        peer.Client.Connect(OnlineGameLobbyController.PhotonVersion);
        Until(() => peer.Client.State == RealtimeState.ConnectedToMaster, "the peer's connection", peer);
        // The peer opens the room this time, with the values the game's search filters on: C1 is
        // 0, C2 names the owner and C4 is this test's package.
        var props = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0, ["C2"] = peer.Id, ["C4"] = Package };
        // All keys are listed as lobby properties too, because a search filter can match only on
        // properties visible in the lobby.
        peer.Client.CreateRoom(null, new RoomOptionsWire { MaxPlayers = 2, PlayerTtlMs = 10_000, CustomProperties = peer.Client.ToWire(props), LobbyProperties = props.Keys.ToList() }, OnlineGameLobbyController.LobbyName);
        Until(() => peer.Client.InRoom, "the peer's room", peer);

        // The game enters the lobby after the room exists, so its search finds the peer's room and
        // it joins as the second player, not as the master.
        var lobby = await GameInLobby();
        // Remembered so that the refused rows can show that the level to load was left alone.
        string before = global::Game.levelToLoad;
        lobby.ButtonEvent_ConnecRoom(0);
        Until(() => peer.Client.CurrentRoom!.PlayerCount == 2, "the game in the peer's room", peer);
        Assert.False(OnlineNetwork.IsMasterClient);
        Until(() => peer.Seen.Contains("rpc SendPlayerInfor"), "the joiner's card", peer);

        // The peer plays the master by hand: first the round's level and difficulty, then the
        // scene, in the order a real master uses.
        peer.Client.SetRoomProperties(new Dictionary<string, object?>
        {
            [OnlineGameLobbyController.RoundLevelProperty] = level,
            [OnlineGameLobbyController.RoundDifficultyProperty] = difficulty,
        });
        peer.Client.AutomaticallySyncScene = true;
        peer.Client.LoadLevel(MultiplayerScene.Name);
        if (follows)
        {
            Until(() => World.ActiveScene.Name == MultiplayerScene.Name && global::Game.instance != null, "the match scene", peer);
            Assert.Equal(TournamentData.LEVEL_FOLDER + level, global::Game.levelToLoad);
            Assert.Equal(difficulty, CampaignData.difficulty);
        }
        else
        {
            // The room's scene comes after its level: once it is in, the game has had both.
            Until(() => OnlineNetwork.CurrentRoom!.CustomProperties.ContainsKey(RealtimeWire.SceneProperty), "the room's scene", peer);
            // A scene that must not load cannot be waited for, so the game gets 30 frames in which
            // it could wrongly follow.
            Step(30);
            Assert.NotEqual(MultiplayerScene.Name, World.ActiveScene.Name);
            Assert.Equal(before, global::Game.levelToLoad);
            // After refusing the level the game also stops following the room's scene, so the
            // change already in the room cannot pull it in later.
            Assert.False(OnlineNetwork.Client!.AutomaticallySyncScene);
        }
    }

    /// <summary>
    /// Calls the message view directly on a room built in memory, so no services, login or waiting
    /// are involved.
    /// </summary>
    [Fact]
    public void A_match_message_from_outside_the_room_or_a_second_start_is_dropped_and_logged()
    {
        // Player 1 is the master and player 2 the local one, so a start sent by player 1 passes
        // the check on who may send it.
        var room = new RealtimeRoom("r") { MasterClientId = 1 };
        var me = new RealtimePlayer(room, 2, "me", true);
        var master = new RealtimePlayer(room, 1, "master", false);
        room.Players[1] = master;
        room.Players[2] = me;
#pragma warning disable CA2000 // the test's end disposes the attached client
        var client = OnlineNetwork.Attach(new BackendClient(null, Queue), Queue);
#pragma warning restore CA2000
        client.UseRoomForTests(room, me);
        var view = new SceneObject("Match").AddComponent<MyPvP.OnlineGameDataView>();
        // This player belongs to a different room object, which is enough for its message to be
        // refused whatever it says.
        var stranger = new RealtimePlayer(new RealtimeRoom("elsewhere"), 7, "stranger", false);

        view.OnRpc(stranger, "Attack", []);
        // The first start is accepted and leaves no entry. The next two are refused because the
        // match has begun, and the one with 1e9 gets that same reason: the repeat is reported, not
        // the odd time.
        view.OnRpc(master, "StartGame", [5.0, 185.0]);
        view.OnRpc(master, "StartGame", [5.0, 185.0]);
        view.OnRpc(master, "StartGame", [5.0, 1e9]);
        view.OnRpc(master, "Nonsense", []);
        Assert.Equal(new[]
        {
            "Attack: not from the other player of the room", "StartGame: the match has started already",
            "StartGame: the match has started already", "Nonsense: no such message",
        }, view.dropped);
        Assert.True(view._isStartGameCall);
    }

    /// <summary>
    /// No peer is created, so the search runs its full course: the game first waits in its own room
    /// as a normal host and is then given a computer opponent.
    /// </summary>
    [Fact]
    public async Task A_search_nobody_answers_meets_a_made_up_opponent_from_the_fixed_accounts_and_plays_the_computer()
    {
        var lobby = await GameInLobby();
        lobby.ButtonEvent_ConnecRoom(0);
        Until(() => OnlineNetwork.InRoom, "the game's own room");
        // Read right after the room appears, to show that the opponent is made up later, during
        // the wait, and not when the room is created.
        Assert.False(OnlineGameData.isAI);
        Until(() => OnlineGameData.isAI, "the made-up opponent");
        var name = OnlineGameData.OtherPlayerProperties.infor.playerName;
        // Name and id must both come from the fixed lists, since the result is later booked on
        // that account.
        Assert.Contains(name, Ironvale.Services.Backend.DisguisedOpponentAccounts.Names);
        Assert.Contains(OnlineGameData.OtherPlayerProperties.IdPlayfab, Ironvale.Services.Backend.DisguisedOpponentAccounts.Ids);
        Assert.Equal(name, lobby.UI_OtherPlayerInfor!.ui_text_playerName!.Text);
        // Shown as a found opponent while the waiting clock runs on: the banner, and no waiting line.
        Step(10);
        Assert.True(lobby.vs!.ActiveSelf);
        Assert.Equal("", lobby.Text_Room_Status!.Text);
        Assert.False(lobby.Text_Room_estimateTime!.SceneObject.ActiveSelf);
        Until(() => World.ActiveScene.Name == MultiplayerScene.Name && global::Game.instance != null, "the match scene");
        // Against the computer the clock starts at once and no message goes out; the ladder's rival is not named.
        Until(() => global::Level.instance?.personality != null, "the ladder's computer opponent in the battle");
        // Two more frames after the personality is set give its message a chance to appear, so the
        // check that it stays hidden means something.
        Step(2);
        Assert.False(PersonalityMessage.instance!.SceneObject.ActiveSelf);
        Until(() => OnlineGameData.IGameStarted, "the start countdown");
        // Read after the countdown, when a match against a real device would already have sent
        // messages.
        Assert.Empty(MyPvP.OnlineGameController.Instance!.OnlineDataView.sent);
    }

    [Fact]
    public async Task Against_the_made_up_opponent_a_win_posts_its_loss_then_the_players_win_once_each_through_the_round_the_server_opened()
    {
        var lobby = await GameInLobby();
        var backend = _backend!;
        // The test has logged in by itself, so ServerControl's automatic login is switched off and
        // its logged-in flag and player id are filled in by hand. Both sides of the result then go
        // through the same backend session as the lobby.
        var control = new ServerControl(backend, new Ironvale.Services.Social.SimulatedSocialClient(Online.Address, Queue, "identity-" + Guid.NewGuid().ToString("N"), "Ann"), Queue)
        {
            isAutoLoginDevice = false,
        };
        Assert.True(control.Awake());
        control.IsLoggedOnPlayFab = true;
        control.PlayFabUserId = Context.playfabProfile!.PlayerId;
        lobby.ButtonEvent_ConnecRoom(0);
        Until(() => World.ActiveScene.Name == MultiplayerScene.Name && global::Game.instance != null && OnlineGameData.IGameStarted, "the match against the made-up opponent");

        var opponent = OnlineGameData.OtherPlayerProperties.IdPlayfab;
        // Reads the board on the server itself, so the check does not depend on what the client
        // believes it has posted.
        var board = Online.Services.Grains.GetGrain<Ironvale.Server.Backend.IStatisticGrain>("Tournament");
#pragma warning disable xUnit1031, CA1849 // read between frames of the game's own loop
        // A player without an entry on the board counts as 0.
        int Score(string id) => board.Get(id).GetAwaiter().GetResult()?.Value ?? 0;
#pragma warning restore xUnit1031, CA1849
        // The made-up accounts are fixed and the services are shared between tests, so this score
        // may already have moved. It is therefore compared by difference, while the freshly
        // created player can be checked for exactly 300.
        int opponentBefore = Score(opponent);
        // The stake of the round: the win must add 300 to the player and take 300 from the
        // opponent.
        TournamentData.scorePvP = 300;
        global::Game.instance!.Win();
        Until(() => Score(control.PlayFabUserId!) == 300 && Score(opponent) == opponentBefore - 300, "both results on the board");

        // The round took one result for each side: a second post of either is refused and moves nothing.
        OnlineGameData.AddScorePvP(300, "Tournament");
        // Waits until the backend has no request left, then pumps the queue so that the callbacks
        // which log the refusals have run before the log is read.
        await backend.WhenIdle().WaitAsync(TimeSpan.FromSeconds(20));
        Queue.Pump();
        Assert.Equal((300, opponentBefore - 300), (Score(control.PlayFabUserId!), Score(opponent)));
        // Two refusals, one for each side's repeated post, while the scores stay where the first
        // posts put them.
        Assert.Equal(2, Log().Count(l => l.Contains("RunCloudCode=" + BackendErrorCode.MatchNotOpen, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Uses the real Tournament scene with its own lobby in place of LobbyOnMenu, so it also covers
    /// how the ladder's play button is wired to the search.
    /// </summary>
    [Fact]
    public async Task The_ladders_play_starts_the_search_and_the_back_key_cancels_it()
    {
        FrontendScenes.RegisterAll();
        var backend = new BackendClient(Online.Address, Queue) { TitleId = "ironvale" };
        Context.playfabProfile = new PlayerProfileModel { PlayerId = await Login(backend, Queue) };
        OnlineNetwork.Attach(backend, Queue);
        TournamentData.Load();
        TournamentData.StartTournament(0);
        World.LoadScene("Tournament");
        Step(2);
        var lobby = OnlineGameLobbyController.Instance!;
        // Set before the search starts, or the game could end up in a room left by another test.
        lobby.idPackage = Package;
        Assert.False(lobby.Panel_InRoom!.ActiveSelf);

        SceneObject.FindObjectOfType<TournamentLadder>()!.PlayOrCollect();
        Assert.True(lobby.Panel_InRoom.ActiveSelf);
        Assert.Equal(new Action(TournamentRound.MasterStart), lobby.callbackStartGame);
        Until(() => OnlineNetwork.InRoom, "the search's own room");

        // The key is held for a single frame and then taken out again, so the game sees one press.
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Until(() => !OnlineNetwork.InRoom && !lobby.Panel_InRoom.ActiveSelf, "the search cancelled");
        // Cancelling closes the search and leaves the room, but the player stays on the ladder.
        Assert.Equal("Tournament", World.ActiveScene.Name);
    }

    /// <summary>
    /// Follows one match to its end on both sides: the peer reports its loss, the game's battle is
    /// won by that, and the two then agree to close the match.
    /// </summary>
    [Fact]
    public async Task When_the_other_devices_statue_falls_this_battle_is_won_and_both_end_panels_name_the_same_winner()
    {
        var lobby = await GameInLobby();
        await using var peer = await NewPeer();
        lobby.ButtonEvent_ConnecRoom(0);
        Until(() => OnlineNetwork.InRoom, "the game's own room");
        peer.Client.Connect(OnlineGameLobbyController.PhotonVersion);
        Until(() => peer.Client.State == RealtimeState.ConnectedToMaster, "the peer's connection", peer);
        // Filtering on the package is enough here, since this test has just one room open.
        peer.Client.JoinRandomRoom(OnlineGameLobbyController.LobbyName, "C4 = '" + Package + "'");
        Until(() => peer.Client.InRoom, "the peer in the game's room", peer);
        Until(() => peer.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey(OnlineGameData.PlayerKeyHashtable.PlayerStatus), "the game's status", peer);
        peer.Client.Rpc("SendPlayerInfor", RpcTarget.Others, Card("Rook"));
        peer.SetStatus(PlayerOnlineStatus.ReadyToPlay);
        Until(() => peer.Seen.Contains("status ReadyToStartLevel"), "the game ready for the level", peer);
        peer.SetStatus(PlayerOnlineStatus.ReadyToStartLevel);
        // Two conditions are needed: the online clock must have started and the battle itself must
        // be running before the peer can lose it.
        Until(() => OnlineGameData.IGameStarted && global::Game.instance is { hasStarted: true }, "the battle", peer);
        var scene = GameScene.Instance!;
        Assert.False(scene.Panel_Top!.ActiveSelf);

        // The peer's battle is lost: its card with no lives left, its end, then its wait for this one.
        var lost = Card("Rook");
        lost.life = 0;
        // Card, status and id go out in a single update, so the game does not see the end status
        // while still holding the older card with lives left.
        peer.Client.SetPlayerProperties(null, new Dictionary<string, object?>
        {
            [OnlineGameData.PlayerKeyHashtable.PlayerInfor] = lost,
            [OnlineGameData.PlayerKeyHashtable.PlayerStatus] = PlayerOnlineStatus.EndGame,
            [OnlineGameData.PlayerKeyHashtable.IdPlayfab] = peer.Id,
        });
        Until(() => global::Game.instance!.hasEnded, "this battle's end", peer);
        Assert.Same(global::Game.instance!.friendlyTeam, global::Game.instance.winningTeam);
        // Saved before the end panel opens, because the ladder step is compared against it: a won
        // round lowers the tier by one.
        int tier = TournamentData.tier;

        // The peer waits for the end and, seeing this battle over, ends the match on both devices at once.
        peer.SetStatus(PlayerOnlineStatus.WaitForEnd);
        Until(() => peer.Seen.Contains("status EndGame"), "this battle's end on the peer", peer);
        // Sent to all, so the peer gets the end as well as the game.
        peer.Client.Rpc("EndGame", RpcTarget.All);
        Until(() => scene.Panel_Top.ActiveSelf, "the end panel", peer);
        Assert.True(scene.LocalWon);
        // The panel stops the game's time, yet the round's win is taken on the ladder, and the life bonus and this
        // device's own wait for the end still follow on real time.
        Assert.Equal(tier - 1, TournamentData.tier);
        Until(() => peer.Seen.Contains("status WaitForEnd"), "this device's wait for the end", peer);
        // The battle ended without points from play, so the final score is the life bonus alone: 3
        // remaining lives times the value of one life.
        Assert.Equal(3 * OnlineGameData.Score_Online_LiveScore, OnlineGameData.MyPlayerProperties.infor.score);
        Assert.True(scene.LocalWon);
        Assert.True(scene.winPlayerDataView!._isMine);
        Assert.Equal("Rook", scene.losePlayerDataView!._data!.playerName);
        Assert.True(scene.losePlayerDataView.ui_go_score_outOfLife!.ActiveSelf);
        // The peer's device, asked with the same records the other way round, names the same winner.
        Assert.False(GameScene.LocalWins(OnlineGameData.OtherPlayerProperties, OnlineGameData.MyPlayerProperties));
        // The win is reported once with a positive value, although both the battle's end and the
        // end panel have been passed on the way.
        Assert.Single(OnlineGameData.scoresSent);
        Assert.True(OnlineGameData.scoresSent[0].value > 0);
    }
}
