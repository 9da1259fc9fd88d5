/*
 * Plays the shop, its chest screen, the award popups and the end-of-campaign screen frame by
 * frame, mostly through real clicks, and checks what the player owns and what the screen shows. A
 * test registers scenes, sets saved data and one-shot flags, loads a scene, steps a few frames and
 * only then clicks or measures. The state lives in statics such as ShopData, SkinData and
 * RewardEffects, so whatever a scene reads while opening must be set before LoadScene. Two gem
 * counts run through the tests: ShopData.gems is the wallet and changes at once, while
 * ShopData.gemsToDisplay follows as flying gems land.
 */
using System.Numerics;
using Ironvale.Engine;
using Skin = Brakmor.Skin;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>Shop scenes played through their buttons.</summary>
public abstract class ShopTest : Battle.BattleTest
{
    /// <summary>
    /// Registration happens in the constructor because the tests load scenes by name, and xUnit
    /// builds a new instance for each test case.
    /// </summary>
    protected ShopTest() => FrontendScenes.RegisterAll();

    /// <summary>A mouse click at the centre of a UI object, then the kit button's animation.</summary>
    protected void ClickOn(SceneObject o)
    {
        // The click point is worked out from the rectangle at the moment of the click, so the
        // object must already be laid out on screen.
        ClickAt(o.GetComponent<RectTransform>()!.ScreenRect.Center);
        // Forty frames of 1/60 s pass after a click, about 0.67 s. Timings measured after ClickOn
        // start from there, not from the press itself.
        for (int i = 0; i < 40; i++) Run.World.Frame(1.0 / 60.0);
    }

