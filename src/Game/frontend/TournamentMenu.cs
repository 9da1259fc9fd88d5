using System.Collections;
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The tournament scene's controller: loads the wallet and the tournament, caches the portraits the ladder draws,
/// switches the round panel between the wait for the next tournament and the running round, shows a finished
/// tournament's result, pays gems to skip the wait and leads back to the menu or to the shop.
/// </summary>
public class TournamentMenu : Component
{
    /// <summary>Portrait name (first letter upper case) to portrait; the ladder reads it and loads what it lacks itself.</summary>
    public static Dictionary<string, SceneObject> avatars = new();

    /// <summary>The platform games-service events of a tournament start and of a paid skip (opaque identifiers).</summary>
    public static string startTournamentEvent = "CgkI_start_tournament", skipWaitEvent = "CgkI_skip_wait";

    public SceneObject? tournamentBoard, timerScreen, startScreen, mainCanvas, winLossCanvas, backButton, topRightMenu, tournamentMusic;
    public TournamentLadder? ladder;
    public UITournamentStart? uiStart;
    public AvatarSelectMenu? avatarMenu;
    public ResumeBoard? resumeBoard;
    /// <summary>The header's title: beside the round plate while a tournament runs, centred otherwise.</summary>
    public RectTransform? headerTitle;

    protected override void Start()
    {
        Time.timeScale = 1f;
        ShopData.Load();
        TournamentData.Load();
        ShowRelevantScreen();
        Debug.Log("Is in tournament mode: " + (CampaignData.IsInTournamentMode() ? "True" : "False"));
        var names = Enum.GetNames<Personality.Type>().Concat(Enum.GetNames<TournamentData.AvatarType>());
        foreach (var name in names) StartRoutine(LoadSprite(PortraitArt.KeyOf(name)));
    }

    /// <summary>Asks for one portrait and stores it once the request is done; a missing one ("None") stores nothing.</summary>
    public IEnumerator LoadSprite(string imageName)
    {
        yield return null;
        if (Templates.Get(PortraitArt.ProfileFolder + imageName) is { } picture) avatars[imageName] = picture;
    }

    public void Back() => Load("MainMenu", true);

    public void OpenAchievements() => Load("Achievements", true);

    public void OpenShop()
    {
        Shop.shouldOpenGemShop = true;
        Load("Shop", false);
    }

    void Load(string scene, bool image)
    {
        if (SceneManager.Registry.Has(scene)) LoadingScreen.Load(this, scene, image);
        else MainMenu.NotYet();
    }

    /// <summary>Pays one gem per whole minute left to end the wait; short of gems, the gem shop opens instead.</summary>
    public void SkipTimer()
    {
        int cost = TournamentData.GemCostToSkip();
        ShopData.Load();
        if (ShopData.gems < cost)
        {
            OpenShop();
            return;
        }
        ShopData.SpendGems(cost);
        TournamentData.SkipWaiting();
        BrakmorAnalytics.ReportEvent("Skip Wait", skipWaitEvent, cost);
        ShowRelevantScreen();
    }

    public void StartTournament(int difficulty)
    {
        TournamentData.StartTournament(difficulty);
        BrakmorAnalytics.ReportEvent("Start Tournament", startTournamentEvent);
    }

    /// <summary>The main screen with its music; the round panel shows the running round, else the wait; a result not yet seen shows over it.</summary>
    public void ShowRelevantScreen()
    {
        mainCanvas?.SetActive(true);
        tournamentMusic?.SetActive(true);
        var state = TournamentData.GetTournamentState();
        if (state == TournamentData.STATE.IN_PROGRESS) ShowStartScreen();
        else ShowTimerScreen();
        RefreshLadder();
        if (state == TournamentData.STATE.WIN_LOSS) ShowWinLossScreen();
    }

    public void ShowWinLossScreen()
    {
        winLossCanvas?.SetActive(true);
        tournamentMusic?.SetActive(false);
    }

