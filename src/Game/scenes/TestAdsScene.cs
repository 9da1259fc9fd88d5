/*
 * Builds a developer-only screen for trying advertisements by hand. Register hands Build to
 * SceneManager under the scene's name; Build checks developer mode, sets up the camera, the
 * advertising facade and the canvas, then fills one TestAds component with four buttons and three
 * result labels. The buttons get no callback here, so what a click does is left to TestAds.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Developer scene "TestAds": the advertising facade's test screen (with --dev only).</summary>
public static class TestAdsScene
{
    public const string Name = "TestAds";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        // Checked before anything is created, so without developer mode the scene gets nothing but
        // the logged error.
        if (!World.Current.DeveloperMode)
        {
            Debug.LogError(Name + " is a developer scene: run with --dev");
            return;
        }
        FrontendScenes.MenuCamera();
        LoadingScene.AdvertisingFacade();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        Ui.Backdrop(canvas, Color.Hex("#2a3d5e"), Color.Hex("#0c111b"));
        FrontendScenes.Landscape(canvas);
        Ui.Label(canvas, "Title", "ADVERTISING TEST", 90, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(1400, 120), new Vector2(0, -120), TextAnchor.MiddleCenter, true);

        var test = canvas.AddComponent<TestAds>();
        var size = new Vector2(520, 110);
        test.btnShowBanner = Ui.Button(canvas, "ShowBanner", "Show banner", Ui.Center, size, new Vector2(-300, 150), Ui.Blue, null, 44);
        test.btnHideBanner = Ui.Button(canvas, "HideBanner", "Hide banner", Ui.Center, size, new Vector2(300, 150), Ui.BlueDark, null, 44);
        test.btnShowFull = Ui.Button(canvas, "ShowFull", "Show interstitial", Ui.Center, size, new Vector2(-300, -20), Color.Hex("#8a6432"), null, 44);
        test.btnShowVideo = Ui.Button(canvas, "ShowVideo", "Show rewarded video", Ui.Center, size, new Vector2(300, -20), Color.Hex("#3f5e4a"), null, 44);

        test.completeFull = Ui.Label(canvas, "CompleteFull", "Interstitial closed", 48, Ui.Gold, Ui.Center, new Vector2(700, 70), new Vector2(-300, -150), TextAnchor.MiddleCenter, true).SceneObject;
        // The two video results share one spot and are told apart by index: 0 for watched, 1 for
        // not watched.
        test.completeVideo[0] = Ui.Label(canvas, "VideoWatched", "Video watched: reward", 48, Ui.Green, Ui.Center, new Vector2(700, 70), new Vector2(300, -150), TextAnchor.MiddleCenter, true).SceneObject;
        test.completeVideo[1] = Ui.Label(canvas, "VideoNotWatched", "Video not watched", 48, Ui.Red, Ui.Center, new Vector2(700, 70), new Vector2(300, -150), TextAnchor.MiddleCenter, true).SceneObject;
        // The three results start hidden, so none shows before an advertisement has run.
        test.completeFull.SetActive(false);
        test.completeVideo[0]!.SetActive(false);
        test.completeVideo[1]!.SetActive(false);
    }
}
