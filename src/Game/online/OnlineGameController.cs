/*
 * Runs the connection side of a two-player match as a chain of client reports and frame ticks.
 * Start publishes this player as ready; once both records say so, the master's
 * OnPlayerPropertiesUpdate sends the start to both devices, and OnFrame then runs the ping watch
 * and the delayed score push. Against the disguised opponent there is no second device, so Start
 * begins the match itself and OnFrame runs the simulation instead. Both modes share isScoreChange
 * and delaySyncScore, which HandleScoreMessage feeds and the frame work consumes. A dropped
 * connection goes through RetryConnect, and OnDestroy leaves the room unless an accepted rematch
 * still needs it.
 */
using System.Collections;
using Ironvale.Engine;
using Ironvale.Services.Realtime;

namespace MyPvP
{
    /// <summary>
    /// Keeps an online tournament match connected: marks this player ready for the level, has the master start the
    /// match clock on both devices, sends and watches pings, pushes the own score at most once a second, reacts to
    /// the opponent leaving and to its own connection dropping (reconnect and rejoin, or give up), and offers rematch,
    /// quick match and quit.
    /// </summary>
    public class OnlineGameController : Component, IRealtimeCallbacks
    {
        public static OnlineGameController? Instance;

        public const float TIMEOUT_SEND = 5f;

        public Text? Text_MyCallBack;
        public OnlineGameDataView? _view;
        public OnlineDataView OnlineDataView = new();
        public Text? LevelText;
        /// <summary>
        /// Set by OnDisconnected so that OnJoinedRoom can tell a return to the room from a first
        /// join; only a return republishes the own record.
        /// </summary>
        public bool IsReconect;
        /// <summary>
        /// Compared with Time.realtimeSinceStartup, so it must be stamped from that same clock and
        /// not from game time.
        /// </summary>
        public float otherLastSendPing;
        /// <summary>
        /// Decides what the rematch button sends: true answers the opponent's request, false makes
        /// a request of its own.
        /// </summary>
        public bool Rematch_isReciveRequest;
        /// <summary>
        /// Seconds of silence still granted once the countdown runs. Only a timely ping in
        /// CheckPlayerPing refills it, so a countdown already under way is not prolonged by further
        /// late checks.
        /// </summary>
        public float _TimeToDisconnect = 10f;
        public bool startTimeToDisconnect;
        public int shipId;
        /// <summary>
        /// Highest simulated opponent score reported to the scene so far; a lower simulated score
        /// is stored in the record but not reported.
        /// </summary>
        public int temp_score;
        /// <summary>
        /// Remaining pause before the next score step. OnFrame counts it down in a match between
        /// two devices and SimulateDisguisedOpponent in the other mode, never both in one frame.
        /// </summary>
        public float delaySyncScore;
        public bool isScoreChange;
        /// <summary>
        /// Starts below zero to give the opponent extra time: from -3 the first ping check comes
        /// after about 8 seconds of a started match, later ones about 5 seconds apart.
        /// </summary>
        public float _timeoutCheck = -3f;
        public float _timeoutSend;
        public bool isConnecting;
        public bool _timeoutDis;
        /// <summary>
        /// Keeps a second call of Start from resetting scores and publishing the ready status again
        /// in a running match.
        /// </summary>
        bool _started;

        protected override void Awake()
        {
            Instance = this;
            OnlineGameData.IsUpdateValueAfterMatch = false;
        }

        /// <summary>
        /// Reports of the client reach this component only while it is enabled; OnDisable must take
        /// back the same registration, or a disabled controller would go on reacting.
        /// </summary>
        protected override void OnEnable() => OnlineNetwork.Client?.AddCallbackTarget(this);
        protected override void OnDisable() => OnlineNetwork.Client?.RemoveCallbackTarget(this);

