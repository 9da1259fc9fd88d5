/*
 * Drives the lobby and match controllers frame by frame, with a second client, the peer, as
 * opponent or as a probe of what is left on the services. Lobby() prepares the menu and the
 * client, and MatchAgainstPeer() builds on it to bring both sides into a running match. Service
 * answers wait in Queue until it is pumped: Frames pumps it before each step, while RunSeconds
 * lets engine time pass with the answers held back, which is how a silent connection is staged.
 * Timed checks sit just before and just after the limit they test.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// What stops or repairs a search and a match: the back-out at each step of a search, the connection watchdog, the
/// start time-out, the failure dialogs, the lobby's reconnection, and a match that loses its connection and takes
/// its place back within the room's time-to-live, or gives up after it.
/// </summary>
public sealed class LobbyBackOutTests : OnlineGameTest
{
    public LobbyBackOutTests(OnlineFixture online) : base(online) => MainMenu.HasInternet = () => true;

    /// <summary>
    /// Counts log lines, which lets a test tell how many connection attempts have failed so far.
    /// </summary>
    private int Logged(string part) => Log().Count(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Null until MatchAgainstPeer has the match running, so Ping does nothing in the tests that
    /// stay in the lobby.
    /// </summary>
    private Peer? _pinging;
    private float _lastPing;

    /// <summary>
    /// Frames calls Ping as well; the 2 s guard in Ping keeps a second call in the same frame from
    /// sending twice.
    /// </summary>
    protected override void BeforeFrame() => Ping();

    /// <summary>In a match the peer pings every 2 s, as a device does, so the game does not take it for gone.</summary>
    private void Ping()
    {
        // The own statue holds out against the round's computer opponent: the battle must not end while the connection is tested.
        if (_pinging != null && global::Game.instance?.friendlyStatue is { } statue && statue.health < 100f) statue.health = 100f;
        // A peer outside a room sends nothing, so an opponent dropped on purpose really falls
        // silent.
        if (_pinging == null || !_pinging.Client.InRoom || Time.realtimeSinceStartup - _lastPing < 2f) return;
        _lastPing = Time.realtimeSinceStartup;
        _pinging.Client.Rpc("SendPing", RpcTarget.Others);
    }

    /// <summary>Frames of the engine's clock, the services' answers that have come delivered before each.</summary>
    private void Frames(double seconds)
    {
        // Sixty steps to the second, rounded: 1.5 s is 90 frames and 0.2 s is 12.
        for (int i = 0, n = (int)Math.Round(seconds * 60); i < n; i++)
        {
            Queue.Pump();
            Ping();
            Step();
        }
    }

    /// <summary>The lobby on a menu canvas; online (logged in, on the test's services) or with no services at all.</summary>
    private async Task<OnlineGameLobbyController> Lobby(bool online = true)
    {
        // Without services a client is still made, from a backend with a null address. A search
        // then starts connecting as usual, but its answer, once pumped, is
        // ConnectFailure.Unreachable.
        if (online)
        {
            var backend = new BackendClient(Online.Address, Queue) { TitleId = "ironvale" };
            Context.playfabProfile = new PlayerProfileModel { PlayerId = await Login(backend, Queue) };
            OnlineNetwork.Attach(backend, Queue);
        }
        else OnlineNetwork.Attach(new BackendClient(null, Queue), Queue);
        return LobbyOnMenu();
    }

    private static ConfirmBox Box => ConfirmBox.instance!;
    /// <summary>
    /// The static instance may refer to a box that is already destroyed, so that is ruled out
    /// before its SceneObject is read.
    /// </summary>
    private static bool BoxShown => ConfirmBox.instance is { IsDestroyed: false } b && b.SceneObject.ActiveSelf;

    /// <summary>
    /// The No button is expected hidden in each dialog checked here; what varies between them is
    /// the close button.
    /// </summary>
    private static void AssertBox(string title, string message, bool closeButton)
    {
        Assert.True(BoxShown);
        Assert.Equal((title, message), (Box.titleMessage!.Text, Box.messageLabel!.Text));
        Assert.Equal(closeButton, Box.closeButton!.SceneObject.ActiveSelf);
        Assert.False(Box.noButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The state from which a new search can start: join panel up, estimate back at 00:30, step 0
    /// and the search's flags lowered. The flags are listed one by one, so a flag added to the
    /// lobby is covered only once it is added here too.
    /// </summary>
    private static void AssertIdle(OnlineGameLobbyController lobby)
    {
        Assert.True(lobby.Panel_JoinRoom!.ActiveSelf);
        Assert.False(lobby.Panel_InRoom!.ActiveSelf);
        Assert.False(lobby.joiningRoom);
        Assert.Equal(Localization.Get("Estimated time") + ": 00:30", lobby.Text_Room_estimateTime!.Text);
        Assert.Equal(0, lobby.searchStep);
        Assert.False(lobby._onBack || lobby._isBacking || lobby._isCreatingRoom || lobby._isSearchingRoom || lobby._isLevingRoom
            || lobby._isReconnecting || lobby._connectRoom || lobby._isWaiting || lobby._isResearch || lobby._isStartGameCall
            || lobby._temp_beginConnect || OnlineGameData.isAI);
        Assert.False(WaitingBox.instance is { IsDestroyed: false } w && w.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The moment at which Back is pressed. The two connecting stages begin alike; in the second
    /// the connection's answer is withheld until the back-out's own limit has run out.
    /// </summary>
    public enum Stage { Connecting, ConnectingPastTenSeconds, RandomJoin, RoomCreation, WaitingInOwnRoom, LeavingAnOldRoom }

    [Theory]
    [InlineData(Stage.Connecting)]
    [InlineData(Stage.ConnectingPastTenSeconds)]
    [InlineData(Stage.RandomJoin)]
    [InlineData(Stage.RoomCreation)]
    [InlineData(Stage.WaitingInOwnRoom)]
    [InlineData(Stage.LeavingAnOldRoom)]
    public async Task A_back_out_at_any_step_of_a_search_ends_idle_disconnected_and_in_no_room(Stage stage)
    {
        var lobby = await Lobby();
        await using var peer = await NewPeer();
        var client = OnlineNetwork.Client!;
        if (stage == Stage.LeavingAnOldRoom)
        {
            // A room left over from before: the next search leaves it first.
            client.Connect(OnlineGameLobbyController.PhotonVersion);
            Until(() => client.State == RealtimeState.ConnectedToMaster, "the connection");
            // The client itself sits in this room, so the button press below finds it occupied and
            // has to leave before it can search.
            client.CreateRoom(null, new RoomOptionsWire { MaxPlayers = 2, PlayerTtlMs = 10_000 }, "elsewhere");
            Until(() => client.InRoom, "the old room");
        }
        lobby.ButtonEvent_ConnecRoom(0);
        switch (stage)
        {
            case Stage.RandomJoin: Until(() => lobby._isSearchingRoom, "a random join"); break;
            case Stage.RoomCreation: Until(() => lobby._isCreatingRoom, "the room creation"); break;
            case Stage.WaitingInOwnRoom: Until(() => client.InRoom && lobby._isWaiting, "the own room"); break;
            // Leaving starts within the button press itself, as does connecting in the default
            // case, so these are asserted at once where the other stages are waited for.
            case Stage.LeavingAnOldRoom: Assert.True(lobby._isLevingRoom); break;
            default: Assert.Equal(RealtimeState.Connecting, client.State); break;
        }

        lobby.Back();
        if (stage == Stage.ConnectingPastTenSeconds)
        {
            // No answer at all: the back-out waits 10 s for the connection, then drops it.
            RunSeconds(9.5);
            Assert.True(lobby._onBack);
            RunSeconds(1);
            Assert.Equal(RealtimeState.Disconnected, client.State);
        }
        // Both conditions are waited for, because AssertIdle needs the lobby's back-out finished
        // as well as the connection closed.
        Until(() => client.State == RealtimeState.Disconnected && !lobby._onBack, "the back-out");
        AssertIdle(lobby);
        Assert.False(client.InRoom);

        // Nothing of the search is left on the services: a search of the same package finds no room.
        peer.Client.Connect(OnlineGameLobbyController.PhotonVersion);
        PeerUntil(peer, () => peer.Client.State == RealtimeState.ConnectedToMaster, "the peer's connection");
        var failed = new TaskCompletionSource<RtError>();
        var probe = new RandomJoinProbe(failed);
        peer.Client.AddCallbackTarget(probe);
        // Uses the lobby's own name and the package in C4, so a room orphaned by the cancelled
        // search would match.
        peer.Client.JoinRandomRoom(OnlineGameLobbyController.LobbyName, "C4 = '" + Package + "'");
        // Ends on either outcome, so that a leftover room fails the assert below instead of
        // showing up as a time-out.
        PeerUntil(peer, () => failed.Task.IsCompleted || peer.Client.InRoom, "the peer's search");
        Assert.False(peer.Client.InRoom);
        Assert.Equal(RtError.NoMatchFound, await failed.Task);

        // A later request before the next search only stops the made-up opponent.
        OnlineGameData.isAI = true;
        lobby.Back();
        Assert.False(OnlineGameData.isAI || lobby._onBack);
    }

    /// <summary>
    /// Turns the refused random join into a task the test can await. The other callbacks are left
    /// to the interface's default bodies, and TrySetResult tolerates a second refusal.
    /// </summary>
    private sealed class RandomJoinProbe(TaskCompletionSource<RtError> failed) : IRealtimeCallbacks
    {
        public void OnJoinRandomFailed(RtError code, string message) => failed.TrySetResult(code);
    }

    [Fact]
    public async Task A_back_out_once_the_opponent_is_found_only_stops_the_made_up_opponent()
    {
        var lobby = await Lobby(online: false);
        lobby.ButtonEvent_ConnecRoom(0);
        // Called by hand in place of a real opponent's arrival. The routine is also started by
        // hand and stored in coroutineFakeAI, the field through which Back can reach it.
        lobby.UpdateUIWhenOtherConnected();
        var fake = lobby.coroutineFakeAI = lobby.StartRoutine(lobby.IFakeAI());
        OnlineGameData.isAI = true;

        lobby.Back();
        Assert.True(fake!.IsDone);
        Assert.False(OnlineGameData.isAI);
        Assert.True(lobby.isCallBack);
        // No back-out has begun: the room panel stays up and the client is still connecting, where
        // a back-out during the search would have disconnected it.
        Assert.False(lobby._onBack);
        Assert.True(lobby.Panel_InRoom!.ActiveSelf);
        Assert.Equal(RealtimeState.Connecting, OnlineNetwork.Client!.State);
    }

    [Fact]
    public async Task The_watchdog_gives_up_a_connection_that_takes_over_a_minute_and_its_ok_backs_out()
    {
        var lobby = await Lobby(online: false);
        lobby.ButtonEvent_ConnecRoom(0);
        // The connection's answer is held back: the client stays connecting.
        RunSeconds(59.9);
        // 59.9 s is just short of the minute; the next 0.2 s brings the total to 60.1 s and the
        // dialog up.
        Assert.False(BoxShown);
        Assert.True(lobby._temp_beginConnect);
        RunSeconds(0.2);
        AssertBox(Localization.Get("No internet connection"), Localization.Get("No internet connection"), closeButton: false);
        Assert.False(lobby._temp_beginConnect);
        Assert.Equal(0f, lobby._temp_time_beginConnect);

        Box.OnClickYesButton();
        Assert.True(lobby._onBack);
        // With the answer still held back, the back-out started by OK has to sit out its 10 s wait
        // before the lobby is idle.
        RunSeconds(10.5);
        AssertIdle(lobby);
        Assert.Equal(RealtimeState.Disconnected, OnlineNetwork.Client!.State);
    }

    [Fact]
    public async Task The_start_time_out_counts_45_s_of_frame_time_and_stands_still_at_time_scale_0()
    {
        var lobby = await Lobby(online: false);
        // This device has joined a waiting player's room: the room is full, the start is armed.
        var room = new RealtimeRoom("r") { MasterClientId = 1 };
        var me = new RealtimePlayer(room, 2, "me", true);
        room.Players[1] = new RealtimePlayer(room, 1, "master", false);
        room.Players[2] = me;
        // The room is built by hand, with the master as player 1 and this device as player 2, and
        // no service behind it. OnJoinedRoom therefore has to be called directly.
        OnlineNetwork.Client!.UseRoomForTests(room, me);
        lobby.OnJoinedRoom();
        Assert.True(lobby._isStartGameCall);

        // The count stands at 30 s here, gains nothing from the 60 s at time scale 0, reaches 44.9
        // s after the next run and passes 45 s in the last 0.2 s.
        RunSeconds(30);
        Time.timeScale = 0f;
        RunSeconds(60);
        Assert.False(BoxShown);
        Time.timeScale = 1f;
        RunSeconds(14.9);
        Assert.False(BoxShown);
        RunSeconds(0.2);
        AssertBox(Localization.Get("tit_info"), Localization.Get("Other player is disconnected"), closeButton: true);

        // Set to 0 first, so that the 1 found after closing shows that the close handler restores
        // the time scale.
        Time.timeScale = 0f;
        Box.OnClickCloseButton();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(RealtimeState.Disconnected, OnlineNetwork.Client!.State);
        // It ends once: nothing more comes of it.
        RunSeconds(60);
        Assert.False(BoxShown);
    }

    [Theory]
    [InlineData(RtError.RoomNotFound, "Rematch_OtherQuit")]
    [InlineData(RtError.RoomClosed, "lb_another_joined")]
    [InlineData(RtError.RoomFull, "lb_room_full")]
    [InlineData(RtError.NotInRoom, "lb_room_full")]
    public async Task A_failed_join_of_a_named_room_says_why_by_its_code_and_its_ok_backs_out(RtError code, string term)
    {
        var lobby = await Lobby(online: false);
        lobby.ButtonEvent_ConnecRoom(0);
        // During a reconnection the same failure raises no dialog; it is reported once the flag is
        // down. Of the four codes, RoomFull and NotInRoom share one text.
        lobby._isReconnecting = true;
        lobby.OnJoinRoomFailed(code, "");
        Assert.False(BoxShown);

        lobby._isReconnecting = false;
        lobby.OnJoinRoomFailed(code, "");
        AssertBox(Localization.Get("tit_info"), Localization.Get(term), closeButton: false);
        Box.OnClickYesButton();
        Assert.True(lobby.isCallBack && lobby._onBack);
    }

    [Fact]
    public async Task A_room_named_from_outside_that_does_not_exist_says_the_other_player_has_left()
    {
        var lobby = await Lobby();
        // A random name keeps the join from hitting a room that another test has made.
        Context.RoomName = "nobody-" + Guid.NewGuid().ToString("N")[..8];
        lobby.JoinRoom();
        Until(() => BoxShown, "the failed join");
        Assert.Equal(Localization.Get("Rematch_OtherQuit"), Box.messageLabel!.Text);
        // Pins the numbers behind the two names, so that renumbering the enum fails here.
        Assert.Equal(32758, (int)RtError.RoomNotFound);
        Assert.Equal(32764, (int)RtError.RoomClosed);
    }

    [Fact]
    public async Task A_connection_that_cannot_be_made_shows_its_cause_and_backs_out()
    {
        var lobby = await Lobby(online: false);
        lobby.ButtonEvent_ConnecRoom(0);
        // Frames, not RunSeconds, because the failure arrives through the queue; six frames are
        // enough for it.
        Frames(0.1);
        // The number of the cause is appended to the text, so the player's message tells one
        // failure from another.
        AssertBox(Localization.Get("lb_connection_failed"), Localization.Get("lb_check_internet") + " " + (int)ConnectFailure.Unreachable, closeButton: false);
        // The lobby is idle before OK is pressed: here the back-out does not wait for the dialog.
        AssertIdle(lobby);
        Assert.Equal(RealtimeState.Disconnected, OnlineNetwork.Client!.State);
    }

    [Fact]
    public async Task A_connection_lost_in_the_own_room_is_tried_five_times_3_s_apart_then_the_search_starts_again()
    {
        var lobby = await Lobby();
        var client = OnlineNetwork.Client!;
        lobby.ButtonEvent_ConnecRoom(0);
        Until(() => client.InRoom && lobby._isWaiting, "the own room");
        var first = client.CurrentRoom!.Name;

        // Far longer than the test runs, so the network stays down until Offline is cleared by
        // hand.
        OnlineNetwork.CutConnection(1000f);
        Until(() => lobby._isReconnecting, "the lost connection");
        AssertBox(Localization.Get("lb_connection_failed"), Localization.Get("lb_timeout"), closeButton: false);
        const string failed = "Lobby: disconnected (the network is down)";
        // Moves the checks midway between attempts. The attempts fall at 0, 3, 6, 9 and 12 s and
        // the checks at 1.5, 4.5, 7.5, 10.5 and 13.5 s, so each check sees exactly one more
        // failure.
        Frames(1.5);
        Assert.Equal(1, Logged(failed));
        for (int attempt = 2; attempt <= 5; attempt++)
        {
            Frames(3);
            Assert.Equal(attempt, Logged(failed));
        }
        // After the fifth, one more connection, made once the network is back, and a search from its first step.
        client.Offline = false;
        // 13.5 + 1.4 is 14.9 s, just short of the next connection at 15 s; the following 0.2 s
        // passes it.
        Frames(1.4);
        Assert.True(lobby._isReconnecting);
        Frames(0.2);
        Assert.False(lobby._isReconnecting);
        // Still five: the connection at 15 s found the network back and added no failure.
        Assert.Equal(5, Logged(failed));
        Assert.True(lobby._isResearch);
        Until(() => client.InRoom, "the search again");
        // A different name shows that a new search ran and that the old room was not rejoined.
        Assert.NotEqual(first, client.CurrentRoom!.Name);
        Assert.True(lobby.Panel_InRoom!.ActiveSelf);

        // Its dialog's OK still backs out of the new search.
        Box.OnClickYesButton();
        Until(() => client.State == RealtimeState.Disconnected && !lobby._onBack, "the back-out");
        AssertIdle(lobby);
    }

    /// <summary>A round against the peer as the room's master: the game joins its room, follows it into the match and the clock starts.</summary>
    private async Task<(Peer peer, MyPvP.OnlineGameController match)> MatchAgainstPeer()
    {
        var peer = await NewPeer();
        peer.Client.Connect(OnlineGameLobbyController.PhotonVersion);
        PeerUntil(peer, () => peer.Client.State == RealtimeState.ConnectedToMaster, "the peer's connection");
        // C4 carries the package that the game's random join filters on, so this is the room it
        // finds.
        var props = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0, ["C2"] = peer.Id, ["C4"] = Package };
        peer.Client.CreateRoom(null, new RoomOptionsWire
        {
            MaxPlayers = 2, PlayerTtlMs = 10_000, CustomProperties = peer.Client.ToWire(props), LobbyProperties = props.Keys.ToList(),
        }, OnlineGameLobbyController.LobbyName);
        // The room has to stand before the game searches; otherwise the game would find none and
        // open its own.
        PeerUntil(peer, () => peer.Client.InRoom, "the peer's room");

        var lobby = await Lobby();
        lobby.ButtonEvent_ConnecRoom(0);
        // Waits for the game's player info as well as the head count, so the game has acted on the
        // join before the round is set up.
        Until(() => peer.Client.CurrentRoom!.PlayerCount == 2 && peer.Seen.Contains("rpc SendPlayerInfor"), "the game in the peer's room", peer);
        peer.Client.SetRoomProperties(new Dictionary<string, object?>
        {
            [OnlineGameLobbyController.RoundLevelProperty] = "Redmarsh",
            [OnlineGameLobbyController.RoundDifficultyProperty] = 2,
        });
        // Switched on before LoadLevel, so that the load is shared with the room and the game's
        // own world follows into the match scene.
        peer.Client.AutomaticallySyncScene = true;
        peer.Client.LoadLevel(MultiplayerScene.Name);
        Until(() => World.ActiveScene.Name == MultiplayerScene.Name && global::Game.instance != null, "the match scene", peer);
        Until(() => peer.Seen.Contains("status ReadyToStartLevel"), "the game ready for the level", peer);
        // Sent once the game has reported ReadyToStartLevel, as the clock is started by this call
        // and the level must be ready for it.
        peer.Client.Rpc("StartGame", RpcTarget.Others, 5.0, 185.0);
        Until(() => OnlineGameData.IGameStarted, "the match clock", peer);
        _pinging = peer;
        return (peer, MyPvP.OnlineGameController.Instance!);
    }

    [Fact]
    public async Task A_match_takes_its_place_back_after_a_cut_shorter_than_the_rooms_time_to_live_and_gives_up_after_a_longer_one()
    {
        var (peer, match) = await MatchAgainstPeer();
        // MatchAgainstPeer hands the peer over undisposed, so disposing it falls to the caller.
        await using var _ = peer;
        var client = OnlineNetwork.Client!;
        var room = client.CurrentRoom!.Name;
        // Kept to tell a rejoin from a fresh join: the same actor number in the same room means
        // the old place was taken back.
        int actor = client.LocalPlayer!.ActorNumber;
        var mark = GameScene.Instance!.myPlayerDataView!.reconnectImage!;

        // Cut for 4 s: the attempts at 0 and 3 s fail, the one at 6 s takes the place back.
        OnlineNetwork.CutConnection(4f);
        Until(() => match.isConnecting, "the lost connection", peer);
        Assert.True(mark.ActiveSelf);
        PeerUntil(peer, () => peer.Client.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the game's place kept");
        Until(() => client.InRoom, "the rejoin", peer);
        Assert.Equal(room, client.CurrentRoom!.Name);
        Assert.Equal(actor, client.LocalPlayer!.ActorNumber);
        // Being in the room and having ended the retries are separate states, so the second is
        // waited for before the mark is checked.
        Until(() => !match.isConnecting, "the end of the retries", peer);
        Assert.False(mark.ActiveSelf);
        PeerUntil(peer, () => !peer.Client.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the game back in the room");
        // The match goes on.
        Assert.Equal(MultiplayerScene.Name, World.ActiveScene.Name);
        Assert.True(OnlineGameData.IGameStarted);
        Assert.Equal(1f, Time.timeScale);
        Assert.NotEqual(PlayerOnlineStatus.Disconnect, OnlineGameData.MyPlayerProperties.status);
        Assert.False(BoxShown);

        // Cut past the room's time-to-live: the place is gone, so the rejoin is refused and the match gives up.
        OnlineNetwork.CutConnection(1000f);
        Until(() => match.isConnecting, "the second lost connection", peer);
        PeerUntil(peer, () => peer.Client.CurrentRoom!.GetPlayer(actor)?.IsInactive == true, "the game's place kept again");
        // Moves the services' clock past the room's 10,000 ms time-to-live without waiting for it.
        Online.Clock.Advance(TimeSpan.FromSeconds(11));
        PeerUntil(peer, () => peer.Client.CurrentRoom!.GetPlayer(actor) == null, "the place given up");
        // The network returns only after the place is gone; restored earlier, a retry could still
        // take the place back.
        client.Offline = false;
        Until(() => BoxShown, "the given-up match", peer);
        Assert.NotEqual(PlayerOnlineStatus.Disconnect, OnlineGameData.OtherPlayerProperties.status);
        // The connection itself succeeded, which shows that the match ended over the refused
        // rejoin and not over a network still down.
        Assert.Equal(RealtimeState.ConnectedToMaster, client.State);
        AssertBox(Localization.Get("lb_connection_failed"), Localization.Get("lb_check_internet"), closeButton: true);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(PlayerOnlineStatus.Disconnect, OnlineGameData.MyPlayerProperties.status);
        Assert.False(mark.ActiveSelf);
        Assert.False(match.isConnecting);

        // The tournament scene has to be registered before OK is pressed, since the handler loads
        // it.
        FrontendScenes.RegisterAll();
        Box.OnClickYesButton();
        Until(() => World.ActiveScene.Name == "Tournament", "the way back to the tournament", peer);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public async Task An_opponent_that_takes_its_place_back_within_5_s_is_not_marked_gone()
    {
        var (peer, match) = await MatchAgainstPeer();
        await using var _ = peer;
        int actor = peer.Client.LocalPlayer!.ActorNumber;
        await peer.Client.DropConnection();
        Until(() => OnlineNetwork.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the opponent away", peer);
        PeerUntil(peer, () => peer.Client.State == RealtimeState.Disconnected, "the peer's drop");
        // True says that the attempt was started; the wait below shows that it succeeded.
        Assert.True(peer.Client.ReconnectAndRejoin());
        Until(() => !OnlineNetwork.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the opponent back", peer);
        // Longer than the 5 s grace, so a countdown still running after the return would have
        // marked the opponent gone by now.
        Frames(6);
        Assert.NotEqual(PlayerOnlineStatus.Disconnect, OnlineGameData.OtherPlayerProperties.status);

        // One that stays away is marked gone 5 s after it left.
        await peer.Client.DropConnection();
        Until(() => OnlineNetwork.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the opponent away again", peer);
        // 4.9 s is inside the grace, and the next 0.2 s makes 5.1 s, just past it.
        Frames(4.9);
        Assert.NotEqual(PlayerOnlineStatus.Disconnect, OnlineGameData.OtherPlayerProperties.status);
        Frames(0.2);
        Assert.Equal(PlayerOnlineStatus.Disconnect, OnlineGameData.OtherPlayerProperties.status);
    }
}
