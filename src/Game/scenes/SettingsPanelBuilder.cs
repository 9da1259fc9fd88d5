/*
 * Builds the settings UI of the main menu, with two small components that keep parts of it up to
 * date. Build is the entry point: it makes one canvas, puts the settings popup, the language menu
 * and the rating prompt on it, links the language button to the menu, and adds the gear to the
 * caller's canvas. The popups start inactive and are opened later. The card template gets DrawFlag
 * as a callback, CenteredRow spaces the cards every frame, and CurrentLanguageLabel follows
 * Localization.Language. Both the menu and that label read the Languages table.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The main menu's settings: the gear button, the settings popup (music, sound, language, support), the language
/// menu over it and the rating prompt, on a canvas above the menu.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>The languages on offer, each labelled in its own language.</summary>
    public static readonly LanguageSelectMenu.LanguageData[] Languages =
    [
        new("en", "English"),
        new("de", "Deutsch"),
    ];

    public const int CanvasOrder = 60;

    static string L(string term) => Localization.Get(term);

    public sealed record Parts(UISetting Settings, LanguageSelectMenu Languages, RateMenu Rate, BBUIButton MusicToggle, BBUIButton SoundToggle, BBUIButton Opener);

    /// <summary>Builds the gear button on <paramref name="menuCanvas"/> at <paramref name="gearPos"/> (from the top right) and the popups.</summary>
    public static Parts Build(SceneObject menuCanvas, Vector2 gearPos, MainMenu menu)
    {
        var root = Ui.Canvas("SettingsCanvas", CanvasOrder).SceneObject;
        // The order counts: the language button comes out of Settings and the menu out of
        // LanguageMenu, and the two lines after them link one to the other. Later children of the
        // canvas also lie over earlier ones, so the language menu covers the settings popup.
        var settings = Settings(root, menu, out var music, out var sound, out var languageButton);
        var languages = LanguageMenu(root);
        languageButton.GetComponent<LanguageButton>()!.languageSelectMenu = languages;
        // The button was made without a handler, as the menu did not exist then. Activating the
        // object is what opens the menu, and its entrance animation starts from there.
        languageButton.OnPointerClickCallBack_Completed.AddListener(() => languages.SceneObject.SetActive(true));
        var rate = RatePrompt(root);
        var gear = Ui.IconButton(menuCanvas, "SettingsButton", new Vector2(1f, 1f), 100, gearPos, Ui.PanelLightColor, Gear(), settings.Show);
        return new Parts(settings, languages, rate, music, sound, gear);
    }

    static (SceneObject view, SceneObject panel) Popup(SceneObject root, string name, string title, Vector2 size, out BBUIView view, out BBUIButton close)
    {
        view = DialogArt.SlidingPanel(root, name, title, size, 200f, out var panel);
        close = Ui.IconButton(panel, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);
        view.SceneObject.SetActive(false);
        return (view.SceneObject, panel);
    }

    static UISetting Settings(SceneObject root, MainMenu menu, out BBUIButton music, out BBUIButton sound, out BBUIButton languageButton)
    {
        var (o, panel) = Popup(root, "SettingsPopup", L("tit_settings"), new Vector2(1000, 740), out var view, out var close);
        var popup = o.AddComponent<UISetting>();
        popup.view = view;
        popup.btnClose = close;

        // Music and sound: a round switch each, struck through while off.
        music = Switch(panel, "MusicToggle", new Vector2(-300, 160), Ui.NoteGlyph, menu.MusicToggle);
        Ui.Label(panel, "MusicLabel", L("lb_music"), 44, Ui.TextLight, Ui.Center, new Vector2(220, 70), new Vector2(-130, 160), TextAnchor.MiddleLeft, true);
        sound = Switch(panel, "SoundToggle", new Vector2(110, 160), Ui.SpeakerGlyph, menu.SoundToggle);
        Ui.Label(panel, "SoundLabel", L("lb_sound"), 44, Ui.TextLight, Ui.Center, new Vector2(220, 70), new Vector2(280, 160), TextAnchor.MiddleLeft, true);
        Ui.Panel(panel, "Rule", Ui.Center, new Vector2(820, 6), new Vector2(0, 70), Ui.Ink.WithAlpha(0.5f), 3f, 0f).RaycastTarget = false;

        // The language: the button shows the current one and opens the cards.
        languageButton = Ui.Button(panel, "LanguageButton", "", Ui.Center, new Vector2(700, 120), new Vector2(0, -20), Ui.BlueDark, null);
        languageButton.SceneObject.AddComponent<LanguageButton>();
        var face = Ui.FaceOf(languageButton)!.SceneObject;
        var globe = Ui.Circle(face, "Globe", new Vector2(0f, 0.5f), 76, new Vector2(70, 0), Ui.Gem, 4f);
        globe.RaycastTarget = false;
        foreach (var (w, h) in new[] { (76f, 4f), (4f, 76f) })
            Ui.Panel(globe.SceneObject, "Line", Ui.Center, new Vector2(w, h), Vector2.Zero, Ui.Ink, 0f, 0f).RaycastTarget = false;
        var meridian = Ui.Circle(globe.SceneObject, "Meridian", Ui.Center, 40, Vector2.Zero, Ui.Gem, 4f);
        meridian.RaycastTarget = false;
        // Ui.Circle takes a single size, so the ellipse is made by resizing: 34 wide and 76 high,
        // the globe's full height.
        meridian.RectTransform.SizeDelta = new Vector2(34, 76);
        Ui.Label(face, "Label", L("btn_language"), 42, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(260, 70), new Vector2(260, 0), TextAnchor.MiddleLeft, true);
        var current = Ui.Label(face, "Current", "", 42, Ui.Gold, new Vector2(1f, 0.5f), new Vector2(260, 70), new Vector2(-160, 0), TextAnchor.MiddleRight, true);
        // The text is left empty here, because this component writes it on each frame.
        current.SceneObject.AddComponent<CurrentLanguageLabel>();

        // The support contact.
        var support = Ui.Button(panel, "SupportButton", "", Ui.Center, new Vector2(700, 120), new Vector2(0, -180), Ui.PanelLightColor, popup.OnClickSupport);
        var sface = Ui.FaceOf(support)!.SceneObject;
        var letter = Ui.Panel(sface, "Envelope", new Vector2(0f, 0.5f), new Vector2(78, 54), new Vector2(70, 0), Ui.Parchment, 6f, 4f);
        letter.RaycastTarget = false;
        Ui.Poly(letter.SceneObject, "Flap", Ui.Center, new Vector2(78, 54), Vector2.Zero, Ui.SteelLight, [new(-1, 1), new(1, 1), new(0, -0.1f)], 3f).RaycastTarget = false;
        Ui.Label(sface, "Label", L("btn_support"), 42, Ui.TextLight, Ui.Center, new Vector2(520, 70), new Vector2(40, 0), TextAnchor.MiddleCenter, true);
        Ui.Label(panel, "Address", AppInfo.SupportMail, 30, Ui.TextDim, Ui.Center, new Vector2(700, 50), new Vector2(0, -280));
        return popup;
    }

    /// <summary>
    /// A round button with a red slash as a child of its face. The slash starts hidden, which is
    /// the look of a switch that is on; this method never changes it later, and onClick is passed
    /// straight to the button.
    /// </summary>
    static BBUIButton Switch(SceneObject parent, string name, Vector2 pos, Vector2[] glyph, Action onClick)
    {
        var b = Ui.IconButton(parent, name, Ui.Center, 120, pos, Ui.PanelLightColor, glyph, onClick);
        var slash = Ui.Poly(Ui.FaceOf(b)!.SceneObject, "Slash", Ui.Center, new Vector2(84), Vector2.Zero, Ui.Red,
            [new(-1, 0.8f), new(-0.8f, 1), new(1, -0.8f), new(0.8f, -1)], 2f);
        slash.RaycastTarget = false;
        slash.SceneObject.SetActive(false);
        return b;
    }

    static LanguageSelectMenu LanguageMenu(SceneObject root)
    {
        var o = Ui.Fill(root, "LanguageSelectMenu");
        o.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.5f);
        var frame = DialogArt.Frame(o, new Vector2(980, 640), L("tit_language"), 220f, rivets: false).panel;
        Ui.Label(frame.SceneObject, "Hint", L("lb_language_hint"), 32, Ui.TextDim, new Vector2(0.5f, 0f), new Vector2(860, 60), new Vector2(0, 60));
        var menu = o.AddComponent<LanguageSelectMenu>();
        Ui.IconButton(frame.SceneObject, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, menu.Hide);

        var row = Ui.Node(frame.SceneObject, "Cards", Ui.Center, new Vector2(900, 340), new Vector2(0, 0));
        row.AddComponent<CenteredRow>().spacing = 60f;
        // Cards are 340 wide with 60 between them, so two take 740 of the row's 900. A third would
        // need 1140 and run past both the row and the frame of 980.
        var template = Ui.Button(row, "CardTemplate", "", Ui.Center, new Vector2(340, 320), Vector2.Zero, Ui.PanelLightColor, null);
        var tface = Ui.FaceOf(template)!.SceneObject;
        Ui.Label(tface, "Label", "", 44, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(300, 70), new Vector2(0, 55), TextAnchor.MiddleCenter, true);
        // DrawFlag finds this panel by the path Face/Flag, and a renamed panel would leave the
        // cards without flags and without an error. At 236 by 150 it leaves a rim of 6 round the
        // flag's 224 by 138.
        var flagFrame = Ui.Panel(tface, "Flag", new Vector2(0.5f, 1f), new Vector2(236, 150), new Vector2(0, -105), Ui.Ink, 8f, 0f);
        flagFrame.RaycastTarget = false;
        var card = template.SceneObject.AddComponent<LanguageCard>();
        card.drawFlag = DrawFlag;
        // The mark of the current language: a gold frame and a tick badge.
        var mark = Ui.Node(template.SceneObject, "Selected", Ui.Center, new Vector2(340, 320));
        var ring = Ui.Panel(mark, "Frame", Ui.Center, new Vector2(362, 342), Vector2.Zero, Color.Clear, 30f, 8f, Ui.Gold);
        ring.RaycastTarget = false;
        var badge = Ui.Circle(mark, "Badge", new Vector2(1f, 1f), 72, new Vector2(-8, -8), Ui.Gold, 4f);
        badge.RaycastTarget = false;
        Ui.Poly(badge.SceneObject, "Tick", Ui.Center, new Vector2(40), Vector2.Zero, Ui.Ink,
            [new(-0.9f, 0.1f), new(-0.5f, 0.45f), new(-0.2f, 0.05f), new(0.6f, 0.85f), new(0.95f, 0.5f), new(-0.2f, -0.7f)], 0f).RaycastTarget = false;
        card.selectedImage = mark;
        menu.languageCardPrefab = card;
        menu.flags = Languages;

        // The entrance: the animator grows the menu from nothing each time it is shown.
        var controller = new AnimatorController();
        // Grows from zero to 105 percent at 0.18 seconds and settles at full size at 0.25, which
        // is also the length of the state.
        controller.State("Show", 0.25f).Scale("", (0f, Vector3.Zero), (0.18f, new Vector3(1.05f, 1.05f, 1f)), (0.25f, Vector3.One));
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UseUnscaledTime = true;
        menu.animator = animator;
        o.SetActive(false);
        return menu;
    }

    /// <summary>A flag for each offered language (a plain banner with the code for any other).</summary>
    static void DrawFlag(LanguageCard card, string language)
    {
        var flag = card.Transform.Find("Face/Flag")?.SceneObject;
        if (flag == null) return;
        // Clears what an earlier call drew, so flags do not pile up when a card is drawn again.
        // The list is copied first because destroying children can change the collection being
        // walked.
        foreach (var c in flag.Children.ToList()) SceneObject.Destroy(c);
        var size = new Vector2(224, 138);
        void Band(string n, Vector2 s, Vector2 at, Color c) => Ui.Panel(flag, n, Ui.Center, s, at, c, 0f, 0f).RaycastTarget = false;
        switch (language)
        {
            case "de":
                // Three bands of 138 / 3 = 46 units, centred at 46, 0 and -46, meet without a gap.
                Band("Black", new Vector2(size.X, size.Y / 3), new Vector2(0, size.Y / 3), Color.Hex("#16181c"));
                Band("Red", new Vector2(size.X, size.Y / 3), Vector2.Zero, Color.Hex("#d2282e"));
                Band("Gold", new Vector2(size.X, size.Y / 3), new Vector2(0, -size.Y / 3), Color.Hex("#f5c518"));
                break;
            case "en":
                // The white field goes first, as later children cover earlier ones and the cross
                // must lie on top.
                Band("White", size, Vector2.Zero, Color.Hex("#f4f4f2"));
                Band("CrossH", new Vector2(size.X, 30), Vector2.Zero, Color.Hex("#c8202f"));
                Band("CrossV", new Vector2(30, size.Y), Vector2.Zero, Color.Hex("#c8202f"));
                break;
            default:
                Band("Field", size, Vector2.Zero, Ui.Steel);
                // A language added to the table without a case of its own lands here and shows its
                // code in capitals, such as FR for "fr".
                Ui.Label(flag, "Code", language.ToUpperInvariant(), 60, Ui.Ink, Ui.Center, size);
                break;
        }
        Ui.Panel(flag, "Edge", Ui.Center, size, Vector2.Zero, Color.Clear, 4f, 4f).RaycastTarget = false;
    }

    static RateMenu RatePrompt(SceneObject root)
    {
        var o = Ui.Fill(root, "RatePrompt");
        o.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.62f);
        var frame = DialogArt.Frame(o, new Vector2(980, 620), L("tit_rate"), 220f, rivets: false).panel;
        var rate = o.AddComponent<RateMenu>();
        Ui.IconButton(frame.SceneObject, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, rate.Hide);
        var stars = Ui.Node(frame.SceneObject, "Stars", Ui.Center, new Vector2(700, 120), new Vector2(0, 110));
        for (int i = 0; i < 5; i++)
        {
            // Stars 1 and 3 rise by 14, the middle one by 24 and the outer two stay at 0, which
            // makes an arc. With (i - 2) * 125 they stand at -250, -125, 0, 125 and 250.
            float lift = i is 1 or 3 ? 14f : i == 2 ? 24f : 0f;
            Ui.Poly(stars, "Star" + i, Ui.Center, new Vector2(i == 2 ? 120 : 100), new Vector2((i - 2) * 125f, lift), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 4f).RaycastTarget = false;
        }
        Ui.Label(frame.SceneObject, "Message", L("lb_rate"), 38, Ui.SteelLight, Ui.Center, new Vector2(840, 130), new Vector2(0, -40));
        Ui.Button(frame.SceneObject, "LaterButton", L("btn_later"), new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(-180, 90), Ui.PanelLightColor, rate.Hide);
        Ui.Button(frame.SceneObject, "RateButton", L("btn_rate"), new Vector2(0.5f, 0f), new Vector2(340, 110), new Vector2(180, 90), Ui.Green, rate.Rate);
        // Left inactive and returned to the caller in Parts, since nothing in this class opens it.
        o.SetActive(false);
        return rate;
    }

    /// <summary>A cog: teeth round a ring, with a hole.</summary>
    static Vector2[] Gear()
    {
        const int teeth = 8;
        var pts = new List<Vector2>();
        // Four points make a tooth, two at radius 1 and two at 0.72, so eight teeth give 32 points
        // 11.25 degrees apart. The half step back puts points 0 and 1 at -5.625 and 5.625 degrees,
        // which centres the first tooth on the x axis.
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = (i - 0.5f) * MathF.PI * 2f / (teeth * 4);
            float r = (i % 4) is 0 or 1 ? 1f : 0.72f;
            pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return pts.ToArray();
    }
}

/// <summary>Lays the active children out in one centred row.</summary>
public class CenteredRow : Component
{
    public float spacing = 40f;

    /// <summary>
    /// Runs each frame, so a card that is shown, hidden or resized moves the others without a call
    /// from outside. Positions are item centres measured from the row's middle, which assumes
    /// children with centred anchors and pivots.
    /// </summary>
    protected override void OnLateFrame()
    {
        var items = SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<RectTransform>()).OfType<RectTransform>().ToList();
        // Max keeps an empty row from counting minus one gap. Two cards of 340 with spacing 60
        // give a total of 740, so x starts at -370 and the centres fall at -200 and 200.
        float total = items.Sum(r => r.SizeDelta.X) + spacing * Math.Max(0, items.Count - 1);
        float x = -total / 2f;
        foreach (var r in items)
        {
            var at = new Vector2(x + r.SizeDelta.X / 2f, r.AnchoredPosition.Y);
            // Writes the position only when it differs, so a settled row is not touched every
            // frame.
            if (!r.AnchoredPosition.SameBits(at)) r.AnchoredPosition = at;
            x += r.SizeDelta.X + spacing;
        }
    }
}

/// <summary>Shows the current language by its own name.</summary>
public class CurrentLanguageLabel : Component
{
    protected override void OnFrame()
    {
        var t = SceneObject.GetComponent<Text>();
        if (t == null) return;
        string id = Localization.Language;
        // The first entry with the current identifier wins and ends the method; a language outside
        // the table falls through to its bare id.
        foreach (var l in SettingsPanelBuilder.Languages)
            if (l.languageIdentifier == id) { t.Text = l.language; return; }
        t.Text = id;
    }
}
