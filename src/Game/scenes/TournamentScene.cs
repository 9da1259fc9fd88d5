/*
 * Lays out the tournament screen in code and hands the created objects to the components that run
 * it. Build creates the canvas and a TournamentMenu, then calls Ladder, RoundPanel and WinLoss,
 * which fill fields of that menu and of the TournamentLadder. Ladder draws the bracket through
 * Connectors and Card, and both take their places from CardPosition, so lines and cards stay
 * aligned. The order matters: RoundPanel needs the ladder that Ladder returns, and the ladder is
 * switched off last.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>The tournament scene: the ladder as a bracket in a scrolling frame at the left, the round panel at the right.</summary>
public static class TournamentScene
{
    /// <summary>
    /// Looks the term up while the scene is being built, so a label made with it receives plain
    /// text fixed at that moment.
    /// </summary>
    static string L(string term) => Localization.Get(term);

    /// <summary>
    /// Measured against the grid of CardPosition: places of the first round lie 104 apart, so a
    /// height of 90 leaves 14 between cards, and the columns from 190 outwards lie 330 apart, so a
    /// width of 250 leaves 80 for the connecting lines.
    /// </summary>
    public static readonly Vector2 CardSize = new(250, 90);
    public static readonly Vector2 WinnerCardSize = new(280, 120);
    /// <summary>
    /// Holds the outermost cards with 5 to spare: column 1180 plus half a card is 1305, and half of
    /// 2620 is 1310. A further column needs a wider bracket.
    /// </summary>
    public static readonly Vector2 BracketSize = new(2620, 900);

    // Two halves meet in the middle: the first round at the outer edges, the final beside the winner's place.
    static readonly float[] ColumnX = [0f, 190f, 520f, 850f, 1180f];
    const float RowPitch = 104f;
    /// <summary>
    /// At this height the winner's card reaches down to 130, above the final's cards, whose tops
    /// are at 35.
    /// </summary>
    const float WinnerY = 190f;

    static readonly Color Line = Color.Hex("#5b6f90");
    static readonly Color CardFace = Color.Hex("#263449");
    static readonly Color Crimson = Color.Hex("#8e2f34");

    /// <summary>Where the card of entry k of row r sits in the bracket (its centre).</summary>
    public static Vector2 CardPosition(int row, int k)
    {
        // The winner's row has no left and right half, and the shift below would be by -1, so it
        // returns early.
        if (row == 0) return new Vector2(0f, WinnerY);
        int half = 1 << (row - 1);
        bool right = k >= half;
        int j = right ? k - half : k;
        // Row r's place j spans 2^(4 - r) places of the first round; it sits at their middle.
        int span = 1 << (TournamentData.NUM_ROUNDS - 1 - row);
        // The 3.5 is the middle of eight places numbered 0 to 7. With five rounds, entry 5 of row
        // 3 has half 4, so it is place 1 on the right; span is 2, y is (3.5 - 2.5) * 104 - 10 = 94
        // and x is 850. The entries that feed it, 10 and 11 of row 4, lie at 146 and 42, and their
        // middle is 94 as well.
        float y = (3.5f - (j * span + (span - 1) / 2f)) * RowPitch - 10f;
        return new Vector2((right ? 1 : -1) * ColumnX[row], y);
    }

    public static void Build()
    {
        PortraitArt.RegisterTemplates();
        FrontendScenes.MenuCamera("#140d12");
        SoundManager.Init();
        MenuMusic.Create("Menu");
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        Ui.Backdrop(canvas, Color.Hex("#3a2230"), Color.Hex("#0c111b"));
        new SceneObject("TournamentAd").AddComponent<ShowTournamentAd>();
        FrontendScenes.Landscape(canvas, 5f);

        var menuObj = canvas.CreateChild("TournamentMenu");
        menuObj.AddComponent<RectTransform>().Stretch();
        var menu = menuObj.AddComponent<TournamentMenu>();

        // Header.
        var header = Ui.Panel(menuObj, "Header", new Vector2(0.5f, 1f), new Vector2(760, 110), new Vector2(-250, -75), Crimson, 28f, 6f);
        Ui.Label(header.SceneObject, "Title", L("btn_tournament"), 60, Ui.TextLight, Ui.Center, new Vector2(420, 96), new Vector2(-150, 0), TextAnchor.MiddleCenter, true);
        var roundPlate = Ui.Panel(header.SceneObject, "Round", new Vector2(1f, 0.5f), new Vector2(300, 72), new Vector2(-170, 0), Ui.Night, 36f, 4f);
        menu.roundText = Ui.Label(roundPlate.SceneObject, "RoundText", "", 36, Ui.Gold, Ui.Center, new Vector2(280, 60), default, TextAnchor.MiddleCenter, true);
        ButtonCall.Wire(Ui.IconButton(menuObj, "BackButton", new Vector2(0f, 1f), 110, new Vector2(100, -75), Ui.PanelLightColor, Ui.ArrowLeft, null), menu, static m => m.Back());

        var ladder = Ladder(menuObj, menu);
        RoundPanel(menuObj, menu, ladder);
        WinLoss(menuObj, menu);
        // The online search over everything, shown while it runs.
        OnlineLobbyLayout.Build(canvas);
        ladder.SceneObject.SetActive(false); // the menu shows it once the tournament is loaded
    }

    static TournamentLadder Ladder(SceneObject parent, TournamentMenu menu)
    {
        var frame = Ui.Panel(parent, "LadderFrame", new Vector2(0f, 0.5f), new Vector2(1300, 900), new Vector2(690, -55), Ui.Night.WithAlpha(0.85f), 26f, 6f);
        frame.RaycastTarget = false;
        var view = Ui.Node(frame.SceneObject, "Ladder", Ui.Center, new Vector2(1276, 876));
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear; // catches drags anywhere in the frame
        var ladder = view.AddComponent<TournamentLadder>();
        var scroll = view.AddComponent<ScrollRect>();
        // The bracket is larger than the 1276 by 876 view, and clamping keeps a drag from pulling
        // it past its edges.
        scroll.MovementType = ScrollMovement.Clamped;
        var content = Ui.Node(view, "Bracket", Ui.Center, BracketSize);
        scroll.Content = content.GetComponent<RectTransform>();
        ladder.scrollRect = scroll;
        ladder.gameLadderTransform = scroll.Content;
        ladder.boundingBoxOfLadder = view.GetComponent<RectTransform>();
        ladder.tournamentMenu = menu;
        menu.ladder = ladder;

        // Lines run to the centres of the cards, so they are made first and the card faces come
        // after them to cover their ends.
        Connectors(content);
        var controller = CardController();
        // Row r holds 2^r cards, so five rounds give 1 + 2 + 4 + 8 + 16 = 31. They share one
        // controller, as nothing in it refers to a particular card.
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
        void Bar(Vector2 from, Vector2 to)
        {
            // Grows the box by 3 on each side: a level or upright stretch has no thickness of its
            // own and becomes a bar 6 thick, and bars that meet overlap at the corner. The ends
            // may come in either order.
            var min = Vector2.Min(from, to) - new Vector2(3);
            var max = Vector2.Max(from, to) + new Vector2(3);
            var img = Ui.Node(lines, "Line" + n++, Ui.Center, max - min, (min + max) / 2).AddComponent<Image>();
            img.Color = Line;
            img.RaycastTarget = false;
        }
        // Starts at row 2 because the two cards of row 1 lie on opposite sides of the winner and
        // are joined below. Entries 2k and 2k + 1 share a half, so one mid serves both.
        for (int r = 2; r < TournamentData.NUM_ROUNDS; r++)
            for (int k = 0; k < 1 << (r - 1); k++)
            {
                var a = CardPosition(r, 2 * k);
                var b = CardPosition(r, 2 * k + 1);
                var up = CardPosition(r - 1, k);
                float mid = (a.X + up.X) / 2;
                Bar(a, new Vector2(mid, a.Y));
                Bar(b, new Vector2(mid, b.Y));
                Bar(new Vector2(mid, a.Y), new Vector2(mid, b.Y));
                Bar(new Vector2(mid, up.Y), up);
            }
        // The final's two cards lead up to the winner's place.
        var w = CardPosition(0, 0);
        foreach (var f in new[] { CardPosition(1, 0), CardPosition(1, 1) })
        {
            Bar(f, new Vector2(f.X, w.Y));
            Bar(new Vector2(f.X, w.Y), w);
        }
    }

    static void Card(SceneObject content, int row, int k, AnimatorController controller)
    {
        bool winner = row == 0;
        var size = winner ? WinnerCardSize : CardSize;
        var o = Ui.Node(content, $"Card{row}_{k}", Ui.Center, size, CardPosition(row, k));
        var card = o.AddComponent<TournamentCard>();

        // Glow, Veil, Out and Cross are found by name in CardController, so renaming one here
        // means changing its paths there. Glow and Out need their CanvasGroup because Fade works
        // through it.
        var glow = Ui.Panel(o, "Glow", Ui.Center, size + new Vector2(30), Vector2.Zero, Ui.Gold.WithAlpha(0.55f), 30f, 0f);
        glow.RaycastTarget = false;
        glow.SceneObject.AddComponent<CanvasGroup>();
        glow.SceneObject.SetActive(false);
        var face = Ui.Panel(o, "Face", Ui.Center, size, Vector2.Zero, CardFace, 20f, 5f);
        face.RaycastTarget = false;
        // Leaves 7 above and below the disc: it is 76 across on a normal card and 106 on the
        // winner's.
        float disc = size.Y - 14;
        var slot = Ui.Circle(face.SceneObject, "Slot", new Vector2(0f, 0.5f), disc, new Vector2(disc / 2 + 8, 0), Ui.Ink.WithAlpha(0.45f), 0f);
        slot.RaycastTarget = false;
        // The portrait sits at the holder's centre; its own local position only lifts the player's a little.
        var holder = Ui.Node(face.SceneObject, "ProfileHolder", new Vector2(0f, 0.5f), new Vector2(disc), new Vector2(disc / 2 + 8, 0));
        var portrait = Ui.Node(holder, "Profile", Ui.Center, new Vector2(disc));
        card.profileImage = portrait.AddComponent<ProfileImage>();
        // Takes what the disc leaves: 250 - 76 - 30 and 280 - 106 - 30 both give 144, so names
        // have equal room on either size of card.
        float nameWidth = size.X - disc - 30;
        Ui.Label(face.SceneObject, "Name", "", 28, Ui.TextLight, new Vector2(1f, 0.5f), new Vector2(nameWidth, size.Y - 20), new Vector2(-nameWidth / 2 - 10, 0), TextAnchor.MiddleCenter, true);

        var veil = Ui.Panel(o, "Veil", Ui.Center, size, Vector2.Zero, Color.Hex("#141b28"), 20f, 5f);
        veil.RaycastTarget = false;
        Ui.Label(veil.SceneObject, "Mark", "?", 72, Ui.Steel, Ui.Center, new Vector2(100, 90), Vector2.Zero, TextAnchor.MiddleCenter, true);
        veil.SceneObject.SetActive(false);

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
        // Keeps the card's animation off the scaled game time, so a changed or zero time scale
        // does not hold it up.
        card.animator.UseUnscaledTime = true;
    }

    /// <summary>The card's moments: a place kept secret, an entrant already out, a highlight, a fall and a step up.</summary>
    static AnimatorController CardController()
    {
        var c = new AnimatorController();
        var one = Vector3.One;
        static void Fade(SceneObject o, float a)
        {
            // Without a CanvasGroup the fade does nothing instead of failing.
            if (o.GetComponent<CanvasGroup>() is { } g) g.Alpha = a;
        }
        c.State("Idle", 0f);
        c.State("ToBeRevealed", 0f).Active("Veil", (0f, true));
        c.State("AlreadyEliminated", 0f).Active("Out", (0f, true)).Float("Out", Fade, (0f, 1f)).Scale("Out/Cross", (0f, one));
        // Drops the veil at 0.2 s, when the card is at its largest, and ends at scale 1.04, where
        // Highlighted starts, so the change of state shows no jump in size.
        c.State("Highlight", 0.5f)
            .Active("Veil", (0f, true), (0.2f, false))
            .Active("Glow", (0f, true))
            .Scale("", (0f, one), (0.2f, one * 1.16f), (0.35f, one * 0.97f), (0.5f, one * 1.04f));
        c.State("Highlighted", 1.6f, loop: true)
            .Active("Glow", (0f, true))
            .Float("Glow", Fade, (0f, 0.9f), (0.8f, 0.4f), (1.6f, 0.9f))
            .Scale("", (0f, one * 1.04f), (0.8f, one * 1.08f), (1.6f, one * 1.04f));
        // Ends in the same pose that AlreadyEliminated sets at once: Out shown at full alpha and
        // the cross at scale 1.
        c.State("Eliminated", 0.6f)
            .Active("Out", (0f, true))
            .Float("Out", Fade, (0f, 0f), (0.25f, 1f))
            .Scale("Out/Cross", (0f, one * 2.2f), (0.25f, one * 0.9f), (0.4f, one))
            .Rotation("", (0f, 0f), (0.25f, -6f), (0.35f, 5f), (0.45f, -3f), (0.6f, 0f));
        c.State("Progress", 0.8f)
            .Active("Glow", (0f, true), (0.8f, false))
            .Float("Glow", Fade, (0f, 0f), (0.2f, 1f), (0.8f, 0f))
            .Scale("", (0f, one), (0.25f, one * 1.12f), (0.8f, one));
        // Each trigger bears its state's name and works from any state. Idle and Highlighted have
        // none: Highlighted is reached only when Highlight has played out.
        foreach (var t in new[] { "ToBeRevealed", "AlreadyEliminated", "Highlight", "Eliminated", "Progress" })
            c.AnyState(t).WhenTrigger(t);
        c.Transition("Highlight", "Highlighted").AfterExitTime(1f);
        return c;
    }

    static void RoundPanel(SceneObject parent, TournamentMenu menu, TournamentLadder ladder)
    {
        var panel = Ui.Panel(parent, "RoundPanel", new Vector2(1f, 0.5f), new Vector2(540, 900), new Vector2(-300, -55), Ui.PanelColor, 26f, 6f).SceneObject;
        Ui.Label(panel, "Heading", L("ladder_next_opponent"), 34, Ui.Steel, new Vector2(0.5f, 1f), new Vector2(480, 50), new Vector2(0, -44), TextAnchor.MiddleCenter, true);
        var picture = Ui.Node(panel, "OpponentPicture", new Vector2(0.5f, 1f), new Vector2(250, 300), new Vector2(0, -230));
        ladder.opponentProfileImage = picture.AddComponent<ProfileImage>();
        ladder.opponentName = Ui.Label(panel, "OpponentName", "", 46, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(500, 64), new Vector2(0, -420), TextAnchor.MiddleCenter, true);
        var gems = Ui.Node(panel, "Difficulty", new Vector2(0.5f, 1f), new Vector2(300, 50), new Vector2(0, -474));
        var selector = gems.AddComponent<TournamentGemSelector>();
        // The three badges lie on the same centre and are made hidden, so two shown at once would
        // cover each other.
        selector.normalGem = DifficultyBadge(gems, "Normal", Color.Hex("#4caf6a"));
        selector.hardGem = DifficultyBadge(gems, "Hard", Color.Hex("#f2a33a"));
        selector.insaneGem = DifficultyBadge(gems, "Insane", Color.Hex("#c5483d"));
        var divider = Ui.Panel(panel, "Divider", new Vector2(0.5f, 1f), new Vector2(460, 4), new Vector2(0, -514), Line, 0f, 0f);
        divider.RaycastTarget = false;
        ladder.levelTitle = Ui.Label(panel, "LevelTitle", "", 38, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(480, 54), new Vector2(0, -556), TextAnchor.MiddleCenter, true);
        ladder.levelDescription = Ui.Label(panel, "LevelDescription", "", 28, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(460, 130), new Vector2(0, -656), TextAnchor.UpperCenter);
        ladder.levelDescription.BestFit = false;
        ladder.levelDescription.WordWrap = true;

        // The play button and the wait board take the same place at the foot of the panel. Only
        // the button starts visible, and the menu holds both so that they can be swapped.
        var play = Ui.Button(panel, "PlayButton", L("PLAY NEXT ROUND"), new Vector2(0.5f, 0f), new Vector2(440, 110), new Vector2(0, 90), Ui.Green, null, 44);
        ButtonCall.Wire(play, ladder, static l => l.PlayOrCollect());
        ladder.continueText = Ui.LabelOf(play);
        menu.playButton = play.SceneObject;

        var wait = Ui.Panel(panel, "WaitBoard", new Vector2(0.5f, 0f), new Vector2(460, 120), new Vector2(0, 90), Ui.Night, 24f, 4f).SceneObject;
        menu.waitText = Ui.Label(wait, "WaitText", "", 32, Ui.TextLight, Ui.Center, new Vector2(430, 100), default, TextAnchor.MiddleCenter, true);
        menu.waitBoard = wait;
        wait.SetActive(false);
    }

    static SceneObject DifficultyBadge(SceneObject parent, string term, Color c)
    {
        var o = Ui.Panel(parent, term, Ui.Center, new Vector2(220, 46), Vector2.Zero, c.WithAlpha(0.25f), 23f, 3f, c).SceneObject;
        Ui.GemIcon(o, new Vector2(0f, 0.5f), 34, new Vector2(30, 0));
        Ui.Label(o, "Text", L(term), 28, Ui.TextLight, Ui.Center, new Vector2(150, 40), new Vector2(20, 0), TextAnchor.MiddleCenter, true);
        o.SetActive(false);
        return o;
    }

    static void WinLoss(SceneObject parent, TournamentMenu menu)
    {
        // Covers the whole parent. The shade's RaycastTarget is not turned off as it is for
        // decorations, so clicks do not reach the scene behind.
        var root = Ui.Fill(parent, "WinLoss");
        var shade = root.AddComponent<Image>();
        shade.Color = Color.Hex("#07090f").WithAlpha(0.75f);
        var panel = Ui.Panel(root, "Panel", Ui.Center, new Vector2(820, 460), Vector2.Zero, Ui.PanelColor, 34f, 6f, Ui.Gold).SceneObject;
        menu.winLossTitle = Ui.Label(panel, "Title", "", 64, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(760, 90), new Vector2(0, -80), TextAnchor.MiddleCenter, true);
        menu.winLossText = Ui.Label(panel, "Text", "", 34, Ui.TextLight, Ui.Center, new Vector2(720, 150), new Vector2(0, 10), TextAnchor.MiddleCenter);
        // With best fit off and wrapping on, a long result breaks into lines at size 34 instead of
        // being shrunk into the box.
        menu.winLossText.BestFit = false;
        menu.winLossText.WordWrap = true;
        ButtonCall.Wire(Ui.Button(panel, "OkButton", L("btn_ok"), new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 80), Ui.Blue, null, 44), menu, static m => m.CloseWinLossScreen());
        menu.winLossScreen = root;
        root.SetActive(false);
    }
}
