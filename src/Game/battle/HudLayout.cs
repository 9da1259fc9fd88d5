/*
 * Builds the battle HUD's object tree in code: a canvas with a top strip that holds the build
 * buttons, two counters and the stance toggles. Build stores the parts on a new Hud component,
 * whose methods the buttons and toggles call back. ArrangeBuildButtons can run later, after
 * buttons have been shown or hidden, and shares ButtonPosition and PlaceCounter with the first
 * layout so that both agree. The spell panel borrows Shape, Margin and StripHeight from here.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The HUD's object template: a strip along the top of the screen with the six build buttons on the left, the gold
/// and population counters beside them and the three stance toggles on the right (1920x1080 reference pixels).
/// </summary>
public static class HudLayout
{
    public const float ButtonWidth = 150f, ButtonHeight = 184f, ButtonGap = 14f, Margin = 22f;
    public const float StripHeight = ButtonHeight + 2 * Margin;
    const float CounterWidth = 236f, CounterHeight = 82f;
    const float ToggleSize = 128f, ToggleGap = 14f;

    static readonly Color Ink = UiKit.Palette.Ink;
    static readonly Color Plate = Color.Hex("#263044");
    static readonly Color PlateLip = Color.Hex("#161c28");
    static readonly Color IconWell = Color.Hex("#34507a");
    static readonly Color CostStrip = Color.Hex("#1a2130");
    static readonly Color GoldText = Color.Hex("#ffe08a");
    static readonly Color Flash = Color.Hex("#e0313f");

    /// <summary>Builds the HUD under a parent: its own canvas, drawn just below the battle's screen overlays.</summary>
    public static Hud Build(SceneObject parent)
    {
        var root = parent.CreateChild("Hud");
        var canvas = root.AddComponent<Canvas>();
        // Screen overlays drawn by renderers (pause menu, intro scroll) sit on the UI layer; the HUD goes just under them.
        canvas.SortingOrder = Game.LAYER_UI - 1 - Canvas.BaseSortingLayer;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var hud = root.AddComponent<Hud>();
        hud.inputGroup = root.AddComponent<CanvasGroup>();

        var strip = UiKit.Rect(root, "HudBoundary", new Vector2(0.5f, 1f), new Vector2(1920f, StripHeight));
        // Anchoring to both top corners replaces the fixed 1920 width. SizeDelta.X then counts
        // from the parent's width, so the 0 below means full width on any screen.
        strip.AnchorMin = new Vector2(0f, 1f);
        strip.AnchorMax = new Vector2(1f, 1f);
        strip.SizeDelta = new Vector2(0f, StripHeight);
        hud.boundary = strip;

        // One index ties buttonKinds, unitBuildButtons and Hud.BuildByIndex together, so the order
        // of buttonKinds also decides the first screen order and the key number printed on a
        // button.
        for (int i = 0; i < Hud.buttonKinds.Length; i++)
            hud.unitBuildButtons[i] = BuildButton(strip.SceneObject, hud, i);

        // 22 + 6 * 150 + 5 * 14 + 24 = 1016, the place for six shown buttons. ArrangeBuildButtons
        // gets the same 1016 for slot = 6, so change the two together.
        float cx = Margin + 6 * ButtonWidth + 5 * ButtonGap + 24f;
        hud.gold = Counter(strip.SceneObject, "Gold", HudIcon.Kind.Coin, GoldText, new Vector2(cx, -Margin), hud.goldAnimator);
        hud.population = Counter(strip.SceneObject, "Population", HudIcon.Kind.People, Color.Hex("#dce6f5"),
            new Vector2(cx, -Margin - CounterHeight - 18f), hud.populationAnimator);

        BuildStances(strip.SceneObject, hud);
        return hud;
    }

    /// <summary>
    /// Adds a new Image on each call, so it is meant for one call per object. The image ignores
    /// input unless raycast is true, which leaves taps on decoration to what lies behind.
    /// </summary>
    internal static Image Shape(SceneObject o, Color fill, Color outline, float width, float radius, ImageShape shape = ImageShape.RoundedRect,
        bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.Shape = shape;
        img.CornerRadius = radius;
        img.Color = fill;
        img.OutlineColor = outline;
        img.OutlineWidth = width;
        img.RaycastTarget = raycast;
        return img;
    }

    static RectTransform TopLeft(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Place(new Vector2(0f, 1f), size, offset);
        return rt;
    }

    static Text Label(SceneObject parent, string name, string text, float size, Color color, TextAnchor align)
    {
        var t = UiKit.Label(parent, text, size, align);
        t.SceneObject.Name = name;
        t.Color = color;
        t.OutlineColor = Ink.WithAlpha(0.85f);
        t.OutlineWidth = 2.5f;
        return t;
    }

    static Button BuildButton(SceneObject strip, Hud hud, int index)
    {
        var kind = Hud.buttonKinds[index];
        var rt = TopLeft(strip, "Build" + kind, new Vector2(ButtonWidth, ButtonHeight), ButtonPosition(index));
        var o = rt.SceneObject;
        Shape(o, PlateLip, Ink, 3f, 18f, raycast: true);
        var face = UiKit.Fill(o, "Face", 0, 7, 0, 0).SceneObject;
        var faceImg = Shape(face, Plate, Ink, 3f, 18f);

        // The icon in a round well, the build timer sweeping over it.
        var well = UiKit.Rect(face, "Well", new Vector2(0.5f, 1f), new Vector2(118f, 118f), new Vector2(0f, -10f)).SceneObject;
        Shape(well, IconWell, Ink, 3f, 0f, ImageShape.Circle);
        var icon = UiKit.Fill(well, "Icon", 12, 12, 12, 12).SceneObject.AddComponent<HudIcon>();
        icon.kind = HudIcon.ForUnit(kind);
        var timerObj = UiKit.Fill(well, "BuildTimer").SceneObject;
        var timer = Shape(timerObj, Color.Hex("#0b1020").WithAlpha(0.62f), Color.Clear, 0f, 0f, ImageShape.Circle);
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = 2;
        timer.FillClockwise = false;
        timerObj.SetActive(false);

        // The cost under the icon.
        var strip2 = UiKit.Rect(face, "Cost", new Vector2(0.5f, 0f), new Vector2(ButtonWidth - 16f, 40f), new Vector2(0f, 8f)).SceneObject;
        Shape(strip2, CostStrip, Ink, 2f, 10f);
        var coin = UiKit.Rect(strip2, "Coin", new Vector2(0f, 0.5f), new Vector2(30f, 30f), new Vector2(6f, 0f)).SceneObject.AddComponent<HudIcon>();
        coin.kind = HudIcon.Kind.Coin;
        var cost = Label(strip2, "CostText", "", 30f, GoldText, TextAnchor.MiddleCenter);
        cost.RectTransform.Stretch(30f, 0f, 0f, 0f);

        // The key that presses it on a keyboard.
        var key = Label(face, "Key", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24f,
            UiKit.Palette.TextDim, TextAnchor.UpperLeft);
        key.RectTransform.Stretch(12f, 0f, 0f, 8f);

        // How many wait in the queue: a badge in the top right corner.
        var badge = UiKit.Rect(face, "QueueCount", new Vector2(1f, 1f), new Vector2(50f, 50f), new Vector2(8f, 8f)).SceneObject;
        Shape(badge, BattleArt.Blue, Ink, 3f, 0f, ImageShape.Circle);
        var count = badge.AddComponent<Text>();
        count.FontSize = 30f;
        count.Color = Color.White;
        count.OutlineColor = Ink.WithAlpha(0.8f);
        count.RaycastTarget = false;
        badge.SetActive(false);

        // Cancel: a small red cross in the top left corner.
        var cancelRt = UiKit.Rect(face, "Cancel", new Vector2(0f, 1f), new Vector2(52f, 52f), new Vector2(-10f, 10f));
        var cancelObj = cancelRt.SceneObject;
        // A raycast target of its own, so a tap on the cross reaches the cancel button and not the
        // build button beneath.
        var cancelImg = Shape(cancelObj, BattleArt.Crimson, Ink, 3f, 0f, ImageShape.Circle, raycast: true);
        UiKit.Fill(cancelObj, "X", 8, 8, 8, 8).SceneObject.AddComponent<HudIcon>().kind = HudIcon.Kind.Cross;
        var cancel = cancelObj.AddComponent<Button>();
        cancel.TargetGraphic = cancelImg;
        cancelObj.SetActive(false);

        var ub = o.AddComponent<HudUnitButton>();
        ub.unitType = kind;
        ub.buildTimer = timer;
        ub.queueCount = count;
        ub.cancelButton = cancel;
        ub.cost = cost;
        cancel.onClick.AddListener(ub.CancelButton);

        var button = o.AddComponent<Button>();
        button.TargetGraphic = faceImg;
        // index is this call's parameter, so the closure keeps this button's own number even after
        // ArrangeBuildButtons has moved the button to another slot.
        button.onClick.AddListener(() => hud.BuildByIndex(index));
        return button;
    }

    /// <summary>
    /// y is negative because offsets count down from the top edge. Slot 0 is at x = 22, slot 1 at
    /// 186, slot 5 at 842.
    /// </summary>
    static Vector2 ButtonPosition(int slot) => new(Margin + slot * (ButtonWidth + ButtonGap), -Margin);

    /// <summary>Packs the shown build buttons from the left, in button order.</summary>
    public static void ArrangeBuildButtons(Hud hud)
    {
        int slot = 0;
        foreach (var b in hud.unitBuildButtons)
        {
            // A hidden or missing button takes no slot, so the ones after it move left; with the
            // second hidden, the third goes to x = 186.
            if (b == null || !b.SceneObject.ActiveSelf) continue;
            var rt = b.SceneObject.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = ButtonPosition(slot);
            slot++;
        }
        // The counters follow the last shown button.
        float x = Margin + slot * (ButtonWidth + ButtonGap) + 24f - ButtonGap;
        // x leaves 24 after the last button: with four shown, that button ends at 22 + 3 * 164 +
        // 150 = 664 and x is 22 + 4 * 164 + 24 - 14 = 688. With none shown x is 32.
        PlaceCounter(hud.gold, new Vector2(x, -Margin));
        PlaceCounter(hud.population, new Vector2(x, -Margin - CounterHeight - 18f));
    }

    /// <summary>
    /// Moves the plate, which is the parent of the number's object. The argument at is the wanted
    /// top left corner, but the plate's pivot is its centre, so half the size is added: (1016, -22)
    /// becomes (1134, -63). A null text or a parent without a rectangle is passed over.
    /// </summary>
    static void PlaceCounter(Text? value, Vector2 at)
    {
        var rt = value?.SceneObject.Parent?.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = at + new Vector2(CounterWidth / 2f, -CounterHeight / 2f);
    }

    static Text Counter(SceneObject strip, string name, HudIcon.Kind iconKind, Color textColor, Vector2 at, CounterAnimator anim)
    {
        var rt = TopLeft(strip, name, new Vector2(CounterWidth, CounterHeight), at);
        var o = rt.SceneObject;
        // The centre pivot makes the NotEnough scale punch grow from the middle. It also changes
        // what the position set by TopLeft refers to, which is why PlaceCounter runs at the end,
        // once the text it starts from exists.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var plate = Shape(o, Plate, Ink, 3f, 20f);
        var icon = UiKit.Rect(o, "Icon", new Vector2(0f, 0.5f), new Vector2(58f, 58f), new Vector2(12f, 0f)).SceneObject.AddComponent<HudIcon>();
        icon.kind = iconKind;
        var text = Label(o, "Value", "", 44f, textColor, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(82f, 0f, 10f, 0f);
        // A long number shrinks to fit the plate rather than breaking onto a second line.
        text.WordWrap = false;
        text.BestFit = true;
        text.MinFontSize = 20f;

        var animator = o.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        // Made per counter, because the controller's callback holds this counter's own plate, text
        // and colours.
        animator.Controller = NotEnoughController(plate, text, Plate, textColor);
        anim.animator = animator;
        PlaceCounter(text, at);
        return text;
    }

    /// <summary>"NotEnough": a punch of the counter's scale and a red flash of its plate and number.</summary>
    static AnimatorController NotEnoughController(Image plate, Text text, Color plateColor, Color textColor)
    {
        var c = new AnimatorController();
        c.State("Idle", 0f);
        var one = Vector3.One;
        // Keys are (seconds, value). The scale begins and ends at one and the colour weight at 0,
        // so the counter is back to its normal look when the state ends. In between, the scale
        // peaks at 1.22 after 0.08 s and swings around 1 before it settles.
        c.State("NotEnough", 0.55f)
            .Scale("", (0f, one), (0.08f, one * 1.22f), (0.2f, one * 0.94f), (0.32f, one * 1.06f), (0.44f, one * 0.99f), (0.55f, one))
            .Float("", (_, f) =>
            {
                // f blends from the normal colour (0) to the flash (1): the plate turns red while
                // the number turns white.
                plate.Color = Color.Lerp(plateColor, Flash, f);
                text.Color = Color.Lerp(textColor, Color.White, f);
            }, (0f, 0f), (0.06f, 1f), (0.3f, 0.8f), (0.55f, 0f));
        // ToSelf lets a trigger that arrives during the punch restart it from the beginning.
        c.AnyState("NotEnough").WhenTrigger("NotEnough").ToSelf();
        c.Transition("NotEnough", "Idle").AfterExitTime(1f);
        return c;
    }

    static void BuildStances(SceneObject strip, Hud hud)
    {
        var groupRt = strip.CreateChild("Stances").AddComponent<RectTransform>();
        float w = 3 * ToggleSize + 2 * ToggleGap;
        groupRt.Place(new Vector2(1f, 1f), new Vector2(w, ToggleSize + 34f), new Vector2(-Margin, -Margin));
        var group = groupRt.SceneObject.AddComponent<ToggleGroup>();
        // Pressing the lit stance again cannot clear it, so one stance stays chosen.
        group.AllowSwitchOff = false;

        // Left to right: garrison, defend, attack (back to the castle, hold, advance).
        hud.garrisonButton = StanceToggle(groupRt.SceneObject, "Garrison", HudIcon.Kind.Garrison, 0, group);
        hud.defendButton = StanceToggle(groupRt.SceneObject, "Defend", HudIcon.Kind.Defend, 1, group);
        hud.attackButton = StanceToggle(groupRt.SceneObject, "Attack", HudIcon.Kind.Attack, 2, group);
        // Done without notification and before the listeners are added, so building the HUD calls
        // none of the stance handlers.
        hud.defendButton.SetIsOnWithoutNotify(true); // a side starts in DEFEND
        hud.garrisonButton.onValueChanged.AddListener(hud.Garrison);
        hud.defendButton.onValueChanged.AddListener(hud.Defend);
        hud.attackButton.onValueChanged.AddListener(hud.Attack);
    }

    static Toggle StanceToggle(SceneObject parent, string name, HudIcon.Kind kind, int slot, ToggleGroup group)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        // Slots start at x = 0, 142 and 284, and the last ends at 412, the width of the group.
        rt.Place(new Vector2(0f, 1f), new Vector2(ToggleSize, ToggleSize + 34f), new Vector2(slot * (ToggleSize + ToggleGap), 0f));
        var o = rt.SceneObject;
        // An invisible image over plate and label together, so that the caption can be pressed
        // too.
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var plateRt = UiKit.Rect(o, "Plate", new Vector2(0.5f, 1f), new Vector2(ToggleSize, ToggleSize));
        var plate = Shape(plateRt.SceneObject, Plate, Ink, 3f, 24f);
        var on = UiKit.Fill(plateRt.SceneObject, "On", 0, 0, 0, 0).SceneObject;
        var onImg = Shape(on, UiKit.Palette.Accent, UiKit.Palette.Highlight, 5f, 24f);
        var icon = UiKit.Fill(plateRt.SceneObject, "Icon", 20, 20, 20, 20).SceneObject.AddComponent<HudIcon>();
        icon.kind = kind;
        // The invariant form keeps the caption the same whatever the locale; Turkish casing would
        // turn the i of Garrison into a dotted capital.
        var label = Label(o, "Label", name.ToUpperInvariant(), 24f, UiKit.Palette.Text, TextAnchor.LowerCenter);
        // Leaves the top 128 to the plate, and so the lower 34 to the caption.
        label.RectTransform.Stretch(0f, 0f, 0f, ToggleSize);
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = plate;
        t.Graphic = onImg;
        t.Group = group;
        return t;
    }
}
