/*
 * Draws full-screen advertisements and banner strips on one canvas and keeps the game paused while
 * a full-screen one is up. Show builds the advertisement and stops the time scale, OnFrame
 * advances its clock and tells it when its length is reached, and Refresh turns that clock into
 * countdown, progress and close button. Close goes through Finish, which clears the screen,
 * restores the time scale and banners, and only then reports back to the AdShowing. Banners are
 * kept in a dictionary and are merely hidden while a full-screen advertisement is showing.
 * Instances must come from Create, which supplies the canvas.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Services.Ads;

/// <summary>
/// Where the advertising networks show: a full-screen advertisement of one of the game's own modes (a card, a
/// countdown, and a close button once the format allows it) and banners at the bottom or top of the screen. It
/// lives on the advertising facade's object, above every other canvas. A full-screen advertisement pauses the game
/// and runs on the real clock.
/// </summary>
public sealed class AdScreen : Component, IAdScreen
{
    public const int SortingOrder = 200;

    /// <summary>The cards the advertisements show, one per mode of the game.</summary>
    public static readonly (string Title, string Text, string Colour, string Art)[] Cards =
    [
        ("ad_card_campaign_title", "ad_card_campaign_text", "#2f5d9c", "castle"),
        ("ad_card_undead_title", "ad_card_undead_text", "#3f5e4a", "moon"),
        ("ad_card_tournament_title", "ad_card_tournament_text", "#8a6432", "crown"),
        ("ad_card_armory_title", "ad_card_armory_text", "#5a4a8f", "shield"),
    ];

    /// <summary>
    /// Filled in by Create right after the component is added; everything drawn here hangs below
    /// it.
    /// </summary>
    SceneObject canvas = null!;
    /// <summary>
    /// This object and the widget references below belong to one advertisement: BuildFull sets them
    /// and Finish nulls them, so Refresh and CanClose test for null.
    /// </summary>
    SceneObject? full;
    AdShowing? showing;
    /// <summary>
    /// Real seconds the current advertisement has been up, restarted at 0 by Show.
    /// </summary>
    double shownFor;
    /// <summary>
    /// The time scale to give back when the advertisement ends, not the one in force while it
    /// shows.
    /// </summary>
    float pausedScale = 1f;
    Text? countdown, status;
    Image? progress;
    SceneObject? closeButton, countdownDisc;
    readonly Dictionary<AdBanner, SceneObject> banners = new();

    /// <summary>The full-screen advertisement on screen, if any.</summary>
    public AdShowing? Current => showing;

    /// <summary>
    /// The screen that last showed a full-screen advertisement. Finish leaves it set, which is why
    /// IsUp also looks at showing.
    /// </summary>
    static AdScreen? up;

    /// <summary>True while a full-screen advertisement covers the game: the back key is its, not the game's.</summary>
    public static bool IsUp => up is { showing: not null, IsDestroyed: false };

    internal static void ResetForTests() => up = null;
    /// <summary>
    /// A live view of the dictionary's keys, including strips currently hidden behind a full-screen
    /// advertisement. Showing or hiding a banner changes it, so copy it before doing that in a
    /// loop.
    /// </summary>
    public IReadOnlyCollection<AdBanner> Banners => banners.Keys;
    /// <summary>Whether the close button is up.</summary>
    public bool CanClose => closeButton != null && closeButton.ActiveSelf;

    /// <summary>
    /// A missing or empty translation falls back to the term itself, so a label is never blank for
    /// lack of a text.
    /// </summary>
    static string L(string term) => Localization.Get(term) is { Length: > 0 } t ? t : term;

    public static AdScreen Create(SceneObject owner)
    {
        var c = Ui.Canvas("AdScreen", SortingOrder, owner);
        var screen = c.SceneObject.AddComponent<AdScreen>();
        screen.canvas = c.SceneObject;
        return screen;
    }

    // ---- full-screen ----

    public void Show(AdShowing ad)
    {
        // The previous advertisement must end before the time scale is read below. Otherwise
        // pausedScale would pick up its 0, and the game would stay frozen after the new one
        // closes.
        if (showing != null) Finish();
        showing = ad;
        up = this;
        shownFor = 0;
        pausedScale = Time.timeScale;
        Time.timeScale = 0f;
        foreach (var strip in banners.Values) strip.SetActive(false); // the full-screen one covers them
        BuildFull(ad);
        // Needed at once, because BuildFull leaves the texts empty and the close button active
        // until the first refresh.
        Refresh();
    }

    /// <summary>The player's close: the advertisement ends (a rewarded one before its end forfeits the reward).</summary>
    public void Close()
    {
        // Both the close button and the back key arrive here, so this check is what keeps either
        // from ending the advertisement early.
        if (showing == null || !CanClose) return;
        Finish();
    }

    /// <summary>The player followed the advertisement.</summary>
    public void Click() => showing?.Click();

    void Finish()
    {
        // The reference is kept aside and all state is reset before ad.Close runs. Whatever that
        // call sets off, even another Show, then finds an empty screen and the game's own time
        // scale.
        var ad = showing;
        showing = null;
        if (full != null) SceneObject.Destroy(full);
        full = null;
        closeButton = countdownDisc = null;
        countdown = status = null;
        progress = null;
        Time.timeScale = pausedScale;
        foreach (var strip in banners.Values) strip.SetActive(true);
        ad?.Close();
    }

    /// <summary>The game stays paused behind the advertisement: a speed set meanwhile is the one given back after it.</summary>
    void KeepPaused()
    {
        // If other code sets the scale to 2 during an advertisement, 2 is remembered for Finish
        // and the scale returns to 0.
        if (showing == null || Time.timeScale == 0f) return;
        pausedScale = Time.timeScale;
        Time.timeScale = 0f;
    }

    /// <summary>
    /// A second check in the frame, catching a scale that other components set after this one's
    /// OnFrame.
    /// </summary>
    protected override void OnLateFrame() => KeepPaused();

    protected override void OnFrame()
    {
        if (showing == null) return;
        KeepPaused();
        if (Input.GetKeyDown(Key.Escape)) Close(); // the back key closes it once the format allows
        // Close may just have ended the advertisement, so the field has to be tested again before
        // it is used.
        if (showing == null) return;
        // Unscaled time is essential: the time scale is 0 here, so scaled time would stand still
        // and the advertisement would never end.
        shownFor += Time.unscaledDeltaTime;
        // This holds on every later frame too, so showing.Finish is called repeatedly until the
        // advertisement is closed.
        if (shownFor >= showing.Length) showing.Finish();
        Refresh();
    }

    void Refresh()
    {
        if (showing == null) return;
        // Rounded up so that 0 appears only at the very end: with a length of 15 and 4.2 seconds
        // shown, 10.8 remain and the countdown reads 11. The lower bound stops it from going
        // negative while the advertisement waits to be closed.
        int left = (int)Math.Ceiling(Math.Max(0, showing.Length - shownFor));
        bool closable = shownFor >= showing.CloseAfter || showing.Finished;
        closeButton?.SetActive(closable);
        if (countdown != null) countdown.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An interstitial's close button occupies the same corner as the countdown, so the disc
        // gives way as soon as closing is allowed. A rewarded one has them side by side, and its
        // countdown stays until the end.
        countdownDisc?.SetActive(!showing.Finished && !(closable && showing.Format == AdFormat.Interstitial));
        if (progress != null) progress.FillAmount = (float)Math.Clamp(shownFor / showing.Length, 0, 1);
        if (status != null)
        {
            // Only rewarded advertisements carry a status line: the seconds left until the reward,
            // then the message that it is earned.
            status.Text = showing.Format != AdFormat.Rewarded ? ""
                : showing.Finished ? L("ad_reward_earned")
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, L("ad_reward_in"), left);
            status.Color = showing.Finished ? Ui.Gold : Ui.TextLight;
        }
    }

    /// <summary>
    /// Builds the whole advertisement under one object, so that Finish can remove it with a single
    /// Destroy, and stores the widgets that Refresh updates.
    /// </summary>
    void BuildFull(AdShowing ad)
    {
        full = Ui.Fill(canvas, "FullScreenAd");
        var shade = full.AddComponent<Image>();
        shade.Color = Ui.Ink.WithAlpha(0.94f); // also takes every touch meant for the game below

        // The remainder wraps the creative number round the cards: with four cards, creative 5
        // picks index 1, the undead one. The number must not be negative, since the remainder
        // would then be negative as well.
        var card = Cards[ad.Creative % Cards.Length];
        var colour = Color.Hex(card.Colour);
        var panel = Ui.Panel(full, "Card", Ui.Center, new Vector2(1180, 800), new Vector2(0, 10), Color.Lerp(colour, Ui.Ink, 0.45f), 36f, 6f).SceneObject;
        var stage = Ui.Panel(panel, "Stage", new Vector2(0.5f, 1f), new Vector2(1100, 400), new Vector2(0, -240), colour, 28f, 5f).SceneObject;
        Ui.Backdrop(stage, Color.Lerp(colour, Color.White, 0.25f), Color.Lerp(colour, Ui.Ink, 0.2f));
        Art(stage, card.Art);
        Ui.Label(panel, "Title", L(card.Title), 86, Ui.SteelLight, Ui.Center, new Vector2(1080, 110), new Vector2(0, -110), TextAnchor.MiddleCenter, true);
        Ui.Label(panel, "Text", L(card.Text), 42, Ui.Steel, Ui.Center, new Vector2(1000, 70), new Vector2(0, -200), TextAnchor.MiddleCenter);
        PlainButton(panel, "PlayNow", L("ad_play_now"), Ui.Center, new Vector2(440, 110), new Vector2(0, -292), Ui.Gold, Ui.Ink, Click);

        var badge = Ui.Panel(full, "AdBadge", new Vector2(0f, 1f), new Vector2(110, 60), new Vector2(110, -70), Ui.Gold, 14f, 4f);
        Ui.Label(badge.SceneObject, "Label", L("ad_label"), 36, Ui.Ink, Ui.Center, new Vector2(100, 54));

        var bar = Ui.Panel(panel, "Progress", new Vector2(0.5f, 0f), new Vector2(1100, 22), new Vector2(0, 26), Ui.Night, 11f, 3f);
        // The fill is 10 units narrower than its bar, leaving a 5-unit rim at each end. Refresh
        // drives its width through FillAmount.
        progress = Ui.Panel(bar.SceneObject, "Fill", Ui.Center, new Vector2(1090, 14), Vector2.Zero, Ui.Gold, 7f, 0f);
        progress.FillMethod = FillMethod.Horizontal;

        status = Ui.Label(full, "Status", "", 40, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(900, 60), new Vector2(0, 60), TextAnchor.MiddleCenter, true);

        var disc = Ui.Circle(full, "Countdown", new Vector2(1f, 1f), 96, new Vector2(-90, -80), Ui.Night, 4f);
        // The disc takes no touches, so it cannot block the close button that shares its corner.
        disc.RaycastTarget = false;
        countdownDisc = disc.SceneObject;
        countdown = Ui.Label(countdownDisc, "Seconds", "", 48, Ui.TextLight, Ui.Center, new Vector2(90, 80), default, TextAnchor.MiddleCenter, true);

        // At -90 the button sits exactly on the countdown disc. For a rewarded advertisement it
        // moves 110 units left, which clears the 96-unit disc because both can be visible
        // together.
        var close = Ui.Circle(full, "Close", new Vector2(1f, 1f), 96, new Vector2(ad.Format == AdFormat.Rewarded ? -200 : -90, -80), Ui.Red, 4f);
        close.SceneObject.AddComponent<Button>().onClick.AddListener(Close);
        // The cross ignores touches so that a press on it reaches the button underneath.
        Ui.Poly(close.SceneObject, "Cross", Ui.Center, new Vector2(44), Vector2.Zero, Ui.TextLight, Ui.Cross, 3f).RaycastTarget = false;
        closeButton = close.SceneObject;
    }

    /// <summary>
    /// Draws a button from a darker panel 8 units lower as its shadow, a face that takes the press,
    /// and a label scaled to the height: a 110-unit button gets a text size of 49.5.
    /// </summary>
    static void PlainButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 pos, Color face, Color text, Action onClick)
    {
        var shadow = Ui.Panel(parent, name + "Shadow", anchor, size, pos + new Vector2(0, -8), Ui.Ink.WithAlpha(0.6f), 24f, 0f);
        shadow.RaycastTarget = false;
        var b = Ui.Panel(parent, name, anchor, size, pos, face, 24f, 5f);
        b.SceneObject.AddComponent<Button>().onClick.AddListener(onClick);
        Ui.Label(b.SceneObject, "Label", label, size.Y * 0.45f, text, Ui.Center, size - new Vector2(30, 12));
    }

    /// <summary>The card's picture: flat shapes of the mode it advertises.</summary>
    static void Art(SceneObject stage, string art)
    {
        // Every picture stands on these hills. All shapes drawn in this method have touches
        // switched off, so the picture is never in the way of a button.
        var hills = Ui.Poly(stage, "Hills", new Vector2(0.5f, 0f), new Vector2(1100, 160), new Vector2(0, 80), Color.Hex("#0f1725"),
            [new(-1, -1), new(-1, 0.1f), new(-0.6f, 0.6f), new(-0.2f, 0.2f), new(0.25f, 0.8f), new(0.7f, 0.3f), new(1, 0.5f), new(1, -1)], 0f);
        hills.RaycastTarget = false;
        // The names come from the last column of Cards. A new name needs its own case here, or it
        // falls through to the shield.
        switch (art)
        {
            case "castle":
                Ui.Poly(stage, "Keep", new Vector2(0.5f, 0f), new Vector2(420, 300), new Vector2(0, 170), Color.Hex("#2c3a52"),
                    [new(-1, -1), new(-1, 0.7f), new(-0.8f, 0.7f), new(-0.8f, 1), new(-0.6f, 1), new(-0.6f, 0.7f), new(-0.3f, 0.7f), new(-0.3f, 0.2f),
                     new(0.3f, 0.2f), new(0.3f, 0.7f), new(0.6f, 0.7f), new(0.6f, 1), new(0.8f, 1), new(0.8f, 0.7f), new(1, 0.7f), new(1, -1)], 5f).RaycastTarget = false;
                Ui.Panel(stage, "Gate", new Vector2(0.5f, 0f), new Vector2(90, 110), new Vector2(0, 75), Ui.Night, 30f, 4f).RaycastTarget = false;
                Ui.Poly(stage, "Flag", new Vector2(0.5f, 0f), new Vector2(90, 60), new Vector2(-150, 350), Ui.Blue, [new(-1, 1), new(1, 0.3f), new(-1, -0.4f)], 4f).RaycastTarget = false;
                Ui.Poly(stage, "Flag2", new Vector2(0.5f, 0f), new Vector2(90, 60), new Vector2(190, 350), Ui.Blue, [new(-1, 1), new(1, 0.3f), new(-1, -0.4f)], 4f).RaycastTarget = false;
                break;
            case "moon":
                Ui.Circle(stage, "Moon", new Vector2(0.5f, 1f), 170, new Vector2(230, -110), Color.Hex("#dfe8d4"), 4f).RaycastTarget = false;
                for (int i = 0; i < 5; i++)
                {
                    // Five graves run from x = -380 to 220 in steps of 150. Odd ones are 30 units
                    // taller and sit 15 higher, which keeps the bases level: 140 - 50 and 155 - 65
                    // both give 90.
                    float x = -380 + i * 150;
                    Ui.Panel(stage, "Grave" + i, new Vector2(0.5f, 0f), new Vector2(70, 100 + (i % 2) * 30), new Vector2(x, 140 + (i % 2) * 15), Color.Hex("#6f7d6a"), 30f, 4f).RaycastTarget = false;
                }
                Ui.Circle(stage, "EyeL", new Vector2(0.5f, 0.5f), 26, new Vector2(-40, 40), Color.Hex("#a8f07a"), 3f).RaycastTarget = false;
                Ui.Circle(stage, "EyeR", new Vector2(0.5f, 0.5f), 26, new Vector2(40, 40), Color.Hex("#a8f07a"), 3f).RaycastTarget = false;
                break;
            case "crown":
                Ui.Poly(stage, "Crown", Ui.Center, new Vector2(300, 220), new Vector2(0, 30), Ui.Gold,
                    [new(-1, -1), new(-1, 0.6f), new(-0.5f, 0), new(0, 1), new(0.5f, 0), new(1, 0.6f), new(1, -1)], 6f).RaycastTarget = false;
                foreach (int x in new[] { -90, 0, 90 })
                    Ui.Circle(stage, "Jewel", Ui.Center, 34, new Vector2(x, -50), Ui.Red, 3f).RaycastTarget = false;
                break;
            // Serves "shield" as well as any name without a case of its own.
            default:
                Ui.Poly(stage, "Shield", Ui.Center, new Vector2(240, 280), new Vector2(0, 20), Color.Hex("#8f83c9"),
                    [new(-1, 1), new(1, 1), new(1, 0), new(0, -1), new(-1, 0)], 6f).RaycastTarget = false;
                Ui.Poly(stage, "Chevron", Ui.Center, new Vector2(200, 120), new Vector2(0, 10), Ui.Gold,
                    [new(-1, 0.2f), new(0, -0.6f), new(1, 0.2f), new(1, -0.3f), new(0, -1.1f), new(-1, -0.3f)], 4f).RaycastTarget = false;
                break;
        }
    }

    // ---- banners ----

    public void ShowBanner(AdBanner banner)
    {
        // Showing the same banner again replaces its strip. Without this the dictionary entry
        // would be overwritten and the old strip would stay on screen with nothing left to remove
        // it.
        HideBanner(banner);
        // Any size other than Standard or Smart gets the widest strip.
        var size = banner.Size switch { AdBannerSize.Standard => new Vector2(640, 100), AdBannerSize.Smart => new Vector2(960, 110), _ => new Vector2(1200, 110) };
        bool top = banner.Place == AdBannerPlace.Top;
        var anchor = new Vector2(0.5f, top ? 1f : 0f);
        var card = Cards[banner.Creative % Cards.Length];
        var colour = Color.Hex(card.Colour);
        // The position is the strip's centre, so half its height plus 6 leaves a 6-unit gap to the
        // screen edge: a 100-unit strip sits 56 units in, downward from the top or upward from the
        // bottom.
        var strip = Ui.Panel(canvas, "Banner", anchor, size, new Vector2(0, top ? -size.Y / 2 - 6 : size.Y / 2 + 6), colour, 16f, 4f);
        strip.SceneObject.AddComponent<Button>().onClick.AddListener(banner.Click);
        var badge = Ui.Panel(strip.SceneObject, "AdBadge", new Vector2(0f, 0.5f), new Vector2(64, 40), new Vector2(48, 0), Ui.Gold, 10f, 3f);
        badge.RaycastTarget = false;
        Ui.Label(badge.SceneObject, "Label", L("ad_label"), 26, Ui.Ink, Ui.Center, new Vector2(60, 36));
        // The 330 units taken off are 100 on the left for the badge and 230 on the right for the
        // play panel. On a 640-unit strip the text spans 100 to 410, and the play panel begins at
        // 440.
        Ui.Label(strip.SceneObject, "Title", L(card.Title), 40, Ui.SteelLight, new Vector2(0f, 0.5f), new Vector2(size.X - 330, 50), new Vector2(100 + (size.X - 330) / 2, 16), TextAnchor.MiddleLeft, true);
        Ui.Label(strip.SceneObject, "Text", L(card.Text), 26, Ui.Steel, new Vector2(0f, 0.5f), new Vector2(size.X - 330, 36), new Vector2(100 + (size.X - 330) / 2, -24), TextAnchor.MiddleLeft);
        var play = Ui.Panel(strip.SceneObject, "Play", new Vector2(1f, 0.5f), new Vector2(180, 70), new Vector2(-110, 0), Ui.Gold, 18f, 4f);
        // The panel only looks like a button; touches pass through it to the strip, whose own
        // button reports the click.
        play.RaycastTarget = false;
        Ui.Label(play.SceneObject, "Label", L("ad_play_now"), 30, Ui.Ink, Ui.Center, new Vector2(170, 60));
        banners[banner] = strip.SceneObject;
        // A banner requested during a full-screen advertisement is built but stays hidden until
        // Finish activates the strips.
        strip.SceneObject.SetActive(showing == null);
    }

    public void HideBanner(AdBanner banner)
    {
        // Hiding a banner that is not shown does nothing, which lets ShowBanner call this
        // unconditionally.
        if (!banners.Remove(banner, out var strip)) return;
        SceneObject.Destroy(strip);
    }
}
