/*
 * Builds the battle's spell panel in code and holds the small components that run it. Build makes
 * the toggle, the card row and the shop button and stores them on a HudInventory. When that
 * component starts, it clones the card template once per item, so a card has what BuildCard gave
 * the template. After that CardRow closes the gaps between shown cards, BlinkOnTrigger answers the
 * trigger set when an item has run out, and SpellIcon draws the pictures from flat shapes.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The spell panel's object template under the HUD: a spell-book toggle on the left below the build strip and a row
/// of cards beside it (1920x1080 reference pixels). The card template is the container's first child.
/// </summary>
public static class HudInventoryLayout
{
    public const float CardWidth = 124f, CardHeight = 150f, CardGap = 12f, ToggleSize = 104f;

    static readonly Color Ink = UiKit.Palette.Ink;
    static readonly Color Plate = Color.Hex("#2a2440");
    static readonly Color PlateLip = Color.Hex("#17132a");
    static readonly Color Well = Color.Hex("#43386a");
    static readonly Color Glow = Color.Hex("#ffd86b");

    /// <summary>
    /// What HudInventory.Start reads (inventoryPrefab, toggle and the order of the row's children)
    /// has to be in place before that method runs.
    /// </summary>
    public static HudInventory Build(Hud hud)
    {
        // The top left corner is at (22, -238): the strip is 228 high and 10 more are left free.
        // The width of 1400 covers the toggle, a gap and nine card steps: 104 + 12 + 9 * 136 =
        // 1340.
        var root = UiKit.Rect(hud.SceneObject, "Inventory", new Vector2(0f, 1f), new Vector2(1400f, CardHeight + 20f),
            new Vector2(HudLayout.Margin, -HudLayout.StripHeight - 10f));
        root.Pivot = new Vector2(0f, 1f);
        hud.inventoryHud = root.SceneObject;
        var inv = root.SceneObject.AddComponent<HudInventory>();
        inv.animator = root.SceneObject.AddComponent<Animator>();
        inv.animator.UseUnscaledTime = true;

        // The toggle: a spell book.
        var tRt = UiKit.Rect(root.SceneObject, "Toggle", new Vector2(0f, 1f), new Vector2(ToggleSize, ToggleSize));
        tRt.Pivot = new Vector2(0f, 1f);
        var tObj = tRt.SceneObject;
        var plate = Shape(tObj, PlateLip, Ink, 3f, 20f, ImageShape.RoundedRect, raycast: true);
        var on = UiKit.Fill(tObj, "On", 5, 5, 5, 5).SceneObject;
        var onImg = Shape(on, Color.Hex("#5a4a8c"), Glow, 4f, 16f, ImageShape.RoundedRect);
        var book = UiKit.Fill(tObj, "Icon", 14, 14, 14, 14).SceneObject.AddComponent<SpellIcon>();
        book.book = true;
        var toggle = tObj.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        toggle.Graphic = onImg;
        // Starts on. No listener is called here; HudInventory.Start reads the value later and
        // passes it to OnToggle, by which time inv.panel is set.
        toggle.SetIsOnWithoutNotify(true);
        toggle.onValueChanged.AddListener(inv.OnToggle);
        inv.toggle = toggle;

        // The cards' row; the template first, the row's end cap last.
        var row = UiKit.Rect(root.SceneObject, "Cards", new Vector2(0f, 1f), new Vector2(9 * (CardWidth + CardGap), CardHeight),
            new Vector2(ToggleSize + CardGap, 0f));
        row.Pivot = new Vector2(0f, 1f);
        inv.panel = row.SceneObject;
        var layout = row.SceneObject.AddComponent<CardRow>();
        layout.step = CardWidth + CardGap;
        // HudInventory.Start clones this under the same parent and then deactivates it, so the
        // template itself takes no place in the row.
        inv.inventoryPrefab = BuildCard(row.SceneObject);
        // Start moves a new card to index Children.Count - 2. With the template first and this
        // child last, the first card makes three children and goes to index 1, the second makes
        // four and goes to index 2, so cards keep enum order between the two. CardRow skips this
        // child because it has no InventoryCard.
        row.SceneObject.CreateChild("End").AddComponent<RectTransform>();
        BuildShopButton(root.SceneObject, inv);
        return inv;
    }

    /// <summary>The shop button under the spell book: opens the shop over the battle; blinks when a spell runs out.</summary>
    static void BuildShopButton(SceneObject root, HudInventory inv)
    {
        var rt = UiKit.Rect(root, "ShopButton", new Vector2(0f, 1f), new Vector2(ToggleSize, ToggleSize), new Vector2(0f, -ToggleSize - CardGap));
        rt.Pivot = new Vector2(0f, 1f);
        var o = rt.SceneObject;
        var blink = UiKit.Fill(o, "Blink", -6, -6, -6, -6).SceneObject;
        Shape(blink, Glow.WithAlpha(0.5f), Glow, 4f, 24f, ImageShape.RoundedRect);
        var plate = Shape(o, PlateLip, Ink, 3f, 20f, ImageShape.RoundedRect, raycast: true);
        var face = UiKit.Fill(o, "Face", 5, 5, 5, 5).SceneObject;
        Shape(face, Color.Hex("#6a4fa3"), Ink, 3f, 16f, ImageShape.RoundedRect);
        Ui.GemIcon(face, new Vector2(0.5f, 0.5f), 52f, new Vector2(0f, 4f));
        var b = o.AddComponent<Button>();
        b.TargetGraphic = plate;
        b.onClick.AddListener(() => Game.instance?.OpenShop());
        // This animator gets no controller here; it carries the trigger from HudInventory.UseItem
        // to the BlinkOnTrigger below, which polls it.
        inv.shopButtonAnimator = o.AddComponent<Animator>();
        inv.shopButtonAnimator.UseUnscaledTime = true;
        var blinker = o.AddComponent<BlinkOnTrigger>();
        blinker.animator = inv.shopButtonAnimator;
        blinker.glow = blink;
        blink.SetActive(false);
    }

    /// <summary>
    /// HudInventory finds the icon, the count and the button with GetComponentInChildren, which
    /// gives one match, so a second SpellIcon, Text or Button in this tree could be picked up in
    /// place of the right one.
    /// </summary>
    static SceneObject BuildCard(SceneObject row)
    {
        var rt = UiKit.Rect(row, "CardTemplate", new Vector2(0f, 1f), new Vector2(CardWidth, CardHeight));
        rt.Pivot = new Vector2(0f, 1f);
        var o = rt.SceneObject;
        var card = o.AddComponent<InventoryCard>();
        o.AddComponent<Animator>();

        // Shown once a spell has been cast from the card: a warm rim.
        var activated = UiKit.Fill(o, "Activated", -5, -5, -5, -5).SceneObject;
        Shape(activated, Glow.WithAlpha(0.35f), Glow, 4f, 22f, ImageShape.RoundedRect);
        card.activated = activated;

        Shape(o, PlateLip, Ink, 3f, 18f, ImageShape.RoundedRect, raycast: true);
        var face = UiKit.Fill(o, "Face", 0, 6, 0, 0).SceneObject;
        var faceImg = Shape(face, Plate, Ink, 3f, 18f, ImageShape.RoundedRect);
        var well = UiKit.Rect(face, "Well", new Vector2(0.5f, 1f), new Vector2(100f, 100f), new Vector2(0f, -10f)).SceneObject;
        Shape(well, Well, Ink, 3f, 0f, ImageShape.Circle);
        UiKit.Fill(well, "Icon", 10, 10, 10, 10).SceneObject.AddComponent<SpellIcon>();
        // Comes after the icon so that the dark disc lies over it. InventoryCard.OnFrame copies
        // the spell's remaining cooldown ratio into FillAmount: 1 covers the icon, 0.25 leaves a
        // quarter covered, and 0 uncovers it, which is also when CanCast allows the next cast.
        var cooldown = UiKit.Fill(well, "Cooldown").SceneObject;
        var cd = Shape(cooldown, Color.Hex("#0b0a18").WithAlpha(0.7f), Color.Clear, 0f, 0f, ImageShape.Circle);
        cd.FillMethod = FillMethod.Radial360;
        cd.FillOrigin = 2;
        cd.FillClockwise = false;
        cd.FillAmount = 0f;
        card.cooldownImage = cd;

        // The count, bottom right.
        var badge = UiKit.Rect(face, "Count", new Vector2(1f, 0f), new Vector2(52f, 44f), new Vector2(-6f, 4f)).SceneObject;
        Shape(badge, Color.Hex("#1a1530"), Ink, 2.5f, 12f, ImageShape.RoundedRect);
        var count = UiKit.Label(badge, "0", 32f, TextAnchor.MiddleCenter);
        count.Color = Color.White;
        count.OutlineColor = Ink.WithAlpha(0.85f);
        count.OutlineWidth = 2.5f;
        count.RaycastTarget = false;

        var button = o.AddComponent<Button>();
        // The plate behind takes the tap, while the face is the button's target graphic. The click
        // listener is added per clone in HudInventory.Start, where the item is known.
        button.TargetGraphic = faceImg;
        return o;
    }

    static Image Shape(SceneObject o, Color fill, Color outline, float width, float radius, ImageShape shape, bool raycast = false) =>
        HudLayout.Shape(o, fill, outline, width, radius, shape, raycast);
}

/// <summary>Flashes a glow three times when its animator gets the "Blink" trigger (real time).</summary>
public class BlinkOnTrigger : Component
{
    /// <summary>
    /// Has to equal the name HudInventory.UseItem passes to SetTrigger; otherwise the glow does not
    /// light.
    /// </summary>
    public const string TRIGGER = "Blink";
    public const float LENGTH = 1.2f;

    public Animator? animator;
    public SceneObject? glow;
    float left;

    protected override void OnFrame()
    {
        if (animator != null && animator.IsTriggerSet(TRIGGER))
        {
            // Clearing the trigger makes one request start one run. A new request during a run
            // sets the time back to full.
            animator.ResetTrigger(TRIGGER);
            left = LENGTH;
        }
        if (left <= 0f) return;
        left -= Time.unscaledDeltaTime;
        // The phase is the number of whole 0.2 s steps left, and the glow is lit in even ones: 1.1
        // left gives 5, dark; 0.9 gives 4, lit; phases 2 and 0 are lit as well. The left > 0 test
        // matters at the end: -0.01 would also truncate to phase 0, and since the next frame
        // returns early the glow would stay lit.
        bool on = left > 0f && (int)(left / (LENGTH / 6f)) % 2 == 0;
        if (glow != null && glow.ActiveSelf != on) glow.SetActive(on);
    }
}

/// <summary>Lays the shown cards out from the left, in sibling order.</summary>
public class CardRow : Component
{
    public float step = 136f;

    // Each child's rectangle and card as last looked up, good while its components and these stay as they were.
    struct Looked { public SceneObject? child; public int version; public RectTransform? rt; public InventoryCard? card; }
    readonly List<Looked> looked = new();

    protected override void OnLateFrame()
    {
        // Counts placed cards, while i counts children: with the second of three cards hidden, the
        // first and third go to x = 0 and 136.
        int slot = 0;
        var kids = SceneObject.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.ActiveSelf) continue;
            var (rt, card) = Lookup(i, child);
            if (rt == null || card == null) continue;
            // Rewriting the place a card already has would only mark its subtree as moved, every frame.
            var at = new Vector2(slot * step, 0f);
            if (!rt.AnchoredPosition.SameBits(at)) rt.AnchoredPosition = at;
            slot++;
        }
    }

    (RectTransform? rt, InventoryCard? card) Lookup(int i, SceneObject child)
    {
        while (looked.Count <= i) looked.Add(default);
        // Looked is a struct, so this is a copy, and a refreshed one has to be written back to the
        // list below.
        var l = looked[i];
        if (l.child != child || l.version != child.ComponentsVersion
            || (l.rt != null && l.rt.IsDestroyed) || (l.card != null && l.card.IsDestroyed))
        {
            // A null result is stored too, so a child without a card, such as the row's end, is
            // not searched again until its components change.
            l = new Looked
            {
                child = child, version = child.ComponentsVersion,
                rt = child.GetComponent<RectTransform>(), card = child.GetComponent<InventoryCard>(),
            };
            looked[i] = l;
        }
        return (l.rt, l.card);
    }
}

/// <summary>A spell's picture on its card, or the spell book of the panel's toggle: flat shapes with dark outlines.</summary>
public sealed class SpellIcon : VectorIcon
{
    public ShopData.Item item;
    /// <summary>The item data's picture name (the card sets it); the drawing follows the item.</summary>
    public string image = "";
    public bool book;

    protected override bool RoundStickEnds => false;

    public override void DrawUi(UiDrawContext context)
    {
        if (!BeginIcon(context)) return;
        if (book) { Book(); return; }
        // Items without a picture of their own end in the default chest, so a new enum value draws
        // something before it gets a case here.
        switch (item)
        {
            case ShopData.Item.MINER_GOLD_RUSH: GoldRush(); break;
            case ShopData.Item.ZUZUDIVARE_RAGE: Flame(SpellArt.RageColor, Color.Hex("#ffd04a")); break;
            case ShopData.Item.VORIROVE_RAIN: Rain(); break;
            case ShopData.Item.VOZIRERE_MADNESS: Flame(SpellArt.MadnessColor, Color.Hex("#f0c8ff")); break;
            case ShopData.Item.SPAWN_RAROD: Heal(); break;
            case ShopData.Item.STATUE_TURRET: Turret(); break;
            case ShopData.Item.GOLDEN_VOZIRERE: Spear(SpellArt.GoldRushColor); break;
            case ShopData.Item.THE_ELITE: Spear(Color.Hex("#c9d3df")); Spear2(); break;
            case ShopData.Item.THE_ANCIENT_GIANT: Giant(); break;
            default: Chest(); break;
        }
    }


    /// <summary>
    /// Points in these drawings lie between 0 and 100 on both axes, with y upward, and shapes are
    /// listed back to front: here the cover, the two pages, then the star on the right page.
    /// </summary>
    void Book()
    {
        Poly(Color.Hex("#6b3fa0"), (14, 14), (50, 22), (86, 14), (86, 82), (50, 90), (14, 82));
        Poly(Color.Hex("#efe0bb"), (20, 20), (48, 27), (48, 82), (20, 76));
        Poly(Color.Hex("#efe0bb"), (52, 27), (80, 20), (80, 76), (52, 82));
        Poly(Glow, (64, 38), (68, 50), (78, 52), (68, 56), (64, 68), (60, 56), (50, 52), (60, 50));
    }

    static readonly Color Glow = Color.Hex("#ffd86b");

    void GoldRush()
    {
        Stick(Color.Hex("#8a5a36"), 24, 16, 64, 76, 9);
        Poly(Color.Hex("#8592a3"), (30, 70), (48, 86), (70, 92), (90, 86), (74, 80), (58, 76), (44, 70), (34, 62));
        Disc(SpellArt.GoldRushColor, 72, 30, 14);
        Disc(SpellArt.GoldRushColor, 52, 22, 11);
        Poly(Color.White, (20, 44), (24, 52), (32, 54), (24, 57), (20, 66), (16, 57), (8, 54), (16, 52));
    }

    void Flame(Color outer, Color inner)
    {
        Poly(outer, (50, 8), (78, 26), (84, 52), (70, 74), (62, 94), (54, 74), (44, 86), (38, 68), (22, 58), (18, 34), (30, 16));
        Poly(inner, (50, 18), (66, 32), (68, 52), (56, 66), (48, 56), (38, 58), (34, 38));
    }

    void Rain()
    {
        for (int i = 0; i < 3; i++)
        {
            // The middle arrow hangs 12 lower: x is 22, 48, 74 and y is 84, 72, 84. The head is
            // placed from the shaft's end at (x + 16, y - 52), with its tip 12 below that.
            float x = 22 + i * 26, y = 84 - (i % 2) * 12;
            Stick(Color.Hex("#8a5a36"), x, y, x + 16, y - 52, 5);
            Poly(Color.Hex("#c9d1db"), (x + 16 - 7, y - 50), (x + 16 + 7, y - 48), (x + 19, y - 64));
        }
    }

    void Heal()
    {
        Disc(Color.Hex("#2f7a4a"), 50, 50, 40);
        Poly(SpellArt.HealColor, (40, 18), (60, 18), (60, 40), (82, 40), (82, 60), (60, 60), (60, 82), (40, 82), (40, 60), (18, 60), (18, 40), (40, 40));
    }

    void Turret()
    {
        Poly(Color.Hex("#a3adbb"), (26, 10), (74, 10), (66, 52), (34, 52));
        Disc(Color.Hex("#3a3f4a"), 50, 62, 18);
        Disc(SpellArt.BeamGlow, 50, 62, 8);
        Stick(SpellArt.BeamGlow, 58, 70, 92, 94, 6);
    }

    /// <summary>
    /// The colour applies to the metal parts alone; the shaft keeps its brown. THE_ELITE adds
    /// Spear2 on top of this drawing.
    /// </summary>
    void Spear(Color metal)
    {
        Stick(Color.Hex("#6a4328"), 18, 12, 74, 80, 7);
        Poly(metal, (70, 76), (90, 94), (80, 70));
        Poly(metal, (16, 56), (44, 46), (46, 20), (30, 14), (12, 24));
    }

    void Spear2() => Stick(Color.Hex("#c9d3df"), 80, 14, 86, 48, 4);

    void Giant()
    {
        Disc(Color.Hex("#b48a66"), 50, 64, 24);
        Poly(Color.Hex("#8a6a4a"), (20, 10), (80, 10), (72, 44), (28, 44));
        Poly(SpellArt.GoldRushColor, (30, 84), (38, 96), (50, 86), (62, 96), (70, 84), (70, 78), (30, 78));
    }

    void Chest()
    {
        Poly(Color.Hex("#8a5a36"), (14, 14), (86, 14), (86, 56), (14, 56));
        Poly(Color.Hex("#6a4328"), (14, 56), (86, 56), (80, 80), (20, 80));
        Disc(SpellArt.GoldRushColor, 50, 52, 8);
    }
}
