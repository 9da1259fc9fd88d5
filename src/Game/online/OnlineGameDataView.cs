/*
 * Carries a match between two devices as named calls and runs its clock on this one.
 * OnlineDataView records and sends calls; on the receiving side OnRpc asks Refusal about sender
 * and arguments, and Receive then dispatches what passed. StartGame sets the clock and starts the
 * countdown, after which OnFrame shows the remaining time until it runs out, and DoEndGame adds up
 * the result and publishes it. Both classes work on the static records in OnlineGameData. A new
 * message needs a case in Refusal as well as in Receive, since an unknown name is refused.
 */
using System.Collections;
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Services.Realtime;

namespace MyPvP
{
    /// <summary>The match scene's networked view as senders use it: named remote calls to All, Others or OthersBuffered.</summary>
    public class OnlineDataView
    {
        /// <summary>
        /// Each value equals its RpcTarget counterpart, because RPC converts between the two with a
        /// plain cast.
        /// </summary>
        public enum Target { All = RpcTarget.All, Others = RpcTarget.Others, OthersBuffered = RpcTarget.OthersBuffered }

        /// <summary>Calls sent, oldest first.</summary>
        public readonly List<(string method, Target target, object[] args)> sent = new();

        public void RPC(string method, Target target, params object[] args)
        {
            // Recorded whether or not a client exists, so the list also shows calls that went
            // nowhere.
            sent.Add((method, target, args));
            OnlineNetwork.Client?.Rpc(method, (RpcTarget)target, args);
        }
    }

    /// <summary>
    /// Receives every match message: the start and end of the match, pings, pause and disconnection notices, rematch and
    /// quit, and the opponent's mirrored build, cancel and stance orders, applied to this device's enemy side. A
    /// message is taken only from the other player of the room; "StartGame" only from the master client; a mirrored
    /// unit kind only when it is one of the six buildable kinds. Anything else is dropped and logged.
    /// </summary>
    public class OnlineGameDataView : Component, IRealtimeRpcReceiver
    {
        /// <summary>Longest match clock a start may carry, in seconds.</summary>
        public const double MaxClock = 3600;

        public OnlineGameController? _controller;
        public SceneObject? Panel_LiveCount;
        public Text? Text_LiveNum, Text_LiveScore;
        public bool otherPlayerDisconnect;
        public bool _isStartGameCall;
        /// <summary>
        /// Seconds left for a start to arrive. OnFrame counts it down by the frame time, and it is
        /// replaced by Tuvo.StopValue once the match starts or the watchdog fires.
        /// </summary>
        public float _startGameTimeOut = 30f;
        public Text? countDownTimeText;
        public bool _endTextEffect;
        /// <summary>
        /// The own status as it was when the app was paused, put back on return unless the battle
        /// has ended meanwhile.
        /// </summary>
        public PlayerOnlineStatus _currentTempStatus;
        public bool _startGame;
        /// <summary>
        /// Set once this side's battle is over. OnApplicationPause reads it to choose the status to
        /// return to.
        /// </summary>
        public bool _endGame;
        public int _temp_otherScore;
        /// <summary>
        /// Lowest life count reported so far. Starting at the largest int makes the first report
        /// count and keeps the "no lives left" test in OnFrame false until then.
        /// </summary>
        public int _temp_otherLive = int.MaxValue;
        public bool _isReplyReplay;
        bool _watchdogFired;
        Tween? _clockTween;

        /// <summary>Messages dropped, newest last (their reason).</summary>
        public readonly List<string> dropped = new();

        /// <summary>
        /// Each device counts from its own start, so these values cannot be compared between
        /// devices; that is why a start message carries offsets and not points in time.
        /// </summary>
        static double Now => Time.realtimeSinceStartup;

        /// <summary>
        /// The component registers itself only here, so the client must exist by the time it is
        /// enabled.
        /// </summary>
        protected override void OnEnable() => OnlineNetwork.Client?.AddRpcReceiver(this);
        protected override void OnDisable() => OnlineNetwork.Client?.RemoveRpcReceiver(this);

        public void OnRpc(RealtimePlayer sender, string method, object?[] args)
        {
            var why = Refusal(sender, method, args);
            if (why != null)
            {
                dropped.Add(method + ": " + why);
                Debug.LogWarning("Match message " + method + " dropped: " + why);
                return;
            }
            Receive(method, args);
        }

