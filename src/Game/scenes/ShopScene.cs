/*
 * Builds the shop's user interface in code: each method adds objects under a parent, hangs
 * components on them and stores the created texts, images and panels in those components' fields.
 * Scene and battle overlay share one path: BuildScene and BuildTemplate both call Build, which
 * adds the Shop component, the header and tab buttons, then the five tab trees and the overlays.
 * The chest-opening screen has its own builder, BuildOpenLootBox, and is registered as a separate
 * template. Numbers and prices start as placeholders; filling them in is left to the components
 * that receive the references. Buttons are bound through ButtonCall.Wire, which pairs a component
 * with a static lambda. Sizes and offsets are hand-placed, so the counts and steps in the loops
 * must agree with the panels around them.
 */
using System.Globalization;
using System.Numerics;
using Brakmor;
using Skin = Brakmor.Skin;
using Ironvale.Engine;

/// <summary>
/// The shop's object tree, built for the scene "Shop" and for the packaged "Shop" the battle opens over itself, and
/// the chest-opening screen "OpenLootBox".
/// </summary>
public static class ShopScene
{
    /// <summary>
    /// Sorting order of the shop's canvas, the same in its own scene and over a battle. The
    /// chest-opening screen takes its order from OpenLootBoxScreen.SORT_ORDER, so weigh a change
    /// here against that constant.
    /// </summary>
    public const int SORT_ORDER = 60;

    /// <summary>
    /// Looks the term up while the tree is being built. Labels receive the finished string and not
    /// the term, so nothing in these builders translates them again if the language changes later.
    /// </summary>
    static string L(string term) => Localization.Get(term);

    static readonly Color Purple = Color.Hex("#6a4fa3");
    /// <summary>
    /// Fill of the round wells behind the icons on item cards, the item detail panel and the chest
    /// reward cards. The square wells of the skins tab use Ui.Night instead.
    /// </summary>
    static readonly Color Well = Color.Hex("#43386a");
    static readonly Color Unavailable = Color.Hex("#4a5466");

    public static void Register()
    {
        SceneManager.Register("Shop", BuildScene);
        RegisterTemplates();
    }

    /// <summary>
    /// Runs from Register and again from BuildScene. The Has checks let the first two registrations
    /// be skipped when the name is already taken; the four calls after them are made on each run
    /// without a check here.
    /// </summary>
    public static void RegisterTemplates()
    {
        if (!Templates.Has("Shop")) Templates.Register("Shop", BuildTemplate);
        if (!Templates.Has(OpenLootBoxScreen.ASSET)) Templates.Register(OpenLootBoxScreen.ASSET, BuildOpenLootBox);
        GemRewardEffect.RegisterTemplates();
        AwardPopups.RegisterTemplates();
        FadeOutIn.RegisterTemplate();
        StatueArt.RegisterTemplates();
    }

    /// <summary>
    /// Everything the shop's components may need on waking is set up first: unit templates, popup
    /// templates, camera, sound and the asset cache. Build comes last because it ends by activating
    /// the root, which wakes those components.
    /// </summary>
    static void BuildScene()
    {
        UnitTemplates.RegisterAll();
        RegisterTemplates();
        FrontendScenes.MenuCamera();
        SoundManager.Init();
        GameAudioMixer.ApplySettings(0f);
        MenuMusic.Create("Menu");
        // The shop scene owns its light pools: leaving it empties them, so the next battle builds its own.
        new SceneObject("AssetCache").AddComponent<AssetCache>();
        Build(null);
    }

    // Over a battle: no asset cache of its own, so closing the shop leaves the battle's pools alone.
    static SceneObject BuildTemplate()
    {
        // Passing a root makes Build skip both of its SetActive calls, so the template keeps the
        // active state that CreateTemplate gave it.
        var root = SceneObject.CreateTemplate("Shop");
        Build(root);
        return root;
    }

    /// <summary>Builds the shop under <paramref name="templateRoot"/>, or as a new root object of the scene.</summary>
    static SceneObject Build(SceneObject? templateRoot)
    {
        var root = templateRoot ?? new SceneObject("Shop");
        // Built asleep: the shop and its tabs wake once every field is set.
        if (templateRoot == null) root.SetActive(false);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORT_ORDER;
        // Parts built below add components in an order that wakes the tabs before the shop starts.
        var shop = root.AddComponent<Shop>();
        // The order of these calls is the order of root's children: backdrop, blocker, header,
        // tabs, content, then the overlays. Keep the backdrop first and the overlays last, or they
        // end up on the wrong side of the content.
        Ui.Backdrop(root, Color.Hex("#3a2f5e"), Color.Hex("#0c111b"));
        var shade = Ui.Fill(root, "Blocker").AddComponent<Image>();
        // Fully transparent, so the backdrop stays visible and the image serves purely to catch
        // taps.
        shade.Color = Color.Clear;
        shade.RaycastTarget = true; // the battle below takes no taps

        // Header: back, title, counters.
        ButtonCall.Wire(Ui.IconButton(root, "BackButton", new Vector2(0f, 1f), 110, new Vector2(100, -75), Ui.PanelLightColor, Ui.ArrowLeft, null), shop, static s => s.BackButton());
        // Anchors run from (0, 0) at the parent's lower left to (1, 1) at its upper right, and the
        // offset leads from the anchor to the element's centre, y upward. This panel's centre lies
        // 75 below the top edge; being 110 high, it leaves a margin of 20 above it.
        var header = Ui.Panel(root, "Header", new Vector2(0.5f, 1f), new Vector2(560, 110), new Vector2(0, -75), Purple, 28f, 6f);
        Ui.Label(header.SceneObject, "Title", L("tit_shop"), 62, Ui.TextLight, Ui.Center, new Vector2(520, 96), default, TextAnchor.MiddleCenter, true);
        shop.gemsText = FrontendScenes.GemPlate(root, new Vector2(1f, 1f), new Vector2(-420, -75));
        var plus = Ui.IconButton(root, "GemShopButton", new Vector2(1f, 1f), 76, new Vector2(-232, -75), Ui.Green, PlusGlyph, null);
        // Inside the shop the gem tab is one tap away.
        ButtonCall.Wire(plus, shop, static s => s.OpenGems());
        var special = Ui.Panel(root, "SpecialGemsPlate", new Vector2(1f, 1f), new Vector2(170, 90), new Vector2(-105, -75), Ui.PanelColor, 45f, 4f);
        SpecialGemIcon(special.SceneObject, new Vector2(0f, 0.5f), 54, new Vector2(44, 0));
        // Built with "0" as a placeholder. The reference goes to the Shop component, since nothing
        // in this builder reads the player's balance.
        shop.gemsSpecialText = Ui.Label(special.SceneObject, "Text", "0", 44, Ui.TextLight, Ui.Center, new Vector2(90, 70), new Vector2(35, 0), TextAnchor.MiddleLeft, true);

        // Tabs.
        var tabs = Ui.Node(root, "Tabs", new Vector2(0.5f, 1f), new Vector2(1700, 100), new Vector2(0, -200));
        // Creates one tab button, binds it to the shop and returns it for the matching field. With
        // a step of 340 from -680 the five centres fall at -680, -340, 0, 340 and 680; buttons 320
        // wide leave gaps of 20 and fit the 1700-wide row. A sixth would stick out on the right.
        BBUIButton Tab(string name, string term, int i, Action<Shop> open) =>
            ButtonCall.Wire(TabButton(tabs, name, L(term), new Vector2(-680 + i * 340, 0)), shop, open);
        shop.shopButtonLocalized = Tab("ItemsTab", "tab_items", 0, static s => s.OpenItems());
        shop.skinButtonLocalized = Tab("SkinsTab", "tab_skins", 1, static s => s.OpenSkins());
        shop.chestButtonLocalized = Tab("ChestsTab", "tab_chests", 2, static s => s.OpenChests());
        shop.gemButtonLocalized = Tab("GemsTab", "tab_gems", 3, static s => s.OpenGems());
        shop.packageButton = Tab("PackageTab", "tab_package", 4, static s => s.OpenPackage());

        // Shared area of all five tabs, from 40 to 840 above the bottom edge. The tab trees fill
        // the same rectangle, so no more than one of them should be active at a time.
        var content = Ui.Node(root, "Content", new Vector2(0.5f, 0f), new Vector2(1800, 800), new Vector2(0, 440));
        shop.itemMenu = ItemsTab(content);
        shop.skinMenu = SkinsTab(content);
        shop.chestsMenu = ChestsTab(content);
        shop.gemsMenu = GemsTab(content);
        shop.packageMenu = PackageTab(content);
        // Leaves itemMenu out, so items is the tab that is active when the root wakes. The other
        // four are switched off while a scene-built root is still asleep, which keeps their
        // components from waking together with it.
        foreach (var t in new[] { shop.skinMenu, shop.chestsMenu, shop.gemsMenu, shop.packageMenu }) t.SetActive(false);

        DeveloperButtons(root);
        // The welcome message and the waiting screen come after the tabs among root's children, so
        // that their dimming images lie over the content and take its taps.
        Welcome(root);
        shop.waitingForPurchase = Waiting(root);
        // Must stay the last step for a live root: waking it earlier would start components whose
        // fields, such as waitingForPurchase, are still empty.
        if (templateRoot == null) root.SetActive(true);
        return root;
    }

