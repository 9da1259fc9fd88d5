using System.Numerics;
using Ironvale.Engine;

/// <summary>The first scene: the title over a progress bar while the main menu loads.</summary>
public static class LoadingScene
{
    public static void Build()
    {
        FrontendScenes.MenuCamera();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        Ui.Backdrop(canvas, Color.Hex("#22324f"), Color.Hex("#0c111b"));
        FrontendScenes.Landscape(canvas);
        var title = Ui.Label(canvas, "Title", "IRONVALE", 170, Ui.SteelLight, Ui.Center, new Vector2(1400, 220), new Vector2(0, 160), TextAnchor.MiddleCenter, true);
        title.OutlineWidth = 6;
        Ui.Label(canvas, "Subtitle", Localization.Get("game_tagline"), 44, Ui.Steel, Ui.Center, new Vector2(1400, 70), new Vector2(0, 30));

        var bar = Ui.Panel(canvas, "ProgressFrame", Ui.Center, new Vector2(900, 56), new Vector2(0, -200), Ui.Night, 28f, 5f);
        var fill = Ui.Panel(bar.SceneObject, "ProgressFill", Ui.Center, new Vector2(880, 38), Vector2.Zero, Ui.Blue, 19f, 0f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var text = Ui.Label(canvas, "ProgressText", "0%", 44, Ui.TextLight, Ui.Center, new Vector2(300, 60), new Vector2(0, -270), TextAnchor.MiddleCenter, true);

        AdvertisingFacade();
        new SceneObject(nameof(GoogleAnalyticsBrakmor)).AddComponent<GoogleAnalyticsBrakmor>();
        var pre = new SceneObject("Preload").AddComponent<PreloadScene>();
        pre.imgProgress = fill;
        pre.txtProgress = text;
    }

    /// <summary>
    /// The run's advertising facade, kept across scenes (a second one made later destroys itself). No banner at start:
    /// a strip along the bottom would cover the menus' bottom buttons.
    /// </summary>
    public static void AdvertisingFacade() => new SceneObject("Advertisements").AddComponent<MyAPI.Advertisements>();
}