        protected override void Start()
        {
            if (_started) return;
            _started = true;
            LoadingScreen.HideLoadingScreen();
            if (OnlineNetwork.InRoom) OnlineNetwork.Client!.SetRoomFlags(null, false);
            // GameScene reloads the match when it sees this flag with the end panel up, so a value
            // left from the last rematch must not survive into this match.
            OnlineGameData.PvP_ReplayRequest = false;
            // The disguised opponent never reports itself ready, so the view is started directly,
            // with the same two numbers the master sends in OnPlayerPropertiesUpdate.
            if (OnlineGameData.isAI)
                _view?.StartGame(5, OnlineGameData.Online_LevelTimeOut + 5);
            else if (!OnlineNetwork.InRoom || OnlineNetwork.CurrentRoom!.PlayerCount <= 1)
            {
                // Game time stands still behind the box, so Back has to restore the scale before
                // it loads the tournament. The box does not end Start: the lines below still run.
                Time.timeScale = 0f;
                void Back()
                {
                    Time.timeScale = 1f;
                    LoadingScreen.Load(this, "Tournament", true);
                }
                ConfirmBox.Setup().AddMessageYesClose("Info", "Other player is disconnected", Back, "OK", Back);
            }
            var mine = OnlineGameData.MyPlayerProperties;
            mine.status = PlayerOnlineStatus.ReadyToStartLevel;
            // Publishes the ready status that the master's check waits for. The zeroed lives and
            // score follow with the second push in Reset.
            OnlineGameData.SetPlayerProperties(null, mine);
            mine.infor.score = 0;
            OnlineGameData.OtherPlayerProperties.infor.score = 0;
            OnlineGameData.IGameStarted = false;
            GameScene.Instance?.Online_MainText_SetText("Waiting for other player");
            GameScene.Instance?.Online_MainText_Active(true);
            Reset();
        }

        /// <summary>Restarts the ping clocks and the own lives and score.</summary>
        public void Reset()
        {
            startTimeToDisconnect = false;
            temp_score = 0;
            _timeoutCheck = -3f;
            _timeoutSend = 0f;
            var mine = OnlineGameData.MyPlayerProperties;
            mine.PlayerLive = 3;
            mine.PlayerScore = 0;
            OnlineGameData.SetPlayerProperties(null, mine);
        }

        // ---- reports of the client

        public void OnPlayerPropertiesUpdate(RealtimePlayer player, IReadOnlyDictionary<string, object?> changed)
        {
            // The records must take in the change first, because both statuses below are read from
            // them and not from the arguments.
            OnlineGameData.UpdatePlayerPropertiesOnChange(new object?[] { player, changed });
            var mine = OnlineGameData.MyPlayerProperties.status;
            var other = OnlineGameData.OtherPlayerProperties.status;
            // Only the master decides, and only when both records are ready, so the two devices
            // cannot each start a clock. The remaining conditions keep a running or already called
            // start from being repeated.
            if (OnlineNetwork.IsMasterClient && !OnlineGameData.IGameStarted && _view != null && !_view._isStartGameCall && !_startSent
                && mine == PlayerOnlineStatus.ReadyToStartLevel && other == PlayerOnlineStatus.ReadyToStartLevel)
            {
                // The start goes once: later reports of the same statuses change nothing.
                _startSent = true;
                // Target.All includes the sender, so the master starts through the same call as
                // the other device. The second number is the level's time-out plus 5: a time-out
                // of 180 is sent as 185.
                OnlineDataView.RPC("StartGame", OnlineDataView.Target.All, 5.0, OnlineGameData.Online_LevelTimeOut + 5.0);
                OnlineNetwork.Client?.SendOutgoingCommands();
                // Counts the start as a sign of life; otherwise the first ping check would measure
                // silence from an older stamp.
                otherLastSendPing = Time.realtimeSinceStartup;
            }
            if (!OnlineGameData.isAI && _view != null)
            {
                _view.otherPlayerDisconnect = other == PlayerOnlineStatus.Disconnect;
                GameScene.Instance?.Online_Other_SetDisconnect(_view.otherPlayerDisconnect);
            }
            // This player has finished and waits; the match ends as soon as the other has ended,
            // waits too or has dropped. There is no master check, so whichever device sees this
            // state can send the end.
            if (mine == PlayerOnlineStatus.WaitForEnd && other is PlayerOnlineStatus.EndGame or PlayerOnlineStatus.Disconnect or PlayerOnlineStatus.WaitForEnd)
            {
                OnlineDataView.RPC("EndGame", OnlineDataView.Target.All);
                OnlineNetwork.Client?.SendOutgoingCommands();
            }
        }