    /// <summary>Developer mode only: the gem cheat and the way to the scene "Debug".</summary>
    static void DeveloperButtons(SceneObject root)
    {
        var tools = Ui.Node(root, "DeveloperTools", new Vector2(0f, 1f), new Vector2(400, 90), new Vector2(420, -75));
        // Sits on the shared parent, so one check hides both buttons. The HackGems and TestDebug
        // components are also added to this parent and not to the buttons that call them.
        tools.AddComponent<DeveloperOnly>();
        ButtonCall.Wire(Ui.Button(tools, "HackGems", "+10000", Ui.Center, new Vector2(180, 76), new Vector2(-100, 0), Ui.PanelLightColor, null, 32), tools.AddComponent<HackGems>(), static h => h.Give());
        ButtonCall.Wire(Ui.Button(tools, "Debug", "Debug", Ui.Center, new Vector2(180, 76), new Vector2(100, 0), Ui.PanelLightColor, null, 32), tools.AddComponent<TestDebug>(), static t => t.test());
    }

    /// <summary>
    /// Outline of a plus sign as twelve corners in a square from -1 to 1, walked counterclockwise
    /// from the foot of the lower arm. Each arm is 0.6 wide. The corners must stay in walking
    /// order, since each point is joined to the next.
    /// </summary>
    static readonly Vector2[] PlusGlyph =
    [
        new(-0.3f, -1), new(0.3f, -1), new(0.3f, -0.3f), new(1, -0.3f), new(1, 0.3f), new(0.3f, 0.3f),
        new(0.3f, 1), new(-0.3f, 1), new(-0.3f, 0.3f), new(-1, 0.3f), new(-1, -0.3f), new(-0.3f, -0.3f),
    ];

    /// <summary>A bar filling with gold toward the next star chest, with its "n/20" text.</summary>
    public static (Image fill, Text text) StarBar(SceneObject parent, Vector2 anchor, Vector2 size, Vector2 pos, float fontSize)
    {
        // A corner radius of half the height gives the track round ends. Track and fill ignore
        // taps, so a bar placed on a button does not block it.
        var track = Ui.Panel(parent, "Bar", anchor, size, pos, Ui.Night, size.Y / 2f, 4f);
        track.RaycastTarget = false;
        // Inset by 5 on each side, with the radius reduced by the same 5 so both curves stay
        // parallel. A 520 by 52 bar gets a fill of 510 by 42 with radius 21.
        var fill = Ui.Panel(track.SceneObject, "Fill", Ui.Center, size - new Vector2(10, 10), Vector2.Zero, Ui.Gold, size.Y / 2f - 5f, 0f);
        // Lets the bar be cut off horizontally by its fill amount. The amount is not set here: the
        // caller receives the fill image and the text and has to keep the two in step.
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var text = Ui.Label(track.SceneObject, "Text", "0/20", fontSize, Ui.TextLight, Ui.Center, size - new Vector2(20, 4), default, TextAnchor.MiddleCenter, true);
        return (fill, text);
    }

    /// <summary>A card button: a thin shine inside its top edge and a gold frame (hidden) for the selected one.</summary>
    static (BBUIButton button, SceneObject face, SceneObject frame) CardButton(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        // Made with an empty label because the callers add their own content. They get three
        // handles: the button for wiring and for their component, the face as parent of the
        // content, and the frame to switch the highlight.
        var b = Ui.Button(parent, name, "", anchor, size, pos, Ui.PanelLightColor, null);
        var face = Ui.FaceOf(b)!.SceneObject;
        ShineOnTop(face);
        // Reaches 6 beyond the card on each side and has a clear fill, so just the gold outline
        // shows. It is returned still active: ItemCard and StoreCard switch it off themselves,
        // while SkinCardView hands it to its SkinCard.
        var frame = Ui.Panel(face, "Frame", Ui.Center, size + new Vector2(12, 12), Vector2.Zero, Color.Clear, 26f, 7f, Ui.Gold);
        frame.RaycastTarget = false;
        return (b, face, frame.SceneObject);
    }

    /// <summary>A tall card keeps a thin shine strip inside its top edge.</summary>
    static void ShineOnTop(SceneObject face)
    {
        // A face without a "Shine" child, or one whose shine has no RectTransform, is left as it
        // is. Otherwise the strip keeps 14 free on each side and runs from 9 to 35 below the top
        // edge: on a face 226 wide it is 198 by 26.
        var shine = face.Transform.Find("Shine")?.SceneObject.GetComponent<RectTransform>();
        var size = face.GetComponent<RectTransform>()!.SizeDelta;
        shine?.Place(new Vector2(0.5f, 1f), new Vector2(size.X - 28, 26), new Vector2(0, -22));
    }

    static BBUIButton TabButton(SceneObject parent, string name, string label, Vector2 pos)
    {
        var b = Ui.Button(parent, name, label, Ui.Center, new Vector2(320, 90), pos, Ui.PanelLightColor, null, 40);
        // A tab that is open takes no press and shows lit, not greyed.
        b.Button.Colors = new ColorBlock(Color.White, new Color(230, 236, 245), new Color(200, 205, 215), Color.White);
        return b;
    }

    /// <summary>A special gem: a gold hexagon with a light facet.</summary>
    static void SpecialGemIcon(SceneObject parent, Vector2 anchor, float size, Vector2 pos)
    {
        var hex = new Vector2[6];
        // Six corners on the unit circle, 60 degrees apart, starting at the right: i = 0 gives (1,
        // 0) and i = 1 gives about (0.5, 0.87). The hexagon therefore has a point at its left and
        // right and flat edges above and below.
        for (int i = 0; i < 6; i++) hex[i] = new Vector2(MathF.Cos(i * MathF.PI / 3f), MathF.Sin(i * MathF.PI / 3f));
        var g = Ui.Poly(parent, "SpecialGemIcon", anchor, new Vector2(size), pos, Ui.Gold, hex, 3f);
        g.RaycastTarget = false;
        // Given the same size as the hexagon, so its three points are in the same unit coordinates
        // and the facet scales along with the icon.
        Ui.Poly(g.SceneObject, "Facet", Ui.Center, new Vector2(size), Vector2.Zero, Color.Hex("#fff1c2"), [new(-0.5f, 0f), new(0f, 0.6f), new(0.2f, 0.1f)], 0f).RaycastTarget = false;
    }

    /// <summary>A gem icon and a number side by side; returns the number.</summary>
    static Text Price(SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size, bool special = false)
    {
        // All measures are multiples of size, so one number scales the whole row. For 56 the row
        // is about 190 wide, the icon spans 2.8 to 58.8 and the number starts at 64.4. The special
        // flag changes the icon alone; the caller gets the amount's text either way.
        var row = Ui.Node(parent, name, anchor, new Vector2(size * 3.4f, size * 1.1f), pos);
        if (special) SpecialGemIcon(row, new Vector2(0f, 0.5f), size, new Vector2(size * 0.55f, 0));
        else Ui.GemIcon(row, new Vector2(0f, 0.5f), size, new Vector2(size * 0.55f, 0));
        return Ui.Label(row, "Amount", "0", size * 0.85f, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(size * 2.2f, size), new Vector2(size * 2.25f, 0), TextAnchor.MiddleLeft, true);
    }