    /// <summary>
    /// Looks up a child by its path below root. The null-forgiving marks check nothing at run time,
    /// so a wrong path ends the test with a null reference.
    /// </summary>
    protected static SceneObject Named(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Passing true also finds inactive objects, which lets a test fetch a popup in order to assert
    /// that it is hidden.
    /// </summary>
    protected static T Find<T>() where T : class => SceneObject.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Read anew on each use, because the instance goes away when the shop closes and a cached one
    /// would be stale.
    /// </summary>
    protected static Shop TheShop => Shop.instance!;

    /// <summary>
    /// Loads the shop as a scene of its own. With seenWelcome false the flag is merely left as it
    /// is, so the greeting appears only if nothing has set it earlier.
    /// </summary>
    protected void OpenShopScene(bool seenWelcome = true)
    {
        // Has to be stored before the load. Otherwise the greeting opens over the shop and its
        // button hands out 40 gems, which would upset the gem sums of the other tests.
        if (seenWelcome) Prefs.SetInt(WelcomeToTheShopMessage.SeenKey, 1);
        Run.LoadScene("Shop");
        Step(3);
        Assert.NotNull(Shop.instance);
    }

    /// <summary>
    /// Gives the wallet a known amount both in memory and in storage.
    /// </summary>
    protected void SetGems(int gems)
    {
        // Loading first keeps the other stored shop data in the later save. The displayed count is
        // then matched to the wallet, so no leftover difference is animated during the test.
        ShopData.Load();
        ShopData.gems = gems;
        RewardEffects.SyncDisplayedGems();
        ShopData.Save();
    }
}

/// <summary>The shop scene and the shop over a battle.</summary>
public class ShopTests : ShopTest
{
    /// <summary>
    /// The rows sit on both sides of the price of 30: 30 gems leave 0 and one spell, 29 gems stay
    /// 29 with no spell. The first argument only labels the case.
    /// </summary>
    [Theory]
    [InlineData("exactly the price", 30, 0, 1)]
    [InlineData("one gem short", 29, 29, 0)]
    public void BuyingASpellTakesItsPriceOnceOrChangesNothing(string _, int gems, int left, int bought)
    {
        SetGems(gems);
        OpenShopScene();
        var tab = Find<ItemShop>();
        var card = tab.itemToButtons[ShopData.Item.MINER_GOLD_RUSH];
        ClickOn(card.SceneObject);
        Assert.Equal(ShopData.Item.MINER_GOLD_RUSH, tab.selectedItem);
        Assert.True(card.selectedImage!.ActiveSelf);
        Assert.Equal("30", tab.selectedGemCostText!.Text.Trim());

        // From here bought, which is 0 or 1, serves as the expected inventory count, number of
        // reward effects and card label, so a refused purchase must also leave no visual trace.
        ClickOn(tab.selectedBuyButton!);
        Assert.Equal(left, ShopData.gems);
        Assert.Equal(bought, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
        Assert.Equal(bought, SceneObject.FindObjectsOfType<ItemRewardEffect>().Count);
        Step();
        Assert.Equal(bought.ToString(System.Globalization.CultureInfo.InvariantCulture), card.numberInInventory!.Text);
        Assert.Equal(bought == 1, card.boughtItemAnimator!.IsTriggerSet("BoughtItem"));
        // The purchase is kept.
        RestartStores();
        // Loading after the restart takes the values from storage, so the checks below fail if the
        // purchase changed memory only.
        ShopData.Load();
        Assert.Equal(left, ShopData.gems);
        Assert.Equal(bought, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
    }

    /// <summary>
    /// Follows the greeting through its stages: the wallet is paid by the click, the gems message
    /// is up 0.6 s later, the popup is gone after a further 4.5 s, and the counter text is read 2 s
    /// after that because it climbs gradually.
    /// </summary>
    [Fact]
    public void TheWelcomeGivesFortyGemsOnceAndNeverAgainAfterARestart()
    {
        OpenShopScene(seenWelcome: false);
        var welcome = Find<WelcomeToTheShopMessage>();
        Assert.True(welcome.SceneObject.ActiveSelf);
        ClickOn(welcome.okButton!);
        Assert.Equal(40, ShopData.gems);
        RunSeconds(0.6);
        Assert.True(welcome.hereAreSomeGemsMessage!.SceneObject.ActiveSelf);
        RunSeconds(4.5);
        Assert.False(welcome.SceneObject.ActiveSelf);
        RunSeconds(2);
        Assert.Equal("40", TheShop.gemsText!.Text);

        // Back on another visit, and after a restart: no greeting, no more gems.
        Run.LoadScene("Shop");
        Step(3);
        // The popup object still exists in the scene, so the test looks at its active state rather
        // than expecting Find to return null.
        Assert.False(Find<WelcomeToTheShopMessage>().SceneObject.ActiveSelf);
        RestartStores();
        FrontendScenes.RegisterAll();
        Run.LoadScene("Shop");
        Step(3);
        Assert.False(Find<WelcomeToTheShopMessage>().SceneObject.ActiveSelf);
        Assert.Equal(40, ShopData.gems);
    }

    /// <summary>
    /// The shop opens over a running battle without a scene change. The test records the miner's
    /// position, the clock and the pool size beforehand, then compares them while the shop is open
    /// and after it closes.
    /// </summary>
    [Fact]
    public void TheShopOverABattleStopsTimeAndItsBackButtonReturnsToTheSameBattle()
    {
        SetGems(100);
        Prefs.SetInt(WelcomeToTheShopMessage.SeenKey, 1);
        StartBattle();
        var miner = Friendly.BuildUnit(Unit.Type.MINER, true)!;
        RunSeconds(2);
        // Counted after the miner has been built, so the baseline already allows for that unit.
        // The same number must be there once the shop has closed.
        int pooled = AssetCache.units[Unit.Type.MINER].pool.Count;

        ClickOn(HudInventory.instance!.SceneObject.FindDescendant("ShopButton")!);
        Assert.NotNull(Shop.instance);
        Assert.Equal(0f, World.Time.TimeScale);
        var before = miner.Transform.Position;
        float clock = World.Time.Time;
        // Frames keep running for these three seconds while game time has a scale of 0. That is
        // why clicks in the shop still work although the miner and World.Time.Time stand still.
        RunSeconds(3);
        Assert.Equal(before, miner.Transform.Position);
        Assert.Equal(clock, World.Time.Time);

        // A spell bought over the battle shows on the HUD after closing.
        var tab = Find<ItemShop>();
        ClickOn(tab.itemToButtons[ShopData.Item.ZUZUDIVARE_RAGE].SceneObject);
        ClickOn(tab.selectedBuyButton!);
        // 100 gems less a price of 40 leaves 60.
        Assert.Equal(60, ShopData.gems);

        ClickOn(Named(TheShop.SceneObject, "BackButton"));
        Step();
        Assert.Null(Shop.instance);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.True(Battle.hud!.inputEnabled);
        // First throws when nothing matches, so this line also fails if the miner is no longer in
        // the unit list.
        Assert.Same(miner, Friendly.units.First(u => u == miner));
        Assert.True(HudInventory.instance!.itemToButtons[ShopData.Item.ZUZUDIVARE_RAGE].ActiveSelf);
        // The battle's pools are whole: closing the shop emptied nothing.
        Assert.True(AssetCache.didInit);
        Assert.Equal(pooled, AssetCache.units[Unit.Type.MINER].pool.Count);
        Assert.NotEmpty(AssetCache.effects);
        // One second of running time is enough for the miner to move, which shows that the battle
        // really resumed and not just that the time scale reads 1.
        RunSeconds(1);
        Assert.NotEqual(before, miner.Transform.Position);
    }

    [Fact]
    public void BackFromTheShopSceneReturnsWhereItWasEnteredFrom()
    {
        Prefs.SetInt(WelcomeToTheShopMessage.SeenKey, 1);
        Run.LoadScene("Map");
        Step(3);
        // The button component sits on a bare object and is called directly, so the test does not
        // depend on the layout of the map scene.
        var load = new SceneObject("Loader").AddComponent<GemShopButton>();
        load.GoToGemShop();
        // The scene changes some frames after the call. Both conditions are needed, since the
        // shop's instance may not be set yet when its scene becomes active.
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "Shop" && Shop.instance != null, 600));
        Step(3);
        Assert.True(TheShop.gemsMenu!.ActiveSelf);
        // The request to open on the gem tab is used up by opening the shop, so it does not carry
        // over to the next visit.
        Assert.False(Shop.shouldOpenGemShop);
        ClickOn(Named(TheShop.SceneObject, "BackButton"));
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "Map", 600));
        // The shop scene's light pools went with it.
        Assert.False(AssetCache.didInit);
    }

    [Fact]
    public void TheGemTabSellsNothingWithoutTheStore()
    {
        SetGems(0);
        Shop.shouldOpenGemShop = true;
        OpenShopScene();
        // Inactive buttons are included and switched on before the click, so offers that the tab
        // hides are tried as well.
        foreach (var b in TheShop.gemsMenu!.GetComponentsInChildren<BBUIButton>(true))
        {
            b.SceneObject.SetActive(true);
            ClickOn(b.SceneObject);
        }
        Assert.Null(ConfirmBox.instance);
        Assert.Equal(0, ShopData.gems);
        Assert.False(ShopData.hasDisabledAds);
        // Looks at the values and not at the number of entries, because an item may be listed with
        // a count of 0.
        Assert.DoesNotContain(ShopData.inventory, kv => kv.Value != 0);
    }

    /// <summary>
    /// Takes a snapshot of gems, items and the number of owned skins over all units. The inventory
    /// is copied into a new dictionary, because a reference to the live one would change along with
    /// later grants and make the comparison meaningless.
    /// </summary>
    static (int gems, Dictionary<string, int> items, int skins) Wallet() =>
        (ShopData.gems, new Dictionary<string, int>(ShopData.inventory), SkinData.purchasedSkins.Sum(kv => kv.Value.Count));

    /// <summary>
    /// The rows close the screen at different moments: after 0.5 s no card is up, after 2.4 s two
    /// are, after 6 s all four. The rewards must be the same in each case, since they are granted
    /// on opening and the cards only reveal them.
    /// </summary>
    [Theory]
    [InlineData("left before any card shows", 0.5, 0)]
    [InlineData("left after the second card", 2.4, 2)]
    [InlineData("watched to the end", 6.0, 4)]
    public void AChestGivesItsFourRewardsOnceWhenItOpensHoweverLongTheScreenIsWatched(string _, double watch, int cards)
    {
        ShopData.Load();
        ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 1, false);
        Shop.shouldOpenChestsShop = true;
        OpenShopScene();
        var menu = Find<ChestMenu>();
        Assert.True(menu.openChestsPanel!.ActiveSelf);
        var before = Wallet();

        ClickOn(menu.openNextLootBox!.SceneObject);
        var screen = OpenLootBoxScreen.Active!;
        var box = screen.lootBox!;
        Assert.Equal(4, box.items.Count);
        // The chest is already spent when the screen appears, so closing early cannot keep it for
        // a second opening.
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));
        var opened = Wallet();
        // Works out the gems the chest owes. A gem row counts its amount, and a skin row marked as
        // not given counts the skin's cost, because an owned skin is paid out in gems. Rows of 20
        // gems, an owned skin costing 500, an item and 10 gems come to 530.
        int gems = box.items.Select((r, i) => r.lootType == LootBoxData.LootBoxItem.LootType.GEM ? r.amount
            : r.lootType == LootBoxData.LootBoxItem.LootType.SKIN && !box.given[i] ? r.skin!.cost : 0).Sum();
        Assert.Equal(before.gems + gems, opened.gems);
        // An item type missing from the earlier snapshot counts as 0. Each item row must have
        // raised its type by one.
        foreach (var row in box.items.Where(r => r.lootType == LootBoxData.LootBoxItem.LootType.ITEM))
            Assert.Equal(before.items.GetValueOrDefault(row.itemType.ToString()) + 1, opened.items[row.itemType.ToString()]);
        Assert.Equal(before.skins + box.given.Where((g, i) => g && box.items[i].lootType == LootBoxData.LootBoxItem.LootType.SKIN).Count(), opened.skins);

        // The back key waits for the screen.
        PressBack();
        Assert.Equal("Shop", SceneManager.ActiveScene.Name);
        RunSeconds(watch);
        // The cards are present from the start and are switched on one by one, so inactive ones
        // are fetched too and then filtered out.
        int shown = screen.SceneObject.GetComponentsInChildren<ChestItemCard>(true).Count(c => c.SceneObject.ActiveSelf);
        Assert.Equal(cards, shown);
        ClickOn(Named(screen.openMenu!, "CloseButton"));
        Step();
        Assert.Contains(Sounds, s => s.sound == "BUTTON_Spring_Press_mono");
        Assert.False(OpenLootBoxScreen.IsShowing());
        // Three more seconds give any late reveal time to act. The wallet is then compared with
        // the state right after opening, not before it, to show that nothing is paid twice.
        RunSeconds(3);
        var after = Wallet();
        Assert.Equal(opened.gems, after.gems);
        Assert.Equal(opened.items, after.items);
        Assert.Equal(opened.skins, after.skins);
    }

    /// <summary>
    /// The box is built by hand with an owned skin in its second row. One case closes the screen
    /// before any card appears, the other waits for the card and times the payout.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOwnedSkinInAChestPaysItsGemPriceFlyingFromItsCardASecondAfterTheCard(bool closedBeforeTheCard)
    {
        Prefs.SetInt(WelcomeToTheShopMessage.SeenKey, 1);
        Run.LoadScene("Shop");
        Step(3);
        var skins = SkinData.GetSkins(Skin.SkinableUnit.MINER)!;
        var owned = skins.First(s => s.cost == 500);
        // Owning the skin beforehand is what turns its row into a payout of its 500 gem cost.
        SkinData.Purchase(owned, true);
        var box = new LootBoxData.LootBox();
        box.items =
        [
            new(LootBoxData.LootBoxItem.LootType.GEM, 20, 1),
            new(LootBoxData.LootBoxItem.LootType.SKIN, 1, 1, owned),
            new(LootBoxData.LootBoxItem.LootType.ITEM, 1, 1, ShopData.Item.THE_ELITE),
            new(LootBoxData.LootBoxItem.LootType.GEM, 10, 1),
        ];
        int gemsBefore = ShopData.gems;
        float shownBefore = ShopData.gemsToDisplay;
        // GiveAll pays the wallet before the screen exists, and the screen only presents the
        // result. The order matters for the counts below, which are read before a single frame has
        // run.
        box.GiveAll(null);
        OpenLootBoxScreen.OpenLootBox(box);
        var screen = OpenLootBoxScreen.Active!;
        // The wallet has everything at once; the counter only the plain gems until the card shows the skin's price.
        Assert.Equal(gemsBefore + 20 + 500 + 10, ShopData.gems);
        // The plain gem rows add 20 + 10 = 30 to the counter. The skin's 500 are held back until
        // its card explains them.
        Assert.Equal(shownBefore + 30, ShopData.gemsToDisplay);
        Assert.Empty(SceneObject.FindObjectsOfType<GemRewardEffect>());

        if (closedBeforeTheCard)
        {
            Step();
            // Closing early must release the 500 held back, so the counter equals the wallet and
            // nothing is left in flight.
            screen.Close();
            Step();
            Assert.Equal(ShopData.gems, ShopData.gemsToDisplay);
            Assert.Equal(0f, RewardEffects.UnlandedGems);
            return;
        }

        // Index 1 is the skin's row in the box, as the cards follow the order of the rows.
        var card = screen.SceneObject.GetComponentsInChildren<ChestItemCard>(true)[1];
        RunUntil(() => card.SceneObject.ActiveSelf, 600);
        Assert.True(card.skinPanel!.ActiveSelf);
        Assert.False(card.alreadyOwnedText!.SceneObject.ActiveSelf);
        // The two waits, 0.9 s and then 0.2 s, bracket the one-second mark: nothing flies at 0.9
        // s, and at 1.1 s the owned note and the gem effect are there.
        RunSeconds(0.9);
        Assert.Empty(SceneObject.FindObjectsOfType<GemRewardEffect>());
        Assert.Equal(shownBefore + 30, ShopData.gemsToDisplay);
        RunSeconds(0.2);
        Assert.True(card.alreadyOwnedText.SceneObject.ActiveSelf);
        Assert.Equal("500", card.gemAmount!.Text);
        var effect = Assert.Single(SceneObject.FindObjectsOfType<GemRewardEffect>());
        Assert.True(effect.HasOrigin);
        Assert.Same(card.gemPanel, effect.origin);
        // The effect covers just the 500 of the skin, so the 30 gems already on the counter are
        // not flown again.
        Assert.Equal(500, effect.endGems - effect.startGems);
        Assert.True(RunUntil(() => effect.IsDestroyed, 600));
        Assert.Equal(ShopData.gems, ShopData.gemsToDisplay);
        Assert.Equal(gemsBefore + 530, ShopData.gems);
    }

    /// <summary>
    /// The skin costs 500, so 500 gems buy it and leave 0, while 499 leave both the wallet and the
    /// worn skin unchanged.
    /// </summary>
    [Theory]
    [InlineData("enough gems", 500, true)]
    [InlineData("one gem short", 499, false)]
    public void ABoughtSkinIsEquippedAndWornByTheNextBattlesUnit(string _, int gems, bool buys)
    {
        SetGems(gems);
        Shop.shouldOpenSkinShop = true;
        OpenShopScene();
        var tab = Find<SkinShop>();
        ClickOn(tab.unitsToDisplays[Skin.SkinableUnit.MINER].SceneObject);
        var cards = tab.SceneObject.GetComponentsInChildren<SkinCard>().ToList();
        // Comparing the costs with their sorted copy proves that the cards run from cheapest to
        // dearest. The test relies on this for cards[0], the skin worn at the start.
        Assert.Equal(cards.Select(c => c.skin!.cost).OrderBy(c => c), cards.Select(c => c.skin!.cost));
        Assert.True(cards[0].checkBox!.SceneObject.ActiveSelf);
        var bastion = cards.First(c => c.skin!.cost == 500);
        ClickOn(bastion.SceneObject);
        var panel = tab.selectedSkinPanel!;
        Assert.Equal(bastion.skin!.title, panel.title!.Text);
        ClickOn(panel.buyButton!.SceneObject);

        // After a refusal the expected skin is the one worn before, so the battle check at the end
        // covers both rows with the same code.
        string expected = buys ? bastion.skin.name : cards[0].skin!.name;
        Assert.Equal(buys ? 0 : gems, ShopData.gems);
        Assert.Equal(expected, SkinData.GetCurrentSkin(Unit.Type.MINER).name);
        Assert.Equal(buys, bastion.checkBox!.SceneObject.ActiveSelf);
        Assert.Equal(!buys, panel.buyButton.SceneObject.ActiveSelf);

        // The next battle's miner carries the skin's pick.
        RestartStores();
        GameScenes.RegisterAll();
        StartBattle();
        var miner = Friendly.BuildUnit(Unit.Type.MINER, true)!;
        Step(2);
        // The pick depends on the skin and on the pickaxe upgrade level, so the expected
        // attachment is looked up with both and not written out as a name.
        string? pick = SkinData.GetAttachment(Skin.SkinableUnit.MINER, expected, Skin.SLOT_WEAPON, CampaignData.GetUpgradeLevel(CampaignData.U_MINER_PICKAXE));
        Assert.Equal(pick, miner.skeletonAnimation!.Skeleton.FindSlot(Skin.SLOT_WEAPON)!.AttachmentName);
    }

    /// <summary>
    /// A sash appears only when all the unit kinds in sashKinds wear the same set. The test starts
    /// one piece short, completes the set by a purchase and breaks it by equipping another skin.
    /// </summary>
    [Fact]
    public void TheSkinTabsStatueWearsTheSashOfAFullSetAndLosesItWhenTheSetBreaks()
    {
        SetGems(600);
        var kinds = MainStatue.sashKinds;
        // Four of the five already wear the set; the miner's piece is bought on the tab.
        foreach (var k in kinds.Where(k => k != Unit.Type.MINER))
        {
            // GetType here is the skin's own method, which hides the one from object and returns
            // the name of the set as a string.
            var piece = SkinData.GetSkins(k)!.First(s => s.GetType() == "bastion");
            SkinData.Purchase(piece, true);
            SkinData.SetSkin(k, piece.name, true);
        }
        Shop.shouldOpenSkinShop = true;
        OpenShopScene();
        var tab = Find<SkinShop>();
        var statue = tab.mainStatue!;
        Assert.NotNull(statue);
        Assert.Same(statue.SceneObject, tab.statueView!.source);
        // Single throws unless exactly one sash carries the family name, so a missing or doubled
        // entry fails here.
        SceneObject Sash(string family) => statue.sashSkins.Single(s => s.name == family).sprite!.SceneObject;
        bool AnySash() => statue.sashSkins.Any(s => s.sprite!.SceneObject.ActiveSelf);
        // Four matching pieces out of five must not yet show a sash.
        Assert.False(AnySash());

        ClickOn(tab.unitsToDisplays[Skin.SkinableUnit.MINER].SceneObject);
        var cards = tab.SceneObject.GetComponentsInChildren<SkinCard>().ToList();
        var bastion = cards.First(c => c.skin!.GetType() == "bastion");
        ClickOn(bastion.SceneObject);
        ClickOn(tab.selectedSkinPanel!.buyButton!.SceneObject);
        Assert.True(Sash("bastion").ActiveSelf);
        Assert.Single(statue.sashSkins, s => s.sprite!.SceneObject.ActiveSelf);
        // The picture drawn is the copy's own sash, not its template's.
        Assert.Contains(Sash("bastion").GetComponent<Renderer>()!, statue.SceneObject.GetComponentsInChildren<Renderer>(true));

        // Back to the miner's own look: the set is broken.
        ClickOn(cards[0].SceneObject);
        // The cards fetched before the purchase are used again, so this step relies on the tab
        // keeping its card objects when a skin is bought.
        ClickOn(tab.selectedSkinPanel.equipButton!.SceneObject);
        Assert.Equal(cards[0].skin!.name, SkinData.GetCurrentSkin(Unit.Type.MINER).name);
        Assert.False(AnySash());
    }

    [Fact]
    public void OverABattleAnOwnedSkinCannotBeEquipped()
    {
        SetGems(0);
        Prefs.SetInt(WelcomeToTheShopMessage.SeenKey, 1);
        // The skin is owned before the battle starts, so the missing equip button can only come
        // from the running battle and not from the price.
        var skin = SkinData.GetSkins(Skin.SkinableUnit.ARCHER)!.First(s => s.cost == 500);
        SkinData.Purchase(skin, true);
        StartBattle();
        Battle.OpenShop();
        Step(3);
        TheShop.OpenSkins();
        Step();
        var panel = Find<SelectedSkinPanel>();
        Find<SkinShop>().SelectUnit(Skin.SkinableUnit.ARCHER);
        Find<SkinShop>().SelectSkin(skin);
        Assert.False(panel.equipButton!.SceneObject.ActiveSelf);
        Assert.True(panel.noEquipDuringActiveGame!.ActiveSelf);
    }

    /// <summary>
    /// Time scale is 0 throughout, so the greeting and the gem counter must advance on something
    /// other than scaled game time. If either used scaled time it would freeze here.
    /// </summary>
    [Fact]
    public void OverAStandingBattleTheWelcomeAndTheCounterStillMove()
    {
        StartBattle();
        Battle.OpenShop();
        Step(3);
        var welcome = Find<WelcomeToTheShopMessage>();
        ClickOn(welcome.okButton!);
        Assert.Equal(40, ShopData.gems);
        RunSeconds(5);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.False(welcome.SceneObject.ActiveSelf);
        Assert.Equal("40", TheShop.gemsText!.Text);
        // A purchase brings the counter down while the battle stands still.
        var tab = Find<ItemShop>();
        // No card is clicked first: the tab opens with an item already selected. It costs 30,
        // which takes the counter from 40 to 10.
        ClickOn(tab.selectedBuyButton!);
        RunSeconds(3);
        Assert.Equal("10", TheShop.gemsText.Text);
    }
}

