/*
 * Plays battles in campaign, tournament and undead night mode to their end and checks the result
 * screens, rewards, saved data, advertisements and the scene each leaves for. EndOfBattleTest
 * registers the scenes, stores campaign progress, starts a mode and presses buttons; the test
 * classes build on it. A test usually prepares the stored data, starts the mode, decides the
 * battle, lets the screen's delay pass and then follows the way out. Much of the game's data is
 * static, so it has to be set before the scene loads. CountingAds stands between a button and its
 * effect, since leaving can wait for an interstitial to close.
 */
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.EndOfBattle;

/// <summary>The advertising facade with every interstitial closing at once, counted.</summary>
public sealed class CountingAds : MyAPI.Advertisements
{
    public int interstitials;
    /// <summary>While set, an interstitial stays up (its callback waits in <see cref="held"/>), as a real one does.</summary>
    public bool hold;
    /// <summary>
    /// Callbacks in the order the interstitials were shown. A null one is stored too and skipped on
    /// closing.
    /// </summary>
    public readonly List<Action?> held = new();

    public override void ShowInterstitial(Action? callback)
    {
        // Counted when shown, so a held interstitial already counts before it closes.
        interstitials++;
        if (hold) held.Add(callback);
        else callback?.Invoke();
    }

    public void CloseHeld()
    {
        // Cleared first, so an interstitial requested by one of the callbacks closes at once. The
        // loop runs over a copy because a callback may lead to changes in the list, which would
        // break the enumeration.
        hold = false;
        foreach (var c in held.ToList()) c?.Invoke();
        held.Clear();
    }
}

/// <summary>A level of any game type over the definition of "TestBattle".</summary>
public sealed class ModeLevel : Level
{
    /// <summary>
    /// Static because the level object is only created while the scene is being built. Set it
    /// before loading ModeScene.
    /// </summary>
    public static GAME_TYPE mode;
    public override GAME_TYPE GetGameType() => mode;
}

/// <summary>Battles in each mode, decided and followed to the scene they leave for.</summary>
public abstract class EndOfBattleTest : BattleTest
{
    protected const string ModeScene = "EndOfBattleTestGame";
    protected static readonly string[] Destinations = ["Map", "Armory", "EndOfGame", "EndOfDeads", "Tournament", "MainMenu", "EndlessDeadsPlay"];

    protected CountingAds Ads = null!;

    protected EndOfBattleTest()
    {
        // Only names not yet registered get a scene with a single root object, enough to check
        // that it was reached. Existing registrations are kept.
        foreach (var name in Destinations)
            if (!SceneManager.Registry.Has(name)) SceneManager.Register(name, () => _ = new SceneObject(name + "Root"));
        // The builder runs at each load: the usual battle scene first, then a level tagged "Level"
        // that takes its game type from ModeLevel.mode.
        SceneManager.Register(ModeScene, () =>
        {
            GameScenes.BuildGame();
            var obj = new SceneObject("ModeLevel") { Tag = "Level" };
            obj.AddComponent<ModeLevel>().Apply(Resources.Load<Level.Definition>("Levels/TestBattle")!);
        });
        Ads = new SceneObject("Ads").AddComponent<CountingAds>();
    }

    protected global::Hud TheHud => Battle.hud!;
    protected string SceneName => World.ActiveScene.Name;

    /// <summary>Sets the campaign slot's stored level (the battle reloads the slot when units ask for upgrades).</summary>
    protected static void StoreCampaign(int level, bool finished = false, int upgradePoints = 0, int difficulty = 0)
    {
        // The slot is loaded before the fields are set, so saved fields not named here, such as
        // the play times, are written back as they were.
        CampaignData.SetSaveSlot(0);
        CampaignData.Load();
        CampaignData.level = level;
        CampaignData.isCampaignFinished = finished;
        CampaignData.upgradePoints = upgradePoints;
        CampaignData.difficulty = difficulty;
        CampaignData.Save();
    }