        /// <summary>Why a message may not be taken, or null.</summary>
        string? Refusal(RealtimePlayer sender, string method, object?[] args)
        {
            // A call to All runs here at once, from the local player; any other comes from the room's other player.
            var other = OnlineNetwork.OtherPlayer;
            // Only the sender test is waived for local calls; their method and arguments are
            // checked below like any other. With no other player known, every remote message is
            // refused.
            if (!sender.IsLocal && (other == null || sender.ActorNumber != other.ActorNumber)) return "not from the other player of the room";
            switch (method)
            {
                case "StartGame":
                    if (!sender.IsMasterClient) return "the match clock comes only from the master client";
                    // A second start would set new times and run a second countdown beside the
                    // first.
                    if (_isStartGameCall) return "the match has started already";
                    // The range is written as a negated "all hold", so NaN is refused too, since
                    // comparisons with it are false. Offsets 3 and 183 pass, 10 and 5 do not, and
                    // a boxed int 3 fails because the type must be double.
                    if (args.Length != 2 || args[0] is not double start || args[1] is not double end
                        || !(start >= 0 && start <= end && end <= MaxClock)) return "bad match clock";
                    return null;
                case "BuildPopulation" or "CancelButton":
                    return args.Length == 1 && args[0] is int kind && Hud.buttonKinds.Contains((Unit.Type)kind) ? null : "not a buildable unit kind";
                case "UpdateOtherLife" or "UpdateOtherScore" or "UpdateOtherPower" or "UpdateOtherChat":
                    return args.Length == 1 && args[0] is int ? null : "bad argument";
                case "UpdateOtherShipSprite":
                    return args.Length == 2 && args[0] is int && args[1] is int ? null : "bad arguments";
                case "EndGame" or "SendPing" or "OtherDisconectedTimeOut" or "OtherPause" or "RequestReplay" or "ReplyReplay"
                    or "QuitGame" or "Defend" or "Attack" or "Garrison":
                    return args.Length == 0 ? null : "unexpected arguments";
                default:
                    return "no such message";
            }
        }

        /// <summary>
        /// The casts and null-forgiving marks rely on Refusal having checked count and types, so
        /// this may be called only after it has returned null.
        /// </summary>
        void Receive(string method, object?[] args)
        {
            switch (method)
            {
                case "StartGame": StartGame((double)args[0]!, (double)args[1]!); break;
                case "EndGame": EndGame(); break;
                // Stores when the ping arrived on this device's clock, as the message itself
                // carries no time.
                case "SendPing": if (_controller != null) _controller.otherLastSendPing = (float)Now; break;
                case "OtherDisconectedTimeOut": OtherDisconectedTimeOut(); break;
                case "OtherPause": OtherPause(); break;
                case "UpdateOtherLife": UpdateOtherLife((int)args[0]!); break;
                case "RequestReplay": RequestReplay(); break;
                case "ReplyReplay": ReplyReplay(); break;
                case "QuitGame": GameScene.Instance?.Online_QuickButton_Active(true); break;
                case "BuildPopulation": Mirror(method, t => t.QueueUnit((Unit.Type)(int)args[0]!)); break;
                case "CancelButton": Mirror(method, t => t.DeQueueUnit((Unit.Type)(int)args[0]!)); break;
                case "Defend": Mirror(method, t => t.Defend()); break;
                case "Attack": Mirror(method, t => t.Attack()); break;
                case "Garrison": Mirror(method, t => t.Garrison()); break;
                case "UpdateOtherScore": UpdateOtherScore((int)args[0]!); break;
                case "UpdateOtherShipSprite": GameScene.Instance?.Online_SetEnemyShipSprite((int)args[0]!, (int)args[1]!); break;
            }
        }

        /// <summary>A mirrored order on this device's enemy side, under that side's own rules; ignored with no battle.</summary>
        static void Mirror(string method, Action<Team> order)
        {
            Debug.LogError("RPC " + method);
            var enemy = Game.instance?.enemyTeam;
            if (enemy != null) order(enemy);
        }

        // ---- the start and the clock

        public void StartGame(double startTime, double endTime)
        {
            // Both devices run this method, but only the master client writes the room's state.
            if (OnlineNetwork.IsMasterClient) OnlineNetwork.Client?.SetRoomProperties(new Dictionary<string, object?> { [OnlineGameData.ROOM_STATE] = 1 });
            _isStartGameCall = true;
            _startGameTimeOut = Tuvo.StopValue;
            // Arriving at 50 with offsets 3 and 183, the match starts at 53 and ends at 233, which
            // leaves 180 seconds of play.
            OnlineGameData.StartTime = Now + startTime;
            OnlineGameData.EndTime = Now + endTime;
            if (countDownTimeText != null && GameScene.Instance?.countDownTimeText != null)
            {
                countDownTimeText = GameScene.Instance.countDownTimeText;
                countDownTimeText.SceneObject.SetActive(true);
                countDownTimeText.SceneObject.Parent?.SetActive(true);
            }
            // The status is changed before the push, because the push sends the record as it
            // stands.
            OnlineGameData.MyPlayerProperties.status = PlayerOnlineStatus.PlayGame;
            OnlineGameData.SetPlayerProperties(null, OnlineGameData.MyPlayerProperties);
            StartRoutine(DoStartGame());
            otherPlayerDisconnect = false;
            if (OnlineNetwork.Client != null) OnlineNetwork.Client.AutomaticallySyncScene = true;
        }

