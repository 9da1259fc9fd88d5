using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The tournament scene's menu: loads the tournament, keeps the portrait table, and shows the ladder with the round
/// panel; a finished tournament shows its result once, then the wait until the next one.
/// </summary>
public class TournamentMenu : Component
{
    /// <summary>Portrait key (first letter upper case) to portrait.</summary>
    public static Dictionary<string, SceneObject> avatars = new();

    public TournamentLadder? ladder;
    /// <summary>The round panel's play button, and what stands in its place while no tournament runs.</summary>
    public SceneObject? playButton, waitBoard;
    public Text? waitText, roundText;
    public SceneObject? winLossScreen;
    public Text? winLossTitle, winLossText;

    protected override void Start()
    {
        Time.timeScale = 1f;
        ShopData.Load();
        TournamentData.Load();
        // No start screen yet: a tournament whose wait is over starts as soon as the player comes in.
        if (TournamentData.GetTournamentState() == TournamentData.STATE.READY_TO_START) StartTournament(2);
        Debug.Log("Is in tournament mode: " + (CampaignData.IsInTournamentMode() ? "True" : "False"));
        FillAvatars();
        ShowRelevantScreen();
    }

    /// <summary>Every packaged portrait by its key: the personalities' and the avatars'.</summary>
    static void FillAvatars()
    {
        var names = Enum.GetNames<Personality.Type>().Concat(Enum.GetNames<TournamentData.AvatarType>());
        foreach (var name in names)
        {
            string key = PortraitArt.KeyOf(name);
            if (Templates.Get(PortraitArt.ProfileFolder + key) is { } portrait) avatars[key] = portrait;
        }
    }

    public void StartTournament(int difficulty)
    {
        TournamentData.StartTournament(difficulty);
        BrakmorAnalytics.ReportEvent("Start Tournament", "start_tournament");
    }

    public void ShowRelevantScreen()
    {
        var state = TournamentData.GetTournamentState();
        ladder?.SceneObject.SetActive(true);
        if (roundText != null) roundText.Text = TournamentData.GetTournamentRound();
        playButton?.SetActive(state == TournamentData.STATE.IN_PROGRESS);
        waitBoard?.SetActive(state != TournamentData.STATE.IN_PROGRESS);
        winLossScreen?.SetActive(state == TournamentData.STATE.WIN_LOSS);
        if (state == TournamentData.STATE.WIN_LOSS) ShowWinLossScreen();
    }

    public void ShowWinLossScreen()
    {
        bool won = TournamentData.HasWonTournament();
        if (winLossTitle != null) winLossTitle.Text = Localization.Get(won ? "ladder_won_title" : "ladder_lost_title");
        if (winLossText != null)
            winLossText.Text = won ? Localization.Get("ladder_won_text")
                : string.Format(CultureInfo.InvariantCulture, Localization.Get("ladder_lost_text"), RoundName(TournamentData.tier));
    }

    static string RoundName(int tier)
    {
        int saved = TournamentData.tier;
        TournamentData.tier = tier;
        string s = TournamentData.GetTournamentRound();
        TournamentData.tier = saved;
        return s;
    }

    /// <summary>The result has been seen: on to the wait for the next tournament.</summary>
    public void CloseWinLossScreen()
    {
        TournamentData.ResultShown();
        ShowRelevantScreen();
    }

    protected override void OnFrame()
    {
        if (waitText != null && waitBoard != null && waitBoard.ActiveSelf)
        {
            long s = TournamentData.SecondsToWait();
            waitText.Text = s > 0
                ? string.Format(CultureInfo.InvariantCulture, Localization.Get("ladder_next_in"), s / 3600, s / 60 % 60, s % 60)
                : Localization.Get("ladder_next_ready");
            if (s == 0 && TournamentData.GetTournamentState() == TournamentData.STATE.READY_TO_START && (winLossScreen == null || !winLossScreen.ActiveSelf))
            {
                StartTournament(2);
                ladder?.SceneObject.SetActive(false);
                ShowRelevantScreen();
            }
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (winLossScreen != null && winLossScreen.ActiveSelf) CloseWinLossScreen();
            else if (OnlineGameLobbyController.Instance is { IsDestroyed: false, joiningRoom: true } lobby) lobby.Back();
            else Back();
        }
    }

    public void Back() => LoadingScreen.Load(this, "MainMenu", true);

    internal static void ResetForTests() => avatars = new();
}
