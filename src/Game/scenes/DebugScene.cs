/*
 * Lays out the developer level picker and a row of shortcut buttons that act through a
 * DebugController on the canvas. Register stores Build under the scene's name; when run, Build
 * sets up the camera and canvas, stops with a logged error unless developer mode is on, and
 * otherwise gives the controller its level container, button template and level names.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Developer scene "Debug": the level picker and shortcuts (with --dev only).</summary>
public static class DebugScene
{
    public const string Name = "Debug";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        FrontendScenes.MenuCamera();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var debug = canvas.AddComponent<DebugController>();
        // The camera and canvas already exist at this point, so a refused run ends on an empty
        // scene with the reason in the log.
        if (!World.Current.DeveloperMode)
        {
            Debug.LogError(Name + " is a developer scene: run with --dev");
            return;
        }
        Ui.Backdrop(canvas, Color.Hex("#2a3d5e"), Color.Hex("#0c111b"));
        Ui.Label(canvas, "Title", "DEBUG", 80, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(1400, 110), new Vector2(0, -90), TextAnchor.MiddleCenter, true);
        var levels = Ui.Node(canvas, "Levels", Ui.Center, new Vector2(1600, 600), new Vector2(0, 80));
        debug.levelContent = levels;
        // No action is given because this button serves as the controller's pattern, not as a
        // level of its own.
        debug.buttonPrefab = Ui.Button(levels, "LevelButton", "", Ui.Center, new Vector2(280, 96), Vector2.Zero, Ui.Blue, null, 36);
        // The campaign's level definitions, in their order.
        debug.levelNames = Enumerable.Range(1, 18).Select(i => "Level" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Where(n => File.Exists(Path.Combine(Resources.Root, "Levels", n + ".json"))).ToArray();
        var row = Ui.Node(canvas, "Tools", new Vector2(0.5f, 0f), new Vector2(1700, 110), new Vector2(0, 110));
        (string label, Action<DebugController> call)[] tools =
        [
            ("Reset campaign", static d => d.ResetCampaign()), ("+200 gems", static d => d.AddGems()), ("Next level", static d => d.NextLevel()),
            ("Tournament test", static d => d.TestGamerPersonality()), ("Main menu", static d => d.BackToMainMenu()),
        ];
        // Centres run from -680 to 680 in steps of 340, leaving 30 between buttons 310 wide. The
        // start value centres exactly five tools; a sixth would sit at 1020, outside the 1700-wide
        // row.
        for (int i = 0; i < tools.Length; i++)
            ButtonCall.Wire(Ui.Button(row, "Tool" + i, tools[i].label, Ui.Center, new Vector2(310, 96), new Vector2(-680 + i * 340, 0), Ui.PanelLightColor, null, 34), debug, tools[i].call);
    }
}
