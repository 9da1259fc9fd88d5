using System.Collections;
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Store;

/// <summary>
/// The purchase component, kept across scenes: it starts the store once the player is online, starts purchases by
/// product identifier, and grants what a product contains once the services host has checked its receipt.
/// </summary>
public class InAppBilling : Component, IStoreListener
{
    public const string SKU_GEMS_1 = "sku_gems_1";
    public const string SKU_GEMS_2 = "sku_gems_2";
    public const string SKU_GEMS_3 = "sku_gems_3";
    public const string SKU_GEMS_4 = "sku_gems_4";
    public const string SKU_GEMS_5 = "sku_gems_5";
    public const string SKU_STARTER_PACK = "sku_starter_pack";
    public const string SKU_SUPER_PACK = "sku_super_pack";
    public const string SKU_DISABLE_ADS = "sku_disable_ads";
    public const string SKU_GEMS_2_SALE = "sku_gems_2_sale";
    public const string SKU_10_CHESTS = "sku_10_chests";
    public const string kProductIDConsumable = "consumable";
    public const string SKU_BEGINNER_PACK = "sku_beginner_pack";

    public const string HasMadeAPurchaseKey = "hasMadeAPurchase";
    /// <summary>Transactions already granted here (the newest few), so a redelivered one is never granted twice.</summary>
    public const string GrantedKey = "storeGranted";
    const int GrantedKept = 64;
    /// <summary>The platform games-service event of gem purchases (an opaque identifier).</summary>
    public static string gemPurchaseEvent = "CgkI_gem_purchase";

    public static InAppBilling? instance;
    public static StoreController? m_StoreController;
    public static IStoreHost? m_StoreExtensionProvider;

    public bool isIniting;
    /// <summary>Success actions of the purchases under way, by product: only the product bought runs its own.</summary>
    public readonly Dictionary<string, Action> onSuccess = new(StringComparer.Ordinal);

    /// <summary>Where the store's host is reached and whether it can be now; set by whoever creates the component.</summary>
    public Func<IStoreHost?>? hostSource;
    public IPurchaseDialog? dialog;
    public string? dataFolder;

    /// <summary>The one purchase component: made once the services' front door answers.</summary>
    public static InAppBilling Create(Func<IStoreHost?> hostSource, IPurchaseDialog? dialog = null, string? dataFolder = null)
    {
        var o = new SceneObject(nameof(InAppBilling));
        o.SetActive(false);
        var c = o.AddComponent<InAppBilling>();
        c.hostSource = hostSource;
        c.dialog = dialog;
        c.dataFolder = dataFolder;
        o.SetActive(true);
        return c;
    }

    protected override void Start()
    {
        if (!RunLong.KeepFirst(ref instance, this)) return;
        StartRoutine(RetryInit());
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        m_StoreController = null;
        m_StoreExtensionProvider = null;
    }

    /// <summary>Checks now and every 5 s: once the host can be reached, the store is started (once per run).</summary>
    IEnumerator RetryInit()
    {
        while (!IsInitialized())
        {
            if (!isIniting && hostSource?.Invoke() is { } host)
            {
                isIniting = true;
                var controller = new StoreController(host, dialog ?? new PurchaseDialog(), dataFolder ?? DataFolder.Path,
                    id => ItemShop.Translated(GetPurchaseName(id)), Context.Queue);
                m_StoreExtensionProvider = host;
                controller.Initialize(this);
            }
            yield return new WaitForSecondsRealtime(5f);
        }
    }

    public void OnInitialized(StoreController controller) => m_StoreController = controller;

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        Debug.Log("OnInitializeFailed InitializationFailureReason:" + reason);

    public static bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public static StoreProduct? GetProduct(string id)
    {
        if (m_StoreController == null) return null;
        Debug.Log("Get product with id: " + id);
        Debug.Log("Number of products: " + m_StoreController.products.Count.ToString(CultureInfo.InvariantCulture));
        return m_StoreController.WithID(id);
    }