    /// <summary>Starts a battle of the mode: campaign on "TestBattle", a tournament round or an undead night.</summary>
    protected void StartMode(Level.GAME_TYPE mode)
    {
        switch (mode)
        {
            case Level.GAME_TYPE.CAMPAIGN:
                // StartBattle brings up the campaign battle itself, so the shared loading below is
                // skipped.
                StartBattle();
                return;
            case Level.GAME_TYPE.TOURNAMENT:
                CampaignData.SetSaveSlot(CampaignData.TOURNAMENT_SAVE_SLOT);
                OnlineGameData.isAI = true;
                TournamentData.hasStarted = true;
                TournamentData.tier = 4;
                break;
            case Level.GAME_TYPE.ENDLESS_DEADS:
                EndlessDeadsData.SwitchToEndlessDeadsMode();
                break;
        }
        ModeLevel.mode = mode;
        // The slot, the mode and the tournament or undead data must be set by now, since building
        // the scene and starting the battle rely on them.
        World.LoadScene(ModeScene);
        Step(2);
        // Campaign and undead battles wait for a tap before they begin; a tournament round starts
        // without one.
        if (mode != Level.GAME_TYPE.TOURNAMENT) Tap();
        Assert.True(RunUntil(() => Battle.hasStarted, 60));
    }

    /// <summary>
    /// Returns false when the scene is not reached in time, which lets callers report where the
    /// game stayed.
    /// </summary>
    protected bool GoesTo(string scene) => RunUntil(() => SceneName == scene, 600);

    /// <summary>Clicks the middle of a button of the screen with the mouse, as a player would.</summary>
    protected void Press(SceneObject screen, string button)
    {
        // First throws if the screen has no button of that name.
        var b = screen.GetComponentsInChildren<Button>().First(x => x.SceneObject.Name == button);
        // Fails here with the button's name, so that a click on a hidden button is not mistaken
        // for a wrong route later.
        Assert.True(b.IsActiveAndEnabled, button + " is not on screen");
        World.Input.Next.MousePosition = b.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Press and release fall in separate frames, as the input has to be seen down and then up
        // to make a click.
        World.Input.Next.MouseButtons[0] = true;
        Step();
        World.Input.Next.MouseButtons[0] = false;
        Step();
    }
}

/// <summary>
/// Covers the decision itself: the first result stands, its screen comes after a delay, and rewards
/// or scores are given once.
/// </summary>
public class DecisionTests : EndOfBattleTest
{
    [Fact]
    public void A_fallen_enemy_statue_shows_the_win_screen_four_seconds_later_with_its_awards_granted_once_and_saved()
    {
        StoreCampaign(level: 5);
        StartBattle();
        int gemsBefore = ShopData.gems;

        Battle.enemyStatue!.health = 0; // the level's rule calls Game.Win
        Step();
        Assert.True(Battle.hasEnded);
        Assert.Same(Friendly, Battle.winningTeam);
        // Together with the 0.2 seconds below this brackets the four-second delay: still hidden at
        // 3.9, shown at 4.1.
        RunSeconds(3.9);
        Assert.False(TheHud.winScreen!.ActiveSelf);
        // The level is still the old one here, so progress is granted with the screen and not at
        // the moment of victory.
        Assert.Equal(5, CampaignData.level);

        RunSeconds(0.2);
        Assert.True(TheHud.winScreen.ActiveSelf);
        Assert.False(TheHud.pauseMenu!.ActiveSelf);
        Assert.Equal(0f, World.Time.TimeScale);
        int gems = Battle.gemReward;
        Assert.InRange(gems, 2, 10);
        Assert.Equal(gemsBefore + gems, ShopData.gems);
        float played = CampaignData.time;
        // The play time includes the delay of about four seconds, because the clock stops only
        // when the screen appears.
        Assert.InRange(played, 4f, 4.5f);

        // A later decision changes nothing and grants nothing more.
        Battle.Lose();
        Battle.Win();
        // Longer than both result delays, so a second decision that had been accepted would show
        // by now. It also gives the gem count time to finish.
        RunSeconds(5);
        Assert.False(TheHud.defeatScreen!.ActiveSelf);
        Assert.Equal(gemsBefore + gems, ShopData.gems);

        // The gem count climbs to the amount on the real clock while the battle's time stands still.
        var menu = TheHud.winScreen.GetComponent<WinMenu>()!;
        Assert.Equal(gems.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.gemsText!.Text);
        Assert.Equal("00:04", menu.timeText!.Text);
        Assert.Equal(LootBoxData.STARS_FOR_CAMPAIGN.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.starsText!.Text);

        // From here the values are loaded again, which checks what was saved and not what was left
        // in memory.
        RestartStores();
        ShopData.Load();
        Assert.Equal(gemsBefore + gems, ShopData.gems);
        Assert.Equal(LootBoxData.STARS_FOR_CAMPAIGN, LootBoxData.GetCurrentStars());
        CampaignData.SetSaveSlot(0);
        CampaignData.Load();
        // Level 5 becomes 6, and the upgrade points go from the stored 0 to 2.
        Assert.Equal(6, CampaignData.level);
        Assert.Equal(2, CampaignData.upgradePoints);
        Assert.Equal(played, CampaignData.time);
        // The total equals this battle's time because nothing had been added to it before.
        Assert.Equal(played, CampaignData.totalTime);
    }