        /// <summary>
        /// Nothing in this class clears it: a controller sends one start at most, and a rematch
        /// gets a new controller with its fresh scene.
        /// </summary>
        bool _startSent;

        public void OnDisconnected(string cause)
        {
            // One retry routine at a time: RetryConnect clears isConnecting when it is done, and
            // further drops reported while it runs are covered by its loop.
            if (isConnecting) return;
            StartRoutine(RetryConnect());
            GameScene.Instance?.ShowReconnect();
            IsReconect = true;
            isConnecting = true;
        }

        public void OnJoinedRoom()
        {
            if (!IsReconect) return;
            // The state is looked at before the own record is republished. The pattern matches
            // only an int of 2, so a missing room, a missing key or a value of another type does
            // not end the game.
            if (OnlineNetwork.CurrentRoom?.CustomProperties.GetValueOrDefault(OnlineGameData.ROOM_STATE) is 2) _view?.EndGame();
            ReconnectUpdateMyProperties();
            IsReconect = false;
        }

        public void OnJoinRoomFailed(RtError code, string message) => IsReconect = false;

        public void OnPlayerLeftRoom(RealtimePlayer player)
        {
            if (player.IsLocal) return;
            // The opponent who would share the rematch has gone, so an agreed replay is withdrawn.
            OnlineGameData.PvP_ReplayRequest = false;
            // An opponent whose match is already over may leave freely; any other gets the grace
            // period of OtherDisconnect before it counts as dropped.
            if (OnlineGameData.OtherPlayerProperties.status != PlayerOnlineStatus.EndGame) StartRoutine(OtherDisconnect(player));
        }

        public void OnConnectedToMaster() => Debug.Log("Match: master server reached");
        public void OnPlayerEnteredRoom(RealtimePlayer player) => Debug.Log("Match: player entered " + player);
        public void OnLeftRoom()
        {
            if (OnlineGameData.MyPlayerProperties.status != PlayerOnlineStatus.EndGame) Debug.Log("Match: left the room");
        }

        // ---- each frame

        protected override void OnFrame()
        {
            // Returns before the ping and push code: there is no device to ping, and the
            // simulation does its own counting of delaySyncScore.
            if (OnlineGameData.isAI)
            {
                SimulateDisguisedOpponent(Time.deltaTime);
                return;
            }
            if (OnlineGameData.IGameStarted)
            {
                _timeoutCheck += Time.deltaTime;
                _timeoutSend += Time.deltaTime;
                if (_timeoutSend > TIMEOUT_SEND)
                {
                    OnlineDataView.RPC("SendPing", OnlineDataView.Target.Others);
                    _timeoutSend = 0f;
                }
                // The check has its own clock beside the sending one, so a silent opponent is
                // noticed whether or not a ping has just gone out.
                if (_timeoutCheck > TIMEOUT_SEND)
                {
                    CheckPlayerPing();
                    _timeoutCheck = 0f;
                }
                if (startTimeToDisconnect)
                {
                    _TimeToDisconnect -= Time.deltaTime;
                    if (_TimeToDisconnect < 0f)
                    {
                        startTimeToDisconnect = false;
                        // Only the view's flag is set here. The opponent's record keeps its
                        // status, and the next properties report recomputes the flag from that
                        // status.
                        if (_view != null) _view.otherPlayerDisconnect = true;
                    }
                }
            }
            // The first change goes out on the next frame, and later ones within the second are
            // merged. With scores of 100, 150 and 220 in one second, 100 is sent, then 220,
            // because the value is read when it is sent.
            if (delaySyncScore > 0f) delaySyncScore -= Time.deltaTime;
            else if (isScoreChange)
            {
                isScoreChange = false;
                delaySyncScore = 1f;
                OnlineGameData.SetPlayerProperties(null, OnlineGameData.PlayerKeyHashtable.PlayerScore, OnlineGameData.MyPlayerProperties.infor.score);
            }
        }

        // ---- the disguised opponent: its lives, score and power follow the own score, at most once a second

        public float timerUpdateLive, timerAddPower, timerDelayPostScoreAI;
        public bool isUpdateLive2, isUpdateLive1, isUpdateLive0;

