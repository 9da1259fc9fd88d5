/*
 * Decides when advertisements appear around battles and what the player receives for watching one.
 * The forced ones run once from Start, while the rewarded ones wait for a button press and hand
 * out their gems or items in the OnWatched callback. Both ask AdvertisementManager whether a
 * placement is ready before showing it. The two rewarded menus and the forced advertisement are
 * linked only through a static flag that survives scene changes. A remote-controlled promotion and
 * a stored test-group draw stand apart from that flow.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>The forced advertisement after a battle, shown once when its scene starts.</summary>
public class ShowForcedAd : Component
{
    /// <summary>
    /// Set by GemBonusForWatchingAdMenu when a rewarded video was watched, and consumed by the next
    /// Start of this class. It is static because the two components need not exist at the same
    /// time.
    /// </summary>
    public static bool justDoubledGemsSoProbablyShouldNotShowAForcedAd;

    /// <summary>
    /// Whether a battle end shows an advertisement, before the ad removal and readiness checks: in the undead mode
    /// every frequency-th night from the first (a frequency of zero or less means never), in the campaign from level 3.
    /// </summary>
    public static bool ShouldShow(bool undead, int currentDay, int campaignLevel, int? endlessDeadsAdFrequency)
    {
        if (!undead) return campaignLevel > 2;
        // No remote value at all means the advertisement shows after every undead night, unlike
        // zero, which turns it off.
        if (endlessDeadsAdFrequency is not { } f) return true;
        // currentDay counts from 0. With f = 3, days 0, 3 and 6 give 1, 4 and 7, each leaving
        // remainder 1, so they show; days 1 and 2 leave 2 and 0 and do not.
        return f > 0 && (currentDay + 1) % f == 1;
    }

    protected override void Start()
    {
        Debug.Log("Try to show ad");
        bool undead = CampaignData.IsInEndlessDeadsMode();
        // A destroyed tuning object is treated like a missing one, so the frequency passed on
        // below becomes null.
        var tuning = RemoteTuningVariables.instance is { IsDestroyed: false } t ? t : null;
        string placement;
        bool shouldShow;
        if (undead)
        {
            if (tuning != null) Debug.Log("Remote tuning variable endessDeadsAdFrequency: " + tuning.endessDeadsAdFrequency.ToString(CultureInfo.InvariantCulture));
            shouldShow = ShouldShow(true, EndlessDeadsData._currentDay, 0, tuning?.endessDeadsAdFrequency);
            Debug.Log("Endless deads determine should show: " + shouldShow);
            placement = "endlessDeads";
        }
        else
        {
            // The day and frequency arguments are placeholders here, because ShouldShow returns on
            // the level alone when undead is false.
            shouldShow = ShouldShow(false, 0, CampaignData.level, null);
            Debug.Log("Campaign determine should show: " + shouldShow + " " + CampaignData.level.ToString(CultureInfo.InvariantCulture));
            placement = "iapPromoDefault";
        }
        // The flag is cleared even when no advertisement was due, so it suppresses one start of
        // this component and never a later one.
        if (justDoubledGemsSoProbablyShouldNotShowAForcedAd)
        {
            shouldShow = false;
            justDoubledGemsSoProbablyShouldNotShowAForcedAd = false;
        }
        bool ready = AdvertisementManager.IsReady(placement);
        Debug.Log("Has disabled ads: " + ShopData.hasDisabledAds1 + " " + ready);
        if (shouldShow && !ShopData.hasDisabledAds1 && ready && LoadingScreen.previousLevel == "Game")
        {
            Debug.Log("Show ad: " + placement);
            AdvertisementManager.ShowAd(placement, _ => Debug.Log("Ad finished"));
        }
    }

    internal static void ResetForTests() => justDoubledGemsSoProbablyShouldNotShowAForcedAd = false;
}

/// <summary>The advertisement after a tournament battle, while the tournament runs or once it is won.</summary>
public class ShowTournamentAd : Component
{
    protected override void Start()
    {
        const string placement = "abForcedAdTest";
        // The cheap general conditions come first, so the tournament state is consulted only when
        // an advertisement could really be shown.
        if (ShopData.hasDisabledAds1 || !AdvertisementManager.IsReady(placement) || LoadingScreen.previousLevel != "Game") return;
        if (TournamentData.GetTournamentState() == TournamentData.STATE.IN_PROGRESS || TournamentData.HasWonTournament())
            AdvertisementManager.ShowAd(placement, _ => Debug.Log("Ad finished"));
    }
}

/// <summary>The win screen's button that doubles the battle's gems for watching a video.</summary>
public class GemBonusForWatchingAdMenu : Component
{
    const string Placement = "rewardedVideoZone";
    /// <summary>The platform games-service event of doubled gems (an opaque identifier).</summary>
    public static string doubleGemsEvent = "CgkI_ad_double_gems";
    public float showIfNoAdInLastMinutes = 20f;
    public float randomChanceIfSeenAdRecently = 0.5f;

    /// <summary>
    /// The whole button object is hidden when no video is ready at the start. WatchAd asks again,
    /// since readiness can change before the press.
    /// </summary>
    protected override void Start() => SceneObject.SetActive(AdvertisementManager.IsReady(Placement));

    public void WatchAd()
    {
        if (AdvertisementManager.IsReady(Placement)) AdvertisementManager.ShowAd(Placement, OnWatched);
    }

    void OnWatched(bool watched)
    {
        Debug.Log("Ad finished so double our gem reward");
        // The callback can arrive after this menu's scene is gone, hence the check. The button
        // goes away whether or not the video was watched to the end.
        if (!IsDestroyed) SceneObject.SetActive(false);
        if (!watched) return;
        ShowForcedAd.justDoubledGemsSoProbablyShouldNotShowAForcedAd = true;
        // A battle that no longer exists counts as a reward of 0.
        int reward = Game.instance is { IsDestroyed: false } g ? g.gemReward : 0;
        var win = Hud.instance?.winScreen?.GetComponent<WinMenu>();
        // The label shows the doubled total while the grant below adds only the extra half: a
        // battle reward of 30 displays 60 and gives 30 here.
        if (win?.gemsText != null) win.gemsText.Text = (2 * reward).ToString(CultureInfo.InvariantCulture);
        // One grant, one effect counting up from the battle's gems.
        ShopData.GiveGems(reward, doubleGemsEvent, true, "Gems", null);
    }
}

/// <summary>Three face-down offers; one is picked and paid for by watching a video.</summary>
public class OfferWall : Component
{
    public OfferCard[] offerCards = [];
    public SceneObject? offerPanel;

    protected override void Start()
    {
        offerPanel?.SetActive(false);
        foreach (var c in offerCards) c.offer = ShopData.GetOffer(ShopData.OfferType.ITEMS);
        // Replaces one card's item offer from the loop above with gems, so exactly one card holds
        // them. The length check keeps an empty wall from indexing into nothing.
        if (offerCards.Length > 0) offerCards[Rand.Range(0, offerCards.Length)].offer = ShopData.GetOffer(ShopData.OfferType.GEMS);
    }

    public void Close() => SceneObject.Destroy(SceneObject);
}

/// <summary>
/// One card of the offer wall, moving from face down to revealed to paid for. It shows and grants
/// whatever offer was assigned to it, and finally removes the wall it belongs to.
/// </summary>
public class OfferCard : Component
{
    public SceneObject? preReveal, postReveal, offerWall;
    public SpellIcon? itemPreview;
    public Text? description;
    /// <summary>
    /// Assigned by OfferWall.Start. While it is null, Reveal still turns the card over but fills in
    /// nothing, and OnWatched grants nothing.
    /// </summary>
    public ShopData.Offer? offer;

    protected override void Start()
    {
        preReveal?.SetActive(true);
        postReveal?.SetActive(false);
    }

    public void Reveal()
    {
        if (offer != null)
        {
            if (description != null) description.Text = offer.num.ToString(CultureInfo.InvariantCulture) + "x";
            // Only item offers fill the preview; a gem offer sets just the description. An item
            // without data gets an empty image name.
            if (offer is ShopData.ItemOffer item && itemPreview != null)
            {
                itemPreview.item = item.item;
                itemPreview.image = ShopData.GetItemData(item.item)?.image ?? "";
            }
        }
        preReveal?.SetActive(false);
        postReveal?.SetActive(true);
    }

    public void WatchAd()
    {
        if (AdvertisementManager.IsReady("rewardedVideoZone")) AdvertisementManager.ShowAd("rewardedVideoZone", OnWatched);
    }

    void OnWatched(bool watched)
    {
        Debug.Log("Ad finished so give them what we promissed");
        if (watched && offer != null)
        {
            // Items are handed over one per call, so an offer of 3 makes three GiveItem calls,
            // while gems go out as a single amount.
            if (offer is ShopData.ItemOffer item)
                for (int i = 0; i < offer.num; i++) ShopData.GiveItem(item.item, 1, true);
            else ShopData.GiveGems(offer.num, "", true, "Gems", null);
        }
        // The wall closes after an abandoned video too, so the offer cannot be tried again. It may
        // already have been destroyed while the video played.
        if (offerWall != null && !offerWall.IsDestroyed) SceneObject.Destroy(offerWall);
    }
}

/// <summary>A promotion of another game, shown while the remote tuning says so.</summary>
public class PopupAd : Component
{
    public SceneObject? promotion;

    /// <summary>
    /// Evaluated every frame, so a tuning change takes effect without reloading the scene. A
    /// missing or destroyed tuning object fails the pattern and hides the promotion.
    /// </summary>
    protected override void OnFrame() => promotion?.SetActive(RemoteTuningVariables.instance is { IsDestroyed: false, isShowingTuskavelPopupAd: true });

    public void TuskavelAdButton() => BrakmorAnalytics.ReportEvent("Ad Tuskavel Popup", null, 0);

    public void TuskavelAdButtonFullScreen() => BrakmorAnalytics.ReportEvent("Ad Tuskavel Fullscreen", null, 0);
}

/// <summary>The advertisement test group, drawn once per installation.</summary>
public static class ABTestGroup
{
    /// <summary>
    /// Changing this key would make every installation draw again.
    /// </summary>
    public const string Key = "AB_IsInAdTestGroup";

    public static bool IsInAdTestGroup()
    {
        // Only the first call draws; the result is saved at once, and later calls and sessions
        // read the stored value.
        if (!Prefs.HasKey(Key))
        {
            float value = Rand.Value;
            Debug.Log("Random value: " + value.ToString(CultureInfo.InvariantCulture));
            Debug.Log("Is in test group: " + (value < 0.5f ? 1 : 0).ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt(Key, value < 0.1f ? 1 : 0);
            Prefs.Save();
        }
        return Prefs.GetInt(Key) == 1;
    }
}
