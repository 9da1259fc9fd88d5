using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The end of a battle: the decision, the result sequences with their rewards, and the routes out.</summary>
public partial class Game
{
    public const float WIN_DELAY = 4f, LOSE_DELAY = 3f;
    public const string TOURNAMENT_BOARD = "Tournament";
    /// <summary>Within this many seconds of the scene an undead night can still be saved and left.</summary>
    public const float SAVE_AND_QUIT_WINDOW = 30f;

    /// <summary>Game-service event of a completed level, and of finishing each of the first twelve levels.</summary>
    public const string LEVEL_COMPLETED_EVENT = "ev_level_completed";
    public static readonly string[] finishLevelEvents = Enumerable.Range(1, 12)
        .Select(i => "ev_finish_level_" + i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Campaign levels after whose win new kinds are presented (the level now current), in popup order.</summary>
    public static readonly IReadOnlyDictionary<int, UnitUnlocked.UnitType[]> unlocksByLevel = new Dictionary<int, UnitUnlocked.UnitType[]>
    {
        [2] = [UnitUnlocked.UnitType.ARCHER, UnitUnlocked.UnitType.CASTLE_ARCHER],
        [4] = [UnitUnlocked.UnitType.ZUZUDIVARE],
        [5] = [UnitUnlocked.UnitType.VOZIRERE],
        [7] = [UnitUnlocked.UnitType.DUDOZEDI],
        [10] = [UnitUnlocked.UnitType.GIANT],
    };

    // The play time of this battle goes into the slot once, whichever path comes first (win, loss, restart).
    bool playTimeAdded;
    // A route out of the scene is taken once; a second press of a button while an advertisement or a load is on
    // its way does nothing.
    bool routeTaken;
    bool unlockShown;

    Level.GAME_TYPE GameType => Level.instance?.GetGameType() ?? Level.GAME_TYPE.CAMPAIGN;

    WinMenu? winMenu => hud?.winScreen?.GetComponent<WinMenu>();

    // Deciding the battle.

    public void Win()
    {
        if (hasEnded) return;
        if (GameType == Level.GAME_TYPE.TOURNAMENT)
        {
            GameScene.Instance?.OnBattleEnded(won: true);
            PublishEndGameStatus();
            PostTournamentResult(win: true);
        }
        Invoke(nameof(DelayedWin), WIN_DELAY);
        winningTeam = friendlyTeam;
        StatueFall();
        hasEnded = true;
    }

    public void Lose()
    {
        Debug.Log("Lose");
        if (hasEnded) return;
        bool tournament = GameType == Level.GAME_TYPE.TOURNAMENT;
        if (tournament) GameScene.Instance?.OnBattleEnded(won: false);
        if (tournament) PublishEndGameStatus();
        Invoke(nameof(DelayedLose), LOSE_DELAY);
        winningTeam = enemyTeam;
        StatueFall();
        hasEnded = true;
        // The opponent's taunt on winning is never shown, so only the score moves.
        if (tournament) PostTournamentResult(win: false);
    }

    bool resultPosted;

    /// <summary>
    /// The round's one result to the league board: a win adds the stake, a loss takes half of it. A match that ends
    /// another way first (the disguised opponent out of lives) posts its result here too, so no second one follows.
    /// </summary>
    public void PostTournamentResult(bool win)
    {
        if (resultPosted) return;
        resultPosted = true;
        // The ranking panel sets the stake when it is opened; a round played without it takes the same league score.
        if (TournamentData.scorePvP == 0) TournamentData.scorePvP = PvPRankingDatabase.Packaged.GetScore(TOURNAMENT_BOARD);
        OnlineGameData.AddScorePvP(win ? TournamentData.scorePvP : -(TournamentData.scorePvP / 2), TOURNAMENT_BOARD);
    }

    /// <summary>
    /// Runs the result sequence at once while it still waits on game time: an online match's end panel stops the
    /// time, and the round's win or loss (the ladder, the stars) must not wait on it for ever.
    /// </summary>
    public void RunPendingResult()
    {
        if (IsInvoking(nameof(DelayedWin)))
        {
            CancelInvoke(nameof(DelayedWin));
            DelayedWin();
        }
        else if (IsInvoking(nameof(DelayedLose)))
        {
            CancelInvoke(nameof(DelayedLose));
            DelayedLose();
        }
    }

    /// <summary>The opponent's device then no longer takes this player's departure for a disconnection.</summary>
    static void PublishEndGameStatus()
    {
        var mine = OnlineGameData.MyPlayerProperties;
        mine.status = PlayerOnlineStatus.EndGame;
        OnlineGameData.SetPlayerProperties(null, mine);
    }

    public void StatueFall()
    {
        if (winningTeam != null && winningTeam == enemyTeam && CampaignData.IsInEndlessDeadsMode())
        {
            Debug.Log("No statue fall if in endless deads mode and has lost");
            return;
        }
        var statue = winningTeam?.enemyTeam?.statue;
        if (statue == null || statue.IsDestroyed) return;
        var effect = TakeEffect(StatueDeath.EFFECT);
        if (effect == null) return;
        var collider = statue.SceneObject.GetComponentInChildren<Collider2D>(true);
        var p = statue.Transform.Position;
        float x = collider != null ? collider.bounds.Center.X : p.X;
        effect.Transform.Position = new Vector3(x, p.Y, p.Z);
        SetRenderLayer(effect, p.Y);
        var death = effect.GetComponent<StatueDeath>();
        if (death?.statueParent != null) statue.SceneObject.SetParent(death.statueParent.SceneObject, true);
    }

    // The result sequences.

    public void DelayedWin()
    {
        var menu = winMenu;
        menu?.endlessBackground?.SetActive(false);
        SetShown(menu?.gemsEndlessText, false);
        menu?.gemLandingPadTournament?.SetActive(false);

        switch (GameType)
        {
            case Level.GAME_TYPE.CAMPAIGN: CampaignWin(menu); break;
            case Level.GAME_TYPE.TOURNAMENT: TournamentWin(menu); break;
            case Level.GAME_TYPE.ENDLESS_DEADS: NightWin(menu); break;
        }
    }

    void CampaignWin(WinMenu? menu)
    {
        menu?.titleText?.SetActive(true);
        bool wasFinished = CampaignData.isCampaignFinished;
        Debug.Log("Was campaign already finished: " + wasFinished);
        if (!wasFinished) UpdateLevelFinishedEvents();
        bool more = CampaignData.NextLevel();
        Debug.Log("Is not finished campaign: " + more);
        if (!wasFinished) AddPlayTime(slotTime: true);
        Time.timeScale = 0f;
        BrakmorAnalytics.ReportEvent("Level Completed", LEVEL_COMPLETED_EVENT);
        HideHudChildren();

        GrantGems();
        if (more || wasFinished)
        {
            hud?.winScreen?.SetActive(true);
            LootBoxData.AwardStars(LootBoxData.STARS_FOR_CAMPAIGN);
            if (menu != null)
            {
                SetText(menu.timeText, ClockText((int)Time.timeSinceLevelLoad));
                SetText(menu.gemsText, "0");
                SetText(menu.winMessageText, Translate(Level.instance?.winMessage ?? ""));
                menu.CountUp(menu.gemsText, gemReward);
                menu.CountUp(menu.starsText, LootBoxData.STARS_FOR_CAMPAIGN);
            }
            StartFadeOut();
        }
        else
        {
            switch (CampaignData.difficulty)
            {
                case 0: AchievementsData.Unlock(AchievementsData.AchievementType.FINISH_NORMAL); break;
                case 1: AchievementsData.Unlock(AchievementsData.AchievementType.FINISH_HARD); break;
                case 2: AchievementsData.Unlock(AchievementsData.AchievementType.FINISH_INSANE); break;
            }
            LootBoxData.AwardStars(LootBoxData.STARS_FOR_COMPLETING_CAMPAIGN);
            if (CampaignData.upgradePoints == 24) AchievementsData.Unlock(AchievementsData.AchievementType.DONT_NEED_NO_UPGRADES);
            CampaignData.Save();
            LoadScene("EndOfGame", false);
        }
        CampaignData.Save();
    }

    void TournamentWin(WinMenu? menu)
    {
        Debug.Log("Won a tournament level");
        TournamentData.ProgressToNextRound();
        LootBoxData.AwardStars(TournamentData.HasWonTournament() ? LootBoxData.STARS_FOR_WINNING_TOURNAMNET : LootBoxData.STARS_FOR_TOURNAMNET);
        HideHudChildren();
        Time.timeScale = 0f;
        CampaignData.Save();
        menu?.titleText?.SetActive(false);
        StartFadeOut();
        Quit();
    }

    void NightWin(WinMenu? menu)
    {
        Debug.Log("Won an endless deads day");
        LootBoxData.AwardStars(LootBoxData.STARS_FOR_ENDLESS_DEADS);
        if (menu != null)
        {
            menu.endlessBackground?.SetActive(true);
            SetShown(menu.gemsEndlessText, true);
            menu.gemLandingPadTournament?.SetActive(true);
            SetShown(menu.gemsText, false);
            SetShown(menu.timeText, false);
            menu.gemLandingPad?.SetActive(false);
        }
        HideHudChildren();
        CampaignData.upgradePoints += 2;
        CampaignData.Save();
        Time.timeScale = 0f;

        GrantGems();
        hud?.winScreen?.SetActive(true);
        if (menu != null)
        {
            int total = EndlessDeadsData._zombiesKilled;
            SetText(menu.winMessageText,
                (total - EndOfBattleSeams.ZombiesKilledBefore()).ToString(CultureInfo.InvariantCulture) + " " + Translate("deads_killed_this_night") + "\n" +
                total.ToString(CultureInfo.InvariantCulture) + " " + Translate("deads_killed_total"));
            menu.titleText?.SetActive(false);
            SetText(menu.timeText, ClockText((int)Time.timeSinceLevelLoad));
            SetText(menu.gemsText, "0");
            SetText(menu.gemsEndlessText, "0");
            menu.CountUp(menu.gemsEndlessText, gemReward);
            menu.CountUp(menu.starsText, LootBoxData.STARS_FOR_ENDLESS_DEADS);
        }
        StartFadeOut();
        PostNightScores();
    }

    /// <summary>The gems of a won battle, granted while the win screen is up as the flying gems' target.</summary>
    void GrantGems()
    {
        hud?.winScreen?.SetActive(true);
        gemReward = ShopData.GenerateGems((int)Time.time, CampaignData.difficulty);
        CampaignData.Save();
        hud?.winScreen?.SetActive(false);
    }

    static void PostNightScores() => EndlessDeadsData.PostScores();

    public void UpdateLevelFinishedEvents()
    {
        int level = CampaignData.level;
        if (level < 1 || level > finishLevelEvents.Length) return;
        BrakmorAnalytics.ReportEvent("Finish Level " + level.ToString(CultureInfo.InvariantCulture), finishLevelEvents[level - 1]);
    }

    public void DelayedLose()
    {
        Time.timeScale = 0f;
        HideHudChildren();
        switch (GameType)
        {
            case Level.GAME_TYPE.CAMPAIGN:
                if (!CampaignData.isCampaignFinished) AddPlayTime(slotTime: false);
                hud?.defeatScreen?.SetActive(true);
                break;
            case Level.GAME_TYPE.TOURNAMENT:
                TournamentData.FinishTournament();
                Quit();
                break;
            case Level.GAME_TYPE.ENDLESS_DEADS:
                hud?.endlessDeadsDefeatScreen?.SetActive(true);
                Quit();
                break;
        }
    }

    /// <summary>
    /// Adds the scene's running time to the slot's total (and its campaign time when asked) and saves it, once per
    /// battle: a loss followed by a restart counts the battle once, and the time is not lost to the next reload.
    /// </summary>
    void AddPlayTime(bool slotTime)
    {
        if (playTimeAdded) return;
        playTimeAdded = true;
        float t = Time.timeSinceLevelLoad;
        if (slotTime) CampaignData.time += t;
        CampaignData.totalTime += t;
        CampaignData.Save();
    }

    // The routes out.

    public void Quit()
    {
        if (routeTaken) return;
        routeTaken = true;
        Time.timeScale = 0f;
        // Every source falls silent; only the battle's music is switched off. The sound service's own sources,
        // which outlive the scene, must stay on for the next one.
        if (backgroundMusic != null && !backgroundMusic.IsDestroyed) backgroundMusic.Enabled = false;
        foreach (var source in SceneObject.FindObjectsOfType<AudioSource>()) source.Stop();
        bool won = winningTeam != null && winningTeam == friendlyTeam;
        switch (GameType)
        {
            case Level.GAME_TYPE.ENDLESS_DEADS:
                ShowInterstitial(() =>
                {
                    if (won)
                    {
                        LoadScene("Armory", true);
                        return;
                    }
                    EndlessDeadsData.Finish();
                    EndlessDeadsData.StartNewEndlessDeadsCampaign();
                    LoadScene("EndOfDeads", true);
                });
                break;
            case Level.GAME_TYPE.CAMPAIGN:
                ShowInterstitial(CampaignProgressToNextScreen);
                break;
            case Level.GAME_TYPE.TOURNAMENT:
                if (!won) TournamentData.FinishTournament();
                // An online match ends on its own end panel, which leads on to a rematch, a quick match or the tournament.
                if (MyPvP.OnlineGameController.Instance?._view is { IsDestroyed: false } match && GameScene.Instance != null)
                {
                    match.StartRoutine(match.DoEndGame(false));
                    break;
                }
                var state = TournamentData.GetTournamentState();
                if (ShopData.hasDisabledAds1 || !AdvertisementManager.IsReady("crownOfZazevuru") ||
                    (state != TournamentData.STATE.IN_PROGRESS && !TournamentData.HasWonTournament()))
                {
                    LoadScene("Tournament", true);
                    break;
                }
                AdvertisementManager.ShowAd("crownOfZazevuru", _ =>
                {
                    Debug.Log("Ad finished");
                    LoadScene("Tournament", true);
                });
                break;
        }
    }

    public void Restart()
    {
        if (routeTaken) return;
        routeTaken = true;
        Time.timeScale = 1f;
        ShowInterstitial(() =>
        {
            switch (GameType)
            {
                case Level.GAME_TYPE.CAMPAIGN:
                    if (!CampaignData.isCampaignFinished) AddPlayTime(slotTime: false);
                    SceneManager.LoadScene("Game");
                    break;
                case Level.GAME_TYPE.TOURNAMENT:
                    TournamentData.FinishTournament();
                    LoadScene("Tournament", true);
                    break;
            }
        });
    }

    public void MainMenu()
    {
        if (routeTaken) return;
        routeTaken = true;
        LoadScene("MainMenu", true);
    }

    public void CampaignProgressToNextScreen()
    {
        bool won = winningTeam != null && winningTeam == friendlyTeam;
        LoadScene(CampaignData.isCampaignFinished || !won ? "Map" : "Armory", true);
    }

    /// <summary>The campaign win screen's continue button.</summary>
    public void ShowUnlockOrQuit()
    {
        // A second press (a double click, or one during the button's animation) must not queue the kinds twice.
        if (unlockShown || routeTaken) return;
        unlockShown = true;
        int level = CampaignData.level;
        if (!unlocksByLevel.TryGetValue(level, out var kinds))
        {
            Quit();
            return;
        }
        ShowInterstitial(() =>
        {
            Debug.Log("Show unlock: " + level.ToString(CultureInfo.InvariantCulture));
            foreach (var kind in kinds) UnitUnlocked.AddUnitToUnlock(kind);
            hud?.unitUnlockedMenu?.SetActive(true);
            hud?.winScreen?.SetActive(false);
        });
    }

    public void SaveAndQuitForEndlessDeads()
    {
        if (Time.timeSinceLevelLoad < SAVE_AND_QUIT_WINDOW)
        {
            if (routeTaken) return;
            routeTaken = true;
            PostNightScores();
            LoadScene("EndlessDeadsPlay", true);
        }
        else endlessDeadsCanNotSaveAndQuit?.SetActive(true);
    }

    // Helpers.

    void HideHudChildren()
    {
        if (hud == null) return;
        foreach (var child in hud.SceneObject.Children.ToArray()) child.SetActive(false);
    }

    static void StartFadeOut() => SceneObject.FindWithTag("Fade")?.GetComponent<FadeOutIn>()?.StartFadeOut();

    static void SetText(TextGraphic? text, string value)
    {
        if (text != null) text.Text = value;
    }

    static void SetShown(TextGraphic? text, bool shown) => text?.SceneObject.SetActive(shown);

    static string Translate(string term)
    {
        string t = Localization.Get(term);
        return string.IsNullOrEmpty(t) ? term : t;
    }

    static string ClockText(int seconds) => FormatTime(seconds);

    /// <summary>Shows an interstitial and goes on when it closes; at once when there is no advertising facade.</summary>
    static void ShowInterstitial(Action then)
    {
        var ads = MyAPI.Advertisements.Ins;
        if (ads == null || ads.IsDestroyed) then();
        else ads.ShowInterstitial(then);
    }

    SceneObject? TakeEffect(string name) => EndOfBattleSeams.TakeEffect(name);

    /// <summary>Changes scene through the scene loader, run on this object, with the usual minimum display time.</summary>
    void LoadScene(string name, bool showImage)
    {
        StartRoutine(LoadingScreen.LoadLevel(name, showImage, 0.25f));
    }
}

/// <summary>
/// Calls into work of other parts of the game (the effect pools, the undead night), each in one place.
/// </summary>
public static class EndOfBattleSeams
{

    /// <summary>A pooled effect object, active, or null when the battle has no such effect.</summary>
    public static SceneObject? TakeEffect(string name) =>
        AssetCache.effects.ContainsKey(name) ? AssetCache.GetEffect(name) : null;

    /// <summary>The run's kill count when the current undead night started; the undead night keeps it.</summary>
    public static Func<int> ZombiesKilledBefore = () => 0;

    internal static void ResetForTests() => ZombiesKilledBefore = () => 0;
}
