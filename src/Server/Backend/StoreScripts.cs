using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ironvale.Services.Backend;
using Ironvale.Services.Store;

namespace Ironvale.Server.Backend;

/// <summary>Signs and reads the store's receipts with the host's own key: "payload.mac", payload = tx, player, product.</summary>
public sealed class StoreReceipts(byte[] key)
{
    public const string KeyFile = "store-signing.key";

    private byte[] Mac(string text) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("receipt\n" + text));

    public string Sign(string transactionId, string playerId, string productId)
    {
        var payload = transactionId + "\n" + playerId + "\n" + productId;
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)) + "." + Convert.ToBase64String(Mac(payload));
    }

    /// <summary>(transaction, player, product) of a receipt this host signed; null when forged, altered or malformed.</summary>
    public (string Tx, string Player, string Product)? Read(string? receipt)
    {
        if (receipt is not { Length: > 0 and <= 1024 }) return null;
        int dot = receipt.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0) return null;
        try
        {
            var payload = Encoding.UTF8.GetString(Convert.FromBase64String(receipt[..dot]));
            var mac = Convert.FromBase64String(receipt[(dot + 1)..]);
            if (!CryptographicOperations.FixedTimeEquals(mac, Mac(payload))) return null;
            var parts = payload.Split('\n');
            return parts.Length == 3 ? (parts[0], parts[1], parts[2]) : null;
        }
        catch (FormatException) { return null; }
    }
}

public sealed class StoreLedgerState
{
    /// <summary>Issued, not yet finished: transaction id to product.</summary>
    public Dictionary<string, string> Open { get; set; } = new();
    public HashSet<string> Finished { get; set; } = new();
    public HashSet<string> Owned { get; set; } = new();
}

/// <summary>One player's purchases (key: the player id).</summary>
public interface IStoreLedgerGrain : IGrainWithStringKey
{
    Task Issue(string transactionId, string productId);
    /// <summary>Whether the transaction may be granted: open, or a restore of a non-consumable the player owns.</summary>
    Task<bool> IsGrantable(string transactionId, string productId);
    Task Finish(string transactionId, string productId);
    Task<List<string>> Owned();
}

