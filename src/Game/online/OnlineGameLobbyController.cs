using System.Collections;
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;
using Ironvale.Services;

/// <summary>The lobby's timings.</summary>
public static class PhotonSetting
{
    public static string PHOTON_VERSION = "1";
    public static float Online_TimeOut_Disconnect = 30f;
    public static float Online_EstimateTime = 30f;
    public static float Online_TimeOut = 30f;

    internal static void ResetForTests()
    {
        PHOTON_VERSION = "1";
        Online_TimeOut_Disconnect = Online_EstimateTime = Online_TimeOut = 30f;
    }
}

/// <summary>
/// Finds the human opponent of an online tournament round: connects, searches the lobby of rooms with widening league
/// filters, makes a room of its own when none matches, swaps player cards with the opponent and, once both are
/// ready, runs the start callback on the master client; the other device follows the master into the match scene.
/// </summary>
public class OnlineGameLobbyController : Component, IRealtimeCallbacks
{
    public enum PvPMode { SearchRoom = 0, Create = 1 }

    public const string PhotonVersion = "2.12";
    public const string LobbyName = "myLobby";
    /// <summary>The room properties of the round's level, set by the master before the match scene loads.</summary>
    public const string RoundLevelProperty = "LV", RoundDifficultyProperty = "LD";

    public static OnlineGameLobbyController? Instance;

    public string _playerID = "test";
    public int PvPSearachStep;
    public OnlineGameLobbyView? view;
    public SceneObject? Panel_JoinRoom, Panel_InRoom, Panel_OtherPlayer, Panel_WaitOther, vs;
    public Text? Text_Room_Status, Text_Room_estimateTime;
    public OnlinePlayerDataUI? UI_MyPlayerInfor, UI_OtherPlayerInfor;
    public BBUIButton? UI_Button_Back, ButtonNativeShare, ButtonShareChat;
    public int RoomCoin;
    public bool _isWaiting, _isResearch;
    public float _timeCountDown, _countDownNewSearch, _timeLeft;
    public bool _isStartGameCall;
    public float _startGameTimeOut = Tuvo.StopValue;
    public bool _connectRoom;
    public float _temp_time_beginConnect;
    public bool _temp_beginConnect;
    public int searchStep;
    public bool _isLevingRoom, _isCreatingRoom, _isSearchingRoom, _onBack, _isBacking, _canStartGame, _isReconnected, _isJoinedRoom, _isReconnecting;
    public bool joiningRoom;
    public PvPMode pvPMode = PvPMode.SearchRoom;
    public bool canRejoin, sentInvite;
    public Action? OnConnect;
    public bool isConnectMaster;
    public string idPackage = "";
    public Action? callbackStartGame;
    public Routine? coroutineFakeAI;
    public bool isCallBack;
    public int maxReConnect = 10;

    static RealtimeClient? Client => OnlineNetwork.Client;

    protected override void Awake()
    {
        Instance = this;
        if (Client is { IsConnected: true } c) c.Disconnect();
        if (Client != null) Client.AutomaticallySyncScene = false;
        PvPSearachStep = 1;
        idPackage = PackageId;
    }

    /// <summary>The application's package identifier.</summary>
    public static string PackageId => "com.ironvale.game";

