using System.Numerics;
using Ironvale.Engine;

/// <summary>Registers the front end's scenes; the app calls <see cref="RegisterAll"/> once at start.</summary>
public static class FrontendScenes
{
    /// <summary>The scene the app opens on.</summary>
    public const string FirstScene = "Loading";

    public static void RegisterAll()
    {
        SceneManager.Register(FirstScene, LoadingScene.Build);
        SceneManager.Register("MainMenu", MainMenuScene.Build);
        SceneManager.Register("CampaignMenu", CampaignMenuScene.Build);
        SceneManager.Register("Map", MapScene.Build);
        SceneManager.Register("Armory", ArmoryScene.Build);
        SceneManager.Register("Tournament", TournamentSceneBuilder.Build);
        ShopScene.Register();
        AchievementsScene.Register();
        EndOfGameScene.Register();
        EndlessDeadsScenes.Register();
        TestAdsScene.Register();
        DebugScene.Register();
        GameGuideScene.Register();
        CreditsScene.Register();
        IntroScene.Register();
        AwardPopups.Connect();
    }

    /// <summary>A camera for a menu scene (the canvases draw over its clear colour).</summary>
    /// <summary>A menu screen's start: the camera, the menu music, and a canvas on the night sky with its hills (none for null).</summary>
    public static SceneObject MenuCanvas(float? hills)
    {
        MenuCamera();
        MenuMusic.Create("Menu");
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        Ui.Backdrop(canvas, Color.Hex("#2a3d5e"), Color.Hex("#0c111b"));
        if (hills is { } seed) Landscape(canvas, seed);
        return canvas;
    }

    public static void MenuCamera(string colour = "#0c111b")
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = Color.Hex(colour);
    }

    /// <summary>Far mountains and a castle on a ridge, drawn under a menu.</summary>
    public static void Landscape(SceneObject root, float seed = 0f)
    {
        var land = Ui.Fill(root, "Landscape");
        Ui.Circle(land, "Moon", new Vector2(0.78f, 0.78f), 150, Vector2.Zero, Color.Hex("#e8eef7"), 0f).RaycastTarget = false;
        Ui.Circle(land, "MoonGlow", new Vector2(0.78f, 0.78f), 260, Vector2.Zero, Color.Hex("#e8eef7").WithAlpha(0.08f), 0f).RaycastTarget = false;
        Ridge(land, "FarRange", 0.45f, 0.12f, Color.Hex("#1f2b40"), 7f + seed);
        Ridge(land, "MidRange", 0.32f, 0.09f, Color.Hex("#172234"), 3f + seed);
        Ridge(land, "NearRange", 0.18f, 0.05f, Color.Hex("#0f1725"), 11f + seed);
    }

    static void Ridge(SceneObject parent, string name, float height, float amp, Color c, float phase)
    {
        var pts = new List<Vector2> { new(-1, -1) };
        for (int i = 0; i <= 24; i++)
        {
            float x = -1 + i / 12f;
            float y = -1 + 2 * (height + amp * (MathF.Sin(x * 4.1f + phase) * 0.6f + MathF.Sin(x * 9.3f + phase * 2f) * 0.4f));
            pts.Add(new Vector2(x, y));
        }
        pts.Add(new Vector2(1, -1));
        var p = Ui.Poly(parent, name, Ui.Center, new Vector2(1920, 1080), Vector2.Zero, c, pts.ToArray(), 0f);
        p.RaycastTarget = false;
    }

    /// <summary>The gem balance plate of a menu's top bar; returns its number text.</summary>
    public static Text GemPlate(SceneObject parent, Vector2 anchor, Vector2 pos)
    {
        var plate = Ui.Panel(parent, "GemsPlate", anchor, new Vector2(300, 90), pos, Ui.PanelColor, 45f, 4f);
        plate.SceneObject.Tag = "gemsLandingPad";
        Ui.GemIcon(plate.SceneObject, new Vector2(0f, 0.5f), 64, new Vector2(52, 0));
        var t = Ui.Label(plate.SceneObject, "GemsText", "0", 48, Ui.TextLight, Ui.Center, new Vector2(170, 70), new Vector2(50, 0), TextAnchor.MiddleLeft, true);
        t.SceneObject.Tag = "gemsText";
        return t;
    }
}
