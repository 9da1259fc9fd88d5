/*
 * Builds the game guide as one scene holding a panel for each subject and a tab that opens it.
 * Build registers the battle's art, creates the GameGuide component, then runs the table of
 * subjects: each panel method returns its root object, which is tagged for GameGuide and tied to
 * its tab. The panel methods share a few helpers: Panel draws the frame and heading, Stage a small
 * landscape, Figure a unit on its skeleton, Mirror a battle template, and Points the numbered
 * texts. The panels are built together up front, so opening a tab creates nothing new.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The guide: a tab per subject down the left, the subject's panel beside it. The units stand on their own skeletons,
/// the statue, the mine and the wall are the battle's own pictures.
/// </summary>
public static class GameGuideScene
{
    public const string Name = "GameGuide";

    /// <summary>The kinds the player trains, in the order of the battle's build buttons.</summary>
    public static readonly Unit.Type[] Kinds =
        [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI, Unit.Type.GIANT];

    /// <summary>
    /// The daytime palette; the line below is its night counterpart. Stage chooses between them.
    /// </summary>
    static readonly Color Sky = Color.Hex("#8fb8d8"), Hills = Color.Hex("#7d93ae"), Grass = Color.Hex("#6f8f4a"), GrassEdge = Color.Hex("#56733a");
    static readonly Color NightSky = Color.Hex("#2e4150"), NightHills = Color.Hex("#1f2d37"), NightGrass = Color.Hex("#3d5236"), NightGrassEdge = Color.Hex("#2c3d27");
    static readonly Color TabFace = Color.Hex("#31435f"), TabSelected = Color.Hex("#3d7bd9");

    /// <summary>
    /// Passes on whatever the lookup gives, without the fallback to the term that
    /// EndlessDeadsScenes.Term has.
    /// </summary>
    static string L(string term) => Localization.Get(term);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        // The three registrations come before the panels, which draw on these templates. Mirror
        // leaves its picture out when a template isn't registered, so a wrong order would show as
        // gaps and not as an error.
        UnitTemplates.RegisterAll();
        BattleArt.RegisterTemplates();
        MineArt.Register();
        var canvas = FrontendScenes.MenuCanvas(5f);

        var guideObj = canvas.CreateChild("GameGuide");
        var guide = guideObj.AddComponent<GameGuide>();

        Ui.IconButton(canvas, "BackButton", new Vector2(0f, 1f), 110, new Vector2(100, -90), Ui.PanelLightColor, Ui.ArrowLeft, guide.BackButton);
        var plate = Ui.Panel(canvas, "Header", new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -100), Ui.BlueDark, 30f, 6f);
        Ui.Label(plate.SceneObject, "Title", L("guide_title"), 64, Ui.TextLight, Ui.Center, new Vector2(840, 100), default, TextAnchor.MiddleCenter, true);
        Ui.Button(canvas, "CreditsButton", L("guide_credits"), new Vector2(1f, 1f), new Vector2(300, 100), new Vector2(-200, -100), Color.Hex("#6a4fa3"),
            () => MainMenu.LoadOrTell(guide, "Credits"), 40);

        // The tabs end 400 from the canvas's left edge. On a canvas 1920 wide this area starts at
        // 450, which leaves 50 between them.
        var content = Ui.Node(canvas, "Panels", Ui.Center, new Vector2(1420, 800), new Vector2(200, -90));
        (string term, Func<SceneObject, SceneObject> build)[] subjects =
        [
            ("guide_tab_units", UnitsPanel),
            ("guide_tab_stances", StancesPanel),
            ("guide_tab_statue", StatuePanel),
            ("guide_tab_gold", GoldPanel),
            ("guide_tab_spells", SpellsPanel),
            ("guide_tab_control", ControlPanel),
            ("guide_tab_undead", UndeadPanel),
        ];
        for (int i = 0; i < subjects.Length; i++)
        {
            // Declared inside the loop on purpose: the tab's click handler captures this variable,
            // so each tab opens its own panel. Declared outside, all tabs would open the last one.
            var panel = subjects[i].build(content);
            // The panels lie on top of each other in the content area; the tag marks them as a set
            // for GameGuide.
            panel.Tag = GameGuide.PanelTag;
            // The first subject in the table is the one the guide starts with, so reordering the
            // table changes the opening page.
            if (i == 0) guide.defaultPanel = panel;
            // Tabs are 94 high at a step of 108, leaving gaps of 14; the seventh is at 262 - 6 *
            // 108 = -386.
            var tab = Ui.Button(canvas, "Tab" + i, L(subjects[i].term), new Vector2(0f, 0.5f), new Vector2(340, 94), new Vector2(230, 262 - i * 108),
                TabFace, () => guide.PickPanel(panel), 38);
            var t = tab.SceneObject.AddComponent<GameGuideTab>();
            t.panel = panel;
            t.face = Ui.FaceOf(tab);
            // Must match the colour the button was created with, or the tab would change shade
            // after being selected once.
            t.normal = TabFace;
            t.selected = TabSelected;
        }
    }

    /// <summary>A panel of the guide: a framed card filling the content area, with a heading.</summary>
    static SceneObject Panel(SceneObject content, string name, string heading)
    {
        // Panels have the same size as the content area, so the offsets in the panel methods can
        // count on 1420 by 800.
        var p = Ui.Panel(content, name, Ui.Center, new Vector2(1420, 800), Vector2.Zero, Ui.PanelColor, 30f, 6f).SceneObject;
        Ui.Label(p, "Heading", heading, 48, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(1300, 70), new Vector2(0, -50), TextAnchor.MiddleCenter, true);
        return p;
    }

    /// <summary>A little field under a sky: hills, grass and a ground line; returns the stage.</summary>
    static SceneObject Stage(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color? sky = null, Color? hills = null)
    {
        // Passing a sky also turns the grass to night further down. The hills don't follow: a
        // caller who passes only a sky gets the daytime hills.
        var frame = Ui.Panel(parent, name, anchor, size, pos, sky ?? Sky, 22f, 4f);
        frame.RaycastTarget = false;
        // Inside the frame, what stands on the stage is cut at its edges (a raised club, a sword's swoosh).
        var s = Ui.Node(frame.SceneObject, "View", Ui.Center, size - new Vector2(8, 8));
        s.AddComponent<RectMask>();
        // Hills take 62% of the stage's height, up to 230: a stage 190 high gets 117.8, one 620
        // high would get 384.4 and is held at 230.
        float band = MathF.Min(size.Y * 0.62f, 230f);
        // The points run from -1 to 1 across the shape's box. The box starts 20 above the floor,
        // and the grass, which covers 4 to 48, hides that lower edge.
        Ui.Poly(s, "Hills", new Vector2(0.5f, 0f), new Vector2(size.X - 8, band), new Vector2(0, band / 2 + 20), hills ?? Hills,
            [new(-1, -1), new(-1, -0.2f), new(-0.55f, 0.15f), new(-0.15f, -0.25f), new(0.35f, 0.1f), new(1, -0.3f), new(1, -1)], 0f).RaycastTarget = false;
        // Only the tall stages (620) have room for a sun; those on the cards are 180 to 300 high
        // and go without.
        if (size.Y > 400) Ui.Circle(s, "Sun", new Vector2(0.8f, 0.8f), 120, Vector2.Zero, Color.Hex("#fff1c2"), 0f).RaycastTarget = false;
        bool night = sky != null;
        Ui.Panel(s, "Grass", new Vector2(0.5f, 0f), new Vector2(size.X - 8, 44), new Vector2(0, 26), night ? NightGrass : Grass, 18f, 0f).RaycastTarget = false;
        Ui.Panel(s, "GrassEdge", new Vector2(0.5f, 0f), new Vector2(size.X - 8, 4), new Vector2(0, 48), night ? NightGrassEdge : GrassEdge, 0f, 0f).RaycastTarget = false;
        return s;
    }

    /// <summary>A kind on its own skeleton, its feet at <paramref name="feet"/>, about <paramref name="height"/> pixels tall.</summary>
    public static GuideFigure Figure(SceneObject parent, Unit.Type kind, Vector2 anchor, Vector2 feet, float height, int offset, int onlyStep = -1, bool flip = false)
    {
        // The node marks the point between the feet, so its size of 10 has no bearing on the
        // figure's; the skeleton and the shadow are both placed from here.
        var o = Ui.Node(parent, kind.ToString(), anchor, new Vector2(10, 10), feet);
        float width = height * 0.55f;
        Ui.Panel(o, "Shadow", Ui.Center, new Vector2(width, width * 0.2f), Vector2.Zero, Ui.Ink.WithAlpha(0.25f), width * 0.1f, 0f).RaycastTarget = false;
        var g = o.AddComponent<SkeletonGraphic>();
        g.SkeletonData = UnitArt.Build(kind);
        // Turns a wanted height in pixels into a scale: a body 2 units tall at 132 pixels gives 66
        // pixels per unit. The floor of 0.5 keeps a zero or tiny body height from producing an
        // endless scale; a body below it comes out shorter than asked.
        g.PixelsPerUnit = height / MathF.Max(0.5f, UnitArt.Body(kind).Height);
        // The skeleton is touched only after its data has been assigned above.
        if (flip) g.Skeleton.FlipX = true;
        var f = o.AddComponent<GuideFigure>();
        f.kind = kind;
        f.graphic = g;
        // Card panels pass the card's index here, so neighbouring figures get different offsets.
        f.offset = offset;
        // -1 is what callers get who name no step; scenes that need a certain pose pass 0, 1 or 2.
        f.onlyStep = onlyStep;
        return f;
    }

    /// <summary>A hidden copy of a battle template drawn inside a rectangle at its own scale.</summary>
    static UiShapeMirror Mirror(SceneObject parent, string template, Vector2 anchor, Vector2 pos, float pixelsPerUnit)
    {
        // Template names can be paths; "Statues/Player" becomes "Statues-Player" to keep the slash
        // out of an object's name.
        var o = Ui.Node(parent, template.Replace('/', '-'), anchor, new Vector2(10, 10), pos);
        var m = o.AddComponent<UiShapeMirror>();
        m.pixelsPerUnit = pixelsPerUnit;
        // An unregistered template leaves the mirror without a source instead of failing, and this
        // check is what allows the load below to assume a result.
        if (Templates.Has(template))
        {
            var copy = SceneObject.Instantiate(Resources.Load<SceneObject>(template)!, o);
            // The copy only supplies shapes to the mirror, so it stays inactive and isn't drawn as
            // an object of its own.
            copy.SetActive(false);
            m.source = copy;
        }
        return m;
    }

    static Text Body(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 pos, float fontSize = 32f,
        TextAnchor align = TextAnchor.UpperLeft) =>
        Ui.Label(parent, name, text, fontSize, Ui.SteelLight, anchor, size, pos, align);

    // ---- the panels ----------------------------------------------------------------------------

    static SceneObject UnitsPanel(SceneObject content)
    {
        var p = Panel(content, "UnitsPanel", L("guide_units_heading"));
        for (int i = 0; i < Kinds.Length; i++)
        {
            var kind = Kinds[i];
            string key = "unit_" + kind.ToString().ToLowerInvariant();
            // Three columns, filled row by row. Whole-number division gives the row: card 4 is in
            // column 1 and row 1, at x 0 and y 140 - 355 = -215.
            var card = Ui.Panel(p, kind + "Card", Ui.Center, new Vector2(440, 340), new Vector2((i % 3 - 1) * 460, 140 - i / 3 * 355), Ui.PanelLightColor, 24f, 4f).SceneObject;
            var stage = Stage(card, "Stage", new Vector2(0.5f, 1f), new Vector2(410, 190), new Vector2(0, -110));
            bool giant = kind == Unit.Type.GIANT;
            // The giant is drawn a little larger than the rest but not to true scale, so that he
            // still fits a stage 190 high.
            Figure(stage, kind, new Vector2(0.5f, 0f), new Vector2(0, 30), giant ? 150f : 132f, i);
            // The price is read from the unit's template, so the guide follows a change of cost. A
            // kind without a template still gets its card, only without the price plate.
            var unit = SkinPreview.Template(kind);
            if (unit != null)
            {
                var cost = Ui.Panel(stage, "Cost", new Vector2(1f, 1f), new Vector2(130, 50), new Vector2(-75, -35), Ui.Ink.WithAlpha(0.55f), 25f, 0f);
                cost.RaycastTarget = false;
                Ui.Node(cost.SceneObject, "Coin", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(28, 0)).AddComponent<HudIcon>().kind = HudIcon.Kind.Coin;
                Ui.Label(cost.SceneObject, "Amount", unit.cost.ToString(CultureInfo.InvariantCulture), 30, Ui.Gold, new Vector2(0f, 0.5f), new Vector2(80, 44), new Vector2(88, 0), TextAnchor.MiddleLeft, true);
            }
            Ui.Label(card, "Name", L(key + "_name"), 40, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(410, 46), new Vector2(0, -232), TextAnchor.MiddleCenter, true);
            Body(card, "Description", L(key + "_desc"), new Vector2(0.5f, 1f), new Vector2(410, 84), new Vector2(0, -298), 26f, TextAnchor.UpperCenter);
        }
        return p;
    }

    /// <summary>The undead of the nights, each at its own size, as they come at your statue.</summary>
    static SceneObject UndeadPanel(SceneObject content)
    {
        var p = Panel(content, "UndeadPanel", L("guide_undead_heading"));
        var cards = EndlessDeadsScenes.UndeadCards;
        // Max throws on an empty array, so the table of undead needs at least one entry.
        float tallest = cards.Max(c => UnitArt.Body(c.type).Height);
        // One scale for all kinds, so their sizes can be compared. The tallest gets at most 150
        // pixels: with a height of 2 the scale is 75, while a height of 1 would give 150 and is
        // capped at 115.
        float pixelsPerUnit = MathF.Min(115f, 150f / tallest);
        for (int i = 0; i < cards.Length; i++)
        {
            var c = cards[i];
            // Four columns, centred by subtracting 1.5: x is -520.5, -173.5, 173.5 or 520.5. Card
            // 5 is in column 1 of the second row, at -173.5 and 140 - 357 = -217.
            var card = Ui.Panel(p, c.type + "Card", Ui.Center, new Vector2(335, 345), new Vector2((i % 4 - 1.5f) * 347, 140 - i / 4 * 357), Ui.PanelLightColor, 24f, 4f).SceneObject;
            var stage = Stage(card, "Stage", new Vector2(0.5f, 1f), new Vector2(310, 180), new Vector2(0, -104), NightSky, NightHills);
            // Figure divides the height by the body's height again, which brings back the common
            // scale for any body of at least 0.5 units.
            Figure(stage, c.type, new Vector2(0.5f, 0f), new Vector2(0, 30), UnitArt.Body(c.type).Height * pixelsPerUnit, i, flip: true);
            // The card holds terms, not texts, so they are looked up here.
            Ui.Label(card, "Name", L(c.title), 36, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(310, 44), new Vector2(0, -220), TextAnchor.MiddleCenter, true);
            Body(card, "Description", L(c.description), new Vector2(0.5f, 1f), new Vector2(310, 96), new Vector2(0, -292), 23f, TextAnchor.UpperCenter);
        }
        return p;
    }

    /// <summary>
    /// Shows the three orders side by side, each with a small scene, a badge, a name and a
    /// description.
    /// </summary>
    static SceneObject StancesPanel(SceneObject content)
    {
        var p = Panel(content, "StancesPanel", L("guide_stances_heading"));
        (HudIcon.Kind icon, string key, Color colour)[] stances =
        [
            (HudIcon.Kind.Attack, "guide_attack", Ui.Red),
            (HudIcon.Kind.Defend, "guide_defend", Ui.Blue),
            (HudIcon.Kind.Garrison, "guide_garrison", Color.Hex("#8a6432")),
        ];
        for (int i = 0; i < stances.Length; i++)
        {
            // The icon does three jobs: it names the card, picks the scene in the switch and is
            // drawn on the badge.
            var (icon, key, colour) = stances[i];
            var card = Ui.Panel(p, icon + "Card", Ui.Center, new Vector2(440, 640), new Vector2((i - 1) * 460, -45), Ui.PanelLightColor, 24f, 4f).SceneObject;
            var stage = Stage(card, "Stage", new Vector2(0.5f, 1f), new Vector2(410, 300), new Vector2(0, -165));
            // Garrison is handled by the default branch, so a stance added to the table without a
            // case of its own would show the garrison scene.
            switch (icon)
            {
                case HudIcon.Kind.Attack:
                    // Fixed steps hold each figure in the pose that suits the order, where the
                    // unit cards leave the step open.
                    Figure(stage, Unit.Type.ZUZUDIVARE, new Vector2(0.5f, 0f), new Vector2(-60, 30), 120f, 0, onlyStep: 1);
                    Figure(stage, Unit.Type.VOZIRERE, new Vector2(0.5f, 0f), new Vector2(60, 26), 124f, 0, onlyStep: 1);
                    Ui.Poly(stage, "Arrow", new Vector2(0.5f, 1f), new Vector2(120, 60), new Vector2(120, -50), Ui.Red,
                        [new(1, 0), new(0.1f, 0.8f), new(0.1f, 0.3f), new(-0.9f, 0.3f), new(-0.9f, -0.3f), new(0.1f, -0.3f), new(0.1f, -0.8f)], 3f).RaycastTarget = false;
                    break;
                case HudIcon.Kind.Defend:
                    Figure(stage, Unit.Type.VOZIRERE, new Vector2(0.5f, 0f), new Vector2(-40, 30), 124f, 0, onlyStep: 0);
                    Figure(stage, Unit.Type.ARCHER, new Vector2(0.5f, 0f), new Vector2(-140, 34), 116f, 0, onlyStep: 2);
                    Mirror(stage, "Mine", new Vector2(0.5f, 0f), new Vector2(130, 62), 90f);
                    break;
                default:
                    // One already behind the wall, one on his way in.
                    Figure(stage, Unit.Type.ZUZUDIVARE, new Vector2(0.5f, 0f), new Vector2(-95, 32), 116f, 0, onlyStep: 0);
                    // Added between the two figures so that it covers the first and stands behind
                    // the second.
                    Mirror(stage, "Wall", new Vector2(0.5f, 0f), new Vector2(-50, 130), 80f);
                    Figure(stage, Unit.Type.ARCHER, new Vector2(0.5f, 0f), new Vector2(100, 30), 116f, 0, onlyStep: 1, flip: true);
                    break;
            }
            // Reaches from 280 to 390 below the card's top, while the stage ends at 315, so the
            // badge overlaps its lower edge by 35. It has to be added after the stage.
            var badge = Ui.Circle(card, "Badge", new Vector2(0.5f, 1f), 110, new Vector2(0, -335), colour, 5f);
            badge.RaycastTarget = false;
            Ui.Node(badge.SceneObject, "Icon", Ui.Center, new Vector2(76, 76)).AddComponent<HudIcon>().kind = icon;
            Ui.Label(card, "Name", L(key), 42, Ui.Gold, new Vector2(0.5f, 1f), new Vector2(410, 50), new Vector2(0, -420), TextAnchor.MiddleCenter, true);
            Body(card, "Description", L(key + "_desc"), new Vector2(0.5f, 1f), new Vector2(400, 170), new Vector2(0, -540), 28f, TextAnchor.UpperCenter);
        }
        return p;
    }

    static SceneObject StatuePanel(SceneObject content)
    {
        var p = Panel(content, "StatuePanel", L("guide_statue_heading"));
        // The stage takes 40 to 680 of the panel's width and the points start at 700. The gold and
        // control panels use the same split.
        var stage = Stage(p, "Stage", new Vector2(0f, 0.5f), new Vector2(640, 620), new Vector2(360, -40));
        // Mirror names its node after the template; both statues are renamed to plain names of
        // their own. Yours is drawn at 105 pixels per unit and the enemy's at 80, which makes it
        // look farther off.
        Mirror(stage, "Statues/Player", new Vector2(0.5f, 0f), new Vector2(-130, 112), 105f).SceneObject.Name = "PlayerStatue";
        Mirror(stage, "Statues/Enemy", new Vector2(0.5f, 0f), new Vector2(160, 96), 80f).SceneObject.Name = "EnemyStatue";
        Ui.Label(stage, "Yours", L("guide_statue_yours"), 32, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(260, 40), new Vector2(-130, 24), TextAnchor.MiddleCenter, true);
        Ui.Label(stage, "Theirs", L("guide_statue_theirs"), 32, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(260, 40), new Vector2(160, 24), TextAnchor.MiddleCenter, true);
        Points(p, ["guide_statue_1", "guide_statue_2", "guide_statue_3"]);
        return p;
    }

    static SceneObject GoldPanel(SceneObject content)
    {
        var p = Panel(content, "GoldPanel", L("guide_gold_heading"));
        var stage = Stage(p, "Stage", new Vector2(0f, 0.5f), new Vector2(640, 620), new Vector2(360, -40));
        Mirror(stage, "Mine", new Vector2(0.5f, 0f), new Vector2(110, 58), 190f);
        // The larger miner stands lower in the picture than the smaller one behind him, 40 against
        // 60, which gives the scene depth.
        Figure(stage, Unit.Type.MINER, new Vector2(0.5f, 0f), new Vector2(-70, 40), 230f, 2, onlyStep: 2);
        Figure(stage, Unit.Type.MINER, new Vector2(0.5f, 0f), new Vector2(-220, 60), 170f, 1, onlyStep: 1, flip: true);
        Points(p, ["guide_gold_1", "guide_gold_2", "guide_gold_3"]);
        return p;
    }

    static SceneObject SpellsPanel(SceneObject content)
    {
        var p = Panel(content, "SpellsPanel", L("guide_spells_heading"));
        Body(p, "Intro", L("guide_spells_intro"), new Vector2(0.5f, 1f), new Vector2(1300, 80), new Vector2(0, -125), 30f, TextAnchor.MiddleCenter);
        // The list comes from the shop's data, in its order, and holds only spells used in battle.
        // Nine is what the grid of three by three can take. If the data can't be loaded, the whole
        // chain gives null and the panel shows just its heading and intro.
        var spells = Resources.Load<ShopData>("ShopData")?.items.Where(it => it.isInGameSpell).Take(9).ToArray() ?? [];
        for (int i = 0; i < spells.Length; i++)
        {
            var it = spells[i];
            // Rows are 195 apart, at 100, -95 and -290; the last ends at -380, within the panel's
            // lower edge at -400.
            var cell = Ui.Panel(p, it.item + "Cell", Ui.Center, new Vector2(440, 180), new Vector2((i % 3 - 1) * 460, 100 - i / 3 * 195), Ui.PanelLightColor, 22f, 4f).SceneObject;
            var well = Ui.Circle(cell, "Well", new Vector2(0f, 0.5f), 130, new Vector2(80, 0), Ui.Night, 4f);
            well.RaycastTarget = false;
            var icon = Ui.Node(well.SceneObject, "Icon", Ui.Center, new Vector2(100, 100)).AddComponent<SpellIcon>();
            icon.item = it.item;
            icon.image = it.image;
            // Name and description share a column from 160 to 422 of the cell's 440, to the right
            // of the round well, which ends at 145.
            Ui.Label(cell, "Name", L(it.title), 32, Ui.Gold, new Vector2(0f, 1f), new Vector2(262, 44), new Vector2(291, -34), TextAnchor.MiddleLeft, true);
            Body(cell, "Description", L(it.description), new Vector2(0f, 1f), new Vector2(262, 110), new Vector2(291, -115), 24f);
        }
        return p;
    }

    static SceneObject ControlPanel(SceneObject content)
    {
        var p = Panel(content, "ControlPanel", L("guide_control_heading"));
        var stage = Stage(p, "Stage", new Vector2(0f, 0.5f), new Vector2(640, 620), new Vector2(360, -40));
        // Kept in a variable because the star is hung on this figure's node. Measured from the
        // feet, the star sits at 315, 55 above a figure 260 tall, and moves along if the hero is
        // moved.
        var hero = Figure(stage, Unit.Type.ZUZUDIVARE, new Vector2(0.5f, 0f), new Vector2(-20, 40), 260f, 0);
        // The battle's own marker of the unit under control.
        Mirror(hero.SceneObject, "Star", Ui.Center, new Vector2(0, 315), 110f);
        // The two companions are smaller and held at step 0, while the hero has no fixed step,
        // which sets apart the unit under control.
        Figure(stage, Unit.Type.ZUZUDIVARE, new Vector2(0.5f, 0f), new Vector2(-210, 70), 150f, 1, onlyStep: 0);
        Figure(stage, Unit.Type.ARCHER, new Vector2(0.5f, 0f), new Vector2(200, 70), 150f, 2, onlyStep: 0);

        // The keys, as keycaps, under the points.
        (string key, string term)[] keys = [("W A S D", "guide_key_move"), (L("guide_keycap_space"), "guide_key_attack"), ("Q", "guide_key_block"), ("F", "guide_key_special")];
        // Takes up 45 to 295 above the panel's bottom edge. The points above it must end higher
        // than that, which is why they are called with top set.
        var pad = Ui.Node(p, "Keys", new Vector2(1f, 0f), new Vector2(660, 250), new Vector2(-380, 170));
        for (int i = 0; i < keys.Length; i++)
        {
            // Four rows at a step of 62 end at 28 + 186 + 25 = 239, inside the pad's height of
            // 250; a fifth would not fit.
            var cap = Ui.Panel(pad, "Key" + i, new Vector2(0f, 1f), new Vector2(200, 50), new Vector2(100, -28 - i * 62), Ui.SteelLight, 10f, 4f);
            cap.RaycastTarget = false;
            // Shown as it stands, without a lookup: the letters are the same in each language, and
            // the word for the space bar was already translated when the table was made.
            Ui.Label(cap.SceneObject, "Text", keys[i].key, 30, Ui.Ink, Ui.Center, new Vector2(190, 44));
            Ui.Label(pad, "What" + i, L(keys[i].term), 28, Ui.SteelLight, new Vector2(0f, 1f), new Vector2(430, 50), new Vector2(440, -28 - i * 62), TextAnchor.MiddleLeft);
        }
        Points(p, ["guide_control_1", "guide_control_2", "guide_control_3"], top: true);
        return p;
    }

    /// <summary>Numbered points down the right of a panel.</summary>
    static void Points(SceneObject panel, string[] terms, bool top = false)
    {
        // The top variant uses lower rows to leave room for the keys. Its third row ends 479 below
        // the panel's top, which is 321 above the bottom and so clear of the key pad at 295.
        float h = top ? 110f : 150f, start = top ? -125f : -130f;
        for (int i = 0; i < terms.Length; i++)
        {
            // The position is the row's centre, hence the half height; rows are 12 apart. With the
            // default height of 150 the centres are at -205, -367 and -529.
            var row = Ui.Node(panel, "Point" + i, new Vector2(1f, 1f), new Vector2(680, h), new Vector2(-380, start - h / 2 - i * (h + 12)));
            var n = Ui.Circle(row, "Number", new Vector2(0f, 1f), 56, new Vector2(34, -32), Ui.Blue, 4f);
            n.RaycastTarget = false;
            Ui.Label(n.SceneObject, "Text", (i + 1).ToString(CultureInfo.InvariantCulture), 32, Ui.TextLight, Ui.Center, new Vector2(50, 46));
            // The text box is as high as its row and starts at its top, so a text too long for h
            // would run on towards the next point.
            Body(row, "Text", L(terms[i]), new Vector2(0f, 1f), new Vector2(590, h), new Vector2(375, -h / 2), 30f);
        }
    }
}
