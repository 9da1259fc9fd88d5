/*
 * Checks the shop wallet: how it is stored twice, how it recovers from damaged text, and how
 * buying, consuming, granting and drawing offers change it. The wallet is one JSON text under the
 * key "items", held in both ProtectedPrefs and Prefs, and the protected copy decides. Tests that
 * concern storage change the wallet, call RestartStores to drop what is in memory, and then load
 * again. The others work on the loaded wallet, or replace the tuning values in ShopData.data so
 * that chance plays a known part.
 */
using Ironvale.Engine;
using Ironvale.Services.Analytics;

namespace Ironvale.Game.Tests.Progress;

public class ShopDataTests : GameTest
{
    /// <summary>
    /// This is compared as text, so the order of the members counts as well as their values.
    /// </summary>
    const string FreshWallet = "{\"gems\":0,\"gemsSpecial\":0,\"hasDisabledAds\":false,\"isBuyBeginnerPack\":false,\"inventory\":{}}";

    /// <summary>
    /// Both copies get the same text, so the result doesn't depend on which one is read.
    /// </summary>
    static void StoreWallet(string json)
    {
        ProtectedPrefs.SetString("items", json);
        Prefs.SetString("items", json);
    }

    [Fact]
    public void A_fresh_install_writes_the_start_wallet_in_both_stores()
    {
        ShopData.Load();
        Assert.Equal(FreshWallet, Prefs.GetString("items"));
        Assert.Equal(FreshWallet, ProtectedPrefs.GetString("items"));
    }

    [Fact]
    public void The_wallet_survives_a_restart_in_the_stored_layout()
    {
        // The advertisement object is fetched first so that its adsRemoved flag can be checked
        // after the save, and fetched again after the restart.
        var ads = MyAPI.Advertisements.Ensure();
        ShopData.Load();
        ShopData.GiveGems(120, null, false, "Gems", null);
        ShopData.GiveGemsSpecial(3, null, "Crowns");
        ShopData.GiveItem(ShopData.Item.VORIROVE_RAIN, 2, false);
        ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 1, false);
        ShopData.isBuyBeginnerPack = true;
        ShopData.hasDisabledAds = true;
        ShopData.Save();
        Assert.True(ads.adsRemoved);

        // Items are stored under their enum names, in the order they were first given. Renaming an
        // enum member would therefore lose the stored count.
        const string stored = "{\"gems\":120,\"gemsSpecial\":3,\"hasDisabledAds\":true,\"isBuyBeginnerPack\":true," +
                              "\"inventory\":{\"VORIROVE_RAIN\":2,\"BASIC_LOOT_BOX\":1}}";
        Assert.Equal(stored, ProtectedPrefs.GetString("items"));
        Assert.Equal(stored, Prefs.GetString("items"));

