/*
 * Creates the interface shown when a battle is won or lost, when a unit is unlocked and when the
 * undead night can't be saved, plus the statue-fall template. Build registers the template, then
 * calls one builder per screen and stores the results in the Hud and the Game. Each builder opens
 * a canvas with ScreenCanvas, arranges parts through the shared Box, Label, Button and View
 * helpers, fills its menu component's fields if it has one, and returns the root inactive. Nothing
 * here decides when a screen appears; that is left to the holders of those references.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// Builds the battle's end screens under the HUD (each its own canvas over the battle, hidden at start) and the
/// statue-fall effect. Sizes are reference pixels of a 1920x1080 canvas, offsets from the screen's centre.
/// </summary>
public static class EndOfBattleScenes
{
    /// <summary>
    /// The five canvases share this one order, so it does not settle which lies on top if two are
    /// active at once.
    /// </summary>
    public const int SCREEN_ORDER = 40;

    /// <summary>
    /// Passed to Place as both its first and last argument, so offsets run from the parent's centre
    /// to the part's own centre. The pixel sums in this class depend on that.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color Ink = UiKit.Palette.Ink;
    static readonly Color GemColor = Color.Hex("#49c6e5");
    static readonly Color StarColor = Color.Hex("#f2c14e");
    static readonly Color Undead = Color.Hex("#7f9a78");
    static readonly Color UndeadDark = Color.Hex("#3c4a3a");

    /// <summary>Builds the four screens under the HUD and binds their buttons to the battle controller.</summary>
    public static void Build(SceneObject hudObj, Hud hud, Game game)
    {
        // Done first so that the effect is available before the battle can need it.
        RegisterTemplates();
        hud.winScreen = BuildWinScreen(hudObj, game);
        hud.defeatScreen = BuildDefeatScreen(hudObj, game);
        hud.endlessDeadsDefeatScreen = BuildUndeadDefeatScreen(hudObj);
        hud.unitUnlockedMenu = BuildUnlockPopup(hudObj);
        // The notice goes to the game and not to the HUD, unlike the four screens above.
        game.endlessDeadsCanNotSaveAndQuit = BuildCanNotSaveNotice(hudObj);
    }

    public static void RegisterTemplates()
    {
        // The check makes repeated calls harmless, which matters because Build comes through here
        // each time it runs. BuildStatueDeath is passed as a delegate and is not called on this
        // line.
        if (!Templates.Has("Effects/" + StatueDeath.EFFECT)) Templates.Register("Effects/" + StatueDeath.EFFECT, BuildStatueDeath);
    }

    // Building blocks.

    static SceneObject ScreenCanvas(SceneObject hudObj, string name)
    {
        // The new object is still active when it is returned; each caller switches it off as its
        // last step, once its parts are in place.
        var o = hudObj.CreateChild(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = SCREEN_ORDER;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        return o;
    }

    /// <summary>
    /// The basic shape from which the screens are drawn. Pointer hits are off by default, so
    /// decoration can't swallow taps meant for a button. The image is returned so that callers can
    /// turn it or replace its outline colour afterwards.
    /// </summary>
    static Image Box(SceneObject parent, string name, Vector2 size, Vector2 at, Color fill, ImageShape shape = ImageShape.RoundedRect,
        float radius = UiKit.Radius, float outline = UiKit.OutlineWidth, bool raycast = false)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Place(Centre, size, at, Centre);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Shape = shape;
        img.CornerRadius = radius;
        img.Color = fill;
        // A width of zero also clears the colour, so a part made with outline: 0 carries no ink at
        // all. Callers wanting another colour, such as the bow and the medallion ring, overwrite
        // it after this method returns.
        img.OutlineColor = outline > 0 ? Ink : Color.Clear;
        img.OutlineWidth = outline;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Text in the same centre-based coordinates as Box, so a label and a box given equal offsets
    /// line up. A null color means the palette's text colour, and the ink outline is applied
    /// whatever the colour is.
    /// </summary>
    static Text Label(SceneObject parent, string name, string text, Vector2 size, Vector2 at, float fontSize,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Place(Centre, size, at, Centre);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? UiKit.Palette.Text;
        t.OutlineColor = Ink.WithAlpha(0.85f);
        t.OutlineWidth = 3f;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Callers add the shade before any other part, so that panels and buttons come later among the
    /// siblings and lie over it. Added last, it would cover them and take their taps.
    /// </summary>
    static void Shade(SceneObject screen, Color color)
    {
        var rt = UiKit.Fill(screen, "Shade");
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = true; // the battle below takes no taps
    }

    static Button Button(SceneObject parent, string name, string label, Vector2 size, Vector2 at, Color face, Action onClick)
    {
        var b = UiKit.Button(parent, name, label, Centre, size, at, face);
        // UiKit.Button is not told a pivot, so the button is placed a second time with the centre
        // as its last argument. Without this its offset might not agree with those of the boxes
        // around it.
        b.SceneObject.GetComponent<RectTransform>()!.Place(Centre, size, at, Centre);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The group stretches over its parent, so children keep offsets from the screen's centre while
    /// the menu can treat them as one unit.
    /// </summary>
    static BBUIView View(SceneObject parent, string name)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Stretch();
        return rt.SceneObject.AddComponent<BBUIView>();
    }

    /// <summary>A ribbon banner with folded tails and a title.</summary>
    static SceneObject Banner(SceneObject parent, string title, Color face, Color dark, float y)
    {
        var o = parent.CreateChild("Banner");
        o.AddComponent<RectTransform>().Place(Centre, new Vector2(1000, 200), new Vector2(0, y), Centre);
        foreach (int side in new[] { -1, 1 })
        {
            // Tails are made before the face so that it covers their inner ends. Each spans 320 to
            // 540 from the middle and the face ends at 420, so 100 is hidden and 120 shows.
            var tail = Box(o, side < 0 ? "TailLeft" : "TailRight", new Vector2(220, 110), new Vector2(side * 430, -34), dark, radius: 10);
            Box(tail.SceneObject, "Notch", new Vector2(70, 70), new Vector2(side * 100, 0), Color.Hex("#00000000"), ImageShape.Rect, outline: 0);
        }
        Box(o, "Face", new Vector2(840, 140), Vector2.Zero, face, radius: 22);
        Box(o, "Lip", new Vector2(800, 16), new Vector2(0, -52), dark, radius: 6, outline: 0);
        Box(o, "Shine", new Vector2(780, 14), new Vector2(0, 50), Color.White.WithAlpha(0.18f), radius: 6, outline: 0);
        // The child's name matters: the win screen finds this label by \"Title\".
        var title0 = Label(o, "Title", title, new Vector2(820, 130), new Vector2(0, 4), 84);
        title0.OutlineWidth = 5f;
        return o;
    }

    /// <summary>A cut gem: a turned square with a light facet.</summary>
    static SceneObject GemIcon(SceneObject parent, string name, Vector2 at, float size)
    {
        // Returns the gem's object so that the win screen can keep it as a landing pad. At size 50
        // the turned square measures about 71 from corner to corner, which still fits an award row
        // 96 high.
        var gem = Box(parent, name, new Vector2(size, size), at, GemColor, radius: size * 0.12f);
        gem.Transform.LocalRotation = 45f;
        // As a child the facet turns with the gem, so its offset follows the gem's tilted axes and
        // not the screen's. For size 50 it is 21 wide and shifted by 6 along each axis.
        Box(gem.SceneObject, "Facet", new Vector2(size * 0.42f, size * 0.42f), new Vector2(-size * 0.12f, size * 0.12f),
            Color.Hex("#c8f1fb"), radius: size * 0.06f, outline: 0);
        return gem.SceneObject;
    }

    static void StarIcon(SceneObject parent, Vector2 at, float size)
    {
        // Two turned squares make an eight-pointed star.
        var a = Box(parent, "StarA", new Vector2(size, size), at, StarColor, ImageShape.Rect);
        // Turned by 45 degrees, this square reaches about 0.71 of size from the centre where the
        // upright one reaches 0.5 at its sides, which makes the points. Callers must leave room
        // for about 1.41 times size in width.
        var b = Box(parent, "StarB", new Vector2(size, size), at, StarColor, ImageShape.Rect);
        b.Transform.LocalRotation = 45f;
        _ = a;
        Box(parent, "StarCore", new Vector2(size * 0.55f, size * 0.55f), at, Color.Hex("#ffe9a8"), ImageShape.Circle, outline: 0);
    }

    static void ClockIcon(SceneObject parent, Vector2 at, float size)
    {
        Box(parent, "Clock", new Vector2(size, size), at, Color.Hex("#dce6f5"), ImageShape.Circle);
        // Each hand is centred part of the way out so that its inner end just passes the middle.
        // At size 64 this one is 23 long and centred 10 up, so it runs from about -1 to 22 inside
        // a radius of 32. With the shorter one pointing right, the clock reads three.
        var hand = Box(parent, "Hand", new Vector2(6, size * 0.36f), at + new Vector2(0, size * 0.16f), Ink, ImageShape.Rect, outline: 0);
        _ = hand;
        var hand2 = Box(parent, "Hand2", new Vector2(size * 0.3f, 6), at + new Vector2(size * 0.13f, 0), Ink, ImageShape.Rect, outline: 0);
        _ = hand2;
    }

    /// <summary>
    /// One award line: a rounded row whose value text sits on the row itself (hiding the text hides the row), with
    /// an icon and a caption.
    /// </summary>
    static Text AwardRow(SceneObject parent, string name, string caption, float y, Action<SceneObject, Vector2> icon)
    {
        var row = Box(parent, name, new Vector2(620, 96), new Vector2(0, y), UiKit.Palette.Row, radius: 18, outline: 2.5f).SceneObject;
        // The text shares the row's object with its background image, so the returned value
        // reaches the whole row through its SceneObject.
        var value = row.AddComponent<Text>();
        value.Text = "0";
        value.FontSize = 52;
        value.Alignment = TextAnchor.MiddleCenter;
        value.Color = UiKit.Palette.Text;
        value.OutlineColor = Ink.WithAlpha(0.85f);
        value.OutlineWidth = 3f;
        value.RaycastTarget = false;
        // The callback runs before this method returns, so a landing pad assigned inside it is set
        // as soon as the row exists.
        icon(row, new Vector2(-250, 0));
        Label(row, "Caption", caption, new Vector2(200, 80), new Vector2(-110, 0), 40, TextAnchor.MiddleLeft, UiKit.Palette.TextDim);
        return value;
    }

    // The screens.

    static SceneObject BuildWinScreen(SceneObject hudObj, Game game)
    {
        var screen = ScreenCanvas(hudObj, "WinScreen");
        var menu = screen.AddComponent<WinMenu>();
        Shade(screen, Color.Hex("#0b1424").WithAlpha(0.62f));

        var endless = UiKit.Fill(screen, "EndlessBackground").SceneObject;
        var night = endless.AddComponent<Image>();
        night.Color = Color.Hex("#16211c").WithAlpha(0.55f);
        night.RaycastTarget = false;
        Box(endless, "Moon", new Vector2(150, 150), new Vector2(700, 370), Color.Hex("#e8eed8"), ImageShape.Circle, outline: 0);
        // A disc in the night colour, shifted by (35, 25), covers the moon's upper right and
        // leaves a crescent. Moving the moon means moving this as well.
        Box(endless, "MoonShade", new Vector2(120, 120), new Vector2(735, 395), Color.Hex("#16211c").WithAlpha(0.9f), ImageShape.Circle, outline: 0);
        menu.endlessBackground = endless;

        var logo = View(screen, "Logo");
        // Light rays behind the banner.
        for (int i = 0; i < 8; i++)
        {
            // Each bar passes through the banner's centre and shows on both sides, so eight bars
            // give sixteen rays. Steps of 22.5 degrees divide 180 by 8; a ninth bar would fall on
            // the first.
            var ray = Box(logo.SceneObject, "Ray" + i, new Vector2(40, 520), new Vector2(0, 290), Color.Hex("#ffe9a8").WithAlpha(0.10f), ImageShape.Rect, outline: 0);
            ray.Transform.LocalRotation = i * 22.5f;
        }
        var banner = Banner(logo.SceneObject, "VICTORY", UiKit.Palette.Accent, UiKit.Palette.AccentLip, 290);
        // A lookup by name: if Banner's label were renamed, Find would no longer reach it and this
        // line would fail while building.
        menu.titleText = banner.Transform.Find("Title")!.SceneObject;
        // The middle star is larger and 20 higher. Turned squares of 84 and 64 reach about 59 and
        // 45 sideways, together 104, so a spacing of 110 just keeps the stars apart.
        for (int i = -1; i <= 1; i++)
            StarIcon(logo.SceneObject, new Vector2(i * 110, 400 + (i == 0 ? 20 : 0)), i == 0 ? 84 : 64);
        menu.logo = logo;

        var go = View(screen, "Go");
        // The panel's top edge is at -155 + 320 = 165, and the banner's tails end at 290 - 34 - 55
        // = 201, so 36 stays free between them.
        var panel = Box(go.SceneObject, "Panel", new Vector2(760, 640), new Vector2(0, -155), UiKit.Palette.Panel, radius: 26).SceneObject;
        menu.winMessageText = Label(panel, "WinMessage", "", new Vector2(700, 90), new Vector2(0, 240), 40, color: Color.Hex("#ffe9a8"));
        // Rows sit 110 apart (140, 30, -80) and are 96 high, which leaves gaps of 14.
        menu.gemsText = AwardRow(panel, "GemsRow", "Gems", 140, (p, at) => menu.gemLandingPad = GemIcon(p, "GemLandingPad", at, 50));
        menu.timeText = AwardRow(panel, "TimeRow", "Time", 30, (p, at) => ClockIcon(p, at, 64));
        menu.starsText = AwardRow(panel, "StarsRow", "Stars", -80, (p, at) => StarIcon(p, at, 52));
        // The undead night shows its gems in place of the time row.
        menu.gemsEndlessText = AwardRow(panel, "EndlessGemsRow", "Gems", 30, (p, at) => menu.gemLandingPadTournament = GemIcon(p, "GemLandingPadTournament", at, 50));
        // This row has the same height position as the time row (30), so only one of the two may
        // be active. Hiding the text's object takes the background, icon and caption with it.
        menu.gemsEndlessText.SceneObject.SetActive(false);

        // Double the gems for a video: the button shows only when one is ready.
        GemBonusForWatchingAdMenu? bonus = null;
        // The component can be added only once the button exists, yet the button needs its action
        // now. The lambda captures the variable and not its present null, so a click sees the
        // component assigned on the next line, and the null check covers the moment between.
        var doubleIt = Button(panel, "DoubleGems", Localization.Get("btn_double_gems"), new Vector2(220, 80), new Vector2(250, 140), Color.Hex("#2f7fb8"), () => bonus?.WatchAd());
        bonus = doubleIt.SceneObject.AddComponent<GemBonusForWatchingAdMenu>();
        // The actions are bound to the game passed in, so this screen belongs to that battle and
        // can't be reused for another.
        Button(panel, "Continue", "Continue", new Vector2(330, 100), new Vector2(-180, -235), Color.Hex("#3f8a4f"), game.ShowUnlockOrQuit);
        Button(panel, "MainMenu", "Main menu", new Vector2(330, 100), new Vector2(180, -235), UiKit.Palette.Accent, game.MainMenu);
        menu.go = go;

        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The ordinary defeat, with three ways out: restart, quit to the map or go to the main menu.
    /// It uses the same DefeatMenu component as the undead version, which needs only its go group
    /// set.
    /// </summary>
    static SceneObject BuildDefeatScreen(SceneObject hudObj, Game game)
    {
        var screen = ScreenCanvas(hudObj, "DefeatScreen");
        var menu = screen.AddComponent<DefeatMenu>();
        Shade(screen, Color.Hex("#1e0b0f").WithAlpha(0.66f));
        var go = View(screen, "Go");
        Banner(go.SceneObject, "DEFEAT", BattleArt.Crimson, BattleArt.CrimsonDark, 300);
        var panel = Box(go.SceneObject, "Panel", new Vector2(900, 380), new Vector2(0, -150), UiKit.Palette.Panel, radius: 26).SceneObject;
        Label(panel, "Message", "Your statue has fallen.", new Vector2(840, 80), new Vector2(0, 110), 46);
        Label(panel, "Hint", "Upgrade your army in the armory and try again.", new Vector2(840, 60), new Vector2(0, 40), 32,
            color: UiKit.Palette.TextDim);
        // Centres 280 apart with widths of 250 leave 30 between the buttons, and the outer edges
        // at 405 stay inside the panel's half width of 450.
        Button(panel, "Retry", "Retry", new Vector2(250, 100), new Vector2(-280, -90), Color.Hex("#3f8a4f"), game.Restart);
        Button(panel, "Map", "Map", new Vector2(250, 100), new Vector2(0, -90), UiKit.Palette.Accent, game.Quit);
        Button(panel, "MainMenu", "Main menu", new Vector2(250, 100), new Vector2(280, -90), BattleArt.IronDark, game.MainMenu);
        menu.go = go;
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// This version takes no Game because it has no buttons, so nothing built here leads away from
    /// it; whoever shows it must also move on from it.
    /// </summary>
    static SceneObject BuildUndeadDefeatScreen(SceneObject hudObj)
    {
        var screen = ScreenCanvas(hudObj, "EndlessDeadsDefeatScreen");
        var menu = screen.AddComponent<DefeatMenu>();
        Shade(screen, Color.Hex("#0d140e").WithAlpha(0.72f));
        var go = View(screen, "Go");
        Banner(go.SceneObject, "THE DEAD PREVAIL", Undead, UndeadDark, 120);
        Label(go.SceneObject, "Message", "Your army has fallen to the night.", new Vector2(1000, 80), new Vector2(0, -40), 46);
        menu.go = go;
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// There is no shade and the box takes no pointer hits, so the battle stays playable while the
    /// notice is up.
    /// </summary>
    static SceneObject BuildCanNotSaveNotice(SceneObject hudObj)
    {
        var notice = ScreenCanvas(hudObj, "EndlessDeadsCanNotSaveAndQuit");
        var box = Box(notice, "Box", new Vector2(900, 120), new Vector2(0, -330), UiKit.Palette.Panel, radius: 22).SceneObject;
        Label(box, "Text", "The night has begun: it can no longer be saved and left.", new Vector2(860, 100), Vector2.Zero, 34);
        notice.SetActive(false);
        return notice;
    }

    // The unit-unlock popup: one card with a figure, a name and a line per kind.

    static readonly (UnitUnlocked.UnitType kind, string name, string line)[] unlockCards =
    [
        (UnitUnlocked.UnitType.ARCHER, "Archer", "Strikes from afar. Keep them behind your swords."),
        (UnitUnlocked.UnitType.CASTLE_ARCHER, "Castle archers", "Archers on your wall guard the gate."),
        (UnitUnlocked.UnitType.ZUZUDIVARE, "Blade upgrade", "Your swordsmen's blades can now be upgraded in the armory."),
        (UnitUnlocked.UnitType.VOZIRERE, "Spearman", "A shield wall that throws its spears."),
        (UnitUnlocked.UnitType.DUDOZEDI, "Mystic", "Stuns foes and calls minions to fight."),
        (UnitUnlocked.UnitType.GIANT, "Giant", "Slow, huge and hard to bring down."),
    ];

    static SceneObject BuildUnlockPopup(SceneObject hudObj)
    {
        var screen = ScreenCanvas(hudObj, "UnitUnlockedMenu");
        var popup = screen.AddComponent<UnitUnlocked>();
        Shade(screen, Color.Hex("#0b1424").WithAlpha(0.7f));
        var card = Box(screen, "Card", new Vector2(880, 700), new Vector2(0, -20), UiKit.Palette.Panel, radius: 30).SceneObject;
        var ribbon = Box(card, "Ribbon", new Vector2(640, 96), new Vector2(0, 340), Color.Hex("#3f8a4f"), radius: 20);
        Label(ribbon.SceneObject, "Title", "NEW UNIT UNLOCKED", new Vector2(620, 90), Vector2.Zero, 48);
        Box(card, "Medallion", new Vector2(300, 300), new Vector2(0, 120), UiKit.Palette.PanelRaised, ImageShape.Circle, outline: 4f);
        // With a clear fill only the outline shows, making a ring of diameter 260 within the
        // medallion of 300. Box has set ink as its colour, hence the change afterwards.
        Box(card, "MedallionRing", new Vector2(260, 260), new Vector2(0, 120), Color.Clear, ImageShape.Circle, outline: 3f).OutlineColor = UiKit.Palette.Highlight;

        foreach (var (kind, name, line) in unlockCards)
        {
            // Collects the three objects that must appear together for one kind: figure, name and
            // line. Every kind uses the same positions, so all start hidden and the popup is meant
            // to show one set at a time.
            var stuff = new List<SceneObject>();
            var figure = card.CreateChild("Figure" + kind);
            figure.AddComponent<RectTransform>().Place(Centre, new Vector2(300, 300), new Vector2(0, 120), Centre);
            DrawFigure(figure, kind);
            stuff.Add(figure);
            stuff.Add(Label(card, "Name" + kind, name, new Vector2(800, 80), new Vector2(0, -80), 60).SceneObject);
            stuff.Add(Label(card, "Line" + kind, line, new Vector2(780, 90), new Vector2(0, -160), 34, color: UiKit.Palette.TextDim).SceneObject);
            foreach (var o in stuff) o.SetActive(false);
            var array = stuff.ToArray();
            // Hands the set to the popup field for its kind, so the order of the cards doesn't
            // matter. There is no default case: a card for a new kind would be built and stay
            // hidden until a case and a field are added. Listing a kind twice would leave only its
            // later set reachable.
            switch (kind)
            {
                case UnitUnlocked.UnitType.ARCHER: popup.unlockedArcherStuff = array; break;
                case UnitUnlocked.UnitType.CASTLE_ARCHER: popup.unlockedCastleArcherStuff = array; break;
                case UnitUnlocked.UnitType.ZUZUDIVARE: popup.unlockedZuzudivareStuff = array; break;
                case UnitUnlocked.UnitType.VOZIRERE: popup.unlockedVozirereStuff = array; break;
                case UnitUnlocked.UnitType.DUDOZEDI: popup.unlockedDudozediStuff = array; break;
                case UnitUnlocked.UnitType.GIANT: popup.unlockedGiantStuff = array; break;
            }
        }
        // Continue calls the popup's own Close, so what happens next is decided there and not by
        // the game directly.
        Button(card, "Continue", "Continue", new Vector2(340, 100), new Vector2(0, -270), UiKit.Palette.Accent, popup.Close);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>A steel-and-blue figure of the kind inside the medallion: body, head and the kind's gear.</summary>
    static void DrawFigure(SceneObject f, UnitUnlocked.UnitType kind)
    {
        Color steel = BattleArt.Steel, blue = BattleArt.Blue, wood = Color.Hex("#8a5a36"), blade = Color.Hex("#d5dde6");
        // Only the body parts grow with this; the gear below uses fixed pixels. A giant's head is
        // 87.5 across and centred 100 up, against 70 and 80 for the others.
        float scale = kind == UnitUnlocked.UnitType.GIANT ? 1.25f : 1f;
        // The castle archer is raised by 10, while its wall below is placed without y0 and so
        // stays where it is.
        float y0 = kind == UnitUnlocked.UnitType.CASTLE_ARCHER ? 10 : 0;
        // Parts are laid from the legs up so that each covers the joint with the one before. At
        // normal scale the legs end at -35 and the body starts at -60, and the body ends at 50
        // where the head starts at 45.
        Box(f, "Legs", new Vector2(70 * scale, 70 * scale), new Vector2(0, y0 - 70 * scale), BattleArt.SteelDark, radius: 12);
        Box(f, "Body", new Vector2(90 * scale, 110 * scale), new Vector2(0, y0 - 5), blue, radius: 20);
        Box(f, "Belt", new Vector2(92 * scale, 14), new Vector2(0, y0 - 40 * scale), BattleArt.BlueDark, ImageShape.Rect, outline: 0);
        Box(f, "Head", new Vector2(70 * scale, 70 * scale), new Vector2(0, y0 + 80 * scale), Color.Hex("#e8c39e"), ImageShape.Circle);
        Box(f, "Helm", new Vector2(76 * scale, 34 * scale), new Vector2(0, y0 + 104 * scale), steel, radius: 14);
        switch (kind)
        {
            case UnitUnlocked.UnitType.ARCHER:
            case UnitUnlocked.UnitType.CASTLE_ARCHER:
                // A circle stretched to 40 x 190 with a clear fill leaves a tall oval line as the
                // bow. The string shares its centre, so the two must be moved together.
                var bow = Box(f, "Bow", new Vector2(40, 190), new Vector2(80, y0 + 10), Color.Clear, ImageShape.Circle, outline: 9f);
                bow.OutlineColor = wood;
                Box(f, "String", new Vector2(3, 176), new Vector2(80, y0 + 10), Color.Hex("#f1e2bd"), ImageShape.Rect, outline: 0);
                Box(f, "Quiver", new Vector2(30, 90), new Vector2(-60, y0 + 20), wood, radius: 8).Transform.LocalRotation = -15f;
                break;
            case UnitUnlocked.UnitType.ZUZUDIVARE:
                Box(f, "Sword", new Vector2(18, 170), new Vector2(80, y0 + 50), blade, ImageShape.Rect).Transform.LocalRotation = -20f;
                // The hilt lies (-22, -76) from the sword's centre, about 79 along a half length
                // of 85, so it crosses near the lower end. Both need the same turn of -20 to stay
                // square to each other.
                Box(f, "Hilt", new Vector2(60, 14), new Vector2(58, y0 - 26), BattleArt.SteelDark, ImageShape.Rect).Transform.LocalRotation = -20f;
                break;
            case UnitUnlocked.UnitType.VOZIRERE:
                Box(f, "Spear", new Vector2(12, 250), new Vector2(85, y0 + 40), wood, ImageShape.Rect);
                // The shaft ends at 40 + 125 = 165 above y0 and the tip is centred at 170, so they
                // overlap without a gap. The mystic's orb meets its staff the same way, at 140
                // over an end of 135.
                Box(f, "SpearTip", new Vector2(30, 30), new Vector2(85, y0 + 170), blade, ImageShape.Rect).Transform.LocalRotation = 45f;
                Box(f, "Shield", new Vector2(80, 120), new Vector2(-40, y0 - 10), BattleArt.SteelDark, radius: 26);
                Box(f, "ShieldMark", new Vector2(28, 28), new Vector2(-40, y0 - 10), blue, ImageShape.Rect).Transform.LocalRotation = 45f;
                break;
            case UnitUnlocked.UnitType.DUDOZEDI:
                Box(f, "Staff", new Vector2(12, 230), new Vector2(80, y0 + 20), wood, ImageShape.Rect);
                Box(f, "Orb", new Vector2(50, 50), new Vector2(80, y0 + 140), Color.Hex("#9fe3ff"), ImageShape.Circle);
                // Centred where the helm is, but larger (86 x 60 against 76 x 34) and added later,
                // so it hides the helm.
                Box(f, "Hood", new Vector2(86, 60), new Vector2(0, y0 + 104), BattleArt.BlueDark, radius: 26);
                break;
            case UnitUnlocked.UnitType.GIANT:
                Box(f, "Club", new Vector2(44, 190), new Vector2(100, y0 + 30), wood, radius: 20).Transform.LocalRotation = -25f;
                break;
        }
        // Comes after the figure so that the wall hides its legs. The wall's top is at -40 and the
        // merlons start at -44, which closes the seam; at 70 apart and 46 wide they leave openings
        // of 24.
        if (kind == UnitUnlocked.UnitType.CASTLE_ARCHER)
        {
            // The archer stands behind a stretch of wall with a battlement.
            Box(f, "Wall", new Vector2(210, 80), new Vector2(0, -80), Color.Hex("#777c86"), ImageShape.Rect);
            for (int i = -1; i <= 1; i++) Box(f, "Merlon" + i, new Vector2(46, 36), new Vector2(i * 70, -26), Color.Hex("#777c86"), ImageShape.Rect);
        }
    }

    // The statue-fall effect.

    static SceneObject BuildStatueDeath()
    {
        var root = SceneObject.CreateTemplate(StatueDeath.EFFECT);
        var death = root.AddComponent<StatueDeath>();
        // The carrier holds the falling statue and the animation, while the dust is its sibling
        // under the root. Movement of the carrier therefore doesn't drag the dust along.
        var carrier = root.CreateChild("StatueParent");
        var fall = carrier.AddComponent<StatueFallAnimation>();
        death.statueParent = carrier.Transform;

        var dust = root.CreateChild("Dust");
        dust.AddComponent<StatueDust>();
        var rubble = Color.Hex("#8c8a83");
        for (int i = 0; i < 7; i++)
        {
            float x = -1.5f + i * 0.5f;
            // A remainder pattern varies the puffs without random numbers, so the cloud has the
            // same shape each time. For i = 0 to 3 the remainder is 0, 3, 2, 1, giving sizes 0.7,
            // 1.05, 0.93 and 0.82, and then it repeats.
            float size = 0.7f + 0.35f * ((i * 3) % 4) / 3f;
            // Height uses a cycle of three where size uses four, so the two patterns don't run in
            // step: y goes 0.2, 0.42, 0.31 and starts over.
            var puff = BattleArt.Shape(dust, "Puff" + i, ShapeKind.Circle, new Vector2(size, size * 0.75f), new Vector2(x, 0.2f + 0.22f * ((i * 5) % 3) / 2f),
                Color.Hex("#c9b48a").WithAlpha(0.7f), Game.LAYER_STAGE, 30, 0.03f);
            puff.Outline = BattleArt.Outline.WithAlpha(0.25f);
        }
        // Four pieces at -0.9, -0.3, 0.3 and 0.9 stay within the puffs' span of -1.5 to 1.5.
        for (int i = 0; i < 4; i++)
            BattleArt.Shape(dust, "Rubble" + i, ShapeKind.RoundedRect, new Vector2(0.28f, 0.18f), new Vector2(-0.9f + i * 0.6f, -0.05f),
                rubble, Game.LAYER_STAGE, 31, 0.04f);
        // The dust starts switched off and is passed to the fall animation, which holds the
        // reference needed to show it.
        dust.SetActive(false);
        fall.dust = dust;
        return root;
    }
}
