/*
 * Checks which skins a player owns and wears, what a purchase costs, how skins map to attachments,
 * and whether the shipped catalogue is consistent. Ownership and the worn skin live in one record
 * under "skinData", while the gems and crowns that pay for skins are in the ShopData wallet, so
 * purchase tests set up the wallet first. RestartStores separates the action from the checks
 * wherever the record must have been saved. The last test reads the real skin files and gathers
 * every problem it finds.
 */
using Brakmor;
using Ironvale.Engine;
using static Ironvale.Game.Tests.Progress.ProgressFixtures;
using Skin = Brakmor.Skin;

namespace Ironvale.Game.Tests.Progress;

public class SkinDataTests : GameTest
{
    /// <summary>
    /// Load has to come before the assignments, or a later load could replace them. Save puts the
    /// amounts in the store, so a refused purchase still finds them there after the restart.
    /// </summary>
    static void Wallet(int gems, int crowns)
    {
        ShopData.Load();
        ShopData.gems = gems;
        ShopData.gemsSpecial = crowns;
        ShopData.Save();
    }

    [Fact]
    public void A_fresh_store_writes_an_empty_record_and_equips_the_first_free_skin_on_first_ask()
    {
        SkinData.Load();
        Assert.Equal("{\"currentSkins\":{},\"purchasedSkins\":{}}", Prefs.GetString("skinData"));

        // Asking for the current skin is not a pure read: it picks the first free skin, equips it
        // and saves. Being free, the skin doesn't enter the purchased list.
        var skin = SkinData.GetCurrentSkin(Unit.Type.VOZIRERE);
        Assert.Equal("vozirereDefault", skin.name);
        Assert.Equal("{\"currentSkins\":{\"VOZIRERE\":\"vozirereDefault\"},\"purchasedSkins\":{}}", Prefs.GetString("skinData"));
        Assert.Empty(Events("Equip Skin")); // not a user choice
    }