    public static string GetPurchaseName(string sku) => ShopData.GetPurchaseData(sku)?.name ?? "";

    public static int GetPurchaseGems(string sku) => ShopData.GetPurchaseData(sku)?.gems ?? 0;

    public static bool HasMadeAPurchase() => Prefs.GetInt(HasMadeAPurchaseKey, 0) == 1;

    public static void SetAsHasMadeAPurchase() => Prefs.SetInt(HasMadeAPurchaseKey, 1);

    /// <summary>
    /// Starts a purchase. Every platform goes through the store: the player confirms it in the store's dialog and the
    /// product is granted only once the host has checked its receipt.
    /// </summary>
    public static void Purchase(string productId, Action? onSuccess, Action? onFail)
    {
        if (instance == null || !IsInitialized())
        {
            onFail?.Invoke();
            Debug.Log("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = GetProduct(productId);
        if (product == null || !product.availableToPurchase)
        {
            onFail?.Invoke();
            Debug.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        if (onSuccess != null) instance.onSuccess[productId] = onSuccess;
        else instance.onSuccess.Remove(productId);
        Debug.Log("Purchasing product asychronously: '" + productId + "'");
        Shop.ShowWaitingForPurchase();
        m_StoreController!.InitiatePurchase(productId);
    }

    public static void RestoreTransactions()
    {
        if (m_StoreController == null) return;
        m_StoreController.RestoreTransactions(ok => Debug.Log(ok ? "Restore Success" : "Restore fail"));
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Shop.HideWaitingForPurchase();
        onSuccess.Remove(product.definition.Id);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.definition.Id, reason));
        if (reason is PurchaseFailureReason.PurchasingUnavailable or PurchaseFailureReason.Unknown)
            Context.Confirm.AddMessageOK(Localization.Get("tit_store"), Localization.Get("lb_store_unavailable"), null, Localization.Get("btn_ok"));
    }

    /// <summary>A purchase reported by the store: the host checks its receipt, then it is granted and confirmed.</summary>
    public void ProcessPurchase(StoreProduct product)
    {
        var host = m_StoreExtensionProvider;
        var store = m_StoreController;
        if (host == null || store == null || product.receipt == null || product.transactionID == null) return;
        Debug.Log("Receipt received for transaction " + product.transactionID);
        if (IsGranted(product.transactionID))
        {
            Finish(host, store, product);
            return;
        }
        host.Verify(product.receipt, checkedReceipt =>
        {
            if (checkedReceipt.ProductId != product.definition.Id || checkedReceipt.TransactionId != product.transactionID)
            {
                Refused(store, product, "the receipt is for another purchase");
                return;
            }
            if (onSuccess.Remove(product.definition.Id, out var done)) done();
            Shop.HideWaitingForPurchase();
            BrakmorAnalytics.ReportTransaction(product.definition.Id, product.transactionID, (float)product.metadata.localizedPrice, product.metadata.isoCurrencyCode);
            Grant(product);
            Finish(host, store, product);
        }, e =>
        {
            Shop.HideWaitingForPurchase();
            if (e.Refused) Refused(store, product, e.Message);
            else Debug.Log("Purchase " + product.definition.Id + " kept for later: " + e.Message);
        });
    }

    static void Refused(StoreController store, StoreProduct product, string why)
    {
        Debug.LogWarning("Purchase of " + product.definition.Id + " refused: " + why);
        store.ConfirmPendingPurchase(product);
    }

    static void Finish(IStoreHost host, StoreController store, StoreProduct product) =>
        host.Finish(product.receipt!, () => store.ConfirmPendingPurchase(product),
            e => Debug.Log("Purchase " + product.definition.Id + " granted, to be finished later: " + e.Message));

    static List<string> Granted() =>
        ProtectedPrefs.GetString(GrantedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    static bool IsGranted(string transactionId) => Granted().Contains(transactionId);

    /// <summary>
    /// What a purchased product contains. The mark of the transaction sits in the protected store beside the wallet,
    /// and the saves are held to the end, so a kill part way leaves either all of the grant with its mark or none.
    /// </summary>
    static void Grant(StoreProduct product)
    {
        using var saves = StoreSaves.Hold();
        var granted = Granted();
        granted.Add(product.transactionID!);
        ProtectedPrefs.SetString(GrantedKey, string.Join(",", granted.TakeLast(GrantedKept)));

        string id = product.definition.Id;
        var row = ShopData.GetPurchaseData(id);
        if (row != null)
        {
            if (row.disableAds)
            {
                Debug.Log("Disable Ads");
                DisableAds();
            }
            if (row.gems > 0) Debug.Log("Give Gems: " + row.gems.ToString(CultureInfo.InvariantCulture));
            GiveContents(row);
        }
        else Debug.Log("Purchase of type: " + id + " was not found");

        switch (id)
        {
            case SKU_DISABLE_ADS:
                Debug.Log("Non Consumable bought: " + product.metadata.localizedTitle);
                DisableAds();
                break;
            case SKU_BEGINNER_PACK:
                Debug.Log("Non Consumable bought: " + product.metadata.localizedTitle);
                ShopData.Load();
                ShopData.isBuyBeginnerPack = true;
                ShopData.Save();
                break;
            default:
                Debug.Log("Consume success: " + product.metadata.localizedTitle);
                ShopData.Load();
                ShopData.GiveGems(GetPurchaseGems(id), gemPurchaseEvent, true, "Purchase Gems", null);
                break;
        }
        SetAsHasMadeAPurchase();
        Prefs.Save();
    }

    static void DisableAds()
    {
        ShopData.Load();
        ShopData.hasDisabledAds = true;
        ShopData.Save();
    }

    /// <summary>A row's items, then its chests, each with its reward effect.</summary>
    static void GiveContents(ShopData.InAppPurchaseData row)
    {
        foreach (var pack in row.itemPackData)
        {
            Debug.Log("Give user " + pack.count.ToString(CultureInfo.InvariantCulture) + " x " + pack.item);
            ShopData.GiveItem(pack.item, pack.count, true);
        }
        if (row.chests > 0) ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, row.chests, true);
    }

    /// <summary>Grants a row's contents directly (items, chests, ad removal, gems).</summary>
    public static void GiveItemsForPurchase(ShopData.InAppPurchaseData row)
    {
        GiveContents(row);
        if (row.disableAds)
        {
            Debug.Log("Disable Ads");
            DisableAds();
        }
        if (row.gems > 0) ShopData.GiveGems(row.gems, "", true, "Gems", null);
    }

    public static void OnConsumeFailedEvent(string text) => Debug.Log(text);

    internal static void ResetForTests()
    {
        instance = null;
        m_StoreController = null;
        m_StoreExtensionProvider = null;
    }
}

/// <summary>The store's purchase dialog, drawn with the shared question box: the product, its price, buy or cancel.</summary>
public sealed class PurchaseDialog : IPurchaseDialog
{
    public void Ask(StoreProduct product, Action<bool> answer)
    {
        bool answered = false;
        void Answer(bool yes)
        {
            if (answered) return;
            answered = true;
            answer(yes);
        }
        string message = string.Format(CultureInfo.InvariantCulture, Localization.Get("lb_confirm_purchase"),
            product.metadata.localizedTitle, product.metadata.localizedPriceString);
        var box = Context.Confirm.AddMessageYesNo(Localization.Get("tit_confirm_purchase"), message,
            () => Answer(true), () => Answer(false), Localization.Get("btn_buy") + " " + product.metadata.localizedPriceString,
            Localization.Get("btn_cancel"),
            // Closed any other way it is a cancel; yes and no run after the close, so the cancel waits a frame.
            () => Context.Queue.Post(() => Answer(false)));
        box.ShowCloseButton(true);
    }
}
