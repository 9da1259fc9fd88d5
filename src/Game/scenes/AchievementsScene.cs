/*
 * Builds the achievements screen in code and wires it to its menu component. Register hands Build
 * to the scene manager under the scene's name, and Build then creates the canvas, the menu, the
 * header, the counter and the scrolling list. Card makes a single card template, whose parts are
 * assigned to the fields of its AchievementCard. The menu receives the counter label, the list's
 * content and the template through its own fields, so these must be set before its object is
 * switched on at the end.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The "Achievements" scene: a header with the unlocked count, the scrolling list of cards, the way back.</summary>
public static class AchievementsScene
{
    static string L(string term) => Localization.Get(term);

    public static void Register() => SceneManager.Register("Achievements", Build);

    public static void Build()
    {
        var canvas = FrontendScenes.MenuCanvas(5f);

        var menuObj = canvas.CreateChild("AchievementsMenu");
        // Held inactive so that nothing in the menu starts on activation while its fields are
        // still empty. The component is added this early because the back button binds to its
        // method and the template reads its cellSize.
        menuObj.SetActive(false);
        var menu = menuObj.AddComponent<AchievementsMenu>();
        Ui.IconButton(canvas, "BackButton", new Vector2(0f, 1f), 110, new Vector2(100, -90), Ui.PanelLightColor, Ui.ArrowLeft, menu.MainMenuButton);

        var header = Ui.Panel(canvas, "Header", new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -90), Ui.BlueDark, 30f, 6f);
        Ui.Label(header.SceneObject, "Title", L("tit_achievements"), 64, Ui.TextLight, Ui.Center, new Vector2(840, 100), default, TextAnchor.MiddleCenter, true);
        var count = Ui.Panel(canvas, "UnlockedCount", new Vector2(1f, 1f), new Vector2(300, 96), new Vector2(-190, -90), Ui.PanelColor, 48f, 4f);
        count.RaycastTarget = false;
        Ui.Node(count.SceneObject, "Medal", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(56, 0)).AddComponent<AchievementBadge>();
        menu.unlockedCount = Ui.Label(count.SceneObject, "Count", "0 / 0", 44, Ui.Gold, Ui.Center, new Vector2(190, 70), new Vector2(44, 0), TextAnchor.MiddleCenter, true);

        // The list: a frame, a viewport that catches drags and the wheel, and the content the cards go under.
        var frame = Ui.Panel(canvas, "ListFrame", new Vector2(0.5f, 0f), new Vector2(1780, 860), new Vector2(0, 460), Ui.Night.WithAlpha(0.85f), 26f, 6f);
        frame.RaycastTarget = false;
        var view = Ui.Node(frame.SceneObject, "Viewport", Ui.Center, new Vector2(1756, 836));
        // Draws nothing, but gives drags and the wheel something to hit: the frame behind has its
        // own raycast target turned off.
        view.AddComponent<Image>().Color = Color.Clear;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Elastic;
        // The last argument pins the content by its top edge, so added height extends downwards.
        // It starts at the viewport's own 836, which leaves nothing to scroll until it is made
        // taller.
        var content = Ui.Node(view, "Content", new Vector2(0.5f, 1f), new Vector2(1756, 836), Vector2.Zero, new Vector2(0.5f, 1f));
        scroll.Content = content.GetComponent<RectTransform>();
        menu.achievementListTransform = scroll.Content;
        // The template is itself a child of Content, the same parent the menu is given for its
        // list.
        menu.achievementPrefab = Card(content, menu.cellSize);
        menuObj.SetActive(true);
    }

    /// <summary>The card template: face, medal, title and description, and the check mark.</summary>
    static AchievementCard Card(SceneObject content, Vector2 size)
    {
        var face = Ui.Panel(content, "AchievementCard", new Vector2(0.5f, 1f), size, Vector2.Zero, AchievementCard.LockedFace, 22f, 4f);
        face.RaycastTarget = false;
        var o = face.SceneObject;
        var card = o.AddComponent<AchievementCard>();
        card.face = face;
        card.image = Ui.Node(o, "Image", new Vector2(0f, 0.5f), new Vector2(136, 136), new Vector2(90, 0)).AddComponent<AchievementBadge>();
        card.title = Ui.Label(o, "Title", "", 40, Ui.TextLight, new Vector2(0f, 1f), new Vector2(500, 52), new Vector2(430, -44), TextAnchor.MiddleLeft, true);
        card.description = Ui.Label(o, "Description", "", 28, Ui.SteelLight, new Vector2(0f, 0f), new Vector2(500, 80), new Vector2(430, 56), TextAnchor.UpperLeft);
        var check = Ui.Circle(o, "Check", new Vector2(1f, 0.5f), 84, new Vector2(-70, 0), Ui.Green, 4f);
        check.RaycastTarget = false;
        // The points are scaled by half the node's size: at 52 units, (1, 0.55) lies 26 right of
        // the centre and 14.3 above it. The tick is a child of the circle, so switching the check
        // object shows or hides both.
        Ui.Poly(check.SceneObject, "Mark", Ui.Center, new Vector2(52), Vector2.Zero, Ui.TextLight, CheckMark, 3f).RaycastTarget = false;
        card.check = check.SceneObject;
        return card;
    }

    /// <summary>A tick, in units of the half size (y up).</summary>
    public static readonly Vector2[] CheckMark =
        [new(-1f, 0.1f), new(-0.6f, 0.5f), new(-0.25f, 0.1f), new(0.6f, 0.95f), new(1f, 0.55f), new(-0.25f, -0.7f)];
}