    // ---- items -----------------------------------------------------------------------------------------------

    static SceneObject ItemsTab(SceneObject content)
    {
        var tab = Ui.Fill(content, "ItemMenu");
        var grid = Ui.Node(tab, "Cards", new Vector2(0f, 0.5f), new Vector2(1230, 780), new Vector2(615, 0));
        var cards = new List<ShopItemCard>();
        // Takes the chest out of the shop order wherever it stands, so that the loop below can add
        // it as the final card.
        var spells = ShopData.shopOrder.Where(i => i != ShopData.Item.BASIC_LOOT_BOX).ToList();
        // Runs one step past the spells, and that extra step makes the chest card. The list of
        // cards therefore holds at least the chest, even if there are no spells.
        for (int i = 0; i < spells.Count + 1; i++)
        {
            // Five columns 246 apart, rows 392 apart. For i = 7, column 2 and row 1 give (0,
            // -196). Two rows fill the 780-high grid, so there is room for nine spells and the
            // chest; an eleventh card would land at y = -588, below the grid.
            var pos = new Vector2(-492 + (i % 5) * 246, 196 - (i / 5) * 392);
            cards.Add(ItemCard(grid, i < spells.Count ? "Card" + i : "ChestCard", pos, i >= spells.Count));
        }
        var detail = Ui.Panel(tab, "Detail", new Vector2(1f, 0.5f), new Vector2(540, 780), new Vector2(-270, 0), Ui.PanelColor, 30f, 6f).SceneObject;
        var shop = tab.AddComponent<ItemShop>();
        shop.itemCardsPanel = grid;
        // Relies on the loop having added the chest card last. Its ShopItemCard sits on the
        // button's own object, which is why the next line can fetch the BBUIButton from it. The
        // spell cards get no press handler in this method.
        shop.chestItemButton = cards[^1];
        ButtonCall.Wire(cards[^1].SceneObject.GetComponent<BBUIButton>()!, shop, static s => s.OpenLootBox());
        var well = Ui.Circle(detail, "Well", new Vector2(0.5f, 1f), 220, new Vector2(0, -160), Well, 5f);
        well.RaycastTarget = false;
        shop.selectedImage = Ui.Node(well.SceneObject, "Icon", Ui.Center, new Vector2(170, 170)).AddComponent<SpellIcon>();
        shop.selectedTitleText = Ui.Label(detail, "Title", "", 46, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(500, 64), new Vector2(0, -320), TextAnchor.MiddleCenter, true);
        shop.selectedDescriptionText = Ui.Label(detail, "Description", "", 32, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(480, 210), new Vector2(0, -465), TextAnchor.UpperCenter);
        shop.selectedDescriptionText.BestFit = true;
        var cost = Ui.Panel(detail, "Cost", new Vector2(0.5f, 0f), new Vector2(240, 80), new Vector2(0, 190), Ui.Night, 40f, 4f);
        shop.selectedGemCostText = Price(cost.SceneObject, "Price", Ui.Center, new Vector2(-20, 0), 56);
        var buy = ButtonCall.Wire(Ui.Button(detail, "BuyButton", L("btn_buy"), new Vector2(0.5f, 0f), new Vector2(400, 110), new Vector2(0, 80), Ui.Green, null, 50), shop, static s => s.BuyItem());
        shop.selectedBuyButton = buy.SceneObject;
        return tab;
    }

    /// <summary>
    /// Builds one card for a spell or for the chest. The card's component goes on the button's
    /// object, while the visible parts hang from its face. Which item it stands for is not set
    /// here, so title, count and price start blank or at "0".
    /// </summary>
    static ShopItemCard ItemCard(SceneObject grid, string name, Vector2 pos, bool chest)
    {
        var (b, face, frame) = CardButton(grid, name, Ui.Center, new Vector2(226, 372), pos);
        var card = b.SceneObject.AddComponent<ShopItemCard>();
        card.selectedImage = frame;
        frame.SetActive(false);
        card.title = Ui.Label(face, "Title", "", 30, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(206, 70), new Vector2(0, -44), TextAnchor.MiddleCenter, true);
        var well = Ui.Circle(face, "Well", Ui.Center, 160, new Vector2(0, 10), Well, 4f);
        well.RaycastTarget = false;
        // The chest has a fixed picture, so its card gets a ChestIcon and a null itemImage. Code
        // that goes over all the cards must expect that null.
        if (chest)
        {
            Ui.Node(well.SceneObject, "Chest", Ui.Center, new Vector2(120, 110)).AddComponent<ChestIcon>();
            card.itemImage = null;
        }
        else card.itemImage = Ui.Node(well.SceneObject, "Icon", Ui.Center, new Vector2(124, 124)).AddComponent<SpellIcon>();
        var badge = Ui.Panel(face, "Count", new Vector2(1f, 1f), new Vector2(64, 50), new Vector2(-36, -118), Ui.Night, 14f, 3f);
        badge.RaycastTarget = false;
        card.numberInInventory = Ui.Label(badge.SceneObject, "Text", "0", 34, Ui.TextLight, Ui.Center, new Vector2(60, 46), default, TextAnchor.MiddleCenter, true);
        card.gems = Price(face, "Price", new Vector2(0.5f, 0f), new Vector2(-18, 46), 44);
        card.boughtItemAnimator = b.SceneObject.AddComponent<Animator>();
        // Plays in real time, so the animation does not depend on the game's time scale while the
        // shop lies over a battle.
        card.boughtItemAnimator.UseUnscaledTime = true;
        return card;
    }

    // ---- skins -----------------------------------------------------------------------------------------------

    static readonly Unit.Type[] SkinKinds = [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI];
    /// <summary>
    /// Fixed numbers of slots, matched to their panels. Skin cards stand 199 apart from 112, so the
    /// sixth ends at 1199 in a strip of 1220. Perk lines are 52 apart, so the fourth ends 206 below
    /// the top of a 210-high area. Raising either number needs a new layout.
    /// </summary>
    const int SkinCards = 6, DescriptionBoxes = 4;
    /// <summary>
    /// Used twice: as the scale of the statue and in the height of its node, 46 + 0.7 * 66 = 92.2.
    /// Deriving the height from the scale keeps the statue standing on the same ground if the scale
    /// changes.
    /// </summary>
    const float StatuePixelsPerUnit = 66f;

