/*
 * Checks how stars turn into chests, how chests move into the shop inventory, and how a box draws
 * rows from the weighted loot table and grants them. Most tests load the record or put their own
 * rows in with Table, make one call on LootBoxData, and compare the result. Where saving matters
 * they call RestartStores before asserting, so the values come from the stored record and not from
 * memory. Popups and sounds are caught through replaceable static callbacks. The loot table is
 * static too, so a test about particular rows has to set it first.
 */
using Ironvale.Engine;
using static Ironvale.Game.Tests.Progress.ProgressFixtures;
using Item = LootBoxData.LootBoxItem;
using LootType = LootBoxData.LootBoxItem.LootType;

namespace Ironvale.Game.Tests.Progress;

public class LootBoxDataTests : GameTest
{
    /// <summary>Makes the loot table exactly these rows.</summary>
    static void Table(params Item[] rows)
    {
        // The three members belong together: the total has to equal the sum of the row weights,
        // which the table test also demands of Init. With no rows the sum is 0.
        Item.items = rows.ToList();
        Item.totalRarity = rows.Sum(r => r.rarity);
        Item.isInit = true;
    }

    /// <summary>
    /// Single throws if the catalogue lacks the name or holds it twice, so a renamed skin stops the
    /// test here.
    /// </summary>
    static Brakmor.Skin SkinNamed(string name) =>
        SkinData.GetSkins(Unit.Type.VOZIRERE)!.Single(s => s.name == name);

    [Fact]
    public void A_fresh_store_writes_zeros()
    {
        // No Load comes first, so this query makes the store load and write its record. The
        // assertion on the stored text depends on that and has to stay second.
        Assert.Equal(0, LootBoxData.GetCurrentStars());
        Assert.Equal("{\"lootBoxUnlockWithStars\":0,\"lootBoxesToCollect\":0}", Prefs.GetString("lootBoxSaveData"));
    }

    /// <summary>
    /// A call takes off 20 at most once. 45 leaves 25 and one chest; the next award of 1 makes 26,
    /// which leaves 6 and a second chest.
    /// </summary>
    [Theory]
    [InlineData("18 + 3", 18, new[] { 3 }, 1, 1)]
    [InlineData("19 + 5", 19, new[] { 5 }, 4, 1)]
    [InlineData("45 at once makes one chest only", 0, new[] { 45 }, 25, 1)]
    [InlineData("the remainder waits for the next award", 0, new[] { 45, 1 }, 6, 2)]
    [InlineData("below 20 no chest", 0, new[] { 3, 5, 11 }, 19, 0)]
    public void Stars_move_one_chest_per_call_at_20_and_survive_a_restart(string name, int start, int[] awards, int stars, int chests)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        LootBoxData.Load();
        LootBoxData.lootBoxSaveData.lootBoxUnlockWithStars = start;
        var popups = new List<(int, int)>();
        ProgressPopups.AwardStars = (current, amount) => popups.Add((current, amount));

        foreach (int a in awards) LootBoxData.AwardStars(a);

