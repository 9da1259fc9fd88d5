/*
 * Puts several ad networks behind the ICustomAds contract: initialise with platform settings, ask
 * what is available, then show an ad and hear back through a callback. The working adapters take
 * their ids from the first Android entry, create AdUnits, subscribe to their events and start the
 * network; those events then drive reloading and completion. A pending callback waits in a field,
 * which is emptied before the call so that it runs once and may itself ask for another ad.
 * InitializeAds has to come first, because the ids are empty and the units null until then.
 * Adapters differ in timing: some finish on the next frame, others directly inside the event. The
 * remaining classes are stubs that throw or report nothing available.
 */
using System.Collections;
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Services.Ads;

namespace MyAPI
{
    /// <summary>Shared by the adapters: the first Android entry of a network's list.</summary>
    static class AdapterSettings
    {
        /// <summary>
        /// A null list or one without an Android entry gives null, which the adapters treat like a
        /// disabled network.
        /// </summary>
        public static PlatformSettings? Android(List<PlatformSettings>? list) =>
            list?.FirstOrDefault(p => p.platform == SupportedPlatforms.Android);

        /// <summary>
        /// Any position other than Top ends up at the bottom.
        /// </summary>
        public static AdBannerPlace Place(BannerPosition position) => position == BannerPosition.Top ? AdBannerPlace.Top : AdBannerPlace.Bottom;

        /// <summary>Runs an action on the next frame (how two of the networks hand their events to the game).</summary>
        public static IEnumerator NextFrame(Action act)
        {
            yield return null;
            act();
        }
    }

    /// <summary>The network with interstitials, rewarded videos and banners, and a daily cap on clicks per format.</summary>
    public class CustomAdmob : Component, ICustomAds
    {
        /// <summary>
        /// The click counts live in Prefs under these keys and so outlast a run; changing a key
        /// starts its count again from zero.
        /// </summary>
        public const string KeyClickVideo = "AdmobCountClickVideo";
        public const string KeyClickInterstitial = "AdmobCountClickInterstitial";
        public const string KeyClickBanner = "AdmobCountClickBanner";
        public const string KeyResetClick = "ResetClickAds";

        public AdUnit? bannerView, interstitial, rewardBasedVideo;
        /// <summary>
        /// True from the request to show a video until its reward arrives. If it is still true when
        /// the video closes, the caller is told false.
        /// </summary>
        public bool triggerRewarded;
        /// <summary>
        /// Pending callbacks, one per format. A new show request replaces the one before it.
        /// </summary>
        Action? OnInterstitialClosed;
        Action<bool>? OnRewardComplete;
        public string appId = "", rewardedVideoId = "", interstitialId = "", bannerId = "";
        /// <summary>
        /// Set when an ad opens. Leaving the app counts as a click only while the matching flag is
        /// true.
        /// </summary>
        public bool isOpeningVideo, isAdFullOpening, isOpeningBanner;
        /// <summary>
        /// Clicks allowed per day and format. With 3, counts 0 to 2 still permit a request and 3
        /// refuses it.
        /// </summary>
        public int maxClickBanner = 3, maxClickFull = 3, maxClickVideo = 3;
        Action<bool, BannerPosition, BannerType>? DisplayResult;
        public BannerPosition position;
        public BannerType bannerType;
        /// <summary>
        /// bannerLoaded tells HideBanner whether to hide the unit or abandon its load. forceReload
        /// makes ShowBanner build a new unit even for the same place and type. bannerUsed records
        /// that a banner was asked for since the last reset.
        /// </summary>
        public bool bannerLoaded, forceReload, bannerUsed;
        public int maxRetryCount = 1;
        public int currentRetryRewardedVideo;

        SimulatedAdNetwork Sdk => AdNetworks.Get(AdNetworks.Admob);

        public int countClickVideo { get => Prefs.GetInt(KeyClickVideo, 0); set => Prefs.SetInt(KeyClickVideo, value); }
        public int countClickInterstitial { get => Prefs.GetInt(KeyClickInterstitial, 0); set => Prefs.SetInt(KeyClickInterstitial, value); }
        public int countClickBanner { get => Prefs.GetInt(KeyClickBanner, 0); set => Prefs.SetInt(KeyClickBanner, value); }