    RealtimeClient? _listening;

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        _listening?.RemoveCallbackTarget(this);
        _listening = null;
    }

    /// <summary>Follows the game's realtime client, which is made when the services answer (maybe after this scene was built).</summary>
    void Listen()
    {
        _listening?.RemoveCallbackTarget(this);
        _listening = Client;
        _listening?.AddCallbackTarget(this);
    }

    protected override void Start()
    {
        OnlineNetwork.RegisterPlayerCard(SerializePlayerInfor, DeserializePlayerInfor);
        ResetMyOnlineStatus();
        _isResearch = false;
        OnlineGameData.isAI = false;
        _countDownNewSearch = Rand.Range(10, 15);
        UI_Button_Back?.OnPointerClickCallBack_Completed.AddListener(Back);
        if (!string.IsNullOrEmpty(Context.RoomName)) JoinRoom();
        if (OnlineGameData.quick_rematch)
        {
            OnlineGameData.quick_rematch = false;
            ButtonEvent_ConnecRoom(0);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static byte[] SerializePlayerInfor(object o) => Tuvo.ObjectToByteArray(o);
    public static object? DeserializePlayerInfor(byte[] b) => Tuvo.ByteArrayToObject(b);

    static string T(string term) => Localization.Get(term);

    public void ResetMyOnlineStatus()
    {
        var mine = OnlineGameData.MyPlayerProperties;
        mine.PlayerScore = 0;
        mine.PlayerPower = 0;
        var card = mine.infor;
        var name = ServerControl.Instance?.FacebookUserName;
        card.playerName = string.IsNullOrEmpty(name) ? "No Name" : name;
        var profile = Context.playfabProfile;
        if (profile != null)
        {
            card.avatarID = profile.AvatarUrl;
            mine.IdPlayfab = profile.PlayerId ?? "";
        }
        mine.countryCode = Context.CountryCode;
        card.listSkinTeam = card.listNameTeam.Select(k => SkinData.GetCurrentSkin(k).name).ToArray();
        card.score = 0;
        UI_MyPlayerInfor?.Show(card, true);
        _canStartGame = false;
    }

    // ---- the search

    public void ButtonEvent_ConnecRoom(int coin)
    {
        isCallBack = false;
        _fakeOpponentMade = false;
        if (!MainMenu.HasInternet())
        {
            ConfirmBox.Setup().AddMessageOK(T("tit_error"), T("lb_check_internet"));
            return;
        }
        if (Client != null) Client.AutomaticallySyncScene = true;
        pvPMode = PvPMode.SearchRoom;
        _isResearch = false;
        ShareButtons(false);
        _timeLeft = PhotonSetting.Online_EstimateTime;
        if (Text_Room_estimateTime != null) Text_Room_estimateTime.Text = "";
        _isWaiting = false;
        RoomCoin = coin;
        _connectRoom = true;
        _temp_beginConnect = true;
        _temp_time_beginConnect = 0f;
        OnlineGameData.Avatar_OtherPlayer = null;
        OnlineGameData.Flag_OtherPlayer = null;
        OnlineGameData.OtherPlayerProperties = new OnlinePlayerProperties();
        OnConnect = null;
        if (Client is { IsConnected: true }) OnConnectedToMaster();
        else Client?.Connect(PhotonVersion);
        Panel_JoinRoom?.SetActive(false);
        Panel_InRoom?.SetActive(true);
        // A search that cannot reach the services can always be cancelled.
        UI_Button_Back?.SceneObject.SetActive(true);
        joiningRoom = true;
        SetStatus(T("lb_check_connecting") + "...");
    }

    void ShareButtons(bool shown)
    {
        foreach (var b in new[] { ButtonNativeShare, ButtonShareChat })
        {
            if (b == null) continue;
            b.SceneObject.SetActive(shown);
            b.Interactable = false;
        }
    }

    void SetStatus(string s)
    {
        if (Text_Room_Status != null) Text_Room_Status.Text = s;
    }

    public void OnConnectedToMaster()
    {
        isConnectMaster = true;
        if (OnConnect != null) { OnConnect(); return; }
        if (pvPMode == PvPMode.Create) { CreateChallengeRoom(); return; }
        if (_temp_beginConnect)
        {
            _temp_beginConnect = false;
            _temp_time_beginConnect = 0f;
            UI_Button_Back?.SceneObject.SetActive(true);
        }
        if (_isLevingRoom)
        {
            WaitingBox.instance?.SceneObject.SetActive(false);
            SearchRoom(0, true);
            _isLevingRoom = false;
            return;
        }
        if (_onBack)
        {
            WaitingBox.instance?.SceneObject.SetActive(false);
            Panel_JoinRoom?.SetActive(true);
            _timeLeft = PhotonSetting.Online_EstimateTime;
            ShowEstimate();
            Panel_InRoom?.SetActive(false);
            joiningRoom = false;
            _onBack = false;
        }
        if (!_connectRoom) return;
        _connectRoom = false;
        if (!_isResearch)
        {
            WaitingBox.instance?.SceneObject.SetActive(false);
            ResetMyOnlineStatus();
            Panel_JoinRoom?.SetActive(false);
            Panel_InRoom?.SetActive(true);
            joiningRoom = true;
            if (OnlineNetwork.InRoom)
            {
                Client!.LeaveRoom(true);
                WaitingBox.Setup();
                _isLevingRoom = true;
                return;
            }
        }
        else if (OnlineNetwork.InRoom)
        {
            // The search waits for the leave: it starts when the master server is reached again.
            Client!.LeaveRoom(true);
            _connectRoom = true;
            return;
        }
        SearchRoom(0, true);
    }

    /// <summary>The search filter of a step; quotes inside a value are doubled so a value never ends its string.</summary>
    public string Filter(int step, bool useFilter)
    {
        static string Q(string s) => s.Replace("'", "''", StringComparison.Ordinal);
        var ci = CultureInfo.InvariantCulture;
        if (!useFilter)
            return string.Format(ci, "{0} <> '{1}' AND {2} = '{3}'", OnlineGameData.RoomKeyHashtable.RoomName, Q(_playerID), "C4", Q(idPackage));
        int league = (int)OnlineGameData.MyPvPLeague;
        return string.Format(ci, "{0} <> '{1}' AND {2} <= {3} AND {2} >= {4} AND {5} = '{6}'", OnlineGameData.RoomKeyHashtable.RoomName, Q(_playerID),
            OnlineGameData.RoomKeyHashtable.RoomLeague, Math.Max(0, league + step), Math.Max(0, league - step), "C4", Q(idPackage));
    }

    public void SearchRoom(int step, bool useFilter)
    {
        // A back-out under way starts no new search.
        if (OnlineGameData.isAI || _onBack) return;
        _isSearchingRoom = true;
        UI_Button_Back?.SceneObject.SetActive(true);
        searchStep = step;
        _playerID = Context.playfabProfile?.PlayerId ?? _playerID;
        Client?.JoinRandomRoom(LobbyName, Filter(step, useFilter), 0);
    }

    public void OnJoinRandomFailed(RtError code, string message)
    {
        if (_isReconnecting) return;
        _isJoinedRoom = false;
        _isSearchingRoom = false;
        if (_isBacking) { _isBacking = false; Back(); return; }
        if (_onBack) return;
        switch (searchStep)
        {
            case 0: SearchRoom(PvPSearachStep, true); break;
            case 1:
                // One made-up opponent per search: a second routine would run the start a second time.
                if (coroutineFakeAI == null || coroutineFakeAI.IsDone) coroutineFakeAI = StartRoutine(IFakeAI());
                SearchRoom(2, false);
                break;
            default: CreateNewRoom(); break;
        }
    }

    public void CreateNewRoom()
    {
        _isCreatingRoom = true;
        UI_Button_Back?.SceneObject.SetActive(true);
        _playerID = Context.playfabProfile?.PlayerId ?? _playerID;
        var options = new RoomOptionsWire
        {
            LobbyProperties = ["C0", "C1", "C2", "C4"],
            PlayerTtlMs = maxReConnect * 1000,
            MaxPlayers = 2,
            IsOpen = true,
            IsVisible = true,
        };
        var table = new Dictionary<string, object?> { ["C0"] = RoomCoin, ["C1"] = (int)OnlineGameData.MyPvPLeague, ["C2"] = _playerID, ["C4"] = idPackage };
        options.CustomProperties = Client?.ToWire(table);
        OnlineGameData.currentRoomOption = options;
        Client?.CreateRoom(null, options, LobbyName);
    }

    public void OnCreatedRoom()
    {
        _isWaiting = true;
        if (pvPMode == PvPMode.Create)
            foreach (var b in new[] { ButtonNativeShare, ButtonShareChat }) if (b != null) b.Interactable = true;
        if (OnlineNetwork.IsMasterClient) Client!.SetRoomProperties(new Dictionary<string, object?> { [OnlineGameData.ROOM_STATE] = 0 });
    }

    public void OnJoinedRoom()
    {
        if (OnlineGameData.isAI) return;
        _isJoinedRoom = true;
        _isReconnecting = false;
        if (Client != null) Client.AutomaticallySyncScene = true;
        _isCreatingRoom = false;
        _isSearchingRoom = false;
        if (_isBacking) { _isBacking = false; Back(); }
        Panel_WaitOther?.SetActive(true);
        Panel_OtherPlayer?.SetActive(false);
        SetStatus(T("WAITING OTHER PLAYER"));
        OnlineGameData.currentRoom = OnlineNetwork.CurrentRoom;
        if (!_isResearch)
        {
            _isWaiting = true;
            _timeCountDown = 0f;
        }
        OnlineGameData.MyPlayerProperties.status = PlayerOnlineStatus.ReadyToPlay;
        OnlineGameData.SetPlayerProperties(null, OnlineGameData.MyPlayerProperties);
        if (OnlineNetwork.CurrentRoom?.PlayerCount == 2)
        {
            SendPlayerInfor();
            _isWaiting = false;
            SetStatus("");
            UI_Button_Back?.SceneObject.SetActive(false);
            _isStartGameCall = true;
            _startGameTimeOut = StartGameTimeOut;
        }
    }

    public void OnPlayerEnteredRoom(RealtimePlayer player) => SendPlayerInfor();

    public void SendPlayerInfor()
    {
        view?.RPC("SendPlayerInfor", MyPvP.OnlineDataView.Target.Others, OnlineGameData.MyPlayerProperties.infor);
        Client?.SendOutgoingCommands();
    }

    public void SetOtherPlayerInfor(OnlinePlayerInfor infor)
    {
        OnlineGameData.OtherPlayerProperties.infor = infor;
        UI_OtherPlayerInfor?.Show(infor, false);
        Panel_WaitOther?.SetActive(false);
        Panel_OtherPlayer?.SetActive(true);
        SetStatus("");
    }

    public void OnPlayerPropertiesUpdate(RealtimePlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (OnlineGameData.isAI) return;
        OnlineGameData.UpdatePlayerPropertiesOnChange(new object?[] { player, changed });
        var mine = OnlineGameData.MyPlayerProperties;
        var other = OnlineGameData.OtherPlayerProperties;
        if (OnlineNetwork.IsMasterClient)
        {
            if (mine.status != PlayerOnlineStatus.ReadyToPlay || other.status is not (PlayerOnlineStatus.ReadyToPlay or PlayerOnlineStatus.ReadyToStartLevel)) return;
            if (!_canStartGame)
            {
                Client!.SetRoomFlags(false, null);
                _canStartGame = true;
                _isWaiting = false;
                SetStatus("");
                UI_Button_Back?.SceneObject.SetActive(false);
                StartRoutine(DoStartGame());
                _isStartGameCall = true;
                _startGameTimeOut = StartGameTimeOut;
            }
            UpdateUIWhenOtherConnected();
            return;
        }
        // The card's round shows the master's; the level itself comes from the master's room properties, checked here.
        mine.infor.difficulty = other.infor.difficulty;
        mine.infor.tire = other.infor.tire;
        Invoke(nameof(ShowLoading), 3f);
        UpdateUIWhenOtherConnected();
    }

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (OnlineNetwork.IsMasterClient || !changed.ContainsKey(RoundLevelProperty)) return;
        var room = OnlineNetwork.CurrentRoom!.CustomProperties;
        if (!TournamentRound.TryPrepareFromMaster(room.GetValueOrDefault(RoundLevelProperty), room.GetValueOrDefault(RoundDifficultyProperty)))
        {
            // A level this device does not have: the room's scene is not followed, and the match times out.
            if (Client != null) Client.AutomaticallySyncScene = false;
        }
    }

    public void UpdateUIWhenOtherConnected()
    {
        SetStatus("");
        UI_Button_Back?.SceneObject.SetActive(false);
        ShareButtons(false);
        vs?.SetActive(true);
    }

    public void ShowLoading() => LoadingScreen.ShowLoadingScreen();

    public IEnumerator DoStartGame()
    {
        yield return new WaitForSeconds(3f);
        for (int check = 0; check < 4; check++)
        {
            if (OnlineNetwork.IsConnected && OnlineNetwork.InRoom)
            {
                if (Client != null) Client.AutomaticallySyncScene = true;
                LoadingScreen.ShowLoadingScreen();
                callbackStartGame?.Invoke();
                yield break;
            }
            if (check < 3) yield return new WaitForSeconds(3f);
        }
    }

    // ---- each frame: the waiting clock

    protected override void OnFrame()
    {
        if (_listening != Client) Listen();
        Watchdog();
        StartTimeOut();
        if (!_isWaiting || !OnlineNetwork.IsConnected) return;
        if (pvPMode == PvPMode.Create)
        {
            SetStatus(GetDotString());
            Text_Room_estimateTime?.SceneObject.SetActive(false);
            return;
        }
        // A made-up opponent on show is an opponent found: its card stands under the banner, not a waiting line.
        bool shown = OnlineGameData.isAI;
        vs?.SetActive(shown);
        _timeCountDown += Time.deltaTime;
        SetStatus(shown ? "" : T("WAITING OTHER PLAYER") + GetDotString());
        if (!shown && _timeCountDown <= PhotonSetting.Online_EstimateTime)
        {
            _timeLeft = PhotonSetting.Online_EstimateTime - _timeCountDown;
            Text_Room_estimateTime?.SceneObject.SetActive(true);
            ShowEstimate();
        }
        else Text_Room_estimateTime?.SceneObject.SetActive(false);
        if (!_isResearch && _timeCountDown > _countDownNewSearch)
        {
            _isResearch = true;
            _connectRoom = true;
            if (OnlineNetwork.InRoom)
            {
                Client!.SetRoomFlags(null, false);
                Client.LeaveRoom(true);
            }
        }
        if (_timeCountDown > PhotonSetting.Online_TimeOut)
        {
            _isWaiting = false;
            ConfirmBox.Setup().AddMessageOK(T("tit_info"), T("notfoundOtherPlayer"));
            Back();
        }
    }

    void ShowEstimate()
    {
        if (Text_Room_estimateTime == null) return;
        var ci = CultureInfo.InvariantCulture;
        int mm = (int)(_timeLeft / 60), ss = (int)(_timeLeft % 60);
        Text_Room_estimateTime.Text = T("Estimated time") + ": " + mm.ToString("00", ci) + ":" + ss.ToString("00", ci);
    }

    public static string GetDotString() => new('.', (int)Time.time % 4);

    // ---- backing out

    /// <summary>The longest the lobby waits for the master server before it gives up on the connection.</summary>
    public const float ConnectWatchdogTime = 60f;
    /// <summary>The longest a decided start may take before the other player counts as gone.</summary>
    public const float StartGameTimeOut = 45f;

    Routine? _reconnect;

    /// <summary>Cancels the search or the wait: the first request unwinds it in <see cref="DoBack"/>.</summary>
    public void Back()
    {
        StopFakeAI();
        OnlineGameData.isAI = false;
        if (isCallBack) return;
        isCallBack = true;
        if (!_onBack) StartRoutine(DoBack());
    }

    void StopFakeAI()
    {
        if (coroutineFakeAI != null) StopRoutine(coroutineFakeAI);
    }

    void StopWatchdog()
    {
        _temp_beginConnect = false;
        _temp_time_beginConnect = 0f;
    }

    /// <summary>Unwinds a search: waits for a pending creation or join, then a leave, then a connection under way,
    /// and ends disconnected on the idle panel with every search flag cleared.</summary>
    public IEnumerator DoBack()
    {
        StopFakeAI();
        _isJoinedRoom = false;
        StopWatchdog();
        // Once the opponent is found or the start is under way the back button is hidden, and there is nothing to undo.
        if (UI_Button_Back == null || !UI_Button_Back.SceneObject.ActiveSelf || _onBack) yield break;
        _onBack = true;
        if (_isCreatingRoom || _isSearchingRoom)
        {
            Context.Waiting.ShowWaiting("");
            _isBacking = true;
            for (int i = 0; i < 6 && (_isCreatingRoom || _isSearchingRoom); i++) yield return new WaitForSeconds(1f);
            _isBacking = false;
        }
        if (_isLevingRoom)
        {
            Context.Waiting.ShowWaiting("");
            for (int i = 0; i < 6 && _isLevingRoom; i++) yield return new WaitForSeconds(1f);
        }
        Context.Waiting.ShowWaiting("");
        ClearSearch();
        for (int i = 0; i < 10 && Client is { State: RealtimeState.Connecting }; i++) yield return new WaitForSeconds(1f);
        // A room this player is in is left for good, so no other search finds the place it kept.
        if (Client is { State: not RealtimeState.Disconnected } client) client.Disconnect(keepPlace: false);
        HideWaitingBox();
        Panel_JoinRoom?.SetActive(true);
        Panel_InRoom?.SetActive(false);
        joiningRoom = false;
        _timeLeft = PhotonSetting.Online_EstimateTime;
        ShowEstimate();
        ClearSearch();
        if (_reconnect != null) StopRoutine(_reconnect);
        _reconnect = null;
        _isReconnecting = false;
        _isBacking = false;
        searchStep = 0;
        _isLevingRoom = _isCreatingRoom = _isSearchingRoom = false;
        _onBack = false;
    }

    void ClearSearch()
    {
        _isStartGameCall = false;
        _startGameTimeOut = Tuvo.StopValue;
        _connectRoom = false;
        _isWaiting = false;
        _isResearch = false;
        _timeCountDown = 0f;
        _isLevingRoom = false;
    }

    static void HideWaitingBox()
    {
        if (WaitingBox.instance is { IsDestroyed: false } box) box.HideWaiting();
    }

    /// <summary>Stops the made-up opponent and closes the connection (a developer control).</summary>
    public void OnClickDisconnect()
    {
        StopFakeAI();
        OnlineGameData.isAI = false;
        Client?.Disconnect();
    }

    /// <summary>The dialog of a connection given up after its retries.</summary>
    public void RealDisconnect() => Context.Confirm.AddMessageYes(T("Disconnect"), T("Disconnect after retry"), Back, T("OK"), Back);

    /// <summary>The connection watchdog: from the search entry until the master server is reached.</summary>
    void Watchdog()
    {
        if (!_temp_beginConnect) return;
        _temp_time_beginConnect += Time.deltaTime;
        if (_temp_time_beginConnect <= ConnectWatchdogTime) return;
        StopWatchdog();
        Context.Confirm.AddMessageYes(T("No internet connection"), T("No internet connection"), Back, T("OK"), Back);
    }

    /// <summary>The start time-out, on frame time: a decided start that has not changed the scene in time is given up.</summary>
    void StartTimeOut()
    {
        if (!_isStartGameCall || Tuvo.ManualCoutdown(ref _startGameTimeOut, 0f) != 1) return;
        if (OnlineNetwork.InRoom) Client!.LeaveRoom(true);
        Context.Confirm.AddMessageYesClose(T("tit_info"), T("Other player is disconnected"), StartTimedOut, T("OK"), StartTimedOut);
    }

    static void StartTimedOut()
    {
        Time.timeScale = 1f;
        if (OnlineNetwork.IsConnected) Client!.Disconnect();
    }

    public void OnLeftRoom() => Debug.Log("Lobby: left the room");
    public void OnPlayerLeftRoom(RealtimePlayer player) => Debug.Log("Lobby: player left " + player);

    public void OnDisconnected(string cause)
    {
        isConnectMaster = false;
        Debug.Log("Lobby: disconnected (" + cause + ")");
        if (_isReconnecting || _onBack || Panel_InRoom is not { ActiveInHierarchy: true } || OnlineNetwork.IsConnected) return;
        Context.Confirm.AddMessageYes(T("lb_connection_failed"), T("lb_timeout"), Back, T("OK"), Back);
        _isReconnecting = true;
        if (!_isJoinedRoom) _reconnect = StartRoutine(IEReconnect());
        else
        {
            _isReconnected = false;
            _reconnect = StartRoutine(IEReconnectAndRejoin());
        }
    }

    public void OnConnectFailed(ConnectFailure cause)
    {
        if (_isReconnecting) return;
        Context.Confirm.AddMessageOK(T("lb_connection_failed"), T("lb_check_internet") + " " + ((int)cause).ToString(CultureInfo.InvariantCulture));
        _isSearchingRoom = _isLevingRoom = _isCreatingRoom = false;
        HideWaitingBox();
        Back();
    }

    /// <summary>The code of a failed join of a named room that means the room does not exist.</summary>
    public const int JoinFailedNoRoom = 32758;
    /// <summary>The code of a failed join of a named room that means the room is closed.</summary>
    public const int JoinFailedClosed = 32764;

    public void OnJoinRoomFailed(RtError code, string message)
    {
        if (_isReconnecting) return;
        string term = (int)code switch
        {
            JoinFailedNoRoom => "Rematch_OtherQuit",
            JoinFailedClosed => "lb_another_joined",
            _ => "lb_room_full",
        };
        Context.Confirm.AddMessageYes(T("tit_info"), T(term), Back, T("OK"), Back);
    }

    /// <summary>Five connection attempts 3 s apart, then the search again from its first step.</summary>
    public IEnumerator IEReconnect()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (!OnlineNetwork.IsConnected) Client?.Connect(PhotonVersion);
            if (OnlineNetwork.IsConnected)
            {
                _isReconnected = true;
                break;
            }
            yield return new WaitForSeconds(3f);
        }
        _isReconnecting = false;
        _reconnect = null;
        SearchAgain();
    }

    /// <summary>Five attempts 3 s apart to connect and take back the place in the last room, then the search again.</summary>
    public IEnumerator IEReconnectAndRejoin()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            if (!OnlineNetwork.IsConnected && Client != null && !Client.ReconnectAndRejoin()) Client.Connect(PhotonVersion);
            if (OnlineNetwork.IsConnected)
            {
                _isReconnected = true;
                break;
            }
            yield return new WaitForSeconds(3f);
        }
        _reconnect = null;
        SearchAgain();
        _isReconnected = false;
        _isReconnecting = false;
    }

    /// <summary>A search from step 0 that keeps the own card: at once when connected, else once the master server is reached.</summary>
    void SearchAgain()
    {
        _connectRoom = true;
        _isResearch = true;
        if (OnlineNetwork.IsConnected) OnConnectedToMaster();
        else Client?.Connect(PhotonVersion);
    }

    // ---- challenge rooms

    public void OnClickCreateRoomButton()
    {
        if (!MainMenu.HasInternet()) { ConfirmBox.Setup().AddMessageOK(T("tit_error"), T("lb_check_internet")); return; }
        if (Client != null) Client.AutomaticallySyncScene = true;
        RoomCoin = 0;
        pvPMode = PvPMode.Create;
        ShareButtons(true);
        Text_Room_estimateTime?.SceneObject.SetActive(false);
        OnlineGameData.Avatar_OtherPlayer = null;
        OnlineGameData.Flag_OtherPlayer = null;
        OnlineGameData.OtherPlayerProperties = new OnlinePlayerProperties();
        if (OnlineNetwork.IsConnected) { OnConnect = null; OnConnectedToMaster(); }
        else { Client?.Connect(PhotonVersion); OnConnect = CreateChallengeRoom; }
        Panel_JoinRoom?.SetActive(false);
        Panel_InRoom?.SetActive(true);
        joiningRoom = true;
        SetStatus(T("lb_creating_room"));
    }

    public void CreateChallengeRoom()
    {
        if (Client != null) Client.AutomaticallySyncScene = true;
        _isCreatingRoom = true;
        UI_Button_Back?.SceneObject.SetActive(true);
        var options = new RoomOptionsWire { IsVisible = false, MaxPlayers = 2, PlayerTtlMs = 10000 };
        OnlineGameData.currentRoomOption = options;
        Client?.CreateRoom(null, options, LobbyName);
    }

    public void JoinRoom()
    {
        if (Client != null) Client.AutomaticallySyncScene = true;
        pvPMode = PvPMode.Create;
        ShareButtons(false);
        Text_Room_estimateTime?.SceneObject.SetActive(false);
        _timeLeft = PhotonSetting.Online_EstimateTime;
        if (Text_Room_estimateTime != null) Text_Room_estimateTime.Text = "";
        _isWaiting = false;
        _temp_beginConnect = false;
        RoomCoin = 0;
        _connectRoom = true;
        OnlineGameData.Avatar_OtherPlayer = null;
        OnlineGameData.Flag_OtherPlayer = null;
        OnlineGameData.OtherPlayerProperties = new OnlinePlayerProperties();
        Panel_JoinRoom?.SetActive(false);
        Panel_InRoom?.SetActive(true);
        joiningRoom = true;
        SetStatus(T("lb_joining_room"));
        void JoinNamed()
        {
            var name = Context.RoomName;
            Context.RoomName = "";
            // A room name from outside is only ever a name: the client refuses anything else.
            if (!string.IsNullOrEmpty(name) && RealtimeWire.IsName(name, RealtimeWire.MaxNameLength)) Client?.JoinRoom(name);
        }
        if (!OnlineNetwork.IsConnected || Client!.GameVersion == PhotonSetting.PHOTON_VERSION)
        {
            OnConnect = JoinNamed;
            Client?.Connect(PhotonVersion);
        }
        else { OnConnect = null; JoinNamed(); }
    }

    // ---- the disguised opponent

    /// <summary>The made-up opponents, one entry of each table per index: the fixed accounts of the services.</summary>
    public readonly string[] nameFake, idFake, urlAvatarFake;
    /// <summary>Strength of each made-up opponent in percent: below 100 it can lose lives, from 90 up it gets an upper ship.</summary>
    public readonly int[] radioAI = [30, 35, 40, 45, 50, 55, 60, 65, 70, 75, 80, 85, 90, 95, 99, 100, 105, 100, 105, 110];
    public int indexFake;
    /// <summary>Set once a made-up opponent is shown; a search entry clears it. No second routine may start the round again.</summary>
    public bool _fakeOpponentMade;

    public OnlineGameLobbyController()
    {
        nameFake = [.. DisguisedOpponentAccounts.Names];
        idFake = [.. DisguisedOpponentAccounts.Ids];
        var frontDoor = ServicesAddress.Current ?? FrontDoorRoutes.DefaultAddress;
        urlAvatarFake = Enumerable.Range(0, idFake.Length).Select(i => FrontDoorRoutes.OpponentPicture(frontDoor, i)).ToArray();
    }

    /// <summary>The made-up opponent's power cap by the own league: whole numbers drawn uniformly, both ends included.</summary>
    public static int PlayerPowerMaxFor(MyPvP.RankingEnum league) => league switch
    {
        MyPvP.RankingEnum.Bronze => 10,
        MyPvP.RankingEnum.Sliver => Rand.Range(10, 12),
        MyPvP.RankingEnum.Gold => Rand.Range(10, 15),
        MyPvP.RankingEnum.Platinum => Rand.Range(10, 17),
        MyPvP.RankingEnum.Diamond => Rand.Range(14, 16),
        MyPvP.RankingEnum.Elite => Rand.Range(15, 20),
        _ => 20,
    };

    /// <summary>The made-up opponent's ship: 0..11, or one of the upper ships 12..15 from a ratio of 90.</summary>
    public static int ShipFor(int ratio) => ratio >= 90 ? Rand.Range(12, 16) : Rand.Range(0, 12);

    /// <summary>
    /// When the search finds nobody in time: a made-up opponent from the fixed accounts, shown as a human, and the
    /// round against the ladder's computer opponent; the server opens the round against that account.
    /// </summary>
    public IEnumerator IFakeAI()
    {
        yield return new WaitForSeconds(Rand.Range(15, 20));
        // Only when no human has been found in the meantime, and only one made-up opponent per search.
        if (_fakeOpponentMade || OnlineGameData.isAI || _canStartGame || OnlineNetwork.OtherPlayer != null
            || OnlineGameData.OtherPlayerProperties.status != PlayerOnlineStatus.TryToConnect) yield break;
        _fakeOpponentMade = true;
        OnlineGameData.isAI = true;
        if (OnlineNetwork.InRoom) Client!.SetRoomFlags(null, false);
        UpdateUIWhenOtherConnected();
        indexFake = Rand.Range(0, idFake.Length);
        var other = OnlineGameData.OtherPlayerProperties;
        var mine = OnlineGameData.MyPlayerProperties.infor;
        other.PlayerPowerMax = PlayerPowerMaxFor(mine.onlineRank);
        OnlineGameData.ratioFake = radioAI[indexFake];
        other.PlayerShip = ShipFor(OnlineGameData.ratioFake);
        other.IdPlayfab = idFake[indexFake];
        other.countryCode = CountryCode.US;
        SetOtherPlayerInfor(new OnlinePlayerInfor
        {
            avatarID = urlAvatarFake[indexFake],
            life = OnlineGameData.Online_Live,
            playerName = nameFake[indexFake],
            onlineRank = OnlineGameData.MyPvPLeague,
            onlineLeague = Rand.Range(50, 200),
            score = 0,
            coin = mine.coin,
            population = mine.population,
        });
        ServerControl.Instance?.OpenMatch(other.IdPlayfab);
        yield return new WaitForSeconds(3f);
        LoadingScreen.ShowLoadingScreen();
        callbackStartGame?.Invoke();
    }

    public void ButtonEvent_Ready()
    {
        view?.RPC("Ready", MyPvP.OnlineDataView.Target.Others);
        OnlineGameData.SetPlayerStatus(null, PlayerOnlineStatus.ReadyToPlay);
    }

    public void ButtonSendToChat() => ConfirmBox.Setup().AddMessageYesNo(T("tit_info"), T("tit_info"), null, null);
    public void SendInvite() { }
    public void UpdateUI_PlayerCount() { }

    internal static void ResetForTests() => Instance = null;
}

