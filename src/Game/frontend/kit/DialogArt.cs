/*
 * Assembles the dialog boxes' object trees in code. Build picks a builder by path; those here call
 * Root for an inactive canvas with its dimming layer, add the panel through Frame where the box
 * has one, then attach the box component and fill its fields. The caller activates the returned
 * root, and a BaseBox then enters the stack and plays its entrance. ButtonPair keeps a box's two
 * buttons placed as they are shown and hidden.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Builds the shared dialog boxes in the current scene, each on its own canvas above the screens.</summary>
public static partial class DialogArt
{
    /// <summary>
    /// The waiting box has the higher order, so it covers an open dialog.
    /// </summary>
    public const int BoxCanvasOrder = 500, WaitingCanvasOrder = 600;

    /// <summary>
    /// Every call builds a new tree; sharing one instance is left to the callers, such as
    /// ConfirmBox.Setup. An unknown path throws, so a new box needs its own case here.
    /// </summary>
    public static SceneObject Build(string path) => path switch
    {
        "Dialog/Prefabs/Boxs/ConfirmBox" => BuildConfirmBox(),
        "Dialog/Prefabs/Boxs/InfoBox" => BuildInfoBox(),
        "Prefabs/Boxs/WaitingBox" => BuildWaitingBox(),
        SeasonGiftBox.ASSET => BuildSeasonGiftBox(),
        ResetRankBox.ASSET => BuildResetRankBox(),
        PurchaseGiftBox.ASSET => BuildPurchaseGiftBox(),
        _ => throw new ArgumentException("No packaged box " + path),
    };

    /// <summary>Root canvas, inactive until the caller shows it, with a dimming layer that swallows taps.</summary>
    static (SceneObject root, SceneObject dim) Root(string name, int order)
    {
        var root = new SceneObject(name);
        // Switched off before any component is added, because the builders fill in fields after
        // AddComponent. InfoBox.Awake, for one, needs its buttons already set.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var dim = Ui.Fill(root, "BlackGround");
        var img = dim.AddComponent<Image>();
        img.Color = Ui.Ink.WithAlpha(0.62f);
        return (root, dim);
    }

    /// <summary>The kit's panel: a header band with the title, and (unless told not to) a rivet in each top corner.</summary>
    public static (Image panel, Text title) Frame(SceneObject root, Vector2 size, string title = "", float titleMargin = 100f, bool rivets = true)
    {
        // The header and title widths follow the panel: for a width of 1000 the header is 960 and,
        // with the default margin of 100, the title is 900. A caller that puts something beside
        // the title passes a larger margin.
        var panel = Ui.Panel(root, "MainPanel", Ui.Center, size, Vector2.Zero, Ui.PanelColor, 28f, 6f);
        var header = Ui.Panel(panel.SceneObject, "Header", new Vector2(0.5f, 1f), new Vector2(size.X - 40, 96), new Vector2(0, -20), Ui.BlueDark, 20f, 4f);
        if (rivets)
        {
            var rivetL = Ui.Circle(panel.SceneObject, "RivetL", new Vector2(0f, 1f), 18, new Vector2(26, -26), Ui.Steel, 3f);
            var rivetR = Ui.Circle(panel.SceneObject, "RivetR", new Vector2(1f, 1f), 18, new Vector2(-26, -26), Ui.Steel, 3f);
            // Decoration only, so it must not catch taps.
            rivetL.RaycastTarget = rivetR.RaycastTarget = false;
        }
        var text = Ui.Label(header.SceneObject, "Title", title, 50, Ui.TextLight, Ui.Center, new Vector2(size.X - titleMargin, 80), default, TextAnchor.MiddleCenter, true);
        return (panel, text);
    }

    /// <summary>A dimmed layer that swallows taps with the kit's panel on it, slid in and out by its view.</summary>
    public static BBUIView SlidingPanel(SceneObject root, string name, string title, Vector2 size, float titleMargin, out SceneObject panel)
    {
        var o = Ui.Fill(root, name);
        o.AddComponent<Image>().Color = Ui.Ink.WithAlpha(0.62f);
        panel = Frame(o, size, title, titleMargin).panel.SceneObject;
        var view = o.AddComponent<BBUIView>();
        // SetShow and SetHide also switch the behaviours on and make the working copies, so it
        // does not matter whether the view's Awake has already run.
        view.SetShow(UIAnimationData.SlideIn(new Vector2(0, -60), 0.3f, 0.9f));
        view.SetHide(UIAnimationData.SlideOut(new Vector2(0, -40), 0.2f, 0.95f));
        return view;
    }

    static SceneObject BuildConfirmBox()
    {
        // The dimming layer is kept as blackGround, which ConfirmBox switches on with each
        // message.
        var (root, dim) = Root("ConfirmBox", BoxCanvasOrder);
        var (panel, title) = Frame(root, new Vector2(1000, 560));
        var box = root.AddComponent<ConfirmBox>();
        box.mainPanel = panel.RectTransform;
        box.blackGround = dim;
        box.titleMessage = title;
        box.messageLabel = Ui.Label(panel.SceneObject, "Message", "", 40, Ui.SteelLight, Ui.Center, new Vector2(860, 220), new Vector2(0, 20));
        // The box is added before its buttons because they take its methods as handlers. The
        // buttons are 300 wide and their positions 360 apart, which leaves a gap of 60.
        box.yesButton = Ui.Button(panel.SceneObject, "YesButton", "Yes", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(180, 90), Ui.Green, box.OnClickYesButton);
        box.noButton = Ui.Button(panel.SceneObject, "NoButton", "No", new Vector2(0.5f, 0f), new Vector2(300, 110), new Vector2(-180, 90), Ui.Red, box.OnClickNoButton);
        box.yesLabel = Ui.LabelOf(box.yesButton);
        box.noLabel = Ui.LabelOf(box.noButton);
        box.closeButton = Ui.IconButton(panel.SceneObject, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, box.OnClickCloseButton);
        // Moves the remaining button to the middle when AddMessageYes hides No. Its default offset
        // of 180 matches the positions given above, so change them together.
        var pair = panel.SceneObject.AddComponent<ButtonPair>();
        pair.left = box.noButton.SceneObject.GetComponent<RectTransform>();
        pair.right = box.yesButton.SceneObject.GetComponent<RectTransform>();
        return root;
    }

    static SceneObject BuildInfoBox()
    {
        var (root, _) = Root("InfoBox", BoxCanvasOrder);
        var (panel, title) = Frame(root, new Vector2(1000, 540));
        var contentText = Ui.Label(panel.SceneObject, "Content", "", 40, Ui.SteelLight, Ui.Center, new Vector2(860, 220), new Vector2(0, 20));
        // No handler here or on the exit button: InfoBox.Awake adds them, and passing one as well
        // would close two boxes on one click.
        var ok = Ui.Button(panel.SceneObject, "OkButton", "OK", new Vector2(0.5f, 0f), new Vector2(320, 110), new Vector2(0, 90), Ui.Blue, null);
        var exit = Ui.IconButton(panel.SceneObject, "ExitButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, null);
        var box = root.AddComponent<InfoBox>();
        box.mainPanel = panel.RectTransform;
        box.titleText = title;
        box.contentText = contentText;
        box.btExit = exit;
        box.btGetBonus = ok;
        return root;
    }

    static SceneObject BuildPurchaseGiftBox()
    {
        var (root, _) = Root("PurchaseGiftBox", BoxCanvasOrder);
        var (panel, title) = Frame(root, new Vector2(1100, 620));
        // Read once while building, so the title keeps the language of that moment for as long as
        // this box lives.
        title.Text = Localization.Get("tit_gift");
        var box = root.AddComponent<PurchaseGiftBox>();
        box.mainPanel = panel.RectTransform;
        box.messageText = Ui.Label(panel.SceneObject, "Message", "", 38, Ui.SteelLight, new Vector2(0.5f, 1f), new Vector2(960, 70), new Vector2(0, -160), TextAnchor.MiddleCenter, true);
        box.giftContainer = Ui.Node(panel.SceneObject, "Gifts", Ui.Center, new Vector2(1000, 220), new Vector2(0, -10));
        // The template is itself a child of the container, so code that walks or clears the
        // container's children will meet it.
        box.giftItemPrefab = GiftItemTemplate(box.giftContainer);
        // Only the close button gets its handler here; the claim button is created without one.
        box.claimButton = Ui.Button(panel.SceneObject, "ClaimButton", Localization.Get("btn_claim"), new Vector2(0.5f, 0f), new Vector2(340, 110), new Vector2(0, 90), Ui.Green, null, 46);
        Ui.IconButton(panel.SceneObject, "CloseButton", new Vector2(1f, 1f), 84, new Vector2(-10, -10), Ui.Red, Ui.Cross, box.OnClickCloseButton);
        return root;
    }

    /// <summary>The gift box's reward: a round well with a gem or a spell, its amount below.</summary>
    static SceneObject GiftItemTemplate(SceneObject container)
    {
        var o = Ui.Node(container, "GiftItem", Ui.Center, new Vector2(200, 220));
        var item = o.AddComponent<PurchaseGiftItem>();
        // All visuals hang under a separate body with its own CanvasGroup, so they can be faded or
        // moved without touching the item's root.
        var body = Ui.Node(o, "Body", Ui.Center, new Vector2(200, 220));
        body.AddComponent<CanvasGroup>();
        item.body = body;
        var well = Ui.Circle(body, "Well", new Vector2(0.5f, 1f), 160, new Vector2(0, -80), Color.Hex("#43386a"), 5f);
        well.RaycastTarget = false;
        // The gem and the spell icon share the centre of the well, so only one of them should be
        // visible at a time; nothing here chooses which.
        item.gemIcon = Ui.GemIcon(well.SceneObject, Ui.Center, 100, Vector2.Zero);
        item.icon = Ui.Node(well.SceneObject, "Icon", Ui.Center, new Vector2(120, 120)).AddComponent<SpellIcon>();
        item.amount = Ui.Label(body, "Amount", "0", 44, Ui.Gold, new Vector2(0.5f, 0f), new Vector2(190, 56), new Vector2(0, 28), TextAnchor.MiddleCenter, true);
        // Kept inactive as a template, so a copy has to be activated before it can be seen.
        o.SetActive(false);
        return o;
    }

    static SceneObject BuildWaitingBox()
    {
        var (root, dim) = Root("WaitingBox", WaitingCanvasOrder);
        var box = root.AddComponent<WaitingBox>();
        // The dimming layer doubles as the box's background: built with an alpha of 0.62, it goes
        // to 0.5 at the first ShowWaiting.
        box.background = dim.GetComponent<Image>();
        // Turned by WaitingBox.OnFrame while the box is active.
        box.icon = SpinnerRing(root, "Spinner", 140, new Vector2(0, 40), Ui.Blue, 6);
        box.msgText = Ui.Label(root, "Message", "", 40, Ui.TextLight, Ui.Center, new Vector2(1200, 80), new Vector2(0, -90), TextAnchor.MiddleCenter, true);
        return root;
    }

    /// <summary>A three-quarter ring with an outline, the kit's spinner; whoever shows it turns it.</summary>
    public static Image SpinnerRing(SceneObject parent, string name, float diameter, Vector2 pos, Color color, float outline)
    {
        var icon = Ui.Node(parent, name, Ui.Center, new Vector2(diameter), pos).AddComponent<Image>();
        icon.Shape = ImageShape.Circle;
        icon.Color = color;
        icon.OutlineColor = Ui.Ink;
        icon.OutlineWidth = outline;
        icon.FillMethod = FillMethod.Radial360;
        // The missing quarter is what makes the turning visible; a full circle would look still.
        icon.FillAmount = 0.75f;
        icon.RaycastTarget = false;
        return icon;
    }
}

/// <summary>Two buttons side by side; when one of them is hidden, the other stands in the middle.</summary>
public sealed class ButtonPair : Component
{
    public RectTransform? left, right;
    public float offset = 180f;

    /// <summary>
    /// Placed again every frame, so whoever hides or shows a button need not know about the pair.
    /// </summary>
    protected override void OnLateFrame() => Place();

    public void Place()
    {
        if (left == null || right == null) return;
        // Uses each button's own active flag, so a hidden parent does not change the layout. With
        // both active they stand at -180 and 180, otherwise at 0; the height is kept either way.
        bool both = left.SceneObject.ActiveSelf && right.SceneObject.ActiveSelf;
        left.AnchoredPosition = new Vector2(both ? -offset : 0f, left.AnchoredPosition.Y);
        right.AnchoredPosition = new Vector2(both ? offset : 0f, right.AnchoredPosition.Y);
    }
}
