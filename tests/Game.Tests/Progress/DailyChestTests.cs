/*
 * Checks the daily chest, which goes from WAITING through READY, UNLOCKING and COLLECT back to
 * WAITING. The chest takes its time from DeviceClock.Now, which returns the now field, so a test
 * moves time by assigning now. GetCurrentState moves the chest on once more than 12 hours of
 * waiting or 6 hours of unlocking have passed, and saves it; StartUnlocking, SkipUnlocking and
 * Collect make the other moves. The panel tests build or assemble a panel and call Step to let it
 * show the chest.
 */
using Ironvale.Engine;
using State = DailyChest.DailyChestData.DAILY_CHEST_STATE;

namespace Ironvale.Game.Tests.Progress;

public class DailyChestTests : GameTest
{
    DateTime now = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public DailyChestTests()
    {
        // The lambda reads the field at each call, so a later change of now is seen without
        // setting the clock again.
        DeviceClock.Now = () => now;
    }

    static int Boxes()
    {
        ShopData.Load();
        return ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX);
    }

    [Fact]
    public void A_fresh_chest_waits_as_if_collected_two_days_ago_and_is_ready_at_the_first_update()
    {
        var chest = DailyChest.DailyChestData.Load();
        Assert.Equal((State.WAITING, true), (chest.currentState, chest.hasBeenOpened));
        // Two days is longer than the 12 hours of waiting, which is why the first GetCurrentState
        // goes straight to READY.
        Assert.Equal(now.AddDays(-2), chest.timeOfLastUnlock);
        Assert.False(Prefs.HasKey("currentState")); // loading writes nothing

        Assert.Equal(State.READY, chest.GetCurrentState());
        Assert.Equal("READY", Prefs.GetString("currentState"));
        Assert.Equal(1, Prefs.GetInt("hasBeenOpened"));
        // Times are stored as the decimal text of DateTime.ToBinary, which keeps the UTC kind as
        // well as the ticks.
        Assert.Equal(now.AddDays(-2).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("timeOfLastUnlock"));
    }

    [Fact]
    public void The_cycle_runs_on_the_device_clock_across_six_and_twelve_hours_and_survives_restarts()
    {
        var chest = DailyChest.DailyChestData.Load();
        chest.GetCurrentState();
        chest.StartUnlocking(); // 10:00
        // One gem pays for ten seconds, rounded up: 6 hours are 21600 seconds, so 2160 gems, and
        // the 5 seconds left further down come to 0.5, so 1 gem.
        Assert.Equal(2160, chest.GetGemCostToSkip());

        RestartStores();
        // Set again after the restart so that the chest keeps following now.
        DeviceClock.Now = () => now;
        chest = DailyChest.DailyChestData.Load();
        now = new DateTime(2026, 3, 1, 15, 59, 55, DateTimeKind.Utc);
        Assert.Equal(1, chest.GetGemCostToSkip());
        now = now.AddSeconds(4.5);
        Assert.Equal(1, chest.GetGemCostToSkip()); // ceil of 0.05
        // The limit itself still counts as unlocking: at exactly six hours nothing changes, and
        // one second later the chest can be collected. The 12 hour wait below ends by the same
        // rule.
        now = new DateTime(2026, 3, 1, 16, 0, 0, DateTimeKind.Utc);
        Assert.Equal(State.UNLOCKING, chest.GetCurrentState());
        now = now.AddSeconds(1);
        Assert.Equal(State.COLLECT, chest.GetCurrentState());

        // The new wait runs from the moment of collecting, 16:00:01, not from the end of the
        // unlock at 16:00:00.
        chest.Collect(); // 16:00:01
        Assert.Equal(1, Boxes());
        Assert.Equal(State.WAITING, chest.GetCurrentState());

        RestartStores();
        DeviceClock.Now = () => now;
        chest = DailyChest.DailyChestData.Load();
        now = now.AddHours(12);
        Assert.Equal(State.WAITING, chest.GetCurrentState());
        Assert.Equal("12 Hours", DailyChest.FormatTimeSpan(now - chest.timeOfLastUnlock));
        now = now.AddSeconds(1);
        Assert.Equal(State.READY, chest.GetCurrentState());
        Assert.Equal(1, Boxes());
    }

    [Fact]
    public void Every_update_saves_but_the_store_file_is_written_only_when_a_value_changed()
    {
        var chest = DailyChest.DailyChestData.Load();
        chest.GetCurrentState(); // READY, saved
        int writes = 0;
        // Hooked up after the first save, so only later file writes count. SetString alone adds
        // none; the first of the five calls writes READY back and the other four find nothing
        // changed.
        Prefs.Store.BeforeRename = _ => writes++;
        Prefs.SetString("currentState", "touched");
        for (int i = 0; i < 5; i++) chest.GetCurrentState();
        Assert.Equal("READY", Prefs.GetString("currentState"));
        Assert.Equal(1, writes); // the one frame that put the touched value back

        for (int i = 0; i < 60; i++) chest.GetCurrentState();
        Assert.Equal(1, writes);
        chest.StartUnlocking();
        Assert.Equal(2, writes);
    }

    const double H = 3600;

    /// <summary>
    /// secondsAgo is the age of the time that belongs to the state, and -1 marks a cost and bar
    /// that aren't checked. An hour and a half into unlocking leaves 4.5 hours, 16200 seconds: 1620
    /// gems, a bar at 4.5 / 6 = 0.75, and a text that keeps whole hours only, 4 Hours. At exactly
    /// six hours the cost is 0 but the unlocking part still shows.
    /// </summary>
    [Theory]
    [InlineData("waiting, just collected", "WAITING", 0, "TimeUntilNextAvailableChest", "12 Hours until next Chest available", -1, -1)]
    [InlineData("waiting, ten minutes after", "WAITING", 600, "TimeUntilNextAvailableChest", "11 Hours until next Chest available", -1, -1)]
    [InlineData("waiting, a second to go", "WAITING", 12 * H - 1, "TimeUntilNextAvailableChest", "0 Minutes until next Chest available", -1, -1)]
    [InlineData("waiting, at twelve hours", "WAITING", 12 * H, "TimeUntilNextAvailableChest", "0 Minutes until next Chest available", -1, -1)]
    [InlineData("waiting, past twelve hours", "WAITING", 12 * H + 1, "StartUnlockingChest", "", -1, -1)]
    [InlineData("unlocking, just started", "UNLOCKING", 0, "UnlockingChest", "6 Hours until Chest unlocked", 2160, 1)]
    [InlineData("unlocking, an hour and a half in", "UNLOCKING", 1.5 * H, "UnlockingChest", "4 Hours until Chest unlocked", 1620, 0.75)]
    [InlineData("unlocking, five seconds left", "UNLOCKING", 6 * H - 5, "UnlockingChest", "0 Minutes until Chest unlocked", 1, 5 / (6 * H))]
    [InlineData("unlocking, half a second left", "UNLOCKING", 6 * H - 0.5, "UnlockingChest", "0 Minutes until Chest unlocked", 1, 0.5 / (6 * H))]
    [InlineData("unlocking, at six hours", "UNLOCKING", 6 * H, "UnlockingChest", "0 Minutes until Chest unlocked", 0, 0)]
    [InlineData("unlocking, past six hours", "UNLOCKING", 6 * H + 1, "Collect", "", -1, -1)]
    public void The_menu_panel_over_the_chest_timings(string name, string state, double secondsAgo, string shown, string text, int cost, double bar)
    {
        _ = name;
        var at = now.AddSeconds(-secondsAgo).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetString("currentState", state);
        Prefs.SetString(state == "WAITING" ? "timeOfLastUnlock" : "timeStartedUnlocking", at);
        // The other time is a day old, past both limits, so a panel that used the wrong one would
        // leave the expected state too early.
        Prefs.SetString(state == "WAITING" ? "timeStartedUnlocking" : "timeOfLastUnlock", now.AddDays(-1).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var panel = DailyChestBuilder.Build(Ui.Canvas("Canvas", 0).SceneObject, Ui.Center, default);
        Step();

        var parts = new[] { panel.timeUntilNextAvailableChest!, panel.startUnlockingChest!, panel.unlockingChest!, panel.collect! };
        // Comparing the list of active names proves that the expected part shows and the other
        // three don't.
        Assert.Equal([shown], parts.Where(p => p.ActiveSelf).Select(p => p.Name));
        if (shown == "TimeUntilNextAvailableChest") Assert.Equal(text, panel.timeLeftToWait!.Text);
        if (shown == "UnlockingChest")
        {
            Assert.Equal(text, panel.timeLeftToUnlock!.Text);
            Assert.Equal(cost.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.gemCostToSkip!.Text);
            Assert.Equal(bar, panel.unlockTimerBar!.FillAmount, 4);
        }
    }

    [Fact]
    public void The_panels_times_read_in_the_players_language()
    {
        Prefs.SetString("currentState", "WAITING");
        Prefs.SetString("timeOfLastUnlock", now.AddMinutes(-10).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Localization.Language = "de";
        var panel = DailyChestBuilder.Build(Ui.Canvas("Canvas", 0).SceneObject, Ui.Center, default);
        Step();
        Assert.Equal("Noch 11 Stunden bis zur nächsten Truhe", panel.timeLeftToWait!.Text);
        // The panel isn't built again: its text has to follow the new language at the next step.
        Localization.Choose("en");
        Step();
        Assert.Equal("11 Hours until next Chest available", panel.timeLeftToWait.Text);
    }

    [Fact]
    public void The_panels_buttons_take_a_chest_from_ready_to_collected()
    {
        bool popup = false;
        ProgressPopups.AwardedChest = _ => popup = true;
        ShopData.Load();
        ShopData.gems = 3000;
        ShopData.Save();
        var panel = DailyChestBuilder.Build(Ui.Canvas("Canvas", 0).SceneObject, Ui.Center, default);
        Step();
        Assert.True(panel.startUnlockingChest!.ActiveSelf);

        panel.startUnlockingButton!.GetComponent<BBUIButton>()!.Click();
        RunSeconds(1);
        Assert.True(panel.unlockingChest!.ActiveSelf);
        // RunSeconds runs frames but doesn't move now, so exactly five hours are left: 18000
        // seconds, 1800 gems.
        now = now.AddHours(1);
        Step();
        Assert.Equal("1800", panel.gemCostToSkip!.Text);
        panel.skipUnlockingButton!.GetComponent<BBUIButton>()!.Click();
        RunSeconds(1);
        Assert.True(panel.collect!.ActiveSelf);
        Assert.Equal(3000 - 1800, ShopData.gems);

        panel.collectButton!.GetComponent<BBUIButton>()!.Click();
        RunSeconds(1);
        Assert.True(panel.timeUntilNextAvailableChest!.ActiveSelf);
        Assert.Equal((1, true), (Boxes(), popup));
    }

    [Theory]
    [InlineData("exactly the cost", 2160, 0, State.COLLECT)]
    [InlineData("one gem short", 2159, 2159, State.UNLOCKING)]
    public void Skipping_the_unlock(string name, int gems, int gemsAfter, State after)
    {
        _ = name;
        ShopData.Load();
        ShopData.gems = gems;
        var chest = DailyChest.DailyChestData.Load();
        chest.GetCurrentState();
        chest.StartUnlocking();

        chest.SkipUnlocking();

        Assert.Equal(gemsAfter, ShopData.gems);
        Assert.Equal(after, chest.GetCurrentState());
    }

    [Fact]
    public void A_skip_after_the_unlock_has_run_out_charges_nothing()
    {
        ShopData.Load();
        ShopData.gems = 50;
        // Built by hand and left in UNLOCKING, because GetCurrentState would move a chest this old
        // to COLLECT. One hour over the limit makes the cost negative, and subtracting it would
        // add gems to the 50.
        var chest = new DailyChest.DailyChestData
        {
            currentState = State.UNLOCKING, timeStartedUnlocking = now.AddHours(-7), timeOfLastUnlock = now.AddDays(-1),
        };
        Assert.True(chest.GetGemCostToSkip() < 0);
        chest.SkipUnlocking();
        Assert.Equal(50, ShopData.gems);
    }

    [Theory]
    [InlineData(State.WAITING)]
    [InlineData(State.READY)]
    [InlineData(State.UNLOCKING)]
    public void Collecting_outside_the_collect_state_gives_nothing(State state)
    {
        bool popup = false;
        ProgressPopups.AwardedChest = _ => popup = true;
        var chest = new DailyChest.DailyChestData
        {
            currentState = state, timeStartedUnlocking = now, timeOfLastUnlock = now, hasBeenOpened = true,
        };
        // Collect is called without GetCurrentState before it, so it has to refuse by the state as
        // it stands: no box, no popup and no move to another state.
        chest.Collect();
        Assert.Equal((0, false, state), (Boxes(), popup, chest.currentState));
    }

    /// <summary>
    /// Only one unit is shown and the rest is cut off, not rounded: 11 hours 59 minutes gives 11
    /// Hours, and 45.5 minutes gives 45 Minutes.
    /// </summary>
    [Theory]
    [InlineData(26, 0, "2 Hours")]  // 1 day 2 hours: the hours component only
    [InlineData(11, 59, "11 Hours")]
    [InlineData(0, 45.5, "45 Minutes")]
    [InlineData(0, 0.5, "0 Minutes")]
    public void FormatTimeSpan(int hours, double minutes, string text)
    {
        Assert.Equal(text, DailyChest.FormatTimeSpan(TimeSpan.FromHours(hours) + TimeSpan.FromMinutes(minutes)));
    }

    [Fact]
    public void The_panel_shows_one_part_per_state_and_fills_the_texts()
    {
        // Assembled without the builder, with only the parts this run reaches: nothing is stored,
        // so the first step already shows the chest as READY and the waiting text isn't needed.
        var root = new SceneObject("DailyChest");
        var panel = root.AddComponent<DailyChest>();
        panel.timeUntilNextAvailableChest = root.CreateChild("wait");
        panel.startUnlockingChest = root.CreateChild("start");
        panel.unlockingChest = root.CreateChild("unlocking");
        panel.collect = root.CreateChild("collect");
        panel.gemCostToSkip = root.CreateChild("cost").AddComponent<Text>();
        panel.timeLeftToUnlock = root.CreateChild("left").AddComponent<Text>();
        panel.unlockTimerBar = root.CreateChild("bar").AddComponent<Image>();
        bool[] Shown() => [panel.timeUntilNextAvailableChest.ActiveSelf, panel.startUnlockingChest.ActiveSelf,
            panel.unlockingChest.ActiveSelf, panel.collect.ActiveSelf];

        Step();
        Assert.Equal([false, true, false, false], Shown());
        panel.StartUnlocking();
        now = now.AddHours(1.5);
        Step();
        Assert.Equal([false, false, true, false], Shown());
        Assert.Equal("1620", panel.gemCostToSkip.Text);
        Assert.Equal("4 Hours until Chest unlocked", panel.timeLeftToUnlock.Text);
        Assert.Equal(0.75f, panel.unlockTimerBar.FillAmount, 3);
    }

    [Fact]
    public void An_unreadable_stored_time_falls_back_and_is_kept()
    {
        Prefs.SetString("timeStartedUnlocking", "Sunday");
        var chest = DailyChest.DailyChestData.Load();
        Assert.Equal(now.AddDays(-2), chest.timeStartedUnlocking);
        // This call turns the chest READY and saves it, so by then the unreadable text must be
        // held under the backup key.
        chest.GetCurrentState();
        Assert.Equal("Sunday", Prefs.GetString(StoredRecords.BackupKey("timeStartedUnlocking")));
    }
}