        public IEnumerator DoStartGame()
        {
            // Looks at the clock five times a second. The cast drops the fraction, so 2.7 seconds
            // left shows "2" and the last second shows "0".
            while (OnlineGameData.StartTime - Now > 0)
            {
                GameScene.Instance?.Online_MainText_SetText(((int)(OnlineGameData.StartTime - Now)).ToString(CultureInfo.InvariantCulture));
                yield return new WaitForSeconds(0.2f);
            }
            OnlineGameData.IGameStarted = true;
            if (OnlineNetwork.Client != null) OnlineNetwork.Client.AutomaticallySyncScene = false;
            GameScene.Instance?.Online_MainText_SetText("");
            // Opens the clock part of OnFrame, which returns early until this is true.
            _startGame = true;
            _endGame = false;
        }

        /// <summary>The clock text: whole minutes and seconds of the remainder, "00:00" once past.</summary>
        public static string ClockText(double remaining)
        {
            if (remaining < 0) return "00:00";
            // 125.9 seconds become 125 and read "02:05". Minutes do not roll over into hours, so
            // the longest clock of 3600 reads "60:00".
            int whole = (int)remaining;
            return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
        }

        protected override void OnFrame()
        {
            // Runs only while no start has come, and fires once. It does not wait out the time
            // when the opponent's record already says Disconnect.
            if (!_isStartGameCall && !_watchdogFired)
            {
                if (!float.IsNegativeInfinity(_startGameTimeOut)) _startGameTimeOut -= Time.deltaTime;
                if (_startGameTimeOut <= 0f || OnlineGameData.OtherPlayerProperties.status == PlayerOnlineStatus.Disconnect)
                    StartWatchdogFired();
            }
            if (!_startGame) return;
            if (countDownTimeText != null)
            {
                double remaining = OnlineGameData.EndTime - Now;
                countDownTimeText.Text = ClockText(remaining);
                // The flag keeps the tween from being started anew in each of the last frames. It
                // loops without end, so it has to be killed when the clock runs out.
                if (remaining < 10 && !_endTextEffect)
                {
                    _endTextEffect = true;
                    _clockTween = Tween.Scale(countDownTimeText.SceneObject.Transform, new System.Numerics.Vector3(0.2f, 1.3f, 1f), 1f).SetLoops(-1, LoopType.Yoyo);
                }
            }
            var mine = OnlineGameData.MyPlayerProperties.status;
            if (OnlineGameData.EndTime <= Now)
            {
                _startGame = false;
                _clockTween?.Kill();
                if (!_endGame && mine == PlayerOnlineStatus.EndGame) _endGame = true;
            }
            // Still reached in the frame in which the clock runs out, but not after it, because
            // _startGame is false by then. Until this player's own status is EndGame, an opponent
            // who is out or gone changes nothing here.
            if ((_temp_otherLive <= 0 || otherPlayerDisconnect) && mine == PlayerOnlineStatus.EndGame) _endGame = true;
        }

        void StartWatchdogFired()
        {
            // Set first, so that OnFrame does not come back here and open another box while this
            // one waits.
            _watchdogFired = true;
            _startGameTimeOut = Tuvo.StopValue;
            var rpc = _controller?.OnlineDataView;
            rpc?.RPC("OtherDisconectedTimeOut", OnlineDataView.Target.OthersBuffered);
            // Pushes the queued notice out before the game's time is stopped.
            OnlineNetwork.Client?.SendOutgoingCommands();
            Time.timeScale = 0f;
            if (_controller != null) _controller._timeoutDis = true;
            // Serves both the OK button and closing the box. The time scale goes back to 1 before
            // loading, or the next scene would begin with its time stopped.
            void Back()
            {
                Time.timeScale = 1f;
                if (_controller != null) LoadingScreen.Load(_controller, "Tournament", true);
            }
            ConfirmBox.Setup().AddMessageYesClose(Localization.Get("tit_info"), Localization.Get("Other player is disconnected"), Back,
                Localization.Get("btn_ok"), Back);
        }