        /// <summary>Today in the one date form the counters are kept by.</summary>
        public static string Today() => DeviceClock.Now().ToString("d", CultureInfo.InvariantCulture);

        public void CheckResetClick()
        {
            string today = Today();
            // The default is no date, so the first run also takes the reset path and stores today.
            // The test is for equality, so a clock moved backwards resets the counts as well.
            if (Prefs.GetString(KeyResetClick, "aaa") == today) return;
            countClickVideo = 0;
            countClickInterstitial = 0;
            countClickBanner = 0;
            Prefs.SetString(KeyResetClick, today);
            Prefs.Save();
        }

        public bool CanRequestVideo() => countClickVideo < maxClickVideo;
        public bool CanRequestInterstitial() => countClickInterstitial < maxClickFull;
        public bool CanRequestBanner() => countClickBanner < maxClickBanner;

        /// <summary>
        /// Saves at once, since a click takes the player out of the app and the process may not
        /// come back.
        /// </summary>
        void Count(string key)
        {
            Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
            Prefs.Save();
        }

        public void InitializeAds(List<PlatformSettings> platformSettings)
        {
            // Has to run before any request, because the requests compare the stored counts with
            // the caps.
            CheckResetClick();
            var android = AdapterSettings.Android(platformSettings);
            // Leaving here keeps the ids empty and the units null, so the availability checks for
            // videos and interstitials say no and ShowBanner reports failure.
            if (android == null || !android.enabled) return;
            interstitialId = android.idInterstitial;
            bannerId = android.idBanner;
            rewardedVideoId = android.idRewarded;
            if (!string.IsNullOrEmpty(rewardedVideoId))
            {
                // The rewarded unit is created once and loaded again after use, unlike
                // interstitials, which get a new unit per load. Its handlers are attached before
                // the network starts, so no event of the first load is missed.
                rewardBasedVideo = Sdk.CreateUnit(AdFormat.Rewarded, rewardedVideoId);
                rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
                rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
                rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
                rewardBasedVideo.LeftApplication += HandleRewardBasedVideoLeftApplication;
                rewardBasedVideo.Opened += () => isOpeningVideo = true;
            }
            // The first loads wait for the network's start callback. An empty id skips its format.
            Sdk.Start(appId, () =>
            {
                if (!string.IsNullOrEmpty(rewardedVideoId)) RequestRewardBasedVideo();
                if (!string.IsNullOrEmpty(interstitialId)) RequestInterstitial();
            });
        }

        void RequestRewardBasedVideo()
        {
            // At the cap no further video is loaded, though one already loaded can still be shown.
            if (countClickVideo >= maxClickVideo || rewardBasedVideo == null) return;
            if (rewardBasedVideo.IsLoaded) Debug.Log("video has loaded");
            else rewardBasedVideo.Load();
        }

        /// <summary>
        /// Keeps an interstitial that is already loaded; otherwise it destroys the old unit and
        /// subscribes afresh on a new one. Called after the network starts and again after each
        /// close.
        /// </summary>
        void RequestInterstitial()
        {
            if (countClickInterstitial >= maxClickFull) return;
            if (interstitial != null && interstitial.IsLoaded) return;
            interstitial?.Destroy();
            interstitial = Sdk.CreateUnit(AdFormat.Interstitial, interstitialId);
            interstitial.Closed += HandleInterstitialClosed;
            // The flag is raised by Opened and lowered by the close handler, so only departures
            // while the ad is on screen count.
            interstitial.LeftApplication += () => { if (isAdFullOpening) Count(KeyClickInterstitial); };
            interstitial.Opened += () => isAdFullOpening = true;
            interstitial.Load();
        }

        public bool IsInterstitialAvailable() => interstitial != null && interstitial.IsLoaded;
        public bool IsRewardVideoAvailable() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded;
        public bool IsBannerAvailable() => true;

