/*
 * Sets up the battle scene in one pass, with BuildGame as the hub. It registers templates and
 * sound first, then creates the camera, the edge walls, the backdrop and the HUD, and only then
 * the Game component, because the later pieces capture both the HUD and the game in their
 * callbacks. The private builders each take a parent object, hang their piece under it and mostly
 * hand it back, so that BuildGame can store it in a field of the HUD or the game. Pieces meant to
 * appear later are built inactive. Reordering the steps can leave a builder reading a field that
 * is still unset.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Registers the battle scene and builds its object tree.</summary>
public static class GameScenes
{
    /// <summary>Left and right edge x of the playable field (inner faces of the two castles).</summary>
    public const float FieldLeft = 0f, FieldRight = 50f;
    const float CameraY = -1.3f, CameraSize = 4.1f;

    public static void RegisterAll()
    {
        // The lambda defers the work: registering creates no objects, and BuildGame runs only when
        // this delegate is invoked.
        SceneManager.Register("Game", () => BuildGame());
        SceneManager.Register(MultiplayerScene.Name, MultiplayerScene.Build);
        DemoBattleScene.Register();
    }

    /// <summary>The battle scene's objects; answers its HUD.</summary>
    public static Hud BuildGame()
    {
        // Templates go in before the scene's objects are made. The backdrop and the spells add
        // theirs further down, each just ahead of the pieces that go with them.
        BattleArt.RegisterTemplates();
        HealthBar.RegisterTemplate();
        UnitTemplates.RegisterAll();
        KindEffects.RegisterAll();
        // The sound service outlives the scene; a second one made by a later scene removes itself.
        SoundManager.Init();
        GameAudioMixer.ApplySettings(0f);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(0f, CameraY, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = CameraSize;
        cam.BackgroundColor = Color.Hex("#8fb8d8");

        // Each wall is 2 wide and its centre sits 1 outside the field, so its inner face lands
        // exactly on the edge: the left one spans x -2 to 0, the right one 50 to 52. Changing the
        // width means changing the 1 to half of it.
        var left = new SceneObject("ScreenEdgeLeft");
        left.Transform.LocalPosition = new Vector3(FieldLeft - 1f, -3.5f, 0f);
        left.AddComponent<BoxCollider2D>().size = new Vector2(2f, 20f);
        var right = new SceneObject("ScreenEdgeRight");
        right.Transform.LocalPosition = new Vector3(FieldRight + 1f, -3.5f, 0f);
        right.AddComponent<BoxCollider2D>().size = new Vector2(2f, 20f);

        // Needs the camera object, because the background layer becomes its child.
        BuildBackdrop(camObj);
        BattleEffects.BuildStoneEmitter();

        var canvas = new SceneObject("ScreenSpaceCanvas");
        var hud = HudLayout.Build(canvas);
        ControlsLayout.Build(hud);
        var hudObj = hud.SceneObject;
        // Stored at once because the endless-mode builder below reads hud.startOfGameScroll as an
        // argument; moving this after that call would pass it an unset field.
        hud.startOfGameScroll = BuildIntroScroll(hudObj);
        // Held in a local until the Game component exists to receive it.
        var message = BuildTutorialMessage(hudObj);

        PersonalityMessage.Build(hudObj);

        var scrollObj = canvas.CreateChild("BackgroundScroll");
        var scroll = scrollObj.AddComponent<BackgroundScroll>();

        var gameObj = new SceneObject("Game");
        var music = gameObj.AddComponent<AudioSource>();
        // The source starts silent and no clip is set here, so playback has to be started by other
        // code.
        music.PlayOnAwake = false;
        music.Loop = true;
        music.Priority = AudioSource.HighestPriority;
        music.OutputGroup = GameAudioMixer.Group(GameAudioMixer.Music);
        // The references below are assigned after AddComponent returns, so code that runs while
        // the component is being added still sees them unset.
        var game = gameObj.AddComponent<Game>();
        gameObj.AddComponent<AssetCache>();
        game.hud = hud;
        game.screenEdgeLeft = left;
        game.screenEdgeRight = right;
        game.tutorialMessage = message;
        game.screenSpaceCanvas = canvas;
        game.backgroundScrollRect = scroll;
        scroll.onValueChanged += game.ScrollRectMove;
        gameObj.AddComponent<UserInterface>();
        // The instance is looked up at each pointer release rather than captured, so a release
        // while there is none does nothing.
        scroll.onPointerUp += () => UserInterface.instance?.PointerUpOnScrollView();
        EndOfBattleScenes.Build(hudObj, hud, game);
        EndlessDeadsScenes.BuildBattlePieces(hudObj, game, hud.startOfGameScroll);

        // Spells: their templates and effects for the asset cache, and the HUD's spell panel.
        SpellTemplates.RegisterAll();
        HudInventoryLayout.Build(hud);
        TutorialHudLayout.Build(hud);
        // Comes after the Game component because the route buttons capture game in their actions.
        hud.pauseMenu = BuildPauseMenu(hudObj, game);
        BuildPauseButton(hud, game);
        return hud;
    }

    /// <summary>
    /// The term is resolved once, while the piece is being built, and the label receives plain
    /// text. A later language change does not reach it through this helper.
    /// </summary>
    static string L(string term) => Localization.Get(term);

    /// <summary>The pause panel: a shade over the battle, the sound switches and one sub-panel of routes per mode.</summary>
    static SceneObject BuildPauseMenu(SceneObject hudObj, Game game)
    {
        // Canvas orders are all offsets from SCREEN_ORDER: the tutorial message is at -2, the
        // intro scroll at +4 and this menu at +5, the highest of the three.
        var menu = Ui.Canvas("PauseMenu", EndOfBattleScenes.SCREEN_ORDER + 5, hudObj).SceneObject;
        menu.SetActive(false); // built hidden: the panel's activity is the pause
        var pause = menu.AddComponent<PauseMenu>();
        var shade = Ui.Fill(menu, "Shade").AddComponent<Image>();
        shade.Color = Color.Hex("#0b0f16").WithAlpha(0.7f);
        shade.RaycastTarget = true; // the battle below takes no taps

        var panel = Ui.Panel(menu, "Panel", Ui.Center, new Vector2(760, 760), new Vector2(0, -20), Ui.PanelColor, 34f, 6f).SceneObject;
        var plate = Ui.Panel(panel, "Header", new Vector2(0.5f, 1f), new Vector2(560, 120), new Vector2(0, 0), Ui.BlueDark, 28f, 6f);
        Ui.Label(plate.SceneObject, "Title", L("pause_title"), 66, Ui.TextLight, Ui.Center, new Vector2(520, 100), default, TextAnchor.MiddleCenter, true);

        pause.toggleMusic = SoundSwitch(panel, "MusicToggle", new Vector2(-80, -150), Ui.NoteGlyph);
        pause.toggleSound = SoundSwitch(panel, "SoundToggle", new Vector2(80, -150), Ui.SpeakerGlyph);
        // MusicToggle and SoundToggle take no argument, so the lambdas drop the new value. Both
        // toggles are already stored in pause when the listeners are attached, so the handlers can
        // find them there.
        pause.toggleMusic.onValueChanged.AddListener(_ => pause.MusicToggle());
        pause.toggleSound.onValueChanged.AddListener(_ => pause.SoundToggle());

        // Routes that give the battle up ask first.
        var routes = new (string name, string term, Color face, Action act)[]
        {
            ("Resume", "btn_resume", Ui.Green, pause.Resume),
            ("Restart", "btn_restart", Ui.Blue, () => pause.Confirm(() => { pause.Resume(); game.Restart(); })),
            ("Map", "btn_to_map", Ui.BlueDark, () => pause.Confirm(() => { pause.Resume(); game.Quit(); })),
            ("MainMenu", "btn_main_menu", Ui.PanelLightColor, () => pause.Confirm(() => { pause.Resume(); game.MainMenu(); })),
        };
        // The campaign panel shows all four routes in array order. The other two panels pick from
        // the same array by index, 0 for Resume and 3 for MainMenu, so inserting or reordering
        // entries silently changes their buttons too.
        pause.campaignMenu = RoutePanel(panel, "CampaignMenu", routes);
        // Leave runs the same game.Quit as the campaign's Map route, under its own label. Each
        // confirmed action calls Resume before it tells the game to go.
        pause.tournamentMenu = RoutePanel(panel, "TournamentMenu", [routes[0], ("Leave", "btn_leave_tournament", Ui.Red, () => pause.Confirm(() => { pause.Resume(); game.Quit(); }))]);
        // Save and quit skips the confirmation, while the main menu route keeps it.
        pause.endlessDeadMenu = RoutePanel(panel, "EndlessDeadMenu",
            [routes[0], ("SaveAndQuit", "btn_save_and_quit", Ui.BlueDark, () => { pause.Resume(); game.SaveAndQuitForEndlessDeads(); }), routes[3]]);
        // The three route panels occupy the same spot, so only one may be active at a time; the
        // campaign one is left on as the starting state.
        pause.tournamentMenu.SetActive(false);
        pause.endlessDeadMenu.SetActive(false);
        // Parented to the menu rather than to the panel, so it covers the whole pause screen.
        pause.areyouSure = AreYouSure(menu, pause);

        menu.SetActive(false);
        return menu;
    }

    /// <summary>The confirmation over the pause panel before a route that gives the battle up.</summary>
    static SceneObject AreYouSure(SceneObject menu, PauseMenu pause)
    {
        // The full-size shade is a raycast target, which keeps taps from reaching the route
        // buttons beneath while the question is open.
        var o = Ui.Fill(menu, "AreYouSure");
        var shade = o.AddComponent<Image>();
        shade.Color = Color.Hex("#0b0f16").WithAlpha(0.6f);
        shade.RaycastTarget = true;
        var box = Ui.Panel(o, "Box", Ui.Center, new Vector2(820, 400), new Vector2(0, -20), Ui.PanelColor, 30f, 6f, Ui.Gold).SceneObject;
        Ui.Label(box, "Text", L("lb_are_you_sure"), 44, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(740, 180), new Vector2(0, -120), TextAnchor.MiddleCenter, true);
        // The buttons carry no route of their own: the action given to Confirm has to be held by
        // PauseMenu until ConfirmYes or ConfirmNo is called. Their positions are 340 apart and
        // each is 300 wide, which leaves a gap of 40.
        Ui.Button(box, "Yes", L("btn_yes"), new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(-170, 90), Ui.Red, pause.ConfirmYes, 44);
        Ui.Button(box, "No", L("btn_no"), new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(170, 90), Ui.Green, pause.ConfirmNo, 44);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Stacks one button per route, top down. Rows are 118 apart and 96 high, so 22 stays free
    /// between them. Row 0 is at -60 and row 3 at -60 - 3 * 118 = -414; a fifth row would be at
    /// -532, past the node's height of 480.
    /// </summary>
    static SceneObject RoutePanel(SceneObject panel, string name, (string name, string term, Color face, Action act)[] routes)
    {
        var o = Ui.Node(panel, name, new Vector2(0.5f, 1f), new Vector2(560, 480), new Vector2(0, -470));
        for (int i = 0; i < routes.Length; i++)
            Ui.Button(o, routes[i].name, L(routes[i].term), new Vector2(0.5f, 1f), new Vector2(460, 96), new Vector2(0, -60 - i * 118), routes[i].face, routes[i].act, 44);
        return o;
    }


    /// <summary>A round switch: a bright face when on, a dim struck-through one when off.</summary>
    static Toggle SoundSwitch(SceneObject parent, string name, Vector2 pos, Vector2[] glyph)
    {
        const float size = 110f;
        var o = Ui.Node(parent, name, new Vector2(0.5f, 1f), new Vector2(size), pos);
        // This disc is the tap surface and stays in place in both states, while the "On" disc is
        // laid over it and shown by the toggle. That is why the other graphics have RaycastTarget
        // off: they must not take the tap from it.
        var off = Ui.Circle(o, "Off", Ui.Center, size, Vector2.Zero, Ui.Night, 5f);
        var on = Ui.Circle(o, "On", Ui.Center, size, Vector2.Zero, Ui.Blue, 5f);
        on.RaycastTarget = false;
        Ui.Poly(o, "Glyph", Ui.Center, new Vector2(size * 0.5f), Vector2.Zero, Ui.TextLight, glyph, 3f).RaycastTarget = false;
        // Four corners close to the diagonal make a thin band from top left to bottom right.
        Ui.Poly(o, "Slash", Ui.Center, new Vector2(size * 0.7f), Vector2.Zero, Ui.Red,
            [new(-1, 0.8f), new(-0.8f, 1), new(1, -0.8f), new(0.8f, -1)], 2f).RaycastTarget = false;
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = off;
        t.Graphic = on;
        return t;
    }

    /// <summary>The round pause button at the top of the battle screen, left of the stance toggles.</summary>
    static void BuildPauseButton(Hud hud, Game game)
    {
        // The HUD layout must have set boundary by now; the ! only quiets the compiler, and a null
        // would throw here.
        var strip = hud.boundary!.SceneObject;
        // The glyph array is empty because the pause sign is made of two bars added below.
        var b = Ui.IconButton(strip, "PauseButton", new Vector2(1f, 1f), 112f, new Vector2(-514, -78), Ui.PanelLightColor, [], game.TogglePauseMenu);
        var face = Ui.FaceOf(b)!.SceneObject;
        // The side also gives the offset: -1 puts a bar at x -15 and 1 at x 15. With a width of 18
        // each, 12 stays open between them.
        foreach (int side in new[] { -1, 1 })
            Ui.Panel(face, side < 0 ? "BarLeft" : "BarRight", Ui.Center, new Vector2(18, 50), new Vector2(side * 15, 0), Ui.TextLight, 5f, 3f).RaycastTarget = false;
    }

    /// <summary>The level's message box, under the top strip in the middle: on the HUD's canvas, so it lays out for any window.</summary>
    static SceneObject BuildTutorialMessage(SceneObject hudObj)
    {
        // The object returned is the canvas, left active here, with an empty text. The label
        // itself is not kept, so whoever fills it has to reach it through this object's children.
        var message = Ui.Canvas("TutorialMessage", EndOfBattleScenes.SCREEN_ORDER - 2, hudObj).SceneObject;
        var box = Ui.Panel(message, "Box", new Vector2(0.5f, 1f), new Vector2(1230, 105), new Vector2(0, -420), Color.Hex("#f3e6c4"), 30f, 4f);
        box.RaycastTarget = false;
        Ui.Label(box.SceneObject, "Text", "", 39, BattleArt.Outline, Ui.Center, new Vector2(1180, 90));
        return message;
    }

    /// <summary>The intro scroll in the middle of the screen: the level's title, its story and its goal.</summary>
    static StartOfGameScroll BuildIntroScroll(SceneObject hudObj)
    {
        var obj = Ui.Canvas("StartOfGameScroll", EndOfBattleScenes.SCREEN_ORDER + 4, hudObj).SceneObject;
        var scroll = obj.AddComponent<StartOfGameScroll>();
        // Clear of the top strip and the spell cards in any window.
        var root = Ui.Node(obj, "Scroll", Ui.Center, new Vector2(820, 520), new Vector2(0, 20));
        var roll = Color.Hex("#b98b52");
        // The parchment is 450 high, so its edges lie at y 225 and -225. The rolls, 60 high and
        // centred at 228 and -228, are added after it and cover those edges.
        Ui.Panel(root, "Parchment", Ui.Center, new Vector2(750, 450), Vector2.Zero, Color.Hex("#f1e2bd"), 9f, 4f).RaycastTarget = false;
        Ui.Panel(root, "RollTop", Ui.Center, new Vector2(820, 60), new Vector2(0, 228), roll, 30f, 4f).RaycastTarget = false;
        Ui.Panel(root, "RollBottom", Ui.Center, new Vector2(820, 60), new Vector2(0, -228), roll, 30f, 4f).RaycastTarget = false;
        // The three texts start empty and are handed to the component, which is how the level's
        // wording gets in.
        scroll.titleText = Ui.Label(root, "Title", "", 66, Color.Hex("#3a2a18"), Ui.Center, new Vector2(700, 80), new Vector2(0, 140));
        scroll.descriptionText = Ui.Label(root, "Description", "", 36, Color.Hex("#5a4630"), Ui.Center, new Vector2(700, 70), new Vector2(0, 38));
        scroll.toWinText = Ui.Label(root, "ToWin", "", 39, BattleArt.BlueDark, Ui.Center, new Vector2(700, 60), new Vector2(0, -52));
        Ui.Label(root, "Prompt", "Tap to begin", 33, Color.Hex("#7a6244"), Ui.Center, new Vector2(700, 50), new Vector2(0, -165));
        // Stays hidden until other code activates it; BuildGame makes it reachable through the
        // HUD.
        obj.SetActive(false);
        return scroll;
    }

    /// <summary>The scene's placeholder scenery (the meadow); a level's own layers replace it by tag.</summary>
    static void BuildBackdrop(SceneObject camera)
    {
        // Must precede the loop, which looks these templates up by path and relies on each one
        // being found.
        BackdropArt.RegisterTemplates();
        foreach (var (layer, tag) in new[] { ("Background", Level.TAG_BACKGROUND), ("Middleground", Level.TAG_MIDDLEGROUND), ("Foreground", Level.TAG_FOREGROUND) })
        {
            var o = SceneObject.Instantiate(Templates.Get(BackdropArt.Root + "Meadow/" + layer)!);
            o.Name = "Placeholder" + layer;
            o.Tag = tag;
            // The background hangs from the camera and so moves with it; the other two layers stay
            // in the scene, and the camera moves past them.
            if (tag == Level.TAG_BACKGROUND) o.SetParent(camera, false);
        }
    }

    /// <summary>
    /// Has nothing to clear, since the class holds only constants and no changing static state.
    /// </summary>
    internal static void ResetForTests() { }
}