    public void ShowTimerScreen()
    {
        startScreen?.SetActive(false);
        timerScreen?.SetActive(true);
        tournamentBoard?.SetActive(true);
    }

    public void ShowStartScreen()
    {
        timerScreen?.SetActive(false);
        startScreen?.SetActive(true);
        tournamentBoard?.SetActive(true);
    }

    public void ShowLadderScreen()
    {
        backButton?.SetActive(false);
        topRightMenu?.SetActive(false);
    }

    public void HideScreens() { }
    public void ShowTournamentScreen() { }

    /// <summary>Draws the ladder and the round names anew (after a start, a result or an avatar change).</summary>
    public void RefreshLadder()
    {
        if (ladder != null)
        {
            ladder.SceneObject.SetActive(false);
            ladder.SceneObject.SetActive(true);
        }
        // The round and difficulty belong to a running tournament.
        if (resumeBoard != null)
        {
            resumeBoard.SceneObject.SetActive(TournamentData.GetTournamentState() == TournamentData.STATE.IN_PROGRESS);
            resumeBoard.Refresh();
            if (headerTitle != null) headerTitle.AnchoredPosition = new Vector2(resumeBoard.SceneObject.ActiveSelf ? -150f : 0f, 0f);
        }
    }

    /// <summary>The round panel's play: online the start screen with its entries, else the round against the computer.</summary>
    public void PlayRound()
    {
        if (TournamentData.HasWonTournament() || OnlineNetwork.Client == null || uiStart == null) ladder?.PlayOrCollect();
        else uiStart.ShowView();
    }

    /// <summary>The result has been seen: on to the wait for the next tournament.</summary>
    public void OnResultShown()
    {
        winLossCanvas?.SetActive(false);
        TournamentData.ResultShown();
        ShowRelevantScreen();
    }

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The back key closes what is open, innermost first.
        if (BaseBox.currentBaseBox is { } box) box.CloseCurrentBox();
        else if (OnlineGameLobbyController.Instance is { IsDestroyed: false, joiningRoom: true } lobby) lobby.Back();
        else if (winLossCanvas != null && winLossCanvas.ActiveSelf) winLossCanvas.GetComponent<TournamentWinLossScreen>()?.OnClickOk();
        else if (avatarMenu != null && avatarMenu.SceneObject.ActiveSelf) avatarMenu.Close();
        else if (uiStart != null && uiStart.SceneObject.ActiveSelf) uiStart.OnClickClose();
        else Back();
    }

    internal static void ResetForTests()
    {
        avatars = new();
        startTournamentEvent = "CgkI_start_tournament";
        skipWaitEvent = "CgkI_skip_wait";
    }
}

/// <summary>The wait between tournaments: hours and minutes left, a bar that empties over the three hours and the skip price; at zero the ready board.</summary>
public class TournamentWaitTimer : Component
{
    public Text? hoursText, minutesText, gemsToSkipText;
    public SceneObject? waitBoard, readyToStartBoard;
    public Transform? barTransform;

    protected override void OnEnable() => Refresh();
    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        long s = TournamentData.SecondsToWait();
        if (s == 0)
        {
            readyToStartBoard?.SetActive(true);
            waitBoard?.SetActive(false);
            return;
        }
        waitBoard?.SetActive(true);
        readyToStartBoard?.SetActive(false);
        var ci = CultureInfo.InvariantCulture;
        SetText(hoursText, (s / 3600).ToString(ci));
        SetText(minutesText, (s / 60 - s / 3600 * 60).ToString(ci));
        if (barTransform != null) barTransform.LocalScale = new Vector3(s / (float)TournamentData.SECONDS_TO_WAIT, 1f, 1f);
        SetText(gemsToSkipText, TournamentData.GemCostToSkip().ToString(ci));
    }

    static void SetText(Text? t, string s)
    {
        if (t != null && t.Text != s) t.Text = s;
    }
}