    [Fact]
    public void A_loss_shows_the_defeat_screen_three_seconds_later_and_a_retry_counts_the_battle_once()
    {
        StoreCampaign(level: 3);
        StartBattle();
        Battle.Lose();
        Battle.Win(); // the loss stands
        Assert.Same(Enemy, Battle.winningTeam);
        // Hidden at 2.9 seconds and shown at 3.1, on either side of the three-second delay.
        RunSeconds(2.9);
        Assert.False(TheHud.defeatScreen!.ActiveSelf);
        RunSeconds(0.2);
        Assert.True(TheHud.defeatScreen.ActiveSelf);
        // Brings the time to 5.1 seconds, past the four a win screen would need, so the refused
        // win left nothing pending.
        RunSeconds(2);
        Assert.False(TheHud.winScreen!.ActiveSelf);
        float total = CampaignData.totalTime;
        Assert.InRange(total, 3f, 3.5f);
        // A loss adds its time to the campaign's total but leaves the level's own time at zero.
        Assert.Equal(0f, CampaignData.time);

        int ads = Ads.interstitials;
        Press(TheHud.defeatScreen, "Retry");
        Assert.Equal(ads + 1, Ads.interstitials);
        Step(2);
        Assert.Equal("Game", SceneName);
        Assert.False(Battle.hasEnded);

        RestartStores();
        CampaignData.SetSaveSlot(0);
        CampaignData.Load();
        // The retry has started a new battle, yet the total is unchanged, so the lost one was not
        // added a second time.
        Assert.Equal(total, CampaignData.totalTime);
        Assert.Equal(3, CampaignData.level);
    }

    [Fact]
    public void The_losing_statue_falls_with_the_effect_but_not_when_an_undead_night_is_lost()
    {
        StartBattle();
        var statue = Battle.enemyStatue!;
        // Taken before the fall, to check that the effect stands where the statue stood.
        float x = statue.Transform.Position.X;
        Battle.Win();
        var death = statue.SceneObject.GetComponentInParent<StatueDeath>();
        Assert.NotNull(death);
        // The effect takes the statue into its own hierarchy: the statue hangs under statueParent,
        // and tipping that parent tips the statue.
        Assert.Same(death.statueParent!.SceneObject, statue.SceneObject.Parent);
        Assert.Equal(x, death.Transform.Position.X, 3);
        RunSeconds(2);
        Assert.NotEqual(0f, death.statueParent.Rotation); // it has tipped over
        Assert.Null(Battle.friendlyStatue!.SceneObject.GetComponentInParent<StatueDeath>());

        // The friendly statue belongs to the loser here, but it must keep no parent and no effect
        // may exist in the scene.
        StartMode(Level.GAME_TYPE.ENDLESS_DEADS);
        Battle.Lose();
        Assert.Null(Battle.friendlyStatue!.SceneObject.Parent);
        Assert.Null(SceneObject.FindObjectOfType<StatueDeath>());
    }