/// <summary>The gem count shown beside the wallet, through animated and plain grants, purchases and scene changes.</summary>
public class GemCounterTests : ShopTest
{
    /// <summary>
    /// Waits for both conditions, as the absence of an effect object alone does not prove that its
    /// gems have reached the counter. It does not assert the outcome, so callers check the counts
    /// afterwards.
    /// </summary>
    void RunEffectsOut() => RunUntil(() => SceneObject.FindObjectsOfType<GemRewardEffect>().Count == 0 && RewardEffects.UnlandedGems == 0, 2000);

    [Fact]
    public void AfterARunOfGrantsAndABuyMidFlightTheCounterShowsTheWallet()
    {
        SetGems(0);
        OpenShopScene();
        ShopData.GiveGems(100, null, true, null, null);
        ShopData.GiveGems(7, null, false, null, null);
        RunSeconds(0.5);
        ShopData.GiveGems(2400, null, true, null, null);
        RunSeconds(1.2);
        // The grants total 100 + 7 + 2400 = 2507. The plain 7 are on the counter at once, and a
        // value below 2507 proves that some gems are still in the air when the purchase follows.
        Assert.InRange(ShopData.gemsToDisplay, 7f, 2506f);
        ShopData.BuyItem(ShopData.Item.THE_ANCIENT_GIANT, false);
        ShopData.GenerateGems(100, 0);
        RunEffectsOut();
        RunSeconds(3);
        // The displayed count is a float that moves in fractions, so it is rounded before it is
        // compared with the whole gems of the wallet.
        Assert.Equal(ShopData.gems, (int)MathF.Round(ShopData.gemsToDisplay));
        Assert.Equal(ShopData.gems.ToString(System.Globalization.CultureInfo.InvariantCulture), TheShop.gemsText!.Text);
    }

