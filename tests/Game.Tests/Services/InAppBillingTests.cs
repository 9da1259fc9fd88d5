/*
 * Drives purchases from the shop and main menu through the confirm dialog to an in-memory host,
 * then checks what the player holds. A test opens a scene, calls StartStore and Purchase, answers
 * the dialog, and steps frames so that queued callbacks run. One FakeStoreHost lives through each
 * RestartStores within a test, so its records act as the store account while the game side starts
 * afresh; Pump has to follow such a restart. The second test class needs no host: it replaces the
 * device clock or works the gift box and redemption panel directly.
 */
using Ironvale.Engine;
using Ironvale.Services.Store;

namespace Ironvale.Game.Tests.Services;

/// <summary>A host that signs nothing but keeps the rules: a receipt is granted while open, once finished never again.</summary>
public sealed class FakeStoreHost : IStoreHost
{
    /// <summary>
    /// Maps transaction id to product id for receipts issued or restored and not yet finished.
    /// Verify accepts only ids held here, so removing an entry is what turns a later replay into a
    /// refusal.
    /// </summary>
    public readonly Dictionary<string, string> Open = new();
    public readonly HashSet<string> Finished = new();
    /// <summary>
    /// Filled by Finish alone, and only with non-consumable products, so gems never come back
    /// through Restore.
    /// </summary>
    public readonly HashSet<string> Owned = new();
    /// <summary>
    /// Only Issue reads this; Verify, Finish and Restore answer as usual while it is set.
    /// </summary>
    public bool Offline;
    /// <summary>Verify answers are held here instead of given (a run killed before its purchase was granted).</summary>
    public List<Action>? Held;
    /// <summary>
    /// Shared by the T and R ids and raised before use, so no number repeats and the first purchase
    /// of a test is T1. The replay test relies on that in its hand-written pending file.
    /// </summary>
    public int Issued;

    public void Issue(string productId, Action<StoreReceipt> ok, Action<StoreHostError> fail)
    {
        // The flag is false here and true for a refused receipt in Verify, which lets the caller
        // tell an unreachable host from a final refusal.
        if (Offline) { fail(new StoreHostError(false, "offline")); return; }
        var tx = "T" + ++Issued;
        // Recorded before ok runs, so a Verify made from inside the callback already finds the
        // transaction.
        Open[tx] = productId;
        ok(new StoreReceipt { TransactionId = tx, ProductId = productId, Receipt = "signed:" + tx + ":" + productId });
    }

    /// <summary>
    /// A receipt such as signed:T1:sku_gems_1 splits into three parts, and T1 must be open for that
    /// same product. Verifying does not close it, so the same receipt passes again until Finish.
    /// </summary>
    public void Verify(string receipt, Action<StoreReceipt> ok, Action<StoreHostError> fail)
    {
        // The lookup sits in a local function so that a held answer judges Open when it is finally
        // run, not when the check was asked for.
        void Answer()
        {
            var parts = receipt.Split(':');
            if (parts.Length != 3 || parts[0] != "signed" || !Open.TryGetValue(parts[1], out var p) || p != parts[2])
                fail(new StoreHostError(true, "receipt refused"));
            else ok(new StoreReceipt { TransactionId = parts[1], ProductId = p });
        }
        if (Held != null) Held.Add(Answer);
        else Answer();
    }

    /// <summary>
    /// Expects the three-part receipt. Finishing the same one twice changes nothing more, because
    /// Remove then returns false and both records are sets.
    /// </summary>
    public void Finish(string receipt, Action ok, Action<StoreHostError> fail)
    {
        var parts = receipt.Split(':');
        if (Open.Remove(parts[1])) Finished.Add(parts[1]);
        if (StoreCatalogue.Find(parts[2]) is { Type: ProductType.NonConsumable }) Owned.Add(parts[2]);
        ok();
    }