    /// <summary>
    /// The columns are the stake, the score sent for a win and the score sent for a loss. A loss
    /// costs half the win without the fraction: 25 / 2 = 12.5 gives -12. A stake of 0 counts as
    /// 300, hence -150.
    /// </summary>
    [Theory]
    [InlineData(30, 30, -15)]
    [InlineData(25, 25, -12)]
    [InlineData(0, 300, -150)] // no ranking panel opened: the Bronze league's score
    public void A_tournament_round_publishes_the_end_of_game_and_moves_the_score(int stake, int won, int lost)
    {
        foreach (bool win in new[] { true, false })
        {
            // Empties the published statuses and sent scores of the previous pass, so that
            // Assert.Single counts this round alone.
            OnlineGameData.ResetForTests();
            TournamentData.scorePvP = stake;
            StartMode(Level.GAME_TYPE.TOURNAMENT);
            if (win) Battle.Win(); else Battle.Lose();
            Assert.Equal(PlayerOnlineStatus.EndGame, Assert.Single(OnlineGameData.published).status);
            Assert.Equal((win ? won : lost, "Tournament"), Assert.Single(OnlineGameData.scoresSent));
            // Neither call may send another score, whichever result came first.
            Battle.Win();
            Battle.Lose();
            Assert.Single(OnlineGameData.scoresSent);
        }
    }

    [Fact]
    public void A_made_up_opponent_out_of_lives_wins_the_round_with_one_result_and_the_battles_own_end_adds_none()
    {
        OnlineGameData.ResetForTests();
        TournamentData.scorePvP = 300;
        StartMode(Level.GAME_TYPE.TOURNAMENT);
        OnlineGameData.ratioFake = 0; // every lives draw goes against it
        OnlineGameData.OtherPlayerProperties.infor.life = 3;
        var controller = new SceneObject("Match").AddComponent<MyPvP.OnlineGameController>();
        // Each pass reports a score ten higher than the last and moves the opponent on by 1.01
        // seconds. The limit of 130 passes ends the loop even if lives remain, and the next
        // assertion then fails.
        for (int second = 0; second < 130 && OnlineGameData.OtherPlayerProperties.infor.life > 0; second++)
        {
            controller.HandleScoreMessage(second * 10);
            controller.SimulateDisguisedOpponent(1f);
            controller.SimulateDisguisedOpponent(0.01f);
        }
        Assert.Equal(0, OnlineGameData.OtherPlayerProperties.infor.life);
        // Running out of lives alone sends the winning score, before the battle has been decided
        // by any call here.
        Assert.Equal((300, "Tournament"), Assert.Single(OnlineGameData.scoresSent));
        Battle.Lose();
        Battle.Win();
        Assert.Single(OnlineGameData.scoresSent);
    }

    /// <summary>
    /// Minutes are not carried into hours, so 3600 seconds read "60:00". Both parts have at least
    /// two digits: 605 is ten minutes and five seconds, "10:05".
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(75, "01:15")]
    [InlineData(600, "10:00")]
    [InlineData(605, "10:05")]
    [InlineData(3600, "60:00")]
    public void Play_time_reads_as_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, global::Game.FormatTime(seconds));
}

public class RouteTests : EndOfBattleTest
{
    public enum Outcome { Win, Lose }