/// <summary>A finished tournament's result: the crown and the points won, or the points lost (half the stake).</summary>
public class TournamentWinLossScreen : Component
{
    public SceneObject? winScreen, lossScreen;
    public BBUIButton? btnOkWin, btnOkLose;
    public BBUIView? viewWin, viewLose;
    public Text? txtScoreWin, txtScoreLose;
    public Text? txtLossText;
    public TournamentMenu? menu;
    public bool isInit;

    protected override void OnEnable()
    {
        var ci = CultureInfo.InvariantCulture;
        if (TournamentData.HasWonTournament())
        {
            winScreen?.SetActive(true);
            lossScreen?.SetActive(false);
            Init();
            if (txtScoreWin != null) txtScoreWin.Text = "+" + TournamentData.scorePvP.ToString(ci);
            viewWin?.ShowView();
        }
        else
        {
            lossScreen?.SetActive(true);
            winScreen?.SetActive(false);
            Init();
            if (txtScoreLose != null) txtScoreLose.Text = "-" + (TournamentData.scorePvP / 2).ToString(ci);
            if (txtLossText != null) txtLossText.Text = string.Format(ci, Localization.Get("ladder_lost_text"), RoundName(TournamentData.tier));
            viewLose?.ShowView();
        }
    }

    /// <summary>The name of the round a tier stands for.</summary>
    static string RoundName(int tier)
    {
        int saved = TournamentData.tier;
        TournamentData.tier = tier;
        string s = TournamentData.GetTournamentRound();
        TournamentData.tier = saved;
        return s;
    }

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        btnOkWin?.OnPointerClickCallBack_Completed.AddListener(OnClickOkWin);
        btnOkLose?.OnPointerClickCallBack_Completed.AddListener(OnClickOkLose);
        viewWin?.HideBehavior.onCallback_Completed.AddListener(OnHideWin);
        viewLose?.HideBehavior.onCallback_Completed.AddListener(OnHideLose);
    }

    public void OnClickOkWin() => viewWin?.HideView();
    public void OnClickOkLose() => viewLose?.HideView();

    /// <summary>The back key: the OK of whichever result shows.</summary>
    public void OnClickOk()
    {
        if (winScreen != null && winScreen.ActiveSelf) OnClickOkWin();
        else OnClickOkLose();
    }

    public void OnHideWin()
    {
        winScreen?.SetActive(false);
        Shown();
    }

    public void OnHideLose()
    {
        lossScreen?.SetActive(false);
        Shown();
    }

    /// <summary>Once hidden, the result counts as seen, so the wait for the next tournament follows.</summary>
    void Shown()
    {
        if (menu != null) menu.OnResultShown();
        else TournamentData.ResultShown();
    }

    protected override void OnDestroy()
    {
        if (!isInit) return;
        btnOkWin?.OnPointerClickCallBack_Completed.RemoveListener(OnClickOkWin);
        btnOkLose?.OnPointerClickCallBack_Completed.RemoveListener(OnClickOkLose);
        viewWin?.HideBehavior.onCallback_Completed.RemoveListener(OnHideWin);
        viewLose?.HideBehavior.onCallback_Completed.RemoveListener(OnHideLose);
    }
}

/// <summary>The ready board's start: a new tournament at the insane difficulty, then the online start screen.</summary>
public class TournamentScene : Component
{
    public BBUIButton? btnStart;
    public UITournamentStart? uiStart;
    public TournamentMenu? menu;

    protected override void Start() => btnStart?.OnPointerClickCallBack_Completed.AddListener(OnClickStart);

    public void OnClickStart()
    {
        if (menu != null) menu.StartTournament(2);
        else TournamentData.StartTournament(2);
        menu?.ShowRelevantScreen();
        uiStart?.ShowView();
    }

    protected override void OnDestroy() => btnStart?.OnPointerClickCallBack_Completed.RemoveListener(OnClickStart);
}