/// <summary>The lobby's networked view: the player cards and the ready call.</summary>
public class OnlineGameLobbyView : Component, IRealtimeRpcReceiver
{
    public OnlineGameLobbyController? _controller;
    readonly MyPvP.OnlineDataView _sender = new();

    RealtimeClient? _listening;

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        _listening?.RemoveRpcReceiver(this);
        _listening = null;
    }

    // The client may be made after this scene was built.
    protected override void OnFrame()
    {
        if (_listening != OnlineNetwork.Client) Listen();
    }

    void Listen()
    {
        _listening?.RemoveRpcReceiver(this);
        _listening = OnlineNetwork.Client;
        _listening?.AddRpcReceiver(this);
    }

    public void RPC(string method, MyPvP.OnlineDataView.Target target, params object[] args) => _sender.RPC(method, target, args);

    public void OnRpc(RealtimePlayer sender, string method, object?[] args)
    {
        var other = OnlineNetwork.OtherPlayer;
        if (sender.IsLocal || other == null || other.ActorNumber != sender.ActorNumber)
        {
            Debug.LogWarning("Lobby message " + method + " dropped: not from the other player of the room");
            return;
        }
        switch (method)
        {
            case "SendPlayerInfor":
                if (args.Length == 1 && args[0] is OnlinePlayerInfor card) SendPlayerInfor(card);
                else Debug.LogWarning("Lobby message SendPlayerInfor dropped: not a player card");
                break;
            case "Ready": Ready(); break;
            case "ShowReady": ShowReady(); break;
        }
    }

    public void SendPlayerInfor(OnlinePlayerInfor infor) => _controller?.SetOtherPlayerInfor(infor);
    public void Ready() { }
    public void ShowReady() { }
}