        // The popup gets the star count from before the award and the amount added, so 18 + 3
        // shows as (18, 3) and not as the total or the remainder.
        Assert.Equal((start, awards[0]), popups[0]);
        Assert.Equal(awards.Length, Events("Award Stars").Length);
        Assert.Equal(Event("Award Stars", "{\"stars\":" + awards[^1] + "}"), Events("Award Stars")[^1]);
        RestartStores();
        Assert.Equal((stars, chests), (LootBoxData.GetCurrentStars(), LootBoxData.GetNumberOfStarChestsToCollect()));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void Collecting_star_chests_puts_them_in_the_inventory_and_always_sounds(int chests)
    {
        var sounds = new List<(string, int, int)>();
        SoundSeam.Listener = (s, _, _, _, priority, mixer) => sounds.Add((s, priority, mixer));
        LootBoxData.Load();
        LootBoxData.lootBoxSaveData.lootBoxesToCollect = chests;

        LootBoxData.CollectStarChests();

        // One sound is expected for two chests and for none, so it belongs to the call and not to
        // each chest.
        Assert.Equal([("Get_a_Star", 128, SoundSeam.MIXER_DEFAULT)], sounds);
        RestartStores();
        Assert.Equal(0, LootBoxData.GetNumberOfStarChestsToCollect());
        // The shop is loaded after the restart, so this count proves that collecting saved the
        // wallet as well as the loot box record.
        ShopData.Load();
        Assert.Equal(chests, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));
    }

    [Theory]
    [InlineData(10, 300)]
    [InlineData(100, 30)]
    [InlineData(75, 40)]
    [InlineData(1000, 3)]
    [InlineData(2000, 2)] // 1.5 to even
    [InlineData(1200, 2)] // 2.5 to even
    [InlineData(4000, 1)]
    [InlineData(6000, 0)] // 0.5 to even
    [InlineData(7000, 0)]
    [InlineData(0, 0)] // no price: never drawn rather than a division by zero
    public void Weights_are_3000_over_the_gem_value_rounded_half_to_even(int gems, int weight)
    {
        // Rounding to even sends both 1.5 and 2.5 to 2. 3000 / 7000 is about 0.43 and becomes 0,
        // so a very dear row can't be drawn.
        Assert.Equal(weight, Item.GemCostToRarity(gems));
    }

    [Fact]
    public void The_table_holds_the_gem_rows_the_shop_items_but_the_chest_and_the_gem_priced_skins_in_order()
    {
        Item.Init();
        var rows = Item.items;
        // The gem rows come first in the table, with weights 3000 / 10, 3000 / 20 and 3000 / 100.
        Assert.Equal([(10, 300), (20, 150), (100, 30)], rows.Take(3).Select(r => (r.amount, r.rarity)));
        ShopData.Load();
        // Sequences are compared in order, so the item rows must follow the shop catalogue's own
        // order. Leaving out the chest means a box can't contain another box.
        Assert.Equal(ShopData.data!.items.Where(i => i.item != ShopData.Item.BASIC_LOOT_BOX).Select(i => i.item),
            rows.Where(r => r.lootType == LootType.ITEM).Select(r => r.itemType));
        var skins = rows.Where(r => r.lootType == LootType.SKIN).Select(r => r.skin!).ToList();
        Assert.NotEmpty(skins);
        Assert.All(skins, s => Assert.True(s.cost > 0 && s.costSpecial == 0, s.name));
        // OrderBy is stable, so skins of one kind keep their table order, and the check fails only
        // when the kinds themselves are out of order.
        Assert.Equal(skins.OrderBy(s => (int)s.unit).Select(s => s.name), skins.Select(s => s.name)); // kinds in enum order
        Assert.Equal(rows.Sum(r => r.rarity), Item.totalRarity);
        Assert.Equal("40 - Item: MINER_GOLD_RUSH", new Item(LootType.ITEM, 1, 40, ShopData.Item.MINER_GOLD_RUSH).ToString());
    }

    [Fact]
    public void A_ten_gem_row_is_drawn_ten_times_as_often_as_a_hundred_gem_row()
    {
        var ten = new Item(LootType.GEM, 10, 300);
        var hundred = new Item(LootType.GEM, 100, 30);
        // The weights add up to 330, so 22,000 draws should give about 20,000 tens and 2,000
        // hundreds. The row of weight 0 is there to show that it never comes up.
        Table(ten, hundred, new Item(LootType.GEM, 7000, 0));
        int tens = 0, hundreds = 0;
        for (int i = 0; i < 22_000; i++)
        {
            var row = Item.GenerateItem();
            if (row == ten) tens++;
            else if (row == hundred) hundreds++;
            else Assert.Fail("a row of weight 0 was drawn");
        }
        // The draw is random, so the ratio gets a band around 10. Its edges lie about four
        // standard deviations out; fewer draws would need a wider band.
        Assert.InRange(tens / (double)hundreds, 9.0, 11.0);
    }

    [Fact]
    public void A_box_holds_four_different_rows_and_all_four_of_a_four_row_table()
    {
        // The weights differ, 50 to 200, so a box that drew with repeats would soon miss a row.
        // Twenty boxes are opened because a single one could pass by luck.
        var rows = Enumerable.Range(1, 4).Select(i => new Item(LootType.GEM, i, i * 50)).ToArray();
        Table(rows);
        for (int i = 0; i < 20; i++)
            Assert.Equal(rows.ToHashSet(), new LootBoxData.LootBox().items.ToHashSet());

        Item.Init();
        for (int i = 0; i < 20; i++)
        {
            var box = new LootBoxData.LootBox();
            Assert.Equal(4, box.items.Distinct().Count());
        }
    }

    [Fact]
    public void A_table_with_fewer_than_four_drawable_rows_gives_what_it_has()
    {
        var a = new Item(LootType.GEM, 10, 5);
        var b = new Item(LootType.ITEM, 1, 1, ShopData.Item.VORIROVE_RAIN);
        Table(a, b, new Item(LootType.GEM, 99, 0));
        // Only two rows have weight, so the draw has to end with two items and not keep looking
        // for four.
        Assert.Equal(new HashSet<Item> { a, b }, new LootBoxData.LootBox().items.ToHashSet());

        // An empty table has total weight 0 and must give an empty box without throwing.
        Table();
        Assert.Empty(new LootBoxData.LootBox().items);
    }

    [Fact]
    public void Opening_without_a_box_changes_nothing()
    {
        bool shown = false;
        ProgressPopups.OpenLootBox = _ => shown = true;
        // No chest was given, so the call must return false before it reaches the popup or the
        // analytics.
        Assert.False(LootBoxData.OpenLootBox());
        Assert.False(shown);
        Assert.Empty(Events("Open Chest"));
    }

    [Fact]
    public void Opening_grants_and_saves_all_four_rewards_before_the_screen_shows_them()
    {
        ShopData.Load();
        ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 1, false);
        SkinData.Purchase(Unit.Type.VOZIRERE, "vozirereBastion", true); // owned already: becomes its 500 gems
        var gems = new Item(LootType.GEM, 10, 1);
        var item = new Item(LootType.ITEM, 1, 1, ShopData.Item.MINER_GOLD_RUSH);
        var newSkin = new Item(LootType.SKIN, 1, 1, SkinNamed("vozirereEmber"));
        var ownedSkin = new Item(LootType.SKIN, 1, 1, SkinNamed("vozirereBastion"));
        // The table has exactly four drawable rows, so the box must hold them all and the result
        // doesn't depend on chance.
        Table(gems, item, newSkin, ownedSkin);
        LootBoxData.LootBox? shown = null;
        int gemsWhenShown = -1;
        // The gems are read inside the callback to prove the order: 10 from the gem row plus 500
        // for the owned skin must already be in the wallet when the screen opens.
        ProgressPopups.OpenLootBox = box => { shown = box; gemsWhenShown = ShopData.gems; };

        Assert.True(LootBoxData.OpenLootBox());

        Assert.NotNull(shown);
        Assert.Equal(510, gemsWhenShown);
        // items and given run in parallel, but the draw order is random, so each flag is looked up
        // by its row.
        var given = shown!.items.Zip(shown.given).ToDictionary(p => p.First, p => p.Second);
        // A false flag marks the owned skin, which was paid out in gems instead.
        Assert.Equal(new Dictionary<Item, bool> { [gems] = true, [item] = true, [newSkin] = true, [ownedSkin] = false }, given);
        Assert.Single(Events("Open Chest"));
        Assert.Single(Events("Open Loot Box"));

        // Nothing is saved by hand before the restart, so opening the box must itself have stored
        // the gems, the used chest, the item and the skin.
        RestartStores();
        ShopData.Load();
        Assert.Equal(510, ShopData.gems);
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));
        Assert.Equal(1, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
        Assert.True(SkinData.IsPurchased(Unit.Type.VOZIRERE, "vozirereEmber"));
    }
}
