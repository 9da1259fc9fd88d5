/*
 * Checks that campaign progress is kept as one JSON text per slot, stored in Prefs under campaign
 * plus the slot number. CampaignData is static, so a test picks a slot, loads it, edits the fields
 * in memory and calls Save, since an upgrade read reloads the stored record and drops unsaved
 * edits. RestartStores then stands for a new launch, and the slot is read again to prove that the
 * values reached the store. The remaining tests cover refused upgrades, unreadable records, slot
 * queries and the difficulty records.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Progress;

public class CampaignDataTests : GameTest
{
    const string FreshRecord =
        "{\"level\":1,\"difficulty\":0,\"upgradePoints\":0,\"time\":0,\"hasShownAttackTip\":false," +
        "\"hasShownDefendTip\":false,\"isCampaignFinished\":false,\"finishedCampaignLevelSelected\":19," +
        "\"isTrackingTotalPlayTime\":false,\"totalTime\":0,\"upgrades\":{}}";

    /// <summary>
    /// Sound names in the order they were played. xUnit builds a new instance for each test, so the
    /// list starts empty.
    /// </summary>
    readonly List<string> sounds = new();

    public CampaignDataTests()
    {
        SoundSeam.Listener = (s, _, _, _, _, _) => sounds.Add(s);
    }

    [Fact]
    public void First_load_of_a_slot_writes_the_start_record_in_field_order()
    {
        CampaignData.Load();
        Assert.Equal(FreshRecord, Prefs.GetString("campaign0"));
    }

    [Fact]
    public void A_slot_survives_a_restart_with_its_text_in_the_stored_layout()
    {
        CampaignData.SetSaveSlot(1);
        CampaignData.SetDifficulty(2);
        CampaignData.Load();
        CampaignData.level = 7;
        CampaignData.upgradePoints = 3;
        CampaignData.time = 125.5f;
        CampaignData.hasShownDefendTip = true;
        CampaignData.totalTime = 300.25f;
        // Saved first, because reading an upgrade reloads the stored slot. Each Upgrade below
        // costs one point and returns the new level, so three purchases take 3 points to 0, and
        // the stored text shows it without another Save.
        CampaignData.Save();
        Assert.Equal(1, CampaignData.Upgrade("giant_health"));
        Assert.Equal(2, CampaignData.Upgrade("giant_health"));
        CampaignData.Upgrade("miner_bag");

        Assert.Equal(
            "{\"level\":7,\"difficulty\":2,\"upgradePoints\":0,\"time\":125.5,\"hasShownAttackTip\":false," +
            "\"hasShownDefendTip\":true,\"isCampaignFinished\":false,\"finishedCampaignLevelSelected\":19," +
            "\"isTrackingTotalPlayTime\":false,\"totalTime\":300.25,\"upgrades\":{\"giant_health\":2,\"miner_bag\":1}}",
            Prefs.GetString("campaign1"));

        RestartStores();
        CampaignData.SetSaveSlot(1);
        Assert.Equal(2, CampaignData.GetUpgradeLevel("giant_health"));
        Assert.Equal(1, CampaignData.GetUpgradeLevel("miner_bag"));
        Assert.Equal(0, CampaignData.GetUpgradeLevel("castle_archer"));
        Assert.Equal((7, 2, 0, 125.5f, true, false), (CampaignData.level, CampaignData.difficulty,
            CampaignData.upgradePoints, CampaignData.time, CampaignData.hasShownDefendTip, CampaignData.hasShownAttackTip));
        Assert.Equal(300.25f, CampaignData.totalTime);
    }

    /// <summary>
    /// GetUpgradeLevel replaces the whole record in memory, not just the upgrades, so level goes
    /// back from 9 to 1 as well.
    /// </summary>
    [Fact]
    public void Each_upgrade_read_reloads_the_stored_slot()
    {
        CampaignData.SetSaveSlot(0);
        CampaignData.Load();
        CampaignData.upgradePoints = 1;
        CampaignData.Save();
        CampaignData.Upgrade("miner_bag");
        Assert.Equal(1, CampaignData.GetUpgradeLevel("miner_bag"));
        // Changed in memory, never saved: the next read brings back the stored values.
        CampaignData.upgrades["miner_bag"] = 3;
        CampaignData.level = 9;
        Assert.Equal(1, CampaignData.GetUpgradeLevel("miner_bag"));
        Assert.Equal(1, CampaignData.level);
        // Changed in the store behind its back: the next read sees the new text.
        Prefs.SetString("campaign0", Prefs.GetString("campaign0").Replace("\"miner_bag\":1", "\"miner_bag\":2"));
        Assert.Equal(2, CampaignData.GetUpgradeLevel("miner_bag"));
    }

    [Fact]
    public void Slots_of_campaign_tournament_and_undead_run_are_independent()
    {
        int[] slots = [0, 1, 2, 10, 11];
        foreach (int slot in slots)
        {
            CampaignData.SetSaveSlot(slot);
            CampaignData.Load();
            CampaignData.level = 20 + slot;
            CampaignData.upgradePoints = 1;
            CampaignData.Save();
            CampaignData.Upgrade(slot % 2 == 0 ? "miner_bag" : "castle_archer");
        }

        RestartStores();
        foreach (int slot in slots)
        {
            CampaignData.SetSaveSlot(slot);
            Assert.Equal(slot == 10, CampaignData.IsInTournamentMode());
            Assert.Equal(slot == 11, CampaignData.IsInEndlessDeadsMode());
            // This read also reloads the chosen slot, so the level checked below comes from the
            // store although Load isn't called here.
            Assert.Equal(slot % 2 == 0 ? 1 : 0, CampaignData.GetUpgradeLevel("miner_bag"));
            Assert.Equal(slot % 2 == 0 ? 0 : 1, CampaignData.GetUpgradeLevel("castle_archer"));
            Assert.Equal(20 + slot, CampaignData.level);
            Assert.Equal(20 + slot, CampaignData.GetSaveSlotProgress(slot));
        }
        Assert.True(CampaignData.DoesACampaignSaveExist());
        // Slots 10 and 11 hold levels 30 and 31 here, so counting them would give 31 instead of 20
        // + 2.
        Assert.Equal(22, CampaignData.GetLevelPass()); // only slots 0-2 count
    }

    /// <summary>
    /// A win adds 2 points, up to 99. Going from level 3 to 4 also brings a free sword level, which
    /// acts like one extra point: taken, it leaves 0 + 2 points; refused at sword level 4, the
    /// point is kept, 0 + 2 + 1 = 3. Level 18 is the last, so NextLevel returns false and the level
    /// stays, but the 2 points still come.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, int, int, bool> Wins => new()
    {
        // name, level before, points before, sword before -> result, level, points, sword, finished
        { "level 3 to 4 gives a free sword level", 3, 0, 0, true, 4, 2, 1 , false },
        { "free sword refused at its maximum", 3, 0, 4, true, 4, 3, 4, false },
        { "ordinary win", 5, 10, 0, true, 6, 12, 0, false },
        { "points stop at 99", 5, 98, 0, true, 6, 99, 0, false },
        { "winning the last level finishes the campaign", 18, 0, 0, false, 18, 2, 0, true },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Winning_a_level(string name, int level, int points, int sword, bool result, int levelAfter, int pointsAfter, int swordAfter, bool finished)
    {
        _ = name;
        CampaignData.Load();
        CampaignData.level = level;
        CampaignData.upgradePoints = points;
        if (sword > 0) CampaignData.upgrades["zuzudivare_sword"] = sword;
        CampaignData.Save();

        Assert.Equal(result, CampaignData.NextLevel());

        RestartStores();
        Assert.Equal(swordAfter, CampaignData.GetUpgradeLevel("zuzudivare_sword"));
        Assert.Equal((levelAfter, pointsAfter, finished), (CampaignData.level, CampaignData.upgradePoints, CampaignData.isCampaignFinished));
        Assert.Equal(sword == 4, sounds.Contains("Error"));
    }

    [Fact]
    public void Upgrade_refusals_cost_nothing_and_sound_an_error()
    {
        CampaignData.Load();
        Assert.Equal(0, CampaignData.Upgrade("miner_bag"));
        Assert.Equal(["Error"], sounds);

        // miner_bag stops at level 3. The purchase from 2 to 3 takes the points from 5 to 4 and
        // plays ArmoryUpgradeMax; the next one plays Error, returns 3 again and costs nothing.
        CampaignData.upgradePoints = 5;
        CampaignData.upgrades["miner_bag"] = 2;
        CampaignData.Save();
        Assert.Equal(3, CampaignData.Upgrade("miner_bag"));
        Assert.Equal(3, CampaignData.Upgrade("miner_bag"));
        Assert.Equal(["Error", "ArmoryUpgradeMax", "Error"], sounds);
        Assert.Equal(4, CampaignData.upgradePoints);
        Assert.Contains("\"upgradePoints\":4", Prefs.GetString("campaign0"));
    }

    [Fact]
    public void An_unreadable_record_is_kept_aside_and_not_replaced_on_load()
    {
        Prefs.SetString("campaign2", "{\"level\":9,");
        // Flushes the cut-off text so that it is still there after the restart.
        Prefs.Save();
        RestartStores();
        CampaignData.SetSaveSlot(2);
        CampaignData.Load();

        Assert.Equal(1, CampaignData.level);
        Assert.Equal("{\"level\":9,", Prefs.GetString("campaign2"));
        Assert.Equal("{\"level\":9,", Prefs.GetString(CampaignData.BackupKey(2)));

        // An explicit Save may replace the record, so the copy under the backup key is what keeps
        // the unreadable text.
        CampaignData.Save();
        RestartStores();
        Assert.Equal("{\"level\":9,", Prefs.GetString(CampaignData.BackupKey(2)));
    }

    [Fact]
    public void Slot_queries_read_stored_fields_only()
    {
        // level is missing, so progress reads -1 while the fields that are present read normally.
        // With no level in any slot the pass is 0.
        Prefs.SetString("campaign0", "{\"difficulty\":1,\"time\":12.5}");
        Assert.Equal(-1, CampaignData.GetSaveSlotProgress(0));
        Assert.Equal(1, CampaignData.GetSaveSlotDifficulty(0));
        Assert.Equal(12.5f, CampaignData.GetSaveSlotTime(0));
        Assert.Equal(-1, CampaignData.GetSaveSlotDifficulty(1));
        Assert.Equal(0, CampaignData.GetLevelPass());

        // A slot card never shows a wrongly typed record as level 0: the record reads as missing.
        Prefs.SetString("campaign1", "{\"level\":\"ten\",\"difficulty\":2}");
        Assert.Equal(-1, CampaignData.GetSaveSlotProgress(1));
        Assert.Equal(-1, CampaignData.GetSaveSlotDifficulty(1));
    }

    /// <summary>
    /// unitCost depends on the slot as well as the difficulty: difficulty 2 gives 0.7 in slot 0 but
    /// 0.8 in tournament slot 10. Difficulty 7 in slot 11 gives 0.7 again.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(0, 2, 0.7f)]
    [InlineData(10, 2, 0.8f)]
    [InlineData(11, 7, 0.7f)]
    public void Difficulty_records_follow_difficulty_and_tournament_slot(int slot, int difficulty, float unitCost)
    {
        CampaignData.SetSaveSlot(slot);
        CampaignData.SetDifficulty(difficulty);
        Assert.Equal(unitCost, CampaignData.GetDifficultyModifier().unitCost);
    }

    [Fact]
    public void Changing_the_slot_resets_the_map_trail_only_when_it_changes()
    {
        // The test starts on slot 0, so choosing it again counts as no change.
        CampaignData.SetSaveSlot(0);
        Assert.Equal(0, MapTrail.resets);
        CampaignData.SetSaveSlot(2);
        Assert.Equal(1, MapTrail.resets);
    }
}