        public void SimulateDisguisedOpponent(float dt)
        {
            // Nothing moves once the match is over: the own end, the battle's, or the opponent out of lives.
            if (OnlineGameData.MyPlayerProperties.status == PlayerOnlineStatus.EndGame || global::Game.instance is { hasEnded: true }
                || OnlineGameData.OtherPlayerProperties.infor.life <= 0) return;
            // Both timers advance before the pauses below can return, so lives and power follow
            // elapsed match time and not the number of score steps.
            timerUpdateLive += dt;
            timerAddPower += dt;
            if (timerDelayPostScoreAI > 0f)
            {
                timerDelayPostScoreAI -= dt;
                return;
            }
            if (delaySyncScore > 0f)
            {
                delaySyncScore -= dt;
                return;
            }
            delaySyncScore = 1f;
            var other = OnlineGameData.OtherPlayerProperties;
            int ratio = OnlineGameData.ratioFake;
            // The opponent's score and lives move only after the player has scored; its power
            // below does not depend on this.
            if (isScoreChange)
            {
                isScoreChange = false;
                // A ratio of 100 or more skips the lives steps, so such an opponent can be beaten
                // on score but does not run out of lives here.
                if (ratio < 100 && TryLivesSteps(other, ratio)) return;
                // Never below the player's own score. With an own score of 300, an opponent at 500
                // and a ratio of 80, the base is max(300, 400) = 400 before the random addition,
                // so the opponent's score can also drop.
                int score = Math.Max(OnlineGameData.MyPlayerProperties.infor.score, other.PlayerScore * ratio / 100) + Rand.Range(0, 100);
                other.PlayerScore = score;
                other.infor.score = score;
                if (score >= temp_score)
                {
                    temp_score = score;
                    GameScene.Instance?.Online_UpdateOtherScore(score);
                }
            }
            // The limit is drawn anew on each pass, so power rises at an irregular moment, at the
            // latest when the timer has passed the upper bound.
            if (timerAddPower >= Rand.Range(6, 12))
            {
                timerAddPower = 0f;
                other.PlayerPower += Rand.Range(1, 3);
                GameScene.Instance?.Online_UpdateEnemyPower(other.PlayerPower);
                GameScene.Instance?.Online_SetEnemyShipSprite(other.PlayerShip, other.PlayerSkin);
            }
        }

        /// <summary>Each lives step is tried once a match, from its own moment on; true when the opponent is out of lives.</summary>
        bool TryLivesSteps(OnlinePlayerProperties other, int ratio)
        {
            // The moment is drawn again on each try, so the step falls somewhere in the range and
            // not at a fixed time. It also waits for a score change, since the caller comes here
            // only then.
            if (!isUpdateLive2 && timerUpdateLive >= Rand.Range(20, 40))
            {
                // Marked before the chance is drawn, so a failed draw uses the step up. The higher
                // the ratio, the rarer the loss: at 55 about half of the draws from 10 to 100
                // succeed, at 10 or less they all do.
                isUpdateLive2 = true;
                if (Rand.Range(10, 100) >= ratio) SetOpponentLife(other, 2);
            }
            if (!isUpdateLive1 && timerUpdateLive >= Rand.Range(60, 100))
            {
                isUpdateLive1 = true;
                if (Rand.Range(20, 100) >= ratio) SetOpponentLife(other, 1);
            }
            if (!isUpdateLive0 && timerUpdateLive >= Rand.Range(100, 120))
            {
                isUpdateLive0 = true;
                // Drawn from a lower range than the steps before: at a ratio of 25 about half
                // succeed, and above 50 none can, so a strong opponent keeps its last life.
                if (Rand.Range(0, 50) >= ratio)
                {
                    SetOpponentLife(other, 0);
                    // Out of lives: the match ends as the player's win, and the win is the battle's one result.
                    GameplayController.Online_EndLevelAndWaitForOther();
                    global::Game.instance?.PostTournamentResult(win: true);
                    GameScene.Instance?.ActiveWinPanel(true, true);
                    // Tells the caller to stop, so no score or power is added after the result.
                    // From the next frame the life of 0 keeps the simulation still.
                    return true;
                }
            }
            return false;
        }

