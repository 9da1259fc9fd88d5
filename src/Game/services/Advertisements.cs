using System.Collections;
using System.Text.Json;
using Ironvale.Engine;
using Ironvale.Services.Ads;
using Ironvale.Services.RemoteConfig;

namespace MyAPI
{
    /// <summary>
    /// The advertising facade: one persistent object that reads the advertising settings record, attaches one adapter
    /// per enabled network in the record's order, and shows interstitials, rewarded videos and banners from the first
    /// network that can. It is also the gateway to the remote configuration and to analytics.
    /// </summary>
    public class Advertisements : Component
    {
        public static Advertisements? Ins { get; private set; }

        public const string REMOVE_ADS = "RemoveAds";
        const float RemoteTimeOut = 4f;
        const float InitLimitSeconds = 10f;

        public List<Advertiser> allAdvertisers = new();
        public List<Advertiser> bannerAdvertisers = new();
        public List<Advertiser> interstitialAdvertisers = new();
        public List<Advertiser> rewardedAdvertisers = new();

        /// <summary>The packaged record (the asset "Ads/AdSettings" unless the scene sets another).</summary>
        public AdSettings? adSettings;
        public AdSettings adSettingsCurrent = new();

        // Written by the analytics and remote-configuration service's completions on worker threads; read on the main thread.
        volatile bool isFirebaseInitCompleted, isFirebaseInitSuccess, isRemoteConfigReady;
        public bool IsFirebaseInitCompleted { get => isFirebaseInitCompleted; set => isFirebaseInitCompleted = value; }
        public bool IsFirebaseInitSuccess { get => isFirebaseInitSuccess; set => isFirebaseInitSuccess = value; }
        public bool isFirebaseRemoteConfigReadyUse { get => isRemoteConfigReady; set => isRemoteConfigReady = value; }

        public float lastTimeShowInterstitial;
        public string KeyRemoteAds = "APIInfo";
        public bool bannerStart;
        /// <summary>Test switch read by the battle HUD; it acts only in developer mode (see <see cref="IsTestOn"/>).</summary>
        public bool isTest;
        public bool enableLog = true;
        public int fetchedLumarStatus;
        public bool isInit;
        public bool hideBanners;
        public bool isBannerOnScreen;

        /// <summary>The analytics and remote-configuration service.</summary>
        public AnalyticsConfigService firebase = new();

        /// <summary>Events sent to analytics through the facade, newest last (kept short).</summary>
        public readonly List<string> loggedEvents = new();

        public readonly struct userAttributes { }
        public readonly struct appAttributes { }

        /// <summary>The test switch in force: only a developer build (--dev) acts on it.</summary>
        public bool IsTestOn => isTest && World.Current.DeveloperMode;

        /// <summary>Where the networks show their advertisements.</summary>
        public AdScreen? Screen { get; private set; }

        protected override void Awake()
        {
            if (Ins == null || Ins.IsDestroyed)
            {
                Ins = this;
                SceneManager.DontDestroyOnLoad(SceneObject);
                Screen = AdScreen.Create(SceneObject);
                AdNetworks.Configure(() => Time.realtimeSinceStartup, () => Rand.Value, Screen);
            }
            else if (Ins != this)
            {
                SceneObject.Destroy(SceneObject);
            }
            Debug.WriteToConsole = enableLog;
        }

        protected override void Start()
        {
            if (Ins != this) return;
            adSettings ??= AdSettings.Packaged();
            adSettingsCurrent = adSettings;
            InitLumarRemoteConfig();
            Invoke(nameof(WaitTimeOutLumarRemote), RemoteTimeOut);
            InitFirebase();
            StartRoutine(DelayInitAPI());
        }

        protected override void OnFrame()
        {
            if (Ins == this) AdNetworks.UpdateAll();
        }

        // ---- remote settings at start ----

        /// <summary>Tests: the start-up fetch of the remote settings, done once its answer is posted; and the analytics service's start-up.</summary>
        internal Task StartupFetch { get; private set; } = Task.CompletedTask;
        internal Task FirebaseStartup { get; private set; } = Task.CompletedTask;

        void InitLumarRemoteConfig() =>
            StartupFetch = RemoteConfigClient.Instance.Fetch(fetch =>
            {
                // Only an answer completes the fetch; silence leaves it to the time-out.
                if (fetch.Status == RemoteConfigFetchStatus.Success && !IsDestroyed) ApplyRemoteSettings();
            });

