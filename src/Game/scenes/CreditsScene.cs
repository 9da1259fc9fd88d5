/*
 * Lays out the credits page and connects its two buttons, one leading back through the Credits
 * component and one opening the website. Register must run before the scene can be asked for by
 * name; Build then creates everything from scratch, with Crest drawing the emblem.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The credits: who made the game, on a parchment under the menu's night sky, and a link to the website.</summary>
public static class CreditsScene
{
    public const string Website = "https://ironvale.example";

    static string L(string term) => Localization.Get(term);

    /// <summary>
    /// Passes Build as a delegate, so registering creates no objects yet.
    /// </summary>
    public static void Register() => SceneManager.Register("Credits", Build);

    public static void Build()
    {
        var canvas = FrontendScenes.MenuCanvas(2f);
        var credits = canvas.AddComponent<Credits>();

        Ui.IconButton(canvas, "BackButton", new Vector2(0f, 1f), 110, new Vector2(100, -90), Ui.PanelLightColor, Ui.ArrowLeft, credits.BackButton);
        var title = Ui.Label(canvas, "Title", L("tit_credits"), 110, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(1200, 140), new Vector2(0, -100), TextAnchor.MiddleCenter, true);
        title.OutlineWidth = 6;

        // The scroll: parchment between two wooden rods.
        var scroll = Ui.Panel(canvas, "Scroll", Ui.Center, new Vector2(1100, 720), new Vector2(0, -60), Ui.Parchment, 10f, 5f);
        // The parchment is 720 high, so 360 and -360 centre the rods on its top and bottom edges.
        // They are 1180 wide and stick out 40 on each side.
        foreach (var y in new[] { 360f, -360f })
            Ui.Panel(scroll.SceneObject, "Rod", Ui.Center, new Vector2(1180, 40), new Vector2(0, y), Color.Hex("#7a5230"), 20f, 4f).RaycastTarget = false;
        var ink = Color.Hex("#3b2a1a");
        var page = scroll.SceneObject;
        Ui.Label(page, "MadeBy", L("credits_made_by"), 56, ink, new Vector2(0.5f, 1f), new Vector2(980, 80), new Vector2(0, -90));
        Crest(page, new Vector2(0, -215));
        // What the team made, in two columns under the crest.
        string[] roles = ["credits_design", "credits_programming", "credits_art", "credits_sound", "credits_translation", "credits_testing"];
        for (int i = 0; i < roles.Length; i++)
        {
            // Even entries go left and odd ones right, and the whole-number division gives both of
            // a pair the same row. Entry 3 lands at x 250, y -410. The rows end at -480, above the
            // thanks line near the foot.
            float x = i % 2 == 0 ? -250 : 250, y = -340 - i / 2 * 70f;
            Ui.Label(page, "Role" + i, L(roles[i]), 38, Color.Hex("#8a5a1e"), new Vector2(0.5f, 1f), new Vector2(480, 60), new Vector2(x, y));
        }
        Ui.Label(page, "Thanks", L("credits_thanks"), 46, ink, new Vector2(0.5f, 0f), new Vector2(980, 70), new Vector2(0, 70));

        // Created without a handler because the OpenUrl component is added to the button's own
        // object, which exists only after this call.
        var link = Ui.Button(canvas, "WebsiteButton", L("btn_website"), new Vector2(1f, 0f), new Vector2(300, 100), new Vector2(-200, 90), Ui.BlueDark, null, 40);
        var open = link.SceneObject.AddComponent<OpenUrl>();
        link.OnPointerClickCallBack_Completed.AddListener(() => open.OpenURL(Website));
    }

    /// <summary>The game's crest: a steel shield with a blue chevron and two crossed spears behind it.</summary>
    static void Crest(SceneObject parent, Vector2 pos)
    {
        var crest = Ui.Node(parent, "Crest", new Vector2(0.5f, 1f), new Vector2(160, 120), pos);
        // The spears are created before the shield and chevron so that those are drawn over them;
        // building them later would put the shafts in front.
        foreach (var side in new[] { -1f, 1f })
        {
            var spear = Ui.Panel(crest, "Spear", Ui.Center, new Vector2(10, 130), Vector2.Zero, Color.Hex("#7a5230"), 4f, 3f);
            spear.RaycastTarget = false;
            // Opposite angles cross the two shafts. The head is a child of its spear, so it turns
            // along and stays on the tip.
            spear.Transform.LocalRotation = side * 35f;
            Ui.Poly(spear.SceneObject, "Head", new Vector2(0.5f, 1f), new Vector2(26, 34), new Vector2(0, 12), Ui.SteelLight, [new(0, 1), new(1, -0.3f), new(0, -1), new(-1, -0.3f)], 3f).RaycastTarget = false;
        }
        Ui.Poly(crest, "Shield", Ui.Center, new Vector2(96, 112), Vector2.Zero, Ui.Steel,
            [new(-1, 1), new(1, 1), new(1, 0.1f), new(0, -1), new(-1, 0.1f)], 4f).RaycastTarget = false;
        // Six points, three along the upper edge and three back along the lower one, make a band
        // bent upwards in the middle.
        Ui.Poly(crest, "Chevron", Ui.Center, new Vector2(80, 60), new Vector2(0, -4), Ui.Blue,
            [new(-1, -0.2f), new(0, 0.8f), new(1, -0.2f), new(1, -0.8f), new(0, 0.2f), new(-1, -0.8f)], 3f).RaycastTarget = false;
    }
}
