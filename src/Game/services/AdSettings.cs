/*
 * Holds the advertising settings as plain records, together with the contract that network
 * adapters fulfil. At start-up the Advertisements facade walks advertiserSettings in list order,
 * makes an adapter for each entry with useSDK set, and passes that entry's platform list to
 * InitializeAds. Later choices among networks follow the same order, so moving an entry changes
 * which network is asked first.
 */
using Ironvale.Engine;

namespace MyAPI
{
    /// <summary>
    /// AddAdapter in the facade maps any value without its own case to CustomAdColony, so a new
    /// member needs a case there.
    /// </summary>
    public enum SupportedAdvertisers { Admob = 0, Lumar = 1, IronSource = 2, AppLovin = 3, Facebook = 4, MoPub = 5, AdColony = 6 }

    public enum SupportedAdTypes { None = 0, Banner = 1, Interstitial = 2, Rewarded = 3 }

    public enum BannerType { Banner = 0, SmartBanner = 1, Adaptive = 2 }

    public enum BannerPosition { Bot = 0, Top = 1 }

    public enum SupportedPlatforms { Android = 0, iOS = 1 }

    /// <summary>The advertising settings record: the networks in order of preference and the interstitial interval.</summary>
    public class AdSettings
    {
        /// <summary>
        /// Minimum gap in seconds between interstitials, not a moment in time; the facade's field
        /// of the same name holds the moment. With 20, one shown at 100 s blocks the next until 120
        /// s.
        /// </summary>
        public float lastTimeShowInterstitial = 20;
        public List<AdvertiserSettings> advertiserSettings = new();

        /// <summary>
        /// The first matching entry wins if a network is listed twice; null means no entry matched
        /// or its list is null.
        /// </summary>
        public List<PlatformSettings>? GetPlatformSettings(SupportedAdvertisers advertiser) =>
            advertiserSettings.FirstOrDefault(a => a.advertiser == advertiser)?.platformSettings;

        public const string ASSET = "Ads/AdSettings";

        /// <summary>A copy of the packaged record; an empty one when it is missing.</summary>
        public static AdSettings Packaged() => Resources.Load<AdSettings>(ASSET) is { } packaged ? Resources.Clone(packaged) : new AdSettings();
    }

    public class AdvertiserSettings
    {
        public SupportedAdvertisers advertiser;
        public bool useSDK;
        public List<PlatformSettings> platformSettings = new();

        public AdvertiserSettings() { }
        public AdvertiserSettings(SupportedAdvertisers advertiser) => this.advertiser = advertiser;
    }

    public class PlatformSettings
    {
        public SupportedPlatforms platform = SupportedPlatforms.Android;
        public bool enabled;
        public string appId = "";
        public string idBanner = "";
        public string idInterstitial = "";
        public string idRewarded = "";
    }

    /// <summary>One attached network.</summary>
    public class Advertiser
    {
        public SupportedAdvertisers typeAds;
        public ICustomAds advertiserScript;
        public List<PlatformSettings> platformSettings;

        public Advertiser(ICustomAds advertiserScript, SupportedAdvertisers typeAds, List<PlatformSettings> platformSettings)
        {
            this.advertiserScript = advertiserScript;
            this.typeAds = typeAds;
            this.platformSettings = platformSettings;
        }

        public override string ToString() => typeAds.ToString();
    }

    /// <summary>What the facade asks of every network adapter.</summary>
    public interface ICustomAds
    {
        void InitializeAds(List<PlatformSettings> platformSettings);
        bool IsRewardVideoAvailable();
        void ShowRewardVideo(Action<bool>? CompleteMethod);
        bool IsInterstitialAvailable();
        void ShowInterstitial(Action? InterstitialClosed);
        bool IsBannerAvailable();
        /// <summary>
        /// Reporting false through DisplayResult makes the facade try again with the first network
        /// that has a banner and whose BannerAlreadyUsed is false, unless banners were hidden
        /// meanwhile.
        /// </summary>
        void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType>? DisplayResult);
        void HideBanner();
        void ResetBannerUsage();
        bool BannerAlreadyUsed();
    }

    public static class MyAPIExtention
    {
        /// <summary>
        /// Null becomes an empty text, and "a\r\nb" becomes "a\nb".
        /// </summary>
        public static string CheckCorrect(string? text) => text == null ? "" : text.Replace("\r", "", StringComparison.Ordinal);
    }

    public static class Analytics
    {
        public static void LogEvent(string name) => Advertisements.Ins?.LogEvent(name);
    }
}
