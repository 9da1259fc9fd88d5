/*
 * Builds the campaign map as one wide strip inside a scroll view, with a fixed top bar on a second
 * canvas. Terrain, trail dots, level points, finished-campaign buttons and the flag are added in
 * that order, which is also their depth. PointPosition gives the place of a level point in the
 * strip's coordinates, measured from its lower left corner. The scene creates objects and fills in
 * references; MapTrail, CampaignFinishedMap and MapMenu take over from there, and the finished map
 * is activated last, once its references are set.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The campaign map: three regions on a scrolling path of level points, the trail, the flag and the top bar.</summary>
public static class MapScene
{
    static string L(string term) => Localization.Get(term);
    /// <summary>
    /// Terrain cuts this into three regions of 1664, and PointPosition spreads the points over it,
    /// so both follow a change of width.
    /// </summary>
    public const float MapWidth = 4992f;

    /// <summary>Sky, hill and field colours of the region a level lies in.</summary>
    public static (Color sky, Color hill, Color near) RegionColours(int level) => level switch
    {
        <= 6 => (Color.Hex("#8fb8d8"), Color.Hex("#6f9a5a"), Color.Hex("#a98d5f")),
        <= 12 => (Color.Hex("#d8b48f"), Color.Hex("#a8743f"), Color.Hex("#8a6a45")),
        _ => (Color.Hex("#b9c9dc"), Color.Hex("#e6eef7"), Color.Hex("#8e99a8")),
    };

    /// <summary>Where level point k lies on the map (0 is the start).</summary>
    public static Vector2 PointPosition(int k)
    {
        // Eighteen equal steps of 4512 / 18 = 250.67 lead from x = 240 to 4752, leaving a margin
        // of 240 at both ends.
        float x = 240f + k * (MapWidth - 480f) / 18f;
        // A sine wave plus a zigzag of 40 up for odd points and down for even ones, so the height
        // stays between 280 and 760. Point 0 lies at 520 + 0 - 40 = 480, point 1 at 520 + 189.8 +
        // 40, about 750.
        float y = 520f + 200f * MathF.Sin(k * 1.25f) + (k % 2 == 0 ? -40f : 40f);
        return new Vector2(x, y);
    }

    public static void Build()
    {
        FrontendScenes.MenuCamera("#0c111b");
        MenuMusic.Create("Menu");
        var canvas = Ui.Canvas("MapCanvas", 0).SceneObject;
        new SceneObject("ForcedAd").AddComponent<ShowForcedAd>();
        var view = Ui.Fill(canvas, "ScrollView");
        view.AddComponent<Image>().Color = Color.Hex("#0c111b");
        var scroll = view.AddComponent<MapScrollView>();
        var content = view.CreateChild("Content");
        var crt = content.AddComponent<RectTransform>();
        // Fixed to the left edge and stretched to the view's full height, with a set width. With
        // the pivot in the lower left corner, positions inside count from there and scrolling is a
        // shift in x.
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(0f, 1f);
        crt.Pivot = Vector2.Zero;
        crt.SizeDelta = new Vector2(MapWidth, 0f);
        crt.AnchoredPosition = Vector2.Zero;
        scroll.content = crt;

        // Comes first so that the ground lies beneath the trail, the points and the flag.
        Terrain(content);

        // Trail dot template, map points, the finished-campaign level buttons, then the flag on top.
        // The dots live in their own layer, so copies made beside the template stay under the points and the flag.
        var dots = Ui.Node(content, "TrailDots", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Stretched over the whole strip, so children anchored at zero share the strip's
        // coordinates and can use PointPosition as it is. The points' layer and the finished map
        // are stretched for the same reason.
        dots.GetComponent<RectTransform>()!.Stretch();
        var dot = Ui.Node(dots, "Dot", Vector2.Zero, new Vector2(22), Vector2.Zero, new Vector2(0.5f, 0.5f)).AddComponent<Image>();
        dot.Shape = ImageShape.Circle;
        dot.Color = Color.Hex("#3a2a18");
        dot.OutlineColor = Color.Hex("#f1e2bd");
        dot.OutlineWidth = 3f;
        dot.RaycastTarget = false;

        var points = Ui.Node(content, "MapPoints", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        points.GetComponent<RectTransform>()!.Stretch();
        // Nineteen nodes: the start at 0 and the levels 1 to 18. PointPosition divides by the same
        // 18, so the two numbers belong together.
        for (int k = 0; k <= 18; k++) MapPoint(points, k);

        var finishedObj = content.CreateChild("CampaignFinishedMap");
        finishedObj.AddComponent<RectTransform>().Stretch();
        // Switched off before the component is added, so that its start-up does not run while
        // buttonPrefab, mapPoints and flag are still unset.
        finishedObj.SetActive(false);
        var finished = finishedObj.AddComponent<CampaignFinishedMap>();
        // Practically invisible, so the point drawn beneath shows through, yet the button still
        // has a graphic to be clicked.
        var levelButton = Ui.Button(finishedObj, "LevelButton", "", Vector2.Zero, new Vector2(110), Vector2.Zero, Ui.Gold.WithAlpha(0.001f), null);
        // Centred like the points' own pivot, so a button given a point's position covers that
        // point.
        levelButton.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        finished.buttonPrefab = levelButton;
        finished.mapPoints = points;

        // The pivot lies a tenth of the way up, 22 of 220, so the flag stands with its foot on the
        // point it is moved to instead of hanging centred over it.
        var flagObj = Ui.Node(content, "PlayButton", Vector2.Zero, new Vector2(160, 220), Vector2.Zero, new Vector2(0.5f, 0.1f));
        var flag = Ui.Node(flagObj, "Flag", Ui.Center, new Vector2(160, 220));
        Ui.Panel(flag, "Pole", new Vector2(0.5f, 0f), new Vector2(12, 200), new Vector2(-30, 100), Color.Hex("#3a2a18"), 4f, 3f).RaycastTarget = false;
        var cloth = Ui.Poly(flag, "Cloth", new Vector2(0.5f, 1f), new Vector2(130, 90), new Vector2(35, -55), Ui.Blue, [new(-1, 1), new(1, 0.7f), new(0.6f, 0f), new(1, -0.7f), new(-1, -1)], 5f);
        Ui.Poly(cloth.SceneObject, "Crest", Ui.Center, new Vector2(40, 46), new Vector2(-10, 0), Ui.Steel, [new(-1, 1), new(1, 1), new(1, 0), new(0, -1), new(-1, 0)], 3f).RaycastTarget = false;
        var tag = Ui.Panel(flag, "PlayTag", new Vector2(0.5f, 0f), new Vector2(170, 64), new Vector2(0, -34), Ui.Green, 32f, 4f);
        Ui.Label(tag.SceneObject, "Text", L("btn_play"), 40, Ui.TextLight, Ui.Center, new Vector2(150, 56), default, TextAnchor.MiddleCenter, true);
        // The cloth is the button's graphic. Pole and crest ignore the pointer, while the cloth
        // and the tag still take it.
        flagObj.AddComponent<Button>().TargetGraphic = cloth;
        flagObj.AddComponent<Animator>();
        var flagButton = flagObj.AddComponent<BBUIButton>();

        // Placed under the canvas and not in the content, since it is a controller; the dots it
        // works with lie in the strip through firstDot.
        var trailObj = canvas.CreateChild("MapTrail");
        var trail = trailObj.AddComponent<MapTrail>();
        trail.firstDot = dot;
        trail.SPACING = 46f;
        trail.RANDOMNESS = 5f;
        trail.mapPoints = points;
        trail.playButton = flagObj;
        trail.scrollRect = scroll;
        trail.marchingSound = trailObj.AddComponent<SoundLoop>();
        trail.marchingSound.group = "Marching";
        // The trail listens to the completed callback of BBUIButton, not to the Button added
        // above.
        flagButton.OnPointerClickCallBack_Completed.AddListener(trail.PlayButton);
        // Set this late because the flag did not exist when the other two fields were filled; it
        // has to come before the activation below.
        finished.flag = flagObj;

        TopBar(canvas);
        finishedObj.SetActive(true);
    }

    static void MapPoint(SceneObject points, int k)
    {
        var at = PointPosition(k);
        // The trail and the finished map are given just the parent node, so keep the names Point0
        // to Point18 and their order. The number is formatted independently of the player's
        // language.
        var p = Ui.Node(points, "Point" + k.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(96), at, new Vector2(0.5f, 0.5f));
        var ring = Ui.Node(p, "Marker", Ui.Center, new Vector2(96)).AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = k == 0 ? Ui.Steel : Color.Hex("#f1e2bd");
        ring.OutlineColor = Ui.Ink;
        ring.OutlineWidth = 5f;
        ring.RaycastTarget = false;
        // The start is no level: it shows a small keep on a steel disc and returns before a number
        // is added.
        if (k == 0)
        {
            Ui.Poly(p, "Keep", Ui.Center, new Vector2(60, 60), Vector2.Zero, Ui.BlueDark,
                [new(-1, -1), new(-1, 0.6f), new(-0.5f, 0.6f), new(-0.5f, 1), new(0.5f, 1), new(0.5f, 0.6f), new(1, 0.6f), new(1, -1)], 3f).RaycastTarget = false;
            return;
        }
        Ui.Label(p, "Number", k.ToString(CultureInfo.InvariantCulture), 44, Color.Hex("#3a2a18"), Ui.Center, new Vector2(80, 60));
    }

    static void Terrain(SceneObject content)
    {
        float regionW = MapWidth / 3f;
        string[] names = ["region_meadows", "region_highlands", "region_peaks"];
        for (int r = 0; r < 3; r++)
        {
            // Asks for the first level of each region, 1, 7 and 13, which fall into the three
            // ranges of RegionColours.
            var (sky, hill, near) = RegionColours(r * 6 + 1);
            // Two units wider than its share, so neighbouring regions overlap and no gap shows at
            // the border.
            var region = Ui.Node(content, "Region" + r, Vector2.Zero, new Vector2(regionW + 2, 1080), new Vector2(r * regionW, 0), Vector2.Zero);
            var ground = region.AddComponent<Image>();
            ground.Color = near.Shade(1.15f);
            ground.RaycastTarget = false;
            // A window taller than 16:9 shows more above the map: the land goes on up instead of a dark band.
            var above = Ui.Node(content, "Above" + r, Vector2.Zero, new Vector2(regionW + 2, 1400), new Vector2(r * regionW, 1079), Vector2.Zero).AddComponent<Image>();
            // Copied from the ground so that both stay the same shade. The strip begins at 1079,
            // one below the region's top at 1080, which closes the seam.
            above.Color = ground.Color;
            above.RaycastTarget = false;
            // Rolling ground bands.
            for (int b = 0; b < 3; b++)
            {
                // The outline starts and ends in the lower corners. Between them lie 17 points
                // from x = -1 to 1 in steps of 1/8, on a wave of 0.12 around -0.2, 0.15 or 0.5
                // depending on the band; region and band shift the wave so that the edges differ.
                var pts = new List<Vector2> { new(-1, -1) };
                for (int i = 0; i <= 16; i++)
                    pts.Add(new Vector2(-1 + i / 8f, -0.2f + b * 0.35f + 0.12f * MathF.Sin(i * 0.8f + r * 2 + b)));
                pts.Add(new Vector2(1, -1));
                var c = Color.Lerp(hill, near, b / 3f).Shade(1f - b * 0.07f);
                Ui.Poly(region, "Band" + b, Ui.Center, new Vector2(regionW + 2, 1080), Vector2.Zero, c, pts.ToArray(), 0f).RaycastTarget = false;
            }
            // Trees, rocks or peaks.
            for (int i = 0; i < 14; i++)
            {
                // Scatters the objects by remainders instead of random numbers, so the map looks
                // the same on each visit. For i = 5, 1985 % 1664 = 321 gives x = 381, and 1165 %
                // 820 = 345 gives y = 465. The region plays no part, so the three share one
                // layout.
                float x = 60 + (i * 397 % (int)regionW);
                float y = 120 + (i * 233 % 820);
                if (r == 2)
                    Ui.Poly(region, "Peak", Vector2.Zero, new Vector2(150, 130), new Vector2(x, y), Color.Hex("#7d8aa0"),
                        [new(-1, -1), new(0, 1), new(1, -1)], 4f).RaycastTarget = false;
                else
                {
                    var tree = r == 0 ? Color.Hex("#3f6b45") : Color.Hex("#b5652b");
                    // The trunk comes first so that the crown, which reaches 20 below the trunk's
                    // top, covers its upper end.
                    Ui.Panel(region, "Trunk", Vector2.Zero, new Vector2(14, 40), new Vector2(x, y - 30), Color.Hex("#5b4330"), 3f, 3f).RaycastTarget = false;
                    Ui.Poly(region, "Tree", Vector2.Zero, new Vector2(80, 110), new Vector2(x, y + 25), tree, [new(-1, -1), new(0, 1), new(1, -1)], 4f).RaycastTarget = false;
                }
            }
            // Added after the trees so that none of them hides the name.
            var plate = Ui.Panel(region, "RegionName", new Vector2(0.5f, 1f), new Vector2(560, 90), new Vector2(0, -190), Ui.Parchment, 20f, 5f);
            plate.RaycastTarget = false;
            Ui.Label(plate.SceneObject, "Text", L(names[r]), 46, Color.Hex("#3a2a18"), Ui.Center, new Vector2(520, 80));
        }
        // A river between the first two regions and a ridge before the peaks.
        var riverAbove = Ui.Node(content, "RiverAbove", Vector2.Zero, new Vector2(48, 1400), new Vector2(regionW - 8, 1079), Vector2.Zero).AddComponent<Image>();
        riverAbove.Color = Color.Hex("#4f86b8");
        riverAbove.RaycastTarget = false;
        // The river's top edge runs from -0.1 to 0.5 of its half width 80, that is from 8 left of
        // the border to 40 right of it. RiverAbove starts at regionW - 8 and is 48 wide to
        // continue exactly that edge; change them together.
        Ui.Poly(content, "River", Vector2.Zero, new Vector2(160, 1080), new Vector2(regionW, 540), Color.Hex("#4f86b8"),
            [new(-0.4f, -1), new(0.3f, -0.5f), new(-0.2f, 0), new(0.4f, 0.5f), new(-0.1f, 1), new(0.5f, 1), new(0.9f, 0.5f), new(0.3f, 0), new(0.8f, -0.5f), new(0.1f, -1)], 4f).RaycastTarget = false;
    }

    static void TopBar(SceneObject canvasRoot)
    {
        // A canvas of its own with order 10 against the map's 0, so the bar is drawn above the map
        // and does not scroll with it.
        var bar = Ui.Canvas("TopBar", 10).SceneObject;
        // Must precede the buttons, whose handlers are bound to this instance.
        var menu = bar.AddComponent<MapMenu>();
        Ui.Panel(bar, "Strip", new Vector2(0.5f, 1f), new Vector2(6000, 150), new Vector2(0, -40), Ui.Night.WithAlpha(0.75f), 0f, 0f).RaycastTarget = false;
        Ui.IconButton(bar, "BackButton", new Vector2(0f, 1f), 110, new Vector2(100, -75), Ui.PanelLightColor, Ui.ArrowLeft, menu.Back);
        menu.gemsText = FrontendScenes.GemPlate(bar, new Vector2(0f, 1f), new Vector2(380, -75));
        var points = Ui.Panel(bar, "PointsPlate", new Vector2(0f, 1f), new Vector2(300, 90), new Vector2(720, -75), Ui.PanelColor, 45f, 4f);
        Ui.PointIcon(points.SceneObject, new Vector2(0f, 0.5f), 64, new Vector2(52, 0));
        menu.upgradePointsText = Ui.Label(points.SceneObject, "PointsText", "0", 48, Ui.TextLight, Ui.Center, new Vector2(170, 70), new Vector2(50, 0), TextAnchor.MiddleLeft, true);
        var armory = Ui.Button(bar, "ArmoryButton", L("btn_armory"), new Vector2(1f, 1f), new Vector2(340, 100), new Vector2(-200, -75), Ui.Blue, menu.LoadArmory, 44);
        var shop = Ui.Button(bar, "ShopButton", L("btn_shop"), new Vector2(1f, 1f), new Vector2(260, 100), new Vector2(-520, -75), Color.Hex("#6a4fa3"), menu.LoadShop, 44);
        OlvatharAd.Build(bar, new Vector2(0f, 0f), new Vector2(290, 90));
        // Both badges come back hidden; MapMenu holds them so that it can show them when there is
        // something to spend.
        menu.upgradePointsToSpendNotification = Badge(armory.SceneObject);
        menu.gemsToSpendNotification = Badge(shop.SceneObject);
    }

    static SceneObject Badge(SceneObject button)
    {
        var b = Ui.Circle(button, "Badge", new Vector2(1f, 1f), 44, new Vector2(-6, -6), Ui.Red, 3f);
        // Lets a click on the badge's disc pass through to the button whose corner it covers.
        b.RaycastTarget = false;
        Ui.Label(b.SceneObject, "Mark", "!", 34, Ui.TextLight, Ui.Center, new Vector2(40, 40));
        b.SceneObject.SetActive(false);
        return b.SceneObject;
    }
}
