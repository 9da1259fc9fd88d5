/*
 * Follows a receipt through its life: the host issues it for a player and product, verifies it,
 * and finishes it, after which it is refused. The first test plays this with two players and adds
 * altered and foreign receipts. The second buys two products, logs in to the same account from a
 * new install, and restores through StoreController, whose listener records what is delivered.
 * Calls go through Player, which pumps its queue until a callback has run.
 */
using Ironvale.Services.Store;

namespace Ironvale.Server.Tests;

/// <summary>The store's receipts as the host signs and checks them, driven through the game's own store client.</summary>
[Collection("Services")]
public sealed class StoreTests(ServicesFixture fx)
{
    /// <summary>
    /// Answers at once with a fixed choice, so no purchase waits for a person.
    /// </summary>
    private sealed class Answer(bool yes) : IPurchaseDialog
    {
        public void Ask(StoreProduct product, Action<bool> answer) => answer(yes);
    }

    /// <summary>
    /// Keeps what the store reports so a test can inspect it afterwards; the initialization
    /// callbacks are ignored.
    /// </summary>
    private sealed class Listener : IStoreListener
    {
        public readonly List<StoreProduct> Delivered = new();
        public readonly List<PurchaseFailureReason> Failed = new();
        public void OnInitialized(StoreController controller) { }
        public void OnInitializeFailed(InitializationFailureReason reason) { }
        public void ProcessPurchase(StoreProduct product) => Delivered.Add(product);
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Failed.Add(reason);
    }

    /// <summary>
    /// An error throws from the callback with the host's message instead of completing the call, so
    /// a test that needs a receipt does not go on without one.
    /// </summary>
    private static Task<StoreReceipt> Issue(Player p, BackendStoreHost host, string sku) =>
        p.Call<StoreReceipt>((ok, fail) => host.Issue(sku, ok, e => throw new InvalidOperationException(e.Message))).ContinueWith(t => t.Result.ok!);

    /// <summary>
    /// Null means the receipt was accepted. Both outcomes go through the success callback, so a
    /// refusal comes back as a value to inspect instead of failing the call.
    /// </summary>
    private static async Task<StoreHostError?> Verify(Player p, BackendStoreHost host, string receipt)
    {
        var (ok, _) = await p.Call<StoreHostError?>((done, _) => host.Verify(receipt, _ => done(null), e => done(e)));
        return ok;
    }

    [Fact]
    public async Task A_receipt_is_granted_once_and_forged_foreign_or_replayed_receipts_are_refused()
    {
        var ann = fx.NewPlayer();
        await ann.Login();
        var bob = fx.NewPlayer();
        await bob.Login();
        var annHost = new BackendStoreHost(ann.Client);
        var bobHost = new BackendStoreHost(bob.Client);

        var receipt = await Issue(ann, annHost, "sku_gems_3");
        Assert.Equal("sku_gems_3", receipt.ProductId);
        // Verifying does not use the receipt up: Ann can still finish it further down.
        Assert.Null(await Verify(ann, annHost, receipt.Receipt));

        // Someone else's receipt, an altered one and a made-up one.
        Assert.True((await Verify(bob, bobHost, receipt.Receipt))!.Refused);
        // A receipt is two parts joined by a dot, the payload and what vouches for it.
        var parts = receipt.Receipt.Split('.');
        // Keeps the genuine transaction and player but names sku_gems_5 in place of sku_gems_3.
        // Joined to the second part of the real receipt, it must be refused, since that part was
        // made for another payload.
        var forgedPayload = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(receipt.TransactionId + "\n" + ann.Client.PlayerId + "\nsku_gems_5"));
        Assert.True((await Verify(ann, annHost, forgedPayload + "." + parts[1]))!.Refused);
        Assert.True((await Verify(ann, annHost, "bm90LWEtcmVjZWlwdA==.AAAA"))!.Refused);

        // Finished, it cannot be granted again.
        await ann.Ok((ok, fail) => annHost.Finish(receipt.Receipt, ok, _ => fail(new())));
        Assert.True((await Verify(ann, annHost, receipt.Receipt))!.Refused);
        // Runs the issuing script directly, so the backend's own error code can be seen. A product
        // the host does not sell must be refused before a receipt exists.
        Assert.Equal(Ironvale.Services.Backend.BackendErrorCode.CloudScriptRefused,
            (await ann.Fails<StoreReceipt>((ok, fail) => ann.Client.ExecuteCloudScript(BackendStoreHost.IssueScript,
                new Dictionary<string, string> { ["productId"] = "sku_free_gems" }, _ => ok(new()), fail))).Error);
    }

    [Fact]
    public async Task Remove_ads_comes_back_on_a_fresh_install_of_the_same_account_and_gems_do_not()
    {
        var first = fx.NewPlayer();
        await first.Login();
        var host = new BackendStoreHost(first.Client);
        // Both purchases are issued and finished, so neither is still pending when the second
        // install restores.
        foreach (var sku in new[] { "sku_disable_ads", "sku_gems_1" })
        {
            var r = await Issue(first, host, sku);
            await first.Ok((ok, fail) => host.Finish(r.Receipt, ok, _ => fail(new())));
        }

        // A new install: its own data folder and client, logged in to the same account.
        var again = new Player(fx.Address) { DeviceId = first.DeviceId };
        await again.Login();
        // An empty folder of its own, so whatever is restored must come from the account and not
        // from local files.
        var folder = ServicesFixture.TempFolder("ironvale-store-");
        try
        {
            var againHost = new BackendStoreHost(again.Client);
            var store = new StoreController(againHost, new Answer(true), folder, id => id, again.Queue);
            var listener = new Listener();
            store.Initialize(listener);
            // Passes once the restore calls back; the reported value itself is not checked. The
            // fail callback is unused, so a restore that never answers ends in Player's timeout.
            await again.Ok<bool>((ok, fail) => store.RestoreTransactions(ok));
            // Exactly one delivery proves both halves: the ad removal returned and the gems did
            // not.
            var restored = Assert.Single(listener.Delivered);
            Assert.Equal("sku_disable_ads", restored.definition.Id);
            // The purchase was finished on the first install, yet the restored receipt verifies.
            // It then obeys the same rule as a new one: once finished, it is refused.
            Assert.Null(await Verify(again, againHost, restored.receipt!));
            await again.Ok((ok, fail) => againHost.Finish(restored.receipt!, ok, _ => fail(new())));
            Assert.True((await Verify(again, againHost, restored.receipt!))!.Refused);
        }
        finally { ServicesFixture.Delete(folder); }
    }
}
