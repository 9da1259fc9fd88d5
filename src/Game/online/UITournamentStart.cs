using Ironvale.Engine;
using Ironvale.Services.Realtime;

/// <summary>
/// The tournament round's start screen: the round's level and what it is about, the start that searches online for
/// an opponent at the tournament's stake, and the entries with fees of their own. Opening it readies the
/// tournament's save slot.
/// </summary>
public class UITournamentStart : Component
{
    public const int TournamentAreaPoints = 20;

    public BBUIView? view;
    public Text? levelTitle, levelDescription;
    public BBUIButton? btnStart, btnClose;
    /// <summary>Plays the round against the computer when there are no online services to search.</summary>
    public TournamentLadder? offlineRound;
    /// <summary>The entries, shown only while the services can be searched.</summary>
    public SceneObject? entries;

    protected override void Start()
    {
        btnStart?.OnPointerClickCallBack_Completed.AddListener(OnClickStart);
        btnClose?.OnPointerClickCallBack_Completed.AddListener(OnClickClose);
        view?.HideBehavior.onCallback_Completed.AddListener(OnHide);
    }

    protected override void OnDestroy()
    {
        btnStart?.OnPointerClickCallBack_Completed.RemoveListener(OnClickStart);
        btnClose?.OnPointerClickCallBack_Completed.RemoveListener(OnClickClose);
        view?.HideBehavior.onCallback_Completed.RemoveListener(OnHide);
    }

    protected override void OnEnable()
    {
        FillTournamentLadder();
        CampaignData.SetSaveSlot(CampaignData.TOURNAMENT_SAVE_SLOT);
        CampaignData.Load();
        entries?.SetActive(OnlineNetwork.Client != null);
    }

    public void ShowView()
    {
        SceneObject.SetActive(true);
        view?.ShowView();
    }

    public void FillTournamentLadder()
    {
        if (TournamentData.GetOpponent(0) == null) return;
        var level = getLevelToLoad();
        if (level == null) return;
        if (levelDescription != null) levelDescription.Text = Localization.Get(level.levelDescription);
        if (levelTitle != null) levelTitle.Text = Localization.Get(level.levelTitle);
    }

    public TournamentData.LevelData? getLevelToLoad() => TournamentRound.LevelToLoad();

    /// <summary>Searches for the round's opponent at the tournament's stake; the master's start loads the match.</summary>
    public void OnClickStart()
    {
        var lobby = OnlineGameLobbyController.Instance;
        if (lobby == null || lobby.IsDestroyed || OnlineNetwork.Client == null)
        {
            offlineRound?.PlayNextRound();
            return;
        }
        lobby.callbackStartGame = TournamentRound.MasterStart;
        OnlineGameData.Earn_AreaPoint = OnlineGameData.Lose_AreaPoint = TournamentAreaPoints;
        lobby.ButtonEvent_ConnecRoom(0);
    }

    public void OnClickClose() => view?.HideView();

    public void OnHide() => SceneObject.SetActive(false);

    public void Reset()
    {
        TournamentData.Reset();
        FillTournamentLadder();
    }

    public void ContinueIfTournamentFinished()
    {
        if (!TournamentData.HasWonTournament()) return;
        TournamentData.FinishTournament();
        LoadingScreen.Load(this, "Tournament", true);
    }
}

/// <summary>One entry of the entry buttons: its fee, what a win brings and the league points at stake.</summary>
public sealed class PvPEntryButtonInfo
{
    public PvPFeeType type;
    public BBUIButton? btn;
    public int cost;
    public int reward;
    public int pvpPoint;
    public Text? txtCost, txtReward, txtPvP;
}

/// <summary>
/// Entries to an online round, each with its fee, reward and points; a free entry, while the fee in force is in
/// coins, is paid for by watching a rewarded advertisement.
/// </summary>
public class PvPEntryButton : Component
{
    public PvPEntryButtonInfo[] entryButton = [];
    /// <summary>What the lobby runs when the match may start. Left empty the search finds an opponent but starts
    /// nothing; the tournament's start screen gives it the round's start so the match loads.</summary>
    public Action? startGame;

