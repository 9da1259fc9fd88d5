/*
 * Builds the screens of the undead mode and the parts it adds to the battle HUD. Register ties the
 * menu and the end of a run to scene names; both start from GraveyardScreen, which returns an
 * inactive canvas that the caller fills, wires to its menu component and then activates.
 * BuildBattlePieces works on a HUD that already exists and passes references on to the Game, the
 * start scroll and the alert manager. The UndeadCards table is shared by the new-unit popup and
 * the game guide.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The undead mode's scenes (its menu and the end of a run) and its pieces of the battle's HUD: the night's
/// label, the survivors on the start scroll, the alerts for newly met undead and the popup that introduces them.</summary>
public static class EndlessDeadsScenes
{
    static readonly Color Moss = Color.Hex("#3f5e4a");
    static readonly Color MossDark = Color.Hex("#243a2d");
    static readonly Color Bone = Color.Hex("#e6e8d6");

    /// <summary>
    /// Falls back to the term itself when the lookup gives null or an empty string, so an
    /// untranslated label shows its key instead of a blank.
    /// </summary>
    static string Term(string term)
    {
        string t = Localization.Get(term);
        return string.IsNullOrEmpty(t) ? term : t;
    }

    public static void Register()
    {
        SceneManager.Register("EndlessDeadsPlay", BuildMenu);
        SceneManager.Register("EndOfDeads", BuildEndOfDeads);
    }

    /// <summary>The undead kinds the alerts and the popup introduce, with their names and terms.</summary>
    public static readonly EndlessDeadsNewUnitMenu.UnitData[] UndeadCards =
    [
        Card(Unit.Type.ZOMBIE, "undead_walker"),
        Card(Unit.Type.ZOMBIE_RISER, "undead_riser"),
        Card(Unit.Type.ZOMBIE_THROWER, "undead_thrower"),
        Card(Unit.Type.ZOMBIE_RUNNER, "undead_runner"),
        Card(Unit.Type.ZOMBIE_TANK, "undead_brute"),
        Card(Unit.Type.ZOMBIE_VAD, "undead_vad"),
        Card(Unit.Type.ZOMBIE_LEADER, "undead_summoner"),
        Card(Unit.Type.ZOMBIE_TANK_LEADER, "undead_reaper"),
    ];

    /// <summary>
    /// Builds the three text terms from one stem: "undead_walker" gives "undead_walker_name",
    /// "undead_walker_desc" and "undead_walker_points". They are stored as terms, not as translated
    /// text, so whoever shows a card has to look them up. The same kind serves as the type and as
    /// both images.
    /// </summary>
    static EndlessDeadsNewUnitMenu.UnitData Card(Unit.Type kind, string term) => new()
    {
        type = kind, title = term + "_name", description = term + "_desc", points = term + "_points", notificationImage = kind, actionImage = kind,
    };

    // ---- the mode's menu ---------------------------------------------------------------------------------

    /// <summary>The mode's screens share one look: a night over graves under a moss banner. Returns the hidden canvas.</summary>
    static SceneObject GraveyardScreen(string skyTop, float seed, string titleTerm, float bannerY)
    {
        FrontendScenes.MenuCamera("#0b130f");
        SoundManager.Init();
        GameAudioMixer.ApplySettings(0f);
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        // Still inactive on return: the caller must set its menu's fields first and call
        // SetActive(true) last.
        canvas.SetActive(false);
        Ui.Backdrop(canvas, Color.Hex(skyTop), Color.Hex("#070b09"));
        // The seed shifts the phase of the ridges, so the menu (4) and the end of a run (6) get
        // different hills, each the same on every visit.
        FrontendScenes.Landscape(canvas, seed);
        Graves(canvas);
        var banner = Ui.Panel(canvas, "Banner", new Vector2(0.5f, 1f), new Vector2(1000, 150), new Vector2(0, bannerY), Moss, 34f, 6f);
        Ui.Label(banner.SceneObject, "Title", Term(titleTerm), 78, Bone, Ui.Center, new Vector2(940, 130), default, TextAnchor.MiddleCenter, true);
        return canvas;
    }

    static void BuildMenu()
    {
        var canvas = GraveyardScreen("#2c3f36", 4f, "btn_undead", -150);
        var menu = canvas.AddComponent<EndlessDeadsMenu>();
        // Sits on an object of its own outside the canvas, so the canvas being inactive during the
        // build doesn't hold it back.
        new SceneObject("ForcedAd").AddComponent<ShowForcedAd>();
        Ui.Label(canvas, "Tagline", Term("undead_tagline"), 34, Ui.TextDim, new Vector2(0.5f, 1f), new Vector2(860, 56), new Vector2(0, -268));

        var panel = Ui.Panel(canvas, "Records", Ui.Center, new Vector2(760, 250), new Vector2(0, 70), Ui.PanelColor, 30f, 6f).SceneObject;
        // Adds a label and value pair to the records panel and returns the value text for the menu
        // to keep. It shows 0 until something else is written to it.
        Text Row(string name, string term, float y)
        {
            var row = Ui.Node(panel, name, new Vector2(0.5f, 1f), new Vector2(680, 80), new Vector2(0, y));
            Ui.Label(row, "Label", Term(term), 40, Ui.SteelLight, new Vector2(0f, 0.5f), new Vector2(460, 70), new Vector2(230, 0), TextAnchor.MiddleLeft, true);
            return Ui.Label(row, "Value", "0", 50, Ui.TextLight, new Vector2(1f, 0.5f), new Vector2(220, 70), new Vector2(-110, 0), TextAnchor.MiddleRight, true);
        }
        menu.totalZombiesKilled = Row("TotalKilled", "undead_total_felled", -70);
        menu.bestDaysSurvived = Row("BestNights", "undead_best_nights", -170);

        // This button and the new-run button get null for a click handler; the menu component
        // receives the buttons themselves instead.
        menu.continueButton = Ui.Button(canvas, "ContinueButton", Term("btn_continue_run"), Ui.Center, new Vector2(480, 120), new Vector2(-270, -200), Ui.Green, null, 46);
        // A child of the continue button, so it moves and hides with it. Its centre is 38 below
        // the button's bottom edge and it is 50 high, which places it from 13 to 63 under the
        // button.
        menu.currentDayText = Ui.Label(menu.continueButton.SceneObject, "CurrentDay", "", 34, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(440, 50), new Vector2(0, -38), TextAnchor.MiddleCenter, true);
        menu.btnNewGame = Ui.Button(canvas, "NewGameButton", Term("btn_new_run"), Ui.Center, new Vector2(480, 120), new Vector2(270, -200), Ui.Blue, null, 46);
        Ui.IconButton(canvas, "BackButton", new Vector2(0f, 1f), 110f, new Vector2(100, -100), Ui.PanelLightColor, Ui.ArrowLeft, menu.MainMenuButton);
        Ui.Button(canvas, "LeagueButton", Term("btn_leaderboards"), new Vector2(1f, 1f), new Vector2(320, 100), new Vector2(-210, -100), Color.Hex("#4d5f80"), menu.ShowLeaderboard, 40);

        // The question and the intro are added after the rest of the menu so that they lie over
        // it.
        menu.areYouSure = AreYouSure(canvas, menu);
        // Checked once, while the scene is built. When no intro is due, none is created and
        // menu.intro is left unassigned.
        if (EndlessDeadsIntro.IsDue) menu.intro = Intro(canvas, menu);
        canvas.SetActive(true);
    }

    /// <summary>The first visit's intro: the night's story, line by line, over a dark veil.</summary>
    static SceneObject Intro(SceneObject canvas, EndlessDeadsMenu menu)
    {
        var o = Ui.Fill(canvas, "Intro");
        var veil = o.AddComponent<Image>();
        veil.Color = Color.Hex("#070b09").WithAlpha(0.94f);
        // The veil catches clicks, which keeps the menu buttons beneath it from being pressed
        // during the intro.
        veil.RaycastTarget = true;
        var animation = o.AddComponent<EndlessDeadsIntroAnimation>();
        string[] story = [Term("undead_intro_1"), Term("undead_intro_2"), Term("undead_intro_3")];
        // All lines share the same spot in the centre and start at alpha 0, so they would
        // overprint each other if shown together. Select is lazy; ToArray is what creates the
        // labels, once and in story order.
        animation.lines = story.Select((words, i) =>
        {
            var line = Ui.Label(o, "Line" + i, words, 54, Bone, Ui.Center, new Vector2(1500, 200), Vector2.Zero, TextAnchor.MiddleCenter, true);
            line.Color = line.Color.WithAlpha(0f);
            return line;
        }).ToArray();
        var intro = o.AddComponent<EndlessDeadsIntro>();
        intro.introAnimation = animation;
        intro.menu = menu;
        // Made after the component because its click handler is a method of that component. The
        // field keeps the button's scene object, not the button.
        intro.skipButton = Ui.Button(o, "SkipButton", Term("btn_skip"), new Vector2(1f, 0f), new Vector2(260, 100), new Vector2(-170, 90), Ui.PanelLightColor, intro.SkipButton, 40).SceneObject;
        return o;
    }

    /// <summary>
    /// Builds the question that guards a new run. Yes calls StartNewGame and No calls CancelNewGame
    /// on the menu, which also gets the returned object so that it can show and hide it.
    /// </summary>
    static SceneObject AreYouSure(SceneObject canvas, EndlessDeadsMenu menu)
    {
        var o = Ui.Fill(canvas, "AreYouSure");
        var shade = o.AddComponent<Image>();
        shade.Color = Ui.Ink.WithAlpha(0.7f);
        // Blocks clicks on the menu behind the question.
        shade.RaycastTarget = true;
        var box = Ui.Panel(o, "Box", Ui.Center, new Vector2(900, 420), Vector2.Zero, Ui.PanelColor, 30f, 6f, Ui.Gold).SceneObject;
        Ui.Label(box, "Text", Term("undead_new_run_question"), 42, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(820, 200), new Vector2(0, -130), TextAnchor.MiddleCenter, true);
        Ui.Button(box, "Yes", Term("btn_yes"), new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(-170, 90), Ui.Red, menu.StartNewGame, 44);
        Ui.Button(box, "No", Term("btn_no"), new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(170, 90), Ui.Green, menu.CancelNewGame, 44);
        // Switched off separately from the canvas, so activating the canvas doesn't bring up the
        // question.
        o.SetActive(false);
        return o;
    }

    /// <summary>A row of leaning graves along the bottom of a menu.</summary>
    static void Graves(SceneObject canvas)
    {
        var row = Ui.Node(canvas, "Graves", new Vector2(0.5f, 0f), new Vector2(1920, 200), new Vector2(0, 0), new Vector2(0.5f, 0f));
        for (int i = 0; i < 9; i++)
        {
            // Graves stand 220 apart with a sine shift of up to 40 either way: grave 0 is at -880,
            // grave 1 at about -630. Neighbouring centres stay at least 140 apart, more than the
            // greatest width of 86.8, so the stones don't run into each other. Sines instead of
            // random numbers give the same row each time.
            float x = -880 + i * 220 + 40 * MathF.Sin(i * 2.3f);
            // Heights lie between 110 and 140; the width, corner radius and cross below are all
            // fractions of h, so each stone keeps its proportions.
            float h = 110 + 30 * MathF.Abs(MathF.Sin(i * 1.7f));
            var g = Ui.Panel(row, "Grave" + i, new Vector2(0.5f, 0f), new Vector2(h * 0.62f, h), new Vector2(x, h / 2f - 4), Color.Hex("#4d5650"), h * 0.3f, 4f);
            g.RaycastTarget = false;
            // 3.1 is just short of pi, so the sign flips from one grave to the next and the lean
            // grows along the row: 0 for the first, about 0.25 for the second and about -1.96 for
            // the ninth.
            g.Transform.LocalRotation = 6f * MathF.Sin(i * 3.1f);
            // The upright of a cross. With the bar below in the same colour, centred at 0.15h
            // against 0.08h here, the arms cross above the upright's middle.
            var mark = Ui.Panel(g.SceneObject, "Mark", Ui.Center, new Vector2(h * 0.1f, h * 0.42f), new Vector2(0, h * 0.08f), Color.Hex("#333a35"), 2f, 0f);
            mark.RaycastTarget = false;
            Ui.Panel(g.SceneObject, "Bar", Ui.Center, new Vector2(h * 0.3f, h * 0.09f), new Vector2(0, h * 0.15f), Color.Hex("#333a35"), 2f, 0f).RaycastTarget = false;
        }
    }

    // ---- the end of a run --------------------------------------------------------------------------------

    static void BuildEndOfDeads()
    {
        var canvas = GraveyardScreen("#3a2c3a", 6f, "undead_run_over", -170);
        var menu = canvas.AddComponent<EndOfDeadsMenu>();
        var panel = Ui.Panel(canvas, "Panel", Ui.Center, new Vector2(1100, 330), new Vector2(0, 40), Ui.PanelColor, 30f, 6f).SceneObject;
        menu.endOfDeadText = Ui.Label(panel, "EndOfDeadText", "", 58, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(1020, 120), new Vector2(0, -80), TextAnchor.MiddleCenter, true);
        // The scores the run leaves on the boards.
        Text Score(string name, string term, float x)
        {
            // Score rows hang from the panel's bottom edge and take up 30 to 140 above it, clear
            // of the sentence, which is anchored to the top.
            var row = Ui.Node(panel, name, new Vector2(0.5f, 0f), new Vector2(480, 110), new Vector2(x, 85));
            Ui.Label(row, "Label", Term(term), 34, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(460, 44), new Vector2(0, -22));
            return Ui.Label(row, "Value", "0", 56, Ui.Gold, new Vector2(0.5f, 0f), new Vector2(460, 64), new Vector2(0, 32), TextAnchor.MiddleCenter, true);
        }
        menu.totalZombiesKilled = Score("TotalKilled", "undead_total_felled", -260);
        menu.bestDaysSurvived = Score("BestNights", "undead_best_nights", 260);
        Ui.Button(canvas, "MainMenuButton", Term("btn_main_menu"), new Vector2(0.5f, 0f), new Vector2(460, 120), new Vector2(0, 200), Ui.Blue, menu.MainMenuButton, 46);

        var audio = canvas.CreateChild("Audio");
        // FirstOrDefault gives null when there is no such sound; the source is then created with
        // no clip.
        menu.trumpet = Source(audio, "Trumpet", GameSounds.Get("ManTheFort").FirstOrDefault(), false);
        // Keep this ahead of the next statement, which loads the track by its path.
        SoundResources.Register();
        menu.music = Source(audio, "Music", Resources.Load<AudioClip>("Music/" + GameMusic.EndOfDeadsTrack), true);
        canvas.SetActive(true);
    }

    /// <summary>
    /// One flag decides two things: true makes the source loop in the Music group, false makes it
    /// play once in the Default group.
    /// </summary>
    static AudioSource Source(SceneObject parent, string name, AudioClip? clip, bool music)
    {
        var src = parent.CreateChild(name).AddComponent<AudioSource>();
        // Activating the canvas must not start the sound; that is left to the holder of the
        // source.
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Loop = music;
        src.OutputGroup = GameAudioMixer.Group(music ? GameAudioMixer.Music : GameAudioMixer.Default);
        return src;
    }

    // ---- the battle's pieces -----------------------------------------------------------------------------

    /// <summary>Adds the undead night's pieces to the battle HUD; they stay hidden in other battles.</summary>
    public static void BuildBattlePieces(SceneObject hudObj, Game game, StartOfGameScroll scroll)
    {
        game.endlessDeadsDay = NightLabel(hudObj);
        Survivors(scroll);
        // Built before the alerts because the alert manager is handed a reference to it.
        var popup = NewUnitPopup(hudObj);
        Alerts(hudObj, popup);
    }

    /// <summary>
    /// Returns the whole canvas object, hidden and with an empty text. The text isn't returned, so
    /// code that writes the night has to find it beneath this object.
    /// </summary>
    static SceneObject NightLabel(SceneObject hudObj)
    {
        var o = Ui.Canvas("EndlessDeadsDay", EndOfBattleScenes.SCREEN_ORDER - 3, hudObj).SceneObject;
        // Left of the alerts' column, which would cover it at the top right.
        var plate = Ui.Panel(o, "Plate", new Vector2(1f, 1f), new Vector2(300, 76), new Vector2(-480, -250), MossDark.WithAlpha(0.85f), 30f, 4f);
        plate.RaycastTarget = false;
        Ui.Label(plate.SceneObject, "Text", "", 44, Bone, Ui.Center, new Vector2(280, 66), default, TextAnchor.MiddleCenter, true);
        o.SetActive(false);
        return o;
    }

    static void Survivors(StartOfGameScroll scroll)
    {
        // Needs a scroll whose title text is already set and has a parent; otherwise this throws.
        var root = scroll.titleText!.SceneObject.Parent!;
        var display = Ui.Node(root, "EndlessDeadSurvivorsDisplay", Ui.Center, new Vector2(700, 110), new Vector2(0, -82));
        var d = display.AddComponent<EndlessDeadSurvivorsDisplay>();
        // One entry per card. The kinds in the second part get no card of their own but travel
        // with the shown kind, as VOZIRERE_GOLD does with VOZIRERE.
        var kinds = new (Unit.Type show, Unit.Type[] with)[]
        {
            (Unit.Type.MINER, []), (Unit.Type.ZUZUDIVARE, [Unit.Type.ZUZUDIVARE_ENDLESS_DEADS]), (Unit.Type.ARCHER, []),
            (Unit.Type.VOZIRERE, [Unit.Type.VOZIRERE_DAVEZUV, Unit.Type.VOZIRERE_GOLD]), (Unit.Type.DUDOZEDI, []), (Unit.Type.GIANT, []),
        };
        // Keeps the order of kinds, the same order in which the cards are created below.
        d.unitsToShow = kinds.Select(k => new EndlessDeadSurvivorsDisplay.UnitShowData { type = k.show, smuggledInTypes = k.with, sprite = k.show }).ToArray();
        d.cardSpacing = 112f;
        for (int i = 0; i < kinds.Length; i++)
        {
            // Cards are all created at the display's centre, and it holds them only as children.
            // At 96 wide and a step of 112, six of them take 5 * 112 + 96 = 656 of its 700.
            var card = Ui.Panel(display, "Survivor" + i, Ui.Center, new Vector2(96, 106), Vector2.Zero, Color.Hex("#e4d3a8"), 14f, 3f).SceneObject;
            var c = card.AddComponent<EndlessDeadSurvivingUnit>();
            var pic = Ui.Node(card, "Image", new Vector2(0.5f, 0.6f), new Vector2(80, 78));
            c.image = pic.AddComponent<UnitPortrait>();
            c.image.side = 1;
            c.text = Ui.Label(card, "Count", "", 28, Color.Hex("#3a2a18"), new Vector2(0.5f, 0f), new Vector2(86, 32), new Vector2(0, 17));
        }
        // The gold the army brings sits on the scroll's top roll.
        var gold = Ui.Node(display, "EndlessDeadGold", Ui.Center, new Vector2(240, 56), new Vector2(0, 326));
        Ui.Circle(gold, "Coin", new Vector2(0f, 0.5f), 44, new Vector2(50, 0), Ui.Gold, 3f).RaycastTarget = false;
        // The scroll gets the text directly, but the label sits under the display, so hiding the
        // display hides the gold too.
        scroll.endlessDeadGold = Ui.Label(gold, "Gold", "", 40, Color.Hex("#3a2a18"), Ui.Center, new Vector2(150, 50), new Vector2(48, 0), TextAnchor.MiddleLeft);
        scroll.endlessDeadSurvivorsDisplay = display;
        // With the survivors on the parchment, the story and the goal move up to make room.
        scroll.survivorsLift = 44f;
        display.SetActive(false);
    }

    /// <summary>
    /// Builds the popup for a newly met undead: its portrait on the left, name, description and
    /// points on the right.
    /// </summary>
    static EndlessDeadsNewUnitMenu NewUnitPopup(SceneObject hudObj)
    {
        // Three above SCREEN_ORDER, while the night's label and the alerts are three below it, so
        // the popup covers both.
        var canvas = Ui.Canvas("EndlessDeadsNewUnitPopup", EndOfBattleScenes.SCREEN_ORDER + 3, hudObj).SceneObject;
        var shade = Ui.Fill(canvas, "Shade").AddComponent<Image>();
        shade.Color = Ui.Ink.WithAlpha(0.6f);
        // Keeps clicks from reaching the HUD while the popup is over it.
        shade.RaycastTarget = true;
        var box = Ui.Panel(canvas, "Box", Ui.Center, new Vector2(1100, 560), new Vector2(0, 0), Ui.PanelColor, 30f, 6f, Moss).SceneObject;
        var stage = Ui.Panel(box, "Stage", new Vector2(0f, 0.5f), new Vector2(360, 440), new Vector2(220, 10), MossDark, 24f, 4f).SceneObject;
        var preview = Ui.Node(stage, "Preview", Ui.Center, new Vector2(340, 400)).AddComponent<UnitPortrait>();
        var menuObj = Ui.Fill(box, "Texts");
        var menu = canvas.AddComponent<EndlessDeadsNewUnitMenu>();
        menu.preview = preview;
        menu.title = Ui.Label(menuObj, "Title", "", 64, Bone, new Vector2(1f, 1f), new Vector2(640, 90), new Vector2(-360, -80), TextAnchor.MiddleLeft, true);
        menu.description = Ui.Label(menuObj, "Description", "", 36, Ui.TextLight, new Vector2(1f, 1f), new Vector2(640, 160), new Vector2(-360, -210), TextAnchor.UpperLeft);
        menu.points = Ui.Label(menuObj, "Points", "", 34, Ui.Gold, new Vector2(1f, 1f), new Vector2(640, 80), new Vector2(-360, -330), TextAnchor.MiddleLeft);
        Ui.Button(box, "Hide", Term("btn_got_it"), new Vector2(1f, 0f), new Vector2(300, 100), new Vector2(-210, 80), Ui.Green, menu.Hide, 44);
        // This is the same array the guide reads, not a copy; replacing an entry through the menu
        // would change the guide's cards as well.
        menu.units = UndeadCards;
        menu.animator = canvas.AddComponent<Animator>();
        return menu;
    }

    /// <summary>
    /// Builds a column of three alert slots. The manager gets the popup by reference, but the slots
    /// only as its children.
    /// </summary>
    static void Alerts(SceneObject hudObj, EndlessDeadsNewUnitMenu popup)
    {
        var canvas = Ui.Canvas("EndlessDeadAlerts", EndOfBattleScenes.SCREEN_ORDER - 3, hudObj).SceneObject;
        var column = Ui.Node(canvas, "Column", new Vector2(1f, 0.5f), new Vector2(200, 600), new Vector2(-120, 60));
        var manager = column.AddComponent<EndlessDeadAlertManager>();
        manager.newUnitMenu = popup;
        for (int i = 0; i < 3; i++)
        {
            // Slot centres are at -100, -300 and -500 from the column's top; a height of 190
            // leaves 10 between them.
            var slot = Ui.Node(column, "Alert" + i, new Vector2(0.5f, 1f), new Vector2(170, 190), new Vector2(0, -100 - i * 200));
            var alert = slot.AddComponent<EndlessDeadAlert>();
            var face = Ui.Circle(slot, "Face", new Vector2(0.5f, 0.6f), 150, Vector2.Zero, MossDark, 5f);
            face.OutlineColor = Ui.Gold;
            alert.image = Ui.Node(face.SceneObject, "Image", Ui.Center, new Vector2(120, 130)).AddComponent<UnitPortrait>();
            var bang = Ui.Circle(slot, "New", new Vector2(0.85f, 0.92f), 54, Vector2.Zero, Ui.Red, 4f);
            // The mark overlaps the face, which carries the button, so it must not catch the click
            // itself.
            bang.RaycastTarget = false;
            Ui.Label(bang.SceneObject, "Mark", "!", 40, Ui.TextLight, Ui.Center, new Vector2(50, 50), default, TextAnchor.MiddleCenter, true);
            alert.label = Ui.Label(slot, "Name", "", 28, Bone, new Vector2(0.5f, 0f), new Vector2(200, 40), new Vector2(0, 14), TextAnchor.MiddleCenter, true);
            alert.button = face.SceneObject.AddComponent<Button>();
            alert.button.TargetGraphic = face;
        }
    }
}
