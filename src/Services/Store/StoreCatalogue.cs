using System.Globalization;

namespace Ironvale.Services.Store;

public enum ProductType { Consumable, NonConsumable }

/// <summary>One product the store sells: its identifier, kind and price.</summary>
public sealed record StoreProductDefinition(string Id, ProductType Type, decimal Price, string CurrencyCode);

/// <summary>
/// The store's catalogue: the products and their kinds, shared by the game's store and the services host, which
/// issues receipts only for what is listed here.
/// </summary>
public static class StoreCatalogue
{
    public static readonly IReadOnlyList<StoreProductDefinition> Products =
    [
        new("sku_gems_1", ProductType.Consumable, 0.99m, "USD"),
        new("sku_gems_2", ProductType.Consumable, 4.99m, "USD"),
        new("sku_gems_2_sale", ProductType.Consumable, 2.99m, "USD"),
        new("sku_gems_3", ProductType.Consumable, 9.99m, "USD"),
        new("sku_gems_4", ProductType.Consumable, 19.99m, "USD"),
        new("sku_gems_5", ProductType.Consumable, 49.99m, "USD"),
        new("sku_starter_pack", ProductType.Consumable, 2.99m, "USD"),
        new("sku_super_pack", ProductType.Consumable, 14.99m, "USD"),
        new("sku_10_chests", ProductType.Consumable, 9.99m, "USD"),
        new("sku_disable_ads", ProductType.NonConsumable, 2.99m, "USD"),
        new("sku_beginner_pack", ProductType.NonConsumable, 1.99m, "USD"),
    ];

    public static StoreProductDefinition? Find(string? id) => Products.FirstOrDefault(p => p.Id == id);

    /// <summary>The price as the store shows it: "$4.99".</summary>
    public static string PriceString(StoreProductDefinition p) =>
        (p.CurrencyCode == "USD" ? "$" : p.CurrencyCode + " ") + p.Price.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>What the store tells of a product.</summary>
public sealed class ProductMetadata
{
    public string localizedTitle { get; init; } = "";
    public string localizedPriceString { get; init; } = "";
    public decimal localizedPrice { get; init; }
    public string isoCurrencyCode { get; init; } = "";
}

/// <summary>A product of the store; after a purchase it carries the transaction and its receipt.</summary>
public sealed class StoreProduct
{
    public required StoreProductDefinition definition { get; init; }
    public required ProductMetadata metadata { get; init; }
    public bool availableToPurchase { get; init; } = true;
    public string? transactionID { get; internal set; }
    /// <summary>The host's signed receipt; never logged.</summary>
    public string? receipt { get; internal set; }
    public bool hasReceipt => receipt != null;

    internal StoreProduct WithTransaction(string transactionId, string receiptText) => new()
    {
        definition = definition, metadata = metadata, availableToPurchase = availableToPurchase,
        transactionID = transactionId, receipt = receiptText,
    };
}

public enum PurchaseFailureReason { PurchasingUnavailable, ProductUnavailable, UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable }

/// <summary>What the store tells the game (on the main thread).</summary>
public interface IStoreListener
{
    void OnInitialized(StoreController controller);
    void OnInitializeFailed(InitializationFailureReason reason);
    /// <summary>A purchase to grant: new, or one not yet confirmed in an earlier run.</summary>
    void ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The purchase dialog, drawn by the game: the player confirms (true) or cancels (false).</summary>
public interface IPurchaseDialog
{
    void Ask(StoreProduct product, Action<bool> answer);
}

/// <summary>A signed receipt as the host issued it.</summary>
public sealed class StoreReceipt
{
    public string TransactionId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public string Receipt { get; set; } = "";
}

/// <summary>The host's side of a purchase, reached through the front door. Answers come on the main thread.</summary>
public interface IStoreHost
{
    /// <summary>Charges the player and answers the signed receipt of the new transaction.</summary>
    void Issue(string productId, Action<StoreReceipt> ok, Action<StoreHostError> fail);
    /// <summary>Answers the receipt's product when the host signed it for this player and has not finished it.</summary>
    void Verify(string receipt, Action<StoreReceipt> ok, Action<StoreHostError> fail);
    /// <summary>Marks the transaction finished (a consumable cannot be verified again).</summary>
    void Finish(string receipt, Action ok, Action<StoreHostError> fail);
    /// <summary>Fresh receipts of the non-consumables the player owns.</summary>
    void Restore(Action<List<StoreReceipt>> ok, Action<StoreHostError> fail);
}

/// <summary>Why the host refused; <see cref="Refused"/> is final (forged, replayed, someone else's), else try later.</summary>
public sealed record StoreHostError(bool Refused, string Message);