    /// <summary>
    /// Each mode's way out: the battle's result, the button pressed on the screen that shows (none when the mode
    /// leaves by itself), the scene reached, and the interstitials shown after the battle's own at its start.
    /// </summary>
    [Theory]
    [InlineData("campaign level won", Level.GAME_TYPE.CAMPAIGN, 5, false, Outcome.Win, "win:Continue", "Armory", 1)]
    [InlineData("campaign level lost", Level.GAME_TYPE.CAMPAIGN, 5, false, Outcome.Lose, "defeat:Map", "Map", 1)]
    [InlineData("main menu from the defeat", Level.GAME_TYPE.CAMPAIGN, 5, false, Outcome.Lose, "defeat:MainMenu", "MainMenu", 0)]
    [InlineData("main menu from the win", Level.GAME_TYPE.CAMPAIGN, 5, false, Outcome.Win, "win:MainMenu", "MainMenu", 0)]
    [InlineData("last level won", Level.GAME_TYPE.CAMPAIGN, 18, false, Outcome.Win, "", "EndOfGame", 0)]
    [InlineData("finished campaign replayed", Level.GAME_TYPE.CAMPAIGN, 18, true, Outcome.Win, "win:Continue", "Map", 1)]
    [InlineData("undead night survived", Level.GAME_TYPE.ENDLESS_DEADS, 12, false, Outcome.Win, "win:Continue", "Armory", 1)]
    [InlineData("undead night lost", Level.GAME_TYPE.ENDLESS_DEADS, 12, false, Outcome.Lose, "", "EndOfDeads", 1)]
    [InlineData("tournament round won", Level.GAME_TYPE.TOURNAMENT, 1, false, Outcome.Win, "", "Tournament", 0)]
    [InlineData("tournament round lost", Level.GAME_TYPE.TOURNAMENT, 1, false, Outcome.Lose, "", "Tournament", 0)]
    public void Each_mode_leaves_for_its_next_scene(string name, Level.GAME_TYPE mode, int level, bool finished, Outcome outcome,
        string button, string destination, int interstitials)
    {
        _ = name;
        // The level and finished columns matter only to the campaign rows; the other modes do not
        // use them.
        if (mode == Level.GAME_TYPE.CAMPAIGN) StoreCampaign(level, finished);
        StartMode(mode);
        // Counted after the start, so an interstitial shown on entering the battle is left out of
        // the comparison.
        int ads = Ads.interstitials;
        if (outcome == Outcome.Win) Battle.Win(); else Battle.Lose();
        // Enough for either result screen to appear. Modes that leave by themselves may already be
        // on their way.
        RunSeconds(4.1);
        if (button != "")
        {
            var parts = button.Split(':');
            Press(parts[0] == "win" ? TheHud.winScreen! : TheHud.defeatScreen!, parts[1]);
        }
        Assert.True(GoesTo(destination), name + " stayed in " + SceneName);
        Assert.Equal(ads + interstitials, Ads.interstitials);
    }

    [Fact]
    public void Winning_the_last_level_unlocks_the_finish_and_counts_the_campaign_complete()
    {
        // The win adds 2 to the 22 points, and the sum of 24 still earns DONT_NEED_NO_UPGRADES.
        // Difficulty 1 must unlock FINISH_HARD and not FINISH_NORMAL.
        StoreCampaign(level: 18, upgradePoints: 22, difficulty: 1);
        StartBattle();
        Battle.Win();
        Assert.True(GoesTo("EndOfGame"));
        Assert.True(AchievementsData.IsUnlocked(nameof(AchievementsData.AchievementType.FINISH_HARD)));
        Assert.False(AchievementsData.IsUnlocked(nameof(AchievementsData.AchievementType.FINISH_NORMAL)));
        Assert.True(AchievementsData.IsUnlocked(nameof(AchievementsData.AchievementType.DONT_NEED_NO_UPGRADES))); // 22 + 2
        Assert.Equal(LootBoxData.STARS_FOR_COMPLETING_CAMPAIGN, LootBoxData.GetCurrentStars());
        // Loaded again so that the finished mark is read from the saved slot, which StoreCampaign
        // selected.
        CampaignData.Load();
        Assert.True(CampaignData.isCampaignFinished);
    }

