using Ironvale.Engine;
using Ironvale.Services.Store;

namespace Ironvale.Game.Tests.Services;

/// <summary>A host that signs nothing but keeps the rules: a receipt is granted while open, once finished never again.</summary>
public sealed class FakeStoreHost : IStoreHost
{
    public readonly Dictionary<string, string> Open = new();
    public readonly HashSet<string> Finished = new();
    public readonly HashSet<string> Owned = new();
    public bool Offline;
    /// <summary>Verify answers are held here instead of given (a run killed before its purchase was granted).</summary>
    public List<Action>? Held;
    public int Issued;

    public void Issue(string productId, Action<StoreReceipt> ok, Action<StoreHostError> fail)
    {
        if (Offline) { fail(new StoreHostError(false, "offline")); return; }
        var tx = "T" + ++Issued;
        Open[tx] = productId;
        ok(new StoreReceipt { TransactionId = tx, ProductId = productId, Receipt = "signed:" + tx + ":" + productId });
    }

    public void Verify(string receipt, Action<StoreReceipt> ok, Action<StoreHostError> fail)
    {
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

    public void Finish(string receipt, Action ok, Action<StoreHostError> fail)
    {
        var parts = receipt.Split(':');
        if (Open.Remove(parts[1])) Finished.Add(parts[1]);
        if (StoreCatalogue.Find(parts[2]) is { Type: ProductType.NonConsumable }) Owned.Add(parts[2]);
        ok();
    }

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

    void StartStore(string? folder = null)
    {
        InAppBilling.Create(() => host, null, folder);
        Step(3);
        Assert.True(InAppBilling.IsInitialized());
    }

    static ConfirmBox Dialog => ConfirmBox.instance!;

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
        Assert.False(otherSuccess);
        Assert.False(TheShop.waitingForPurchase!.ActiveSelf);
        Assert.Equal(succeeded ? 1 : 0, Prefs.GetInt(InAppBilling.HasMadeAPurchaseKey, 0));
        Assert.Empty(InAppBilling.m_StoreController!.Pending);
        // An unreachable store says so; a cancel says nothing.
        Assert.Equal(offline, Dialog.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_purchase_killed_before_it_was_granted_is_granted_exactly_once_after_the_restart()
    {
        OpenShopScene();
        StartStore();
        host.Held = new();
        InAppBilling.Purchase(InAppBilling.SKU_STARTER_PACK, null, null);
        Step(2);
        Dialog.OnClickYesButton();
        Step(2);
        Assert.Equal(0, ShopData.gems);

        // Killed: the held check never answers. The next run delivers the purchase again.
        RestartStores();
        Pump();
        host.Held = null;
        OpenShopScene();
        StartStore();
        Step(3);
        Assert.Equal(300, ShopData.gems);
        Assert.Equal(3, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
        Assert.Equal(1, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX));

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
        File.WriteAllText(pending, "[{\"TransactionId\":\"T1\",\"ProductId\":\"sku_gems_1\",\"Receipt\":\"signed:T1:sku_gems_1\"}]");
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
        Prefs.DeleteKey(InAppBilling.GrantedKey);
        OpenShopScene();
        StartStore();
        Step(3);
        Assert.Equal(100, ShopData.gems);
        Assert.Empty(InAppBilling.m_StoreController!.Pending);
    }

    [Fact]
    public void Remove_ads_is_restored_on_a_fresh_install_of_the_same_account()
    {
        OpenShopScene();
        StartStore();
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
            DataFolder.Override(fresh);
            Prefs.Use(new KeyValueStore(fresh));
            ProtectedPrefs.Use(new ProtectedStore(fresh));
            OpenShopScene();
            StartStore(fresh);
            Assert.False(ShopData.hasDisabledAds1);
            InAppBilling.RestoreTransactions();
            Step(3);
            Assert.True(ShopData.hasDisabledAds1);
        }
        finally { try { Directory.Delete(fresh, true); } catch (IOException) { } }
    }
}