        RestartStores();
        ads = MyAPI.Advertisements.Ensure();
        // This query comes before any call to Load and loads the wallet itself; the values read
        // next and the ad removal depend on it.
        Assert.Equal(2, ShopData.GetNumberOfItemInInventory(ShopData.Item.VORIROVE_RAIN));
        Assert.Equal((120, 3, true, true), (ShopData.gems, ShopData.gemsSpecial, ShopData.hasDisabledAds, ShopData.isBuyBeginnerPack));
        Assert.True(ads.adsRemoved); // a stored removal applies at load
    }

    [Theory]
    [InlineData("garbage", "{\"items\": not json")]
    [InlineData("empty", "")]
    [InlineData("missing", null)]
    public void A_damaged_plain_store_never_wipes_the_protected_wallet(string name, string? plain)
    {
        _ = name;
        ShopData.Load();
        ShopData.GiveGems(4321, null, false, "Gems", null);
        RestartStores();
        // The file is changed behind the running store, so a new KeyValueStore has to be put in
        // place to read the damaged text.
        string path = Path.Combine(DataFolder.Path, KeyValueStore.DefaultFileName);
        if (plain == null) File.Delete(path); else File.WriteAllText(path, plain);
        Prefs.Use(new KeyValueStore(DataFolder.Path));

        ShopData.Load();
        Assert.Equal(4321, ShopData.gems);
        // The second restart comes before any Save, to show that loading beside a damaged plain
        // copy did not write start values over the protected wallet.
        RestartStores();
        ShopData.Load();
        Assert.Equal(4321, ShopData.gems);
        ShopData.Save();
        Assert.Contains("\"gems\":4321", Prefs.GetString("items")); // the next save mends the plain copy
    }

    [Fact]
    public void The_protected_copy_wins_over_a_hand_edited_plain_copy()
    {
        ShopData.Load();
        ShopData.GiveGems(10, null, false, "Gems", null);
        RestartStores();
        // Only the plain copy is changed; the protected one still says 10.
        Prefs.SetString("items", "{\"gems\":99999}");

        ShopData.Load();
        Assert.Equal(10, ShopData.gems);
        ShopData.Save();
        // The comma ends the number, so 100 or 1099 would not match.
        Assert.Contains("\"gems\":10,", Prefs.GetString("items"));
    }

    [Fact]
    public void Grants_and_queries_before_the_wallet_loaded_see_the_stored_wallet()
    {
        // The members left out here fall back to their defaults. The next theory shows that "gems"
        // is different: a wallet without it counts as unreadable.
        StoreWallet("{\"gems\":50,\"inventory\":{\"THE_ELITE\":3}}");
        RestartStores();

        Assert.Equal(3, ShopData.GetNumberOfItemInInventory(ShopData.Item.THE_ELITE));
        // The query above has loaded the wallet, so it is dropped again to let the grants meet an
        // unloaded one too.
        RestartStores();

        // A grant that started from an empty wallet would store 10 gems and 1 item, not 50 + 10
        // and 3 + 1.
        ShopData.GiveGems(10, null, false, "Gems", null);
        ShopData.GiveItem(ShopData.Item.THE_ELITE, 1, false);
        RestartStores();
        ShopData.Load();
        Assert.Equal(60, ShopData.gems);
        Assert.Equal(4, ShopData.GetNumberOfItemInInventory(ShopData.Item.THE_ELITE));
    }

    [Theory]
    [InlineData("{\"gems\":")]
    [InlineData("{\"gemsSpecial\":4}")]
    [InlineData("[1,2]")]
    public void An_unreadable_wallet_is_kept_aside_and_play_goes_on_from_start_values(string text)
    {
        StoreWallet(text);
        RestartStores();
        ShopData.Load();

        Assert.Equal(0, ShopData.gems);
        // Loading alone leaves the unreadable text where it was and only adds a copy under the
        // backup key.
        Assert.Equal(text, ProtectedPrefs.GetString("items"));
        Assert.Equal(text, Prefs.GetString(ShopData.BackupKey));

        // A grant saves the wallet, so this is the point where the kept text could be lost.
        ShopData.GiveGems(5, null, false, "Gems", null);
        Assert.Equal(text, Prefs.GetString(ShopData.BackupKey));
    }

    /// <summary>
    /// The price can be met exactly: 30 leaves 0, while 29 is refused and stays 29.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 1)]
    [InlineData(29, 29, 0)]
    public void Buying_a_30_gem_item(int gems, int gemsAfter, int countAfter)
    {
        ShopData.Load();
        ShopData.gems = gems;
        ShopData.BuyItem(ShopData.Item.MINER_GOLD_RUSH, false);
        Assert.Equal(gemsAfter, ShopData.gems);
        Assert.Equal(countAfter, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
    }

    [Fact]
    public void Consuming_reports_spending_only_for_items_with_an_entry()
    {
        ShopData.Load();
        Assert.False(ShopData.ConsumeItem(ShopData.Item.ZUZUDIVARE_RAGE));
        Assert.Empty(AnalyticsService.Instance.Recent);

        // An entry with count 0 is not the same as no entry. Both return false, but only the entry
        // leads to the two events, which carry the item's price of 40.
        ShopData.inventory["ZUZUDIVARE_RAGE"] = 0;
        Assert.False(ShopData.ConsumeItem(ShopData.Item.ZUZUDIVARE_RAGE));
        Assert.Equal(
            ["{\"event\":\"Gems Spent\",\"parameters\":{\"increment\":40}}", "{\"event\":\"Zuzudivare Rage\",\"parameters\":{\"increment\":40}}"],
            AnalyticsService.Instance.Recent);

        ShopData.GiveItem(ShopData.Item.ZUZUDIVARE_RAGE, 1, false);
        Assert.True(ShopData.ConsumeItem(ShopData.Item.ZUZUDIVARE_RAGE));
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.ZUZUDIVARE_RAGE));
    }

    [Fact]
    public void Chests_received_are_reported_once_and_each_gets_a_delayed_effect()
    {
        var delays = new List<float>();
        RewardEffects.StartItemReward = (_, delay, purchase) => { Assert.False(purchase); delays.Add(delay); };
        // The last argument asks for the effects. Three chests make one event with the count, but
        // three separate effects.
        ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 3, true);

        Assert.Equal(["{\"event\":\"Chest Received\",\"parameters\":{\"chests\":3}}"], AnalyticsService.Instance.Recent);
        Assert.Equal(3, delays.Count);
        Assert.All(delays, d => Assert.InRange(d, 0.4f, 0.8f));
    }

    [Fact]
    public void Offers_are_drawn_by_weight()
    {
        ShopData.Load();
        ShopData.data!.gemOffers = [new ShopData.Offer { num = 1, chanceMultiplier = 1 }, new ShopData.Offer { num = 2, chanceMultiplier = 3 }];
        int second = 0;
        for (int i = 0; i < 4000; i++) if (ShopData.GetOffer(ShopData.OfferType.GEMS)!.num == 2) second++;
        // The weights 1 and 3 give the second offer three quarters of the draws, about 3000 of
        // 4000. The band is more than five standard deviations wide on each side.
        Assert.InRange(second, 2850, 3150);

        // With a total weight of 0 there is nothing to draw, and the answer is null, not the only
        // offer.
        ShopData.data.itemOffers = [new ShopData.ItemOffer { chanceMultiplier = 0 }];
        Assert.Null(ShopData.GetOffer(ShopData.OfferType.ITEMS));
    }

    [Theory]
    [InlineData(0, 9)]
    [InlineData(11, 4)]
    public void Level_gems_are_halved_in_the_undead_run(int slot, int expected)
    {
        ShopData.Load();
        // Equal bounds take chance out of the result: 9 stays 9 in slot 0, and in slot 11 it is
        // halved in whole numbers to 4.
        ShopData.data!.minGemsPerLevel = 9;
        ShopData.data.maxGemsPerFinishedLevel = 9;
        CampaignData.SetSaveSlot(slot);
        Assert.Equal(expected, ShopData.GenerateGems(100, 0));
        Assert.Equal(expected, ShopData.gems);
    }

    [Fact]
    public void Level_gems_fall_in_the_tuned_range()
    {
        ShopData.Load();
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++) seen.Add(ShopData.GenerateGems(0, 0));
        // Range takes a start and a count, so this allows 2 to 10. Of these only 2 and 9 must turn
        // up in the 400 draws.
        Assert.Subset(Enumerable.Range(2, 9).ToHashSet(), seen);
        Assert.Contains(2, seen);
        Assert.Contains(9, seen);
    }
}