        static void SetOpponentLife(OnlinePlayerProperties other, int life)
        {
            other.infor.life = life;
            GameScene.Instance?.Online_UpdateEnemyLive(life);
        }

        public void CheckPlayerPing()
        {
            // Silence is measured in real time. With the last ping 6 seconds old the countdown
            // starts; with one 4 seconds old it stops and is refilled to 10 seconds.
            if (Time.realtimeSinceStartup - otherLastSendPing > TIMEOUT_SEND)
            {
                // A paused opponent may be silent without starting the countdown; one that is
                // already running is not stopped by the pause.
                if (OnlineGameData.OtherPlayerProperties.status != PlayerOnlineStatus.PauseGame) startTimeToDisconnect = true;
            }
            else
            {
                startTimeToDisconnect = false;
                _TimeToDisconnect = 10f;
            }
        }

        public void HandleScoreMessage(int score)
        {
            // Called by GameScene.AddScore with the whole score, not the increase. It only stores
            // and flags the value, so frequent scoring costs no message each; the bar is redrawn
            // at once.
            OnlineGameData.MyPlayerProperties.infor.score = score;
            isScoreChange = true;
            OnlinePlayerScoreBarUI.Instance?.UpdateBar();
        }

        // ---- losing the connection

        public IEnumerator RetryConnect()
        {
            var client = OnlineNetwork.Client;
            if (!OnlineGameData.IGameStarted && client != null) client.AutomaticallySyncScene = false;
            // Up to five tries, 3 seconds apart. The room is checked before and after each wait,
            // so a rejoin ends the loop without another attempt, and a client that is connected
            // but not yet in the room is not restarted.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                if (client != null && !client.IsConnected) client.ReconnectAndRejoin();
                if (OnlineNetwork.InRoom) break;
                yield return new WaitForSeconds(3f);
                if (OnlineNetwork.InRoom) break;
            }
            // Being connected is not enough: without the room the match cannot go on, so either
            // one missing counts as giving up.
            if (!OnlineNetwork.IsConnected || !OnlineNetwork.InRoom) RealDisconect();
            // Reached after success and failure alike, so the reconnect sign goes away and a later
            // drop can start a new retry.
            GameScene.Instance?.HideReconnect();
            isConnecting = false;
        }

        public void RealDisconect()
        {
            // Once either player has ended, the result stands, and a lost connection must not turn
            // it into a drop.
            if (OnlineGameData.MyPlayerProperties.status == PlayerOnlineStatus.EndGame
                || OnlineGameData.OtherPlayerProperties.status == PlayerOnlineStatus.EndGame) return;
            // GameScene.LocalWins lets a player with this status lose to one who has not dropped,
            // whatever the lives and scores.
            OnlineGameData.MyPlayerProperties.status = PlayerOnlineStatus.Disconnect;
            if (_view != null) _view._startGame = false;
            OnlineGameData.SetPlayerProperties(null, OnlineGameData.MyPlayerProperties);
            Time.timeScale = 0f;
            void Back()
            {
                Time.timeScale = 1f;
                LoadingScreen.Load(this, "Tournament", true);
            }
            ConfirmBox.Setup().AddMessageYesClose(Localization.Get("lb_connection_failed"), Localization.Get("lb_check_internet"), Back, "OK", Back);
        }

        public void ReconnectUpdateMyProperties()
        {
            var mine = OnlineGameData.MyPlayerProperties;
            // The scene holds the current lives and score, so they replace whatever the record
            // held during the absence. Without a scene the starting 3 lives and a score of 0 are
            // used; the score is cut to a whole number.
            mine.PlayerLive = GameScene.Instance?.life ?? 3;
            mine.PlayerScore = (int)(GameScene.Instance?.Score ?? 0f);
            OnlineGameData.SetPlayerProperties(null, mine);
        }

