using Ironvale.Engine;

/// <summary>Developer test screen of the advertising facade: show and hide a banner, show an interstitial and a rewarded video.</summary>
public class TestAds : Component
{
    public BBUIButton? btnShowBanner, btnHideBanner, btnShowFull, btnShowVideo;
    /// <summary>[0] shown when a video was watched to the end, [1] when it was not.</summary>
    public SceneObject?[] completeVideo = new SceneObject?[2];
    public SceneObject? completeFull;

    static MyAPI.Advertisements? Ads => MyAPI.Advertisements.Ins is { IsDestroyed: false } ins ? ins : null;

    protected override void Start()
    {
        btnShowBanner?.OnPointerClickCallBack_Completed.AddListener(() =>
            Ads?.ShowBanner(MyAPI.BannerPosition.Bot, MyAPI.BannerType.SmartBanner, MyAPI.SupportedAdvertisers.IronSource));
        btnHideBanner?.OnPointerClickCallBack_Completed.AddListener(() => Ads?.HideBanner());
        btnShowFull?.OnPointerClickCallBack_Completed.AddListener(() =>
        {
            completeFull?.SetActive(false);
            Ads?.ShowInterstitial(() => { if (completeFull != null && !completeFull.IsDestroyed) completeFull.SetActive(true); });
        });
        btnShowVideo?.OnPointerClickCallBack_Completed.AddListener(() =>
        {
            foreach (var o in completeVideo) o?.SetActive(false);
            Ads?.ShowRewardedVideo(watched =>
            {
                var shown = completeVideo[watched ? 0 : 1];
                if (shown != null && !shown.IsDestroyed) shown.SetActive(true);
            });
        });
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) SceneManager.LoadScene("MainMenu");
    }
}
