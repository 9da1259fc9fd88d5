/*
 * Exercises StoreController from purchase to confirmation, with in-memory versions of the host,
 * the dialog and the listener but a real temporary folder. Start builds a controller on that
 * folder, initialises it and pumps the queue so that the listener has heard the results. Calling
 * Start again within a test plays a restart: the new controller shares only the folder, the queue
 * and the host with the one before. A purchase that was never confirmed must therefore come back
 * from what was stored.
 */
using Ironvale.Services;
using Ironvale.Services.Store;

namespace Ironvale.Services.Tests;

public sealed class StoreControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and no stored
    /// purchase leaks into another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ironvale-store-" + Guid.NewGuid().ToString("N"));
    private readonly ServiceCallbackQueue _queue = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never caused the folder to
        // be created is cleaned up without an error too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private sealed class Host : IStoreHost
    {
        public bool Offline;
        private int _next;
        /// <summary>
        /// Answers before returning, numbering transactions T1, T2 and so on. The counter lives in
        /// the host, so passing the same host to a later Start keeps the numbers from repeating.
        /// </summary>
        public void Issue(string productId, Action<StoreReceipt> ok, Action<StoreHostError> fail)
        {
            if (Offline) { fail(new StoreHostError(false, "offline")); return; }
            var tx = "T" + ++_next;
            ok(new StoreReceipt { TransactionId = tx, ProductId = productId, Receipt = "signed:" + tx });
        }
        public void Verify(string receipt, Action<StoreReceipt> ok, Action<StoreHostError> fail) => throw new NotSupportedException();
        public void Finish(string receipt, Action ok, Action<StoreHostError> fail) => ok();
        public void Restore(Action<List<StoreReceipt>> ok, Action<StoreHostError> fail) => ok(new());
    }

    private sealed class Dialog : IPurchaseDialog
    {
        /// <summary>
        /// The answer callback is kept instead of called, so the test decides when the player
        /// replies and can leave a purchase open.
        /// </summary>
        public readonly List<(StoreProduct product, Action<bool> answer)> Asked = new();
        public void Ask(StoreProduct product, Action<bool> answer) => Asked.Add((product, answer));
    }

    private sealed class Listener : IStoreListener
    {
        public readonly List<StoreProduct> Delivered = new();
        public readonly List<PurchaseFailureReason> Failed = new();
        public bool Initialized;
        public void OnInitialized(StoreController controller) => Initialized = true;
        public void OnInitializeFailed(InitializationFailureReason reason) { }
        public void ProcessPurchase(StoreProduct product) => Delivered.Add(product);
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Failed.Add(reason);
    }

    private (StoreController store, Listener listener, Dialog dialog) Start(Host host)
    {
        var dialog = new Dialog();
        var store = new StoreController(host, dialog, _folder, id => "Title of " + id, _queue);
        var listener = new Listener();
        store.Initialize(listener);
        _queue.Pump();
        return (store, listener, dialog);
    }

    /// <summary>
    /// A null failure means delivery is expected. The last row confirms while the host is offline,
    /// so the refusal comes from the host and not from the player.
    /// </summary>
    [Theory]
    [InlineData(true, false, null)]
    [InlineData(false, false, PurchaseFailureReason.UserCancelled)]
    [InlineData(true, true, PurchaseFailureReason.PurchasingUnavailable)]
    public void A_purchase_is_delivered_only_when_the_player_confirms_and_the_host_issues_a_receipt(bool confirm, bool offline, PurchaseFailureReason? failure)
    {
        var (store, listener, dialog) = Start(new Host { Offline = offline });
        Assert.True(listener.Initialized);
        store.InitiatePurchase("sku_gems_3");
        _queue.Pump();
        Assert.Empty(listener.Delivered);
        var (product, answer) = Assert.Single(dialog.Asked);
        Assert.Equal("Title of sku_gems_3", product.metadata.localizedTitle);
        Assert.Equal("$9.99", product.metadata.localizedPriceString);
        answer(confirm);
        _queue.Pump();
        if (failure == null)
        {
            Assert.Equal("signed:T1", Assert.Single(listener.Delivered).receipt);
            Assert.Empty(listener.Failed);
        }
        else
        {
            Assert.Empty(listener.Delivered);
            Assert.Equal(failure, Assert.Single(listener.Failed));
            // A failed purchase must leave nothing pending, or it could be handed out at a later
            // start.
            Assert.Empty(store.Pending);
        }
    }

    [Fact]
    public void An_unconfirmed_purchase_is_delivered_again_after_a_restart_until_confirmed()
    {
        var host = new Host();
        var (store, _, dialog) = Start(host);
        store.InitiatePurchase("sku_gems_1");
        // No pump or confirmation follows, so the first controller is abandoned with a receipt
        // issued and the purchase still unconfirmed.
        dialog.Asked[0].answer(true);

        // Killed before the game confirmed: the next run gets it again, and again, until it is confirmed.
        var (second, listener2, _) = Start(host);
        var again = Assert.Single(listener2.Delivered);
        // The id T1 shows that the stored transaction came back; a newly issued one would be T2.
        Assert.Equal(("sku_gems_1", "T1"), (again.definition.Id, again.transactionID));
        var (third, listener3, _) = Start(host);
        third.ConfirmPendingPurchase(Assert.Single(listener3.Delivered));
        // The third run confirmed the purchase, so this fourth start must find nothing left to
        // deliver.
        var (_, listener4, _) = Start(host);
        Assert.Empty(listener4.Delivered);
    }

    [Fact]
    public void Unknown_products_and_a_second_purchase_while_one_is_open_fail_at_once()
    {
        var (store, listener, dialog) = Start(new Host());
        store.InitiatePurchase("sku_nothing");
        store.InitiatePurchase("sku_gems_1");
        // The unknown product opened nothing, so sku_gems_1 could go ahead. Its dialog is still
        // unanswered here, which makes this request the duplicate, and only one dialog is ever
        // asked.
        store.InitiatePurchase("sku_gems_2");
        _queue.Pump();
        Assert.Equal([PurchaseFailureReason.ProductUnavailable, PurchaseFailureReason.DuplicateTransaction], listener.Failed);
        Assert.Single(dialog.Asked);
    }
}
