using Ironvale.Engine;
using State = DailyChest.DailyChestData.DAILY_CHEST_STATE;

namespace Ironvale.Game.Tests.Progress;

public class DailyChestTests : GameTest
{
    DateTime now = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public DailyChestTests()
    {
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
        Assert.Equal(now.AddDays(-2), chest.timeOfLastUnlock);
        Assert.False(Prefs.HasKey("currentState")); // loading writes nothing

        Assert.Equal(State.READY, chest.GetCurrentState());
        Assert.Equal("READY", Prefs.GetString("currentState"));
        Assert.Equal(1, Prefs.GetInt("hasBeenOpened"));
        Assert.Equal(now.AddDays(-2).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("timeOfLastUnlock"));
    }

    [Fact]
    public void The_cycle_runs_on_the_device_clock_across_six_and_twelve_hours_and_survives_restarts()
    {
        var chest = DailyChest.DailyChestData.Load();
        chest.GetCurrentState();
        chest.StartUnlocking(); // 10:00
        Assert.Equal(2160, chest.GetGemCostToSkip());

        RestartStores();
        DeviceClock.Now = () => now;
        chest = DailyChest.DailyChestData.Load();
        now = new DateTime(2026, 3, 1, 15, 59, 55, DateTimeKind.Utc);
        Assert.Equal(1, chest.GetGemCostToSkip());
        now = now.AddSeconds(4.5);
        Assert.Equal(1, chest.GetGemCostToSkip()); // ceil of 0.05
        now = new DateTime(2026, 3, 1, 16, 0, 0, DateTimeKind.Utc);
        Assert.Equal(State.UNLOCKING, chest.GetCurrentState());
        now = now.AddSeconds(1);
        Assert.Equal(State.COLLECT, chest.GetCurrentState());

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
    public void Updates_save_only_when_the_state_changes()
    {
        var chest = DailyChest.DailyChestData.Load();
        chest.GetCurrentState(); // READY, saved
        Prefs.SetString("currentState", "untouched");
        for (int i = 0; i < 5; i++) chest.GetCurrentState();
        Assert.Equal("untouched", Prefs.GetString("currentState"));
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
        chest.Collect();
        Assert.Equal((0, false, state), (Boxes(), popup, chest.currentState));
    }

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
        chest.GetCurrentState();
        Assert.Equal("Sunday", Prefs.GetString(StoredRecords.BackupKey("timeStartedUnlocking")));
    }
}
