/*
 * Builds the main menu in code and wires it to a single MainMenu component, which receives the
 * button clicks and references to the widgets it has to work with. Sound settings are applied
 * first, then the backdrop, castle, logo, buttons, top bar and dialogs are added from back to
 * front, because later children are drawn over earlier ones. The tournament warning and the daily
 * gift are built complete but left inactive until something opens them. Castle only draws scenery
 * and takes no clicks.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The main menu: title, the three modes, the side screens and the gem balance.</summary>
public static class MainMenuScene
{
    static string L(string term) => Localization.Get(term);

    public static void Build()
    {
        FrontendScenes.MenuCamera();
        SoundManager.Init();
        // The stored volumes reach the mixer before the menu music is created below, so the music
        // starts under the player's settings.
        GameAudioMixer.ApplySettings(0f);
        // The settings say "enabled" while the menu's flags say "muted", hence the negation. The
        // flags are static and outlive the scene, so they are set afresh on each build.
        MainMenu.musicMuted = !SoundSettingsData.IsMusicEnabled;
        MainMenu.soundMuted = !SoundSettingsData.IsSoundEnabled;
        MenuMusic.Create("Menu");
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        Ui.Backdrop(canvas, Color.Hex("#2a3d5e"), Color.Hex("#0c111b"));
        FrontendScenes.Landscape(canvas);
        Castle(canvas);
        DeadsThemeForMainMenu.Build(canvas);
        new SceneObject(nameof(RemoteTuningVariables)).AddComponent<RemoteTuningVariables>();

        var menuObj = canvas.CreateChild("MainMenu");
        // The component must exist before the buttons, since their handlers, such as
        // menu.StoreButton, are bound to this very instance.
        var menu = menuObj.AddComponent<MainMenu>();
        menu.audioMixer = GameAudioMixer.Get();
        menu.quitOnBack = menuObj.AddComponent<QuitOnEscapeOrBack>();
        menu.quitOnBack.Enabled = false; // from the first frame on, while nothing is open over the menu

        var logo = Ui.Node(canvas, "Logo", new Vector2(0.5f, 1f), new Vector2(1200, 260), new Vector2(0, -190));
        // Made before the title so that the crest lies behind the lettering.
        var crest = Ui.Node(logo, "Crest", Ui.Center, new Vector2(10, 10)).AddComponent<SkeletonGraphic>();
        crest.SkeletonData = LogoArt.Build();
        var title = Ui.Label(logo, "Title", "IRONVALE", 190, Ui.SteelLight, Ui.Center, new Vector2(1200, 210), new Vector2(0, 10), TextAnchor.MiddleCenter, true);
        title.OutlineWidth = 7;
        var tagline = Ui.Label(logo, "Tagline", L("game_tagline"), 42, Ui.Steel, Ui.Center, new Vector2(1200, 60), new Vector2(0, -110), TextAnchor.MiddleCenter, true);
        var logoAnim = logo.AddComponent<UIHomeLogo>();
        logoAnim.anim = crest;
        logoAnim.title = title.RectTransform;
        logoAnim.tagline = tagline.RectTransform;

        // Modes.
        menu.btnStart = Ui.Button(canvas, "CampaignButton", L("btn_campaign"), Ui.Center, new Vector2(600, 150), new Vector2(0, 20), Ui.Blue, null, 68);
        menu.btnTournament = Ui.Button(canvas, "TournamentButton", L("btn_tournament"), Ui.Center, new Vector2(480, 110), new Vector2(0, -140), Ui.BlueDark, null, 46);
        menu.btnEndless = Ui.Button(canvas, "EndlessButton", L("btn_undead"), Ui.Center, new Vector2(480, 110), new Vector2(0, -275), Color.Hex("#3f5e4a"), null, 46);

        // Side screens.
        (string term, Action a, Color c)[] left =
        [
            ("btn_shop", menu.StoreButton, Color.Hex("#6a4fa3")),
            ("btn_skins", menu.SkinButton, Color.Hex("#4d5f80")),
            ("btn_chests", menu.OpenChestMenu, Color.Hex("#8a6432")),
            ("btn_gems", menu.GemButton, Color.Hex("#2f7f8f")),
        ];
        // The term serves as both the object's name and the text key. The rows sit at y = 150, 20,
        // -110 and -240, which leaves 30 between buttons 100 high; a fifth entry would land at
        // -370.
        for (int i = 0; i < left.Length; i++)
            Ui.Button(canvas, left[i].term, L(left[i].term), new Vector2(0f, 0.5f), new Vector2(320, 100), new Vector2(210, 150 - i * 130), left[i].c, left[i].a, 40);
        (string term, Action a, Color c)[] right =
        [
            ("btn_achievements", menu.AchievementsButton, Color.Hex("#8a6432")),
            ("btn_guide", menu.EncylopediaButton, Color.Hex("#4d5f80")),
            ("btn_leaderboards", menu.LeaderboardsButton, Color.Hex("#4d5f80")),
            ("btn_daily_gift", menu.DailyGiftClick, Color.Hex("#a34f5f")),
        ];
        // Mirrors the left column: anchored to the right edge with the x offset negated, on the
        // same rows.
        for (int i = 0; i < right.Length; i++)
            Ui.Button(canvas, right[i].term, L(right[i].term), new Vector2(1f, 0.5f), new Vector2(320, 100), new Vector2(-210, 150 - i * 130), right[i].c, right[i].a, 40);

        // Top bar.
        menu.gemsText = FrontendScenes.GemPlate(canvas, new Vector2(0f, 1f), new Vector2(190, -70));
        Tessaro.MoregameItemUi.Build(canvas, new Vector2(0f, 1f), new Vector2(210, -225));
        var settings = SettingsPanelBuilder.Build(canvas, new Vector2(-110, -70), menu);
        (menu.musicToggle, menu.soundToggle) = (settings.MusicToggle, settings.SoundToggle);
        (menu.languageSelectMenu, menu.rateMenu) = (settings.Languages, settings.Rate);
        DailyChestBuilder.Build(canvas, new Vector2(1f, 1f), new Vector2(-200, -228));

        // The purchase handler is a static method, so it needs no menu instance. The menu keeps
        // the scene object and not the button, which is enough to show or hide it.
        var pack = Ui.Button(canvas, "BeginnerPackButton", L("btn_beginner_pack"), new Vector2(0f, 0f), new Vector2(380, 100), new Vector2(230, 90), Ui.Gold, MainMenu.BuyBeginnerPack, 38, Ui.Ink);
        menu.btnBeginnerPack = pack.SceneObject;
        menu.btnFacebook = Ui.Button(canvas, "LinkAccountButton", L("btn_link_account"), new Vector2(1f, 0f), new Vector2(320, 90), new Vector2(-210, 140), Color.Hex("#3b5998"), null, 36);
        // Starts hidden and has no handler yet; the menu holds the reference.
        menu.btnFacebook.SceneObject.SetActive(false);

        var version = Ui.Node(canvas, "Version", new Vector2(1f, 0f), new Vector2(300, 50), new Vector2(-170, 40));
        // Left empty here; the VersionDisplay on the parent node is there to supply the text.
        Ui.Label(version, "Text", "", 28, Ui.TextDim, Ui.Center, new Vector2(300, 50), default, TextAnchor.MiddleRight);
        version.AddComponent<VersionDisplay>();

        Ui.Button(canvas, "GiftCodeButton", L("btn_gift_code"), new Vector2(1f, 1f), new Vector2(250, 90), new Vector2(-315, -70), Color.Hex("#a34f5f"), menu.GiftCodeButton, 34);

        // Built after the buttons so that it covers them when opened; the chat and the gift code
        // box follow and lie above it in turn.
        menu.areYouSureForTournamentMenu = AreYouSureForTournamentBox(canvas);

        // Over everything else: the chat, opened from the top bar.
        menu.chatPanel = ChatPanelBuilder.Build(canvas, new Vector2(420, -70));
        menu.uiGiftCode = GiftCodeBuilder.Build(canvas);

        // Takes no canvas, unlike the other builders, so the daily gift does not hang below the
        // menu's canvas.
        menu.uiDailyReward = DailyGiftBuilder.Build().SceneObject;
        menu.uiDailyReward.SetActive(false); // the menu activates it when it starts
    }


    /// <summary>The warning before a first tournament: it is fought online; continue goes there, cancel closes it.</summary>
    static SceneObject AreYouSureForTournamentBox(SceneObject canvas)
    {
        var root = Ui.Fill(canvas, "AreYouSureForTournament");
        // The dimming sheet fills the canvas and, unlike the scenery, keeps its raycast target, so
        // clicks beside the box do not reach the menu behind it.
        root.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.72f);
        var box = root.AddComponent<AreYouSureForTournament>();
        var panel = Ui.Panel(root, "Panel", Ui.Center, new Vector2(900, 480), Vector2.Zero, Ui.PanelColor, 30f, 6f).SceneObject;
        Ui.Label(panel, "Title", L("btn_tournament"), 56, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -70), TextAnchor.MiddleCenter, true);
        var text = Ui.Label(panel, "Text", L("tournament_are_you_sure"), 34, Ui.TextLight, Ui.Center, new Vector2(780, 160), new Vector2(0, 20), TextAnchor.MiddleCenter);
        // Keeps the text at size 34 and breaks it into lines within 780, where fitting would
        // shrink a long translation.
        text.BestFit = false;
        text.WordWrap = true;
        ButtonCall.Wire(Ui.Button(panel, "ContinueButton", L("btn_continue"), new Vector2(0.5f, 0f), new Vector2(320, 100), new Vector2(180, 80), Ui.Green, null, 42),
            box, static b => b.ContinueToTournament());
        // Wire passes the box to a static lambda, so nothing is captured. Cancelling just
        // deactivates the root, and the same box can be opened again later.
        ButtonCall.Wire(Ui.Button(panel, "CancelButton", L("btn_cancel"), new Vector2(0.5f, 0f), new Vector2(320, 100), new Vector2(-180, 80), Ui.PanelLightColor, null, 42),
            box, static b => b.SceneObject.SetActive(false));
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The keep behind the menu: a low curtain wall under the mode buttons, with a gate, and two towers with banners
    /// in the gaps between the mode buttons and the side columns, so no piece shows between the buttons.
    /// </summary>
    static void Castle(SceneObject canvas)
    {
        const float halfW = 520f, height = 560f;
        // The centre is raised by half the height, so the node's lower edge rests on the bottom of
        // the screen.
        var c = Ui.Node(canvas, "Castle", new Vector2(0.5f, 0f), new Vector2(halfW * 2, height), new Vector2(0, height / 2));
        var stone = Color.Hex("#2c3a52");
        // Points in units of the half size: x 1 = 520 px, y -1 = the screen's bottom, 1 = 560 px up.
        float Y(float px) => px / (height / 2) - 1f;
        // Pixel heights become polygon units here: 190 gives 190 / 280 - 1 = -0.32, 500 gives 0.79
        // and 536 gives 0.91.
        float wall = Y(190), tower = Y(500), merlon = Y(536);
        // The walls are one outline, begun at the bottom left and extended point by point, so the
        // left side must be handled before the right and nothing may be appended out of turn.
        var pts = new List<Vector2> { new(-0.98f, -1) };
        foreach (int side in new[] { -1, 1 })
        {
            float inner = 0.72f, outer = 0.98f;
            var tw = new List<Vector2>
            {
                new(outer, wall), new(outer, merlon), new(0.92f, merlon), new(0.92f, tower), new(0.88f, tower), new(0.88f, merlon),
                new(0.82f, merlon), new(0.82f, tower), new(0.78f, tower), new(0.78f, merlon), new(inner, merlon), new(inner, wall),
            };
            // The list runs from the tower's outer edge to its inner one. Negating x turns that
            // into left to right for the left tower, ending at (-0.72, wall).
            if (side < 0) pts.AddRange(tw.Select(p => new Vector2(-p.X, p.Y)));
            else
            {
                // The curtain wall between the towers, with crenels.
                for (int i = 0; i < 12; i++)
                {
                    // Twelve steps of 0.12 span the gap from -0.72 to 0.72. In each, the first
                    // half is a merlon at wall height and the second a notch 0.06 lower, about 17
                    // px. For i = 0 the points are x = -0.66 high, -0.66 low and -0.60 low.
                    float x0 = -0.72f + i * 0.12f;
                    // The first step skips this point because the left tower has just ended on it;
                    // the last step likewise leaves its end point to the line after the loop.
                    if (i > 0) pts.Add(new Vector2(x0, wall));
                    pts.Add(new Vector2(x0 + 0.06f, wall));
                    pts.Add(new Vector2(x0 + 0.06f, wall - 0.06f));
                    if (i < 11) pts.Add(new Vector2(x0 + 0.12f, wall - 0.06f));
                }
                pts.Add(new Vector2(0.72f, wall - 0.06f));
                // Turned round so that the outline carries on from the inner edge to the outer
                // one. The list is rebuilt for each side, so reversing it in place changes nothing
                // else.
                tw.Reverse();
                pts.AddRange(tw);
            }
        }
        pts.Add(new Vector2(0.98f, -1));
        // The left tower's points were added bottom-up; the right one's top-down: the outline runs clockwise.
        Ui.Poly(c, "Walls", Ui.Center, new Vector2(halfW * 2, height), Vector2.Zero, stone, pts.ToArray(), 5f).RaycastTarget = false;
        Ui.Panel(c, "Gate", new Vector2(0.5f, 0f), new Vector2(150, 130), new Vector2(0, 65), Ui.Night, 36f, 4f).RaycastTarget = false;
        foreach (int side in new[] { -1, 1 })
        {
            // 0.85 is midway between the tower's edges 0.72 and 0.98, which puts window and pole
            // at 442 px from the centre, under and on the middle merlon.
            float x = side * 0.85f * halfW;
            Ui.Panel(c, "Window", new Vector2(0.5f, 0f), new Vector2(26, 44), new Vector2(x, 380), Ui.Gold.WithAlpha(0.85f), 10f, 3f).RaycastTarget = false;
            Ui.Panel(c, "Pole", new Vector2(0.5f, 0f), new Vector2(8, 90), new Vector2(x, 536 + 45), Ui.Ink, 0f, 0f).RaycastTarget = false;
            // The offset 39 is half the banner's width plus half the pole's, 35 + 4, so the cloth
            // begins at the pole's edge. It flies to the right on both towers.
            Ui.Poly(c, "Banner", new Vector2(0.5f, 0f), new Vector2(70, 56), new Vector2(x + 39, 596), Ui.Blue,
                [new(-1, 1), new(1, 0.4f), new(-1, -0.3f)], 4f).RaycastTarget = false;
        }
    }
}