    [Fact]
    public void LeavingMidFlightLandsWhatWasStillFlyingOnce()
    {
        SetGems(0);
        OpenShopScene();
        ShopData.GiveGems(1000, null, true, null, null);
        RunSeconds(1.0);
        Assert.True(ShopData.gemsToDisplay < 1000f);
        // Changing scene cuts the effect short. The gems still in flight must be added to the
        // counter at once, and the later check at 4 s shows that they do not land a second time.
        Run.LoadScene("MainMenu");
        Step(3);
        Assert.Equal(0f, RewardEffects.UnlandedGems);
        Assert.Equal(1000f, ShopData.gemsToDisplay);
        RunSeconds(4);
        Assert.Equal(1000f, ShopData.gemsToDisplay);
        Assert.Equal("1000", SceneObject.FindObjectOfType<MainMenu>()!.gemsText!.Text);
    }

    /// <summary>
    /// Ten gems fly as ten pictures, but a hundred fly as only 32, so a picture can stand for more
    /// than one gem. The full amount must still reach the counter. A grant of 0 starts no effect.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(100, 32)]
    [InlineData(0, 0)]
    public void AGrantFliesAsManyGemsAsItsSizeCallsFor(int amount, int flying)
    {
        SetGems(0);
        OpenShopScene();
        ShopData.GiveGems(amount, null, true, null, null);
        var fx = SceneObject.FindObjectOfType<GemRewardEffect>();
        if (amount == 0)
        {
            Assert.Null(fx);
            return;
        }
        Assert.Equal(flying, fx!.gemsAvatarsToCollect);
        RunEffectsOut();
        Assert.Equal(amount, ShopData.gemsToDisplay);
    }
}