        /// <summary>
        /// The callback runs whether or not an ad was shown: after the close if one was loaded,
        /// otherwise on the next frame. Callers can therefore continue their flow from it in both
        /// cases.
        /// </summary>
        public void ShowInterstitial(Action? InterstitialClosed)
        {
            OnInterstitialClosed = InterstitialClosed;
            if (interstitial != null && interstitial.IsLoaded) interstitial.Show();
            else StartRoutine(AdapterSettings.NextFrame(CompleteMethodInterstitial));
        }

        void HandleInterstitialClosed()
        {
            isAdFullOpening = false;
            // Starts the next load before the caller hears of the close, so a new ad is on its way
            // as early as possible.
            RequestInterstitial();
            StartRoutine(AdapterSettings.NextFrame(CompleteMethodInterstitial));
        }

        void CompleteMethodInterstitial()
        {
            var done = OnInterstitialClosed;
            // Cleared before the call: if the callback shows another interstitial, the callback
            // stored by that request must survive.
            OnInterstitialClosed = null;
            done?.Invoke();
        }

        public void ShowRewardVideo(Action<bool>? CompleteMethod)
        {
            OnRewardComplete = CompleteMethod;
            // Raised before Show, because the reward and close handlers rely on it.
            triggerRewarded = true;
            if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded) rewardBasedVideo.Show();
        }

        /// <summary>
        /// Lowers triggerRewarded so that the close event that follows doesn't also report false.
        /// It also ends the click window, so leaving the app after the reward isn't counted.
        /// </summary>
        void HandleRewardBasedVideoRewarded()
        {
            isOpeningVideo = false;
            triggerRewarded = false;
            RequestRewardBasedVideo();
            CompleteMethodRewardedVideo(true);
        }

        /// <summary>
        /// Covers a video closed without a reward: triggerRewarded is still true, so the caller
        /// gets false. After a reward this only asks for the next video.
        /// </summary>
        void HandleRewardBasedVideoClosed()
        {
            isOpeningVideo = false;
            RequestRewardBasedVideo();
            if (triggerRewarded) CompleteMethodRewardedVideo(false);
        }

        void HandleRewardBasedVideoFailedToLoad(string message)
        {
            // With maxRetryCount at 1, the first failed load is tried again at once and a second
            // one is left alone.
            if (currentRetryRewardedVideo < maxRetryCount)
            {
                currentRetryRewardedVideo++;
                RequestRewardBasedVideo();
            }
        }

        void HandleRewardBasedVideoLeftApplication()
        {
            if (isOpeningVideo) Count(KeyClickVideo);
        }

        /// <summary>
        /// The callback is read when the next frame comes, not when this is called. If two
        /// completions are queued, the first takes the callback and the second finds null.
        /// </summary>
        void CompleteMethodRewardedVideo(bool value) => StartRoutine(AdapterSettings.NextFrame(() =>
        {
            var done = OnRewardComplete;
            OnRewardComplete = null;
            done?.Invoke(value);
        }));

