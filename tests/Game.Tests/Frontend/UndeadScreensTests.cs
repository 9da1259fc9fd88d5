/*
 * Takes the undead mode from its menu through to the end of a run, then into the night itself.
 * Progress lives in static fields of EndlessDeadsData and in Prefs, so tests set those before the
 * scene that reads them is loaded. OpenMenu covers the menu tests. For the night, StartNight must
 * come first, then Undead places enemies on the running level and ShownAlerts reads which warnings
 * are up.
 */
using Ironvale.Engine;
using Ironvale.Game.Tests.EndOfBattle;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The undead mode's screens: its menu, the end of a run, and in the night the alerts for undead met for
/// the first time, the popup that introduces them and the survivors on the start scroll.</summary>
public class UndeadScreensTests : EndOfBattleTest
{
    public UndeadScreensTests()
    {
        FrontendScenes.RegisterAll();
        // A no-op, so that finishing or replacing a run posts no score from a test.
        EndlessDeadsData.PostScore = (_, _) => { };
    }

    EndlessDeadsMenu OpenMenu(bool introSeen = true)
    {
        // Written before the load, because the scene settles then whether there is an intro: once
        // the key is set, the menu's intro is null.
        if (introSeen) Prefs.SetInt(EndlessDeadsIntro.SeenKey, 1);
        Run.LoadScene("EndlessDeadsPlay");
        Step(2);
        return SceneObject.FindObjectOfType<EndlessDeadsMenu>()!;
    }

    void Click(BBUIButton button) => Press(button.SceneObject.Parent!, button.SceneObject.Name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_visit_plays_the_intro_once_without_a_skip_and_then_begins_a_new_run(bool backKey)
    {
        var menu = OpenMenu(introSeen: false);
        var intro = SceneObject.FindObjectOfType<EndlessDeadsIntro>()!;
        Assert.True(menu.intro!.ActiveInHierarchy);
        Assert.False(intro.skipButton!.ActiveSelf);
        // The key is already set while the intro is still playing, so leaving halfway does not
        // bring it back on the next visit.
        Assert.Equal(1, Prefs.GetInt(EndlessDeadsIntro.SeenKey));

        if (backKey)
        {
            // The key is held for one step and then taken out again, or it would count as down in
            // the following frames too.
            World.Input.Next.KeysDown.Add(Key.Escape);
            Step(1);
            World.Input.Next.KeysDown.Remove(Key.Escape);
        }
        else
        {
            // Two lines in, the intro must still be running, and without a key press it has to
            // reach the battle by itself.
            RunSeconds(EndlessDeadsIntroAnimation.LineSeconds * 2);
            Assert.Equal("EndlessDeadsPlay", SceneName);
        }
        Assert.True(RunUntil(() => SceneName == "Game", 600));
        Assert.Equal(EndlessDeadsMenu.LevelName, global::Game.levelToLoad);
        Assert.Equal(0, EndlessDeadsData._currentDay);

        // The next visit goes straight to the menu.
        Run.LoadScene("EndlessDeadsPlay");
        Step(2);
        Assert.Null(SceneObject.FindObjectOfType<EndlessDeadsMenu>()!.intro);
    }

    [Fact]
    public void A_fresh_install_offers_only_a_new_run_and_reads_night_1()
    {
        var menu = OpenMenu();
        Assert.False(menu.continueButton!.SceneObject.ActiveSelf);
        Assert.Equal("(Night 1)", menu.currentDayText!.Text);
        Assert.Equal(("0", "0"), (menu.totalZombiesKilled!.Text, menu.bestDaysSurvived!.Text));

        // A new run asks first; saying no stays on the menu.
        Click(menu.btnNewGame!);
        Assert.True(RunUntil(() => menu.areYouSure!.ActiveSelf, 120));
        Press(menu.areYouSure!, "No");
        Assert.True(RunUntil(() => !menu.areYouSure!.ActiveSelf, 120));
        Assert.Equal("EndlessDeadsPlay", SceneName);
    }

    /// <summary>
    /// Unspent upgradePoints are the switch: 3 leads to the armory, 0 straight to the battle. The
    /// day is counted from zero, so _currentDay 4 reads as Night 5, and continuing leaves it at 4.
    /// </summary>
    [Theory]
    [InlineData(3, "Armory")]
    [InlineData(0, "Game")]
    public void Continue_goes_to_the_armory_while_there_are_points_and_else_into_the_night(int points, string scene)
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData._currentDay = 4;
        EndlessDeadsData._totalZombiesKilled = 321;
        EndlessDeadsData._bestDaysSurvived = 7;
        CampaignData.upgradePoints = points;
        CampaignData.Save();
        var menu = OpenMenu();
        Assert.True(menu.continueButton!.SceneObject.ActiveSelf);
        Assert.Equal("(Night 5)", menu.currentDayText!.Text);
        Assert.Equal(("321", "7"), (menu.totalZombiesKilled!.Text, menu.bestDaysSurvived!.Text));

        Click(menu.continueButton);
        Assert.True(GoesTo(scene));
        Assert.Equal(4, EndlessDeadsData._currentDay);
        Assert.True(CampaignData.IsInEndlessDeadsMode());
        if (scene == "Game") Assert.Equal("Endless Deads/EndlessDeads", global::Game.levelToLoad);
    }