        void WaitTimeOutLumarRemote()
        {
            Debug.Log("Remote settings: no answer in " + RemoteTimeOut + " s");
            if (fetchedLumarStatus == 0) fetchedLumarStatus = 1;
        }

        void ApplyRemoteSettings()
        {
            // The record as a JSON object, or as a text holding one.
            string json = RemoteConfigClient.Instance.GetString(KeyRemoteAds, "{}");
            if (!string.IsNullOrEmpty(json))
            {
                try { adSettingsCurrent = JsonRecord.FromJson<AdSettings>(json) ?? adSettings!; }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    adSettingsCurrent = adSettings!;
                    Debug.LogError("json error format=" + json);
                }
            }
            if (adSettingsCurrent?.advertiserSettings == null || adSettingsCurrent.advertiserSettings.Count == 0) adSettingsCurrent = adSettings!;
            CancelInvoke(nameof(WaitTimeOutLumarRemote));
            fetchedLumarStatus = 2;
            Debug.Log("load=" + json);
            Initialize();
        }

        void InitFirebase()
        {
            var service = firebase;
            var packaged = JsonRecord.ToJson(adSettings!);
            FirebaseStartup = Task.Run(async () =>
            {
                bool available;
                try { available = await service.CheckDependenciesAsync().ConfigureAwait(false); }
                catch (InvalidOperationException) { available = false; }
                if (available) InitDefault(service, packaged);
                IsFirebaseInitCompleted = true;
                IsFirebaseInitSuccess = available;
                if (available) await FetchData(service).ConfigureAwait(false);
            });
        }

        void InitDefault(AnalyticsConfigService service, string packagedJson) =>
            service.SetDefaults(new Dictionary<string, string> { [KeyRemoteAds] = JsonSerializer.Serialize(packagedJson) });

        async Task FetchData(AnalyticsConfigService service)
        {
            await service.FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
            if (service.LastFetchStatus == LastFetchStatus.Success && service.ActivateFetched()) isFirebaseRemoteConfigReadyUse = true;
        }

        /// <summary>
        /// Waits for the remote settings: an answer, or the time-out and the analytics service's start. Mended: the
        /// 10 s limit counts from the facade's start, not the application's, so a slow start-up cannot end the wait
        /// before the 4 s time-out and leave the run without advertising.
        /// </summary>
        IEnumerator DelayInitAPI()
        {
            float started = Time.realtimeSinceStartup;
            yield return null;
            yield return null;
            while (true)
            {
                if (IsFirebaseInitCompleted && fetchedLumarStatus is 1 or 2) break;
                yield return new WaitForSeconds(0.1f);
                if (Time.realtimeSinceStartup - started > InitLimitSeconds) break;
                yield return null;
            }
            if (fetchedLumarStatus == 1) InitAPI();
        }

