using System.Globalization;
using Ironvale.Engine;

/// <summary>The undead mode's menu: continue the run or start a new one, and the records of past runs.</summary>
public class EndlessDeadsMenu : Component
{
    public const string MenuMusicTrack = GameMusic.EndOfDeadsTrack;
    public const string LevelName = "Endless Deads/EndlessDeads";

    public BBUIButton? continueButton, btnNewGame;
    public Text? currentDayText, totalZombiesKilled, bestDaysSurvived;
    public SceneObject? areYouSure;
    bool leaving;

    protected override void Start()
    {
        Time.timeScale = 1f;
        areYouSure?.SetActive(false);
        bool running = EndlessDeadsData._currentDay != 0;
        continueButton?.SceneObject.SetActive(running);
        // With nothing to continue, the new run takes the middle.
        if (!running && btnNewGame?.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = new System.Numerics.Vector2(0f, rt.AnchoredPosition.Y);
        if (currentDayText != null)
            currentDayText.Text = "(" + Localization.Get("Night") + " " + (EndlessDeadsData._currentDay + 1).ToString(CultureInfo.InvariantCulture) + ")";
        if (totalZombiesKilled != null) totalZombiesKilled.Text = EndlessDeadsData._totalZombiesKilled.ToString(CultureInfo.InvariantCulture);
        if (bestDaysSurvived != null) bestDaysSurvived.Text = EndlessDeadsData._bestDaysSurvived.ToString(CultureInfo.InvariantCulture);
        continueButton?.OnPointerClickCallBack_Completed.AddListener(ContinueButton);
        btnNewGame?.OnPointerClickCallBack_Completed.AddListener(NewGameButton);
        SoundManager.instance?.PlayMusic(MenuMusicTrack);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) && !PvPRankingPanel.TakesBack)
        {
            // The back key closes the question first, then leaves.
            if (areYouSure != null && areYouSure.ActiveSelf) areYouSure.SetActive(false);
            else MainMenuButton();
        }
    }

    protected override void OnDestroy()
    {
        continueButton?.OnPointerClickCallBack_Completed.RemoveListener(ContinueButton);
        btnNewGame?.OnPointerClickCallBack_Completed.RemoveListener(NewGameButton);
        SoundManager.instance?.StopMusic();
    }

    public void ContinueButton()
    {
        if (leaving) return;
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        if (EndlessDeadsData._currentDay == 0) EndlessDeadsData.StartNewEndlessDeadsCampaign();
        EnterTheNight(this);
    }

    public void NewGameButton() => areYouSure?.SetActive(true);

    /// <summary>The question's button: the run so far ends and a new one begins.</summary>
    public void StartNewGame()
    {
        if (leaving) return;
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData.StartNewEndlessDeadsCampaign();
        EnterTheNight(this);
    }

    public void CancelNewGame() => areYouSure?.SetActive(false);

    public void MainMenuButton()
    {
        if (leaving) return;
        leaving = true;
        LoadingScreen.Load(this, "MainMenu");
    }

    public void ShowLeaderboard() => RankingPanelBuilder.Open("PvPLeague");

    /// <summary>The armory first when there are points to spend (it goes on into the night), else straight to the night.</summary>
    public static void EnterTheNight(EndlessDeadsMenu menu)
    {
        menu.leaving = true;
        if (CampaignData.upgradePoints > 0)
        {
            LoadingScreen.Load(menu, "Armory", true);
            return;
        }
        Game.levelToLoad = LevelName;
        LoadingScreen.Load(menu, "Game", true);
    }
}

/// <summary>The end of a run: how many nights the player lived through.</summary>
public class EndOfDeadsMenu : Component
{
    public Text? endOfDeadText;
    /// <summary>The scores the run leaves: undead felled over all runs and the best run.</summary>
    public Text? totalZombiesKilled, bestDaysSurvived;
    public AudioSource? trumpet, music;
    bool leaving;

    protected override void Start()
    {
        Time.timeScale = 1f;
        if (endOfDeadText != null)
            endOfDeadText.Text = Localization.Get("You have survived for") + " " +
                EndlessDeadsData.daysSurvivedInLastRun.ToString(CultureInfo.InvariantCulture) + " " + Localization.Get("nights") + "!";
        if (totalZombiesKilled != null) totalZombiesKilled.Text = EndlessDeadsData._totalZombiesKilled.ToString(CultureInfo.InvariantCulture);
        if (bestDaysSurvived != null) bestDaysSurvived.Text = EndlessDeadsData._bestDaysSurvived.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(StartTrumpet), 1f);
        Invoke(nameof(StartMusic), 3f);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) MainMenuButton();
    }

    public void MainMenuButton()
    {
        if (leaving) return;
        leaving = true;
        LoadingScreen.Load(this, "MainMenu", true);
    }

    public void StartTrumpet()
    {
        if (trumpet != null && !trumpet.IsDestroyed) trumpet.Play();
    }

    public void StartMusic()
    {
        if (music != null && !music.IsDestroyed) music.Play();
    }

    public void ShowLeaderboard() { }
}
