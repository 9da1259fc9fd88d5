/*
 * Creates the tournament screen with the boxes that open over it, and hands the pieces to the
 * components that run them. Build makes one TournamentMenu and passes it, or the TournamentLadder
 * made for it, to the methods that lay out the bracket, round panel, start screen, avatar chooser,
 * top bar and result screen. Cards and lines both take their places from CardPosition. Later parts
 * need earlier ones: RoundPanel and StartScreen take the ladder, TopRight takes the chooser, and
 * the ready board receives the start screen once both exist.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The tournament scene: the ladder as a bracket in a scrolling frame at the left, the round panel at the right.</summary>
public static class TournamentSceneBuilder
{
    /// <summary>
    /// Gives back a plain string at build time; a label made with it does not look the term up
    /// again by itself.
    /// </summary>
    static string L(string term) => Localization.Get(term);

    /// <summary>
    /// Card derives its inner layout from this size, so the portrait disc, the name's width and the
    /// cross follow a change here, while the grid steps in ColumnX and RowPitch do not.
    /// </summary>
    public static readonly Vector2 CardSize = new(250, 90);
    public static readonly Vector2 WinnerCardSize = new(280, 120);
    /// <summary>
    /// Leaves room above and below the outer columns: their cards reach from 399 down to -419, and
    /// half the height is 450.
    /// </summary>
    public static readonly Vector2 BracketSize = new(2620, 900);

    // Two halves meet in the middle: the first round at the outer edges, the final beside the winner's place.
    static readonly float[] ColumnX = [0f, 190f, 520f, 850f, 1180f];
    /// <summary>
    /// Eight places in a half span 7 * 104 = 728 between the first and last centres, from 354 down
    /// to -374.
    /// </summary>
    const float RowPitch = 104f;
    const float WinnerY = 190f;

    static readonly Color Line = Color.Hex("#5b6f90");
    static readonly Color CardFace = Color.Hex("#263449");
    static readonly Color Crimson = Color.Hex("#8e2f34");

    /// <summary>Where the card of entry k of row r sits in the bracket (its centre).</summary>
    public static Vector2 CardPosition(int row, int k)
    {
        // Entry k is ignored here, since the top row has a single place, and the halving below
        // only makes sense from row 1 on.
        if (row == 0) return new Vector2(0f, WinnerY);
        // Entries below half stand on the left, the rest on the right, and j counts from the top
        // within its half. In row 4, half is 8, so entry 10 is place 2 on the right.
        int half = 1 << (row - 1);
        bool right = k >= half;
        int j = right ? k - half : k;
        // Row r's place j spans 2^(4 - r) places of the first round; it sits at their middle.
        int span = 1 << (TournamentData.NUM_ROUNDS - 1 - row);
        // With five rounds, entry 1 of row 2 has half 2, so it is place 1 on the left; span is 4,
        // y is (3.5 - 5.5) * 104 - 10 = -218 and x is -520. Its feeders, entries 2 and 3 of row 3,
        // lie at -114 and -322, with -218 midway, which is what lets the connectors meet the card
        // squarely.
        float y = (3.5f - (j * span + (span - 1) / 2f)) * RowPitch - 10f;
        return new Vector2((right ? 1 : -1) * ColumnX[row], y);
    }

    public static void Build()
    {
        // Has to come first: AvatarProfiles and AvatarChooser fetch portraits from Templates later
        // in this same Build.
        PortraitArt.RegisterTemplates();
        FrontendScenes.MenuCamera("#140d12");
        SoundManager.Init();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        Ui.Backdrop(canvas, Color.Hex("#3a2230"), Color.Hex("#0c111b"));
        new SceneObject("TournamentAd").AddComponent<ShowTournamentAd>();
        FrontendScenes.Landscape(canvas, 5f);

        var menuObj = canvas.CreateChild("TournamentMenu");
        menuObj.AddComponent<RectTransform>().Stretch();
        var menu = menuObj.AddComponent<TournamentMenu>();
        menuObj.AddComponent<SceneKeepPhoton>();
        // The music lives with the scene, so switching it off never outlasts it.
        if (MenuMusic.Create("Menu") is { } music)
        {
            music.SceneObject.Transform.SetParent(menuObj.Transform, false);
            menu.tournamentMusic = music.SceneObject;
        }
        // The bracket, round panel, header and top bar go under main, while the start screen,
        // avatar chooser and result screen hang beside it on menuObj. Switching main off therefore
        // leaves those boxes untouched.
        var main = Ui.Fill(menuObj, "Main");
        menu.mainCanvas = main;

        // Header: the title and the running tournament's round and difficulty.
        var header = Ui.Panel(main, "Header", new Vector2(0.5f, 1f), new Vector2(760, 110), new Vector2(-250, -75), Crimson, 28f, 6f);
        // Kept as a RectTransform, not as the text, so the menu can move or resize the title but
        // gets no direct hold of its wording.
        menu.headerTitle = Ui.Label(header.SceneObject, "Title", L("btn_tournament"), 60, Ui.TextLight, Ui.Center, new Vector2(420, 96), new Vector2(-150, 0), TextAnchor.MiddleCenter, true).SceneObject.GetComponent<RectTransform>();
        var roundPlate = Ui.Panel(header.SceneObject, "Round", new Vector2(1f, 0.5f), new Vector2(300, 90), new Vector2(-170, 0), Ui.Night, 30f, 4f);
        var resume = roundPlate.SceneObject.AddComponent<ResumeBoard>();
        resume.round = Ui.Label(roundPlate.SceneObject, "RoundText", "", 34, Ui.Gold, Ui.Center, new Vector2(280, 46), new Vector2(0, 14), TextAnchor.MiddleCenter, true);
        resume.difficulty = Ui.Label(roundPlate.SceneObject, "DifficultyText", "", 24, Ui.SteelLight, Ui.Center, new Vector2(280, 30), new Vector2(0, -24), TextAnchor.MiddleCenter, true);
        menu.resumeBoard = resume;
        // The static lambda captures nothing: Wire takes the menu as its target and passes it in
        // as m. Wire returns the button, whose object the menu keeps.
        menu.backButton = ButtonCall.Wire(Ui.IconButton(main, "BackButton", new Vector2(0f, 1f), 110, new Vector2(100, -75), Ui.PanelLightColor, Ui.ArrowLeft, null), menu, static m => m.Back()).SceneObject;

        // These calls follow their dependencies. RoundPanel writes the opponent and level fields
        // of the ladder, and StartScreen stores the same ladder as its offline round.
        var ladder = Ladder(main, menu);
        RoundPanel(main, menu, ladder);
        var start = StartScreen(menuObj, ladder);
        menu.uiStart = start;
        // The chooser is an argument, so it is built before TopRight runs; the avatar button there
        // takes chooser.Open as its callback.
        menu.topRightMenu = TopRight(main, menu, AvatarChooser(menuObj, menu));
        WinLoss(menuObj, menu);
        // The ready board was made inside RoundPanel, before the start screen existed, so its
        // uiStart can only be filled now. This relies on RoundPanel having set tournamentBoard;
        // the exclamation marks only quiet the compiler, and a missing board or component would
        // throw here.
        var board = menu.tournamentBoard!.GetComponentInChildren<TournamentScene>(true)!;
        board.uiStart = start;
        // The online search over everything, shown while it runs.
        OnlineLobbyLayout.Build(canvas);
        ladder.SceneObject.SetActive(false); // the menu shows it once the tournament is loaded
    }

    static TournamentLadder Ladder(SceneObject parent, TournamentMenu menu)
    {
        var frame = Ui.Panel(parent, "LadderFrame", new Vector2(0f, 0.5f), new Vector2(1300, 900), new Vector2(690, -55), Ui.Night.WithAlpha(0.85f), 26f, 6f);
        // Lets pointer input pass the frame, so that drags are left to the clear image on the
        // view.
        frame.RaycastTarget = false;
        var view = Ui.Node(frame.SceneObject, "Ladder", Ui.Center, new Vector2(1276, 876));
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear; // catches drags anywhere in the frame
        var ladder = view.AddComponent<TournamentLadder>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.MovementType = ScrollMovement.Clamped;
        var content = Ui.Node(view, "Bracket", Ui.Center, BracketSize);
        scroll.Content = content.GetComponent<RectTransform>();
        ladder.scrollRect = scroll;
        ladder.gameLadderTransform = scroll.Content;
        ladder.boundingBoxOfLadder = view.GetComponent<RectTransform>();
        // Menu and ladder refer to each other from here on; both links are set before any other
        // part uses the ladder.
        ladder.tournamentMenu = menu;
        menu.ladder = ladder;

        // Comes before the cards because the bars start and end at card centres, and the faces
        // made afterwards are meant to lie over those ends.
        Connectors(content);
        var controller = CardController();
        // The counts double with each row, from 1 card in row 0 to 16 in row 4. Names follow the
        // same pair of numbers, so the third card of row 2 is Card2_2.
        for (int r = 0; r < TournamentData.NUM_ROUNDS; r++)
            for (int k = 0; k < 1 << r; k++)
                Card(content, r, k, controller);
        return ladder;
    }

    /// <summary>The bracket's lines: each pair of a row joined and led on to the card of the row above.</summary>
    static void Connectors(SceneObject content)
    {
        var lines = Ui.Node(content, "Lines", Ui.Center, BracketSize);
        int n = 0;
        // Draws one straight stretch between two points given in any order. The counter n is
        // shared by the calls, so each bar gets its own name.
        void Bar(Vector2 from, Vector2 to)
        {
            // The margin of 3 gives a stretch its thickness: from (-1180, 354) to (-1015, 354) the
            // box becomes 171 by 6, centred between the two ends. A slanting pair would give a
            // filled block, so callers pass only level or upright stretches.
            var min = Vector2.Min(from, to) - new Vector2(3);
            var max = Vector2.Max(from, to) + new Vector2(3);
            var img = Ui.Node(lines, "Line" + n++, Ui.Center, max - min, (min + max) / 2).AddComponent<Image>();
            img.Color = Line;
            img.RaycastTarget = false;
        }
        // Row 1 is left out, as its two cards stand on either side of the winner and have no
        // common mid. For the other rows, r - 1 is the row being fed, and its 2^(r - 1) entries
        // each take one pair.
        for (int r = 2; r < TournamentData.NUM_ROUNDS; r++)
            for (int k = 0; k < 1 << (r - 1); k++)
            {
                var a = CardPosition(r, 2 * k);
                var b = CardPosition(r, 2 * k + 1);
                var up = CardPosition(r - 1, k);
                // Halfway between the columns, where the two short bars turn into the upright one.
                // For row 4 on the left it is (-1180 - 850) / 2 = -1015; a and b share their X, so
                // a's will do.
                float mid = (a.X + up.X) / 2;
                Bar(a, new Vector2(mid, a.Y));
                Bar(b, new Vector2(mid, b.Y));
                Bar(new Vector2(mid, a.Y), new Vector2(mid, b.Y));
                Bar(new Vector2(mid, up.Y), up);
            }
        // The final's two cards lead up to the winner's place.
        var w = CardPosition(0, 0);
        // Each line rises from the final's card to the winner's height and then turns inward: on
        // the left from (-190, -10) to (-190, 190) and on to (0, 190).
        foreach (var f in new[] { CardPosition(1, 0), CardPosition(1, 1) })
        {
            Bar(f, new Vector2(f.X, w.Y));
            Bar(new Vector2(f.X, w.Y), w);
        }
    }

    /// <summary>
    /// Builds one card with its states already laid out as hidden children: Glow, Veil and Out are
    /// switched by the animator, and Star is handed to the card. The shapes turn RaycastTarget off,
    /// so a drag begun on a card goes to the view's clear image.
    /// </summary>
    static void Card(SceneObject content, int row, int k, AnimatorController controller)
    {
        bool winner = row == 0;
        var size = winner ? WinnerCardSize : CardSize;
        var o = Ui.Node(content, $"Card{row}_{k}", Ui.Center, size, CardPosition(row, k));
        var card = o.AddComponent<TournamentCard>();

        // Made before Face and 30 larger in both directions, so it shows as a border of 15 around
        // the card. Its CanvasGroup is what Fade changes.
        var glow = Ui.Panel(o, "Glow", Ui.Center, size + new Vector2(30), Vector2.Zero, Ui.Gold.WithAlpha(0.55f), 30f, 0f);
        glow.RaycastTarget = false;
        glow.SceneObject.AddComponent<CanvasGroup>();
        glow.SceneObject.SetActive(false);
        var face = Ui.Panel(o, "Face", Ui.Center, size, Vector2.Zero, CardFace, 20f, 5f);
        face.RaycastTarget = false;
        // The disc follows the card's height, which makes the winner's portrait larger: 120 - 14 =
        // 106 against 90 - 14 = 76.
        float disc = size.Y - 14;
        var slot = Ui.Circle(face.SceneObject, "Slot", new Vector2(0f, 0.5f), disc, new Vector2(disc / 2 + 8, 0), Ui.Ink.WithAlpha(0.45f), 0f);
        slot.RaycastTarget = false;
        // The portrait sits at the holder's centre; its own local position only lifts the player's a little.
        var holder = Ui.Node(face.SceneObject, "ProfileHolder", new Vector2(0f, 0.5f), new Vector2(disc), new Vector2(disc / 2 + 8, 0));
        var portrait = Ui.Node(holder, "Profile", Ui.Center, new Vector2(disc));
        card.profileImage = portrait.AddComponent<ProfileImage>();
        // The 30 is shared out as 8 left of the disc, 12 between disc and name, and 10 at the
        // right edge. A normal card gives 250 - 76 - 30 = 144 for the name.
        float nameWidth = size.X - disc - 30;
        Ui.Label(face.SceneObject, "Name", "", 28, Ui.TextLight, new Vector2(1f, 0.5f), new Vector2(nameWidth, size.Y - 20), new Vector2(-nameWidth / 2 - 10, 0), TextAnchor.MiddleCenter, true);

        var veil = Ui.Panel(o, "Veil", Ui.Center, size, Vector2.Zero, Color.Hex("#141b28"), 20f, 5f);
        veil.RaycastTarget = false;
        Ui.Label(veil.SceneObject, "Mark", "?", 72, Ui.Steel, Ui.Center, new Vector2(100, 90), Vector2.Zero, TextAnchor.MiddleCenter, true);
        veil.SceneObject.SetActive(false);

        // Cross is a child of Out, so the path in CardController is Out/Cross and the CanvasGroup
        // on Out fades the grey and the cross together.
        var outObj = Ui.Node(o, "Out", Ui.Center, size);
        var grey = outObj.AddComponent<Image>();
        Ui.Style(grey, Color.Hex("#0b0f16").WithAlpha(0.6f), 20f, 0f);
        grey.RaycastTarget = false;
        outObj.AddComponent<CanvasGroup>();
        var cross = Ui.Poly(outObj, "Cross", new Vector2(0f, 0.5f), new Vector2(size.Y * 0.7f), new Vector2(size.Y / 2 + 4, 0), Ui.Red, Ui.Cross, 4f);
        cross.RaycastTarget = false;
        outObj.SetActive(false);

        var star = Ui.Poly(o, "Star", new Vector2(1f, 1f), new Vector2(50), new Vector2(-6, -6), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 4f);
        star.RaycastTarget = false;
        card.star = star.SceneObject;
        star.SceneObject.SetActive(false);

        if (winner)
        {
            var crown = Ui.Poly(o, "Crown", new Vector2(0.5f, 1f), new Vector2(120, 64), new Vector2(0, 36), Ui.Gold,
                [new(-1, -1), new(-1, 1), new(-0.5f, 0.1f), new(0, 1), new(0.5f, 0.1f), new(1, 1), new(1, -1)], 5f);
            crown.RaycastTarget = false;
        }
        card.animator = o.AddComponent<Animator>();
        card.animator.Controller = controller;
        // Card animations then run on real time and go on even when the game's time scale is zero.
        card.animator.UseUnscaledTime = true;
    }

    /// <summary>The card's moments: a place kept secret, an entrant already out, a highlight, a fall and a step up.</summary>
    static AnimatorController CardController()
    {
        var c = new AnimatorController();
        var one = Vector3.One;
        // Sets the alpha of an object's CanvasGroup and skips an object without one, so a card
        // part that lacks the group simply does not fade.
        static void Fade(SceneObject o, float a)
        {
            if (o.GetComponent<CanvasGroup>() is { } g) g.Alpha = a;
        }
        c.State("Idle", 0f);
        // Lasts no time: the veil is on as soon as the state is entered. Highlight is the state
        // that takes it off again.
        c.State("ToBeRevealed", 0f).Active("Veil", (0f, true));
        // Sets at once the pose in which Eliminated ends, for an entrant whose fall is not to be
        // played again.
        c.State("AlreadyEliminated", 0f).Active("Out", (0f, true)).Float("Out", Fade, (0f, 1f)).Scale("Out/Cross", (0f, one));
        // The veil goes at 0.2 s, at the peak scale of 1.16, so the entrant appears on the swell.
        // The last key of 1.04 is the first of Highlighted and has to stay equal to it, or the
        // card jumps.
        c.State("Highlight", 0.5f)
            .Active("Veil", (0f, true), (0.2f, false))
            .Active("Glow", (0f, true))
            .Scale("", (0f, one), (0.2f, one * 1.16f), (0.35f, one * 0.97f), (0.5f, one * 1.04f));
        // First and last keys are equal in both tracks, alpha 0.9 and scale 1.04, so the loop
        // closes without a step.
        c.State("Highlighted", 1.6f, loop: true)
            .Active("Glow", (0f, true))
            .Float("Glow", Fade, (0f, 0.9f), (0.8f, 0.4f), (1.6f, 0.9f))
            .Scale("", (0f, one * 1.04f), (0.8f, one * 1.08f), (1.6f, one * 1.04f));
        // The cross slams down from 2.2 times its size while the card shakes by shrinking angles.
        // The rotation returns to 0 at 0.6 s, so the card is left straight.
        c.State("Eliminated", 0.6f)
            .Active("Out", (0f, true))
            .Float("Out", Fade, (0f, 0f), (0.25f, 1f))
            .Scale("Out/Cross", (0f, one * 2.2f), (0.25f, one * 0.9f), (0.4f, one))
            .Rotation("", (0f, 0f), (0.25f, -6f), (0.35f, 5f), (0.45f, -3f), (0.6f, 0f));
        // Fades the glow to 0 by the moment it is switched off at 0.8 s, so it does not vanish
        // abruptly, and brings the card back to scale 1.
        c.State("Progress", 0.8f)
            .Active("Glow", (0f, true), (0.8f, false))
            .Float("Glow", Fade, (0f, 0f), (0.2f, 1f), (0.8f, 0f))
            .Scale("", (0f, one), (0.25f, one * 1.12f), (0.8f, one));
        // The names serve both as states and as triggers, so a state listed here must be defined
        // above under exactly the same name. Highlighted is left out because it only follows
        // Highlight.
        foreach (var t in new[] { "ToBeRevealed", "AlreadyEliminated", "Highlight", "Eliminated", "Progress" })
            c.AnyState(t).WhenTrigger(t);
        // An exit time of 1 means the whole of Highlight, half a second, plays before the loop
        // takes over.
        c.Transition("Highlight", "Highlighted").AfterExitTime(1f);
        return c;
    }

    /// <summary>The right-hand board: the running round (next opponent, level, play) or the wait for the next tournament.</summary>
    static void RoundPanel(SceneObject parent, TournamentMenu menu, TournamentLadder ladder)
    {
        var panel = Ui.Panel(parent, "RoundPanel", new Vector2(1f, 0.5f), new Vector2(540, 900), new Vector2(-300, -55), Ui.PanelColor, 26f, 6f).SceneObject;
        menu.tournamentBoard = panel;

        // StartScreen and TimerScreen, added by WaitTimer below, both fill this panel. Neither is
        // hidden here; the menu gets a reference to each.
        var round = Ui.Fill(panel, "StartScreen");
        menu.startScreen = round;
        Ui.Label(round, "Heading", L("ladder_next_opponent"), 34, Ui.Steel, new Vector2(0.5f, 1f), new Vector2(480, 50), new Vector2(0, -44), TextAnchor.MiddleCenter, true);
        var picture = Ui.Node(round, "OpponentPicture", new Vector2(0.5f, 1f), new Vector2(250, 300), new Vector2(0, -230));
        ladder.opponentProfileImage = picture.AddComponent<ProfileImage>();
        ladder.opponentName = Ui.Label(round, "OpponentName", "", 46, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(500, 64), new Vector2(0, -420), TextAnchor.MiddleCenter, true);
        var gems = Ui.Node(round, "Difficulty", new Vector2(0.5f, 1f), new Vector2(300, 50), new Vector2(0, -474));
        // The badges are stacked on one centre and come back hidden from DifficultyBadge, so at
        // most one should be visible at a time.
        var selector = gems.AddComponent<TournamentGemSelector>();
        selector.normalGem = DifficultyBadge(gems, "Normal", Color.Hex("#4caf6a"));
        selector.hardGem = DifficultyBadge(gems, "Hard", Color.Hex("#f2a33a"));
        selector.insaneGem = DifficultyBadge(gems, "Insane", Color.Hex("#c5483d"));
        var divider = Ui.Panel(round, "Divider", new Vector2(0.5f, 1f), new Vector2(460, 4), new Vector2(0, -514), Line, 0f, 0f);
        divider.RaycastTarget = false;
        ladder.levelTitle = Ui.Label(round, "LevelTitle", "", 38, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(480, 54), new Vector2(0, -556), TextAnchor.MiddleCenter, true);
        ladder.levelDescription = Ui.Label(round, "LevelDescription", "", 28, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(460, 130), new Vector2(0, -656), TextAnchor.UpperCenter);
        // Wrapping at a fixed size of 28 keeps descriptions of different lengths in the same type
        // size; best fit would resize them.
        ladder.levelDescription.BestFit = false;
        ladder.levelDescription.WordWrap = true;
        var play = Ui.Button(round, "PlayButton", L("PLAY NEXT ROUND"), new Vector2(0.5f, 0f), new Vector2(440, 110), new Vector2(0, 90), Ui.Green, null, 44);
        // The click goes to the menu, whereas the caption is given to the ladder, which can thus
        // change the words on a button it does not handle.
        ButtonCall.Wire(play, menu, static m => m.PlayRound());
        ladder.continueText = Ui.LabelOf(play);

        WaitTimer(panel, menu);
    }

    /// <summary>
    /// An outline in a box from -1 to 1 on both axes with Y upwards; the drawing size comes from
    /// the call. It goes round the glass once, and the narrow neck lies at 0.12 either side of the
    /// middle.
    /// </summary>
    static readonly Vector2[] HourglassPoints =
        [new(-0.8f, 1f), new(0.8f, 1f), new(0.8f, 0.8f), new(0.12f, 0.05f), new(0.12f, -0.05f), new(0.8f, -0.8f), new(0.8f, -1f),
         new(-0.8f, -1f), new(-0.8f, -0.8f), new(-0.12f, -0.05f), new(-0.12f, 0.05f), new(-0.8f, 0.8f)];

    /// <summary>
    /// Uses the same unit box, so one shape serves several sizes: 220 by 140 on the ready board,
    /// 170 by 100 on the win screen, and 40 by 28 and 50 by 34 in the avatar chooser.
    /// </summary>
    static readonly Vector2[] CrownPoints = [new(-1, -1), new(-1, 1), new(-0.5f, 0.1f), new(0, 1), new(0.5f, 0.1f), new(1, 1), new(1, -1)];

    /// <summary>The wait between tournaments, and once it is over the ready board with its start.</summary>
    static void WaitTimer(SceneObject panel, TournamentMenu menu)
    {
        var screen = Ui.Fill(panel, "TimerScreen");
        menu.timerScreen = screen;
        // One timer holds both boards of this screen, the wait and the ready board. They fill the
        // same area, so only one is meant to be seen at once.
        var timer = screen.AddComponent<TournamentWaitTimer>();

        var wait = Ui.Fill(screen, "WaitBoard");
        timer.waitBoard = wait;
        Ui.Label(wait, "Heading", L("tournament_next_in"), 34, Ui.Steel, new Vector2(0.5f, 1f), new Vector2(480, 50), new Vector2(0, -44), TextAnchor.MiddleCenter, true);
        var glass = Ui.Poly(wait, "Hourglass", new Vector2(0.5f, 1f), new Vector2(120, 170), new Vector2(0, -190), Ui.Steel.WithAlpha(0.35f), HourglassPoints, 5f);
        glass.RaycastTarget = false;
        // Has the size and centre of the glass, so its points read in the same box: the heap
        // stands on -0.8, the floor of the lower bulb, and narrows towards the neck.
        Ui.Poly(glass.SceneObject, "Sand", Ui.Center, new Vector2(120, 170), Vector2.Zero, Ui.Gold,
            [new(-0.5f, -0.8f), new(0.5f, -0.8f), new(0.08f, -0.3f), new(-0.08f, -0.3f)], 0f).RaycastTarget = false;
        var clock = Ui.Node(wait, "Clock", new Vector2(0.5f, 1f), new Vector2(480, 130), new Vector2(0, -360));
        // Numbers are aligned right and units left, so a second digit grows away from its unit.
        // The hours end at -150 + 70 = -80 and their unit starts at -75; the minutes end at 140
        // and theirs starts at 145.
        timer.hoursText = Ui.Label(clock, "Hours", "0", 110, Ui.TextLight, Ui.Center, new Vector2(140, 120), new Vector2(-150, 0), TextAnchor.MiddleRight, true);
        Ui.Label(clock, "HoursUnit", L("tournament_hours"), 44, Ui.Steel, Ui.Center, new Vector2(70, 60), new Vector2(-40, -22), TextAnchor.MiddleLeft, true);
        timer.minutesText = Ui.Label(clock, "Minutes", "0", 110, Ui.TextLight, Ui.Center, new Vector2(140, 120), new Vector2(70, 0), TextAnchor.MiddleRight, true);
        Ui.Label(clock, "MinutesUnit", L("tournament_minutes"), 44, Ui.Steel, Ui.Center, new Vector2(90, 60), new Vector2(190, -22), TextAnchor.MiddleLeft, true);
        // The fill below is 428 by 28 inside this 440 by 40 track, which leaves an even margin of
        // 6 all round; its offset of 6 from the left matches that.
        var track = Ui.Panel(wait, "BarTrack", new Vector2(0.5f, 1f), new Vector2(440, 40), new Vector2(0, -480), Ui.Night, 20f, 4f);
        track.RaycastTarget = false;
        // The fill is pinned at its left end, so it shrinks toward it as the wait runs out.
        var fill = Ui.Node(track.SceneObject, "Bar", new Vector2(0f, 0.5f), new Vector2(428, 28), new Vector2(6, 0), new Vector2(0f, 0.5f));
        var fillImg = fill.AddComponent<Image>();
        Ui.Style(fillImg, Ui.Gold, 14f, 0f);
        fillImg.RaycastTarget = false;
        timer.barTransform = fill.Transform;
        var note = Ui.Label(wait, "Note", L("tournament_wait_text"), 28, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(460, 120), new Vector2(0, -590), TextAnchor.UpperCenter);
        note.BestFit = false;
        note.WordWrap = true;
        // The button's own caption stays empty because its face carries three parts instead: the
        // word, a gem and the price, which the timer keeps as gemsToSkipText.
        var skip = Ui.Button(wait, "SkipButton", "", new Vector2(0.5f, 0f), new Vector2(440, 110), new Vector2(0, 90), Ui.Blue, null);
        var face = Ui.FaceOf(skip)!.SceneObject;
        Ui.Label(face, "Label", L("btn_skip"), 44, Ui.TextLight, Ui.Center, new Vector2(200, 80), new Vector2(-90, 0), TextAnchor.MiddleCenter, true);
        Ui.GemIcon(face, Ui.Center, 54, new Vector2(60, 0));
        timer.gemsToSkipText = Ui.Label(face, "Cost", "0", 46, Ui.TextLight, Ui.Center, new Vector2(120, 80), new Vector2(150, 0), TextAnchor.MiddleLeft, true);
        ButtonCall.Wire(skip, menu, static m => m.SkipTimer());

        var ready = Ui.Fill(screen, "ReadyToStartBoard");
        // The timer gets this board as well, so it can put it in place of the wait board.
        timer.readyToStartBoard = ready;
        Ui.Label(ready, "Heading", L("tournament_ready_title"), 38, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(480, 60), new Vector2(0, -50), TextAnchor.MiddleCenter, true);
        var glow = Ui.Circle(ready, "Glow", new Vector2(0.5f, 1f), 300, new Vector2(0, -260), Ui.Gold.WithAlpha(0.12f), 0f);
        glow.RaycastTarget = false;
        Ui.Poly(ready, "Crown", new Vector2(0.5f, 1f), new Vector2(220, 140), new Vector2(0, -260), Ui.Gold, CrownPoints, 6f).RaycastTarget = false;
        // Puts jewels at -80, 0 and 80, 40 below the crown's centre. The crown reaches 70 below
        // its centre, so they sit on its lower band.
        foreach (var x in new[] { -0.5f, 0f, 0.5f })
            Ui.Circle(ready, "Jewel", new Vector2(0.5f, 1f), 26, new Vector2(x * 160, -300), Ui.Red, 3f).RaycastTarget = false;
        var text = Ui.Label(ready, "Text", L("tournament_ready_text"), 30, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(460, 170), new Vector2(0, -480), TextAnchor.UpperCenter);
        text.BestFit = false;
        text.WordWrap = true;
        // This badge is fixed to one term and stays visible with the board, unlike those of the
        // round, which a TournamentGemSelector holds.
        var insane = Ui.Panel(ready, "Difficulty", new Vector2(0.5f, 1f), new Vector2(240, 50), new Vector2(0, -640), Ui.Red.WithAlpha(0.25f), 25f, 3f, Ui.Red).SceneObject;
        Ui.GemIcon(insane, new Vector2(0f, 0.5f), 34, new Vector2(32, 0));
        Ui.Label(insane, "Text", L("Insane"), 28, Ui.TextLight, Ui.Center, new Vector2(160, 40), new Vector2(20, 0), TextAnchor.MiddleCenter, true);
        var startButton = Ui.Button(ready, "StartButton", L("tournament_start"), new Vector2(0.5f, 0f), new Vector2(440, 110), new Vector2(0, 90), Ui.Green, null, 42);
        // Gets its button and menu here; its uiStart follows at the end of Build, when the start
        // screen has been made.
        var starter = ready.AddComponent<TournamentScene>();
        starter.btnStart = startButton;
        starter.menu = menu;
    }

    static SceneObject DifficultyBadge(SceneObject parent, string term, Color c)
    {
        // The term is both the object's name and the key of its text, so changing it changes both.
        // The badge comes back hidden, and the caller has to keep the reference in order to show
        // it.
        var o = Ui.Panel(parent, term, Ui.Center, new Vector2(220, 46), Vector2.Zero, c.WithAlpha(0.25f), 23f, 3f, c).SceneObject;
        Ui.GemIcon(o, new Vector2(0f, 0.5f), 34, new Vector2(30, 0));
        Ui.Label(o, "Text", L(term), 28, Ui.TextLight, Ui.Center, new Vector2(150, 40), new Vector2(20, 0), TextAnchor.MiddleCenter, true);
        o.SetActive(false);
        return o;
    }

    /// <summary>A modal box over the scene: a shade, a panel with a header band and a close button; the view is on the panel.</summary>
    static (SceneObject root, SceneObject panel, BBUIView view, BBUIButton close) Modal(SceneObject parent, string name, Vector2 size, Color header, out Text title)
    {
        // Built hidden, so its components wake when it first opens.
        var root = Ui.Fill(parent, name);
        root.SetActive(false);
        root.AddComponent<Image>().Color = Color.Hex("#07090f").WithAlpha(0.75f);
        // Shade and box are separate objects: the shade stays on the root and the view is put on
        // the panel, so the slide moves the box and not the darkening behind it.
        var panel = Ui.Panel(root, "Panel", Ui.Center, size, Vector2.Zero, Ui.PanelColor, 34f, 6f).SceneObject;
        // Band and title follow the box's width: at 1180 the band is 1140, 20 in from either side,
        // and the title 960, which keeps it clear of the close button in the corner.
        var band = Ui.Panel(panel, "Header", new Vector2(0.5f, 1f), new Vector2(size.X - 40, 100), new Vector2(0, -70), header, 22f, 4f);
        title = Ui.Label(band.SceneObject, "Title", "", 50, Ui.TextLight, Ui.Center, new Vector2(size.X - 220, 86), default, TextAnchor.MiddleCenter, true);
        // The anchor x picks the corner and the sign of the offset, so both rivets move 28 inwards
        // from their own edge.
        foreach (var (n, x) in new[] { ("RivetL", 0f), ("RivetR", 1f) })
            Ui.Circle(panel, n, new Vector2(x, 0f), 18, new Vector2(x == 0 ? 28 : -28, 28), Ui.Steel, 3f).RaycastTarget = false;
        // Comes back without a callback. StartScreen hands it to UITournamentStart, and
        // AvatarChooser adds its own listener.
        var close = Ui.IconButton(panel, "CloseButton", new Vector2(1f, 1f), 90, new Vector2(-20, -20), Ui.Red, Ui.Cross, null);
        var view = panel.AddComponent<BBUIView>();
        view.SetShow(UIAnimationData.SlideIn(new Vector2(0, -60), 0.3f, 0.92f));
        view.SetHide(UIAnimationData.SlideOut(new Vector2(0, -40), 0.2f, 0.95f));
        return (root, panel, view, close);
    }

    /// <summary>A card-like button keeps a flat face: its content covers where the shine would sit.</summary>
    static void NoShine(BBUIButton b) => Ui.FaceOf(b)!.SceneObject.Transform.Find("Shine")?.SceneObject.SetActive(false);

    /// <summary>A coin: a gold disc with a rim.</summary>
    static SceneObject CoinIcon(SceneObject parent, Vector2 anchor, float size, Vector2 pos)
    {
        var c = Ui.Circle(parent, "CoinIcon", anchor, size, pos, Ui.Gold, 3f);
        c.RaycastTarget = false;
        // The rim scales with the coin, so a coin of 44 gets a ring of about 27 and one of 40 a
        // ring of about 25.
        Ui.Circle(c.SceneObject, "Rim", Ui.Center, size * 0.62f, Vector2.Zero, Color.Hex("#d9a53a"), 2f).RaycastTarget = false;
        return c.SceneObject;
    }

    static SceneObject StarIcon(SceneObject parent, Vector2 anchor, float size, Vector2 pos)
    {
        var s = Ui.Poly(parent, "StarIcon", anchor, new Vector2(size), pos, Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 3f);
        s.RaycastTarget = false;
        return s.SceneObject;
    }

    /// <summary>The round's start screen: its level, the start at the tournament's stake and the entries with fees.</summary>
    static UITournamentStart StartScreen(SceneObject parent, TournamentLadder ladder)
    {
        // The root is still hidden here, so UITournamentStart is added and has its fields filled
        // before it first wakes. The modal's title becomes the level title and is left empty for
        // now.
        var (root, panel, view, close) = Modal(parent, "StartScreen", new Vector2(1180, 860), Ui.BlueDark, out var title);
        var start = root.AddComponent<UITournamentStart>();
        start.view = view;
        start.levelTitle = title;
        start.btnClose = close;
        start.offlineRound = ladder;
        start.levelDescription = Ui.Label(panel, "LevelDescription", "", 32, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(1000, 100), new Vector2(0, -185), TextAnchor.UpperCenter);
        start.levelDescription.BestFit = false;
        start.levelDescription.WordWrap = true;
        var stake = Ui.Node(panel, "Stake", new Vector2(0.5f, 1f), new Vector2(600, 50), new Vector2(0, -270));
        StarIcon(stake, Ui.Center, 40, new Vector2(-200, 0));
        Ui.Label(stake, "Text", L("tournament_stake"), 30, Ui.Gold, Ui.Center, new Vector2(420, 46), new Vector2(40, 0), TextAnchor.MiddleLeft, true);
        start.btnStart = Ui.Button(panel, "StartButton", L("btn_play"), new Vector2(0.5f, 1f), new Vector2(460, 120), new Vector2(0, -360), Ui.Green, null, 52);

        var entries = Ui.Node(panel, "Entries", new Vector2(0.5f, 0f), new Vector2(1100, 360), new Vector2(0, 200));
        start.entries = entries;
        var divider = Ui.Panel(entries, "Divider", new Vector2(0.5f, 1f), new Vector2(1000, 4), new Vector2(0, -10), Line, 0f, 0f);
        divider.RaycastTarget = false;
        Ui.Label(entries, "Heading", L("tournament_entries"), 32, Ui.Steel, new Vector2(0.5f, 1f), new Vector2(800, 50), new Vector2(0, -48), TextAnchor.MiddleCenter, true);
        // Sits below the hidden root as well, so its start call and its entries are in place
        // before it wakes.
        var buttons = entries.AddComponent<PvPEntryButton>();
        buttons.startGame = TournamentRound.MasterStart;
        (PvPFeeType type, int cost, int reward, int points)[] table =
        [
            (PvPFeeType.COIN, 0, 100, 10),
            (PvPFeeType.COIN, 200, 500, 20),
            (PvPFeeType.GEM, 5, 15, 30),
        ];
        // EntryCard creates scene objects inside the Select, and ToArray runs it here exactly once
        // per row; a lazy sequence would build the cards again at each pass. The array keeps the
        // table's order, and the index also sets the card's place.
        buttons.entryButton = table.Select((e, i) => EntryCard(entries, i, e.type, e.cost, e.reward, e.points)).ToArray();
        return start;
    }

    /// <summary>
    /// Builds the card for one row of the table and returns the record that ties its button and
    /// texts to its numbers. Reward and points texts stay empty here, as does a cost that is not
    /// zero.
    /// </summary>
    static PvPEntryButtonInfo EntryCard(SceneObject parent, int i, PvPFeeType type, int cost, int reward, int points)
    {
        var info = new PvPEntryButtonInfo { type = type, cost = cost, reward = reward, pvpPoint = points };
        // The index centres three cards: 0, 1 and 2 give -350, 0 and 350, with 30 between cards
        // 320 wide. A fourth would stand at 700, outside the 1100 wide node. The first card, the
        // free one, gets the lighter face.
        var b = Ui.Button(parent, "Entry" + i, "", new Vector2(0.5f, 0f), new Vector2(320, 230), new Vector2((i - 1) * 350, 135), i == 0 ? Ui.PanelLightColor : Color.Hex("#2b3b55"), null);
        info.btn = b;
        NoShine(b);
        var face = Ui.FaceOf(b)!.SceneObject;
        bool gems = type == PvPFeeType.GEM;
        // The fee: free against a video, else its price.
        var fee = Ui.Panel(face, "Fee", new Vector2(0.5f, 1f), new Vector2(280, 66), new Vector2(0, -44), Ui.Night, 20f, 3f).SceneObject;
        // A cost of 0 chooses the film sign and the word for free, whatever the fee type. The type
        // still decides the reward's icon, so the first row shows a coin beside its reward of 100.
        if (cost == 0)
        {
            var film = Ui.Panel(fee, "Video", new Vector2(0f, 0.5f), new Vector2(56, 40), new Vector2(44, 0), Ui.Red, 8f, 3f).SceneObject;
            Ui.Poly(film, "Play", Ui.Center, new Vector2(22), new Vector2(2, 0), Ui.TextLight, [new(-0.7f, -1), new(1, 0), new(-0.7f, 1)], 0f).RaycastTarget = false;
            info.txtCost = Ui.Label(fee, "Cost", L("tournament_free"), 34, Ui.TextLight, Ui.Center, new Vector2(170, 56), new Vector2(30, 0), TextAnchor.MiddleCenter, true);
        }
        else
        {
            if (gems) Ui.GemIcon(fee, new Vector2(0f, 0.5f), 44, new Vector2(46, 0));
            else CoinIcon(fee, new Vector2(0f, 0.5f), 44, new Vector2(46, 0));
            info.txtCost = Ui.Label(fee, "Cost", "", 38, Ui.TextLight, Ui.Center, new Vector2(170, 56), new Vector2(30, 0), TextAnchor.MiddleCenter, true);
        }
        Ui.Label(face, "WinLabel", L("tournament_win_reward"), 26, Ui.Steel, new Vector2(0.5f, 1f), new Vector2(280, 36), new Vector2(0, -106), TextAnchor.MiddleCenter, true);
        var win = Ui.Node(face, "Reward", new Vector2(0.5f, 1f), new Vector2(280, 50), new Vector2(0, -146));
        if (gems) Ui.GemIcon(win, Ui.Center, 40, new Vector2(-60, 0));
        else CoinIcon(win, Ui.Center, 40, new Vector2(-60, 0));
        info.txtReward = Ui.Label(win, "Text", "", 40, Ui.Gold, Ui.Center, new Vector2(140, 50), new Vector2(30, 0), TextAnchor.MiddleLeft, true);
        var pvp = Ui.Node(face, "Points", new Vector2(0.5f, 1f), new Vector2(280, 44), new Vector2(0, -196));
        StarIcon(pvp, Ui.Center, 32, new Vector2(-60, 0));
        info.txtPvP = Ui.Label(pvp, "Text", "", 32, Ui.TextLight, Ui.Center, new Vector2(140, 44), new Vector2(30, 0), TextAnchor.MiddleLeft, true);
        return info;
    }

    /// <summary>The top right: the chosen avatar (opens the chooser), the rankings and the gems (open the gem shop).</summary>
    static SceneObject TopRight(SceneObject parent, TournamentMenu menu, AvatarSelectMenu chooser)
    {
        var bar = Ui.Node(parent, "TopRightMenu", new Vector2(1f, 1f), new Vector2(820, 120), new Vector2(-430, -75));
        var gems = FrontendScenes.GemPlate(bar, new Vector2(1f, 0.5f), new Vector2(-170, 0));
        gems.SceneObject.AddComponent<GemsDisplay>();
        // GemPlate returns a part inside the plate, so the plate itself is reached through the
        // parent; the plus button is placed against the plate's right edge.
        var plate = gems.SceneObject.Transform.Parent!.SceneObject;
        var plus = Ui.Button(plate, "AddGems", "+", new Vector2(1f, 0.5f), new Vector2(64, 64), new Vector2(-36, 0), Ui.Green, null, 44);
        ButtonCall.Wire(plus, menu, static m => m.OpenShop());

        // The opener is passed directly as the callback, which is why the chooser must be finished
        // before this bar is built.
        var avatar = Ui.Button(bar, "AvatarButton", "", new Vector2(1f, 0.5f), new Vector2(250, 96), new Vector2(-470, 0), Ui.PanelLightColor, chooser.Open);
        var face = Ui.FaceOf(avatar)!.SceneObject;
        var pic = Ui.Node(face, "Picture", new Vector2(0f, 0.5f), new Vector2(84), new Vector2(50, 0));
        // Both components sit on one object: the display holds the list of avatars and draws
        // through the ProfileImage beside it.
        var display = pic.AddComponent<ProfileDisplayPicture>();
        display.profile = pic.AddComponent<ProfileImage>();
        display.avatars = AvatarProfiles();
        var info = face.AddComponent<TournamentWinInfo>();
        info.avatar = Ui.Label(face, "Name", "", 30, Ui.TextLight, Ui.Center, new Vector2(140, 70), new Vector2(40, 0), TextAnchor.MiddleCenter, true);

        var ranks = Ui.Button(bar, "RankingsButton", "", new Vector2(1f, 0.5f), new Vector2(96, 96), new Vector2(-665, 0), Ui.PanelLightColor, () => RankingPanelBuilder.Open(TournamentData.BOARD));
        ranks.SceneObject.AddComponent<TournamentRankingPanel>();
        var rf = Ui.FaceOf(ranks)!.SceneObject;
        // Three steps of a podium. Each is lifted to h / 2 - 22, so heights 30, 46 and 22 give -7,
        // 1 and -11 and all of them stand on the same base at -22.
        foreach (var (x, h) in new[] { (-22f, 30f), (0f, 46f), (22f, 22f) })
            Ui.Panel(rf, "Step", Ui.Center, new Vector2(20, h), new Vector2(x, h / 2 - 22), Ui.Gold, 3f, 3f).RaycastTarget = false;
        return bar;
    }

    /// <summary>
    /// Makes a new array at each call, one for the top bar and one for the chooser. Templates must
    /// already hold the portraits, which Build sees to at its start.
    /// </summary>
    static ProfileDisplayPicture.AvatarProfile[] AvatarProfiles() => TournamentData.AvatarNames
        .Select(n => new ProfileDisplayPicture.AvatarProfile { name = n, profile = Templates.Get(PortraitArt.ProfileFolder + n) }).ToArray();

    /// <summary>
    /// Runs up and over the outer edge and back along the inner one, leaving the arch open below.
    /// Legs reach from 0.35 to 0.6, and their feet are at 0, the middle of the box.
    /// </summary>
    static readonly Vector2[] PadlockShackle = [new(-0.6f, 0f), new(-0.6f, 0.55f), new(-0.3f, 0.95f), new(0.3f, 0.95f), new(0.6f, 0.55f), new(0.6f, 0f), new(0.35f, 0f), new(0.35f, 0.5f), new(0.2f, 0.7f), new(-0.2f, 0.7f), new(-0.35f, 0.5f), new(-0.35f, 0f)];

    /// <summary>The avatar chooser: six avatars, locked ones with their crowns, the chosen one's picture, name and perk.</summary>
    static AvatarSelectMenu AvatarChooser(SceneObject parent, TournamentMenu menu)
    {
        var (root, panel, _, close) = Modal(parent, "AvatarSelect", new Vector2(1400, 860), Ui.BlueDark, out var title);
        title.Text = L("tournament_avatar_title");
        // Added while the root is hidden, so its avatars, picture and texts are all assigned
        // before it first wakes.
        var chooser = root.AddComponent<AvatarSelectMenu>();
        chooser.menu = menu;
        menu.avatarMenu = chooser;
        // The cross only closes. LockInAvatar is called by the done button alone.
        close.OnPointerClickCallBack_Completed.AddListener(chooser.Close);
        var definition = Resources.Load<TournamentData>(TournamentData.ASSET);
        var grid = Ui.Node(panel, "Avatars", new Vector2(0f, 0.5f), new Vector2(760, 520), new Vector2(440, -50));
        var list = new List<AvatarSelectMenu.AvatarSelect>();
        for (int i = 0; i < TournamentData.AvatarNames.Length; i++)
        {
            // Declared inside the loop so that each button's lambda keeps its own name; a lambda
            // using i would see the final value of i on every click.
            string name = TournamentData.AvatarNames[i];
            // Three columns by i % 3 and two rows, so index 4 lands at (0, -130). The places
            // suffice for six avatars: index 6 would fall on the spot of index 3.
            var pos = new Vector2((i % 3 - 1) * 250, i < 3 ? 130 : -130);
            var b = Ui.Button(grid, name, "", Ui.Center, new Vector2(220, 240), pos, Ui.PanelLightColor, () => chooser.SelectAvatar(name));
            var face = Ui.FaceOf(b)!;
            NoShine(b);
            var entry = new AvatarSelectMenu.AvatarSelect { name = name };
            var lit = Ui.Panel(face.SceneObject, "Unlocked", Ui.Center, new Vector2(212, 232), Vector2.Zero, Ui.Blue.WithAlpha(0.35f), 20f, 0f);
            lit.RaycastTarget = false;
            entry.unlocked = lit;
            var pic = Ui.Node(face.SceneObject, "Picture", Ui.Center, new Vector2(170), new Vector2(0, 22));
            pic.AddComponent<ProfileImage>().Show(Templates.Get(PortraitArt.ProfileFolder + name)!);
            Ui.Label(face.SceneObject, "Name", L(name), 28, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(200, 40), new Vector2(0, 28), TextAnchor.MiddleCenter, true);
            // Order decides what the shade covers: the blue Unlocked panel lies under the picture,
            // while this one comes after picture and name and darkens both. The padlock follows,
            // so it stays bright.
            var dark = Ui.Panel(face.SceneObject, "Locked", Ui.Center, new Vector2(212, 232), Vector2.Zero, Ui.Ink.WithAlpha(0.62f), 20f, 0f);
            dark.RaycastTarget = false;
            entry.locked = dark;
            var padlock = Ui.Node(face.SceneObject, "Padlock", Ui.Center, new Vector2(200, 120), new Vector2(0, 20));
            // Centred at 30, the shackle has its feet exactly at the top of the body, which is 60
            // high around 0.
            Ui.Poly(padlock, "Shackle", Ui.Center, new Vector2(70, 70), new Vector2(0, 30), Ui.Steel, PadlockShackle, 3f).RaycastTarget = false;
            Ui.Panel(padlock, "Body", Ui.Center, new Vector2(80, 60), new Vector2(0, 0), Ui.Gold, 10f, 4f).RaycastTarget = false;
            var need = Ui.Node(padlock, "Crowns", Ui.Center, new Vector2(160, 40), new Vector2(0, -56));
            Ui.Poly(need, "Crown", Ui.Center, new Vector2(40, 28), new Vector2(-30, 0), Ui.Gold, CrownPoints, 3f).RaycastTarget = false;
            // Falls back to 0 when the asset is not found or has no avatar of this name, so the
            // card still gets built and shows a requirement of 0.
            int required = definition?.avatars.FirstOrDefault(a => a.name == name)?.crownsRequired ?? 0;
            Ui.Label(need, "Count", required.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Ui.TextLight, Ui.Center, new Vector2(60, 40), new Vector2(20, 0), TextAnchor.MiddleLeft, true);
            entry.padlock = padlock;
            var ring = Ui.Panel(face.SceneObject, "Selected", Ui.Center, new Vector2(222, 242), Vector2.Zero, Color.Clear, 24f, 8f, Ui.Gold);
            ring.RaycastTarget = false;
            entry.selected = ring;
            // None of the overlays is hidden here. The entry hands unlocked, locked, padlock and
            // selected to the chooser, which can switch them per avatar.
            list.Add(entry);
        }
        chooser.avatars = list.ToArray();

        var side = Ui.Node(panel, "Profile", new Vector2(1f, 0.5f), new Vector2(520, 620), new Vector2(-300, -50));
        var pictureFrame = Ui.Node(side, "Picture", new Vector2(0.5f, 1f), new Vector2(200), new Vector2(0, -110));
        var display = pictureFrame.AddComponent<ProfileDisplayPicture>();
        display.profile = pictureFrame.AddComponent<ProfileImage>();
        display.avatars = AvatarProfiles();
        chooser.displayPicture = display;
        Ui.Panel(side, "Divider", new Vector2(0.5f, 1f), new Vector2(420, 4), new Vector2(0, -222), Line, 0f, 0f).RaycastTarget = false;
        chooser.profileTitle = Ui.Label(side, "Title", "", 46, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(480, 60), new Vector2(0, -250), TextAnchor.MiddleCenter, true);
        chooser.profileDescription = Ui.Label(side, "Description", "", 30, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(460, 110), new Vector2(0, -338), TextAnchor.UpperCenter);
        chooser.profileDescription.BestFit = false;
        chooser.profileDescription.WordWrap = true;
        var need2 = Ui.Panel(side, "Required", new Vector2(0.5f, 1f), new Vector2(260, 60), new Vector2(0, -440), Ui.Night, 24f, 3f).SceneObject;
        Ui.Poly(need2, "Crown", new Vector2(0f, 0.5f), new Vector2(50, 34), new Vector2(50, 0), Ui.Gold, CrownPoints, 3f).RaycastTarget = false;
        chooser.requiredCrownsBoard = need2;
        chooser.requiredCrownsText = Ui.Label(need2, "Text", "", 36, Ui.TextLight, Ui.Center, new Vector2(160, 52), new Vector2(30, 0), TextAnchor.MiddleCenter, true);
        var done = Ui.Button(side, "DoneButton", L("btn_ok"), new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 40), Ui.Green, null, 44);
        // The choice is locked in first and the box closed afterwards, so closing cannot come
        // before the choice is stored.
        done.OnPointerClickCallBack_Completed.AddListener(() =>
        {
            chooser.LockInAvatar();
            chooser.Close();
        });
        return chooser;
    }

    /// <summary>A finished tournament's result: the crown and the points won, or the round lost and the points lost.</summary>
    static void WinLoss(SceneObject parent, TournamentMenu menu)
    {
        var root = Ui.Fill(parent, "WinLoss");
        root.SetActive(false); // its component reads the result when it opens
        root.AddComponent<Image>().Color = Color.Hex("#07090f").WithAlpha(0.78f);
        var screen = root.AddComponent<TournamentWinLossScreen>();
        // The screen is on the hidden root, so its menu and the two sides assigned at the end are
        // set before it opens.
        screen.menu = menu;
        menu.winLossCanvas = root;
        (SceneObject o, BBUIView view, BBUIButton ok, Text score, Text text) Side(string name, bool won)
        {
            // Makes one side of the result and returns its parts; won only picks colours, emblem
            // and terms, so both sides keep the same layout. Both fill the same root.
            var o = Ui.Fill(root, name);
            var panel = Ui.Panel(o, "Panel", Ui.Center, new Vector2(860, 600), Vector2.Zero, Ui.PanelColor, 34f, 6f, won ? Ui.Gold : Ui.Red).SceneObject;
            var view = panel.AddComponent<BBUIView>();
            view.SetShow(UIAnimationData.SlideIn(new Vector2(0, -80), 0.35f, 0.85f));
            view.SetHide(UIAnimationData.SlideOut(new Vector2(0, -40), 0.2f, 0.95f));
            if (won)
            {
                Ui.Circle(panel, "Glow", new Vector2(0.5f, 1f), 260, new Vector2(0, 0), Ui.Gold.WithAlpha(0.18f), 0f).RaycastTarget = false;
                Ui.Poly(panel, "Crown", new Vector2(0.5f, 1f), new Vector2(170, 100), new Vector2(0, 10), Ui.Gold, CrownPoints, 6f).RaycastTarget = false;
            }
            else Ui.Poly(panel, "Cross", new Vector2(0.5f, 1f), new Vector2(110, 110), new Vector2(0, 10), Ui.Red, Ui.Cross, 5f).RaycastTarget = false;
            Ui.Label(panel, "Title", L(won ? "ladder_won_title" : "ladder_lost_title"), 70, won ? Ui.Gold : Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(780, 96), new Vector2(0, -120), TextAnchor.MiddleCenter, true);
            // The wording is already set for either outcome. Only the losing side's text is passed
            // on below, so the winning one keeps this sentence.
            var text = Ui.Label(panel, "Text", L(won ? "ladder_won_text" : "ladder_lost_text"), 32, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(740, 110), new Vector2(0, -230), TextAnchor.UpperCenter);
            text.BestFit = false;
            text.WordWrap = true;
            var row = Ui.Panel(panel, "Score", Ui.Center, new Vector2(420, 100), new Vector2(0, -60), Ui.Night, 30f, 4f).SceneObject;
            StarIcon(row, new Vector2(0f, 0.5f), 60, new Vector2(60, 0));
            var score = Ui.Label(row, "Text", "", 64, won ? Ui.Green : Ui.Red, Ui.Center, new Vector2(200, 90), new Vector2(-10, 0), TextAnchor.MiddleCenter, true);
            Ui.Label(row, "Unit", L("tournament_points"), 28, Ui.Steel, new Vector2(1f, 0.5f), new Vector2(110, 60), new Vector2(-70, 0), TextAnchor.MiddleCenter, true);
            var ok = Ui.Button(panel, "OkButton", L("btn_ok"), new Vector2(0.5f, 0f), new Vector2(320, 104), new Vector2(0, 80), won ? Ui.Green : Ui.Blue, null, 46);
            return (o, view, ok, score, text);
        }
        // The parts are matched to the screen's fields by position. Score and text have the same
        // type, so swapping them would compile and show the points in the wrong place.
        var win = Side("WinScreen", true);
        var lose = Side("LossScreen", false);
        (screen.winScreen, screen.viewWin, screen.btnOkWin, screen.txtScoreWin) = (win.o, win.view, win.ok, win.score);
        (screen.lossScreen, screen.viewLose, screen.btnOkLose, screen.txtScoreLose, screen.txtLossText) = (lose.o, lose.view, lose.ok, lose.score, lose.text);
    }
}