        void InitAPI()
        {
            string json = MyAPIExtention.CheckCorrect(firebase.GetString(KeyRemoteAds, ""));
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FirebaseRemote - key {0}\n{1}", KeyRemoteAds, json));
            if (string.IsNullOrEmpty(json)) adSettingsCurrent = adSettings!;
            else
            {
                try { adSettingsCurrent = JsonRecord.FromJson<AdSettings>(json) ?? adSettings!; }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    // Mended: a value that does not parse falls back to the packaged record instead of stopping start-up.
                    Debug.LogError("json error format=" + json);
                    adSettingsCurrent = adSettings!;
                }
            }
            Initialize();
        }

        /// <summary>Attaches the networks of the record in force, once.</summary>
        public void Initialize()
        {
            if (isInit) return;
            isInit = true;
            foreach (var entry in adSettingsCurrent.advertiserSettings)
            {
                if (!entry.useSDK) continue;
                var adapter = AddAdapter(entry.advertiser);
                allAdvertisers.Add(new Advertiser(adapter, entry.advertiser, entry.platformSettings ?? new()));
            }
            Debug.LogError("allAdvertisers=" + allAdvertisers.Count);
            foreach (var a in allAdvertisers)
            {
                try { a.advertiserScript.InitializeAds(a.platformSettings); }
                catch (NotImplementedException)
                {
                    // A placeholder network fails at once; it stays attached and is never chosen.
                    Debug.LogError(a.typeAds + " is not implemented");
                }
            }
            ApplySettings();
            lastTimeShowInterstitial = Time.time - adSettingsCurrent.lastTimeShowInterstitial;
            if (bannerStart) StartRoutine(IShowBanner());
        }

        ICustomAds AddAdapter(SupportedAdvertisers advertiser) => advertiser switch
        {
            SupportedAdvertisers.Admob => SceneObject.AddComponent<CustomAdmob>(),
            SupportedAdvertisers.Lumar => SceneObject.AddComponent<CustomLumar>(),
            SupportedAdvertisers.IronSource => SceneObject.AddComponent<CustomIronsource>(),
            SupportedAdvertisers.AppLovin => SceneObject.AddComponent<CustomAppLovin>(),
            SupportedAdvertisers.Facebook => SceneObject.AddComponent<CustomFacebook>(),
            SupportedAdvertisers.MoPub => SceneObject.AddComponent<CustomMoPub>(),
            _ => SceneObject.AddComponent<CustomAdColony>(),
        };

        void ApplySettings()
        {
            bannerAdvertisers = new List<Advertiser>(allAdvertisers);
            interstitialAdvertisers = new List<Advertiser>(allAdvertisers);
            rewardedAdvertisers = new List<Advertiser>(allAdvertisers);
        }

        IEnumerator IShowBanner()
        {
            yield return new WaitForSeconds(1f);
            ShowBanner(BannerPosition.Bot, BannerType.SmartBanner, SupportedAdvertisers.IronSource);
        }

        // ---- choosing a network ----

        public ICustomAds? UseOrder(List<Advertiser> list, SupportedAdTypes type)
        {
            foreach (var a in list)
            {
                var ads = a.advertiserScript;
                if (Answers(() => type switch
                    {
                        SupportedAdTypes.Rewarded => ads.IsRewardVideoAvailable(),
                        SupportedAdTypes.Interstitial => ads.IsInterstitialAvailable(),
                        SupportedAdTypes.Banner => ads.IsBannerAvailable() && !ads.BannerAlreadyUsed(),
                        _ => false,
                    }))
                    return ads;
            }
            return null;
        }

        /// <summary>A placeholder network's questions fail; it then counts as having nothing.</summary>
        static bool Answers(Func<bool> ask)
        {
            try { return ask(); }
            catch (NotImplementedException) { return false; }
        }

        static string TypeName(ICustomAds ads) => ads.GetType().FullName ?? ads.GetType().Name;

        public bool IsInterstitialAvailable() => UseOrder(interstitialAdvertisers, SupportedAdTypes.Interstitial) != null;
        public bool IsRewardVideoAvailable() => UseOrder(rewardedAdvertisers, SupportedAdTypes.Rewarded) != null;
        public bool IsBannerAvailable() => UseOrder(bannerAdvertisers, SupportedAdTypes.Banner) != null;

        // ---- interstitials and rewarded videos ----

        public bool CanShowAds() => Prefs.GetInt(REMOVE_ADS, 0) == 0;

        public bool CanShowFull() => Time.time - lastTimeShowInterstitial >= adSettingsCurrent.lastTimeShowInterstitial;

        public virtual void ShowInterstitial(Action? callback)
        {
            if (CanShowAds() && CanShowFull())
            {
                lastTimeShowInterstitial = Time.time;
                var ads = UseOrder(interstitialAdvertisers, SupportedAdTypes.Interstitial);
                if (ads != null)
                {
                    Debug.Log("ShowInterstitial=" + TypeName(ads));
                    ads.ShowInterstitial(callback);
                    LogEvent("show_full_" + TypeName(ads));
                }
                else
                {
                    Debug.Log("no ads show full");
                    callback?.Invoke();
                }
            }
            else callback?.Invoke();
        }

        /// <summary>
        /// Shows a rewarded video from the first network that has one. Mended: with none ready the callback runs at
        /// once with false ("not watched") instead of never, so a caller waiting on it is never left hanging.
        /// </summary>
        public virtual void ShowRewardedVideo(Action<bool>? callback)
        {
            var ads = UseOrder(rewardedAdvertisers, SupportedAdTypes.Rewarded);
            if (ads == null)
            {
                callback?.Invoke(false);
                return;
            }
            Debug.Log("Rewarded video loaded from " + TypeName(ads));
            ads.ShowRewardVideo(callback);
            LogEvent("show_video_" + TypeName(ads));
        }

        // ---- banners ----

        public void ShowBanner(BannerPosition position, BannerType type, SupportedAdvertisers preferred)
        {
            if (!CanShowAds()) return;
            foreach (var a in bannerAdvertisers) Quietly(a.advertiserScript.ResetBannerUsage);
            hideBanners = false;
            LoadBanner(position, type, true, preferred);
        }

        void LoadBanner(BannerPosition position, BannerType type, bool specific, SupportedAdvertisers advertiser = SupportedAdvertisers.Admob)
        {
            if (specific)
            {
                var named = bannerAdvertisers.FirstOrDefault(a => a.typeAds == advertiser);
                if (named != null)
                {
                    Debug.Log("Specific banner loaded from " + named);
                    RequestBanner(named.advertiserScript, position, type);
                    return;
                }
                Debug.Log(advertiser + " has no banner ads");
            }
            var ads = UseOrder(bannerAdvertisers, SupportedAdTypes.Banner);
            if (ads != null)
            {
                Debug.Log("Banner loaded from " + ads);
                RequestBanner(ads, position, type);
            }
            else
            {
                isBannerOnScreen = false;
                Debug.Log("No Banners Available");
            }
        }

        /// <summary>A placeholder network fails at once: it counts as a banner that did not load.</summary>
        void RequestBanner(ICustomAds ads, BannerPosition position, BannerType type)
        {
            try { ads.ShowBanner(position, type, BannerDisplayedResult); }
            catch (NotImplementedException) { BannerDisplayedResult(false, position, type); }
        }

        void BannerDisplayedResult(bool shown, BannerPosition position, BannerType type)
        {
            if (shown)
            {
                isBannerOnScreen = true;
                Debug.Log("Banner is on screen");
                return;
            }
            Debug.Log("Banner failed to load -> trying another advertiser");
            if (hideBanners)
            {
                Debug.Log("Stop Loading Banners");
                return;
            }
            LoadBanner(position, type, false);
        }

        public void HideBanner()
        {
            hideBanners = true;
            foreach (var a in allAdvertisers) Quietly(a.advertiserScript.HideBanner);
            isBannerOnScreen = false;
        }

        static void Quietly(Action act)
        {
            try { act(); }
            catch (NotImplementedException) { }
        }

        public void ShowBannerInGame() { }
        public void HideBannerInGame() { }

        // ---- remove ads ----

        public virtual void RemoveAds()
        {
            Prefs.SetInt(REMOVE_ADS, 1);
            HideBanner();
        }

        /// <summary>True once advertisements have been removed by a purchase.</summary>
        public bool adsRemoved => !CanShowAds();

        // ---- analytics and remote values ----

        public virtual void LogEvent(string name)
        {
            if (!IsFirebaseInitSuccess) return;
            firebase.LogEvent(name);
            Remember(name);
        }

        public void LogEvent(string name, string parameterName, string parameterValue)
        {
            if (!IsFirebaseInitSuccess) return;
            firebase.LogEvent(name, parameterName, parameterValue);
            Remember(name);
        }

        void Remember(string name)
        {
            loggedEvents.Add(name);
            if (loggedEvents.Count > 100) loggedEvents.RemoveAt(0);
        }

        /// <summary>
        /// The remote value of a key, carriage returns removed; the default before the remote values are ready.
        /// A key the service has no value for also gives the default (mended: it gave an empty text).
        /// </summary>
        public string GetStringRemoteConfig(string key, string defaultValue) =>
            isFirebaseRemoteConfigReadyUse && firebase.HasValue(key) ? MyAPIExtention.CheckCorrect(firebase.GetString(key, defaultValue)) : defaultValue;

        public long GetLongRemoteConfig(string key, long defaultValue) =>
            isFirebaseRemoteConfigReadyUse && firebase.HasValue(key) ? firebase.GetLong(key, defaultValue) : defaultValue;

        public bool GetBoolRemoteConfig(string key, bool defaultValue) =>
            isFirebaseRemoteConfigReadyUse && firebase.HasValue(key) ? firebase.GetBool(key, defaultValue) : defaultValue;

        public static bool IsAndroid() => true;
        public static bool IsIOS() => false;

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
    const string RewardedPlacement = "rewardedVideoZone";

    static MyAPI.Advertisements? Facade => MyAPI.Advertisements.Ins is { IsDestroyed: false } ins ? ins : null;

    public static bool IsReady(string placement)
    {
        var ins = Facade;
        if (ins == null) return false;
        if (interstitialPlacements.Contains(placement)) return ins.IsInterstitialAvailable();
        return placement == RewardedPlacement && ins.IsRewardVideoAvailable();
    }

    public static void ShowAd(string placement, Action<bool>? callback)
    {
        var ins = Facade;
        if (ins == null) return;
        if (interstitialPlacements.Contains(placement)) ins.ShowInterstitial(() => callback?.Invoke(true));
        else if (placement == RewardedPlacement) ins.ShowRewardedVideo(watched => callback?.Invoke(watched));
    }
}