    static SceneObject SkinsTab(SceneObject content)
    {
        var tab = Ui.Fill(content, "SkinMenu");
        var shop = tab.AddComponent<SkinShop>();
        var stage = Ui.Panel(tab, "Stage", new Vector2(0f, 1f), new Vector2(1220, 350), new Vector2(610, -175), Color.Hex("#6f9a5a"), 28f, 6f).SceneObject;
        stage.GetComponent<Image>()!.RaycastTarget = false;
        // Covers the upper part of the green stage and leaves its 6-wide outline free at the top
        // and sides. It reaches 236 down the 350-high stage, and the green below it serves as the
        // ground.
        var sky = Ui.Panel(stage, "Sky", new Vector2(0.5f, 1f), new Vector2(1208, 230), new Vector2(0, -121), Color.Hex("#8fb8d8"), 22f, 0f);
        sky.RaycastTarget = false;
        // The statue at the left wears the sash of a full set; the five kinds stand beside it.
        var statue = Ui.Node(stage, "Statue", new Vector2(0f, 0f), new Vector2(10, 10), new Vector2(118, 46 + 0.7f * StatuePixelsPerUnit));
        shop.statueView = statue.AddComponent<UiShapeMirror>();
        shop.statueView.pixelsPerUnit = StatuePixelsPerUnit;
        for (int i = 0; i < SkinKinds.Length; i++)
        {
            var kind = SkinKinds[i];
            // A clear button as the tap area around one figure. Centres are 196 apart from 334, so
            // the fifth ends at 1213 inside the 1220-wide stage.
            var b = Ui.Button(stage, kind.ToString(), "", new Vector2(0f, 0f), new Vector2(190, 320), new Vector2(334 + i * 196, 172), Color.Clear, null);
            var face = Ui.FaceOf(b)!;
            // Outline, shadow and shine would still draw the shape of the clear button, so all
            // three are turned off. The two lookups depend on the child names "Shadow" and "Shine"
            // that Ui.Button gives; a missing child throws here, unlike in ShineOnTop.
            face.OutlineWidth = 0f;
            b.SceneObject.Transform.Find("Shadow")!.SceneObject.SetActive(false);
            face.SceneObject.Transform.Find("Shine")!.SceneObject.SetActive(false);
            // Highlight of the chosen kind, 2 larger than the button on each side. It is left
            // active here and handed to UnitSkinDisplay as selectedStar.
            var star = Ui.Panel(b.SceneObject, "Selected", Ui.Center, new Vector2(194, 324), Vector2.Zero, Ui.Gold.WithAlpha(0.18f), 24f, 6f, Ui.Gold);
            star.RaycastTarget = false;
            Ui.Poly(star.SceneObject, "Star", new Vector2(0.5f, 1f), new Vector2(54, 54), new Vector2(0, -34), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 3f).RaycastTarget = false;
            // A small node marking the point where the figure stands, 34 above the button's bottom
            // edge. The ground shadow is centred on it and the skeleton is drawn from it, so
            // moving the node moves both.
            var feet = Ui.Node(b.SceneObject, "Figure", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, 34));
            Ui.Panel(feet, "Shadow", Ui.Center, new Vector2(120, 24), Vector2.Zero, Ui.Ink.WithAlpha(0.25f), 12f, 0f).RaycastTarget = false;
            var g = feet.AddComponent<SkeletonGraphic>();
            g.SkeletonData = UnitArt.Build(kind);
            g.PixelsPerUnit = 150f;
            var display = b.SceneObject.AddComponent<UnitSkinDisplay>();
            display.skeleton = g;
            display.selectedStar = star.SceneObject;
            // Converts between the two enums by name, not by value. A kind added to SkinKinds
            // needs a member spelled the same in Skin.SkinableUnit, or Enum.Parse throws while the
            // tab is being built.
            display.unitType = (Skin.SkinableUnit)Enum.Parse(typeof(Skin.SkinableUnit), kind.ToString());
        }

        var strip = Ui.Panel(tab, "Skins", new Vector2(0f, 0f), new Vector2(1220, 420), new Vector2(610, 210), Ui.PanelColor, 28f, 6f).SceneObject;
        shop.selectedUnitTitle = Ui.Label(strip, "UnitTitle", "", 40, Ui.Gold, new Vector2(0f, 1f), new Vector2(600, 56), new Vector2(330, -38), TextAnchor.MiddleLeft, true);
        for (int i = 0; i < SkinCards; i++) SkinCardView(strip, i);

