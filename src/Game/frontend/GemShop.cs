/*
 * Sells and grants gems, and hands over rewards already earned. The product cards poll
 * InAppBilling each frame because product details can arrive after the card is on screen, and
 * their purchases go straight to it. Rewarded ads are limited by watch times kept in Prefs, and a
 * finished video pays its gems through ShopData. The gift box is one shared dialog: call Setup to
 * get it, then Show to fill it, and either claiming or closing runs the grant. The e-mail panel
 * appears only while ShopData holds an item still to be redeemed.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>One store product of the gem tab: the store's price and title and the gems it grants.</summary>
public class PurchaseGemsCard : Component
{
    public Text? price, transactionName, gemsRewardText;
    public string itemSprite = "";
    public string sku = "";
    public string title = "";
    /// <summary>
    /// Set once the store's details are on the card; it ends the polling in OnFrame.
    /// </summary>
    public bool hasDetails;

    protected override void Start()
    {
        // The configured title stands in until the store's product is known, when ShowDetails
        // replaces it with the translated purchase name.
        if (transactionName != null) transactionName.Text = title;
        ShowDetails();
    }

    // The store starts once the player is online, which may be after the card: it fills in when the details come.
    protected override void OnFrame()
    {
        if (!hasDetails && InAppBilling.IsInitialized()) ShowDetails();
    }

    /// <summary>
    /// Runs from Start and again from OnFrame until a product is found. While the product is
    /// missing it returns early, leaving the texts and hasDetails as they were.
    /// </summary>
    void ShowDetails()
    {
        var product = InAppBilling.GetProduct(sku);
        if (product == null)
        {
            if (!hasDetails && InAppBilling.IsInitialized()) Debug.Log("Disable because can't find details for product");
            return;
        }
        hasDetails = true;
        Debug.Log("Product: " + product.metadata.localizedTitle);
        if (price != null) price.Text = product.metadata.localizedPriceString;
        if (gemsRewardText != null) gemsRewardText.Text = InAppBilling.GetPurchaseGems(product.definition.Id).ToString(CultureInfo.InvariantCulture);
        if (transactionName != null) transactionName.Text = ItemShop.Translated(InAppBilling.GetPurchaseName(product.definition.Id));
    }

    /// <summary>The card's button.</summary>
    public void Purchase() => InAppBilling.Purchase(sku, null, null);
}

/// <summary>The remove-ads card: its price until bought, then "Purchased".</summary>
public class DisableAdsCard : Component
{
    public Text? price, transactionName;
    public string sku = InAppBilling.SKU_DISABLE_ADS;
    public string title = "";
    public SceneObject? puchased, unpurchased;

    protected override void Start()
    {
        if (transactionName != null) transactionName.Text = title;
    }

    public bool hasDetails;

    protected override void OnFrame()
    {
        if (!hasDetails && InAppBilling.GetProduct(sku) is { } product)
        {
            hasDetails = true;
            Debug.Log("Product: " + product.metadata.localizedTitle);
            if (price != null) price.Text = product.metadata.localizedPriceString;
            if (transactionName != null) transactionName.Text = ItemShop.Translated(InAppBilling.GetPurchaseName(product.definition.Id));
        }
        // Read anew each frame, so the card flips to its bought state as soon as the flag changes,
        // whether through a purchase here or in some other way.
        puchased?.SetActive(ShopData.hasDisabledAds1);
        unpurchased?.SetActive(!ShopData.hasDisabledAds1);
    }

    public void Purchase()
    {
        // An owned product must not be ordered again.
        if (ShopData.hasDisabledAds1) return;
        Debug.Log("Purchase: " + sku);
        InAppBilling.Purchase(sku, null, null);
    }
}

/// <summary>The restore button: asks the store for the non-consumables of the player's account.</summary>
public class RestoreTransactionsIOS : Component
{
    protected override void OnFrame()
    {
        var b = SceneObject.GetComponent<BBUIButton>();
        // Restoring is possible only while the store is initialized, so the button follows that
        // state each frame.
        if (b != null) b.Interactable = InAppBilling.IsInitialized();
    }

    public void Restore() => InAppBilling.RestoreTransactions();
}

/// <summary>The gem tab: gems for watching an advertisement (five per rolling hour) and the store's offline notice.</summary>
public class GemShop : Component
{
    public const string Placement = "rewardedVideoZone";
    /// <summary>
    /// Length in seconds of the period that may hold at most five recorded watches.
    /// </summary>
    public const int Window = 3600;
    /// <summary>The platform games-service event of gems for watching (an opaque identifier).</summary>
    public static string adGemsEvent = "CgkI_ad_gems";

    public SceneObject? watchAdCard, storeOfflineCard;
    public Text? watchAdText;

    /// <summary>Local wall-clock seconds since 1970, the local reading counted as if it were UTC.</summary>
    static long LocalSeconds(DateTime local) =>
        (long)Math.Floor((DateTime.SpecifyKind(local, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>
    /// Slots 0 to 4 hold the last five watch times in seconds, oldest first.
    /// </summary>
    static string Key(int i) => "AdWatch" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Age of slot 0, the oldest of the five. With nothing stored it counts from 0, which gives a
    /// huge age and so leaves watching open. It turns negative when the device clock stands before
    /// the stored time.
    /// </summary>
    public static long GetSecondsSince5AdsAgo() => LocalSeconds(DeviceClock.Now()) - Prefs.GetInt(Key(0), 0);

    /// <summary>
    /// Drops the oldest time, moves the others down one slot and puts the present in slot 4. On the
    /// first call the empty slots get a time one hour back, so they don't use up the allowance:
    /// after a first watch at T, slots 0 to 3 hold T-3600 and slot 4 holds T. T reaches slot 0 only
    /// with the fifth watch, and from then watching is blocked until more than 3600 seconds after
    /// T.
    /// </summary>
    public static void StoreAdWatchTime()
    {
        var nowLocal = DeviceClock.Now();
        int now = (int)LocalSeconds(nowLocal);
        int fallback = (int)LocalSeconds(nowLocal.AddHours(-1));
        // Must go upwards: each slot is read by its lower neighbour before it is overwritten
        // itself.
        for (int i = 0; i < 4; i++) Prefs.SetInt(Key(i), Prefs.HasKey(Key(i + 1)) ? Prefs.GetInt(Key(i + 1)) : fallback);
        Prefs.SetInt(Key(4), now);
        Prefs.Save();
    }

    /// <summary>
    /// Whole minutes, rounded down, from 60 seconds on: 119 gives 1 minute, 59 stays in seconds.
    /// </summary>
    public static string FormatTime(int seconds) => seconds >= 60
        ? (seconds / 60).ToString(CultureInfo.InvariantCulture) + " " + Localization.Get("minutes")
        : seconds.ToString(CultureInfo.InvariantCulture) + " " + Localization.Get("seconds");

    protected override void Start() => watchAdCard?.SetActive(AdvertisementManager.IsReady(Placement));

    protected override void OnFrame()
    {
        long s = GetSecondsSince5AdsAgo();
        // Open outside 0 to 3600, the same bounds that WatchAdToEarnGems tests; keep the two in
        // step. At an age of 600 the text shows 50 minutes left.
        string text = s > Window || s < 0
            ? Localization.Get("Watch An Ad To Earn Gems")
            : Localization.Get("Next ad available in") + " " + FormatTime((int)(Window - s));
        // Writes the text only when it differs, as this runs each frame.
        if (watchAdText != null && watchAdText.Text != text) watchAdText.Text = text;
        storeOfflineCard?.SetActive(!InAppBilling.IsInitialized());
        // A video that becomes ready later shows the card.
        if (watchAdCard != null && !watchAdCard.ActiveSelf && AdvertisementManager.IsReady(Placement)) watchAdCard.SetActive(true);
    }

    public void WatchAdToEarnGems()
    {
        long s = GetSecondsSince5AdsAgo();
        if (s >= 0 && s <= Window) return;
        StoreAdWatchTime();
        if (AdvertisementManager.IsReady(Placement)) AdvertisementManager.ShowAd(Placement, OnWatched);
    }

    static void OnWatched(bool watched)
    {
        // A video that was not watched to its end pays nothing.
        if (!watched) return;
        Debug.Log("Ad finished so give gems");
        if (ShopData.data != null) ShopData.GiveGems(ShopData.data.gemsForWatchingAd, adGemsEvent, true, "Gems", null);
    }

    public void OpenMerchandiseShop()
    {
        BrakmorAnalytics.ReportEvent("Open Merchandise Shop", null, 0);
        Debug.Log("Open amazon link: " + (RemoteTuningVariables.instance?.amazonLink ?? ""));
    }
}

/// <summary>A dialog listing rewards with amounts; claiming (or closing) grants them once, then it closes.</summary>
public class PurchaseGiftBox : BaseBox
{
    public const string ASSET = "Dialog/Prefabs/Boxs/PurchaseGiftBox";
    public static PurchaseGiftBox? instance;

    public SceneObject? giftItemPrefab, giftContainer;
    public BBUIButton? claimButton;
    public Text? messageText;
    public readonly List<SceneObject> _giftItemList = new();
    public Action? _claimAction, _closeAction;
    public bool isClaimed;

    /// <summary>One reward shown: an icon (a gem, a spell, a chest) and an amount.</summary>
    public sealed record GiftItemDataPurchase(int value, string icon);

    public static PurchaseGiftBox Setup()
    {
        // The box is reused between showings and rebuilt only when there is none or the old one
        // was destroyed.
        if (instance == null || instance.IsDestroyed)
            instance = DialogArt.Build(ASSET).GetComponent<PurchaseGiftBox>()!;
        instance.SceneObject.SetActive(true);
        return instance;
    }

    protected override void Start()
    {
        claimButton?.OnPointerClickCallBack_Completed.AddListener(OnClickClaimButton);
    }

    /// <summary>
    /// Resets what the last showing left behind, since the same box serves again: the claimed flag,
    /// both actions, the button and the items.
    /// </summary>
    public PurchaseGiftBox Show(List<GiftItemDataPurchase> datas, string message, Action? claimAction, Action? closeAction)
    {
        isClaimed = false;
        _claimAction = claimAction;
        _closeAction = closeAction;
        if (messageText != null) messageText.Text = message;
        if (claimButton != null) claimButton.Interactable = true;
        // Items of an earlier showing are removed.
        foreach (var o in _giftItemList) SceneObject.Destroy(o);
        _giftItemList.Clear();
        for (int i = 0; i < datas.Count; i++)
        {
            if (giftItemPrefab == null || giftContainer == null) break;
            var item = SceneObject.Instantiate(giftItemPrefab, giftContainer);
            item.SetActive(true);
            var view = item.GetComponent<PurchaseGiftItem>()!;
            view.SetInfo(datas[i].icon, datas[i].value);
            // Items pop in one after another: with PopIn added, the first at 0.83 s, the second at
            // 1.08 s.
            view.SetDelay(0.5f + 0.25f * i);
            // Centres the row at 220 units a step: two items stand at -110 and 110, three at -220,
            // 0 and 220.
            item.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2((i - (datas.Count - 1) / 2f) * 220f, 0f);
            _giftItemList.Add(item);
        }
        return this;
    }

    public void OnClickClaimButton()
    {
        if (isClaimed) return;
        var claim = _claimAction;
        // Cleared before the call, so that if the action itself closes the box, CloseCurrentBox
        // finds nothing left to grant.
        _claimAction = null;
        claim?.Invoke();
        if (claimButton != null) claimButton.Interactable = false;
        isClaimed = true;
        ClaimGiftAnim();
        StartRoutine(CloseAfterClaim());
    }

    System.Collections.IEnumerator CloseAfterClaim()
    {
        // Leaves time for the items' one-second rise and fade, and runs on real time so a paused
        // game does not hold the box open.
        yield return new WaitForSecondsRealtime(1f);
        OnClickCloseButton();
    }

    /// <summary>
    /// Closing without claiming still grants the rewards. The flag and the cleared action keep this
    /// from repeating a grant made by the button. The close action runs last, after the base class
    /// has closed the box.
    /// </summary>
    public override bool CloseCurrentBox()
    {
        if (!isClaimed)
        {
            var claim = _claimAction;
            _claimAction = null;
            isClaimed = true;
            claim?.Invoke();
        }
        bool result = base.CloseCurrentBox();
        _closeAction?.Invoke();
        return result;
    }

    public void ClaimGiftAnim()
    {
        foreach (var o in _giftItemList) o.GetComponent<PurchaseGiftItem>()?.DoGetAnim();
    }

    public void ClaimGiftNonAnim() { }

    internal static new void ResetForTests() => instance = null;
}

/// <summary>One reward of the gift box: hidden until its delay plus 0.33 s has passed, then it pops in.</summary>
public class PurchaseGiftItem : Component
{
    public const float PopIn = 0.33f;
    public Text? amount;
    public SpellIcon? icon;
    public SceneObject? gemIcon, body;
    /// <summary>
    /// showAt is the wait in seconds, with a negative value meaning no pop-in is pending; shownFor
    /// is the time waited so far.
    /// </summary>
    public float showAt = -1f, shownFor;

    public void SetInfo(string iconName, int value)
    {
        if (amount != null) amount.Text = value.ToString(CultureInfo.InvariantCulture);
        bool gem = iconName == "gem";
        gemIcon?.SetActive(gem);
        if (icon != null)
        {
            icon.SceneObject.SetActive(!gem);
            // A name that matches no shop item leaves the icon's current item in place.
            if (!gem && Enum.TryParse<ShopData.Item>(iconName, out var item)) icon.item = item;
        }
    }

    public void SetDelay(float delay)
    {
        showAt = delay + PopIn;
        shownFor = 0f;
        body?.SetActive(false);
    }

    /// <summary>
    /// An item without a body has nothing to hide and counts as shown.
    /// </summary>
    public bool IsShown => body == null || body.ActiveSelf;

    protected override void OnFrame()
    {
        if (showAt < 0f) return;
        // Unscaled time, so rewards still appear while the game is paused.
        shownFor += Time.unscaledDeltaTime;
        if (shownFor < showAt) return;
        // Ends the wait, so the pop-in plays once per SetDelay.
        showAt = -1f;
        body?.SetActive(true);
        if (body != null) Tween.PunchScale(body.Transform, new System.Numerics.Vector3(0.25f, 0.25f, 0f), 0.3f, 5).SetUpdate(true).SetTarget(body.Transform);
    }

    /// <summary>Rises 100 units and fades out over one second of real time.</summary>
    public void DoGetAnim()
    {
        var rt = (body ?? SceneObject).GetComponent<RectTransform>();
        if (rt == null) return;
        // The start position is kept because each step sets an offset from it, not from the moving
        // position.
        var from = rt.AnchoredPosition;
        Tween.Value(0f, 100f, 1f, y => rt.AnchoredPosition = from + new System.Numerics.Vector2(0, y)).SetUpdate(true).SetTarget(rt);
        var group = (body ?? SceneObject).GetComponent<CanvasGroup>();
        if (group != null) Tween.Value(1f, 0f, 1f, a => group.Alpha = a).SetUpdate(true).SetTarget(rt);
    }
}

/// <summary>The panel that collects an e-mail address for a pending partner item redemption.</summary>
public class IntensifyPanel : Component
{
    public SceneObject? gemShop, collectEmail, thankyou;
    public InputField? emailText;

    protected override void Start()
    {
        // The pending item is read just below, so the shop data has to be loaded first.
        ShopData.Load();
        if (ShopData.intensifyItemToRedeem == null || ShopData.intensifyItemToRedeem.hasBeenRedeemed) SceneObject.SetActive(false);
    }

    /// <summary>
    /// Each opening begins at the e-mail step, even if the thanks were showing when the panel was
    /// last hidden.
    /// </summary>
    protected override void OnEnable()
    {
        collectEmail?.SetActive(true);
        thankyou?.SetActive(false);
    }

    public void Redeem()
    {
        // The address itself is never logged.
        var text = emailText?.Text.Trim() ?? "";
        // A missing field, or one holding only spaces, counts as empty and leaves the panel
        // waiting for input.
        if (text.Length == 0) return;
        ShopData.IntensifySetEmail(text);
        collectEmail?.SetActive(false);
        thankyou?.SetActive(true);
    }
}