        // ---- the end

        public void EndGame()
        {
            // Reached by the message and also on return from a pause. The steps share one try, so
            // an InvalidOperationException in one is logged and skips those after it.
            try
            {
                if (OnlineNetwork.InRoom) OnlineNetwork.Client!.SetRoomProperties(new Dictionary<string, object?> { [OnlineGameData.ROOM_STATE] = 2 });
                GameplayController.Online_EndLevelAndWaitForOther();
                GameScene.Instance?.ActiveWinPanel(true, true);
            }
            catch (InvalidOperationException e)
            {
                Debug.LogError(e.Message);
            }
        }

        /// <summary>
        /// The end of this device's battle: the life bonus, the wait for the other player, this player's final card
        /// (WaitForEnd), then the end panel. The battle stops the game's time when it ends, so the waits are real time.
        /// </summary>
        public IEnumerator DoEndGame(bool isTimeOut)
        {
            // Set before the first wait, so that a pause during the waits below returns to
            // WaitForEnd and not to the earlier status.
            _endGame = true;
            GameplayController.Online_EndLevelAndWaitForOther();
            var scene = GameScene.Instance;
            if (isTimeOut && !OnlineGameData.isAI)
            {
                // Up to ten checks, one second apart; with a connection at the first check there
                // is no wait at all.
                for (int i = 0; i < 10 && !CheckConnection(); i++)
                {
                    scene?.Online_MainText_SetText(Localization.Get("lb_scoreRetryFailed"));
                    scene?.Online_MainText_Active(true);
                    yield return new WaitForSecondsRealtime(1f);
                }
                scene?.Online_MainText_Active(false);
                // Still offline after the retries: the match is given up here, with no final card
                // and no end panel.
                if (!CheckConnection())
                {
                    _controller?.RealDisconect();
                    yield break;
                }
            }
            int lives = scene?.life ?? 0;
            // Three lives left give 3 * 5000 = 15000. With none left, the panel and its waits are
            // skipped.
            int bonus = lives * OnlineGameData.Score_Online_LiveScore;
            var other = OnlineGameData.OtherPlayerProperties;
            if (bonus > 0)
            {
                if (Text_LiveNum != null) Text_LiveNum.Text = lives.ToString(CultureInfo.InvariantCulture) + "X";
                if (Text_LiveScore != null) Text_LiveScore.Text = "=" + bonus.ToString(CultureInfo.InvariantCulture) + " " + Localization.Get("Score");
                Panel_LiveCount?.SetActive(true);
                yield return new WaitForSecondsRealtime(4f);
                Panel_LiveCount?.SetActive(false);
                // Copy updates the opponent's record in place, so this sees changes that came in
                // during the four seconds above.
                if (other.status is not (PlayerOnlineStatus.Disconnect or PlayerOnlineStatus.EndGame))
                {
                    scene?.Online_MainText_SetText(Localization.Get("WAITING OTHER PLAYER"));
                    scene?.Online_MainText_Active(true);
                    yield return new WaitForSecondsRealtime(2f);
                }
            }
            var mine = OnlineGameData.MyPlayerProperties;
            mine.status = PlayerOnlineStatus.WaitForEnd;
            // The fraction of the score is dropped: 1234.8 with two lives left gives 10000 + 1234
            // = 11234. Score and life must be in the card before the push below.
            mine.infor.score = bonus + (int)(scene?.Score ?? 0f);
            mine.infor.life = lives;
            OnlineGameData.SetPlayerProperties(null, mine);
            // The life bonus of a disguised opponent is added on this device: a score of 8000 with
            // 2 lives becomes 18000. A negative life count adds nothing. The sum is added in
            // place, so a second run would count the bonus twice.
            if (OnlineGameData.isAI) other.infor.score += OnlineGameData.Score_Online_LiveScore * Math.Max(0, other.infor.life);
            OnlinePlayerScoreBarUI.Instance?.UpdateBar();
            yield return new WaitForSecondsRealtime(3f);
            scene?.Online_MainText_Active(false);
            GameScene.Instance?.ActiveWinPanel(true, true);
        }

        /// <summary>
        /// The answer to the notice StartWatchdogFired sends. The game's time stands still until
        /// the box is closed, and this side then carries on without loading another scene.
        /// </summary>
        void OtherDisconectedTimeOut()
        {
            Time.timeScale = 0f;
            if (_controller != null) _controller._timeoutDis = true;
            void Resume() => Time.timeScale = 1f;
            ConfirmBox.Setup().AddMessageYesClose(Localization.Get("tit_info"), Localization.Get("Other player is disconnected"), Resume,
                Localization.Get("btn_ok"), Resume);
        }