        /// <summary>
        /// Answers through DisplayResult: at once with false when there is no banner id, at once
        /// with true when the existing banner fits, and otherwise when the load succeeds or fails.
        /// </summary>
        public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType>? DisplayResult)
        {
            this.DisplayResult = DisplayResult;
            bannerLoaded = false;
            bannerUsed = true;
            if (string.IsNullOrEmpty(bannerId))
            {
                Debug.Log("Admob not support Banner");
                Report(false, position, bannerType);
                return;
            }
            // Reuse needs a live banner at the same position and of the same type, with no forced
            // reload pending; a banner hidden earlier simply reappears.
            if (bannerView?.Banner != null && this.position == position && this.bannerType == bannerType && !forceReload)
            {
                Debug.Log("Admob Show banner");
                bannerLoaded = true;
                bannerView.ShowBanner();
                Report(true, position, bannerType);
                return;
            }
            RequestBanner(position, bannerType);
        }

        /// <summary>
        /// Answers a request at most once. Later load events of the same banner find the field
        /// empty and report nothing.
        /// </summary>
        void Report(bool shown, BannerPosition position, BannerType type)
        {
            var report = DisplayResult;
            DisplayResult = null;
            report?.Invoke(shown, position, type);
        }

        void RequestBanner(BannerPosition position, BannerType bannerType)
        {
            if (string.IsNullOrEmpty(bannerId))
            {
                Debug.Log("Admob not support Banner");
                Report(false, position, bannerType);
                return;
            }
            Debug.Log("Admob  Start Loading Banner");
            // Only one banner unit is kept, so the old one goes before its replacement is made.
            bannerView?.Destroy();
            this.position = position;
            this.bannerType = bannerType;
            // The handlers below capture this local, not the field, so they keep referring to
            // their own unit after the field has moved on.
            var banner = Sdk.CreateUnit(AdFormat.Banner, bannerId);
            bannerView = banner;
            banner.Loaded += () =>
            {
                Debug.Log("Admob Banner Loaded");
                bannerLoaded = true;
                Report(true, position, bannerType);
            };
            banner.FailedToLoad += message =>
            {
                Debug.Log("Admob Banner Failed To Load " + message);
                banner.Destroy();
                // Clears the field only if it still holds this unit; a late failure of a replaced
                // banner must not drop the newer one.
                if (bannerView == banner) bannerView = null;
                bannerLoaded = false;
                Report(false, position, bannerType);
            };
            banner.Opened += () => isOpeningBanner = true;
            banner.LeftApplication += () =>
            {
                // A click counts once the banner has opened. The click that reaches the cap also
                // hides the banner: with a cap of 3, that is the third.
                if (!isOpeningBanner) return;
                Count(KeyClickBanner);
                if (countClickBanner >= maxClickBanner) HideBanner();
            };
            // Types other than the two named here become adaptive.
            var size = bannerType switch { BannerType.Banner => AdBannerSize.Standard, BannerType.SmartBanner => AdBannerSize.Smart, _ => AdBannerSize.Adaptive };
            banner.LoadBanner(size, AdapterSettings.Place(position));
        }

        /// <summary>
        /// A loaded banner is only hidden and its unit kept, so the same request can show it again
        /// without a load. One still loading is reported as not shown, then destroyed, and the next
        /// request is forced to load anew.
        /// </summary>
        public void HideBanner()
        {
            Debug.Log("Admob Hide banner");
            if (bannerView == null) return;
            if (bannerLoaded)
            {
                bannerView.HideBanner();
                forceReload = false;
            }
            else
            {
                // Reported before the unit goes, so the waiting caller gets an answer although no
                // load event will follow.
                Report(false, position, bannerType);
                bannerView.Destroy();
                bannerView = null;
                forceReload = true;
            }
        }

        public void ResetBannerUsage() => bannerUsed = false;
        public bool BannerAlreadyUsed() => bannerUsed;
    }

    /// <summary>The mediation network: interstitials, rewarded videos and banners; its callbacks run from its events directly.</summary>
    public class CustomIronsource : Component, ICustomAds
    {
        public bool debug = true;
        public bool initialized;
        public string appKey = "", bannerAdUnit = "", interstitialAdUnit = "", rewardedVideoAdUnit = "";
        public bool bannerUsed;
        Action<bool, BannerPosition, BannerType>? DisplayResult;
        public BannerPosition position;
        public BannerType bannerType;
        Action? OnInterstitialClosed;
        public int currentRetryInterstitial;
        Action<bool>? OnCompleteMethod;
        /// <summary>
        /// Set by the reward event and read at close, which is where this adapter tells the caller
        /// the result.
        /// </summary>
        public bool rewardedWatched;
        /// <summary>
        /// While true, IsInterstitialAvailable says no even if a unit is loaded. An interstitial
        /// that opens, or the ResetShowFail timer, clears it.
        /// </summary>
        public bool isShowFailInterstitial;
        public const float reloadTime = 30f;
        public const int maxRetryCount = 1;
        /// <summary>
        /// Seconds from the latest ShowInterstitial call until the block after a failed show is
        /// lifted.
        /// </summary>
        const float ShowFailBlockSeconds = 200f;

        AdUnit? banner, interstitial, rewarded;

        SimulatedAdNetwork Sdk => AdNetworks.Get(AdNetworks.IronSource);

        void Log(string text)
        {
            if (debug) Debug.Log(SceneObject.Name + text);
        }

        public void InitializeAds(List<PlatformSettings> platformSettings)
        {
            // Only the first call has an effect, even if that call found the network disabled, as
            // the flag is set before the settings are read.
            if (initialized) return;
            initialized = true;
            var android = AdapterSettings.Android(platformSettings);
            if (android == null || !android.enabled) return;
            appKey = android.appId;
            bannerAdUnit = android.idBanner;
            interstitialAdUnit = android.idInterstitial;
            rewardedVideoAdUnit = android.idRewarded;
            // Start is called once per configured format, so any one of the three ids is enough to
            // start the network.
            if (!string.IsNullOrEmpty(bannerAdUnit)) Sdk.Start(appKey);
            if (!string.IsNullOrEmpty(interstitialAdUnit))
            {
                interstitial = Sdk.CreateUnit(AdFormat.Interstitial, interstitialAdUnit);
                interstitial.Loaded += () => Log(" InterstitialAdReadyEvent");
                interstitial.FailedToLoad += InterstitialAdLoadFailedEvent;
                // Opening is taken as proof that the show worked, which clears the failure block
                // and the retry count.
                interstitial.Opened += () => { Log(" InterstitialAdOpenedEvent"); InterstitialAdShowSucceededEvent(); };
                interstitial.LeftApplication += () => Log(" InterstitialAdClickedEvent");
                // Finished is used only for the failed result; a normal end is handled by Closed.
                interstitial.Finished += result => { if (result == AdShowResult.Failed) InterstitialAdShowFailedEvent("no interstitial loaded"); };
                interstitial.Closed += InterstitialAdClosedEvent;
                // LoadInterstitial is passed as the start callback, so the first load waits until
                // the network is up.
                Sdk.Start(appKey, LoadInterstitial);
            }
            if (!string.IsNullOrEmpty(rewardedVideoAdUnit))
            {
                rewarded = Sdk.CreateUnit(AdFormat.Rewarded, rewardedVideoAdUnit);
                // The rewarded unit loads itself, so unlike the interstitial it has no load or
                // retry code here.
                rewarded.AutoLoad = true;
                rewarded.Loaded += () => Log(" RewardedVideoAvailabilityChangedEvent True");
                rewarded.FailedToLoad += _ => Log(" RewardedVideoAvailabilityChangedEvent False");
                rewarded.Opened += () => { Log(" RewardedVideoAdOpenedEvent"); Log(" RewardedVideoAdStartedEvent"); };
                rewarded.Rewarded += () => { Log(" RewardedVideoAdEndedEvent"); Log(" RewardedVideoAdRewardedEvent " + rewardedVideoAdUnit); rewardedWatched = true; };
                rewarded.Finished += result => { if (result == AdShowResult.Failed) RewardedVideoAdShowFailedEvent("no video available"); };
                rewarded.Closed += RewardedVideoAdClosedEvent;
                Sdk.Start(appKey);
            }
        }

        /// <summary>
        /// Also scheduled by name through Invoke after a failure, so it must stay a method without
        /// parameters.
        /// </summary>
        public void LoadInterstitial()
        {
            Log(" Start Loading Interstitial");
            interstitial?.Load();
        }

        void InterstitialAdLoadFailedEvent(string error)
        {
            Log(" Interstitial Failed To Load " + error);
            // Allows one delayed retry, 30 s later, until an interstitial opens and sets the count
            // back to 0. A second failure in a row schedules nothing.
            if (currentRetryInterstitial <= 0)
            {
                currentRetryInterstitial++;
                Log(" RETRY " + currentRetryInterstitial);
                Invoke(nameof(LoadInterstitial), reloadTime);
            }
        }

        void InterstitialAdShowSucceededEvent()
        {
            Log(" Interstitial Showed");
            isShowFailInterstitial = false;
            currentRetryInterstitial = 0;
        }

        /// <summary>
        /// Lets the caller carry on although no ad appeared, then logs the event and tries a new
        /// load in 30 s. The block is set before the callback runs, so availability already reads
        /// false inside it.
        /// </summary>
        void InterstitialAdShowFailedEvent(string error)
        {
            Debug.LogError(SceneObject.Name + " Interstitial Failed To Show " + error);
            isShowFailInterstitial = true;
            var done = OnInterstitialClosed;
            OnInterstitialClosed = null;
            done?.Invoke();
            Advertisements.Ins?.LogEvent("interstitial_show_fail");
            Invoke(nameof(LoadInterstitial), reloadTime);
        }

        void InterstitialAdClosedEvent()
        {
            // The next load begins before the callback, which may run for long or change scene.
            LoadInterstitial();
            var done = OnInterstitialClosed;
            OnInterstitialClosed = null;
            done?.Invoke();
        }

        public void ResetShowFail() => isShowFailInterstitial = false;

        public bool IsInterstitialAvailable() => !isShowFailInterstitial && interstitial != null && interstitial.IsLoaded;

        /// <summary>
        /// With no ad available the callback runs immediately, inside this call, so callers must be
        /// ready for it before the method returns.
        /// </summary>
        public void ShowInterstitial(Action? InterstitialClosed)
        {
            if (IsInterstitialAvailable())
            {
                // Stored only when an ad will be shown, so the close and failure handlers find the
                // right callback.
                OnInterstitialClosed = InterstitialClosed;
                Debug.LogError("show full iron");
                interstitial!.Show();
            }
            else InterstitialClosed?.Invoke();
            // Each call restarts the 200 s timer, whether or not an ad was shown: calls at 0 s and
            // 100 s lift the block at 300 s.
            CancelInvoke(nameof(ResetShowFail));
            Invoke(nameof(ResetShowFail), ShowFailBlockSeconds);
        }

        public bool IsRewardVideoAvailable() => rewarded != null && rewarded.IsLoaded;

        /// <summary>
        /// Needs a loaded video; without one the callback is neither stored nor called, so check
        /// IsRewardVideoAvailable first.
        /// </summary>
        public void ShowRewardVideo(Action<bool>? CompleteMethod)
        {
            if (!IsRewardVideoAvailable()) return;
            OnCompleteMethod = CompleteMethod;
            rewarded!.Show();
        }

        void RewardedVideoAdClosedEvent()
        {
            Log(" RewardedVideoAdClosedEvent");
            var done = OnCompleteMethod;
            OnCompleteMethod = null;
            // Copied and cleared before the callback, so that a video started from inside it
            // begins as not watched.
            bool watched = rewardedWatched;
            rewardedWatched = false;
            done?.Invoke(watched);
        }

        /// <summary>
        /// A video that failed to show is reported as not watched, just like one closed early.
        /// </summary>
        void RewardedVideoAdShowFailedEvent(string error)
        {
            Log(" RewardedVideoAdShowFailedEvent " + error);
            var done = OnCompleteMethod;
            OnCompleteMethod = null;
            done?.Invoke(false);
        }

        public bool IsBannerAvailable() => true;

        public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType>? DisplayResult)
        {
            this.DisplayResult = DisplayResult;
            bannerUsed = true;
            // Stored before loading because Report hands these two fields back to the caller.
            this.position = position;
            this.bannerType = bannerType;
            // Every request makes a new unit, even for the same place and type, so the previous
            // one is destroyed first.
            banner?.Destroy();
            var unit = Sdk.CreateUnit(AdFormat.Banner, bannerAdUnit);
            banner = unit;
            unit.Loaded += () => { Log(" BannerAdLoadedEvent"); Report(true); };
            unit.FailedToLoad += error => { Log(" BannerAdLoadFailedEvent " + error); Report(false); };
            unit.Opened += () => { Log(" BannerAdClickedEvent"); Log(" BannerAdScreenPresentedEvent"); };
            unit.LeftApplication += () => Log(" BannerAdLeftApplicationEvent");
            // Only Banner gets the standard size; the other types are shown as smart banners.
            unit.LoadBanner(bannerType == BannerType.Banner ? AdBannerSize.Standard : AdBannerSize.Smart, AdapterSettings.Place(position));
        }

        /// <summary>
        /// Same once-only rule as in CustomAdmob: the field is emptied first, so later load events
        /// of the banner go unanswered.
        /// </summary>
        void Report(bool shown)
        {
            var report = DisplayResult;
            DisplayResult = null;
            report?.Invoke(shown, position, bannerType);
        }

        public void HideBanner()
        {
            // The unit is destroyed, not just hidden, so showing a banner again means a new load.
            banner?.Destroy();
            banner = null;
        }

        public void ResetBannerUsage() => bannerUsed = false;
        public bool BannerAlreadyUsed() => bannerUsed;
    }

    /// <summary>A network not built in: every operation fails with a not-implemented error.</summary>
    public abstract class NotImplementedAds : Component, ICustomAds
    {
        /// <summary>
        /// Even the availability checks throw, so an adapter of this kind must not be put among
        /// networks that get polled.
        /// </summary>
        public void InitializeAds(List<PlatformSettings> platformSettings) => throw new NotImplementedException();
        public bool IsRewardVideoAvailable() => throw new NotImplementedException();
        public void ShowRewardVideo(Action<bool>? CompleteMethod) => throw new NotImplementedException();
        public bool IsInterstitialAvailable() => throw new NotImplementedException();
        public void ShowInterstitial(Action? InterstitialClosed) => throw new NotImplementedException();
        public bool IsBannerAvailable() => throw new NotImplementedException();
        public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType>? DisplayResult) => throw new NotImplementedException();
        public void HideBanner() => throw new NotImplementedException();
        public void ResetBannerUsage() => throw new NotImplementedException();
        public bool BannerAlreadyUsed() => throw new NotImplementedException();
    }

    public class CustomAppLovin : NotImplementedAds
    {
        /// <summary>
        /// An overload beside the inherited three-argument method, which it neither overrides nor
        /// hides.
        /// </summary>
        public void ShowBanner(BannerPosition position, BannerType bannerType) => throw new NotImplementedException();
    }

    public class CustomMoPub : NotImplementedAds { }

    public class CustomAdColony : NotImplementedAds { }

    /// <summary>
    /// An inert adapter: it can be initialised and polled without error, but it never offers an ad
    /// and never runs a callback.
    /// </summary>
    public class CustomFacebook : Component, ICustomAds
    {
        public void InitializeAds(List<PlatformSettings> platformSettings) { }
        public bool IsRewardVideoAvailable() => false;
        public void ShowRewardVideo(Action<bool>? CompleteMethod) { }
        public bool IsInterstitialAvailable() => false;
        public void ShowInterstitial(Action? InterstitialClosed) { }
        /// <summary>
        /// With this second overload, a literal null argument is ambiguous on this type and needs a
        /// cast.
        /// </summary>
        public void ShowInterstitial(Action<string>? InterstitialClosed) { }
        public bool IsBannerAvailable() => false;
        public void ShowBanner(BannerPosition position, BannerType bannerType, Action<bool, BannerPosition, BannerType>? DisplayResult) { }
        public void HideBanner() { }
        public void ResetBannerUsage() { }
        public bool BannerAlreadyUsed() => false;
    }
}