    /// <summary>
    /// A null in the last column means that no event may be sent. A free grant takes nothing from
    /// the wallet, but its event still carries the catalogue price.
    /// </summary>
    public static TheoryData<string, string, int, int, bool, bool, int, int, string?> Purchases => new()
    {
        // case, skin, gems, crowns, free -> result, gems after, crowns after, analytics parameters
        { "one gem short", "vozirereEmber", 999, 0, false, false, 999, 0, null },
        { "exact gems", "vozirereEmber", 1000, 0, false, true, 0, 0, "{\"skin\":\"vozirereEmber\",\"cost\":1000}" },
        { "special gems, gems untouched", "vozirereRoyal", 5000, 3, false, true, 5000, 0, "{\"skin\":\"vozirereRoyal\",\"cost_special\":3}" },
        { "one special gem short", "vozirereRoyal", 5000, 2, false, false, 5000, 2, null },
        { "free grant still reports the price", "vozirereGrave", 0, 0, true, true, 0, 0, "{\"skin\":\"vozirereGrave\",\"cost\":4000}" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Purchase_pays_with_the_right_currency_and_keeps_the_skin_across_a_restart(
        string name, string skin, int gems, int crowns, bool free, bool result, int gemsAfter, int crownsAfter, string? reported)
    {
        _ = name;
        Wallet(gems, crowns);

        Assert.Equal(result, SkinData.Purchase(Unit.Type.VOZIRERE, skin, free));
        // The whole list is compared, so a second event or a wrong currency field fails as well.
        Assert.Equal(reported == null ? [] : [Event("Purchase Skin", reported)], Events("Purchase Skin"));

        RestartStores(); // no equip in between: the purchase alone must have been saved
        ShopData.Load();
        Assert.Equal((gemsAfter, crownsAfter), (ShopData.gems, ShopData.gemsSpecial));
        // Ownership must agree with the returned value in both directions: a refused purchase may
        // leave no trace in the record.
        Assert.Equal(result, SkinData.IsPurchased(Unit.Type.VOZIRERE, skin));
    }

    [Fact]
    public void Buying_an_owned_skin_changes_nothing()
    {
        Wallet(3000, 0);
        Assert.True(SkinData.Purchase(Unit.Type.ARCHER, "archerEmber", false));
        // The second call returns true because the skin is owned, yet takes no gems: 3000 - 1000
        // stays 2000, and the list doesn't get the name twice.
        Assert.True(SkinData.Purchase(Unit.Type.ARCHER, "archerEmber", false));
        Assert.Equal(2000, ShopData.gems);
        Assert.Equal(["archerEmber"], SkinData.purchasedSkins[Unit.Type.ARCHER]);
    }

    [Fact]
    public void Equipping_needs_ownership_and_survives_a_restart()
    {
        Assert.False(SkinData.SetSkin(Unit.Type.MINER, "minerFrost", true));
        Assert.True(SkinData.SetSkin(Unit.Type.ZUZUDIVARE, "zuzudivareDefault", true)); // free, never bought
        SkinData.Purchase(Unit.Type.MINER, "minerFrost", true);
        Assert.True(SkinData.SetSkin(Unit.Type.MINER, "minerFrost", true));
        // Three calls were made, but the refused one is not reported.
        Assert.Equal(2, Events("Equip Skin").Length);

        RestartStores();
        Assert.Equal("minerFrost", SkinData.GetCurrentSkin(Unit.Type.MINER).name);
        Assert.True(SkinData.GetCurrentSkin(Unit.Type.MINER).hasExtraHealth);
        Assert.Equal("zuzudivareDefault", SkinData.GetCurrentSkin(Unit.Type.ZUZUDIVARE).name);
    }

    [Fact]
    public void A_name_the_catalogue_lacks_counts_as_owned_and_wears_as_no_skin()
    {
        // An unknown name passes the ownership check, so SetSkin accepts it. Only the lookup of
        // the worn skin finds nothing and hands back the shared none object, which itself doesn't
        // count as purchased.
        Assert.True(SkinData.IsPurchased(Unit.Type.DUDOZEDI, "dudozediRetired"));
        Assert.True(SkinData.SetSkin(Unit.Type.DUDOZEDI, "dudozediRetired", false));
        Assert.Same(SkinData.none, SkinData.GetCurrentSkin(Unit.Type.DUDOZEDI));
        Assert.Equal("Default", SkinData.None.name);
        Assert.False(SkinData.IsPurchased(SkinData.none));
    }

    [Fact]
    public void Record_members_that_name_no_unit_kind_are_ignored()
    {
        // The member "3" is there because .NET enum parsing accepts numbers as text, so a plain
        // parse could take it for a unit kind. Only ARCHER may remain.
        Prefs.SetString("skinData",
            "{\"currentSkins\":{\"WIZARD\":\"x\",\"3\":\"vozirereEmber\",\"ARCHER\":\"archerEmber\"}," +
            "\"purchasedSkins\":{\"ARCHER\":[\"archerEmber\"],\"DRAGON\":[\"y\"]}}");
        SkinData.Load();
        Assert.Equal([Unit.Type.ARCHER], SkinData.currentSkinForEachUnit.Keys);
        Assert.Equal([Unit.Type.ARCHER], SkinData.purchasedSkins.Keys);
        Assert.Equal("archerEmber", SkinData.GetCurrentSkin(Unit.Type.ARCHER).name);
    }

    /// <summary>
    /// The empty string and null mean different things: empty is a known slot with nothing to wear,
    /// null is a slot name or kind that has no mapping. A level beyond the list takes the last
    /// entry, so bag level 5 gives "bag_gold".
    /// </summary>
    [Theory]
    [InlineData("level inside the list", Skin.SkinableUnit.MINER, "minerDefault", "weapon", 1, "pickaxe_stone")]
    [InlineData("level past the list takes the last", Skin.SkinableUnit.MINER, "minerDefault", "bag", 5, "bag_gold")]
    [InlineData("a slot the skin leaves empty", Skin.SkinableUnit.MINER, "minerDefault", "Quiver1", 0, "")]
    [InlineData("a slot name no mapping has", Skin.SkinableUnit.MINER, "minerDefault", "cape", 0, null)]
    [InlineData("a kind with no catalogue", Skin.SkinableUnit.GIANT, "giantDefault", "weapon", 0, null)]
    [InlineData("an unknown skin maps every slot to nothing", Skin.SkinableUnit.ARCHER, "nope", "Arrow1", 2, "")]
    [InlineData("the sword has five levels", Skin.SkinableUnit.ZUZUDIVARE, "zuzudivareEmber", "weapon", 4, "sword_ember_4")]
    public void GetAttachment(string name, Skin.SkinableUnit unit, string skin, string slot, int level, string? expected)
    {
        _ = name;
        Assert.Equal(expected, SkinData.GetAttachment(unit, skin, slot, level));
    }

    [Theory]
    [InlineData("vozirereFrost", "frost")]
    [InlineData("minerGraveWarden", "graveWarden")]
    [InlineData("default", "default")]
    [InlineData("Default", "default")]
    [InlineData("", "")]
    public void The_family_of_a_skin_starts_at_its_first_capital(string name, string family)
    {
        // GetType here is Skin's own method and returns a string, not the .NET type.
        // "minerGraveWarden" is cut at the G and its first letter lowered, giving "graveWarden"; a
        // name without a capital stays whole.
        Assert.Equal(family, new Skin { name = name }.GetType());
    }

    [Fact]
    public void The_catalogue_gives_every_skinnable_kind_a_free_skin_several_priced_ones_and_a_matching_set()
    {
        Unit.Type[] kinds = [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI];
        // Problems are collected and asserted once at the end, so one run lists every fault in the
        // catalogue and not only the first.
        var problems = new List<string>();
        foreach (var kind in kinds)
        {
            var skins = SkinData.GetSkins(kind) ?? [];
            if (!skins.Any(s => s.cost == 0)) problems.Add(kind + ": no free skin");
            if (skins.Count(s => s.cost > 0) < 3) problems.Add(kind + ": fewer than three priced skins");
            foreach (var s in skins)
            {
                if (Skin.GetTypeFromSkinnableUnit(s.unit) != kind) problems.Add(s.name + ": wrong kind");
                // A gem cost of 0 is what makes a skin free, so a skin sold for special gems needs
                // a gem cost as well.
                if (s.costSpecial > 0 && s.cost == 0) problems.Add(s.name + ": special price with no gem cost counts as owned");
                // Empty slots are normal; a skin is a problem only when all its slots are empty.
                if (s.GetAllSlotMappings().All(m => m.attachments.Length == 0)) problems.Add(s.name + ": dresses nothing");
            }
        }
        var all = kinds.SelectMany(k => SkinData.GetSkins(k) ?? []).ToList();
        // Names have to be unique across all kinds, because the file check below matches by name
        // alone.
        problems.AddRange(all.GroupBy(s => s.name).Where(g => g.Count() > 1).Select(g => g.Key + ": name used twice"));
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.Root, "Skins"), "*.json"))
            if (!all.Any(s => Path.GetFileNameWithoutExtension(file).EndsWith("_" + s.name, StringComparison.Ordinal)))
                problems.Add(Path.GetFileName(file) + ": file name does not end in its skin's name");
        // every priced family other than the default dresses all five kinds, so a full set can earn the sash
        foreach (var family in all.Select(s => s.GetType()).Distinct())
            if (kinds.Any(k => !(SkinData.GetSkins(k) ?? []).Any(s => s.GetType() == family)))
                problems.Add(family + ": not offered for every kind");
        // Comparing with an empty list makes the failure message print the problems found.
        Assert.Empty(problems);
    }
}