    protected override void Start()
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < entryButton.Length; i++)
        {
            int index = i;
            var e = entryButton[i];
            e.btn?.OnPointerClickCallBack_Completed.AddListener(() => OnClickEntryButton(index));
            if (e.cost > 0 && e.txtCost != null) e.txtCost.Text = e.cost.ToString(ci);
            if (e.txtReward != null) e.txtReward.Text = e.reward.ToString(ci);
            if (e.txtPvP != null) e.txtPvP.Text = e.pvpPoint.ToString(ci);
        }
    }

    public void OnClickEntryButton(int i)
    {
        if (!MainMenu.HasInternet())
        {
            ConfirmBox.Setup().AddMessageOK(Localization.Get("tit_error"), Localization.Get("lb_check_internet"));
            return;
        }
        if (i < 0 || i >= entryButton.Length) return;
        var e = entryButton[i];
        if (OnlineGameData.FeeType == PvPFeeType.COIN && e.cost == 0)
        {
            MyAPI.Advertisements.Ins?.ShowRewardedVideo(watched =>
            {
                if (watched && !IsDestroyed) Enter(e);
            });
            return;
        }
        Enter(e);
    }

    void Enter(PvPEntryButtonInfo e)
    {
        OnlineGameData.FeeType = e.type;
        OnlineGameData.Earn_Coin = e.reward;
        OnlineGameData.CoinEntryFee = e.cost;
        OnlineGameData.Earn_AreaPoint = OnlineGameData.Lose_AreaPoint = e.pvpPoint;
        if (e.type is PvPFeeType.COIN or PvPFeeType.GEM) OnlineGameData.CoinDefault = e.cost;
        var lobby = OnlineGameLobbyController.Instance;
        if (lobby == null || lobby.IsDestroyed) return;
        lobby.callbackStartGame = startGame ?? (() => { });
        lobby.ButtonEvent_ConnecRoom(e.cost);
    }
}

/// <summary>The online match's constants.</summary>
public static class ConfigOnlineGame
{
    public const int Online_Live = 3;
}

/// <summary>
/// Follows the multiplayer client in a scene: copies player-property changes into the match records and, on the
/// master before the match has started, sends at once when both players are ready for the level.
/// </summary>
public class SceneKeepPhoton : Component, IRealtimeCallbacks
{
    RealtimeClient? listening;

    protected override void OnEnable() => Listen();

    // The client is made when the services answer, which may be after the scene was built.
    protected override void OnFrame()
    {
        if (listening != OnlineNetwork.Client) Listen();
    }

    void Listen()
    {
        listening?.RemoveCallbackTarget(this);
        listening = OnlineNetwork.Client;
        listening?.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        listening?.RemoveCallbackTarget(this);
        listening = null;
    }

    public void OnPlayerPropertiesUpdate(RealtimePlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        // A made-up opponent's card is not overwritten by anyone else's report.
        if (OnlineGameData.isAI) return;
        OnlineGameData.UpdatePlayerPropertiesOnChange(new object?[] { player, changed });
        if (OnlineNetwork.IsMasterClient && !OnlineGameData.IGameStarted
            && OnlineGameData.MyPlayerProperties.status == PlayerOnlineStatus.ReadyToStartLevel
            && OnlineGameData.OtherPlayerProperties.status == PlayerOnlineStatus.ReadyToStartLevel)
            OnlineNetwork.Client?.SendOutgoingCommands();
    }

    public void OnConnectedToMaster() => Debug.Log("SceneKeepPhoton: connected to master");
    public void OnJoinedRoom() => Debug.Log("SceneKeepPhoton: joined room");
    public void OnLeftRoom() => Debug.Log("SceneKeepPhoton: left room");
    public void OnDisconnected(string cause) => Debug.Log("SceneKeepPhoton: disconnected: " + cause);
    public void OnPlayerEnteredRoom(RealtimePlayer player) => Debug.Log("SceneKeepPhoton: player entered");
    public void OnPlayerLeftRoom(RealtimePlayer player) => Debug.Log("SceneKeepPhoton: player left");
}