/// <summary>The network of the engine's maker: interstitials and rewarded videos by placement, no banners.</summary>
public class CustomLumar : Component, MyAPI.ICustomAds
{
    Action<bool>? OnCompleteMethod;
    Action? OnInterstitialClosed;
    public string lumarAdsId = "", bannerPlacement = "", videoAdPlacement = "", rewardedVideoAdPlacement = "";
    public bool debug;
    public bool bannerUsed;
    public MyAPI.BannerPosition position;
    public MyAPI.BannerType bannerType;

    AdUnit? video, rewardedVideo;

    /// <summary>
    /// Looked up on each use, so the adapter keeps no network object of its own.
    /// </summary>
    SimulatedAdNetwork Sdk => AdNetworks.Get(AdNetworks.Lumar);

    void Log(string text)
    {
        if (debug) Debug.Log(this + text);
    }

    public void InitializeAds(List<MyAPI.PlatformSettings> platformSettings)
    {
        var android = MyAPI.AdapterSettings.Android(platformSettings);
        // Leaving here keeps both units null, which the availability checks read as nothing to
        // show.
        if (android == null || !android.enabled) return;
        lumarAdsId = android.appId;
        bannerPlacement = android.idBanner;
        videoAdPlacement = android.idInterstitial;
        rewardedVideoAdPlacement = android.idRewarded;
        Log(" Initialization Started");
        Log(" App ID: " + lumarAdsId);
        Log(" Banner placement ID: " + bannerPlacement);
        Log(" Interstitial Placement ID: " + videoAdPlacement);
        Log(" Rewarded Video Placement ID: " + rewardedVideoAdPlacement);
        // Placements load themselves once the network has started, again after every show and after a failure.
        if (!string.IsNullOrEmpty(videoAdPlacement)) video = Placement(AdFormat.Interstitial, videoAdPlacement);
        // Units are created and subscribed before the network starts, so their first load events
        // reach the handlers.
        if (!string.IsNullOrEmpty(rewardedVideoAdPlacement)) rewardedVideo = Placement(AdFormat.Rewarded, rewardedVideoAdPlacement);
        Sdk.Start(lumarAdsId);
    }

