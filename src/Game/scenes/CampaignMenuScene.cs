/*
 * Builds the campaign menu's object tree in code and wires it to the CampaignMenu and SaveSlot
 * components that handle its clicks. Build puts two full-size screens on one canvas, the slot list
 * filled by SlotCard and the difficulty choice, and hands both to the menu component. The objects
 * carrying CampaignMenu and SaveSlot are switched off before the component is added and on again
 * once its fields are set, so new field assignments belong between those two calls. LevelPicture
 * makes the hidden landscapes that SlotCard stacks in every card.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The campaign menu: three save slot cards and the difficulty choice.</summary>
public static class CampaignMenuScene
{
    static string L(string term) => Localization.Get(term);

    public static void Build()
    {
        var canvas = FrontendScenes.MenuCanvas(2f);

        var menuObj = canvas.CreateChild("CampaignMenu");
        // Off until the last line of Build, so the menu object is not active while its screen and
        // button fields are still unset.
        menuObj.SetActive(false);
        var menu = menuObj.AddComponent<CampaignMenu>();
        menu.backToMainMenuButton = Ui.IconButton(canvas, "BackToMainMenu", new Vector2(0f, 1f), 110, new Vector2(100, -90), Ui.PanelLightColor, Ui.ArrowLeft, menu.BackToMainMenuButton);

        // The slot list.
        var slotsScreen = Ui.Fill(canvas, "PickSaveSlots");
        Header(slotsScreen, L("tit_choose_slot"));
        var slots = Ui.Node(slotsScreen, "Slots", Ui.Center, new Vector2(1800, 660), new Vector2(0, -40));
        // Cards sit at x -600, 0 and 600. At 540 wide they leave gaps of 60 and fit inside the
        // 1800 wide node.
        for (int i = 0; i < 3; i++) SlotCard(slots, i, menu);
        menu.pickSaveSlotsScreen = slotsScreen;

        // The difficulty choice.
        var newScreen = Ui.Fill(canvas, "StartNewGame");
        Header(newScreen, L("tit_choose_difficulty"));
        (string term, string desc, Color c)[] levels =
        [
            ("Normal", "desc_normal", Ui.Green),
            ("Hard", "desc_hard", Color.Hex("#c98a2e")),
            ("Insane", "desc_insane", Ui.Red),
        ];
        for (int d = 0; d < 3; d++)
        {
            // The click handler below runs long after the loop has ended, and a for loop's
            // variable is shared by its lambdas. Without this copy each of the three buttons would
            // pass 3 instead of 0, 1 or 2.
            int difficulty = d;
            var card = Ui.Panel(newScreen, "Difficulty" + d, Ui.Center, new Vector2(500, 560), new Vector2((d - 1) * 560, -40), Ui.PanelColor, 30f, 6f);
            // Card d gets d + 1 stars, centred as a row: for d = 1 they stand at x -45 and 45, for
            // d = 2 at -90, 0 and 90. The divisor must stay a float, as whole-number division
            // would push the pair on the middle card off centre.
            for (int s = 0; s <= d; s++)
                Ui.Poly(card.SceneObject, "Skull" + s, new Vector2(0.5f, 1f), new Vector2(80), new Vector2((s - d / 2f) * 90, -110), levels[d].c, Ui.StarPoints(5, 1f, 0.45f), 4f).RaycastTarget = false;
            Ui.Label(card.SceneObject, "Description", L(levels[d].desc), 36, Ui.SteelLight, Ui.Center, new Vector2(420, 220), new Vector2(0, 10));
            Ui.Button(card.SceneObject, "Start", L(levels[d].term), new Vector2(0.5f, 0f), new Vector2(400, 120), new Vector2(0, 100), levels[d].c, () => menu.StartNewCampaignWithDifficulty(difficulty), 50);
        }
        menu.backButton = Ui.Button(newScreen, "BackButton", L("btn_back"), new Vector2(0.5f, 0f), new Vector2(320, 100), new Vector2(0, 70), Ui.PanelLightColor, menu.BackButton, 40);
        menu.startNewGameScreen = newScreen;
        // Only the difficulty screen is hidden, so the menu opens on the slot list.
        newScreen.SetActive(false);
        menuObj.SetActive(true);
    }

    static void Header(SceneObject screen, string text)
    {
        var plate = Ui.Panel(screen, "Header", new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -100), Ui.BlueDark, 30f, 6f);
        Ui.Label(plate.SceneObject, "Title", text, 64, Ui.TextLight, Ui.Center, new Vector2(840, 100), default, TextAnchor.MiddleCenter, true);
    }

    static void SlotCard(SceneObject parent, int index, CampaignMenu menu)
    {
        var card = Ui.Node(parent, "Slot" + index, Ui.Center, new Vector2(540, 640), new Vector2((index - 1) * 600, 0));
        // Off while the card is put together; SaveSlot is added and given its texts, previews and
        // buttons before the card is switched on at the end.
        card.SetActive(false);
        var shadow = Ui.Panel(card, "Shadow", Ui.Center, new Vector2(540, 640), new Vector2(0, -10), Ui.Ink.WithAlpha(0.6f), 32f, 0f);
        shadow.RaycastTarget = false;
        var face = Ui.Panel(card, "Face", Ui.Center, new Vector2(540, 640), Vector2.Zero, Ui.PanelColor, 32f, 6f);
        var slot = card.AddComponent<SaveSlot>();
        // The card node has no graphic of its own, so its Button is pointed at the face panel. The
        // click itself reaches SaveSlot through the BBUIButton added next.
        card.AddComponent<Button>().TargetGraphic = face;
        var kb = card.AddComponent<BBUIButton>();
        kb.OnPointerClickCallBack_Completed.AddListener(slot.OnButtonPress);

        // The index counts from 0 but the player sees slots 1 to 3.
        Ui.Label(face.SceneObject, "SlotNumber", L("lb_slot") + " " + (index + 1).ToString(CultureInfo.InvariantCulture), 34, Ui.TextDim, new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0, -40));
        var empty = Ui.Panel(face.SceneObject, "EmptyPreview", new Vector2(0.5f, 1f), new Vector2(460, 260), new Vector2(0, -210), Ui.Night, 20f, 4f);
        empty.RaycastTarget = false;
        Ui.Label(empty.SceneObject, "Plus", "+", 150, Ui.PanelLightColor, Ui.Center, new Vector2(200, 200));
        // Occupies exactly the same rectangle as the empty preview above, so the two are
        // alternatives. It holds one picture per level from 1 to 18, stacked on one spot and each
        // inactive as LevelPicture returns it; a level is shown by activating its child.
        var previews = Ui.Node(face.SceneObject, "LevelPreviews", new Vector2(0.5f, 1f), new Vector2(460, 260), new Vector2(0, -210));
        for (int level = 1; level <= 18; level++) LevelPicture(previews, level);
        slot.levelPreviews = previews;
        // This title and the finished text below share one position and both start blank, so only
        // one of them should carry text at a time.
        slot.titleText = Ui.Label(face.SceneObject, "Title", "", 44, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(500, 70), new Vector2(0, 200), TextAnchor.MiddleCenter, true);
        slot.campaignedFinishedText = Ui.Label(face.SceneObject, "Finished", "", 44, Ui.Gold, new Vector2(0.5f, 0f), new Vector2(500, 70), new Vector2(0, 200), TextAnchor.MiddleCenter, true);
        slot.currentProgressText = Ui.Label(face.SceneObject, "Progress", "", 38, Ui.Steel, new Vector2(0.5f, 0f), new Vector2(500, 60), new Vector2(0, 130));

        slot.deleteButton = Ui.IconButton(face.SceneObject, "DeleteButton", new Vector2(1f, 0f), 90, new Vector2(-70, 60), Ui.Red, Ui.Cross, slot.DeleteSaveSlot);
        var confirm = Ui.Panel(face.SceneObject, "ConfirmDeletion", Ui.Center, new Vector2(500, 600), Vector2.Zero, Ui.Night.WithAlpha(0.94f), 30f, 5f, Ui.Red);
        Ui.Label(confirm.SceneObject, "Question", L("lb_delete_campaign"), 42, Ui.TextLight, Ui.Center, new Vector2(440, 200), new Vector2(0, 100));
        Ui.Button(confirm.SceneObject, "Yes", L("btn_delete"), Ui.Center, new Vector2(220, 100), new Vector2(-120, -120), Ui.Red, slot.ConfirmDeletion, 38);
        Ui.Button(confirm.SceneObject, "No", L("btn_cancel"), Ui.Center, new Vector2(220, 100), new Vector2(120, -120), Ui.PanelLightColor, slot.CancelDeletion, 38);
        slot.confirmDeletion = confirm.SceneObject;
        card.SetActive(true);
    }

    /// <summary>The picture of a campaign level: its region's sky and hills and the level number.</summary>
    public static SceneObject LevelPicture(SceneObject parent, int level)
    {
        // The colours come from the level's region, so levels of one region differ here only by
        // hill line and number.
        var (sky, hill, near) = MapScene.RegionColours(level);
        var pic = Ui.Panel(parent, "Level" + level.ToString(CultureInfo.InvariantCulture), Ui.Center, new Vector2(460, 260), Vector2.Zero, sky, 20f, 4f);
        pic.RaycastTarget = false;
        // Shifts the sine wave below by level, which gives each level its own hill line that is
        // the same on every build.
        float ph = level * 1.7f;
        var hills = new List<Vector2> { new(-0.97f, -0.95f) };
        // Eleven points run from x -0.97 to 0.97 in steps of 0.194, with heights between -0.45 and
        // 0.05. For level 1 the first is -0.2 + 0.25 * sin(1.7), about 0.05. The points added
        // before and after the loop are the lower corners that close the shape.
        for (int i = 0; i <= 10; i++) hills.Add(new Vector2(-0.97f + i * 0.194f, -0.2f + 0.25f * MathF.Sin(i * 0.9f + ph)));
        hills.Add(new Vector2(0.97f, -0.95f));
        Ui.Poly(pic.SceneObject, "Hills", Ui.Center, new Vector2(460, 260), Vector2.Zero, hill, hills.ToArray(), 0f).RaycastTarget = false;
        Ui.Panel(pic.SceneObject, "Field", new Vector2(0.5f, 0f), new Vector2(440, 60), new Vector2(0, 36), near, 10f, 0f).RaycastTarget = false;
        Ui.Poly(pic.SceneObject, "Flag", Ui.Center, new Vector2(60, 70), new Vector2(140, 10), Ui.Blue, [new(-1, 1), new(1, 0.5f), new(-1, 0)], 3f).RaycastTarget = false;
        Ui.Panel(pic.SceneObject, "Pole", Ui.Center, new Vector2(8, 110), new Vector2(110, -10), Ui.Ink, 0f, 0f).RaycastTarget = false;
        var num = Ui.Circle(pic.SceneObject, "Number", new Vector2(0f, 1f), 76, new Vector2(52, -48), Ui.BlueDark, 4f);
        num.RaycastTarget = false;
        Ui.Label(num.SceneObject, "Text", level.ToString(CultureInfo.InvariantCulture), 40, Ui.TextLight, Ui.Center, new Vector2(70, 60));
        // Returned inactive, so a caller that wants the picture seen must activate it.
        pic.SceneObject.SetActive(false);
        return pic.SceneObject;
    }
}