        void OtherPause()
        {
            var other = OnlineGameData.OtherPlayerProperties;
            // An opponent who has finished stays finished when the app goes to the background;
            // otherwise DoEndGame would show the waiting text for a player who is done.
            if (other.status != PlayerOnlineStatus.EndGame) other.status = PlayerOnlineStatus.PauseGame;
        }

        void UpdateOtherLife(int life)
        {
            // Lives only go down: after reports of 3, 2 and 3 the value stays 2, so a repeated or
            // late message cannot bring a life back.
            if (life < _temp_otherLive) _temp_otherLive = life;
        }

        void UpdateOtherScore(int score)
        {
            // Only a higher score counts, which drops repeated and late reports. The mark starts
            // at 0, so a report of 0 changes nothing.
            if (score <= _temp_otherScore) return;
            _temp_otherScore = score;
            OnlineGameData.OtherPlayerProperties.infor.score = score;
            GameScene.Instance?.Online_UpdateOtherScore(score);
            OnlinePlayerScoreBarUI.Instance?.UpdateBar();
        }

        void RequestReplay()
        {
            GameScene.Instance?.Online_RematchButton(Localization.Get("Rematch_Accept"), Color.Red, true, false);
            // Only notes the wish and offers the accept button; scores and statuses are reset when
            // ReplyReplay arrives.
            if (_controller != null) _controller.Rematch_isReciveRequest = true;
        }

        void ReplyReplay()
        {
            // A second reply must not raise the rematch count or reset the controller again.
            if (_isReplyReplay) return;
            OnlineGameData.Remath_Count++;
            _controller?.Reset();
            // Assigned after the controller's Reset, so these values stand whatever that call did
            // to them.
            OnlineGameData.PvP_ReplayRequest = true;
            OnlineGameData.MyPlayerProperties.infor.score = 0;
            OnlineGameData.OtherPlayerProperties.infor.score = 0;
            OnlineGameData.MyPlayerProperties.status = PlayerOnlineStatus.ReadyToPlay;
            OnlineGameData.OtherPlayerProperties.status = PlayerOnlineStatus.ReadyToPlay;
            if (OnlineNetwork.Client != null) OnlineNetwork.Client.AutomaticallySyncScene = false;
            _isReplyReplay = true;
        }

        /// <summary>The app lost (true) or regained the foreground.</summary>
        public void OnApplicationPause(bool paused)
        {
            if (paused)
            {
                // Saved before PauseGame overwrites it. The changed record is not pushed here; the
                // opponent learns of the pause from the "OtherPause" call, sent out at once
                // because the app may stop running.
                _currentTempStatus = OnlineGameData.MyPlayerProperties.status;
                _controller?.OnlineDataView.RPC("OtherPause", OnlineDataView.Target.OthersBuffered);
                OnlineNetwork.Client?.SendOutgoingCommands();
                OnlineGameData.MyPlayerProperties.status = PlayerOnlineStatus.PauseGame;
                return;
            }
            // A match against the disguised opponent needs no room, so a missing one counts as a
            // lost connection only otherwise. While the controller is still connecting, nothing is
            // given up.
            if (!OnlineNetwork.InRoom && !OnlineGameData.isAI)
            {
                if (_controller != null && !_controller.isConnecting)
                {
                    _controller.RealDisconect();
                    GameScene.Instance?.Online_QuickButton_Active(true);
                }
            }
            else if (OnlineNetwork.InRoom && OnlineNetwork.CurrentRoom!.CustomProperties.GetValueOrDefault(OnlineGameData.ROOM_STATE) is 2)
            {
                GameScene.Instance?.Online_QuickButton_Active(true);
                // The match ended while this device was away, so the same ending runs now as for
                // the message.
                EndGame();
            }
            OnlineGameData.MyPlayerProperties.status = _endGame ? PlayerOnlineStatus.WaitForEnd : _currentTempStatus;
            // A full push, so that the status put back here replaces the PauseGame the opponent's
            // device has noted.
            OnlineGameData.SetPlayerProperties(null, OnlineGameData.MyPlayerProperties);
        }

        /// <summary>True with internet, a connected client and a room.</summary>
        public static bool CheckConnection() => OnlineNetwork.IsConnected && OnlineNetwork.InRoom;
    }

    public static class GameplayController
    {
        public static void Online_EndLevelAndWaitForOther() { }
    }
}