/// <summary>The shop's developer keys.</summary>
public class ShopDeveloperKeyTests : GameTest
{
    public ShopDeveloperKeyTests() => FrontendScenes.RegisterAll();

    [Fact]
    public void WithoutDeveloperModeKeysBAndGGiveNothing()
    {
        Prefs.SetInt(WelcomeToTheShopMessage.SeenKey, 1);
        Run.LoadScene("Shop");
        Step(3);
        foreach (var key in new[] { Key.B, Key.G })
        {
            // The key is held for one frame and released for the next, so each key counts as a
            // separate press.
            World.Input.Next.KeysDown.Add(key);
            Step();
            World.Input.Next.KeysDown.Remove(key);
            Step();
        }
        Assert.Equal(0, ShopData.gems);
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));
        OpenLootBoxScreen.Show(false);
        Step(2);
        // Called directly and not through a button, so the refusal has to come from the method
        // itself and not merely from a hidden control.
        OpenLootBoxScreen.Active!.BuyLootBoxes();
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));
        Assert.False(OpenLootBoxScreen.Active!.SceneObject.FindChild("DevChests")!.ActiveSelf);
    }
}

/// <summary>Award popups: achievement toasts and the chest announcements.</summary>
public class AwardPopupTests : GameTest
{
    public AwardPopupTests() => FrontendScenes.RegisterAll();

