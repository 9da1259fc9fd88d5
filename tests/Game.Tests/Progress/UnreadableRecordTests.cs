/*
 * Runs each player record through the same course: all stores are written, one record is replaced
 * with text it can't read, and that store is loaded and saved twice with restarts between. At the
 * end the bad text must still be under its backup key and the other records must be unchanged.
 * WriteEveryStore, LoadAndSave and Cases all work from the same key names, so a new store has to
 * be added to each of them.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Progress;

/// <summary>Every store, loaded from a record it cannot read: it plays on with start values, keeps the text aside
/// for good, and leaves the player's other data alone.</summary>
public class UnreadableRecordTests : GameTest
{
    /// <summary>
    /// LoadAndSave needs a case for each of these keys; its switch has no default, so a key without
    /// one is passed over silently.
    /// </summary>
    static readonly string[] PlayerKeys =
        ["campaign0", "items", "skinData", "achievements", "lootBoxSaveData", "endlessDeads_units", "endlessDeads_unitsSeen"];

    /// <summary>
    /// The values differ from the start values, for example level 5, 77 gems and 7 stars, so a
    /// store that was wrongly reset shows up in the comparison.
    /// </summary>
    static void WriteEveryStore()
    {
        CampaignData.Load();
        CampaignData.level = 5;
        CampaignData.Save();
        ShopData.Load();
        ShopData.gems = 77;
        ShopData.Save();
        SkinData.Purchase(Unit.Type.MINER, "minerFrost", true);
        SkinData.SetSkin(Unit.Type.MINER, "minerFrost", false);
        AchievementsData.Unlock(AchievementsData.AchievementType.PHALANX);
        LootBoxData.AwardStars(7);
        // There is no Save call for this store: assigning the Units value is what writes it.
        EndlessDeadsData._units = new EndlessDeadsData.Units { units = [Unit.Type.GIANT], healthLoss = [3f] };
        EndlessDeadsData.SeenUnit(Unit.Type.ZOMBIE);
    }

    /// <summary>Loads the store, checks its fallback when asked, then makes it save.</summary>
    static void LoadAndSave(string key, bool fallback = true)
    {
        switch (key)
        {
            case "campaign0":
                CampaignData.Load();
                if (fallback) Assert.Equal(1, CampaignData.level);
                CampaignData.Save();
                break;
            case "items":
                ShopData.Load();
                if (fallback) Assert.Equal(0, ShopData.gems);
                ShopData.Save();
                break;
            case "skinData":
                var worn = SkinData.GetCurrentSkin(Unit.Type.MINER).name; // equips and saves
                if (fallback) Assert.Equal("minerDefault", worn);
                break;
            case "achievements":
                if (fallback) Assert.False(AchievementsData.IsUnlocked("PHALANX"));
                AchievementsData.Unlock(AchievementsData.AchievementType.SWORD_JUMP);
                break;
            case "lootBoxSaveData":
                if (fallback) Assert.Equal(0, LootBoxData.GetCurrentStars());
                // The award is there to force a save over the record. It also leaves a star
                // behind, so the check for 0 can't be repeated on the second pass.
                LootBoxData.AwardStars(1);
                break;
            case "endlessDeads_units":
                if (fallback) Assert.Null(EndlessDeadsData._units.units);
                EndlessDeadsData._units = new EndlessDeadsData.Units { units = [], healthLoss = [] };
                break;
            case "endlessDeads_unitsSeen":
                if (fallback) Assert.Empty(EndlessDeadsData._unitsSeen.units);
                EndlessDeadsData.SeenUnit(Unit.Type.ZOMBIE_TANK);
                break;
        }
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var key in PlayerKeys)
        {
            // Each key gets two general cases: JSON that breaks off, and valid JSON whose root is
            // an array and not an object.
            data.Add(key, "{\"cut off\":");
            data.Add(key, "[1,2,3]");
        }
        data.Add("lootBoxSaveData", "{\"lootBoxUnlockWithStars\":\"many\"}");
        // The healthLoss list is missing, and units without it count as an unreadable record.
        data.Add("endlessDeads_units", "{\"units\":[\"GIANT\"]}");
        // A known field of the wrong type spoils the record: it is kept aside, never read as defaults.
        data.Add("campaign0", "{\"level\":\"ten\"}");
        data.Add("campaign0", "{\"level\":5,\"upgrades\":{\"miner_bag\":true}}");
        data.Add("campaign0", "{\"level\":null}");
        data.Add("skinData", "{\"currentSkins\":5}");
        data.Add("skinData", "{\"purchasedSkins\":{\"MINER\":\"minerFrost\"}}");
        data.Add("items", "{\"gems\":\"many\"}");
        data.Add("items", "{\"gems\":5,\"inventory\":[1]}");
        data.Add("achievements", "{\"achievementsUnlocked\":{\"PHALANX\":1}}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_store_loaded_from_an_unreadable_record_keeps_the_text_and_touches_nothing_else(string key, string corrupt)
    {
        WriteEveryStore();
        // The snapshot has to be taken before the damage and the restart, while every record is
        // still good.
        var before = PlayerKeys.ToDictionary(k => k, k => Prefs.GetString(k));
        // The wallet's protected copy is the one that counts, so the damage goes there; damage to
        // the plain copy would be passed over.
        if (key == "items") ProtectedPlayerPrefs.SetString(key, corrupt);
        else Prefs.SetString(key, corrupt);
        RestartStores();

        LoadAndSave(key);
        RestartStores();
        LoadAndSave(key, fallback: false); // a later start must not replace the kept text with the rewritten record

        // The kept text is looked up in Prefs for every key, even for the wallet, whose damaged
        // text was in the protected store.
        Assert.Equal(corrupt, Prefs.GetString(StoredRecords.BackupKey(key)));
        foreach (var other in PlayerKeys.Where(k => k != key))
            Assert.Equal(before[other], Prefs.GetString(other));
    }

    [Fact]
    public void An_unreadable_campaign_record_is_reported_once_however_often_the_battle_reads_upgrades()
    {
        Prefs.SetString("campaign0", "{\"level\": 5,");
        RestartStores();
        var errors = new List<string>();
        // Only lines with the word "unreadable" are collected, so other log output can't disturb
        // the count.
        using (Debug.Capture(line => { if (line.Contains("unreadable", StringComparison.Ordinal)) errors.Add(line); }))
        {
            CampaignData.Load();
            for (int i = 0; i < 50; i++) CampaignData.GetUpgradeLevel(CampaignData.U_ZUZUDIVARE_SWORD);
        }
        // One line is allowed for the load and the 50 reads together; a store that tried the bad
        // record again on each read would log many.
        Assert.Single(errors);
        // The level is the start value, although the broken text still shows a 5: nothing is
        // picked out of a damaged record.
        Assert.Equal(1, CampaignData.level);
    }
}
