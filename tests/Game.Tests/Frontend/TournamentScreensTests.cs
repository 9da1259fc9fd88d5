/*
 * Drives the tournament scene the way a player does. A test first puts the wanted state into
 * TournamentData or ShopData, then Open loads the scene and runs a few frames, and clicks and the
 * back key go through the simulated screen. Assertions look both at what the boards show and at
 * what the data classes hold afterwards. The constructor pins the device clock to T0, so the
 * remaining wait depends on the stored finish time alone. Later tests cover the choice of a
 * round's level, the paid and video entries to an online game, and the main menu's question before
 * a first tournament.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Services.Analytics;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The tournament scene's own screens: the wait, its paid skip, the start, the result and the avatar chooser.</summary>
public class TournamentScreensTests : Battle.BattleTest
{
    static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    static long Unix(DateTime t) => new DateTimeOffset(t).ToUnixTimeSeconds();

    /// <summary>
    /// xUnit builds a new instance for each test case, so these static hooks are set again before
    /// it runs. A test here may therefore replace the clock or HasInternet without restoring it.
    /// </summary>
    public TournamentScreensTests()
    {
        FrontendScenes.RegisterAll();
        DeviceClock.Now = () => T0;
        DailyGiftTaken.Today(keepClock: true);
        MainMenu.HasInternet = () => true;
    }

    /// <summary>No tournament running and <paramref name="secondsLeft"/> of the wait to go.</summary>
    static void Waiting(long secondsLeft)
    {
        TournamentData.Load();
        TournamentData.hasStarted = false;
        TournamentData.shouldShowWinLoss = false;
        // Places the finish so far back that secondsLeft remain at T0. With the 10800 second wait
        // that the bar fractions below are based on, 59 seconds left means a finish 10741 seconds
        // before T0.
        TournamentData.lastTournamentFinishTime = Unix(T0) - (TournamentData.SECONDS_TO_WAIT - secondsLeft);
        TournamentData.Save();
    }

    static void SetGems(int gems)
    {
        ShopData.Load();
        ShopData.gems = gems;
        ShopData.Save();
    }

    /// <summary>
    /// Put the stored state in place before calling this, because the tests read which board is
    /// showing straight after it returns.
    /// </summary>
    TournamentMenu Open()
    {
        World.LoadScene("Tournament");
        Step(3);
        return SceneObject.FindObjectOfType<TournamentMenu>()!;
    }

    /// <summary>
    /// Clicks a screen position instead of calling the handler, so the object must be on screen and
    /// its centre must not be covered.
    /// </summary>
    void ClickOn(SceneObject o)
    {
        ClickAt(o.GetComponent<RectTransform>()!.ScreenRect.Center);
        RunSeconds(0.7); // the kit button's click animation
    }

    static T Find<T>() where T : class => SceneObject.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Minutes are cut, not rounded: 3599 seconds is 59 minutes 59 seconds and reads 59 at a price
    /// of 59 gems, and 59 seconds reads 0 and costs nothing. The full 10800 seconds gives 3 hours,
    /// 0 minutes, 180 gems and a bar scale of 1.
    /// </summary>
    [Theory]
    [InlineData(10800, "3", "0", 1f, "180")]
    [InlineData(3599, "0", "59", 3599f / 10800, "59")]
    [InlineData(59, "0", "0", 59f / 10800, "0")]
    public void The_wait_shows_whole_hours_and_minutes_a_shrinking_bar_and_a_gem_a_minute(long left, string hours, string minutes, float bar, string cost)
    {
        Waiting(left);
        var menu = Open();
        var timer = menu.timerScreen!.GetComponent<TournamentWaitTimer>()!;
        Assert.True(menu.timerScreen.ActiveInHierarchy);
        Assert.False(menu.startScreen!.ActiveSelf);
        Assert.True(timer.waitBoard!.ActiveSelf);
        Assert.False(timer.readyToStartBoard!.ActiveSelf);
        Assert.Equal((hours, minutes, cost), (timer.hoursText!.Text, timer.minutesText!.Text, timer.gemsToSkipText!.Text));
        Assert.Equal(bar, timer.barTransform!.LocalScale.X, 4);

        // The clock runs on: at zero the ready board with its start takes the wait's place.
        DeviceClock.Now = () => T0.AddSeconds(left);
        Step();
        Assert.False(timer.waitBoard.ActiveSelf);
        Assert.True(timer.readyToStartBoard.ActiveSelf);
    }

    /// <summary>
    /// 5000 seconds hold 83 whole minutes, so 100 gems leave 17, while 50 gems are too few and stay
    /// untouched. With 59 seconds left the price is 0, which an empty purse can pay.
    /// </summary>
    [Theory]
    [InlineData("enough gems", 100, 5000, 17, "Tournament")]
    [InlineData("a free skip in the last minute", 0, 59, 0, "Tournament")]
    [InlineData("too few gems", 50, 5000, 50, "Shop")]
    public void Skipping_pays_a_gem_a_minute_or_opens_the_gem_shop(string _, int gems, long left, int gemsAfter, string scene)
    {
        SetGems(gems);
        Waiting(left);
        var menu = Open();
        // Read before the click, because the skip ends the wait that the price is worked out from,
        // and the logged increment has to match the price paid.
        int cost = TournamentData.GemCostToSkip();
        var timer = menu.timerScreen!.GetComponent<TournamentWaitTimer>()!;
        ClickOn(timer.waitBoard!.Transform.Find("SkipButton")!.SceneObject);
        Assert.True(RunUntil(() => World.ActiveScene.Name == scene, 300));

        // Loaded again so that the stored gem count is compared, not just the one in memory.
        ShopData.Load();
        Assert.Equal(gemsAfter, ShopData.gems);
        string skipEvent = "{\"event\":\"Skip Wait\",\"parameters\":{\"increment\":" + cost + "}}";
        // A refused skip must leave the wait running and log no event. This branch returns early
        // because the timer checked below belongs to the scene that has been left.
        if (scene == "Shop")
        {
            Assert.Equal(TournamentData.STATE.WAITING, TournamentData.GetTournamentState());
            Assert.DoesNotContain(skipEvent, AnalyticsService.Instance.Recent);
            Step(3);
            Assert.True(Find<GemShop>().SceneObject.ActiveInHierarchy);
            return;
        }
        Assert.Equal(TournamentData.STATE.READY_TO_START, TournamentData.GetTournamentState());
        Assert.Contains(skipEvent, AnalyticsService.Instance.Recent);
        Assert.True(timer.readyToStartBoard!.ActiveSelf);
    }

    [Fact]
    public void The_ready_boards_start_begins_an_insane_tournament_and_opens_the_start_screen_on_its_first_round()
    {
        Waiting(0);
        var menu = Open();
        var ready = menu.timerScreen!.GetComponent<TournamentWaitTimer>()!.readyToStartBoard!;
        Assert.False(menu.uiStart!.SceneObject.ActiveSelf);
        ClickOn(ready.Transform.Find("StartButton")!.SceneObject);

        Assert.Equal(TournamentData.STATE.IN_PROGRESS, TournamentData.GetTournamentState());
        // The ready board offers no choice of difficulty here: its start button must pass 2 by
        // itself.
        Assert.Equal(2, TournamentData.difficulty);
        Assert.Contains("{\"event\":\"Start Tournament\",\"parameters\":null}", AnalyticsService.Instance.Recent);
        Assert.True(menu.uiStart.SceneObject.ActiveSelf);
        Assert.True(menu.startScreen!.ActiveSelf);
        var level = TournamentRound.LevelToLoad()!;
        Assert.Equal(Localization.Get(level.levelTitle), menu.uiStart.levelTitle!.Text);
        Assert.Equal(CampaignData.TOURNAMENT_SAVE_SLOT, CampaignData.saveSlotIndex);

        // Closing it leaves the running round on the board.
        menu.uiStart.OnClickClose();
        Assert.True(RunUntil(() => !menu.uiStart.SceneObject.ActiveSelf, 60));
        Assert.True(TournamentData.hasStarted);
    }

    /// <summary>
    /// A loss costs half the score in whole points: 25 / 2 gives 12, and 1 / 2 gives 0, which still
    /// carries its minus sign. A finished tournament at tier 0 counts as won, and tiers 3 and 4
    /// count as lost.
    /// </summary>
    [Theory]
    [InlineData(0, 25, true, "+25")]
    [InlineData(3, 25, false, "-12")]
    [InlineData(4, 1, false, "-0")]
    public void The_result_shows_the_points_won_or_half_of_them_lost(int tier, int score, bool won, string text)
    {
        TournamentData.Load();
        TournamentData.tier = tier;
        TournamentData.hasStarted = false;
        TournamentData.shouldShowWinLoss = true;
        TournamentData.Save();
        TournamentData.scorePvP = score;
        var menu = Open();
        var result = menu.winLossCanvas!.GetComponent<TournamentWinLossScreen>()!;
        Assert.True(menu.winLossCanvas.ActiveSelf);
        Assert.False(menu.tournamentMusic!.ActiveSelf);
        Assert.Equal(won, result.winScreen!.ActiveSelf);
        Assert.Equal(!won, result.lossScreen!.ActiveSelf);
        Assert.Equal(text, (won ? result.txtScoreWin : result.txtScoreLose)!.Text);

        // The back key is the OK: once hidden the result counts as seen and the wait follows, with the music.
        PressBack();
        Assert.True(RunUntil(() => !menu.winLossCanvas.ActiveSelf, 120));
        Assert.False(TournamentData.shouldShowWinLoss);
        Assert.True(menu.timerScreen!.ActiveInHierarchy);
        Assert.True(menu.tournamentMusic.ActiveSelf);
        Assert.Equal("Tournament", World.ActiveScene.Name);
    }

    /// <summary>
    /// The chooser separates looking from choosing. With 7 crowns, clicking the Giant, which needs
    /// 8, shows its title, its description and 7/8, yet the stored avatar stays Miner.
    /// </summary>
    [Theory]
    [InlineData("unlocked by its crowns", 2, "Vorirove", "Vorirove", null)]
    [InlineData("one crown short", 7, "Giant", "Miner", "7/8")]
    [InlineData("the first needs none", 0, "Miner", "Miner", null)]
    public void Only_an_avatar_the_crowns_reach_can_be_chosen_and_a_locked_one_shows_what_it_needs(string _, int crowns, string clicked, string avatar, string? needed)
    {
        ShopData.Load();
        // gemsSpecial is the count that the chooser measures against crownsRequired.
        ShopData.gemsSpecial = crowns;
        ShopData.Save();
        var menu = Open();
        var chooser = menu.avatarMenu!;
        ClickOn(menu.topRightMenu!.Transform.Find("AvatarButton")!.SceneObject);
        Assert.True(chooser.SceneObject.ActiveSelf);

        var button = chooser.avatars.Single(a => a.name == clicked);
        // The click goes to the parent of the unlocked picture, since that picture is disabled on
        // a locked avatar and the card around it must react in both cases.
        ClickOn(button.unlocked!.SceneObject.Transform.Parent!.SceneObject);
        Assert.Equal(avatar, TournamentData.avatar);
        Assert.Equal(Localization.Get(clicked), chooser.profileTitle!.Text);
        Assert.Equal(Localization.Get("Avatar " + clicked + " Description"), chooser.profileDescription!.Text);
        Assert.Equal(needed != null, chooser.requiredCrownsText!.SceneObject.ActiveInHierarchy);
        Assert.Equal(needed != null, chooser.requiredCrownsBoard!.ActiveSelf);
        if (needed != null) Assert.Equal(needed, chooser.requiredCrownsText.Text);
        // Reaching the required number exactly is enough. The unlocked picture is on just when the
        // locked one and the padlock are off, and the selection mark follows the stored avatar,
        // not the last one clicked.
        foreach (var a in chooser.avatars)
        {
            bool open = crowns >= TournamentData.GetAvatarData(a.name)!.crownsRequired;
            Assert.Equal((open, !open, !open, a.name == avatar), (a.unlocked!.Enabled, a.locked!.Enabled, a.padlock!.ActiveSelf, a.selected!.Enabled));
        }
        // A locked last choice does not lock in.
        chooser.LockInAvatar();
        Assert.Equal(avatar, TournamentData.avatar);

        chooser.Close();
        Assert.Equal(avatar, menu.topRightMenu.GetComponentInChildren<TournamentWinInfo>()!.avatar!.Text);
        // The test never saves the choice itself, so finding it after the stores restart shows
        // that the chooser wrote it.
        RestartStores();
        TournamentData.Load();
        Assert.Equal(avatar, TournamentData.avatar);
    }

    /// <summary>
    /// Falling back to some level of the tournament covers three cases: a tier of 5 beyond the
    /// rounds, a tier of -1 before them, and a round naming a level that is not defined.
    /// </summary>
    [Theory]
    [InlineData("the round's own level", 3, "Redmarsh", true)]
    [InlineData("a tier past the rounds", 5, null, false)]
    [InlineData("a tier below the rounds", -1, null, false)]
    [InlineData("a round level not defined", 2, "Nowhere", false)]
    public void The_level_to_load_is_the_rounds_else_any_of_the_tournaments(string _, int tier, string? roundLevel, bool exact)
    {
        TournamentData.Load();
        TournamentData.tier = tier;
        // Writes only inside the list, so the rows with tier 5 and -1 leave the rounds as they
        // were instead of failing here.
        if (roundLevel != null && tier >= 0 && tier < TournamentData.roundLevels.Count) TournamentData.roundLevels[tier] = roundLevel;
        var start = new SceneObject("Start").AddComponent<UITournamentStart>();
        // Sixty draws tell a fixed level from a random one. Even with just two equally likely
        // levels, sixty equal draws would have a chance of 1 in 2^59.
        var names = Enumerable.Range(0, 60).Select(_ => start.getLevelToLoad()!.levelName).Distinct().ToList();
        var all = TournamentData.data!.levels.Select(l => l.levelName).ToList();
        if (exact) Assert.Equal([roundLevel!], names);
        else
        {
            Assert.All(names, n => Assert.Contains(n, all));
            Assert.True(names.Count > 1, "one level every time: " + names[0]);
        }
    }

    /// <summary>Rewarded videos the test decides on.</summary>
    sealed class HeldVideos : MyAPI.Advertisements
    {
        /// <summary>
        /// Callbacks in the order of the requests, held until the test invokes them: true for a
        /// watched video, false for one closed early. The count also shows how many videos were
        /// requested.
        /// </summary>
        public readonly List<Action<bool>?> asked = new();
        public override void ShowRewardedVideo(Action<bool>? callback) => asked.Add(callback);
    }

    /// <summary>
    /// Starts the tournament in the data rather than through the ready board, so the scene opens on
    /// a running round with its entry buttons available.
    /// </summary>
    PvPEntryButton EntriesOfARunningRound(out OnlineGameLobbyController lobby, out HeldVideos ads)
    {
        ads = new SceneObject("Ads").AddComponent<HeldVideos>();
        TournamentData.Load();
        TournamentData.StartTournament(2);
        Open();
        lobby = OnlineGameLobbyController.Instance!;
        return Find<PvPEntryButton>();
    }

    /// <summary>
    /// Two conditions together call for a video: entry 0, and COIN as the fee type before the
    /// click. Entries 1 and 2 join at once even with COIN in force, and entry 0 joins at once after
    /// GEM or NONE.
    /// </summary>
    [Theory]
    [InlineData("free while coins are in force", PvPFeeType.COIN, 0, true)]
    [InlineData("free after a gem entry", PvPFeeType.GEM, 0, false)]
    [InlineData("free after a feeless entry", PvPFeeType.NONE, 0, false)]
    [InlineData("a coin fee", PvPFeeType.COIN, 1, false)]
    [InlineData("a gem fee", PvPFeeType.COIN, 2, false)]
    public void A_free_entry_while_coins_are_in_force_waits_for_a_watched_video(string _, PvPFeeType inForce, int entry, bool video)
    {
        var buttons = EntriesOfARunningRound(out var lobby, out var ads);
        // Has to be set before the click, because joining overwrites it with the entry's own type.
        OnlineGameData.FeeType = inForce;
        var e = buttons.entryButton[entry];
        buttons.OnClickEntryButton(entry);
        Assert.Equal(video ? 1 : 0, ads.asked.Count);
        if (video)
        {
            Assert.False(lobby.joiningRoom);
            ads.asked[0]!(false); // closed before the end: no entry
            Assert.False(lobby.joiningRoom);
            Assert.Equal(inForce, OnlineGameData.FeeType);
            // The refused video used up its callback, so a new click is needed, and its request
            // arrives as asked[1].
            buttons.OnClickEntryButton(entry);
            ads.asked[1]!(true);
        }
        Assert.True(lobby.joiningRoom);
        // pvpPoint appears twice because the same number is won or lost, and cost twice because it
        // becomes both the entry fee and the room's coin value.
        Assert.Equal((e.type, e.cost, e.reward, e.pvpPoint, e.pvpPoint, e.cost),
            (OnlineGameData.FeeType, OnlineGameData.CoinEntryFee, OnlineGameData.Earn_Coin, OnlineGameData.Earn_AreaPoint, OnlineGameData.Lose_AreaPoint, lobby.RoomCoin));
    }

    [Fact]
    public void Without_internet_an_entry_says_so_and_starts_nothing()
    {
        var buttons = EntriesOfARunningRound(out var lobby, out var ads);
        MainMenu.HasInternet = () => false;
        // Entry 0 would ask for a video and entry 1 would join directly, so both ways in are tried
        // while offline.
        buttons.OnClickEntryButton(0);
        buttons.OnClickEntryButton(1);
        Assert.Empty(ads.asked);
        Assert.False(lobby.joiningRoom);
        Assert.Equal(Localization.Get("lb_check_internet"), ConfirmBox.instance!.messageLabel!.Text);
    }

    [Theory]
    [InlineData("an opponent in the ladder", true)]
    [InlineData("no opponent in the ladder", false)]
    public void The_start_of_an_entry_search_loads_the_round_only_when_the_ladder_has_an_opponent(string _, bool opponent)
    {
        var buttons = EntriesOfARunningRound(out var lobby, out var ads);
        // Entry 1 joins without a video, which leaves the start callback as the only thing under
        // test.
        buttons.OnClickEntryButton(1);
        Assert.Empty(ads.asked);
        // Tier 0 leaves no opponent. It is set after the click so that the entry itself is still
        // made in a running round.
        if (!opponent) TournamentData.tier = 0;
        // Marker values: finding them unchanged later shows that the callback wrote nothing.
        global::Game.levelToLoad = "untouched";
        CampaignData.level = 3;
        lobby.callbackStartGame!.Invoke();
        Step(5);
        if (!opponent)
        {
            Assert.Equal(("untouched", 3), (global::Game.levelToLoad, CampaignData.level));
            Assert.Equal("Tournament", World.ActiveScene.Name);
            return;
        }
        var level = TournamentRound.LevelToLoad()!;
        Assert.Equal(TournamentData.LEVEL_FOLDER + level.levelName, global::Game.levelToLoad);
        Assert.Equal((12, 2, level.upgradePoints), (CampaignData.level, CampaignData.difficulty, CampaignData.upgradePoints));
        Assert.True(RunUntil(() => World.ActiveScene.Name == MultiplayerScene.Name, 600));
    }

    /// <summary>
    /// The tutorial key alone decides. Both rows save campaign level 6, yet only the player without
    /// the key is asked.
    /// </summary>
    [Theory]
    [InlineData("a player who skipped the tutorial", false, true)]
    [InlineData("a player who played it", true, false)]
    public void Before_a_first_tournament_the_main_menu_warns_a_player_new_to_the_battles(string _, bool seenTutorial, bool asks)
    {
        CampaignData.SetSaveSlot(0);
        CampaignData.Load();
        CampaignData.level = 6;
        CampaignData.Save();
        if (seenTutorial) Prefs.SetInt("hasSeenTheTutorial", 1);
        World.LoadScene("MainMenu");
        Step(3);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        menu.PlayTournamentButton();
        Step();
        Assert.Equal(asks, menu.areYouSureForTournamentMenu!.ActiveSelf);
        if (asks)
        {
            ClickOn(menu.areYouSureForTournamentMenu.Transform.Find("Panel/CancelButton")!.SceneObject);
            Assert.False(menu.areYouSureForTournamentMenu.ActiveSelf);
            // Cancelling must not count as an answer: the second press has to bring the question
            // up again before Continue can leave.
            menu.PlayTournamentButton();
            Step();
            ClickOn(menu.areYouSureForTournamentMenu.Transform.Find("Panel/ContinueButton")!.SceneObject);
        }
        Assert.True(RunUntil(() => World.ActiveScene.Name == "Tournament", 300));
    }
}