    [Fact]
    public void AchievementToastsShowOneAfterAnotherInOrderAndOnceEach()
    {
        Run.LoadScene("MainMenu");
        Step(2);
        AchievementsData.Load();
        var names = AchievementsData.achievements.Keys.Take(3).ToArray();
        // The second name is queued twice in a row, and the expected list below holds it once.
        AchievementPopup.AddShowAchievement(names[0]);
        AchievementPopup.AddShowAchievement(names[1]);
        AchievementPopup.AddShowAchievement(names[1]);
        AchievementPopup.AddShowAchievement(names[2]);
        var shown = new List<string>();
        for (int i = 0; i < 60 * 25; i++)
        {
            Step();
            var p = AchievementPopup.instance;
            // A toast stays up for many frames, so its title is noted only when it differs from
            // the last one noted. The list then gives the order of the toasts, not the frames they
            // lasted.
            if (p != null && p.SceneObject.ActiveSelf && (shown.Count == 0 || shown[^1] != p.title!.Text)) shown.Add(p.title!.Text);
        }
        Assert.Equal(names.Select(n => AchievementsData.achievements[n].name), shown);
        Assert.False(AchievementPopup.instance!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ChestsEarnedTogetherAreAnnouncedOneAfterAnother()
    {
        Run.LoadScene("MainMenu");
        Step(2);
        for (int i = 0; i < 3; i++) AwardedChestPopup.AwardedChest(false);
        // The first of the three chests is announced straight away and does not count as waiting,
        // which leaves two in the queue.
        Assert.Equal(2, AwardedChestPopup.chestsInQueue);
        int seen = 0;
        AwardedChestPopup? last = null;
        for (int i = 0; i < 60 * 10; i++)
        {
            Step();
            var now = SceneObject.FindObjectsOfType<AwardedChestPopup>();
            Assert.True(now.Count <= 1);
            // Announcements are told apart by object identity, since each chest gets a popup of
            // its own. The line above makes sure that two never overlap.
            if (now.Count == 1 && now[0] != last) { seen++; last = now[0]; }
        }
        Assert.Equal(3, seen);
        Assert.Equal(0, AwardedChestPopup.chestsInQueue);
    }
}

/// <summary>The end-of-campaign screen and its one-time gem reward per difficulty.</summary>
public class EndOfGameTests : GameTest
{
    public EndOfGameTests() => FrontendScenes.RegisterAll();

    /// <summary>
    /// Opens the end screen for a difficulty. The difficulty must be set before the load, because
    /// the reward and its paid marker depend on it.
    /// </summary>
    void Finish(int difficulty)
    {
        CampaignData.difficulty = difficulty;
        Run.LoadScene("EndOfGame");
        Step(2);
    }

    [Fact]
    public void EachDifficultyPaysOnceAcrossRestarts()
    {
        ShopData.Load();
        Finish(1);
        // The reward is paid between 1.3 s and 1.6 s after the screen opens: the wallet is still 0
        // at the first check and holds 1000 at the second.
        RunSeconds(1.3);
        Assert.Equal(0, ShopData.gems);
        RunSeconds(0.3);
        Assert.Equal(1000, ShopData.gems);

        RestartStores();
        FrontendScenes.RegisterAll();
        ShopData.Load();
        Finish(1);
        Assert.False(SceneObject.FindObjectOfType<EndOfGameGemsReward>(true)!.SceneObject.ActiveSelf);
        RunSeconds(3);
        Assert.Equal(1000, ShopData.gems);

        Finish(2);
        RunSeconds(2);
        // Difficulty 2 has its own marker and pays 1500 on top of the 1000 kept from difficulty 1.
        Assert.Equal(2500, ShopData.gems);
    }

    [Fact]
    public void TheEndScreensGemCounterRisesAsTheRewardsGemsLandNotBefore()
    {
        ShopData.Load();
        Finish(1);
        var plate = SceneObject.FindWithTag("gemsText")!.GetComponent<Text>()!;
        Assert.NotNull(plate.GetComponent<GemsDisplay>());
        Assert.Equal("0", plate.Text);
        RunSeconds(1.6);
        Assert.Equal(1000, ShopData.gems);
        Assert.NotNull(SceneObject.FindObjectOfType<GemRewardEffect>());
        // Never ahead of the gems that have landed.
        int frames = 0;
        // The frame limit keeps the loop from running forever if the effect never ends. The null
        // check after it tells a finished effect from an exhausted limit.
        while (SceneObject.FindObjectOfType<GemRewardEffect>() != null && frames++ < 1200)
        {
            Assert.True(int.Parse(plate.Text, System.Globalization.CultureInfo.InvariantCulture) <= MathF.Round(ShopData.gemsToDisplay));
            Step();
        }
        Assert.Null(SceneObject.FindObjectOfType<GemRewardEffect>());
        RunSeconds(1);
        Assert.Equal("1000", plate.Text);
    }

    /// <summary>
    /// Each frame closes a tenth of the remaining gap. From 0 towards 100 the first frame adds 10,
    /// and the second adds a tenth of 90, giving 19.
    /// </summary>
    [Fact]
    public void AGemCounterCreepsATenthOfTheWayEachFrame()
    {
        ShopData.Load();
        ShopData.gemsToDisplay = 0;
        var o = new SceneObject("Counter");
        var text = o.AddComponent<Text>();
        o.AddComponent<GemsDisplay>();
        Step();
        Assert.Equal("0", text.Text);
        ShopData.gemsToDisplay = 100;
        Step();
        Assert.Equal("10", text.Text);
        Step();
        Assert.Equal("19", text.Text);
    }

    [Fact]
    public void TheMarkerIsOnDiskBeforeTheGemsSoAKillInBetweenCannotPayTwice()
    {
        ShopData.Load();
        bool? markedWhenPaid = null;
        // The hook is replaced by a probe that reads the marker through a new store on the same
        // folder, so it sees what is on disk and not what is held in memory. If the probe never
        // runs, the value stays null and the assertion fails.
        RewardEffects.StartGemReward = (_, _, _) =>
            markedWhenPaid = new KeyValueStore(DataDir).GetInt(EndOfGameGemsReward.Key(0), 0) == 1;
        Finish(0);
        RunSeconds(2);
        Assert.True(markedWhenPaid);
        Assert.Equal(500, ShopData.gems);

        // Killed after the marker, before the gems: the reward is not paid again on the next finish.
        RestartStores();
        FrontendScenes.RegisterAll();
        ShopData.Load();
        // Saving a wallet of 0 while the marker stays set recreates the state after a kill between
        // the two writes.
        ShopData.gems = 0;
        ShopData.Save();
        Finish(0);
        RunSeconds(3);
        Assert.Equal(0, ShopData.gems);
    }

    /// <summary>
    /// Fractions of a second are dropped, not rounded, so 59.99 reads 00:59. Minutes do not roll
    /// over into hours, so 3600 reads 60:00. 605.7 is 10 minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(605.7f, "10:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(0f, "00:00")]
    public void TimesReadAsMinutesAndSeconds(float seconds, string text) => Assert.Equal(text, EndOfGame.FormatTime(seconds));
}

/// <summary>The fade the final level leaves over the screen, cleared by the end-of-campaign screen.</summary>
public class FadeTests : GameTest
{
    public FadeTests() => FrontendScenes.RegisterAll();

    [Fact]
    public void TheFadeOutlivesTheSceneChangeAndClearsOnTheEndScreen()
    {
        // The fade is instantiated from a template, so the templates must be registered before
        // Templates.Get asks for it.
        ShopScene.RegisterTemplates();
        Run.LoadScene("MainMenu");
        Step(2);
        var fade = SceneObject.Instantiate(Templates.Get(FadeOutIn.ASSET)!).GetComponent<FadeOutIn>()!;
        // Each call raises the alpha a little, so calling it in a loop brings the fade close to
        // opaque without waiting for frames.
        for (int i = 0; i < 200; i++) fade.FadeIn();
        Assert.True(fade.alpha > 0.99f);
        Run.LoadScene("EndOfGame");
        Step(2);
        Assert.False(fade.IsDestroyed);
        // The end screen turns the surviving fade around. It then destroys itself once it has
        // cleared.
        Assert.True(fade.isFadingOut);
        Assert.True(RunUntil(() => fade.IsDestroyed, 600));
    }
}

/// <summary>Stars flying into the bar toward the next chest, over a battle.</summary>
public class StarAwardTests : Battle.BattleTest
{
    public StarAwardTests() => FrontendScenes.RegisterAll();

    /// <summary>
    /// Starting from 18, three stars make 21. The bar first fills to 20, where the chest is
    /// announced and the sound plays, and the last star then shows as 1/20.
    /// </summary>
    [Fact]
    public void StarsPastTwentyWrapTheBarAndAnnounceTheChest()
    {
        LoadBattle();
        LootBoxData.Load();
        LootBoxData.lootBoxSaveData.lootBoxUnlockWithStars = 18;
        LootBoxData.AwardStars(3);
        var popup = AwardStarsPopup.instance!;
        // After 1.4 s no star has landed yet, so the bar still shows the old count.
        RunSeconds(1.4);
        Assert.Equal("18/20", popup.progressText!.Text);
        Assert.True(RunUntil(() => popup.currentStars == 20, 600));
        Step(2);
        Assert.NotNull(SceneObject.FindObjectOfType<AwardedChestPopup>());
        Assert.Contains(Sounds, s => s.sound == "Star_Chest_Full");
        RunSeconds(1.5);
        Assert.Equal(21, popup.currentStars);
        Assert.Equal("1/20", popup.progressText.Text);
        // Leaving the battle takes the popup with it.
        Run.LoadScene("MainMenu");
        Step(3);
        Assert.True(popup.IsDestroyed);
    }
}

/// <summary>The simpler skin screen: unit cards opening a list of skin cards.</summary>
public class SelectSkinMenuTests : GameTest
{
    [Fact]
    public void TheListGrowsToTheKindsSkinsAndBuyingEquips()
    {
        UnitTemplates.RegisterAll();
        Run.LoadScene(FrontendScenes.FirstScene);
        var root = new SceneObject("Menu");
        // The menu stays inactive while it is put together, so that it starts only after its
        // fields are filled. Activating it earlier would start it with empty references.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var menu = root.AddComponent<SelectSkinMenu>();
        menu.selectUnit = Ui.Node(root, "Units", Ui.Center, new Vector2(100, 100));
        menu.selectSkin = Ui.Node(root, "Skins", Ui.Center, new Vector2(100, 100));
        // Only one card is built by hand. The menu has to make the others itself, which the count
        // of cards below checks.
        var b = Ui.Button(menu.selectSkin, "Card", "", Ui.Center, new Vector2(100, 100), Vector2.Zero, Ui.Blue, null);
        var card = b.SceneObject.AddComponent<SelectSkinCard>();
        card.selectButton = Ui.Button(b.SceneObject, "Select", "", Ui.Center, new Vector2(10, 10), Vector2.Zero, Ui.Blue, null);
        card.buySkinButton = Ui.Button(b.SceneObject, "Buy", "", Ui.Center, new Vector2(10, 10), Vector2.Zero, Ui.Blue, null);
        card.skeleton = Ui.Node(b.SceneObject, "Figure", Ui.Center, new Vector2(10, 10)).AddComponent<SkeletonGraphic>();
        card.buySkinPrice = Ui.Label(b.SceneObject, "Price", "", 20, Ui.TextLight, Ui.Center, new Vector2(10, 10));
        root.SetActive(true);
        Step(2);
        Assert.True(menu.selectUnit.ActiveSelf);

        var miner = SkinPreview.Template(Unit.Type.MINER)!;
        menu.ShowSkinSelection(miner);
        var cards = menu.selectSkin.GetComponentsInChildren<SelectSkinCard>();
        Assert.Equal(SkinData.GetSkins(Unit.Type.MINER)!.Count, cards.Count);
        Assert.False(menu.selectUnit.ActiveSelf);
        var worn = cards.Single(c => c.skin!.name == SkinData.GetCurrentSkin(Unit.Type.MINER).name);
        // The worn skin offers neither button, as it is already bought and already selected.
        Assert.False(worn.selectButton!.SceneObject.ActiveSelf || worn.buySkinButton!.SceneObject.ActiveSelf);
        var bastion = cards.First(c => c.skin!.cost == 500);
        Assert.True(bastion.buySkinButton!.SceneObject.ActiveSelf);
        Assert.Equal("500", bastion.buySkinPrice!.Text);

        // Short of gems nothing changes; with enough the skin is bought and worn.
        ShopData.Load();
        // One gem short of the price of 500, so the tap must change nothing. Setting the wallet to
        // 500 and tapping again buys the skin and leaves 0.
        ShopData.gems = 499;
        bastion.TapSkinButton();
        Assert.NotEqual(bastion.skin!.name, SkinData.GetCurrentSkin(Unit.Type.MINER).name);
        ShopData.gems = 500;
        bastion.TapSkinButton();
        Assert.Equal(0, ShopData.gems);
        Assert.Equal(bastion.skin.name, SkinData.GetCurrentSkin(Unit.Type.MINER).name);
        Assert.False(bastion.buySkinButton.SceneObject.ActiveSelf);
        // The skin worn before is still owned but no longer worn, so its card must now offer the
        // select button.
        Assert.True(worn.selectButton.SceneObject.ActiveSelf);
    }
}