    /// <summary>
    /// Shared set-up for both formats. The lambdas capture the placement id, which is how a
    /// finished show is later matched to its format.
    /// </summary>
    AdUnit Placement(AdFormat format, string placement)
    {
        var unit = Sdk.CreateUnit(format, placement);
        unit.AutoLoad = true;
        unit.Loaded += () => Log(" OnUnityAdsReady " + placement);
        unit.FailedToLoad += message => Log(" OnUnityAdsDidError " + message);
        unit.Opened += () => Log(" OnUnityAdsDidStart " + placement);
        unit.Finished += result => OnUnityAdsDidFinish(placement, result);
        return unit;
    }

    void OnUnityAdsDidFinish(string placement, AdShowResult result)
    {
        // Matches by id, with the interstitial tested first; the two ids must differ for a
        // rewarded video to reach its own branch.
        if (placement == videoAdPlacement)
            StartRoutine(MyAPI.AdapterSettings.NextFrame(() =>
            {
                var done = OnInterstitialClosed;
                OnInterstitialClosed = null;
                done?.Invoke();
            }));
        else if (placement == rewardedVideoAdPlacement)
            StartRoutine(MyAPI.AdapterSettings.NextFrame(() =>
            {
                var done = OnCompleteMethod;
                OnCompleteMethod = null;
                // Only a video watched to the end earns true; any other result, a failure
                // included, gives false.
                done?.Invoke(result == AdShowResult.Finished);
            }));
    }