        var panelObj = Ui.Panel(tab, "SelectedSkin", new Vector2(1f, 0.5f), new Vector2(540, 800), new Vector2(-270, 0), Ui.PanelColor, 30f, 6f).SceneObject;
        var panel = panelObj.AddComponent<SelectedSkinPanel>();
        // Shop and panel hold references to each other, so both assignments are needed.
        panel.skinShop = shop;
        shop.selectedSkinPanel = panel;
        panel.title = Ui.Label(panelObj, "Title", "", 46, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(500, 64), new Vector2(0, -48), TextAnchor.MiddleCenter, true);
        var gearWell = Ui.Panel(panelObj, "Gear", new Vector2(0.5f, 1f), new Vector2(480, 300), new Vector2(0, -240), Ui.Night, 22f, 4f);
        gearWell.RaycastTarget = false;
        // Origin of the displayed gear, 10 below the well's lower edge. The skeleton on it gets a
        // scale but no SkeletonData here, unlike the figures on the stage.
        var gearFeet = Ui.Node(gearWell.SceneObject, "Figure", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, -10));
        panel.displayItemSkeleton = gearFeet.AddComponent<SkeletonGraphic>();
        panel.displayItemSkeleton.PixelsPerUnit = 250f;
        var lines = Ui.Node(panelObj, "Perks", new Vector2(0.5f, 1f), new Vector2(480, 210), new Vector2(0, -505));
        panel.descriptionTransform = lines;
        for (int i = 0; i < DescriptionBoxes; i++)
        {
            // One line per perk, 52 apart: the centres lie 26, 78, 130 and 182 below the top of
            // the area. Each line is its own object with a SkinDescriptionBox, and its text starts
            // empty.
            var box = Ui.Node(lines, "Perk" + i, new Vector2(0.5f, 1f), new Vector2(480, 48), new Vector2(0, -26 - i * 52));
            var d = box.AddComponent<SkinDescriptionBox>();
            Ui.Poly(box, "Bullet", new Vector2(0f, 0.5f), new Vector2(26, 26), new Vector2(20, 0), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 2f).RaycastTarget = false;
            d.description = Ui.Label(box, "Text", "", 30, Ui.SteelLight, new Vector2(0f, 0.5f), new Vector2(430, 46), new Vector2(255, 0), TextAnchor.MiddleLeft);
        }
        panel.costDisplay = Ui.Panel(panelObj, "Cost", new Vector2(0.5f, 0f), new Vector2(240, 76), new Vector2(0, 190), Ui.Night, 38f, 4f).SceneObject;
        panel.cost = Price(panel.costDisplay, "Price", Ui.Center, new Vector2(-20, 0), 52);
        // Lies exactly over the plain gem cost. Neither plate is hidden here, so the panel has to
        // show the one that matches the skin's currency.
        panel.costSpecialObj = Ui.Panel(panelObj, "CostSpecial", new Vector2(0.5f, 0f), new Vector2(240, 76), new Vector2(0, 190), Ui.Night, 38f, 4f).SceneObject;
        panel.costSpecail = Price(panel.costSpecialObj, "Price", Ui.Center, new Vector2(-20, 0), 52, special: true);
        // Buy button, equip button and the two notices below share the bottom of the panel and
        // overlap. All four are built active; choosing the one that fits the skin's state is left
        // to SelectedSkinPanel, which holds the references.
        panel.buyButton = Ui.Button(panelObj, "BuyButton", L("btn_buy"), new Vector2(0.5f, 0f), new Vector2(400, 104), new Vector2(0, 80), Ui.Green, null, 48);
        panel.equipButton = Ui.Button(panelObj, "EquipButton", L("btn_equip"), new Vector2(0.5f, 0f), new Vector2(400, 104), new Vector2(0, 80), Ui.Blue, null, 48);
        panel.equippedNotice = Ui.Label(panelObj, "Equipped", L("lb_equipped"), 40, Ui.Green, new Vector2(0.5f, 0f), new Vector2(460, 80), new Vector2(0, 110), TextAnchor.MiddleCenter, true).SceneObject;
        panel.noEquipDuringActiveGame = Ui.Label(panelObj, "NoEquipInBattle", L("lb_no_equip_in_battle"), 30, Ui.TextDim, new Vector2(0.5f, 0f), new Vector2(480, 90), new Vector2(0, 110), TextAnchor.MiddleCenter).SceneObject;
        return tab;
    }

    /// <summary>
    /// Adds one skin slot to the strip. The card is neither returned nor stored in a field, so it
    /// can be reached just through the strip's children.
    /// </summary>
    static void SkinCardView(SceneObject strip, int i)
    {
        var (b, face, frame) = CardButton(strip, "SkinCard" + i, new Vector2(0f, 0f), new Vector2(184, 300), new Vector2(112 + i * 199, 172));
        var card = b.SceneObject.AddComponent<SkinCard>();
        card.glowFrame = frame;
        var well = Ui.Panel(face, "Well", new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, -92), Ui.Night, 20f, 3f);
        well.RaycastTarget = false;
        // The halo is added before the gear and so lies behind it. Its 150 square is scaled by
        // 1.12 to 168 against the gear's 130, which lets the see-through gold stick out around the
        // gear as a glow.
        var halo = Ui.Node(well.SceneObject, "Halo", Ui.Center, new Vector2(150, 150)).AddComponent<AttachmentImage>();
        halo.Color = Ui.Gold.WithAlpha(0.35f);
        halo.SceneObject.Transform.LocalScale = new Vector3(1.12f, 1.12f, 1f);
        card.glow = halo;
        card.skinImage = Ui.Node(well.SceneObject, "Gear", Ui.Center, new Vector2(130, 130)).AddComponent<AttachmentImage>();
        card.title = Ui.Label(face, "Title", "", 26, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(170, 44), new Vector2(0, 104), TextAnchor.MiddleCenter, true);
        var check = Ui.Circle(face, "Equipped", new Vector2(1f, 1f), 54, new Vector2(-18, -18), Ui.Green, 4f);
        check.RaycastTarget = false;
        Ui.Poly(check.SceneObject, "Tick", Ui.Center, new Vector2(34, 34), Vector2.Zero, Ui.TextLight,
            [new(-1, 0), new(-0.6f, 0.4f), new(-0.25f, 0f), new(0.6f, 0.9f), new(1, 0.5f), new(-0.25f, -0.8f)], 2f).RaycastTarget = false;
        card.checkBox = check;
        card.costDisplay = Ui.Node(face, "Cost", new Vector2(0.5f, 0f), new Vector2(170, 50), new Vector2(0, 44));
        card.gemCost = Price(card.costDisplay, "Price", Ui.Center, new Vector2(-14, 0), 40);
        // Occupies the same place as the plain cost, and both start active. The card should show
        // the one that applies to its skin.
        card.costSpecial = Ui.Node(face, "CostSpecial", new Vector2(0.5f, 0f), new Vector2(170, 50), new Vector2(0, 44));
        card.specialCost = Price(card.costSpecial, "Price", Ui.Center, new Vector2(-14, 0), 40, special: true);
        // Slots start hidden, so one that is not filled with a skin stays out of sight.
        b.SceneObject.SetActive(false);
    }

    // ---- chests ----------------------------------------------------------------------------------------------

    static SceneObject ChestsTab(SceneObject content)
    {
        var tab = Ui.Fill(content, "ChestsMenu");
        var menu = tab.AddComponent<ChestMenu>();
        var main = Ui.Panel(tab, "Chests", new Vector2(0f, 0.5f), new Vector2(1080, 780), new Vector2(540, 0), Ui.PanelColor, 30f, 6f).SceneObject;
        // Glow, chest and count plate share the anchor height 0.62, so the group keeps together if
        // the panel's height changes.
        var glow = Ui.Circle(main, "Glow", new Vector2(0.5f, 0.62f), 460, Vector2.Zero, Ui.Gold.WithAlpha(0.12f), 0f);
        glow.RaycastTarget = false;
        Ui.Node(main, "Chest", new Vector2(0.5f, 0.62f), new Vector2(360, 300)).AddComponent<ChestIcon>();
        var countPlate = Ui.Panel(main, "Count", new Vector2(0.5f, 0.62f), new Vector2(150, 90), new Vector2(170, -130), Ui.Night, 40f, 4f);
        countPlate.RaycastTarget = false;
        Ui.Label(countPlate.SceneObject, "X", "x", 40, Ui.TextDim, new Vector2(0f, 0.5f), new Vector2(40, 60), new Vector2(32, 0), TextAnchor.MiddleCenter, true);
        menu.lootBoxCount = Ui.Label(countPlate.SceneObject, "Text", "0", 54, Ui.TextLight, Ui.Center, new Vector2(90, 80), new Vector2(16, 0), TextAnchor.MiddleCenter, true);
        Ui.Label(main, "Title", L("lb_basic_chest"), 48, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(900, 70), new Vector2(0, -56), TextAnchor.MiddleCenter, true);

        var open = Ui.Node(main, "OpenPanel", new Vector2(0.5f, 0f), new Vector2(900, 200), new Vector2(0, 120));
        Ui.Label(open, "Hint", L("lb_chest_contents"), 32, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(900, 50), new Vector2(0, -20), TextAnchor.MiddleCenter);
        menu.openNextLootBox = ButtonCall.Wire(Ui.Button(open, "OpenButton", L("btn_open_chest"), new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(0, 60), Ui.Green, null, 48), menu, static m => m.OpenLootBox());
        menu.openChestsPanel = open;
        // Fills the same rectangle as OpenPanel: one is meant for a player with chests, the other
        // for a player without. Both are left active here, and ChestMenu gets both references to
        // choose between them.
        var buy = Ui.Node(main, "BuyPanel", new Vector2(0.5f, 0f), new Vector2(900, 200), new Vector2(0, 120));
        Ui.Label(buy, "Hint", L("lb_no_chests"), 34, Ui.SteelLight, Ui.Center, new Vector2(860, 150), new Vector2(0, 10), TextAnchor.MiddleCenter);
        menu.buyChestsPanel = buy;

        var side = Ui.Panel(tab, "Stars", new Vector2(1f, 0.5f), new Vector2(660, 780), new Vector2(-330, 0), Ui.PanelColor, 30f, 6f).SceneObject;
        Ui.Label(side, "Title", L("lb_star_chests"), 44, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(600, 64), new Vector2(0, -56), TextAnchor.MiddleCenter, true);
        Ui.Label(side, "Hint", L("lb_stars_to_chest"), 30, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(600, 90), new Vector2(0, -140), TextAnchor.MiddleCenter);
        var starsPanel = side.AddComponent<StarsPanel>();
        (starsPanel.currentStarsBar, starsPanel.currentStars) = StarBar(side, new Vector2(0.5f, 1f), new Vector2(520, 52), new Vector2(20, -240), 34);
        Ui.Poly(side, "Star", new Vector2(0.5f, 1f), new Vector2(86, 86), new Vector2(-262, -240), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 4f).RaycastTarget = false;

        var collect = Ui.Panel(side, "CollectPanel", new Vector2(0.5f, 0f), new Vector2(580, 360), new Vector2(0, 230), Ui.PanelLightColor, 26f, 4f).SceneObject;
        Ui.Node(collect, "Chest", new Vector2(0.5f, 1f), new Vector2(170, 140), new Vector2(60, -100)).AddComponent<ChestIcon>();
        menu.numberOfStars = Ui.Label(collect, "Count", "0 x", 56, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(160, 80), new Vector2(-110, -100), TextAnchor.MiddleRight, true);
        Ui.Label(collect, "Text", L("lb_star_chests_ready"), 32, Ui.Gold, new Vector2(0.5f, 0f), new Vector2(540, 50), new Vector2(0, 160), TextAnchor.MiddleCenter, true);
        ButtonCall.Wire(Ui.Button(collect, "CollectButton", L("btn_collect"), new Vector2(0.5f, 0f), new Vector2(360, 100), new Vector2(0, 70), Ui.Green, null, 44), menu, static m => m.CollectStarChests());
        menu.collectStarChestsPanel = collect;
        // Hidden from the start, because the tree is built without knowing whether star chests are
        // waiting. ChestMenu holds the panel and can show it.
        collect.SetActive(false);
        return tab;
    }

    // ---- gems and packages: sold by the store ------------------------------------------------------------------

    static ShopData.InAppPurchaseData[] PurchaseRows =>
        ShopData.data?.inAppPurchaseData ?? Resources.Load<ShopData>("ShopData")?.inAppPurchaseData ?? [];

    static SceneObject GemsTab(SceneObject content)
    {
        var tab = Ui.Fill(content, "GemsMenu");
        var gemShop = tab.AddComponent<GemShop>();
        // Keeps rows that sell gems and nothing else: no chests, no items, no ad removal and no
        // sku ending in "_sale". A row with gems and one chest is left out, for example. Table
        // order is kept and the first five are taken. Each row tested that far needs a non-null
        // itemPackData.
        var packs = PurchaseRows.Where(p => p.gems > 0 && p.chests == 0 && p.itemPackData.Length == 0 && !p.disableAds && !p.sku.EndsWith("_sale", StringComparison.Ordinal)).Take(5).ToList();
        var row = Ui.Node(tab, "Cards", Ui.Center, new Vector2(1700, 470), new Vector2(0, 150));
        for (int i = 0; i < packs.Count; i++)
        {
            // Centres the row for any number of packs, with cards 330 apart. Four packs stand at
            // -495, -165, 165 and 495, five at -660 to 660 in steps of 330.
            var (card, face) = StoreCard(row, "Gems" + i, new Vector2((i - (packs.Count - 1) / 2f) * 330, 0), new Vector2(300, 460), packs[i]);
            // The pile grows with the card's place in the row and not with its gem count: the
            // first card shows one gem, the fifth shows five. The picture fits the amounts as long
            // as the table lists the packs from small to large.
            GemPile(face, Math.Min(5, i + 1));
            card.gemsRewardText = Ui.Label(face, "Amount", packs[i].gems.ToString(CultureInfo.InvariantCulture), 54, Ui.Gem, new Vector2(0.5f, 0f), new Vector2(240, 70), new Vector2(0, 150), TextAnchor.MiddleCenter, true);
        }
        // While the store is not started the row is covered by its notice.
        var offline = Ui.Panel(row, "StoreOffline", Ui.Center, new Vector2(1680, 470), Vector2.Zero, Ui.Ink.WithAlpha(0.78f), 26f, 0f).SceneObject;
        // Catches taps so that the cards underneath cannot be bought while the notice is up. It
        // must be added after the cards to lie over them.
        offline.GetComponent<Image>()!.RaycastTarget = true;
        Ui.Label(offline, "Text", L("lb_store_offline"), 50, Ui.TextLight, Ui.Center, new Vector2(1200, 90), new Vector2(0, 20), TextAnchor.MiddleCenter, true);
        Ui.Label(offline, "Hint", L("lb_waiting_for_store"), 34, Ui.SteelLight, Ui.Center, new Vector2(1200, 60), new Vector2(0, -50), TextAnchor.MiddleCenter, true);
        gemShop.storeOfflineCard = offline;

        // Gems for watching a video.
        var ad = Ui.Panel(tab, "WatchAd", Ui.Center, new Vector2(860, 250), new Vector2(-450, -260), Ui.PanelColor, 26f, 5f).SceneObject;
        Ui.GemIcon(ad, new Vector2(0f, 0.5f), 110, new Vector2(100, 10));
        // Uses the shop data already in memory, else the "ShopData" resource, else 10, so the tab
        // can be built before ShopData.data is set. PurchaseRows follows the same order and ends
        // in an empty array.
        var reward = ShopData.data?.gemsForWatchingAd ?? Resources.Load<ShopData>("ShopData")?.gemsForWatchingAd ?? 10;
        Ui.Label(ad, "Reward", "+" + reward.ToString(CultureInfo.InvariantCulture), 44, Ui.Gem, new Vector2(0f, 0.5f), new Vector2(140, 60), new Vector2(100, -70), TextAnchor.MiddleCenter, true);
        gemShop.watchAdText = Ui.Label(ad, "Text", L("Watch An Ad To Earn Gems"), 38, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(600, 110), new Vector2(500, 50), TextAnchor.MiddleCenter, true);
        ButtonCall.Wire(Ui.Button(ad, "WatchButton", L("btn_watch"), new Vector2(0f, 0.5f), new Vector2(300, 96), new Vector2(500, -60), Ui.Green, null, 40), gemShop, static g => g.WatchAdToEarnGems());
        gemShop.watchAdCard = ad;

        // Remove ads, and the restore of purchases made on another install.
        var removeRow = PurchaseRows.FirstOrDefault(p => p.sku == InAppBilling.SKU_DISABLE_ADS);
        var remove = Ui.Panel(tab, "RemoveAds", Ui.Center, new Vector2(860, 250), new Vector2(450, -260), Ui.PanelColor, 26f, 5f).SceneObject;
        var adsCard = remove.AddComponent<DisableAdsCard>();
        adsCard.title = ItemShop.Translated(removeRow?.name ?? "Remove Ads");
        Ui.Poly(remove, "NoAds", new Vector2(0f, 0.5f), new Vector2(100, 100), new Vector2(100, 10), Ui.Red, Ui.Cross, 3f).RaycastTarget = false;
        adsCard.transactionName = Ui.Label(remove, "Title", adsCard.title, 40, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(420, 70), new Vector2(420, 60), TextAnchor.MiddleCenter, true);
        var buy = ButtonCall.Wire(Ui.Button(remove, "BuyButton", "...", new Vector2(0f, 0.5f), new Vector2(280, 96), new Vector2(420, -55), Ui.Green, null, 40), adsCard, static c => c.Purchase());
        // The price is the buy button's own label, so writing to it replaces the "..." on the
        // button.
        adsCard.price = Ui.LabelOf(buy);
        adsCard.unpurchased = buy.SceneObject;
        // Same place and size as the buy button. DisableAdsCard receives both, one for each state,
        // and neither is hidden here.
        adsCard.puchased = Ui.Label(remove, "Purchased", L("lb_purchased"), 40, Ui.Gold, new Vector2(0f, 0.5f), new Vector2(280, 96), new Vector2(420, -55), TextAnchor.MiddleCenter, true).SceneObject;
        var restore = Ui.Button(remove, "RestoreButton", L("btn_restore_purchases"), new Vector2(1f, 0.5f), new Vector2(200, 150), new Vector2(-120, 0), Ui.PanelLightColor, null, 28);
        ButtonCall.Wire(restore, restore.SceneObject.AddComponent<RestoreTransactionsIOS>(), static r => r.Restore());
        return tab;
    }

    static SceneObject PackageTab(SceneObject content)
    {
        var tab = Ui.Fill(content, "PackageMenu");
        // Any row with items counts as a package, whatever else it holds; the first three are
        // shown. A row with chests but no items appears neither here nor in the gems tab.
        var packs = PurchaseRows.Where(p => p.itemPackData.Length > 0).Take(3).ToList();
        for (int i = 0; i < packs.Count; i++)
        {
            var p = packs[i];
            // Places are fixed at -580, 0 and 580, so a shorter list fills from the left and is
            // not centred as the gem packs are. The card component is not needed here because
            // StoreCard has already set it up.
            var (_, face) = StoreCard(tab, "Pack" + i, new Vector2(-580 + i * 580, 0), new Vector2(540, 760), p);
            Ui.Node(face, "Chest", new Vector2(0.5f, 1f), new Vector2(200, 170), new Vector2(0, -200)).AddComponent<ChestIcon>();
            // Collects the contents as text first, so that parts a pack lacks leave no empty row.
            // The order is gems, chests, items, then ad removal. An item without shop data, or
            // without a title, is listed by its enum name.
            var lines = new List<string>();
            if (p.gems > 0) lines.Add(p.gems.ToString(CultureInfo.InvariantCulture) + " " + L("lb_gems"));
            if (p.chests > 0) lines.Add(p.chests.ToString(CultureInfo.InvariantCulture) + " x " + L("lb_basic_chest"));
            foreach (var item in p.itemPackData)
                lines.Add(item.count.ToString(CultureInfo.InvariantCulture) + " x " + ItemShop.Translated(ShopData.GetItemData(item.item)?.title ?? item.item.ToString()));
            if (p.disableAds) lines.Add(L("lb_remove_ads"));
            // Rows are 50 apart, the first one 330 below the top. On the 760-high card seven rows
            // end at 653, just above the price plate that begins at 666; an eighth would run into
            // it.
            for (int j = 0; j < lines.Count; j++)
                Ui.Label(face, "Line" + j, lines[j], 32, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(480, 46), new Vector2(0, -330 - j * 50), TextAnchor.MiddleCenter);
        }
        return tab;
    }

    /// <summary>A store product's card: the whole card is its buy button, with its title and the store's price below.</summary>
    static (PurchaseGemsCard card, SceneObject face) StoreCard(SceneObject parent, string name, Vector2 pos, Vector2 size, ShopData.InAppPurchaseData row)
    {
        var (b, face, frame) = CardButton(parent, name, Ui.Center, size, pos);
        // Store cards are bought by a tap and not selected first, so the frame is switched off and
        // no reference to it is kept.
        frame.SetActive(false);
        var card = b.SceneObject.AddComponent<PurchaseGemsCard>();
        // Ties the card to its store product. It is set here, before the button is wired to
        // Purchase at the end of the method.
        card.sku = row.sku;
        card.title = ItemShop.Translated(row.name);
        card.transactionName = Ui.Label(face, "Title", card.title, 34, Ui.TextLight, new Vector2(0.5f, 1f), new Vector2(size.X - 30, 56), new Vector2(0, -40), TextAnchor.MiddleCenter, true);
        // At most 250 wide, and otherwise 40 narrower than the card. Both sizes in use, 300 and
        // 540, give 250; a card narrower than 290 would get a smaller plate.
        var plate = Ui.Panel(face, "PricePlate", new Vector2(0.5f, 0f), new Vector2(Math.Min(250, size.X - 40), 76), new Vector2(0, 56), Ui.Green, 20f, 4f);
        plate.RaycastTarget = false;
        // Shows "..." until the card's component writes a price; the product table is not used for
        // it here.
        card.price = Ui.Label(plate.SceneObject, "Price", "...", 40, Ui.TextLight, Ui.Center, new Vector2(230, 70), default, TextAnchor.MiddleCenter, true);
        ButtonCall.Wire(b, card, static c => c.Purchase());
        return (card, face);
    }

    static void GemPile(SceneObject card, int count)
    {
        var pile = Ui.Node(card, "Pile", new Vector2(0.5f, 1f), new Vector2(220, 160), new Vector2(0, -170));
        for (int i = 0; i < count; i++)
        {
            // Centres the gems with a step of 34: five gems stand at -68, -34, 0, 34 and 68, four
            // at -51, -17, 17 and 51.
            float x = (i - (count - 1) / 2f) * 34f;
            // Every second gem is raised by 26, and from four gems on the middle one by another 40
            // to form a peak. For five gems the heights are -30, -4, 10, -4 and -30. Integer
            // division picks the middle, so with four gems it is i = 2.
            float y = -30f + (i % 2) * 26f + (count > 3 && i == count / 2 ? 40f : 0f);
            Ui.GemIcon(pile, Ui.Center, 74, new Vector2(x, y));
        }
    }

    // ---- welcome and waiting -----------------------------------------------------------------------------------

    static void Welcome(SceneObject root)
    {
        // Left active when built, unlike the waiting screen, so WelcomeToTheShopMessage itself has
        // to decide whether it shows.
        var obj = Ui.Fill(root, "WelcomeToTheShop");
        var w = obj.AddComponent<WelcomeToTheShopMessage>();
        var fade = Ui.Fill(obj, "Fade").AddComponent<Image>();
        fade.Color = Ui.Ink.WithAlpha(0.65f);
        fade.RaycastTarget = true;
        w.fade = fade.SceneObject;
        var box = Ui.Panel(obj, "Box", Ui.Center, new Vector2(900, 440), new Vector2(0, 40), Ui.PanelColor, 34f, 6f, Ui.Gold).SceneObject;
        Ui.GemIcon(box, new Vector2(0.5f, 1f), 110, new Vector2(0, 0));
        w.message = Ui.Label(box, "Message", L("lb_shop_welcome"), 40, Ui.TextLight, Ui.Center, new Vector2(800, 200), new Vector2(0, 40), TextAnchor.MiddleCenter, true);
        // Its box overlaps the one of the first message, so the two texts are meant to be shown
        // one after the other. Both start active.
        w.hereAreSomeGemsMessage = Ui.Label(box, "Gems", L("lb_shop_welcome_gems"), 48, Ui.Gold, Ui.Center, new Vector2(800, 200), new Vector2(0, 0), TextAnchor.MiddleCenter, true);
        w.okButton = ButtonCall.Wire(Ui.Button(box, "OkButton", L("btn_ok"), new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 80), Ui.Green, null, 46), w, static m => m.GiveGems()).SceneObject;
        w.popin = obj.AddComponent<Animator>();
        w.popin.UseUnscaledTime = true;
    }

    /// <summary>
    /// A dimmed layer with a text that catches taps meant for the shop beneath it while it is
    /// shown. It starts hidden, and Build stores it in shop.waitingForPurchase.
    /// </summary>
    static SceneObject Waiting(SceneObject root)
    {
        var obj = Ui.Fill(root, "WaitingForPurchase");
        var fade = obj.AddComponent<Image>();
        fade.Color = Ui.Ink.WithAlpha(0.7f);
        fade.RaycastTarget = true;
        Ui.Label(obj, "Text", L("lb_waiting_for_store"), 48, Ui.TextLight, Ui.Center, new Vector2(900, 100), default, TextAnchor.MiddleCenter, true);
        obj.SetActive(false);
        return obj;
    }

    // ---- the chest opening ----------------------------------------------------------------------------------

    static readonly Skin.SkinableUnit[] CardKinds =
        [Skin.SkinableUnit.MINER, Skin.SkinableUnit.ZUZUDIVARE, Skin.SkinableUnit.ARCHER, Skin.SkinableUnit.VOZIRERE, Skin.SkinableUnit.CASTLE_ARCHER, Skin.SkinableUnit.GIANT, Skin.SkinableUnit.DUDOZEDI];

    /// <summary>
    /// Builds a separate root with its own canvas and does not go through Build. It has two stages
    /// under one OpenLootBoxScreen: the menu with the chest count, and above it the opening with
    /// its reward cards, which starts hidden.
    /// </summary>
    static SceneObject BuildOpenLootBox()
    {
        var root = SceneObject.CreateTemplate("OpenLootBox");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = OpenLootBoxScreen.SORT_ORDER;
        var screen = root.AddComponent<OpenLootBoxScreen>();
        var shade = Ui.Fill(root, "Shade").AddComponent<Image>();
        shade.Color = Color.Hex("#07090f").WithAlpha(0.92f);
        shade.RaycastTarget = true;
        // Twelve faint rays, 30 degrees apart, each a triangle with its tip at the centre. The
        // side vector is at right angles to the ray and sets its width: for i = 3 the ray points
        // up and its corners are (0, 0), (-0.09, 1) and (0.09, 1).
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * 0.09f;
            Ui.Poly(root, "Ray" + i, new Vector2(0.5f, 0.6f), new Vector2(1400, 1400), Vector2.Zero, Ui.Gold.WithAlpha(0.05f), [Vector2.Zero, dir + side, dir - side], 0f).RaycastTarget = false;
        }
        ButtonCall.Wire(Ui.IconButton(root, "CloseButton", new Vector2(1f, 1f), 100, new Vector2(-90, -80), Ui.Red, Ui.Cross, null), screen, static s => s.Close());

        // The menu: how many chests, and the button that opens the next.
        var items = Ui.Node(root, "Menu", Ui.Center, new Vector2(900, 700), new Vector2(0, 0));
        screen.items = items;
        Ui.Label(items, "Title", L("lb_basic_chest"), 60, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -40), TextAnchor.MiddleCenter, true);
        Ui.Node(items, "Chest", Ui.Center, new Vector2(380, 320), new Vector2(0, 40)).AddComponent<ChestIcon>();
        var have = Ui.Node(items, "Count", new Vector2(0.5f, 0f), new Vector2(600, 60), new Vector2(0, 190));
        Ui.Label(have, "Label", L("lb_chests_held"), 36, Ui.SteelLight, Ui.Center, new Vector2(400, 60), new Vector2(-60, 0), TextAnchor.MiddleRight, true);
        screen.inventoryCountOnMainLootBoxMenu = Ui.Label(have, "Text", "0", 44, Ui.TextLight, Ui.Center, new Vector2(120, 60), new Vector2(200, 0), TextAnchor.MiddleLeft, true);
        screen.openNext = ButtonCall.Wire(Ui.Button(items, "OpenButton", L("btn_open_chest"), new Vector2(0.5f, 0f), new Vector2(420, 110), new Vector2(0, 80), Ui.Green, null, 48), screen, static s => s.OpenLootBox());

        // The opening: the chest, the four reward cards, and the next box.
        var open = Ui.Fill(root, "Opening");
        screen.openMenu = open;
        // Opaque, unlike the shade behind the menu, so it covers the menu and the first close
        // button. That is why the opening has a CloseButton of its own at the same spot.
        var shade2 = open.AddComponent<Image>();
        shade2.Color = Color.Hex("#07090f");
        shade2.RaycastTarget = true;
        Ui.Circle(open, "Glow", new Vector2(0.5f, 0.72f), 520, Vector2.Zero, Ui.Gold.WithAlpha(0.1f), 0f).RaycastTarget = false;
        var chestFeet = Ui.Node(open, "Chest", new Vector2(0.5f, 0.72f), new Vector2(10, 10), new Vector2(0, -120));
        var chest = chestFeet.AddComponent<SkeletonGraphic>();
        // The skeleton data has to be in place before the looping "stand" animation is set,
        // because the animation is part of that data.
        chest.SkeletonData = ChestArt.Build();
        chest.PixelsPerUnit = 120f;
        chest.AnimationState.SetAnimation(0, "stand", true);
        screen.chestAnimator = chest;
        screen.openChestAnimator = open.AddComponent<Animator>();
        screen.openChestAnimator.UseUnscaledTime = true;
        var row = Ui.Node(open, "Cards", new Vector2(0.5f, 0f), new Vector2(1500, 420), new Vector2(0, 370));
        // One card for each item of a chest. RewardCard's positions are laid out for four, so a
        // change of NUM_ITEMS needs a change of its start offset or step as well.
        for (int i = 0; i < LootBoxData.LootBox.NUM_ITEMS; i++) RewardCard(row, i);
        var next = Ui.Node(open, "Next", new Vector2(0.5f, 0f), new Vector2(900, 110), new Vector2(0, 80));
        // Calls the same method as the menu's open button, so opening from either stage takes one
        // path.
        screen.openNextOnOpenScreen = ButtonCall.Wire(Ui.Button(next, "OpenNextButton", L("btn_open_next"), Ui.Center, new Vector2(420, 100), new Vector2(-120, 0), Ui.Green, null, 42), screen, static s => s.OpenLootBox());
        var countPlate = Ui.Panel(next, "Count", Ui.Center, new Vector2(150, 84), new Vector2(200, 0), Ui.Night, 40f, 4f);
        countPlate.RaycastTarget = false;
        Ui.Node(countPlate.SceneObject, "Chest", new Vector2(0f, 0.5f), new Vector2(60, 54), new Vector2(42, 0)).AddComponent<ChestIcon>();
        screen.inventoryCount = Ui.Label(countPlate.SceneObject, "Text", "0", 44, Ui.TextLight, Ui.Center, new Vector2(70, 70), new Vector2(30, 0), TextAnchor.MiddleCenter, true);
        ButtonCall.Wire(Ui.IconButton(open, "CloseButton", new Vector2(1f, 1f), 100, new Vector2(-90, -80), Ui.Red, Ui.Cross, null), screen, static s => s.Close());
        open.SetActive(false);

        // Developer tool: ten free chests.
        var dev = ButtonCall.Wire(Ui.Button(root, "DevChests", "+10", new Vector2(0f, 1f), new Vector2(160, 80), new Vector2(120, -80), Ui.PanelLightColor, null, 36), screen, static s => s.BuyLootBoxes());
        dev.SceneObject.AddComponent<DeveloperOnly>();
        return root;
    }

    static void RewardCard(SceneObject row, int i)
    {
        // Four cards 370 apart are centred at -555, -185, 185 and 555; at a width of 330 they
        // leave gaps of 40.
        var o = Ui.Panel(row, "Card" + i, Ui.Center, new Vector2(330, 400), new Vector2(-555 + i * 370, 0), Ui.PanelColor, 28f, 6f, Ui.Gold).SceneObject;
        var card = o.AddComponent<ChestItemCard>();
        card.animator = o.AddComponent<Animator>();
        card.caption = Ui.Label(o, "Caption", "", 34, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(300, 60), new Vector2(0, 50), TextAnchor.MiddleCenter, true);

        // Item, skin and gems each get a panel of the card's full size, stacked in the same place.
        // ChestItemCard holds all three, and they start active, so it has to pick the one that
        // fits the reward. The CanvasGroup lets this panel be faded as a whole.
        var item = Ui.Node(o, "Item", Ui.Center, new Vector2(330, 400));
        item.AddComponent<CanvasGroup>();
        var well = Ui.Circle(item, "Well", Ui.Center, 200, new Vector2(0, 40), Well, 5f);
        well.RaycastTarget = false;
        card.mainImage = Ui.Node(well.SceneObject, "Icon", Ui.Center, new Vector2(150, 150)).AddComponent<SpellIcon>();
        card.amount = Ui.Label(item, "Amount", "1", 44, Ui.TextLight, Ui.Center, new Vector2(100, 60), new Vector2(100, -50), TextAnchor.MiddleCenter, true);
        card.skinOrItemPanel = item;

        var skin = Ui.Node(o, "Skin", Ui.Center, new Vector2(330, 400));
        skin.AddComponent<CanvasGroup>();
        var skinStage = Ui.Panel(skin, "Stage", Ui.Center, new Vector2(290, 250), new Vector2(0, 40), Color.Hex("#8fb8d8"), 22f, 4f);
        skinStage.RaycastTarget = false;
        var holder = Ui.Node(skinStage.SceneObject, "Units", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, 18));
        // Builds a figure for each skinnable kind in advance, all on one spot and all inactive.
        // Each object carries its kind's name, and the card gets just their common parent, so
        // showing a skin means activating the right child.
        foreach (var kind in CardKinds)
        {
            // The castle archer is drawn with the plain archer's figure, and the giant is mapped
            // directly. The remaining kinds go through Skin.GetTypeFromSkinnableUnit.
            var type = kind == Skin.SkinableUnit.CASTLE_ARCHER ? Unit.Type.ARCHER : kind == Skin.SkinableUnit.GIANT ? Unit.Type.GIANT : Skin.GetTypeFromSkinnableUnit(kind);
            var g = Ui.Node(holder, kind.ToString(), Ui.Center, new Vector2(10, 10)).AddComponent<SkeletonGraphic>();
            g.SkeletonData = UnitArt.Build(type);
            // The giant is drawn at a smaller scale than the others, to fit the same 290 by 250
            // stage.
            g.PixelsPerUnit = kind == Skin.SkinableUnit.GIANT ? 60f : 110f;
            g.SceneObject.SetActive(false);
        }
        card.skinParentTransform = holder;
        card.skinPanel = skin;

        var gems = Ui.Node(o, "Gems", Ui.Center, new Vector2(330, 400));
        Ui.GemIcon(gems, Ui.Center, 150, new Vector2(0, 60));
        card.gemAmount = Ui.Label(gems, "Amount", "0", 56, Ui.Gem, Ui.Center, new Vector2(260, 70), new Vector2(0, -50), TextAnchor.MiddleCenter, true);
        card.gemPanel = gems;
        // Hangs from the card itself and not from one of the three panels, so it does not vanish
        // when a panel is switched off.
        card.alreadyOwnedText = Ui.Label(o, "AlreadyOwned", L("lb_already_owned"), 30, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(300, 50), new Vector2(0, -36), TextAnchor.MiddleCenter, true);
        // The whole card stays hidden until the opening shows it. Its animator sits on this same
        // object and so is inactive along with it.
        o.SetActive(false);
    }
}

/// <summary>Hides its object unless the game runs in developer mode.</summary>
public class DeveloperOnly : Component
{
    /// <summary>
    /// Checks on each enabling, and can hide but not show: once the object is inactive, turning
    /// developer mode on does not bring it back until other code activates it. World.Current must
    /// be set by the time the object is enabled.
    /// </summary>
    protected override void OnEnable()
    {
        if (!World.Current.DeveloperMode) SceneObject.SetActive(false);
    }
}
