/*
 * Builds the social login dialog in code on the first read of Ins and keeps that one instance
 * until it is destroyed. Build wires the views and buttons into the component's fields, Start
 * connects them to the handlers, and Show opens the dialog. A login runs through two nested
 * ServerControl callbacks: sign in, then fetch the saved text. With text found, the login view
 * gives way to the sync view under the same root. Closing has two steps: a view is told to hide,
 * and its hide-completed callback then switches the root off. Login is a separate component that
 * publishes itself in a static field.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The dialog that offers the social login: signing in links the social account to the backend account, then looks
/// for progress saved under "KeyDataFB" and, when there is some, offers to synchronise it. Made on first use and kept
/// across scenes.
/// </summary>
public sealed class UILogin : Component
{
    public const string Resource = "UI/UILogin";
    /// <summary>
    /// Seconds the spinner may turn before HideLoading runs by itself, so a login that never calls
    /// back does not leave it on screen.
    /// </summary>
    public const float LoadingSeconds = 6f;

    /// <summary>
    /// May still point to a destroyed dialog, so readers also test IsDestroyed and not just null.
    /// </summary>
    static UILogin? ins;

    /// <summary>
    /// Build fills these fields. The handlers reach them through null-conditional calls, so a
    /// missing view or button is skipped instead of throwing.
    /// </summary>
    public BBUIView? view, viewSyncData;
    public BBUIButton? btnClose, btnFacebookLogin, btnYes, btnNo, btnCloseSync;
    public SceneObject? loading;
    /// <summary>
    /// The saved progress from the last successful fetch; it is set only when the fetched text is
    /// not empty.
    /// </summary>
    public string? dataSync;

    /// <summary>
    /// Forgets the instance without destroying it, so the next read of Ins builds a new dialog.
    /// </summary>
    internal static void ResetForTests() => ins = null;

    public static UILogin Ins
    {
        get
        {
            if (ins == null || ins.IsDestroyed)
            {
                var o = Build();
                // Marked before it is stored, so the instance that later calls get from Ins
                // already survives a scene change.
                SceneManager.DontDestroyOnLoad(o);
                ins = o.GetComponent<UILogin>()!;
            }
            return ins;
        }
    }

    /// <summary>Whether the dialog is made and open now.</summary>
    public static bool IsOpen => ins is { IsDestroyed: false } d && d.SceneObject.ActiveSelf;

    public void Show()
    {
        // The root comes first: Build leaves it inactive, and the view sits beneath it.
        SceneObject.SetActive(true);
        view?.ShowView();
    }

    protected override void Start()
    {
        btnClose?.OnPointerClickCallBack_Completed.AddListener(OnClickClose);
        btnFacebookLogin?.OnPointerClickCallBack_Completed.AddListener(OnClickLoginFacebook);
        // Hide runs when the view has finished hiding, not on the click, so the root stays active
        // while the view is still closing.
        view?.HideBehavior.onCallback_Completed.AddListener(Hide);
        btnYes?.OnPointerClickCallBack_Completed.AddListener(OnClickSyncYes);
        btnNo?.OnPointerClickCallBack_Completed.AddListener(OnClickSyncNo);
        btnCloseSync?.OnPointerClickCallBack_Completed.AddListener(HideSync);
        viewSyncData?.HideBehavior.onCallback_Completed.AddListener(HideSyncComplete);
    }

    protected override void OnDestroy()
    {
        btnClose?.OnPointerClickCallBack_Completed.RemoveListener(OnClickClose);
        btnFacebookLogin?.OnPointerClickCallBack_Completed.RemoveListener(OnClickLoginFacebook);
        view?.HideBehavior.onCallback_Completed.RemoveListener(Hide);
        // The check keeps a dialog destroyed late from clearing a newer one already stored in ins.
        if (ins == this) ins = null;
    }

    public void OnClickLoginFacebook()
    {
        // Without a ServerControl instance neither callback runs, and the spinner goes away by its
        // time-out.
        ShowLoading();
        ServerControl.Instance?.LogOnFacebook(true, () =>
            ServerControl.Instance?.GetUserData(false, ServerControl.KEY_DATA_FB, (success, text) =>
            {
                HideLoading();
                // The login view closes whether or not data was found; the sync view opens only
                // for a success with non-empty text.
                view?.HideView();
                if (success && !string.IsNullOrEmpty(text))
                {
                    dataSync = text;
                    // Hide may already have switched the root off if the login view finished
                    // hiding at once, so the root is switched on again before the sync view is
                    // shown.
                    SceneObject.SetActive(true);
                    viewSyncData?.ShowView();
                }
            }), null, null);
    }

    public void ShowLoading()
    {
        loading?.SetActive(true);
        // Dropping the pending call restarts the full wait. Pressed at 0 s and again at 4 s, the
        // spinner stops at 10 s; without this line the first call would stop it at 6 s.
        CancelInvoke(nameof(HideLoading));
        Invoke(nameof(HideLoading), LoadingSeconds);
    }

    public void HideLoading() => loading?.SetActive(false);

    public void OnClickClose() => view?.HideView();

    /// <summary>The dialog's view has hidden: the dialog closes, unless the sync offer took over.</summary>
    public void Hide()
    {
        // The sync view shares this root, so switching the root off now would take the offer away
        // with it. HideSyncComplete closes the root in that case.
        if (viewSyncData != null && viewSyncData.SceneObject.ActiveSelf && !viewSyncData.IsHidden) return;
        SceneObject.SetActive(false);
    }

    // Neither answer applies the saved data: the offer restores nothing.
    public void OnClickSyncYes() => viewSyncData?.HideView();
    public void OnClickSyncNo() => viewSyncData?.HideView();
    public void HideSync() => viewSyncData?.HideView();

    public void HideSyncComplete()
    {
        // Switching the sync view off as well as the root makes Hide's test fail next time, so a
        // later login view can close the dialog normally.
        viewSyncData?.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    // ---- the packaged dialog ----

    static string L(string term) => Localization.Get(term);

    static SceneObject Build()
    {
        var root = new SceneObject("UILogin");
        // Kept inactive while the parts are put together, so nothing shows until Show switches it
        // on.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        // Sorts 50 below the canvas order that DialogArt sets for boxes, so a box at that order
        // draws over this dialog.
        canvas.SortingOrder = DialogArt.BoxCanvasOrder - 50;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var dialog = root.AddComponent<UILogin>();

        dialog.view = View(root, "View", out var panel, L("tit_link_account"), new Vector2(1040, 640));
        Ui.Label(panel, "Message", L("lb_link_account"), 38, Ui.SteelLight, Ui.Center, new Vector2(880, 150), new Vector2(0, 110));
        Perks(panel);
        dialog.btnFacebookLogin = Ui.Button(panel, "LoginButton", L("btn_social_login"), new Vector2(0.5f, 0f), new Vector2(520, 120), new Vector2(0, 100),
            Color.Hex("#3b5998"), null, 44);
        SocialGlyph(Ui.FaceOf(dialog.btnFacebookLogin)!.SceneObject);
        dialog.btnClose = Ui.IconButton(panel, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);

        // Same anchor, size and offset as the login button, so the veil and ring cover it exactly.
        var spinner = Ui.Node(panel, "Loading", new Vector2(0.5f, 0f), new Vector2(520, 120), new Vector2(0, 100));
        var veil = spinner.AddComponent<Image>();
        Ui.Style(veil, Ui.Night.WithAlpha(0.85f), 24f, 0f);
        veil.RaycastTarget = false; // pressing again while it turns starts its time-out again
        DialogArt.SpinnerRing(spinner, "Ring", 80, Vector2.Zero, Ui.Gem, 5).SceneObject.AddComponent<Spin>();
        spinner.SetActive(false);
        dialog.loading = spinner;

        dialog.viewSyncData = View(root, "ViewSyncData", out var sync, L("tit_sync_data"), new Vector2(1000, 560));
        Ui.Label(sync, "Message", L("lb_sync_data"), 40, Ui.SteelLight, Ui.Center, new Vector2(860, 220), new Vector2(0, 20));
        dialog.btnYes = Ui.Button(sync, "YesButton", L("btn_yes"), new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(180, 90), Ui.Green, null);
        dialog.btnNo = Ui.Button(sync, "NoButton", L("btn_no"), new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(-180, 90), Ui.Red, null);
        dialog.btnCloseSync = Ui.IconButton(sync, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);
        // Starts inactive so that Hide does not take it for an open offer when the login view
        // closes without one.
        dialog.viewSyncData.SceneObject.SetActive(false);
        return root;
    }

    static BBUIView View(SceneObject root, string name, out SceneObject panel, string title, Vector2 size) =>
        DialogArt.SlidingPanel(root, name, title, size, 160f, out panel);

    /// <summary>Three small reasons to sign in, each with its own vector badge: a star, two friends, a phone.</summary>
    static void Perks(SceneObject panel)
    {
        (string term, Action<SceneObject> glyph)[] perks =
        [
            ("lb_perk_save", b => Ui.Poly(b, "Star", Ui.Center, new Vector2(40), Vector2.Zero, Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 3f).RaycastTarget = false),
            ("lb_perk_friends", b =>
            {
                // Two figures 18 units apart; the bodies are 20 wide, so they overlap by 2 and
                // read as a pair.
                foreach (var (x, c) in new[] { (-9f, Ui.Steel), (9f, Ui.Gem) })
                {
                    Ui.Circle(b, "Head", Ui.Center, 16, new Vector2(x, 8), c, 2f).RaycastTarget = false;
                    Ui.Panel(b, "Body", Ui.Center, new Vector2(20, 12), new Vector2(x, -10), c, 6f, 2f).RaycastTarget = false;
                }
            }),
            ("lb_perk_devices", b =>
            {
                var phone = Ui.Panel(b, "Phone", Ui.Center, new Vector2(26, 40), Vector2.Zero, Ui.Ink, 6f, 2f, Ui.SteelLight);
                phone.RaycastTarget = false;
                Ui.Panel(phone.SceneObject, "Screen", Ui.Center, new Vector2(18, 26), new Vector2(0, 2), Ui.Green, 3f, 0f).RaycastTarget = false;
            }),
        ];
        for (int i = 0; i < perks.Length; i++)
        {
            // Spreads the three columns around the centre: x is -300, 0 and 300, which puts the
            // badges at -400, -100 and 200 and their texts at -255, 45 and 345. A fourth perk
            // would need a new offset, since the 1 is the middle index of three.
            var x = (i - 1) * 300f;
            var badge = Ui.Circle(panel, "Perk" + i, new Vector2(0.5f, 0.5f), 70, new Vector2(x - 100, -70), Ui.PanelLightColor, 4f);
            badge.RaycastTarget = false;
            perks[i].glyph(badge.SceneObject);
            Ui.Label(panel, "PerkText" + i, L(perks[i].term), 28, Ui.TextLight, new Vector2(0.5f, 0.5f), new Vector2(200, 70), new Vector2(x + 45, -70), TextAnchor.MiddleLeft);
        }
    }

    /// <summary>A round badge with a person's head and shoulders at the left of the login button.</summary>
    static void SocialGlyph(SceneObject face)
    {
        var badge = Ui.Circle(face, "Badge", new Vector2(0f, 0.5f), 80, new Vector2(62, 0), Ui.TextLight, 4f);
        badge.RaycastTarget = false;
        Ui.Circle(badge.SceneObject, "Head", Ui.Center, 28, new Vector2(0, 10), Color.Hex("#3b5998"), 0f).RaycastTarget = false;
        Ui.Panel(badge.SceneObject, "Shoulders", Ui.Center, new Vector2(46, 20), new Vector2(0, -18), Color.Hex("#3b5998"), 10f, 0f).RaycastTarget = false;
        var label = face.GetComponentInChildren<Text>(true);
        // Moves the caption right to make room for the badge at the button's left edge.
        if (label != null) label.RectTransform.AnchoredPosition += new Vector2(40, 0);
    }

    /// <summary>Turns the spinner on the real clock.</summary>
    sealed class Spin : Component
    {
        /// <summary>
        /// One full turn per second whatever the frame rate: a frame of 0.1 s turns it 36 degrees.
        /// Unscaled time keeps it turning while the game's time scale is zero.
        /// </summary>
        protected override void OnFrame() => Transform.LocalRotation -= 360f * Time.unscaledDeltaTime;
    }
}

/// <summary>A scene component kept for the online scenes; its fields have no reader.</summary>
public sealed class Login : Component
{
    public static Login? Ins;
    public SceneObject? ingamePhoton;
    public int Score;

    /// <summary>
    /// The component that woke last is the one Ins holds.
    /// </summary>
    protected override void Awake() => Ins = this;

    internal static void ResetForTests() => Ins = null;
}
