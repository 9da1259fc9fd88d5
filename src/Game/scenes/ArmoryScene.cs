/*
 * Builds the armory screen and fills in the fields of the ArmoryMenu that runs it. Build registers
 * the art templates, creates the menu on an inactive object, then adds the backgrounds, the stage,
 * the header, the upgrade rows, the description with its buttons, the countdown and the reminder.
 * Later children draw over earlier ones, so this sequence is also the layering. Rows decides which
 * upgrades get a button, Row draws one, and Preview and Statue put the figures on the stage. The
 * menu object is activated last, when its references are in place.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The armory: unit previews on a stage at the left, upgrade rows at the right, the buy and continue buttons.</summary>
public static class ArmoryScene
{
    /// <summary>
    /// Returns finished text, so a label keeps the wording it was built with; the lookup term is
    /// not passed on to it.
    /// </summary>
    static string L(string term) => Localization.Get(term);

    /// <summary>Rows: upgrade key and the campaign level above which the row shows.</summary>
    public static readonly (string key, int minLevel)[] Rows =
    [
        (CampaignData.U_MINER_BAG, 0), (CampaignData.U_MINER_PICKAXE, 0),
        (CampaignData.U_STATUE_INCOME, 0), (CampaignData.U_STATUE_HEALTH, 0),
        (CampaignData.U_CASTLE_ARCHER, 1), (CampaignData.U_VORIROVE_ARROW, 1),
        (CampaignData.U_ZUZUDIVARE_SWORD, 3), (CampaignData.U_ZUZUDIVARE_SPEED, 3),
        (CampaignData.U_VOZIRERE_HELMET, 4), (CampaignData.U_VOZIRERE_SPEAR, 4), (CampaignData.U_VOZIRERE_SHIELD, 4),
        (CampaignData.U_DUDOZEDI_SUMMON, 6), (CampaignData.U_DUDOZEDI_STUN, 6),
        (CampaignData.U_GIANT_HEALTH, 9),
    ];

    public static void Build()
    {
        // The previews borrow the unit kinds' and the statue's templates.
        UnitTemplates.RegisterAll();
        StatueArt.RegisterTemplates();
        var canvas = FrontendScenes.MenuCanvas(null);
        var menuObj = canvas.CreateChild("ArmoryMenu");
        // Inactive until the end of Build, so that activation finds the fields below already
        // assigned. The component has to exist first because the buttons bind to its methods.
        menuObj.SetActive(false);
        var menu = menuObj.AddComponent<ArmoryMenu>();
        // The backdrop is looked up by name on the menu canvas, not created here. If there is no
        // child of that name, the field becomes null and Build carries on.
        menu.standardModeBackground = canvas.Transform.Find("Backdrop")?.SceneObject;
        // The two mode tints are added before the stage and the controls, so they colour the
        // backdrop without covering anything built later.
        var tourBg = Ui.Fill(canvas, "TournamentBackground");
        tourBg.AddComponent<Image>().Color = Color.Hex("#3b2a10").WithAlpha(0.35f);
        menu.tournamentModeBackground = tourBg;
        var deadBg = Ui.Fill(canvas, "EndlessBackground");
        deadBg.AddComponent<Image>().Color = Color.Hex("#1f3a2a").WithAlpha(0.45f);
        menu.endlessModeBackground = deadBg;

        Stage(canvas, menu);

        // Header.
        var header = Ui.Panel(canvas, "Header", new Vector2(0.5f, 1f), new Vector2(640, 110), new Vector2(0, -75), Ui.BlueDark, 28f, 6f);
        Ui.Label(header.SceneObject, "Title", L("tit_armory"), 62, Ui.TextLight, Ui.Center, new Vector2(600, 96), default, TextAnchor.MiddleCenter, true);
        var back = Ui.IconButton(canvas, "MapButton", new Vector2(0f, 1f), 110, new Vector2(100, -75), Ui.PanelLightColor, Ui.ArrowLeft, menu.MapButton);
        var points = Ui.Panel(canvas, "PointsPlate", new Vector2(0f, 1f), new Vector2(300, 90), new Vector2(390, -75), Ui.PanelColor, 45f, 4f);
        Ui.PointIcon(points.SceneObject, new Vector2(0f, 0.5f), 64, new Vector2(52, 0));
        menu.upgradePoints = Ui.Label(points.SceneObject, "PointsText", "0", 48, Ui.TextLight, Ui.Center, new Vector2(170, 70), new Vector2(50, 0), TextAnchor.MiddleLeft, true);
        var shop = Ui.Button(canvas, "ShopButton", L("btn_shop"), new Vector2(1f, 1f), new Vector2(240, 96), new Vector2(-440, -75), Color.Hex("#6a4fa3"), menu.ShopButton, 40);
        var skins = Ui.Button(canvas, "SkinButton", L("btn_skins"), new Vector2(1f, 1f), new Vector2(240, 96), new Vector2(-170, -75), Color.Hex("#4d5f80"), menu.SkinButton, 40);
        menu.listBtn = [back.SceneObject, shop.SceneObject, skins.SceneObject];

        // Rows in two columns, from below the header down to the description.
        var grid = Ui.Node(canvas, "Rows", new Vector2(1f, 1f), new Vector2(980, GridHeight), new Vector2(-520, -GridTop - GridHeight / 2));
        var rows = new List<ArmoryMenu.UpgradeButton>();
        // Even indexes go to the left column and odd ones to the right, two to a height: index 3
        // is in the right column of pair 1, centred at y 206. The 14 entries fill pairs 0 to 6, so
        // a further pair of entries would land on the barricade row's height at pair 7.
        for (int i = 0; i < Rows.Length; i++)
        {
            var (key, min) = Rows[i];
            var pos = new Vector2((i % 2 == 0 ? -245 : 245), RowY(i / 2));
            // The key is declared inside the loop body, so each handler captures its own.
            // Capturing i instead would leave every handler with the final value, 14, which is
            // past the end of Rows.
            rows.Add(new ArmoryMenu.UpgradeButton { button = Row(grid, key, pos, () => menu.SelectUpgrade(key)), upgrade = key, minLevel = min });
        }
        menu.upgradeButtons = rows.ToArray();
        // This row takes the left place of the eighth pair and is kept out of upgradeButtons; the
        // menu reaches it through its own component. Its holder is inactive while the row is
        // built, so the button is already there when that component is activated.
        var barricadeObj = Ui.Node(grid, "BarricadeRow", Ui.Center, new Vector2(470, RowHeight), new Vector2(-245, RowY(7)));
        barricadeObj.SetActive(false);
        // Passing maxPips 1 bypasses the campaign's maximum level for this key, and a one-step bar
        // gets no dividers.
        Row(barricadeObj, CampaignData.U_ENDLESS_BARRICADE, Vector2.Zero, () => menu.SelectUpgrade(CampaignData.U_ENDLESS_BARRICADE), maxPips: 1);
        menu.endlessDeadsBarricadeUpgrade = barricadeObj.AddComponent<EndlessDeadsBarricadeUpgrade>();
        barricadeObj.SetActive(true);

        // Description and buy.
        var info = Ui.Panel(canvas, "Info", new Vector2(1f, 0f), new Vector2(980, 148), new Vector2(-520, 202), Ui.PanelColor, 24f, 5f);
        menu.title = Ui.Label(info.SceneObject, "Title", "", 42, Ui.Gold, new Vector2(0f, 1f), new Vector2(620, 56), new Vector2(330, -36), TextAnchor.MiddleLeft, true);
        menu.description = Ui.Label(info.SceneObject, "Description", "", 30, Ui.SteelLight, new Vector2(0f, 0f), new Vector2(620, 80), new Vector2(330, 50), TextAnchor.UpperLeft);
        Ui.Button(info.SceneObject, "UpgradeButton", L("btn_upgrade"), new Vector2(1f, 0.5f), new Vector2(260, 108), new Vector2(-155, 0), Ui.Green, menu.Upgrade, 44);
        Ui.Button(canvas, "ReadyButton", L("btn_continue"), new Vector2(1f, 0f), new Vector2(980, 96), new Vector2(-520, 68), Ui.Blue, menu.ReadyButton, 48);

        // Tournament countdown.
        var pvp = Ui.Panel(canvas, "PvpCountdown", new Vector2(0.5f, 1f), new Vector2(260, 90), new Vector2(0, -190), Ui.Red, 40f, 5f);
        menu.txtTime = Ui.Label(pvp.SceneObject, "Time", "20", 56, Ui.TextLight, Ui.Center, new Vector2(240, 80), default, TextAnchor.MiddleCenter, true);
        // Whether the plate is visible is left to the menu, which gets the whole object as well as
        // the time label.
        menu.pvpObj = pvp.SceneObject;

        // The reminder when points are left.
        var remind = Ui.Fill(canvas, "PointsLeft");
        // Created after the other controls and filling the canvas, the dimmed image lies over them
        // and takes the clicks meant for them while the reminder is up.
        remind.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.6f);
        var box = Ui.Panel(remind, "Box", Ui.Center, new Vector2(900, 420), Vector2.Zero, Ui.PanelColor, 28f, 6f);
        Ui.Label(box.SceneObject, "Text", L("lb_points_left"), 44, Ui.TextLight, Ui.Center, new Vector2(800, 180), new Vector2(0, 70), TextAnchor.MiddleCenter, true);
        // Spending on only hides the reminder, leaving the armory as it was. The other button runs
        // the same handler as the arrow in the header.
        Ui.Button(box.SceneObject, "Spend", L("btn_keep_spending"), Ui.Center, new Vector2(360, 100), new Vector2(-200, -110), Ui.Green, () => remind.SetActive(false), 38);
        Ui.Button(box.SceneObject, "Leave", L("btn_continue_anyway"), Ui.Center, new Vector2(360, 100), new Vector2(200, -110), Ui.PanelLightColor, menu.MapButton, 38);
        menu.youHavePointsLeftToSpend = remind;
        menuObj.SetActive(true);
    }

    /// <summary>
    /// GridHeight is 8 pairs of 81, or 648, and the grid starts 150 below the top edge, clear of
    /// the header that ends at 130. RowY gives 287 for pair 0 and -280 for pair 7, whose lower edge
    /// at -317 is still inside the grid's -324. More pairs need a larger factor here, and the space
    /// below is taken by the info panel.
    /// </summary>
    const float GridTop = 150f, RowHeight = 74f, RowPitch = 81f, GridHeight = 8 * RowPitch;

    /// <summary>Centre height of a row pair in the grid, the first just below the header.</summary>
    static float RowY(int pair) => GridHeight / 2 - RowHeight / 2 - pair * RowPitch;

    /// <summary>
    /// Builds one upgrade button: icon, name, progress bar with dividers, and a badge for the
    /// maximum level. It only draws the starting state, an empty bar and a hidden badge, and leaves
    /// the current level to the UpgradeBox added to the face. A maxPips of 0 means the level count
    /// comes from CampaignData.
    /// </summary>
    static BBUIButton Row(SceneObject grid, string key, Vector2 pos, Action select, int maxPips = 0)
    {
        int max = maxPips > 0 ? maxPips : CampaignData.GetUpgradeMaxLevel(key);
        var b = Ui.Button(grid, "Row_" + key, "", Ui.Center, new Vector2(470, RowHeight), pos, Ui.PanelLightColor, select);
        // Everything in the row hangs on the button's face, so this relies on Ui.Button having
        // made one; a null would throw on the next statement.
        var face = Ui.FaceOf(b)!;
        var icon = Ui.Circle(face.SceneObject, "Icon", new Vector2(0f, 0.5f), 58, new Vector2(44, 0), Ui.BlueDark, 4f);
        icon.RaycastTarget = false;
        Ui.Poly(icon.SceneObject, "Glyph", Ui.Center, new Vector2(34), Vector2.Zero, Ui.Steel, Glyph(key), 3f).RaycastTarget = false;
        Ui.Label(face.SceneObject, "Name", Localization.Get(CampaignData.GetUpgradeTitle(key)), 30, Ui.TextLight, new Vector2(0f, 1f), new Vector2(360, 38), new Vector2(265, -22), TextAnchor.MiddleLeft, true);
        var track = Ui.Panel(face.SceneObject, "Bar", new Vector2(0f, 0f), new Vector2(340, 22), new Vector2(255, 18), Ui.Night, 11f, 3f);
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.SceneObject, "Fill", Ui.Center, new Vector2(334, 16), Vector2.Zero, Ui.Gold, 8f, 0f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        // The fill is not assigned to any field here; the tag is what tells it apart from the
        // other panels in the row. Keep it when restyling the bar.
        fill.SceneObject.Tag = "UpgradeFill";
        // The sword's bar is divided into one part fewer than its maximum level; other keys get
        // one part per level.
        int pips = key == CampaignData.U_ZUZUDIVARE_SWORD ? max - 1 : max;
        // Draws only the inner dividers, since the ends of the track mark the first and last. With
        // 4 parts they stand at 85, 170 and 255 of the 340 units; with 1 part or fewer there are
        // none. They come after the fill, so they stay visible over it.
        for (int i = 1; i < pips; i++)
            Ui.Panel(track.SceneObject, "Pip", new Vector2(0f, 0.5f), new Vector2(4, 22), new Vector2(340f * i / pips, 0), Ui.Ink, 0f, 0f).RaycastTarget = false;
        var maxBadge = Ui.Panel(face.SceneObject, "Max", new Vector2(1f, 1f), new Vector2(96, 40), new Vector2(-56, -37), Ui.Gold, 20f, 3f);
        maxBadge.RaycastTarget = false;
        Ui.Label(maxBadge.SceneObject, "Text", L("lb_max"), 30, Ui.Ink, Ui.Center, new Vector2(90, 40));
        // Starts hidden and is passed to the UpgradeBox below, which holds the reference for
        // showing it.
        maxBadge.SceneObject.SetActive(false);
        var ub = face.SceneObject.AddComponent<UpgradeBox>();
        ub.enableOnceUpgraded = [maxBadge.SceneObject];
        // A selected row is not pressable: it shows lit instead of greyed.
        b.Button.Colors = new ColorBlock(Color.White, new Color(230, 236, 245), new Color(200, 205, 215), new Color(150, 200, 255));
        return b;
    }

    /// <summary>
    /// Outlines in half-size units with y up, so in the 34-unit icon a coordinate of 1 lies 17 from
    /// the centre. A key without a case of its own, such as the pickaxe or the spear, gets the
    /// upward arrow, so a new upgrade works without a change here.
    /// </summary>
    static Vector2[] Glyph(string key) => key switch
    {
        CampaignData.U_MINER_BAG or CampaignData.U_STATUE_INCOME => Ui.StarPoints(5, 1f, 0.5f),
        CampaignData.U_STATUE_HEALTH or CampaignData.U_VOZIRERE_SHIELD or CampaignData.U_ENDLESS_BARRICADE => [new(-1, 1), new(1, 1), new(1, 0), new(0, -1), new(-1, 0)],
        CampaignData.U_VOZIRERE_HELMET or CampaignData.U_ZUZUDIVARE_SPEED or CampaignData.U_DUDOZEDI_SUMMON => [new(-1, -0.6f), new(-0.8f, 0.5f), new(0, 1), new(0.8f, 0.5f), new(1, -0.6f)],
        CampaignData.U_GIANT_HEALTH => [new(0, -1), new(-1, 0.2f), new(-0.5f, 0.9f), new(0, 0.4f), new(0.5f, 0.9f), new(1, 0.2f)],
        _ => [new(-0.15f, -1), new(0.15f, -1), new(0.15f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(-0.5f, 0.5f), new(-0.15f, 0.5f)],
    };

    static void Stage(SceneObject canvas, ArmoryMenu menu)
    {
        // The panel's own green is the grass: the sky covers only its upper 560 units, inset by 6
        // at the top and sides. Figure positions are offsets from the stage's centre.
        var stage = Ui.Panel(canvas, "Stage", new Vector2(0f, 0.5f), new Vector2(860, 860), new Vector2(460, -20), Color.Hex("#6f9a5a"), 30f, 6f);
        var sky = Ui.Panel(stage.SceneObject, "Sky", new Vector2(0.5f, 1f), new Vector2(848, 560), new Vector2(0, -286), Color.Hex("#8fb8d8"), 24f, 0f);
        sky.RaycastTarget = false;
        stage.RaycastTarget = false;
        Ui.Circle(sky.SceneObject, "Sun", new Vector2(0.8f, 0.75f), 110, Vector2.Zero, Color.Hex("#fff1c2"), 0f).RaycastTarget = false;
        Ui.Poly(sky.SceneObject, "Hills", Ui.Center, new Vector2(848, 560), Vector2.Zero, Color.Hex("#7d93ae"),
            [new(-1, -1), new(-1, -0.3f), new(-0.5f, 0.1f), new(-0.1f, -0.35f), new(0.4f, 0.05f), new(1, -0.4f), new(1, -1)], 0f).RaycastTarget = false;
        var s = stage.SceneObject;
        // The statue and its archer stand on the grass at the back; the kinds in two rows before them, the giant
        // behind the others at the right (children draw in order: back first).
        menu.statueView = Statue(s, new Vector2(-290, -215));
        menu.giant = Preview(s, Unit.Type.GIANT, new Vector2(300, -195), size: 0.6f);
        // Uses the ordinary archer's skeleton; the flag gives the node its own name, draws it at
        // 0.85 scale and marks the preview, so the menu can tell the two archers apart.
        menu.castleArcher = Preview(s, Unit.Type.ARCHER, new Vector2(-150, -200), castleArcher: true);
        menu.miner = Preview(s, Unit.Type.MINER, new Vector2(-35, -205));
        menu.zuzudivare = Preview(s, Unit.Type.ZUZUDIVARE, new Vector2(75, -205));
        menu.archer = Preview(s, Unit.Type.ARCHER, new Vector2(185, -205));
        menu.vozirere = Preview(s, Unit.Type.VOZIRERE, new Vector2(-60, -345));
        menu.dudozedi = Preview(s, Unit.Type.DUDOZEDI, new Vector2(110, -350));
    }

    const float PreviewPixelsPerUnit = 190f;

    /// <summary>A kind's own skeleton standing on the stage; its feet at <paramref name="feet"/>.</summary>
    static UnitPreview Preview(SceneObject stage, Unit.Type kind, Vector2 feet, bool castleArcher = false, float size = 1f)
    {
        // The node is just an anchor point: the shadow is centred on it and the skeleton is drawn
        // from it, so moving the feet moves both.
        var o = Ui.Node(stage, castleArcher ? "CastleArcher" : kind.ToString(), Ui.Center, new Vector2(10, 10), feet);
        // The shadow follows the body's height and the preview size: a body 2 units high gets 209
        // pixels at size 1 and 125.4 at 0.6. Its height is a fifth of that and its corner radius a
        // tenth, which rounds the ends fully.
        float width = UnitArt.Body(kind).Height * PreviewPixelsPerUnit * size * 0.55f;
        Ui.Panel(o, "Shadow", Ui.Center, new Vector2(width, width * 0.2f), Vector2.Zero, Ui.Ink.WithAlpha(0.25f), width * 0.1f, 0f).RaycastTarget = false;
        var g = o.AddComponent<SkeletonGraphic>();
        g.SkeletonData = UnitArt.Build(kind);
        g.PixelsPerUnit = PreviewPixelsPerUnit * size * (castleArcher ? 0.85f : 1f);
        var set = UnitArt.Animations(kind);
        // A kind with no standing animation starts none and still gets its preview.
        if (set.Stand.Length > 0)
        {
            // The start point is the remainder of the shifted x over 97, as a share of the loop:
            // feet at -35 give 465, remainder 77, about 0.79 of the duration, while 185 gives 6,
            // about 0.06. Adding 500 keeps the value positive for feet right of -500, as a
            // negative remainder would give a negative time. Figures whose x differs by a multiple
            // of 97 would move in step.
            var entry = g.AnimationState.SetAnimation(0, set.Stand[0], true);
            // Not all in step: each figure starts its idle at its own point.
            entry.TrackTime = (feet.X + 500f) % 97f / 97f * entry.Animation.Duration;
        }
        var p = o.AddComponent<UnitPreview>();
        p.kind = kind;
        p.isCastleArcher = castleArcher;
        p.graphic = g;
        return p;
    }

    // The statue's own picture, drawn from a hidden copy of the battle statue; its feet at the given point.
    static UiShapeMirror Statue(SceneObject stage, Vector2 feet)
    {
        // The node is raised 0.7 statue units above the feet, 73.15 pixels at this scale, so feet
        // at -215 put it at -141.85.
        var o = Ui.Node(stage, "Statue", Ui.Center, new Vector2(10, 10), feet + new Vector2(0, 0.7f * PreviewPixelsPerUnit * 0.55f));
        var m = o.AddComponent<UiShapeMirror>();
        // The same 0.55 factor is used in the offset above; change both together, or the statue's
        // feet leave the given point.
        m.pixelsPerUnit = PreviewPixelsPerUnit * 0.55f;
        return m;
    }
}
