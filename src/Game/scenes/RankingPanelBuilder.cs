/*
 * Builds the UI objects of the league ranking screen and of two season dialogs, and hands their
 * parts to the components that run them. Open is the entry for the ranking panel: it reuses the
 * board's panel or calls Build, which stores the board's settings and then runs LeagueCard, Lists
 * and RewardList in turn. Those steps work on one shared PvPRankingPanel, and Lists reads a field
 * that Build set earlier, so the order matters. RankingTabs switches the pages at run time, while
 * the DialogArt methods return the roots of separate dialogs.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The league ranking panel of a board, over the current screen: the player's league card on the left, the three
/// lists behind tabs on the right, the player's own row beneath them.
/// </summary>
public static class RankingPanelBuilder
{
    /// <summary>
    /// RowHeight sizes the row template and is also given to the loaders, so both change together
    /// here. ListWidth likewise drives the pages, the lists and the rows, but the column offsets
    /// inside a row are plain numbers and do not follow it.
    /// </summary>
    const float Width = 1720, Height = 980, ListWidth = 1060, RowHeight = 70;
    static string L(string term) => Localization.Get(term);

    /// <summary>The boards' settings: the hall of fame and the second score each row shows.</summary>
    public static (string title, string hallOfFame, string second, string rule) Settings(string board) => board switch
    {
        "PvPLeague" => ("lb_league_undead", "EndlessNight", "EndlessNight", "pvp_rule_undead"),
        _ => ("lb_league_tournament", "EndlessNight", "", "pvp_rule"),
    };

    /// <summary>Opens the board's panel of this screen, building it the first time.</summary>
    public static PvPRankingPanel Open(string board)
    {
        // The board is part of the object's name, so each board has a panel of its own. A panel
        // that is found but already destroyed counts as missing and is built again.
        var existing = SceneObject.Find("PvPRankingPanel" + board)?.GetComponent<PvPRankingPanel>();
        var panel = existing is { IsDestroyed: false } ? existing : Build(board);
        panel.Show();
        return panel;
    }

    /// <summary>Builds the panel, inactive; <see cref="PvPRankingPanel.Show"/> opens it.</summary>
    public static PvPRankingPanel Build(string board)
    {
        var (titleTerm, hallOfFame, second, rule) = Settings(board);
        var root = Ui.Canvas("PvPRankingPanel" + board, 400).SceneObject;
        // The root is switched off before its content is added, so a half-built panel is not on
        // screen. Build does not turn it on again, which is why Open calls Show on both paths.
        root.SetActive(false);
        var panel = root.AddComponent<PvPRankingPanel>();
        // These fields must be set before Lists runs, since it reads leaderboardName2 to decide
        // whether rows show a second score.
        panel.leaderboardName = board;
        panel.leaderboardHallOfFame = hallOfFame;
        panel.leaderboardName2 = second;
        panel.titleRule = rule;

        var viewObj = Ui.Fill(root, "View");
        viewObj.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.7f);
        var view = viewObj.AddComponent<BBUIView>();
        view.SetShow(UIAnimationData.SlideIn(new Vector2(0, -60), 0.3f, 0.94f));
        view.SetHide(UIAnimationData.SlideOut(new Vector2(0, -40), 0.2f, 0.96f));
        panel.view = view;

        var frame = Ui.Panel(viewObj, "MainPanel", Ui.Center, new Vector2(Width, Height), Vector2.Zero, Ui.PanelColor, 30f, 6f).SceneObject;
        var header = Ui.Panel(frame, "Header", new Vector2(0.5f, 1f), new Vector2(Width - 40, 100), new Vector2(0, -20), Ui.BlueDark, 22f, 4f);
        Ui.Label(header.SceneObject, "Title", L(titleTerm), 56, Ui.TextLight, Ui.Center, new Vector2(900, 84), default, TextAnchor.MiddleCenter, true);
        // The x value serves both as anchor and as choice of side: 0 gives an offset of 26 and 1
        // gives -26, so the two rivets mirror each other inside the frame's top corners.
        foreach (var (n, x) in new[] { ("RivetL", 0f), ("RivetR", 1f) })
            Ui.Circle(frame, n, new Vector2(x, 1f), 18, new Vector2(x == 0 ? 26 : -26, -26), Ui.Steel, 3f).RaycastTarget = false;
        panel.btnClose = Ui.IconButton(frame, "CloseButton", new Vector2(1f, 1f), 88, new Vector2(-12, -12), Ui.Red, Ui.Cross, null);

        LeagueCard(frame, panel);
        Lists(frame, panel);
        // The reward list hangs from the root beside the view, not inside the frame, and is made
        // after it so that it lies over the whole panel.
        panel.uiRewardTournament = RewardList(root);
        return panel;
    }

    /// <summary>The player's league: cup, league name, progress through the league, points, the season's time left.</summary>
    static void LeagueCard(SceneObject frame, PvPRankingPanel panel)
    {
        var card = Ui.Panel(frame, "LeagueCard", new Vector2(0f, 0.5f), new Vector2(520, 800), new Vector2(290, -50), Ui.PanelLightColor, 24f, 4f).SceneObject;
        Ui.Circle(card, "Glow", new Vector2(0.5f, 1f), 300, new Vector2(0, -190), Color.Hex("#3a5378"), 0f).RaycastTarget = false;
        var cup = Ui.Node(card, "Cup", new Vector2(0.5f, 1f), new Vector2(260, 260), new Vector2(0, -190)).AddComponent<LeagueCup>();
        // Cup, league name, empty bar and zero points agree on one starting state, the bottom of
        // Bronze, which stands until the panel's fields are written. Change the icon and the label
        // together.
        cup.icon = "Cups/Bronze";
        panel.myCup = cup;
        panel.myLeagueText = Ui.Label(card, "League", L("Bronze"), 58, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(460, 70), new Vector2(0, -365), TextAnchor.MiddleCenter, true);
        var bar = Ui.Panel(card, "Progress", new Vector2(0.5f, 1f), new Vector2(420, 40), new Vector2(0, -435), Ui.Night, 16f, 4f);
        var fill = Ui.Panel(bar.SceneObject, "Fill", Ui.Center, new Vector2(412, 32), Vector2.Zero, Ui.Gold, 12f, 0f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        panel.myProgress = fill;
        panel.myPointsText = Ui.Label(card, "Points", "0", 44, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(300, 56), new Vector2(-20, -495), TextAnchor.MiddleRight, true);
        Ui.PointIcon(card, new Vector2(0.5f, 1f), 46, new Vector2(160, -495));
        Ui.Label(card, "SeasonEnds", L("lb_season_ends"), 32, Ui.TextDim, new Vector2(0.5f, 1f), new Vector2(460, 44), new Vector2(0, -570));
        panel.endDateText = Ui.Label(card, "EndDate", "", 40, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(460, 50), new Vector2(0, -615), TextAnchor.MiddleCenter, true);
        panel.btnReward = Ui.Button(card, "RewardButton", L("btn_rewards"), new Vector2(0.5f, 0f), new Vector2(220, 90), new Vector2(-115, 70), Ui.Gold, null, 38, Ui.Ink);
        panel.btnInfo = Ui.Button(card, "RulesButton", L("btn_rules"), new Vector2(0.5f, 0f), new Vector2(220, 90), new Vector2(115, 70), Ui.Blue, null, 38);
    }

    /// <summary>
    /// Builds the three tabs with their pages, then the player's own row. The index ties things
    /// together: 0 is the total league, 1 the player's own league, 2 the hall of fame, in the
    /// terms, loaders and loading labels alike, so a reordering must touch them all.
    /// </summary>
    static void Lists(SceneObject frame, PvPRankingPanel panel)
    {
        // Width and offset both follow ListWidth: 1060 gives a width of 1100 and an offset of
        // -590. Widening the list by 100 moves the area's position 50 to the left.
        var area = Ui.Node(frame, "Lists", new Vector2(1f, 0.5f), new Vector2(ListWidth + 40, 800), new Vector2(-ListWidth / 2 - 60, -50));
        var tabs = area.AddComponent<RankingTabs>();
        string[] terms = ["lb_tab_top", "lb_tab_around", "lb_tab_hall"];
        // One template serves the three loaders and the player's own row. Its second score flag is
        // set before that row is instantiated below, and leaderboardName2 must not be null here.
        var template = CellTemplate();
        template.secondScore = panel.leaderboardName2.Length > 0;
        var loaders = new PvPRankingLoader[3];
        var loadings = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The click handler needs its own copy of the index. Capturing i itself would leave
            // the three handlers sharing one variable that ends at 3, and Select(3) would hide all
            // the pages.
            int tab = i;
            var button = Ui.Button(area, "Tab" + i, L(terms[i]), new Vector2(0f, 1f), new Vector2(340, 84), new Vector2(190 + i * 355, -48), Ui.PanelLightColor, () => tabs.Select(tab), 36);
            // Select tints the tab's face, so the face image is stored and not the button. Tab and
            // page are added in the same turn, which keeps the two lists in step.
            tabs.tabs.Add(Ui.FaceOf(button)!);
            var page = Ui.Node(area, "Page" + i, new Vector2(0.5f, 1f), new Vector2(ListWidth + 40, 560), new Vector2(0, -385));
            tabs.pages.Add(page);
            var loader = page.AddComponent<PvPRankingLoader>();
            loader.rowHeight = RowHeight;
            loader.rankingCellPrefab = template;
            var list = UiKit.ListView(page, "List", Ui.Center, new Vector2(ListWidth + 40, 560), Vector2.Zero, loader);
            list.Spacing = 6;
            list.PaddingTop = 8;
            list.PaddingBottom = 8;
            foreach (var img in list.SceneObject.GetComponents<Image>()) { img.Color = Color.Hex("#0f1724"); img.OutlineColor = Ui.Ink; }
            loader.listView = list;
            // A page starts with its list off and the loading label on. The label's object is
            // given to the panel, so that it can be switched off as a whole.
            list.SceneObject.SetActive(false);
            loaders[i] = loader;
            loadings[i] = Ui.Label(page, "Loading", L("lb_loading_board"), 36, Ui.TextDim, Ui.Center, new Vector2(700, 60)).SceneObject;
        }
        (panel.totalLeagueLoader, panel.myLeagueloader, panel.hallOfFameLoader) = (loaders[0], loaders[1], loaders[2]);
        (panel.totalLeagueLoading, panel.myLeagueLoading, panel.hallOfFameLoading) = (loadings[0], loadings[1], loadings[2]);
        // Nothing has hidden a page before this first Select, so without it the three would
        // overlap. The call comes after the loop because it walks the filled lists; 1 opens the
        // tab around the player.
        tabs.Select(1);

        // The player's own row, beneath the lists.
        var mine = Ui.Node(area, "MyRow", new Vector2(0.5f, 0f), new Vector2(ListWidth, RowHeight + 14), new Vector2(0, 50));
        panel.myRankLoading = Ui.Label(mine, "Loading", L("lb_not_ranked"), 32, Ui.TextDim, Ui.Center, new Vector2(ListWidth, RowHeight)).SceneObject;
        var cell = SceneObject.Instantiate(template.SceneObject, mine).GetComponent<RankingCell>()!;
        // The copy is placed anew because the template is 70 high and this row is 84, RowHeight
        // plus 14.
        cell.SceneObject.GetComponent<RectTransform>()!.Place(Ui.Center, new Vector2(ListWidth, RowHeight + 14), Vector2.Zero, Ui.Center);
        cell.SceneObject.SetActive(false);
        panel.userCell = cell;
    }

    /// <summary>One row: place, avatar, country tag, name, second score, cup and points.</summary>
    static RankingCell CellTemplate()
    {
        var o = SceneObject.CreateTemplate("RankingCell");
        o.AddComponent<RectTransform>().Place(Ui.Center, new Vector2(ListWidth, RowHeight));
        var cell = o.AddComponent<RankingCell>();
        var bg = o.AddComponent<Image>();
        // The cell is added before its background is styled, since the starting colour comes from
        // the cell's own normalColor.
        Ui.Style(bg, cell.normalColor, 14f, 3f);
        bg.RaycastTarget = false;
        cell.background = bg;
        cell.rankingNumber = Ui.Label(o, "Rank", "", 34, Ui.Gold, new Vector2(0f, 0.5f), new Vector2(100, 56), new Vector2(60, 0), TextAnchor.MiddleCenter, true);
        var avatar = Ui.Circle(o, "Avatar", new Vector2(0f, 0.5f), 54, new Vector2(150, 0), Color.Hex("#7b8aa3"), 3f);
        avatar.RaycastTarget = false;
        cell.avatarImage = avatar;
        var bust = Ui.Poly(avatar.SceneObject, "Bust", Ui.Center, new Vector2(40), Vector2.Zero, Ui.SteelLight, ChatPanelBuilder.BustGlyph, 2f);
        bust.RaycastTarget = false;
        cell.defaultAvatarTexture2D = bust;
        var flag = Ui.Panel(o, "Flag", new Vector2(0f, 0.5f), new Vector2(58, 36), new Vector2(222, 0), Ui.Parchment, 6f, 2f);
        flag.RaycastTarget = false;
        cell.flagImage = Ui.Label(flag.SceneObject, "Code", "", 22, Ui.Ink, Ui.Center, new Vector2(54, 32));
        // The plate hides the country tag until it is switched on. The code label inside stays
        // active by itself, so turning on the plate alone shows both.
        flag.SceneObject.SetActive(false);
        cell.flagImage.SceneObject.SetActive(true);
        cell.flagPlate = flag.SceneObject;
        // Rank, avatar, flag and name are anchored to the left edge, second score, cup and points
        // to the right. In a wider row the spare room opens between the name and the second score.
        cell.usernameText = Ui.Label(o, "Name", "", 32, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(440, 56), new Vector2(490, 0), TextAnchor.MiddleLeft);
        cell.txtScore2 = Ui.Label(o, "Score2", "", 28, Ui.TextDim, new Vector2(1f, 0.5f), new Vector2(120, 56), new Vector2(-380, 0), TextAnchor.MiddleCenter);
        cell.rankImage = Ui.Node(o, "Cup", new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-270, 0)).AddComponent<LeagueCup>();
        cell.arenapoinText = Ui.Label(o, "Points", "", 34, Ui.SteelLight, new Vector2(1f, 0.5f), new Vector2(200, 56), new Vector2(-130, 0), TextAnchor.MiddleRight, true);
        return cell;
    }

    /// <summary>The league reward list over the panel.</summary>
    static UIRewardTournament RewardList(SceneObject root)
    {
        var o = Ui.Fill(root, "RewardList");
        o.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.6f);
        var list = o.AddComponent<UIRewardTournament>();
        var view = o.AddComponent<BBUIView>();
        view.SetShow(UIAnimationData.SlideIn(new Vector2(0, -60), 0.25f, 0.94f));
        view.SetHide(UIAnimationData.SlideOut(new Vector2(0, -40), 0.2f, 0.96f));
        list.view = view;
        var frame = Ui.Panel(o, "MainPanel", Ui.Center, new Vector2(900, 960), Vector2.Zero, Ui.PanelColor, 28f, 6f).SceneObject;
        var header = Ui.Panel(frame, "Header", new Vector2(0.5f, 1f), new Vector2(860, 96), new Vector2(0, -20), Ui.BlueDark, 20f, 4f);
        Ui.Label(header.SceneObject, "Title", L("lb_league_rewards"), 48, Ui.TextLight, Ui.Center, new Vector2(700, 80), default, TextAnchor.MiddleCenter, true);
        list.btnClose = Ui.IconButton(frame, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);
        list.listParent = Ui.Node(frame, "Leagues", new Vector2(0.5f, 1f), new Vector2(820, 800), new Vector2(0, -540));
        list.listParent.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);

        var row = SceneObject.CreateTemplate("RewardRow");
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(800, 88));
        Ui.Style(row.AddComponent<Image>(), Ui.PanelLightColor, 14f, 3f).RaycastTarget = false;
        var item = row.AddComponent<UIItemRewardView>();
        item.rankImage = Ui.Node(row, "Cup", new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(60, 0)).AddComponent<LeagueCup>();
        item.rankText = Ui.Label(row, "League", "", 38, Ui.Gold, new Vector2(0f, 0.5f), new Vector2(260, 60), new Vector2(240, 0), TextAnchor.MiddleLeft, true);
        var gems = Ui.Node(row, "Gems", new Vector2(1f, 0.5f), new Vector2(170, 70), new Vector2(-300, 0));
        Ui.GemIcon(gems, new Vector2(0f, 0.5f), 46, new Vector2(30, 0));
        item.gemText = Ui.Label(gems, "Value", "", 36, Ui.Gem, new Vector2(1f, 0.5f), new Vector2(110, 60), new Vector2(-55, 0), TextAnchor.MiddleLeft, true);
        // Icon and number share this parent, so switching gemRow hides both; boxRow does the same
        // for the chest.
        item.gemRow = gems;
        var boxes = Ui.Node(row, "Boxes", new Vector2(1f, 0.5f), new Vector2(170, 70), new Vector2(-100, 0));
        Ui.Node(boxes, "Chest", new Vector2(0f, 0.5f), new Vector2(56, 48), new Vector2(30, 0)).AddComponent<ChestIcon>();
        item.boxText = Ui.Label(boxes, "Value", "", 36, Ui.TextLight, new Vector2(1f, 0.5f), new Vector2(110, 60), new Vector2(-55, 0), TextAnchor.MiddleLeft, true);
        item.boxRow = boxes;
        list.itemPrefab = item;
        // Switched off once it is assembled, so opening the ranking panel does not bring the
        // rewards up with it.
        o.SetActive(false);
        return list;
    }
}

/// <summary>Three tabs in front of three pages: the selected tab's page is the one shown.</summary>
public sealed class RankingTabs : Component
{
    public readonly List<Image> tabs = new();
    public readonly List<SceneObject> pages = new();
    public int selected = -1;

    /// <summary>
    /// Shows one page and hides the rest. With three pages, Select(1) turns on page 1, turns off 0
    /// and 2, and tints tab 1 blue. An index outside the range throws nothing but leaves the pages
    /// all hidden.
    /// </summary>
    public void Select(int index)
    {
        selected = index;
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == index);
            if (i < tabs.Count) tabs[i].Color = i == index ? Ui.Blue : Ui.PanelLightColor;
        }
    }
}

public static partial class DialogArt
{
    /// <summary>
    /// Builds the season reward dialog and returns its root. The gift container stays empty and the
    /// two buttons get no handler here; SeasonGiftBox receives the references to them.
    /// </summary>
    static SceneObject BuildSeasonGiftBox()
    {
        var (root, _) = Root("SeasonGiftBox", BoxCanvasOrder);
        var (panel, title) = Frame(root, new Vector2(1000, 700));
        title.Text = Localization.Get("lb_season_rewards");
        var box = root.AddComponent<SeasonGiftBox>();
        box.mainPanel = panel.RectTransform;
        var p = panel.SceneObject;
        Ui.Circle(p, "Glow", new Vector2(0.5f, 1f), 220, new Vector2(0, -230), Color.Hex("#3a5378"), 0f).RaycastTarget = false;
        box.cupImage = Ui.Node(p, "Cup", new Vector2(0.5f, 1f), new Vector2(190, 190), new Vector2(0, -230)).AddComponent<LeagueCup>();
        box.messageText = Ui.Label(p, "Message", "", 42, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(880, 70), new Vector2(0, -375), TextAnchor.MiddleCenter, true);
        box.giftContainer = Ui.Node(p, "Gifts", new Vector2(0.5f, 0f), new Vector2(880, 140), new Vector2(0, 212));
        box.giftItemPrefab = GiftTemplate();
        box.claimButton = Ui.Button(p, "ClaimButton", Localization.Get("btn_claim"), new Vector2(0.5f, 0f), new Vector2(340, 110), new Vector2(0, 90), Ui.Green, null, 48);
        box.closeButton = Ui.IconButton(p, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);
        return root;
    }

    /// <summary>A gift of the season box: a gem or a coin pile over its amount.</summary>
    static RankingGiftItem GiftTemplate()
    {
        var o = SceneObject.CreateTemplate("RankingGiftItem");
        o.AddComponent<RectTransform>().Place(Ui.Center, new Vector2(200, 140));
        var item = o.AddComponent<RankingGiftItem>();
        var plate = Ui.Panel(o, "Plate", Ui.Center, new Vector2(190, 140), Vector2.Zero, Ui.PanelLightColor, 18f, 3f);
        plate.RaycastTarget = false;
        var icon = Ui.Node(plate.SceneObject, "Icon", Ui.Center, new Vector2(80, 80), new Vector2(0, 22)).AddComponent<GiftKindIcon>();
        item.giftView = plate;
        item.giftIcon = icon;
        // The amount hangs from the item itself, not from the plate, and is added after it so that
        // it lies on top. The icon sits 22 above the centre and the amount 42 below.
        item.giftNum = Ui.Label(o, "Amount", "", 40, Ui.TextLight, Ui.Center, new Vector2(180, 50), new Vector2(0, -42), TextAnchor.MiddleCenter, true);
        return item;
    }

    /// <summary>
    /// Builds the new season dialog and returns its root. The message is fixed text and needs no
    /// field, while the cup is passed to ResetRankBox so that it can show the new league.
    /// </summary>
    static SceneObject BuildResetRankBox()
    {
        var (root, _) = Root("ResetRankBox", BoxCanvasOrder);
        var (panel, title) = Frame(root, new Vector2(1000, 640));
        title.Text = Localization.Get("lb_new_season");
        var box = root.AddComponent<ResetRankBox>();
        box.mainPanel = panel.RectTransform;
        var p = panel.SceneObject;
        Ui.Circle(p, "Glow", new Vector2(0.5f, 1f), 220, new Vector2(0, -240), Color.Hex("#3a5378"), 0f).RaycastTarget = false;
        box.newLeagueImage = Ui.Node(p, "Cup", new Vector2(0.5f, 1f), new Vector2(190, 190), new Vector2(0, -240)).AddComponent<LeagueCup>();
        Ui.Label(p, "Message", Localization.Get("lb_new_season_text"), 38, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(880, 110), new Vector2(0, -410), TextAnchor.MiddleCenter);
        box.okButton = Ui.Button(p, "OkButton", Localization.Get("btn_ok"), new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(0, 90), Ui.Blue, null, 48);
        return root;
    }
}