    [Fact]
    public void A_lost_undead_night_closes_the_run_and_a_won_one_adds_upgrade_points()
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData._currentDay = 3;
        EndlessDeadsData._zombiesKilled = 40;
        EndlessDeadsData._totalZombiesKilled = 140;
        // With 25 killed before and 40 now, the message must open with 40 - 25 = 15 for the night
        // and give 40 on a line below.
        EndOfBattleSeams.ZombiesKilledBefore = () => 25;
        StartMode(Level.GAME_TYPE.ENDLESS_DEADS);
        int points = CampaignData.upgradePoints;
        Battle.Win();
        RunSeconds(4.1);
        var menu = TheHud.winScreen!.GetComponent<WinMenu>()!;
        Assert.True(menu.endlessBackground!.ActiveSelf);
        Assert.False(menu.timeText!.SceneObject.ActiveSelf);
        Assert.True(menu.gemsEndlessText!.SceneObject.ActiveSelf);
        Assert.StartsWith("15 ", menu.winMessageText!.Text);
        Assert.Contains("\n40 ", menu.winMessageText.Text);
        Assert.Equal(points + 2, CampaignData.upgradePoints);
        // A won night already stores the total of 140 kills as the league value, although the run
        // continues.
        Assert.Equal(140, ZephrinDataManager.GetPvPLeagueCacheValue(0, "PvPLeague"));
        Assert.Equal(3, EndlessDeadsData._currentDay); // the run goes on

        // A second night of the same run, with the day still at 3.
        StartMode(Level.GAME_TYPE.ENDLESS_DEADS);
        var defeat = TheHud.endlessDeadsDefeatScreen!;
        Battle.Lose();
        RunSeconds(2.9);
        Assert.False(defeat.ActiveSelf);
        Assert.True(GoesTo("EndOfDeads"));
        Assert.True(defeat.ActiveSelf); // shown on the way out
        Assert.Equal(0, EndlessDeadsData._currentDay);
        // The lost run is reset to day 0, and its day of 3 is kept as 3 + 1 = 4 days survived.
        Assert.Equal(4, EndlessDeadsData.daysSurvivedInLastRun);
    }

    [Theory]
    [InlineData(29.0, "EndlessDeadsPlay")]
    [InlineData(31.0, null)]
    public void An_undead_night_can_be_saved_and_left_only_in_its_first_30_seconds(double at, string? destination)
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData._totalZombiesKilled = 77;
        StartMode(Level.GAME_TYPE.ENDLESS_DEADS);
        // The limit is measured in time since the level loaded; 29 and 31 seconds lie on either
        // side of it.
        RunUntil(() => World.Time.TimeSinceLevelLoad >= at);
        Battle.SaveAndQuitForEndlessDeads();
        if (destination != null)
        {
            Assert.True(GoesTo(destination));
            Assert.Equal(77, ZephrinDataManager.GetPvPLeagueCacheValue(0, "PvPLeague"));
        }
        else
        {
            // A few frames are allowed to pass to show that no scene change follows the refusal.
            // The message is up and the league value stays 0.
            Step(5);
            Assert.Equal(ModeScene, SceneName);
            Assert.True(Battle.endlessDeadsCanNotSaveAndQuit!.ActiveSelf);
            Assert.Equal(0, ZephrinDataManager.GetPvPLeagueCacheValue(0, "PvPLeague"));
        }
    }
}

/// <summary>
/// Covers the way from the win screen through the popup for new unit kinds to the armory, including
/// how many interstitials it shows.
/// </summary>
public class UnlockPopupTests : EndOfBattleTest
{
    [Theory]
    [InlineData(3)] // a level whose win unlocks a kind
    [InlineData(5)] // one that goes straight on
    public void A_double_click_on_continue_acts_once(int levelWon)
    {
        StoreCampaign(levelWon);
        StartBattle();
        Battle.Win();
        RunSeconds(4.1);
        int ads = Ads.interstitials;
        Ads.hold = true; // the advertisement stays up while the player clicks again
        var b = TheHud.winScreen!.GetComponentsInChildren<Button>().First(x => x.SceneObject.Name == "Continue");
        World.Input.Next.MousePosition = b.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Both clicks happen while the first interstitial is still held, so the button's action
        // has been asked for but not completed.
        for (int i = 0; i < 2; i++)
        {
            World.Input.Next.MouseButtons[0] = true;
            Step();
            World.Input.Next.MouseButtons[0] = false;
            RunSeconds(0.5);
        }
        Ads.CloseHeld();
        // Level 3 leads to the popup and level 5 straight to the armory, so either one ends the
        // wait.
        Assert.True(RunUntil(() => SceneName == "Armory" || TheHud.unitUnlockedMenu!.ActiveSelf, 600));
        Assert.Equal(ads + 1, Ads.interstitials);
        if (levelWon == 3)
        {
            // The one kind is presented once: its continue leaves.
            Press(TheHud.unitUnlockedMenu!, "Continue");
            Assert.True(GoesTo("Armory"));
            // CloseHeld has turned holding off, so the second interstitial closes at once and lets
            // the scene change.
            Assert.Equal(ads + 2, Ads.interstitials);
        }
        Assert.Equal("Armory", SceneName);
    }

