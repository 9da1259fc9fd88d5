using Ironvale.Engine;

namespace MyAPI
{
    /// <summary>
    /// The advertising facade. This first form shows no advertisement: interstitial requests complete at once and
    /// analytics events are kept; the mediation layer and networks replace the inside later.
    /// </summary>
    public class Advertisements : Component
    {
        public static Advertisements? Ins { get; private set; }

        /// <summary>Test switch: the HUD mirrors build and stance commands onto the enemy side.</summary>
        public bool isTest;

        /// <summary>Events the facade's analytics received, newest last (kept short).</summary>
        public readonly List<string> loggedEvents = new();

        protected override void Awake()
        {
            if (Ins != null && Ins != this)
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            Ins = this;
            SceneManager.DontDestroyOnLoad(SceneObject);
        }

        public virtual void LogEvent(string name)
        {
            loggedEvents.Add(name);
            if (loggedEvents.Count > 100) loggedEvents.RemoveAt(0);
        }

        public virtual void ShowInterstitial(Action? callback)
        {
            Debug.Log("no ads show full");
            callback?.Invoke();
        }

        /// <summary>True once advertisements have been removed by a purchase.</summary>
        public bool adsRemoved;

        public virtual void RemoveAds() => adsRemoved = true;

        /// <summary>Makes the facade if none exists yet.</summary>
        public static Advertisements Ensure()
        {
            if (Ins != null && !Ins.IsDestroyed) return Ins;
            var o = new SceneObject("Advertisements");
            return o.AddComponent<Advertisements>();
        }

        internal static void ResetForTests() => Ins = null;
    }
}

/// <summary>Advertisement placements by name.</summary>
public static class AdvertisementManager
{
    static readonly HashSet<string> interstitialPlacements = ["crownOfZazevuru", "abForcedAdTest", "endlessDeads", "iapPromoDefault"];

    public static bool IsReady(string placement)
    {
        if (MyAPI.Advertisements.Ins == null) return false;
        return false; // no network has an advertisement ready in this build
    }

    public static void ShowAd(string placement, Action<bool>? callback)
    {
        var ins = MyAPI.Advertisements.Ins;
        if (ins == null) return;
        if (interstitialPlacements.Contains(placement)) ins.ShowInterstitial(() => callback?.Invoke(true));
        else if (placement == "rewardedVideoZone") callback?.Invoke(false);
    }
}