    [Fact]
    public void A_new_run_over_an_old_one_records_it_and_starts_from_night_1()
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData._currentDay = 5;
        EndlessDeadsData._gold = 900;
        var menu = OpenMenu();
        Click(menu.btnNewGame!);
        Assert.True(RunUntil(() => menu.areYouSure!.ActiveSelf, 120));
        Press(menu.areYouSure!, "Yes");
        Assert.True(GoesTo("Game"));
        // Giving up during _currentDay 5, the sixth night, records 6 as the best. The old 900 gold
        // is dropped for the starting 500.
        Assert.Equal(6, EndlessDeadsData._bestDaysSurvived);
        Assert.Equal((0, 500), (EndlessDeadsData._currentDay, EndlessDeadsData._gold));
    }

    [Fact]
    public void The_end_of_a_run_says_how_many_nights_and_leaves_for_the_main_menu()
    {
        // Three different numbers, so a label showing the wrong one would be noticed. No run is
        // played: the screen works from these fields alone.
        EndlessDeadsData.daysSurvivedInLastRun = 4;
        EndlessDeadsData._totalZombiesKilled = 58;
        EndlessDeadsData._bestDaysSurvived = 6;
        Run.LoadScene("EndOfDeads");
        Step(2);
        var end = SceneObject.FindObjectOfType<EndOfDeadsMenu>()!;
        Assert.Equal("You have survived for 4 nights!", end.endOfDeadText!.Text);
        Assert.Equal(("58", "6"), (end.totalZombiesKilled!.Text, end.bestDaysSurvived!.Text));
        RunSeconds(3.2);
        Assert.True(end.music!.IsPlaying);
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Assert.True(GoesTo("MainMenu"));
    }

    void StartNight()
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        StartBattle("Endless Deads/EndlessDeads");
        Step(2);
    }

    /// <summary>
    /// Works only while the undead level is running, since Level.instance is cast to EndlessDeads.
    /// The default x of 40 counts as met; 60 is still behind the wall.
    /// </summary>
    Unit Undead(Unit.Type kind, float x = 40f)
    {
        var u = ((EndlessDeads)Level.instance!).SpawnUnit(kind)!;
        u.SetPosition(new System.Numerics.Vector3(x, -3.5f, 0f));
        // It stays where it is put and outlives the test: the army's arrows would fell a runner before it is counted.
        u.ai = null;
        u.maxHealth = u.health = 1e6f;
        return u;
    }

    /// <summary>
    /// Filters by activity because a clicked alert is switched off, and should then no longer
    /// count.
    /// </summary>
    static EndlessDeadAlert[] ShownAlerts() =>
        SceneObject.FindObjectsOfType<EndlessDeadAlert>().Where(a => a.SceneObject.ActiveInHierarchy).ToArray();

    [Fact]
    public void Two_kinds_met_together_raise_two_alerts_a_second_apart_and_an_alert_opens_its_kinds_popup()
    {
        StartNight();
        RunSeconds(1.1); // the first check has passed with nothing on the field
        Undead(Unit.Type.ZOMBIE_RUNNER);
        Undead(Unit.Type.ZOMBIE);
        Undead(Unit.Type.ZOMBIE_TANK, x: 60f); // still behind the undead's wall: not met yet
        // Both kinds stand on the field from the start, yet one second brings one alert and the
        // next second the other. The plain zombie comes first although the runner was spawned
        // before it.
        RunSeconds(1.0);
        var first = Assert.Single(ShownAlerts());
        Assert.Equal(Unit.Type.ZOMBIE, first.image!.kind);
        RunSeconds(1.0);
        // Sorted by enum value, so the comparison does not depend on the order in which the alerts
        // are found.
        Assert.Equal([Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_RUNNER], ShownAlerts().Select(a => a.image!.kind).Order());
        Assert.Equal(1, Prefs.GetInt(EndlessDeadsData.DiscoveredKey(Unit.Type.ZOMBIE_RUNNER)));
        Assert.Equal(0, Prefs.GetInt(EndlessDeadsData.DiscoveredKey(Unit.Type.ZOMBIE_TANK)));

        // Its click opens the popup, which holds the battle until it is closed.
        var runner = ShownAlerts().First(a => a.image!.kind == Unit.Type.ZOMBIE_RUNNER);
        Press(runner.SceneObject, "Face");
        var popup = EndlessDeadsNewUnitMenu.instance!;
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal("Runner!", popup.title!.Text);
        Assert.Equal(Localization.Get("undead_runner_desc"), popup.description!.Text);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.False(runner.SceneObject.ActiveSelf);
        Press(popup.SceneObject, "Hide");
        Assert.True(RunUntil(() => !popup.SceneObject.ActiveSelf, 120));
        Assert.Equal(1f, World.Time.TimeScale);

        // Met before the game was restarted, in the same run: no alert again.
        Prefs.Save();
        RestartStores();
        GameScenes.RegisterAll();
        StartNight();
        Undead(Unit.Type.ZOMBIE);
        // Long enough for two alerts at one a second, so an empty result is not just a matter of
        // looking too early.
        RunSeconds(2.5);
        Assert.Empty(ShownAlerts());
    }

    [Fact]
    public void The_start_scroll_counts_the_survivors_with_the_kinds_counted_alongside_and_hides_empty_cards()
    {
        EndlessDeadsData.SwitchToEndlessDeadsMode();
        EndlessDeadsData._currentDay = 2;
        EndlessDeadsData._gold = 730;
        // healthLoss runs parallel to units by index: 300 belongs to the statue and 5 to the plain
        // VOZIRERE. The list may be shorter, and the last three units have no entry.
        EndlessDeadsData._units = new EndlessDeadsData.Units
        {
            units = [Unit.Type.STATUE, Unit.Type.VOZIRERE, Unit.Type.VOZIRERE_DAVEZUV, Unit.Type.VOZIRERE_GOLD, Unit.Type.MINER],
            healthLoss = [300f, 5f],
        };
        LoadBattle("Endless Deads/EndlessDeads");
        Step(2);
        var scroll = TheHud.startOfGameScroll!;
        Assert.Equal("Night 3 Survivors", scroll.titleText!.Text);
        Assert.Equal("730", scroll.endlessDeadGold!.Text);
        var cards = scroll.endlessDeadSurvivorsDisplay!.GetComponentsInChildren<EndlessDeadSurvivingUnit>(true);
        // ToDictionary throws on a repeated key, so this also checks that no two visible cards
        // share a kind. The three VOZIRERE kinds add up to x3 on one card.
        var shown = cards.Where(c => c.SceneObject.ActiveSelf).ToDictionary(c => c.image!.kind, c => c.text!.Text);
        Assert.Equal(new Dictionary<Unit.Type, string> { [Unit.Type.MINER] = "x1", [Unit.Type.VOZIRERE] = "x3" }, shown);
        // The stored statue is not rebuilt, and the losses stay with their own entries.
        Assert.Equal(4, Friendly.units.Count(u => u.type != Unit.Type.STATUE));
        // prefabType tells the plain unit from its two variants, so Single finds exactly one.
        var voz = Friendly.units.Single(u => u.prefabType == Unit.Type.VOZIRERE);
        // A loss of 5 and not 300 shows that leaving out the statue does not shift the indexes.
        Assert.Equal(voz.maxHealth - 5f, voz.health, 3);
    }
}