    /// <summary>The level won, and the kinds the popup then presents one by one (none: the continue button leaves).</summary>
    [Theory]
    [InlineData(1, new[] { UnitUnlocked.UnitType.ARCHER, UnitUnlocked.UnitType.CASTLE_ARCHER })]
    [InlineData(2, new UnitUnlocked.UnitType[0])]
    [InlineData(3, new[] { UnitUnlocked.UnitType.ZUZUDIVARE })]
    [InlineData(4, new[] { UnitUnlocked.UnitType.VOZIRERE })]
    [InlineData(5, new UnitUnlocked.UnitType[0])]
    [InlineData(6, new[] { UnitUnlocked.UnitType.DUDOZEDI })]
    [InlineData(9, new[] { UnitUnlocked.UnitType.GIANT })]
    public void The_popup_presents_the_kinds_of_the_level_then_leaves_for_the_armory(int levelWon, UnitUnlocked.UnitType[] kinds)
    {
        StoreCampaign(levelWon);
        StartBattle();
        Battle.Win();
        RunSeconds(4.1);
        int ads = Ads.interstitials;
        Press(TheHud.winScreen!, "Continue");
        if (kinds.Length == 0)
        {
            Assert.True(GoesTo("Armory"));
            Assert.Equal(ads + 1, Ads.interstitials);
            return;
        }

        var popupObj = TheHud.unitUnlockedMenu!;
        var popup = popupObj.GetComponent<UnitUnlocked>()!;
        // Maps a kind to the objects the popup shows for it. GIANT, the only kind in these rows
        // without an arm, falls to the last one.
        SceneObject[] Stuff(UnitUnlocked.UnitType k) => k switch
        {
            UnitUnlocked.UnitType.ARCHER => popup.unlockedArcherStuff,
            UnitUnlocked.UnitType.CASTLE_ARCHER => popup.unlockedCastleArcherStuff,
            UnitUnlocked.UnitType.ZUZUDIVARE => popup.unlockedZuzudivareStuff,
            UnitUnlocked.UnitType.VOZIRERE => popup.unlockedVozirereStuff,
            UnitUnlocked.UnitType.DUDOZEDI => popup.unlockedDudozediStuff,
            _ => popup.unlockedGiantStuff,
        };
        // One press moves on by one kind. For level 1 the archer is shown first, the castle archer
        // after the first press, and the second press leaves.
        foreach (var kind in kinds)
        {
            Assert.True(popupObj.ActiveSelf);
            Assert.False(TheHud.winScreen!.ActiveSelf);
            // Every kind is checked on each turn, so objects left over from the previous one would
            // be noticed.
            foreach (var k in Enum.GetValues<UnitUnlocked.UnitType>())
                Assert.All(Stuff(k), o => Assert.Equal(k == kind, o.ActiveSelf));
            Press(popupObj, "Continue");
        }
        // The queue is static and outlives the popup, so it has to be empty once the last kind was
        // shown.
        Assert.Empty(UnitUnlocked.unitsToUnlock);
        Assert.True(GoesTo("Armory"));
        // One interstitial before the popup and one on the way out.
        Assert.Equal(ads + 2, Ads.interstitials);
    }

    [Fact]
    public void Shown_with_nothing_queued_the_popup_hides_itself()
    {
        StartBattle();
        // No win came first, so this battle queued nothing. The popup must be hidden again as soon
        // as SetActive returns, without a frame in between.
        TheHud.unitUnlockedMenu!.SetActive(true);
        Assert.False(TheHud.unitUnlockedMenu.ActiveSelf);
    }
}