    /// <summary>
    /// Gives each owned product a new open transaction, so a restored receipt passes Verify like a
    /// fresh purchase. ToList matters: the Select has side effects, and a lazy sequence would issue
    /// new ids each time it was enumerated.
    /// </summary>
    public void Restore(Action<List<StoreReceipt>> ok, Action<StoreHostError> fail) =>
        ok(Owned.Select(p =>
        {
            var tx = "R" + ++Issued;
            Open[tx] = p;
            return new StoreReceipt { TransactionId = tx, ProductId = p, Receipt = "signed:" + tx + ":" + p };
        }).ToList());
}

/// <summary>Purchases through the store, its dialog and the host's check, as the shop makes them.</summary>
public class InAppBillingTests : Frontend.ShopTest
{
    readonly FakeStoreHost host = new();
    readonly Ironvale.Services.ServiceCallbackQueue queue = new();

    public InAppBillingTests() => Pump();

    /// <summary>The services' answers are pumped each frame (again after a restart, which resets the pumps).</summary>
    void Pump()
    {
        Context.Queue = queue;
        MainThread.AddPump(() => queue.Pump());
    }

    /// <summary>
    /// Call after Pump, since the store's answers arrive through the queue. The factory hands back
    /// the same host each time, which is how a restarted store meets its earlier transactions. The
    /// assertion stops a test here if three frames were not enough to initialise.
    /// </summary>
    void StartStore(string? folder = null)
    {
        InAppBilling.Create(() => host, null, folder);
        Step(3);
        Assert.True(InAppBilling.IsInitialized());
    }

    /// <summary>
    /// Looked up at each use instead of kept in a field, because the box may be a different one
    /// after a restart.
    /// </summary>
    static ConfirmBox Dialog => ConfirmBox.instance!;

