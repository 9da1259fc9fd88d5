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
    /// <summary>The one-time intro over the menu; while it plays it has the back key.</summary>
    public SceneObject? intro;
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
        if (intro != null && intro.ActiveInHierarchy) return;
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

/// <summary>
/// The mode's intro, shown over its menu on the first visit: the story's lines fade in one after another, then the
/// first night of a new run begins (the back key begins it at once).
/// </summary>
public class EndlessDeadsIntro : Component
{
    public const string SeenKey = "hasSeenEndlessDeadsIntroBefore";

    public EndlessDeadsIntroAnimation? introAnimation;
    public SceneObject? skipButton;
    public EndlessDeadsMenu? menu;

    /// <summary>Whether the intro is still to be seen on this install.</summary>
    public static bool IsDue => Prefs.GetInt(SeenKey, 0) == 0;

    protected override void Start()
    {
        if (!IsDue) return;
        skipButton?.SetActive(false);
        Prefs.SetInt(SeenKey, 1);
    }

    protected override void OnFrame()
    {
        if (introAnimation == null || !introAnimation.IsPlaying || Input.GetKeyDown(Key.Escape)) StartNewGame();
    }

    /// <summary>Enters the night as the menu's new run does; repeats are ignored once the scene is leaving.</summary>
    public void StartNewGame() => menu?.StartNewGame();

    public void SkipButton() { }
}

/// <summary>The intro's lines, each fading in and out in turn on the scene's clock.</summary>
public class EndlessDeadsIntroAnimation : Component
{
    public const float LineSeconds = 3.2f;
    public Text[] lines = [];
    float time;

    public bool IsPlaying => time < lines.Length * LineSeconds;

    protected override void OnFrame()
    {
        time += Time.deltaTime;
        for (int i = 0; i < lines.Length; i++)
        {
            float t = (time - i * LineSeconds) / LineSeconds;
            float a = t <= 0f || t >= 1f ? 0f : Math.Min(1f, Math.Min(t / 0.25f, (1f - t) / 0.2f));
            lines[i].Color = lines[i].Color.WithAlpha(a);
        }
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
