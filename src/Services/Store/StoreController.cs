using System.Text.Json;

namespace Ironvale.Services.Store;

/// <summary>
/// The desktop store: the catalogue's products, a purchase the player confirms in the game's dialog, a receipt the
/// services host signs, and transactions kept in a file until the game confirms them, so a purchase interrupted by a
/// crash is delivered again at the next start.
/// </summary>
public sealed class StoreController
{
    public const string PendingFileName = "store-pending.json";

    private readonly IStoreHost _host;
    private readonly IPurchaseDialog _dialog;
    private readonly string _pendingPath;
    private readonly ServiceCallbackQueue _queue;
    private readonly List<StoreReceipt> _pending;
    private IStoreListener? _listener;
    private bool _purchasing;

    public IReadOnlyList<StoreProduct> products { get; private set; } = [];

    /// <param name="title">The localised title of a product identifier.</param>
    public StoreController(IStoreHost host, IPurchaseDialog dialog, string dataFolder, Func<string, string> title, ServiceCallbackQueue queue)
    {
        _host = host;
        _dialog = dialog;
        _queue = queue;
        _pendingPath = Path.Combine(dataFolder, PendingFileName);
        _pending = ReadPending(_pendingPath);
        products = StoreCatalogue.Products.Select(d => new StoreProduct
        {
            definition = d,
            metadata = new ProductMetadata
            {
                localizedTitle = title(d.Id), localizedPriceString = StoreCatalogue.PriceString(d),
                localizedPrice = d.Price, isoCurrencyCode = d.CurrencyCode,
            },
        }).ToList();
    }

    /// <summary>Transactions the game has not confirmed yet.</summary>
    public IReadOnlyList<StoreReceipt> Pending => _pending;

    public StoreProduct? WithID(string id) => products.FirstOrDefault(p => p.definition.Id == id);

    /// <summary>Reports initialised on the queue, then delivers every unconfirmed transaction again.</summary>
    public void Initialize(IStoreListener listener)
    {
        _listener = listener;
        _queue.Post(() =>
        {
            listener.OnInitialized(this);
            foreach (var p in _pending.ToList()) Deliver(p);
        });
    }

    /// <summary>Shows the purchase dialog; on confirmation the host issues the receipt and the game is told.</summary>
    public void InitiatePurchase(string productId)
    {
        var product = WithID(productId);
        if (_listener is not { } listener) return;
        if (product == null)
        {
            _queue.Post(() => listener.OnPurchaseFailed(Unknown(productId), PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if (_purchasing)
        {
            _queue.Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.DuplicateTransaction));
            return;
        }
        _purchasing = true;
        _dialog.Ask(product, confirmed =>
        {
            if (!confirmed)
            {
                _purchasing = false;
                listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                return;
            }
            _host.Issue(productId, receipt =>
            {
                _purchasing = false;
                if (receipt.ProductId != productId)
                {
                    listener.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
                    return;
                }
                _pending.Add(receipt);
                WritePending();
                Deliver(receipt);
            }, _ =>
            {
                _purchasing = false;
                listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
            });
        });
    }

    /// <summary>The game has granted (or refused for good) the transaction: it is not delivered again.</summary>
    public void ConfirmPendingPurchase(StoreProduct product)
    {
        if (_pending.RemoveAll(p => p.TransactionId == product.transactionID) > 0) WritePending();
    }

    /// <summary>Asks the host for the player's non-consumables and delivers each as a purchase.</summary>
    public void RestoreTransactions(Action<bool> done)
    {
        _host.Restore(receipts =>
        {
            foreach (var r in receipts)
            {
                if (WithID(r.ProductId) is not { definition.Type: ProductType.NonConsumable }) continue;
                Deliver(r);
            }
            done(true);
        }, _ => done(false));
    }

    private void Deliver(StoreReceipt r)
    {
        var product = WithID(r.ProductId) ?? Unknown(r.ProductId);
        _listener?.ProcessPurchase(product.WithTransaction(r.TransactionId, r.Receipt));
    }

    private static StoreProduct Unknown(string id) => new()
    {
        definition = new StoreProductDefinition(id, ProductType.Consumable, 0m, ""), metadata = new ProductMetadata(), availableToPurchase = false,
    };

    private static List<StoreReceipt> ReadPending(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<List<StoreReceipt>>(File.ReadAllText(path)) ?? new() : new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable file is kept aside rather than overwritten: its transactions are still the host's.
            try { File.Move(path, path + ".unreadable", overwrite: true); } catch (IOException) { }
            return new();
        }
    }

    private void WritePending()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_pendingPath)!);
        var tmp = _pendingPath + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            JsonSerializer.Serialize(f, _pending);
            f.Flush(true);
        }
        File.Move(tmp, _pendingPath, overwrite: true);
    }
}