    public bool IsInterstitialAvailable() => video != null && video.IsLoaded;

    /// <summary>
    /// Runs the callback directly when nothing is loaded, but one frame after the end when an ad
    /// was shown.
    /// </summary>
    public void ShowInterstitial(Action? InterstitialClosed)
    {
        if (IsInterstitialAvailable())
        {
            OnInterstitialClosed = InterstitialClosed;
            video!.Show();
        }
        else InterstitialClosed?.Invoke();
    }

    public bool IsRewardVideoAvailable() => rewardedVideo != null && rewardedVideo.IsLoaded;

    /// <summary>
    /// Without a loaded video this does nothing and the callback is never called, so the caller has
    /// to check availability first.
    /// </summary>
    public void ShowRewardVideo(Action<bool>? CompleteMethod)
    {
        if (!IsRewardVideoAvailable()) return;
        OnCompleteMethod = CompleteMethod;
        rewardedVideo!.Show();
    }

    /// <summary>
    /// Always false, which lets a caller pass over this network for banners before asking
    /// ShowBanner.
    /// </summary>
    public bool IsBannerAvailable() => false;

    /// <summary>The network has no banners: a request is never answered.</summary>
    public void ShowBanner(MyAPI.BannerPosition position, MyAPI.BannerType bannerType, Action<bool, MyAPI.BannerPosition, MyAPI.BannerType>? DisplayResult) { }

    /// <summary>
    /// No banner unit exists to hide, so the call only leaves a trace when debug is on.
    /// </summary>
    public void HideBanner() => Log(" Hide Banner");

    public void ResetBannerUsage() => bannerUsed = false;
    public bool BannerAlreadyUsed() => bannerUsed;
}