    /// <summary>
    /// The first value only labels the case. In the unreachable case the player does confirm: Issue
    /// is what fails, after the dialog has closed with yes, so no gems arrive although confirm is
    /// true.
    /// </summary>
    [Theory]
    [InlineData("confirmed", true, false, 1200, true)]
    [InlineData("cancelled", false, false, 0, false)]
    [InlineData("the store unreachable", true, true, 0, false)]
    public void A_gem_purchase_grants_its_gems_only_once_the_player_confirms_it(string _, bool confirm, bool offline, int gems, bool succeeded)
    {
        OpenShopScene();
        StartStore();
        host.Offline = offline;
        bool success = false, otherSuccess = false;
        // A purchase cancelled earlier keeps no success action for the next one.
        InAppBilling.Purchase(InAppBilling.SKU_GEMS_4, () => otherSuccess = true, null);
        Step(2);
        // Cancels the first purchase, and the frames after it let the cancel settle before the
        // second one asks for the same dialog.
        Dialog.OnClickNoButton();
        Step(2);
        InAppBilling.Purchase(InAppBilling.SKU_GEMS_3, () => success = true, null);
        Step(2);
        // Nothing is granted by asking: the dialog shows the product and its price, and waits.
        Assert.Equal(0, ShopData.gems);
        Assert.True(Dialog.SceneObject.ActiveInHierarchy);
        Assert.Contains("Sack of Gems", Dialog.messageLabel!.Text);
        Assert.Contains("$9.99", Dialog.messageLabel!.Text);
        if (confirm) Dialog.OnClickYesButton();
        else Dialog.OnClickNoButton();
        Step(3);
        Assert.Equal(gems, ShopData.gems);
        Assert.Equal(succeeded, success);
        // Has force only in the confirmed case, where a success action left over from the
        // cancelled purchase would run together with the right one.
        Assert.False(otherSuccess);
        Assert.False(TheShop.waitingForPurchase!.ActiveSelf);
        Assert.Equal(succeeded ? 1 : 0, Prefs.GetInt(InAppBilling.HasMadeAPurchaseKey, 0));
        // Holds in all three cases: a purchase left pending would be delivered again at the next
        // start.
        Assert.Empty(InAppBilling.m_StoreController!.Pending);
        // An unreachable store says so; a cancel says nothing.
        Assert.Equal(offline, Dialog.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_purchase_killed_before_it_was_granted_is_granted_exactly_once_after_the_restart()
    {
        OpenShopScene();
        StartStore();
        // Set before the yes, so the check that follows the issue is caught and the purchase stays
        // between paid and granted.
        host.Held = new();
        InAppBilling.Purchase(InAppBilling.SKU_STARTER_PACK, null, null);
        Step(2);
        Dialog.OnClickYesButton();
        Step(2);
        // The host has issued the receipt by now, yet the gems are still zero, because granting
        // waits for the answer to Verify.
        Assert.Equal(0, ShopData.gems);

        // Killed: the held check never answers. The next run delivers the purchase again.
        RestartStores();
        Pump();
        // Drops the held answer without running it, so a grant can only come from the check made
        // by the new run.
        host.Held = null;
        OpenShopScene();
        StartStore();
        Step(3);
        Assert.Equal(300, ShopData.gems);
        Assert.Equal(3, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
        Assert.Equal(1, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));

        // A second restart shows that the delivery was also finished: a purchase still pending
        // would bring the gems to 600.
        RestartStores();
        Pump();
        OpenShopScene();
        StartStore();
        Step(3);
        Assert.Equal(300, ShopData.gems);
        Assert.Equal(3, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
    }

    [Fact]
    public void A_purchase_granted_but_not_yet_finished_is_not_granted_again_and_a_replay_is_refused()
    {
        OpenShopScene();
        StartStore();
        InAppBilling.Purchase(InAppBilling.SKU_GEMS_1, null, null);
        Step(2);
        Dialog.OnClickYesButton();
        Step(2);
        Assert.Equal(100, ShopData.gems);

        // The host forgets that it finished the purchase and the file still holds it: the mark stops a second grant.
        var pending = Path.Combine(DataDir, StoreController.PendingFileName);
        // T1 is the id Issue gave above, and the receipt text has to match the form Verify splits.
        // The file is written before the restart so that the next start reads it.
        File.WriteAllText(pending, "[{\"TransactionId\":\"T1\",\"ProductId\":\"sku_gems_1\",\"Receipt\":\"signed:T1:sku_gems_1\"}]");
        // Makes Verify accept T1 again, so a refusal by the host cannot be what keeps the gems at
        // 100.
        host.Open["T1"] = "sku_gems_1";
        RestartStores();
        Pump();
        OpenShopScene();
        StartStore();
        Step(3);
        Assert.Equal(100, ShopData.gems);

        // A receipt the host has finished, delivered again on a fresh install: refused and dropped.
        File.WriteAllText(pending, "[{\"TransactionId\":\"T1\",\"ProductId\":\"sku_gems_1\",\"Receipt\":\"signed:T1:sku_gems_1\"}]");
        RestartStores();
        Pump();
        // With the mark gone only the host can refuse. That needs T1 to have been finished again
        // by the previous start; were it still open, this run would grant another hundred.
        ProtectedPrefs.DeleteKey(InAppBilling.GrantedKey);
        OpenShopScene();
        StartStore();
        Step(3);
        Assert.Equal(100, ShopData.gems);
        // The refused receipt must leave the list, or it would be tried again at each start.
        Assert.Empty(InAppBilling.m_StoreController!.Pending);
    }

    [Fact]
    public void Remove_ads_is_restored_on_a_fresh_install_of_the_same_account()
    {
        OpenShopScene();
        StartStore();
        // This product is non-consumable, so Finish puts it in Owned, from where Restore can later
        // give it back.
        InAppBilling.Purchase(InAppBilling.SKU_DISABLE_ADS, null, null);
        Step(2);
        Dialog.OnClickYesButton();
        Step(2);
        Assert.True(ShopData.hasDisabledAds1);
        Assert.Equal(0, ShopData.gems);

        // A fresh install: a new data folder, the same account at the host.
        var fresh = Path.Combine(Path.GetTempPath(), "ironvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(fresh);
        try
        {
            RestartStores();
        Pump();
            // The data folder and both preference stores move before the scene opens, so nothing
            // saved by the first install is read.
            DataFolder.Override(fresh);
            Prefs.Use(new KeyValueStore(fresh));
            ProtectedPrefs.Use(new ProtectedStore(fresh));
            OpenShopScene();
            StartStore(fresh);
            // Starting the store does not restore by itself; the switch turns on only after
            // RestoreTransactions.
            Assert.False(ShopData.hasDisabledAds1);
            InAppBilling.RestoreTransactions();
            Step(3);
            Assert.True(ShopData.hasDisabledAds1);
        }
        finally { try { Directory.Delete(fresh, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_beginner_pack_grants_its_items_and_chests_but_not_its_gems_and_its_menu_button_goes()
    {
        Run.LoadScene("MainMenu");
        Step(3);
        StartStore();
        // Fetched before the purchase so the last assertion looks at the same object, and checked
        // as active first, since a button that was never shown would pass that assertion too.
        var button = Find<MainMenu>().btnBeginnerPack!;
        Assert.True(button.ActiveSelf);
        MainMenu.BuyBeginnerPack();
        Step(2);
        Assert.Contains("$1.99", Dialog.messageLabel!.Text);
        Dialog.OnClickYesButton();
        Step(3);
        Assert.True(ShopData.isBuyBeginnerPack);
        Assert.Equal(0, ShopData.gems);
        Assert.Equal(2, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
        Assert.Equal(2, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void The_gem_tab_shows_the_stores_prices_and_a_card_buys_its_gems_through_the_dialog()
    {
        OpenShopScene();
        // The tab opens before the store starts on purpose: the cards then have to refresh from
        // the placeholder price when the products arrive.
        TheShop.OpenGems();
        Step(2);
        var cards = TheShop.gemsMenu!.GetComponentsInChildren<PurchaseGemsCard>().ToList();
        Assert.Equal(["sku_gems_1", "sku_gems_2", "sku_gems_3", "sku_gems_4", "sku_gems_5"], cards.Select(c => c.sku));
        // Before the store starts: the card's own title, no price, and the offline notice over the row.
        Assert.Equal("...", cards[2].price!.Text);
        Assert.True(Find<GemShop>().storeOfflineCard!.ActiveSelf);

        StartStore();
        Step(2);
        Assert.Equal("$9.99", cards[2].price!.Text);
        Assert.Equal("1200", cards[2].gemsRewardText!.Text);
        Assert.Equal("Sack of Gems", cards[2].transactionName!.Text);
        Assert.False(Find<GemShop>().storeOfflineCard!.ActiveSelf);

        // Clicks the card and the yes button themselves instead of calling their handlers, so the
        // wiring between them is tested as well.
        ClickOn(cards[2].SceneObject);
        Assert.True(Dialog.SceneObject.ActiveInHierarchy);
        ClickOn(Dialog.yesButton!.SceneObject);
        RunSeconds(3);
        Assert.Equal(1200, ShopData.gems);
    }
}

/// <summary>The gem tab's other pieces: the hourly limit of gems for watching, the gift box and the redemption panel.</summary>
public class GemShopTests : Frontend.ShopTest
{
    static DateTime At(int h, int m, int s = 0) => new(2026, 3, 2, h, m, s, DateTimeKind.Local);

    [Fact]
    public void Five_videos_an_hour_then_a_countdown_until_the_oldest_is_an_hour_old()
    {
        // The clock lambda captures this variable, so each later assignment moves the device
        // clock.
        var now = At(10, 0);
        DeviceClock.Now = () => now;
        foreach (var m in new[] { 0, 5, 10, 15, 20 })
        {
            now = At(10, m);
            // Asked before each store, so the fifth request at 10:20 is still allowed. A negative
            // result counts as allowed, just like one beyond the window.
            Assert.True(GemShop.GetSecondsSince5AdsAgo() > GemShop.Window || GemShop.GetSecondsSince5AdsAgo() < 0);
            GemShop.StoreAdWatchTime();
        }
        now = At(10, 20);
        // At 10:20 the oldest of the five requests is 1200 seconds old, which leaves 2400 of the
        // 3600-second window, or 40 minutes.
        Assert.Equal("40 minutes", GemShop.FormatTime(GemShop.Window - (int)GemShop.GetSecondsSince5AdsAgo()));
        // The limit is strict: at 11:00:00 the oldest request is exactly 3600 seconds old and
        // still blocks, and one second later it no longer does.
        var cases = new (DateTime at, bool allowed)[] { (At(10, 59, 59), false), (At(11, 0, 0), false), (At(11, 0, 1), true) };
        foreach (var (at, allowed) in cases)
        {
            now = at;
            long s = GemShop.GetSecondsSince5AdsAgo();
            Assert.Equal(allowed, s > GemShop.Window || s < 0);
        }
        // A clock set back before the oldest request: allowed.
        now = At(9, 0);
        Assert.True(GemShop.GetSecondsSince5AdsAgo() < 0);
        Assert.Equal("59 seconds", GemShop.FormatTime(59));
    }

    [Fact]
    public void The_gift_box_grants_once_whether_claimed_or_closed_and_shows_its_items_one_by_one()
    {
        OpenShopScene();
        int claimed = 0, closed = 0;
        var box = PurchaseGiftBox.Setup().Show([new(100, "gem"), new(2, "MINER_GOLD_RUSH"), new(1, "BASIC_LOOT_BOX")], "Thanks!", () => claimed++, () => closed++);
        Step(1);
        var items = box._giftItemList.Select(o => o.GetComponent<PurchaseGiftItem>()!).ToList();
        Assert.All(items, i => Assert.False(i.IsShown));
        RunSeconds(0.9);
        // The items appear in turn: only the first after 0.9 seconds, all three by 1.4.
        Assert.Equal([true, false, false], items.Select(i => i.IsShown));
        RunSeconds(0.5);
        Assert.All(items, i => Assert.True(i.IsShown));

        box.OnClickClaimButton();
        // The second click must not claim again; the button is no longer interactable once the
        // first has run.
        box.OnClickClaimButton();
        Assert.Equal(1, claimed);
        Assert.False(box.claimButton!.Interactable);
        RunSeconds(1.2);
        Assert.False(box.SceneObject.ActiveSelf);
        // Claiming also leads to the close action, once, after the box has gone.
        Assert.Equal((1, 1), (claimed, closed));

        // Closed without claiming: the claim runs once all the same.
        PurchaseGiftBox.Setup().Show([new(5, "gem")], "", () => claimed++, () => closed++);
        Step(1);
        PurchaseGiftBox.instance!.OnClickCloseButton();
        // Closing alone raises both counters from 1 to 2, so the player does not lose the gift by
        // skipping the claim button.
        Assert.Equal((2, 2), (claimed, closed));
    }

    [Theory]
    [InlineData("no redemption pending", false, "a@b.c", false)]
    [InlineData("an empty address", true, "", true)]
    [InlineData("an address", true, "player@example.com", true)]
    public void The_redemption_panel_takes_an_address_only_for_a_pending_redemption(string _, bool pending, string email, bool shown)
    {
        if (pending) ShopData.IntensifyRedeemItem("item-7", "tx-1");
        var root = new SceneObject("Redeem");
        // Kept inactive while the parts are assigned, so the panel starts only when its fields are
        // set.
        root.SetActive(false);
        var panel = root.AddComponent<IntensifyPanel>();
        panel.collectEmail = new SceneObject("Collect");
        panel.thankyou = new SceneObject("Thanks");
        panel.emailText = new SceneObject("Email").AddComponent<InputField>();
        panel.emailText.Text = email;
        root.SetActive(true);
        Step(2);
        Assert.Equal(shown, root.ActiveSelf);
        if (!shown) return;
        panel.Redeem();
        Assert.Equal(email, ShopData.intensifyItemToRedeem!.email);
        // An empty address is stored as it is, but the thank-you part appears only for one with
        // text.
        Assert.Equal(email.Length > 0, panel.thankyou.ActiveSelf);
    }
}
