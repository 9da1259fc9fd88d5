/*
 * Checks what AchievementsData.Unlock stores and how it announces an unlock. The unlock is saved
 * as JSON under the "achievements" preference, and then either the platform gets a report, if its
 * service is active and signed in, or the game shows its own toast. The tests replace the static
 * toast handler with a list and set the static platform flags to choose between the two.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Achievements;
using Type = AchievementsData.AchievementType;

namespace Ironvale.Game.Tests.Progress;

public class AchievementsDataTests : GameTest
{
    readonly List<string> toasts = new();

    public AchievementsDataTests()
    {
        ProgressPopups.ShowAchievement = toasts.Add;
    }

    [Fact]
    public void A_fresh_store_has_everything_locked_and_writes_nothing_until_the_first_unlock()
    {
        foreach (var type in Enum.GetValues<Type>())
            Assert.False(AchievementsData.IsUnlocked(type.ToString()));
        // Asking about an achievement must not create the stored entry.
        Assert.False(Prefs.HasKey("achievements"));
    }

    [Fact]
    public void Not_signed_in_an_unlock_is_recorded_saved_and_toasted_once_even_across_a_restart()
    {
        AchievementsData.Unlock(Type.SWORD_JUMP);
        AchievementsData.Unlock(Type.SWORD_JUMP);
        Assert.Equal(["SWORD_JUMP"], toasts);
        Assert.Equal("{\"achievementsUnlocked\":{\"SWORD_JUMP\":true}}", Prefs.GetString("achievements"));

        RestartStores();
        // The handler is set again after the restart, so that toasts from the reloaded store still
        // reach the list.
        ProgressPopups.ShowAchievement = toasts.Add;
        Assert.True(AchievementsData.IsUnlocked("SWORD_JUMP"));
        AchievementsData.Unlock(Type.SWORD_JUMP);
        AchievementsData.Unlock(Type.PHALANX);
        Assert.Equal(["SWORD_JUMP", "PHALANX"], toasts);
        Assert.Equal("{\"achievementsUnlocked\":{\"SWORD_JUMP\":true,\"PHALANX\":true}}", Prefs.GetString("achievements"));
        Assert.Empty(PlatformAchievements.Reported);
    }

    [Fact]
    public void Signed_in_every_call_reports_to_the_platform_and_nothing_is_toasted()
    {
        PlatformAchievements.IsSignedIn = true;
        AchievementsData.Unlock(Type.SWORD_JUMP);
        AchievementsData.Unlock(Type.SWORD_JUMP);

        // Reports are not held back by the recorded state: the second unlock is sent again
        // although it changes nothing in the store.
        Assert.Equal([("ironvale.ach.00010", 100.0), ("ironvale.ach.00010", 100.0)], PlatformAchievements.Reported);
        Assert.Empty(toasts);
        Assert.True(AchievementsData.IsUnlocked("SWORD_JUMP"));
        Assert.Equal("{\"achievementsUnlocked\":{\"SWORD_JUMP\":true}}", Prefs.GetString("achievements"));
    }

    [Fact]
    public void A_failed_platform_report_still_records_the_unlock_and_is_only_logged()
    {
        PlatformAchievements.IsSignedIn = true;
        PlatformAchievements.FailReports = true;
        var log = new List<string>();
        using (Debug.Capture(log.Add))
        {
            AchievementsData.Unlock(Type.DROP_OFF_GOLD);
            // The outcome of the report comes through the main queue, so the pump has to run while
            // the log is still being captured.
            ServiceCallbackQueue.Main.Pump();
        }
        Assert.True(AchievementsData.IsUnlocked("DROP_OFF_GOLD"));
        Assert.Contains(log, l => l.Contains("Social Platform Unlock: False"));
    }

    [Fact]
    public void An_inactive_platform_service_leaves_the_game_toast_in_charge()
    {
        // Being signed in is not enough; an inactive service overrides it.
        PlatformAchievements.IsActive = false;
        PlatformAchievements.IsSignedIn = true;
        AchievementsData.Unlock(Type.MAX_POPULATION);
        Assert.Equal(["MAX_POPULATION"], toasts);
        Assert.Empty(PlatformAchievements.Reported);
    }

    [Fact]
    public void The_table_has_all_41_rows_with_distinct_platform_ids_and_translated_texts()
    {
        AchievementsData.Load();
        // Mismatches are collected rather than asserted one by one, so a single run names every
        // bad row. A platform id such as "ironvale.ach.00010" has 18 characters.
        var problems = new List<string>();
        foreach (var type in Enum.GetValues<Type>())
        {
            var row = AchievementsData.achievements[type.ToString()];
            if (row.type != type) problems.Add(type + ": wrong type");
            if (row.googlePlayId.Length != 18) problems.Add(type + ": platform id is not 18 characters");
            if (Localization.Get(type + "_TITLE") != row.name) problems.Add(type + ": title term");
            if (Localization.Get(type + "_DESCRIPTION") != row.description) problems.Add(type + ": description term");
        }
        // The loop visits enum values and would miss a surplus row, so the table's size is checked
        // separately.
        Assert.Equal(41, AchievementsData.achievements.Count);
        Assert.Equal(41, AchievementsData.achievements.Values.Select(a => a.googlePlayId).Distinct().Count());
        Assert.Equal("Davezuv Lives!", AchievementsData.achievements["ENDLESS_DEAD_DAVEZUV_LIVES"].name);
        Assert.Empty(problems);
    }
}