        public IEnumerator OtherDisconnect(RealtimePlayer player)
        {
            // Leaves the opponent time to rejoin before its record is changed.
            yield return new WaitForSeconds(5f);
            // An opponent that has taken its place back in the meantime is not gone.
            if (OnlineNetwork.CurrentRoom?.GetPlayer(player.ActorNumber) is { IsInactive: false }) yield break;
            var other = OnlineGameData.OtherPlayerProperties;
            other.status = PlayerOnlineStatus.Disconnect;
            // Written for the other player's record by the device that stayed, since the one that
            // left cannot report its own drop.
            OnlineGameData.SetPlayerProperties(player, other);
        }

        // ---- the end of the match

        public void RematchButtonEvent()
        {
            // GameScene.OnClickRematch tests this same limit and the same request flag to choose
            // the waiting label, so a change here must be made there too.
            if (OnlineGameData.Remath_Count < 6)
            {
                // The answer goes to both devices, as both must replay; a request goes only to the
                // one who has to answer.
                if (Rematch_isReciveRequest) OnlineDataView.RPC("ReplyReplay", OnlineDataView.Target.All);
                else OnlineDataView.RPC("RequestReplay", OnlineDataView.Target.Others);
                return;
            }
            ConfirmBox.Setup().AddMessageOK(Localization.Get("tit_warning"),
                string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("lb_rematch_limited"), 5));
        }

        public void QuicklyMatch()
        {
            Disconnect();
            // Static, so the wish for a quick match outlives this scene and can be read after the
            // tournament scene has loaded.
            OnlineGameData.quick_rematch = true;
            WaitingBox.Setup();
            StartRoutine(WaitUntilLeaveRoom());
        }

        public IEnumerator WaitUntilLeaveRoom()
        {
            for (int i = 0; i < 10; i++)
            {
                // Real time is needed because the end panel sets the time scale to 0. The wait
                // lasts 10 seconds at most, and the tournament loads even if the client still
                // reports a connection.
                yield return new WaitForSecondsRealtime(1f);
                if (!OnlineNetwork.IsConnected) break;
            }
            // The lobby of a quick match is the tournament scene's.
            SceneManager.LoadScene("Tournament");
        }

        public void OnClickQuitGame() => OnlineDataView.RPC("QuitGame", OnlineDataView.Target.All);

        public void Disconnect() => OnlineNetwork.Client?.Disconnect();
        public bool CheckBalance() => true;
        public void TimeOutDisconnect() => _timeoutDis = true;
        public void UpdateCurrentLevel(int level)
        {
            if (LevelText != null) LevelText.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public void ChangeCurrentPlayerLife(int life)
        {
            OnlineDataView.RPC("UpdateOtherLife", OnlineDataView.Target.Others, life);
            OnlineGameData.SetPlayerProperties(null, OnlineGameData.PlayerKeyHashtable.PlayerLive, life);
        }

        public void ChangeCurrentPlayerPower(int power) => OnlineGameData.SetPlayerProperties(null, OnlineGameData.PlayerKeyHashtable.PlayerPower, power);

        public void ChangeCurrentPlayerShip(int shipId)
        {
            this.shipId = shipId;
            OnlineGameData.SetPlayerProperties(null, OnlineGameData.PlayerKeyHashtable.PlayerShip, shipId);
        }

        protected override void OnDestroy()
        {
            var mine = OnlineGameData.MyPlayerProperties;
            // A replay reloads the scene in the same room, so destruction is then no departure. In
            // other cases a match that has not ended is published as dropped, which must happen
            // before the room is left below.
            if (!OnlineGameData.PvP_ReplayRequest && mine.status != PlayerOnlineStatus.EndGame)
            {
                mine.status = PlayerOnlineStatus.Disconnect;
                OnlineGameData.SetPlayerProperties(null, mine);
            }
            Time.timeScale = 1f;
            OnlineGameData.IsUpdateValueAfterMatch = false;
            if (!OnlineGameData.PvP_ReplayRequest && OnlineNetwork.Client is { } client)
            {
                // The room is left before the connection closes, as leaving needs the connection;
                // the place is kept as inactive.
                client.LeaveRoom(becomeInactive: true);
                if (client.IsConnected) client.Disconnect();
            }
            // A newer controller may already have taken Instance in its Awake, and its entry must
            // not be wiped by the old one.
            if (Instance == this) Instance = null;
        }

        internal static void ResetForTests() => Instance = null;
    }
}