public sealed class StoreLedgerGrain([PersistentState("store", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<StoreLedgerState> s)
    : Grain, IStoreLedgerGrain
{
    public const int MaxOpen = 32;

    public async Task Issue(string transactionId, string productId)
    {
        // A player who never finishes purchases keeps only the newest few open.
        while (s.State.Open.Count >= MaxOpen) s.State.Open.Remove(s.State.Open.Keys.First());
        s.State.Open[transactionId] = productId;
        await s.WriteStateAsync();
    }

    public Task<bool> IsGrantable(string transactionId, string productId) => Task.FromResult(
        (s.State.Open.TryGetValue(transactionId, out var p) && p == productId) ||
        (!s.State.Finished.Contains(transactionId) && StoreScript.IsRestore(transactionId) && s.State.Owned.Contains(productId)));

    public async Task Finish(string transactionId, string productId)
    {
        bool wasOpen = s.State.Open.Remove(transactionId);
        if (!wasOpen && !StoreScript.IsRestore(transactionId)) return;
        s.State.Finished.Add(transactionId);
        if (StoreCatalogue.Find(productId) is { Type: ProductType.NonConsumable }) s.State.Owned.Add(productId);
        await s.WriteStateAsync();
    }

    public Task<List<string>> Owned() => Task.FromResult(s.State.Owned.Order(StringComparer.Ordinal).ToList());
}

/// <summary>The store's four functions: the caller is the session's player; a receipt names its player and is checked.</summary>
public abstract class StoreScript(StoreReceipts receipts) : ICloudScript
{
    public const string RestorePrefix = "R";
    public abstract string Name { get; }
    protected StoreReceipts Receipts => receipts;

    public static bool IsRestore(string transactionId) => transactionId.StartsWith(RestorePrefix, StringComparison.Ordinal);

    protected static string NewTransactionId(string prefix) =>
        prefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    public abstract Task<BackendResponse<object?>> Run(CloudScriptContext context);

    protected static BackendResponse<object?> Refuse(string why) => BackendResponse<object?>.Fail(BackendErrorCode.CloudScriptRefused, why);

    protected static string? Field(CloudScriptContext ctx, string name)
    {
        if (ctx.Argument is not { ValueKind: JsonValueKind.Object } arg) return null;
        string? value = null;
        foreach (var p in arg.EnumerateObject())
        {
            if (!p.NameEquals(name) || p.Value.ValueKind != JsonValueKind.String) return null;
            value = p.Value.GetString();
        }
        return value;
    }

    /// <summary>The receipt's transaction and product when it is genuine, the caller's and grantable.</summary>
    protected async Task<(string Tx, string Product)?> Check(CloudScriptContext ctx)
    {
        if (Receipts.Read(Field(ctx, "receipt")) is not { } r || r.Player != ctx.CallerId) return null;
        var ledger = ctx.Grains.GetGrain<IStoreLedgerGrain>(ctx.CallerId);
        return await ledger.IsGrantable(r.Tx, r.Product) ? (r.Tx, r.Product) : null;
    }

    protected static StoreReceipt Answer(string tx, string product, string receipt) =>
        new() { TransactionId = tx, ProductId = product, Receipt = receipt };
}

/// <summary>"StoreIssueReceipt" {"productId"}: a new transaction of a catalogue product, answered with its signed receipt.</summary>
public sealed class StoreIssueReceiptScript(StoreReceipts receipts) : StoreScript(receipts)
{
    public override string Name => BackendStoreHost.IssueScript;

    public override async Task<BackendResponse<object?>> Run(CloudScriptContext ctx)
    {
        var id = Field(ctx, "productId");
        if (StoreCatalogue.Find(id) is not { } product) return Refuse("no such product");
        var tx = NewTransactionId("T");
        await ctx.Grains.GetGrain<IStoreLedgerGrain>(ctx.CallerId).Issue(tx, product.Id);
        return BackendResponse<object?>.Ok(Answer(tx, product.Id, Receipts.Sign(tx, ctx.CallerId, product.Id)));
    }
}

/// <summary>"StoreVerifyReceipt" {"receipt"}: answers the receipt's transaction when it may be granted; refuses forged,
/// someone else's, finished (replayed) and unknown ones.</summary>
public sealed class StoreVerifyReceiptScript(StoreReceipts receipts) : StoreScript(receipts)
{
    public override string Name => BackendStoreHost.VerifyScript;

    public override async Task<BackendResponse<object?>> Run(CloudScriptContext ctx) =>
        await Check(ctx) is { } t
            ? BackendResponse<object?>.Ok(Answer(t.Tx, t.Product, ""))
            : Refuse("receipt refused");
}

/// <summary>"StoreFinishTransaction" {"receipt"}: the game granted it; a consumable cannot be granted again.</summary>
public sealed class StoreFinishTransactionScript(StoreReceipts receipts) : StoreScript(receipts)
{
    public override string Name => BackendStoreHost.FinishScript;

    public override async Task<BackendResponse<object?>> Run(CloudScriptContext ctx)
    {
        if (Receipts.Read(Field(ctx, "receipt")) is not { } r || r.Player != ctx.CallerId) return Refuse("receipt refused");
        await ctx.Grains.GetGrain<IStoreLedgerGrain>(ctx.CallerId).Finish(r.Tx, r.Product);
        return BackendResponse<object?>.Ok(null);
    }
}

/// <summary>"StoreRestore" {}: fresh receipts of the caller's non-consumables, for a new install of the same account.</summary>
public sealed class StoreRestoreScript(StoreReceipts receipts) : StoreScript(receipts)
{
    public override string Name => BackendStoreHost.RestoreScript;

    public override async Task<BackendResponse<object?>> Run(CloudScriptContext ctx)
    {
        var owned = await ctx.Grains.GetGrain<IStoreLedgerGrain>(ctx.CallerId).Owned();
        var list = owned.Select(p =>
        {
            var tx = NewTransactionId(RestorePrefix);
            return Answer(tx, p, Receipts.Sign(tx, ctx.CallerId, p));
        }).ToList();
        return BackendResponse<object?>.Ok(list);
    }
}
